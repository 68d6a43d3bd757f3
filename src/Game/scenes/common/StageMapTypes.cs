namespace Ferrowind.Game;

/// <summary>The rectangle a stage is played on: world x from 0 to <see cref="Width"/>, z from 0 to <see cref="Depth"/>.</summary>
public readonly record struct StageField(float Width, float Depth)
{
    /// <summary>The middle of the field on the ground plane (x, z).</summary>
    public Vector2 Centre => new(Width / 2, Depth / 2);
    /// <summary>Half the field's longer side: the minimap's reach from the centre.</summary>
    public float HalfExtent => MathF.Max(Width, Depth) / 2;
}

/// <summary>A stage's light and air: the sun, the haze that closes the distance, and the sky behind it all.</summary>
public sealed record StageWeather(Vector3 SunDirection, Rgba SunColor, Rgba Ambient, Rgba FogColor, float FogStart, float FogEnd, Rgba Sky)
{
    public Sun Sun() => new()
    {
        Direction = SunDirection,
        Color = SunColor,
        Ambient = Ambient,
        FogColor = FogColor,
        FogStart = FogStart,
        FogEnd = FogEnd,
    };
}

/// <summary>Shaping helpers for the stages' height and colour functions.</summary>
internal static class LandShape
{
    /// <summary>0 below <paramref name="a"/>, 1 above <paramref name="b"/>, an eased rise between.</summary>
    public static float SmoothStep(float a, float b, float v)
    {
        float t = MathEx.Clamp01((v - a) / (b - a));
        return t * t * (3 - 2 * t);
    }
}

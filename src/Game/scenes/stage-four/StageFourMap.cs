using static Ferrowind.Game.LandShape;

namespace Ferrowind.Game;

/// <summary>
/// Where everything stands on stage four's valley, and the lie of its land: a gravel road round the
/// valley, a wooded ridge inside the loop, hills outside, checkpoints along the road in course order.
/// </summary>
public static class StageFourMap
{
    public const float MapWidth = 240f;
    public const float MapDepth = 800f;
    public static readonly StageField Field = new(MapWidth, MapDepth);

    // The course: two straights joined by half circles.
    public const float WestX = 60f, EastX = 180f, SouthZ = 150f, NorthZ = 650f;
    public const float BendRadius = (EastX - WestX) / 2;
    public const float RoadHalfWidth = 6f;

    /// <summary>Checkpoints in course order, each with the heading (yaw, degrees) of the way through.</summary>
    public static readonly (Vector2 At, float Yaw)[] Checkpoints =
    {
        (new(WestX, 250), 0), (new(WestX, 370), 0), (new(WestX, 490), 0), (new(WestX, 610), 0),
        (new(120, NorthZ + BendRadius), 90),
        (new(EastX, 570), 180), (new(EastX, 450), 180), (new(EastX, 330), 180), (new(EastX, 210), 180),
        (new(120, SouthZ - BendRadius), 270),
    };

    /// <summary>How far past its checkpoint, along the road, each spawn position lies.</summary>
    public const float SpawnBeyond = 45f;

    public static readonly Vector3 PlayerStart = new(WestX, 0, 172);
    /// <summary>The player's tank at the start of the west road faces north (its hull's front is its -z).</summary>
    public static readonly Quaternion PlayerFacing = MathEx.LookRotation(-Vector3.UnitZ, Vector3.UnitY);

    /// <summary>Where the camera goes when the tank explodes: this far above and behind it.</summary>
    public static readonly Vector3 OverlookOffset = new(0, 34, -46);

    /// <summary>The sun's direction, colour and ambient light; the haze; the sky.</summary>
    public static readonly StageWeather Weather = new(Vector3.Normalize(new Vector3(0.4f, -1f, 0.55f)), new Rgba(1f, 0.93f, 0.8f), new Rgba(0.46f, 0.48f, 0.56f),
        FogColor: Rgba.Hex(0xC4D3E0), FogStart: 160f, FogEnd: 850f, Sky: Rgba.Hex(0xA3C4E0));

    // ------------------------------------------------------------------ the road

    /// <summary>The nearest point of the road's centre line to (x, z), and its distance.</summary>
    public static float RoadDistance(float x, float z)
    {
        if (z >= SouthZ && z <= NorthZ) return MathF.Min(MathF.Abs(x - WestX), MathF.Abs(x - EastX));
        var centre = new Vector2(120, z > NorthZ ? NorthZ : SouthZ);
        float r = Vector2.Distance(new Vector2(x, z), centre);
        // Past the ends of the straights on the inside of a bend, the straights' ends are nearer.
        float straights = MathF.Min(Vector2.Distance(new Vector2(x, z), new Vector2(WestX, centre.Y)), Vector2.Distance(new Vector2(x, z), new Vector2(EastX, centre.Y)));
        return MathF.Min(MathF.Abs(r - BendRadius), straights);
    }

    /// <summary>The point <paramref name="distance"/> along the road from a checkpoint, in the direction of travel.</summary>
    public static Vector2 AlongFrom(int checkpoint, float distance)
    {
        var (at, yaw) = Checkpoints[checkpoint];
        // On a straight this is a plain step; the bends' checkpoints sit on the apex and step round the circle.
        if (checkpoint == 4 || checkpoint == 9)
        {
            var centre = new Vector2(120, checkpoint == 4 ? NorthZ : SouthZ);
            float a0 = MathF.Atan2(at.Y - centre.Y, at.X - centre.X);
            // Both bends run clockwise seen from above: north from west to east, south from east to west.
            float a = a0 - distance / BendRadius;
            return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * BendRadius;
        }
        float rad = yaw * MathEx.Deg2Rad;
        return at + new Vector2(MathF.Sin(rad), MathF.Cos(rad)) * distance;
    }

    // ------------------------------------------------------------------ the land

    /// <summary>Metres per cell of the ground's grid.</summary>
    public const float Cell = 4f;
    public static int Columns => (int)(MapWidth / Cell);
    public static int Rows => (int)(MapDepth / Cell);

    private static bool Inside(float x, float z)
    {
        if (z >= SouthZ && z <= NorthZ) return x > WestX && x < EastX;
        var centre = new Vector2(120, z > NorthZ ? NorthZ : SouthZ);
        return Vector2.Distance(new Vector2(x, z), centre) < BendRadius;
    }

    /// <summary>Height of the ground at (x, z): a level road, a wooded ridge inside the loop, hills outside.</summary>
    public static float GroundHeight(float x, float z)
    {
        float d = RoadDistance(x, z);
        float swell = 1.2f * MathF.Sin(x * 0.05f + 0.7f) * MathF.Cos(z * 0.021f) + 0.7f * MathF.Sin((x - z) * 0.033f);
        float lift;
        if (Inside(x, z))
        {
            // The ridge dips to saddles near the bends so the far leg shows over it there.
            float along = SmoothStep(SouthZ - 20, SouthZ + 90, z) * (1 - SmoothStep(NorthZ - 90, NorthZ + 20, z));
            lift = (4f + 9f * along) * SmoothStep(RoadHalfWidth + 4, 44, d);
        }
        else
        {
            lift = 26f * SmoothStep(RoadHalfWidth + 8, 78, d);
        }
        float road = SmoothStep(RoadHalfWidth, RoadHalfWidth + 10, d);
        return lift + swell * road;
    }

    public static Vector3 OnGround(float x, float z, float lift = 0) => new(x, GroundHeight(x, z) + lift, z);
    public static Vector3 OnGround(Vector2 p, float lift = 0) => OnGround(p.X, p.Y, lift);

    /// <summary>The valley's land, sampled on its grid.</summary>
    public static Terrain Land => land.Value;
    private static readonly Lazy<Terrain> land = new(() => new Terrain(MapWidth, MapDepth, Columns, Rows, GroundHeight));

    /// <summary>The land beyond the rim, just under the rim's lowest point.</summary>
    public static float OuterLandHeight => Land.RimLow() - 0.5f;

    public static Rgba GroundColour(float x, float z, float h)
    {
        var grass = Rgba.Hex(0x86A64C);
        var meadow = Rgba.Hex(0xA4B55C);
        var dark = Rgba.Hex(0x5E8A3C);
        var gravel = Rgba.Hex(0xA8997E);
        var verge = Rgba.Hex(0x9A8358);
        var rock = Rgba.Hex(0x8C877C);
        float n = 0.5f + 0.5f * MathF.Sin(x * 0.061f + MathF.Cos(z * 0.027f) * 2f) * MathF.Cos(z * 0.043f - x * 0.02f);
        var c = Rgba.Lerp(Rgba.Lerp(dark, meadow, n), grass, 0.35f);
        float d = RoadDistance(x, z);
        c = Rgba.Lerp(c, verge, 0.7f * (1 - SmoothStep(RoadHalfWidth, RoadHalfWidth + 4, d)));
        c = Rgba.Lerp(c, gravel, 1 - SmoothStep(RoadHalfWidth - 1.5f, RoadHalfWidth + 0.5f, d));
        // Wheel ruts down the middle of the road.
        float rut = MathF.Abs(MathF.Abs(d) - 1.6f);
        if (d < RoadHalfWidth - 2) c = Rgba.Lerp(c, gravel.Scaled(0.82f), 0.5f * (1 - SmoothStep(0.2f, 0.8f, rut)));
        c = Rgba.Lerp(c, rock, SmoothStep(10f, 22f, h) * 0.75f);
        return c;
    }
}

using static Ferrowind.Game.LandShape;

namespace Ferrowind.Game;

/// <summary>
/// Where everything stands on stage one's field, and the lie of its land: meadows and low swells,
/// level ground round the base near the south-east corner, hills at the rim, worn roads from the
/// depots to the base.
/// </summary>
public static class StageOneMap
{
    public static readonly StageField Field = new(500f, 500f);
    public const int BaseHealth = 250;

    public static readonly Vector3 BaseCentre = new(405, 0, 130);
    /// <summary>The base's own point sits at gun height, so bots that turn to it stay level.</summary>
    public const float BaseAnchorHeight = 2.2f;

    /// <summary>The depots the bots come out of, along the far side of the field.</summary>
    public static readonly Vector2[] SpawnPoints =
    {
        new(150, 335), new(110, 240), new(215, 430), new(85, 115), new(280, 465),
    };

    /// <summary>The bots' firing points in front of the base.</summary>
    public static readonly Vector2[] DestinationPoints =
    {
        new(345, 95), new(360, 112), new(376, 100), new(348, 128),
        new(368, 138), new(344, 160), new(362, 170), new(377, 155),
    };

    public static readonly Vector3 PlayerStart = new(372, 0, 208);
    /// <summary>The player's tank faces the battlefield to the north-west (its hull's front is its -z).</summary>
    public static readonly Quaternion PlayerFacing = MathEx.LookRotation(-(new Vector3(250, 0, 300) - PlayerStart), Vector3.UnitY);

    /// <summary>The camera's place for the results, turned left of the base toward the field.</summary>
    public static readonly Vector3 SkyCamPosition = new(470, 72, 40);
    public const float SkyCamTurn = -32;

    /// <summary>The supply drop zone, trampled bare in front of the base (x0, z0, x1, z1).</summary>
    public static readonly (float X0, float Z0, float X1, float Z1) DropZone = (335, 75, 385, 185);

    public static readonly Vector2[][] Roads =
    {
        new Vector2[] { new(215, 430), new(230, 360), new(270, 290), new(320, 220), new(360, 170), new(395, 135) },
        new Vector2[] { new(85, 115), new(170, 125), new(260, 118), new(340, 128), new(395, 130) },
        new Vector2[] { new(110, 240), new(190, 250), new(270, 290) },
    };

    /// <summary>The sun's direction, colour and ambient light; the haze; the sky.</summary>
    public static readonly StageWeather Weather = new(Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f)), new Rgba(1f, 0.95f, 0.85f), new Rgba(0.45f, 0.48f, 0.55f),
        FogColor: Rgba.Hex(0xB8CCDD), FogStart: 180f, FogEnd: 900f, Sky: Rgba.Hex(0x9CC1E2));

    // ------------------------------------------------------------------ the land

    /// <summary>Cells of the ground's grid along each side.</summary>
    public const int GridCells = 100;

    /// <summary>Height of the ground at (x, z): flat around the base, gentle swells across the field, hills at the rim.</summary>
    public static float GroundHeight(float x, float z)
    {
        float e = MathF.Max(MathF.Abs(x - 250), MathF.Abs(z - 250)) / 250f;
        float rim = 16f * SmoothStep(0.8f, 1.02f, e);
        float swell = 1.1f * MathF.Sin(x * 0.019f + 1.3f) * MathF.Cos(z * 0.016f - 0.4f) + 0.6f * MathF.Sin((x + z) * 0.031f);
        float nearBase = Vector2.Distance(new Vector2(x, z), new Vector2(375, 140));
        float flat = SmoothStep(70f, 120f, nearBase);
        return rim + swell * flat;
    }

    public static Vector3 OnGround(float x, float z, float lift = 0) => new(x, GroundHeight(x, z) + lift, z);

    /// <summary>The field's land, sampled on its grid.</summary>
    public static Terrain Land => land.Value;
    private static readonly Lazy<Terrain> land = new(() => new Terrain(Field.Width, Field.Depth, GridCells, GridCells, GroundHeight));

    /// <summary>The land beyond the rim, a little under the corner's height, in the corner's colour.</summary>
    public static float OuterLandHeight => GroundHeight(0, 0) - 0.6f;

    /// <summary>The ground's colour at (x, z) and height h: meadow patches, worn roads, the bare drop zone, rock on the hills.</summary>
    public static Rgba GroundColour(float x, float z, float h)
    {
        var grass = Rgba.Hex(0x7FA24A);
        var meadow = Rgba.Hex(0x9DB358);
        var dark = Rgba.Hex(0x5F8A3B);
        var dirt = Rgba.Hex(0xA5845A);
        var rock = Rgba.Hex(0x8E8A7E);
        // Broad patches of meadow and darker grass, broken up by a finer mottle.
        float broad = 0.5f + 0.5f * MathF.Sin(x * 0.021f + MathF.Cos(z * 0.017f) * 2.3f) * MathF.Cos(z * 0.024f - x * 0.008f);
        float fine = 0.5f + 0.5f * MathF.Sin(x * 0.11f + z * 0.07f) * MathF.Cos(z * 0.13f - x * 0.05f);
        var c = Rgba.Lerp(dark, meadow, MathEx.Clamp01(broad * 1.3f - 0.15f));
        c = Rgba.Lerp(c, grass, 0.25f + 0.2f * fine);
        // Worn tracks along the roads and the trampled drop zone.
        float road = RoadDistance(x, z);
        c = Rgba.Lerp(c, dirt, 0.85f * (1 - SmoothStep(3f, 7.5f, road)));
        var zone = DropZone;
        if (x > zone.X0 && x < zone.X1 && z > zone.Z0 && z < zone.Z1) c = Rgba.Lerp(c, dirt, 0.35f);
        c = Rgba.Lerp(c, rock, SmoothStep(7f, 15f, h) * 0.7f);
        return c;
    }

    private static float RoadDistance(float x, float z)
    {
        float best = float.MaxValue;
        var p = new Vector2(x, z);
        foreach (var road in Roads)
            for (int i = 0; i + 1 < road.Length; i++)
            {
                var a = road[i];
                var ab = road[i + 1] - a;
                float t = MathEx.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
                best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
            }
        return best;
    }
}

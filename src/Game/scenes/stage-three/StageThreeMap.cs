using static Ferrowind.Game.LandShape;

namespace Ferrowind.Game;

/// <summary>
/// Where everything stands on stage three's upland plain, and the lie of its land: a plain at height
/// 24 with gentle swells, ringed by hills; the blue team's line along the south, the red along the north.
/// </summary>
public static class StageThreeMap
{
    public static readonly StageField Field = new(500f, 500f);
    /// <summary>The plain's height: the bots' roaming points are drawn at this height.</summary>
    public const float PlainHeight = 24f;

    public const float TeamLineZ = 88f, EnemyLineZ = 432f;

    /// <summary>Start points of each side, one per tank of the largest team; the player takes the last one used.</summary>
    public static Vector2 TeamStart(int i) => new(150 + 20 * i, TeamLineZ + (i % 2) * 6);
    public static Vector2 EnemyStart(int i) => new(150 + 20 * i, EnemyLineZ - (i % 2) * 6);

    /// <summary>The player's tank faces north, toward the enemy (its hull's front is its -z).</summary>
    public static readonly Quaternion PlayerFacing = MathEx.AngleAxis(180, Vector3.UnitY);

    public static readonly Vector2[] RevivalPoints =
    {
        new(90, 110), new(380, 110), new(230, 70), new(70, 260), new(400, 250),
        new(90, 420), new(380, 420), new(230, 445), new(160, 180), new(310, 340),
    };

    /// <summary>The name tags the battle's tanks wear.</summary>
    public static readonly string[] Names =
    {
        "Alpha", "Bravo", "Charlie", "Delta", "Echo", "Foxtrot", "Golf", "Hotel",
        "India", "Juliet", "Kilo", "Lima", "Mike", "November", "Oscar", "Papa",
    };

    /// <summary>The camera's place for the results: high over the player's side, looking up the field.</summary>
    public static readonly Vector3 SkyCamPosition = new(250, 110, 40);
    public static readonly Vector3 SkyCamLook = new(0, -90, 210);

    /// <summary>The sun's direction, colour and ambient light; the haze; the sky.</summary>
    public static readonly StageWeather Weather = new(Vector3.Normalize(new Vector3(0.4f, -1f, 0.45f)), new Rgba(1f, 0.94f, 0.84f), new Rgba(0.46f, 0.48f, 0.54f),
        FogColor: Rgba.Hex(0xC2CFDB), FogStart: 200f, FogEnd: 950f, Sky: Rgba.Hex(0xA4C4E0));

    // ------------------------------------------------------------------ the land

    /// <summary>Cells of the ground's grid along each side.</summary>
    public const int GridCells = 100;

    /// <summary>Height of the ground at (x, z): the plain with gentle swells, hills at the rim.</summary>
    public static float GroundHeight(float x, float z)
    {
        float e = MathF.Max(MathF.Abs(x - 250), MathF.Abs(z - 255)) / 250f;
        float rim = 18f * SmoothStep(0.84f, 1.04f, e);
        float swell = 1.0f * MathF.Sin(x * 0.021f + 0.7f) * MathF.Cos(z * 0.017f + 1.1f) + 0.5f * MathF.Sin((x - z) * 0.029f);
        return PlainHeight + rim + swell;
    }

    public static Vector3 OnGround(float x, float z, float lift = 0) => new(x, GroundHeight(x, z) + lift, z);
    public static Vector3 OnGround(Vector2 p, float lift = 0) => OnGround(p.X, p.Y, lift);

    /// <summary>The field's land, sampled on its grid.</summary>
    public static Terrain Land => land.Value;
    private static readonly Lazy<Terrain> land = new(() => new Terrain(Field.Width, Field.Depth, GridCells, GridCells, GroundHeight));

    /// <summary>The land beyond the rim, just under the rim's lowest point.</summary>
    public static float OuterLandHeight => Land.RimLow() - 0.5f;
}

namespace Ferrowind.Game;

/// <summary>
/// Where everything stands on stage two's snowfield, and the lie of its land: soft drifts, level pads
/// for the air base and the two hangar gates, a frozen lake, a rim of hills and the airstrip's shelf.
/// </summary>
public static class StageTwoMap
{
    public static readonly StageField Field = new(500f, 500f);
    public const int BaseHealth = 300;
    /// <summary>Seconds between two bots once the first rush is over.</summary>
    public const int BotSpawnDelay = 7;

    public static readonly Vector3 BaseCentre = new(452, 0, 380);
    /// <summary>The base's own point sits at gun height, so shells aimed at it meet it.</summary>
    public const float BaseAnchorHeight = 2.2f;

    /// <summary>The two gates, 0 (south) then 1 (north); they take turns.</summary>
    public static readonly Vector2[] Gates = { new(70, 170), new(95, 430) };

    /// <summary>Holding points on the base's western side, all inside the supply drop zone's reach.</summary>
    public static readonly Vector2[] DestinationPoints =
    {
        new(380, 330), new(372, 362), new(368, 396), new(378, 430), new(398, 455), new(424, 466),
        new(402, 308), new(428, 300), new(394, 380), new(410, 346), new(406, 418), new(440, 446),
    };

    public static readonly Vector3 PlayerStart = new(405, 0, 360);
    /// <summary>The player's tank on the apron faces the field to the west (its hull's front is its -z).</summary>
    public static readonly Quaternion PlayerFacing = MathEx.LookRotation(-(new Vector3(200, 0, 330) - PlayerStart), Vector3.UnitY);

    /// <summary>The camera's place for the results, turned left of the base toward the field.</summary>
    public static readonly Vector3 GameOverPosition = new(330, 70, 250);
    public const float GameOverTurn = -42;

    /// <summary>The centre of the airstrip behind the base, which runs north and south.</summary>
    public static readonly Vector2 Airstrip = new(478, 375);

    public static readonly Vector2 LakeCentre = new(250, 290);
    public const float LakeRadius = 42f;

    /// <summary>The sun's direction, colour and ambient light; the haze; the sky.</summary>
    public static readonly StageWeather Weather = new(Vector3.Normalize(new Vector3(-0.5f, -0.8f, 0.4f)), new Rgba(0.98f, 0.96f, 0.92f), new Rgba(0.5f, 0.55f, 0.63f),
        FogColor: Rgba.Hex(0xC8D6E3), FogStart: 150f, FogEnd: 780f, Sky: Rgba.Hex(0xB4CCE0));

    // ------------------------------------------------------------------ the land

    /// <summary>Cells of the ground's grid along each side.</summary>
    public const int GridCells = 100;
    /// <summary>The outer land's height, just under the rim's crest.</summary>
    public const float OuterLandHeight = 13.5f;

    private static Terrain? terrain;
    private static readonly object gate = new();

    /// <summary>The snowfield's land, made once.</summary>
    public static Terrain Land
    {
        get
        {
            lock (gate) return terrain ??= MakeTerrain();
        }
    }

    private static Terrain MakeTerrain()
    {
        int n = GridCells + 1;
        float size = Field.Width;
        var heights = Terrain.Hills(size, size, n, n, 3.2f, seed: 22, featureMetres: 80f);
        var t = new Terrain(size, size, heights);
        t.Flatten(BaseCentre.X - 40, BaseCentre.Z, 70, 45, 0);
        foreach (var g in Gates) t.Flatten(g.X, g.Y, 22, 25, 0);
        t.Flatten(LakeCentre.X, LakeCentre.Y, LakeRadius + 4, 18, -0.6f);
        // A rim of hills that closes the horizon.
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
            {
                float x = c * t.CellX, z = r * t.CellZ;
                float e = MathF.Max(MathF.Abs(x - 250), MathF.Abs(z - 250)) / 250f;
                float k = Math.Clamp((e - 0.86f) / 0.18f, 0, 1);
                heights[r, c] += 18f * k * k * (3 - 2 * k);
            }
        // The airstrip cuts a level shelf into the eastern hills.
        t.FlattenRect(Airstrip.X - 10, Airstrip.Y - 95, Airstrip.X + 10, Airstrip.Y + 95, 10, 0);
        return t;
    }

    public static float GroundHeight(float x, float z) => Land.HeightAt(x, z);

    public static Vector3 OnGround(float x, float z, float lift = 0) => new(x, GroundHeight(x, z) + lift, z);
}

using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game.Art;

namespace Ferrowind.Game;

/// <summary>
/// Stage four, the advance: a gravel road runs round a long valley, north up the west side, over the
/// northern saddle and back south down the east side, with a wooded ridge between the two legs and
/// hills all round. Ten checkpoint arches stand along it in course order; each spawn position lies on
/// the road a little past its checkpoint, so a group released at one checkpoint waits further on.
/// Because the checkpoints are told apart by their distance along z alone, every two consecutive
/// ones lie well apart in z, and the two bends carry one each at their far ends.
/// </summary>
public static class StageFourScene
{
    public const int Index = 4;
    public const float MapWidth = 240f;
    public const float MapDepth = 800f;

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

    // ------------------------------------------------------------------ ground

    private const float Cell = 4f;
    private static int Columns => (int)(MapWidth / Cell);
    private static int Rows => (int)(MapDepth / Cell);

    private static float SmoothStep(float a, float b, float v)
    {
        float t = MathEx.Clamp01((v - a) / (b - a));
        return t * t * (3 - 2 * t);
    }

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

    private static Rgba GroundColour(float x, float z, float h)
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

    private static Mesh GroundMesh() => BattlefieldArt.Cached("mesh:stage-four-ground", () =>
    {
        int nx = Columns + 1, nz = Rows + 1;
        var pos = new Vector3[nx * nz];
        var nor = new Vector3[nx * nz];
        var uv = new Vector2[nx * nz];
        var col = new Rgba[nx * nz];
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                float x = i * Cell, z = j * Cell;
                float h = GroundHeight(x, z);
                int k = j * nx + i;
                pos[k] = new Vector3(x - MapWidth / 2, h, z - MapDepth / 2);
                float hx = GroundHeight(x + 1, z) - GroundHeight(x - 1, z);
                float hz = GroundHeight(x, z + 1) - GroundHeight(x, z - 1);
                nor[k] = Vector3.Normalize(new Vector3(-hx, 2f, -hz));
                uv[k] = new Vector2(x / MapWidth, z / MapDepth);
                col[k] = GroundColour(x, z, h);
            }
        var idx = new List<int>(Columns * Rows * 6);
        for (int j = 0; j < Rows; j++)
            for (int i = 0; i < Columns; i++)
            {
                int a = j * nx + i, b = a + 1, c = a + nx, d = c + 1;
                idx.AddRange(new[] { a, c, d, a, d, b });
            }
        return new Mesh("stage-four-ground", pos, nor, uv, idx.ToArray(), col);
    });

    private static float[,] GroundHeights()
    {
        var h = new float[Columns + 1, Rows + 1];
        for (int i = 0; i <= Columns; i++)
            for (int j = 0; j <= Rows; j++) h[i, j] = GroundHeight(i * Cell, j * Cell);
        return h;
    }

    // ------------------------------------------------------------------ the scene

    public static void Build(SceneBuilder s)
    {
        s.Add("Sun").AddComponent(new Sun
        {
            Direction = Vector3.Normalize(new Vector3(0.4f, -1f, 0.55f)),
            Color = new Rgba(1f, 0.93f, 0.8f),
            Ambient = new Rgba(0.46f, 0.48f, 0.56f),
            FogColor = Rgba.Hex(0xC4D3E0),
            FogStart = 160f,
            FogEnd = 850f,
        });

        var ground = s.Add("Ground");
        ground.Transform.Position = new Vector3(MapWidth / 2, 0, MapDepth / 2);
        ground.AddComponent(new MeshRenderer
        {
            Mesh = GroundMesh(),
            // The mesh's texture coordinates run 0..1 across the map; the grass detail repeats every few metres.
            Material = new Material("StageFourGround", Rgba.White, Textures.Grass) { Tiling = new Vector2(MapWidth / Ground.TextureMetres, MapDepth / Ground.TextureMetres) },
            CastShadows = false,
        });
        ground.AddComponent(new GroundCollider { Width = MapWidth, Depth = MapDepth, Heights = GroundHeights() });
        StageSceneKit.OuterLand(s, "stage-four-outer-land", MapWidth, MapDepth, StageSceneKit.RimLow(GroundHeight, MapWidth, MapDepth) - 0.5f, Palette.Grass);

        StageFourScenery.AddBorder(s);
        StageFourScenery.AddCover(s);
        var checkpoints = StageFourScenery.AddCheckpoints(s);
        var spawns = StageFourScenery.AddSpawnPositions(s);

        var explosion = StageSceneKit.Explosion(s);

        // The player's tank at the start of the west road, facing north (its hull's front is its -z).
        var tank = PlayerTankTemplate.Build(OnGround(PlayerStart.X, PlayerStart.Z, 0.05f), MathEx.LookRotation(-Vector3.UnitZ, Vector3.UnitY));
        s.Add(tank.Root);
        var ui = StageSceneKit.Interface(s, new Vector2(MapWidth / 2, MapDepth / 2), MapDepth / 2);
        ui.Minimap.Markers.Add(("Checkpoint", Rgba.Hex(0xF4C24F)));
        var joystickImage = ui.Joystick.Object.GetComponent<Image>()!;
        var fireImage = ui.Fire.Object.GetComponent<Image>()!;
        StageSceneKit.Music(ui, GameMusic);

        var (cam, camera) = StageSceneKit.MainCamera(s, Rgba.Hex(0xA3C4E0));
        StageInterface.Connect(ui, tank, camera);
        var follow = cam.AddComponent(new GameCameraController { Enabled = false });
        StageFourIntro.AnimateCamera(cam);

        // Where the camera goes when the tank explodes: high behind it, kept there while it drives.
        var overlook = s.Add("GamOverCamPos");
        overlook.AddComponent(new OverlookPoint { Subject = tank.Root, Offset = new Vector3(0, 34, -46) });

        var column = s.Add(StageFourIntro.EnemyColumn());

        var hud = StageFourHud.Build();
        s.Add(hud.Root);

        // The manager and the intro share one object, found by its tag.
        var managerObject = s.Add("GameManager");
        managerObject.Tag = "StageManager";
        var manager = managerObject.AddComponent(new StageManagerIV
        {
            Enabled = false,
            BotDestroyed = hud.BotDestroyed,
            BotPrefab = StageFourBot.Template,
            ExplosionEffect = explosion,
            GameOverCanvas = hud.GameOverCanvas,
            GamOverCamPos = overlook,
            PausePanel = hud.PausePanel,
            MainCam = follow,
            C_Score = hud.CurrentScore,
            H_Score = hud.BestScore,
            JoystickBtn1 = fireImage,
            JoystickBtn2 = joystickImage,
            MissionSuccessIMG = StageOneHud.SuccessPicture(),
            MissionFailIMG = StageOneHud.FailPicture(),
            MenuMusic = MenuMusic,
            GameMusic = GameMusic,
            BotHealth = (int)StageFourBot.StartingHealth,
            AirDrop = new List<ObjectTemplate> { SupplyCrates.Missile, SupplyCrates.TankRepair, SupplyCrates.Shield },
            BotSpawnPos = spawns,
            CurrentPlayerPos = checkpoints,
        });
        managerObject.AddComponent(new AudioPlayer { Clip = Sounds.IntroSting, Volume = 0.8f });
        var intro = managerObject.AddComponent(new StartSequence
        {
            PlayButton = hud.PlayButton,
            GameComponents = ui.Root,
            SM = managerObject,
            Cam = cam,
            SequenceText = hud.SequenceText,
            TankCamPos = tank.CameraPoint.Object,
            AnimationSequence = column,
        });
        hud.Bind(manager, intro);
        StageInterface.Bind(ui.Pause, manager, manager.PauseGame);
        // The mission's controls go while the result panel is up: nothing of them shows or answers under it.
        hud.GameOverCanvas.AddComponent(new HidesWhenShown { Hidden = ui.Root });
        StageSceneKit.Goal(ui, hud.PauseGoal, "Push on past every checkpoint and stay alive");

        // The way on: a beacon over the current checkpoint and the course read-out.
        var beacon = s.Add(StageFourScenery.Beacon());
        beacon.AddComponent(new CourseGuide { Manager = manager, Checkpoints = checkpoints, Beacon = beacon, Readout = hud.CourseText, Destroyed = hud.BotDestroyed });
    }

    internal static AudioClip GameMusic => Sounds.StageMusic;
    internal static AudioClip MenuMusic => Sounds.MenuMusic;
}

/// <summary>Keeps a camera point high behind a tank while the tank is there, looking down at it.</summary>
public sealed class OverlookPoint : Component
{
    public SceneObject? Subject;
    public Vector3 Offset;

    protected override void AfterFrameStep()
    {
        if (!Subject.Exists()) return;
        var at = Subject!.Transform.Position;
        Transform.Position = at + Offset;
        Transform.Rotation = MathEx.LookRotation(at - Transform.Position, Vector3.UnitY);
    }
}

/// <summary>
/// Shows the player the way: moves a beacon over the stage manager's current checkpoint and writes
/// the course read-out. It only reads the manager.
/// </summary>
public sealed class CourseGuide : Component
{
    public StageManagerIV? Manager;
    public List<SceneObject> Checkpoints = new();
    public SceneObject? Beacon;
    public TextLabel? Readout;
    public TextLabel? Destroyed;
    private int shown = -1;
    private int destroyedShown = -1;

    protected override void AfterFrameStep()
    {
        if (Manager == null || Checkpoints.Count == 0) return;
        int current = Manager.CurrentCheckpoint;
        if (current != shown && current >= 0 && current < Checkpoints.Count)
        {
            shown = current;
            if (Beacon != null) Beacon.Transform.Position = Checkpoints[current].Transform.Position;
            if (Readout != null) Readout.Text = $"NEXT CHECKPOINT  {current + 1} / {Checkpoints.Count}";
        }
        if (Destroyed != null && Manager.BotsDestroyed != destroyedShown)
        {
            destroyedShown = Manager.BotsDestroyed;
            Destroyed.Text = $"TANKS DESTROYED  {destroyedShown}";
        }
    }
}

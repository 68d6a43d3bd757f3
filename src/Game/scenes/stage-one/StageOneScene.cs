using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game.Art;

namespace Ferrowind.Game;

/// <summary>
/// Stage one, base defence: a 500 × 500 battlefield of meadows and low hills. The base stands near
/// the south-east corner with the supply drop zone and the bots' firing points in front of it; the
/// bots come out of depots along the far side; a ruined village, walls, rocks and woods give cover.
/// </summary>
public static class StageOneScene
{
    public const int Index = 1;
    public const float MapSize = 500f;
    public const int BaseHealth = 250;

    public static readonly Vector3 BaseCentre = new(405, 0, 130);
    /// <summary>The base's own point sits at gun height, so bots that turn to it stay level.</summary>
    public const float BaseAnchorHeight = 2.2f;

    public static readonly Vector2[] SpawnPoints =
    {
        new(150, 335), new(110, 240), new(215, 430), new(85, 115), new(280, 465),
    };

    public static readonly Vector2[] DestinationPoints =
    {
        new(345, 95), new(360, 112), new(376, 100), new(348, 128),
        new(368, 138), new(344, 160), new(362, 170), new(377, 155),
    };

    public static readonly Vector3 PlayerStart = new(372, 0, 208);
    public static readonly Vector3 SkyCamPosition = new(470, 72, 40);

    // ------------------------------------------------------------------ ground

    private const int GridCells = 100;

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

    private static float SmoothStep(float a, float b, float v)
    {
        float t = MathEx.Clamp01((v - a) / (b - a));
        return t * t * (3 - 2 * t);
    }

    public static Vector3 OnGround(float x, float z, float lift = 0) => new(x, GroundHeight(x, z) + lift, z);

    private static readonly Vector2[][] Roads =
    {
        new Vector2[] { new(215, 430), new(230, 360), new(270, 290), new(320, 220), new(360, 170), new(395, 135) },
        new Vector2[] { new(85, 115), new(170, 125), new(260, 118), new(340, 128), new(395, 130) },
        new Vector2[] { new(110, 240), new(190, 250), new(270, 290) },
    };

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

    private static Rgba GroundColour(float x, float z, float h)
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
        bool zone = x > 335 && x < 385 && z > 75 && z < 185;
        if (zone) c = Rgba.Lerp(c, dirt, 0.35f);
        c = Rgba.Lerp(c, rock, SmoothStep(7f, 15f, h) * 0.7f);
        return c;
    }

    private static Mesh GroundMesh() => BattlefieldArt.Cached("mesh:stage-one-ground", () =>
    {
        int n = GridCells + 1;
        float step = MapSize / GridCells;
        var pos = new Vector3[n * n];
        var nor = new Vector3[n * n];
        var uv = new Vector2[n * n];
        var col = new Rgba[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float x = i * step, z = j * step;
                float h = GroundHeight(x, z);
                int k = j * n + i;
                pos[k] = new Vector3(x - MapSize / 2, h, z - MapSize / 2);
                float hx = GroundHeight(x + 1, z) - GroundHeight(x - 1, z);
                float hz = GroundHeight(x, z + 1) - GroundHeight(x, z - 1);
                nor[k] = Vector3.Normalize(new Vector3(-hx, 2f, -hz));
                uv[k] = new Vector2(i / (float)GridCells, j / (float)GridCells);
                col[k] = GroundColour(x, z, h);
            }
        var idx = new List<int>(GridCells * GridCells * 6);
        for (int j = 0; j < GridCells; j++)
            for (int i = 0; i < GridCells; i++)
            {
                int a = j * n + i, b = a + 1, c = a + n, d = c + 1;
                // Seen from above: a (x0,z0), c (x0,z1), d (x1,z1) runs clockwise.
                idx.AddRange(new[] { a, c, d, a, d, b });
            }
        return new Mesh("stage-one-ground", pos, nor, uv, idx.ToArray(), col);
    });

    private static Mesh OuterLandMesh() => BattlefieldArt.Mesh("stage-one-outer-land", b =>
    {
        const float reach = 2500f;
        float m = MapSize, y = GroundHeight(0, 0) - 0.6f;
        var colour = GroundColour(0, 0, y);
        Vector2 Uv(float x, float z) => new(x / Ground.TextureMetres, z / Ground.TextureMetres);
        void Sheet(float x0, float z0, float x1, float z1) =>
            b.Quad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), Vector3.UnitY,
                Uv(x0, z0), Uv(x0, z1), Uv(x1, z1), Uv(x1, z0), colour);
        // Four sheets round the field, just under the rim's crest.
        Sheet(-reach, -reach, m + reach, 2);
        Sheet(-reach, m - 2, m + reach, m + reach);
        Sheet(-reach, 2, 2, m - 2);
        Sheet(m - 2, 2, m + reach, m - 2);
    });

    private static float[,] GroundHeights()
    {
        int n = GridCells + 1;
        float step = MapSize / GridCells;
        var h = new float[n, n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++) h[i, j] = GroundHeight(i * step, j * step);
        return h;
    }

    // ------------------------------------------------------------------ the scene

    public static void Build(SceneBuilder s)
    {
        var sun = s.Add("Sun");
        sun.AddComponent(new Sun
        {
            Direction = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f)),
            Color = new Rgba(1f, 0.95f, 0.85f),
            Ambient = new Rgba(0.45f, 0.48f, 0.55f),
            FogColor = Rgba.Hex(0xB8CCDD),
            FogStart = 180f,
            FogEnd = 900f,
        });

        var ground = s.Add("Ground");
        ground.Transform.Position = new Vector3(MapSize / 2, 0, MapSize / 2);
        ground.AddComponent(new MeshRenderer
        {
            Mesh = GroundMesh(),
            // The mesh's texture coordinates run 0..1 across the field; the grass repeats every few metres.
            Material = new Material("StageOneGround", Rgba.White, Textures.Grass) { Tiling = new Vector2(MapSize / Ground.TextureMetres, MapSize / Ground.TextureMetres) },
            CastShadows = false,
        });
        ground.AddComponent(new GroundCollider { Width = MapSize, Depth = MapSize, Heights = GroundHeights() });

        // Beyond the rim the land runs on to the horizon, so no view ever looks over the edge of the world.
        var beyond = s.Add("OuterLand");
        beyond.AddComponent(new MeshRenderer
        {
            Mesh = OuterLandMesh(),
            Material = new Material("StageOneOuterLand", Rgba.White, Textures.Grass),
            CastShadows = false,
        });

        StageOneScenery.AddBorder(s);
        StageOneScenery.AddCover(s);

        var baseObject = StageOneScenery.AddBase(s, out var baseSystem);

        var spawnPoints = new List<SceneObject>();
        for (int i = 0; i < SpawnPoints.Length; i++)
            spawnPoints.Add(StageOneScenery.AddDepot(s, i, SpawnPoints[i], BaseCentre));

        var destinations = StageSceneKit.Destinations(s, DestinationPoints, (x, z) => OnGround(x, z));

        var explosion = StageSceneKit.Explosion(s);

        // The player's tank, facing the battlefield to the north-west (its hull's front is its -z).
        var facing = MathEx.LookRotation(-(new Vector3(250, 0, 300) - PlayerStart), Vector3.UnitY);
        var tank = PlayerTankTemplate.Build(OnGround(PlayerStart.X, PlayerStart.Z, 0.05f), facing);
        s.Add(tank.Root);
        var ui = StageSceneKit.Interface(s, new Vector2(MapSize / 2, MapSize / 2), MapSize / 2);
        var joystickImage = ui.Joystick.Object.GetComponent<Image>()!;
        var fireImage = ui.Fire.Object.GetComponent<Image>()!;

        // The stage's music plays from the joystick's object; the manager enables it when music is on.
        StageSceneKit.Music(ui, GameMusic);

        // Camera.
        var (cam, camera) = StageSceneKit.MainCamera(s, Rgba.Hex(0x9CC1E2));
        StageInterface.Connect(ui, tank, camera);
        var chase = cam.AddComponent(new GameCameraController { Enabled = false });
        StageOneIntro.AnimateCamera(cam, chase);

        // Turned left of the base, toward the field.
        var sky = StageSceneKit.ResultViewpoint(s, "SkyCamPos", SkyCamPosition, OnGround(BaseCentre.X, BaseCentre.Z), -32);

        // Intro pieces.
        var column = s.Add(StageOneIntro.EnemyColumn());
        var planes = s.Add(StageOneIntro.Flyover());

        // Interface of the stage.
        var hud = StageOneHud.Build();
        s.Add(hud.Root);
        // The base's bar belongs with the controls: shown with them, hidden with them when the results come.
        ui.Panels.Add(hud.MissionHud);
        hud.MissionHud.SetActive(true);

        // Manager and intro on one object, named and tagged alike.
        var managerObject = s.Add("StageManager");
        managerObject.Tag = "StageManager";
        var manager = managerObject.AddComponent(new StageManager
        {
            Enabled = false,
            SecondsToSurvive = 300,
            TimerText = hud.TimerText,
            MainTarget = baseObject,
            BotPrefab = StageOneBot.Template,
            ExplosionEffect = explosion,
            SequencePlanes = planes,
            MainCam = cam,
            GameObj1 = ui.Root,
            GameOverPanel = hud.GameOverPanel,
            PausePanel = hud.PausePanel,
            JoystickBtn1 = fireImage,
            JoystickBtn2 = joystickImage,
            MissionSuccessIMG = StageOneHud.SuccessPicture(),
            MissionFailIMG = StageOneHud.FailPicture(),
            SkyCamPos = sky.Transform,
            MenuMusic = MenuMusic,
            GameMusic = GameMusic,
            AirDrop = SupplyCrates.All.ToList(),
            BotHealth = (int)StageOneBot.StartingHealth,
            TimeToDropSupply = 0,
            SpawnPoints = spawnPoints,
            BotDestPos = destinations,
        });
        managerObject.AddComponent(new AudioPlayer { Clip = Sounds.IntroSting, Volume = 0.8f });
        managerObject.AddComponent(new StartSequence
        {
            PlayButton = hud.PlayButton,
            GameComponents = ui.Root,
            SM = managerObject,
            Cam = cam,
            SequenceText = hud.SequenceText,
            TankCamPos = tank.CameraPoint.Object,
            AnimationSequence = column,
        });

        hud.Bind(manager, managerObject.GetComponent<StartSequence>()!);
        StageInterface.Bind(ui.Pause, manager, manager.PauseGame);
        baseSystem.UIHealth = hud.BaseBar;
        StageSceneKit.HoldTheBase(s, "base", baseSystem, () => manager.Enabled, () => manager.EndSequenceStarted, manager.MissionWon,
            ui, hud.PauseGoal, hud.Countdown, hud.GameOverPanel, hud.GameOverPanel.GetComponent<Image>()!, manager.MissionSuccessIMG!, hud.ResultWords);
    }

    internal static AudioClip GameMusic => Sounds.StageMusic;
    internal static AudioClip MenuMusic => Sounds.MenuMusic;
}

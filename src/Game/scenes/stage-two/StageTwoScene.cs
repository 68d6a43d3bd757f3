using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game.Art;

namespace Ferrowind.Game;

/// <summary>
/// Stage two, the ice stage: a 500 × 500 snowfield. The air base stands in the east with the supply
/// drop zone and a ring of holding points on its western side; the bots come out of two hangars with
/// roller shutters in the far west; a frozen lake, snowy rocks and pine woods lie between.
/// </summary>
public static class StageTwoScene
{
    public const int Index = 2;
    public const float MapSize = 500f;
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
    public static readonly Vector3 GameOverPosition = new(330, 70, 250);

    /// <summary>The centre of the airstrip behind the base, which runs north and south.</summary>
    public static readonly Vector2 Airstrip = new(478, 375);

    public static readonly Vector2 LakeCentre = new(250, 290);
    public const float LakeRadius = 42f;

    // ------------------------------------------------------------------ ground

    private const int GridCells = 100;

    private static Terrain? terrain;
    private static readonly object gate = new();

    /// <summary>The snowfield's heights: soft drifts, level pads for the base and gates, a lake bed and a rim of hills.</summary>
    public static Terrain Ground
    {
        get
        {
            lock (gate) return terrain ??= MakeTerrain();
        }
    }

    private static Terrain MakeTerrain()
    {
        int n = GridCells + 1;
        var heights = Terrain.Hills(MapSize, MapSize, n, n, 3.2f, seed: 22, featureMetres: 80f);
        var t = new Terrain(MapSize, MapSize, heights);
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

    public static float GroundHeight(float x, float z) => Ground.HeightAt(x, z);

    public static Vector3 OnGround(float x, float z, float lift = 0) => new(x, GroundHeight(x, z) + lift, z);

    /// <summary>The collider's grid runs x first; the terrain's runs z first.</summary>
    private static float[,] ColliderHeights()
    {
        var h = Ground.Heights;
        int rows = h.GetLength(0), cols = h.GetLength(1);
        var t = new float[cols, rows];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++) t[c, r] = h[r, c];
        return t;
    }

    internal static T Cached<T>(string key, Func<T> make) where T : class => ArtCache.Get(key, make);

    private static Mesh GroundMesh() => Cached("stage-two-ground", () =>
        Ground.BuildMesh(Palette.SnowGround, seed: 22, name: "stage-two-ground", slopeTint: Palette.SnowShade));

    private static Mesh OuterLandMesh() => Cached("stage-two-outer-land", () =>
    {
        const float reach = 2500f;
        float m = MapSize, y = 13.5f;
        var b = new MeshBuilder { UvScale = 1f / Art.Ground.TextureMetres };
        void Sheet(float x0, float z0, float x1, float z1) =>
            b.Quad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), Vector3.UnitY, Palette.SnowGround);
        // Four sheets round the field, just under the rim's crest.
        Sheet(-reach, -reach, m + reach, 2);
        Sheet(-reach, m - 2, m + reach, m + reach);
        Sheet(-reach, 2, 2, m - 2);
        Sheet(m - 2, 2, m + reach, m - 2);
        return b.Build("stage-two-outer-land");
    });

    // ------------------------------------------------------------------ the scene

    public static void Build(SceneBuilder s)
    {
        s.Add("Sun").AddComponent(new Sun
        {
            Direction = Vector3.Normalize(new Vector3(-0.5f, -0.8f, 0.4f)),
            Color = new Rgba(0.98f, 0.96f, 0.92f),
            Ambient = new Rgba(0.5f, 0.55f, 0.63f),
            FogColor = Rgba.Hex(0xC8D6E3),
            FogStart = 150f,
            FogEnd = 780f,
        });

        var ground = s.Add("Ground");
        ground.AddComponent(new MeshRenderer { Mesh = GroundMesh(), Material = Cached("mat:stage-two-ground", () => Materials.Ground(Materials.GroundKind.Snow)), CastShadows = false });
        var floor = s.Add("GroundCollider");
        floor.Transform.Position = new Vector3(MapSize / 2, 0, MapSize / 2);
        floor.AddComponent(new GroundCollider { Width = MapSize, Depth = MapSize, Heights = ColliderHeights() });

        // Beyond the rim the snow runs on to the horizon, so no view ever looks over the edge of the world.
        s.Add("OuterLand").AddComponent(new MeshRenderer
        {
            Mesh = OuterLandMesh(),
            Material = Cached("mat:stage-two-outer-land", () => Materials.Ground(Materials.GroundKind.Snow)),
            CastShadows = false,
        });

        StageTwoScenery.AddBorder(s);
        StageTwoScenery.AddLake(s);
        StageTwoScenery.AddCover(s);

        var airBase = StageTwoScenery.AddAirBase(s, out var baseSystem);

        var spawnPoints = new List<SceneObject>();
        for (int i = 0; i < Gates.Length; i++)
            spawnPoints.Add(StageTwoScenery.AddGate(s, i, Gates[i], BaseCentre));

        var destinations = StageSceneKit.Destinations(s, DestinationPoints, (x, z) => OnGround(x, z));

        var explosion = StageSceneKit.Explosion(s);

        // The player's tank on the apron, facing the field to the west (its hull's front is its -z).
        var facing = MathEx.LookRotation(-(new Vector3(200, 0, 330) - PlayerStart), Vector3.UnitY);
        var tank = PlayerTankTemplate.Build(OnGround(PlayerStart.X, PlayerStart.Z, 0.05f), facing);
        s.Add(tank.Root);
        var ui = StageSceneKit.Interface(s, new Vector2(MapSize / 2, MapSize / 2), MapSize / 2);
        var joystickImage = ui.Joystick.Object.GetComponent<Image>()!;
        var fireImage = ui.Fire.Object.GetComponent<Image>()!;
        // The stage's music plays from the joystick's object; the manager enables it when music is on.
        StageSceneKit.Music(ui, GameMusic);

        var (cam, camera) = StageSceneKit.MainCamera(s, Rgba.Hex(0xB4CCE0));
        StageInterface.Connect(ui, tank, camera);
        var follow = cam.AddComponent(new GameCameraController { Enabled = false });
        StageTwoIntro.AnimateCamera(cam);

        // Turned left of the base, toward the field.
        var overPos = StageSceneKit.ResultViewpoint(s, "GamOverPos", GameOverPosition, OnGround(BaseCentre.X, BaseCentre.Z), -42);

        var column = s.Add(StageTwoIntro.Column());

        var hud = StageTwoHud.Build(BaseHealth);
        s.Add(hud.Root);

        // A survival timer label that no mission shows.
        var timer = s.Add("TimerText");
        timer.Transform.Position = BaseCentre + new Vector3(0, 24, 0);
        var timerText = timer.AddComponent(new WorldText { Text = "", Height = 2f, Color = Rgba.White });

        // Manager and intro on one object, named and tagged alike.
        var managerObject = s.Add("StageManager");
        managerObject.Tag = "StageManager";
        var manager = managerObject.AddComponent(new IceStageManager
        {
            Enabled = false,
            Player = tank.Root,
            MainTarget = airBase,
            AirBase = baseSystem,
            BotPrefab = StageTwoBot.Template,
            ExplosionEffect = explosion,
            GameOverCanvas = hud.GameOverCanvas,
            GamOverPos = overPos,
            PausePanel = hud.PausePanel,
            GameObj = hud.MissionHud,
            MainCam = follow,
            SecondsToSurvive = 300,
            TimerText = timerText,
            JoystickBtn1 = fireImage,
            JoystickBtn2 = joystickImage,
            MissionSuccessIMG = StageOneHud.SuccessPicture(),
            MissionFailIMG = StageOneHud.FailPicture(),
            MenuMusic = MenuMusic,
            GameMusic = GameMusic,
            // Entries 0 and 1 fall for the player, entry 2 for a bot; a base repair is no use on this stage.
            AirDrop = new List<ObjectTemplate> { SupplyCrates.Missile, SupplyCrates.Shield, SupplyCrates.TankRepair },
            BotHealth = (int)StageTwoBot.StartingHealth,
            SpawnPoints = spawnPoints,
            BotSpawnDelay = BotSpawnDelay,
            BotDestPos = destinations,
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
        baseSystem.UIHealth = hud.BaseBar;
        StageSceneKit.HoldTheBase(s, "air base", baseSystem, () => manager.Enabled, () => manager.EndSequenceStarted, manager.MissionWon,
            ui, hud.PauseGoal, hud.Countdown, hud.GameOverCanvas, hud.ResultPicture, manager.MissionSuccessIMG!, hud.ResultWords);
    }

    internal static AudioClip GameMusic => Sounds.StageMusic;
    internal static AudioClip MenuMusic => Sounds.MenuMusic;
}

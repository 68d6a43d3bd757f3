using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game.Art;

namespace Ferrowind.Game;

/// <summary>
/// Stage three, the team battle: a 500 × 500 upland plain at height 24 ringed by hills. The player's
/// blue team starts along the south, the red enemy along the north; a shelled village holds the middle,
/// with boulder fields, woods and walls on the flanks for cover. Revival points lie around the field.
/// </summary>
public static class StageThreeScene
{
    public const int Index = 3;
    public const float MapSize = 500f;
    /// <summary>The plain's height: the bots' roaming points are drawn at this height.</summary>
    public const float PlainHeight = 24f;
    /// <summary>The player's health in the battle: every revived tank comes back with this much.</summary>
    public const float PlayerHealth = StageManagerIII.RevivedHealth;

    public const float TeamLineZ = 88f, EnemyLineZ = 432f;

    /// <summary>Start points of each side, one per tank of the largest team; the player takes the last one used.</summary>
    public static Vector2 TeamStart(int i) => new(150 + 20 * i, TeamLineZ + (i % 2) * 6);
    public static Vector2 EnemyStart(int i) => new(150 + 20 * i, EnemyLineZ - (i % 2) * 6);

    public static readonly Vector2[] RevivalPoints =
    {
        new(90, 110), new(380, 110), new(230, 70), new(70, 260), new(400, 250),
        new(90, 420), new(380, 420), new(230, 445), new(160, 180), new(310, 340),
    };

    public static readonly string[] Names =
    {
        "Alpha", "Bravo", "Charlie", "Delta", "Echo", "Foxtrot", "Golf", "Hotel",
        "India", "Juliet", "Kilo", "Lima", "Mike", "November", "Oscar", "Papa",
    };

    // ------------------------------------------------------------------ ground

    private const int GridCells = 100;

    /// <summary>Height of the ground at (x, z): the plain with gentle swells, hills at the rim.</summary>
    public static float GroundHeight(float x, float z)
    {
        float e = MathF.Max(MathF.Abs(x - 250), MathF.Abs(z - 255)) / 250f;
        float rim = 18f * SmoothStep(0.84f, 1.04f, e);
        float swell = 1.0f * MathF.Sin(x * 0.021f + 0.7f) * MathF.Cos(z * 0.017f + 1.1f) + 0.5f * MathF.Sin((x - z) * 0.029f);
        return PlainHeight + rim + swell;
    }

    private static float SmoothStep(float a, float b, float v)
    {
        float t = MathEx.Clamp01((v - a) / (b - a));
        return t * t * (3 - 2 * t);
    }

    public static Vector3 OnGround(float x, float z, float lift = 0) => new(x, GroundHeight(x, z) + lift, z);
    public static Vector3 OnGround(Vector2 p, float lift = 0) => OnGround(p.X, p.Y, lift);

    private static Mesh GroundMesh() => BattlefieldArt.Cached("mesh:stage-three-ground", () =>
    {
        int n = GridCells + 1;
        float step = MapSize / GridCells;
        var h = new float[n, n];
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++) h[r, c] = GroundHeight(c * step, r * step);
        return Ground.Mesh(MapSize, MapSize, h, Palette.Grass, seed: 3, name: "stage-three-ground");
    });

    private static float[,] ColliderHeights()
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
        s.Add("Sun").AddComponent(new Sun
        {
            Direction = Vector3.Normalize(new Vector3(0.4f, -1f, 0.45f)),
            Color = new Rgba(1f, 0.94f, 0.84f),
            Ambient = new Rgba(0.46f, 0.48f, 0.54f),
            FogColor = Rgba.Hex(0xC2CFDB),
            FogStart = 200f,
            FogEnd = 950f,
        });

        var ground = s.Add("Ground");
        ground.AddComponent(new MeshRenderer { Mesh = GroundMesh(), Material = Materials.Ground(), CastShadows = false });
        var groundBody = s.Add("GroundCollider");
        groundBody.Transform.Position = new Vector3(MapSize / 2, 0, MapSize / 2);
        groundBody.AddComponent(new GroundCollider { Width = MapSize, Depth = MapSize, Heights = ColliderHeights() });
        StageSceneKit.OuterLand(s, "stage-three-outer-land", MapSize, MapSize, StageSceneKit.RimLow(GroundHeight, MapSize, MapSize) - 0.5f, Palette.Grass);

        StageThreeScenery.AddBorder(s);
        StageThreeScenery.AddCover(s);
        StageThreeScenery.AddCamps(s);

        // Start and revival points.
        var teamSpawns = s.Add("TeamSpawnPoints");
        var enemySpawns = s.Add("EnemySpawnPoints");
        for (int i = 0; i < StageThreeHud.RowsPerTeam; i++)
        {
            teamSpawns.Add(new SceneObject($"TeamSpawn{i}")).Transform.Position = OnGround(TeamStart(i), 0.3f);
            enemySpawns.Add(new SceneObject($"EnemySpawn{i}")).Transform.Position = OnGround(EnemyStart(i), 0.3f);
        }
        var revival = s.Add("RandomSpawns");
        var revivalPoints = new List<SceneObject>();
        for (int i = 0; i < RevivalPoints.Length; i++)
        {
            var p = revival.Add(new SceneObject($"RevivalPoint{i}"));
            p.Transform.Position = OnGround(RevivalPoints[i], 0.3f);
            revivalPoints.Add(p);
        }

        var explosion = StageSceneKit.Explosion(s);

        // The player's tank faces north, toward the enemy (its hull's front is its -z); the manager places it.
        var tank = PlayerTankTemplate.Build(OnGround(TeamStart(StageThreeHud.RowsPerTeam - 1), 0.05f), MathEx.AngleAxis(180, Vector3.UnitY));
        tank.Movement.Health = PlayerHealth;
        tank.HealthBar.Max = PlayerHealth;
        tank.HealthBar.Value = PlayerHealth;
        s.Add(tank.Root);

        // The in-battle interface and the battle's own canvas appear together when the mission starts.
        var gameComponents = s.Add("GameComponents");
        var ui = StageInterface.Build();
        ui.Minimap.WorldCentre = new Vector2(MapSize / 2, MapSize / 2);
        ui.Minimap.WorldHalfExtent = MapSize / 2;
        gameComponents.Add(ui.Root);
        var hud = StageThreeHud.Build(ui.Panels);
        gameComponents.Add(hud.PlayerCanvas);
        // The scoreboard hides the rest of the interface, but not the pause control; the pause panel covers the board.
        hud.PlayerCanvas.Add(ui.Pause.Object);
        hud.PlayerCanvas.Add(hud.PausePanel);
        gameComponents.SetActive(false);
        s.Add(hud.IntroRoot);
        var joystickImage = ui.Joystick.Object.GetComponent<Image>()!;
        var fireImage = ui.Fire.Object.GetComponent<Image>()!;

        StageSceneKit.Music(ui, GameMusic);

        var (cam, camera) = StageSceneKit.MainCamera(s, Rgba.Hex(0xA4C4E0));
        StageInterface.Connect(ui, tank, camera);
        // The battle scores points, not hits: the counter at the top left shows them.
        tank.Shooting.KillText = hud.HitsText;
        ui.KillText.Object.AddComponent(new PointsReadout { Source = tank.Shooting });
        var caption = ui.KillText.Object.Parent?.SelfAndDescendants().FirstOrDefault(o => o.Name == "KillsCaption")?.GetComponent<TextLabel>();
        if (caption != null) caption.Text = "POINTS";
        cam.AddComponent(new GameCameraController { Enabled = false });
        AnimateCamera(cam);

        var sky = s.Add("SkyCamPos");
        sky.Transform.Position = new Vector3(250, 110, 40);
        sky.Transform.Rotation = MathEx.LookRotation(new Vector3(0, -90, 210), Vector3.UnitY);

        var scoreBoard = hud.PlayerCanvas.AddComponent(new ScoreScript
        {
            Enabled = false,
            LeaderboardButton = hud.LeaderboardButton,
            ScoreBoardGO = hud.ScoreBoardGO,
            OtherPlayerUI = ui.Root,
            TeamInfo = hud.TeamInfo,
            EnemyInfo = hud.EnemyInfo,
        });

        var managerObject = s.Add("StageManager");
        managerObject.Tag = "StageManager";
        var manager = managerObject.AddComponent(new StageManagerIII
        {
            Enabled = false,
            TimerText = hud.TimerText,
            Player = tank.Root,
            EnemyBot = StageThreeBots.Enemy,
            TeamBot = StageThreeBots.Team,
            ExplosionEffect = explosion,
            SkyCamPos = sky,
            StageTimer = hud.StageTimer,
            MenuPanel = hud.MenuPanel,
            MissileButt = ui.Missile.Object,
            PausePanel = hud.PausePanel,
            T_PlayersInfo = hud.TeamInfo,
            E_PlayersInfo = hud.EnemyInfo,
            JoystickBtn = ui.Joystick.Object,
            MenuMusic = MenuMusic,
            GameMusic = GameMusic,
            AirDrop = new List<ObjectTemplate> { SupplyCrates.Missile, SupplyCrates.TankRepair, SupplyCrates.Shield },
            BotBulletDamage = StageThreeBots.ShellDamage,
            BotHealth = (int)StageThreeBots.StartingHealth,
            TimeToDropSupply = 3,
            // The clock runs as long as anyone would play: it stops after 99 hours.
            SecondsToSurvive = 99 * 3600,
            JoystickBtn1 = fireImage,
            JoystickBtn2 = joystickImage,
            TeamSpawnPoints = teamSpawns,
            EnemySpawnPoints = enemySpawns,
            RandomSpawns = revivalPoints,
            BotNameTags = Names.ToList(),
        });
        managerObject.AddComponent(new AudioPlayer { Clip = Sounds.IntroSting, Volume = 0.8f });
        var intro = managerObject.AddComponent(new StartSequence
        {
            PlayButton = hud.PlayButton,
            GameComponents = gameComponents,
            SM = managerObject,
            Cam = cam,
            SequenceText = hud.SequenceText,
            TankCamPos = tank.CameraPoint.Object,
        });

        hud.Bind(manager, intro, scoreBoard);
        StageInterface.Bind(ui.Pause, manager, manager.PauseGame);
        StageSceneKit.Goal(ui, hud.PauseGoal, "Outscore the red team: every hit scores by its range");
    }

    // ------------------------------------------------------------------ intro camera

    public const float CameraSweepSeconds = 3.5f;
    private static readonly Vector3 SweepFrom = new(420, 70, 470);
    private static readonly Vector3 LookFrom = new(230, 24, 380);
    private static readonly Vector3 SweepTo = new(250, 42, 30);
    private static readonly Vector3 LookTo = new(240, 24, 170);

    /// <summary>The camera sweeps from behind the enemy line, over the village, to behind the player's team.</summary>
    private static void AnimateCamera(SceneObject cam)
    {
        PoseCamera(cam, 0);
        cam.AddComponent(new AnimationPlayer { AutoPlay = "sweep" }.Add(new AnimationClip("sweep", CameraSweepSeconds, (o, t) => PoseCamera(o, t))));
    }

    private static void PoseCamera(SceneObject cam, float t)
    {
        float u = MathEx.Clamp01(t / CameraSweepSeconds);
        float e = u * u * (3 - 2 * u);
        var pos = Vector3.Lerp(SweepFrom, SweepTo, e) + new Vector3(-60f * MathF.Sin(MathF.PI * e), 30f * MathF.Sin(MathF.PI * e), 0);
        var look = Vector3.Lerp(LookFrom, LookTo, e);
        cam.Transform.Position = pos;
        cam.Transform.Rotation = MathEx.LookRotation(look - pos, Vector3.UnitY);
    }

    internal static AudioClip GameMusic => Sounds.StageMusic;
    internal static AudioClip MenuMusic => Sounds.MenuMusic;
}

namespace Ferrowind.Game;

/// <summary>
/// Stage three, the team battle: a 500 × 500 upland plain at height 24 ringed by hills. The player's
/// blue team starts along the south, the red enemy along the north; a shelled village holds the middle,
/// with boulder fields, woods and walls on the flanks for cover. Revival points lie around the field.
/// </summary>
public static class StageThreeScene
{
    public const int Index = 3;
    // Names the rest of the game reads the stage by.
    public const float PlainHeight = StageThreeMap.PlainHeight;
    public static string[] Names => StageThreeMap.Names;
    /// <summary>The player's health in the battle: every revived tank comes back with this much.</summary>
    public const float PlayerHealth = StageManagerIII.RevivedHealth;

    private static Vector3 OnGround(Vector2 p, float lift = 0) => StageThreeMap.OnGround(p, lift);

    // ------------------------------------------------------------------ ground

    private static Mesh GroundMesh() => BattlefieldArt.Cached("mesh:stage-three-ground", () =>
        StageThreeMap.Land.BuildMesh(Palette.Grass, seed: 3, name: "stage-three-ground"));

    // ------------------------------------------------------------------ the scene

    public static void Build(SceneBuilder s)
    {
        StageSceneKit.Sun(s, StageThreeMap.Weather);

        var field = StageThreeMap.Field;
        StageSceneKit.CornerGround(s, field, StageThreeMap.Land, GroundMesh(), Materials.Ground());
        StageSceneKit.OuterLand(s, "stage-three-outer-land", StageThreeMap.Land, StageThreeMap.OuterLandHeight, Palette.Grass);

        StageThreeScenery.AddBorder(s);
        StageThreeScenery.AddCover(s);
        StageThreeScenery.AddCamps(s);

        // Start and revival points.
        var teamSpawns = s.Add("TeamSpawnPoints");
        var enemySpawns = s.Add("EnemySpawnPoints");
        for (int i = 0; i < StageThreeHud.RowsPerTeam; i++)
        {
            teamSpawns.Add(new SceneObject($"TeamSpawn{i}")).Transform.Position = OnGround(StageThreeMap.TeamStart(i), 0.3f);
            enemySpawns.Add(new SceneObject($"EnemySpawn{i}")).Transform.Position = OnGround(StageThreeMap.EnemyStart(i), 0.3f);
        }
        var revival = s.Add("RandomSpawns");
        var revivalPoints = new List<SceneObject>();
        for (int i = 0; i < StageThreeMap.RevivalPoints.Length; i++)
        {
            var p = revival.Add(new SceneObject($"RevivalPoint{i}"));
            p.Transform.Position = OnGround(StageThreeMap.RevivalPoints[i], 0.3f);
            revivalPoints.Add(p);
        }

        var explosion = StageSceneKit.Explosion(s);

        // The manager places the player's tank.
        var tank = StageSceneKit.PlayerTank(s, OnGround(StageThreeMap.TeamStart(StageThreeHud.RowsPerTeam - 1)), StageThreeMap.PlayerFacing);
        tank.Movement.Health = PlayerHealth;
        tank.HealthBar.Max = PlayerHealth;
        tank.HealthBar.Value = PlayerHealth;

        // The in-battle interface and the battle's own canvas appear together when the mission starts.
        var gameComponents = s.Add("GameComponents");
        var ui = StageInterface.Build();
        ui.Minimap.WorldCentre = field.Centre;
        ui.Minimap.WorldHalfExtent = field.HalfExtent;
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

        var (cam, _) = StageSceneKit.ChaseCamera(s, StageThreeMap.Weather.Sky, ui, tank);
        // The battle scores points, not hits: the counter at the top left shows them.
        tank.Shooting.KillText = hud.HitsText;
        ui.KillText.Object.AddComponent(new PointsReadout { Source = tank.Shooting });
        var caption = ui.KillText.Object.Parent?.SelfAndDescendants().FirstOrDefault(o => o.Name == "KillsCaption")?.GetComponent<TextLabel>();
        if (caption != null) caption.Text = "POINTS";
        Sweep.Animate(cam);

        var sky = s.Add("SkyCamPos");
        sky.Transform.Position = StageThreeMap.SkyCamPosition;
        sky.Transform.Rotation = MathEx.LookRotation(StageThreeMap.SkyCamLook, Vector3.UnitY);

        var scoreBoard = hud.PlayerCanvas.AddComponent(new ScoreScript
        {
            Enabled = false,
            LeaderboardButton = hud.LeaderboardButton,
            ScoreBoardGO = hud.ScoreBoardGO,
            OtherPlayerUI = ui.Root,
            TeamInfo = hud.TeamInfo,
            EnemyInfo = hud.EnemyInfo,
        });

        var managerObject = StageSceneKit.ManagerObject(s);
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
            BotNameTags = StageThreeMap.Names.ToList(),
        });
        var intro = StageSceneKit.Intro(managerObject, hud.PlayButton, hud.SequenceText, gameComponents, cam, tank);

        hud.Bind(manager, intro, scoreBoard);
        StageInterface.Bind(ui.Pause, manager, manager.PauseGame);
        StageSceneKit.Goal(ui, hud.PauseGoal, "Outscore the red team: every hit scores by its range");
    }

    // ------------------------------------------------------------------ intro camera

    public const float CameraSweepSeconds = 3.5f;

    /// <summary>The camera sweeps from behind the enemy line, over the village, to behind the player's team.</summary>
    private static readonly IntroKit.CameraSweep Sweep = new(
        From: new(420, 70, 470), LookFrom: new(230, 24, 380), To: new(250, 42, 30), LookTo: new(240, 24, 170), CameraSweepSeconds, Bow: new(-60f, 30f));

    internal static AudioClip GameMusic => Sounds.StageMusic;
    internal static AudioClip MenuMusic => Sounds.MenuMusic;
}

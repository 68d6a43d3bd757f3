namespace Ferrowind.Game;

/// <summary>
/// Stage two, the ice stage: a 500 × 500 snowfield. The air base stands in the east with the supply
/// drop zone and a ring of holding points on its western side; the bots come out of two hangars with
/// roller shutters in the far west; a frozen lake, snowy rocks and pine woods lie between.
/// </summary>
public static class StageTwoScene
{
    public const int Index = 2;
    // Names the rest of the game reads the stage by.
    public static float MapSize => StageTwoMap.Field.Width;
    public const int BaseHealth = StageTwoMap.BaseHealth;
    public static float GroundHeight(float x, float z) => StageTwoMap.GroundHeight(x, z);
    private static Vector3 OnGround(float x, float z, float lift = 0) => StageTwoMap.OnGround(x, z, lift);

    // ------------------------------------------------------------------ ground

    internal static T Cached<T>(string key, Func<T> make) where T : class => ArtCache.Get(key, make);

    private static Mesh GroundMesh() => Cached("stage-two-ground", () =>
        StageTwoMap.Land.BuildMesh(Palette.SnowGround, seed: 22, name: "stage-two-ground", slopeTint: Palette.SnowShade));

    private static Mesh OuterLandMesh() => Cached("stage-two-outer-land", () =>
        StageTwoMap.Land.OuterLand("stage-two-outer-land", StageTwoMap.OuterLandHeight, Palette.SnowGround));

    // ------------------------------------------------------------------ the scene

    public static void Build(SceneBuilder s)
    {
        StageSceneKit.Sun(s, StageTwoMap.Weather);

        var field = StageTwoMap.Field;
        StageSceneKit.CornerGround(s, field, StageTwoMap.Land, GroundMesh(), Cached("mat:stage-two-ground", () => Materials.Ground(Materials.GroundKind.Snow)));
        // Beyond the rim the snow runs on to the horizon.
        StageSceneKit.OuterLand(s, "OuterLand", OuterLandMesh(), Cached("mat:stage-two-outer-land", () => Materials.Ground(Materials.GroundKind.Snow)));

        StageTwoScenery.AddBorder(s);
        StageTwoScenery.AddLake(s);
        StageTwoScenery.AddCover(s);

        var airBase = StageTwoScenery.AddAirBase(s, out var baseSystem);

        var spawnPoints = new List<SceneObject>();
        for (int i = 0; i < StageTwoMap.Gates.Length; i++)
            spawnPoints.Add(StageTwoScenery.AddGate(s, i, StageTwoMap.Gates[i], StageTwoMap.BaseCentre));

        var destinations = StageSceneKit.Destinations(s, StageTwoMap.DestinationPoints, (x, z) => OnGround(x, z));

        var explosion = StageSceneKit.Explosion(s);

        var start = StageTwoMap.PlayerStart;
        var (tank, ui, joystickImage, fireImage, cam, follow) = StageSceneKit.Player(s, OnGround(start.X, start.Z), StageTwoMap.PlayerFacing, field, StageTwoMap.Weather, GameMusic);
        StageTwoIntro.AnimateCamera(cam);

        var baseCentre = StageTwoMap.BaseCentre;
        var overPos = StageSceneKit.ResultViewpoint(s, "GamOverPos", StageTwoMap.GameOverPosition, OnGround(baseCentre.X, baseCentre.Z), StageTwoMap.GameOverTurn);

        var column = s.Add(StageTwoIntro.Column());

        var hud = StageTwoHud.Build(BaseHealth);
        s.Add(hud.Root);

        // A survival timer label that no mission shows.
        var timer = s.Add("TimerText");
        timer.Transform.Position = baseCentre + new Vector3(0, 24, 0);
        var timerText = timer.AddComponent(new WorldText { Text = "", Height = 2f, Color = Rgba.White });

        // Manager and intro on one object, named and tagged alike.
        var managerObject = StageSceneKit.ManagerObject(s);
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
            MissionSuccessIMG = HudKit.SuccessPicture(),
            MissionFailIMG = HudKit.FailPicture(),
            MenuMusic = MenuMusic,
            GameMusic = GameMusic,
            // Entries 0 and 1 fall for the player, entry 2 for a bot; a base repair is no use on this stage.
            AirDrop = new List<ObjectTemplate> { SupplyCrates.Missile, SupplyCrates.Shield, SupplyCrates.TankRepair },
            BotHealth = (int)StageTwoBot.StartingHealth,
            SpawnPoints = spawnPoints,
            BotSpawnDelay = StageTwoMap.BotSpawnDelay,
            BotDestPos = destinations,
        });
        var intro = StageSceneKit.Intro(managerObject, hud.PlayButton, hud.SequenceText, ui.Root, cam, tank, column);

        hud.Bind(manager, intro);
        StageInterface.Bind(ui.Pause, manager, manager.PauseGame);
        // The mission's controls go while the result panel is up: nothing of them shows or answers under it.
        hud.GameOverCanvas.AddComponent(new HidesWhenShown { Hidden = ui.Root });
        // The air base's read-outs too, or they peek out beside the panel from under the dim.
        hud.GameOverCanvas.AddComponent(new HidesWhenShown { Hidden = hud.MissionHud });
        baseSystem.UIHealth = hud.BaseBar;
        StageSceneKit.HoldTheBase(s, "air base", baseSystem, () => manager.Enabled, () => manager.EndSequenceStarted, manager.MissionWon,
            ui, hud.PauseGoal, hud.Countdown, hud.GameOverCanvas, hud.ResultPicture, manager.MissionSuccessIMG!, hud.ResultWords);
    }

    internal static AudioClip GameMusic => Sounds.StageMusic;
    internal static AudioClip MenuMusic => Sounds.MenuMusic;
}

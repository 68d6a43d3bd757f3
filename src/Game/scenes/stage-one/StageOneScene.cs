namespace Ferrowind.Game;

/// <summary>
/// Stage one, base defence: a 500 × 500 battlefield of meadows and low hills. The base stands near
/// the south-east corner with the supply drop zone and the bots' firing points in front of it; the
/// bots come out of depots along the far side; a ruined village, walls, rocks and woods give cover.
/// </summary>
public static class StageOneScene
{
    public const int Index = 1;
    // Names the rest of the game reads the stage by.
    public const int BaseHealth = StageOneMap.BaseHealth;
    private static Vector3 OnGround(float x, float z, float lift = 0) => StageOneMap.OnGround(x, z, lift);

    // ------------------------------------------------------------------ ground

    private static Mesh GroundMesh() => BattlefieldArt.Cached("mesh:stage-one-ground", () => StageOneMap.Land.SmoothMesh("stage-one-ground", StageOneMap.GroundColour));

    private static Mesh OuterLandMesh() => BattlefieldArt.Cached("mesh:stage-one-outer-land", () =>
    {
        float y = StageOneMap.OuterLandHeight;
        return StageOneMap.Land.OuterLand("stage-one-outer-land", y, StageOneMap.GroundColour(0, 0, y));
    });

    // ------------------------------------------------------------------ the scene

    public static void Build(SceneBuilder s)
    {
        StageSceneKit.Sun(s, StageOneMap.Weather);

        var field = StageOneMap.Field;
        // The mesh's texture coordinates run 0..1 across the field; the grass repeats every few metres.
        StageSceneKit.CentredGround(s, field, StageOneMap.Land, GroundMesh(),
            new Material("StageOneGround", Rgba.White, Textures.Grass) { Tiling = new Vector2(field.Width / Ground.TextureMetres, field.Depth / Ground.TextureMetres) });
        StageSceneKit.OuterLand(s, "OuterLand", OuterLandMesh(), new Material("StageOneOuterLand", Rgba.White, Textures.Grass));

        StageOneScenery.AddBorder(s);
        StageOneScenery.AddCover(s);

        var baseObject = StageOneScenery.AddBase(s, out var baseSystem);

        var spawnPoints = new List<SceneObject>();
        for (int i = 0; i < StageOneMap.SpawnPoints.Length; i++)
            spawnPoints.Add(StageOneScenery.AddDepot(s, i, StageOneMap.SpawnPoints[i], StageOneMap.BaseCentre));

        var destinations = StageSceneKit.Destinations(s, StageOneMap.DestinationPoints, (x, z) => OnGround(x, z));

        var explosion = StageSceneKit.Explosion(s);

        var start = StageOneMap.PlayerStart;
        var (tank, ui, joystickImage, fireImage, cam, chase) = StageSceneKit.Player(s, OnGround(start.X, start.Z), StageOneMap.PlayerFacing, field, StageOneMap.Weather, GameMusic);
        StageOneIntro.AnimateCamera(cam, chase);

        var baseCentre = StageOneMap.BaseCentre;
        var sky = StageSceneKit.ResultViewpoint(s, "SkyCamPos", StageOneMap.SkyCamPosition, OnGround(baseCentre.X, baseCentre.Z), StageOneMap.SkyCamTurn);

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
        var managerObject = StageSceneKit.ManagerObject(s);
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
        var intro = StageSceneKit.Intro(managerObject, hud.PlayButton, hud.SequenceText, ui.Root, cam, tank, column);

        hud.Bind(manager, intro);
        StageInterface.Bind(ui.Pause, manager, manager.PauseGame);
        baseSystem.UIHealth = hud.BaseBar;
        StageSceneKit.HoldTheBase(s, "base", baseSystem, () => manager.Enabled, () => manager.EndSequenceStarted, manager.MissionWon,
            ui, hud.PauseGoal, hud.Countdown, hud.GameOverPanel, hud.GameOverPanel.GetComponent<Image>()!, manager.MissionSuccessIMG!, hud.ResultWords);
    }

    internal static AudioClip GameMusic => Sounds.StageMusic;
    internal static AudioClip MenuMusic => Sounds.MenuMusic;
}

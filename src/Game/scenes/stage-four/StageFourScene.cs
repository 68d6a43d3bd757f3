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

    // Names the rest of the game reads the stage by.
    public const float MapWidth = StageFourMap.MapWidth;
    public const float MapDepth = StageFourMap.MapDepth;
    public const float WestX = StageFourMap.WestX, EastX = StageFourMap.EastX, SouthZ = StageFourMap.SouthZ, NorthZ = StageFourMap.NorthZ;
    public const float BendRadius = StageFourMap.BendRadius;
    public const float RoadHalfWidth = StageFourMap.RoadHalfWidth;
    public static (Vector2 At, float Yaw)[] Checkpoints => StageFourMap.Checkpoints;
    public static float RoadDistance(float x, float z) => StageFourMap.RoadDistance(x, z);
    public static float GroundHeight(float x, float z) => StageFourMap.GroundHeight(x, z);

    private static Vector3 OnGround(float x, float z, float lift = 0) => StageFourMap.OnGround(x, z, lift);

    // ------------------------------------------------------------------ ground

    private static Mesh GroundMesh() => BattlefieldArt.Cached("mesh:stage-four-ground", () => StageFourMap.Land.SmoothMesh("stage-four-ground", StageFourMap.GroundColour));

    // ------------------------------------------------------------------ the scene

    public static void Build(SceneBuilder s)
    {
        StageSceneKit.Sun(s, StageFourMap.Weather);

        var field = StageFourMap.Field;
        // The mesh's texture coordinates run 0..1 across the map; the grass detail repeats every few metres.
        StageSceneKit.CentredGround(s, field, StageFourMap.Land, GroundMesh(),
            new Material("StageFourGround", Rgba.White, Textures.Grass) { Tiling = new Vector2(field.Width / Ground.TextureMetres, field.Depth / Ground.TextureMetres) });
        StageSceneKit.OuterLand(s, "stage-four-outer-land", StageFourMap.Land, StageFourMap.OuterLandHeight, Palette.Grass);

        StageFourScenery.AddBorder(s);
        StageFourScenery.AddCover(s);
        var checkpoints = StageFourScenery.AddCheckpoints(s);
        var spawns = StageFourScenery.AddSpawnPositions(s);

        var explosion = StageSceneKit.Explosion(s);

        var start = StageFourMap.PlayerStart;
        var (tank, ui, joystickImage, fireImage, cam, follow) = StageSceneKit.Player(s, OnGround(start.X, start.Z), StageFourMap.PlayerFacing, field, StageFourMap.Weather, GameMusic);
        ui.Minimap.Markers.Add(("Checkpoint", Rgba.Hex(0xF4C24F)));
        StageFourIntro.AnimateCamera(cam);

        // Where the camera goes when the tank explodes: high behind it, kept there while it drives.
        var overlook = s.Add("GamOverCamPos");
        overlook.AddComponent(new OverlookPoint { Subject = tank.Root, Offset = StageFourMap.OverlookOffset });

        var column = s.Add(StageFourIntro.EnemyColumn());

        var hud = StageFourHud.Build();
        s.Add(hud.Root);

        // The manager and the intro share one object, found by its tag.
        var managerObject = StageSceneKit.ManagerObject(s, "GameManager");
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
            MissionSuccessIMG = HudKit.SuccessPicture(),
            MissionFailIMG = HudKit.FailPicture(),
            MenuMusic = MenuMusic,
            GameMusic = GameMusic,
            BotHealth = (int)StageFourBot.StartingHealth,
            AirDrop = new List<ObjectTemplate> { SupplyCrates.Missile, SupplyCrates.TankRepair, SupplyCrates.Shield },
            BotSpawnPos = spawns,
            CurrentPlayerPos = checkpoints,
        });
        var intro = StageSceneKit.Intro(managerObject, hud.PlayButton, hud.SequenceText, ui.Root, cam, tank, column);
        hud.Bind(manager, intro);
        StageInterface.Bind(ui.Pause, manager, manager.PauseGame);
        // The mission's controls go while the result panel is up: nothing of them shows or answers under it.
        hud.GameOverCanvas.AddComponent(new HidesWhenShown { Hidden = ui.Root });
        StageSceneKit.Goal(ui, hud.PauseGoal, "Push on past every checkpoint and stay alive");

        // The way on: a beacon over the current checkpoint and the course read-out.
        var beacon = s.Add(StageFourScenery.Beacon());
        beacon.AddComponent(new CourseGuide
        {
            Manager = manager, Checkpoints = checkpoints, Beacon = beacon, Readout = hud.CourseText, Destroyed = hud.BotDestroyed,
            ResultPanel = hud.GameOverCanvas, ResultWords = hud.ResultWords,
        });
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
/// the course read-out, and when the result panel opens says in words how far the run came. It only
/// reads the manager.
/// </summary>
public sealed class CourseGuide : Component
{
    public StageManagerIV? Manager;
    public List<SceneObject> Checkpoints = new();
    public SceneObject? Beacon;
    public TextLabel? Readout;
    public TextLabel? Destroyed;
    public SceneObject? ResultPanel;
    public TextLabel? ResultWords;
    private int shown = -1;
    private int destroyedShown = -1;
    private bool worded;

    /// <summary>The run in words: how it ended, the checkpoints passed and the tanks destroyed (short enough for one line).</summary>
    public string Words()
    {
        int passed = Manager?.CheckpointsReached ?? 0, destroyed = Manager?.BotsDestroyed ?? 0;
        string what = Manager is { DidPlayerFailed: true } ? "Tank destroyed" : "Mission over";
        return $"{what}  ·  {passed} {(passed == 1 ? "checkpoint" : "checkpoints")}  ·  {destroyed} {(destroyed == 1 ? "kill" : "kills")}";
    }

    protected override void AfterFrameStep()
    {
        if (Manager == null || Checkpoints.Count == 0) return;
        if (!worded && ResultPanel != null && ResultPanel.ActiveInHierarchy && ResultWords != null)
        {
            worded = true;
            ResultWords.Text = Words();
        }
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

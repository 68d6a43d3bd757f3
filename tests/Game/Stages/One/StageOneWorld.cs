/*
 * Builds a small stage-one world in one constructor call, so that a test can drive the stage
 * manager and reach its parts through readonly fields. The constructor first puts the tank, the
 * base and the spawn and destination points into W, then grows a detached Ui tree, then hands
 * those objects to the manager and the intro. The panel buttons are bound to the manager's methods
 * and the play button to Intro.StartMission. Ui and the manager's object join W last.
 */
using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

/// <summary>
/// A bare stage-one world for the manager's, bots' and crates' rules: the kept controller, a tank
/// tagged "Player", the base, spawn and destination points, the manager (disabled, as in the scene)
/// with the real bot and crate templates, and the panels it drives. No scenery, no interface.
/// </summary>
internal sealed class StageOneWorld : StageWorld<StagesBot>
{
    public readonly SceneObject Base;
    public readonly StageTargetSystem BaseSystem;
    public readonly List<SceneObject> Spawns;
    public readonly List<SceneObject> Dests;
    public readonly SceneObject ManagerObject;
    public readonly StageManager Manager;
    public readonly StartSequence Intro;
    public readonly SceneObject Camera;
    public readonly SceneObject SkyCamPos;
    public readonly SceneObject GameOverPanel;
    public readonly SceneObject PausePanel;
    public readonly SceneObject GameObj1;
    public readonly Image Joystick;
    public readonly Image FireImage;
    public readonly AudioPlayer Music;

    /// <summary>
    /// The first base argument stays 1 whatever the caller passes; stage only reaches
    /// controllerStage, so a test can give the controller a stage number that differs from this
    /// world's.
    /// </summary>
    public StageOneWorld(int difficulty = 1, int spawnPoints = 4, int destinations = 3, int crates = 4, int seed = 1, int stage = 1, bool ads = false)
        : base(1, seed, difficulty, ads, controllerStage: stage)
    {
        AddPlayerTank(new Vector3(370, 0, 210), new TankMovement { Health = 100 });

        Base = new SceneObject("Base") { Tag = "FinalTarget" };
        Base.Transform.Position = new Vector3(405, 2, 130);
        BaseSystem = Base.AddComponent(new StageTargetSystem { Health = 250 });
        W.Add(Base);

        // The index spreads the points out: 2 gives a spawn point at (140, 0, 400) and a
        // destination at (365, 0, 140).
        Spawns = StageWorldKit.Points(W, "SpawnPoint", spawnPoints, i => new Vector3(60 + 40 * i, 0, 400));
        Dests = StageWorldKit.Points(W, "BotDest", destinations, i => new Vector3(345 + 10 * i, 0, 100 + 20 * i));

        Camera = StageWorldKit.MainCamera(W).View.Object;
        SkyCamPos = W.Add(new SceneObject("SkyCamPos"));

        var ui = new SceneObject("Ui");
        (Joystick, Music, FireImage) = StageWorldKit.Controls(ui, StageOneScene.GameMusic);
        GameObj1 = StageWorldKit.Hidden(ui, "MissionHud");
        GameOverPanel = ui.Add(new SceneObject("GameOverPanel"));
        var (_, _, _, retry, toMenu) = StageWorldKit.ResultStandIn(GameOverPanel, "CurrentScore", "BestScore");
        // Starts hidden, so a test that later finds the panel active knows the manager showed it.
        GameOverPanel.SetActive(false);
        (PausePanel, var resume) = StageWorldKit.PauseStandIn(ui);
        var pause = ui.Add(new SceneObject("PauseButt"));
        var play = StageWorldKit.Hidden(ui, "PlayButton");
        var title = ui.Add(new SceneObject("SequenceText"));
        var controls = StageWorldKit.Hidden(ui, "GameComponents");
        var column = ui.Add(new SceneObject("IntroColumn"));
        var planes = ui.Add(new SceneObject("SequencePlanes"));
        var explosion = StageWorldKit.Explosion(ui);

        ManagerObject = new SceneObject("StageManager") { Tag = "StageManager" };
        // ToList gives the manager its own copies, so changes to its lists leave Spawns and Dests
        // as built. Take accepts a count above the number of templates and then yields them all.
        Manager = ManagerObject.AddComponent(new StageManager
        {
            Enabled = false,
            SecondsToSurvive = 300,
            TimerText = ui.AddComponent(new TextLabel()),
            MainTarget = Base,
            BotPrefab = StageOneBot.Template,
            ExplosionEffect = explosion,
            SequencePlanes = planes,
            MainCam = Camera,
            GameObj1 = GameObj1,
            GameOverPanel = GameOverPanel,
            PausePanel = PausePanel,
            JoystickBtn1 = FireImage,
            JoystickBtn2 = Joystick,
            MissionSuccessIMG = HudKit.SuccessPicture(),
            MissionFailIMG = HudKit.FailPicture(),
            SkyCamPos = SkyCamPos.Transform,
            MenuMusic = StageOneScene.MenuMusic,
            GameMusic = StageOneScene.GameMusic,
            AirDrop = SupplyCrates.All.Take(crates).ToList(),
            SpawnPoints = Spawns.ToList(),
            BotDestPos = Dests.ToList(),
        });
        // SM takes the manager's whole object, not the component, and TankCamPos takes the
        // player's tank itself.
        Intro = ManagerObject.AddComponent(new StartSequence
        {
            PlayButton = play, GameComponents = controls, SM = ManagerObject, Cam = Camera,
            SequenceText = title, TankCamPos = Player, AnimationSequence = column,
        });
        // The two argument lists pair up by position: retry, menu, resume, pause. Keep both in the
        // same order.
        new StageWorldKit.PanelButtons(retry, toMenu, resume, pause)
            .Bind(Manager.RetryGame, Manager.MainMenuButt, Manager.ResumeGame, Manager.PauseGame);
        play.AddComponent(new Button()).Bind(Intro.StartMission);

        W.Add(ui);
        W.Add(ManagerObject);
    }

    /// <summary>
    /// Read afresh at each use, so it is null until the constructor has assigned Manager.
    /// </summary>
    protected override Component Mission => Manager;

    // The crate tests' missiles keep the damage they are built with.
    protected override bool MissilesTakeTheGivenDamage => false;
}

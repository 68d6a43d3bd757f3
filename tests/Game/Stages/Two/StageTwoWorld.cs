/*
 * Builds the small ice-stage scene that the manager and end-of-mission tests share. The
 * constructor makes the player's tank, base, gates, holding points, camera and panels, then the
 * manager that refers to them, and at the end binds the panel buttons to the manager's methods.
 * The public fields give tests the very objects the manager holds, so they can compare by
 * identity. The manager stays disabled until a test starts the mission.
 */
using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

/// <summary>
/// A bare ice-stage world for the manager's and bots' rules: the kept controller, a tank tagged
/// "Player", the air base, two gates whose parents carry shutter clips, destination points, the
/// manager (disabled, as in the scene) with the real bot and crate templates, and its panels.
/// No scenery, no interface.
/// </summary>
internal sealed class StageTwoWorld : StageWorld<IceStagesBot>
{
    public readonly SceneObject Base;
    public readonly StageTargetSystem BaseSystem;
    /// <summary>
    /// Holds the spawn points, not the gates around them; the gate is each entry's Parent. Entry i
    /// belongs to Shutters[i].
    /// </summary>
    public readonly List<SceneObject> Gates = new();
    public readonly List<AnimationPlayer> Shutters = new();
    public readonly List<SceneObject> Dests;
    public readonly SceneObject ManagerObject;
    public readonly IceStageManager Manager;
    public readonly GameCameraController Follow;
    public readonly SceneObject GamOverPos;
    public readonly SceneObject GameOverCanvas;
    public readonly SceneObject PausePanel;
    public readonly SceneObject GameObj;
    public readonly Image Joystick;
    public readonly Image FireImage;
    public readonly AudioPlayer Music;
    public readonly TextLabel ShieldText;
    /// <summary>
    /// One instance per world, handed to the manager below, so a test can tell by reference which
    /// picture was shown.
    /// </summary>
    public readonly Sprite Success = HudKit.SuccessPicture();
    public readonly Sprite Fail = HudKit.FailPicture();

    public StageTwoWorld(int difficulty = 2, int destinations = 12, int spawnDelay = 5, int seed = 1, bool music = false, bool ads = false)
        : base(2, seed, difficulty, ads, music: music)
    {
        // A free label on no object. The tank writes its shield count here, and the dash shows
        // that nothing has been written yet.
        ShieldText = new TextLabel { Text = "-" };
        AddPlayerTank(new Vector3(405, 0, 360), new TankMovement { Health = 100, ShieldText = ShieldText });

        Base = new SceneObject("AirBase") { Tag = "FinalTarget" };
        Base.Transform.Position = new Vector3(452, 2, 380);
        BaseSystem = Base.AddComponent(new StageTargetSystem { Health = 300 });
        W.Add(Base);

        // Puts gate 0 at (70, 0, 170) and gate 1 at (95, 0, 430), both far from the base at x =
        // 452.
        for (int i = 0; i < 2; i++)
        {
            var gate = new SceneObject($"Gate{i}");
            gate.Transform.Position = new Vector3(70 + 25 * i, 0, 170 + 260 * i);
            // The clips move nothing, as their actions are empty. Tests read which clip is
            // current, so the names have to match those the manager plays.
            var shutter = gate.AddComponent(new AnimationPlayer()
                .Add(new AnimationClip("ShutterOpen", 0.8f, (_, _) => { }))
                .Add(new AnimationClip("ShutterClose", 1.2f, (_, _) => { })));
            Shutters.Add(shutter);
            // The spawn point must be a child of the gate, because the shutter's AnimationPlayer
            // is looked up on its parent.
            Gates.Add(gate.Add(new SceneObject($"SpawnPoint{i}")));
            W.Add(gate);
        }
        // Neighbouring points are 13 apart, from steps of 5 in x and 12 in z. The default twelve
        // end at (425, 0, 432).
        Dests = StageWorldKit.Points(W, "BotDest", destinations, i => new Vector3(370 + 5 * i, 0, 300 + 12 * i));

        (Shooting.MainCam, Follow) = StageWorldKit.MainCamera(W);
        GamOverPos = W.Add(new SceneObject("GamOverPos"));

        var ui = new SceneObject("Ui");
        (Joystick, Music, FireImage) = StageWorldKit.Controls(ui, StageTwoScene.GameMusic);
        GameObj = StageWorldKit.Hidden(ui, "MissionHud");
        (GameOverCanvas, var (_, _, _, retry, toMenu)) = StageWorldKit.ResultCanvas(ui, "CurrentScore", "BestScore");
        (PausePanel, var resume) = StageWorldKit.PauseStandIn(ui);
        var pause = ui.Add(new SceneObject("Pause"));
        var explosion = StageWorldKit.Explosion(ui);

        ManagerObject = new SceneObject("StageManager") { Tag = "StageManager" };
        // SpawnPoints and BotDestPos get copies, so a change to the manager's lists leaves Gates
        // and Dests as they were. The order of AirDrop matters: the third entry, the repair crate,
        // is the one a bot receives.
        Manager = ManagerObject.AddComponent(new IceStageManager
        {
            Enabled = false,
            Player = Player,
            MainTarget = Base,
            AirBase = BaseSystem,
            BotPrefab = StageTwoBot.Template,
            ExplosionEffect = explosion,
            GameOverCanvas = GameOverCanvas,
            GamOverPos = GamOverPos,
            PausePanel = PausePanel,
            GameObj = GameObj,
            MainCam = Follow,
            SecondsToSurvive = 300,
            TimerText = ui.AddComponent(new WorldText()),
            JoystickBtn1 = FireImage,
            JoystickBtn2 = Joystick,
            MissionSuccessIMG = Success,
            MissionFailIMG = Fail,
            MenuMusic = StageTwoScene.MenuMusic,
            GameMusic = StageTwoScene.GameMusic,
            AirDrop = new List<ObjectTemplate> { SupplyCrates.Missile, SupplyCrates.Shield, SupplyCrates.TankRepair },
            SpawnPoints = Gates.ToList(),
            BotSpawnDelay = spawnDelay,
            BotDestPos = Dests.ToList(),
        });
        // Bind takes its handlers in the order of the buttons: retry, menu, resume, pause.
        // Swapping two would still compile and only show up as a wrong action on press.
        new StageWorldKit.PanelButtons(retry, toMenu, resume, pause)
            .Bind(Manager.RetryGame, Manager.MainMenuButt, Manager.ResumeGame, Manager.PauseGame);

        // The manager goes in last, when the objects it refers to are already in the world.
        W.Add(ui);
        W.Add(ManagerObject);
    }

    /// <summary>
    /// Child 0 of the canvas has to be the picture, with the current and best score labels as its
    /// own children 0 and 1.
    /// </summary>
    public SceneObject ResultPicture => GameOverCanvas.GetChild(0);

    protected override Component Mission => Manager;
}

using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

/// <summary>
/// A bare stage-four world: the kept controller, a tank tagged "Player" on flat ground, checkpoints
/// every 100 along z with a spawn position beside each of the first ones, the manager (disabled, as
/// in the scene) with the real bot and crate templates, and the panels it drives.
/// </summary>
internal sealed class StageFourWorld : StageWorld<StagesBotIV>
{
    public readonly TextLabel ShieldText, HealthText;
    public readonly List<SceneObject> Checkpoints;
    public readonly List<SceneObject> Spawns;
    public readonly SceneObject ManagerObject;
    public readonly StageManagerIV Manager;
    public readonly GameCameraController Follow;
    public readonly SceneObject OverlookPoint;
    public readonly SceneObject GameOverCanvas;
    public readonly Image ResultPicture;
    public readonly TextLabel CurrentScore, BestScore;
    public readonly SceneObject PausePanel;
    public readonly Image Joystick, FireImage;
    public readonly AudioPlayer Music;
    public readonly SceneObject Explosion;
    public readonly Sprite Success = new("success", 4, 4, _ => { });
    public readonly Sprite Fail = new("fail", 4, 4, _ => { });

    public StageFourWorld(int difficulty = 1, int checkpoints = 10, int spawns = 6, int seed = 1, bool ads = false, bool music = false)
        : base(4, seed, difficulty, ads, music: music)
    {
        var ui = new SceneObject("Ui");
        ShieldText = ui.Add(new SceneObject("ShieldText")).AddComponent(new TextLabel { Text = "-" });
        HealthText = ui.Add(new SceneObject("HealthText")).AddComponent(new TextLabel { Text = "-" });

        AddPlayerTank(new Vector3(0, 1, -60), new TankMovement { Health = 100, ShieldText = ShieldText, HealthCountText = HealthText });

        Checkpoints = StageWorldKit.Points(W, "Checkpoint", checkpoints, i => new Vector3(0, 0, 100 * i));
        Spawns = StageWorldKit.Points(W, "BotSpawnPos", spawns, i => new Vector3(40, 0.3f, 100 * i + 45));

        Follow = StageWorldKit.MainCamera(W).Follow;
        OverlookPoint = W.Add(new SceneObject("GamOverCamPos"));

        (Joystick, Music, FireImage) = StageWorldKit.Controls(ui, StageFourScene.GameMusic);
        (GameOverCanvas, (ResultPicture, CurrentScore, BestScore, var retry, var toMenu)) = StageWorldKit.ResultCanvas(ui, "C_Score", "H_Score");
        (PausePanel, var resume) = StageWorldKit.PauseStandIn(ui);
        var pause = ui.Add(new SceneObject("PauseButt"));
        Explosion = StageWorldKit.Explosion(ui);

        ManagerObject = new SceneObject("GameManager") { Tag = "StageManager" };
        Manager = ManagerObject.AddComponent(new StageManagerIV
        {
            Enabled = false,
            BotPrefab = StageFourBot.Template,
            ExplosionEffect = Explosion,
            GameOverCanvas = GameOverCanvas,
            GamOverCamPos = OverlookPoint,
            PausePanel = PausePanel,
            MainCam = Follow,
            C_Score = CurrentScore,
            H_Score = BestScore,
            JoystickBtn1 = FireImage,
            JoystickBtn2 = Joystick,
            MissionSuccessIMG = Success,
            MissionFailIMG = Fail,
            MenuMusic = StageFourScene.MenuMusic,
            GameMusic = StageFourScene.GameMusic,
            AirDrop = new List<ObjectTemplate> { SupplyCrates.Missile, SupplyCrates.Shield },
            BotSpawnPos = Spawns.ToList(),
            CurrentPlayerPos = Checkpoints.ToList(),
        });
        new StageWorldKit.PanelButtons(retry, toMenu, resume, pause)
            .Bind(Manager.RetryGame, Manager.MainMenuButt, Manager.ResumeGame, Manager.PauseGame);
        W.Add(ui);
        W.Add(ManagerObject);
    }

    protected override Component Mission => Manager;

    /// <summary>Puts the tank at <paramref name="z"/> (x and height kept) and runs one physics step and its frame.</summary>
    public void TankAt(float z)
    {
        var p = Player.Transform.Position;
        Player.Transform.Position = new Vector3(p.X, p.Y, z);
        W.Frames(2, 0.02);
    }

    /// <summary>Walks the tank through checkpoints until <paramref name="index"/> is current.</summary>
    public void AdvanceTo(int index)
    {
        for (int guard = 0; Manager.CurrentCheckpoint != index && guard < 40; guard++)
            TankAt(Checkpoints[Manager.CurrentCheckpoint].Transform.Position.Z);
        Assert.Equal(index, Manager.CurrentCheckpoint);
        // Away from every checkpoint, so nothing more is released.
        TankAt(Checkpoints[index].Transform.Position.Z - 50);
    }

    // Shells and missiles here pass through, far from the course, so only the touches a test delivers count.
    protected override Vector3? ProjectileStart => new Vector3(500, 50, 500);
    protected override bool ProjectilesAreTriggers => true;
}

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
internal sealed class StageFourWorld : IDisposable
{
    public readonly TestWorld W;
    public readonly GodController God;
    public readonly SceneObject Player;
    public readonly TankShooting Shooting;
    public readonly TankMovement Movement;
    public readonly TextLabel ShieldText, HealthText;
    public readonly List<SceneObject> Checkpoints = new();
    public readonly List<SceneObject> Spawns = new();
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
    {
        W = StageWorldKit.Open(seed, 4);
        W.AddGround();
        God = StageWorldKit.Controller(W, 4, difficulty, ads);
        God.Music = music;

        var ui = new SceneObject("Ui");
        ShieldText = ui.Add(new SceneObject("ShieldText")).AddComponent(new TextLabel { Text = "-" });
        HealthText = ui.Add(new SceneObject("HealthText")).AddComponent(new TextLabel { Text = "-" });

        (Player, Shooting, Movement) = StageWorldKit.PlayerTank(W, new Vector3(0, 1, -60),
            new TankMovement { Health = 100, ShieldText = ShieldText, HealthCountText = HealthText });

        for (int i = 0; i < checkpoints; i++)
        {
            var c = new SceneObject($"Checkpoint{i}");
            c.Transform.Position = new Vector3(0, 0, 100 * i);
            Checkpoints.Add(W.Add(c));
        }
        for (int i = 0; i < spawns; i++)
        {
            var p = new SceneObject($"BotSpawnPos{i}");
            p.Transform.Position = new Vector3(40, 0.3f, 100 * i + 45);
            Spawns.Add(W.Add(p));
        }

        var cam = new SceneObject("Main Camera");
        cam.AddComponent(new Camera { IsMain = true });
        Follow = cam.AddComponent(new GameCameraController { Enabled = false });
        W.Add(cam);
        OverlookPoint = W.Add(new SceneObject("GamOverCamPos"));

        (Joystick, Music, FireImage) = StageWorldKit.Controls(ui, StageFourScene.GameMusic);
        GameOverCanvas = ui.Add(new SceneObject("GameOverCanvas"));
        var picture = GameOverCanvas.Add(new SceneObject("ResultPicture"));
        (ResultPicture, CurrentScore, BestScore, var retry, var toMenu) = StageWorldKit.ResultStandIn(picture, "C_Score", "H_Score");
        GameOverCanvas.SetActive(false);
        (PausePanel, var resume) = StageWorldKit.PauseStandIn(ui);
        var pause = ui.Add(new SceneObject("PauseButt"));
        Explosion = ui.Add(new SceneObject("Explosion"));
        Explosion.AddComponent(new ParticleEffect());
        Explosion.SetActive(false);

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
        retry.AddComponent(new Button()).Bind(Manager.RetryGame);
        toMenu.AddComponent(new Button()).Bind(Manager.MainMenuButt);
        resume.AddComponent(new Button()).Bind(Manager.ResumeGame);
        pause.AddComponent(new Button()).Bind(Manager.PauseGame);
        W.Add(ui);
        W.Add(ManagerObject);
    }

    public Runtime R => W.Runtime;
    public double Now => W.Time.Now;
    public IReadOnlyList<string> Log => W.Log;

    /// <summary>Starts the mission as the intro would and runs its first frame.</summary>
    public void Start()
    {
        Manager.Enabled = true;
        W.Frames(1);
    }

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

    public List<StagesBotIV> Bots => R.ComponentsOf<StagesBotIV>().Where(b => b.Object.Exists()).ToList();
    public List<SceneObject> Crates => R.ComponentsOf<AirDropScript>().Where(c => c.Object.Exists()).Select(c => c.Object).ToList();

    public SceneObject Projectile(string tag, SceneObject? shooter, int damage = 5)
    {
        var o = new SceneObject(tag) { Tag = tag };
        o.Transform.Position = new Vector3(500, 50, 500);
        o.AddComponent(new SphereCollider { Radius = 0.2f, IsTrigger = true });
        if (tag == "Bullet") o.AddComponent(new BulletScript { ParentGO = shooter, Damage = damage });
        else o.AddComponent(new MissileScript { Damage = damage });
        return W.Add(o);
    }

    public static void Touch(Component receiver, SceneObject other) => StageWorldKit.Touch(receiver, other);

    public void Dispose() => StageWorldKit.Close(W);
}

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
internal sealed class StageTwoWorld : IDisposable
{
    public readonly TestWorld W;
    public readonly GodController God;
    public readonly SceneObject Player;
    public readonly TankShooting Shooting;
    public readonly TankMovement Movement;
    public readonly SceneObject Base;
    public readonly StageTargetSystem BaseSystem;
    public readonly List<SceneObject> Gates = new();
    public readonly List<AnimationPlayer> Shutters = new();
    public readonly List<SceneObject> Dests = new();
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
    public readonly Sprite Success = HudKit.SuccessPicture();
    public readonly Sprite Fail = HudKit.FailPicture();

    public StageTwoWorld(int difficulty = 2, int destinations = 12, int spawnDelay = 5, int seed = 1, bool music = false, bool ads = false)
    {
        W = StageWorldKit.Open(seed, 2);
        W.AddGround();
        God = StageWorldKit.Controller(W, 2, difficulty, ads);
        God.Music = music;

        ShieldText = new TextLabel { Text = "-" };
        (Player, Shooting, Movement) = StageWorldKit.PlayerTank(W, new Vector3(405, 0, 360), new TankMovement { Health = 100, ShieldText = ShieldText });

        Base = new SceneObject("AirBase") { Tag = "FinalTarget" };
        Base.Transform.Position = new Vector3(452, 2, 380);
        BaseSystem = Base.AddComponent(new StageTargetSystem { Health = 300 });
        W.Add(Base);

        for (int i = 0; i < 2; i++)
        {
            var gate = new SceneObject($"Gate{i}");
            gate.Transform.Position = new Vector3(70 + 25 * i, 0, 170 + 260 * i);
            var shutter = gate.AddComponent(new AnimationPlayer()
                .Add(new AnimationClip("ShutterOpen", 0.8f, (_, _) => { }))
                .Add(new AnimationClip("ShutterClose", 1.2f, (_, _) => { })));
            Shutters.Add(shutter);
            Gates.Add(gate.Add(new SceneObject($"SpawnPoint{i}")));
            W.Add(gate);
        }
        for (int i = 0; i < destinations; i++)
        {
            var d = new SceneObject($"BotDest{i}");
            d.Transform.Position = new Vector3(370 + 5 * i, 0, 300 + 12 * i);
            Dests.Add(W.Add(d));
        }

        var cam = new SceneObject("Main Camera");
        Shooting.MainCam = cam.AddComponent(new Camera { IsMain = true });
        Follow = cam.AddComponent(new GameCameraController { Enabled = false });
        W.Add(cam);
        GamOverPos = W.Add(new SceneObject("GamOverPos"));

        var ui = new SceneObject("Ui");
        (Joystick, Music, FireImage) = StageWorldKit.Controls(ui, StageTwoScene.GameMusic);
        GameObj = ui.Add(new SceneObject("MissionHud"));
        GameObj.SetActive(false);
        GameOverCanvas = ui.Add(new SceneObject("GameOverCanvas"));
        var picture = GameOverCanvas.Add(new SceneObject("ResultPicture"));
        var (_, _, _, retry, toMenu) = StageWorldKit.ResultStandIn(picture, "CurrentScore", "BestScore");
        GameOverCanvas.SetActive(false);
        (PausePanel, var resume) = StageWorldKit.PauseStandIn(ui);
        var pause = ui.Add(new SceneObject("Pause"));
        var explosion = ui.Add(new SceneObject("Explosion"));
        explosion.AddComponent(new ParticleEffect());
        explosion.SetActive(false);

        ManagerObject = new SceneObject("StageManager") { Tag = "StageManager" };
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
        retry.AddComponent(new Button()).Bind(Manager.RetryGame);
        toMenu.AddComponent(new Button()).Bind(Manager.MainMenuButt);
        resume.AddComponent(new Button()).Bind(Manager.ResumeGame);
        pause.AddComponent(new Button()).Bind(Manager.PauseGame);

        W.Add(ui);
        W.Add(ManagerObject);
    }

    public Runtime R => W.Runtime;
    public double Now => W.Time.Now;
    public SceneObject ResultPicture => GameOverCanvas.GetChild(0);

    /// <summary>Lets game time pass with the manager still waiting, then enables it as the intro would.</summary>
    public void StartMissionAt(double gameTime)
    {
        while (W.Time.Now < gameTime - 1e-6) W.Runtime.RunFrame(Math.Min(0.1, gameTime - W.Time.Now));
        Manager.Enabled = true;
    }

    /// <summary>Runs frames until game time reaches <paramref name="gameTime"/>.</summary>
    public void RunUntil(double gameTime) => StageWorldKit.RunUntil(W, gameTime);

    public List<IceStagesBot> Bots => R.ComponentsOf<IceStagesBot>().Where(b => b.Object.Exists()).ToList();
    public List<SceneObject> Crates => R.ComponentsOf<AirDropScript>().Where(c => c.Object.Exists()).Select(c => c.Object).ToList();
    public int Logged(string line) => W.Log.Count(l => l == line);

    public SceneObject Projectile(string tag, SceneObject? shooter, int damage = 5)
    {
        var o = new SceneObject(tag) { Tag = tag };
        o.AddComponent(new SphereCollider { Radius = 0.2f });
        if (tag == "Bullet") o.AddComponent(new BulletScript { ParentGO = shooter, Damage = damage });
        else o.AddComponent(new MissileScript { Damage = damage });
        return W.Add(o);
    }

    public void Dispose() => StageWorldKit.Close(W);
}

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
internal sealed class StageOneWorld : IDisposable
{
    public readonly TestWorld W;
    public readonly GodController God;
    public readonly SceneObject Player;
    public readonly TankShooting Shooting;
    public readonly TankMovement Movement;
    public readonly SceneObject Base;
    public readonly StageTargetSystem BaseSystem;
    public readonly List<SceneObject> Spawns = new();
    public readonly List<SceneObject> Dests = new();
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

    public StageOneWorld(int difficulty = 1, int spawnPoints = 4, int destinations = 3, int crates = 4, int seed = 1, int stage = 1, bool ads = false)
    {
        W = StageWorldKit.Open(seed, 1);
        // Ground for the bots to stand on: without it they fall out of the world and are removed.
        W.AddGround();
        God = StageWorldKit.Controller(W, stage, difficulty, ads);
        (Player, Shooting, Movement) = StageWorldKit.PlayerTank(W, new Vector3(370, 0, 210), new TankMovement { Health = 100 });

        Base = new SceneObject("Base") { Tag = "FinalTarget" };
        Base.Transform.Position = new Vector3(405, 2, 130);
        BaseSystem = Base.AddComponent(new StageTargetSystem { Health = 250 });
        W.Add(Base);

        for (int i = 0; i < spawnPoints; i++)
        {
            var p = new SceneObject($"SpawnPoint{i}");
            p.Transform.Position = new Vector3(60 + 40 * i, 0, 400);
            Spawns.Add(W.Add(p));
        }
        for (int i = 0; i < destinations; i++)
        {
            var d = new SceneObject($"BotDest{i}");
            d.Transform.Position = new Vector3(345 + 10 * i, 0, 100 + 20 * i);
            Dests.Add(W.Add(d));
        }

        Camera = new SceneObject("Main Camera");
        Camera.AddComponent(new Camera { IsMain = true });
        Camera.AddComponent(new GameCameraController { Enabled = false });
        W.Add(Camera);
        SkyCamPos = W.Add(new SceneObject("SkyCamPos"));

        var ui = new SceneObject("Ui");
        (Joystick, Music, FireImage) = StageWorldKit.Controls(ui, StageOneScene.GameMusic);
        GameObj1 = ui.Add(new SceneObject("MissionHud"));
        GameObj1.SetActive(false);
        GameOverPanel = ui.Add(new SceneObject("GameOverPanel"));
        var (_, _, _, retry, toMenu) = StageWorldKit.ResultStandIn(GameOverPanel, "CurrentScore", "BestScore");
        GameOverPanel.SetActive(false);
        (PausePanel, var resume) = StageWorldKit.PauseStandIn(ui);
        var pause = ui.Add(new SceneObject("PauseButt"));
        var play = ui.Add(new SceneObject("PlayButton"));
        play.SetActive(false);
        var title = ui.Add(new SceneObject("SequenceText"));
        var controls = ui.Add(new SceneObject("GameComponents"));
        controls.SetActive(false);
        var column = ui.Add(new SceneObject("IntroColumn"));
        var planes = ui.Add(new SceneObject("SequencePlanes"));
        var explosion = ui.Add(new SceneObject("Explosion"));
        explosion.AddComponent(new ParticleEffect());
        explosion.SetActive(false);

        ManagerObject = new SceneObject("StageManager") { Tag = "StageManager" };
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
        Intro = ManagerObject.AddComponent(new StartSequence
        {
            PlayButton = play, GameComponents = controls, SM = ManagerObject, Cam = Camera,
            SequenceText = title, TankCamPos = Player, AnimationSequence = column,
        });
        retry.AddComponent(new Button()).Bind(Manager.RetryGame);
        toMenu.AddComponent(new Button()).Bind(Manager.MainMenuButt);
        resume.AddComponent(new Button()).Bind(Manager.ResumeGame);
        pause.AddComponent(new Button()).Bind(Manager.PauseGame);
        play.AddComponent(new Button()).Bind(Intro.StartMission);

        W.Add(ui);
        W.Add(ManagerObject);
    }

    public Runtime R => W.Runtime;
    public double Now => W.Time.Now;

    /// <summary>Lets game time pass with the manager still waiting, then enables it as the intro would.</summary>
    public void StartMissionAt(double gameTime)
    {
        while (W.Time.Now < gameTime - 1e-6) W.Runtime.RunFrame(Math.Min(0.1, gameTime - W.Time.Now));
        Manager.Enabled = true;
    }

    /// <summary>Runs frames until game time reaches <paramref name="gameTime"/>.</summary>
    public void RunUntil(double gameTime) => StageWorldKit.RunUntil(W, gameTime);

    public List<StagesBot> Bots => R.ComponentsOf<StagesBot>().Where(b => b.Object.Exists()).ToList();
    public List<SceneObject> Crates => R.ComponentsOf<AirDropScript>().Where(c => c.Object.Exists()).Select(c => c.Object).ToList();

    public SceneObject Projectile(string tag, SceneObject? shooter, int damage = 5)
    {
        var o = new SceneObject(tag) { Tag = tag };
        o.AddComponent(new SphereCollider { Radius = 0.2f });
        if (tag == "Bullet") o.AddComponent(new BulletScript { ParentGO = shooter, Damage = damage });
        else o.AddComponent(new MissileScript());
        return W.Add(o);
    }

    /// <summary>Delivers a contact of <paramref name="other"/> to a component, as the physics world does.</summary>
    public static void Touch(Component receiver, SceneObject other) => StageWorldKit.Touch(receiver, other);

    public void Dispose() => StageWorldKit.Close(W);
}

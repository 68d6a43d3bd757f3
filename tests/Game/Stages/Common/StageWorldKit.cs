using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

/// <summary>
/// The setup every bare stage world starts from: no advert left over from an earlier test, the menu and
/// the stage's own scene registered so the retry and main-menu buttons have somewhere to go, the kept
/// controller, and a tank tagged "Player".
/// </summary>
internal static class StageWorldKit
{
    public static TestWorld Open(int seed, int stage)
    {
        Loadads.showads = false;
        Loadads.interstitial = null;
        var w = new TestWorld(seed);
        w.Runtime.Scenes.Register(0, "menu", s => s.Add("MenuStandIn"));
        w.Runtime.Scenes.Register(stage, $"stage{stage}", s => s.Add("StageStandIn"));
        return w;
    }

    public static GodController Controller(TestWorld w, int stage, int difficulty, bool ads = false)
    {
        var god = new SceneObject("GodController") { Tag = "GodCon" };
        god.AddComponent(new AudioPlayer());
        var controller = god.AddComponent(new GodController());
        if (ads) god.AddComponent(new Loadads());
        w.Add(god);
        controller.StageNumber = stage;
        controller.LevelMode = difficulty;
        return controller;
    }

    public static (SceneObject Tank, TankShooting Shooting, TankMovement Movement) PlayerTank(TestWorld w, Vector3 at, TankMovement movement)
    {
        var tank = new SceneObject("PlayerTank") { Tag = "Player" };
        tank.Transform.Position = at;
        tank.AddComponent(new SphereCollider { Radius = 2 });
        var shooting = tank.AddComponent(new TankShooting());
        tank.AddComponent(movement);
        w.Add(tank);
        return (tank, shooting, movement);
    }

    /// <summary>Points named <paramref name="prefix"/>0, 1, ... placed by <paramref name="at"/>, each entered into the world.</summary>
    public static List<SceneObject> Points(TestWorld w, string prefix, int count, Func<int, Vector3> at)
    {
        var points = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            var p = new SceneObject($"{prefix}{i}");
            p.Transform.Position = at(i);
            points.Add(w.Add(p));
        }
        return points;
    }

    /// <summary>The "Main Camera": the main view and the follow camera, which stays off until the mission starts.</summary>
    public static (Camera View, GameCameraController Follow) MainCamera(TestWorld w)
    {
        var cam = new SceneObject("Main Camera");
        var view = cam.AddComponent(new Camera { IsMain = true });
        var follow = cam.AddComponent(new GameCameraController { Enabled = false });
        w.Add(cam);
        return (view, follow);
    }

    /// <summary>The hidden "Explosion" a manager copies for every blast.</summary>
    public static SceneObject Explosion(SceneObject ui)
    {
        var explosion = ui.Add(new SceneObject("Explosion"));
        explosion.AddComponent(new ParticleEffect());
        explosion.SetActive(false);
        return explosion;
    }

    /// <summary>Stand-ins for the joystick (which carries the stage's music) and the fire control, both off.</summary>
    public static (Image Joystick, AudioPlayer Music, Image Fire) Controls(SceneObject ui, AudioClip music)
    {
        var stick = ui.Add(new SceneObject("Joystick"));
        var joystick = stick.AddComponent(new Image { Enabled = false });
        var player = stick.AddComponent(new AudioPlayer { Clip = music, Loop = true, PlayWhenWoken = true, Enabled = false });
        var fire = ui.Add(new SceneObject("Fire")).AddComponent(new Image { Enabled = false });
        return (joystick, player, fire);
    }

    /// <summary>
    /// What the manager writes on a result panel: the picture on <paramref name="holder"/>, its children 0
    /// and 1 the two numbers, then the retry and main-menu buttons' objects.
    /// </summary>
    public static (Image Picture, TextLabel Score, TextLabel Best, SceneObject Retry, SceneObject Menu) ResultStandIn(SceneObject holder, string scoreName, string bestName)
    {
        var picture = holder.AddComponent(new Image());
        var score = holder.Add(new SceneObject(scoreName)).AddComponent(new TextLabel { Text = "-" });
        var best = holder.Add(new SceneObject(bestName)).AddComponent(new TextLabel { Text = "-" });
        var retry = holder.Add(new SceneObject("RetryButt"));
        var menu = holder.Add(new SceneObject("MainMenuButt"));
        return (picture, score, best, retry, menu);
    }

    /// <summary>
    /// The hidden "GameOverCanvas" whose child "ResultPicture" holds what the manager writes on a
    /// result panel (see <see cref="ResultStandIn"/>).
    /// </summary>
    public static (SceneObject Canvas, (Image Picture, TextLabel Score, TextLabel Best, SceneObject Retry, SceneObject Menu) Result) ResultCanvas(SceneObject ui, string scoreName, string bestName)
    {
        var canvas = ui.Add(new SceneObject("GameOverCanvas"));
        var picture = canvas.Add(new SceneObject("ResultPicture"));
        var result = ResultStandIn(picture, scoreName, bestName);
        canvas.SetActive(false);
        return (canvas, result);
    }

    /// <summary>A child of <paramref name="parent"/> that starts hidden, as the scene has it until the manager shows it.</summary>
    public static SceneObject Hidden(SceneObject parent, string name)
    {
        var o = parent.Add(new SceneObject(name));
        o.SetActive(false);
        return o;
    }

    /// <summary>The hidden "PausePanel" and its resume button's object.</summary>
    public static (SceneObject Panel, SceneObject Resume) PauseStandIn(SceneObject ui)
    {
        var panel = ui.Add(new SceneObject("PausePanel"));
        var resume = panel.Add(new SceneObject("ResumeButt"));
        panel.SetActive(false);
        return (panel, resume);
    }

    /// <summary>The objects of the retry, main-menu, resume and pause buttons, bound to a manager once it exists.</summary>
    public readonly record struct PanelButtons(SceneObject Retry, SceneObject Menu, SceneObject Resume, SceneObject Pause)
    {
        public void Bind(Action retry, Action menu, Action resume, Action pause)
        {
            Retry.AddComponent(new Button()).Bind(retry);
            Menu.AddComponent(new Button()).Bind(menu);
            Resume.AddComponent(new Button()).Bind(resume);
            Pause.AddComponent(new Button()).Bind(pause);
        }
    }

    /// <summary>
    /// Pauses through "PauseButt": game time stands still for <paramref name="pausedFrames"/> frames, the
    /// panel shows and the stage's player turns to the menu's music. Resumes through "ResumeButt": time
    /// runs again, the panel hides and the game's music comes back.
    /// </summary>
    public static void PauseThenResume(TestWorld w, SceneObject pausePanel, AudioPlayer music, AudioClip? menuMusic, AudioClip? gameMusic, int pausedFrames)
    {
        w.Press("PauseButt");
        Assert.Equal(0f, w.Runtime.Time.Scale);
        Assert.True(pausePanel.ActiveSelf);
        Assert.Same(menuMusic, music.Clip);
        double frozen = w.Time.Now;
        w.Frames(pausedFrames);
        Assert.Equal(frozen, w.Time.Now);

        w.Press("ResumeButt");
        Assert.Equal(1f, w.Runtime.Time.Scale);
        Assert.False(pausePanel.ActiveSelf);
        Assert.Same(gameMusic, music.Clip);
    }

    /// <summary>Runs frames until game time reaches <paramref name="gameTime"/>.</summary>
    public static void RunUntil(TestWorld w, double gameTime)
    {
        while (w.Time.Now < gameTime - 1e-9) w.Frames(1);
    }

    /// <summary>Delivers a contact of <paramref name="other"/> to a component, as the physics world does.</summary>
    public static void Touch(Component receiver, SceneObject other) =>
        receiver.RunCollision(new Collision(other, other.GetComponent<Collider>()!, other.Transform.Position, Vector3.UnitY, Vector3.Zero));

    public static void Close(TestWorld w)
    {
        Loadads.showads = false;
        w.Dispose();
    }
}

using System.Numerics;
using Ferrowind.Engine;
using static Ferrowind.Game.HudKit;

namespace Ferrowind.Game;

/// <summary>
/// The training ground, reached from the stage page of the menu: the proving ground's field, cover and
/// targets, the player's tank with the full stage interface, and patrol tanks that sweep the field, chase
/// the player and shoot back. It is no stage: it keeps no records and never ends; a destroyed patrol tank
/// comes back after a few seconds and a knocked-out player starts again at the start point.
/// </summary>
public static class TrainingGround
{
    public const int Index = 10;
    public const string SceneName = "training";

    /// <summary>Where the patrol tanks first stand and come back to, inside their patrol field.</summary>
    internal static readonly Vector3[] Posts =
    {
        new(-12, 0.4f, 40),
        new(50, 0.4f, -15),
        new(5, 0.4f, -55),
    };

    private static readonly Rgba Accent = Rgba.Hex(0xE38B2C);
    private static readonly Rgba Calm = Rgba.Hex(0x3F76BB);
    private static readonly Rgba Slate = new(0.09f, 0.12f, 0.16f, 0.92f);

    public static void Build(SceneBuilder scene)
    {
        // First in the scene: its frame step comes before the tank's, so it finds a knocked-out tank
        // before the tank's own death step would record a mission that never was.
        var range = scene.Add(new SceneObject("TrainingRange")).AddComponent(new TrainingRange());

        var (tank, ui) = ProvingGround.BuildField(scene);
        range.Tank = tank.Root;
        range.StartPosition = tank.Root.Transform.Position;
        range.StartRotation = tank.Root.Transform.Rotation;
        // Shells of the patrol tanks that strike the player's tank are counted from its own side.
        tank.Root.AddComponent(new TrainingHitLog { Range = range });

        // The card first, so the pause panel's veil lies over it.
        var tips = ControlTips.Build(ui.Panels);
        var (pausePanel, resume, menu, goal) = HudKit.PausePanel(ui.Panels, new Rgba(0, 0, 0, 0.55f), Slate, Accent, Calm);
        goal.Text = Goal;
        // Under the panel's box: the box's own lines (title, goal, resume, menu) fill it.
        var tipsSwitch = MakeButton(pausePanel, "TipsButt", new UiRect().Anchor(0.5f, 0.5f).At(0, -205).Sized(300, 44), "Tips: on", new Rgba(0.2f, 0.24f, 0.28f, 0.95f), 22);
        range.PausePanel = pausePanel;
        StageInterface.Bind(ui.Pause, range, range.PauseButt);
        StageInterface.Bind(resume, range, range.ResumeButt);
        StageInterface.Bind(menu, range, range.MainMenuButt);

        range.Banner = Label(ui.Panels, "KnockedOut", new UiRect().Anchor(0.5f, 0.5f).At(0, 120).Sized(760, 60), "", 34, Ink, bold: true);
        range.Banner.Object.SetActive(false);

        tips.BindSwitch(tipsSwitch);
        tips.Tank = tank.Root;
        foreach (var (button, control) in new[] { (ui.Fire, "Fire"), (ui.Missile, "Missile"), (ui.Scope, "Scope"), (ui.ShieldButt, "ShieldButt"), (ui.HealthButt, "HealthButt") })
        {
            string name = control;
            button.Bind(() => { if (tips.Exists()) tips.Used(name); });
        }
        scene.Add(ui.Root);

        ProvingGround.AddTargets(scene);
        foreach (var post in Posts)
        {
            var patrol = PatrolTank.Template.Build();
            patrol.Transform.LocalPosition = post;
            patrol.Transform.LocalRotation = PostRotation(post);
            scene.Add(patrol);
        }
    }

    /// <summary>Across the field, side on to its middle: the sweep has to come round before it finds the player.</summary>
    internal static Quaternion PostRotation(Vector3 post) => MathEx.LookRotation(new Vector3(post.Z, 0, -post.X), Vector3.UnitY);

    /// <summary>What the training ground is for, in the pause panel's goal line.</summary>
    public const string Goal = "Practise on the targets and the patrol tanks; nothing here is recorded";
}

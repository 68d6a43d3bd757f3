using Ferrowind.Engine;
using static Ferrowind.Game.HudKit;

namespace Ferrowind.Game;

/// <summary>
/// The stage's own screen interface: the intro's title and start button, the course read-out during
/// the mission, the pause panel and the result panel (its child 0 carries the result picture).
/// </summary>
internal sealed class StageFourHud
{
    public SceneObject Root = null!;
    public SceneObject SequenceText = null!;
    public SceneObject PlayButton = null!;
    public TextLabel CourseText = null!;
    public TextLabel BotDestroyed = null!;
    public SceneObject GameOverCanvas = null!;
    public TextLabel CurrentScore = null!;
    public TextLabel BestScore = null!;
    public SceneObject PausePanel = null!;
    public TextLabel PauseGoal = null!;
    private readonly List<(Button Button, Func<StageManagerIV, StartSequence, Action> Handler)> bindings = new();

    private static readonly Rgba Accent = Rgba.Hex(0xE38B2C);
    private static readonly Rgba Calm = Rgba.Hex(0x3F76BB);
    private static readonly Rgba Slate = new(0.09f, 0.12f, 0.16f, 0.9f);
    private static readonly Rgba Muted = Rgba.Hex(0xC9D2DC);

    public static StageFourHud Build()
    {
        var hud = new StageFourHud();
        var root = ScreenCanvas("StageCanvas");
        hud.Root = root;

        // The card in the menu and the intro name the stage alike.
        hud.SequenceText = IntroTitle(root, "STAGE 4 · " + MainMenuScene.Stages[3].Title.ToUpperInvariant(),
            "Push round the valley. Every checkpoint brings out more armour.", new Rgba(0.05f, 0.07f, 0.1f, 0.55f), Rgba.Hex(0xE8D9A8));

        var play = PlayButton(root, Accent);
        hud.PlayButton = play.Object;
        hud.bindings.Add((play.Button, (_, intro) => intro.StartMission));

        // The course read-out, in the interface's read-out column; it belongs to the mission's controls, so it shows with them.
        var course = Node(root, "CourseHud", StageInterface.ColumnSlot(StageInterface.ColumnFirstSlot, 70));
        course.AddComponent(new Image { Color = new Rgba(0.05f, 0.07f, 0.1f, 0.6f), CornerRadius = 12 });
        hud.CourseText = Label(course, "CourseText", new UiRect().Anchor(0.5f, 1).At(0, -6).Sized(310, 34), "NEXT CHECKPOINT  1 / 10", 23, Ink, bold: true);
        hud.BotDestroyed = Label(course, "BotDestroyed", new UiRect().Anchor(0.5f, 0).At(0, 4).Sized(310, 26), "TANKS DESTROYED  0", 19, Muted);
        course.SetActive(false);
        root.AddComponent(new ShowWith { Shown = course });

        hud.PausePanel = BuildPausePanel(root, hud);
        hud.GameOverCanvas = BuildGameOverCanvas(root, hud);
        return hud;
    }

    public void Bind(StageManagerIV manager, StartSequence intro)
    {
        foreach (var (button, handler) in bindings) button.Bind(handler(manager, intro));
    }

    private static SceneObject BuildPausePanel(SceneObject root, StageFourHud hud)
    {
        var (panel, resume, menu, goal) = PausePanel(root, new Rgba(0, 0, 0, 0.55f), Slate, Accent, Calm);
        hud.PauseGoal = goal;
        hud.bindings.Add((resume, (m, _) => m.ResumeGame));
        hud.bindings.Add((menu, (m, _) => m.MainMenuButt));
        return panel;
    }

    private static SceneObject BuildGameOverCanvas(SceneObject root, StageFourHud hud)
    {
        // A veil over the battlefield; the picture on child 0 sits on it, with the numbers and buttons laid over it.
        var (canvas, picture) = ResultCanvas(root, new Rgba(0.02f, 0.03f, 0.05f, 0.45f));
        var (score, best, retry, menu) = ResultNumbers(picture, "C_Score", "H_Score", Muted, Accent, Calm);
        hud.CurrentScore = score;
        hud.BestScore = best;
        hud.bindings.Add((retry, (m, _) => m.RetryGame));
        hud.bindings.Add((menu, (m, _) => m.MainMenuButt));
        canvas.SetActive(false);
        return canvas;
    }
}

/// <summary>Shows an object while the mission's fire control is up and the result panel's retry control is not.</summary>
public sealed class ShowWith : Component
{
    public SceneObject? Shown;

    protected override void AfterFrameStep()
    {
        if (Shown == null) return;
        bool want = Events.FindControl("Fire") != null && Events.FindControl("RetryButt") == null;
        if (Shown.ActiveSelf != want) Shown.SetActive(want);
    }
}

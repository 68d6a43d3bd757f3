using static Ferrowind.Game.HudKit;

namespace Ferrowind.Game;

/// <summary>
/// The stage's own screen interface: the intro's title and start button, the course read-out during
/// the mission, the pause panel and the result panel (its child 0 carries the result picture).
/// </summary>
internal sealed class StageFourHud : StageHud<StageManagerIV>
{
    public TextLabel CourseText = null!;
    public TextLabel BotDestroyed = null!;
    public SceneObject GameOverCanvas = null!;
    public TextLabel CurrentScore = null!;
    public TextLabel BestScore = null!;
    public TextLabel ResultWords = null!;

    private static readonly Rgba Accent = Rgba.Hex(0xE38B2C);
    private static readonly Rgba Calm = Rgba.Hex(0x3F76BB);
    private static readonly Rgba Slate = new(0.09f, 0.12f, 0.16f, 0.9f);
    private static readonly Rgba Muted = Rgba.Hex(0xC9D2DC);

    public static StageFourHud Build()
    {
        var hud = new StageFourHud();
        var root = hud.Root = ScreenCanvas("StageCanvas");
        // The card in the menu and the intro name the stage alike.
        hud.AddIntro("STAGE 4 · " + MainMenuScene.Stages[3].Title.ToUpperInvariant(),
            "Push round the valley. Every checkpoint brings out more armour.", new Rgba(0.05f, 0.07f, 0.1f, 0.55f), Rgba.Hex(0xE8D9A8), Accent);

        // The course read-out, in the interface's read-out column; it belongs to the mission's controls, so it shows with them.
        var course = Node(root, "CourseHud", StageInterface.ColumnSlot(StageInterface.ColumnFirstSlot, 70));
        course.AddComponent(new Image { Color = new Rgba(0.05f, 0.07f, 0.1f, 0.6f), CornerRadius = 12 });
        hud.CourseText = Label(course, "CourseText", new UiRect().Anchor(0.5f, 1).At(0, -6).Sized(310, 34), "NEXT CHECKPOINT  1 / 10", 23, Ink, bold: true);
        hud.BotDestroyed = Label(course, "BotDestroyed", new UiRect().Anchor(0.5f, 0).At(0, 4).Sized(310, 26), "TANKS DESTROYED  0", 19, Muted);
        course.SetActive(false);
        root.AddComponent(new ShowWith { Shown = course });

        hud.AddPausePanel(new Rgba(0, 0, 0, 0.55f), Slate, Accent, Calm, m => m.ResumeGame, m => m.MainMenuButt);
        hud.GameOverCanvas = BuildGameOverCanvas(root, hud);
        return hud;
    }

    private static SceneObject BuildGameOverCanvas(SceneObject root, StageFourHud hud)
    {
        // A veil over the battlefield; the picture on child 0 sits on it, with the numbers and buttons laid over it.
        var (canvas, picture) = ResultCanvas(root, new Rgba(0.02f, 0.03f, 0.05f, 0.45f));
        (hud.CurrentScore, hud.BestScore) = hud.AddResultNumbers(picture, "C_Score", "H_Score", Muted, Accent, Calm, m => m.RetryGame, m => m.MainMenuButt);
        hud.ResultWords = HudKit.ResultWords(picture);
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

/*
 * Builds the stage's screen canvas in code and hands its parts out through public fields. Build
 * makes the whole tree before any manager or intro is needed, and stores for each button a
 * function that will pick its handler. Bind has to run after it, because Build itself gives no
 * button an action. The play button, course read-out, pause panel and result panel all start
 * inactive. ShowWith switches the read-out by itself; the other three wait for whoever holds the
 * fields to activate them.
 */
using Ferrowind.Engine;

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
    /// <summary>
    /// Each entry pairs a button with a function from the manager and intro to the action it should
    /// run. The delay is needed because neither object is passed to Build.
    /// </summary>
    private readonly List<(Button Button, Func<StageManagerIV, StartSequence, Action> Handler)> bindings = new();

    private static readonly Rgba Ink = Rgba.Hex(0xF4F1E8);
    private static readonly Rgba Accent = Rgba.Hex(0xE38B2C);
    private static readonly Rgba Calm = Rgba.Hex(0x3F76BB);
    private static readonly Rgba Slate = new(0.09f, 0.12f, 0.16f, 0.9f);
    private static readonly Rgba Muted = Rgba.Hex(0xC9D2DC);

    /// <summary>
    /// Fills every public field before returning, partly here and partly in the two panel builders,
    /// so the null! initialisers hold only for an instance made without this method.
    /// </summary>
    public static StageFourHud Build()
    {
        var hud = new StageFourHud();
        var root = new SceneObject("StageCanvas");
        root.AddComponent(new Canvas { Mode = CanvasMode.Screen, SortOrder = 20 });
        root.AddComponent(new UiRect().Stretch());
        hud.Root = root;

        var title = Node(root, "SequenceText", new UiRect().Anchor(0.5f, 1).At(0, -60).Sized(900, 150));
        title.AddComponent(new Image { Color = new Rgba(0.05f, 0.07f, 0.1f, 0.55f), CornerRadius = 16 });
        Label(title, "Title", new UiRect().Anchor(0.5f, 1).At(0, -18).Sized(880, 60), "STAGE 4 · THE ADVANCE", 46, Ink, bold: true);
        Label(title, "Subtitle", new UiRect().Anchor(0.5f, 0).At(0, 22).Sized(880, 40),
            "Push round the valley. Every checkpoint brings out more armour.", 26, Rgba.Hex(0xE8D9A8));
        hud.SequenceText = title;

        var play = MakeButton(root, "PlayButton", new UiRect().Anchor(0.5f, 0).At(0, 90).Sized(380, 86), "START MISSION", Accent, 34);
        play.Object.SetActive(false);
        hud.PlayButton = play.Object;
        // The only button served by the intro; the panel buttons take their actions from the
        // manager.
        hud.bindings.Add((play.Button, (_, intro) => intro.StartMission));

        // The course read-out, top centre; it belongs to the mission's controls, so it shows with them.
        var course = Node(root, "CourseHud", new UiRect().Anchor(0.5f, 1).At(0, -18).Sized(470, 70));
        course.AddComponent(new Image { Color = new Rgba(0.05f, 0.07f, 0.1f, 0.6f), CornerRadius = 12 });
        // The text is a starting value. Nothing in this class updates it, so the holder of
        // CourseText must.
        hud.CourseText = Label(course, "CourseText", new UiRect().Anchor(0.5f, 1).At(0, -6).Sized(450, 34), "NEXT CHECKPOINT  1 / 10", 26, Ink, bold: true);
        hud.BotDestroyed = Label(course, "BotDestroyed", new UiRect().Anchor(0.5f, 0).At(0, 4).Sized(450, 26), "TANKS DESTROYED  0", 19, Muted);
        course.SetActive(false);
        // The component goes on the root and not on the read-out it toggles, so hiding the
        // read-out does not deactivate the object that has to show it again.
        root.AddComponent(new ShowWith { Shown = course });

        hud.PausePanel = BuildPausePanel(root, hud);
        hud.GameOverCanvas = BuildGameOverCanvas(root, hud);
        return hud;
    }

    /// <summary>
    /// Resolves each stored function against the given objects and attaches the result. Both main
    /// menu buttons, on the pause and result panels, end up with the manager's MainMenuButt.
    /// </summary>
    public void Bind(StageManagerIV manager, StartSequence intro)
    {
        foreach (var (button, handler) in bindings) button.Bind(handler(manager, intro));
    }

    /// <summary>
    /// Takes the hud only to add its two buttons to the bindings; the caller stores the returned
    /// panel.
    /// </summary>
    private static SceneObject BuildPausePanel(SceneObject root, StageFourHud hud)
    {
        var panel = Node(root, "PausePanel", new UiRect().Stretch());
        panel.AddComponent(new Image { Color = new Rgba(0, 0, 0, 0.55f) });
        var box = Node(panel, "Box", new UiRect().Anchor(0.5f, 0.5f).Sized(440, 330));
        box.AddComponent(new Image { Color = Slate, CornerRadius = 18 });
        Label(box, "Title", new UiRect().Anchor(0.5f, 1).At(0, -30).Sized(400, 60), "PAUSED", 46, Ink, bold: true);
        var resume = MakeButton(box, "ResumeButt", new UiRect().Anchor(0.5f, 0.5f).At(0, -10).Sized(300, 72), "Resume", Accent, 30);
        hud.bindings.Add((resume.Button, (m, _) => m.ResumeGame));
        var menu = MakeButton(box, "MainMenuButt", new UiRect().Anchor(0.5f, 0).At(0, 40).Sized(300, 64), "Main menu", Calm, 28);
        hud.bindings.Add((menu.Button, (m, _) => m.MainMenuButt));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Also sets CurrentScore and BestScore on the hud. The picture must stay the first node added
    /// to the canvas, or it loses its place as child 0.
    /// </summary>
    private static SceneObject BuildGameOverCanvas(SceneObject root, StageFourHud hud)
    {
        var canvas = Node(root, "GameOverCanvas", new UiRect().Stretch());
        // A veil over the battlefield; the picture on child 0 sits on it.
        canvas.AddComponent(new Image { Color = new Rgba(0.02f, 0.03f, 0.05f, 0.45f) });
        // Child 0: the result picture, with the numbers and buttons laid over it.
        var picture = Node(canvas, "ResultPicture", new UiRect().Anchor(0.5f, 0.5f).Sized(StageOneHud.PanelWidth, StageOneHud.PanelHeight));
        // With PreserveAspect off the sprite is not held to its own proportions, so the
        // rectangle's size decides its shape.
        picture.AddComponent(new Image { Sprite = StageOneHud.FailPicture(), PreserveAspect = false });
        // The two scores sit 300 apart and are 240 wide, which leaves a gap of 60 between them.
        hud.CurrentScore = Label(picture, "C_Score", new UiRect().Anchor(0.5f, 0.5f).At(-150, 10).Sized(240, 90), "0", 72, Ink, bold: true);
        Label(hud.CurrentScore.Object, "Caption", new UiRect().Anchor(0.5f, 0).At(0, -34).Sized(260, 30), "HITS THIS MISSION", 20, Muted);
        hud.BestScore = Label(picture, "H_Score", new UiRect().Anchor(0.5f, 0.5f).At(150, 10).Sized(240, 90), "0", 72, Rgba.Hex(0xF2C14E), bold: true);
        Label(hud.BestScore.Object, "Caption", new UiRect().Anchor(0.5f, 0).At(0, -34).Sized(260, 30), "BEST AT THIS DIFFICULTY", 20, Muted);
        // ShowWith looks up a control by this same name, so a rename here has to be made there
        // too.
        var retry = MakeButton(picture, "RetryButt", new UiRect().Anchor(0.5f, 0).At(-130, 44).Sized(230, 70), "Retry", Accent, 30);
        hud.bindings.Add((retry.Button, (m, _) => m.RetryGame));
        var menu = MakeButton(picture, "MainMenuButt", new UiRect().Anchor(0.5f, 0).At(130, 44).Sized(230, 70), "Main menu", Calm, 30);
        hud.bindings.Add((menu.Button, (m, _) => m.MainMenuButt));
        canvas.SetActive(false);
        return canvas;
    }

    // ------------------------------------------------------------------ widget helpers

    private static SceneObject Node(SceneObject parent, string name, UiRect rect)
    {
        var o = parent.Add(new SceneObject(name) { Layer = Layers.Ui });
        o.AddComponent(rect);
        return o;
    }

    private static TextLabel Label(SceneObject parent, string name, UiRect rect, string text, float size, Rgba colour, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var o = Node(parent, name, rect);
        return o.AddComponent(new TextLabel { Text = text, FontSize = size, Color = colour, Bold = bold, Align = align });
    }

    /// <summary>
    /// Returns both halves because callers activate or hide the object, while the bindings need the
    /// button.
    /// </summary>
    private static (SceneObject Object, Button Button) MakeButton(SceneObject parent, string name, UiRect rect, string text, Rgba colour, float fontSize)
    {
        var o = Node(parent, name, rect);
        o.AddComponent(new Image { Color = colour, CornerRadius = 14 });
        var button = o.AddComponent(new Button { Tint = colour });
        Label(o, "Label", new UiRect().Stretch(), text, fontSize, Ink, bold: true);
        return (o, button);
    }
}

/// <summary>Shows an object while the mission's fire control is up and the result panel's retry control is not.</summary>
public sealed class ShowWith : Component
{
    public SceneObject? Shown;

    protected override void AfterFrameStep()
    {
        if (Shown == null) return;
        // With "Fire" found and "RetryButt" absent the result is true; once both are found it
        // turns false, and without "Fire" it is false whatever the other gives.
        bool want = Events.FindControl("Fire") != null && Events.FindControl("RetryButt") == null;
        // Calls SetActive only when the state differs, so an unchanged frame costs just the
        // lookups.
        if (Shown.ActiveSelf != want) Shown.SetActive(want);
    }
}

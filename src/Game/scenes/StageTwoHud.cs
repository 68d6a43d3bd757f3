/*
 * Builds the ice stage's interface as one object tree under a screen canvas and wires its buttons
 * in a second step. Build creates the title, start button, base health bar and two panels, keeping
 * references to the parts that are shown, hidden or updated later. While doing so it records each
 * button in a list, because the manager and the intro that will handle the clicks are not passed
 * to it. Bind must follow Build; it walks that list and attaches the handlers. Apart from the
 * title, the sections start inactive, so other code has to switch them on.
 */
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The ice stage's own screen interface: the intro's title and start button, the air base's health bar
/// during the mission, the pause panel and the result panel (a picture carrying the two numbers).
/// </summary>
internal sealed class StageTwoHud
{
    public SceneObject Root = null!;
    public SceneObject SequenceText = null!;
    public SceneObject PlayButton = null!;
    public SceneObject MissionHud = null!;
    public Slider BaseBar = null!;
    public SceneObject GameOverCanvas = null!;
    public SceneObject PausePanel = null!;
    /// <summary>
    /// Each entry pairs a button with a function that picks its handler from the two objects given
    /// to Bind. A new button needs an entry here, or Bind passes it by.
    /// </summary>
    private readonly List<(Button Button, Func<IceStageManager, StartSequence, Action> Handler)> bindings = new();

    private static readonly Rgba Ink = Rgba.Hex(0xF4F1E8);
    private static readonly Rgba Accent = Rgba.Hex(0x2F9FD0);
    private static readonly Rgba Calm = Rgba.Hex(0x44586E);
    private static readonly Rgba Frost = Rgba.Hex(0xCFE7F4);
    private static readonly Rgba Slate = new(0.07f, 0.11f, 0.16f, 0.92f);

    /// <summary>
    /// The parameter sets both the top of the bar's range and its starting value. The two panels
    /// are built last, which makes them later children of the root than the title, start button and
    /// mission bar their dims are to cover.
    /// </summary>
    public static StageTwoHud Build(int baseHealth)
    {
        var hud = new StageTwoHud();
        var root = new SceneObject("StageCanvas");
        root.AddComponent(new Canvas { Mode = CanvasMode.Screen, SortOrder = 20 });
        root.AddComponent(new UiRect().Stretch());
        hud.Root = root;

        var title = Node(root, "SequenceText", new UiRect().Anchor(0.5f, 1).At(0, -60).Sized(900, 150));
        title.AddComponent(new Image { Color = new Rgba(0.04f, 0.08f, 0.13f, 0.55f), CornerRadius = 16 });
        Label(title, "Title", new UiRect().Anchor(0.5f, 1).At(0, -18).Sized(880, 60), "STAGE 2 · ICE FIELD", 46, Ink, bold: true);
        Label(title, "Subtitle", new UiRect().Anchor(0.5f, 0).At(0, 22).Sized(880, 40),
            "Winter armour rolls out of the hangars. Guard the air base.", 26, Frost);
        hud.SequenceText = title;

        var play = MakeButton(root, "PlayButton", new UiRect().Anchor(0.5f, 0).At(0, 90).Sized(380, 86), "START MISSION", Accent, 34);
        // Hiding the button does not affect its wiring, since Bind works from the recorded
        // component and not from what is active.
        play.Object.SetActive(false);
        hud.PlayButton = play.Object;
        // StartMission is handed over here, not called; it runs on the click. The unused first
        // parameter is the manager.
        hud.bindings.Add((play.Button, (_, intro) => intro.StartMission));

        var mission = Node(root, "MissionHud", new UiRect().Stretch());
        mission.SetActive(false);
        hud.MissionHud = mission;
        var baseBox = Node(mission, "AirBaseHealth", new UiRect().Anchor(0.5f, 1).At(0, -18).Sized(500, 64));
        baseBox.AddComponent(new Image { Color = new Rgba(0.04f, 0.08f, 0.13f, 0.6f), CornerRadius = 12 });
        Label(baseBox, "Caption", new UiRect().Anchor(0, 0.5f).At(16, 0).Sized(130, 40), "AIR BASE", 24, Ink, bold: true, align: TextAlign.Left);
        var bar = Node(baseBox, "Bar", new UiRect().Anchor(1, 0.5f).At(-16, 0).Sized(330, 24));
        hud.BaseBar = bar.AddComponent(new Slider { Min = 0, Max = baseHealth, Fill = Rgba.Hex(0x5CC8F0), Back = new Rgba(0, 0, 0, 0.6f) });
        // The bar starts full: a base health of 200 gives a range of 0 to 200 and a value of 200.
        hud.BaseBar.Value = baseHealth;

        hud.PausePanel = BuildPausePanel(root, hud);
        hud.GameOverCanvas = BuildGameOverCanvas(root, hud);
        return hud;
    }

    /// <summary>
    /// Neither argument may be null: every handler is taken from one of them during this loop, so a
    /// null fails here and not at the first click.
    /// </summary>
    public void Bind(IceStageManager manager, StartSequence intro)
    {
        foreach (var (button, handler) in bindings) button.Bind(handler(manager, intro));
    }

    /// <summary>
    /// The hud is passed in only so that the panel's buttons can join its bindings; the caller
    /// stores the returned panel.
    /// </summary>
    private static SceneObject BuildPausePanel(SceneObject root, StageTwoHud hud)
    {
        var panel = Node(root, "PausePanel", new UiRect().Stretch());
        panel.AddComponent(new Image { Color = new Rgba(0, 0.02f, 0.05f, 0.55f) });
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
    /// The result panel: child 0 is the picture, and the picture's children 0 and 1 are the result and
    /// the best result, as the manager expects.
    /// </summary>
    private static SceneObject BuildGameOverCanvas(SceneObject root, StageTwoHud hud)
    {
        var canvas = Node(root, "GameOverCanvas", new UiRect().Stretch());
        // A dim over the field and the controls, which stay on screen under the results.
        canvas.AddComponent(new Image { Color = new Rgba(0.02f, 0.04f, 0.07f, 0.55f) });
        var picture = Node(canvas, "ResultPicture", new UiRect().Anchor(0.5f, 0.5f).Sized(StageOneHud.PanelWidth, StageOneHud.PanelHeight));
        picture.AddComponent(new Image { Sprite = StageOneHud.FailPicture(), PreserveAspect = false });
        // The two numbers must stay the first nodes added to the picture, in this order, because
        // they are found by child index. Their captions hang under the numbers themselves, and the
        // buttons come afterwards, so neither shifts those indexes.
        var score = Label(picture, "CurrentScore", new UiRect().Anchor(0.5f, 0.5f).At(-150, 10).Sized(240, 90), "0", 72, Ink, bold: true);
        Label(score.Object, "Caption", new UiRect().Anchor(0.5f, 0).At(0, -34).Sized(260, 30), "HITS THIS MISSION", 20, Frost);
        var best = Label(picture, "BestScore", new UiRect().Anchor(0.5f, 0.5f).At(150, 10).Sized(240, 90), "0", 72, Rgba.Hex(0xF2C14E), bold: true);
        Label(best.Object, "Caption", new UiRect().Anchor(0.5f, 0).At(0, -34).Sized(260, 30), "BEST AT THIS DIFFICULTY", 20, Frost);
        // CombatFeedback looks this control up by its name to stop drawing the reticle and hit
        // marks, so renaming it would leave them over the results. The two buttons' centres are
        // 260 apart and each is 230 wide, leaving a gap of 30.
        var retry = MakeButton(picture, "RetryButt", new UiRect().Anchor(0.5f, 0).At(-130, 44).Sized(230, 70), "Retry", Accent, 30);
        hud.bindings.Add((retry.Button, (m, _) => m.RetryGame));
        var menu = MakeButton(picture, "MainMenuButt", new UiRect().Anchor(0.5f, 0).At(130, 44).Sized(230, 70), "Main menu", Calm, 30);
        hud.bindings.Add((menu.Button, (m, _) => m.MainMenuButt));
        canvas.SetActive(false);
        return canvas;
    }

    /// <summary>
    /// Adds the node at the end of the parent's children, so the order of calls decides the child
    /// indexes.
    /// </summary>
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

    private static (SceneObject Object, Button Button) MakeButton(SceneObject parent, string name, UiRect rect, string text, Rgba colour, float fontSize)
    {
        var o = Node(parent, name, rect);
        o.AddComponent(new Image { Color = colour, CornerRadius = 14 });
        var button = o.AddComponent(new Button { Tint = colour });
        Label(o, "Label", new UiRect().Stretch(), text, fontSize, Ink, bold: true);
        return (o, button);
    }
}

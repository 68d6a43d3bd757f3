/*
 * Builds the stage's screen interface in code as a tree of scene objects and keeps references to
 * the parts other code must reach. Build creates the whole tree, with the play button, mission bar
 * and both panels switched off, and records which method each button will call. Those methods
 * belong to objects that do not exist yet: the scene builds this interface, passes its parts to
 * the manager and the intro, and only then calls Bind to attach the handlers. The result pictures
 * are painted separately and need no instance.
 */
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The stage's own screen interface: the intro's title and start button, the base's health bar and the
/// pause button during the mission, the pause panel and the result panel.
/// </summary>
internal sealed class StageOneHud
{
    /// <summary>
    /// Build assigns this and the other null! fields before it returns. An instance made with new
    /// alone would hold nulls, so get one from Build.
    /// </summary>
    public SceneObject Root = null!;
    public TextLabel TimerText = null!;
    public SceneObject SequenceText = null!;
    public SceneObject PlayButton = null!;
    public SceneObject MissionHud = null!;
    public Slider BaseBar = null!;
    public SceneObject GameOverPanel = null!;
    public SceneObject PausePanel = null!;
    /// <summary>
    /// Each entry picks a method once the manager and intro are known. Storing a function instead
    /// of the method itself lets the buttons be built before either object exists.
    /// </summary>
    private readonly List<(Button Button, Func<StageManager, StartSequence, Action> Handler)> bindings = new();

    private static readonly Rgba Ink = Rgba.Hex(0xF4F1E8);
    private static readonly Rgba Accent = Rgba.Hex(0xE38B2C);
    private static readonly Rgba Calm = Rgba.Hex(0x3F76BB);
    private static readonly Rgba Slate = new(0.09f, 0.12f, 0.16f, 0.9f);

    public static StageOneHud Build()
    {
        var hud = new StageOneHud();
        var root = new SceneObject("StageCanvas");
        root.AddComponent(new Canvas { Mode = CanvasMode.Screen, SortOrder = 20 });
        root.AddComponent(new UiRect().Stretch());
        hud.Root = root;

        // The survival timer's label: written, never shown.
        var timer = Node(root, "TimerText", new UiRect().Anchor(0, 1).At(20, -20).Sized(200, 40));
        hud.TimerText = timer.AddComponent(new TextLabel { Text = "", FontSize = 26, Align = TextAlign.Left });

        // Intro title.
        var title = Node(root, "SequenceText", new UiRect().Anchor(0.5f, 1).At(0, -60).Sized(900, 150));
        title.AddComponent(new Image { Color = new Rgba(0.05f, 0.07f, 0.1f, 0.55f), CornerRadius = 16 });
        Label(title, "Title", new UiRect().Anchor(0.5f, 1).At(0, -18).Sized(880, 60), "STAGE 1 · BASE DEFENCE", 46, Ink, bold: true);
        Label(title, "Subtitle", new UiRect().Anchor(0.5f, 0).At(0, 22).Sized(880, 40),
            "Enemy armour is closing on the base. Hold the line.", 26, Rgba.Hex(0xE8D9A8));
        hud.SequenceText = title;

        var play = MakeButton(root, "PlayButton", new UiRect().Anchor(0.5f, 0).At(0, 90).Sized(380, 86), "START MISSION", Accent, 34);
        play.Object.SetActive(false);
        hud.PlayButton = play.Object;
        hud.bindings.Add((play.Button, (_, intro) => intro.StartMission));

        // During the mission: the base's bar at the top (the pause control is the interface's).
        var mission = Node(root, "MissionHud", new UiRect().Stretch());
        mission.SetActive(false);
        hud.MissionHud = mission;
        var baseBox = Node(mission, "BaseHealth", new UiRect().Anchor(0.5f, 1).At(0, -18).Sized(470, 64));
        baseBox.AddComponent(new Image { Color = new Rgba(0.05f, 0.07f, 0.1f, 0.6f), CornerRadius = 12 });
        Label(baseBox, "Caption", new UiRect().Anchor(0, 0.5f).At(16, 0).Sized(90, 40), "BASE", 24, Ink, bold: true, align: TextAlign.Left);
        var bar = Node(baseBox, "Bar", new UiRect().Anchor(1, 0.5f).At(-16, 0).Sized(340, 24));
        // Max and the starting value both come from the scene's BaseHealth, 250, so the bar opens
        // full. The scene later gives this slider to the base's system as its UIHealth.
        hud.BaseBar = bar.AddComponent(new Slider { Min = 0, Max = StageOneScene.BaseHealth, Fill = Rgba.Hex(0x4FC35A), Back = new Rgba(0, 0, 0, 0.6f) });
        hud.BaseBar.Value = StageOneScene.BaseHealth;

        hud.PausePanel = BuildPausePanel(root, hud);
        hud.GameOverPanel = BuildGameOverPanel(root, hud);
        return hud;
    }

    public void Bind(StageManager manager, StartSequence intro)
    {
        // Each stored function runs here and returns a method of the given manager or intro, so
        // the buttons call those two objects. This must follow Build, because the panels add their
        // entries while being built.
        foreach (var (button, handler) in bindings) button.Bind(handler(manager, intro));
    }

    private static SceneObject BuildPausePanel(SceneObject root, StageOneHud hud)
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
    /// Shared by the panel's rectangle and the painted picture, so the image fits undistorted
    /// although its aspect is not preserved. ResultPicture also holds fixed pixel positions suited
    /// to this size, which must be moved by hand if it changes.
    /// </summary>
    public const int PanelWidth = 640, PanelHeight = 470;

    private static SceneObject BuildGameOverPanel(SceneObject root, StageOneHud hud)
    {
        var panel = Node(root, "GameOverPanel", new UiRect().Anchor(0.5f, 0.5f).Sized(PanelWidth, PanelHeight));
        panel.AddComponent(new Image { Sprite = FailPicture(), PreserveAspect = false });
        // Children 0 and 1 carry the two numbers the manager writes; each has its caption underneath.
        var score = Label(panel, "CurrentScore", new UiRect().Anchor(0.5f, 0.5f).At(-150, 10).Sized(240, 90), "0", 72, Ink, bold: true);
        // The caption is a child of the number, not of the panel. On the panel it would take index
        // 1 and push the best score to 2, breaking the child order described above.
        Label(score.Object, "Caption", new UiRect().Anchor(0.5f, 0).At(0, -34).Sized(260, 30), "HITS THIS MISSION", 20, Rgba.Hex(0xC9D2DC));
        var best = Label(panel, "BestScore", new UiRect().Anchor(0.5f, 0.5f).At(150, 10).Sized(240, 90), "0", 72, Rgba.Hex(0xF2C14E), bold: true);
        Label(best.Object, "Caption", new UiRect().Anchor(0.5f, 0).At(0, -34).Sized(260, 30), "BEST AT THIS DIFFICULTY", 20, Rgba.Hex(0xC9D2DC));
        var retry = MakeButton(panel, "RetryButt", new UiRect().Anchor(0.5f, 0).At(-130, 44).Sized(230, 70), "Retry", Accent, 30);
        hud.bindings.Add((retry.Button, (m, _) => m.RetryGame));
        var menu = MakeButton(panel, "MainMenuButt", new UiRect().Anchor(0.5f, 0).At(130, 44).Sized(230, 70), "Main menu", Calm, 30);
        hud.bindings.Add((menu.Button, (m, _) => m.MainMenuButt));
        panel.SetActive(false);
        return panel;
    }

    // ------------------------------------------------------------------ result pictures

    public static Sprite SuccessPicture() => ResultPicture("result-success", "MISSION COMPLETE", Rgba.Hex(0x3E9B4F), success: true);
    public static Sprite FailPicture() => ResultPicture("result-fail", "MISSION FAILED", Rgba.Hex(0xB5392B), success: false);

    private static Sprite ResultPicture(string name, string words, Rgba banner, bool success) =>
        StageOneKit.Picture(name, PanelWidth, PanelHeight, c =>
        {
            StageOneKit.RoundRect(c, 0, 0, c.Width, c.Height, 22, new Rgba(0.07f, 0.09f, 0.12f, 0.94f));
            StageOneKit.RoundRect(c, 6, 6, c.Width - 6, 120, 18, banner);
            // Repaints the banner's last 20 rows in a darker shade. The strip runs the full width,
            // so the rounded bottom corners become square, and alpha is set to 1 to keep it opaque
            // whatever Scaled does to it.
            for (int y = 100; y < 120; y++)
                for (int x = 6; x < c.Width - 6; x++) c.Set(x, y, banner.Scaled(0.8f) with { A = 1 });
            // "MISSION COMPLETE" has 16 characters and gets 5; "MISSION FAILED" has 14 and keeps
            // 6.
            StageOneKit.PaintWords(c, words, c.Width / 2, 62, words.Length > 14 ? 5 : 6, new Rgba(1, 1, 1, 0.97f));
            // Two stat plates behind the numbers.
            StageOneKit.RoundRect(c, 52, 150, 302, 320, 14, new Rgba(1, 1, 1, 0.06f));
            StageOneKit.RoundRect(c, 338, 150, 588, 320, 14, new Rgba(1, 1, 1, 0.06f));
            // A star for a win, a cracked shield for a loss, on the banner's left.
            var mark = new Rgba(1, 1, 1, 0.9f);
            // The mark is tested in its own 60 by 60 square and blended in at offset (20, 32). Its
            // centre lands at (50, 62), level with the words painted at y 62.
            for (int y = 0; y < 60; y++)
                for (int x = 0; x < 60; x++)
                {
                    float dx = x - 30, dy = y - 30;
                    bool inside;
                    if (success)
                    {
                        float a = MathF.Atan2(dy, dx), r = MathF.Sqrt(dx * dx + dy * dy);
                        // The absolute value of k peaks every 180 / 2.5 = 72 degrees, which gives
                        // five points. At a peak the radius reaches 13 + 11.7 = 24.7 pixels, and
                        // between peaks it falls to 13. Taking the absolute value also hides the
                        // sign change where Atan2 wraps from pi to -pi.
                        float k = MathF.Cos(2.5f * (a + MathF.PI / 2)) ;
                        inside = r < 13 + 13 * MathF.Abs(k) * 0.9f && r < 27;
                    }
                    else
                    {
                        // Half the shield's width: 22 as far as the middle row, then shrinking
                        // evenly towards a tip, for example 22 * 15 / 30 = 11 at y 45.
                        float half = y < 30 ? 22 : 22 * (60 - y) / 30f;
                        // The second test leaves out a slanted band 4.4 pixels wide, the crack,
                        // which shifts 0.3 pixels sideways per row.
                        inside = MathF.Abs(dx) < half && MathF.Abs(dx - (y - 30) * 0.3f) > 2.2f;
                    }
                    if (inside) c.Blend(20 + x, 32 + y, mark);
                }
        });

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
    /// Returns both halves because callers use them separately: the object to show or hide, the
    /// button to register for Bind.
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

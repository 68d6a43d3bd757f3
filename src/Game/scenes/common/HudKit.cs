namespace Ferrowind.Game;

/// <summary>
/// Builds the parts of a stage's hud, the widgets and panels the stages' screens have in common: every
/// stage builds its intro title, start button, pause panel, base bar and result numbers the same way, so
/// they are made here once and each stage gives its colours (see <see cref="StageHud{TManager}"/>).
/// </summary>
internal static class HudKit
{
    public static readonly Rgba Ink = Rgba.Hex(0xF4F1E8);

    /// <summary>A screen canvas over the whole view, above the mission's controls.</summary>
    public static SceneObject ScreenCanvas(string name)
    {
        var root = new SceneObject(name);
        root.AddComponent(new Canvas { Mode = CanvasMode.Screen, SortOrder = 20 });
        root.AddComponent(new UiRect().Stretch());
        return root;
    }

    /// <summary>The intro's "SequenceText": a plate with the stage's title and a line under it.</summary>
    public static SceneObject IntroTitle(SceneObject root, string title, string subtitle, Rgba plate, Rgba subtitleColour)
    {
        var box = Node(root, "SequenceText", new UiRect().Anchor(0.5f, 1).At(0, -60).Sized(900, 150));
        box.AddComponent(new Image { Color = plate, CornerRadius = 16 });
        Label(box, "Title", new UiRect().Anchor(0.5f, 1).At(0, -18).Sized(880, 60), title, 46, Ink, bold: true);
        Label(box, "Subtitle", new UiRect().Anchor(0.5f, 0).At(0, 22).Sized(880, 40), subtitle, 26, subtitleColour);
        return box;
    }

    /// <summary>The intro's "PlayButton", hidden until the intro has run.</summary>
    public static (SceneObject Object, Button Button) PlayButton(SceneObject root, Rgba accent)
    {
        var play = MakeButton(root, "PlayButton", new UiRect().Anchor(0.5f, 0).At(0, 90).Sized(380, 86), "START MISSION", accent, 34);
        play.Object.SetActive(false);
        return play;
    }

    /// <summary>The "PausePanel" with the mission's goal in a line, a resume and a main-menu button, hidden.</summary>
    public static (SceneObject Panel, Button Resume, Button Menu, TextLabel Goal) PausePanel(SceneObject root, Rgba dim, Rgba slate, Rgba accent, Rgba calm)
    {
        var panel = Node(root, "PausePanel", new UiRect().Stretch());
        panel.AddComponent(new Image { Color = dim });
        var box = Node(panel, "Box", new UiRect().Anchor(0.5f, 0.5f).Sized(540, 330));
        box.AddComponent(new Image { Color = slate, CornerRadius = 18 });
        Label(box, "Title", new UiRect().Anchor(0.5f, 1).At(0, -30).Sized(400, 60), "PAUSED", 46, Ink, bold: true);
        var goal = GoalLine(box, new UiRect().Anchor(0.5f, 1).At(0, -92).Sized(510, 34));
        var resume = MakeButton(box, "ResumeButt", new UiRect().Anchor(0.5f, 0.5f).At(0, -10).Sized(300, 72), "Resume", accent, 30);
        var menu = MakeButton(box, "MainMenuButt", new UiRect().Anchor(0.5f, 0).At(0, 40).Sized(300, 64), "Main menu", calm, 28);
        panel.SetActive(false);
        SettingsPanel.AddOpener(box, panel, panel.Layer);
        return (panel, resume.Button, menu.Button, goal);
    }

    /// <summary>
    /// A base's health bar in the interface's read-out column: a plate named <paramref name="name"/> with the
    /// caption at the left and the bar, full, at the right, both <paramref name="inset"/> from the plate's ends.
    /// </summary>
    public static Slider BaseHealthBar(SceneObject parent, string name, Rgba plate, string caption, float captionSize, float inset, float captionWidth, float barWidth, int health, Rgba fill)
    {
        var box = Node(parent, name, StageInterface.ColumnSlot(StageInterface.ColumnFirstSlot, 56));
        box.AddComponent(new Image { Color = plate, CornerRadius = 12 });
        Label(box, "Caption", new UiRect().Anchor(0, 0.5f).At(inset, 0).Sized(captionWidth, 40), caption, captionSize, Ink, bold: true, align: TextAlign.Left);
        var bar = Node(box, "Bar", new UiRect().Anchor(1, 0.5f).At(-inset, 0).Sized(barWidth, 24));
        var slider = bar.AddComponent(new Slider { Min = 0, Max = health, Fill = fill, Back = new Rgba(0, 0, 0, 0.6f) });
        slider.Value = health;
        return slider;
    }

    /// <summary>The hold-the-base count-down, in the interface's read-out column under the stage's base bar.</summary>
    public static TextLabel CountdownPlate(SceneObject parent, Rgba plate)
    {
        var box = Node(parent, "HoldCountdown", StageInterface.ColumnSlot(StageInterface.ColumnFirstSlot + 66, 44));
        box.AddComponent(new Image { Color = plate, CornerRadius = 12 });
        return Label(box, "CountdownText", new UiRect().Stretch(), "", 22, GoalInk, bold: true);
    }

    public static readonly Rgba GoalInk = Rgba.Hex(0xF2D488);

    /// <summary>A one-line statement of the mission's goal (the stage or its goal component writes it).</summary>
    public static TextLabel GoalLine(SceneObject parent, UiRect rect, string text = "") =>
        Label(parent, "Goal", rect, text, 20, GoalInk);

    /// <summary>
    /// The result in words, over the result picture between the numbers and the buttons: what happened,
    /// the time held and the score. Empty until the mission's goal component writes it.
    /// </summary>
    public static TextLabel ResultWords(SceneObject picture) =>
        Label(picture, "ResultWords", new UiRect().Anchor(0.5f, 0).At(0, ResultWordsBottom).Sized(600, 30), "", 20, Ink, bold: true);

    /// <summary>
    /// A full-view result canvas dimming the field, whose child 0 is the result picture (shown failed
    /// until the manager says otherwise).
    /// </summary>
    public static (SceneObject Canvas, SceneObject Picture) ResultCanvas(SceneObject root, Rgba dim)
    {
        var canvas = Node(root, "GameOverCanvas", new UiRect().Stretch());
        canvas.AddComponent(new Image { Color = dim });
        var picture = Node(canvas, "ResultPicture", new UiRect().Anchor(0.5f, 0.5f).Sized(ResultPanelWidth, ResultPanelHeight));
        picture.AddComponent(new Image { Sprite = FailPicture(), PreserveAspect = false });
        return (canvas, picture);
    }

    /// <summary>
    /// What lies over a result picture: children 0 and 1 carry the two numbers the manager writes (each
    /// with its caption underneath), then the retry and main-menu buttons.
    /// </summary>
    public static (TextLabel Score, TextLabel Best, Button Retry, Button Menu) ResultNumbers(
        SceneObject picture, string scoreName, string bestName, Rgba caption, Rgba accent, Rgba calm)
    {
        var score = Label(picture, scoreName, new UiRect().Anchor(0.5f, 1).At(-150, -NumbersTop).Sized(240, 90), "0", 72, Ink, bold: true);
        Label(score.Object, "Caption", new UiRect().Anchor(0.5f, 0).At(0, -34).Sized(260, 30), "HITS THIS MISSION", 20, caption);
        var best = Label(picture, bestName, new UiRect().Anchor(0.5f, 1).At(150, -NumbersTop).Sized(240, 90), "0", 72, Rgba.Hex(0xF2C14E), bold: true);
        Label(best.Object, "Caption", new UiRect().Anchor(0.5f, 0).At(0, -34).Sized(260, 30), "BEST AT THIS DIFFICULTY", 20, caption);
        var retry = MakeButton(picture, "RetryButt", new UiRect().Anchor(0.5f, 0).At(-130, 44).Sized(230, 70), "Retry", accent, 30);
        var menu = MakeButton(picture, "MainMenuButt", new UiRect().Anchor(0.5f, 0).At(130, 44).Sized(230, 70), "Main menu", calm, 30);
        ReplayControls.AddTo(picture, ReplayRowBottom);
        return (score, best, retry.Button, menu.Button);
    }

    public static SceneObject Node(SceneObject parent, string name, UiRect rect)
    {
        var o = parent.Add(new SceneObject(name) { Layer = Layers.Ui });
        o.AddComponent(rect);
        return o;
    }

    public static TextLabel Label(SceneObject parent, string name, UiRect rect, string text, float size, Rgba colour, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var o = Node(parent, name, rect);
        return o.AddComponent(new TextLabel { Text = text, FontSize = size, Color = colour, Bold = bold, Align = align });
    }

    public static (SceneObject Object, Button Button) MakeButton(SceneObject parent, string name, UiRect rect, string text, Rgba colour, float fontSize)
    {
        var o = Node(parent, name, rect);
        o.AddComponent(new Image { Color = colour, CornerRadius = 14 });
        var button = o.AddComponent(new Button { Tint = colour });
        Label(o, "Label", new UiRect().Stretch(), text, fontSize, Ink, bold: true);
        return (o, button);
    }

    // ------------------------------------------------------------------ result pictures

    /// <summary>The size of every stage's result panel and of its picture.</summary>
    public const int ResultPanelWidth = 640, ResultPanelHeight = 550;

    // The panel from the top down: the banner, the two plates with the numbers (their tops NumbersTop
    // under the panel's top) and their captions, then under the plates, from the bottom edge up, the
    // retry row, the replay row and the words summing up the run, each in a band of its own so that
    // none of them covers another or a caption.
    private const float NumbersTop = 180, ReplayRowBottom = 128, ResultWordsBottom = 190;

    public static Sprite SuccessPicture() => ResultPicture("result-success", "MISSION COMPLETE", Rgba.Hex(0x3E9B4F), Sprites.MissionSuccess);
    public static Sprite FailPicture() => ResultPicture("result-fail", "MISSION FAILED", Rgba.Hex(0xB5392B), Sprites.MissionFail);

    /// <summary>The result panel's picture: the panel, a banner with the outcome's emblem and its words, two plates for the numbers.</summary>
    private static Sprite ResultPicture(string name, string words, Rgba banner, Sprite emblem) =>
        BattlefieldArt.Picture(name, ResultPanelWidth, ResultPanelHeight, c =>
        {
            BattlefieldArt.RoundRect(c, 0, 0, c.Width, c.Height, 22, new Rgba(0.07f, 0.09f, 0.12f, 0.94f));
            BattlefieldArt.RoundRect(c, 6, 6, c.Width - 6, 124, 18, banner);
            for (int y = 104; y < 124; y++)
                for (int x = 6; x < c.Width - 6; x++) c.Set(x, y, banner.Scaled(0.8f) with { A = 1 });
            BattlefieldArt.PaintWords(c, words, c.Width / 2 + 58, 64, 5, new Rgba(1, 1, 1, 0.97f));
            BattlefieldArt.PaintPicture(c, emblem, 22, 6, 118);
            BattlefieldArt.RoundRect(c, 52, 150, 302, 320, 14, new Rgba(1, 1, 1, 0.06f));
            BattlefieldArt.RoundRect(c, 338, 150, 588, 320, 14, new Rgba(1, 1, 1, 0.06f));
        });
}

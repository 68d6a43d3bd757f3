using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game.Art;
using static Ferrowind.Game.HudKit;

namespace Ferrowind.Game;

/// <summary>
/// The stage's own screen interface: the intro's title and start button, the base's health bar and the
/// pause button during the mission, the pause panel and the result panel.
/// </summary>
internal sealed class StageOneHud
{
    public SceneObject Root = null!;
    public TextLabel TimerText = null!;
    public SceneObject SequenceText = null!;
    public SceneObject PlayButton = null!;
    public SceneObject MissionHud = null!;
    public Slider BaseBar = null!;
    public SceneObject GameOverPanel = null!;
    public SceneObject PausePanel = null!;
    public TextLabel PauseGoal = null!;
    public TextLabel Countdown = null!;
    public TextLabel ResultWords = null!;
    private readonly List<(Button Button, Func<StageManager, StartSequence, Action> Handler)> bindings = new();

    private static readonly Rgba Accent = Rgba.Hex(0xE38B2C);
    private static readonly Rgba Calm = Rgba.Hex(0x3F76BB);
    private static readonly Rgba Slate = new(0.09f, 0.12f, 0.16f, 0.9f);

    public static StageOneHud Build()
    {
        var hud = new StageOneHud();
        var root = ScreenCanvas("StageCanvas");
        hud.Root = root;

        // The survival timer's label: written, never shown.
        var timer = Node(root, "TimerText", new UiRect().Anchor(0, 1).At(20, -20).Sized(200, 40));
        hud.TimerText = timer.AddComponent(new TextLabel { Text = "", FontSize = 26, Align = TextAlign.Left });

        // Intro title.
        hud.SequenceText = IntroTitle(root, "STAGE 1 · BASE DEFENCE",
            "Enemy armour is closing on the base. Hold the line.", new Rgba(0.05f, 0.07f, 0.1f, 0.55f), Rgba.Hex(0xE8D9A8));

        var play = PlayButton(root, Accent);
        hud.PlayButton = play.Object;
        hud.bindings.Add((play.Button, (_, intro) => intro.StartMission));

        // During the mission: the base's bar in the interface's read-out column (the pause control is the interface's).
        var mission = Node(root, "MissionHud", new UiRect().Stretch());
        mission.SetActive(false);
        hud.MissionHud = mission;
        var baseBox = Node(mission, "BaseHealth", StageInterface.ColumnSlot(StageInterface.ColumnFirstSlot, 56));
        baseBox.AddComponent(new Image { Color = new Rgba(0.05f, 0.07f, 0.1f, 0.6f), CornerRadius = 12 });
        Label(baseBox, "Caption", new UiRect().Anchor(0, 0.5f).At(16, 0).Sized(80, 40), "BASE", 24, Ink, bold: true, align: TextAlign.Left);
        var bar = Node(baseBox, "Bar", new UiRect().Anchor(1, 0.5f).At(-16, 0).Sized(214, 24));
        hud.BaseBar = bar.AddComponent(new Slider { Min = 0, Max = StageOneMap.BaseHealth, Fill = Rgba.Hex(0x4FC35A), Back = new Rgba(0, 0, 0, 0.6f) });
        hud.BaseBar.Value = StageOneMap.BaseHealth;
        hud.Countdown = CountdownPlate(mission, new Rgba(0.05f, 0.07f, 0.1f, 0.6f));

        hud.PausePanel = BuildPausePanel(root, hud);
        hud.GameOverPanel = BuildGameOverPanel(root, hud);
        return hud;
    }

    public void Bind(StageManager manager, StartSequence intro)
    {
        foreach (var (button, handler) in bindings) button.Bind(handler(manager, intro));
    }

    private static SceneObject BuildPausePanel(SceneObject root, StageOneHud hud)
    {
        var (panel, resume, menu, goal) = PausePanel(root, new Rgba(0, 0, 0, 0.55f), Slate, Accent, Calm);
        hud.PauseGoal = goal;
        hud.bindings.Add((resume, (m, _) => m.ResumeGame));
        hud.bindings.Add((menu, (m, _) => m.MainMenuButt));
        return panel;
    }

    public const int PanelWidth = 640, PanelHeight = 470;

    private static SceneObject BuildGameOverPanel(SceneObject root, StageOneHud hud)
    {
        var panel = Node(root, "GameOverPanel", new UiRect().Anchor(0.5f, 0.5f).Sized(PanelWidth, PanelHeight));
        panel.AddComponent(new Image { Sprite = FailPicture(), PreserveAspect = false });
        // Children 0 and 1 carry the two numbers the manager writes; each has its caption underneath.
        var (_, _, retry, menu) = ResultNumbers(panel, "CurrentScore", "BestScore", Rgba.Hex(0xC9D2DC), Accent, Calm);
        hud.ResultWords = HudKit.ResultWords(panel);
        hud.bindings.Add((retry, (m, _) => m.RetryGame));
        hud.bindings.Add((menu, (m, _) => m.MainMenuButt));
        panel.SetActive(false);
        return panel;
    }

    // ------------------------------------------------------------------ result pictures

    public static Sprite SuccessPicture() => ResultPicture("result-success", "MISSION COMPLETE", Rgba.Hex(0x3E9B4F), Sprites.MissionSuccess);
    public static Sprite FailPicture() => ResultPicture("result-fail", "MISSION FAILED", Rgba.Hex(0xB5392B), Sprites.MissionFail);

    /// <summary>The result panel's picture: the panel, a banner with the outcome's emblem and its words, two plates for the numbers.</summary>
    private static Sprite ResultPicture(string name, string words, Rgba banner, Sprite emblem) =>
        BattlefieldArt.Picture(name, PanelWidth, PanelHeight, c =>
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

using static Ferrowind.Game.HudKit;

namespace Ferrowind.Game;

/// <summary>
/// The stage's own screen interface: the intro's title and start button, the base's health bar and the
/// pause button during the mission, the pause panel and the result panel.
/// </summary>
internal sealed class StageOneHud : StageHud<StageManager>
{
    public TextLabel TimerText = null!;
    public SceneObject MissionHud = null!;
    public Slider BaseBar = null!;
    public SceneObject GameOverPanel = null!;
    public TextLabel Countdown = null!;
    public TextLabel ResultWords = null!;

    private static readonly Rgba Accent = Rgba.Hex(0xE38B2C);
    private static readonly Rgba Calm = Rgba.Hex(0x3F76BB);
    private static readonly Rgba Slate = new(0.09f, 0.12f, 0.16f, 0.9f);

    public static StageOneHud Build()
    {
        var hud = new StageOneHud();
        var root = hud.Root = ScreenCanvas("StageCanvas");

        // The survival timer's label: written, never shown.
        var timer = Node(root, "TimerText", new UiRect().Anchor(0, 1).At(20, -20).Sized(200, 40));
        hud.TimerText = timer.AddComponent(new TextLabel { Text = "", FontSize = 26, Align = TextAlign.Left });

        hud.AddIntro("STAGE 1 · BASE DEFENCE", "Enemy armour is closing on the base. Hold the line.", new Rgba(0.05f, 0.07f, 0.1f, 0.55f), Rgba.Hex(0xE8D9A8), Accent);

        // During the mission: the base's bar in the interface's read-out column (the pause control is the interface's).
        var mission = Node(root, "MissionHud", new UiRect().Stretch());
        mission.SetActive(false);
        hud.MissionHud = mission;
        hud.BaseBar = BaseHealthBar(mission, "BaseHealth", new Rgba(0.05f, 0.07f, 0.1f, 0.6f), "BASE", 24, 16, 80, 214, StageOneMap.BaseHealth, Rgba.Hex(0x4FC35A));
        hud.Countdown = CountdownPlate(mission, new Rgba(0.05f, 0.07f, 0.1f, 0.6f));

        hud.AddPausePanel(new Rgba(0, 0, 0, 0.55f), Slate, Accent, Calm, m => m.ResumeGame, m => m.MainMenuButt);
        hud.GameOverPanel = BuildGameOverPanel(root, hud);
        return hud;
    }

    public const int PanelWidth = 640, PanelHeight = 470;

    private static SceneObject BuildGameOverPanel(SceneObject root, StageOneHud hud)
    {
        var panel = Node(root, "GameOverPanel", new UiRect().Anchor(0.5f, 0.5f).Sized(PanelWidth, PanelHeight));
        panel.AddComponent(new Image { Sprite = FailPicture(), PreserveAspect = false });
        // Children 0 and 1 carry the two numbers the manager writes; each has its caption underneath.
        hud.AddResultNumbers(panel, "CurrentScore", "BestScore", Rgba.Hex(0xC9D2DC), Accent, Calm, m => m.RetryGame, m => m.MainMenuButt);
        hud.ResultWords = HudKit.ResultWords(panel);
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

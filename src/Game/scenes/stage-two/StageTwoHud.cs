using Ferrowind.Engine;
using static Ferrowind.Game.HudKit;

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
    public TextLabel PauseGoal = null!;
    public TextLabel Countdown = null!;
    public TextLabel ResultWords = null!;
    public Image ResultPicture = null!;
    private readonly List<(Button Button, Func<IceStageManager, StartSequence, Action> Handler)> bindings = new();

    private static readonly Rgba Accent = Rgba.Hex(0x2F9FD0);
    private static readonly Rgba Calm = Rgba.Hex(0x44586E);
    private static readonly Rgba Frost = Rgba.Hex(0xCFE7F4);
    private static readonly Rgba Slate = new(0.07f, 0.11f, 0.16f, 0.92f);

    public static StageTwoHud Build(int baseHealth)
    {
        var hud = new StageTwoHud();
        var root = ScreenCanvas("StageCanvas");
        hud.Root = root;

        hud.SequenceText = IntroTitle(root, "STAGE 2 · ICE FIELD",
            "Winter armour rolls out of the hangars. Guard the air base.", new Rgba(0.04f, 0.08f, 0.13f, 0.55f), Frost);

        var play = PlayButton(root, Accent);
        hud.PlayButton = play.Object;
        hud.bindings.Add((play.Button, (_, intro) => intro.StartMission));

        var mission = Node(root, "MissionHud", new UiRect().Stretch());
        mission.SetActive(false);
        hud.MissionHud = mission;
        var baseBox = Node(mission, "AirBaseHealth", StageInterface.ColumnSlot(StageInterface.ColumnFirstSlot, 56));
        baseBox.AddComponent(new Image { Color = new Rgba(0.04f, 0.08f, 0.13f, 0.6f), CornerRadius = 12 });
        Label(baseBox, "Caption", new UiRect().Anchor(0, 0.5f).At(14, 0).Sized(120, 40), "AIR BASE", 22, Ink, bold: true, align: TextAlign.Left);
        var bar = Node(baseBox, "Bar", new UiRect().Anchor(1, 0.5f).At(-14, 0).Sized(170, 24));
        hud.BaseBar = bar.AddComponent(new Slider { Min = 0, Max = baseHealth, Fill = Rgba.Hex(0x5CC8F0), Back = new Rgba(0, 0, 0, 0.6f) });
        hud.BaseBar.Value = baseHealth;
        hud.Countdown = CountdownPlate(mission, new Rgba(0.04f, 0.08f, 0.13f, 0.6f));

        hud.PausePanel = BuildPausePanel(root, hud);
        hud.GameOverCanvas = BuildGameOverCanvas(root, hud);
        return hud;
    }

    public void Bind(IceStageManager manager, StartSequence intro)
    {
        foreach (var (button, handler) in bindings) button.Bind(handler(manager, intro));
    }

    private static SceneObject BuildPausePanel(SceneObject root, StageTwoHud hud)
    {
        var (panel, resume, menu, goal) = PausePanel(root, new Rgba(0, 0.02f, 0.05f, 0.55f), Slate, Accent, Calm);
        hud.PauseGoal = goal;
        hud.bindings.Add((resume, (m, _) => m.ResumeGame));
        hud.bindings.Add((menu, (m, _) => m.MainMenuButt));
        return panel;
    }

    /// <summary>
    /// The result panel: child 0 is the picture, and the picture's children 0 and 1 are the result and
    /// the best result, as the manager expects.
    /// </summary>
    private static SceneObject BuildGameOverCanvas(SceneObject root, StageTwoHud hud)
    {
        // A dim over the field and the controls, which stay on screen under the results.
        var (canvas, picture) = ResultCanvas(root, new Rgba(0.02f, 0.04f, 0.07f, 0.55f));
        var (_, _, retry, menu) = ResultNumbers(picture, "CurrentScore", "BestScore", Frost, Accent, Calm);
        hud.ResultWords = HudKit.ResultWords(picture);
        hud.ResultPicture = picture.GetComponent<Image>()!;
        hud.bindings.Add((retry, (m, _) => m.RetryGame));
        hud.bindings.Add((menu, (m, _) => m.MainMenuButt));
        canvas.SetActive(false);
        return canvas;
    }
}

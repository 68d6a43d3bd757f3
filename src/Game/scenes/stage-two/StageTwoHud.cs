using static Ferrowind.Game.HudKit;

namespace Ferrowind.Game;

/// <summary>
/// The ice stage's own screen interface: the intro's title and start button, the air base's health bar
/// during the mission, the pause panel and the result panel (a picture carrying the two numbers).
/// </summary>
internal sealed class StageTwoHud : StageHud<IceStageManager>
{
    public SceneObject MissionHud = null!;
    public Slider BaseBar = null!;
    public SceneObject GameOverCanvas = null!;
    public TextLabel Countdown = null!;
    public TextLabel ResultWords = null!;
    public Image ResultPicture = null!;

    private static readonly Rgba Accent = Rgba.Hex(0x2F9FD0);
    private static readonly Rgba Calm = Rgba.Hex(0x44586E);
    private static readonly Rgba Frost = Rgba.Hex(0xCFE7F4);
    private static readonly Rgba Slate = new(0.07f, 0.11f, 0.16f, 0.92f);

    public static StageTwoHud Build(int baseHealth)
    {
        var hud = new StageTwoHud();
        var root = hud.Root = ScreenCanvas("StageCanvas");
        hud.AddIntro("STAGE 2 · ICE FIELD", "Winter armour rolls out of the hangars. Guard the air base.", new Rgba(0.04f, 0.08f, 0.13f, 0.55f), Frost, Accent);

        var mission = Node(root, "MissionHud", new UiRect().Stretch());
        mission.SetActive(false);
        hud.MissionHud = mission;
        hud.BaseBar = BaseHealthBar(mission, "AirBaseHealth", new Rgba(0.04f, 0.08f, 0.13f, 0.6f), "AIR BASE", 22, 14, 120, 170, baseHealth, Rgba.Hex(0x5CC8F0));
        hud.Countdown = CountdownPlate(mission, new Rgba(0.04f, 0.08f, 0.13f, 0.6f));

        hud.AddPausePanel(new Rgba(0, 0.02f, 0.05f, 0.55f), Slate, Accent, Calm, m => m.ResumeGame, m => m.MainMenuButt);
        hud.GameOverCanvas = BuildGameOverCanvas(root, hud);
        return hud;
    }

    /// <summary>
    /// The result panel: child 0 is the picture, and the picture's children 0 and 1 are the result and
    /// the best result, as the manager expects.
    /// </summary>
    private static SceneObject BuildGameOverCanvas(SceneObject root, StageTwoHud hud)
    {
        // A dim over the field and the controls, which stay on screen under the results.
        var (canvas, picture) = ResultCanvas(root, new Rgba(0.02f, 0.04f, 0.07f, 0.55f));
        hud.AddResultNumbers(picture, "CurrentScore", "BestScore", Frost, Accent, Calm, m => m.RetryGame, m => m.MainMenuButt);
        hud.ResultWords = HudKit.ResultWords(picture);
        hud.ResultPicture = picture.GetComponent<Image>()!;
        canvas.SetActive(false);
        return canvas;
    }
}

using static Ferrowind.Game.HudKit;

namespace Ferrowind.Game;

/// <summary>
/// What the hud of every stage with one manager has alike: its screen canvas, the intro's title and start
/// control, the pause panel, the result panel's retry and menu controls, and the binding of all those
/// controls to the stage's manager and intro, which the scene makes after the hud.
/// </summary>
internal abstract class StageHud<TManager> where TManager : Component
{
    public SceneObject Root = null!;
    public SceneObject SequenceText = null!;
    public SceneObject PlayButton = null!;
    public SceneObject PausePanel = null!;
    public TextLabel PauseGoal = null!;
    private readonly List<(Button Button, Func<TManager, StartSequence, Action> Handler)> bindings = new();

    /// <summary>Binds every control of the hud, once the manager and the intro stand.</summary>
    public void Bind(TManager manager, StartSequence intro)
    {
        foreach (var (button, handler) in bindings) button.Bind(handler(manager, intro));
    }

    protected void OnPress(Button button, Func<TManager, Action> handler) => bindings.Add((button, (m, _) => handler(m)));

    /// <summary>The intro's title and its start control, which starts the mission.</summary>
    protected void AddIntro(string title, string subtitle, Rgba plate, Rgba subtitleColour, Rgba accent)
    {
        SequenceText = IntroTitle(Root, title, subtitle, plate, subtitleColour);
        var play = HudKit.PlayButton(Root, accent);
        PlayButton = play.Object;
        bindings.Add((play.Button, (_, intro) => intro.StartMission));
    }

    /// <summary>The pause panel, its resume and main-menu controls bound to the manager's.</summary>
    protected void AddPausePanel(Rgba dim, Rgba slate, Rgba accent, Rgba calm, Func<TManager, Action> resume, Func<TManager, Action> menu)
    {
        var (panel, resumeButton, menuButton, goal) = HudKit.PausePanel(Root, dim, slate, accent, calm);
        PausePanel = panel;
        PauseGoal = goal;
        OnPress(resumeButton, resume);
        OnPress(menuButton, menu);
    }

    /// <summary>The result's two numbers on <paramref name="picture"/>, its retry and main-menu controls bound to the manager's.</summary>
    protected (TextLabel Score, TextLabel Best) AddResultNumbers(SceneObject picture, string scoreName, string bestName, Rgba muted, Rgba accent, Rgba calm,
        Func<TManager, Action> retry, Func<TManager, Action> menu)
    {
        var (score, best, retryButton, menuButton) = ResultNumbers(picture, scoreName, bestName, muted, accent, calm);
        OnPress(retryButton, retry);
        OnPress(menuButton, menu);
        return (score, best);
    }
}

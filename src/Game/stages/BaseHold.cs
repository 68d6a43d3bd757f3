using System.Globalization;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The base-defence stages' way to win: hold the base for a time set by the difficulty. It counts down
/// on the interface from the moment the mission starts (game time, so a pause stops it), ends the
/// mission as won through the stage manager when the time is up, and when the result panel opens says
/// in words what happened, in agreement with the picture the manager chose.
/// </summary>
public sealed class BaseHold : Component
{
    /// <summary>Seconds to hold at Easy, Medium and Hard.</summary>
    public int[] SecondsByDifficulty = { 180, 240, 300 };

    /// <summary>The mission has started (the stage manager runs).</summary>
    public Func<bool>? Started;
    /// <summary>The mission has ended, whichever way (the manager's end sequence has begun).</summary>
    public Func<bool>? Ended;
    /// <summary>Ends the mission as won through the manager's own success path.</summary>
    public Action? Win;

    public StageTargetSystem? Base;
    /// <summary>What the base is called in the words ("base", "air base").</summary>
    public string BaseName = "base";
    public TextLabel? CountdownText;
    /// <summary>Labels that carry the goal in one line: the start banner, the pause panel.</summary>
    public List<TextLabel> GoalTexts = new();
    /// <summary>The result panel; when it opens, <see cref="ResultWords"/> is written.</summary>
    public SceneObject? ResultPanel;
    public Image? ResultPicture;
    public Sprite? SuccessPicture;
    public TextLabel? ResultWords;

    private double startedAt = -1;
    private double endedAt = -1;
    private bool won;
    private bool worded;
    private int lastShown = -1;

    /// <summary>Seconds to hold in this mission (set when it starts).</summary>
    public int Seconds { get; private set; }
    /// <summary>Seconds the base has been held so far (until the end).</summary>
    public float Held => startedAt < 0 ? 0 : (float)((endedAt >= 0 ? endedAt : Time.Now) - startedAt);
    public bool Won => won;

    public int SecondsFor(int difficulty) =>
        SecondsByDifficulty[Math.Clamp(difficulty, 1, SecondsByDifficulty.Length) - 1];

    /// <summary>Minutes and seconds, "4:05".</summary>
    public static string Clock(float seconds)
    {
        int s = Math.Max(0, (int)MathF.Ceiling(seconds - 1e-4f));
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    public string GoalLine => $"Hold the {BaseName} for {Clock(Seconds)} against the attack";

    protected override void FrameStep()
    {
        if (startedAt < 0)
        {
            if (Started == null || !Started()) return;
            startedAt = Time.Now;
            Seconds = SecondsFor(GodController.Find(Runtime)?.LevelMode ?? 1);
            foreach (var label in GoalTexts) label.Text = GoalLine;
        }
        if (endedAt < 0)
        {
            if (Ended != null && Ended()) endedAt = Time.Now;
            else if (Held >= Seconds)
            {
                won = true;
                endedAt = startedAt + Seconds;
                Win?.Invoke();
            }
        }
        // Rewritten only when the shown second changes, so a frame makes no new text.
        int shown = (int)MathF.Ceiling(Math.Max(0, Seconds - Held) - 1e-4f);
        if (CountdownText != null && shown != lastShown)
        {
            lastShown = shown;
            CountdownText.Text = $"HOLD THE {BaseName.ToUpperInvariant()}  {Clock(shown)}";
        }
        if (!worded && ResultPanel != null && ResultPanel.ActiveInHierarchy && ResultWords != null)
        {
            worded = true;
            ResultWords.Text = Words();
        }
    }

    /// <summary>The result in words: what happened, how long the base was held, the hits scored.</summary>
    public string Words()
    {
        bool success = ResultPicture != null && SuccessPicture != null && ResultPicture.Sprite == SuccessPicture;
        bool baseLost = Base != null && Base.Health <= 0;
        string what = won && !baseLost ? $"{Cap(BaseName)} held — mission complete"
            : baseLost ? (success ? $"{Cap(BaseName)} lost — you held out" : $"{Cap(BaseName)} lost")
            : "Tank destroyed";
        int hits = Prefs.Get("CurrentScore");
        return $"{what}  ·  {Clock(Held)} held  ·  {hits} {(hits == 1 ? "hit" : "hits")}";
    }

    private static string Cap(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}

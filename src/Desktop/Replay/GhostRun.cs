using System.Globalization;
using System.Numerics;
using Ferrowind.Desktop.Ui;
using Ferrowind.Engine;
using Raylib_cs;

namespace Ferrowind.Desktop.Replay;

/// <summary>
/// Stage four's best run riding along: its replay runs unseen beside the live mission, kept at the same
/// time into the mission, and its tank is drawn see-through in the live view. Its checkpoint times
/// stand against the current run's as splits.
/// </summary>
public sealed class GhostRun : IDisposable
{
    public static readonly Rgba Tint = Rgba.Hex(0x8FE3FF);
    public const float Alpha = 0.42f;

    private readonly ReplayClock clock;
    private readonly IReadOnlyList<float> best;

    private GhostRun(ReplayData data, string? dataDir)
    {
        clock = new ReplayClock(data, dataDir) { SliceSeconds = 0.006 };
        best = data.Header.Checkpoints;
        Difficulty = data.Header.Difficulty;
    }

    public int Difficulty { get; }
    /// <summary>Seconds into its mission the ghost has come.</summary>
    public double Seconds => clock.Now - clock.MissionStart;
    public IReadOnlyList<float> BestSplits => best;

    /// <summary>
    /// The best run kept for stage four at this difficulty as a ghost, or null when there is none this
    /// build can play, or when it passed no checkpoint: such a run has no split to race against.
    /// </summary>
    public static GhostRun? For(string folder, int difficulty, string? dataDir, DebugLog log)
    {
        var path = ReplayKeeper.BestRun(folder, 4, difficulty);
        if (path == null) return null;
        try
        {
            var data = Replays.Open(path);
            return data.Header.Stage == 4 && data.Header.Checkpoints.Count > 0 ? new GhostRun(data, dataDir) : null;
        }
        catch (ReplayFileException e)
        {
            log.Write($"replay: the best run '{Path.GetFileName(path)}' cannot ride along: {e.Message}");
            return null;
        }
    }

    /// <summary>Brings the ghost to <paramref name="missionSeconds"/> into its mission (a slice of work a frame at most).</summary>
    public void Follow(double missionSeconds)
    {
        double target = clock.MissionStart + missionSeconds;
        if (target > clock.Now + 1e-9 && (clock.SeekTarget == null || clock.SeekTarget < target)) clock.SeekTo(target);
        clock.Advance(0);
    }

    /// <summary>The ghost's tank while its run still has one on the course at this moment.</summary>
    public SceneObject? Tank => clock.Now >= clock.MissionStart - 1e-6 ? clock.Runtime.FindWithTag("Player") : null;

    /// <summary>Splits of the checkpoints passed in this run: this run's time, the best run's, and the difference.</summary>
    public IEnumerable<(int Checkpoint, float Now, float Best, float Delta)> Splits(IReadOnlyList<float> current)
    {
        for (int i = 0; i < current.Count; i++)
            if (i < best.Count) yield return (i + 1, current[i], best[i], current[i] - best[i]);
            else yield return (i + 1, current[i], float.NaN, float.NaN);
    }

    /// <summary>The split box: the last few checkpoints of this run against the best run's, and the next one to beat.</summary>
    public void DrawSplits(Fonts fonts, IReadOnlyList<float> current, int w, int h)
    {
        float s = UiLayout.Scale(w, h), px = 17 * s, line = px * 1.35f;
        var rows = Splits(current).TakeLast(3).ToList();
        int count = rows.Count + 2;
        var box = new Rectangle(w * 0.5f - 170 * s, 62 * s, 340 * s, count * line + 14 * s);
        UiRenderer.Panel(box, 8 * s, new Color(10, 20, 30, 170));
        float y = box.Y + 7 * s;
        fonts.Draw($"BEST RUN GHOST  ({best.Count} {(best.Count == 1 ? "checkpoint" : "checkpoints")})", new Vector2(box.X + 12 * s, y), px, new Color(143, 227, 255, 255), true);
        y += line;
        foreach (var (cp, now, b, d) in rows)
        {
            var text = $"checkpoint {cp}   {Time(now)}";
            fonts.Draw(text, new Vector2(box.X + 12 * s, y), px, Color.White);
            var split = float.IsNaN(d) ? "new" : (d <= 0 ? "-" : "+") + Math.Abs(d).ToString("0.0", CultureInfo.InvariantCulture) + " s";
            var size = fonts.Measure(split, px, true);
            fonts.Draw(split, new Vector2(box.X + box.Width - 12 * s - size.X, y), px, float.IsNaN(d) || d <= 0 ? new Color(111, 207, 122, 255) : new Color(235, 110, 90, 255), true);
            y += line;
        }
        int next = current.Count;
        var ahead = next < best.Count ? $"next: checkpoint {next + 1}, best {Time(best[next])}" : "past the best run's last checkpoint";
        fonts.Draw(ahead, new Vector2(box.X + 12 * s, y), px * 0.9f, new Color(200, 210, 220, 255));
    }

    private static string Time(float seconds)
    {
        if (float.IsNaN(seconds)) return "-";
        int m = (int)(seconds / 60);
        return $"{m}:{(seconds - m * 60).ToString("00.0", CultureInfo.InvariantCulture)}";
    }

    public void Dispose() => clock.Dispose();
}

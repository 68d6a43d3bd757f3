using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Desktop.Replay;

/// <summary>
/// Follows the recording run from mission to mission and writes each mission's replay when its result
/// is up (or when it is left or the run ends first): the last <see cref="KeepRecent"/> in the folder,
/// and the best run of each stage and difficulty kept beside them for good.
/// </summary>
public sealed class ReplayKeeper
{
    public const int KeepRecent = 20;
    private const string BestPrefix = "best-";

    private readonly Runtime runtime;
    private readonly ReplayRecorder recorder;
    private readonly string? folder;
    private readonly Action<string> report;
    private int stage, difficulty, startFrame;
    private double startSeconds;
    private bool saved;

    /// <param name="folder">Where missions are kept; null keeps none (a headless check run).</param>
    /// <param name="report">Where a replay that could not be written is told (the log, the console).</param>
    public ReplayKeeper(Runtime runtime, ReplayRecorder recorder, string? folder, Action<string> report)
    {
        this.runtime = runtime;
        this.recorder = recorder;
        this.folder = folder;
        this.report = report;
    }

    /// <summary>The replay of the mission just ended, once written; the result panel's "Watch replay" plays it.</summary>
    public string? LastMission { get; private set; }
    /// <summary>The last stage and difficulty played, for a whole-run file's header.</summary>
    public int LastStage => stage;
    /// <summary>The report of the mission being played, or of the last one; null before the first.</summary>
    public MissionReport? Report { get; private set; }

    public void AfterFrame()
    {
        int now = MissionWatch.Stage(runtime);
        if (now != stage || (now > 0 && runtime.Scenes.LoadCount != loads))
        {
            if (stage > 0 && !saved) SaveMission();
            stage = now;
            loads = runtime.Scenes.LoadCount;
            saved = false;
            if (stage > 0)
            {
                difficulty = MissionWatch.Difficulty(runtime);
                startFrame = recorder.FrameCount;
                startSeconds = recorder.Seconds;
                Report = new MissionReport { Stage = stage, Difficulty = difficulty };
            }
        }
        // The report stops with the result, as the mission does.
        if (stage > 0 && !saved) Report?.Sample(runtime, recorder.Seconds - startSeconds);
        if (stage > 0 && !saved && MissionWatch.Over(runtime)) SaveMission();
    }

    private int loads = -1;

    /// <summary>At the end of the run: a mission still going is kept as it stands, and the whole run goes to <paramref name="recordPath"/>.</summary>
    public bool Finish(string? recordPath)
    {
        if (stage > 0 && !saved) SaveMission();
        if (recordPath == null) return true;
        Stamp();
        try
        {
            ReplayFile.Save(recordPath, recorder.Snapshot());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            report($"the replay could not be written to '{recordPath}': {e.Message}");
            return false;
        }
    }

    private void Stamp()
    {
        var h = recorder.Header;
        h.Stage = stage > 0 ? stage : h.LaunchStage;
        h.Difficulty = stage > 0 ? difficulty : h.LaunchDifficulty;
        h.MissionStartFrame = stage > 0 ? startFrame : 0;
        h.MissionEndFrame = recorder.FrameCount;
        (h.Score, h.TieBreak) = MissionWatch.Score(runtime, recorder.Seconds - startSeconds);
    }

    private void SaveMission()
    {
        saved = true;
        if (folder == null) return;
        Stamp();
        var h = recorder.Header;
        try
        {
            var bytes = recorder.Snapshot();
            var name = $"{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-stage{h.Stage}-d{h.Difficulty}{ReplayFile.Extension}";
            var path = Path.Combine(folder, name);
            ReplayFile.Save(path, bytes);
            LastMission = path;
            var best = Path.Combine(folder, $"{BestPrefix}stage{h.Stage}-d{h.Difficulty}{ReplayFile.Extension}");
            if (Better(h, best)) ReplayFile.Save(best, bytes);
            Prune(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report($"the replay of stage {h.Stage} could not be written to '{folder}': {e.Message}");
        }
    }

    /// <summary>True when this run beats the kept best (or there is none, or the kept one cannot be played).</summary>
    private static bool Better(ReplayHeader h, string bestPath)
    {
        if (!File.Exists(bestPath)) return true;
        try
        {
            var kept = ReplayFile.Load(bestPath).Header;
            return h.Score > kept.Score || (h.Score == kept.Score && h.TieBreak > kept.TieBreak);
        }
        catch (ReplayFileException)
        {
            return true;
        }
    }

    /// <summary>Keeps the newest recent replays; best runs are never pruned.</summary>
    public static void Prune(string folder)
    {
        var recent = Directory.GetFiles(folder, "*" + ReplayFile.Extension)
            .Where(f => !Path.GetFileName(f).StartsWith(BestPrefix, StringComparison.Ordinal))
            .OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal)
            .Skip(KeepRecent);
        foreach (var f in recent)
        {
            try { File.Delete(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The best run kept for a stage and difficulty, or null.</summary>
    public static string? BestRun(string folder, int stage, int difficulty)
    {
        var path = Path.Combine(folder, $"{BestPrefix}stage{stage}-d{difficulty}{ReplayFile.Extension}");
        return File.Exists(path) ? path : null;
    }
}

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
            if (begun && !saved) SaveMission();
            stage = now;
            loads = runtime.Scenes.LoadCount;
            saved = false;
            begun = false;
        }
        // The mission begins when the stage's intro hands over; its time, report and checkpoints count from there.
        if (stage > 0 && !begun && MissionWatch.Begun(runtime))
        {
            begun = true;
            MissionNumber++;
            difficulty = MissionWatch.Difficulty(runtime);
            startFrame = recorder.FrameCount;
            startSeconds = recorder.Seconds;
            Report = new MissionReport { Stage = stage, Difficulty = difficulty };
            checkpoints.Clear();
        }
        if (!begun || saved) return;
        // The report stops with the result, as the mission does.
        Report?.Sample(runtime, recorder.Seconds - startSeconds);
        for (int n = MissionWatch.Checkpoints(runtime); checkpoints.Count < n;) checkpoints.Add((float)MissionSeconds);
        if (MissionWatch.Over(runtime)) SaveMission();
    }

    private bool begun;
    /// <summary>Counts the missions begun in this run.</summary>
    public int MissionNumber { get; private set; }
    private int loads = -1;
    private readonly List<float> checkpoints = new();

    /// <summary>Seconds since the mission being played began (0 outside a mission).</summary>
    public double MissionSeconds => begun ? recorder.Seconds - startSeconds : 0;
    /// <summary>A mission is under way (its intro is over) and not yet saved.</summary>
    public bool InMission => begun && !saved;
    public int Stage => stage;
    public int Difficulty => difficulty;
    /// <summary>Seconds into this mission at each checkpoint passed (stage four).</summary>
    public IReadOnlyList<float> Checkpoints => checkpoints;

    /// <summary>At the end of the run: a mission still going is kept as it stands, and the whole run goes to <paramref name="recordPath"/>.</summary>
    public bool Finish(string? recordPath)
    {
        if (begun && !saved) SaveMission();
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
        h.Stage = begun ? stage : h.LaunchStage;
        h.Difficulty = begun ? difficulty : h.LaunchDifficulty;
        h.MissionStartFrame = begun ? startFrame : 0;
        h.MissionEndFrame = recorder.FrameCount;
        (h.Score, h.TieBreak) = MissionWatch.Score(runtime, checkpoints.Count > 0 ? checkpoints[^1] : MissionSeconds);
        h.Checkpoints = checkpoints.ToList();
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
    internal static bool Better(ReplayHeader h, string bestPath)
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

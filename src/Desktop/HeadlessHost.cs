using System.Diagnostics;
using System.Numerics;
using System.Runtime;
using System.Text.Json;
using Ferrowind.Desktop.Replay;
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Desktop;

/// <summary>
/// The frame loop without a window: fixed 1/60 s frames, as fast as the machine runs them, for
/// benchmarks and checks. Prints one JSON line of figures at the end.
/// </summary>
public static class HeadlessHost
{
    public const double FrameTime = 1.0 / 60.0;
    /// <summary>Simulated seconds after which play counts as steady: scenes built, bots out, code compiled.</summary>
    public const double SteadyAfter = 20;

    public static int Run(LaunchOptions o, TextWriter output, TextWriter? error = null)
    {
        error ??= Console.Error;
        if (o.Replay != null) return Verify(o, output, error);
        // The file first: one that cannot be written stops the run before it starts.
        var sink = o.AudioOut != null ? AudioOutput.OpenFile(o.AudioOut) : null;
        // The load counts: a run's speed is what a player's machine spends from the start.
        var wall = Stopwatch.StartNew();
        int gen2Before = GC.CollectionCount(2);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        Runtime runtime;
        try { runtime = GameHost.Create(o, o.Width, o.Height); }
        catch { sink?.Dispose(); throw; }
        using var _ = runtime;
        double loadSeconds = wall.Elapsed.TotalSeconds;
        if (DamagedFilesNotice.Text(runtime.Prefs, null) is { } damaged) error.WriteLine($"Ferrowind: {damaged}");
        using var audio = sink != null ? new AudioOutput(runtime.Log, useDevice: false, sink) : null;
        double seconds = o.Seconds ?? 60;
        long maxFrames = o.Frames ?? long.MaxValue;
        long frames = 0, steadyFrames = 0;
        double simulated = 0;
        long steadyAllocatedBefore = 0;
        int steadyGen2Before = 0;
        double steadyWallBefore = 0;
        double? steadyCpuBefore = null;
        var presses = o.Presses.OrderBy(p => p.At).ToList();
        int nextPress = 0;
        var notices = new NoticeShowing();
        var keeper = runtime.Tap is ReplayRecorder recorder
            ? new ReplayKeeper(runtime, recorder, folder: null, report: m => error.WriteLine($"Ferrowind: {m}"))
            : null;
        bool filled = o.Tanks == null;
        while (simulated < seconds - 1e-9 && frames < maxFrames && !runtime.QuitRequested)
        {
            while (nextPress < presses.Count && presses[nextPress].At <= simulated)
            {
                if (!runtime.Events.QueuePress(presses[nextPress].Control))
                    Console.Error.WriteLine($"Ferrowind: --press {presses[nextPress].Control}: no active control of that name at {simulated:0.0} s");
                nextPress++;
            }
            runtime.RunFrame(FrameTime);
            audio?.Update(runtime, AudioOutput.Listener(runtime), FrameTime);
            // Nobody is there to close a full-screen advertisement, which would hold the game still for good.
            if (runtime.Services.Ads.InterstitialShowing) runtime.Services.Ads.Close();
            keeper?.AfterFrame();
            if (!filled) filled = FillBattle(runtime, o.Tanks!.Value);
            simulated += FrameTime;
            frames++;
            if (simulated >= SteadyAfter && steadyAllocatedBefore == 0)
            {
                // Read before the allocation count starts: the read allocates a little.
                steadyCpuBefore = ThreadCpuSeconds();
                steadyAllocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                steadyGen2Before = GC.CollectionCount(2);
                steadyWallBefore = wall.Elapsed.TotalSeconds;
            }
            else if (steadyAllocatedBefore != 0) steadyFrames++;
            if (RecordsNotice.Text(runtime) is { } notice && notices.Arrives(notice, simulated))
                Console.Error.WriteLine($"Ferrowind: {notice}");
        }
        wall.Stop();
        long allocatedAfter = GC.GetAllocatedBytesForCurrentThread();
        double? steadyCpu = ThreadCpuSeconds() - steadyCpuBefore;
        double wallSeconds = wall.Elapsed.TotalSeconds;
        double steadyWall = wallSeconds - steadyWallBefore;
        bool recorded = keeper?.Finish(o.Record) ?? true;

        var report = new Dictionary<string, object?>
        {
            ["stage"] = o.Stage,
            ["difficulty"] = o.Stage != null ? o.Difficulty : null,
            ["seed"] = runtime.Options.Seed,
            ["simulated_seconds"] = Math.Round(simulated, 3),
            ["frames"] = frames,
            ["wall_seconds"] = Math.Round(wallSeconds, 3),
            ["load_seconds"] = Math.Round(loadSeconds, 3),
            ["sim_per_wall"] = wallSeconds > 0 ? Math.Round(simulated / wallSeconds, 2) : 0,
            ["steady_sim_per_wall"] = steadyFrames > 0 && steadyWall > 0 ? Math.Round(steadyFrames * FrameTime / steadyWall, 2) : null,
            ["bytes_per_frame"] = frames > 0 ? (allocatedAfter - allocatedBefore) / frames : 0,
            // The same by the frame loop's own time on a processor: on a shared machine the wall clock also
            // counts the time the thread waited for one, which swings with the other users' load.
            ["steady_sim_per_cpu"] = steadyFrames > 0 && steadyCpu > 0 ? Math.Round(steadyFrames * FrameTime / steadyCpu.Value, 2) : null,
            ["steady_bytes_per_frame"] = steadyFrames > 0 ? (allocatedAfter - steadyAllocatedBefore) / steadyFrames : null,
            ["gen2_collections"] = GC.CollectionCount(2) - gen2Before,
            // What compiling cost the frame loop's own thread (the warm-up's threads compile beside it).
            ["compile_ms"] = Math.Round(JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds),
            ["methods_compiled"] = JitInfo.GetCompiledMethodCount(currentThread: true),
            ["steady_gen2_collections"] = steadyFrames > 0 ? GC.CollectionCount(2) - steadyGen2Before : null,
        };
        if (o.Tanks != null) report["tanks"] = CountTanks(runtime);
        foreach (var (k, v) in GameSetup.RunReport(runtime)) report[k] = v;
        if (audio != null) report["audio"] = audio.Report();
        if (o.Record != null && recorded) report["replay"] = o.Record;
        if (keeper?.Report is { } r) report["report"] = ReportSummary(r);
        output.WriteLine(JsonLine.Of(report));
        return recorded ? 0 : 1;
    }

    /// <summary>Seconds the calling thread has run on a processor, where the system tells (Linux); null elsewhere.</summary>
    private static double? ThreadCpuSeconds()
    {
        try
        {
            // The first figure is the thread's time on a processor in nanoseconds.
            var text = File.ReadAllText("/proc/thread-self/schedstat");
            int end = text.IndexOf(' ');
            return long.TryParse(end > 0 ? text[..end] : text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long ns)
                ? ns / 1e9 : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { return null; }
    }

    /// <summary>The after-action report's totals, for the JSON line.</summary>
    public static Dictionary<string, object> ReportSummary(MissionReport r) => new()
    {
        ["seconds"] = Math.Round(r.Seconds, 2),
        ["damage_dealt"] = r.TotalDealt,
        ["damage_taken"] = r.TotalTaken,
        ["shells_fired"] = r.ShellsFired,
        ["shell_hits"] = r.ShellHits,
        ["missiles_fired"] = r.MissilesFired,
        ["missiles_locked"] = r.MissilesLocked,
        ["missile_hits"] = r.MissileHits,
        ["crates_picked"] = r.CratesPicked,
        ["targets_fell"] = r.TargetsFellAt.Count,
        ["times_hit"] = r.PlayerHitAt.Count,
        ["longest_hit"] = r.Hits.Count > 0 ? Math.Round(r.Hits.Max(h => h.Distance), 1) : 0,
    };

    /// <summary>
    /// Runs a replay again without a window and compares the state hash of every recorded second.
    /// Prints the run's JSON line with the verdict; 1 when the runs part or the file is refused.
    /// </summary>
    public static int Verify(LaunchOptions o, TextWriter output, TextWriter error)
    {
        ReplayData data;
        try { data = Replays.Open(o.Replay!); }
        catch (ReplayFileException e)
        {
            error.WriteLine($"Ferrowind: cannot play the replay '{o.Replay}': {e.Message}");
            return 1;
        }
        var (runtime, playback) = Replays.StartPlayback(data, o.DataDir);
        using var _ = runtime;
        var wall = Stopwatch.StartNew();
        try
        {
            while (playback.Step()) { }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A run that fails where its recording did not has parted from it.
            error.WriteLine($"Ferrowind: the replay '{o.Replay}' failed in frame {playback.Frame} ({playback.Seconds:0.0} s): {e.Message}");
            return 1;
        }
        wall.Stop();
        var report = new Dictionary<string, object?>
        {
            ["replay"] = o.Replay,
            ["stage"] = data.Header.Stage,
            ["difficulty"] = data.Header.Difficulty,
            ["seed"] = data.Header.Seed,
            ["autopilot"] = data.Header.Autopilot,
            ["frames"] = playback.Frame,
            ["simulated_seconds"] = Math.Round(playback.Seconds, 3),
            ["wall_seconds"] = Math.Round(wall.Elapsed.TotalSeconds, 3),
            ["sim_per_wall"] = wall.Elapsed.TotalSeconds > 0 ? Math.Round(playback.Seconds / wall.Elapsed.TotalSeconds, 2) : 0,
            ["hashes_checked"] = playback.HashesChecked,
            ["hashes_recorded"] = data.Hashes.Count,
            ["hashes_matched"] = playback.FirstMismatchSecond == null && playback.HashesChecked == data.Hashes.Count,
            ["first_mismatch_second"] = playback.FirstMismatchSecond,
            ["frames_with_faults"] = playback.Faults,
        };
        if (playback.LastFault != null) error.WriteLine($"Ferrowind: {playback.Faults} frame(s) of the replay had a failing component, as last: {playback.LastFault}");
        foreach (var (k, v) in GameSetup.RunReport(runtime)) report.TryAdd(k, v);
        output.WriteLine(JsonLine.Of(report));
        return (bool)report["hashes_matched"]! ? 0 : 1;
    }

    /// <summary>
    /// Once the team battle has put out its teams, more of its own bots join, a side each in turn, in rows
    /// behind their side's start, until <paramref name="tanks"/> fight. True once done.
    /// </summary>
    private static bool FillBattle(Runtime runtime, int tanks)
    {
        var battle = runtime.ComponentsOf<StageManagerIII>().FirstOrDefault();
        if (battle == null) return true;
        if (battle.TeamTanks.Count == 0) return false;
        if (battle.TeamBot == null || battle.EnemyBot == null || battle.TeamSpawnPoints == null || battle.EnemySpawnPoints == null) return true;
        int have = battle.TeamTanks.Count + battle.EnemyTanks.Count;
        for (int n = 0; have < tanks; n++, have++)
        {
            bool team = n % 2 == 0;
            var points = team ? battle.TeamSpawnPoints : battle.EnemySpawnPoints;
            var anchor = points.GetChild(n / 2 % points.ChildCount).Transform.Position;
            int row = 1 + n / 2 / points.ChildCount;
            // Rows further out from the map's middle, so that the joining tanks start clear of one another.
            var outward = Vector3.Normalize(new Vector3(anchor.X - 250, 0, anchor.Z - 250) + new Vector3(1e-3f, 0, 0));
            var bot = runtime.Instantiate(team ? battle.TeamBot : battle.EnemyBot, anchor + outward * (9 * row) + new Vector3(0, 0.5f, 0), Quaternion.Identity);
            (team ? battle.TeamTanks : battle.EnemyTanks).Add(bot);
        }
        return true;
    }

    private static int CountTanks(Runtime runtime)
    {
        var battle = runtime.ComponentsOf<StageManagerIII>().FirstOrDefault();
        return battle == null ? 0 : battle.TeamTanks.Count + battle.EnemyTanks.Count;
    }
}

using System.Diagnostics;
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

    public static int Run(LaunchOptions o, TextWriter output, TextWriter? error = null)
    {
        error ??= Console.Error;
        if (o.Replay != null) return Verify(o, output, error);
        // The file first: one that cannot be written stops the run before it starts.
        var sink = o.AudioOut != null ? AudioOutput.OpenFile(o.AudioOut) : null;
        Runtime runtime;
        try { runtime = GameHost.Create(o, o.Width, o.Height); }
        catch { sink?.Dispose(); throw; }
        using var _ = runtime;
        using var audio = sink != null ? new AudioOutput(runtime.Log, useDevice: false, sink) : null;
        double seconds = o.Seconds ?? 60;
        long maxFrames = o.Frames ?? long.MaxValue;
        long frames = 0;
        double simulated = 0;
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var wall = Stopwatch.StartNew();
        var presses = o.Presses.OrderBy(p => p.At).ToList();
        int nextPress = 0;
        bool noticeGiven = false;
        var keeper = runtime.Tap is ReplayRecorder recorder
            ? new ReplayKeeper(runtime, recorder, folder: null, report: m => error.WriteLine($"Ferrowind: {m}"))
            : null;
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
            simulated += FrameTime;
            frames++;
            if (!noticeGiven && RecordsNotice.Text(runtime) is { } notice)
            {
                Console.Error.WriteLine($"Ferrowind: {notice}");
                noticeGiven = true;
            }
        }
        wall.Stop();
        bool recorded = keeper?.Finish(o.Record) ?? true;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        double wallSeconds = wall.Elapsed.TotalSeconds;

        var report = new Dictionary<string, object?>
        {
            ["stage"] = o.Stage,
            ["difficulty"] = o.Stage != null ? o.Difficulty : null,
            ["seed"] = runtime.Options.Seed,
            ["simulated_seconds"] = Math.Round(simulated, 3),
            ["frames"] = frames,
            ["wall_seconds"] = Math.Round(wallSeconds, 3),
            ["sim_per_wall"] = wallSeconds > 0 ? Math.Round(simulated / wallSeconds, 2) : 0,
            ["bytes_per_frame"] = frames > 0 ? allocated / frames : 0,
        };
        foreach (var (k, v) in GameSetup.RunReport(runtime)) report[k] = v;
        if (audio != null) report["audio"] = audio.Report();
        if (o.Record != null && recorded) report["replay"] = o.Record;
        if (keeper?.Report is { } r) report["report"] = ReportSummary(r);
        output.WriteLine(JsonSerializer.Serialize(report));
        return recorded ? 0 : 1;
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
        output.WriteLine(JsonSerializer.Serialize(report));
        return (bool)report["hashes_matched"]! ? 0 : 1;
    }
}

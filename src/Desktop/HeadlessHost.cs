using System.Diagnostics;
using System.Text.Json;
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

    public static int Run(LaunchOptions o, TextWriter output)
    {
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
            simulated += FrameTime;
            frames++;
            if (!noticeGiven && RecordsNotice.Text(runtime) is { } notice)
            {
                Console.Error.WriteLine($"Ferrowind: {notice}");
                noticeGiven = true;
            }
        }
        wall.Stop();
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
        output.WriteLine(JsonSerializer.Serialize(report));
        return 0;
    }
}

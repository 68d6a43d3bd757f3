using System.Diagnostics;
using System.Runtime;

namespace Ferrowind.Desktop;

/// <summary>
/// Where the start goes: milliseconds since the process began at each step of the way to the first menu frame
/// (the runtime and its first compilations, the window and its GL context, the art warm-up, the first scene),
/// then, once a scene replaces the first one, how long the player waited for its first frame and every frame
/// over the hitch limit in its first seconds. The window prints it in its --stats line.
/// </summary>
public sealed class StartupTimeline
{
    /// <summary>A frame longer than this is a hitch the player sees.</summary>
    public const double HitchMs = 50;
    /// <summary>How long after a new scene's first frame its hitches are counted: the load's after-effects and the first timed sequences.</summary>
    public const double WatchSeconds = 10;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly double processToClock;
    private readonly List<(string Step, double AtMs, double JitMs, int Methods)> steps = new();
    private readonly List<(int Scene, double AtSceneMs, double FrameMs, int Gen0, int Gen1, int Gen2, double GcPauseMs, string Parts)> hitches = new();
    private double? askedAtMs, sceneFirstFrameMs;
    private int sceneLoads = -1, scene = -1;
    private double watchFrom;
    private int gc0, gc1, gc2;
    private TimeSpan gcPause;

    public StartupTimeline()
    {
        // The process began before this clock did: the host found the runtime, loaded it and compiled up to here.
        try { processToClock = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { processToClock = 0; }
    }

    public static StartupTimeline Current { get; } = new();

    public double NowMs => processToClock + clock.Elapsed.TotalMilliseconds;

    /// <summary>A step done, with the compilation time spent so far (any thread: the warm-up marks its end).</summary>
    public void Mark(string step)
    {
        var entry = (step, NowMs, JitInfo.GetCompilationTime().TotalMilliseconds, (int)JitInfo.GetCompiledMethodCount());
        lock (steps) steps.Add(entry);
    }

    /// <summary>The player asked for another scene (the press that starts a load).</summary>
    public void Asked()
    {
        if (sceneFirstFrameMs == null) askedAtMs = NowMs;
    }

    /// <summary>
    /// After each presented frame: the first one marks the menu (or the stage the command line asked for), the
    /// first one of the next scene ends the wait. Hitches are those of the ten seconds after either (scene 0 or 1).
    /// </summary>
    public void FramePresented(int loadCount, double frameMs, Func<string> breakdown)
    {
        if (sceneLoads < 0 || (sceneFirstFrameMs == null && loadCount != sceneLoads))
        {
            // A scene's first frame: the hitches of the next seconds are counted from here.
            if (sceneLoads >= 0) sceneFirstFrameMs = NowMs;
            sceneLoads = loadCount;
            watchFrom = NowMs;
            scene++;
            Mark(scene == 0 ? "first frame" : "new scene's first frame");
            (gc0, gc1, gc2, gcPause) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());
            return;
        }
        double since = NowMs - watchFrom;
        if (since > WatchSeconds * 1000) return;
        if (frameMs > HitchMs)
            hitches.Add((scene, Math.Round(since), Math.Round(frameMs, 1), GC.CollectionCount(0) - gc0, GC.CollectionCount(1) - gc1,
                         GC.CollectionCount(2) - gc2, Math.Round((GC.GetTotalPauseDuration() - gcPause).TotalMilliseconds, 1), breakdown()));
        (gc0, gc1, gc2, gcPause) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());
    }

    /// <summary>The timeline as the stats line carries it.</summary>
    public Dictionary<string, object?> Report()
    {
        double Step(string name) => steps.LastOrDefault(s => s.Step == name).AtMs;
        lock (steps)
        return new Dictionary<string, object?>
        {
            ["steps"] = steps.Select(s => new Dictionary<string, object> { ["step"] = s.Step, ["ms"] = Math.Round(s.AtMs, 1), ["jit_ms"] = Math.Round(s.JitMs, 1), ["methods"] = s.Methods }).ToList(),
            ["launch_to_menu_ms"] = Math.Round(Step("first frame"), 1),
            ["ready_to_run"] = ReadyToRun,
            ["server_gc"] = GCSettings.IsServerGC,
            ["asked_to_scene_ms"] = askedAtMs is double a && sceneFirstFrameMs is double f ? Math.Round(f - a, 1) : null,
            ["hitches_over_50ms"] = hitches.Select(h => new Dictionary<string, object>
            {
                ["scene"] = h.Scene, ["at_ms"] = h.AtSceneMs, ["frame_ms"] = h.FrameMs, ["gen0"] = h.Gen0, ["gen1"] = h.Gen1, ["gen2"] = h.Gen2, ["gc_pause_ms"] = h.GcPauseMs, ["parts"] = h.Parts,
            }).ToList(),
        };
    }

    /// <summary>True when this program's own code came precompiled (a ReadyToRun publish), so little is compiled at start.</summary>
    public static bool ReadyToRun { get; } = IsReadyToRun();

    private static bool IsReadyToRun()
    {
        try
        {
            using var stream = File.OpenRead(typeof(StartupTimeline).Assembly.Location);
            using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
            return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or ArgumentException) { return false; }
    }
}

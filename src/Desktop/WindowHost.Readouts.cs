using System.Diagnostics;
using System.Text.Json;
using Ferrowind.Desktop.Render;
using Ferrowind.Desktop.Ui;
using Ferrowind.Game;
using Raylib_cs;

namespace Ferrowind.Desktop;

/// <summary>What the window tells about itself: frame and phase times, the F3 overlay, the frame counter, subtitles and notices, and the --stats line.</summary>
public sealed partial class WindowHost
{
    private readonly List<double> frameMs = new();
    private readonly List<double> simMs = new();
    private readonly List<double> drawMs = new();
    private readonly List<int> triangleCounts = new(), drawCallCounts = new(), shadowedCounts = new();
    private readonly Dictionary<string, List<double>> phaseMs = new();
    private readonly Stopwatch phaseClock = new();
    private readonly List<(int Gen0, int Gen1, int Gen2)> frameCollections = new();

    // Methods compiled so far on this thread and in the whole process, at each frame's start.
    private readonly List<(long Here, long All)> frameCompiles = new();

    // The whole process's CPU time at each frame's start (every thread: on software GL the rasteriser threads'
    // work shows here, which the wall clock of a shared machine hides behind its load).
    private readonly List<double> frameCpuMs = new();

    /// <summary>With --stats: the collections (and compiles) counted so far, at each frame's start, so a slow frame shows whether a collection fell in it.</summary>
    private void CountCollections()
    {
        if (!options.Stats) return;
        frameCollections.Add((GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)));
        frameCompiles.Add((System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true), System.Runtime.JitInfo.GetCompiledMethodCount()));
        frameCpuMs.Add(Environment.CpuUsage.TotalTime.TotalMilliseconds);
    }

    /// <summary>
    /// The slowest of the last 600 frames, each with what it spent its time on: the game's step, each drawing
    /// phase, the rest (input, layout) and the collections that fell in it. A spike in the 99th percentile
    /// reads off these rows.
    /// </summary>
    private List<Dictionary<string, object>> WorstFrames(int count)
    {
        int from = Math.Max(0, frameMs.Count - 600);
        var rows = new List<Dictionary<string, object>>();
        foreach (int i in Enumerable.Range(from, frameMs.Count - from).OrderByDescending(i => frameMs[i]).Take(count))
        {
            var row = new Dictionary<string, object> { ["frame"] = i, ["ms"] = Math.Round(frameMs[i], 2) };
            double parts = 0;
            if (i < simMs.Count) { row["game"] = Math.Round(simMs[i], 2); parts += simMs[i]; }
            foreach (var (name, list) in phaseMs)
                if (i < list.Count) { row[name] = Math.Round(list[i], 2); parts += list[i]; }
            row["rest"] = Math.Round(frameMs[i] - parts, 2);
            if (i + 1 < frameCollections.Count)
            {
                var (a, b) = (frameCollections[i], frameCollections[i + 1]);
                row["gc"] = $"{b.Gen0 - a.Gen0}/{b.Gen1 - a.Gen1}/{b.Gen2 - a.Gen2}";
                // Methods the frame stopped to compile, and the process's count before them: with the runtime's
                // compile log (DOTNET_JitStdOutFile and DOTNET_JitDisasmSummary=1) its lines from there name them.
                row["compiled"] = frameCompiles[i + 1].Here - frameCompiles[i].Here;
                row["compiled_after"] = frameCompiles[i].All;
            }
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// The game's step over the whole run, the first frames included (a stage's first seconds are where a spawn,
    /// a first search or a first contact shows): median, 99th percentile, the slowest, how many went over the
    /// frame budget and over the hitch limit, the slowest of the first five seconds, and the six slowest steps
    /// with the collections and compiles that fell in their frames.
    /// </summary>
    private Dictionary<string, object> GameStepSummary()
    {
        var slowest = new List<Dictionary<string, object>>();
        foreach (int i in Enumerable.Range(0, simMs.Count).OrderByDescending(i => simMs[i]).Take(6))
        {
            var row = new Dictionary<string, object> { ["frame"] = i, ["ms"] = Math.Round(simMs[i], 2) };
            if (i + 1 < frameCollections.Count)
            {
                var (a, b) = (frameCollections[i], frameCollections[i + 1]);
                row["gc"] = $"{b.Gen0 - a.Gen0}/{b.Gen1 - a.Gen1}/{b.Gen2 - a.Gen2}";
                row["compiled"] = frameCompiles[i + 1].Here - frameCompiles[i].Here;
            }
            slowest.Add(row);
        }
        return new Dictionary<string, object>
        {
            ["frames"] = simMs.Count,
            ["median_ms"] = Percentile(simMs, 0.5),
            ["p99_ms"] = Percentile(simMs, 0.99),
            ["max_ms"] = simMs.Count > 0 ? Math.Round(simMs.Max(), 2) : 0,
            ["over_16_7ms"] = simMs.Count(x => x > 16.7),
            ["over_50ms"] = simMs.Count(x => x > 50),
            ["first_5s_max_ms"] = simMs.Count > 0 ? Math.Round(simMs.Take(300).Max(), 2) : 0,
            ["slowest"] = slowest,
        };
    }

    /// <summary>
    /// The frames of the last 600 in which the window's thread stopped to compile: frame, its game step, the methods
    /// compiled and the process's count before them (see the worst frames' rows), at most 20.
    /// </summary>
    private List<Dictionary<string, object>> CompilingFrames()
    {
        var rows = new List<Dictionary<string, object>>();
        for (int i = Math.Max(0, frameMs.Count - 600); i + 1 < frameCompiles.Count && rows.Count < 20; i++)
        {
            long compiled = frameCompiles[i + 1].Here - frameCompiles[i].Here;
            if (compiled == 0) continue;
            rows.Add(new Dictionary<string, object>
            {
                ["frame"] = i, ["ms"] = Math.Round(frameMs[i], 2), ["game"] = i < simMs.Count ? Math.Round(simMs[i], 2) : 0,
                ["compiled"] = compiled, ["compiled_after"] = frameCompiles[i].All,
            });
        }
        return rows;
    }

    private void Phase(string name)
    {
        if (firstFramePhases) StartupTimeline.Current.Mark("first frame: " + name);
        if (!options.Stats) return;
        if (!phaseMs.TryGetValue(name, out var list)) phaseMs[name] = list = new List<double>();
        list.Add(phaseClock.Elapsed.TotalMilliseconds);
        phaseClock.Restart();
    }
    private bool firstFramePhases = true;

    /// <summary>What the frame just drawn spent its time on: the game's step and each drawing phase (those kept with --stats).</summary>
    private string HitchParts() =>
        string.Join(", ", new[] { $"game {(simMs.Count > 0 ? simMs[^1] : 0):0}" }.Concat(phaseMs.Select(kv => $"{kv.Key} {kv.Value[^1]:0}")));

    private static double Median(List<double> xs)
    {
        if (xs.Count == 0) return 0;
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    private static double Percentile(List<double> xs, double q)
    {
        if (xs.Count == 0) return 0;
        var s = xs.OrderBy(x => x).ToList();
        return Math.Round(s[Math.Min(s.Count - 1, (int)(s.Count * q))], 2);
    }

    private static double Recent(List<double> xs, int n)
    {
        if (xs.Count == 0) return 0;
        int from = Math.Max(0, xs.Count - n);
        double sum = 0;
        for (int i = from; i < xs.Count; i++) sum += xs[i];
        return sum / (xs.Count - from);
    }

    private readonly NoticeShowing recordsNotice = new();
    private string? damagedNotice;

    /// <summary>For a few seconds after each new problem, a strip at the top says that records or the log cannot be written.</summary>
    private void DrawRecordsNotice(Fonts fonts, Runtime runtime, double now, int w, int h)
    {
        // A file the start found damaged is told in the first seconds, unless a problem of the moment is.
        if ((recordsNotice.Text(RecordsNotice.Text(runtime), now) ?? (now <= RecordsNotice.ShownFor ? damagedNotice : null)) is not { } text) return;
        float s = UiLayout.Scale(w, h), px = 18 * s;
        var box = new Rectangle(w * 0.5f - 330 * s, 10 * s, 660 * s, px + 16 * s);
        UiRenderer.Panel(box, 8 * s, new Color(120, 20, 20, 220));
        fonts.Draw(text, new Vector2(box.X + 14 * s, box.Y + 8 * s), px, new Color(255, 240, 220, 255));
    }

    /// <summary>A subtitle: one line on a dark strip above the bottom of the window, clear of the controls.</summary>
    private static void DrawSubtitle(Fonts fonts, string text, int w, int h)
    {
        float s = UiLayout.Scale(w, h), px = 22 * s;
        var size = fonts.Measure(text, px, true);
        var box = new Rectangle((w - size.X) / 2 - 16 * s, h - 200 * s, size.X + 32 * s, px + 18 * s);
        UiRenderer.Panel(box, 8 * s, new Color(0, 0, 0, 185));
        fonts.Draw(text, new Vector2(box.X + 16 * s, box.Y + 9 * s), px, new Color(255, 248, 225, 255), true);
    }

    /// <summary>The on-screen frame counter: frames per second and the frame time, top right, small.</summary>
    private void DrawFrameCounter(Fonts fonts, int w, int h)
    {
        float s = UiLayout.Scale(w, h), px = 16 * s;
        double ms = Recent(frameMs, 30);
        var text = $"{Raylib.GetFPS()} FPS  {ms:0.0} ms";
        // Top middle: the corners hold the read-outs and the minimap.
        var box = new Rectangle(w * 0.5f - 80 * s, 6 * s, 160 * s, px + 10 * s);
        UiRenderer.Panel(box, 6 * s, new Color(0, 0, 0, 150));
        fonts.Draw(text, new Vector2(box.X + 10 * s, box.Y + 5 * s), px, new Color(200, 255, 200, 255));
    }

    private void DrawStats(Fonts fonts, Runtime runtime, SceneRenderer renderer, Particles particles, AudioOutput audio, int h)
    {
        float s = h / 720f;
        int agents = 0; foreach (var a in runtime.ComponentsOf<NavAgent>()) if (a.IsLive) agents++;
        double frame = Recent(frameMs, 60), sim = Recent(simMs, 60), draw = Recent(drawMs, 60);
        var lines = new[]
        {
            $"FPS {Raylib.GetFPS()}   frame {frame:0.0} ms  (budget 16.7)",
            $"simulation {sim:0.00} ms   drawing {draw:0.00} ms",
            $"bodies {runtime.Physics.BodyCount}   agents {agents}   objects {runtime.Objects.Count}",
            $"draw calls {renderer.DrawCalls}   triangles {renderer.Triangles / 1000}k   batches {renderer.BatchCount}   particles {particles.Count}",
            $"GL {glName}   shadow map {(renderer.ShadowsEnabled ? renderer.ShadowSize.ToString() : "off")}",
            $"audio {(audio.Active ? $"{audio.Playing} playing, {audio.Started} started{(audio.Ready ? "" : ", to file only")}" : "silent")}   scene {runtime.Scenes.ActiveName}",
        };
        float px = 16 * s;
        var box = new Rectangle(12 * s, 232 * s, 470 * s, lines.Length * px * 1.3f + 16 * s);
        UiRenderer.Panel(box, 8 * s, new Color(0, 0, 0, 170));
        float y = box.Y + 8 * s;
        foreach (var l in lines)
        {
            fonts.Draw(l, new Vector2(box.X + 10 * s, y), px, new Color(200, 255, 200, 255));
            y += px * 1.3f;
        }
    }

    private string StatsLine(Runtime runtime, SceneRenderer renderer, AudioOutput audio, long frames)
    {
        // Skip the first frames: uploads and the first batches make them slow, and they say nothing of the steady state.
        var steady = frameMs.Skip(Math.Min(frameMs.Count / 4, 30)).ToList();
        double median = Median(steady);
        var report = new Dictionary<string, object?>
        {
            ["width"] = Raylib.GetScreenWidth(),
            ["height"] = Raylib.GetScreenHeight(),
            ["scene"] = runtime.Scenes.ActiveName,
            ["frames"] = frames,
            ["median_frame_ms"] = Math.Round(median, 2),
            ["fps"] = median > 0 ? Math.Round(1000 / median, 1) : 0,
            ["p95_frame_ms"] = steady.Count > 0 ? Math.Round(steady.OrderBy(x => x).ElementAt((int)(steady.Count * 0.95)), 2) : 0,
            ["p99_frame_ms"] = Percentile(steady, 0.99),
            // The last 600 frames alone: a benchmark that plays for a minute first reads the state the game has reached.
            ["last_frames"] = Math.Min(600, frameMs.Count),
            ["last_median_frame_ms"] = Percentile(frameMs.TakeLast(600).ToList(), 0.5),
            ["last_p99_frame_ms"] = Percentile(frameMs.TakeLast(600).ToList(), 0.99),
            ["last_cpu_ms_per_frame"] = frameCpuMs.Count > 1
                ? Math.Round((frameCpuMs[^1] - frameCpuMs[Math.Max(0, frameCpuMs.Count - 601)]) / Math.Min(600, frameCpuMs.Count - 1), 2) : 0,
            ["last_median_triangles"] = Percentile(triangleCounts.TakeLast(600).Select(x => (double)x).ToList(), 0.5),
            ["last_median_draw_calls"] = Percentile(drawCallCounts.TakeLast(600).Select(x => (double)x).ToList(), 0.5),
            ["last_median_shadowed_triangles"] = Percentile(shadowedCounts.TakeLast(600).Select(x => (double)x).ToList(), 0.5),
            ["median_sim_ms"] = Math.Round(Median(simMs.Skip(30).ToList()), 2),
            ["median_draw_ms"] = Math.Round(Median(drawMs.Skip(30).ToList()), 2),
            ["budget_ms"] = 16.7,
            ["draw_calls"] = renderer.DrawCalls,
            ["triangles"] = renderer.Triangles,
            ["static_batches"] = renderer.BatchCount,
            ["shadows"] = renderer.ShadowsEnabled,
            ["shadow_map"] = renderer.ShadowSize,
            ["shadow_quality"] = renderer.ShadowsEnabled ? (renderer.ShadowInterval > 2 || renderer.ShadowSize < 1024 ? "low" : "high") : "off",
            ["render_scale"] = playerOptions?.RenderScale ?? 1,
            ["gl"] = glName,
            ["audio"] = audio.Active ? $"{audio.Started} started, {audio.Playing} playing at exit{(audio.Ready ? "" : ", to file only")}" : "silent",
            ["startup"] = StartupTimeline.Current.Report(),
            ["phase_median_ms"] = phaseMs.ToDictionary(kv => kv.Key, kv => Math.Round(Median(kv.Value.Skip(30).ToList()), 2)),
            ["last_phase_median_ms"] = phaseMs.ToDictionary(kv => kv.Key, kv => Percentile(kv.Value.TakeLast(600).ToList(), 0.5)),
            ["last_phase_p99_ms"] = phaseMs.ToDictionary(kv => kv.Key, kv => Percentile(kv.Value.TakeLast(600).ToList(), 0.99)),
            ["last_median_game_ms"] = Percentile(simMs.TakeLast(600).ToList(), 0.5),
            ["last_p99_game_ms"] = Percentile(simMs.TakeLast(600).ToList(), 0.99),
            ["game_step"] = GameStepSummary(),
            ["last_interface"] = UiTally.Summary(),
            ["worst_frames"] = WorstFrames(8),
            ["compiling_frames"] = CompilingFrames(),
        };
        return JsonSerializer.Serialize(report);
    }
}

using System.Globalization;
using System.Text.Json;

namespace Ferrowind.Bench;

/// <summary>
/// Start-up as the player meets it, 1280x720 under Xvfb: from the process's start to the first drawn menu
/// (with the program's own timeline of the steps between), then through the menu by its controls (Play, the
/// stage's card, Hard) to the stage's first frame, and every frame over 50 ms in the stage's first ten
/// seconds. <c>--program</c> measures another build (a published one, say) the same way; give two and the
/// runs alternate between them, since the shared machine's load swings from one minute to the next. <c>--again</c>
/// measures starts again: each build keeps one data folder, first filled by a start that is not counted. <c>--player</c>
/// publishes the player's build of these sources and measures it too.
/// </summary>
public static class StartupBench
{
    public static int Run(string[] args)
    {
        int runs = 3, stage = 1;
        bool again = false, player = false;
        var programs = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--runs": runs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--stage": stage = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--program": programs.Add(Path.GetFullPath(Next())); break;
                case "--again": again = true; break;
                case "--player": player = true; break;
                default:
                    Console.Error.WriteLine($"startup: unknown argument '{args[i]}' (--runs N, --stage N, --program Ferrowind.dll|Ferrowind (repeatable), --player, --again)");
                    return 2;
            }
        }
        string? published = null;
        if (player && (published = PlayerBuild.Publish()) == null) return 1;
        try { return Measure(programs, published, runs, stage, again); }
        finally { PlayerBuild.Remove(published); }
    }

    private static int Measure(List<string> programs, string? published, int runs, int stage, bool again)
    {
        if (programs.Count == 0 && published == null) programs.Add(typeof(Ferrowind.Desktop.Program).Assembly.Location);
        if (published != null) programs.Add(published);
        foreach (var p in programs.Where(p => !File.Exists(p)))
        {
            Console.Error.WriteLine($"startup: no program at {p}");
            return 2;
        }
        Console.WriteLine($"startup benchmark: 1280x720 under Xvfb, menu -> stage {stage} at Hard; {runs} run(s) of each build, alternating" +
                          (again ? "; each build starts again in a data folder of its own, after one start that is not counted" : "; each run a first start"));
        // A start again, as a player's usual one: the folder holds what the last start left (its compile profile, say).
        var folders = programs.Select((_, b) => again ? Path.Combine(Path.GetTempPath(), $"ferrowind-startup-{Environment.ProcessId}-{b}") : null).ToList();
        if (again)
            for (int b = 0; b < programs.Count; b++)
                using (var first = RunOnce(programs[b], stage, folders[b]))
                    if (first == null) return 1;
        for (int b = 0; b < programs.Count; b++) Console.WriteLine($"  #{b + 1} {programs[b]}");
        Console.WriteLine($"{"build",-10} {"menu ms",8} {"to stage",9} {"worst",7} {"hitches (ms into the stage: frame ms)",-40}");
        for (int r = 0; r < runs; r++)
            for (int b = 0; b < programs.Count; b++)
            {
                var doc = RunOnce(programs[b], stage, folders[b]);
                if (doc == null) return 1;
                var s = doc.RootElement.GetProperty("startup");
                var hitches = s.GetProperty("hitches_over_50ms").EnumerateArray().Where(h => h.GetProperty("scene").GetInt32() == 1)
                    .Select(h => (At: h.GetProperty("at_ms").GetDouble(), Ms: h.GetProperty("frame_ms").GetDouble(), Gc: h.GetProperty("gen0").GetInt32() + h.GetProperty("gen1").GetInt32() + h.GetProperty("gen2").GetInt32())).ToList();
                string toStage = s.GetProperty("asked_to_scene_ms").ValueKind == JsonValueKind.Number ? s.GetProperty("asked_to_scene_ms").GetDouble().ToString("0", CultureInfo.InvariantCulture) : "-";
                string name = $"{(s.GetProperty("ready_to_run").GetBoolean() ? "r2r" : "jit")} #{b + 1}";
                Console.WriteLine($"{name,-10} {s.GetProperty("launch_to_menu_ms").GetDouble(),8:0} {toStage,9} {(hitches.Count == 0 ? 0 : hitches.Max(h => h.Ms)),7:0} " +
                                  string.Join(", ", hitches.Select(h => $"{h.At:0}: {h.Ms:0}{(h.Gc > 0 ? " (GC)" : "")}")));
                foreach (var h in s.GetProperty("hitches_over_50ms").EnumerateArray().Where(h => h.GetProperty("scene").GetInt32() == 1 && h.GetProperty("frame_ms").GetDouble() > 80))
                    Console.WriteLine($"           hitch at {h.GetProperty("at_ms").GetDouble():0} ms: {h.GetProperty("frame_ms").GetDouble():0} ms ({h.GetProperty("parts").GetString()}; gc pause {h.GetProperty("gc_pause_ms").GetDouble():0})");
                Console.WriteLine("           " + string.Join("  ", s.GetProperty("steps").EnumerateArray()
                    .Select(e => $"{e.GetProperty("step").GetString()} {e.GetProperty("ms").GetDouble():0} (jit {e.GetProperty("jit_ms").GetDouble():0})")));
            }
        Console.WriteLine("goal: menu <= 500 ms, menu to stage <= 300 ms, no frame over 50 ms after; the machine is shared, so alternate builds and compare runs of one sitting");
        foreach (var folder in folders.OfType<string>())
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return 0;
    }

    // The camera flies to each page before its controls can be reached: a press a second and a half apart.
    private static JsonDocument? RunOnce(string program, int stage, string? keepData) =>
        StagesBenchmark.RunProgram(new List<string> { "--press", "Play@2", "--press", $"Stage{stage}@3.5", "--press", "Hard@5", "--seconds", "16" }, program, "startup", keepData);
}

/*
 * Compares graphics settings by running the desktop program's benchmark scene repeatedly under
 * xvfb-run. Run picks a list of settings, then for each one launches the program several times,
 * one after the other, and reads the JSON line it prints. The runs share one data folder, whose
 * options file is rewritten or removed before every launch so a setting cannot leak into the next.
 * Per-run medians are reduced by Median and printed together at the end, after the individual
 * lines.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Ferrowind.Bench;

/// <summary>
/// Runs the desktop program on its benchmark field (20 tanks driving among 200 static props) in a
/// 1280x720 window under Xvfb, uncapped (no vsync, no 60 FPS target), a few times with and without the
/// shadow map, and reports the median frame time against the 16.7 ms budget of 60 FPS. Each run
/// prints its own figures (the program's --stats line); the summary takes the median over runs,
/// since the machine is shared and single runs are noisy.
/// </summary>
public static class WindowBenchmark
{
    /// <summary>
    /// Returns 2 for an unknown option or one without its value, 1 when xvfb-run is missing or a
    /// run fails, and 0 otherwise. A failed run stops everything before the summary, so a summary
    /// is printed only when all runs succeeded.
    /// </summary>
    public static int Run(string[] args)
    {
        int runs = 3, frames = 600;
        bool playerOptions = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--options") playerOptions = true;
            else { Console.Error.WriteLine($"window: unknown option '{args[i]}' (--runs N, --frames N, --options)"); return 2; }
        }
        // Each setting: its name, an extra command-line option, and the player's options file for the run.
        var settings = playerOptions
            ? new (string Name, string? Flag, string? Options)[]
            {
                ("shadows high, scale 100%", null, """{"shadows":"High","renderScale":1}"""),
                ("shadows low,  scale 100%", null, """{"shadows":"Low","renderScale":1}"""),
                ("shadows off,  scale 100%", null, """{"shadows":"Off","renderScale":1}"""),
                ("shadows high, scale 75% ", null, """{"shadows":"High","renderScale":0.75}"""),
                ("shadows high, scale 50% ", null, """{"shadows":"High","renderScale":0.5}"""),
            }
            : new (string, string?, string?)[] { ("shadows on ", null, null), ("shadows off", "--no-shadows", null) };
        // Checked once before any launch, so a missing tool is reported plainly instead of as a
        // failure to start a process.
        var xvfb = FindOnPath("xvfb-run");
        if (xvfb == null)
        {
            Console.Error.WriteLine("window: xvfb-run is not installed (apt-get install xvfb xauth)");
            return 1;
        }
        var program = typeof(Ferrowind.Desktop.Program).Assembly.Location;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        // The process id keeps two benchmarks running at the same time from writing each other's
        // options file.
        var data = Path.Combine(Path.GetTempPath(), "ferrowind-bench-" + Environment.ProcessId);
        Console.WriteLine($"window benchmark: scene desktop-bench, 1280x720, {frames} frames per run, {runs} runs per setting, budget 16.7 ms");
        var summary = new List<string>();
        string gl = "unknown";
        // The settings run in sequence, with all runs of one finished before the next begins, so a
        // slow change in the machine's load can favour one setting over another.
        foreach (var (name, flag, optionsFile) in settings)
        {
            // One entry per run goes into these lists; they start empty for each setting.
            var medians = new List<double>();
            var draws = new List<double>();
            var sims = new List<double>();
            for (int r = 0; r < runs; r++)
            {
                var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", dotnet, program, "--data-dir", data, "--scene", "desktop-bench",
                             "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "1", "--stats", "--no-vsync" })
                    psi.ArgumentList.Add(a);
                if (flag != null) psi.ArgumentList.Add(flag);
                // The folder has to exist before the options file can be written, and creating it
                // again on later runs does nothing.
                Directory.CreateDirectory(data);
                var optionsPath = Path.Combine(data, Ferrowind.Desktop.Options.OptionsFile.FileName);
                // Settings without options text remove the file, so the program does not read
                // options left there by an earlier launch.
                if (optionsFile != null) File.WriteAllText(optionsPath, optionsFile); else File.Delete(optionsPath);
                using var p = Process.Start(psi)!;
                // Both pipes must be drained together: if standard error filled up while only
                // standard output was being read, the program would block and never exit.
                var err = p.StandardError.ReadToEndAsync();
                var output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                // The program may log other text, so only the first line starting with a brace is
                // parsed.
                var line = output.Split('\n').FirstOrDefault(l => l.TrimStart().StartsWith('{'));
                if (p.ExitCode != 0 || line == null)
                {
                    Console.Error.WriteLine($"window: the program failed (exit {p.ExitCode}):\n{output}\n{err.Result}");
                    return 1;
                }
                Console.WriteLine($"  {name} run {r + 1}: {line.Trim()}");
                using var doc = JsonDocument.Parse(line);
                medians.Add(doc.RootElement.GetProperty("median_frame_ms").GetDouble());
                // An absent or null value keeps the name from an earlier run, or "unknown" if none
                // was given. The summary shows the last one seen.
                if (doc.RootElement.TryGetProperty("gl", out var g)) gl = g.GetString() ?? gl;
                draws.Add(doc.RootElement.GetProperty("median_draw_ms").GetDouble());
                sims.Add(doc.RootElement.GetProperty("median_sim_ms").GetDouble());
            }
            // A median of the runs' medians, so one disturbed run out of three does not move the
            // result much. A value of 8.35 ms prints as 120 FPS and 0.50x the budget.
            double m = Median(medians);
            // Drawing and simulation medians are taken separately from the frame median, so the
            // three figures may come from different runs and need not add up.
            summary.Add($"{name}: median frame {m:0.0} ms = {1000 / m:0} FPS, {m / 16.7:0.00}x the 16.7 ms budget " +
                        $"(drawing commands {Median(draws):0.0} ms, simulation {Median(sims):0.00} ms; runs {string.Join(", ", medians.Select(x => x.ToString("0.0", CultureInfo.InvariantCulture)))} ms)");
        }
        // Clean-up comes after all measuring, and an IOException here does not cost the summary.
        try { Directory.Delete(data, true); } catch (IOException) { }
        Console.WriteLine($"summary (GL: {gl}, under Xvfb, {Environment.ProcessorCount} cores)");
        foreach (var s in summary) Console.WriteLine("  " + s);
        return 0;
    }

    /// <summary>
    /// Sorts a copy and leaves the caller's list in run order, which the summary prints. An even
    /// count takes the upper of the two middle values: for 4 runs that is index 2, the third
    /// smallest. An empty list gives 0.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }

    /// <summary>
    /// Looks through the PATH folders in order and stops at the first that holds the file. An unset
    /// PATH counts as empty and gives null.
    /// </summary>
    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

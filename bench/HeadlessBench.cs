using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Ferrowind.Bench;

/// <summary>
/// The game's own headless runs, one process each as a player would start it: every stage on Hard with
/// the autopilot, then stage three filled up to a crowd of tanks. Speed counts the whole process (start,
/// load and play); the figures of steady play (after the first 20 simulated seconds) come from the run's
/// own report, by the wall clock and by the frame loop's own time on a processor (less swayed by the other users of
/// a shared machine, which the wall clock also counts). Each row runs twice in one data folder: a first start, then a start again that finds the compile
/// profile the first one left (a player's usual start); the columns after the first are the second run's.
/// <c>--program</c> measures another build of the game the same way (repeatable: the builds take turns row by row,
/// since the shared machine's load swings from one minute to the next); <c>--player</c> publishes the player's build
/// of these sources and measures it too.
/// </summary>
public static class HeadlessBench
{
    public static int Run(string[] args)
    {
        double seconds = 120;
        int tanks = 80, seed = 1, runs = 1;
        int? onlyStage = null;
        bool player = false;
        var programs = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--tanks": tanks = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--runs": runs = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
                case "--stage": onlyStage = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--program": programs.Add(Path.GetFullPath(Next())); break;
                case "--player": player = true; break;
                default:
                    Console.Error.WriteLine($"headless: unknown argument '{args[i]}' (--seconds S, --tanks N, --seed K, --runs N, --stage N, --program Ferrowind.dll (repeatable), --player)");
                    return 2;
            }
        }
        foreach (var p in programs.Where(p => !File.Exists(p)))
        {
            Console.Error.WriteLine($"headless: no program at {p}");
            return 2;
        }
        string? published = null;
        if (player && (published = PlayerBuild.Publish()) == null) return 1;
        if (programs.Count == 0 && published == null) programs.Add(typeof(Ferrowind.Desktop.Program).Assembly.Location);
        if (published != null) programs.Add(published);
        try { return Measure(programs, seconds, tanks, seed, runs, onlyStage); }
        finally { PlayerBuild.Remove(published); }
    }

    private static int Measure(List<string> programs, double seconds, int tanks, int seed, int runs, int? onlyStage)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var data = Path.Combine(Path.GetTempPath(), "ferrowind-headless-bench-" + Environment.ProcessId);
        Console.WriteLine("headless benchmark:");
        for (int b = 0; b < programs.Count; b++) Console.WriteLine($"  #{b + 1} {programs[b]}");
        Console.WriteLine($"  {seconds:0} simulated s per row, Hard, seed {seed}, autopilot; {Environment.ProcessorCount} cores, shared machine: expect noise of 10-20 %" +
                          (programs.Count > 1 ? "; the builds take turns" : ""));
        Console.WriteLine();
        Console.WriteLine("  build  stage  tanks  sim s/wall s: first  again  (steady)  (cpu)  load s  compile s  bytes/frame  (steady)  gen-2 (steady)  outcome");
        var rows = new List<(int Stage, int? Tanks)> { (1, null), (2, null), (3, null), (4, null), (3, tanks) }
            .Where(r => onlyStage == null || r.Stage == onlyStage).ToList();
        int failures = 0;
        foreach (var (stage, fill) in rows)
            for (int r = 0; r < runs; r++)
                for (int b = 0; b < programs.Count; b++)
                {
                    // Each row twice in a folder of its own: a first start, and a start again with the compile profile the first left.
                    var folder = Path.Combine(data, $"build{b + 1}-run{r + 1}-stage{stage}-{fill?.ToString(CultureInfo.InvariantCulture) ?? "team"}");
                    if (!Row(dotnet, programs[b], $"#{b + 1}", folder, stage, fill, seconds, seed) && fill == null) failures++;
                }
        try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>One row: a first start and a start again of one build; false when it could not be run.</summary>
    private static bool Row(string dotnet, string program, string build, string folder, int stage, int? fill, double seconds, int seed)
    {
        var (first, firstElapsed, firstWhy) = RunOnce(dotnet, program, folder, stage, fill, seconds, seed);
        var (line, elapsed, why) = first == null ? (null, 0, firstWhy) : RunOnce(dotnet, program, folder, stage, fill, seconds, seed);
        if (line == null || first == null)
        {
            // An older build without --tanks, say: the row says so and the others go on.
            Console.WriteLine($"  {build,5}  {stage,5}  {(fill?.ToString(CultureInfo.InvariantCulture) ?? "-"),5}  not run: {why}");
            return false;
        }
        double firstRate;
        using (var firstDoc = JsonDocument.Parse(first))
            firstRate = firstDoc.RootElement.GetProperty("simulated_seconds").GetDouble() / firstElapsed;
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        string F(string key, string format) => r.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble().ToString(format, CultureInfo.InvariantCulture) : "n/a";
        // The frame loop's own thread's compiling (a build without the figure: n/a).
        string Seconds(string key) => r.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? (v.GetDouble() / 1000).ToString("0.00", CultureInfo.InvariantCulture) : "n/a";
        double simulated = r.GetProperty("simulated_seconds").GetDouble();
        string count = r.TryGetProperty("tanks", out var t) ? t.GetInt32().ToString(CultureInfo.InvariantCulture)
            : r.TryGetProperty("team_size", out var ts) ? (2 * ts.GetInt32()).ToString(CultureInfo.InvariantCulture) : "-";
        string outcome = r.TryGetProperty("player_alive", out var alive) ? (alive.GetBoolean() ? "player alive" : "player lost")
            : r.TryGetProperty("player_kills", out var kills) ? $"player {kills.GetInt32()} kills, {r.GetProperty("player_deaths").GetInt32()} deaths" : "";
        Console.WriteLine($"  {build,5}  {stage,5}  {count,5}  {firstRate,19:0.0}  {simulated / elapsed,5:0.0}  {F("steady_sim_per_wall", "0.0"),8}  {F("steady_sim_per_cpu", "0.0"),5}  {F("load_seconds", "0.00"),6}  {Seconds("compile_ms"),9}" +
                          $"  {F("bytes_per_frame", "0"),11}  {F("steady_bytes_per_frame", "0"),8}  {F("gen2_collections", "0"),5} {("(" + F("steady_gen2_collections", "0") + ")"),-8}  {outcome}");
        return true;
    }

    /// <summary>One headless run as its own process: its JSON line and the process's wall time, or why there is none.</summary>
    private static (string? Line, double Elapsed, string Why) RunOnce(string dotnet, string program, string data, int stage, int? fill,
        double seconds, int seed)
    {
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { program, "--data-dir", data, "--headless", "--autopilot", "--stage", stage.ToString(CultureInfo.InvariantCulture),
                     "--difficulty", "3", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        if (fill is int n)
        {
            psi.ArgumentList.Add("--tanks");
            psi.ArgumentList.Add(n.ToString(CultureInfo.InvariantCulture));
        }
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        clock.Stop();
        var line = output.Split('\n').LastOrDefault(l => l.TrimStart().StartsWith('{'));
        if (p.ExitCode != 0 || line == null)
            return (null, 0, (err.Result + output).Split('\n').FirstOrDefault(l => l.Trim().Length > 0)?.Trim() ?? $"exit {p.ExitCode}");
        return (line, clock.Elapsed.TotalSeconds, "");
    }
}

/*
 * Times rendered frames by launching child processes under xvfb-run and reading one JSON line from
 * their standard output. There are two entry points: Floor measures only a bare window, while
 * Stages measures that floor once per run and then launches the desktop program for the chosen
 * rows. The floor path starts this same assembly again with --inner, which lands in BareWindow
 * inside the virtual display. RunProgram is the shared launcher for the real program, and the
 * startup benchmark uses it too. Failures travel up as null and become exit code 1; a bad option
 * gives 2.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Raylib_cs;

namespace Ferrowind.Bench;

/// <summary>
/// The window's cost where the player meets it: the menu and each stage at Hard with the autopilot
/// driving, 1280x720 under Xvfb, uncapped, shadows at their default. A stage plays for a while first
/// (a minute by default), then its last 600 frames are read: median and 99th percentile frame, the
/// triangles in view and the draw calls. Every row stands beside the floor: a bare window that only
/// clears and presents, measured in the same run, so the machine's load of the moment shows in both.
/// </summary>
public static class StagesBenchmark
{
    /// <summary>
    /// Passed as a single argument after -s, so xvfb-run hands the whole text to the X server. Its
    /// size matches the window that BareWindow opens.
    /// </summary>
    private const string Screen = "-screen 0 1280x720x24";

    /// <summary>
    /// Plays two roles: called plainly it is the parent that starts a child and prints the result,
    /// and with --inner it is that child. An option that lacks its value, such as a trailing
    /// --frames, falls through to the unknown-option branch and returns 2.
    /// </summary>
    public static int Floor(string[] args)
    {
        int frames = 600;
        bool inner = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--inner") inner = true;
            else { Console.Error.WriteLine($"window-floor: unknown option '{args[i]}' (--frames N)"); return 2; }
        }
        if (inner) return BareWindow(frames);
        var floor = MeasureFloor(frames);
        if (floor == null) return 1;
        Console.WriteLine($"window floor (bare 1280x720 window, clear and present, {frames} frames): median {floor.Value.Median:0.00} ms, p99 {floor.Value.P99:0.00} ms");
        return 0;
    }

    /// <summary>
    /// Collects --stage values in the order given, duplicates included, and runs the whole list
    /// once per --runs. The first failed measurement ends the benchmark with 1, leaving the rows
    /// already printed.
    /// </summary>
    public static int Stages(string[] args)
    {
        double play = 60;
        int runs = 1;
        var only = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--play" && i + 1 < args.Length) play = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--stage" && i + 1 < args.Length) only.Add(int.Parse(args[++i], CultureInfo.InvariantCulture));
            else { Console.Error.WriteLine($"stages: unknown option '{args[i]}' (--play SECONDS, --runs N, --stage N (repeatable, 0 the menu))"); return 2; }
        }
        var rows = only.Count > 0 ? only : new List<int> { 0, 1, 2, 3, 4 };
        Console.WriteLine($"stages benchmark: 1280x720, Hard, autopilot, {play:0} s of play then the last 600 frames, shadows at their default; {runs} run(s)");
        Console.WriteLine($"{"row",-8} {"median",8} {"p99",8} {"triangles",10} {"calls",6} {"floor",7} {"median/floor",13}");
        for (int r = 0; r < runs; r++)
        {
            // Measured again at the start of a run and shared by its rows, so a ratio compares
            // frames taken close together in time.
            var floor = MeasureFloor(600);
            if (floor == null) return 1;
            foreach (var stage in rows)
            {
                var args2 = new List<string>();
                // Row 0 passes none of these options, which leaves the program at its menu.
                if (stage > 0) args2.AddRange(new[] { "--stage", stage.ToString(CultureInfo.InvariantCulture), "--difficulty", "3", "--autopilot" });
                // The menu has no play to wait for: a few seconds to settle, then its frames.
                double seconds = stage > 0 ? play + 10 : 15;
                // Ten seconds are added to the play time for a stage: the default 60 becomes
                // --seconds 70.
                args2.AddRange(new[] { "--seconds", seconds.ToString(CultureInfo.InvariantCulture) });
                var doc = RunProgram(args2);
                if (doc == null) return 1;
                var e = doc.RootElement;
                double med = e.GetProperty("last_median_frame_ms").GetDouble();
                // The last ratio divides the row's median by this run's floor: 6.00 ms over a
                // floor of 2.00 ms prints 3.0x.
                Console.WriteLine($"{(stage == 0 ? "menu" : $"stage {stage}"),-8} {med,8:0.00} {e.GetProperty("last_p99_frame_ms").GetDouble(),8:0.00} " +
                                  $"{e.GetProperty("last_median_triangles").GetDouble(),10:0} {e.GetProperty("last_median_draw_calls").GetDouble(),6:0} " +
                                  $"{floor.Value.Median,7:0.00} {med / floor.Value.Median,12:0.0}x   ({e.GetProperty("scene").GetString()}, {e.GetProperty("gl").GetString()})");
            }
        }
        // The goal is only printed for the reader; the exit code stays 0 whether or not the rows
        // meet it.
        Console.WriteLine("goal: median <= 8.3 ms and p99 <= 16.7 ms in every row; the machine is shared, so compare rows of one run");
        return 0;
    }

    /// <summary>
    /// Starts this assembly as a child under Xvfb and turns its JSON line into two numbers. Null
    /// means xvfb-run is missing, the child exited with an error, or no JSON line came back; the
    /// reason is already on standard error by then.
    /// </summary>
    private static (double Median, double P99)? MeasureFloor(int frames)
    {
        var xvfb = FindOnPath("xvfb-run");
        if (xvfb == null) { Console.Error.WriteLine("xvfb-run is not installed (apt-get install xvfb xauth)"); return null; }
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        // The words after the assembly path must match what the command line and Floor accept,
        // since the child parses them like any user's call.
        foreach (var a in new[] { "-a", "-s", Screen, dotnet, typeof(StagesBenchmark).Assembly.Location, "window-floor", "--inner", "--frames", frames.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang both processes once the unread pipe fills
        // up.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Other output may surround the result, so the first line that opens with a brace is taken
        // as the JSON.
        var line = output.Split('\n').FirstOrDefault(l => l.TrimStart().StartsWith('{'));
        if (p.ExitCode != 0 || line == null)
        {
            Console.Error.WriteLine($"window-floor: the bare window failed (exit {p.ExitCode}):\n{output}\n{err.Result}");
            return null;
        }
        using var doc = JsonDocument.Parse(line);
        return (doc.RootElement.GetProperty("median_frame_ms").GetDouble(), doc.RootElement.GetProperty("p99_frame_ms").GetDouble());
    }

    /// <summary>Inside the virtual display: the cheapest frame a window can have here.</summary>
    private static int BareWindow(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "floor");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("window-floor: no window could be opened"); return 1; }
        // Zero removes raylib's frame cap; with a cap the times would show the wait, not the cost.
        Raylib.SetTargetFPS(0);
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        double last = 0;
        // Thirty extra frames run first as warm-up, so 600 requested frames mean 630 drawn.
        // Closing the window ends the loop early with fewer samples.
        for (int i = 0; i < frames + 30 && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(143, 184, 222, 255));
            Raylib.EndDrawing();
            double now = clock.Elapsed.TotalMilliseconds;
            // Warm-up frames are not stored but still move last forward, so the first kept sample
            // spans one frame only.
            if (i >= 30) times.Add(now - last);
            last = now;
        }
        Raylib.CloseWindow();
        times.Sort();
        // Picks a sample by rank from the sorted list without interpolating: with 600 samples the
        // median is index 300 and the 99th percentile index 594. The cap keeps the index inside
        // the list, and an empty list gives 0.
        double Q(double q) => times.Count == 0 ? 0 : Math.Round(times[Math.Min(times.Count - 1, (int)(times.Count * q))], 3);
        Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object> { ["frames"] = times.Count, ["median_frame_ms"] = Q(0.5), ["p99_frame_ms"] = Q(0.99) }));
        return 0;
    }

    /// <summary>Runs the program (this build's, or another: a .dll through dotnet, else the file itself) under Xvfb and reads its --stats line.</summary>
    /// <param name="keepData">A data folder the run keeps (a start again finds what the last one left there); by default a new one, deleted after.</param>
    internal static JsonDocument? RunProgram(List<string> args, string? program = null, string what = "stages", string? keepData = null)
    {
        var xvfb = FindOnPath("xvfb-run");
        if (xvfb == null) { Console.Error.WriteLine("xvfb-run is not installed (apt-get install xvfb xauth)"); return null; }
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        program ??= typeof(Ferrowind.Desktop.Program).Assembly.Location;
        var command = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? new[] { dotnet, program } : new[] { program };
        // The default name depends on the label and this process's id, so successive runs in one
        // process share the path. Deleting it after each run is what makes the next one start with
        // an empty folder.
        var data = keepData ?? Path.Combine(Path.GetTempPath(), $"ferrowind-{what}-{Environment.ProcessId}");
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        // The seed is fixed so runs are comparable, and --stats asks for the JSON line searched
        // for below. The caller's own arguments come last.
        foreach (var a in new[] { "-a", "-s", Screen }.Concat(command).Concat(new[] { "--data-dir", data, "--seed", "1", "--stats", "--no-vsync" }).Concat(args))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read in the background for the same reason as in MeasureFloor: a full error pipe would
        // stall the child.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Runs before the exit code is checked, so a failed run's folder is removed as well. A
        // folder that was never made raises an IOException, which is ignored here.
        if (keepData == null)
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        var line = output.Split('\n').FirstOrDefault(l => l.TrimStart().StartsWith('{'));
        if (p.ExitCode != 0 || line == null)
        {
            Console.Error.WriteLine($"{what}: the program failed (exit {p.ExitCode}):\n{output}\n{err.Result}");
            return null;
        }
        // Returned undisposed because the callers still read from its elements.
        return JsonDocument.Parse(line);
    }

    /// <summary>
    /// Splits PATH at colons, the Unix separator, and returns the first match in PATH order, or
    /// null if no folder holds the file.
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

/*
 * Picks a benchmark by the first command-line word and runs it. Main looks the word up in the
 * Benchmarks table, hands the remaining arguments to that entry's function and returns its result
 * as the process's exit code. The same table supplies the usage text, so one new entry makes a
 * benchmark both runnable and listed.
 */
namespace Ferrowind.Bench;

public static class Program
{
    /// <summary>
    /// Names match exactly, including case. The descriptions repeat the defaults by hand, so a
    /// default changed in a benchmark, such as the 60 seconds of physics, must be changed here too.
    /// </summary>
    private static readonly Dictionary<string, (string About, Func<string[], int> Run)> Benchmarks = new()
    {
        ["physics"] = ("15 agents re-planning every frame and 30 shells in flight on a 500x500 map [simulated seconds, default 60]", PhysicsBench.Run),
        ["core"] = ("frame loop alone: 2,000 components on 500 objects with sequences and look-ups [frames, default 6000] [objects replaced per second, default 0]", CoreBench.Run),
        ["audio"] = ("the software mix of a busy fight: music, engine, a dozen spatial shots and impacts [simulated seconds, default 120]", AudioBench.Run),
        ["balance"] = ("every stage at every difficulty, idle and with the autopilot, over seeds: how missions end, damage, shots [--seeds N] [--minutes M] [--threads T] [--out FILE]", BalanceBench.Run),
        ["balance-run"] = ("one run of the balance table, as a JSON line: <stage> <difficulty> <idle|autopilot> <seed> <minutes>", BalanceBench.RunOne),
        ["headless"] = ("every stage on Hard as its own headless process, then stage three with 80 tanks: simulated seconds per wall second counting the load, bytes per frame, gen-2 collections [--seconds S] [--tanks N] [--seed K] [--runs N] [--stage N] [--program Ferrowind.dll (repeatable: builds take turns)] [--player: publish and measure the player's build]", HeadlessBench.Run),
        ["window"] = ("median frame time and FPS of the desktop renderer at 1280x720 under Xvfb: 20 tanks, 200 props [--runs N] [--frames N] [--options: shadow quality and render scale as the options file sets them]", WindowBenchmark.Run),
        ["window-floor"] = ("median and p99 frame of a bare 1280x720 window that only clears and presents, under Xvfb [--frames N]", StagesBenchmark.Floor),
        ["replay"] = ("stage 3 at Hard on autopilot with and without recording, then the replay read and played back [simulated seconds, default 120]", ReplayBench.Run),
        ["startup"] = ("launch to the first menu frame (with the program's timeline), menu to the stage's first frame, hitches over 50 ms after, under Xvfb [--runs N] [--stage N] [--program Ferrowind.dll (repeatable: alternates builds)] [--player: publish and measure the player's build] [--again]", StartupBench.Run),
        ["stages"] = ("menu and stages 1-4 at Hard on autopilot, 1280x720 under Xvfb: median, p99, triangles, draw calls against the floor [--play S] [--runs N] [--stage N]", StagesBenchmark.Stages),
    };

    public static int Main(string[] args)
    {
        // The length test comes first so that args[0] is not read from an empty array.
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var bench))
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench -- <benchmark> [arguments]");
            // The column is 12 wide to fit the longest name, window-floor.
            foreach (var (name, (about, _)) in Benchmarks) Console.WriteLine($"  {name,-12} {about}");
            // Asking for the list by giving no arguments succeeds; an unknown name returns 1 so
            // that a calling script notices.
            return args.Length == 0 ? 0 : 1;
        }
        // For "physics 30" the benchmark receives just "30"; with a name alone it gets an empty
        // array and uses its defaults.
        return bench.Run(args[1..]);
    }
}

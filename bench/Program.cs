namespace Ferrowind.Bench;

public static class Program
{
    private static readonly Dictionary<string, (string About, Func<string[], int> Run)> Benchmarks = new()
    {
        ["physics"] = ("15 agents re-planning every frame and 30 shells in flight on a 500x500 map [simulated seconds, default 60]", PhysicsBench.Run),
        ["core"] = ("frame loop alone: 2,000 components on 500 objects with sequences and look-ups [frames, default 6000] [objects replaced per second, default 0]", CoreBench.Run),
        ["headless"] = ("every stage on Hard as its own headless process, then stage three with 80 tanks: simulated seconds per wall second counting the load, bytes per frame, gen-2 collections [--seconds S] [--tanks N] [--seed K] [--program Ferrowind.dll]", HeadlessBench.Run),
        ["window"] = ("median frame time and FPS of the desktop renderer at 1280x720 under Xvfb: 20 tanks, 200 props [--runs N] [--frames N]", WindowBenchmark.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var bench))
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench -- <benchmark> [arguments]");
            foreach (var (name, (about, _)) in Benchmarks) Console.WriteLine($"  {name,-10} {about}");
            return args.Length == 0 ? 0 : 1;
        }
        return bench.Run(args[1..]);
    }
}

namespace Ferrowind.Bench;

public static class Program
{
    private static readonly Dictionary<string, (string About, Func<string[], int> Run)> Benchmarks = new()
    {
        ["physics"] = ("15 agents re-planning every frame and 30 shells in flight on a 500x500 map [simulated seconds, default 60]", PhysicsBench.Run),
        ["window"] = ("median frame time and FPS of the desktop renderer at 1280x720 under Xvfb: 20 tanks, 200 props", WindowBenchmark.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var bench))
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench -- <benchmark> [options]");
            foreach (var (name, (about, _)) in Benchmarks) Console.WriteLine($"  {name,-10} {about}");
            return args.Length == 0 ? 0 : 2;
        }
        return bench.Run(args[1..]);
    }
}

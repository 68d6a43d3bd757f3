namespace Ferrowind.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "";
        var rest = args.Skip(1).ToArray();
        switch (name)
        {
            case "physics": return PhysicsBench.Run(rest);
            default:
                Console.WriteLine("usage: dotnet run -c Release --project bench -- <benchmark> [arguments]");
                Console.WriteLine("benchmarks: physics [simulated seconds, default 60]");
                return name.Length == 0 ? 0 : 1;
        }
    }
}

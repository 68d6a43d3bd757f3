using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Desktop;

/// <summary>
/// The frame loop without a window: fixed 1/60 s frames, as fast as the machine runs them, for
/// benchmarks and checks. Prints one JSON line of figures at the end.
/// </summary>
public static class HeadlessHost
{
    public const double FrameTime = 1.0 / 60.0;
    /// <summary>Simulated seconds after which play counts as steady: scenes built, bots out, code compiled.</summary>
    public const double SteadyAfter = 20;

    public static int Run(LaunchOptions o, TextWriter output)
    {
        // The load counts: a run's speed is what a player's machine spends from the start.
        var wall = Stopwatch.StartNew();
        int gen2Before = GC.CollectionCount(2);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        using var runtime = GameHost.Create(o, o.Width, o.Height);
        double loadSeconds = wall.Elapsed.TotalSeconds;
        double seconds = o.Seconds ?? 60;
        long maxFrames = o.Frames ?? long.MaxValue;
        long frames = 0, steadyFrames = 0;
        double simulated = 0;
        long steadyAllocatedBefore = 0;
        int steadyGen2Before = 0;
        double steadyWallBefore = 0;
        var presses = o.Presses.OrderBy(p => p.At).ToList();
        int nextPress = 0;
        bool filled = o.Tanks == null;
        while (simulated < seconds - 1e-9 && frames < maxFrames && !runtime.QuitRequested)
        {
            while (nextPress < presses.Count && presses[nextPress].At <= simulated)
            {
                if (!runtime.Events.QueuePress(presses[nextPress].Control))
                    Console.Error.WriteLine($"Ferrowind: --press {presses[nextPress].Control}: no active control of that name at {simulated:0.0} s");
                nextPress++;
            }
            runtime.RunFrame(FrameTime);
            // Nobody is there to close a full-screen advertisement, which would hold the game still for good.
            if (runtime.Services.Ads.InterstitialShowing) runtime.Services.Ads.Close();
            if (!filled) filled = FillBattle(runtime, o.Tanks!.Value);
            simulated += FrameTime;
            frames++;
            if (simulated >= SteadyAfter && steadyAllocatedBefore == 0)
            {
                steadyAllocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                steadyGen2Before = GC.CollectionCount(2);
                steadyWallBefore = wall.Elapsed.TotalSeconds;
            }
            else if (steadyAllocatedBefore != 0) steadyFrames++;
        }
        wall.Stop();
        long allocatedAfter = GC.GetAllocatedBytesForCurrentThread();
        double wallSeconds = wall.Elapsed.TotalSeconds;
        double steadyWall = wallSeconds - steadyWallBefore;

        var report = new Dictionary<string, object?>
        {
            ["stage"] = o.Stage,
            ["difficulty"] = o.Stage != null ? o.Difficulty : null,
            ["seed"] = runtime.Options.Seed,
            ["simulated_seconds"] = Math.Round(simulated, 3),
            ["frames"] = frames,
            ["wall_seconds"] = Math.Round(wallSeconds, 3),
            ["load_seconds"] = Math.Round(loadSeconds, 3),
            ["sim_per_wall"] = wallSeconds > 0 ? Math.Round(simulated / wallSeconds, 2) : 0,
            ["steady_sim_per_wall"] = steadyFrames > 0 && steadyWall > 0 ? Math.Round(steadyFrames * FrameTime / steadyWall, 2) : null,
            ["bytes_per_frame"] = frames > 0 ? (allocatedAfter - allocatedBefore) / frames : 0,
            ["steady_bytes_per_frame"] = steadyFrames > 0 ? (allocatedAfter - steadyAllocatedBefore) / steadyFrames : null,
            ["gen2_collections"] = GC.CollectionCount(2) - gen2Before,
            ["steady_gen2_collections"] = steadyFrames > 0 ? GC.CollectionCount(2) - steadyGen2Before : null,
        };
        if (o.Tanks != null) report["tanks"] = CountTanks(runtime);
        foreach (var (k, v) in GameSetup.RunReport(runtime)) report[k] = v;
        output.WriteLine(JsonSerializer.Serialize(report));
        return 0;
    }

    /// <summary>
    /// Once the team battle has put out its teams, more of its own bots join, a side each in turn, in rows
    /// behind their side's start, until <paramref name="tanks"/> fight. True once done.
    /// </summary>
    private static bool FillBattle(Runtime runtime, int tanks)
    {
        var battle = runtime.ComponentsOf<StageManagerIII>().FirstOrDefault();
        if (battle == null) return true;
        if (battle.TeamTanks.Count == 0) return false;
        if (battle.TeamBot == null || battle.EnemyBot == null || battle.TeamSpawnPoints == null || battle.EnemySpawnPoints == null) return true;
        int have = battle.TeamTanks.Count + battle.EnemyTanks.Count;
        for (int n = 0; have < tanks; n++, have++)
        {
            bool team = n % 2 == 0;
            var points = team ? battle.TeamSpawnPoints : battle.EnemySpawnPoints;
            var anchor = points.GetChild(n / 2 % points.ChildCount).Transform.Position;
            int row = 1 + n / 2 / points.ChildCount;
            // Rows further out from the map's middle, so that the joining tanks start clear of one another.
            var outward = Vector3.Normalize(new Vector3(anchor.X - 250, 0, anchor.Z - 250) + new Vector3(1e-3f, 0, 0));
            var bot = runtime.Instantiate(team ? battle.TeamBot : battle.EnemyBot, anchor + outward * (9 * row) + new Vector3(0, 0.5f, 0), Quaternion.Identity);
            (team ? battle.TeamTanks : battle.EnemyTanks).Add(bot);
        }
        return true;
    }

    private static int CountTanks(Runtime runtime)
    {
        var battle = runtime.ComponentsOf<StageManagerIII>().FirstOrDefault();
        return battle == null ? 0 : battle.TeamTanks.Count + battle.EnemyTanks.Count;
    }
}

/*
 * Measures how fast the engine simulates a crowded field and prints the figures to the console.
 * Run loads the scene that BuildField describes, plays warm-up frames, then times each frame of
 * the real stretch. During those frames Commander steers the agents and tops up the shells,
 * Circler moves the target, and BenchShell removes a shell on contact. Run reads their public
 * counters before and after the timed loop and reports the differences. BuildField must have
 * filled Commander's agent list before Commander's SetUp runs.
 */
using System.Diagnostics;
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Bench;

/// <summary>
/// Fifteen tanks driven by navigation agents that are given their destination every frame (eight chase a
/// moving quarry, seven roam), on a 500 × 500 field with obstacles, with thirty shells in flight that are
/// replaced as they hit something or leave the world. Sixty simulated seconds at 1/60 s frames.
/// </summary>
public static class PhysicsBench
{
    private const double Frame = 1.0 / 60.0;

    public static int Run(string[] args)
    {
        // A missing or unreadable argument falls back to its default instead of stopping the run.
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 60;
        int shellCount = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 30;
        using var rt = new Runtime(new RuntimeOptions { Seed = 7 });
        // The field has its own generator with a fixed seed, so the blocks come out the same
        // whatever the arguments are.
        var layout = new Random(11);
        rt.Scenes.Register(1, "Field", b => BuildField(b, layout));

        // The clock spans the whole load, so the bake figure also holds the time BuildField takes.
        var bakeClock = Stopwatch.StartNew();
        rt.Scenes.LoadImmediately(1);
        bakeClock.Stop();
        var nav = rt.Navigation;

        var commander = rt.FindByName("Commander")!.GetComponent<Commander>()!;
        commander.ShellCount = shellCount;
        // Warm up: first paths, JIT, the shells' first volley.
        for (int i = 0; i < 120; i++) rt.RunFrame(Frame);

        // Rounding absorbs the floating-point error of dividing by 1/60: 60 seconds gives 3600
        // frames.
        int frames = (int)Math.Round(seconds / Frame);
        // These counters already hold the load and the warm-up, so their values here are
        // subtracted in the report.
        int searches0 = nav.SearchCount, mends0 = nav.MendCount, fired0 = commander.Fired, hits0 = BenchShell.Hits;
        // Counts this thread's allocations; what other threads allocate is not in the figure.
        long allocated0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        double worst = 0;
        int worstFrame = 0, worstSearches = 0, over4 = 0, over8 = 0;
        var clock = Stopwatch.StartNew();
        var frameClock = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            int before = nav.SearchCount;
            frameClock.Restart();
            rt.RunFrame(Frame);
            double ms = frameClock.Elapsed.TotalMilliseconds;
            // The two limits overlap: a 9 ms frame raises both counts.
            if (ms > 4) over4++;
            if (ms > 8) over8++;
            // The search count is kept with the worst frame to show whether path finding explains
            // the spike.
            if (ms > worst) { worst = ms; worstFrame = i; worstSearches = nav.SearchCount - before; }
        }
        clock.Stop();
        // Read before the report is formatted, so the report's own strings are not counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocated0;

        double wall = clock.Elapsed.TotalSeconds;
        double simulated = frames * Frame;
        // Comes from the clock round the whole loop, so it includes the small cost of the
        // per-frame bookkeeping.
        double meanMs = wall * 1000 / frames;
        Console.WriteLine($"physics: {simulated:F0} simulated s in {wall:F2} wall s = {simulated / wall:F1} simulated s per wall s");
        Console.WriteLine($"  frame: mean {meanMs:F3} ms ({meanMs / 16.667 * 100:F1}% of the 16.7 ms budget), worst {worst:F2} ms (frame {worstFrame}, {worstSearches} path searches in it); frames over 4 ms: {over4}, over 8 ms: {over8}");
        Console.WriteLine($"  allocated: {allocated / (double)frames:F0} bytes per frame ({allocated / 1024.0 / 1024.0:F1} MiB in all), gen-0 collections {GC.CollectionCount(0) - gc0}");
        Console.WriteLine($"  bodies {rt.Physics.BodyCount}, statics {rt.Physics.StaticCount}; shells fired {commander.Fired - fired0}, shell contacts {BenchShell.Hits - hits0}");
        Console.WriteLine($"  path searches {nav.SearchCount - searches0}, mended paths {nav.MendCount - mends0}, cells opened {nav.SearchedCells}, largest search {nav.LargestSearch}; surface bake {bakeClock.Elapsed.TotalMilliseconds:F0} ms (scene build included)");
        Console.WriteLine($"  agents within stopping distance at the end: {commander.Arrived()} of {commander.Agents.Count}; run fingerprint {commander.Fingerprint():X8}");
        return 0;
    }

    /// <summary>
    /// Draws come from one stream in a fixed order, so adding, removing or reordering a draw
    /// changes every block after it and makes results incomparable with earlier ones.
    /// </summary>
    private static void BuildField(SceneBuilder b, Random layout)
    {
        var ground = b.Add("Ground");
        var g = ground.AddComponent<GroundCollider>();
        g.Width = 500;
        g.Depth = 500;
        var obstacles = new List<(Vector3 Center, Vector3 Size)>();
        for (int i = 0; i < 140; i++)
        {
            // Blocks are 4 to 20 wide and deep and 3 to 8 high; placing the centre at half the
            // height stands them on y = 0.
            var size = new Vector3(4 + 16 * (float)layout.NextDouble(), 3 + 5 * (float)layout.NextDouble(), 4 + 16 * (float)layout.NextDouble());
            var center = new Vector3(-230 + 460 * (float)layout.NextDouble(), size.Y / 2, -230 + 460 * (float)layout.NextDouble());
            // A skipped block has used five draws but not the sixth, for its rotation, so up to
            // 140 blocks remain.
            if (MathF.Abs(center.X) < 30 && MathF.Abs(center.Z) < 30) continue; // the quarry's ring stays open
            var o = b.Add($"Block{i}");
            o.Transform.Position = center;
            o.Transform.Rotation = MathEx.Euler(0, 360 * (float)layout.NextDouble(), 0);
            o.AddComponent<BoxCollider>().Size = size;
            obstacles.Add((center, size));
        }
        // Border walls.
        foreach (var (c, size) in new[]
        {
            (new Vector3(0, 2, 251), new Vector3(504, 4, 2)), (new Vector3(0, 2, -251), new Vector3(504, 4, 2)),
            (new Vector3(251, 2, 0), new Vector3(2, 4, 504)), (new Vector3(-251, 2, 0), new Vector3(2, 4, 504)),
        })
        {
            // Walls are 2 thick and centred 251 out, so their inner faces lie at 250, half the
            // ground's width. Their length of 504 reaches the outer faces at 252 and closes the
            // corners.
            var o = b.Add("Border");
            o.Transform.Position = c;
            o.AddComponent<BoxCollider>().Size = size;
        }

        var quarry = b.Add("Quarry");
        // Circler's position at angle zero, so the quarry does not jump on its first step.
        quarry.Transform.Position = new Vector3(20, 0, 0);
        quarry.AddComponent<Circler>();

        var commanderObject = b.Add("Commander");
        var commander = commanderObject.AddComponent<Commander>();
        commander.Quarry = quarry;
        for (int i = 0; i < 15; i++)
        {
            var tank = new SceneObject($"Tank{i}") { Tag = "Bot" };
            // Spreads the tanks evenly on a circle of radius 200, 24 degrees apart.
            float angle = i * MathF.Tau / 15;
            tank.Transform.Position = new Vector3(200 * MathF.Cos(angle), 0, 200 * MathF.Sin(angle));
            var rb = tank.AddComponent<RigidBody>();
            rb.Mass = 30;
            rb.KeepUpright = true;
            var hull = new SceneObject("Hull");
            hull.Transform.LocalPosition = new Vector3(0, 1, 0);
            hull.AddComponent<BoxCollider>().Size = new Vector3(3, 2, 4.5f);
            tank.Add(hull);
            var agent = tank.AddComponent<NavAgent>();
            agent.Speed = 9;
            agent.AngularSpeed = 100;
            agent.Acceleration = 10;
            // Distances run from 5 to 10 and repeat: tank 7 gets 5 + 1 = 6.
            agent.StoppingDistance = 5 + i % 6;
            b.Add(tank);
            // List order matters, since Commander picks the pursuers by index: tanks 0 to 7 chase,
            // 8 to 14 roam.
            commander.Agents.Add(agent);
        }
        commander.Obstacles = obstacles;
    }
}

/// <summary>Moves in a circle round the field's centre, as a player's tank would keep moving.</summary>
internal sealed class Circler : Component
{
    private float angle;
    protected override void FrameStep()
    {
        // At 0.15 radians a second on a radius of 20 the quarry moves 3 units a second, one lap in
        // about 42 seconds.
        angle += Time.FrameTime * 0.15f;
        Transform.Position = new Vector3(20 * MathF.Cos(angle), 0, 20 * MathF.Sin(angle));
    }
}

/// <summary>Sets every agent's destination every frame and keeps thirty shells in the air.</summary>
internal sealed class Commander : Component
{
    public SceneObject Quarry = null!;
    public readonly List<NavAgent> Agents = new();
    public List<(Vector3 Center, Vector3 Size)> Obstacles = new();
    public int Fired;
    public int ShellCount = 30;
    /// <summary>
    /// Shells in flight; FrameStep drops entries whose object is gone before it counts how many to
    /// fire.
    /// </summary>
    private readonly List<SceneObject> shells = new();
    private Vector3[] roam = Array.Empty<Vector3>();
    /// <summary>
    /// Starts at zero, so the first FrameStep draws roaming points before any agent needs one.
    /// </summary>
    private float nextRoam;
    private ObjectTemplate shellTemplate = null!;

    protected override void SetUp()
    {
        // Sized once from the agent list; an agent added later at index 8 or above would index
        // past the end in FrameStep.
        roam = new Vector3[Agents.Count];
        shellTemplate = new ObjectTemplate("Shell", () =>
        {
            var o = new SceneObject("Shell") { Tag = "Bullet" };
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = 0.2f;
            rb.Continuous = true;
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = 0.1f;
            c.Height = 0.5f;
            // Lays the capsule along the axis the shell flies on, as FrameStep launches it along
            // its own Z.
            c.AlongZ = true;
            o.AddComponent<BenchShell>();
            return o;
        });
    }

    protected override void FrameStep()
    {
        if (Time.GameTime >= nextRoam)
        {
            nextRoam = Time.GameTime + 10;
            // Draws a point for every agent, though the first eight entries go unused while those
            // agents follow the quarry.
            for (int i = 0; i < roam.Length; i++) roam[i] = new Vector3(Random.Range(-220f, 220f), 24, Random.Range(-220f, 220f));
        }
        var quarry = Quarry.Transform.Position;
        for (int i = 0; i < Agents.Count; i++)
            Agents[i].SetDestination(i < 8 ? quarry : roam[i]);

        // Walks backwards so that RemoveAt does not shift entries still to be checked.
        for (int i = shells.Count - 1; i >= 0; i--)
            if (!shells[i].Exists()) shells.RemoveAt(i);
        // Refills completely within one frame, so the first frame fires the whole ShellCount at
        // once.
        while (shells.Count < ShellCount)
        {
            var from = Agents[Random.Range(0, Agents.Count)].Transform;
            float yaw = Random.Range(0f, 360f);
            var rot = MathEx.Euler(-2, yaw, 0);
            // Starts 2.8 above the tank's origin and 3 units out, clear of the firing tank's own
            // hull, whose top is at 2 when upright.
            var shell = Instantiate(shellTemplate, from.Position + new Vector3(0, 2.8f, 0) + MathEx.Rotate(rot, new Vector3(0, 0, 3)), rot);
            shell.GetComponent<RigidBody>()!.Velocity = MathEx.Rotate(rot, Vector3.UnitZ) * Random.Range(100f, 150f);
            shells.Add(shell);
            Fired++;
        }
    }

    /// <summary>Where the tanks ended up, to see that two runs with the same seed are the same run.</summary>
    public uint Fingerprint()
    {
        // An FNV-1a style hash fed whole 32-bit values. It takes the floats' exact bits in agent
        // order, so a difference in the last bit of one coordinate changes the result; the
        // multiplication is meant to wrap.
        uint h = 2166136261;
        foreach (var a in Agents)
        {
            var p = a.Transform.Position;
            foreach (var f in new[] { p.X, p.Y, p.Z }) h = (h ^ (uint)BitConverter.SingleToInt32Bits(f)) * 16777619;
        }
        return h;
    }

    /// <summary>
    /// Allows half a unit of slack: a tank with stopping distance 6 counts as arrived up to 6.5.
    /// </summary>
    public int Arrived()
    {
        int n = 0;
        foreach (var a in Agents)
            if (a.RemainingDistance <= a.StoppingDistance + 0.5f) n++;
        return n;
    }
}

/// <summary>Gone at its first contact.</summary>
internal sealed class BenchShell : Component
{
    /// <summary>
    /// Static because each shell is destroyed on contact while the total must outlive it; nothing
    /// resets it, so Run works with differences.
    /// </summary>
    public static int Hits;
    protected override void OnCollision(Collision collision)
    {
        Hits++;
        Destroy(Object);
    }
}

using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Bench;

/// <summary>
/// The frame loop without physics bodies or navigation: 500 objects (100 roots, each with four
/// children) carrying 2,000 components that take frame, after-frame and physics steps, run timed
/// sequences and look each other up by tag and by name every frame. Optionally a few objects are
/// destroyed and replaced each second, as shells and bots come and go. With the look-up mode
/// "queries" a host-like component also asks for components by type every frame, as the renderer,
/// the interface and the mission watch do, and the cost of one query is timed on its own.
/// </summary>
public static class CoreBench
{
    private const double Frame = 1.0 / 60.0;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 6000;
        int churnPerSecond = args.Length > 1 && int.TryParse(args[1], out var c) ? c : 0;
        Seeker.Mode = args.Length > 2 ? args[2] : "list";

        using var rt = new Runtime(new RuntimeOptions { Seed = 3 });
        var template = new ObjectTemplate("Squad", () => BuildSquad(0));
        rt.Scenes.Register(1, "Core", b =>
        {
            for (int i = 0; i < 100; i++) b.Add(BuildSquad(i));
            b.Add("Churner").AddComponent(new Churner { Template = template, PerSecond = churnPerSecond });
            if (Seeker.Mode == "queries") b.Add("Querier").AddComponent<Querier>();
        });
        rt.Scenes.LoadImmediately(1);

        for (int i = 0; i < 300; i++) rt.RunFrame(Frame); // JIT, first sequences, first look-ups

        int objects = rt.Objects.Count;
        int components = rt.AllComponentsCount();
        int sequences = rt.Sequences.Count;
        long allocated0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) rt.RunFrame(Frame);
        clock.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocated0;

        double wall = clock.Elapsed.TotalSeconds;
        double meanMs = wall * 1000 / frames;
        Console.WriteLine($"core: {objects} objects, {components} components, {sequences} sequences running; churn {churnPerSecond} objects per second; look-ups '{Seeker.Mode}'");
        Console.WriteLine($"  {frames} frames in {wall:F2} wall s = {frames / wall:F0} frames per second; {frames * Frame / wall:F1} simulated s per wall s");
        Console.WriteLine($"  frame: mean {meanMs:F4} ms ({meanMs / 16.667 * 100:F2}% of the 16.7 ms budget)");
        Console.WriteLine($"  allocated: {allocated / (double)frames:F1} bytes per frame ({allocated / 1024.0:F0} KiB in all), gen-0 collections {GC.CollectionCount(0) - gc0}");
        if (Seeker.Mode == "queries") TimeQueries(rt);
        Console.WriteLine($"  fingerprint {Worker.Fingerprint:X8}");
        return 0;
    }

    /// <summary>One query of each typical shape, timed alone over many repetitions.</summary>
    private static void TimeQueries(Runtime rt)
    {
        static (double Ns, double Bytes) Measure(int times, Func<int> query)
        {
            int sink = 0;
            for (int i = 0; i < 1000; i++) sink += query();
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < times; i++) sink += query();
            clock.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            Worker.Fingerprint += (uint)sink;
            return (clock.Elapsed.TotalMilliseconds * 1e6 / times, bytes / (double)times);
        }
        var single = Measure(200_000, Querier.FirstChurner);
        var walk = Measure(20_000, Querier.WalkSpinners);
        var linq = Measure(20_000, Querier.CountLiveSequencers);
        Console.WriteLine($"  query, the one object of a type (foreach, stop at the first): {single.Ns:F0} ns, {single.Bytes:F0} bytes");
        Console.WriteLine($"  query, walk the 500 of a type: {walk.Ns:F0} ns, {walk.Bytes:F0} bytes");
        Console.WriteLine($"  query, LINQ Count over the 500 of a type: {linq.Ns:F0} ns, {linq.Bytes:F0} bytes");
    }

    /// <summary>
    /// Asks by type in its after-frame step as the hosts and the game do each frame: ten single
    /// components found by walking to the first (mission state, the camera, the sun), two walks over
    /// 500 components (renderers, the minimap) and one LINQ count (the statistics overlay).
    /// </summary>
    private sealed class Querier : Component
    {
        private Runtime rt = null!;
        private static Querier? current;

        protected override void Create() { rt = Runtime; current = this; }

        public static int FirstChurner()
        {
            foreach (var c in current!.rt.ComponentsOf<Churner>()) return c.PerSecond + 1;
            return 0;
        }

        public static int WalkSpinners()
        {
            int n = 0;
            foreach (var s in current!.rt.ComponentsOf<Spinner>()) if (s.IsLive) n++;
            return n;
        }

        public static int CountLiveSequencers() => current!.rt.ComponentsOf<Sequencer>().Count(s => s.IsLive);

        protected override void AfterFrameStep()
        {
            int n = 0;
            for (int i = 0; i < 10; i++) n += FirstChurner();
            n += WalkSpinners() + WalkSpinners();
            n += CountLiveSequencers();
            Worker.Fingerprint += (uint)n;
        }
    }

    private static int AllComponentsCount(this Runtime rt)
    {
        int n = 0;
        foreach (var o in rt.Objects) n += o.Components.Count;
        return n;
    }

    /// <summary>A root and four children, four components each: 5 objects, 20 components.</summary>
    private static SceneObject BuildSquad(int i)
    {
        var root = new SceneObject($"Squad{i}") { Tag = i % 2 == 0 ? "Bot" : "Team" };
        root.Transform.Position = new Vector3(i, 0, 0);
        AddParts(root, i);
        for (int k = 0; k < 4; k++)
        {
            var child = root.Add(new SceneObject($"Part{k}") { Tag = k == 0 ? "Turret" : "Untagged" });
            child.Transform.LocalPosition = new Vector3(0, k, 0);
            AddParts(child, i + k);
            if (k == 3 && i % 10 == 0) child.SetActive(false); // some parts start hidden
        }
        return root;
    }

    private static void AddParts(SceneObject o, int i)
    {
        o.AddComponent<Worker>();
        o.AddComponent<Spinner>();
        o.AddComponent<Seeker>().Quiet = i % 4 != 0;
        var idle = o.AddComponent<Sequencer>();
        idle.Enabled = i % 3 != 0; // disabled components keep their sequences
    }

    /// <summary>Counts in its frame, after-frame and physics steps.</summary>
    private sealed class Worker : Component
    {
        public static uint Fingerprint;
        private uint n;
        protected override void FrameStep() => n += 1;
        protected override void AfterFrameStep() => n ^= n << 1;
        protected override void PhysicsStep() { n += 3; Fingerprint += n; }
    }

    /// <summary>Turns its object a little every frame.</summary>
    private sealed class Spinner : Component
    {
        protected override void FrameStep() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Time.FrameTime);
    }

    /// <summary>Looks things up every frame, as the game's components do before they cache a result.</summary>
    private sealed class Seeker : Component
    {
        /// <summary>"list": all with a tag into a new list; "into": into a list kept by the caller; "none": single look-ups only.</summary>
        public static string Mode = "list";
        public bool Quiet;
        private readonly List<SceneObject> found = new();
        protected override void FrameStep()
        {
            if (Quiet) return;
            var a = FindWithTag("Turret");
            var b = FindByName("Squad99");
            int count = 1;
            if (Mode == "list") count = Runtime.FindAllWithTag("Bot").Count;
            if (Mode == "into") count = Runtime.FindAllWithTag("Bot", found).Count;
            if (a != null && b != null && count > 0) Worker.Fingerprint += (uint)count;
        }
    }

    /// <summary>Runs a loop of waits: a frame, then a fraction of a second, forever.</summary>
    private sealed class Sequencer : Component
    {
        protected override void Create() => StartSequence(Loop());
        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return Wait.Seconds(0.25f);
                Worker.Fingerprint++;
            }
        }
    }

    /// <summary>Destroys the oldest squad and instantiates a new one, a number of times each second.</summary>
    private sealed class Churner : Component
    {
        public ObjectTemplate Template = null!;
        public int PerSecond;
        private float owed;
        protected override void FrameStep()
        {
            if (PerSecond <= 0) return;
            owed += PerSecond * Time.FrameTime;
            while (owed >= 1)
            {
                owed -= 1;
                var oldest = FindWithTag("Bot") ?? FindWithTag("Team");
                if (oldest != null) Destroy(oldest);
                Instantiate(Template, new Vector3(0, 0, 5), Quaternion.Identity);
            }
        }
    }
}

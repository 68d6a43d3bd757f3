/*
 * Checks that component queries on a Runtime stay right while objects come and go. The first test
 * drives a world through scene loads, spawns, removals and activation changes, and after each step
 * AllSame compares the kept lists with a fresh scan, type by type. The second changes the world
 * from inside a running walk and checks which components the walk still gives. The third repeats
 * warmed-up walks and requires that they allocate no memory. All three build their objects with
 * Tank, so the expected contents follow from its fixed make-up.
 */
using Ferrowind.Engine;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Engine;

/// <summary>Queries by component type: the lists kept per type must give what a scan of every component gives.</summary>
public class ComponentQueryTests
{
    /// <summary>
    /// The types overlap on purpose: a Gun must turn up under Gun, Part, IArmoured and Component,
    /// while a Plate shares only IArmoured and Component with it. One added component therefore has
    /// to reach several lists, through base classes and an interface alike.
    /// </summary>
    private interface IArmoured { }
    private class Part : Component { }
    private sealed class Gun : Part, IArmoured { }
    private sealed class Track : Part { }
    private sealed class Plate : Component, IArmoured { }

    /// <summary>What a scan of every registered component gives: creation order, removed ones left out.</summary>
    private static List<T> Scan<T>(Runtime r) where T : class =>
        r.AllComponents.Where(c => c is T && !c.Removed).Cast<T>().ToList();

    /// <summary>
    /// Compares each way of asking for T with the scan, order included: the foreach walk, ToList,
    /// the first match and the size of the kept list.
    /// </summary>
    private static void Same<T>(Runtime r, string when) where T : class
    {
        var expected = Scan<T>(r);
        var walked = new List<T>();
        foreach (var c in r.ComponentsOf<T>()) walked.Add(c);
        Assert.True(expected.SequenceEqual(walked), $"{typeof(T).Name} {when}: walk gave {walked.Count}, scan {expected.Count}");
        Assert.Equal(expected, r.ComponentsOf<T>().ToList());
        // With no match both sides are null, which also passes.
        Assert.Same(expected.FirstOrDefault(), r.FirstComponentOf<T>());
        // Removed components leave the kept list too, not only the walk.
        Assert.Equal(expected.Count, r.Registry.KindOf<T>().Items.Count);
    }

    /// <summary>
    /// Asking for a type is what builds its list, so withTrack has to stay false until the moment
    /// Track should first be queried.
    /// </summary>
    private static void AllSame(Runtime r, string when, bool withTrack = true)
    {
        Same<Component>(r, when);
        Same<Part>(r, when);
        Same<Gun>(r, when);
        Same<IArmoured>(r, when);
        Same<Plate>(r, when);
        Same<Probe>(r, when);
        // Track is first asked for late, so its list is built from a registry that has seen churn.
        if (withTrack) Same<Track>(r, when);
    }

    /// <summary>
    /// Each tank adds four components: a Track and a Gun on the body, a Plate and a Gun on the
    /// turret. That gives one Track, two Guns and three IArmoured per tank. gunEnabled touches only
    /// the body's Gun, and the turret is child 0 of the body.
    /// </summary>
    private static SceneObject Tank(string name, bool active = true, bool gunEnabled = true)
    {
        var o = new SceneObject(name);
        o.AddComponent<Track>();
        o.AddComponent<Gun>().Enabled = gunEnabled;
        var turret = o.Add(new SceneObject(name + "-turret"));
        turret.AddComponent<Plate>();
        turret.AddComponent<Gun>();
        if (!active) o.SetActive(false);
        return o;
    }

    [Fact]
    public void A_query_matches_the_full_scan_through_creation_removal_activation_and_scene_loads()
    {
        using var w = new TestWorld();
        var r = w.Runtime;
        SceneObject hidden = null!;
        r.Scenes.Register(1, "one", b =>
        {
            b.Add(Tank("a"));
            hidden = b.Add(Tank("hidden", active: false));
            b.Add(Tank("idle", gunEnabled: false));
            var keeper = b.Add(Tank("keeper"));
            r.KeepAcrossSceneLoads(keeper);
        });
        r.Scenes.Register(2, "two", b => { b.Add(Tank("b")); b.Add(Tank("c")); });
        r.Scenes.LoadImmediately(1);
        AllSame(r, "after the first load", withTrack: false);

        SceneObject? spawned = null;
        bool checkedInside = false;
        // The changes are made from a component's frame callback, so they happen in the middle of
        // a frame and not between two.
        w.Add<Probe>("director", p => p.OnFrame = _ =>
        {
            switch (r.Time.FrameCount)
            {
                case 1:
                    spawned = r.Instantiate(new ObjectTemplate("spawn", () => Tank("spawn")));
                    r.FindByName("a")!.AddComponent<Plate>();
                    r.Destroy(r.FindByName("a"));
                    // Destroyed but not yet removed: still listed until the end of the frame.
                    AllSame(r, "inside the frame of a removal", withTrack: false);
                    // Records that this case ran and that the destroyed tank's guns were still
                    // listed; without the assert after the loop, a case that never ran would go
                    // unnoticed.
                    checkedInside = r.ComponentsOf<Gun>().Any(g => g.Object.Name == "a");
                    break;
                case 2:
                    hidden.SetActive(true);
                    spawned!.Add(new SceneObject("extra")).AddComponent<Track>();
                    break;
                case 3:
                    // Child 0 is the spawned tank's turret, since "extra" was added after it. Its
                    // Plate and Gun must go while the Tracks on the body and on "extra" stay.
                    r.Destroy(spawned!.Transform.GetChild(0).Object);
                    break;
            }
        });
        for (int i = 0; i < 5; i++)
        {
            w.Frames(1);
            AllSame(r, $"after frame {i}", withTrack: i >= 2);
        }
        Assert.True(checkedInside);
        // Neither a disabled component nor, below, one on an inactive object drops out of a query;
        // only removal takes it out.
        Assert.Contains(r.ComponentsOf<Gun>(), g => !g.Enabled);

        var idle = r.FindByName("idle")!;
        idle.SetActive(false);
        Assert.Contains(r.ComponentsOf<Gun>(), g => g.Object == idle);
        var keeperTurret = r.FindByName("keeper")!.Transform.GetChild(0).Object;
        r.Destroy(keeperTurret);
        w.Frames(1);
        // A component put on an object that is already gone never shows up.
        keeperTurret.AddComponent<Gun>();
        AllSame(r, "after adding to a removed object");
        Assert.DoesNotContain(r.ComponentsOf<Gun>(), g => g.Object == keeperTurret);
        r.Scenes.LoadImmediately(2);
        AllSame(r, "after the second load");
        // The kept tank's Track, created in the first scene, must still be listed after the second
        // load.
        Assert.Contains(r.ComponentsOf<Track>(), t => t.Object.Name == "keeper");
        Assert.DoesNotContain(r.ComponentsOf<Track>(), t => t.Object.Name == "a");
    }

    [Fact]
    public void A_component_created_during_a_walk_waits_for_the_next_one_and_removal_during_a_walk_skips_the_gone()
    {
        using var w = new TestWorld();
        var r = w.Runtime;
        var names = new[] { "t0", "t1", "t2", "t3", "t4" };
        foreach (var n in names) w.Add(Tank(n));
        var seen = new List<string>();
        foreach (var track in r.ComponentsOf<Track>())
        {
            seen.Add(track.Object.Name);
            if (track.Object.Name == "t1")
            {
                // Created mid-walk: not given by this walk.
                w.Add(Tank("late"));
                // t2 goes at the end of the frame, before the walk reaches it; t0, already given, goes too.
                r.Destroy(r.FindByName("t2"));
                r.Destroy(r.FindByName("t0"));
                // Running a frame here carries out both removals while the walk is still open.
                w.Frames(1);
            }
        }
        // After the removals the list is t1, t3, t4, late. A walk that merely went on to index 2
        // would give t4 and miss t3, so the walk must allow for entries removed before its
        // position, and must also stop short of "late".
        Assert.Equal(new[] { "t0", "t1", "t3", "t4" }, seen);
        Assert.Equal(new[] { "t1", "t3", "t4", "late" }, r.ComponentsOf<Track>().Select(t => t.Object.Name));

        // A scene load between frames in the middle of a walk: only survivors after the current one follow.
        r.Scenes.Register(1, "empty", _ => { });
        r.KeepAcrossSceneLoads(r.FindByName("t4")!);
        seen.Clear();
        foreach (var track in r.ComponentsOf<Track>())
        {
            seen.Add(track.Object.Name);
            // Loads once, while the walk stands on t1; t3 and "late" go with the old scene and
            // only t4 is kept.
            if (seen.Count == 1) r.Scenes.LoadImmediately(1);
        }
        Assert.Equal(new[] { "t1", "t4" }, seen);
    }

    [Fact]
    public void Walking_a_query_allocates_nothing()
    {
        using var w = new TestWorld();
        // Every third tank is inactive, 7 of the 20, so the walks cover both states.
        for (int i = 0; i < 20; i++) w.Add(Tank($"t{i}", active: i % 3 != 0));
        w.Frames(2);
        int Walk()
        {
            // The sum makes each walk's result count, so the total can be checked against 100
            // times the first walk.
            int n = 0;
            foreach (var g in w.Runtime.ComponentsOf<Gun>()) n += g.Enabled ? 1 : 0;
            foreach (var a in w.Runtime.ComponentsOf<IArmoured>()) n += a is Plate ? 1 : 0;
            foreach (var c in w.Runtime.ComponentsOf<Component>()) n += c.IsLive ? 1 : 0;
            if (w.Runtime.FirstComponentOf<Track>() != null) n++;
            return n;
        }
        int expected = Walk(); // builds the lists
        // The counter covers this thread alone, so allocations on other threads cannot disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int total = 0;
        for (int i = 0; i < 100; i++) total += Walk();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(expected * 100, total);
        Assert.Equal(0, allocated);
    }
}

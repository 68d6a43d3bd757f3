/*
 * Checks when destroyed scene objects really leave the running world, and what look-ups by tag,
 * name or component type answer before and after. Each test builds its own TestWorld, adds
 * objects, then drives time with Frames or RunSeconds, because a request to destroy is only
 * carried out at the end of a frame. Probe components act as hooks: their callbacks make a request
 * from a chosen step of the frame, and their traces show which steps an object still received.
 * Most look-up tests also check order, which follows the creation of the objects and not the time
 * they were tagged or named.
 */
using Ferrowind.Engine;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Engine;

public class RemovalAndLookupTests
{
    [Fact]
    public void Removal_takes_effect_at_the_end_of_the_frame()
    {
        using var w = new TestWorld();
        SceneObject? victim = null;
        bool existedDuringFrame = false, foundDuringFrame = false;
        var victimProbe = new Probe();
        victim = new SceneObject("victim") { Tag = "Bot" };
        victim.AddComponent(victimProbe);
        w.Add(victim);
        // The killer asks from inside its own frame step and looks the victim up straight away, so
        // both flags record the state between the request and the end of that frame.
        w.Add<Probe>("killer", p => p.OnFrame = _ =>
        {
            // FrameCount reads 0 during the first frame, so this lets the request through in the
            // second frame only. That is why the victim is expected to have two after-frame steps:
            // one from the quiet frame and one from the frame that removed it.
            if (w.Time.FrameCount != 1) return;
            w.Runtime.Destroy(victim);
            existedDuringFrame = victim.Exists();
            foundDuringFrame = w.Runtime.FindWithTag("Bot") == victim;
        });
        w.Frames(2);
        Assert.True(existedDuringFrame);
        Assert.True(foundDuringFrame);
        // The victim still got its after-frame step in the frame it was destroyed.
        Assert.Equal(2, victimProbe.Trace.Count(t => t == ":after"));
        Assert.False(victim.Exists());
        Assert.Null(w.Runtime.FindWithTag("Bot"));
    }

    /// <summary>
    /// The delay is 0.3 s of game time. At 0.25 s the child must still be there, and at 0.25 + 0.1
    /// = 0.35 s both are gone, although only the parent was named in the request.
    /// </summary>
    [Fact]
    public void Delayed_removal_counts_game_time_and_takes_children_along()
    {
        using var w = new TestWorld();
        var parent = w.Add(new SceneObject("p"));
        var child = new SceneObject("c") { Tag = "Bullet" };
        parent.Add(child);
        w.Runtime.Enter(new SceneObject("other"));
        w.Runtime.Destroy(parent, 0.3f);
        w.RunSeconds(0.25);
        Assert.True(child.Exists());
        w.RunSeconds(0.1);
        Assert.False(parent.Exists());
        Assert.False(child.Exists());
    }

    [Fact]
    public void A_destroyed_object_reads_as_absent_in_fields_and_lists_but_stays_counted()
    {
        using var w = new TestWorld();
        var a = w.Add(new SceneObject("a") { Tag = "Bot" });
        var b = w.Add(new SceneObject("b") { Tag = "Bot" });
        var part = a.Add(new SceneObject("a-part"));
        w.Add(part);
        var partProbe = part.AddComponent<Probe>();
        // A plain list knows nothing of removal, so its count stays at 2 and the dead entry
        // remains in place. Code that keeps such a list has to ask Exists() for an entry before
        // using it.
        var held = new List<SceneObject> { a, b };
        w.Runtime.Destroy(a);
        w.Frames(1);
        Assert.Equal(2, held.Count);
        Assert.False(held[0].Exists());
        // Absence spreads from the destroyed object to its child, and from there to the child's
        // component and transform, so a reference held to any of these reads as gone.
        Assert.False(partProbe.Exists());
        Assert.False(part.Transform.Exists());
        Assert.Equal(new[] { b }, w.Runtime.FindAllWithTag("Bot"));
        Assert.Equal(b, w.Runtime.FindWithTag("Bot"));
        Assert.Null(w.Runtime.FindByName("a"));
    }

    [Fact]
    public void Look_ups_skip_inactive_objects_and_keep_creation_order()
    {
        using var w = new TestWorld();
        var first = w.Add(new SceneObject("x") { Tag = "T" });
        var second = w.Add(new SceneObject("x") { Tag = "T" });
        Assert.Same(first, w.Runtime.FindWithTag("T"));
        Assert.Same(first, w.Runtime.FindByName("x"));
        first.SetActive(false);
        Assert.Same(second, w.Runtime.FindWithTag("T"));
        Assert.Same(second, w.Runtime.FindByName("x"));
        second.Tag = "U";
        // The first object still carries tag T but is inactive, and the second has moved to U, so
        // no candidate is left.
        Assert.Null(w.Runtime.FindWithTag("T"));
    }

    /// <summary>
    /// Counts how often Slept is called. A count of exactly 1 after removal shows that overlapping
    /// requests did not take the same component down twice.
    /// </summary>
    private sealed class Sleeper : Component
    {
        public int SleepCount;
        protected override void Slept() => SleepCount++;
    }

    [Theory]
    [InlineData("child then parent")]
    [InlineData("parent then child")]
    [InlineData("parent twice")]
    [InlineData("child later, parent now")]
    [InlineData("child only")]
    public void Destroying_parents_and_children_in_any_order_removes_each_once(string order)
    {
        using var w = new TestWorld();
        var parent = new SceneObject("parent");
        var child = parent.Add(new SceneObject("child"));
        var sibling = parent.Add(new SceneObject("sibling"));
        var ps = parent.AddComponent<Sleeper>();
        var cs = child.AddComponent<Sleeper>();
        w.Add(parent);
        switch (order)
        {
            case "child then parent": w.Runtime.Destroy(child); w.Runtime.Destroy(parent); break;
            case "parent then child": w.Runtime.Destroy(parent); w.Runtime.Destroy(child); break;
            // An immediate request, a delayed one and another immediate one for the same object.
            // The delayed one falls due when the object has already gone and must then do nothing.
            case "parent twice": w.Runtime.Destroy(parent); w.Runtime.Destroy(parent, 0.1f); w.Runtime.Destroy(parent); break;
            case "child later, parent now": w.Runtime.Destroy(child, 0.05f); w.Runtime.Destroy(parent); break;
            case "child only": w.Runtime.Destroy(child); break;
        }
        // 0.2 s outlasts both delays used above, 0.05 s and 0.1 s, so late requests have come due
        // before the counts are read.
        w.RunSeconds(0.2);

        Assert.Equal(1, cs.SleepCount);
        Assert.False(child.Exists());
        if (order == "child only")
        {
            Assert.Equal(0, ps.SleepCount);
            // The sibling was at index 1 behind the child and moves to index 0, so an index kept
            // across a removal may point to another object.
            Assert.Equal(1, parent.ChildCount); // indices close up
            Assert.Same(sibling, parent.GetChild(0));
        }
        else
        {
            Assert.Equal(1, ps.SleepCount);
            Assert.False(parent.Exists());
            Assert.False(sibling.Exists());
            Assert.DoesNotContain(w.Runtime.Objects, o => o.Name is "parent" or "child" or "sibling");
        }
    }

    /// <summary>
    /// The request is made from four different places, yet the victim must finish the same frame in
    /// the same way each time. For the scene load no Destroy is called: the victim goes because its
    /// scene is replaced.
    /// </summary>
    [Theory]
    [InlineData("frame")]
    [InlineData("physics")]
    [InlineData("sequence")]
    [InlineData("scene load")]
    public void An_object_removed_during_a_step_still_gets_the_rest_of_that_frame_and_nothing_after(string where)
    {
        using var w = new TestWorld();
        // The target scene has an empty builder, so loading it adds nothing that could write to
        // the trace.
        w.Runtime.Scenes.Register(1, "next", _ => { });
        // Declared before it is made because Strike captures it. Strike reads it in the second
        // frame at the earliest, when it has long been assigned.
        SceneObject victim = null!;
        void Strike()
        {
            if (w.Time.FrameCount != 1) return;
            if (where == "scene load") w.Runtime.Scenes.Load(1);
            else w.Runtime.Destroy(victim);
        }
        // The striker comes first in the order of steps, so the victim's steps of that frame are still to come.
        var striker = w.Add<Probe>("striker", p =>
        {
            if (where is "frame" or "scene load") p.OnFrame = _ => Strike();
            if (where == "physics") p.OnPhysics = _ => Strike();
        });
        if (where == "sequence") striker.Run(EveryFrame(Strike));
        // The probe and the sequence write to one list, so the order between the component steps
        // and the sequence can be compared as well as their presence.
        var trace = new List<string>();
        victim = new SceneObject("victim") { Tag = "Bot" };
        var vp = victim.AddComponent(new Probe { Trace = trace, Label = "v" });
        w.Add(victim);
        vp.Run(EveryFrame(() => trace.Add("v:seq")));
        // One quiet frame passes first, with FrameCount at 0, and its entries are thrown away. The
        // next frame is the one in which Strike acts, and at 0.02 s it holds exactly one physics
        // step.
        w.Frames(1, 0.02);
        trace.Clear();
        bool foundInAfter = false;
        vp.OnAfter = _ => foundInAfter = w.Runtime.FindWithTag("Bot") == victim && victim.Exists();

        w.Frames(1, 0.02);
        Assert.Equal(new[] { "v:physics", "v:frame", "v:seq", "v:after" }, trace);
        Assert.True(foundInAfter);
        Assert.False(victim.Exists());

        // The sequence never ends by itself, so an empty trace after three more frames also proves
        // that it stopped together with its owner.
        trace.Clear();
        w.Frames(3, 0.02);
        Assert.Empty(trace);
    }

    /// <summary>
    /// Runs the action once per frame without end: each yielded null hands control back until the
    /// next frame. It must be run by something that can drop it, since a plain loop over it would
    /// not finish.
    /// </summary>
    private static System.Collections.IEnumerator EveryFrame(Action act)
    {
        while (true)
        {
            act();
            yield return null;
        }
    }

    [Fact]
    public void Look_ups_by_tag_keep_creation_order_after_retagging_and_skip_objects_under_inactive_parents()
    {
        using var w = new TestWorld();
        var first = w.Add(new SceneObject("first") { Tag = "Team" });
        var holder = w.Add(new SceneObject("holder"));
        var hidden = new SceneObject("hidden") { Tag = "Bot" };
        holder.Add(hidden);
        w.Add(hidden);
        var second = w.Add(new SceneObject("second") { Tag = "Bot" });
        var third = w.Add(new SceneObject("third") { Tag = "Bot" });

        first.Tag = "Bot"; // the oldest, retagged last: still first
        Assert.Equal(new[] { first, hidden, second, third }, w.Runtime.FindAllWithTag("Bot"));
        // Only the holder is switched off. The hidden object leaves the answer through its parent,
        // without a change to its own tag or active state.
        holder.SetActive(false);
        Assert.Equal(new[] { first, second, third }, w.Runtime.FindAllWithTag("Bot"));
        Assert.Null(w.Runtime.FindByName("hidden"));
        first.SetActive(false);
        Assert.Same(second, w.Runtime.FindWithTag("Bot"));
        Assert.Empty(w.Runtime.FindAllWithTag("Nobody"));
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 3)] // asked at game time 0.08, so 0.125 s later is 0.205
    public void A_delayed_removal_counts_from_the_game_time_of_the_step_that_asked(bool fromPhysicsStep, int removedInFrame)
    {
        // 0.0625 and 0.125 have exact binary forms, so the sums carry no rounding. Frames 0 to 3
        // end at 0.0625, 0.125, 0.1875 and 0.25 s. A request in frame 1 from the frame step is due
        // two frames later, in frame 3; one due at 0.205 s is past the end of frame 2 and so also
        // falls in frame 3.
        const double frame = 0.0625;
        using var w = new TestWorld();
        var target = w.Add(new SceneObject("target"));
        bool asked = false;
        void Ask(Probe p)
        {
            // A frame this long can hold several physics steps with the same FrameCount. The flag
            // keeps the first request only, so the expected time rests on one known step.
            if (asked || w.Time.FrameCount != 1) return;
            asked = true;
            w.Runtime.Destroy(target, 0.125f);
        }
        w.Add<Probe>("asker", p => { if (fromPhysicsStep) p.OnPhysics = Ask; else p.OnFrame = Ask; });
        // Stays at -1 if the target is never removed, which then fails the comparison instead of
        // passing by chance.
        int gone = -1;
        for (int i = 0; i < 6 && gone < 0; i++)
        {
            w.Frames(1, frame);
            if (!target.Exists()) gone = i;
        }
        Assert.Equal(removedInFrame, gone);
    }

    [Fact]
    public void Look_ups_by_name_follow_renames_and_a_kept_list_is_refilled()
    {
        using var w = new TestWorld();
        var older = w.Add(new SceneObject("Tank3") { Tag = "Bot" });
        var newer = w.Add(new SceneObject("StageManager") { Tag = "Bot" });
        older.Name = "StageManager"; // renamed later, but created first
        Assert.Same(older, w.Runtime.FindByName("StageManager"));
        Assert.Null(w.Runtime.FindByName("Tank3"));
        older.Name = "Tank3";
        Assert.Same(newer, w.Runtime.FindByName("StageManager"));

        // Filled with three stale entries on purpose: the look-up must clear the list before
        // filling it, and must return the same instance, so that a caller can reuse one list
        // without leftovers.
        var kept = new List<SceneObject> { newer, newer, newer };
        Assert.Same(kept, w.Runtime.FindAllWithTag("Bot", kept));
        Assert.Equal(new[] { older, newer }, kept);
        w.Runtime.Destroy(older);
        w.Frames(1);
        w.Runtime.FindAllWithTag("Bot", kept);
        Assert.Equal(new[] { newer }, kept);
    }

    [Fact]
    public void What_is_added_to_or_under_a_removed_object_is_absent_too()
    {
        using var w = new TestWorld();
        var gone = w.Add(new SceneObject("gone"));
        w.Runtime.Destroy(gone);
        w.Frames(1);
        var template = new ObjectTemplate("fx", () =>
        {
            var o = new SceneObject("fx") { Tag = "Bullet" };
            o.AddComponent<Probe>();
            return o;
        });

        // Adding to a removed object does not throw and still returns a component and a child, but
        // neither takes part in the world. The two frames that follow would expose a step that ran
        // by mistake.
        var late = gone.AddComponent<Probe>();
        var child = w.Runtime.Instantiate(template, gone.Transform);
        w.Frames(2);

        Assert.False(late.Exists());
        Assert.False(child.Exists());
        Assert.Null(w.Runtime.FindWithTag("Bullet"));
        Assert.DoesNotContain(w.Runtime.ComponentsOf<Probe>(), p => p == late || p.Object == child);
        Assert.DoesNotContain(":frame", child.GetComponent<Probe>()!.Trace);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void Lists_and_indexes_close_up_exactly_the_removed_through_random_removals_retags_and_renames(int seed)
    {
        using var w = new TestWorld();
        var rng = new Random(seed);
        string[] tags = { "A", "B", "C" }, names = { "n0", "n1", "n2", "n3" };
        // Holds top-level objects only and never shrinks. Later picks can therefore hit objects
        // already removed, which must be harmless, and children are reached through
        // SelfAndDescendants.
        var made = new List<SceneObject>();
        SceneObject Make()
        {
            var o = new SceneObject(names[rng.Next(names.Length)]) { Tag = tags[rng.Next(tags.Length)] };
            o.AddComponent<Probe>();
            // Now and then a child, which goes with its parent.
            if (rng.Next(4) == 0) o.Add(new SceneObject(names[rng.Next(names.Length)]) { Tag = tags[rng.Next(tags.Length)] }).AddComponent<Probe>();
            w.Add(o);
            made.Add(o);
            return o;
        }
        for (int i = 0; i < 40; i++) Make();
        w.Frames(1);

        for (int frame = 0; frame < 40; frame++)
        {
            for (int k = rng.Next(4); k > 0; k--)
            {
                var o = made[rng.Next(made.Count)];
                switch (rng.Next(5))
                {
                    case 0: w.Runtime.Destroy(o); break;
                    case 1: o.Tag = tags[rng.Next(tags.Length)]; break;
                    case 2: o.Name = names[rng.Next(names.Length)]; break;
                    // Covers the draws 3 and 4, so two in five changes create an object and one in
                    // five destroys one, which keeps the world from running empty.
                    default: Make(); break;
                }
            }
            // Older objects go too, not only the newest.
            if (frame % 7 == 3) w.Runtime.Destroy(made[rng.Next(Math.Min(10, made.Count))]);
            w.Frames(1);

            var alive = w.Runtime.Objects.ToList();
            // The expected state is worked out afresh from the objects themselves, sorted by
            // Serial for creation order. The registry's lists, which are updated as things change,
            // must match it after each frame, in order as well as in content.
            var expected = made.SelectMany(o => o.SelfAndDescendants()).Where(o => o.Exists()).OrderBy(o => o.Serial).ToList();
            Assert.Equal(expected, alive);
            foreach (var tag in tags)
                Assert.Equal(expected.Where(o => o.Tag == tag).ToList(), w.Runtime.FindAllWithTag(tag));
            // Named may return null for a name that no object has, so that is read as an empty
            // list.
            foreach (var name in names)
                Assert.Equal(expected.Where(o => o.Name == name).ToList(), w.Runtime.Registry.Named(name) ?? new List<SceneObject>());
            // This holds because each object made here gets one Probe and no other component, so
            // all components of the living objects are the same set as all probes.
            Assert.Equal(expected.SelectMany(o => o.Components).ToList(), w.Runtime.ComponentsOf<Probe>().Cast<Component>().ToList());
            // Several tags at once, one of them twice and one that no object has: one walk's order.
            Assert.Equal(expected.Where(o => o.Tag is "A" or "C").ToList(), w.Runtime.FindAllWithTags(new[] { "C", "A", "C", "none" }, new List<SceneObject>()));
        }
    }

    /// <summary>
    /// A caller that remembers a look-up's answer can compare versions to know whether to ask
    /// again. A change that could alter an answer must therefore raise the number, while the others
    /// should leave it alone so that remembered answers stay usable.
    /// </summary>
    [Theory]
    [InlineData("enter", true)]
    [InlineData("remove", true)]
    [InlineData("retag", true)]
    [InlineData("rename", true)]
    [InlineData("hide", true)]
    [InlineData("hide the parent", true)]
    [InlineData("move", false)]
    [InlineData("add a component", false)]
    [InlineData("retag to the same", false)]
    public void The_lookup_version_rises_with_whatever_a_look_up_may_answer_otherwise(string change, bool rises)
    {
        using var w = new TestWorld();
        var parent = w.Add(new SceneObject("parent") { Tag = "A" });
        var o = new SceneObject("o") { Tag = "B" };
        o.Transform.SetParent(parent.Transform);
        w.Add(o);
        w.Frames(1);
        long before = w.Runtime.LookupVersion;

        switch (change)
        {
            case "enter": w.Add(new SceneObject("new")); break;
            // The frame is needed because the object is still found until the frame ends. The move
            // and component cases run a frame too, which shows that a passing frame does not raise
            // the version by itself.
            case "remove": w.Runtime.Destroy(o); w.Frames(1); break;
            case "retag": o.Tag = "C"; break;
            case "rename": o.Name = "p"; break;
            case "hide": o.SetActive(false); break;
            case "hide the parent": parent.SetActive(false); break;
            case "move": o.Transform.Position = new System.Numerics.Vector3(4, 0, 0); w.Frames(1); break;
            case "add a component": o.AddComponent<Probe>(); w.Frames(1); break;
            case "retag to the same": o.Tag = "B"; break;
        }

        if (rises) Assert.True(w.Runtime.LookupVersion > before, $"{change}: the version stayed at {before}");
        else Assert.Equal(before, w.Runtime.LookupVersion);
    }
}

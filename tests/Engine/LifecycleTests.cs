/*
 * Pins down when components are created, set up and stepped, and how activity, enabling and
 * reparenting change that. The tests usually attach a Probe that appends "label:step" to a trace
 * list, advance a TestWorld by frames of a chosen length, and compare the trace with the expected
 * order. Frame length matters: a physics step takes 0.02 s of game time, so a 0.02 s frame holds
 * one, while two 0.01 s frames are needed to reach the first. Clearing the trace partway separates
 * creation, which happens on adding or activating, from the steps that frames bring.
 */
using System.Collections;
using Ferrowind.Engine;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Engine;

public class LifecycleTests
{
    /// <summary>
    /// Run advances the sequence at once to its first yield, which is why "seq:0" is there before
    /// any frame. The rest resumes between the frame step and the after step.
    /// </summary>
    [Fact]
    public void Frame_runs_physics_then_setup_frame_sequences_after_in_that_order()
    {
        using var w = new TestWorld();
        var trace = new List<string>();
        var o = new SceneObject("a");
        var p = o.AddComponent(new Probe { Trace = trace, Label = "a" });
        w.Add(o);
        p.Run(Tick(trace));
        Assert.Equal(new[] { "a:create", "seq:0" }, trace);
        trace.Clear();

        // A 0.02 s frame holds exactly one physics step.
        w.Frames(1, 0.02);
        Assert.Equal(new[] { "a:setup", "a:physics", "a:frame", "seq:1", "a:after" }, trace);
    }

    private static IEnumerator Tick(List<string> trace)
    {
        trace.Add("seq:0");
        yield return null;
        trace.Add("seq:1");
    }

    [Fact]
    public void Creation_runs_for_disabled_components_and_setup_waits_until_enabled()
    {
        using var w = new TestWorld();
        var trace = new List<string>();
        var o = new SceneObject("m");
        var p = o.AddComponent(new Probe { Trace = trace, Label = "m" });
        // Disabled before it joins the world, so three frames bring creation alone. Enabling later
        // must still give the set-up that was held back, ahead of the first frame step.
        p.Enabled = false;
        w.Add(o);
        w.Frames(3);
        Assert.Equal(new[] { "m:create" }, trace);

        p.Enabled = true;
        w.Frames(1, 0.001); // too short for a physics step
        Assert.Equal(new[] { "m:create", "m:setup", "m:frame", "m:after" }, trace);
    }

    /// <summary>
    /// Instantiate runs creation before it returns, but set-up waits for the next frame. That gap
    /// lets the caller fill in fields: the label assigned after Instantiate is the one OnSetUp
    /// sees.
    /// </summary>
    [Fact]
    public void Fields_set_right_after_instantiation_are_in_place_at_setup()
    {
        using var w = new TestWorld();
        var seen = new List<string>();
        var template = new ObjectTemplate("t", () =>
        {
            var o = new SceneObject("t");
            // Set-up records the label as it stands at that moment, so a set-up run inside
            // Instantiate would record the old one.
            o.AddComponent(new Probe { OnSetUp = p => seen.Add(p.Label) });
            return o;
        });
        var spawner = w.Add<Probe>("spawner", p => p.OnFrame = self =>
        {
            // FrameCount is still 0 during the first frame's steps, so the second frame does not
            // spawn another object.
            if (w.Time.FrameCount != 0) return;
            var made = w.Runtime.Instantiate(template);
            made.GetComponent<Probe>()!.Label = "configured";
            Assert.Contains(":create", made.GetComponent<Probe>()!.Trace[0]);
        });
        w.Frames(1, 0.01);
        Assert.Empty(seen); // created during frame steps: set up next frame
        w.Frames(1, 0.01);
        Assert.Equal(new[] { "configured" }, seen);
    }

    [Fact]
    public void Inactive_objects_get_no_steps_and_creation_waits_for_first_activation()
    {
        using var w = new TestWorld();
        var trace = new List<string>();
        var parent = new SceneObject("parent");
        var child = parent.Add(new SceneObject("child"));
        child.AddComponent(new Probe { Trace = trace, Label = "c" });
        // Switched off before it is added: the child's own flag stays on, and only the parent
        // keeps it from being created.
        parent.SetActive(false);
        w.Add(parent);
        w.Frames(2, 0.02);
        Assert.Empty(trace);

        parent.SetActive(true);
        // Creation happens inside SetActive itself, with no frame in between.
        Assert.Equal(new[] { "c:create" }, trace);
        w.Frames(1, 0.02);
        Assert.Contains("c:frame", trace);
    }

    [Fact]
    public void Steps_of_one_kind_run_in_creation_order()
    {
        using var w = new TestWorld();
        var trace = new List<string>();
        foreach (var label in new[] { "x", "y", "z" })
            w.Add(new SceneObject(label)).AddComponent(new Probe { Trace = trace, Label = label });
        // Drops the creation entries, leaving what the single frame adds.
        trace.Clear();
        w.Frames(1, 0.01);
        // The trace also holds set-up and after entries, so only the frame steps are picked out to
        // compare their order.
        var frames = trace.Where(t => t.EndsWith(":frame")).ToArray();
        Assert.Equal(new[] { "x:frame", "y:frame", "z:frame" }, frames);
    }

    /// <summary>
    /// Spawns from three points of a frame. Wherever the object is made, it must miss the rest of
    /// that frame and open the next one with set-up, even when a physics step comes first there.
    /// </summary>
    [Theory]
    [InlineData("frame")]
    [InlineData("after")]
    [InlineData("sequence")]
    public void A_component_created_in_a_frame_step_after_frame_step_or_sequence_is_set_up_next_frame_before_its_first_step(string where)
    {
        using var w = new TestWorld();
        var made = new List<string>();
        var template = new ObjectTemplate("t", () =>
        {
            var o = new SceneObject("t");
            o.AddComponent(new Probe { Trace = made, Label = "new" });
            return o;
        });
        // Both conditions keep the spawn to one: the first frame only, and only while nothing has
        // been created.
        void Spawn() { if (w.Time.FrameCount == 0 && made.Count == 0) w.Runtime.Instantiate(template); }
        var spawner = w.Add<Probe>("spawner", p =>
        {
            if (where == "frame") p.OnFrame = _ => Spawn();
            if (where == "after") p.OnAfter = _ => Spawn();
        });
        // Run takes the sequence to its yield before any frame, so its spawn falls in the sequence
        // part of the first frame.
        if (where == "sequence") spawner.Run(SpawnInStepThree(Spawn));

        w.Frames(1, 0.01); // no physics step in the first frame
        Assert.Equal(new[] { "new:create" }, made);

        // 0.02 s of game time now: the next frame opens with a physics step, and set-up comes before it.
        w.Frames(1, 0.01);
        Assert.Equal(new[] { "new:create", "new:setup", "new:physics", "new:frame", "new:after" }, made);
    }

    private static IEnumerator SpawnInStepThree(Action spawn)
    {
        yield return null;
        spawn();
    }

    /// <summary>
    /// Covers an object switched off itself and one switched off through its parent. Creation and
    /// set-up each happen once in an object's life, however often its activity or its component's
    /// Enabled changes later.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_that_starts_inactive_is_created_once_at_first_activation_and_gets_nothing_while_inactive(bool byParent)
    {
        using var w = new TestWorld();
        var trace = new List<string>();
        var root = new SceneObject("root");
        // With byParent the target's own flag stays on and the inactive root above it is what
        // holds it back; otherwise the target is the root.
        var target = byParent ? root.Add(new SceneObject("target")) : root;
        target.Tag = "Bot";
        var p = target.AddComponent(new Probe { Trace = trace, Label = "p" });
        root.SetActive(false);
        w.Add(root);
        w.Frames(3, 0.02);
        Assert.Empty(trace);
        // Lookups leave out inactive objects, so the tag finds nothing until the root is switched
        // on.
        Assert.Null(w.Runtime.FindWithTag("Bot"));
        Assert.Null(w.Runtime.FindByName("target"));

        root.SetActive(true);
        w.Frames(1, 0.02);
        Assert.Equal(new[] { "p:create", "p:setup", "p:physics", "p:frame", "p:after" }, trace);
        Assert.Same(target, w.Runtime.FindWithTag("Bot"));

        // Switched off after set-up: no steps, not found; back on: no second creation or set-up.
        trace.Clear();
        root.SetActive(false);
        w.Frames(3, 0.02);
        Assert.Empty(trace);
        Assert.Empty(w.Runtime.FindAllWithTag("Bot"));
        root.SetActive(true);
        // Turning Enabled off and on within the same gap between frames must not bring a second
        // set-up either.
        p.Enabled = false;
        p.Enabled = true;
        w.Frames(1, 0.02);
        Assert.Equal(new[] { "p:physics", "p:frame", "p:after" }, trace);
    }

    [Fact]
    public void Within_a_physics_step_component_steps_come_before_collision_handling()
    {
        using var w = new TestWorld();
        var trace = new List<string>();
        var wall = PhysicsFixtures.Wall(w, new System.Numerics.Vector3(0, 1, 3), new System.Numerics.Vector3(6, 6, 0.5f));
        var shell = PhysicsFixtures.Shell(w, new System.Numerics.Vector3(0, 1, 0), new System.Numerics.Vector3(0, 0, 60));
        shell.AddComponent(new StepAndHit { Trace = trace });

        w.RunSeconds(0.5);

        // FindIndex gives -1 when nothing was hit, and an index of 0 would leave no entry before
        // it. Asking for more than 0 covers both and makes trace[hit - 1] valid below.
        int hit = trace.FindIndex(t => t.StartsWith("hit"));
        Assert.True(hit > 0, string.Join(", ", trace));
        // The contact's step ran the component's physics step first, at the same game time.
        Assert.Equal(trace[hit].Replace("hit", "physics"), trace[hit - 1]);
        _ = wall;
    }

    private sealed class StepAndHit : Component
    {
        public List<string> Trace = new();
        protected override void PhysicsStep() => Trace.Add($"physics@{Time.GameTime:F2}");
        protected override void OnCollision(Collision collision) => Trace.Add($"hit@{Time.GameTime:F2}");
    }

    /// <summary>
    /// Reparenting alone has to change liveness, with no SetActive call on the moved object. Going
    /// under an inactive parent stops its steps, sound and sequences; going under an active one
    /// starts an object that was never created.
    /// </summary>
    [Theory]
    [InlineData("inactive parent", true)]
    [InlineData("active parent", false)]
    public void Moving_an_object_under_a_parent_of_other_activity_switches_it_off_or_on(string move, bool startsLive)
    {
        using var w = new TestWorld();
        var trace = new List<string>();
        var on = w.Add(new SceneObject("on"));
        var off = new SceneObject("off");
        off.SetActive(false);
        w.Add(off);
        var mover = new SceneObject("mover");
        var p = mover.AddComponent(new Probe { Trace = trace, Label = "m" });
        // The clip loops, so it does not simply run out during the test: IsPlaying turns false
        // because the object stopped being live.
        var music = mover.AddComponent(new AudioPlayer { Clip = new AudioClip("tune", 8000, 1, () => new float[8000]), Loop = true, PlayWhenWoken = true });
        if (startsLive) on.Add(mover); else off.Add(mover);
        w.Add(mover);
        var marks = new List<string>();
        w.Frames(1, 0.02);
        if (startsLive) p.Run(Forever(marks));
        // Forgets what happened at the starting place, so what follows comes from the move.
        trace.Clear();

        mover.Transform.SetParent((move == "inactive parent" ? off : on).Transform);
        // Two frames are run. For the object that was never live, the first five entries cover
        // creation and its whole first frame, which is why the check below takes only those.
        w.Frames(2, 0.02);

        if (startsLive)
        {
            Assert.Empty(trace);
            Assert.False(p.IsLive);
            Assert.False(music.IsPlaying); // told it stopped being live
            // The mover becomes live again here. Its component may step again, but the sequence
            // was ended rather than paused, so no new mark appears.
            off.SetActive(true);
            marks.Clear();
            w.Frames(1, 0.02);
            Assert.Empty(marks); // its sequence ended when it went under the inactive parent
        }
        else
        {
            // Never active before: created now, set up and stepped.
            Assert.Equal(new[] { "m:create", "m:setup", "m:physics", "m:frame", "m:after" }, trace.Take(5));
            Assert.True(music.IsPlaying);
        }
    }

    /// <summary>
    /// Leaves a mark on each resume and never finishes by itself, so missing marks mean the runtime
    /// dropped it.
    /// </summary>
    private static IEnumerator Forever(List<string> marks)
    {
        while (true)
        {
            marks.Add("tick");
            yield return null;
        }
    }

    /// <summary>
    /// Compares ActiveInHierarchy after each random change with a value worked out afresh from the
    /// flags, to catch a stale result after a switch, move or removal. The seed is fixed, so a
    /// reported step number can be reached again.
    /// </summary>
    [Fact]
    public void Activity_in_the_hierarchy_stays_true_to_the_flags_through_switches_moves_and_removals()
    {
        using var w = new TestWorld();
        var rng = new System.Random(5);
        var all = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            var o = new SceneObject($"o{i}");
            // Two times in three the new object goes under an earlier one. The first has no
            // earlier object to join, and choosing only earlier ones keeps the starting trees free
            // of cycles.
            if (i > 0 && rng.Next(3) > 0) all[rng.Next(all.Count)].Add(o);
            all.Add(o);
        }
        foreach (var o in all.Where(o => o.Parent == null)) w.Add(o);
        // The rule in its plainest form: not destroyed, and ActiveSelf on the object and on each
        // ancestor up to the root.
        static bool Expected(SceneObject o)
        {
            if (o.IsDestroyed) return false;
            for (var t = o.Transform; t != null; t = t.Parent)
                if (!t.Object.ActiveSelf) return false;
            return true;
        }
        for (int step = 0; step < 400; step++)
        {
            var o = all[rng.Next(all.Count)];
            // Out of ten draws, six flip a flag, three move an object and one destroys it.
            switch (rng.Next(10))
            {
                case < 6: o.SetActive(!o.ActiveSelf); break;
                case < 9:
                    var to = all[rng.Next(all.Count)];
                    bool cycle = false;
                    // Walks from the new parent up to its root. Meeting o on the way, or picking o
                    // itself, would hang the object beneath itself, so that move is skipped.
                    for (var t = to.Transform; t != null; t = t.Parent) cycle |= t == o.Transform;
                    // Live and destroyed objects are not mixed in one tree. One move in four takes
                    // the object out to the top level instead of under the chosen parent.
                    if (!cycle && to.IsDestroyed == o.IsDestroyed) o.Transform.SetParent(rng.Next(4) == 0 ? null : to.Transform);
                    break;
                default:
                    // An object already gone is left alone. The frame lets the destruction take
                    // effect before the activity check below.
                    if (o.Exists()) { w.Runtime.Destroy(o); w.Frames(1); }
                    break;
            }
            foreach (var x in all) Assert.True(Expected(x) == x.ActiveInHierarchy, $"step {step}: {x.Name}");
        }
    }

    /// <summary>
    /// Declares methods that share step names but take arguments. Only the FrameStep without
    /// parameters overrides a step; the other two are plain overloads that the runtime must not
    /// call.
    /// </summary>
    private sealed class Overloaded : Component
    {
        public int Frames, OtherCalls;
        protected override void FrameStep() => Frames++;
        public void FrameStep(int times) => Frames += times;
        public void PhysicsStep(float seconds) => OtherCalls++;
    }

    [Fact]
    public void A_method_that_shares_a_steps_name_is_neither_mistaken_for_it_nor_in_the_way()
    {
        using var w = new TestWorld();
        var c = w.Add<Overloaded>("o");
        w.Frames(3, 0.02);
        // Exactly one per frame: a call to the overload would raise the same counter and spoil the
        // total.
        Assert.Equal(3, c.Frames);
        // The 0.02 s frames do contain physics steps, so PhysicsStep(float) had its chances to be
        // called by mistake.
        Assert.Equal(0, c.OtherCalls);
    }
}

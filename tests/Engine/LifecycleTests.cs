using System.Collections;
using Ferrowind.Engine;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Engine;

public class LifecycleTests
{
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
        p.Enabled = false;
        w.Add(o);
        w.Frames(3);
        Assert.Equal(new[] { "m:create" }, trace);

        p.Enabled = true;
        w.Frames(1, 0.001); // too short for a physics step
        Assert.Equal(new[] { "m:create", "m:setup", "m:frame", "m:after" }, trace);
    }

    [Fact]
    public void Fields_set_right_after_instantiation_are_in_place_at_setup()
    {
        using var w = new TestWorld();
        var seen = new List<string>();
        var template = new ObjectTemplate("t", () =>
        {
            var o = new SceneObject("t");
            o.AddComponent(new Probe { OnSetUp = p => seen.Add(p.Label) });
            return o;
        });
        var spawner = w.Add<Probe>("spawner", p => p.OnFrame = self =>
        {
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
        parent.SetActive(false);
        w.Add(parent);
        w.Frames(2, 0.02);
        Assert.Empty(trace);

        parent.SetActive(true);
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
        trace.Clear();
        w.Frames(1, 0.01);
        var frames = trace.Where(t => t.EndsWith(":frame")).ToArray();
        Assert.Equal(new[] { "x:frame", "y:frame", "z:frame" }, frames);
    }
}

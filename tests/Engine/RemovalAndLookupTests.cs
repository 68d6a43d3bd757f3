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
        w.Add<Probe>("killer", p => p.OnFrame = _ =>
        {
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
        var held = new List<SceneObject> { a, b };
        w.Runtime.Destroy(a);
        w.Frames(1);
        Assert.Equal(2, held.Count);
        Assert.False(held[0].Exists());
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
        Assert.Null(w.Runtime.FindWithTag("T"));
    }
}

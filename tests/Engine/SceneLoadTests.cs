/*
 * Pins down how scenes replace one another: at the end of a frame, over several frames, or at once
 * outside a frame. WithTwoScenes registers a menu and a stage whose objects have distinct names,
 * so a lookup by name tells which scene is present. Each test first loads the menu at once where
 * it needs a scene to leave, then runs frames by hand and looks at the world between them.
 */
using Ferrowind.Engine;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Engine;

public class SceneLoadTests
{
    private sealed class Counter : Component
    {
        public int Value;
        protected override void FrameStep() => Value++;
    }

    private static TestWorld WithTwoScenes()
    {
        var w = new TestWorld();
        w.Runtime.Scenes.Register(0, "menu", s =>
        {
            var keeper = s.Add("keeper");
            keeper.AddComponent<Counter>();
            s.Add("menu-only");
        });
        w.Runtime.Scenes.Register(1, "stage", s => s.Add("stage-only"));
        return w;
    }

    [Fact]
    public void Load_replaces_the_scene_at_the_end_of_the_frame_and_keeps_marked_objects()
    {
        using var w = WithTwoScenes();
        w.Runtime.Scenes.LoadImmediately(0);
        var keeper = w.Runtime.FindByName("keeper")!;
        var keptPart = keeper.Add(new SceneObject("kept-part"));
        w.Runtime.Enter(keptPart);
        var resting = keptPart.AddComponent<Counter>();
        // A disabled counter stays at 0, so the checks at the end would notice a load that enabled
        // it or built it anew.
        resting.Enabled = false;
        w.Runtime.KeepAcrossSceneLoads(keptPart); // marks its root
        w.Frames(10);
        w.Runtime.Scenes.Load(1);
        Assert.NotNull(w.Runtime.FindByName("menu-only"));
        w.Frames(1);
        Assert.Null(w.Runtime.FindByName("menu-only"));
        Assert.NotNull(w.Runtime.FindByName("stage-only"));
        Assert.True(keeper.Exists());
        // Ten frames ran before the load was requested, and the frame that swaps the scenes still
        // steps the old objects first: 10 + 1 = 11.
        Assert.Equal(11, keeper.GetComponent<Counter>()!.Value);
        w.Frames(1);
        Assert.Equal(12, keeper.GetComponent<Counter>()!.Value);
        Assert.Equal(1, w.Runtime.Scenes.ActiveIndex);
        Assert.True(keptPart.Exists());
        Assert.Same(resting, keptPart.GetComponent<Counter>());
        Assert.False(resting.Enabled);
        Assert.Equal(0, resting.Value);
    }

    [Fact]
    public void Asynchronous_load_reports_progress_below_0_9_until_the_scene_replaces_the_old()
    {
        using var w = WithTwoScenes();
        w.Runtime.Scenes.LoadImmediately(0);
        var load = w.Runtime.Scenes.LoadAsync(1);
        var seen = new List<float>();
        // The cap of 100 frames turns a load that never ends into a failed assertion instead of an
        // endless loop.
        for (int i = 0; i < 100 && !load.IsDone; i++)
        {
            seen.Add(load.Progress);
            Assert.NotNull(w.Runtime.FindByName("menu-only"));
            w.Frames(1);
        }
        Assert.True(load.IsDone);
        Assert.All(seen, p => Assert.InRange(p, 0f, 0.9f));
        Assert.Null(w.Runtime.FindByName("menu-only"));
        Assert.NotNull(w.Runtime.FindByName("stage-only"));
    }

    [Fact]
    public void Unknown_scene_index_is_a_clear_error()
    {
        using var w = WithTwoScenes();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => w.Runtime.Scenes.Load(7));
        Assert.Contains("No scene with index 7", e.Message);
    }

    [Fact]
    public void Game_time_and_the_frame_count_run_on_across_scene_loads()
    {
        using var w = WithTwoScenes();
        w.Runtime.Scenes.LoadImmediately(0);
        w.RunSeconds(1);
        var load = w.Runtime.Scenes.LoadAsync(1);
        while (!load.IsDone) w.Frames(1);
        w.RunSeconds(1);
        // One second before and one after make 2 s; the 0.2 s above that leaves room for about 12
        // frames of loading at 60 a second.
        Assert.InRange(w.Time.GameTime, 2f, 2.2f); // the menu's second counts
        Assert.True(w.Time.FrameCount >= 120);
    }

    [Fact]
    public void Loading_at_once_inside_a_frame_is_refused_with_a_clear_error()
    {
        using var w = WithTwoScenes();
        w.Runtime.Scenes.LoadImmediately(0);
        Exception? caught = null;
        // The exception is caught inside the callback and kept, so the frame itself completes and
        // the refusal can be examined afterwards.
        w.Add<Probe>("loader", p => p.OnFrame = _ => caught = Record.Exception(() => w.Runtime.Scenes.LoadImmediately(1)));
        w.Frames(1);
        var e = Assert.IsType<InvalidOperationException>(caught);
        Assert.Contains("Load", e.Message);
        Assert.Equal(0, w.Runtime.Scenes.ActiveIndex);
        Assert.NotNull(w.Runtime.FindByName("menu-only"));
    }
}

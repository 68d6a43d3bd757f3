/*
 * Feeds a StartupTimeline made-up frames, each with a scene number, a length in milliseconds and a
 * label, and reads the report back. A request opens a wait that only a frame with a new scene
 * number closes.
 */
using Ferrowind.Desktop;

namespace Ferrowind.Tests.Desktop;

public class StartupTimelineTests
{
    [Fact]
    public void The_wait_for_a_new_scene_and_its_hitches_are_told_apart_from_the_first_scene()
    {
        var t = new StartupTimeline();
        t.Mark("window");
        t.FramePresented(1, 400, () => "first");       // the menu's first frame: a mark, not a hitch
        t.FramePresented(1, 60, () => "menu hitch");
        t.FramePresented(1, 20, () => "smooth");
        t.Asked();
        // Still scene 1, so the wait goes on.
        t.FramePresented(1, 30, () => "loading");
        t.FramePresented(2, 200, () => "stage's first"); // ends the wait
        t.FramePresented(2, 90, () => "stage hitch");
        t.Asked();                                       // a press in the stage is not a wait for it

        var r = t.Report();
        var steps = ((IEnumerable<Dictionary<string, object>>)r["steps"]!).Select(s => (string)s["step"]).ToList();
        Assert.Equal(new[] { "window", "first frame", "new scene's first frame" }, steps);
        Assert.True((double)r["launch_to_menu_ms"]! > 0);
        Assert.NotNull(r["asked_to_scene_ms"]);
        // Scenes given as 1 and 2 come back as 0 and 1. The 400 and 200 ms frames are missing
        // because each is its scene's first.
        var hitches = ((IEnumerable<Dictionary<string, object>>)r["hitches_over_50ms"]!).Select(h => ((int)h["scene"], (double)h["frame_ms"], (string)h["parts"])).ToList();
        Assert.Equal(new[] { (0, 60.0, "menu hitch"), (1, 90.0, "stage hitch") }, hitches);
    }

    [Fact]
    public void A_run_that_never_leaves_its_first_scene_reports_no_wait()
    {
        var t = new StartupTimeline();
        t.Asked();
        // Both frames carry the same scene number, so nothing ends the wait and the report holds
        // null.
        t.FramePresented(1, 16, () => "");
        t.FramePresented(1, 16, () => "");
        Assert.Null(t.Report()["asked_to_scene_ms"]);
    }
}

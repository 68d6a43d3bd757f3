using System.Collections;
using Ferrowind.Engine;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Engine;

public class SequenceAndTimeTests
{
    private static IEnumerator WaitThenMark(List<string> marks, float seconds, string mark)
    {
        yield return Wait.Seconds(seconds);
        marks.Add(mark);
    }

    [Fact]
    public void Waits_count_game_time_and_stand_still_at_time_scale_zero()
    {
        using var w = new TestWorld();
        var marks = new List<string>();
        var p = w.Add<Probe>("p");
        w.Frames(1);
        p.Run(WaitThenMark(marks, 1f, "done"));

        w.Time.Scale = 0;
        int framesBefore = 0;
        var probeFrames = new Probe();
        w.RunSeconds(5);
        Assert.Empty(marks);
        Assert.Equal(1f / 60f, w.Time.GameTime, 3); // the first frame only
        _ = framesBefore; _ = probeFrames;

        w.Time.Scale = 1;
        w.RunSeconds(0.9);
        Assert.Empty(marks);
        w.RunSeconds(0.15);
        Assert.Equal(new[] { "done" }, marks);
    }

    [Fact]
    public void Frame_steps_still_run_but_physics_steps_stop_at_time_scale_zero()
    {
        using var w = new TestWorld();
        var p = w.Add<Probe>("p");
        w.Time.Scale = 0;
        w.Frames(30);
        Assert.Equal(30, p.Trace.Count(t => t == ":frame"));
        Assert.DoesNotContain(":physics", p.Trace);
    }

    [Fact]
    public void Physics_steps_are_fixed_whatever_the_frame_length()
    {
        using var w = new TestWorld();
        var p = w.Add<Probe>("p");
        w.RunSeconds(1.0, 1.0 / 60.0);
        Assert.Equal(50, p.Trace.Count(t => t == ":physics"));
        w.Time.Scale = 0.5f;
        w.RunSeconds(1.0, 1.0 / 144.0);
        Assert.InRange(p.Trace.Count(t => t == ":physics"), 74, 76);
    }

    [Theory]
    [InlineData("deactivate", false)]
    [InlineData("destroy", false)]
    [InlineData("disable", true)]
    public void Sequence_ends_when_its_object_is_deactivated_or_removed_but_not_when_disabled(string action, bool finishes)
    {
        using var w = new TestWorld();
        var marks = new List<string>();
        var p = w.Add<Probe>("owner");
        w.Frames(1);
        var s = p.Run(WaitThenMark(marks, 0.5f, "finished"));
        switch (action)
        {
            case "deactivate": p.Object.SetActive(false); break;
            case "destroy": w.Runtime.Destroy(p.Object); break;
            case "disable": p.Enabled = false; break;
        }
        w.Frames(1);
        if (action == "deactivate") p.Object.SetActive(true); // reactivation does not revive it
        w.RunSeconds(1);
        Assert.Equal(finishes, marks.Count == 1);
        Assert.Equal(finishes, s.Finished);
    }

    [Fact]
    public void Starting_a_sequence_runs_it_at_once_up_to_its_first_wait()
    {
        using var w = new TestWorld();
        var marks = new List<string>();
        var p = w.Add<Probe>("p");
        IEnumerator Steps()
        {
            marks.Add("now");
            yield return Wait.Seconds(0.1f);
            marks.Add("later");
        }
        p.Run(Steps());
        Assert.Equal(new[] { "now" }, marks);
    }

    [Fact]
    public void Game_time_and_frame_time_follow_the_scale()
    {
        using var w = new TestWorld();
        w.Time.Scale = 2;
        w.Frames(60);
        Assert.Equal(2.0, w.Time.Now, 3);
        Assert.Equal(2f / 60f, w.Time.FrameTime, 4);
    }
}

/*
 * Fixes the order and timing of frame steps, physics steps and sequences, which are iterators that
 * pause at each yield. The tests drive a TestWorld frame by frame, attach Probe components that
 * write "label:step" entries to a trace or call back from a step, and start sequences with Run.
 * What a sequence adds to a list shows when it resumed. Time.Scale stretches or stops game time,
 * while the lengths given to RunSeconds are real time, so expected counts have to be worked out
 * from the scaled value.
 */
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
        // The sequence starts after one frame, at game time 1/60 s, and its wait is measured from
        // there.
        p.Run(WaitThenMark(marks, 1f, "done"));

        w.Time.Scale = 0;
        int framesBefore = 0;
        var probeFrames = new Probe();
        w.RunSeconds(5);
        Assert.Empty(marks);
        Assert.Equal(1f / 60f, w.Time.GameTime, 3); // the first frame only
        _ = framesBefore; _ = probeFrames;

        w.Time.Scale = 1;
        // The 5 s at scale zero add nothing to the wait: 0.9 s is still short of 1 s, and a
        // further 0.15 s brings it to 1.05 s.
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
        // The trace still holds the 50 steps from before. One second at half scale adds 0.5 / 0.02
        // = 25, making 75, with one step either way for rounding at the uneven frame length.
        Assert.InRange(p.Trace.Count(t => t == ":physics"), 74, 76);
    }

    [Theory]
    [InlineData("deactivate", false)]
    [InlineData("destroy", false)]
    [InlineData("deactivate parent", false)]
    [InlineData("destroy parent", false)]
    [InlineData("disable", true)]
    public void Sequence_ends_when_its_object_is_deactivated_or_removed_but_not_when_disabled(string action, bool finishes)
    {
        using var w = new TestWorld();
        var marks = new List<string>();
        var parent = w.Add(new SceneObject("parent"));
        var owner = parent.Add(new SceneObject("owner"));
        var p = owner.AddComponent<Probe>();
        w.Add(owner);
        w.Frames(1);
        var s = p.Run(WaitThenMark(marks, 0.5f, "finished"));
        switch (action)
        {
            case "deactivate": owner.SetActive(false); break;
            case "destroy": w.Runtime.Destroy(owner); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy parent": w.Runtime.Destroy(parent); break;
            case "disable": p.Enabled = false; break;
        }
        // This frame lets the change take effect before any reactivation, and at 1/60 s it is far
        // too short for the 0.5 s wait to end by itself.
        w.Frames(1);
        // Reactivation does not revive it.
        if (action == "deactivate") owner.SetActive(true);
        if (action == "deactivate parent") parent.SetActive(true);
        w.RunSeconds(1);
        Assert.Equal(finishes, marks.Count == 1);
        // Finished means that the sequence ran to its end; one that was cut off stays unfinished,
        // although it will not resume.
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

    [Theory]
    [InlineData("frame", "frame", 2)]
    [InlineData("frame", "seconds", 3)]
    [InlineData("after", "frame", 2)]
    [InlineData("after", "seconds", 3)]
    [InlineData("physics", "frame", 2)]
    [InlineData("physics", "seconds", 3)] // started at game time 0.08, so 0.125 s is over at 0.205
    public void A_sequence_runs_to_its_first_wait_in_the_callers_step_and_resumes_in_step_three_once_the_wait_is_over(string caller, string wait, int resumeFrame)
    {
        // Frames of 1/16 s: exact in binary, so the frame in which a wait of 1/8 s is over is plain.
        const double frame = 0.0625;
        using var w = new TestWorld();
        var trace = new List<string>();
        bool started = false;
        IEnumerator Routine()
        {
            trace.Add($"{w.Time.FrameCount}:first");
            yield return wait == "frame" ? null : Wait.Seconds(0.125f);
            trace.Add($"{w.Time.FrameCount}:rest");
        }
        void Start(Probe p)
        {
            // Frame numbers start at 0, so this is the second frame. The flag matters for physics,
            // where steps at 0.08, 0.10 and 0.12 s all fall into that frame and each would start
            // another routine.
            if (started || w.Time.FrameCount != 1) return;
            started = true;
            p.Run(Routine());
        }
        var a = w.Add<Probe>("a", p =>
        {
            p.Label = "a";
            p.Trace = trace;
            if (caller == "frame") p.OnFrame = Start;
            if (caller == "after") p.OnAfter = Start;
            if (caller == "physics") p.OnPhysics = Start;
        });
        w.Add<Probe>("b", p => { p.Label = "b"; p.Trace = trace; });
        w.Frames(1, frame);
        // Drops the entries of frame 0. In frame n the game time is (n + 1) / 16 s, so a wait of
        // 0.125 s begun in frame 1 at 0.125 s is over at 0.25 s, in frame 3.
        trace.Clear();

        w.Frames(4, frame);

        int first = trace.IndexOf("1:first");
        Assert.True(first > 0, string.Join(", ", trace));
        Assert.Equal($"a:{caller}", trace[first - 1]); // inside the caller's own step
        int rest = trace.FindIndex(t => t.EndsWith(":rest"));
        Assert.Equal($"{resumeFrame}:rest", trace[rest]);
        // Both probes share one trace, and b was added after a, so its entry is the last of the
        // frame steps.
        Assert.Equal("b:frame", trace[rest - 1]); // after every frame step ...
        Assert.Equal("a:after", trace[rest + 1]); // ... and before the after-frame steps
        _ = a;
    }

    [Theory]
    [InlineData("finishes", 0.2)]
    [InlineData("owner deactivated", 0.05)]
    public void A_sequence_that_yields_another_waits_until_that_one_ends(string how, double resumesAfter)
    {
        using var w = new TestWorld();
        var waiter = w.Add<Probe>("waiter");
        var worker = w.Add<Probe>("worker");
        w.Frames(1);
        var inner = worker.Run(WaitThenMark(new List<string>(), 0.2f, "inner"));
        // A sequence that never resumes leaves -1 here, which makes the difference below negative
        // and fails the range check.
        double resumedAt = -1;
        IEnumerator Outer()
        {
            yield return inner;
            resumedAt = w.Time.Now;
        }
        double start = w.Time.Now;
        waiter.Run(Outer());
        if (how == "owner deactivated")
        {
            w.RunSeconds(0.04);
            worker.Object.SetActive(false);
        }
        w.RunSeconds(0.5);
        // The upper slack of 0.04 s is a little over two frames, since a resume can only happen on
        // a frame. Deactivating the worker after about 0.04 s frees the waiter in the next frame,
        // long before the inner 0.2 s are over.
        Assert.InRange(resumedAt - start, resumesAfter - 0.001, resumesAfter + 0.04);
    }

    [Theory]
    [InlineData("deactivates itself")]
    [InlineData("stops the next one")]
    [InlineData("destroys itself")]
    public void A_sequence_that_ends_sequences_while_resuming_leaves_the_others_in_order(string act)
    {
        using var w = new TestWorld();
        var marks = new List<string>();
        var a = w.Add<Probe>("a");
        var b = w.Add<Probe>("b");
        var c = w.Add<Probe>("c");
        Sequence? bs = null;
        IEnumerator Actor()
        {
            yield return null;
            marks.Add("a");
            if (act == "deactivates itself") a.Object.SetActive(false);
            if (act == "stops the next one") bs!.Stop();
            if (act == "destroys itself") w.Runtime.Destroy(a.Object);
            yield return null;
            marks.Add("a again");
        }
        IEnumerator Ticker(string name)
        {
            while (true)
            {
                yield return null;
                marks.Add(name);
            }
        }
        a.Run(Actor());
        // Assigned after the actor has started, which works because Run takes the actor only to
        // its first yield; it reads bs one frame later.
        bs = b.Run(Ticker("b"));
        c.Run(Ticker("c"));
        w.Frames(3);
        // Each sequence resumes once a frame in the order started. With b stopped, the frames give
        // "a, c", "a again, c" and "c"; otherwise a is cut off after its first mark and they give
        // "a, b, c", "b, c" and "b, c".
        var expected = act == "stops the next one"
            ? new[] { "a", "c", "a again", "c", "c" }
            : new[] { "a", "b", "c", "b", "c", "b", "c" };
        Assert.Equal(expected, marks);
    }

    [Fact]
    public void A_wait_of_a_number_that_is_not_a_number_is_over_at_once_instead_of_never()
    {
        using var w = new TestWorld();
        var marks = new List<string>();
        var p = w.Add<Probe>("p");
        // Comparisons with NaN are false, so a wait that only asked whether its end had been
        // reached would go on for ever.
        p.Run(WaitThenMark(marks, float.NaN, "done"));
        w.Frames(2);
        Assert.Equal(new[] { "done" }, marks);
    }

    [Fact]
    public void Physics_steps_are_0_02_s_of_game_time_apart_and_frame_time_is_the_scaled_frame()
    {
        using var w = new TestWorld();
        var times = new List<double>();
        w.Add<Probe>("p", p => p.OnPhysics = _ => times.Add(w.Time.Now));
        Assert.Equal(0.02f, w.Time.StepTime);
        w.Time.Scale = 0.5f;
        w.RunSeconds(1);
        Assert.Equal(25, times.Count);
        // Inside a physics step Now is the time of that step, not of the frame. Frames here
        // advance game time by 1/120 s, so frame times could not be 0.02 s apart.
        for (int i = 1; i < times.Count; i++) Assert.Equal(0.02, times[i] - times[i - 1], 6);
        Assert.Equal(0.5 / 60, w.Time.FrameTime, 6);
        Assert.Equal(1.0 / 60, w.Time.RealFrameTime, 6);
    }
}

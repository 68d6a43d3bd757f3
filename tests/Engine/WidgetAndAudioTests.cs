/*
 * Exercises buttons, sliders and audio players inside a fresh TestWorld per test, which advances
 * only when a test asks for frames, seconds or a press. Tests act on a component and then read
 * what the runtime recorded: the selected object, the handler calls, or the list of audio entries.
 * Several run at time scale zero, where game time stands still but input, widgets and after-frame
 * steps have to go on. Others take a component out of use, by disabling, deactivating or
 * destroying it, and check that it then refuses work.
 */
using Ferrowind.Engine;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Engine;

public class WidgetAndAudioTests
{
    /// <summary>
    /// Builds a button whose handler notes the name selected at the moment it runs. The returned
    /// list therefore tells how often the handler ran and also whether the selection was already in
    /// place.
    /// </summary>
    private static (SceneObject Control, Button Button, List<string> Calls) Control(TestWorld w, string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        var button = o.AddComponent<Button>();
        var calls = new List<string>();
        button.Bind(() => calls.Add(w.Runtime.Events.Selected?.Name ?? "none"));
        if (parent != null) parent.Add(o);
        w.Add(o);
        return (o, button, calls);
    }

    [Fact]
    public void A_press_selects_the_control_before_its_handlers_run_even_at_time_scale_zero()
    {
        using var w = new TestWorld();
        var (_, _, fire) = Control(w, "Fire");
        var (_, _, missile) = Control(w, "Missile");
        var after = w.Add<Probe>("p");
        w.Time.Scale = 0;

        w.Press("Missile");
        w.Press("Fire");

        // Had the handlers run before the selection, this list would hold "none" and the next one
        // "Missile".
        Assert.Equal(new[] { "Missile" }, missile);
        Assert.Equal(new[] { "Fire" }, fire);
        Assert.Equal("Fire", w.Runtime.Events.Selected!.Name);
        // No frames are requested in this test, so the two after-steps come from the two presses.
        Assert.Equal(2, after.Trace.Count(t => t == ":after")); // after-frame steps go on while paused
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("inactive parent")]
    [InlineData("disabled button")]
    [InlineData("not interactable")]
    [InlineData("destroyed")]
    [InlineData("no button")]
    public void A_press_on_a_control_that_cannot_take_it_is_refused_and_runs_nothing(string state)
    {
        using var w = new TestWorld();
        var (other, _, _) = Control(w, "Other");
        // Gives the selection a known owner, so the last assertion can show that a refused press
        // leaves it where it was.
        w.Runtime.Events.Press(other);
        var panel = w.Add(new SceneObject("Panel"));
        var (control, button, calls) = Control(w, "Shoot", panel);
        switch (state)
        {
            case "inactive": control.SetActive(false); break;
            case "inactive parent": panel.SetActive(false); break;
            case "disabled button": button.Enabled = false; break;
            case "not interactable": button.Interactable = false; break;
            // The frame lets the destruction take effect before the press is tried.
            case "destroyed": w.Runtime.Destroy(control); w.Frames(1); break;
            // Swaps in an object without a button; the call list still belongs to the button on
            // "Shoot", which must stay silent as well.
            case "no button": control = w.Add(new SceneObject("Plain")); break;
        }

        Assert.False(EventSystem.CanPress(control));
        Assert.False(w.Runtime.Events.Press(control));
        // The queued route is tried as well as the direct one: a press that waits for the next
        // frame has to be refused there too.
        w.Runtime.Events.QueuePress(control);
        w.Frames(1);

        Assert.Empty(calls);
        Assert.Same(other, w.Runtime.Events.Selected);
    }

    [Theory]
    [InlineData(0f, 1f, 0.5f, 0.5f, 1)]
    [InlineData(0f, 1f, 2f, 1f, 1)]
    [InlineData(0f, 1f, -3f, 0f, 0)] // already 0: clamped to no change
    [InlineData(0f, 100f, 100f, 100f, 1)]
    [InlineData(10f, 0f, 20f, 10f, 1)] // reversed range still bounds it
    [InlineData(0f, 1f, float.NaN, 0f, 0)]
    public void A_slider_value_is_clamped_to_its_range_and_handlers_run_only_on_a_change(float min, float max, float set, float expected, int calls)
    {
        using var w = new TestWorld();
        var slider = w.Add<Slider>("Bar", s => { s.Min = min; s.Max = max; });
        int changed = 0;
        // Subscribed after the range is set, so only the two writes to Value are counted.
        slider.OnValueChanged.Add(() => changed++);
        slider.Value = set;
        // The comparison has to use the clamped value: setting 2 in the range 0 to 1 stores 1, and
        // setting 2 again gives 1 once more, hence a single call. NaN leaves the value at 0 and
        // calls nothing.
        slider.Value = set; // the same again changes nothing
        Assert.Equal(expected, slider.Value);
        Assert.Equal(calls, changed);
    }

    [Fact]
    public void Widgets_and_input_still_work_at_time_scale_zero()
    {
        using var w = new TestWorld();
        var slider = w.Add<Slider>("Health", s => s.Max = 100);
        float seenAxis = 0;
        // The probe reads the axis and writes the slider from within a frame, which shows that
        // frame callbacks also run while game time stands still.
        w.Add<Probe>("reader", p => p.OnFrame = _ =>
        {
            seenAxis = w.Runtime.Input.GetJoystickAxis("Horizontal");
            slider.Value = 40;
        });
        w.Time.Scale = 0;
        w.Runtime.Input.SetJoystickAxis("Horizontal", 0.7f);
        w.Frames(1);
        Assert.Equal(0.7f, seenAxis);
        Assert.Equal(40, slider.Value);
        Assert.Equal(0, w.Time.GameTime);
    }

    /// <summary>
    /// A silent clip with 8000 samples for each second of length, so 30 seconds take 240000
    /// samples; the array is made only when the callback is invoked.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 1) => new(name, 8000, seconds, () => new float[(int)(8000 * seconds)]);

    [Fact]
    public void An_audio_player_plays_one_clip_at_a_time_and_a_replay_starts_it_again()
    {
        using var w = new TestWorld();
        var player = w.Add<AudioPlayer>("Speaker", p => p.Clip = Clip("shot"));
        player.Play();
        player.Play();
        // Each Play counts as a new generation and adds its own audio entry, even while the same
        // clip is still sounding.
        Assert.Equal(2, player.Generation);
        Assert.Equal(2, w.Runtime.Audio.CountOf("shot"));

        player.Clip = Clip("boom");
        player.Play();
        Assert.True(player.IsPlaying);
        Assert.Equal("boom", w.Runtime.Audio.Entries[^1].Clip);
        // The count belongs to the player and not to the clip: it goes on from 2 to 3 after the
        // swap.
        Assert.Equal(3, player.Generation);

        w.RunSeconds(1.1); // a clip that does not loop is over after its length
        Assert.False(player.IsPlaying);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void A_player_that_stops_being_live_stops_and_does_not_play_until_live_again(string how)
    {
        using var w = new TestWorld();
        // Thirty seconds and looping, so the clip can't run out during the test and a stop can
        // only come from the change under test.
        var player = w.Add<AudioPlayer>("Music", p => { p.Clip = Clip("tune", 30); p.Loop = true; });
        player.Play();
        switch (how)
        {
            case "disable": player.Enabled = false; break;
            case "deactivate": player.Object.SetActive(false); break;
            case "destroy": w.Runtime.Destroy(player.Object); w.Frames(1); break;
        }
        Assert.False(player.IsPlaying);
        Assert.True(w.Runtime.Audio.Entries[^1].Stopped);
        // Taken after the stop, so that a refused Play can be shown to add no entry.
        int entries = w.Runtime.Audio.Entries.Count;
        player.Play();
        Assert.False(player.IsPlaying);
        Assert.Equal(entries, w.Runtime.Audio.Entries.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_player_marked_to_play_when_woken_starts_at_creation_and_at_each_enabling(bool playWhenWoken)
    {
        using var w = new TestWorld();
        var player = w.Add<AudioPlayer>("Music", p => { p.Clip = Clip("tune", 30); p.Loop = true; p.PlayWhenWoken = playWhenWoken; });
        Assert.Equal(playWhenWoken, player.IsPlaying);
        player.Enabled = false;
        player.Enabled = true;
        Assert.Equal(playWhenWoken, player.IsPlaying);
        // One start at creation plus one at the enabling makes 2; without the mark neither
        // happens.
        Assert.Equal(playWhenWoken ? 2 : 0, w.Runtime.Audio.CountOf("tune"));
    }
}

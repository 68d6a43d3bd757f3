/*
 * Checks what a mixer voice is told to do each frame, without mixing any sound. Decide compares
 * the voice's remembered state with its player and answers start, stop or keep; Step writes that
 * answer back into the state, as the next decision depends on it. Each test therefore acts on a
 * player in a small test world and calls Step after every action, in that order.
 */
using Ferrowind.Desktop;
using Ferrowind.Engine;
using Ferrowind.Tests.Support;
using static Ferrowind.Desktop.AudioMixer;

namespace Ferrowind.Tests.Desktop;

public class AudioDecisionTests
{
    /// <summary>
    /// 11025 samples at 22050 Hz last 0.5 s, so a run of 0.6 s outlasts the clip. Zeros will do,
    /// since only decisions are checked.
    /// </summary>
    private static readonly AudioClip Shot = new("shot", 22050, 0.5f, () => new float[11025]);
    private static readonly AudioClip Music = new("music", 22050, 4f, () => new float[88200]) { IsMusic = true };

    /// <summary>Follows one player for a frame as the host does, returning what the voice did.</summary>
    private static AudioDecision Step(ref VoiceState voice, AudioPlayer player)
    {
        var d = Decide(voice, player);
        bool playing = d switch { AudioDecision.Start => true, AudioDecision.Stop => false, _ => voice.Playing };
        // The generation is taken over whatever the decision, so one Play gives one Start and then
        // Keep. Clip and looping change only on Start, and so describe what the voice last began.
        voice = new VoiceState(d == AudioDecision.Start ? player.Clip : voice.Clip, player.Generation, playing,
            d == AudioDecision.Start ? player.Loop || player.Clip!.IsMusic : voice.Looping);
        return d;
    }

    [Fact]
    public void A_voice_starts_restarts_and_stops_with_its_player()
    {
        using var w = new TestWorld();
        var player = w.Add<AudioPlayer>("Gun", p => p.Clip = Shot);
        var voice = new VoiceState(null, -1, false, false);
        Assert.Equal(AudioDecision.Keep, Step(ref voice, player)); // nothing played yet

        player.Play();
        Assert.Equal(AudioDecision.Start, Step(ref voice, player));
        Assert.Equal(AudioDecision.Keep, Step(ref voice, player));
        player.Play(); // the same clip again: a restart, seen by the generation
        Assert.Equal(AudioDecision.Start, Step(ref voice, player));

        w.RunSeconds(0.6); // a one-shot ends by itself
        Assert.Equal(AudioDecision.Stop, Step(ref voice, player));
        Assert.Equal(AudioDecision.Keep, Step(ref voice, player));

        player.Play();
        Assert.Equal(AudioDecision.Start, Step(ref voice, player));
        player.Enabled = false; // a player that stops being live goes quiet
        Assert.Equal(AudioDecision.Stop, Step(ref voice, player));
    }

    [Fact]
    public void Music_loops_and_a_new_clip_restarts_the_voice()
    {
        using var w = new TestWorld();
        var player = w.Add<AudioPlayer>("Music", p => { p.Clip = Music; p.Loop = false; });
        var voice = new VoiceState(null, -1, false, false);
        player.Play();
        Assert.Equal(AudioDecision.Start, Step(ref voice, player));
        Assert.True(voice.Looping); // music loops even when the player does not ask
        w.Frames(10);
        Assert.Equal(AudioDecision.Keep, Step(ref voice, player));

        // Play is not called after this: the changed clip alone must bring the Start.
        player.Clip = Shot;
        player.Loop = true;
        Assert.Equal(AudioDecision.Start, Step(ref voice, player));
        w.Runtime.Destroy(player.Object);
        w.Frames(1);
        Assert.Equal(AudioDecision.Stop, Step(ref voice, player));
    }
}

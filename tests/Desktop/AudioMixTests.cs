using System.Numerics;
using Ferrowind.Desktop;
using Ferrowind.Engine;
using Ferrowind.Game.Art;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Desktop;

/// <summary>Measures of mixed sound, in the terms a listener would use.</summary>
internal static class Listen
{
    public static double Rms(ReadOnlySpan<short> s)
    {
        if (s.Length == 0) return 0;
        double a = 0;
        foreach (var v in s) a += (double)v * v;
        return Math.Sqrt(a / s.Length) / 32768.0;
    }

    public static double Peak(ReadOnlySpan<short> s)
    {
        int p = 0;
        foreach (var v in s) p = Math.Max(p, Math.Abs((int)v));
        return p / 32768.0;
    }

    public static double Db(double level) => AudioMixer.Dbfs(level);

    /// <summary>Share of the energy below <paramref name="hz"/> (a gentle two-pole low-pass split).</summary>
    public static double ShareBelow(ReadOnlySpan<short> s, float hz, int rate)
    {
        float a = 1 - MathF.Exp(-MathF.Tau * hz / rate);
        float y1 = 0, y2 = 0;
        double low = 0, all = 0;
        foreach (var v in s)
        {
            float x = v / 32768f;
            y1 += a * (x - y1);
            y2 += a * (y1 - y2);
            low += y2 * y2;
            all += x * x;
        }
        return all > 0 ? low / all : 0;
    }

    /// <summary>Share of the energy above <paramref name="hz"/>.</summary>
    public static double ShareAbove(ReadOnlySpan<short> s, float hz, int rate)
    {
        float a = 1 - MathF.Exp(-MathF.Tau * hz / rate);
        float y1 = 0, y2 = 0;
        double high = 0, all = 0;
        foreach (var v in s)
        {
            float x = v / 32768f;
            y1 += a * (x - y1);
            y2 += a * (y1 - y2);
            high += (x - y2) * (x - y2);
            all += x * x;
        }
        return all > 0 ? high / all : 0;
    }

    /// <summary>Rising zero crossings a second: the frequency of a plain tone.</summary>
    public static double ToneHz(ReadOnlySpan<short> s, int rate)
    {
        int first = -1, last = -1, n = 0;
        for (int i = 1; i < s.Length; i++)
            if (s[i - 1] < 0 && s[i] >= 0)
            {
                if (first < 0) first = i; else n++;
                last = i;
            }
        return n > 0 ? n * rate / (double)(last - first) : 0;
    }
}

public class AudioMixTests
{
    private const int Rate = AudioMixer.DefaultRate;

    /// <summary>A world, a mixer and a listener at the origin; every frame is mixed into one recording.</summary>
    private sealed class Desk : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly AudioMixer Mixer = new();
        public readonly List<short> Recording = new();
        private readonly short[] frame = new short[Rate];
        private double owed;

        public AudioPlayer Player(string name, AudioClip clip, float volume = 1, bool loop = false, Vector3? at = null)
        {
            var o = new SceneObject(name);
            if (at is Vector3 p) o.Transform.Position = p;
            var player = o.AddComponent(new AudioPlayer { Clip = clip, Volume = volume, Loop = loop, Spatial = at != null });
            World.Add(o);
            return player;
        }

        /// <summary>Runs and mixes frames until the recording reaches <paramref name="seconds"/>.</summary>
        public void Until(double seconds)
        {
            while (Recording.Count < seconds * Rate - 1)
            {
                World.Frames(1);
                Mixer.Follow(World.Runtime, Vector3.Zero);
                owed += TestWorld.Frame * Rate;
                int n = (int)owed;
                owed -= n;
                Mixer.Mix(frame.AsSpan(0, n));
                for (int i = 0; i < n; i++) Recording.Add(frame[i]);
            }
        }

        public ReadOnlySpan<short> Span(double from, double to) =>
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Recording)[(int)(from * Rate)..(int)(to * Rate)];

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// A scripted battle in turns: silence, the stage music, the engine, one shot, one explosion, then
    /// all of them at once. Each turn must sound like what it is, at a level fit for a game, and the
    /// whole mix must never clip.
    /// </summary>
    private static Desk ScriptedBattle()
    {
        var d = new Desk();
        var music = d.Player("Music", Sounds.StageMusic, 0.55f, loop: true);
        var engine = d.Player("Engine", Sounds.EngineLoop, 0.3f, loop: true);
        var gun = d.Player("Gun", Sounds.Shot, 0.9f);
        var boom = d.Player("Boom", Sounds.Explosion, 0.8f);
        var hits = Enumerable.Range(0, 3).Select(i => d.Player($"Hit{i}", Sounds.Impact, 0.8f, at: new Vector3(4 + 10 * i, 0, 0))).ToList();
        d.Until(0.5);
        music.Play();
        d.Until(2.0);
        music.Stop();
        engine.Play();
        d.Until(3.5);
        engine.Stop();
        d.Until(4.0);
        gun.Play();
        d.Until(5.0);
        boom.Play();
        d.Until(8.0);
        // everything together, as in the thick of a fight
        music.Play();
        engine.Play();
        engine.Pitch = 1.45f;
        engine.Volume = 0.38f;
        d.Until(8.5);
        gun.Play();
        boom.Play();
        foreach (var h in hits) h.Play();
        for (int k = 0; k < 4; k++)
        {
            d.Until(8.6 + 0.1 * k);
            gun.Play();
            hits[k % 3].Play();
        }
        d.Until(11.0);
        return d;
    }

    [Fact]
    public void A_scripted_battle_has_music_engine_shots_and_explosions_each_at_its_level_and_never_clips()
    {
        using var d = ScriptedBattle();

        // Nothing played: nothing at all, not even a little noise.
        Assert.All(d.Span(0, 0.5).ToArray(), v => Assert.Equal(0, v));

        // The music: a full band from the bass to the hi-hats, under the effects.
        var music = d.Span(1.0, 2.0);
        Assert.InRange(Listen.Db(Listen.Rms(music)), -30, -16);
        Assert.True(Listen.ShareBelow(music, 250, Rate) > 0.15, "music without its bass");
        Assert.True(Listen.ShareAbove(music, 2000, Rate) > 0.01, "music without its top");

        // The engine: a steady low rumble.
        var engine = d.Span(2.2, 3.4);
        Assert.InRange(Listen.Db(Listen.Rms(engine)), -36, -20);
        Assert.True(Listen.ShareBelow(engine, 300, Rate) > 0.6, "the engine should rumble, not hiss");
        var tenths = Enumerable.Range(0, 12).Select(i => Listen.Db(Listen.Rms(d.Span(2.2 + i * 0.1, 2.3 + i * 0.1)))).ToList();
        Assert.True(tenths.Max() - tenths.Min() < 4, $"the engine pumps: {string.Join(", ", tenths.Select(t => t.ToString("0.0")))}");

        // The shot: out of silence into a loud crack within a few milliseconds, gone within a second.
        double before = Listen.Rms(d.Span(3.98, 4.0));
        double crack = Listen.Peak(d.Span(4.0, 4.06));
        Assert.Equal(0, before);
        Assert.InRange(Listen.Db(crack), -12, -3);
        Assert.True(Listen.Db(Listen.Peak(d.Span(4.0, 4.01))) > -20, "the shot's crack comes late");
        Assert.True(Listen.Db(Listen.Rms(d.Span(4.9, 5.0))) < -45, "the shot rings on");

        // The explosion: a heavy boom that is still rumbling a second later.
        var boom = d.Span(5.0, 5.5);
        Assert.InRange(Listen.Db(Listen.Peak(boom)), -12, -3);
        Assert.True(Listen.ShareBelow(boom, 300, Rate) > 0.4, "the explosion has no weight");
        Assert.InRange(Listen.Db(Listen.Rms(d.Span(6.0, 6.5))), -45, -15);

        // All at once: the limiter holds the mix under its ceiling, and the shots still cut through.
        var fight = d.Span(8.0, 11.0);
        Assert.True(Listen.Peak(fight) <= AudioMixer.Ceiling + 1 / 32768.0, $"peak {Listen.Db(Listen.Peak(fight)):0.00} dBFS");
        Assert.DoesNotContain(fight.ToArray(), v => v == short.MaxValue || v == short.MinValue);
        Assert.True(Listen.Db(Listen.Peak(d.Span(8.5, 8.55))) - Listen.Db(Listen.Rms(d.Span(8.3, 8.5))) > 10, "the shot drowns in the mix");
        Assert.True(d.Mixer.LimitedFrames < Rate / 2, $"the limiter worked {d.Mixer.LimitedFrames} frames: the mix is too hot");
    }

    [Fact]
    public void The_mix_is_the_same_on_every_run_and_allocates_nothing_once_its_voices_exist()
    {
        using var a = ScriptedBattle();
        using var b = ScriptedBattle();
        Assert.Equal(a.Recording, b.Recording);

        // Restarting shots and moving a spatial source, frame after frame, once every voice has been made.
        using var d = new Desk();
        var music = d.Player("Music", Sounds.StageMusic, 0.55f, loop: true);
        var gun = d.Player("Gun", Sounds.Shot, 0.9f);
        var hit = d.Player("Hit", Sounds.Impact, 0.8f, at: new Vector3(20, 0, 0));
        music.Play();
        var buffer = new short[368];
        void Frame(int i)
        {
            if (i % 7 == 0) gun.Play();
            if (i % 11 == 0) hit.Play();
            hit.Transform.Position = new Vector3(20 + i % 30, 0, 0);
            d.World.Frames(1);
            d.Mixer.Follow(d.World.Runtime, Vector3.Zero);
            d.Mixer.Mix(buffer);
        }
        for (int i = 0; i < 120; i++) Frame(i);
        long start = GC.GetAllocatedBytesForCurrentThread();
        long engineBytes = 0;
        for (int i = 120; i < 240; i++)
        {
            // The game's own part of the frame may allocate; only the mixer's part is counted.
            long w0 = GC.GetAllocatedBytesForCurrentThread();
            if (i % 7 == 0) gun.Play();
            if (i % 11 == 0) hit.Play();
            d.World.Frames(1);
            engineBytes += GC.GetAllocatedBytesForCurrentThread() - w0;
            hit.Transform.Position = new Vector3(20 + i % 30, 0, 0);
            d.Mixer.Follow(d.World.Runtime, Vector3.Zero);
            d.Mixer.Mix(buffer);
        }
        long mixerBytes = GC.GetAllocatedBytesForCurrentThread() - start - engineBytes;
        Assert.Equal(0, mixerBytes);
    }

    /// <summary>A plain tone, a whole number of cycles long so that it loops cleanly.</summary>
    private static AudioClip Tone(float hz, float seconds = 1f) =>
        new($"tone{hz}", Rate, seconds, () => Enumerable.Range(0, (int)(seconds * Rate)).Select(i => 0.5f * MathF.Sin(MathF.Tau * hz * i / Rate)).ToArray());

    [Theory]
    [InlineData(1.0f, 441.0)]
    [InlineData(1.5f, 661.5)]
    [InlineData(0.8f, 352.8)]
    public void Pitch_plays_a_clip_faster_and_higher(float pitch, double hz)
    {
        using var d = new Desk();
        var p = d.Player("Tone", Tone(441), loop: true);
        p.Pitch = pitch;
        p.Play();
        d.Until(1.0);
        Assert.Equal(hz, Listen.ToneHz(d.Span(0.1, 1.0), Rate), hz * 0.005);
    }

    [Theory]
    [InlineData(0f, 1.0)]
    [InlineData(8f, 1.0)]
    [InlineData(33f, 0.5)]
    [InlineData(58f, 1 / 3.0)]
    public void Spatial_sources_are_quieter_the_farther_they_are_from_the_listener(float distance, double share)
    {
        using var d = new Desk();
        var near = d.Player("Near", Tone(441), loop: true);
        near.Play();
        d.Until(0.5);
        near.Stop();
        d.Until(0.6);
        var far = d.Player("Far", Tone(441), loop: true, at: new Vector3(0, 0, distance));
        far.Play();
        double start = d.Recording.Count / (double)Rate;
        d.Until(1.1);
        Assert.Equal(share, Listen.Rms(d.Span(0.7, 1.1)) / Listen.Rms(d.Span(0.1, 0.5)), 0.01);
        // from its very first wave: a far shot must not start with a near one's crack
        Assert.Equal(share, Listen.Peak(d.Span(start, start + 0.01)) / Listen.Peak(d.Span(0.1, 0.2)), 0.02);
    }

    [Fact]
    public void Stopping_or_restarting_a_loud_sound_fades_it_instead_of_clicking()
    {
        using var d = new Desk();
        // 100 Hz: its steepest step between samples is small, so any cut would stand out.
        var hum = d.Player("Hum", Tone(100), loop: true);
        hum.Play();
        // Frames fall at 100/60 cycles: after 31 frames the wave stands at -0.87 of its peak, after 62 at +0.87.
        d.Until(31 / 60.0 - 0.001);
        hum.Play(); // a restart from the start of the wave
        d.Until(62 / 60.0 - 0.001);
        hum.Stop();
        d.Until(1.5);
        var s = d.Span(0, 1.5);
        int steepest = 0;
        int at = 0;
        for (int i = 1; i < s.Length; i++) if (Math.Abs(s[i] - s[i - 1]) > steepest) { steepest = Math.Abs(s[i] - s[i - 1]); at = i; }
        double smooth = 0.5 * MathF.Tau * 100 / Rate * AudioMixer.MasterGain * 32767;
        // The old wave fading and the new one rising may move together, twice as steep; a cut jumps by thousands.
        Assert.True(steepest < 2.2 * smooth, $"a step of {steepest} at {at} where the wave itself moves by {smooth:0} at most");
        Assert.Equal(0, Listen.Peak(d.Span(1.15, 1.5)));
    }
}

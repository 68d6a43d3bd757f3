using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Desktop;

/// <summary>
/// The game's sound in software: follows every <see cref="AudioPlayer"/> of the scene once a frame and
/// mixes their clips into 16-bit mono frames at <see cref="Rate"/>. The sound card and the WAV file both
/// take their samples from here, so a file holds exactly what the speakers would play.
/// Deterministic (same players, same frames, same samples) and free of allocations once its voices and
/// buffers have grown to the scene's needs.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Frames a second of the mix; the game's clips are made at this rate, so they play sample for sample.</summary>
    public const int DefaultRate = 22050;

    /// <summary>All voices together are scaled by this before the limiter, leaving room for a shot over the music.</summary>
    public const float MasterGain = 0.7f;

    /// <summary>The limiter never lets a sample past this (-1 dBFS), so the mix cannot clip.</summary>
    public static readonly float Ceiling = MathF.Pow(10, -1 / 20f);

    /// <summary>A voice's volume glides to a new value over about this long, so moving sources and stops never click.</summary>
    public const float GlideSeconds = 0.005f;

    /// <summary>How fast the limiter gives back its gain after a peak.</summary>
    public const float LimiterReleaseSeconds = 0.15f;

    /// <summary>Spatial sources are at full volume within this distance of the listener ...</summary>
    public const float SpatialNear = 8f;
    /// <summary>... and at half volume this much farther out.</summary>
    public const float SpatialHalf = 25f;

    private sealed class Voice
    {
        public AudioPlayer? Player;
        public AudioClip? Clip;
        public float[] Samples = [];
        public ClipMeter? Meter;
        public int Generation = -1;
        public bool Playing;
        public bool Looping;
        public double Position;
        public double Step;
        public float Gain;
        public float Target;
        public bool Seen;

        /// <summary>Plays samples from a place at a step, gliding from one gain to another: a new start and a fading tail alike.</summary>
        public void Begin(AudioClip? clip, float[] samples, ClipMeter? meter, bool looping, double position, double step, float gain, float target)
        {
            (Clip, Samples, Meter, Looping) = (clip, samples, meter, looping);
            (Position, Step, Gain, Target) = (position, step, gain, target);
            Playing = samples.Length > 0;
        }
    }

    /// <summary>What one clip put into the mix: starts, and its loudest and mean level after its voice's volume.</summary>
    public sealed class ClipMeter
    {
        public int Starts;
        public float Peak;
        public double SumSquares;
        public long Samples;
        public double Rms => Samples > 0 ? Math.Sqrt(SumSquares / Samples) : 0;
    }

    private readonly Dictionary<AudioPlayer, Voice> voices = new(ReferenceEqualityComparer.Instance);
    /// <summary>Voices let go by their player (stopped, restarted, removed) fading out over the glide.</summary>
    private readonly List<Voice> tails = new();
    private readonly Stack<Voice> pool = new();
    private readonly List<AudioPlayer> gone = new();
    private readonly Dictionary<AudioClip, ClipMeter> meters = new(ReferenceEqualityComparer.Instance);
    private float[] bus = [];
    private readonly float glide, release;
    private float limiterGain = 1;
    private Runtime? followed;

    public AudioMixer(int rate = DefaultRate)
    {
        if (rate < 8000 || rate > 192000) throw new ArgumentOutOfRangeException(nameof(rate), $"a mix runs at 8000 to 192000 frames a second, not {rate}");
        Rate = rate;
        glide = 1 - MathF.Exp(-1f / (GlideSeconds * rate));
        release = 1 - MathF.Exp(-1f / (LimiterReleaseSeconds * rate));
    }

    public int Rate { get; }
    /// <summary>Voices sounding after the last frame's decisions.</summary>
    public int Playing { get; private set; }
    /// <summary>Starts of clips in this run.</summary>
    public int Started { get; private set; }
    /// <summary>Frames mixed so far.</summary>
    public long Frames { get; private set; }
    /// <summary>Frames in which the limiter had to pull the mix down.</summary>
    public long LimitedFrames { get; private set; }
    /// <summary>Loudest output sample so far, 0..1.</summary>
    public float Peak { get; private set; }
    public IReadOnlyDictionary<AudioClip, ClipMeter> Meters => meters;

    /// <summary>What a voice last did: its clip, the player's start count it followed, whether it plays and loops.</summary>
    public readonly record struct VoiceState(AudioClip? Clip, int Generation, bool Playing, bool Looping);

    public enum AudioDecision { Keep, Start, Stop }

    /// <summary>
    /// How a voice follows its player: silent unless the player is live and playing a clip; started again
    /// when the player restarted (its generation moved), changed its clip, or turned looping on or off.
    /// </summary>
    public static AudioDecision Decide(VoiceState voice, AudioPlayer player)
    {
        bool should = player.IsLive && player.IsPlaying && player.Clip != null;
        if (!should) return voice.Playing ? AudioDecision.Stop : AudioDecision.Keep;
        bool loops = player.Loop || player.Clip!.IsMusic;
        if (voice.Generation != player.Generation || !ReferenceEquals(voice.Clip, player.Clip) || voice.Looping != loops) return AudioDecision.Start;
        return AudioDecision.Keep;
    }

    /// <summary>How loud a spatial source is at a distance from the listener, 0..1.</summary>
    public static float Attenuation(float distance) => 1f / (1f + MathF.Max(0, distance - SpatialNear) / SpatialHalf);

    /// <summary>Brings every voice in line with its player: starts, stops, volume and pitch. Once a frame, before mixing.</summary>
    public void Follow(Runtime runtime, Vector3 listener)
    {
        if (!ReferenceEquals(followed, runtime))
        {
            // Players already sounding when the mix begins (the menu's music) are found once; later ones
            // are handed over by the audio log as they start.
            followed = runtime;
            runtime.Audio.KeepStarts = true;
            runtime.Audio.ClearStarts();
            foreach (var p in runtime.ComponentsOf<AudioPlayer>()) Track(p);
        }
        var starts = runtime.Audio.Starts;
        for (int i = 0; i < starts.Count; i++) Track(starts[i]);
        runtime.Audio.ClearStarts();

        foreach (var voice in voices.Values)
        {
            var player = voice.Player!;
            var decision = Decide(new VoiceState(voice.Clip, voice.Generation, voice.Playing, voice.Looping), player);
            voice.Generation = player.Generation;
            if (decision == AudioDecision.Stop) LetGo(voice);
            if (decision == AudioDecision.Start) Start(voice, player, VolumeOf(player, listener));
            // A one-shot that ran off its end while its player still counts it as playing keeps its voice,
            // or the next frame would take it for a new start.
            voice.Seen = voice.Playing || (player.IsLive && player.IsPlaying);
            if (!voice.Playing) continue;
            voice.Target = VolumeOf(player, listener);
            voice.Step = voice.Clip!.SampleRate / (double)Rate * Math.Clamp(player.Pitch, AudioPlayer.MinPitch, AudioPlayer.MaxPitch);
        }
        gone.Clear();
        foreach (var (p, v) in voices)
            if (!v.Seen) gone.Add(p);
        foreach (var p in gone)
        {
            var v = voices[p];
            voices.Remove(p);
            LetGo(v);
            v.Player = null;
            v.Clip = null;
            pool.Push(v);
        }
        int playing = 0;
        foreach (var v in voices.Values) if (v.Playing) playing++;
        Playing = playing;
    }

    /// <summary>
    /// The player's volume sliders, 0..1: the master over everything, effects over every clip that is not
    /// music, music over the music. The game's own Sound and Music switches still decide what plays at all;
    /// a change glides like any other volume change.
    /// </summary>
    public float MasterVolume = 1, EffectsVolume = 1, MusicVolume = 1;

    /// <summary>A live player's volume where the listener stands.</summary>
    private float VolumeOf(AudioPlayer player, Vector3 listener)
    {
        float slider = Math.Clamp(MasterVolume, 0, 1) * Math.Clamp(player.Clip is { IsMusic: true } ? MusicVolume : EffectsVolume, 0, 1);
        float volume = Math.Clamp(player.Volume, 0, 1) * slider;
        if (player.Spatial) volume *= Attenuation(Vector3.Distance(player.Transform.Position, listener));
        return volume;
    }

    /// <summary>Gives a sounding player a voice, once.</summary>
    private void Track(AudioPlayer player)
    {
        if (!player.IsPlaying || voices.ContainsKey(player)) return;
        var voice = pool.Count > 0 ? pool.Pop() : new Voice();
        voice.Player = player;
        voice.Generation = -1;
        voice.Playing = false;
        voice.Clip = null;
        voices[player] = voice;
    }

    private void Start(Voice voice, AudioPlayer player, float volume)
    {
        LetGo(voice);
        var clip = player.Clip!;
        if (!meters.TryGetValue(clip, out var meter)) meters[clip] = meter = new ClipMeter();
        // Clips bring their own attack; a fade in would only blunt a gunshot. A far one starts as far.
        voice.Begin(clip, clip.Samples, meter, player.Loop || clip.IsMusic, 0, clip.SampleRate / (double)Rate, volume, volume);
        meter.Starts++;
        Started++;
    }

    /// <summary>Hands what a voice is playing to a tail that fades it out, and leaves the voice silent.</summary>
    private void LetGo(Voice voice)
    {
        if (!voice.Playing) return;
        voice.Playing = false;
        if (voice.Gain <= 1e-4f) return;
        var tail = pool.Count > 0 ? pool.Pop() : new Voice();
        tail.Begin(voice.Clip, voice.Samples, voice.Meter, voice.Looping, voice.Position, voice.Step, voice.Gain, 0);
        tails.Add(tail);
    }

    /// <summary>Mixes the next <c>output.Length</c> frames of sound.</summary>
    public void Mix(Span<short> output)
    {
        int n = output.Length;
        if (bus.Length < n) bus = new float[Math.Max(n, 2 * bus.Length)];
        var sum = bus.AsSpan(0, n);
        sum.Clear();
        foreach (var v in voices.Values)
            if (v.Playing && !Render(v, sum)) v.Playing = false;
        for (int i = tails.Count - 1; i >= 0; i--)
        {
            var t = tails[i];
            if (Render(t, sum) && t.Gain > 1e-4f) continue;
            tails.RemoveAt(i);
            t.Clip = null;
            t.Samples = [];
            t.Meter = null;
            t.Playing = false;
            pool.Push(t);
        }

        float gain = limiterGain, peak = Peak, ceiling = Ceiling;
        long limited = 0;
        for (int i = 0; i < n; i++)
        {
            float x = sum[i] * MasterGain;
            gain += (1 - gain) * release;
            float a = MathF.Abs(x);
            if (a * gain > ceiling)
            {
                gain = ceiling / a;
                limited++;
            }
            float y = x * gain;
            float ay = MathF.Abs(y);
            if (ay > peak) peak = ay;
            output[i] = (short)MathF.Round(y * 32767f);
        }
        limiterGain = gain;
        Peak = peak;
        LimitedFrames += limited;
        Frames += n;
    }

    /// <summary>Adds one voice into the bus; false once a one-shot has run off its end.</summary>
    private bool Render(Voice v, Span<float> sum)
    {
        var s = v.Samples;
        int len = s.Length;
        if (len == 0) return false;
        double pos = v.Position, step = v.Step;
        float gain = v.Gain, target = v.Target, k = glide;
        float peak = 0;
        double squares = 0;
        int i = 0;
        bool alive = true;
        for (; i < sum.Length; i++)
        {
            if (pos >= len)
            {
                if (!v.Looping) { alive = false; break; }
                pos -= len * Math.Floor(pos / len);
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            float a = s[i0];
            float x = a;
            if (frac > 0)
            {
                int i1 = i0 + 1;
                float b = i1 < len ? s[i1] : v.Looping ? s[0] : 0f;
                x = a + (b - a) * frac;
            }
            gain += (target - gain) * k;
            float y = x * gain;
            sum[i] += y;
            float ay = MathF.Abs(y);
            if (ay > peak) peak = ay;
            squares += y * y;
            pos += step;
        }
        v.Position = pos;
        v.Gain = gain;
        if (v.Meter is { } m)
        {
            if (peak > m.Peak) m.Peak = peak;
            m.SumSquares += squares;
            m.Samples += i;
        }
        return alive;
    }

    /// <summary>Level in dB below full scale; silence reads as -120.</summary>
    public static double Dbfs(double level) => level > 1e-6 ? 20 * Math.Log10(level) : -120;
}

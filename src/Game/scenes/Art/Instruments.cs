/*
 * Synthesises notes sample by sample and mixes them into one buffer. A caller makes a Score, then
 * calls an instrument with a start time in seconds; the instrument sets up its phases, filters and
 * noise, and hands Score.Voice a function that returns the sample at time t since the note began.
 * Voice calls that function once per sample in order, and Add sums the result into Samples.
 * Oscillators and filters live in the captured variables of a single note, so the score's buffer
 * is all that notes share.
 */
using static Ferrowind.Game.Art.Synth;

namespace Ferrowind.Game.Art;

/// <summary>
/// A buffer that notes are written into by start time. In a loop a note's tail that runs past the
/// end wraps round to the start, which is what makes music loops seamless.
/// </summary>
public sealed class Score
{
    /// <summary>
    /// The length is fixed here: 2 seconds at 44100 Hz gives 88200 samples. A loop needs at least
    /// one sample, because Add takes indices modulo the length, and bpm must not be zero, because
    /// Beat divides by it.
    /// </summary>
    public Score(int rate, float seconds, bool loop, float bpm = 120)
    {
        Rate = rate;
        Samples = new float[(int)MathF.Round(seconds * rate)];
        Loop = loop;
        Bpm = bpm;
    }

    public int Rate { get; }
    /// <summary>
    /// The running sum of all notes, with no limit applied, so loud overlaps can pass ±1.
    /// </summary>
    public float[] Samples { get; }
    public bool Loop { get; }
    public float Bpm { get; }
    /// <summary>
    /// Seconds per beat: 0.5 at 120 bpm.
    /// </summary>
    public float Beat => 60f / Bpm;

    /// <summary>
    /// Sums rather than overwrites, which is how chords and overlapping tails mix. The addition is
    /// not atomic, so one score must be written by one thread at a time.
    /// </summary>
    public void Add(int index, float value)
    {
        // The second modulo brings negative indices into range: in 100 samples, -3 stays -3 after
        // the first, becomes 97 on adding the length, and stays 97. Without a loop, the cast to
        // uint makes a negative index huge, so one comparison drops samples before the start and
        // past the end.
        if (Loop) index = ((index % Samples.Length) + Samples.Length) % Samples.Length;
        else if ((uint)index >= (uint)Samples.Length) return;
        Samples[index] += value;
    }

    /// <summary>Renders <paramref name="seconds"/> of a voice starting at <paramref name="at"/> seconds.</summary>
    public void Voice(float at, float seconds, Func<float, float> sampleAt)
    {
        int start = (int)MathF.Round(at * Rate);
        int n = (int)(seconds * Rate);
        // The sample is computed even where Add drops it, so a note that begins before the buffer
        // still advances its phase and filters and enters in the right state.
        for (int i = 0; i < n; i++) Add(start + i, sampleAt(i / (float)Rate));
    }

    public float BeatTime(float beat) => beat * Beat;
}

/// <summary>The instruments our music and stings are played on. Each renders one note into a score.</summary>
public static class Instruments
{
    /// <summary>A warm pad: three detuned saws under a soft low-pass that opens with the swell.</summary>
    public static void Pad(Score s, float at, float length, float midi, float velocity, float brightness = 1f)
    {
        float hz = MidiToHz(midi);
        int rate = s.Rate;
        float dt = hz / rate;
        // Spread starting phases keep the three saws from jumping at the same instant when the
        // note begins.
        float p1 = 0, p2 = 0.33f, p3 = 0.66f;
        var f = new Svf();
        float release = 1.2f;
        // The voice outlasts the held length by the release; the same value goes to Adsr, and the
        // two must agree or the tail is cut short or padded.
        s.Voice(at, length + release, t =>
        {
            // The second and third saws lie about ten cents above and below the first, which gives
            // the slow beating of the pad.
            p1 += dt; p2 += dt * 1.0059f; p3 += dt * 0.9943f;
            float env = Adsr(t, 0.45f, 0.6f, 0.75f, release, length);
            float raw = (Saw(p1, dt) + Saw(p2, dt) + Saw(p3, dt)) / 3f + 0.3f * Sine(p1 * 0.5f);
            // The envelope also drives the cutoff: at brightness 1 it is 650 Hz at level 0 and
            // 1700 Hz at the sustain level of 0.75.
            float cut = (650 + 1400 * env) * brightness;
            return f.LowPass(raw, cut, 0.8f, rate) * env * velocity;
        });
    }

    /// <summary>A plucked string (Karplus-Strong): a seeded noise burst ringing in a short delay line.</summary>
    public static void Pluck(Score s, float at, float midi, float velocity, int seed, float ring = 1.4f, float brightness = 0.5f)
    {
        float hz = MidiToHz(midi);
        int rate = s.Rate;
        // The delay line holds about one period, so its length sets the pitch: 440 Hz at 44100 Hz
        // gives 100 samples. At least two are needed for the averaging below to have a distinct
        // neighbour.
        int len = Math.Max(2, (int)MathF.Round(rate / hz));
        var line = new float[len];
        var noise = new NoiseSource(seed);
        var pre = new OnePole();
        for (int i = 0; i < len; i++) line[i] = pre.LowPass(noise.White(), 2500 + 4000 * brightness, rate);
        int pos = 0;
        // Applied once per trip round the line, and there are ring * hz trips: 440 Hz for 1.4 s
        // makes 616, so the factor is about 0.989.
        float decay = MathF.Pow(0.001f, 1f / (ring * hz)); // -60 dB after `ring` seconds
        float last = 0;
        var body = new OnePole();
        s.Voice(at, ring, t =>
        {
            float y = line[pos];
            int next = (pos + 1) % len;
            // The weights sum to 1. At brightness 0 they are equal and damp the high partials
            // hardest; at 1 they are 0.8 and 0.2, so the string stays bright longer.
            float avg = (y * (0.5f + brightness * 0.3f) + line[next] * (0.5f - brightness * 0.3f));
            line[pos] = avg * decay;
            pos = next;
            // Filters only what is heard; the line is fed from the unfiltered y, so this does not
            // shorten the ring.
            last = body.LowPass(y, 3500, rate);
            return last * velocity * Window(t, 0.002f, 0.05f, ring);
        });
    }

    /// <summary>A soft flute-like lead: sine and a little octave, breathy attack, vibrato that grows in.</summary>
    public static void Lead(Score s, float at, float length, float midi, float velocity)
    {
        float hz = MidiToHz(midi);
        int rate = s.Rate;
        float phase = 0;
        // Seeded from pitch and start, so a note renders the same every time while its neighbours
        // get other breath noise: midi 72 at 1.5 s gives 10932.
        var breath = new NoiseSource((int)(midi * 131 + at * 1000));
        var bf = new Svf();
        float release = 0.35f;
        s.Voice(at, length + release, t =>
        {
            // Vibrato of 0.4 % that begins after 0.15 s and is full at 0.55 s. It bends the phase
            // step, not the phase, so the wave stays continuous.
            float vib = 1 + 0.004f * MathF.Sin(Tau * 5.2f * t) * SmoothStep((t - 0.15f) / 0.4f);
            phase += hz * vib / rate;
            float env = Adsr(t, 0.04f, 0.25f, 0.7f, release, length);
            float tone = Sine(phase) + 0.25f * Sine(2 * phase) + 0.08f * Sine(3 * phase);
            // The breath is noise around the octave above the note. It has its own short envelope
            // and is added outside env.
            float air = bf.BandPass(breath.White(), hz * 2, 2, rate) * 0.15f * Hit(t, 0.02f, 0.08f);
            return (tone * env + air) * velocity;
        });
    }

    /// <summary>A round bass: sine with a touch of triangle, short pluck at the start.</summary>
    public static void SoftBass(Score s, float at, float length, float midi, float velocity)
    {
        float hz = MidiToHz(midi);
        int rate = s.Rate;
        float phase = 0;
        s.Voice(at, length + 0.25f, t =>
        {
            phase += hz / rate;
            float env = Adsr(t, 0.012f, 0.3f, 0.65f, 0.25f, length);
            // The octave partial carries a brief envelope of its own, which makes the pluck at the
            // start.
            return (Sine(phase) + 0.25f * Triangle(phase) + 0.15f * Sine(2 * phase) * Hit(t, 0.005f, 0.08f)) * env * velocity;
        });
    }

    /// <summary>A driving synth bass: a saw under a resonant low-pass that snaps open on each note.</summary>
    public static void SynthBass(Score s, float at, float length, float midi, float velocity)
    {
        float hz = MidiToHz(midi);
        int rate = s.Rate;
        float dt = hz / rate;
        float phase = 0;
        var f = new Svf();
        s.Voice(at, length + 0.08f, t =>
        {
            phase += dt;
            float env = Adsr(t, 0.004f, 0.12f, 0.7f, 0.08f, length);
            float cut = 220 + 1300 * Hit(t, 0.003f, 0.07f);
            // Halving both phase and step puts the square an octave below the saw.
            float raw = Saw(phase, dt) * 0.7f + Square(phase * 0.5f, dt * 0.5f) * 0.3f;
            return f.LowPass(raw, cut, 2.2f, rate) * env * velocity;
        });
    }

    /// <summary>A brass section: detuned saws whose filter swells with the attack, as a horn blares.</summary>
    public static void Brass(Score s, float at, float length, float midi, float velocity)
    {
        float hz = MidiToHz(midi);
        int rate = s.Rate;
        float dt = hz / rate;
        float p1 = 0, p2 = 0.5f;
        var f = new Svf();
        float release = 0.3f;
        s.Voice(at, length + release, t =>
        {
            float vib = 1 + 0.003f * MathF.Sin(Tau * 5.5f * t) * SmoothStep((t - 0.2f) / 0.3f);
            // Both saws share the vibrato, so their detuning ratio of 1.004 holds throughout.
            p1 += dt * vib; p2 += dt * vib * 1.004f;
            float env = Adsr(t, 0.035f, 0.25f, 0.8f, release, length);
            // The cutoff follows the pitch, so low and high notes blare alike: for 220 Hz it rests
            // at 330 Hz and can reach at most 1760 Hz.
            float cut = hz * (1.5f + 5f * Hit(t, 0.05f, 0.3f) + 1.5f * env);
            float raw = (Saw(p1, dt) + Saw(p2, dt)) * 0.5f;
            return f.LowPass(raw, cut, 1.1f, rate) * env * velocity;
        });
    }

    /// <summary>A glockenspiel/bell: a sine with two inharmonic partials that die away faster.</summary>
    public static void Bell(Score s, float at, float midi, float velocity, float ring = 0.9f)
    {
        float hz = MidiToHz(midi);
        int rate = s.Rate;
        float a = 0, b = 0, c = 0;
        // There is no held length: the voice runs five times the fundamental's decay setting, 2.25
        // s for the default ring.
        s.Voice(at, ring * 2.5f, t =>
        {
            a += hz / rate; b += hz * 2.76f / rate; c += hz * 5.4f / rate;
            float env = Hit(t, 0.002f, ring * 0.5f);
            return (Sine(a) * env + 0.35f * Sine(b) * Hit(t, 0.001f, ring * 0.18f) + 0.12f * Sine(c) * Hit(t, 0.001f, ring * 0.07f)) * velocity;
        });
    }

    // ----- drums --------------------------------------------------------------------------------

    public static void Kick(Score s, float at, float velocity)
    {
        int rate = s.Rate;
        float phase = 0;
        // Seeds come from the start time, so equal hits at different times differ slightly. The
        // added constant differs from drum to drum, so drums struck together at time 0 do not
        // share one noise.
        var click = new NoiseSource((int)(at * 977) + 5);
        s.Voice(at, 0.45f, t =>
        {
            // The fall from 160 to 46 Hz gives the thump; summing the changing step into phase
            // keeps the sweep smooth.
            float hz = Glide(t, 160, 46, 0.09f);
            phase += hz / rate;
            float body = Sine(phase) * Hit(t, 0.002f, 0.16f);
            float tick = click.White() * Hit(t, 0.0005f, 0.004f) * 0.3f;
            return (body + tick) * velocity;
        });
    }

    /// <summary>
    /// tone scales only the pitched body, so 0 leaves the rattle alone.
    /// </summary>
    public static void Snare(Score s, float at, float velocity, float tone = 1f)
    {
        int rate = s.Rate;
        float phase = 0;
        var noise = new NoiseSource((int)(at * 1543) + 7);
        var f = new Svf();
        s.Voice(at, 0.3f, t =>
        {
            phase += Glide(t, 240, 180, 0.03f) / rate;
            float body = Sine(phase) * Hit(t, 0.001f, 0.045f) * 0.55f * tone;
            float rattle = f.HighPass(noise.White(), 1400, 0.8f, rate) * Hit(t, 0.001f, 0.075f) * 0.65f;
            return (body + rattle) * velocity;
        });
    }

    /// <summary>
    /// Open and closed differ only in length and decay. A closed hat does not choke an open one
    /// still ringing, since the score only adds.
    /// </summary>
    public static void HiHat(Score s, float at, float velocity, bool open = false)
    {
        int rate = s.Rate;
        var noise = new NoiseSource((int)(at * 2311) + 11);
        var f = new Svf();
        float len = open ? 0.35f : 0.07f;
        s.Voice(at, len, t =>
        {
            float n = f.HighPass(noise.White(), 7000, 1.2f, rate);
            // The decay has not quite died out when the voice ends, so Window fades the last 10 ms
            // to avoid a click.
            return n * Hit(t, 0.0008f, open ? 0.11f : 0.018f) * velocity * Window(t, 0, 0.01f, len);
        });
    }

    public static void Tom(Score s, float at, float midi, float velocity)
    {
        int rate = s.Rate;
        float phase = 0;
        float hz0 = MidiToHz(midi);
        s.Voice(at, 0.5f, t =>
        {
            // Starts a fifth above the note and settles on it: midi 45 falls from 165 to 110 Hz.
            phase += Glide(t, hz0 * 1.5f, hz0, 0.06f) / rate;
            return Sine(phase) * Hit(t, 0.002f, 0.17f) * velocity;
        });
    }

    /// <summary>A crash cymbal: bright noise with a long shimmer.</summary>
    public static void Crash(Score s, float at, float velocity, float length = 1.8f)
    {
        int rate = s.Rate;
        var noise = new NoiseSource((int)(at * 3119) + 13);
        var f = new Svf();
        // A second filter, because each keeps its own state between samples; both are fed the same
        // noise sample n.
        var g = new Svf();
        s.Voice(at, length, t =>
        {
            float n = noise.White();
            float hi = f.HighPass(n, 4500, 0.7f, rate);
            float ring = g.BandPass(n, 6200, 6, rate) * 0.8f;
            return (hi + ring) * Hit(t, 0.003f, length * 0.3f) * velocity * Window(t, 0, 0.1f, length);
        });
    }

    /// <summary>A deep orchestral drum for fanfares.</summary>
    public static void Timpani(Score s, float at, float midi, float velocity)
    {
        int rate = s.Rate;
        float phase = 0, p2 = 0;
        float hz = MidiToHz(midi);
        var noise = new NoiseSource((int)(at * 401) + 17);
        var f = new OnePole();
        s.Voice(at, 1.6f, t =>
        {
            // The strike begins up to 2 % sharp and relaxes to pitch, like a skin under tension.
            phase += hz * (1 + 0.02f * Hit(t, 0, 0.05f)) / rate;
            p2 += hz * 1.5f / rate;
            // The partial a fifth above decays sooner than the fundamental, so the tail is left
            // nearly pure.
            float head = Sine(phase) * Hit(t, 0.004f, 0.5f) + 0.4f * Sine(p2) * Hit(t, 0.004f, 0.2f);
            float mallet = f.LowPass(noise.White(), 900, rate) * Hit(t, 0.001f, 0.02f) * 1.5f;
            return (head + mallet) * velocity;
        });
    }
}

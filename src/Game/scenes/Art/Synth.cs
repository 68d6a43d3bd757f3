namespace Ferrowind.Game.Art;

/// <summary>
/// Small building blocks for sounds made in code: oscillators, seeded noise, envelopes, filters and
/// a reverb. Everything is deterministic, so a clip sounds the same on every run and machine.
/// </summary>
public static class Synth
{
    public const float Tau = MathF.Tau;

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    // ----- oscillators (phase in cycles, 0..1) --------------------------------------------------

    public static float Sine(float phase) => MathF.Sin(phase * Tau);

    public static float Triangle(float phase)
    {
        float p = phase - MathF.Floor(phase);
        return p < 0.5f ? 4 * p - 1 : 3 - 4 * p;
    }

    /// <summary>A saw with its jump smoothed (polyBLEP), so high notes do not alias into hiss.</summary>
    public static float Saw(float phase, float dt)
    {
        float p = phase - MathF.Floor(phase);
        return 2 * p - 1 - PolyBlep(p, dt);
    }

    /// <summary>A band-limited square with the given duty cycle.</summary>
    public static float Square(float phase, float dt, float duty = 0.5f)
    {
        float p = phase - MathF.Floor(phase);
        float v = p < duty ? 1 : -1;
        v += PolyBlep(p, dt);
        float q = p - duty;
        q -= MathF.Floor(q);
        v -= PolyBlep(q, dt);
        return v;
    }

    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    // ----- envelopes ----------------------------------------------------------------------------

    /// <summary>Attack, decay to sustain, hold until <paramref name="noteLength"/>, release; t in seconds.</summary>
    public static float Adsr(float t, float attack, float decay, float sustain, float release, float noteLength)
    {
        if (t < 0) return 0;
        float level;
        if (t < attack) level = t / attack;
        else if (t < attack + decay) level = 1 - (1 - sustain) * ((t - attack) / decay);
        else level = sustain;
        if (t > noteLength)
        {
            float held = Adsr(noteLength, attack, decay, sustain, 0, float.MaxValue);
            float r = (t - noteLength) / MathF.Max(release, 1e-4f);
            level = r >= 1 ? 0 : held * (1 - r) * (1 - r);
        }
        return level;
    }

    /// <summary>A hit: a short linear attack, then an exponential fall with time constant <paramref name="decay"/>.</summary>
    public static float Hit(float t, float attack, float decay)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>A smooth 0..1..0 window over 0..length: fades that never click.</summary>
    public static float Window(float t, float fadeIn, float fadeOut, float length)
    {
        if (t <= 0 || t >= length) return 0;
        float a = fadeIn > 0 ? MathF.Min(1, t / fadeIn) : 1;
        float b = fadeOut > 0 ? MathF.Min(1, (length - t) / fadeOut) : 1;
        return SmoothStep(a) * SmoothStep(b);
    }

    public static float SmoothStep(float x) => x <= 0 ? 0 : x >= 1 ? 1 : x * x * (3 - 2 * x);

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="time"/>, then holds.</summary>
    public static float Glide(float t, float from, float to, float time) =>
        t >= time ? to : from * MathF.Pow(to / from, MathF.Max(0, t) / time);

    // ----- noise --------------------------------------------------------------------------------

    /// <summary>Seeded white noise, -1..1.</summary>
    public sealed class NoiseSource
    {
        private ulong state;
        private float b0, b1, b2, brown;

        public NoiseSource(int seed) => state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x1234567UL | 1;

        public float White()
        {
            state ^= state >> 12;
            state ^= state << 25;
            state ^= state >> 27;
            ulong v = state * 0x2545F4914F6CDD1DUL;
            return ((v >> 40) / (float)(1UL << 24)) * 2 - 1;
        }

        /// <summary>Softer, fuller noise (about -3 dB per octave).</summary>
        public float Pink()
        {
            float w = White();
            b0 = 0.99765f * b0 + w * 0.0990460f;
            b1 = 0.96300f * b1 + w * 0.2965164f;
            b2 = 0.57000f * b2 + w * 1.0526913f;
            return (b0 + b1 + b2 + w * 0.1848f) * 0.2f;
        }

        /// <summary>Rumbling noise (about -6 dB per octave), for booms and engines.</summary>
        public float Brown()
        {
            brown = (brown + White() * 0.04f) * 0.996f;
            return brown * 3.5f;
        }

        /// <summary>A value in [0, 1).</summary>
        public float Unit() => (White() + 1) * 0.5f;
    }

    // ----- filters ------------------------------------------------------------------------------

    /// <summary>One-pole low-pass; cheap smoothing.</summary>
    public struct OnePole
    {
        private float y;
        public float LowPass(float x, float cutoffHz, int rate)
        {
            float a = 1 - MathF.Exp(-Tau * cutoffHz / rate);
            y += a * (x - y);
            return y;
        }

        public float HighPass(float x, float cutoffHz, int rate) => x - LowPass(x, cutoffHz, rate);
    }

    /// <summary>
    /// State-variable filter (Chamberlin, twice oversampled for stability): low, band and high pass
    /// from one state, its cutoff free to move every sample.
    /// </summary>
    public struct Svf
    {
        private float low, band;
        public float Low, Band, High;

        public void Process(float x, float cutoffHz, float q, int rate)
        {
            // 2 sin(w) for w at most 0.35: the cubic is within 1e-4 and much cheaper per sample
            float w = MathF.PI * MathF.Min(cutoffHz, rate * 0.22f) / (2 * rate);
            float f = 2 * (w - w * w * w * (1f / 6f));
            float damp = 1 / MathF.Max(q, 0.5f);
            for (int i = 0; i < 2; i++)
            {
                low += f * band;
                float high = x - low - damp * band;
                band += f * high;
                High = high;
            }
            Low = low;
            Band = band;
        }

        public float LowPass(float x, float cutoffHz, float q, int rate) { Process(x, cutoffHz, q, rate); return Low; }
        public float BandPass(float x, float cutoffHz, float q, int rate) { Process(x, cutoffHz, q, rate); return Band; }
        public float HighPass(float x, float cutoffHz, float q, int rate) { Process(x, cutoffHz, q, rate); return High; }
    }

    // ----- whole-buffer steps -------------------------------------------------------------------

    /// <summary>Adds a reverb of the buffer to itself (wet level <paramref name="mix"/>).</summary>
    public static void AddReverb(float[] buffer, int rate, float mix, float size = 1f, float feedback = 0.78f, float damping = 0.35f)
    {
        var wet = ReverbOf(buffer, rate, size, feedback, damping, loop: false);
        for (int i = 0; i < buffer.Length; i++) buffer[i] += wet[i] * mix;
    }

    /// <summary>
    /// Reverb for a loop: the buffer is fed through twice and the second pass kept, so the tail of the
    /// loop's end rings on into its start and the seam cannot be heard.
    /// </summary>
    public static void AddLoopReverb(float[] buffer, int rate, float mix, float size = 1f, float feedback = 0.78f, float damping = 0.35f)
    {
        var wet = ReverbOf(buffer, rate, size, feedback, damping, loop: true);
        for (int i = 0; i < buffer.Length; i++) buffer[i] += wet[i] * mix;
    }

    /// <summary>
    /// A small Schroeder reverb: four damped combs in parallel, two all-passes in series. Enough to put
    /// sounds in an open space without smearing them. It runs a whole buffer at a time, one delay line
    /// after another, which keeps each line in the cache.
    /// </summary>
    private static float[] ReverbOf(float[] x, int rate, float size, float feedback, float damping, bool loop)
    {
        int n = x.Length;
        int m = loop ? 2 * n : n;
        float k = rate / 44100f * size;
        var sum = new float[m];
        foreach (int l in new[] { 1557, 1617, 1491, 1422 })
        {
            var buf = new float[Math.Max(8, (int)(l * k))];
            int pos = 0;
            float low = 0;
            for (int i = 0; i < m; i++)
            {
                float y = buf[pos];
                low = y * (1 - damping) + low * damping;
                buf[pos] = x[i < n ? i : i - n] * 0.25f + low * feedback;
                if (++pos == buf.Length) pos = 0;
                sum[i] += y;
            }
        }
        foreach (int l in new[] { 556, 441 })
        {
            var buf = new float[Math.Max(8, (int)(l * k))];
            int pos = 0;
            for (int i = 0; i < m; i++)
            {
                float b = buf[pos];
                buf[pos] = sum[i] + b * 0.5f;
                if (++pos == buf.Length) pos = 0;
                sum[i] = b - sum[i];
            }
        }
        if (!loop) return sum;
        var wet = new float[n];
        Array.Copy(sum, n, wet, 0, n);
        return wet;
    }

    /// <summary>Removes any offset (a slow high-pass), which would waste headroom and thump at start.</summary>
    public static void RemoveDc(float[] buffer, int rate, bool loop = false)
    {
        var f = new OnePole();
        if (loop) for (int i = 0; i < buffer.Length; i++) f.LowPass(buffer[i], 12f, rate);
        for (int i = 0; i < buffer.Length; i++) buffer[i] -= f.LowPass(buffer[i], 12f, rate);
    }

    /// <summary>Gentle saturation that rounds off peaks before normalising, so loud hits keep their body.</summary>
    public static void SoftClip(float[] buffer, float drive = 1.5f)
    {
        float peak = Peak(buffer);
        if (peak <= 0) return;
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = MathF.Tanh(drive * buffer[i] / peak) / norm * peak;
    }

    /// <summary>Scales the buffer so its peak is at <paramref name="peakDb"/> dB below full scale.</summary>
    public static float[] Normalize(float[] buffer, float peakDb = -3f)
    {
        float peak = Peak(buffer);
        if (peak <= 1e-9f) return buffer;
        float k = MathF.Pow(10, peakDb / 20) / peak;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
        return buffer;
    }

    public static float Peak(float[] buffer)
    {
        float peak = 0;
        foreach (var v in buffer)
        {
            float a = MathF.Abs(v);
            if (a > peak || float.IsNaN(v)) peak = float.IsNaN(v) ? float.NaN : a;
        }
        return peak;
    }

    /// <summary>Short fades at both ends so a one-shot starts and stops without a click.</summary>
    public static float[] Fade(float[] buffer, int rate, float fadeIn = 0.002f, float fadeOut = 0.03f)
    {
        int a = Math.Min(buffer.Length, (int)(fadeIn * rate));
        int b = Math.Min(buffer.Length, (int)(fadeOut * rate));
        for (int i = 0; i < a; i++) buffer[i] *= SmoothStep(i / (float)a);
        for (int i = 0; i < b; i++) buffer[buffer.Length - 1 - i] *= SmoothStep(i / (float)b);
        return buffer;
    }

    /// <summary>
    /// A filter run round a loop: the input goes through twice and the second pass is kept, so the filter
    /// starts the loop in the state it ends it in and the seam carries no step.
    /// </summary>
    public static float[] RoundTheLoop(float[] input, Func<float, float> filter)
    {
        var output = new float[input.Length];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < input.Length; i++) output[i] = filter(input[i]);
        return output;
    }

    /// <summary>The finishing steps of a loop: its last smoothing round the seam, no offset, peak at -3 dBFS.</summary>
    public static float[] FinishLoop(float[] mix, int rate, float lowPassHz)
    {
        var lp = new Svf();
        var smooth = RoundTheLoop(mix, x => lp.LowPass(x, lowPassHz, 0.7f, rate));
        RemoveDc(smooth, rate, loop: true);
        return Normalize(smooth);
    }

    /// <summary>The finishing steps of every one-shot: offset removed, ends faded, peak at -3 dBFS.</summary>
    public static float[] Finish(float[] buffer, int rate, float fadeOut = 0.03f)
    {
        RemoveDc(buffer, rate);
        Fade(buffer, rate, 0.002f, fadeOut);
        return Normalize(buffer);
    }
}

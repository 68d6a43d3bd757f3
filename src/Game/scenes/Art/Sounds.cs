using Ferrowind.Engine;
using static Ferrowind.Game.Art.Synth;

namespace Ferrowind.Game.Art;

/// <summary>
/// Every sound of the game, made by code on first use and kept. Mono at 22050 Hz, peaks at -3 dBFS.
/// Clips marked as loops (turret, music) join end to start without a seam.
/// </summary>
public static class Sounds
{
    public const int Rate = 22050;

    // Clip objects are cheap (their samples are made on first use, under the clip's own lock); these
    // are made at once so every caller, on any thread, shares the same instance.

    /// <summary>The interface's main button click: a short bright tick.</summary>
    public static AudioClip Click { get; } = Clip("Click", 0.09f, Effects.Click);
    /// <summary>A second, softer click (toggles, back buttons).</summary>
    public static AudioClip Click2 { get; } = Clip("Click2", 0.12f, Effects.Click2);
    /// <summary>A tank blowing up: low boom, rolling rumble and crackle.</summary>
    public static AudioClip Explosion { get; } = Clip("Explosion", 2.4f, Effects.Explosion);
    /// <summary>The main gun: a punchy crack with a thump and a short echo.</summary>
    public static AudioClip Shot { get; } = Clip("Shot", 1.0f, Effects.Shot);
    /// <summary>The gun scope switching: a mechanical clack-clack.</summary>
    public static AudioClip ScopeSwitch { get; } = Clip("ScopeSwitch", 0.32f, Effects.ScopeSwitch);
    /// <summary>A supply picked up: a bright rising chime.</summary>
    public static AudioClip SupplyPickup { get; } = Clip("SupplyPickup", 1.1f, Effects.Pickup);
    /// <summary>The turret's servo hum while it turns; loop it.</summary>
    public static AudioClip TurretLoop { get; } = Clip("TurretLoop", 1.0f, Effects.TurretLoop);
    /// <summary>The mission intro's short fanfare.</summary>
    public static AudioClip IntroSting { get; } = Clip("IntroSting", 3.0f, Music.IntroSting);
    /// <summary>Calm menu music: chords, arpeggio and a gentle tune; loop it.</summary>
    public static AudioClip MenuMusic { get; } = Clip("MenuMusic", Music.MenuSeconds, Music.Menu, true);
    /// <summary>Driving stage music: drums, synth bass, brass stabs and a lead; loop it.</summary>
    public static AudioClip StageMusic { get; } = Clip("StageMusic", Music.StageSeconds, Music.Stage, true);
    /// <summary>A missile leaving its pod: ignition pop and a rising whoosh.</summary>
    public static AudioClip MissileLaunch { get; } = Clip("MissileLaunch", 1.5f, Effects.MissileLaunch);
    /// <summary>A shell striking something: a dull thud with a scatter of debris.</summary>
    public static AudioClip Impact { get; } = Clip("Impact", 0.8f, Effects.Impact);
    /// <summary>The shield coming up: a rising shimmer.</summary>
    public static AudioClip ShieldUp { get; } = Clip("ShieldUp", 1.0f, Effects.ShieldUp);
    /// <summary>
    /// The tank's diesel at idle: firing pulses at <see cref="EngineFiringHz"/> over exhaust rumble and a
    /// little valve rattle; loop it and raise its pitch with the throttle.
    /// </summary>
    public static AudioClip EngineLoop { get; } = Clip("EngineLoop", 1.0f, Effects.EngineLoop);

    /// <summary>Firing pulses a second of <see cref="EngineLoop"/> at its own pitch.</summary>
    public const float EngineFiringHz = 30f;

    public static IReadOnlyList<AudioClip> All => [Click, Click2, Explosion, Shot, ScopeSwitch, SupplyPickup, TurretLoop, IntroSting, MenuMusic, StageMusic, MissileLaunch, Impact, ShieldUp, EngineLoop];

    /// <summary>The clips meant to be played with looping on.</summary>
    public static IReadOnlyList<AudioClip> Loops => [TurretLoop, MenuMusic, StageMusic, EngineLoop];

    private static AudioClip Clip(string name, float seconds, Func<int, float, float[]> make, bool music = false) =>
        new(name, Rate, seconds, () => make(Rate, seconds)) { IsMusic = music };

    private static float[] Buffer(int rate, float seconds) => new float[(int)MathF.Round(seconds * rate)];

    /// <summary>Fills <paramref name="b"/> sample by sample with what <paramref name="at"/> gives for each moment (seconds from the start).</summary>
    private static void Synthesize(float[] b, int rate, Func<float, float> at)
    {
        for (int i = 0; i < b.Length; i++) b[i] = at(i / (float)rate);
    }

    /// <summary>The one-shot and loop effects.</summary>
    internal static class Effects
    {
        public static float[] Click(int rate, float seconds)
        {
            var b = Buffer(rate, seconds);
            var noise = new NoiseSource(101);
            var f = new Svf();
            float p1 = 0, p2 = 0;
            Synthesize(b, rate, t =>
            {
                p1 += Glide(t, 2100, 1500, 0.01f) / rate;
                p2 += 640f / rate;
                float tick = Sine(p1) * Hit(t, 0.0005f, 0.007f);
                float body = Sine(p2) * Hit(t, 0.001f, 0.012f) * 0.5f;
                float snap = f.BandPass(noise.White(), 3200, 1.5f, rate) * Hit(t, 0.0003f, 0.003f) * 1.2f;
                return tick + body + snap;
            });
            return Finish(b, rate, 0.02f);
        }

        public static float[] Click2(int rate, float seconds)
        {
            var b = Buffer(rate, seconds);
            var noise = new NoiseSource(103);
            var f = new Svf();
            float p1 = 0, p2 = 0;
            Synthesize(b, rate, t =>
            {
                p1 += 880f / rate;
                p2 += 1320f / rate;
                float tock = (Sine(p1) * 0.7f + Sine(p2) * 0.35f) * Hit(t, 0.001f, 0.016f);
                float snap = f.BandPass(noise.White(), 2000, 1.2f, rate) * Hit(t, 0.0005f, 0.004f) * 0.6f;
                return tock + snap;
            });
            return Finish(b, rate, 0.03f);
        }

        public static float[] Explosion(int rate, float seconds)
        {
            var b = Buffer(rate, seconds);
            var noise = new NoiseSource(211);
            var crackleNoise = new NoiseSource(223);
            var low = new Svf();
            var mid = new Svf();
            var crackF = new Svf();
            float phase = 0;
            float crackle = 0;
            Synthesize(b, rate, t =>
            {
                phase += Glide(t, 95, 28, 0.9f) / rate;
                float boom = Sine(phase) * Hit(t, 0.004f, 0.5f) * 1.1f;
                float rumble = low.LowPass(noise.Brown(), Glide(t, 1600, 140, 1.2f), 0.9f, rate) * Hit(t, 0.01f, 0.7f) * 1.4f;
                float blast = mid.BandPass(noise.White(), Glide(t, 2200, 500, 0.25f), 0.8f, rate) * Hit(t, 0.001f, 0.09f) * 0.9f;
                // crackle: sparse pops that thin out as the fire dies down
                float density = 0.004f * MathF.Exp(-t / 0.7f);
                if (crackleNoise.Unit() < density) crackle = (crackleNoise.Unit() * 0.6f + 0.4f) * MathF.Exp(-t / 1.2f);
                crackle *= 0.93f;
                float pop = crackF.HighPass(crackleNoise.White() * crackle, 1800, 0.7f, rate) * 0.8f;
                return boom + rumble + blast + pop;
            });
            AddReverb(b, rate, 0.35f, 1.4f, 0.8f, 0.5f);
            SoftClip(b, 1.3f);
            return Finish(b, rate, 0.3f);
        }

        public static float[] Shot(int rate, float seconds)
        {
            var b = Buffer(rate, seconds);
            var noise = new NoiseSource(307);
            var crack = new Svf();
            var body = new Svf();
            float phase = 0;
            Synthesize(b, rate, t =>
            {
                phase += Glide(t, 150, 48, 0.12f) / rate;
                float thump = Sine(phase) * Hit(t, 0.002f, 0.13f) * 1.1f;
                float n = noise.White();
                float snap = crack.LowPass(n, Glide(t, 7000, 700, 0.08f), 0.9f, rate) * Hit(t, 0.0008f, 0.03f) * 1.1f;
                float blast = body.BandPass(n, 420, 0.9f, rate) * Hit(t, 0.002f, 0.1f) * 1.2f;
                return thump + snap + blast;
            });
            // the crack comes back off the hills
            int delay = (int)(0.13f * rate);
            var echo = new OnePole();
            for (int i = delay; i < b.Length; i++) b[i] += echo.LowPass(b[i - delay], 1500, rate) * 0.3f;
            AddReverb(b, rate, 0.18f, 1.2f, 0.7f, 0.5f);
            SoftClip(b, 1.6f);
            return Finish(b, rate, 0.2f);
        }

        public static float[] ScopeSwitch(int rate, float seconds)
        {
            var b = Buffer(rate, seconds);
            var noise = new NoiseSource(401);
            var f1 = new Svf();
            var f2 = new Svf();
            var whirF = new Svf();
            float ping1 = 0, ping2 = 0, whir = 0;
            Synthesize(b, rate, t =>
            {
                float n = noise.White();
                // first latch
                ping1 += 3100f / rate;
                float c1 = (f1.BandPass(n, 2600, 1.4f, rate) * Hit(t, 0.0003f, 0.004f) + Sine(ping1) * Hit(t, 0.0005f, 0.012f) * 0.5f);
                // a short servo whir while the optics swing in
                whir += Glide(t, 180, 320, 0.09f) / rate;
                float w = whirF.LowPass(Saw(whir, 250f / rate), 900, 0.8f, rate) * Window(t - 0.015f, 0.01f, 0.02f, 0.09f) * 0.25f;
                // the clack as it seats
                float t2 = t - 0.11f;
                ping2 += 1700f / rate;
                float c2 = t2 < 0 ? 0 : (f2.BandPass(n, 1500, 1.2f, rate) * Hit(t2, 0.0003f, 0.006f) * 1.3f + Sine(ping2) * Hit(t2, 0.0005f, 0.02f) * 0.45f);
                return c1 + w + c2;
            });
            AddReverb(b, rate, 0.08f, 0.5f, 0.6f, 0.5f);
            return Finish(b, rate, 0.05f);
        }

        public static float[] Pickup(int rate, float seconds)
        {
            var s = new Score(rate, seconds, false);
            float[] notes = [88, 92, 95, 100];
            for (int k = 0; k < notes.Length; k++)
                Instruments.Bell(s, 0.005f + k * 0.065f, notes[k], k == notes.Length - 1 ? 0.8f : 0.55f, 0.55f);
            Instruments.Bell(s, 0.27f, 107, 0.12f, 0.35f);
            var b = s.Samples;
            AddReverb(b, rate, 0.3f, 0.8f, 0.75f, 0.3f);
            return Finish(b, rate, 0.15f);
        }

        public static float[] TurretLoop(int rate, float seconds)
        {
            // Every frequency is a whole number of cycles in the clip and the noise is filtered
            // round the loop, so the end runs straight into the start.
            var b = Buffer(rate, seconds);
            int n = b.Length;
            var noise = new NoiseSource(503);
            var raw = new float[n];
            for (int i = 0; i < n; i++) raw[i] = noise.White();
            var f = new Svf();
            var hiss = RoundTheLoop(raw, x => f.BandPass(x, 900, 1.5f, rate));
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)rate;
                float wobble = 1 + 0.18f * MathF.Sin(Tau * 6 * t) + 0.06f * MathF.Sin(Tau * 23 * t);
                float hum = 0;
                for (int h = 1; h <= 6; h++) hum += MathF.Sin(Tau * 92 * h * t) / (h * 1.3f);
                float whine = MathF.Sin(Tau * 736 * t) * 0.12f + MathF.Sin(Tau * 1104 * t) * 0.05f;
                b[i] = (hum * 0.55f + whine) * wobble + hiss[i] * 0.35f;
            }
            return FinishLoop(b, rate, 2400);
        }

        public static float[] EngineLoop(int rate, float seconds)
        {
            // As with the turret: whole cycles only, and noise filtered round the loop, so the seam is silent.
            var b = Buffer(rate, seconds);
            int n = b.Length;
            var noise = new NoiseSource(809);
            var rumbleRaw = new float[n];
            var rattleRaw = new float[n];
            for (int i = 0; i < n; i++) { rumbleRaw[i] = noise.Brown(); rattleRaw[i] = noise.White(); }
            var lowF = new Svf();
            var bandF = new Svf();
            var rumble = RoundTheLoop(rumbleRaw, x => lowF.LowPass(x, 160, 0.8f, rate));
            var rattle = RoundTheLoop(rattleRaw, x => bandF.BandPass(x, 1400, 2f, rate));
            RemoveDc(rumble, rate, loop: true);
            // each firing a little stronger or weaker than the last, as a real engine never runs quite even
            int firings = (int)MathF.Round(EngineFiringHz * seconds);
            var strength = new float[firings];
            for (int k = 0; k < firings; k++) strength[k] = 0.75f + 0.25f * noise.Unit();
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)rate;
                float cycle = t * EngineFiringHz;
                int k = Math.Min(firings - 1, (int)cycle);
                float since = (cycle - k) / EngineFiringHz;
                // this firing's push and the tail of the one before it, so no firing starts with a step
                float pulse = Hit(since, 0.003f, 0.0075f) * strength[k]
                    + Hit(since + 1 / EngineFiringHz, 0.003f, 0.0075f) * strength[(k + firings - 1) % firings];
                float hum = 0;
                for (int h = 1; h <= 8; h++) hum += MathF.Sin(Tau * EngineFiringHz * h * t + h * 0.7f) / MathF.Pow(h, 1.1f);
                b[i] = hum * (0.45f + 0.55f * pulse) + rumble[i] * 0.9f + rattle[i] * pulse * 0.25f;
            }
            return FinishLoop(b, rate, 1800);
        }

        public static float[] MissileLaunch(int rate, float seconds)
        {
            var b = Buffer(rate, seconds);
            var noise = new NoiseSource(601);
            var jet = new Svf();
            var roar = new Svf();
            var popF = new Svf();
            float phase = 0;
            Synthesize(b, rate, t =>
            {
                float n = noise.White();
                phase += Glide(t, 120, 60, 0.08f) / rate;
                float pop = Sine(phase) * Hit(t, 0.001f, 0.05f) * 0.8f + popF.BandPass(n, 1200, 1, rate) * Hit(t, 0.0005f, 0.015f);
                // the jet: its pitch climbs as it accelerates, then falls away as it leaves
                float centre = t < 0.35f ? Glide(t, 450, 1900, 0.35f) : Glide(t - 0.35f, 1900, 700, 1.1f);
                float whoosh = jet.BandPass(n, centre, 2.2f, rate) * Window(t - 0.02f, 0.12f, 0.9f, 1.45f) * 1.3f;
                float rumble = roar.LowPass(noise.Brown(), 400, 0.7f, rate) * Window(t, 0.05f, 1.0f, 1.3f) * 0.8f;
                return pop + whoosh + rumble;
            });
            AddReverb(b, rate, 0.2f, 1.1f, 0.72f, 0.5f);
            return Finish(b, rate, 0.2f);
        }

        public static float[] Impact(int rate, float seconds)
        {
            var b = Buffer(rate, seconds);
            var noise = new NoiseSource(701);
            var thudF = new Svf();
            var debrisF = new Svf();
            float phase = 0;
            float grit = 0;
            Synthesize(b, rate, t =>
            {
                float n = noise.White();
                phase += Glide(t, 110, 45, 0.15f) / rate;
                float thud = Sine(phase) * Hit(t, 0.002f, 0.12f) + thudF.LowPass(n, 900, 0.8f, rate) * Hit(t, 0.001f, 0.06f) * 1.2f;
                if (noise.Unit() < 0.003f * MathF.Exp(-t / 0.25f)) grit = 0.5f + 0.5f * noise.Unit();
                grit *= 0.9f;
                float debris = debrisF.BandPass(n * grit, 3000, 1, rate) * 0.9f;
                return thud + debris;
            });
            AddReverb(b, rate, 0.2f, 1f, 0.7f, 0.5f);
            return Finish(b, rate, 0.15f);
        }

        public static float[] ShieldUp(int rate, float seconds)
        {
            var b = Buffer(rate, seconds);
            float p1 = 0, p2 = 0, p3 = 0;
            Synthesize(b, rate, t =>
            {
                float hz = Glide(t, 300, 900, 0.5f);
                p1 += hz / rate; p2 += hz * 1.5f / rate; p3 += hz * 2.01f / rate;
                float trem = 0.75f + 0.25f * MathF.Sin(Tau * 14 * t);
                return (Sine(p1) + 0.4f * Sine(p2) + 0.25f * Sine(p3)) * Window(t, 0.08f, 0.5f, seconds) * trem;
            });
            AddReverb(b, rate, 0.3f, 0.9f, 0.75f, 0.3f);
            return Finish(b, rate, 0.1f);
        }
    }
}

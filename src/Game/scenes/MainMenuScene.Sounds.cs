using Ferrowind.Engine;

namespace Ferrowind.Game;

// The menu's sounds, synthesised on first use: interface clicks, the controller's explosion and turret
// sounds, and a marching loop for the menu music.
public static partial class MainMenuScene
{
    private const int Rate = 22050;

    private static readonly Lazy<AudioClip> click = new(() => Clip("Click", 0.07f, t =>
        (0.6f * MathF.Sin(MathF.Tau * 1750f * t) + 0.3f * MathF.Sin(MathF.Tau * 880f * t)) * MathF.Exp(-t * 70f)));

    private static readonly Lazy<AudioClip> click2 = new(() => Clip("Click2", 0.06f, t =>
        0.7f * MathF.Sin(MathF.Tau * 1200f * t) * MathF.Exp(-t * 90f)));

    private static readonly Lazy<AudioClip> explosion = new(() => new AudioClip("Explosion", Rate, 1.4f, () =>
    {
        var data = new float[(int)(Rate * 1.4f)];
        uint state = 11;
        float low = 0, lower = 0;
        for (int i = 0; i < data.Length; i++)
        {
            float t = i / (float)Rate;
            state = state * 1664525u + 1013904223u;
            float noise = (state >> 8) / 8388608f - 1f;
            // Two one-pole filters whose cutoff falls as the blast dies: a crack that turns into a rumble.
            float k = 0.05f + 0.5f * MathF.Exp(-t * 6f);
            low += k * (noise - low);
            lower += 0.08f * (low - lower);
            float thump = MathF.Sin(MathF.Tau * (55f - 25f * t) * t) * MathF.Exp(-t * 5f);
            data[i] = 0.85f * MathF.Tanh(1.8f * (0.7f * lower + 0.5f * low * MathF.Exp(-t * 10f) + 0.6f * thump)) * MathF.Exp(-t * 2.2f);
        }
        return data;
    }));

    // One second holds whole cycles of every partial, so the loop joins without a click.
    private static readonly Lazy<AudioClip> turret = new(() => Clip("Turret", 1f, t =>
    {
        float wobble = 1f + 0.25f * MathF.Sin(MathF.Tau * 6f * t);
        return 0.28f * wobble * (MathF.Sin(MathF.Tau * 110f * t) + 0.5f * MathF.Sin(MathF.Tau * 220f * t) + 0.25f * MathF.Sin(MathF.Tau * 330f * t));
    }));

    private static readonly Lazy<AudioClip> menuMusic = new(() => new AudioClip("MenuMusic", Rate, MusicLength, SynthesiseMusic) { IsMusic = true });

    private static AudioClip Click => click.Value;
    private static AudioClip Click2 => click2.Value;
    private static AudioClip Explosion => explosion.Value;
    private static AudioClip TurretHum => turret.Value;
    private static AudioClip MenuMusic => menuMusic.Value;

    private static AudioClip Clip(string name, float seconds, Func<float, float> wave) => new(name, Rate, seconds, () =>
    {
        var data = new float[(int)(Rate * seconds)];
        for (int i = 0; i < data.Length; i++) data[i] = wave(i / (float)Rate);
        return data;
    });

    private const float Beat = 0.5f;
    private const int BeatsPerBar = 4;
    private const float MusicLength = 8 * BeatsPerBar * Beat;

    /// <summary>
    /// Eight bars at 120 beats a minute in A minor: a soft pad, a bass on the strong beats, an arpeggio in
    /// eighths, a low drum and a snare on the back beats. Every voice ends inside its bar, so the loop is seamless.
    /// </summary>
    private static float[] SynthesiseMusic()
    {
        // Chord roots as MIDI notes, with their third and fifth.
        (int Root, int Third, int Fifth)[] bars =
        {
            (57, 60, 64), (53, 57, 60), (48, 52, 55), (55, 59, 62),
            (57, 60, 64), (53, 57, 60), (55, 59, 62), (52, 56, 59),
        };
        var data = new float[(int)(Rate * MusicLength)];
        uint noiseState = 5;
        float barLength = BeatsPerBar * Beat;
        for (int i = 0; i < data.Length; i++)
        {
            float t = i / (float)Rate;
            int bar = (int)(t / barLength) % bars.Length;
            float tb = t - bar * barLength;
            var (root, third, fifth) = bars[bar];

            float padEnv = MathEx.Clamp01(tb / 0.35f) * MathEx.Clamp01((barLength - tb) / 0.35f);
            float pad = (Tri(Hz(root + 12), t) + Tri(Hz(third + 12), t) * 0.8f + Tri(Hz(fifth + 12), t) * 0.7f) * 0.07f * padEnv;

            float beatPos = tb / Beat;
            int beat = (int)beatPos;
            float tbeat = tb - beat * Beat;
            float bass = beat % 2 == 0
                ? (MathF.Sin(MathF.Tau * Hz(root - 12) * t) + 0.35f * MathF.Sin(MathF.Tau * Hz(root) * t)) * 0.22f * MathF.Exp(-tbeat * 3.5f) * MathEx.Clamp01(tbeat * 200f)
                : 0f;

            int eighth = (int)(tb / (Beat / 2));
            float te = tb - eighth * (Beat / 2);
            int[] arp = { root + 12, third + 12, fifth + 12, third + 24, fifth + 12, third + 12, root + 24, fifth + 12 };
            float arpEnv = MathF.Exp(-te * 9f) * MathEx.Clamp01(te * 300f);
            float lead = Square(Hz(arp[eighth % arp.Length]), t) * 0.045f * arpEnv;

            noiseState = noiseState * 1664525u + 1013904223u;
            float noise = (noiseState >> 8) / 8388608f - 1f;
            float drum = beat % 2 == 0 ? MathF.Sin(MathF.Tau * (70f - 60f * tbeat) * tbeat) * 0.35f * MathF.Exp(-tbeat * 9f) : 0f;
            float snare = beat % 2 == 1 ? noise * 0.12f * MathF.Exp(-tbeat * 18f) : 0f;
            float hat = noise * 0.025f * MathF.Exp(-te * 60f);

            data[i] = MathF.Tanh(1.2f * (pad + bass + lead + drum + snare + hat));
        }
        return data;
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
    private static float Tri(float hz, float t) { float p = t * hz % 1f; return 4f * MathF.Abs(p - 0.5f) - 1f; }
    /// <summary>A square softened to its first three partials, gentler on the ear than a hard edge.</summary>
    private static float Square(float hz, float t) =>
        MathF.Sin(MathF.Tau * hz * t) + MathF.Sin(3 * MathF.Tau * hz * t) / 3f + MathF.Sin(5 * MathF.Tau * hz * t) / 5f;
}

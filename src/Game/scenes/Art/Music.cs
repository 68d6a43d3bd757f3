using static Ferrowind.Game.Art.Synth;

namespace Ferrowind.Game.Art;

/// <summary>The game's music: a calm menu loop, a driving stage loop and the intro fanfare.</summary>
internal static class Music
{
    public const float MenuBpm = 80;
    public const int MenuBars = 8;
    public const float MenuSeconds = MenuBars * 4 * 60f / MenuBpm; // 24 s

    public const float StageBpm = 120;
    public const int StageBars = 12;
    public const float StageSeconds = StageBars * 4 * 60f / StageBpm; // 24 s

    /// <summary>C major, 80 beats a minute: pad chords, a plucked arpeggio, a round bass and a flute-like tune.</summary>
    public static float[] Menu(int rate, float seconds)
    {
        var s = new Score(rate, seconds, loop: true, bpm: MenuBpm);
        float B(float beat) => s.BeatTime(beat);

        // chord tones per bar (pad voicing) and the bass roots
        int[][] chords =
        [
            [60, 64, 67, 71], [57, 60, 64, 67], [53, 57, 60, 64], [55, 59, 62, 67],
            [60, 64, 67, 72], [52, 55, 59, 62], [53, 57, 60, 65], [55, 59, 62, 65],
        ];
        int[] roots = [36, 45, 41, 43, 36, 40, 41, 43];

        for (int bar = 0; bar < MenuBars; bar++)
        {
            float b0 = bar * 4;
            foreach (var m in chords[bar]) Instruments.Pad(s, B(b0), B(4) - 0.05f, m, 0.085f);
            Instruments.SoftBass(s, B(b0), B(2) - 0.05f, roots[bar], 0.42f);
            Instruments.SoftBass(s, B(b0 + 2), B(1.5f), roots[bar] + 7, 0.32f);
            Instruments.SoftBass(s, B(b0 + 3.5f), B(0.5f), roots[bar] + 12, 0.22f);
            // arpeggio in eighths, up and back down the chord an octave higher
            int[] order = [0, 1, 2, 3, 2, 1, 2, 1];
            for (int k = 0; k < 8; k++)
            {
                int note = chords[bar][order[k]] + 12;
                float vel = (k % 2 == 0 ? 0.2f : 0.14f);
                Instruments.Pluck(s, B(b0 + k * 0.5f), note, vel, 1000 + bar * 8 + k, 1.1f, 0.35f);
            }
        }

        // the tune: (beat, length in beats, midi note)
        (float, float, int)[] tune =
        [
            (0, 1.5f, 76), (1.5f, 0.5f, 74), (2, 1, 72), (3, 1, 67),
            (4, 1.5f, 69), (5.5f, 0.5f, 72), (6, 2, 76),
            (8, 1, 77), (9, 1, 76), (10, 1, 74), (11, 1, 72),
            (12, 3, 74), (15, 1, 71),
            (16, 1.5f, 76), (17.5f, 0.5f, 79), (18, 1, 76), (19, 1, 72),
            (20, 1.5f, 71), (21.5f, 0.5f, 74), (22, 2, 79),
            (24, 1, 81), (25, 1, 79), (26, 1, 77), (27, 1, 76),
            (28, 2, 74), (30, 1, 67), (31, 1, 71),
        ];
        foreach (var (beat, len, note) in tune) Instruments.Lead(s, B(beat), B(len) - 0.04f, note, 0.26f);

        return MasterLoop(s.Samples, rate, reverbMix: 0.45f, reverbSize: 1.5f, feedback: 0.82f, damping: 0.4f, drive: 1.1f);
    }

    /// <summary>D minor, 120 beats a minute: drums, synth bass in eighths, brass stabs and a lead from bar five.</summary>
    public static float[] Stage(int rate, float seconds)
    {
        var s = new Score(rate, seconds, loop: true, bpm: StageBpm);
        float B(float beat) => s.BeatTime(beat);

        int[] roots = [38, 38, 34, 36, 38, 38, 34, 36, 31, 34, 36, 33];
        // power-chord stabs: root, fifth, octave an octave up
        for (int bar = 0; bar < StageBars; bar++)
        {
            float b0 = bar * 4;
            int r = roots[bar];
            bool fill = bar == StageBars - 1;

            // drums
            Instruments.Kick(s, B(b0), 0.95f);
            Instruments.Kick(s, B(b0 + 2), 0.9f);
            if (bar % 2 == 1) Instruments.Kick(s, B(b0 + 2.5f), 0.7f);
            if (bar % 4 == 3) Instruments.Kick(s, B(b0 + 3.5f), 0.6f);
            Instruments.Snare(s, B(b0 + 1), 0.62f);
            if (!fill) Instruments.Snare(s, B(b0 + 3), 0.62f);
            for (int k = 0; k < 8; k++)
            {
                if (fill && k >= 4) break;
                bool open = k == 7 && bar % 2 == 0;
                Instruments.HiHat(s, B(b0 + k * 0.5f), k % 2 == 1 ? 0.2f : 0.12f, open);
            }
            if (fill)
            {
                // a tom run down into the top of the loop
                float[] toms = [50, 50, 47, 47, 43, 43, 40, 40];
                for (int k = 0; k < 8; k++) Instruments.Tom(s, B(b0 + 2 + k * 0.25f), toms[k], 0.55f + k * 0.03f);
                Instruments.Snare(s, B(b0 + 3.75f), 0.5f);
            }
            if (bar == 0 || bar == 8) Instruments.Crash(s, B(b0), 0.3f);

            // bass in eighths with an octave push
            for (int k = 0; k < 8; k++)
            {
                int note = r + (k == 3 || k == 6 ? 12 : 0);
                Instruments.SynthBass(s, B(b0 + k * 0.5f), B(0.42f), note, k % 2 == 0 ? 0.5f : 0.38f);
            }

            // stabs on the one and the and-of-three
            foreach (var at in new[] { 0f, 2.5f })
                foreach (var iv in new[] { 12, 19, 24 })
                    Instruments.Brass(s, B(b0 + at), B(0.35f), r + iv, 0.085f);
        }

        (float, float, int)[] lead =
        [
            (16, 1, 74), (17, 0.5f, 77), (17.5f, 0.5f, 76), (18, 1, 74), (19, 1, 69),
            (20, 0.5f, 72), (20.5f, 0.5f, 74), (21, 1, 76), (22, 1.5f, 77), (23.5f, 0.5f, 76),
            (24, 1, 74), (25, 1, 70), (26, 1, 74), (27, 1, 77),
            (28, 1.5f, 79), (29.5f, 0.5f, 77), (30, 2, 76),
            (32, 1, 79), (33, 1, 74), (34, 1, 70), (35, 1, 74),
            (36, 1.5f, 77), (37.5f, 0.5f, 74), (38, 2, 70),
            (40, 1, 76), (41, 1, 79), (42, 1, 84), (43, 1, 79),
            (44, 3, 81), (47, 1, 73),
        ];
        foreach (var (beat, len, note) in lead) Instruments.Brass(s, B(beat), B(len) - 0.03f, note, 0.2f);

        return MasterLoop(s.Samples, rate, reverbMix: 0.22f, reverbSize: 1.1f, feedback: 0.72f, damping: 0.45f, drive: 1.6f);
    }

    /// <summary>The mix-down of a looping piece: a hall that rings on round the seam, no offset, soft peaks, -3 dBFS.</summary>
    private static float[] MasterLoop(float[] mix, int rate, float reverbMix, float reverbSize, float feedback, float damping, float drive)
    {
        AddLoopReverb(mix, rate, reverbMix, reverbSize, feedback, damping);
        RemoveDc(mix, rate, loop: true);
        SoftClip(mix, drive);
        return Normalize(mix);
    }

    /// <summary>A short fanfare in C: a rising call on the brass over timpani, ending on a held chord.</summary>
    public static float[] IntroSting(int rate, float seconds)
    {
        var s = new Score(rate, seconds, loop: false, bpm: 150);
        Instruments.Timpani(s, 0.0f, 36, 0.5f);
        Instruments.Brass(s, 0.02f, 0.15f, 67, 0.4f);
        Instruments.Brass(s, 0.2f, 0.15f, 72, 0.4f);
        Instruments.Brass(s, 0.38f, 0.15f, 76, 0.42f);
        Instruments.Timpani(s, 0.56f, 43, 0.4f);
        Instruments.Timpani(s, 0.66f, 36, 0.65f);
        Instruments.Brass(s, 0.58f, 1.5f, 79, 0.45f);
        foreach (var m in new[] { 60, 64, 67, 72 }) Instruments.Brass(s, 0.6f, 1.45f, m, 0.2f);
        Instruments.SoftBass(s, 0.6f, 1.4f, 36, 0.45f);
        Instruments.Crash(s, 0.6f, 0.22f, 2.2f);
        var b = s.Samples;
        AddReverb(b, rate, 0.4f, 1.5f, 0.8f, 0.4f);
        return Finish(b, rate, 0.5f);
    }
}

/*
 * Times the software mixer over a made-up fight and prints its cost, allocation and peak level.
 * Run enters two looping players and twelve spatial one-shots into a seeded runtime. Each pass
 * then advances the runtime first and lets the mixer follow and mix that state, with the stopwatch
 * running only around those two calls.
 */
using System.Diagnostics;
using System.Numerics;
using Ferrowind.Desktop;
using Ferrowind.Engine;
using Ferrowind.Game.Art;

namespace Ferrowind.Bench;

/// <summary>
/// The software mix in a busy fight: the stage music, the engine with its pitch swinging, and a dozen
/// spatial shots and impacts restarting around the listener, mixed frame by frame as the hosts do.
/// Only the mixer is timed; the frames of the runtime around it are not.
/// </summary>
public static class AudioBench
{
    private const double Frame = 1.0 / 60.0;

    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 120;
        using var rt = new Runtime(new RuntimeOptions { Seed = 5 });
        AudioPlayer Add(string name, AudioClip clip, float volume, bool loop, Vector3 at, bool spatial)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            var p = o.AddComponent(new AudioPlayer { Clip = clip, Volume = volume, Loop = loop, Spatial = spatial });
            rt.Enter(o);
            return p;
        }
        var music = Add("Music", Sounds.StageMusic, 0.55f, true, Vector3.Zero, false);
        var engine = Add("Engine", Sounds.EngineLoop, 0.3f, true, Vector3.Zero, false);
        var guns = Enumerable.Range(0, 12).Select(i =>
            Add($"Gun{i}", i % 2 == 0 ? Sounds.Shot : Sounds.Impact, 0.9f, false, new Vector3(10 * MathF.Cos(i), 0, 10 + 8 * i), true)).ToList();
        // Reads each clip's samples before the loop, so that whatever the getter does on a first
        // read stays out of the timing.
        foreach (var c in Sounds.All) _ = c.Samples;
        rt.RunFrame(Frame);
        music.Play();
        engine.Play();

        var mixer = new AudioMixer();
        var buffer = new short[368];
        var clock = new Stopwatch();
        long allocated = 0;
        int frames = (int)(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            // One gun starts every 9 frames in turn, so each comes round after 108 frames, or 1.8
            // s. At i = 117, 117 / 9 = 13 and 13 % 12 picks gun 1.
            if (i % 9 == 0) guns[i / 9 % guns.Count].Play();
            // The pitch swings between 0.75 and 1.45.
            engine.Pitch = 1.1f + 0.35f * MathF.Sin(i * 0.01f);
            rt.RunFrame(Frame);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            clock.Start();
            mixer.Follow(rt, Vector3.Zero);
            mixer.Mix(buffer);
            clock.Stop();
            // The first 600 frames are left out as warm-up; a0 is read after RunFrame, so the
            // runtime's own allocations are not counted.
            if (i >= 600) allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        double wall = clock.Elapsed.TotalSeconds;
        double ms = wall * 1000 / frames;
        Console.WriteLine($"audio: {seconds:0} s of a fight mixed at {mixer.Rate} Hz; {mixer.Started} starts, up to {2 + guns.Count} voices");
        Console.WriteLine($"  mixer: {ms:F4} ms per frame ({ms / 16.667 * 100:F2}% of the 16.7 ms budget); {seconds / wall:F0}x real time");
        Console.WriteLine($"  allocated after the first 10 s: {allocated / (double)Math.Max(1, frames - 600):F1} bytes per frame; peak {AudioMixer.Dbfs(mixer.Peak):F1} dBFS, limiter on {mixer.LimitedFrames} frames");
        return 0;
    }
}

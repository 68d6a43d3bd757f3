/*
 * Compares the game's speed and allocations with and without replay recording, then checks that
 * the recording plays back faithfully. Run calls Play three times in one temporary data folder: a
 * warm-up, a plain run and a recorded run. The bytes of the last are read and stepped through to
 * the end, and the results go out as one JSON line.
 */
using System.Diagnostics;
using System.Text.Json;
using Ferrowind.Desktop;
using Ferrowind.Desktop.Replay;
using Ferrowind.Engine;

namespace Ferrowind.Bench;

/// <summary>
/// What recording costs: stage three at Hard on autopilot, once without a recorder and once recording
/// with the after-action report gathered, then the recording packed, read and played back.
/// </summary>
public static class ReplayBench
{
    private const double Frame = 1.0 / 60.0;

    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 120;
        // A fresh name for each run keeps simultaneous runs apart; the finally block deletes the
        // folder even when a step throws.
        var dir = Path.Combine(Path.GetTempPath(), "ferrowind-bench", Guid.NewGuid().ToString("N"));
        try
        {
            Play(dir, 10, record: true); // warm-up: the first run pays for compiling the game
            var (plainSpeed, plainBytes, _) = Play(dir, seconds, record: false);
            var (recSpeed, recBytes, file) = Play(dir, seconds, record: true);
            var read = Stopwatch.StartNew();
            var data = ReplayFile.Read(file);
            read.Stop();
            var (runtime, playback) = Replays.StartPlayback(data, dir);
            var wall = Stopwatch.StartNew();
            // Step returns false at the end of the recording. The runtime is disposed before the
            // clock stops, so its shutdown counts as playback time.
            using (runtime) while (playback.Step()) { }
            wall.Stop();
            Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object?>
            {
                ["simulated_seconds"] = seconds,
                ["sim_per_wall_plain"] = Math.Round(plainSpeed, 2),
                ["sim_per_wall_recording"] = Math.Round(recSpeed, 2),
                ["bytes_per_frame_plain"] = plainBytes,
                ["bytes_per_frame_recording"] = recBytes,
                ["file_bytes"] = file.Length,
                ["file_bytes_per_minute"] = (long)(file.Length / (seconds / 60)),
                ["read_ms"] = Math.Round(read.Elapsed.TotalMilliseconds, 1),
                ["playback_sim_per_wall"] = Math.Round(playback.Seconds / wall.Elapsed.TotalSeconds, 2),
                ["hashes_matched"] = playback.FirstMismatchSecond == null && playback.HashesChecked == data.Hashes.Count,
            }));
            return 0;
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Plays the same seeded stage whatever the flag, so the difference between two calls is the
    /// recorder's cost. Creating the game happens before the clock starts and is not measured.
    /// </summary>
    private static (double SimPerWall, long BytesPerFrame, byte[] File) Play(string dir, double seconds, bool record)
    {
        using var runtime = GameHost.Create(new LaunchOptions { DataDir = dir, Seed = 9, Stage = 3, Difficulty = 3, Headless = true, Autopilot = true }, 1280, 720);
        // Taken before the tap is cleared below, since the recorded run needs it for the snapshot.
        var recorder = (ReplayRecorder)runtime.Tap!;
        if (!record) runtime.Tap = null;
        var keeper = record ? new ReplayKeeper(runtime, recorder, folder: null, report: _ => { }) : null;
        long frames = (long)(seconds / Frame);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var wall = Stopwatch.StartNew();
        for (long i = 0; i < frames; i++)
        {
            runtime.RunFrame(Frame);
            keeper?.AfterFrame();
        }
        wall.Stop();
        // Whole bytes per frame on this thread; the division drops the remainder.
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        // The snapshot is made after both measurements, so packing the recording is in neither
        // figure.
        return (seconds / wall.Elapsed.TotalSeconds, bytes, record ? recorder.Snapshot() : Array.Empty<byte>());
    }
}

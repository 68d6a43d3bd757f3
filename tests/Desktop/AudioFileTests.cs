/*
 * Checks the WAV files the program writes, from the writer alone up to whole runs of the game. The
 * tests write into a folder of their own, read the file back through ReadWav, which fails on any
 * header that does not fit the bytes, and then measure the frames with Listen. Headless runs call
 * Program.Run in this process and parse its output; the window test starts a separate process on a
 * virtual display.
 */
using System.Text.Json;
using Ferrowind.Desktop;

namespace Ferrowind.Tests.Desktop;

public class AudioFileTests
{
    /// <summary>Reads a WAV file as any player would: checks it is 16-bit PCM mono at the rate and returns its frames.</summary>
    private static short[] ReadWav(string path, int rate = AudioMixer.DefaultRate)
    {
        var b = File.ReadAllBytes(path);
        Assert.True(b.Length >= 44, "no WAV header");
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out the eight bytes of the tag and the size itself.
        Assert.Equal(b.Length - 8, BitConverter.ToInt32(b, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        // In order: format block of 16 bytes, PCM (1), one channel, frames a second, bytes a
        // second, bytes a frame, bits a sample. Mono at 16 bits makes two bytes a frame, hence
        // rate * 2.
        Assert.Equal((16, 1, 1, rate, rate * 2, 2, 16),
            (BitConverter.ToInt32(b, 16), BitConverter.ToInt16(b, 20), BitConverter.ToInt16(b, 22), BitConverter.ToInt32(b, 24),
             BitConverter.ToInt32(b, 28), BitConverter.ToInt16(b, 32), BitConverter.ToInt16(b, 34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        int bytes = BitConverter.ToInt32(b, 40);
        // The samples must run to the very end of the file, with no further chunk after them.
        Assert.Equal(b.Length - 44, bytes);
        var frames = new short[bytes / 2];
        Buffer.BlockCopy(b, 44, frames, 0, bytes);
        return frames;
    }

    /// <summary>
    /// A new GUID for each call keeps runs from seeing each other's files. The caller deletes the
    /// folder.
    /// </summary>
    private static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ferrowind-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void The_file_holds_the_frames_as_written_and_a_run_cut_short_still_leaves_a_readable_file()
    {
        var dir = TempDir();
        try
        {
            var path = Path.Combine(dir, "a.wav");
            // A ramp that wraps round the 16-bit range: frame 0 is -32768, frame 9362 is 32766 and
            // the next is -32763. A lost, repeated or shifted frame shows up as a difference.
            var frames = Enumerable.Range(0, 30000).Select(i => (short)(i * 7 - 32768)).ToArray();
            using (var w = new WavWriter(path, AudioMixer.DefaultRate))
            {
                // Two writes of unequal length must join without a gap.
                w.Write(frames.AsSpan(0, 100));
                w.Write(frames.AsSpan(100));
            }
            Assert.Equal(frames, ReadWav(path));

            // Killed after a second and a bit: the header tells of the whole seconds at least.
            var cut = Path.Combine(dir, "cut.wav");
            // Stays undisposed while the header is read, so the sizes found there come from Write
            // alone.
            var open = new WavWriter(cut, AudioMixer.DefaultRate);
            open.Write(frames);
            // The writer still has the file open, so this reader must share it for writing too.
            using (var f = new FileStream(cut, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                var head = new byte[44];
                f.ReadExactly(head);
                int told = BitConverter.ToInt32(head, 40);
                // Sizes are in bytes, two a frame: at least one whole second, at most everything
                // written.
                Assert.InRange(told, 2 * AudioMixer.DefaultRate, 2 * frames.Length);
                Assert.True(f.Length >= 44 + told, "the header tells of frames the file does not hold");
            }
            open.Dispose();
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("--audio-out writes a WAV file; give a file name ending in .wav, not 'sound.mp3'", "--audio-out", "sound.mp3")]
    [InlineData("option --audio-out needs a value", "--headless", "--audio-out")]
    [InlineData("--audio-out: cannot write", "--headless", "--seconds", "0.1", "--audio-out", "/no/such/folder/s.wav")]
    public void A_bad_audio_file_exits_2_with_a_clear_message(string message, params string[] args)
    {
        // Standard output must stay empty, as the complaint belongs on the error writer only.
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(2, Program.Run(args, o, e));
        Assert.Contains(message, e.ToString());
        Assert.Equal("", o.ToString());
    }

    /// <summary>The window writes the file too, paced by its frames when there is no sound card, as here.</summary>
    [WindowFact]
    public void The_window_writes_what_it_plays_for_as_long_as_it_runs()
    {
        var dir = TempDir();
        try
        {
            var wav = Path.Combine(dir, "w.wav");
            var psi = new System.Diagnostics.ProcessStartInfo(WindowTests.XvfbRun()!) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
            // The first three arguments are for xvfb-run: pick a free display and give it this
            // screen. The rest is the command it runs, the .NET host with the program's assembly.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
                         typeof(Program).Assembly.Location, "--data-dir", dir, "--seed", "3", "--stage", "1", "--no-shadows",
                         "--audio-out", wav, "--seconds", "4" })
                psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Both streams are drained while the process runs; a full pipe would block it until
            // the time limit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(180_000))
            {
                // The process started here is the display wrapper, so the game beneath it must be
                // killed with it.
                p.Kill(entireProcessTree: true);
                Assert.Fail("the program did not exit within 3 minutes");
            }
            // The message is built even on success, so Result also waits for both streams to
            // close.
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
            var frames = ReadWav(wav);
            // Four seconds of real time, give or take the last frame.
            Assert.InRange(frames.Length / (double)AudioMixer.DefaultRate, 3.9, 4.3);
            // The menu's music gives way to the mission intro: sound all along, never clipped.
            Assert.True(Listen.Db(Listen.Rms(frames)) > -40, "the window wrote silence");
            // One 16-bit step above the ceiling is allowed for rounding.
            Assert.True(Listen.Peak(frames) <= AudioMixer.Ceiling + 1 / 32768.0);
            Assert.Contains("audio: writing the mix to", File.ReadAllText(Path.Combine(dir, "ferrowind.log")));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }

    /// <summary>
    /// Thirty seconds of stage one with the autopilot, as a player would hear it: the stage music under the
    /// whole fight, the engine, shots and their impacts, a tank blowing up, every second audible and none clipping.
    /// </summary>
    [Fact]
    public void A_battle_writes_music_engine_shots_impacts_and_explosions_at_sensible_levels_without_clipping()
    {
        var dir = TempDir();
        try
        {
            var wav = Path.Combine(dir, "s1.wav");
            var o = new StringWriter();
            var e = new StringWriter();
            int code = Program.Run(["--headless", "--autopilot", "--stage", "1", "--difficulty", "2", "--seconds", "30", "--seed", "1",
                "--data-dir", dir, "--audio-out", wav], o, e);
            Assert.True(code == 0, e.ToString());
            using var doc = JsonDocument.Parse(o.ToString());
            var audio = doc.RootElement.GetProperty("audio");
            var clips = audio.GetProperty("clips");
            // Lowest and highest peak allowed for each clip, in dBFS, checked against the run's
            // JSON summary.
            foreach (var (name, lowest, highest) in new[]
            {
                ("StageMusic", -16.0, -6.0), ("EngineLoop", -24.0, -8.0), ("Shot", -14.0, -4.0),
                ("Impact", -40.0, -6.0), ("Explosion", -14.0, -4.0),
            })
            {
                Assert.True(clips.TryGetProperty(name, out var clip), $"{name} never played: {clips}");
                Assert.True(clip.GetProperty("starts").GetInt32() >= 1);
                Assert.InRange(clip.GetProperty("peak_dbfs").GetDouble(), lowest, highest);
            }
            Assert.True(clips.GetProperty("Shot").GetProperty("starts").GetInt32() >= 5, "a battle of 30 s with a handful of shots");

            var frames = ReadWav(wav);
            // Exact, unlike the window's length: a headless run of 30 s must give 30 s of frames.
            Assert.Equal(30 * AudioMixer.DefaultRate, frames.Length);
            Assert.True(Listen.Peak(frames) <= AudioMixer.Ceiling + 1 / 32768.0, $"peak {Listen.Db(Listen.Peak(frames)):0.00} dBFS");
            // From the mission's start the music never stops: no second is silent, none is a wall of noise.
            int rate = AudioMixer.DefaultRate;
            // Seconds 5 to 29 are measured one by one, so a single silent second cannot hide in an
            // average. The last slice ends at 30 * rate, the length asserted above.
            for (int s = 5; s < 30; s++)
            {
                var second = frames.AsSpan(s * rate, rate);
                Assert.InRange(Listen.Db(Listen.Rms(second)), -32, -12);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}

/*
 * Feeds command lines to the program's entry point inside the test process and checks the exit
 * code, the standard output and the error text it gives back. The option parser is also called
 * directly, to compare the parsed values one by one. Refused command lines must end with exit code
 * 2 and an explanation, while accepted headless runs must end with 0 and a single line of JSON.
 * Tests that touch the disk work in a folder with a fresh GUID in its path under the temporary
 * directory and delete it at the end.
 */
using Ferrowind.Desktop;
using Ferrowind.Engine;

namespace Ferrowind.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Two string writers stand in for the console streams, so a test can tell what went to
    /// standard output from what went to the error stream.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The first value of each row is a fragment of the expected error, and the remaining strings
    /// become the command line through `params`. Several rows break one rule between options that
    /// are each valid alone: `--difficulty 2` is refused only because `--stage` is absent.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unexpected argument 'stage1'", "stage1")]
    [InlineData("--seed expects a whole number, not 'abc'", "--seed", "abc")]
    [InlineData("option --seed needs a value", "--seed")]
    [InlineData("--size expects WIDTHxHEIGHT", "--size", "1280")]
    [InlineData("--size must be between 320", "--size", "10x720")]
    [InlineData("--stage must be between 1 and 4, not 7", "--stage", "7")]
    [InlineData("--difficulty expects 1 (easy), 2 (medium) or 3 (hard), not 'insane'", "--stage", "1", "--difficulty", "insane")]
    [InlineData("--difficulty needs --stage", "--difficulty", "2")]
    [InlineData("--frames must be between 1", "--frames", "0")]
    [InlineData("--after needs --screenshot", "--after", "2")]
    [InlineData("--screenshot writes a PNG", "--screenshot", "shot.jpg")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "a.png")]
    [InlineData("--fixed-step is for the window", "--headless", "--fixed-step")]
    [InlineData("--seconds expects a number of seconds, not 'soon'", "--headless", "--seconds", "soon")]
    [InlineData("--seconds must be between 0.001 and 86400, not 10000000", "--headless", "--seconds", "10000000")]
    [InlineData("--stage and --scene cannot be combined", "--stage", "1", "--scene", "x")]
    [InlineData("option --headless takes no value", "--headless=yes")]
    [InlineData("--key needs a key name (W, A,", "--key", "Fire@2")]
    [InlineData("--key needs a key name (W, A,", "--key", "3")]
    [InlineData("--tanks must be between 2 and 400, not 1", "--headless", "--stage", "3", "--tanks", "1")]
    [InlineData("--tanks needs --headless and --stage 3", "--headless", "--stage", "1", "--tanks", "40")]
    [InlineData("--tanks runs cannot be recorded: drop --record", "--headless", "--stage", "3", "--tanks", "40", "--record", "/tmp/x.replay")]
    [InlineData("--record writes a replay file; '/dev/null' is a device or a pipe, not a file", "--headless", "--stage", "1", "--record", "/dev/null")]
    [InlineData("--record writes a replay file; '/' is a folder", "--headless", "--stage", "1", "--record", "/")]
    public void Bad_command_lines_exit_2_with_a_clear_message(string message, params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
        // Whatever the mistake was, the error text also has to point the user to `--help`.
        Assert.Contains("--help", error);
        // Standard output stays empty on a refusal, so a script that reads the JSON line from it
        // never receives an error message instead.
        Assert.Equal("", output);
    }

    // A pipe where the sound or the replay is to go: refused before the run, and left as it was (a replay was
    // renamed over it, the sound's writer waited for a reader for ever).
    [Theory]
    [InlineData("--audio-out", "out.wav", "--audio-out writes a WAV file;")]
    [InlineData("--record", "out.fwr", "--record writes a replay file;")]
    [InlineData("--screenshot", "out.png", "--screenshot writes a PNG;")]
    public void A_pipe_where_a_file_is_to_be_written_is_refused_and_left_alone(string option, string name, string message)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ferrowind-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var pipe = Path.Combine(dir, name);
            // `mkfifo` must exist on the machine, and its exit code is checked here so that a pipe
            // that was never made fails the test at once rather than at the later asserts.
            using (var p = System.Diagnostics.Process.Start("mkfifo", pipe)) { p.WaitForExit(); Assert.Equal(0, p.ExitCode); }
            // `--screenshot` is refused together with `--headless`, so its row runs without it;
            // the other two use a short headless battle. The refusal has to come before any window
            // opens or any simulation starts.
            var (code, _, error) = Run(option == "--screenshot" ? new[] { option, pipe } : new[] { "--headless", "--stage", "1", "--seconds", "1", option, pipe });
            Assert.Equal(2, code);
            Assert.Contains($"{message} '{pipe}' is a device or a pipe, not a file", error);
            // The path must still be a special entry afterwards: a regular file renamed over the
            // pipe would change its kind and fail here.
            Assert.Equal(EntryKind.Special, StorageFiles.Real.Kind(pipe));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Good_options_parse_to_their_values()
    {
        // The line mixes the accepted spellings: a negative number as a value, a capital X in the
        // size, a difficulty given as a word, `--frames=10` with an equals sign, and a repeated
        // `--key`.
        var r = CommandLine.Parse(new[] { "--data-dir", "/tmp/x", "--seed", "-5", "--size", "1920X1080", "--stage", "3", "--difficulty", "hard",
            "--frames=10", "--screenshot", "a.png", "--after", "0.5", "--fullscreen", "--stats", "--no-shadows", "--key", "escape@2.5", "--key", "PadA", "--fixed-step" });
        Assert.True(r.Ok, r.Error);
        var o = r.Options!;
        // The word `hard` comes out as difficulty 3, and `1920X1080` is split into width 1920 and
        // height 1080.
        Assert.Equal(("/tmp/x", -5, 1920, 1080, 3, 3, 10L, "a.png", 0.5), (o.DataDir, o.Seed, o.Width, o.Height, o.Stage, o.Difficulty, o.Frames, o.Screenshot, o.After));
        Assert.True(o.Fullscreen && o.Stats && !o.Shadows && !o.Headless && o.FixedStep);
        Assert.Equal(new[] { (Ferrowind.Desktop.Input.HostKey.Escape, 2.5), (Ferrowind.Desktop.Input.HostKey.PadA, 1.0) }, o.Keys);
    }

    [Fact]
    public void Help_prints_the_options_and_exits_0()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--data-dir", "--seed", "--size", "--fullscreen", "--stage", "--difficulty", "--scene", "--frames", "--screenshot", "--after", "--headless", "--seconds", "--autopilot" })
            Assert.Contains(option, output);
    }

    [Fact]
    public void A_scene_or_stage_that_is_not_registered_exits_2()
    {
        // The folder is only named here, not created. If the run stops before making it, the
        // delete below throws DirectoryNotFoundException, which is an IOException and is
        // swallowed, so cleaning up cannot hide the test's own result.
        var dir = Path.Combine(Path.GetTempPath(), "ferrowind-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, error) = Run("--headless", "--data-dir", dir, "--scene", "no-such-scene", "--seconds", "0.1");
            Assert.Equal(2, code);
            Assert.Contains("no scene named 'no-such-scene'", error);
            Assert.Contains("desktop-demo", error); // the message lists what there is
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_headless_run_prints_one_json_line_with_its_figures()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ferrowind-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output, error) = Run("--headless", "--data-dir", dir, "--seed", "7", "--seconds", "0.5");
            Assert.True(code == 0, error);
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Exactly one non-empty line may reach standard output, since a caller parses it as
            // JSON.
            Assert.Single(lines);
            using var doc = System.Text.Json.JsonDocument.Parse(lines[0]);
            var root = doc.RootElement;
            foreach (var key in new[] { "stage", "difficulty", "seed", "simulated_seconds", "frames", "wall_seconds", "load_seconds", "sim_per_wall", "bytes_per_frame", "gen2_collections" })
                Assert.True(root.TryGetProperty(key, out _), key);
            // Half a simulated second gives 30 frames, which is 60 steps to the second; a change
            // of the step rate has to change this number too.
            Assert.Equal(30, root.GetProperty("frames").GetInt32());
            Assert.Equal(7, root.GetProperty("seed").GetInt32());
            Assert.True(File.Exists(Path.Combine(dir, "ferrowind.log")));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("/dev/null")]
    [InlineData("inside a file")]
    [InlineData("overlong")]
    public void A_data_folder_that_cannot_hold_records_exits_2_before_anything_is_played(string what)
    {
        var root = Path.Combine(Path.GetTempPath(), "ferrowind-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var file = Path.Combine(root, "plain");
            File.WriteAllText(file, "x");
            // Four ways for a folder to be unusable: a regular file, a device, a path below a
            // regular file, and a path too long. The last joins 20 names of 250 characters, over
            // 5000 in all: each name is within the usual limit of 255, but the whole exceeds
            // Linux's 4096.
            var dir = what switch
            {
                "a file" => file,
                "/dev/null" => "/dev/null",
                "inside a file" => Path.Combine(file, "data"),
                _ => Path.Combine(root, string.Join('/', Enumerable.Repeat(new string('d', 250), 20))),
            };
            var (code, output, error) = Run("--headless", "--data-dir", dir, "--seconds", "0.1");
            Assert.Equal(2, code);
            Assert.Equal("", output);
            // The refusal is one line that names the folder, without a stack trace or a second
            // message after it.
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"Ferrowind: --data-dir '{dir}' cannot hold records: ", line);
            // The plain file must keep its content, so the check of the folder may not overwrite
            // what it finds there.
            Assert.Equal("x", File.ReadAllText(file));
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_headless_battle_filled_with_tanks_has_that_many_in_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ferrowind-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // Stage 3 and `--headless` are both required by `--tanks`, and 30 lies within its
            // range of 2 to 400.
            var (code, output, error) = Run("--headless", "--autopilot", "--data-dir", dir, "--seed", "2", "--stage", "3", "--difficulty", "1", "--seconds", "6", "--tanks", "30");
            Assert.True(code == 0, error);
            using var doc = System.Text.Json.JsonDocument.Parse(output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Single());
            Assert.Equal(30, doc.RootElement.GetProperty("tanks").GetInt32());
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}

/*
 * Turns the program's arguments into a filled LaunchOptions or a single error text. Parse walks
 * the list from left to right, and its switch stores each option in a field; the helpers check
 * values and throw FormatException, which Parse catches and hands back as Result.Error. Once the
 * loop has ended, a second group of checks refuses options that do not fit together, so these do
 * not depend on the order in which options were typed. The first problem found ends the parse.
 * Output paths are looked up on disk to see what stands there, but no file is opened or made here.
 */
using System.Globalization;
using Ferrowind.Desktop.Input;
using Ferrowind.Engine;

namespace Ferrowind.Desktop;

/// <summary>What the player (or a script) asked for on the command line.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// When set, Parse returns before it checks combinations, so the other fields may then hold a
    /// mix it would otherwise refuse.
    /// </summary>
    public bool Help;
    public string? DataDir;
    /// <summary>
    /// Null when not given, which keeps a given 0 apart from no seed; the --replay check relies on
    /// that difference.
    /// </summary>
    public int? Seed;
    /// <summary>
    /// In pixels, 320 to 16384. The default looks the same as a typed 1280, so look in Given for
    /// "--size" to know whether it was asked for.
    /// </summary>
    public int Width = 1280;
    public int Height = 720;
    public bool Fullscreen;
    /// <summary>
    /// From 1 to 4, or null when not given; the checks for --difficulty, --scene, --replay and
    /// --tanks read that null.
    /// </summary>
    public int? Stage;
    /// <summary>
    /// From 1 to 3. Parse accepts a given difficulty only together with Stage; this default alone
    /// raises no error.
    /// </summary>
    public int Difficulty = 1;
    public string? Scene;
    public long? Frames;
    public string? Screenshot;
    /// <summary>
    /// Seconds, 0 to 3600. Parse refuses --after without --screenshot, so a changed value always
    /// comes with a Screenshot.
    /// </summary>
    public double After = 1.0;
    public bool Headless;
    /// <summary>
    /// Null when not given, otherwise 0.001 to MaxSeconds, so a run of zero seconds cannot be asked
    /// for.
    /// </summary>
    public double? Seconds;
    public bool Autopilot;
    /// <summary>Headless stage three only: more bots join the battle until this many tanks are in it (benchmarks).</summary>
    public int? Tanks;
    /// <summary>Prints one line of frame-time figures at exit (the window benchmark reads it).</summary>
    public bool Stats;
    /// <summary>Starts with the performance overlay shown (F3 toggles it).</summary>
    public bool Overlay;
    /// <summary>Controls to press by name at a time (seconds of the run), as a click would: scripted screenshots and checks.</summary>
    public List<(string Control, double At)> Presses = new();
    /// <summary>Keys to send at given real seconds, as if pressed on the keyboard or pad (window only).</summary>
    public List<(HostKey Key, double At)> Keys = new();
    /// <summary>
    /// On unless --no-shadows is given; the command line can only switch it off, as with Vsync.
    /// </summary>
    public bool Shadows = true;
    public bool Vsync = true;
    /// <summary>Each window frame advances the game by 1/60 s, and the script's times count those seconds.</summary>
    public bool FixedStep;
    public bool Msaa;
    /// <summary>A WAV file that receives the sound as the device would play it.</summary>
    public string? AudioOut;
    /// <summary>The options given on this command line ("--size", "--no-shadows"...): they win over the options file for the run.</summary>
    public HashSet<string> Given = new(StringComparer.Ordinal);
    /// <summary>Where this run's replay is written when it ends.</summary>
    public string? Record;
    /// <summary>A replay to watch (window) or to check (headless).</summary>
    public string? Replay;
    /// <summary>The speed a watched replay starts at.</summary>
    public double? ReplaySpeed;
    /// <summary>A watched replay starts with the free camera.</summary>
    public bool FreeCamera;
}

/// <summary>Parses the command line. Errors carry the message the program prints before it exits with code 2.</summary>
public static class CommandLine
{
    /// <summary>
    /// Kept by hand: the defaults and ranges told here repeat those in LaunchOptions and Parse, so
    /// change them together. The indentation of the closing quotes is cut from each line of the
    /// text, and a line of text indented less than those quotes would not compile.
    /// </summary>
    public const string Usage = """
        Ferrowind - tank combat on four stages.

        usage: Ferrowind [options]

          --help                 show this text and exit
          --data-dir DIR         keep preferences, records and the log (ferrowind.log) in DIR
          --seed N               seed of the game's random numbers (an integer)
          --size WxH             window size in pixels (default 1280x720)
          --fullscreen           start in fullscreen (F11 toggles it)
          --stage N              skip the menu into stage N (1-4)
          --difficulty D         difficulty for --stage: 1/easy, 2/medium, 3/hard (default 1)
          --scene NAME           open a registered scene by name instead of the first scene
          --scene training       the training ground: patrol tanks that fight back (also on the stage page)
          --frames N             exit after N frames
          --screenshot FILE      write a PNG of the window to FILE and exit
          --after SECONDS        when to take the screenshot (default 1)
          --headless             run the frame loop without a window at 1/60 s per frame
          --seconds S            simulated seconds of a headless run (default 60), or real seconds of a window (at most 86400)
          --autopilot            let a scripted player drive the player's tank
          --tanks N              headless stage three: more bots join until N tanks fight (benchmarks)
          --stats                print frame-time figures as one JSON line at exit
          --overlay              start with the F3 performance overlay shown
          --press NAME[@S]       press the control NAME at S seconds (default 1), as a click would; repeatable
                                 (while a replay is watched, its controls by label: Pause, Step, Faster, Report ...)
          --key KEY[@S]          send the key KEY (Escape, F, Tab, Enter, PadA, ...) at S seconds, as if pressed; repeatable
          --no-shadows           draw without the shadow map (faster on slow GL)
          --msaa                 smooth edges with 4x multisampling (costly on software GL)
          --no-vsync             draw as fast as possible: no vsync and no 60 FPS cap (benchmarks)
          --fixed-step           in the window, each frame advances the game by 1/60 s whatever it took, and
                                 --after, --seconds, --press and --key count the game's seconds: the same
                                 picture at any machine load (comparing screenshots)
          --audio-out FILE.wav   also write the sound to FILE.wav (16-bit PCM mono), in the window or headless
          --record FILE          write this run's replay to FILE when it ends
          --replay FILE          watch a replay; with --headless, run it again and check it (exit 1 if it parts)
          --replay-speed X       start watching at X times (0.25 to 8)
          --free-camera          start watching with the free camera

        keys (first bindings; Options > Controls rebinds them, options.json beside the records keeps them):
              WASD or arrows drive, Q/E or a drag on the right half turns the turret, Space fires, F missile,
              Z or right mouse scope, the wheel zooms, Left Shift shield, H health pack, P pause,
              Esc pause or close the topmost panel, arrows or Tab and Enter in menus,
              F3 performance overlay, F11 fullscreen
        """;

    /// <summary>Longest run --seconds asks for: one day, simulated (headless) or real (window).</summary>
    public const double MaxSeconds = 86400;

    /// <summary>
    /// Parse fills exactly one of the two: Options on success, Error on failure. A caller that has
    /// seen Ok can therefore use Options without a null test.
    /// </summary>
    public sealed record Result(LaunchOptions? Options, string? Error)
    {
        public bool Ok => Error == null;
    }

    /// <summary>
    /// Bad input comes back as Error, not as a FormatException. An empty list gives the defaults.
    /// When an option is repeated the later value replaces the earlier (--seed 1 --seed 2 gives 2),
    /// except for --press and --key, which add to their lists.
    /// </summary>
    public static Result Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        // Difficulty and After have defaults that are not null, so the fields cannot tell
        // "--difficulty 1" from no option at all; these flags can, for the checks after the loop.
        bool difficultyGiven = false, afterGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            // Splits at the first '=', so a value may hold more of them: --record=a=b gives the
            // option --record and the value a=b. An argument that does not begin with "--" is left
            // whole.
            if (a.StartsWith("--", StringComparison.Ordinal) && a.Contains('='))
            {
                inline = a[(a.IndexOf('=') + 1)..];
                // Must come after the value is taken, since it cuts the value off the name.
                a = a[..a.IndexOf('=')];
            }

            // Call it at most once for an option: with no inline value it moves the loop's own
            // index on, so that the value is not read as an option next. A following argument that
            // begins with "--" counts as a missing value, while a single dash is let through, so
            // "--seed -5" works. A value that begins with "--" has to be given inline, after '='.
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"option {a} needs a value");
                return args[++i];
            }

            // Without this, --headless=false would quietly turn headless on.
            void NoValue()
            {
                if (inline != null) throw new FormatException($"option {a} takes no value");
            }

            try
            {
                switch (a)
                {
                    case "--help": case "-h": NoValue(); o.Help = true; break;
                    case "--data-dir":
                        o.DataDir = Value();
                        // An empty value gets this far through "--data-dir=" or an empty quoted
                        // argument; Value refuses only a missing one.
                        if (o.DataDir.Length == 0) throw new FormatException("--data-dir needs a directory");
                        break;
                    case "--seed": o.Seed = Int(a, Value(), int.MinValue, int.MaxValue); break;
                    case "--size":
                    {
                        var v = Value();
                        // Lower case first, so 1280X720 works as well. 1280x720x2 gives three
                        // parts and is refused here; 1280x gives two, and Int then refuses the
                        // empty second one.
                        var parts = v.ToLowerInvariant().Split('x');
                        if (parts.Length != 2) throw new FormatException($"--size expects WIDTHxHEIGHT, like 1280x720, not '{v}'");
                        o.Width = Int(a, parts[0], 320, 16384);
                        o.Height = Int(a, parts[1], 200, 16384);
                        break;
                    }
                    case "--fullscreen": NoValue(); o.Fullscreen = true; break;
                    case "--stage": o.Stage = Int(a, Value(), 1, 4); break;
                    case "--difficulty": o.Difficulty = Difficulty(Value()); difficultyGiven = true; break;
                    case "--scene":
                        o.Scene = Value();
                        if (o.Scene.Length == 0) throw new FormatException("--scene needs a name");
                        break;
                    case "--frames": o.Frames = Int(a, Value(), 1, int.MaxValue); break;
                    case "--screenshot":
                        o.Screenshot = Value();
                        if (!o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                            throw new FormatException($"--screenshot writes a PNG; give a file name ending in .png, not '{o.Screenshot}'");
                        // NotAFile returns a reason or null, and the pattern matches only a
                        // reason, which then ends the message. The --audio-out and --record cases
                        // work the same way.
                        if (NotAFile(o.Screenshot) is { } shotWhy) throw new FormatException($"--screenshot writes a PNG; {shotWhy}");
                        break;
                    case "--after": o.After = Real(a, Value(), 0, 3600); afterGiven = true; break;
                    case "--headless": NoValue(); o.Headless = true; break;
                    case "--seconds": o.Seconds = Real(a, Value(), 0.001, MaxSeconds); break;
                    case "--autopilot": NoValue(); o.Autopilot = true; break;
                    case "--tanks": o.Tanks = Int(a, Value(), 2, 400); break;
                    case "--stats": NoValue(); o.Stats = true; break;
                    case "--overlay": NoValue(); o.Overlay = true; break;
                    case "--press":
                    {
                        var v = Value();
                        // The last '@' parts name from time, so a name may hold one itself:
                        // "A@B@2" presses "A@B" at 2 seconds. Without '@' the time is 1 second;
                        // "Play@" leaves an empty time, which Real refuses.
                        int at = v.LastIndexOf('@');
                        var name = at >= 0 ? v[..at] : v;
                        if (name.Length == 0) throw new FormatException($"--press needs a control name, as in --press Play@1.5, not '{v}'");
                        o.Presses.Add((name, at >= 0 ? Real(a, v[(at + 1)..], 0, 1e6) : 1.0));
                        break;
                    }
                    case "--key":
                    {
                        var v = Value();
                        int at = v.LastIndexOf('@');
                        var name = at >= 0 ? v[..at] : v;
                        // Enum.TryParse also takes a number as text, even one that no key has, so
                        // the int test refuses names such as "27". Case does not matter: "escape"
                        // is Escape.
                        if (!Enum.TryParse<HostKey>(name, ignoreCase: true, out var key) || int.TryParse(name, out _))
                            throw new FormatException($"--key needs a key name ({string.Join(", ", Enum.GetNames<HostKey>())}), as in --key Escape@2, not '{v}'");
                        o.Keys.Add((key, at >= 0 ? Real(a, v[(at + 1)..], 0, 1e6) : 1.0));
                        break;
                    }
                    case "--no-shadows": NoValue(); o.Shadows = false; break;
                    case "--no-vsync": NoValue(); o.Vsync = false; break;
                    case "--fixed-step": NoValue(); o.FixedStep = true; break;
                    case "--msaa": NoValue(); o.Msaa = true; break;
                    case "--audio-out":
                        o.AudioOut = Value();
                        // The length test refuses a bare ".wav" with no name before it; "a.wav"
                        // passes with five characters.
                        if (!o.AudioOut.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || o.AudioOut.Length <= 4)
                            throw new FormatException($"--audio-out writes a WAV file; give a file name ending in .wav, not '{o.AudioOut}'");
                        if (NotAFile(o.AudioOut) is { } audioWhy) throw new FormatException($"--audio-out writes a WAV file; {audioWhy}");
                        break;
                    case "--record":
                        o.Record = Value();
                        // Tested before NotAFile, so an empty name gets its own message and is
                        // never looked up on disk.
                        if (o.Record.Length == 0) throw new FormatException("--record needs a file name");
                        if (NotAFile(o.Record) is { } recordWhy) throw new FormatException($"--record writes a replay file; {recordWhy}");
                        break;
                    case "--replay":
                        // This file is read, not written, so NotAFile is not asked; whether it
                        // exists is not tested at this point.
                        o.Replay = Value();
                        if (o.Replay.Length == 0) throw new FormatException("--replay needs a file name");
                        break;
                    case "--replay-speed": o.ReplaySpeed = Real(a, Value(), 0.25, 8); break;
                    case "--free-camera": NoValue(); o.FreeCamera = true; break;
                    default:
                        // A stray value also ends here: in "--headless true" the second word is
                        // reported as an unexpected argument. An inline value is already cut off,
                        // so --foo=1 is reported as '--foo'.
                        return new Result(null, a.StartsWith('-') ? $"unknown option '{a}'" : $"unexpected argument '{a}'");
                }
                // Reached only when the option was accepted. The name goes in without its value,
                // so --size=800x600 is recorded as "--size".
                o.Given.Add(a);
            }
            catch (FormatException e)
            {
                return new Result(null, e.Message);
            }
        }

        // Comes before the combination checks, so "--help --difficulty 2" still shows the help. An
        // unknown option or a bad value anywhere on the line has already returned an error from
        // the loop.
        if (o.Help) return new Result(o, null);
        if (difficultyGiven && o.Stage == null) return new Result(null, "--difficulty needs --stage");
        if (o.Stage != null && o.Scene != null) return new Result(null, "--stage and --scene cannot be combined");
        if (afterGiven && o.Screenshot == null) return new Result(null, "--after needs --screenshot");
        if (o.Headless && o.Screenshot != null) return new Result(null, "--screenshot needs a window; drop --headless");
        if (o.Headless && o.Fullscreen) return new Result(null, "--fullscreen needs a window; drop --headless");
        if (o.Headless && o.FixedStep) return new Result(null, "--fixed-step is for the window; a headless run always steps 1/60 s");
        // Both options need a replay and a window, so either one fails when Replay is missing or
        // Headless is set.
        if ((o.ReplaySpeed != null || o.FreeCamera) && (o.Replay == null || o.Headless))
            return new Result(null, "--replay-speed and --free-camera are for watching a replay in the window: give --replay FILE without --headless");
        // The message names the first clash in the order of the array, not of the command line.
        // --difficulty needs no entry, because it has already been refused without --stage.
        if (o.Replay != null)
        {
            // The recording says how its run started; these would start another.
            foreach (var (given, name) in new[] { (o.Stage != null, "--stage"), (o.Scene != null, "--scene"), (o.Seed != null, "--seed"), (o.Autopilot, "--autopilot"), (o.Record != null, "--record") })
                if (given) return new Result(null, $"--replay plays the run as it was recorded; drop {name}");
        }
        // A missing stage is caught too, since null differs from 3. This also keeps --tanks out of
        // replays: it needs --stage, which --replay refuses.
        if (o.Tanks != null && (!o.Headless || o.Stage != 3)) return new Result(null, "--tanks needs --headless and --stage 3");
        // The extra tanks are the host's, not the stage's: a replay of such a run would part from it within seconds.
        if (o.Tanks != null && o.Record != null) return new Result(null, "--tanks runs cannot be recorded: drop --record");
        return new Result(o, null);
    }

    /// <summary>
    /// Why a file to be written cannot go at <paramref name="path"/>, or null when nothing or a file stands there
    /// (a link is followed). The file is written beside and renamed over what is there, so a device or a pipe
    /// would be replaced by it, and a pipe opened to write waits for a reader for ever.
    /// </summary>
    private static string? NotAFile(string path)
    {
        try
        {
            // Gives null when the path is not a link, and the path itself is then examined. A
            // chain of links is followed to its end, yet the messages name the path as the player
            // typed it.
            var target = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
            return StorageFiles.Real.Kind(target) switch
            {
                EntryKind.Folder => $"'{path}' is a folder",
                EntryKind.Special => $"'{path}' is a device or a pipe, not a file",
                _ => null,
            };
        }
        catch (Exception e) when (StorageFiles.IsFileFault(e))
        {
            return null; // what stands there is unknown: writing will say what is wrong
        }
    }

    /// <summary>
    /// Both bounds are allowed: with 1 to 4, 4 passes and 5 fails. A sign and spaces around the
    /// number are accepted. A number too big for an int fails to parse, so it is reported as not a
    /// whole number and not as out of range.
    /// </summary>
    private static int Int(string option, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"{option} expects a whole number, not '{text}'");
        if (v < min || v > max) throw new FormatException($"{option} must be between {min} and {max}, not {v}");
        return v;
    }

    /// <summary>
    /// The invariant culture makes '.' the decimal point whatever the system's language, so 1.5 is
    /// read the same everywhere and "1,5" is refused; 1e3 is read as 1000. NaN needs its own test
    /// because both range comparisons are false for it and would let it through, while infinity is
    /// stopped by the range.
    /// </summary>
    private static double Real(string option, string text, double min, double max)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || double.IsNaN(v))
            throw new FormatException($"{option} expects a number of seconds, not '{text}'");
        if (v < min || v > max) throw new FormatException($"{option} must be between {min} and {max}, not {text}");
        return v;
    }

    /// <summary>
    /// Takes the number or the word in either case, so "HARD" and "3" both give 3. Anything else
    /// throws the FormatException that Parse turns into its error.
    /// </summary>
    private static int Difficulty(string text) => text.ToLowerInvariant() switch
    {
        "1" or "easy" => 1,
        "2" or "medium" => 2,
        "3" or "hard" => 3,
        _ => throw new FormatException($"--difficulty expects 1 (easy), 2 (medium) or 3 (hard), not '{text}'"),
    };
}

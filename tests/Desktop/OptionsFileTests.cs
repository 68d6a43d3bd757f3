/*
 * Checks how the player's options are read from disk, saved back and applied, working with real
 * files. The file tests write or save JSON in a temporary folder, open an OptionsFile on it and
 * look at its Options, Problems, Pending and the debug log. A change is announced with
 * Options.Changed() and reaches disk through SaveIfChanged(), so tests then open a second
 * OptionsFile on the same path to prove what was written. The second class needs no file: it
 * checks command-line precedence and the stepping of the options page on plain GameOptions
 * objects.
 */
using System.Text.Json.Nodes;
using Ferrowind.Desktop.Input;
using Ferrowind.Desktop.Options;
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Tests.Desktop;

/// <summary>
/// xUnit builds a new instance for each test and each InlineData case, so the constructor and
/// Dispose give each one its own folder and log.
/// </summary>
public sealed class OptionsFileTests : IDisposable
{
    /// <summary>
    /// The Guid keeps cases that run side by side, or a folder left by an earlier run, from sharing
    /// an options file.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ferrowind-tests", Guid.NewGuid().ToString("N"));
    private readonly DebugLog log = new();
    /// <summary>
    /// This property hides System.IO.File inside the class, which is why the calls below spell out
    /// the full name.
    /// </summary>
    private string File => Path.Combine(dir, OptionsFile.FileName);

    public OptionsFileTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        log.Dispose();
        // A folder that is still in use must not fail a test that has passed, so only IOException
        // is swallowed; other exceptions still surface.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_bad_value_takes_its_default_in_one_log_line_and_every_other_value_and_unknown_key_survives_a_save()
    {
        // The input mixes sound values with a wrong type ("loud"), a number out of range (7), an
        // unknown choice ("Medium"), an unknown key name ("Banana"), an unknown action ("Jump")
        // and an unknown setting. The comma before the closing brace must be tolerated too, or the
        // whole file would count as unreadable.
        System.IO.File.WriteAllText(File, """
            {
              "version": 1,
              "masterVolume": 0.4,
              "musicVolume": "loud",
              "renderScale": 7,
              "shadows": "Medium",
              "vsync": false,
              "palette": "BlueOrange",
              "bindings": { "Fire": ["K", null, "PadA"], "Missile": ["Banana", null, null], "Jump": ["J", null, null] },
              "futureThing": { "a": [1, 2] },
            }
            """);
        var file = new OptionsFile(File, log);
        var o = file.Options;
        Assert.Equal(0.4f, o.MasterVolume);
        Assert.False(o.Vsync);
        Assert.Equal(TeamPalette.BlueOrange, o.Palette);
        // Compared with a fresh GameOptions rather than a number, so the test still holds if the
        // default volume is changed.
        Assert.Equal(new GameOptions().MusicVolume, o.MusicVolume);
        Assert.Equal(1f, o.RenderScale);
        Assert.Equal(ShadowQuality.High, o.Shadows);
        Assert.Equal(HostKey.K, o.Bindings.Get(PlayerActions.Fire, 0));
        Assert.Equal(HostKey.PadA, o.Bindings.Get(PlayerActions.Fire, BindingTable.PadSlot));
        // One unknown key name sends the action's whole row back to its defaults, pad slot
        // included, while Fire's row beside it is kept as written.
        Assert.Equal(BindingTable.Defaults(PlayerActions.Missile), o.Bindings.Of(PlayerActions.Missile));
        // Assert.Single demands exactly one matching line, so the four problems must be gathered
        // into one message instead of logged one by one.
        var line = Assert.Single(log.Lines, l => l.StartsWith("options at", StringComparison.Ordinal));
        foreach (var key in new[] { "musicVolume", "renderScale", "shadows", "bindings.Missile" }) Assert.Contains(key, line);
        Assert.DoesNotContain("masterVolume", line);

        // The defaults that replaced bad values are written back without waiting for a change.
        Assert.True(file.Pending);
        o.EffectsVolume = 0.25f;
        o.Changed();
        Assert.True(file.SaveIfChanged());
        var saved = JsonNode.Parse(System.IO.File.ReadAllText(File))!.AsObject();
        Assert.Equal(2, (int)saved["futureThing"]!["a"]![1]!);
        // No action is called Jump, yet its row must outlive the save just as an unknown top-level
        // setting does.
        Assert.Equal("J", (string)saved["bindings"]!["Jump"]![0]!);
        Assert.Equal(0.25, (double)saved["effectsVolume"]!, 3);
        Assert.Equal(OptionsFile.CurrentVersion, (int)saved["version"]!);

        var again = new OptionsFile(File, log);
        // The first save replaced the bad values, so a second reading finds no problems and has
        // nothing to write back.
        Assert.Empty(again.Problems);
        Assert.False(again.Pending);
        Assert.Equal(0.4f, again.Options.MasterVolume);
        Assert.Equal(HostKey.K, again.Options.Bindings.Get(PlayerActions.Fire, 0));
    }

    /// <summary>
    /// The cases are text that is not JSON, JSON whose root is an array, and two objects holding
    /// half of a surrogate pair, once as a property name and once as a key name. Those escapes fit
    /// JSON's grammar but form no valid text, so a reader can fail on them after the parse itself
    /// has succeeded.
    /// </summary>
    [Theory]
    [InlineData("not json at all {")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"\\ud800\": 1}")]
    [InlineData("{\"bindings\": {\"Fire\": [\"\\udc00\", null, null]}}")]
    public void A_file_that_is_no_options_object_is_kept_aside_whole_and_the_defaults_are_used(string text)
    {
        System.IO.File.WriteAllText(File, text);
        var file = new OptionsFile(File, log);
        Assert.Equal(File + ".corrupt", file.SetAsidePath);
        Assert.Equal(text, System.IO.File.ReadAllText(file.SetAsidePath!));
        // The file is moved rather than copied, so the next save starts on a free path and cannot
        // overwrite what was set aside.
        Assert.False(System.IO.File.Exists(File));
        Assert.Equal(BindingTable.Defaults(PlayerActions.Fire), file.Options.Bindings.Of(PlayerActions.Fire));
        Assert.Contains(log.Lines, l => l.Contains("could not be read") && l.Contains("kept aside"));
    }

    [Fact]
    public void A_file_that_binds_one_key_twice_keeps_it_once_and_the_defaults_fill_only_free_keys()
    {
        // Space was Fire's first key; here the file gives it to the shield as well, and F (the missile's) to Fire.
        System.IO.File.WriteAllText(File, """{ "bindings": { "Fire": ["Space", "F", null], "Shield": ["Space", null, "PadX"] } }""");
        var t = new OptionsFile(File, log).Options.Bindings;
        // Groups the bound keys of all actions and keeps those held more than once. Empty slots
        // are left out because null may repeat.
        var holders = BindingTable.Actions.SelectMany(a => t.Of(a).Where(k => k != null)).GroupBy(k => k).Where(g => g.Count() > 1);
        Assert.Empty(holders);
        Assert.Equal(HostKey.Space, t.Get(PlayerActions.Fire, 0));
        // The shield's Space is dropped as the second claim, and the slot stays empty instead of
        // taking the shield's own default.
        Assert.Null(t.Get(PlayerActions.Shield, 0));
        // The missile's default F is taken, so it is left without a key rather than doubled.
        Assert.Null(t.Get(PlayerActions.Missile, 0));
        Assert.Equal(HostKey.PadB, t.Get(PlayerActions.Missile, BindingTable.PadSlot));
    }

    // Every slider of the Options page: its two ends, as the page sets them, must come back from the file
    // (the file writes decimals, the page steps in floats: 80% interface size came back as out of range).
    [Theory]
    [InlineData("mouseSensitivity")]
    [InlineData("scopeSensitivity")]
    [InlineData("padDeadZone")]
    [InlineData("padSensitivity")]
    [InlineData("masterVolume")]
    [InlineData("effectsVolume")]
    [InlineData("musicVolume")]
    [InlineData("renderScale")]
    [InlineData("interfaceScale")]
    public void A_slider_set_to_either_end_on_the_page_is_read_back_from_the_file(string id)
    {
        // Both ends use the same path, so the second pass opens the file that the first one saved.
        foreach (var end in new[] { 0f, 1f })
        {
            var file = new OptionsFile(File, log);
            var pages = new OptionsPages(file.Options);
            pages.SetFraction(id, end);
            // Captions are compared instead of raw floats, because what matters is that the page
            // shows the same value after the trip through decimal text.
            string shown = pages.Caption(id, 0);
            file.Options.Changed();
            Assert.True(file.SaveIfChanged());

            var again = new OptionsFile(File, log);
            Assert.Empty(again.Problems);
            Assert.Equal(shown, new OptionsPages(again.Options).Caption(id, 0));
        }
    }

    [Fact]
    public void A_save_goes_through_a_new_file_renamed_over_the_old_and_a_failing_save_is_logged_once()
    {
        var file = new OptionsFile(File, log);
        // True means that nothing is left unsaved, not that a write took place; the tests
        // therefore check the disk as well.
        Assert.True(file.SaveIfChanged()); // nothing changed: nothing written
        Assert.False(System.IO.File.Exists(File));
        file.Options.Fog = false;
        file.Options.Changed();
        Assert.True(file.SaveIfChanged());
        Assert.False(System.IO.File.Exists(File + ".tmp"));
        Assert.False(new OptionsFile(File, log).Options.Fog);

        // A folder where the temporary file goes: the save fails, is reported once, and is tried again later.
        Directory.CreateDirectory(File + ".tmp");
        file.Options.Fog = true;
        file.Options.Changed();
        // The time is passed in by hand, so the test can step past RetryDelay without waiting. All
        // three calls return false, yet together they may log one line.
        Assert.False(file.SaveIfChanged(now: 0));
        Assert.False(file.SaveIfChanged(now: 1));
        Assert.False(file.SaveIfChanged(now: OptionsFile.RetryDelay + 1));
        Assert.Single(log.Lines, l => l.StartsWith("options could not be saved", StringComparison.Ordinal));
        Directory.Delete(File + ".tmp");
        Assert.True(file.SaveIfChanged(now: 100));
        Assert.True(new OptionsFile(File, log).Options.Fog);
    }
}

public class OptionsApplyTests
{
    [Theory]
    [InlineData(new string[0], 1600, 900, false, false)]
    [InlineData(new[] { "--size", "800x600", "--no-shadows" }, 800, 600, false, true)]
    [InlineData(new[] { "--msaa" }, 1600, 900, true, false)]
    public void The_command_line_wins_for_its_run_and_leaves_the_player_options_as_they_are(string[] args, int w, int h, bool msaa, bool noShadows)
    {
        // Shadows is a quality level here but a plain on or off in the launch options: Low arrives
        // there as true unless --no-shadows is given.
        var settings = new GameOptions { Width = 1600, Height = 900, Shadows = ShadowQuality.Low };
        var launch = Ferrowind.Desktop.CommandLine.Parse(args).Options!;
        OptionsApply.FromCommandLine(launch, settings);
        Assert.Equal((w, h, msaa, !noShadows), (launch.Width, launch.Height, launch.Msaa, launch.Shadows));
        // The saved size stays 1600 by 900 even in the case that launches at 800 by 600, so a
        // one-off argument cannot leak into the player's file.
        Assert.Equal((1600, 900, false, ShadowQuality.Low), (settings.Width, settings.Height, settings.Multisampling, settings.Shadows));
    }

    [Fact]
    public void Sliders_snap_to_their_steps_and_stay_in_range_and_choices_wrap_round()
    {
        var o = new GameOptions();
        var pages = new OptionsPages(o);
        // The fraction 0.52 lies between two steps and lands on 0.5.
        pages.SetFraction("musicVolume", 0.52f);
        Assert.Equal(0.5f, o.MusicVolume, 3);
        // Thirty presses are more than the way from 0.5 to the top needs, so the surplus ones show
        // that the value stops at 1.
        for (int i = 0; i < 30; i++) pages.Press("musicVolume", 1);
        Assert.Equal(1f, o.MusicVolume, 3);
        Assert.Equal("100%", pages.Caption("musicVolume", 0));
        // A fraction below 0 counts as the low end, which is 0.5 for the render scale and not 0.
        pages.SetFraction("renderScale", -3);
        Assert.Equal(0.5f, o.RenderScale, 3);

        var seen = new List<string>();
        // The caption is noted before each press, so the first entry is the default and the fourth
        // shows the wrap from Low back to High.
        for (int i = 0; i < 4; i++) { seen.Add(pages.Caption("shadows", 0)); pages.Press("shadows", 0); }
        Assert.Equal(new[] { "High", "Off", "Low", "High" }, seen);
        int before = o.Version;
        pages.Press("multisampling", 0);
        Assert.True(o.Multisampling && o.Version > before);
        Assert.Contains("next start", pages.Status);
    }
}

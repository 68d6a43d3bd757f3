using Ferrowind.Desktop.Input;
using Ferrowind.Desktop.Options;
using Ferrowind.Desktop.Ui;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Desktop;

/// <summary>The menu with the desktop's settings pages in place, played through the input mapper as the window feeds it.</summary>
internal sealed class PagesRig : IDisposable
{
    public readonly TestWorld W = new();
    public readonly GameOptions Options = new();
    public readonly OptionsPages Pages;
    public readonly InputMapper Mapper;
    public readonly DeviceFrame Device = new() { WindowWidth = 1280, WindowHeight = 720 };

    public PagesRig()
    {
        Loadads.showads = false;
        Loadads.interstitial = null;
        Pages = new OptionsPages(Options);
        Pages.Install(W.Runtime);
        GameSetup.Register(W.Runtime);
        Mapper = new InputMapper(W.Runtime) { Options = Options };
        Pages.Mapper = Mapper;
        W.Runtime.Scenes.LoadImmediately(MainMenuScene.Index);
        Frame();
    }

    public Runtime R => W.Runtime;

    public void Frame(params HostKey[] pressed)
    {
        foreach (var k in pressed) Device.Pressed.Add(k);
        Mapper.Apply(Device, UiLayout.Collect(R, Device.WindowWidth, Device.WindowHeight));
        W.Frames(1);
        Device.Pressed.Clear();
    }

    /// <summary>Presses a control the way --press does: only when a click could reach it.</summary>
    public void Press(string name)
    {
        Frame();
        Assert.Equal(name, Mapper.PressFirst(new[] { name }));
        Frame();
    }

    public void Run(double seconds)
    {
        for (int i = 0; i < (int)Math.Ceiling(seconds * 60); i++) Frame();
    }

    public void StartStage(int stage)
    {
        var god = GodController.Find(R)!;
        god.StageNumber = stage;
        god.LevelMode = 2;
        R.Scenes.LoadImmediately(stage);
        for (int i = 0; i < 400 && R.Events.FindControl("PlayButton") == null; i++) Frame();
        W.Press("PlayButton");
        Run(2);
    }

    public string Text(string name) => R.Objects.First(o => o.Name == name && o.ActiveInHierarchy).GetComponent<TextLabel>()!.Text;

    /// <summary>The controls page's row of an action.</summary>
    public static int Row(string action) => PlayerActions.All.Select(a => a.Id).ToList().IndexOf(action);

    public void Dispose() => W.Dispose();
}

public class OptionsPagesTests
{
    [Fact]
    public void A_key_captured_on_the_controls_page_is_bound_shown_on_the_page_and_named_on_the_help_page()
    {
        using var rig = new PagesRig();
        rig.Press("Options");
        rig.Run(1.2);
        rig.Press("SettingsControls");
        var page = rig.R.Objects.Single(o => o.Name == "SettingsPage");
        Assert.True(page.ActiveInHierarchy);
        int fire = PagesRig.Row(PlayerActions.Fire);

        rig.Press($"Row{fire}Slot0");
        Assert.StartsWith("Press a key", rig.Text("Status"));
        rig.Frame(HostKey.K);
        rig.Frame();
        Assert.Equal(HostKey.K, rig.Options.Bindings.Get(PlayerActions.Fire, 0));
        Assert.Equal("K", rig.R.Objects.Single(o => o.Name == $"Row{fire}Slot0").FindChild("Caption")!.GetComponent<TextLabel>()!.Text);

        // The help page names the key bound now.
        rig.Press("Back");
        rig.Frame();
        rig.Press("Back");
        rig.Run(0.5);
        rig.Press("Help");
        rig.Run(1.2);
        var keys = rig.Text("Keys").Split('\n');
        var actions = rig.Text("Actions").Split('\n');
        Assert.Equal("K", keys[Array.IndexOf(actions, "fire a shell")]);
        Assert.DoesNotContain("Space", rig.Text("Keys"));
    }

    [Fact]
    public void Capturing_a_key_bound_elsewhere_swaps_it_says_so_on_the_page_and_Esc_cancels_without_leaving_the_page()
    {
        using var rig = new PagesRig();
        rig.Press("Options");
        rig.Run(1.2);
        rig.Press("SettingsControls");
        int missile = PagesRig.Row(PlayerActions.Missile), fire = PagesRig.Row(PlayerActions.Fire);

        rig.Press($"Row{missile}Slot0");
        rig.Frame(HostKey.Space);
        rig.Frame();
        Assert.Contains("moved from Fire a shell", rig.Text("Status"));
        string Caption(int row, int slot) => rig.R.Objects.Single(o => o.Name == $"Row{row}Slot{slot}").FindChild("Caption")!.GetComponent<TextLabel>()!.Text;
        Assert.Equal(("Space", "F"), (Caption(missile, 0), Caption(fire, 0)));

        // A pad button offered to a key slot is refused, and Esc then cancels without pressing Back.
        rig.Press($"Row{fire}Slot1");
        rig.Frame(HostKey.PadA);
        rig.Frame();
        Assert.Contains("cannot be bound", rig.Text("Status"));
        rig.Press($"Row{fire}Slot1");
        rig.Frame(HostKey.Escape);
        rig.Frame();
        Assert.True(rig.R.Objects.Single(o => o.Name == "SettingsPage").ActiveInHierarchy);
        Assert.Null(rig.Options.Bindings.Get(PlayerActions.Fire, 1));
        Assert.Null(rig.Mapper.Capture);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_pause_panel_opens_the_settings_over_it_and_Esc_steps_back_to_the_pause_panel_then_to_the_game(int stage)
    {
        using var rig = new PagesRig();
        rig.StartStage(stage);
        var r = rig.R;
        rig.Frame(HostKey.Escape);
        rig.Frame();
        Assert.Equal(0f, r.Time.Scale);
        rig.Press("OptionsButt");
        rig.Frame();
        Assert.True(r.Objects.Single(o => o.Name == "SettingsPage").ActiveInHierarchy);
        // Nothing of the pause panel or the mission answers while the settings lie over it.
        Assert.Null(rig.Mapper.PressFirst(new[] { "ResumeButt", "Fire", "MainMenuButt" }));

        rig.Frame(HostKey.Escape);
        rig.Frame();
        Assert.False(r.Objects.Single(o => o.Name == "SettingsPage").ActiveInHierarchy);
        Assert.True(r.Objects.Single(o => o.Name == "PausePanel").ActiveInHierarchy);
        Assert.Equal(0f, r.Time.Scale);
        rig.Frame(HostKey.Escape);
        rig.Frame();
        Assert.Equal(1f, r.Time.Scale);
    }

    [Fact]
    public void The_first_time_card_for_a_control_names_the_key_bound_now()
    {
        using var rig = new PagesRig();
        rig.Options.Bindings.Bind(PlayerActions.Fire, 0, HostKey.K);
        rig.R.Prefs.Set(ControlTips.SeenKey, 2); // the fire card is next
        rig.R.Scenes.LoadImmediately(TrainingGround.Index);
        rig.Run(0.5);
        var tips = rig.R.ComponentsOf<ControlTips>().Single();
        Assert.Equal("Fire", ControlTips.Tips[tips.Current].Control);
        Assert.StartsWith("K or FIRE", tips.Text!.Text);
    }

    // The window-size row showed the preset last saved while --size or a drag of the border had made the window
    // another size, and a press onto the saved preset then changed nothing.
    [Theory]
    [InlineData(1000, 600, false, "1000 × 600 (custom)", 1280, 720, true)]  // none of the presets: a press takes the first
    [InlineData(1600, 900, false, "1600 × 900", 1920, 1080, true)]          // a preset other than the saved one: the next after it
    [InlineData(1280, 720, false, "1280 × 720", 1366, 768, true)]           // the saved one itself
    [InlineData(1920, 1080, true, "1280 × 720", 1366, 768, false)]          // fullscreen: the size the window takes on leaving it
    public void The_window_size_row_shows_the_window_as_it_is_and_a_press_picks_the_next_preset(
        int w, int h, bool fullscreen, string shown, int pickedW, int pickedH, bool resizedNow)
    {
        var options = new GameOptions { Width = 1280, Height = 720 };
        var window = (W: w, H: h, Fullscreen: fullscreen);
        (int, int)? resized = null;
        var pages = new OptionsPages(options) { Window = () => window, ResizeWindow = (rw, rh) => resized = (rw, rh) };
        Assert.Equal(shown, pages.Caption("resolution", 0));
        int version = pages.Version;

        pages.Press("resolution", 0);
        Assert.Equal((pickedW, pickedH), (options.Width, options.Height));
        Assert.Equal(resizedNow ? (pickedW, pickedH) : null, resized);
        Assert.NotEqual(version, pages.Version);
        if (resizedNow)
        {
            window = (pickedW, pickedH, false);
            Assert.Equal($"{pickedW} × {pickedH}", pages.Caption("resolution", 0));
        }

        // A drag of the border to another size: the page refreshes and shows it.
        version = pages.Version;
        window = (1111, 666, false);
        Assert.NotEqual(version, pages.Version);
        Assert.Equal("1111 × 666 (custom)", pages.Caption("resolution", 0));
    }
}

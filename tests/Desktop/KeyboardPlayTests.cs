/*
 * Plays the game's registered scenes by feeding key, stick and mouse state to InputMapper and
 * checking which controls answer. KeyRig builds the world, registers the scenes, loads scene 0,
 * the menu, and runs a first frame; Frame then gives the mapper the devices before the game's
 * frame, and Run repeats it. StartStage takes a test straight into a running mission. The tests
 * cover what is out of reach under a panel, what Esc closes first, and how keyboard or game pad
 * focus moves through the menu.
 */
using System.Numerics;
using Ferrowind.Desktop.Input;
using Ferrowind.Desktop.Ui;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Desktop;

/// <summary>The game's own scenes played through the input mapper alone, as the window host feeds it each frame.</summary>
internal sealed class KeyRig : IDisposable
{
    public readonly TestWorld W = new();
    public readonly InputMapper Mapper;
    public readonly DeviceFrame Device = new() { WindowWidth = 1280, WindowHeight = 720 };

    /// <param name="standInStages">Plain scenes for the four stages, for tests that only leave the menu.</param>
    public KeyRig(bool standInStages = false)
    {
        // These two are static and outlive a rig, so they are reset before the scenes are
        // registered; a value left by an earlier test would carry over into this one.
        Loadads.showads = false;
        Loadads.interstitial = null;
        GameSetup.Register(W.Runtime);
        if (standInStages)
            for (int i = 1; i <= 4; i++)
            {
                // The scene builder runs later, when the stage is loaded. Without this copy the
                // four lambdas would share the loop's variable and see 5.
                int stage = i;
                W.Runtime.Scenes.Register(stage, $"Stage{stage}", s => s.Add($"Stage{stage}Ground"));
            }
        Mapper = new InputMapper(W.Runtime);
        W.Runtime.Scenes.LoadImmediately(0);
        Frame();
    }

    public Runtime R => W.Runtime;
    /// <summary>
    /// Throws when nothing has the name, so a missing object fails the test here. Among objects of
    /// the same name it gives the first.
    /// </summary>
    public SceneObject Find(string name) => R.Objects.First(o => o.Name == name);

    /// <summary>One frame: these keys went down, the mapper applies the devices, the game runs its frame.</summary>
    public void Frame(params HostKey[] pressed)
    {
        foreach (var k in pressed) Device.Pressed.Add(k);
        Mapper.Apply(Device, UiLayout.Collect(R, Device.WindowWidth, Device.WindowHeight));
        W.Frames(1);
        Device.Pressed.Clear();
        Device.MousePressed = false;
    }

    /// <summary>
    /// Counts 60 frames to a second and rounds up, so Run(2) is 120 frames.
    /// </summary>
    public void Run(double seconds)
    {
        for (int i = 0; i < (int)Math.Ceiling(seconds * 60); i++) Frame();
    }

    /// <summary>Loads a stage at Medium, waits out its intro and starts the mission.</summary>
    public void StartStage(int stage)
    {
        var god = GodController.Find(R)!;
        // The stage number and the difficulty are set before the load, so that the scene finds
        // them when it is built.
        god.StageNumber = stage;
        god.LevelMode = 2;
        R.Scenes.LoadImmediately(stage);
        // Waits for the intro to bring up its button, but for 400 frames at most, so a stage that
        // fails to show it cannot hang the test.
        for (int i = 0; i < 400 && R.Events.FindControl("PlayButton") == null; i++) Frame();
        W.Press("PlayButton");
        Run(2);
    }

    public void Dispose() => W.Dispose();
}

public class KeyboardPlayTests
{
    [Fact]
    public void Under_the_pause_panel_the_game_keys_press_nothing_and_the_drive_keys_read_zero()
    {
        using var rig = new KeyRig();
        rig.StartStage(1);
        var r = rig.R;
        var tank = r.FindWithTag("Player")!;
        var shooting = tank.GetComponent<TankShooting>()!;
        var movement = tank.GetComponent<TankMovement>()!;
        // There must be something to spend, and health to win back, or a key that wrongly got
        // through would leave no trace in the values compared below.
        shooting.TotalMissiles = 5;
        movement.ShieldCount = 3;
        movement.HealthCount = 3;
        movement.Health -= 30;
        var input = r.Input;

        // W stays held through the pause. The axes can therefore read 0 only because the panel
        // blocks them, and they return to 1 after the resume without a new key press.
        rig.Device.Down.Add(HostKey.W);
        rig.Frame();
        Assert.Equal((1f, 1f), (input.GetAxis("Vertical"), input.GetJoystickAxis("Vertical")));

        rig.Frame(HostKey.Escape);
        rig.Frame();
        Assert.Equal(0f, r.Time.Scale);
        Assert.True(r.Objects.Single(o => o.Name == "PausePanel").ActiveInHierarchy);
        Assert.Equal((0f, 0f), (input.GetAxis("Vertical"), input.GetJoystickAxis("Vertical")));

        float health = movement.Health;
        foreach (var key in new[] { HostKey.F, HostKey.H, HostKey.LeftShift, HostKey.Space, HostKey.PadY, HostKey.PadX, HostKey.PadLeftTrigger })
            rig.Frame(key);
        Assert.Equal((5, 3, 3, health), (shooting.TotalMissiles, movement.ShieldCount, movement.HealthCount, movement.Health));
        Assert.Empty(r.FindAllWithTag("Missile"));
        Assert.Equal((0f, 0f), (input.GetAxis("Vertical"), input.GetJoystickAxis("Vertical")));
        // A scripted press goes by the same rule as a key.
        Assert.Null(rig.Mapper.PressFirst(new[] { "Missile" }));
        Assert.NotNull(r.Events.FindControl("Missile")); // the control is there, only out of reach

        rig.Frame(HostKey.Escape);
        rig.Frame();
        Assert.Equal(1f, r.Time.Scale);
        Assert.Equal(1f, input.GetJoystickAxis("Vertical"));
        // The same key that did nothing under the panel now takes the missiles from 5 to 4, so the
        // panel was what stopped it.
        rig.Frame(HostKey.F);
        rig.Frame();
        Assert.Equal(4, shooting.TotalMissiles);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void On_the_result_panel_the_mission_controls_are_gone_and_Esc_does_not_pause(int stage)
    {
        using var rig = new KeyRig();
        rig.StartStage(stage);
        var r = rig.R;
        // Stage 4 has a manager of its own, while stage 2 uses IceStageManager, so the two panels
        // are fetched by stage.
        var resultPanel = stage == 4 ? r.ComponentsOf<StageManagerIV>().Single().GameOverCanvas! : r.ComponentsOf<IceStageManager>().Single().GameOverCanvas!;
        var pausePanel = stage == 4 ? r.ComponentsOf<StageManagerIV>().Single().PausePanel! : r.ComponentsOf<IceStageManager>().Single().PausePanel!;
        // No health left ends the mission. The loop then allows 900 frames, 15 seconds, for the
        // result panel, and closes an interstitial that comes up on the way.
        r.FindWithTag("Player")!.GetComponent<TankMovement>()!.Health = 0;
        for (int i = 0; i < 900 && !resultPanel.ActiveInHierarchy; i++)
        {
            if (r.Services.Ads.InterstitialShowing) r.Services.Ads.Close();
            rig.Frame();
        }
        Assert.True(resultPanel.ActiveInHierarchy);
        rig.Frame();
        Assert.Null(r.Events.FindControl("Fire"));
        Assert.Null(r.Events.FindControl("Pause"));

        rig.Frame(HostKey.Escape);
        rig.Frame(HostKey.PadStart);
        rig.Frame();
        Assert.Equal(1f, r.Time.Scale);
        Assert.False(pausePanel.ActiveSelf);
        // The panel's own control can still be found, so the missing Fire and Pause do not mean
        // that lookup has stopped working.
        Assert.NotNull(r.Events.FindControl("RetryButt"));
    }

    [Fact]
    public void Over_the_stage_three_scoreboard_the_pause_control_stays_and_Esc_closes_the_topmost_thing()
    {
        using var rig = new KeyRig();
        rig.StartStage(3);
        var r = rig.R;
        // StartStage has already run 2 seconds of the mission, so this makes 6 in all.
        rig.Run(4); // the board's control comes 5 s after the start
        var board = r.ComponentsOf<ScoreScript>().Single();
        rig.W.Press("LeaderboardButton");
        rig.Frame();
        Assert.True(board.BoardStatus);
        // Pressed by name and not with Esc, which would close the open board instead of pausing.
        Assert.Equal("Pause", rig.Mapper.PressFirst(new[] { "Pause" }));
        rig.Frame();
        Assert.Equal(0f, r.Time.Scale);
        Assert.True(board.BoardStatus);

        // The pause panel covers the board: Esc resumes first and leaves the board open, then closes it.
        rig.Frame(HostKey.Escape);
        rig.Frame();
        // Time runs again but the board is still open: one Esc undoes one layer.
        Assert.Equal((1f, true), (r.Time.Scale, board.BoardStatus));
        rig.Frame(HostKey.Escape);
        rig.Frame();
        Assert.Equal((1f, false), (r.Time.Scale, board.BoardStatus));
        // With the board closed, Esc pauses.
        rig.Frame(HostKey.Escape);
        rig.Frame();
        Assert.Equal(0f, r.Time.Scale);
    }

    [Fact]
    public void Esc_on_the_difficulty_panel_closes_only_the_panel_and_the_next_Play_opens_the_page_without_it()
    {
        using var rig = new KeyRig(standInStages: true);
        var menu = rig.R.ComponentsOf<MainMenuManager>().Single();
        rig.W.Press("Play");
        // The stage page opens a moment after Play, so the test runs past one second before it
        // presses anything there.
        rig.Run(1.1);
        rig.W.Press("Stage2");
        rig.Frame();
        Assert.True(menu.HardnessPanel!.ActiveInHierarchy);

        // Each Esc goes back one step: the first hides the panel and keeps the stage page, the
        // second returns to the main page.
        rig.Frame(HostKey.Escape);
        rig.Frame();
        Assert.False(menu.HardnessPanel.ActiveSelf);
        Assert.True(menu.LevelSelector!.ActiveSelf);
        Assert.False(menu.MainPage!.ActiveSelf);

        rig.Frame(HostKey.Escape);
        rig.Frame();
        Assert.False(menu.LevelSelector.ActiveSelf);
        Assert.True(menu.MainPage.ActiveSelf);

        rig.W.Press("Play");
        rig.Run(1.1);
        Assert.True(menu.LevelSelector.ActiveSelf);
        // The panel was closed on the way back, so opening the page again must not bring it up
        // with it.
        Assert.False(menu.HardnessPanel.ActiveSelf);
    }

    public static TheoryData<string> Devices => new() { "keyboard", "game-pad" };

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_menu_is_played_to_a_stage_by_keys_alone_with_the_focus_on_what_a_key_would_press(string device)
    {
        using var rig = new KeyRig(standInStages: true);
        var r = rig.R;
        var focus = r.Events.Focus;
        bool pad = device == "game-pad";
        void Confirm() => rig.Frame(pad ? HostKey.PadA : HostKey.Enter);
        void Back() => rig.Frame(pad ? HostKey.PadB : HostKey.Escape);
        void Down() => rig.Frame(pad ? HostKey.PadDown : HostKey.Down);
        void Right()
        {
            if (!pad) { rig.Frame(HostKey.Right); return; }
            // The stick steps once per lean: held over, it steps no further.
            rig.Device.Stick = new Vector2(0.9f, 0.1f);
            rig.Frame();
            rig.Frame();
            // Centring the stick for a frame is what lets the next lean count. Two calls of Right
            // must move the focus exactly two places, from Stage1 to Stage3, though the stick is
            // leaned for four frames.
            rig.Device.Stick = Vector2.Zero;
            rig.Frame();
        }

        // The ring stays hidden until a key asks for it, so the first Confirm shows it on Play and
        // leaves the main page open.
        Assert.Null(rig.Mapper.FocusRing);
        Confirm(); // the first press only shows where the focus is
        Assert.Equal("Play", rig.Mapper.FocusRing?.Name);
        Assert.True(rig.Find("MainPage")!.ActiveSelf);
        Down();
        Assert.Equal("Options", focus.Focused?.Name);
        // Takes the focus back from Options to Play, which the next Confirm then presses.
        rig.Frame(HostKey.Up);
        Confirm();
        rig.Run(1.1);
        Assert.Equal("Stage1", rig.Mapper.FocusRing?.Name); // the page's first control takes the focus
        Right();
        Right();
        Assert.Equal("Stage3", focus.Focused?.Name);
        Confirm();
        rig.Frame();
        // The veil puts the stage page out of reach: the panel's first choice takes the focus.
        Assert.Equal("Easy", focus.Focused?.Name);
        Assert.Equal("Stage 3 · Team Battle", rig.Find("HardnessPanel")!.FindChild("Stage")!.GetComponent<TextLabel>()!.Text);
        Back();
        rig.Frame();
        Assert.False(rig.Find("HardnessPanel")!.ActiveSelf);
        // The focus goes to the page's first control, not back to Stage3, so the test has to step
        // right twice again.
        Assert.Equal("Stage1", focus.Focused?.Name);

        Right();
        Right();
        Confirm();
        rig.Frame();
        // Two steps down from Easy, past the middle choice, reach Hard, which arrives in the stage
        // as LevelMode 3.
        Down();
        Down();
        Assert.Equal("Hard", focus.Focused?.Name);
        Confirm();
        // Allows the change of scene up to 120 frames, or 2 seconds; the check below fails if it
        // has not happened by then.
        for (int i = 0; i < 120 && r.Scenes.ActiveIndex != 3; i++) rig.Frame();
        Assert.Equal(3, r.Scenes.ActiveIndex);
        Assert.Equal((3, 3), (GodController.Find(r)!.StageNumber, GodController.Find(r)!.LevelMode));
    }

    [Fact]
    public void A_pointer_press_hides_the_focus_ring_and_the_arrows_drive_rather_than_steer_while_the_stick_is_in_reach()
    {
        using var rig = new KeyRig();
        // Brings the ring up first, so that its absence after the click is the click's doing.
        rig.Frame(HostKey.Tab);
        Assert.Equal("Play", rig.Mapper.FocusRing?.Name);
        rig.Device.Mouse = new Vector2(1200, 50);
        rig.Device.MouseDown = true;
        rig.Device.MousePressed = true;
        rig.Frame();
        rig.Device.MouseDown = false;
        rig.Frame();
        Assert.Null(rig.Mapper.FocusRing);

        rig.StartStage(2);
        // In a mission these keys belong to driving, so neither Down nor Enter may bring the focus
        // back.
        rig.Frame(HostKey.Down);
        rig.Frame(HostKey.Enter);
        Assert.False(rig.R.Events.Focus.Shown);
        Assert.Null(rig.Mapper.FocusRing);
    }
}

/*
 * Drives the menu scene headless, from button presses to stored settings, page changes, ads and
 * stage loads, and checks the help page's text. MenuWorld resets shared ad state, lets a test fill
 * the preference store, registers the scenes and loads the menu; the tests then press controls by
 * name and let frames or seconds pass. Handlers find out which control was pressed from the run's
 * selected object, so object names are part of the contract. HelpPageTests needs no world and
 * works on the text from ControlNames.
 */
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

/// <summary>The game's menu scene loaded headless, with plain stand-in scenes for the four stages.</summary>
internal sealed class MenuWorld : IDisposable
{
    public readonly TestWorld W;

    /// <summary>
    /// The optional callback fills the preferences before the menu loads, so a test can choose what
    /// the menu and its controller find at start.
    /// </summary>
    public MenuWorld(Action<PreferenceStore>? store = null)
    {
        // These are static and outlive a world, so values left by an earlier test would leak into
        // this one.
        Loadads.showads = false;
        Loadads.interstitial = null;
        W = new TestWorld();
        store?.Invoke(W.Runtime.Prefs);
        GameSetup.Register(W.Runtime);
        for (int i = 1; i <= 4; i++)
        {
            // The scene builder runs later, and a for loop shares one variable between its
            // lambdas. Using i directly would name the ground object Stage5Ground in all four
            // scenes.
            int stage = i;
            W.Runtime.Scenes.Register(stage, $"Stage{stage}", s => s.Add($"Stage{stage}Ground"));
        }
        W.Runtime.Scenes.LoadImmediately(0);
        W.Frames(1);
    }

    public Runtime Runtime => W.Runtime;
    /// <summary>
    /// Looked up anew on each use, because reloading scene 0 makes a new menu. Single throws if
    /// there is none or more than one.
    /// </summary>
    public MainMenuManager Menu => Runtime.ComponentsOf<MainMenuManager>().Single();
    public GodController God => GodController.Find(Runtime)!;
    public AudioPlayer MenuMusic => Menu.Object.GetComponent<AudioPlayer>()!;
    /// <summary>
    /// Reaches objects on inactive pages too, returns the first match and throws if the name is
    /// absent.
    /// </summary>
    public SceneObject Find(string name) => Runtime.Objects.First(o => o.Name == name);
    /// <summary>
    /// Counts clicks that were not stopped. Tests compare it before and after a press, since
    /// opening a page makes a click of its own.
    /// </summary>
    public int Clicks => Runtime.Audio.Entries.Count(e => !e.Stopped && e.Clip == "Click");

    /// <summary>Opens a page from the main page and waits for it to appear.</summary>
    public void Open(string mainPageButton)
    {
        W.Press(mainPageButton);
        // Pages appear one second after the press, so 1.1 seconds passes that point with a little
        // to spare.
        W.RunSeconds(1.1);
    }

    public void Dispose() => W.Dispose();
}

public class MenuTests
{
    [Fact]
    public void First_start_stores_both_switches_on_checks_both_marks_and_plays_the_music()
    {
        using var m = new MenuWorld();
        Assert.Equal((1, 1), (m.Runtime.Prefs.Get("Sound"), m.Runtime.Prefs.Get("Music")));
        Assert.Same(m.Menu.Checked, m.Menu.SoundIMG!.Sprite);
        Assert.Same(m.Menu.Checked, m.Menu.MusicIMG!.Sprite);
        Assert.True(m.MenuMusic.Enabled);
        Assert.True(m.MenuMusic.IsPlaying);
        Assert.True(m.MenuMusic.Loop);
        Assert.True(m.God.Sound && m.God.Music);
    }

    [Fact]
    public void Sound_present_without_music_keeps_the_music_silent_and_writes_no_default()
    {
        // The missing Music key is the case under test: a stored Sound value prevents both
        // defaults from being written.
        using var m = new MenuWorld(p => p.Set("Sound", 1));
        Assert.False(m.Runtime.Prefs.Has("Music"));
        Assert.Same(m.Menu.UnChecked, m.Menu.MusicIMG!.Sprite);
        Assert.Same(m.Menu.Checked, m.Menu.SoundIMG!.Sprite);
        Assert.False(m.MenuMusic.Enabled);
        Assert.False(m.MenuMusic.IsPlaying);
    }

    /// <summary>
    /// A press turns the switch on from a stored 0 and off from 1 or 2. The 2 rows matter because
    /// the controller reads 2 as off at start, while a press treats it as on and stores 0.
    /// </summary>
    [Theory]
    // switch, stored value before the press, expected log line, stored after, check mark on after
    [InlineData("MusicButt", 0, "Music On", 1, true)]
    [InlineData("MusicButt", 1, "Music OFF", 0, false)]
    [InlineData("MusicButt", 2, "Music OFF", 0, false)]
    [InlineData("SoundButt", 0, "Sound On", 1, true)]
    [InlineData("SoundButt", 1, "Sound OFF", 0, false)]
    [InlineData("SoundButt", 2, "Sound OFF", 0, false)]
    public void A_switch_turns_the_way_its_stored_value_says(string control, int stored, string logLine, int storedAfter, bool checkedAfter)
    {
        string key = control == "MusicButt" ? "Music" : "Sound";
        using var m = new MenuWorld(p => { p.Set("Sound", 1); p.Set("Music", 1); });
        m.Open("Options");
        // Changed behind the menu's back: the check mark and the controller still say "on".
        m.Runtime.Prefs.Set(key, stored);
        // Taken after the Options page was opened, so that press is not counted.
        int clicks = m.Clicks;

        m.W.Press(control);

        Assert.Contains(logLine, m.W.Log);
        Assert.Equal(storedAfter, m.Runtime.Prefs.Get(key));
        var mark = control == "MusicButt" ? m.Menu.MusicIMG! : m.Menu.SoundIMG!;
        Assert.Same(checkedAfter ? m.Menu.Checked : m.Menu.UnChecked, mark.Sprite);
        Assert.Equal(checkedAfter, key == "Music" ? m.God.Music : m.God.Sound);
        if (key == "Music")
        {
            Assert.Equal(checkedAfter, m.MenuMusic.Enabled);
            Assert.Equal(checkedAfter, m.MenuMusic.IsPlaying);
        }
        // The click comes after the switch: heard unless sound has just gone off.
        Assert.Equal(key == "Sound" && !checkedAfter ? clicks : clicks + 1, m.Clicks);
    }

    /// <summary>
    /// Card 0 shows first. Next, Prev, Prev, Prev goes 0, 1, 0, 3, 2, which passes the wrap in the
    /// backward direction; four Next presses pass it forward.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Prev" }, 3)]
    [InlineData(new[] { "Prev", "Next" }, 0)]
    [InlineData(new[] { "Next", "Next", "Next" }, 3)]
    [InlineData(new[] { "Next", "Next", "Next", "Next" }, 0)]
    [InlineData(new[] { "Next", "Prev", "Prev", "Prev" }, 2)]
    public void The_carousel_turns_through_four_cards_and_wraps(string[] presses, int shown)
    {
        using var m = new MenuWorld();
        m.Open("Options");
        foreach (var p in presses) m.W.Press(p);
        var cards = m.Menu.ButtonOptions!;
        Assert.Equal(4, cards.ChildCount);
        // Checks all four cards, so a second card left showing fails as well as a wrong one.
        for (int i = 0; i < 4; i++) Assert.Equal(i == shown, cards.GetChild(i).ActiveSelf);
    }

    /// <summary>
    /// The bar is progress divided by 0.9 and held at 1: 0.45 / 0.9 = 0.5, while 1 / 0.9 would be
    /// about 1.11.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.45f, 0.5f)]
    [InlineData(0.9f, 1f)]
    [InlineData(1f, 1f)]
    public void The_loading_bar_is_full_from_a_progress_of_0_9(float progress, float bar) =>
        Assert.Equal(bar, MainMenuManager.LoadingBarValue(progress), 5);

    /// <summary>
    /// Keys for stages 1, 2 and 4 are the stage number and difficulty, so 4Medium belongs to row 3,
    /// child 2. Row 2, stage three, differs: its labels are children 3 to 5 and read Score, Kill
    /// and Death keys without a number, which is why 3Easy=5 leaves zeros.
    /// </summary>
    [Theory]
    // stored keys, row, child, expected text
    [InlineData("", 1, 1, "Easy : 0")]
    [InlineData("1Hard=12", 0, 3, "Hard : 12")]
    [InlineData("4Medium=7,1Medium=3", 3, 2, "Medium : 7")]
    [InlineData("3Easy=5", 2, 3, "Easy \nScore: 0\nKill: 0\nDeath: 0")]
    [InlineData("HardScore=350,HardKill=2,HardDeath=1", 2, 5, "Hard \nScore: 350\nKill: 2\nDeath: 1")]
    [InlineData("MediumScore=80,MediumDeath=4", 2, 4, "Medium \nScore: 80\nKill: 0\nDeath: 4")]
    public void High_scores_show_the_stored_records_with_absent_keys_as_0(string stored, int row, int child, string expected)
    {
        using var m = new MenuWorld();
        // Dropping empty entries lets the empty case store nothing; otherwise indexing the missing
        // value part would throw.
        foreach (var kv in stored.Split(',', StringSplitOptions.RemoveEmptyEntries))
            m.Runtime.Prefs.Set(kv.Split('=')[0], int.Parse(kv.Split('=')[1]));

        // The records were written after the menu loaded, and the label is read straight after the
        // press without waiting for the page. The text must therefore be refreshed during the
        // press itself.
        m.W.Press("HighScores");

        Assert.Equal(expected, m.Menu.StagesHighScore[row].GetChild(child).GetComponent<TextLabel>()!.Text);
    }

    [Theory]
    [InlineData("Stage1", "Easy", 1, 1, "Stage 1 · Base Defence")]
    [InlineData("Stage2", "Medium", 2, 2, "Stage 2 · Ice Field")]
    [InlineData("Stage4", "Hard", 4, 3, "Stage 4 · The Advance")]
    public void The_stage_and_difficulty_go_to_the_controller_and_that_stage_loads(string stage, string difficulty, int stageNumber, int levelMode, string named)
    {
        using var m = new MenuWorld();
        m.Open("Play");
        m.W.Press(stage);
        Assert.True(m.Menu.HardnessPanel!.ActiveSelf);
        // The panel says which stage it is choosing a difficulty for.
        Assert.Equal(named, m.Menu.HardnessPanel.SelfAndDescendants().Select(o => o.GetComponent<TextLabel>()?.Text).Single(t => t != null && t.StartsWith("Stage ")));
        // Easy, Medium and Hard become LevelMode 1, 2 and 3. The press also hides the panel and
        // starts the load, all checked before a frame runs.
        m.W.Press(difficulty);

        Assert.Equal((stageNumber, levelMode, true), (m.God.StageNumber, m.God.LevelMode, m.God.DifficultySet));
        Assert.False(m.Menu.HardnessPanel.ActiveSelf);
        Assert.True(m.Menu.LoadingBar!.ActiveSelf);
        // Nothing of the stage page shows through the loading bar's veil.
        Assert.False(m.Menu.LevelSelector!.ActiveInHierarchy);
        Assert.False(m.MenuMusic.IsPlaying);
        var bar = m.Menu.LoadingBar.GetChild(0).GetComponent<Slider>()!;
        // One frame is enough for the bar to leave zero; the five after it let the load finish and
        // the stage become active.
        m.W.Frames(1);
        Assert.InRange(bar.Value, 0.01f, 1f);
        m.W.Frames(5);
        Assert.Equal(stageNumber, m.Runtime.Scenes.ActiveIndex);
    }

    [Fact]
    public void A_control_of_another_name_keeps_the_earlier_choice_and_the_handler_goes_on()
    {
        using var m = new MenuWorld();
        // Serves as the earlier difficulty choice, which must reach the controller as LevelMode 2
        // when the selected control is not Easy, Medium or Hard.
        m.Menu.GameMode = 2;
        m.Open("Play");
        m.W.Press("Stage4");
        // Hidden by hand so the later check proves that PlayButton opened it again.
        m.Menu.HardnessPanel!.SetActive(false);

        // The handlers are called directly, so the selection is set here. LevelSelector is neither
        // a stage nor a difficulty name, so stage 4 and mode 2 have to survive both calls.
        m.Runtime.Events.Selected = m.Find("LevelSelector");
        m.Menu.PlayButton();
        Assert.True(m.Menu.HardnessPanel.ActiveSelf);
        m.Menu.DifficultyMode();

        Assert.Equal((4, 2, true), (m.God.StageNumber, m.God.LevelMode, m.God.DifficultySet));
        Assert.False(m.Menu.HardnessPanel.ActiveSelf);
        m.W.Frames(4);
        Assert.Equal(4, m.Runtime.Scenes.ActiveIndex);
    }

    [Fact]
    public void Cancel_hides_the_difficulty_panel_and_keeps_the_stage_page()
    {
        using var m = new MenuWorld();
        m.Open("Play");
        m.W.Press("Stage2");
        m.W.Press("Cancel");
        Assert.False(m.Menu.HardnessPanel!.ActiveSelf);
        Assert.True(m.Menu.LevelSelector!.ActiveSelf);
        // After Stage2 and Cancel the controller's stage number is 0, so an abandoned choice
        // leaves no trace there.
        Assert.Equal(0, m.God.StageNumber);
    }

    [Fact]
    public void Leaving_the_stage_page_closes_a_difficulty_panel_left_open_on_it()
    {
        using var m = new MenuWorld();
        m.Open("Play");
        m.W.Press("Stage3");
        // A press that reaches the page's back control past the panel (a script, a handler call).
        m.Runtime.Events.Selected = m.Menu.LevelSelector!.FindChild("Back");
        m.Menu.BackToMainMenu();
        Assert.False(m.Menu.LevelSelector.ActiveSelf);
        Assert.False(m.Menu.HardnessPanel!.ActiveSelf);
        m.Open("Play");
        Assert.True(m.Menu.LevelSelector.ActiveSelf);
        // Checked in the hierarchy because opening the page again would also show a panel whose
        // own flag had been left on.
        Assert.False(m.Menu.HardnessPanel.ActiveInHierarchy);
    }

    [Fact]
    public void A_page_appears_a_second_after_the_press_while_the_camera_glides_to_its_viewpoint()
    {
        using var m = new MenuWorld();
        var cam = m.Menu.MainCameraGo!.Transform;
        var target = m.Menu.HighScreenPos!.Transform.Position;
        var targetForward = m.Menu.HighScreenPos.Transform.Forward;
        // Starting distances are the yardstick for the checks midway, so those hold for any
        // placement of the viewpoints.
        float start = Vector3Distance(cam.Position, target);
        float startTurn = Vector3Distance(cam.Forward, targetForward);
        int clicks = m.Clicks;

        m.W.Press("HighScores");
        Assert.Equal(clicks + 1, m.Clicks);
        // The main page goes at once, but MenuBase stays until the new page appears.
        Assert.False(m.Menu.MainPage!.ActiveSelf);
        Assert.True(m.Menu.MenuBase!.ActiveSelf);
        Assert.False(m.Menu.HighScorePanel!.ActiveSelf);

        // Stops just short of the one-second mark: the page must still be hidden, with 5 to 40
        // percent of the camera's way left.
        m.W.RunSeconds(0.9);
        Assert.False(m.Menu.HighScorePanel.ActiveSelf);
        float midway = Vector3Distance(cam.Position, target);
        Assert.InRange(midway, start * 0.05f, start * 0.4f);
        // The turn follows the same share per frame as the way.
        Assert.InRange(Vector3Distance(cam.Forward, targetForward), startTurn * 0.05f, startTurn * 0.4f);

        // Brings the total to 1.1 seconds, past the moment when the page replaces MenuBase.
        m.W.RunSeconds(0.2);
        Assert.True(m.Menu.HighScorePanel.ActiveSelf);
        Assert.False(m.Menu.MenuBase.ActiveSelf);
        // The glide goes on after the page has appeared, so the camera needs this longer wait to
        // come close to its target.
        m.W.RunSeconds(4);
        Assert.True(Vector3Distance(cam.Position, target) < 0.05f);
        Assert.True(Vector3Distance(cam.Forward, targetForward) < 0.01f);

        m.W.Press("Back");
        Assert.False(m.Menu.HighScorePanel.ActiveSelf);
        Assert.True(m.Menu.MainPage.ActiveSelf && m.Menu.MenuBase.ActiveSelf);
        // Going back switches the pages immediately; for the camera the check is that its target
        // is the starting viewpoint, not that it has arrived.
        Assert.Same(m.Menu.InitalCamPos, m.Menu.TempPos);
    }

    /// <summary>
    /// Serves positions and forward directions alike; for directions the result is 0 when both
    /// point the same way.
    /// </summary>
    private static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);

    [Fact]
    public void Quit_asks_first_and_offers_an_interstitial_then_ends_the_application()
    {
        using var m = new MenuWorld();
        var ads = m.Runtime.Services.Ads;
        // Left set by a mission end in a stage: the menu's offer does not look at it.
        Loadads.showads = true;
        // Gives the first interstitial time to load, so the first press on Quit can show it.
        m.W.RunSeconds(3);
        m.W.Press("Quit");
        Assert.False(m.Menu.MainPage!.ActiveSelf);
        Assert.True(m.Menu.QuitPanel!.ActiveSelf);
        Assert.True(ads.InterstitialShowing);
        ads.Close();

        m.W.Press("Back");
        Assert.False(m.Menu.QuitPanel.ActiveSelf);
        Assert.True(m.Menu.MainPage.ActiveSelf);
        // Every opening offers: the spent interstitial is asked for again and the next opening shows it.
        m.W.Press("Quit");
        // This opening comes too soon after the first one, before a new interstitial has loaded,
        // so nothing shows.
        Assert.False(ads.InterstitialShowing);
        m.W.Press("Back");
        // Waits just past the load time; the third opening then shows the second interstitial.
        m.W.RunSeconds(ads.InterstitialLoadSeconds + 0.1);
        m.W.Press("Quit");
        Assert.Equal(2, ads.InterstitialShowCount);
        ads.Close();
        // Opening the quit page and closing ads must not end the run; the QuitGame press does
        // that.
        Assert.False(m.Runtime.QuitRequested);
        m.W.Press("QuitGame");
        Assert.True(m.Runtime.QuitRequested);
    }

    [Fact]
    public void Share_opens_the_share_sheet_with_the_store_link_from_the_settings()
    {
        using var m = new MenuWorld();
        var sheet = m.Runtime.Services.Share;
        m.W.Press("Share");
        Assert.True(sheet.IsOpen);
        // The shared text is exactly the default store link, with the title and subject in their
        // own fields.
        Assert.Equal(("Ferrowind", "Check This Lame Game Shame!!", GameSettings.DefaultStoreLink), (sheet.Title, sheet.Subject, sheet.Text));
        sheet.Close();
        Assert.False(sheet.IsOpen);
    }

    [Fact]
    public void The_scene_keeps_its_contract()
    {
        using var m = new MenuWorld();
        var menu = m.Menu;
        // Reflection collects the public fields of these three types that are still null, so a
        // newly added one is covered without touching the test. Comparing names makes a failure
        // say which field was left unset.
        var unset = typeof(MainMenuManager).GetFields()
            .Where(f => (f.FieldType == typeof(SceneObject) || f.FieldType == typeof(Image) || f.FieldType == typeof(Sprite)) && f.GetValue(menu) == null)
            .Select(f => f.Name);
        Assert.Empty(unset);
        var pages = new[] { menu.LevelSelector, menu.OptionsPage, menu.HighScorePanel, menu.HelpPanel, menu.QuitPanel };
        // The run's objects include those on inactive pages.
        var buttons = m.Runtime.Objects.Select(o => o.GetComponent<Button>()).OfType<Button>().ToList();
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.NotEmpty(b.OnClick));
        // Handlers are recognised by method name, so they must be attached as the methods
        // themselves; a lambda would carry another name and not be found.
        var backs = buttons.Where(b => b.OnClick.Any(h => h.Method.Name == nameof(MainMenuManager.BackToMainMenu))).ToList();
        Assert.Equal(pages.Length, backs.Count);
        // Both lists are sorted before comparing, so order is irrelevant. Together with the count,
        // this means one back button directly under each of the five pages.
        Assert.Equal(pages.Select(p => p!.Name).Order(), backs.Select(b => b.Object.Parent!.Name).Order());

        // Handlers tell controls apart by object name, so each name here must belong to exactly
        // one button with exactly one handler.
        foreach (var (names, handler) in new[]
                 {
                     (new[] { "Stage1", "Stage2", "Stage3", "Stage4" }, nameof(MainMenuManager.PlayButton)),
                     (new[] { "Easy", "Medium", "Hard" }, nameof(MainMenuManager.DifficultyMode)),
                     (new[] { "MusicButt", "SoundButt" }, nameof(MainMenuManager.SoundMusic)),
                     (new[] { "Next", "Prev" }, nameof(MainMenuManager.OptionSwitch)),
                 })
            foreach (var name in names)
                Assert.Equal(handler, Assert.Single(buttons, b => b.Object.Name == name).OnClick.Single().Method.Name);

        Assert.Equal(4, menu.StagesHighScore.Count);
        // Rows are numbered from 0, so row 2 is stage three, whose score labels sit at children 3
        // to 5 instead of 1 to 3.
        for (int row = 0; row < 4; row++)
            foreach (var child in row == 2 ? new[] { 3, 4, 5 } : new[] { 1, 2, 3 })
                Assert.NotNull(menu.StagesHighScore[row].GetChild(child).GetComponent<TextLabel>());
        Assert.NotNull(menu.LoadingBar!.GetChild(0).GetComponent<Slider>());
        Assert.All(new[] { "InitalCamPos", "PlayScreenPos", "OptionScreenPos", "HighScreenPos", "HelpScreenPos" }, n => Assert.NotNull(m.Runtime.FindByName(n)));
        Assert.NotNull(m.God.Object.GetComponent<AudioPlayer>());
        Assert.All(new[] { m.God.Click1, m.God.Click2, m.God.ExplosionSound, m.God.TurretSound }, Assert.NotNull);
        Assert.True(m.MenuMusic.Clip!.IsMusic && m.MenuMusic.Loop && m.MenuMusic.PlayWhenWoken);
    }

    [Fact]
    public void From_the_menu_to_stage_three_on_hard_and_back_to_one_controller()
    {
        using var m = new MenuWorld();
        // Held from before the first load, so the later Same checks compare against the very
        // object the menu started with.
        var kept = m.God;
        m.Open("Play");
        m.W.Press("Stage3");
        m.W.Press("Hard");
        m.W.Frames(4);

        Assert.Equal(3, m.Runtime.Scenes.ActiveIndex);
        Assert.NotNull(m.Runtime.FindByName("Stage3Ground"));
        Assert.Same(kept, m.God);
        Assert.Equal((3, 3, true), (kept.StageNumber, kept.LevelMode, kept.DifficultySet));

        m.Runtime.Scenes.Load(0);
        // Reloading the menu brings in a second controller; by the end of two frames just the kept
        // one may remain.
        m.W.Frames(2);
        Assert.Single(m.Runtime.FindAllWithTag("GodCon"));
        Assert.Same(kept, m.God);
        Assert.Equal((3, 3), (kept.StageNumber, kept.LevelMode));
        // The new menu talks to the kept controller.
        m.Open("Options");
        m.W.Press("SoundButt");
        // Sound was on from the first start, so one press in the new menu must turn it off on the
        // kept controller.
        Assert.False(kept.Sound);
    }
}

public class HelpPageTests
{
    // The keys and what they do are two labels side by side: a keys line the window wrapped (the drive keys at
    // 800 x 600 and at 1280 x 720) put every action below it against the next action's keys.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_action_on_the_help_page_stands_on_the_first_line_of_its_keys_and_no_keys_line_is_too_long(bool rebound)
    {
        // The rebound set uses long names to strain the line length and leaves Repair empty to
        // exercise the unbound case. Pad names are blank, and actions not listed share Semicolon.
        var names = rebound
            ? new ControlNames((action, pad) => pad ? "" : action switch
            {
                PlayerActions.DriveForward => "Kp8 or Page up", PlayerActions.DriveBack => "Kp5 or Page down",
                PlayerActions.DriveLeft => "Kp4 or Delete", PlayerActions.DriveRight => "Kp6 or End",
                PlayerActions.ZoomIn => "Mouse side or Right bracket", PlayerActions.ZoomOut => "Mouse extra or Left bracket",
                PlayerActions.Fire => "Right control/Left control/Right alt",
                PlayerActions.Repair => "",
                _ => "Semicolon",
            })
            : ControlNames.Defaults;
        var (keys, actions) = names.HelpLines();
        var keyLines = keys.Split('\n');
        var actionLines = actions.Split('\n');
        // Both texts are split into rows, and equal counts are what lets one index address an
        // action and its keys.
        Assert.Equal(keyLines.Length, actionLines.Length);
        // The lower bound of 1 also rules out an empty keys row.
        Assert.All(keyLines, l => Assert.InRange(l.Length, 1, ControlNames.HelpKeysLine));
        // Read row by row, each action meets the start of its own keys.
        var drive = Array.IndexOf(actionLines, "drive");
        Assert.Equal(0, drive);
        // Driving takes the first name of each pair in the order forward, left, back, right, so
        // "Kp8 or Page up" contributes Kp8.
        Assert.StartsWith(rebound ? "Kp8/Kp4/Kp5/Kp6" : "W/A/S/D", keyLines[drive]);
        int zoom = Array.IndexOf(actionLines, "zoom the scope");
        // Compares just the beginning, because the keys may run on beyond it; the point is that
        // the action's row is where its keys start.
        Assert.StartsWith(rebound ? "Mouse side" : "Wheel up", keyLines[zoom]);
        int repair = Array.IndexOf(actionLines, "use a health pack");
        // An action without a key shows "(unbound)" in place of a blank, which keeps its row
        // filled.
        Assert.Equal(rebound ? "(unbound)" : "H", keyLines[repair]);
        Assert.Equal(rebound ? "Semicolon" : "Esc or P", keyLines[Array.IndexOf(actionLines, "pause, or back")]);
    }
}

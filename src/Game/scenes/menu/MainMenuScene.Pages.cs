/*
 * Builds each menu page as a tree of nodes, labels, panels and controls, and wires the controls to
 * methods of the MainMenuManager passed in. Page supplies the common frame, hidden at first, for
 * stage selection, options, high scores and help; the base and main page start visible. Where the
 * manager must change something later, the builder stores the label, image or row in one of its
 * fields or lists. Some object names and child positions are part of that agreement, so keep them
 * when rearranging a page. Stage titles, goals, briefings and colours are matched by stage index
 * from 0 to 3.
 */
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

// The menu's pages: the main page, stage selection and difficulty, options, high scores, help, the quit
// panel and the loading bar.
public static partial class MainMenuScene
{
    /// <summary>
    /// Holds just the shade and the title texts and has no controls.
    /// </summary>
    private static SceneObject BuildMenuBase()
    {
        var page = Node("MenuBase", r => r.Stretch());
        var shade = page.Add(Node("Shade", r => LeftEdge(r, 620)));
        // The shade stretches to its strip, whatever the screen's shape, and takes no hits, so it
        // cannot swallow clicks meant for the buttons over the same area.
        shade.AddComponent(new Image { Sprite = ShadeSprite, PreserveAspect = false, TouchHitTesting = false });
        page.Add(Label("Title", "FERROWIND", TitleSize, TextAlign.Left, Ink, bold: true, r => Place(r, 0, 1, 72, -56, 640, 90)));
        page.Add(Panel("Rule", Accent, r => Place(r, 0, 1, 76, -150, 132, 5), hitTest: false));
        page.Add(Label("Tagline", "Tank combat in four stages", BodySize + 2, TextAlign.Left, Muted, bold: false, r => Place(r, 0, 1, 76, -164, 640, 32)));
        return page;
    }

    private static SceneObject BuildMainPage(MainMenuManager menu)
    {
        var page = Node("MainPage", r => r.Stretch());
        (string Name, string Text, Action Handler)[] buttons =
        {
            ("Play", "Play", menu.PlayButtonOption),
            ("Options", "Options", menu.OptionButton),
            ("HighScores", "High scores", menu.HighScoreButton),
            ("Help", "Help", menu.HelpButton),
            ("Share", "Share", menu.ShareApp),
            ("Quit", "Quit", menu.QuitButton),
        };
        // Six buttons of height 56 go down in steps of 68, from 118 to -222 around the middle of
        // the left edge. The first alone gets the primary colour.
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, text, handler) = buttons[i];
            // The layout lambda captures the loop's shared i, so it has to run while the button is
            // being made, not later.
            page.Add(Control(name, text, handler, i == 0 ? PrimaryColor : ButtonColor, r => Place(r, 0, 0.5f, 76, 118 - i * 68, 330, 56), TextAlign.Left));
        }
        return page;
    }

    /// <summary>A page: a framed panel in the middle of the screen with a heading, a line under it and a back button.</summary>
    private static SceneObject Page(string name, string heading, string subheading, float width, float height, MainMenuManager menu)
    {
        // The frame sits 24 above the middle of the screen. Heading and subheading hang from its
        // top edge and Back from its bottom edge, so callers can choose the height freely.
        var page = Panel(name, PanelColor, r => Place(r, 0.5f, 0.5f, 0, 24, width, height), radius: 14);
        page.SetActive(false);
        page.Add(Label("Heading", heading, HeadingSize, TextAlign.Left, Ink, bold: true, r => Place(r, 0, 1, 40, -26, width - 80, 52)));
        page.Add(Panel("Rule", Accent, r => Place(r, 0, 1, 42, -84, 96, 4), hitTest: false));
        // Help passes an empty subheading and gets no label at all.
        if (subheading.Length > 0)
            page.Add(Label("Subheading", subheading, BodySize, TextAlign.Left, Muted, bold: false, r => Place(r, 0, 1, 40, -96, width - 80, 30)));
        // Closes the page that holds it: it stays a direct child of the page.
        page.Add(Control("Back", "Back", menu.BackToMainMenu, ButtonColor, r => Place(r, 0, 0, 32, 26, 190, 52)));
        return page;
    }

    private static SceneObject BuildStagePage(MainMenuManager menu)
    {
        var page = Page("LevelSelector", "Choose a stage", "Pick a mission, then a difficulty.", PageWidth, 540, menu);
        for (int i = 0; i < 4; i++)
        {
            var (title, goal) = Stages[i];
            int n = i + 1;
            // Centres fall at -312, -104, 104 and 312, symmetrical about the page's middle, with
            // 12 between cards 196 wide.
            float x = -312 + i * 208;
            // The four cards share one handler, which gets no stage number from here. The names
            // Stage1 to Stage4 tell the cards apart, so they must keep to the order of Stages.
            var card = page.Add(Control($"Stage{n}", "", menu.PlayButton, CardColor, r => Place(r, 0.5f, 0.5f, x, -6, 196, 300)));
            card.Add(Panel("Stripe", StageColor(i), r => Place(r, 0.5f, 1, 0, 0, 196, 8), hitTest: false));
            card.Add(Label("Number", $"STAGE {n}", SmallSize, TextAlign.Center, Accent, bold: true, r => Place(r, 0.5f, 1, 0, -26, 176, 24)));
            card.Add(Label("Name", title, CardTitleSize, TextAlign.Center, Ink, bold: true, r => Place(r, 0.5f, 1, 0, -56, 184, 36)));
            card.Add(Label("Goal", goal, SmallSize, TextAlign.Center, Muted, bold: false, r => Place(r, 0.5f, 1, 0, -100, 176, 140)));
            card.Add(Label("Select", "Select  ▶", SmallSize, TextAlign.Center, Accent, bold: true, r => Place(r, 0.5f, 0, 0, 18, 176, 26)));
        }
        // Practice against patrol tanks: no stage, no difficulty, no records.
        page.Add(Control("Training", "Training ground  ▶", menu.TrainingButton, ButtonColor, r => Place(r, 1, 0, -32, 26, 330, 52)));
        return page;
    }

    /// <summary>
    /// The last arm serves stage index 3 and would also take any index outside the range. Stage
    /// cards, briefings and high score rows draw their stripes from here, so a stage keeps one
    /// colour throughout.
    /// </summary>
    private static Rgba StageColor(int i) => i switch
    {
        0 => Rgba.Hex(0x7E8B45),
        1 => Rgba.Hex(0x8FC3D9),
        2 => Rgba.Hex(0x3F76BB),
        _ => Rgba.Hex(0xB24A30),
    };

    private static SceneObject BuildDifficultyPanel(MainMenuManager menu)
    {
        // A veil far larger than the page takes the clicks meant for anything beneath while a difficulty is picked.
        var panel = Node("HardnessPanel", r => { r.Stretch(); r.Size = new Vector2(6000, 6000); });
        // This image keeps its hit testing, unlike the box drawn on it. A click on the box beside
        // a button therefore ends at the veil and does not reach the stage cards.
        panel.AddComponent(new Image { Color = new Rgba(0, 0, 0, 0.55f) });
        panel.SetActive(false);
        panel.Add(Panel("Box", ModalColor, r => Place(r, 0.5f, 0.5f, 0, 10, 560, 470), radius: 14, hitTest: false));
        var stage = panel.Add(Label("Stage", "", BodySize + 2, TextAlign.Center, Accent, bold: true, r => Place(r, 0.5f, 0.5f, 0, 212, 500, 30)));
        // The label starts empty; the manager gets hold of it here so it can show which stage was
        // picked.
        menu.HardnessStageText = stage.GetComponent<TextLabel>();
        panel.Add(Label("Heading", "Choose a difficulty", HeadingSize - 4, TextAlign.Center, Ink, bold: true, r => Place(r, 0.5f, 0.5f, 0, 170, 500, 48)));
        (string Name, string Hint)[] modes =
        {
            ("Easy", "Gentle bots, plenty of supplies"),
            ("Medium", "A fair fight"),
            ("Hard", "Fast, hard-hitting bots, few supplies"),
        };
        for (int i = 0; i < modes.Length; i++)
        {
            var (name, hint) = modes[i];
            // The three modes share one handler and differ by name. Their centres lie at 100, 16
            // and -68, above Cancel at -170.
            var b = panel.Add(Control(name, "", menu.DifficultyMode, ButtonColor, r => Place(r, 0.5f, 0.5f, 0, 100 - i * 84, 440, 70)));
            // Colours are matched to the modes by position, so DifficultyColors needs an entry for
            // each mode, in the same order.
            b.Add(Panel("Stripe", DifficultyColors[i], r => LeftEdge(r, 10), hitTest: false));
            b.Add(Label("Name", name, ButtonSize + 2, TextAlign.Left, Ink, bold: true, r => Place(r, 0, 0.5f, 30, 12, 380, 34)));
            b.Add(Label("Hint", hint, SmallSize, TextAlign.Left, Muted, bold: false, r => Place(r, 0, 0.5f, 30, -16, 380, 24)));
        }
        panel.Add(Control("Cancel", "Cancel", menu.CancelButton, ButtonColor, r => Place(r, 0.5f, 0.5f, 0, -170, 220, 52)));
        return panel;
    }

    private static SceneObject BuildOptionsPage(MainMenuManager menu)
    {
        var page = Page("OptionsPage", "Options", "Switches are saved at once.", PageWidth, 540, menu);
        (string Name, string Text, string Note)[] switches =
        {
            ("SoundButt", "Sound effects", "Clicks, shots, engines and explosions."),
            ("MusicButt", "Music", "The menu's march and each stage's music."),
        };
        for (int i = 0; i < switches.Length; i++)
        {
            var (name, text, note) = switches[i];
            // The switches sit at -148 and -260. Each note is a child of the page, not of the
            // switch, and starts 70 lower, which leaves 6 under a button 64 high.
            float y = -148 - i * 112;
            var b = page.Add(Control(name, "", menu.SoundMusic, ButtonColor, r => Place(r, 0, 1, 40, y, 340, 64)));
            b.Add(Label("Label", text, ButtonSize, TextAlign.Left, Ink, bold: false, r => Place(r, 0, 0.5f, 24, 0, 240, 36)));
            // The name decides both the icon's name and, below, the field that receives it. If
            // SoundButt were renamed only in the table, both images would go to MusicIMG and
            // SoundIMG would stay unset.
            var check = b.Add(Node(name == "SoundButt" ? "SoundIMG" : "MusicIMG", r => Place(r, 1, 0.5f, -18, 0, 40, 40)));
            var image = check.AddComponent(new Image { Sprite = CheckedSprite, TouchHitTesting = false });
            if (name == "SoundButt") menu.SoundIMG = image; else menu.MusicIMG = image;
            page.Add(Label($"{name}Note", note, SmallSize, TextAlign.Left, Muted, bold: false, r => Place(r, 0, 1, 44, y - 70, 340, 26)));
        }

        // The settings pages, one button per tab, under the switches.
        for (int i = 0; i < SettingsPanel.TabTitles.Length; i++)
        {
            var title = SettingsPanel.TabTitles[i];
            // Two columns at 40 and 212, with rows 46 apart: tab 3 lands at (212, -410).
            float x = 40 + (i % 2) * 172, y = -364 - (i / 2) * 46;
            // The buttons are appended to the manager's list, which is not cleared first, so this
            // page is meant to be built once for each manager.
            menu.SettingsButtons.Add(page.Add(Control($"Settings{title}", title, menu.SettingsButton, ButtonColor, r => Place(r, 0, 1, x, y, 166, 40))));
        }
        // The tab buttons are narrower and lower than the others, so their captions get the
        // smaller body size. A button without a Caption child is passed over.
        foreach (var b in menu.SettingsButtons)
            if (b.FindChild("Caption")?.GetComponent<TextLabel>() is { } caption) caption.FontSize = BodySize;

        const float cx = 410, cw = 450;
        page.Add(Label("CarouselHeading", "Stage briefings", CardTitleSize, TextAlign.Left, Accent, bold: true, r => Place(r, 0, 1, cx, -140, cw, 32)));
        // The four briefings all fill this node and lie on top of each other, so just one may be
        // active at a time; the first is at the start. The manager keeps the node to switch
        // between them.
        var carousel = page.Add(Node("ButtonOptions", r => Place(r, 0, 1, cx, -182, cw, 250)));
        menu.ButtonOptions = carousel;
        for (int i = 0; i < 4; i++)
        {
            var (title, goal) = Stages[i];
            var card = carousel.Add(Panel($"Briefing{i + 1}", CardColor, r => r.Stretch(), radius: 10, hitTest: false));
            card.SetActive(i == 0);
            card.Add(Panel("Stripe", StageColor(i), r => LeftEdge(r, 8), hitTest: false));
            card.Add(Label("Number", $"STAGE {i + 1} OF 4", SmallSize, TextAlign.Left, Accent, bold: true, r => Place(r, 0, 1, 28, -20, cw - 50, 24)));
            card.Add(Label("Name", title, CardTitleSize + 4, TextAlign.Left, Ink, bold: true, r => Place(r, 0, 1, 28, -46, cw - 50, 38)));
            card.Add(Label("Goal", goal, BodySize - 1, TextAlign.Left, Ink, bold: false, r => Place(r, 0, 1, 28, -90, cw - 50, 90)));
            card.Add(Label("Tip", Briefings[i], SmallSize, TextAlign.Left, Muted, bold: false, r => Place(r, 0, 1, 28, -184, cw - 50, 52)));
        }
        page.Add(Control("Prev", "◀  Prev", menu.OptionSwitch, ButtonColor, r => Place(r, 0, 1, cx, -448, 170, 52)));
        // Its left edge at 690 brings its right edge to 860, flush with the carousel. Prev and
        // Next share a handler and are told apart by name.
        page.Add(Control("Next", "Next  ▶", menu.OptionSwitch, ButtonColor, r => Place(r, 0, 1, cx + cw - 170, -448, 170, 52)));
        return page;
    }

    /// <summary>
    /// Matched to Stages by index: each stage needs its tip here, in the same order.
    /// </summary>
    private static readonly string[] Briefings =
    {
        "Tip: stay near the base; supply crates drop after every few hits.",
        "Tip: the ice is slippery; brake early and keep the gates in your sights.",
        "Tip: destroyed tanks return after a few seconds. Open the scoreboard to see who leads.",
        "Tip: clear each group before you push on; health packs and shields are your reserve.",
    };

    private static SceneObject BuildHighScorePage(MainMenuManager menu)
    {
        var page = Page("HighScorePanel", "High scores", "Best hits in one mission; for the team battle, your last battle.", PageWidth, 600, menu);
        float y = -140;
        for (int i = 0; i < 4; i++)
        {
            bool teamBattle = i == 2;
            // The third row is taller because each of its texts has four lines.
            float h = teamBattle ? 122 : 66;
            var row = page.Add(Panel($"Stage{i + 1}Row", CardColor, r => Place(r, 0, 1, 40, y, PageWidth - 80, h), radius: 8, hitTest: false));
            // The row's layout lambda reads this same y, so the step down must follow the making
            // of the row. The rows start at -140, -216, -292 and -424, and the last ends at -490,
            // above the buttons at the bottom.
            y -= h + 10;
            // Child 0 names the stage; the texts the menu fills are children 1 to 3, or 3 to 5 for the team battle.
            row.Add(Label("Stage", $"{i + 1}  {Stages[i].Title}", CardTitleSize, TextAlign.Left, Ink, bold: true, r => Place(r, 0, 1, 24, teamBattle ? -14 : -15, 280, 36)));
            if (teamBattle)
            {
                row.Add(Label("Note", "last battle: points,\nkills and deaths", SmallSize, TextAlign.Left, Muted, bold: false, r => Place(r, 0, 1, 24, -50, 280, 40)));
                // In this row the stripe goes in before the texts. With the stage name and the
                // note it fills children 0 to 2, which puts the texts at 3 to 5.
                row.Add(Panel("Stripe", StageColor(i), r => LeftEdge(r, 6), hitTest: false));
            }
            for (int d = 0; d < 3; d++)
            {
                // Difficulties count from 1 in Records and from 0 here. The zeros in the text
                // stand until the manager fills in the records.
                var word = Records.DifficultyWord(d + 1)!;
                var text = teamBattle ? $"{word} \nScore: 0\nKill: 0\nDeath: 0" : $"{word} : 0";
                float x = 310 + d * 170;
                row.Add(Label($"{word}Text", text, teamBattle ? SmallSize : BodySize + 2, TextAlign.Left, d == 2 ? Rgba.Hex(0xF0B27A) : Ink, bold: false,
                    r => Place(r, 0, 1, x, teamBattle ? -10 : -15, 165, teamBattle ? 104 : 36)));
            }
            // Added after the texts here, as child 4; any earlier and it would push them off
            // positions 1 to 3.
            if (!teamBattle)
                row.Add(Panel("Stripe", StageColor(i), r => LeftEdge(r, 6), hitTest: false));
            menu.StagesHighScore.Add(row);
        }
        for (int n = 1; n <= 4; n++)
        {
            // A copy for each turn of the loop: the click handler runs long after the loop, when n
            // itself has reached 5.
            int stage = n;
            SceneObject? watch = null;
            // The handler refers to its own button, so the variable is declared as null first and
            // is set before a click can come. Button 1 starts at 230, just clear of Back, which
            // ends at 222.
            watch = page.Add(Control($"WatchBest{stage}", $"Best run {stage}", () => ReplayControls.WatchBest(watch!, stage), ButtonColor, r => Place(r, 0, 0, 70 + stage * 160, 26, 150, 52)));
        }
        return page;
    }

    private static SceneObject BuildHelpPage(MainMenuManager menu)
    {
        var page = Page("HelpPanel", "Help", "", PageWidth, 600, menu);
        page.Add(Label("ControlsHeading", "Controls", CardTitleSize, TextAlign.Left, Accent, bold: true, r => Place(r, 0, 1, 40, -108, 380, 32)));
        // The texts are the first bindings' until the page opens and the menu names the keys bound now.
        var (keys, actions) = ControlNames.Defaults.HelpLines();
        // Keys and actions come from one call and are read across as pairs, so both labels need
        // the same top, height and font size. Their text components go to the manager for later
        // rewriting.
        menu.HelpKeys = page.Add(Label("Keys", keys, SmallSize, TextAlign.Left, Ink, bold: true, r => Place(r, 0, 1, 40, -140, 250, 226))).GetComponent<TextLabel>();
        menu.HelpActions = page.Add(Label("Actions", actions, SmallSize, TextAlign.Left, Muted, bold: false, r => Place(r, 0, 1, 292, -140, 150, 226))).GetComponent<TextLabel>();
        page.Add(Label("PadHeading", "Gamepad", BodySize, TextAlign.Left, Accent, bold: true, r => Place(r, 0, 1, 40, -384, 380, 28)));
        menu.HelpPad = page.Add(Label("Pad", ControlNames.Defaults.PadLine(),
            SmallSize, TextAlign.Left, Muted, bold: false, r => Place(r, 0, 1, 40, -412, 400, 90))).GetComponent<TextLabel>();

        // The goals take the width left over to the right of the controls, less a margin of 40.
        const float gx = 450, gw = PageWidth - gx - 40;
        page.Add(Label("GoalsHeading", "Stage goals", CardTitleSize, TextAlign.Left, Accent, bold: true, r => Place(r, 0, 1, gx, -108, gw, 32)));
        for (int i = 0; i < 4; i++)
        {
            var (title, goal) = Stages[i];
            // Steps of 100 hold a title of 28 and a goal of 66. The fourth goal ends at -540,
            // within the page's 600.
            float y = -146 - i * 100;
            page.Add(Label($"Goal{i + 1}Title", $"{i + 1}  {title}", BodySize, TextAlign.Left, Ink, bold: true, r => Place(r, 0, 1, gx, y, gw, 28)));
            page.Add(Label($"Goal{i + 1}", goal, SmallSize, TextAlign.Left, Muted, bold: false, r => Place(r, 0, 1, gx + 22, y - 28, gw - 22, 66)));
        }
        return page;
    }

    private static SceneObject BuildQuitPanel(MainMenuManager menu)
    {
        var panel = Panel("QuitPanel", ModalColor, r => Place(r, 0.5f, 0.5f, 0, 0, 560, 270), radius: 14);
        panel.SetActive(false);
        panel.Add(Label("Question", "Leave Ferrowind?", HeadingSize - 4, TextAlign.Center, Ink, bold: true, r => Place(r, 0.5f, 1, 0, -34, 500, 48)));
        panel.Add(Label("Note", "Your switches and records are saved.", BodySize, TextAlign.Center, Muted, bold: false, r => Place(r, 0.5f, 1, 0, -92, 500, 30)));
        panel.Add(Control("QuitGame", "Quit", menu.QuitGame, DangerColor, r => Place(r, 0.5f, 0, -120, 34, 210, 56)));
        // Uses the same handler as the pages' Back button and, like it, is a direct child of the
        // panel it closes. Centres at -120 and 120 leave 30 between the two buttons.
        panel.Add(Control("Back", "Back", menu.BackToMainMenu, ButtonColor, r => Place(r, 0.5f, 0, 120, 34, 210, 56)));
        return panel;
    }

    private static SceneObject BuildLoadingBar()
    {
        var bar = Node("LoadingBar", r => r.Stretch());
        // Covers the whole screen and, unlike the shade on the base page, does not give up hit
        // testing.
        bar.AddComponent(new Image { Color = new Rgba(0.02f, 0.03f, 0.04f, 0.72f) });
        bar.SetActive(false);
        // Child 0 carries the slider the menu fills.
        var slider = bar.Add(Node("Bar", r => Place(r, 0.5f, 0, 0, 150, 720, 18)));
        // The slider must be added before the label, so that its node stays the first child.
        slider.AddComponent(new Slider { Fill = Accent, Back = new Rgba(1, 1, 1, 0.12f) });
        bar.Add(Label("Loading", "Loading…", HeadingSize - 6, TextAlign.Center, Ink, bold: true, r => Place(r, 0.5f, 0, 0, 190, 720, 44)));
        return bar;
    }
}

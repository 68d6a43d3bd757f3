/*
 * Builds the team battle's screens and keeps references to the parts that StageThreeScene hands on
 * to the manager, the scoreboard and the intro. Build comes first, while those three do not exist
 * yet, so it records each button together with a function that will pick its handler. Once they
 * are created the scene calls Bind, which connects the buttons. The scoreboard's rows and the
 * result's verdict are reached by child index, so the order in which children are added matters.
 * PointsReadout stands apart from this: it copies the tank's score onto a label of the stage
 * interface.
 */
using static Ferrowind.Game.HudKit;

namespace Ferrowind.Game;

/// <summary>
/// The team battle's own screens: the intro's title and start button; the "PlayerCanvas" with the
/// battle clock, the scoreboard control and the scoreboard of both teams; the pause panel (inside the
/// stage interface's panels) and the result panel.
/// </summary>
internal sealed class StageThreeHud
{
    /// <summary>
    /// StageThreeScene also uses this as the number of start points per side and puts the player at
    /// the last one, index 6. Seven rows of 44 take 308 under a header space of 46, so 354 of the
    /// column's 400; eight would still fit (398), nine would not (442).
    /// </summary>
    public const int RowsPerTeam = 7;

    /// <summary>
    /// The null! only quiets the compiler: Build and its helpers assign this and the other public
    /// fields before the object is returned.
    /// </summary>
    public SceneObject IntroRoot = null!;
    public SceneObject SequenceText = null!;
    public SceneObject PlayButton = null!;
    public SceneObject PlayerCanvas = null!;
    public TextLabel TimerText = null!;
    public TextLabel HitsText = null!;
    public SceneObject StageTimer = null!;
    public Button LeaderboardButton = null!;
    public SceneObject ScoreBoardGO = null!;
    /// <summary>
    /// The holder of the rows, not the whole column with its header, so that child index and row
    /// index agree.
    /// </summary>
    public SceneObject TeamInfo = null!;
    public SceneObject EnemyInfo = null!;
    public SceneObject PausePanel = null!;
    public TextLabel PauseGoal = null!;
    public SceneObject MenuPanel = null!;
    /// <summary>
    /// Each function is offered all three targets and returns a method of the one its button needs.
    /// Build fills the list and Bind reads it.
    /// </summary>
    private readonly List<(Button Button, Func<StageManagerIII, StartSequence, ScoreScript, Action> Handler)> bindings = new();

    private static readonly Rgba Muted = Rgba.Hex(0xB8C2CC);
    private static readonly Rgba Accent = Rgba.Hex(0xE38B2C);
    private static readonly Rgba Calm = Palette.TeamBlue;
    private static readonly Rgba Slate = new(0.08f, 0.1f, 0.13f, 0.92f);
    private static readonly Rgba Plate = new(0.05f, 0.07f, 0.1f, 0.6f);
    private static readonly Rgba Blue = Rgba.Hex(0x5AA2F0);
    private static readonly Rgba Red = Rgba.Hex(0xE86A50);

    /// <summary>Builds the screens; <paramref name="panels"/> is the stage interface's holder for stage panels.</summary>
    public static StageThreeHud Build(SceneObject panels)
    {
        var hud = new StageThreeHud();

        // ---- intro ----
        var intro = ScreenCanvas("IntroCanvas");
        hud.IntroRoot = intro;
        hud.SequenceText = IntroTitle(intro, "STAGE 3 · TEAM BATTLE",
            "Blue against red. Every hit scores by its range. Fallen tanks return.", new Rgba(0.05f, 0.07f, 0.1f, 0.55f), Rgba.Hex(0xE8D9A8));
        var play = PlayButton(intro, Accent);
        hud.PlayButton = play.Object;
        // Returns StartMission as a delegate without calling it; the mission starts on the click.
        hud.bindings.Add((play.Button, (_, i, _) => i.StartMission));

        // ---- the battle's own canvas ----
        var canvas = new SceneObject("PlayerCanvas") { Tag = "PlayerCanvas", Layer = Layers.Ui };
        canvas.AddComponent(new Canvas { Mode = CanvasMode.Screen, SortOrder = 10 });
        canvas.AddComponent(new UiRect().Stretch());
        hud.PlayerCanvas = canvas;

        // Written at mission start, never shown.
        var timerText = Node(canvas, "TimerText", new UiRect().Anchor(0, 1).At(20, -130).Sized(200, 40));
        hud.TimerText = timerText.AddComponent(new TextLabel { Text = "", FontSize = 24, Align = TextAlign.Left });
        // The gunnery's hit counter, which nothing advances in this stage: kept off screen.
        var hits = Node(canvas, "HitsText", new UiRect().Anchor(0, 1).At(20, -170).Sized(100, 30));
        hud.HitsText = hits.AddComponent(new TextLabel { Text = "0", FontSize = 20 });
        // The scene gives this label to the tank's shooting as KillText, while the counter the
        // player sees gets its text from PointsReadout.
        hits.SetActive(false);

        // The clock and the scoreboard control share a place in the interface's read-out column.
        var slot = StageInterface.Margin + StageInterface.ColumnFirstSlot;
        var clock = Node(canvas, "StageTimer", new UiRect().Anchor(0, 1).At(StageInterface.Margin, -slot).Sized(150, 56));
        clock.AddComponent(new Image { Color = Plate, CornerRadius = 12 });
        clock.AddComponent(new TextLabel { Text = "00 : 00", FontSize = 32, Bold = true, Color = Ink });
        hud.StageTimer = clock;

        // The offset of 160 is the clock's width of 150 and a gap of 10; taking the same 160 off
        // the width makes the button end at the column's edge.
        var board = MakeButton(canvas, "LeaderboardButton", new UiRect().Anchor(0, 1).At(StageInterface.Margin + 160, -slot).Sized(StageInterface.ColumnWidth - 160, 56), "SCORES", Calm, 26);
        // Starts unclickable, and nothing in this class enables it; ScoreScript receives the
        // button as LeaderboardButton.
        board.Button.Interactable = false;
        hud.LeaderboardButton = board.Button;
        hud.bindings.Add((board.Button, (_, _, s) => s.ScoreBoardToggle));

        // The board joins the canvas before the result panel, and the scene adds the pause control
        // and pause panel after both. The scene counts on the pause panel covering the board, so
        // keep it last.
        hud.ScoreBoardGO = BuildBoard(canvas, hud);
        hud.MenuPanel = BuildMenuPanel(canvas, hud);
        hud.PausePanel = BuildPausePanel(panels, hud);
        return hud;
    }

    /// <summary>
    /// Call this after Build and once all three objects exist. For Resume, for example, the
    /// recorded function receives the manager and returns its ResumeGame, which becomes the
    /// button's action.
    /// </summary>
    public void Bind(StageManagerIII manager, StartSequence intro, ScoreScript board)
    {
        foreach (var (button, handler) in bindings) button.Bind(handler(manager, intro, board));
    }

    // ------------------------------------------------------------------ scoreboard

    private const float RowHeight = 44, ColumnWidth = 430;

    private static SceneObject BuildBoard(SceneObject canvas, StageThreeHud hud)
    {
        var panel = Node(canvas, "ScoreBoard", new UiRect().Anchor(0.5f, 0.5f).At(0, -20).Sized(920, 520));
        panel.AddComponent(new Image { Color = Slate, CornerRadius = 20 });
        Label(panel, "Title", new UiRect().Anchor(0.5f, 1).At(0, -16).Sized(600, 50), "SCOREBOARD", 40, Ink, bold: true);
        // Centres 230 either side of the middle with columns 430 wide leave 30 between them and 15
        // at each edge of the 920 panel.
        hud.TeamInfo = BuildColumn(panel, "TeamInfo", "YOUR TEAM", Blue, -230);
        hud.EnemyInfo = BuildColumn(panel, "EnemyInfo", "ENEMY", Red, 230);
        // The figures are plain text, not read from the scoring code, so a change of scoring must
        // be repeated here. By this text a kill at range 80 brings 80 + 50 + 100 = 230.
        Label(panel, "Hint", new UiRect().Anchor(0.5f, 0).At(0, 14).Sized(880, 28),
            "Points: range of each hit + 50, + 100 for a kill", 20, Muted);
        // The board's own way out, so Esc (and a click) closes it where it is the topmost thing.
        var close = MakeButton(panel, "CloseButt", new UiRect().Anchor(1, 1).At(-16, -16).Sized(120, 46), "Close", Calm, 22);
        // The same toggle as the SCORES button. This button is hidden along with the panel it sits
        // in, so a click on it comes only while the board is open and therefore closes it.
        hud.bindings.Add((close.Button, (_, _, s) => s.ScoreBoardToggle));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The given name goes to the inner rows object, which is what is returned; the outer column is
    /// called name + "Column". Callers can then index rows without skipping the header.
    /// </summary>
    private static SceneObject BuildColumn(SceneObject panel, string name, string caption, Rgba colour, float x)
    {
        var column = Node(panel, name + "Column", new UiRect().Anchor(0.5f, 1).At(x, -78).Sized(ColumnWidth, 400));
        var head = Node(column, "Header", new UiRect().Anchor(0.5f, 1).At(0, 0).Sized(ColumnWidth, 40));
        // Alpha is set after the scaling, so the header is 0.95 opaque whatever Scaled does to it.
        head.AddComponent(new Image { Color = colour.Scaled(0.75f) with { A = 0.95f }, CornerRadius = 10 });
        Label(head, "Caption", new UiRect().Anchor(0, 0.5f).At(14, 0).Sized(200, 34), caption, 24, Ink, bold: true, align: TextAlign.Left);
        // The offsets -150, -80 and -24 are repeated in the rows below; move a heading and its
        // figures together.
        Label(head, "Pts", new UiRect().Anchor(1, 0.5f).At(-150, 0).Sized(80, 30), "PTS", 20, Ink, bold: true);
        Label(head, "K", new UiRect().Anchor(1, 0.5f).At(-80, 0).Sized(50, 30), "K", 20, Ink, bold: true);
        Label(head, "D", new UiRect().Anchor(1, 0.5f).At(-24, 0).Sized(50, 30), "D", 20, Ink, bold: true);

        // Child i is row i; each row's children: 0 its plate, 1 name, 2 points, 3 kills, 4 deaths.
        var rows = Node(column, name, new UiRect().Anchor(0.5f, 1).At(0, -46).Sized(ColumnWidth, RowHeight * RowsPerTeam));
        for (int i = 0; i < RowsPerTeam; i++)
        {
            // Rows step down by 44 but are 40 high, leaving a gap of 4: row 0 starts at 0, row 1
            // at -44, row 6 at -264.
            var row = Node(rows, $"Row{i}", new UiRect().Anchor(0.5f, 1).At(0, -i * RowHeight).Sized(ColumnWidth, RowHeight - 4));
            // The order of these five children fixes their indices, so anything new belongs after
            // Deaths.
            var plate = Node(row, "Plate", new UiRect().Stretch());
            plate.AddComponent(new Image { Color = i % 2 == 0 ? new Rgba(1, 1, 1, 0.07f) : new Rgba(1, 1, 1, 0.03f), CornerRadius = 8 });
            Label(row, "Name", new UiRect().Anchor(0, 0.5f).At(14, 0).Sized(230, 34), "-", 24, Ink, align: TextAlign.Left);
            Label(row, "Points", new UiRect().Anchor(1, 0.5f).At(-150, 0).Sized(80, 34), "0", 24, colour, bold: true);
            Label(row, "Kills", new UiRect().Anchor(1, 0.5f).At(-80, 0).Sized(50, 34), "0", 24, Ink);
            Label(row, "Deaths", new UiRect().Anchor(1, 0.5f).At(-24, 0).Sized(50, 34), "0", 24, Muted);
            // Hidden with its placeholder texts until activated through TeamInfo or EnemyInfo, so
            // unused rows do not show.
            row.SetActive(false);
        }
        return rows;
    }

    // ------------------------------------------------------------------ panels

    private static SceneObject BuildPausePanel(SceneObject panels, StageThreeHud hud)
    {
        // Stretching makes the dimming layer fill whatever parent it has, which matters because
        // the scene later adds this panel to PlayerCanvas.
        var panel = Node(panels, "PausePanel", new UiRect().Stretch());
        panel.AddComponent(new Image { Color = new Rgba(0, 0, 0, 0.55f) });
        var box = Node(panel, "Box", new UiRect().Anchor(0.5f, 0.5f).Sized(540, 400));
        box.AddComponent(new Image { Color = Slate, CornerRadius = 18 });
        Label(box, "Title", new UiRect().Anchor(0.5f, 1).At(0, -30).Sized(400, 60), "PAUSED", 46, Ink, bold: true);
        // The wording comes from the scene, which passes this label to StageSceneKit.Goal.
        hud.PauseGoal = GoalLine(box, new UiRect().Anchor(0.5f, 1).At(0, -92).Sized(510, 30));
        var resume = MakeButton(box, "ResumeButt", new UiRect().Anchor(0.5f, 0.5f).At(0, 30).Sized(300, 70), "Resume", Accent, 30);
        hud.bindings.Add((resume.Button, (m, _, _) => m.ResumeGame));
        var retry = MakeButton(box, "RetryButt", new UiRect().Anchor(0.5f, 0.5f).At(0, -55).Sized(300, 64), "Retry", Calm, 28);
        hud.bindings.Add((retry.Button, (m, _, _) => m.RetryGame));
        var menu = MakeButton(box, "MainMenuButt", new UiRect().Anchor(0.5f, 0).At(0, 36).Sized(300, 64), "Main menu", Calm, 28);
        hud.bindings.Add((menu.Button, (m, _, _) => m.MainMenuButt));
        ReplayControls.AddTo(panel, 118, 120, 210);
        panel.SetActive(false);
        SettingsPanel.AddOpener(box, panel, panel.Layer);
        return panel;
    }

    /// <summary>The result panel of a finished battle; its child 0 carries the verdict.</summary>
    private static SceneObject BuildMenuPanel(SceneObject canvas, StageThreeHud hud)
    {
        var panel = Node(canvas, "MenuPanel", new UiRect().Anchor(0.5f, 0.5f).Sized(520, 300));
        // Added before the buttons so that it is child 0. The Image that follows is a component of
        // the panel and takes no child index.
        Label(panel, "Verdict", new UiRect().Anchor(0.5f, 1).At(0, -40).Sized(480, 80), "", 60, Ink, bold: true);
        panel.AddComponent(new Image { Color = Slate, CornerRadius = 20 });
        var retry = MakeButton(panel, "RetryButt", new UiRect().Anchor(0.5f, 0).At(-120, 40).Sized(210, 68), "Retry", Accent, 28);
        hud.bindings.Add((retry.Button, (m, _, _) => m.RetryGame));
        var menu = MakeButton(panel, "MainMenuButt", new UiRect().Anchor(0.5f, 0).At(120, 40).Sized(210, 68), "Main menu", Calm, 28);
        hud.bindings.Add((menu.Button, (m, _, _) => m.MainMenuButt));
        ReplayControls.AddTo(panel, 118, 120, 210);
        panel.SetActive(false);
        return panel;
    }
}

/// <summary>Shows the player's points of the team battle on a label of the interface.</summary>
public sealed class PointsReadout : Component
{
    public TankShooting? Source;

    protected override void AfterFrameStep()
    {
        // Without a source the label simply keeps the text it has.
        if (!Source.Exists()) return;
        // Looked up on the object that carries this component, so the readout must be added to the
        // label's own object; without a label it does nothing.
        var label = Object.GetComponent<TextLabel>();
        // The invariant culture writes the number the same way under every regional setting.
        if (label != null) label.Text = Source!.TotalScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

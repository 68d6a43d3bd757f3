/*
 * Opens recorded runs for watching and runs the report page that can cover the window. ReportOf
 * starts a ReportJob, UpdatePage advances it once per call, and the finished report goes to Show,
 * which turns the charts into a texture for DrawPage; ShowReport goes to Show directly. The fields
 * job and shown decide which state the page is in, and ClosePage clears both. Separately, Open
 * picks a file and OpenFile returns a viewer, or null after leaving a notice for DrawNotice. Show
 * and ClosePage load and free textures, so they need a live Raylib window.
 */
using System.Numerics;
using Ferrowind.Desktop.Ui;
using Ferrowind.Engine;
using Ferrowind.Game;
using Raylib_cs;

namespace Ferrowind.Desktop.Replay;

/// <summary>The window's way to the replays: opens the one the player asked for, and says so plainly when it cannot.</summary>
public sealed class ReplayShelf
{
    private readonly LaunchOptions options;
    private readonly DebugLog log;
    private string? notice;
    /// <summary>
    /// Time at which the notice was first drawn, or negative while it has not been drawn yet.
    /// </summary>
    private double noticeSince = -1;

    public ReplayShelf(LaunchOptions options, DebugLog log)
    {
        this.options = options;
        this.log = log;
    }

    /// <summary>
    /// While this is set the page shows progress only, even if an earlier report is still held in
    /// shown.
    /// </summary>
    private ReportJob? job;
    private string jobTitle = "";
    private MissionReport? shown;
    private string shownTitle = "";
    /// <summary>
    /// Owned here: Show loads it and ClosePage must unload it, since Raylib textures are not freed
    /// by the garbage collector.
    /// </summary>
    private Texture2D? picture;
    private string? savedTo;
    private readonly List<(Rectangle Box, string Label, Action Act)> pageButtons = new();

    /// <summary>The report page is up (or being gathered): it takes the window's input.</summary>
    public bool PageOpen => job != null || shown != null;

    /// <summary>Shows the report of the mission just played.</summary>
    public void ShowReport(MissionReport? report, string title)
    {
        if (report == null) { Tell("There is no report of a mission yet."); return; }
        Show(report, title);
    }

    /// <summary>Gathers the report of a replayed mission by running it again unseen, then shows it.</summary>
    public void ReportOf(ReplayData data, string title)
    {
        // A second request drops the job still running. A report already shown stays until the new
        // one is ready, but Escape during the gathering closes both.
        job?.Dispose();
        job = new ReportJob(data, options.DataDir);
        jobTitle = title;
    }

    /// <summary>
    /// Closing first frees the previous texture and any running job; it must come before the
    /// assignments, because ClosePage also clears shown.
    /// </summary>
    private void Show(MissionReport report, string title)
    {
        ClosePage();
        shown = report;
        shownTitle = title;
        var png = ReportCharts.Png(report, title);
        var img = Raylib.LoadImageFromMemory(".png", png);
        // The texture is uploaded to the graphics card, so the image in main memory can be freed
        // right after. Bilinear filtering keeps the charts readable when DrawPage scales them to
        // the window.
        picture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(picture.Value, TextureFilter.Bilinear);
    }

    public void CloseReport() => ClosePage();

    /// <summary>
    /// Returns the page to its closed state from any other; calling it when nothing is open does
    /// nothing.
    /// </summary>
    private void ClosePage()
    {
        if (picture is { } t) Raylib.UnloadTexture(t);
        picture = null;
        shown = null;
        savedTo = null;
        job?.Dispose();
        job = null;
    }

    public void UpdatePage(int w, int h)
    {
        if (job != null)
        {
            // Checked before Advance, so that cancelling does not first run another piece of the
            // job.
            if (Raylib.IsKeyPressed(KeyboardKey.Escape)) { ClosePage(); return; }
            if (job.Advance())
            {
                // The report is taken before the job is disposed, and job is cleared before Show,
                // whose ClosePage would otherwise dispose it a second time.
                var report = job.Report;
                job.Dispose();
                job = null;
                Show(report, jobTitle);
            }
            return;
        }
        if (shown == null) return;
        // The boxes are laid out for the current window size before the click is tested against
        // them.
        LayoutPage(w, h);
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) { ClosePage(); return; }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            var mouse = Raylib.GetMousePosition();
            // Runs over a copy, so an action may change pageButtons, and stops at the first hit,
            // so one click presses one button.
            foreach (var (box, _, act) in pageButtons.ToList())
                if (Raylib.CheckCollisionPointRec(mouse, box)) { act(); break; }
        }
    }

    /// <summary>
    /// Places both buttons around the middle with a gap of 20 units. At scale 1 in a 1280 x 720
    /// window they span x 400 to 630 and 650 to 880, from y 658 to 704.
    /// </summary>
    private void LayoutPage(int w, int h)
    {
        float s = UiLayout.Scale(w, h);
        pageButtons.Clear();
        float bw = 230 * s, bh = 46 * s, y = h - 62 * s;
        pageButtons.Add((new Rectangle(w * 0.5f - bw - 10 * s, y, bw, bh), "Save PNG and CSV", Save));
        pageButtons.Add((new Rectangle(w * 0.5f + 10 * s, y, bw, bh), "Close", ClosePage));
    }

    /// <summary>
    /// Failures to write become the message in savedTo, which DrawPage shows at the foot of the
    /// page just like a success; exceptions of other kinds go on to the caller.
    /// </summary>
    private void Save()
    {
        if (shown == null) return;
        var folder = Replays.Folder(options);
        var name = $"report-{DateTime.UtcNow:yyyyMMdd-HHmmss}-stage{shown.Stage}-d{shown.Difficulty}";
        try
        {
            var (png, _) = ReportCharts.Save(shown, shownTitle, folder, name);
            savedTo = $"Saved {Path.GetFileName(png)} and its .csv in {folder}";
            log.Write($"report: written to {Path.Combine(folder, name)}.png and .csv");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            savedTo = $"The report could not be saved: {e.Message}";
            log.Write($"report: {savedTo}");
        }
    }

    /// <summary>The report page over everything: the charts, fitted to the window, and its buttons.</summary>
    public void DrawPage(Fonts fonts, int w, int h)
    {
        if (!PageOpen) return;
        float s = UiLayout.Scale(w, h);
        Raylib.DrawRectangle(0, 0, w, h, new Color(8, 12, 18, 235));
        if (job != null)
        {
            HostWidgets.ProgressBox(fonts, "Gathering the report from the replay...", (float)job.Progress, w, h, new Color(20, 28, 38, 255));
            return;
        }
        if (picture is not { } tex) return;
        LayoutPage(w, h);
        float room = h - 84 * s;
        // The smaller ratio keeps the whole picture visible in its own proportions. For 1500 x 900
        // in a 1280 x 720 window at scale 1 the ratios are 0.837 and 0.707, so it is drawn 1060 x
        // 636, clear of the buttons below.
        float scale = MathF.Min((w - 24 * s) / tex.Width, room / tex.Height);
        var dest = new Rectangle((w - tex.Width * scale) / 2, 10 * s + (room - tex.Height * scale) / 2, tex.Width * scale, tex.Height * scale);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0, Color.White);
        var mouse = Raylib.GetMousePosition();
        foreach (var (box, label, _) in pageButtons)
            HostWidgets.LabelButton(fonts, box, label, mouse, 10 * s, 20 * s, new Color(44, 60, 78, 255), new Color(70, 96, 124, 255));
        if (savedTo != null) fonts.Draw(savedTo, new Vector2(24 * s, h - 22 * s), 14 * s, new Color(242, 193, 78, 255));
    }

    /// <summary>
    /// Turns the request into a path and hands it to OpenFile. Null means that no viewer was made
    /// and a notice is waiting; a missing keeper counts as no replay kept.
    /// </summary>
    public ReplayViewer? Open(ReplayRequest ask, ReplayKeeper? keeper, Fonts fonts, bool softwareGl)
    {
        string? path = ask.Ask switch
        {
            ReplayAsk.WatchLastMission => keeper?.LastMission,
            ReplayAsk.WatchBest => BestOf(ask.Stage, ask.Difficulty),
            _ => null,
        };
        if (path == null)
        {
            Tell(ask.Ask == ReplayAsk.WatchBest ? "No best run of that stage and difficulty has been kept yet." : "No replay of this mission was kept.");
            return null;
        }
        string title = ask.Ask == ReplayAsk.WatchBest ? "best run" : "this mission";
        return OpenFile(path, title, fonts, softwareGl);
    }

    /// <summary>The best run of the stage at the difficulty, or with difficulty 0 at the hardest that has one.</summary>
    private string? BestOf(int stage, int difficulty)
    {
        var folder = Replays.Folder(options);
        if (difficulty > 0) return ReplayKeeper.BestRun(folder, stage, difficulty);
        // Tries 3, then 2, then 1, and takes the first that has a run.
        for (int d = 3; d >= 1; d--)
            if (ReplayKeeper.BestRun(folder, stage, d) is { } path) return path;
        return null;
    }

    /// <summary>
    /// The caller owns the returned viewer and must dispose it, which also disposes its clock. A
    /// ReplayFileException, such as the refusal of another game version, is reported to the error
    /// stream, the log and the player, and gives null. An empty title is replaced by the file's
    /// name.
    /// </summary>
    public ReplayViewer? OpenFile(string path, string title, Fonts fonts, bool softwareGl)
    {
        ReplayData data;
        try { data = Replays.Open(path); }
        catch (ReplayFileException e)
        {
            var message = $"cannot play the replay '{Path.GetFileName(path)}': {e.Message}";
            Console.Error.WriteLine($"Ferrowind: {message}");
            log.Write($"replay: {message}");
            Tell($"This replay cannot be played: {e.Message}.");
            return null;
        }
        var h = data.Header;
        if (title.Length == 0) title = Path.GetFileNameWithoutExtension(path);
        var clock = ReplayViewer.Watch(data, options.DataDir);
        if (options.ReplaySpeed is double speed) clock.SetSpeed(speed);
        var viewer = new ReplayViewer(clock, $"{title} - stage {h.Stage}, {Records.DifficultyWord(h.Difficulty) ?? "-"}", fonts, options.Shadows, softwareGl)
        {
            StartFree = options.FreeCamera,
        };
        return viewer;
    }

    private void Tell(string text)
    {
        notice = text;
        // Tell has no clock at hand, so the time is left open and the next DrawNotice starts it; a
        // new notice therefore gets its full five seconds even if it replaces an older one.
        noticeSince = -1;
    }

    /// <summary>A strip at the top for a few seconds when a replay could not be opened.</summary>
    public void DrawNotice(Fonts fonts, double now, int w, int h)
    {
        if (notice == null) return;
        if (noticeSince < 0) noticeSince = now;
        if (now - noticeSince > 5) { notice = null; return; }
        float s = UiLayout.Scale(w, h), px = 18 * s;
        var size = fonts.Measure(notice, px);
        var box = new Rectangle(w * 0.5f - size.X / 2 - 16 * s, 54 * s, size.X + 32 * s, px + 16 * s);
        UiRenderer.Panel(box, 8 * s, new Color(120, 20, 20, 220));
        fonts.Draw(notice, new Vector2(box.X + 16 * s, box.Y + 8 * s), px, Color.White);
    }
}

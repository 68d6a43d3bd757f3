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
    private double noticeSince = -1;

    public ReplayShelf(LaunchOptions options, DebugLog log)
    {
        this.options = options;
        this.log = log;
    }

    public ReplayViewer? Open(ReplayRequest ask, ReplayKeeper? keeper, Fonts fonts, bool softwareGl)
    {
        string? path = ask.Ask switch
        {
            ReplayAsk.WatchLastMission => keeper?.LastMission,
            ReplayAsk.WatchBest => ReplayKeeper.BestRun(Replays.Folder(options), ask.Stage, ask.Difficulty),
            _ => null,
        };
        if (path == null)
        {
            Tell(ask.Ask == ReplayAsk.WatchBest ? "No best run of that stage and difficulty has been kept yet." : "No replay of this mission was kept.");
            return null;
        }
        string title = ask.Ask == ReplayAsk.WatchBest ? $"best run, stage {ask.Stage}" : "this mission";
        return OpenFile(path, title, fonts, softwareGl);
    }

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
        var clock = new ReplayClock(data, options.DataDir);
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
        noticeSince = -1;
    }

    /// <summary>A strip at the top for a few seconds when a replay could not be opened.</summary>
    public void DrawNotice(Fonts fonts, double now, int w, int h)
    {
        if (notice == null) return;
        if (noticeSince < 0) noticeSince = now;
        if (now - noticeSince > 5) { notice = null; return; }
        float s = h / 720f, px = 18 * s;
        var size = fonts.Measure(notice, px);
        var box = new Rectangle(w * 0.5f - size.X / 2 - 16 * s, 54 * s, size.X + 32 * s, px + 16 * s);
        UiRenderer.Panel(box, 8 * s, new Color(120, 20, 20, 220));
        fonts.Draw(notice, new Vector2(box.X + 16 * s, box.Y + 8 * s), px, Color.White);
    }
}

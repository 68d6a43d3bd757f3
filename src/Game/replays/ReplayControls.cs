using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>The result panel's way to the mission's replay and its after-action report.</summary>
internal static class ReplayControls
{
    public const string WatchName = "WatchReplayButt", ReportName = "ReportButt";
    private static readonly Rgba Colour = Rgba.Hex(0x3B4A5C);

    /// <summary>A row of "Watch replay" and "Report" on a result panel, <paramref name="y"/> above its bottom edge.</summary>
    public static void AddTo(SceneObject panel, float y, float halfGap = 130, float width = 230)
    {
        var watch = HudKit.MakeButton(panel, WatchName, new UiRect().Anchor(0.5f, 0).At(-halfGap, y).Sized(width, 50), "Watch replay", Colour, 24);
        watch.Button.Bind(() => Ask(watch.Object, new ReplayRequest(ReplayAsk.WatchLastMission)));
        var report = HudKit.MakeButton(panel, ReportName, new UiRect().Anchor(0.5f, 0).At(halfGap, y).Sized(width, 50), "Report", Colour, 24);
        report.Button.Bind(() => Ask(report.Object, new ReplayRequest(ReplayAsk.ShowReport)));
    }

    /// <summary>The high-score page's way to a stage's best run (the hardest difficulty that has one).</summary>
    public static void WatchBest(SceneObject control, int stage) => Ask(control, new ReplayRequest(ReplayAsk.WatchBest, stage, 0));

    private static void Ask(SceneObject control, ReplayRequest request)
    {
        if (control.Runtime is { } runtime) ReplayDesk.For(runtime).Ask(request);
    }
}

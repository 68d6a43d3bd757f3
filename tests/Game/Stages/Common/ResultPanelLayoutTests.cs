using Ferrowind.Desktop.Ui;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

/// <summary>
/// The result panel each stage shows at a mission's end, laid out as the window lays it out for drawing and
/// hit-testing: its texts and buttons must neither cover one another nor leave the panel or the window.
/// </summary>
public class ResultPanelLayoutTests
{
    public static TheoryData<int, int, int> Cases()
    {
        var cases = new TheoryData<int, int, int>();
        foreach (var stage in new[] { 1, 2, 3, 4 })
            foreach (var (w, h) in new[] { (720, 1000), (1000, 1000), (800, 600), (1280, 720), (2560, 1080) }) // upright, square, 4:3, 16:9, 21:9
                cases.Add(stage, w, h);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Result_panel_texts_and_buttons_do_not_overlap(int stage, int width, int height)
    {
        using var world = new TestWorld();
        var (root, panel) = Build(stage);
        world.Add(root);
        panel.SetActive(true);
        // The words are written when the mission ends; the longest the goal components write, so the test sees them drawn.
        foreach (var label in panel.GetComponentsInChildren<TextLabel>())
            if (label.Text.Length == 0) label.Text = label.Object.Name == "Verdict" ? "YOU LOSE" : "Base lost · 1:18 held · 1 hit";

        var nodes = UiLayout.Collect(world.Runtime, width, height);
        var panelBox = nodes.Single(n => n.Object == panel).Box;
        var screen = UiLayout.ScreenBox(width, height);
        // A button's own label sits on the button: the button stands for both.
        var widgets = nodes.Where(n => Under(n.Object, panel) && n.Object != panel
                                      && (n.Object.GetComponent<Button>() != null
                                          || n.Object.GetComponent<TextLabel>() != null && n.Parent?.Object.GetComponent<Button>() == null))
                           .ToList();
        Assert.Contains(widgets, n => n.Object.Name == ReplayControls.WatchName);
        Assert.Contains(widgets, n => n.Object.Name == ReplayControls.ReportName);

        // The panel that carries the picture (stage one's is the panel itself; two and four dim the field behind it).
        var picture = stage is 2 or 4 ? nodes.Single(n => n.Object.Name == "ResultPicture").Box : panelBox;
        Assert.True(Inside(picture, screen), $"the panel {picture} leaves the window {screen}");
        var faults = new List<string>();
        for (int i = 0; i < widgets.Count; i++)
        {
            if (!Inside(widgets[i].Box, picture)) faults.Add($"{Name(widgets[i])} {widgets[i].Box} leaves the panel {picture}");
            for (int j = i + 1; j < widgets.Count; j++)
                if (Overlap(widgets[i].Box, widgets[j].Box)) faults.Add($"{Name(widgets[i])} {widgets[i].Box} covers {Name(widgets[j])} {widgets[j].Box}");
        }
        // Nor may a band across the panel, from the buttons up to the numbers, stand empty: each row follows the one
        // below within a row's height.
        var rows = widgets.Select(n => (Low: n.Box.Y, High: n.Box.Top)).OrderBy(r => r.Low).ToList();
        float reached = rows[0].High;
        foreach (var (low, high) in rows.Skip(1))
        {
            if (low - reached > LargestGap) faults.Add($"an empty strip across the panel from {reached} to {low}");
            reached = Math.Max(reached, high);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private const float LargestGap = 40;

    private static (SceneObject Root, SceneObject Panel) Build(int stage)
    {
        switch (stage)
        {
            case 1: { var h = StageOneHud.Build(); return (h.Root, h.GameOverPanel); }
            case 2: { var h = StageTwoHud.Build(100); return (h.Root, h.GameOverCanvas); }
            case 3: { var h = StageThreeHud.Build(HudKit.ScreenCanvas("Panels")); return (h.PlayerCanvas, h.MenuPanel); }
            default: { var h = StageFourHud.Build(); return (h.Root, h.GameOverCanvas); }
        }
    }

    private static bool Under(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    private static string Name(UiNode n) => n.Parent is { } p && n.Object.Name == "Caption" ? p.Object.Name + "/Caption" : n.Object.Name;

    // Edges that only touch do not cover anything.
    private static bool Overlap(UiBox a, UiBox b) => a.X < b.Right && b.X < a.Right && a.Y < b.Top && b.Y < a.Top;

    private static bool Inside(UiBox inner, UiBox outer) =>
        inner.X >= outer.X && inner.Right <= outer.Right && inner.Y >= outer.Y && inner.Top <= outer.Top;
}

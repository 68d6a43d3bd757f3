/*
 * Lays out the replay viewer's control bar for several window shapes and interface scales, and
 * checks that the buttons and time line stay inside the bar, do not overlap and leave the time
 * line long enough to use.
 */
using Ferrowind.Desktop.Replay;
using Ferrowind.Desktop.Ui;
using Raylib_cs;

namespace Ferrowind.Tests.Desktop;

/// <summary>The replay viewer's bar of controls, placed as the window places it, in windows of every shape.</summary>
public class ReplayBarTests
{
    [Theory]
    [InlineData(800, 600, 1f)]
    [InlineData(800, 600, 1.1f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.1f)]
    [InlineData(2560, 1080, 1f)]
    [InlineData(1000, 1000, 1f)]
    [InlineData(720, 1000, 1.1f)]
    [InlineData(1280, 1024, 0.8f)]
    public void Every_control_and_a_time_line_worth_seeking_on_lie_in_the_window_apart(int w, int h, float interfaceScale)
    {
        // InterfaceScale is static and PlaceBar takes only the window size, so the scale must be
        // set before the call and put back in the finally block, or later tests would inherit it.
        float before = UiLayout.InterfaceScale;
        try
        {
            UiLayout.InterfaceScale = interfaceScale;
            var bar = ReplayViewer.PlaceBar(w, h);
            float s = UiLayout.Scale(w, h);
            // The time line goes last, so in an overlap message the highest index is the time
            // line.
            var boxes = bar.Buttons.Append(bar.Timeline).ToList();
            Assert.Equal(ReplayViewer.ButtonWidths.Length, bar.Buttons.Length);
            foreach (var b in boxes)
            {
                Assert.True(b.X >= 0 && b.Y >= bar.Top && b.X + b.Width <= w && b.Y + b.Height <= h, $"{b.X},{b.Y} {b.Width}x{b.Height} leaves the bar in {w}x{h}");
            }
            for (int i = 0; i < boxes.Count; i++)
                for (int j = i + 1; j < boxes.Count; j++)
                    Assert.False(Raylib.CheckCollisionRecs(boxes[i], boxes[j]), $"boxes {i} and {j} overlap in {w}x{h}");
            // ShortestTimeline is in interface units, so it is multiplied by the scale to get
            // pixels; half a pixel is allowed for rounding.
            Assert.True(bar.Timeline.Width >= ReplayViewer.ShortestTimeline * s - 0.5f, $"the time line is {bar.Timeline.Width / s} units long in {w}x{h}");
            // The speed and times are written right of the time line, inside the window.
            Assert.True(bar.Timeline.X + bar.Timeline.Width + (ReplayViewer.ReadoutUnits - 16) * s <= w + 0.5f);
        }
        finally { UiLayout.InterfaceScale = before; }
    }
}

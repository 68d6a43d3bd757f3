using System.Numerics;
using Raylib_cs;

namespace Ferrowind.Desktop.Ui;

/// <summary>Widgets the host draws for itself, outside any scene (the replay bar, the report page): a button and a progress box.</summary>
public static class HostWidgets
{
    /// <summary>A host's own button (the replay pages' and bar's): a rounded box, lighter under the pointer, its label centred in bold.</summary>
    public static void LabelButton(Fonts fonts, Rectangle box, string label, Vector2 mouse, float radius, float px, Color idle, Color over)
    {
        UiRenderer.Panel(box, radius, Raylib.CheckCollisionPointRec(mouse, box) ? over : idle);
        var size = fonts.Measure(label, px, true);
        fonts.Draw(label, new Vector2(box.X + (box.Width - size.X) / 2, box.Y + (box.Height - size.Y) / 2), px, Color.White, true);
    }

    /// <summary>A box in the middle of the window with a line of text over a bar filled to <paramref name="progress"/> (0 to 1).</summary>
    public static void ProgressBox(Fonts fonts, string text, float progress, int w, int h, Color background)
    {
        float s = UiLayout.Scale(w, h);
        var box = new Rectangle(w * 0.5f - 220 * s, h * 0.5f - 40 * s, 440 * s, 80 * s);
        UiRenderer.Panel(box, 10 * s, background);
        fonts.Draw(text, new Vector2(box.X + 20 * s, box.Y + 12 * s), 18 * s, Color.White);
        var bar = new Rectangle(box.X + 20 * s, box.Y + 46 * s, box.Width - 40 * s, 14 * s);
        UiRenderer.Panel(bar, 6 * s, new Color(255, 255, 255, 50));
        UiRenderer.Panel(new Rectangle(bar.X, bar.Y, bar.Width * progress, bar.Height), 6 * s, new Color(92, 200, 240, 255));
    }
}

using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

// The look every page of the menu shares: its type scale and palette, the widgets the pages are built
// from, and the sprites it paints for itself.
public static partial class MainMenuScene
{
    // One type scale and one palette for every page.
    /// <summary>Pages fit a 4:3 window (960 units wide) with a margin.</summary>
    private const float PageWidth = 900;
    private const float TitleSize = 76, HeadingSize = 40, ButtonSize = 26, CardTitleSize = 24, BodySize = 20, SmallSize = 17;
    private static readonly Rgba Ink = Rgba.Hex(0xF1EBDD);
    private static readonly Rgba Muted = Rgba.Hex(0xB9B2A2);
    private static readonly Rgba Accent = Rgba.Hex(0xE59A2F);
    private static readonly Rgba PanelColor = new(0.055f, 0.07f, 0.085f, 0.86f);
    private static readonly Rgba ModalColor = new(0.085f, 0.1f, 0.12f, 0.98f);
    private static readonly Rgba CardColor = new(0.13f, 0.155f, 0.18f, 0.96f);
    private static readonly Rgba ButtonColor = new(0.17f, 0.205f, 0.235f, 0.96f);
    private static readonly Rgba PrimaryColor = Rgba.Hex(0xC9741C);
    private static readonly Rgba DangerColor = Rgba.Hex(0xA8382A);
    private static readonly Rgba[] DifficultyColors = { Rgba.Hex(0x4E9A4A), Rgba.Hex(0xD08A22), Rgba.Hex(0xB8402E) };

    /// <summary>Anchors and pivot at one point of the parent, offset and sized in canvas units.</summary>
    private static void Place(UiRect r, float ax, float ay, float x, float y, float w, float h)
    {
        r.Anchor(ax, ay);
        r.Position = new Vector2(x, y);
        r.Size = new Vector2(w, h);
    }

    /// <summary>A strip along the left edge of the parent, full height.</summary>
    private static void LeftEdge(UiRect r, float width)
    {
        r.AnchorMin = new Vector2(0, 0);
        r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 0.5f);
        r.Position = Vector2.Zero;
        r.Size = new Vector2(width, 0);
    }

    private static SceneObject Node(string name, Action<UiRect> layout)
    {
        var o = new SceneObject(name) { Layer = Layers.Ui };
        layout(o.AddComponent<UiRect>());
        return o;
    }

    private static SceneObject Panel(string name, Rgba color, Action<UiRect> layout, float radius = 0, bool hitTest = true)
    {
        var o = Node(name, layout);
        o.AddComponent(new Image { Color = color, CornerRadius = radius, TouchHitTesting = hitTest, PreserveAspect = false });
        return o;
    }

    private static SceneObject Label(string name, string text, float size, TextAlign align, Rgba color, bool bold, Action<UiRect> layout)
    {
        var o = Node(name, layout);
        o.AddComponent(new TextLabel { Text = text, FontSize = size, Align = align, Color = color, Bold = bold });
        return o;
    }

    /// <summary>A pressable control: a rounded panel with a button bound to its handler and, when given, a caption.</summary>
    private static SceneObject Control(string name, string caption, Action handler, Rgba color, Action<UiRect> layout, TextAlign align = TextAlign.Center)
    {
        var o = Panel(name, color, layout, radius: 8);
        o.AddComponent(new Button { Tint = color }).Bind(handler);
        if (caption.Length > 0)
            o.Add(Label("Caption", caption, ButtonSize, align, Ink, bold: true, r => { r.Stretch(); if (align == TextAlign.Left) r.Position = new Vector2(24, 0); }));
        return o;
    }

    // ------------------------------------------------------------------ sprites

    private static readonly Lazy<Sprite> checkedSprite = new(() => new Sprite("Checked", 64, 64, c => PaintCheck(c, ticked: true)));
    private static readonly Lazy<Sprite> uncheckedSprite = new(() => new Sprite("UnChecked", 64, 64, c => PaintCheck(c, ticked: false)));
    private static readonly Lazy<Sprite> shadeSprite = new(() => new Sprite("MenuShade", 128, 4, c =>
    {
        for (int x = 0; x < c.Width; x++)
        {
            float t = x / (float)(c.Width - 1);
            var color = new Rgba(0.03f, 0.04f, 0.05f, 0.78f * (1 - t * t));
            for (int y = 0; y < c.Height; y++) c.Set(x, y, color);
        }
    }));

    private static Sprite CheckedSprite => checkedSprite.Value;
    private static Sprite UncheckedSprite => uncheckedSprite.Value;
    private static Sprite ShadeSprite => shadeSprite.Value;

    /// <summary>A rounded box, filled with the accent and ticked when on, an empty outline when off.</summary>
    private static void PaintCheck(PixelCanvas c, bool ticked)
    {
        var a = new Vector2(17, 33);
        var b = new Vector2(28, 44);
        var d = new Vector2(47, 21);
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Signed distance to a rounded square of half-size 26 and corner radius 9.
                var q = Vector2.Abs(p - new Vector2(32, 32)) - new Vector2(26 - 9);
                float box = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - 9;
                if (ticked)
                {
                    c.Blend(x, y, Accent, MathEx.Clamp01(0.5f - box));
                    float tick = MathF.Min(Segment(p, a, b), Segment(p, b, d)) - 4.2f;
                    c.Blend(x, y, Rgba.White, MathEx.Clamp01(0.5f - tick));
                }
                else
                {
                    c.Blend(x, y, new Rgba(0, 0, 0, 0.35f), MathEx.Clamp01(0.5f - box));
                    c.Blend(x, y, Muted, MathEx.Clamp01(0.5f - (MathF.Abs(box + 2.5f) - 2.5f)));
                }
            }
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = MathEx.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + ab * t);
    }
}

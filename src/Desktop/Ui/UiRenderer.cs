/*
 * Paints laid-out widgets and the platform overlays through raylib in window pixels. DrawScreen
 * takes nodes in drawing order, flips each canvas-unit box into a pixel rectangle and passes it to
 * DrawNode, which paints by the components it finds on the object; DrawWorld ends in the same
 * DrawNode with its own scale and fade. The shifts table is rebuilt by each DrawScreen pass and
 * needs parents listed before their children, as UiLayout.Walk lists them. DrawOverlays stands
 * apart: it reads an OverlayLayout already in pixels and uses only the shared shape and font
 * helpers.
 */
using System.Numerics;
using Ferrowind.Desktop.Render;
using Ferrowind.Engine;
using Raylib_cs;
using EImage = Ferrowind.Engine.Image;

namespace Ferrowind.Desktop.Ui;

/// <summary>Draws the widgets: screen canvases, world canvases and labels over tanks, and the platform overlays.</summary>
public sealed partial class UiRenderer : IDisposable
{
    /// <summary>
    /// Supplied by the caller and not released in Dispose. It also carries the sprite atlas that
    /// DrawSprite tries first.
    /// </summary>
    private readonly Fonts fonts;
    private readonly Minimap minimap = new();

    public UiRenderer(Fonts fonts) => this.fonts = fonts;

    /// <summary>The player's colour palette for the sides (see the options), applied to every colour drawn; null draws them as they are.</summary>
    public static Func<Rgba, Rgba>? Recolour { get; set; }

    /// <summary>
    /// The alpha argument multiplies the colour's own: A = 0.5 drawn at 0.4 comes out at 0.2. The
    /// palette runs first, so it sees the colour before fading.
    /// </summary>
    public static Color C(Rgba c, float alpha = 1f)
    {
        if (Recolour is { } r) c = r(c);
        return new(GpuResources.ToByte(c.R), GpuResources.ToByte(c.G), GpuResources.ToByte(c.B), GpuResources.ToByte(c.A * alpha));
    }

    /// <summary>
    /// k scales brightness only and leaves alpha alone. Channels are capped at 1, so a hover factor
    /// of 1.14 turns 0.9 into 1 rather than 1.026.
    /// </summary>
    private static Color Shade(Rgba c, float k, float alpha)
    {
        if (Recolour is { } r) c = r(c);
        return C(new Rgba(MathF.Min(1, c.R * k), MathF.Min(1, c.G * k), MathF.Min(1, c.B * k), c.A), alpha);
    }

    /// <summary>
    /// Moves a colour three quarters of the way to its own luminance, keeping alpha and a trace of
    /// the hue: pure red has l = 0.3 and becomes (0.475, 0.225, 0.225).
    /// </summary>
    private static Rgba Grey(Rgba c)
    {
        float l = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        return Rgba.Lerp(c, new Rgba(l, l, l, c.A), 0.75f);
    }

    // ------------------------------------------------------------------ screen canvases

    private enum Look { Normal, Hover, Pressed, NotInteractable, Disabled }

    /// <summary>
    /// The order of the tests is the priority: a button that is off or not interactable ignores the
    /// pointer, and held is asked before hovered because a pressed button normally has the pointer
    /// over it too.
    /// </summary>
    private static Look LookOf(Button b, SceneObject? hovered, SceneObject? held)
    {
        if (!b.Enabled) return Look.Disabled;
        if (!b.Interactable) return Look.NotInteractable;
        if (held == b.Object) return Look.Pressed;
        if (hovered == b.Object) return Look.Hover;
        return Look.Normal;
    }

    /// <summary>The name of a joystick's child that is its knob: the host moves it with the stick.</summary>
    public const string KnobChild = "Knob";

    /// <summary>
    /// Total shift of each node drawn in this pass, keyed by node instance. A child reads its
    /// parent's entry, so the movement adds up down the tree.
    /// </summary>
    private readonly Dictionary<UiNode, Vector2> shifts = new(ReferenceEqualityComparer.Instance);

    /// <summary>How far a node is carried (canvas units): a joystick's knob child, and everything under it, follows the stick.</summary>
    private Vector2 Shift(UiNode n)
    {
        // The parent's entry is already there because parents are drawn first; a parent without
        // one counts as not moved.
        var shift = n.Parent != null && shifts.TryGetValue(n.Parent, out var p) ? p : Vector2.Zero;
        if (n.Object.Name == KnobChild && n.Parent?.Object.GetComponent<VirtualJoystick>() is { } js)
            shift += js.Knob * (MathF.Min(n.Parent.Box.W, n.Parent.Box.H) / 2 * KnobTravel);
        shifts[n] = shift;
        return shift;
    }

    /// <summary>
    /// Share of the joystick's half size that the knob covers at full stick. In a 200 by 160 box
    /// with Knob at (1, 0) the knob child moves 160 / 2 * 0.6 = 48 units right. DrawJoystick uses
    /// the same factor, so a painted knob and a scene knob travel alike.
    /// </summary>
    private const float KnobTravel = 0.6f;

    /// <summary>
    /// Nodes must come in drawing order, parents first, for both the overlap and the shifts to be
    /// right. Hovered, held and focused are compared with each node's object, and null simply
    /// matches nothing.
    /// </summary>
    public void DrawScreen(Runtime runtime, IReadOnlyList<UiNode> nodes, int width, int height, SceneObject? hovered, SceneObject? held, SceneObject? focused = null)
    {
        float s = UiLayout.Scale(width, height);
        shifts.Clear();
        foreach (var n in nodes)
        {
            // Walk leaves inactive objects out when it collects; this test also catches one
            // switched off, itself or through a parent, after the list was made.
            if (!n.Object.ActiveInHierarchy) continue;
            UiTally.Node();
            var shift = Shift(n);
            // The nearest button above (or on) the node sets the look of its whole face.
            Look look = Look.Normal;
            // The search climbs from the node itself, so a caption or icon inside a button dims
            // and brightens with it. It stops at the first button, and outer ones have no say.
            for (var p = n; p != null; p = p.Parent)
                if (p.Object.GetComponent<Button>() is { } b) { look = LookOf(b, hovered, held); break; }
            float alpha = look switch { Look.Disabled => 0.4f, Look.NotInteractable => 0.5f, _ => 1f };
            float k = look switch { Look.Hover => 1.14f, Look.Pressed => 0.78f, _ => 1f };
            bool grey = look is Look.Disabled or Look.NotInteractable;
            // Only a copy is moved. The node's own box stays where layout put it, and HitTest goes
            // on using that.
            var box = shift == Vector2.Zero ? n.Box : n.Box with { X = n.Box.X + shift.X, Y = n.Box.Y + shift.Y };
            var px = ToPixels(box, height, s);
            // The look is passed only for the object that holds the button, so the hover outline
            // is drawn round the button and not round each child as well.
            DrawNode(runtime, n.Object, px, s, k, alpha, grey, n.Object.GetComponent<Button>() != null ? look : (Look?)null);
        }
        // Last, so that nothing of the control's own face covers it.
        foreach (var n in nodes)
            if (focused != null && n.Object == focused) DrawFocusRing(ToPixels(n.Box, height, s), s);
    }

    /// <summary>The keyboard and game-pad focus: a bright ring just outside the control, with a dark edge so it shows on light and dark alike.</summary>
    private static void DrawFocusRing(Rectangle r, float s)
    {
        // At s = 1 the bright ring's rectangle stands 4 pixels outside the control and the dark
        // one 7, the gap plus the ring's width. The floor of 2 keeps the ring visible in small
        // windows, where s = 0.5 would give 1.5.
        float gap = 4 * s, w = MathF.Max(2, 3 * s);
        var outer = new Rectangle(r.X - gap - w, r.Y - gap - w, r.Width + 2 * (gap + w), r.Height + 2 * (gap + w));
        var ring = new Rectangle(r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap);
        RoundedLines(outer, Roundness(outer, 16 * s), 8, MathF.Max(1, 1.5f * s), new Color(0, 0, 0, 150));
        RoundedLines(ring, Roundness(ring, 14 * s), 8, w, new Color(255, 214, 102, 255));
    }

    /// <summary>
    /// Canvas boxes start at the lower-left with y up, raylib rectangles at the top-left with y
    /// down, so the box's top edge is measured from the window's bottom. With Y = 20, H = 60, s =
    /// 1.5 and a height of 1080 the rectangle starts at 1080 - 80 * 1.5 = 960 and is 90 high.
    /// </summary>
    private static Rectangle ToPixels(UiBox b, int height, float s) =>
        new(b.X * s, height - (b.Y + b.H) * s, b.W * s, b.H * s);

    /// <summary>
    /// Here r is in pixels, s is pixels per canvas unit, k is brightness and alpha is the fade. The
    /// face goes down first and the text last, so a label stays readable over a slider or map on
    /// the same object. World canvases pass k = 1, no grey and no button look.
    /// </summary>
    private void DrawNode(Runtime runtime, SceneObject o, Rectangle r, float s, float k, float alpha, bool grey, Look? ownButton)
    {
        var image = o.GetComponent<EImage>();
        var button = o.GetComponent<Button>();
        if (image != null && image.Enabled)
        {
            var col = grey ? Grey(image.Color) : image.Color;
            // The object's rotation turns a sprite only; an image without a sprite becomes an
            // upright panel.
            if (image.Sprite != null) DrawSprite(image.Sprite, r, image.PreserveAspect, Shade(col, k, alpha), o.Transform.LocalEulerAngles.Z);
            else Panel(r, image.CornerRadius * s, Shade(col, k, alpha));
        }
        else if (button != null)
        {
            // The tint is a fallback face, reached only when the button has no enabled image of
            // its own.
            var col = grey ? Grey(button.Tint) : button.Tint;
            Panel(r, 12 * s, Shade(col, k, alpha));
            if (ownButton == Look.Hover) RoundedLines(r, Roundness(r, 12 * s), 8, MathF.Max(1, 2 * s), new Color(255, 255, 255, 90));
        }

        if (o.GetComponent<Slider>() is { Enabled: true } slider) DrawSlider(slider, r, s, alpha);
        if (o.GetComponent<VirtualJoystick>() is { Enabled: true } js) DrawJoystick(js, r, s, image is { Enabled: true }, o.FindChild(KnobChild) != null);
        if (o.GetComponent<MinimapView>() is { Enabled: true } map) minimap.Draw(runtime, map, r, s);
        // Text keeps its hue under a greyed button and is faded further instead: a disabled
        // button's 0.4 becomes 0.3 for its label.
        if (o.GetComponent<TextLabel>() is { Enabled: true } label) DrawLabel(label, r, s, grey ? 0.75f * alpha : alpha);
    }

    /// <summary>
    /// raylib wants corner rounding as a share of half the shorter side, from 0 to 1, while callers
    /// think in pixels. A radius of 12 on a 200 by 60 rectangle gives 24 / 60 = 0.4; larger radii
    /// stop at 1, a full pill. An empty rectangle gives 0 instead of dividing by zero.
    /// </summary>
    private static float Roundness(Rectangle r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(radius * 2 / m, 0, 1);
    }

    /// <summary>
    /// Zero means not asked for yet; the id is fetched from raylib at the first shape drawn and
    /// kept.
    /// </summary>
    private static uint shapesTexture;
    internal static uint ShapesTexture => shapesTexture != 0 ? shapesTexture : shapesTexture = Raylib.GetShapesTexture().Id;

    /// <summary>
    /// Like the helpers below, reports the shape to UiTally beside the real draw, so a change to
    /// one call must be matched in the other.
    /// </summary>
    internal static void Circle(Vector2 c, float r, Color col)
    {
        UiTally.Shape(ShapesTexture, 36, MathF.PI * r * r, col.A < 255);
        Raylib.DrawCircleV(c, r, col);
    }

    internal static void RoundedLines(Rectangle r, float roundness, int segments, float width, Color col)
    {
        // The area is estimated as the perimeter times the line width, ignoring the corners.
        UiTally.Shape(ShapesTexture, 8 * segments + 8, 2 * (r.Width + r.Height) * width, col.A < 255);
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, segments, width, col);
    }

    internal static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        // Half the cross product of two edges is the area; the absolute value makes it the same
        // for either winding.
        UiTally.Shape(ShapesTexture, 1, MathF.Abs((b - a).X * (c - a).Y - (b - a).Y * (c - a).X) / 2, col.A < 255);
        Raylib.DrawTriangle(a, b, c, col);
    }

    /// <summary>
    /// Invisible or empty panels return before they are tallied or drawn. A radius of half a pixel
    /// or less takes the cheaper plain rectangle.
    /// </summary>
    public static void Panel(Rectangle r, float radius, Color c)
    {
        if (c.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        UiTally.Shape(ShapesTexture, radius <= 0.5f ? 2 : 42, r.Width * r.Height, c.A < 255);
        if (radius <= 0.5f) Raylib.DrawRectangleRec(r, c);
        else Raylib.DrawRectangleRounded(r, Roundness(r, radius), 8, c);
    }

    private void DrawSprite(Sprite sprite, Rectangle r, bool preserveAspect, Color tint, float rotationDegrees)
    {
        var dest = r;
        if (preserveAspect && sprite.Width > 0 && sprite.Height > 0)
        {
            // The smaller ratio fits the whole picture inside: a 64 by 32 sprite in a 100 by 100
            // box gets k = 1.5625, so it is drawn 100 by 50 with 25 pixels free above and below.
            float k = MathF.Min(r.Width / sprite.Width, r.Height / sprite.Height);
            float w = sprite.Width * k, h = sprite.Height * k;
            dest = new Rectangle(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        }
        Texture2D tex;
        Rectangle source;
        // A sprite found in the atlas shares its texture with others, which lets raylib batch the
        // draws; source is then its place in the atlas. Otherwise it has a texture of its own and
        // source covers all of it.
        if (fonts.Atlas is { } atlas && atlas.TryPlace(sprite, out source)) tex = atlas.Texture;
        else
        {
            tex = GpuResources.Texture(sprite);
            source = new Rectangle(0, 0, sprite.Width, sprite.Height);
        }
        var centre = new Vector2(dest.X + dest.Width / 2, dest.Y + dest.Height / 2);
        var outline = SpriteOutline.Of(sprite);
        // Share is the part of the picture's area inside its outline. From 0.92 up, cutting would
        // spare at most 8 percent of the pixels, so the whole rectangle is drawn; repeating
        // sprites take that way too.
        if (outline.Share < 0.92f && !sprite.Repeat)
        {
            // Only the part that can show, placed and turned as the window library places a picture.
            float t = -rotationDegrees * MathEx.Deg2Rad, c = MathF.Cos(t), sn = MathF.Sin(t);
            // Room for 16 points, so an outline must not have more corners than that.
            Span<Vector2> at = stackalloc Vector2[16], uv = stackalloc Vector2[16];
            int n = outline.Corners.Length;
            for (int i = 0; i < n; i++)
            {
                var q = outline.Corners[i];
                // Corners are in sprite pixels and become offsets from the centre of dest: corner
                // (64, 0) of a 64 by 32 sprite drawn 128 by 64 gives (64, -32). The offset is then
                // turned and moved to the centre.
                var d = new Vector2((q.X / sprite.Width - 0.5f) * dest.Width, (q.Y / sprite.Height - 0.5f) * dest.Height);
                at[i] = centre + new Vector2(d.X * c - d.Y * sn, d.X * sn + d.Y * c);
                uv[i] = new Vector2((source.X + q.X) / tex.Width, (source.Y + q.Y) / tex.Height);
            }
            // A fan of n corners makes n - 2 triangles, so five corners count as three.
            UiTally.Shape(tex.Id, Math.Max(0, n - 2), outline.Share * dest.Width * dest.Height, true);
            ClipDraw.Fan(tex.Id, at[..n], uv[..n], tint);
            return;
        }
        UiTally.Shape(tex.Id, 2, dest.Width * dest.Height, true);
        // raylib places the origin point at the given position and turns about it, so passing the
        // centre with half the size spins the picture in place. The angle is negated because pixel
        // y runs down.
        Raylib.DrawTexturePro(tex, source, new Rectangle(centre.X, centre.Y, dest.Width, dest.Height), new Vector2(dest.Width / 2, dest.Height / 2), -rotationDegrees, tint);
    }

    private void DrawSlider(Slider slider, Rectangle r, float s, float alpha)
    {
        float rad = MathF.Min(r.Height / 2, 8 * s);
        Panel(r, rad, C(slider.Back, alpha));
        // At most a quarter of the height on each side, so the fill keeps at least half the bar's
        // height however thin the slider is.
        float inset = MathF.Min(2 * s, r.Height / 4);
        var inner = new Rectangle(r.X + inset, r.Y + inset, MathF.Max(0, r.Width - 2 * inset), MathF.Max(0, r.Height - 2 * inset));
        float f = MathEx.Clamp01(slider.Fraction);
        if (f > 0) Panel(new Rectangle(inner.X, inner.Y, inner.Width * f, inner.Height), MathF.Max(0, rad - inset), C(slider.Fill, alpha));
        // Only a slider the player can move gets a knob; others read as plain bars. The knob sits
        // at the end of the fill.
        if (slider.Interactable)
        {
            var c = new Vector2(inner.X + inner.Width * f, r.Y + r.Height / 2);
            float kr = MathF.Max(r.Height * 0.8f, 10 * s);
            Circle(c + new Vector2(0, 2 * s), kr, new Color(0, 0, 0, (int)(70 * alpha)));
            Circle(c, kr, new Color(245, 245, 240, (int)(255 * alpha)));
            Circle(c, kr * 0.45f, C(slider.Fill, alpha));
        }
    }

    private static void DrawJoystick(VirtualJoystick js, Rectangle r, float s, bool hasImage, bool hasKnob)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float radius = MathF.Min(r.Width, r.Height) / 2;
        if (!hasImage)
        {
            Circle(c, radius, new Color(10, 14, 20, 90));
            UiTally.Shape(ShapesTexture, 96, MathF.PI * (radius * radius - (radius - 3 * s) * (radius - 3 * s)), true);
            Raylib.DrawRing(c, radius - 3 * s, radius, 0, 360, 48, new Color(255, 255, 255, 120));
            for (int i = 0; i < 4; i++)
            {
                float a = i * MathF.PI / 2;
                // Steps through up, right, down and left: i = 0 gives (0, -1), which is up in
                // pixels, and i = 1 gives (1, 0).
                var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
                var tip = c + d * (radius - 12 * s);
                var side = new Vector2(-d.Y, d.X) * 7 * s;
                var back = tip - d * 9 * s;
                // raylib shows only triangles of one winding, so each arrow is sent in both orders
                // and one of them appears.
                Triangle(tip, back - side, back + side, new Color(255, 255, 255, 110));
                Triangle(tip, back + side, back - side, new Color(255, 255, 255, 110));
            }
        }
        if (hasKnob) return; // the scene's own knob picture moves instead
        // Knob has y up, so it is negated for pixels: with a radius of 100, a stick at (0, 1) puts
        // the knob 60 pixels above the centre.
        var knob = c + new Vector2(js.Knob.X, -js.Knob.Y) * radius * KnobTravel;
        float kr = radius * 0.42f;
        Circle(knob + new Vector2(0, 3 * s), kr, new Color(0, 0, 0, 60));
        Circle(knob, kr, js.Dragging ? new Color(255, 255, 255, 215) : new Color(236, 240, 244, 170));
        Circle(knob, kr * 0.62f, js.Dragging ? new Color(255, 196, 64, 230) : new Color(200, 208, 216, 170));
    }

    private void DrawLabel(TextLabel label, Rectangle r, float s, float alpha)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        float px = MathF.Max(6, label.FontSize * s);
        var lines = fonts.Lines(label.Text, px, label.Bold, r.Width);
        float lineH = px * TextLabel.LineHeight;
        float total = lines.Length * lineH;
        // Centres the block of lines, then each line of text within its own line height. Text
        // taller than the box spills out equally above and below, as nothing clips it here.
        float y = r.Y + (r.Height - total) / 2 + (lineH - px) / 2;
        var color = C(label.Color, alpha);
        foreach (var (line, width) in lines)
        {
            float x = label.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - width,
                _ => r.X + (r.Width - width) / 2,
            };
            fonts.Draw(line, new Vector2(x, y), px, color, label.Bold, label.Shadow);
            y += lineH;
        }
    }

    // ------------------------------------------------------------------ platform overlays

    public void DrawOverlays(PlatformServices services, OverlayLayout layout, Vector2 mouse, bool mouseDown)
    {
        // The layout's rectangles and the mouse are already in window pixels with y down, so
        // nothing here goes through ToPixels; s only scales margins, text and line widths.
        float s = layout.Scale;
        var ads = services.Ads;
        if (!ads.InterstitialShowing)
            foreach (var (b, bannerText) in layout.Banners)
            {
                var r = new Rectangle(b.X, b.Y, b.W, b.H);
                Panel(r, 0, new Color(250, 250, 247, 240));
                UiTally.Shape(ShapesTexture, 8, 2 * (r.Width + r.Height) * MathF.Max(1, s), true);
                Raylib.DrawRectangleLinesEx(r, MathF.Max(1, s), new Color(0, 0, 0, 60));
                float th = MathF.Min(22 * s, r.Height * 0.45f);
                var tag = new Rectangle(r.X + 6 * s, r.Y + 5 * s, th * 1.5f, th);
                Panel(tag, 3 * s, new Color(255, 196, 0, 255));
                fonts.Draw("Ad", new Vector2(tag.X + th * 0.22f, tag.Y + th * 0.1f), th * 0.75f, new Color(40, 30, 0, 255), true);
                var text = string.IsNullOrEmpty(bannerText) ? "Advertisement" : bannerText;
                float px = MathF.Min(16 * s, r.Height * 0.34f);
                // Broken into lines once and kept: the banner stays up under the menu frame after frame.
                var lines = fonts.Lines(text, px, false, r.Width - tag.Width - 20 * s);
                float y = r.Y + (r.Height - lines.Length * px * 1.15f) / 2;
                for (int i = 0; i < lines.Length && i < 2; i++)
                {
                    fonts.Draw(lines[i].Line, new Vector2(tag.X + tag.Width + 8 * s, y), px, new Color(40, 44, 52, 255));
                    y += px * 1.15f;
                }
            }

        // The interstitial comes before the share sheet: while it is up the sheet is not drawn.
        if (layout.InterstitialUp)
        {
            Raylib.DrawRectangle(0, 0, layout.Width, layout.Height, new Color(6, 8, 12, 215));
            var c = layout.Card;
            var r = new Rectangle(c.X, c.Y, c.W, c.H);
            Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y + 6 * s, r.Width, r.Height), Roundness(r, 18 * s), 8, new Color(0, 0, 0, 90));
            Raylib.DrawRectangleRounded(r, Roundness(r, 18 * s), 8, new Color(252, 252, 250, 255));
            var head = new Rectangle(r.X, r.Y, r.Width, 72 * s);
            Raylib.DrawRectangleRounded(head, Roundness(head, 18 * s), 8, new Color(255, 196, 0, 255));
            // Squares off the lower half of the rounded header, so that only its top corners stay
            // round against the card.
            Raylib.DrawRectangle((int)head.X, (int)(head.Y + head.Height / 2), (int)head.Width, (int)(head.Height / 2), new Color(255, 196, 0, 255));
            fonts.Draw("Advertisement", new Vector2(r.X + 28 * s, r.Y + 18 * s), 34 * s, new Color(40, 30, 0, 255), true);
            var body = string.IsNullOrEmpty(ads.InterstitialText) ? "Your advertisement here" : ads.InterstitialText;
            float px = 30 * s;
            var lines = fonts.Lines(body, px, false, r.Width - 80 * s);
            float y = r.Y + r.Height / 2 - lines.Length * px * 0.6f;
            foreach (var (line, width) in lines)
            {
                fonts.Draw(line, new Vector2(r.X + (r.Width - width) / 2, y), px, new Color(36, 40, 48, 255));
                y += px * 1.25f;
            }
            fonts.Draw("Close the advertisement to go on", new Vector2(r.X + 28 * s, r.Y + r.Height - 44 * s), 18 * s, new Color(120, 124, 130, 255));
        }
        else if (layout.ShareUp)
        {
            var share = services.Share;
            Raylib.DrawRectangle(0, 0, layout.Width, layout.Height, new Color(6, 8, 12, 150));
            var sh = layout.Sheet;
            // The extra 30 units exceed the corner radius of 22, so the rounded lower corners fall
            // below the sheet's laid-out area.
            var r = new Rectangle(sh.X, sh.Y, sh.W, sh.H + 30 * s);
            Raylib.DrawRectangleRounded(r, Roundness(r, 22 * s), 8, new Color(248, 248, 246, 255));
            Raylib.DrawRectangleRounded(new Rectangle(r.X + r.Width / 2 - 30 * s, r.Y + 10 * s, 60 * s, 6 * s), 1, 4, new Color(200, 200, 200, 255));
            var title = string.IsNullOrEmpty(share.Title) ? "Share" : share.Title;
            fonts.Draw(title, new Vector2(r.X + 32 * s, r.Y + 30 * s), 30 * s, new Color(30, 34, 40, 255), true);
            fonts.Draw(share.Subject, new Vector2(r.X + 32 * s, r.Y + 80 * s), 22 * s, new Color(60, 64, 72, 255), true);
            float y = r.Y + 116 * s;
            var lines = fonts.Lines(share.Text, 20 * s, false, r.Width - 64 * s);
            for (int i = 0; i < lines.Length && i < 4; i++)
            {
                fonts.Draw(lines[i].Line, new Vector2(r.X + 32 * s, y), 20 * s, new Color(70, 74, 82, 255));
                y += 26 * s;
            }
        }

        // Buttons come last, over the dimmed backdrop and the card or sheet.
        foreach (var b in layout.Buttons)
        {
            var r = new Rectangle(b.Rect.X, b.Rect.Y, b.Rect.W, b.Rect.H);
            bool over = b.Rect.Contains(mouse);
            // The pressed look needs the pointer still over the button, so dragging off it drops
            // the look. Buttons are matched by Label; Caption is only the text shown.
            bool down = over && mouseDown && layout.PressedButton?.Label == b.Label;
            // While the interstitial is up each button is painted as a round cross without its
            // caption.
            if (layout.InterstitialUp)
            {
                var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                Circle(centre, r.Width / 2, down ? new Color(20, 20, 20, 255) : over ? new Color(70, 70, 70, 255) : new Color(40, 40, 40, 230));
                float d = r.Width * 0.2f;
                Raylib.DrawLineEx(centre - new Vector2(d, d), centre + new Vector2(d, d), 3.5f * s, Color.White);
                Raylib.DrawLineEx(centre + new Vector2(-d, d), centre + new Vector2(d, -d), 3.5f * s, Color.White);
                continue;
            }
            bool primary = b.Label == "Copy";
            var col = primary ? new Color(40, 120, 220, 255) : new Color(226, 228, 232, 255);
            if (over) col = primary ? new Color(60, 140, 240, 255) : new Color(236, 238, 242, 255);
            // Tested after hover, because a pressed button is also hovered and the later colour
            // must win.
            if (down) col = primary ? new Color(28, 96, 180, 255) : new Color(200, 202, 206, 255);
            Raylib.DrawRectangleRounded(r, 0.5f, 8, col);
            var m = fonts.Measure(b.Caption, 22 * s, true);
            fonts.Draw(b.Caption, new Vector2(r.X + (r.Width - m.X) / 2, r.Y + (r.Height - m.Y) / 2), 22 * s, primary ? Color.White : new Color(30, 34, 40, 255), true);
        }
    }

    /// <summary>
    /// Releases only the minimap, which is created here; the fonts stay with whoever passed them
    /// in.
    /// </summary>
    public void Dispose() => minimap.Dispose();
}

/*
 * Draws the interface pictures in code: each static property holds one Sprite, made from a name, a
 * pixel size and a callback that paints a canvas. Plain icons go through Icon, whose glyph
 * function returns one Shape to be shadowed and filled white; the other sprites drive a Painter
 * themselves. Shapes are joined with |, cut with - and clipped with &, in coordinates where a
 * square canvas runs 0 to 1 and y grows downwards; Logo alone runs 0 to 2 across. Paint calls
 * layer in order, so a later one covers an earlier one. Icons and All gather the shared sprites
 * into lists.
 */
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game.Art;

/// <summary>
/// Interface pictures. Icons are white on transparent with a soft dark shadow, so an image's colour
/// tints them and they read on any button; the switch marks, joystick, cross-hair, minimap frame,
/// result pictures and the logo carry their own colours.
/// </summary>
public static class Sprites
{
    /// <summary>
    /// Side in pixels of the icons and of both switch marks. Their shapes are given as fractions of
    /// the canvas, so the coordinates need no change if this does.
    /// </summary>
    public const int IconSize = 128;

    // ----- control icons ------------------------------------------------------------------------

    /// <summary>Fire a shell: a shell flying to the upper right with speed lines behind it.</summary>
    public static Sprite Fire { get; } = Icon("IconFire", _ =>
    {
        // The shell is laid out lying flat and pointing right, with all its parts placed relative
        // to c; the turn to the upper right comes only at the end.
        var c = new Vector2(0.56f, 0.44f);
        var body = Shape.RoundedRect(c.X - 0.1f, c.Y - 0.08f, 0.24f, 0.16f, 0.02f);
        var nose = Shape.Polygon(new(c.X + 0.12f, c.Y - 0.08f), new(c.X + 0.3f, c.Y), new(c.X + 0.12f, c.Y + 0.08f));
        var band = Shape.Rect(c.X - 0.02f, c.Y - 0.09f, 0.04f, 0.18f);
        // The cut is 0.2 tall against the body's 0.16, so it goes right through and leaves a clear
        // groove from x 0.585 to 0.6, just ahead of the band, which ends at 0.58.
        var shell = (body | nose | band) - Shape.Rect(c.X + 0.025f, c.Y - 0.1f, 0.015f, 0.2f);
        var lines = Shape.Line(new(c.X - 0.2f, c.Y - 0.05f), new(c.X - 0.42f, c.Y - 0.05f), 0.045f)
                    | Shape.Line(new(c.X - 0.17f, c.Y + 0.05f), new(c.X - 0.34f, c.Y + 0.05f), 0.045f)
                    | Shape.Line(new(c.X - 0.22f, c.Y + 0.15f), new(c.X - 0.3f, c.Y + 0.15f), 0.045f);
        // Order matters: the turn and the scaling are both about the canvas centre, and the
        // scaling comes last, so it also stretches the move, from (0.03, 0.04) to (0.036, 0.048).
        return (shell | lines).Rotate(-35, new Vector2(0.5f, 0.5f)).Move(new Vector2(0.03f, 0.04f)).Scale(1.2f, new Vector2(0.5f, 0.5f));
    });

    /// <summary>Fire a missile.</summary>
    public static Sprite Missile { get; } = Icon("IconMissile", _ => Emblems.Missile(new Vector2(0.5f, 0.5f), 0.36f));

    /// <summary>The gun scope: a sight picture.</summary>
    public static Sprite Scope { get; } = Icon("IconScope", _ =>
    {
        var c = new Vector2(0.5f, 0.5f);
        // The four hairs start 0.38 from the centre, cross the ring at 0.3 and stop at 0.14, which
        // keeps a gap round the centre dot of radius 0.04.
        return Shape.Ring(c, 0.3f, 0.07f)
               | Shape.Line(new(0.5f, 0.12f), new(0.5f, 0.36f), 0.055f) | Shape.Line(new(0.5f, 0.64f), new(0.5f, 0.88f), 0.055f)
               | Shape.Line(new(0.12f, 0.5f), new(0.36f, 0.5f), 0.055f) | Shape.Line(new(0.64f, 0.5f), new(0.88f, 0.5f), 0.055f)
               | Shape.Circle(c, 0.04f);
    });

    public static Sprite Shield { get; } = Icon("IconShield", _ =>
    {
        var c = new Vector2(0.5f, 0.5f);
        // Only the outline of the smaller shield is cut away, so a thin clear line separates a
        // solid inner shield from the solid border.
        return Emblems.ShieldOutline(c, 0.36f) - Emblems.ShieldOutline(c + new Vector2(0, 0.005f), 0.25f).Outline(0.035f);
    });

    /// <summary>A health pack: a first-aid case with a cross.</summary>
    public static Sprite HealthPack { get; } = Icon("IconHealth", _ =>
    {
        var box = Shape.RoundedRect(0.16f, 0.3f, 0.68f, 0.52f, 0.07f);
        // The opening is cut from the handle before the case is joined on. It reaches down to y
        // 0.31, past the case's top at 0.3, so cutting it after the union would notch the case.
        var handle = Shape.RoundedRect(0.36f, 0.18f, 0.28f, 0.16f, 0.05f) - Shape.RoundedRect(0.42f, 0.23f, 0.16f, 0.08f, 0.02f);
        // The cross is a hole, so whatever lies behind the icon shows through it. Its centre, y
        // 0.56, is the middle of the case (0.3 + 0.52 / 2).
        return (box | handle) - Emblems.Cross(new Vector2(0.5f, 0.56f), 0.16f);
    });

    /// <summary>
    /// Two bars mirrored about x = 0.5: 0.27 to 0.43 and 0.57 to 0.73.
    /// </summary>
    public static Sprite Pause { get; } = Icon("IconPause", _ =>
        Shape.RoundedRect(0.27f, 0.22f, 0.16f, 0.56f, 0.04f) | Shape.RoundedRect(0.57f, 0.22f, 0.16f, 0.56f, 0.04f));

    /// <summary>Play or resume.</summary>
    public static Sprite Play { get; } = Icon("IconPlay", _ => Shape.Polygon(new(0.32f, 0.2f), new(0.8f, 0.5f), new(0.32f, 0.8f)).Grow(-0.02f).Grow(0.02f));

    /// <summary>Retry: a circular arrow.</summary>
    public static Sprite Retry { get; } = Icon("IconRetry", _ =>
    {
        var c = new Vector2(0.5f, 0.52f);
        // Angles are in degrees from the right and turn clockwise, because y grows downwards. The
        // arc covers 270 degrees and leaves the quarter from 220 to 310 open, centred a little
        // right of straight up.
        var arc = Shape.Arc(c, 0.27f, 0.09f, -50, 220);
        // arrowhead at the arc's open end (upper right), pointing along the turn
        var tip = c + new Vector2(MathF.Cos(-50 * MathEx.Deg2Rad), MathF.Sin(-50 * MathEx.Deg2Rad)) * 0.27f;
        // The corners are offsets from tip, which lies at about (0.67, 0.31). Tip repeats the
        // arc's start angle and radius as literals, so a change to -50 or 0.27 has to be made in
        // both places or the head comes off the arc.
        var head = Shape.Polygon(tip + new Vector2(-0.16f, -0.06f), tip + new Vector2(0.1f, -0.12f), tip + new Vector2(0.03f, 0.14f));
        return arc | head;
    });

    /// <summary>Home or main menu: a house.</summary>
    public static Sprite Home { get; } = Icon("IconHome", _ =>
    {
        var roof = Shape.Polygon(new(0.14f, 0.5f), new(0.5f, 0.17f), new(0.86f, 0.5f), new(0.78f, 0.56f), new(0.5f, 0.3f), new(0.22f, 0.56f));
        // The gable peak at y 0.29 tucks 0.01 under the roof's inner edge at 0.3, and the eaves
        // overlap it too, so no clear seam shows between roof and walls.
        var body = Shape.Polygon(new(0.26f, 0.5f), new(0.5f, 0.29f), new(0.74f, 0.5f), new(0.74f, 0.84f), new(0.26f, 0.84f));
        // The door runs to y 0.86, 0.02 below the wall's foot at 0.84. That puts its rounded lower
        // corners, also 0.02, outside the wall, so the opening meets the ground square.
        var door = Shape.RoundedRect(0.44f, 0.62f, 0.12f, 0.24f, 0.02f);
        return roof | (body - door);
    });

    /// <summary>Share: three linked nodes.</summary>
    public static Sprite Share { get; } = Icon("IconShare", _ =>
    {
        Vector2 a = new(0.68f, 0.26f), b = new(0.3f, 0.5f), c = new(0.68f, 0.74f);
        // The left node b is the hub: it is linked to a and c, which are not linked to each other.
        // The lines run from centre to centre, so the discs cover their ends.
        return Shape.Circle(a, 0.11f) | Shape.Circle(b, 0.11f) | Shape.Circle(c, 0.11f) | Shape.Line(a, b, 0.06f) | Shape.Line(b, c, 0.06f);
    });

    /// <summary>Options: a gear.</summary>
    public static Sprite Options { get; } = Icon("IconOptions", _ =>
    {
        var c = new Vector2(0.5f, 0.5f);
        var gear = Shape.Circle(c, 0.25f);
        // Each tooth is drawn at the top and turned about the centre in steps of 45 degrees. It
        // spans 0.17 to 0.37 from the centre, so its root is buried in the disc of radius 0.25 and
        // clear of the hub hole of radius 0.1.
        for (int i = 0; i < 8; i++)
            gear |= Shape.RoundedRect(0.44f, 0.13f, 0.12f, 0.2f, 0.025f).Rotate(i * 45, c);
        return gear - Shape.Circle(c, 0.1f);
    });

    /// <summary>High scores: a trophy.</summary>
    public static Sprite HighScores { get; } = Icon("IconHighScores", _ =>
    {
        var cup = Shape.Polygon(new(0.28f, 0.18f), new(0.72f, 0.18f), new(0.7f, 0.4f), new(0.62f, 0.52f), new(0.5f, 0.57f), new(0.38f, 0.52f), new(0.3f, 0.4f));
        var handles = Shape.Ring(new Vector2(0.28f, 0.32f), 0.1f, 0.045f) | Shape.Ring(new Vector2(0.72f, 0.32f), 0.1f, 0.045f);
        // Trims the rings to the parts outside x 0.3 to 0.7. This is done before the union,
        // because the same cut applied afterwards would take out most of the cup.
        handles -= Shape.Rect(0.3f, 0.1f, 0.4f, 0.5f);
        var stem = Shape.Rect(0.46f, 0.55f, 0.08f, 0.14f);
        var foot = Shape.RoundedRect(0.32f, 0.69f, 0.36f, 0.1f, 0.02f) | Shape.RoundedRect(0.38f, 0.66f, 0.24f, 0.05f, 0.015f);
        // The star is cut from the joined trophy, so it is a clear hole and not a second colour.
        return (cup | handles | stem | foot) - Shape.Star(new Vector2(0.5f, 0.34f), 0.09f, 0.04f, 5);
    });

    /// <summary>Help: a question mark.</summary>
    public static Sprite Help { get; } = Icon("IconHelp", _ =>
    {
        var c = new Vector2(0.5f, 0.36f);
        // The end is written as 430, not 70, so that the span runs forward through 270, the top,
        // for 260 degrees and forms the hook.
        var hook = Shape.Arc(c, 0.16f, 0.1f, 170, 430);
        // 70 degrees is the same direction as the arc's end at 430, so this is the hook's lower
        // right end, about (0.55, 0.51). Starting the stem there joins the two; the angle and
        // radius must follow the arc's.
        var end = c + new Vector2(MathF.Cos(70 * MathEx.Deg2Rad), MathF.Sin(70 * MathEx.Deg2Rad)) * 0.16f;
        var stem = Shape.Line(end, new Vector2(0.5f, 0.62f), 0.1f);
        return hook | stem | Shape.Circle(0.5f, 0.79f, 0.065f);
    });

    /// <summary>Quit: the power symbol.</summary>
    public static Sprite Quit { get; } = Icon("IconQuit", _ =>
    {
        var c = new Vector2(0.5f, 0.53f);
        // The arc leaves 235 to 305 degrees open, 70 degrees centred on straight up (270), and the
        // bar drops through the middle of that gap.
        return Shape.Arc(c, 0.28f, 0.085f, -55, 235) | Shape.Line(new(0.5f, 0.14f), new(0.5f, 0.48f), 0.085f);
    });

    public static Sprite Next { get; } = Icon("IconNext", _ => Chevron(false));
    public static Sprite Prev { get; } = Icon("IconPrev", _ => Chevron(true));

    public static Sprite Close { get; } = Icon("IconClose", _ =>
        Shape.Line(new(0.26f, 0.26f), new(0.74f, 0.74f), 0.11f) | Shape.Line(new(0.74f, 0.26f), new(0.26f, 0.74f), 0.11f));

    /// <summary>
    /// Builds the arrow from its two open ends at x0 and its point at x1, half way down. The left
    /// version is the right one mirrored: 0.38 becomes 0.62 and 0.66 becomes 0.34, each 1 - x.
    /// </summary>
    private static Shape Chevron(bool left)
    {
        float x0 = left ? 0.62f : 0.38f, x1 = left ? 0.34f : 0.66f;
        return Shape.Polyline([new(x0, 0.2f), new(x1, 0.5f), new(x0, 0.8f)], 0.12f);
    }

    // ----- switches -----------------------------------------------------------------------------

    /// <summary>The mark of a switch that is on: a green box with a white tick.</summary>
    public static Sprite Checked { get; } = new("Checked", IconSize, IconSize, c =>
    {
        var p = Painter.ForUnitSquare(c);
        // UnChecked uses this same rectangle, so the box stays put when a switch swaps one picture
        // for the other; change both together.
        var box = Shape.RoundedRect(0.12f, 0.12f, 0.76f, 0.76f, 0.16f);
        p.Shadow(box, new Vector2(0, 0.025f), 5, Palette.Ink.WithAlpha(0.5f));
        p.Fill(box, Brushes.Vertical(0.12f, 0.88f, Palette.Shade(Palette.Go, 1.15f), Palette.Shade(Palette.Go, 0.8f)));
        // The outline is drawn in by 0.015, half the stroke's width of 0.03, so that a stroke
        // centred on it stops at the box's edge. UnChecked keeps the same ratio with 0.03 and
        // 0.06.
        p.Stroke(box.Grow(-0.015f), 0.03f, Palette.Shade(Palette.Go, 1.4f).WithAlpha(0.7f));
        var tick = Shape.Polyline([new(0.29f, 0.5f), new(0.44f, 0.66f), new(0.72f, 0.33f)], 0.1f);
        p.Shadow(tick, new Vector2(0, 0.02f), 3, Palette.Ink.WithAlpha(0.35f));
        p.Fill(tick, Rgba.White);
    });

    /// <summary>The mark of a switch that is off: an empty dark box.</summary>
    public static Sprite UnChecked { get; } = new("UnChecked", IconSize, IconSize, c =>
    {
        var p = Painter.ForUnitSquare(c);
        var box = Shape.RoundedRect(0.12f, 0.12f, 0.76f, 0.76f, 0.16f);
        p.Shadow(box, new Vector2(0, 0.025f), 5, Palette.Ink.WithAlpha(0.4f));
        p.Fill(box, Brushes.Vertical(0.12f, 0.88f, Palette.Panel.WithAlpha(0.85f), Palette.PanelLight.WithAlpha(0.85f)));
        p.Stroke(box.Grow(-0.03f), 0.06f, new Rgba(0.78f, 0.82f, 0.86f));
    });

    // ----- on-screen controls -------------------------------------------------------------------

    /// <summary>The joystick's base: a translucent disc with a rim and four direction marks.</summary>
    public static Sprite JoystickBase { get; } = new("JoystickBase", 256, 256, c =>
    {
        var p = Painter.ForUnitSquare(c);
        var ctr = new Vector2(0.5f, 0.5f);
        p.Fill(Shape.Circle(ctr, 0.47f), Brushes.Radial(ctr, 0.47f, Palette.Panel.WithAlpha(0.25f), Palette.Panel.WithAlpha(0.55f)));
        p.Stroke(Shape.Circle(ctr, 0.455f), 0.025f, Rgba.White.WithAlpha(0.6f));
        p.Stroke(Shape.Circle(ctr, 0.3f), 0.008f, Rgba.White.WithAlpha(0.25f));
        for (int i = 0; i < 4; i++)
        {
            // The mark is drawn at the top and turned by quarter turns. It lies 0.35 to 0.42 from
            // the centre, between the faint inner circle at 0.3 and the rim at 0.455.
            var tri = Shape.Polygon(new(0.5f, 0.08f), new(0.56f, 0.15f), new(0.44f, 0.15f)).Rotate(i * 90, ctr);
            p.Fill(tri, Rgba.White.WithAlpha(0.7f));
        }
    });

    /// <summary>The joystick's knob: a lit, raised disc.</summary>
    public static Sprite JoystickKnob { get; } = new("JoystickKnob", 128, 128, c =>
    {
        var p = Painter.ForUnitSquare(c);
        var ctr = new Vector2(0.5f, 0.5f);
        // The shadow's disc is smaller than the knob (0.4 against 0.42) but lies 0.04 lower, so it
        // shows mainly below the knob.
        p.Shadow(Shape.Circle(ctr, 0.4f), new Vector2(0, 0.04f), 8, Palette.Ink.WithAlpha(0.5f));
        // The gradient's centre lies up and to the left of the knob's own, which makes the disc
        // look lit from that side.
        p.Fill(Shape.Circle(ctr, 0.42f), Brushes.Radial(new Vector2(0.42f, 0.38f), 0.55f, new Rgba(0.95f, 0.96f, 0.97f, 0.95f), new Rgba(0.6f, 0.64f, 0.68f, 0.95f)));
        p.Stroke(Shape.Circle(ctr, 0.41f), 0.025f, Rgba.White.WithAlpha(0.8f));
        p.Fill(Shape.Circle(ctr, 0.16f), new Rgba(0.5f, 0.54f, 0.58f, 0.6f));
    });

    /// <summary>The gun scope's cross-hair: fine dark lines with light edges, range ticks and a centre dot; transparent elsewhere.</summary>
    public static Sprite Crosshair { get; } = new("Crosshair", 512, 512, c =>
    {
        var p = Painter.ForUnitSquare(c);
        // The hairs stop 0.06 short of the centre to leave the aiming point open. The upper one is
        // the thinnest, and it is the one arm without a thick post.
        var lines = Shape.Line(new(0.02f, 0.5f), new(0.44f, 0.5f), 0.005f) | Shape.Line(new(0.56f, 0.5f), new(0.98f, 0.5f), 0.005f)
                    | Shape.Line(new(0.5f, 0.56f), new(0.5f, 0.98f), 0.005f) | Shape.Line(new(0.5f, 0.02f), new(0.5f, 0.44f), 0.003f);
        // thick posts from the edges, as in a tank sight
        var posts = Shape.Rect(0.02f, 0.492f, 0.22f, 0.016f) | Shape.Rect(0.76f, 0.492f, 0.22f, 0.016f) | Shape.Rect(0.492f, 0.76f, 0.016f, 0.22f);
        var ticks = Shape.Circle(0.5f, 0.5f, 0.006f);
        // Marks stand every 0.045 from the centre, out to 0.18, below it and on both sides. Below,
        // the second and fourth are wider (0.035 to each side against 0.02); at the sides, 1 - x
        // mirrors the right mark to the left. The first of each set, at 0.045, falls inside the
        // open centre.
        for (int i = 1; i <= 4; i++)
        {
            float y = 0.5f + i * 0.045f;
            float w = i % 2 == 0 ? 0.035f : 0.02f;
            ticks |= Shape.Line(new(0.5f - w, y), new(0.5f + w, y), 0.004f);
            float x = 0.5f + i * 0.045f;
            ticks |= Shape.Line(new(x, 0.5f - 0.012f), new(x, 0.5f + 0.012f), 0.004f);
            ticks |= Shape.Line(new(1 - x, 0.5f - 0.012f), new(1 - x, 0.5f + 0.012f), 0.004f);
        }
        var chevron = Shape.Polyline([new(0.47f, 0.535f), new(0.5f, 0.51f), new(0.53f, 0.535f)], 0.005f);
        var all = lines | posts | ticks | chevron;
        // The grown copy goes down first, so the dark copy painted over it leaves a light edge
        // 0.004 wide, about two pixels at this size, which keeps the lines visible against dark
        // ground.
        p.Fill(all.Grow(0.004f), Rgba.White.WithAlpha(0.55f));
        p.Fill(all, new Rgba(0.06f, 0.07f, 0.08f, 0.95f));
        // Smaller than the dark dot of radius 0.006 already in ticks, so a thin dark ring remains
        // round the red.
        p.Fill(Shape.Circle(0.5f, 0.5f, 0.004f), Palette.Danger);
    });

    /// <summary>The scope's eyepiece: black round the edges, clear in a soft-edged circle.</summary>
    public static Sprite ScopeMask { get; } = new("ScopeMask", 512, 512, c =>
    {
        var p = Painter.ForUnitSquare(c);
        c.Fill(Rgba.Black);
        // cut the hole by painting alpha directly: a soft edge then full clear
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
            {
                // Distance is measured from the pixel's centre, hence the 0.5, in the same 0 to 1
                // units the painter uses.
                float d = Vector2.Distance(new Vector2((x + 0.5f) / c.Width, (y + 0.5f) / c.Height), new Vector2(0.5f, 0.5f));
                // Alpha climbs from 0 at d = 0.43 through one half at 0.46 to 1 at 0.49. The
                // argument goes far outside 0 to 1, about -7 at the centre and 4.6 in the corners,
                // so this relies on SmoothStep holding its ends.
                float a = Synth.SmoothStep((d - 0.43f) / 0.06f);
                c.Set(x, y, new Rgba(0, 0, 0, a));
            }
        // The rim has to come after the loop, which writes every pixel of the canvas and would
        // wipe it out.
        p.Stroke(Shape.Circle(0.5f, 0.5f, 0.445f), 0.006f, new Rgba(0.2f, 0.22f, 0.25f, 0.6f));
    });

    /// <summary>The minimap's frame: a bevelled metal ring with a north mark; clear inside.</summary>
    public static Sprite MinimapFrame { get; } = new("MinimapFrame", 256, 256, c =>
    {
        var p = Painter.ForUnitSquare(c);
        var ctr = new Vector2(0.5f, 0.5f);
        p.Shadow(Shape.Ring(ctr, 0.455f, 0.07f), new Vector2(0, 0.012f), 6, Palette.Ink.WithAlpha(0.5f));
        p.Fill(Shape.Ring(ctr, 0.455f, 0.07f), Brushes.Linear(new Vector2(0.2f, 0.05f), new Vector2(0.8f, 0.95f), new Rgba(0.82f, 0.85f, 0.88f), new Rgba(0.36f, 0.4f, 0.45f)));
        // This line and the next trace the ring's two edges: 0.455 less and plus half its width of
        // 0.07 gives 0.42 and 0.49.
        p.Stroke(Shape.Circle(ctr, 0.42f), 0.008f, Palette.Ink.WithAlpha(0.7f));
        p.Stroke(Shape.Circle(ctr, 0.49f), 0.006f, Rgba.White.WithAlpha(0.6f));
        for (int i = 0; i < 12; i++)
        {
            // Each tick spans 0.435 to 0.47 from the centre, so it stays on the metal, and twelve
            // steps of 30 degrees close the circle.
            var tick = Shape.Rect(0.497f, 0.03f, 0.006f, 0.035f).Rotate(i * 30, ctr);
            p.Fill(tick, Palette.Ink.WithAlpha(0.6f));
        }
        // Painted last so that it hides the tick at the top, which shares its place.
        var north = Shape.Polygon(new(0.5f, 0.005f), new(0.56f, 0.09f), new(0.44f, 0.09f));
        p.Fill(north.Grow(0.01f), Rgba.White);
        p.Fill(north, Palette.Danger);
    });

    /// <summary>A rounded dark panel for pages and dialogs (stretch it; the corners are small).</summary>
    public static Sprite Panel { get; } = new("Panel", 256, 256, c =>
    {
        var p = Painter.ForUnitSquare(c);
        var box = Shape.RoundedRect(0.02f, 0.02f, 0.96f, 0.96f, 0.07f);
        p.Fill(box, Brushes.Vertical(0, 1, Palette.PanelLight.WithAlpha(0.92f), Palette.Panel.WithAlpha(0.92f)));
        p.Stroke(box.Grow(-0.006f), 0.008f, Rgba.White.WithAlpha(0.22f));
        // The corner radius of 0.006 is half the strip's height, which gives it fully round ends.
        p.Fill(Shape.RoundedRect(0.06f, 0.035f, 0.88f, 0.012f, 0.006f), Palette.Gold.WithAlpha(0.8f));
    });

    // ----- pictures -----------------------------------------------------------------------------

    /// <summary>Mission accomplished: a golden star medal with ribbons.</summary>
    public static Sprite MissionSuccess { get; } = new("MissionSuccess", 384, 384, c =>
    {
        var p = Painter.ForUnitSquare(c);
        var ctr = new Vector2(0.5f, 0.44f);
        // rays of light behind
        for (int i = 0; i < 16; i++)
        {
            // Sixteen rays at 22.5 degrees fill the circle. The extra 11.25 is half a step, so the
            // top falls between two rays and not on one.
            var ray = Shape.Polygon(new(0.5f, 0.44f), new(0.485f, 0.02f), new(0.515f, 0.02f)).Rotate(i * 22.5f + 11.25f, ctr);
            p.Fill(ray, Palette.Gold.WithAlpha(0.22f), 2);
        }
        // ribbon tails
        var tailL = Shape.Polygon(new(0.36f, 0.6f), new(0.46f, 0.64f), new(0.38f, 0.94f), new(0.33f, 0.86f), new(0.26f, 0.9f));
        var tailR = Shape.Polygon(new(0.64f, 0.6f), new(0.54f, 0.64f), new(0.62f, 0.94f), new(0.67f, 0.86f), new(0.74f, 0.9f));
        p.Shadow(tailL | tailR, new Vector2(0.01f, 0.015f), 6, Palette.Ink.WithAlpha(0.35f));
        p.Fill(tailL, Brushes.Vertical(0.6f, 0.94f, Palette.TeamBlue, Palette.TeamBlueDark));
        p.Fill(tailR, Brushes.Vertical(0.6f, 0.94f, Palette.Danger, Palette.DangerDark));
        // medal
        var disc = Shape.Circle(ctr, 0.3f);
        p.Shadow(disc, new Vector2(0.01f, 0.02f), 10, Palette.Ink.WithAlpha(0.45f));
        p.Fill(disc, Brushes.Linear(ctr - new Vector2(0.2f, 0.3f), ctr + new Vector2(0.2f, 0.3f), Palette.Shade(Palette.Gold, 1.3f), Palette.GoldDark));
        p.Stroke(Shape.Circle(ctr, 0.255f), 0.012f, Palette.Shade(Palette.GoldDark, 0.8f));
        // scalloped rim
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.Tau / 24;
            // Beads centred at 0.285 with radius 0.022 reach 0.307, just past the disc's edge at
            // 0.3, and that overhang makes the scallops.
            p.Circle(ctr.X + MathF.Cos(a) * 0.285f, ctr.Y + MathF.Sin(a) * 0.285f, 0.022f, Palette.Shade(Palette.Gold, 1.15f));
        }
        var star = Shape.Star(ctr, 0.2f, 0.085f, 5);
        p.Shadow(star, new Vector2(0.006f, 0.012f), 4, Palette.GoldDark.WithAlpha(0.8f));
        p.Fill(star, Brushes.Linear(ctr - new Vector2(0, 0.2f), ctr + new Vector2(0, 0.2f), new Rgba(1f, 0.98f, 0.85f), Palette.Gold));
        // sparkles
        foreach (var (x, y, r) in new[] { (0.18f, 0.2f, 0.035f), (0.83f, 0.26f, 0.03f), (0.8f, 0.7f, 0.025f), (0.15f, 0.62f, 0.02f) })
            p.Fill(Shape.Star(new Vector2(x, y), r, r * 0.25f, 4, 0), Rgba.White);
    });

    /// <summary>Mission failed: a red shield broken in two.</summary>
    public static Sprite MissionFail { get; } = new("MissionFail", 384, 384, c =>
    {
        var p = Painter.ForUnitSquare(c);
        var ctr = new Vector2(0.5f, 0.47f);
        var shield = Emblems.ShieldOutline(ctr, 0.4f);
        // a jagged crack from top to bottom splits it; the halves lean apart
        Vector2[] crack = [new(0.52f, 0.0f), new(0.47f, 0.22f), new(0.56f, 0.36f), new(0.45f, 0.55f), new(0.54f, 0.7f), new(0.49f, 1.0f)];
        // The crack runs from top to bottom, so the added corners must go on from its lower end:
        // bottom first, then top. Swapped, the outline would cross itself. Both sides share the
        // same crack points and so meet exactly.
        var leftSide = Shape.Polygon([.. crack, new(0f, 1f), new(0f, 0f)]);
        var rightSide = Shape.Polygon([.. crack, new(1f, 1f), new(1f, 0f)]);
        var gap = Shape.Polyline(crack, 0.03f);
        // Clips a shape to the left of the crack, takes out the gap, then tilts and shifts the
        // piece. Any shape given in unbroken coordinates comes out in its broken place, which is
        // why shield, rim and star all pass through Left and Right and still line up.
        Shape Left(Shape x) => ((x & leftSide) - gap).Rotate(-5, new Vector2(0.45f, 0.9f)).Move(new Vector2(-0.025f, 0.01f));
        Shape Right(Shape x) => ((x & rightSide) - gap).Rotate(5, new Vector2(0.55f, 0.9f)).Move(new Vector2(0.025f, 0.01f));
        var both = Left(shield) | Right(shield);
        // Both halves are joined before the shadow is drawn, so they cast a single shadow beneath
        // the two of them.
        p.Shadow(both, new Vector2(0.01f, 0.02f), 10, Palette.Ink.WithAlpha(0.5f));
        var fill = Brushes.Linear(new Vector2(0.3f, 0.1f), new Vector2(0.7f, 0.9f), Palette.Shade(Palette.Danger, 1.15f), Palette.DangerDark);
        p.Fill(both, fill);
        var rim = Emblems.ShieldOutline(ctr, 0.4f).Grow(-0.035f).Outline(0.022f);
        p.Fill(Left(rim) | Right(rim), Palette.Shade(Palette.Danger, 1.35f).WithAlpha(0.85f));
        // the star on its face breaks with it
        var star = Shape.Star(ctr + new Vector2(0, -0.04f), 0.15f, 0.065f, 5);
        p.Fill(Left(star) | Right(star), new Rgba(0.98f, 0.9f, 0.86f, 0.9f));
        // fragments falling
        foreach (var (x, y, rot) in new[] { (0.5f, 0.9f, 20f), (0.42f, 0.95f, -30f), (0.58f, 0.86f, 50f) })
        {
            // Each shard turns about its own centre, so rot changes its attitude without moving
            // it.
            var shard = Shape.Polygon(new(x - 0.02f, y - 0.015f), new(x + 0.025f, y - 0.01f), new(x, y + 0.025f)).Rotate(rot, new Vector2(x, y));
            p.Fill(shard, Palette.Shade(Palette.Danger, 0.85f));
        }
    });

    /// <summary>The menu's title emblem: a winged badge with a tank and three stars (no lettering).</summary>
    public static Sprite Logo { get; } = new("Logo", 512, 256, c =>
    {
        // Scaling both axes by the height keeps circles round on a canvas twice as wide as it is
        // high, and puts the middle at x = 1.
        var p = new Painter(c, c.Height); // units: 1 = the sprite's height; x runs 0..2
        var ctr = new Vector2(1f, 0.5f);
        // wings: layered feathers sweeping out on both sides
        for (int side = -1; side <= 1; side += 2)
        {
            // Counts down so that the lowest, shortest feather is painted first and each longer
            // one above overlaps it.
            for (int k = 4; k >= 0; k--)
            {
                // top feathers longest, each tip swept up and rounded
                float len = 0.6f - k * 0.1f;
                float y = 0.3f + k * 0.085f;
                // Side mirrors the feather about x = 1; the top one reaches 1.9 or 0.1. Roots sit
                // 0.3 out from the middle, inside the badge's radius of 0.4, so the badge painted
                // later covers them.
                float x0 = 1f + side * 0.3f, x1 = 1f + side * (0.3f + len);
                // The sweep lessens down the wing: the top feather's tip rises 0.14 above its
                // root, the lowest one's only 0.04.
                var tipY = y - 0.14f + k * 0.025f;
                var feather = Shape.Polygon(
                    new(x0, y - 0.05f),
                    new(x1 - side * 0.06f, tipY - 0.01f),
                    new(x1, tipY + 0.03f),
                    new(x1 - side * 0.05f, tipY + 0.075f),
                    new(x0, y + 0.055f)).Grow(-0.01f).Grow(0.01f);
                // Dividing by 4.5 stops the blend at about 0.89 for the lowest feather, short of
                // the full dark sand.
                var shade = Rgba.Lerp(Palette.Shade(Palette.Sand, 1.1f), Palette.SandDark, k / 4.5f);
                p.Shadow(feather, new Vector2(0, 0.012f), 4, Palette.Ink.WithAlpha(0.35f));
                p.Fill(feather, Brushes.Linear(new Vector2(x0, 0), new Vector2(x1, 0), Palette.Shade(shade, 0.92f), shade));
            }
        }
        // the badge
        var badge = Shape.Circle(ctr, 0.4f);
        p.Shadow(badge, new Vector2(0, 0.02f), 8, Palette.Ink.WithAlpha(0.5f));
        p.Fill(badge, Brushes.Linear(ctr - new Vector2(0, 0.4f), ctr + new Vector2(0, 0.4f), Palette.Shade(Palette.Gold, 1.2f), Palette.GoldDark));
        p.Fill(Shape.Circle(ctr, 0.34f), Brushes.Linear(ctr - new Vector2(0, 0.34f), ctr + new Vector2(0, 0.34f), Palette.Shade(Palette.Olive, 1.15f), Palette.OliveDark));
        p.Stroke(Shape.Circle(ctr, 0.305f), 0.01f, Palette.Sand.WithAlpha(0.7f));
        // tank in side view, facing right
        var ivory = Palette.Ivory;
        var hull = Shape.Polygon(new(0.76f, 0.6f), new(1.24f, 0.6f), new(1.3f, 0.53f), new(1.2f, 0.5f), new(0.78f, 0.5f), new(0.72f, 0.54f));
        var turret = Shape.Polygon(new(0.86f, 0.5f), new(0.9f, 0.42f), new(1.08f, 0.42f), new(1.13f, 0.5f));
        var barrel = Shape.RoundedRect(1.08f, 0.44f, 0.26f, 0.028f, 0.012f);
        var track = Shape.RoundedRect(0.74f, 0.6f, 0.54f, 0.1f, 0.05f);
        var tank = hull | turret | barrel | track;
        // The wheels are holes along the track's middle line, y 0.65, so the badge's olive shows
        // through them. They must be cut before the tank is filled.
        for (int i = 0; i < 5; i++) tank -= Shape.Circle(0.8f + i * 0.1f, 0.65f, 0.028f);
        p.Fill(tank, ivory);
        // three stars over the tank
        for (int i = -1; i <= 1; i++)
            p.Fill(Shape.Star(new Vector2(1f + i * 0.12f, 0.3f - (i == 0 ? 0.03f : 0)), i == 0 ? 0.055f : 0.042f, i == 0 ? 0.023f : 0.018f, 5), Palette.Gold);
        // ribbon across the bottom
        var ribbon = Shape.Polygon(new(0.62f, 0.78f), new(1.38f, 0.78f), new(1.33f, 0.9f), new(0.67f, 0.9f));
        var ends = Shape.Polygon(new(0.52f, 0.8f), new(0.64f, 0.8f), new(0.66f, 0.93f), new(0.54f, 0.93f), new(0.58f, 0.865f))
                   | Shape.Polygon(new(1.48f, 0.8f), new(1.36f, 0.8f), new(1.34f, 0.93f), new(1.46f, 0.93f), new(1.42f, 0.865f));
        p.Shadow(ribbon | ends, new Vector2(0, 0.012f), 4, Palette.Ink.WithAlpha(0.4f));
        // The ends go down before the ribbon, which overlaps their inner edges (0.62 against 0.66
        // on the left), so they look folded behind it.
        p.Fill(ends, Palette.DangerDark);
        p.Fill(ribbon, Brushes.Vertical(0.78f, 0.9f, Palette.Shade(Palette.Danger, 1.1f), Palette.Danger));
        p.Fill(Shape.Star(new Vector2(1f, 0.84f), 0.035f, 0.015f, 5), Palette.Ivory);
    });

    /// <summary>
    /// Builds a new list on each read, though the sprites in it are the shared ones. A new icon has
    /// to be added here by hand; All then picks it up.
    /// </summary>
    public static IReadOnlyList<Sprite> Icons => [Fire, Missile, Scope, Shield, HealthPack, Pause, Play, Retry, Home, Share, Options, HighScores, Help, Quit, Next, Prev, Close];

    /// <summary>
    /// A sprite that is not in Icons has to be named here to be listed.
    /// </summary>
    public static IReadOnlyList<Sprite> All => [.. Icons, Checked, UnChecked, JoystickBase, JoystickKnob, Crosshair, ScopeMask, MinimapFrame, Panel, MissionSuccess, MissionFail, Logo];

    /// <summary>A white icon with a soft shadow, drawn in 0..1 coordinates.</summary>
    private static Sprite Icon(string name, Func<PixelCanvas, Shape> glyph) => new(name, IconSize, IconSize, c =>
    {
        var p = Painter.ForUnitSquare(c);
        // The shape is built once and used for both shadow and fill, so the two match, holes
        // included.
        var s = glyph(c);
        // Drawn before the white so that it stays underneath; the offset of 0.025 is about 3
        // pixels down at 128.
        p.Shadow(s, new Vector2(0, 0.025f), 6, Palette.Ink.WithAlpha(0.55f));
        p.Fill(s, Rgba.White);
    });
}

/*
 * Builds the supply emblems by uniting simple shapes with | and cutting others out with -. Every
 * measure is a fraction of r taken from the centre c, so an emblem scales with r alone, and y
 * grows downward: c.Y - r is the top. For picks the builder for a supply kind, and the builders
 * can also be called directly. Nothing is stored between calls.
 */
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game.Art;

/// <summary>The supply emblems as shapes, shared by crate faces and interface icons.</summary>
public static class Emblems
{
    /// <summary>
    /// Any kind without an arm of its own gets the shield, so a newly added kind draws as a shield
    /// until it is given one here.
    /// </summary>
    public static Shape For(SupplyKind kind, Vector2 c, float r) => kind switch
    {
        SupplyKind.Missile => Missile(c, r),
        SupplyKind.BaseRepair => Wrench(c, r),
        SupplyKind.TankHealth => Cross(c, r),
        _ => Shield(c, r),
    };

    /// <summary>A plus sign: health.</summary>
    public static Shape Cross(Vector2 c, float r)
    {
        // Half the width of an arm: with r = 50, w is 18 and each bar measures 36 by 100.
        float w = r * 0.36f;
        return Shape.RoundedRect(c.X - w, c.Y - r, 2 * w, 2 * r, w * 0.3f) | Shape.RoundedRect(c.X - r, c.Y - w, 2 * r, 2 * w, w * 0.3f);
    }

    /// <summary>A heater shield with a raised rim line.</summary>
    public static Shape Shield(Vector2 c, float r)
    {
        var outline = ShieldOutline(c, r);
        // Outline turns the smaller shield into a thin line, and subtracting that leaves a groove,
        // with the rim outside it and the field inside.
        return outline - ShieldOutline(c + new Vector2(0, -r * 0.02f), r * 0.72f).Outline(r * 0.08f);
    }

    /// <summary>
    /// Traces 20 points in one pass round the edge: five along the top, eight down the right side
    /// to the tip, seven back up the left.
    /// </summary>
    public static Shape ShieldOutline(Vector2 c, float r)
    {
        var pts = new List<Vector2>();
        // flat-ish top with shoulders, sides curving into a point at the bottom
        pts.Add(new Vector2(c.X - r * 0.82f, c.Y - r * 0.78f));
        pts.Add(new Vector2(c.X - r * 0.4f, c.Y - r * 0.86f));
        pts.Add(new Vector2(c.X, c.Y - r * 1.0f));
        pts.Add(new Vector2(c.X + r * 0.4f, c.Y - r * 0.86f));
        pts.Add(new Vector2(c.X + r * 0.82f, c.Y - r * 0.78f));
        for (int i = 1; i <= 8; i++)
        {
            float t = i / 8f;
            // In floats the cosine at t = 1 comes out a hair below zero, and Pow of a negative
            // base to 0.75 is NaN; Max keeps the tip at x = 0.
            float x = r * 0.82f * MathF.Pow(MathF.Max(0, MathF.Cos(t * MathF.PI / 2)), 0.75f);
            // Runs from the shoulder at -0.78r to the tip at 1.04r, slightly beyond r.
            float y = -r * 0.78f + t * r * 1.82f;
            pts.Add(new Vector2(c.X + x, c.Y + y));
        }
        // Starts at 7 and stops at 1 because the tip (8) and the left shoulder (0) are already in
        // the list.
        for (int i = 7; i >= 1; i--)
        {
            float t = i / 8f;
            float x = r * 0.82f * MathF.Pow(MathF.Max(0, MathF.Cos(t * MathF.PI / 2)), 0.75f);
            float y = -r * 0.78f + t * r * 1.82f;
            pts.Add(new Vector2(c.X - x, c.Y + y));
        }
        return Shape.Polygon(pts.ToArray());
    }

    /// <summary>A rocket climbing to the upper right, with fins and a flame notch.</summary>
    public static Shape Missile(Vector2 c, float r)
    {
        var body = Shape.RoundedRect(c.X - r * 0.26f, c.Y - r * 0.55f, r * 0.52f, r * 1.25f, r * 0.12f);
        var nose = Shape.Polygon(new Vector2(c.X - r * 0.26f, c.Y - r * 0.5f), new Vector2(c.X, c.Y - r * 1.05f), new Vector2(c.X + r * 0.26f, c.Y - r * 0.5f));
        var finL = Shape.Polygon(new Vector2(c.X - r * 0.24f, c.Y + r * 0.2f), new Vector2(c.X - r * 0.62f, c.Y + r * 0.75f), new Vector2(c.X - r * 0.24f, c.Y + r * 0.62f));
        var finR = Shape.Polygon(new Vector2(c.X + r * 0.24f, c.Y + r * 0.2f), new Vector2(c.X + r * 0.62f, c.Y + r * 0.75f), new Vector2(c.X + r * 0.24f, c.Y + r * 0.62f));
        // The body ends at 0.7r and the flame begins at 0.76r; that gap is the notch.
        var flame = Shape.Polygon(new Vector2(c.X - r * 0.16f, c.Y + r * 0.76f), new Vector2(c.X, c.Y + r * 1.08f), new Vector2(c.X + r * 0.16f, c.Y + r * 0.76f));
        var window = Shape.Circle(c.X, c.Y - r * 0.22f, r * 0.11f);
        // Built upright, then turned about c as a whole, so the parts keep their places.
        return ((body | nose | finL | finR | flame) - window).Rotate(40, c);
    }

    /// <summary>An open-ended wrench lying diagonally: repair.</summary>
    public static Shape Wrench(Vector2 c, float r)
    {
        var a = new Vector2(c.X - r * 0.62f, c.Y + r * 0.62f);
        var b = new Vector2(c.X + r * 0.48f, c.Y - r * 0.48f);
        var handle = Shape.Line(a, b, r * 0.3f);
        var head = Shape.Circle(c.X + r * 0.55f, c.Y - r * 0.55f, r * 0.42f);
        var jaw = Shape.RoundedRect(c.X + r * 0.45f, c.Y - r * 1.2f, r * 0.32f, r * 0.7f, r * 0.05f).Rotate(45, new Vector2(c.X + r * 0.6f, c.Y - r * 0.6f));
        var tail = Shape.Circle(a, r * 0.24f) - Shape.Circle(a, r * 0.09f);
        // The jaw is cut last, from the whole union, so that no part fills the slot again.
        return (handle | head | tail) - jaw;
    }

    /// <summary>A star of <paramref name="points"/> points.</summary>
    public static Shape Star(Vector2 c, float r, int points = 5) => Shape.Star(c, r, r * 0.45f, points);
}

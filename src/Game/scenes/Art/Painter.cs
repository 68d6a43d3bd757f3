using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game.Art;

/// <summary>Colour of a fill at a point in drawing units.</summary>
public delegate Rgba Brush(Vector2 p);

/// <summary>
/// A 2D shape as a signed distance (negative inside) with a bounding box, in drawing units (x right,
/// y down, as the sprite's rows run). Distances make every edge anti-aliased for free and let shapes
/// be combined: <c>a | b</c> union, <c>a - b</c> cut-out, <c>a &amp; b</c> intersection.
/// </summary>
public readonly struct Shape
{
    public Shape(Func<Vector2, float> distance, Vector2 min, Vector2 max)
    {
        Distance = distance;
        Min = min;
        Max = max;
    }

    public Func<Vector2, float> Distance { get; }
    public Vector2 Min { get; }
    public Vector2 Max { get; }

    public static Shape Circle(Vector2 c, float r) =>
        new(p => Vector2.Distance(p, c) - r, c - new Vector2(r), c + new Vector2(r));

    public static Shape Circle(float cx, float cy, float r) => Circle(new Vector2(cx, cy), r);

    public static Shape Ring(Vector2 c, float r, float thickness) =>
        new(p => MathF.Abs(Vector2.Distance(p, c) - r) - thickness / 2, c - new Vector2(r + thickness), c + new Vector2(r + thickness));

    public static Shape Ellipse(Vector2 c, Vector2 radii)
    {
        // A well-behaved approximation: exact on the axes, close enough for soft edges elsewhere.
        return new(p =>
        {
            var q = p - c;
            float k0 = (q / radii).Length();
            float k1 = (q / (radii * radii)).Length();
            if (k1 < 1e-9f) return -MathF.Min(radii.X, radii.Y);
            return k0 * (k0 - 1) / k1;
        }, c - radii, c + radii);
    }

    public static Shape Rect(float x, float y, float w, float h) => RoundedRect(x, y, w, h, 0);

    public static Shape RoundedRect(float x, float y, float w, float h, float radius)
    {
        var c = new Vector2(x + w / 2, y + h / 2);
        var half = new Vector2(w / 2, h / 2);
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        return new(p =>
        {
            var q = Vector2.Abs(p - c) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
        }, new Vector2(x, y), new Vector2(x + w, y + h));
    }

    /// <summary>A line from <paramref name="a"/> to <paramref name="b"/> with round ends.</summary>
    public static Shape Line(Vector2 a, Vector2 b, float thickness)
    {
        float r = thickness / 2;
        return new(p =>
        {
            var pa = p - a;
            var ba = b - a;
            float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-12f), 0, 1);
            return (pa - ba * h).Length() - r;
        }, Vector2.Min(a, b) - new Vector2(r), Vector2.Max(a, b) + new Vector2(r));
    }

    public static Shape Polyline(IReadOnlyList<Vector2> points, float thickness)
    {
        var s = Line(points[0], points[Math.Min(1, points.Count - 1)], thickness);
        for (int i = 1; i + 1 < points.Count; i++) s |= Line(points[i], points[i + 1], thickness);
        return s;
    }

    /// <summary>Any simple polygon (concave too), either winding.</summary>
    public static Shape Polygon(params Vector2[] v)
    {
        var pts = (Vector2[])v.Clone();
        var min = pts[0];
        var max = pts[0];
        foreach (var q in pts) { min = Vector2.Min(min, q); max = Vector2.Max(max, q); }
        return new(p =>
        {
            float d = Vector2.DistanceSquared(p, pts[0]);
            float s = 1;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
            {
                var e = pts[j] - pts[i];
                var w = p - pts[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-12f), 0, 1);
                d = MathF.Min(d, Vector2.Dot(b, b));
                bool c1 = p.Y >= pts[i].Y, c2 = p.Y < pts[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        }, min, max);
    }

    public static Shape RegularPolygon(Vector2 c, float r, int sides, float rotationDegrees = -90) =>
        Polygon(Points(c, r, sides, rotationDegrees));

    public static Shape Star(Vector2 c, float outer, float inner, int points, float rotationDegrees = -90)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = (rotationDegrees + i * 180f / points) * MathEx.Deg2Rad;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(v);
    }

    /// <summary>A band of a circle between two angles (degrees, clockwise on screen from +x).</summary>
    public static Shape Arc(Vector2 c, float r, float thickness, float fromDegrees, float toDegrees)
    {
        var ring = Ring(c, r, thickness);
        var ends = Line(c + Dir(fromDegrees) * r, c + Dir(fromDegrees) * r, thickness) | Line(c + Dir(toDegrees) * r, c + Dir(toDegrees) * r, thickness);
        return (ring & Sector(c, fromDegrees, toDegrees, r + thickness)) | ends;
    }

    /// <summary>
    /// The wedge of a disc of <paramref name="radius"/> between two angles, as a true distance (so
    /// shapes cut by it keep smooth edges and can be skipped block by block).
    /// </summary>
    public static Shape Sector(Vector2 c, float fromDegrees, float toDegrees, float radius)
    {
        float mid = (fromDegrees + toDegrees) / 2 * MathEx.Deg2Rad;
        float half = Math.Clamp(MathF.Abs(toDegrees - fromDegrees) / 2 * MathEx.Deg2Rad, 0, MathF.PI);
        var axis = new Vector2(MathF.Cos(mid), MathF.Sin(mid));
        var side = new Vector2(-axis.Y, axis.X);
        var edge = new Vector2(MathF.Sin(half), MathF.Cos(half)); // the wedge's edge in its own frame (x across, y along the axis)
        return new(p =>
        {
            var d = p - c;
            var q = new Vector2(MathF.Abs(Vector2.Dot(d, side)), Vector2.Dot(d, axis));
            float l = q.Length() - radius;
            float m = (q - edge * Math.Clamp(Vector2.Dot(q, edge), 0, radius)).Length();
            return MathF.Max(l, m * MathF.Sign(edge.Y * q.X - edge.X * q.Y));
        }, c - new Vector2(radius), c + new Vector2(radius));
    }

    public static Shape operator |(Shape a, Shape b)
    {
        var da = a.Distance; var db = b.Distance;
        return new(p => MathF.Min(da(p), db(p)), Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));
    }

    public static Shape operator -(Shape a, Shape b)
    {
        var da = a.Distance; var db = b.Distance;
        return new(p => MathF.Max(da(p), -db(p)), a.Min, a.Max);
    }

    public static Shape operator &(Shape a, Shape b)
    {
        var da = a.Distance; var db = b.Distance;
        return new(p => MathF.Max(da(p), db(p)), Vector2.Max(a.Min, b.Min), Vector2.Min(a.Max, b.Max));
    }

    /// <summary>Grown by <paramref name="amount"/> (negative shrinks).</summary>
    public Shape Grow(float amount)
    {
        var d = Distance;
        return new(p => d(p) - amount, Min - new Vector2(amount), Max + new Vector2(amount));
    }

    /// <summary>Only its outline, <paramref name="thickness"/> wide, centred on the edge.</summary>
    public Shape Outline(float thickness)
    {
        var d = Distance;
        return new(p => MathF.Abs(d(p)) - thickness / 2, Min - new Vector2(thickness), Max + new Vector2(thickness));
    }

    public Shape Move(Vector2 by)
    {
        var d = Distance;
        return new(p => d(p - by), Min + by, Max + by);
    }

    /// <summary>Turned clockwise on screen by <paramref name="degrees"/> about <paramref name="pivot"/>.</summary>
    public Shape Rotate(float degrees, Vector2 pivot)
    {
        var d = Distance;
        float a = degrees * MathEx.Deg2Rad;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        Vector2 Turn(Vector2 q, float s) { var r = q - pivot; return pivot + new Vector2(r.X * cos - r.Y * s, r.X * s + r.Y * cos); }
        var corners = new[] { Min, Max, new Vector2(Min.X, Max.Y), new Vector2(Max.X, Min.Y) }.Select(q => Turn(q, sin)).ToArray();
        var min = corners.Aggregate(Vector2.Min);
        var max = corners.Aggregate(Vector2.Max);
        return new(p => d(Turn(p, -sin)), min, max);
    }

    /// <summary>Scaled by <paramref name="k"/> about <paramref name="pivot"/>.</summary>
    public Shape Scale(float k, Vector2 pivot)
    {
        var d = Distance;
        return new(p => d(pivot + (p - pivot) / k) * k, pivot + (Min - pivot) * k, pivot + (Max - pivot) * k);
    }

    public static Vector2[] Points(Vector2 c, float r, int n, float rotationDegrees = -90)
    {
        var v = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = (rotationDegrees + i * 360f / n) * MathEx.Deg2Rad;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }

    private static Vector2 Dir(float degrees) => new(MathF.Cos(degrees * MathEx.Deg2Rad), MathF.Sin(degrees * MathEx.Deg2Rad));
}

/// <summary>Ready-made brushes.</summary>
public static class Brushes
{
    public static Brush Solid(Rgba c) => _ => c;

    /// <summary>From <paramref name="c0"/> at <paramref name="a"/> to <paramref name="c1"/> at <paramref name="b"/>.</summary>
    public static Brush Linear(Vector2 a, Vector2 b, Rgba c0, Rgba c1)
    {
        var d = b - a;
        float len2 = MathF.Max(d.LengthSquared(), 1e-12f);
        return p => Rgba.Lerp(c0, c1, Math.Clamp(Vector2.Dot(p - a, d) / len2, 0, 1));
    }

    /// <summary>A top-to-bottom gradient over the rows from <paramref name="y0"/> to <paramref name="y1"/>.</summary>
    public static Brush Vertical(float y0, float y1, Rgba top, Rgba bottom) => Linear(new Vector2(0, y0), new Vector2(0, y1), top, bottom);

    public static Brush Radial(Vector2 c, float r, Rgba inner, Rgba outer) =>
        p => Rgba.Lerp(inner, outer, Math.Clamp(Vector2.Distance(p, c) / MathF.Max(r, 1e-6f), 0, 1));
}

/// <summary>
/// Paints shapes on a <see cref="PixelCanvas"/> with anti-aliased edges. One drawing unit is
/// <see cref="Unit"/> pixels; <see cref="ForUnitSquare"/> lets an icon be drawn in 0..1 coordinates at
/// any size.
/// </summary>
public sealed class Painter
{
    public Painter(PixelCanvas canvas, float unit = 1f)
    {
        Canvas = canvas;
        Unit = unit;
    }

    /// <summary>A painter whose 0..1 spans the canvas width.</summary>
    public static Painter ForUnitSquare(PixelCanvas canvas) => new(canvas, canvas.Width);

    public PixelCanvas Canvas { get; }
    public float Unit { get; }

    /// <summary>Fills the shape; <paramref name="feather"/> pixels of soft edge (1 is crisp and smooth).</summary>
    public Painter Fill(Shape s, Brush brush, float feather = 1f)
    {
        feather = MathF.Max(feather, 1e-3f);
        float pad = feather / Unit;
        int x0 = Math.Max(0, (int)MathF.Floor((s.Min.X - pad) * Unit) - 1);
        int y0 = Math.Max(0, (int)MathF.Floor((s.Min.Y - pad) * Unit) - 1);
        int x1 = Math.Min(Canvas.Width - 1, (int)MathF.Ceiling((s.Max.X + pad) * Unit) + 1);
        int y1 = Math.Min(Canvas.Height - 1, (int)MathF.Ceiling((s.Max.Y + pad) * Unit) + 1);
        var dist = s.Distance;
        // Work in blocks: a distance at a block's centre that clears the block's reach settles the
        // whole block (all outside, or all fully inside), so only blocks along an edge are sampled per pixel.
        const int block = 8;
        float reach = block * 0.7072f + feather * 0.5f + 1f;
        for (int by = y0; by <= y1; by += block)
            for (int bx = x0; bx <= x1; bx += block)
            {
                int ex = Math.Min(bx + block - 1, x1), ey = Math.Min(by + block - 1, y1);
                var centre = new Vector2((bx + ex + 1) * 0.5f / Unit, (by + ey + 1) * 0.5f / Unit);
                float dc = dist(centre) * Unit;
                if (dc > reach) continue;
                bool inside = dc < -reach;
                for (int y = by; y <= ey; y++)
                    for (int x = bx; x <= ex; x++)
                    {
                        var p = new Vector2((x + 0.5f) / Unit, (y + 0.5f) / Unit);
                        float cover = inside ? 1 : Math.Clamp(0.5f - dist(p) * Unit / feather, 0, 1);
                        if (cover <= 0) continue;
                        Canvas.Blend(x, y, brush(p), cover);
                    }
            }
        return this;
    }

    public Painter Fill(Shape s, Rgba color, float feather = 1f) => Fill(s, Brushes.Solid(color), feather);

    public Painter Stroke(Shape s, float thickness, Rgba color) => Fill(s.Outline(thickness), color);

    /// <summary>A soft drop shadow or glow under a shape.</summary>
    public Painter Shadow(Shape s, Vector2 offset, float softnessPixels, Rgba color) =>
        Fill(s.Move(offset), color, softnessPixels);

    public Painter Circle(float cx, float cy, float r, Rgba c) => Fill(Shape.Circle(cx, cy, r), c);
    public Painter Ring(float cx, float cy, float r, float thickness, Rgba c) => Fill(Shape.Ring(new Vector2(cx, cy), r, thickness), c);
    public Painter RoundedRect(float x, float y, float w, float h, float radius, Rgba c) => Fill(Shape.RoundedRect(x, y, w, h, radius), c);
    public Painter Polygon(Rgba c, params Vector2[] points) => Fill(Shape.Polygon(points), c);
    public Painter Line(Vector2 a, Vector2 b, float thickness, Rgba c) => Fill(Shape.Line(a, b, thickness), c);

    /// <summary>Sets every pixel from a function of its pixel coordinates (procedural textures).</summary>
    public Painter Pixels(Func<int, int, Rgba> color)
    {
        for (int y = 0; y < Canvas.Height; y++)
            for (int x = 0; x < Canvas.Width; x++)
                Canvas.Set(x, y, color(x, y));
        return this;
    }

    /// <summary>Multiplies every pixel's colour by a function of its coordinates (shading a painted texture).</summary>
    public Painter Modulate(Func<int, int, float> factor)
    {
        for (int y = 0; y < Canvas.Height; y++)
            for (int x = 0; x < Canvas.Width; x++)
            {
                var c = Canvas.Get(x, y);
                float k = factor(x, y);
                Canvas.Set(x, y, new Rgba(c.R * k, c.G * k, c.B * k, c.A));
            }
        return this;
    }
}

/// <summary>Seeded, tileable value noise for textures that must repeat without seams.</summary>
public static class Noise
{
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Smooth noise 0..1 at (x, y) in cells, repeating every <paramref name="period"/> cells.</summary>
    public static float Value(float x, float y, int period, int seed) => Value(x, y, period, period, seed);

    /// <summary>Smooth noise 0..1 repeating every <paramref name="periodX"/> cells across and <paramref name="periodY"/> down (0: never).</summary>
    public static float Value(float x, float y, int periodX, int periodY, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        static int Wrap(int v, int period) => period > 0 ? ((v % period) + period) % period : v;
        int x0 = Wrap(xi, periodX), x1 = Wrap(xi + 1, periodX), y0 = Wrap(yi, periodY), y1 = Wrap(yi + 1, periodY);
        float a = Hash(x0, y0, seed), b = Hash(x1, y0, seed);
        float c = Hash(x0, y1, seed), d = Hash(x1, y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>
    /// Layered noise 0..1 over a texture of <paramref name="size"/> pixels, seamless at its edges:
    /// <paramref name="cells"/> cells across at the coarsest layer, doubled each octave.
    /// </summary>
    public static float Tileable(int px, int py, int size, int cells, int octaves, int seed)
    {
        float sum = 0, amp = 1, total = 0;
        for (int o = 0; o < octaves; o++)
        {
            int c = cells << o;
            sum += Value(px * (float)c / size, py * (float)c / size, c, seed + o * 101) * amp;
            total += amp;
            amp *= 0.5f;
        }
        return sum / total;
    }
}

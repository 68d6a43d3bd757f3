using System.Numerics;
using Raylib_cs;

namespace Ferrowind.Desktop.Ui;

/// <summary>
/// Shapes cut to a box before they go to the GL, in place of a scissor: a scissor hands the window library's batch
/// to the GL where it starts and again where it ends, three times a frame for the minimap, each a round of state
/// changes that software GL makes the main thread pay for. A box's edges fall on whole pixels, and the GL fills a
/// pixel whose centre lies inside a shape, so the cut shape covers what the scissor let through.
/// </summary>
public static class ClipDraw
{
    /// <summary>The polygon (convex, in order) cut to the box, written into <paramref name="into"/>; the number of corners left.</summary>
    public static int ToBox(ReadOnlySpan<Vector2> polygon, Rectangle box, Span<Vector2> into)
    {
        Span<Vector2> a = stackalloc Vector2[64], b = stackalloc Vector2[64];
        polygon.CopyTo(a);
        int n = polygon.Length;
        n = Edge(a[..n], b, 0, box.X);
        n = Edge(b[..n], a, 1, box.X + box.Width);
        n = Edge(a[..n], b, 2, box.Y);
        n = Edge(b[..n], a, 3, box.Y + box.Height);
        a[..n].CopyTo(into);
        return n;
    }

    // side: 0 keeps x >= at, 1 x <= at, 2 y >= at, 3 y <= at.
    private static int Edge(ReadOnlySpan<Vector2> p, Span<Vector2> o, int side, float at)
    {
        int n = 0;
        if (p.Length == 0) return 0;
        float Dist(Vector2 v) => side switch { 0 => v.X - at, 1 => at - v.X, 2 => v.Y - at, _ => at - v.Y };
        var prev = p[^1];
        float dp = Dist(prev);
        foreach (var cur in p)
        {
            float dc = Dist(cur);
            if (dc >= 0)
            {
                if (dp < 0) o[n++] = Cross(prev, cur, dp, dc, side, at);
                o[n++] = cur;
            }
            else if (dp >= 0) o[n++] = Cross(prev, cur, dp, dc, side, at);
            prev = cur;
            dp = dc;
        }
        return n;
    }

    private static Vector2 Cross(Vector2 a, Vector2 b, float da, float db, int side, float at)
    {
        var v = Vector2.Lerp(a, b, da / (da - db));
        // Exactly on the box's edge, so the cut runs along the pixel boundary.
        if (side < 2) v.X = at; else v.Y = at;
        return v;
    }

    /// <summary>A convex polygon as a fan of quads (the batch's own primitive, so it joins the draw before it), each corner with its texture coordinate.</summary>
    public static void Fan(uint texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uv, Color c)
    {
        if (corners.Length < 3) return;
        Rlgl.CheckRenderBatchLimit(4 * (corners.Length - 2));
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 1; i + 1 < corners.Length; i++)
        {
            Corner(corners[0], uv[0]);
            Corner(corners[i], uv[i]);
            Corner(corners[i + 1], uv[i + 1]);
            Corner(corners[i + 1], uv[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector2 p, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A shape of one colour cut to the box: its corners take the white of the shapes' texture.</summary>
    public static void Solid(ReadOnlySpan<Vector2> polygon, Rectangle box, Color c)
    {
        Span<Vector2> cut = stackalloc Vector2[64], uv = stackalloc Vector2[64];
        int n = ToBox(polygon, box, cut);
        if (n < 3) return;
        var tex = Raylib.GetShapesTexture();
        var rect = Raylib.GetShapesTextureRectangle();
        var white = new Vector2((rect.X + rect.Width / 2) / tex.Width, (rect.Y + rect.Height / 2) / tex.Height);
        uv[..n].Fill(white);
        UiTally.Shape(tex.Id, n - 2, Area(cut[..n]), c.A < 255);
        Fan(tex.Id, cut[..n], uv[..n], c);
    }

    public static float Area(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return MathF.Abs(a) / 2;
    }

    /// <summary>The corners of a circle as the window library draws one of 36 segments, in its winding.</summary>
    public static void Circle(Vector2 centre, float radius, Span<Vector2> into36)
    {
        for (int i = 0; i < 36; i++)
        {
            float a = (360 - 10 * i) * (MathF.PI / 180);
            into36[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
    }
}

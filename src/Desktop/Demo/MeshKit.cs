using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Desktop.Demo;

/// <summary>
/// Low-poly meshes made by code for the stand-in scenes: flat-shaded boxes, prisms, cylinders, cones,
/// rocks and a rolling ground. Triangles wind clockwise seen from outside (the engine's rule), which
/// <see cref="Tri"/> enforces from the outward normal.
/// </summary>
public sealed class MeshKit
{
    private readonly List<Vector3> pos = new();
    private readonly List<Vector3> nor = new();
    private readonly List<Vector2> uv = new();
    private readonly List<Rgba> col = new();
    private readonly List<int> idx = new();

    public Rgba Color = Rgba.White;

    public Mesh Build(string name) => new(name, pos.ToArray(), nor.ToArray(), uv.ToArray(), idx.ToArray(), col.ToArray());

    private int V(Vector3 p, Vector3 n, Vector2 t, Rgba c)
    {
        pos.Add(p); nor.Add(n); uv.Add(t); col.Add(c);
        return pos.Count - 1;
    }

    /// <summary>A flat triangle facing <paramref name="outward"/>.</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Vector2 ta = default, Vector2 tb = default, Vector2 tc = default)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, outward) < 0) { (b, c) = (c, b); (tb, tc) = (tc, tb); n = -n; }
        int i = V(a, n, ta, Color), j = V(b, n, tb, Color), k = V(c, n, tc, Color);
        idx.Add(i); idx.Add(j); idx.Add(k);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, float u = 1, float v = 1)
    {
        Tri(a, b, c, outward, new Vector2(0, 0), new Vector2(u, 0), new Vector2(u, v));
        Tri(a, c, d, outward, new Vector2(0, 0), new Vector2(u, v), new Vector2(0, v));
    }

    /// <summary>A box; <paramref name="taper"/> shrinks the top face (0 none) for sloped hulls and roofs.</summary>
    public MeshKit Box(Vector3 centre, Vector3 size, float taper = 0, float uvScale = 0)
    {
        var h = size / 2;
        var t = new Vector2(h.X * (1 - taper), h.Z * (1 - taper));
        Vector3 P(float x, float y, float z) => centre + new Vector3(x, y, z);
        var b0 = P(-h.X, -h.Y, -h.Z); var b1 = P(h.X, -h.Y, -h.Z); var b2 = P(h.X, -h.Y, h.Z); var b3 = P(-h.X, -h.Y, h.Z);
        var t0 = P(-t.X, h.Y, -t.Y); var t1 = P(t.X, h.Y, -t.Y); var t2 = P(t.X, h.Y, t.Y); var t3 = P(-t.X, h.Y, t.Y);
        float us = uvScale > 0 ? uvScale : 1;
        float U(float a) => uvScale > 0 ? a * us : 1;
        Quad(t0, t1, t2, t3, Vector3.UnitY, U(size.X), U(size.Z));
        Quad(b0, b1, b2, b3, -Vector3.UnitY, U(size.X), U(size.Z));
        Quad(b0, b1, t1, t0, Side(b0, b1, t1, -Vector3.UnitZ), U(size.X), U(size.Y));
        Quad(b2, b3, t3, t2, Side(b2, b3, t3, Vector3.UnitZ), U(size.X), U(size.Y));
        Quad(b1, b2, t2, t1, Side(b1, b2, t2, Vector3.UnitX), U(size.Z), U(size.Y));
        Quad(b3, b0, t0, t3, Side(b3, b0, t0, -Vector3.UnitX), U(size.Z), U(size.Y));
        return this;
    }

    private static Vector3 Side(Vector3 a, Vector3 b, Vector3 c, Vector3 hint)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return hint;
        n = Vector3.Normalize(n);
        return Vector3.Dot(n, hint) < 0 ? -n : n;
    }

    /// <summary>A prism along an axis: <paramref name="sides"/> flat faces (6 for a hexagonal turret, 10 for a barrel).</summary>
    public MeshKit Cylinder(Vector3 from, Vector3 to, float radius, int sides, float radiusTo = -1, bool caps = true)
    {
        if (radiusTo < 0) radiusTo = radius;
        var axis = Vector3.Normalize(to - from);
        var a = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var b = Vector3.Cross(axis, a);
        float len = (to - from).Length();
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = a * MathF.Cos(a0) + b * MathF.Sin(a0);
            var d1 = a * MathF.Cos(a1) + b * MathF.Sin(a1);
            var mid = Vector3.Normalize(d0 + d1);
            if (radius > 0 || radiusTo > 0)
                Quad(from + d0 * radius, from + d1 * radius, to + d1 * radiusTo, to + d0 * radiusTo, mid, 1f / sides, len);
            if (caps)
            {
                if (radius > 0) Tri(from, from + d0 * radius, from + d1 * radius, -axis);
                if (radiusTo > 0) Tri(to, to + d0 * radiusTo, to + d1 * radiusTo, axis);
            }
        }
        return this;
    }

    /// <summary>A lumpy rock: a low sphere with each vertex pushed in or out, flat shaded.</summary>
    public MeshKit Rock(Vector3 centre, Vector3 radii, int seed)
    {
        var rnd = new Random(seed);
        const int rings = 4, segs = 7;
        var grid = new Vector3[rings + 1, segs];
        for (int r = 0; r <= rings; r++)
            for (int s = 0; s < segs; s++)
            {
                float th = MathF.PI * r / rings, ph = MathF.Tau * s / segs + r * 0.4f;
                var d = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                float k = 0.78f + (float)rnd.NextDouble() * 0.4f;
                if (r == 0 || r == rings) k = 0.9f;
                var p = d * radii * k;
                if (p.Y < -radii.Y * 0.3f) p.Y = -radii.Y * 0.3f; // flat underside that sits in the ground
                grid[r, s] = centre + p;
            }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segs; s++)
            {
                int s1 = (s + 1) % segs;
                var a = grid[r, s]; var b = grid[r, s1]; var c = grid[r + 1, s1]; var d = grid[r + 1, s];
                var mid = (a + b + c + d) / 4 - centre;
                Tri(a, b, c, mid);
                Tri(a, c, d, mid);
            }
        return this;
    }

    /// <summary>Rolling ground: a grid of heights with a smooth normal and a colour per vertex.</summary>
    public static Mesh Ground(string name, float size, int cells, Func<float, float, float> height, Func<float, float, float, Rgba> color, float uvRepeat)
    {
        int n = cells + 1;
        var p = new Vector3[n * n];
        var nn = new Vector3[n * n];
        var t = new Vector2[n * n];
        var c = new Rgba[n * n];
        float step = size / cells, half = size / 2;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float x = -half + i * step, z = -half + j * step;
                float y = height(x, z);
                p[j * n + i] = new Vector3(x, y, z);
                float hx = height(x + 0.5f, z) - height(x - 0.5f, z);
                float hz = height(x, z + 0.5f) - height(x, z - 0.5f);
                nn[j * n + i] = Vector3.Normalize(new Vector3(-hx, 1, -hz));
                t[j * n + i] = new Vector2((float)i / cells * uvRepeat, (float)j / cells * uvRepeat);
                c[j * n + i] = color(x, y, z);
            }
        var idx = new List<int>(cells * cells * 6);
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int a = j * n + i, b = a + 1, d = a + n, e = d + 1;
                // Seen from above (+y), a -> d -> e runs clockwise in the left-handed world.
                idx.Add(a); idx.Add(d); idx.Add(e);
                idx.Add(a); idx.Add(e); idx.Add(b);
            }
        return new Mesh(name, p, nn, t, idx.ToArray(), c);
    }
}

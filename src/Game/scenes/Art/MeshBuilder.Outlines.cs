/*
 * Supplies the point lists that the solids are built from and splits flat outlines into triangles
 * for their end caps. Ring makes 3D loops that Frustum hands to Loft, while the 2D outlines suit
 * the Extrude methods. Extrude takes the sign of SignedArea to turn its side faces outward, and
 * Triangulate uses the same sign to walk the outline counter-clockwise. All of it is static and
 * works only on its arguments.
 */
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game.Art;

// Outlines and rings to build shapes from, and the ear clipping that caps them.
public sealed partial class MeshBuilder
{
    /// <summary>Points on a circle around <paramref name="axis"/> through <paramref name="center"/>.</summary>
    public static Vector3[] Ring(Vector3 center, Vector3 axis, float radius, int sides, float phaseDegrees = 0)
    {
        axis = Vector3.Normalize(axis);
        // The helper direction must not be parallel to the axis, or the cross product shrinks to
        // zero and normalizing gives NaN; an axis close to Y therefore uses Z.
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ, axis));
        var v = Vector3.Cross(axis, u);
        var ring = new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (phaseDegrees * MathEx.Deg2Rad) + i * MathF.Tau / sides;
            ring[i] = center + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius;
        }
        return ring;
    }

    /// <summary>A regular polygon in 2D, for outlines to extrude.</summary>
    public static Vector2[] Circle2(float radius, int sides, float phaseDegrees = 0, float cx = 0, float cy = 0)
    {
        var r = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = phaseDegrees * MathEx.Deg2Rad + i * MathF.Tau / sides;
            r[i] = new Vector2(cx + MathF.Cos(a) * radius, cy + MathF.Sin(a) * radius);
        }
        return r;
    }

    /// <summary>A rectangle outline with its corners rounded by <paramref name="segments"/> steps each.</summary>
    public static Vector2[] RoundedRect2(float minX, float minY, float maxX, float maxY, float radius, int segments)
    {
        // Corners run counter-clockwise from (maxX, minY), each giving segments + 1 points, so 2
        // segments make 12. Zero segments would compute 0/0 and yield NaN.
        var pts = new List<Vector2>();
        (float cx, float cy, float start)[] corners =
        [
            (maxX - radius, minY + radius, -90), (maxX - radius, maxY - radius, 0),
            (minX + radius, maxY - radius, 90), (minX + radius, minY + radius, 180),
        ];
        foreach (var (cx, cy, start) in corners)
            for (int s = 0; s <= segments; s++)
            {
                float a = (start + 90f * s / segments) * MathEx.Deg2Rad;
                pts.Add(new Vector2(cx + MathF.Cos(a) * radius, cy + MathF.Sin(a) * radius));
            }
        return pts.ToArray();
    }

    /// <summary>
    /// Shoelace sum: positive for counter-clockwise, negative for clockwise. The unit square (0,0),
    /// (1,0), (1,1), (0,1) sums to 2 and returns 1.
    /// </summary>
    public static float SignedArea(IReadOnlyList<Vector2> poly)
    {
        float a = 0;
        for (int i = 0; i < poly.Count; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a / 2;
    }

    /// <summary>Ear clipping of a simple polygon (either direction); returns index triples.</summary>
    public static List<(int, int, int)> Triangulate(IReadOnlyList<Vector2> poly)
    {
        var result = new List<(int, int, int)>();
        var idx = Enumerable.Range(0, poly.Count).ToList();
        // Reversing the indices, not the points, keeps the triples valid for the caller's own
        // list.
        if (SignedArea(poly) < 0) idx.Reverse();
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int a = idx[(i + idx.Count - 1) % idx.Count], b = idx[i], c = idx[(i + 1) % idx.Count];
                // Collinear corners fail here too, as they would clip a triangle without area.
                if (Cross2(poly[b] - poly[a], poly[c] - poly[b]) <= 1e-9f) continue; // reflex
                bool inside = false;
                foreach (var k in idx)
                {
                    if (k == a || k == b || k == c) continue;
                    if (InTriangle(poly[k], poly[a], poly[b], poly[c])) { inside = true; break; }
                }
                if (inside) continue;
                result.Add((a, b, c));
                // Removing b changes its neighbours' corners, so the scan restarts from the first
                // index.
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate input: give up on the remainder rather than loop
        }
        if (idx.Count == 3) result.Add((idx[0], idx[1], idx[2]));
        return result;
    }

    private static float Cross2(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Expects a, b, c counter-clockwise; a point on an edge counts as inside and blocks the ear.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross2(b - a, p - a), d2 = Cross2(c - b, p - b), d3 = Cross2(a - c, p - c);
        return d1 >= 0 && d2 >= 0 && d3 >= 0;
    }
}

using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game.Art;

// The faceted solids: every face gets its own corners and one normal (see Face).
public sealed partial class MeshBuilder
{
    /// <summary>
    /// An axis-aligned box. With <paramref name="unitUv"/> every face shows the whole texture upright and
    /// unmirrored as seen from outside (crates); otherwise faces are box mapped.
    /// </summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, bool unitUv = false, Rgba? color = null) => Box(center, size, unitUv, color, bottom: true);

    /// <summary>An axis-aligned box as above; without <paramref name="bottom"/> its underside is left out (a box on the ground).</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, bool unitUv, Rgba? color, bool bottom)
    {
        var h = size / 2;
        foreach (var (n, _, _) in BoxAxes)
        {
            if (!bottom && n.Y < 0) continue;
            // picture up is world up on the sides and +Z on the top and bottom; right follows from it
            var vDir = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var uDir = Vector3.Cross(n, vDir);
            var fc = center + n * Dot(h, n);
            var du = uDir * Dot(h, uDir);
            var dv = vDir * Dot(h, vDir);
            Vector3[] q = [fc - du + dv, fc + du + dv, fc + du - dv, fc - du - dv];
            if (unitUv) Face(q, n, [new(0, 1), new(1, 1), new(1, 0), new(0, 0)], color);
            else Face(q, n, default, color);
        }
        return this;
    }

    public MeshBuilder BoxMinMax(Vector3 min, Vector3 max, Rgba? color = null, bool bottom = true) => Box((min + max) / 2, max - min, false, color, bottom);

    /// <summary>A box with its edges and corners chamfered by <paramref name="bevel"/>: catches light on every edge.</summary>
    public MeshBuilder BevelBox(Vector3 center, Vector3 size, float bevel, Rgba? color = null)
    {
        var h = size / 2;
        bevel = MathF.Min(bevel, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.95f);
        if (bevel <= 1e-4f) return Box(center, size, false, color);
        var inner = h - new Vector3(bevel);
        // Each corner of the inner box sprouts three points, one per axis; faces join them.
        Vector3 P(int sx, int sy, int sz, int axis)
        {
            var s = new Vector3(sx, sy, sz);
            var p = inner * s;
            if (axis == 0) p.X += sx * bevel;
            else if (axis == 1) p.Y += sy * bevel;
            else p.Z += sz * bevel;
            return center + p;
        }
        int[] signs = [-1, 1];
        // main faces: the four sprouts along the face's own axis
        for (int axis = 0; axis < 3; axis++)
        {
            int a1 = (axis + 1) % 3, a2 = (axis + 2) % 3;
            foreach (var s in signs)
            {
                var ring = new Vector3[4];
                (int, int)[] order = [(-1, -1), (1, -1), (1, 1), (-1, 1)];
                for (int k = 0; k < 4; k++)
                {
                    var sg = new int[3];
                    sg[axis] = s; sg[a1] = order[k].Item1; sg[a2] = order[k].Item2;
                    ring[k] = P(sg[0], sg[1], sg[2], axis);
                }
                Face(ring, SetAxis(Vector3.Zero, axis, s), default, color);
            }
        }
        // edge chamfers: an edge runs along one axis, between two face axes
        for (int along = 0; along < 3; along++)
        {
            int a1 = (along + 1) % 3, a2 = (along + 2) % 3;
            foreach (var s1 in signs)
                foreach (var s2 in signs)
                {
                    var q = new Vector3[4];
                    int k = 0;
                    foreach (var e in signs)
                    {
                        var sg = new int[3];
                        sg[along] = e; sg[a1] = s1; sg[a2] = s2;
                        q[k++] = P(sg[0], sg[1], sg[2], a1);
                        q[k++] = P(sg[0], sg[1], sg[2], a2);
                    }
                    // order as a ring: a1(e-), a2(e-), a2(e+), a1(e+)
                    Vector3[] ring = [q[0], q[1], q[3], q[2]];
                    var n = Vector3.Zero;
                    n = SetAxis(n, a1, s1);
                    n = SetAxis(n, a2, s2);
                    Face(ring, n, default, color);
                }
        }
        // corner triangles
        foreach (var sx in signs)
            foreach (var sy in signs)
                foreach (var sz in signs)
                    Face([P(sx, sy, sz, 0), P(sx, sy, sz, 1), P(sx, sy, sz, 2)], new Vector3(sx, sy, sz), default, color);
        return this;
    }

    /// <summary>
    /// Joins two rings of equal count with side quads and closes them with caps: frustums, chamfered
    /// slabs, turrets. Rings may be listed in either direction; <paramref name="axisFrom"/> and
    /// <paramref name="axisTo"/> mark the inside line that orients every face.
    /// </summary>
    public MeshBuilder Loft(IReadOnlyList<Vector3> bottom, IReadOnlyList<Vector3> top, bool capBottom = true, bool capTop = true, Rgba? color = null)
    {
        int n = bottom.Count;
        if (n != top.Count || n < 3) throw new ArgumentException("Loft needs two rings of the same count (3 or more).");
        var cb = Centroid(bottom);
        var ct = Centroid(top);
        var axis = ct - cb;
        if (axis.LengthSquared() < 1e-12f) axis = Vector3.UnitY;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var mid = (bottom[i] + bottom[j] + top[i] + top[j]) / 4;
            var inside = ClosestOnLine(cb, ct, mid);
            var outward = mid - inside;
            if (Vector3.DistanceSquared(top[i], top[j]) < 1e-12f)
                Face([bottom[i], bottom[j], top[i]], outward, default, color);
            else if (Vector3.DistanceSquared(bottom[i], bottom[j]) < 1e-12f)
                Face([bottom[i], top[j], top[i]], outward, default, color);
            else
                Face([bottom[i], bottom[j], top[j], top[i]], outward, default, color);
        }
        if (capBottom && !IsPoint(bottom)) Face(bottom.ToArray(), -axis, default, color);
        if (capTop && !IsPoint(top)) Face(top.ToArray(), axis, default, color);
        return this;
    }

    /// <summary>A prism of <paramref name="sides"/> sides from <paramref name="from"/> to <paramref name="to"/> (a cylinder in low poly).</summary>
    public MeshBuilder Cylinder(Vector3 from, Vector3 to, float radius, int sides, Rgba? color = null, float phaseDegrees = 0) =>
        Frustum(from, to, radius, radius, sides, color, phaseDegrees);

    public MeshBuilder Frustum(Vector3 from, Vector3 to, float radiusFrom, float radiusTo, int sides, Rgba? color = null, float phaseDegrees = 0, bool capFrom = true, bool capTo = true)
    {
        var a = Ring(from, to - from, radiusFrom, sides, phaseDegrees);
        var b = Ring(to, to - from, radiusTo, sides, phaseDegrees);
        return Loft(a, b, capFrom, capTo, color);
    }

    /// <summary>A disc or stud standing on a surface: the cap against the surface is left out.</summary>
    public MeshBuilder Stud(Vector3 from, Vector3 to, float radius, int sides, Rgba? color = null, float phaseDegrees = 0) =>
        Frustum(from, to, radius, radius, sides, color, phaseDegrees, capFrom: false);

    public MeshBuilder Cone(Vector3 baseCenter, Vector3 tip, float radius, int sides, Rgba? color = null, float phaseDegrees = 0) =>
        Frustum(baseCenter, tip, radius, 0, sides, color, phaseDegrees);

    /// <summary>
    /// A right-angled wedge filling the box min..max: full height at the back (min z), its sloped face
    /// falling to the bottom at the front (max z). Turn it with <see cref="Push(Matrix4x4)"/>.
    /// </summary>
    public MeshBuilder Wedge(Vector3 min, Vector3 max, Rgba? color = null) =>
        ExtrudeX([new(min.Z, min.Y), new(max.Z, min.Y), new(min.Z, max.Y)], min.X, max.X, color);

    /// <summary>
    /// A side profile in (z, y) pulled along X from <paramref name="x0"/> to <paramref name="x1"/>: hulls,
    /// roofs, hangars, tracks. The profile may be concave and listed in either direction.
    /// </summary>
    public MeshBuilder ExtrudeX(IReadOnlyList<Vector2> profileZY, float x0, float x1, Rgba? color = null, Rgba? capColor = null) =>
        Extrude(profileZY, new Vector3(0, 0, 1), new Vector3(0, 1, 0), new Vector3(x0, 0, 0), new Vector3(x1, 0, 0), color, capColor);

    /// <summary>A top-down outline in (x, z) pulled up from <paramref name="y0"/> to <paramref name="y1"/>: footprints, walls.</summary>
    public MeshBuilder ExtrudeY(IReadOnlyList<Vector2> outlineXZ, float y0, float y1, Rgba? color = null, Rgba? capColor = null) =>
        Extrude(outlineXZ, new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, y0, 0), new Vector3(0, y1, 0), color, capColor);

    /// <summary>A 2D outline in the (u, v) plane swept straight from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public MeshBuilder Extrude(IReadOnlyList<Vector2> outline, Vector3 uAxis, Vector3 vAxis, Vector3 from, Vector3 to, Rgba? color = null, Rgba? capColor = null)
    {
        int n = outline.Count;
        if (n < 3) return this;
        float area = SignedArea(outline);
        var d = to - from;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var e = outline[j] - outline[i];
            if (e.LengthSquared() < 1e-12f) continue;
            // outward normal of an edge of a counter-clockwise outline is (e.y, -e.x)
            var n2 = area > 0 ? new Vector2(e.Y, -e.X) : new Vector2(-e.Y, e.X);
            var outward = uAxis * n2.X + vAxis * n2.Y;
            Vector3 A(Vector2 q) => uAxis * q.X + vAxis * q.Y;
            Face([from + A(outline[i]), from + A(outline[j]), to + A(outline[j]), to + A(outline[i])], outward, default, color);
        }
        var start = outline.Select(q => from + uAxis * q.X + vAxis * q.Y).ToArray();
        var end = outline.Select(q => to + uAxis * q.X + vAxis * q.Y).ToArray();
        foreach (var (i, j, k) in Triangulate(outline))
        {
            Face([start[i], start[j], start[k]], -d, default, capColor ?? color);
            Face([end[i], end[j], end[k]], d, default, capColor ?? color);
        }
        return this;
    }

    /// <summary>
    /// A faceted ball: an icosahedron split <paramref name="subdivisions"/> times, its corners pushed in
    /// or out by up to <paramref name="jitter"/> of the radius (seeded), for rocks and tree crowns.
    /// </summary>
    public MeshBuilder Icosphere(Vector3 center, Vector3 radii, int subdivisions, float jitter = 0, int seed = 0, Rgba? color = null, Func<Vector3, Rgba>? colorAt = null)
    {
        var (verts, tris) = IcosphereUnit(subdivisions);
        var rng = new GameRandom(seed);
        var pts = new Vector3[verts.Count];
        for (int i = 0; i < verts.Count; i++)
        {
            float k = 1 + (jitter > 0 ? rng.Range(-jitter, jitter) : 0);
            pts[i] = center + verts[i] * radii * k;
        }
        foreach (var (a, b, c) in tris)
        {
            var mid = (pts[a] + pts[b] + pts[c]) / 3;
            var col = colorAt != null ? colorAt((verts[a] + verts[b] + verts[c]) / 3) : (color ?? Color);
            Face([pts[a], pts[b], pts[c]], mid - center, default, col);
        }
        return this;
    }

    private static readonly (Vector3 n, Vector3 u, Vector3 v)[] BoxAxes =
    [
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
    ];

    private static float Dot(Vector3 a, Vector3 b) => MathF.Abs(Vector3.Dot(a, b));

    private static Vector3 SetAxis(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
        return v;
    }

    private static Vector3 Centroid(IReadOnlyList<Vector3> ring)
    {
        var c = Vector3.Zero;
        foreach (var p in ring) c += p;
        return c / ring.Count;
    }

    private static bool IsPoint(IReadOnlyList<Vector3> ring)
    {
        for (int i = 1; i < ring.Count; i++)
            if (Vector3.DistanceSquared(ring[i], ring[0]) > 1e-12f) return false;
        return true;
    }

    private static Vector3 ClosestOnLine(Vector3 a, Vector3 b, Vector3 p)
    {
        var d = b - a;
        float len2 = d.LengthSquared();
        if (len2 < 1e-12f) return a;
        return a + d * (Vector3.Dot(p - a, d) / len2);
    }

    private static (List<Vector3>, List<(int, int, int)>) IcosphereUnit(int subdivisions)
    {
        float t = (1 + MathF.Sqrt(5)) / 2;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < v.Count; i++) v[i] = Vector3.Normalize(v[i]);
        var f = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int s = 0; s < subdivisions; s++)
        {
            var mids = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (mids.TryGetValue(key, out var m)) return m;
                v.Add(Vector3.Normalize((v[a] + v[b]) / 2));
                mids[key] = v.Count - 1;
                return v.Count - 1;
            }
            var next = new List<(int, int, int)>();
            foreach (var (a, b, c) in f)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.Add((a, ab, ca)); next.Add((b, bc, ab)); next.Add((c, ca, bc)); next.Add((ab, bc, ca));
            }
            f = next;
        }
        return (v, f);
    }
}

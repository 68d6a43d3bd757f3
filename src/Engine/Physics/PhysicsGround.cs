namespace Ferrowind.Engine;

/// <summary>
/// A ground of heights on a regular grid, met directly: each body's corners (or its spheres' centres) are
/// compared with the two triangles of the cell beneath them. Tens of thousands of triangle proxies in the
/// broad phase, and a convex test per triangle a tank overlaps, cost more than the rest of a step.
/// </summary>
internal sealed class HeightGrid
{
    public readonly GroundCollider Collider;
    public readonly JBody Body;
    /// <summary>The ground's side of every contact pair it is in; no shape of the solver carries it.</summary>
    public readonly ulong Id;
    private readonly float x0, z0, dx, dz;
    private readonly int nx, nz;
    private readonly float[] heights; // world heights, x-major: index i * nz + j
    private readonly float minY, maxY;

    public HeightGrid(GroundCollider collider, JBody body, ulong id, float[,] source, Vector3 centre, float width, float depth, out int bad)
    {
        Collider = collider;
        Body = body;
        Id = id;
        nx = source.GetLength(0);
        nz = source.GetLength(1);
        x0 = centre.X - width / 2;
        z0 = centre.Z - depth / 2;
        dx = width / (nx - 1);
        dz = depth / (nz - 1);
        heights = new float[nx * nz];
        bad = 0;
        minY = float.PositiveInfinity;
        maxY = float.NegativeInfinity;
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                float h = source[i, j];
                if (!float.IsFinite(h)) { h = 0; bad++; }
                h += centre.Y;
                heights[i * nz + j] = h;
                minY = Math.Min(minY, h);
                maxY = Math.Max(maxY, h);
            }
    }

    private float H(int i, int j) => heights[i * nz + j];

    /// <summary>
    /// Height and upward normal of the ground at (x, z), on the same two triangles per cell that the
    /// solver meets (the diagonal runs from the cell's (x, z + 1) corner to its (x + 1, z) corner).
    /// False off the grid.
    /// </summary>
    public bool Surface(float x, float z, out float y, out Vector3 normal)
    {
        if (!Sample(x, z, out y, out float sx, out float sz)) { normal = Vector3.UnitY; return false; }
        normal = Vector3.Normalize(new Vector3(-sx / dx, 1, -sz / dz));
        return true;
    }

    /// <summary>The height alone, as <see cref="Surface"/> gives it: a ray's march asks for nothing more.</summary>
    public bool HeightAt(float x, float z, out float y) => Sample(x, z, out y, out _, out _);

    private bool Sample(float x, float z, out float y, out float sx, out float sz)
    {
        float u = (x - x0) / dx, v = (z - z0) / dz;
        if (!(u >= 0 && v >= 0 && u <= nx - 1 && v <= nz - 1)) { y = 0; sx = sz = 0; return false; }
        int i = Math.Min((int)u, nx - 2), j = Math.Min((int)v, nz - 2);
        float fu = u - i, fv = v - j;
        float h00 = H(i, j), h10 = H(i + 1, j), h01 = H(i, j + 1), h11 = H(i + 1, j + 1);
        if (fu + fv <= 1)
        {
            sx = h10 - h00;
            sz = h01 - h00;
            y = h00 + fu * sx + fv * sz;
        }
        else
        {
            sx = h11 - h01;
            sz = h11 - h10;
            y = h11 - (1 - fu) * sx - (1 - fv) * sz;
        }
        return true;
    }

    /// <summary>
    /// First point where a ray from above the ground meets it, within <paramref name="maxDistance"/>. A ray
    /// that starts under the surface is inside the ground and meets nothing, as with any other collider.
    /// </summary>
    /// <remarks>
    /// The ray's track is walked cell by cell; within a cell each of the two triangles is a plane, so the
    /// ray's height over it changes linearly and the crossing is solved for, not searched. Cells whose
    /// highest corner the ray passes above cost a comparison: a bot's endless scan crosses the map
    /// mostly in the air.
    /// </remarks>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.UnitY;
        // Clip to the grid's box (x, z and the height range), so that endless rays end somewhere.
        float t0 = 0, t1 = maxDistance;
        if (!Slab(origin.X, dir.X, x0, x0 + dx * (nx - 1), ref t0, ref t1)) return false;
        if (!Slab(origin.Z, dir.Z, z0, z0 + dz * (nz - 1), ref t0, ref t1)) return false;
        if (!Slab(origin.Y, dir.Y, minY - 1e-3f, maxY + 1e-3f, ref t0, ref t1))
        {
            // Wholly below the lowest point: under the ground, or above it and never coming down to it.
            return false;
        }
        if (HeightAt(origin.X, origin.Z, out float here) && origin.Y < here) return false;
        var tops = CellTops();

        // In cell units: u = ou + su * t across x, v = ov + sv * t across z.
        float ou = (origin.X - x0) / dx, ov = (origin.Z - z0) / dz;
        float su = dir.X / dx, sv = dir.Z / dz;
        float ua = ou + su * t0, va = ov + sv * t0;
        int i = (int)MathF.Floor(ua), j = (int)MathF.Floor(va);
        // Entering on a cell's edge while heading back: the cell behind the edge is the one crossed.
        if (su < 0 && ua == i) i--;
        if (sv < 0 && va == j) j--;
        i = Math.Clamp(i, 0, nx - 2);
        j = Math.Clamp(j, 0, nz - 2);
        int stepI = su > 0 ? 1 : -1, stepJ = sv > 0 ? 1 : -1;
        float iu = 1 / su, iv = 1 / sv;
        float t = t0;
        bool first = true;
        while (true)
        {
            float tu = su != 0 ? (i + (su > 0 ? 1 : 0) - ou) * iu : float.PositiveInfinity;
            float tv = sv != 0 ? (j + (sv > 0 ? 1 : 0) - ov) * iv : float.PositiveInfinity;
            float tb = MathF.Min(MathF.Min(tu, tv), t1);
            if (tb < t) tb = t;
            float ya = origin.Y + dir.Y * t, yb = origin.Y + dir.Y * tb;
            if (first || MathF.Min(ya, yb) <= tops[i * (nz - 1) + j])
            {
                // The diagonal of the cell, where fu + fv = 1, splits the stretch into at most two planes.
                float fu0 = ou - i, fv0 = ov - j, sum = su + sv;
                float tc = sum != 0 ? (1 - fu0 - fv0) / sum : float.NaN;
                if (tc > t && tc < tb)
                {
                    if (Crossing(i, j, origin, dir, t, tc, first, out distance, out normal)) return distance > 0;
                    first = false;
                    if (Crossing(i, j, origin, dir, tc, tb, false, out distance, out normal)) return distance > 0;
                }
                else if (Crossing(i, j, origin, dir, t, tb, first, out distance, out normal)) return distance > 0;
            }
            first = false;
            if (tb >= t1) return false;
            t = tb;
            if (tu <= tb) i += stepI;
            if (tv <= tb) j += stepJ;
            if (i < 0 || j < 0 || i > nx - 2 || j > nz - 2) return false;
        }
    }

    /// <summary>
    /// Where the ray meets the triangle of cell (i, j) that it crosses between <paramref name="ta"/> and
    /// <paramref name="tb"/>: above it at the start and on or under it at the end. <paramref name="entering"/>:
    /// the stretch starts where the ray enters the grid, so a ray already under the surface there meets its edge.
    /// </summary>
    private bool Crossing(int i, int j, Vector3 origin, Vector3 dir, float ta, float tb, bool entering, out float distance, out Vector3 normal)
    {
        float tm = 0.5f * (ta + tb);
        float fu = (origin.X + dir.X * tm - x0) / dx - i, fv = (origin.Z + dir.Z * tm - z0) / dz - j;
        float h00 = H(i, j), h10 = H(i + 1, j), h01 = H(i, j + 1), h11 = H(i + 1, j + 1);
        bool lower = fu + fv <= 1;
        float sx = lower ? h10 - h00 : h11 - h01;
        float sz = lower ? h01 - h00 : h11 - h10;
        float ga = Over(ta), gb = Over(tb);
        normal = Vector3.UnitY;
        distance = 0;
        if (ga <= 0 && entering) distance = ta;
        else if (ga > 0 && gb <= 0) distance = ta + (tb - ta) * (ga / (ga - gb));
        else return false;
        normal = Vector3.Normalize(new Vector3(-sx / dx, 1, -sz / dz));
        return true;

        // Height of the ray over the triangle's plane at t.
        float Over(float t)
        {
            float u = (origin.X + dir.X * t - x0) / dx - i, v = (origin.Z + dir.Z * t - z0) / dz - j;
            float y = lower ? h00 + u * sx + v * sz : h11 - (1 - u) * sx - (1 - v) * sz;
            return origin.Y + dir.Y * t - y;
        }
    }

    private float[]? cellTops;
    private float[]? cellLeastUp;

    /// <summary>The highest corner of each cell (index i * (nz - 1) + j), a little raised against rounding.</summary>
    private float[] CellTops()
    {
        if (cellTops != null) return cellTops;
        var tops = new float[(nx - 1) * (nz - 1)];
        var up = new float[(nx - 1) * (nz - 1)];
        for (int i = 0; i < nx - 1; i++)
            for (int j = 0; j < nz - 1; j++)
            {
                float h00 = H(i, j), h10 = H(i + 1, j), h01 = H(i, j + 1), h11 = H(i + 1, j + 1);
                tops[i * (nz - 1) + j] = MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11)) + 1e-3f;
                // The normal's upward part, as Surface gives it, of the steeper of the two triangles, a little lowered.
                float lower = Vector3.Normalize(new Vector3(-(h10 - h00) / dx, 1, -(h01 - h00) / dz)).Y;
                float upper = Vector3.Normalize(new Vector3(-(h11 - h01) / dx, 1, -(h11 - h10) / dz)).Y;
                up[i * (nz - 1) + j] = MathF.Min(lower, upper) * 0.999f;
            }
        cellLeastUp = up;
        return cellTops = tops;
    }

    /// <summary>
    /// <see cref="Surface"/> for a point at height <paramref name="pointY"/>, unless it stands further over the
    /// cell's highest corner than <paramref name="clear"/> reaches in the surface's own direction, which the
    /// cell's steepest slope bounds: then <paramref name="clearOf"/> and no surface is read. False off the grid.
    /// </summary>
    public bool SurfaceUnder(float x, float z, float pointY, float clear, out bool clearOf, out float y, out Vector3 normal)
    {
        clearOf = false;
        float u = (x - x0) / dx, v = (z - z0) / dz;
        if (!(u >= 0 && v >= 0 && u <= nx - 1 && v <= nz - 1)) { y = 0; normal = Vector3.UnitY; return false; }
        int i = Math.Min((int)u, nx - 2), j = Math.Min((int)v, nz - 2);
        var tops = CellTops();
        float over = pointY - tops[i * (nz - 1) + j];
        if (over > 0 && over * cellLeastUp![i * (nz - 1) + j] > clear)
        {
            clearOf = true;
            y = 0;
            normal = Vector3.UnitY;
            return true;
        }
        // As Sample reads it.
        float fu = u - i, fv = v - j;
        float h00 = H(i, j), h10 = H(i + 1, j), h01 = H(i, j + 1), h11 = H(i + 1, j + 1);
        float sx, sz;
        if (fu + fv <= 1)
        {
            sx = h10 - h00;
            sz = h01 - h00;
            y = h00 + fu * sx + fv * sz;
        }
        else
        {
            sx = h11 - h01;
            sz = h11 - h10;
            y = h11 - (1 - fu) * sx - (1 - fv) * sz;
        }
        normal = Vector3.Normalize(new Vector3(-sx / dx, 1, -sz / dz));
        return true;
    }

    private static bool Slab(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }
}

/// <summary>Points of a collider's shape, in its own frame, that can meet the ground: corners, or sphere centres with a radius.</summary>
internal sealed class GroundProbe
{
    public required Vector3[] Points;
    public float Radius;
    private Vector3[]? local;
    private Vector3 localOffset;
    private Quaternion localTurn;

    /// <summary>The points in the body's frame, for a shape placed at <paramref name="offset"/> and turned by <paramref name="turn"/>; kept while those stay.</summary>
    public Vector3[] Local(Vector3 offset, Quaternion turn)
    {
        if (local != null && offset == localOffset && turn == localTurn) return local;
        local ??= new Vector3[Points.Length];
        for (int p = 0; p < Points.Length; p++) local[p] = offset + Vector3.Transform(Points[p], turn);
        localOffset = offset;
        localTurn = turn;
        return local;
    }

    public static GroundProbe? Of(RigidBodyShape shape) => shape switch
    {
        BoxShape b => Box((Vector3)b.Size / 2),
        SphereShape s => new GroundProbe { Points = new[] { Vector3.Zero }, Radius = s.Radius },
        CapsuleShape c => new GroundProbe { Points = new[] { new Vector3(0, c.Length / 2, 0), new Vector3(0, -c.Length / 2, 0) }, Radius = c.Radius },
        PointCloudShape p => Cloud(p),
        _ => null,
    };

    private static GroundProbe Box(Vector3 h)
    {
        var pts = new Vector3[8];
        int n = 0;
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                    pts[n++] = new Vector3(sx * h.X, sy * h.Y, sz * h.Z);
        return new GroundProbe { Points = pts };
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<PointCloudShape, Vector3[]> clouds = new();

    /// <summary>Keeps the corners a hull was built from, which its support map alone does not list.</summary>
    public static void Remember(PointCloudShape shape, JVector[] points) =>
        clouds.AddOrUpdate(shape, Array.ConvertAll(points, p => (Vector3)p));

    private static GroundProbe? Cloud(PointCloudShape p) =>
        clouds.TryGetValue(p, out var points) ? new GroundProbe { Points = points } : null;
}

public sealed partial class PhysicsWorld
{
    /// <summary>Bodies closer to the ground than this start a contact a step early, so that they settle instead of bouncing.</summary>
    private const float GroundMargin = 0.05f;

    private readonly List<HeightGrid> grids = new();
    private readonly List<HeightGrid> liveGrids = new();
    private void AddGrid(GroundCollider g, JBody b, float[,] heights, Vector3 centre, float width, float depth)
    {
        var grid = new HeightGrid(g, b, Jitter2.World.RequestId(), heights, centre, width, depth, out int bad);
        if (bad > 0) runtime.Log.Write($"Physics: ground '{g.Object.Name}' has {bad} heights that are not numbers; they are taken as 0.");
        g.grid = grid;
        byShape[grid.Id] = g;
        grids.Add(grid);
    }

    private void RemoveGrid(GroundCollider g)
    {
        if (g.grid == null) return;
        ForgetShape(g.grid.Id);
        byShape.Remove(g.grid.Id);
        grids.Remove(g.grid);
        g.grid = null;
    }

    /// <summary>
    /// Hands the solver this step's contacts between the moving bodies and the height-grid grounds: one pair
    /// per collider and ground, however many triangles it crosses, so a tank rolling over the hills
    /// reports its touch once.
    /// </summary>
    private void GroundContacts(float dt)
    {
        liveGrids.Clear();
        for (int g = 0; g < grids.Count; g++)
            if (grids[g].Collider.IsLive) liveGrids.Add(grids[g]);
        if (liveGrids.Count == 0) return;
        Span<Vector3> few = stackalloc Vector3[2];
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            if (rb.IsKinematic || !b.IsActive) continue;
            Quaternion rot = b.Orientation;
            Vector3 pos = b.Position;
            Vector3 v = b.Velocity;
            for (int k = 0; k < rb.colliders.Count; k++)
            {
                var c = rb.colliders[k];
                if (c.probe == null || c.shape == null) continue;
                // The shape's own frame in the body: a collider on a child (or offset) sits where it was placed.
                var offset = c.probeOffset;
                var turn = c.probeTurn;
                // A hull's corners are kept; a shell's one or two centres, made by the hundred, cost less worked out anew.
                var points = c.probe.Points;
                scoped ReadOnlySpan<Vector3> local;
                if (points.Length > few.Length) local = c.probe.Local(offset, turn);
                else
                {
                    for (int p = 0; p < points.Length; p++) few[p] = offset + Vector3.Transform(points[p], turn);
                    local = few[..points.Length];
                }
                for (int g = 0; g < liveGrids.Count; g++) Touch(liveGrids[g], c, rb, pos, rot, local, v, dt);
            }
        }
    }

    /// <summary>Contacts a solver pair can hold; more points would only be merged away, at a price each.</summary>
    private const int MaxGroundPoints = 4;

    private void Touch(HeightGrid grid, Collider c, RigidBody rb, Vector3 pos, Quaternion rot, ReadOnlySpan<Vector3> local, Vector3 v, float dt)
    {
        var probe = c.probe!;
        float r = probe.Radius;
        var b = rb.body!;
        int count = Math.Min(local.Length, 16);
        Span<float> gaps = stackalloc float[count];
        Span<Vector3> ats = stackalloc Vector3[count];
        Span<Vector3> normals = stackalloc Vector3[count];
        Span<float> reaches = stackalloc float[count];
        // A point further over the ground than this can neither be one of the contacts below nor be near
        // enough for the look ahead: the highest corner of its cell and the steepest of its slopes tell so
        // without reading the surface (a tank's roof corners, all the time it drives upright).
        // Its gap is then more than both the contacts' reach and the look ahead's travel and radius.
        float clear = GroundMargin + v.Length() * dt + 2 * r + 0.01f;
        int near = 0, lowest = -1;
        for (int p = 0; p < count; p++)
        {
            var at = pos + Vector3.Transform(local[p], rot);
            if (!grid.SurfaceUnder(at.X, at.Z, at.Y, clear, out bool clearOf, out float y, out var n) || clearOf) continue;
            float gap = (at.Y - y) * n.Y - r;
            // Heading for the ground faster than the margin covers: close the gap within this step, not after it.
            float reach = GroundMargin + MathF.Max(0, -Vector3.Dot(v, n)) * dt;
            if (lowest < 0 || gap < gaps[lowest]) lowest = near;
            gaps[near] = gap;
            ats[near] = at;
            normals[near] = n;
            reaches[near] = reach;
            near++;
        }
        if (near == 0) return;
        var shapeId = c.shape!.ShapeId;
        // Handed to the pair's solver record when there is one: looking the pair up by its ids costs a
        // lock per point.
        arbiterOf.TryGetValue(new ArbiterKey(grid.Id, shapeId), out var arbiter);
        int made = 0;
        // The lowest points first: they carry the body.
        for (int k = 0; k < MaxGroundPoints; k++)
        {
            int best = -1;
            for (int p = 0; p < near; p++)
                if (gaps[p] <= reaches[p] && (best < 0 || gaps[p] < gaps[best])) best = p;
            if (best < 0) break;
            float gap = gaps[best];
            var at = ats[best];
            var n = normals[best];
            JVector ground = at - n * (gap + r), body = at - n * r, normal = n;
            if (arbiter != null) world.RegisterContact(arbiter, in ground, in body, in normal, ContactData.SolveMode.None);
            else world.RegisterContact(grid.Id, shapeId, grid.Body, b, in ground, in body, in normal, ContactData.SolveMode.None);
            gaps[best] = float.PositiveInfinity;
            made++;
        }
        if (made > 0) return;

        // A fast body (a shell) may also cross a rise ahead of it before the plane below it warns.
        float travel = v.Length() * dt;
        if (travel <= GroundMargin || gaps[lowest] > travel + r) return;
        var dir = v / v.Length();
        var from = ats[lowest];
        if (!grid.Raycast(from, dir, travel + r, out float along, out var hitNormal)) return;
        JVector onGround = from + dir * along, onBody = from - hitNormal * r, nn = hitNormal;
        world.RegisterContact(grid.Id, shapeId, grid.Body, b, in onGround, in onBody, in nn, ContactData.SolveMode.None);
    }

    /// <summary>Nearest ground hit of a ray, to compare with what the solver's tree found.</summary>
    private bool GroundRaycast(Vector3 origin, Vector3 dir, float maxDistance, out HeightGrid? hitGrid, out float distance, out Vector3 normal)
    {
        hitGrid = null;
        distance = maxDistance;
        normal = Vector3.UnitY;
        for (int i = 0; i < grids.Count; i++)
        {
            var g = grids[i];
            if (!g.Collider.IsLive || g.Collider.Object.Layer == Layers.IgnoreRaycast) continue;
            if (g.Raycast(origin, dir, distance, out float d, out var n) && d < distance)
            {
                hitGrid = g;
                distance = d;
                normal = n;
            }
        }
        return hitGrid != null;
    }

    /// <summary>Whether a moving trigger's shape dips under a ground: its lowest point against the surface there.</summary>
    private bool TouchesGround(HeightGrid grid, RigidBodyShape shape, in JVector pos, in JQuaternion ori)
    {
        Quaternion q = ori;
        Vector3 centre = pos;
        if (!grid.Surface(centre.X, centre.Z, out _, out var n)) return false;
        JVector down = Vector3.Transform(-n, Quaternion.Conjugate(q));
        shape.SupportMap(in down, out var local);
        var lowest = centre + Vector3.Transform((Vector3)local, q);
        return grid.Surface(lowest.X, lowest.Z, out float y, out _) && lowest.Y <= y;
    }
}

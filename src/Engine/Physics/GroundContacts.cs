namespace Ferrowind.Engine;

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
    [System.Runtime.CompilerServices.SkipLocalsInit] // its scratch spans are written before they are read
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

    [System.Runtime.CompilerServices.SkipLocalsInit] // as above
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

namespace Ferrowind.Engine;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;

    /// <summary>What every cast does before it looks: bodies and colliders that joined, left or were moved by code since the last step are in place.</summary>
    public void CatchUp()
    {
        if (disposed) return;
        Flush();
        FollowTransforms();
    }

    /// <summary>Casts a ray (skipping the ignore-ray-cast layer and triggers). The direction need not be normalised.</summary>
    /// <remarks>Colliders that contain the origin are not hit, so a cast from inside a tank sees past its hull.</remarks>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (disposed || !CastArguments(origin, direction, maxDistance, out var dir)) return false;
        Flush();
        FollowTransforms();
        // The ground first: what it meets bounds the tree's search, which would otherwise follow a bot's
        // endless scan through every box along it. A collider as near as the ground wins, as it always has.
        bool onGround = GroundRaycast(origin, dir, maxDistance, out var grid, out float groundDistance, out var groundNormal);
        JVector o = origin, d = dir;
        bool found = onGround
            ? world.DynamicTree.RayCast(o, d, MathF.BitIncrement(groundDistance), rayPre, rayPost, out var proxy, out var normal, out var lambda)
            : float.IsPositiveInfinity(maxDistance)
                ? world.DynamicTree.RayCast(o, d, rayPre, rayPost, out proxy, out normal, out lambda)
                : world.DynamicTree.RayCast(o, d, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (found && (!onGround || lambda <= groundDistance) && proxy is RigidBodyShape shape && byShape.TryGetValue(shape.ShapeId, out var collider))
        {
            hit = new RayHit(collider, origin + dir * lambda, normal, lambda);
            return true;
        }
        if (!onGround) return false;
        hit = new RayHit(grid!.Collider, origin + dir * groundDistance, groundNormal, groundDistance);
        return true;
    }

    /// <summary>Sweeps a sphere along a direction (skipping the ignore-ray-cast layer and triggers); colliders it starts in are not hit.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!(radius > 0)) return Raycast(origin, direction, out hit, maxDistance);
        if (disposed || !float.IsFinite(radius) || !CastArguments(origin, direction, maxDistance, out var dir)) return false;
        Flush();
        FollowTransforms();
        // The ground is met by the sphere's lowest point, a fair stand-in on gentle slopes; first, as for a ray.
        var low = origin - new Vector3(0, radius, 0);
        bool onGround = GroundRaycast(low, dir, maxDistance, out var grid, out float groundDistance, out var groundNormal);
        JVector o = origin, d = dir;
        bool found = onGround
            ? world.DynamicTree.SweepCastSphere(radius, in o, in d, MathF.BitIncrement(groundDistance), sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda)
            : float.IsPositiveInfinity(maxDistance)
                ? world.DynamicTree.SweepCastSphere(radius, in o, in d, sweepPre, sweepPost, out proxy, out _, out pointB, out normal, out lambda)
                : world.DynamicTree.SweepCastSphere(radius, in o, in d, maxDistance, sweepPre, sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        if (found && (!onGround || lambda <= groundDistance) && proxy is RigidBodyShape shape && byShape.TryGetValue(shape.ShapeId, out var collider))
        {
            Vector3 n = normal;
            if (Vector3.Dot(n, dir) > 0) n = -n;
            hit = new RayHit(collider, pointB, n, lambda);
            return true;
        }
        if (!onGround) return false;
        hit = new RayHit(grid!.Collider, low + dir * groundDistance, groundNormal, groundDistance);
        return true;
    }

    private static bool CastArguments(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        if (!float.IsFinite(origin.X + origin.Y + origin.Z) || !float.IsFinite(direction.X + direction.Y + direction.Z)) return false;
        if (float.IsNaN(maxDistance) || maxDistance <= 0) return false;
        float len = direction.Length();
        if (len < 1e-9f) return false;
        dir = direction / len;
        return true;
    }

    private bool RayCandidate(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && byShape.TryGetValue(s.ShapeId, out var c) &&
        c.Object.Layer != Layers.IgnoreRaycast && !c.IsTrigger && c.IsLive;

    private static bool RayAccept(DynamicTree.RayCastResult result) => result.Lambda > 0;
    private static bool SweepAccept(DynamicTree.SweepCastResult result) => result.Lambda > 0;
}

namespace Ferrowind.Engine;

/// <summary>
/// Keeps contacts from lifting a body with a <see cref="RigidBody.ClimbHeight"/> onto anything taller than
/// that: their push is turned level. A contact near the other's top (the body resting up there) is left alone,
/// unless the other is such a body too.
/// </summary>
internal sealed class ClimbFilter : Jitter2.Collision.INarrowPhaseFilter
{
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        // Two tanks never climb each other, wherever their hulls meet (a nose on a deck's edge, a bevel
        // under a flank, one of them tilted on a slope): the push is level, and acts at each body's own
        // height, so it shoves and turns a tank but cannot tip it over its tracks.
        if (Climbs(shapeA) && Climbs(shapeB))
        {
            // Moved along the level normal's own plane, the points keep the pair's penetration as it was.
            if (Flatten(ref normal))
            {
                pointA.Y = shapeA.RigidBody!.Position.Y;
                pointB.Y = shapeB.RigidBody!.Position.Y;
            }
            return true;
        }
        Level(shapeA, shapeB, pointB, ref normal);
        Level(shapeB, shapeA, pointA, ref normal);
        return true;
    }

    private static void Level(RigidBodyShape own, RigidBodyShape other, JVector onOther, ref JVector normal)
    {
        if (own.RigidBody?.Tag is not RigidBody rb || !float.IsFinite(rb.ClimbHeight) || rb.IsKinematic) return;
        float bottom = own.WorldBoundingBox.Min.Y;
        float top = other.WorldBoundingBox.Max.Y;
        if (top - bottom <= rb.ClimbHeight) return;
        // Up on top of it already (landed on a crate, a tank on another's deck): that contact holds it up.
        if (top - onOther.Y <= rb.ClimbHeight) return;
        Flatten(ref normal);
    }

    private static bool Flatten(ref JVector normal)
    {
        var flat = new JVector(normal.X, 0, normal.Z);
        float len = flat.Length();
        if (len < 1e-4f) return false;
        normal = flat * (1f / len);
        return true;
    }

    private static bool Climbs(RigidBodyShape shape) => shape.RigidBody?.Tag is RigidBody rb && Climbs(rb);

    internal static bool Climbs(RigidBody rb) => float.IsFinite(rb.ClimbHeight) && !rb.IsKinematic;
}

/*
 * Turns queued component changes into solver bodies and shapes. Enlist only notes a component in
 * pending; Flush works the queue off, sending bodies through UpdateBody and then colliders through
 * UpdateCollider. UpdateCollider compares the membership a collider should have with the one it
 * has, and on a difference runs Detach followed by the matching attach method. The lists filled
 * here (bodies, statics, triggers, byShape) are what stepping, casts and trigger checks read, so
 * leaving has to undo the entries that joining made.
 */
namespace Ferrowind.Engine;

/// <summary>
/// Joining and leaving: bodies and colliders enter the solver when their component becomes live and leave
/// when it stops being live; a rigid body takes the colliders on its object and below it, a collider with no
/// body above it becomes a static body of its own, a trigger is only watched.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The enlisted flag keeps a component from being queued twice. Flush clears it just before the
    /// update, so a change made during that update can queue the component again.
    /// </summary>
    internal void Enlist(RigidBody rb)
    {
        if (rb.enlisted) return;
        rb.enlisted = true;
        pending.Add(rb);
    }

    internal void Enlist(Collider c)
    {
        if (c.enlisted) return;
        c.enlisted = true;
        pending.Add(c);
    }

    /// <summary>Brings the world up to date with components that became live, stopped being live or moved in the hierarchy.</summary>
    private void Flush()
    {
        if (disposed) { pending.Clear(); return; }
        while (pending.Count > 0)
        {
            // The queue is copied out because the updates enlist further components, and adding to
            // a list during its foreach throws. Rounds repeat until one adds nothing: a new body's
            // colliders are handled in the next round unless they were already in this one.
            pendingWork.Clear();
            pendingWork.AddRange(pending);
            pending.Clear();
            // Bodies first, so that the colliders below them find their body in place.
            foreach (var item in pendingWork)
                if (item is RigidBody rb) { rb.enlisted = false; UpdateBody(rb); }
            foreach (var item in pendingWork)
                if (item is Collider c) { c.enlisted = false; UpdateCollider(c); }
        }
        pendingWork.Clear();
    }

    private bool BelongsHere(Component c) => c.IsLive && c.Object.Runtime == runtime && !c.Object.IsDestroyed;

    private void UpdateBody(RigidBody rb)
    {
        bool want = BelongsHere(rb);
        if (want && rb.body == null) CreateBody(rb);
        else if (!want && rb.body != null) RemoveBody(rb);
        // Runs for a body that already existed too, so that colliders added or moved below it are
        // checked against their present host.
        if (want) EnlistCollidersOf(rb);
    }

    private void EnlistCollidersOf(RigidBody rb)
    {
        // A collider that was moved out from under the body is no longer found by the walk over
        // its objects, so those already held are queued as well.
        for (int i = 0; i < rb.colliders.Count; i++) Enlist(rb.colliders[i]);
        EnlistColliders(rb.Object, rb);
    }

    private void EnlistColliders(SceneObject o, RigidBody rb)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c) Enlist(c);
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            // A rigid body further down takes its own colliders.
            if (child.GetComponent<RigidBody>() is { } nested && nested != rb) continue;
            EnlistColliders(child, rb);
        }
    }

    private void CreateBody(RigidBody rb)
    {
        var t = rb.Transform;
        var b = world.CreateRigidBody();
        b.Tag = rb;
        b.Position = t.Position;
        b.Orientation = t.Rotation;
        b.Friction = 0.6f;
        b.BeginCollide += beginContact;
        b.EndCollide += endContact;
        rb.body = b;
        rb.killed = false;
        // AttachHosted lowers this with Math.Min, so infinity lets the first collider set it.
        rb.minExtent = float.PositiveInfinity;
        // NaN compares unequal to every number, so no mass or drag counts as applied yet.
        rb.appliedMass = float.NaN;
        rb.appliedDrag = float.NaN;
        rb.appliedAngularDrag = float.NaN;
        ApplySettings(rb, force: true);
        if (!rb.IsKinematic)
        {
            b.Velocity = rb.velocity;
            b.AngularVelocity = rb.angularVelocity;
        }
        // FollowTransforms rewrites the body's pose only when the stamp differs from this one.
        rb.poseStamp = PoseStamp(t);
        t.Watch();
        bodies.Add(rb);
    }

    /// <summary>
    /// Resets the colliders directly instead of through Detach, since their shapes go with the
    /// body. Membership None makes the following UpdateCollider decide afresh: one with no body
    /// above it gets a static body.
    /// </summary>
    private void RemoveBody(RigidBody rb)
    {
        var b = rb.body!;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            // The id must be read before shape is cleared, or byShape would keep a stale entry.
            if (c.shape != null) { byShape.Remove(c.shape.ShapeId); ForgetShape(c.shape.ShapeId); }
            c.shape = null;
            c.placed = null;
            c.host = null;
            c.membership = Collider.Membership.None;
            Enlist(c);
        }
        rb.colliders.Clear();
        ForgetBody(b);
        b.BeginCollide -= beginContact;
        b.EndCollide -= endContact;
        world.Remove(b);
        rb.body = null;
        // A body that comes back (a tank revived later) starts at rest.
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        rb.moveTarget = null;
        rb.rotateTarget = null;
        rb.agentMove = Vector3.Zero;
        rb.agentTurn = Quaternion.Identity;
        rb.stepVelocity = Vector3.Zero;
        bodies.Remove(rb);
    }

    private void UpdateCollider(Collider c)
    {
        // Stays None for a collider that does not belong here, and for one whose rigid body has no
        // solver body at the moment; UpdateBody enlists it again once that body is created.
        var want = Collider.Membership.None;
        RigidBody? host = null;
        if (BelongsHere(c))
        {
            if (c.IsTrigger) want = Collider.Membership.Trigger;
            else
            {
                host = c.AttachedBody;
                if (host == null) want = Collider.Membership.Static;
                else if (host.body != null) want = Collider.Membership.Hosted;
            }
        }
        // With membership and host unchanged, at most the relative pose needs refreshing. The
        // local host stays null for a trigger, so one with a body is attached anew on each visit,
        // which looks its body up again.
        if (want == c.membership && host == c.host)
        {
            if (want == Collider.Membership.Hosted) PlaceOnHost(c);
            return;
        }
        Detach(c);
        // Given once, counting from 1, and kept when the collider is detached, so trigger pairs
        // keyed by it outlive a reattachment.
        if (c.serial == 0) c.serial = ++nextColliderSerial;
        // An attach method that needs Primitive calls it before touching the world, so after a
        // throw the collider stays as Detach left it, with membership None.
        try
        {
            switch (want)
            {
                case Collider.Membership.Static: AttachStatic(c); break;
                case Collider.Membership.Hosted: AttachHosted(c, host!); break;
                case Collider.Membership.Trigger: AttachTrigger(c); break;
            }
        }
        catch (NotSupportedException e)
        {
            // A collider kind the world has no shape for: the scene goes on without it.
            runtime.Log.Write($"Physics: {e.Message}");
        }
    }

    private void Detach(Collider c)
    {
        switch (c.membership)
        {
            case Collider.Membership.Static:
                if (c is GroundCollider ground) RemoveGrid(ground);
                var sb = c.staticBody!;
                ForgetBody(sb);
                sb.BeginCollide -= beginContact;
                sb.EndCollide -= endContact;
                // Read from the body before it is removed, because c.shape is null for height-grid
                // ground.
                foreach (var s in sb.Shapes) byShape.Remove(s.ShapeId);
                world.Remove(sb);
                statics.Remove(c);
                c.staticBody = null;
                break;
            case Collider.Membership.Hosted:
                var host = c.host!;
                if (host.body != null && c.shape != null)
                {
                    ForgetShape(c.shape.ShapeId);
                    // Preserve leaves mass and inertia as they were, so massDirty has to record
                    // that the set of shapes changed.
                    host.body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
                    host.massDirty = true;
                }
                if (c.shape != null) byShape.Remove(c.shape.ShapeId);
                host.colliders.Remove(c);
                break;
            case Collider.Membership.Trigger:
                triggers.Remove(c);
                break;
        }
        c.membership = Collider.Membership.None;
        c.shape = null;
        c.placed = null;
        c.host = null;
    }

    private void AttachStatic(Collider c)
    {
        RigidBodyShape? shape = null;
        if (c is not GroundCollider)
        {
            // The shape first: a collider kind without one leaves nothing behind in the world.
            var primitive = Primitive(c, out var primRot);
            c.primitiveRotation = primRot;
            // The offset lives in the shape, so the body can sit exactly at the transform and
            // FollowStatic need only copy position and rotation. Center (0, 1, 0) at scale (1, 2,
            // 1) gives (0, 2, 0).
            var offset = c.Center * Abs(c.Transform.LossyScale);
            shape = offset == Vector3.Zero && primRot == Quaternion.Identity
                ? primitive
                : new TransformedShape(primitive, offset, JMatrix.CreateFromQuaternion(primRot));
        }
        var b = world.CreateRigidBody();
        // Static before it has a shape, and in place: its shape then joins the broad phase once, where it
        // stays, among the proxies that are never checked for having moved.
        b.MotionType = MotionType.Static;
        b.Tag = c;
        b.Friction = FrictionOf(c);
        b.Restitution = BouncinessOf(c);
        if (c is GroundCollider g) BuildGround(g, b);
        else
        {
            var t = c.Transform;
            b.Position = t.Position;
            b.Orientation = t.Rotation;
            b.AddShape(shape!, MassInertiaUpdateMode.Preserve);
            c.shape = shape;
            byShape[shape!.ShapeId] = c;
        }
        b.BeginCollide += beginContact;
        b.EndCollide += endContact;
        c.staticBody = b;
        c.membership = Collider.Membership.Static;
        c.poseStamp = PoseStamp(c.Transform);
        c.Transform.WatchAsStatic();
        statics.Add(c);
    }

    /// <summary>
    /// NaN or infinite friction falls back to 0.6, the value CreateBody starts with; a negative one
    /// becomes 0.
    /// </summary>
    private static float FrictionOf(Collider c) => float.IsFinite(c.Friction) ? Math.Max(0, c.Friction) : 0.6f;
    private static float BouncinessOf(Collider c) => float.IsFinite(c.Bounciness) ? Math.Clamp(c.Bounciness, 0, 1) : 0;

    private void AttachHosted(Collider c, RigidBody host)
    {
        var primitive = Primitive(c, out var primRot);
        c.primitiveRotation = primRot;
        bool onBodyObject = c.Object == host.Object;
        RigidBodyShape shape;
        // Only a shape that coincides with the body's own frame can go in bare; placed is then
        // null and PlaceOnHost has nothing to do.
        if (onBodyObject && c.Center == Vector3.Zero && primRot == Quaternion.Identity)
        {
            shape = primitive;
            c.placed = null;
        }
        else
        {
            c.placed = new TransformedShape(primitive, JVector.Zero);
            shape = c.placed;
        }
        c.shape = shape;
        c.probe = GroundProbe.Of(primitive);
        c.probeOffset = Vector3.Zero;
        c.probeTurn = Quaternion.Identity;
        c.host = host;
        c.membership = Collider.Membership.Hosted;
        // Needs placed, host and primitiveRotation set, and comes before AddShape so the shape
        // joins in its right place. Forced, because poseStamp may hold a value from an earlier
        // membership.
        PlaceOnHost(c, force: true);
        host.body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        host.colliders.Add(c);
        host.massDirty = true;
        byShape[shape.ShapeId] = c;
        // One body has one friction and restitution, so the first collider attached decides them
        // for the rest.
        if (host.colliders.Count == 1)
        {
            host.body.Friction = FrictionOf(c);
            host.body.Restitution = BouncinessOf(c);
        }
        // At the identity pose the box is measured in the body's own axes. Sides of 2, 1 and 4
        // lower minExtent to 1 unless it is already smaller.
        var identity = JQuaternion.Identity;
        var origin = JVector.Zero;
        shape.CalculateBoundingBox(in identity, in origin, out var box);
        var size = box.Max - box.Min;
        host.minExtent = Math.Min(host.minExtent, Math.Min(size.X, Math.Min(size.Y, size.Z)));
    }

    /// <summary>Places a hosted collider's shape at its pose relative to its body (children such as turrets move).</summary>
    private static void PlaceOnHost(Collider c, bool force = false)
    {
        if (c.placed == null) return;
        var host = c.host!;
        // The stamp leaves out the host and its ancestors, so driving the body costs nothing here
        // while a turning child is noticed. For a collider on the body's own object it is 17 every
        // time.
        long stamp = RelativeStamp(c.Transform, host.Transform);
        if (!force && stamp == c.poseStamp) return;
        c.poseStamp = stamp;
        var bt = host.Transform;
        var t = c.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        var relRot = Quaternion.Normalize(inv * t.Rotation);
        // The world difference is turned into the body's frame, then the scaled centre is added.
        // With neither object rotated, a body at (10, 0, 0) and a child at (10, 2, 1) with Center
        // (0, 0.5, 0) and scale 2 give (0, 3, 1).
        var relPos = Vector3.Transform(t.Position - bt.Position, inv) + Vector3.Transform(c.Center * Abs(t.LossyScale), relRot);
        var turn = Quaternion.Normalize(relRot * c.primitiveRotation);
        c.placed.Translation = relPos;
        c.placed.Transformation = JMatrix.CreateFromQuaternion(turn);
        c.probeOffset = relPos;
        c.probeTurn = turn;
    }

    /// <summary>
    /// Gets no solver body and no byShape entry, so casts and contacts pass it by; UpdateTriggers
    /// poses the shape itself. The host tells whether the trigger can move.
    /// </summary>
    private void AttachTrigger(Collider c)
    {
        c.shape = Primitive(c, out var primRot);
        c.primitiveRotation = primRot;
        c.host = c.AttachedBody;
        c.membership = Collider.Membership.Trigger;
        triggers.Add(c);
    }
}

namespace Ferrowind.Engine;

/// <summary>
/// How each body moves through a step: its settings handed to the solver, the moves code asked for
/// (kinematic targets, driven velocities that slide along walls), and what the step gave back.
/// </summary>
public sealed partial class PhysicsWorld
{
    private void ApplySettings(RigidBody rb, bool force = false)
    {
        var b = rb.body!;
        if (force || rb.IsKinematic != rb.appliedKinematic)
        {
            rb.appliedKinematic = rb.IsKinematic;
            b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            // Either way the body starts from rest: a kinematic body moves only when moved, and a body
            // handed back to physics does not keep a speed it was never given.
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            rb.massDirty = true;
        }
        if (force || rb.UseGravity != rb.appliedGravity)
        {
            rb.appliedGravity = rb.UseGravity;
            b.AffectedByGravity = rb.UseGravity;
        }
        // The solver damps once per step, whatever its sub-steps.
        float stepDt = GameClock.FixedStep;
        if (rb.Drag != rb.appliedDrag || rb.AngularDrag != rb.appliedAngularDrag)
        {
            rb.appliedDrag = rb.Drag;
            rb.appliedAngularDrag = rb.AngularDrag;
            b.Damping = (DampingPerStep(rb.Drag, stepDt), DampingPerStep(rb.AngularDrag, stepDt));
        }
        if (rb.Mass != rb.appliedMass || rb.KeepUpright != rb.appliedUpright || rb.TiltInertia != rb.appliedTilt) rb.massDirty = true;
        if (rb.massDirty)
        {
            rb.massDirty = false;
            rb.appliedMass = rb.Mass;
            rb.appliedUpright = rb.KeepUpright;
            rb.appliedTilt = rb.TiltInertia;
            float mass = float.IsFinite(rb.Mass) && rb.Mass > 1e-4f ? rb.Mass : 1e-4f;
            b.SetMassInertia(mass);
            float tilt = rb.TiltInertia;
            if (!rb.KeepUpright && float.IsFinite(tilt) && tilt > 0 && tilt != 1)
            {
                var inv = b.InverseInertia;
                var harder = new JSymmetricMatrix(inv.M11 / tilt, inv.M12 / tilt, inv.M13 / tilt, inv.M22, inv.M23 / tilt, inv.M33 / tilt);
                b.SetMassInertia(in harder, 1f / mass, true);
            }
            if (rb.KeepUpright)
            {
                // No give about the body's own x and z: contacts can only turn it about its up axis.
                var inv = b.InverseInertia;
                var upright = new JSymmetricMatrix(0, 0, 0, inv.M22, 0, 0);
                b.SetMassInertia(in upright, 1f / mass, true);
            }
        }
    }

    private static float DampingPerStep(float perSecond, float dt) =>
        !float.IsFinite(perSecond) || perSecond <= 0 ? 0 : Math.Clamp(1f - MathF.Exp(-perSecond * dt), 0, 1);

    private void BeforeStep(RigidBody rb, float dt)
    {
        var b = rb.body!;
        ApplySettings(rb);
        var t = rb.Transform;

        // Moved by code since the last step (placed at a spawn point, teleported): the body follows.
        long stamp = PoseStamp(t);
        if (stamp != rb.poseStamp)
        {
            rb.poseStamp = stamp;
            b.Position = t.Position;
            b.Orientation = t.Rotation;
        }
        for (int i = 0; i < rb.colliders.Count; i++) PlaceOnHost(rb.colliders[i]);

        if (rb.impulse != Vector3.Zero || rb.torqueImpulse != Vector3.Zero)
        {
            if (!rb.IsKinematic)
            {
                JVector j = rb.impulse;
                b.ApplyImpulse(in j, true);
                ApplyTorqueImpulse(rb, rb.torqueImpulse);
            }
            rb.impulse = Vector3.Zero;
            rb.torqueImpulse = Vector3.Zero;
        }

        Vector3 pos = b.Position;
        Quaternion rot = b.Orientation;
        rb.stepStartPosition = pos;
        rb.addedLinear = Vector3.Zero;
        rb.addedAngular = Vector3.Zero;
        bool moves = rb.moveTarget.HasValue || rb.agentMoving;
        bool turns = rb.rotateTarget.HasValue || rb.agentMoving;
        // Tipped past its grip (a tank reared against a wall) the body's tracks have lost the ground: it
        // neither turns nor climbs. Reared on one end it may still drive toward the other, lower one, the
        // move that brings it down off what it leans on; without it a tank resting on a wall's edge stays
        // there for good. Tipped onto a side or its back it has no end to drive to.
        Vector3? lowerEnd = null;
        if ((moves || turns) && !rb.IsKinematic && rb.MaxDriveTilt < 180f)
        {
            float grip = Math.Max(0, rb.MaxDriveTilt) * MathEx.Deg2Rad;
            var up = Vector3.Transform(Vector3.UnitY, rot);
            if (up.Y < MathF.Cos(grip))
            {
                turns = false;
                // Its length (the body's z, the way it drives) is what rears: steeper than the grip, it is
                // the tilt, and the end that points down is where the body comes down.
                var length = Vector3.Transform(Vector3.UnitZ, rot);
                var flat = new Vector3(length.X, 0, length.Z);
                lowerEnd = up.Y > 0 && MathF.Abs(length.Y) >= MathF.Sin(grip) && flat.LengthSquared() > 1e-8f
                    ? Vector3.Normalize(flat) * (length.Y > 0 ? -1 : 1)
                    : Vector3.Zero;
            }
        }
        var d = Vector3.Zero;
        if (moves)
        {
            d = (rb.moveTarget ?? pos) + rb.agentMove - pos;
            if (lowerEnd is Vector3 down)
            {
                float toLower = d.X * down.X + d.Z * down.Z;
                d = toLower > 0 ? new Vector3(down.X * toLower, MathF.Min(d.Y, 0), down.Z * toLower) : Vector3.Zero;
                moves = d != Vector3.Zero;
            }
        }
        if (moves)
        {
            Vector3 old = b.Velocity;
            // A kinematic body goes exactly there; a dynamic one gets there through velocity, keeping
            // the vertical speed gravity and contacts gave it. A move may take it down a slope, but it
            // climbs only as the ground pushes it up: a tank reared against a wall, its forward axis
            // pointing at the sky, would otherwise drive itself up the wall.
            var v = rb.IsKinematic ? d / dt : new Vector3(d.X / dt, old.Y + MathF.Min(d.Y, 0) / dt, d.Z / dt);
            if (!rb.IsKinematic) v = AlongWalls(b, v);
            rb.addedLinear = v - old;
            if (v != old) { b.Velocity = v; b.SetActivationState(true); }
        }
        if (turns)
        {
            var target = Quaternion.Normalize(rb.agentTurn * (rb.rotateTarget ?? rot));
            var w = AngularVelocityBetween(rot, target, dt);
            Vector3 old = b.AngularVelocity;
            if (!rb.IsKinematic && !rb.KeepUpright)
            {
                // As a move keeps the vertical speed gravity gave: a turn steers the heading, while the
                // pitch and roll that the ground gave the body stay (a tank on a hill keeps following it).
                var up = Vector3.Transform(Vector3.UnitY, rot);
                w += old - up * Vector3.Dot(old, up);
            }
            rb.addedAngular = w - old;
            if (w != old) { b.AngularVelocity = w; b.SetActivationState(true); }
        }
        if ((moves || turns) && !rb.IsKinematic)
        {
            driven.Add(b);
            rb.drivenStep = stepIndex;
        }
        rb.moveTarget = null;
        rb.rotateTarget = null;
        rb.agentMove = Vector3.Zero;
        rb.agentTurn = Quaternion.Identity;
        rb.agentMoving = false;

        if (!rb.IsKinematic)
        {
            Vector3 av = b.AngularVelocity;
            float max = rb.MaxAngularVelocity > 0 ? rb.MaxAngularVelocity : float.PositiveInfinity;
            if (av.LengthSquared() > max * max) b.AngularVelocity = Vector3.Normalize(av) * max;
            // Fast enough to cross half its own size between two rounds of collision detection: sweep it, asked for or not.
            Vector3 lv = b.Velocity;
            bool ccd = rb.Continuous || lv.Length() * dt > 0.5f * rb.minExtent;
            if (ccd != rb.appliedCcd) { rb.appliedCcd = ccd; b.EnableCcd = ccd; }
        }
    }

    private void AfterStep(RigidBody rb, float dt)
    {
        var b = rb.body!;
        if (!b.IsActive) { rb.stepVelocity = Vector3.Zero; return; }
        if (rb.addedLinear != Vector3.Zero)
        {
            var v = TakeBack(b.Velocity, rb.addedLinear);
            if (v.Y > rb.MaxClimbSpeed) v.Y = Math.Max(0, rb.MaxClimbSpeed);
            b.Velocity = v;
        }
        if (rb.addedAngular != Vector3.Zero) b.AngularVelocity = TakeBack(b.AngularVelocity, rb.addedAngular);

        Vector3 pos = b.Position;
        rb.stepVelocity = (pos - rb.stepStartPosition) / dt;
        var t = rb.Transform;
        t.SetPose(pos, b.Orientation);
        rb.poseStamp = PoseStamp(t);

        float h = WorldHalfExtent;
        if (!rb.killed && (pos.Y < KillHeight || MathF.Abs(pos.X) > h || MathF.Abs(pos.Y) > h || MathF.Abs(pos.Z) > h || !float.IsFinite(pos.X + pos.Y + pos.Z)))
        {
            rb.killed = true;
            runtime.Destroy(rb.Object);
        }
    }

    /// <summary>
    /// A driven body pressed against a wall moves along it: the part of the move that heads into a wall it
    /// touches is dropped. Driving on into the wall would only have the solver throw the body back out
    /// every step, and a push that lands above a tank's low centre of mass tips it over.
    /// </summary>
    private static Vector3 AlongWalls(JBody b, Vector3 v)
    {
        // Each wall takes away what heads into it, in turn, so the order matters where two meet at an angle:
        // the solver's set of contacts has none of its own from run to run, the pairs' keys have.
        Span<(ulong, ulong, Vector3)> walls = stackalloc (ulong, ulong, Vector3)[16];
        int count = 0;
        foreach (var arbiter in b.Contacts)
        {
            ref var data = ref arbiter.Handle.Data;
            // A contact that held the body in the last solve counts, though the move may have broken it since.
            uint mask = data.UsageMask | (data.UsageMask >> 4);
            Vector3 n;
            if ((mask & ContactData.MaskContact0) != 0) n = data.Contact0.Normal;
            else if ((mask & ContactData.MaskContact1) != 0) n = data.Contact1.Normal;
            else if ((mask & ContactData.MaskContact2) != 0) n = data.Contact2.Normal;
            else if ((mask & ContactData.MaskContact3) != 0) n = data.Contact3.Normal;
            else continue;
            // The push on this body: along the normal for the pair's second body, against it for the first.
            if (arbiter.Body1 == b) n = -n;
            if (MathF.Abs(n.Y) > 0.7f) continue; // ground, or a kerb's top being climbed
            var flat = new Vector3(n.X, 0, n.Z);
            float len = flat.Length();
            if (len < 1e-4f) continue;
            if (count == walls.Length) break;
            walls[count++] = (data.Key.Key1, data.Key.Key2, flat / len);
        }
        walls[..count].Sort((x, y) => x.Item1 != y.Item1 ? x.Item1.CompareTo(y.Item1) : x.Item2.CompareTo(y.Item2));
        for (int i = 0; i < count; i++)
        {
            var flat = walls[i].Item3;
            float into = v.X * flat.X + v.Z * flat.Z;
            if (into < 0) { v.X -= flat.X * into; v.Z -= flat.Z * into; }
        }
        return v;
    }

    /// <summary>
    /// A driven body's tracks grip: friction does not eat into its moves, so a tank told to turn 1° turns
    /// 1°. Contacts still push it (walls stop it); only their friction is off for the step. Two tanks
    /// pressed together slide on each other's armour, driven or not: one's flank dragging along the other's
    /// pulls one of them up, and a tank lifted off its tracks rolls onto its side.
    /// </summary>
    private void Grip(TimeStep step)
    {
        for (int i = 0; i < driven.Count; i++)
            foreach (var arbiter in driven[i].Contacts)
                arbiter.Handle.Data.Friction = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            // A driven body's contacts have all let go of their friction just above.
            if (rb.drivenStep == stepIndex || rb.body is not { IsActive: true } b || !ClimbFilter.Climbs(rb)) continue;
            foreach (var arbiter in b.Contacts)
            {
                var other = arbiter.Body1 == b ? arbiter.Body2 : arbiter.Body1;
                if (other.Tag is RigidBody o && ClimbFilter.Climbs(o)) arbiter.Handle.Data.Friction = 0;
            }
        }
    }

    /// <summary>
    /// Takes a move's own velocity out again after the step, so that a moved body does not drift on once
    /// its moves stop; what contacts added on top of it stays.
    /// </summary>
    private static Vector3 TakeBack(Vector3 v, Vector3 added)
    {
        float len = added.Length();
        if (len < 1e-6f) return v;
        var u = added / len;
        float along = Vector3.Dot(v, u);
        float remove = Math.Clamp(along, 0, len);
        return v - u * remove;
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (dq.W < 0) dq = -dq;
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, dq.W);
        return axis / s * (angle / dt);
    }

    internal static void ApplyTorqueImpulse(RigidBody rb, Vector3 torque)
    {
        var b = rb.body!;
        if (torque == Vector3.Zero) return;
        Quaternion q = b.Orientation;
        JVector local = Vector3.Transform(torque, Quaternion.Conjugate(q));
        var inv = b.InverseInertia;
        var dwLocal = JVector.Transform(in local, in inv);
        var dw = Vector3.Transform(dwLocal, q);
        var w = (Vector3)b.AngularVelocity + dw;
        float max = rb.MaxAngularVelocity > 0 ? rb.MaxAngularVelocity : float.PositiveInfinity;
        if (w.LengthSquared() > max * max) w = Vector3.Normalize(w) * max;
        b.AngularVelocity = w;
        b.SetActivationState(true);
    }
}

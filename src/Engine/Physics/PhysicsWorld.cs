using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ferrowind.Engine;

/// <summary>
/// The scene's rigid-body world: bodies, contacts, triggers, casts. Built on Jitter2; components see one
/// step of 0.02 s while the solver runs it in shorter sub-steps.
/// </summary>
/// <remarks>
/// Bodies and colliders join when their component becomes live and leave when it stops being live; the
/// world catches up with such changes at the start of each step and before each cast. A rigid body takes
/// every collider on its object and below it (down to the next rigid body); a collider with no rigid body
/// above it becomes a static body of its own.
/// </remarks>
public sealed partial class PhysicsWorld
{
    private readonly Runtime runtime;
    private readonly World world;
    private readonly List<Component> pending = new();
    private readonly List<Component> pendingWork = new();
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> statics = new();
    private readonly List<Collider> triggers = new();
    private readonly Dictionary<ulong, Collider> byShape = new();
    private readonly Action<Arbiter> beginContact;
    private readonly Action<Arbiter> endContact;
    private readonly List<JBody> driven = new();
    private int nextColliderSerial;
    private long stepIndex;
    private long followedChanges = -1;
    private bool disposed;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        world = new World { SubstepCount = 2 };
        // Even on one thread the regular solver's order varies from run to run; the same inputs must give the same game.
        world.SolveMode = SolveMode.Deterministic;

        world.Gravity = Gravity;
        beginContact = OnBeginContact;
        endContact = OnEndContact;
        world.PreSubStep += Grip;
        world.NarrowPhaseFilter = new ClimbFilter();
        rayPre = RayCandidate;
        rayPost = RayAccept;
        sweepPre = RayCandidate;
        sweepPost = SweepAccept;
    }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>Bodies beyond these bounds (or below <see cref="KillHeight"/>) are removed.</summary>
    public float WorldHalfExtent { get; set; } = 2000f;
    public float KillHeight { get; set; } = -100f;
    /// <summary>
    /// Solver sub-steps per physics step; Jitter's solver is steadiest at 1/60 s or less, so a 0.02 s step
    /// is solved as two, on one round of collision detection.
    /// </summary>
    public int SubSteps { get; set; } = 2;
    /// <summary>Steps the solver on worker threads. Off by default: one thread gives the same run for the same inputs.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Rigid bodies (dynamic and kinematic) in the world now.</summary>
    public int BodyCount { get { Flush(); return bodies.Count; } }
    /// <summary>Static colliders in the world now.</summary>
    public int StaticCount { get { Flush(); return statics.Count; } }
    /// <summary>Trigger colliders in the world now.</summary>
    public int TriggerCount { get { Flush(); return triggers.Count; } }

    /// <summary>Frees the solver's unmanaged buffers; the world is unusable afterwards.</summary>
    internal void Dispose()
    {
        disposed = true;
        pending.Clear();
        bodies.Clear();
        statics.Clear();
        triggers.Clear();
        byShape.Clear();
        world.Dispose();
    }

    // ------------------------------------------------------------------ joining and leaving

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
        if (want) EnlistCollidersOf(rb);
    }

    private void EnlistCollidersOf(RigidBody rb)
    {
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
        rb.minExtent = float.PositiveInfinity;
        rb.appliedMass = float.NaN;
        rb.appliedDrag = float.NaN;
        rb.appliedAngularDrag = float.NaN;
        ApplySettings(rb, force: true);
        if (!rb.IsKinematic)
        {
            b.Velocity = rb.velocity;
            b.AngularVelocity = rb.angularVelocity;
        }
        rb.poseStamp = PoseStamp(t);
        t.Watch();
        bodies.Add(rb);
    }

    private void RemoveBody(RigidBody rb)
    {
        var b = rb.body!;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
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
        if (want == c.membership && host == c.host)
        {
            if (want == Collider.Membership.Hosted) PlaceOnHost(c);
            return;
        }
        Detach(c);
        if (c.serial == 0) c.serial = ++nextColliderSerial;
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
            var offset = c.Center * Abs(c.Transform.LossyScale);
            shape = offset == Vector3.Zero && primRot == Quaternion.Identity
                ? primitive
                : new TransformedShape(primitive, offset, JMatrix.CreateFromQuaternion(primRot));
        }
        var b = world.CreateRigidBody();
        b.Tag = c;
        b.Friction = FrictionOf(c);
        b.Restitution = BouncinessOf(c);
        if (c is GroundCollider g) BuildGround(g, b);
        else
        {
            var t = c.Transform;
            b.AddShape(shape!, MassInertiaUpdateMode.Preserve);
            b.Position = t.Position;
            b.Orientation = t.Rotation;
            c.shape = shape;
            byShape[shape!.ShapeId] = c;
        }
        b.MotionType = MotionType.Static;
        b.BeginCollide += beginContact;
        b.EndCollide += endContact;
        c.staticBody = b;
        c.membership = Collider.Membership.Static;
        c.poseStamp = PoseStamp(c.Transform);
        c.Transform.Watch();
        statics.Add(c);
    }

    private static float FrictionOf(Collider c) => float.IsFinite(c.Friction) ? Math.Max(0, c.Friction) : 0.6f;
    private static float BouncinessOf(Collider c) => float.IsFinite(c.Bounciness) ? Math.Clamp(c.Bounciness, 0, 1) : 0;

    private void AttachHosted(Collider c, RigidBody host)
    {
        var primitive = Primitive(c, out var primRot);
        c.primitiveRotation = primRot;
        bool onBodyObject = c.Object == host.Object;
        RigidBodyShape shape;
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
        PlaceOnHost(c, force: true);
        host.body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        host.colliders.Add(c);
        host.massDirty = true;
        byShape[shape.ShapeId] = c;
        if (host.colliders.Count == 1)
        {
            host.body.Friction = FrictionOf(c);
            host.body.Restitution = BouncinessOf(c);
        }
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
        long stamp = RelativeStamp(c.Transform, host.Transform);
        if (!force && stamp == c.poseStamp) return;
        c.poseStamp = stamp;
        var bt = host.Transform;
        var t = c.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        var relRot = Quaternion.Normalize(inv * t.Rotation);
        var relPos = Vector3.Transform(t.Position - bt.Position, inv) + Vector3.Transform(c.Center * Abs(t.LossyScale), relRot);
        var turn = Quaternion.Normalize(relRot * c.primitiveRotation);
        c.placed.Translation = relPos;
        c.placed.Transformation = JMatrix.CreateFromQuaternion(turn);
        c.probeOffset = relPos;
        c.probeTurn = turn;
    }

    private void AttachTrigger(Collider c)
    {
        c.shape = Primitive(c, out var primRot);
        c.primitiveRotation = primRot;
        c.host = c.AttachedBody;
        c.membership = Collider.Membership.Trigger;
        triggers.Add(c);
    }

    // ------------------------------------------------------------------ the step

    internal void Step(float dt)
    {
        if (disposed) return;
        stepIndex++;
        Flush();
        world.Gravity = Gravity;
        int subSteps = Math.Max(1, SubSteps);

        for (int i = 0; i < statics.Count; i++) FollowStatic(statics[i]);
        driven.Clear();
        for (int i = 0; i < bodies.Count; i++) BeforeStep(bodies[i], dt);

        GroundContacts(dt);
        if (world.SubstepCount != subSteps) world.SubstepCount = subSteps;
        world.Step(dt, MultiThreaded);
        driven.Clear();

        for (int i = 0; i < bodies.Count; i++) AfterStep(bodies[i], dt);
        ReportTouches();
        UpdateTriggers();
        RetireContacts();
        // The step itself put every body where its transform now says.
        followedChanges = Transform.Changes;
    }

    /// <summary>Before a cast: bodies and colliders moved by code since the last step are where their transforms say.</summary>
    private void FollowTransforms()
    {
        // Bots cast many rays a frame; between two of them nothing has usually moved at all.
        long changes = Transform.Changes;
        if (changes == followedChanges) return;
        followedChanges = changes;
        for (int i = 0; i < statics.Count; i++) FollowStatic(statics[i]);
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            long stamp = PoseStamp(rb.Transform);
            if (stamp == rb.poseStamp) continue;
            rb.poseStamp = stamp;
            rb.body!.Position = rb.Transform.Position;
            rb.body.Orientation = rb.Transform.Rotation;
        }
    }

    /// <summary>A static collider moved by code (a gate that opens) takes its body along.</summary>
    private static void FollowStatic(Collider c)
    {
        if (c is GroundCollider) return;
        long stamp = PoseStamp(c.Transform);
        if (stamp == c.poseStamp) return;
        c.poseStamp = stamp;
        var b = c.staticBody!;
        b.Position = c.Transform.Position;
        b.Orientation = c.Transform.Rotation;
    }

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
        if ((moves || turns) && !rb.IsKinematic && rb.MaxDriveTilt < 180f &&
            Vector3.Transform(Vector3.UnitY, rot).Y < MathF.Cos(Math.Max(0, rb.MaxDriveTilt) * MathEx.Deg2Rad))
            moves = turns = false;
        if (moves)
        {
            var target = (rb.moveTarget ?? pos) + rb.agentMove;
            var d = target - pos;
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
        if ((moves || turns) && !rb.IsKinematic) driven.Add(b);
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
        t.Position = pos;
        t.Rotation = b.Orientation;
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
            if (rb.body is not { IsActive: true } b || !ClimbFilter.Climbs(rb)) continue;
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

    // ------------------------------------------------------------------ helpers

    /// <summary>Changes whenever the transform or any of its ancestors is moved through a setter.</summary>
    internal static long PoseStamp(Transform t)
    {
        long s = 17;
        for (var p = t; p != null; p = p.Parent) s = s * 1_000_003 + p.Version;
        return s;
    }

    /// <summary>Like <see cref="PoseStamp"/>, up to (not including) an ancestor.</summary>
    private static long RelativeStamp(Transform t, Transform ancestor)
    {
        long s = 17;
        for (var p = t; p != null && p != ancestor; p = p.Parent) s = s * 1_000_003 + p.Version;
        return s;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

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


namespace Ferrowind.Engine;

/// <summary>
/// A body under rigid-body physics. Dynamic bodies move under gravity and contacts; moves of a dynamic
/// body to a pose reach it within the step through velocity. Kinematic bodies are moved directly.
/// </summary>
public sealed class RigidBody : Component
{
    public float Mass = 1f;
    public bool UseGravity = true;
    public bool IsKinematic;
    /// <summary>Linear damping per second.</summary>
    public float Drag;
    /// <summary>Angular damping per second.</summary>
    public float AngularDrag = 0.05f;
    /// <summary>Fast small bodies (shells): checked along their path so they cannot pass through thin walls.</summary>
    public bool Continuous;
    /// <summary>Keeps the body from tipping about its own x and z axes (tanks stay upright unless the scene allows otherwise).</summary>
    public bool KeepUpright;
    /// <summary>
    /// How many times harder than its shapes alone the body is to tip about its own x and z axes. A tank
    /// pushed at hull height against a wall stays on its tracks, while gravity still lays it along a slope.
    /// </summary>
    public float TiltInertia = 1f;
    /// <summary>Fastest spin in radians per second; repeated torque impulses cannot wind a body up beyond it.</summary>
    public float MaxAngularVelocity = 50f;
    /// <summary>
    /// Fastest upward speed a body keeps after a step in which it was driven by moves. Moves hold a driven
    /// body to its pace whatever it meets, so a nose that rides up a kerb or a post would otherwise turn
    /// the whole drive into a leap.
    /// </summary>
    public float MaxClimbSpeed = float.PositiveInfinity;
    /// <summary>
    /// Steepest tilt from upright, in degrees, at which moves still drive a dynamic body. Tipped further
    /// (a tank reared against a wall) its tracks have lost the ground: it does not turn, and of its moves
    /// only the part toward its lower end (along its z) is kept, the move that brings it back down; on a
    /// side or its back nothing drives it.
    /// </summary>
    public float MaxDriveTilt = 180f;
    /// <summary>
    /// Tallest obstacle, measured from the body's underside, that contacts may lift the body onto (a kerb,
    /// a low rock). Against anything taller (a wall, a post, another tank's side) contacts only push it
    /// sideways, so that a driven nose cannot ride up it.
    /// </summary>
    public float ClimbHeight = float.PositiveInfinity;

    internal Vector3 velocity;
    internal Vector3 angularVelocity;

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => body != null ? (Vector3)body.Velocity : velocity;
        set
        {
            if (!Usable(value, nameof(Velocity))) return;
            velocity = value;
            if (body != null) body.Velocity = value;
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? (Vector3)body.AngularVelocity : angularVelocity;
        set
        {
            if (!Usable(value, nameof(AngularVelocity))) return;
            angularVelocity = value;
            if (body != null) body.AngularVelocity = value;
        }
    }

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Whether the body is in the physics world now (live, and joined at the last physics update).</summary>
    public bool IsSimulated => body != null;

    /// <summary>Whether the body has come to rest and sleeps until something touches or moves it.</summary>
    public bool IsSleeping => body != null && !body.IsActive;

    internal Vector3? moveTarget;
    internal Quaternion? rotateTarget;
    internal Vector3 torqueImpulse;
    internal Vector3 impulse;

    /// <summary>Moves the body to this position during the next physics step.</summary>
    public void MovePosition(Vector3 position)
    {
        if (Usable(position, nameof(MovePosition))) moveTarget = position;
    }

    /// <summary>Turns the body to this rotation during the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        float len = rotation.LengthSquared();
        if (!float.IsFinite(len) || len < 1e-12f) { Refuse(nameof(MoveRotation)); return; }
        rotateTarget = Quaternion.Normalize(rotation);
    }

    /// <summary>Changes the angular velocity at once by the inverse inertia times this angular impulse (world axes).</summary>
    public void AddTorqueImpulse(Vector3 torque)
    {
        if (!Usable(torque, nameof(AddTorqueImpulse))) return;
        if (body != null && !IsKinematic) PhysicsWorld.ApplyTorqueImpulse(this, torque);
        else torqueImpulse += torque;
    }

    /// <summary>Changes the velocity at once by this impulse divided by the mass.</summary>
    public void AddImpulse(Vector3 linearImpulse)
    {
        if (!Usable(linearImpulse, nameof(AddImpulse))) return;
        if (body != null && !IsKinematic)
        {
            Jitter2.LinearMath.JVector j = linearImpulse;
            body.ApplyImpulse(in j, true);
        }
        else impulse += linearImpulse;
    }

    protected override void Woken() => Runtime.Physics.Enlist(this);
    protected override void Slept() => Runtime.Physics.Enlist(this);
    protected override void HierarchyChanged() => Runtime.Physics.Enlist(this);

    /// <summary>
    /// A value that is not a number would spread through the solver to every body it touches: it is
    /// refused, with a log line the first time, and the body goes on as before.
    /// </summary>
    private bool Usable(Vector3 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) return true;
        Refuse(what);
        return false;
    }

    private void Refuse(string what)
    {
        if (refused) return;
        refused = true;
        Object?.Runtime?.Log.Write($"Physics: '{Object?.Name}' was given a {what} that is not a finite value; it was ignored.");
    }

    private bool refused;

    // ---- physics world bookkeeping ----
    internal JBody? body;
    internal readonly List<Collider> colliders = new();
    internal bool enlisted;
    internal bool massDirty;
    internal long poseStamp;
    internal bool killed;
    /// <summary>Smallest extent of the body's solid shapes, to judge when it moves fast enough to need a swept test.</summary>
    internal float minExtent = float.PositiveInfinity;
    // What the world last applied, so a change made by a component is carried over at the next step.
    internal bool appliedKinematic, appliedGravity, appliedCcd, appliedUpright;
    internal float appliedMass = float.NaN, appliedDrag = float.NaN, appliedAngularDrag = float.NaN, appliedTilt = float.NaN;
    // Velocity a move added for the current step, taken out again once the step is done.
    internal Vector3 addedLinear, addedAngular;
    // Displacement and turn that a navigation agent asks for, on top of any move by the body's own components.
    internal Vector3 agentMove;
    internal Quaternion agentTurn = Quaternion.Identity;
    internal bool agentMoving;
    /// <summary>The step in which the body was last driven by moves.</summary>
    internal long drivenStep = -1;
    internal Vector3 stepStartPosition;
    /// <summary>How far the body actually got in the last physics step, per second.</summary>
    internal Vector3 stepVelocity;
}

/// <summary>A shape that collides (or, as a trigger, only reports overlaps). Without a rigid body above it, it is static.</summary>
public abstract class Collider : Component
{
    /// <summary>Reports overlaps (enter, every step, leave) instead of making contacts.</summary>
    public bool IsTrigger;
    /// <summary>Offset of the shape from its object's origin, in the object's local space.</summary>
    public Vector3 Center;
    public float Friction = 0.6f;
    public float Bounciness;
    /// <summary>
    /// Whether a static collider is an obstacle to the navigation surface baked with the scene. Doors and
    /// shutters that open during play set it false, so that agents plan through them.
    /// </summary>
    public bool BlocksNavigation = true;

    /// <summary>The rigid body that moves this collider: on its own object or an ancestor; null for a static collider.</summary>
    public RigidBody? AttachedBody
    {
        get
        {
            for (var o = Object; o != null; o = o.Parent)
            {
                var rb = o.GetComponent<RigidBody>();
                if (rb != null) return rb;
            }
            return null;
        }
    }

    /// <summary>The object that owns the collider: its rigid body's object, or its own object when it has none.</summary>
    public SceneObject Owner => host?.Object ?? AttachedBody?.Object ?? Object;

    protected override void Woken() => Runtime.Physics.Enlist(this);
    protected override void Slept() => Runtime.Physics.Enlist(this);
    protected override void HierarchyChanged() => Runtime.Physics.Enlist(this);

    // ---- physics world bookkeeping ----
    internal enum Membership { None, Static, Hosted, Trigger }
    internal Membership membership;
    internal bool enlisted;
    internal int serial;
    /// <summary>The shape in the physics world: on the host's body, on its own static body, or a free shape for a trigger.</summary>
    internal Jitter2.Collision.Shapes.RigidBodyShape? shape;
    internal Jitter2.Collision.Shapes.TransformedShape? placed;
    internal RigidBody? host;
    internal JBody? staticBody;
    internal long poseStamp;
    internal Quaternion primitiveRotation = Quaternion.Identity;
    /// <summary>Where a hosted shape meets a height-grid ground, and its pose in its body's frame.</summary>
    internal GroundProbe? probe;
    internal Vector3 probeOffset;
    internal Quaternion probeTurn = Quaternion.Identity;
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
    /// <summary>
    /// Height of a bevel cut along the lower front and back edges (the faces across z), as a tank's hull
    /// slopes up toward its nose: a body driven at a low kerb, rock or ledge rides up onto it instead of
    /// butting against a sheer face. 0 is a plain box.
    /// </summary>
    public float Chamfer;
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
}

/// <summary>A capsule along the object's local y axis (or z when <see cref="AlongZ"/>).</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    public bool AlongZ;
}

/// <summary>Flat or gently rolling static ground: a grid of heights over an area centred on the object.</summary>
public sealed class GroundCollider : Collider
{
    public float Width = 500f;
    public float Depth = 500f;
    /// <summary>Heights on a regular grid (row-major, x fastest); null means flat at the object's height.</summary>
    public float[,]? Heights;

    internal HeightGrid? grid;

    /// <summary>Height of the ground at a world (x, z), by bilinear interpolation of <see cref="Heights"/>.</summary>
    public float HeightAt(float x, float z) => SampleHeight(Heights, Transform.Position, Width, Depth, x, z);

    internal static float SampleHeight(float[,]? heights, Vector3 p, float width, float depth, float x, float z)
    {
        if (heights == null) return p.Y;
        int nx = heights.GetLength(0), nz = heights.GetLength(1);
        if (nx < 2 || nz < 2) return p.Y + (nx > 0 && nz > 0 ? heights[0, 0] : 0);
        float u = Math.Clamp((x - p.X + width / 2) / width * (nx - 1), 0, nx - 1);
        float v = Math.Clamp((z - p.Z + depth / 2) / depth * (nz - 1), 0, nz - 1);
        int i = Math.Min((int)u, nx - 2), j = Math.Min((int)v, nz - 2);
        float fu = u - i, fv = v - j;
        float h = heights[i, j] * (1 - fu) * (1 - fv) + heights[i + 1, j] * fu * (1 - fv) +
                  heights[i, j + 1] * (1 - fu) * fv + heights[i + 1, j + 1] * fu * fv;
        return p.Y + h;
    }
}

/// <summary>A contact that began, as seen from one of its two sides.</summary>
/// <remarks>A value: a crowd of tanks meets things every step, and each meeting costs the heap nothing.</remarks>
public readonly struct Collision(SceneObject other, Collider otherCollider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
{
    /// <summary>The other side's owner: the object of its rigid body, or its collider's object.</summary>
    public SceneObject Other { get; } = other;
    public Collider OtherCollider { get; } = otherCollider;
    public RigidBody? OtherBody => OtherCollider.AttachedBody;
    public Vector3 Point { get; } = point;
    /// <summary>Points from the other side toward this one.</summary>
    public Vector3 Normal { get; } = normal;
    /// <summary>This side's velocity minus the other side's, when the contact began.</summary>
    public Vector3 RelativeVelocity { get; } = relativeVelocity;
    public string OtherTag => Other.Tag;
    public T? GetComponent<T>() where T : class => Other.GetComponent<T>();
}

/// <summary>The result of a ray or sphere cast.</summary>
public readonly record struct RayHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The collider's own object.</summary>
    public SceneObject Object => Collider.Object;
    /// <summary>The object of the collider's rigid body, or the collider's object when it has none.</summary>
    public SceneObject Owner => Collider.Owner;
    public RigidBody? Body => Collider.AttachedBody;
    public Transform Transform => Collider.Transform;
}

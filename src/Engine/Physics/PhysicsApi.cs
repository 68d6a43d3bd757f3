using System.Numerics;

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

    internal Vector3 velocity;
    internal Vector3 angularVelocity;

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity { get => velocity; set => velocity = value; }
    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity { get => angularVelocity; set => angularVelocity = value; }

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    internal Vector3? moveTarget;
    internal Quaternion? rotateTarget;
    internal Vector3 torqueImpulse;
    internal Vector3 impulse;

    /// <summary>Moves the body to this position during the next physics step.</summary>
    public void MovePosition(Vector3 position) => moveTarget = position;
    /// <summary>Turns the body to this rotation during the next physics step.</summary>
    public void MoveRotation(Quaternion rotation) => rotateTarget = rotation;
    public void AddTorqueImpulse(Vector3 torque) => torqueImpulse += torque;
    public void AddImpulse(Vector3 linearImpulse) => impulse += linearImpulse;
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
    public SceneObject Owner => AttachedBody?.Object ?? Object;
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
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

    /// <summary>Height of the ground at a world (x, z), by bilinear interpolation of <see cref="Heights"/>.</summary>
    public float HeightAt(float x, float z)
    {
        var p = Transform.Position;
        if (Heights == null) return p.Y;
        int nx = Heights.GetLength(0), nz = Heights.GetLength(1);
        float u = Math.Clamp((x - p.X + Width / 2) / Width * (nx - 1), 0, nx - 1);
        float v = Math.Clamp((z - p.Z + Depth / 2) / Depth * (nz - 1), 0, nz - 1);
        int i = Math.Min((int)u, nx - 2), j = Math.Min((int)v, nz - 2);
        float fu = u - i, fv = v - j;
        float h = Heights[i, j] * (1 - fu) * (1 - fv) + Heights[i + 1, j] * fu * (1 - fv) +
                  Heights[i, j + 1] * (1 - fu) * fv + Heights[i + 1, j + 1] * fu * fv;
        return p.Y + h;
    }
}

/// <summary>A contact that began, as seen from one of its two sides.</summary>
public sealed class Collision
{
    public Collision(SceneObject other, Collider otherCollider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Other = other;
        OtherCollider = otherCollider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other side's owner: the object of its rigid body, or its collider's object.</summary>
    public SceneObject Other { get; }
    public Collider OtherCollider { get; }
    public RigidBody? OtherBody => OtherCollider.AttachedBody;
    public Vector3 Point { get; }
    /// <summary>Points from the other side toward this one.</summary>
    public Vector3 Normal { get; }
    public Vector3 RelativeVelocity { get; }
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

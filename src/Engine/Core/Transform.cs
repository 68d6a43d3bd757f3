using System.Numerics;

namespace Ferrowind.Engine;

/// <summary>Pose of a scene object, local to its parent, with the world pose derived on demand.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    internal List<Transform> ChildList => children;

    /// <summary>Raised when the pose changes through a setter, so physics can follow objects moved by code.</summary>
    internal int Version { get; private set; }

    /// <summary>
    /// Counts changes to the transforms that carry a physics body or static collider (and their parents),
    /// so that a cast can tell at once whether anything the world holds was moved since it last looked.
    /// </summary>
    internal static long Changes => Interlocked.Read(ref changes);
    private static long changes;
    private bool watched;

    /// <summary>
    /// Counts changes to the transforms that carry a static collider (and their parents): a step can tell at
    /// once that no static body has to follow its object, where bodies moving every step keep <see cref="Changes"/> rising.
    /// </summary>
    internal static long StaticChanges => Interlocked.Read(ref staticChanges);
    private static long staticChanges;
    private bool watchedStatic;

    private void Changed()
    {
        Version++;
        stamp = Interlocked.Increment(ref stampClock);
        if (watched) Interlocked.Increment(ref changes);
        if (watchedStatic) Interlocked.Increment(ref staticChanges);
    }

    // One clock for every transform: a change takes the next tick, so the newest tick up a parent chain
    // rises whenever anything on the chain moves or the chain itself is re-parented.
    private static long stampClock;

    /// <summary>The newest <see cref="ChangeStamp"/> any transform has taken: while it stays the same, no pose anywhere has changed.</summary>
    public static long LatestStamp => Interlocked.Read(ref stampClock);
    private long stamp;

    /// <summary>
    /// Rises whenever this transform's world pose may have changed: through its own setters, a parent's, or a
    /// re-parenting anywhere up the chain. Equal values, same world matrix; a drawer that keeps world matrices
    /// compares this instead of the poses themselves. Never 0 once the transform or a parent has changed.
    /// </summary>
    public long ChangeStamp
    {
        get
        {
            long s = stamp;
            for (var p = Parent; p != null; p = p.Parent)
                if (p.stamp > s) s = p.stamp;
            return s;
        }
    }

    /// <summary>Counts this transform's changes, and its parents', in <see cref="Changes"/> from now on.</summary>
    internal void Watch()
    {
        for (var t = this; t != null && !t.watched; t = t.Parent) t.watched = true;
        Interlocked.Increment(ref changes);
    }

    /// <summary>As <see cref="Watch"/>, and counts them in <see cref="StaticChanges"/> too.</summary>
    internal void WatchAsStatic()
    {
        Watch();
        for (var t = this; t != null && !t.watchedStatic; t = t.Parent) t.watchedStatic = true;
        Interlocked.Increment(ref staticChanges);
    }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Changed(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Changed(); } }

    public Vector3 Position
    {
        get => Parent == null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>World rotation as Euler angles in degrees, each 0..360.</summary>
    public Vector3 EulerAngles { get => MathEx.ToEuler(Rotation); set => Rotation = MathEx.Euler(value); }
    public Vector3 LocalEulerAngles { get => MathEx.ToEuler(localRotation); set => LocalRotation = MathEx.Euler(value); }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// <see cref="SetPositionAndRotation"/> as one change: the same pose, with one tick of the change counts
    /// rather than two (the physics step puts every body back on its object this way).
    /// </summary>
    internal void SetPose(Vector3 position, Quaternion rotation)
    {
        if (Parent != null) { SetPositionAndRotation(position, rotation); return; }
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        Changed();
    }

    public Vector3 TransformPoint(Vector3 local) =>
        Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = LossyScale;
        var v = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 up) => Rotation = MathEx.LookRotation(target - Position, up);
    public void LookAt(Transform target) => LookAt(target.Position);

    public void Rotate(Vector3 axis, float degrees) => LocalRotation = localRotation * MathEx.AngleAxis(degrees, axis);

    /// <summary>World matrix (scale, rotate, translate) for drawing.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
            return Parent == null ? m : m * Parent.LocalToWorld;
        }
    }

    /// <summary>Re-parents; keeps the world pose when <paramref name="keepWorldPose"/>, else keeps the local pose.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Object.Name}' cannot become a child of its own descendant '{parent!.Object.Name}'.");
        var worldPos = Position;
        var worldRot = Rotation;
        bool wasActive = Object.ActiveInHierarchy;
        Parent?.children.Remove(this);
        Parent?.Object.StructureChanged();
        Parent = parent;
        parent?.children.Add(this);
        parent?.Object.StructureChanged();
        if (watchedStatic) WatchAsStatic();
        else if (watched) Watch();
        Object.RefreshActivity();
        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        Changed();
        Object.ParentChanged(wasActive);
    }

    public Transform? Find(string name)
    {
        foreach (var c in children)
            if (c.Object.Name == name) return c;
        return null;
    }
}

namespace Ferrowind.Engine;

/// <summary>Layers that the engine itself gives a meaning to.</summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>Colliders on this layer are skipped by ray and sphere casts.</summary>
    public const int IgnoreRaycast = 2;
    public const int Ui = 5;
}

/// <summary>
/// A named thing in a scene: a transform, a tag, a layer, an activity flag and its components.
/// Objects are assembled freely before they enter a runtime (scene load or template instantiation);
/// their components' creation steps run when they enter.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy = true;
    private bool isDestroyed;
    private string tag = "Untagged";
    private string name;

    public SceneObject(string name = "Object")
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        Transform = new Transform(this);
    }

    public string Name
    {
        get => name;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (name == value) return;
            var old = name;
            name = value;
            Runtime?.Registry.Rename(this, old);
        }
    }
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Runtime? Runtime { get; internal set; }

    public string Tag
    {
        get => tag;
        set
        {
            if (tag == value) return;
            var old = tag;
            tag = value;
            Runtime?.Registry.Retag(this, old);
        }
    }

    /// <summary>Removed from its scene: every reference to it reads as absent.</summary>
    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            isDestroyed = value;
            RefreshActivity();
        }
    }

    /// <summary>Marked to stay when another scene is loaded (roots only; set on a child it marks the root).</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    internal long Serial { get; set; }
    internal bool RemovalPending { get; set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Rises whenever a component is added to this object or to a descendant, or an object joins or leaves
    /// the hierarchy below it. A caller that keeps what it found by walking the hierarchy (the colliders
    /// of a tank) may reuse it while this stays the same; removed components still read as removed.
    /// </summary>
    public long StructureStamp { get; private set; }

    /// <summary>Counts every change that raised some object's <see cref="StructureStamp"/>, in any runtime: while it stays the same, so do they all.</summary>
    public static long StructureChanges => Interlocked.Read(ref structureChanges);
    private static long structureChanges;

    internal void StructureChanged()
    {
        for (var t = Transform; t != null; t = t.Parent) t.Object.StructureStamp++;
        Interlocked.Increment(ref structureChanges);
    }

    /// <summary>Active itself and under active parents, and not removed. Kept up to date as flags and parents change,
    /// because every step of every component asks.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Brings the cached activity of this object and its descendants in line with their flags and parents.</summary>
    internal void RefreshActivity()
    {
        var parent = Transform.Parent;
        bool now = !isDestroyed && activeSelf && (parent == null || parent.Object.activeInHierarchy);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Object.RefreshActivity();
    }

    public SceneObject? Parent => Transform.Parent?.Object;
    public int ChildCount => Transform.ChildCount;
    public SceneObject GetChild(int index) => Transform.GetChild(index).Object;
    public SceneObject Root { get { var t = Transform; while (t.Parent != null) t = t.Parent; return t.Object; } }
    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (value == activeSelf) return;
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        RefreshActivity();
        if (Runtime != null && !IsDestroyed && wasActive != ActiveInHierarchy)
            Runtime.ActivityChanged(this, !wasActive);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Object != null) throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Object.Name}'.");
        component.Object = this;
        components.Add(component);
        StructureChanged();
        Runtime?.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) yield return t;
    }

    /// <summary>First component of the kind on this object or, depth first, on a descendant.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !activeSelf) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < ChildCount; i++)
        {
            var found = GetChild(i).GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        foreach (var c in GetComponents<T>()) yield return c;
        for (int i = 0; i < ChildCount; i++)
            foreach (var c in GetChild(i).GetComponentsInChildren<T>()) yield return c;
    }

    /// <summary>This object and all its descendants, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        for (int i = 0; i < ChildCount; i++)
            foreach (var d in GetChild(i).SelfAndDescendants()) yield return d;
    }

    public SceneObject? FindChild(string name) => Transform.Find(name)?.Object;

    /// <summary>Adds <paramref name="child"/> under this object keeping the child's local pose.</summary>
    public SceneObject Add(SceneObject child)
    {
        child.Transform.SetParent(Transform, keepWorldPose: false);
        return child;
    }

    internal void ParentChanged(bool wasActive)
    {
        if (Runtime == null || IsDestroyed) return;
        foreach (var d in SelfAndDescendants())
            for (int i = 0; i < d.components.Count; i++) d.components[i].RunHierarchyChanged();
        // A new parent of other activity switches the subtree on or off, as SetActive would.
        if (wasActive != ActiveInHierarchy) Runtime.ActivityChanged(this, !wasActive);
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}

public static class ExistenceExtensions
{
    /// <summary>Present and not removed: what the game means by a reference that "exists".</summary>
    public static bool Exists(this SceneObject? o) => o != null && !o.IsDestroyed;
    public static bool Exists(this Component? c) => c != null && c.Object != null && !c.Object.IsDestroyed;
    public static bool Exists(this Transform? t) => t != null && !t.Object.IsDestroyed;
}

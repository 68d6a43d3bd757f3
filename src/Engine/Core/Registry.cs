namespace Ferrowind.Engine;

/// <summary>Live scene objects and components in creation order, with look-ups by tag and name.</summary>
internal sealed class Registry
{
    private long nextSerial;
    public readonly List<SceneObject> Objects = new();
    public readonly List<Component> Components = new();
    private readonly Dictionary<string, List<SceneObject>> byTag = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SceneObject>> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, StepMask> stepsByType = new();

    [Flags]
    public enum StepMask { None = 0, Frame = 1, After = 2, Physics = 4 }

    public void AddObject(SceneObject o)
    {
        o.Serial = nextSerial++;
        Objects.Add(o);
        ListOf(byTag, o.Tag).Add(o);
        ListOf(byName, o.Name).Add(o);
    }

    public void AddComponent(Component c)
    {
        c.Order = nextSerial++;
        c.Steps = StepsOf(c);
        Components.Add(c);
    }

    public void Retag(SceneObject o, string oldTag) => Move(byTag, o, oldTag, o.Tag);
    public void Rename(SceneObject o, string oldName) => Move(byName, o, oldName, o.Name);

    private static void Move(Dictionary<string, List<SceneObject>> index, SceneObject o, string from, string to)
    {
        if (index.TryGetValue(from, out var old)) old.Remove(o);
        // Keep each list in creation order so look-ups stay stable.
        var list = ListOf(index, to);
        int i = list.Count;
        while (i > 0 && list[i - 1].Serial > o.Serial) i--;
        list.Insert(i, o);
    }

    private static List<SceneObject> ListOf(Dictionary<string, List<SceneObject>> index, string key)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<SceneObject>();
        return list;
    }

    public SceneObject? FirstWithTag(string tag) => FirstActive(byTag, tag);
    public SceneObject? FirstWithName(string name) => FirstActive(byName, name);

    /// <summary>Objects ever given this name, in creation order, active or not (removed ones go at the next compaction).</summary>
    public List<SceneObject>? Named(string name) => byName.TryGetValue(name, out var list) ? list : null;

    private static SceneObject? FirstActive(Dictionary<string, List<SceneObject>> index, string key)
    {
        if (!index.TryGetValue(key, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].ActiveInHierarchy) return list[i];
        return null;
    }

    public List<SceneObject> AllWithTag(string tag) => AllWithTag(tag, new List<SceneObject>());

    public List<SceneObject> AllWithTag(string tag, List<SceneObject> result)
    {
        result.Clear();
        if (byTag.TryGetValue(tag, out var list))
            for (int i = 0; i < list.Count; i++)
                if (list[i].ActiveInHierarchy) result.Add(list[i]);
        return result;
    }


    /// <summary>Drops removed objects and components from every list.</summary>
    public void Compact()
    {
        Objects.RemoveAll(o => o.IsDestroyed);
        Components.RemoveAll(c => c.Removed);
        foreach (var list in byTag.Values) list.RemoveAll(o => o.IsDestroyed);
        foreach (var list in byName.Values) list.RemoveAll(o => o.IsDestroyed);
    }

    public StepMask StepsOf(Component c)
    {
        var type = c.GetType();
        if (stepsByType.TryGetValue(type, out var mask)) return mask;
        mask = StepMask.None;
        if (Overrides(type, "FrameStep")) mask |= StepMask.Frame;
        if (Overrides(type, "AfterFrameStep")) mask |= StepMask.After;
        if (Overrides(type, "PhysicsStep")) mask |= StepMask.Physics;
        stepsByType[type] = mask;
        return mask;
    }

    private static bool Overrides(Type type, string method)
    {
        // The step itself, not an overload of the same name that a component may also declare.
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

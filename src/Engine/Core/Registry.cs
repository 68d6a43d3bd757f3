namespace Ferrowind.Engine;

/// <summary>Live scene objects and components in creation order, with look-ups by tag and name.</summary>
internal sealed class Registry
{
    private long nextSerial;
    public readonly List<SceneObject> Objects = new();
    public readonly List<Component> Components = new();
    private readonly Dictionary<string, List<SceneObject>> byTag = new();
    private readonly Dictionary<Type, StepMask> stepsByType = new();

    [Flags]
    public enum StepMask { None = 0, Frame = 1, After = 2, Physics = 4 }

    public void AddObject(SceneObject o)
    {
        o.Serial = nextSerial++;
        Objects.Add(o);
        TagList(o.Tag).Add(o);
    }

    public void AddComponent(Component c)
    {
        c.Order = nextSerial++;
        c.Steps = StepsOf(c);
        Components.Add(c);
    }

    public void Retag(SceneObject o, string oldTag)
    {
        if (byTag.TryGetValue(oldTag, out var old)) old.Remove(o);
        // Keep each tag list in creation order so look-ups stay stable.
        var list = TagList(o.Tag);
        int i = list.Count;
        while (i > 0 && list[i - 1].Serial > o.Serial) i--;
        list.Insert(i, o);
    }

    private List<SceneObject> TagList(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) byTag[tag] = list = new List<SceneObject>();
        return list;
    }

    public SceneObject? FirstWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list)
            if (o.ActiveInHierarchy) return o;
        return null;
    }

    public List<SceneObject> AllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        if (byTag.TryGetValue(tag, out var list))
            foreach (var o in list)
                if (o.ActiveInHierarchy) result.Add(o);
        return result;
    }

    public SceneObject? FirstWithName(string name)
    {
        foreach (var o in Objects)
            if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Drops removed objects and components from every list.</summary>
    public void Compact()
    {
        Objects.RemoveAll(o => o.IsDestroyed);
        Components.RemoveAll(c => c.Removed);
        foreach (var list in byTag.Values) list.RemoveAll(o => o.IsDestroyed);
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
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

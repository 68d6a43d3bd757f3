namespace Ferrowind.Engine;

/// <summary>Live scene objects and components in creation order, with look-ups by tag and name.</summary>
internal sealed class Registry
{
    private long nextSerial;
    public readonly List<SceneObject> Objects = new();
    public readonly List<Component> Components = new();
    /// <summary>
    /// The components whose class has each kind of step, in creation order: a step walks its own list and
    /// not the thousands of components (colliders, renderers) that have none of it.
    /// </summary>
    public readonly List<Component> FrameSteppers = new(), AfterSteppers = new(), PhysicsSteppers = new();
    private readonly Dictionary<string, List<SceneObject>> byTag = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SceneObject>> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, ComponentType> types = new();
    // Indexed by QuerySlot<T>.Index; a slot stays null until its type is first asked for.
    private KindList?[] kinds = new KindList?[16];
    private readonly List<KindList> kindsBuilt = new();
    private int kindsVersion;

    /// <summary>Serial the next object or component will get: everything that exists now has a lower one.</summary>
    public long NextSerial => nextSerial;

    /// <summary>Rises whenever a look-up by tag or name may answer otherwise (see <see cref="Runtime.LookupVersion"/>).</summary>
    public long LookupVersion;

    [Flags]
    public enum StepMask { None = 0, Frame = 1, After = 2, Physics = 4 }

    public void AddObject(SceneObject o)
    {
        o.Serial = nextSerial++;
        LookupVersion++;
        Objects.Add(o);
        ListOf(byTag, o.Tag).Add(o);
        ListOf(byName, o.Name).Add(o);
    }

    public void AddComponent(Component c)
    {
        c.Order = nextSerial++;
        var type = TypeOf(c);
        c.Steps = type.Steps;
        Components.Add(c);
        if ((c.Steps & StepMask.Frame) != 0) FrameSteppers.Add(c);
        if ((c.Steps & StepMask.After) != 0) AfterSteppers.Add(c);
        if ((c.Steps & StepMask.Physics) != 0) PhysicsSteppers.Add(c);
        // Serials only grow, so appending keeps every kind's list in creation order.
        var lists = type.Kinds;
        for (int i = 0; i < lists.Length; i++) lists[i].Items.Add(c);
    }

    /// <summary>
    /// The components that are a <typeparamref name="T"/> (the class itself, a subclass, or an
    /// implementation of the interface), in creation order as <see cref="Components"/> holds them.
    /// Built by one scan at the first request, then kept up to date as components come and go.
    /// </summary>
    public KindList KindOf<T>() where T : class
    {
        int slot = QuerySlot<T>.Index;
        if (slot < kinds.Length && kinds[slot] is { } known) return known;
        if (slot >= kinds.Length) Array.Resize(ref kinds, Math.Max(slot + 1, kinds.Length * 2));
        var kind = new KindList(typeof(T));
        var all = Components;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is T) kind.Items.Add(all[i]);
        kinds[slot] = kind;
        kindsBuilt.Add(kind);
        // Every component type's list of kinds it belongs to is now stale.
        kindsVersion++;
        return kind;
    }

    public void Retag(SceneObject o, string oldTag) => Move(byTag, o, oldTag, o.Tag);
    public void Rename(SceneObject o, string oldName) => Move(byName, o, oldName, o.Name);

    private void Move(Dictionary<string, List<SceneObject>> index, SceneObject o, string from, string to)
    {
        LookupVersion++;
        if (index.TryGetValue(from, out var old)) old.Remove(o);
        // A removed object renamed afterwards is no longer indexed anywhere.
        if (o.IsDestroyed) return;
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

    /// <summary>Active objects with any of the tags, in creation order: the tags' own lists merged by serial.</summary>
    public List<SceneObject> AllWithTags(IReadOnlyList<string> tags, List<SceneObject> result)
    {
        result.Clear();
        var lists = tagScratch;
        lists.Clear();
        for (int i = 0; i < tags.Count; i++)
            if (byTag.TryGetValue(tags[i], out var list) && list.Count > 0 && !lists.Contains(list)) lists.Add(list);
        var at = tagAt;
        if (at.Length < lists.Count) tagAt = at = new int[lists.Count];
        Array.Clear(at, 0, lists.Count);
        while (true)
        {
            int best = -1;
            long bestSerial = long.MaxValue;
            for (int i = 0; i < lists.Count; i++)
                if (at[i] < lists[i].Count && lists[i][at[i]].Serial < bestSerial) { best = i; bestSerial = lists[i][at[i]].Serial; }
            if (best < 0) break;
            var o = lists[best][at[best]++];
            if (o.ActiveInHierarchy) result.Add(o);
        }
        lists.Clear();
        return result;
    }

    private readonly List<List<SceneObject>> tagScratch = new();
    private int[] tagAt = new int[8];

    /// <summary>Drops removed objects and components from every list.</summary>
    /// <remarks>
    /// Every list is in creation order, and what is removed is mostly what was made last (shells, blasts):
    /// each list is closed up from the first place a removed item can stand, found by its serial, and the
    /// indexes by tag and name only under the tags and names of what was removed.
    /// </remarks>
    public void Compact()
    {
        if (removedObjectsFrom != long.MaxValue)
        {
            CloseUp(Objects, removedObjectsFrom);
            foreach (var tag in removedTags)
                if (byTag.TryGetValue(tag, out var list)) CloseUp(list, removedObjectsFrom);
            foreach (var name in removedNames)
                if (byName.TryGetValue(name, out var list)) CloseUp(list, removedObjectsFrom);
        }
        if (removedComponentsFrom != long.MaxValue)
        {
            long from = removedComponentsFrom;
            CloseUp(Components, from);
            // Most removals are shells and blasts, which have few kinds of step: a list none of them was in is left alone.
            if ((removedSteps & StepMask.Frame) != 0) CloseUp(FrameSteppers, from);
            if ((removedSteps & StepMask.After) != 0) CloseUp(AfterSteppers, from);
            if ((removedSteps & StepMask.Physics) != 0) CloseUp(PhysicsSteppers, from);
            for (int i = 0; i < kindsBuilt.Count; i++)
                if (CloseUp(kindsBuilt[i].Items, from) > 0) kindsBuilt[i].Compactions++;
        }
        removedSteps = StepMask.None;
        removedObjectsFrom = removedComponentsFrom = long.MaxValue;
        removedTags.Clear();
        removedNames.Clear();
    }

    /// <summary>Closes up the removed objects of a list in creation order, from the first that may be removed.</summary>
    private static void CloseUp(List<SceneObject> list, long fromSerial)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (list[mid].Serial < fromSerial) lo = mid + 1; else hi = mid;
        }
        int kept = lo;
        for (int i = lo; i < list.Count; i++)
            if (!list[i].IsDestroyed) list[kept++] = list[i];
        if (kept < list.Count) list.RemoveRange(kept, list.Count - kept);
    }

    /// <summary>Closes up the removed components of a list in creation order; how many went.</summary>
    private static int CloseUp(List<Component> list, long fromOrder)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (list[mid].Order < fromOrder) lo = mid + 1; else hi = mid;
        }
        int kept = lo;
        for (int i = lo; i < list.Count; i++)
            if (!list[i].Removed) list[kept++] = list[i];
        int gone = list.Count - kept;
        if (gone > 0) list.RemoveRange(kept, gone);
        return gone;
    }

    public StepMask StepsOf(Component c) => TypeOf(c).Steps;

    private StepMask removedSteps;
    // The lowest serials removed since the last compaction, and the tags and names of the removed objects.
    private long removedObjectsFrom = long.MaxValue, removedComponentsFrom = long.MaxValue;
    private readonly HashSet<string> removedTags = new(StringComparer.Ordinal), removedNames = new(StringComparer.Ordinal);

    /// <summary>A listed component was removed: the next compaction closes up the lists it was in.</summary>
    public void NoteRemoved(Component c)
    {
        removedSteps |= c.Steps;
        if (c.Order < removedComponentsFrom) removedComponentsFrom = c.Order;
    }

    /// <summary>A listed object was removed: the next compaction closes up the lists and indexes it was in.</summary>
    public void NoteRemoved(SceneObject o)
    {
        LookupVersion++;
        if (o.Serial < removedObjectsFrom) removedObjectsFrom = o.Serial;
        removedTags.Add(o.Tag);
        removedNames.Add(o.Name);
    }

    public List<Component> SteppersOf(StepMask step) => step switch
    {
        StepMask.Frame => FrameSteppers,
        StepMask.After => AfterSteppers,
        StepMask.Physics => PhysicsSteppers,
        _ => throw new ArgumentOutOfRangeException(nameof(step), step, "one kind of step at a time"),
    };

    private ComponentType TypeOf(Component c)
    {
        var type = c.GetType();
        if (!types.TryGetValue(type, out var known))
        {
            var mask = StepMask.None;
            if (Overrides(type, "FrameStep")) mask |= StepMask.Frame;
            if (Overrides(type, "AfterFrameStep")) mask |= StepMask.After;
            if (Overrides(type, "PhysicsStep")) mask |= StepMask.Physics;
            types[type] = known = new ComponentType(type, mask);
        }
        if (known.KindsVersion != kindsVersion)
        {
            var into = new List<KindList>();
            foreach (var kind in kindsBuilt)
                if (kind.Type.IsAssignableFrom(type)) into.Add(kind);
            known.Kinds = into.ToArray();
            known.KindsVersion = kindsVersion;
        }
        return known;
    }

    /// <summary>What the registry knows of one concrete component class.</summary>
    private sealed class ComponentType(Type type, StepMask steps)
    {
        public readonly Type Type = type;
        public readonly StepMask Steps = steps;
        /// <summary>The kinds asked for so far that this class belongs to, valid while <see cref="KindsVersion"/> matches the registry's.</summary>
        public KindList[] Kinds = [];
        public int KindsVersion = -1;
    }

    private static bool Overrides(Type type, string method)
    {
        // The step itself, not an overload of the same name that a component may also declare.
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>The components of one queried type, in creation order; removed ones leave at compaction.</summary>
internal sealed class KindList(Type type)
{
    public readonly Type Type = type;
    public readonly List<Component> Items = new();
    /// <summary>Counts the compactions that closed up this list, so a walk in progress knows to find its place again.</summary>
    public int Compactions;

    /// <summary>Index of the first item created after the component with serial <paramref name="order"/>.</summary>
    public int IndexAfter(long order)
    {
        int lo = 0, hi = Items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Items[mid].Order <= order) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}

/// <summary>A process-wide small number per queried type, so a registry finds its list by array index rather than by hashing the type.</summary>
internal static class QuerySlot
{
    private static int next = -1;
    public static int Take() => Interlocked.Increment(ref next);
}

internal static class QuerySlot<T>
{
    public static readonly int Index = QuerySlot.Take();
}

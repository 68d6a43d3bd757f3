namespace Ferrowind.Engine;

/// <summary>
/// Scene objects entering the running scene (creation, waking), changing activity, leaving it (removal at
/// the end of the frame) and being made from templates.
/// </summary>
public sealed partial class Runtime
{
    // ---------------------------------------------------------------- entering and leaving

    /// <summary>Brings a detached hierarchy into the running scene and runs the creation steps of its active components.</summary>
    public SceneObject Enter(SceneObject root)
    {
        if (root.Runtime != null) throw new InvalidOperationException($"'{root.Name}' is already in a scene.");
        // Registration calls no component code, so one scratch list serves even when creation steps instantiate.
        var all = enterScratch;
        all.Clear();
        Collect(root, all);
        foreach (var o in all)
        {
            o.Runtime = this;
            Registry.AddObject(o);
        }
        foreach (var o in all)
            foreach (var c in o.Components)
                Registry.AddComponent(c);
        all.Clear();
        Wake(root);
        return root;
    }

    private readonly List<SceneObject> enterScratch = new();
    private readonly List<SceneObject> removeScratch = new();

    /// <summary>This object and its descendants, parents before children, without an iterator per level.</summary>
    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Collect(children[i].Object, into);
    }

    /// <summary>Creation for components that have not had it yet, and waking, for the active part of a hierarchy.</summary>
    private void Wake(SceneObject o)
    {
        // An inactive object's descendants are inactive too.
        if (!o.ActiveInHierarchy) return;
        // By index: creation may add components to the same object, or children to it.
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Removed) continue;
            if (!c.Created)
            {
                c.Created = true;
                c.RunCreate();
                if (!c.SetUpDone) pendingSetUp.Add(c);
            }
            UpdateLiveness(c);
        }
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Wake(children[i].Object);
    }

    internal void ComponentAdded(Component c)
    {
        if (c.Object.IsDestroyed)
        {
            // Added to a removed object: absent like its object, and never listed among the live ones.
            c.Removed = true;
            return;
        }
        Registry.AddComponent(c);
        if (c.Object.ActiveInHierarchy)
        {
            c.Created = true;
            c.RunCreate();
            pendingSetUp.Add(c);
            UpdateLiveness(c);
        }
    }

    internal void ActivityChanged(SceneObject o, bool nowActive)
    {
        Registry.LookupVersion++;
        if (nowActive)
        {
            Wake(o);
        }
        else
        {
            SequenceRunner.EndOwnedBy(o);
            PutToSleep(o);
        }
    }

    private static void PutToSleep(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) UpdateLiveness(comps[i]);
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) PutToSleep(children[i].Object);
    }

    internal void EnabledChanged(Component c)
    {
        if (c.Removed || !c.Created) return;
        if (c.Enabled && !c.SetUpDone && !pendingSetUp.Contains(c)) pendingSetUp.Add(c);
        UpdateLiveness(c);
    }

    private static void UpdateLiveness(Component c)
    {
        bool live = c.Created && c.IsLive;
        if (live == c.WasLive) return;
        c.WasLive = live;
        if (live) c.RunWoken(); else c.RunSlept();
    }

    // ---------------------------------------------------------------- templates and removal

    public SceneObject Instantiate(ObjectTemplate template) => Enter(template.Build());

    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation)
    {
        var root = template.Build();
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = rotation;
        return Enter(root);
    }

    /// <summary>Instantiates as a child of <paramref name="parent"/>, keeping the template's local pose.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Transform parent)
    {
        var root = template.Build();
        root.Transform.SetParent(parent, keepWorldPose: false);
        Enter(root);
        // Under a parent that is already gone it goes the way its parent went, at the end of this frame.
        if (parent.Object.IsDestroyed) Destroy(root);
        return root;
    }

    /// <summary>Removes the object (with its children) at the end of this frame, or once the delay of game time has passed.</summary>
    public void Destroy(SceneObject? target, float delaySeconds = 0)
    {
        if (target == null || target.IsDestroyed) return;
        if (target.Runtime != this) throw new InvalidOperationException($"'{target.Name}' is not in this scene.");
        if (delaySeconds > 0)
        {
            // Counted from the game time the caller sees (a physics step's own time inside one).
            delayedRemovals.Add((target, Time.Now + delaySeconds));
            return;
        }
        if (target.RemovalPending) return;
        target.RemovalPending = true;
        pendingRemovals.Add(target);
    }

    private void RemoveNow(SceneObject root)
    {
        if (root.IsDestroyed) return;
        SequenceRunner.EndOwnedBy(root);
        // Removal is not re-entered (components that clean up only ask for more removals), so one list serves.
        var all = removeScratch;
        all.Clear();
        Collect(root, all);
        foreach (var o in all)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                c.Removed = true;
                Registry.NoteRemoved(c);
                UpdateLiveness(c);
            }
        }
        foreach (var o in all)
        {
            o.IsDestroyed = true;
            Registry.NoteRemoved(o);
        }
        all.Clear();
        if (root.Transform.Parent != null)
        {
            // Detach without a pose change so the parent's child indices close up.
            root.Transform.Parent.ChildList.Remove(root.Transform);
        }
        if (Events.Selected == root || (Events.Selected != null && Events.Selected.IsDestroyed)) Events.Selected = null;
    }

    /// <summary>Removes everything that is not marked to survive (used by scene loads).</summary>
    internal void RemoveSceneObjects()
    {
        foreach (var o in Registry.Objects.ToList())
            if (o.Parent == null && !o.SurvivesSceneLoads && !o.IsDestroyed) RemoveNow(o);
        pendingRemovals.RemoveAll(o => o.IsDestroyed);
        delayedRemovals.RemoveAll(d => d.Target.IsDestroyed);
        Registry.Compact();
    }

    public void KeepAcrossSceneLoads(SceneObject target) => target.Root.SurvivesSceneLoads = true;
}

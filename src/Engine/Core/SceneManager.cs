namespace Ferrowind.Engine;

/// <summary>Builds a scene's objects. Scenes are code: each registered builder adds its root objects here.</summary>
public sealed class SceneBuilder
{
    internal readonly List<SceneObject> Roots = new();

    internal SceneBuilder(Runtime runtime, int index, string name)
    {
        Runtime = runtime;
        Index = index;
        Name = name;
    }

    public Runtime Runtime { get; }
    public int Index { get; }
    public string Name { get; }

    public SceneObject Add(SceneObject root)
    {
        if (root.Parent != null) throw new InvalidOperationException($"'{root.Name}' has a parent; add its root instead.");
        Roots.Add(root);
        return root;
    }

    public SceneObject Add(string name) => Add(new SceneObject(name));
}

/// <summary>Progress of an asynchronous scene load, polled once per frame by the caller.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(int index) => Index = index;
    public int Index { get; }
    /// <summary>0 to 0.9 while the scene is built; 1 once it has replaced the old one.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
}

/// <summary>Scenes by index (0 the main menu, 1 to 4 the stages), loaded now or asynchronously.</summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly Dictionary<int, (string Name, Action<SceneBuilder> Build)> scenes = new();
    private int? pendingNow;
    private SceneLoad? pendingAsync;
    private PreparedScene? preparing;

    internal SceneManager(Runtime runtime) => this.runtime = runtime;

    public int ActiveIndex { get; private set; } = -1;
    public string ActiveName { get; private set; } = "";
    /// <summary>How many scenes have replaced another (for tests and benchmarks).</summary>
    public int LoadCount { get; private set; }
    public event Action<int>? Loaded;

    public void Register(int index, string name, Action<SceneBuilder> build) => scenes[index] = (name, build);
    public bool Has(int index) => scenes.ContainsKey(index);
    public IEnumerable<(int Index, string Name)> Catalog => scenes.Select(kv => (kv.Key, kv.Value.Name)).OrderBy(s => s.Key);

    public int IndexOf(string name)
    {
        foreach (var kv in scenes)
            if (string.Equals(kv.Value.Name, name, StringComparison.OrdinalIgnoreCase)) return kv.Key;
        return -1;
    }

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public void Load(int index)
    {
        Require(index);
        pendingNow = index;
    }

    /// <summary>Starts building the scene in the background; it replaces the current one when ready.</summary>
    public SceneLoad LoadAsync(int index)
    {
        Require(index);
        pendingAsync = new SceneLoad(index);
        preparing = null;
        return pendingAsync;
    }

    /// <summary>Builds and enters a scene at once, outside the frame loop (a host's first scene, tests).</summary>
    public void LoadImmediately(int index)
    {
        Require(index);
        // Swapping scenes mid-frame would pull components out from under the step that is running.
        if (runtime.InsideFrame)
            throw new InvalidOperationException($"LoadImmediately({index}) cannot run inside a frame; use Load({index}) to replace the scene at the end of the frame.");
        Swap(Prepare(index));
    }

    private void Require(int index)
    {
        if (!scenes.ContainsKey(index))
            throw new ArgumentOutOfRangeException(nameof(index), $"No scene with index {index} is registered (known: {string.Join(", ", scenes.Keys.OrderBy(k => k))}).");
    }

    internal void EndOfFrame()
    {
        if (pendingNow is int now)
        {
            pendingNow = null;
            pendingAsync = null;
            preparing = null;
            Swap(Prepare(now));
            return;
        }
        if (pendingAsync == null) return;
        if (preparing == null)
        {
            // Build on this frame; the navigation bake goes on in the background meanwhile.
            preparing = Prepare(pendingAsync.Index);
            pendingAsync.Progress = 0.3f;
            if (runtime.Options.DeterministicLoads) preparing.Bake.Wait();
            return;
        }
        pendingAsync.Progress = 0.3f + 0.6f * MathEx.Clamp01(preparing.Bake.Progress);
        bool complete = preparing.Bake.IsComplete;
        if (runtime.Tap != null && runtime.Tap.BackgroundLoadReady(complete) != complete)
        {
            // A playback taking the scene on the frame the recording did, however fast this machine bakes.
            if (complete) return;
            preparing.Bake.Wait();
        }
        else if (!complete) return;
        var load = pendingAsync;
        var ready = preparing;
        pendingAsync = null;
        preparing = null;
        Swap(ready);
        load.Progress = 1f;
        load.IsDone = true;
    }

    private sealed record PreparedScene(int Index, string Name, List<SceneObject> Roots, NavigationBake Bake);

    private PreparedScene Prepare(int index)
    {
        var (name, build) = scenes[index];
        var builder = new SceneBuilder(runtime, index, name);
        build(builder);
        var bake = runtime.Navigation.StartBake(builder.Roots);
        return new PreparedScene(index, name, builder.Roots, bake);
    }

    /// <summary>
    /// Puts the prepared scene in place of the current one. The navigation bake goes on while the old
    /// scene leaves and the new one enters (it reads only copies of the scene's colliders), and the
    /// grid is installed, waiting for the bake if need be, before anything can plan on it: agents
    /// plan in frames, never in the creation steps that entering runs.
    /// </summary>
    private void Swap(PreparedScene prepared)
    {
        runtime.RemoveSceneObjects();
        ActiveIndex = prepared.Index;
        ActiveName = prepared.Name;
        LoadCount++;
        foreach (var root in prepared.Roots) runtime.Enter(root);
        runtime.Navigation.Install(prepared.Bake);
        Loaded?.Invoke(prepared.Index);
    }
}

using Ferrowind.Engine;

namespace Ferrowind.Tests.Support;

/// <summary>A runtime stepped by hand at a fixed frame length, with its preference store in a temporary folder.</summary>
public sealed class TestWorld : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public TestWorld(int seed = 1, string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "ferrowind-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Runtime = new Runtime(new RuntimeOptions { Seed = seed, PreferencePath = Path.Combine(DataDir, "prefs.json"), DeterministicLoads = true });
    }

    public Runtime Runtime { get; }
    public string DataDir { get; }
    public GameClock Time => Runtime.Time;
    public IReadOnlyList<string> Log => Runtime.Log.Lines;

    public SceneObject Add(SceneObject root) => Runtime.Enter(root);

    public T Add<T>(string name, Action<T>? configure = null) where T : Component, new()
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<T>();
        configure?.Invoke(c);
        Runtime.Enter(o);
        return c;
    }

    /// <summary>Flat static ground at height <paramref name="y"/>, so bodies under gravity have something to stand on.</summary>
    public SceneObject AddGround(float y = 0, float size = 1000)
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new System.Numerics.Vector3(0, y, 0);
        ground.AddComponent(new GroundCollider { Width = size, Depth = size });
        return Runtime.Enter(ground);
    }

    public void Frames(int count = 1, double frame = Frame)
    {
        for (int i = 0; i < count; i++) Runtime.RunFrame(frame);
    }

    /// <summary>Runs whole frames until at least this much real time has passed.</summary>
    public void RunSeconds(double seconds, double frame = Frame)
    {
        int n = (int)Math.Ceiling(seconds / frame - 1e-9);
        Frames(n, frame);
    }

    /// <summary>Presses the active control of this name through the event system and runs the frame that handles it.</summary>
    public void Press(string controlName)
    {
        if (!Runtime.Events.QueuePress(controlName))
            throw new InvalidOperationException($"No active control named '{controlName}'.");
        Frames(1);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A component that records its steps into a shared list, to check the order the runtime calls them in.</summary>
public sealed class Probe : Component
{
    public List<string> Trace = new();
    public string Label = "";
    public Action<Probe>? OnCreate, OnSetUp, OnFrame, OnAfter, OnPhysics;

    protected override void Create() { Trace.Add($"{Label}:create"); OnCreate?.Invoke(this); }
    protected override void SetUp() { Trace.Add($"{Label}:setup"); OnSetUp?.Invoke(this); }
    protected override void FrameStep() { Trace.Add($"{Label}:frame"); OnFrame?.Invoke(this); }
    protected override void AfterFrameStep() { Trace.Add($"{Label}:after"); OnAfter?.Invoke(this); }
    protected override void PhysicsStep() { Trace.Add($"{Label}:physics"); OnPhysics?.Invoke(this); }

    public Sequence Run(System.Collections.IEnumerator routine) => StartSequence(routine);
}

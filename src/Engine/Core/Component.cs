using System.Collections;

namespace Ferrowind.Engine;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls its steps in this order each frame:
/// physics steps (with collision and trigger handling), frame step, timed sequences, after-frame step.
/// Override only the steps a component needs; the runtime skips the ones a type leaves alone.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    internal List<Sequence>? sequences;

    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public string Name => Object.Name;

    internal bool Created { get; set; }
    internal bool SetUpDone { get; set; }
    internal bool Removed { get; set; }
    internal bool WasLive { get; set; }
    internal long Order { get; set; }
    internal Registry.StepMask Steps { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Object?.Runtime?.EnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an active object that has not been removed.</summary>
    public bool IsLive => enabled && !Removed && Object != null && Object.ActiveInHierarchy;

    public Runtime Runtime => Object.Runtime ?? throw new InvalidOperationException($"'{Object.Name}' is not in a running scene.");

    // ---- steps, called by the runtime ----
    /// <summary>Creation: once, when the component enters a running scene on an active object.</summary>
    protected virtual void Create() { }
    /// <summary>Set-up: once, before the component's first physics step or frame step.</summary>
    protected virtual void SetUp() { }
    protected virtual void FrameStep() { }
    protected virtual void AfterFrameStep() { }
    protected virtual void PhysicsStep() { }
    /// <summary>A contact with another body began.</summary>
    protected virtual void OnCollision(Collision collision) { }
    protected virtual void OnTriggerBegin(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerLeave(Collider other) { }
    /// <summary>The component became live (enabled on an active object).</summary>
    protected virtual void Woken() { }
    /// <summary>The component stopped being live (disabled, deactivated or removed).</summary>
    protected virtual void Slept() { }
    /// <summary>The object moved in the hierarchy (re-parented).</summary>
    protected virtual void HierarchyChanged() { }

    // The runtime calls the steps through these, so subclasses keep them protected.
    internal void RunCreate() => Create();
    internal void RunSetUp() => SetUp();
    internal void RunFrameStep() => FrameStep();
    internal void RunAfterFrameStep() => AfterFrameStep();
    internal void RunPhysicsStep() => PhysicsStep();
    internal void RunCollision(Collision c) => OnCollision(c);
    internal void RunTriggerBegin(Collider other) => OnTriggerBegin(other);
    internal void RunTriggerStay(Collider other) => OnTriggerStay(other);
    internal void RunTriggerLeave(Collider other) => OnTriggerLeave(other);
    internal void RunWoken() => Woken();
    internal void RunSlept() => Slept();
    internal void RunHierarchyChanged() => HierarchyChanged();

    // ---- engine services, for the component's own use ----
    protected GameClock Time => Runtime.Time;
    protected InputState Input => Runtime.Input;
    protected PreferenceStore Prefs => Runtime.Prefs;
    protected DebugLog Log => Runtime.Log;
    protected GameRandom Random => Runtime.Random;
    protected EventSystem Events => Runtime.Events;
    protected PhysicsWorld Physics => Runtime.Physics;
    protected SceneManager Scenes => Runtime.Scenes;

    protected SceneObject? FindWithTag(string tag) => Runtime.FindWithTag(tag);
    protected SceneObject? FindByName(string name) => Runtime.FindByName(name);
    protected List<SceneObject> FindAllWithTag(string tag) => Runtime.FindAllWithTag(tag);
    protected List<SceneObject> FindAllWithTag(string tag, List<SceneObject> results) => Runtime.FindAllWithTag(tag, results);

    protected SceneObject Instantiate(ObjectTemplate template) => Runtime.Instantiate(template);
    protected SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation) =>
        Runtime.Instantiate(template, position, rotation);
    protected SceneObject Instantiate(ObjectTemplate template, Transform parent) => Runtime.Instantiate(template, parent);
    protected void Destroy(SceneObject? target, float delaySeconds = 0) => Runtime.Destroy(target, delaySeconds);
    protected void KeepAcrossSceneLoads(SceneObject target) => Runtime.KeepAcrossSceneLoads(target);

    /// <summary>
    /// Starts a timed sequence owned by this component. It runs at once up to its first wait and ends
    /// without finishing when this component's object is deactivated or removed.
    /// </summary>
    public Sequence StartSequence(IEnumerator routine) => Runtime.Sequences.Start(this, routine);
    public void StopSequence(Sequence? sequence) => sequence?.Stop();
    public void StopAllSequences()
    {
        if (sequences == null) return;
        // Each stop takes itself out of the list, so go from the end.
        for (int i = sequences.Count - 1; i >= 0; i--)
            if (i < sequences.Count) sequences[i].Stop();
    }
}

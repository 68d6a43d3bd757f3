namespace Ferrowind.Engine;

public sealed class RuntimeOptions
{
    /// <summary>Seed of the run's random numbers; the same seed and inputs give the same run.</summary>
    public int Seed { get; init; } = 1;
    /// <summary>Where the preference store lives; null keeps it in memory only.</summary>
    public string? PreferencePath { get; init; }
    /// <summary>Where the debug log is appended; null keeps it in memory only.</summary>
    public string? LogPath { get; init; }
    /// <summary>Preference keys whose stored value only ever grows (best scores): two copies of the game sharing the store never lower them.</summary>
    public Func<string, bool>? PreferencesKeepingMaximum { get; init; }
    /// <summary>The file operations of the store and the log; tests put faults in here.</summary>
    public StorageFiles? Storage { get; init; }
    /// <summary>
    /// Asynchronous scene loads finish their background work before the next frame, so the frame on
    /// which a scene appears does not depend on the machine's speed (tests, headless runs).
    /// </summary>
    public bool DeterministicLoads { get; init; }
    /// <summary>
    /// The preference store's end-of-frame saves run off the main thread (hosts: a save waits milliseconds on
    /// the disk). Off, a change is on disk when its frame ends, as tests read it.
    /// </summary>
    public bool SavePreferencesInBackground { get; init; }
    /// <summary>Whether a host draws the frames; false in a headless run (see <see cref="Runtime.Drawn"/>).</summary>
    public bool Drawn { get; init; } = true;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
}

/// <summary>
/// One running game: the clock, the live scene, and the services components use. A host
/// (window or headless) owns it and hands it each frame's real duration through <see cref="RunFrame"/>.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    internal readonly Registry Registry = new();
    private List<Component> pendingSetUp = new();
    private List<Component> setUpSpare = new();
    private readonly List<SceneObject> pendingRemovals = new();
    private readonly List<(SceneObject Target, double At)> delayedRemovals = new();
    private bool insideFrame;
    internal bool InsideFrame => insideFrame;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Options = options;
        Log = new DebugLog(options.LogPath, options.Storage);
        Prefs = new PreferenceStore(options.PreferencePath, Log, options.PreferencesKeepingMaximum, options.Storage, options.SavePreferencesInBackground);
        Random = new GameRandom(options.Seed);
        Input = new InputState { ScreenWidth = options.ScreenWidth, ScreenHeight = options.ScreenHeight };
        Events = new EventSystem(this);
        Sequences = new SequenceRunner(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationWorld(this);
        Audio = new AudioLog();
        Services = new PlatformServices(this);
    }

    public RuntimeOptions Options { get; }
    public GameClock Time { get; } = new();
    public InputState Input { get; }
    public PreferenceStore Prefs { get; }
    public DebugLog Log { get; }
    public GameRandom Random { get; }
    public EventSystem Events { get; }
    public SequenceRunner Sequences { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public NavigationWorld Navigation { get; }
    public AudioLog Audio { get; }
    /// <summary>Stand-ins of platform services (advertising, sharing, clipboard) that hosts may replace.</summary>
    public PlatformServices Services { get; }

    /// <summary>
    /// Whether anybody sees the frames. Without a picture, work that only the picture shows (a reticle's
    /// ray, scrolling track textures) may be left undone; nothing the game's play reads may depend on it,
    /// or a run recorded in the window would play otherwise headless.
    /// </summary>
    public bool Drawn => Options.Drawn;

    /// <summary>Set when the game asks to end the application; the host closes.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    /// <summary>Set by an overlay (a full-screen advertisement) that holds the game still, as a phone pauses an app under it.</summary>
    public bool Suspended { get; set; }

    /// <summary>A recorder or a playback watching every frame, or null.</summary>
    public FrameTap? Tap { get; set; }

    /// <summary>
    /// Rises whenever a look-up by tag or name may answer otherwise: an object enters or is removed, changes
    /// its tag or name, or becomes active or inactive. A caller that keeps what it found may reuse it while
    /// this stays the same.
    /// </summary>
    public long LookupVersion => Registry.LookupVersion;

    /// <summary>Live objects, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => Registry.Objects;
    internal IReadOnlyList<Component> AllComponents => Registry.Components;

    /// <summary>Every component that is a <typeparamref name="T"/>, in creation order, active or not, without the removed ones; see <see cref="ComponentQuery{T}"/>.</summary>
    public ComponentQuery<T> ComponentsOf<T>() where T : class => new(this);

    /// <summary>The first component that is a <typeparamref name="T"/>, in creation order, active or not, or null; allocates nothing.</summary>
    public T? FirstComponentOf<T>() where T : class
    {
        foreach (var c in ComponentsOf<T>()) return c;
        return null;
    }

    // ---------------------------------------------------------------- frame loop

    /// <summary>
    /// Runs one frame: the physics steps that are due, pending set-ups, frame steps, timed sequences,
    /// after-frame steps, then removals and a pending scene load.
    /// </summary>
    public void RunFrame(double realSeconds)
    {
        if (insideFrame) throw new InvalidOperationException("RunFrame is not re-entrant.");
        insideFrame = true;
        var tap = Tap;
        bool tapped = false;
        try
        {
            tap?.FrameStarting(this, realSeconds);
            tapped = tap != null;
            if (realSeconds < 0 || double.IsNaN(realSeconds)) realSeconds = 0;
            if (realSeconds > GameClock.MaxFrame) realSeconds = GameClock.MaxFrame;
            var clock = Time;
            clock.RealFrameTime = (float)realSeconds;
            clock.RealTime += realSeconds;
            double scaled = Suspended ? 0 : realSeconds * clock.Scale;
            clock.FrameTime = (float)scaled;
            double target = clock.FrameNow + scaled;

            // 1. physics steps due; a small tolerance keeps 50 steps in a second of 1/60 s frames.
            while (clock.PhysicsNow + GameClock.FixedStep <= target + 1e-9)
            {
                clock.PhysicsNow += GameClock.FixedStep;
                clock.Now = clock.PhysicsNow;
                clock.InPhysicsStep = true;
                RunPendingSetUps();
                RunStep(Registry.StepMask.Physics);
                Physics.Step(GameClock.FixedStep);
                Physics.DispatchEvents();
                clock.InPhysicsStep = false;
            }
            clock.FrameNow = target;
            clock.Now = target;

            // 2. set-ups, pressed controls, frame steps
            RunPendingSetUps();
            Events.DispatchQueued();
            Navigation.FrameUpdate();
            RunStep(Registry.StepMask.Frame);
            // 3. timed sequences
            Sequences.ResumeDue();
            // 4. after-frame steps
            RunStep(Registry.StepMask.After);
            // 5. end of frame
            EndOfFrame();
            clock.FrameCount++;
        }
        finally
        {
            insideFrame = false;
            Time.InPhysicsStep = false;
            // A frame a failing component cut short still happened (the window goes on past it): it is recorded too.
            if (tapped) tap!.FrameEnded(this);
        }
    }

    private void RunStep(Registry.StepMask step)
    {
        var list = Registry.SteppersOf(step);
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if ((c.Steps & step) == 0 || !c.SetUpDone || !c.IsLive) continue;
            switch (step)
            {
                case Registry.StepMask.Frame: c.RunFrameStep(); break;
                case Registry.StepMask.After: c.RunAfterFrameStep(); break;
                case Registry.StepMask.Physics: c.RunPhysicsStep(); break;
            }
        }
    }

    private void RunPendingSetUps()
    {
        if (pendingSetUp.Count == 0) return;
        var keep = setUpSpare;
        keep.Clear();
        // Set-ups may create objects whose components join the list; they are served in the same pass.
        for (int i = 0; i < pendingSetUp.Count; i++)
        {
            var c = pendingSetUp[i];
            if (c.Removed || c.SetUpDone) continue;
            if (!c.IsLive) { keep.Add(c); continue; }
            c.SetUpDone = true;
            c.RunSetUp();
        }
        setUpSpare = pendingSetUp;
        pendingSetUp = keep;
        setUpSpare.Clear();
    }

    private void EndOfFrame()
    {
        var now = Time.FrameNow;
        for (int i = delayedRemovals.Count - 1; i >= 0; i--)
        {
            if (delayedRemovals[i].At > now) continue;
            var target = delayedRemovals[i].Target;
            delayedRemovals.RemoveAt(i);
            if (!target.IsDestroyed && !target.RemovalPending) { target.RemovalPending = true; pendingRemovals.Add(target); }
        }
        if (pendingRemovals.Count > 0)
        {
            // Removal may itself request removals (components that clean up); serve those too.
            for (int i = 0; i < pendingRemovals.Count; i++) RemoveNow(pendingRemovals[i]);
            pendingRemovals.Clear();
            Registry.Compact();
        }
        Prefs.FlushWhenDue(Time.RealTime);
        Scenes.EndOfFrame();
    }

    // ---------------------------------------------------------------- look-ups

    /// <summary>The first active object with the tag, in creation order.</summary>
    public SceneObject? FindWithTag(string tag) => Registry.FirstWithTag(tag);
    public SceneObject? FindByName(string name) => Registry.FirstWithName(name);
    public List<SceneObject> FindAllWithTag(string tag) => Registry.AllWithTag(tag);
    /// <summary>All active objects with the tag, in creation order, into <paramref name="results"/> (cleared first), so a caller that asks every frame can reuse one list.</summary>
    public List<SceneObject> FindAllWithTag(string tag, List<SceneObject> results) => Registry.AllWithTag(tag, results);

    /// <summary>
    /// All active objects with any of the tags, in creation order, into <paramref name="results"/> (cleared
    /// first): the same objects, in the same order, as a walk of <see cref="Objects"/> that keeps those tags,
    /// without visiting the rest.
    /// </summary>
    public List<SceneObject> FindAllWithTags(IReadOnlyList<string> tags, List<SceneObject> results) => Registry.AllWithTags(tags, results);

    /// <summary>Ends the run: writes pending preferences and makes every object read as absent, so nothing held from this run is mistaken for a live one.</summary>
    public void Dispose()
    {
        Prefs.Flush();
        foreach (var o in Registry.Objects) o.IsDestroyed = true;
        Physics.Dispose();
        Log.Dispose();
    }
}

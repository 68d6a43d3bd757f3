namespace Ferrowind.Engine;

/// <summary>
/// The scene's rigid-body world: bodies, contacts, triggers, casts. Built on Jitter2; components see one
/// step of 0.02 s while the solver runs it in shorter sub-steps.
/// </summary>
/// <remarks>
/// Bodies and colliders join when their component becomes live and leave when it stops being live; the
/// world catches up with such changes at the start of each step and before each cast. A rigid body takes
/// every collider on its object and below it (down to the next rigid body); a collider with no rigid body
/// above it becomes a static body of its own.
/// </remarks>
public sealed partial class PhysicsWorld
{
    private readonly Runtime runtime;
    private readonly World world;
    private readonly List<Component> pending = new();
    private readonly List<Component> pendingWork = new();
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> statics = new();
    private readonly List<Collider> triggers = new();
    private readonly Dictionary<ulong, Collider> byShape = new();
    private readonly Action<Arbiter> beginContact;
    private readonly Action<Arbiter> endContact;
    private readonly List<JBody> driven = new();
    private int nextColliderSerial;
    private long stepIndex;
    private long followedChanges = -1;
    private bool disposed;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        world = new World { SubstepCount = 2 };
        // Even on one thread the regular solver's order varies from run to run; the same inputs must give the same game.
        world.SolveMode = SolveMode.Deterministic;

        world.Gravity = Gravity;
        beginContact = OnBeginContact;
        endContact = OnEndContact;
        world.PreSubStep += Grip;
        world.NarrowPhaseFilter = new ClimbFilter();
        PairTable.Resize(world);
        rayPre = RayCandidate;
        rayPost = RayAccept;
        sweepPre = RayCandidate;
        sweepPost = SweepAccept;
    }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>Bodies beyond these bounds (or below <see cref="KillHeight"/>) are removed.</summary>
    public float WorldHalfExtent { get; set; } = 2000f;
    public float KillHeight { get; set; } = -100f;
    /// <summary>
    /// Solver sub-steps per physics step; Jitter's solver is steadiest at 1/60 s or less, so a 0.02 s step
    /// is solved as two, on one round of collision detection.
    /// </summary>
    public int SubSteps { get; set; } = 2;
    /// <summary>
    /// Solver and relaxation iterations per sub-step; the solver's own default. Fewer are much cheaper (the
    /// iterations are the largest part of a crowded step) and hold every driving test down to (2, 1), but
    /// they change whether a shell skimming a tank is pushed off it and so counts as a hit: at (4, 2) bots
    /// hit the player a sixth less often over many games.
    /// </summary>
    public (int Solver, int Relaxation) SolverIterations { get; set; } = (6, 4);
    /// <summary>Steps the solver on worker threads. Off by default: one thread gives the same run for the same inputs.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Rigid bodies (dynamic and kinematic) in the world now.</summary>
    public int BodyCount { get { Flush(); return bodies.Count; } }
    /// <summary>Static colliders in the world now.</summary>
    public int StaticCount { get { Flush(); return statics.Count; } }
    /// <summary>Trigger colliders in the world now.</summary>
    public int TriggerCount { get { Flush(); return triggers.Count; } }

    /// <summary>Slots of the broad phase's pair table, and the pairs in it now.</summary>
    internal (int Slots, int Pairs) PairTableSize => (world.DynamicTree.HashSetInfo.TotalSize, world.DynamicTree.HashSetInfo.Count);

    /// <summary>Sets the size of the pair table of a world that has no pairs yet; false where it cannot.</summary>
    internal bool ResizePairTable(int slots) => PairTable.Resize(world, slots);

    /// <summary>Frees the solver's unmanaged buffers; the world is unusable afterwards.</summary>
    internal void Dispose()
    {
        disposed = true;
        pending.Clear();
        bodies.Clear();
        statics.Clear();
        triggers.Clear();
        byShape.Clear();
        world.Dispose();
    }

    // ------------------------------------------------------------------ the step

    internal void Step(float dt)
    {
        if (disposed) return;
        stepIndex++;
        Flush();
        world.Gravity = Gravity;
        int subSteps = Math.Max(1, SubSteps);

        FollowStatics();
        driven.Clear();
        for (int i = 0; i < bodies.Count; i++) BeforeStep(bodies[i], dt);

        GroundContacts(dt);
        if (world.SubstepCount != subSteps) world.SubstepCount = subSteps;
        var iterations = (Math.Max(1, SolverIterations.Solver), Math.Max(0, SolverIterations.Relaxation));
        if (world.SolverIterations != iterations) world.SolverIterations = iterations;
        world.Step(dt, MultiThreaded);
        driven.Clear();

        for (int i = 0; i < bodies.Count; i++) AfterStep(bodies[i], dt);
        ReportTouches();
        UpdateTriggers();
        RetireContacts();
        // The step itself put every body where its transform now says.
        followedChanges = Transform.Changes;
    }

    /// <summary>Before a cast: bodies and colliders moved by code since the last step are where their transforms say.</summary>
    private void FollowTransforms()
    {
        // Bots cast many rays a frame; between two of them nothing has usually moved at all.
        long changes = Transform.Changes;
        if (changes == followedChanges) return;
        followedChanges = changes;
        FollowStatics();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            long stamp = PoseStamp(rb.Transform);
            if (stamp == rb.poseStamp) continue;
            rb.poseStamp = stamp;
            rb.body!.Position = rb.Transform.Position;
            rb.body.Orientation = rb.Transform.Rotation;
        }
    }

    private long followedStatics = -1;

    /// <summary>Static colliders moved by code since they last followed take their bodies along; most steps none has moved.</summary>
    private void FollowStatics()
    {
        long changes = Transform.StaticChanges;
        if (changes == followedStatics) return;
        followedStatics = changes;
        for (int i = 0; i < statics.Count; i++) FollowStatic(statics[i]);
    }

    /// <summary>A static collider moved by code (a gate that opens) takes its body along.</summary>
    private static void FollowStatic(Collider c)
    {
        if (c is GroundCollider) return;
        long stamp = PoseStamp(c.Transform);
        if (stamp == c.poseStamp) return;
        c.poseStamp = stamp;
        var b = c.staticBody!;
        b.Position = c.Transform.Position;
        b.Orientation = c.Transform.Rotation;
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>Changes whenever the transform or any of its ancestors is moved through a setter.</summary>
    internal static long PoseStamp(Transform t)
    {
        long s = 17;
        for (var p = t; p != null; p = p.Parent) s = s * 1_000_003 + p.Version;
        return s;
    }

    /// <summary>Like <see cref="PoseStamp"/>, up to (not including) an ancestor.</summary>
    private static long RelativeStamp(Transform t, Transform ancestor)
    {
        long s = 17;
        for (var p = t; p != null && p != ancestor; p = p.Parent) s = s * 1_000_003 + p.Version;
        return s;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

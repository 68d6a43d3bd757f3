using System.Numerics;

namespace Ferrowind.Engine;

public enum PathStatus { Complete, Partial, Invalid }

/// <summary>Work toward a scene's navigation surface, possibly done off the main thread.</summary>
public sealed class NavigationBake
{
    private readonly Task? task;
    private volatile float progress;

    internal NavigationBake() => progress = 1f;

    /// <summary>A bake that is done already: the grid of an earlier bake of the same inputs.</summary>
    internal NavigationBake(NavGrid done, NavBakeInputs inputs)
    {
        progress = 1f;
        Result = done;
        Inputs = inputs;
    }

    internal NavigationBake(Func<Action<float>, NavGrid?> build, NavBakeInputs inputs)
    {
        Inputs = inputs;
        task = Task.Run(() =>
        {
            try { Result = build(p => progress = p); }
            catch (Exception e) { Error = e; }
            progress = 1f;
        });
    }

    internal NavGrid? Result { get; private set; }
    internal Exception? Error { get; private set; }
    /// <summary>What the bake was made from; null for a scene with nothing to bake.</summary>
    internal NavBakeInputs? Inputs { get; }

    /// <summary>0 to 1.</summary>
    public float Progress => progress;
    public bool IsComplete => task == null || task.IsCompleted;

    /// <summary>Blocks until the bake is done.</summary>
    public void Wait() => task?.Wait();
}

/// <summary>The walkable surface of the scene and the path searches of its agents.</summary>
/// <remarks>
/// The surface is a grid baked from the scene's static colliders: ground heights from ground colliders,
/// obstacles where a collider rises above a step and hangs lower than an agent is tall, grown by the agent
/// radius; slopes steeper than <see cref="MaxSlopeDegrees"/> are not walkable. Searches run in the frame
/// update, a few per frame; an agent whose destination moved only a little first tries to mend its path
/// along a line of sight before it asks for a new search.
/// </remarks>
public sealed class NavigationWorld
{
    private readonly Runtime runtime;
    private readonly List<NavAgent> agents = new();
    private readonly NavSearch search = new();
    private NavGrid? grid;
    private int roundRobin;

    internal NavigationWorld(Runtime runtime) => this.runtime = runtime;

    public float AgentRadius { get; set; } = 2.5f;
    public float MaxSlopeDegrees { get; set; } = 40f;
    /// <summary>Height an agent needs free above the floor.</summary>
    public float AgentHeight { get; set; } = 2f;
    /// <summary>Height of a ledge an agent drives over.</summary>
    public float StepHeight { get; set; } = 0.5f;
    /// <summary>Grid cell size; grown for large areas so that the grid stays within <see cref="MaxCells"/>.</summary>
    public float CellSize { get; set; } = 1f;
    public int MaxCells { get; set; } = 1_000_000;
    /// <summary>Full path searches allowed per frame; agents beyond it keep their old path a frame longer.</summary>
    public int MaxSearchesPerFrame { get; set; } = 2;
    /// <summary>How far a destination must move before the agent's path is brought up to date.</summary>
    public float ReplanDistance { get; set; } = 1f;

    public bool IsBaked { get; private set; }
    /// <summary>Full path searches made so far (for benchmarks).</summary>
    public int SearchCount => search.Searches;
    /// <summary>Grid cells opened by all searches so far, and by the largest one (for benchmarks).</summary>
    public long SearchedCells => search.Expanded;
    public int LargestSearch => search.MostExpanded;
    /// <summary>Paths brought up to date without a search, along a line of sight.</summary>
    public int MendCount { get; private set; }
    internal NavGrid? Grid => grid;

    // ------------------------------------------------------------------ baking

    internal NavigationBake StartBake(IReadOnlyList<SceneObject> roots)
    {
        var obstacles = new List<NavObstacle>();
        var grounds = new List<NavGround>();
        foreach (var root in roots)
            foreach (var o in root.SelfAndDescendants())
            {
                if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
                foreach (var c in o.Components)
                    if (c is Collider col && col.Enabled && !col.IsTrigger && (col.BlocksNavigation || col is GroundCollider) && col.AttachedBody == null)
                        Capture(col, obstacles, grounds);
            }
        if (obstacles.Count == 0 && grounds.Count == 0) return new NavigationBake();
        var inputs = new NavBakeInputs(obstacles, grounds, new NavSettings(CellSize, AgentRadius, AgentHeight, StepHeight, MaxSlopeDegrees, MaxCells));
        // A scene loaded again as it stood (a stage started over) stands on the grid it had: the grid never
        // changes once built, and the same inputs build the same grid.
        if (lastBake is { IsComplete: true, Error: null, Result: { } earlier, Inputs: { } before } && before.SameAs(inputs))
            return new NavigationBake(earlier, inputs);
        var bake = new NavigationBake(progress => NavGrid.Build(inputs.Obstacles, inputs.Grounds, inputs.Settings, progress), inputs);
        lastBake = bake;
        return bake;
    }

    private NavigationBake? lastBake;

    internal void Install(NavigationBake bake)
    {
        bake.Wait();
        if (bake.Error != null) runtime.Log.Write($"Navigation bake failed: {bake.Error.Message}");
        grid = bake.Error == null ? bake.Result : null;
        IsBaked = grid != null;
        search.Use(grid);
        foreach (var a in agents) a.ForgetPath();
    }

    /// <summary>Bakes the surface from the static colliders of the scene as it stands, at once.</summary>
    public void Rebake()
    {
        var roots = new List<SceneObject>();
        foreach (var o in runtime.Objects)
            if (o.Parent == null && !o.IsDestroyed) roots.Add(o);
        var bake = StartBake(roots);
        Install(bake);
    }

    private static void Capture(Collider c, List<NavObstacle> obstacles, List<NavGround> grounds)
    {
        var t = c.Transform;
        var s = t.LossyScale;
        s = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        var rot = t.Rotation;
        var center = t.Position + Vector3.Transform(c.Center * s, rot);
        switch (c)
        {
            case GroundCollider g:
                grounds.Add(new NavGround(t.Position, MathF.Abs(g.Width), MathF.Abs(g.Depth), g.Heights == null ? null : (float[,])g.Heights.Clone()));
                break;
            case BoxCollider b:
                obstacles.Add(new NavObstacle(NavObstacle.Kinds.Box, center, rot, Vector3.Abs(b.Size) * s / 2, 0));
                break;
            case SphereCollider sp:
                obstacles.Add(new NavObstacle(NavObstacle.Kinds.Sphere, center, rot, Vector3.Zero, MathF.Abs(sp.Radius) * Math.Max(s.X, Math.Max(s.Y, s.Z))));
                break;
            case CapsuleCollider k:
                var axis = Vector3.Transform(k.AlongZ ? Vector3.UnitZ : Vector3.UnitY, rot);
                float r = MathF.Abs(k.Radius) * (k.AlongZ ? Math.Max(s.X, s.Y) : Math.Max(s.X, s.Z));
                float half = MathF.Abs(k.Height) * (k.AlongZ ? s.Z : s.Y) / 2;
                if (MathF.Abs(axis.Y) > 0.999f)
                    obstacles.Add(new NavObstacle(NavObstacle.Kinds.UprightCapsule, center, Quaternion.Identity, new Vector3(0, Math.Max(0, half - r), 0), r));
                else
                {
                    // Lying or leaning: the box around it, turned with it.
                    var boxRot = k.AlongZ ? Quaternion.Normalize(rot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)) : rot;
                    obstacles.Add(new NavObstacle(NavObstacle.Kinds.Box, center, boxRot, new Vector3(r, Math.Max(half, r), r), 0));
                }
                break;
        }
    }

    // ------------------------------------------------------------------ queries

    /// <summary>The nearest point of the walkable surface to <paramref name="position"/> (its height ignored).</summary>
    public bool SamplePosition(Vector3 position, out Vector3 onSurface)
    {
        onSurface = position;
        if (grid == null || !float.IsFinite(position.X + position.Z)) return false;
        int cell = grid.Nearest[grid.CellOf(position)];
        if (cell < 0) return false;
        onSurface = grid.Walkable[grid.CellOf(position)] && grid.Inside(position)
            ? new Vector3(position.X, grid.Floor[cell], position.Z)
            : grid.CenterOf(cell);
        return true;
    }

    /// <summary>Whether an agent's centre may stand at this point.</summary>
    public bool IsWalkable(Vector3 position) =>
        grid != null && grid.Inside(position) && grid.Walkable[grid.CellOf(position)];

    // ------------------------------------------------------------------ agents

    internal void Join(NavAgent agent)
    {
        if (!agents.Contains(agent)) agents.Add(agent);
    }

    internal void Leave(NavAgent agent) => agents.Remove(agent);

    /// <summary>Brings the paths of agents whose destination moved up to date, within the frame's budget of searches.</summary>
    internal void FrameUpdate()
    {
        int count = agents.Count;
        if (count == 0) return;
        int searches = 0;
        int start = roundRobin % count;
        for (int k = 0; k < count; k++)
        {
            var a = agents[(start + k) % count];
            if (!a.needsPlan || !a.IsLive) continue;
            Plan(a, ref searches);
        }
        roundRobin = (start + 1) % count;
    }

    private void Plan(NavAgent a, ref int searches)
    {
        var dest = a.Destination;
        var pos = a.Transform.Position;
        var corners = a.corners;
        if (grid == null)
        {
            // No surface to plan on: straight at it.
            corners.Clear();
            corners.Add(dest);
            a.SetPlan(dest, PathStatus.Partial);
            return;
        }
        int startCell = grid.Nearest[grid.CellOf(pos)];
        int goalRaw = grid.CellOf(dest);
        int goalCell = grid.Nearest[goalRaw];
        if (startCell < 0 || goalCell < 0)
        {
            corners.Clear();
            a.SetPlan(dest, PathStatus.Invalid);
            return;
        }
        var status = PathStatus.Complete;
        int region = grid.Region[startCell];
        if (grid.Region[goalCell] != region)
        {
            // Not reachable from here: the nearest reachable point instead.
            goalCell = NavSearch.NearestInRegion(grid, dest, region, 96);
            status = PathStatus.Partial;
            if (goalCell < 0)
            {
                corners.Clear();
                a.SetPlan(dest, PathStatus.Partial);
                return;
            }
        }
        var goalPoint = status == PathStatus.Complete && goalCell == goalRaw && grid.Inside(dest)
            ? new Vector3(dest.X, grid.Floor[goalCell], dest.Z)
            : grid.CenterOf(goalCell);

        // Mend before searching: straight there, or from the path's last corner to the new end.
        if (NavSearch.LineOfSight(grid, pos, goalPoint))
        {
            corners.Clear();
            corners.Add(goalPoint);
            MendCount++;
            a.SetPlan(dest, status);
            return;
        }
        if (a.hasPath && corners.Count >= 2 && a.next < corners.Count - 1 &&
            Vector2.Distance(Flat(corners[^1]), Flat(goalPoint)) < 10f &&
            NavSearch.LineOfSight(grid, corners[^2], goalPoint))
        {
            corners[^1] = goalPoint;
            MendCount++;
            a.SetPlan(dest, status, keepProgress: true);
            return;
        }
        if (searches >= MaxSearchesPerFrame) return; // next frame; the old path serves meanwhile
        searches++;
        if (search.FindPath(startCell, goalCell, pos, goalPoint, corners)) a.SetPlan(dest, status);
        else
        {
            corners.Clear();
            a.SetPlan(dest, PathStatus.Partial);
        }
    }

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    internal float FloorAt(Vector3 p)
    {
        if (grid == null || !grid.Inside(p)) return float.NaN;
        return grid.Floor[grid.CellOf(p)];
    }

    internal bool Clear(Vector3 a, Vector3 b) => grid == null || NavSearch.LineOfSight(grid, a, b);
    internal float CellSizeNow => grid?.CellSize ?? 1f;
}

/// <summary>Drives its object's rigid body along a path on the navigation surface toward its destination.</summary>
/// <remarks>
/// Setting the destination every frame is cheap: the path is brought up to date only when the destination
/// moved more than the world's replan distance, or when the path no longer fits. The agent turns toward its
/// next corner at most <see cref="AngularSpeed"/> degrees per second, speeds up with
/// <see cref="Acceleration"/> to <see cref="Speed"/> (slower in tight turns), and brakes so that it comes to
/// rest within <see cref="StoppingDistance"/> of the end of its path. With a rigid body it moves the body in
/// the physics step (on top of any move the object's own components make); without one it moves its transform.
/// </remarks>
public sealed class NavAgent : Component
{
    public float Speed = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed = 120f;
    public float Acceleration = 8f;
    public float StoppingDistance;

    public Vector3 Destination { get; private set; }
    public bool HasDestination { get; private set; }
    public float RemainingDistance { get; internal set; }
    public PathStatus PathStatus { get; internal set; } = PathStatus.Invalid;
    public Vector3 Velocity { get; internal set; }
    /// <summary>A new path is being worked out; the agent follows its old one meanwhile.</summary>
    public bool PathPending => needsPlan;
    /// <summary>The corners of the current path, the last one its end.</summary>
    public IReadOnlyList<Vector3> Corners => corners;

    /// <summary>How far beyond its stopping distance an agent still counts as arrived, so that one braking onto the limit is not left a hair outside it.</summary>
    public const float ArrivalSlack = 0.05f;

    /// <summary>
    /// Whether the agent stands within its stopping distance (plus <paramref name="margin"/>) of
    /// <paramref name="destination"/>. This is the one meaning of "arrived": the agent parks by it, and
    /// components that ask get the same answer. Distances are flat and, once a path to that destination
    /// is planned, measured along the path to its end (for a destination off the walkable surface, the
    /// nearest point the agent can reach); before that, straight.
    /// </summary>
    public bool IsWithinStoppingDistance(Vector3 destination, float margin = 0)
    {
        float limit = Math.Max(StoppingDistance, 0.05f) + Math.Max(0, margin);
        var pos = Transform.Position;
        if (!PathServes(destination))
            return FlatDistance(pos, destination) <= limit + ArrivalSlack;
        return Arrived(PathLeft(pos), limit);
    }

    // The path in hand leads to this destination (not to an older one it is about to be replaced by).
    private bool PathServes(Vector3 destination)
    {
        if (!hasPath || needsPlan || corners.Count == 0) return false;
        float d = Object?.Runtime?.Navigation.ReplanDistance ?? 1f;
        return Vector2.DistanceSquared(NavigationWorld.Flat(destination), NavigationWorld.Flat(plannedFor)) <= d * d;
    }

    // Once stopped, a destination that creeps a little further off does not set the agent rocking.
    private bool Arrived(float remaining, float limit) =>
        remaining <= limit + ArrivalSlack || (holding && remaining <= limit + 0.25f);

    private float PathLeft(Vector3 pos)
    {
        float remaining = FlatDistance(pos, corners[next]);
        for (int i = next; i < corners.Count - 1; i++) remaining += FlatDistance(corners[i], corners[i + 1]);
        return remaining;
    }

    public void SetDestination(Vector3 destination)
    {
        if (!float.IsFinite(destination.X + destination.Y + destination.Z)) return;
        Destination = destination;
        HasDestination = true;
        if (needsPlan) return;
        float d = Object?.Runtime?.Navigation.ReplanDistance ?? 1f;
        if (!hasPath || Vector2.DistanceSquared(NavigationWorld.Flat(destination), NavigationWorld.Flat(plannedFor)) > d * d)
            needsPlan = true;
    }

    /// <summary>Stops and forgets the destination.</summary>
    public void ResetPath()
    {
        HasDestination = false;
        ForgetPath();
        needsPlan = false;
    }

    protected override void Woken()
    {
        // Back from being hidden, perhaps somewhere else: the old path no longer starts here.
        ForgetPath();
        Runtime.Navigation.Join(this);
    }

    protected override void Slept() => Runtime.Navigation.Leave(this);

    // ---- path and motion state ----
    internal readonly List<Vector3> corners = new();
    internal int next;
    internal bool hasPath;
    internal bool needsPlan;
    internal Vector3 plannedFor;
    private float speed;
    private bool holding;
    private int checkCountdown;
    private bool offsetKnown;
    private float heightOffset;
    private Vector3 lastPosition;
    private bool lastKnown;
    private RigidBody? body;

    internal void ForgetPath()
    {
        corners.Clear();
        next = 0;
        hasPath = false;
        holding = false;
        if (HasDestination) needsPlan = true;
    }

    internal void SetPlan(Vector3 destination, PathStatus status, bool keepProgress = false)
    {
        plannedFor = destination;
        PathStatus = status;
        hasPath = true;
        needsPlan = false;
        if (!keepProgress) next = 0;
        if (next >= corners.Count) next = Math.Max(0, corners.Count - 1);
        checkCountdown = 25;
    }

    protected override void PhysicsStep()
    {
        float dt = Time.StepTime;
        var nav = Runtime.Navigation;
        var t = Transform;
        var pos = t.Position;
        if (body == null || body.Object != Object) body = Object.GetComponent<RigidBody>();
        // A body that has not joined the world yet takes the move when it joins, at this step.
        var rb = body != null && body.IsLive ? body : null;

        Velocity = rb != null ? Horizontal(rb.stepVelocity) : lastKnown ? Horizontal(pos - lastPosition) / dt : Vector3.Zero;
        lastPosition = pos;
        lastKnown = true;

        if (!HasDestination)
        {
            RemainingDistance = 0;
            Drive(t, rb, pos, Vector3.Zero, 0, 0, dt, nav);
            return;
        }
        if (corners.Count == 0)
        {
            // Waiting for a path (or none to be had): the straight distance is the best guess.
            RemainingDistance = Vector2.Distance(NavigationWorld.Flat(pos), NavigationWorld.Flat(Destination));
            Drive(t, rb, pos, Vector3.Zero, 0, 0, dt, nav);
            return;
        }

        // Corners reached, or passed with the one after them in sight, are done.
        float accept = Math.Max(0.75f, nav.CellSizeNow);
        while (next < corners.Count - 1)
        {
            float dc = FlatDistance(pos, corners[next]);
            if (dc < accept || (dc < 3 * accept && nav.Clear(pos, corners[next + 1]))) next++;
            else break;
        }
        // Now and then: is the way to the next corner still open (pushed aside, blocked)?
        if (--checkCountdown <= 0)
        {
            checkCountdown = 25;
            if (!needsPlan && !nav.Clear(pos, corners[next])) needsPlan = true;
        }

        var corner = corners[next];
        float toCorner = FlatDistance(pos, corner);
        float remaining = PathLeft(pos);
        RemainingDistance = remaining;

        bool arrived = Arrived(remaining, Math.Max(StoppingDistance, 0.05f));
        holding = arrived;
        var toward = Horizontal(corner - pos);
        Drive(t, rb, pos, arrived ? Vector3.Zero : toward, toCorner, arrived ? 0 : remaining, dt, nav);
    }

    /// <summary>Turns toward <paramref name="toward"/> and moves along the facing, braking for turns and for the end.</summary>
    private void Drive(Transform t, RigidBody? rb, Vector3 pos, Vector3 toward, float toCorner, float remaining, float dt, NavigationWorld nav)
    {
        var forward = Horizontal(t.Forward);
        float yaw = forward.LengthSquared() > 1e-8f ? MathF.Atan2(forward.X, forward.Z) : 0;
        float turn = 0;
        float target = 0;
        if (toward.LengthSquared() > 1e-8f)
        {
            float want = MathF.Atan2(toward.X, toward.Z);
            float error = WrapPi(want - yaw);
            float maxTurn = MathF.Max(0, AngularSpeed) * MathEx.Deg2Rad * dt;
            turn = Math.Clamp(error, -maxTurn, maxTurn);
            float left = MathF.Abs(error - turn);
            // Slow in turns, and never so fast that the corner lies inside the turning circle.
            float omega = MathF.Max(0, AngularSpeed) * MathEx.Deg2Rad;
            float turnCap = left >= MathF.PI / 2 ? 0 : left < 1e-4f ? float.PositiveInfinity : omega * toCorner / (2 * MathF.Sin(left));
            float cos = MathF.Cos(left);
            float brake = MathF.Sqrt(2 * MathF.Max(0.01f, Acceleration) * MathF.Max(0, remaining - StoppingDistance));
            target = MathF.Min(MathF.Max(0, Speed) * cos * cos, MathF.Min(turnCap, brake));
        }
        float accel = MathF.Max(0.01f, Acceleration);
        if (speed < target) speed = MathF.Min(target, speed + accel * dt);
        else speed = MathF.Max(target, speed - 2 * accel * dt);
        // Hard limits: no overshooting the end or a corner, whatever the braking so far.
        if (toward.LengthSquared() > 1e-8f && speed * dt > MathF.Max(0, remaining - StoppingDistance)) speed = MathF.Max(0, remaining - StoppingDistance) / dt;

        float newYaw = yaw + turn;
        var heading = new Vector3(MathF.Sin(newYaw), 0, MathF.Cos(newYaw));
        var move = heading * (speed * dt);
        var yawTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);

        float floor = nav.FloorAt(pos + move);
        bool follow = rb == null || rb.IsKinematic;
        if (follow && !float.IsNaN(floor))
        {
            if (!offsetKnown) { heightOffset = pos.Y - floor; offsetKnown = true; }
            move.Y = floor + heightOffset - pos.Y;
        }

        if (rb != null)
        {
            if (move == Vector3.Zero && turn == 0) return;
            rb.agentMove += move;
            rb.agentTurn = Quaternion.Normalize(yawTurn * rb.agentTurn);
            rb.agentMoving = true;
        }
        else
        {
            if (turn != 0) t.Rotation = Quaternion.Normalize(yawTurn * t.Rotation);
            if (move != Vector3.Zero) t.Position = pos + move;
        }
    }

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0, v.Z);
    private static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(NavigationWorld.Flat(a), NavigationWorld.Flat(b));

    private static float WrapPi(float a)
    {
        a %= 2 * MathF.PI;
        if (a > MathF.PI) a -= 2 * MathF.PI;
        if (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }
}

namespace Ferrowind.Engine;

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
    /// <summary>A bake installed but not yet waited for: the surface is taken from it when first needed.</summary>
    private NavigationBake? awaiting;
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

    public bool IsBaked => Surface != null;
    /// <summary>Full path searches made so far (for benchmarks).</summary>
    public int SearchCount => search.Searches;
    /// <summary>Grid cells opened by all searches so far, and by the largest one (for benchmarks).</summary>
    public long SearchedCells => search.Expanded;
    public int LargestSearch => search.MostExpanded;
    /// <summary>Bakes begun so far (scenes loaded again as they stood begin none).</summary>
    internal int BakesRun { get; private set; }
    /// <summary>Paths brought up to date without a search, along a line of sight.</summary>
    public int MendCount { get; private set; }
    internal NavGrid? Grid => Surface;

    /// <summary>The installed surface, once its bake is done (waiting for it if need be).</summary>
    private NavGrid? Surface => awaiting == null ? grid : Settle();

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
        // Loaded again before its bake is done (the autopilot's stage starts over behind it): the same bake serves.
        if (lastBake is { IsComplete: false, Inputs: { } running } && running.SameAs(inputs)) return lastBake;
        var bake = new NavigationBake(progress => NavGrid.Build(inputs.Obstacles, inputs.Grounds, inputs.Settings, progress), inputs);
        BakesRun++;
        lastBake = bake;
        return bake;
    }

    private NavigationBake? lastBake;

    /// <summary>
    /// Makes the bake the scene's surface. It is waited for when the surface is first needed (a query, a
    /// search, an agent's step), not here: the bake goes on beside what follows the load, the scene's
    /// creation steps and the host's first frame up to the agents' searches, and whatever reads the surface
    /// reads the finished one.
    /// </summary>
    internal void Install(NavigationBake bake)
    {
        // The scene loaded again as it stood shares the bake still under way; another one's is done with first.
        if (awaiting != null && !ReferenceEquals(awaiting, bake)) Settle();
        awaiting = bake;
        grid = null;
        search.Use(null);
        foreach (var a in agents) a.ForgetPath();
    }

    private NavGrid? Settle()
    {
        var bake = awaiting!;
        bake.Wait();
        awaiting = null;
        if (bake.Error != null) runtime.Log.Write($"Navigation bake failed: {bake.Error.Message}");
        grid = bake.Error == null ? bake.Result : null;
        search.Use(grid, bake.TakeScratch());
        return grid;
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
        var grid = Surface;
        if (grid == null || !float.IsFinite(position.X + position.Z)) return false;
        int cell = grid.Nearest[grid.CellOf(position)];
        if (cell < 0) return false;
        onSurface = grid.Walkable[grid.CellOf(position)] && grid.Inside(position)
            ? new Vector3(position.X, grid.Floor[cell], position.Z)
            : grid.CenterOf(cell);
        return true;
    }

    /// <summary>Whether an agent's centre may stand at this point.</summary>
    public bool IsWalkable(Vector3 position) => Surface is { } grid && grid.Inside(position) && grid.Walkable[grid.CellOf(position)];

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
        var grid = Surface;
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
        var grid = Surface;
        if (grid == null || !grid.Inside(p)) return float.NaN;
        return grid.Floor[grid.CellOf(p)];
    }

    internal bool Clear(Vector3 a, Vector3 b) => Surface is not { } grid || NavSearch.LineOfSight(grid, a, b);
    internal float CellSizeNow => Surface?.CellSize ?? 1f;
}

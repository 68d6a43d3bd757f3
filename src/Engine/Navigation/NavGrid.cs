namespace Ferrowind.Engine;

/// <summary>
/// The baked walkable surface: a grid over the scene with a floor height per cell, cells an agent's
/// centre may stand on (obstacles grown by the agent radius), connected regions, and for every cell the
/// nearest walkable one (so a point inside an obstacle can be brought onto the surface at once).
/// </summary>
internal sealed partial class NavGrid
{
    public const float Unwalkable = float.NaN;

    public float CellSize { get; private init; }
    public float OriginX { get; private init; }
    public float OriginZ { get; private init; }
    public int Width { get; private init; }
    public int Depth { get; private init; }
    public float[] Floor { get; private init; } = Array.Empty<float>();
    public bool[] Walkable { get; private init; } = Array.Empty<bool>();
    public int[] Region { get; private init; } = Array.Empty<int>();
    public int[] Nearest { get; private init; } = Array.Empty<int>();
    public int WalkableCount { get; private set; }
    /// <summary>Unwalkable cells a line of sight may cross at its start: an agent radius.</summary>
    public int StartSlack { get; private init; }

    public int Count => Width * Depth;
    public int Index(int x, int z) => z * Width + x;
    public int CellX(float x) => Math.Clamp((int)MathF.Floor((x - OriginX) / CellSize), 0, Width - 1);
    public int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - OriginZ) / CellSize), 0, Depth - 1);
    public int CellOf(Vector3 p) => Index(CellX(p.X), CellZ(p.Z));
    public bool Inside(Vector3 p) => p.X >= OriginX && p.Z >= OriginZ && p.X < OriginX + Width * CellSize && p.Z < OriginZ + Depth * CellSize;

    public Vector3 CenterOf(int cell)
    {
        int x = cell % Width, z = cell / Width;
        float h = Floor[cell];
        return new Vector3(OriginX + (x + 0.5f) * CellSize, float.IsNaN(h) ? 0 : h, OriginZ + (z + 0.5f) * CellSize);
    }

    /// <summary>Builds the grid. Runs on a worker thread: touches only the copied inputs.</summary>
    public static NavGrid? Build(IReadOnlyList<NavObstacle> obstacles, IReadOnlyList<NavGround> grounds, NavSettings settings, Action<float> progress)
    {
        // The area: the grounds, or without ground the obstacles themselves.
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        foreach (var g in grounds)
        {
            minX = Math.Min(minX, g.Position.X - g.Width / 2); maxX = Math.Max(maxX, g.Position.X + g.Width / 2);
            minZ = Math.Min(minZ, g.Position.Z - g.Depth / 2); maxZ = Math.Max(maxZ, g.Position.Z + g.Depth / 2);
        }
        if (grounds.Count == 0)
            foreach (var o in obstacles)
            {
                var e = HorizontalReach(o);
                minX = Math.Min(minX, o.Center.X - e.X); maxX = Math.Max(maxX, o.Center.X + e.X);
                minZ = Math.Min(minZ, o.Center.Z - e.Y); maxZ = Math.Max(maxZ, o.Center.Z + e.Y);
            }
        if (!(maxX > minX) || !(maxZ > minZ) || !float.IsFinite(maxX - minX) || !float.IsFinite(maxZ - minZ)) return null;

        float cs = Math.Max(0.1f, settings.CellSize);
        while ((long)Math.Ceiling((maxX - minX) / cs) * (long)Math.Ceiling((maxZ - minZ) / cs) > settings.MaxCells) cs *= 1.25f;
        int w = Math.Max(1, (int)Math.Ceiling((maxX - minX) / cs));
        int d = Math.Max(1, (int)Math.Ceiling((maxZ - minZ) / cs));
        int n = w * d;
        var floor = new float[n];
        var blocked = new bool[n];
        var grid = new NavGrid
        {
            CellSize = cs, OriginX = minX, OriginZ = minZ, Width = w, Depth = d,
            StartSlack = Math.Max(1, (int)MathF.Ceiling(Math.Max(0, settings.AgentRadius) / cs)),
            Floor = floor, Walkable = new bool[n], Region = new int[n], Nearest = new int[n],
        };

        // 1. Ground heights.
        bool[] grounded = new bool[n];
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                float cx = minX + (x + 0.5f) * cs, cz = minZ + (z + 0.5f) * cs;
                float h = float.NaN;
                for (int k = 0; k < grounds.Count; k++)
                {
                    var g = grounds[k];
                    if (g.Covers(cx, cz)) { float gh = g.HeightAt(cx, cz); h = float.IsNaN(h) ? gh : Math.Max(h, gh); }
                }
                floor[i] = h;
                grounded[i] = !float.IsNaN(h);
            }
        progress(0.1f);

        // 2. Where there is no ground, the lowest top of a collider is the floor (a scene floored with a box).
        var lowest = new float[n];
        Array.Fill(lowest, float.PositiveInfinity);
        LowestTops(grid, obstacles, grounded, lowest);
        for (int i = 0; i < n; i++)
            if (!grounded[i]) floor[i] = float.IsPositiveInfinity(lowest[i]) ? float.NaN : lowest[i];
        progress(0.3f);

        // 3. Obstacles: what rises above a step and hangs lower than the agent is tall. Low steps raise the floor.
        var raised = (float[])floor.Clone();
        float step = Math.Max(0, settings.StepHeight), height = Math.Max(0.1f, settings.AgentHeight);
        MarkObstacles(grid, obstacles, floor, raised, blocked, step, height);
        for (int i = 0; i < n; i++)
        {
            floor[i] = raised[i];
            if (float.IsNaN(floor[i])) blocked[i] = true;
        }
        progress(0.5f);

        // 4. Slopes too steep to climb and drops too high to step down are edges.
        float tanSlope = MathF.Tan(Math.Clamp(settings.MaxSlopeDegrees, 0, 89) * MathEx.Deg2Rad);
        float maxRise = Math.Max(step, cs * tanSlope);
        var edge = new bool[n];
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                if (blocked[i]) continue;
                float f = floor[i];
                if (x + 1 < w && !blocked[i + 1]) MarkRise(floor, edge, maxRise, i, i + 1);
                if (z + 1 < d && !blocked[i + w]) MarkRise(floor, edge, maxRise, i, i + w);
                if (grounded[i] && x > 0 && x + 1 < w && z > 0 && z + 1 < d)
                {
                    float gx = (SafeFloor(blocked, floor, i + 1, f) - SafeFloor(blocked, floor, i - 1, f)) / (2 * cs);
                    float gz = (SafeFloor(blocked, floor, i + w, f) - SafeFloor(blocked, floor, i - w, f)) / (2 * cs);
                    if (gx * gx + gz * gz > tanSlope * tanSlope) edge[i] = true;
                }
            }
        for (int i = 0; i < n; i++) if (edge[i]) blocked[i] = true;
        progress(0.6f);

        // 5. Grow obstacles and the area's rim by the agent radius.
        var dist = new float[n];
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                float rim = Math.Min(Math.Min(x + 0.5f, w - x - 0.5f), Math.Min(z + 0.5f, d - z - 0.5f)) * cs;
                dist[i] = blocked[i] ? 0 : rim;
            }
        Chamfer(dist, w, d, cs, null);
        float clearance = Math.Max(0, settings.AgentRadius) + 0.35f * cs;
        var walkable = grid.Walkable;
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            walkable[i] = !blocked[i] && dist[i] >= clearance;
            if (walkable[i]) count++;
        }
        grid.WalkableCount = count;
        progress(0.75f);

        // 6. Connected regions, moving as agents do (no cutting corners).
        var region = grid.Region;
        Array.Fill(region, -1);
        var queue = new int[n];
        int regions = 0;
        for (int s = 0; s < n; s++)
        {
            if (!walkable[s] || region[s] >= 0) continue;
            int head = 0, tail = 0;
            queue[tail++] = s;
            region[s] = regions;
            while (head < tail)
            {
                int c = queue[head++];
                int cx = c % w, cz = c / w;
                for (int k = 0; k < 8; k++)
                {
                    int nx = cx + NavSearch.Dx[k], nz = cz + NavSearch.Dz[k];
                    if (!grid.CanStep(cx, cz, nx, nz)) continue;
                    int ni = nz * w + nx;
                    if (region[ni] >= 0) continue;
                    region[ni] = regions;
                    queue[tail++] = ni;
                }
            }
            regions++;
        }
        progress(0.85f);

        // 7. The nearest walkable cell of every cell.
        var near = grid.Nearest;
        var nd = new float[n];
        for (int i = 0; i < n; i++)
        {
            near[i] = walkable[i] ? i : -1;
            nd[i] = walkable[i] ? 0 : float.PositiveInfinity;
        }
        Chamfer(nd, w, d, cs, near);
        progress(1f);
        return grid;

        // Static, and the rasterizing callbacks in methods of their own: a local that a callback captured
        // would live in a heap object, and every loop of the bake would reach it through that.
        static float SafeFloor(bool[] blocked, float[] floor, int i, float fallback) => blocked[i] || float.IsNaN(floor[i]) ? fallback : floor[i];

        static void MarkRise(float[] floor, bool[] edge, float maxRise, int a, int b)
        {
            float fa = floor[a], fb = floor[b];
            if (MathF.Abs(fa - fb) <= maxRise) return;
            // The upper cell is the brink of a drop.
            edge[fa > fb ? a : b] = true;
        }
    }

    /// <summary>Whether an agent can move from one cell to a neighbour (diagonals only past two open sides).</summary>
    public bool CanStep(int x, int z, int nx, int nz)
    {
        if ((uint)nx >= (uint)Width || (uint)nz >= (uint)Depth) return false;
        if (!Walkable[nz * Width + nx]) return false;
        if (nx != x && nz != z)
            return Walkable[z * Width + nx] && Walkable[nz * Width + x];
        return true;
    }
}

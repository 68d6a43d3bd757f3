using System.Runtime.CompilerServices;

namespace Ferrowind.Engine;

/// <summary>
/// The baked walkable surface: a grid over the scene with a floor height per cell, cells an agent's
/// centre may stand on (obstacles grown by the agent radius), connected regions, and for every cell the
/// nearest walkable one (so a point inside an obstacle can be brought onto the surface at once).
/// </summary>
internal sealed class NavGrid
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

    /// <summary>Where there is no ground, the lowest top of the colliders over each cell.</summary>
    private static void LowestTops(NavGrid grid, IReadOnlyList<NavObstacle> obstacles, bool[] grounded, float[] lowest)
    {
        foreach (var o in obstacles)
            grid.Rasterize(o, (i, bottom, top) => { if (!grounded[i] && top < lowest[i]) lowest[i] = top; });
    }

    /// <summary>What rises above a step and hangs lower than the agent is tall blocks its cells; low steps raise the floor.</summary>
    private static void MarkObstacles(NavGrid grid, IReadOnlyList<NavObstacle> obstacles, float[] floor, float[] raised, bool[] blocked, float step, float height)
    {
        foreach (var o in obstacles)
            grid.Rasterize(o, (i, bottom, top) =>
            {
                float f = floor[i];
                if (float.IsNaN(f) || top <= f + 1e-3f) return;
                if (top <= f + step) { if (top > raised[i]) raised[i] = top; return; }
                if (bottom < f + height) blocked[i] = true;
            });
    }

    /// <summary>Two-pass distance propagation (1 and √2 cell steps); with <paramref name="source"/> it also carries the nearest source cell.</summary>
    private static void Chamfer(float[] dist, int w, int d, float cs, int[]? source)
    {
        if (source != null) { ChamferNearest(dist, w, d, cs, source); return; }
        // Each cell keeps the least of its own distance and its neighbours' plus a step, as the
        // neighbours are met in turn.
        float diag = cs * MathF.Sqrt(2);
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                float best = dist[i];
                if (x > 0 && dist[i - 1] + cs is var v && v < best) best = v;
                if (z > 0)
                {
                    if (dist[i - w] + cs is var up && up < best) best = up;
                    if (x > 0 && dist[i - w - 1] + diag is var ul && ul < best) best = ul;
                    if (x + 1 < w && dist[i - w + 1] + diag is var ur && ur < best) best = ur;
                }
                dist[i] = best;
            }
        for (int z = d - 1; z >= 0; z--)
            for (int x = w - 1; x >= 0; x--)
            {
                int i = z * w + x;
                float best = dist[i];
                if (x + 1 < w && dist[i + 1] + cs is var v && v < best) best = v;
                if (z + 1 < d)
                {
                    if (dist[i + w] + cs is var down && down < best) best = down;
                    if (x + 1 < w && dist[i + w + 1] + diag is var dr && dr < best) best = dr;
                    if (x > 0 && dist[i + w - 1] + diag is var dl && dl < best) best = dl;
                }
                dist[i] = best;
            }
    }

    /// <summary>
    /// The chamfer passes that carry the nearest source cell: a cell takes a neighbour's source when the
    /// straight distance to that source is shorter, so the nearest cell stays the nearest. The sources'
    /// own columns and rows travel with them, sparing a division per step.
    /// </summary>
    private static void ChamferNearest(float[] dist, int w, int d, float cs, int[] source)
    {
        int n = w * d;
        var sx = new int[n];
        var sz = new int[n];
        for (int i = 0; i < n; i++)
        {
            int s = source[i];
            if (s >= 0) { sx[i] = s % w; sz[i] = s / w; }
        }
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                if (x > 0) Relax(dist, source, sx, sz, cs, i, i - 1, x, z);
                if (z > 0)
                {
                    Relax(dist, source, sx, sz, cs, i, i - w, x, z);
                    if (x > 0) Relax(dist, source, sx, sz, cs, i, i - w - 1, x, z);
                    if (x + 1 < w) Relax(dist, source, sx, sz, cs, i, i - w + 1, x, z);
                }
            }
        for (int z = d - 1; z >= 0; z--)
            for (int x = w - 1; x >= 0; x--)
            {
                int i = z * w + x;
                if (x + 1 < w) Relax(dist, source, sx, sz, cs, i, i + 1, x, z);
                if (z + 1 < d)
                {
                    Relax(dist, source, sx, sz, cs, i, i + w, x, z);
                    if (x + 1 < w) Relax(dist, source, sx, sz, cs, i, i + w + 1, x, z);
                    if (x > 0) Relax(dist, source, sx, sz, cs, i, i + w - 1, x, z);
                }
            }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Relax(float[] dist, int[] source, int[] sx, int[] sz, float cs, int i, int from, int x, int z)
    {
        int s = source[from];
        if (s < 0) return;
        // Distance to the source cell itself, not the sum of steps.
        float dx = (sx[from] - x) * cs, dz = (sz[from] - z) * cs;
        float v2 = MathF.Sqrt(dx * dx + dz * dz);
        if (v2 < dist[i]) { dist[i] = v2; source[i] = s; sx[i] = sx[from]; sz[i] = sz[from]; }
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

    private static Vector2 HorizontalReach(in NavObstacle o)
    {
        switch (o.Kind)
        {
            case NavObstacle.Kinds.Sphere:
            case NavObstacle.Kinds.UprightCapsule:
                return new Vector2(o.Radius, o.Radius);
            default:
                var m = Matrix4x4.CreateFromQuaternion(o.Rotation);
                var h = o.HalfExtents;
                float ex = MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z;
                float ez = MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z;
                return new Vector2(ex, ez);
        }
    }

    /// <summary>Calls back for each cell the obstacle covers, with the obstacle's vertical extent over that cell.</summary>
    private void Rasterize(in NavObstacle o, Action<int, float, float> cell)
    {
        var reach = HorizontalReach(o);
        float cs = CellSize;
        int x0 = (int)MathF.Floor((o.Center.X - reach.X - OriginX) / cs), x1 = (int)MathF.Floor((o.Center.X + reach.X - OriginX) / cs);
        int z0 = (int)MathF.Floor((o.Center.Z - reach.Y - OriginZ) / cs), z1 = (int)MathF.Floor((o.Center.Z + reach.Y - OriginZ) / cs);
        x0 = Math.Max(x0, 0); z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, Width - 1); z1 = Math.Min(z1, Depth - 1);
        if (x0 > x1 || z0 > z1) return;

        var inv = Quaternion.Conjugate(o.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, o.Rotation);
        bool upright = MathF.Abs(up.Y) > 0.999f;
        var right = Vector3.Transform(Vector3.UnitX, o.Rotation);
        var fwd = Vector3.Transform(Vector3.UnitZ, o.Rotation);
        var h = o.HalfExtents;

        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float ax = OriginX + x * cs, az = OriginZ + z * cs; // the cell's low corner
                float bottom, top;
                switch (o.Kind)
                {
                    case NavObstacle.Kinds.Sphere:
                    case NavObstacle.Kinds.UprightCapsule:
                    {
                        float qx = Math.Clamp(o.Center.X, ax, ax + cs) - o.Center.X;
                        float qz = Math.Clamp(o.Center.Z, az, az + cs) - o.Center.Z;
                        float d2 = qx * qx + qz * qz;
                        if (d2 > o.Radius * o.Radius) continue;
                        float chord = MathF.Sqrt(o.Radius * o.Radius - d2);
                        float half = o.Kind == NavObstacle.Kinds.Sphere ? chord : h.Y + chord;
                        bottom = o.Center.Y - half;
                        top = o.Center.Y + half;
                        break;
                    }
                    default:
                        if (upright)
                        {
                            if (!SquareMeetsRectangle(ax, az, cs, o.Center, right, fwd, h)) continue;
                            float hy = MathF.Abs(up.Y) * h.Y + MathF.Abs(right.Y) * h.X + MathF.Abs(fwd.Y) * h.Z;
                            bottom = o.Center.Y - hy;
                            top = o.Center.Y + hy;
                        }
                        else if (!TiltedBoxColumn(o.Center, inv, h, ax, az, cs, out bottom, out top)) continue;
                        break;
                }
                cell(z * Width + x, bottom, top);
            }
    }

    /// <summary>Separating-axis test between a grid square and an upright box's footprint.</summary>
    private static bool SquareMeetsRectangle(float ax, float az, float cs, Vector3 c, Vector3 right, Vector3 fwd, Vector3 h)
    {
        float sx = ax + cs / 2 - c.X, sz = az + cs / 2 - c.Z;
        var u = Vector2.Normalize(new Vector2(right.X, right.Z));
        var v = Vector2.Normalize(new Vector2(fwd.X, fwd.Z));
        float half = cs / 2;
        // The square's axes.
        float rx = MathF.Abs(u.X) * h.X + MathF.Abs(v.X) * h.Z;
        float rz = MathF.Abs(u.Y) * h.X + MathF.Abs(v.Y) * h.Z;
        if (MathF.Abs(sx) > half + rx || MathF.Abs(sz) > half + rz) return false;
        // The rectangle's axes.
        float su = sx * u.X + sz * u.Y, sv = sx * v.X + sz * v.Y;
        float qu = half * (MathF.Abs(u.X) + MathF.Abs(u.Y)), qv = half * (MathF.Abs(v.X) + MathF.Abs(v.Y));
        return MathF.Abs(su) <= h.X + qu && MathF.Abs(sv) <= h.Z + qv;
    }

    /// <summary>Vertical extent of a tilted box over a cell, from vertical lines through 3 × 3 points of it.</summary>
    private static bool TiltedBoxColumn(Vector3 c, Quaternion inv, Vector3 h, float ax, float az, float cs, out float bottom, out float top)
    {
        bottom = float.PositiveInfinity;
        top = float.NegativeInfinity;
        var dir = Vector3.Transform(Vector3.UnitY, inv);
        for (int a = 0; a < 3; a++)
            for (int b = 0; b < 3; b++)
            {
                var p = new Vector3(ax + cs * (0.05f + 0.45f * a), 0, az + cs * (0.05f + 0.45f * b));
                var o = Vector3.Transform(p - c, inv);
                float t0 = float.NegativeInfinity, t1 = float.PositiveInfinity;
                if (!Slab(o.X, dir.X, h.X, ref t0, ref t1) || !Slab(o.Y, dir.Y, h.Y, ref t0, ref t1) || !Slab(o.Z, dir.Z, h.Z, ref t0, ref t1)) continue;
                bottom = Math.Min(bottom, t0);
                top = Math.Max(top, t1);
            }
        return top >= bottom;
    }

    private static bool Slab(float o, float d, float h, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-8f) return MathF.Abs(o) <= h;
        float a = (-h - o) / d, b = (h - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = Math.Max(t0, a);
        t1 = Math.Min(t1, b);
        return t0 <= t1;
    }
}

namespace Ferrowind.Engine;

/// <summary>
/// Path searches on the baked grid: A* over cells, then string pulling along straight lines of sight so
/// agents drive corner to corner. One instance serves every agent on the main thread; its arrays are
/// kept between searches, so a search allocates nothing once they have grown.
/// </summary>
internal sealed class NavSearch
{
    internal static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    internal static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };
    private static readonly float Sqrt2 = MathF.Sqrt(2);

    private NavGrid? grid;
    private float[] g = Array.Empty<float>();
    private int[] parent = Array.Empty<int>();
    private int[] seen = Array.Empty<int>();
    private int[] closed = Array.Empty<int>();
    private int generation;
    private int[] heap = new int[256];
    private float[] heapKey = new float[256];
    private int heapCount;
    private readonly List<int> cells = new();

    /// <summary>Heuristic weight: a little above 1 finds nearly shortest paths with far fewer cells opened.</summary>
    public float Greed { get; set; } = 1.5f;
    public int MaxExpansions { get; set; } = 400_000;
    public int Searches { get; private set; }
    public long Expanded { get; private set; }
    public int MostExpanded { get; private set; }

    /// <param name="ready">Arrays made for the grid beside the frames (see <see cref="Scratch"/>); taken when they fit it.</param>
    public void Use(NavGrid? newGrid, Scratch? ready = null)
    {
        grid = newGrid;
        int n = newGrid?.Count ?? 0;
        if (g.Length != n)
        {
            var s = ready != null && ready.G.Length == n ? ready : new Scratch(n, touch: false);
            g = s.G;
            parent = s.Parent;
            seen = s.Seen;
            closed = s.Closed;
        }
        else
        {
            Array.Clear(seen);
            Array.Clear(closed);
        }
        generation = 0;
    }

    /// <summary>
    /// A search's arrays for a grid of a given size. Fresh from the system, a large array's memory is only
    /// mapped on first touch: the first searches of a stage (every bot's at once, when its start sequence ends)
    /// paid a page fault per cell they opened, 5-7 ms a frame for two short searches. Made with
    /// <c>touch</c> on the bake's thread, every page is in place before a search runs.
    /// </summary>
    internal sealed class Scratch
    {
        public readonly float[] G;
        public readonly int[] Parent, Seen, Closed;

        public Scratch(int n, bool touch)
        {
            G = new float[n];
            Parent = new int[n];
            Seen = new int[n];
            Closed = new int[n];
            if (!touch) return;
            // One write a page (4 KB, 1024 four-byte cells) maps it; the value is the zero it holds already.
            for (int i = 0; i < n; i += 1024)
            {
                G[i] = 0;
                Parent[i] = 0;
                Seen[i] = 0;
                Closed[i] = 0;
            }
        }
    }

    /// <summary>Searches from one walkable cell to another; fills <paramref name="corners"/> with the smoothed path (ending at <paramref name="goalPoint"/>).</summary>
    public bool FindPath(int start, int goal, Vector3 startPoint, Vector3 goalPoint, List<Vector3> corners)
    {
        var grid = this.grid!;
        Searches++;
        corners.Clear();
        if (start == goal) { corners.Add(goalPoint); return true; }
        if (++generation == int.MaxValue) { Array.Clear(seen); Array.Clear(closed); generation = 1; }
        int w = grid.Width;
        int gx = goal % w, gz = goal / w;
        heapCount = 0;
        g[start] = 0;
        parent[start] = -1;
        seen[start] = generation;
        Push(start, Heuristic(start % w, start / w, gx, gz));
        int expansions = 0;
        bool found = false;
        while (heapCount > 0)
        {
            int c = Pop();
            if (closed[c] == generation) continue;
            closed[c] = generation;
            if (c == goal) { found = true; break; }
            if (++expansions > MaxExpansions) break;
            int cx = c % w, cz = c / w;
            float gc = g[c];
            for (int k = 0; k < 8; k++)
            {
                int nx = cx + Dx[k], nz = cz + Dz[k];
                if (!grid.CanStep(cx, cz, nx, nz)) continue;
                int ni = nz * w + nx;
                if (closed[ni] == generation) continue;
                float ng = gc + (k < 4 ? 1f : Sqrt2);
                if (seen[ni] == generation && ng >= g[ni]) continue;
                seen[ni] = generation;
                g[ni] = ng;
                parent[ni] = c;
                Push(ni, ng + Heuristic(nx, nz, gx, gz));
            }
        }
        Expanded += expansions;
        MostExpanded = Math.Max(MostExpanded, expansions);
        if (!found) return false;

        cells.Clear();
        for (int c = goal; c >= 0; c = parent[c]) cells.Add(c);
        cells.Reverse();
        Smooth(startPoint, goalPoint, corners);
        return true;
    }

    private float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return Greed * (hi + (Sqrt2 - 1) * lo);
    }

    /// <summary>
    /// Keeps only the cells where the straight line from the last corner would leave the surface. Only
    /// cells where the grid path bends are candidates: along a straight run nothing new comes into sight.
    /// </summary>
    private void Smooth(Vector3 startPoint, Vector3 goalPoint, List<Vector3> corners)
    {
        var grid = this.grid!;
        int w = grid.Width;
        var anchor = startPoint;
        int anchorAt = 0, lastVisible = 0;
        for (int i = 1; i < cells.Count; i++)
        {
            bool last = i == cells.Count - 1;
            if (!last)
            {
                int a = cells[i - 1], b = cells[i], c = cells[i + 1];
                if (b - a == c - b && (b % w) - (a % w) == (c % w) - (b % w)) continue;
            }
            var p = last ? goalPoint : grid.CenterOf(cells[i]);
            if (LineOfSight(grid, anchor, p)) { lastVisible = i; continue; }
            // Out of sight: the last bend still in sight becomes a corner (or, failing one, the previous cell).
            int at = lastVisible > anchorAt ? lastVisible : Math.Max(i - 1, anchorAt + 1);
            if (at >= cells.Count - 1) break;
            var corner = grid.CenterOf(cells[at]);
            corners.Add(corner);
            anchor = corner;
            anchorAt = lastVisible = at;
            i = at; // look again from the new corner
        }
        corners.Add(goalPoint);
    }

    /// <summary>
    /// Whether the straight line stays on walkable cells. A start on an unwalkable cell (an agent pushed
    /// against a wall) counts from where the line first reaches the surface, if that is within an agent
    /// radius: a line through the wall itself stays blocked.
    /// </summary>
    public static bool LineOfSight(NavGrid grid, Vector3 a, Vector3 b)
    {
        float cs = grid.CellSize;
        float ax = (a.X - grid.OriginX) / cs, az = (a.Z - grid.OriginZ) / cs;
        float bx = (b.X - grid.OriginX) / cs, bz = (b.Z - grid.OriginZ) / cs;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        float dx = bx - ax, dz = bz - az;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float tdx = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdz = sz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tx = sx > 0 ? (x + 1 - ax) * tdx : sx < 0 ? (ax - x) * tdx : float.PositiveInfinity;
        float tz = sz > 0 ? (z + 1 - az) * tdz : sz < 0 ? (az - z) * tdz : float.PositiveInfinity;
        bool onSurface = false;
        int slack = grid.StartSlack;
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 4;
        while (true)
        {
            bool open = Open(grid, x, z);
            if (open) onSurface = true;
            else if (onSurface || --slack < 0) return false;
            if ((x == ex && z == ez) || --guard < 0) break;
            if (MathF.Abs(tx - tz) < 1e-6f)
            {
                // Through a grid corner: both side cells must be open too.
                if (onSurface && (!Open(grid, x + sx, z) || !Open(grid, x, z + sz))) return false;
                x += sx; z += sz; tx += tdx; tz += tdz;
            }
            else if (tx < tz) { x += sx; tx += tdx; }
            else { z += sz; tz += tdz; }
        }
        return onSurface;
    }

    private static bool Open(NavGrid grid, int x, int z) =>
        (uint)x < (uint)grid.Width && (uint)z < (uint)grid.Depth && grid.Walkable[z * grid.Width + x];

    /// <summary>The walkable cell of a region nearest to a point, looking at most <paramref name="maxRing"/> cells away.</summary>
    public static int NearestInRegion(NavGrid grid, Vector3 p, int region, int maxRing)
    {
        int cx = grid.CellX(p.X), cz = grid.CellZ(p.Z);
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int r = 0; r <= maxRing; r++)
        {
            // Cells on ring r are at least r - 1 cells away: once one closer was found, stop.
            if (best >= 0 && (r - 1) * grid.CellSize > MathF.Sqrt(bestD)) break;
            if (r == 0) { Consider(cx, cz); continue; }
            for (int x = cx - r; x <= cx + r; x++) { Consider(x, cz - r); Consider(x, cz + r); }
            for (int z = cz - r + 1; z <= cz + r - 1; z++) { Consider(cx - r, z); Consider(cx + r, z); }
        }
        return best;

        void Consider(int x, int z)
        {
            if ((uint)x >= (uint)grid.Width || (uint)z >= (uint)grid.Depth) return;
            int i = z * grid.Width + x;
            if (!grid.Walkable[i] || grid.Region[i] != region) return;
            var c = grid.CenterOf(i);
            float d = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
            if (d < bestD) { bestD = d; best = i; }
        }
    }

    private void Push(int cell, float key)
    {
        if (heapCount == heap.Length)
        {
            Array.Resize(ref heap, heap.Length * 2);
            Array.Resize(ref heapKey, heapKey.Length * 2);
        }
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heapKey[p] <= key) break;
            heap[i] = heap[p];
            heapKey[i] = heapKey[p];
            i = p;
        }
        heap[i] = cell;
        heapKey[i] = key;
    }

    private int Pop()
    {
        int top = heap[0];
        int last = heap[--heapCount];
        float key = heapKey[heapCount];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= heapCount) break;
            int r = l + 1;
            int m = r < heapCount && heapKey[r] < heapKey[l] ? r : l;
            if (heapKey[m] >= key) break;
            heap[i] = heap[m];
            heapKey[i] = heapKey[m];
            i = m;
        }
        if (heapCount > 0)
        {
            heap[i] = last;
            heapKey[i] = key;
        }
        return top;
    }
}

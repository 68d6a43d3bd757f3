namespace Ferrowind.Engine;

/// <summary>
/// A ground of heights on a regular grid, met directly: each body's corners (or its spheres' centres) are
/// compared with the two triangles of the cell beneath them. Tens of thousands of triangle proxies in the
/// broad phase, and a convex test per triangle a tank overlaps, cost more than the rest of a step.
/// </summary>
internal sealed class HeightGrid
{
    public readonly GroundCollider Collider;
    public readonly JBody Body;
    /// <summary>The ground's side of every contact pair it is in; no shape of the solver carries it.</summary>
    public readonly ulong Id;
    private readonly float x0, z0, dx, dz;
    private readonly int nx, nz;
    private readonly float[] heights; // world heights, x-major: index i * nz + j
    private readonly float minY, maxY;

    public HeightGrid(GroundCollider collider, JBody body, ulong id, float[,] source, Vector3 centre, float width, float depth, out int bad)
    {
        Collider = collider;
        Body = body;
        Id = id;
        nx = source.GetLength(0);
        nz = source.GetLength(1);
        x0 = centre.X - width / 2;
        z0 = centre.Z - depth / 2;
        dx = width / (nx - 1);
        dz = depth / (nz - 1);
        heights = new float[nx * nz];
        bad = 0;
        minY = float.PositiveInfinity;
        maxY = float.NegativeInfinity;
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                float h = source[i, j];
                if (!float.IsFinite(h)) { h = 0; bad++; }
                h += centre.Y;
                heights[i * nz + j] = h;
                minY = Math.Min(minY, h);
                maxY = Math.Max(maxY, h);
            }
    }

    private float H(int i, int j) => heights[i * nz + j];

    /// <summary>
    /// Height and upward normal of the ground at (x, z), on the same two triangles per cell that the
    /// solver meets (the diagonal runs from the cell's (x, z + 1) corner to its (x + 1, z) corner).
    /// False off the grid.
    /// </summary>
    public bool Surface(float x, float z, out float y, out Vector3 normal)
    {
        float u = (x - x0) / dx, v = (z - z0) / dz;
        if (!(u >= 0 && v >= 0 && u <= nx - 1 && v <= nz - 1)) { y = 0; normal = Vector3.UnitY; return false; }
        int i = Math.Min((int)u, nx - 2), j = Math.Min((int)v, nz - 2);
        normal = Height(i, j, u - i, v - j, in Cells()[i * (nz - 1) + j], out y);
        return true;
    }

    /// <summary>The height alone, as <see cref="Surface"/> gives it: a ray's march asks for nothing more.</summary>
    public bool HeightAt(float x, float z, out float y) => Sample(x, z, out y, out _, out _);

    private bool Sample(float x, float z, out float y, out float sx, out float sz)
    {
        float u = (x - x0) / dx, v = (z - z0) / dz;
        if (!(u >= 0 && v >= 0 && u <= nx - 1 && v <= nz - 1)) { y = 0; sx = sz = 0; return false; }
        int i = Math.Min((int)u, nx - 2), j = Math.Min((int)v, nz - 2);
        InCell(i, j, u - i, v - j, out y, out sx, out sz);
        return true;
    }

    /// <summary>
    /// Height and slopes at (<paramref name="fu"/>, <paramref name="fv"/>) inside cell (i, j), on its two
    /// triangles: the one place that says which way a cell's diagonal runs. True on the lower triangle,
    /// the one of the cell's (x, z) corner.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool InCell(int i, int j, float fu, float fv, out float y, out float sx, out float sz)
    {
        float h00 = H(i, j), h10 = H(i + 1, j), h01 = H(i, j + 1), h11 = H(i + 1, j + 1);
        if (fu + fv <= 1)
        {
            sx = h10 - h00;
            sz = h01 - h00;
            y = h00 + fu * sx + fv * sz;
            return true;
        }
        sx = h11 - h01;
        sz = h11 - h10;
        y = h11 - (1 - fu) * sx - (1 - fv) * sz;
        return false;
    }

    /// <summary>
    /// First point where a ray from above the ground meets it, within <paramref name="maxDistance"/>. A ray
    /// that starts under the surface is inside the ground and meets nothing, as with any other collider.
    /// </summary>
    /// <remarks>
    /// The ray's track is walked cell by cell; within a cell each of the two triangles is a plane, so the
    /// ray's height over it changes linearly and the crossing is solved for, not searched. Cells whose
    /// highest corner the ray passes above cost a comparison: a bot's endless scan crosses the map
    /// mostly in the air.
    /// </remarks>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.UnitY;
        // Clip to the grid's box (x, z and the height range), so that endless rays end somewhere.
        float t0 = 0, t1 = maxDistance;
        if (!Slab(origin.X, dir.X, x0, x0 + dx * (nx - 1), ref t0, ref t1)) return false;
        if (!Slab(origin.Z, dir.Z, z0, z0 + dz * (nz - 1), ref t0, ref t1)) return false;
        if (!Slab(origin.Y, dir.Y, minY - 1e-3f, maxY + 1e-3f, ref t0, ref t1))
        {
            // Wholly below the lowest point: under the ground, or above it and never coming down to it.
            return false;
        }
        if (HeightAt(origin.X, origin.Z, out float here) && origin.Y < here) return false;
        var all = Cells();

        // In cell units: u = ou + su * t across x, v = ov + sv * t across z.
        float ou = (origin.X - x0) / dx, ov = (origin.Z - z0) / dz;
        float su = dir.X / dx, sv = dir.Z / dz;
        float ua = ou + su * t0, va = ov + sv * t0;
        int i = (int)MathF.Floor(ua), j = (int)MathF.Floor(va);
        // Entering on a cell's edge while heading back: the cell behind the edge is the one crossed.
        if (su < 0 && ua == i) i--;
        if (sv < 0 && va == j) j--;
        i = Math.Clamp(i, 0, nx - 2);
        j = Math.Clamp(j, 0, nz - 2);
        int stepI = su > 0 ? 1 : -1, stepJ = sv > 0 ? 1 : -1;
        float iu = 1 / su, iv = 1 / sv;
        float t = t0;
        bool first = true;
        while (true)
        {
            float tu = su != 0 ? (i + (su > 0 ? 1 : 0) - ou) * iu : float.PositiveInfinity;
            float tv = sv != 0 ? (j + (sv > 0 ? 1 : 0) - ov) * iv : float.PositiveInfinity;
            float tb = MathF.Min(MathF.Min(tu, tv), t1);
            if (tb < t) tb = t;
            float ya = origin.Y + dir.Y * t, yb = origin.Y + dir.Y * tb;
            if (first || MathF.Min(ya, yb) <= TopOf(all, i, j))
            {
                // The diagonal of the cell, where fu + fv = 1, splits the stretch into at most two planes.
                float fu0 = ou - i, fv0 = ov - j, sum = su + sv;
                float tc = sum != 0 ? (1 - fu0 - fv0) / sum : float.NaN;
                if (tc > t && tc < tb)
                {
                    if (Crossing(i, j, origin, dir, t, tc, first, out distance, out normal)) return distance > 0;
                    first = false;
                    if (Crossing(i, j, origin, dir, tc, tb, false, out distance, out normal)) return distance > 0;
                }
                else if (Crossing(i, j, origin, dir, t, tb, first, out distance, out normal)) return distance > 0;
            }
            first = false;
            if (tb >= t1) return false;
            t = tb;
            if (tu <= tb) i += stepI;
            if (tv <= tb) j += stepJ;
            if (i < 0 || j < 0 || i > nx - 2 || j > nz - 2) return false;
        }
    }

    /// <summary>
    /// Where the ray meets the triangle of cell (i, j) that it crosses between <paramref name="ta"/> and
    /// <paramref name="tb"/>: above it at the start and on or under it at the end. <paramref name="entering"/>:
    /// the stretch starts where the ray enters the grid, so a ray already under the surface there meets its edge.
    /// </summary>
    private bool Crossing(int i, int j, Vector3 origin, Vector3 dir, float ta, float tb, bool entering, out float distance, out Vector3 normal)
    {
        float tm = 0.5f * (ta + tb);
        float fu = (origin.X + dir.X * tm - x0) / dx - i, fv = (origin.Z + dir.Z * tm - z0) / dz - j;
        float h00 = H(i, j), h10 = H(i + 1, j), h01 = H(i, j + 1), h11 = H(i + 1, j + 1);
        bool lower = fu + fv <= 1;
        float sx = lower ? h10 - h00 : h11 - h01;
        float sz = lower ? h01 - h00 : h11 - h10;
        float ga = Over(ta), gb = Over(tb);
        normal = Vector3.UnitY;
        distance = 0;
        if (ga <= 0 && entering) distance = ta;
        else if (ga > 0 && gb <= 0) distance = ta + (tb - ta) * (ga / (ga - gb));
        else return false;
        ref readonly var cell = ref Cells()[i * (nz - 1) + j];
        normal = lower ? cell.Lower : cell.Upper;
        return true;

        // Height of the ray over the triangle's plane at t.
        float Over(float t)
        {
            float u = (origin.X + dir.X * t - x0) / dx - i, v = (origin.Z + dir.Z * t - z0) / dz - j;
            float y = lower ? h00 + u * sx + v * sz : h11 - (1 - u) * sx - (1 - v) * sz;
            return origin.Y + dir.Y * t - y;
        }
    }

    /// <summary>
    /// What the contacts and casts read of one cell, together: its highest corner (a little raised against
    /// rounding), the upward part of its steeper triangle's normal (a little lowered), and both triangles'
    /// normals as <see cref="Surface"/> gives them, worked out once instead of at every probe point of
    /// every step.
    /// </summary>
    private struct Cell
    {
        public float Top;
        public float LeastUp;
        public Vector3 Lower;
        public Vector3 Upper;
    }

    private Cell[]? cells;

    /// <summary>The cells, index i * (nz - 1) + j, made at the first read.</summary>
    private Cell[] Cells() => cells ?? MakeCells();

    private Cell[] MakeCells()
    {
        var made = new Cell[(nx - 1) * (nz - 1)];
        for (int i = 0; i < nx - 1; i++)
            for (int j = 0; j < nz - 1; j++)
            {
                float h00 = H(i, j), h10 = H(i + 1, j), h01 = H(i, j + 1), h11 = H(i + 1, j + 1);
                ref var c = ref made[i * (nz - 1) + j];
                c.Top = MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11)) + 1e-3f;
                // The slopes as InCell gives them for each triangle, and the normals as Surface makes them from those.
                c.Lower = Vector3.Normalize(new Vector3(-(h10 - h00) / dx, 1, -(h01 - h00) / dz));
                c.Upper = Vector3.Normalize(new Vector3(-(h11 - h01) / dx, 1, -(h11 - h10) / dz));
                c.LeastUp = MathF.Min(c.Lower.Y, c.Upper.Y) * 0.999f;
            }
        return cells = made;
    }

    /// <summary>The highest corner of cell (i, j), as <see cref="Cell.Top"/> keeps it.</summary>
    private float TopOf(Cell[] all, int i, int j) => all[i * (nz - 1) + j].Top;

    /// <summary>
    /// <see cref="Surface"/> for a point at height <paramref name="pointY"/>, unless it stands further over the
    /// cell's highest corner than <paramref name="clear"/> reaches in the surface's own direction, which the
    /// cell's steepest slope bounds: then <paramref name="clearOf"/> and no surface is read. False off the grid.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)] // once per probe point per step
    public bool SurfaceUnder(float x, float z, float pointY, float clear, out bool clearOf, out float y, out Vector3 normal)
    {
        clearOf = false;
        float u = (x - x0) / dx, v = (z - z0) / dz;
        if (!(u >= 0 && v >= 0 && u <= nx - 1 && v <= nz - 1)) { y = 0; normal = Vector3.UnitY; return false; }
        int i = Math.Min((int)u, nx - 2), j = Math.Min((int)v, nz - 2);
        ref readonly var cell = ref Cells()[i * (nz - 1) + j];
        float over = pointY - cell.Top;
        if (over > 0 && over * cell.LeastUp > clear)
        {
            clearOf = true;
            y = 0;
            normal = Vector3.UnitY;
            return true;
        }
        normal = Height(i, j, u - i, v - j, in cell, out y);
        return true;
    }

    /// <summary>The height at (<paramref name="fu"/>, <paramref name="fv"/>) in cell (i, j), and the normal of the triangle it lies on, from the cell.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private Vector3 Height(int i, int j, float fu, float fv, in Cell cell, out float y) =>
        InCell(i, j, fu, fv, out y, out _, out _) ? cell.Lower : cell.Upper;

    private static bool Slab(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }
}

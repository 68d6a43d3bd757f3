using System.Runtime.CompilerServices;

namespace Ferrowind.Engine;

// Distances over the grid: how far each cell lies from the nearest blocked one, or from the nearest walkable one and which.
internal sealed partial class NavGrid
{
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
}

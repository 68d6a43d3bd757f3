using System.Numerics;

namespace Ferrowind.Desktop.Render;

/// <summary>
/// A coarser ground for far away. Far parts of a ground fill few pixels per triangle but cost software GL
/// as much per triangle as near ones, so each part of a ground also gets a version with the corners of
/// its grid merged in cells twice the grid's size (about a quarter of the triangles). The corners a part
/// shares with its neighbours stay where they are, so a coarse part meets a fine one without a crack.
/// </summary>
public static class GroundDetail
{
    /// <summary>Grid cells of the coarse version beyond which, from the eye, a part draws coarse (in cells of the coarse grid).</summary>
    public const float CoarseBeyondCells = 20f;

    /// <summary>Whether a mesh is a ground: nearly all of its area faces up.</summary>
    public static bool IsGround(Vector3[] positions, int[] indices)
    {
        double up = 0, all = 0;
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            var n = Vector3.Cross(positions[indices[t + 1]] - positions[indices[t]], positions[indices[t + 2]] - positions[indices[t]]);
            float area = n.Length();
            all += area;
            if (area > 0 && MathF.Abs(n.Y) > 0.5f * area) up += area;
        }
        return all > 0 && up >= 0.97 * all;
    }

    /// <summary>The typical spacing of the grid: the median length of the triangles' edges seen from above.</summary>
    public static float Spacing(Vector3[] positions, int[] indices)
    {
        var lengths = new List<float>();
        int step = Math.Max(1, indices.Length / 3 / 2000) * 3;
        for (int t = 0; t + 2 < indices.Length; t += step)
            for (int k = 0; k < 3; k++)
            {
                var a = positions[indices[t + k]];
                var b = positions[indices[t + (k + 1) % 3]];
                lengths.Add(new Vector2(a.X - b.X, a.Z - b.Z).Length());
            }
        if (lengths.Count == 0) return 0;
        lengths.Sort();
        return lengths[lengths.Count / 2];
    }

    /// <summary>
    /// The triangles of one part (indices into <paramref name="positions"/>, three a triangle) with their corners
    /// merged in square cells of <paramref name="cell"/> seen from above: every corner of a cell becomes the cell's
    /// first corner, except those on the part's border (an edge of one triangle only), which keep their place, so
    /// the part keeps its outline and meets its neighbours. Triangles that collapse go; where one would turn over, none
    /// (an empty list: the part has no coarse version).
    /// </summary>
    public static int[] Coarsen(Vector3[] positions, IReadOnlyList<int> triangles, float cell)
    {
        // By place, not by vertex: corners at one place in different colours are different vertices.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int t = 0; t + 2 < triangles.Count; t += 3)
            for (int k = 0; k < 3; k++)
            {
                Vector3 a = positions[triangles[t + k]], b = positions[triangles[t + (k + 1) % 3]];
                var key = Before(a, b) ? (a, b) : (b, a);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        var border = new HashSet<Vector3>();
        foreach (var (e, n) in edges)
            if (n == 1) { border.Add(e.Item1); border.Add(e.Item2); }

        var first = new Dictionary<(int, int), int>();
        var rep = new Dictionary<int, int>();
        int Rep(int v)
        {
            if (rep.TryGetValue(v, out int r)) return r;
            var p = positions[v];
            if (border.Contains(p)) r = v;
            else
            {
                var key = ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Z / cell));
                if (!first.TryGetValue(key, out r)) first[key] = r = v;
            }
            rep[v] = r;
            return r;
        }
        var result = new List<int>(triangles.Count / 3);
        var seen = new HashSet<(int, int, int)>();
        for (int t = 0; t + 2 < triangles.Count; t += 3)
        {
            int a = Rep(triangles[t]), b = Rep(triangles[t + 1]), c = Rep(triangles[t + 2]);
            if (a == b || b == c || a == c) continue;
            // A merge can turn a thin triangle over: it would face down and show a hole from above, so a part where one
            // does (a ground of mixed sizes, whose large pieces reach across the cells) keeps its fine version alone.
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            var was = Vector3.Cross(positions[triangles[t + 1]] - positions[triangles[t]], positions[triangles[t + 2]] - positions[triangles[t]]);
            if (n.LengthSquared() <= 1e-10f * was.LengthSquared()) continue;
            if (Vector3.Dot(n, was) <= 0) return Array.Empty<int>();
            // The same three corners from another cell of the fine grid: drawn once.
            var key = a < b ? (a < c ? (a, b, c) : (c, a, b)) : (b < c ? (b, c, a) : (c, a, b));
            if (!seen.Add(key)) continue;
            result.Add(a); result.Add(b); result.Add(c);
        }
        return result.ToArray();
    }

    private static bool Before(Vector3 a, Vector3 b) => a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;
}

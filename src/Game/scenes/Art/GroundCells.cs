namespace Ferrowind.Game.Art;

/// <summary>
/// Which triangles a ground's grid is drawn with. Software GL pays for every triangle, and much of a stage's field is
/// level or gently rolling, so where a rectangle of cells is even (every corner in it, its height and whatever else the
/// caller asks, within a small margin of one plane through the rectangle's corners) it is drawn as one piece. The
/// rectangles are grown from the first cell not yet taken, as far as they stay even, so hills, banks and their
/// silhouettes keep the grid's own cells. A corner where a smaller piece meets a larger one's side stays on that side
/// too (the larger piece's triangles meet it there), so no crack opens between them.
/// </summary>
public static class GroundCells
{
    /// <summary>Cells along either side of the largest rectangle drawn as one.</summary>
    public const int LargestCells = 16;

    /// <summary>
    /// How far, in metres, a ground's corner may stand from the plane of an even rectangle. The drawn ground then stands
    /// within twice this of the grid everywhere (both lie within it of the plane), under a tank's tracks included.
    /// </summary>
    public const float HeightWithin = 0.025f;

    /// <summary>
    /// The triangles over a grid of <paramref name="rows"/> × <paramref name="columns"/> corners, as corner indices
    /// (row × columns + column), three a triangle, clockwise seen from above like the grid's own ((r, c), (r + 1, c),
    /// (r + 1, c + 1)). <paramref name="even"/> says whether the rectangle from corner (r0, c0) to (r1, c1) may be one piece.
    /// </summary>
    public static int[] Triangles(int rows, int columns, Func<int, int, int, int, bool> even)
    {
        if (rows < 2 || columns < 2) throw new ArgumentException("A ground needs a grid of at least 2 x 2 corners.", nameof(rows));
        // Rectangles grown from the first cell not yet taken, row by row: along the row as far as they stay even, then
        // up as far as the whole stays even, or the other way round where that takes more.
        var leaves = new List<(int R0, int C0, int R1, int C1)>();
        var taken = new bool[rows - 1, columns - 1];
        bool Free(int r0, int c0, int r1, int c1)
        {
            for (int r = r0; r < r1; r++)
                for (int c = c0; c < c1; c++)
                    if (taken[r, c]) return false;
            return true;
        }
        bool Fits(int r0, int c0, int r1, int c1) => Free(r0, c0, r1, c1) && ((r1 - r0 == 1 && c1 - c0 == 1) || even(r0, c0, r1, c1));
        (int R1, int C1) Grow(int r0, int c0, bool rowFirst)
        {
            int r1 = r0 + 1, c1 = c0 + 1;
            for (int pass = 0; pass < 2; pass++)
            {
                if ((pass == 0) == rowFirst)
                    while (c1 < columns - 1 && c1 - c0 < LargestCells && Fits(r0, c0, r1, c1 + 1)) c1++;
                else
                    while (r1 < rows - 1 && r1 - r0 < LargestCells && Fits(r0, c0, r1 + 1, c1)) r1++;
            }
            return (r1, c1);
        }
        for (int r = 0; r < rows - 1; r++)
            for (int c = 0; c < columns - 1; c++)
            {
                if (taken[r, c]) continue;
                var a = Grow(r, c, rowFirst: true);
                var b = Grow(r, c, rowFirst: false);
                var (r1, c1) = (b.R1 - r) * (b.C1 - c) > (a.R1 - r) * (a.C1 - c) ? b : a;
                for (int i = r; i < r1; i++)
                    for (int j = c; j < c1; j++) taken[i, j] = true;
                leaves.Add((r, c, r1, c1));
            }

        var used = new bool[rows, columns];
        foreach (var (r0, c0, r1, c1) in leaves)
            used[r0, c0] = used[r1, c0] = used[r1, c1] = used[r0, c1] = true;

        var result = new List<int>(leaves.Count * 6);
        var ring = new List<(int R, int C)>();
        foreach (var (r0, c0, r1, c1) in leaves)
        {
            // The rectangle's outline, clockwise from above as the grid's triangles run: up its first column, along its last
            // row, down its last column and back along its first row, with every corner a neighbour uses on the way.
            ring.Clear();
            for (int r = r0; r < r1; r++) if (used[r, c0]) ring.Add((r, c0));
            for (int c = c0; c < c1; c++) if (used[r1, c]) ring.Add((r1, c));
            for (int r = r1; r > r0; r--) if (used[r, c1]) ring.Add((r, c1));
            for (int c = c1; c > c0; c--) if (used[r0, c]) ring.Add((r0, c));
            if (ring.Count == 4)
            {
                // A piece with no corner on its sides: the grid's own diagonal, so a single cell is the collider's.
                Emit(ring[0], ring[1], ring[2]);
                Emit(ring[0], ring[2], ring[3]);
                continue;
            }
            // Cut off ears, the best shaped first, never one whose three corners lie on a side nor one whose cut runs along a
            // side: then every edge along a side joins two neighbouring corners of it, as the pieces beyond that side have them.
            while (ring.Count > 3)
            {
                int best = -1;
                float bestShape = 0;
                for (int i = 0; i < ring.Count; i++)
                {
                    var (p, q, w) = (ring[(i + ring.Count - 1) % ring.Count], ring[i], ring[(i + 1) % ring.Count]);
                    // The cut must not run along a side either, over the corners between its ends.
                    if ((p.R == w.R && (p.R == r0 || p.R == r1)) || (p.C == w.C && (p.C == c0 || p.C == c1))) continue;
                    float shape = Shape(p, q, w);
                    if (shape > bestShape) { bestShape = shape; best = i; }
                }
                if (best < 0) throw new InvalidOperationException($"No ear to cut in the ground's piece ({r0}, {c0})..({r1}, {c1}).");
                Emit(ring[(best + ring.Count - 1) % ring.Count], ring[best], ring[(best + 1) % ring.Count]);
                ring.RemoveAt(best);
            }
            if (ring.Count == 3 && Shape(ring[0], ring[1], ring[2]) > 0) Emit(ring[0], ring[1], ring[2]);
        }

        void Emit((int R, int C) a, (int R, int C) b, (int R, int C) d)
        {
            result.Add(a.R * columns + a.C);
            result.Add(b.R * columns + b.C);
            result.Add(d.R * columns + d.C);
        }

        // Twice the area over the longest side squared, in cells: 0 for three corners on a line, larger the rounder.
        float Shape((int R, int C) a, (int R, int C) b, (int R, int C) d)
        {
            float area = MathF.Abs((float)(b.C - a.C) * (d.R - a.R) - (float)(b.R - a.R) * (d.C - a.C));
            if (area == 0) return 0;
            float Sq((int R, int C) u, (int R, int C) v) => (float)(u.R - v.R) * (u.R - v.R) + (float)(u.C - v.C) * (u.C - v.C);
            return area / MathF.Max(Sq(a, b), MathF.Max(Sq(b, d), Sq(d, a)));
        }
        return result.ToArray();
    }

    /// <summary>
    /// Whether a value given at each corner of the rectangle (r0, c0)..(r1, c1) lies within <paramref name="within"/> of
    /// the plane through three of the rectangle's corners, at every corner of the grid in it, the fourth included.
    /// </summary>
    public static bool Planar(int r0, int c0, int r1, int c1, Func<int, int, float> value, float within)
    {
        float v00 = value(r0, c0), dc = (value(r0, c1) - v00) / (c1 - c0), dr = (value(r1, c0) - v00) / (r1 - r0);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
                if (MathF.Abs(value(r, c) - (v00 + dc * (c - c0) + dr * (r - r0))) > within) return false;
        return true;
    }
}

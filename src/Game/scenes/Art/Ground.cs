namespace Ferrowind.Game.Art;

/// <summary>Ground meshes.</summary>
public static class Ground
{
    /// <summary>Metres of ground per repeat of the ground detail texture.</summary>
    public const float TextureMetres = 12f;

    /// <summary>
    /// A flat-shaded terrain over local x 0..<paramref name="width"/>, z 0..<paramref name="depth"/> with
    /// the heights of a [row along z, column along x] grid. Each facet takes <paramref name="tint"/> with a
    /// gentle seeded variation, a little lighter on rises and toward <paramref name="slopeTint"/> on slopes
    /// (bare earth by default; give snow a cold grey), so the ground reads as sunlit fields rather than
    /// a flat sheet. Uvs repeat the detail texture every <see cref="TextureMetres"/>. For snow use
    /// <see cref="Palette.SnowGround"/>, not pure white, or the light has nothing left to model.
    /// </summary>
    /// <remarks>
    /// Rectangles of the grid that are even within <paramref name="flatWithin"/> metres are drawn as one piece
    /// (<see cref="GroundCells"/>, <see cref="GroundCells.HeightWithin"/> for a stage's land); 0, the default, draws every cell.
    /// </remarks>
    public static Mesh Mesh(float width, float depth, float[,] heights, Rgba tint, int seed = 0, string name = "Ground", Rgba? slopeTint = null,
        float flatWithin = 0)
    {
        int rows = heights.GetLength(0), cols = heights.GetLength(1);
        if (rows < 2 || cols < 2) throw new ArgumentException("A ground mesh needs a height grid of at least 2 x 2 points.", nameof(heights));
        if (width <= 0 || depth <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A ground mesh needs a positive width and depth.");
        float cx = width / (cols - 1), cz = depth / (rows - 1);
        float min = float.MaxValue, max = float.MinValue;
        foreach (var h in heights) { min = MathF.Min(min, h); max = MathF.Max(max, h); }
        float span = MathF.Max(max - min, 1e-3f);
        var earth = slopeTint ?? Rgba.Lerp(tint, Palette.Dirt, 0.55f);

        // Each facet's seeded variation is the one of the grid's cell half its centre lies in, so pieces drawn whole
        // keep the colours around them and the hills' cells keep theirs.
        var corners = GroundCells.Triangles(rows, cols, (r0, c0, r1, c1) => flatWithin > 0 &&
            GroundCells.Planar(r0, c0, r1, c1, (r, c) => heights[r, c], flatWithin));
        var pos = new Vector3[corners.Length];
        var nor = new Vector3[corners.Length];
        var uv = new Vector2[corners.Length];
        var col = new Rgba[corners.Length];
        var idx = new int[corners.Length];
        int k = 0;
        Vector3 At(int corner) { int r = corner / cols, c = corner % cols; return new Vector3(c * cx, heights[r, c], r * cz); }
        for (int t = 0; t < corners.Length; t += 3)
        {
            Vector3 a = At(corners[t]), b = At(corners[t + 1]), d = At(corners[t + 2]);
            var n = Vector3.Normalize(Vector3.Cross(b - a, d - a));
            var centre = (a + b + d) / 3;
            float gx = centre.X / cx, gz = centre.Z / cz;
            int c = Math.Min((int)gx, cols - 2), r = Math.Min((int)gz, rows - 2);
            int half = gx - c >= gz - r ? 1 : 0;
            float variation = (Noise.Hash(c * 2 + half, r, seed) - 0.5f) * 0.07f
                              + (Noise.Value(centre.X / 40f, centre.Z / 40f, 0, seed + 7) - 0.5f) * 0.16f;
            float height = (centre.Y - min) / span;
            float slope = 1 - n.Y; // 0 flat, grows on slopes
            var baseColor = Rgba.Lerp(tint, earth, Math.Clamp(slope * 5f, 0, 0.8f));
            var shade = Palette.Shade(baseColor, 1 + variation + (height - 0.5f) * 0.12f);
            foreach (var p in new[] { a, b, d })
            {
                pos[k] = p;
                nor[k] = n;
                uv[k] = new Vector2(p.X / TextureMetres, p.Z / TextureMetres);
                col[k] = shade;
                idx[k] = k;
                k++;
            }
        }
        return new Mesh(name, pos, nor, uv, idx, col);
    }

    /// <summary>A flat rectangle of ground of the given size, centred on the origin (proving grounds, menus).</summary>
    public static Mesh Flat(float width, float depth, Rgba tint, int cells = 16, int seed = 0)
    {
        var h = new float[cells + 1, cells + 1];
        var m = Mesh(width, depth, h, tint, seed, "GroundFlat");
        var shifted = m.Positions.Select(p => p - new Vector3(width / 2, 0, depth / 2)).ToArray();
        return new Mesh("GroundFlat", shifted, m.Normals, m.Uvs, m.Indices, m.Colors);
    }
}

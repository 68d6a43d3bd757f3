namespace Ferrowind.Game.Art;

/// <summary>
/// The land of a stage or a ground: heights over a rectangle of the world, rows along +Z, columns
/// along +X, from the local origin (0, 0) to (width, depth). It is either a grid of heights (shaped
/// by <see cref="Hills"/> and the flatten steps) or a height function sampled on a grid; either way it
/// makes the ground's mesh, the collider's heights and the land beyond the rim, so every stage's
/// ground comes from one place.
/// </summary>
public sealed class Terrain
{
    /// <summary>The land's own shape when it is a function; the grid is its samples.</summary>
    private readonly Func<float, float, float>? shape;

    public Terrain(float width, float depth, float[,] heights)
    {
        if (width <= 0 || depth <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Terrain needs a positive width and depth.");
        if (heights.GetLength(0) < 2 || heights.GetLength(1) < 2) throw new ArgumentException("Terrain needs a height grid of at least 2 x 2 points.", nameof(heights));
        Width = width;
        Depth = depth;
        Heights = heights;
    }

    /// <summary>
    /// Land given by a height function of local (x, z), sampled at the corners of
    /// <paramref name="cellsX"/> × <paramref name="cellsZ"/> cells for the collider and the faceted mesh.
    /// </summary>
    public Terrain(float width, float depth, int cellsX, int cellsZ, Func<float, float, float> height)
        : this(width, depth, Sample(width, depth, cellsX, cellsZ, height))
    {
        shape = height;
    }

    public float Width { get; }
    public float Depth { get; }
    /// <summary>Heights in metres, [row along z, column along x].</summary>
    public float[,] Heights { get; }
    public int Rows => Heights.GetLength(0);
    public int Columns => Heights.GetLength(1);
    public float CellX => Width / (Columns - 1);
    public float CellZ => Depth / (Rows - 1);

    private static float[,] Sample(float width, float depth, int cellsX, int cellsZ, Func<float, float, float> height)
    {
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), "Terrain needs at least one cell each way.");
        float stepX = width / cellsX, stepZ = depth / cellsZ;
        var h = new float[cellsZ + 1, cellsX + 1];
        for (int r = 0; r <= cellsZ; r++)
            for (int c = 0; c <= cellsX; c++) h[r, c] = height(c * stepX, r * stepZ);
        return h;
    }

    /// <summary>The ground's height at local (x, z): the land's own function where it has one, else <see cref="HeightAt"/>.</summary>
    public float Height(float x, float z) => shape != null ? shape(x, z) : HeightAt(x, z);

    /// <summary>Ground height at local (x, z) as the grid's triangles have it; outside the grid the nearest edge's height.</summary>
    public float HeightAt(float x, float z)
    {
        float gx = Math.Clamp(x / CellX, 0, Columns - 1.0001f);
        float gz = Math.Clamp(z / CellZ, 0, Rows - 1.0001f);
        int c = (int)gx, r = (int)gz;
        float fx = gx - c, fz = gz - r;
        float h00 = Heights[r, c], h10 = Heights[r, c + 1], h01 = Heights[r + 1, c], h11 = Heights[r + 1, c + 1];
        // the same diagonal as the mesh: from (c, r) to (c + 1, r + 1)
        return fx >= fz
            ? h00 + (h10 - h00) * fx + (h11 - h10) * fz
            : h00 + (h11 - h01) * fx + (h01 - h00) * fz;
    }

    /// <summary>Surface normal at local (x, z).</summary>
    public Vector3 NormalAt(float x, float z)
    {
        float e = MathF.Min(CellX, CellZ) * 0.5f;
        float dx = HeightAt(x + e, z) - HeightAt(x - e, z);
        float dz = HeightAt(x, z + e) - HeightAt(x, z - e);
        return Vector3.Normalize(new Vector3(-dx, 2 * e, -dz));
    }

    /// <summary>The grid as a <see cref="GroundCollider"/> reads it: [column along x, row along z].</summary>
    public float[,] ColliderHeights()
    {
        var t = new float[Columns, Rows];
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++) t[c, r] = Heights[r, c];
        return t;
    }

    /// <summary>The lowest point of the rim, sampled along the four edges.</summary>
    public float RimLow()
    {
        float low = float.MaxValue;
        for (float t = 0; t <= 1.0001f; t += 1f / 400)
        {
            low = MathF.Min(low, MathF.Min(Height(t * Width, 0), Height(t * Width, Depth)));
            low = MathF.Min(low, MathF.Min(Height(0, t * Depth), Height(Width, t * Depth)));
        }
        return low;
    }

    // ------------------------------------------------------------------ shaping a grid

    /// <summary>Gentle rolling hills: seeded smooth noise, about one rise every <paramref name="featureMetres"/>.</summary>
    public static float[,] Hills(float width, float depth, int columns, int rows, float amplitude, int seed, float featureMetres = 90f)
    {
        var h = new float[rows, columns];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                float x = width * c / (columns - 1), z = depth * r / (rows - 1);
                float n = Noise.Value(x / featureMetres, z / featureMetres, 0, seed) * 0.7f
                          + Noise.Value(x / featureMetres * 2.3f, z / featureMetres * 2.3f, 0, seed + 1) * 0.3f;
                h[r, c] = (n - 0.5f) * 2 * amplitude;
            }
        return h;
    }

    /// <summary>
    /// Levels a disc of the grid to <paramref name="height"/>, blending back into the hills over
    /// <paramref name="falloff"/> metres: pads for the base, spawn gates and the play area.
    /// </summary>
    public void Flatten(float cx, float cz, float radius, float falloff, float height = 0)
    {
        Reshaping();
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                float d = Vector2.Distance(new Vector2(c * CellX, r * CellZ), new Vector2(cx, cz));
                float k = d <= radius ? 1 : 1 - Synth.SmoothStep((d - radius) / MathF.Max(falloff, 1e-3f));
                Heights[r, c] += (height - Heights[r, c]) * k;
            }
    }

    /// <summary>Levels a rectangle (local x0..x1, z0..z1) the same way.</summary>
    public void FlattenRect(float x0, float z0, float x1, float z1, float falloff, float height = 0)
    {
        Reshaping();
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                float x = c * CellX, z = r * CellZ;
                float dx = MathF.Max(0, MathF.Max(x0 - x, x - x1));
                float dz = MathF.Max(0, MathF.Max(z0 - z, z - z1));
                float d = MathF.Sqrt(dx * dx + dz * dz);
                float k = d <= 0 ? 1 : 1 - Synth.SmoothStep(d / MathF.Max(falloff, 1e-3f));
                Heights[r, c] += (height - Heights[r, c]) * k;
            }
    }

    // A function's land cannot be levelled in its samples alone: the mesh and the collider would part.
    private void Reshaping()
    {
        if (shape != null) throw new InvalidOperationException("This terrain's heights come from its height function; shape the function instead of flattening its samples.");
    }

    // ------------------------------------------------------------------ meshes

    /// <summary>
    /// The faceted ground mesh of this grid (see <see cref="Ground.Mesh"/>), its even rectangles drawn as one piece within
    /// <see cref="GroundCells.HeightWithin"/> of the grid.
    /// </summary>
    public Mesh BuildMesh(Rgba tint, int seed = 0, string name = "Ground", Rgba? slopeTint = null) =>
        Ground.Mesh(Width, Depth, Heights, tint, seed, name, slopeTint, GroundCells.HeightWithin);

    /// <summary>
    /// A smooth-shaded ground mesh centred on its object (local −width/2..width/2, −depth/2..depth/2),
    /// one vertex per grid corner it uses, each coloured by <paramref name="colour"/> (x, z, height) and lit
    /// along the land's own slope. Its uvs run 0..1 across the whole field, so its material's tiling
    /// sets how often the detail repeats. Rectangles of the grid whose heights, colours and light are all even
    /// (<see cref="GroundCells"/>) are drawn as one piece.
    /// </summary>
    public Mesh SmoothMesh(string name, Func<float, float, float, Rgba> colour)
    {
        int nx = Columns, nz = Rows;
        float stepX = Width / (nx - 1), stepZ = Depth / (nz - 1);
        var pos = new Vector3[nx * nz];
        var nor = new Vector3[nx * nz];
        var uv = new Vector2[nx * nz];
        var col = new Rgba[nx * nz];
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                float x = i * stepX, z = j * stepZ;
                float h = Height(x, z);
                int k = j * nx + i;
                pos[k] = new Vector3(x - Width / 2, h, z - Depth / 2);
                float hx = Height(x + 1, z) - Height(x - 1, z);
                float hz = Height(x, z + 1) - Height(x, z - 1);
                nor[k] = Vector3.Normalize(new Vector3(-hx, 2f, -hz));
                uv[k] = new Vector2(x / Width, z / Depth);
                col[k] = colour(x, z, h);
            }
        // Colours within two levels of eight bits, the light's direction within about a degree.
        const float colourWithin = 0.008f, normalWithin = 0.02f;
        var corners = GroundCells.Triangles(nz, nx, (r0, c0, r1, c1) =>
            GroundCells.Planar(r0, c0, r1, c1, (r, c) => pos[r * nx + c].Y, GroundCells.HeightWithin)
            && GroundCells.Planar(r0, c0, r1, c1, (r, c) => nor[r * nx + c].X, normalWithin)
            && GroundCells.Planar(r0, c0, r1, c1, (r, c) => nor[r * nx + c].Z, normalWithin)
            && GroundCells.Planar(r0, c0, r1, c1, (r, c) => col[r * nx + c].R, colourWithin)
            && GroundCells.Planar(r0, c0, r1, c1, (r, c) => col[r * nx + c].G, colourWithin)
            && GroundCells.Planar(r0, c0, r1, c1, (r, c) => col[r * nx + c].B, colourWithin));
        // Only the corners the triangles use, in the grid's order.
        var keep = new int[nx * nz];
        Array.Fill(keep, -1);
        foreach (var v in corners) keep[v] = 0;
        int used = 0;
        for (int v = 0; v < keep.Length; v++) if (keep[v] == 0) keep[v] = used++;
        var p2 = new Vector3[used];
        var n2 = new Vector3[used];
        var u2 = new Vector2[used];
        var c2 = new Rgba[used];
        for (int v = 0; v < keep.Length; v++)
            if (keep[v] >= 0) { p2[keep[v]] = pos[v]; n2[keep[v]] = nor[v]; u2[keep[v]] = uv[v]; c2[keep[v]] = col[v]; }
        var idx = new int[corners.Length];
        for (int t = 0; t < corners.Length; t++) idx[t] = keep[corners[t]];
        return new Mesh(name, p2, n2, u2, idx, c2);
    }

    /// <summary>
    /// Land beyond the rim, running on to the horizon at <paramref name="height"/> (just under the rim's
    /// crest) in four flat sheets round the field, so no intro, chase or result view looks over the
    /// edge of the world. Its uvs repeat the detail texture every <see cref="Ground.TextureMetres"/>.
    /// </summary>
    public Mesh OuterLand(string name, float height, Rgba colour)
    {
        const float reach = 2500f;
        float w = Width, d = Depth;
        var pos = new List<Vector3>(16);
        void Sheet(float x0, float z0, float x1, float z1)
        {
            pos.Add(new Vector3(x0, height, z0));
            pos.Add(new Vector3(x0, height, z1));
            pos.Add(new Vector3(x1, height, z1));
            pos.Add(new Vector3(x1, height, z0));
        }
        Sheet(-reach, -reach, w + reach, 2);
        Sheet(-reach, d - 2, w + reach, d + reach);
        Sheet(-reach, 2, 2, d - 2);
        Sheet(w - 2, 2, w + reach, d - 2);
        var idx = new int[pos.Count / 4 * 6];
        for (int q = 0, n = 0; q < pos.Count; q += 4)
        {
            idx[n++] = q; idx[n++] = q + 1; idx[n++] = q + 2;
            idx[n++] = q; idx[n++] = q + 2; idx[n++] = q + 3;
        }
        const float perMetre = 1f / Ground.TextureMetres;
        return new Mesh(name, pos.ToArray(), pos.Select(_ => Vector3.UnitY).ToArray(),
            pos.Select(p => new Vector2(p.X, p.Z) * perMetre).ToArray(), idx, pos.Select(_ => colour).ToArray());
    }
}

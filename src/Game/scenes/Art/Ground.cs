using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game.Art;

/// <summary>
/// A height grid over a rectangle of the world: rows run along +Z, columns along +X, from the local
/// origin (0, 0) to (width, depth). It makes the ground mesh and answers the ground height anywhere
/// on it, exactly as the mesh's triangles have it, so props and spawn points sit on the surface.
/// </summary>
public sealed class Terrain
{
    public Terrain(float width, float depth, float[,] heights)
    {
        if (width <= 0 || depth <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Terrain needs a positive width and depth.");
        if (heights.GetLength(0) < 2 || heights.GetLength(1) < 2) throw new ArgumentException("Terrain needs a height grid of at least 2 x 2 points.", nameof(heights));
        Width = width;
        Depth = depth;
        Heights = heights;
    }

    public float Width { get; }
    public float Depth { get; }
    /// <summary>Heights in metres, [row along z, column along x].</summary>
    public float[,] Heights { get; }
    public int Rows => Heights.GetLength(0);
    public int Columns => Heights.GetLength(1);
    public float CellX => Width / (Columns - 1);
    public float CellZ => Depth / (Rows - 1);

    /// <summary>Ground height at local (x, z); outside the grid the nearest edge's height.</summary>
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

    /// <summary>The ground mesh of this grid: see <see cref="Ground.Mesh"/>.</summary>
    public Mesh BuildMesh(Rgba tint, int seed = 0, string name = "Ground") => Ground.Mesh(Width, Depth, Heights, tint, seed, name);
}

/// <summary>Ground meshes.</summary>
public static class Ground
{
    /// <summary>Metres of ground per repeat of the ground detail texture.</summary>
    public const float TextureMetres = 12f;

    /// <summary>
    /// A flat-shaded terrain over local x 0..<paramref name="width"/>, z 0..<paramref name="depth"/> with
    /// the heights of a [row along z, column along x] grid. Each facet takes <paramref name="tint"/> with a
    /// gentle seeded variation, a little lighter on rises and earthier on slopes, so the ground reads as
    /// sunlit fields rather than a flat sheet. Uvs repeat the detail texture every <see cref="TextureMetres"/>.
    /// </summary>
    public static Mesh Mesh(float width, float depth, float[,] heights, Rgba tint, int seed = 0, string name = "Ground")
    {
        int rows = heights.GetLength(0), cols = heights.GetLength(1);
        if (rows < 2 || cols < 2) throw new ArgumentException("A ground mesh needs a height grid of at least 2 x 2 points.", nameof(heights));
        if (width <= 0 || depth <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A ground mesh needs a positive width and depth.");
        float cx = width / (cols - 1), cz = depth / (rows - 1);
        float min = float.MaxValue, max = float.MinValue;
        foreach (var h in heights) { min = MathF.Min(min, h); max = MathF.Max(max, h); }
        float span = MathF.Max(max - min, 1e-3f);
        var earth = Rgba.Lerp(tint, Palette.Dirt, 0.55f);

        int quads = (rows - 1) * (cols - 1);
        var pos = new Vector3[quads * 6];
        var nor = new Vector3[quads * 6];
        var uv = new Vector2[quads * 6];
        var col = new Rgba[quads * 6];
        var idx = new int[quads * 6];
        int k = 0;
        for (int r = 0; r < rows - 1; r++)
            for (int c = 0; c < cols - 1; c++)
            {
                var p00 = new Vector3(c * cx, heights[r, c], r * cz);
                var p10 = new Vector3((c + 1) * cx, heights[r, c + 1], r * cz);
                var p01 = new Vector3(c * cx, heights[r + 1, c], (r + 1) * cz);
                var p11 = new Vector3((c + 1) * cx, heights[r + 1, c + 1], (r + 1) * cz);
                // clockwise from above: (b - a) x (c - a) points up
                Emit(p00, p01, p11, 0);
                Emit(p00, p11, p10, 1);

                void Emit(Vector3 a, Vector3 b, Vector3 d, int half)
                {
                    var n = Vector3.Normalize(Vector3.Cross(b - a, d - a));
                    var centre = (a + b + d) / 3;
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

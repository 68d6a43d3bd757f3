namespace Ferrowind.Desktop.Render;

/// <summary>
/// The sky's cloud sheet: two octaves of value noise over the sheet the view ray meets, baked once into a
/// grey texture. Lattice hashes are taken once per lattice point, so the bake is a few milliseconds.
/// </summary>
public static class SkyClouds
{
    /// <summary>Texels per unit of the sheet: the finer octave's cells span about ten texels, so bilinear reads stay smooth.</summary>
    public const int TexelsPerUnit = 24;

    /// <summary>The texture's side in texels.</summary>
    public static int Size => (int)(Shaders.CloudExtent * TexelsPerUnit);

    private static float Hash(float x, float y)
    {
        float v = MathF.Sin(x * 127.1f + y * 311.7f) * 43758.5453f;
        return v - MathF.Floor(v);
    }

    /// <summary>Value noise with a smooth step between lattice points, from a table of the lattice's hashes.</summary>
    private static float Noise(float x, float y, float[,] lattice, int origin)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int ix = (int)fx + origin, iy = (int)fy + origin;
        float tx = x - fx, ty = y - fy;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float a = lattice[ix, iy], b = lattice[ix + 1, iy], c = lattice[ix, iy + 1], d = lattice[ix + 1, iy + 1];
        float top = a + (b - a) * tx, bottom = c + (d - c) * tx;
        return top + (bottom - top) * ty;
    }

    /// <summary>The sheet's value (0..1, before the clouds' sharpening) texel by texel, row by row from the sheet's -z edge.</summary>
    public static byte[] Bake()
    {
        int size = Size;
        float half = Shaders.CloudExtent / 2;
        // Both octaves' lattice points in one table: the coarse one spans ±14, the fine one (x2.3, +7) -25..39.
        const int origin = 32;
        var lattice = new float[80, 80];
        for (int i = 0; i < 80; i++)
            for (int j = 0; j < 80; j++)
                lattice[i, j] = Hash(i - origin, j - origin);
        var pixels = new byte[size * size];
        for (int row = 0; row < size; row++)
        {
            float v = (row + 0.5f) / size * Shaders.CloudExtent - half;
            for (int col = 0; col < size; col++)
            {
                float u = (col + 0.5f) / size * Shaders.CloudExtent - half;
                float c = Noise(u, v, lattice, origin) * 0.6f + Noise(u * 2.3f + 7, v * 2.3f + 7, lattice, origin) * 0.4f;
                pixels[row * size + col] = (byte)Math.Clamp((int)MathF.Round(c * 255), 0, 255);
            }
        }
        return pixels;
    }
}

/*
 * Recomputes the sky's noise in floating point and compares it with the baked cloud sheet. Hash
 * gives each lattice point a repeatable value, Noise blends the four around a point, and the test
 * sums two octaves at chosen texels and allows a byte's rounding.
 */
using Ferrowind.Desktop.Render;

namespace Ferrowind.Tests.Desktop;

public class SkyCloudsTests
{
    // The sky's noise as the sky program evaluated it per pixel before the sheet was baked.
    private static float Hash(float x, float y)
    {
        float v = MathF.Sin(x * 127.1f + y * 311.7f) * 43758.5453f;
        // Subtracting the floor keeps negative products in 0..1 too: -2.3 gives 0.7.
        return v - MathF.Floor(v);
    }

    private static float Noise(float x, float y)
    {
        float ix = MathF.Floor(x), iy = MathF.Floor(y), fx = x - ix, fy = y - iy;
        // Smoothstep weights have no slope at 0 and 1, so cells join without creases; 0.25 becomes
        // about 0.156.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float top = Hash(ix, iy) + (Hash(ix + 1, iy) - Hash(ix, iy)) * fx;
        float bottom = Hash(ix, iy + 1) + (Hash(ix + 1, iy + 1) - Hash(ix, iy + 1)) * fx;
        return top + (bottom - top) * fy;
    }

    [Fact]
    public void The_baked_sheet_holds_the_two_octaves_of_noise_at_every_texel_from_edge_to_edge()
    {
        var pixels = SkyClouds.Bake();
        int size = SkyClouds.Size;
        Assert.Equal(size * size, pixels.Length);
        float half = Shaders.CloudExtent / 2;
        // The outermost rows and columns would show a half-texel shift that the middle might hide.
        var rows = new[] { 0, 1, size / 3, size / 2, size - 2, size - 1 };
        foreach (var row in rows)
            foreach (var col in rows)
            {
                float u = (col + 0.5f) / size * Shaders.CloudExtent - half, v = (row + 0.5f) / size * Shaders.CloudExtent - half;
                // The weights add up to 1, so the sum stays within what a byte can hold.
                float expected = Noise(u, v) * 0.6f + Noise(u * 2.3f + 7, v * 2.3f + 7) * 0.4f;
                Assert.True(Math.Abs(pixels[row * size + col] / 255f - expected) <= 1 / 255f,
                    $"texel ({col}, {row}): {pixels[row * size + col] / 255f:0.000}, the noise gives {expected:0.000}");
            }
        // The sheet reaches past where the view ray meets it at the horizon (1.6 / 0.12).
        Assert.True(half >= 1.6f / 0.12f);
    }
}

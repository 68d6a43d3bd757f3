using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game.Art;

namespace Ferrowind.Game;

/// <summary>
/// The art every battlefield shares, whichever stage builds it: meshes made on the spot through
/// <see cref="MeshBuilder"/>, plain materials, pictures with block capitals, and the repeatable hash
/// that scatters scenery. All of it is cached, so every instantiation of a template shares one upload.
/// </summary>
internal static class BattlefieldArt
{
    internal static T Cached<T>(string key, Func<T> make) where T : class => ArtCache.Get(key, make);

    // ------------------------------------------------------------------ meshes

    /// <summary>A repeatable hash in -1..1.</summary>
    internal static float Hash(int seed, int i)
    {
        uint h = (uint)(seed * 374761393 + i * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }

    /// <summary>A mesh built once under <paramref name="key"/>; its boxes repeat the texture every two metres.</summary>
    internal static Mesh Mesh(string key, Action<MeshBuilder> build) => Cached("mesh:" + key, () =>
    {
        var b = new MeshBuilder { UvScale = 0.5f };
        build(b);
        return b.Build(key);
    });

    /// <summary>A plain material, white unless tinted, so vertex colours show as they are.</summary>
    internal static Material Painted(string name) => Cached("mat:" + name, () => new Material(name, Rgba.White));

    // ------------------------------------------------------------------ pictures

    internal static Sprite Picture(string name, int w, int h, Action<PixelCanvas> paint, bool repeat = false) =>
        Cached("sprite:" + name, () => new Sprite(name, w, h, paint) { Repeat = repeat });

    /// <summary>A filled rounded rectangle, for buttons and panels.</summary>
    internal static void RoundRect(PixelCanvas c, int x0, int y0, int x1, int y1, int radius, Rgba fill)
    {
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float dx = Math.Max(Math.Max(x0 + radius - x - 0.5f, x - (x1 - radius) + 0.5f), 0);
                float dy = Math.Max(Math.Max(y0 + radius - y - 0.5f, y - (y1 - radius) + 0.5f), 0);
                float d = MathF.Sqrt(dx * dx + dy * dy) - radius;
                float cover = MathEx.Clamp01(0.5f - d);
                if (cover > 0) c.Blend(x, y, fill, cover);
            }
    }

    /// <summary>Another picture blended in, scaled to a square of <paramref name="size"/> pixels at (x0, y0).</summary>
    internal static void PaintPicture(PixelCanvas c, Sprite picture, int x0, int y0, int size)
    {
        var src = picture.Pixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int sx = x * picture.Width / size, sy = y * picture.Height / size;
                int i = (sy * picture.Width + sx) * 4;
                var colour = new Rgba(src[i] / 255f, src[i + 1] / 255f, src[i + 2] / 255f, src[i + 3] / 255f);
                c.Blend(x0 + x, y0 + y, colour);
            }
    }

    private static readonly Dictionary<char, string[]> glyphs = new()
    {
        ['A'] = new[] { "01110", "10001", "10001", "11111", "10001", "10001", "10001" },
        ['C'] = new[] { "01111", "10000", "10000", "10000", "10000", "10000", "01111" },
        ['D'] = new[] { "11110", "10001", "10001", "10001", "10001", "10001", "11110" },
        ['E'] = new[] { "11111", "10000", "10000", "11110", "10000", "10000", "11111" },
        ['F'] = new[] { "11111", "10000", "10000", "11110", "10000", "10000", "10000" },
        ['I'] = new[] { "11111", "00100", "00100", "00100", "00100", "00100", "11111" },
        ['L'] = new[] { "10000", "10000", "10000", "10000", "10000", "10000", "11111" },
        ['M'] = new[] { "10001", "11011", "10101", "10101", "10001", "10001", "10001" },
        ['N'] = new[] { "10001", "11001", "10101", "10011", "10001", "10001", "10001" },
        ['O'] = new[] { "01110", "10001", "10001", "10001", "10001", "10001", "01110" },
        ['P'] = new[] { "11110", "10001", "10001", "11110", "10000", "10000", "10000" },
        ['S'] = new[] { "01111", "10000", "10000", "01110", "00001", "00001", "11110" },
        ['T'] = new[] { "11111", "00100", "00100", "00100", "00100", "00100", "00100" },
        [' '] = new[] { "00000", "00000", "00000", "00000", "00000", "00000", "00000" },
    };

    /// <summary>Block capitals painted into a picture, centred on (cx, cy), each font pixel <paramref name="scale"/> wide.</summary>
    internal static void PaintWords(PixelCanvas c, string text, int cx, int cy, int scale, Rgba color)
    {
        int advance = 6 * scale;
        int x = cx - (text.Length * advance - scale) / 2;
        int y0 = cy - 7 * scale / 2;
        foreach (var ch in text)
        {
            if (glyphs.TryGetValue(ch, out var rows))
                for (int r = 0; r < 7; r++)
                    for (int col = 0; col < 5; col++)
                        if (rows[r][col] == '1')
                            for (int py = 0; py < scale; py++)
                                for (int px = 0; px < scale; px++)
                                    c.Blend(x + col * scale + px, y0 + r * scale + py, color);
            x += advance;
        }
    }
}

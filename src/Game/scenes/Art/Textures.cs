using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game.Art;

/// <summary>The four kinds of supply a crate can carry.</summary>
public enum SupplyKind { Missile, BaseRepair, TankHealth, Shield }

/// <summary>
/// Surface textures. Most are near-white detail (grain, camouflage tone, seams) that the renderer
/// multiplies with the vertex colours, so one texture serves every side and every tint. Textures that
/// repeat are seamless at their edges.
/// </summary>
public static class Textures
{
    /// <summary>
    /// Track links, four to a repeat, running along v. Columns left of u 0.8 are the tread; the
    /// columns right of it are plain light grey for the side plates and wheels, which must not scroll.
    /// </summary>
    public static Sprite TrackTread { get; } = new("TrackTread", 64, 128, PaintTread) { Repeat = true };

    /// <summary>Tone-on-tone camouflage: white, light and mid grey blotches that the paint colour tints.</summary>
    public static Sprite Camo { get; } = new("Camo", 256, 256, PaintCamo) { Repeat = true };

    /// <summary>Brushed metal, near white.</summary>
    public static Sprite Metal { get; } = new("Metal", 128, 128, PaintMetal) { Repeat = true };

    /// <summary>Cast concrete in form-work panels with a few hairline cracks.</summary>
    public static Sprite Concrete { get; } = new("Concrete", 256, 256, PaintConcrete) { Repeat = true };

    /// <summary>Plain painted or plastered walls: soft mottling only.</summary>
    public static Sprite Plaster { get; } = new("Plaster", 128, 128, c => PaintMottle(c, 0.9f, 0.1f, 33)) { Repeat = true };

    /// <summary>Ground detail for grassland: speckles and blades; the terrain's vertex colours give the hue.</summary>
    public static Sprite Grass { get; } = new("Grass", 256, 256, PaintGrass) { Repeat = true };

    /// <summary>Ground detail for sand and dirt: wind ripples and grain.</summary>
    public static Sprite Sand { get; } = new("Sand", 256, 256, PaintSand) { Repeat = true };

    /// <summary>Ground detail for snow and ice: drifts and sparkle.</summary>
    public static Sprite Snow { get; } = new("Snow", 256, 256, PaintSnow) { Repeat = true };

    /// <summary>Vertical planks with grain.</summary>
    public static Sprite Wood { get; } = new("Wood", 128, 128, PaintWood) { Repeat = true };

    /// <summary>Canvas weave for sandbags, tents and tarpaulins.</summary>
    public static Sprite Cloth { get; } = new("Cloth", 64, 64, PaintCloth) { Repeat = true };

    /// <summary>Leaves and needles: a dappled near-white that breaks up flat crowns.</summary>
    public static Sprite Foliage { get; } = new("Foliage", 128, 128, PaintFoliage) { Repeat = true };

    /// <summary>The face of a supply crate: its colour, a riveted frame and its emblem in a white disc.</summary>
    public static Sprite CrateFace(SupplyKind kind) =>
        ArtCache.Get($"crate-face:{kind}", () => new Sprite($"Crate{kind}", 128, 128, c => PaintCrate(c, kind)));

    public static Rgba SupplyColor(SupplyKind kind) => kind switch
    {
        SupplyKind.Missile => Palette.SupplyMissile,
        SupplyKind.BaseRepair => Palette.SupplyBaseRepair,
        SupplyKind.TankHealth => Palette.SupplyHealth,
        _ => Palette.SupplyShield,
    };

    public static IReadOnlyList<Sprite> All => [TrackTread, Camo, Metal, Concrete, Plaster, Grass, Sand, Snow, Wood, Cloth, Foliage,
        CrateFace(SupplyKind.Missile), CrateFace(SupplyKind.BaseRepair), CrateFace(SupplyKind.TankHealth), CrateFace(SupplyKind.Shield)];

    // ----- painters -----------------------------------------------------------------------------

    private static Rgba Grey(float v, float a = 1) => new(v, v, v, a);

    /// <summary>Paints every pixel of <paramref name="c"/> the colour <paramref name="at"/> gives for it, row by row.</summary>
    private static void EachPixel(PixelCanvas c, Func<int, int, Rgba> at)
    {
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
                c.Set(x, y, at(x, y));
    }

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    private static void PaintTread(PixelCanvas c)
    {
        int bandCols = (int)(c.Width * TankMeshes.TreadBandU);
        for (int y = 0; y < c.Height; y++)
        {
            int ly = y % 32; // one link
            for (int x = 0; x < c.Width; x++)
            {
                if (x >= bandCols)
                {
                    c.Set(x, y, Grey(0.94f));
                    continue;
                }
                float grain = (Noise.Hash(x, y, 7) - 0.5f) * 0.05f;
                float v;
                if (ly < 2 || ly >= 30) v = 0.12f; // gap between links
                else
                {
                    v = 0.36f;
                    // raised grouser bar across the link, lit on its leading edge
                    if (ly >= 9 && ly <= 19) v = ly == 9 ? 0.66f : ly == 19 ? 0.22f : 0.52f;
                    // end connectors and the centre guide
                    bool edge = x < 5 || x >= bandCols - 5;
                    bool guide = Math.Abs(x - bandCols / 2) <= 3 && ly >= 5 && ly <= 26;
                    if (edge) v = ly is 2 or 29 ? 0.2f : 0.44f;
                    if (guide) v = 0.6f;
                    if (edge && (ly == 15 || ly == 16)) v = 0.7f; // pin heads
                }
                v += grain;
                c.Set(x, y, new Rgba(v, v * 0.98f, v * 0.95f));
            }
        }
    }

    private static void PaintCamo(PixelCanvas c)
    {
        int n = c.Width;
        EachPixel(c, (x, y) =>
        {
            float a = Noise.Tileable(x, y, n, 4, 3, 11);
            float b = Noise.Tileable(x, y, n, 5, 3, 23);
            float v = 1f;
            v -= 0.13f * Smooth(0.54f, 0.57f, a);
            v -= 0.12f * Smooth(0.58f, 0.61f, b) * (1 - Smooth(0.54f, 0.57f, a) * 0.6f);
            v += (Noise.Tileable(x, y, n, 32, 2, 5) - 0.5f) * 0.05f;
            return Grey(Math.Clamp(v, 0, 1));
        });
    }

    private static void PaintMetal(PixelCanvas c)
    {
        int n = c.Width;
        EachPixel(c, (x, y) =>
        {
            // streaks: noise stretched along x
            float streak = Noise.Value(x * 4f / n, y * 64f / n, 4, 64, 3);
            float s = Noise.Tileable(x, y, n, 2, 2, 9);
            float v = 0.86f + (streak - 0.5f) * 0.06f + (s - 0.5f) * 0.08f;
            return Grey(v);
        });
        var p = new Painter(c);
        var rng = new GameRandom(41);
        for (int i = 0; i < 10; i++)
        {
            var a = new Vector2(rng.Range(8f, n - 8f), rng.Range(8f, n - 8f));
            var d = new Vector2(rng.Range(-14f, 14f), rng.Range(-5f, 5f));
            p.Line(a, a + d, 1f, Grey(0.7f, 0.35f));
        }
    }

    private static void PaintConcrete(PixelCanvas c)
    {
        int n = c.Width;
        EachPixel(c, (x, y) =>
        {
            float m = Noise.Tileable(x, y, n, 4, 4, 17);
            float speck = Noise.Hash(x, y, 19);
            float v = 0.84f + (m - 0.5f) * 0.16f;
            if (speck > 0.985f) v -= 0.12f;
            else if (speck < 0.01f) v += 0.06f;
            // form-work seams every half texture, with tie holes
            int sx = x % (n / 2), sy = y % (n / 4);
            if (sx == 0 || sy == 0) v -= 0.1f;
            if ((sx == 16 || sx == n / 2 - 16) && (sy == n / 8)) v -= 0.25f;
            return Grey(v);
        });
        var p = new Painter(c);
        var rng = new GameRandom(77);
        for (int i = 0; i < 4; i++)
        {
            var pts = new List<Vector2> { new(rng.Range(30f, n - 30f), rng.Range(30f, n - 30f)) };
            for (int k = 0; k < 5; k++) pts.Add(pts[^1] + new Vector2(rng.Range(-9f, 9f), rng.Range(4f, 10f)));
            p.Fill(Shape.Polyline(pts, 0.9f), Grey(0.55f, 0.5f));
        }
    }

    private static void PaintMottle(PixelCanvas c, float baseValue, float amount, int seed)
    {
        int n = c.Width;
        EachPixel(c, (x, y) =>
        {
            float m = Noise.Tileable(x, y, n, 3, 4, seed);
            float g = (Noise.Hash(x, y, seed + 1) - 0.5f) * 0.03f;
            return Grey(baseValue + (m - 0.5f) * amount + g);
        });
    }

    private static void PaintGrass(PixelCanvas c)
    {
        int n = c.Width;
        EachPixel(c, (x, y) =>
        {
            float m = Noise.Tileable(x, y, n, 3, 4, 29);
            float f = Noise.Tileable(x, y, n, 16, 2, 31);
            float v = 0.88f + (m - 0.5f) * 0.14f + (f - 0.5f) * 0.08f;
            // warmer where it is lighter: dry patches among the green
            return new Rgba(v * (0.98f + m * 0.06f), v, v * (0.93f + (1 - m) * 0.05f));
        });
        var p = new Painter(c);
        var rng = new GameRandom(53);
        for (int i = 0; i < 900; i++)
        {
            var a = new Vector2(rng.Range(0f, n), rng.Range(0f, n));
            var d = new Vector2(rng.Range(-1.5f, 1.5f), rng.Range(-4f, -2f));
            bool light = rng.Value > 0.55f;
            p.Line(a, a + d, 0.9f, light ? new Rgba(1f, 1f, 0.92f, 0.35f) : new Rgba(0.55f, 0.62f, 0.5f, 0.3f));
        }
        for (int i = 0; i < 40; i++)
        {
            var a = new Vector2(rng.Range(4f, n - 4f), rng.Range(4f, n - 4f));
            p.Circle(a.X, a.Y, 1.1f, rng.Value > 0.5f ? new Rgba(1f, 0.98f, 0.8f, 0.8f) : new Rgba(1f, 0.85f, 0.9f, 0.7f));
        }
        SeamlessX(c, 6);
        SeamlessY(c, 6);
    }

    private static void PaintSand(PixelCanvas c)
    {
        int n = c.Width;
        EachPixel(c, (x, y) =>
        {
            float warp = Noise.Tileable(x, y, n, 3, 2, 61) * 3f;
            float ripple = MathF.Sin((y * 10f / n + x * 2f / n + warp) * MathF.Tau);
            float m = Noise.Tileable(x, y, n, 4, 3, 67);
            float g = (Noise.Hash(x, y, 71) - 0.5f) * 0.06f;
            float v = 0.9f + ripple * 0.035f + (m - 0.5f) * 0.1f + g;
            return new Rgba(v, v * 0.98f, v * 0.95f);
        });
    }

    private static void PaintSnow(PixelCanvas c)
    {
        int n = c.Width;
        EachPixel(c, (x, y) =>
        {
            float m = Noise.Tileable(x, y, n, 3, 4, 83);
            float drift = Noise.Tileable(x, y, n, 6, 2, 89);
            float v = 0.92f + (m - 0.5f) * 0.1f - Smooth(0.55f, 0.7f, drift) * 0.05f;
            float sparkle = Noise.Hash(x, y, 97) > 0.993f ? 0.08f : 0f;
            return new Rgba(Math.Min(1, v * 0.97f + sparkle), Math.Min(1, v * 0.99f + sparkle), Math.Min(1, v + 0.03f + sparkle));
        });
    }

    private static void PaintWood(PixelCanvas c)
    {
        int n = c.Width;
        int planks = 4;
        int w = n / planks;
        EachPixel(c, (x, y) =>
        {
            int plank = x / w;
            float grain = Noise.Value((x % w) * 0.35f + plank * 13, y * 0.04f, 0, 101 + plank);
            float ring = MathF.Sin((grain * 6 + x * 0.2f) * MathF.PI) * 0.5f + 0.5f;
            float v = 0.86f + (Noise.Hash(plank, 0, 103) - 0.5f) * 0.12f + ring * 0.06f;
            if (x % w == 0) v = 0.5f;
            else if (x % w == 1) v -= 0.12f;
            return new Rgba(v, v * 0.96f, v * 0.9f);
        });
        // nail heads top and bottom of each plank
        var p = new Painter(c);
        for (int k = 0; k < planks; k++)
            foreach (int yy in new[] { 10, n - 10 })
                p.Circle(k * w + w / 2f, yy, 1.6f, Grey(0.4f));
        SeamlessY(c, 4);
    }

    private static void PaintCloth(PixelCanvas c)
    {
        EachPixel(c, (x, y) =>
        {
            float weave = ((x + (y / 2 % 2)) % 2 == 0 ? 0.03f : -0.03f) + ((y + (x / 2 % 2)) % 2 == 0 ? 0.02f : -0.02f);
            float m = Noise.Tileable(x, y, c.Width, 3, 2, 107);
            return Grey(0.9f + weave + (m - 0.5f) * 0.1f);
        });
    }

    private static void PaintFoliage(PixelCanvas c)
    {
        int n = c.Width;
        EachPixel(c, (x, y) =>
        {
            float m = Noise.Tileable(x, y, n, 8, 3, 113);
            float v = 0.82f + Smooth(0.35f, 0.75f, m) * 0.18f;
            return new Rgba(v * 0.98f, v, v * 0.92f);
        });
    }

    private static void PaintCrate(PixelCanvas c, SupplyKind kind)
    {
        var p = Painter.ForUnitSquare(c);
        var col = SupplyColor(kind);
        var frame = Palette.Shade(col, 0.62f);
        c.Fill(frame);
        // panel with a soft top light
        p.Fill(Shape.Rect(0.09f, 0.09f, 0.82f, 0.82f), Brushes.Vertical(0.09f, 0.91f, Palette.Shade(col, 1.12f), Palette.Shade(col, 0.9f)));
        // diagonal braces as on a wooden supply box, under the emblem
        p.Fill(Shape.Line(new(0.12f, 0.12f), new(0.88f, 0.88f), 0.07f) | Shape.Line(new(0.88f, 0.12f), new(0.12f, 0.88f), 0.07f), Palette.Shade(col, 0.8f));
        // frame edge highlight and rivets
        p.Stroke(Shape.Rect(0.09f, 0.09f, 0.82f, 0.82f), 0.015f, Palette.Shade(col, 0.45f));
        p.Stroke(Shape.Rect(0.015f, 0.015f, 0.97f, 0.97f), 0.02f, Palette.Shade(col, 1.25f).WithAlpha(0.6f));
        foreach (var (x, y) in new[] { (0.045f, 0.045f), (0.955f, 0.045f), (0.045f, 0.955f), (0.955f, 0.955f), (0.5f, 0.045f), (0.5f, 0.955f), (0.045f, 0.5f), (0.955f, 0.5f) })
            p.Circle(x, y, 0.022f, Palette.Shade(col, 1.3f));
        // the emblem in a white disc
        p.Shadow(Shape.Circle(0.5f, 0.5f, 0.29f), new Vector2(0.012f, 0.02f), 4, Palette.Ink.WithAlpha(0.45f));
        p.Circle(0.5f, 0.5f, 0.29f, Rgba.White);
        p.Ring(0.5f, 0.5f, 0.29f, 0.02f, Palette.Shade(col, 0.7f));
        var emblem = Emblems.For(kind, new Vector2(0.5f, 0.5f), 0.2f);
        p.Fill(emblem, col);
    }

    /// <summary>Blends the last columns toward the first so a texture wraps sideways without a seam.</summary>
    private static void SeamlessX(PixelCanvas c, int band)
    {
        for (int y = 0; y < c.Height; y++)
            for (int i = 0; i < band; i++)
            {
                float t = (i + 1f) / (band + 1f);
                int x = c.Width - band + i;
                c.Set(x, y, Rgba.Lerp(c.Get(x, y), c.Get(0, y), t));
            }
    }

    private static void SeamlessY(PixelCanvas c, int band)
    {
        for (int x = 0; x < c.Width; x++)
            for (int i = 0; i < band; i++)
            {
                float t = (i + 1f) / (band + 1f);
                int y = c.Height - band + i;
                c.Set(x, y, Rgba.Lerp(c.Get(x, y), c.Get(x, 0), t));
            }
    }
}

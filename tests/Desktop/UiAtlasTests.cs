using Ferrowind.Desktop.Ui;
using Raylib_cs;

namespace Ferrowind.Tests.Desktop;

public unsafe class UiAtlasTests
{
    /// <summary>
    /// Every glyph of the shared sizes sits in the shared atlas with the texels its size's own atlas held, the ring of
    /// blank texels round it included, and no glyph's box and ring overlaps another's or the shapes' white block.
    /// </summary>
    [Fact]
    public void Shared_atlas_holds_each_glyph_as_its_own_atlas_did_apart_from_the_others()
    {
        var prepared = Fonts.Prepare();
        try { CheckShared(prepared); }
        finally { prepared.Free(); }
    }

    private static void CheckShared(Fonts.Prepared prepared)
    {
        if (prepared.RegularFile == null) return; // no TTF font on this machine: the built-in font is used and nothing is shared
        Assert.True(prepared.Shared != null, "the shared sizes should fit the shared atlas");
        const int n = UiAtlas.Size;
        var taken = new bool[n * n];
        for (int y = 0; y < UiAtlas.WhiteBlock; y++)
            for (int x = 0; x < UiAtlas.WhiteBlock; x++)
            {
                taken[y * n + x] = true;
                Assert.Equal(255, prepared.Shared[(y * n + x) * 4 + 3]);
            }
        int glyphs = 0;
        foreach (var face in prepared.BoldIsRegular ? new[] { prepared.Regular } : new[] { prepared.Regular, prepared.Bold })
            foreach (var b in face)
            {
                if (!b.Shared) continue;
                Rectangle* own = null;
                var atlas = Raylib.GenImageFontAtlas(b.Glyphs, &own, b.Count, b.Size, 4, 0);
                try
                {
                    for (int i = 0; i < b.Count; i++)
                    {
                        var at = b.Recs[i];
                        Assert.Equal(own[i].Width, at.Width);
                        Assert.Equal(own[i].Height, at.Height);
                        for (int dy = -1; dy <= at.Height; dy++)
                            for (int dx = -1; dx <= at.Width; dx++)
                            {
                                int x = (int)at.X + dx, y = (int)at.Y + dy;
                                Assert.InRange(x, 0, n - 1);
                                Assert.InRange(y, 0, n - 1);
                                Assert.False(taken[y * n + x], $"size {b.Size} glyph {i} overlaps another at {x},{y}");
                                taken[y * n + x] = true;
                                byte* t = (byte*)atlas.Data + (((int)own[i].Y + dy) * atlas.Width + (int)own[i].X + dx) * 2;
                                byte* s = prepared.Shared + ((long)y * n + x) * 4;
                                Assert.True(s[3] == t[1] && s[0] == t[0], $"size {b.Size} glyph {i} texel {dx},{dy}: {s[0]}/{s[3]} against {t[0]}/{t[1]}");
                            }
                        glyphs++;
                    }
                }
                finally
                {
                    Raylib.UnloadImage(atlas);
                    Raylib.MemFree(own);
                }
            }
        Assert.True(glyphs > 1000, $"only {glyphs} glyphs shared");
        Assert.InRange(prepared.SharedFreeRow, 1, n - UiAtlas.LargestSprite);
    }

    [Fact]
    public void A_sprite_border_repeats_its_edge_texels_as_clamping_would()
    {
        // 2 x 2 texels: red, green / blue, white.
        byte[] px = { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128 };
        var b = UiAtlas.Bordered(px, 2, 2);
        byte[] At(int x, int y) => b.AsSpan((y * 4 + x) * 4, 4).ToArray();
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, At(0, 0));        // the corner takes the corner texel
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, At(1, 1));        // the sprite itself, one texel in
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, At(3, 0));
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, At(1, 3));
        Assert.Equal(new byte[] { 255, 255, 255, 128 }, At(3, 3));
        Assert.Equal(new byte[] { 255, 255, 255, 128 }, At(2, 2));
    }

    [Theory]
    [InlineData(64, 40, 40)]
    [InlineData(256, 130, 9)]
    [InlineData(128, 100, 20)]
    public void Sprite_shelves_place_boxes_apart_inside_the_free_rows_and_refuse_once_full(int size, int firstRow, int box)
    {
        var shelves = new SpriteShelves(size, firstRow);
        var taken = new bool[size * size];
        int placed = 0;
        var rng = new Random(box);
        while (placed < 10_000)
        {
            int w = 1 + rng.Next(box), h = 1 + rng.Next(box);
            if (!shelves.TryPlace(w, h, out int x, out int y)) break;
            Assert.True(y >= firstRow && x >= 0 && x + w <= size && y + h <= size, $"{w}x{h} at {x},{y} outside the free rows");
            for (int yy = y; yy < y + h; yy++)
                for (int xx = x; xx < x + w; xx++)
                {
                    Assert.False(taken[yy * size + xx], $"{w}x{h} at {x},{y} overlaps");
                    taken[yy * size + xx] = true;
                }
            placed++;
        }
        Assert.True(placed > 0 && placed < 10_000);
        Assert.False(shelves.TryPlace(size + 1, 1, out _, out _));
    }
}

public class ClipDrawTests
{
    public static TheoryData<float, float, float> Cuts => new()
    {
        // centre x, centre y, radius of a 36-sided circle against the box (10, 20) to (110, 70)
        { 60, 45, 10 },   // wholly inside: unchanged
        { 12, 45, 8 },    // across the left edge
        { 108, 68, 9 },   // across a corner
        { 200, 45, 5 },   // wholly outside: nothing left
    };

    /// <summary>The cut polygon lies in the box, keeps the winding, and covers what of the shape the box holds (by area, sampled).</summary>
    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_circle_cut_to_a_box_keeps_what_lies_inside_it(float cx, float cy, float radius)
    {
        var box = new Raylib_cs.Rectangle(10, 20, 100, 50);
        Span<System.Numerics.Vector2> ring = stackalloc System.Numerics.Vector2[36], cut = stackalloc System.Numerics.Vector2[64];
        ClipDraw.Circle(new(cx, cy), radius, ring);
        int n = ClipDraw.ToBox(ring, box, cut);
        double inside = 0, total = 0;
        for (float y = cy - radius; y <= cy + radius; y += 0.25f)
            for (float x = cx - radius; x <= cx + radius; x += 0.25f)
            {
                if (!InConvex(ring, x, y)) continue;
                total++;
                if (x >= box.X && x <= box.X + box.Width && y >= box.Y && y <= box.Y + box.Height) inside++;
            }
        // The share of the circle's sampled points inside the box, against the cut polygon's share of its area.
        Assert.InRange((n < 3 ? 0 : ClipDraw.Area(cut[..n]) / ClipDraw.Area(ring)) - inside / total, -0.02, 0.02);
        for (int i = 0; i < n; i++)
            Assert.True(cut[i].X >= box.X - 1e-3 && cut[i].X <= box.X + box.Width + 1e-3 && cut[i].Y >= box.Y - 1e-3 && cut[i].Y <= box.Y + box.Height + 1e-3);
        if (n >= 3) Assert.Equal(MathF.Sign(Signed(ring)), MathF.Sign(Signed(cut[..n])));
    }

    private static float Signed(ReadOnlySpan<System.Numerics.Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++) { var q = p[(i + 1) % p.Length]; a += p[i].X * q.Y - q.X * p[i].Y; }
        return a;
    }

    private static bool InConvex(ReadOnlySpan<System.Numerics.Vector2> p, float x, float y)
    {
        int sign = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i]; var b = p[(i + 1) % p.Length];
            float c = (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);
            int s = Math.Sign(c);
            if (s == 0) continue;
            if (sign == 0) sign = s; else if (s != sign) return false;
        }
        return true;
    }
}

public class SpriteOutlineTests
{
    private static byte[] Disc(int size, float radius, float cx, float cy)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                if (MathF.Pow(x + 0.5f - cx, 2) + MathF.Pow(y + 0.5f - cy, 2) <= radius * radius) px[(y * size + x) * 4 + 3] = 200;
        return px;
    }

    /// <summary>
    /// Every sample a texel that is not clear reaches (less than a texel from its centre either way) lies in the
    /// outline, and a round sprite's outline leaves its corners out.
    /// </summary>
    [Theory]
    [InlineData(64, 32f, 32f, 32f, 0.87f)]   // a disc filling its square, as the round buttons are
    [InlineData(64, 10f, 20f, 40f, 0.2f)]    // a small disc off the middle
    [InlineData(16, 30f, 8f, 8f, 1.0f)]      // the whole square: nothing to leave out
    public void The_outline_holds_every_sample_a_visible_texel_reaches(int size, float radius, float cx, float cy, float atMostShare)
    {
        var px = Disc(size, radius, cx, cy);
        var o = SpriteOutline.Measure(px, size, size);
        Assert.InRange(o.Share, 0.01f, atMostShare + 1e-3f);
        for (int j = 0; j < size; j++)
            for (int i = 0; i < size; i++)
            {
                if (px[(j * size + i) * 4 + 3] == 0) continue;
                for (float dy = -0.99f; dy <= 0.99f; dy += 0.33f)
                    for (float dx = -0.99f; dx <= 0.99f; dx += 0.33f)
                    {
                        var p = new System.Numerics.Vector2(Math.Clamp(i + 0.5f + dx, 0, size), Math.Clamp(j + 0.5f + dy, 0, size));
                        Assert.True(Inside(o.Corners, p), $"the sample {p} of texel {i},{j} is outside the outline");
                    }
            }
    }

    [Fact]
    public void A_clear_sprite_has_no_outline() => Assert.Empty(SpriteOutline.Measure(new byte[8 * 8 * 4], 8, 8).Corners);

    private static bool Inside(System.Numerics.Vector2[] poly, System.Numerics.Vector2 p)
    {
        for (int k = 0; k < poly.Length; k++)
        {
            var a = poly[k]; var b = poly[(k + 1) % poly.Length];
            float c = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            // The corners run clockwise in (x right, y down): inside is where c is at most zero, with a little slack for rounding.
            if (c > 1e-3f) return false;
        }
        return true;
    }
}

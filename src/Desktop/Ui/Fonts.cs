using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Ferrowind.Desktop.Ui;

/// <summary>
/// A real TTF font from the system (DejaVu or Liberation), baked at several pixel sizes so text stays
/// crisp at any window height; the window library's built-in font when none is found.
/// </summary>
public sealed unsafe class Fonts : IDisposable
{
    /// <summary>Padding around each glyph in a size's own atlas, as the window library's own loader leaves it.</summary>
    private const int GlyphPadding = 4;

    /// <summary>
    /// The blank texels drawn around each glyph. Bilinear filtering reads at most one texel past a glyph's box, so one
    /// ring of blank texels draws exactly what the atlas's four did, on a quarter to a half of the pixels.
    /// </summary>
    private const int DrawnPadding = 1;

    /// <summary>One size of one face rasterized on the CPU: its glyphs, their places and, for a size of its own, the atlas picture, waiting for the GL.</summary>
    internal readonly struct Baked(int size, GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas, bool shared)
    {
        public readonly int Size = size, Count = count;
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly Image Atlas = atlas;
        /// <summary>Its glyphs sit in the interface's shared atlas (<see cref="Prepared.Shared"/>), their places in <see cref="Recs"/>.</summary>
        public readonly bool Shared = shared;
    }

    /// <summary>
    /// The faces found and rasterized at every size, without the GL: any thread may do it (the window starts it on the
    /// pool while it opens), and <see cref="Fonts(Action{string}, Task{Prepared})"/> only uploads the atlases.
    /// </summary>
    public sealed class Prepared
    {
        internal string? RegularFile;
        internal Baked[] Regular = [], Bold = [];
        internal bool BoldIsRegular;
        /// <summary>The shared atlas's pixels (RGBA, <see cref="UiAtlas.Size"/> square) and the first row the glyphs left free; null when there is none.</summary>
        internal byte* Shared;
        internal int SharedFreeRow;

        /// <summary>Frees what was baked without uploading it (a caller that never made the fonts).</summary>
        internal void Free()
        {
            foreach (var face in BoldIsRegular ? new[] { Regular } : new[] { Regular, Bold })
                foreach (var b in face)
                {
                    if (b.Glyphs != null) Raylib.UnloadFontData(b.Glyphs, b.Count);
                    if (b.Recs != null) Raylib.MemFree(b.Recs);
                    if (!b.Shared && b.Atlas.Data != null) Raylib.UnloadImage(b.Atlas);
                }
            if (Shared != null) NativeMemory.Free(Shared);
            Shared = null;
        }
    }

    public static Prepared Prepare()
    {
        var (reg, bol) = FindFiles();
        var prepared = new Prepared { RegularFile = reg };
        if (reg == null) return prepared;
        var codepoints = Codepoints();
        prepared.Regular = Bake(reg, codepoints);
        prepared.BoldIsRegular = bol == null;
        prepared.Bold = bol != null ? Bake(bol, codepoints) : prepared.Regular;
        // A face that could not be read at some size falls back (see the constructor), and nothing is shared then.
        if (prepared.Regular.All(b => b.Glyphs != null) && prepared.Bold.All(b => b.Glyphs != null)) PackShared(prepared);
        else Unshare(prepared);
        return prepared;
    }

    private static Baked[] Bake(string path, int[] codepoints)
    {
        var data = File.ReadAllBytes(path);
        var baked = new Baked[Sizes.Length];
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            for (int i = 0; i < Sizes.Length; i++)
            {
                var glyphs = Raylib.LoadFontData(d, data.Length, Sizes[i], cps, codepoints.Length, FontType.Default);
                int count = glyphs == null ? 0 : codepoints.Length;
                Rectangle* recs = null;
                var atlas = glyphs == null ? default : Raylib.GenImageFontAtlas(glyphs, &recs, count, Sizes[i], GlyphPadding, 0);
                // Sizes up to the largest shared move into the shared atlas once every face is baked.
                baked[i] = new Baked(Sizes[i], glyphs, recs, count, atlas, shared: Sizes[i] <= LargestShared);
            }
        return baked;
    }

    /// <summary>
    /// Packs every glyph of the shared sizes into one atlas, in shelves by height, each with one blank texel round it,
    /// beside the white block the shapes sample (<see cref="UiAtlas.WhiteBlock"/>); the rows under them stay free for sprites.
    /// </summary>
    private static void PackShared(Prepared p)
    {
        var faces = p.BoldIsRegular ? new[] { p.Regular } : new[] { p.Regular, p.Bold };
        var items = new List<(Baked B, int I, int W, int H)>();
        foreach (var face in faces)
            foreach (var b in face)
                if (b.Shared)
                    for (int i = 0; i < b.Count; i++) items.Add((b, i, (int)b.Recs[i].Width, (int)b.Recs[i].Height));
        items.Sort((a, b) => b.H != a.H ? b.H.CompareTo(a.H) : b.W.CompareTo(a.W));
        const int n = UiAtlas.Size, pad = DrawnPadding;
        var pixels = (byte*)NativeMemory.AllocZeroed((nuint)n * n * 4);
        UiAtlas.PaintWhite(pixels);
        var places = new Dictionary<(nint, int), Rectangle>();
        int x = UiAtlas.WhiteBlock, y = 0, shelf = UiAtlas.WhiteBlock;
        foreach (var (b, i, w, h) in items)
        {
            int cw = w + 2 * pad, ch = h + 2 * pad;
            if (x + cw > n) { y += shelf; x = 0; shelf = 0; }
            if (y + ch > n) { NativeMemory.Free(pixels); Unshare(p); return; }
            // The glyph's box in its own atlas with the blank ring round it, texel for texel as the window library laid it out.
            var from = b.Recs[i];
            var src = (byte*)b.Atlas.Data;
            int sw = b.Atlas.Width;
            for (int row = 0; row < ch; row++)
            {
                int sy = (int)from.Y - pad + row;
                byte* dst = pixels + ((long)(y + row) * n + x) * 4;
                for (int col = 0; col < cw; col++, dst += 4)
                {
                    int sx = (int)from.X - pad + col;
                    if (sx < 0 || sy < 0 || sx >= sw || sy >= b.Atlas.Height) continue;
                    byte* t = src + ((long)sy * sw + sx) * 2;
                    dst[0] = dst[1] = dst[2] = t[0];
                    dst[3] = t[1];
                }
            }
            places[((nint)b.Recs, i)] = new Rectangle(x + pad, y + pad, w, h);
            x += cw;
            shelf = Math.Max(shelf, ch);
        }
        foreach (var ((recs, i), r) in places) ((Rectangle*)recs)[i] = r;
        foreach (var face in faces)
            foreach (var b in face)
                if (b.Shared) Raylib.UnloadImage(b.Atlas);
        p.Shared = pixels;
        p.SharedFreeRow = y + shelf;
    }

    /// <summary>The shared sizes did not fit: each keeps the atlas of its own it was baked with, as the larger sizes do.</summary>
    private static void Unshare(Prepared p)
    {
        foreach (var face in p.BoldIsRegular ? new[] { p.Regular } : new[] { p.Regular, p.Bold })
            for (int k = 0; k < face.Length; k++)
                face[k] = new Baked(face[k].Size, face[k].Glyphs, face[k].Recs, face[k].Count, face[k].Atlas, shared: false);
    }

    private static readonly int[] Sizes = { 14, 18, 24, 32, 44, 60, 84 };

    /// <summary>
    /// Sizes up to this one share the interface's atlas with the shapes and the small sprites, so the interface
    /// goes to the GL in a few draws; the largest (titles) keep an atlas of their own, which would take a quarter of it.
    /// </summary>
    private const int LargestShared = 60;

    private readonly Font[] regular;
    private readonly Font[] bold;
    private readonly bool loaded;

    /// <summary>The shared atlas, or null with the built-in font.</summary>
    public UiAtlas? Atlas { get; }

    public Fonts(Action<string> log) : this(log, Task.FromResult(Prepare())) { }

    /// <summary>Fonts from faces rasterized ahead (see <see cref="Prepare"/>): only their atlases go to the GL here.</summary>
    public Fonts(Action<string> log, Task<Prepared> preparing)
    {
        var prepared = preparing.GetAwaiter().GetResult();
        if (prepared.RegularFile == null || prepared.Regular.Any(b => b.Glyphs == null))
        {
            log(prepared.RegularFile == null ? "ui: no TTF font found under /usr/share/fonts; using the built-in font"
                                             : $"ui: the font '{prepared.RegularFile}' could not be read; using the built-in font");
            regular = bold = new[] { Raylib.GetFontDefault() };
            return;
        }
        if (prepared.Shared != null)
        {
            Atlas = new UiAtlas(prepared.Shared, prepared.SharedFreeRow);
            NativeMemory.Free(prepared.Shared);
            prepared.Shared = null;
        }
        regular = prepared.Regular.Select(Upload).ToArray();
        bold = prepared.BoldIsRegular || prepared.Bold.Any(b => b.Glyphs == null) ? regular : prepared.Bold.Select(Upload).ToArray();
        loaded = true;
        FontFile = prepared.RegularFile;
    }

    public string? FontFile { get; }

    private Font Upload(Baked b)
    {
        Texture2D texture;
        if (b.Shared) texture = Atlas!.Texture;
        else
        {
            texture = Raylib.LoadTextureFromImage(b.Atlas);
            Raylib.UnloadImage(b.Atlas);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }
        return new Font { BaseSize = b.Size, GlyphCount = b.Count, GlyphPadding = DrawnPadding, Texture = texture, Recs = b.Recs, Glyphs = b.Glyphs };
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange("•–—…×✓✗★▲▼◀▶←→↑↓°€".Select(ch => (int)ch));
        return list.Distinct().ToArray();
    }

    /// <summary>DejaVu Sans, else Liberation Sans, else any sans TTF under the system font folders.</summary>
    public static (string? Regular, string? Bold) FindFiles()
    {
        string[] roots = { "/usr/share/fonts", "/usr/local/share/fonts" };
        var files = new List<string>();
        foreach (var r in roots)
        {
            if (!Directory.Exists(r)) continue;
            try { files.AddRange(Directory.EnumerateFiles(r, "*.ttf", SearchOption.AllDirectories)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        string? Find(string name) => files.FirstOrDefault(f => string.Equals(Path.GetFileName(f), name, StringComparison.OrdinalIgnoreCase));
        var reg = Find("DejaVuSans.ttf") ?? Find("LiberationSans-Regular.ttf");
        var bol = Find("DejaVuSans-Bold.ttf") ?? Find("LiberationSans-Bold.ttf");
        reg ??= files.FirstOrDefault(f => Path.GetFileName(f).Contains("Sans", StringComparison.OrdinalIgnoreCase));
        return (reg, bol);
    }

    private Font Pick(float px, bool isBold)
    {
        var set = isBold ? bold : regular;
        if (set.Length == 1) return set[0];
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= px * 0.92f) return set[i];
        return set[^1];
    }

    private static float Spacing(float px) => MathF.Max(0, px * 0.02f);

    public Vector2 Measure(string text, float px, bool isBold = false) =>
        Raylib.MeasureTextEx(Pick(px, isBold), text, px, Spacing(px));

    /// <summary>Draws one line with its top-left at <paramref name="topLeft"/> (pixels).</summary>
    public void Draw(string text, Vector2 topLeft, float px, Color color, bool isBold = false, bool shadow = false)
    {
        if (text.Length == 0) return;
        var font = Pick(px, isBold);
        var pos = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        if (text.Contains('\n'))
        {
            // Several lines: the window library's own line spacing, as before.
            if (shadow) Raylib.DrawTextEx(font, text, pos + ShadowOffset(px), px, Spacing(px), ShadowColour(color));
            Raylib.DrawTextEx(font, text, pos, px, Spacing(px), color);
            return;
        }
        // Codepoints straight from the string: no text converted and no memory taken each frame.
        int n = 0;
        Span<int> codepoints = text.Length <= 256 ? stackalloc int[text.Length] : new int[text.Length];
        foreach (var rune in text.EnumerateRunes()) codepoints[n++] = rune.Value;
        Tally(font, codepoints[..n], px, shadow);
        fixed (int* cps = codepoints)
        {
            if (shadow) Raylib.DrawTextCodepoints(font, cps, n, pos + ShadowOffset(px), px, Spacing(px), ShadowColour(color));
            Raylib.DrawTextCodepoints(font, cps, n, pos, px, Spacing(px), color);
        }
    }

    private static Vector2 ShadowOffset(float px)
    {
        float o = MathF.Max(1, MathF.Round(px / 18f));
        return new Vector2(o, o);
    }

    private static Color ShadowColour(Color c) => new((byte)0, (byte)0, (byte)0, (byte)(c.A * 0.55f));

    private static void Tally(Font font, ReadOnlySpan<int> codepoints, float px, bool shadow)
    {
        int inked = 0;
        float area = 0, k = px / font.BaseSize;
        foreach (int c in codepoints)
        {
            if (c == ' ' || c == '\t') continue;
            inked++;
            if (GlyphIndex(c) is int i and >= 0 && i < font.GlyphCount)
                area += (font.Recs[i].Width + 2 * font.GlyphPadding) * (font.Recs[i].Height + 2 * font.GlyphPadding) * k * k;
        }
        int copies = shadow ? 2 : 1;
        UiTally.Glyphs(font.Texture.Id, copies * inked, copies * area);
    }

    private static readonly Dictionary<int, int> glyphIndex = Codepoints().Select((c, i) => (c, i)).ToDictionary(t => t.c, t => t.i);

    private static int GlyphIndex(int codepoint) => glyphIndex.TryGetValue(codepoint, out int i) ? i : -1;

    /// <summary>Breaks text into lines that fit a width (explicit line breaks kept).</summary>
    public List<string> Wrap(string text, float px, bool isBold, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            if (maxWidth <= 0 || Measure(para, px, isBold).X <= maxWidth) { lines.Add(para); continue; }
            var words = para.Split(' ');
            var line = "";
            foreach (var w in words)
            {
                var trial = line.Length == 0 ? w : line + " " + w;
                if (line.Length > 0 && Measure(trial, px, isBold).X > maxWidth)
                {
                    lines.Add(line);
                    line = w;
                }
                else line = trial;
            }
            lines.Add(line);
        }
        return lines;
    }

    private readonly Dictionary<(string Text, float Px, bool Bold, float MaxWidth), (string Line, float Width)[]> laidOut = new();

    /// <summary>
    /// A label's lines as <see cref="Wrap"/> breaks them, each with its width, kept between frames: most labels
    /// show the same text at the same size frame after frame, and breaking and measuring it again each frame
    /// was a good part of the interface's time. Text that changes every frame (a clock) fills the store, which
    /// then starts afresh.
    /// </summary>
    public (string Line, float Width)[] Lines(string text, float px, bool isBold, float maxWidth)
    {
        var key = (text, px, isBold, maxWidth);
        if (laidOut.TryGetValue(key, out var lines)) return lines;
        if (laidOut.Count >= 2048) laidOut.Clear();
        var wrapped = Wrap(text, px, isBold, maxWidth);
        lines = new (string, float)[wrapped.Count];
        for (int i = 0; i < lines.Length; i++) lines[i] = (wrapped[i], Measure(wrapped[i], px, isBold).X);
        laidOut[key] = lines;
        return lines;
    }

    public void Dispose()
    {
        if (!loaded) return;
        foreach (var set in ReferenceEquals(bold, regular) ? new[] { regular } : new[] { regular, bold })
            foreach (var f in set)
            {
                if (Atlas != null && f.Texture.Id == Atlas.Texture.Id)
                {
                    Raylib.UnloadFontData(f.Glyphs, f.GlyphCount);
                    Raylib.MemFree(f.Recs);
                }
                else Raylib.UnloadFont(f);
            }
        Atlas?.Dispose();
    }
}

using System.Numerics;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Ferrowind.Desktop.Ui;

/// <summary>
/// A real TTF font from the system (DejaVu or Liberation), baked at several pixel sizes so text stays
/// crisp at any window height; the window library's built-in font when none is found.
/// </summary>
public sealed unsafe class Fonts : IDisposable
{
    /// <summary>Padding around each glyph in the atlas, as the window library's own loader leaves it.</summary>
    private const int GlyphPadding = 4;

    /// <summary>One size of one face rasterized on the CPU: its glyphs, their places and the atlas picture, waiting for the GL.</summary>
    internal readonly struct Baked(int size, GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
    {
        public readonly int Size = size, Count = count;
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly Image Atlas = atlas;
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
                Rectangle* recs = null;
                var atlas = glyphs == null ? default : Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, Sizes[i], GlyphPadding, 0);
                baked[i] = new Baked(Sizes[i], glyphs, recs, glyphs == null ? 0 : codepoints.Length, atlas);
            }
        return baked;
    }

    private static readonly int[] Sizes = { 14, 18, 24, 32, 44, 60, 84 };
    private readonly Font[] regular;
    private readonly Font[] bold;
    private readonly bool loaded;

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
        regular = prepared.Regular.Select(Upload).ToArray();
        bold = prepared.BoldIsRegular || prepared.Bold.Any(b => b.Glyphs == null) ? regular : prepared.Bold.Select(Upload).ToArray();
        loaded = true;
        FontFile = prepared.RegularFile;
    }

    public string? FontFile { get; }

    private static Font Upload(Baked b)
    {
        var texture = Raylib.LoadTextureFromImage(b.Atlas);
        Raylib.UnloadImage(b.Atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Font { BaseSize = b.Size, GlyphCount = b.Count, GlyphPadding = GlyphPadding, Texture = texture, Recs = b.Recs, Glyphs = b.Glyphs };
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
        var font = Pick(px, isBold);
        var pos = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        if (shadow)
        {
            float o = MathF.Max(1, MathF.Round(px / 18f));
            Raylib.DrawTextEx(font, text, pos + new Vector2(o, o), px, Spacing(px), new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.55f)));
        }
        Raylib.DrawTextEx(font, text, pos, px, Spacing(px), color);
    }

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
        foreach (var f in regular) Raylib.UnloadFont(f);
        if (!ReferenceEquals(bold, regular)) foreach (var f in bold) Raylib.UnloadFont(f);
    }
}

using System.Numerics;
using Raylib_cs;

namespace Ferrowind.Desktop.Ui;

/// <summary>
/// A real TTF font from the system (DejaVu or Liberation), baked at several pixel sizes so text stays
/// crisp at any window height; the window library's built-in font when none is found.
/// </summary>
public sealed class Fonts : IDisposable
{
    private static readonly int[] Sizes = { 14, 18, 24, 32, 44, 60, 84 };
    private readonly Font[] regular;
    private readonly Font[] bold;
    private readonly bool loaded;

    public Fonts(Action<string> log)
    {
        var (reg, bol) = FindFiles();
        if (reg == null)
        {
            log("ui: no TTF font found under /usr/share/fonts; using the built-in font");
            regular = bold = new[] { Raylib.GetFontDefault() };
            return;
        }
        var codepoints = Codepoints();
        regular = Sizes.Select(s => Load(reg, s, codepoints)).ToArray();
        bold = bol != null ? Sizes.Select(s => Load(bol, s, codepoints)).ToArray() : regular;
        loaded = true;
        FontFile = reg;
    }

    public string? FontFile { get; }

    private static Font Load(string path, int size, int[] codepoints)
    {
        var f = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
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

    public void Dispose()
    {
        if (!loaded) return;
        foreach (var f in regular) Raylib.UnloadFont(f);
        if (!ReferenceEquals(bold, regular)) foreach (var f in bold) Raylib.UnloadFont(f);
    }
}

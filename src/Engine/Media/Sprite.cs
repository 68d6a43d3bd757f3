namespace Ferrowind.Engine;

/// <summary>
/// A picture made by code: interface sprites and material textures. Its pixels are painted on first
/// use and kept; hosts upload them once.
/// </summary>
public sealed class Sprite
{
    private readonly MadeOnce<byte[]> pixels;

    public Sprite(string name, int width, int height, Action<PixelCanvas> paint)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Sprite '{name}' needs a positive size.");
        Name = name;
        Width = width;
        Height = height;
        pixels = new MadeOnce<byte[]>(() =>
        {
            var canvas = new PixelCanvas(width, height);
            paint(canvas);
            return canvas.Data;
        });
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Textures: repeat across the surface (tracks, ground) instead of clamping.</summary>
    public bool Repeat { get; init; }

    /// <summary>RGBA bytes, row 0 at the top.</summary>
    public byte[] Pixels => pixels.Value;

    public override string ToString() => Name;
}

/// <summary>A small software canvas for painting sprites and textures.</summary>
public sealed class PixelCanvas
{
    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        Data = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Data { get; }

    public Rgba Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Rgba(Data[i] / 255f, Data[i + 1] / 255f, Data[i + 2] / 255f, Data[i + 3] / 255f);
    }

    public void Set(int x, int y, Rgba c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Data[i] = ToByte(c.R);
        Data[i + 1] = ToByte(c.G);
        Data[i + 2] = ToByte(c.B);
        Data[i + 3] = ToByte(c.A);
    }

    /// <summary>Source-over blend of <paramref name="c"/> with coverage <paramref name="coverage"/>.</summary>
    public void Blend(int x, int y, Rgba c, float coverage = 1f)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = Math.Clamp(c.A * coverage, 0f, 1f);
        if (a <= 0) return;
        var d = Get(x, y);
        float outA = a + d.A * (1 - a);
        if (outA <= 0) return;
        Set(x, y, new Rgba(
            (c.R * a + d.R * d.A * (1 - a)) / outA,
            (c.G * a + d.G * d.A * (1 - a)) / outA,
            (c.B * a + d.B * d.A * (1 - a)) / outA,
            outA));
    }

    public void Fill(Rgba c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) Set(x, y, c);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

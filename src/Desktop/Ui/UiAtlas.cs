using System.Runtime.InteropServices;
using Ferrowind.Engine;
using Raylib_cs;

namespace Ferrowind.Desktop.Ui;

/// <summary>
/// One texture for nearly all the interface draws: the glyphs of the fonts' smaller sizes, a white block that the
/// shapes sample (panels, circles, rings), and the small sprites, copied in the first time one is drawn. The window
/// library's batch starts a new draw at every change of texture, and on software GL each draw is a state change the
/// main thread pays for, so an interface of panels, icons and captions in turn went to the GL in 50 to 70 draws a
/// frame and now goes in a handful.
/// </summary>
public sealed unsafe class UiAtlas : IDisposable
{
    public const int Size = 2048;

    /// <summary>The white block in the corner: the shapes sample its inner texels, so bilinear filtering reads white alone.</summary>
    public const int WhiteBlock = 8;

    /// <summary>Sprites larger than this each side keep their own texture (the scope's mask, result pictures): they are rare and would take the room of many.</summary>
    public const int LargestSprite = 256;

    public Texture2D Texture { get; }

    private readonly Dictionary<Sprite, Rectangle> sprites = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Sprite> refused = new(ReferenceEqualityComparer.Instance);
    private readonly SpriteShelves shelves;

    /// <summary>Uploads the atlas the fonts packed (RGBA, <see cref="Size"/> square) and has the shapes sample its white block.</summary>
    public UiAtlas(byte* pixels, int freeRow)
    {
        var image = new Raylib_cs.Image { Data = pixels, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(Texture, TextureWrap.Clamp);
        shelves = new SpriteShelves(Size, freeRow);
        Raylib.SetShapesTexture(Texture, new Rectangle(2, 2, WhiteBlock - 4, WhiteBlock - 4));
    }

    /// <summary>Fills the white block in an atlas's pixels (RGBA, <see cref="Size"/> wide).</summary>
    public static void PaintWhite(byte* pixels)
    {
        for (int y = 0; y < WhiteBlock; y++)
            new Span<byte>(pixels + (long)y * Size * 4, WhiteBlock * 4).Fill(255);
    }

    /// <summary>
    /// Where a sprite sits in the atlas (its own texels, without the border), copying it in on its first draw; false
    /// for a sprite too large or once the atlas is full, which then draws from its own texture. Each sprite gets a
    /// border of its edge texels repeated, so that bilinear filtering at its edges reads what clamping to its own
    /// texture read.
    /// </summary>
    public bool TryPlace(Sprite sprite, out Rectangle source)
    {
        if (sprites.TryGetValue(sprite, out source)) return true;
        if (refused.Contains(sprite) || sprite.Width <= 0 || sprite.Height <= 0 || sprite.Width > LargestSprite || sprite.Height > LargestSprite
            || !shelves.TryPlace(sprite.Width + 2, sprite.Height + 2, out int x, out int y))
        {
            refused.Add(sprite);
            return false;
        }
        var bordered = Bordered(sprite.Pixels, sprite.Width, sprite.Height);
        fixed (byte* p = bordered)
            Raylib.UpdateTextureRec(Texture, new Rectangle(x, y, sprite.Width + 2, sprite.Height + 2), p);
        source = new Rectangle(x + 1, y + 1, sprite.Width, sprite.Height);
        sprites[sprite] = source;
        return true;
    }

    /// <summary>The sprite's pixels (RGBA) inside a border one texel wide that repeats its edge texels.</summary>
    public static byte[] Bordered(byte[] pixels, int w, int h)
    {
        int bw = w + 2, bh = h + 2;
        var o = new byte[bw * bh * 4];
        for (int y = 0; y < bh; y++)
        {
            int sy = Math.Clamp(y - 1, 0, h - 1);
            for (int x = 0; x < bw; x++)
            {
                int sx = Math.Clamp(x - 1, 0, w - 1);
                Buffer.BlockCopy(pixels, (sy * w + sx) * 4, o, (y * bw + x) * 4, 4);
            }
        }
        return o;
    }

    public void Dispose()
    {
        Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            new Rectangle(0, 0, 1, 1));
        Raylib.UnloadTexture(Texture);
    }
}

/// <summary>Rows of boxes under the glyphs: a box goes on the first row tall enough with room left, or opens a new row.</summary>
public sealed class SpriteShelves(int size, int firstRow)
{
    private readonly List<(int Y, int Height, int X)> rows = new();
    private int bottom = firstRow;

    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > size) return false;
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            // A row no more than a third taller than the box, so small icons do not fill rows made for big discs.
            if (r.Height >= h && r.Height <= h + h / 3 + 2 && r.X + w <= size)
            {
                (x, y) = (r.X, r.Y);
                rows[i] = r with { X = r.X + w };
                return true;
            }
        }
        if (bottom + h > size) return false;
        rows.Add((bottom, h, w));
        (x, y) = (0, bottom);
        bottom += h;
        return true;
    }
}

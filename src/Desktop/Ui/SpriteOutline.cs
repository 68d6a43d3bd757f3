using System.Numerics;
using System.Runtime.CompilerServices;
using Ferrowind.Engine;

namespace Ferrowind.Desktop.Ui;

/// <summary>
/// The part of a sprite that can show: an octagon round its texels that are not wholly clear, in texels, in the
/// window library's corner order. Bilinear filtering reads the four texels nearest a pixel's sample, so a pixel whose
/// sample falls more than a texel from every such texel draws nothing at all, and on software GL it is still a read
/// and a write of the colour buffer. A round button drawn as its octagon leaves out a sixth of its square.
/// </summary>
public sealed class SpriteOutline
{
    /// <summary>The corners, in texels (x right, y down the sprite's rows).</summary>
    public Vector2[] Corners { get; }

    /// <summary>The octagon's share of the sprite's whole rectangle.</summary>
    public float Share { get; }

    private SpriteOutline(Vector2[] corners, float share) => (Corners, Share) = (corners, share);

    private static readonly ConditionalWeakTable<Sprite, SpriteOutline> outlines = new();

    public static SpriteOutline Of(Sprite sprite) => outlines.GetValue(sprite, s => Measure(s.Pixels, s.Width, s.Height));

    public static SpriteOutline Measure(byte[] rgba, int w, int h)
    {
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        int minSum = int.MaxValue, maxSum = int.MinValue, minDiff = int.MaxValue, maxDiff = int.MinValue;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                if (rgba[(j * w + i) * 4 + 3] == 0) continue;
                minX = Math.Min(minX, i); maxX = Math.Max(maxX, i);
                minY = Math.Min(minY, j); maxY = Math.Max(maxY, j);
                minSum = Math.Min(minSum, i + j); maxSum = Math.Max(maxSum, i + j);
                minDiff = Math.Min(minDiff, i - j); maxDiff = Math.Max(maxDiff, i - j);
            }
        if (minX == int.MaxValue) return new SpriteOutline([], 0);
        // Texel (i, j) has its centre at (i + 0.5, j + 0.5) and tells on samples less than a texel from it either way:
        // the square from (i - 0.5, j - 0.5) to (i + 1.5, j + 1.5).
        float x0 = MathF.Max(0, minX - 0.5f), x1 = MathF.Min(w, maxX + 1.5f);
        float y0 = MathF.Max(0, minY - 0.5f), y1 = MathF.Min(h, maxY + 1.5f);
        Span<Vector2> a = stackalloc Vector2[16], b = stackalloc Vector2[16];
        a[0] = new(x0, y0); a[1] = new(x0, y1); a[2] = new(x1, y1); a[3] = new(x1, y0);
        int n = 4;
        n = Cut(a[..n], b, new Vector2(-1, -1), -(minSum - 1f));   // x + y >= minSum - 1
        n = Cut(b[..n], a, new Vector2(1, 1), maxSum + 3f);        // x + y <= maxSum + 3
        n = Cut(a[..n], b, new Vector2(-1, 1), -(minDiff - 2f));   // x - y >= minDiff - 2
        n = Cut(b[..n], a, new Vector2(1, -1), maxDiff + 2f);      // x - y <= maxDiff + 2
        var corners = a[..n].ToArray();
        return new SpriteOutline(corners, ClipDraw.Area(corners) / (w * (float)h));
    }

    /// <summary>Keeps the side of the line where dot(normal, p) &lt;= limit.</summary>
    private static int Cut(ReadOnlySpan<Vector2> p, Span<Vector2> o, Vector2 normal, float limit)
    {
        int n = 0;
        if (p.Length == 0) return 0;
        var prev = p[^1];
        float dp = limit - Vector2.Dot(normal, prev);
        foreach (var cur in p)
        {
            float dc = limit - Vector2.Dot(normal, cur);
            if (dc >= 0)
            {
                if (dp < 0) o[n++] = Vector2.Lerp(prev, cur, dp / (dp - dc));
                o[n++] = cur;
            }
            else if (dp >= 0) o[n++] = Vector2.Lerp(prev, cur, dp / (dp - dc));
            prev = cur;
            dp = dc;
        }
        return n;
    }
}

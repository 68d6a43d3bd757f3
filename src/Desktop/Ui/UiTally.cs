namespace Ferrowind.Desktop.Ui;

/// <summary>
/// What the interface handed the GL in a frame: the batches it broke into (each change of texture or of
/// primitive starts a new draw), the triangles, the glyphs, and the pixels its shapes covered (overdraw
/// counted), of them those drawn see-through. On software GL every interface pixel is blended, a read and
/// a write of the colour buffer, so the covered area is what the rasteriser threads pay for.
/// </summary>
public static class UiTally
{
    public struct Counts
    {
        public int Draws, Triangles, Glyphs, Nodes;
        public long Pixels, SeeThrough;
    }

    private static Counts now;
    private static uint lastTexture = uint.MaxValue;
    private static int lastMode = -1;
    private static readonly List<Counts> frames = new();

    /// <summary>The frame before ends and a new one begins (the labels over the view are the interface's first draws).</summary>
    public static void NextFrame()
    {
        if (now.Draws > 0 || now.Nodes > 0)
        {
            if (frames.Count >= 1200) frames.RemoveRange(0, 600);
            frames.Add(now);
        }
        now = default;
        lastTexture = uint.MaxValue;
        lastMode = -1;
    }

    /// <summary>A change of texture or primitive (0 quads, 1 triangles, 2 lines) starts a draw.</summary>
    public static void Use(uint texture, int mode = 0)
    {
        if (texture == lastTexture && mode == lastMode) return;
        lastTexture = texture;
        lastMode = mode;
        now.Draws++;
    }

    /// <summary>A scissor or a state change hands the batch over: whatever comes next is a new draw.</summary>
    public static void Break() { lastTexture = uint.MaxValue; lastMode = -1; }

    public static void Shape(uint texture, int triangles, float pixels, bool seeThrough, int mode = 0)
    {
        Use(texture, mode);
        now.Triangles += triangles;
        long p = (long)MathF.Max(0, pixels);
        now.Pixels += p;
        if (seeThrough) now.SeeThrough += p;
    }

    public static void Glyphs(uint texture, int count, float pixels)
    {
        if (count == 0) return;
        Use(texture);
        now.Glyphs += count;
        now.Triangles += 2 * count;
        long p = (long)MathF.Max(0, pixels);
        now.Pixels += p;
        now.SeeThrough += p;
    }

    public static void Node() => now.Nodes++;

    /// <summary>Medians over the last 600 frames, for the stats line.</summary>
    public static Dictionary<string, double> Summary()
    {
        var last = frames.Skip(Math.Max(0, frames.Count - 600)).ToList();
        double Med(Func<Counts, double> f)
        {
            if (last.Count == 0) return 0;
            var v = last.Select(f).OrderBy(x => x).ToList();
            return v[v.Count / 2];
        }
        return new Dictionary<string, double>
        {
            ["nodes"] = Med(c => c.Nodes),
            ["draws"] = Med(c => c.Draws),
            ["triangles"] = Med(c => c.Triangles),
            ["glyphs"] = Med(c => c.Glyphs),
            ["pixels"] = Med(c => c.Pixels),
            ["see_through_pixels"] = Med(c => c.SeeThrough),
        };
    }
}

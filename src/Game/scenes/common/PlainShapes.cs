using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game.Art;

namespace Ferrowind.Game;

/// <summary>
/// Plain meshes and pictures for the player's tank, its projectiles and the proving ground,
/// made on the spot. Each is cached by its parameters, so every instantiation shares one upload.
/// </summary>
internal static class PlainShapes
{
    // Keys are this file's own: a box or a disc made here is not a prop of the same name.
    private static Mesh Cached(string key, Func<Mesh> make) => ArtCache.Get("plain:" + key, make);

    internal static Sprite CachedSprite(string key, Func<Sprite> make) => ArtCache.Get("plain-sprite:" + key, make);

    // ------------------------------------------------------------------ meshes

    /// <summary>
    /// A box centred on <paramref name="centre"/>. Texture coordinates are metres; on every face
    /// that runs along z, v follows z (tracks scroll along their length).
    /// </summary>
    public static Mesh Box(Vector3 size, Vector3 centre = default) =>
        Cached($"box{size}{centre}", () => new MeshBuilder().MetricBox(centre, size).BuildWithoutColors("box"));

    /// <summary>
    /// A closed cylinder along local y from <paramref name="y0"/> to <paramref name="y1"/>, radii at each end
    /// (a cone when one is 0), optionally squashed on z.
    /// </summary>
    public static Mesh Cylinder(float r0, float r1, float y0, float y1, int segments = 16, float zScale = 1f) =>
        Cached($"cyl{r0},{r1},{y0},{y1},{segments},{zScale}", () => new MeshBuilder().Spindle(r0, r1, y0, y1, segments, zScale).BuildWithoutColors("cylinder"));

    /// <summary>A sphere, or with <paramref name="dome"/> its upper half (the shield).</summary>
    public static Mesh Sphere(float radius, bool dome = false, int rings = 10, int segments = 20) =>
        Cached($"sph{radius},{dome},{rings},{segments}", () => new MeshBuilder().Sphere(radius, dome, rings, segments).BuildWithoutColors(dome ? "dome" : "sphere"));

    /// <summary>A square grid of heights centred on the origin, for the ground, with a colour per vertex.</summary>
    public static Mesh Terrain(float[,] heights, float width, float depth, float uvPerUnit, Func<Vector3, Rgba> colorAt) =>
        Cached($"terrain{heights.GetHashCode()}", () => new MeshBuilder().HeightGrid(heights, width, depth, uvPerUnit, colorAt).Build("terrain"));

    // ------------------------------------------------------------------ pictures

    /// <summary>A filled circle with a soft rim (round controls, the stick's knob).</summary>
    public static Sprite Disc(string name, Rgba fill, Rgba rim, float rimWidth = 0.08f) => CachedSprite($"disc{name}", () => new Sprite(name, 128, 128, c =>
    {
        float r = c.Width / 2f;
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                if (d > 1) continue;
                float edge = Math.Clamp((1 - d) * r, 0, 1);
                var col = d > 1 - rimWidth ? rim : fill;
                c.Set(x, y, col.WithAlpha(col.A * edge));
            }
    }));

    /// <summary>A compass rose for the minimap: a ring with a red north needle.</summary>
    public static Sprite Compass() => CachedSprite("compass", () => new Sprite("compass", 128, 128, c =>
    {
        float r = c.Width / 2f;
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
            {
                float dx = x + 0.5f - r, dy = r - (y + 0.5f); // dy up
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d > r - 1) continue;
                if (d > r - 5) { c.Set(x, y, new Rgba(0.85f, 0.9f, 0.95f, 0.85f)); continue; }
                // Needle: a thin diamond along the vertical, red above the centre.
                float half = 9f * (1 - MathF.Abs(dy) / (r - 8));
                if (MathF.Abs(dx) < half && MathF.Abs(dy) < r - 8)
                    c.Set(x, y, dy > 0 ? new Rgba(0.9f, 0.2f, 0.15f) : new Rgba(0.9f, 0.92f, 0.95f));
            }
    }));

    /// <summary>
    /// A painter that covers each pixel by a shape's distance field (inside below 0, a pixel of soft
    /// edge), with an optional dark rim <paramref name="rim"/> pixels wide so the shape reads on snow as on grass.
    /// </summary>
    private static Sprite Field(string name, int size, Func<float, float, float> distance, Rgba colour, float rim = 0) => CachedSprite(name, () => new Sprite(name, size, size, c =>
    {
        var dark = new Rgba(0.05f, 0.06f, 0.08f, 0.75f);
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
            {
                // -1..1 across the picture, y up.
                float u = (x + 0.5f) / c.Width * 2 - 1, v = 1 - (y + 0.5f) / c.Height * 2;
                float d = distance(u, v) * c.Width / 2;
                if (d >= 1 + rim) continue;
                float core = Math.Clamp(0.5f - d, 0, 1);
                float outer = Math.Clamp(rim + 0.5f - d, 0, 1);
                var under = dark.WithAlpha(dark.A * outer * (rim > 0 ? 1 : 0));
                var col = Rgba.Lerp(under, colour, core);
                c.Set(x, y, col.WithAlpha(MathF.Max(under.A, colour.A * core)));
            }
    }));

    private static float Segment(float u, float v, float ax, float ay, float bx, float by, float halfWidth)
    {
        float px = u - ax, py = v - ay, dx = bx - ax, dy = by - ay;
        float t = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0, 1);
        float ex = px - dx * t, ey = py - dy * t;
        return MathF.Sqrt(ex * ex + ey * ey) - halfWidth;
    }

    /// <summary>The chase view's reticle: a thin ring with four ticks toward its centre and a dot, white (tinted by the image).</summary>
    public static Sprite Reticle() => Field("reticle", 96, (u, v) =>
    {
        float r = MathF.Sqrt(u * u + v * v);
        float ring = MathF.Abs(r - 0.72f) - 0.045f;
        float ticks = MathF.Min(MathF.Min(Segment(u, v, 0, 0.3f, 0, 0.6f, 0.04f), Segment(u, v, 0, -0.3f, 0, -0.6f, 0.04f)),
            MathF.Min(Segment(u, v, 0.3f, 0, 0.6f, 0, 0.04f), Segment(u, v, -0.3f, 0, -0.6f, 0, 0.04f)));
        float dot = r - 0.07f;
        return MathF.Min(ring, MathF.Min(ticks, dot));
    }, Rgba.White, rim: 2.5f);

    /// <summary>The hit marker: four short strokes in an X, open in the middle.</summary>
    public static Sprite HitCross() => Field("hit-cross", 64, (u, v) =>
    {
        float d = float.MaxValue;
        foreach (var (sx, sy) in new[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f) })
            d = MathF.Min(d, Segment(u, v, 0.3f * sx, 0.3f * sy, 0.85f * sx, 0.85f * sy, 0.09f));
        return d;
    }, Rgba.White, rim: 2f);

    /// <summary>The incoming-fire arrow: a broad chevron pointing up, red.</summary>
    public static Sprite IncomingArrow() => Field("incoming-arrow", 64, (u, v) =>
        MathF.Min(Segment(u, v, -0.75f, -0.2f, 0, 0.55f, 0.14f), Segment(u, v, 0.75f, -0.2f, 0, 0.55f, 0.14f)), new Rgba(1f, 0.25f, 0.18f, 0.95f));
}

using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// Plain meshes and pictures for the player's tank, its projectiles and the proving ground,
/// made on the spot. Each is cached by its parameters, so every instantiation shares one upload.
/// </summary>
internal static class PlainShapes
{
    // Keys are this file's own: a box or a disc made here is not a prop of the same name.
    private static Mesh Cached(string key, Func<Mesh> make) => Art.ArtCache.Get("plain:" + key, make);

    internal static Sprite CachedSprite(string key, Func<Sprite> make) => Art.ArtCache.Get("plain-sprite:" + key, make);

    // ------------------------------------------------------------------ meshes

    private sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> I = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            P.Add(p); N.Add(n); U.Add(uv);
            return P.Count - 1;
        }

        /// <summary>A triangle turned so that it faces along <paramref name="outward"/>.</summary>
        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var n = Vector3.Cross(P[b] - P[a], P[c] - P[a]);
            if (Vector3.Dot(n, outward) >= 0) { I.Add(a); I.Add(b); I.Add(c); }
            else { I.Add(a); I.Add(c); I.Add(b); }
        }

        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        public Mesh Build(string name) => new(name, P.ToArray(), N.ToArray(), U.ToArray(), I.ToArray());
    }

    /// <summary>
    /// A box centred on <paramref name="centre"/>. Texture coordinates are world units; on every face
    /// that runs along z, v follows z (tracks scroll along their length).
    /// </summary>
    public static Mesh Box(Vector3 size, Vector3 centre = default) =>
        Cached($"box{size}{centre}", () =>
        {
            var b = new Builder();
            var h = size / 2;
            void Face(Vector3 n, Vector3 t1, Vector3 t2)
            {
                // t1 maps to u, t2 to v.
                var c = centre + n * Vector3.Dot(h, Abs(n));
                float e1 = Vector3.Dot(h, Abs(t1)), e2 = Vector3.Dot(h, Abs(t2));
                int Corner(float s1, float s2)
                {
                    var p = c + t1 * (s1 * e1) + t2 * (s2 * e2);
                    return b.Vertex(p, n, new Vector2(Vector3.Dot(p, t1), Vector3.Dot(p, t2)));
                }
                b.Quad(Corner(-1, -1), Corner(1, -1), Corner(1, 1), Corner(-1, 1), n);
            }
            Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
            Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
            Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
            Face(-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
            Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
            Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
            return b.Build("box");
        });

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>
    /// A closed cylinder along local y from <paramref name="y0"/> to <paramref name="y1"/>, radii at each end
    /// (a cone when one is 0), optionally squashed on z.
    /// </summary>
    public static Mesh Cylinder(float r0, float r1, float y0, float y1, int segments = 16, float zScale = 1f) =>
        Cached($"cyl{r0},{r1},{y0},{y1},{segments},{zScale}", () =>
        {
            var b = new Builder();
            float slope = (r0 - r1) / MathF.Max(1e-4f, y1 - y0);
            for (int i = 0; i < segments; i++)
            {
                float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
                Vector3 Dir(float a) => new(MathF.Cos(a), 0, MathF.Sin(a) * zScale);
                Vector3 Normal(float a) => Vector3.Normalize(new Vector3(MathF.Cos(a), slope, MathF.Sin(a) / zScale));
                var d0 = Dir(a0); var d1 = Dir(a1);
                float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
                int p00 = b.Vertex(d0 * r0 + new Vector3(0, y0, 0), Normal(a0), new(u0, 0));
                int p10 = b.Vertex(d1 * r0 + new Vector3(0, y0, 0), Normal(a1), new(u1, 0));
                int p11 = b.Vertex(d1 * r1 + new Vector3(0, y1, 0), Normal(a1), new(u1, 1));
                int p01 = b.Vertex(d0 * r1 + new Vector3(0, y1, 0), Normal(a0), new(u0, 1));
                var outward = Normal((a0 + a1) / 2);
                if (r0 > 0 && r1 > 0) b.Quad(p00, p10, p11, p01, outward);
                else if (r0 > 0) b.Triangle(p00, p10, p11, outward);
                else b.Triangle(p10, p11, p01, outward);
                if (r0 > 0)
                {
                    int c = b.Vertex(new Vector3(0, y0, 0), -Vector3.UnitY, new(0.5f, 0.5f));
                    int a = b.Vertex(d0 * r0 + new Vector3(0, y0, 0), -Vector3.UnitY, new(u0, 0));
                    int e = b.Vertex(d1 * r0 + new Vector3(0, y0, 0), -Vector3.UnitY, new(u1, 0));
                    b.Triangle(c, a, e, -Vector3.UnitY);
                }
                if (r1 > 0)
                {
                    int c = b.Vertex(new Vector3(0, y1, 0), Vector3.UnitY, new(0.5f, 0.5f));
                    int a = b.Vertex(d0 * r1 + new Vector3(0, y1, 0), Vector3.UnitY, new(u0, 1));
                    int e = b.Vertex(d1 * r1 + new Vector3(0, y1, 0), Vector3.UnitY, new(u1, 1));
                    b.Triangle(c, a, e, Vector3.UnitY);
                }
            }
            return b.Build("cylinder");
        });

    /// <summary>A sphere, or with <paramref name="dome"/> its upper half (the shield).</summary>
    public static Mesh Sphere(float radius, bool dome = false, int rings = 10, int segments = 20) =>
        Cached($"sph{radius},{dome},{rings},{segments}", () =>
        {
            var b = new Builder();
            float lat0 = dome ? 0 : -MathF.PI / 2;
            var grid = new int[rings + 1, segments + 1];
            for (int r = 0; r <= rings; r++)
            {
                float lat = lat0 + (MathF.PI / 2 - lat0) * r / rings;
                for (int s = 0; s <= segments; s++)
                {
                    float lon = MathF.Tau * s / segments;
                    var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                    grid[r, s] = b.Vertex(n * radius, n, new Vector2((float)s / segments, (float)r / rings));
                }
            }
            for (int r = 0; r < rings; r++)
                for (int s = 0; s < segments; s++)
                {
                    var mid = b.N[grid[r, s]] + b.N[grid[r + 1, s + 1]];
                    b.Quad(grid[r, s], grid[r, s + 1], grid[r + 1, s + 1], grid[r + 1, s], mid);
                }
            return b.Build(dome ? "dome" : "sphere");
        });

    /// <summary>A square grid of heights centred on the origin, for the ground, with a colour per vertex.</summary>
    public static Mesh Terrain(float[,] heights, float width, float depth, float uvPerUnit, Func<Vector3, Rgba> colorAt) =>
        Cached($"terrain{heights.GetHashCode()}", () =>
        {
            var b = new Builder();
            var colors = new List<Rgba>();
            int nx = heights.GetLength(0), nz = heights.GetLength(1);
            float H(int i, int j) => heights[Math.Clamp(i, 0, nx - 1), Math.Clamp(j, 0, nz - 1)];
            float dx = width / (nx - 1), dz = depth / (nz - 1);
            var idx = new int[nx, nz];
            for (int i = 0; i < nx; i++)
                for (int j = 0; j < nz; j++)
                {
                    var p = new Vector3(-width / 2 + i * dx, H(i, j), -depth / 2 + j * dz);
                    var n = Vector3.Normalize(new Vector3((H(i - 1, j) - H(i + 1, j)) / (2 * dx), 1, (H(i, j - 1) - H(i, j + 1)) / (2 * dz)));
                    idx[i, j] = b.Vertex(p, n, new Vector2(p.X, p.Z) * uvPerUnit);
                    colors.Add(colorAt(p));
                }
            for (int i = 0; i < nx - 1; i++)
                for (int j = 0; j < nz - 1; j++)
                    b.Quad(idx[i, j], idx[i + 1, j], idx[i + 1, j + 1], idx[i, j + 1], Vector3.UnitY);
            return new Mesh("terrain", b.P.ToArray(), b.N.ToArray(), b.U.ToArray(), b.I.ToArray(), colors.ToArray());
        });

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

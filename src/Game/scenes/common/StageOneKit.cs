/*
 * Supplies cached procedural meshes, vertex-coloured materials and painted pictures for scene
 * templates. A mesh request runs its build callback on a fresh Builder, whose shape methods add to
 * shared vertex and index lists under the current transform, then turns those lists into one mesh.
 * A picture request hands a pixel canvas to a paint callback, which can call the rectangle,
 * picture and lettering painters here. Mesh, material and sprite requests go through one cache
 * under prefixed keys, so a name must stand for one fixed look.
 */
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// Meshes, pictures and sounds of the stage-one battlefield, made on the spot and cached, so every
/// instantiation of a template shares one upload.
/// </summary>
internal static class StageOneKit
{
    /// <summary>
    /// Callers put a kind prefix such as "mesh:" or "mat:" before the name, so a mesh and a
    /// material of the same name don't collide under different types.
    /// </summary>
    internal static T Cached<T>(string key, Func<T> make) where T : class => Art.ArtCache.Get(key, make);

    // ------------------------------------------------------------------ mesh building

    /// <summary>Collects coloured triangles under a current transform; faces are turned to look outward.</summary>
    internal sealed class Builder
    {
        /// <summary>
        /// The four vertex lists grow together in Vertex, so one index reads the same vertex in
        /// each. The index list holds three entries per triangle.
        /// </summary>
        private readonly List<Vector3> p = new();
        private readonly List<Vector3> n = new();
        private readonly List<Vector2> uv = new();
        private readonly List<Rgba> c = new();
        private readonly List<int> idx = new();

        /// <summary>
        /// Colour and transform are read as each vertex is added, so a change affects only the
        /// shapes that follow.
        /// </summary>
        public Rgba Color = Rgba.White;
        public Matrix4x4 Transform = Matrix4x4.Identity;
        /// <summary>Texture repeats per world unit on boxes.</summary>
        public float UvPerUnit = 0.5f;

        private int Vertex(Vector3 pos, Vector3 normal, Vector2 tex, Rgba col)
        {
            // Positions are stored already transformed. Normals skip the translation and are
            // brought back to unit length, since a scaling transform would stretch them.
            p.Add(Vector3.Transform(pos, Transform));
            n.Add(Vector3.Normalize(Vector3.TransformNormal(normal, Transform)));
            uv.Add(tex);
            c.Add(col);
            return p.Count - 1;
        }

        /// <summary>
        /// Winds the corners so that the cross product (b - a) x (c - a) points along outward. It
        /// works on stored positions, so outward must already be transformed, unlike the local
        /// normals given to Vertex.
        /// </summary>
        private void Triangle(int a, int b, int cc, Vector3 outward)
        {
            var face = Vector3.Cross(p[b] - p[a], p[cc] - p[a]);
            if (Vector3.Dot(face, outward) >= 0) { idx.Add(a); idx.Add(b); idx.Add(cc); }
            else { idx.Add(a); idx.Add(cc); idx.Add(b); }
        }

        /// <summary>A flat quad a-b-c-d (in order round its edge) facing <paramref name="outward"/> (local space).</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, Vector3 outward, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Rgba? col = null)
        {
            var k = col ?? Color;
            var worldOut = Vector3.TransformNormal(outward, Transform);
            // Four vertices of the quad's own keep its normal flat, so neighbouring faces meet in
            // a hard edge. Both triangles share the diagonal a-cc.
            int i0 = Vertex(a, outward, ua, k), i1 = Vertex(b, outward, ub, k), i2 = Vertex(cc, outward, uc, k), i3 = Vertex(d, outward, ud, k);
            Triangle(i0, i1, i2, worldOut);
            Triangle(i0, i2, i3, worldOut);
        }

        /// <summary>A box; on every face that runs along z the texture's v follows z, so tracks scroll lengthwise.</summary>
        public void Box(Vector3 centre, Vector3 size, Rgba? col = null)
        {
            var h = size / 2;
            float s = UvPerUnit;
            for (int axis = 0; axis < 3; axis++)
                for (int sign = -1; sign <= 1; sign += 2)
                {
                    var normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
                    // Two in-face axes: for x and y faces the second one is z.
                    Vector3 u = axis == 0 ? Vector3.UnitY : axis == 1 ? Vector3.UnitX : Vector3.UnitX;
                    // Together with u this spans the face. With size (2, 1, 4) and UvPerUnit 0.5,
                    // an x face has hu 0.5 and hv 2, so its texture runs to (0.5, 2): half a
                    // repeat up y and two along z.
                    Vector3 v = axis == 2 ? Vector3.UnitY : Vector3.UnitZ;
                    float hu = Vector3.Dot(h, u), hv = Vector3.Dot(h, v);
                    // The absolute normal keeps the half size positive, so the sign comes from the
                    // normal alone and the -1 face lands on the far side of the centre.
                    var f = centre + normal * Vector3.Dot(h, Vector3.Abs(normal));
                    Quad(f - u * hu - v * hv, f + u * hu - v * hv, f + u * hu + v * hv, f - u * hu + v * hv, normal,
                        new Vector2(0, 0), new Vector2(2 * hu * s, 0), new Vector2(2 * hu * s, 2 * hv * s), new Vector2(0, 2 * hv * s), col);
                }
        }

        /// <summary>A frustum along +y from <paramref name="baseCentre"/>; radius 0 at the top makes a cone.</summary>
        public void Frustum(Vector3 baseCentre, float r0, float r1, float height, int sides, Rgba? col = null, bool caps = true)
        {
            var k = col ?? Color;
            // The rise of the side normals per unit outward. Radii 2 and 0 over height 2 give 1, a
            // normal tilted up 45 degrees; equal radii give 0. Height must not be zero.
            float slope = (r0 - r1) / height;
            for (int i = 0; i < sides; i++)
            {
                float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
                Vector3 d0 = new(MathF.Cos(a0), 0, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
                var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
                var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
                // Each side has its own four vertices, but neighbours compute the same normal at
                // their shared edge, so the shading runs smoothly round while u can reach 1 at the
                // seam.
                int b0 = Vertex(baseCentre + d0 * r0, n0, new Vector2(i / (float)sides, 0), k);
                int b1 = Vertex(baseCentre + d1 * r0, n1, new Vector2((i + 1) / (float)sides, 0), k);
                int t0 = Vertex(baseCentre + d0 * r1 + Vector3.UnitY * height, n0, new Vector2(i / (float)sides, 1), k);
                int t1 = Vertex(baseCentre + d1 * r1 + Vector3.UnitY * height, n1, new Vector2((i + 1) / (float)sides, 1), k);
                var outward = Vector3.TransformNormal((d0 + d1) * 0.5f, Transform);
                Triangle(b0, b1, t1, outward);
                // At a top radius of 0 both top points coincide, so this second triangle would
                // have no area.
                if (r1 > 0) Triangle(b0, t1, t0, outward);
                if (!caps) continue;
                var down = Vector3.TransformNormal(-Vector3.UnitY, Transform);
                // Cap wedges need vertices of their own because their normals point straight down
                // or up, not out from the side.
                int cb = Vertex(baseCentre, -Vector3.UnitY, new Vector2(0.5f, 0.5f), k);
                int cb0 = Vertex(baseCentre + d0 * r0, -Vector3.UnitY, new Vector2(0.5f, 0.5f), k);
                int cb1 = Vertex(baseCentre + d1 * r0, -Vector3.UnitY, new Vector2(0.5f, 0.5f), k);
                Triangle(cb, cb0, cb1, down);
                if (r1 <= 0) continue;
                var up = Vector3.TransformNormal(Vector3.UnitY, Transform);
                var top = baseCentre + Vector3.UnitY * height;
                int ct = Vertex(top, Vector3.UnitY, new Vector2(0.5f, 0.5f), k);
                int ct0 = Vertex(top + d0 * r1, Vector3.UnitY, new Vector2(0.5f, 0.5f), k);
                int ct1 = Vertex(top + d1 * r1, Vector3.UnitY, new Vector2(0.5f, 0.5f), k);
                Triangle(ct, ct0, ct1, up);
            }
        }

        /// <summary>A cylinder between two points.</summary>
        public void Rod(Vector3 from, Vector3 to, float radius, int sides, Rgba? col = null)
        {
            var axis = to - from;
            float length = axis.Length();
            var saved = Transform;
            // The quarter turn about x brings the frustum's +y onto +z, and the look rotation then
            // points it along the rod. A rod within about 26 degrees of vertical uses z as its up
            // reference, since an up parallel to the rod would leave the turn undefined. The two
            // ends must differ, or there is no direction to normalise.
            var rot = MathEx.LookRotation(Vector3.Normalize(axis), MathF.Abs(axis.Y) > 0.9f * length ? Vector3.UnitZ : Vector3.UnitY)
                      * MathEx.AngleAxis(90, Vector3.UnitX);
            // Row-vector order: turn first, then move to the start point, then apply the caller's
            // transform. The caller's own is put back afterwards, so later shapes are not bent
            // along this rod.
            Transform = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(from) * saved;
            Frustum(Vector3.Zero, radius, radius, length, sides, col);
            Transform = saved;
        }

        /// <summary>An ellipsoid, optionally lumpy (rocks).</summary>
        public void Blob(Vector3 centre, Vector3 radii, int rings, int segments, Rgba? col = null, float lumps = 0, int seed = 0)
        {
            var k = col ?? Color;
            // The builder may already hold other shapes, so this grid's indices count from here.
            int start = p.Count;
            for (int r = 0; r <= rings; r++)
            {
                float phi = MathF.PI * r / rings;
                for (int s = 0; s <= segments; s++)
                {
                    // The last column wraps to angle 0 and repeats the first column's positions
                    // exactly, closing the seam while its u is 1 rather than 0.
                    float theta = MathF.Tau * (s % segments) / segments;
                    var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                    float bump = 1f;
                    // Poles stay unbumped because a whole row of vertices meets there and
                    // different bumps would pull them apart. Elsewhere the radius varies between 1
                    // - lumps and 1 + lumps, and the wrapped column index gives both seam columns
                    // the same bump.
                    if (lumps > 0 && r > 0 && r < rings)
                        bump += lumps * Hash(seed, r * 131 + (s % segments));
                    var pos = centre + dir * radii * bump;
                    // Dividing the direction by the radii gives the ellipsoid's true normal, which
                    // leans toward the flatter axis. Lumps don't alter it, so a rock is shaded as
                    // its smooth form. Each radius must be non-zero.
                    Vertex(pos, Vector3.Normalize(dir / radii), new Vector2(s / (float)segments, r / (float)rings), k);
                }
            }
            for (int r = 0; r < rings; r++)
                for (int s = 0; s < segments; s++)
                {
                    // Rows are segments + 1 vertices long: a and b lie on ring r, d and e below
                    // them on the next.
                    int a = start + r * (segments + 1) + s, b = a + 1, d = a + segments + 1, e = d + 1;
                    // The sum of two opposite corners' offsets from the centre. The centre is
                    // transformed because the stored points are.
                    var outward = p[a] + p[e] - 2 * Vector3.Transform(centre, Transform);
                    Triangle(a, b, e, outward);
                    Triangle(a, e, d, outward);
                }
        }

        /// <summary>
        /// ToArray copies the lists, so shapes added later don't reach a mesh already built.
        /// </summary>
        public Mesh Build(string name) => new(name, p.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray(), c.ToArray());
    }

    /// <summary>A repeatable hash in -1..1.</summary>
    internal static float Hash(int seed, int i)
    {
        // Relies on integer overflow wrapping, C#'s default for such run-time arithmetic.
        uint h = (uint)(seed * 374761393 + i * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // Only the low 16 bits count: 0 gives -1 and 65535 gives 1.
        return (h & 0xFFFF) / 32767.5f - 1f;
    }

    /// <summary>
    /// The cache goes by key alone, so a builder whose shape depends on a parameter needs that
    /// parameter in its key.
    /// </summary>
    internal static Mesh Mesh(string key, Action<Builder> build) => Cached("mesh:" + key, () =>
    {
        var b = new Builder();
        build(b);
        return b.Build(key);
    });

    /// <summary>A plain material, white unless tinted, so vertex colours show as they are.</summary>
    internal static Material Painted(string name) => Cached("mat:" + name, () => new Material(name, Rgba.White));

    // ------------------------------------------------------------------ pictures

    internal static Sprite Picture(string name, int w, int h, Action<PixelCanvas> paint, bool repeat = false) =>
        Cached("sprite:" + name, () => new Sprite(name, w, h, paint) { Repeat = repeat });

    /// <summary>A filled rounded rectangle, for buttons and panels.</summary>
    internal static void RoundRect(PixelCanvas c, int x0, int y0, int x1, int y1, int radius, Rgba fill)
    {
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                // Distance from the pixel's centre to the rectangle inset by radius, 0 when within
                // it on this axis. The right and bottom bounds x1 and y1 are exclusive.
                float dx = Math.Max(Math.Max(x0 + radius - x - 0.5f, x - (x1 - radius) + 0.5f), 0);
                float dy = Math.Max(Math.Max(y0 + radius - y - 0.5f, y - (y1 - radius) + 0.5f), 0);
                float d = MathF.Sqrt(dx * dx + dy * dy) - radius;
                // Fades the edge over one pixel. With radius 4 at corner (0, 0), pixel (0, 1) has
                // dx 3.5 and dy 2.5, so d is about 0.3 and cover 0.2. The radius should be at
                // least 1, as full cover needs d at -0.5 or lower.
                float cover = MathEx.Clamp01(0.5f - d);
                if (cover > 0) c.Blend(x, y, fill, cover);
            }
    }

    /// <summary>Another picture blended in, scaled to a square of <paramref name="size"/> pixels at (x0, y0).</summary>
    internal static void PaintPicture(PixelCanvas c, Sprite picture, int x0, int y0, int size)
    {
        var src = picture.Pixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Nearest-pixel sampling, multiplied before the integer division to keep
                // precision: column 3 of 16 reads column 12 of a 64-wide picture. A picture that
                // isn't square is stretched to fit.
                int sx = x * picture.Width / size, sy = y * picture.Height / size;
                int i = (sy * picture.Width + sx) * 4;
                var colour = new Rgba(src[i] / 255f, src[i + 1] / 255f, src[i + 2] / 255f, src[i + 3] / 255f);
                c.Blend(x0 + x, y0 + y, colour);
            }
    }

    /// <summary>
    /// Each glyph must be seven rows of five characters, because PaintWords reads exactly that
    /// many. A new word may need letters added here.
    /// </summary>
    private static readonly Dictionary<char, string[]> glyphs = new()
    {
        ['A'] = new[] { "01110", "10001", "10001", "11111", "10001", "10001", "10001" },
        ['C'] = new[] { "01111", "10000", "10000", "10000", "10000", "10000", "01111" },
        ['D'] = new[] { "11110", "10001", "10001", "10001", "10001", "10001", "11110" },
        ['E'] = new[] { "11111", "10000", "10000", "11110", "10000", "10000", "11111" },
        ['F'] = new[] { "11111", "10000", "10000", "11110", "10000", "10000", "10000" },
        ['I'] = new[] { "11111", "00100", "00100", "00100", "00100", "00100", "11111" },
        ['L'] = new[] { "10000", "10000", "10000", "10000", "10000", "10000", "11111" },
        ['M'] = new[] { "10001", "11011", "10101", "10101", "10001", "10001", "10001" },
        ['N'] = new[] { "10001", "11001", "10101", "10011", "10001", "10001", "10001" },
        ['O'] = new[] { "01110", "10001", "10001", "10001", "10001", "10001", "01110" },
        ['P'] = new[] { "11110", "10001", "10001", "11110", "10000", "10000", "10000" },
        ['S'] = new[] { "01111", "10000", "10000", "01110", "00001", "00001", "11110" },
        ['T'] = new[] { "11111", "00100", "00100", "00100", "00100", "00100", "00100" },
        [' '] = new[] { "00000", "00000", "00000", "00000", "00000", "00000", "00000" },
    };

    /// <summary>Block capitals painted into a picture, centred on (cx, cy), each font pixel <paramref name="scale"/> wide.</summary>
    internal static void PaintWords(PixelCanvas c, string text, int cx, int cy, int scale, Rgba color)
    {
        int advance = 6 * scale;
        // Each letter takes five columns and a blank one, and the last blank is left out of the
        // width. Four letters at scale 2 span 4 * 12 - 2 = 46 pixels, so they start 23 left of cx.
        int x = cx - (text.Length * advance - scale) / 2;
        int y0 = cy - 7 * scale / 2;
        foreach (var ch in text)
        {
            if (glyphs.TryGetValue(ch, out var rows))
                for (int r = 0; r < 7; r++)
                    for (int col = 0; col < 5; col++)
                        if (rows[r][col] == '1')
                            for (int py = 0; py < scale; py++)
                                for (int px = 0; px < scale; px++)
                                    c.Blend(x + col * scale + px, y0 + r * scale + py, color);
            // Moves on even for a character without a glyph, such as a lower-case letter, which
            // leaves a gap and keeps the centring right.
            x += advance;
        }
    }
}

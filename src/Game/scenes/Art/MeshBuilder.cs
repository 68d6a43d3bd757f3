using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game.Art;

/// <summary>
/// Collects faces and turns them into an engine <see cref="Mesh"/>: every mesh of the game is built here.
/// A face (and every faceted solid) gets its own vertices and one normal, which gives the faceted low-poly
/// look without any smoothing groups; the shapes with shared corners shade smoothly instead.
/// Faces are oriented from an outward hint, so primitives never depend on the order their corners
/// were listed in: the result is always clockwise seen from outside (our left-handed world), which
/// numerically is (b - a) x (c - a) pointing out of the solid.
/// </summary>
/// <remarks>
/// This file holds what the builder keeps, its scopes, faces and output; the faceted solids, the shapes
/// with shared corners and the outlines to build from each have a file of their own.
/// </remarks>
public sealed partial class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Rgba> colors = new();
    private readonly List<int> indices = new();

    /// <summary>Vertex colour of the faces added next; the renderer multiplies it with the material.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Applied to every face added next (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    /// <summary>
    /// Texture repeats per metre for faces without explicit uvs (planar box mapping). As the renderer
    /// samples them, v runs up the picture: v 0 is the sprite's bottom row, v 1 its top row.
    /// </summary>
    public float UvScale { get; set; } = 0.25f;

    /// <summary>When set, faces without explicit uvs all take this uv: one flat spot of the texture.</summary>
    public Vector2? FixedUv { get; set; }

    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;

    // ----- scopes -------------------------------------------------------------------------------

    /// <summary>Adds <paramref name="local"/> in front of the current transform until the scope ends.</summary>
    public Scope Push(Matrix4x4 local)
    {
        var saved = new Scope(this, Transform, Color, FixedUv);
        Transform = local * Transform;
        return saved;
    }

    public Scope Push(Vector3 translation, Quaternion rotation, float scale = 1f) =>
        Push(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(translation));

    public Scope Push(Vector3 translation) => Push(Matrix4x4.CreateTranslation(translation));

    /// <summary>Uses <paramref name="color"/> for faces until the scope ends.</summary>
    public Scope Tint(Rgba color)
    {
        var saved = new Scope(this, Transform, Color, FixedUv);
        Color = color;
        return saved;
    }

    /// <summary>Maps faces to one spot of the texture until the scope ends.</summary>
    public Scope UvAt(Vector2 uv)
    {
        var saved = new Scope(this, Transform, Color, FixedUv);
        FixedUv = uv;
        return saved;
    }

    public readonly struct Scope : IDisposable
    {
        private readonly MeshBuilder owner;
        private readonly Matrix4x4 transform;
        private readonly Rgba color;
        private readonly Vector2? fixedUv;

        internal Scope(MeshBuilder owner, Matrix4x4 transform, Rgba color, Vector2? fixedUv)
        {
            this.owner = owner;
            this.transform = transform;
            this.color = color;
            this.fixedUv = fixedUv;
        }

        public void Dispose()
        {
            owner.Transform = transform;
            owner.Color = color;
            owner.FixedUv = fixedUv;
        }
    }

    // ----- faces --------------------------------------------------------------------------------

    /// <summary>
    /// A flat convex polygon in local space. <paramref name="outward"/> (local space) says which side is
    /// the outside; the corners are reordered if they wind the other way. Without uvs the face is box
    /// mapped in mesh space at <see cref="UvScale"/>.
    /// </summary>
    public MeshBuilder Face(ReadOnlySpan<Vector3> corners, Vector3 outward, ReadOnlySpan<Vector2> faceUvs = default, Rgba? color = null)
    {
        if (distant != null)
        {
            Mirror(distant);
            distant.Face(corners, outward, faceUvs, color);
        }
        int n = corners.Length;
        if (n < 3) return this;
        Span<Vector3> p = n <= 16 ? stackalloc Vector3[n] : new Vector3[n];
        for (int i = 0; i < n; i++) p[i] = Vector3.Transform(corners[i], Transform);
        // Moving the hint with the transform keeps it pointing out, mirrors included (their normals flip with them).
        var hint = Vector3.TransformNormal(outward, Transform);
        var normal = Newell(p);
        float len = normal.Length();
        if (len < 1e-10f) return this; // degenerate: nothing to see
        normal /= len;
        bool flip = Vector3.Dot(normal, hint) < 0;
        if (flip) normal = -normal;

        int start = positions.Count;
        var c = color ?? Color;
        for (int i = 0; i < n; i++)
        {
            int k = flip ? n - 1 - i : i;
            positions.Add(p[k]);
            normals.Add(normal);
            uvs.Add(faceUvs.Length == n ? faceUvs[k] : FixedUv ?? PlanarUv(p[k], normal));
            colors.Add(c);
        }
        for (int i = 1; i + 1 < n; i++)
        {
            indices.Add(start);
            indices.Add(start + i);
            indices.Add(start + i + 1);
        }
        return this;
    }

    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Rgba? color = null) =>
        Face([a, b, c], outward, default, color);

    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Rgba? color = null) =>
        Face([a, b, c, d], outward, default, color);

    /// <summary>A face that may be concave, triangulated by ear clipping in its own plane.</summary>
    public MeshBuilder ConcaveFace(IReadOnlyList<Vector3> corners, Vector3 outward, Rgba? color = null)
    {
        var normal = Newell(corners.ToArray());
        if (normal.LengthSquared() < 1e-12f) return this;
        normal = Vector3.Normalize(normal);
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, normal));
        var v = Vector3.Cross(normal, u);
        var flat = corners.Select(q => new Vector2(Vector3.Dot(q, u), Vector3.Dot(q, v))).ToArray();
        foreach (var (i, j, k) in Triangulate(flat))
            Face([corners[i], corners[j], corners[k]], outward, default, color);
        return this;
    }

    /// <summary>
    /// Adds another mesh's faces, moved by <paramref name="transform"/> (then the current one), optionally tinted; its
    /// stand-in goes into this mesh's unless <paramref name="standIn"/> is false (a small part of a larger whole).
    /// </summary>
    public MeshBuilder Merge(Mesh mesh, Matrix4x4 transform, Rgba? tint = null, bool standIn = true)
    {
        if (!standIn && mesh.Distant != null) mesh = new Mesh(mesh.Name, mesh.Positions, mesh.Normals, mesh.Uvs, mesh.Indices, mesh.Colors);
        if (mesh.Distant != null && distant == null)
        {
            // From the first merged mesh with a stand-in on, a second builder makes the whole mesh's stand-in: what was
            // added so far, then the same faces, with the stand-ins merged in place of their meshes.
            distant = new MeshBuilder();
            distant.positions.AddRange(positions);
            distant.normals.AddRange(normals);
            distant.uvs.AddRange(uvs);
            distant.colors.AddRange(colors);
            distant.indices.AddRange(indices);
        }
        if (distant != null)
        {
            Mirror(distant);
            distant.Merge(mesh.Distant ?? mesh, transform, tint);
        }
        using var _ = Push(transform);
        bool mirror = Determinant3(Transform) < 0;
        int start = positions.Count;
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            positions.Add(Vector3.Transform(mesh.Positions[i], Transform));
            var nn = Vector3.TransformNormal(mesh.Normals[i], InverseTranspose(Transform));
            normals.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : mesh.Normals[i]);
            uvs.Add(mesh.Uvs[i]);
            var c = mesh.Colors?[i] ?? Rgba.White;
            colors.Add(tint is { } t ? new Rgba(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A) : c);
        }
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            indices.Add(start + mesh.Indices[i]);
            indices.Add(start + mesh.Indices[mirror ? i + 2 : i + 1]);
            indices.Add(start + mesh.Indices[mirror ? i + 1 : i + 2]);
        }
        return this;
    }

    /// <summary>
    /// Leaves out the triangles from <paramref name="fromTriangle"/> up to (not including) <paramref name="toTriangle"/>
    /// whose three corners all lie where <paramref name="covered"/> says another solid of the mesh encloses them:
    /// faces no camera can see still cost their vertices. The test must describe a convex space inside that solid,
    /// so a triangle with its corners in it lies wholly inside. Corners only those triangles used go too.
    /// </summary>
    public MeshBuilder DropCovered(int fromTriangle, int toTriangle, Func<Vector3, bool> covered)
    {
        var keep = new List<int>(indices.Count);
        for (int t = 0; t < indices.Count / 3; t++)
        {
            int a = indices[3 * t], b = indices[3 * t + 1], c = indices[3 * t + 2];
            if (t >= fromTriangle && t < toTriangle && covered(positions[a]) && covered(positions[b]) && covered(positions[c])) continue;
            keep.Add(a); keep.Add(b); keep.Add(c);
        }
        if (keep.Count == indices.Count) return this;
        // Renumber the corners still in use, in their order.
        var used = new int[positions.Count];
        Array.Fill(used, -1);
        foreach (var i in keep) used[i] = 0;
        int next = 0;
        for (int i = 0; i < used.Length; i++)
            if (used[i] == 0)
            {
                used[i] = next;
                positions[next] = positions[i]; normals[next] = normals[i]; uvs[next] = uvs[i]; colors[next] = colors[i];
                next++;
            }
        int drop = positions.Count - next;
        positions.RemoveRange(next, drop); normals.RemoveRange(next, drop); uvs.RemoveRange(next, drop); colors.RemoveRange(next, drop);
        indices.Clear();
        foreach (var i in keep) indices.Add(used[i]);
        return this;
    }

    public MeshBuilder Merge(MeshBuilder other, Matrix4x4 transform, Rgba? tint = null) => Merge(other.Build("merge"), transform, tint);

    /// <summary>
    /// The mesh; with a stand-in of merged stand-ins when a merged mesh brought one, drawn below
    /// <paramref name="standInShownBelowPixels"/> on screen where that is given (see <see cref="Mesh.ShownBelowPixels"/>).
    /// </summary>
    public Mesh Build(string name, float standInShownBelowPixels = 0) =>
        new(name, positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray(), colors.ToArray())
        {
            Distant = distant?.BuildStandIn(name + "Far", standInShownBelowPixels),
        };

    /// <summary>The stand-in for far away being built alongside, once a merged mesh brought one.</summary>
    private MeshBuilder? distant;

    private void Mirror(MeshBuilder other)
    {
        other.Transform = Transform;
        other.Color = Color;
        other.FixedUv = FixedUv;
        other.UvScale = UvScale;
    }

    /// <summary>The mesh without vertex colours, for meshes whose material alone paints them.</summary>
    public Mesh BuildWithoutColors(string name) =>
        new(name, positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray()) { Distant = distant?.BuildWithoutColors(name + "Far") };

    /// <summary>
    /// The mesh as a stand-in that a host draws below <paramref name="shownBelowPixels"/> on screen (see
    /// <see cref="Mesh.ShownBelowPixels"/>), with <paramref name="farther"/>, or the stand-in of the stand-ins it
    /// merged, as its own for smaller still.
    /// </summary>
    public Mesh BuildStandIn(string name, float shownBelowPixels, Mesh? farther = null) =>
        new(name, positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray(), colors.ToArray())
        {
            ShownBelowPixels = shownBelowPixels,
            Distant = farther ?? distant?.Build(name + "Far"),
        };

    /// <summary>The mesh with a simpler stand-in for far away (see <see cref="Mesh.Distant"/>).</summary>
    public Mesh Build(string name, Mesh distant) =>
        new(name, positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray(), colors.ToArray()) { Distant = distant };

    // ----- helpers of the faces and the output ------------------------------------------------

    private static Vector3 Newell(ReadOnlySpan<Vector3> p)
    {
        var n = Vector3.Zero;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            n += Vector3.Cross(a, b);
        }
        return n;
    }

    private Vector2 PlanarUv(Vector3 p, Vector3 n)
    {
        float ax = MathF.Abs(n.X), ay = MathF.Abs(n.Y), az = MathF.Abs(n.Z);
        Vector2 uv;
        // u runs to the right and v up the picture as the face is seen from outside
        if (ay >= ax && ay >= az) uv = new Vector2(n.Y > 0 ? p.X : -p.X, p.Z);
        else if (ax >= az) uv = new Vector2(n.X > 0 ? p.Z : -p.Z, p.Y);
        else uv = new Vector2(n.Z > 0 ? -p.X : p.X, p.Y);
        return uv * UvScale;
    }

    private static float Determinant3(Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    private static Matrix4x4 InverseTranspose(Matrix4x4 m)
    {
        m.M41 = m.M42 = m.M43 = 0;
        return Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
    }
}

using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game.Art;

// Shapes whose triangles share their corners and whose normals come from the shape, not from each face:
// round things shade smoothly, and a box's faces carry uvs of their own. The faceted shapes build through
// Face; these put vertices and triangles in directly, each triangle turned to face outward.
public sealed partial class MeshBuilder
{
    /// <summary>
    /// A vertex under the current transform, its normal moved along and made unit length again.
    /// Returns its index for <see cref="Triangle(int, int, int, Vector3)"/>.
    /// </summary>
    private int Vertex(Vector3 position, Vector3 normal, Vector2 uv, Rgba color) =>
        Put(Vector3.Transform(position, Transform), Vector3.Normalize(Vector3.TransformNormal(normal, Transform)), uv, color);

    /// <summary>
    /// A vertex of a shape made in mesh space: without a transform its position and normal go in untouched
    /// (no rounding), so a shape asked for twice comes out bit for bit the same.
    /// </summary>
    private int Placed(Vector3 position, Vector3 normal, Vector2 uv)
    {
        if (Transform.IsIdentity) return Put(position, normal, uv, Color);
        var n = Vector3.TransformNormal(normal, InverseTranspose(Transform));
        return Put(Vector3.Transform(position, Transform), n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : normal, uv, Color);
    }

    /// <summary>An outward hint of a shape made in mesh space, moved into the mesh as <see cref="Placed"/> moves its vertices.</summary>
    private Vector3 Outward(Vector3 hint) => Transform.IsIdentity ? hint : Vector3.TransformNormal(hint, InverseTranspose(Transform));

    private int Put(Vector3 position, Vector3 normal, Vector2 uv, Rgba color)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(color);
        return positions.Count - 1;
    }

    /// <summary>A triangle of three added vertices, wound so it faces along <paramref name="outward"/> (mesh space).</summary>
    private void Triangle(int a, int b, int c, Vector3 outward)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(face, outward) >= 0) { indices.Add(a); indices.Add(b); indices.Add(c); }
        else { indices.Add(a); indices.Add(c); indices.Add(b); }
    }

    private void Quad(int a, int b, int c, int d, Vector3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }

    /// <summary>While a merged mesh brought a stand-in for far away, the stand-in gets the same shape.</summary>
    private MeshBuilder? DistantToo()
    {
        if (distant != null) Mirror(distant);
        return distant;
    }

    /// <summary>
    /// A flat quad a-b-c-d (in order round its edge) with a uv at each corner, facing <paramref name="outward"/>
    /// (local space), every corner's normal the outward hint.
    /// </summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Rgba? color = null)
    {
        DistantToo()?.Quad(a, b, c, d, outward, ua, ub, uc, ud, color);
        var k = color ?? Color;
        var worldOut = Vector3.TransformNormal(outward, Transform);
        int i0 = Vertex(a, outward, ua, k), i1 = Vertex(b, outward, ub, k), i2 = Vertex(c, outward, uc, k), i3 = Vertex(d, outward, ud, k);
        Quad(i0, i1, i2, i3, worldOut);
        return this;
    }

    /// <summary>
    /// The six faces of an axis-aligned box as (outward, u, v): on every face that runs along z, v follows z,
    /// so a texture on a long box scrolls lengthwise. Listed -x, +x, -y, +y, -z, +z.
    /// </summary>
    private static readonly (Vector3 Normal, Vector3 U, Vector3 V)[] LengthwiseFaces =
    [
        (new(-1, 0, 0), Vector3.UnitY, Vector3.UnitZ), (new(1, 0, 0), Vector3.UnitY, Vector3.UnitZ),
        (new(0, -1, 0), Vector3.UnitX, Vector3.UnitZ), (new(0, 1, 0), Vector3.UnitX, Vector3.UnitZ),
        (new(0, 0, -1), Vector3.UnitX, Vector3.UnitY), (new(0, 0, 1), Vector3.UnitX, Vector3.UnitY),
    ];

    /// <summary>The corners of one box face round its edge: (-u, -v), (+u, -v), (+u, +v), (-u, +v).</summary>
    private static (Vector3, Vector3, Vector3, Vector3) FaceCorners(Vector3 centre, Vector3 half, (Vector3 Normal, Vector3 U, Vector3 V) face, out float hu, out float hv)
    {
        hu = Vector3.Dot(half, face.U);
        hv = Vector3.Dot(half, face.V);
        var f = centre + face.Normal * Vector3.Dot(half, Vector3.Abs(face.Normal));
        Vector3 du = face.U * hu, dv = face.V * hv;
        return (f - du - dv, f + du - dv, f + du + dv, f - du + dv);
    }

    /// <summary>
    /// A box of <paramref name="paint"/> whose every face starts the texture at its own corner and repeats it
    /// <see cref="UvScale"/> times per metre, v along z on the faces that run along z. Unlike the faceted
    /// <see cref="Box(Vector3, Vector3, bool, Rgba?)"/>, its corners' normals are the faces' axes themselves.
    /// </summary>
    public MeshBuilder Box(Vector3 centre, Vector3 size, Rgba paint)
    {
        float s = UvScale;
        foreach (var face in LengthwiseFaces)
        {
            var (a, b, c, d) = FaceCorners(centre, size / 2, face, out float hu, out float hv);
            Quad(a, b, c, d, face.Normal, new Vector2(0, 0), new Vector2(2 * hu * s, 0), new Vector2(2 * hu * s, 2 * hv * s), new Vector2(0, 2 * hv * s), paint);
        }
        return this;
    }

    /// <summary>
    /// A box made in mesh space, without vertex colours of its own: its texture is mapped in metres from the
    /// mesh's origin, v along z on the faces that run along z. Faces in the order +y, -y, +x, -x, +z, -z.
    /// </summary>
    public MeshBuilder MetricBox(Vector3 centre, Vector3 size)
    {
        DistantToo()?.MetricBox(centre, size);
        int[] order = [3, 2, 1, 0, 5, 4];
        foreach (var k in order)
        {
            var face = LengthwiseFaces[k];
            var (a, b, c, d) = FaceCorners(centre, size / 2, face, out _, out _);
            Vector2 Uv(Vector3 p) => new(Vector3.Dot(p, face.U), Vector3.Dot(p, face.V));
            Quad(Placed(a, face.Normal, Uv(a)), Placed(b, face.Normal, Uv(b)), Placed(c, face.Normal, Uv(c)), Placed(d, face.Normal, Uv(d)), Outward(face.Normal));
        }
        return this;
    }

    /// <summary>
    /// A smooth frustum up +y from <paramref name="baseCentre"/>: a cone when <paramref name="r1"/> is 0. The
    /// texture wraps once round it; the caps (left out without <paramref name="caps"/>, the top one alone without
    /// <paramref name="topCap"/>) take its middle.
    /// </summary>
    public MeshBuilder Frustum(Vector3 baseCentre, float r0, float r1, float height, int sides, Rgba? color = null, bool caps = true, bool topCap = true)
    {
        DistantToo()?.Frustum(baseCentre, r0, r1, height, sides, color, caps, topCap);
        var k = color ?? Color;
        float slope = (r0 - r1) / height;
        var middle = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            Vector3 d0 = new(MathF.Cos(a0), 0, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            int b0 = Vertex(baseCentre + d0 * r0, n0, new Vector2(i / (float)sides, 0), k);
            int b1 = Vertex(baseCentre + d1 * r0, n1, new Vector2((i + 1) / (float)sides, 0), k);
            int t0 = Vertex(baseCentre + d0 * r1 + Vector3.UnitY * height, n0, new Vector2(i / (float)sides, 1), k);
            int t1 = Vertex(baseCentre + d1 * r1 + Vector3.UnitY * height, n1, new Vector2((i + 1) / (float)sides, 1), k);
            var outward = Vector3.TransformNormal((d0 + d1) * 0.5f, Transform);
            Triangle(b0, b1, t1, outward);
            if (r1 > 0) Triangle(b0, t1, t0, outward);
            if (!caps) continue;
            var down = Vector3.TransformNormal(-Vector3.UnitY, Transform);
            int cb = Vertex(baseCentre, -Vector3.UnitY, middle, k);
            int cb0 = Vertex(baseCentre + d0 * r0, -Vector3.UnitY, middle, k);
            int cb1 = Vertex(baseCentre + d1 * r0, -Vector3.UnitY, middle, k);
            Triangle(cb, cb0, cb1, down);
            if (r1 <= 0 || !topCap) continue;
            var up = Vector3.TransformNormal(Vector3.UnitY, Transform);
            var top = baseCentre + Vector3.UnitY * height;
            int ct = Vertex(top, Vector3.UnitY, middle, k);
            int ct0 = Vertex(top + d0 * r1, Vector3.UnitY, middle, k);
            int ct1 = Vertex(top + d1 * r1, Vector3.UnitY, middle, k);
            Triangle(ct, ct0, ct1, up);
        }
        return this;
    }

    /// <summary>A smooth closed cylinder between two points (see <see cref="Frustum(Vector3, float, float, float, int, Rgba?, bool)"/>).</summary>
    public MeshBuilder Rod(Vector3 from, Vector3 to, float radius, int sides, Rgba? color = null)
    {
        var axis = to - from;
        float length = axis.Length();
        var rot = MathEx.LookRotation(Vector3.Normalize(axis), MathF.Abs(axis.Y) > 0.9f * length ? Vector3.UnitZ : Vector3.UnitY)
                  * MathEx.AngleAxis(90, Vector3.UnitX);
        using (Push(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(from)))
            Frustum(Vector3.Zero, radius, radius, length, sides, color);
        return this;
    }

    /// <summary>
    /// A smooth closed frustum along y from <paramref name="y0"/> to <paramref name="y1"/> in mesh space, radii
    /// at each end (a cone when one is 0), squashed on z by <paramref name="zScale"/>. The texture wraps once
    /// round it and its caps carry the rim's uvs.
    /// </summary>
    public MeshBuilder Spindle(float r0, float r1, float y0, float y1, int segments, float zScale = 1f)
    {
        DistantToo()?.Spindle(r0, r1, y0, y1, segments, zScale);
        float slope = (r0 - r1) / MathF.Max(1e-4f, y1 - y0);
        var bottom = new Vector3(0, y0, 0);
        var top = new Vector3(0, y1, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Vector3 Dir(float a) => new(MathF.Cos(a), 0, MathF.Sin(a) * zScale);
            Vector3 Normal(float a) => Vector3.Normalize(new Vector3(MathF.Cos(a), slope, MathF.Sin(a) / zScale));
            var d0 = Dir(a0);
            var d1 = Dir(a1);
            float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
            int p00 = Placed(d0 * r0 + bottom, Normal(a0), new(u0, 0));
            int p10 = Placed(d1 * r0 + bottom, Normal(a1), new(u1, 0));
            int p11 = Placed(d1 * r1 + top, Normal(a1), new(u1, 1));
            int p01 = Placed(d0 * r1 + top, Normal(a0), new(u0, 1));
            var outward = Outward(Normal((a0 + a1) / 2));
            if (r0 > 0 && r1 > 0) Quad(p00, p10, p11, p01, outward);
            else if (r0 > 0) Triangle(p00, p10, p11, outward);
            else Triangle(p10, p11, p01, outward);
            if (r0 > 0) Fan(bottom, d0 * r0 + bottom, d1 * r0 + bottom, -Vector3.UnitY, u0, u1, 0);
            if (r1 > 0) Fan(top, d0 * r1 + top, d1 * r1 + top, Vector3.UnitY, u0, u1, 1);
        }
        return this;

        void Fan(Vector3 centre, Vector3 a, Vector3 b, Vector3 normal, float ua, float ub, float v)
        {
            int c = Placed(centre, normal, new(0.5f, 0.5f));
            int i = Placed(a, normal, new(ua, v));
            int j = Placed(b, normal, new(ub, v));
            Triangle(c, i, j, Outward(normal));
        }
    }

    /// <summary>
    /// A smooth sphere about the mesh's origin, or with <paramref name="dome"/> its upper half, as a grid of
    /// <paramref name="rings"/> by <paramref name="segments"/>; the texture wraps once round it.
    /// </summary>
    public MeshBuilder Sphere(float radius, bool dome, int rings, int segments)
    {
        DistantToo()?.Sphere(radius, dome, rings, segments);
        float lat0 = dome ? 0 : -MathF.PI / 2;
        var grid = new int[rings + 1, segments + 1];
        var dirs = new Vector3[rings + 1, segments + 1];
        for (int r = 0; r <= rings; r++)
        {
            float lat = lat0 + (MathF.PI / 2 - lat0) * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float lon = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                dirs[r, s] = n;
                grid[r, s] = Placed(n * radius, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
                Quad(grid[r, s], grid[r, s + 1], grid[r + 1, s + 1], grid[r + 1, s], Outward(dirs[r, s] + dirs[r + 1, s + 1]));
        return this;
    }

    /// <summary>
    /// A ground of heights on a regular grid centred on the mesh's origin, smooth-shaded, its texture mapped
    /// in metres at <paramref name="uvPerMetre"/> and each vertex painted by <paramref name="colorAt"/>.
    /// </summary>
    public MeshBuilder HeightGrid(float[,] heights, float width, float depth, float uvPerMetre, Func<Vector3, Rgba> colorAt)
    {
        DistantToo()?.HeightGrid(heights, width, depth, uvPerMetre, colorAt);
        int nx = heights.GetLength(0), nz = heights.GetLength(1);
        float H(int i, int j) => heights[Math.Clamp(i, 0, nx - 1), Math.Clamp(j, 0, nz - 1)];
        float dx = width / (nx - 1), dz = depth / (nz - 1);
        var idx = new int[nx, nz];
        var saved = Color;
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                var p = new Vector3(-width / 2 + i * dx, H(i, j), -depth / 2 + j * dz);
                var n = Vector3.Normalize(new Vector3((H(i - 1, j) - H(i + 1, j)) / (2 * dx), 1, (H(i, j - 1) - H(i, j + 1)) / (2 * dz)));
                Color = colorAt(p);
                idx[i, j] = Placed(p, n, new Vector2(p.X, p.Z) * uvPerMetre);
            }
        Color = saved;
        for (int i = 0; i < nx - 1; i++)
            for (int j = 0; j < nz - 1; j++)
                Quad(idx[i, j], idx[i + 1, j], idx[i + 1, j + 1], idx[i, j + 1], Outward(Vector3.UnitY));
        return this;
    }
}

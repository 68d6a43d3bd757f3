using System.Numerics;

namespace Ferrowind.Desktop.Render;

/// <summary>A mesh as it goes to the GPU: one vertex per distinct corner, triangles as indices into them.</summary>
public readonly record struct SharedMesh(Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, byte[]? Colors, int[] Indices)
{
    /// <summary>Every triangle's three corners carry its own face normal: its light is the same at each corner.</summary>
    public bool FlatCorners { get; init; }
}

/// <summary>
/// Our meshes give every face its own corners so each face carries its own normal: three vertices per
/// triangle, every one of them paid for on software GL. A triangle whose corner normals are all its own
/// face normal needs none: its corners get a zero normal, the fragment shader takes the face's normal from
/// the screen-space slope of the position, and corners at the same place with the same uv and colour become
/// one vertex shared by every face that meets there. Triangles with smoothed normals keep them.
/// </summary>
public static class VertexSharing
{
    /// <summary>How closely a corner normal must follow its face (cosine) for the face to count as flat.</summary>
    public const float FlatCosine = 0.995f;

    private readonly record struct Corner(Vector3 Position, Vector3 Normal, Vector2 Uv, uint Color);

    /// <summary>
    /// How many more corners (a share of the corners shared without normals) a mesh may take to keep a normal on every
    /// corner: a mesh of flat faces whose corners mostly differ anyway (a ground, each triangle of its own colour) then
    /// has its light worked out per corner instead of a normal per pixel, and a mesh of flat and smoothed faces a
    /// build that takes no normal from the slopes. Each corner more costs the main thread on software GL (it shades
    /// the vertices), each pixel spared the rasteriser threads.
    /// </summary>
    public const float KeptNormalsCost = 0.15f;

    /// <summary>Which normal a corner keeps when corners alike are shared.</summary>
    public enum CornerNormals
    {
        /// <summary>A flat face's corners none (the face's normal comes from the slopes per pixel), others their own.</summary>
        DropFlat,
        /// <summary>Every corner its own.</summary>
        Keep,
        /// <summary>Every corner its face's normal (for meshes of flat faces alone).</summary>
        Face,
    }

    /// <summary>
    /// The mesh as it goes to the GPU: corners alike shared, flat faces' corners without normals, unless keeping a
    /// normal on every corner costs at most <see cref="KeptNormalsCost"/> more corners: a mesh of flat faces alone then
    /// carries its faces' normals (<see cref="SharedMesh.FlatCorners"/>), a mesh of flat and smoothed faces its own.
    /// </summary>
    public static SharedMesh Prepare(Vector3[] positions, Vector3[] normals, Vector2[] uvs, byte[]? colors, int[] indices)
    {
        var shared = Share(positions, normals, uvs, colors, indices);
        if (indices.Length < 3) return shared;
        bool anyFlat = false, allFlat = true;
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            bool flat = IsFlat(positions, normals, indices[t], indices[t + 1], indices[t + 2]);
            anyFlat |= flat;
            allFlat &= flat;
        }
        if (!anyFlat) return shared;
        // Flat faces among smoothed ones would make every pixel of the mesh work out both a normal from the slopes
        // and its corners' (software GL runs both sides of the branch); with their normals they mostly share the
        // smoothed faces' corners anyway.
        var kept = Share(positions, normals, uvs, colors, indices, allFlat ? CornerNormals.Face : CornerNormals.Keep);
        if (kept.Positions.Length > shared.Positions.Length * (1 + KeptNormalsCost) || !Array.TrueForAll(kept.Normals, n => n != Vector3.Zero)) return shared;
        return allFlat ? kept with { FlatCorners = true } : kept;
    }

    /// <summary>Shares corners alike, each with the normal <paramref name="mode"/> gives it.</summary>
    public static SharedMesh Share(Vector3[] positions, Vector3[] normals, Vector2[] uvs, byte[]? colors, int[] indices, CornerNormals mode = CornerNormals.DropFlat)
    {
        var map = new Dictionary<Corner, int>(Math.Min(positions.Length, indices.Length));
        var p = new List<Vector3>(positions.Length / 2);
        var n = new List<Vector3>(positions.Length / 2);
        var u = new List<Vector2>(positions.Length / 2);
        var c = colors == null ? null : new List<byte>(positions.Length * 2);
        var idx = new int[indices.Length];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            bool flat = mode == CornerNormals.DropFlat && IsFlat(positions, normals, indices[t], indices[t + 1], indices[t + 2]);
            var face = mode == CornerNormals.Face ? FaceNormal(positions, indices[t], indices[t + 1], indices[t + 2]) : Vector3.Zero;
            for (int k = 0; k < 3; k++)
            {
                int s = indices[t + k];
                uint col = colors == null ? 0 : (uint)(colors[s * 4] | colors[s * 4 + 1] << 8 | colors[s * 4 + 2] << 16 | colors[s * 4 + 3] << 24);
                var key = new Corner(positions[s], mode == CornerNormals.Face ? face : flat ? Vector3.Zero : normals[s], uvs[s], col);
                if (!map.TryGetValue(key, out int v))
                {
                    v = p.Count;
                    map[key] = v;
                    p.Add(key.Position);
                    n.Add(key.Normal);
                    u.Add(key.Uv);
                    if (c != null) { c.Add(colors![s * 4]); c.Add(colors[s * 4 + 1]); c.Add(colors[s * 4 + 2]); c.Add(colors[s * 4 + 3]); }
                }
                idx[t + k] = v;
            }
        }
        return new SharedMesh(p.ToArray(), n.ToArray(), u.ToArray(), c?.ToArray(), idx);
    }

    private static Vector3 FaceNormal(Vector3[] positions, int a, int b, int c) =>
        Vector3.Normalize(Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]));

    /// <summary>Whether all three corner normals are the triangle's own face normal (outward, as our winding has it).</summary>
    public static bool IsFlat(Vector3[] positions, Vector3[] normals, int a, int b, int c)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        float len = face.Length();
        if (!(len > 1e-9f)) return false; // a sliver has no face normal to take in the shader
        face /= len;
        return Follows(normals[a], face) && Follows(normals[b], face) && Follows(normals[c], face);
    }

    private static bool Follows(Vector3 normal, Vector3 face)
    {
        float l = normal.Length();
        return l > 1e-6f && Vector3.Dot(normal, face) >= FlatCosine * l;
    }
}

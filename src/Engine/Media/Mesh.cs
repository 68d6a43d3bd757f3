using System.Numerics;

namespace Ferrowind.Engine;

/// <summary>
/// Triangles made by code. Winding is clockwise seen from outside (left-handed world), normals point out.
/// Meshes are immutable once built; hosts upload each one once.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Rgba[]? colors = null)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length || (colors != null && colors.Length != positions.Length))
            throw new ArgumentException($"Mesh '{name}': every vertex needs a position, a normal and a uv (and a colour when colours are given).");
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{name}': index count {indices.Length} is not a multiple of 3.");
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Mesh '{name}': index {i} is outside its {positions.Length} vertices.");
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
        if (positions.Length > 0)
        {
            var min = positions[0];
            var max = positions[0];
            foreach (var p in positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            BoundsMin = min;
            BoundsMax = max;
        }
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public Rgba[]? Colors { get; }
    public int[] Indices { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// A simpler stand-in with the same origin and size, for when the mesh is drawn so small (far away) that its
    /// detail cannot be seen; hosts may draw it instead. Null when the mesh has none.
    /// </summary>
    public Mesh? Distant { get; init; }

    /// <summary>Host-side handle (uploaded buffers); the engine never reads it.</summary>
    public object? HostData { get; set; }

    public override string ToString() => Name;
}

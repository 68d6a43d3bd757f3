namespace Ferrowind.Engine;

/// <summary>
/// Triangles made by code. Winding is clockwise seen from outside (left-handed world), normals point out.
/// Meshes are immutable once built; hosts upload each one once.
/// </summary>
/// <remarks>
/// A mesh may be made on first read (<see cref="Mesh(Func{Mesh})"/>): a run without a window never
/// reads the triangles of what it would draw, so it never pays for making them. Reading any of the data
/// makes it, once, on whichever thread reads first; the others wait for it.
/// </remarks>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Rgba[]? colors = null) =>
        data = new MadeOnce<MeshData>(new MeshData(name, positions, normals, uvs, indices, colors, null));

    /// <summary>
    /// A mesh that <paramref name="make"/> makes when anything of it is first read (its name too); until then
    /// it costs an object. A host's upload (<see cref="HostData"/>) belongs to this one.
    /// </summary>
    public Mesh(Func<Mesh> make) => data = new MadeOnce<MeshData>(() =>
    {
        var made = make();
        return made.Data.WithStandIn(made.Distant);
    });

    private readonly MadeOnce<MeshData> data;

    public string Name => Data.Name;
    public Vector3[] Positions => Data.Positions;
    public Vector3[] Normals => Data.Normals;
    public Vector2[] Uvs => Data.Uvs;
    public Rgba[]? Colors => Data.Colors;
    public int[] Indices => Data.Indices;
    public Vector3 BoundsMin => Data.BoundsMin;
    public Vector3 BoundsMax => Data.BoundsMax;
    public int TriangleCount => Indices.Length / 3;
    /// <summary>True once the triangles exist (always, for a mesh given its data).</summary>
    public bool IsMade => data.IsMade;

    /// <summary>
    /// A simpler stand-in with the same origin and size, for when the mesh is drawn so small (far away) that its
    /// detail cannot be seen; hosts may draw it instead. Null when the mesh has none.
    /// </summary>
    public Mesh? Distant
    {
        // A mesh made on first read takes the stand-in its maker gave.
        get => distant ?? Data.Distant;
        init => distant = value;
    }
    private readonly Mesh? distant;

    /// <summary>
    /// For a mesh made as another's <see cref="Distant"/> stand-in: the on-screen radius in pixels below which a host
    /// draws it in place of that mesh, for a stand-in that keeps enough to pass nearer than the host's own rule
    /// (0, the default, leaves it to the host).
    /// </summary>
    public float ShownBelowPixels { get; init; }

    /// <summary>Host-side handle (uploaded buffers); the engine never reads it.</summary>
    public object? HostData { get; set; }

    private MeshData Data => data.Value;

    public override string ToString() => Name;

    /// <summary>The triangles themselves, checked once where they are made.</summary>
    private sealed record MeshData
    {
        public MeshData WithStandIn(Mesh? standIn) => standIn == Distant ? this : this with { Distant = standIn };

        public MeshData(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Rgba[]? colors, Mesh? distant)
        {
            if (normals.Length != positions.Length || uvs.Length != positions.Length || (colors != null && colors.Length != positions.Length))
                throw new ArgumentException($"Mesh '{name}': every vertex needs a position, a normal and a uv (and a colour when colours are given).");
            if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{name}': index count {indices.Length} is not a multiple of 3.");
            foreach (var i in indices)
                if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Mesh '{name}': index {i} is outside its {positions.Length} vertices.");
            Name = name;
            Distant = distant;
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

        public readonly string Name;
        public Mesh? Distant { get; private init; }
        public readonly Vector3[] Positions;
        public readonly Vector3[] Normals;
        public readonly Vector2[] Uvs;
        public readonly Rgba[]? Colors;
        public readonly int[] Indices;
        public readonly Vector3 BoundsMin;
        public readonly Vector3 BoundsMax;
    }
}

using System.Numerics;
using Ferrowind.Engine;
using Raylib_cs;
using EMaterial = Ferrowind.Engine.Material;
using RMesh = Raylib_cs.Mesh;

namespace Ferrowind.Desktop.Render;

/// <summary>
/// What a draw of the lit world program looks like apart from its mesh and matrices: the texture, the colour, the
/// light it takes, and which of the program's builds it needs (how its corners carry normals, the shadow lookup). Items of one
/// surface draw the same pixels whether they are drawn one by one or merged into one mesh, once their texture's
/// tiling and offset are folded into their uvs.
/// </summary>
internal readonly record struct SurfaceKey(Sprite? Texture, Rgba Color, float Emission, bool Unlit, MeshShape Shape, bool Shadowed)
{
    public static SurfaceKey Of(EMaterial m, MeshShape shape, bool shadowed) => new(m.Texture, m.Color, m.Emission, m.Unlit, shape, shadowed);
}

/// <summary>
/// Corners of several small meshes merged into one list in world space, as a frame's surface batch draws them: each
/// mesh placed by its world matrix (normals by its normal matrix, left unnormalised, as the vertex program leaves
/// them), its material's tiling and texture offset folded into its uvs, its indices moved past the corners before it.
/// </summary>
internal sealed class MergeBuffer
{
    /// <summary>Corners one merged draw may hold: its indices are 16-bit.</summary>
    public const int MaxVertices = 65535;

    public Vector3[] Positions = new Vector3[4096];
    public Vector3[] Normals = new Vector3[4096];
    public Vector2[] Uvs = new Vector2[4096];
    public byte[] Colors = new byte[4096 * 4];
    public ushort[] Indices = new ushort[8192];
    public int VertexCount, IndexCount;

    public void Clear() => VertexCount = IndexCount = 0;

    /// <summary>Whether a mesh of this many corners still fits beside what is in.</summary>
    public bool Fits(int vertices) => VertexCount + vertices <= MaxVertices;

    /// <param name="uvTransform">The material's tiling (x, y) and texture offset (z, w).</param>
    public void Append(GpuResources.VertexRun run, in Matrix4x4 world, in Matrix4x4 normal, Vector4 uvTransform)
    {
        int n = run.Positions.Length, ni = run.Indices.Length;
        if (!Fits(n)) throw new InvalidOperationException($"a merged draw holds at most {MaxVertices} corners");
        Grow(VertexCount + n, IndexCount + ni);
        int vo = VertexCount;
        var tiling = new Vector2(uvTransform.X, uvTransform.Y);
        var offset = new Vector2(uvTransform.Z, uvTransform.W);
        for (int i = 0; i < n; i++)
        {
            Positions[vo + i] = Vector3.Transform(run.Positions[i], world);
            Normals[vo + i] = Vector3.TransformNormal(run.Normals[i], normal);
            Uvs[vo + i] = run.Uvs[i] * tiling + offset;
        }
        if (run.Colors != null) Array.Copy(run.Colors, 0, Colors, vo * 4, n * 4);
        else Array.Fill(Colors, (byte)255, vo * 4, n * 4);
        for (int i = 0; i < ni; i++) Indices[IndexCount + i] = (ushort)(run.Indices[i] + vo);
        VertexCount += n;
        IndexCount += ni;
    }

    private void Grow(int vertices, int indices)
    {
        if (vertices > Positions.Length)
        {
            int size = Math.Max(vertices, Positions.Length * 2);
            Array.Resize(ref Positions, size);
            Array.Resize(ref Normals, size);
            Array.Resize(ref Uvs, size);
            Array.Resize(ref Colors, size * 4);
        }
        if (indices > Indices.Length) Array.Resize(ref Indices, Math.Max(indices, Indices.Length * 2));
    }
}

/// <summary>One vertex array whose contents are written anew each time it is drawn (a frame's merged draw).</summary>
internal sealed unsafe class DynamicMesh : IDisposable
{
    private RMesh mesh;
    private int vertexCapacity, indexCapacity;
    public int IndexCount { get; private set; }

    public void Upload(MergeBuffer b)
    {
        if (b.VertexCount > vertexCapacity || b.IndexCount > indexCapacity)
        {
            Free();
            vertexCapacity = Math.Max(b.VertexCount, vertexCapacity * 3 / 2);
            indexCapacity = Math.Max(b.IndexCount, indexCapacity * 3 / 2);
            indexCapacity += (3 - indexCapacity % 3) % 3;
            mesh = new RMesh(vertexCapacity, indexCapacity / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            mesh.AllocColors();
            mesh.AllocIndices();
            Raylib.UploadMesh(ref mesh, true);
        }
        IndexCount = b.IndexCount;
        fixed (Vector3* p = b.Positions) Rlgl.UpdateVertexBuffer(mesh.VboId[RMesh.VboIdIndexVertices], p, b.VertexCount * sizeof(Vector3), 0);
        fixed (Vector3* p = b.Normals) Rlgl.UpdateVertexBuffer(mesh.VboId[RMesh.VboIdIndexNormals], p, b.VertexCount * sizeof(Vector3), 0);
        fixed (Vector2* p = b.Uvs) Rlgl.UpdateVertexBuffer(mesh.VboId[RMesh.VboIdIndexTexCoords], p, b.VertexCount * sizeof(Vector2), 0);
        fixed (byte* p = b.Colors) Rlgl.UpdateVertexBuffer(mesh.VboId[RMesh.VboIdIndexColors], p, b.VertexCount * 4, 0);
        // The index buffer belongs to the vertex array: bound through it, so no other array's binding changes.
        if (Rlgl.EnableVertexArray(mesh.VaoId))
        {
            fixed (ushort* p = b.Indices) Rlgl.UpdateVertexBufferElements(mesh.VboId[RMesh.VboIdIndexIndices], p, b.IndexCount * sizeof(ushort), 0);
            Rlgl.DisableVertexArray();
        }
    }

    public uint VaoId => mesh.VaoId;

    private void Free()
    {
        if (vertexCapacity > 0) Raylib.UnloadMesh(mesh);
        mesh = default;
    }

    public void Dispose()
    {
        Free();
        vertexCapacity = indexCapacity = 0;
    }
}

/// <summary>
/// Small items that are not in a static batch (tanks' hulls, turrets and tracks, a prop alone in its area) cost a
/// draw each, with its own material and matrices: on software GL that setting-up is most of what a small draw costs
/// the frame's serial thread. So each frame the items in view that share a surface (<see cref="SurfaceKey"/>) are
/// merged into one mesh in world space and drawn at once; the shadow map's casters likewise, depth being all it
/// needs. The merged meshes' buffers are kept and written over from frame to frame.
/// </summary>
internal sealed class SurfaceBatches : IDisposable
{
    /// <summary>Corners of a mesh that may join a merged draw: every frame they are placed anew on this thread.</summary>
    public const int MaxMemberVertices = 2500;

    private readonly List<DynamicMesh> meshes = new();
    private int used;
    public readonly MergeBuffer Buffer = new();

    /// <summary>A new frame: every merged mesh may be written over again.</summary>
    public void BeginFrame() => used = 0;

    /// <summary>Sends what the buffer holds to a vertex array of this frame's and clears the buffer.</summary>
    public DynamicMesh Flush()
    {
        if (used == meshes.Count) meshes.Add(new DynamicMesh());
        var m = meshes[used++];
        m.Upload(Buffer);
        Buffer.Clear();
        return m;
    }

    public void Dispose()
    {
        foreach (var m in meshes) m.Dispose();
        meshes.Clear();
    }
}

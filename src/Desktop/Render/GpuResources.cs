using System.Numerics;
using System.Runtime.CompilerServices;
using Ferrowind.Engine;
using Raylib_cs;
using EMesh = Ferrowind.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Ferrowind.Desktop.Render;

/// <summary>
/// An engine mesh on the GPU: one or more vertex arrays, each with its own bounding sphere (mesh
/// space). GL indices are 16-bit here, so big meshes split; big meshes also split by area (a ground),
/// so the parts out of view are skipped.
/// </summary>
public sealed class GpuMesh
{
    public readonly List<GpuPart> Parts = new();
    public Vector3 Centre;
    public float Radius;
    public int Triangles;
    /// <summary>Split by area: each part holds the triangles whose centres lie in its <see cref="GpuPart.Cell"/>.</summary>
    public bool ByArea;
    /// <summary>Every face flat (no corner keeps a normal): drawn with the world program's build that takes normals from the slopes alone.</summary>
    public bool Faceted;
    /// <summary>
    /// Every face carries its own normal on its own three corners (<see cref="SharedMesh.FlatCorners"/>): drawn with
    /// the build that lights each corner, the same light as per pixel over a flat face. A ground's coarse versions
    /// take their corners from several faces and are drawn faceted.
    /// </summary>
    public bool FlatCorners;
    /// <summary>Which of the world program's builds the mesh's faces take.</summary>
    internal MeshShape Shape => Faceted ? MeshShape.Faceted : FlatCorners ? MeshShape.FlatCorners : Smooth ? MeshShape.Smooth : MeshShape.Any;
    /// <summary>Every corner carries a normal: drawn with the build that takes no normal from the slopes.</summary>
    public bool Smooth;
    /// <summary>
    /// The corners as uploaded, kept for a small mesh of one part so that <see cref="SurfaceBatches"/> can merge it with
    /// others of the same surface each frame; null for a mesh too big for that.
    /// </summary>
    internal GpuResources.VertexRun? Corners;
}

public sealed class GpuPart
{
    public RMesh Mesh;
    public Vector3 Centre;
    public float Radius;
    /// <summary>The square of the mesh's x-z plane, <see cref="GpuResources.ChunkSize"/> on a side, a part split by area covers.</summary>
    public (int X, int Z) Cell;
    /// <summary>A ground's part also has a coarser version, drawn beyond <see cref="CoarseBeyond"/> (mesh units) from the eye.</summary>
    public bool HasCoarse;
    public RMesh Coarse;
    public float CoarseBeyond;
}

/// <summary>Uploads meshes and pictures once and keeps them for the run.</summary>
public static unsafe class GpuResources
{
    private const int MaxVerticesPerPart = 65000;
    private static readonly ConditionalWeakTable<Sprite, TextureBox> textures = new();

    private sealed class TextureBox { public Texture2D Texture; }

    // What was uploaded for engine objects, so the buffers of meshes and sprites that the game has let go of can be freed.
    private static readonly List<(WeakReference<EMesh> Owner, GpuMesh Gpu)> uploadedMeshes = new();
    private static readonly List<(WeakReference<Sprite> Owner, Texture2D Texture)> uploadedTextures = new();

    public static GpuMesh Upload(EMesh mesh)
    {
        if (mesh.HostData is GpuMesh ready) return ready;
        if (plans.TryGetValue(mesh, out var plan)) plans.Remove(mesh);
        else plan = Plan(mesh.Positions, mesh.Normals, mesh.Uvs, mesh.Colors == null ? null : Bytes(mesh.Colors), mesh.Indices);
        var gpu = Realize(plan);
        mesh.HostData = gpu;
        uploadedMeshes.Add((new WeakReference<EMesh>(mesh), gpu));
        return gpu;
    }

    /// <summary>Frees GPU copies of meshes and sprites no longer reachable (called after a scene load).</summary>
    public static int Sweep()
    {
        int freed = 0;
        for (int i = uploadedMeshes.Count - 1; i >= 0; i--)
        {
            if (uploadedMeshes[i].Owner.TryGetTarget(out _)) continue;
            Release(uploadedMeshes[i].Gpu);
            uploadedMeshes.RemoveAt(i);
            freed++;
        }
        for (int i = uploadedTextures.Count - 1; i >= 0; i--)
        {
            if (uploadedTextures[i].Owner.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(uploadedTextures[i].Texture);
            uploadedTextures.RemoveAt(i);
            freed++;
        }
        return freed;
    }

    /// <summary>Builds GPU parts from raw arrays (also used for merged static batches).</summary>
    public static GpuMesh Build(Vector3[] positions, Vector3[] normals, Vector2[] uvs, Rgba[]? colors, int[] indices) =>
        Build(positions, normals, uvs, colors == null ? null : Bytes(colors), indices);

    private const int ChunkTriangles = 3000;
    /// <summary>
    /// Beyond this radius a mesh is split by area whatever its count: a treeline's stand-in, lighter than the count that
    /// splits a mesh, must split as its treeline does to be drawn square by square in its place (<see cref="MeshDrawer.DrawItem"/>).
    /// </summary>
    public const float SplitAnyBeyond = 4 * ChunkSize;
    public const float ChunkSize = 48f;

    public static GpuMesh Build(Vector3[] positions, Vector3[] normals, Vector2[] uvs, byte[]? colors, int[] indices) =>
        Realize(Plan(positions, normals, uvs, colors, indices));

    /// <summary>
    /// What an upload sends, worked out without the GL: the shared corners, the parts by area and a ground's coarse
    /// versions. Any thread may make it; only <see cref="Realize"/> needs the window's thread.
    /// </summary>
    public sealed class MeshPlan
    {
        internal readonly List<PartPlan> Parts = new();
        internal Vector3 Centre;
        internal float Radius;
        internal int Triangles;
        internal bool ByArea;
        internal bool Faceted;
        internal bool FlatCorners;
        internal bool Smooth;
    }

    internal sealed record VertexRun(Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, byte[]? Colors, int[] Indices, int[]? Order);

    internal sealed class PartPlan
    {
        public required VertexRun Run;
        public Vector3 Centre;
        public float Radius;
        public (int X, int Z) Cell;
        public VertexRun? Coarse;
        public float CoarseBeyond;
    }

    // Plans made ahead on the pool (the first scene's meshes, the art library's), taken by the upload on the window's thread.
    private static readonly ConditionalWeakTable<EMesh, MeshPlan> plans = new();

    /// <summary>Works out a mesh's upload ahead of its first draw (any thread); the draw then only hands it to the GL.</summary>
    public static void PlanAhead(EMesh mesh)
    {
        if (mesh.HostData is GpuMesh || plans.TryGetValue(mesh, out _)) return;
        var plan = Plan(mesh.Positions, mesh.Normals, mesh.Uvs, mesh.Colors == null ? null : Bytes(mesh.Colors), mesh.Indices);
        // A mesh the window drew meanwhile made its own plan; this one would only be kept for nothing.
        if (mesh.HostData is not GpuMesh) plans.AddOrUpdate(mesh, plan);
    }

    public static MeshPlan Plan(Vector3[] positions, Vector3[] normals, Vector2[] uvs, byte[]? colors, int[] indices)
    {
        // Flat faces share their corners: software GL shades each vertex once instead of three times per triangle.
        var prepared = VertexSharing.Prepare(positions, normals, uvs, colors, indices);
        (positions, normals, uvs, colors, indices) = prepared;
        var plan = new MeshPlan { Triangles = indices.Length / 3, Faceted = Array.TrueForAll(normals, n => n == Vector3.Zero), FlatCorners = prepared.FlatCorners };
        plan.Smooth = !plan.FlatCorners && normals.Length > 0 && Array.TrueForAll(normals, n => n != Vector3.Zero);
        (plan.Centre, plan.Radius) = Sphere(positions, null);
        if (indices.Length == 0) return plan;

        bool chunk = plan.Radius > ChunkSize && (plan.Triangles > ChunkTriangles || plan.Radius > SplitAnyBeyond);
        if (!chunk && positions.Length <= MaxVerticesPerPart)
        {
            plan.Parts.Add(new PartPlan { Run = new VertexRun(positions, normals, uvs, colors, indices, null), Centre = plan.Centre, Radius = plan.Radius });
            return plan;
        }

        // Group triangles by area on the mesh's x-z plane (one group when the mesh is small but has too many vertices).
        var groups = new Dictionary<(int, int), List<int>>();
        for (int t = 0; t < indices.Length; t += 3)
        {
            var c = (positions[indices[t]] + positions[indices[t + 1]] + positions[indices[t + 2]]) / 3;
            var key = chunk ? ((int)MathF.Floor(c.X / ChunkSize), (int)MathF.Floor(c.Z / ChunkSize)) : (0, 0);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<int>();
            list.Add(t);
        }
        // A ground's parts get a coarse version for far away.
        bool ground = chunk && GroundDetail.IsGround(positions, indices);
        float coarseCell = ground ? 2 * GroundDetail.Spacing(positions, indices) : 0;
        plan.ByArea = chunk;
        foreach (var (cell, tris) in groups)
        {
            int before = plan.Parts.Count;
            var remap = new Dictionary<int, int>();
            var partIndices = new List<int>();
            var order = new List<int>();
            void Flush()
            {
                if (partIndices.Count == 0) return;
                var (centre, radius) = Sphere(positions, order);
                plan.Parts.Add(new PartPlan { Run = new VertexRun(positions, normals, uvs, colors, partIndices.ToArray(), order.ToArray()), Centre = centre, Radius = radius, Cell = cell });
                remap.Clear(); partIndices.Clear(); order.Clear();
            }
            foreach (var t in tris)
            {
                if (order.Count + 3 > MaxVerticesPerPart) Flush();
                for (int k = 0; k < 3; k++)
                {
                    int src = indices[t + k];
                    if (!remap.TryGetValue(src, out var local)) { local = order.Count; remap[src] = local; order.Add(src); }
                    partIndices.Add(local);
                }
            }
            Flush();
            if (coarseCell > 0 && plan.Parts.Count == before + 1)
            {
                var corners = new List<int>(tris.Count * 3);
                foreach (var t in tris) { corners.Add(indices[t]); corners.Add(indices[t + 1]); corners.Add(indices[t + 2]); }
                var coarse = GroundDetail.Coarsen(positions, corners, coarseCell);
                if (coarse.Length > 0 && coarse.Length * 3 < corners.Count * 2)
                {
                    var local = new Dictionary<int, int>();
                    var coarseOrder = new List<int>();
                    var coarseIdx = new int[coarse.Length];
                    for (int i = 0; i < coarse.Length; i++)
                    {
                        if (!local.TryGetValue(coarse[i], out int l)) { l = coarseOrder.Count; local[coarse[i]] = l; coarseOrder.Add(coarse[i]); }
                        coarseIdx[i] = l;
                    }
                    var part = plan.Parts[before];
                    // A coarse triangle's corners come from several faces: their own normals would bend its light.
                    part.Coarse = new VertexRun(positions, plan.FlatCorners ? new Vector3[positions.Length] : normals, uvs, colors, coarseIdx, coarseOrder.ToArray());
                    part.CoarseBeyond = GroundDetail.CoarseBeyondCells * coarseCell;
                }
            }
        }
        return plan;
    }

    /// <summary>Hands a plan to the GL (the window's thread).</summary>
    public static GpuMesh Realize(MeshPlan plan)
    {
        var gpu = new GpuMesh { Triangles = plan.Triangles, Centre = plan.Centre, Radius = plan.Radius, ByArea = plan.ByArea, Faceted = plan.Faceted, FlatCorners = plan.FlatCorners, Smooth = plan.Smooth };
        if (plan.Parts.Count == 1 && !plan.ByArea && plan.Parts[0].Run is { Order: null } run && run.Positions.Length <= SurfaceBatches.MaxMemberVertices)
            gpu.Corners = run;
        foreach (var p in plan.Parts)
        {
            var part = new GpuPart { Mesh = UploadPart(p.Run), Centre = p.Centre, Radius = p.Radius, Cell = p.Cell };
            if (p.Coarse != null)
            {
                part.Coarse = UploadPart(p.Coarse);
                part.HasCoarse = true;
                part.CoarseBeyond = p.CoarseBeyond;
            }
            gpu.Parts.Add(part);
        }
        return gpu;
    }

    private static (Vector3 Centre, float Radius) Sphere(Vector3[] positions, List<int>? subset)
    {
        int n = subset?.Count ?? positions.Length;
        if (n == 0) return (Vector3.Zero, 0);
        var min = positions[subset?[0] ?? 0];
        var max = min;
        for (int i = 0; i < n; i++)
        {
            var p = positions[subset?[i] ?? i];
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return ((min + max) / 2, (max - min).Length() / 2);
    }

    private static byte[] Bytes(Rgba[] colors)
    {
        var b = new byte[colors.Length * 4];
        for (int i = 0; i < colors.Length; i++)
        {
            b[i * 4] = ToByte(colors[i].R);
            b[i * 4 + 1] = ToByte(colors[i].G);
            b[i * 4 + 2] = ToByte(colors[i].B);
            b[i * 4 + 3] = ToByte(colors[i].A);
        }
        return b;
    }

    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static RMesh UploadPart(VertexRun run)
    {
        var (positions, normals, uvs, colors, indices, order) = run;
        int n = order?.Length ?? positions.Length;
        var m = new RMesh(n, indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var v = m.VerticesAs<Vector3>();
        var nn = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var col = m.ColorsAs<byte>();
        for (int i = 0; i < n; i++)
        {
            int s = order?[i] ?? i;
            v[i] = positions[s];
            nn[i] = normals[s];
            uv[i] = uvs[s];
            if (colors != null)
            {
                col[i * 4] = colors[s * 4]; col[i * 4 + 1] = colors[s * 4 + 1];
                col[i * 4 + 2] = colors[s * 4 + 2]; col[i * 4 + 3] = colors[s * 4 + 3];
            }
            else
            {
                col[i * 4] = col[i * 4 + 1] = col[i * 4 + 2] = col[i * 4 + 3] = 255;
            }
        }
        var idx = m.IndicesAs<ushort>();
        for (int i = 0; i < indices.Length; i++) idx[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public static void Release(GpuMesh gpu)
    {
        foreach (var p in gpu.Parts)
        {
            Raylib.UnloadMesh(p.Mesh);
            if (p.HasCoarse) Raylib.UnloadMesh(p.Coarse);
        }
        gpu.Parts.Clear();
    }

    /// <summary>
    /// Every mipmap level of an RGBA picture, one after another from the full size down to one texel: each texel
    /// the average of the two-by-two block above it (the last row or column of an odd size counted once more).
    /// </summary>
    internal static byte[] MipLevels(byte[] pixels, int width, int height, out int count)
    {
        int total = 0, w = width, h = height;
        count = 0;
        while (true)
        {
            total += w * h * 4;
            count++;
            if (w == 1 && h == 1) break;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        var levels = new byte[total];
        Array.Copy(pixels, levels, width * height * 4);
        int from = 0, to = width * height * 4;
        (w, h) = (width, height);
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = from + (y0 * w + x0) * 4, b = from + (y0 * w + x1) * 4, c = from + (y1 * w + x0) * 4, d = from + (y1 * w + x1) * 4;
                    int o = to + (y * nw + x) * 4;
                    for (int k = 0; k < 4; k++)
                        levels[o + k] = (byte)((levels[a + k] + levels[b + k] + levels[c + k] + levels[d + k] + 2) >> 2);
                }
            }
            from = to;
            to += nw * nh * 4;
            (w, h) = (nw, nh);
        }
        return levels;
    }

    /// <summary>A sprite's texture, uploaded on first use. Textures that repeat get mipmaps and wrap.</summary>
    public static Texture2D Texture(Sprite sprite)
    {
        if (textures.TryGetValue(sprite, out var box)) return box.Texture;
        var pixels = sprite.Pixels;
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var img = new Raylib_cs.Image
            {
                Data = p,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (sprite.Repeat)
        {
            // Mipmaps made here, not by the GL: software GL compiles a blit program on the first mipmap it is
            // asked to make, a tenth of a second in the first frame. The same two-by-two average the GL takes.
            var levels = MipLevels(pixels, sprite.Width, sprite.Height, out int count);
            fixed (byte* p = levels)
            {
                var img = new Raylib_cs.Image { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = count, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.UnloadTexture(tex);
                tex = Raylib.LoadTextureFromImage(img);
            }
        }
        if (sprite.Repeat)
        {
            // Bilinear with mipmaps picks the nearest level: half the texture work of trilinear on software GL.
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        }
        else
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        }
        textures.AddOrUpdate(sprite, new TextureBox { Texture = tex });
        uploadedTextures.Add((new WeakReference<Sprite>(sprite), tex));
        return tex;
    }
}

using System.Diagnostics;
using System.Numerics;
using Ferrowind.Engine;
using EMaterial = Ferrowind.Engine.Material;
using EMesh = Ferrowind.Engine.Mesh;

namespace Ferrowind.Desktop.Render;

/// <summary>Still props of one material and area merged into one mesh in world space.</summary>
internal sealed class StaticBatch
{
    public EMaterial Material = null!;
    public GpuMesh Gpu = null!;
    /// <summary>The members' stand-ins for far away, merged the same way, when any member has one.</summary>
    public GpuMesh? Distant;
    /// <summary>
    /// The on-screen radius of its largest member below which the batch draws <see cref="Distant"/>: the least that its
    /// members' last stand-ins name (<see cref="Ferrowind.Engine.Mesh.ShownBelowPixels"/>), the renderer's rule where none does.
    /// </summary>
    public float FarBelowPixels = SceneRenderer.DistantBelowPixels;
    public float MaxRadius;
    public float NearestSq;
    public readonly List<MirrorItem> Members = new();
    /// <summary>
    /// With a far version and members in more than one of <see cref="StaticBatches.FineCell"/>'s squares: the batch again,
    /// square by square, each with its full and far version, so that where the stand-ins' distance runs through the batch
    /// its far squares step down while its near ones stay whole (<see cref="MeshDrawer.PlanBatch"/>). Empty otherwise.
    /// </summary>
    public readonly List<BatchCell> Cells = new();
    public bool Dead;
    public bool CastShadows;
}

/// <summary>One square of a static batch: its members merged, in full and as their stand-ins.</summary>
internal sealed class BatchCell
{
    public GpuMesh Gpu = null!;
    public GpuMesh Distant = null!;
    public readonly List<MirrorItem> Members = new();
}

/// <summary>
/// Objects that have not moved for a while are merged into static batches per material and area, so a field
/// of props costs a few draw calls. A member that moves, changes its mesh or fades breaks its batch up; the
/// rest merge again once still.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    /// <summary>Frames an item stands still before it joins a batch (and counts as a still prop for sight lines).</summary>
    public const int StableFrames = 45;
    private const float Cell = 60f;
    /// <summary>
    /// The squares a batch with stand-ins is also merged by: at the chase camera's view a tree steps down some 120 m out,
    /// and a 60 m batch running through that distance kept all its trees whole for its nearest one. Stage four's trees
    /// spared more triangles for each draw added in 20 m squares than in 15 or 30 m ones.
    /// </summary>
    public const float FineCell = 20f;
    private const int MaxVertices = 60000;
    private const int MaxMemberVertices = 4000;
    private const double MillisecondsPerFrame = 3;

    private readonly List<StaticBatch> batches = new();

    public List<StaticBatch> All => batches;
    public int Count => batches.Count;

    public void Dissolve(StaticBatch? b)
    {
        if (b == null || b.Dead) return;
        b.Dead = true;
        foreach (var m in b.Members) m.Batch = null;
        Release(b);
    }

    private static void Release(StaticBatch b)
    {
        GpuResources.Release(b.Gpu);
        if (b.Distant != null) GpuResources.Release(b.Distant);
        foreach (var c in b.Cells)
        {
            GpuResources.Release(c.Gpu);
            GpuResources.Release(c.Distant);
        }
    }

    public void RemoveDead() => batches.RemoveAll(b => b.Dead);

    public void Build(Dictionary<MeshRenderer, MirrorItem>.ValueCollection items)
    {
        Dictionary<(EMaterial, int, int, bool), List<MirrorItem>>? groups = null;
        foreach (var it in items)
        {
            if (!it.Visible || it.Batch != null || it.Stable < StableFrames || it.Alpha < 1) continue;
            if (it.Material!.Transparent || it.Mesh!.Positions.Length > MaxMemberVertices) continue;
            groups ??= new();
            var key = (it.Material, (int)MathF.Floor(it.Centre.X / Cell), (int)MathF.Floor(it.Centre.Z / Cell), it.Renderer.CastShadows);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MirrorItem>();
            list.Add(it);
        }
        if (groups == null) return;
        // A field of props comes to rest at once: merging it all in one frame would stall that frame, so the work is
        // spread over frames, a few milliseconds each; the rest waits, drawn one by one, for the next frame.
        long start0 = Stopwatch.GetTimestamp();
        foreach (var (key, list) in groups)
        {
            if (list.Count < 2) continue;
            if (Stopwatch.GetElapsedTime(start0).TotalMilliseconds > MillisecondsPerFrame) return;
            int start = 0;
            while (start < list.Count)
            {
                if (start > 0 && Stopwatch.GetElapsedTime(start0).TotalMilliseconds > MillisecondsPerFrame) return;
                int verts = 0, end = start;
                while (end < list.Count && verts + list[end].Mesh!.Positions.Length <= MaxVertices)
                    verts += list[end++].Mesh!.Positions.Length;
                if (end == start) end = start + 1;
                if (end - start >= 2) Merge(key.Item1, key.Item4, list.GetRange(start, end - start));
                start = end;
            }
        }
    }

    private void Merge(EMaterial material, bool castShadows, List<MirrorItem> members)
    {
        var b = new StaticBatch { Material = material, Gpu = MergedMesh(members, m => m), CastShadows = castShadows };
        // Members with a stand-in for far away give the batch a far version of its own.
        bool far = false;
        foreach (var m in members) far |= m.Mesh!.Distant != null;
        if (far)
        {
            b.Distant = MergedMesh(members, MeshDrawer.Farthest);
            b.FarBelowPixels = FarBelowPixels(members.Select(m => m.Mesh!));
            var cells = FineCells(members);
            if (cells.Count > 1)
                foreach (var list in cells)
                {
                    var cell = new BatchCell { Gpu = MergedMesh(list, m => m), Distant = MergedMesh(list, MeshDrawer.Farthest) };
                    cell.Members.AddRange(list);
                    b.Cells.Add(cell);
                }
        }
        foreach (var m in members)
        {
            m.Batch = b;
            b.Members.Add(m);
            b.MaxRadius = MathF.Max(b.MaxRadius, m.Radius);
        }
        batches.Add(b);
    }

    /// <summary>The members by the <see cref="FineCell"/> squares their centres lie in.</summary>
    public static List<List<MirrorItem>> FineCells(List<MirrorItem> members)
    {
        var cells = new Dictionary<(int, int), List<MirrorItem>>();
        foreach (var m in members)
        {
            var key = ((int)MathF.Floor(m.Centre.X / FineCell), (int)MathF.Floor(m.Centre.Z / FineCell));
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<MirrorItem>();
            list.Add(m);
        }
        return cells.Values.ToList();
    }

    /// <summary>
    /// Under how many pixels of radius a batch of these meshes draws their last stand-ins: the least that a member's last
    /// stand-in names, or the renderer's rule where it names none.
    /// </summary>
    public static float FarBelowPixels(IEnumerable<EMesh> members)
    {
        float least = float.MaxValue;
        foreach (var m in members)
            if (m.Distant != null)
                least = MathF.Min(least, MeshDrawer.Farthest(m).ShownBelowPixels is > 0 and var named ? named : SceneRenderer.DistantBelowPixels);
        return least == float.MaxValue ? SceneRenderer.DistantBelowPixels : least;
    }

    private static GpuMesh MergedMesh(List<MirrorItem> members, Func<EMesh, EMesh> pick)
    {
        int nv = 0, ni = 0;
        foreach (var m in members) { var mesh = pick(m.Mesh!); nv += mesh.Positions.Length; ni += mesh.Indices.Length; }
        var pos = new Vector3[nv];
        var nor = new Vector3[nv];
        var uv = new Vector2[nv];
        var col = new byte[nv * 4];
        var idx = new int[ni];
        int vo = 0, io = 0;
        foreach (var m in members)
        {
            var mesh = pick(m.Mesh!);
            for (int i = 0; i < mesh.Positions.Length; i++)
            {
                pos[vo + i] = Vector3.Transform(mesh.Positions[i], m.World);
                nor[vo + i] = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], m.Normal));
                uv[vo + i] = mesh.Uvs[i];
                var c = mesh.Colors?[i] ?? Rgba.White;
                int k = (vo + i) * 4;
                col[k] = GpuResources.ToByte(c.R); col[k + 1] = GpuResources.ToByte(c.G);
                col[k + 2] = GpuResources.ToByte(c.B); col[k + 3] = GpuResources.ToByte(c.A);
            }
            foreach (var i in mesh.Indices) idx[io++] = i + vo;
            vo += mesh.Positions.Length;
        }
        return GpuResources.Build(pos, nor, uv, col, idx);
    }

    public void Dispose()
    {
        foreach (var b in batches)
        {
            if (b.Dead) continue; // released when it broke up
            Release(b);
        }
        batches.Clear();
    }
}

using System.Numerics;
using Raylib_cs;

namespace Ferrowind.Desktop.Render;

/// <summary>
/// Draws uploaded meshes part by part for every pass, picks the version a mesh draws at its distance (a
/// ground's coarse parts, a stand-in for far away), and counts the draw calls and triangles of the frame.
/// </summary>
internal sealed unsafe class MeshDrawer
{
    /// <summary>Which squares of a mesh split by area to draw.</summary>
    public enum Squares { All, Near, Far }

    private readonly ViewInfo view;

    public MeshDrawer(ViewInfo view) => this.view = view;

    /// <summary>
    /// The lit world program while the opaque pass draws: a split mesh's parts each pick whether they read the shadow
    /// map (<see cref="WorldShader.ReceiveAt"/>). Null in the other passes.
    /// </summary>
    public WorldShader? Receiving { get; set; }

    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    /// <summary>Triangles of the world drawn with the shadow map's lookup (the rest of the lit world goes without).</summary>
    public int ShadowedTriangles { get; private set; }

    public void ResetCounts() => DrawCalls = Triangles = ShadowedTriangles = 0;

    /// <summary>Whether a sphere of this radius at this distance covers fewer pixels than a stand-in needs.</summary>
    public bool Small(float radius, float distance) => radius * view.PixelsPerUnit(distance) < SceneRenderer.DistantBelowPixels;

    /// <summary>
    /// The version a mesh of this radius at this distance draws: itself, or down its stand-ins (a stand-in may have a
    /// coarser one of its own) as long as the next one's figure is met, on screen smaller than the stand-in's own
    /// <see cref="Ferrowind.Engine.Mesh.ShownBelowPixels"/> or, where it gives none, than the renderer's rule.
    /// </summary>
    public Ferrowind.Engine.Mesh VersionFor(Ferrowind.Engine.Mesh mesh, float radius, float distance)
    {
        float pixels = radius * view.PixelsPerUnit(distance);
        while (mesh.Distant is { } far && pixels < (far.ShownBelowPixels > 0 ? far.ShownBelowPixels : SceneRenderer.DistantBelowPixels)) mesh = far;
        return mesh;
    }

    /// <summary>The last of a mesh's stand-ins, or the mesh itself: what a static batch merges for far away.</summary>
    public static Ferrowind.Engine.Mesh Farthest(Ferrowind.Engine.Mesh mesh)
    {
        while (mesh.Distant is { } far) mesh = far;
        return mesh;
    }

    /// <summary>The mesh an item draws now: its stand-in for far away when it has one and is small on screen.</summary>
    public GpuMesh MeshFor(MirrorItem it) => GpuResources.Upload(VersionFor(it.Mesh!, it.Radius, Vector3.Distance(it.Centre, view.Eye)));

    /// <summary>
    /// The version an item casts its shadow with: as <see cref="VersionFor"/> picks, but never finer than a middle stand-in
    /// (one with a coarser one of its own, as a tank's parts have). Those keep all but the smallest detail of the mesh, their
    /// outlines seen from the sun covering nearly the same (a tank's 97-99 %), which the map's texels do not tell apart.
    /// </summary>
    public Ferrowind.Engine.Mesh ShadowVersionFor(Ferrowind.Engine.Mesh mesh, float radius, float distance)
    {
        var version = VersionFor(mesh, radius, distance);
        return version == mesh && mesh.Distant is { Distant: not null } middle ? middle : version;
    }

    /// <summary>The mesh an item casts its shadow with now (<see cref="ShadowVersionFor"/>).</summary>
    public GpuMesh ShadowMeshFor(MirrorItem it) => GpuResources.Upload(ShadowVersionFor(it.Mesh!, it.Radius, Vector3.Distance(it.Centre, view.Eye)));

    /// <summary>
    /// Under how many pixels of radius a mesh alone draws its last stand-in: the least figure down its stand-ins, as each
    /// step needs its own met (<see cref="VersionFor"/>); no figure at all (the largest float) for a mesh without one.
    /// </summary>
    public static float FarthestBelowPixels(Ferrowind.Engine.Mesh mesh)
    {
        float least = float.MaxValue;
        while (mesh.Distant is { } far)
        {
            least = MathF.Min(least, far.ShownBelowPixels > 0 ? far.ShownBelowPixels : SceneRenderer.DistantBelowPixels);
            mesh = far;
        }
        return least;
    }

    /// <summary>
    /// Whether each of these members, at its own distance, is smaller on screen than it would draw its last stand-in under
    /// alone: then a merged far version shows none of them larger than its stand-in is meant to be seen.
    /// </summary>
    public bool AllFar(List<MirrorItem> members)
    {
        foreach (var m in members)
        {
            if (m.Mesh!.Distant == null) continue;
            if (m.Radius * view.PixelsPerUnit(Vector3.Distance(m.Centre, view.Eye)) >= FarthestBelowPixels(m.Mesh)) return false;
        }
        return true;
    }

    /// <summary>
    /// Triangles a draw call must spare to be worth making: a batch is drawn square by square, not whole, only where the
    /// squares' far versions and the squares out of view spare this many for each draw more.
    /// </summary>
    public const int TrianglesADrawIsWorth = 200;

    private readonly List<GpuMesh> cellPlan = new();
    private readonly List<GpuMesh> batchPlan = new();

    /// <summary>
    /// What a static batch draws now, into <paramref name="into"/>: whole, in full or as its far version when every member
    /// is far (<see cref="AllFar"/>); or, where that spares enough triangles for the draws it adds, square by square
    /// (<see cref="StaticBatch.Cells"/>), each square far when its own members are and left out when none of them lies in
    /// <paramref name="cull"/>.
    /// </summary>
    public void PlanBatch(StaticBatch b, Frustum? cull, List<GpuMesh> into)
    {
        into.Clear();
        if (b.Distant == null) { into.Add(b.Gpu); return; }
        if (b.Cells.Count == 0) { into.Add(AllFar(b.Members) ? b.Distant : b.Gpu); return; }
        cellPlan.Clear();
        bool allFar = true;
        int cellTriangles = 0;
        foreach (var c in b.Cells)
        {
            bool far = AllFar(c.Members);
            allFar &= far;
            if (cull.HasValue && !AnyIn(c.Members, cull.Value)) continue;
            var mesh = far ? c.Distant : c.Gpu;
            cellTriangles += mesh.Triangles;
            cellPlan.Add(mesh);
        }
        var whole = allFar ? b.Distant : b.Gpu;
        if (whole.Triangles - cellTriangles >= (cellPlan.Count - 1) * TrianglesADrawIsWorth) into.AddRange(cellPlan);
        else into.Add(whole);
    }

    private static bool AnyIn(List<MirrorItem> members, Frustum cull)
    {
        foreach (var m in members)
            if (cull.Sphere(m.Centre, m.Radius)) return true;
        return false;
    }

    /// <summary>Draws a static batch as <see cref="PlanBatch"/> picks it; its corners are in world space.</summary>
    public void DrawBatch(StaticBatch b, Frustum? cull)
    {
        PlanBatch(b, cull, batchPlan);
        foreach (var gpu in batchPlan) Draw(gpu);
    }

    /// <summary>
    /// Draws the parts of a mesh; with a frustum, parts of a split mesh that lie outside it are skipped, and a
    /// ground's parts far enough from the eye draw their coarse version.
    /// </summary>
    public void Draw(GpuMesh gpu, in Matrix4x4 world = default, float scale = 0, Frustum? cull = null, Squares squares = Squares.All)
    {
        var shape = gpu.Shape;
        Receiving?.Shape(shape);
        if (!cull.HasValue || gpu.Parts.Count < 2)
        {
            foreach (var p in gpu.Parts)
                if (squares == Squares.All || FarSquare(p.Cell, world) == (squares == Squares.Far)) Submit(p.Mesh);
            return;
        }
        // The parts in view, near first, so nearer hills hide the ground behind them before it is shaded.
        order.Clear();
        for (int i = 0; i < gpu.Parts.Count; i++)
        {
            var p = gpu.Parts[i];
            if (squares != Squares.All && FarSquare(p.Cell, world) != (squares == Squares.Far)) continue;
            var centre = Vector3.Transform(p.Centre, world);
            if (!cull.Value.Sphere(centre, p.Radius * scale)) continue;
            order.Add((Vector3.DistanceSquared(centre, view.Eye), i));
        }
        order.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        foreach (var (distanceSq, i) in order)
        {
            var p = gpu.Parts[i];
            Receiving?.ReceiveAt(Vector3.Transform(p.Centre, world), p.Radius * scale);
            bool coarse = p.HasCoarse && MathF.Sqrt(distanceSq) - p.Radius * scale > p.CoarseBeyond * scale;
            Receiving?.Shape(coarse ? MeshShape.Faceted : shape);
            Submit(coarse ? p.Coarse : p.Mesh);
        }
    }

    private readonly List<(float Key, int Part)> order = new();

    /// <summary>
    /// Draws a surface group's members as merged draws in world space (as many as their corners need), the build
    /// chosen for their faces; set the group's material and identity matrices first.
    /// </summary>
    public void DrawGroup(SurfaceGroup g, SurfaceBatches surfaces)
    {
        Receiving?.Shape(g.Key.Shape);
        var buffer = surfaces.Buffer;
        foreach (var (it, gpu) in g.Members)
        {
            if (!buffer.Fits(gpu.Corners!.Positions.Length)) SubmitMerged(surfaces);
            var m = it.Material!;
            var off = m.GetTextureOffset(Ferrowind.Engine.Material.MainTexture);
            buffer.Append(gpu.Corners, it.World, it.Normal, new Vector4(m.Tiling.X, m.Tiling.Y, off.X, off.Y));
        }
        SubmitMerged(surfaces);
    }

    /// <summary>Draws what the surface batches' buffer holds as one draw, its corners already in world space, and empties the buffer.</summary>
    public void SubmitMerged(SurfaceBatches surfaces)
    {
        int triangles = surfaces.Buffer.IndexCount / 3;
        if (triangles == 0) return;
        var mesh = surfaces.Flush();
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        Rlgl.DrawVertexArrayElements(0, mesh.IndexCount, null);
        Rlgl.DisableVertexArray();
        DrawCalls++;
        Triangles += triangles;
        if (Receiving is { ReadsShadow: true }) ShadowedTriangles += triangles;
    }

    private void Submit(Raylib_cs.Mesh mesh)
    {
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        Rlgl.DisableVertexArray();
        DrawCalls++;
        Triangles += mesh.TriangleCount;
        if (Receiving is { ReadsShadow: true }) ShadowedTriangles += mesh.TriangleCount;
    }

    /// <summary>
    /// An item as <see cref="MeshFor(MirrorItem)"/> picks it (<see cref="ShadowMeshFor"/> in the shadow map), except that a big mesh split by area with a stand-in split
    /// the same way draws, square by square, the near squares of the mesh and the far squares of the stand-in.
    /// </summary>
    public void DrawItem(MirrorItem it, Frustum cull, bool shadow = false)
    {
        var full = GpuResources.Upload(it.Mesh!);
        if (it.Mesh!.Distant is not { } far || !full.ByArea)
        {
            Draw(shadow ? ShadowMeshFor(it) : MeshFor(it), it.World, it.Scale, cull);
            return;
        }
        var stand = GpuResources.Upload(far);
        if (!stand.ByArea)
        {
            Draw(full, it.World, it.Scale, cull);
            return;
        }
        Draw(full, it.World, it.Scale, cull, Squares.Near);
        Draw(stand, it.World, it.Scale, cull, Squares.Far);
    }

    private bool FarSquare((int X, int Z) cell, in Matrix4x4 world)
    {
        const float s = GpuResources.ChunkSize;
        var centre = Vector3.Transform(new Vector3((cell.X + 0.5f) * s, 0, (cell.Z + 0.5f) * s), world);
        var d = new Vector2(centre.X - view.Eye.X, centre.Z - view.Eye.Z).Length();
        return d - s * 0.7072f > SceneRenderer.DistantPartBeyond;
    }
}

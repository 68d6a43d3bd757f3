using System.Numerics;
using Raylib_cs;
using EMesh = Ferrowind.Engine.Mesh;

namespace Ferrowind.Desktop.Render;

/// <summary>
/// The shadow casters that stand still (static batches, props at rest), drawn once into a depth layer twice the
/// shadow map's reach at the map's texel size, and copied from it into the map at every refresh; only what moves
/// (tanks, shells, a prop being pushed) is drawn into the map each time. Software GL then refreshes the map every
/// frame for the cost of a copy and the moving casters, and every frame costs the same, where drawing every caster
/// every second frame made alternate frames slower.
/// A layer is made again, in a second buffer and a few thousand triangles a frame, when the map's square comes
/// near its edge, when new still casters have waited a while (drawn with the moving ones meanwhile) or when the
/// sun turns; one whose casters moved or went is not used until its successor is done (the map is drawn whole).
/// </summary>
internal sealed unsafe class StillShadows : IDisposable
{
    /// <summary>Texels on a side of a layer: the map's reach twice over at the map's texel size.</summary>
    public readonly int Size;
    /// <summary>Half the side of a layer's square, metres.</summary>
    public readonly float HalfExtent;
    /// <summary>How far (metres) the map's centre may stray from its layer's before the next layer is begun.</summary>
    public readonly float Drift;
    /// <summary>Triangles drawn into a layer being made, a frame.</summary>
    public const int TrianglesPerFrame = 6000;
    /// <summary>Frames new still casters are drawn with the moving ones before a layer with them is begun.</summary>
    public const int NewcomerFrames = 120;

    private sealed class Layer
    {
        public uint Fbo, Colour, Depth;
        /// <summary>Light-space centre (x, y snapped to texels; z the depth origin the map shares).</summary>
        public Vector3 Centre;
        public Vector3 SunDir;
        public Matrix4x4 ViewProj;
        public readonly HashSet<StaticBatch> Batches = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<MirrorItem, (Matrix4x4 World, EMesh? Mesh)> Items = new(ReferenceEqualityComparer.Instance);
        /// <summary>Still casters in the layer's box, drawn (up to <see cref="Next"/>) or waiting to be.</summary>
        public readonly List<(StaticBatch? Batch, MirrorItem? Item)> Casters = new();
        public int Next;
        public bool Complete;
    }

    private readonly Layer[] layers = new Layer[2];
    private int front = -1;
    private Layer? building;
    private readonly Shader copy;
    private readonly int copyOffset;
    private int newcomerFrames;

    public StillShadows(int mapSize, float mapHalfExtent)
    {
        Size = mapSize * 2;
        HalfExtent = mapHalfExtent * 2;
        Drift = mapHalfExtent / 2;
        copy = Raylib.LoadShaderFromMemory(Shaders.LayerCopyVertex, Shaders.LayerCopyFragment);
        copyOffset = Raylib.GetShaderLocation(copy, "offset");
        for (int i = 0; i < 2; i++) layers[i] = CreateLayer();
        Ready = layers[0].Fbo != 0 && layers[1].Fbo != 0;
    }

    /// <summary>Both buffers could be made; without them the map is drawn whole each time.</summary>
    public bool Ready { get; }

    /// <summary>Layers finished since the scene began (a read-out for the benchmark's notes).</summary>
    public int LayersMade { get; private set; }

    private Layer CreateLayer()
    {
        var l = new Layer { Fbo = Rlgl.LoadFramebuffer() };
        l.Colour = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedR32, 1);
        l.Depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(l.Fbo, l.Colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(l.Fbo, l.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(l.Fbo))
        {
            Rlgl.UnloadFramebuffer(l.Fbo);
            Rlgl.UnloadTexture(l.Colour);
            return new Layer();
        }
        Rlgl.TextureParameters(l.Depth, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(l.Depth, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        return l;
    }

    /// <summary>A new scene: no layer holds its casters.</summary>
    public void Forget()
    {
        front = -1;
        building = null;
        newcomerFrames = 0;
        LayersMade = 0;
        foreach (var l in layers) Clear(l);
    }

    private static void Clear(Layer l)
    {
        l.Batches.Clear();
        l.Items.Clear();
        l.Casters.Clear();
        l.Next = 0;
        l.Complete = false;
    }

    /// <summary>A caster that stands still and may go into a layer.</summary>
    public static bool IsStill(MirrorItem it) => it.Batch == null && it.Stable >= StaticBatches.StableFrames;

    /// <summary>
    /// The layer the map at light-space centre <paramref name="mapCentre"/> can copy from this refresh, or null (the
    /// map is then drawn whole). Moves the layer being made along by a few thousand triangles.
    /// </summary>
    public bool Refresh(Vector3 mapCentre, Vector3 sunDir, in Matrix4x4 lightView, StaticBatches batches, SceneMirror mirror,
        MeshDrawer drawer, ViewInfo v, Shader depth, int depthModel, int depthLight, out Vector3 layerCentre)
    {
        layerCentre = default;
        var f = front >= 0 ? layers[front] : null;
        bool usable = f != null && Holds(f, mapCentre, HalfExtent / 2) && Intact(f) && Vector3.DistanceSquared(f.SunDir, sunDir) < 1e-8f;
        bool newcomers = f != null && usable && HasNewcomers(f, batches, mirror);
        newcomerFrames = newcomers ? newcomerFrames + 1 : 0;
        bool wanted = !usable || !Holds(f!, mapCentre, Drift) || newcomerFrames > NewcomerFrames;
        if (wanted && building == null) Begin(mapCentre, sunDir, lightView, batches, mirror);
        if (building != null && Vector3.DistanceSquared(building.SunDir, sunDir) > 1e-8f) Begin(mapCentre, sunDir, lightView, batches, mirror);
        if (building != null) Build(building, drawer, v, depth, depthModel, depthLight);
        if (building is { Complete: true })
        {
            front = Array.IndexOf(layers, building);
            building = null;
            newcomerFrames = 0;
            LayersMade++;
            f = layers[front];
            usable = Holds(f, mapCentre, HalfExtent / 2) && Intact(f);
        }
        if (!usable) return false;
        layerCentre = f!.Centre;
        return true;
    }

    /// <summary>Whether the map's square, centred here, lies within the layer with <paramref name="margin"/> to spare.</summary>
    private static bool Holds(Layer l, Vector3 mapCentre, float margin) =>
        MathF.Abs(mapCentre.X - l.Centre.X) <= margin && MathF.Abs(mapCentre.Y - l.Centre.Y) <= margin;

    /// <summary>Whether every caster the layer holds still stands where it was drawn.</summary>
    private static bool Intact(Layer l)
    {
        foreach (var b in l.Batches)
            if (b.Dead) return false;
        foreach (var (it, (world, mesh)) in l.Items)
            if (!it.Seen || !it.Visible || it.World != world || !ReferenceEquals(it.Mesh, mesh)) return false;
        return true;
    }

    /// <summary>Still casters in the layer's box that it does not hold (drawn with the moving ones meanwhile).</summary>
    private bool HasNewcomers(Layer l, StaticBatches batches, SceneMirror mirror)
    {
        var box = new Frustum(l.ViewProj);
        foreach (var b in batches.All)
            if (b.CastShadows && !l.Batches.Contains(b) && AnyIn(b, box)) return true;
        foreach (var it in mirror.Items)
            if (Caster(it) && IsStill(it) && !l.Items.ContainsKey(it) && box.Sphere(it.Centre, it.Radius)) return true;
        return false;
    }

    private static bool AnyIn(StaticBatch b, in Frustum box)
    {
        foreach (var m in b.Members)
            if (box.Sphere(m.Centre, m.Radius)) return true;
        return false;
    }

    /// <summary>What the map draws of an item at all: lit, solid, casting, and no ground the size of the map.</summary>
    public static bool Caster(MirrorItem it) =>
        it.Visible && it.Batch == null && it.Renderer.CastShadows && !it.Material!.Transparent && it.Radius <= ShadowPass.HalfExtent * 2;

    private void Begin(Vector3 mapCentre, Vector3 sunDir, in Matrix4x4 lightView, StaticBatches batches, SceneMirror mirror)
    {
        var l = layers[front == 0 ? 1 : 0];
        Clear(l);
        building = l;
        l.Centre = mapCentre;
        l.SunDir = sunDir;
        l.ViewProj = lightView * ShadowPass.Recentre(mapCentre) * ViewMath.Orthographic(HalfExtent, HalfExtent, ShadowPass.Near, ShadowPass.Far);
        var box = new Frustum(l.ViewProj);
        foreach (var b in batches.All)
            if (b.CastShadows && AnyIn(b, box)) { l.Batches.Add(b); l.Casters.Add((b, null)); }
        foreach (var it in mirror.Items)
            if (Caster(it) && IsStill(it) && box.Sphere(it.Centre, it.Radius)) { l.Items[it] = (it.World, it.Mesh); l.Casters.Add((null, it)); }
        Rlgl.EnableFramebuffer(l.Fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
    }

    private void Build(Layer l, MeshDrawer drawer, ViewInfo v, Shader depth, int depthModel, int depthLight)
    {
        Rlgl.EnableFramebuffer(l.Fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.EnableShader(depth.Id);
        Rlgl.SetUniformMatrix(depthLight, Matrix4x4.Transpose(l.ViewProj));
        var box = new Frustum(l.ViewProj);
        int start = drawer.Triangles;
        while (l.Next < l.Casters.Count && drawer.Triangles - start < TrianglesPerFrame)
        {
            var (b, it) = l.Casters[l.Next++];
            if (b != null)
            {
                // A batch that broke up meanwhile is left out: its members, still or moving, are drawn as they are now.
                if (b.Dead) { l.Batches.Remove(b); continue; }
                Rlgl.SetUniformMatrix(depthModel, Matrix4x4.Identity);
                float nearest = float.MaxValue;
                foreach (var m in b.Members) nearest = MathF.Min(nearest, Vector3.DistanceSquared(m.Centre, v.Eye));
                drawer.Draw(drawer.MeshFor(b, nearest));
            }
            else if (it != null)
            {
                if (!it.Seen || !it.Visible || it.World != l.Items[it].World) { l.Items.Remove(it); continue; }
                Rlgl.SetUniformMatrix(depthModel, Matrix4x4.Transpose(it.World));
                drawer.DrawItem(it, box);
            }
        }
        l.Complete = l.Next >= l.Casters.Count;
    }

    /// <summary>Marks the casters the layer holds on the map's reach grid.</summary>
    public void MarkHeld(ShadowReach reach)
    {
        if (front < 0) return;
        var l = layers[front];
        foreach (var b in l.Batches)
            foreach (var m in b.Members) reach.Mark(m.Centre, m.Radius);
        foreach (var it in l.Items.Keys) reach.Mark(it.Centre, it.Radius);
    }

    /// <summary>Whether the layer in use holds this batch or item (the map then does not draw it again).</summary>
    public bool Holds(StaticBatch b) => front >= 0 && layers[front].Batches.Contains(b);
    public bool Holds(MirrorItem it) => front >= 0 && layers[front].Items.ContainsKey(it);

    /// <summary>
    /// Into the map (bound, cleared, its side <paramref name="mapSize"/>): the layer's depth under the map's square,
    /// texel for texel; the map's centre sits a whole number of texels from the layer's.
    /// </summary>
    public void CopyInto(int mapSize, float texel, Vector3 mapCentre)
    {
        var l = layers[front];
        int ox = (int)MathF.Round((mapCentre.X - l.Centre.X) / texel) + (Size - mapSize) / 2;
        int oy = (int)MathF.Round((mapCentre.Y - l.Centre.Y) / texel) + (Size - mapSize) / 2;
        Rlgl.EnableShader(copy.Id);
        int* offset = stackalloc int[] { ox, oy };
        Rlgl.SetUniform(copyOffset, offset, (int)ShaderUniformDataType.IVec2, 1);
        Rlgl.DisableShader();
        Raylib.BeginShaderMode(copy);
        Rlgl.SetTexture(l.Depth);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1, -1, 0); Rlgl.Vertex3f(1, -1, 0); Rlgl.Vertex3f(1, 1, 0); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        foreach (var l in layers)
        {
            if (l == null) continue;
            if (l.Fbo != 0) Rlgl.UnloadFramebuffer(l.Fbo);
            if (l.Colour != 0) Rlgl.UnloadTexture(l.Colour);
        }
        Raylib.UnloadShader(copy);
    }
}

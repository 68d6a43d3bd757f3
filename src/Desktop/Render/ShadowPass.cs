using System.Numerics;
using Ferrowind.Engine;
using Raylib_cs;

namespace Ferrowind.Desktop.Render;

/// <summary>
/// The sun's shadow map: depth seen from the sun over a square around the view, drawn before anything goes to
/// the window, of the casters in the map's box only.
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    public const float HalfExtent = 60f;

    private readonly Shader depth;
    private readonly int depthModel, depthLight;
    private readonly int fullSize, fullInterval;
    /// <summary>One map: its buffers, the sun's view it was drawn with and where it holds casters.</summary>
    private sealed class Map
    {
        public uint Fbo, Colour, Depth;
        public Matrix4x4 LightViewProj = Matrix4x4.Identity;
        public readonly ShadowReach Reach = new();
    }

    /// <summary>
    /// Software GL keeps two maps: the world reads the one drawn the frame before while this frame's is drawn, so it
    /// never waits for the rasteriser threads to finish a map it is about to read. A GPU draws one and reads it at once.
    /// </summary>
    private readonly Map[] maps;
    private int shown = -1, pending = -1;
    private bool ready, fresh;
    private long frames;

    public ShadowPass(bool create, bool softwareGl)
    {
        maps = softwareGl ? new[] { new Map(), new Map() } : new[] { new Map() };
        Size = fullSize = softwareGl ? 1024 : 2048;
        Interval = fullInterval = softwareGl ? 2 : 1;
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthModel = Raylib.GetShaderLocation(depth, "matModel");
        depthLight = Raylib.GetShaderLocation(depth, "matLight");
        if (create) CreateMap();
    }

    /// <summary>Texels on a side of the map: smaller on software GL, where every texel is paid for on the CPU.</summary>
    public int Size { get; private set; }
    /// <summary>Frames between refreshes of the map: every frame on a GPU; every second frame on software GL, where
    /// the map costs a quarter of the frame and a shadow one frame old is not seen.</summary>
    public int Interval { get; private set; }
    /// <summary>Whether there is a map to read this frame.</summary>
    public bool Ready => ready && shown >= 0;
    /// <summary>The map to sample: the depth texture itself, one depth a texel.</summary>
    public uint Texture => shown >= 0 ? maps[shown].Depth : 0;
    /// <summary>The sun's view the map to sample was drawn with.</summary>
    public Matrix4x4 LightViewProj => shown >= 0 ? maps[shown].LightViewProj : Matrix4x4.Identity;
    /// <summary>Where the map to sample holds casters, for the surfaces that read it.</summary>
    public ShadowReach Reach => maps[Math.Max(shown, 0)].Reach;

    /// <summary>
    /// Low quality halves the map's side and refreshes it half as often, for slow machines. The map is made
    /// again at its new size the next time it is drawn.
    /// </summary>
    public void UseLow(bool low)
    {
        int size = low ? fullSize / 2 : fullSize, interval = low ? fullInterval * 2 : fullInterval;
        if (size == Size && interval == Interval) return;
        Size = size;
        Interval = interval;
        FreeMap();
        ready = false;
        fresh = false;
    }

    /// <summary>A new scene: the next frame draws the map whatever the interval says, and reads it at once.</summary>
    public void SceneChanged()
    {
        fresh = false;
        shown = pending = drawing = -1;
        casters.Clear();
    }

    private void CreateMap()
    {
        ready = true;
        foreach (var m in maps)
        {
            m.Fbo = Rlgl.LoadFramebuffer();
            // The pass writes depth alone and the world reads that depth: a colour target is attached only because
            // some drivers call a framebuffer without one incomplete, and nothing is ever written to it.
            m.Colour = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedR32, 1);
            m.Depth = Rlgl.LoadTextureDepth(Size, Size, false);
            Rlgl.FramebufferAttach(m.Fbo, m.Colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(m.Fbo, m.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            ready &= Rlgl.FramebufferComplete(m.Fbo);
            Rlgl.TextureParameters(m.Depth, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
            Rlgl.TextureParameters(m.Depth, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
            Rlgl.TextureParameters(m.Depth, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.TextureParameters(m.Depth, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        }
        shown = pending = -1;
    }

    private void FreeMap()
    {
        // rlgl deletes a framebuffer's depth attachment with it.
        foreach (var m in maps)
        {
            if (m.Fbo != 0) Rlgl.UnloadFramebuffer(m.Fbo);
            if (m.Colour != 0) Rlgl.UnloadTexture(m.Colour);
            m.Fbo = m.Colour = m.Depth = 0;
        }
        shown = pending = drawing = -1;
        casters.Clear();
    }

    /// <summary>The sun's view box in depth: from this far before the map's centre to <see cref="Far"/> (metres).</summary>
    public const float Near = 1f, Far = 500f;

    /// <summary>From the sun's view to the map's box: its square centred on <paramref name="centre"/>'s x and y, its depth range around its z.</summary>
    public static Matrix4x4 Recentre(Vector3 centre) => Matrix4x4.CreateTranslation(-centre.X, -centre.Y, -centre.Z - Far / 2);

    public void Draw(ViewInfo v, Sun sun, StaticBatches batches, SceneMirror mirror, MeshDrawer drawer, SurfaceBatches surfaces)
    {
        if (!ready)
        {
            if (maps[0].Fbo != 0) return;
            CreateMap();
            if (!ready) return;
        }
        // Last frame's map is whole by now: this frame reads it.
        if (pending >= 0) (shown, pending) = (pending, -1);
        if (drawing >= 0)
        {
            // The second half of the casters of the map begun last frame (a frame of the interval, as the first half's).
            frames++;
            var into = maps[drawing];
            BeginCasters(into);
            DrawCasters(into, v, drawer, surfaces, int.MaxValue);
            EndCasters();
            pending = drawing;
            drawing = -1;
            return;
        }
        if (fresh && ++frames % Interval != 0) return;
        // Software GL spreads a map over the two frames it is shown for: half its casters' triangles in each, so the
        // frames cost the same where the whole map in one made every second frame slower.
        bool spread = fresh && maps.Length == 2 && Interval == 2 && shown >= 0;
        fresh = true;
        // Into the map not being read; the very first of a scene is read at once.
        int target = maps.Length == 2 && shown >= 0 ? 1 - shown : 0;
        var map = maps[target];
        var dir = Vector3.Normalize(sun.Direction);
        // Centre the map a little ahead of the camera, on the ground, snapped to whole texels so it does not shimmer.
        var flatFwd = new Vector3(v.Forward.X, 0, v.Forward.Z);
        flatFwd = flatFwd.LengthSquared() > 1e-4f ? Vector3.Normalize(flatFwd) : Vector3.UnitZ;
        var focus = new Vector3(v.Eye.X, 0, v.Eye.Z) + flatFwd * (HalfExtent * 0.6f);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lightView = ViewMath.View(Vector3.Zero, dir, up);
        var f = Vector3.Transform(focus, lightView);
        float texel = 2 * HalfExtent / Size;
        f.X = MathF.Floor(f.X / texel) * texel;
        f.Y = MathF.Floor(f.Y / texel) * texel;
        map.LightViewProj = lightView * Recentre(f) * ViewMath.Orthographic(HalfExtent, HalfExtent, Near, Far);
        map.Reach.Begin(lightView * Recentre(f), HalfExtent);
        CollectCasters(map, v, batches, mirror, out int triangles);

        BeginCasters(map);
        Rlgl.ClearScreenBuffers();
        DrawCasters(map, v, drawer, surfaces, spread ? triangles / 2 : int.MaxValue);
        EndCasters();
        if (spread && next < casters.Count) drawing = target;
        else if (shown < 0 || maps.Length == 1) shown = target;
        else pending = target;
    }

    /// <summary>The map being drawn over two frames, or -1.</summary>
    private int drawing = -1;
    /// <summary>This map's casters in its box, and the next to draw.</summary>
    private readonly List<(StaticBatch? Batch, MirrorItem? Item)> casters = new();
    private int next;

    /// <summary>Batches with a member in the light's box (the map covers the ground around the view, the batches the whole field), and items.</summary>
    private void CollectCasters(Map map, ViewInfo v, StaticBatches batches, SceneMirror mirror, out int triangles)
    {
        casters.Clear();
        next = 0;
        triangles = 0;
        var frustum = new Frustum(map.LightViewProj);
        foreach (var b in batches.All)
        {
            if (!b.CastShadows) continue;
            bool inBox = false;
            foreach (var m in b.Members)
                if (frustum.Sphere(m.Centre, m.Radius))
                {
                    inBox = true;
                    map.Reach.Mark(m.Centre, m.Radius);
                }
            if (!inBox) continue;
            casters.Add((b, null));
            triangles += b.Gpu.Triangles;
        }
        foreach (var it in mirror.Items)
        {
            // A ground the size of the map only receives: its own gentle slopes cast nothing worth the fill.
            if (!it.Visible || it.Batch != null || !it.Renderer.CastShadows || it.Material!.Transparent) continue;
            if (it.Radius > HalfExtent * 2) continue;
            if (!frustum.Sphere(it.Centre, it.Radius)) continue;
            map.Reach.Mark(it.Centre, it.Radius);
            casters.Add((null, it));
            triangles += it.Mesh!.TriangleCount;
        }
    }

    private void BeginCasters(Map map)
    {
        Rlgl.DrawRenderBatchActive();
        // Depth alone: with colour writes off the clear and every caster's pixels skip the colour target.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.EnableFramebuffer(map.Fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.EnableShader(depth.Id);
        Rlgl.SetUniformMatrix(depthLight, Matrix4x4.Transpose(map.LightViewProj));
    }

    /// <summary>
    /// Draws the casters from the next on, until about <paramref name="budget"/> triangles are drawn. Small items are
    /// merged in world space and drawn a buffer at a time: depth is all the map takes of them.
    /// </summary>
    private void DrawCasters(Map map, ViewInfo v, MeshDrawer drawer, SurfaceBatches surfaces, int budget)
    {
        var frustum = new Frustum(map.LightViewProj);
        int start = drawer.Triangles;
        var buffer = surfaces.Buffer;
        buffer.Clear();
        void DrawMerged()
        {
            if (buffer.IndexCount == 0) return;
            Rlgl.SetUniformMatrix(depthModel, Matrix4x4.Identity);
            drawer.SubmitMerged(surfaces);
        }
        while (next < casters.Count && drawer.Triangles + buffer.IndexCount / 3 - start < budget)
        {
            var (b, it) = casters[next++];
            if (b != null)
            {
                // A batch that broke up since is left out: its members are drawn with the next map.
                if (b.Dead) continue;
                // The same versions as the view draws, so a far tree's shadow has the far tree's outline.
                Rlgl.SetUniformMatrix(depthModel, Matrix4x4.Identity);
                drawer.DrawBatch(b, frustum);
            }
            else if (it is { Visible: true, Mesh: not null })
            {
                // Where it is now, which may be a little on from where it was when the map was begun.
                map.Reach.Mark(it.Centre, it.Radius);
                var gpu = drawer.ShadowMeshFor(it);
                if (gpu.Corners != null && !it.Large)
                {
                    if (!buffer.Fits(gpu.Corners.Positions.Length)) DrawMerged();
                    buffer.Append(gpu.Corners, it.World, it.Normal, new Vector4(1, 1, 0, 0));
                    continue;
                }
                Rlgl.SetUniformMatrix(depthModel, Matrix4x4.Transpose(it.World));
                drawer.DrawItem(it, frustum, shadow: true);
            }
        }
        DrawMerged();
    }

    private static void EndCasters()
    {
        Rlgl.DisableShader();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableFramebuffer();
        // Back to the window's own size as it is now: the figure rlgl keeps is the size the window opened with,
        // and after a resize or fullscreen the picture would land in a corner of the old size.
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        FreeMap();
        Raylib.UnloadShader(depth);
    }
}

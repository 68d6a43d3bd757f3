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
    private uint fbo, color, depthTexture;
    private bool ready, fresh;
    private long frames;

    public ShadowPass(bool create, bool softwareGl)
    {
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
    public bool Ready => ready;
    /// <summary>The map to sample: the depth texture itself, one depth a texel.</summary>
    public uint Texture => depthTexture;
    public Matrix4x4 LightViewProj { get; private set; } = Matrix4x4.Identity;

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

    /// <summary>A new scene: the next frame draws the map whatever the interval says.</summary>
    public void SceneChanged() => fresh = false;

    private void CreateMap()
    {
        fbo = Rlgl.LoadFramebuffer();
        // The pass writes depth alone and the world reads that depth: a colour target is attached only because
        // some drivers call a framebuffer without one incomplete, and nothing is ever written to it.
        color = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedR32, 1);
        depthTexture = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        ready = Rlgl.FramebufferComplete(fbo);
        if (ready)
        {
            Rlgl.TextureParameters(depthTexture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
            Rlgl.TextureParameters(depthTexture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
            Rlgl.TextureParameters(depthTexture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.TextureParameters(depthTexture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        }
    }

    private void FreeMap()
    {
        // rlgl deletes a framebuffer's depth attachment with it.
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        if (color != 0) Rlgl.UnloadTexture(color);
        fbo = color = depthTexture = 0;
    }

    public void Draw(ViewInfo v, Sun sun, StaticBatches batches, SceneMirror mirror, MeshDrawer drawer)
    {
        if (!ready)
        {
            if (fbo != 0) return;
            CreateMap();
            if (!ready) return;
        }
        if (fresh && ++frames % Interval != 0) return;
        fresh = true;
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
        var recentre = Matrix4x4.CreateTranslation(-f.X, -f.Y, -f.Z - 250f);
        LightViewProj = lightView * recentre * ViewMath.Orthographic(HalfExtent, HalfExtent, 1f, 500f);
        var frustum = new Frustum(LightViewProj);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        // Depth alone: with colour writes off the clear and every caster's pixels skip the colour target.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(depth.Id);
        Rlgl.SetUniformMatrix(depthLight, Matrix4x4.Transpose(LightViewProj));
        Rlgl.SetUniformMatrix(depthModel, Matrix4x4.Identity);
        // Only batches with a member in the light's box: the map covers the ground around the view, the batches the whole field.
        foreach (var b in batches.All)
        {
            if (!b.CastShadows) continue;
            bool inBox = false;
            float nearest = float.MaxValue;
            foreach (var m in b.Members)
            {
                inBox |= frustum.Sphere(m.Centre, m.Radius);
                nearest = MathF.Min(nearest, Vector3.DistanceSquared(m.Centre, v.Eye));
            }
            // The same version as the view draws, so a far tree's shadow has the far tree's outline.
            if (inBox) drawer.Draw(drawer.MeshFor(b, nearest));
        }
        foreach (var it in mirror.Items)
        {
            if (!it.Visible || it.Batch != null || !it.Renderer.CastShadows || it.Material!.Transparent) continue;
            // A ground the size of the map only receives: its own gentle slopes cast nothing worth the fill.
            if (it.Radius > HalfExtent * 2) continue;
            if (!frustum.Sphere(it.Centre, it.Radius)) continue;
            Rlgl.SetUniformMatrix(depthModel, Matrix4x4.Transpose(it.World));
            drawer.DrawItem(it, frustum);
        }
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

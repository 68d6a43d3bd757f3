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
    private readonly bool softwareGl;
    /// <summary>On software GL, the still casters' layer the map copies from (see <see cref="StillShadows"/>).</summary>
    private StillShadows? still;

    public ShadowPass(bool create, bool softwareGl)
    {
        this.softwareGl = softwareGl;
        Size = fullSize = softwareGl ? 1024 : 2048;
        // Software GL copies the still casters from their layer and draws only what moves: every frame, for less
        // than the whole map every second frame cost.
        Interval = fullInterval = 1;
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthModel = Raylib.GetShaderLocation(depth, "matModel");
        depthLight = Raylib.GetShaderLocation(depth, "matLight");
        if (create) CreateMap();
    }

    /// <summary>Layers of still casters finished since the scene began (0 where the map is drawn whole).</summary>
    public int LayersMade => still?.LayersMade ?? 0;

    /// <summary>Texels on a side of the map: smaller on software GL, where every texel is paid for on the CPU.</summary>
    public int Size { get; private set; }
    /// <summary>Frames between refreshes of the map: every frame (software GL copies its still casters from a layer
    /// drawn once, see <see cref="StillShadows"/>); twice as many at low quality.</summary>
    public int Interval { get; private set; }
    public bool Ready => ready;
    /// <summary>The map to sample: the depth texture itself, one depth a texel.</summary>
    public uint Texture => depthTexture;
    public Matrix4x4 LightViewProj { get; private set; } = Matrix4x4.Identity;
    /// <summary>Where the map drawn last holds casters, for the surfaces that read it.</summary>
    public ShadowReach Reach { get; } = new();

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

    /// <summary>A new scene: the next frame draws the map whatever the interval says, with no layer of the last scene's casters.</summary>
    public void SceneChanged()
    {
        fresh = false;
        still?.Forget();
    }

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
        if (ready && softwareGl)
        {
            still = new StillShadows(Size, HalfExtent);
            if (!still.Ready) { still.Dispose(); still = null; }
        }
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
        still?.Dispose();
        still = null;
    }

    /// <summary>The sun's view box in depth: from this far before the map's centre to <see cref="Far"/> (metres).</summary>
    public const float Near = 1f, Far = 500f;

    /// <summary>From the sun's view to the map's box: its square centred on <paramref name="centre"/>'s x and y, its depth range around its z.</summary>
    public static Matrix4x4 Recentre(Vector3 centre) => Matrix4x4.CreateTranslation(-centre.X, -centre.Y, -centre.Z - Far / 2);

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

        Rlgl.DrawRenderBatchActive();
        // Depth alone: with colour writes off the clears and every caster's pixels skip the colour target.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        bool layered = false;
        if (still != null)
        {
            layered = still.Refresh(f, dir, lightView, batches, mirror, drawer, v, depth, depthModel, depthLight, out var layerCentre);
            // The map shares its layer's depth origin, so the depths copied and those drawn over them agree.
            if (layered) f.Z = layerCentre.Z;
        }
        LightViewProj = lightView * Recentre(f) * ViewMath.Orthographic(HalfExtent, HalfExtent, Near, Far);
        var frustum = new Frustum(LightViewProj);
        Reach.Begin(lightView * Recentre(f), HalfExtent);

        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        if (layered)
        {
            still!.CopyInto(Size, texel, f);
            still.MarkHeld(Reach);
        }
        Rlgl.EnableShader(depth.Id);
        Rlgl.SetUniformMatrix(depthLight, Matrix4x4.Transpose(LightViewProj));
        Rlgl.SetUniformMatrix(depthModel, Matrix4x4.Identity);
        // Only batches with a member in the light's box: the map covers the ground around the view, the batches the whole field.
        foreach (var b in batches.All)
        {
            if (!b.CastShadows || (layered && still!.Holds(b))) continue;
            bool inBox = false;
            float nearest = float.MaxValue;
            foreach (var m in b.Members)
            {
                if (frustum.Sphere(m.Centre, m.Radius))
                {
                    inBox = true;
                    Reach.Mark(m.Centre, m.Radius);
                }
                nearest = MathF.Min(nearest, Vector3.DistanceSquared(m.Centre, v.Eye));
            }
            // The same version as the view draws, so a far tree's shadow has the far tree's outline.
            if (inBox)
            {
                Rlgl.SetUniformMatrix(depthModel, Matrix4x4.Identity);
                drawer.Draw(drawer.MeshFor(b, nearest));
            }
        }
        foreach (var it in mirror.Items)
        {
            // A ground the size of the map only receives: its own gentle slopes cast nothing worth the fill.
            if (!StillShadows.Caster(it) || (layered && still!.Holds(it))) continue;
            if (!frustum.Sphere(it.Centre, it.Radius)) continue;
            Reach.Mark(it.Centre, it.Radius);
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

using System.Diagnostics;
using System.Numerics;
using Ferrowind.Engine;
using Raylib_cs;
using ETransform = Ferrowind.Engine.Transform;

namespace Ferrowind.Desktop.Render;

/// <summary>
/// Draws every live mesh renderer with its material through our own shader: a directional sun with
/// ambient light and shadows, distance fog and a sky. The frame runs in passes: <see cref="Prepare"/>
/// brings the mirror of the scene's mesh renderers, the occluder fade and the static batches up to date,
/// then the shadow map, the opaque world, the sky and what is seen through, each over one world program.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>On-screen radius in pixels below which a mesh with a stand-in for far away draws the stand-in.</summary>
    public const float DistantBelowPixels = 14f;

    /// <summary>
    /// Beyond this distance (metres, to the nearest corner of its square) a part of a big mesh split by area draws the
    /// matching part of the mesh's stand-in: a treeline of pines about 5 m across covers some 20 pixels there.
    /// </summary>
    public const float DistantPartBeyond = 160f;

    /// <summary>Where the view stands when the scene has no live camera.</summary>
    public static readonly Vector3 DefaultEye = new(0, 30, -60);

    private readonly SceneMirror mirror = new();
    private readonly StaticBatches batches = new();
    private readonly VisibleSet visible = new();
    private readonly SurfaceBatches surfaces = new();
    private readonly MeshDrawer drawer;
    private readonly WorldShader shader;
    private readonly ShadowPass shadow;
    private readonly SkyPass sky = new();
    private readonly TransparentPass seeThrough = new();
    private readonly Texture2D white;
    private readonly bool softwareGl;
    private int loads = -1;
    private long lastPrepare;

    public SceneRenderer(bool shadows, bool softwareGl)
    {
        ShadowsEnabled = shadows;
        this.softwareGl = softwareGl;
        drawer = new MeshDrawer(View);
        var img = Raylib.GenImageColor(2, 2, Color.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        shader = new WorldShader(white);
        shadow = new ShadowPass(shadows, softwareGl);
    }

    public bool ShadowsEnabled { get; set; }
    /// <summary>Distance fog on (the scene's sun sets its range) or off.</summary>
    public bool Fog { get; set; } = true;
    /// <summary>The pixels the world is drawn into, when not the window's own (a smaller target scaled up). No pass
    /// reads it any more (the sky takes its rays from the far plane's corners, whatever the target's size).</summary>
    public Vector2? TargetSize { get; set; }
    /// <summary>A view the host sets in place of the scene's camera (a replay's free camera): the eye and where it looks.</summary>
    public (Vector3 Eye, Vector3 Forward)? FreeView { get; set; }

    public ViewInfo View { get; } = new();
    public Sun? Sun { get; private set; }
    /// <summary>Draw calls and triangles of the last frame, shadow pass included.</summary>
    public int DrawCalls => drawer.DrawCalls;
    public int Triangles => drawer.Triangles;
    /// <inheritdoc cref="MeshDrawer.ShadowedTriangles"/>
    public int ShadowedTriangles => drawer.ShadowedTriangles;
    public int BatchCount => batches.Count;
    public int VisibleItems => visible.Items;
    /// <inheritdoc cref="ShadowPass.Size"/>
    public int ShadowSize => shadow.Size;
    /// <inheritdoc cref="ShadowPass.Interval"/>
    public int ShadowInterval => shadow.Interval;

    /// <inheritdoc cref="ShadowPass.UseLow"/>
    public void UseLowShadows(bool low) => shadow.UseLow(low);

    /// <summary>The camera the window draws from (and the sound is heard at): the live one of highest depth.</summary>
    public static Camera? ViewCamera(Runtime runtime)
    {
        Camera? cam = null;
        foreach (var c in runtime.ComponentsOf<Camera>())
            if (c.IsLive && (cam == null || c.Depth > cam.Depth)) cam = c;
        return cam;
    }

    /// <summary>Picks the camera (enabled, active, highest depth) and the sun, and brings the draw lists up to date.</summary>
    public void Prepare(Runtime runtime, int width, int height)
    {
        drawer.ResetCounts();
        surfaces.BeginFrame();
        bool newScene = runtime.Scenes.LoadCount != loads;
        loads = runtime.Scenes.LoadCount;
        Sun = null;
        foreach (var s in runtime.ComponentsOf<Sun>())
            if (s.IsLive) { Sun = s; break; }
        PlaceView(ViewCamera(runtime), width, height);

        mirror.Refresh(runtime, batches);
        long now = Stopwatch.GetTimestamp();
        float seconds = lastPrepare == 0 ? 0 : MathF.Min(0.1f, (float)((now - lastPrepare) / (double)Stopwatch.Frequency));
        lastPrepare = now;
        OccluderFade.Step(runtime, View, mirror, batches, seconds);
        batches.RemoveDead();
        batches.Build(mirror.Items);
        if (newScene)
        {
            shadow.SceneChanged();
            // What the last scene alone used can go once the collector has seen that it is unreachable.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GpuResources.Sweep();
        }
    }

    private void PlaceView(Camera? cam, int width, int height)
    {
        var v = View;
        v.Camera = cam;
        v.Width = Math.Max(1, width);
        v.Height = Math.Max(1, height);
        v.Aspect = (float)v.Width / v.Height;
        if (cam != null)
        {
            var t = cam.Transform;
            v.Eye = t.Position;
            var rot = t.Rotation;
            v.Forward = Vector3.Transform(Vector3.UnitZ, rot);
            v.Up = Vector3.Transform(Vector3.UnitY, rot);
            v.Right = Vector3.Transform(Vector3.UnitX, rot);
            v.Fov = Math.Clamp(cam.FieldOfView, 1f, 170f);
            v.Near = MathF.Max(0.01f, cam.Near);
            v.Far = MathF.Max(v.Near + 1, cam.Far);
        }
        else
        {
            v.Eye = DefaultEye;
            v.Forward = Vector3.Normalize(new Vector3(0, -0.4f, 1));
            v.Right = Vector3.UnitX;
            v.Up = Vector3.Cross(v.Forward, v.Right);
        }
        if (FreeView is var (eye, forward))
        {
            v.Eye = eye;
            v.Forward = Vector3.Normalize(forward);
            v.Right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, v.Forward));
            v.Up = Vector3.Cross(v.Forward, v.Right);
        }
        v.View = ViewMath.View(v.Eye, v.Forward, v.Up);
        v.Projection = ViewMath.Perspective(v.Fov, v.Aspect, v.Near, v.Far);
        v.ViewProjection = v.View * v.Projection;
        v.Frustum = new Frustum(v.ViewProjection);
    }

    /// <inheritdoc cref="OccluderFade.Hidden"/>
    public bool Hidden(Vector3 anchor, ETransform owner) => OccluderFade.Hidden(View, mirror, anchor, owner);

    /// <summary>The shadow map, drawn before anything goes to the window.</summary>
    public void DrawShadowMap()
    {
        if (!ShadowsEnabled || Sun == null) return;
        shadow.Draw(View, Sun, batches, mirror, drawer, surfaces);
    }

    /// <summary>The opaque world, near to far; what is seen through waits for <see cref="DrawTransparent"/>. Call inside the 3D pass.</summary>
    public void DrawWorld(double time)
    {
        shader.Frame(View, Sun, Fog, shadow, ShadowsEnabled && shadow.Ready && Sun != null);
        visible.Collect(View, batches, mirror, drawer, shader);
        OpaquePass.Draw(View, visible, shader, drawer, surfaces, softwareGl);
    }

    /// <summary>The sky where the world left the far plane; inside the 3D pass, after <see cref="DrawWorld"/>.</summary>
    public void DrawSky() => sky.Draw(View, Sun);

    /// <summary>Transparent surfaces and faded props, far to near, after the sky; see <see cref="TransparentPass"/>.</summary>
    public void DrawTransparent() => seeThrough.Draw(visible, shader, drawer);

    /// <summary>
    /// Draws the meshes under <paramref name="root"/> (an object of another run: a best run's ghost tank)
    /// into this frame's view, see-through in one tint. Call after <see cref="DrawWorld"/>.
    /// </summary>
    public void DrawGhost(SceneObject root, Rgba tint, float alpha) => TransparentPass.DrawGhost(root, tint, alpha, shader, drawer);

    public void Dispose()
    {
        batches.Dispose();
        surfaces.Dispose();
        shader.Dispose();
        shadow.Dispose();
        sky.Dispose();
        Raylib.UnloadTexture(white);
    }
}

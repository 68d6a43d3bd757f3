using System.Numerics;
using System.Runtime.CompilerServices;
using Ferrowind.Engine;
using Raylib_cs;
using EMaterial = Ferrowind.Engine.Material;
using EMesh = Ferrowind.Engine.Mesh;

namespace Ferrowind.Desktop.Render;

/// <summary>How the scene is seen this frame.</summary>
public sealed class ViewInfo
{
    public Camera? Camera;
    public Vector3 Eye, Forward, Right, Up;
    public float Fov = 60, Near = 0.3f, Far = 1500, Aspect = 16 / 9f;
    public Matrix4x4 View, Projection, ViewProjection;
    public Frustum Frustum;
    public int Width, Height;

    /// <summary>Window pixel (top-left origin) and depth of a world point; depth &lt;= 0 is behind the camera.</summary>
    public Vector3 ToScreen(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection);
        if (clip.W <= 1e-5f) return new Vector3(0, 0, -1);
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        return new Vector3((x + 1) * 0.5f * Width, (1 - y) * 0.5f * Height, clip.W);
    }

    /// <summary>Pixels per world unit at a depth.</summary>
    public float PixelsPerUnit(float depth) => Height / (2 * MathF.Tan(Fov * MathF.PI / 360f) * MathF.Max(depth, 1e-3f));
}

/// <summary>
/// Draws every live mesh renderer with its material through our own shader: a directional sun with
/// ambient light and shadows, distance fog and a sky. Objects that have not moved for a while are
/// merged into static batches per material and area, so a field of props costs a few draw calls;
/// everything is culled against the view.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int StableFramesToBatch = 45;
    private const float BatchCell = 60f;
    private const int BatchMaxVertices = 60000;
    private const double BatchMillisecondsPerFrame = 3;
    /// <summary>Texels on a side of the shadow map: smaller on software GL, where every texel is paid for on the CPU.</summary>
    public int ShadowSize { get; private set; }
    /// <summary>Frames between refreshes of the shadow map: every frame on a GPU; every second frame on software GL, where
    /// the map costs a quarter of the frame and a shadow one frame old is not seen.</summary>
    public int ShadowInterval { get; private set; }

    private readonly int fullShadowSize, fullShadowInterval;

    /// <summary>
    /// The shadows' quality: low halves the map's side and refreshes it half as often, for slow machines.
    /// The map is made again at its new size the next time it is drawn.
    /// </summary>
    public void UseLowShadows(bool low)
    {
        int size = low ? fullShadowSize / 2 : fullShadowSize, interval = low ? fullShadowInterval * 2 : fullShadowInterval;
        if (size == ShadowSize && interval == ShadowInterval) return;
        ShadowSize = size;
        ShadowInterval = interval;
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        if (shadowColor != 0) Rlgl.UnloadTexture(shadowColor);
        shadowFbo = shadowColor = shadowDepth = 0;
        shadowReady = false;
        shadowFresh = false;
    }

    /// <summary>Distance fog on (the scene's sun sets its range) or off.</summary>
    public bool Fog { get; set; } = true;

    /// <summary>The pixels the world is drawn into, when not the window's own (a smaller target scaled up).</summary>
    public Vector2? TargetSize { get; set; }
    private long shadowFrames;
    private bool shadowFresh;
    private const float ShadowHalfExtent = 60f;

    private sealed class Item
    {
        public MeshRenderer Renderer = null!;
        public EMesh? Mesh;
        public EMaterial? Material;
        public long Stamp = long.MinValue;
        public Matrix4x4 World, Normal;
        public Vector3 Centre;
        public float Radius;
        public float Scale;
        public int Stable;
        public StaticBatch? Batch;
        public bool Seen;
        public bool Visible;
        /// <summary>World box of the mesh and the top of the hierarchy it belongs to, for sight lines.</summary>
        public Vector3 Min, Max;
        public Ferrowind.Engine.Transform? Root;
        /// <summary>Below 1 while the prop is faded out of the way of the player's tank; then it is drawn alone, blended.</summary>
        public float Alpha = 1;
    }

    private sealed class StaticBatch
    {
        public EMaterial Material = null!;
        public GpuMesh Gpu = null!;
        /// <summary>The members' stand-ins for far away, merged the same way, when any member has one.</summary>
        public GpuMesh? Distant;
        public float MaxRadius;
        public float NearestSq;
        public readonly List<Item> Members = new();
        public bool Dead;
        public bool CastShadows;
    }

    private readonly Dictionary<MeshRenderer, Item> items = new(ReferenceEqualityComparer.Instance);
    private readonly List<StaticBatch> batches = new();
    private readonly List<(float Key, Item? Item, StaticBatch? Batch)> opaque = new();
    private readonly List<(float Key, Item Item)> transparent = new();
    private readonly List<(float Key, Item Item)> faded = new();
    private readonly List<(float Key, Item Item)> seeThrough = new();
    private readonly List<Item> removedScratch = new();

    private Shader world, depth, sky;
    private Dictionary<string, int> worldLoc = new();
    private readonly Dictionary<string, int> plainLoc = new(), shadowLoc = new();
    private Shader plain, shadowed;
    private int depthModel, depthLight;
    private int skyInv, skyViewport, skyCam, skySun, skySunColor, skyZenith, skyHorizon, skyGround;
    private uint shadowFbo, shadowColor, shadowDepth;
    private bool shadowReady;
    private Matrix4x4 lightViewProj = Matrix4x4.Identity;
    private Texture2D white;

    public SceneRenderer(bool shadows, bool softwareGl)
    {
        ShadowsEnabled = shadows;
        ShadowSize = fullShadowSize = softwareGl ? 1024 : 2048;
        ShadowInterval = fullShadowInterval = softwareGl ? 2 : 1;
        plain = Raylib.LoadShaderFromMemory(Shaders.Variant(Shaders.WorldVertex, false), Shaders.Variant(Shaders.WorldFragment, false));
        shadowed = Raylib.LoadShaderFromMemory(Shaders.Variant(Shaders.WorldVertex, true), Shaders.Variant(Shaders.WorldFragment, true));
        foreach (var name in new[] { "matModel", "matNormal", "matViewProj", "matLight", "uvTransform", "texture0", "shadowMap", "colDiffuse",
                     "useTexture", "emission", "unlit", "sunDir", "sunColor", "ambient", "fogColor", "fogRange", "camPos", "shadowOn", "shadowTexel" })
        {
            plainLoc[name] = Raylib.GetShaderLocation(plain, name);
            shadowLoc[name] = Raylib.GetShaderLocation(shadowed, name);
        }
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthModel = Raylib.GetShaderLocation(depth, "matModel");
        depthLight = Raylib.GetShaderLocation(depth, "matLight");
        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        skyInv = Raylib.GetShaderLocation(sky, "invViewProj");
        skyViewport = Raylib.GetShaderLocation(sky, "viewport");
        skyCam = Raylib.GetShaderLocation(sky, "camPos");
        skySun = Raylib.GetShaderLocation(sky, "sunDir");
        skySunColor = Raylib.GetShaderLocation(sky, "sunColor");
        skyZenith = Raylib.GetShaderLocation(sky, "zenith");
        skyHorizon = Raylib.GetShaderLocation(sky, "horizon");
        skyGround = Raylib.GetShaderLocation(sky, "groundColor");
        var img = Raylib.GenImageColor(2, 2, Color.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (shadows) CreateShadowMap();
    }

    public bool ShadowsEnabled { get; set; }
    public ViewInfo View { get; } = new();
    public Sun? Sun { get; private set; }
    /// <summary>Draw calls and triangles of the last frame, shadow pass included.</summary>
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    public int BatchCount => batches.Count;
    public int VisibleItems { get; private set; }

    private void CreateShadowMap()
    {
        shadowFbo = Rlgl.LoadFramebuffer();
        shadowColor = Rlgl.LoadTexture(null, ShadowSize, ShadowSize, PixelFormat.UncompressedR32, 1);
        shadowDepth = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, true);
        Rlgl.FramebufferAttach(shadowFbo, shadowColor, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(shadowFbo, shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        shadowReady = Rlgl.FramebufferComplete(shadowFbo);
        if (shadowReady)
        {
            Rlgl.TextureParameters(shadowColor, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
            Rlgl.TextureParameters(shadowColor, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
            Rlgl.TextureParameters(shadowColor, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.TextureParameters(shadowColor, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        }
    }

    // ------------------------------------------------------------------ per frame

    /// <summary>The camera the window draws from (and the sound is heard at): the live one of highest depth.</summary>
    public static Camera? ViewCamera(Runtime runtime)
    {
        Camera? cam = null;
        foreach (var c in runtime.ComponentsOf<Camera>())
            if (c.IsLive && (cam == null || c.Depth > cam.Depth)) cam = c;
        return cam;
    }

    /// <summary>Where the view stands when the scene has no live camera.</summary>
    public static readonly Vector3 DefaultEye = new(0, 30, -60);

    /// <summary>Picks the camera (enabled, active, highest depth) and the sun, and brings the draw lists up to date.</summary>
    private int loads = -1;

    /// <summary>A view the host sets in place of the scene's camera (a replay's free camera): the eye and where it looks.</summary>
    public (Vector3 Eye, Vector3 Forward)? FreeView { get; set; }

    public void Prepare(Runtime runtime, int width, int height)
    {
        DrawCalls = 0;
        Triangles = 0;
        bool newScene = runtime.Scenes.LoadCount != loads;
        loads = runtime.Scenes.LoadCount;
        var cam = ViewCamera(runtime);
        Sun = null;
        foreach (var s in runtime.ComponentsOf<Sun>())
            if (s.IsLive) { Sun = s; break; }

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

        Refresh(runtime);
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        float seconds = lastPrepare == 0 ? 0 : MathF.Min(0.1f, (float)((now - lastPrepare) / (double)System.Diagnostics.Stopwatch.Frequency));
        lastPrepare = now;
        FadeOccluders(runtime, seconds);
        batches.RemoveAll(b => b.Dead);
        BuildBatches();
        if (newScene)
        {
            shadowFresh = false;
            // What the last scene alone used can go once the collector has seen that it is unreachable.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GpuResources.Sweep();
        }
    }

    /// <summary>A fingerprint of the local poses up the parent chain: equal fingerprints, same world matrix.</summary>
    private static long StampOf(Ferrowind.Engine.Transform t)
    {
        ulong h = 1469598103934665603UL;
        static ulong Mix(ulong h, float v) => (h ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;
        for (var p = t; p != null; p = p.Parent)
        {
            var lp = p.LocalPosition; var lr = p.LocalRotation; var ls = p.LocalScale;
            h = Mix(Mix(Mix(h, lp.X), lp.Y), lp.Z);
            h = Mix(Mix(Mix(Mix(h, lr.X), lr.Y), lr.Z), lr.W);
            h = Mix(Mix(Mix(h, ls.X), ls.Y), ls.Z);
            h = (h ^ (ulong)RuntimeHelpers.GetHashCode(p)) * 1099511628211UL;
        }
        return (long)h;
    }

    private void Refresh(Runtime runtime)
    {
        foreach (var it in items.Values) it.Seen = false;
        foreach (var r in runtime.ComponentsOf<MeshRenderer>())
        {
            if (!items.TryGetValue(r, out var it))
            {
                it = new Item { Renderer = r };
                items[r] = it;
            }
            it.Seen = true;
            bool live = r.IsLive && r.Mesh != null && r.Material != null && r.Mesh.Indices.Length > 0;
            if (!live)
            {
                it.Visible = false;
                it.Stable = 0;
                Dissolve(it.Batch);
                continue;
            }
            it.Visible = true;
            if (!ReferenceEquals(it.Mesh, r.Mesh) || !ReferenceEquals(it.Material, r.Material))
            {
                Dissolve(it.Batch);
                it.Mesh = r.Mesh;
                it.Material = r.Material;
                it.Stamp = long.MinValue;
            }
            long stamp = StampOf(r.Transform);
            if (stamp != it.Stamp)
            {
                it.Stamp = stamp;
                it.Stable = 0;
                Dissolve(it.Batch);
                it.World = r.Transform.LocalToWorld;
                Matrix4x4.Invert(it.World, out var inv);
                it.Normal = Matrix4x4.Transpose(inv);
                var gpu = GpuResources.Upload(r.Mesh!);
                it.Centre = Vector3.Transform(gpu.Centre, it.World);
                float sx = new Vector3(it.World.M11, it.World.M12, it.World.M13).Length();
                float sy = new Vector3(it.World.M21, it.World.M22, it.World.M23).Length();
                float sz = new Vector3(it.World.M31, it.World.M32, it.World.M33).Length();
                it.Scale = MathF.Max(sx, MathF.Max(sy, sz));
                it.Radius = gpu.Radius * it.Scale;
                (it.Min, it.Max) = Occlusion.WorldBox(r.Mesh!.BoundsMin, r.Mesh.BoundsMax, it.World);
                var root = r.Transform;
                while (root.Parent != null) root = root.Parent;
                it.Root = root;
            }
            else if (it.Stable < int.MaxValue) it.Stable++;
        }

        removedScratch.Clear();
        foreach (var it in items.Values)
            if (!it.Seen) removedScratch.Add(it);
        foreach (var it in removedScratch)
        {
            Dissolve(it.Batch);
            items.Remove(it.Renderer);
        }
    }

    private long lastPrepare;

    /// <summary>
    /// Props standing between the chase camera and the player's tank fade out while they hide it. A faded prop
    /// leaves its static batch (the rest of the batch is merged again without it) and comes back when solid.
    /// </summary>
    private void FadeOccluders(Runtime runtime, float seconds)
    {
        var player = runtime.FindWithTag("Player");
        Ferrowind.Engine.Transform? playerRoot = null;
        var eye = View.Eye;
        var tank = Vector3.Zero;
        if (player != null && player.Exists() && View.Camera != null)
        {
            var root = player.Transform;
            while (root.Parent != null) root = root.Parent;
            // Through the gun scope the camera sits on the tank itself: nothing is in the way to fade.
            bool scope = false;
            for (var t = View.Camera.Transform; t != null; t = t.Parent)
                if (ReferenceEquals(t, root)) { scope = true; break; }
            if (!scope) { playerRoot = root; tank = player.Transform.Position; }
        }
        foreach (var it in items.Values)
        {
            bool hiding = playerRoot != null && it.Visible && !it.Material!.Transparent && !ReferenceEquals(it.Root, playerRoot)
                && Occlusion.HidesTank(eye, tank, it.Min, it.Max, it.Radius);
            if (!hiding && it.Alpha >= 1) continue;
            it.Alpha = Occlusion.StepAlpha(it.Alpha, hiding, seconds);
            if (it.Alpha < 1) Dissolve(it.Batch);
        }
    }

    /// <summary>Whether a still prop (not the anchor's own object) stands between the camera and a world point.</summary>
    public bool Hidden(Vector3 anchor, Ferrowind.Engine.Transform owner)
    {
        var root = owner;
        while (root.Parent != null) root = root.Parent;
        var eye = View.Eye;
        foreach (var it in items.Values)
        {
            if (!it.Visible || it.Stable < StableFramesToBatch || it.Alpha < 1 || it.Material!.Transparent) continue;
            if (it.Radius > Occlusion.MaxOccluderRadius || ReferenceEquals(it.Root, root)) continue;
            if (Occlusion.Hides(eye, anchor, it.Min, it.Max)) return true;
        }
        return false;
    }

    private void Dissolve(StaticBatch? b)
    {
        if (b == null || b.Dead) return;
        b.Dead = true;
        foreach (var m in b.Members) m.Batch = null;
        GpuResources.Release(b.Gpu);
        if (b.Distant != null) GpuResources.Release(b.Distant);
    }

    private void BuildBatches()
    {
        Dictionary<(EMaterial, int, int, bool), List<Item>>? groups = null;
        foreach (var it in items.Values)
        {
            if (!it.Visible || it.Batch != null || it.Stable < StableFramesToBatch || it.Alpha < 1) continue;
            if (it.Material!.Transparent || it.Mesh!.Positions.Length > 4000) continue;
            groups ??= new();
            var key = (it.Material, (int)MathF.Floor(it.Centre.X / BatchCell), (int)MathF.Floor(it.Centre.Z / BatchCell), it.Renderer.CastShadows);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<Item>();
            list.Add(it);
        }
        if (groups == null) return;
        // A field of props comes to rest at once: merging it all in one frame would stall that frame, so the work is
        // spread over frames, a few milliseconds each; the rest waits, drawn one by one, for the next frame.
        long start0 = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var (key, list) in groups)
        {
            if (list.Count < 2) continue;
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start0).TotalMilliseconds > BatchMillisecondsPerFrame) return;
            int start = 0;
            while (start < list.Count)
            {
                if (start > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start0).TotalMilliseconds > BatchMillisecondsPerFrame) return;
                int verts = 0, end = start;
                while (end < list.Count && verts + list[end].Mesh!.Positions.Length <= BatchMaxVertices)
                    verts += list[end++].Mesh!.Positions.Length;
                if (end == start) end = start + 1;
                if (end - start >= 2) Merge(key.Item1, key.Item4, list.GetRange(start, end - start));
                start = end;
            }
        }
    }

    private void Merge(EMaterial material, bool castShadows, List<Item> members)
    {
        var b = new StaticBatch { Material = material, Gpu = MergedMesh(members, m => m), CastShadows = castShadows };
        // Members with a stand-in for far away give the batch a far version of its own.
        bool far = false;
        foreach (var m in members) far |= m.Mesh!.Distant != null;
        if (far) b.Distant = MergedMesh(members, m => m.Distant ?? m);
        foreach (var m in members)
        {
            m.Batch = b;
            b.Members.Add(m);
            b.MaxRadius = MathF.Max(b.MaxRadius, m.Radius);
        }
        batches.Add(b);
    }

    private static GpuMesh MergedMesh(List<Item> members, Func<EMesh, EMesh> pick)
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

    /// <summary>On-screen radius in pixels below which a mesh with a stand-in for far away draws the stand-in.</summary>
    public const float DistantBelowPixels = 14f;

    private bool Small(float radius, float distance) => radius * View.PixelsPerUnit(distance) < DistantBelowPixels;

    /// <summary>The mesh an item draws now: its stand-in for far away when it has one and is small on screen.</summary>
    private GpuMesh MeshFor(Item it) =>
        it.Mesh!.Distant is { } far && Small(it.Radius, Vector3.Distance(it.Centre, View.Eye)) ? GpuResources.Upload(far) : GpuResources.Upload(it.Mesh!);

    /// <summary>
    /// Beyond this distance (metres, to the nearest corner of its square) a part of a big mesh split by area draws the
    /// matching part of the mesh's stand-in: a treeline of pines about 5 m across covers some 20 pixels there.
    /// </summary>
    public const float DistantPartBeyond = 160f;

    /// <summary>
    /// An item as <see cref="MeshFor(Item)"/> picks it, except that a big mesh split by area with a stand-in split the
    /// same way draws, square by square, the near squares of the mesh and the far squares of the stand-in.
    /// </summary>
    private void DrawItem(Item it, Frustum cull)
    {
        var full = GpuResources.Upload(it.Mesh!);
        if (it.Mesh!.Distant is not { } far || !full.ByArea)
        {
            DrawGpu(MeshFor(it), it.World, it.Scale, cull);
            return;
        }
        var stand = GpuResources.Upload(far);
        if (!stand.ByArea)
        {
            DrawGpu(full, it.World, it.Scale, cull);
            return;
        }
        DrawGpu(full, it.World, it.Scale, cull, cell => !FarCell(cell, it.World));
        DrawGpu(stand, it.World, it.Scale, cull, cell => FarCell(cell, it.World));
    }

    private bool FarCell((int X, int Z) cell, in Matrix4x4 world)
    {
        const float s = GpuResources.ChunkSize;
        var centre = Vector3.Transform(new Vector3((cell.X + 0.5f) * s, 0, (cell.Z + 0.5f) * s), world);
        var d = new Vector2(centre.X - View.Eye.X, centre.Z - View.Eye.Z).Length();
        return d - s * 0.7072f > DistantPartBeyond;
    }

    /// <summary>A batch draws its far version when even its largest member, at its nearest member's distance, is small.</summary>
    private static GpuMesh MeshFor(StaticBatch b, float nearestSq, Func<float, float, bool> small) =>
        b.Distant != null && small(b.MaxRadius, MathF.Sqrt(nearestSq)) ? b.Distant : b.Gpu;

    // ------------------------------------------------------------------ drawing

    /// <summary>The sky where the world left the far plane; inside the 3D pass, after <see cref="DrawWorld"/>.</summary>
    public void DrawSky()
    {
        var v = View;
        var sun = Sun;
        var bg = v.Camera?.Background ?? Rgba.Hex(0x8FB8DE);
        var horizon = sun?.FogColor ?? bg;
        var zenith = new Vector3(bg.R * 0.55f, bg.G * 0.72f, MathF.Min(1, bg.B * 1.05f));
        Matrix4x4.Invert(v.ViewProjection, out var inv);
        Raylib.SetShaderValueMatrix(sky, skyInv, Matrix4x4.Transpose(inv));
        Raylib.SetShaderValue(sky, skyViewport, TargetSize ?? new Vector2(v.Width, v.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(sky, skyCam, v.Eye, ShaderUniformDataType.Vec3);
        var dir = sun != null ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(-0.4f, -1, 0.3f));
        Raylib.SetShaderValue(sky, skySun, dir, ShaderUniformDataType.Vec3);
        var sc = sun?.Color ?? Rgba.White;
        Raylib.SetShaderValue(sky, skySunColor, new Vector3(sc.R, sc.G, sc.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, skyZenith, zenith, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, skyHorizon, new Vector3(horizon.R, horizon.G, horizon.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, skyGround, new Vector3(horizon.R * 0.8f, horizon.G * 0.8f, horizon.B * 0.78f), ShaderUniformDataType.Vec3);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.EnableDepthTest();
        Raylib.BeginShaderMode(sky);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1, -1, 0); Rlgl.Vertex3f(1, -1, 0); Rlgl.Vertex3f(1, 1, 0); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The shadow map, drawn before anything goes to the window.</summary>
    public void DrawShadowMap()
    {
        if (!ShadowsEnabled || Sun == null) return;
        if (!shadowReady)
        {
            if (shadowFbo != 0) return;
            CreateShadowMap();
            if (!shadowReady) return;
        }
        if (shadowFresh && ++shadowFrames % ShadowInterval != 0) return;
        shadowFresh = true;
        var v = View;
        var dir = Vector3.Normalize(Sun.Direction);
        // Centre the map a little ahead of the camera, on the ground, snapped to whole texels so it does not shimmer.
        var flatFwd = new Vector3(v.Forward.X, 0, v.Forward.Z);
        flatFwd = flatFwd.LengthSquared() > 1e-4f ? Vector3.Normalize(flatFwd) : Vector3.UnitZ;
        var focus = new Vector3(v.Eye.X, 0, v.Eye.Z) + flatFwd * (ShadowHalfExtent * 0.6f);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lightView = ViewMath.View(Vector3.Zero, dir, up);
        var f = Vector3.Transform(focus, lightView);
        float texel = 2 * ShadowHalfExtent / ShadowSize;
        f.X = MathF.Floor(f.X / texel) * texel;
        f.Y = MathF.Floor(f.Y / texel) * texel;
        var recentre = Matrix4x4.CreateTranslation(-f.X, -f.Y, -f.Z - 250f);
        lightViewProj = lightView * recentre * ViewMath.Orthographic(ShadowHalfExtent, ShadowHalfExtent, 1f, 500f);
        var frustum = new Frustum(lightViewProj);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(depth.Id);
        Rlgl.SetUniformMatrix(depthLight, Matrix4x4.Transpose(lightViewProj));
        Rlgl.SetUniformMatrix(depthModel, Matrix4x4.Identity);
        Func<float, float, bool> smallCheck = Small;
        // Only batches with a member in the light's box: the map covers the ground around the view, the batches the whole field.
        foreach (var b in batches)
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
            if (inBox) DrawGpu(MeshFor(b, nearest, smallCheck));
        }
        foreach (var it in items.Values)
        {
            if (!it.Visible || it.Batch != null || !it.Renderer.CastShadows || it.Material!.Transparent) continue;
            // A ground the size of the map only receives: its own gentle slopes cast nothing worth the fill.
            if (it.Radius > ShadowHalfExtent * 2) continue;
            if (!frustum.Sphere(it.Centre, it.Radius)) continue;
            Rlgl.SetUniformMatrix(depthModel, Matrix4x4.Transpose(it.World));
            DrawItem(it, frustum);
        }
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        // Back to the window's own size as it is now: the figure rlgl keeps is the size the window opened with,
        // and after a resize or fullscreen the picture would land in a corner of the old size.
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Draws the parts of a mesh; with a frustum, parts of a split mesh that lie outside it are skipped.</summary>
    /// <summary>
    /// Draws the parts of a mesh; with a frustum, parts of a split mesh that lie outside it are skipped, and a
    /// ground's parts far enough from the eye draw their coarse version.
    /// </summary>
    private void DrawGpu(GpuMesh gpu, in Matrix4x4 world = default, float scale = 0, Frustum? cull = null, Func<(int X, int Z), bool>? cells = null)
    {
        bool test = cull.HasValue && gpu.Parts.Count > 1;
        foreach (var p in gpu.Parts)
        {
            if (cells != null && !cells(p.Cell)) continue;
            var mesh = p.Mesh;
            if (test)
            {
                var centre = Vector3.Transform(p.Centre, world);
                if (!cull!.Value.Sphere(centre, p.Radius * scale)) continue;
                if (p.HasCoarse && Vector3.Distance(centre, View.Eye) - p.Radius * scale > p.CoarseBeyond * scale) mesh = p.Coarse;
            }
            if (!Rlgl.EnableVertexArray(mesh.VaoId)) continue;
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
            Rlgl.DisableVertexArray();
            DrawCalls++;
            Triangles += mesh.TriangleCount;
        }
    }

    /// <summary>The opaque world, near to far; what is seen through waits for <see cref="DrawTransparent"/>. Call inside the 3D pass.</summary>
    public void DrawWorld(double time)
    {
        var v = View;
        opaque.Clear();
        transparent.Clear();
        faded.Clear();
        int visible = 0;
        foreach (var b in batches)
        {
            // A batch is visible when any of its members is; members are culled as spheres.
            bool any = false;
            float near = float.MaxValue;
            foreach (var m in b.Members)
            {
                if (!v.Frustum.Sphere(m.Centre, m.Radius)) continue;
                any = true;
                near = MathF.Min(near, Vector3.DistanceSquared(m.Centre, v.Eye));
            }
            b.NearestSq = near;
            if (any) opaque.Add((near, null, b));
        }
        foreach (var it in items.Values)
        {
            if (!it.Visible || it.Batch != null) continue;
            if (!v.Frustum.Sphere(it.Centre, it.Radius)) continue;
            visible++;
            float d = Vector3.DistanceSquared(it.Centre, v.Eye) - it.Radius * it.Radius;
            if (it.Alpha < 1) faded.Add((d, it));
            else if (it.Material!.Transparent) transparent.Add((d, it));
            else opaque.Add((d, it, null));
        }
        VisibleItems = visible;
        // Near first: early depth rejection saves most of the shading.
        opaque.Sort((a, b) => a.Key.CompareTo(b.Key));

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // The mirror in the view turns the engine's clockwise front faces clockwise on screen too:
        // with GL's counter-clockwise front, what must go is the front-culling side.
        Rlgl.SetCullFace(CullFront);
        // Without a shadow map this frame, the lighter program: no light-space position per vertex.
        bool shadowsOn = ShadowsEnabled && shadowReady && Sun != null;
        world = shadowsOn ? shadowed : plain;
        worldLoc = shadowsOn ? shadowLoc : plainLoc;
        Rlgl.EnableShader(world.Id);
        SetFrameUniforms();

        EMaterial? last = null;
        Func<float, float, bool> smallCheck = Small;
        foreach (var (_, it, b) in opaque)
        {
            if (b != null)
            {
                SetMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
                SetMaterial(b.Material, ref last);
                DrawGpu(MeshFor(b, b.NearestSq, smallCheck));
            }
            else
            {
                SetMatrices(it!.World, it.Normal);
                SetMaterial(it.Material!, ref last);
                DrawItem(it, v.Frustum);
            }
        }

        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(CullBack);
    }

    private const int CullFront = 0, CullBack = 1;

    /// <summary>
    /// Everything seen through, after the sky so the sky does not paint over it where it lies behind: transparent
    /// surfaces (a shield dome) and props faded out of the way of the player's tank, far to near. Transparent
    /// surfaces write no depth, so what lies behind them still shows. A faded prop draws depth first, then colour:
    /// only its nearest surface is blended, not its inner faces one over another.
    /// </summary>
    public void DrawTransparent()
    {
        if (faded.Count == 0 && transparent.Count == 0) return;
        seeThrough.Clear();
        foreach (var (d, it) in transparent) seeThrough.Add((d, it));
        foreach (var (d, it) in faded) seeThrough.Add((d, it));
        seeThrough.Sort((a, b) => b.Key.CompareTo(a.Key));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableShader(world.Id);
        SetFrameUniforms();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        EMaterial? last = null;
        foreach (var (_, it) in seeThrough)
        {
            SetMatrices(it.World, it.Normal);
            SetMaterial(it.Material!, ref last);
            var gpu = GpuResources.Upload(it.Mesh!);
            if (it.Alpha >= 1)
            {
                Rlgl.DisableDepthMask();
                DrawGpu(gpu);
                continue;
            }
            var c = it.Material!.Color;
            Uniform("colDiffuse", new Vector4(c.R, c.G, c.B, c.A * it.Alpha));
            last = null; // the next surface sets its material's own colour again
            DrawNearSideOnly(gpu);
        }
        EndSeeThroughPass();
    }

    /// <summary>
    /// Draws the meshes under <paramref name="root"/> (an object of another run: a best run's ghost tank)
    /// into this frame's view, see-through in one tint. Call after <see cref="DrawWorld"/>.
    /// </summary>
    public void DrawGhost(SceneObject root, Rgba tint, float alpha)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableShader(world.Id);
        SetFrameUniforms();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        foreach (var o in root.SelfAndDescendants())
        {
            if (!o.ActiveInHierarchy || o.GetComponent<MeshRenderer>() is not { Enabled: true, Mesh: { } mesh, Material: { } material }) continue;
            var w = o.Transform.LocalToWorld;
            Matrix4x4.Invert(w, out var inv);
            SetMatrices(w, Matrix4x4.Transpose(inv));
            EMaterial? last = null;
            SetMaterial(material, ref last);
            // One flat, glowing tint: a ghost reads as a ghost, not as a second tank.
            Uniform("colDiffuse", new Vector4(tint.R, tint.G, tint.B, alpha));
            Uniform("emission", 0.6f);
            Uniform("useTexture", 0f);
            Rlgl.EnableTexture(white.Id);
            var gpu = GpuResources.Upload(mesh);
            DrawNearSideOnly(gpu);
        }
        EndSeeThroughPass();
    }

    /// <summary>
    /// Its own depth first, then its colour over it: a see-through surface blends only its nearest side,
    /// not every face behind it.
    /// </summary>
    private void DrawNearSideOnly(GpuMesh gpu)
    {
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthMask();
        DrawGpu(gpu);
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableDepthMask();
        DrawGpu(gpu);
    }

    /// <summary>Leaves the state a see-through pass changed as the rest of the frame expects it.</summary>
    private static void EndSeeThroughPass()
    {
        Rlgl.EnableDepthMask();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(CullBack);
    }

    private void SetFrameUniforms()
    {
        var v = View;
        var sun = Sun;
        Uniform("matViewProj", v.ViewProjection);
        Uniform("matLight", lightViewProj);
        var dir = sun != null ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(-0.4f, -1, 0.3f));
        Uniform("sunDir", dir);
        var sc = sun?.Color ?? new Rgba(1, 0.96f, 0.88f);
        var am = sun?.Ambient ?? new Rgba(0.42f, 0.46f, 0.52f);
        var fc = sun?.FogColor ?? (v.Camera?.Background ?? Rgba.Hex(0xA9C3D9));
        Uniform("sunColor", new Vector3(sc.R, sc.G, sc.B));
        Uniform("ambient", new Vector3(am.R, am.G, am.B));
        Uniform("fogColor", new Vector3(fc.R, fc.G, fc.B));
        float fogStart = sun?.FogStart ?? v.Far * 0.5f, fogEnd = sun?.FogEnd ?? v.Far;
        if (!Fog) (fogStart, fogEnd) = (1e7f, 1e7f + 1);
        fogEnd = MathF.Min(fogEnd, v.Far);
        Uniform("fogRange", new Vector2(MathF.Min(fogStart, fogEnd - 1), fogEnd));
        Uniform("camPos", v.Eye);
        bool shadowsOn = ShadowsEnabled && shadowReady && sun != null;
        Uniform("shadowOn", shadowsOn ? 1f : 0f);
        Uniform("shadowTexel", 1f / ShadowSize);
        int unit0 = 0, unit1 = 1;
        Rlgl.SetUniform(worldLoc["texture0"], &unit0, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(worldLoc["shadowMap"], &unit1, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(shadowsOn ? shadowColor : white.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    private void SetMatrices(in Matrix4x4 model, in Matrix4x4 normal)
    {
        Rlgl.SetUniformMatrix(worldLoc["matModel"], Matrix4x4.Transpose(model));
        Rlgl.SetUniformMatrix(worldLoc["matNormal"], Matrix4x4.Transpose(normal));
    }

    private void SetMaterial(EMaterial m, ref EMaterial? last)
    {
        // Materials are shared and may change between frames (colour, scrolling offset), so set them every
        // frame, but only once per run of draws with the same material.
        if (ReferenceEquals(m, last)) return;
        last = m;
        Uniform("colDiffuse", new Vector4(m.Color.R, m.Color.G, m.Color.B, m.Color.A));
        var off = m.GetTextureOffset(EMaterial.MainTexture);
        Uniform("uvTransform", new Vector4(m.Tiling.X, m.Tiling.Y, off.X, off.Y));
        Uniform("emission", m.Emission);
        Uniform("unlit", m.Unlit ? 1f : 0f);
        if (m.Texture != null)
        {
            Uniform("useTexture", 1f);
            Rlgl.EnableTexture(GpuResources.Texture(m.Texture).Id);
        }
        else
        {
            Uniform("useTexture", 0f);
            Rlgl.EnableTexture(white.Id);
        }
    }

    private void Uniform(string name, float v) => Rlgl.SetUniform(worldLoc[name], &v, (int)ShaderUniformDataType.Float, 1);
    private void Uniform(string name, Vector2 v) => Rlgl.SetUniform(worldLoc[name], &v, (int)ShaderUniformDataType.Vec2, 1);
    private void Uniform(string name, Vector3 v) => Rlgl.SetUniform(worldLoc[name], &v, (int)ShaderUniformDataType.Vec3, 1);
    private void Uniform(string name, Vector4 v) => Rlgl.SetUniform(worldLoc[name], &v, (int)ShaderUniformDataType.Vec4, 1);
    private void Uniform(string name, Matrix4x4 m) => Rlgl.SetUniformMatrix(worldLoc[name], Matrix4x4.Transpose(m));

    public void Dispose()
    {
        foreach (var b in batches)
        {
            GpuResources.Release(b.Gpu);
            if (b.Distant != null) GpuResources.Release(b.Distant);
        }
        batches.Clear();
        Raylib.UnloadShader(plain);
        Raylib.UnloadShader(shadowed);
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(sky);
        Raylib.UnloadTexture(white);
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
    }
}

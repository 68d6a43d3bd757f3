using System.Numerics;
using Raylib_cs;
using EMaterial = Ferrowind.Engine.Material;

namespace Ferrowind.Desktop.Render;

/// <summary>Small items in view of one surface, drawn as one merged mesh this frame (see <see cref="SurfaceBatches"/>).</summary>
internal sealed class SurfaceGroup
{
    public SurfaceKey Key;
    /// <summary>The surface as the world program sets it: the members' texture, colour and light, their uvs already moved.</summary>
    public EMaterial Material = null!;
    /// <summary>Each member with the version of its mesh it draws at its distance.</summary>
    public readonly List<(MirrorItem Item, GpuMesh Mesh)> Members = new();
    public float NearestSq = float.MaxValue;
    public bool UsedLastFrame;
}

/// <summary>What the view sees this frame, sorted into the passes that draw it.</summary>
internal sealed class VisibleSet
{
    /// <summary>Solid items, batches and surface groups, keyed by squared distance to the eye.</summary>
    public readonly List<(float Key, MirrorItem? Item, StaticBatch? Batch, SurfaceGroup? Group)> Opaque = new();
    private readonly List<(float Key, MirrorItem? Item, StaticBatch? Batch, SurfaceGroup? Group)> large = new();
    public readonly List<(float Key, MirrorItem Item)> Transparent = new();
    public readonly List<(float Key, MirrorItem Item)> Faded = new();
    private readonly Dictionary<SurfaceKey, SurfaceGroup> groups = new();
    private readonly List<SurfaceKey> unused = new();
    public int Items;

    /// <summary>
    /// Sorts what the view sees into the passes. With a drawer and the frame's world program, small items that share a
    /// surface are gathered into groups drawn as one mesh (the program says which of them read the shadow map).
    /// </summary>
    public void Collect(ViewInfo v, StaticBatches batches, SceneMirror mirror, MeshDrawer? drawer = null, WorldShader? shader = null)
    {
        Opaque.Clear();
        Transparent.Clear();
        Faded.Clear();
        large.Clear();
        // A surface seen in neither this frame nor the last goes (a flashing colour would otherwise leave a group a frame).
        unused.Clear();
        foreach (var (key, g) in groups)
        {
            if (g.Members.Count == 0 && !g.UsedLastFrame) unused.Add(key);
            g.UsedLastFrame = g.Members.Count > 0;
            g.Members.Clear();
            g.NearestSq = float.MaxValue;
        }
        foreach (var key in unused) groups.Remove(key);
        int visible = 0;
        foreach (var b in batches.All)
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
            if (any) Opaque.Add((near, null, b, null));
        }
        foreach (var it in mirror.Items)
        {
            if (!it.Visible || it.Batch != null) continue;
            if (!v.Frustum.Sphere(it.Centre, it.Radius)) continue;
            visible++;
            float d = Vector3.DistanceSquared(it.Centre, v.Eye) - it.Radius * it.Radius;
            if (it.Alpha < 1) Faded.Add((d, it));
            else if (it.Material!.Transparent) Transparent.Add((d, it));
            else if (it.Large) large.Add((d, it, null, null));
            else if (drawer != null && shader != null && Grouped(it, d, drawer, shader)) { }
            else Opaque.Add((d, it, null, null));
        }
        Items = visible;
        foreach (var g in groups.Values)
        {
            if (g.Members.Count == 1)
            {
                var it = g.Members[0].Item;
                Opaque.Add((Vector3.DistanceSquared(it.Centre, v.Eye) - it.Radius * it.Radius, it, null, null));
            }
            else if (g.Members.Count > 1) Opaque.Add((g.NearestSq, null, null, g));
        }
        // Near first: early depth rejection saves most of the shading. The ground and the treeline come last,
        // so the pixels of theirs that the props, trees and tanks standing on them cover are never shaded.
        Opaque.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        large.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        Opaque.AddRange(large);
    }

    /// <summary>Puts a small item whose mesh at its distance can be merged into the group of its surface.</summary>
    private bool Grouped(MirrorItem it, float key, MeshDrawer drawer, WorldShader shader)
    {
        var gpu = drawer.MeshFor(it);
        if (gpu.Corners == null) return false;
        var surface = SurfaceKey.Of(it.Material!, gpu.Shape, shader.ShadowReaches(it.Centre, it.Radius));
        if (!groups.TryGetValue(surface, out var g))
        {
            var m = it.Material!;
            g = new SurfaceGroup { Key = surface, Material = new EMaterial("merged " + m.Name, m.Color, m.Texture) { Emission = m.Emission, Unlit = m.Unlit } };
            groups[surface] = g;
        }
        g.Members.Add((it, gpu));
        g.NearestSq = MathF.Min(g.NearestSq, key);
        return true;
    }
}

/// <summary>The opaque world, near to far, lit and shadowed; inside the 3D pass, before the sky.</summary>
internal static class OpaquePass
{
    /// <summary>GL's face names for <c>glCullFace</c> through rlgl: 0 the front, 1 the back.</summary>
    public const int CullFront = 0, CullBack = 1;

    /// <summary>
    /// On software GL, draws between hand-overs to the rasteriser threads (see <see cref="GlInfo.Flush"/>): they
    /// would otherwise start on the view only at the buffer swap, after this thread has queued the whole frame.
    /// Each hand-over costs the threads a reload of the tiles they touch, so not after every draw.
    /// </summary>
    public const int SoftwareFlushEvery = 24;

    /// <summary>A batch reads the shadow map when any of its members in view may lie in a caster's shadow.</summary>
    private static bool Shadowed(StaticBatch b, ViewInfo v, WorldShader shader)
    {
        foreach (var m in b.Members)
            if (v.Frustum.Sphere(m.Centre, m.Radius) && shader.ShadowReaches(m.Centre, m.Radius)) return true;
        return false;
    }

    /// <summary>
    /// A solid item whose material's colour is not quite opaque (not flagged see-through) still mixes with what is drawn
    /// under it, as it did with blending on for the whole pass.
    /// </summary>
    private static void Blend(EMaterial m, ref bool blending)
    {
        bool want = m.Color.A < 1;
        if (want == blending) return;
        blending = want;
        if (want) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
    }

    public static void Draw(ViewInfo v, VisibleSet set, WorldShader shader, MeshDrawer drawer, SurfaceBatches surfaces, bool handOver)
    {
        int sinceFlush = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // The mirror in the view turns the engine's clockwise front faces clockwise on screen too:
        // with GL's counter-clockwise front, what must go is the front-culling side.
        Rlgl.SetCullFace(CullFront);
        // Opaque pixels replace what is under them: software GL then neither reads nor mixes the window's pixels.
        Rlgl.DisableColorBlend();
        bool blending = false;
        shader.Begin();
        drawer.Receiving = shader;

        EMaterial? last = null;
        foreach (var (_, it, b, g) in set.Opaque)
        {
            if (g != null)
            {
                shader.Receive(g.Key.Shadowed);
                shader.Material(g.Material, ref last);
                Blend(g.Material, ref blending);
                shader.Matrices(Matrix4x4.Identity, Matrix4x4.Identity);
                drawer.DrawGroup(g, surfaces);
            }
            else if (b != null)
            {
                shader.Receive(Shadowed(b, v, shader));
                shader.Material(b.Material, ref last);
                Blend(b.Material, ref blending);
                shader.Matrices(Matrix4x4.Identity, Matrix4x4.Identity);
                drawer.DrawBatch(b, v.Frustum);
            }
            else
            {
                shader.ReceiveAt(it!.Centre, it.Radius);
                shader.Material(it.Material!, ref last);
                Blend(it.Material!, ref blending);
                shader.Matrices(it.World, it.Normal);
                drawer.DrawItem(it, v.Frustum);
            }
            if (handOver && ++sinceFlush >= SoftwareFlushEvery)
            {
                GlInfo.Flush();
                sinceFlush = 0;
            }
        }

        drawer.Receiving = null;
        WorldShader.End();
        Rlgl.EnableColorBlend();
        Rlgl.SetCullFace(CullBack);
        // The sky, the particles and the interface are queued while the threads shade the world.
        if (handOver) GlInfo.Flush();
    }
}

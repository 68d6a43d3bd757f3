using System.Numerics;
using Raylib_cs;
using EMaterial = Ferrowind.Engine.Material;

namespace Ferrowind.Desktop.Render;

/// <summary>What the view sees this frame, sorted into the passes that draw it.</summary>
internal sealed class VisibleSet
{
    /// <summary>Solid items and batches, keyed by squared distance to the eye.</summary>
    public readonly List<(float Key, MirrorItem? Item, StaticBatch? Batch)> Opaque = new();
    private readonly List<(float Key, MirrorItem? Item, StaticBatch? Batch)> large = new();
    public readonly List<(float Key, MirrorItem Item)> Transparent = new();
    public readonly List<(float Key, MirrorItem Item)> Faded = new();
    public int Items;

    public void Collect(ViewInfo v, StaticBatches batches, SceneMirror mirror)
    {
        Opaque.Clear();
        Transparent.Clear();
        Faded.Clear();
        large.Clear();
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
            if (any) Opaque.Add((near, null, b));
        }
        foreach (var it in mirror.Items)
        {
            if (!it.Visible || it.Batch != null) continue;
            if (!v.Frustum.Sphere(it.Centre, it.Radius)) continue;
            visible++;
            float d = Vector3.DistanceSquared(it.Centre, v.Eye) - it.Radius * it.Radius;
            if (it.Alpha < 1) Faded.Add((d, it));
            else if (it.Material!.Transparent) Transparent.Add((d, it));
            else if (it.Large) large.Add((d, it, null));
            else Opaque.Add((d, it, null));
        }
        Items = visible;
        // Near first: early depth rejection saves most of the shading. The ground and the treeline come last,
        // so the pixels of theirs that the props, trees and tanks standing on them cover are never shaded.
        Opaque.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        large.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        Opaque.AddRange(large);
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

    public static void Draw(ViewInfo v, VisibleSet set, WorldShader shader, MeshDrawer drawer, bool handOver)
    {
        int sinceFlush = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // The mirror in the view turns the engine's clockwise front faces clockwise on screen too:
        // with GL's counter-clockwise front, what must go is the front-culling side.
        Rlgl.SetCullFace(CullFront);
        shader.Begin();
        drawer.Receiving = shader;

        EMaterial? last = null;
        foreach (var (_, it, b) in set.Opaque)
        {
            if (b != null)
            {
                shader.Receive(Shadowed(b, v, shader));
                shader.Material(b.Material, ref last);
                shader.Matrices(Matrix4x4.Identity, Matrix4x4.Identity);
                drawer.Draw(drawer.MeshFor(b, b.NearestSq));
            }
            else
            {
                shader.ReceiveAt(it!.Centre, it.Radius);
                shader.Material(it.Material!, ref last);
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
        Rlgl.SetCullFace(CullBack);
        // The sky, the particles and the interface are queued while the threads shade the world.
        if (handOver) GlInfo.Flush();
    }
}

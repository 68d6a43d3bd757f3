using System.Numerics;
using Ferrowind.Engine;
using Raylib_cs;
using EMaterial = Ferrowind.Engine.Material;

namespace Ferrowind.Desktop.Render;

/// <summary>
/// Everything seen through, after the sky so the sky does not paint over it where it lies behind: transparent
/// surfaces (a shield dome) and props faded out of the way of the player's tank, far to near, and a best run's
/// ghost. Transparent surfaces write no depth, so what lies behind them still shows. A faded prop draws depth
/// first, then colour: only its nearest surface is blended, not its inner faces one over another.
/// </summary>
internal sealed class TransparentPass
{
    private readonly List<(float Key, MirrorItem Item)> seeThrough = new();

    public void Draw(VisibleSet set, WorldShader shader, MeshDrawer drawer)
    {
        if (set.Faded.Count == 0 && set.Transparent.Count == 0) return;
        seeThrough.Clear();
        foreach (var (d, it) in set.Transparent) seeThrough.Add((d, it));
        foreach (var (d, it) in set.Faded) seeThrough.Add((d, it));
        seeThrough.Sort(static (a, b) => b.Key.CompareTo(a.Key));
        Begin(shader);
        EMaterial? last = null;
        foreach (var (_, it) in seeThrough)
        {
            shader.Material(it.Material!, ref last);
            shader.Matrices(it.World, it.Normal);
            var gpu = GpuResources.Upload(it.Mesh!);
            if (it.Alpha >= 1)
            {
                Rlgl.DisableDepthMask();
                drawer.Draw(gpu);
                continue;
            }
            var c = it.Material!.Color;
            shader.Diffuse(new Vector4(c.R, c.G, c.B, c.A * it.Alpha));
            last = null; // the next surface sets its material's own colour again
            NearSideOnly(gpu, drawer);
        }
        End();
    }

    /// <summary>
    /// Draws the meshes under <paramref name="root"/> (an object of another run: a best run's ghost tank)
    /// into this frame's view, see-through in one tint. After the opaque pass.
    /// </summary>
    public static void DrawGhost(SceneObject root, Rgba tint, float alpha, WorldShader shader, MeshDrawer drawer)
    {
        Begin(shader);
        foreach (var o in root.SelfAndDescendants())
        {
            if (!o.ActiveInHierarchy || o.GetComponent<MeshRenderer>() is not { Enabled: true, Mesh: { } mesh, Material: { } material }) continue;
            var w = o.Transform.LocalToWorld;
            Matrix4x4.Invert(w, out var inv);
            // One flat, glowing tint: a ghost reads as a ghost, not as a second tank.
            shader.FlatTint(material, new Vector4(tint.R, tint.G, tint.B, alpha), 0.6f);
            shader.Matrices(w, Matrix4x4.Transpose(inv));
            NearSideOnly(GpuResources.Upload(mesh), drawer);
        }
        End();
    }

    private static void Begin(WorldShader shader)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(OpaquePass.CullFront);
        shader.Begin();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>
    /// Its own depth first, then its colour over it: a see-through surface blends only its nearest side,
    /// not every face behind it.
    /// </summary>
    private static void NearSideOnly(GpuMesh gpu, MeshDrawer drawer)
    {
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthMask();
        drawer.Draw(gpu);
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableDepthMask();
        drawer.Draw(gpu);
    }

    /// <summary>Leaves the state a see-through pass changed as the rest of the frame expects it.</summary>
    private static void End()
    {
        Rlgl.EnableDepthMask();
        WorldShader.End();
        Rlgl.SetCullFace(OpaquePass.CullBack);
    }
}

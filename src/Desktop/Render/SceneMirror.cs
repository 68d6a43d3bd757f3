using System.Numerics;
using Ferrowind.Engine;
using EMaterial = Ferrowind.Engine.Material;
using EMesh = Ferrowind.Engine.Mesh;
using ETransform = Ferrowind.Engine.Transform;

namespace Ferrowind.Desktop.Render;

/// <summary>What the renderer keeps of one mesh renderer between frames.</summary>
internal sealed class MirrorItem
{
    public MeshRenderer Renderer = null!;
    public EMesh? Mesh;
    public EMaterial? Material;
    /// <summary>The transform's change stamp the world matrix below was taken at.</summary>
    public long Stamp = long.MinValue;
    public Matrix4x4 World, Normal;
    public Vector3 Centre;
    public float Radius;
    public float Scale;
    /// <summary>A big mesh split by area (a ground, a treeline): drawn after the items that stand on it.</summary>
    public bool Large;
    /// <summary>Frames the item has stood still; a still item joins a static batch.</summary>
    public int Stable;
    public StaticBatch? Batch;
    public bool Seen;
    public bool Visible;
    /// <summary>World box of the mesh and the top of the hierarchy it belongs to, for sight lines.</summary>
    public Vector3 Min, Max;
    public ETransform? Root;
    /// <summary>Below 1 while the prop is faded out of the way of the player's tank; then it is drawn alone, blended.</summary>
    public float Alpha = 1;
}

/// <summary>
/// The scene's mesh renderers as the renderer holds them: world matrix, bounds and stillness of each, brought
/// up to date once a frame. A transform's change stamp tells whether its world pose may have moved, so a
/// still prop costs a comparison, not a walk over its poses.
/// </summary>
internal sealed class SceneMirror
{
    private readonly Dictionary<MeshRenderer, MirrorItem> items = new(ReferenceEqualityComparer.Instance);
    private readonly List<MirrorItem> removedScratch = new();

    public Dictionary<MeshRenderer, MirrorItem>.ValueCollection Items => items.Values;

    public void Refresh(Runtime runtime, StaticBatches batches)
    {
        foreach (var it in items.Values) it.Seen = false;
        foreach (var r in runtime.ComponentsOf<MeshRenderer>())
        {
            if (!items.TryGetValue(r, out var it))
            {
                it = new MirrorItem { Renderer = r };
                items[r] = it;
            }
            it.Seen = true;
            bool live = r.IsLive && r.Mesh != null && r.Material != null && r.Mesh.Indices.Length > 0;
            if (!live)
            {
                it.Visible = false;
                it.Stable = 0;
                batches.Dissolve(it.Batch);
                continue;
            }
            it.Visible = true;
            bool fresh = false;
            if (!ReferenceEquals(it.Mesh, r.Mesh) || !ReferenceEquals(it.Material, r.Material))
            {
                batches.Dissolve(it.Batch);
                it.Mesh = r.Mesh;
                it.Material = r.Material;
                it.Stamp = long.MinValue;
                fresh = true;
            }
            long stamp = r.Transform.ChangeStamp;
            if (stamp == it.Stamp)
            {
                if (it.Stable < int.MaxValue) it.Stable++;
                continue;
            }
            it.Stamp = stamp;
            var world = r.Transform.LocalToWorld;
            var root = r.Transform;
            while (root.Parent != null) root = root.Parent;
            it.Root = root;
            // A pose set again to what it was (a script that places its object every frame) moves nothing.
            if (!fresh && world == it.World)
            {
                if (it.Stable < int.MaxValue) it.Stable++;
                continue;
            }
            it.Stable = 0;
            batches.Dissolve(it.Batch);
            Place(it, world);
        }

        removedScratch.Clear();
        foreach (var it in items.Values)
            if (!it.Seen) removedScratch.Add(it);
        foreach (var it in removedScratch)
        {
            batches.Dissolve(it.Batch);
            items.Remove(it.Renderer);
        }
    }

    private static void Place(MirrorItem it, in Matrix4x4 world)
    {
        it.World = world;
        Matrix4x4.Invert(it.World, out var inv);
        it.Normal = Matrix4x4.Transpose(inv);
        var gpu = GpuResources.Upload(it.Mesh!);
        it.Centre = Vector3.Transform(gpu.Centre, it.World);
        float sx = new Vector3(it.World.M11, it.World.M12, it.World.M13).Length();
        float sy = new Vector3(it.World.M21, it.World.M22, it.World.M23).Length();
        float sz = new Vector3(it.World.M31, it.World.M32, it.World.M33).Length();
        it.Scale = MathF.Max(sx, MathF.Max(sy, sz));
        it.Radius = gpu.Radius * it.Scale;
        it.Large = gpu.ByArea;
        (it.Min, it.Max) = Occlusion.WorldBox(it.Mesh!.BoundsMin, it.Mesh.BoundsMax, it.World);
    }
}

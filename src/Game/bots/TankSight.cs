using System.Numerics;
using System.Runtime.CompilerServices;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// How far along a ray the tanks of a side could be met at all, from spheres around their colliders.
/// A bot's scan or the player's aim only cares whether its ray's first hit is a tank of some side: a ray
/// that passes clear of every such tank cannot find one, and one that passes near some need look no
/// further than the last of them. Most rays in a battle point at open ground, and a ray of unlimited
/// length over a large field is the dearest query a frame makes.
/// </summary>
/// <remarks>
/// The colliders a ray's hit can name an object by (its owner) all lie in that object's own hierarchy:
/// on itself, or on a descendant its body carries. Those are found once per tag and kept while the
/// scene's structure and the tagged objects stay the same, and their spheres are placed again whenever
/// any pose has changed since the last query (a shape's size is read with its pose: the physics world
/// reads it when the collider joins). One table per runtime serves every bot, so a change costs one
/// walk, not one per bot.
/// </remarks>
internal sealed class TankSight
{
    /// <summary>A reach that means: a tank may lie anywhere along the ray (a collider of a shape this cannot bound).</summary>
    public const float Unbounded = float.PositiveInfinity;

    // Shapes are tested a little larger than their colliders, so a hit on a bevel or an edge is never missed.
    private const float Margin = 0.1f;

    private static readonly ConditionalWeakTable<Runtime, TankSight> ByRuntime = new();

    private readonly Runtime runtime;
    private readonly Dictionary<string, Side> sides = new(StringComparer.Ordinal);
    private readonly List<SceneObject> found = new();

    private TankSight(Runtime runtime) => this.runtime = runtime;

    public static TankSight Of(Runtime runtime) => ByRuntime.GetValue(runtime, r => new TankSight(r));

    /// <summary>
    /// The distance along the ray from <paramref name="origin"/> toward <paramref name="direction"/> beyond
    /// which no collider of an active object tagged <paramref name="tag"/> lies; 0 when the ray passes
    /// clear of them all, <see cref="Unbounded"/> when some cannot be bounded.
    /// </summary>
    public float Reach(string tag, Vector3 origin, Vector3 direction)
    {
        float len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return Unbounded;
        var dir = direction / len;
        var side = SideOf(tag);
        // Scans of one frame follow each other with nothing moved between them more often than not.
        long poses = Transform.LatestStamp;
        if (side.Poses != poses) side.Place(poses);
        if (side.Unbounded) return Unbounded;
        float reach = 0;
        var spheres = side.Spheres;
        for (int i = 0; i < side.Count; i++)
        {
            var sphere = spheres[i];
            var v = new Vector3(sphere.X, sphere.Y, sphere.Z) - origin;
            float r2 = sphere.W * sphere.W;
            float along = Vector3.Dot(v, dir);
            float off = v.LengthSquared() - along * along;
            if (off > r2) continue;
            float exit = along + MathF.Sqrt(r2 - off);
            if (exit > reach) reach = exit;
        }
        return reach;
    }

    /// <summary>The active objects with the tag and their colliders; an object's are found again only when its hierarchy changed.</summary>
    private Side SideOf(string tag)
    {
        if (!sides.TryGetValue(tag, out var side)) sides[tag] = side = new Side();
        // Nothing entered, left, was retagged, shown or hidden, and no hierarchy changed: all stands as it was.
        long lookups = runtime.LookupVersion, structure = SceneObject.StructureChanges;
        if (side.Lookups == lookups && side.Structure == structure) return side;
        side.Lookups = lookups;
        side.Structure = structure;
        side.Poses = -1;
        runtime.FindAllWithTag(tag, found);
        var entries = side.Entries;
        if (!Same(entries, found))
        {
            // The tagged objects changed (one hidden, one revived, one made). What is known of each is kept,
            // of a hidden one too: the team battle's tanks come back, and finding them again costs nothing.
            var known = side.Known;
            if (known.Count > 2 * found.Count + 16) Prune(known);
            entries.Clear();
            foreach (var o in found)
            {
                if (!known.TryGetValue(o, out var entry)) known[o] = entry = new Entry(o);
                entries.Add(entry);
            }
        }
        for (int i = 0; i < entries.Count; i++) entries[i].Follow();
        return side;
    }

    private static void Prune(Dictionary<SceneObject, Entry> known)
    {
        var gone = new List<SceneObject>();
        foreach (var o in known.Keys) if (!o.Exists()) gone.Add(o);
        foreach (var o in gone) known.Remove(o);
    }

    private static bool Same(List<Entry> a, List<SceneObject> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!ReferenceEquals(a[i].Object, b[i])) return false;
        return true;
    }

    private sealed class Side
    {
        public readonly List<Entry> Entries = new();
        public long Lookups = -1, Structure = -1, Poses = -1;
        /// <summary>Every part's sphere (centre and radius) as the poses stood at <see cref="Poses"/>, in one array the scans run along.</summary>
        public Vector4[] Spheres = new Vector4[16];
        public int Count;
        /// <summary>Some part has a shape no sphere is worked out for.</summary>
        public bool Unbounded;

        public void Place(long poses)
        {
            Count = 0;
            Unbounded = false;
            foreach (var entry in Entries)
                foreach (var part in entry.Parts)
                {
                    part.Refresh();
                    if (float.IsPositiveInfinity(part.Radius)) Unbounded = true;
                    if (Count == Spheres.Length) Array.Resize(ref Spheres, Count * 2);
                    Spheres[Count++] = new Vector4(part.Centre, part.Radius);
                }
            Poses = poses;
        }
        public readonly Dictionary<SceneObject, Entry> Known = new();
    }

    /// <summary>One tagged object and every collider of its hierarchy.</summary>
    private sealed class Entry(SceneObject o)
    {
        public readonly SceneObject Object = o;
        public readonly List<Part> Parts = new();
        private long stamp = -1;

        public void Follow()
        {
            if (stamp == Object.StructureStamp) return;
            stamp = Object.StructureStamp;
            Parts.Clear();
            Gather(Object);
        }

        // Triggers and disabled colliders included: a wider set only makes the bound more cautious.
        private void Gather(SceneObject o)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Collider c) Parts.Add(new Part(c));
            for (int i = 0; i < o.ChildCount; i++) Gather(o.GetChild(i));
        }
    }

    /// <summary>A sphere that holds one collider's shape as it stands, worked out again when its pose or size changed.</summary>
    private sealed class Part(Collider collider)
    {
        public Vector3 Centre;
        public float Radius;
        private long pose = -1;
        private Vector3 centre;
        private Vector3 size = new(float.NaN);
        // Read once: a collider's kind never changes, and the type test is the dearest part of a refresh.
        private readonly BoxCollider? box = collider as BoxCollider;
        private readonly SphereCollider? sphere = collider as SphereCollider;
        private readonly CapsuleCollider? capsule = collider as CapsuleCollider;
        private readonly Transform transform = collider.Transform;

        public void Refresh()
        {
            var c = collider;
            var shape = box != null ? box.Size
                : sphere != null ? new Vector3(sphere.Radius, 0, 0)
                : capsule != null ? new Vector3(capsule.Radius, capsule.Height, 0)
                : default;
            long now = transform.ChangeStamp;
            if (now == pose && c.Center == centre && shape == size) return;
            pose = now;
            centre = c.Center;
            size = shape;
            var t = transform;
            var s = t.LossyScale;
            float most = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            Centre = t.TransformPoint(c.Center);
            // The radius of a sphere about the collider's centre that holds it, before its object's scale.
            float local = box != null ? (Vector3.Abs(shape) / 2).Length()
                : sphere != null ? MathF.Abs(shape.X)
                : capsule != null ? MathF.Abs(shape.Y) / 2 + MathF.Abs(shape.X)
                : float.PositiveInfinity;
            Radius = float.IsFinite(local) ? local * most + Margin : float.PositiveInfinity;
        }
    }
}

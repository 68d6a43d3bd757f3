using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game.Art;

// Walls, cover and the clutter of a front line.
public static partial class PropMeshes
{
    /// <summary>A concrete wall segment <paramref name="length"/> long (along x), 2.6 high, 0.7 thick, with piers. Draw with <see cref="Materials.Concrete"/>.</summary>
    public static Mesh Wall(float length = 8f) => Cached($"Wall{length:0.0}", () =>
    {
        var b = new MeshBuilder { UvScale = 0.25f };
        float h = length / 2;
        b.Color = Palette.Concrete;
        b.BoxMinMax(new Vector3(-h, 0, -0.3f), new Vector3(h, 2.4f, 0.3f));
        b.Color = Palette.Shade(Palette.Concrete, 0.9f);
        b.BoxMinMax(new Vector3(-h - 0.05f, 2.4f, -0.38f), new Vector3(h + 0.05f, 2.6f, 0.38f));
        int piers = Math.Max(2, (int)MathF.Round(length / 4) + 1);
        b.Color = Palette.ConcreteDark;
        for (int i = 0; i < piers; i++)
        {
            float x = -h + 0.3f + i * (length - 0.6f) / (piers - 1);
            b.BoxMinMax(new Vector3(x - 0.3f, 0, -0.42f), new Vector3(x + 0.3f, 2.5f, 0.42f));
        }
        return b.Build($"Wall{length:0.0}");
    });

    /// <summary>A road barrier (a low sloped concrete block), 3 long (x), 0.9 high. Draw with <see cref="Materials.Concrete"/>.</summary>
    public static Mesh Barrier => Cached("Barrier", () =>
    {
        var b = new MeshBuilder { UvScale = 0.3f };
        b.Color = Palette.Concrete;
        b.Extrude([new(-0.3f, 0), new(0.3f, 0), new(0.3f, 0.1f), new(0.12f, 0.35f), new(0.1f, 0.9f), new(-0.1f, 0.9f), new(-0.12f, 0.35f), new(-0.3f, 0.1f)],
            Vector3.UnitZ, Vector3.UnitY, new Vector3(-1.5f, 0, 0), new Vector3(1.5f, 0, 0));
        b.Color = Palette.Danger;
        b.BoxMinMax(new Vector3(-1.2f, 0.6f, -0.14f), new Vector3(-0.6f, 0.75f, 0.14f));
        b.BoxMinMax(new Vector3(0.6f, 0.6f, -0.14f), new Vector3(1.2f, 0.75f, 0.14f));
        return b.Build("Barrier");
    });

    /// <summary>A straight row of sandbags, <paramref name="length"/> long (x), 2 layers, 0.6 high. Draw with <see cref="Materials.Cloth"/>.</summary>
    public static Mesh Sandbags(float length = 4f) => Cached($"Sandbags{length:0.0}", () =>
    {
        var b = new MeshBuilder();
        int per = Math.Max(1, (int)MathF.Round(length / 0.8f));
        float w = length / per;
        var courses = new List<LaidBag>[] { new(), new() };
        for (int layer = 0; layer < 2; layer++)
            for (int i = 0; i < per - layer; i++)
            {
                float x = -length / 2 + w * (i + 0.5f + layer * 0.5f);
                b.Color = Palette.Shade(Palette.Canvas, 0.92f + Noise.Hash(i, layer, 5) * 0.16f);
                // The bags of a layer meet end to end at their waists, so only the layer's two ends need a cap.
                var centre = new Vector3(x, 0.15f + layer * 0.29f, 0);
                Bag(b, centre, w, capLeft: i == 0, capRight: i == per - layer - 1);
                courses[layer].Add(new LaidBag(centre, Vector3.UnitX, w, b.Color));
            }
        return b.Build($"Sandbags{length:0.0}", BagStandIns($"Sandbags{length:0.0}", courses, farBags: per));
    });

    /// <summary>
    /// Sandbags laid in an arc of <paramref name="radius"/> through <paramref name="degrees"/>, centred
    /// on +Z (a gun nest opening toward -Z). Draw with <see cref="Materials.Cloth"/>.
    /// </summary>
    public static Mesh SandbagArc(float radius = 3f, float degrees = 160, int bags = 8, int layers = 2) => Cached($"SandbagArc{radius}/{degrees}/{bags}/{layers}", () =>
    {
        var b = new MeshBuilder();
        float step = degrees / bags;
        var courses = new List<LaidBag>[layers];
        for (int layer = 0; layer < layers; layer++)
        {
            courses[layer] = new();
            for (int i = 0; i < bags - (layer % 2); i++)
            {
                float a = -degrees / 2 + step * (i + 0.5f + (layer % 2) * 0.5f);
                var rot = MathEx.Euler(0, a, 0);
                var pos = MathEx.Rotate(rot, new Vector3(0, 0.15f + layer * 0.29f, radius));
                b.Color = Palette.Shade(Palette.Canvas, 0.92f + Noise.Hash(i, layer, 9) * 0.16f);
                float length = radius * step * MathEx.Deg2Rad * 0.98f;
                using (b.Push(pos, rot))
                    Bag(b, Vector3.Zero, length, capLeft: true, capRight: true);
                courses[layer].Add(new LaidBag(pos, MathEx.Rotate(rot, Vector3.UnitX), length, b.Color));
            }
        }
        // Far away an arc's course bends every second bag.
        return b.Build("SandbagArc", BagStandIns("SandbagArc", courses, farBags: 2));
    });

    /// <summary>A bag as its row's stand-ins lay it: its middle, the way it lies, its length and its paint.</summary>
    private readonly record struct LaidBag(Vector3 Centre, Vector3 Along, float Length, Rgba Colour);

    /// <summary>
    /// The stand-ins of a row or an arc of bags, two levels deep, each course of bags one unbroken run: first with a
    /// bag's faces in its own paint but without the waist between bags (under half a pixel deep below
    /// <see cref="BagWaistPixelsPerMetre"/>), then, when a bag is a couple of pixels long, in runs of
    /// <paramref name="farBags"/> bags in the cloth's plain colour.
    /// </summary>
    private static Mesh BagStandIns(string name, IReadOnlyList<List<LaidBag>> courses, int farBags)
    {
        var mid = new MeshBuilder();
        var far = new MeshBuilder();
        foreach (var course in courses)
        {
            Course(mid, course, 1);
            Course(far, course, farBags);
        }
        var shape = mid.Build(name);
        float radius = (shape.BoundsMax - shape.BoundsMin).Length() / 2;
        var plain = far.BuildStandIn(name + "FarFar", radius * BagRunPixelsPerMetre);
        return mid.BuildStandIn(name + "Far", radius * BagWaistPixelsPerMetre, plain);
    }

    /// <summary>
    /// Pixels a metre on screen below which the waists between bags (4.5 cm deep) are under half a pixel, and below
    /// which a bag (0.8 long) is about two pixels long: where the two stand-ins of a row of bags take over.
    /// </summary>
    public const float BagWaistPixelsPerMetre = 11f, BagRunPixelsPerMetre = 3f;

    /// <summary>
    /// One course of bags as a run of the bag's cross-section, turned at each joint halfway between the bags on
    /// either side, in pieces of <paramref name="bagsPerPiece"/> bags (in their own paint for one, else the cloth's),
    /// capped at its two ends; the two faces underneath are left out, as a bag's are.
    /// </summary>
    private static void Course(MeshBuilder b, List<LaidBag> bags, int bagsPerPiece)
    {
        int n = bags.Count;
        if (n == 0) return;
        var joints = new (Vector3 At, Vector3 Along)[n + 1];
        joints[0] = (bags[0].Centre - bags[0].Along * bags[0].Length / 2, bags[0].Along);
        joints[n] = (bags[n - 1].Centre + bags[n - 1].Along * bags[n - 1].Length / 2, bags[n - 1].Along);
        for (int k = 1; k < n; k++)
            joints[k] = ((bags[k - 1].Centre + bags[k - 1].Along * bags[k - 1].Length / 2 + bags[k].Centre - bags[k].Along * bags[k].Length / 2) / 2,
                Vector3.Normalize(bags[k - 1].Along + bags[k].Along));
        Vector3[] Ring(int k, Vector3 shift, float widen)
        {
            var (at, along) = joints[k];
            var across = Vector3.Normalize(Vector3.Cross(along, Vector3.UnitY));
            // The bag's cross-section as its length averages it, its foot kept on what it lies on.
            return BagProfile.Select(p => at + shift + across * (p.X * widen) + Vector3.UnitY * (-0.15f + (p.Y + 0.15f) * 0.9f)).ToArray();
        }
        for (int from = 0; from < n; from += bagsPerPiece)
        {
            int to = Math.Min(n, from + bagsPerPiece);
            var colour = bagsPerPiece == 1 ? bags[from].Colour : Palette.Canvas;
            // A piece across the bend of an arc runs straight between its ends: moved out and widened by half the bend
            // each way, so it covers the bags inside and outside the chord alike.
            var chord = Vector3.Normalize(joints[to].At - joints[from].At);
            var bulge = Vector3.Zero;
            for (int k = from; k < to; k++)
            {
                var off = bags[k].Centre - joints[from].At;
                off -= chord * Vector3.Dot(off, chord);
                off.Y = 0;
                if (off.LengthSquared() > bulge.LengthSquared()) bulge = off;
            }
            float widen = 0.93f + bulge.Length() / (4 * 0.25f);
            var r0 = Ring(from, bulge / 2, widen);
            var r1 = Ring(to, bulge / 2, widen);
            var axis = (joints[from].At + joints[to].At) / 2 + bulge / 2;
            for (int i = BagBottomEdges; i < BagProfile.Length; i++)
            {
                int j = (i + 1) % BagProfile.Length;
                var quad = new[] { r0[i], r0[j], r1[j], r1[i] };
                var middle = (quad[0] + quad[1] + quad[2] + quad[3]) / 4;
                var along = Vector3.Normalize(joints[to].At - joints[from].At);
                var outward = middle - axis;
                b.Face(quad, outward - along * Vector3.Dot(outward, along), default, colour);
            }
            if (from == 0) b.Face(r0, -joints[0].Along, default, colour);
            if (to == n) b.Face(r1, joints[n].Along, default, colour);
        }
    }

    /// <summary>
    /// One sandbag lying along x: a hexagonal pillow, fat in the middle, 0.3 high and 0.5 deep. Its two faces
    /// underneath lie on the ground or on the layer below, where no camera looks, and are left out; so is an end's
    /// cap where the next bag of the row closes it.
    /// </summary>
    private static void Bag(MeshBuilder b, Vector3 centre, float length, bool capLeft, bool capRight)
    {
        float h = length / 2;
        var mid = BagProfile.Select(p => centre + new Vector3(0, p.Y, p.X)).ToArray();
        var left = BagProfile.Select(p => centre + new Vector3(-h, p.Y * 0.7f, p.X * 0.75f)).ToArray();
        var right = BagProfile.Select(p => centre + new Vector3(h, p.Y * 0.7f, p.X * 0.75f)).ToArray();
        foreach (var (from, to) in new[] { (left, mid), (mid, right) })
            for (int i = BagBottomEdges; i < BagProfile.Length; i++)
            {
                int j = (i + 1) % BagProfile.Length;
                var quad = new[] { from[i], from[j], to[j], to[i] };
                var middle = (quad[0] + quad[1] + quad[2] + quad[3]) / 4;
                b.Face(quad, new Vector3(0, middle.Y - centre.Y, middle.Z - centre.Z));
            }
        if (capLeft) b.Face(left, -Vector3.UnitX);
        if (capRight) b.Face(right, Vector3.UnitX);
    }

    /// <summary>The bag's cross-section in (z, y), its two bottom edges first.</summary>
    private static readonly Vector2[] BagProfile = [new(-0.25f, -0.1f), new(0f, -0.15f), new(0.25f, -0.1f), new(0.25f, 0.06f), new(0f, 0.15f), new(-0.25f, 0.06f)];
    private const int BagBottomEdges = 2;

    private static readonly Rgba[] barrelColors = [Palette.Danger, Palette.TeamBlue, Palette.Olive, Palette.Gold];

    /// <summary>An oil drum, 0.6 across, 0.9 high; four paint jobs (0 red, 1 blue, 2 olive, 3 yellow). Draw with <see cref="Materials.Metal"/>.</summary>
    public static Mesh OilDrum(int variant = 0) => Cached($"OilDrum{variant}", () =>
    {
        var b = new MeshBuilder { UvScale = 0.5f };
        var c = barrelColors[((variant % barrelColors.Length) + barrelColors.Length) % barrelColors.Length];
        b.Color = c;
        b.Cylinder(new Vector3(0, 0, 0), new Vector3(0, 0.9f, 0), 0.3f, 10);
        b.Color = Palette.Shade(c, 0.75f);
        b.Frustum(new Vector3(0, 0.28f, 0), new Vector3(0, 0.33f, 0), 0.315f, 0.315f, 10, null, 0, false, false);
        b.Frustum(new Vector3(0, 0.57f, 0), new Vector3(0, 0.62f, 0), 0.315f, 0.315f, 10, null, 0, false, false);
        b.Color = Palette.Gunmetal;
        b.Stud(new Vector3(0.14f, 0.9f, 0), new Vector3(0.14f, 0.93f, 0), 0.05f, 5);
        return b.Build($"OilDrum{variant}");
    });

    /// <summary>A stack of wooden ammunition boxes, 1.8 x 1.2, 1.1 high. Draw with <see cref="Materials.Wood"/>.</summary>
    public static Mesh AmmoBoxes => Cached("AmmoBoxes", () =>
    {
        var b = new MeshBuilder { UvScale = 0.6f };
        b.Color = Palette.Shade(Palette.Olive, 1.05f);
        b.BevelBox(new Vector3(-0.45f, 0.25f, 0), new Vector3(0.85f, 0.5f, 1.2f), 0.03f);
        b.BevelBox(new Vector3(0.45f, 0.25f, 0.05f), new Vector3(0.85f, 0.5f, 1.2f), 0.03f);
        b.Color = Palette.Wood;
        b.BevelBox(new Vector3(0.05f, 0.8f, -0.05f), new Vector3(0.9f, 0.6f, 1.1f), 0.03f);
        // From far away the same boxes without their bevels (3 cm, under a pixel there) or the undersides that rest on
        // the ground or the boxes below.
        var far = new MeshBuilder { UvScale = 0.6f };
        far.Box(new Vector3(-0.45f, 0.25f, 0), new Vector3(0.85f, 0.5f, 1.2f), false, Palette.Shade(Palette.Olive, 1.05f), bottom: false);
        far.Box(new Vector3(0.45f, 0.25f, 0.05f), new Vector3(0.85f, 0.5f, 1.2f), false, Palette.Shade(Palette.Olive, 1.05f), bottom: false);
        far.Box(new Vector3(0.05f, 0.8f, -0.05f), new Vector3(0.9f, 0.6f, 1.1f), false, Palette.Wood, bottom: false);
        return b.Build("AmmoBoxes", far.Build("AmmoBoxesFar"));
    });

    /// <summary>A flag pole 7 high with a ball on top, origin at its foot. Draw with <see cref="Materials.Metal"/>.</summary>
    public static Mesh FlagPole => Cached("FlagPole", () =>
    {
        var b = new MeshBuilder();
        b.Color = Palette.Steel;
        b.Cylinder(new Vector3(0, 0, 0), new Vector3(0, 7f, 0), 0.06f, 6);
        b.Color = Palette.Gold;
        b.Icosphere(new Vector3(0, 7.1f, 0), new Vector3(0.13f), 0);
        return b.Build("FlagPole");
    });

    /// <summary>Where the cloth hangs on the pole, in the pole's space.</summary>
    public static readonly Vector3 FlagMount = new(0.06f, 6.85f, 0);

    /// <summary>
    /// A flag's cloth, 2 long (+X away from the pole) by 1.3 high, in a gentle wave; origin at its top
    /// corner by the pole. Draw with <see cref="Materials.Flag"/> in the side's colour.
    /// </summary>
    public static Mesh FlagCloth => Cached("FlagCloth", () =>
    {
        var b = new MeshBuilder { UvScale = 0.5f };
        int n = 6;
        for (int i = 0; i < n; i++)
        {
            float x0 = 2f * i / n, x1 = 2f * (i + 1) / n;
            float z0 = MathF.Sin(x0 * 2.6f) * 0.18f * x0 / 2, z1 = MathF.Sin(x1 * 2.6f) * 0.18f * x1 / 2;
            var a = new Vector3(x0, 0, z0);
            var c = new Vector3(x1, 0, z1);
            var down = new Vector3(0, -1.3f, 0);
            var side = Vector3.Normalize(Vector3.Cross(c - a, Vector3.UnitY));
            var t = side * 0.015f;
            b.Face([a + t, c + t, c + down + t, a + down + t], side);
            b.Face([a - t, c - t, c + down - t, a + down - t], -side);
        }
        return b.Build("FlagCloth");
    });

    /// <summary>A square post's four sides: each one's outward normal and the way along it.</summary>
    private static readonly (Vector3 N, Vector3 U)[] PostSides =
        [(Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ), (Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitZ, Vector3.UnitX)];

    /// <summary>
    /// A checkpoint arch for a course: two striped posts 9 apart and a banner beam 6 up, origin at the
    /// middle of the gap, the way through along Z. Draw with <see cref="Materials.Props"/>.
    /// </summary>
    public static Mesh Checkpoint => Cached("Checkpoint", () =>
    {
        var b = new MeshBuilder();
        foreach (float sx in new[] { -4.5f, 4.5f })
        {
            // The striped post is one box, its sides banded: the bands' own tops and bottoms would lie inside it,
            // and it starts on its footing, whose underside is on the ground.
            for (int i = 0; i < 6; i++)
            {
                b.Color = i % 2 == 0 ? Palette.Gold : Palette.Ink;
                float y0 = i == 0 ? 0.3f : i, y1 = i + 1;
                foreach (var (n, u) in PostSides)
                {
                    var c = new Vector3(sx, 0, 0) + n * 0.25f;
                    b.Face([c - u * 0.25f + new Vector3(0, y0, 0), c + u * 0.25f + new Vector3(0, y0, 0), c + u * 0.25f + new Vector3(0, y1, 0), c - u * 0.25f + new Vector3(0, y1, 0)], n);
                }
            }
            b.Face([new(sx - 0.25f, 6, -0.25f), new(sx + 0.25f, 6, -0.25f), new(sx + 0.25f, 6, 0.25f), new(sx - 0.25f, 6, 0.25f)], Vector3.UnitY);
            b.Color = Palette.ConcreteDark;
            b.BoxMinMax(new Vector3(sx - 0.55f, 0, -0.55f), new Vector3(sx + 0.55f, 0.3f, 0.55f), bottom: false);
            b.Color = Palette.Lamp;
            b.Icosphere(new Vector3(sx, 6.35f, 0), new Vector3(0.35f), 0);
        }
        b.Color = Palette.Go;
        b.Box(new Vector3(0, 5.4f, 0), new Vector3(8.5f, 0.9f, 0.2f));
        b.Color = Rgba.White;
        for (int i = 0; i < 3; i++)
            b.Face([new(-1.2f + i * 1.2f, 5.1f, 0.11f), new(-0.8f + i * 1.2f, 5.4f, 0.11f), new(-1.2f + i * 1.2f, 5.7f, 0.11f)], Vector3.UnitZ);
        return b.Build("Checkpoint");
    });
}

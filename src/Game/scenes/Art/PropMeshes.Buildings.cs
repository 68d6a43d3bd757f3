using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game.Art;

// The defended base and the buildings that stand about the battlefields.
public static partial class PropMeshes
{
    /// <summary>
    /// The defended base: a sloped concrete command bunker in front (+Z) of an arched hangar, with a
    /// radio mast and a dish. Footprint 18 wide (x -9..9) by 20 deep (z -10..10), bunker 4 high,
    /// hangar 6.5, mast to 14. Origin at the ground centre. Draw with <see cref="Materials.Concrete"/>.
    /// <see cref="BaseFlagMount"/> is where a <see cref="FlagPole"/> stands.
    /// </summary>
    public static Mesh Base => Cached("Base", BuildBase);

    public static readonly Vector3 BaseFlagMount = new(-6.2f, 4.0f, 6.2f);
    /// <summary>Top of the base's mast, for a blinking light or a label.</summary>
    public static readonly Vector3 BaseMastTop = new(6.5f, 14f, -1.5f);

    private static Mesh BuildBase()
    {
        var b = new MeshBuilder { UvScale = 0.2f };
        var concrete = Palette.Concrete;
        var dark = Palette.ConcreteDark;

        // apron slab
        b.Color = Palette.Shade(dark, 1.05f);
        b.BoxMinMax(new Vector3(-9, -0.2f, -10), new Vector3(9, 0.15f, 10));

        // command bunker: sloped walls lofted from a chamfered rectangle
        Vector2[] foot = [new(-7.5f, 1), new(-6.5f, 0), new(6.5f, 0), new(7.5f, 1), new(7.5f, 8.5f), new(6.5f, 9.5f), new(-6.5f, 9.5f), new(-7.5f, 8.5f)];
        var bottom = foot.Select(p => new Vector3(p.X, 0.15f, p.Y)).ToArray();
        var top = foot.Select(p => new Vector3(p.X * 0.86f, 3.6f, 4.75f + (p.Y - 4.75f) * 0.84f)).ToArray();
        b.Color = concrete;
        b.Loft(bottom, top, false, true);
        // roof parapet
        b.Color = Palette.Shade(concrete, 0.92f);
        var roof = top.Select(p => new Vector3(p.X, 3.6f, p.Z)).ToArray();
        for (int i = 0; i < roof.Length; i++)
        {
            var p = roof[i];
            var q = roof[(i + 1) % roof.Length];
            var mid = (p + q) / 2;
            var along = q - p;
            float len = along.Length();
            var rot = MathEx.LookRotation(along, Vector3.UnitY);
            using (b.Push(mid, rot))
                b.Box(new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.5f, len + 0.4f));
        }
        // observation slits and the blast door at the front
        b.Color = Palette.Ink;
        b.Box(new Vector3(-3.5f, 2.2f, 9.05f), new Vector3(3.2f, 0.35f, 0.6f));
        b.Box(new Vector3(3.5f, 2.2f, 9.05f), new Vector3(3.2f, 0.35f, 0.6f));
        b.Color = Palette.Gunmetal;
        b.Box(new Vector3(0, 1.2f, 9.4f), new Vector3(2.6f, 2.2f, 0.3f));
        b.Color = Palette.Gold;
        for (int i = 0; i < 5; i++)
            b.Box(new Vector3(-1.05f + i * 0.52f, 2.38f, 9.56f), new Vector3(0.26f, 0.14f, 0.04f));
        // a concrete porch over the door
        b.Color = concrete;
        b.BoxMinMax(new Vector3(-2.2f, 2.45f, 8.6f), new Vector3(2.2f, 2.85f, 10.2f));
        b.BoxMinMax(new Vector3(-2.2f, 0.15f, 9.8f), new Vector3(-1.7f, 2.45f, 10.2f));
        b.BoxMinMax(new Vector3(1.7f, 0.15f, 9.8f), new Vector3(2.2f, 2.45f, 10.2f));

        // hangar behind: an arch extruded across x, corrugated steel
        var arch = new List<Vector2>();
        int segs = 8;
        for (int i = 0; i <= segs; i++)
        {
            float a = MathF.PI * i / segs;
            arch.Add(new Vector2(-MathF.Cos(a) * 6f, 0.15f + MathF.Sin(a) * 5.2f + 1.2f));
        }
        arch.Insert(0, new Vector2(-6f, 0.15f));
        arch.Add(new Vector2(6f, 0.15f));
        // the arch profile is in (x, y); extrude it along z
        b.Color = Palette.Shade(Palette.RoofGrey, 1.05f);
        b.Extrude(arch, Vector3.UnitX, Vector3.UnitY, new Vector3(0, 0, -9.5f), new Vector3(0, 0, 0.5f), null, Palette.Shade(Palette.Steel, 0.95f));
        // ribs across the arch
        b.Color = Palette.Gunmetal;
        foreach (float z in new[] { -9.3f, -4.5f, 0.3f })
            for (int i = 0; i < segs; i++)
            {
                var p = new Vector3(arch[i + 1].X, arch[i + 1].Y, z);
                var q = new Vector3(arch[i + 2].X, arch[i + 2].Y, z);
                var rot = MathEx.LookRotation(q - p, Vector3.UnitZ);
                using (b.Push((p + q) / 2, rot))
                    b.Box(Vector3.Zero, new Vector3(0.1f, 0.3f, (q - p).Length() + 0.05f));
            }
        // hangar doors on the rear face
        b.Color = Palette.Shade(Palette.Olive, 0.9f);
        b.BoxMinMax(new Vector3(-4.2f, 0.15f, -9.7f), new Vector3(4.2f, 5.2f, -9.45f));
        b.Color = Palette.Shade(Palette.OliveDark, 0.9f);
        b.BoxMinMax(new Vector3(-0.05f, 0.15f, -9.78f), new Vector3(0.05f, 5.2f, -9.65f));

        // radio mast: a tapering lattice of four legs and cross bars
        b.Color = Palette.Danger;
        var mb = new Vector3(6.5f, 0.15f, -1.5f);
        for (int leg = 0; leg < 4; leg++)
        {
            float sx = leg % 2 == 0 ? -1 : 1, sz = leg < 2 ? -1 : 1;
            b.Stud(mb + new Vector3(sx * 0.6f, 0, sz * 0.6f), mb + new Vector3(sx * 0.12f, 13.8f, sz * 0.12f), 0.06f, 4);
        }
        for (int k = 1; k <= 6; k++)
        {
            float y = k * 2.1f;
            float w = MathF.Max(0.15f, 0.6f - 0.48f * y / 13.8f);
            b.Color = k % 2 == 0 ? Palette.Danger : Rgba.White;
            b.Box(mb + new Vector3(0, y, 0), new Vector3(w * 2 + 0.1f, 0.12f, w * 2 + 0.1f));
        }
        b.Color = Palette.Lamp;
        b.Icosphere(BaseMastTop, new Vector3(0.22f), 0);

        // radar dish on the bunker roof
        b.Color = Palette.Steel;
        b.Stud(new Vector3(-3.5f, 3.6f, 3.2f), new Vector3(-3.5f, 4.6f, 3.2f), 0.12f, 5);
        var dishRot = MathEx.Euler(-35, 30, 0);
        using (b.Push(new Vector3(-3.5f, 5.1f, 3.2f), dishRot))
        {
            b.Color = Rgba.White;
            b.Frustum(new Vector3(0, 0, -0.25f), new Vector3(0, 0, 0.1f), 0.3f, 1.3f, 8, null, 22.5f);
            b.Color = Palette.Gunmetal;
            b.Stud(new Vector3(0, 0, 0.1f), new Vector3(0, 0, 0.9f), 0.04f, 4);
        }
        // sandbag nests at the front corners: part of the base, which has no stand-in of its own
        foreach (float sx in new[] { -1f, 1f })
            b.Merge(SandbagArc(3.2f, 110, 6, 2), Matrix4x4.CreateFromQuaternion(MathEx.Euler(0, sx < 0 ? -30 : 30, 0)) * Matrix4x4.CreateTranslation(sx * 7.6f, 0.15f, 9.2f), standIn: false);
        // the flag pole's footing on the roof
        b.Color = dark;
        b.Box(BaseFlagMount + new Vector3(0, 0.15f, 0), new Vector3(0.6f, 0.3f, 0.6f));
        return b.Build("Base");
    }

    // ----- buildings ----------------------------------------------------------------------------

    /// <summary>A cottage with a pitched red roof: 8 wide (x), 6 deep (z), 5.2 to the ridge. Draw with <see cref="Materials.Building"/>.</summary>
    public static Mesh House => Cached("House", () =>
    {
        var b = new MeshBuilder { UvScale = 0.25f };
        b.Color = Palette.Plaster;
        b.BoxMinMax(new Vector3(-4, 0, -3), new Vector3(4, 3.2f, 3));
        // gables
        b.ExtrudeX([new(-3, 3.2f), new(3, 3.2f), new(0, 5.0f)], -4, 4);
        // roof slabs overhanging the walls
        b.Color = Palette.RoofRed;
        float pitch = MathF.Atan2(1.8f, 3f) * MathEx.Rad2Deg;
        foreach (float s in new[] { -1f, 1f })
        {
            var rot = MathEx.Euler(s * pitch, 0, 0);
            using (b.Push(new Vector3(0, 4.15f, s * 1.55f), rot))
                b.Box(Vector3.Zero, new Vector3(8.6f, 0.22f, 3.95f));
        }
        b.Color = Palette.Brick;
        b.BoxMinMax(new Vector3(2.2f, 3.8f, -1.6f), new Vector3(2.9f, 5.8f, -0.9f));
        // door, windows with frames
        b.Color = Palette.WoodDark;
        b.BoxMinMax(new Vector3(-0.6f, 0, 2.95f), new Vector3(0.6f, 2.1f, 3.08f));
        foreach (var (x, z, side) in new[] { (-2.6f, 3.0f, 0), (2.6f, 3.0f, 0), (-2.6f, -3.0f, 0), (2.6f, -3.0f, 0), (4.0f, 0f, 1), (-4.0f, 0f, 1) })
        {
            var size = side == 0 ? new Vector3(1.2f, 1.1f, 0.12f) : new Vector3(0.12f, 1.1f, 1.2f);
            b.Color = Rgba.White;
            b.Box(new Vector3(x, 1.8f, z), size + new Vector3(0.16f, 0.16f, 0.02f));
            b.Color = Palette.Glass;
            b.Box(new Vector3(x, 1.8f, z), size + (side == 0 ? new Vector3(0, 0, 0.06f) : new Vector3(0.06f, 0, 0)));
        }
        b.Color = Palette.ConcreteDark;
        b.BoxMinMax(new Vector3(-4.1f, 0, -3.1f), new Vector3(4.1f, 0.35f, 3.1f));
        return b.Build("House");
    });

    /// <summary>A warehouse with a curved steel roof: 12 wide (x), 16 long (z), 7 high. Draw with <see cref="Materials.Building"/>.</summary>
    public static Mesh Warehouse => Cached("Warehouse", () =>
    {
        var b = new MeshBuilder { UvScale = 0.2f };
        b.Color = Palette.Brick;
        b.BoxMinMax(new Vector3(-6, 0, -8), new Vector3(6, 4.5f, 8));
        var arch = new List<Vector2>();
        for (int i = 0; i <= 6; i++)
        {
            float a = MathF.PI * i / 6;
            arch.Add(new Vector2(-MathF.Cos(a) * 6.3f, 4.5f + MathF.Sin(a) * 2.5f));
        }
        b.Color = Palette.RoofGrey;
        b.Extrude(arch, Vector3.UnitX, Vector3.UnitY, new Vector3(0, 0, -8.3f), new Vector3(0, 0, 8.3f), null, Palette.Shade(Palette.Brick, 0.95f));
        b.Color = Palette.Shade(Palette.Steel, 0.9f);
        b.BoxMinMax(new Vector3(-3, 0, 7.95f), new Vector3(3, 3.8f, 8.1f));
        b.Color = Palette.Gunmetal;
        for (int i = 0; i < 6; i++) b.BoxMinMax(new Vector3(-3, 0.5f + i * 0.55f, 8.08f), new Vector3(3, 0.56f + i * 0.55f, 8.14f));
        b.Color = Palette.Glass;
        foreach (float z in new[] { -5f, -1.5f, 2f, 5.5f })
        {
            b.BoxMinMax(new Vector3(5.95f, 2.6f, z - 0.8f), new Vector3(6.08f, 3.7f, z + 0.8f));
            b.BoxMinMax(new Vector3(-6.08f, 2.6f, z - 0.8f), new Vector3(-5.95f, 3.7f, z + 0.8f));
        }
        b.Color = Palette.Concrete;
        b.BoxMinMax(new Vector3(-6.1f, 0, -8.1f), new Vector3(6.1f, 0.5f, 8.1f));
        return b.Build("Warehouse");
    });

    /// <summary>A two-storey barracks block with a flat roof and a water tank: 10 wide (x), 7 deep (z), 8.5 high with the tank. Draw with <see cref="Materials.Building"/>.</summary>
    public static Mesh Barracks => Cached("Barracks", () =>
    {
        var b = new MeshBuilder { UvScale = 0.25f };
        b.Color = Palette.Sand;
        b.BoxMinMax(new Vector3(-5, 0, -3.5f), new Vector3(5, 6.2f, 3.5f));
        b.Color = Palette.Shade(Palette.Sand, 0.85f);
        b.BoxMinMax(new Vector3(-5.2f, 6.2f, -3.7f), new Vector3(5.2f, 6.6f, 3.7f));
        b.BoxMinMax(new Vector3(-5.1f, 3.0f, -3.6f), new Vector3(5.1f, 3.2f, 3.6f));
        b.Color = Palette.Glass;
        for (int floor = 0; floor < 2; floor++)
            for (int i = 0; i < 4; i++)
            {
                float x = -3.6f + i * 2.4f, y = 1.5f + floor * 3.1f;
                if (floor == 0 && i == 1) continue;
                b.Box(new Vector3(x, y, 3.5f), new Vector3(1.1f, 1.2f, 0.1f));
                b.Box(new Vector3(x, y, -3.5f), new Vector3(1.1f, 1.2f, 0.1f));
            }
        b.Color = Palette.WoodDark;
        b.BoxMinMax(new Vector3(-1.8f, 0, 3.45f), new Vector3(-0.6f, 2.3f, 3.6f));
        b.Color = Palette.Shade(Palette.Sand, 0.8f);
        b.BoxMinMax(new Vector3(-2.2f, 2.3f, 3.5f), new Vector3(-0.2f, 2.5f, 4.4f));
        // rooftop water tank on legs
        b.Color = Palette.Steel;
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
                b.Box(new Vector3(2.5f + sx * 0.8f, 7.0f, sz * 0.8f), new Vector3(0.12f, 0.8f, 0.12f));
        b.Color = Palette.Shade(Palette.Steel, 1.1f);
        b.Cylinder(new Vector3(2.5f, 7.4f, 0), new Vector3(2.5f, 8.6f, 0), 1.1f, 8);
        return b.Build("Barracks");
    });

    /// <summary>
    /// A garage that tanks come out of: 12 wide, 10 deep, 7 high, its 9.6 x 5 doorway facing +Z. Its
    /// shutter is <see cref="GateShutter"/>, placed at <see cref="GateShutterMount"/>. Draw with <see cref="Materials.Concrete"/>.
    /// </summary>
    public static Mesh Garage => Cached("Garage", () =>
    {
        var b = new MeshBuilder { UvScale = 0.2f };
        b.Color = Palette.Concrete;
        b.BoxMinMax(new Vector3(-6, 0, -5), new Vector3(-4.8f, 6, 5));
        b.BoxMinMax(new Vector3(4.8f, 0, -5), new Vector3(6, 6, 5));
        b.BoxMinMax(new Vector3(-4.8f, 0, -5), new Vector3(4.8f, 6, -3.8f));
        b.BoxMinMax(new Vector3(-4.8f, 5, 3.8f), new Vector3(4.8f, 6, 5));
        b.Color = Palette.ConcreteDark;
        b.BoxMinMax(new Vector3(-6.3f, 6, -5.3f), new Vector3(6.3f, 6.8f, 5.3f));
        b.Color = Palette.Shade(Palette.ConcreteDark, 0.6f);
        b.BoxMinMax(new Vector3(-4.8f, -0.05f, -3.8f), new Vector3(4.8f, 0.02f, 3.8f));
        // hazard stripes over the doorway
        for (int i = 0; i < 8; i++)
        {
            b.Color = i % 2 == 0 ? Palette.Gold : Palette.Ink;
            b.BoxMinMax(new Vector3(-4.8f + i * 1.2f, 4.7f, 4.98f), new Vector3(-3.6f + i * 1.2f, 5.0f, 5.06f));
        }
        b.Color = Palette.Lamp;
        b.Box(new Vector3(-5.4f, 5.3f, 5.05f), new Vector3(0.35f, 0.35f, 0.15f));
        b.Box(new Vector3(5.4f, 5.3f, 5.05f), new Vector3(0.35f, 0.35f, 0.15f));
        return b.Build("Garage");
    });

    /// <summary>Where the shutter sits in the garage's space when closed; slide it up by 5 to open.</summary>
    public static readonly Vector3 GateShutterMount = new(0, 0, 4.4f);

    /// <summary>The garage's roller shutter: 9.6 wide, 5 high, origin at its bottom centre. Draw with <see cref="Materials.Metal"/>.</summary>
    public static Mesh GateShutter => Cached("GateShutter", () =>
    {
        var b = new MeshBuilder { UvScale = 0.3f };
        for (int i = 0; i < 10; i++)
        {
            b.Color = i % 2 == 0 ? Palette.Shade(Palette.Olive, 0.95f) : Palette.Shade(Palette.Olive, 0.8f);
            b.Box(new Vector3(0, 0.25f + i * 0.5f, 0), new Vector3(9.6f, 0.5f, i % 2 == 0 ? 0.2f : 0.14f));
        }
        b.Color = Palette.Gold;
        b.Box(new Vector3(0, 0.12f, 0.12f), new Vector3(9.6f, 0.2f, 0.06f));
        return b.Build("GateShutter");
    });
}

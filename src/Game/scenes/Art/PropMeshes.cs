using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game.Art;

/// <summary>
/// Projectiles, pickups and scenery. Sizes are in metres; unless a builder says otherwise a prop's
/// origin is the centre of its footprint on the ground and its front faces +Z. Each is built once and
/// shared; the material to draw it with is named on each builder.
/// </summary>
public static class PropMeshes
{
    private static Mesh Cached(string key, Func<Mesh> build) => ArtCache.Get("prop:" + key, build);

    // ----- projectiles --------------------------------------------------------------------------

    /// <summary>A tank shell, 0.55 long along +Z, pivot at its centre. Draw with <see cref="Materials.Metal"/>.</summary>
    public static Mesh Shell => Cached("Shell", () =>
    {
        var b = new MeshBuilder();
        b.Color = Palette.Brass;
        b.Cylinder(new Vector3(0, 0, -0.27f), new Vector3(0, 0, 0.08f), 0.09f, 6);
        b.Color = Palette.Gunmetal;
        b.Frustum(new Vector3(0, 0, 0.08f), new Vector3(0, 0, 0.18f), 0.09f, 0.075f, 6, null, 0, false);
        b.Cone(new Vector3(0, 0, 0.18f), new Vector3(0, 0, 0.28f), 0.075f, 6);
        return b.Build("Shell");
    });

    /// <summary>The missile's body: 1.4 long along +Z, radius 0.13, pivot at its centre. Draw with <see cref="Materials.Metal"/>.</summary>
    public static Mesh MissileBody => Cached("MissileBody", () =>
    {
        var b = new MeshBuilder();
        b.Color = Palette.Ivory;
        b.Cylinder(new Vector3(0, 0, -0.7f), new Vector3(0, 0, 0.35f), 0.13f, 8, null, 22.5f);
        b.Color = Palette.Danger;
        b.Frustum(new Vector3(0, 0, 0.35f), new Vector3(0, 0, 0.45f), 0.13f, 0.13f, 8, null, 22.5f, false, false);
        b.Cone(new Vector3(0, 0, 0.45f), new Vector3(0, 0, 0.72f), 0.13f, 8, null, 22.5f);
        b.Color = Palette.Gunmetal;
        b.Frustum(new Vector3(0, 0, -0.82f), new Vector3(0, 0, -0.7f), 0.08f, 0.11f, 8, null, 22.5f, true, false);
        return b.Build("MissileBody");
    });

    /// <summary>The missile's four tail fins and two canards, in the body's space.</summary>
    public static Mesh MissileFins => Cached("MissileFins", () =>
    {
        var b = new MeshBuilder();
        b.Color = Palette.Gunmetal;
        for (int i = 0; i < 4; i++)
        {
            var rot = Matrix4x4.CreateFromQuaternion(MathEx.Euler(0, 0, 45 + i * 90));
            using (b.Push(rot))
                b.ExtrudeX([new(-0.7f, 0.1f), new(-0.35f, 0.1f), new(-0.62f, 0.34f), new(-0.7f, 0.34f)], -0.012f, 0.012f);
        }
        b.Color = Palette.Danger;
        for (int i = 0; i < 4; i++)
        {
            var rot = Matrix4x4.CreateFromQuaternion(MathEx.Euler(0, 0, 45 + i * 90));
            using (b.Push(rot))
                b.ExtrudeX([new(0.12f, 0.1f), new(0.28f, 0.1f), new(0.18f, 0.2f), new(0.12f, 0.2f)], -0.01f, 0.01f);
        }
        return b.Build("MissileFins");
    });

    /// <summary>Body and fins in one mesh.</summary>
    public static Mesh Missile => Cached("Missile", () =>
    {
        var b = new MeshBuilder();
        b.Merge(MissileBody, Matrix4x4.Identity);
        b.Merge(MissileFins, Matrix4x4.Identity);
        return b.Build("Missile");
    });

    /// <summary>
    /// The shield bubble around a tank: a faceted dome 9 long, 5 wide, 4 high, origin at the ground
    /// centre. Draw with <see cref="Materials.Shield"/>.
    /// </summary>
    public static Mesh ShieldDome => Cached("ShieldDome", () =>
    {
        var b = new MeshBuilder();
        b.Icosphere(new Vector3(0, 1.2f, 0), new Vector3(2.8f, 2.9f, 4.6f), 2);
        return b.Build("ShieldDome");
    });

    // ----- supplies -----------------------------------------------------------------------------

    public const float CrateSize = 1.4f;

    /// <summary>
    /// A supply crate, 1.4 on a side, origin at the centre of its bottom. Every face shows the whole
    /// texture; draw it with <see cref="Materials.Crate"/> of its kind.
    /// </summary>
    public static Mesh Crate => Cached("Crate", () =>
    {
        var b = new MeshBuilder();
        float s = CrateSize;
        b.Box(new Vector3(0, s / 2, 0), new Vector3(s), unitUv: true);
        // steel corner caps take the frame's colour from the texture's border
        using (b.UvAt(new Vector2(0.02f, 0.5f)))
        {
            b.Color = Palette.Shade(Rgba.White, 0.8f);
            float c = 0.2f, h = s / 2 + 0.02f;
            foreach (float x in new[] { -1f, 1f })
                foreach (float y in new[] { 0f, 1f })
                    foreach (float z in new[] { -1f, 1f })
                        b.Box(new Vector3(x * (h - c / 2), y * s + (y > 0 ? -c / 2 + 0.02f : c / 2 - 0.02f), z * (h - c / 2)), new Vector3(c));
        }
        return b.Build("Crate");
    });

    /// <summary>
    /// The parachute a crate falls under: canopy 4.4 across, 5.2 above the origin, which is the point
    /// the cords meet (put it on the crate's top). Draw with <see cref="Materials.Parachute"/>; the canopy is
    /// striped in white and <paramref name="kind"/>'s colour.
    /// </summary>
    public static Mesh Parachute(SupplyKind kind) => Cached("Parachute" + kind, () =>
    {
        var b = new MeshBuilder();
        var col = Textures.SupplyColor(kind);
        int n = 10;
        float[] rings = [2.2f, 1.9f, 1.2f, 0];
        float[] heights = [4.2f, 4.9f, 5.4f, 5.6f];
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            b.Color = i % 2 == 0 ? Rgba.White : col;
            for (int r = 0; r < rings.Length - 1; r++)
            {
                Vector3 P(float a, int k) => new(MathF.Cos(a) * rings[k], heights[k], MathF.Sin(a) * rings[k]);
                var outward = new Vector3(MathF.Cos((a0 + a1) / 2), 0.6f + r * 0.4f, MathF.Sin((a0 + a1) / 2));
                if (rings[r + 1] <= 0) b.Face([P(a0, r), P(a1, r), P(a0, r + 1)], outward);
                else b.Face([P(a0, r), P(a1, r), P(a1, r + 1), P(a0, r + 1)], outward);
                // the underside, seen from below as the crate falls: a shade lighter, as cloth glows through
                var inward = -outward;
                using (b.Tint(Palette.Shade(b.Color, 1.15f)))
                {
                    var lift = new Vector3(0, -0.03f, 0);
                    if (rings[r + 1] <= 0) b.Face([P(a0, r) + lift, P(a1, r) + lift, P(a0, r + 1) + lift], inward);
                    else b.Face([P(a0, r) + lift, P(a1, r) + lift, P(a1, r + 1) + lift, P(a0, r + 1) + lift], inward);
                }
            }
        }
        b.Color = Palette.Ivory;
        for (int i = 0; i < n; i += 2)
        {
            float a = i * MathF.Tau / n;
            b.Stud(Vector3.Zero, new Vector3(MathF.Cos(a) * 2.15f, 4.2f, MathF.Sin(a) * 2.15f), 0.02f, 3);
        }
        return b.Build("Parachute" + kind);
    });

    // ----- the defended base --------------------------------------------------------------------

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
        // sandbag nests at the front corners
        foreach (float sx in new[] { -1f, 1f })
            b.Merge(SandbagArc(3.2f, 110, 6, 2), Matrix4x4.CreateFromQuaternion(MathEx.Euler(0, sx < 0 ? -30 : 30, 0)) * Matrix4x4.CreateTranslation(sx * 7.6f, 0.15f, 9.2f));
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

    // ----- walls, cover, clutter ----------------------------------------------------------------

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
        for (int layer = 0; layer < 2; layer++)
            for (int i = 0; i < per - layer; i++)
            {
                float x = -length / 2 + w * (i + 0.5f + layer * 0.5f);
                b.Color = Palette.Shade(Palette.Canvas, 0.92f + Noise.Hash(i, layer, 5) * 0.16f);
                Bag(b, new Vector3(x, 0.15f + layer * 0.29f, 0), w * 0.96f);
            }
        return b.Build($"Sandbags{length:0.0}");
    });

    /// <summary>
    /// Sandbags laid in an arc of <paramref name="radius"/> through <paramref name="degrees"/>, centred
    /// on +Z (a gun nest opening toward -Z). Draw with <see cref="Materials.Cloth"/>.
    /// </summary>
    public static Mesh SandbagArc(float radius = 3f, float degrees = 160, int bags = 8, int layers = 2) => Cached($"SandbagArc{radius}/{degrees}/{bags}/{layers}", () =>
    {
        var b = new MeshBuilder();
        float step = degrees / bags;
        for (int layer = 0; layer < layers; layer++)
            for (int i = 0; i < bags - (layer % 2); i++)
            {
                float a = -degrees / 2 + step * (i + 0.5f + (layer % 2) * 0.5f);
                var rot = MathEx.Euler(0, a, 0);
                var pos = MathEx.Rotate(rot, new Vector3(0, 0.15f + layer * 0.29f, radius));
                b.Color = Palette.Shade(Palette.Canvas, 0.92f + Noise.Hash(i, layer, 9) * 0.16f);
                using (b.Push(pos, rot))
                    Bag(b, Vector3.Zero, radius * step * MathEx.Deg2Rad * 0.98f);
            }
        return b.Build("SandbagArc");
    });

    /// <summary>One sandbag lying along x: a hexagonal pillow, fat in the middle, 0.3 high and 0.5 deep.</summary>
    private static void Bag(MeshBuilder b, Vector3 centre, float length)
    {
        Vector2[] profile = [new(-0.25f, -0.1f), new(0f, -0.15f), new(0.25f, -0.1f), new(0.25f, 0.06f), new(0f, 0.15f), new(-0.25f, 0.06f)];
        float h = length / 2;
        var mid = profile.Select(p => centre + new Vector3(0, p.Y, p.X)).ToArray();
        var left = profile.Select(p => centre + new Vector3(-h, p.Y * 0.7f, p.X * 0.75f)).ToArray();
        var right = profile.Select(p => centre + new Vector3(h, p.Y * 0.7f, p.X * 0.75f)).ToArray();
        b.Loft(left, mid, true, false);
        b.Loft(mid, right, false, true);
    }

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
        return b.Build("AmmoBoxes");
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

    /// <summary>
    /// A checkpoint arch for a course: two striped posts 9 apart and a banner beam 6 up, origin at the
    /// middle of the gap, the way through along Z. Draw with <see cref="Materials.Props"/>.
    /// </summary>
    public static Mesh Checkpoint => Cached("Checkpoint", () =>
    {
        var b = new MeshBuilder();
        foreach (float sx in new[] { -4.5f, 4.5f })
        {
            for (int i = 0; i < 6; i++)
            {
                b.Color = i % 2 == 0 ? Palette.Gold : Palette.Ink;
                b.Box(new Vector3(sx, 0.5f + i, 0), new Vector3(0.5f, 1f, 0.5f));
            }
            b.Color = Palette.ConcreteDark;
            b.Box(new Vector3(sx, 0.15f, 0), new Vector3(1.1f, 0.3f, 1.1f));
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

    // ----- nature -------------------------------------------------------------------------------

    /// <summary>
    /// An irregular boulder, one of <see cref="RockVariants"/> shapes, about 3 across and 1.8 high; its
    /// base sinks a little below the origin so it never floats. Draw with <see cref="Materials.Props"/>.
    /// </summary>
    public static Mesh Rock(int variant = 0, bool snowy = false) => Cached($"Rock{variant}{snowy}", () =>
    {
        var b = new MeshBuilder();
        int v = ((variant % RockVariants) + RockVariants) % RockVariants;
        var radii = v switch
        {
            0 => new Vector3(1.6f, 1.1f, 1.4f),
            1 => new Vector3(1.2f, 1.5f, 1.1f),
            2 => new Vector3(2.2f, 0.9f, 1.5f),
            _ => new Vector3(1.4f, 1.2f, 1.8f),
        };
        var baseCol = v % 2 == 0 ? Palette.Rock : Rgba.Lerp(Palette.Rock, Palette.SandDark, 0.3f);
        b.Icosphere(new Vector3(0, radii.Y * 0.55f, 0), radii, 1, 0.22f, 31 + v * 17, null, n =>
        {
            float light = n.Y > 0.3f ? 1.08f : n.Y < -0.2f ? 0.8f : 0.95f;
            var c = Palette.Shade(baseCol, light + (Noise.Hash((int)(n.X * 100), (int)(n.Z * 100), v) - 0.5f) * 0.1f);
            if (snowy && n.Y > 0.45f) c = Palette.Snow;
            else if (!snowy && n.Y > 0.7f && v == 0) c = Rgba.Lerp(c, Palette.GrassDark, 0.45f); // a mossy top
            return c;
        });
        return b.Build(snowy ? $"Rock{v}Snow" : $"Rock{v}");
    });

    public const int RockVariants = 4;

    /// <summary>A pine, about 9 high and 4.4 across, origin at the foot of its trunk. Draw with <see cref="Materials.Foliage"/>.</summary>
    public static Mesh Pine(int variant = 0, bool snowy = false) => Cached($"Pine{variant}{snowy}", () =>
    {
        var b = new MeshBuilder();
        var rng = new GameRandom(400 + variant);
        float scale = 0.85f + rng.Value * 0.3f;
        b.Color = Palette.Bark;
        b.Cylinder(new Vector3(0, 0, 0), new Vector3(0, 2.2f * scale, 0), 0.28f * scale, 5);
        float[] radius = [2.2f, 1.7f, 1.15f];
        float[] bottom = [1.6f, 3.6f, 5.5f];
        float[] top = [5.0f, 6.9f, 9.0f];
        for (int i = 0; i < 3; i++)
        {
            var col = Rgba.Lerp(Palette.Pine, Palette.PineLight, i * 0.3f + rng.Value * 0.15f);
            float phase = rng.Value * 60;
            var ring = MeshBuilder.Ring(new Vector3(0, bottom[i] * scale, 0), Vector3.UnitY, radius[i] * scale, 7, phase);
            var tip = new Vector3(rng.Range(-0.1f, 0.1f), top[i] * scale, rng.Range(-0.1f, 0.1f));
            for (int k = 0; k < ring.Length; k++)
            {
                var a = ring[k];
                var c = ring[(k + 1) % ring.Length];
                var mid = (a + c + tip) / 3;
                var outward = new Vector3(mid.X, radius[i] * 0.6f, mid.Z);
                var faceCol = snowy && k % 2 == 0 ? Rgba.Lerp(Palette.Snow, col, 0.15f) : Palette.Shade(col, 0.95f + (k % 3) * 0.05f);
                b.Face([a, c, tip], outward, default, faceCol);
            }
            b.Face(ring, -Vector3.UnitY, default, Palette.Shade(col, 0.6f));
        }
        return b.Build(snowy ? $"Pine{variant}Snow" : $"Pine{variant}", DistantPine(variant, snowy));
    });

    /// <summary>The pine as it reads from far away: the same three tiers on five sides, no undersides, a bare trunk.</summary>
    private static Mesh DistantPine(int variant, bool snowy)
    {
        var b = new MeshBuilder();
        var rng = new GameRandom(400 + variant);
        float scale = 0.85f + rng.Value * 0.3f;
        b.Color = Palette.Bark;
        b.Frustum(new Vector3(0, 0, 0), new Vector3(0, 2.2f * scale, 0), 0.3f * scale, 0.3f * scale, 4, null, 0, capFrom: false, capTo: false);
        float[] radius = [2.2f, 1.7f, 1.15f];
        float[] bottom = [1.6f, 3.6f, 5.5f];
        float[] top = [5.0f, 6.9f, 9.0f];
        for (int i = 0; i < 3; i++)
        {
            var col = Rgba.Lerp(Palette.Pine, Palette.PineLight, i * 0.3f + rng.Value * 0.15f);
            float phase = rng.Value * 60;
            // A five-sided ring inside the seven-sided one would look thinner: widen it to the same area.
            var ring = MeshBuilder.Ring(new Vector3(0, bottom[i] * scale, 0), Vector3.UnitY, radius[i] * scale * 1.08f, 5, phase);
            var tip = new Vector3(rng.Range(-0.1f, 0.1f), top[i] * scale, rng.Range(-0.1f, 0.1f));
            for (int k = 0; k < ring.Length; k++)
            {
                var a = ring[k];
                var c = ring[(k + 1) % ring.Length];
                var mid = (a + c + tip) / 3;
                var outward = new Vector3(mid.X, radius[i] * 0.6f, mid.Z);
                var faceCol = snowy && k % 2 == 0 ? Rgba.Lerp(Palette.Snow, col, 0.15f) : Palette.Shade(col, 0.95f + (k % 3) * 0.05f);
                b.Face([a, c, tip], outward, default, faceCol);
            }
        }
        return b.Build(snowy ? $"Pine{variant}SnowFar" : $"Pine{variant}Far");
    }

    /// <summary>A broadleaf tree, about 7.5 high with a 5.5 wide crown, origin at the foot of its trunk. Draw with <see cref="Materials.Foliage"/>.</summary>
    public static Mesh Broadleaf(int variant = 0) => Cached($"Broadleaf{variant}", () =>
    {
        var b = new MeshBuilder();
        var rng = new GameRandom(500 + variant);
        b.Color = Palette.Bark;
        b.Frustum(new Vector3(0, 0, 0), new Vector3(0.1f, 3.4f, 0), 0.34f, 0.2f, 6);
        b.Frustum(new Vector3(0.1f, 2.6f, 0), new Vector3(1.0f, 3.9f, 0.3f), 0.14f, 0.08f, 4);
        var leaf = Rgba.Lerp(Palette.Leaf, Palette.LeafLight, rng.Value * 0.4f);
        (Vector3 c, Vector3 r)[] blobs =
        [
            (new Vector3(0, 5.0f, 0), new Vector3(2.6f, 2.2f, 2.5f)),
            (new Vector3(1.3f, 4.4f, 0.6f), new Vector3(1.6f, 1.4f, 1.6f)),
            (new Vector3(-1.1f, 4.6f, -0.7f), new Vector3(1.7f, 1.5f, 1.6f)),
        ];
        for (int i = 0; i < blobs.Length; i++)
        {
            var (c, r) = blobs[i];
            b.Icosphere(c, r, 1, 0.18f, 600 + variant * 7 + i, null, n =>
            {
                float k = n.Y > 0.2f ? 1.1f : n.Y < -0.3f ? 0.72f : 0.92f;
                return Palette.Shade(leaf, k + (i - 1) * 0.04f);
            });
        }

        // From far away: a four-sided trunk and the crown's blobs as plain icosahedra, a little larger, as their
        // faces lie inside the rounder blobs'.
        var far = new MeshBuilder();
        far.Color = Palette.Bark;
        far.Frustum(new Vector3(0, 0, 0), new Vector3(0.1f, 3.4f, 0), 0.36f, 0.22f, 4, null, 0, capFrom: false, capTo: false);
        for (int i = 0; i < blobs.Length; i++)
        {
            var (c, r) = blobs[i];
            far.Icosphere(c, r * 1.1f, 0, 0.12f, 600 + variant * 7 + i, null, n =>
            {
                float k = n.Y > 0.2f ? 1.1f : n.Y < -0.3f ? 0.72f : 0.92f;
                return Palette.Shade(leaf, k + (i - 1) * 0.04f);
            });
        }
        return b.Build($"Broadleaf{variant}", far.Build($"Broadleaf{variant}Far"));
    });

    /// <summary>A low bush, 1.8 across. Draw with <see cref="Materials.Foliage"/>.</summary>
    public static Mesh Bush(int variant = 0) => Cached($"Bush{variant}", () =>
    {
        var b = new MeshBuilder();
        var leaf = Rgba.Lerp(Palette.GrassDark, Palette.Leaf, 0.5f);
        b.Icosphere(new Vector3(0, 0.55f, 0), new Vector3(1.0f, 0.75f, 0.9f), 1, 0.2f, 700 + variant, null,
            n => Palette.Shade(leaf, n.Y > 0.2f ? 1.08f : 0.85f));
        var far = new MeshBuilder();
        far.Icosphere(new Vector3(0, 0.55f, 0), new Vector3(1.1f, 0.82f, 1.0f), 0, 0.15f, 700 + variant, null,
            n => Palette.Shade(leaf, n.Y > 0.2f ? 1.08f : 0.85f));
        return b.Build($"Bush{variant}", far.Build($"Bush{variant}Far"));
    });

    /// <summary>Every prop at its default settings, for galleries and checks.</summary>
    public static IReadOnlyList<Mesh> All =>
    [
        Shell, MissileBody, MissileFins, Missile, ShieldDome, Crate, Parachute(SupplyKind.Missile), Base, House, Warehouse, Barracks,
        Garage, GateShutter, Wall(), Barrier, Sandbags(), SandbagArc(), OilDrum(), AmmoBoxes, FlagPole, FlagCloth, Checkpoint,
        Rock(0), Rock(1), Rock(2), Rock(3), Rock(0, true), Pine(), Pine(1, true), Broadleaf(), Bush(),
    ];
}

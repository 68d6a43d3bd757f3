/*
 * Places the fixed scenery of the stage through the given SceneBuilder, with heights taken from
 * StageOneMap so that pieces follow the land. The scene's build calls AddBorder, AddCover and
 * AddBase once each, then AddDepot once per spawn point; the objects returned by the last two are
 * handed on to the stage manager as its target and spawn points. Positions come from literal
 * tables or from the loop index. Colliders are boxes, spheres and capsules sized by hand beside
 * the visible meshes, so resizing a mesh means resizing its collider too.
 */
using static Ferrowind.Game.SceneryKit;

namespace Ferrowind.Game;

/// <summary>The fixed pieces of the stage-one battlefield: the base, the depots, cover and the rim.</summary>
internal static class StageOneScenery
{
    /// <summary>
    /// Used by the ruin; the depot slab repeats the same hex value as a literal, so changing this
    /// one leaves the depots as they are.
    /// </summary>
    private static readonly Rgba ConcreteDark = Rgba.Hex(0x8F8A7F);
    private static readonly Rgba Brick = Rgba.Hex(0xB0654A);
    private static readonly Rgba Hazard = Rgba.Hex(0xE3B73A);

    // ------------------------------------------------------------------ the base

    public static SceneObject AddBase(SceneBuilder s, out StageTargetSystem system)
    {
        var c = StageOneMap.BaseCentre;
        var look = new StageBase.Look(Materials.Concrete("Base"), Materials.Metal("BaseFlagPole"), Materials.Flag(Palette.TeamBlue), FlagCastsShadows: false,
            ColliderSize: new Vector3(18, 7, 20), FireAbove: new Vector3(0, 5f, 2), BarFill: Rgba.Hex(0x4FC35A));
        // StageBase.Add creates the root and fills in system, which the caller later ties to the
        // health bar and the hold-the-base goal. The callback hangs the apron on the body it is
        // given.
        var root = StageBase.Add(s, "Base", StageOneMap.OnGround(c.X, c.Z), StageOneMap.BaseAnchorHeight, StageOneMap.BaseHealth, 1, look, out system,
            body => body.Add(new SceneObject("Apron")).AddComponent(new MeshRenderer { Mesh = ApronMesh(), Material = Materials.Concrete("BaseApron"), CastShadows = false }));

        // Sandbag nests round the apron: low enough for tanks to fire over, solid enough to drive round.
        for (int i = 0; i < 6; i++)
        {
            // Six nests stand 60 degrees apart on a ring of radius 19, the whole ring turned by
            // 0.3 radians. Nest 0 lands about 18.2 along x and 5.6 along z from the centre.
            float a = i * MathF.Tau / 6 + 0.3f;
            var at = StageOneMap.OnGround(c.X + MathF.Cos(a) * 19, c.Z + MathF.Sin(a) * 19);
            // The nest opens toward the base (its -z), its bags face out.
            var nest = Prop(s, $"Sandbags{i}", at, Yaw(new Vector3(MathF.Cos(a), 0, MathF.Sin(a))), PropMeshes.SandbagArc(3.2f, 150, 8, 2), Materials.Cloth("Sandbags"));
            // Local +z points outward after the yaw, so the centre's z of 2 moves the box out
            // under the bags instead of leaving it in the nest's open middle.
            nest.AddComponent(new BoxCollider { Size = new Vector3(6, 0.7f, 3), Center = new Vector3(0, 0.35f, 2) });
        }
        // Supplies stacked by the hangar.
        Prop(s, "AmmoBoxes", StageOneMap.OnGround(c.X + 12, c.Z - 8), 20, PropMeshes.AmmoBoxes, Materials.Wood("AmmoBoxes"));
        // The i % 2 term staggers the row: the drums stand at offsets (13, 9), (13.7, 9.6) and
        // (14.4, 9) from the base's centre.
        for (int i = 0; i < 3; i++)
            Prop(s, $"OilDrum{i}", StageOneMap.OnGround(c.X + 13 + i * 0.7f, c.Z + 9 + (i % 2) * 0.6f), i * 40, PropMeshes.OilDrum(i), Materials.Metal("OilDrum"));
        return root;
    }

    private static Mesh ApronMesh() => BattlefieldArt.Mesh("base-apron", b =>
    {
        // Centred at half its thickness, the slab rests on y = 0 with its top at 0.1. The stripes
        // reach 0.125, so they show above it, and their outer edges at 15 are flush with the
        // slab's.
        b.Box(new Vector3(0, 0.05f, 0), new Vector3(30, 0.1f, 32), Rgba.Hex(0x9A958A));
        for (int i = -1; i <= 1; i += 2)
            b.Box(new Vector3(i * 14.6f, 0.11f, 0), new Vector3(0.8f, 0.03f, 32), Hazard);
    });

    /// <summary>The yaw (degrees) that turns +z onto <paramref name="direction"/>.</summary>
    private static float Yaw(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * MathEx.Rad2Deg;

    // ------------------------------------------------------------------ depots (spawn points)

    public static SceneObject AddDepot(SceneBuilder s, int index, Vector2 at, Vector3 facing)
    {
        var p = StageOneMap.OnGround(at.X, at.Y);
        var root = s.Add($"SpawnPoint{index}");
        root.Transform.Position = p;
        // The height difference is dropped before turning, so the depot stays upright on sloping
        // ground. The base must not lie straight above or below the depot, or no direction is
        // left.
        var toward = facing - p;
        root.Transform.Rotation = MathEx.LookRotation(new Vector3(toward.X, 0, toward.Z), Vector3.UnitY);

        // The garage the tanks roll out of, its door open toward the base; they drive round it.
        var garage = root.Add(new SceneObject("DepotGarage"));
        // With a collider 10 deep centred here, the garage fills z from -14.5 to -4.5, which keeps
        // the spawn point at the root's origin clear of it.
        garage.Transform.LocalPosition = new Vector3(0, -0.1f, -9.5f);
        garage.AddComponent(new MeshRenderer { Mesh = PropMeshes.Garage, Material = Materials.Concrete("DepotGarage") });
        garage.AddComponent(new BoxCollider { Size = new Vector3(12, 7, 10), Center = new Vector3(0, 3.5f, 0) });
        var shutter = garage.Add(new SceneObject("Shutter"));
        // Raised 5 above its mount, the shutter leaves the doorway looking open.
        shutter.Transform.LocalPosition = PropMeshes.GateShutterMount + new Vector3(0, 5, 0);
        shutter.AddComponent(new MeshRenderer { Mesh = PropMeshes.GateShutter, Material = Materials.Metal("DepotShutter") });
        var apron = root.Add(new SceneObject("DepotApron"));
        apron.AddComponent(new MeshRenderer { Mesh = DepotMesh(), Material = Materials.Concrete("DepotApron"), CastShadows = false });
        return root;
    }

    private static Mesh DepotMesh() => BattlefieldArt.Mesh("depot", b =>
    {
        // The slab runs from z = -5 to 7, reaching half a unit under the garage's front so no gap
        // shows; the stripe ends flush with the far edge.
        b.Box(new Vector3(0, 0.04f, 1), new Vector3(12, 0.08f, 12), Rgba.Hex(0x8F8A7F));
        b.Box(new Vector3(0, 0.09f, 6.8f), new Vector3(12, 0.03f, 0.4f), Hazard);
    });

    // ------------------------------------------------------------------ cover

    public static void AddCover(SceneBuilder s)
    {
        // A village astride the middle of the field, one house of it shelled to a shell.
        var houses = new (float X, float Z, float Yaw, int Kind)[]
        {
            (205, 262, 12, 0), (228, 238, 8, 1), (246, 275, -20, 2), (190, 232, 30, 0),
            (222, 300, 5, 3), (262, 240, -10, 0), (178, 282, 18, 2), (255, 310, 40, 4),
        };
        for (int i = 0; i < houses.Length; i++)
        {
            var h = houses[i];
            var (mesh, material, size) = Building(h.Kind);
            // Height is sampled only at the house's centre, so it is sunk 0.15 to keep its edges
            // from floating where the ground falls away.
            var o = Prop(s, $"House{i}", StageOneMap.OnGround(h.X, h.Z, -0.15f), h.Yaw, mesh, material);
            o.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0, size.Y / 2, 0) });
        }

        // Concrete walls and rows of sandbags across the approaches.
        var walls = new (float X, float Z, float Yaw, float Length)[]
        {
            (300, 200, 35, 22), (285, 160, -60, 18), (160, 380, 70, 26), (320, 330, -15, 24),
            (120, 170, 10, 20), (250, 180, 80, 16), (300, 400, 20, 20), (200, 150, -30, 18),
        };
        for (int i = 0; i < walls.Length; i++)
        {
            var w = walls[i];
            var at = StageOneMap.OnGround(w.X, w.Z, -0.1f);
            // A row's place in the table decides its kind: even rows become concrete walls 2.6
            // high, odd rows low sandbags with barriers. Inserting a row in the middle swaps the
            // kind of those after it.
            if (i % 2 == 0)
            {
                var o = Prop(s, $"Wall{i}", at, w.Yaw, PropMeshes.Wall(w.Length), Materials.Concrete("Wall"));
                o.AddComponent(new BoxCollider { Size = new Vector3(w.Length, 2.6f, 0.9f), Center = new Vector3(0, 1.3f, 0) });
            }
            else
            {
                var o = Prop(s, $"Sandbags{i}", at, w.Yaw, PropMeshes.Sandbags(w.Length), Materials.Cloth("Sandbags"));
                o.AddComponent(new BoxCollider { Size = new Vector3(w.Length, 0.7f, 0.8f), Center = new Vector3(0, 0.35f, 0) });
                // Road barriers at both ends.
                for (int e = -1; e <= 1; e += 2)
                {
                    // The end is found in the row's own space, so it follows the yaw, then the
                    // height is sampled afresh there. For length 18 the barrier sits 10.8 out and,
                    // being 3 wide, starts at 9.3, just past the bags' end at 9.
                    var end = o.Transform.TransformPoint(new Vector3(e * (w.Length / 2 + 1.8f), 0, 0));
                    var barrier = Prop(s, $"Barrier{i}{e}", StageOneMap.OnGround(end.X, end.Z, -0.05f), w.Yaw, PropMeshes.Barrier, Materials.Concrete("Barrier"));
                    barrier.AddComponent(new BoxCollider { Size = new Vector3(3, 0.9f, 1), Center = new Vector3(0, 0.45f, 0) });
                }
            }
        }

        // Boulder fields.
        var rocks = new (float X, float Z, float Size)[]
        {
            (150, 175, 4.5f), (158, 182, 3f), (143, 186, 2.5f), (325, 385, 5f), (333, 377, 3.5f),
            (60, 360, 5.5f), (70, 352, 3f), (432, 300, 6f), (440, 290, 3.5f), (275, 140, 3f),
            (100, 420, 4f), (350, 260, 4f), (356, 268, 2.5f), (200, 60, 5f), (420, 220, 3.5f),
        };
        for (int i = 0; i < rocks.Length; i++)
        {
            var r = rocks[i];
            // Size 3 means scale 1, matching the diameter of the sphere collider below; size 4.5
            // gives 1.5.
            float k = r.Size / 3f;
            var o = Prop(s, $"Rock{i}", StageOneMap.OnGround(r.X, r.Z), i * 47f, PropMeshes.Rock(i % PropMeshes.RockVariants), Materials.Props("Rock"), k);
            o.AddComponent(new SphereCollider { Radius = 1.5f, Center = new Vector3(0, 0.6f, 0) });
        }

        // Woods: pines on the western slopes, broadleaf copses in the middle, bushes between.
        int tree = 0;
        // Captures s and the running tree count, so tree names stay unique across groves. The seed
        // drives both the placing and the mix of species.
        void Grove(float cx, float cz, int count, float radius, int seed)
        {
            foreach (var (k, x, z) in Woods.Grove(cx, cz, count, radius, k => Woods.HalfDisc(seed, k)))
            {
                // One tree in three is broadleaf: with seed 3 those are k = 0, 3, 6, with seed 7
                // they are k = 2, 5.
                bool pine = (seed + k) % 3 != 0;
                // A hash of -1 gives 0.85, 0 gives 1.025 and 1 gives 1.2.
                float scale = 0.85f + 0.35f * (0.5f + 0.5f * BattlefieldArt.Hash(seed + 2, k));
                var mesh = pine ? PropMeshes.Pine(k % 3) : PropMeshes.Broadleaf(k % 3);
                var o = Prop(s, $"Tree{tree++}", StageOneMap.OnGround(x, z, -0.1f), k * 61f, mesh, Materials.Foliage("Tree"), scale);
                o.AddComponent(new CapsuleCollider { Radius = 0.8f, Height = 8f, Center = new Vector3(0, 4f, 0) });
                // Even trees get a bush beside them, with no collider added here. The count has
                // already moved on, so Tree0 is paired with Bush1.
                if (k % 2 == 0)
                    Prop(s, $"Bush{tree}", StageOneMap.OnGround(x + 3.5f, z - 2.5f, -0.1f), k * 33f, PropMeshes.Bush(k % 3), Materials.Foliage("Bush"));
            }
        }
        Grove(330, 300, 9, 18, 3);
        Grove(170, 95, 8, 16, 7);
        Grove(440, 420, 10, 22, 11);
        Grove(60, 60, 7, 18, 13);
        Grove(60, 300, 8, 16, 17);
        Grove(250, 380, 6, 12, 19);
        Grove(460, 60, 6, 14, 23);
        Grove(140, 460, 7, 16, 29);
    }

    /// <summary>
    /// Size is the collider's full extent, which AddCover lifts by half its height to stand on the
    /// ground. Kinds without an arm of their own, such as the 4 in the last table row, fall through
    /// to the plain house.
    /// </summary>
    private static (Mesh Mesh, Material Material, Vector3 Size) Building(int kind) => kind switch
    {
        0 => (PropMeshes.House, Materials.Building("House"), new Vector3(8, 5.2f, 6)),
        1 => (RuinMesh(), Materials.Building("Ruin"), new Vector3(11, 7, 10)),
        2 => (PropMeshes.Barracks, Materials.Building("Barracks"), new Vector3(10, 8.5f, 7)),
        3 => (PropMeshes.Warehouse, Materials.Building("Warehouse"), new Vector3(12, 7, 16)),
        _ => (PropMeshes.House, Materials.Building("House"), new Vector3(8, 5.2f, 6)),
    };

    /// <summary>A shelled house: broken brick walls at uneven heights round a heap of rubble.</summary>
    private static Mesh RuinMesh() => BattlefieldArt.Mesh("house-ruin", b =>
    {
        // The floor's 11 by 10 and the tallest wall's 7 match the size in Building, so the
        // collider is one solid block, gaps and open front included.
        b.Box(new Vector3(0, 0.25f, 0), new Vector3(11, 0.5f, 10), ConcreteDark);
        b.Box(new Vector3(0, 2.5f, -4.7f), new Vector3(11, 5, 0.6f), Brick);
        b.Box(new Vector3(-5.2f, 3.5f, 0), new Vector3(0.6f, 7, 10), Brick);
        b.Box(new Vector3(5.2f, 1.5f, 1), new Vector3(0.6f, 3, 8), Brick.Scaled(0.9f));
        b.Box(new Vector3(-2.5f, 1.2f, 4.7f), new Vector3(5, 2.4f, 0.6f), Brick.Scaled(0.95f));
        b.Box(new Vector3(2, 0.6f, 2), new Vector3(3, 1.2f, 2.5f), Brick.Scaled(0.75f));
        b.Box(new Vector3(-1, 0.9f, -1), new Vector3(2.2f, 1.8f, 1.8f), ConcreteDark);
    });

    // ------------------------------------------------------------------ the rim

    public static void AddBorder(SceneBuilder s)
    {
        // Invisible walls just inside the hills keep every tank on the field; a line of pines along the hills gives a horizon.
        FieldRim.Add(s, StageOneMap.Field.Width, wallInset: 4, wallY: 10, wallHeight: 40, TreelineMesh(), Materials.Foliage("Treeline"));
    }

    /// <summary>
    /// Separate hash seeds, 31 and 37, let the two numbers vary independently from tree to tree,
    /// while k % 3 cycles the pine shapes. GroundHeight is passed along so the line can follow the
    /// hills.
    /// </summary>
    private static Mesh TreelineMesh() => BattlefieldArt.Cached("mesh:treeline", () =>
        FieldRim.Treeline("treeline", StageOneMap.Field.Width, spacing: 9f, turn: 0.9f,
            k => new(14 + 8 * BattlefieldArt.Hash(31, k), 1.1f + 0.4f * BattlefieldArt.Hash(37, k), PropMeshes.Pine(k % 3)), StageOneMap.GroundHeight));
}

/*
 * Furnishes the battlefield with solid cover, the two camps and the border, all through the scene
 * builder. StageThreeScene.Build calls the three public methods, which do not depend on each
 * other's results. Fixed tables and loops give positions as (x, z) pairs, and At puts them on the
 * ground of StageThreeMap. Looks and collisions are set separately: a mesh and its hand-sized
 * collider must be changed together. Variety comes from indices and fixed seeds, not from a random
 * generator.
 */
using static Ferrowind.Game.SceneryKit;

namespace Ferrowind.Game;

/// <summary>The team battle's cover, the two sides' camps and the rim of the field.</summary>
internal static class StageThreeScenery
{
    /// <summary>
    /// Samples the height at one point only, the prop's origin. A negative lift sinks the base a
    /// little, which hides gaps where the ground falls away under a wide prop.
    /// </summary>
    private static Vector3 At(float x, float z, float lift = 0) => StageThreeMap.OnGround(x, z, lift);

    public static void AddCover(SceneBuilder s)
    {
        var building = Materials.Building("StageThreeBuildings");
        var concrete = Materials.Concrete("StageThreeConcrete");
        var props = Materials.Props("StageThreeRocks");
        var foliage = Materials.Foliage("StageThreeTrees");

        // A shelled village in the middle of the field: the fight's centre.
        var houses = new (float X, float Z, float Yaw, int Kind)[]
        {
            (215, 255, 10, 0), (248, 268, -15, 1), (232, 230, 80, 2), (200, 285, 25, 0),
            (268, 240, -5, 0), (258, 300, 35, 2), (185, 238, -30, 0), (240, 292, 95, 0),
        };
        for (int i = 0; i < houses.Length; i++)
        {
            var h = houses[i];
            // Mesh and collider size are chosen as a pair. Kind 0, like any number other than 1
            // and 2, gives the plain house.
            var (mesh, size) = h.Kind switch
            {
                1 => (PropMeshes.Warehouse, new Vector3(12, 7, 16)),
                2 => (PropMeshes.Barracks, new Vector3(10, 8.5f, 7)),
                _ => (PropMeshes.House, new Vector3(8, 5.2f, 6)),
            };
            var o = Prop(s, $"House{i}", At(h.X, h.Z, -0.3f), h.Yaw, mesh, building);
            // Raising the centre by half the height stands the box on the prop's origin: a house's
            // box runs from 0 to 5.2, and with the sinking of 0.3 its top is 4.9 above the ground
            // there.
            o.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0, size.Y / 2, 0) });
        }

        // Walls across the approaches, to duck behind.
        var walls = new (float X, float Z, float Yaw, float Length)[]
        {
            (150, 160, 20, 16), (310, 170, -25, 16), (140, 340, -15, 16), (320, 350, 20, 16),
            (230, 175, 0, 12), (230, 345, 0, 12), (95, 255, 90, 16), (370, 260, 90, 16),
            (190, 120, 10, 8), (280, 400, -10, 8),
        };
        for (int i = 0; i < walls.Length; i++)
        {
            var w = walls[i];
            var o = Prop(s, $"Wall{i}", At(w.X, w.Z, -0.1f), w.Yaw, PropMeshes.Wall(w.Length), concrete);
            // The length comes from the same entry as the mesh, so the box follows a change in the
            // table; height and thickness are fixed here.
            o.AddComponent(new BoxCollider { Size = new Vector3(w.Length, 2.6f, 0.9f), Center = new Vector3(0, 1.3f, 0) });
        }

        // Boulder fields on the flanks.
        var rocks = new (float X, float Z, float Scale)[]
        {
            (110, 200, 2.2f), (118, 208, 1.4f), (102, 212, 1.1f), (350, 320, 2.4f), (360, 312, 1.5f),
            (125, 370, 1.8f), (132, 362, 1.2f), (345, 160, 1.9f), (336, 152, 1.2f), (60, 150, 2.5f),
            (410, 370, 2.5f), (300, 215, 1.4f), (170, 310, 1.4f), (400, 180, 1.8f), (70, 350, 1.7f),
        };
        for (int i = 0; i < rocks.Length; i++)
        {
            var r = rocks[i];
            // Bigger rocks sink deeper, 0.5 at scale 2.5 but 0.22 at 1.1. Turning by 47 degrees
            // per index and cycling the variants keeps neighbours from looking alike.
            var o = Prop(s, $"Rock{i}", At(r.X, r.Z, -0.2f * r.Scale), i * 47f, PropMeshes.Rock(i % PropMeshes.RockVariants), props, r.Scale);
            o.AddComponent(new SphereCollider { Radius = 1.5f, Center = new Vector3(0, 0.8f, 0) });
        }

        // Woods at the corners and a copse on each flank.
        int tree = 0;
        // Shares the tree counter with the other calls, so names run on from grove to grove
        // instead of starting again at Tree0.
        void Grove(float cx, float cz, int count, float radius, int seed)
        {
            foreach (var (k, x, z) in Woods.Grove(cx, cz, count, radius, k => Woods.HalfDisc(seed, k)))
            {
                // One tree in three is broadleaf: with seed 3, k = 0 and 3 are broadleaf and k = 1
                // and 2 are pines.
                bool pine = (seed + k) % 3 != 0;
                // A hash of -1 gives 0.9, 0 gives 1.05 and 1 gives 1.2.
                float scale = 0.9f + 0.3f * (0.5f + 0.5f * BattlefieldArt.Hash(seed + 2, k));
                var mesh = pine ? PropMeshes.Pine(k % 2) : PropMeshes.Broadleaf(k % 2);
                var o = Prop(s, $"Tree{tree++}", At(x, z, -0.2f), k * 61f, mesh, foliage, scale);
                o.AddComponent(new CapsuleCollider { Radius = 0.8f, Height = 8f, Center = new Vector3(0, 4f, 0) });
            }
        }
        // Give each grove its own seed: a repeated one would repeat the same mix of trees and
        // scales.
        Grove(75, 75, 8, 16, 3);
        Grove(425, 80, 7, 15, 7);
        Grove(70, 440, 8, 16, 11);
        Grove(425, 440, 8, 16, 13);
        Grove(70, 210, 6, 12, 17);
        Grove(420, 300, 6, 12, 19);
        Grove(300, 130, 4, 8, 23);
        Grove(160, 390, 4, 8, 29);
    }

    /// <summary>Each side's camp behind its start line: sandbag lines, drums, crates and a flag in its colour.</summary>
    public static void AddCamps(SceneBuilder s)
    {
        // Behind means away from the middle, so the camps stand at z = 66 and z = 454.
        Camp(s, "Team", StageThreeMap.TeamLineZ - 22, Palette.TeamBlue, 1, 0);
        Camp(s, "Enemy", StageThreeMap.EnemyLineZ + 22, Palette.Rust, 0, 180);
    }

    private static void Camp(SceneBuilder s, string side, float z, Rgba colour, int drumPaint, float yaw)
    {
        var cloth = Materials.Cloth(side + "Sandbags");
        var metal = Materials.Metal(side + "Metal");
        var wood = Materials.Wood(side + "Crates");
        for (int i = 0; i < 4; i++)
        {
            float x = 140 + i * 50;
            var o = Prop(s, $"{side}Sandbags{i}", At(x, z), yaw, PropMeshes.Sandbags(10), cloth);
            o.AddComponent(new BoxCollider { Size = new Vector3(10, 0.6f, 0.6f), Center = new Vector3(0, 0.3f, 0) });
        }
        for (int i = 0; i < 3; i++)
        {
            // Drums, ammunition boxes and the flag pole are given no collider here, unlike the
            // sandbags.
            Prop(s, $"{side}Drum{i}", At(128 + i * 0.8f, z + 3 + (i % 2) * 0.7f), i * 30, PropMeshes.OilDrum(drumPaint), metal);
            Prop(s, $"{side}Ammo{i}", At(330 + i * 2.2f, z + 2.5f), yaw + i * 12, PropMeshes.AmmoBoxes, wood);
        }
        // The sign follows the camp's facing to set the flag 6 farther back from the field: z = 60
        // for the team, 460 for the enemy.
        var pole = Prop(s, $"{side}Flag", At(235, z - (yaw == 0 ? 6 : -6)), 0, PropMeshes.FlagPole, metal);
        var flag = pole.Add(new SceneObject("Cloth"));
        flag.Transform.LocalPosition = PropMeshes.FlagMount;
        flag.AddComponent(new MeshRenderer { Mesh = PropMeshes.FlagCloth, Material = Materials.Flag(colour), CastShadows = false });
    }

    /// <summary>
    /// Only the field's width is passed, which serves for both directions because the field is
    /// square, 500 by 500.
    /// </summary>
    public static void AddBorder(SceneBuilder s)
    {
        // Invisible walls inside the hills keep every tank on the field.
        FieldRim.Add(s, StageThreeMap.Field.Width, wallInset: 22, wallY: 30, wallHeight: 40, TreelineMesh(), Materials.Foliage("StageThreeTreeline"));
    }

    /// <summary>
    /// Cached under its key, so the treeline is not rebuilt while that mesh is held. As the hash
    /// goes from -1 to 1, the first value per tree runs from 8 to 17 and the second from 1.1 to
    /// 1.6; separate seeds keep the two from varying in step.
    /// </summary>
    private static Mesh TreelineMesh() => BattlefieldArt.Cached("mesh:stage-three-treeline", () =>
        FieldRim.Treeline("stage-three-treeline", StageThreeMap.Field.Width, spacing: 11f, turn: 0.7f,
            k => new(8 + 9 * (0.5f + 0.5f * BattlefieldArt.Hash(31, k)), 1.1f + 0.5f * (0.5f + 0.5f * BattlefieldArt.Hash(37, k)), PropMeshes.Pine(k % 2)),
            StageThreeMap.GroundHeight));
}

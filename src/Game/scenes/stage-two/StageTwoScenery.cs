/*
 * Places the fixed objects of the ice stage into a SceneBuilder, as StageTwoScene.Build asks for
 * them: rim, lake and cover first, then the air base and the gates. Positions come from
 * StageTwoMap, and most pieces take their height from its terrain, so a change to the land moves
 * them too. AddAirBase and AddGate return objects that the stage manager needs as its target and
 * spawn points; the other builders only fill the scene. Materials and the larger meshes go through
 * StageTwoScene.Cached, where the string key decides what is shared.
 */
using static Ferrowind.Game.SceneryKit;

namespace Ferrowind.Game;

/// <summary>The fixed pieces of the snowfield: the air base, the shuttered gates, the lake, cover and the rim.</summary>
internal static class StageTwoScenery
{
    /// <summary>How high a roller shutter rises when open (the doorway is 5 high).</summary>
    public const float ShutterLift = 5.2f;
    /// <summary>
    /// Serves both as the clip's length and as the divisor of its time, so the pose fraction runs
    /// from 0 to 1 whatever the value.
    /// </summary>
    public const float ShutterOpenSeconds = 0.8f;
    public const float ShutterCloseSeconds = 1.2f;

    /// <summary>
    /// Looked up by key on every read, so props asking for the same key share one material and a
    /// change to it shows on them all.
    /// </summary>
    private static Material Concrete => StageTwoScene.Cached("mat:s2-concrete", () => Materials.Concrete("IceConcrete"));
    private static Material Metal => StageTwoScene.Cached("mat:s2-metal", () => Materials.Metal("IceMetal"));
    private static Material Foliage => StageTwoScene.Cached("mat:s2-foliage", () => Materials.Foliage("IceFoliage"));
    private static Material Props => StageTwoScene.Cached("mat:s2-props", () => Materials.Props("IceProps"));

    // ------------------------------------------------------------------ the air base

    public static SceneObject AddAirBase(SceneBuilder s, out StageTargetSystem system)
    {
        var c = StageTwoMap.BaseCentre;
        var look = new StageBase.Look(Concrete, Metal, StageTwoScene.Cached("mat:s2-flag", () => Materials.Flag(Palette.TeamBlue)), FlagCastsShadows: true,
            ColliderSize: new Vector3(16, 7, 19), FireAbove: new Vector3(-2, 7f, -3), BarFill: Rgba.Hex(0x5CC8F0));
        var root = StageBase.Add(s, "AirBase", StageTwoMap.OnGround(c.X, c.Z), StageTwoMap.BaseAnchorHeight, StageTwoMap.BaseHealth, 2, look, out system);

        // The airstrip behind the base, and sandbag nests on the apron's western edge.
        var strip = StageTwoMap.Airstrip;
        // Airstrip is a Vector2 whose Y is world z. The slab, 16 by 180, must stay within the 20
        // by 190 shelf that StageTwoMap levels for it, or hills would poke through.
        Prop(s, "Airstrip", StageTwoMap.OnGround(strip.X, strip.Y, 0.02f), 0, AirstripMesh(), Concrete);
        for (int i = 0; i < 4; i++)
        {
            // With the base at z 380 the four nests stand at z 350, 370, 390 and 410, about 14
            // apart, which leaves room for tanks to pass between them.
            float z = c.Z - 30 + i * 20;
            var at = StageTwoMap.OnGround(c.X - 19, z);
            for (int k = 0; k < 2; k++)
            {
                // Yaw 90 turns the barrier's length along z. Offsets of -1.55 and +1.55 put two
                // 3-long pieces end to end with a gap of 0.1.
                var block = Prop(s, $"ApronBarrier{i}_{k}", at + new Vector3(0, 0, k * 3.1f - 1.55f), 90, PropMeshes.Barrier, Concrete);
                block.AddComponent(new BoxCollider { Size = new Vector3(3, 0.9f, 0.6f), Center = new Vector3(0, 0.45f, 0) });
            }
        }
        return root;
    }

    private static Mesh AirstripMesh() => StageTwoScene.Cached("mesh:s2-airstrip", () =>
    {
        var b = new MeshBuilder { UvScale = 0.1f };
        // The builder's colour holds for the boxes that follow, so it has to be set before the
        // part it paints.
        b.Color = Palette.Shade(Palette.ConcreteDark, 0.75f);
        b.Box(new Vector3(0, 0, 0), new Vector3(16, 0.1f, 180));
        b.Color = Palette.Ivory;
        // Fifteen centre dashes, 5 long and 11 apart, reach z ±79.5 on a slab that ends at ±90.
        // They sit slightly higher than the slab so that the paint is not hidden in it.
        for (int i = -7; i <= 7; i++) b.Box(new Vector3(0, 0.06f, i * 11f), new Vector3(0.8f, 0.04f, 5));
        b.Color = Palette.Gold;
        for (int side = -1; side <= 1; side += 2) b.Box(new Vector3(side * 7.4f, 0.06f, 0), new Vector3(0.3f, 0.04f, 180));
        return b.Build("s2-airstrip");
    });

    // ------------------------------------------------------------------ gates

    /// <summary>
    /// A hangar with a roller shutter; its root carries the shutter's "ShutterOpen" and "ShutterClose"
    /// clips, and its child "SpawnPoint{index}" is where the bots appear, inside the doorway.
    /// </summary>
    public static SceneObject AddGate(SceneBuilder s, int index, Vector2 at, Vector3 facing)
    {
        var p = StageTwoMap.OnGround(at.X, at.Y);
        var root = s.Add($"Gate{index}");
        root.Transform.Position = p;
        // Only the horizontal part of this direction is used below, which keeps the hangar upright
        // when gate and base differ in height. The two points must not share both x and z, or
        // there is no direction to face.
        var toward = facing - p;
        root.Transform.Rotation = MathEx.LookRotation(new Vector3(toward.X, 0, toward.Z), Vector3.UnitY);
        root.AddComponent(new MeshRenderer { Mesh = PropMeshes.Garage, Material = Concrete });
        // Walls, back and roof stop tanks and shells; the doorway stays open to the navigation surface.
        AddBox(root, "LeftWall", new Vector3(-5.4f, 3, 0), new Vector3(1.2f, 6, 10));
        // Walls 1.2 thick centred at ±5.4 leave inner faces at ±4.8: a doorway 9.6 wide, the width
        // of the back wall and the shutter. Change these together.
        AddBox(root, "RightWall", new Vector3(5.4f, 3, 0), new Vector3(1.2f, 6, 10));
        AddBox(root, "BackWall", new Vector3(0, 3, -4.4f), new Vector3(9.6f, 6, 1.2f));
        // Its underside is at 6.4 - 0.4 = 6, exactly the top of the walls.
        AddBox(root, "Roof", new Vector3(0, 6.4f, 0), new Vector3(12.6f, 0.8f, 10.6f));

        // The shutter's body moves as a whole; its picture rolls up into the lintel.
        var shutter = root.Add(new SceneObject("Shutter"));
        shutter.Transform.LocalPosition = PropMeshes.GateShutterMount;
        // With BlocksNavigation off, a closed shutter does not cut the spawn point inside off from
        // the field when paths are worked out.
        shutter.AddComponent(new BoxCollider { Size = new Vector3(9.6f, 5, 0.3f), Center = new Vector3(0, 2.5f, 0), BlocksNavigation = false });
        // Kept apart from the shutter because Pose squashes the panel's scale, which would
        // otherwise act on the collider's object as well.
        var panel = root.Add(new SceneObject("ShutterPanel"));
        panel.Transform.LocalPosition = PropMeshes.GateShutterMount;
        panel.AddComponent(new MeshRenderer { Mesh = PropMeshes.GateShutter, Material = Metal });

        // Sets both parts for a fraction from 0 (closed) to 1 (open). The easing starts and ends
        // gently: 0.25 gives 0.156, and 0.5 gives 0.5.
        void Pose(float open)
        {
            float e = open * open * (3 - 2 * open);
            shutter.Transform.LocalPosition = PropMeshes.GateShutterMount + new Vector3(0, ShutterLift * e, 0);
            // The panel shrinks to 6% of its height and never to zero. Raising it by 5 * (1 - k)
            // holds its top edge at the lintel: half open, k is 0.53, so 2.65 of panel plus 2.35
            // of lift makes 5.
            float k = 1 - 0.94f * e;
            panel.Transform.LocalScale = new Vector3(1, k, 1);
            panel.Transform.LocalPosition = PropMeshes.GateShutterMount + new Vector3(0, 5 * (1 - k), 0);
        }
        // Closing runs the same pose backwards and begins fully open, so playing it on a shut gate
        // would first snap the shutter up.
        root.AddComponent(new AnimationPlayer()
            .Add(new AnimationClip("ShutterOpen", ShutterOpenSeconds, (_, t) => Pose(t / ShutterOpenSeconds)))
            .Add(new AnimationClip("ShutterClose", ShutterCloseSeconds, (_, t) => Pose(1 - t / ShutterCloseSeconds))));

        // A child of the gate, so it turns with the hangar. It is returned in place of the root;
        // the clips are reached through its parent.
        var spawn = root.Add(new SceneObject($"SpawnPoint{index}"));
        spawn.Transform.LocalPosition = new Vector3(0, 0.05f, 0.3f);

        // A lamp over the door and a snowbank either side.
        for (int side = -1; side <= 1; side += 2)
        {
            // The banks stand outside the walls and have no collider, so they are only scenery.
            // The sum picks differing rocks: 1 and 3 for gate 0, 2 and 4 for gate 1.
            var rock = root.Add(new SceneObject($"Snowbank{side}"));
            rock.Transform.LocalPosition = new Vector3(side * 9.5f, -0.3f, 3);
            rock.Transform.LocalScale = new Vector3(1.4f, 0.8f, 1.6f);
            rock.AddComponent(new MeshRenderer { Mesh = PropMeshes.Rock(index + side + 2, snowy: true), Material = Props });
        }
        return spawn;
    }

    /// <summary>
    /// Adds collision without a picture, since the garage mesh already shows the walls. The offset
    /// goes into the collider's centre and the child stays at the gate's origin.
    /// </summary>
    private static void AddBox(SceneObject parent, string name, Vector3 centre, Vector3 size)
    {
        var o = parent.Add(new SceneObject(name));
        o.AddComponent(new BoxCollider { Size = size, Center = centre });
    }

    // ------------------------------------------------------------------ the lake

    public static void AddLake(SceneBuilder s)
    {
        var c = StageTwoMap.LakeCentre;
        var lake = s.Add("FrozenLake");
        // The height is fixed, not read from the terrain: StageTwoMap levels the lake bed at -0.6,
        // so the ice lies 0.07 above it. Move both together. The sheet itself has no collider.
        lake.Transform.Position = new Vector3(c.X, -0.53f, c.Y);
        lake.AddComponent(new MeshRenderer
        {
            Mesh = StageTwoScene.Cached("mesh:s2-lake", () =>
            {
                var b = new MeshBuilder { UvScale = 0.05f };
                var ring = MeshBuilder.Ring(Vector3.Zero, Vector3.UnitY, StageTwoMap.LakeRadius, 28);
                // The material carries the ice's tint; the paint only lightens and darkens it.
                b.Face(ring, Vector3.UnitY, default, Rgba.White);
                // Cracks and pressure ridges in the ice.
                for (int i = 0; i < 7; i++)
                {
                    // Steps of 0.9 radians spread seven ridges around the centre, at distances
                    // from 8 to 26. The longest is 15, so none reaches the shore at radius 42.
                    float a = i * 0.9f;
                    var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    b.Box(d * (8 + i * 3f) + new Vector3(0, 0.02f, 0), new Vector3(0.25f, 0.03f, 9 + i), color: Palette.Snow);
                }
                return b.Build("s2-lake");
            }),
            Material = StageTwoScene.Cached("mat:s2-ice", Materials.Ice),
            CastShadows = false,
        });
    }

    // ------------------------------------------------------------------ cover

    public static void AddCover(SceneBuilder s)
    {
        // A rock's place in this list sets its name, shape and turn, so inserting one in the
        // middle alters those after it.
        var rocks = new (float X, float Z, float Size)[]
        {
            (160, 210, 2.2f), (168, 218, 1.4f), (150, 222, 1.1f), (300, 380, 2.4f), (310, 372, 1.5f),
            (200, 380, 2f), (330, 220, 2.3f), (338, 230, 1.3f), (120, 300, 2.6f), (280, 160, 2f),
            (230, 450, 1.8f), (350, 300, 1.6f), (300, 450, 2.2f), (200, 120, 2.4f), (260, 230, 1.5f),
            (240, 345, 1.3f), (355, 420, 1.4f), (150, 350, 1.9f),
        };
        for (int i = 0; i < rocks.Length; i++)
        {
            var r = rocks[i];
            // Bigger rocks sink deeper, 0.44 for size 2.2, which hides their undersides on sloping
            // ground.
            var o = Prop(s, $"Rock{i}", StageTwoMap.OnGround(r.X, r.Z, -0.2f * r.Size), i * 47f, PropMeshes.Rock(i % PropMeshes.RockVariants, snowy: true), Props);
            o.Transform.LocalScale = new Vector3(r.Size);
            o.AddComponent(new SphereCollider { Radius = 1.5f, Center = new Vector3(0, 0.7f, 0) });
        }

        // Concrete barriers and walls left from the front line.
        var walls = new (float X, float Z, float Yaw, bool Wall)[]
        {
            (320, 330, 20, true), (310, 420, -30, true), (220, 200, 60, true), (180, 300, 10, false),
            (270, 390, 80, false), (340, 260, -50, false), (140, 250, 35, true), (250, 120, -15, false),
        };
        for (int i = 0; i < walls.Length; i++)
        {
            var w = walls[i];
            var at = StageTwoMap.OnGround(w.X, w.Z, -0.1f);
            if (w.Wall)
            {
                var o = Prop(s, $"Wall{i}", at, w.Yaw, PropMeshes.Wall(12f), Concrete);
                // The length of 12 must match the one passed to PropMeshes.Wall, or shells would
                // stop beside the visible wall.
                o.AddComponent(new BoxCollider { Size = new Vector3(12, 2.6f, 0.9f), Center = new Vector3(0, 1.3f, 0) });
            }
            else
            {
                for (int k = -1; k <= 1; k++)
                {
                    // Turning the offset by the same yaw keeps the three barriers in one line, 0.2
                    // apart. They share the ground height taken at the row's centre.
                    var o = Prop(s, $"Barrier{i}_{k + 1}", at + Vector3.Transform(new Vector3(k * 3.2f, 0, 0), MathEx.AngleAxis(w.Yaw, Vector3.UnitY)), w.Yaw, PropMeshes.Barrier, Concrete);
                    o.AddComponent(new BoxCollider { Size = new Vector3(3, 0.9f, 0.6f), Center = new Vector3(0, 0.45f, 0) });
                }
            }
        }

        // Pine woods, snow on their boughs.
        int tree = 0;
        // Hashes of the seed and tree number replace random draws, so a wood comes out the same on
        // each build. The tree counter runs on across groves to keep the names unique.
        void Grove(float cx, float cz, int count, float radius, int seed)
        {
            // The pair is an angle and a share of the radius. For a hash from 0 to 1 the share
            // runs from 0.5 to 1, leaving the middle thin, and the square root stops trees
            // crowding inward.
            foreach (var (k, x, z) in Woods.Grove(cx, cz, count, radius, k => (Noise.Hash(seed, k, 3) * MathF.Tau, MathF.Sqrt(0.25f + 0.75f * Noise.Hash(seed, k, 5)))))
            {
                float scale = 0.85f + 0.4f * Noise.Hash(seed, k, 7);
                var o = Prop(s, $"Pine{tree++}", StageTwoMap.OnGround(x, z, -0.2f), k * 61f, PropMeshes.Pine(k % 3, snowy: true), Foliage);
                o.Transform.LocalScale = new Vector3(scale);
                // Only the trunk is solid; tanks and shells pass through the boughs.
                o.AddComponent(new CapsuleCollider { Radius = 0.6f, Height = 8f, Center = new Vector3(0, 4f, 0) });
            }
        }
        // Arguments are centre x and z, tree count, radius and seed. A repeated seed would repeat
        // the pattern of another grove.
        Grove(180, 250, 8, 16, 3);
        Grove(330, 180, 7, 15, 7);
        Grove(220, 420, 9, 18, 11);
        Grove(60, 300, 8, 16, 13);
        Grove(300, 80, 8, 18, 17);
        Grove(360, 470, 5, 10, 19);
        Grove(150, 80, 6, 14, 23);
        Grove(120, 470, 6, 12, 29);
    }

    // ------------------------------------------------------------------ the rim

    public static void AddBorder(SceneBuilder s) =>
        FieldRim.Add(s, StageTwoMap.Field.Width, wallInset: 4, wallY: 10, wallHeight: 40, TreelineMesh(), Foliage);

    /// <summary>
    /// The rim's trees are joined into one mesh instead of separate props, and take their height
    /// from the terrain. The cleared strip, 28 by 200 around the airstrip's centre, is wider and
    /// longer than its level shelf, so no trunk stands on it.
    /// </summary>
    private static Mesh TreelineMesh() => StageTwoScene.Cached("mesh:s2-treeline", () =>
        FieldRim.Treeline("s2-treeline", StageTwoMap.Field.Width, spacing: 11f, turn: 0.7f,
            k => new(12 + 9 * Noise.Hash(k, 1, 31), 1.3f + 0.6f * Noise.Hash(k, 2, 37), PropMeshes.Pine(k % 3, snowy: true)), StageTwoMap.GroundHeight,
            // The airstrip's approach stays open.
            clear: (x, z) => MathF.Abs(x - StageTwoMap.Airstrip.X) < 14 && MathF.Abs(z - StageTwoMap.Airstrip.Y) < 100));
}

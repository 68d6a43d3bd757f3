/*
 * Builds the static set dressing of a stage from code: meshes are assembled out of boxes, blobs,
 * rods and frustums, then hung on scene objects with matching colliders. AddBase, AddDepot,
 * AddCover and AddBorder put their objects straight into the SceneBuilder passed in, whereas
 * Explosion returns a detached object. Heights come from StageOneScene, so pieces follow the
 * terrain, and mesh origins lie at ground level. Colour is baked into the geometry, which lets one
 * material serve the renderers here. Collider sizes are typed by hand beside the mesh code, so a
 * change to a shape usually needs a matching change to its box, sphere or capsule.
 */
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>The fixed pieces of the stage-one battlefield: the base, the depots, cover and the rim.</summary>
internal static class StageOneScenery
{
    private static readonly Rgba Concrete = Rgba.Hex(0xBDB8AC);
    private static readonly Rgba ConcreteDark = Rgba.Hex(0x8F8A7F);
    /// <summary>
    /// Gable also uses this for the triangular ends under its roofs, so changing it recolours the
    /// shed and the barn as well as the plastered houses.
    /// </summary>
    private static readonly Rgba Plaster = Rgba.Hex(0xE0D3B8);
    private static readonly Rgba Brick = Rgba.Hex(0xB0654A);
    private static readonly Rgba RoofRed = Rgba.Hex(0xA5453A);
    private static readonly Rgba RoofGrey = Rgba.Hex(0x6C7478);
    private static readonly Rgba Window = Rgba.Hex(0x2F3A44);
    private static readonly Rgba Wood = Rgba.Hex(0x8C6238);
    private static readonly Rgba Sandbag = Rgba.Hex(0xB8A677);
    private static readonly Rgba Rock = Rgba.Hex(0x8E8780);
    private static readonly Rgba RockDark = Rgba.Hex(0x6F6962);
    private static readonly Rgba Bark = Rgba.Hex(0x6E4B2F);
    private static readonly Rgba Pine = Rgba.Hex(0x3E6B3C);
    private static readonly Rgba PineLight = Rgba.Hex(0x548A47);
    private static readonly Rgba Leaf = Rgba.Hex(0x6BA543);
    private static readonly Rgba Steel = Rgba.Hex(0x7F878F);
    private static readonly Rgba Hazard = Rgba.Hex(0xE3B73A);

    private static Material Paint => StageOneKit.Painted("scenery");

    /// <summary>
    /// Places a top-level object with its yaw in degrees. It gives the piece no collider; the
    /// callers add one to suit the shape.
    /// </summary>
    private static SceneObject Piece(SceneBuilder s, string name, Vector3 at, float yaw, Mesh mesh)
    {
        var o = s.Add(name);
        o.Transform.Position = at;
        o.Transform.Rotation = MathEx.AngleAxis(yaw, Vector3.UnitY);
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = Paint });
        return o;
    }

    // ------------------------------------------------------------------ the base

    public static SceneObject AddBase(SceneBuilder s, out StageTargetSystem system)
    {
        var c = StageOneScene.BaseCentre;
        var root = s.Add("Base");
        root.Tag = "FinalTarget";
        // The root floats BaseAnchorHeight above the ground, so whatever uses the base's position
        // gets a raised point and not the floor.
        root.Transform.Position = new Vector3(c.X, StageOneScene.GroundHeight(c.X, c.Z) + StageOneScene.BaseAnchorHeight, c.Z);
        // Adding this negative offset turns a height above ground into a root-local one: down +
        // 18.2 puts the label 18.2 above the terrain, whatever the anchor height is.
        float down = -StageOneScene.BaseAnchorHeight;
        // The box runs from the ground to 9, just over the upper block's roof at 8.95. The tower
        // top at 12, the radar and the flag stand above it, and the 30-wide apron has no collider.
        root.AddComponent(new BoxCollider { Size = new Vector3(16, 9, 16), Center = new Vector3(0, down + 4.5f, 0) });

        var body = root.Add(new SceneObject("Bunker"));
        body.Transform.LocalPosition = new Vector3(0, down, 0);
        body.AddComponent(new MeshRenderer { Mesh = BaseMesh(), Material = Paint });

        var dish = body.Add(new SceneObject("Radar"));
        // The dish hangs under the bunker, so this is measured from the ground: over the tower at
        // x and z 4.5, whose top is 8.5 + 3.5 = 12.
        dish.Transform.LocalPosition = new Vector3(4.5f, 12.2f, 4.5f);
        dish.AddComponent(new MeshRenderer { Mesh = RadarMesh(), Material = Paint });
        // 60 degrees a second over a 6 second clip is exactly 360, so the loop restarts without a
        // jump. Change the speed and the length together.
        dish.AddComponent(new AnimationPlayer { AutoPlay = "spin" }.Add(new AnimationClip("spin", 6f,
            (o, t) => o.Transform.LocalRotation = MathEx.AngleAxis(t * 60f, Vector3.UnitY), loop: true)));

        var fire = root.Add(new SceneObject("BaseFire"));
        fire.Transform.LocalPosition = new Vector3(-2, down + 9.5f, -1);
        fire.AddComponent(new ParticleEffect { Kind = EffectKind.Fire, Color = new Rgba(1f, 0.55f, 0.18f), Size = 4f, Duration = 2f, Looping = true });
        var smoke = fire.Add(new SceneObject("Smoke"));
        smoke.Transform.LocalPosition = new Vector3(0, 2, 0);
        smoke.AddComponent(new ParticleEffect { Kind = EffectKind.Smoke, Color = new Rgba(0.16f, 0.15f, 0.14f, 0.85f), Size = 6f, Duration = 5f, Looping = true });
        // The smoke is a child of the fire, so the one object handed over as FireEffect carries
        // both. It starts inactive and waits to be switched on.
        fire.SetActive(false);

        var label = root.Add(new SceneObject("BaseLabel"));
        label.Transform.LocalPosition = new Vector3(0, down + 18.2f, 0);
        var text = label.AddComponent(new WorldText { Text = StageOneScene.BaseHealth.ToString(), Height = 2.4f, Color = Rgba.White });

        var barObject = root.Add(new SceneObject("BaseHealthBar"));
        barObject.Transform.LocalPosition = new Vector3(0, down + 16.4f, 0);
        barObject.AddComponent(new Canvas { Mode = CanvasMode.World, WorldScale = 0.01f, Billboard = true });
        // At a WorldScale of 0.01 this makes a bar 14 units wide and 1.5 high.
        barObject.AddComponent(new UiRect().Sized(1400, 150));
        var bar = barObject.AddComponent(new Slider { Min = 0, Max = StageOneScene.BaseHealth, Fill = Rgba.Hex(0x4FC35A), Back = new Rgba(0.05f, 0.05f, 0.05f, 0.75f) });
        bar.Value = StageOneScene.BaseHealth;

        // Created after the bar, text and fire because it takes references to them. The text, the
        // slider's maximum and value, and Health all start from BaseHealth, so the display agrees
        // with the system from the first frame.
        system = root.AddComponent(new StageTargetSystem
        {
            HealthSlider = bar,
            TMtext = text,
            FireEffect = fire,
            Health = StageOneScene.BaseHealth,
            StageNo = 1,
        });

        // Sandbag nests round the apron: low enough for tanks to fire over, solid enough to drive round.
        for (int i = 0; i < 6; i++)
        {
            // Six nests stand 60 degrees apart; the 0.3 radian offset turns the ring so that none
            // sits exactly on the x axis.
            float a = i * MathF.Tau / 6 + 0.3f;
            var at = StageOneScene.OnGround(c.X + MathF.Cos(a) * 17, c.Z + MathF.Sin(a) * 17);
            // Local +z turns to point outward and the 6-unit length lies along the ring: at a = 0
            // the yaw is 90, which swings +z onto +x. The nests are scene objects of their own,
            // not children of the base.
            var bag = Piece(s, $"Sandbags{i}", at, -a * MathEx.Rad2Deg + 90, SandbagMesh());
            bag.AddComponent(new BoxCollider { Size = new Vector3(6, 1.2f, 1.4f), Center = new Vector3(0, 0.6f, 0) });
        }
        return root;
    }

    private static Mesh BaseMesh() => StageOneKit.Mesh("base", b =>
    {
        b.Box(new Vector3(0, 0.1f, 0), new Vector3(30, 0.2f, 30), ConcreteDark);
        // Steps from -1 to 1, one strip per side. Its top at 0.245 stands clear of the slab's top
        // at 0.2, so the two surfaces do not flicker against each other.
        for (int i = -1; i <= 1; i += 2)
            b.Box(new Vector3(i * 14.6f, 0.22f, 0), new Vector3(0.8f, 0.05f, 30), Hazard);
        // The command bunker, its upper block and the tower.
        b.Box(new Vector3(0, 2.7f, 0), new Vector3(15, 5, 15), Concrete);
        b.Box(new Vector3(0, 5.35f, 0), new Vector3(15.6f, 0.5f, 15.6f), ConcreteDark);
        b.Box(new Vector3(-1.5f, 7.1f, -1.5f), new Vector3(8, 3, 8), Concrete);
        b.Box(new Vector3(-1.5f, 8.75f, -1.5f), new Vector3(8.6f, 0.4f, 8.6f), ConcreteDark);
        b.Box(new Vector3(4.5f, 8.5f, 4.5f), new Vector3(2.4f, 7, 2.4f), Concrete);
        // Firing slits all round and a steel door.
        for (int side = 0; side < 4; side++)
        {
            // The builder applies this transform to what is added next. The lower block is centred
            // on the origin, so a quarter turn carries the same five slits to its next face. It
            // must go back to identity afterwards, or the door and flag would come out rotated
            // too.
            b.Transform = Matrix4x4.CreateRotationY(side * MathF.PI / 2);
            for (int k = -2; k <= 2; k++)
                b.Box(new Vector3(k * 2.6f, 3.8f, 7.52f), new Vector3(1.6f, 0.5f, 0.1f), Window);
            b.Box(new Vector3(-1.5f, 7.6f, 2.52f), new Vector3(5, 0.6f, 0.1f), Window);
            b.Transform = Matrix4x4.Identity;
        }
        // The door's top is at 3, below the slits, which begin at 3.55 on this same face.
        b.Box(new Vector3(0, 1.5f, -7.55f), new Vector3(3, 3, 0.1f), Steel);
        // Flag on the upper block, and aerials.
        b.Rod(new Vector3(-4.5f, 8.9f, -4.5f), new Vector3(-4.5f, 15.5f, -4.5f), 0.1f, 6, Steel);
        b.Box(new Vector3(-3.2f, 14.6f, -4.5f), new Vector3(2.6f, 1.6f, 0.05f), Rgba.Hex(0x3F76BB));
        b.Box(new Vector3(-3.2f, 14.6f, -4.48f), new Vector3(2.6f, 0.4f, 0.06f), Rgba.Hex(0xEDE6D2));
        b.Rod(new Vector3(1.5f, 8.9f, -4f), new Vector3(1.5f, 13f, -4f), 0.05f, 4, Steel);
        b.Rod(new Vector3(0.5f, 8.9f, -4.5f), new Vector3(0.5f, 11.5f, -4.5f), 0.05f, 4, Steel);
    });

    private static Mesh RadarMesh() => StageOneKit.Mesh("base-radar", b =>
    {
        b.Rod(new Vector3(0, 0, 0), new Vector3(0, 0.8f, 0), 0.2f, 6, Steel);
        b.Box(new Vector3(0, 1.2f, 0), new Vector3(4.2f, 1.4f, 0.25f), Rgba.Hex(0xD8DCD2));
        b.Box(new Vector3(0, 1.2f, 0.2f), new Vector3(0.4f, 0.4f, 0.4f), Steel);
    });

    private static Mesh SandbagMesh() => StageOneKit.Mesh("sandbags", b =>
    {
        // Rows of 6, 5 and 4 bags, each shifted half a bag so they sit over the joints: row 1 runs
        // from -2 to 2. The top is 0.22 + 2 * 0.38 + 0.22 = 1.2, the height of the collider
        // AddBase gives it.
        for (int row = 0; row < 3; row++)
            for (int k = 0; k < 6 - row; k++)
                b.Blob(new Vector3(-2.5f + k + row * 0.5f, 0.22f + row * 0.38f, 0), new Vector3(0.52f, 0.22f, 0.6f), 4, 8, Sandbag.Scaled(0.92f + 0.08f * (k % 2)));
    });

    // ------------------------------------------------------------------ depots (spawn points)

    public static SceneObject AddDepot(SceneBuilder s, int index, Vector2 at, Vector3 facing)
    {
        // The Vector2 is a ground position, so its Y is the world's z.
        var p = StageOneScene.OnGround(at.X, at.Y);
        var root = s.Add($"SpawnPoint{index}");
        root.Transform.Position = p;
        var toward = facing - p;
        // Here facing is a point to look at, not a direction. Dropping the height difference keeps
        // the depot level on sloping ground. The point must differ from the depot in x or z, or no
        // heading is left.
        root.Transform.Rotation = MathEx.LookRotation(new Vector3(toward.X, 0, toward.Z), Vector3.UnitY);

        var pad = root.Add(new SceneObject("DepotPad"));
        pad.AddComponent(new MeshRenderer { Mesh = DepotMesh(), Material = Paint });

        // A shed behind each gate, which the tanks drive round.
        var shed = root.Add(new SceneObject("DepotShed"));
        // Forward is +z, so -16 is behind the pad. The shed's front wall is then at -11.5 and the
        // pad's rear edge at -7, a gap of 4.5 units.
        shed.Transform.LocalPosition = new Vector3(0, 0, -16);
        shed.AddComponent(new MeshRenderer { Mesh = ShedMesh(), Material = Paint });
        // Reaches 7 up, past the walls at 5.6 and most of the way to the ridge at 7.8. The pad and
        // its gateposts get no collider.
        shed.AddComponent(new BoxCollider { Size = new Vector3(16, 7, 9), Center = new Vector3(0, 3.5f, 0) });
        return root;
    }

    private static Mesh DepotMesh() => StageOneKit.Mesh("depot", b =>
    {
        b.Box(new Vector3(0, 0.08f, 0), new Vector3(12, 0.16f, 14), ConcreteDark);
        for (int side = -1; side <= 1; side += 2)
        {
            b.Box(new Vector3(side * 6.5f, 1.2f, 5), new Vector3(0.6f, 2.4f, 0.6f), Concrete);
            for (int k = 0; k < 5; k++)
                b.Box(new Vector3(side * 6.5f, 2.0f - k * 0.01f, 5), new Vector3(0.62f, 0.3f, 0.62f), k % 2 == 0 ? Rgba.Hex(0xC33B2E) : Rgba.White);
        }
        b.Box(new Vector3(0, 0.18f, 6.9f), new Vector3(12, 0.05f, 0.3f), Hazard);
    });

    private static Mesh ShedMesh() => StageOneKit.Mesh("depot-shed", b =>
    {
        b.Box(new Vector3(0, 2.8f, 0), new Vector3(16, 5.6f, 9), RoofGrey.Scaled(1.25f));
        // The roof is 0.6 longer and wider than the walls, giving eaves of 0.3 on each side.
        Gable(b, new Vector3(0, 5.6f, 0), 16.6f, 9.6f, 2.2f, RoofGrey);
        // The door is on the +z wall, which faces the pad once AddDepot has set the shed behind
        // it.
        b.Box(new Vector3(0, 2.2f, 4.52f), new Vector3(9, 4.4f, 0.1f), Rgba.Hex(0x4A4F55));
    });

    /// <summary>A gable roof along x over a wall top at <paramref name="at"/>.</summary>
    private static void Gable(StageOneKit.Builder b, Vector3 at, float length, float width, float rise, Rgba colour)
    {
        float hx = length / 2, hz = width / 2;
        var ridge0 = at + new Vector3(-hx, rise, 0);
        var ridge1 = at + new Vector3(hx, rise, 0);
        // The normal (0, hz, rise) is square to the slope (0, rise, -hz), since hz * rise - rise *
        // hz = 0. Texture coordinates stay zero because the colour carries the look.
        b.Quad(at + new Vector3(-hx, 0, hz), at + new Vector3(hx, 0, hz), ridge1, ridge0, Vector3.Normalize(new Vector3(0, hz, rise)),
            Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, colour);
        b.Quad(at + new Vector3(-hx, 0, -hz), at + new Vector3(hx, 0, -hz), ridge1, ridge0, Vector3.Normalize(new Vector3(0, hz, -rise)),
            Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, colour.Scaled(0.85f));
        // The last two corners coincide, so each quad collapses to a triangle that closes a roof
        // end. The 0.97 and 0.95 factors tuck it in under the overhang.
        for (int side = -1; side <= 1; side += 2)
            b.Quad(at + new Vector3(side * hx * 0.97f, 0, -hz * 0.95f), at + new Vector3(side * hx * 0.97f, 0, hz * 0.95f),
                at + new Vector3(side * hx * 0.97f, rise * 0.97f, 0), at + new Vector3(side * hx * 0.97f, rise * 0.97f, 0),
                new Vector3(side, 0, 0), Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Plaster.Scaled(0.9f));
    }

    // ------------------------------------------------------------------ cover

    public static void AddCover(SceneBuilder s)
    {
        // A ruined village astride the middle of the field.
        var houses = new (float X, float Z, float Yaw, int Kind)[]
        {
            (205, 262, 12, 0), (228, 238, 8, 1), (246, 275, -20, 2), (190, 232, 30, 1),
            (222, 300, 5, 0), (262, 240, -10, 3), (178, 280, 18, 2), (255, 310, 40, 3),
        };
        for (int i = 0; i < houses.Length; i++)
        {
            var h = houses[i];
            var (mesh, size) = House(h.Kind);
            // The slight sinking keeps a floor edge from hanging in the air where the ground
            // slopes.
            var o = Piece(s, $"House{i}", StageOneScene.OnGround(h.X, h.Z, -0.2f), h.Yaw, mesh);
            // One solid block per house, lifted by half its height because the mesh stands on its
            // origin. For the ruin this also fills the gaps between its broken walls.
            o.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0, size.Y / 2, 0) });
        }

        // Concrete walls and a farm's stone walls across the approaches.
        var walls = new (float X, float Z, float Yaw, float Length)[]
        {
            (300, 200, 35, 22), (285, 160, -60, 18), (160, 380, 70, 26), (320, 330, -15, 24),
            (120, 170, 10, 20), (250, 180, 80, 16), (300, 400, 20, 20), (200, 150, -30, 18),
        };
        for (int i = 0; i < walls.Length; i++)
        {
            var w = walls[i];
            // Row order picks the material: even rows are concrete, odd rows stone. Inserting a
            // row flips every wall after it.
            var o = Piece(s, $"Wall{i}", StageOneScene.OnGround(w.X, w.Z, -0.1f), w.Yaw, WallMesh(w.Length, i % 2 == 0));
            o.AddComponent(new BoxCollider { Size = new Vector3(w.Length, 3.2f, 1.2f), Center = new Vector3(0, 1.6f, 0) });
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
            // The rock mesh is drawn for a size of 4, so a 4.5 boulder gets k = 1.125 and a
            // collider radius of 4.05.
            float k = r.Size / 4f;
            // A quarter of the size is buried so boulders look settled. Four lump patterns are
            // reused in turn, and the 47 degree steps hide the repeats.
            var o = Piece(s, $"Rock{i}", StageOneScene.OnGround(r.X, r.Z, -r.Size * 0.25f), i * 47f, RockMesh(i % 4, k));
            o.AddComponent(new SphereCollider { Radius = 3.6f * k, Center = new Vector3(0, 1.6f * k, 0) });
        }

        // Woods: pines on the western slopes, broadleaf copses in the middle.
        int tree = 0;
        void Grove(float cx, float cz, int count, float radius, int seed)
        {
            for (int k = 0; k < count; k++)
            {
                // The arithmetic takes Hash as lying between -1 and 1, so this covers a full
                // circle. Positions depend on seed and k alone, so a grove comes out the same on
                // each run.
                float a = StageOneKit.Hash(seed, k) * MathF.PI;
                // The square root spreads trees evenly by area instead of crowding the centre. A
                // hash of 0 in an 18-unit grove gives 18 * 0.707 = 12.7, the circle that holds
                // half the area.
                float d = radius * MathF.Sqrt(0.5f + 0.5f * StageOneKit.Hash(seed + 1, k));
                float x = cx + MathF.Cos(a) * d, z = cz + MathF.Sin(a) * d;
                // Species follows the count, not the place: one tree in three is broadleaf, so the
                // groves are mixed.
                bool pine = (seed + k) % 3 != 0;
                // Ranges from 0.85 to 1.2.
                float scale = 0.85f + 0.35f * (0.5f + 0.5f * StageOneKit.Hash(seed + 2, k));
                var o = Piece(s, $"Tree{tree++}", StageOneScene.OnGround(x, z, -0.2f), k * 61f, pine ? PineMesh() : BroadleafMesh());
                o.Transform.LocalScale = new Vector3(scale);
                // Sized for the trunk: 0.9 against crowns more than 3 wide in radius, so the
                // foliage does not block movement.
                o.AddComponent(new CapsuleCollider { Radius = 0.9f, Height = 8f, Center = new Vector3(0, 4f, 0) });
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
    /// Returns the mesh with the collider size AddCover needs. The two are matched by hand, as in
    /// the barn, whose 7 of wall and 4 of roof give 11. Any kind other than 0, 1 or 2 becomes the
    /// tower.
    /// </summary>
    private static (Mesh Mesh, Vector3 Size) House(int kind) => kind switch
    {
        0 => (StageOneKit.Mesh("house-gable", b =>
        {
            b.Box(new Vector3(0, 3, 0), new Vector3(12, 6, 9), Plaster);
            Gable(b, new Vector3(0, 6, 0), 12.8f, 9.8f, 3.2f, RoofRed);
            Openings(b, 12, 9, 6);
        }), new Vector3(12, 9, 9)),
        1 => (StageOneKit.Mesh("house-ruin", b =>
        {
            // A shelled shell: broken walls of brick at uneven heights.
            b.Box(new Vector3(0, 0.25f, 0), new Vector3(11, 0.5f, 10), ConcreteDark);
            b.Box(new Vector3(0, 2.5f, -4.7f), new Vector3(11, 5, 0.6f), Brick);
            b.Box(new Vector3(-5.2f, 3.5f, 0), new Vector3(0.6f, 7, 10), Brick);
            b.Box(new Vector3(5.2f, 1.5f, 1), new Vector3(0.6f, 3, 8), Brick.Scaled(0.9f));
            b.Box(new Vector3(-2.5f, 1.2f, 4.7f), new Vector3(5, 2.4f, 0.6f), Brick.Scaled(0.95f));
            b.Box(new Vector3(2, 0.6f, 2), new Vector3(3, 1.2f, 2.5f), Brick.Scaled(0.75f));
            b.Box(new Vector3(-1, 0.9f, -1), new Vector3(2.2f, 1.8f, 1.8f), ConcreteDark);
        }), new Vector3(11, 7, 10)),
        2 => (StageOneKit.Mesh("house-barn", b =>
        {
            b.Box(new Vector3(0, 3.5f, 0), new Vector3(14, 7, 10), Wood);
            Gable(b, new Vector3(0, 7, 0), 14.6f, 10.6f, 4f, RoofGrey);
            b.Box(new Vector3(0, 2.5f, 5.02f), new Vector3(4.5f, 5, 0.1f), Wood.Scaled(0.6f));
            b.Box(new Vector3(0, 2.5f, -5.02f), new Vector3(4.5f, 5, 0.1f), Wood.Scaled(0.6f));
        }), new Vector3(14, 11, 10)),
        _ => (StageOneKit.Mesh("house-tower", b =>
        {
            b.Box(new Vector3(0, 5, 0), new Vector3(7, 10, 7), Plaster.Scaled(0.95f));
            b.Box(new Vector3(0, 10.25f, 0), new Vector3(7.6f, 0.5f, 7.6f), RoofGrey);
            // Four sides and a top radius of zero make a pyramid roof.
            b.Frustum(new Vector3(0, 10.5f, 0), 5.2f, 0f, 4f, 4, RoofRed);
            Openings(b, 7, 7, 10);
        }), new Vector3(7, 14, 7)),
    };

    private static void Openings(StageOneKit.Builder b, float width, float depth, float height)
    {
        // Rows sit at 1.8, 4.8 and, for walls over 7 high, 7.8. The top row's windows end at 8.5,
        // within the tower's 10.
        for (int floor = 0; floor < (height > 7 ? 3 : 2); floor++)
        {
            float y = 1.8f + floor * 3f;
            // Keeps window centres 2 units from the corners: a width of 12 gives -4, -1 and 2, a
            // width of 7 gives -1.5 and 1.5. Below 4 there are none.
            for (float x = -width / 2 + 2; x <= width / 2 - 2; x += 3f)
            {
                b.Box(new Vector3(x, y, depth / 2 + 0.02f), new Vector3(1.2f, 1.4f, 0.08f), Window);
                b.Box(new Vector3(x, y, -depth / 2 - 0.02f), new Vector3(1.2f, 1.4f, 0.08f), Window);
            }
        }
    }

    /// <summary>
    /// The name includes both inputs, so walls of different length or material do not share one.
    /// </summary>
    private static Mesh WallMesh(float length, bool concrete) => StageOneKit.Mesh($"wall-{length}-{concrete}", b =>
    {
        if (concrete)
        {
            b.Box(new Vector3(0, 1.6f, 0), new Vector3(length, 3.2f, 0.8f), Concrete);
            // Posts start at one end and repeat every 4. A length of 20 gets six, the last at the
            // far end, where the 0.01 guards against rounding; at 22 the last stands 2 short of
            // it.
            for (float x = -length / 2; x <= length / 2 + 0.01f; x += 4f)
                b.Box(new Vector3(x, 1.7f, 0), new Vector3(0.9f, 3.4f, 1.2f), ConcreteDark);
        }
        else
        {
            // Rounds down to whole stones: 18 / 1.3 gives 13 columns, with the remainder left at
            // the far end. The middle row shifts by 0.4 to break the joints.
            int stones = (int)(length / 1.3f);
            for (int k = 0; k < stones; k++)
                for (int row = 0; row < 3; row++)
                    b.Blob(new Vector3(-length / 2 + 0.65f + k * 1.3f + (row % 2) * 0.4f, 0.45f + row * 0.8f, 0),
                        new Vector3(0.75f, 0.45f, 0.6f), 3, 6, Rock.Scaled(0.85f + 0.15f * StageOneKit.Hash(row, k)));
        }
    });

    /// <summary>
    /// The variant alters just the lump seeds, while k scales offsets and radii alike, so
    /// proportions hold at any size.
    /// </summary>
    private static Mesh RockMesh(int variant, float k) => StageOneKit.Mesh($"rock-{variant}-{k}", b =>
    {
        b.Blob(new Vector3(0, 1.4f, 0) * k, new Vector3(4f, 2.8f, 3.4f) * k, 7, 11, Rock, lumps: 0.22f, seed: variant * 7 + 1);
        b.Blob(new Vector3(2.6f, 0.7f, 1.6f) * k, new Vector3(1.8f, 1.3f, 1.6f) * k, 5, 8, RockDark, lumps: 0.2f, seed: variant * 7 + 2);
    });

    private static Mesh PineMesh() => StageOneKit.Mesh("pine", b =>
    {
        b.Frustum(Vector3.Zero, 0.45f, 0.3f, 3f, 7, Bark);
        // Each skirt begins below the top of the one beneath, 4.6 against 5.8 and 6.8 against 7.8,
        // so no gap shows. The tip is at 10.
        b.Frustum(new Vector3(0, 2.2f, 0), 3.2f, 0.6f, 3.6f, 9, Pine);
        b.Frustum(new Vector3(0, 4.6f, 0), 2.5f, 0.4f, 3.2f, 9, PineLight.Scaled(0.92f));
        b.Frustum(new Vector3(0, 6.8f, 0), 1.7f, 0f, 3.2f, 9, PineLight);
    });

    private static Mesh BroadleafMesh() => StageOneKit.Mesh("broadleaf", b =>
    {
        b.Frustum(Vector3.Zero, 0.5f, 0.35f, 3.6f, 7, Bark);
        // The crown's underside is near 2.6, so the 3.6 trunk runs up into it. Fixed seeds give
        // one shape, varied by the yaw and scale Grove sets.
        b.Blob(new Vector3(0, 5.4f, 0), new Vector3(3.4f, 2.8f, 3.4f), 6, 10, Leaf, lumps: 0.12f, seed: 5);
        b.Blob(new Vector3(1.2f, 6.6f, 0.6f), new Vector3(2.2f, 1.8f, 2.2f), 5, 8, Leaf.Scaled(1.1f), lumps: 0.1f, seed: 6);
    });

    // ------------------------------------------------------------------ the rim

    public static void AddBorder(SceneBuilder s)
    {
        // Invisible walls just inside the hills keep every tank on the field.
        float m = StageOneScene.MapSize;
        // Each wall is 2 thick and centred 4 in from the map edge, so its inner face is at 5. They
        // span heights from -10 to 30 and have no renderer.
        var sides = new (Vector3 At, Vector3 Size)[]
        {
            (new Vector3(m / 2, 10, 4), new Vector3(m, 40, 2)),
            (new Vector3(m / 2, 10, m - 4), new Vector3(m, 40, 2)),
            (new Vector3(4, 10, m / 2), new Vector3(2, 40, m)),
            (new Vector3(m - 4, 10, m / 2), new Vector3(2, 40, m)),
        };
        for (int i = 0; i < sides.Length; i++)
        {
            var o = s.Add($"Boundary{i}");
            o.Transform.Position = sides[i].At;
            o.AddComponent(new BoxCollider { Size = sides[i].Size });
        }

        // A line of pines along the hills, for a horizon.
        var trees = s.Add("Treeline");
        trees.AddComponent(new MeshRenderer { Mesh = TreelineMesh(), Material = Paint });
    }

    private static Mesh TreelineMesh() => StageOneKit.Mesh("treeline", b =>
    {
        float m = StageOneScene.MapSize;
        int k = 0;
        // Walks the square's perimeter in steps of 9: the whole part of t / m is the side and the
        // remainder the distance along it. If m were 500, t = 513 would be side 1, 13 units along.
        for (float t = 0; t < 4 * m; t += 9f, k++)
        {
            int side = (int)(t / m);
            float u = t % m;
            // Between 6 and 22 units in from the edge, so the line looks uneven.
            float inset = 14 + 8 * StageOneKit.Hash(31, k);
            var (x, z) = side switch { 0 => (u, inset), 1 => (m - inset, u), 2 => (m - u, m - inset), _ => (inset, m - u) };
            float y = StageOneScene.GroundHeight(x, z) - 0.3f;
            float scale = 1.2f + 0.5f * StageOneKit.Hash(37, k);
            // Scale comes first, so the tree grows about its own foot. The other order would
            // multiply its position as well.
            b.Transform = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(x - 0, y, z - 0);
            b.Frustum(Vector3.Zero, 0.45f, 0.3f, 2.4f, 5, Bark);
            b.Frustum(new Vector3(0, 1.8f, 0), 3f, 0.4f, 4f, 7, Pine);
            b.Frustum(new Vector3(0, 4.6f, 0), 2f, 0f, 3.6f, 7, PineLight);
        }
        b.Transform = Matrix4x4.Identity;
    });

    // ------------------------------------------------------------------ effects

    /// <summary>The stage's one explosion: a fireball, a flash and rolling smoke.</summary>
    public static SceneObject Explosion()
    {
        // Belongs to no scene and has no position yet; the caller supplies both. The effects do
        // not loop, and the smoke runs longest at 2.5 seconds, so removing the object sooner cuts
        // it off.
        var root = new SceneObject("Explosion");
        root.AddComponent(new ParticleEffect { Kind = EffectKind.Explosion, Color = new Rgba(1f, 0.55f, 0.15f), Size = 6f, Duration = 1.2f });
        var flash = root.Add(new SceneObject("Flash"));
        flash.AddComponent(new ParticleEffect { Kind = EffectKind.Flash, Color = new Rgba(1f, 0.9f, 0.6f), Size = 8f, Duration = 0.25f });
        var smoke = root.Add(new SceneObject("Smoke"));
        smoke.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        smoke.AddComponent(new ParticleEffect { Kind = EffectKind.Smoke, Color = new Rgba(0.18f, 0.17f, 0.16f, 0.85f), Size = 6f, Duration = 2.5f });
        return root;
    }
}

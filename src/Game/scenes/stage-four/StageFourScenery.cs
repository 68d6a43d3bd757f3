using static Ferrowind.Game.SceneryKit;

namespace Ferrowind.Game;

/// <summary>The fixed pieces of the stage-four course: checkpoints, spawn positions, cover and the rim.</summary>
internal static class StageFourScenery
{
    private static Material Props => BattlefieldArt.Cached("mat:s4-props", () => Materials.Props("StageFourProps"));
    private static Material Concrete => BattlefieldArt.Cached("mat:s4-concrete", () => Materials.Concrete("StageFourConcrete"));
    private static Material Cloth => BattlefieldArt.Cached("mat:s4-cloth", () => Materials.Cloth("StageFourCloth"));
    private static Material Foliage => BattlefieldArt.Cached("mat:s4-foliage", () => Materials.Foliage("StageFourFoliage"));
    private static Material Building => BattlefieldArt.Cached("mat:s4-building", () => Materials.Building("StageFourBuilding"));
    private static Material Metal => BattlefieldArt.Cached("mat:s4-metal", () => Materials.Metal("StageFourMetal"));
    private static Material Wreck => BattlefieldArt.Cached("mat:s4-wreck", () => new Material("StageFourWreck", new Rgba(0.42f, 0.38f, 0.35f), Textures.Camo));

    private static Vector3 Ground(Vector2 p, float lift = 0) => StageFourMap.OnGround(p, lift);

    // ------------------------------------------------------------------ checkpoints and spawn positions

    /// <summary>The checkpoint arches in course order; each carries a trigger volume across the road.</summary>
    public static List<SceneObject> AddCheckpoints(SceneBuilder s)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < StageFourMap.Checkpoints.Length; i++)
        {
            var (at, yaw) = StageFourMap.Checkpoints[i];
            var o = Prop(s, $"Checkpoint{i}", Ground(at, -0.05f), yaw, PropMeshes.Checkpoint, Props);
            o.Tag = "Checkpoint";
            // The posts stand 9 apart across the road: solid, so shells and tanks meet them.
            foreach (float x in new[] { -4.5f, 4.5f })
                o.AddComponent(new BoxCollider { Size = new Vector3(0.9f, 6.6f, 0.9f), Center = new Vector3(x, 3.3f, 0), BlocksNavigation = false });
            o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(9f, 6f, 3f), Center = new Vector3(0, 3f, 0) });
            var flash = o.Add(new SceneObject("PassFlash"));
            flash.Transform.LocalPosition = new Vector3(0, 5.4f, 0);
            flash.AddComponent(new ParticleEffect { Kind = EffectKind.Sparks, Color = Palette.Gold, Size = 1.4f, Duration = 1.2f });
            flash.SetActive(false);
            o.AddComponent(new CheckpointGate { Flash = flash, Number = i + 1 });
            list.Add(o);
        }
        return list;
    }

    /// <summary>One spawn position a little past each checkpoint, on the road, facing back down it.</summary>
    public static List<SceneObject> AddSpawnPositions(SceneBuilder s)
    {
        var root = s.Add("BotSpawnPositions");
        var list = new List<SceneObject>();
        for (int i = 0; i < StageFourMap.Checkpoints.Length; i++)
        {
            var p = StageFourMap.AlongFrom(i, StageFourMap.SpawnBeyond);
            var back = StageFourMap.AlongFrom(i, StageFourMap.SpawnBeyond - 10);
            var o = root.Add(new SceneObject($"BotSpawnPos{i}"));
            o.Transform.Position = Ground(p, 0.3f);
            var facing = new Vector3(back.X - p.X, 0, back.Y - p.Y);
            o.Transform.Rotation = MathEx.LookRotation(facing, Vector3.UnitY);
            list.Add(o);
        }
        return list;
    }

    /// <summary>A tall pillar of light that marks the current checkpoint from afar.</summary>
    public static SceneObject Beacon()
    {
        var root = new SceneObject("CheckpointBeacon");
        var pillar = root.Add(new SceneObject("Pillar"));
        pillar.AddComponent(new MeshRenderer
        {
            Mesh = BattlefieldArt.Mesh("s4-beacon", b => b.Frustum(new Vector3(0, 6.8f, 0), 0.9f, 0.25f, 38f, 12, Rgba.White, caps: false)),
            Material = BattlefieldArt.Cached("mat:s4-beacon", () => new Material("StageFourBeacon", Palette.Gold.WithAlpha(0.4f)) { Transparent = true, Emission = 1f, Unlit = true }),
            CastShadows = false,
        });
        var glow = root.Add(new SceneObject("Glow"));
        glow.Transform.LocalPosition = new Vector3(0, 6.6f, 0);
        glow.AddComponent(new ParticleEffect { Kind = EffectKind.Flash, Color = Palette.Gold.WithAlpha(0.7f), Size = 2.5f, Duration = 1.5f, Looping = true });
        return root;
    }

    // ------------------------------------------------------------------ cover

    public static void AddCover(SceneBuilder s)
    {
        // Road blocks: barriers across part of the road, staggered, so the advance has to weave.
        var blocks = new (int Checkpoint, float Beyond, float Side)[]
        {
            (0, 22, -2.5f), (0, 70, 2.5f), (1, 28, 3f), (1, 80, -3f), (2, 25, -2.5f), (2, 75, 3f),
            (3, 20, 2.5f), (5, 25, -2.5f), (5, 75, 3f), (6, 30, 2.5f), (6, 85, -2.5f), (7, 25, -3f),
            (7, 78, 2.5f), (8, 30, 2.5f), (8, 80, -3f),
        };
        int n = 0;
        foreach (var (cp, beyond, side) in blocks)
        {
            var p = StageFourMap.AlongFrom(cp, beyond);
            var q = StageFourMap.AlongFrom(cp, beyond + 1);
            var dir = Vector2.Normalize(q - p);
            var across = new Vector2(dir.Y, -dir.X);
            float yaw = MathF.Atan2(dir.X, dir.Y) * MathEx.Rad2Deg;
            for (int k = 0; k < 2; k++)
            {
                var at = p + across * (side + (k == 0 ? -1.55f : 1.55f) * MathF.Sign(side));
                var o = Prop(s, $"Barrier{n++}", Ground(at, -0.05f), yaw + 90 + k * 6, PropMeshes.Barrier, Concrete);
                o.AddComponent(new BoxCollider { Size = new Vector3(3f, 0.95f, 0.65f), Center = new Vector3(0, 0.47f, 0) });
            }
        }

        // Sandbag nests on the verges, opening onto the road.
        var nests = new (int Checkpoint, float Beyond, float Side)[]
        {
            (0, 50, 11), (1, 55, -11), (2, 48, 11), (3, 40, -12), (5, 52, 11), (6, 58, -11), (7, 50, 11), (8, 55, -12),
        };
        for (int i = 0; i < nests.Length; i++)
        {
            var (cp, beyond, side) = nests[i];
            var p = StageFourMap.AlongFrom(cp, beyond);
            var q = StageFourMap.AlongFrom(cp, beyond + 1);
            var dir = Vector2.Normalize(q - p);
            var across = new Vector2(dir.Y, -dir.X);
            var at = p + across * side;
            // The opening faces the road.
            float yaw = MathF.Atan2(across.X * -MathF.Sign(side), across.Y * -MathF.Sign(side)) * MathEx.Rad2Deg + 180;
            var o = Prop(s, $"Nest{i}", Ground(at, -0.1f), yaw, PropMeshes.SandbagArc(3.4f, 170, 9, 2), Cloth);
            o.AddComponent(new BoxCollider { Size = new Vector3(6.8f, 1.2f, 3.8f), Center = new Vector3(0, 0.6f, 1.2f) });
            var drum = Prop(s, $"NestDrum{i}", Ground(at + dir * 4.5f, 0), i * 37, PropMeshes.OilDrum(i % 4), Metal);
            drum.AddComponent(new CapsuleCollider { Radius = 0.32f, Height = 0.9f, Center = new Vector3(0, 0.45f, 0) });
            var boxes = Prop(s, $"NestAmmo{i}", Ground(at - dir * 4.2f, 0), i * 53, PropMeshes.AmmoBoxes, BattlefieldArt.Cached("mat:s4-wood", () => Materials.Wood("StageFourWood")));
            boxes.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.1f, 1.2f), Center = new Vector3(0, 0.55f, 0) });
        }

        // Burnt-out tanks left from an earlier push, half on the road.
        var wrecks = new (int Checkpoint, float Beyond, float Side, float Turn)[]
        {
            (0, 95, 4, 25), (2, 100, -4.5f, -30), (4, 40, 5, 60), (6, 100, 4, 150), (8, 100, -4, 200), (9, 50, 4.5f, 80),
        };
        for (int i = 0; i < wrecks.Length; i++)
        {
            var (cp, beyond, side, turn) = wrecks[i];
            var p = StageFourMap.AlongFrom(cp, beyond);
            var q = StageFourMap.AlongFrom(cp, beyond + 1);
            var dir = Vector2.Normalize(q - p);
            var at = p + new Vector2(dir.Y, -dir.X) * side;
            float yaw = MathF.Atan2(dir.X, dir.Y) * MathEx.Rad2Deg + turn;
            var o = Prop(s, $"Wreck{i}", Ground(at, -0.15f), yaw, TankMeshes.Whole(TankLook.Bot, turretYaw: 35 - i * 20, barrelPitch: -6), Wreck);
            o.AddComponent(new BoxCollider { Size = new Vector3(TankMeshes.Width, TankMeshes.OverallHeight, TankMeshes.Length), Center = new Vector3(0, TankMeshes.OverallHeight / 2, 0) });
            var smoke = o.Add(new SceneObject("Smoke"));
            smoke.Transform.LocalPosition = new Vector3(0, 2.6f, 0);
            smoke.AddComponent(new ParticleEffect { Kind = EffectKind.Smoke, Color = new Rgba(0.2f, 0.19f, 0.18f, 0.7f), Size = 3f, Duration = 5f, Looping = true });
        }

        // A hamlet at each bend, on the inside, and a farm on the ridge.
        var houses = new (float X, float Z, float Yaw, int Kind)[]
        {
            (104, 640, 10, 0), (136, 628, -14, 0), (120, 600, 5, 1), (98, 170, -8, 0), (140, 182, 20, 2), (120, 215, 0, 0),
            (112, 400, 88, 1), (132, 430, 80, 0),
        };
        for (int i = 0; i < houses.Length; i++)
        {
            var h = houses[i];
            var (mesh, size, material) = h.Kind switch
            {
                1 => (PropMeshes.Warehouse, new Vector3(12, 7, 16), Building),
                2 => (PropMeshes.Barracks, new Vector3(10, 8.5f, 7), Building),
                _ => (PropMeshes.House, new Vector3(8, 5.2f, 6), Building),
            };
            var o = Prop(s, $"House{i}", StageFourMap.OnGround(h.X, h.Z, -0.3f), h.Yaw, mesh, material);
            o.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0, size.Y / 2, 0) });
        }

        // Boulders on the verges and the slopes.
        int rocks = 0;
        for (int i = 0; i < 46; i++)
        {
            float x = 8 + (0.5f + 0.5f * BattlefieldArt.Hash(41, i)) * (StageFourMap.MapWidth - 16);
            float z = 30 + (0.5f + 0.5f * BattlefieldArt.Hash(43, i)) * (StageFourMap.MapDepth - 60);
            float d = StageFourMap.RoadDistance(x, z);
            if (d < StageFourMap.RoadHalfWidth + 5 || d > 60) continue;
            float k = 0.8f + 0.6f * (0.5f + 0.5f * BattlefieldArt.Hash(47, i));
            var o = Prop(s, $"Rock{rocks++}", StageFourMap.OnGround(x, z, -0.3f), i * 47f, PropMeshes.Rock(i % 4), Props);
            o.Transform.LocalScale = new Vector3(k * 1.4f, k, k * 1.3f);
            o.AddComponent(new SphereCollider { Radius = 1.5f, Center = new Vector3(0, 0.7f, 0) });
        }

        // No tree stands in a building, nor so near that its crown would reach through a wall (3 m).
        bool InBuilding(float x, float z)
        {
            foreach (var h in houses)
            {
                var half = h.Kind switch { 1 => new Vector2(6, 8), 2 => new Vector2(5, 3.5f), _ => new Vector2(4, 3) } + new Vector2(3);
                float yaw = h.Yaw * MathEx.Deg2Rad, dx = x - h.X, dz = z - h.Z;
                // Into the building's own frame, which is turned yaw degrees about the vertical.
                float lx = dx * MathF.Cos(yaw) - dz * MathF.Sin(yaw), lz = dx * MathF.Sin(yaw) + dz * MathF.Cos(yaw);
                if (MathF.Abs(lx) < half.X && MathF.Abs(lz) < half.Y) return true;
            }
            return false;
        }

        // Woods: pines on the outer hills, broadleaf and bushes along the ridge.
        int trees = 0;
        for (int i = 0; i < 260; i++)
        {
            float x = 4 + (0.5f + 0.5f * BattlefieldArt.Hash(51, i)) * (StageFourMap.MapWidth - 8);
            float z = 10 + (0.5f + 0.5f * BattlefieldArt.Hash(53, i)) * (StageFourMap.MapDepth - 20);
            float d = StageFourMap.RoadDistance(x, z);
            // Clear of the road and its verges, so the chase camera does not end up in a crown.
            if (d < StageFourMap.RoadHalfWidth + 12) continue;
            bool inside = x > StageFourMap.WestX + 10 && x < StageFourMap.EastX - 10 && z > StageFourMap.SouthZ - 40 && z < StageFourMap.NorthZ + 40;
            // Leave the hamlets clear.
            bool nearHouse = Vector2.Distance(new Vector2(x, z), new Vector2(120, 625)) < 30 || Vector2.Distance(new Vector2(x, z), new Vector2(120, 190)) < 32
                             || Vector2.Distance(new Vector2(x, z), new Vector2(122, 415)) < 20;
            if (nearHouse || InBuilding(x, z)) continue;
            float k = 0.85f + 0.4f * (0.5f + 0.5f * BattlefieldArt.Hash(57, i));
            int variant = (int)((0.5f + 0.5f * BattlefieldArt.Hash(59, i)) * 3.99f);
            Mesh mesh = inside ? (i % 4 == 0 ? PropMeshes.Bush(variant) : PropMeshes.Broadleaf(variant)) : PropMeshes.Pine(variant);
            var o = Prop(s, $"Tree{trees++}", StageFourMap.OnGround(x, z, -0.2f), i * 61f, mesh, Foliage);
            o.Transform.LocalScale = new Vector3(k);
            if (mesh != PropMeshes.Bush(variant))
                o.AddComponent(new CapsuleCollider { Radius = 0.7f, Height = 8f, Center = new Vector3(0, 4f, 0) });
        }
    }

    // ------------------------------------------------------------------ the rim

    public static void AddBorder(SceneBuilder s)
    {
        // Invisible walls on the hills keep every tank in the valley.
        float w = StageFourMap.MapWidth, d = StageFourMap.MapDepth;
        Boundary(s, w, d, inset: 3, y: 20, height: 60);

        // Beyond the rim, high ground under a line of pines runs on into the haze, so no edge shows.
        var skirt = s.Add("Highlands");
        skirt.AddComponent(new MeshRenderer { Mesh = SkirtMesh(), Material = BattlefieldArt.Painted("s4-highlands"), CastShadows = false });
        var trees = s.Add("Treeline");
        trees.AddComponent(new MeshRenderer { Mesh = TreelineMesh(), Material = BattlefieldArt.Painted("s4-treeline") });
    }

    private const float SkirtTop = 22.8f;

    private static Mesh SkirtMesh() => BattlefieldArt.Mesh("s4-highlands", b =>
    {
        float w = StageFourMap.MapWidth, d = StageFourMap.MapDepth, far = 500, depth = 30;
        var grass = Rgba.Hex(0x6E9642);
        var pieces = new (float X0, float Z0, float X1, float Z1)[]
        {
            (-far, -far, 0, d + far), (w, -far, w + far, d + far), (0, -far, w, 0), (0, d, w, d + far),
        };
        foreach (var (x0, z0, x1, z1) in pieces)
            b.Box(new Vector3((x0 + x1) / 2, SkirtTop - depth / 2, (z0 + z1) / 2), new Vector3(x1 - x0, depth, z1 - z0), grass);
    });

    private static readonly Rgba Bark = Rgba.Hex(0x6E4B2F), PineDark = Rgba.Hex(0x3E6B3C), PineLight = Rgba.Hex(0x548A47);

    /// <summary>
    /// Two rows of pines round the valley, the outer one on the highlands, each tree turned its own way. The line's
    /// far stand-in is its trees' (<see cref="TreelineTree"/>).
    /// </summary>
    private static Mesh TreelineMesh() => BattlefieldArt.Cached("mesh:s4-treeline", () =>
    {
        var b = new MeshBuilder { UvScale = 0.5f };
        int k = 0;
        foreach (var at in TreelineSpots()) b.Merge(TreelineTree, Matrix4x4.CreateRotationY(k++ * 1.3f) * at);
        return b.Build("s4-treeline");
    });

    /// <summary>
    /// One pine of the line, its trunk's foot at the origin, with the stand-in the line draws beyond the renderer's
    /// near squares: the trunk a spike into the lower tier and the tiers cones on four sides, turned an eighth of a
    /// turn from each other, the lower one running up to its point inside the upper one.
    /// </summary>
    internal static Mesh TreelineTree => BattlefieldArt.Cached("mesh:s4-treeline-tree", () =>
    {
        var near = new MeshBuilder { UvScale = 0.5f };
        // The trunk stands in the ground and ends inside the lower tier, whose top is inside the upper one:
        // none of those caps is ever seen.
        // Six sides to a tier and four to the trunk: the line stands some 50 m and more from the road, where a seventh
        // side is not told apart (the treeline drew 2,800 triangles a frame in stage four).
        near.Frustum(Vector3.Zero, 0.45f, 0.3f, 2.4f, 4, Bark, caps: false);
        near.Frustum(new Vector3(0, 1.8f, 0), 3f, 0.4f, 4f, 6, PineDark, topCap: false);
        near.Frustum(new Vector3(0, 4.6f, 0), 2f, 0f, 3.6f, 6, PineLight);
        var far = new MeshBuilder { UvScale = 0.5f };
        far.Frustum(Vector3.Zero, 0.6f, 0f, 4f, 3, Bark, caps: false);
        far.Frustum(new Vector3(0, 1.8f, 0), 3f * PropMeshes.SquareAsRound, 0f, 4.6f, PropMeshes.FarTierSides, PineDark, caps: false);
        using (far.Push(Matrix4x4.CreateRotationY(MathF.PI / PropMeshes.FarTierSides)))
            far.Frustum(new Vector3(0, 4.6f, 0), 2f * PropMeshes.SquareAsRound, 0f, 3.6f, PropMeshes.FarTierSides, PineLight, caps: false);
        return near.Build("s4-treeline-tree", far.Build("s4-treeline-treeFar"));
    });

    /// <summary>Where each tree of the line stands and how large it is, in course of the two rows.</summary>
    private static IEnumerable<Matrix4x4> TreelineSpots()
    {
        float w = StageFourMap.MapWidth, d = StageFourMap.MapDepth;
        int k = 0;
        float perimeter = 2 * (w + d);
        for (int row = 0; row < 2; row++)
            for (float t = 0; t < perimeter; t += 8f + row * 3, k++)
            {
                float inset = (row == 0 ? 5 : -9) + 4 * BattlefieldArt.Hash(31, k);
                float x, z;
                if (t < w) { x = t; z = inset; }
                else if (t < w + d) { x = w - inset; z = t - w; }
                else if (t < 2 * w + d) { x = w - (t - w - d); z = d - inset; }
                else { x = inset; z = d - (t - 2 * w - d); }
                bool onMap = x >= 0 && x <= w && z >= 0 && z <= d;
                float y = (onMap ? StageFourMap.GroundHeight(x, z) : SkirtTop) - 0.3f;
                float scale = 1.2f + 0.5f * BattlefieldArt.Hash(37, k);
                yield return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(x, y, z);
            }
    }
}

/// <summary>A checkpoint arch's trigger volume: the player's tank passing through it sets off a shower of sparks.</summary>
public sealed class CheckpointGate : Component
{
    public SceneObject? Flash;
    public int Number;

    internal int Passes { get; private set; }

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.Owner.Tag != "Player") return;
        Passes += 1;
        if (Flash == null) return;
        Flash.SetActive(true);
        Flash.GetComponent<ParticleEffect>()?.Play();
    }
}

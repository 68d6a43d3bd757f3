/*
 * Builds the scenery behind the menu out of meshes made in code, with a sun, two tanks, a smoking
 * wreck and a depot. BuildDiorama lays everything out: Solid wraps each mesh in an object, and
 * Cached fetches the menu's own meshes by key. GroundHeight is the one source of height, so the
 * terrain, the placing of trees and rocks and the trimming of buried rock faces agree. Trees and
 * rocks replay the same seeded Scatter and divide its entries by index. Movement comes from the
 * looping clips on the flag and the player's turret, and from the smoke.
 */
using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game.Art;

namespace Ferrowind.Game;

// The 3D backdrop of the menu: a valley with two tanks facing off, a supply depot, trees and hills.
public static partial class MainMenuScene
{
    private static void BuildDiorama(SceneBuilder s)
    {
        var sun = s.Add("Sun").AddComponent<Sun>();
        sun.Direction = Vector3.Normalize(new Vector3(0.55f, -0.9f, 0.45f));
        sun.Color = new Rgba(1f, 0.93f, 0.8f);
        sun.Ambient = new Rgba(0.44f, 0.48f, 0.56f);
        sun.FogColor = Rgba.Hex(0xB7C9D8);
        sun.FogStart = 90f;
        sun.FogEnd = 420f;

        s.Add(Solid("Ground", Cached("ground", BuildGround), Materials.Ground(), shadows: false));

        // The player's tank in the middle of the valley, and an enemy across the clearing facing it.
        s.Add(Tank("PlayerTank", TankLook.Player, new Vector3(0, 0, 0), 242f, turretSweep: true));
        s.Add(Tank("EnemyTank", TankLook.Bot, new Vector3(1, 0, 31), 165f, turretSweep: false));
        var wreck = s.Add(Solid("Wreck", TankMeshes.Wreck(turretYaw: 35, barrelPitch: -4), Materials.TankBody("WreckBody")));
        // Solid gives each object a renderer with a material, so neither lookup is null here. The
        // tint goes into the material itself: whatever shares that material darkens too.
        wreck.GetComponent<MeshRenderer>()!.Material!.Color = new Rgba(0.32f, 0.3f, 0.28f);
        wreck.Transform.LocalPosition = new Vector3(-24, 0, 34);
        wreck.Transform.LocalRotation = MathEx.Euler(4f, 130f, -6f);
        var smoke = wreck.Add(new SceneObject("WreckSmoke"));
        // The smoke is a child of the wreck, so this offset is turned by the wreck's tilt.
        smoke.Transform.LocalPosition = new Vector3(0, 2.4f, 0);
        var fx = smoke.AddComponent<ParticleEffect>();
        fx.Kind = EffectKind.Smoke;
        fx.Looping = true;
        fx.Size = 2.5f;
        fx.Duration = 4f;
        fx.Color = new Rgba(0.25f, 0.25f, 0.25f, 0.7f);

        // Supply depot to the left of the clearing, behind a curve of sandbags.
        var depot = s.Add("Depot");
        // Crates, drums and flag pole are children of the depot and follow its place and its 15
        // degree turn.
        depot.Transform.LocalPosition = new Vector3(-14, 0, 10);
        depot.Transform.LocalRotation = MathEx.Euler(0, 15, 0);
        depot.Add(Solid("Crates", Cached("crates", BuildCrates), Materials.Wood("DepotCrates")));
        depot.Add(Solid("Drums", Cached("drums", BuildDrums), Materials.Metal("DepotDrums")));
        var pole = depot.Add(new SceneObject("FlagPole"));
        pole.Transform.LocalPosition = new Vector3(2.4f, 0, 2.2f);
        pole.Add(Solid("Pole", Cached("pole", () => new MeshBuilder().Cylinder(Vector3.Zero, new Vector3(0, 7, 0), 0.07f, 8, Palette.Steel).Build("pole")), Materials.Metal("Pole")));
        var flag = pole.Add(Solid("Flag", Cached("flag", () => new MeshBuilder().Box(new Vector3(0.95f, 0, 0), new Vector3(1.9f, 1.1f, 0.05f), unitUv: true, Palette.Brass).Build("flag")),
            Materials.Cloth("Flag"), shadows: false));
        flag.Transform.LocalPosition = new Vector3(0.05f, 6.3f, 0);
        // The yaw makes one full swing in the clip's 3 seconds and the roll makes two, so both are
        // back at zero at the end and the loop shows no jump. Another clip length needs both
        // periods to divide it evenly.
        flag.AddComponent<AnimationPlayer>().Add(new AnimationClip("wave", 3f, (o, t) =>
            o.Transform.LocalRotation = MathEx.Euler(0, 12f * MathF.Sin(t / 3f * MathF.Tau), 3f * MathF.Sin(t / 1.5f * MathF.Tau)), loop: true)).AutoPlay = "wave";
        // The bags' mesh already holds world positions, so it hangs from the scene and not from
        // the depot: moving the depot leaves the sandbags behind unless the centre in
        // BuildSandbags moves as well.
        s.Add(Solid("Sandbags", Cached("sandbags", BuildSandbags), Materials.Cloth("Sandbags")));

        s.Add(Solid("Trees", Cached("trees", BuildTrees), Materials.Foliage("Trees")));
        s.Add(Solid("Rocks", Cached("rocks", BuildRocks), Materials.Concrete("Rocks")));
    }

    /// <summary>A tank in its parts, so the turret can turn; the tracks stand still.</summary>
    private static SceneObject Tank(string name, TankLook look, Vector3 position, float yaw, bool turretSweep)
    {
        var root = new SceneObject(name);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = MathEx.Euler(0, yaw, 0);
        // Hull, turret, barrel and muzzle share this one material, so a change to it shows on the
        // whole tank but its tracks.
        var body = Materials.TankBody($"{name}Body");
        var (left, right) = Materials.TrackPair();
        root.Add(Solid("Hull", TankMeshes.Hull(look), body));
        root.Add(Solid("LeftTrack", TankMeshes.LeftTrack(), left));
        root.Add(Solid("RightTrack", TankMeshes.RightTrack(), right));
        var turret = root.Add(Solid("Turret", TankMeshes.Turret(look), body));
        // The parts form a chain, hull root to turret to barrel to muzzle, and each mount is an
        // offset within its parent. Turning the turret therefore carries the barrel and muzzle
        // with it.
        turret.Transform.LocalPosition = TankMeshes.TurretMount;
        var barrel = turret.Add(Solid("Barrel", TankMeshes.Barrel(look), body));
        barrel.Transform.LocalPosition = TankMeshes.BarrelMount;
        barrel.Transform.LocalRotation = MathEx.Euler(-3f, 0, 0);
        barrel.Add(Solid("Muzzle", TankMeshes.MuzzleBrake(look), body)).Transform.LocalPosition = TankMeshes.MuzzleMount;
        if (turretSweep)
        {
            // One sine period fills the 14 seconds, so the turret starts straight ahead, reaches
            // 28 degrees at 3.5 s, passes the middle at 7 s and ends where the loop begins. The
            // clip overwrites the turret's whole local rotation.
            turret.AddComponent<AnimationPlayer>().Add(new AnimationClip("sweep", 14f, (o, t) =>
                o.Transform.LocalRotation = MathEx.Euler(0, 28f * MathF.Sin(t / 14f * MathF.Tau), 0), loop: true)).AutoPlay = "sweep";
        }
        return root;
    }

    /// <summary>
    /// The object keeps its default transform, so callers place it after this returns. Shadows are
    /// cast unless the caller declines, as the ground and the flag do.
    /// </summary>
    private static SceneObject Solid(string name, Mesh mesh, Material material, bool shadows = true)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = shadows;
        return o;
    }

    // ------------------------------------------------------------------ meshes

    private static Mesh Cached(string key, Func<Mesh> build) => ArtCache.Get("menu:" + key, build);

    private static Mesh BuildCrates()
    {
        var b = new MeshBuilder();
        // These are box centres: 0.6 is half of the 1.2 side, which puts a crate on the floor, and
        // the one at 1.8 rests across the first two.
        Vector3[] at = { new(0, 0.6f, 0), new(1.3f, 0.6f, 0.1f), new(0.6f, 1.8f, 0.05f), new(0, 0.6f, 1.3f), new(3.2f, 0.6f, -0.6f) };
        for (int i = 0; i < at.Length; i++)
        {
            // Each crate is turned 11 degrees further than the one before, so the stack looks
            // hand-laid.
            using (b.Push(at[i], MathEx.Euler(0, i * 11f, 0)))
                b.BevelBox(Vector3.Zero, new Vector3(1.2f), 0.06f, i % 2 == 0 ? Palette.Wood : Palette.WoodDark);
        }
        return b.Build("crates");
    }

    private static Mesh BuildDrums()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 4; i++)
        {
            // The remainder picks the column and the quotient the row, a two by two block: drum 3
            // stands at (-2.6, 0.6). Centres 1.0 apart leave 0.06 between hoops of radius 0.47.
            var p = new Vector3(-1.6f - (i % 2) * 1.0f, 0, -0.4f + (i / 2) * 1.0f);
            var color = i == 2 ? Palette.Steel : Palette.Rust;
            // A drum stands on the ground, and its hoops' caps would lie inside it but for a 2 cm lip: no caps there.
            b.Frustum(p, p + new Vector3(0, 1.3f, 0), 0.45f, 0.45f, 14, color, 0, capFrom: false);
            b.Frustum(p + new Vector3(0, 0.42f, 0), p + new Vector3(0, 0.48f, 0), 0.47f, 0.47f, 14, color.Scaled(0.8f), 0, false, false);
            b.Frustum(p + new Vector3(0, 0.86f, 0), p + new Vector3(0, 0.92f, 0), 0.47f, 0.47f, 14, color.Scaled(0.8f), 0, false, false);
        }
        return b.Build("drums");
    }

    private static Mesh BuildSandbags()
    {
        var b = new MeshBuilder();
        var centre = new Vector3(-12f, 0, 9f);
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 9; i++)
            {
                // Nine bags, 9 degrees apart, run from -186 to -114 in the lower row. The upper
                // row is shifted by 4.5, half a step, so its bags cover the joints below.
                float a = (i - 4) * 9f - 150f + row * 4.5f;
                // The extra quarter turn points a bag's long side along the radius. On a radius of
                // 6 the bags are about 0.94 apart, which leaves room for their 0.78 width but not
                // for their 1.45 length.
                var rot = MathEx.Euler(0, a + 90f, 0);
                var p = centre + MathEx.Rotate(MathEx.Euler(0, a, 0), new Vector3(0, 0, 6f)) + new Vector3(0, 0.27f + row * 0.5f, 0);
                using (b.Push(p, rot))
                    b.BevelBox(Vector3.Zero, new Vector3(1.45f - row * 0.05f, 0.5f, 0.78f), 0.12f, (i + row) % 2 == 0 ? Palette.Canvas : Palette.Canvas.Scaled(0.9f));
            }
        return b.Build("sandbags");
    }

    private static Mesh BuildTrees()
    {
        var b = new MeshBuilder();
        uint seed = 7;
        // Scatter has drawn all its numbers before the loop starts, so the extra draws for each
        // tree's turn do not disturb the places. Seed and count must match those in BuildRocks, or
        // rocks would stand among the trees.
        foreach (var (pos, scale, i) in Scatter(ref seed, 46))
        {
            if (i % 5 == 4) continue; // rocks stand there
            using (b.Push(pos, MathEx.Euler(0, Hash(ref seed) * 360f, 0), scale))
            {
                // The trunk stands in the ground and ends inside the lowest cone: no caps.
                b.Frustum(Vector3.Zero, new Vector3(0, 2.2f, 0), 0.28f, 0.28f, 7, Palette.Bark, 0, false, false);
                // The three cones start at 1.6, 3.1 and 4.6 and narrow from 2.4 to 1.2. The first
                // spans 1.6 to 4.6, so it hides the trunk's open top at 2.2.
                var leaves = i % 3 == 0 ? Palette.PineLight : Palette.Pine;
                for (int k = 0; k < 3; k++)
                    b.Cone(new Vector3(0, 1.6f + k * 1.5f, 0), new Vector3(0, 4.6f + k * 1.1f, 0), 2.4f - k * 0.6f, 9, k == 1 ? leaves.Scaled(1.08f) : leaves, k * 20f);
            }
        }
        return b.Build("trees");
    }

    private static Mesh BuildRocks()
    {
        var b = new MeshBuilder();
        uint seed = 7;
        foreach (var (pos, scale, i) in Scatter(ref seed, 46))
        {
            // Takes just the entries BuildTrees skips: 4, 9, 14 and so on to 44, nine rocks out of
            // 46 places.
            if (i % 5 != 4) continue;
            // Marks where this rock's triangles begin, so the trimming below leaves the earlier
            // rocks alone.
            int from = b.TriangleCount;
            b.Icosphere(pos + new Vector3(0, 0.3f, 0), new Vector3(1.4f, 0.8f, 1.1f) * (0.8f + scale * 0.6f), 1, jitter: 0.22f, seed: i, color: i % 2 == 0 ? Palette.Rock : Palette.RockDark);
            // Each rock is half buried: its faces well under the valley's floor are never seen.
            b.DropCovered(from, b.TriangleCount, p => p.Y < GroundHeight(p.X, p.Z) - 0.3f);
        }
        return b.Build("rocks");
    }

    /// <summary>Places for trees and rocks in a loose ring around the clearing, the same on every start.</summary>
    private static IEnumerable<(Vector3 Position, float Scale, int Index)> Scatter(ref uint seed, int count)
    {
        // A list filled at once, since an iterator method cannot take a ref parameter. Each entry
        // costs three draws in a fixed order, angle, distance and scale; adding or reordering one
        // moves the trees and rocks.
        var list = new List<(Vector3, float, int)>();
        for (int i = 0; i < count; i++)
        {
            float ang = Hash(ref seed) * 360f;
            float dist = 26f + Hash(ref seed) * 48f;
            // The ring runs from 26 to 74 around (4, 10), the same centre GroundHeight uses for
            // the clearing. Places are then sunk 0.2 so that no base hangs over a slope's low
            // side.
            var pos = MathEx.Rotate(MathEx.Euler(0, ang, 0), new Vector3(0, 0, dist)) + new Vector3(4, 0, 10);
            pos.Y = GroundHeight(pos.X, pos.Z) - 0.2f;
            list.Add((pos, 0.8f + Hash(ref seed) * 0.7f, i));
        }
        return list;
    }

    /// <summary>Flat in the clearing, rising into hills toward the edges.</summary>
    private static float GroundHeight(float x, float z)
    {
        float dx = x - 4, dz = z - 10;
        float r = MathF.Sqrt(dx * dx + dz * dz);
        // Zero within 38 of the centre and one from 128 outward. Halfway, at 83, rise is 0.5, and
        // its square gives hills of 4.25 to 8.5; at full rise they reach 17 to 34.
        float rise = MathEx.Clamp01((r - 38f) / 90f);
        float hills = 34f * rise * rise * (0.75f + 0.25f * MathF.Sin(x * 0.045f + 1.3f) * MathF.Cos(z * 0.038f));
        float ripple = 0.35f * MathF.Sin(x * 0.23f) * MathF.Cos(z * 0.19f) + 0.2f * MathF.Sin(x * 0.07f + z * 0.11f);
        // The ripple keeps 0.4 of its strength in the clearing, at most 0.22 up or down, so
        // objects set at height 0 stay close to the floor.
        return hills + ripple * (0.4f + rise * 3f);
    }

    /// <summary>The valley as faceted triangles, coloured from meadow in the clearing to rock on the hilltops.</summary>
    private static Mesh BuildGround()
    {
        const int cells = 56;
        const float half = 210f;
        float step = 2 * half / cells;
        var b = new MeshBuilder { UvScale = 0.2f };
        uint seed = 3;
        Vector3 At(int i, int j)
        {
            // The grid of 7.5 unit cells is shifted to centre on the clearing. Neighbouring cells
            // ask for the same i and j, so their corners coincide and no cracks open.
            float x = -half + i * step + 4, z = -half + j * step + 10;
            return new Vector3(x, GroundHeight(x, z), z);
        }
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                var p00 = At(i, j);
                var p10 = At(i + 1, j);
                var p01 = At(i, j + 1);
                var p11 = At(i + 1, j + 1);
                float y = (p00.Y + p11.Y) / 2;
                // Sun-dried grass, with worn patches toward dirt; greener up the slopes.
                var c = Rgba.Lerp(Palette.Grass, Palette.Dirt, MathEx.Clamp01(0.18f + 0.22f * Hash(ref seed) + 0.15f * MathF.Sin(p00.X * 0.05f + p00.Z * 0.08f))).Scaled(0.88f);
                // The height blends overlap between 16 and 18. At a height of 25 the cell is fully
                // dark grass after this line, then half rock after the next.
                c = Rgba.Lerp(c, Palette.GrassDark, MathEx.Clamp01((y - 4f) / 14f));
                c = Rgba.Lerp(c, Palette.Rock, MathEx.Clamp01((y - 16f) / 18f));
                b.Triangle(p00, p01, p11, Vector3.UnitY, c);
                b.Triangle(p00, p11, p10, Vector3.UnitY, c.Scaled(0.97f));
            }
        return b.Build("ground");
    }

    /// <summary>A repeatable 0..1 number for placing props (the menu looks the same on every start).</summary>
    private static float Hash(ref uint state)
    {
        // Depends on the multiplication wrapping at 32 bits. Dropping the low 8 bits leaves 24,
        // which a float holds exactly, so the result stays below 1. Seed 7 gives 1025555898 and so
        // about 0.239.
        state = state * 1664525u + 1013904223u;
        return (state >> 8) / 16777216f;
    }
}

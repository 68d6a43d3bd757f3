/*
 * Builds the menu's backdrop entirely from code, with no model files. BuildDiorama places the
 * props; Tank and Tree assemble them from Solid, which wraps one mesh and one colour in a scene
 * object. The meshes come from Box, Cylinder and Ground, which fill a Shape with vertices and
 * triangles and go through the shared meshCache, so loading the menu again reuses them.
 * GroundHeight serves both the terrain mesh and the props on it, which keeps trees and rocks on
 * the hills. Scatter and ground tint come from Hash with fixed seeds, so the order of its calls is
 * part of the layout.
 */
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

// The 3D backdrop of the menu: a valley with two tanks facing off, a supply depot, trees and hills.
public static partial class MainMenuScene
{
    private static readonly Rgba Olive = Rgba.Hex(0x6F7D3C);
    private static readonly Rgba OliveDark = Rgba.Hex(0x4C5629);
    private static readonly Rgba Rust = Rgba.Hex(0xA4472D);
    private static readonly Rgba RustDark = Rgba.Hex(0x6E2F1F);
    private static readonly Rgba TrackGrey = Rgba.Hex(0x2E3033);
    private static readonly Rgba Steel = Rgba.Hex(0x7D858C);
    private static readonly Rgba Wood = Rgba.Hex(0x9C7446);
    private static readonly Rgba WoodDark = Rgba.Hex(0x6E4F2E);
    private static readonly Rgba Sandbag = Rgba.Hex(0xBFA878);
    private static readonly Rgba Bark = Rgba.Hex(0x5B4330);
    private static readonly Rgba Pine = Rgba.Hex(0x35552F);
    private static readonly Rgba PineLight = Rgba.Hex(0x4C7038);
    private static readonly Rgba Rock = Rgba.Hex(0x8A8579);

    /// <summary>
    /// Tanks, depot and sandbags are placed around height 0 without asking GroundHeight. That works
    /// because they stand within 38 units of (4, 10), where the ground stays within about 0.22 of
    /// zero; a prop farther out needs its height looked up, as the trees do.
    /// </summary>
    private static void BuildDiorama(SceneBuilder s)
    {
        var sun = s.Add("Sun").AddComponent<Sun>();
        sun.Direction = Vector3.Normalize(new Vector3(0.55f, -0.9f, 0.45f));
        sun.Color = new Rgba(1f, 0.93f, 0.8f);
        sun.Ambient = new Rgba(0.40f, 0.44f, 0.52f);
        sun.FogColor = Rgba.Hex(0xB7C9D8);
        sun.FogStart = 90f;
        sun.FogEnd = 420f;

        // White, because the ground carries its colours in its vertices.
        s.Add(Solid("Ground", Ground(), Rgba.White, shadows: false));

        // The player's tank in the middle of the valley, and an enemy across the clearing facing it.
        s.Add(Tank("PlayerTank", Olive, OliveDark, new Vector3(0, 0, 0), 20f, turretSweep: true));
        s.Add(Tank("EnemyTank", Rust, RustDark, new Vector3(13, 0, 21), 205f, turretSweep: false));
        var wreck = s.Add(Tank("Wreck", Rgba.Hex(0x3A3A36), Rgba.Hex(0x262624), new Vector3(-22, 0, 30), 130f, turretSweep: false));
        // Replaces the rotation Tank has set, so the yaw of 130 is repeated here along with the
        // tilt.
        wreck.Transform.LocalRotation = MathEx.Euler(4f, 130f, -6f);
        var smoke = new SceneObject("WreckSmoke");
        smoke.Transform.LocalPosition = new Vector3(0, 2.6f, 0);
        var fx = smoke.AddComponent<ParticleEffect>();
        fx.Kind = EffectKind.Smoke;
        fx.Looping = true;
        fx.Size = 2.5f;
        fx.Duration = 4f;
        fx.Color = new Rgba(0.25f, 0.25f, 0.25f, 0.7f);
        // As a child of the wreck, the smoke follows if the wreck is moved.
        wreck.Add(smoke);

        // Supply depot behind the player's tank.
        var depot = s.Add("Depot");
        depot.Transform.LocalPosition = new Vector3(-9, 0, -6);
        depot.Transform.LocalRotation = MathEx.Euler(0, 15, 0);
        // Positions are crate centres. A 1.2 cube rests on the ground at 0.6, and the third sits
        // on top of the lower ones at 0.6 + 1.2 = 1.8.
        Vector3[] crates = { new(0, 0.6f, 0), new(1.3f, 0.6f, 0.1f), new(0.6f, 1.8f, 0.05f), new(0, 0.6f, 1.3f), new(3.2f, 0.6f, -0.6f) };
        for (int i = 0; i < crates.Length; i++)
        {
            var c = depot.Add(Solid($"Crate{i}", Box(new Vector3(1.2f)), i % 2 == 0 ? Wood : WoodDark));
            c.Transform.LocalPosition = crates[i];
            c.Transform.LocalRotation = MathEx.Euler(0, i * 11f, 0);
        }
        for (int i = 0; i < 4; i++)
        {
            var b = depot.Add(Solid($"Barrel{i}", Cylinder(0.45f, 0.45f, 1.3f, 14), i == 2 ? Steel : Rust));
            // Remainder and integer division spread the four barrels over a 2 by 2 grid: i = 3
            // gives x = -2.6 and z = 0.6. Cylinders stand on their origin, so y is 0, unlike the
            // crates.
            b.Transform.LocalPosition = new Vector3(-1.6f - (i % 2) * 1.0f, 0, -0.4f + (i / 2) * 1.0f);
        }
        var pole = depot.Add(Solid("FlagPole", Cylinder(0.07f, 0.05f, 7f, 8), Steel));
        pole.Transform.LocalPosition = new Vector3(2.4f, 0, 2.2f);
        var flag = pole.Add(Solid("Flag", Box(new Vector3(1.9f, 1.1f, 0.05f)), Rgba.Hex(0xD8A03A), shadows: false));
        // The flag is 1.9 wide, so a centre at x = 1.0 puts its near edge at 0.05, the radius of
        // the pole's tip. Its top edge, at 6.85, stays just below the pole's 7.
        flag.Transform.LocalPosition = new Vector3(1.0f, 6.3f, 0);
        // The yaw makes one full swing in the 3 seconds and the roll two, so both are back at zero
        // when the clip loops and no jump shows. A new period has to divide the clip length
        // evenly.
        flag.AddComponent<AnimationPlayer>().Add(new AnimationClip("wave", 3f, (o, t) =>
            o.Transform.LocalRotation = MathEx.Euler(0, 12f * MathF.Sin(t / 3f * MathF.Tau), 3f * MathF.Sin(t / 1.5f * MathF.Tau)), loop: true)).AutoPlay = "wave";

        // A curved sandbag wall in front of the depot.
        for (int i = 0; i < 9; i++)
        {
            // Runs from -36 to 36 degrees in steps of 9. At radius 5 a step is about 0.79 along
            // the arc, close to a bag's 0.8 depth, so neighbours just touch.
            float a = (i - 4) * 9f;
            var bag = s.Add(Solid($"Sandbag{i}", Box(new Vector3(1.5f, 0.55f, 0.8f)), i % 2 == 0 ? Sandbag : Sandbag.Scaled(0.9f)));
            var p = new Vector3(-6f, 0.28f, 3f) + MathEx.Rotate(MathEx.Euler(0, a - 60f, 0), new Vector3(0, 0, 5f));
            bag.Transform.LocalPosition = p;
            // The extra 90 degrees points the bag's long side along the radius and leaves the 0.8
            // side following the arc.
            bag.Transform.LocalRotation = MathEx.Euler(0, a - 60f + 90f, 0);
            var top = s.Add(Solid($"SandbagTop{i}", Box(new Vector3(1.4f, 0.5f, 0.75f)), Sandbag.Scaled(0.95f)));
            top.Transform.LocalPosition = p + new Vector3(0, 0.5f, 0);
            // Six degrees more than the bag below, so the two layers don't line up exactly.
            top.Transform.LocalRotation = MathEx.Euler(0, a - 60f + 96f, 0);
        }

        // Trees and rocks in a loose ring, thinning toward the clearing.
        uint seed = 7;
        for (int i = 0; i < 46; i++)
        {
            float ang = Hash(ref seed) * 360f;
            // Distances run from 26 to 74 around (4, 10), the same centre GroundHeight uses, so
            // the inner props stand on flat ground and the outer ones on the slopes.
            float dist = 26f + Hash(ref seed) * 48f;
            var pos = MathEx.Rotate(MathEx.Euler(0, ang, 0), new Vector3(0, 0, dist)) + new Vector3(4, 0, 10);
            // Sunk by 0.2 so that a trunk's downhill side doesn't hang in the air on a slope.
            pos.Y = GroundHeight(pos.X, pos.Z) - 0.2f;
            // Every fifth prop is a rock, which makes 9 rocks and 37 trees. A rock draws four more
            // numbers from the seed and a tree one.
            if (i % 5 == 4)
            {
                var rock = s.Add(Solid($"Rock{i}", Box(new Vector3(2.2f, 1.4f, 1.8f) * (0.7f + Hash(ref seed))), Rock));
                rock.Transform.LocalPosition = pos + new Vector3(0, 0.4f, 0);
                rock.Transform.LocalRotation = MathEx.Euler(Hash(ref seed) * 25f, Hash(ref seed) * 360f, Hash(ref seed) * 25f);
                continue;
            }
            s.Add(Tree($"Tree{i}", pos, 0.8f + Hash(ref seed) * 0.7f, i % 3 == 0 ? PineLight : Pine));
        }
    }

    /// <summary>
    /// Assembles a tank that faces +Z, with its origin on the ground between the tracks. Yaw is in
    /// degrees. The turret is the one part that moves by itself, and only when turretSweep is set.
    /// </summary>
    private static SceneObject Tank(string name, Rgba body, Rgba dark, Vector3 position, float yaw, bool turretSweep)
    {
        var root = new SceneObject(name);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = MathEx.Euler(0, yaw, 0);
        var hull = root.Add(Solid("Hull", Box(new Vector3(3.0f, 1.0f, 5.2f)), body));
        hull.Transform.LocalPosition = new Vector3(0, 1.05f, 0);
        var glacis = root.Add(Solid("Glacis", Box(new Vector3(2.9f, 0.7f, 1.3f)), body.Scaled(0.92f)));
        glacis.Transform.LocalPosition = new Vector3(0, 1.15f, 2.7f);
        glacis.Transform.LocalRotation = MathEx.Euler(35f, 0, 0);
        foreach (var side in new[] { -1f, 1f })
        {
            var track = root.Add(Solid(side < 0 ? "LeftTrack" : "RightTrack", Box(new Vector3(0.8f, 1.05f, 5.6f)), TrackGrey));
            track.Transform.LocalPosition = new Vector3(side * 1.75f, 0.55f, 0);
            var guard = root.Add(Solid("Fender", Box(new Vector3(0.95f, 0.12f, 5.8f)), dark));
            guard.Transform.LocalPosition = new Vector3(side * 1.75f, 1.12f, 0);
            for (int w = 0; w < 5; w++)
            {
                var wheel = root.Add(Solid("Wheel", Cylinder(0.38f, 0.38f, 0.1f, 12), Steel.Scaled(0.7f)));
                wheel.Transform.LocalPosition = new Vector3(side * 2.16f, 0.45f, -2.0f + w * 1.0f);
                // Rolls the cylinder onto its side with its axis pointing inward, so its base disc
                // is what shows. At 2.16 that disc stands 0.01 outside the track's face (1.75 +
                // 0.4 = 2.15), which keeps the two surfaces from flickering.
                wheel.Transform.LocalRotation = MathEx.Euler(0, 0, side * 90f);
            }
        }
        // An empty pivot: body, gun, hatch and antenna hang from it, so turning this one object
        // turns them together.
        var turret = root.Add(new SceneObject("Turret"));
        turret.Transform.LocalPosition = new Vector3(0, 1.55f, -0.3f);
        turret.Add(Solid("TurretBody", Box(new Vector3(2.1f, 0.8f, 2.5f)), body.Scaled(1.05f))).Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        turret.Add(Solid("Mantlet", Box(new Vector3(0.9f, 0.55f, 0.4f)), dark)).Transform.LocalPosition = new Vector3(0, 0.4f, 1.4f);
        var barrel = turret.Add(Solid("Barrel", Cylinder(0.13f, 0.11f, 3.2f, 12), dark));
        barrel.Transform.LocalPosition = new Vector3(0, 0.42f, 1.5f);
        // Tips the upright cylinder forward; 88 degrees instead of 90 leaves the muzzle raised by
        // 2.
        barrel.Transform.LocalRotation = MathEx.Euler(88f, 0, 0);
        turret.Add(Solid("Hatch", Cylinder(0.42f, 0.4f, 0.18f, 14), dark)).Transform.LocalPosition = new Vector3(-0.35f, 0.8f, -0.35f);
        turret.Add(Solid("Antenna", Cylinder(0.025f, 0.015f, 2.2f, 5), TrackGrey, shadows: false)).Transform.LocalPosition = new Vector3(0.75f, 0.8f, -0.9f);
        if (turretSweep)
        {
            // One sine cycle fills the 14 seconds, so the loop closes without a jump. AutoPlay has
            // to repeat the clip's name.
            turret.AddComponent<AnimationPlayer>().Add(new AnimationClip("sweep", 14f, (o, t) =>
                o.Transform.LocalRotation = MathEx.Euler(0, 28f * MathF.Sin(t / 14f * MathF.Tau), 0), loop: true)).AutoPlay = "sweep";
        }
        return root;
    }

    /// <summary>
    /// Size is applied as a scale on the root, not in the mesh dimensions, so all trees share the
    /// same four cached meshes however tall they are.
    /// </summary>
    private static SceneObject Tree(string name, Vector3 position, float scale, Rgba leaves)
    {
        var tree = new SceneObject(name);
        tree.Transform.LocalPosition = position;
        tree.Transform.LocalScale = new Vector3(scale);
        tree.Add(Solid("Trunk", Cylinder(0.3f, 0.22f, 2.2f, 7), Bark));
        for (int i = 0; i < 3; i++)
        {
            // The crowns narrow from 2.4 to 1.8 to 1.2 and start 1.5 apart while being 3.0, 2.6
            // and 2.2 high, so each reaches into the one above and no trunk shows between them.
            var cone = tree.Add(Solid("Crown", Cylinder(2.4f - i * 0.6f, 0.05f, 3.0f - i * 0.4f, 9), i == 1 ? leaves.Scaled(1.08f) : leaves));
            cone.Transform.LocalPosition = new Vector3(0, 1.6f + i * 1.5f, 0);
        }
        return tree;
    }

    /// <summary>
    /// Makes a new object and material on each call, while the mesh is usually shared; tint through
    /// the colour and never by altering the mesh.
    /// </summary>
    private static SceneObject Solid(string name, Mesh mesh, Rgba color, bool shadows = true)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(name, color);
        r.CastShadows = shadows;
        return o;
    }

    // ------------------------------------------------------------------ meshes

    private static readonly Dictionary<string, Mesh> meshCache = new();
    /// <summary>
    /// Guards meshCache, since a Dictionary must not be read while another thread writes to it. The
    /// build runs inside the lock too, so a shape is made once.
    /// </summary>
    private static readonly object meshGate = new();

    /// <summary>Meshes are immutable, so every menu load shares one of each shape (hosts upload each once).</summary>
    private static Mesh Cached(string key, Func<Mesh> build)
    {
        lock (meshGate)
        {
            // The key alone decides what is returned, so it must contain every parameter that
            // affects the shape; otherwise the first mesh built would be handed out for the
            // others.
            if (!meshCache.TryGetValue(key, out var mesh)) meshCache[key] = mesh = build();
            return mesh;
        }
    }

    private sealed class Shape
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<Rgba> C = new();
        public readonly List<int> I = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv, Rgba c)
        {
            P.Add(p); N.Add(n); Uv.Add(uv); C.Add(c);
            return P.Count - 1;
        }

        /// <summary>Adds a triangle wound clockwise as seen from the side its normal points to.</summary>
        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            // A negative dot product means the corners turn the wrong way for this normal, so two
            // are swapped. Corners (0,0,0), (1,0,0), (0,0,1) with outward +Y give a cross product
            // of -Y and are swapped. Callers may therefore pass corners in either direction, but
            // the vertices must already be added.
            if (Vector3.Dot(Vector3.Cross(P[b] - P[a], P[c] - P[a]), outward) < 0) (b, c) = (c, b);
            I.Add(a); I.Add(b); I.Add(c);
        }

        /// <summary>
        /// Corners must follow the outline, since the split runs from a to c. The four vertices are
        /// the face's own and share one normal, which keeps box edges sharp.
        /// </summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            int ia = Vertex(a, n, new(0, 0), Rgba.White), ib = Vertex(b, n, new(1, 0), Rgba.White);
            int ic = Vertex(c, n, new(1, 1), Rgba.White), id = Vertex(d, n, new(0, 1), Rgba.White);
            Triangle(ia, ib, ic, n);
            Triangle(ia, ic, id, n);
        }

        public Mesh Build(string name, bool colors = false) =>
            new(name, P.ToArray(), N.ToArray(), Uv.ToArray(), I.ToArray(), colors ? C.ToArray() : null);
    }

    /// <summary>A box centred on its origin.</summary>
    private static Mesh Box(Vector3 size) => Cached($"box{size}", () =>
    {
        var h = size / 2;
        var s = new Shape();
        Vector3[] axes = { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        foreach (var n in axes.Concat(axes.Select(a => -a)))
        {
            // Two axes across the face; the winding check in Quad takes care of their signs.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            // The absolute value picks the half size along the axis and leaves the sign to n, so
            // opposite faces land on opposite sides. For size (3, 1, 5.2) and n = +Z, the centre
            // is (0, 0, 2.6), du is (0, 0.5, 0) and dv is (-1.5, 0, 0).
            var c = n * Vector3.Dot(Vector3.Abs(n), h);
            var du = u * Vector3.Dot(Vector3.Abs(u), h);
            var dv = v * Vector3.Dot(Vector3.Abs(v), h);
            s.Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
        }
        return s.Build("box");
    });

    /// <summary>A closed tapering cylinder standing on its origin, along +Y (a cone when the top radius is near 0).</summary>
    private static Mesh Cylinder(float bottomRadius, float topRadius, float height, int sides) => Cached($"cyl{bottomRadius},{topRadius},{height},{sides}", () =>
    {
        var s = new Shape();
        // How far the side normals lean upward: 0 for a straight cylinder, about 0.78 (38 degrees)
        // for the lowest tree crown (2.4 to 0.05 over 3.0). Height must not be 0, and sides must
        // be at least 3 to enclose a volume.
        float slope = (bottomRadius - topRadius) / height;
        for (int i = 0; i < sides; i++)
        {
            // Each segment adds its own vertices instead of sharing its neighbour's, so the
            // texture coordinate can end at 1 on the seam where the next begins at 0. The matching
            // normals still shade it as round.
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            int b0 = s.Vertex(d0 * bottomRadius, n0, new(i / (float)sides, 0), Rgba.White);
            int b1 = s.Vertex(d1 * bottomRadius, n1, new((i + 1) / (float)sides, 0), Rgba.White);
            int t0 = s.Vertex(d0 * topRadius + new Vector3(0, height, 0), n0, new(i / (float)sides, 1), Rgba.White);
            int t1 = s.Vertex(d1 * topRadius + new Vector3(0, height, 0), n1, new((i + 1) / (float)sides, 1), Rgba.White);
            // Level even for a cone, which is enough: Triangle uses just the sign to tell outside
            // from inside.
            var mid = Vector3.Normalize(d0 + d1);
            s.Triangle(b0, b1, t1, mid);
            s.Triangle(b0, t1, t0, mid);
            // Caps
            int cb = s.Vertex(Vector3.Zero, -Vector3.UnitY, new(0.5f, 0.5f), Rgba.White);
            int cb0 = s.Vertex(d0 * bottomRadius, -Vector3.UnitY, new(0, 0), Rgba.White);
            int cb1 = s.Vertex(d1 * bottomRadius, -Vector3.UnitY, new(1, 0), Rgba.White);
            s.Triangle(cb, cb0, cb1, -Vector3.UnitY);
            // At a true point the top cap would shrink to triangles without area, so it is left
            // out; a tip radius of 0.05 still gets one.
            if (topRadius > 0.001f)
            {
                int ct = s.Vertex(new Vector3(0, height, 0), Vector3.UnitY, new(0.5f, 0.5f), Rgba.White);
                int ct0 = s.Vertex(d0 * topRadius + new Vector3(0, height, 0), Vector3.UnitY, new(0, 0), Rgba.White);
                int ct1 = s.Vertex(d1 * topRadius + new Vector3(0, height, 0), Vector3.UnitY, new(1, 0), Rgba.White);
                s.Triangle(ct, ct0, ct1, Vector3.UnitY);
            }
        }
        return s.Build("cylinder");
    });

    /// <summary>Flat in the clearing, rising into hills toward the edges.</summary>
    private static float GroundHeight(float x, float z)
    {
        float dx = x - 4, dz = z - 10;
        float r = MathF.Sqrt(dx * dx + dz * dz);
        // Stays 0 up to 38 units from the centre and reaches 1 at 128. Squaring it below lets the
        // hills start without a crease: at 83 units rise is 0.5, but the hills have just a quarter
        // of their full height.
        float rise = MathEx.Clamp01((r - 38f) / 90f);
        float hills = 34f * rise * rise * (0.75f + 0.25f * MathF.Sin(x * 0.045f + 1.3f) * MathF.Cos(z * 0.038f));
        float ripple = 0.35f * MathF.Sin(x * 0.23f) * MathF.Cos(z * 0.19f) + 0.2f * MathF.Sin(x * 0.07f + z * 0.11f);
        return hills + ripple * (0.4f + rise * 3f);
    }

    private static Mesh Ground() => Cached("ground", () =>
    {
        const int cells = 72;
        const float half = 210f;
        var s = new Shape();
        // 420 units over 72 cells gives about 5.83 per cell, with 73 vertices along each side
        // because both edges are included.
        float step = 2 * half / cells;
        var grass = Rgba.Hex(0x7C8A47);
        var dry = Rgba.Hex(0xA69A62);
        var high = Rgba.Hex(0x6C6A55);
        uint seed = 3;
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++)
            {
                float x = -half + i * step + 4, z = -half + j * step + 10;
                float y = GroundHeight(x, z);
                // The normal comes from the height difference across one unit in x and in z, so no
                // division is needed. It uses the height function, not the mesh, and stays smooth
                // across cells.
                var n = Vector3.Normalize(new Vector3(
                    GroundHeight(x - 0.5f, z) - GroundHeight(x + 0.5f, z), 1f,
                    GroundHeight(x, z - 0.5f) - GroundHeight(x, z + 0.5f)));
                float noise = Hash(ref seed);
                var c = Rgba.Lerp(grass, dry, MathEx.Clamp01(0.25f + 0.5f * noise + 0.3f * MathF.Sin(x * 0.05f + z * 0.08f)));
                // Starts to blend above height 8 and is complete at 30, so the clearing keeps its
                // grass colours.
                c = Rgba.Lerp(c, high, MathEx.Clamp01((y - 8f) / 22f));
                s.Vertex(new Vector3(x, y, z), n, new Vector2(i / 4f, j / 4f), c);
            }
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                // Vertices were added row by row, 73 to a row, so a + 73 is the same column one
                // row on. This depends on i being the inner loop above.
                int a = j * (cells + 1) + i, b = a + 1, c = a + cells + 1, d = c + 1;
                s.Triangle(a, c, d, Vector3.UnitY);
                s.Triangle(a, d, b, Vector3.UnitY);
            }
        return s.Build("ground", colors: true);
    });

    /// <summary>A repeatable 0..1 number for placing props (the menu looks the same on every start).</summary>
    private static float Hash(ref uint state)
    {
        // Relies on uint arithmetic wrapping round on overflow. The top 24 bits, divided by 2^24,
        // fit a float exactly and stay below 1. Seed 7 first gives about 0.239, which puts the
        // first tree at about 86 degrees.
        state = state * 1664525u + 1013904223u;
        return (state >> 8) / 16777216f;
    }
}

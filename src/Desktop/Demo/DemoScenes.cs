/*
 * Builds two scenes in code, from textures and meshes to terrain, tanks and buttons. RegisterAll
 * hands the runtime one build callback per scene, and both run the same Build with a flag that
 * changes the seed, the counts and the camera. Meshes are made once and kept in static fields, so
 * MakeMeshes has to run before a part is assembled. Height is the one source of ground level,
 * shared by the ground mesh, its collider, the props and the moving components. Object names and
 * tags given here are the keys by which those components find their parts.
 */
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Desktop.Demo;

/// <summary>
/// Scenes of the desktop program itself: a proving ground that stands in while the game registers no
/// scenes (drive the green tank with the keys or the stick), and the renderer's benchmark field of 20
/// tanks among 200 props. Both are registered above the game's own indices under free numbers.
/// </summary>
public static class DemoScenes
{
    public const string DemoName = "desktop-demo";
    public const string BenchName = "desktop-bench";

    /// <summary>
    /// Takes the first free index from 190 upwards and returns it: with 190 and 191 taken, the
    /// scene gets 192. The name is not checked here; RegisterAll does that.
    /// </summary>
    public static int Register(Runtime runtime, string name, Action<SceneBuilder> build)
    {
        int index = 190;
        while (runtime.Scenes.Has(index)) index++;
        runtime.Scenes.Register(index, name, build);
        return index;
    }

    /// <summary>
    /// The name checks make a repeated call harmless, and a scene already registered under one of
    /// these names is left in place.
    /// </summary>
    public static void RegisterAll(Runtime runtime)
    {
        if (runtime.Scenes.IndexOf(DemoName) < 0) Register(runtime, DemoName, b => Build(b, bench: false));
        if (runtime.Scenes.IndexOf(BenchName) < 0) Register(runtime, BenchName, b => Build(b, bench: true));
    }

    // ------------------------------------------------------------------ look

    private static readonly Sprite GrassTexture = new("grass", 128, 128, c =>
    {
        // A fixed seed draws the same texture at each start.
        var rnd = new Random(7);
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
            {
                float n = (float)rnd.NextDouble();
                // Brightness stays between 0.86 and 1, a faint grain only; the green comes from
                // GroundColor.
                float v = 0.86f + n * 0.14f;
                c.Set(x, y, new Rgba(v, v, v * 0.96f));
            }
        for (int i = 0; i < 380; i++)
        {
            int x = rnd.Next(c.Width), y = rnd.Next(c.Height);
            // Each blade is a stroke three pixels tall. With y at 0 it reaches row -2, so this
            // relies on Blend accepting rows outside the canvas.
            for (int k = 0; k < 3; k++) c.Blend(x, y - k, new Rgba(0.72f, 0.8f, 0.62f), 0.5f);
        }
    }) { Repeat = true };

    /// <summary>
    /// Four links of 16 rows fill the 64 rows exactly, so the pattern meets itself at the seam when
    /// it repeats and ScrollTracks can drop whole turns of the offset unseen.
    /// </summary>
    private static readonly Sprite TrackTexture = new("tracks", 32, 64, c =>
    {
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
            {
                // Rows 0 to 10 of each 16 are plate and the last five are the dark gap; row 1 gets
                // a highlight below.
                bool link = (y % 16) < 11;
                bool edge = x < 3 || x > c.Width - 4;
                float v = link ? (edge ? 0.42f : 0.3f) : 0.14f;
                if (link && (y % 16) == 1) v = 0.5f;
                c.Set(x, y, new Rgba(v, v * 0.98f, v * 0.95f));
            }
    }) { Repeat = true };

    /// <summary>
    /// Bricks are 32 by 16 pixels, so two columns and four rows fill the canvas and it repeats
    /// without a seam.
    /// </summary>
    private static readonly Sprite WallTexture = new("bricks", 64, 64, c =>
    {
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
            {
                int row = y / 16;
                // Odd rows shift by half a brick: at x = 0, row 1 starts at 16, the middle of a
                // brick, so its joint falls at x = 16.
                int xo = (x + (row % 2) * 16) % 32;
                bool mortar = y % 16 < 2 || xo < 2;
                // Pixel arithmetic stands in for random grain: the remainder runs from 0 to 10,
                // which puts brick faces between 0.9 and about 0.99.
                float v = mortar ? 0.62f : 0.9f + ((x * 7 + y * 13) % 11) / 110f;
                c.Set(x, y, new Rgba(v, v, v));
            }
    }) { Repeat = true };

    private static Material Mat(string name, uint hex, Sprite? tex = null) => new(name, Rgba.Hex(hex), tex);

    private static readonly Material Steel = Mat("steel", 0x3B3F44);
    private static readonly Material Rubber = Mat("rubber", 0x24262A);
    private static readonly Material Bark = Mat("bark", 0x6B4A2E);
    private static readonly Material Leaves = Mat("leaves", 0x4F8A3C);
    private static readonly Material LeavesDark = Mat("leaves-dark", 0x3C7234);
    private static readonly Material Stone = Mat("stone", 0x8C8A84);
    private static readonly Material Crate = Mat("crate", 0xB08850);
    private static readonly Material Brick = new("wall", Rgba.Hex(0xC9B79A), WallTexture) { Tiling = new Vector2(1, 1) };
    private static readonly Material Roof = Mat("roof", 0x9C4A36);
    private static readonly Material Concrete = Mat("concrete", 0xB9B6AE);

    /// <summary>
    /// Null until MakeMeshes has run, which is why the uses carry a null-forgiving mark. Code that
    /// reads one of these must call MakeMeshes first, as Tank and Build do.
    /// </summary>
    private static Mesh? tankHull, tankTrack, tankTurret, tankBarrel, tankMantlet;
    private static Mesh? treeTrunk, treeCrownA, treeCrownB, crateMesh, wallMesh, houseMesh, roofMesh, towerMesh;
    private static readonly List<Mesh> rocks = new();

    /// <summary>
    /// tankHull doubles as the mark that the set is built, so later calls return at once and the
    /// rock list does not grow. There is no lock: calls must not overlap on two threads.
    /// </summary>
    private static void MakeMeshes()
    {
        if (tankHull != null) return;
        // A tank about 3.4 m wide and 6 m long, origin on the ground, facing +z.
        tankHull = new MeshKit().Box(new Vector3(0, 1.05f, 0), new Vector3(2.4f, 0.8f, 5.4f), 0.12f)
            .Box(new Vector3(0, 0.95f, 2.9f), new Vector3(2.2f, 0.5f, 0.5f), 0.35f).Build("tank-hull");
        // Centred on x = 0, so one mesh serves both sides; Tank moves it 1.45 m left or right.
        tankTrack = new MeshKit().Box(new Vector3(0, 0.55f, 0), new Vector3(0.75f, 1.0f, 5.8f), 0.05f, 0.5f).Build("tank-track");
        // Turret and mantlet are modelled in the tank's own coordinates and mounted without an
        // offset. Moving their parts here also moves them relative to the axis the turret swings
        // on.
        tankTurret = new MeshKit().Cylinder(new Vector3(0, 1.45f, -0.3f), new Vector3(0, 2.15f, -0.3f), 1.25f, 6, 1.0f)
            .Box(new Vector3(0, 1.8f, -1.55f), new Vector3(1.3f, 0.5f, 0.8f), 0.1f).Build("tank-turret");
        tankMantlet = new MeshKit().Box(new Vector3(0, 1.8f, 0.85f), new Vector3(0.7f, 0.5f, 0.5f), 0.1f).Build("tank-mantlet");
        // Unlike the turret, the barrel starts at its own origin and points along +z; Tank mounts
        // it at height 1.8. Its tip lies at 3.75, which the muzzle's offset of 4.0 has to clear.
        tankBarrel = new MeshKit().Cylinder(new Vector3(0, 0, 0), new Vector3(0, 0, 3.4f), 0.16f, 8)
            .Cylinder(new Vector3(0, 0, 3.2f), new Vector3(0, 0, 3.75f), 0.24f, 8).Build("tank-barrel");
        treeTrunk = new MeshKit().Cylinder(Vector3.Zero, new Vector3(0, 2.4f, 0), 0.28f, 6, 0.2f).Build("tree-trunk");
        // The end radius of 0 makes cones. The second starts at 3.4, below the first one's tip at
        // 4.6, so no gap shows between them.
        treeCrownA = new MeshKit().Cylinder(new Vector3(0, 1.6f, 0), new Vector3(0, 4.6f, 0), 1.9f, 7, 0f)
            .Cylinder(new Vector3(0, 3.4f, 0), new Vector3(0, 6.4f, 0), 1.4f, 7, 0f).Build("tree-crown-pine");
        var round = new MeshKit();
        round.Rock(new Vector3(0, 3.6f, 0), new Vector3(2.1f, 1.9f, 2.1f), 3);
        treeCrownB = round.Build("tree-crown-round");
        // Crate, wall and house are centred at half their height, which puts their base at y = 0
        // and lets Build place them straight at ground level.
        crateMesh = new MeshKit().Box(new Vector3(0, 0.6f, 0), new Vector3(1.2f, 1.2f, 1.2f)).Build("crate");
        wallMesh = new MeshKit().Box(new Vector3(0, 1.1f, 0), new Vector3(8, 2.2f, 0.7f), 0, 0.5f).Build("wall");
        houseMesh = new MeshKit().Box(new Vector3(0, 2.2f, 0), new Vector3(8, 4.4f, 6), 0, 0.35f).Build("house");
        var r = new MeshKit();
        // A gable roof: two slopes and two gable ends.
        var a = new Vector3(-4.4f, 4.4f, -3.4f); var b = new Vector3(4.4f, 4.4f, -3.4f); var c = new Vector3(4.4f, 4.4f, 3.4f); var d = new Vector3(-4.4f, 4.4f, 3.4f);
        // The ridge runs along x at 6.6. The eaves sit at 4.4, the top of the house walls, and
        // reach 0.4 m past them on each side, so a change to the house size needs one here too.
        var top0 = new Vector3(-4.4f, 6.6f, 0); var top1 = new Vector3(4.4f, 6.6f, 0);
        // The last argument points out of the roof for each face: up and back here, straight down
        // for the underside that shows beneath the eaves.
        r.Quad(a, b, top1, top0, new Vector3(0, 1, -1));
        r.Quad(d, c, top1, top0, new Vector3(0, 1, 1));
        r.Tri(a, d, top0, -Vector3.UnitX);
        r.Tri(b, c, top1, Vector3.UnitX);
        r.Quad(a, b, c, d, -Vector3.UnitY);
        roofMesh = r.Build("roof");
        towerMesh = new MeshKit().Cylinder(Vector3.Zero, new Vector3(0, 9, 0), 2.2f, 8, 1.8f)
            .Cylinder(new Vector3(0, 9, 0), new Vector3(0, 10.4f, 0), 2.6f, 8).Build("tower");
        // Four shapes from seeds 11 to 14, growing wider with i while the height figure alternates
        // between 1.1 and 1.6; Build picks among them and varies the scale.
        for (int i = 0; i < 4; i++)
            rocks.Add(new MeshKit().Rock(Vector3.Zero, new Vector3(1.6f + i * 0.3f, 1.1f + (i % 2) * 0.5f, 1.4f + i * 0.2f), 11 + i).Build($"rock-{i}"));
    }

    /// <summary>
    /// Depends on x and z alone, so callers that ask separately get the same ground. A change here
    /// moves the mesh, the collider, the props and the tanks together.
    /// </summary>
    public static float Height(float x, float z)
    {
        float h = 2.2f * MathF.Sin(x * 0.021f + 1.3f) * MathF.Cos(z * 0.017f) + 1.1f * MathF.Sin(x * 0.05f + z * 0.043f);
        // The arena in the middle is flat enough to drive and read.
        float d = MathF.Sqrt(x * x + z * z);
        // 0 within 40 m of the centre and 1 from 130 m on, so the name reads backwards: 0 is the
        // flattest.
        float flat = Math.Clamp((d - 40) / 90f, 0, 1);
        // The waves reach at most 3.3 m, and a quarter of that, about 0.8 m, in the arena. Past
        // 160 m a rim is added that steepens outwards: 1.5 m at 190 m, the full 6 m from 220 m.
        return h * (0.25f + 0.75f * flat) + 6f * MathF.Pow(Math.Clamp((d - 160) / 60f, 0, 1), 2);
    }

    /// <summary>
    /// Only x and z decide the colour; y is there because MeshKit.Ground hands over the whole
    /// point.
    /// </summary>
    private static Rgba GroundColor(float x, float y, float z)
    {
        float n = MathF.Sin(x * 0.13f) * MathF.Cos(z * 0.11f) * 0.5f + MathF.Sin(x * 0.031f + z * 0.027f) * 0.5f;
        var grass = Rgba.Lerp(Rgba.Hex(0x6E9A4A), Rgba.Hex(0x8AAE58), n * 0.5f + 0.5f);
        var dry = Rgba.Hex(0xB3A56E);
        float d = MathF.Sqrt(x * x + z * z);
        // Above zero only where the sine passes 0.25, so dry grass comes in patches. The peak is
        // 0.45, which the 0.7 below cuts to a blend of about a third.
        float t = MathEx.Clamp01(MathF.Sin(x * 0.045f - z * 0.038f) * 0.6f - 0.15f);
        var c = Rgba.Lerp(grass, dry, t * 0.7f);
        // Bare earth up to 18 m from the centre, fading into grass by 30 m; at 24 m the two are
        // mixed half and half.
        return d < 30 ? Rgba.Lerp(Rgba.Hex(0xA59A78), c, MathEx.Clamp01((d - 18) / 12f)) : c;
    }

    // ------------------------------------------------------------------ scene

    private static SceneObject Part(string name, Mesh mesh, Material mat, Vector3 at = default)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        return o;
    }

    /// <summary>
    /// Assembles a tank and returns its root without entering it in a scene; the caller does that.
    /// TrackLeft, TrackRight, Turret, Barrel, Muzzle, HealthCanvas and Health are looked up by
    /// these names in the drivers and the director, which skip a missing part silently, so a
    /// renamed one just stops working.
    /// </summary>
    public static SceneObject Tank(string name, Rgba paint, string tag, string label, Rgba labelColor, bool overhead = true)
    {
        MakeMeshes();
        var body = new Material(name + "-paint", paint);
        var dark = new Material(name + "-paint-dark", paint.Scaled(0.72f));
        // Made per tank, because ScrollTracks writes that tank's own travel into the texture
        // offset.
        var tracks = new Material(name + "-tracks", Rgba.Hex(0x9A968C), TrackTexture) { Tiling = new Vector2(1, 3) };
        var root = new SceneObject(name) { Tag = tag };
        root.Add(Part("Hull", tankHull!, body));
        root.Add(Part("TrackLeft", tankTrack!, tracks, new Vector3(-1.45f, 0, 0)));
        root.Add(Part("TrackRight", tankTrack!, tracks, new Vector3(1.45f, 0, 0)));
        // Mantlet, barrel and muzzle hang below the turret, so turning the turret also aims the
        // shots, which leave along the muzzle's forward direction.
        var turret = root.Add(Part("Turret", tankTurret!, body));
        turret.Add(Part("Mantlet", tankMantlet!, dark));
        var barrel = turret.Add(Part("Barrel", tankBarrel!, Steel, new Vector3(0, 1.8f, 1.0f)));
        var muzzle = barrel.Add(new SceneObject("Muzzle"));
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 4.0f);
        var flash = muzzle.AddComponent<ParticleEffect>();
        flash.Kind = EffectKind.Flash;
        // The flash waits for Play, which the drivers and the director call on each shot; the dust
        // below loops by itself.
        flash.PlayWhenWoken = false;
        flash.Duration = 0.2f;
        flash.Size = 1.2f;
        var dust = root.Add(new SceneObject("Dust"));
        dust.Transform.LocalPosition = new Vector3(0, 0.2f, -3f);
        var dfx = dust.AddComponent<ParticleEffect>();
        dfx.Kind = EffectKind.Dust;
        dfx.Color = Rgba.Hex(0xB8A886);
        dfx.Looping = true;
        dfx.Size = 1.1f;

        // Without the overhead parts there is no HealthCanvas. The player's tank is built this
        // way, as the interface has a health bar of its own.
        if (!overhead) return root;
        // The health bar and name float over the tank.
        var bar = root.Add(new SceneObject("HealthCanvas"));
        bar.Transform.LocalPosition = new Vector3(0, 4.3f, 0);
        // At this scale the 150 by 36 rectangle comes to about 3.3 by 0.8 m, close to the width of
        // the tank.
        bar.AddComponent(new Canvas { Mode = CanvasMode.World, WorldScale = 0.022f });
        bar.AddComponent(new UiRect { Size = new Vector2(150, 36) });
        var sliderObj = bar.Add(new SceneObject("Health"));
        // The anchors span the parent's whole width, so a Size.X of 0 adds nothing to it; only the
        // height of 14 is fixed.
        sliderObj.AddComponent(new UiRect { AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(1, 0), Pivot = new Vector2(0.5f, 0), Size = new Vector2(0, 14) });
        var slider = sliderObj.AddComponent(new Slider { Min = 0, Max = 100, Fill = labelColor });
        slider.Value = 100;
        var text = root.Add(new SceneObject("NameTag"));
        text.Transform.LocalPosition = new Vector3(0, 5.2f, 0);
        text.AddComponent(new WorldText { Text = label, Height = 0.8f, Color = labelColor });
        return root;
    }

    private static void Build(SceneBuilder b, bool bench)
    {
        MakeMeshes();
        // Fixed seeds give each scene the same layout on every run, which keeps benchmark runs
        // comparable. The order of draws matters: one more call in the prop loop shifts all the
        // props after it.
        var rnd = new Random(bench ? 99 : 42);

        var sunObj = b.Add("Sun");
        // The fog closes at 380 m, well before the cameras' far plane at 600, so distant ground
        // fades out instead of being cut off.
        sunObj.AddComponent(new Sun
        {
            Direction = Vector3.Normalize(new Vector3(-0.5f, -0.72f, 0.42f)),
            Color = new Rgba(1.0f, 0.93f, 0.8f),
            Ambient = new Rgba(0.46f, 0.5f, 0.58f),
            FogColor = Rgba.Hex(0xC4D3DF),
            FogStart = 70,
            FogEnd = 380,
        });

        var groundMesh = MeshKit.Ground("ground", 520, 104, Height, GroundColor, 90);
        var ground = b.Add(Part("Ground", groundMesh, new Material("ground", Rgba.White, GrassTexture)));
        // 104 cells need 105 points per side. Index 0 is -260, 52 is the centre and 104 is 260, in
        // steps of 5 m; the size and cell count must match the ground mesh above, or tanks and
        // collider would disagree with what is drawn.
        var heights = new float[105, 105];
        for (int i = 0; i < 105; i++)
            for (int j = 0; j < 105; j++) heights[i, j] = Height(-260 + i * 5, -260 + j * 5);
        ground.AddComponent(new GroundCollider { Width = 520, Depth = 520, Heights = heights });
        ground.GetComponent<MeshRenderer>()!.CastShadows = false;

        // Props: woods, rocks, a hamlet, walls and crates, kept off the central arena.
        var props = b.Add("Props");
        int propCount = 0;
        int target = bench ? 200 : 150;
        while (propCount < target)
        {
            float ang = (float)rnd.NextDouble() * MathF.Tau;
            // Distances run from 34 to 204 m. The square root pushes props outwards, where the
            // ring has more area: a draw of 0.25 lands at 119 m, not 76.5. Without it they would
            // crowd round the arena.
            float dist = 34 + (float)Math.Sqrt(rnd.NextDouble()) * 170;
            var at = new Vector3(MathF.Cos(ang) * dist, 0, MathF.Sin(ang) * dist);
            // Sunk by 5 cm, so a base on a slope shows less of a gap; crates get 2 cm of it back
            // below.
            at.Y = Height(at.X, at.Z) - 0.05f;
            float yaw = (float)rnd.NextDouble() * 360;
            // Out of 100: 45 trees, 25 rocks, 12 crates, 10 walls, 6 houses and 2 towers. Each
            // limit below is the running total, so changing one share moves the next kind's too.
            int kind = rnd.Next(100);
            SceneObject prop;
            if (kind < 45)
            {
                prop = new SceneObject("Tree");
                prop.Add(Part("Trunk", treeTrunk!, Bark));
                bool pine = rnd.Next(2) == 0;
                prop.Add(Part("Crown", pine ? treeCrownA! : treeCrownB!, pine ? LeavesDark : Leaves));
                float k = 0.8f + (float)rnd.NextDouble() * 0.6f;
                // Height gets a second factor of 0.9 to 1.2 on top of the overall 0.8 to 1.4, so
                // trees of equal width still differ.
                prop.Transform.LocalScale = new Vector3(k, k * (0.9f + (float)rnd.NextDouble() * 0.3f), k);
            }
            else if (kind < 70)
            {
                prop = Part("Rock", rocks[rnd.Next(rocks.Count)], Stone);
                float k = 0.6f + (float)rnd.NextDouble() * 1.2f;
                prop.Transform.LocalScale = new Vector3(k, k, k);
            }
            else if (kind < 82)
            {
                prop = Part("Crate", crateMesh!, Crate);
                at.Y += 0.02f;
            }
            else if (kind < 92)
            {
                prop = Part("Wall", wallMesh!, Brick);
            }
            else if (kind < 98)
            {
                prop = new SceneObject("House");
                prop.Add(Part("Walls", houseMesh!, Brick));
                prop.Add(Part("Roof", roofMesh!, Roof));
            }
            else
            {
                prop = Part("Tower", towerMesh!, Concrete);
            }
            prop.Transform.LocalPosition = at;
            // Turned about the vertical only: props stay upright on slopes, unlike the tanks.
            prop.Transform.LocalRotation = MathEx.Euler(0, yaw, 0);
            props.Add(prop);
            propCount++;
        }

        // Tanks: the player's green one, blue allies and red enemies driving their rounds.
        var teamPaint = Rgba.Hex(0x4C6FA8);
        var enemyPaint = Rgba.Hex(0xA8473A);
        string[] names = { "Viper", "Badger", "Hawk", "Otter", "Lynx", "Raven", "Bison", "Wolf", "Cobra", "Falcon", "Moose", "Puma", "Jackal", "Heron", "Boar", "Kestrel", "Mako", "Stoat", "Yak", "Ibex" };
        // Driven tanks only; the player's comes on top in both scenes.
        int tanks = bench ? 20 : 7;
        for (int i = 0; i < tanks; i++)
        {
            // Odd numbers are enemies: three of the seven in the demo, ten of the twenty in the
            // benchmark. The tags steer the minimap's markers and the director's choice of
            // targets.
            bool enemy = i % 2 == 1;
            var t = Tank($"Tank{i}", enemy ? enemyPaint : teamPaint, enemy ? "Enemy" : "Team", names[i % names.Length], enemy ? Rgba.Hex(0xFF6A55) : Rgba.Hex(0x7FB2FF));
            // Enemies get a negative speed and so circle against the allies. Tank 7 in the
            // benchmark drives at radius 22 + 18 + 4 = 44 with speed -6.5, starts at phase 6.3 and
            // fires every 4.6 s.
            var drive = t.AddComponent(new DemoTankDriver
            {
                Centre = new Vector2(0, 0),
                Radius = 22 + (i % 5) * 9 + (bench ? (i / 5) * 4 : 0),
                Speed = (enemy ? -1 : 1) * (5.5f + (i % 3)),
                Phase = i * 0.9f,
                FireEvery = 2.5f + (i % 4) * 0.7f,
            });
            _ = drive;
            b.Add(t);
        }

        // The player's tank and its chase camera.
        var player = Tank("PlayerTank", Rgba.Hex(0x6B8E3D), "Player", "You", Rgba.Hex(0xB6F07A), overhead: false);
        player.Transform.LocalPosition = new Vector3(0, Height(0, -12), -12);
        // DemoPlayerDriver reads its first heading from this rotation when it is set up, so it has
        // to be in place before then.
        player.Transform.LocalRotation = MathEx.Euler(0, 20, 0);
        player.AddComponent(new DemoPlayerDriver());
        b.Add(player);

        var camObj = b.Add("MainCamera");
        var cam = camObj.AddComponent(new Camera { FieldOfView = 55, Near = 0.3f, Far = 600, Depth = 0, IsMain = true, Background = Rgba.Hex(0x7FA8D0) });
        // The camera needs no position here, as this component sets it. The player has to exist by
        // now to be its target; the benchmark's orbit ignores the target.
        camObj.AddComponent(new DemoChaseCamera { Target = player, Bench = bench });
        // As a child of the main camera the scope shares its pose and only narrows the view from
        // 55 to 16 degrees. It starts disabled, and ToggleScope finds it by this name.
        var scopeObj = camObj.Add(new SceneObject("ScopeCamera"));
        var scope = scopeObj.AddComponent(new Camera { FieldOfView = 16, Near = 0.5f, Far = 600, Depth = 1, Background = Rgba.Hex(0x7FA8D0) });
        scope.Enabled = false;

        // A burning wreck and a smoking ruin give the particles something to do.
        var wreck = b.Add(Part("Wreck", tankHull!, new Material("wreck", Rgba.Hex(0x3A3632))));
        // Lowered by 0.3 m, so the tilted hull looks dug in rather than balanced on an edge.
        wreck.Transform.LocalPosition = new Vector3(28, Height(28, 30) - 0.3f, 30);
        wreck.Transform.LocalRotation = MathEx.Euler(6, 40, -8);
        var fire = wreck.Add(new SceneObject("Fire"));
        fire.Transform.LocalPosition = new Vector3(0, 1.4f, 0);
        fire.AddComponent(new ParticleEffect { Kind = EffectKind.Fire, Looping = true, Size = 1.2f, Color = new Rgba(1, 0.6f, 0.25f) });
        var smoke = wreck.Add(new SceneObject("Smoke"));
        smoke.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        smoke.AddComponent(new ParticleEffect { Kind = EffectKind.Smoke, Looping = true, Size = 1.3f, Color = new Rgba(0.5f, 0.5f, 0.5f) });

        // The interface's buttons look this object up by name when pressed.
        var director = b.Add("Director");
        director.AddComponent(new DemoDirector());

        BuildInterface(b, bench);
    }

    private static void BuildInterface(SceneBuilder b, bool bench)
    {
        var ui = b.Add("Interface");
        ui.AddComponent(new Canvas { SortOrder = 0 });

        var title = ui.Add(new SceneObject("Title"));
        title.AddComponent(new UiRect { AnchorMin = new Vector2(0.5f, 1), AnchorMax = new Vector2(0.5f, 1), Pivot = new Vector2(0.5f, 1), Position = new Vector2(0, -14), Size = new Vector2(400, 48) });
        title.AddComponent(new Image { Color = new Rgba(0.06f, 0.08f, 0.1f, 0.55f), CornerRadius = 14, TouchHitTesting = false });
        var tl = title.Add(new SceneObject("TitleText"));
        tl.AddComponent(new UiRect().Stretch());
        tl.AddComponent(new TextLabel { Text = bench ? "FERROWIND  ·  renderer benchmark" : "FERROWIND  ·  proving ground", FontSize = 23, Bold = true, Color = Rgba.Hex(0xF2EAD3) });

        var hint = ui.Add(new SceneObject("Hint"));
        hint.AddComponent(new UiRect { AnchorMin = new Vector2(0.5f, 0), AnchorMax = new Vector2(0.5f, 0), Pivot = new Vector2(0.5f, 0), Position = new Vector2(0, 18), Size = new Vector2(640, 30) });
        hint.AddComponent(new TextLabel { Text = "WASD drive  ·  Space fire  ·  F missile  ·  Z scope  ·  Shift shield  ·  F3 stats", FontSize = 18, Color = new Rgba(1, 1, 1, 0.85f) });

        var stick = ui.Add(new SceneObject("Joystick"));
        stick.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Position = new Vector2(46, 46), Size = new Vector2(190, 190) });
        stick.AddComponent(new VirtualJoystick());

        // The anchor is also the pivot, so pos is measured from that corner of the screen to the
        // same corner of the button; from the right edge or the top, negative values lead inwards.
        SceneObject Btn(string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, Rgba tint, Action<DemoDirector> act)
        {
            var o = ui.Add(new SceneObject(name));
            o.AddComponent(new UiRect { AnchorMin = anchor, AnchorMax = anchor, Pivot = anchor, Position = pos, Size = size });
            // Half the shorter side rounds a square button into a circle and a 110 by 64 one into
            // a pill.
            o.AddComponent(new Image { Color = tint, CornerRadius = MathF.Min(size.X, size.Y) / 2 });
            var button = o.AddComponent(new Button());
            button.Bind(() =>
            {
                // Looked up at each press rather than held, so a press does nothing if the
                // director is absent.
                var d = b.Runtime.FindByName("Director")?.GetComponent<DemoDirector>();
                if (d != null) act(d);
            });
            var label = o.Add(new SceneObject(name + "Label"));
            label.AddComponent(new UiRect().Stretch());
            label.AddComponent(new TextLabel { Text = text, FontSize = size.Y > 100 ? 30 : 20, Bold = true });
            return o;
        }

        var right = new Vector2(1, 0);
        Btn("Fire", "FIRE", right, new Vector2(-48, 52), new Vector2(150, 150), new Rgba(0.78f, 0.26f, 0.2f, 0.9f), d => d.PlayerFire());
        Btn("Missile", "MISSILE", right, new Vector2(-214, 60), new Vector2(120, 120), new Rgba(0.86f, 0.55f, 0.16f, 0.9f), d => d.PlayerMissile());
        Btn("ShieldButt", "SHIELD", right, new Vector2(-60, 224), new Vector2(110, 64), new Rgba(0.2f, 0.5f, 0.8f, 0.9f), d => d.PlayerShield());
        Btn("Scope", "SCOPE", new Vector2(1, 1), new Vector2(-30, -30), new Vector2(110, 64), new Rgba(0.16f, 0.2f, 0.24f, 0.85f), d => d.ToggleScope());
        var health = Btn("HealthButt", "+HP", right, new Vector2(-186, 224), new Vector2(110, 64), new Rgba(0.24f, 0.62f, 0.3f, 0.9f), d => d.PlayerHeal());
        // Drawn but not pressable; the action bound to it does nothing.
        health.GetComponent<Button>()!.Interactable = false;

        var map = ui.Add(new SceneObject("Minimap"));
        map.AddComponent(new UiRect { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 1), Position = new Vector2(24, -24), Size = new Vector2(190, 190) });
        // Shows 260 m across, half the ground's width, centred on the player by the component
        // added below.
        var mv = map.AddComponent(new MinimapView { WorldHalfExtent = 130 });
        // The first item is a tag and must match one given to Tank in Build; the colours repeat
        // those of the name tags.
        mv.Markers.Add(("Player", Rgba.Hex(0xB6F07A)));
        mv.Markers.Add(("Team", Rgba.Hex(0x7FB2FF)));
        mv.Markers.Add(("Enemy", Rgba.Hex(0xFF6A55)));
        map.AddComponent(new DemoMinimapFollow());

        var hp = ui.Add(new SceneObject("PlayerHealth"));
        hp.AddComponent(new UiRect { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 1), Position = new Vector2(232, -30), Size = new Vector2(170, 20) });
        // Set once, and the text below repeats the figure by hand, so change both together.
        hp.AddComponent(new Slider { Min = 0, Max = 100, Fill = Rgba.Hex(0x8EE05A) }).Value = 82;
        var hpText = ui.Add(new SceneObject("PlayerHealthText"));
        hpText.AddComponent(new UiRect { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 1), Position = new Vector2(232, -54), Size = new Vector2(200, 26) });
        hpText.AddComponent(new TextLabel { Text = "ARMOUR 82  ·  MISSILES 4", FontSize = 16, Align = TextAlign.Left, Color = Rgba.Hex(0xE8F2DA) });
    }
}

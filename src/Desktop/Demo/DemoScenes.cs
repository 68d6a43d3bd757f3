using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game.Art;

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

    public static int Register(Runtime runtime, string name, Action<SceneBuilder> build)
    {
        int index = 190;
        while (runtime.Scenes.Has(index)) index++;
        runtime.Scenes.Register(index, name, build);
        return index;
    }

    public static void RegisterAll(Runtime runtime)
    {
        if (runtime.Scenes.IndexOf(DemoName) < 0) Register(runtime, DemoName, b => Build(b, bench: false));
        if (runtime.Scenes.IndexOf(BenchName) < 0) Register(runtime, BenchName, b => Build(b, bench: true));
    }

    // ------------------------------------------------------------------ look

    // The art library paints props in their vertex colours; one white material lets them batch together.
    private static readonly Material Scenery = new("scenery", Rgba.White);

    public static float Height(float x, float z)
    {
        float h = 2.2f * MathF.Sin(x * 0.021f + 1.3f) * MathF.Cos(z * 0.017f) + 1.1f * MathF.Sin(x * 0.05f + z * 0.043f);
        // The arena in the middle is flat enough to drive and read.
        float d = MathF.Sqrt(x * x + z * z);
        float flat = Math.Clamp((d - 40) / 90f, 0, 1);
        return h * (0.25f + 0.75f * flat) + 6f * MathF.Pow(Math.Clamp((d - 160) / 60f, 0, 1), 2);
    }

    private static Rgba GroundColor(float x, float y, float z)
    {
        float n = MathF.Sin(x * 0.13f) * MathF.Cos(z * 0.11f) * 0.5f + MathF.Sin(x * 0.031f + z * 0.027f) * 0.5f;
        var grass = Rgba.Lerp(Rgba.Hex(0x6E9A4A), Rgba.Hex(0x8AAE58), n * 0.5f + 0.5f);
        var dry = Rgba.Hex(0xB3A56E);
        float d = MathF.Sqrt(x * x + z * z);
        float t = MathEx.Clamp01(MathF.Sin(x * 0.045f - z * 0.038f) * 0.6f - 0.15f);
        var c = Rgba.Lerp(grass, dry, t * 0.7f);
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

    public static SceneObject Tank(string name, TankLook look, string tag, string label, Rgba labelColor, bool overhead = true)
    {
        var body = Materials.TankBody(name + "-body");
        var (left, right) = Materials.TrackPair();
        var root = new SceneObject(name) { Tag = tag };
        root.Add(Part("Hull", TankMeshes.Hull(look), body));
        root.Add(Part("TrackLeft", TankMeshes.LeftTrack(), left));
        root.Add(Part("TrackRight", TankMeshes.RightTrack(), right));
        var turret = root.Add(Part("Turret", TankMeshes.Turret(look), body, TankMeshes.TurretMount));
        var barrel = turret.Add(Part("Barrel", TankMeshes.Barrel(look), body, TankMeshes.BarrelMount));
        barrel.Add(Part("MuzzleBrake", TankMeshes.MuzzleBrake(look), body, TankMeshes.MuzzleMount));
        var muzzle = barrel.Add(new SceneObject("Muzzle"));
        muzzle.Transform.LocalPosition = TankMeshes.MuzzleTip;
        var flash = muzzle.AddComponent<ParticleEffect>();
        flash.Kind = EffectKind.Flash;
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

        if (!overhead) return root;
        // The health bar and name float over the tank.
        var bar = root.Add(new SceneObject("HealthCanvas"));
        bar.Transform.LocalPosition = new Vector3(0, 4.3f, 0);
        bar.AddComponent(new Canvas { Mode = CanvasMode.World, WorldScale = 0.022f });
        bar.AddComponent(new UiRect { Size = new Vector2(150, 36) });
        var sliderObj = bar.Add(new SceneObject("Health"));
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
        var rnd = new Random(bench ? 99 : 42);

        var sunObj = b.Add("Sun");
        sunObj.AddComponent(new Sun
        {
            Direction = Vector3.Normalize(new Vector3(-0.5f, -0.72f, 0.42f)),
            Color = new Rgba(1.0f, 0.93f, 0.8f),
            Ambient = new Rgba(0.46f, 0.5f, 0.58f),
            FogColor = Rgba.Hex(0xC4D3DF),
            FogStart = 70,
            FogEnd = 380,
        });

        var groundMesh = MeshKit.Ground("ground", 520, 104, Height, GroundColor, 520 / Ground.TextureMetres);
        var ground = b.Add(Part("Ground", groundMesh, Materials.Ground()));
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
            float dist = 34 + (float)Math.Sqrt(rnd.NextDouble()) * 170;
            var at = new Vector3(MathF.Cos(ang) * dist, 0, MathF.Sin(ang) * dist);
            at.Y = Height(at.X, at.Z) - 0.05f;
            float yaw = (float)rnd.NextDouble() * 360;
            int kind = rnd.Next(100);
            int variant = rnd.Next(3);
            Mesh mesh = kind switch
            {
                < 30 => PropMeshes.Pine(variant),
                < 45 => PropMeshes.Broadleaf(variant),
                < 62 => PropMeshes.Rock(variant),
                < 72 => PropMeshes.Bush(variant),
                < 80 => PropMeshes.Sandbags(4),
                < 86 => PropMeshes.Wall(8),
                < 90 => PropMeshes.OilDrum(variant),
                < 93 => PropMeshes.AmmoBoxes,
                < 97 => PropMeshes.House,
                _ => PropMeshes.Barracks,
            };
            var prop = Part("Prop", mesh, Scenery);
            if (kind < 72)
            {
                float k = 0.8f + (float)rnd.NextDouble() * 0.5f;
                prop.Transform.LocalScale = new Vector3(k, k, k);
            }
            prop.Transform.LocalPosition = at;
            prop.Transform.LocalRotation = MathEx.Euler(0, yaw, 0);
            props.Add(prop);
            propCount++;
        }

        // Tanks: the player's green one, blue allies and red enemies driving their rounds.
        string[] names = { "Viper", "Badger", "Hawk", "Otter", "Lynx", "Raven", "Bison", "Wolf", "Cobra", "Falcon", "Moose", "Puma", "Jackal", "Heron", "Boar", "Kestrel", "Mako", "Stoat", "Yak", "Ibex" };
        int tanks = bench ? 20 : 7;
        for (int i = 0; i < tanks; i++)
        {
            bool enemy = i % 2 == 1;
            var t = Tank($"Tank{i}", enemy ? TankLook.Enemy : TankLook.Team, enemy ? "Enemy" : "Team", names[i % names.Length], enemy ? Rgba.Hex(0xFF6A55) : Rgba.Hex(0x7FB2FF));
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
        var player = Tank("PlayerTank", TankLook.Player, "Player", "You", Rgba.Hex(0xB6F07A), overhead: false);
        player.Transform.LocalPosition = new Vector3(0, Height(0, -12), -12);
        player.Transform.LocalRotation = MathEx.Euler(0, 20, 0);
        player.AddComponent(new DemoPlayerDriver());
        b.Add(player);

        var camObj = b.Add("MainCamera");
        var cam = camObj.AddComponent(new Camera { FieldOfView = 55, Near = 0.3f, Far = 600, Depth = 0, IsMain = true, Background = Rgba.Hex(0x7FA8D0) });
        camObj.AddComponent(new DemoChaseCamera { Target = player, Bench = bench });
        var scopeObj = camObj.Add(new SceneObject("ScopeCamera"));
        var scope = scopeObj.AddComponent(new Camera { FieldOfView = 16, Near = 0.5f, Far = 600, Depth = 1, Background = Rgba.Hex(0x7FA8D0) });
        scope.Enabled = false;

        // A burning wreck and a smoking ruin give the particles something to do.
        var wreck = b.Add(Part("Wreck", TankMeshes.Whole(TankLook.Bot, 40, 8), new Material("wreck", Rgba.Hex(0x4A4440))));
        wreck.Transform.LocalPosition = new Vector3(28, Height(28, 30) - 0.3f, 30);
        wreck.Transform.LocalRotation = MathEx.Euler(6, 40, -8);
        var fire = wreck.Add(new SceneObject("Fire"));
        fire.Transform.LocalPosition = new Vector3(0, 1.4f, 0);
        fire.AddComponent(new ParticleEffect { Kind = EffectKind.Fire, Looping = true, Size = 1.2f, Color = new Rgba(1, 0.6f, 0.25f) });
        var smoke = wreck.Add(new SceneObject("Smoke"));
        smoke.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        smoke.AddComponent(new ParticleEffect { Kind = EffectKind.Smoke, Looping = true, Size = 1.3f, Color = new Rgba(0.5f, 0.5f, 0.5f) });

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
        tl.AddComponent(new TextLabel { Text = bench ? "FERROWIND  ·  benchmark" : "FERROWIND  ·  proving ground", FontSize = 23, Bold = true, Color = Rgba.Hex(0xF2EAD3) });

        var hint = ui.Add(new SceneObject("Hint"));
        hint.AddComponent(new UiRect { AnchorMin = new Vector2(0.5f, 0), AnchorMax = new Vector2(0.5f, 0), Pivot = new Vector2(0.5f, 0), Position = new Vector2(0, 18), Size = new Vector2(640, 30) });
        hint.AddComponent(new TextLabel { Text = "WASD drive  ·  Space fire  ·  F missile  ·  Z scope  ·  Shift shield  ·  F3 stats", FontSize = 18, Color = new Rgba(1, 1, 1, 0.85f) });

        var stick = ui.Add(new SceneObject("Joystick"));
        stick.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Position = new Vector2(46, 46), Size = new Vector2(190, 190) });
        stick.AddComponent(new VirtualJoystick());

        SceneObject Btn(string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, Rgba tint, Action<DemoDirector> act)
        {
            var o = ui.Add(new SceneObject(name));
            o.AddComponent(new UiRect { AnchorMin = anchor, AnchorMax = anchor, Pivot = anchor, Position = pos, Size = size });
            o.AddComponent(new Image { Color = tint, CornerRadius = MathF.Min(size.X, size.Y) / 2 });
            var button = o.AddComponent(new Button());
            button.Bind(() =>
            {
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
        health.GetComponent<Button>()!.Interactable = false;

        var map = ui.Add(new SceneObject("Minimap"));
        map.AddComponent(new UiRect { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 1), Position = new Vector2(24, -24), Size = new Vector2(190, 190) });
        var mv = map.AddComponent(new MinimapView { WorldHalfExtent = 130 });
        mv.Markers.Add(("Player", Rgba.Hex(0xB6F07A)));
        mv.Markers.Add(("Team", Rgba.Hex(0x7FB2FF)));
        mv.Markers.Add(("Enemy", Rgba.Hex(0xFF6A55)));
        map.AddComponent(new DemoMinimapFollow());

        var hp = ui.Add(new SceneObject("PlayerHealth"));
        hp.AddComponent(new UiRect { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 1), Position = new Vector2(232, -30), Size = new Vector2(170, 20) });
        hp.AddComponent(new Slider { Min = 0, Max = 100, Fill = Rgba.Hex(0x8EE05A) }).Value = 82;
        var hpText = ui.Add(new SceneObject("PlayerHealthText"));
        hpText.AddComponent(new UiRect { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 1), Position = new Vector2(232, -54), Size = new Vector2(200, 26) });
        hpText.AddComponent(new TextLabel { Text = "ARMOUR 82  ·  MISSILES 4", FontSize = 16, Align = TextAlign.Left, Color = Rgba.Hex(0xE8F2DA) });
    }
}

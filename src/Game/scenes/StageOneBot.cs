using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The enemy tank of stage one: a rust-red hull on dark tracks, a turret with a long gun, a health bar
/// floating over it. Its front is +z: the navigation agent drives it forward and its muzzle's up
/// axis points along the barrel.
/// </summary>
public static class StageOneBot
{
    public const float StartingHealth = 10;
    public const float DriveSpeed = 9f;

    internal static readonly Rgba Hull = Rgba.Hex(0x9A3B2A);
    internal static readonly Rgba HullDark = Rgba.Hex(0x6A2A1F);
    private static readonly Rgba Metal = Rgba.Hex(0x45494F);
    private static readonly Rgba Wheel = Rgba.Hex(0x2E3034);
    private static readonly Rgba Marking = Rgba.Hex(0xE8D9A8);

    /// <summary>Where the shell leaves, in the bot's own space.</summary>
    public static readonly Vector3 MuzzleLocal = new(0, 2.15f, 4.6f);

    /// <summary>The shell the bots fire; set by the scene (the shared shell), a plain stand-in otherwise.</summary>
    public static ObjectTemplate Shell { get; set; } = PlainShell;

    public static readonly ObjectTemplate Template = new("stage-one-bot", () =>
    {
        var root = new SceneObject("Bot") { Tag = "Bot" };
        root.AddComponent(new RigidBody { Mass = 30f, KeepUpright = true, AngularDrag = 2f });
        root.AddComponent(new BoxCollider { Size = new Vector3(3.8f, 2.4f, 6.2f), Center = new Vector3(0, 1.2f, 0) });
        root.AddComponent(new NavAgent { Speed = DriveSpeed, AngularSpeed = 140f, Acceleration = 10f });

        var body = root.Add(new SceneObject("Body"));
        body.AddComponent(new MeshRenderer { Mesh = HullMesh("bot-hull", Hull, HullDark), Material = StageOneKit.Painted("bot-paint") });

        var left = new Material("bot-track-left", Rgba.White, StageOneKit.Tread()) { Tiling = new Vector2(1, 1) };
        var right = new Material("bot-track-right", Rgba.White, StageOneKit.Tread()) { Tiling = new Vector2(1, 1) };
        var leftTrack = root.Add(new SceneObject("LeftTrack"));
        leftTrack.Transform.LocalPosition = new Vector3(-1.55f, 0, 0);
        leftTrack.AddComponent(new MeshRenderer { Mesh = TrackMesh(), Material = left });
        var rightTrack = root.Add(new SceneObject("RightTrack"));
        rightTrack.Transform.LocalPosition = new Vector3(1.55f, 0, 0);
        rightTrack.AddComponent(new MeshRenderer { Mesh = TrackMesh(), Material = right });

        var turret = root.Add(new SceneObject("Turret"));
        turret.Transform.LocalPosition = new Vector3(0, 1.75f, -0.3f);
        turret.AddComponent(new MeshRenderer { Mesh = TurretMesh("bot-turret", Hull, HullDark), Material = StageOneKit.Painted("bot-paint") });

        var muzzle = root.Add(new SceneObject("BarrelFront"));
        muzzle.Transform.LocalPosition = MuzzleLocal;
        // The firing direction is the muzzle's up axis: turn +y onto the barrel (+z).
        muzzle.Transform.LocalRotation = MathEx.AngleAxis(90, Vector3.UnitX);

        var bar = root.Add(new SceneObject("HealthBar"));
        bar.Transform.LocalPosition = new Vector3(0, 4.1f, 0);
        bar.AddComponent(new Canvas { Mode = CanvasMode.World, WorldScale = 0.01f, Billboard = true });
        bar.AddComponent(new UiRect().Sized(360, 42));
        var slider = bar.AddComponent(new Slider
        {
            Min = 0, Max = StartingHealth, Fill = Rgba.Hex(0xE0483A), Back = new Rgba(0.05f, 0.05f, 0.05f, 0.75f),
        });
        slider.Value = StartingHealth;

        root.AddComponent(new StagesBot
        {
            Bullet = Shell,
            BotTurret = turret,
            LeftChain = left,
            RightChain = right,
            ChainSpeed = 6f,
            BarrelFront = muzzle.Transform,
            HealthSlider = slider,
            Health = StartingHealth,
            // The device axes must not steer bots: the keyboard drives the player's tank.
            speed = 0f,
        });
        return root;
    });

    /// <summary>Hull of the bots' model (front +z, tracks not included), in the given paint.</summary>
    internal static Mesh HullMesh(string key, Rgba hull, Rgba hullDark) => StageOneKit.Mesh(key, b =>
    {
        b.Box(new Vector3(0, 0.95f, 0), new Vector3(2.5f, 0.9f, 5.6f), hull);
        b.Box(new Vector3(0, 1.55f, -0.2f), new Vector3(3.7f, 0.35f, 5.4f), hullDark);
        // Sloped glacis and a stowage box at the back.
        b.Quad(new Vector3(-1.25f, 1.4f, 2.8f), new Vector3(1.25f, 1.4f, 2.8f), new Vector3(1.25f, 0.55f, 3.25f), new Vector3(-1.25f, 0.55f, 3.25f),
            new Vector3(0, 0.5f, 1f), Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, hull);
        b.Box(new Vector3(0, 1.95f, -2.45f), new Vector3(2.2f, 0.45f, 0.6f), Metal);
        // Road wheels showing under the skirts.
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 5; i++)
            {
                b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(side * 1.98f, 0.62f, -2.2f + i * 1.1f);
                b.Frustum(new Vector3(0, -0.06f, 0), 0.42f, 0.42f, 0.12f, 10, Wheel);
                b.Transform = Matrix4x4.Identity;
            }
        // A pale chevron on each flank, so the enemy reads at a distance.
        for (int side = -1; side <= 1; side += 2)
            b.Box(new Vector3(side * 1.86f, 1.56f, 0.6f), new Vector3(0.03f, 0.2f, 1.4f), Marking);
    });

    internal static Mesh TrackMesh() => StageOneKit.Mesh("bot-track", b =>
    {
        b.UvPerUnit = 0.5f;
        b.Box(new Vector3(0, 0.55f, 0), new Vector3(0.85f, 1.1f, 6.2f), Rgba.White);
    });

    /// <summary>Turret and gun (the gun along +z, ending 4.8 ahead of the turret's centre).</summary>
    internal static Mesh TurretMesh(string key, Rgba hull, Rgba hullDark) => StageOneKit.Mesh(key, b =>
    {
        b.Box(new Vector3(0, 0.35f, 0), new Vector3(2.3f, 0.7f, 2.6f), hull);
        b.Box(new Vector3(0, 0.78f, -0.2f), new Vector3(1.8f, 0.2f, 2.0f), hullDark);
        b.Frustum(new Vector3(-0.5f, 0.85f, -0.5f), 0.35f, 0.3f, 0.3f, 10, Metal);
        // Gun: mantlet, tube and muzzle brake, ending at the muzzle point.
        b.Box(new Vector3(0, 0.4f, 1.35f), new Vector3(0.8f, 0.5f, 0.4f), Metal);
        b.Rod(new Vector3(0, 0.4f, 1.4f), new Vector3(0, 0.4f, 4.75f), 0.13f, 8, Metal);
        b.Rod(new Vector3(0, 0.4f, 4.35f), new Vector3(0, 0.4f, 4.8f), 0.2f, 8, Wheel);
    });

    /// <summary>A glowing slug tagged "Bullet"; the shared shell replaces it in the scene.</summary>
    private static ObjectTemplate PlainShell => StageOneKit.Cached("bot-plain-shell", () => new ObjectTemplate("bot-shell", () =>
    {
        var root = new SceneObject("Shell") { Tag = "Bullet" };
        root.AddComponent(new RigidBody { Mass = 0.2f, UseGravity = false, Continuous = true });
        root.AddComponent(new MeshRenderer
        {
            Mesh = StageOneKit.Mesh("bot-shell", b => b.Frustum(new Vector3(0, -0.4f, 0), 0.12f, 0.06f, 0.8f, 8, Rgba.Hex(0xFFC46A))),
            Material = StageOneKit.Cached("mat:bot-shell", () => new Material("bot-shell", Rgba.White) { Emission = 1f, Unlit = true }),
            CastShadows = false,
        });
        root.AddComponent(new CapsuleCollider { Radius = 0.12f, Height = 0.8f });
        root.AddComponent(new BulletScript());
        return root;
    }));
}

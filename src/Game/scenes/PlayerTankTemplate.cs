using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>The parts of one player's tank that scenes wire to their camera and interface.</summary>
public sealed record PlayerTankParts(
    SceneObject Root,
    TankMovement Movement,
    TankShooting Shooting,
    RigidBody Body,
    SceneObject Turret,
    SceneObject Barrel,
    Transform BarrelFront,
    Transform MissilePt,
    Transform CameraPoint,
    Camera GunCam,
    SceneObject Shield,
    Slider HealthBar,
    FrontSensors FrontSensor)
{
    /// <summary>The parts of a tank built by <see cref="PlayerTankTemplate"/>, found again by their names.</summary>
    public static PlayerTankParts Of(SceneObject root)
    {
        SceneObject Find(string name) => root.SelfAndDescendants().FirstOrDefault(o => o.Name == name)
            ?? throw new InvalidOperationException($"'{root.Name}' is not a player's tank: it has no part named '{name}'.");
        T Get<T>(SceneObject o) where T : class => o.GetComponent<T>()
            ?? throw new InvalidOperationException($"'{o.Name}' of '{root.Name}' carries no {typeof(T).Name}.");
        return new PlayerTankParts(root, Get<TankMovement>(root), Get<TankShooting>(root), Get<RigidBody>(root),
            Find("Turret"), Find("Barrel"), Find("BarrelFront").Transform, Find("MissilePt").Transform,
            Find("TankCamPos").Transform, Get<Camera>(Find("GunCam")), Find("Shield"),
            Get<Slider>(Find("HealthBar")), Get<FrontSensors>(Find("FrontSensor")));
    }
}

/// <summary>
/// The player's tank. Its axes are the ones its components were designed for:
/// <list type="bullet">
/// <item>the hull's visual front faces the root's -z (a push of the stick up drives along forward x -Speed);</item>
/// <item>the turret's local z is the hull's up (its rest rotation is -90 degrees about x), so the turret turns
/// about its own z, and its local +y points to the hull's front;</item>
/// <item>the barrel and BarrelFront keep the turret's axes: BarrelFront's up axis runs along the barrel;</item>
/// <item>RightRay, LeftRay, LeftRay2, RightRay2 sit beside the muzzle, MissilePt on the turret's launcher,
/// TankCamPos (the chase camera's point) behind and above the turret, GunCam at the muzzle.</item>
/// </list>
/// The root sits on the ground: its origin is between the tracks at their lowest point.
/// </summary>
public static class PlayerTankTemplate
{
    public const float Speed = 12f;
    public const float RotatingSpeed = 60f;
    public const float ChainSpeed = 20f;
    public const float FireRate = 0.6f;
    public const int BulletDamage = 3;
    public const float Health = 100f;
    /// <summary>The scope's initial field of view in degrees.</summary>
    public const float ScopeFieldOfView = 30f;

    public static readonly ObjectTemplate Template = new("player-tank", () => Build().Root);

    /// <summary>A detached tank at a pose, for a scene to add.</summary>
    public static PlayerTankParts Build(Vector3 position, Quaternion rotation)
    {
        var parts = Build();
        parts.Root.Transform.LocalPosition = position;
        parts.Root.Transform.LocalRotation = rotation;
        return parts;
    }

    // Turret-local coordinates of a point given in the hull's axes (x right of the model's left side, y up, z back).
    private static Vector3 TurretLocal(float x, float y, float z) => new(x, -z, y);
    private static readonly Quaternion TurretRest = MathEx.AngleAxis(-90, Vector3.UnitX);
    private static readonly Quaternion UndoTurretRest = MathEx.AngleAxis(90, Vector3.UnitX);

    public static PlayerTankParts Build()
    {
        var hullPaint = new Material("player-hull", Rgba.White, PlainShapes.Camouflage(0x5E6B3C, 0x434D2B, 3)) { Tiling = new Vector2(0.35f, 0.35f) };
        var darkMetal = new Material("player-metal", Rgba.Hex(0x32372A));
        var leftChain = new Material("player-left-track", Rgba.White, PlainShapes.TrackTread()) { Tiling = new Vector2(1.2f, 0.7f) };
        var rightChain = new Material("player-right-track", Rgba.White, PlainShapes.TrackTread()) { Tiling = new Vector2(1.2f, 0.7f) };

        var root = new SceneObject("PlayerTank") { Tag = "Player" };
        var body = root.AddComponent(new RigidBody { Mass = 30f, KeepUpright = true, Drag = 0.5f, AngularDrag = 2f });
        root.AddComponent(new BoxCollider { Center = new Vector3(0, 0.8f, 0), Size = new Vector3(3.2f, 1.5f, 6.2f), Friction = 0.4f });
        var movement = root.AddComponent(new TankMovement
        {
            Speed = Speed,
            RotatingSpeed = RotatingSpeed,
            ChainSpeed = ChainSpeed,
            Health = Health,
            LeftChain = leftChain,
            RightChain = rightChain,
            HealthCount = 2,
            ShieldCount = 2,
            IsPlayerAlive = true,
        });
        var shooting = root.AddComponent(new TankShooting
        {
            Bullet = ProjectileTemplates.Shell,
            MissilePrefab = ProjectileTemplates.Missile,
            FireRate = FireRate,
            BulletDamage = BulletDamage,
            TotalMissiles = 5,
            FireSound = PlainShapes.CannonShot(),
            SwitchSound = PlainShapes.ScopeClick(),
            SupplyDrop = PlainShapes.SupplyChime(),
        });
        root.AddComponent(new AudioPlayer { Volume = 0.9f });

        // ---- hull and tracks ----
        Visual(root, "Hull", PlainShapes.Box(new Vector3(2.5f, 0.9f, 5.6f), new Vector3(0, 1.05f, 0)), hullPaint);
        Visual(root, "Glacis", PlainShapes.Box(new Vector3(2.4f, 0.3f, 1.1f)), hullPaint,
            position: new Vector3(0, 1.1f, -2.85f), rotation: MathEx.AngleAxis(-20, Vector3.UnitX));
        Visual(root, "Fenders", PlainShapes.Box(new Vector3(3.3f, 0.1f, 6.0f), new Vector3(0, 1.22f, 0)), darkMetal);
        Visual(root, "EngineDeck", PlainShapes.Box(new Vector3(1.8f, 0.2f, 1.6f), new Vector3(0, 1.55f, 2.0f)), darkMetal);
        // Facing the model's front (-z), the model's left side is +x. Turned half round, the tread's v runs
        // toward the front, so the top run's cleats move forward as the tank drives forward.
        Visual(root, "LeftTrack", PlainShapes.Box(new Vector3(0.75f, 1.05f, 6.3f), new Vector3(0, 0.53f, 0)), leftChain,
            position: new Vector3(1.25f, 0, 0), rotation: MathEx.AngleAxis(180, Vector3.UnitY));
        Visual(root, "RightTrack", PlainShapes.Box(new Vector3(0.75f, 1.05f, 6.3f), new Vector3(0, 0.53f, 0)), rightChain,
            position: new Vector3(-1.25f, 0, 0), rotation: MathEx.AngleAxis(180, Vector3.UnitY));
        for (int i = 0; i < 5; i++)
        {
            float z = -2.3f + i * 1.15f;
            Visual(root, "LeftWheel" + i, PlainShapes.Cylinder(0.42f, 0.42f, -0.05f, 0.05f, 14), darkMetal,
                position: new Vector3(1.66f, 0.45f, z), rotation: MathEx.AngleAxis(90, Vector3.UnitZ));
            Visual(root, "RightWheel" + i, PlainShapes.Cylinder(0.42f, 0.42f, -0.05f, 0.05f, 14), darkMetal,
                position: new Vector3(-1.66f, 0.45f, z), rotation: MathEx.AngleAxis(90, Vector3.UnitZ));
        }

        // ---- turret, barrel, muzzle, ray origins ----
        var turret = root.Add(new SceneObject("Turret"));
        turret.Transform.LocalPosition = new Vector3(0, 1.55f, 0.35f);
        turret.Transform.LocalRotation = TurretRest;
        Visual(turret, "TurretBody", PlainShapes.Box(new Vector3(2.3f, 0.75f, 2.9f), new Vector3(0, 0.38f, 0.15f)), hullPaint, rotation: UndoTurretRest);
        Visual(turret, "TurretCheek", PlainShapes.Box(new Vector3(1.9f, 0.55f, 0.6f), new Vector3(0, 0.33f, -1.4f)), hullPaint, rotation: UndoTurretRest);
        Visual(turret, "Cupola", PlainShapes.Cylinder(0.42f, 0.36f, 0.75f, 1.05f, 14), darkMetal, position: TurretLocal(-0.5f, 0, 0.6f), rotation: UndoTurretRest);
        Visual(turret, "Launcher", PlainShapes.Box(new Vector3(0.45f, 0.45f, 1.5f), new Vector3(0, 0, 0)), darkMetal,
            position: TurretLocal(1.4f, 0.55f, 0.3f), rotation: UndoTurretRest);
        var missilePt = turret.Add(new SceneObject("MissilePt"));
        missilePt.Transform.LocalPosition = TurretLocal(1.4f, 0.55f, -0.6f);

        var barrel = turret.Add(new SceneObject("Barrel"));
        barrel.Transform.LocalPosition = TurretLocal(0, 0.42f, -1.55f);
        // Barrel meshes run along local y, which is the turret's front.
        Visual(barrel, "Mantlet", PlainShapes.Box(new Vector3(0.9f, 0.5f, 0.55f), Vector3.Zero), darkMetal);
        Visual(barrel, "Tube", PlainShapes.Cylinder(0.15f, 0.13f, 0f, 4.0f, 12), darkMetal);
        Visual(barrel, "MuzzleBrake", PlainShapes.Cylinder(0.21f, 0.21f, 3.8f, 4.25f, 12), darkMetal);
        var barrelFront = barrel.Add(new SceneObject("BarrelFront"));
        barrelFront.Transform.LocalPosition = new Vector3(0, 4.35f, 0);
        // Facing the model's front, its right is -x.
        SceneObject RayOrigin(string name, float x)
        {
            var o = barrel.Add(new SceneObject(name));
            o.Transform.LocalPosition = new Vector3(x, 4.35f, 0);
            return o;
        }
        var rightRay = RayOrigin("RightRay", -0.9f);
        var leftRay = RayOrigin("LeftRay", 0.9f);
        var leftRay2 = RayOrigin("LeftRay2", 1.8f);
        var rightRay2 = RayOrigin("RightRay2", -1.8f);

        var gunCamObject = barrel.Add(new SceneObject("GunCam"));
        gunCamObject.Transform.LocalPosition = new Vector3(0, 4.4f, 0.3f);
        gunCamObject.Transform.LocalRotation = MathEx.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var gunCam = gunCamObject.AddComponent(new Camera { FieldOfView = ScopeFieldOfView, Depth = 1, Near = 0.3f, Far = 1500f });
        gunCam.Enabled = false;

        // The chase camera's point, on the turret so the view swings with the aim.
        var camPoint = turret.Add(new SceneObject("TankCamPos"));
        camPoint.Transform.LocalPosition = TurretLocal(0, 4.3f, 10f);
        camPoint.Transform.LocalRotation = MathEx.LookRotation(TurretLocal(0, -0.3f, -1f), TurretLocal(0, 1, 0));

        // ---- shield, health bar, front sensor ----
        var shield = root.Add(new SceneObject("Shield"));
        shield.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        shield.Transform.LocalScale = new Vector3(0.85f, 0.72f, 1.05f);
        shield.AddComponent(new MeshRenderer
        {
            Mesh = PlainShapes.Sphere(4.2f, dome: true, rings: 10, segments: 28),
            Material = new Material("player-shield", new Rgba(0.4f, 0.8f, 1f, 0.3f)) { Transparent = true, Emission = 0.8f },
            CastShadows = false,
        });
        shield.AddComponent(new ParticleEffect { Kind = EffectKind.Shield, Color = new Rgba(0.45f, 0.85f, 1f, 0.6f), Size = 4.2f, Duration = 5f, Looping = true });
        shield.SetActive(false);

        var barCanvas = root.Add(new SceneObject("HealthBarCanvas"));
        barCanvas.Transform.LocalPosition = new Vector3(0, 3.5f, 0);
        barCanvas.AddComponent(new Canvas { Mode = CanvasMode.World, WorldScale = 0.012f, Billboard = true });
        var bar = barCanvas.Add(new SceneObject("HealthBar"));
        bar.AddComponent(new UiRect().Sized(200, 18));
        var healthBar = bar.AddComponent(new Slider { Min = 0, Max = Health, Fill = new Rgba(0.35f, 0.9f, 0.4f), Back = new Rgba(0.05f, 0.05f, 0.05f, 0.65f) });
        healthBar.Value = Health;

        var sensor = root.Add(new SceneObject("FrontSensor") { Layer = Layers.IgnoreRaycast });
        sensor.Transform.LocalPosition = new Vector3(0, 0.9f, -3.5f);
        sensor.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2.8f, 0.6f, 0.7f) });
        var frontSensor = sensor.AddComponent(new FrontSensors());

        movement.Turret = turret;
        movement.Barrel = barrel;
        movement.Shield = shield;
        movement.HealthBar = healthBar;
        shooting.BarrelFront = barrelFront.Transform;
        shooting.MissilePt = missilePt.Transform;
        shooting.RightRay = rightRay;
        shooting.LeftRay = leftRay;
        shooting.LeftRay2 = leftRay2;
        shooting.RightRay2 = rightRay2;
        shooting.GunCam = gunCam;

        return new PlayerTankParts(root, movement, shooting, body, turret, barrel, barrelFront.Transform, missilePt.Transform,
            camPoint.Transform, gunCam, shield, healthBar, frontSensor);
    }

    private static SceneObject Visual(SceneObject parent, string name, Mesh mesh, Material material,
        Vector3 position = default, Quaternion? rotation = null)
    {
        var o = parent.Add(new SceneObject(name));
        o.Transform.LocalPosition = position;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
        return o;
    }
}

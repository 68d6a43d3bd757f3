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
    /// <summary>Fastest spin of a tank's body, radians per second: above any turn a driver asks for, below a tumble's.</summary>
    public const float TankSpin = 6f;
    /// <summary>Height of the bevel under the hull's nose and tail, so kerbs and low rocks are climbed, not butted.</summary>
    public const float HullChamfer = 0.55f;
    /// <summary>Fastest climb of a driven tank, units per second: up the stages' steepest hills at full speed, no leaps off kerbs.</summary>
    public const float TankClimb = 4.5f;
    /// <summary>Steepest tilt, degrees, at which a tank's tracks still drive it: above the stages' hills, below a tank reared on a wall.</summary>
    public const float TankGrip = 35f;
    /// <summary>Tallest obstacle a tank climbs onto, from its underside; taller ones it slides along or stops at.</summary>
    public const float TankStep = 0.75f;
    /// <summary>How much harder than its hull's shape alone a tank is to tip: its tracks and their weight sit low and wide.</summary>
    public const float TankTiltInertia = 6f;
    public const float ChainSpeed = 20f; // 2 tread repeats (2 m of track) a second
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

    // The art is modelled facing +z; the tank's visual front is the root's -z, so the hull's art is
    // turned half round, and the turret's art is turned into the turret's own axes (z up, y front).
    private static readonly Quaternion HullArt = MathEx.AngleAxis(180, Vector3.UnitY);
    private static readonly Quaternion TurretRest = MathEx.AngleAxis(-90, Vector3.UnitX);
    private static readonly Quaternion TurretArt = Quaternion.Inverse(TurretRest) * HullArt;
    private static Vector3 InTurret(Vector3 art) => Vector3.Transform(art, TurretArt);

    public static PlayerTankParts Build()
    {
        var look = TankLook.Player;
        var paint = Materials.TankBody("PlayerBody");
        var (leftChain, rightChain) = Materials.TrackPair();

        var root = new SceneObject("PlayerTank") { Tag = "Player" };
        // Free to pitch and roll with the ground; the body's origin, its centre of mass, sits at the tracks'
        // underside and its spin is capped, so only a real tumble turns it over.
        var body = root.AddComponent(new RigidBody { Mass = 30f, Drag = 0.5f, AngularDrag = 2f, MaxAngularVelocity = TankSpin, MaxClimbSpeed = TankClimb, MaxDriveTilt = TankGrip, ClimbHeight = TankStep, TiltInertia = TankTiltInertia });
        root.AddComponent(new BoxCollider { Center = new Vector3(0, 0.78f, 0), Size = new Vector3(3.4f, 1.4f, 6.4f), Chamfer = HullChamfer, Friction = 0.4f });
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
            FireSound = Sounds.Shot,
            SwitchSound = Sounds.ScopeSwitch,
            SupplyDrop = Sounds.SupplyPickup,
        });
        root.AddComponent(new AudioPlayer { Volume = 0.9f });

        // ---- hull and tracks ----
        // Driving forward scrolls the offset down, so the tracks are the art's reversed ones.
        Visual(root, "Hull", TankMeshes.Hull(look), paint, rotation: HullArt);
        Visual(root, "LeftTrack", TankMeshes.LeftTrack(reversed: true), leftChain, rotation: HullArt);
        Visual(root, "RightTrack", TankMeshes.RightTrack(reversed: true), rightChain, rotation: HullArt);

        // ---- turret, barrel, muzzle, ray origins ----
        var turret = root.Add(new SceneObject("Turret"));
        turret.Transform.LocalPosition = Vector3.Transform(TankMeshes.TurretMount, HullArt);
        turret.Transform.LocalRotation = TurretRest;
        Visual(turret, "TurretModel", TankMeshes.Turret(look), paint, rotation: TurretArt);
        var missilePt = turret.Add(new SceneObject("MissilePt"));
        missilePt.Transform.LocalPosition = InTurret(TankMeshes.MissilePodMouth + new Vector3(0, 0, 0.9f));

        // The barrel keeps the turret's axes: its local y runs along the tube.
        var barrel = turret.Add(new SceneObject("Barrel"));
        barrel.Transform.LocalPosition = InTurret(TankMeshes.BarrelMount);
        Visual(barrel, "Tube", TankMeshes.Barrel(look), paint, rotation: TurretArt);
        Visual(barrel, "MuzzleBrake", TankMeshes.MuzzleBrake(look), paint, position: InTurret(TankMeshes.MuzzleMount), rotation: TurretArt);
        var muzzle = InTurret(TankMeshes.MuzzleTip) + new Vector3(0, 0.1f, 0);
        var barrelFront = barrel.Add(new SceneObject("BarrelFront"));
        barrelFront.Transform.LocalPosition = muzzle;
        // Facing the model's front, its right is -x.
        SceneObject RayOrigin(string name, float x)
        {
            var o = barrel.Add(new SceneObject(name));
            o.Transform.LocalPosition = muzzle + new Vector3(x, 0, 0);
            return o;
        }
        var rightRay = RayOrigin("RightRay", -0.9f);
        var leftRay = RayOrigin("LeftRay", 0.9f);
        var leftRay2 = RayOrigin("LeftRay2", 1.8f);
        var rightRay2 = RayOrigin("RightRay2", -1.8f);

        var gunCamObject = barrel.Add(new SceneObject("GunCam"));
        gunCamObject.Transform.LocalPosition = muzzle + new Vector3(0, 0, 0.3f);
        gunCamObject.Transform.LocalRotation = MathEx.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var gunCam = gunCamObject.AddComponent(new Camera { FieldOfView = ScopeFieldOfView, Depth = 1, Near = 0.3f, Far = 1500f });
        gunCam.Enabled = false;

        // The chase camera's point, on the turret so the view swings with the aim, looking a little down.
        var camPoint = turret.Add(new SceneObject("TankCamPos"));
        camPoint.Transform.LocalPosition = InTurret(TankMeshes.CameraMount + new Vector3(0, 2.4f, -4.6f));
        camPoint.Transform.LocalRotation = MathEx.LookRotation(InTurret(new Vector3(0, -0.27f, 1f)), InTurret(Vector3.UnitY));

        // ---- shield, health bar, front sensor ----
        var shield = root.Add(new SceneObject("Shield"));
        shield.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        shield.Transform.LocalScale = new Vector3(0.85f, 0.72f, 1.05f);
        shield.AddComponent(new MeshRenderer
        {
            Mesh = PlainShapes.Sphere(4.2f, dome: true, rings: 10, segments: 28),
            Material = Materials.Shield(),
            CastShadows = false,
        });
        shield.SetActive(false);

        var barCanvas = root.Add(new SceneObject("HealthBarCanvas"));
        barCanvas.Transform.LocalPosition = new Vector3(0, 3.5f, 0);
        barCanvas.AddComponent(new Canvas { Mode = CanvasMode.World, WorldScale = 0.012f, Billboard = true });
        var bar = barCanvas.Add(new SceneObject("HealthBar"));
        bar.AddComponent(new UiRect().Sized(200, 18));
        var healthBar = bar.AddComponent(new Slider { Min = 0, Max = Health, Fill = new Rgba(0.35f, 0.9f, 0.4f), Back = new Rgba(0.05f, 0.05f, 0.05f, 0.65f) });
        healthBar.Value = Health;

        // The engine has its own player: the tank's one plays the gun, the scope and the crates, one at a time.
        var engine = root.Add(new SceneObject("EngineSound"));
        engine.Transform.LocalPosition = new Vector3(0, 1f, 1.8f);
        engine.AddComponent(new AudioPlayer { Clip = Sounds.EngineLoop, Loop = true, Volume = TankEngineSound.IdleVolume });
        engine.AddComponent(new TankEngineSound { Tank = movement });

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

namespace Ferrowind.Game;

/// <summary>
/// The parts every stage's bot template is assembled from: the art library's tank on a physics body
/// and a navigation agent, its muzzle, and the health bar floating over it. Each stage adds its own
/// bot logic and whatever else its tanks carry.
/// </summary>
internal static class BotKit
{
    /// <summary>
    /// Gives a stage's bot what every one is given alike: the shell it fires, its turret, its tracks
    /// scrolling at the tanks' pace, the muzzle it fires from, its health bar and its health.
    /// </summary>
    public static T Fitted<T>(T bot, (SceneObject Turret, Material Left, Material Right) tank, SceneObject muzzle, Slider healthBar, float health) where T : StageBot
    {
        bot.Bullet = ProjectileTemplates.Shell;
        bot.BotTurret = tank.Turret;
        bot.LeftChain = tank.Left;
        bot.RightChain = tank.Right;
        bot.ChainSpeed = 12f;
        bot.BarrelFront = muzzle.Transform;
        bot.HealthSlider = healthBar;
        bot.Health = health;
        return bot;
    }

    /// <summary>The tank's body, box and navigation agent on <paramref name="root"/>.</summary>
    public static void Body(SceneObject root, float speed, float angularSpeed, float acceleration)
    {
        root.AddComponent(new RigidBody { Mass = 30f, AngularDrag = 2f, MaxAngularVelocity = PlayerTankTemplate.TankSpin, MaxClimbSpeed = PlayerTankTemplate.TankClimb, MaxDriveTilt = PlayerTankTemplate.TankGrip, ClimbHeight = PlayerTankTemplate.TankStep, TiltInertia = PlayerTankTemplate.TankTiltInertia });
        root.AddComponent(new BoxCollider
        {
            Size = new Vector3(TankMeshes.Width, TankMeshes.OverallHeight, TankMeshes.Length),
            Center = new Vector3(0, TankMeshes.OverallHeight / 2, 0),
            Chamfer = PlayerTankTemplate.HullChamfer,
        });
        root.AddComponent(new NavAgent { Speed = speed, AngularSpeed = angularSpeed, Acceleration = acceleration });
    }

    /// <summary>
    /// Hull, tracks, turret, barrel and muzzle brake; the barrel is tilted by <paramref name="barrelTilt"/>
    /// when one is given. Returns the turret and the two tracks' materials.
    /// </summary>
    public static (SceneObject Turret, Material Left, Material Right) Tank(SceneObject root, TankLook look, Material paint, Quaternion? barrelTilt = null)
    {
        root.Add(new SceneObject("Hull")).AddComponent(new MeshRenderer { Mesh = TankMeshes.Hull(look), Material = paint });

        // The bot's clock scrolls its tracks backwards; the reversed tread turns that into driving forward.
        var (left, right) = Materials.TrackPair();
        root.Add(new SceneObject("LeftTrack")).AddComponent(new MeshRenderer { Mesh = TankMeshes.LeftTrack(reversed: true), Material = left });
        root.Add(new SceneObject("RightTrack")).AddComponent(new MeshRenderer { Mesh = TankMeshes.RightTrack(reversed: true), Material = right });

        var turret = root.Add(new SceneObject("Turret"));
        turret.Transform.LocalPosition = TankMeshes.TurretMount;
        turret.AddComponent(new MeshRenderer { Mesh = TankMeshes.Turret(look), Material = paint });
        var barrel = turret.Add(new SceneObject("Barrel"));
        barrel.Transform.LocalPosition = TankMeshes.BarrelMount;
        if (barrelTilt is { } tilt) barrel.Transform.LocalRotation = tilt;
        barrel.AddComponent(new MeshRenderer { Mesh = TankMeshes.Barrel(look), Material = paint });
        var brake = barrel.Add(new SceneObject("MuzzleBrake"));
        brake.Transform.LocalPosition = TankMeshes.MuzzleMount;
        brake.AddComponent(new MeshRenderer { Mesh = TankMeshes.MuzzleBrake(look), Material = paint });
        return (turret, left, right);
    }

    /// <summary>
    /// Degrees a hunting bot's gun is laid below level. The player's hull is lower than a bot's turret,
    /// and a level barrel at turret height passes over it: the scan ray would never find the player's
    /// tank on level ground. Dipped this much, the barrel's line meets the hull from about 8 to 35
    /// ahead, and another bot from the muzzle out to about 35.
    /// </summary>
    public const float HuntingGunDipDegrees = 3f;

    /// <summary>The tilt of a gun dipped by <paramref name="degrees"/>, and its muzzle in the bot's own space.</summary>
    public static (Quaternion Tilt, Vector3 MuzzleLocal) DippedGun(float degrees)
    {
        var tilt = MathEx.AngleAxis(degrees, Vector3.UnitX);
        var at = TankMeshes.TurretMount + TankMeshes.BarrelMount + Vector3.Transform(TankMeshes.MuzzleTip + new Vector3(0, 0, 0.1f), tilt);
        return (tilt, at);
    }

    /// <summary>The "BarrelFront" the shells leave from; the firing direction is its up axis.</summary>
    public static SceneObject Muzzle(SceneObject root, Vector3 at, Quaternion rotation)
    {
        var muzzle = root.Add(new SceneObject("BarrelFront"));
        muzzle.Transform.LocalPosition = at;
        muzzle.Transform.LocalRotation = rotation;
        return muzzle;
    }

    /// <summary>The team battle's proximity sensor: a ray origin and, under it, a detector looking along +z.</summary>
    public static (SceneObject Sensor, SceneObject Detector) Sensor(SceneObject root, float height)
    {
        var sensor = root.Add(new SceneObject("RotatingSensor"));
        sensor.Transform.LocalPosition = new Vector3(0, height, 0);
        var detector = sensor.Add(new SceneObject("NearbyDetector"));
        detector.Transform.LocalRotation = MathEx.AngleAxis(90, Vector3.UnitX);
        return (sensor, detector);
    }

    /// <summary>The full "HealthBar" floating over the tank.</summary>
    public static Slider HealthBar(SceneObject root, float health, Rgba fill)
    {
        var bar = root.Add(new SceneObject("HealthBar"));
        bar.Transform.LocalPosition = new Vector3(0, TankMeshes.OverallHeight + 1.6f, 0);
        bar.AddComponent(new Canvas { Mode = CanvasMode.World, WorldScale = 0.01f, Billboard = true });
        bar.AddComponent(new UiRect().Sized(360, 42));
        var slider = bar.AddComponent(new Slider
        {
            Min = 0, Max = health, Fill = fill, Back = new Rgba(0.05f, 0.05f, 0.05f, 0.75f),
        });
        slider.Value = health;
        return slider;
    }
}

namespace Ferrowind.Game;

/// <summary>
/// Shells, the homing missile and the effects they leave. Every tank fires <see cref="Shell"/>; the
/// player's tank launches <see cref="Missile"/>; stage managers show <see cref="Explosion"/> where a tank dies.
/// </summary>
public static class ProjectileTemplates
{
    /// <summary>
    /// Sparks, a puff and a thud where a shell strikes; it fades within its 1.5 s life. The thud is heard
    /// by the listener's distance and only with the sound switch on (the shell enables it).
    /// </summary>
    public static readonly ObjectTemplate ShellImpact = new("shell-impact", () =>
    {
        var root = new SceneObject("ShellImpact");
        root.AddComponent(new AudioPlayer { Clip = Sounds.Impact, PlayWhenWoken = true, Spatial = true, Volume = 0.8f, Enabled = false });
        root.AddComponent(new ParticleEffect { Kind = EffectKind.Sparks, Color = new Rgba(1f, 0.78f, 0.35f), Size = 1.2f, Duration = 0.5f });
        var puff = root.Add(new SceneObject("Puff"));
        puff.AddComponent(new ParticleEffect { Kind = EffectKind.Smoke, Color = new Rgba(0.45f, 0.42f, 0.38f, 0.8f), Size = 1.4f, Duration = 1.2f });
        return root;
    });

    /// <summary>A tank's explosion: fireball, flash and a column of smoke, about 2.5 s long.</summary>
    public static readonly ObjectTemplate Explosion = new("explosion", () =>
    {
        var root = new SceneObject("Explosion");
        root.AddComponent(new ParticleEffect { Kind = EffectKind.Explosion, Color = new Rgba(1f, 0.55f, 0.15f), Size = 5f, Duration = 1.2f });
        var flash = root.Add(new SceneObject("Flash"));
        flash.AddComponent(new ParticleEffect { Kind = EffectKind.Flash, Color = new Rgba(1f, 0.9f, 0.6f), Size = 7f, Duration = 0.25f });
        var smoke = root.Add(new SceneObject("Smoke"));
        smoke.Transform.LocalPosition = new Vector3(0, 1, 0);
        smoke.AddComponent(new ParticleEffect { Kind = EffectKind.Smoke, Color = new Rgba(0.18f, 0.17f, 0.16f, 0.85f), Size = 6f, Duration = 2.5f });
        return root;
    });

    /// <summary>
    /// A shell: tagged "Bullet", a light body that ignores gravity and is swept along its path,
    /// a glowing tracer, a capsule along its local y (the firing direction) and its impact effect.
    /// </summary>
    public static readonly ObjectTemplate Shell = new("shell", () =>
    {
        var root = new SceneObject("Shell") { Tag = "Bullet" };
        root.AddComponent(new RigidBody { Mass = 0.2f, UseGravity = false, Continuous = true, AngularDrag = 0 });
        root.AddComponent(new MeshRenderer
        {
            Mesh = ShellTracer,
            Material = ShellMaterial,
            CastShadows = false,
        });
        root.AddComponent(new CapsuleCollider { Radius = 0.12f, Height = 0.9f });
        root.AddComponent(new BulletScript { ShotExplosion = ShellImpact });
        root.AddComponent(new ScoredHitReport());
        return root;
    });

    // Kept once found: the art cache's key for it is a string formatted from the shape's numbers, and
    // every shot of a battle would otherwise make that string and a closure again for the same mesh.
    private static Mesh? shellTracer;
    private static Mesh ShellTracer => shellTracer ??= PlainShapes.Cylinder(0.11f, 0.06f, -0.45f, 0.45f, 8);

    private static readonly Material ShellMaterial = new("shell-tracer", new Rgba(1f, 0.85f, 0.45f)) { Emission = 1f, Unlit = true };
    private static readonly Material MissileMaterial = new("missile-body", Rgba.Hex(0xD8DCD2));
    private static readonly Material MissileNoseMaterial = new("missile-nose", Rgba.Hex(0xB3362B));

    /// <summary>Speed factor of the missile (per physics step): 4000 x 0.02 s gives 80 units per second.</summary>
    public const int MissileSpeed = 4000;
    /// <summary>Turn-rate factor: radians per second for a target straight to the side.</summary>
    public const int MissileTurnRate = 4;

    /// <summary>
    /// The homing missile, tagged "Missile". Its pose is relative to the launching hull, turned so that
    /// its forward axis leaves by the hull's front (the hull's -z). Children in order: 0 the impact
    /// effect (inactive), 1 the body with its mesh renderer, 2 the flight trail (active).
    /// </summary>
    public static readonly ObjectTemplate Missile = new("missile", () =>
    {
        var root = new SceneObject("Missile") { Tag = "Missile" };
        root.Transform.LocalRotation = MathEx.AngleAxis(180, Vector3.UnitY);
        root.AddComponent(new RigidBody { Mass = 0.5f, UseGravity = false, Continuous = true, AngularDrag = 0.5f });
        root.AddComponent(new CapsuleCollider { Radius = 0.22f, Height = 1.5f, AlongZ = true });
        // Enabled by the missile itself when the sound switch is on.
        root.AddComponent(new AudioPlayer { Clip = Sounds.MissileLaunch, PlayWhenWoken = true, Spatial = true, Volume = 0.8f, Enabled = false });
        root.AddComponent(new MissileScript { Speed = MissileSpeed, rotatingSpeed = MissileTurnRate });
        root.AddComponent(new ScoredHitReport());

        var impact = root.Add(new SceneObject("Impact"));
        impact.AddComponent(new ParticleEffect { Kind = EffectKind.Explosion, Color = new Rgba(1f, 0.5f, 0.12f), Size = 3.5f, Duration = 0.5f });
        impact.SetActive(false);

        var body = root.Add(new SceneObject("Body"));
        // The meshes run along local y; turned so they lie along the missile's forward axis.
        body.Transform.LocalRotation = MathEx.AngleAxis(90, Vector3.UnitX);
        body.AddComponent(new MeshRenderer { Mesh = PlainShapes.Cylinder(0.16f, 0.16f, -0.7f, 0.45f, 10), Material = MissileMaterial });
        var nose = body.Add(new SceneObject("Nose"));
        nose.AddComponent(new MeshRenderer { Mesh = PlainShapes.Cylinder(0.16f, 0f, 0.45f, 0.8f, 10), Material = MissileNoseMaterial });
        var fins = body.Add(new SceneObject("Fins"));
        fins.AddComponent(new MeshRenderer { Mesh = PlainShapes.Box(new Vector3(0.7f, 0.3f, 0.04f), new Vector3(0, -0.55f, 0)), Material = MissileMaterial });
        var fins2 = body.Add(new SceneObject("Fins2"));
        fins2.AddComponent(new MeshRenderer { Mesh = PlainShapes.Box(new Vector3(0.04f, 0.3f, 0.7f), new Vector3(0, -0.55f, 0)), Material = MissileMaterial });

        var trail = root.Add(new SceneObject("Trail"));
        trail.Transform.LocalPosition = new Vector3(0, 0, -0.8f);
        trail.AddComponent(new ParticleEffect { Kind = EffectKind.Trail, Color = new Rgba(1f, 0.75f, 0.4f), Size = 0.6f, Duration = 1f, Looping = true });
        return root;
    });
}

using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game.Art;

namespace Ferrowind.Game;

/// <summary>The patrol tank as the training ground builds it: the art library's tank in grey, with its own gunnery.</summary>
public static class PatrolTank
{
    public const float DriveSpeed = 7f;
    public const float FireRate = 3f;
    public const int ShellDamage = 5;

    internal static readonly TankLook Look = new("Patrol", Rgba.Hex(0x5A6068), Rgba.Hex(0xE2B13C), Rgba.Hex(0x33383E));

    /// <summary>
    /// The scan's origin, in the turret's space: above the barrel's tip, looking along it, and high enough
    /// that the sphere it sweeps clears level ground. Lower, the sphere would graze the ground's next
    /// triangle and take that for the first thing in sight.
    /// </summary>
    public static readonly Vector3 ScanPointLocal = new(0, 4.2f, TankMeshes.BarrelMount.Z + TankMeshes.MuzzleTip.Z);

    public static readonly ObjectTemplate Template = new("patrol-tank", () =>
    {
        var root = new SceneObject("PatrolTank") { Tag = "Bot" };
        BotKit.Body(root, DriveSpeed, angularSpeed: 110f, acceleration: 8f);
        var (turret, _, _) = BotKit.Tank(root, Look, Materials.TankBody("PatrolBody"));

        // The shells leave along the muzzle's up axis: +y turned onto the barrel (+z), and it turns with the turret.
        var muzzle = turret.Add(new SceneObject("Muzzle"));
        muzzle.Transform.LocalPosition = TankMeshes.BarrelMount + TankMeshes.MuzzleTip + new Vector3(0, 0, 0.1f);
        muzzle.Transform.LocalRotation = MathEx.AngleAxis(90, Vector3.UnitX);
        var scan = turret.Add(new SceneObject("BarrelFront"));
        scan.Transform.LocalPosition = ScanPointLocal;

        var panel = root.Add(new SceneObject("InfoPanel"));
        panel.Transform.LocalPosition = new Vector3(0, TankMeshes.OverallHeight + 1.4f, 0);
        var text = panel.Add(new SceneObject("HealthText"));
        text.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        text.AddComponent(new WorldText { Text = "10", Height = 0.9f, Color = Rgba.Hex(0xF2D27A) });
        // The bots' own bar, carried by the panel rather than floating over the hull by itself.
        var slider = BotKit.HealthBar(panel, 10, Rgba.Hex(0xE2B13C));
        slider.Transform.LocalPosition = Vector3.Zero;

        root.AddComponent(new AudioPlayer { Volume = 0.6f });
        root.AddComponent(new TankShooting
        {
            Bullet = ProjectileTemplates.Shell,
            BarrelFront = muzzle.Transform,
            FireRate = FireRate,
            BulletDamage = ShellDamage,
            FireSound = Sounds.Shot,
        });
        root.AddComponent(new TankAI
        {
            InfoPanel = panel,
            Bullet = ProjectileTemplates.Shell,
            BarrelFront = scan.Transform,
            Turret = turret,
            SlideBar = slider,
        });
        root.AddComponent(new PatrolArmour());
        return root;
    });
}

/// <summary>
/// The training ground's hold on a patrol tank's health: the player's shells and missiles lower it. A
/// patrol tank's own shells pass it by, so the tanks never wear each other down.
/// </summary>
public sealed class PatrolArmour : Component
{
    private TankAI? tank;
    private TrainingRange? range;

    protected override void SetUp()
    {
        tank = Object.GetComponent<TankAI>();
        range = Runtime.ComponentsOf<TrainingRange>().FirstOrDefault();
    }

    protected override void OnCollision(Collision collision)
    {
        if (tank == null || tank.Health <= 0) return;
        if (collision.OtherTag == "Bullet")
        {
            var shell = collision.GetComponent<BulletScript>();
            var shooter = shell?.ParentGO;
            if (shell == null || !shooter.Exists() || shooter!.Tag != "Player") return;
            tank.Health -= shell.Damage;
            if (shooter.GetComponent<TankShooting>() is { } gunnery) gunnery.TotalKills += 1;
            range?.PlayerHit(tank, missile: false);
            Destroy(collision.Other);
        }
        else if (collision.OtherTag == "Missile")
        {
            var missile = collision.GetComponent<MissileScript>();
            if (missile == null) return;
            tank.Health -= missile.Damage;
            if (FindWithTag("Player")?.GetComponent<TankShooting>() is { } gunnery) gunnery.TotalKills += 1;
            range?.PlayerHit(tank, missile: true);
        }
    }
}

using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game.Art;

namespace Ferrowind.Game;

/// <summary>
/// The enemy tank of stage one: the art library's rust-red tank with a health bar floating over it.
/// Its front is +z: the navigation agent drives it forward and its muzzle's up axis points along the barrel.
/// </summary>
public static class StageOneBot
{
    public const float StartingHealth = 10;
    public const float DriveSpeed = 9f;

    /// <summary>Where the shell leaves, in the bot's own space: the tip of the gun at rest.</summary>
    public static readonly Vector3 MuzzleLocal = TankMeshes.TurretMount + TankMeshes.BarrelMount + TankMeshes.MuzzleTip + new Vector3(0, 0, 0.1f);

    /// <summary>The shell the bots fire: the one every tank fires.</summary>
    public static ObjectTemplate Shell => ProjectileTemplates.Shell;

    public static readonly ObjectTemplate Template = new("stage-one-bot", () =>
    {
        var look = TankLook.Bot;
        var root = new SceneObject("Bot") { Tag = "Bot" };
        root.AddComponent(new RigidBody { Mass = 30f, KeepUpright = true, AngularDrag = 2f });
        root.AddComponent(new BoxCollider
        {
            Size = new Vector3(TankMeshes.Width, TankMeshes.OverallHeight, TankMeshes.Length),
            Center = new Vector3(0, TankMeshes.OverallHeight / 2, 0),
        });
        root.AddComponent(new NavAgent { Speed = DriveSpeed, AngularSpeed = 140f, Acceleration = 10f });

        var paint = Materials.TankBody("BotBody");
        var hull = root.Add(new SceneObject("Hull"));
        hull.AddComponent(new MeshRenderer { Mesh = TankMeshes.Hull(look), Material = paint });

        // The bot's clock scrolls its tracks backwards; the reversed tread turns that into driving forward.
        var (left, right) = Materials.TrackPair();
        var leftTrack = root.Add(new SceneObject("LeftTrack"));
        leftTrack.AddComponent(new MeshRenderer { Mesh = TankMeshes.LeftTrack(reversed: true), Material = left });
        var rightTrack = root.Add(new SceneObject("RightTrack"));
        rightTrack.AddComponent(new MeshRenderer { Mesh = TankMeshes.RightTrack(reversed: true), Material = right });

        var turret = root.Add(new SceneObject("Turret"));
        turret.Transform.LocalPosition = TankMeshes.TurretMount;
        turret.AddComponent(new MeshRenderer { Mesh = TankMeshes.Turret(look), Material = paint });
        var barrel = turret.Add(new SceneObject("Barrel"));
        barrel.Transform.LocalPosition = TankMeshes.BarrelMount;
        barrel.AddComponent(new MeshRenderer { Mesh = TankMeshes.Barrel(look), Material = paint });
        var brake = barrel.Add(new SceneObject("MuzzleBrake"));
        brake.Transform.LocalPosition = TankMeshes.MuzzleMount;
        brake.AddComponent(new MeshRenderer { Mesh = TankMeshes.MuzzleBrake(look), Material = paint });

        var muzzle = root.Add(new SceneObject("BarrelFront"));
        muzzle.Transform.LocalPosition = MuzzleLocal;
        // The firing direction is the muzzle's up axis: turn +y onto the barrel (+z).
        muzzle.Transform.LocalRotation = MathEx.AngleAxis(90, Vector3.UnitX);

        var bar = root.Add(new SceneObject("HealthBar"));
        bar.Transform.LocalPosition = new Vector3(0, TankMeshes.OverallHeight + 1.6f, 0);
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
            ChainSpeed = 12f,
            BarrelFront = muzzle.Transform,
            HealthSlider = slider,
            Health = StartingHealth,
            // The device axes must not steer bots: the keyboard drives the player's tank.
            speed = 0f,
        });
        return root;
    });
}

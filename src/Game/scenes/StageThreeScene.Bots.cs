using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game.Art;

namespace Ferrowind.Game;

/// <summary>
/// The two sides' tanks of the team battle: the blue "Team" tank and the rust-red "Enemy" tank, each
/// with its name floating over a health bar. Their front is +z (the enemy's template is turned to face
/// south, toward the player's side); the muzzle's up axis points along the barrel.
/// </summary>
public static class StageThreeBots
{
    public const float StartingHealth = 10;
    public const float DriveSpeed = 9f;
    /// <summary>Damage of every bot's shell; the difficulty does not change it in this stage.</summary>
    public const int ShellDamage = 2;

    public static readonly ObjectTemplate Team = new("stage-three-team-bot", () => Build("Team", TankLook.Team, Quaternion.Identity, Rgba.Hex(0x9CC8FF)));
    public static readonly ObjectTemplate Enemy = new("stage-three-enemy-bot", () => Build("Enemy", TankLook.Enemy, MathEx.AngleAxis(180, Vector3.UnitY), Rgba.Hex(0xFFB0A0)));

    private static SceneObject Build(string tag, TankLook look, Quaternion facing, Rgba nameColour)
    {
        var root = new SceneObject(tag + "Tank") { Tag = tag };
        root.Transform.Rotation = facing;
        root.AddComponent(new RigidBody { Mass = 30f, KeepUpright = true, AngularDrag = 2f });
        root.AddComponent(new BoxCollider
        {
            Size = new Vector3(TankMeshes.Width, TankMeshes.OverallHeight, TankMeshes.Length),
            Center = new Vector3(0, TankMeshes.OverallHeight / 2, 0),
        });
        root.AddComponent(new NavAgent { Speed = DriveSpeed, AngularSpeed = 140f, Acceleration = 10f });

        var paint = Materials.TankBody(tag + "Body");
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
        barrel.AddComponent(new MeshRenderer { Mesh = TankMeshes.Barrel(look), Material = paint });
        var brake = barrel.Add(new SceneObject("MuzzleBrake"));
        brake.Transform.LocalPosition = TankMeshes.MuzzleMount;
        brake.AddComponent(new MeshRenderer { Mesh = TankMeshes.MuzzleBrake(look), Material = paint });

        var muzzle = root.Add(new SceneObject("BarrelFront"));
        muzzle.Transform.LocalPosition = StageOneBot.MuzzleLocal;
        // The firing and scanning direction is the muzzle's up axis: turn +y onto the barrel (+z).
        muzzle.Transform.LocalRotation = MathEx.AngleAxis(90, Vector3.UnitX);

        // Sensors the bot carries but does not run: a spinning ray origin low on the hull.
        var sensor = root.Add(new SceneObject("RotatingSensor"));
        sensor.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var detector = sensor.Add(new SceneObject("NearbyDetector"));
        detector.Transform.LocalRotation = MathEx.AngleAxis(90, Vector3.UnitX);

        var bar = root.Add(new SceneObject("HealthBar"));
        bar.Transform.LocalPosition = new Vector3(0, TankMeshes.OverallHeight + 1.6f, 0);
        bar.AddComponent(new Canvas { Mode = CanvasMode.World, WorldScale = 0.01f, Billboard = true });
        bar.AddComponent(new UiRect().Sized(360, 42));
        var slider = bar.AddComponent(new Slider
        {
            Min = 0, Max = StartingHealth,
            Fill = tag == "Team" ? Rgba.Hex(0x4C9BEF) : Rgba.Hex(0xE0483A),
            Back = new Rgba(0.05f, 0.05f, 0.05f, 0.75f),
        });
        slider.Value = StartingHealth;

        var name = root.Add(new SceneObject("NameTag"));
        name.Transform.LocalPosition = new Vector3(0, TankMeshes.OverallHeight + 2.6f, 0);
        var nameTag = name.AddComponent(new WorldText { Text = "", Height = 0.9f, Color = nameColour });

        root.AddComponent(new StagesBotIII
        {
            NameTag = nameTag,
            Bullet = ProjectileTemplates.Shell,
            BotTurret = turret,
            LeftChain = left,
            RightChain = right,
            ChainSpeed = 12f,
            BarrelFront = muzzle.Transform,
            HealthSlider = slider,
            BulletDamage = ShellDamage,
            Health = StartingHealth,
            NearbyDetector = detector.Transform,
            RotatingSensor = sensor.Transform,
            // The device axes must not steer bots: the keyboard drives the player's tank.
            speed = 0f,
        });
        return root;
    }
}

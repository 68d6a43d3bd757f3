using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game.Art;

namespace Ferrowind.Game;

/// <summary>
/// The enemy tank of stage four: the art library's rust-red tank, a health bar floating over it, the
/// stage's own bot logic. Its front is +z: the navigation agent drives it forward, and its muzzle's up
/// axis points along the barrel, so it fires where it drives.
/// </summary>
public static class StageFourBot
{
    public const float StartingHealth = 10;

    /// <summary>
    /// Degrees the gun is laid below level. These bots never turn to their target before they look
    /// along the barrel, and a level barrel at turret height passes over the player's hull; dipped,
    /// its line meets a tank on level ground from about 7 to 25 ahead.
    /// </summary>
    public const float GunDipDegrees = 4f;

    private static readonly Quaternion GunDip = MathEx.AngleAxis(GunDipDegrees, Vector3.UnitX);

    /// <summary>Where the shell leaves, in the bot's own space: the tip of the dipped gun.</summary>
    public static readonly Vector3 MuzzleLocal = TankMeshes.TurretMount + TankMeshes.BarrelMount
        + Vector3.Transform(TankMeshes.MuzzleTip + new Vector3(0, 0, 0.1f), GunDip);

    public static readonly ObjectTemplate Template = new("stage-four-bot", () =>
    {
        var look = TankLook.Bot;
        var root = new SceneObject("Bot") { Tag = "Bot" };
        root.AddComponent(new RigidBody { Mass = 30f, KeepUpright = true, AngularDrag = 2f });
        root.AddComponent(new BoxCollider
        {
            Size = new Vector3(TankMeshes.Width, TankMeshes.OverallHeight, TankMeshes.Length),
            Center = new Vector3(0, TankMeshes.OverallHeight / 2, 0),
        });
        // The bot's own set-up gives the agent its speed and stopping distance.
        root.AddComponent(new NavAgent { Speed = 5f, AngularSpeed = 140f, Acceleration = 10f });

        var paint = Materials.TankBody("BotBody");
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
        barrel.Transform.LocalRotation = GunDip;
        barrel.AddComponent(new MeshRenderer { Mesh = TankMeshes.Barrel(look), Material = paint });
        var brake = barrel.Add(new SceneObject("MuzzleBrake"));
        brake.Transform.LocalPosition = TankMeshes.MuzzleMount;
        brake.AddComponent(new MeshRenderer { Mesh = TankMeshes.MuzzleBrake(look), Material = paint });

        // The firing and scanning direction is the muzzle's up axis: +y turned onto the dipped barrel.
        var muzzle = root.Add(new SceneObject("BarrelFront"));
        muzzle.Transform.LocalPosition = MuzzleLocal;
        muzzle.Transform.LocalRotation = GunDip * MathEx.AngleAxis(90, Vector3.UnitX);

        // The team battle's proximity sensor, carried for the shared layout; nothing in this stage spins it.
        var sensor = root.Add(new SceneObject("RotatingSensor"));
        sensor.Transform.LocalPosition = new Vector3(0, TankMeshes.OverallHeight, 0);
        var detector = sensor.Add(new SceneObject("NearbyDetector"));
        detector.Transform.LocalRotation = MathEx.AngleAxis(90, Vector3.UnitX);

        var bar = root.Add(new SceneObject("HealthBar"));
        bar.Transform.LocalPosition = new Vector3(0, TankMeshes.OverallHeight + 1.6f, 0);
        bar.AddComponent(new Canvas { Mode = CanvasMode.World, WorldScale = 0.01f, Billboard = true });
        bar.AddComponent(new UiRect().Sized(360, 42));
        var slider = bar.AddComponent(new Slider
        {
            Min = 0, Max = StartingHealth, Fill = Rgba.Hex(0xE0483A), Back = new Rgba(0.05f, 0.05f, 0.05f, 0.75f),
        });
        slider.Value = StartingHealth;

        root.AddComponent(new StagesBotIV
        {
            Bullet = ProjectileTemplates.Shell,
            BotTurret = turret,
            LeftChain = left,
            RightChain = right,
            ChainSpeed = 12f,
            BarrelFront = muzzle.Transform,
            HealthSlider = slider,
            Health = StartingHealth,
            NearbyDetector = detector.Transform,
            RotatingSensor = sensor.Transform,
        });
        return root;
    });
}

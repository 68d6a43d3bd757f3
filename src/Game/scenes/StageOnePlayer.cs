/*
 * Builds the player's tank, the mount for its chase camera and its on-screen controls. Tank comes
 * first; the other two take its root and find what they need by the name "Turret" and by component
 * type, so renaming or removing those parts breaks them. Interface connects each button straight
 * to a method of TankMovement or TankShooting and hands those components labels to write to. The
 * turret's local axes are tilted against the hull's, and much of the position arithmetic exists to
 * cross between the two.
 */
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The player's tank and its controls as stage one places them. Until the shared tank template and
/// interface exist this builds a plain green tank with the same contract: root tagged "Player" with
/// <see cref="TankMovement"/> and <see cref="TankShooting"/>, hull front along -z, a turret that turns
/// about its local z, a muzzle whose up axis runs along the barrel, and a camera mount.
/// </summary>
internal static class StageOnePlayer
{
    private static readonly Rgba Green = Rgba.Hex(0x6E7F3E);
    private static readonly Rgba GreenDark = Rgba.Hex(0x4E5A2C);

    internal sealed record Controls(SceneObject Root, Image Joystick, Image FireImage);

    public static SceneObject Tank()
    {
        var root = new SceneObject("PlayerTank") { Tag = "Player" };
        root.AddComponent(new RigidBody { Mass = 30f, KeepUpright = true, AngularDrag = 2f });
        root.AddComponent(new BoxCollider { Size = new Vector3(3.8f, 2.4f, 6.2f), Center = new Vector3(0, 1.2f, 0) });
        root.AddComponent(new AudioPlayer());

        // The shared model faces +z; the player's hull drives along -z, so it is turned round.
        var model = root.Add(new SceneObject("Model"));
        model.Transform.LocalRotation = MathEx.AngleAxis(180, Vector3.UnitY);
        model.AddComponent(new MeshRenderer { Mesh = StageOneBot.HullMesh("player-hull", Green, GreenDark), Material = StageOneKit.Painted("player-paint") });
        // One material per side, because TankMovement receives them separately as LeftChain and
        // RightChain; with a shared one the two tracks could not differ.
        var left = new Material("player-track-left", Rgba.White, StageOneKit.Tread());
        var right = new Material("player-track-right", Rgba.White, StageOneKit.Tread());
        for (int side = -1; side <= 1; side += 2)
        {
            // The model is turned half round, so its negative x ends up on the tank's positive x.
            // That is why side -1 is the right track: it lands at +1.55, the same side as
            // RightRay.
            var t = model.Add(new SceneObject(side < 0 ? "RightTrack" : "LeftTrack"));
            t.Transform.LocalPosition = new Vector3(side * 1.55f, 0, 0);
            t.AddComponent(new MeshRenderer { Mesh = StageOneBot.TrackMesh(), Material = side < 0 ? right : left });
        }

        // Turret: local z up (it turns about it), local y toward the hull's front.
        var turret = root.Add(new SceneObject("Turret"));
        turret.Transform.LocalPosition = new Vector3(0, 1.75f, 0.3f);
        turret.Transform.LocalRotation = MathEx.AngleAxis(-90, Vector3.UnitX);
        var turretModel = turret.Add(new SceneObject("TurretModel"));
        // Cancels the turret's tilt and keeps only the model's half turn: -90 and +90 about x add
        // up to nothing, leaving 180 about y, the same turn the hull has.
        turretModel.Transform.LocalRotation = MathEx.AngleAxis(90, Vector3.UnitX) * MathEx.AngleAxis(180, Vector3.UnitY);
        turretModel.AddComponent(new MeshRenderer { Mesh = StageOneBot.TurretMesh("player-turret", Green, GreenDark), Material = StageOneKit.Painted("player-paint") });
        var barrel = turret.Add(new SceneObject("Barrel"));
        barrel.Transform.LocalPosition = new Vector3(0, 0, 0.4f);
        var muzzle = turret.Add(new SceneObject("BarrelFront"));
        // Local y points forward and local z up, so with the turret's offset the muzzle lies at
        // (0, 1.75 + 0.4, 0.3 - 5.2) = (0, 2.15, -4.9) in the tank's space. It needs no rotation
        // of its own, since its up axis already runs along the barrel.
        muzzle.Transform.LocalPosition = new Vector3(0, 5.2f, 0.4f);
        SceneObject Ray(string name, float x) { var o = turret.Add(new SceneObject(name)); o.Transform.LocalPosition = new Vector3(x, 5.2f, 0.4f); return o; }
        var missilePoint = root.Add(new SceneObject("MissilePt"));
        // A child of the root, so unlike the muzzle it does not turn with the turret.
        missilePoint.Transform.LocalPosition = new Vector3(0, 3.2f, -2.5f);

        var bar = root.Add(new SceneObject("HealthBar"));
        bar.Transform.LocalPosition = new Vector3(0, 4.1f, 0);
        bar.AddComponent(new Canvas { Mode = CanvasMode.World, WorldScale = 0.01f });
        bar.AddComponent(new UiRect().Sized(360, 42));
        // Max has to agree with the Health of 100 given to TankMovement below, or a full bar would
        // stand for another amount.
        var health = bar.AddComponent(new Slider { Max = 100, Fill = Rgba.Hex(0x4FC35A) });

        var shield = root.Add(new SceneObject("Shield"));
        shield.AddComponent(new ParticleEffect { Kind = EffectKind.Shield, Color = new Rgba(0.4f, 0.7f, 1f, 0.5f), Size = 5f, Looping = true });
        shield.SetActive(false);

        root.AddComponent(new TankMovement
        {
            Turret = turret, Barrel = barrel, LeftChain = left, RightChain = right,
            Speed = 12f, RotatingSpeed = 70f, ChainSpeed = 6f,
            HealthBar = health, Shield = shield, Health = 100, ShieldCount = 2,
        });
        root.AddComponent(new TankShooting
        {
            Bullet = StageOneBot.Shell,
            BarrelFront = muzzle.Transform,
            MissilePt = missilePoint.Transform,
            FireRate = 0.8f,
            BulletDamage = 5,
            RightRay = Ray("RightRay", 0.8f), LeftRay = Ray("LeftRay", -0.8f),
            RightRay2 = Ray("RightRay2", 1.6f), LeftRay2 = Ray("LeftRay2", -1.6f),
        });
        return root;
    }

    /// <summary>The chase camera's mount: behind and above the turret, looking over the gun.</summary>
    public static SceneObject CameraMount(SceneObject tank)
    {
        var turret = tank.FindChild("Turret")!;
        var mount = turret.Add(new SceneObject("TankCamPos"));
        var wantedLocalToTank = MathEx.LookRotation(new Vector3(0, -0.33f, -1f), Vector3.UnitY);
        // The mount's rotation in the tank is the turret's times this one, so starting with the
        // turret's inverse leaves exactly the wanted view. As a child of the turret, the mount
        // then swings with the gun.
        mount.Transform.LocalRotation = Quaternion.Inverse(turret.Transform.LocalRotation) * wantedLocalToTank;
        var offsetInTank = new Vector3(0, 6f, 12.5f) - turret.Transform.LocalPosition;
        // The same conversion for the position: (0, 6, 12.5) less the turret's (0, 1.75, 0.3) is
        // (0, 4.25, 12.2), which becomes (0, -12.2, 4.25) in the turret's axes. Call this while
        // the turret is at rest, or the mount ends up behind the hull instead of behind the gun.
        mount.Transform.LocalPosition = Vector3.Transform(offsetInTank, Quaternion.Inverse(turret.Transform.LocalRotation));
        return mount;
    }

    public static Controls Interface(SceneObject tank)
    {
        var movement = tank.GetComponent<TankMovement>()!;
        var shooting = tank.GetComponent<TankShooting>()!;
        var root = new SceneObject("PlayerInterface") { Layer = Layers.Ui };
        root.AddComponent(new Canvas { Mode = CanvasMode.Screen, SortOrder = 10 });
        root.AddComponent(new UiRect().Stretch());

        SceneObject Node(SceneObject parent, string name, UiRect rect)
        {
            var o = parent.Add(new SceneObject(name) { Layer = Layers.Ui });
            o.AddComponent(rect);
            return o;
        }
        (SceneObject, Image) Control(string name, UiRect rect, string text, Rgba colour, Action handler)
        {
            var o = Node(root, name, rect);
            // Half the width as corner radius turns a square button into a circle: 75 for the fire
            // button, which is 150 wide. The rectangles passed in below are all square.
            var image = o.AddComponent(new Image { Color = colour, CornerRadius = rect.Size.X / 2 });
            o.AddComponent(new Button { Tint = colour }).Bind(handler);
            var label = Node(o, "Label", new UiRect().Stretch());
            label.AddComponent(new TextLabel { Text = text, FontSize = 24, Bold = true });
            return (o, image);
        }

        var stick = Node(root, "Joystick", new UiRect().Anchor(0, 0).At(50, 50).Sized(220, 220));
        var stickImage = stick.AddComponent(new Image { Color = new Rgba(1, 1, 1, 0.25f), CornerRadius = 110 });
        stick.AddComponent(new VirtualJoystick());

        var (_, fireImage) = Control("Fire", new UiRect().Anchor(1, 0).At(-60, 60).Sized(150, 150), "FIRE", Rgba.Hex(0xC8462F), shooting.Shoot);
        Control("Missile", new UiRect().Anchor(1, 0).At(-230, 70).Sized(100, 100), "MSL", Rgba.Hex(0xD98A2B), shooting.Shoot);
        var (shieldButton, _) = Control("ShieldButt", new UiRect().Anchor(1, 0).At(-60, 240).Sized(90, 90), "", Rgba.Hex(0x5877C9), movement.ShieldProtection);
        // Child 0 is the label Control has just added, the button's only child. The text shows the
        // tank's own count, which is 2 for one made by Tank.
        shieldButton.GetChild(0).GetComponent<TextLabel>()!.Text = movement.ShieldCount.ToString();
        var (healthButton, _) = Control("HealthButt", new UiRect().Anchor(1, 0).At(-170, 240).Sized(90, 90), "0", Rgba.Hex(0x3FA34D), movement.InjectHealth);
        movement.HealthCountText = healthButton.GetChild(0).GetComponent<TextLabel>();
        Control("Scope", new UiRect().Anchor(1, 0).At(-270, 200).Sized(80, 80), "ZOOM", Rgba.Hex(0x2F3A44), shooting.ScopeSwitch);

        var kills = Node(root, "Kills", new UiRect().Anchor(0, 1).At(24, -24).Sized(220, 44));
        // The shooting component gets the label itself, so it can write the count without
        // searching the interface.
        shooting.KillText = kills.AddComponent(new TextLabel { Text = "0", FontSize = 34, Bold = true, Align = TextAlign.Left });
        var missiles = Node(root, "Missiles", new UiRect().Anchor(0, 1).At(24, -74).Sized(220, 40));
        shooting.MissileCountText = missiles.AddComponent(new TextLabel { Text = "0", FontSize = 28, Align = TextAlign.Left });

        return new Controls(root, stickImage, fireImage);
    }
}

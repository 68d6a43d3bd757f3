using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game.Art;

namespace Ferrowind.Game;

/// <summary>
/// The four supply crates. Each falls under a parachute in its own colour, carries its emblem on
/// every face and, once down, sends up a plume of the same colour.
/// A trigger volume wider than the crate lets the tank collect it by driving into it.
/// </summary>
public static class SupplyCrates
{
    public const float CrateSize = 2.6f;
    public static readonly Vector3 TriggerSize = new(7f, 5f, 7f);

    public static readonly ObjectTemplate Missile = Crate("MissileCrate", SupplyKind.Missile, c => c.CanIncreaseMissile = true);
    public static readonly ObjectTemplate BaseRepair = Crate("BaseRepairCrate", SupplyKind.BaseRepair, c => c.CanIncreaseMainHealth = true);
    public static readonly ObjectTemplate TankRepair = Crate("TankRepairCrate", SupplyKind.TankHealth, c => c.CanIncreaseTankHealth = true);
    public static readonly ObjectTemplate Shield = Crate("ShieldCrate", SupplyKind.Shield, c => c.ShieldPower = true);

    public static IReadOnlyList<ObjectTemplate> All => new[] { Missile, BaseRepair, TankRepair, Shield };

    private static ObjectTemplate Crate(string name, SupplyKind kind, Action<AirDropScript> flags) =>
        new(name, () =>
        {
            var colour = Textures.SupplyColor(kind);
            var root = new SceneObject(name);
            // A parachute's drag: it comes down from 150 in about eight seconds.
            root.AddComponent(new RigidBody { Mass = 4f, Drag = 0.55f, Continuous = true, KeepUpright = true, AngularDrag = 1f });
            root.AddComponent(new BoxCollider { Size = new Vector3(CrateSize), Center = new Vector3(0, CrateSize / 2, 0) });
            root.AddComponent(new BoxCollider { IsTrigger = true, Size = TriggerSize, Center = new Vector3(0, TriggerSize.Y / 2, 0) });
            var script = root.AddComponent(new AirDropScript());
            flags(script);

            var box = root.Add(new SceneObject("Box"));
            box.AddComponent(new MeshRenderer
            {
                Mesh = StageOneKit.Mesh("crate-box", b => CrateMesh(b)),
                Material = StageOneKit.Cached("mat:crate-" + name, () => Materials.Crate(kind)),
            });

            var chute = root.Add(new SceneObject("Parachute"));
            chute.AddComponent(new MeshRenderer
            {
                Mesh = StageOneKit.Mesh("crate-chute-" + name, b => ChuteMesh(b, colour)),
                Material = StageOneKit.Painted("crate-chute"),
                CastShadows = false,
            });

            var plume = root.Add(new SceneObject("Plume"));
            plume.Transform.LocalPosition = new Vector3(0, CrateSize + 0.3f, 0);
            plume.AddComponent(new ParticleEffect { Kind = EffectKind.Smoke, Color = colour.WithAlpha(0.75f), Size = 1.6f, Duration = 4f, Looping = true });
            plume.SetActive(false);

            root.AddComponent(new CrateLanding { Parachute = chute, Plume = plume });
            return root;
        });

    private static void CrateMesh(StageOneKit.Builder b)
    {
        float s = CrateSize;
        // Unit texture coordinates on every face, so each face shows the whole picture.
        b.UvPerUnit = 1f / s;
        b.Box(new Vector3(0, s / 2, 0), new Vector3(s), Rgba.White);
    }

    private static void ChuteMesh(StageOneKit.Builder b, Rgba colour)
    {
        float top = 10f;
        var pale = Rgba.Lerp(colour, Rgba.White, 0.55f);
        // Gores of the canopy alternate between the crate's colour and a pale tint.
        for (int i = 0; i < 8; i++)
        {
            b.Transform = Matrix4x4.CreateRotationY(i * MathF.Tau / 8);
            var k = i % 2 == 0 ? colour : pale;
            var a = new Vector3(0, top + 1.6f, 0);
            var p0 = new Vector3(MathF.Cos(0) * 5.5f, top, MathF.Sin(0) * 5.5f);
            var p1 = new Vector3(MathF.Cos(MathF.Tau / 8) * 5.5f, top, MathF.Sin(MathF.Tau / 8) * 5.5f);
            var m0 = new Vector3(MathF.Cos(0) * 3.6f, top + 1.2f, MathF.Sin(0) * 3.6f);
            var m1 = new Vector3(MathF.Cos(MathF.Tau / 8) * 3.6f, top + 1.2f, MathF.Sin(MathF.Tau / 8) * 3.6f);
            var outward = Vector3.Normalize((p0 + p1) / 2 - new Vector3(0, top - 4, 0));
            b.Quad(m0, m1, p1, p0, outward, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, k);
            b.Quad(m0, m1, a, a, Vector3.Normalize(outward + Vector3.UnitY), Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, k);
            // The same gore seen from below.
            b.Quad(m0, m1, p1, p0, -outward, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, k.Scaled(0.7f));
            b.Quad(m0, m1, a, a, -Vector3.Normalize(outward + Vector3.UnitY), Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, k.Scaled(0.7f));
            b.Transform = Matrix4x4.Identity;
        }
        var line = Rgba.Hex(0xDDDDD0);
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.PI / 4 + i * MathF.PI / 2;
            b.Rod(new Vector3(MathF.Cos(a) * 1.2f, CrateSize, MathF.Sin(a) * 1.2f), new Vector3(MathF.Cos(a) * 5.3f, top, MathF.Sin(a) * 5.3f), 0.04f, 4, line);
        }
    }
}

/// <summary>Folds a crate's parachute once it has landed and sends up its coloured plume.</summary>
public sealed class CrateLanding : Component
{
    public SceneObject? Parachute;
    public SceneObject? Plume;
    private RigidBody? rb;
    private float still;
    private float startY;

    internal bool Landed { get; private set; }

    protected override void SetUp()
    {
        rb = Object.GetComponent<RigidBody>();
        startY = Transform.Position.Y;
    }

    protected override void PhysicsStep()
    {
        if (Landed || rb == null) return;
        // Down when it has come well below where it was dropped and has stopped sinking.
        bool settled = MathF.Abs(rb.Velocity.Y) < 0.3f && Transform.Position.Y < startY - 1f;
        still = settled ? still + Time.StepTime : 0;
        if (still < 0.2f) return;
        Landed = true;
        Parachute?.SetActive(false);
        Plume?.SetActive(true);
    }
}

namespace Ferrowind.Game;

/// <summary>
/// The four supply crates. Each falls under a parachute in its own colour, carries its emblem on
/// every face and, once down, sends up a plume of the same colour.
/// A trigger volume wider than the crate lets the tank collect it by driving into it.
/// </summary>
public static class SupplyCrates
{
    public const float CrateSize = 2.6f;
    private const float VisualScale = CrateSize / 1.4f;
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

            // The art library's crate is 1.4 on a side: drawn larger, so it reads at a glance across the field.
            var box = root.Add(new SceneObject("Box"));
            box.Transform.LocalScale = new Vector3(VisualScale);
            box.AddComponent(new MeshRenderer { Mesh = PropMeshes.Crate, Material = Materials.Crate(kind) });

            var chute = root.Add(new SceneObject("Parachute"));
            chute.Transform.LocalPosition = new Vector3(0, CrateSize, 0);
            chute.Transform.LocalScale = new Vector3(VisualScale);
            chute.AddComponent(new MeshRenderer { Mesh = PropMeshes.Parachute(kind), Material = Materials.Parachute(), CastShadows = false });

            var plume = root.Add(new SceneObject("Plume"));
            plume.Transform.LocalPosition = new Vector3(0, CrateSize + 0.3f, 0);
            plume.AddComponent(new ParticleEffect { Kind = EffectKind.Smoke, Color = colour.WithAlpha(0.75f), Size = 1.6f, Duration = 4f, Looping = true });
            plume.SetActive(false);

            root.AddComponent(new CrateLanding { Parachute = chute, Plume = plume });
            return root;
        });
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

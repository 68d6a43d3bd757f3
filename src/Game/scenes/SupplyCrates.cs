using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The four supply crates. Each falls under a parachute in its own colour, carries its picture on
/// every face (missile, fort, cross, shield) and, once down, sends up a plume of the same colour.
/// A trigger volume wider than the crate lets the tank collect it by driving into it.
/// </summary>
public static class SupplyCrates
{
    public const float CrateSize = 2.6f;
    public static readonly Vector3 TriggerSize = new(7f, 5f, 7f);

    public static readonly ObjectTemplate Missile = Crate("MissileCrate", Rgba.Hex(0xE0672C), PaintMissile,
        c => c.CanIncreaseMissile = true);
    public static readonly ObjectTemplate BaseRepair = Crate("BaseRepairCrate", Rgba.Hex(0x3C7FD0), PaintFort,
        c => c.CanIncreaseMainHealth = true);
    public static readonly ObjectTemplate TankRepair = Crate("TankRepairCrate", Rgba.Hex(0x3FA34D), PaintCross,
        c => c.CanIncreaseTankHealth = true);
    public static readonly ObjectTemplate Shield = Crate("ShieldCrate", Rgba.Hex(0x8A55C9), PaintShield,
        c => c.ShieldPower = true);

    public static IReadOnlyList<ObjectTemplate> All => new[] { Missile, BaseRepair, TankRepair, Shield };

    private static ObjectTemplate Crate(string name, Rgba colour, Action<PixelCanvas, Rgba> icon, Action<AirDropScript> flags) =>
        new(name, () =>
        {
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
                Material = StageOneKit.Cached("mat:crate-" + name, () => new Material("crate-" + name, Rgba.White, FacePicture(name, colour, icon))),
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

    private static Sprite FacePicture(string name, Rgba colour, Action<PixelCanvas, Rgba> icon) =>
        StageOneKit.Picture("crate-face-" + name, 64, 64, c =>
        {
            // Painted planks with a dark frame, then the supply's picture in the middle.
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                {
                    float grain = 0.9f + 0.06f * StageOneKit.Hash(9, x / 3 + y * 64) + (y % 16 == 0 ? -0.25f : 0);
                    c.Set(x, y, colour.Scaled(grain) with { A = 1 });
                }
            var frame = colour.Scaled(0.45f) with { A = 1 };
            for (int i = 0; i < 64; i++)
                for (int w = 0; w < 5; w++)
                {
                    c.Set(i, w, frame); c.Set(i, 63 - w, frame); c.Set(w, i, frame); c.Set(63 - w, i, frame);
                }
            StageOneKit.RoundRect(c, 12, 12, 52, 52, 8, new Rgba(0.97f, 0.96f, 0.9f));
            icon(c, colour.Scaled(0.8f) with { A = 1 });
        });

    private static void PaintMissile(PixelCanvas c, Rgba ink)
    {
        // A missile pointing up-right: body, nose and fins.
        for (int t = 0; t < 26; t++)
            for (int w = -3; w <= 3; w++)
                c.Set(20 + t + w, 44 - t + w, ink);
        for (int w = -3; w <= 3; w++)
            for (int t = 0; t < 6 - Math.Abs(w); t++)
                c.Set(46 + t + w, 18 - t + w, Rgba.Hex(0xB02A1E));
        for (int i = 0; i < 7; i++) { c.Set(17 + i, 40, ink); c.Set(17 + i, 41, ink); c.Set(24, 41 + i, ink); c.Set(25, 41 + i, ink); }
    }

    private static void PaintFort(PixelCanvas c, Rgba ink)
    {
        // A keep with battlements.
        for (int y = 26; y < 46; y++)
            for (int x = 20; x < 44; x++) c.Set(x, y, ink);
        for (int k = 0; k < 4; k++)
            for (int y = 20; y < 26; y++)
                for (int x = 20 + k * 7; x < 24 + k * 7; x++) c.Set(x, y, ink);
        for (int y = 36; y < 46; y++)
            for (int x = 29; x < 35; x++) c.Set(x, y, new Rgba(0.97f, 0.96f, 0.9f));
    }

    private static void PaintCross(PixelCanvas c, Rgba ink)
    {
        for (int y = 18; y < 46; y++)
            for (int x = 27; x < 37; x++) { c.Set(x, y, ink); c.Set(y, x, ink); }
    }

    private static void PaintShield(PixelCanvas c, Rgba ink)
    {
        for (int y = 18; y < 48; y++)
        {
            float half = y < 34 ? 13 : 13 * (48 - y) / 14f;
            for (int x = (int)(32 - half); x < (int)(32 + half); x++) c.Set(x, y, ink);
        }
        for (int y = 22; y < 42; y++) { c.Set(31, y, new Rgba(0.97f, 0.96f, 0.9f)); c.Set(32, y, new Rgba(0.97f, 0.96f, 0.9f)); }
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

using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>The pieces of scenery every stage builds the same way: props, the rim's walls, the base's fire and health read-out.</summary>
internal static class SceneryKit
{
    /// <summary>A standing prop, turned <paramref name="yaw"/> degrees about the vertical.</summary>
    public static SceneObject Prop(SceneBuilder s, string name, Vector3 at, float yaw, Mesh mesh, Material material, float scale = 1)
    {
        var o = s.Add(name);
        o.Transform.Position = at;
        o.Transform.Rotation = MathEx.AngleAxis(yaw, Vector3.UnitY);
        if (scale != 1) o.Transform.LocalScale = new Vector3(scale);
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
        return o;
    }

    /// <summary>
    /// Invisible walls "Boundary0".."Boundary3", <paramref name="inset"/> inside each edge of a
    /// <paramref name="width"/> by <paramref name="depth"/> field, that keep every tank on it.
    /// </summary>
    public static void Boundary(SceneBuilder s, float width, float depth, float inset, float y, float height)
    {
        var sides = new (Vector3 At, Vector3 Size)[]
        {
            (new Vector3(width / 2, y, inset), new Vector3(width, height, 2)),
            (new Vector3(width / 2, y, depth - inset), new Vector3(width, height, 2)),
            (new Vector3(inset, y, depth / 2), new Vector3(2, height, depth)),
            (new Vector3(width - inset, y, depth / 2), new Vector3(2, height, depth)),
        };
        for (int i = 0; i < sides.Length; i++)
        {
            var o = s.Add($"Boundary{i}");
            o.Transform.Position = sides[i].At;
            o.AddComponent(new BoxCollider { Size = sides[i].Size });
        }
    }

    /// <summary>The base's "BaseFire" with its smoke, out until the base is hit hard.</summary>
    public static SceneObject BaseFire(SceneObject root, Vector3 localPosition)
    {
        var fire = root.Add(new SceneObject("BaseFire"));
        fire.Transform.LocalPosition = localPosition;
        fire.AddComponent(new ParticleEffect { Kind = EffectKind.Fire, Color = new Rgba(1f, 0.55f, 0.18f), Size = 4f, Duration = 2f, Looping = true });
        var smoke = fire.Add(new SceneObject("Smoke"));
        smoke.Transform.LocalPosition = new Vector3(0, 2, 0);
        smoke.AddComponent(new ParticleEffect { Kind = EffectKind.Smoke, Color = new Rgba(0.16f, 0.15f, 0.14f, 0.85f), Size = 6f, Duration = 5f, Looping = true });
        fire.SetActive(false);
        return fire;
    }

    /// <summary>The number and the bar that float over the base, both full; <paramref name="down"/> is the ground below the base's anchor.</summary>
    public static (WorldText Text, Slider Bar) BaseHealthReadout(SceneObject root, float down, int health, Rgba fill)
    {
        var label = root.Add(new SceneObject("BaseLabel"));
        label.Transform.LocalPosition = new Vector3(0, down + 18.2f, 0);
        var text = label.AddComponent(new WorldText { Text = health.ToString(), Height = 2.4f, Color = Rgba.White });

        var barObject = root.Add(new SceneObject("BaseHealthBar"));
        barObject.Transform.LocalPosition = new Vector3(0, down + 16.4f, 0);
        barObject.AddComponent(new Canvas { Mode = CanvasMode.World, WorldScale = 0.01f, Billboard = true });
        barObject.AddComponent(new UiRect().Sized(1400, 150));
        var bar = barObject.AddComponent(new Slider { Min = 0, Max = health, Fill = fill, Back = new Rgba(0.05f, 0.05f, 0.05f, 0.75f) });
        bar.Value = health;
        return (text, bar);
    }
}

using static Ferrowind.Game.SceneryKit;

namespace Ferrowind.Game;

/// <summary>
/// Builds the base a defence stage holds ("FinalTarget"): the bunker facing the field to the west under
/// its flag, its fire for when it is hit hard, its health read-out over it and its target system.
/// </summary>
internal static class StageBase
{
    /// <summary>How one stage's base looks.</summary>
    public sealed record Look(Material Concrete, Material Metal, Material Flag, bool FlagCastsShadows, Vector3 ColliderSize, Vector3 FireAbove, Rgba BarFill);

    /// <summary>
    /// The base at <paramref name="ground"/>, its own point <paramref name="anchorHeight"/> above it at gun
    /// height; <paramref name="onBunker"/> adds what the stage lays on the bunker before its flag.
    /// </summary>
    public static SceneObject Add(SceneBuilder s, string name, Vector3 ground, float anchorHeight, int health, int stageNo, Look look,
        out StageTargetSystem system, Action<SceneObject>? onBunker = null)
    {
        var root = s.Add(name);
        root.Tag = "FinalTarget";
        root.Transform.Position = ground + new Vector3(0, anchorHeight, 0);
        // The bunker's front (+z) faces the field to the west, where the bots come from.
        root.Transform.Rotation = MathEx.AngleAxis(-90, Vector3.UnitY);
        float down = -anchorHeight;
        root.AddComponent(new BoxCollider { Size = look.ColliderSize, Center = new Vector3(0, down + 3.5f, 0) });

        var body = root.Add(new SceneObject("Bunker"));
        body.Transform.LocalPosition = new Vector3(0, down, 0);
        body.AddComponent(new MeshRenderer { Mesh = PropMeshes.Base, Material = look.Concrete });
        onBunker?.Invoke(body);
        var pole = body.Add(new SceneObject("FlagPole"));
        pole.Transform.LocalPosition = PropMeshes.BaseFlagMount;
        pole.AddComponent(new MeshRenderer { Mesh = PropMeshes.FlagPole, Material = look.Metal });
        var flag = pole.Add(new SceneObject("Flag"));
        flag.Transform.LocalPosition = PropMeshes.FlagMount;
        flag.AddComponent(new MeshRenderer { Mesh = PropMeshes.FlagCloth, Material = look.Flag, CastShadows = look.FlagCastsShadows });

        var fire = BaseFire(root, look.FireAbove + new Vector3(0, down, 0));
        var (text, bar) = BaseHealthReadout(root, down, health, look.BarFill);
        system = root.AddComponent(new StageTargetSystem
        {
            HealthSlider = bar,
            TMtext = text,
            FireEffect = fire,
            Health = health,
            StageNo = stageNo,
        });
        return root;
    }
}

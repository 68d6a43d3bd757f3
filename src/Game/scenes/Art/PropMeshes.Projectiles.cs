using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game.Art;

// What flies: shells, missiles, and the shield a tank raises against them.
public static partial class PropMeshes
{
    /// <summary>A tank shell, 0.55 long along +Z, pivot at its centre. Draw with <see cref="Materials.Metal"/>.</summary>
    public static Mesh Shell => Cached("Shell", () =>
    {
        var b = new MeshBuilder();
        b.Color = Palette.Brass;
        b.Cylinder(new Vector3(0, 0, -0.27f), new Vector3(0, 0, 0.08f), 0.09f, 6);
        b.Color = Palette.Gunmetal;
        b.Frustum(new Vector3(0, 0, 0.08f), new Vector3(0, 0, 0.18f), 0.09f, 0.075f, 6, null, 0, false);
        b.Cone(new Vector3(0, 0, 0.18f), new Vector3(0, 0, 0.28f), 0.075f, 6);
        return b.Build("Shell");
    });

    /// <summary>The missile's body: 1.4 long along +Z, radius 0.13, pivot at its centre. Draw with <see cref="Materials.Metal"/>.</summary>
    public static Mesh MissileBody => Cached("MissileBody", () =>
    {
        var b = new MeshBuilder();
        b.Color = Palette.Ivory;
        b.Cylinder(new Vector3(0, 0, -0.7f), new Vector3(0, 0, 0.35f), 0.13f, 8, null, 22.5f);
        b.Color = Palette.Danger;
        b.Frustum(new Vector3(0, 0, 0.35f), new Vector3(0, 0, 0.45f), 0.13f, 0.13f, 8, null, 22.5f, false, false);
        b.Cone(new Vector3(0, 0, 0.45f), new Vector3(0, 0, 0.72f), 0.13f, 8, null, 22.5f);
        b.Color = Palette.Gunmetal;
        b.Frustum(new Vector3(0, 0, -0.82f), new Vector3(0, 0, -0.7f), 0.08f, 0.11f, 8, null, 22.5f, true, false);
        return b.Build("MissileBody");
    });

    /// <summary>The missile's four tail fins and two canards, in the body's space.</summary>
    public static Mesh MissileFins => Cached("MissileFins", () =>
    {
        var b = new MeshBuilder();
        b.Color = Palette.Gunmetal;
        for (int i = 0; i < 4; i++)
        {
            var rot = Matrix4x4.CreateFromQuaternion(MathEx.Euler(0, 0, 45 + i * 90));
            using (b.Push(rot))
                b.ExtrudeX([new(-0.7f, 0.1f), new(-0.35f, 0.1f), new(-0.62f, 0.34f), new(-0.7f, 0.34f)], -0.012f, 0.012f);
        }
        b.Color = Palette.Danger;
        for (int i = 0; i < 4; i++)
        {
            var rot = Matrix4x4.CreateFromQuaternion(MathEx.Euler(0, 0, 45 + i * 90));
            using (b.Push(rot))
                b.ExtrudeX([new(0.12f, 0.1f), new(0.28f, 0.1f), new(0.18f, 0.2f), new(0.12f, 0.2f)], -0.01f, 0.01f);
        }
        return b.Build("MissileFins");
    });

    /// <summary>Body and fins in one mesh.</summary>
    public static Mesh Missile => Cached("Missile", () =>
    {
        var b = new MeshBuilder();
        b.Merge(MissileBody, Matrix4x4.Identity);
        b.Merge(MissileFins, Matrix4x4.Identity);
        return b.Build("Missile");
    });

    /// <summary>
    /// The shield bubble around a tank: a faceted dome 9 long, 5 wide, 4 high, origin at the ground
    /// centre. Draw with <see cref="Materials.Shield"/>.
    /// </summary>
    public static Mesh ShieldDome => Cached("ShieldDome", () =>
    {
        var b = new MeshBuilder();
        b.Icosphere(new Vector3(0, 1.2f, 0), new Vector3(2.8f, 2.9f, 4.6f), 2);
        return b.Build("ShieldDome");
    });
}

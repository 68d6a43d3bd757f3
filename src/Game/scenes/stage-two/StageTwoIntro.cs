using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game.Art;

namespace Ferrowind.Game;

/// <summary>
/// The ice stage's intro: the camera glides from over the northern hangar, across the frozen lake, to
/// a view of the air base, while a winter column rolls out toward the lake.
/// </summary>
internal static class StageTwoIntro
{
    public const float CameraSweepSeconds = 3f;

    private static readonly Vector3 SweepFrom = new(150, 16, 470);
    private static readonly Vector3 LookFrom = new(95, 4, 425);
    private static readonly Vector3 SweepTo = new(482, 22, 318);
    private static readonly Vector3 LookTo = new(440, 6, 385);

    /// <summary>The camera's sweep; it ends before the start button shows, so the chase camera never fights it.</summary>
    public static void AnimateCamera(SceneObject cam)
    {
        Pose(cam, 0);
        cam.AddComponent(new AnimationPlayer { AutoPlay = "sweep" }.Add(new AnimationClip("sweep", CameraSweepSeconds, Pose)));
    }

    private static void Pose(SceneObject cam, float t)
    {
        float u = t / CameraSweepSeconds;
        float e = u * u * (3 - 2 * u);
        var pos = Vector3.Lerp(SweepFrom, SweepTo, e) + new Vector3(0, 14f * MathF.Sin(MathF.PI * e), 0);
        var look = Vector3.Lerp(LookFrom, LookTo, e);
        cam.Transform.Position = pos;
        cam.Transform.Rotation = MathEx.LookRotation(look - pos, Vector3.UnitY);
    }

    private static readonly Vector2 ColumnFrom = new(110, 420);
    private static readonly Vector2 ColumnTo = new(240, 330);

    /// <summary>Three winter tanks in file out of the northern hangar; the intro sends them away after 6 s.</summary>
    public static SceneObject Column()
    {
        var root = new SceneObject("IntroColumn");
        var paint = Materials.TankBody("IntroColumn");
        for (int i = 0; i < 3; i++)
        {
            var tank = root.Add(new SceneObject($"ColumnTank{i}"));
            tank.AddComponent(new MeshRenderer { Mesh = TankMeshes.Whole(TankLook.Winter, turretYaw: i % 2 == 0 ? -15 : 12), Material = paint });
        }
        PoseColumn(root, 0);
        root.AddComponent(new AnimationPlayer { AutoPlay = "advance" }.Add(new AnimationClip("advance", 8f, PoseColumn)));
        return root;
    }

    private static void PoseColumn(SceneObject root, float t)
    {
        var dir = Vector2.Normalize(ColumnTo - ColumnFrom);
        for (int i = 0; i < root.ChildCount; i++)
        {
            var p = ColumnFrom + dir * (10f + 9f * t - 12f * i);
            var tank = root.GetChild(i);
            tank.Transform.Position = StageTwoMap.OnGround(p.X, p.Y);
            tank.Transform.Rotation = MathEx.LookRotation(new Vector3(dir.X, 0, dir.Y), Vector3.UnitY);
        }
    }
}

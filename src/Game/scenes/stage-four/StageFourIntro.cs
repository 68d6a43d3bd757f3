using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game.Art;

namespace Ferrowind.Game;

/// <summary>
/// The stage-four intro: the camera sweeps down the valley from over the northern saddle to behind the
/// player's tank, while an enemy column rolls south down the east road.
/// </summary>
internal static class StageFourIntro
{
    public const float CameraSweepSeconds = 3f;

    private static readonly Vector3 SweepFrom = new(200, 70, 760);
    private static readonly Vector3 LookFrom = new(130, 0, 560);
    private static readonly Vector3 SweepTo = new(StageFourMap.WestX - 6, 14, 150);
    private static readonly Vector3 LookTo = new(StageFourMap.WestX + 4, 2, 215);

    /// <summary>The camera's sweep; it ends before the start button shows, so the chase camera never fights it.</summary>
    public static void AnimateCamera(SceneObject cam)
    {
        PoseCamera(cam, 0);
        cam.AddComponent(new AnimationPlayer { AutoPlay = "sweep" }.Add(new AnimationClip("sweep", CameraSweepSeconds, PoseCamera)));
    }

    private static void PoseCamera(SceneObject cam, float t)
    {
        float u = MathEx.Clamp01(t / CameraSweepSeconds);
        float e = u * u * (3 - 2 * u);
        var pos = Vector3.Lerp(SweepFrom, SweepTo, e) + new Vector3(-40f * MathF.Sin(MathF.PI * e), 20f * MathF.Sin(MathF.PI * e), 0);
        var look = Vector3.Lerp(LookFrom, LookTo, e);
        cam.Transform.Position = pos;
        cam.Transform.Rotation = MathEx.LookRotation(look - pos, Vector3.UnitY);
    }

    /// <summary>Four enemy tanks driving south in file down the east road.</summary>
    public static SceneObject EnemyColumn()
    {
        var root = new SceneObject("IntroColumn");
        var paint = Materials.TankBody("IntroColumn");
        for (int i = 0; i < 4; i++)
        {
            var tank = root.Add(new SceneObject($"ColumnTank{i}"));
            tank.AddComponent(new MeshRenderer { Mesh = TankMeshes.Whole(TankLook.Bot, turretYaw: i % 2 == 0 ? -14 : 12), Material = paint });
        }
        PoseColumn(root, 0);
        root.AddComponent(new AnimationPlayer { AutoPlay = "advance" }.Add(new AnimationClip("advance", 8f, PoseColumn)));
        return root;
    }

    private static void PoseColumn(SceneObject root, float t)
    {
        const float speed = 12f, spacing = 14f;
        for (int i = 0; i < root.ChildCount; i++)
        {
            float z = 600f - speed * t + spacing * i;
            var tank = root.GetChild(i);
            tank.Transform.Position = StageFourMap.OnGround(StageFourMap.EastX + (i % 2 == 0 ? -1.8f : 1.8f), z);
            tank.Transform.Rotation = MathEx.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
        }
    }
}

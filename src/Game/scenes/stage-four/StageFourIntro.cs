namespace Ferrowind.Game;

/// <summary>
/// The stage-four intro: the camera sweeps down the valley from over the northern saddle to behind the
/// player's tank, while an enemy column rolls south down the east road.
/// </summary>
internal static class StageFourIntro
{
    public const float CameraSweepSeconds = 3f;

    private static readonly IntroKit.CameraSweep Sweep = new(
        From: new(200, 70, 760), LookFrom: new(130, 0, 560), To: new(StageFourMap.WestX - 6, 14, 150), LookTo: new(StageFourMap.WestX + 4, 2, 215),
        CameraSweepSeconds, Bow: new(-40f, 20f));

    public static void AnimateCamera(SceneObject cam) => Sweep.Animate(cam);

    /// <summary>Four enemy tanks driving south in file down the east road.</summary>
    public static SceneObject EnemyColumn() => IntroKit.Column(4, TankLook.Bot, -14, 12, PoseColumn);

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

namespace Ferrowind.Game;

/// <summary>
/// The ice stage's intro: the camera glides from over the northern hangar, across the frozen lake, to
/// a view of the air base, while a winter column rolls out toward the lake.
/// </summary>
internal static class StageTwoIntro
{
    public const float CameraSweepSeconds = 3f;

    private static readonly IntroKit.CameraSweep Sweep = new(
        From: new(150, 16, 470), LookFrom: new(95, 4, 425), To: new(482, 22, 318), LookTo: new(440, 6, 385), CameraSweepSeconds, Bow: new(0, 14f));

    public static void AnimateCamera(SceneObject cam) => Sweep.Animate(cam);

    private static readonly Vector2 ColumnFrom = new(110, 420);
    private static readonly Vector2 ColumnTo = new(240, 330);

    /// <summary>Three winter tanks in file out of the northern hangar; the intro sends them away after 6 s.</summary>
    public static SceneObject Column() => IntroKit.Column(3, TankLook.Winter, -15, 12, PoseColumn);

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

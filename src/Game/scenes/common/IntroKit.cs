namespace Ferrowind.Game;

/// <summary>Builds the parts of a stage's intro: the camera's sweep over the field and the enemy column rolling out.</summary>
internal static class IntroKit
{
    /// <summary>
    /// A camera sweep from one view to another over <see cref="Seconds"/>, eased at both ends and bowed by
    /// <see cref="Bow"/> (x sideways, y up) at its middle; it ends before the start button shows, so the
    /// chase camera never fights it.
    /// </summary>
    public sealed record CameraSweep(Vector3 From, Vector3 LookFrom, Vector3 To, Vector3 LookTo, float Seconds, Vector2 Bow)
    {
        public void Animate(SceneObject cam)
        {
            Pose(cam, 0);
            cam.AddComponent(new AnimationPlayer { AutoPlay = "sweep" }.Add(new AnimationClip("sweep", Seconds, Pose)));
        }

        public void Pose(SceneObject cam, float t)
        {
            float u = MathEx.Clamp01(t / Seconds);
            float e = u * u * (3 - 2 * u);
            float arc = MathF.Sin(MathF.PI * e);
            var pos = Vector3.Lerp(From, To, e) + new Vector3(Bow.X * arc, Bow.Y * arc, 0);
            var look = Vector3.Lerp(LookFrom, LookTo, e);
            cam.Transform.Position = pos;
            cam.Transform.Rotation = MathEx.LookRotation(look - pos, Vector3.UnitY);
        }
    }

    /// <summary>
    /// "IntroColumn": <paramref name="count"/> tanks of <paramref name="look"/>, their turrets turned
    /// alternately <paramref name="evenYaw"/> and <paramref name="oddYaw"/>, driven for 8 s by <paramref name="pose"/>.
    /// </summary>
    public static SceneObject Column(int count, TankLook look, float evenYaw, float oddYaw, Action<SceneObject, float> pose)
    {
        var root = new SceneObject("IntroColumn");
        var paint = Materials.TankBody("IntroColumn");
        for (int i = 0; i < count; i++)
        {
            var tank = root.Add(new SceneObject($"ColumnTank{i}"));
            tank.AddComponent(new MeshRenderer { Mesh = TankMeshes.Whole(look, turretYaw: i % 2 == 0 ? evenYaw : oddYaw), Material = paint });
        }
        pose(root, 0);
        root.AddComponent(new AnimationPlayer { AutoPlay = "advance" }.Add(new AnimationClip("advance", 8f, pose)));
        return root;
    }
}

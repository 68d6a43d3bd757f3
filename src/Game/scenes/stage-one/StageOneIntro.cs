namespace Ferrowind.Game;

/// <summary>
/// The stage-one intro: the camera sweeps from behind an enemy column rolling down the north road to
/// a view over the base, while two jets circle overhead.
/// </summary>
internal static class StageOneIntro
{
    /// <summary>Puts the camera on its intro path; it flies until the chase camera is switched on.</summary>
    public static void AnimateCamera(SceneObject cam, GameCameraController chase)
    {
        PoseCamera(cam, 0);
        cam.AddComponent(new IntroCamera { Chase = chase });
    }

    // After following the column, the camera settles on the base and the drop zone, seen from the
    // field with the column behind it, so the column's leaving is never in view.
    private static readonly Vector3 OverlookAt = new(338, 24, 218);
    private static readonly Vector3 OverlookTarget = new(392, 2, 140);
    private const float FollowSeconds = 3.6f, GlideSeconds = 3.4f;

    internal static void PoseCamera(SceneObject cam, float t)
    {
        // Behind the column's last tank and off to its side, looking up the file to its head.
        var (head, dir) = AlongRoad(ColumnLead + ColumnSpeed * t);
        var side = new Vector2(-dir.Y, dir.X);
        float back = 13f * 3 + 24;
        var follow = new Vector3(head.X - dir.X * back + side.X * 16, 0, head.Y - dir.Y * back + side.Y * 16);
        follow.Y = StageOneMap.GroundHeight(follow.X, follow.Z) + 13;
        var followLook = StageOneMap.OnGround(head.X + dir.X * 6, head.Y + dir.Y * 6, 1.5f);
        var followRotation = MathEx.LookRotation(followLook - follow, Vector3.UnitY);

        float u = MathEx.Clamp01((t - FollowSeconds) / GlideSeconds);
        float e = u * u * (3 - 2 * u);
        var overlook = MathEx.LookRotation(OverlookTarget - OverlookAt, Vector3.UnitY);
        // Rise as it leaves the column, so the glide arcs over the field.
        cam.Transform.Position = Vector3.Lerp(follow, OverlookAt, e) + new Vector3(0, 20f * MathF.Sin(MathF.PI * e), 0);
        cam.Transform.Rotation = MathEx.Nlerp(followRotation, overlook, e);
    }

    private static readonly Vector2[] ColumnRoad = { new(215, 445), new(215, 430), new(230, 360), new(270, 290), new(320, 220) };
    private const float ColumnLead = 100f, ColumnSpeed = 9f;

    /// <summary>Four enemy tanks driving down the north road in file.</summary>
    public static SceneObject EnemyColumn() => IntroKit.Column(4, TankLook.Bot, -12, 14, PoseColumn);

    private static void PoseColumn(SceneObject root, float t)
    {
        const float spacing = 13f;
        for (int i = 0; i < root.ChildCount; i++)
        {
            float along = ColumnLead + ColumnSpeed * t - spacing * i;
            var (p, dir) = AlongRoad(along);
            var tank = root.GetChild(i);
            tank.Transform.Position = StageOneMap.OnGround(p.X, p.Y);
            tank.Transform.Rotation = MathEx.LookRotation(new Vector3(dir.X, 0, dir.Y), Vector3.UnitY);
        }
    }

    private static (Vector2 Point, Vector2 Direction) AlongRoad(float distance)
    {
        for (int i = 0; i + 1 < ColumnRoad.Length; i++)
        {
            var a = ColumnRoad[i];
            var b = ColumnRoad[i + 1];
            float len = Vector2.Distance(a, b);
            if (distance <= len || i + 2 == ColumnRoad.Length)
                return (a + (b - a) * (distance / len), Vector2.Normalize(b - a));
            distance -= len;
        }
        return (ColumnRoad[0], Vector2.UnitY);
    }

    /// <summary>Two jets circling over the field; the manager sends them away 3 s into the mission.</summary>
    public static SceneObject Flyover()
    {
        var root = new SceneObject("SequencePlanes");
        for (int i = 0; i < 2; i++)
        {
            var jet = root.Add(new SceneObject($"Jet{i}"));
            jet.AddComponent(new MeshRenderer { Mesh = JetMesh(), Material = BattlefieldArt.Painted("jet"), CastShadows = false });
            var trail = jet.Add(new SceneObject("Trail"));
            trail.Transform.LocalPosition = new Vector3(0, 0, -5);
            trail.AddComponent(new ParticleEffect { Kind = EffectKind.Trail, Color = new Rgba(1f, 1f, 1f, 0.6f), Size = 0.8f, Duration = 1.5f, Looping = true });
        }
        PoseJets(root, 0);
        root.AddComponent(new AnimationPlayer { AutoPlay = "circle" }.Add(new AnimationClip("circle", 16f, PoseJets, loop: true)));
        return root;
    }

    private static void PoseJets(SceneObject root, float t)
    {
        var centre = new Vector3(330, 75, 210);
        const float radius = 150f;
        for (int i = 0; i < root.ChildCount; i++)
        {
            float a = (t / 16f) * MathF.Tau + i * 0.22f + 2.2f;
            float r = radius - i * 14f;
            var p = centre + new Vector3(MathF.Cos(a) * r, i * 6f, MathF.Sin(a) * r);
            var tangent = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a));
            var jet = root.GetChild(i);
            jet.Transform.Position = p;
            // Banked into the turn.
            jet.Transform.Rotation = MathEx.LookRotation(tangent, Vector3.UnitY) * MathEx.AngleAxis(-30, Vector3.UnitZ);
        }
    }

    private static Mesh JetMesh() => BattlefieldArt.Mesh("jet", b =>
    {
        var grey = Rgba.Hex(0x8E9AA6);
        var dark = Rgba.Hex(0x56606B);
        b.Rod(new Vector3(0, 0, -4.5f), new Vector3(0, 0, 3.5f), 0.65f, 10, grey);
        b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 3.5f);
        b.Frustum(Vector3.Zero, 0.65f, 0f, 2.2f, 10, dark);
        b.Transform = Matrix4x4.Identity;
        b.Box(new Vector3(0, -0.1f, -0.8f), new Vector3(10f, 0.15f, 2.6f), grey.Scaled(0.9f));
        b.Box(new Vector3(0, 0, -4f), new Vector3(4f, 0.12f, 1.2f), grey.Scaled(0.9f));
        b.Box(new Vector3(0, 1.0f, -4f), new Vector3(0.12f, 2f, 1.4f), dark);
        b.Box(new Vector3(0, 0.55f, 1.8f), new Vector3(0.6f, 0.4f, 1.6f), Rgba.Hex(0x2F3A44));
    });
}

/// <summary>Flies the camera along the intro's path until the chase camera takes it over.</summary>
internal sealed class IntroCamera : Component
{
    public GameCameraController? Chase;
    private double start;

    protected override void SetUp() => start = Time.Now;

    protected override void FrameStep()
    {
        if (Chase == null || Chase.Enabled)
        {
            Enabled = false;
            return;
        }
        StageOneIntro.PoseCamera(Object, (float)(Time.Now - start));
    }
}

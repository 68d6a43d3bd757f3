using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

/// <summary>
/// A scan that casts no ray when it passes clear of every tank of the side it looks for must still give
/// the very answer a full cast would: the first thing along the ray, if that is such a tank.
/// </summary>
public class TankSightTests
{
    private static SceneObject Tank(TestWorld w, string tag, Vector3 at, float yawDegrees = 0, Vector3? scale = null)
    {
        var root = new SceneObject(tag + "Tank") { Tag = tag };
        root.Transform.Position = at;
        root.Transform.Rotation = MathEx.AngleAxis(yawDegrees, Vector3.UnitY);
        if (scale is { } s) root.Transform.LocalScale = s;
        root.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        root.AddComponent(new BoxCollider { Size = new Vector3(3.4f, 2.2f, 6.4f), Center = new Vector3(0, 1.1f, 0), Chamfer = 0.4f });
        return w.Add(root);
    }

    /// <summary>The turn that lays a muzzle's up axis along <paramref name="up"/> (never straight down here).</summary>
    private static Quaternion Along(Vector3 up)
    {
        var axis = Vector3.Cross(Vector3.UnitY, up);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, up), -1, 1));
        return axis.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
    }

    private static void Wall(TestWorld w, Vector3 at, Vector3 size)
    {
        var o = new SceneObject("Wall");
        o.Transform.Position = at;
        o.AddComponent(new BoxCollider { Size = size });
        w.Add(o);
    }

    /// <summary>A field of tanks of three sides behind and among walls, one with a turret box of its own and one scaled up.</summary>
    private static (TestWorld World, BotChassis Chassis, Transform Muzzle) Field()
    {
        var w = new TestWorld();
        w.AddGround();
        Tank(w, "Enemy", new Vector3(30, 0, 0), 30);
        Tank(w, "Enemy", new Vector3(-20, 0, 45), 90, new Vector3(1.5f));
        var turreted = Tank(w, "Enemy", new Vector3(0, 0, -60), -45);
        var turret = new SceneObject("Turret");
        turret.Transform.LocalPosition = new Vector3(0, 2.6f, 1.5f);
        turret.AddComponent(new SphereCollider { Radius = 1.2f });
        turret.Transform.SetParent(turreted.Transform, keepWorldPose: false);
        Tank(w, "Team", new Vector3(15, 0, 20));
        Tank(w, "Team", new Vector3(-35, 0, -10), 10);
        Tank(w, "Player", new Vector3(8, 0, -25), 75);
        Wall(w, new Vector3(20, 2, 10), new Vector3(1, 4, 12));
        Wall(w, new Vector3(-10, 2, 30), new Vector3(14, 4, 1));
        var scanner = w.Add<Probe>("Scanner");
        var muzzle = new SceneObject("Muzzle");
        w.Add(muzzle);
        w.Frames(1);
        return (w, new BotChassis(scanner), muzzle.Transform);
    }

    [Theory]
    [InlineData("Enemy", null)]
    [InlineData("Team", "Player")]
    [InlineData("Player", null)]
    [InlineData("Nobody", null)]
    public void A_scan_for_a_side_sees_what_a_full_cast_sees_along_every_ray(string tag, string? orTag)
    {
        var (w, chassis, muzzle) = Field();
        using var _ = w;
        var rng = new Random(5);
        int seen = 0;
        for (int i = 0; i < 3000; i++)
        {
            // Rays from all over the field, at heights from the ground to above the hulls, dipped and raised a little.
            var from = new Vector3(rng.NextSingle() * 120 - 60, 0.3f + rng.NextSingle() * 3, rng.NextSingle() * 140 - 80);
            float yaw = rng.NextSingle() * MathF.Tau;
            float pitch = (rng.NextSingle() - 0.6f) * 0.3f;
            var up = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
            muzzle.Position = from;
            muzzle.Rotation = Quaternion.Normalize(Along(up));

            var first = chassis.Scan(muzzle);
            var expected = first != null && (first.Tag == tag || first.Tag == orTag) ? first : null;
            var actual = chassis.ScanFor(muzzle, tag, orTag);
            Assert.True(ReferenceEquals(expected, actual), $"ray {i} from {from} along {muzzle.Up}: a full cast gives {expected?.Name ?? "nothing"}, the scan {actual?.Name ?? "nothing"}");
            if (actual != null) seen++;
        }
        // The rays must find the side now and then, or the table proves nothing.
        if (tag != "Nobody") Assert.InRange(seen, 20, 2999);
    }

    [Fact]
    public void A_tank_that_moves_hides_revives_or_gains_a_collider_is_seen_where_it_now_stands()
    {
        var (w, chassis, muzzle) = Field();
        using var _ = w;
        muzzle.Position = new Vector3(0, 1, 100);
        muzzle.Rotation = Quaternion.Normalize(Along(Vector3.UnitX));
        Assert.Null(chassis.ScanFor(muzzle, "Enemy"));

        // Moved by code into the line, between two frames' casts.
        var tank = w.Runtime.FindWithTag("Enemy")!;
        tank.Transform.Position = new Vector3(40, 0, 100);
        Assert.Same(tank, chassis.ScanFor(muzzle, "Enemy"));

        tank.SetActive(false);
        Assert.Null(chassis.ScanFor(muzzle, "Enemy"));
        tank.SetActive(true);
        Assert.Same(tank, chassis.ScanFor(muzzle, "Enemy"));

        // Out of the line again, but a long boom added under it reaches back into it.
        tank.Transform.Position = new Vector3(40, 0, 80);
        Assert.Null(chassis.ScanFor(muzzle, "Enemy"));
        var boom = new SceneObject("Boom");
        boom.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 44), Center = new Vector3(0, 1, 20) });
        w.Add(boom);
        boom.Transform.SetParent(tank.Transform, keepWorldPose: false);
        Assert.Same(tank, chassis.ScanFor(muzzle, "Enemy"));
    }
}

/*
 * Tests the following camera, the minimap dial and the front sensor, each in a small world of its
 * own. The camera and dial tests choose the frame length themselves: 0.02 seconds holds one
 * physics step, 0.06 holds three and 0.001 none. Expected poses are worked out by hand from the
 * rates and compared within a tolerance. The sensor test runs no frames and calls the trigger
 * handlers directly.
 */
using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

public class CameraTests
{
    /// <summary>
    /// The camera starts at the origin with no turn, and the target stands 100 along X turned 90
    /// degrees about Y, so X alone measures the distance covered.
    /// </summary>
    private static (GameCameraController Follow, SceneObject Target) Chase(TestWorld w)
    {
        var target = w.Add(new SceneObject("TankCamPos"));
        target.Transform.Position = new Vector3(100, 0, 0);
        target.Transform.Rotation = MathEx.AngleAxis(90, Vector3.UnitY);
        var cam = new SceneObject("Main Camera");
        cam.AddComponent(new Camera { IsMain = true });
        var follow = cam.AddComponent(new GameCameraController { TargetPos = target.Transform });
        w.Add(cam);
        return (follow, target);
    }

    /// <summary>
    /// The absolute value of W makes a quaternion and its negative, which are the same turn, give
    /// the same angle; the clamp keeps rounding from pushing Acos outside its domain.
    /// </summary>
    private static float AngleDegrees(Quaternion q) => 2 * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0, 1)) * MathEx.Rad2Deg;

    [Fact]
    public void The_camera_covers_8_percent_of_the_distance_and_about_4_percent_of_the_turn_each_physics_step()
    {
        using var w = new TestWorld();
        var (follow, _) = Chase(w);
        w.Frames(1, 0.02);
        Assert.Equal(8f, follow.Transform.Position.X, 3);
        // 4 % of the way from the old rotation to the new, as a normalised blend of the two quaternions.
        var target = MathEx.AngleAxis(90, Vector3.UnitY);
        // The start is the identity, so 0.96 goes to W alone. For 90 degrees this gives Y 0.028
        // and W 0.988, about 3.28 degrees, a little less than the 3.6 that an even turn would
        // give.
        var blend = Quaternion.Normalize(new Quaternion(target.X * 0.04f, target.Y * 0.04f, target.Z * 0.04f, 0.96f + target.W * 0.04f));
        Assert.True(Quaternion.Dot(blend, follow.Transform.Rotation) > 0.99999f);
        Assert.InRange(AngleDegrees(follow.Transform.Rotation), 3f, 3.6f);

        // Rates follow physics steps, not frames: three steps in one long frame.
        w.Frames(1, 0.06);
        // After the first step 92 units remain and each step leaves 92 percent of them: 92 *
        // 0.7787 is about 71.64, so X is about 28.36.
        Assert.Equal(100f - 92f * 0.92f * 0.92f * 0.92f, follow.Transform.Position.X, 2);
    }

    [Fact]
    public void Without_a_target_or_once_it_is_gone_the_camera_stays_put()
    {
        using var w = new TestWorld();
        var (follow, target) = Chase(w);
        follow.TargetPos = null;
        w.Frames(3, 0.02);
        Assert.Equal(Vector3.Zero, follow.Transform.Position);
        follow.TargetPos = target.Transform;
        // The controller still holds this target's transform when the object goes, so a stale
        // reference is covered as well as a null one.
        w.Runtime.Destroy(target);
        w.Frames(1, 0.001); // too short for a physics step; the removal takes effect
        w.Frames(3, 0.02);
        Assert.Equal(Vector3.Zero, follow.Transform.Position);
    }

    /// <summary>
    /// The rows put the fixed point at Z 180. From -180 its depth is 360, and a quarter of that is
    /// 90 degrees; from 200 the depth is -20, which gives -5.
    /// </summary>
    [Theory]
    [InlineData(-180f, 90f)]  // the point 360 in front of the camera
    [InlineData(180f, 0f)]    // in its image plane
    [InlineData(200f, -5f)]   // behind it: the other way
    public void The_minimap_dial_turns_a_quarter_degree_per_unit_of_the_fixed_points_depth(float cameraZ, float degrees)
    {
        using var w = new TestWorld();
        w.Add(new SceneObject("PlayerTank") { Tag = "Player" });
        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, cameraZ);
        cam.AddComponent(new Camera { IsMain = true });
        w.Add(cam);
        var dial = w.Add(new SceneObject("MinimapDial"));
        dial.AddComponent<MinimapSript>();
        w.Frames(1, 0.02);
        var expected = MathEx.AngleAxis(degrees, Vector3.UnitZ);
        // The absolute value accepts either sign of the quaternion, since both stand for the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, dial.Transform.Rotation)) > 0.99999f,
            $"expected {degrees} degrees about z, got {dial.Transform.Rotation}");
    }

    [Fact]
    public void The_front_sensor_is_set_by_any_overlap_and_cleared_when_any_overlap_ends()
    {
        // The sensor keeps a flag, not a count of overlaps: one collider leaving clears it, and
        // the next stay call from another sets it again.
        using var w = new TestWorld();
        var sensor = w.Add(new SceneObject("FrontSensor")).AddComponent(new FrontSensors());
        var a = w.Add(new SceneObject("a")).AddComponent(new BoxCollider());
        var b = w.Add(new SceneObject("b")).AddComponent(new BoxCollider());
        sensor.RunTriggerBegin(a);
        sensor.RunTriggerStay(a);
        sensor.RunTriggerStay(b);
        Assert.True(sensor.TooMuchHeight);
        sensor.RunTriggerLeave(b);
        Assert.False(sensor.TooMuchHeight); // even though a still overlaps
        sensor.RunTriggerStay(a);
        Assert.True(sensor.TooMuchHeight);
    }
}

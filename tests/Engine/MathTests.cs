/*
 * Fixes the conventions that poses rely on: angles in degrees, a left-handed frame with Z forward,
 * and children carried by their parent. Results are compared within small tolerances, because they
 * pass through quaternions.
 */
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Tests.Engine;

public class MathTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 90.5f)]
    [InlineData(10, 200, 270)]
    [InlineData(0, 90, 180)]
    public void Euler_angles_round_trip_in_0_to_360(float x, float y, float z)
    {
        var e = MathEx.ToEuler(MathEx.Euler(x, y, z));
        var back = MathEx.Euler(e);
        var q = MathEx.Euler(x, y, z);
        // Different angles can describe one rotation, so rotations are compared, not angles. The
        // absolute value is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{e} does not give back ({x},{y},{z})");
        Assert.InRange(e.X, 0, 360); Assert.InRange(e.Y, 0, 360); Assert.InRange(e.Z, 0, 360);
    }

    [Fact]
    public void Axes_are_left_handed_with_a_positive_yaw_turning_forward_to_the_right()
    {
        var t = new SceneObject().Transform;
        Assert.Equal(Vector3.UnitZ, t.Forward);
        t.Rotation = MathEx.AngleAxis(90, Vector3.UnitY);
        Assert.True(Vector3.Distance(t.Forward, Vector3.UnitX) < 1e-5f);
        t.LookAt(new Vector3(0, 0, -10));
        Assert.True(Vector3.Distance(t.Forward, -Vector3.UnitZ) < 1e-5f);
    }

    [Fact]
    public void Child_pose_follows_the_parent()
    {
        var parent = new SceneObject("p");
        var child = parent.Add(new SceneObject("c"));
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathEx.AngleAxis(90, Vector3.UnitY);
        // The parent's yaw of 90 turns the local (0, 0, 2) into (2, 0, 0), which added to (10, 0,
        // 0) gives (12, 0, 0).
        Assert.True(Vector3.Distance(child.Transform.Position, new Vector3(12, 0, 0)) < 1e-4f);
        child.Transform.Position = new Vector3(10, 5, 0);
        Assert.True(Vector3.Distance(child.Transform.LocalPosition, new Vector3(0, 5, 0)) < 1e-4f);
    }
}

using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Tests.Game;

public class PlayerDrivingTests
{
    private static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * MathEx.Rad2Deg;

    /// <summary>Signed turn in degrees about the world vertical from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static float TurnBetween(Vector3 from, Vector3 to)
    {
        float d = Yaw(to) - Yaw(from);
        while (d > 180) d -= 360;
        while (d < -180) d += 360;
        return d;
    }

    // One second of the stick held, on flat ground: the tank goes where the stick says, at its speed.
    [Theory]
    [InlineData(1f, 0f, -1f, 0f)]  // up: along the visual front, the root's -z
    [InlineData(-1f, 0f, 1f, 0f)]  // down: backward
    [InlineData(0f, 1f, 0f, 1f)]   // right: turns on the spot toward the tank's right
    [InlineData(0f, -1f, 0f, -1f)] // left
    public void The_stick_drives_along_the_visual_front_and_turns_about_the_hull_up(float vertical, float horizontal, float expectedZ, float expectedTurnSign)
    {
        using var f = new PlayerFixture();
        var hull = f.Tank.Root.Transform;
        f.World.Frames(25, 0.02); // settle on the ground
        var start = hull.Position;
        var frontBefore = -hull.Forward;
        f.Runtime.Input.SetJoystickAxis("Vertical", vertical);
        f.Runtime.Input.SetJoystickAxis("Horizontal", horizontal);
        f.World.Frames(50, 0.02);

        var step = hull.Position - start;
        Assert.InRange(step.Z, expectedZ * PlayerTankTemplate.Speed - 0.5f, expectedZ * PlayerTankTemplate.Speed + 0.5f);
        Assert.InRange(step.X, -0.2f, 0.2f);
        Assert.InRange(step.Y, -0.05f, 0.05f);

        // A positive yaw (clockwise seen from above) is a turn to the right, whichever way the tank faces.
        float turn = TurnBetween(frontBefore, -hull.Forward);
        Assert.InRange(turn, expectedTurnSign * PlayerTankTemplate.RotatingSpeed - 1.5f, expectedTurnSign * PlayerTankTemplate.RotatingSpeed + 1.5f);
        Assert.Equal(1f, Vector3.Dot(hull.Up, Vector3.UnitY), 3); // about the hull's up, not tipping
    }

    [Fact]
    public void Track_offset_follows_game_time_holds_when_centred_and_jumps_on_reversal()
    {
        using var f = new PlayerFixture();
        var input = f.Runtime.Input;
        var left = f.Movement.LeftChain!;
        var right = f.Movement.RightChain!;
        float rate = PlayerTankTemplate.ChainSpeed / 10f;
        float V() => left.GetTextureOffset(Material.MainTexture).Y;
        // The game time of the last physics step.
        float StepTime() => (float)(Math.Floor(f.Runtime.Time.Now / 0.02 + 1e-6) * 0.02);

        input.SetJoystickAxis("Vertical", 1);
        f.World.RunSeconds(1.0);
        Assert.Equal(-rate * StepTime(), V(), 3);
        Assert.Equal(left.GetTextureOffset(Material.MainTexture), right.GetTextureOffset(Material.MainTexture));

        input.SetJoystickAxis("Vertical", 0);
        float held = V();
        f.World.RunSeconds(0.5);
        Assert.Equal(held, V());

        input.SetJoystickAxis("Vertical", -1);
        f.World.Frames(2, 0.02);
        Assert.Equal(rate * StepTime(), V(), 3);

        // Turning on the spot with the stick centred keeps the tracks still.
        input.SetJoystickAxis("Vertical", 0);
        input.SetJoystickAxis("Horizontal", 1);
        held = V();
        f.World.Frames(5, 0.02);
        Assert.Equal(held, V());
    }

    public enum Fingers { OneRight, OneLeft, StickAndRight, ThreeDown, RightDroppingLow, SecondInLeftHalf }

    // A 1280 x 720 screen: the halves meet at x 640, the lowest quarter ends at y 180.
    private static IEnumerable<Touch[]> Script(Fingers fingers)
    {
        Touch T(int id, float x, float y, TouchPhase p) => new(id, new Vector2(x, y), p);
        switch (fingers)
        {
            case Fingers.OneRight:
                yield return new[] { T(0, 900, 400, TouchPhase.Began) };
                yield return new[] { T(0, 1000, 400, TouchPhase.Moved) };
                break;
            case Fingers.OneLeft:
                yield return new[] { T(0, 200, 400, TouchPhase.Began) };
                yield return new[] { T(0, 400, 400, TouchPhase.Moved) };
                break;
            case Fingers.StickAndRight:
                yield return new[] { T(0, 200, 300, TouchPhase.Began), T(1, 900, 400, TouchPhase.Began) };
                yield return new[] { T(0, 210, 300, TouchPhase.Moved), T(1, 1000, 400, TouchPhase.Moved) };
                break;
            case Fingers.ThreeDown:
                yield return new[] { T(0, 200, 300, TouchPhase.Began), T(1, 900, 400, TouchPhase.Began), T(2, 1100, 500, TouchPhase.Began) };
                yield return new[] { T(0, 200, 300, TouchPhase.Stationary), T(1, 1000, 400, TouchPhase.Moved), T(2, 1200, 500, TouchPhase.Moved) };
                break;
            case Fingers.RightDroppingLow:
                yield return new[] { T(0, 900, 400, TouchPhase.Began) };
                yield return new[] { T(0, 1000, 150, TouchPhase.Moved) };
                break;
            case Fingers.SecondInLeftHalf:
                yield return new[] { T(0, 200, 300, TouchPhase.Began), T(1, 300, 400, TouchPhase.Began) };
                yield return new[] { T(0, 200, 300, TouchPhase.Stationary), T(1, 1000, 400, TouchPhase.Moved) };
                break;
        }
    }

    [Theory]
    [InlineData(Fingers.OneRight, true)]
    [InlineData(Fingers.StickAndRight, true)]
    [InlineData(Fingers.OneLeft, false)]
    [InlineData(Fingers.ThreeDown, false)]
    [InlineData(Fingers.RightDroppingLow, false)]
    [InlineData(Fingers.SecondInLeftHalf, false)]
    public void Only_a_drag_that_began_on_the_right_half_above_the_lowest_quarter_turns_the_turret(Fingers fingers, bool turns)
    {
        using var f = new PlayerFixture();
        var turret = f.Tank.Turret.Transform;
        var before = turret.Rotation;
        var frontBefore = turret.Up;
        foreach (var frame in Script(fingers))
        {
            f.Runtime.Input.SetTouches(frame);
            f.World.Frames(1);
        }
        // One frame 100 pixels to the right of the touch-down point: half a degree.
        if (turns) Assert.Equal(0.5f, TurnBetween(frontBefore, turret.Up), 3);
        else Assert.Equal(before, turret.Rotation);
    }

    [Theory]
    [InlineData(false, 30f)]
    [InlineData(true, 10f)]
    public void A_finger_held_100_pixels_right_turns_the_turret_right_at_a_steady_rate(bool scope, float degreesPerSecond)
    {
        using var f = new PlayerFixture();
        f.Movement.zoom = scope;
        var turret = f.Tank.Turret.Transform;
        var frontBefore = turret.Up;
        var input = f.Runtime.Input;
        input.SetTouches(new[] { new Touch(0, new Vector2(900, 400), TouchPhase.Began) });
        f.World.Frames(1);
        Assert.Equal(frontBefore, turret.Up); // a fresh touch has no distance yet
        input.SetTouches(new[] { new Touch(0, new Vector2(1000, 400), TouchPhase.Moved) });
        f.World.Frames(1);
        input.SetTouches(new[] { new Touch(0, new Vector2(1000, 400), TouchPhase.Stationary) });
        f.World.Frames(59);

        // The turret's local z stays the hull's up while it turns.
        Assert.Equal(1f, Vector3.Dot(turret.Forward, f.Tank.Root.Transform.Up), 4);
        float turn = TurnBetween(frontBefore, turret.Up);
        Assert.Equal(degreesPerSecond, turn, 1);
    }
}

using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>Eases the camera toward a followed transform every physics step.</summary>
public sealed class GameCameraController : Component
{
    public Transform? TargetPos;

    // Fractions of the remaining distance and turn covered per second of physics time.
    private const float MoveRate = 4f;
    private const float TurnRate = 2f;

    protected override void PhysicsStep()
    {
        if (!TargetPos.Exists()) return;
        float dt = Time.StepTime;
        var t = Transform;
        t.Position = MathEx.Lerp(t.Position, TargetPos!.Position, MoveRate * dt);
        t.Rotation = MathEx.Nlerp(t.Rotation, TargetPos.Rotation, TurnRate * dt);
    }
}

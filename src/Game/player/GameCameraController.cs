using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>Eases the camera toward a followed transform every physics step.</summary>
public sealed class GameCameraController : Component
{
    public Transform? TargetPos;

    // Fractions of the remaining distance and turn covered per second of physics time.
    private const float MoveRate = 4f;
    private const float TurnRate = 2f;

    // A shake rides on top of the followed pose and is taken off again before the next ease, so it
    // never drags the follow itself.
    private Vector3 shakeOffset;
    private double shakeEnds, shakeStarted;
    private float shakeStrength;

    /// <summary>Seconds a shake lasts.</summary>
    public const float ShakeSeconds = 0.3f;

    /// <summary>Shakes the view for a moment, <paramref name="strength"/> world units at its start, fading out.</summary>
    public void Shake(float strength)
    {
        bool shaking = Time.Now < shakeEnds;
        shakeStrength = shaking ? MathF.Max(strength, shakeStrength) : strength;
        shakeStarted = Time.Now;
        shakeEnds = Time.Now + ShakeSeconds;
    }

    /// <summary>How far the view stands off its followed pose for the shake now (zero when still).</summary>
    public Vector3 ShakeOffset => shakeOffset;

    protected override void PhysicsStep()
    {
        var t = Transform;
        t.Position -= shakeOffset;
        shakeOffset = Vector3.Zero;
        if (!TargetPos.Exists()) return;
        float dt = Time.StepTime;
        t.Position = MathEx.Lerp(t.Position, TargetPos!.Position, MoveRate * dt);
        t.Rotation = MathEx.Nlerp(t.Rotation, TargetPos.Rotation, TurnRate * dt);

        double now = Time.Now;
        if (now < shakeEnds)
        {
            float left = (float)((shakeEnds - now) / ShakeSeconds);
            float phase = (float)(now - shakeStarted) * 70f;
            shakeOffset = (t.Right * MathF.Sin(phase) + t.Up * MathF.Cos(phase * 1.3f) * 0.7f) * shakeStrength * left;
            t.Position += shakeOffset;
        }
    }
}

using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>A spinner: every frame its body gets a torque impulse from its own position and its target's.</summary>
public sealed class AnimateMe : Component
{
    public SceneObject? Target;
    private RigidBody? rb;

    protected override void SetUp() => rb = Object.GetComponent<RigidBody>();

    protected override void FrameStep()
    {
        if (rb == null || !Target.Exists()) return;
        rb.AddTorqueImpulse(Vector3.Cross(Transform.Position, Target!.Transform.Position));
    }
}

namespace Ferrowind.Engine;

/// <summary>
/// Collision and trigger handling, on the main thread after the step: what the step found, delivered to
/// the components of both sides.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Raises this step's collision and trigger handling: each contact once on both sides, then trigger
    /// enter, overlap and leave. Only live components are called; an object removed meanwhile is still
    /// live until the end of the frame and so gets the rest of this step's handling.
    /// </summary>
    internal void DispatchEvents()
    {
        for (int i = 0; i < contactEvents.Count; i++)
        {
            var e = contactEvents[i];
            var ownerA = e.A.Owner;
            var ownerB = e.B.Owner;
            Deliver(e.A, ownerA, new Collision(ownerB, e.B, e.Point, -e.Normal, e.RelativeVelocity));
            Deliver(e.B, ownerB, new Collision(ownerA, e.A, e.Point, e.Normal, -e.RelativeVelocity));
        }
        contactEvents.Clear();

        for (int i = 0; i < triggerEvents.Count; i++)
        {
            var e = triggerEvents[i];
            DeliverTrigger(e.Phase, e.A, e.B);
            DeliverTrigger(e.Phase, e.B, e.A);
        }
        triggerEvents.Clear();
    }

    private static void Deliver(Collider self, SceneObject owner, Collision collision)
    {
        DeliverTo(owner, collision);
        if (self.Object != owner) DeliverTo(self.Object, collision);
    }

    private static void DeliverTo(SceneObject target, Collision collision)
    {
        var comps = target.Components;
        int count = comps.Count;
        for (int i = 0; i < count; i++)
        {
            var c = comps[i];
            if (c.IsLive) c.RunCollision(collision);
        }
    }

    private static void DeliverTrigger(TriggerPhase phase, Collider self, Collider other)
    {
        var owner = self.Owner;
        DeliverTriggerTo(owner, phase, other);
        if (self.Object != owner) DeliverTriggerTo(self.Object, phase, other);
    }

    private static void DeliverTriggerTo(SceneObject target, TriggerPhase phase, Collider other)
    {
        var comps = target.Components;
        int count = comps.Count;
        for (int i = 0; i < count; i++)
        {
            var c = comps[i];
            if (!c.IsLive) continue;
            switch (phase)
            {
                case TriggerPhase.Enter: c.RunTriggerBegin(other); break;
                case TriggerPhase.Stay: c.RunTriggerStay(other); break;
                case TriggerPhase.Leave: c.RunTriggerLeave(other); break;
            }
        }
    }
}

/*
 * Finds trigger overlaps once per step, after the solver has moved the bodies, and turns them into
 * events. UpdateTriggers tests triggers against the broad phase's shapes, the height grids and
 * each other, and calls Mark for each overlap. Mark stamps the pair with stepIndex; a final pass
 * compares the stamps with the current step and appends to triggerEvents.
 */
namespace Ferrowind.Engine;

/// <summary>
/// Triggers: each step, which colliders overlap each live trigger, and from that the pair's enter, overlap
/// and leave for the handling after the step.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A new pair yields Enter and Stay in the same step; Leave comes in the first step that no
    /// longer marks it.
    /// </summary>
    private enum TriggerPhase { Enter, Stay, Leave }

    private readonly record struct TriggerEvent(TriggerPhase Phase, Collider A, Collider B);

    /// <summary>
    /// Seen is the last step that marked the pair, and Entered tells whether its Enter has been
    /// queued.
    /// </summary>
    private sealed class TriggerPair
    {
        public required Collider A;
        public required Collider B;
        public long Seen;
        public bool Entered;
    }

    /// <summary>
    /// The dictionary finds a pair by its serials while the list holds the same pairs in the order
    /// they began, which is the order of their events. Both must change together.
    /// </summary>
    private readonly Dictionary<(int, int), TriggerPair> triggerPairs = new();
    private readonly List<TriggerPair> triggerPairList = new();
    private readonly List<TriggerEvent> triggerEvents = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<JBoundingBox> triggerBoxes = new();

    private void UpdateTriggers()
    {
        triggerBoxes.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            TriggerPose(t, out var pos, out var ori);
            var shape = t.shape!;
            shape.CalculateBoundingBox(in ori, in pos, out var box);
            // Added before the liveness check so that triggerBoxes keeps the same indices as
            // triggers, which the trigger-against-trigger loop relies on.
            triggerBoxes.Add(box);
            if (!t.IsLive) continue;

            candidates.Clear();
            world.DynamicTree.Query(candidates, in box);
            for (int k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not RigidBodyShape other || !byShape.TryGetValue(other.ShapeId, out var oc)) continue;
                if (!oc.IsLive) continue;
                var otherHost = oc.host;
                if (t.host == null && otherHost == null) continue; // neither side moves
                if (t.host != null && t.host == otherHost) continue; // parts of one body
                var ob = other.RigidBody;
                if (ob == null) continue;
                JQuaternion oq = ob.Orientation;
                JVector op = ob.Position;
                RigidBodyShape own = shape;
                // The tree query compares boxes only; this tests the actual shapes.
                if (NarrowPhase.Overlap(in own, in other, in ori, in oq, in pos, in op)) Mark(t, oc);
            }
            // A moving trigger (a tank's front sensor) against the height-grid grounds.
            if (t.host != null)
                for (int g = 0; g < grids.Count; g++)
                    if (grids[g].Collider.IsLive && TouchesGround(grids[g], shape, in pos, in ori)) Mark(t, grids[g].Collider);
        }
        // Trigger volumes overlapping each other, as long as one of them moves.
        for (int i = 0; i < triggers.Count; i++)
        {
            var a = triggers[i];
            if (!a.IsLive) continue;
            for (int j = i + 1; j < triggers.Count; j++)
            {
                var b = triggers[j];
                if (!b.IsLive || (a.host == null && b.host == null) || (a.host != null && a.host == b.host)) continue;
                var boxA = triggerBoxes[i];
                var boxB = triggerBoxes[j];
                if (JBoundingBox.Disjoint(in boxA, in boxB)) continue;
                TriggerPose(a, out var pa, out var qa);
                TriggerPose(b, out var pb, out var qb);
                RigidBodyShape sa = a.shape!, sb = b.shape!;
                if (NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb))
                {
                    // The lower serial goes first, so the key does not depend on list order.
                    // Otherwise a reattached trigger could turn (3, 7) into (7, 3), and one
                    // lasting overlap would report a Leave and an Enter.
                    if (a.serial < b.serial) Mark(a, b); else Mark(b, a);
                }
            }
        }

        // Pairs still touching slide down over those that ended. With three pairs and the second
        // ended, the third moves to index 1, keep ends at 2 and one slot is cut off.
        int keep = 0;
        for (int i = 0; i < triggerPairList.Count; i++)
        {
            var p = triggerPairList[i];
            if (p.Seen == stepIndex)
            {
                if (!p.Entered)
                {
                    p.Entered = true;
                    triggerEvents.Add(new TriggerEvent(TriggerPhase.Enter, p.A, p.B));
                }
                triggerEvents.Add(new TriggerEvent(TriggerPhase.Stay, p.A, p.B));
                triggerPairList[keep++] = p;
            }
            else
            {
                triggerEvents.Add(new TriggerEvent(TriggerPhase.Leave, p.A, p.B));
                triggerPairs.Remove((p.A.serial, p.B.serial));
            }
        }
        triggerPairList.RemoveRange(keep, triggerPairList.Count - keep);
    }

    /// <summary>
    /// Marking a pair twice in one step only sets the same stamp again, so several touching shapes
    /// still give one set of events.
    /// </summary>
    private void Mark(Collider a, Collider b)
    {
        var key = (a.serial, b.serial);
        if (!triggerPairs.TryGetValue(key, out var pair))
        {
            pair = new TriggerPair { A = a, B = b };
            triggerPairs[key] = pair;
            triggerPairList.Add(pair);
        }
        pair.Seen = stepIndex;
    }
}

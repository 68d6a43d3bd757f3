namespace Ferrowind.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Steps a pair of bodies must stay apart before a new touch counts as a new contact. Bodies resting on
    /// a triangle ground hop from triangle to triangle; without this each hop would be reported anew.
    /// </summary>
    private const int ContactGraceSteps = 3;

    private readonly record struct PairKey(ulong A, ulong B)
    {
        public static PairKey Of(ulong x, ulong y) => x < y ? new PairKey(x, y) : new PairKey(y, x);
        public bool Has(ulong id) => A == id || B == id;
    }

    private struct PairState
    {
        public int Arbiters;
        public long ApartSince;
        public bool Reported;
    }

    private readonly record struct ContactEvent(Collider A, Collider B, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    private readonly Dictionary<ArbiterKey, PairKey> liveArbiters = new();
    /// <summary>The solver's record of each live pair, so that contacts made here go to it directly.</summary>
    private readonly Dictionary<ArbiterKey, Arbiter> arbiterOf = new();
    private readonly Dictionary<PairKey, PairState> touching = new();
    private readonly List<ContactEvent> contactEvents = new();
    private readonly List<ArbiterKey> arbiterScratch = new();
    private readonly List<PairKey> pairScratch = new();

    // ------------------------------------------------------------------ contacts (raised by the solver, on the calling thread)

    private void OnBeginContact(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        // Both bodies raise the event for the same arbiter.
        if (liveArbiters.ContainsKey(key)) return;
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        var pair = PairKey.Of(b1.RigidBodyId, b2.RigidBodyId);
        liveArbiters[key] = pair;
        arbiterOf[key] = arbiter;
        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(touching, pair, out _);
        state.Arbiters++;
        if (state.Reported) return;
        // Reported once the two really meet: the solver opens a pair a step ahead of a fast shell.
        unreported.Add(new Unreported(arbiter, key, (Vector3)b1.Velocity - (Vector3)b2.Velocity));
    }

    /// <summary>Gap at which a contact the solver predicted counts as touching.</summary>
    private const float TouchGap = 0.06f;

    /// <summary>
    /// A contact not yet reported. <see cref="Pushed"/>: in an earlier step the solver had to push the pair
    /// apart to keep their paths from crossing, at <see cref="Point"/> along <see cref="Normal"/>.
    /// </summary>
    private record struct Unreported(Arbiter Arbiter, ArbiterKey Key, Vector3 RelativeVelocity)
    {
        public bool Pushed;
        public Vector3 Point;
        public Vector3 Normal;
    }

    private readonly List<Unreported> unreported = new();
    /// <summary>Pushed contacts whose pair the solver ended before they touched: a graze, reported at the next chance.</summary>
    private readonly List<(Unreported Contact, PairKey Pair)> grazed = new();

    /// <summary>
    /// After the step: each pair that has come to touch, or that the solver pushed apart, reports its contact,
    /// once. Every pair is judged by the same rule, the grounds' included, so that a shell crossing a tank
    /// and the ground beneath it within one step meets the tank first.
    /// </summary>
    /// <remarks>
    /// The solver stops a fast body short of what it would have crossed, and with each step lets it close
    /// only part of the gap that is left, so that a shell can slide down a tank's sloped face and reach the
    /// ground before it ever quite touches the tank. A push only happens where the paths cross within the
    /// step; a pair pushed in one step reports in the next whatever the gap, or at once when the solver
    /// turned them back or the two touch.
    /// </remarks>
    private void ReportTouches()
    {
        for (int i = 0; i < grazed.Count; i++)
        {
            var (u, pair) = grazed[i];
            ref var state = ref CollectionsMarshal.GetValueRefOrNullRef(touching, pair);
            if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref state) || state.Reported) continue;
            state.Reported = true;
            Report(u, u.Arbiter.Body1, u.Point, u.Normal);
        }
        grazed.Clear();

        int keep = 0;
        for (int i = 0; i < unreported.Count; i++)
        {
            var u = unreported[i];
            if (!liveArbiters.TryGetValue(u.Key, out var pair)) continue; // ended, or its side left the world
            ref var state = ref CollectionsMarshal.GetValueRefOrNullRef(touching, pair);
            if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref state) || state.Reported) continue;
            ref var data = ref u.Arbiter.Handle.Data;
            var b1 = u.Arbiter.Body1;
            var b2 = u.Arbiter.Body2;
            if (!u.Pushed && !Touching(ref data, b1, b2, out _, out _, out bool pushed))
            {
                if (pushed)
                {
                    u.Pushed = true;
                    Touching(ref data, b1, b2, out u.Point, out u.Normal, out _, always: true);
                }
                unreported[keep++] = u;
                continue;
            }
            // A pushed pair that lost its points meanwhile keeps the place of the push.
            if (!Touching(ref data, b1, b2, out var point, out var normal, out _, always: true)) { point = u.Point; normal = u.Normal; }
            state.Reported = true;
            Report(u, b1, point, normal);
        }
        unreported.RemoveRange(keep, unreported.Count - keep);
    }

    private void Report(in Unreported u, JBody b1, Vector3 point, Vector3 normal)
    {
        if (!byShape.TryGetValue(u.Key.Key1, out var c1) || !byShape.TryGetValue(u.Key.Key2, out var c2)) return;
        if (BodyOf(c1) != b1) (c1, c2) = (c2, c1);
        // The solver's normal pushes the second body away from the first.
        contactEvents.Add(new ContactEvent(c1, c2, point, normal, u.RelativeVelocity));
    }

    /// <summary>
    /// Whether any point of the pair touches (or the solver turned the two back); <paramref name="pushed"/>
    /// whether the solver pushed at any point. With <paramref name="always"/> the first point in use counts.
    /// </summary>
    private static bool Touching(ref ContactData data, JBody b1, JBody b2, out Vector3 point, out Vector3 normal, out bool pushed, bool always = false)
    {
        uint mask = data.UsageMask | (data.UsageMask >> 4);
        Vector3 p1 = b1.Position, p2 = b2.Position;
        Vector3 apart = (Vector3)b2.Velocity - (Vector3)b1.Velocity;
        point = default;
        normal = default;
        pushed = false;
        return ((mask & ContactData.MaskContact0) != 0 && Touching(ref data.Contact0, p1, p2, apart, always, ref point, ref normal, ref pushed))
            || ((mask & ContactData.MaskContact1) != 0 && Touching(ref data.Contact1, p1, p2, apart, always, ref point, ref normal, ref pushed))
            || ((mask & ContactData.MaskContact2) != 0 && Touching(ref data.Contact2, p1, p2, apart, always, ref point, ref normal, ref pushed))
            || ((mask & ContactData.MaskContact3) != 0 && Touching(ref data.Contact3, p1, p2, apart, always, ref point, ref normal, ref pushed));
    }

    private static bool Touching(ref ContactData.Contact c, Vector3 p1, Vector3 p2, Vector3 apart, bool always, ref Vector3 point, ref Vector3 normal, ref bool pushed)
    {
        var on1 = p1 + (Vector3)c.RelativePosition1;
        var on2 = p2 + (Vector3)c.RelativePosition2;
        Vector3 n = c.Normal;
        // Overlapping points lie along the normal from the second body's point to the first's. A contact
        // whose push turned the bodies back (a glancing shell thrown off a slope it never quite reached)
        // has met as well.
        if (c.Impulse > 0) pushed = true;
        bool turnedBack = c.Impulse > 0 && Vector3.Dot(apart, n) >= -0.05f;
        if (!always && !turnedBack && Vector3.Dot(on1 - on2, n) < -TouchGap) return false;
        point = on1;
        normal = n;
        return true;
    }

    private void OnEndContact(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        arbiterOf.Remove(key);
        if (!liveArbiters.Remove(key, out var pair)) return;
        // The solver let go of a pair it had pushed apart without their touching: a shell that skimmed a deck.
        for (int i = 0; i < unreported.Count; i++)
            if (unreported[i].Key.Equals(key))
            {
                if (unreported[i].Pushed) grazed.Add((unreported[i], pair));
                break;
            }
        Release(pair);
    }

    private void Release(PairKey pair)
    {
        ref var state = ref CollectionsMarshal.GetValueRefOrNullRef(touching, pair);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref state)) return;
        if (--state.Arbiters <= 0)
        {
            state.Arbiters = 0;
            state.ApartSince = stepIndex;
        }
    }

    private static JBody? BodyOf(Collider c) => c.membership switch
    {
        Collider.Membership.Static => c.staticBody,
        Collider.Membership.Hosted => c.host?.body,
        _ => null,
    };

    /// <summary>A shape left the world: the solver drops its arbiters without raising their end.</summary>
    private void ForgetShape(ulong shapeId)
    {
        arbiterScratch.Clear();
        foreach (var kv in liveArbiters)
            if (kv.Key.Key1 == shapeId || kv.Key.Key2 == shapeId) arbiterScratch.Add(kv.Key);
        foreach (var key in arbiterScratch)
        {
            arbiterOf.Remove(key);
            if (liveArbiters.Remove(key, out var pair)) Release(pair);
        }
        arbiterScratch.Clear();
    }

    /// <summary>A body left the world: its contacts end without an end event, and without a grace period.</summary>
    private void ForgetBody(JBody body)
    {
        ulong id = body.RigidBodyId;
        arbiterScratch.Clear();
        foreach (var kv in liveArbiters)
            if (kv.Value.Has(id)) arbiterScratch.Add(kv.Key);
        foreach (var key in arbiterScratch)
        {
            liveArbiters.Remove(key);
            arbiterOf.Remove(key);
        }
        arbiterScratch.Clear();
        pairScratch.Clear();
        foreach (var kv in touching)
            if (kv.Key.Has(id)) pairScratch.Add(kv.Key);
        foreach (var key in pairScratch) touching.Remove(key);
        pairScratch.Clear();
    }

    private void RetireContacts()
    {
        pairScratch.Clear();
        foreach (var kv in touching)
            if (kv.Value.Arbiters <= 0 && stepIndex - kv.Value.ApartSince >= ContactGraceSteps) pairScratch.Add(kv.Key);
        foreach (var key in pairScratch) touching.Remove(key);
        pairScratch.Clear();
    }
}

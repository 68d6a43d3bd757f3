namespace Ferrowind.Engine;

/// <summary>Drives its object's rigid body along a path on the navigation surface toward its destination.</summary>
/// <remarks>
/// Setting the destination every frame is cheap: the path is brought up to date only when the destination
/// moved more than the world's replan distance, or when the path no longer fits. The agent turns toward its
/// next corner at most <see cref="AngularSpeed"/> degrees per second, speeds up with
/// <see cref="Acceleration"/> to <see cref="Speed"/> (slower in tight turns), and brakes so that it comes to
/// rest within <see cref="StoppingDistance"/> of the end of its path. With a rigid body it moves the body in
/// the physics step (on top of any move the object's own components make); without one it moves its transform.
/// </remarks>
public sealed class NavAgent : Component
{
    public float Speed = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed = 120f;
    public float Acceleration = 8f;
    public float StoppingDistance;

    public Vector3 Destination { get; private set; }
    public bool HasDestination { get; private set; }
    public float RemainingDistance { get; internal set; }
    public PathStatus PathStatus { get; internal set; } = PathStatus.Invalid;
    public Vector3 Velocity { get; internal set; }
    /// <summary>A new path is being worked out; the agent follows its old one meanwhile.</summary>
    public bool PathPending => needsPlan;
    /// <summary>The corners of the current path, the last one its end.</summary>
    public IReadOnlyList<Vector3> Corners => corners;

    /// <summary>How far beyond its stopping distance an agent still counts as arrived, so that one braking onto the limit is not left a hair outside it.</summary>
    public const float ArrivalSlack = 0.05f;

    /// <summary>
    /// Whether the agent stands within its stopping distance (plus <paramref name="margin"/>) of
    /// <paramref name="destination"/>. This is the one meaning of "arrived": the agent parks by it, and
    /// components that ask get the same answer. Distances are flat and, once a path to that destination
    /// is planned, measured along the path to its end (for a destination off the walkable surface, the
    /// nearest point the agent can reach); before that, straight.
    /// </summary>
    public bool IsWithinStoppingDistance(Vector3 destination, float margin = 0)
    {
        float limit = Math.Max(StoppingDistance, 0.05f) + Math.Max(0, margin);
        var pos = Transform.Position;
        if (!PathServes(destination))
            return FlatDistance(pos, destination) <= limit + ArrivalSlack;
        return Arrived(PathLeft(pos), limit);
    }

    // The path in hand leads to this destination (not to an older one it is about to be replaced by).
    private bool PathServes(Vector3 destination)
    {
        if (!hasPath || needsPlan || corners.Count == 0) return false;
        float d = Object?.Runtime?.Navigation.ReplanDistance ?? 1f;
        return Vector2.DistanceSquared(NavigationWorld.Flat(destination), NavigationWorld.Flat(plannedFor)) <= d * d;
    }

    // Once stopped, a destination that creeps a little further off does not set the agent rocking.
    private bool Arrived(float remaining, float limit) =>
        remaining <= limit + ArrivalSlack || (holding && remaining <= limit + 0.25f);

    private float PathLeft(Vector3 pos)
    {
        float remaining = FlatDistance(pos, corners[next]);
        for (int i = next; i < corners.Count - 1; i++) remaining += FlatDistance(corners[i], corners[i + 1]);
        return remaining;
    }

    public void SetDestination(Vector3 destination)
    {
        if (!float.IsFinite(destination.X + destination.Y + destination.Z)) return;
        Destination = destination;
        HasDestination = true;
        if (needsPlan) return;
        float d = Object?.Runtime?.Navigation.ReplanDistance ?? 1f;
        if (!hasPath || Vector2.DistanceSquared(NavigationWorld.Flat(destination), NavigationWorld.Flat(plannedFor)) > d * d)
            needsPlan = true;
    }

    /// <summary>Stops and forgets the destination.</summary>
    public void ResetPath()
    {
        HasDestination = false;
        ForgetPath();
        needsPlan = false;
    }

    protected override void Woken()
    {
        // Back from being hidden, perhaps somewhere else: the old path no longer starts here.
        ForgetPath();
        Runtime.Navigation.Join(this);
    }

    protected override void Slept() => Runtime.Navigation.Leave(this);

    // ---- path and motion state ----
    internal readonly List<Vector3> corners = new();
    internal int next;
    internal bool hasPath;
    internal bool needsPlan;
    internal Vector3 plannedFor;
    private float speed;
    private bool holding;
    private int checkCountdown;
    private bool offsetKnown;
    private float heightOffset;
    private Vector3 lastPosition;
    private bool lastKnown;
    private RigidBody? body;

    internal void ForgetPath()
    {
        corners.Clear();
        next = 0;
        hasPath = false;
        holding = false;
        if (HasDestination) needsPlan = true;
    }

    internal void SetPlan(Vector3 destination, PathStatus status, bool keepProgress = false)
    {
        plannedFor = destination;
        PathStatus = status;
        hasPath = true;
        needsPlan = false;
        if (!keepProgress) next = 0;
        if (next >= corners.Count) next = Math.Max(0, corners.Count - 1);
        checkCountdown = 25;
    }

    protected override void PhysicsStep()
    {
        float dt = Time.StepTime;
        var nav = Runtime.Navigation;
        var t = Transform;
        var pos = t.Position;
        if (body == null || body.Object != Object) body = Object.GetComponent<RigidBody>();
        // A body that has not joined the world yet takes the move when it joins, at this step.
        var rb = body != null && body.IsLive ? body : null;

        Velocity = rb != null ? Horizontal(rb.stepVelocity) : lastKnown ? Horizontal(pos - lastPosition) / dt : Vector3.Zero;
        lastPosition = pos;
        lastKnown = true;

        if (!HasDestination)
        {
            RemainingDistance = 0;
            Drive(t, rb, pos, Vector3.Zero, 0, 0, dt, nav);
            return;
        }
        if (corners.Count == 0)
        {
            // Waiting for a path (or none to be had): the straight distance is the best guess.
            RemainingDistance = Vector2.Distance(NavigationWorld.Flat(pos), NavigationWorld.Flat(Destination));
            Drive(t, rb, pos, Vector3.Zero, 0, 0, dt, nav);
            return;
        }

        // Corners reached, or passed with the one after them in sight, are done.
        float accept = Math.Max(0.75f, nav.CellSizeNow);
        while (next < corners.Count - 1)
        {
            float dc = FlatDistance(pos, corners[next]);
            if (dc < accept || (dc < 3 * accept && nav.Clear(pos, corners[next + 1]))) next++;
            else break;
        }
        // Now and then: is the way to the next corner still open (pushed aside, blocked)?
        if (--checkCountdown <= 0)
        {
            checkCountdown = 25;
            if (!needsPlan && !nav.Clear(pos, corners[next])) needsPlan = true;
        }

        var corner = corners[next];
        float toCorner = FlatDistance(pos, corner);
        float remaining = PathLeft(pos);
        RemainingDistance = remaining;

        bool arrived = Arrived(remaining, Math.Max(StoppingDistance, 0.05f));
        holding = arrived;
        var toward = Horizontal(corner - pos);
        Drive(t, rb, pos, arrived ? Vector3.Zero : toward, toCorner, arrived ? 0 : remaining, dt, nav);
    }

    /// <summary>Turns toward <paramref name="toward"/> and moves along the facing, braking for turns and for the end.</summary>
    private void Drive(Transform t, RigidBody? rb, Vector3 pos, Vector3 toward, float toCorner, float remaining, float dt, NavigationWorld nav)
    {
        var forward = Horizontal(t.Forward);
        float yaw = forward.LengthSquared() > 1e-8f ? MathF.Atan2(forward.X, forward.Z) : 0;
        float turn = 0;
        float target = 0;
        if (toward.LengthSquared() > 1e-8f)
        {
            float want = MathF.Atan2(toward.X, toward.Z);
            float error = WrapPi(want - yaw);
            float maxTurn = MathF.Max(0, AngularSpeed) * MathEx.Deg2Rad * dt;
            turn = Math.Clamp(error, -maxTurn, maxTurn);
            float left = MathF.Abs(error - turn);
            // Slow in turns, and never so fast that the corner lies inside the turning circle.
            float omega = MathF.Max(0, AngularSpeed) * MathEx.Deg2Rad;
            float turnCap = left >= MathF.PI / 2 ? 0 : left < 1e-4f ? float.PositiveInfinity : omega * toCorner / (2 * MathF.Sin(left));
            float cos = MathF.Cos(left);
            float brake = MathF.Sqrt(2 * MathF.Max(0.01f, Acceleration) * MathF.Max(0, remaining - StoppingDistance));
            target = MathF.Min(MathF.Max(0, Speed) * cos * cos, MathF.Min(turnCap, brake));
        }
        float accel = MathF.Max(0.01f, Acceleration);
        if (speed < target) speed = MathF.Min(target, speed + accel * dt);
        else speed = MathF.Max(target, speed - 2 * accel * dt);
        // Hard limits: no overshooting the end or a corner, whatever the braking so far.
        if (toward.LengthSquared() > 1e-8f && speed * dt > MathF.Max(0, remaining - StoppingDistance)) speed = MathF.Max(0, remaining - StoppingDistance) / dt;

        float newYaw = yaw + turn;
        var heading = new Vector3(MathF.Sin(newYaw), 0, MathF.Cos(newYaw));
        var move = heading * (speed * dt);
        var yawTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);

        float floor = nav.FloorAt(pos + move);
        bool follow = rb == null || rb.IsKinematic;
        if (follow && !float.IsNaN(floor))
        {
            if (!offsetKnown) { heightOffset = pos.Y - floor; offsetKnown = true; }
            move.Y = floor + heightOffset - pos.Y;
        }

        if (rb != null)
        {
            if (move == Vector3.Zero && turn == 0) return;
            rb.agentMove += move;
            rb.agentTurn = Quaternion.Normalize(yawTurn * rb.agentTurn);
            rb.agentMoving = true;
        }
        else
        {
            if (turn != 0) t.Rotation = Quaternion.Normalize(yawTurn * t.Rotation);
            if (move != Vector3.Zero) t.Position = pos + move;
        }
    }

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0, v.Z);
    private static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(NavigationWorld.Flat(a), NavigationWorld.Flat(b));

    private static float WrapPi(float a)
    {
        a %= 2 * MathF.PI;
        if (a > MathF.PI) a -= 2 * MathF.PI;
        if (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }
}

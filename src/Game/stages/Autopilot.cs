using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// A scripted player for development runs. It acts only through the player's own inputs: the
/// joystick axes to drive, a finger dragged on the right half of the screen to turn the turret, and
/// presses of the fire, missile, shield and health controls, and the close button of an advertisement
/// that covers the window. It hunts the bots nearest the base, keeps a firing distance, raises
/// shields under fire and collects crates when the field is quiet.
/// </summary>
public sealed class Autopilot : Component
{
    private const int FingerId = 7;
    private const float StandOff = 40f;

    private SceneObject? target;
    private SceneObject? crate;
    private double nextPick, nextFire, nextMissile, nextShield, nextHealth;
    private Vector3 lastPosition;
    private double lastMoveCheck;
    private double reverseUntil;
    private int escapes;
    private float lastHealth = -1;
    private double lastHurt = -100;
    private readonly List<Touch> touches = new(1);
    private readonly List<SceneObject> bots = new();
    private readonly List<SceneObject> enemies = new();
    private float steer, throttle;
    private float adSeen;
    private StageManager? stage;
    // The turret finger: wanted this frame, how far it is dragged, and what the tank was last told.
    private bool wantFinger;
    private float drag;
    private bool hasFinger;
    private TouchPhase fingerPhase;

    /// <summary>Presses sent, for reports and tests.</summary>
    public int FirePresses { get; private set; }
    public int MissilePresses { get; private set; }
    public SceneObject? CurrentTarget => target;

    // A host may rewrite the devices' state before every frame; the pilot's hands go back on the
    // controls before the tank reads them, in each physics step and at the start of its frame step.
    protected override void PhysicsStep()
    {
        Input.SetJoystickAxis("Horizontal", steer);
        Input.SetJoystickAxis("Vertical", throttle);
    }

    protected override void FrameStep()
    {
        // A covering advertisement: wait a second of real time, then press its close button.
        var ads = Runtime.Services.Ads;
        if (ads.InterstitialShowing)
        {
            adSeen += Time.RealFrameTime;
            if (adSeen > 1f) ads.CloseInterstitial?.Invoke();
        }
        else adSeen = 0;

        wantFinger = false;
        Think();
        Input.SetJoystickAxis("Horizontal", steer);
        Input.SetJoystickAxis("Vertical", throttle);

        // Touch down at the start point, then slide sideways from it; lift for one frame when done.
        var start = new Vector2(Input.ScreenWidth * 0.75f, Input.ScreenHeight * 0.55f);
        Vector2 at = start;
        if (wantFinger)
        {
            if (!hasFinger || fingerPhase == TouchPhase.Ended) { hasFinger = true; fingerPhase = TouchPhase.Began; }
            else { fingerPhase = TouchPhase.Moved; at = start + new Vector2(drag, 0); }
        }
        else if (hasFinger)
        {
            if (fingerPhase == TouchPhase.Ended) hasFinger = false;
            else fingerPhase = TouchPhase.Ended;
        }
        touches.Clear();
        if (hasFinger) touches.Add(new Touch(FingerId, at, fingerPhase));
        Input.SetTouches(touches);
    }

    private void Think()
    {
        var player = FindWithTag("Player");
        var movement = player?.GetComponent<TankMovement>();
        var shooting = player?.GetComponent<TankShooting>();
        // Hands off while paused, before the mission's controls appear, once the tank is gone and once the mission has ended.
        if (!stage.Exists()) stage = FindWithTag("StageManager")?.GetComponent<StageManager>();
        bool ended = stage != null && stage.EndSequenceStarted;
        if (ended || player == null || movement == null || shooting == null || shooting.BarrelFront == null || Time.Scale == 0 || Events.FindControl("Fire") == null)
        {
            Idle();
            return;
        }

        double now = Time.GameTime;
        if (now >= nextPick)
        {
            nextPick = now + 0.5;
            PickTarget(player);
        }

        var position = player.Transform.Position;
        Vector3? goal = null;
        // On the course the stage is the advance: drive the road and fight from it, rather than chase
        // bots over the hills between its legs.
        var road = CourseGoal(position);
        float toCrate = crate.Exists() ? Vector3.Distance(crate!.Transform.Position, position) : float.MaxValue;
        bool crateClose = toCrate < 25;
        // A bot ahead stands in the way or soon will: stop and shoot it rather than push into it. One
        // right beside the tank is too close to hit (the gun does not dip): drive on past it.
        float toTarget = target.Exists() ? Vector3.Distance(target!.Transform.Position, position) : float.MaxValue;
        if (road != null && toTarget > 15 && toTarget < 35) goal = null;
        else if (road != null && !crateClose) goal = road;
        // A crate close by is fetched in the middle of the fight, as a player grabs one: the gun stays on
        // the target meanwhile.
        else if (road == null && toCrate < CrateDetour) goal = crate!.Transform.Position;
        else if (target.Exists()) goal = StandOffPoint(target!.Transform.Position, position);
        else if (crate.Exists()) goal = crate!.Transform.Position;
        else
        {
            var guard = FindWithTag("FinalTarget");
            if (guard != null) goal = guard.Transform.Position + new Vector3(-45, 0, 35);
            else goal = NextCheckpoint();
        }
        // A crate is collected by driving right into it; anything else is approached to a distance.
        bool forCrate = goal != null && crate.Exists() && goal == crate!.Transform.Position;
        Drive(player, goal, now, arriveWithin: forCrate ? 0.5f : 8f);
        Aim(player, shooting, now);
        Defend(movement, now);
    }

    /// <summary>On a course with no base to guard, the checkpoint the stage waits for.</summary>
    private Vector3? NextCheckpoint()
    {
        foreach (var course in Runtime.ComponentsOf<StageManagerIV>())
        {
            int i = course.CurrentCheckpoint;
            if (i >= 0 && i < course.CurrentPlayerPos.Count && course.CurrentPlayerPos[i].Exists())
                return course.CurrentPlayerPos[i].Transform.Position;
        }
        return null;
    }

    /// <summary>
    /// On stage four's own course: a point a little ahead along the road toward the checkpoint the stage
    /// waits for. The road bends round a ridge, and the straight line to the next checkpoint can cross
    /// it. Null on any other stage or course.
    /// </summary>
    internal Vector3? CourseGoal(Vector3 position)
    {
        foreach (var course in Runtime.ComponentsOf<StageManagerIV>())
            return CourseGoal(course.CurrentPlayerPos, course.CurrentCheckpoint, position);
        return null;
    }

    /// <summary>The point to drive for from <paramref name="position"/> toward checkpoint <paramref name="next"/> of <paramref name="points"/>.</summary>
    internal static Vector3? CourseGoal(IReadOnlyList<SceneObject> points, int next, Vector3 position)
    {
        var layout = StageFourScene.Checkpoints;
        int n = layout.Length;
        if (points.Count != n) return null;
        for (int k = 0; k < n; k++)
        {
            if (!points[k].Exists()) return null;
            var p = points[k].Transform.Position;
            if (Vector2.Distance(new Vector2(p.X, p.Z), layout[k].At) > 1) return null;
        }
        if (next < 0 || next >= n) return null;
        var goal = points[next].Transform.Position;

        // The stretch of road from the last checkpoint to the next; the point nearest the tank, then on.
        var road = Road;
        int m = road.Length;
        int from = RoadIndexOf(layout[(next + n - 1) % n].At), to = RoadIndexOf(layout[next].At);
        int length = (to - from + m) % m;
        var here = new Vector2(position.X, position.Z);
        int nearest = 0;
        float best = float.MaxValue;
        for (int i = 0; i <= length; i++)
        {
            float d = Vector2.DistanceSquared(road[(from + i) % m], here);
            if (d < best) { best = d; nearest = i; }
        }
        int ahead = nearest + RoadLookAhead;
        if (ahead >= length) return goal;
        var point = road[(from + ahead) % m];
        return new Vector3(point.X, goal.Y, point.Y);
    }

    private const float RoadStep = 5f;
    private const int RoadLookAhead = 4;

    /// <summary>The centre line of stage four's road in the order it is driven, a point every few metres.</summary>
    private static readonly Vector2[] Road = BuildRoad();

    private static Vector2[] BuildRoad()
    {
        const float west = StageFourScene.WestX, east = StageFourScene.EastX, south = StageFourScene.SouthZ, north = StageFourScene.NorthZ;
        const float r = StageFourScene.BendRadius;
        var road = new List<Vector2>();
        for (float z = south; z < north; z += RoadStep) road.Add(new Vector2(west, z));
        int arc = (int)MathF.Ceiling(MathF.PI * r / RoadStep);
        // North bend, west to east over its apex; then the east leg south; the south bend, east to west.
        for (int i = 0; i < arc; i++)
        {
            float a = MathF.PI - MathF.PI * i / arc;
            road.Add(new Vector2((west + east) / 2, north) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
        for (float z = north; z > south; z -= RoadStep) road.Add(new Vector2(east, z));
        for (int i = 0; i < arc; i++)
        {
            float a = -MathF.PI * i / arc;
            road.Add(new Vector2((west + east) / 2, south) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
        return road.ToArray();
    }

    private static int RoadIndexOf(Vector2 at)
    {
        int best = 0;
        for (int i = 1; i < Road.Length; i++)
            if (Vector2.DistanceSquared(Road[i], at) < Vector2.DistanceSquared(Road[best], at)) best = i;
        return best;
    }

    private void Idle()
    {
        steer = 0;
        throttle = 0;
    }

    private void PickTarget(SceneObject player)
    {
        var baseObject = FindWithTag("FinalTarget");
        var playerPos = player.Transform.Position;
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        // Stage one's bots, and the enemy side of the team battle.
        FindAllWithTag("Bot", bots);
        bots.AddRange(FindAllWithTag("Enemy", enemies));
        foreach (var bot in bots)
        {
            // Stage one's bots hunt by their target tag; the ice stage's once they have seen the tank or been
            // sent after it; the team battle's rivals all count alike.
            float health;
            bool hunter = false;
            if (bot.GetComponent<StagesBot>() is { } one) { health = one.Health; hunter = one.TargetTag == "Player"; }
            else if (bot.GetComponent<IceStagesBot>() is { } ice) { health = ice.Health; hunter = ice.CurState == BotStates.Attack || ice.Destination == player; }
            else if (bot.GetComponent<StagesBotIII>() is { } rival) health = rival.Health;
            // Stage four's bots all hunt the tank.
            else if (bot.GetComponent<StagesBotIV>() is { } course) { health = course.Health; hunter = true; }
            // The training ground's patrol tanks hunt the tank once they have found it.
            else if (bot.GetComponent<TankAI>() is { } patrol) { health = patrol.Health; hunter = patrol.state == BotState.Chase; }
            else continue;
            if (health <= 0) continue;
            var p = bot.Transform.Position;
            float toPlayer = Vector3.Distance(p, playerPos);
            float toBase = baseObject != null ? Vector3.Distance(p, baseObject.Transform.Position) : toPlayer;
            // The base comes first, but a hunter within reach of the tank is dealt with at once. Stage one's
            // hunter fires only once it has parked by the tank: until it closes in, the attackers at the
            // base are the threat to the mission.
            // The ice stage's roamers never fire at the base, only once they have found the tank: there the
            // tank hunts them, nearest first.
            bool roamer = bot.GetComponent<IceStagesBot>() != null;
            float score = roamer ? toPlayer : toBase + 0.5f * toPlayer;
            float reach = bot.GetComponent<StagesBot>() != null ? HunterCloseIn : 90;
            if (hunter && toPlayer < reach) score -= 400;
            if (target == bot) score -= 25;
            if (score < bestScore) { bestScore = score; best = bot; }
        }
        target = best;

        crate = null;
        float nearest = float.MaxValue;
        foreach (var c in Runtime.ComponentsOf<AirDropScript>())
        {
            var landing = c.Object.GetComponent<CrateLanding>();
            if (landing != null && !landing.Landed) continue;
            float d = Vector3.Distance(c.Transform.Position, playerPos);
            if (d < nearest) { nearest = d; crate = c.Object; }
        }
        // A crate close by is worth a detour unless a bot is already near the base.
        if (crate != null && target != null && baseObject != null && nearest > 60 &&
            Vector3.Distance(target.Transform.Position, baseObject.Transform.Position) < 120)
            crate = null;
    }

    /// <summary>How near a crate must lie for the tank to turn aside for it.</summary>
    private const float CrateDetour = 60;

    private static float MaxHealth(TankMovement movement) => movement.InitalHealth > 0 ? movement.InitalHealth : 100;

    /// <summary>
    /// How near stage one's hunter must come before it goes before the base: parked by the tank at the
    /// distance it fires from (5 to 20 m).
    /// </summary>
    private const float HunterCloseIn = 22;

    private static Vector3 StandOffPoint(Vector3 enemy, Vector3 self)
    {
        var away = self - enemy;
        away.Y = 0;
        if (away.LengthSquared() < 1) away = Vector3.UnitX;
        return enemy + Vector3.Normalize(away) * StandOff;
    }

    /// <summary>Yaw of a direction in degrees: 0 along +z, positive toward +x.</summary>
    private static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * MathEx.Rad2Deg;

    private static float Wrap180(float deg)
    {
        deg = MathEx.Wrap360(deg);
        return deg > 180 ? deg - 360 : deg;
    }

    private void Drive(SceneObject player, Vector3? goal, double now, float arriveWithin)
    {
        var position = player.Transform.Position;
        if (now - lastMoveCheck > 1.5)
        {
            // Pushing on and getting nowhere: back off and turn away for a moment.
            bool pushing = MathF.Abs(throttle) > 0.25f;
            if (pushing && Vector3.Distance(position, lastPosition) < 1.5f && now > reverseUntil)
            {
                reverseUntil = now + 1.4;
                escapes++;
            }
            lastPosition = position;
            lastMoveCheck = now;
        }
        if (now < reverseUntil)
        {
            // Back off first; wedged so that backing gets nowhere either, try ahead and to the other side.
            throttle = escapes % 2 == 1 ? -1 : 1;
            steer = escapes % 4 < 2 ? 0.8f : -0.8f;
            return;
        }
        if (goal == null)
        {
            throttle = 0;
            steer = 0;
            return;
        }
        var to = goal.Value - position;
        to.Y = 0;
        float distance = to.Length();
        // A push of the stick moves the hull along its -z.
        var front = -player.Transform.Forward;
        float error = Wrap180(Yaw(to) - Yaw(front));
        float turn = MathEx.Clamp(error / 25f, -1, 1);
        float drive = distance > arriveWithin ? MathEx.Clamp(distance / 20f, 0.5f, 1f) * MathF.Max(0, MathF.Cos(error * MathEx.Deg2Rad)) : 0;
        if (MathF.Abs(error) > 100 && distance < 25) { drive = -0.6f; turn = -turn; }
        steer = distance > arriveWithin ? turn : 0;
        throttle = drive;
    }

    private void Aim(SceneObject player, TankShooting shooting, double now)
    {
        var muzzle = shooting.BarrelFront!;
        var aimAt = target.Exists() ? target!.Transform.Position + new Vector3(0, 1.2f, 0) : (Vector3?)null;
        if (aimAt == null) return;
        var to = aimAt.Value - muzzle.Position;
        float error = Wrap180(Yaw(to) - Yaw(muzzle.Up));

        // The turret turns about its own z; a drag to the right turns it positively about that axis.
        var turret = player.GetComponent<TankMovement>()?.Turret;
        float sense = turret != null && turret.Transform.TransformDirection(Vector3.UnitZ).Y < 0 ? -1 : 1;
        float maxDrag = Input.ScreenWidth / 4f - 12;
        // 0.3 degrees per second per pixel: close most of the error within a quarter second.
        drag = MathEx.Clamp(sense * error / (0.3f * 0.25f), -maxDrag, maxDrag);
        wantFinger = true;

        float distance = to.Length();
        if (MathF.Abs(error) < 2.5f && distance < 230 && now >= nextFire && ClearShot(muzzle))
        {
            if (Events.QueuePress("Fire")) FirePresses++;
            nextFire = now + 0.35;
        }
        if (shooting.CurrentHitGO.Exists() && shooting.CurrentHitGO == target && shooting.TotalMissiles > 0 && now >= nextMissile && distance < 200)
        {
            if (Events.QueuePress("Missile")) MissilePresses++;
            nextMissile = now + 9;
        }
    }

    /// <summary>Whether the barrel's line reaches a bot before anything else (with no world to ask, assume it does).</summary>
    private bool ClearShot(Transform muzzle)
    {
        if (!Physics.Raycast(muzzle.Position, muzzle.Up, out var hit, 300f)) return true;
        return hit.Owner.Tag == "Bot" || hit.Owner.Tag == "Enemy";
    }

    private void Defend(TankMovement movement, double now)
    {
        if (lastHealth >= 0 && movement.Health < lastHealth) lastHurt = now;
        lastHealth = movement.Health;
        float max = MaxHealth(movement);
        if (now - lastHurt < 1.5 && movement.Health < 0.6f * max && movement.ShieldCount > 0 && !movement.ShieldActive && now >= nextShield)
        {
            Events.QueuePress("ShieldButt");
            nextShield = now + 6;
        }
        if (movement.HealthCount > 0 && movement.Health < 0.4f * max && now >= nextHealth)
        {
            Events.QueuePress("HealthButt");
            nextHealth = now + 2;
        }
    }
}

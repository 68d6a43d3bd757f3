using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// A scripted player for development runs. It acts only through the player's own inputs: the
/// joystick axes to drive, a finger dragged on the right half of the screen to turn the turret, and
/// presses of the fire, missile, shield and health controls, and the close button of an advertisement
/// that covers the window. It hunts the bots nearest the base, keeps a firing distance, raises
/// shields under fire and collects the crates whose supplies it needs.
/// </summary>
public sealed partial class Autopilot : Component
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
    // The turret finger: wanted this frame, how far it is dragged, and what the tank was last told.
    private bool wantFinger;
    private float drag;
    private bool hasFinger;
    private TouchPhase fingerPhase;
    // Where the finger came down. The tank turns its turret by how far the finger is from there, so the
    // drag is measured from this point, not from one recomputed off the window's size each frame.
    private Vector2 fingerDown;

    /// <summary>Presses sent, for reports and tests.</summary>
    public int FirePresses { get; private set; }
    public int MissilePresses { get; private set; }
    public SceneObject? CurrentTarget => target;
    /// <summary>The crate the tank means to fetch, if any.</summary>
    public SceneObject? CurrentCrate => crate;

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

        // Touch down at the start point, then slide sideways from it; lift for one frame when done. A window
        // resized under a held finger (F11, a drag of its border) moves the start point: the finger lifts and
        // comes down again at the new one, since a finger slid from the old point would read as a drag of
        // hundreds of pixels and spin the turret, and the view with it, for as long as it stays down.
        var start = StartPoint(Input.ScreenWidth, Input.ScreenHeight);
        Vector2 at = hasFinger ? fingerDown : start;
        bool moved = hasFinger && fingerPhase != TouchPhase.Ended && fingerDown != start;
        if (wantFinger && !moved)
        {
            if (!hasFinger || fingerPhase == TouchPhase.Ended) { hasFinger = true; fingerPhase = TouchPhase.Began; at = fingerDown = start; }
            else { fingerPhase = TouchPhase.Moved; at = fingerDown + new Vector2(drag, 0); }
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

    /// <summary>Where the turret finger comes down on a window of this size: on the right half, below the top quarter the tank ignores.</summary>
    public static Vector2 StartPoint(int screenWidth, int screenHeight) => new(screenWidth * 0.75f, screenHeight * 0.55f);

    private void Think()
    {
        var player = FindWithTag("Player");
        var movement = player?.GetComponent<TankMovement>();
        var shooting = player?.GetComponent<TankShooting>();
        // Hands off while paused, before the mission's controls appear, once the tank is gone and once the mission has ended.
        bool ended = MissionWatch.Ended(Runtime);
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

    private void Idle()
    {
        steer = 0;
        throttle = 0;
    }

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

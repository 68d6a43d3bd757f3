using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The steps every stage's bot takes alike: firing a shell from its muzzle on a fixed cadence, and the
/// device-axis move and turn of its body.
/// </summary>
internal static class BotTankSteps
{
    public const float ShellSpeed = 100f;

    /// <summary>
    /// Fires a shell along the muzzle's up axis when game time has passed <paramref name="nextFireTime"/>,
    /// and moves the cadence on. A paused game fires nothing, not even a bot's first shot.
    /// </summary>
    public static void Fire(Component bot, ref float nextFireTime, float fireRate, ObjectTemplate? bullet, Transform? barrelFront, int damage)
    {
        var runtime = bot.Runtime;
        var time = runtime.Time;
        if (time.Scale == 0) return;
        if (!(time.GameTime > nextFireTime)) return;
        nextFireTime = time.GameTime + fireRate;
        if (bullet == null || barrelFront == null) return;
        var shell = runtime.Instantiate(bullet, barrelFront.Position, barrelFront.Rotation);
        var body = shell.GetComponent<RigidBody>();
        if (body != null) body.Velocity = barrelFront.Up * ShellSpeed;
        var script = shell.GetComponent<BulletScript>();
        if (script != null)
        {
            script.Damage = damage;
            script.ParentGO = bot.Object;
        }
    }

    /// <summary>
    /// Whether a bot has come within its stopping distance (plus <paramref name="margin"/>) of
    /// <paramref name="destination"/>: its navigation agent's own meaning of arrival, the one it parks
    /// by, so a bot never waits for ever a hair outside the limit it stopped at. Without an agent, the
    /// straight distance against the margin alone.
    /// </summary>
    public static bool Arrived(NavAgent? agent, Transform self, Vector3 destination, float margin = 0) =>
        agent != null ? agent.IsWithinStoppingDistance(destination, margin) : Vector3.Distance(destination, self.Position) <= margin;

    // The device axes only steer a bot whose template gives it a speed; with none the moves are left
    // out altogether, so they never hold the body against its navigation agent.

    public static void Move(RigidBody? rb, Transform transform, float vert, float stepTime)
    {
        if (rb == null || vert == 0) return;
        rb.MovePosition(rb.Position + transform.Forward * vert * stepTime);
    }

    public static void Turn(RigidBody? rb, float hori, float stepTime)
    {
        if (rb == null || hori == 0) return;
        rb.MoveRotation(rb.Rotation * MathEx.AngleAxis(hori * 10f * stepTime, Vector3.UnitY));
    }
}

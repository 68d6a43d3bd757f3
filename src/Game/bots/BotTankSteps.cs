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
        if (!Ready(bot, nextFireTime)) return;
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

    /// <summary>
    /// Turns a bot to face <paramref name="target"/>, its gun laid on the target's middle. Facing the
    /// target's own position is not enough: that lies on the ground, and the line of a gun at turret
    /// height level with it passes over the player's hull. The bot is turned toward the target and tilted
    /// (within a modest angle) so that the barrel's line from the muzzle runs through the middle of the
    /// target's collider; a target too close for that is simply faced.
    /// </summary>
    public static void LayGunOn(Transform bot, Transform? muzzle, SceneObject target)
    {
        bot.LookAt(target.Transform.Position);
        if (muzzle == null) return;
        var pivot = bot.Position;
        var aim = Middle(target);
        var flat = new Vector3(aim.X - pivot.X, 0, aim.Z - pivot.Z);
        float reach = flat.Length();
        if (reach < 1e-3f) return;
        // The barrel's line in the bot's own space: its height over the pivot, across the barrel.
        var inverse = Quaternion.Inverse(bot.Rotation);
        var along = Vector3.Normalize(Vector3.Transform(muzzle.Up, inverse));
        var at = Vector3.Transform(muzzle.Position - pivot, inverse);
        float height = (at - along * Vector3.Dot(at, along)).Y;
        // Tilted down by t, the line passes the aim when reach sin t + rise cos t = height.
        float rise = aim.Y - pivot.Y;
        float r = MathF.Sqrt(reach * reach + rise * rise);
        if (r <= MathF.Abs(height)) return;
        float tilt = MathF.Asin(height / r) - MathF.Atan2(rise, reach);
        // The barrel's own lay (a dipped gun) is already part of the line.
        tilt -= MathF.Asin(Math.Clamp(-along.Y, -1, 1));
        tilt = Math.Clamp(tilt, -MaxLay, MaxLay);
        bot.Rotation = Quaternion.Normalize(MathEx.LookRotation(flat, Vector3.UnitY) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt));
    }

    private const float MaxLay = 20f * MathF.PI / 180f;

    /// <summary>The middle of an object's own box collider, or its position when it has none.</summary>
    private static Vector3 Middle(SceneObject target)
    {
        var box = target.GetComponent<BoxCollider>();
        return box != null ? target.Transform.TransformPoint(box.Center) : target.Transform.Position;
    }

    /// <summary>Whether the cadence lets a shot leave now (never while the game is paused).</summary>
    public static bool Ready(Component bot, float nextFireTime)
    {
        var time = bot.Runtime.Time;
        return time.Scale != 0 && time.GameTime > nextFireTime;
    }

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

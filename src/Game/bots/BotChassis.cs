using System.Collections;
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// What every stage's bot has and does alike, whatever its rules: its body and navigation agent, the
/// device-axis moves of the body, the health bar, the scrolling tracks, the gun's fixed cadence and the
/// scan along the barrel. The patrol tank (<see cref="TankAI"/>) owns one as well, for its body, agent,
/// health bar and scan. A bot owns one and calls it from its own steps; its state machine, its
/// crediting and its timings stay its own.
/// </summary>
internal sealed class BotChassis
{
    public const float ShellSpeed = 100f;
    /// <summary>Seconds between two shots of any stage's bot.</summary>
    public const float FireRate = 3;

    private readonly Component bot;
    private float hori;
    private float vert;
    private float offset;
    private float nextFireTime;
    private RayHit hit;

    public BotChassis(Component bot) => this.bot = bot;

    public RigidBody? Body { get; private set; }
    public NavAgent? Agent { get; private set; }

    /// <summary>Finds the bot's own body and agent; a bot may ask for its body before its set-up.</summary>
    public void Attach()
    {
        Body = bot.Object.GetComponent<RigidBody>();
        Agent = bot.Object.GetComponent<NavAgent>();
    }

    public RigidBody? FindBody() => Body ??= bot.Object.GetComponent<RigidBody>();

    /// <summary>
    /// The device axes of this frame, scaled by the bot's <paramref name="speed"/>: the engine's own
    /// keyboard and game-pad axes, not the player's on-screen stick.
    /// </summary>
    public void ReadAxes(float speed)
    {
        var input = bot.Runtime.Input;
        hori = input.GetAxis("Horizontal") * speed;
        vert = -(input.GetAxis("Vertical") * speed);
    }

    public static void ShowHealth(Slider? bar, float health)
    {
        if (bar != null) bar.Value = health;
    }

    // The device axes only steer a bot whose template gives it a speed; with none the moves are left
    // out altogether, so they never hold the body against its navigation agent.

    /// <summary>The physics step's move and turn of the body by this frame's axes.</summary>
    public void Drive()
    {
        float stepTime = bot.Runtime.Time.StepTime;
        if (Body == null) return;
        if (vert != 0) Body.MovePosition(Body.Position + bot.Transform.Forward * vert * stepTime);
        if (hori != 0) Body.MoveRotation(Body.Rotation * MathEx.AngleAxis(hori * 10f * stepTime, Vector3.UnitY));
    }

    /// <summary>Scrolls both tracks' textures with game time at the template's chain speed.</summary>
    public void ScrollTracks(Material? left, Material? right, float chainSpeed)
    {
        if (!bot.Runtime.Drawn) return;
        offset = chainSpeed / -10f * bot.Runtime.Time.GameTime;
        left?.SetTextureOffset(Material.MainTexture, new Vector2(0, offset));
        right?.SetTextureOffset(Material.MainTexture, new Vector2(0, offset));
    }

    /// <summary>What the ray along the barrel's up axis meets first, or null when it meets nothing.</summary>
    public SceneObject? Scan(Transform? barrelFront)
    {
        if (barrelFront == null) return null;
        return bot.Runtime.Physics.Raycast(barrelFront.Position, barrelFront.Up, out hit) ? hit.Owner : null;
    }

    /// <summary>
    /// What the ray along the barrel's up axis meets first, when that is an object tagged
    /// <paramref name="tag"/> (or <paramref name="orTag"/>); null when it meets nothing or anything else.
    /// The same answer as <see cref="Scan(Transform?)"/> followed by a look at the tag, without casting
    /// the ray at all when it passes clear of every such object, and no further than the last of them.
    /// </summary>
    public SceneObject? ScanFor(Transform? barrelFront, string tag, string? orTag = null)
    {
        if (barrelFront == null) return null;
        var origin = barrelFront.Position;
        var along = barrelFront.Up;
        var sight = TankSight.Of(bot.Runtime);
        float reach = sight.Reach(tag, origin, along);
        if (orTag != null) reach = MathF.Max(reach, sight.Reach(orTag, origin, along));
        if (reach <= 0) return null;
        if (!bot.Runtime.Physics.Raycast(origin, along, out hit, reach)) return null;
        var seen = hit.Owner;
        return seen.Tag == tag || (orTag != null && seen.Tag == orTag) ? seen : null;
    }

    /// <summary>
    /// The wider scan of a bot that looks from a point of its own rather than down the barrel (the patrol
    /// tank): what a sphere of <paramref name="radius"/> swept along the point's forward axis meets first,
    /// or null when it meets nothing.
    /// </summary>
    public SceneObject? Scan(Transform? from, float radius)
    {
        if (from == null) return null;
        return bot.Runtime.Physics.SphereCast(from.Position, radius, from.Forward, out hit) ? hit.Owner : null;
    }

    /// <summary>
    /// The team battle's proximity sensor, which no step switches on: spins the sensor a step and gives
    /// the tank (a bot or the player's) that the detector's ray meets, or null.
    /// </summary>
    public SceneObject? SweepSensor(Transform? rotatingSensor, Transform? nearbyDetector)
    {
        if (rotatingSensor != null) rotatingSensor.Rotation = rotatingSensor.Rotation * MathEx.AngleAxis(4, Vector3.UnitZ);
        return Scan(nearbyDetector) is { } seen && (seen.Tag == "Bot" || seen.Tag == "Player") ? seen : null;
    }

    /// <summary>A timed sequence that deactivates the bot after <paramref name="seconds"/> of game time.</summary>
    public IEnumerator HideAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        bot.Object.SetActive(false);
    }

    /// <summary>Whether the cadence lets a shot leave now (never while the game is paused).</summary>
    public bool ReadyToFire
    {
        get
        {
            var time = bot.Runtime.Time;
            return time.Scale != 0 && time.GameTime > nextFireTime;
        }
    }

    /// <summary>
    /// Fires a shell along the muzzle's up axis when the cadence allows, and moves the cadence on. A
    /// paused game fires nothing, not even a bot's first shot.
    /// </summary>
    public void Fire(ObjectTemplate? bullet, Transform? barrelFront, int damage)
    {
        var runtime = bot.Runtime;
        if (!ReadyToFire) return;
        nextFireTime = runtime.Time.GameTime + FireRate;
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

    /// <summary>Whether the bot has arrived at <paramref name="destination"/>, by its agent's own meaning (see <see cref="Arrived(NavAgent?, Transform, Vector3, float)"/>).</summary>
    public bool Arrived(Vector3 destination, float margin = 0) => Arrived(Agent, bot.Transform, destination, margin);

    /// <summary>Lays the bot's gun on <paramref name="target"/> (see <see cref="LayGunOn(Transform, Transform?, SceneObject)"/>).</summary>
    public void LayGunOn(Transform? barrelFront, SceneObject target) => LayGunOn(bot.Transform, barrelFront, target);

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
}

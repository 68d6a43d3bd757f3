/*
 * Moves and animates the objects that DemoScenes builds. Both tank drivers work out a point and a
 * heading, then hand them to TankParts, which sets the tank on the terrain and rolls its treads;
 * the camera and the minimap follow the player's tank. Button presses reach the director, whose
 * shots fly as separate objects until they burst. Parts are found by name and tanks by tag, so
 * those strings must match what DemoScenes assigns, and ground level comes from DemoScenes.Height.
 */
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Desktop.Demo;

internal static class TankParts
{
    /// <summary>
    /// A side without a track, renderer or material is passed over. The remainder keeps the offset
    /// between -1 and 1: 0.95 plus 0.1 gives 0.05, and a negative distance rolls the tread
    /// backwards.
    /// </summary>
    public static void ScrollTracks(SceneObject tank, float distance)
    {
        foreach (var name in new[] { "TrackLeft", "TrackRight" })
        {
            var m = tank.FindChild(name)?.GetComponent<MeshRenderer>()?.Material;
            if (m == null) continue;
            var o = m.GetTextureOffset(Material.MainTexture);
            // The tread repeats once per metre of track, so the offset grows by the distance driven.
            m.SetTextureOffset(Material.MainTexture, new Vector2(0, (o.Y + distance) % 1f));
        }
    }

    /// <summary>
    /// Replaces at.Y with the terrain height, so callers need only give x and z. Yaw 0 faces +z and
    /// 90 faces +x.
    /// </summary>
    public static void Settle(Transform t, Vector3 at, float yawDegrees)
    {
        at.Y = DemoScenes.Height(at.X, at.Z);
        var fwd = new Vector3(MathF.Sin(yawDegrees * MathEx.Deg2Rad), 0, MathF.Cos(yawDegrees * MathEx.Deg2Rad));
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        // Sit on the slope: sample the ground ahead, behind and to the sides.
        float hf = DemoScenes.Height(at.X + fwd.X * 2.5f, at.Z + fwd.Z * 2.5f), hb = DemoScenes.Height(at.X - fwd.X * 2.5f, at.Z - fwd.Z * 2.5f);
        float hr = DemoScenes.Height(at.X + right.X * 1.5f, at.Z + right.Z * 1.5f), hl = DemoScenes.Height(at.X - right.X * 1.5f, at.Z - right.Z * 1.5f);
        // The vectors span the sample distances, 5 m along and 3 m across, so the height
        // differences need no division. A front 0.5 m higher than the back gives a pitch of about
        // 5.7 degrees.
        var f = Vector3.Normalize(fwd * 5 + new Vector3(0, hf - hb, 0));
        var r = Vector3.Normalize(right * 3 + new Vector3(0, hr - hl, 0));
        // Forward before right gives an upward vector here (+z cross +x is +y); swapped, the tank
        // would lie on its roof.
        var up = Vector3.Normalize(Vector3.Cross(f, r));
        t.Position = at;
        t.Rotation = MathEx.LookRotation(f, up);
    }
}

/// <summary>Drives a stand-in tank round a circle, swings its turret and fires now and then.</summary>
public sealed class DemoTankDriver : Component
{
    /// <summary>
    /// Centre.Y holds world z. Radius and FireEvery must not be zero, as both are divisors; the
    /// sign of Speed sets the direction round the circle, and Phase is an angle in radians.
    /// </summary>
    public Vector2 Centre;
    public float Radius = 30;
    public float Speed = 6;
    public float Phase;
    public float FireEvery = 3;
    private double nextFire;

    /// <summary>
    /// Spreads the first shots: a phase of 3.6 with a shot every 2.5 s waits 1.1 s.
    /// </summary>
    protected override void SetUp() => nextFire = Time.Now + Phase % FireEvery;

    protected override void FrameStep()
    {
        float t = (float)Time.Now;
        // The angle comes from the clock, not from adding up steps, so an uneven frame rate cannot
        // make the tank drift. Speed 6 at radius 30 is 0.2 radians a second, a lap in about 31 s.
        float a = Phase + t * Speed / Radius;
        var at = new Vector3(Centre.X + MathF.Cos(a) * Radius, 0, Centre.Y + MathF.Sin(a) * Radius);
        var tangent = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * MathF.Sign(Speed);
        // x goes first because yaw is measured from +z towards +x.
        float yaw = MathF.Atan2(tangent.X, tangent.Y) * MathEx.Rad2Deg;
        TankParts.Settle(Transform, at, yaw);
        TankParts.ScrollTracks(Object, MathF.Abs(Speed) * Time.FrameTime);
        var turret = Object.FindChild("Turret");
        if (turret != null) turret.Transform.LocalRotation = MathEx.Euler(0, 50 * MathF.Sin(t * 0.35f + Phase), 0);
        if (Time.Now >= nextFire)
        {
            nextFire = Time.Now + FireEvery;
            Object.FindChild("Turret")?.FindChild("Barrel")?.FindChild("Muzzle")?.GetComponent<ParticleEffect>()?.Play();
        }
    }
}

/// <summary>The stand-in player's tank: drives from the joystick axes, as the game's tank does.</summary>
public sealed class DemoPlayerDriver : Component
{
    public float Speed = 10;
    public float TurnRate = 75;
    /// <summary>
    /// Heading kept apart from the transform, whose rotation Settle also tilts to the slope each
    /// frame.
    /// </summary>
    private float yaw;

    protected override void SetUp() => yaw = Transform.EulerAngles.Y;

    protected override void FrameStep()
    {
        float h = Input.GetJoystickAxis("Horizontal"), v = Input.GetJoystickAxis("Vertical");
        float dt = Time.FrameTime;
        // Steering is mirrored in reverse, as in a car. The -0.1 threshold keeps small noise
        // around a centred stick from flipping it.
        yaw += h * TurnRate * dt * (v < -0.1f ? -1 : 1);
        var fwd = new Vector3(MathF.Sin(yaw * MathEx.Deg2Rad), 0, MathF.Cos(yaw * MathEx.Deg2Rad));
        var at = Transform.Position + fwd * (v * Speed * dt);
        at.X = Math.Clamp(at.X, -200, 200);
        at.Z = Math.Clamp(at.Z, -200, 200);
        TankParts.Settle(Transform, at, yaw);
        // Turning adds up to 3 m/s of tread, so the tracks also move when the tank turns on the
        // spot.
        TankParts.ScrollTracks(Object, (v * Speed + MathF.Abs(h) * 3) * dt);
    }
}

/// <summary>Follows the player's tank from behind and above; in the benchmark it circles the whole field.</summary>
public sealed class DemoChaseCamera : Component
{
    public SceneObject? Target;
    public bool Bench;
    private Vector3 smoothed;
    private bool started;

    protected override void AfterFrameStep()
    {
        if (Bench)
        {
            float a = (float)Time.Now * 0.05f + 0.6f;
            Transform.Position = new Vector3(MathF.Cos(a) * 92, 42, MathF.Sin(a) * 92);
            Transform.LookAt(new Vector3(0, 0, 0));
            return;
        }
        if (!Target.Exists()) return;
        var t = Target!.Transform;
        var flat = t.Forward; flat.Y = 0;
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var want = t.Position - flat * 13.5f + new Vector3(0, 6.2f, 0);
        // Exponential easing closes the same share of the gap per second at different frame rates:
        // about 8% in a 60 Hz frame, 15% in a 30 Hz one. The first frame uses 1, which jumps to
        // the target instead of sliding in from the zero start value.
        float k = started ? 1 - MathF.Exp(-Time.FrameTime * 5f) : 1;
        started = true;
        smoothed = Vector3.Lerp(smoothed, want, k);
        Transform.Position = smoothed;
        Transform.LookAt(t.Position + flat * 8 + new Vector3(0, 1.8f, 0));
    }
}

/// <summary>Keeps the minimap on the player, heading up.</summary>
public sealed class DemoMinimapFollow : Component
{
    protected override void FrameStep()
    {
        var player = FindWithTag("Player");
        var map = Object.GetComponent<MinimapView>();
        if (player == null || map == null) return;
        var p = player.Transform.Position;
        map.WorldCentre = new Vector2(p.X, p.Z);
        Transform.LocalEulerAngles = new Vector3(0, 0, player.Transform.EulerAngles.Y);
    }
}

/// <summary>A shell or missile of the stand-in scene: flies straight, then bursts.</summary>
public sealed class DemoProjectile : Component
{
    public Vector3 Velocity;
    public float Life = 1;
    public EffectKind Burst = EffectKind.Sparks;
    private float age;

    protected override void FrameStep()
    {
        age += Time.FrameTime;
        Transform.Position += Velocity * Time.FrameTime;
        float ground = DemoScenes.Height(Transform.Position.X, Transform.Position.Z);
        if (age < Life && Transform.Position.Y > ground) return;
        var burst = new SceneObject("Burst");
        burst.Transform.LocalPosition = Transform.Position;
        burst.AddComponent(new ParticleEffect { Kind = Burst, Size = Burst == EffectKind.Explosion ? 1.1f : 0.8f, Duration = 1 });
        Runtime.Enter(burst);
        Destroy(burst, 3);
        Destroy(Object);
        // Stops a further step from making a second burst should the object outlive this call.
        Enabled = false;
    }
}

/// <summary>Runs the stand-in scene's buttons and sets off an explosion now and then.</summary>
public sealed class DemoDirector : Component
{
    private double nextBlast = 2.5;
    private int blast;

    protected override void FrameStep()
    {
        if (Time.Now < nextBlast) return;
        // Set before the enemy check, so a scene without enemies is searched once in 3.5 s, not
        // each frame.
        nextBlast = Time.Now + 3.5;
        var enemies = FindAllWithTag("Enemy");
        if (enemies.Count == 0) return;
        var target = enemies[blast++ % enemies.Count];
        var fx = new SceneObject("Explosion");
        fx.Transform.LocalPosition = target.Transform.Position + new Vector3(2, 1.2f, 1);
        fx.AddComponent(new ParticleEffect { Kind = EffectKind.Explosion, Size = 1, Duration = 2 });
        Runtime.Enter(fx);
        Destroy(fx, 0.3f);
        var bar = target.FindChild("HealthCanvas")?.FindChild("Health")?.GetComponent<Slider>();
        // The bar runs 100, 75, 50, 25 and back to 100.
        if (bar != null) bar.Value = bar.Value <= 25 ? 100 : bar.Value - 25;
    }

    private SceneObject? Player => FindWithTag("Player");

    private void Shoot(float speed, float life, EffectKind trail, EffectKind burst, float size)
    {
        var muzzle = Player?.FindChild("Turret")?.FindChild("Barrel")?.FindChild("Muzzle");
        if (muzzle == null) return;
        muzzle.GetComponent<ParticleEffect>()?.Play();
        var shell = new SceneObject("Shell");
        shell.Transform.LocalPosition = muzzle.Transform.Position;
        shell.AddComponent(new ParticleEffect { Kind = trail, Looping = true, Size = size });
        shell.AddComponent(new DemoProjectile { Velocity = muzzle.Transform.Forward * speed + new Vector3(0, speed * 0.03f, 0), Life = life, Burst = burst });
        Runtime.Enter(shell);
    }

    /// <summary>
    /// Reach is speed times life: about 99 m for this shell and 84 m for the missile below.
    /// </summary>
    public void PlayerFire() => Shoot(110, 0.9f, EffectKind.Trail, EffectKind.Sparks, 0.5f);
    public void PlayerMissile() => Shoot(38, 2.2f, EffectKind.Trail, EffectKind.Explosion, 1.1f);

    public void PlayerShield()
    {
        var p = Player;
        if (p == null) return;
        var shield = p.FindChild("Shield");
        // The first press builds the shield under the tank; a press that finds it flips its active
        // state.
        if (shield == null)
        {
            shield = new SceneObject("Shield");
            shield.AddComponent(new ParticleEffect { Kind = EffectKind.Shield, Looping = true, Size = 1, Color = new Rgba(0.45f, 0.8f, 1f) });
            shield.Transform.SetParent(p.Transform, keepWorldPose: false);
            Runtime.Enter(shield);
            return;
        }
        shield.SetActive(!shield.ActiveSelf);
    }

    public void PlayerHeal() { }

    public void ToggleScope()
    {
        var scope = FindByName("ScopeCamera")?.GetComponent<Camera>();
        if (scope != null) scope.Enabled = !scope.Enabled;
    }
}

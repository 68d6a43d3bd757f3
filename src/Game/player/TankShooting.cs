using System.Collections;
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>The player's gunnery: shells, homing missiles, aiming rays, the gun scope, counters and the score row.</summary>
public sealed class TankShooting : Component
{
    public ObjectTemplate? Bullet;
    public TextLabel? MissileCountText;
    public ObjectTemplate? MissilePrefab;
    public Transform? BarrelFront;
    public Transform? MissilePt;
    public float FireRate;
    public SceneObject? ZoomAdjuster;
    public int BulletDamage;
    public SceneObject? ZoomCross;
    public SceneObject? RightRay;
    public SceneObject? LeftRay;
    public SceneObject? RightRay2;
    public SceneObject? LeftRay2;
    public Camera? MainCam;
    public Camera? GunCam;
    public int TotalMissiles;
    public TextLabel? KillText;
    public int TotalKills;
    /// <summary>The player's scoreboard row as it stood at the last frame step.</summary>
    public string ScoreEnc => scoreRow.Text;
    public int TotalScore;
    public int kill;
    public int death;
    public AudioClip? FireSound;
    public AudioClip? SwitchSound;
    public AudioClip? SupplyDrop;
    private float NextFireTime;
    private bool zoom;
    private RayHit hit;
    public SceneObject? CurrentHitGO;
    public string PlayerName = "";
    private GodController? GodCon;
    private AudioPlayer? audio;
    private bool sound;
    private readonly ScoreRowText scoreRow = new();
    // The counters' texts as last shown, so a number that has not changed is not formatted again.
    private int shownKills, shownMissiles;
    private string? shownKillsText, shownMissilesText;

    /// <summary>Shells leave the muzzle at this speed, missiles without a lock at <see cref="UnlockedMissileSpeed"/>.</summary>
    public const float ShellSpeed = 150f;
    public const float UnlockedMissileSpeed = 250f;

    protected override void SetUp()
    {
        audio = Object.GetComponent<AudioPlayer>();
        PlayerName = "Player";
        GodCon = FindWithTag("GodCon")?.GetComponent<GodController>();
        sound = GodCon?.Sound ?? false;
    }

    protected override void FrameStep()
    {
        ShowCount(KillText, TotalKills, ref shownKills, ref shownKillsText);
        ShowCount(MissileCountText, TotalMissiles, ref shownMissiles, ref shownMissilesText);
        Aim();
        scoreRow.Note(TotalScore, PlayerName, kill, death);
    }

    /// <summary>Writes a counter's number into its label; the text is made again only when the number changed.</summary>
    private static void ShowCount(TextLabel? label, int count, ref int shown, ref string? shownText)
    {
        if (label == null) return;
        if (shownText == null || count != shown)
        {
            shown = count;
            shownText = count.ToString();
        }
        label.Text = shownText;
    }

    /// <summary>
    /// The gun's line of fire: from the muzzle along the barrel. Shells leave along it, the missile's
    /// aiming rays run beside it, and the chase view's reticle shows where it meets the world.
    /// </summary>
    public bool AimRay(out Vector3 origin, out Vector3 direction)
    {
        if (BarrelFront == null)
        {
            origin = direction = Vector3.Zero;
            return false;
        }
        origin = BarrelFront.Position;
        direction = BarrelFront.Up;
        return true;
    }

    /// <summary>What the gun's rays lock on and the reticle calls a target: a bot of any stage.</summary>
    public static bool IsTarget(SceneObject? o) => o != null && (o.Tag == BotTag || o.Tag == EnemyTag);

    // The tags of the bots of every stage: stages one, two and four and the training ground call theirs
    // "Bot", the team battle its other side "Enemy".
    private const string BotTag = "Bot", EnemyTag = "Enemy";

    /// <summary>Where the line of fire first meets anything, within <paramref name="range"/>; the object it meets, if any.</summary>
    public bool AimPoint(float range, out Vector3 point, out SceneObject? struck)
    {
        struck = null;
        if (!AimRay(out var origin, out var direction))
        {
            point = Vector3.Zero;
            return false;
        }
        if (Physics.Raycast(origin, direction, out var h, range))
        {
            point = h.Point;
            struck = h.Owner;
        }
        else point = origin + direction * range;
        return true;
    }

    /// <summary>
    /// Five parallel rays along the barrel, cast in turn until one hits something. Only a bot moves
    /// the lock; anything else in the way leaves the last lock in place.
    /// </summary>
    private void Aim()
    {
        if (!AimRay(out var origin, out var direction)) return;
        // How far along each ray a bot could be met at all: a ray that passes clear of every bot cannot
        // move the lock, whatever else it meets, and the common case of a gun laid over open ground casts
        // none of them.
        Span<Vector3> from = stackalloc Vector3[5];
        Span<float> reach = stackalloc float[5];
        Span<bool> present = stackalloc bool[5];
        int last = -1;
        for (int i = 0; i < 5; i++)
        {
            var start = i switch { 0 => (Vector3?)origin, 1 => RightRay?.Transform.Position, 2 => LeftRay?.Transform.Position, 3 => LeftRay2?.Transform.Position, _ => RightRay2?.Transform.Position };
            if (start is not { } at) continue;
            present[i] = true;
            from[i] = at;
            reach[i] = TargetReach(at, direction);
            if (reach[i] > 0) last = i;
        }
        for (int i = 0; i <= last; i++)
        {
            if (!present[i]) continue;
            // Within its reach a ray's first hit is the one the whole ray would have, and far cheaper to find:
            // most rays that could meet a bot meet it, or what stands before it. Beyond its reach there is no
            // bot, so the last ray that could meet one has no need to look further (no ray after it could
            // move the lock); a ray before it ends the turn by meeting anything at all, however far.
            bool met = reach[i] > 0 && Physics.Raycast(from[i], direction, out hit, reach[i]);
            if (!met && i < last) met = Physics.Raycast(from[i], direction, out hit);
            if (!met) continue;
            var owner = hit.Owner;
            if (IsTarget(owner)) CurrentHitGO = owner;
            return;
        }
    }

    /// <summary>The distance along a ray beyond which nothing <see cref="IsTarget"/> calls a target lies; 0 when the ray passes clear of them.</summary>
    private float TargetReach(Vector3 origin, Vector3 direction)
    {
        var sight = TankSight.Of(Runtime);
        return MathF.Max(sight.Reach(BotTag, origin, direction), sight.Reach(EnemyTag, origin, direction));
    }

    /// <summary>Fires a shell, or a missile when the pressed control is the missile control.</summary>
    public void Shoot()
    {
        if (!(Time.GameTime > NextFireTime)) return;
        var control = Events.Selected;
        if (!control.Exists()) return;

        if (control!.Name == "Missile")
        {
            if (TotalMissiles <= 0 || MissilePrefab == null) return;
            StartSequence(ReloadMissile(control));
            TotalMissiles -= 1;
            var missile = Instantiate(MissilePrefab, Transform);
            if (MissilePt != null) missile.Transform.Position = MissilePt.Position;
            // Placed by its pose relative to the hull, it then flies free: a body left under the tank
            // would be carried along by every move and turn of the hull.
            missile.Transform.SetParent(null, keepWorldPose: true);
            var script = missile.GetComponent<MissileScript>();
            if (CurrentHitGO.Exists())
            {
                Log.Write(CurrentHitGO!.Name);
                if (script != null) script.Target = CurrentHitGO.Transform;
            }
            else if (AimRay(out _, out var direction))
            {
                // The template's pose is the hull's; with the turret turned the missile would fly off
                // along the hull, so point it where the barrel points.
                missile.Transform.Rotation = MathEx.LookRotation(direction, Transform.Up);
                var body = missile.GetComponent<RigidBody>();
                if (body != null) body.Velocity = direction * UnlockedMissileSpeed;
            }
            return;
        }

        if (sound) PlayClip(FireSound);
        NextFireTime = Time.GameTime + FireRate;
        if (Bullet == null || !AimRay(out var muzzle, out var line)) return;
        var shell = Instantiate(Bullet, muzzle, BarrelFront!.Rotation);
        var shellBody = shell.GetComponent<RigidBody>();
        if (shellBody != null) shellBody.Velocity = line * ShellSpeed;
        var bullet = shell.GetComponent<BulletScript>();
        if (bullet != null)
        {
            bullet.Damage = BulletDamage;
            bullet.ParentGO = Object;
        }
    }

    /// <summary>Keeps the missile control unresponsive while the next missile loads.</summary>
    private IEnumerator ReloadMissile(SceneObject go)
    {
        var button = go.GetComponent<Button>();
        var image = go.GetComponent<Image>();
        if (button != null) button.Interactable = false;
        if (image != null) image.TouchHitTesting = false;
        yield return Wait.Seconds(3f);
        if (button != null) button.Interactable = true;
        yield return Wait.Seconds(0.3f);
        if (image != null) image.TouchHitTesting = true;
    }

    public void NormalScope()
    {
        ZoomCross?.SetActive(false);
        if (GunCam != null) GunCam.Enabled = false;
        if (MainCam != null) MainCam.Enabled = true;
        ZoomAdjuster?.SetActive(false);
    }

    public void ZoomScope()
    {
        ZoomCross?.SetActive(true);
        if (GunCam != null) GunCam.Enabled = true;
        if (MainCam != null) MainCam.Enabled = false;
        ZoomAdjuster?.SetActive(true);
    }

    public void ScopeSwitch()
    {
        if (sound) PlayClip(SwitchSound);
        if (zoom)
        {
            NormalScope();
            zoom = false;
        }
        else
        {
            ZoomScope();
            zoom = true;
        }
        var movement = Object.GetComponent<TankMovement>();
        if (movement != null) movement.zoom = zoom;
    }

    /// <summary>The zoom slider's value is the scope's field of view in degrees.</summary>
    public void AdjustZoom()
    {
        var slider = ZoomAdjuster?.GetComponent<Slider>();
        if (GunCam != null && slider != null) GunCam.FieldOfView = slider.Value;
    }

    public void SupplySound() => PlayClip(SupplyDrop);

    private void PlayClip(AudioClip? clip)
    {
        if (audio == null) return;
        audio.Clip = clip;
        audio.Loop = false;
        audio.Play();
    }
}

/*
 * Drives the player's tank and decides what its death means in each stage. PhysicsStep turns the
 * stick into hull movement and chain scroll, while FrameStep caps and shows health, handles death,
 * checks for a roll-over and turns the turret from touch. SetUp must run first, since it caches
 * the stage number, the rigid body and the starting health the later steps depend on. Collisions,
 * the roll-over check and health packs only change Health; the death work waits until FrameStep
 * finds it at zero or below. Kill and score counts live in the TankShooting on the same object,
 * and UpdateScore passes them to Records.
 */
using System.Collections;
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>The player's tank: driving, turret aiming, health, shield, death and stored results.</summary>
public sealed class TankMovement : Component
{
    // ---- driving and aiming ----
    public SceneObject? Turret;
    public SceneObject? Barrel;
    public Material? LeftChain;
    public Material? RightChain;
    private float Hori;
    private float Vert;
    private RigidBody? rb;
    public float Speed;
    public float RotatingSpeed;
    public float ChainSpeed;
    // Nothing sets the reference point of the barrel's elevation, so it stays at the origin.
    private Vector3 MousePos = Vector3.Zero;
    /// <summary>
    /// TankShooting.ScopeSwitch copies its own scope state here, and RotateTurretSidewise turns
    /// more slowly while it is true.
    /// </summary>
    public bool zoom;
    private float offset;
    /// <summary>
    /// fp is where the aiming finger went down and lp where it was last seen moving. Both outlive
    /// the frame, so a finger held still away from its start keeps the turret turning.
    /// </summary>
    private Vector3 fp;
    private Vector3 lp;
    // Nothing sets it; the drive step is written to honour it should a sensor ever be wired to it.
    private bool IsFrontColliding = false;

    // ---- health, shield and results ----
    public Slider? HealthBar;
    public SceneObject? Shield;
    public TextLabel? ShieldText;
    public TextLabel? HealthCountText;
    /// <summary>
    /// Stage three's death branch needs this true and clears it. It must be true again before the
    /// tank next dies there, because a stage three tank with it false falls through to the branch
    /// that destroys the object.
    /// </summary>
    public bool IsPlayerAlive;
    public int HealthCount;
    public float Health;
    public float InitalHealth;
    public int ShieldCount;
    public bool ShieldActive;
    public int StageNo;
    public int GameMode;
    private SceneObject? TempShieldButt;
    private GodController? GodCon;

    private TankShooting? shooting;

    protected override void SetUp()
    {
        var god = FindWithTag("GodCon")?.GetComponent<GodController>();
        if (god != null)
        {
            StageNo = god.StageNumber;
            GameMode = god.LevelMode;
        }
        GodCon = god;
        rb = Object.GetComponent<RigidBody>();
        if (HealthBar != null)
        {
            HealthBar.Max = Health;
            HealthBar.Value = Health;
        }
        // Whatever Health holds at this point becomes the ceiling FrameStep enforces, so it has to
        // be assigned before SetUp runs.
        InitalHealth = Health;
        shooting = Object.GetComponent<TankShooting>();
    }

    protected override void FrameStep()
    {
        // InjectHealth adds without a limit and relies on this cap: with a start of 100, a pack
        // used at 95 gives 105 and is cut to 100 here.
        if (Health > InitalHealth) Health = InitalHealth;
        if (HealthBar != null) HealthBar.Value = Health;
        // A count of zero is not written here; InjectHealth writes the 0 itself when the last pack
        // goes.
        if (HealthCount > 0 && HealthCountText != null) HealthCountText.Text = HealthCount.ToString();
        if (Health <= 0) DeathStep();
        RollOverCheck();
        TouchStep();
    }

    // ------------------------------------------------------------------ driving

    protected override void PhysicsStep()
    {
        if (!IsFrontColliding || Vert < 0)
        {
            Hori = Input.GetJoystickAxis("Horizontal");
            Vert = -Input.GetJoystickAxis("Vertical");
        }

        // The scroll follows the clock rather than accumulating, so a reversal jumps the pattern.
        float rate = ChainSpeed / 10f;
        if (Vert < 0) offset = -rate * Time.GameTime;
        else if (Vert > 0) offset = rate * Time.GameTime;
        // Only the material update is skipped when nothing is drawn; the offset above and the
        // movement below still run.
        if (Runtime.Drawn)
        {
            LeftChain?.SetTextureOffset(Material.MainTexture, new Vector2(0, offset));
            RightChain?.SetTextureOffset(Material.MainTexture, new Vector2(0, offset));
        }

        if (rb == null) return;
        float dt = Time.StepTime;
        Move(dt);
        Rotation(dt);
    }

    /// <summary>
    /// Needs rb, which PhysicsStep checks before calling. With Vert 0.5, Speed 8 and a step of
    /// 0.02, the hull advances 0.08 units along its forward axis.
    /// </summary>
    private void Move(float dt) =>
        rb!.MovePosition(rb.Position + Transform.Forward * Vert * Speed * dt);

    /// <summary>
    /// The turn is multiplied on the right, so it is about the hull's own up axis even on a slope.
    /// </summary>
    private void Rotation(float dt) =>
        rb!.MoveRotation(rb.Rotation * MathEx.AngleAxis(Hori * RotatingSpeed * dt, Vector3.UnitY));

    // ------------------------------------------------------------------ aiming

    private void TouchStep()
    {
        var input = Input;
        if (!input.TouchSupported || input.TouchCount > 2) return;
        int halfWidth = input.ScreenWidth / 2;
        int quarterHeight = input.ScreenHeight / 4;

        // A finger on the left half is the stick's; the turret listens to the other one.
        int index = 0;
        if (input.TouchCount > 0 && input.GetTouch(0).Position.X < halfWidth) index = 1;
        // Also covers no touch at all (0 >= 0) and a lone finger on the stick (1 >= 1).
        if (index >= input.TouchCount) return;
        var touch = input.GetTouch(index);
        var position = new Vector3(touch.Position, 0);

        if (touch.Phase == TouchPhase.Began)
        {
            fp = position;
            lp = position;
        }
        else if (touch.Phase == TouchPhase.Moved)
        {
            lp = position;
        }

        // The side is judged by where the finger landed, so a drag that wanders into the left half
        // still aims; the height is judged by where it is now.
        if (fp.X > halfWidth && touch.Position.Y > quarterHeight) RotateTurretSidewise(fp, lp);
    }

    /// <summary>Turns the turret at a rate proportional to how far the finger is from where it touched down.</summary>
    public void RotateTurretSidewise(Vector3 fp, Vector3 lp)
    {
        if (Turret == null) return;
        // A finger 100 pixels from its start turns the turret by 30 per second, or by 10 with the
        // scope up.
        float factor = zoom ? 0.1f : 0.3f;
        float angle = (lp.X - fp.X) * Time.FrameTime * factor;
        var t = Turret.Transform;
        t.Rotation = t.Rotation * MathEx.AngleAxis(angle, Vector3.UnitZ);
    }

    public void RotateGunVertical()
    {
        if (Barrel == null) return;
        var t = Barrel.Transform;
        var pointer = Input.PointerPosition;
        if (pointer.X > Input.ScreenWidth / 2)
            t.Rotation = t.Rotation * MathEx.AngleAxis((MousePos.Y - pointer.Y) * Time.FrameTime * 0.05f, Vector3.UnitX);
        var e = t.EulerAngles;
        // The clamp applies on every call, even when the pointer is on the left half and no turn
        // was made; an X angle of 99 comes back as 96.
        t.EulerAngles = new Vector3(MathEx.Clamp(e.X, 87f, 96f), e.Y, e.Z);
    }

    public void RotateEnemyQuads()
    {
        var here = Transform.Position;
        // Each quad's forward axis points away from the tank, along the line from tank to quad.
        foreach (var quad in FindAllWithTag("EnemyQuad"))
            quad.Transform.Rotation = MathEx.LookRotation(quad.Transform.Position - here, Vector3.UnitY);
    }

    // ------------------------------------------------------------------ health and death

    private void RollOverCheck()
    {
        float roll = Transform.EulerAngles.Z;
        // The band means tipped past 90 degrees to either side: 120 counts, while 350 is only a 10
        // degree lean the other way.
        if (!(roll > 90f && roll < 270f)) return;
        Health = 0;
        var manager = FindWithTag("StageManager");
        if (StageNo == 2) manager?.GetComponent<IceStageManager>()?.ExplosionHere(Object);
        else if (StageNo == 1) manager?.GetComponent<StageManager>()?.ExplosionHere(Object);
    }

    // Stage four keeps the tank until the manager removes it: the results are recorded every frame until
    // then, but the explosion, its sound and the call to the manager come once.
    private bool deathTold;

    private void DeathStep()
    {
        // Read before deathTold is set, so the first stage four call still counts as new.
        bool again = StageNo == 4 && deathTold;
        if (StageNo == 4) deathTold = true;
        UpdateScore();
        if (!again) GodCon?.PlayExplosion();
        // Death can come with the gun scope up, which turns the main camera off.
        if (shooting?.MainCam != null) shooting.MainCam.Enabled = true;
        // Takes the hull out of the physics simulation; ResetGO undoes this for a tank that
        // returns to play.
        if (rb != null) rb.IsKinematic = true;

        if (StageNo == 3 && IsPlayerAlive)
        {
            if (shooting != null) shooting.death += 1;
            var board = FindWithTag("PlayerCanvas")?.GetComponent<ScoreScript>();
            if (board != null)
            {
                board.StartSequence(board.CountdownAnim(5));
                // The call is a toggle, so the board's state is checked first.
                if (!board.BoardStatus) board.ScoreBoardToggle();
            }
            FindWithTag("StageManager")?.GetComponent<StageManagerIII>()?.WakeUp(Object);
            IsPlayerAlive = false;
        }
        else if (StageNo == 4)
        {
            if (again) return;
            var manager = FindWithTag("StageManager")?.GetComponent<StageManagerIV>();
            if (manager != null)
            {
                manager.ExplosionHere(Object);
                manager.DidPlayerFailed = true;
            }
        }
        else
        {
            Destroy(Object);
            if (StageNo == 2)
            {
                var manager = FindByName("StageManager")?.GetComponent<IceStageManager>();
                if (manager != null) manager.DidPlayerFailed = true;
            }
            else if (StageNo == 1)
            {
                var manager = FindByName("StageManager")?.GetComponent<StageManager>();
                if (manager != null) manager.DidPlayerFailed = true;
            }
        }
    }

    protected override void OnCollision(Collision collision)
    {
        // An active shield stops the whole method, so the shooter earns no points for the hit
        // either.
        if (collision.OtherTag != "Bullet" || ShieldActive) return;
        var shell = collision.GetComponent<BulletScript>();
        if (StageNo == 3) UpdateScore();
        Health -= shell?.Damage ?? 0;

        var shooter = shell?.ParentGO;
        if (!shooter.Exists() || shooter!.Tag != "Enemy") return;
        var bot = shooter.GetComponent<StagesBotIII>();
        if (bot == null) return;
        // The cast drops the fraction: from 42.9 units away a hit earns the bot 92 points and a
        // kill 142.
        int d = (int)Vector3.Distance(Transform.Position, shooter.Transform.Position);
        if (Health <= 0)
        {
            bot.kill += 1;
            bot.TotalScore += d + 100;
            if (shooting != null) shooting.death += 1;
        }
        else
        {
            bot.TotalScore += d + 50;
        }
    }

    // ------------------------------------------------------------------ shield and health packs

    public void ShieldProtection()
    {
        var butt = Events.Selected;
        if (ShieldCount <= 0) return;
        Log.Write(ShieldCount.ToString());
        // ShieldActive is flipped rather than set, so the control stays disabled until the shield
        // ends; a second press meanwhile would switch the protection off.
        SetButtonEnabled(butt, false);
        ShieldActive = !ShieldActive;
        Shield?.SetActive(true);
        StartSequence(TurnShieldOff(butt));
        TempShieldButt = butt;
        ShieldCount -= 1;
        if (butt != null && butt.ChildCount > 0)
        {
            var label = butt.GetChild(0).GetComponent<TextLabel>();
            if (label != null) label.Text = ShieldCount.ToString();
        }
    }

    /// <summary>
    /// The control is passed in because another may be selected by the time the five seconds are
    /// up.
    /// </summary>
    private IEnumerator TurnShieldOff(SceneObject? butt)
    {
        yield return Wait.Seconds(5f);
        Shield?.SetActive(false);
        ShieldActive = !ShieldActive;
        SetButtonEnabled(butt, true);
    }

    private static void SetButtonEnabled(SceneObject? control, bool enabled)
    {
        var button = control.Exists() ? control!.GetComponent<Button>() : null;
        if (button != null) button.Enabled = enabled;
    }

    public void ShieldPickup() => ShieldCount += 1;

    public void InjectHealth()
    {
        if (HealthCount > 0)
        {
            HealthCount -= 1;
            Health += 10;
        }
        if (HealthCountText != null) HealthCountText.Text = HealthCount.ToString();
    }

    public void RestartLevel() => Scenes.Load(0);

    /// <summary>Readies a tank that the team battle puts back into play.</summary>
    public void ResetGO()
    {
        UpdateScore();
        if (rb != null) rb.IsKinematic = false;
        // Ends a shield still running at the reset, using the remembered control since the current
        // selection may be something else.
        if (ShieldActive)
        {
            Shield?.SetActive(false);
            ShieldActive = !ShieldActive;
            SetButtonEnabled(TempShieldButt, true);
        }
    }

    // ------------------------------------------------------------------ results

    /// <summary>Stores the player's results: the team battle's row, or the last and best kills of the other stages.</summary>
    public void UpdateScore()
    {
        // Looked up again if missing, so a call that comes before SetUp still finds the counters;
        // without a TankShooting, zeros are recorded.
        shooting ??= Object.GetComponent<TankShooting>();
        Records.Record(Prefs, StageNo, GameMode, shooting?.TotalKills ?? 0, shooting?.TotalScore ?? 0,
            shooting?.kill ?? 0, shooting?.death ?? 0, Log);
    }
}

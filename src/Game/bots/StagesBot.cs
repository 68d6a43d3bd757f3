using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The assault bot of stage one: drives to its destination (a point near the base, or the player's
/// tank), turns to its target and fires every 3 s once it is within its stopping distance, and hands
/// itself to the stage manager's explosion when its health runs out.
/// </summary>
public sealed class StagesBot : Component
{
    public SceneObject? Target;
    public SceneObject? Destination;
    public ObjectTemplate? Bullet;
    public SceneObject? BotTurret;
    public Material? LeftChain;
    public Material? RightChain;
    public float ChainSpeed;
    public Transform? BarrelFront;
    public Slider? HealthSlider;
    public int BulletDamage;
    public string TargetTag = "";
    public float Health = 5;
    public BotStates CurState;
    public bool CanAttackBack;
    public float speed;

    private float hori;
    private float vert;
    private RigidBody? rb;
    private NavAgent? nmagent;
    private RayHit hit;
#pragma warning disable CS0414 // kept with the other bots' layout; this bot never reads it
    private bool OnlyOnce = true;
#pragma warning restore CS0414
    private float offset;
    private float FireRate = 3;
    private float NextFireTime;
    private GodController? GodCon;

    public void RepeatStart() => CurState = BotStates.Search;

    protected override void SetUp()
    {
        GodCon = FindWithTag("GodCon")?.GetComponent<GodController>();
        rb = Object.GetComponent<RigidBody>();
        nmagent = Object.GetComponent<NavAgent>();
        // Each bot stops at its own distance, so a wave does not pile up on one spot.
        if (nmagent != null) nmagent.StoppingDistance = Random.Range(5f, 20f);
        var manager = FindWithTag("StageManager")?.GetComponent<StageManager>();
        if (manager != null) BulletDamage = manager.BotBulletDamage;
        CurState = BotStates.Search;
    }

    protected override void FrameStep()
    {
        hori = Input.GetAxis("Horizontal") * speed;
        vert = -(Input.GetAxis("Vertical") * speed);

        if (HealthSlider != null) HealthSlider.Value = Health;

        if (Health <= 0)
        {
            // Runs every frame until the manager removes the bot; CanAttackBack keeps the hunter count honest.
            GodCon?.PlayExplosion();
            var manager = FindWithTag("StageManager")?.GetComponent<StageManager>();
            if (manager != null)
            {
                if (CanAttackBack)
                {
                    manager.BotsAttackingPlayer -= 1;
                    CanAttackBack = false;
                }
                manager.OccupiedDest.Remove(Destination!);
            }
            FindByName("StageManager")?.GetComponent<StageManager>()?.ExplosionHere(Object);
        }

        if (CurState == BotStates.Search) ScanForTarget();
    }

    private void ScanForTarget()
    {
        if (!Destination.Exists() || BarrelFront == null) return;
        nmagent?.SetDestination(Destination!.Transform.Position);
        if (Physics.Raycast(BarrelFront.Position, BarrelFront.Up, out hit) && hit.Owner.Tag == TargetTag)
            CurState = BotStates.Attack;
    }

    protected override void PhysicsStep()
    {
        if (!Target.Exists()) Target = FindWithTag("FinalTarget");
        Move();
        Rotation();
    }

    // The device axes only steer a bot whose template gives it a speed; with none the moves are left
    // out altogether, so they never hold the body against its navigation agent.
    private void Move()
    {
        if (rb == null || vert == 0) return;
        rb.MovePosition(rb.Position + Transform.Forward * vert * Time.StepTime);
    }

    private void Rotation()
    {
        if (rb == null || hori == 0) return;
        rb.MoveRotation(rb.Rotation * MathEx.AngleAxis(hori * 10f * Time.StepTime, Vector3.UnitY));
    }

    protected override void AfterFrameStep()
    {
        if (!Destination.Exists()) return;
        var destination = Destination!.Transform.Position;
        float d = Vector3.Distance(destination, Transform.Position);
        if (nmagent != null && d <= nmagent.StoppingDistance)
        {
            if (Target.Exists()) Transform.LookAt(Target!.Transform.Position);
            AttackTarget();
        }
        nmagent?.SetDestination(destination);

        offset = ChainSpeed / -10f * Time.GameTime;
        LeftChain?.SetTextureOffset(Material.MainTexture, new Vector2(0, offset));
        RightChain?.SetTextureOffset(Material.MainTexture, new Vector2(0, offset));
    }

    private void AttackTarget()
    {
        // A paused game fires nothing, not even a bot's first shot.
        if (Time.Scale == 0) return;
        if (!(Time.GameTime > NextFireTime)) return;
        NextFireTime = Time.GameTime + FireRate;
        if (Bullet == null || BarrelFront == null) return;
        var shell = Instantiate(Bullet, BarrelFront.Position, BarrelFront.Rotation);
        var body = shell.GetComponent<RigidBody>();
        if (body != null) body.Velocity = BarrelFront.Up * 100f;
        var script = shell.GetComponent<BulletScript>();
        if (script != null)
        {
            script.Damage = BulletDamage;
            script.ParentGO = Object;
        }
    }

    protected override void OnCollision(Collision collision)
    {
        var other = collision.Other;
        if (other.Tag == "Bullet")
        {
            CountHitForPlayer();
            var shell = other.GetComponent<BulletScript>();
            // A shell whose tank is gone was not fired by the player: it still hurts, but earns no supply.
            if (shell != null && shell.ParentGO.Exists() && shell.ParentGO!.Tag == "Player")
                FindWithTag("StageManager")?.GetComponent<StageManager>()?.SupplyDrop();
            Health -= shell?.Damage ?? 0;
            Destroy(other);
        }
        else if (other.Tag == "Missile")
        {
            CountHitForPlayer();
            FindWithTag("StageManager")?.GetComponent<StageManager>()?.SupplyDrop();
        }
    }

    private void CountHitForPlayer()
    {
        var shooting = FindWithTag("Player")?.GetComponent<TankShooting>();
        if (shooting != null) shooting.TotalKills += 1;
    }
}

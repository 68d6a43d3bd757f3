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

    private void Move() => BotTankSteps.Move(rb, Transform, vert, Time.StepTime);

    private void Rotation() => BotTankSteps.Turn(rb, hori, Time.StepTime);

    protected override void AfterFrameStep()
    {
        if (!Destination.Exists()) return;
        var destination = Destination!.Transform.Position;
        if (nmagent != null && BotTankSteps.Arrived(nmagent, Transform, destination))
        {
            if (Target.Exists()) BotTankSteps.LayGunOn(Transform, BarrelFront, Target!);
            AttackTarget();
        }
        nmagent?.SetDestination(destination);

        offset = ChainSpeed / -10f * Time.GameTime;
        LeftChain?.SetTextureOffset(Material.MainTexture, new Vector2(0, offset));
        RightChain?.SetTextureOffset(Material.MainTexture, new Vector2(0, offset));
    }

    private void AttackTarget() => BotTankSteps.Fire(this, ref NextFireTime, FireRate, Bullet, BarrelFront, BulletDamage);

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

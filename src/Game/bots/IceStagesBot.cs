using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The ice-stage bot: roams from one free destination point round the base to the next, asking the
/// manager for a new point whenever it arrives; once its barrel has looked at the player's tank it
/// hunts it for good and fires every 3 s wherever it is. It counts the player's hits and asks for a
/// supply drop on every fourth one.
/// </summary>
public sealed class IceStagesBot : Component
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
    public float Health = 10;
    public BotStates CurState;
#pragma warning disable CS0649 // kept with the other bots' layout; this bot neither reads nor writes it
    public bool CanAttackBack;
#pragma warning restore CS0649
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
#pragma warning disable CS0414 // copied from the manager for the scene's sake; the bot's logic reads it no further
    private int SupplyDelay;
#pragma warning restore CS0414

    public void RepeatStart() => CurState = BotStates.Search;

    private IceStageManager? Manager => FindWithTag("StageManager")?.GetComponent<IceStageManager>();

    protected override void SetUp()
    {
        rb = Object.GetComponent<RigidBody>();
        nmagent = Object.GetComponent<NavAgent>();
        // Close to each point, so a bot on its round is seen moving from one to the next.
        if (nmagent != null) nmagent.StoppingDistance = Random.Range(5f, 10f);
        var manager = Manager;
        if (manager != null)
        {
            BulletDamage = manager.BotBulletDamage;
            SupplyDelay = manager.SupplyDelay;
        }
        GodCon = FindWithTag("GodCon")?.GetComponent<GodController>();
        CurState = BotStates.Search;
    }

    protected override void FrameStep()
    {
        hori = Input.GetAxis("Horizontal") * speed;
        vert = -(Input.GetAxis("Vertical") * speed);

        if (HealthSlider != null) HealthSlider.Value = Health;

        if (Health <= 0)
        {
            // Runs every frame until the manager removes the bot; the manager counts it once.
            GodCon?.PlayExplosion();
            if (Destination != null) Manager?.OccupiedDest.Remove(Destination);
            FindByName("StageManager")?.GetComponent<IceStageManager>()?.ExplosionHere(Object);
        }

        switch (CurState)
        {
            case BotStates.Attack:
                // A hunter gives its point back to the others.
                if (Destination.Exists() && Destination!.Tag != "Player") Manager?.OccupiedDest.Remove(Destination);
                Destination = FindWithTag("Player");
                AttackTarget();
                break;
            case BotStates.Search:
                ScanForTarget();
                break;
        }
    }

    private void ScanForTarget()
    {
        if (BarrelFront == null) return;
        if (Physics.Raycast(BarrelFront.Position, BarrelFront.Up, out hit) && hit.Owner.Tag == TargetTag)
            CurState = BotStates.Attack;
    }

    private void AttackTarget()
    {
        // Parked by the player's tank, the bot's gun reaches over its hull: it lays the gun on the tank
        // for the shot, as a gunner would. Anywhere else it fires where it looks.
        if (BotTankSteps.Ready(this, NextFireTime) && Destination.Exists() && Destination!.Tag == "Player" &&
            nmagent != null && BotTankSteps.Arrived(nmagent, Transform, Destination.Transform.Position))
            BotTankSteps.LayGunOn(Transform, BarrelFront, Destination);
        BotTankSteps.Fire(this, ref NextFireTime, FireRate, Bullet, BarrelFront, BulletDamage);
    }

    protected override void PhysicsStep()
    {
        Move();
        Rotation();
    }

    private void Move() => BotTankSteps.Move(rb, Transform, vert, Time.StepTime);

    private void Rotation() => BotTankSteps.Turn(rb, hori, Time.StepTime);

    protected override void AfterFrameStep()
    {
        if (FindWithTag("Player") == null) return;
        if (!Destination.Exists()) return;
        if (Destination!.Tag != "Player" && nmagent != null &&
            BotTankSteps.Arrived(nmagent, Transform, Destination.Transform.Position))
        {
            var next = Manager?.ChangeDestination(Destination);
            if (next != null) Destination = next;
        }
        nmagent?.SetDestination(Destination.Transform.Position);

        offset = ChainSpeed / -10f * Time.GameTime;
        LeftChain?.SetTextureOffset(Material.MainTexture, new Vector2(0, offset));
        RightChain?.SetTextureOffset(Material.MainTexture, new Vector2(0, offset));
    }

    protected override void OnCollision(Collision collision)
    {
        var other = collision.Other;
        if (other.Tag == "Bullet")
        {
            var shell = other.GetComponent<BulletScript>();
            Health -= shell?.Damage ?? 0;
            // A shell whose tank is gone was not the player's: it hurts, but scores nothing.
            var shooter = shell?.ParentGO;
            if (shooter.Exists() && shooter!.Tag == "Player" && CountHitForPlayer() is int count && count % 4 == 0)
                Manager?.SupplyDrop(shooter);
            Destroy(other);
        }
        else if (other.Tag == "Missile")
        {
            Health -= other.GetComponent<MissileScript>()?.Damage ?? 0;
            if (CountHitForPlayer() is int count && count % 4 == 0)
                Manager?.SupplyDrop(FindWithTag("Player")!);
            Destroy(other);
        }
    }

    /// <summary>Adds the hit to the player's count and logs it; null when there is no player's tank to credit.</summary>
    private int? CountHitForPlayer()
    {
        var shooting = FindWithTag("Player")?.GetComponent<TankShooting>();
        if (shooting == null) return null;
        shooting.TotalKills += 1;
        Log.Write(shooting.TotalKills.ToString());
        return shooting.TotalKills;
    }
}

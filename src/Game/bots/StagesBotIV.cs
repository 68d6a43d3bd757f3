using System.Collections;
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The bot of stage four: spawned ahead of the player's advance, it hunts the player's tank from the
/// moment it exists at a speed drawn from the difficulty, and once its barrel has found the player it
/// fires every 3 s for the rest of its life. It counts the player's hits, asks for supply crates at the
/// difficulty's cadence and hands itself to the stage manager when its health runs out.
/// </summary>
public sealed class StagesBotIV : Component
{
    public SceneObject? Target;
    private SceneObject? Destination;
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
    public bool CanAttackBack;
    public float speed;
    public Transform? NearbyDetector;
    public Transform? RotatingSensor;
    public SceneObject? NearbyPlayer;
    public string ScoreEnc = "";
    public int TotalScore;
    public int kill;
    public int death;

#pragma warning disable CS0649 // nothing in this stage sets them: the device axes never steer these bots
    private float hori;
    private float vert;
#pragma warning restore CS0649
    private RigidBody? rb;
    private NavAgent? nmagent;
    private RayHit hit;
#pragma warning disable CS0414, CS0169 // kept with the other bots' layout; this bot never reads them
    private bool OnlyOnce = true;
    private int TimeCounter;
    private int TempTimer;
#pragma warning restore CS0414, CS0169
    private float offset;
    private float FireRate = 3;
    private float NextFireTime;
    private SceneObject? dest;
    private int SupplyDelay;
    private Vector3 TempPos;
    private bool SpawnWhenDead = true;
    private GodController? GodCon;

    /// <summary>What the navigation agent drives to, for tests and the autopilot.</summary>
    internal SceneObject? CurrentDestination => Destination;
    internal SceneObject? RoamingMarker => dest;

    private StageManagerIV? Manager => FindWithTag("StageManager")?.GetComponent<StageManagerIV>();

    protected override void SetUp()
    {
        var manager = Manager;
        SupplyDelay = manager?.SupplyDelay ?? 0;
        nmagent = Object.GetComponent<NavAgent>();
        if (nmagent != null) nmagent.StoppingDistance = 10;
        rb = Object.GetComponent<RigidBody>();
        // The upper end is never drawn: 4 to BotSpeed - 1.
        speed = Random.Range(4, manager?.BotSpeed ?? 5);
        RepeatStart();
        if (nmagent != null) nmagent.Speed = speed;
        GodCon = FindWithTag("GodCon")?.GetComponent<GodController>();
    }

    public void RepeatStart()
    {
        if (rb != null) rb.IsKinematic = false;
        if (HealthSlider != null) HealthSlider.Value = Health;
        SpawnWhenDead = true;
        CurState = BotStates.Search;
        dest = Runtime.Enter(new SceneObject("Dest of " + Object.Name));
        dest.Transform.Position = RoamingPosition();
        Destination = dest;
        if (Object.Tag == "Team") TargetTag = "Enemy";
        else if (Object.Tag == "Enemy") TargetTag = "Team";
        StartSequence(UpdateInTwoSec());
    }

    private Vector3 RoamingPosition() => new(Random.Range(60, 400), 24, Random.Range(70, 440));

    protected override void FrameStep()
    {
        Destination = Target;
        if (HealthSlider != null) HealthSlider.Value = Health;

        if (Health <= 0 && SpawnWhenDead)
        {
            GodCon?.PlayExplosion();
            if (rb != null) rb.IsKinematic = true;
            SpawnWhenDead = false;
            Manager?.ExplosionHere(Object);
            // Bots are not brought back in this stage, so the roaming marker goes with its bot.
            Destroy(dest, 0.3f);
        }

        switch (CurState)
        {
            case BotStates.Attack: AttackTarget(); break;
            case BotStates.Search: ScanForTarget(); break;
        }
    }

    private void ScanForTarget()
    {
        if (BarrelFront == null) return;
        if (Physics.Raycast(BarrelFront.Position, BarrelFront.Up, out hit) && hit.Owner.Tag == "Player")
        {
            Destination = hit.Owner;
            Log.Write("ATTACK MDOE");
            CurState = BotStates.Attack;
        }
    }

    private void AttackTarget() => BotTankSteps.Fire(this, ref NextFireTime, FireRate, Bullet, BarrelFront, BulletDamage);

    protected override void PhysicsStep()
    {
        Move();
        Rotation();
    }

    private void Move() => BotTankSteps.Move(rb, Transform, vert, Time.StepTime);

    private void Rotation() => BotTankSteps.Turn(rb, hori, Time.StepTime);

    protected override void AfterFrameStep()
    {
        if (!Destination.Exists()) return;
        nmagent?.SetDestination(Destination!.Transform.Position);
        offset = ChainSpeed / -10f * Time.GameTime;
        LeftChain?.SetTextureOffset(Material.MainTexture, new Vector2(0, offset));
        RightChain?.SetTextureOffset(Material.MainTexture, new Vector2(0, offset));
    }

    private IEnumerator UpdateInTwoSec()
    {
        yield return Wait.Seconds(2);
        if (!Destination.Exists())
        {
            if (dest.Exists()) dest!.Transform.Position = RoamingPosition();
            CurState = BotStates.Search;
            Destination = dest;
        }
        else if (Vector3.Distance(TempPos, Transform.Position) < 0.5f && Destination!.Tag != "Player")
        {
            if (dest.Exists()) dest!.Transform.Position = RoamingPosition();
        }
        TempPos = Transform.Position;
        StartSequence(UpdateInTwoSec());
    }

    protected override void OnCollision(Collision collision)
    {
        var other = collision.Other;
        if (other.Tag == "Bullet")
        {
            var shell = other.GetComponent<BulletScript>();
            Health -= shell?.Damage ?? 0;
            // A shell whose tank is gone was not fired by a player who is still there to be credited.
            if (shell != null && shell.ParentGO.Exists() && shell.ParentGO!.Tag == "Player") CountPlayerHit(logCount: false);
            Destroy(other);
        }
        else if (other.Tag == "Missile")
        {
            Health -= other.GetComponent<MissileScript>()?.Damage ?? 0;
            CountPlayerHit(logCount: true);
            Destroy(other);
        }
    }

    /// <summary>The player's hit counter goes up; the count before this hit decides the supply request.</summary>
    private void CountPlayerHit(bool logCount)
    {
        var shooting = FindWithTag("Player")?.GetComponent<TankShooting>();
        if (shooting == null) return;
        int k = shooting.TotalKills;
        shooting.TotalKills = k + 1;
        if (logCount) Log.Write(k.ToString());
        // A cadence of 0 (a difficulty outside the table) asks for nothing rather than dividing by zero.
        if (SupplyDelay > 0 && k % SupplyDelay == 0) Manager?.SupplyDrop();
    }

    // Neither is called in this stage; they are the team battle's proximity sensor and its delayed removal.
    private void DetectOtherTanks()
    {
        if (RotatingSensor != null) RotatingSensor.Rotation = RotatingSensor.Rotation * MathEx.AngleAxis(4, Vector3.UnitZ);
        if (NearbyDetector == null) return;
        if (Physics.Raycast(NearbyDetector.Position, NearbyDetector.Up, out hit) && (hit.Owner.Tag == "Bot" || hit.Owner.Tag == "Player"))
        {
            NearbyPlayer = hit.Owner;
            Target = hit.Owner;
            Destination = hit.Owner;
        }
    }

    private IEnumerator WaitABit()
    {
        yield return Wait.Seconds(0.3f);
        Object.SetActive(false);
    }
}

using System.Collections;
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The team-battle bot: roams between random points of the battlefield, chases the first tank of the
/// other side that shows along its barrel and fires at it every 3 s. Its hits earn its shooter points
/// by distance; it publishes its score row for the scoreboard. A destroyed bot is not removed: the
/// stage manager hides it and brings it back.
/// </summary>
public sealed class StagesBotIII : RoamingBot
{
    public WorldText? NameTag;
    public SceneObject? Destination;

    private StageManagerIII? manager;

    // The one two-second check of this life, so a restart never leaves two running.
    private Sequence? lifeCheck;
    // A missile's damage is taken by the missile's own contact handling, which may run before or after
    // this bot's: its credit is settled at the next frame step, once the health is known.
    private SceneObject? pendingMissile;
    private SceneObject? lastMissile;

    /// <summary>Where the bot roams to; a new marker is made at every start of a life.</summary>
    public SceneObject? RoamingMarker => roaming.Marker;
    public const string MarkerPrefix = Game.RoamingMarker.Prefix;

    // Found when first needed and kept: the stage's manager outlives its bots.
    private StageManagerIII? Manager => manager ??= FindWithTag("StageManager")?.GetComponent<StageManagerIII>();

    protected override void SetUp()
    {
        AttachParts();
        if (chassis.Agent != null) chassis.Agent.StoppingDistance = Random.Range(5f, 6f);
        RepeatStart();
    }

    /// <summary>Starts or restarts the bot's life.</summary>
    public void RepeatStart()
    {
        var body = chassis.FindBody();
        if (body != null) body.IsKinematic = false;
        // The marker of the last life goes with it: one marker per bot, however often it revives.
        Destination = BeginLife();
        pendingMissile = null;

        lifeCheck?.Stop();
        lifeCheck = StartSequence(UpdateInTwoSec());
    }

    /// <summary>A quarry that has been taken out (hidden until it revives) is no quarry.</summary>
    private bool DestinationGone => !Destination.Exists() || !Destination!.ActiveInHierarchy;

    protected override void FrameStep()
    {
        StepParts();

        SettleMissile();

        if (FallsNow())
        {
            Manager?.WakeUp(Object);
            Manager?.ExplosionHere(Object);
            return;
        }

        if (CurState == BotStates.Attack) AttackTarget();
        else if (CurState == BotStates.Search) ScanForTarget();
    }

    private void ScanForTarget()
    {
        // The player's tank counts as one of the team.
        if (chassis.ScanFor(BarrelFront, TargetTag, Object.Tag == "Enemy" ? "Player" : null) is { } seen)
        {
            Destination = seen;
            CurState = BotStates.Attack;
        }
    }

    private void AttackTarget()
    {
        // Parked by its quarry, the bot's gun reaches over the other tank's hull: it lays the gun on it
        // for the shot, as a gunner would.
        if (chassis.ReadyToFire && !DestinationGone && IsTank(Destination!))
            chassis.LayGunOn(BarrelFront, Destination!);
        chassis.Fire(Bullet, BarrelFront, BulletDamage);
    }

    private static bool IsTank(SceneObject o) => o.Tag == "Player" || o.Tag == "Team" || o.Tag == "Enemy";

    protected override void PhysicsStep() => chassis.Drive();

    protected override void AfterFrameStep()
    {
        NoteScoreRow();

        if (DestinationGone) Destination = null;
        if (Destination == null) roaming.Move();
        else if (Destination.Tag != "Player" && Destination.Tag != "Bot"
                 && chassis.Arrived(Destination.Transform.Position, margin: 3))
            roaming.Move();
        if (Destination == null) return;

        chassis.Agent?.SetDestination(Destination.Transform.Position);
        chassis.ScrollTracks(LeftChain, RightChain, ChainSpeed);
    }

    private void NoteScoreRow() => scoreRow.Note(TotalScore, NameTag?.Text ?? "", kill, death);

    private IEnumerator UpdateInTwoSec()
    {
        while (true)
        {
            yield return Wait.Seconds(2);
            Destination = LookRound(Destination, DestinationGone);
        }
    }

    // ------------------------------------------------------------------ hits and scoring

    protected override void OnCollision(Collision collision)
    {
        var other = collision.Other;
        if (other.Tag == "Bullet") ShellHit(other);
        else if (other.Tag == "Missile") MissileHit(other);
    }

    private void ShellHit(SceneObject other)
    {
        var shell = other.GetComponent<BulletScript>();
        var shooter = shell?.ParentGO;
        // A shell of its own side, or one whose tank is gone, is none of this bot's business.
        if (shell == null || !shooter.Exists() || shooter!.Tag == Object.Tag) return;
        Destroy(other);
        // A wreck waiting to be taken out counts no more hits.
        if (!SpawnWhenDead || Health <= 0) return;
        if (Object.Tag == "Team")
        {
            // The player's team loses health to missiles only; an enemy's hit still earns it the range + 50.
            if (shooter.Tag == "Enemy") Credit(shooter, destroyed: false);
            return;
        }
        if (!IsHostile(shooter.Tag)) return;

        Destination = shooter;
        Health -= shell.Damage;
        Credit(shooter, Health <= 0);
    }

    /// <summary>Only the other side hurts an enemy bot: the player counts as a member of the team.</summary>
    private bool IsHostile(string shooterTag) => Object.Tag == "Enemy" && (shooterTag == "Team" || shooterTag == "Player");

    private void MissileHit(SceneObject missile)
    {
        // Missiles are the player's: they hurt only the enemy, and the missile hurts by itself.
        if (Object.Tag != "Enemy" || !SpawnWhenDead || missile == lastMissile) return;
        lastMissile = missile;
        pendingMissile = missile;
    }

    private void SettleMissile()
    {
        if (pendingMissile == null) return;
        pendingMissile = null;
        var player = FindWithTag("Player");
        if (player == null) return;
        Credit(player, Health <= 0);
    }

    /// <summary>Points for a hit to its shooter: distance + 50, or distance + 100 and a kill when it destroyed this bot.</summary>
    private void Credit(SceneObject shooter, bool destroyed)
    {
        int d = (int)Vector3.Distance(Transform.Position, shooter.Transform.Position);
        int points = d + (destroyed ? 100 : 50);
        if (destroyed) death += 1;

        if (shooter.Tag == "Player")
        {
            var gunnery = shooter.GetComponent<TankShooting>();
            if (gunnery == null) return;
            gunnery.TotalScore += points;
            if (destroyed) gunnery.kill += 1;
            // Stored at once, so leaving the battle right after a kill keeps it.
            shooter.GetComponent<TankMovement>()?.UpdateScore();
            if (destroyed) Manager?.SupplyDrop();
            return;
        }

        var bot = shooter.GetComponent<StagesBotIII>();
        if (bot == null) return;
        bot.TotalScore += points;
        if (destroyed) bot.kill += 1;
    }

    // ------------------------------------------------------------------ unused sensors

    private void DetectOtherTanks()
    {
        if (chassis.SweepSensor(RotatingSensor, NearbyDetector) is { } seen) NearbyPlayer = Target = Destination = seen;
    }

    private IEnumerator WaitABit() => chassis.HideAfter(0.3f);
}

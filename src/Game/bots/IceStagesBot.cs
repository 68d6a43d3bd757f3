using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The ice-stage bot: roams from one free destination point round the base to the next, asking the
/// manager for a new point whenever it arrives; once its barrel has looked at the player's tank it
/// hunts it for good and fires every 3 s wherever it is. It counts the player's hits and asks for a
/// supply drop on every fourth one.
/// </summary>
public sealed class IceStagesBot : StageBot
{
    public SceneObject? Destination;

#pragma warning disable CS0414 // copied from the manager for the scene's sake; the bot's logic reads it no further
    private int SupplyDelay;
#pragma warning restore CS0414
    private IceStageManager? manager;

    public void RepeatStart() => CurState = BotStates.Search;

    // Found when first needed and kept: the stage's manager outlives its bots.
    private IceStageManager? Manager => manager ??= FindWithTag("StageManager")?.GetComponent<IceStageManager>();

    protected override void SetUp()
    {
        AttachParts();
        // Close to each point, so a bot on its round is seen moving from one to the next.
        if (chassis.Agent != null) chassis.Agent.StoppingDistance = Random.Range(5f, 10f);
        if (Manager != null)
        {
            BulletDamage = Manager.BotBulletDamage;
            SupplyDelay = Manager.SupplyDelay;
        }
        CurState = BotStates.Search;
    }

    protected override void FrameStep()
    {
        StepParts();

        if (Health <= 0)
        {
            // Runs every frame until the manager removes the bot; the manager counts it once.
            GodCon?.PlayExplosion();
            Manager?.GiveBackPoint(Destination);
            Manager?.ExplosionHere(Object);
        }

        switch (CurState)
        {
            case BotStates.Attack:
                // A hunter gives its point back to the others.
                if (Destination.Exists() && Destination!.Tag != "Player") Manager?.GiveBackPoint(Destination);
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
        if (chassis.ScanFor(BarrelFront, TargetTag) != null)
            CurState = BotStates.Attack;
    }

    private void AttackTarget()
    {
        // Parked by the player's tank, the bot's gun reaches over its hull: it lays the gun on the tank
        // for the shot, as a gunner would. Anywhere else it fires where it looks.
        if (chassis.ReadyToFire && Destination.Exists() && Destination!.Tag == "Player" &&
            chassis.Agent != null && chassis.Arrived(Destination.Transform.Position))
            chassis.LayGunOn(BarrelFront, Destination);
        chassis.Fire(Bullet, BarrelFront, BulletDamage);
    }

    protected override void PhysicsStep() => chassis.Drive();

    protected override void AfterFrameStep()
    {
        if (FindWithTag("Player") == null) return;
        if (!Destination.Exists()) return;
        if (Destination!.Tag != "Player" && chassis.Agent != null && chassis.Arrived(Destination.Transform.Position))
        {
            var next = Manager?.ChangeDestination(Destination);
            if (next != null) Destination = next;
        }
        chassis.Agent?.SetDestination(Destination.Transform.Position);
        chassis.ScrollTracks(LeftChain, RightChain, ChainSpeed);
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
        if (CreditPlayerHit() is not { } shooting) return null;
        Log.Write(shooting.TotalKills.ToString());
        return shooting.TotalKills;
    }
}

using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The assault bot of stage one: drives to its destination (a point near the base, or the player's
/// tank), turns to its target and fires every 3 s once it is within its stopping distance, and hands
/// itself to the stage manager's explosion when its health runs out.
/// </summary>
public sealed class StagesBot : StageBot
{
    public SceneObject? Destination;

    private StageManager? manager;

    // The assault bot is the frailest of the stage bots.
    public StagesBot() => Health = 5;

    public void RepeatStart() => CurState = BotStates.Search;

    // Found when first needed and kept: the stage's manager outlives its bots.
    private StageManager? Manager => manager ??= FindWithTag("StageManager")?.GetComponent<StageManager>();

    protected override void SetUp()
    {
        AttachParts();
        // Each bot stops at its own distance, so a wave does not pile up on one spot.
        if (chassis.Agent != null) chassis.Agent.StoppingDistance = Random.Range(5f, 20f);
        if (Manager != null) BulletDamage = Manager.BotBulletDamage;
        CurState = BotStates.Search;
    }

    protected override void FrameStep()
    {
        StepParts();

        if (Health <= 0)
        {
            // Runs every frame until the manager removes the bot; CanAttackBack keeps the hunter count honest.
            GodCon?.PlayExplosion();
            var stage = Manager;
            if (stage != null)
            {
                if (CanAttackBack)
                {
                    stage.BotsAttackingPlayer -= 1;
                    CanAttackBack = false;
                }
                stage.OccupiedDest.Remove(Destination!);
                stage.ExplosionHere(Object);
            }
        }

        if (CurState == BotStates.Search) ScanForTarget();
    }

    private void ScanForTarget()
    {
        if (!Destination.Exists() || BarrelFront == null) return;
        chassis.Agent?.SetDestination(Destination!.Transform.Position);
        if (chassis.ScanFor(BarrelFront, TargetTag) != null)
            CurState = BotStates.Attack;
    }

    protected override void PhysicsStep()
    {
        if (!Target.Exists()) Target = FindWithTag("FinalTarget");
        chassis.Drive();
    }

    protected override void AfterFrameStep()
    {
        if (!Destination.Exists()) return;
        var destination = Destination!.Transform.Position;
        if (chassis.Agent != null && chassis.Arrived(destination))
        {
            if (Target.Exists()) chassis.LayGunOn(BarrelFront, Target!);
            AttackTarget();
        }
        chassis.Agent?.SetDestination(destination);
        chassis.ScrollTracks(LeftChain, RightChain, ChainSpeed);
    }

    private void AttackTarget() => chassis.Fire(Bullet, BarrelFront, BulletDamage);

    protected override void OnCollision(Collision collision)
    {
        var other = collision.Other;
        if (other.Tag == "Bullet")
        {
            CreditPlayerHit();
            var shell = other.GetComponent<BulletScript>();
            // A shell whose tank is gone was not fired by the player: it still hurts, but earns no supply.
            if (shell != null && shell.ParentGO.Exists() && shell.ParentGO!.Tag == "Player")
                Manager?.SupplyDrop();
            Health -= shell?.Damage ?? 0;
            Destroy(other);
        }
        else if (other.Tag == "Missile")
        {
            CreditPlayerHit();
            Manager?.SupplyDrop();
        }
    }
}

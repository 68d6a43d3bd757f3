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
public sealed class StagesBotIV : RoamingBot
{
    private SceneObject? Destination;

    private int SupplyDelay;
    private StageManagerIV? manager;

    /// <summary>What the navigation agent drives to, for tests and the autopilot.</summary>
    internal SceneObject? CurrentDestination => Destination;
    internal SceneObject? RoamingMarker => roaming.Marker;

    // Found when first needed and kept: the stage's manager outlives its bots.
    private StageManagerIV? Manager => manager ??= FindWithTag("StageManager")?.GetComponent<StageManagerIV>();

    protected override void SetUp()
    {
        SupplyDelay = Manager?.SupplyDelay ?? 0;
        AttachParts();
        if (chassis.Agent != null) chassis.Agent.StoppingDistance = 10;
        // The upper end is never drawn: 4 to BotSpeed - 1.
        speed = Random.Range(4, Manager?.BotSpeed ?? 5);
        RepeatStart();
        if (chassis.Agent != null) chassis.Agent.Speed = speed;
    }

    public void RepeatStart()
    {
        if (chassis.Body != null) chassis.Body.IsKinematic = false;
        Destination = BeginLife();
        StartSequence(UpdateInTwoSec());
    }

    protected override void FrameStep()
    {
        Destination = Target;
        // The device axes never steer these bots: their speed is the agent's.
        StepParts(deviceAxes: false);

        if (FallsNow())
        {
            Manager?.ExplosionHere(Object);
            // Bots are not brought back in this stage, so the roaming marker goes with its bot.
            Destroy(roaming.Marker, 0.3f);
        }

        switch (CurState)
        {
            case BotStates.Attack: AttackTarget(); break;
            case BotStates.Search: ScanForTarget(); break;
        }
    }

    private void ScanForTarget()
    {
        if (chassis.ScanFor(BarrelFront, "Player") is { } seen)
        {
            Destination = seen;
            Log.Write("ATTACK MDOE");
            CurState = BotStates.Attack;
        }
    }

    private void AttackTarget() => chassis.Fire(Bullet, BarrelFront, BulletDamage);

    protected override void PhysicsStep() => chassis.Drive();

    protected override void AfterFrameStep()
    {
        if (!Destination.Exists()) return;
        chassis.Agent?.SetDestination(Destination!.Transform.Position);
        chassis.ScrollTracks(LeftChain, RightChain, ChainSpeed);
    }

    private IEnumerator UpdateInTwoSec()
    {
        yield return Wait.Seconds(2);
        Destination = LookRound(Destination, gone: !Destination.Exists());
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
        if (CreditPlayerHit() is not { } shooting) return;
        int k = shooting.TotalKills - 1;
        if (logCount) Log.Write(k.ToString());
        // A cadence of 0 (a difficulty outside the table) asks for nothing rather than dividing by zero.
        if (SupplyDelay > 0 && k % SupplyDelay == 0) Manager?.SupplyDrop();
    }

    // Neither is called in this stage; they are the team battle's proximity sensor and its delayed removal.
    private void DetectOtherTanks()
    {
        if (chassis.SweepSensor(RotatingSensor, NearbyDetector) is { } seen) NearbyPlayer = Target = Destination = seen;
    }

    private IEnumerator WaitABit() => chassis.HideAfter(0.3f);
}

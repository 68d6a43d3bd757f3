/*
 * SetUp finds the body and starts the flight timer; from then on PhysicsStep sets the body's spin
 * and velocity anew. OnCollision takes Damage from a struck bot, switches the child objects shown
 * and sets a delayed destruction.
 */
using System.Collections;
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>The player's homing missile: flies along its own forward axis and turns about the vertical toward its target.</summary>
public sealed class MissileScript : Component
{
    private RigidBody? rb;
    public Transform? Target;
    public int Damage = 20;
    // Template data: speed and turn-rate factors, per physics step.
    internal int Speed;
    internal int rotatingSpeed;

    /// <summary>Seconds a missile that strikes nothing stays in flight.</summary>
    public const float Lifetime = 8f;

    protected override void SetUp()
    {
        var audio = Object.GetComponent<AudioPlayer>();
        if (audio != null) audio.Enabled = Prefs.Get("Sound") == 1;
        rb = Object.GetComponent<RigidBody>();
        StartSequence(DestroyME());
    }

    private IEnumerator DestroyME()
    {
        yield return Wait.Seconds(Lifetime);
        Destroy(Object);
    }

    protected override void PhysicsStep()
    {
        if (rb == null) return;
        var forward = Transform.Forward;
        if (Target.Exists())
        {
            // d points from the target back to the missile, which gives the turn its sign: facing
            // +Z with the target toward +X, d is (-1,0,0), c.Y is 1 and the nose swings to +X.
            // Dead ahead gives 0.
            var d = Vector3.Normalize(Transform.Position - Target!.Position);
            var c = Vector3.Cross(d, forward);
            rb.AngularVelocity = new Vector3(0, c.Y * rotatingSpeed, 0);
        }
        rb.Velocity = forward * Speed * Time.StepTime;
    }

    protected override void OnCollision(Collision collision)
    {
        var other = collision.Other;
        if (other.Tag == "Bot" || other.Tag == "Enemy")
        {
            if (other.GetComponent<StagesBot>() is { } bot) bot.Health -= Damage;
            else if (other.GetComponent<IceStagesBot>() is { } ice) ice.Health -= Damage;
            else if (other.GetComponent<StagesBotIII>() is { } team) team.Health -= Damage;
        }
        // All three children are needed, and their order matters: MissionReport reads an active
        // child 0 as the sign that a missile is spent.
        if (Object.ChildCount >= 3)
        {
            var body = Object.GetChild(1).GetComponent<MeshRenderer>();
            if (body != null) body.Enabled = false;
            Object.GetChild(0).SetActive(true);
            Object.GetChild(2).SetActive(false);
        }
        // The delay keeps child 0 in the scene for half a second after the strike.
        Destroy(Object, 0.5f);
    }
}

using System.Globalization;
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>The patrol tank's own states, chosen by name; not the stage bots' <see cref="BotStates"/>.</summary>
public enum BotState { Patrol = 0, Chase = 1, Scan = 2 }

/// <summary>
/// A stand-alone tank that drives between random points of its patrol field with its turret sweeping
/// round, and chases and shoots the first tank the sweep finds, for as long as that tank exists.
/// It answers to no stage manager; whatever lowers its health belongs to the scene it stands in. Its body,
/// agent, health bar and scan are worked through the bots' <see cref="BotChassis"/>; it fires through its
/// own gunnery (<see cref="TankShooting"/>), whose cadence is the template's.
/// </summary>
public sealed class TankAI : NetworkedComponent
{
    public SceneObject? InfoPanel;
    /// <summary>Kept with the tank's parts; its shots leave through the <see cref="TankShooting"/> on the same object.</summary>
    public ObjectTemplate? Bullet;
    public Transform? BarrelFront;
    public SceneObject? Turret;
    public Slider? SlideBar;
    public SceneObject? Player;
    private SceneObject? Target;
    public SceneObject? Detectors;
    public BotState state;
    public float Health;
    private Vector3 RandomPatrolPoint;
#pragma warning disable CS0414, IDE0052 // carried with the tank's parts; its steps do not use them
    private float Speed;
    private bool RotateRight;
#pragma warning restore CS0414, IDE0052
    private float RotationSpeed;
    private readonly BotChassis chassis;

    /// <summary>The patrol field around the scene's origin, both ends included, at its height.</summary>
    public const float FieldHalfWidth = 85f, FieldHalfDepth = 75f, FieldHeight = 1f;
    public const float StoppingDistance = 10f;
    public const float ScanRadius = 5f;
    /// <summary>A new point is taken once the way left is shorter than this, unless it is 1 or less.</summary>
    public const float NextPointWithin = 15f, NextPointBeyond = 1f;

    /// <summary>The last object the sweep touched (a wall as much as a tank).</summary>
    internal SceneObject? SeenTarget => Target;

    /// <summary>Where the tank is heading while it patrols; tests place it.</summary>
    internal Vector3 PatrolPoint { get => RandomPatrolPoint; set => RandomPatrolPoint = value; }

    /// <summary>
    /// The tank's own trigger, presented to its gunnery as the pressed control while it fires: the
    /// gunnery tells a shell from a missile by the pressed control, and whatever the player pressed last
    /// is not the patrol tank's to fire (nothing selected would keep it silent, the missile control would
    /// send it after a missile it does not carry).
    /// </summary>
    private readonly SceneObject trigger = new("PatrolTrigger");
    private TankShooting? gunnery;

    public TankAI() => chassis = new BotChassis(this);

    protected override void Create()
    {
        Health = 10;
        Speed = 4;
        RotationSpeed = 50;
        RotateRight = true;
    }

    protected override void SetUp()
    {
        RandomPatrolPoint = DrawPatrolPoint();
        chassis.Attach();
        if (chassis.Agent != null) chassis.Agent.StoppingDistance = StoppingDistance;
        state = BotState.Patrol;
        gunnery = Object.GetComponent<TankShooting>();
    }

    private Vector3 DrawPatrolPoint() =>
        new(Random.Range(-FieldHalfWidth, FieldHalfWidth), FieldHeight, Random.Range(-FieldHalfDepth, FieldHalfDepth));

    protected override void FrameStep()
    {
        BotChassis.ShowHealth(SlideBar, Health);
        if (Health <= 0) Destroy(Object);
        if (InfoPanel == null) return;
        if (Turret != null) InfoPanel.Transform.Rotation = Turret.Transform.Rotation;
        if (InfoPanel.ChildCount > 0 && InfoPanel.GetChild(0).GetComponent<WorldText>() is { } label)
            label.Text = Health.ToString(CultureInfo.InvariantCulture);
    }

    protected override void PhysicsStep()
    {
        switch (state)
        {
            case BotState.Patrol: Patrolling(); break;
            case BotState.Chase: ChasePlayer(); break;
        }
    }

    internal void ChangeStateTo(string name)
    {
        switch (name)
        {
            case "Patrol": state = BotState.Patrol; break;
            case "Chase": state = BotState.Chase; break;
            case "Scan": state = BotState.Scan; break;
        }
    }

    private void Patrolling()
    {
        if (chassis.Agent is { } agent)
        {
            agent.SetDestination(RandomPatrolPoint);
            // Its own test of a point done with, not the stage bots' arrival: the way left, in the agent's reckoning.
            if (TakesNextPoint(agent.RemainingDistance)) SetNextDest();
        }
        if (Turret != null)
        {
            var t = Turret.Transform;
            t.Rotation *= MathEx.AngleAxis(RotationSpeed * Time.StepTime, Vector3.UnitY);
        }
        ScanForTarget();
    }

    /// <summary>Whether a patrol point this far along the way is done with: inside 15, but not within 1.</summary>
    internal static bool TakesNextPoint(float remaining) => remaining < NextPointWithin && remaining > NextPointBeyond;

    private void SetNextDest()
    {
        RandomPatrolPoint = DrawPatrolPoint();
        ChangeStateTo("Patrol");
    }

    private void ScanForTarget()
    {
        if (chassis.Scan(BarrelFront, ScanRadius) is not { } seen) return;
        Target = seen;
        if (Target.Tag == "Player" || Target.Tag == "Enemy") ChangeStateTo("Chase");
    }

    private void ChasePlayer()
    {
        if (!Target.Exists())
        {
            ChangeStateTo("Patrol");
            return;
        }
        var at = Target!.Transform.Position;
        chassis.Agent?.SetDestination(at);
        Fire();
        if (Turret != null) Turret.Transform.LookAt(at);
    }

    private void Fire()
    {
        if (gunnery == null || !gunnery.Exists()) return;
        var events = Events;
        var pressed = events.Selected;
        events.Selected = trigger;
        gunnery.Shoot();
        events.Selected = pressed;
    }

    // Nothing of the tank is shared over a session: the hooks write and read nothing.
    public override bool Serialize(BinaryWriter writer, bool initialState) => false;
    public override void Deserialize(BinaryReader reader, bool initialState) { }
    public override void PrepareClient() { }
}

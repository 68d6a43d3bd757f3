using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// What every stage's bot is given alike by its object template and its stage manager, and the
/// <see cref="BotChassis"/> that works those parts. Each stage's bot adds its own state machine, its
/// crediting of hits and its timings.
/// </summary>
public abstract class StageBot : Component
{
    /// <summary>What the bot turns to or hunts; each stage says what it is.</summary>
    public SceneObject? Target;
    /// <summary>The shell the bot fires (a rigid body and a <see cref="BulletScript"/>).</summary>
    public ObjectTemplate? Bullet;
    /// <summary>Held for the scene; no bot's logic reads it.</summary>
    public SceneObject? BotTurret;
    public Material? LeftChain;
    public Material? RightChain;
    /// <summary>Track scroll rate.</summary>
    public float ChainSpeed;
    /// <summary>The muzzle; its up axis is the firing direction and the scan ray's.</summary>
    public Transform? BarrelFront;
    public Slider? HealthSlider;
    /// <summary>Damage given to every fired shell.</summary>
    public int BulletDamage;
    /// <summary>The tag the scan ray must meet to switch the bot to <see cref="BotStates.Attack"/>.</summary>
    public string TargetTag = "";
    /// <summary>Hit points; 0 or less means destroyed.</summary>
    public float Health = 10;
    public BotStates CurState;
    /// <summary>A bot counted among those hunting the player (stage one's count).</summary>
    public bool CanAttackBack;
    /// <summary>Scale of the device axes; 0 leaves the bot to its navigation agent.</summary>
    public float speed;

    private protected readonly BotChassis chassis;
    private protected GodController? GodCon;
#pragma warning disable CS0414 // kept with the bots' layout; no bot reads it
    private bool OnlyOnce = true;
#pragma warning restore CS0414

    private protected StageBot() => chassis = new BotChassis(this);

    /// <summary>The bot's set-up of its parts: its body and agent, and the kept game controller.</summary>
    private protected void AttachParts()
    {
        chassis.Attach();
        GodCon = FindWithTag("GodCon")?.GetComponent<GodController>();
    }

    /// <summary>
    /// A hit that counts for the player: its gunnery's hit counter goes up by one. The gunnery, or null
    /// when there is no player's tank to credit, or the mission has ended: the result panel shows the
    /// count at the end, and the records and the run's summary must say the same (bots go on shooting
    /// each other behind the panel, which in stage one would raise it).
    /// </summary>
    private protected TankShooting? CreditPlayerHit()
    {
        if (MissionWatch.Ended(Runtime)) return null;
        var shooting = FindWithTag("Player")?.GetComponent<TankShooting>();
        if (shooting != null) shooting.TotalKills += 1;
        return shooting;
    }

    /// <summary>
    /// The start of every frame step: this frame's device axes (left out for a bot the axes never
    /// steer), and the health bar in step with the health.
    /// </summary>
    private protected void StepParts(bool deviceAxes = true)
    {
        if (deviceAxes) chassis.ReadAxes(speed);
        BotChassis.ShowHealth(HealthSlider, Health);
    }
}

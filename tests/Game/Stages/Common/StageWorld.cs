using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

/// <summary>
/// What every bare stage world for the managers' and bots' rules shares: the world opened as
/// <see cref="StageWorldKit.Open"/> does, flat ground, the kept controller, the player's tank, and the
/// ways a test looks into it and lets time pass. Each stage's world adds its own points, panels and manager.
/// </summary>
internal abstract class StageWorld<TBot> : IDisposable where TBot : Component
{
    public readonly TestWorld W;
    public readonly GodController God;

    /// <param name="stage">The stage whose scene is registered.</param>
    /// <param name="controllerStage">The stage the controller says is being played (as a rule <paramref name="stage"/>).</param>
    /// <param name="music">The controller's music switch, where the stage's tests set it.</param>
    protected StageWorld(int stage, int seed, int difficulty, bool ads, float groundHeight = 0, int? controllerStage = null, bool? music = null)
    {
        W = StageWorldKit.Open(seed, stage);
        // Ground for the bots to stand on: without it they fall out of the world and are removed.
        W.AddGround(groundHeight);
        God = StageWorldKit.Controller(W, controllerStage ?? stage, difficulty, ads);
        if (music is bool on) God.Music = on;
    }

    public SceneObject Player { get; private set; } = null!;
    public TankShooting Shooting { get; private set; } = null!;
    public TankMovement Movement { get; private set; } = null!;

    /// <summary>Puts the tank tagged "Player" at <paramref name="at"/> with this movement.</summary>
    protected void AddPlayerTank(Vector3 at, TankMovement movement) =>
        (Player, Shooting, Movement) = StageWorldKit.PlayerTank(W, at, movement);

    public Runtime R => W.Runtime;
    public double Now => W.Time.Now;
    public IReadOnlyList<string> Log => W.Log;
    public int Logged(string line) => W.Log.Count(l => l == line);

    /// <summary>The stage's bots and crates still in the world.</summary>
    public List<TBot> Bots => R.ComponentsOf<TBot>().Where(b => b.Object.Exists()).ToList();
    public List<SceneObject> Crates => R.ComponentsOf<AirDropScript>().Where(c => c.Object.Exists()).Select(c => c.Object).ToList();

    /// <summary>
    /// A shell ("Bullet", fired by <paramref name="shooter"/>) or a missile (any other tag) of this
    /// damage, to touch a component with.
    /// </summary>
    public SceneObject Projectile(string tag, SceneObject? shooter, int damage = 5)
    {
        var o = new SceneObject(tag) { Tag = tag };
        if (ProjectileStart is Vector3 at) o.Transform.Position = at;
        o.AddComponent(new SphereCollider { Radius = 0.2f, IsTrigger = ProjectilesAreTriggers });
        if (tag == "Bullet") o.AddComponent(new BulletScript { ParentGO = shooter, Damage = damage });
        else o.AddComponent(MissilesTakeTheGivenDamage ? new MissileScript { Damage = damage } : new MissileScript());
        return W.Add(o);
    }

    // How a stage's projectiles differ: made at a place of their own (else at the origin), passing
    // through what they meet, or missiles keeping their built-in damage.
    protected virtual Vector3? ProjectileStart => null;
    protected virtual bool ProjectilesAreTriggers => false;
    protected virtual bool MissilesTakeTheGivenDamage => true;

    /// <summary>The stage's manager, which waits disabled until the intro starts the mission.</summary>
    protected abstract Component Mission { get; }

    /// <summary>Lets game time pass with the manager still waiting, then enables it as the intro would.</summary>
    public void StartMissionAt(double gameTime)
    {
        while (W.Time.Now < gameTime - 1e-6) W.Runtime.RunFrame(Math.Min(0.1, gameTime - W.Time.Now));
        Mission.Enabled = true;
    }

    /// <summary>Starts the mission as the intro would, and runs its first frame.</summary>
    public void Start()
    {
        Mission.Enabled = true;
        W.Frames(1);
    }

    /// <summary>Runs frames until game time reaches <paramref name="gameTime"/>.</summary>
    public void RunUntil(double gameTime) => StageWorldKit.RunUntil(W, gameTime);

    /// <summary>Delivers a contact of <paramref name="other"/> to a component, as the physics world does.</summary>
    public static void Touch(Component receiver, SceneObject other) => StageWorldKit.Touch(receiver, other);

    public void Dispose() => StageWorldKit.Close(W);
}

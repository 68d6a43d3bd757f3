using System.Collections;
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>Counts the patrol tanks' shells that strike the player's tank, from the tank's own side.</summary>
public sealed class TrainingHitLog : Component
{
    public TrainingRange? Range;

    protected override void OnCollision(Collision collision)
    {
        if (collision.OtherTag != "Bullet" || Range == null) return;
        var shooter = collision.GetComponent<BulletScript>()?.ParentGO;
        if (shooter.Exists() && shooter!.GetComponent<TankAI>() != null) Range.PatrolHit(shielded: Object.GetComponent<TankMovement>()?.ShieldActive ?? false);
    }
}

/// <summary>
/// Runs the training ground: blows up destroyed patrol tanks and brings them back at their post, puts a
/// knocked-out player back at the start with full armour, pauses and leaves, and keeps the figures of
/// the session (state changes, shots and hits both ways).
/// </summary>
public sealed class TrainingRange : Component, IStageReport
{
    public SceneObject? Tank;
    public Vector3 StartPosition;
    public Quaternion StartRotation = Quaternion.Identity;
    public SceneObject? PausePanel;
    public TextLabel? Banner;
    public float ReviveDelay = 6f;
    public float BannerSeconds = 3f;

    public int PatrolChases { get; private set; }
    public int PatrolReturns { get; private set; }
    public int PatrolShots { get; private set; }
    public int PatrolHits { get; private set; }
    public int PatrolHitsShielded { get; private set; }
    public int PlayerHitsOnPatrol { get; private set; }
    public int PlayerMissileHitsOnPatrol { get; private set; }
    public int PatrolTanksDestroyed { get; private set; }
    public int PatrolTanksRevived { get; private set; }

    void IStageReport.FillReport(Dictionary<string, object> report)
    {
        report["scene"] = TrainingGround.SceneName;
        report["patrol_tanks"] = Runtime.ComponentsOf<TankAI>().Count(t => t.Health > 0);
        report["patrol_chases"] = PatrolChases;
        report["patrol_returns_to_patrol"] = PatrolReturns;
        report["patrol_shots"] = PatrolShots;
        report["patrol_hits"] = PatrolHits;
        report["patrol_hits_shielded"] = PatrolHitsShielded;
        report["player_damage_taken"] = PlayerDamageTaken;
        report["player_knock_outs"] = PlayerKnockOuts;
        report["player_hits_on_patrol"] = PlayerHitsOnPatrol;
        report["player_missile_hits_on_patrol"] = PlayerMissileHitsOnPatrol;
        report["patrol_tanks_destroyed"] = PatrolTanksDestroyed;
        report["patrol_tanks_revived"] = PatrolTanksRevived;
        report["total_kills"] = PlayerFigures.TotalKills(Runtime);
    }
    public int PlayerKnockOuts { get; private set; }
    public float PlayerDamageTaken { get; private set; }

    private sealed class Watched
    {
        public TankAI Tank = null!;
        public Vector3 Post;
        public Vector3 LastPosition;
        public BotState LastState;
    }

    private readonly List<Watched> watched = new();
    private readonly HashSet<BulletScript> shellsSeen = new();
    private readonly List<BulletScript> shellsGone = new();
    private TankMovement? movement;
    private float lastHealth = -1;
    private GodController? god;
    private Sequence? banner;

    protected override void SetUp()
    {
        god = GodController.Find(Runtime);
        // The training ground is no stage: whatever the controller last held, the tank records nothing here.
        if (god != null) god.StageNumber = 0;
        movement = Tank?.GetComponent<TankMovement>();
        foreach (var ai in Runtime.ComponentsOf<TankAI>()) Watch(ai, ai.Transform.Position);
    }

    private void Watch(TankAI ai, Vector3 post) =>
        watched.Add(new Watched { Tank = ai, Post = post, LastPosition = ai.Transform.Position, LastState = ai.state });

    internal void PlayerHit(TankAI tank, bool missile)
    {
        PlayerHitsOnPatrol++;
        if (missile) PlayerMissileHitsOnPatrol++;
    }

    internal void PatrolHit(bool shielded)
    {
        if (shielded) PatrolHitsShielded++;
        else PatrolHits++;
    }

    protected override void PhysicsStep()
    {
        // States change in the tanks' physics steps; one look per step sees every change.
        foreach (var w in watched)
        {
            if (!w.Tank.Exists()) continue;
            var now = w.Tank.state;
            if (now == w.LastState) continue;
            if (now == BotState.Chase) PatrolChases++;
            else if (w.LastState == BotState.Chase && now == BotState.Patrol) PatrolReturns++;
            w.LastState = now;
        }
    }

    protected override void FrameStep()
    {
        CountShells();
        for (int i = watched.Count - 1; i >= 0; i--)
        {
            var w = watched[i];
            bool gone = !w.Tank.Exists();
            if (!gone && w.Tank.Health > 0)
            {
                w.LastPosition = w.Tank.Transform.Position;
                continue;
            }
            watched.RemoveAt(i);
            PatrolTanksDestroyed++;
            ProvingGround.Blast(Runtime, w.LastPosition);
            god?.PlayExplosion();
            // The tank removes itself at 0 health; one that lingers goes all the same.
            if (!gone) Destroy(w.Tank.Object);
            StartSequence(Revive(w.Post));
        }
        KnockOutCheck();
    }

    private void CountShells()
    {
        foreach (var shell in shellsSeen)
            if (!shell.Exists()) shellsGone.Add(shell);
        foreach (var shell in shellsGone) shellsSeen.Remove(shell);
        shellsGone.Clear();
        foreach (var shell in Runtime.ComponentsOf<BulletScript>())
        {
            if (!shellsSeen.Add(shell)) continue;
            var shooter = shell.ParentGO;
            if (shooter.Exists() && shooter!.GetComponent<TankAI>() != null) PatrolShots++;
        }
    }

    private IEnumerator Revive(Vector3 post)
    {
        yield return Wait.Seconds(ReviveDelay);
        var tank = Instantiate(PatrolTank.Template, post, TrainingGround.PostRotation(post));
        var ai = tank.GetComponent<TankAI>();
        if (ai == null) yield break;
        PatrolTanksRevived++;
        Watch(ai, post);
    }

    /// <summary>
    /// A tank worn down to nothing is put back at the start with full armour before its own death step
    /// runs: here a loss is a lesson, not the end of a mission.
    /// </summary>
    private void KnockOutCheck()
    {
        if (movement == null || !movement.Exists()) return;
        float health = movement.Health;
        if (lastHealth >= 0 && health < lastHealth) PlayerDamageTaken += lastHealth - MathF.Max(0, health);
        if (health > 0)
        {
            lastHealth = health;
            return;
        }
        PlayerKnockOuts++;
        var t = movement.Transform;
        ProvingGround.Blast(Runtime, t.Position);
        god?.PlayExplosion();
        movement.Health = movement.InitalHealth > 0 ? movement.InitalHealth : PlayerTankTemplate.Health;
        lastHealth = movement.Health;
        t.Position = StartPosition + new Vector3(0, 0.3f, 0);
        t.Rotation = StartRotation;
        var body = movement.Object.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        ShowBanner("Knocked out - back at the start");
    }

    private void ShowBanner(string text)
    {
        if (Banner == null) return;
        StopSequence(banner);
        banner = StartSequence(BannerFor(text));
    }

    private IEnumerator BannerFor(string text)
    {
        Banner!.Text = text;
        Banner.Object.SetActive(true);
        yield return Wait.Seconds(BannerSeconds);
        Banner.Object.SetActive(false);
    }

    // The stages' own buttons; the range has no stage music to turn and no interstitial to forget.
    public void PauseButt() => StageButtons.Pause(this, god, PausePanel, second: null, menuMusic: null);

    public void ResumeButt() => StageButtons.Resume(this, god, PausePanel, second: null, gameMusic: null);

    public void MainMenuButt() => StageButtons.Leave(this, god, MainMenuScene.Index);
}

using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>A hit of the player's on a target: when, how far the shell or missile flew, where the target stood.</summary>
public readonly record struct ReportHit(double Second, float Distance, bool Missile, Vector2 At);

/// <summary>
/// The after-action report of one mission, gathered by watching the run after each frame (the same in
/// the window, headless, and when a replay is run again): damage dealt and taken, the base's health,
/// the player's hits and how far they flew, shells, missiles and crates, where the player was hit and
/// where its targets fell.
/// </summary>
/// <remarks>
/// A target's loss of health counts as the player's when a shell or missile of the player's was spent
/// within <see cref="HitRadius"/> of it on that frame; other tanks' fire (stage three's team) is not the
/// player's. A crate counts as picked up when it goes while the player's tank is beside it.
/// </remarks>
public sealed class MissionReport
{
    public const float HitRadius = 9f;
    public const float CrateReach = 9f;

    public int Stage { get; init; }
    public int Difficulty { get; init; }
    public double Seconds { get; private set; }
    /// <summary>Per whole second of the mission: damage the player dealt and took in that second.</summary>
    public List<float> DamageDealt { get; } = new();
    public List<float> DamageTaken { get; } = new();
    /// <summary>The base's health at each whole second (stages one and two; empty elsewhere).</summary>
    public List<float> BaseHealth { get; } = new();
    public List<ReportHit> Hits { get; } = new();
    public List<Vector2> PlayerHitAt { get; } = new();
    public List<Vector2> TargetsFellAt { get; } = new();
    /// <summary>The player's tank each second: its way over the map.</summary>
    public List<Vector2> Path { get; } = new();
    /// <summary>The corners of the ground the mission's tanks covered (the player's and its targets'), for the map.</summary>
    public Vector2 FieldMin { get; private set; } = new(float.MaxValue);
    public Vector2 FieldMax { get; private set; } = new(float.MinValue);
    public bool HasField => FieldMin.X <= FieldMax.X;
    public int ShellsFired { get; private set; }
    public int ShellHits { get; private set; }
    public int MissilesFired { get; private set; }
    public int MissilesLocked { get; private set; }
    public int MissileHits { get; private set; }
    public int CratesPicked { get; private set; }
    public float TotalDealt { get; private set; }
    public float TotalTaken { get; private set; }
    public float HitRatio => ShellsFired == 0 ? 0 : (float)ShellHits / ShellsFired;

    private sealed class Shot
    {
        public Vector3 Origin, Last;
        public bool Missile, Spent, Counted, SeenThisFrame;
    }

    private readonly Dictionary<SceneObject, Shot> shots = new();
    private sealed class Target
    {
        public float Health;
        public bool PlayerLast, Fell, SeenThisFrame;
        public Vector3 Last;
    }

    private static readonly string[] ShotTags = { "Bullet", "Missile" };
    private static readonly string[] TargetTags = { "Bot", "Enemy" };
    private readonly Dictionary<SceneObject, Target> targets = new();
    private readonly List<AirDropScript> cratesGone = new();
    private readonly Dictionary<AirDropScript, Vector3> crates = new();
    private readonly List<SceneObject> scratch = new();
    private readonly List<Shot> spentNow = new();
    private readonly List<SceneObject> gone = new();
    private SceneObject? player;
    private float playerHealth = float.NaN;
    private int lastSecond = -1;

    /// <summary>Takes in the state after one frame; <paramref name="seconds"/> is the time since the mission began.</summary>
    public void Sample(Runtime runtime, double seconds)
    {
        Seconds = seconds;
        int second = (int)seconds;
        while (DamageDealt.Count <= second) { DamageDealt.Add(0); DamageTaken.Add(0); }

        var me = runtime.FindWithTag("Player");
        if (me != player) { player = me; playerHealth = float.NaN; }
        var myPos = me?.Transform.Position ?? Vector3.Zero;
        if (me?.GetComponent<TankMovement>() is { } movement)
        {
            if (!float.IsNaN(playerHealth) && movement.Health < playerHealth)
            {
                float lost = playerHealth - movement.Health;
                DamageTaken[second] += lost;
                TotalTaken += lost;
                PlayerHitAt.Add(Flat(myPos));
            }
            playerHealth = movement.Health;
        }

        TrackShots(runtime, me);
        TrackTargets(runtime, second);
        TrackCrates(runtime, me, myPos);

        if (second > lastSecond)
        {
            lastSecond = second;
            if (me != null) { Path.Add(Flat(myPos)); Cover(myPos); }
            foreach (var t in targets.Values) if (t.SeenThisFrame) Cover(t.Last);
            if (BaseHealthNow(runtime) is float b) BaseHealth.Add(b);
        }
    }

    private void TrackShots(Runtime runtime, SceneObject? me)
    {
        spentNow.Clear();
        foreach (var s in shots.Values) s.SeenThisFrame = false;
        foreach (var tag in ShotTags)
        {
            runtime.FindAllWithTag(tag, scratch);
            foreach (var o in scratch)
            {
                bool missile = tag == "Missile";
                if (!shots.TryGetValue(o, out var shot))
                {
                    // Shells carry their tank; missiles are the player's alone.
                    if (!missile && (me == null || o.GetComponent<BulletScript>()?.ParentGO != me)) continue;
                    shot = new Shot { Origin = o.Transform.Position, Missile = missile };
                    shots[o] = shot;
                    if (missile)
                    {
                        MissilesFired++;
                        if (o.GetComponent<MissileScript>()?.Target != null) MissilesLocked++;
                    }
                    else ShellsFired++;
                }
                shot.SeenThisFrame = true;
                shot.Last = o.Transform.Position;
                bool spent = missile
                    ? o.ChildCount > 0 && o.GetChild(0).ActiveSelf
                    : o.GetComponent<MeshRenderer>() is { Enabled: false };
                if (spent && !shot.Spent) { shot.Spent = true; spentNow.Add(shot); }
            }
        }
        // A shot that went without being seen spent (a missile striking and going in one frame) ends where it was last.
        gone.Clear();
        foreach (var (o, s) in shots)
        {
            if (s.SeenThisFrame) continue;
            if (!s.Spent) { s.Spent = true; spentNow.Add(s); }
            gone.Add(o);
        }
        foreach (var o in gone) shots.Remove(o);
    }

    private void TrackTargets(Runtime runtime, int second)
    {
        foreach (var t in targets.Values) t.SeenThisFrame = false;
        foreach (var tag in TargetTags)
        {
            runtime.FindAllWithTag(tag, scratch);
            foreach (var o in scratch)
            {
                if (TargetHealth(o) is not float health) continue;
                var pos = o.Transform.Position;
                if (!targets.TryGetValue(o, out var t)) { targets[o] = new Target { Health = health, Last = pos, SeenThisFrame = true }; continue; }
                t.SeenThisFrame = true;
                t.Last = pos;
                if (health > t.Health) t.Fell = false; // back in the fight (stage three's tanks return)
                if (health < t.Health)
                {
                    var by = Nearest(pos);
                    t.PlayerLast = by != null;
                    if (by != null)
                    {
                        float dealt = t.Health - Math.Max(0, health);
                        DamageDealt[second] += dealt;
                        TotalDealt += dealt;
                        if (!by.Counted)
                        {
                            by.Counted = true;
                            if (by.Missile) MissileHits++; else ShellHits++;
                            Hits.Add(new ReportHit(Seconds, Vector3.Distance(by.Origin, pos), by.Missile, Flat(pos)));
                        }
                    }
                    if (health <= 0 && t.Health > 0) Fall(t);
                }
                t.Health = health;
            }
        }
        // A target taken from the field straight after the player's hit (a tank put away until it returns) fell too.
        foreach (var t in targets.Values)
            if (!t.SeenThisFrame && t.PlayerLast) Fall(t);
    }

    private void Fall(Target t)
    {
        if (t.Fell || !t.PlayerLast) return;
        t.Fell = true;
        t.PlayerLast = false;
        TargetsFellAt.Add(Flat(t.Last));
    }

    private Shot? Nearest(Vector3 at)
    {
        Shot? best = null;
        float bestD = HitRadius;
        foreach (var s in spentNow)
        {
            float d = Vector3.Distance(s.Last, at);
            if (d <= bestD) { bestD = d; best = s; }
        }
        return best;
    }

    private void TrackCrates(Runtime runtime, SceneObject? me, Vector3 myPos)
    {
        cratesGone.Clear();
        foreach (var (crate, last) in crates)
        {
            if (crate.IsLive && crate.Object.Exists()) continue;
            cratesGone.Add(crate);
            if (me != null && Vector3.Distance(Flat3(last), Flat3(myPos)) <= CrateReach) CratesPicked++;
        }
        foreach (var crate in cratesGone) crates.Remove(crate);
        foreach (var crate in runtime.ComponentsOf<AirDropScript>())
            if (crate.IsLive) crates[crate] = crate.Transform.Position;
    }

    private static float? TargetHealth(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case StageBot b: return b.Health;
                case TankAI b: return b.Health;
            }
        }
        return null;
    }

    private static float? BaseHealthNow(Runtime runtime)
    {
        switch (MissionWatch.Stage(runtime))
        {
            case 1:
                return runtime.FindWithTag("FinalTarget")?.GetComponent<StageTargetSystem>()?.Health;
            case 2:
                foreach (var m in runtime.ComponentsOf<IceStageManager>()) return m.AirBase?.Health;
                return null;
            default: return null;
        }
    }

    private void Cover(Vector3 p)
    {
        FieldMin = Vector2.Min(FieldMin, Flat(p));
        FieldMax = Vector2.Max(FieldMax, Flat(p));
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);
    private static Vector3 Flat3(Vector3 p) => new(p.X, 0, p.Z);
}

using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// What the two roaming bots (the team battle's and stage four's) have alike besides the chassis: the
/// roaming marker they drive to while they have no quarry and its two-second look, the start and the
/// fall of a life, the team battle's proximity sensor parts and the score row the scoreboard reads.
/// Each keeps its own destination, its scan, its crediting and its timings.
/// </summary>
public abstract class RoamingBot : StageBot
{
    public Transform? NearbyDetector;
    public Transform? RotatingSensor;
    public SceneObject? NearbyPlayer;
    /// <summary>The bot's scoreboard row as it stood at its last after-frame step.</summary>
    public string ScoreEnc => scoreRow.Text;
    public int TotalScore;
    public int kill;
    public int death;

    private protected readonly RoamingMarker roaming;
    private protected readonly ScoreRowText scoreRow = new();
    /// <summary>True while the bot lives: its fall runs once, and a wreck counts no more hits.</summary>
    private protected bool SpawnWhenDead = true;

    private protected RoamingBot() => roaming = new RoamingMarker(this);

    /// <summary>
    /// The start of a life, after the bot's body is free again: the health bar shown, searching, its
    /// quarry the side it is not on, and a new roaming marker (the last life's goes), which it returns.
    /// </summary>
    private protected SceneObject BeginLife()
    {
        BotChassis.ShowHealth(HealthSlider, Health);
        SpawnWhenDead = true;
        CurState = BotStates.Search;
        var marker = roaming.Renew();
        if (Object.Tag == "Team") TargetTag = "Enemy";
        else if (Object.Tag == "Enemy") TargetTag = "Team";
        return marker;
    }

    /// <summary>
    /// Whether the bot falls now: once per life, when its health has run out. A falling bot's explosion
    /// sounds and its body is held still; what becomes of it is its stage's.
    /// </summary>
    private protected bool FallsNow()
    {
        if (!(Health <= 0 && SpawnWhenDead)) return false;
        GodCon?.PlayExplosion();
        if (chassis.Body != null) chassis.Body.IsKinematic = true;
        SpawnWhenDead = false;
        return true;
    }

    /// <summary>
    /// The two-second look of a roaming bot at its <paramref name="destination"/>: with its quarry
    /// <paramref name="gone"/> it roams again, searching, bound for the moved marker; stuck against
    /// something on the way to anything but the player's tank, it roams elsewhere. The destination to keep.
    /// </summary>
    private protected SceneObject? LookRound(SceneObject? destination, bool gone)
    {
        bool stuck = roaming.StoodStillSinceLastCheck();
        if (gone)
        {
            roaming.Move();
            CurState = BotStates.Search;
            return roaming.Marker;
        }
        if (stuck && destination!.Tag != "Player") roaming.Move();
        return destination;
    }
}

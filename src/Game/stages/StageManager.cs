/*
 * Sets stage one going, then drives it from two per-frame hooks. SetUp finds the player and the
 * GodController, picks the difficulty row and starts the intro's timed shutdown. FrameStep watches
 * for the end of the mission, while AfterFrameStep clears out lost bots and spawns new ones
 * against a clock. Spawning draws on two point pools and a roster, which work on this class's
 * public lists through lambdas. Each way of ending goes through EndStageOnce, which lets the
 * closing coroutine start once; bots go on spawning after that, so the report relies on the base
 * state held at the end.
 */
using System.Collections;
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// Runs stage one, base defence: applies the difficulty, spawns bots on a clock up to a cap, drops
/// supply crates as the player scores hits, shows the explosion of destroyed tanks, and ends the
/// mission with the result panel when the player's tank or the base falls.
/// </summary>
public sealed class StageManager : Component, IStageReport
{
    public int SecondsToSurvive;
    public TextLabel? TimerText;
    public SceneObject? MainTarget;
    public ObjectTemplate? BotPrefab;
    public SceneObject? ExplosionEffect;
    public SceneObject? SequencePlanes;
    public SceneObject? MainCam;
    public SceneObject? GameObj1;
    public SceneObject? GameOverPanel;
    public SceneObject? PausePanel;
    public Image? JoystickBtn1;
    public Image? JoystickBtn2;
    public Sprite? MissionSuccessIMG;
    public Sprite? MissionFailIMG;
    public Transform? SkyCamPos;
    public AudioClip? MenuMusic;
    public AudioClip? GameMusic;
    public List<ObjectTemplate> AirDrop = new();
    /// <summary>
    /// The value set in the scene lasts only if no difficulty row applies; otherwise
    /// ApplyDifficulty overwrites it, as it does BotSpawnDelay and MaxBotsInGame.
    /// </summary>
    public int BotBulletDamage;
    public int BotHealth;
    public float TimeToDropSupply;
    public List<SceneObject> SpawnPoints = new();
    public List<SceneObject> ActiveTanks = new();
    public int MaxBotsInGame;
    public int CurrentBotsInGame;
    public int BotSpawnDelay;
    private int MaxBotsCanAttack;
    public List<SceneObject> BotDestPos = new();
    public List<SceneObject> OccupiedDest = new();
    public List<SceneObject> OccupiedSpawns = new();
    /// <summary>
    /// A flag that FrameStep polls: setting it ends the mission at the next FrameStep, not at the
    /// moment of the write.
    /// </summary>
    public bool DidPlayerFailed;
    /// <summary>
    /// Starts at 1, not 0, and is compared with MaxBotsCanAttack, so a Hunters value of 2 leaves
    /// room for one hunter at the outset.
    /// </summary>
    public int BotsAttackingPlayer = 1;
    /// <summary>
    /// Game time, in seconds, that must be passed before the next spawn; it grows by BotSpawnDelay
    /// per attempt and stands still while the cap is reached.
    /// </summary>
    private int TempDelay;
    private bool FirstTime = true;
    /// <summary>
    /// True while the mission runs and false from the moment its end begins; nothing here sets it
    /// back.
    /// </summary>
    private bool EndStageOnce = true;
    private TankShooting? ShootingPlayer;
    /// <summary>
    /// Counted in the player's kills, not in seconds: SupplyDrop tests the kill total against it.
    /// </summary>
    private int SupplyDelay;
    /// <summary>
    /// The last whole second already taken off the survival timer.
    /// </summary>
    private int RealGameTime;
    private GodController? GodCon;
#pragma warning disable CS0169 // shared with the later stages' managers; stage one leaves it alone
    private bool SpawnLeft;
#pragma warning restore CS0169
    private int GameMode;
    private int StageNo;
    private SceneObject? Player;

    /// <summary>
    /// The constructor passes lambdas instead of the lists, so a list assigned to a field after
    /// construction is the one found when the lambda is called.
    /// </summary>
    private readonly PointPool spawnPool, destinationPool;
    private readonly BotRoster roster;

    public StageManager()
    {
        spawnPool = new PointPool(() => SpawnPoints, () => OccupiedSpawns);
        destinationPool = new PointPool(() => BotDestPos, () => OccupiedDest);
        roster = new BotRoster(this, () => ActiveTanks, GiveBackLost);
    }

    // Figures for development runs and tests; play never reads them.
    internal int BotsSpawned => roster.Spawned;
    internal int BotsDestroyed => roster.Destroyed;
    /// <summary>Bots that went without their explosion.</summary>
    internal int BotsLost => roster.Lost;
    internal int PlayerHits { get; private set; }
    internal bool EndSequenceStarted => !EndStageOnce;
    private StageTargetSystem? baseSystem;
    private bool baseStood;
    internal int SpawnClock => TempDelay;
    internal int HuntersAllowed => MaxBotsCanAttack;
    internal int HitsPerCrate => SupplyDelay;
    internal TankShooting? PlayerGunnery => ShootingPlayer;

    protected override void Create() => SceneContract.Require("stage-one", MissingFromScene());

    /// <summary>What the scene lacks of what this manager needs; empty when it is complete.</summary>
    public List<string> MissingFromScene()
    {
        // Null entries are not counted, so three spawn slots with one left empty are reported as 2
        // and fail the check.
        var missing = new List<string>();
        int spawns = SpawnPoints.Count(p => p != null);
        if (spawns < 3) missing.Add($"SpawnPoints holds {spawns} spawn point(s), at least 3 are needed (points 0 and 1 serve only the first two bots)");
        if (!BotDestPos.Any(p => p != null)) missing.Add("BotDestPos is empty, so no bot could get a destination near the base");
        if (!AirDrop.Any(t => t != null)) missing.Add("AirDrop is empty, so no supply crate could drop");
        if (BotPrefab == null) missing.Add("BotPrefab is not set");
        return missing;
    }

    protected override void SetUp()
    {
        // Order matters here: GameMode needs GodCon, and ApplyDifficulty needs both GameMode and
        // ShootingPlayer. Without a GodController the mode falls back to 0.
        Player = FindWithTag("Player");
        StageButtons.ShowJoysticks(JoystickBtn1, JoystickBtn2, shown: true);
        GodCon = FindWithTag("GodCon")?.GetComponent<GodController>();
        if (TimerText != null) TimerText.Enabled = false;
        ShootingPlayer = FindWithTag("Player")?.GetComponent<TankShooting>();
        GameMode = GodCon?.LevelMode ?? 0;
        ApplyDifficulty();
        Timer();
        StartSequence(DisableSequence());
        StageNo = StageEntry.Note(Prefs, GodCon);
        StageButtons.StartStageMusic(GodCon, JoystickBtn2);
        GameObj1?.SetActive(true);
    }

    /// <summary>
    /// Missiles is the one column ApplyDifficulty does not copy into a field of this class; the
    /// table is handed the player's TankShooting along with the mode.
    /// </summary>
    private readonly record struct Difficulty(int Damage, int SpawnDelay, int Hunters, int SupplyDelay, int MaxBots, int Missiles) : IDifficultyRow;

    private static readonly DifficultyTable<Difficulty> Difficulties = new(
        easy: new(Damage: 2, SpawnDelay: 10, Hunters: 1, SupplyDelay: 3, MaxBots: 6, Missiles: 5),
        medium: new(Damage: 3, SpawnDelay: 8, Hunters: 2, SupplyDelay: 4, MaxBots: 7, Missiles: 4),
        hard: new(Damage: 4, SpawnDelay: 5, Hunters: 2, SupplyDelay: 5, MaxBots: 8, Missiles: 3));

    /// <summary>
    /// When no row applies, the fields keep what they had: the public ones their scene values,
    /// MaxBotsCanAttack and SupplyDelay their 0, which means no hunters by count and no crates.
    /// </summary>
    private void ApplyDifficulty()
    {
        if (!Difficulties.TryApply(GameMode, ShootingPlayer, out var d)) return;
        BotBulletDamage = d.Damage;
        BotSpawnDelay = d.SpawnDelay;
        MaxBotsCanAttack = d.Hunters;
        SupplyDelay = d.SupplyDelay;
        MaxBotsInGame = d.MaxBots;
    }

    // ---------------------------------------------------------------- end check and survival timer

    protected override void FrameStep()
    {
        // The base as the mission last saw it: the bots go on behind a won mission's panel and may fell it then.
        if (EndStageOnce)
        {
            if (!baseSystem.Exists()) baseSystem = FindWithTag("FinalTarget")?.GetComponent<StageTargetSystem>();
            baseStood = baseSystem != null && baseSystem.Health > 0;
        }
        if (!EndStageOnce) return;
        // Tested before the timer, so a failure wins over a survival success that falls in the
        // same frame.
        if (DidPlayerFailed)
        {
            EndOutOfScope(success: false);
            return;
        }

        // Truncating gives one tick per second: at 4.2 and again at 4.8 the value is 4, and only
        // the first of them is greater than RealGameTime.
        int whole = (int)Time.GameTime;
        if (whole > RealGameTime && GameMode == 1)
        {
            RealGameTime = whole;
            SecondsToSurvive -= 1;
            if (SecondsToSurvive >= 0 && TimerText.Exists()) Timer();
        }
        if (SecondsToSurvive <= 1 && GameMode == 0)
        {
            // Lowered before the coroutine starts, because that coroutine waits for seconds and
            // the next frame would otherwise start a second one.
            EndStageOnce = false;
            StartSequence(MissionSuccessful(true));
        }
    }

    /// <summary>
    /// The mission is won (the stage's hold-the-base goal is met): the end sequence runs with the
    /// success picture, once, unless the mission has already ended.
    /// </summary>
    public void MissionWon()
    {
        if (!EndStageOnce || !Enabled) return;
        EndOutOfScope(success: true);
    }

    /// <summary>
    /// Shared by failure and by MissionWon. ScopeSwitch is called only when the main camera is
    /// disabled, since that is the sign that the scope view is on.
    /// </summary>
    private void EndOutOfScope(bool success)
    {
        EndStageOnce = false;
        var cam = MainCam?.GetComponent<Camera>();
        // Out of the gun scope first, so the end is seen through the chase camera.
        if (cam != null && !cam.Enabled)
            FindWithTag("Player")?.GetComponent<TankShooting>()?.ScopeSwitch();
        StartSequence(MissionSuccessful(success));
    }

    /// <summary>
    /// Writes the time left as minutes and seconds: 125 gives 2 and 5, shown as "02 : 05", and 75
    /// gives "01 : 15".
    /// </summary>
    private void Timer()
    {
        if (TimerText == null) return;
        int minutes = SecondsToSurvive / 60, seconds = SecondsToSurvive % 60;
        TimerText.Text = "0" + minutes + (seconds < 10 ? " : 0" : " : ") + seconds;
    }

    // ---------------------------------------------------------------- spawning

    protected override void AfterFrameStep()
    {
        // Lost bots go first, so that the slots they free count in this same frame. The count is
        // then taken afresh from ActiveTanks, replacing whatever SpawnBots added to it.
        ForgetLostBots();
        CurrentBotsInGame = ActiveTanks.Count;
        // The clock starts at 0, not at the mission's start, so the first frames fill up to the cap.
        if (Time.GameTime > TempDelay && CurrentBotsInGame < MaxBotsInGame)
        {
            SpawnBots();
            TempDelay += BotSpawnDelay;
        }
    }

    /// <summary>
    /// The first call places two bots at fixed points 0 and 1; each later call places at most one,
    /// at a point drawn from the pool.
    /// </summary>
    public void SpawnBots()
    {
        if (BotPrefab == null) return;
        if (FirstTime)
        {
            var first = Instantiate(BotPrefab, SpawnPoints[0].Transform);
            var second = Instantiate(BotPrefab, SpawnPoints[1].Transform);
            // These two points are taken without asking spawnPool, so they are entered by hand in
            // the occupied list the pool was given.
            OccupiedSpawns.Add(SpawnPoints[0]);
            OccupiedSpawns.Add(SpawnPoints[1]);
            var a = first.GetComponent<StagesBot>();
            var b = second.GetComponent<StagesBot>();
            if (a != null) a.Target = MainTarget;
            if (b != null) b.Target = MainTarget;
            GiveDestination(a);
            GiveDestination(b);
            if (a != null) a.TargetTag = "FinalTarget";
            if (b != null) b.TargetTag = "FinalTarget";
            roster.Add(first);
            roster.Add(second);
            CurrentBotsInGame += 2;
            FirstTime = false;
            return;
        }

        var spawn = spawnPool.DrawFree(Random);
        // The caller moves the clock on even when nothing was spawned, so a failed draw uses up
        // its turn.
        if (spawn == null)
        {
            Log.Write("no free spawn point for a bot");
            return;
        }
        // Hunters are topped up before base attackers. With a limit of 2 and the counter at 1,
        // this bot becomes a hunter, the counter reaches 2, and the next bot goes for the base.
        if (BotsAttackingPlayer < MaxBotsCanAttack)
        {
            var hunter = Instantiate(BotPrefab, spawn.Transform);
            var bot = hunter.GetComponent<StagesBot>();
            var player = FindWithTag("Player");
            if (bot != null)
            {
                bot.Destination = player;
                bot.Target = player;
                bot.TargetTag = "Player";
                bot.CanAttackBack = true;
            }
            BotsAttackingPlayer += 1;
            roster.Add(hunter);
        }
        else
        {
            var attacker = Instantiate(BotPrefab, spawn.Transform);
            var bot = attacker.GetComponent<StagesBot>();
            GiveDestination(bot);
            if (bot != null) bot.TargetTag = "FinalTarget";
            CurrentBotsInGame += 1;
            roster.Add(attacker);
        }
    }

    /// <summary>
    /// A bot can go without its explosion (fallen out of the world and removed by its bounds, say): it
    /// gives up its slot under the cap, its hunter's place and its point, as a destroyed bot does.
    /// </summary>
    private void ForgetLostBots() => roster.ForgetLost();

    /// <summary>
    /// Handed to the roster in the constructor as its callback. Clearing CanAttackBack along with
    /// the decrement keeps one bot from giving back its hunter's place twice.
    /// </summary>
    private void GiveBackLost(SceneObject? tank)
    {
        var bot = tank?.GetComponent<StagesBot>();
        if (bot == null) return;
        if (bot.CanAttackBack)
        {
            BotsAttackingPlayer -= 1;
            bot.CanAttackBack = false;
        }
        destinationPool.GiveBack(bot.Destination);
    }

    /// <summary>
    /// If the pool has no free point, the bot keeps the Destination it already had.
    /// </summary>
    private void GiveDestination(StagesBot? bot)
    {
        var point = destinationPool.DrawFree(Random);
        if (bot != null && point != null) bot.Destination = point;
    }

    // ---------------------------------------------------------------- explosions and supplies

    public void ExplosionHere(SceneObject go)
    {
        roster.TakeOut(ExplosionEffect, go);
    }

    /// <summary>
    /// The hit is counted before the checks, so the report includes hits that bring no crate. With
    /// SupplyDelay at 3, kill totals of 3, 6 and 9 pass the test and 4 and 5 do not; a total of 0
    /// passes too.
    /// </summary>
    public void SupplyDrop()
    {
        var player = FindWithTag("Player");
        if (player == null) return;
        PlayerHits += 1;
        var shooting = player.GetComponent<TankShooting>();
        if (shooting == null) return;
        int k = shooting.TotalKills;
        // A difficulty outside the table leaves the cadence at 0: no crates rather than a division by zero.
        if (SupplyDelay <= 0 || k % SupplyDelay != 0) return;
        if (AirDrop.Count == 0) return;
        var template = AirDrop[Random.Range(0, AirDrop.Count)];
        var crate = Instantiate(template);
        // The crate appears at height 150 over a fixed rectangle of the map, wherever the player
        // is.
        crate.Transform.Position = new Vector3(Random.Range(340, 380), 150, Random.Range(80, 180));
    }

    private IEnumerator DisableSequence()
    {
        yield return Wait.Seconds(3);
        // StartSequence is a component type here, sought on this manager's own object; the call of
        // the same name in SetUp is the method that runs coroutines.
        var intro = Object.GetComponent<StartSequence>();
        if (intro != null) intro.Enabled = false;
        SequencePlanes?.SetActive(false);
    }

    // ---------------------------------------------------------------- the end

    private IEnumerator MissionSuccessful(bool status)
    {
        // One interstitial per mission end: the offer sets Loadads.showads.
        Loadads.OfferAtMissionEnd();
        // The results are stored here, well before FillScores reads from Prefs for the panel;
        // moving this after the panel would risk showing old figures.
        if (Player.Exists()) Player!.GetComponent<TankMovement>()?.UpdateScore();
        yield return Wait.Seconds(1);
        var follow = MainCam?.GetComponent<GameCameraController>();
        if (follow != null) follow.TargetPos = SkyCamPos;
        yield return Wait.Seconds(1);
        var panelImage = GameOverPanel?.GetComponent<Image>();
        if (panelImage != null) panelImage.Sprite = status ? MissionSuccessIMG : MissionFailIMG;
        if (GameObj1.Exists()) GameObj1!.SetActive(false);
        StageButtons.ShowJoysticks(JoystickBtn1, JoystickBtn2, shown: false);
        // Without a panel the sequence stops here, with the camera already moved and the joysticks
        // hidden. With one, its children 0 and 1 supply the score labels.
        if (GameOverPanel == null) yield break;
        GameOverPanel.SetActive(true);
        ResultPanel.FillScores(Prefs, ResultPanel.ChildLabel(GameOverPanel, 0), ResultPanel.ChildLabel(GameOverPanel, 1), GameMode, StageNo);
    }

    void IStageReport.FillReport(Dictionary<string, object> report)
    {
        roster.FillReport(report);
        report["total_kills"] = PlayerFigures.TotalKills(Runtime, PlayerGunnery);
        report["player_hits"] = PlayerHits;
        report["player_alive"] = PlayerFigures.Alive(Runtime, PlayerGunnery);
        var target = FindWithTag("FinalTarget")?.GetComponent<StageTargetSystem>();
        // Once the end has begun, the held value counts: a base felled behind a won mission's
        // panel is still reported as alive. Before that, the live health decides, and a missing
        // base reads as not alive.
        report["base_alive"] = EndSequenceStarted ? baseStood : target != null && target.Health > 0;
        report["end_sequence_ran"] = EndSequenceStarted;
    }

    // ---------------------------------------------------------------- pause and leaving

    public void PauseGame() => StageButtons.Pause(this, GodCon, PausePanel, JoystickBtn2, MenuMusic);

    public void ResumeGame() => StageButtons.Resume(this, GodCon, PausePanel, JoystickBtn2, GameMusic);

    /// <summary>
    /// Retry passes the GodController's stage number as the scene to load, or 1 without a
    /// controller; the main menu is scene 0.
    /// </summary>
    public void RetryGame() => StageButtons.LeaveMission(this, GodCon, GodCon?.StageNumber ?? 1);

    public void MainMenuButt() => StageButtons.LeaveMission(this, GodCon, 0);
}

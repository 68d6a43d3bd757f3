using System.Collections;
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// Runs stage two, the ice stage: bots come out of two shuttered gates in turn and hold free points
/// round the air base; each time the base loses health one of them is sent after the player. Crates
/// drop as the player scores hits; the mission ends when the tank or the base falls.
/// </summary>
public sealed class IceStageManager : Component, IStageReport
{
    public SceneObject? Player;
    public TextLabel? BotDestroyed;
    public SceneObject? MainTarget;
    public StageTargetSystem? AirBase;
    public ObjectTemplate? BotPrefab;
    public SceneObject? ExplosionEffect;
    public SceneObject? SkyCamPos;
    public SceneObject? GameOverCanvas;
    public SceneObject? GamOverPos;
    public SceneObject? PausePanel;
    public SceneObject? GameObj;
    public GameCameraController? MainCam;
    public int SecondsToSurvive;
    public WorldText? TimerText;
    public Image? JoystickBtn1;
    public Image? JoystickBtn2;
    public Sprite? MissionSuccessIMG;
    public Sprite? MissionFailIMG;
    public AudioClip? MenuMusic;
    public AudioClip? GameMusic;
    public List<ObjectTemplate> AirDrop = new();
    public int BotBulletDamage;
    public int BotHealth;
    public List<SceneObject> SpawnPoints = new();
    public List<SceneObject> ActiveTanks = new();
    public int MaxBotsInGame;
    public int CurrentBotsInGame;
    public int BotSpawnDelay;
    public List<SceneObject> BotDestPos = new();
    public List<SceneObject> OccupiedDest = new();
    private int MaxBotsCanAttack;
    public bool DidPlayerFailed;
    public int BotsAttackingPlayer;
    private int TempDelay = 2;
#pragma warning disable CS0414 // kept with the other stages' managers; stage two leaves it alone
    private bool FirstTime = true;
#pragma warning restore CS0414
    private bool EndStageOnce = true;
    private TankShooting? ShootingPlayer;
    public int BaseHealth;
    public int SupplyDelay;
    private bool SpawnInRight = true;
    private int GameMode;
    private int RealGameTime;
    private int InitialShield;
    private int StageNo;
#pragma warning disable CS0414 // the tank's health at the start, kept for the scene's sake
    private float TempHealth;
#pragma warning restore CS0414
    private GodController? GodCon;

    private readonly PointPool destinationPool;

    private readonly BotRoster roster;

    public IceStageManager()
    {
        destinationPool = new PointPool(() => BotDestPos, () => OccupiedDest);
        roster = new BotRoster(this, () => ActiveTanks, GiveBackLost);
    }

    // Figures for development runs and tests; play never reads them.
    internal int BotsSpawned => roster.Spawned;
    internal int BotsDestroyed => roster.Destroyed;
    /// <summary>Bots that went without their explosion.</summary>
    internal int BotsLost => roster.Lost;
    internal int BotsSentAfterPlayer { get; private set; }
    internal bool EndSequenceStarted => !EndStageOnce;
    private bool baseStood;
    internal int SpawnClock => TempDelay;
    internal int HuntersAllowed => MaxBotsCanAttack;
    internal int ShieldsGiven => InitialShield;
    internal int Stage => StageNo;
    internal TankShooting? PlayerGunnery => ShootingPlayer;

    protected override void Create()
    {
        GodCon = FindWithTag("GodCon")?.GetComponent<GodController>();
        StageNo = StageEntry.Note(Prefs, GodCon);
    }

    /// <summary>What the scene lacks of what this manager needs; empty when it is complete.</summary>
    public List<string> MissingFromScene()
    {
        var missing = new List<string>();
        int gates = SpawnPoints.Count(p => p != null);
        if (gates < 2) missing.Add($"SpawnPoints holds {gates} gate(s), 2 are needed");
        else if (SpawnPoints.Take(2).Any(p => p.Parent?.GetComponent<AnimationPlayer>() == null))
            missing.Add("each of the first two gates needs a parent with the shutter's animation player");
        int points = BotDestPos.Count(p => p != null);
        if (points < 8) missing.Add($"BotDestPos holds {points} destination point(s), at least 8 are needed (up to 7 are held at once, and a bot changing points holds its old one meanwhile)");
        int crates = AirDrop.Count(t => t != null);
        if (crates < 3) missing.Add($"AirDrop holds {crates} crate template(s), 3 are needed (0 and 1 for the player, 2 for a bot)");
        if (BotPrefab == null) missing.Add("BotPrefab is not set");
        return missing;
    }

    protected override void SetUp()
    {
        // The scene is checked as the mission starts, so a broken one fails at once and by name rather
        // than halfway through (a stand-in manager that never starts may be bare).
        SceneContract.Require("stage-two", MissingFromScene());
        StageButtons.ShowJoysticks(JoystickBtn1, JoystickBtn2, shown: true);
        ShootingPlayer = FindWithTag("Player")?.GetComponent<TankShooting>();
        if (TimerText != null) TimerText.Enabled = false;
        GameMode = GodCon?.LevelMode ?? 0;
        ApplyDifficulty();
        var movement = Player.Exists() ? Player!.GetComponent<TankMovement>() : null;
        if (movement != null) movement.ShieldCount = InitialShield;
        BaseHealth = AirBase?.Health ?? 0;
        SpawnBots();
        TempHealth = movement?.Health ?? 0;
        if (movement?.ShieldText != null) movement.ShieldText.Text = InitialShield.ToString();
        StageButtons.StartStageMusic(GodCon, JoystickBtn2);
        GameObj?.SetActive(true);
    }

    private readonly record struct Difficulty(int Damage, int MaxBots, int Hunters, int SupplyDelay, int Shields, int Missiles) : IDifficultyRow;

    private static readonly DifficultyTable<Difficulty> Difficulties = new(
        easy: new(Damage: 2, MaxBots: 6, Hunters: 2, SupplyDelay: 3, Shields: 4, Missiles: 5),
        medium: new(Damage: 3, MaxBots: 8, Hunters: 2, SupplyDelay: 4, Shields: 3, Missiles: 4),
        hard: new(Damage: 4, MaxBots: 10, Hunters: 2, SupplyDelay: 5, Shields: 2, Missiles: 3));

    private void ApplyDifficulty()
    {
        if (!Difficulties.TryApply(GameMode, ShootingPlayer, out var d)) return;
        BotBulletDamage = d.Damage;
        MaxBotsInGame = d.MaxBots;
        MaxBotsCanAttack = d.Hunters;
        SupplyDelay = d.SupplyDelay;
        InitialShield = d.Shields;
    }

    // ---------------------------------------------------------------- bots out of the gates

    public void SpawnBots()
    {
        if (BotPrefab == null) return;
        // Drawn first: with every point held there is nowhere to send a bot, so none comes out.
        var point = destinationPool.DrawFree(Random);
        if (point == null)
        {
            Log.Write("no free destination point for a bot");
            return;
        }
        SpawnInRight = !SpawnInRight;
        int k = SpawnInRight ? 1 : 0;
        StartSequence(ShutterAnimation(k));
        var tank = Instantiate(BotPrefab, SpawnPoints[k].Transform);
        QueueOutOfTheGate(tank);
        destinationPool.Hold(point);
        var bot = tank.GetComponent<IceStagesBot>();
        if (bot != null)
        {
            bot.TargetTag = "Player";
            bot.Destination = point;
        }
        CurrentBotsInGame += 1;
        roster.Add(tank);
    }

    /// <summary>Room a bot needs at its gate; a closer one would be thrown onto its neighbour.</summary>
    public const float GateSpacing = 9f;

    // The first frames of a mission bring out bots faster than they can drive off: a bot whose spot
    // is still taken comes out further along its gate's apron instead of on top of the one there.
    private void QueueOutOfTheGate(SceneObject tank)
    {
        var start = tank.Transform.LocalPosition;
        for (int place = 1; place <= 6 && SpotTaken(tank); place++)
            tank.Transform.LocalPosition = start + new Vector3(0, 0, GateSpacing * place);
    }

    private bool SpotTaken(SceneObject tank)
    {
        var here = tank.Transform.Position;
        foreach (var other in ActiveTanks)
            if (other.Exists() && Vector3.Distance(other.Transform.Position, here) < GateSpacing - 1) return true;
        return false;
    }

    private IEnumerator ShutterAnimation(int gate)
    {
        var shutter = SpawnPoints[gate].Parent?.GetComponent<AnimationPlayer>();
        shutter?.Play("ShutterOpen");
        yield return Wait.Seconds(2);
        if (shutter.Exists()) shutter!.Play("ShutterClose");
    }

    protected override void AfterFrameStep()
    {
        ForgetLostBots();
        CurrentBotsInGame = ActiveTanks.Count;
        // The clock starts at 2, not at the mission's start, so the first frames bring out bots in a row.
        if (Time.GameTime > TempDelay && CurrentBotsInGame < MaxBotsInGame && OccupiedDest.Count <= 6)
        {
            Log.Write("Tank Spawned");
            SpawnBots();
            TempDelay += BotSpawnDelay;
        }
    }

    /// <summary>
    /// A bot can go without its explosion (fallen out of the world and removed by its bounds, say): it
    /// gives up its slot under the cap and the point it held, as a destroyed bot does.
    /// </summary>
    private void ForgetLostBots() => roster.ForgetLost();

    private void GiveBackLost(SceneObject? tank)
    {
        var point = tank?.GetComponent<IceStagesBot>()?.Destination;
        if (point != null && point.Tag != "Player") destinationPool.GiveBack(point);
    }

    /// <summary>A free destination point for a bot that has reached <paramref name="PreviousDest"/>; the old point is freed.</summary>
    public SceneObject? ChangeDestination(SceneObject? PreviousDest)
    {
        var next = destinationPool.DrawFree(Random);
        // Every point held: the bot keeps its own rather than drawing for ever.
        if (next == null) return PreviousDest;
        destinationPool.Hold(next);
        destinationPool.GiveBack(PreviousDest);
        return next;
    }

    /// <summary>Gives a bot's point back to the others (it hunts the player, or it has fallen).</summary>
    public void GiveBackPoint(SceneObject? point) => destinationPool.GiveBack(point);

    // ---------------------------------------------------------------- base damage and the end trigger

    protected override void FrameStep()
    {
        if (AirBase != null && AirBase.Health < BaseHealth)
        {
            BaseHealth = AirBase.Health;
            SendOneAfterPlayer();
        }
        // The base as the mission last saw it, for the run's summary.
        if (EndStageOnce) baseStood = AirBase != null && AirBase.Health > 0;
        if (!EndStageOnce) return;
        if (DidPlayerFailed)
        {
            EndStageOnce = false;
            StartSequence(MissionSuccessful());
            return;
        }
        SurvivalTimer();
    }

    /// <summary>
    /// The mission is won (the stage's hold-the-base goal is met): the end sequence runs, once, unless
    /// the mission has already ended; with the tank standing it shows the success picture.
    /// </summary>
    public void MissionWon()
    {
        if (!EndStageOnce || !Enabled) return;
        EndStageOnce = false;
        StartSequence(MissionSuccessful());
    }

    private void SendOneAfterPlayer()
    {
        // With no bot out there is no one to send; the loss is still noted.
        if (ActiveTanks.Count == 0) return;
        var chosen = ActiveTanks[Random.Range(0, ActiveTanks.Count)];
        var bot = chosen.Exists() ? chosen.GetComponent<IceStagesBot>() : null;
        if (bot == null) return;
        destinationPool.GiveBack(bot.Destination);
        var player = Player.Exists() ? Player : null;
        bot.Target = player;
        bot.Destination = player;
        BotsSentAfterPlayer += 1;
    }

    // Only a run without a difficulty (never one from the menu) has a timed end.
    private void SurvivalTimer()
    {
        if (GameMode != 0) return;
        int whole = (int)Time.GameTime;
        if (whole > RealGameTime)
        {
            RealGameTime = whole;
            SecondsToSurvive -= 1;
            if (SecondsToSurvive >= 0 && TimerText != null)
            {
                int minutes = SecondsToSurvive / 60, seconds = SecondsToSurvive % 60;
                TimerText.Text = "0" + minutes + (seconds < 10 ? " : 0" : " : ") + seconds;
            }
        }
        if (SecondsToSurvive <= 1)
        {
            EndStageOnce = false;
            StartSequence(MissionSuccessful());
        }
    }

    // ---------------------------------------------------------------- explosions and supplies

    public void ExplosionHere(SceneObject go)
    {
        roster.TakeOut(ExplosionEffect, go);
    }

    public void SupplyDrop(SceneObject? go)
    {
        if (!go.Exists()) return;
        if (go!.Tag == "Player")
        {
            var shooting = go.GetComponent<TankShooting>();
            // A difficulty outside the table leaves the cadence at 0: no crates rather than a division by zero.
            if (shooting == null || SupplyDelay <= 0 || shooting.TotalKills % SupplyDelay != 0) return;
            var crate = Instantiate(AirDrop[Random.Range(0, 2)]);
            crate.Transform.Position = new Vector3(Random.Range(370, 420), 150, Random.Range(310, 450));
        }
        else if (go.Tag == "Bot")
        {
            var crate = Instantiate(AirDrop[2]);
            crate.Transform.Position = new Vector3(Random.Range(380, 420), 150, Random.Range(390, 440));
        }
    }

    // ---------------------------------------------------------------- the end

    private IEnumerator MissionSuccessful()
    {
        // One interstitial per mission end: the offer sets Loadads.showads.
        Loadads.OfferAtMissionEnd();
        if (Player.Exists())
        {
            var shooting = Player!.GetComponent<TankShooting>();
            // Out of the gun scope, so the end is seen through the chase camera.
            if (shooting?.MainCam != null && !shooting.MainCam.Enabled) shooting.ScopeSwitch();
            if (shooting?.MainCam != null) shooting.MainCam.Enabled = true;
            Player.GetComponent<TankMovement>()?.UpdateScore();
        }
        StageButtons.ShowJoysticks(JoystickBtn1, JoystickBtn2, shown: false);
        yield return Wait.Seconds(1);
        if (GameOverCanvas == null) yield break;
        GameOverCanvas.SetActive(true);
        var picture = GameOverCanvas.ChildCount > 0 ? GameOverCanvas.GetChild(0) : null;
        ResultPanel.FillByTank(Runtime, picture?.GetComponent<Image>(), MissionSuccessIMG, MissionFailIMG);
        ResultPanel.FillScores(Prefs, ResultPanel.ChildLabel(picture, 0), ResultPanel.ChildLabel(picture, 1), GameMode, StageNo);
        if (MainCam != null) MainCam.TargetPos = GamOverPos?.Transform;
    }

    void IStageReport.FillReport(Dictionary<string, object> report)
    {
        roster.FillReport(report);
        report["bots_sent_after_player"] = BotsSentAfterPlayer;
        report["total_kills"] = PlayerFigures.TotalKills(Runtime, PlayerGunnery);
        report["player_alive"] = PlayerFigures.Alive(Runtime, PlayerGunnery);
        report["base_alive"] = EndSequenceStarted ? baseStood : AirBase != null && AirBase.Health > 0;
        report["end_sequence_ran"] = EndSequenceStarted;
    }

    // ---------------------------------------------------------------- pause and leaving

    public void PauseGame() => StageButtons.Pause(this, GodCon, PausePanel, JoystickBtn2, MenuMusic);

    public void ResumeGame() => StageButtons.Resume(this, GodCon, PausePanel, JoystickBtn2, GameMusic);

    public void RetryGame() => StageButtons.LeaveMission(this, GodCon, GodCon?.StageNumber ?? 2);

    public void MainMenuButt() => StageButtons.LeaveMission(this, GodCon, 0);
}

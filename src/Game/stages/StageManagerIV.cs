/*
 * Drives a course of checkpoints along the Z axis, with bots released as the player advances.
 * PhysicsStep compares the tank with the checkpoint at PlayerAndBotPos, calls SpawnBot for each
 * bot of the group and moves the index on; SupplyDrop reads the same index to place crates further
 * along. ActiveBots is shared with the roster, which counts bots created and destroyed. The end is
 * driven by DidPlayerFailed: once it is set, FrameStep starts MissionSuccessful, which fills the
 * result panel, unless a pause or a scene change holds it back.
 */
using System.Collections;
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// Runs stage four, the advance: each checkpoint of the course that the player's tank comes near
/// releases a group of bots at the spawn positions ahead of it and makes the next checkpoint current.
/// Crates drop ahead of the player as the player scores hits; the mission ends when the tank is
/// destroyed, with the result panel showing the result and the stored best.
/// </summary>
public sealed class StageManagerIV : Component, IStageReport
{
    /// <summary>
    /// SetUp replaces this with whatever carries the Player tag, so a value set in the scene does
    /// not last.
    /// </summary>
    public SceneObject? Player;
    public TextLabel? BotDestroyed;
    public ObjectTemplate? BotPrefab;
    public SceneObject? ExplosionEffect;
    public SceneObject? SkyCamPos;
    public SceneObject? GameOverCanvas;
    public SceneObject? GamOverCamPos;
    public SceneObject? PausePanel;
    public GameCameraController? MainCam;
    public TextLabel? C_Score;
    public TextLabel? H_Score;
    public Image? JoystickBtn1;
    public Image? JoystickBtn2;
    public Sprite? MissionSuccessIMG;
    public Sprite? MissionFailIMG;
    public AudioClip? MenuMusic;
    public AudioClip? GameMusic;
    public int BotBulletDamage;
    public int BotHealth;
    public List<ObjectTemplate> AirDrop = new();
    public List<SceneObject> BotSpawnPos = new();
    /// <summary>
    /// Shares its index with BotSpawnPos, so there must be at least as many checkpoints as spawn
    /// positions.
    /// </summary>
    public List<SceneObject> CurrentPlayerPos = new();
    public List<SceneObject> ActiveBots = new();
#pragma warning disable CS0169, CS0414 // kept with the other managers' layout; this stage leaves them alone
    private int MaxBotsCanAttack;
#pragma warning restore CS0169, CS0414
    /// <summary>
    /// Only read in this class: whatever ends the mission has to set it, and FrameStep then reacts.
    /// </summary>
    public bool DidPlayerFailed;
    public int BotsAttackingPlayer;
#pragma warning disable CS0169, CS0414
    private int TempDelay = 2;
    private bool FirstTime = true;
#pragma warning restore CS0169, CS0414
    private TankShooting? ShootingPlayer;
#pragma warning disable CS0169, CS0414
    private int BaseHealth;
#pragma warning restore CS0169, CS0414
    public int SupplyDelay;
#pragma warning disable CS0169, CS0414
    private bool SpawnInRight = true;
#pragma warning restore CS0169, CS0414
    public int GameMode;
    public int RealGameTime;
    public int InitialShield;
    public int InitialHealth;
    public int BotSpeed;
    /// <summary>
    /// Index of the current checkpoint, starting at 0. It wraps by the number of spawn positions,
    /// not of checkpoints.
    /// </summary>
    private int PlayerAndBotPos;
    /// <summary>
    /// Bots released per checkpoint. It stays 0 until a difficulty row is applied, and at 0
    /// PhysicsStep neither releases bots nor moves on.
    /// </summary>
    private int BotSpawnFreq;
    private int StageNo;
#pragma warning disable CS0414
    private float TempHealth;
#pragma warning restore CS0414
    private GodController? GodCon;

    // End sequences started while paused: one is enough to hold until the game resumes.
    private int pausedEnds;
    // Set when retry or the main menu has asked for another scene: the end must not run again in the
    // frames before the load and take back the cleared interstitial flag.
    private bool leaving;

    private readonly BotRoster roster;

    /// <summary>
    /// The roster gets a function instead of the list itself, so it still reaches the right list if
    /// the public field is given a new one.
    /// </summary>
    public StageManagerIV() => roster = new BotRoster(this, () => ActiveBots);

    // Figures for development runs, tests and the scene's read-outs; play never reads them.
    internal int CurrentCheckpoint => PlayerAndBotPos;
    internal int BotsPerCheckpoint => BotSpawnFreq;
    internal int BotsSpawned => roster.Spawned;
    internal int BotsDestroyed => roster.Destroyed;
    internal int CheckpointsReached { get; private set; }
    internal int EndSequencesStarted { get; private set; }
    internal int ExplosionsShown { get; private set; }
    internal int StageNumber => StageNo;
    internal TankShooting? PlayerGunnery => ShootingPlayer;

    protected override void Create()
    {
        // A broken scene is reported by name when it loads; the steps then skip what it lacks.
        if (SceneContract.Incomplete("stage-four", MissingFromScene()) is { } incomplete) Log.Write(incomplete);
        GodCon = FindWithTag("GodCon")?.GetComponent<GodController>();
        StageNo = StageEntry.Note(Prefs, GodCon);
    }

    /// <summary>What the scene lacks of what this manager needs; empty when it is complete.</summary>
    public List<string> MissingFromScene()
    {
        var missing = new List<string>();
        // Counts only filled entries; comparing these figures with the full list sizes further
        // down is what reveals the empty ones.
        int spawns = BotSpawnPos.Count(p => p != null);
        int checkpoints = CurrentPlayerPos.Count(p => p != null);
        if (spawns < 4) missing.Add($"BotSpawnPos holds {spawns} spawn position(s), at least 4 are needed (Hard releases 4 a checkpoint)");
        // The checkpoint index runs up to the last spawn position: with 6 positions it reaches 5,
        // so 6 checkpoints are needed. With fewer, PhysicsStep would stop at its range test and
        // release no more bots.
        if (checkpoints < Math.Max(3, spawns)) missing.Add($"CurrentPlayerPos holds {checkpoints} checkpoint(s), at least {Math.Max(3, spawns)} are needed (3, and one per spawn position)");
        // PhysicsStep reads the current checkpoint's position without testing the entry, so an
        // empty one would break it.
        if (spawns != BotSpawnPos.Count || checkpoints != CurrentPlayerPos.Count) missing.Add("BotSpawnPos and CurrentPlayerPos may not hold empty entries");
        if (!AirDrop.Any(t => t != null)) missing.Add("AirDrop is empty, so no supply crate could drop");
        if (BotPrefab == null) missing.Add("BotPrefab is not set");
        return missing;
    }

    /// <summary>
    /// The gunnery and the mode must be known before ApplyDifficulty, and that must run before the
    /// shield and health counts are copied to the tank and its labels.
    /// </summary>
    protected override void SetUp()
    {
        StageButtons.ShowJoysticks(JoystickBtn1, JoystickBtn2, shown: true);
        PlayerAndBotPos = 0;
        Player = FindWithTag("Player");
        ShootingPlayer = Player?.GetComponent<TankShooting>();
        int level = GodCon?.LevelMode ?? 0;
        Log.Write(level.ToString());
        GameMode = level;
        ApplyDifficulty();

        var movement = Player?.GetComponent<TankMovement>();
        if (movement != null)
        {
            movement.ShieldCount = InitialShield;
            TempHealth = movement.Health;
            if (movement.ShieldText != null) movement.ShieldText.Text = InitialShield.ToString();
            movement.HealthCount = InitialHealth;
            if (movement.HealthCountText != null) movement.HealthCountText.Text = InitialHealth.ToString();
        }

        StageButtons.StartStageMusic(GodCon, JoystickBtn2);
    }

    private readonly record struct Difficulty(int PerCheckpoint, int BotSpeed, int Damage, int SupplyDelay, int Shields, int Packs, int Missiles) : IDifficultyRow;

    /// <summary>
    /// Each step up releases more and faster bots with heavier shots, and gives the player fewer
    /// shields, packs and missiles. PerCheckpoint should not exceed the spawn positions, at least 4
    /// by the scene check, or two bots of one group would share a position.
    /// </summary>
    private static readonly DifficultyTable<Difficulty> Difficulties = new(
        easy: new(PerCheckpoint: 1, BotSpeed: 6, Damage: 2, SupplyDelay: 3, Shields: 4, Packs: 4, Missiles: 5),
        medium: new(PerCheckpoint: 3, BotSpeed: 8, Damage: 3, SupplyDelay: 4, Shields: 3, Packs: 3, Missiles: 4),
        hard: new(PerCheckpoint: 4, BotSpeed: 10, Damage: 4, SupplyDelay: 5, Shields: 2, Packs: 2, Missiles: 3));

    private void ApplyDifficulty()
    {
        // With no row applied the fields keep the values they had, and BotSpawnFreq stays at 0, so
        // no bots come.
        if (!Difficulties.TryApply(GameMode, ShootingPlayer, out var d)) return;
        BotSpawnFreq = d.PerCheckpoint;
        BotSpeed = d.BotSpeed;
        BotBulletDamage = d.Damage;
        SupplyDelay = d.SupplyDelay;
        InitialShield = d.Shields;
        InitialHealth = d.Packs;
    }

    // ---------------------------------------------------------------- checkpoints and bots

    protected override void PhysicsStep()
    {
        Log.Write(PlayerAndBotPos.ToString());
        // After a missing player, an index beyond the checkpoints or an empty spawn list, the step
        // does nothing and the index stays where it is.
        if (!Player.Exists() || PlayerAndBotPos >= CurrentPlayerPos.Count || BotSpawnPos.Count == 0) return;
        var checkpoint = CurrentPlayerPos[PlayerAndBotPos];
        // Only the distance along Z counts, from either side, however far the tank is to the left
        // or right. For a checkpoint at Z 300 a tank at 281 sets it off, and one at 280 does not.
        if (MathF.Abs(Player!.Transform.Position.Z - checkpoint.Transform.Position.Z) >= 20) return;
        if (BotSpawnFreq <= 0) return;
        // Starts one position past the checkpoint's own index: at checkpoint 2 with 3 bots the
        // positions are 3, 4 and 5. SpawnBot wraps those past the end, so with 5 positions the
        // last becomes 0.
        for (int i = 1; i <= BotSpawnFreq; i++) SpawnBot(i + PlayerAndBotPos);
        CheckpointsReached += 1;
        // Moving on at once keeps the same checkpoint from releasing a group in every step while
        // the tank is near. After the last spawn position the course starts over: with 6
        // positions, 4 goes to 5 and 5 goes to 0.
        PlayerAndBotPos = PlayerAndBotPos == BotSpawnPos.Count - 1 ? 0 : PlayerAndBotPos + 1;
    }

    private void SpawnBot(int SpawnPos)
    {
        Log.Write("1a: " + SpawnPos);
        // Within the scene's counts one subtraction is enough; the remainder keeps any count in range.
        if (SpawnPos >= BotSpawnPos.Count) SpawnPos %= BotSpawnPos.Count;
        Log.Write("2a: " + SpawnPos);
        // A missing position skips only this bot; the rest of the group still comes.
        if (BotPrefab == null || !BotSpawnPos[SpawnPos].Exists()) return;
        var bot = Instantiate(BotPrefab, BotSpawnPos[SpawnPos].Transform);
        // Added before the logic is looked up, so a bot without StagesBotIV is in the roster too.
        roster.Add(bot);
        var logic = bot.GetComponent<StagesBotIV>();
        if (logic == null) return;
        logic.Target = Player;
        logic.TargetTag = "Player";
        logic.BulletDamage = BotBulletDamage;
    }

    // ---------------------------------------------------------------- explosions and supplies

    public void ExplosionHere(SceneObject go)
    {
        // For the player's tank the view moves to the game over camera and the panel opens at
        // once, ahead of the one-second wait in MissionSuccessful.
        if (go.Tag == "Player")
        {
            if (MainCam != null) MainCam.TargetPos = GamOverCamPos?.Transform;
            GameOverCanvas?.SetActive(true);
            // Empties the list only; the bots themselves are not touched here.
            ActiveBots.Clear();
        }
        roster.TakeOut(ExplosionEffect, go);
        ExplosionsShown += 1;
    }

    /// <summary>
    /// Drops one crate per call and checks no hit count, so the caller decides when one is due.
    /// </summary>
    public void SupplyDrop()
    {
        Log.Write("Before" + (PlayerAndBotPos + 2));
        int count = CurrentPlayerPos.Count;
        // Two checkpoints ahead, or past the end the index plus 3 less the count. With 6
        // checkpoints, 3 gives 5, 4 gives 1 and 5 gives 2.
        int index = PlayerAndBotPos + 2 <= count - 1 ? PlayerAndBotPos + 2 : PlayerAndBotPos + 3 - count;
        Log.Write(index.ToString());
        // The range test matters for short lists: with a single checkpoint the index comes out as
        // 2, and no crate is dropped.
        if (AirDrop.Count == 0 || index < 0 || index >= count || !CurrentPlayerPos[index].Exists()) return;
        var template = AirDrop[Random.Range(0, AirDrop.Count)];
        if (template == null) return;
        var crate = Instantiate(template);
        var at = CurrentPlayerPos[index].Transform.Position;
        // The crate appears 10 above the checkpoint, up to 5 further along X and up to 10 further
        // along Z.
        crate.Transform.Position = new Vector3(Random.Range(at.X, at.X + 5), at.Y + 10, Random.Range(at.Z, at.Z + 10));
    }

    // ---------------------------------------------------------------- the end

    protected override void FrameStep()
    {
        if (!DidPlayerFailed || leaving) return;
        Log.Write("Player Failed");
        if (Time.Scale == 0)
        {
            // None of these would finish before the game resumes, and each would do what the first does.
            if (pausedEnds > 0) return;
            // Holds further starts until a frame with time running sets it back to 0, so a later
            // pause can start one sequence again.
            pausedEnds += 1;
        }
        else pausedEnds = 0;
        // Counts the starts of the sequence, not missions: DidPlayerFailed is not cleared here, so
        // the number can pass 1.
        EndSequencesStarted += 1;
        StartSequence(MissionSuccessful());
    }

    /// <summary>
    /// Runs when the player has failed, whatever its name says; which picture appears is settled in
    /// ResultPanel.FillByTank. Everything before the wait happens at once, and the panel is shown a
    /// second later, already filled.
    /// </summary>
    private IEnumerator MissionSuccessful()
    {
        // One interstitial per mission end: the offer sets Loadads.showads.
        Loadads.OfferAtMissionEnd();
        if (Player.Exists())
        {
            var shooting = Player!.GetComponent<TankShooting>();
            if (shooting?.MainCam != null) shooting.MainCam.Enabled = true;
            // Comes before FillScores fills the two score labels; keep that order.
            Player.GetComponent<TankMovement>()?.UpdateScore();
        }
        StageButtons.ShowJoysticks(JoystickBtn1, JoystickBtn2, shown: false);
        // The result picture is expected on the canvas's first child; without one, null is passed
        // on.
        var picture = GameOverCanvas != null && GameOverCanvas.ChildCount > 0 ? GameOverCanvas.GetChild(0).GetComponent<Image>() : null;
        ResultPanel.FillByTank(Runtime, picture, MissionSuccessIMG, MissionFailIMG);
        ResultPanel.FillScores(Prefs, C_Score, H_Score, GameMode, StageNo);
        // Repeats the camera move of ExplosionHere, for an end that comes without the player's
        // explosion.
        if (MainCam != null) MainCam.TargetPos = GamOverCamPos?.Transform;
        yield return Wait.Seconds(1);
        GameOverCanvas?.SetActive(true);
    }

    void IStageReport.FillReport(Dictionary<string, object> report)
    {
        roster.FillReport(report);
        report["checkpoints_reached"] = CheckpointsReached;
        report["total_kills"] = PlayerFigures.TotalKills(Runtime, PlayerGunnery);
        report["player_alive"] = PlayerFigures.Alive(Runtime, PlayerGunnery);
        // Reported as yes or no, because the count behind it can be higher than one for a single
        // mission.
        report["end_sequence_ran"] = EndSequencesStarted > 0;
    }

    // ---------------------------------------------------------------- pause and leaving

    public void PauseGame() => StageButtons.Pause(this, GodCon, PausePanel, JoystickBtn2, MenuMusic);

    public void ResumeGame() => StageButtons.Resume(this, GodCon, PausePanel, JoystickBtn2, GameMusic);

    public void RetryGame()
    {
        // Looks the controller up again for the stage number; 4, this stage's own number, is used
        // when none is found.
        var god = FindWithTag("GodCon")?.GetComponent<GodController>();
        StageButtons.LeaveMission(this, GodCon, god?.StageNumber ?? 4);
        leaving = true;
    }

    public void MainMenuButt()
    {
        // Stage 0 stands for the main menu here, where RetryGame passes a stage's number.
        StageButtons.LeaveMission(this, GodCon, 0);
        leaving = true;
    }
}

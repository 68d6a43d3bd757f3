/*
 * Sets up a battle between two teams of tanks, runs it and keeps its score. SetUp works in a fixed
 * order: the difficulty gives the team size, the scene is checked against that size, and only then
 * are the tanks placed and the clock started. FrameStep moves the clock and watches for the end,
 * while SupplyDrop, WakeUp and SpawnRandom act when they are called during the battle. TeamTanks
 * and EnemyTanks tie the parts together: a tank stays listed while it is hidden, so its points
 * still count in the final sum and in the report.
 */
using System.Collections;
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// Runs stage three, the team battle: applies the difficulty, creates both teams with their names,
/// keeps the battle clock, takes destroyed tanks out and revives them (bots after 4 s, the player
/// after 5 s), shows the explosions, drops supply crates on the player's kills, and handles pause,
/// retry and the way back to the menu. The battle runs until the player leaves it.
/// </summary>
public sealed partial class StageManagerIII : Component, IStageReport
{
    public TextLabel? TimerText;
    public SceneObject? Player;
    public ObjectTemplate? EnemyBot;
    public ObjectTemplate? TeamBot;
    public SceneObject? ExplosionEffect;
    public SceneObject? SkyCamPos;
    public SceneObject? StageTimer;
    public SceneObject? MenuPanel;
    public SceneObject? MissileButt;
    public SceneObject? PausePanel;
    public SceneObject? T_PlayersInfo;
    public SceneObject? E_PlayersInfo;
    public SceneObject? JoystickBtn;
    public AudioClip? MenuMusic;
    public AudioClip? GameMusic;
    public List<ObjectTemplate> AirDrop = new();
    public int BotBulletDamage;
    public int BotHealth;
    public float TimeToDropSupply;
    public int SecondsToSurvive;
    public Image? JoystickBtn1;
    public Image? JoystickBtn2;
    private int TanksEachTeam;
    public SceneObject? TeamSpawnPoints;
    public SceneObject? EnemySpawnPoints;
    public List<SceneObject> RandomSpawns = new();
    public List<SceneObject> TeamTanks = new();
    public List<SceneObject> EnemyTanks = new();
    public int MaxBotsInGame;
    public int CurrentBotsInGame;
    public int BotSpawnDelay;
    public int MaxBotsCanAttack;
    public bool DidPlayerFailed;
    public int BotsAttackingPlayer;
    public List<string> BotNameTags = new();
#pragma warning disable CS0414 // kept with the other managers' layout; this stage never reads them
    private int TempDelay = 2;
    private bool FirstTime = true;
#pragma warning restore CS0414
    /// <summary>
    /// True until the finish has been started. FrameStep clears it, because the conditions that
    /// start FinishThisLevel stay true in later frames and would start it again.
    /// </summary>
    private bool EndStageOnce = true;
    private TankShooting? ShootingPlayer;
    /// <summary>
    /// The last whole second of game time that FrameStep has counted. The battle's length is this
    /// value less clockStart.
    /// </summary>
    public int RealGameTime;
    private int StageNo;
    private bool LevelComplete;
    private int GameMode;
    private int InitialShield;
    private int InitialHealthCount;
    private GodController? GodCon;

    /// <summary>Health of every revived tank.</summary>
    public const float RevivedHealth = 10;
    public const float BotReviveSeconds = 4;
    public const float PlayerReviveSeconds = 5;

    // The clock counts from the mission's start, not from the application's.
    private int clockStart;

    // Figures for development runs and tests; play never reads them.
    internal int TeamSize => TanksEachTeam;
    /// <summary>
    /// Counted at the end of WakeMeUp, so it trails TanksTakenOut by the tanks still waiting, and
    /// by those that ceased to exist during their wait.
    /// </summary>
    internal int Revivals { get; private set; }
    internal int TanksTakenOut { get; private set; }
    internal int CratesDropped { get; private set; }
    internal int ShieldsGiven => InitialShield;
    internal int HealthPacksGiven => InitialHealthCount;
    internal bool Finished => LevelComplete;

    protected override void Create()
    {
        GodCon = FindWithTag("GodCon")?.GetComponent<GodController>();
        StageNo = StageEntry.Note(Prefs, GodCon);
    }

    /// <summary>What the scene lacks for a team of <paramref name="tanksEachTeam"/>; empty when it is complete.</summary>
    public List<string> MissingFromScene(int tanksEachTeam)
    {
        var missing = new List<string>();
        if (TeamBot == null) missing.Add("TeamBot is not set");
        if (EnemyBot == null) missing.Add("EnemyBot is not set");
        if (!Player.Exists()) missing.Add("Player is not set");
        void Children(SceneObject? holder, string name)
        {
            // A missing holder counts as zero children, so it is reported by name instead of
            // failing on ChildCount.
            int n = holder.Exists() ? holder!.ChildCount : 0;
            if (n < tanksEachTeam) missing.Add($"{name} has {n} children, {tanksEachTeam} are needed");
        }
        Children(T_PlayersInfo, "T_PlayersInfo");
        Children(E_PlayersInfo, "E_PlayersInfo");
        Children(TeamSpawnPoints, "TeamSpawnPoints");
        Children(EnemySpawnPoints, "EnemySpawnPoints");
        // Names needed are one for each enemy and one for each team mate but the player: a team of
        // 5 needs 5 + 4 = 9. GiveName uses up a name per bot, so a shorter list would run empty
        // during SpawnTeams.
        int names = 2 * tanksEachTeam - 1;
        if (tanksEachTeam > 0 && BotNameTags.Count < names) missing.Add($"BotNameTags holds {BotNameTags.Count} names, {names} are needed");
        // Uses the same filter as the revival itself, so a scene that passes here has a point for
        // PlaceAtRevivalPoint to draw.
        if (!RevivalPoints().Any()) missing.Add("RandomSpawns has no revival point (a point with exactly one child is never used)");
        if (!AirDrop.Any(t => t != null)) missing.Add("AirDrop is empty, so no supply crate could drop");
        return missing;
    }

    protected override void SetUp()
    {
        StageButtons.ShowJoysticks(JoystickBtn1, JoystickBtn2, shown: true);
        if (TimerText != null) TimerText.Enabled = false;
        // Has to be found before ApplyDifficulty, which hands it to the difficulty table together
        // with the mode.
        ShootingPlayer = FindWithTag("Player")?.GetComponent<TankShooting>();
        var board = FindWithTag("PlayerCanvas")?.GetComponent<ScoreScript>();
        if (board != null) board.Enabled = true;
        // Without a GodController the mode is 0, which is also the mode in which FrameStep ends
        // the battle when the time runs out.
        GameMode = GodCon?.LevelMode ?? 0;
        StageNo = GodCon?.StageNumber ?? 0;
        ApplyDifficulty();

        // A broken scene fails here by name rather than half-way through the teams.
        SceneContract.Require("stage-three", MissingFromScene(TanksEachTeam));

        var movement = Player?.GetComponent<TankMovement>();
        if (movement != null)
        {
            movement.HealthCount = InitialHealthCount;
            if (movement.HealthCountText != null) movement.HealthCountText.Text = InitialHealthCount.ToString();
        }
        SpawnTeams();
        if (movement != null)
        {
            movement.ShieldCount = InitialShield;
            if (movement.ShieldText != null) movement.ShieldText.Text = InitialShield.ToString();
        }
        StageButtons.StartStageMusic(GodCon, JoystickBtn2);
        // Both start at the same whole second, so the first Timer call shows 00 : 00. If the game
        // time is 37.8, both are 37 and the clock turns to 00 : 01 at 38.0, after only 0.2 s.
        clockStart = (int)Time.GameTime;
        RealGameTime = clockStart;
        Timer();
    }

    private readonly record struct Difficulty(int Tanks, int Missiles, int Shields, int Packs, float KillsPerCrate) : IDifficultyRow;

    /// <summary>
    /// Each step up gives larger teams, fewer missiles, shields and packs, and more kills per
    /// crate. Tanks also sets how many children, spawn points and names the scene must hold, so
    /// raising it means extending the scene.
    /// </summary>
    private static readonly DifficultyTable<Difficulty> Difficulties = new(
        easy: new(Tanks: 5, Missiles: 5, Shields: 4, Packs: 4, KillsPerCrate: 2f),
        medium: new(Tanks: 6, Missiles: 4, Shields: 3, Packs: 3, KillsPerCrate: 3f),
        hard: new(Tanks: 7, Missiles: 3, Shields: 2, Packs: 2, KillsPerCrate: 4f));

    private void ApplyDifficulty()
    {
        // With no row applied the fields keep their values; TanksEachTeam is then still 0 and
        // SpawnTeams places nobody, not even the player.
        if (!Difficulties.TryApply(GameMode, ShootingPlayer, out var d)) return;
        TimeToDropSupply = d.KillsPerCrate;
        InitialShield = d.Shields;
        InitialHealthCount = d.Packs;
        TanksEachTeam = d.Tanks;
    }

    /// <summary>
    /// Relies on MissingFromScene having passed for this team size: the templates, holders and
    /// children are used here without further tests. It appends to both tank lists, so a second
    /// call would add a second set of tanks.
    /// </summary>
    private void SpawnTeams()
    {
        for (int i = 0; i < TanksEachTeam; i++)
        {
            T_PlayersInfo!.GetChild(i).SetActive(true);
            E_PlayersInfo!.GetChild(i).SetActive(true);
            // The last place in the team is the player's. With 5 tanks, places 0 to 3 get new team
            // mates and place 4 gets the existing player tank, while the enemy side gets 5 new
            // bots.
            if (i < TanksEachTeam - 1)
            {
                var mate = Instantiate(TeamBot!);
                mate.Transform.Position = TeamSpawnPoints!.GetChild(i).Transform.Position;
                TeamTanks.Add(mate);
                GiveName(mate);
            }
            else
            {
                Player!.SetActive(true);
                Player.Transform.Position = TeamSpawnPoints!.GetChild(i).Transform.Position;
                TeamTanks.Add(Player);
            }
            var foe = Instantiate(EnemyBot!);
            foe.Transform.Position = EnemySpawnPoints!.GetChild(i).Transform.Position;
            EnemyTanks.Add(foe);
            GiveName(foe);
        }
    }

    /// <summary>
    /// Draws a name and takes it off the list, so no entry is given twice. The entry is used up
    /// even when the tank has no name tag to show it. BotNameTags must not be empty here.
    /// </summary>
    private void GiveName(SceneObject tank)
    {
        int r = Random.Range(0, BotNameTags.Count);
        var tag = tank.GetComponent<StagesBotIII>()?.NameTag;
        if (tag != null) tag.Text = BotNameTags[r];
        BotNameTags.RemoveAt(r);
    }

    // ------------------------------------------------------------------ the clock and the finish

    protected override void FrameStep()
    {
        if (EndStageOnce)
        {
            if (DidPlayerFailed)
            {
                EndStageOnce = false;
                StartSequence(FinishThisLevel());
            }
            else if (SecondsToSurvive <= 1 && GameMode == 0)
            {
                EndStageOnce = false;
                // Set only when time runs out, and it stops the clock below in this same frame; a
                // failure leaves the clock running. If SecondsToSurvive starts at 60, it reaches 1
                // after 59 counted seconds and the finish starts on the next frame.
                LevelComplete = true;
                StartSequence(FinishThisLevel());
            }
        }
        if (LevelComplete) return;

        int whole = (int)Time.GameTime;
        if (RealGameTime < whole)
        {
            // Takes the current second instead of adding one, so the elapsed time shown stays
            // right after a frame longer than a second.
            RealGameTime = whole;
            SecondsToSurvive -= 1;
            if (SecondsToSurvive >= 0) Timer();
        }
    }

    /// <summary>The battle's time as minutes and seconds, "mm : ss".</summary>
    public static string ClockText(int seconds) =>
        (seconds / 60).ToString("00") + (seconds % 60 < 10 ? " : 0" : " : ") + seconds % 60;

    /// <summary>
    /// Shows the time elapsed, not the time left: with a start at 37 and a current second of 102,
    /// the difference of 65 reads 01 : 05.
    /// </summary>
    private void Timer()
    {
        var label = StageTimer?.GetComponent<TextLabel>();
        if (label != null) label.Text = ClockText(Math.Max(0, RealGameTime - clockStart));
    }

    /// <summary>
    /// Shows the score board for four seconds, then the verdict. The points are summed after the
    /// wait, so those scored during it still count.
    /// </summary>
    private IEnumerator FinishThisLevel()
    {
        if (TimerText != null) TimerText.Enabled = false;
        var board = FindWithTag("PlayerCanvas")?.GetComponent<ScoreScript>();
        // The call is a toggle, so it is made only on a closed board; on an open one it would
        // close it.
        if (board != null && !board.BoardStatus) board.ScoreBoardToggle();
        yield return Wait.Seconds(4);
        int team = SumAndHide(TeamTanks), enemy = SumAndHide(EnemyTanks);
        var label = MenuPanel != null && MenuPanel.ChildCount > 0 ? MenuPanel.GetChild(0).GetComponent<TextLabel>() : null;
        // The team must be strictly ahead: 12 to 12 reads as a loss.
        if (label != null) label.Text = team > enemy ? "YOU WIN" : "YOU LOSE";
        MenuPanel?.SetActive(true);
    }

    /// <summary>
    /// Reads each tank's points before hiding it. The test is for existence, not activity, so a
    /// tank waiting for its revival counts too.
    /// </summary>
    private static int SumAndHide(List<SceneObject> tanks)
    {
        int sum = 0;
        foreach (var tank in tanks)
        {
            if (!tank.Exists()) continue;
            sum += Points(tank);
            tank.SetActive(false);
        }
        return sum;
    }

    /// <summary>A tank's battle points: the player's gunnery keeps them, a bot its own score.</summary>
    private static int Points(SceneObject tank) => tank.Tag == "Player"
        ? tank.GetComponent<TankShooting>()?.TotalScore ?? 0
        : tank.GetComponent<StagesBotIII>()?.TotalScore ?? 0;

    void IStageReport.FillReport(Dictionary<string, object> report)
    {
        report["team_size"] = TeamSize;
        report["tanks_taken_out"] = TanksTakenOut;
        report["revivals"] = Revivals;
        report["crates_dropped"] = CratesDropped;
        // The player is in TeamTanks, so these points already contain the player_points reported
        // below.
        report["team_points"] = TeamTanks.Sum(Points);
        report["enemy_points"] = EnemyTanks.Sum(Points);
        var gunnery = Player?.GetComponent<TankShooting>();
        report["player_points"] = gunnery?.TotalScore ?? 0;
        report["player_kills"] = gunnery?.kill ?? 0;
        report["player_deaths"] = gunnery?.death ?? 0;
    }

    /// <summary>Shows the stage's explosion at a tank and hides the tank.</summary>
    public void ExplosionHere(SceneObject go)
    {
        // The battle's blasts come close together: one already showing starts over here.
        ExplosionShow.At(this, ExplosionEffect, go, restartParticles: true);
        // Hiding is all that happens to the tank here; the way back is WakeMeUp, which calls this
        // method for the player's tank and later shows it again.
        go.SetActive(false);
    }

    // ------------------------------------------------------------------ supplies and extra bots

    /// <summary>Drops a crate when the player's kills reach a multiple of the difficulty's cadence.</summary>
    public void SupplyDrop()
    {
        // Meant to be called once per kill, after the kill is counted. With a cadence of 3 a crate
        // drops at 3, 6 and 9 kills; a count of 0 also divides evenly, and a repeated call at the
        // same count drops another crate.
        var player = FindWithTag("Player");
        if (player == null) return;
        Log.Write("AIRDROP AAYA");
        var shooting = player.GetComponent<TankShooting>();
        if (shooting == null || !(TimeToDropSupply > 0) || AirDrop.Count == 0) return;
        // The team battle counts kills, not hits; a crate for every few of them.
        if (shooting.kill % TimeToDropSupply != 0) return;
        var crate = Instantiate(AirDrop[Random.Range(0, AirDrop.Count)]);
        // The place is drawn from a fixed area of the map at a height of 150, wherever the player
        // is.
        crate.Transform.Position = new Vector3(Random.Range(70, 400), 150, Random.Range(90, 450));
        CratesDropped += 1;
    }

    /// <summary>Adds one nameless bot to a side at a revival point.</summary>
    public void SpawnRandom(string Gotag)
    {
        // Creates nothing when there is no usable point or no template. The new bot joins its
        // side's list, so its points count, but it takes no name from BotNameTags.
        var point = RevivalPoint();
        // Only the exact text "Team" means the player's side; any other text adds an enemy.
        var template = Gotag == "Team" ? TeamBot : EnemyBot;
        if (point == null || template == null) return;
        var bot = Instantiate(template);
        (Gotag == "Team" ? TeamTanks : EnemyTanks).Add(bot);
        bot.Transform.Position = point.Transform.Position;
        // Counts the bots added here; SpawnTeams does not touch it.
        CurrentBotsInGame += 1;
    }

    // ------------------------------------------------------------------ pause and leaving

    public void PauseGame() => StageButtons.Pause(this, GodCon, PausePanel, JoystickBtn2, MenuMusic);

    public void ResumeGame() => StageButtons.Resume(this, GodCon, PausePanel, JoystickBtn2, GameMusic);

    public void RetryGame()
    {
        // Loads the current stage again; 3 is this stage's own number, used when there is no
        // GodController.
        StageButtons.Leave(this, GodCon, GodCon?.StageNumber ?? 3);
        Loadads.ShowInterstitial();
    }

    public void MainMenuButt()
    {
        StageButtons.Leave(this, GodCon, 0);
        Loadads.ShowInterstitial();
    }
}

using System.Collections;
using System.Globalization;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The team scoreboard of stage three: lists both teams, each sorted by points, with every tank's
/// name, points, kills and deaths, read from the score row each tank publishes. Every opening and
/// closing stores the player's results.
/// </summary>
public sealed class ScoreScript : Component
{
    public Button? LeaderboardButton;
    public SceneObject? ScoreBoardGO;
    public SceneObject? OtherPlayerUI;
    public SceneObject? TeamInfo;
    public SceneObject? EnemyInfo;
    private StageManagerIII? StageMan;
    public List<SceneObject> TeamPlayers = new();
    public List<SceneObject> EnemyPlayers = new();
    public bool BoardStatus;
    public List<SceneObject> TempLust = new();
    private SceneObject? Player;

    /// <summary>Seconds after the board starts before its control works.</summary>
    public const float ReadySeconds = 5;

    /// <summary>The four fields of a score row.</summary>
    public readonly record struct ScoreRow(int Points, string Name, int Kills, int Deaths);

    protected override void SetUp()
    {
        StageMan = FindWithTag("StageManager")?.GetComponent<StageManagerIII>();
        Player = FindWithTag("Player");
        StartSequence(Afer5Sec());
    }

    private IEnumerator Afer5Sec()
    {
        yield return Wait.Seconds(ReadySeconds);
        if (LeaderboardButton != null) LeaderboardButton.Interactable = true;
        LearnTeams();
        for (int i = 0; i < TeamPlayers.Count; i++) SetText(TeamInfo, i, 1, NameOf(TeamPlayers[i]));
        for (int i = 0; i < EnemyPlayers.Count; i++) SetText(EnemyInfo, i, 1, NameOf(EnemyPlayers[i]));
    }

    /// <summary>Copies the teams from the manager once they exist, so an early opening lists them too.</summary>
    private void LearnTeams()
    {
        if (StageMan == null) return;
        if (TeamPlayers.Count == 0) TeamPlayers.AddRange(StageMan.TeamTanks);
        if (EnemyPlayers.Count == 0) EnemyPlayers.AddRange(StageMan.EnemyTanks);
    }

    public void ScoreCountdown() => StartSequence(CountdownAnim(5));

    /// <summary>Counts down to the player's revival in the log, one number a second, and ends.</summary>
    public IEnumerator CountdownAnim(int count)
    {
        for (int n = count; n >= 1; n--)
        {
            yield return Wait.Seconds(1);
            Log.Write(n.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Shows the board with fresh rows, or hides it; either way stores the player's results.</summary>
    public void ScoreBoardToggle()
    {
        BoardStatus = !BoardStatus;
        // A press in the frame the board was switched on comes before its set-up.
        if (Player == null) Player = FindWithTag("Player");
        if (StageMan == null) StageMan = FindWithTag("StageManager")?.GetComponent<StageManagerIII>();
        if (Player.Exists()) Player!.GetComponent<TankMovement>()?.UpdateScore();
        if (!BoardStatus)
        {
            ScoreBoardGO?.SetActive(false);
            OtherPlayerUI?.SetActive(true);
            return;
        }
        ScoreBoardGO?.SetActive(true);
        OtherPlayerUI?.SetActive(false);

        LearnTeams();
        ArrangeBots(TeamPlayers);
        WriteRows(TeamInfo);
        ArrangeBots(EnemyPlayers);
        WriteRows(EnemyInfo);
    }

    private void WriteRows(SceneObject? rows)
    {
        for (int i = 0; i < TempLust.Count; i++)
        {
            var row = ParseScoreRow(ScoreEncOf(TempLust[i]));
            SetText(rows, i, 2, row.Points.ToString(CultureInfo.InvariantCulture));
            SetText(rows, i, 1, row.Name);
            SetText(rows, i, 3, row.Kills.ToString(CultureInfo.InvariantCulture));
            SetText(rows, i, 4, row.Deaths.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Sorts one team into <see cref="TempLust"/>, highest points first; equal points keep the team's order.</summary>
    public void ArrangeBots(List<SceneObject> Bots)
    {
        TempLust.Clear();
        var keyed = new List<(int Points, int Order, SceneObject Tank)>(Bots.Count);
        for (int i = 0; i < Bots.Count; i++)
        {
            if (!Bots[i].Exists()) continue;
            keyed.Add((ParseScoreRow(ScoreEncOf(Bots[i])).Points, i, Bots[i]));
        }
        keyed.Sort((a, b) => a.Points != b.Points ? b.Points.CompareTo(a.Points) : a.Order.CompareTo(b.Order));
        foreach (var k in keyed) TempLust.Add(k.Tank);
    }

    /// <summary>
    /// Splits a score row "points/name/kills/deaths/". The numbers come from both ends, so a name that
    /// holds a "/" stays whole; a field that is not a number reads as 0.
    /// </summary>
    public static ScoreRow ParseScoreRow(string text)
    {
        var body = text.EndsWith('/') ? text[..^1] : text;
        var parts = body.Split('/');
        static int Number(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
        if (parts.Length < 4)
            return new ScoreRow(parts.Length > 0 ? Number(parts[0]) : 0, parts.Length > 1 ? parts[1] : "", 0, 0);
        string name = string.Join("/", parts, 1, parts.Length - 3);
        return new ScoreRow(Number(parts[0]), name, Number(parts[^2]), Number(parts[^1]));
    }

    private static string ScoreEncOf(SceneObject tank) => tank.Tag == "Player"
        ? tank.GetComponent<TankShooting>()?.ScoreEnc ?? ""
        : tank.GetComponent<StagesBotIII>()?.ScoreEnc ?? "";

    private static string NameOf(SceneObject tank) => tank.Tag == "Player"
        ? tank.GetComponent<TankShooting>()?.PlayerName ?? ""
        : tank.GetComponent<StagesBotIII>()?.NameTag?.Text ?? "";

    private static void SetText(SceneObject? rows, int row, int child, string text)
    {
        if (rows == null || row >= rows.ChildCount) return;
        var r = rows.GetChild(row);
        if (child >= r.ChildCount) return;
        var label = r.GetChild(child).GetComponent<TextLabel>();
        if (label != null) label.Text = text;
    }
}

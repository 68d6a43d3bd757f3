/*
 * Checks the stage-three scoreboard: how a stored row is parsed, how tanks are ranked, what a
 * toggle saves and how the death countdown runs. Apart from the parsing cases, each test starts a
 * StageThreeWorld, writes figures into the components that hold them, calls the board and then
 * reads the row texts, the preferences or the log.
 */
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Tests.Game;

public class ScoreboardTests
{
    /// <summary>
    /// The name may contain the separator: "40/AC/DC/3/4/" must give 40, "AC/DC", 3 and 4, so
    /// taking the fields by fixed index from the front would break. "12/Kilo" shows that missing
    /// counts read as zero.
    /// </summary>
    [Theory]
    [InlineData("187/Alpha/2/1/", 187, "Alpha", 2, 1)]
    [InlineData("0/Player/0/0/", 0, "Player", 0, 0)]
    [InlineData("40/AC/DC/3/4/", 40, "AC/DC", 3, 4)]
    [InlineData("12/Kilo", 12, "Kilo", 0, 0)]
    [InlineData("", 0, "", 0, 0)]
    public void A_score_row_splits_into_points_name_kills_and_deaths(string text, int points, string name, int kills, int deaths) =>
        Assert.Equal(new ScoreScript.ScoreRow(points, name, kills, deaths), ScoreScript.ParseScoreRow(text));

    /// <summary>
    /// The player's figures live on Shooting and a bot's on its own component, so the tag decides
    /// where to write. Kills and deaths default to zero, which lets a call with zero points clear a
    /// tank.
    /// </summary>
    private static void Score(StageThreeWorld s, SceneObject tank, int points, int kills = 0, int deaths = 0)
    {
        if (tank.Tag == "Player")
        {
            s.Shooting.TotalScore = points;
            s.Shooting.kill = kills;
            s.Shooting.death = deaths;
        }
        else
        {
            var bot = s.Bot(tank);
            bot.TotalScore = points;
            bot.kill = kills;
            bot.death = deaths;
        }
    }

    [Fact]
    public void Opening_the_board_lists_each_team_by_points_with_ties_in_team_order_and_closing_hides_it()
    {
        using var s = new StageThreeWorld(difficulty: 1);
        s.Start();
        s.RunUntil(s.W.Time.Now + ScoreScript.ReadySeconds + 0.1);
        Assert.True(s.Board.LeaderboardButton!.Interactable);
        var team = s.Manager.TeamTanks;
        var enemy = s.Manager.EnemyTanks;
        string Name(SceneObject t) => t.Tag == "Player" ? "Player" : s.Bot(t).NameTag!.Text;
        // The names are on the rows from the moment the board is ready.
        Assert.Equal(Name(team[0]), s.TeamRows.GetChild(0).GetChild(1).GetComponent<TextLabel>()!.Text);

        // The bots have been fighting meanwhile: every tank's figures are set here.
        foreach (var t in team.Concat(enemy)) Score(s, t, 0);
        // The player sits last in the team, at index 4, and must rise to row 0 with 450. Tanks 0
        // and 2 tie at 120 and must keep their team order.
        Score(s, team[0], 120, 1, 0);
        Score(s, team[1], 300, 2, 1);
        Score(s, team[2], 120, 0, 2);
        Score(s, team[4], 450, 3, 0); // the player
        Score(s, enemy[3], 90, 1, 1);
        s.W.Frames(1);

        s.Board.ScoreBoardToggle();
        Assert.True(s.BoardPanel.ActiveSelf);
        Assert.False(s.OtherUi.ActiveSelf);
        var rows = Enumerable.Range(0, 5).Select(i => StageThreeWorld.RowText(s.TeamRows, i)).ToList();
        Assert.Equal(new[]
        {
            "Player|450|3|0", $"{Name(team[1])}|300|2|1", $"{Name(team[0])}|120|1|0", $"{Name(team[2])}|120|0|2", $"{Name(team[3])}|0|0|0",
        }, rows);
        Assert.Equal($"{Name(enemy[3])}|90|1|1", StageThreeWorld.RowText(s.EnemyRows, 0));
        // The four other enemies tie at zero, so the first of them in team order follows the one
        // with 90 points.
        Assert.Equal($"{Name(enemy[0])}|0|0|0", StageThreeWorld.RowText(s.EnemyRows, 1));

        s.Board.ScoreBoardToggle();
        Assert.False(s.BoardPanel.ActiveSelf);
        Assert.True(s.OtherUi.ActiveSelf);
    }

    [Fact]
    public void Opened_before_the_board_is_ready_it_still_lists_both_teams()
    {
        using var s = new StageThreeWorld();
        s.Start();
        s.W.Frames(2);
        // Only two frames have passed, well short of the wait the other test makes for
        // ReadySeconds.
        s.Board.ScoreBoardToggle();
        Assert.Equal("Player|0|0|0", StageThreeWorld.RowText(s.TeamRows, 4));
        Assert.DoesNotContain("-", StageThreeWorld.RowText(s.EnemyRows, 4));
    }

    [Theory]
    [InlineData(1, "Easy")]
    [InlineData(2, "Medium")]
    [InlineData(3, "Hard")]
    public void Every_toggle_stores_the_players_results_for_the_difficulty(int difficulty, string word)
    {
        using var s = new StageThreeWorld(difficulty);
        s.Start();
        s.Shooting.TotalScore = 321;
        s.Shooting.kill = 4;
        s.Shooting.death = 2;
        s.Board.ScoreBoardToggle();
        // The keys start with the difficulty's word, for example "EasyScore", "EasyKill" and
        // "EasyDeath", so results of different difficulties don't overwrite each other.
        Assert.Equal((321, 4, 2), (s.R.Prefs.Get(word + "Score"), s.R.Prefs.Get(word + "Kill"), s.R.Prefs.Get(word + "Death")));
        s.Shooting.TotalScore = 400;
        // This second toggle closes the board, and it must store too: the saved score goes from
        // 321 to 400.
        s.Board.ScoreBoardToggle();
        Assert.Equal(400, s.R.Prefs.Get(word + "Score"));
    }

    [Fact]
    public void The_death_countdown_counts_down_once_a_second_and_ends()
    {
        using var s = new StageThreeWorld();
        s.Start();
        // Remembers the log's length so that lines written during the start are skipped below.
        int before = s.W.Log.Count;
        s.Board.ScoreCountdown();
        // Runs longer than the five ticks need, so a stray "0" or a repeated digit would land in
        // the list and fail the comparison.
        s.W.RunSeconds(8);
        var lines = s.W.Log.Skip(before).Where(l => l.Length == 1 && char.IsDigit(l[0])).ToList();
        Assert.Equal(new[] { "5", "4", "3", "2", "1" }, lines);
    }
}

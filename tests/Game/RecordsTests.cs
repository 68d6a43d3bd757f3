/*
 * Checks what Records.Record writes to the preference store when a stage ends. Each test fills a
 * store, records one result and reads the keys back. Stage three follows different rules from the
 * others, so it has its own test.
 */
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Tests.Game;

public class RecordsTests
{
    /// <summary>
    /// Only the given keys are set, so a test can tell a key that was never written from one
    /// holding zero.
    /// </summary>
    private static PreferenceStore Store(params (string Key, int Value)[] values)
    {
        var prefs = new PreferenceStore(null, new DebugLog());
        foreach (var (k, v) in values) prefs.Set(k, v);
        return prefs;
    }

    /// <summary>
    /// The best is kept under the stage number followed by the difficulty's name, so stage 1 with
    /// mode 2 uses "1Medium". It only rises: 9 stays for 7 or 9 kills and becomes 10 for 10, while
    /// the current score drops from 40 to the new kills.
    /// </summary>
    [Theory]
    // stored best, kills at the end, expected best
    [InlineData(9, 7, 9)]
    [InlineData(9, 9, 9)]
    [InlineData(9, 10, 10)]
    public void Other_stages_overwrite_the_current_score_and_keep_the_best(int storedBest, int kills, int expectedBest)
    {
        var prefs = Store(("1Medium", storedBest), ("CurrentScore", 40));
        Records.Record(prefs, stageNo: 1, gameMode: 2, totalKills: kills, totalScore: 0, kill: 0, death: 0, new DebugLog());
        Assert.Equal(kills, prefs.Get("CurrentScore"));
        Assert.Equal(expectedBest, prefs.Get("1Medium"));
    }

    /// <summary>
    /// Zero kills do not beat a missing best, so its key stays absent rather than being stored as
    /// 0.
    /// </summary>
    [Fact]
    public void A_first_result_of_zero_stores_the_current_score_and_no_best()
    {
        var prefs = Store();
        Records.Record(prefs, 1, 1, 0, 0, 0, 0, new DebugLog());
        Assert.True(prefs.Has("CurrentScore"));
        Assert.Equal(0, prefs.Get("CurrentScore"));
        Assert.False(prefs.Has("1Easy"));
    }

    [Fact]
    public void Stage_four_touches_only_its_own_best()
    {
        var prefs = Store(("1Easy", 3), ("1Medium", 4), ("1Hard", 5));
        Records.Record(prefs, 4, 3, 12, 0, 0, 0, new DebugLog());
        Assert.Equal(12, prefs.Get("4Hard"));
        Assert.Equal((3, 4, 5), (prefs.Get("1Easy"), prefs.Get("1Medium"), prefs.Get("1Hard")));
        Assert.Equal(new[] { "1Easy", "1Medium", "1Hard", "4Hard", "CurrentScore" }.Order(), prefs.All.Keys.Order());
    }

    [Fact]
    public void Stage_three_overwrites_points_kills_and_deaths_of_its_difficulty_after_a_log_line()
    {
        var prefs = Store(("HardScore", 999), ("HardKill", 9), ("HardDeath", 0), ("CurrentScore", 6));
        var log = new DebugLog();
        Records.Record(prefs, 3, 3, totalKills: 50, totalScore: 350, kill: 2, death: 1, log);
        // Nothing is compared here: 350 replaces the higher 999. The 50 total kills go nowhere,
        // and the current score keeps its 6.
        Assert.Equal((350, 2, 1), (prefs.Get("HardScore"), prefs.Get("HardKill"), prefs.Get("HardDeath")));
        Assert.Equal(6, prefs.Get("CurrentScore"));
        Assert.False(prefs.Has("3Hard"));
        Assert.Equal(new[] { "save score OF STAGE 3: 3  Game Mode: 3" }, log.Lines);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 4)]
    [InlineData(4, -1)]
    [InlineData(3, 0)]
    [InlineData(3, 7)]
    public void A_difficulty_outside_one_to_three_stores_at_most_the_current_score(int stage, int gameMode)
    {
        var prefs = Store();
        var log = new DebugLog();
        Records.Record(prefs, stage, gameMode, 8, 100, 2, 1, log);
        // An unknown difficulty has no key to write to. Stage three skips the current score too,
        // but its log line still appears.
        var expected = stage == 3 ? Array.Empty<string>() : new[] { "CurrentScore" };
        Assert.Equal(expected, prefs.All.Keys);
        Assert.Equal(stage == 3 ? 1 : 0, log.Lines.Count);
    }
}

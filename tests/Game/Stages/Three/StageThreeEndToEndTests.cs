/*
 * Plays one path through the real menu and stage three by finding and pressing controls: choose
 * the stage, start the mission, open and close the scoreboard, pause, and retry. The steps build
 * on each other, since each press needs the state the previous one left.
 */
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

public class StageThreeEndToEndTests
{
    [Fact]
    public void From_the_menu_into_the_battle_the_scoreboard_opens_and_closes_and_retry_loads_stage_three()
    {
        using var w = GameFromMenu.Open();
        var r = w.Runtime;
        w.ChooseStage(3, "Easy");
        Assert.Equal(3, r.Scenes.ActiveIndex);
        var manager = r.ComponentsOf<StageManagerIII>().Single();
        Assert.False(manager.Enabled);

        // The intro: the start control shows after 3 s.
        Assert.Null(r.Events.FindControl("PlayButton"));
        w.StartWhenOffered();
        Assert.True(manager.Enabled);
        w.Frames(2);
        Assert.Equal((5, 5), (manager.TeamTanks.Count, manager.EnemyTanks.Count));
        Assert.Equal("Player", r.FindWithTag("Player")!.Tag);
        Assert.NotNull(r.Events.FindControl("Fire"));

        // The board's control works once the board is ready.
        w.RunSeconds(ScoreScript.ReadySeconds + 0.2);
        var board = r.FindWithTag("PlayerCanvas")!.GetComponent<ScoreScript>()!;
        w.Press("LeaderboardButton");
        Assert.True(board.BoardStatus);
        Assert.True(board.ScoreBoardGO!.ActiveInHierarchy);
        // While the board is open the fire control can't be found, so it can't be pressed; closing
        // the board brings it back.
        Assert.Null(r.Events.FindControl("Fire"));
        Assert.True(r.Prefs.Has("EasyScore"));
        w.Press("LeaderboardButton");
        Assert.False(board.BoardStatus);
        Assert.NotNull(r.Events.FindControl("Fire"));

        w.Press("Pause");
        Assert.Equal(0, r.Time.Scale);
        // Both counters are read before the press, so the checks below measure only what retry
        // causes.
        int loads = r.Scenes.LoadCount;
        var ads = r.Services.Ads;
        int shown = ads.InterstitialShowCount;
        w.Press("RetryButt");
        Assert.Equal(shown + 1, ads.InterstitialShowCount);
        // Closes whatever interstitial is showing, one frame at a time; the limit of ten keeps the
        // test from hanging if one never goes away.
        for (int i = 0; i < 10 && ads.InterstitialShowing; i++) { ads.Close(); w.Frames(1); }
        Assert.Equal((3, loads + 1), (r.Scenes.ActiveIndex, r.Scenes.LoadCount));
        Assert.Equal(1, r.Time.Scale);
        var again = r.ComponentsOf<StageManagerIII>().Single();
        // A different instance proves that the scene was rebuilt, not merely reset.
        Assert.NotSame(manager, again);
        Assert.False(again.Enabled);
    }
}

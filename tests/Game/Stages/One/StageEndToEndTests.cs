/*
 * Plays stage one on easy in a single run, from the menu through the intro to a lost tank, the
 * results and a retry. GameFromMenu supplies the steps a player would take, and the test checks
 * the scene, the manager and the panel between them.
 */
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

public class StageEndToEndTests
{
    [Fact]
    public void From_the_menu_through_the_intro_to_a_lost_tank_the_results_and_a_retry()
    {
        // The stored best of 9 stays above the four hits scored below, so the two labels must
        // differ.
        using var w = GameFromMenu.Open(("1Easy", 9));
        var r = w.Runtime;
        w.ChooseStage(1, "Easy");
        Assert.Equal(1, r.Scenes.ActiveIndex);

        // The intro: no start before 3 s, then the start control.
        Assert.Null(r.Events.FindControl("PlayButton"));
        w.StartWhenOffered();
        var manager = r.ComponentsOf<StageManager>().Single();
        Assert.True(manager.Enabled);
        w.RunSeconds(2);
        Assert.NotNull(r.Events.FindControl("Fire"));

        // The tank falls with four hits to its name.
        var tank = w.PlayerTankFalls(hits: 4);
        var ads = r.Services.Ads;
        w.PlayUntil(() => manager.GameOverPanel!.ActiveInHierarchy);
        Assert.False(tank.Exists());
        Assert.True(manager.GameOverPanel!.ActiveInHierarchy);
        Assert.Equal("4", manager.GameOverPanel.GetChild(0).GetComponent<TextLabel>()!.Text);
        Assert.Equal("9", manager.GameOverPanel.GetChild(1).GetComponent<TextLabel>()!.Text);
        Assert.True(ads.InterstitialShowCount <= 1);

        w.RetryReloadsTheStage(manager, 1, difficulty: 1);
    }
}

/*
 * Plays the ice stage as a player would, from the menu through a lost tank to the results and a
 * retry, using GameFromMenu to drive the real scenes instead of a hand-built world.
 */
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

public class StageTwoEndToEndTests
{
    [Fact]
    public void From_the_menu_into_the_ice_stage_to_a_lost_tank_the_results_and_a_retry()
    {
        // The stored 6 is the best score that the result panel must show beside the 3 hits made
        // below.
        using var w = GameFromMenu.Open(("2Medium", 6));
        var r = w.Runtime;
        w.ChooseStage(2, "Medium");
        Assert.Equal(2, r.Scenes.ActiveIndex);

        Assert.Null(r.Events.FindControl("PlayButton"));
        w.StartWhenOffered();
        var manager = r.ComponentsOf<IceStageManager>().Single();
        Assert.True(manager.Enabled);
        w.RunSeconds(2);
        Assert.NotNull(r.Events.FindControl("Fire"));
        Assert.NotEmpty(manager.ActiveTanks);

        var tank = w.PlayerTankFalls(hits: 3);
        var ads = r.Services.Ads;
        var canvas = manager.GameOverCanvas!;
        w.PlayUntil(() => canvas.ActiveInHierarchy);
        Assert.False(tank.Exists());
        Assert.True(canvas.ActiveInHierarchy);
        var picture = canvas.GetChild(0);
        Assert.Same(manager.MissionFailIMG, picture.GetComponent<Image>()!.Sprite);
        Assert.Equal(("3", "6"), (picture.GetChild(0).GetComponent<TextLabel>()!.Text, picture.GetChild(1).GetComponent<TextLabel>()!.Text));
        // An upper bound, so the run passes whether or not an interstitial was shown, but not with
        // two.
        Assert.True(ads.InterstitialShowCount <= 1);

        w.RetryReloadsTheStage(manager, 2, difficulty: 2);
    }
}

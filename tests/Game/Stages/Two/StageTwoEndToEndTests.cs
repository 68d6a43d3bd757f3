using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

public class StageTwoEndToEndTests
{
    [Fact]
    public void From_the_menu_into_the_ice_stage_to_a_lost_tank_the_results_and_a_retry()
    {
        Loadads.showads = false;
        Loadads.interstitial = null;
        using var w = new TestWorld();
        var r = w.Runtime;
        GameSetup.Register(r);
        r.Prefs.Set("2Medium", 6);
        r.Scenes.LoadImmediately(GameSetup.FirstScene(r));
        w.Frames(5);

        w.Press("Play");
        w.RunSeconds(1);
        w.Press("Stage2");
        w.Press("Medium");
        for (int i = 0; i < 120 && r.Scenes.ActiveIndex != 2; i++) w.Frames(1);
        Assert.Equal(2, r.Scenes.ActiveIndex);

        Assert.Null(r.Events.FindControl("PlayButton"));
        for (int i = 0; i < 400 && r.Events.FindControl("PlayButton") == null; i++) w.Frames(1);
        w.Press("PlayButton");
        var manager = r.ComponentsOf<IceStageManager>().Single();
        Assert.True(manager.Enabled);
        w.RunSeconds(2);
        Assert.NotNull(r.Events.FindControl("Fire"));
        Assert.NotEmpty(manager.ActiveTanks);

        var tank = r.FindWithTag("Player")!;
        tank.GetComponent<TankShooting>()!.TotalKills = 3;
        tank.GetComponent<TankMovement>()!.Health = 0;
        var ads = r.Services.Ads;
        var canvas = manager.GameOverCanvas!;
        for (int i = 0; i < 600 && !canvas.ActiveInHierarchy; i++)
        {
            // The player closes the interstitial as soon as it covers the window.
            if (ads.InterstitialShowing) ads.Close();
            w.Frames(1);
        }
        Assert.False(tank.Exists());
        Assert.True(canvas.ActiveInHierarchy);
        var picture = canvas.GetChild(0);
        Assert.Same(manager.MissionFailIMG, picture.GetComponent<Image>()!.Sprite);
        Assert.Equal(("3", "6"), (picture.GetChild(0).GetComponent<TextLabel>()!.Text, picture.GetChild(1).GetComponent<TextLabel>()!.Text));
        Assert.True(ads.InterstitialShowCount <= 1);

        int loads = r.Scenes.LoadCount;
        w.Press("RetryButt");
        Assert.Equal((2, loads + 1), (r.Scenes.ActiveIndex, r.Scenes.LoadCount));
        Assert.False(Loadads.showads);
        var again = r.ComponentsOf<IceStageManager>().Single();
        Assert.NotSame(manager, again);
        Assert.False(again.Enabled);
        Assert.Equal((2, 2), (GodController.Find(r)!.StageNumber, GodController.Find(r)!.LevelMode));
    }
}

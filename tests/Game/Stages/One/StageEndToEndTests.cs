using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

public class StageEndToEndTests
{
    [Fact]
    public void From_the_menu_through_the_intro_to_a_lost_tank_the_results_and_a_retry()
    {
        Loadads.showads = false;
        Loadads.interstitial = null;
        using var w = new TestWorld();
        var r = w.Runtime;
        GameSetup.Register(r);
        r.Prefs.Set("1Easy", 9);
        r.Scenes.LoadImmediately(GameSetup.FirstScene(r));
        w.Frames(5);

        w.Press("Play");
        w.RunSeconds(1);
        w.Press("Stage1");
        w.Press("Easy");
        for (int i = 0; i < 120 && r.Scenes.ActiveIndex != 1; i++) w.Frames(1);
        Assert.Equal(1, r.Scenes.ActiveIndex);

        // The intro: no start before 3 s, then the start control.
        Assert.Null(r.Events.FindControl("PlayButton"));
        for (int i = 0; i < 400 && r.Events.FindControl("PlayButton") == null; i++) w.Frames(1);
        w.Press("PlayButton");
        var manager = r.ComponentsOf<StageManager>().Single();
        Assert.True(manager.Enabled);
        w.RunSeconds(2);
        Assert.NotNull(r.Events.FindControl("Fire"));

        // The tank falls with four hits to its name.
        var tank = r.FindWithTag("Player")!;
        tank.GetComponent<TankShooting>()!.TotalKills = 4;
        tank.GetComponent<TankMovement>()!.Health = 0;
        var ads = r.Services.Ads;
        for (int i = 0; i < 600 && !manager.GameOverPanel!.ActiveInHierarchy; i++)
        {
            // The player closes the interstitial as soon as it covers the window.
            if (ads.InterstitialShowing) ads.Close();
            w.Frames(1);
        }
        Assert.False(tank.Exists());
        Assert.True(manager.GameOverPanel!.ActiveInHierarchy);
        Assert.Equal("4", manager.GameOverPanel.GetChild(0).GetComponent<TextLabel>()!.Text);
        Assert.Equal("9", manager.GameOverPanel.GetChild(1).GetComponent<TextLabel>()!.Text);
        Assert.True(ads.InterstitialShowCount <= 1);

        int loads = r.Scenes.LoadCount;
        w.Press("RetryButt");
        Assert.Equal((1, loads + 1), (r.Scenes.ActiveIndex, r.Scenes.LoadCount));
        Assert.False(Loadads.showads);
        var again = r.ComponentsOf<StageManager>().Single();
        Assert.NotSame(manager, again);
        Assert.False(again.Enabled);
        Assert.Equal((1, 1), (GodController.Find(r)!.StageNumber, GodController.Find(r)!.LevelMode));
    }
}

/*
 * Checks how an ice-stage mission ends, pauses and is left: by the loss of the tank or the base,
 * by the survival timer, and through the buttons of the pause and result panels. Each test builds
 * its own StageTwoWorld, starts the mission at a chosen game time, steps frames or seconds, and
 * then reads the manager, the result picture and the runtime's services. Loadads.showads is static
 * and therefore not tied to one world.
 */
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Tests.Game;

public class StageTwoEndTests
{
    /// <summary>
    /// Child 0 of the picture holds the current kills and child 1 the best score.
    /// </summary>
    private static string Label(StageTwoWorld s, int child) => s.ResultPicture.GetChild(child).GetComponent<TextLabel>()!.Text;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_shows_one_interstitial_then_after_1_s_the_results_with_the_picture_of_what_fell(bool tankFalls)
    {
        using var s = new StageTwoWorld(difficulty: 3, ads: true);
        var ads = s.R.Services.Ads;
        // Difficulty 3 keeps its best score under "2Hard". The stored 15 is above the 9 kills
        // scored here, so it must be shown unchanged.
        s.R.Prefs.Set("2Hard", 15);
        s.StartMissionAt(5);
        s.W.Frames(3);
        // Taken before the end, because bots that come out later stay visible and must not be part
        // of the check that these are hidden.
        var bots = s.Bots;
        Assert.NotEmpty(bots);

        s.Shooting.TotalKills = 9;
        if (tankFalls) s.Movement.Health = 0;
        else s.BaseSystem.Health = 0;
        s.W.Frames(2);
        // The interstitial holds the game until the player closes it.
        Assert.True(ads.InterstitialShowing);
        s.W.Frames(20);
        ads.Close();
        // Read once the interstitial is closed. The checks at 0.95 and 1.05 then bracket the
        // one-second wait before the results.
        double end = s.Now;
        Assert.True(s.Manager.EndSequenceStarted);
        Assert.False(s.Joystick.Enabled || s.FireImage.Enabled);

        s.RunUntil(end + 0.95);
        Assert.False(s.GameOverCanvas.ActiveSelf);
        s.RunUntil(end + 1.05);
        Assert.True(s.GameOverCanvas.ActiveSelf);
        Assert.Same(s.GamOverPos.Transform, s.Follow.TargetPos);
        // Losing the tank is the failure; the base falling is the player's success.
        Assert.Same(tankFalls ? s.Fail : s.Success, s.ResultPicture.GetComponent<Image>()!.Sprite);
        Assert.Equal(("9", "15"), (Label(s, 0), Label(s, 1)));
        Assert.All(bots, b => Assert.False(b.Object.ActiveSelf));
        // A standing tank is recorded and put away; a fallen one recorded itself.
        if (tankFalls) Assert.False(s.Player.Exists());
        else Assert.False(s.Player.ActiveSelf);
        Assert.Equal(9, s.R.Prefs.Get("CurrentScore"));

        // The loss goes on being reported and the clock goes on: still one end, and new bots stay visible.
        s.W.RunSeconds(12);
        Assert.Equal(1, ads.InterstitialShowCount);
        Assert.Contains(s.Bots, b => b.Object.ActiveInHierarchy);
    }

    [Fact]
    public void Without_a_difficulty_the_table_sets_nothing_no_crate_falls_and_the_survival_timer_ends_the_mission()
    {
        using var s = new StageTwoWorld(difficulty: 0);
        // Its first tick comes at once (its clock starts at 0), then one a second.
        s.Manager.SecondsToSurvive = 5;
        s.StartMissionAt(3);
        s.W.Frames(1);
        Assert.Single(s.Bots);
        Assert.Equal((0, 0), (s.Manager.MaxBotsInGame, s.Manager.SupplyDelay));
        // The next hit is the fourth, which would drop a crate at difficulty 2, where the cadence
        // is 4. Here the cadence is 0 and nothing may fall.
        s.Shooting.TotalKills = 3;
        StageOneWorld.Touch(s.Bots[0], s.Projectile("Bullet", s.Player));
        Assert.Empty(s.Crates);

        s.RunUntil(5.5);
        // Started at 3 with five seconds to go, the timer has ticked at about 3, 4 and 5, which
        // leaves 5 - 3 = 2.
        Assert.Equal("00 : 02", s.Manager.TimerText!.Text);
        Assert.False(s.Manager.EndSequenceStarted);
        s.RunUntil(6.5);
        Assert.True(s.Manager.EndSequenceStarted);
        s.RunUntil(8);
        Assert.Same(s.Success, s.ResultPicture.GetComponent<Image>()!.Sprite);
        Assert.Equal("-", s.ResultPicture.GetChild(1).GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void Pause_and_resume_switch_the_music_and_stop_the_clocks()
    {
        using var s = new StageTwoWorld(music: true, spawnDelay: 3);
        s.StartMissionAt(3);
        s.W.Frames(1);
        Assert.True(s.Music.Enabled);
        int bots = s.Manager.ActiveTanks.Count;

        s.W.Press("Pause");
        Assert.Equal((0f, true), (s.R.Time.Scale, s.PausePanel.ActiveSelf));
        Assert.Same(StageTwoScene.MenuMusic, s.Music.Clip);
        // Ten seconds is more than three spawn delays of 3, so a spawn clock that ignored the
        // pause would have added bots.
        s.W.RunSeconds(10);
        Assert.Equal(bots, s.Manager.ActiveTanks.Count);

        s.W.Press("ResumeButt");
        Assert.Equal((1f, false), (s.R.Time.Scale, s.PausePanel.ActiveSelf));
        Assert.Same(StageTwoScene.GameMusic, s.Music.Clip);
        s.W.RunSeconds(6.1);
        Assert.True(s.Manager.ActiveTanks.Count > bots);
    }

    [Theory]
    [InlineData("RetryButt", 2)]
    [InlineData("MainMenuButt", 0)]
    public void Leaving_from_the_result_panel_restores_time_and_clears_the_interstitial_flag(string control, int scene)
    {
        using var s = new StageTwoWorld();
        s.StartMissionAt(3);
        s.W.Frames(1);
        s.Movement.Health = 0;
        s.W.RunSeconds(1.5);
        // The flag must be seen set first, or finding it cleared after the button would prove
        // nothing.
        Assert.True(Loadads.showads);
        // A scale that is neither paused nor normal shows that leaving sets it back to 1 itself.
        s.R.Time.Scale = 0.5f;

        s.W.Press(control);
        Assert.Equal((scene, 1f, false), (s.R.Scenes.ActiveIndex, s.R.Time.Scale, Loadads.showads));
    }
}

/*
 * Follows a stage-one mission past its end: the lost tank or base, the timed end sequence, the
 * result panel and the ways out, along with pausing and its music. Each test builds a
 * StageOneWorld, starts the mission at 5 and runs a few frames before it acts. Times are measured
 * on the game clock s.Now, which stands still at time scale zero. Loadads.showads is static, so it
 * outlives a single world.
 */
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Tests.Game;

public class StageEndTests
{
    private static void Lose(StageOneWorld s)
    {
        // The tank's own death step records the 7 hits, removes the tank and fails the mission.
        s.Shooting.TotalKills = 7;
        s.Movement.Health = 0;
    }

    /// <summary>
    /// Run once without a pause and once with five seconds of pause in the middle of the sequence,
    /// which must not bring the panel forward.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(5.0)]
    public void Losing_the_tank_runs_one_end_sequence_that_moves_the_camera_then_shows_the_results(double pauseSeconds)
    {
        using var s = new StageOneWorld(difficulty: 2, ads: true);
        var ads = s.R.Services.Ads;
        // Difficulty 2 reads its best from "1Medium". At 12 it beats the 7 hits of this run, so
        // the two result labels show different numbers.
        s.R.Prefs.Set("1Medium", 12);
        s.StartMissionAt(5);
        s.W.Frames(2);
        Assert.True(s.GameObj1.ActiveSelf);
        Assert.True(s.Joystick.Enabled && s.FireImage.Enabled);

        Lose(s);
        s.W.Frames(2);
        // The interstitial holds the game until the player closes it.
        Assert.True(ads.InterstitialShowing);
        s.W.Frames(30);
        ads.Close();
        // The sequence is timed from the moment the advert closes, so the 30 frames it was on
        // screen do not count.
        double end = s.Now;
        Assert.True(Loadads.showads);
        Assert.True(s.Manager.EndSequenceStarted);
        var follow = s.Camera.GetComponent<GameCameraController>()!;

        // Each step is bracketed by 0.05 s: the camera gets its new target one second after the
        // advert closes, and the panel appears after two.
        s.RunUntil(end + 0.95);
        Assert.Null(follow.TargetPos);
        s.RunUntil(end + 1.05);
        Assert.Same(s.SkyCamPos.Transform, follow.TargetPos);

        if (pauseSeconds > 0)
        {
            // The world runs on while the game clock is stopped, so the sequence still has its
            // remaining second to go afterwards.
            s.R.Time.Scale = 0;
            s.W.RunSeconds(pauseSeconds);
            Assert.False(s.GameOverPanel.ActiveSelf);
            s.R.Time.Scale = 1;
        }
        s.RunUntil(end + 1.95);
        Assert.False(s.GameOverPanel.ActiveSelf);
        s.RunUntil(end + 2.05);
        Assert.True(s.GameOverPanel.ActiveSelf);
        Assert.Same(s.Manager.MissionFailIMG, s.GameOverPanel.GetComponent<Image>()!.Sprite);
        Assert.Equal(("7", "12"), (Label(s, 0), Label(s, 1)));
        Assert.False(s.GameObj1.ActiveSelf);
        Assert.False(s.Joystick.Enabled || s.FireImage.Enabled);

        // The loss keeps being reported; a second sequence would show the panel again.
        s.GameOverPanel.SetActive(false);
        follow.TargetPos = null;
        s.RunUntil(s.Now + 4);
        Assert.False(s.GameOverPanel.ActiveSelf);
        Assert.Null(follow.TargetPos);
        Assert.Equal(1, ads.InterstitialShowCount);
    }

    private static string Label(StageOneWorld s, int child) => s.GameOverPanel.GetChild(child).GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// Here the base's health ends the mission while the tank is untouched, so the end sequence
    /// must not depend on the tank being gone.
    /// </summary>
    [Fact]
    public void A_fallen_base_records_the_living_tanks_results_and_leaves_it_in_the_scene()
    {
        using var s = new StageOneWorld(difficulty: 1);
        s.StartMissionAt(5);
        s.W.Frames(2);
        s.BaseSystem.Health = 0;
        s.RunUntil(s.Now + 2.1);
        Assert.True(s.Manager.EndSequenceStarted);
        Assert.True(s.Player.Exists());
        Assert.True(s.GameOverPanel.ActiveSelf);
        Assert.Same(s.Manager.MissionFailIMG, s.GameOverPanel.GetComponent<Image>()!.Sprite);
        // Spawning goes on after the end.
        int spawned = s.Manager.BotsSpawned;
        // The count is taken after the panel is up, so any rise comes from bots sent after the
        // end.
        s.RunUntil(s.Now + 25);
        Assert.True(s.Manager.BotsSpawned > spawned);
    }

    /// <summary>
    /// Retry leads to scene 1, the stage itself, and the main menu button to scene 0.
    /// </summary>
    [Theory]
    [InlineData("RetryButt", 1)]
    [InlineData("MainMenuButt", 0)]
    public void Leaving_from_the_result_panel_restores_time_and_lets_the_next_end_show_an_interstitial(string control, int scene)
    {
        using var s = new StageOneWorld(difficulty: 1);
        s.StartMissionAt(5);
        s.W.Frames(2);
        Lose(s);
        s.RunUntil(s.Now + 2.2);
        Assert.True(Loadads.showads);
        // Time is stopped first, so the scale of 1 afterwards can only come from the button.
        s.R.Time.Scale = 0;

        s.W.Press(control);
        Assert.False(Loadads.showads);
        Assert.Equal(1f, s.R.Time.Scale);
        Assert.Equal(scene, s.R.Scenes.ActiveIndex);
    }

    [Fact]
    public void Pause_stops_game_time_and_plays_the_pause_music_resume_brings_both_back()
    {
        using var s = new StageOneWorld(difficulty: 1);
        s.God.Music = true;
        s.StartMissionAt(5);
        s.W.Frames(2);
        Assert.True(s.Music.Enabled);
        Assert.True(s.Music.IsPlaying);

        s.W.Press("PauseButt");
        Assert.Equal(0f, s.R.Time.Scale);
        Assert.True(s.PausePanel.ActiveSelf);
        Assert.Same(s.Manager.MenuMusic, s.Music.Clip);
        // The clock is read after pausing and must be exactly the same 30 frames later.
        double frozen = s.Now;
        s.W.Frames(30);
        Assert.Equal(frozen, s.Now);

        s.W.Press("ResumeButt");
        Assert.Equal(1f, s.R.Time.Scale);
        Assert.False(s.PausePanel.ActiveSelf);
        Assert.Same(s.Manager.GameMusic, s.Music.Clip);
        Assert.True(s.Music.IsPlaying);
    }

    [Fact]
    public void With_music_off_the_stage_player_stays_disabled_and_pause_plays_nothing()
    {
        using var s = new StageOneWorld(difficulty: 1);
        // The music choice is set before the mission starts, as the stage's player is switched on
        // or left off from it.
        s.God.Music = false;
        s.StartMissionAt(5);
        s.W.Frames(2);
        s.W.Press("PauseButt");
        Assert.False(s.Music.Enabled);
        // The audio record is searched by player, so a clip started on the disabled player would
        // show up here.
        Assert.Equal(0, s.R.Audio.Entries.Count(e => e.Player == s.Music));
    }
}

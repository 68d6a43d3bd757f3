/*
 * Checks how a stage-one mission ends, by a lost tank, a fallen base or a survival timer, and what
 * surrounds the end: the interstitial, the results panel, pause music, explosions and the gun
 * scope. Tests build a StageOneWorld, set its fields, call StartMissionAt and then advance game
 * time with Frames or RunUntil. The end sequence is timed in game time, with the camera moving
 * after about 1 s and the panel showing after about 2 s, so checks sit just before and just after
 * those moments. Loadads.showads is static and outlives a single world, which is why the tests
 * watch when it is set and cleared.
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
        // The tank acts on this only in its own step, so callers must run frames before they look
        // at the manager.
        s.Movement.Health = 0;
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(5.0)]
    public void Losing_the_tank_runs_one_end_sequence_that_moves_the_camera_then_shows_the_results(double pauseSeconds)
    {
        using var s = new StageOneWorld(difficulty: 2, ads: true);
        var ads = s.R.Services.Ads;
        // Difficulty 2 reads its best kills under this key. The stored 12 is above the 7 hits of
        // this run, so it must come back unchanged in the second label.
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
        // The delays count from the closing of the ad, so the 30 frames spent behind it must not
        // shorten them.
        double end = s.Now;
        Assert.True(Loadads.showads);
        Assert.True(s.Manager.EndSequenceStarted);
        var follow = s.Camera.GetComponent<GameCameraController>()!;

        s.RunUntil(end + 0.95);
        Assert.Null(follow.TargetPos);
        s.RunUntil(end + 1.05);
        Assert.Same(s.SkyCamPos.Transform, follow.TargetPos);

        if (pauseSeconds > 0)
        {
            // At scale 0 the 5 s that pass are not game time. The sequence stands at about 1.05 s
            // of its 2 s and must go on from there once the scale is 1 again.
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
        // Both traces of the first sequence are wiped, so a second one would show itself by
        // restoring either; 4 s is twice the time a sequence needs.
        follow.TargetPos = null;
        s.RunUntil(s.Now + 4);
        Assert.False(s.GameOverPanel.ActiveSelf);
        Assert.Null(follow.TargetPos);
        Assert.Equal(1, ads.InterstitialShowCount);
    }

    private static string Label(StageOneWorld s, int child) => s.GameOverPanel.GetChild(child).GetComponent<TextLabel>()!.Text;

    [Fact]
    public void A_fallen_base_records_the_living_tanks_results_and_leaves_it_in_the_scene()
    {
        using var s = new StageOneWorld(difficulty: 1);
        s.StartMissionAt(5);
        s.W.Frames(2);
        s.Shooting.TotalKills = 5;
        // The base is emptied directly, without a shell, so the player's tank is still alive when
        // the mission fails.
        s.BaseSystem.Health = 0;
        s.W.Frames(2);
        // The living tank's hits are recorded as the end begins, before the panel reads them back.
        Assert.True(s.Manager.EndSequenceStarted);
        Assert.Equal(5, s.R.Prefs.Get("CurrentScore"));
        s.RunUntil(s.Now + 2.1);
        Assert.True(s.Player.Exists());
        Assert.True(s.GameOverPanel.ActiveSelf);
        Assert.Equal("5", Label(s, 0));
        Assert.Same(s.Manager.MissionFailIMG, s.GameOverPanel.GetComponent<Image>()!.Sprite);
        // Spawning goes on after the end.
        int spawned = s.Manager.BotsSpawned;
        // Easy adds a bot every 10 s up to a cap of 6. The mission began at 5 s, so by about 32 s
        // there is time for more bots while the cap still leaves room, even if none has fallen.
        s.RunUntil(s.Now + 25);
        Assert.True(s.Manager.BotsSpawned > spawned);
    }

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
        // Time is stopped by hand so that the check for a scale of 1 proves the button restored
        // it.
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
        // The flag is set before the mission starts, because the stage's player is switched on or
        // left off by then.
        s.God.Music = true;
        s.StartMissionAt(5);
        s.W.Frames(2);
        Assert.True(s.Music.Enabled);
        Assert.True(s.Music.IsPlaying);

        StageWorldKit.PauseThenResume(s.W, s.PausePanel, s.Music, s.Manager.MenuMusic, s.Manager.GameMusic, pausedFrames: 30);
        Assert.True(s.Music.IsPlaying);
    }

    [Fact]
    public void With_music_off_the_stage_player_stays_disabled_and_pause_plays_nothing()
    {
        using var s = new StageOneWorld(difficulty: 1);
        s.God.Music = false;
        s.StartMissionAt(5);
        s.W.Frames(2);
        s.W.Press("PauseButt");
        Assert.False(s.Music.Enabled);
        // Looking for entries also catches a clip started on the disabled player, which the
        // Enabled check alone would miss.
        Assert.Equal(0, s.R.Audio.Entries.Count(e => e.Player == s.Music));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Without_a_difficulty_a_survival_timer_at_1_or_less_ends_the_mission_with_the_success_picture(int seconds, bool wins)
    {
        using var s = new StageOneWorld(difficulty: 0);
        s.Manager.SecondsToSurvive = seconds;
        s.StartMissionAt(5);
        // The 3.5 s from the start cover the 2 s a panel needs. They would also let a running
        // countdown take 2 to 1, so the losing row shows that the timer stands still without a
        // difficulty.
        s.RunUntil(8.5);
        Assert.Equal(wins, s.Manager.EndSequenceStarted);
        Assert.Equal(wins, s.GameOverPanel.ActiveSelf);
        if (!wins) return;
        Assert.Same(s.Manager.MissionSuccessIMG, s.GameOverPanel.GetComponent<Image>()!.Sprite);
        // No difficulty names no best-kills key: the second label keeps its text.
        Assert.Equal("-", Label(s, 1));
    }

    [Fact]
    public void The_one_explosion_moves_to_each_blast_and_the_first_blast_hides_it_whatever_came_after()
    {
        using var s = new StageOneWorld(difficulty: 0);
        s.StartMissionAt(5);
        s.W.Frames(1);
        var effect = s.Manager.ExplosionEffect!;
        SceneObject Wreck(string name, float x)
        {
            var o = s.W.Add(new SceneObject(name));
            o.Transform.Position = new System.Numerics.Vector3(x, 0, 50);
            return o;
        }
        // Neither is one of the manager's bots (the rolled-over tank calls it too): shown and removed, not counted.
        var first = Wreck("first", 10);
        var second = Wreck("second", 90);
        double t0 = s.Now;
        // This blast hides the effect about 1 s later, at t0 + 1, although the second blast at t0
        // + 0.5 is then only half a second old. Each wreck goes about 0.3 s after its own blast.
        s.Manager.ExplosionHere(first);
        Assert.True(effect.ActiveSelf);
        Assert.Equal(first.Transform.Position, effect.Transform.Position);
        s.RunUntil(t0 + 0.25);
        Assert.True(first.Exists());
        s.RunUntil(t0 + 0.35);
        Assert.False(first.Exists());

        s.RunUntil(t0 + 0.5);
        s.Manager.ExplosionHere(second);
        Assert.Equal(second.Transform.Position, effect.Transform.Position);
        s.RunUntil(t0 + 0.95);
        Assert.True(effect.ActiveSelf);
        s.RunUntil(t0 + 1.05);
        Assert.False(effect.ActiveSelf);
        Assert.False(second.Exists());
        Assert.Equal(0, s.Manager.BotsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_takes_the_player_out_of_the_gun_scope_and_never_into_it(bool scoped)
    {
        using var s = new StageOneWorld(difficulty: 1);
        var camera = s.Camera.GetComponent<Camera>()!;
        s.Shooting.MainCam = camera;
        s.StartMissionAt(5);
        s.W.Frames(2);
        if (scoped) s.Shooting.ScopeSwitch();
        // Scoped means that the main camera is off, so this confirms the starting state of both
        // rows.
        Assert.Equal(!scoped, camera.Enabled);
        s.BaseSystem.Health = 0;
        s.W.Frames(2);
        Assert.True(s.Manager.EndSequenceStarted);
        // An end that merely toggled the scope would pass the scoped row but switch this camera
        // off in the other.
        Assert.True(camera.Enabled);
    }
}

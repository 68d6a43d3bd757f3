/*
 * Runs StageManagerIV inside a StageFourWorld and judges it by what it leaves behind: bots,
 * crates, panels, preferences and log lines. The usual path is to build the world, call Start,
 * then place the tank with TankAt or AdvanceTo, which also step the physics so that asserts can
 * follow at once. Checkpoints lie 100 apart from z 0 and the tank begins at z -60, so no group is
 * due until a test moves it. Loadads.showads is static and outlives a world, which is why the
 * tests of the end check its value.
 */
using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Tests.Game;

/// <summary>
/// Several tests match log lines by their exact text, even a bare "0", so changing what the manager
/// logs, or how often, breaks them just as a change in behaviour would.
/// </summary>
public class StageFourManagerTests
{
    /// <summary>
    /// Each row is one difficulty's whole table: Hard (3) releases 4 bots per checkpoint at speed
    /// 10 and damage 4, and gives the player only 2 shields, 2 health packs and 3 missiles.
    /// </summary>
    [Theory]
    // difficulty, per checkpoint, bot speed, bot damage, hits per crate, shields, health packs, missiles
    [InlineData(1, 1, 6, 2, 3, 4, 4, 5)]
    [InlineData(2, 3, 8, 3, 4, 3, 3, 4)]
    [InlineData(3, 4, 10, 4, 5, 2, 2, 3)]
    public void The_difficulty_sets_the_groups_the_bots_and_the_players_stocks(int difficulty, int perCheckpoint, int botSpeed, int damage, int supplyDelay, int shields, int packs, int missiles)
    {
        using var s = new StageFourWorld(difficulty, spawns: 6);
        s.Start();
        var m = s.Manager;
        Assert.Equal((perCheckpoint, botSpeed, damage, supplyDelay), (m.BotsPerCheckpoint, m.BotSpeed, m.BotBulletDamage, m.SupplyDelay));
        Assert.Equal((shields, packs, missiles), (s.Movement.ShieldCount, s.Movement.HealthCount, s.Shooting.TotalMissiles));
        // Both labels are built with the text "-", so a match shows that the start wrote the
        // stocks on screen.
        Assert.Equal((shields.ToString(), packs.ToString()), (s.ShieldText.Text, s.HealthText.Text));
        Assert.Contains(difficulty.ToString(), s.Log);
        Assert.Equal(0, m.CurrentCheckpoint);
        Assert.True(s.Joystick.Enabled && s.FireImage.Enabled);
        Assert.Equal(4, m.StageNumber);
        Assert.Equal(4, s.R.Prefs.Get("LastStageNo"));

        // Each checkpoint releases its group, nothing before it.
        Assert.Empty(s.Bots);
        // Checkpoint 0 stands at z 0, so this puts the tank right on it.
        s.TankAt(0);
        Assert.Equal(perCheckpoint, s.Bots.Count);
        Assert.All(s.Bots, b => Assert.Equal((s.Player, "Player", damage), (b.Target, b.TargetTag, b.BulletDamage)));
        Assert.Equal(1, m.CurrentCheckpoint);
    }

    /// <summary>
    /// With no row for the difficulty the group size stays 0, and a tank standing on checkpoint 0
    /// then neither releases bots nor moves the index on.
    /// </summary>
    [Fact]
    public void A_difficulty_outside_the_table_sets_nothing_and_releases_nothing()
    {
        using var s = new StageFourWorld(difficulty: 0);
        s.Start();
        Assert.Equal((0, 0, 0), (s.Manager.BotsPerCheckpoint, s.Manager.BotSpeed, s.Manager.SupplyDelay));
        s.TankAt(0);
        Assert.Empty(s.Bots);
        Assert.Equal(0, s.Manager.CurrentCheckpoint);
    }

    /// <summary>
    /// Six spawn positions serve ten checkpoints here, so the index has to wrap by the number of
    /// spawn positions, not of checkpoints.
    /// </summary>
    [Fact]
    public void Hard_at_checkpoint_four_of_six_spawn_positions_wraps_to_the_first_ones()
    {
        using var s = new StageFourWorld(difficulty: 3, spawns: 6);
        s.Start();
        s.AdvanceTo(4);
        int before = s.Log.Count;
        // ActiveBots is read in release order, so skipping the earlier bots leaves just this
        // group.
        int bots = s.Bots.Count;
        s.TankAt(400);
        var lines = s.Log.Skip(before).Where(l => l.StartsWith("1a: ") || l.StartsWith("2a: ")).ToList();
        // The first number is checkpoint 4 plus 1 plus the bot's place in the group, the second is
        // its remainder by six: 5, 6, 7, 8 become 5, 0, 1, 2.
        Assert.Equal(new[] { "1a: 5", "2a: 5", "1a: 6", "2a: 0", "1a: 7", "2a: 1", "1a: 8", "2a: 2" }, lines);
        var fresh = s.Manager.ActiveBots.Skip(bots).ToList();
        Assert.Equal(new[] { 5, 0, 1, 2 }, fresh.Select(b => s.Spawns.IndexOf(b.Parent!)));
        Assert.Equal(5, s.Manager.CurrentCheckpoint);

        // After the last spawn position's checkpoint the index returns to 0.
        s.TankAt(500);
        Assert.Equal(0, s.Manager.CurrentCheckpoint);
    }

    /// <summary>
    /// The limit is strict and works on both sides: at exactly 20 nothing happens, at 19.9 Easy's
    /// single bot comes out and the index moves to 1.
    /// </summary>
    [Theory]
    [InlineData(20f, false)]
    [InlineData(-20f, false)]
    [InlineData(19.9f, true)]
    [InlineData(-19.9f, true)]
    public void Only_the_distance_along_z_under_20_releases_a_group(float dz, bool released)
    {
        using var s = new StageFourWorld(difficulty: 1);
        s.Start();
        var p = s.Player.Transform.Position;
        // Far off to the side and above: only z counts.
        s.Player.Transform.Position = new Vector3(p.X + 300, p.Y + 50, p.Z);
        s.TankAt(dz);
        Assert.Equal(released ? 1 : 0, s.Bots.Count);
        Assert.Equal(released ? 1 : 0, s.Manager.CurrentCheckpoint);
    }

    /// <summary>
    /// The tank waits at z -60, so the index logged stays 0, and five frames of 0.02 must add five
    /// such lines.
    /// </summary>
    [Fact]
    public void Every_physics_step_writes_the_checkpoint_index_and_a_missing_tank_stops_the_spawning()
    {
        using var s = new StageFourWorld(difficulty: 1);
        s.Start();
        int before = s.Log.Count(l => l == "0");
        s.W.Frames(5, 0.02);
        Assert.Equal(before + 5, s.Log.Count(l => l == "0"));

        s.R.Destroy(s.Player);
        s.W.Frames(1);
        // The stranger carries the right tag and stands on checkpoint 0, so bots would appear if
        // the manager took up a new tank after losing its own.
        var other = new SceneObject("Stranger") { Tag = "Player" };
        other.Transform.Position = new Vector3(0, 1, 0);
        s.W.Add(other);
        s.W.Frames(3, 0.02);
        Assert.Empty(s.Bots);
    }

    /// <summary>
    /// Past the last index the count is subtracted and one added: from 9, 11 - 10 + 1 gives 2, and
    /// from 8, 10 - 10 + 1 gives 1. Within the list it is plainly current + 2, as 3 gives 5.
    /// </summary>
    [Theory]
    // checkpoints, current checkpoint, checkpoint the crate lands by
    [InlineData(10, 9, 2)]
    [InlineData(10, 8, 1)]
    [InlineData(10, 3, 5)]
    [InlineData(10, 7, 9)]
    public void A_crate_drops_two_checkpoints_ahead_and_past_the_end_one_further_than_a_wrap(int checkpoints, int current, int expected)
    {
        // The index wraps at the number of spawn positions, so there must be as many as
        // checkpoints for AdvanceTo to reach 8 or 9.
        using var s = new StageFourWorld(difficulty: 1, checkpoints: checkpoints, spawns: checkpoints);
        for (int i = 0; i < checkpoints; i++)
        {
            // Distinct x and y values let the crate's position tell which checkpoint was used; z
            // is kept because AdvanceTo steers by it.
            var c = s.Checkpoints[i].Transform;
            c.Position = new Vector3(10 * i, i, c.Position.Z);
        }
        s.Start();
        s.AdvanceTo(current);
        int before = s.Log.Count;
        s.Manager.SupplyDrop();
        s.W.Frames(1);
        // The first line holds the index before wrapping, the second the one used. Taking two
        // leaves out later lines that happen to equal the expected number.
        Assert.Equal(new[] { "Before" + (current + 2), expected.ToString() }, s.Log.Skip(before).Where(l => l.StartsWith("Before") || l == expected.ToString()).Take(2));
        var crate = Assert.Single(s.Crates);
        var at = s.Checkpoints[expected].Transform.Position;
        var p = crate.Transform.Position;
        Assert.InRange(p.X, at.X, at.X + 5);
        Assert.InRange(p.Z, at.Z, at.Z + 10);
        // Dropped from 10 above the checkpoint; it has fallen a little within its first frame.
        Assert.InRange(p.Y, at.Y + 9, at.Y + 10);
    }

    /// <summary>
    /// Health is set to 0 directly, so the next frame has to notice the death by itself, without a
    /// hit being delivered.
    /// </summary>
    [Fact]
    public void A_destroyed_bot_explodes_once_is_counted_and_removed_after_a_third_of_a_second()
    {
        using var s = new StageFourWorld(difficulty: 1);
        s.Start();
        s.TankAt(0);
        var bot = Assert.Single(s.Bots);
        s.TankAt(-50);
        bot.Health = 0;
        s.W.Frames(1);
        Assert.True(s.Explosion.ActiveSelf);
        Assert.Equal(bot.Transform.Position, s.Explosion.Transform.Position);
        // The two waits bracket the delay: the bot still exists after 0.25 seconds and is gone
        // after 0.35.
        s.W.RunSeconds(0.25);
        Assert.True(bot.Object.Exists());
        s.W.RunSeconds(0.1);
        Assert.False(bot.Object.Exists());
        Assert.Equal((1, 1), (s.Manager.BotsDestroyed, s.Manager.ExplosionsShown));
        Assert.Empty(s.Manager.ActiveBots);
        s.W.RunSeconds(0.7);
        Assert.False(s.Explosion.ActiveSelf);
    }

    /// <summary>
    /// The second row adds a four-second pause in the middle of the end, because the end restarts
    /// while the loss lasts and must not stack up while time stands still.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(4.0)]
    public void The_end_shows_the_success_picture_for_one_frame_then_the_failure_picture_and_the_records(double pauseSeconds)
    {
        using var s = new StageFourWorld(difficulty: 3, ads: true);
        var ads = s.R.Services.Ads;
        s.R.Prefs.Set("4Hard", 12);
        // The intro's seconds give the interstitial time to load.
        s.W.RunSeconds(5);
        s.Start();
        s.TankAt(0);
        // Hard releases four bots; one is enough to follow through the end.
        var bot = Assert.Single(s.Bots.Take(1));
        // Seven kills stay below the stored best of 12, so the record has to survive while the
        // current score becomes 7.
        s.Shooting.TotalKills = 7;
        s.Movement.Health = 0;

        // The death frame: the tank explodes, the panel comes up, and the first end run, in the same frame,
        // still finds the tank and hides it.
        s.W.Frames(1);
        Assert.True(s.Manager.DidPlayerFailed);
        Assert.Same(s.OverlookPoint.Transform, s.Follow.TargetPos);
        Assert.True(s.GameOverCanvas.ActiveSelf);
        Assert.Empty(s.Manager.ActiveBots);
        Assert.Same(s.Success, s.ResultPicture.Sprite);
        Assert.False(s.Player.ActiveSelf);
        Assert.False(bot.Object.ActiveSelf);
        Assert.False(s.Joystick.Enabled || s.FireImage.Enabled);
        Assert.Equal(("7", "12"), (s.CurrentScore.Text, s.BestScore.Text));
        s.W.Frames(1);
        Assert.Same(s.Fail, s.ResultPicture.Sprite);
        // The interstitial holds the game until the player closes it.
        Assert.True(ads.InterstitialShowing);
        ads.Close();

        if (pauseSeconds > 0)
        {
            // Paused, every frame still reports the loss, but the end runs do not pile up.
            int started = s.Manager.EndSequencesStarted;
            int failed = s.Log.Count(l => l == "Player Failed");
            s.R.Time.Scale = 0;
            s.W.RunSeconds(pauseSeconds);
            // Four seconds at 60 frames make 240 reports; the tiny subtraction keeps a rounding
            // excess from lifting the ceiling to 241.
            Assert.Equal(failed + (int)Math.Ceiling(pauseSeconds * 60 - 1e-9), s.Log.Count(l => l == "Player Failed"));
            Assert.True(s.Manager.EndSequencesStarted <= started + 1);
            s.R.Time.Scale = 1;
        }
        // Hidden by hand, so the canvas can be active below only if a later end run shows it
        // again.
        s.GameOverCanvas.SetActive(false);
        s.W.RunSeconds(1.1);
        Assert.True(s.GameOverCanvas.ActiveSelf);
        Assert.Same(s.Fail, s.ResultPicture.Sprite);
        Assert.False(s.Player.Exists());
        Assert.Equal(1, ads.InterstitialShowCount);
        Assert.True(Loadads.showads);
        Assert.Equal(12, s.R.Prefs.Get("4Hard"));
        Assert.Equal(7, s.R.Prefs.Get("CurrentScore"));
    }

    [Fact]
    public void Pause_resume_retry_and_main_menu()
    {
        using var s = new StageFourWorld(difficulty: 2, music: true);
        s.Start();
        Assert.True(s.Music.Enabled);
        StageWorldKit.PauseThenResume(s.W, s.PausePanel, s.Music, s.Manager.MenuMusic, s.Manager.GameMusic, pausedFrames: 10);

        // Sets up a paused, finished mission by hand: the retry button sits under this canvas, and
        // both the flag and the stopped time must be reset by the press.
        s.GameOverCanvas.SetActive(true);
        Loadads.showads = true;
        s.R.Time.Scale = 0;
        int loads = s.R.Scenes.LoadCount;
        s.W.Press("RetryButt");
        Assert.Equal((4, loads + 1, 1f), (s.R.Scenes.ActiveIndex, s.R.Scenes.LoadCount, s.R.Time.Scale));
        Assert.False(Loadads.showads);
    }

    /// <summary>
    /// The flag is static, so one left true would carry over into the next mission.
    /// </summary>
    [Theory]
    [InlineData("MainMenuButt", 0)]
    [InlineData("RetryButt", 4)]
    public void Leaving_after_the_loss_clears_the_interstitial_flag_for_the_next_mission(string control, int scene)
    {
        using var s = new StageFourWorld(difficulty: 1);
        s.Start();
        s.Movement.Health = 0;
        s.W.Frames(3);
        Assert.True(Loadads.showads);
        // The end restarts every frame, but not in the frame that leaves the stage.
        s.W.Press(control);
        Assert.Equal(scene, s.R.Scenes.ActiveIndex);
        Assert.False(Loadads.showads);
    }

    /// <summary>
    /// The second manager has none of its lists filled. It reports that while still disabled, and
    /// running it afterwards must not throw.
    /// </summary>
    [Fact]
    public void An_incomplete_scene_is_reported_when_it_loads_and_the_steps_skip_what_it_lacks()
    {
        using var s = new StageFourWorld(difficulty: 3);
        var bare = new SceneObject("Bare");
        var manager = bare.AddComponent(new StageManagerIV { Enabled = false });
        s.W.Add(bare);
        Assert.Contains(s.Log, l => l.StartsWith("The stage-four scene is incomplete: BotSpawnPos holds 0"));
        manager.Enabled = true;
        s.W.Frames(3, 0.02);
        manager.SupplyDrop();
        Assert.Empty(s.Crates);
    }
    /// <summary>
    /// The end restarts during the whole second after the death, so a blast tied to it would raise
    /// the sound count by more than one.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_players_death_explodes_once_with_one_sound_whether_or_not_a_manager_is_there(bool withManager)
    {
        using var s = new StageFourWorld(difficulty: 1);
        s.God.Sound = true;
        s.God.ExplosionSound = Ferrowind.Game.Art.Sounds.Explosion;
        var speaker = s.God.Object.GetComponent<AudioPlayer>()!;
        s.Start();
        // Switched off only after the start, so the mission is running and the tank has to explode
        // without the manager.
        if (!withManager) s.ManagerObject.SetActive(false);
        s.W.Frames(2);
        int before = speaker.Generation;

        s.Movement.Health = 0;
        s.W.RunSeconds(1);

        Assert.Equal(before + 1, speaker.Generation);
        if (withManager) Assert.Equal(1, s.Manager.ExplosionsShown);
    }
}

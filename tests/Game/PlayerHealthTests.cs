/*
 * Checks how the player's tank loses, regains and records health: shield, health packs, roll-over,
 * death in the various stages, and stored results. Each test builds a PlayerFixture with its stage
 * and difficulty, then sets health, counters or pose directly, or hands the tank a shell contact
 * through Hit. Frames are then advanced so the tank's own step reacts, and the outcome is read
 * from the tank, the interface and the preferences. Tests that reach a stage manager add a
 * disabled one with AddManager before the frame that needs it.
 */
using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Tests.Game;

public class PlayerHealthTests
{
    [Fact]
    public void Shield_blocks_shells_for_five_seconds_and_keeps_its_control_disabled_meanwhile()
    {
        // The single charge is given through configure, so it is in place before the tank joins
        // the world and runs its first frame.
        using var f = new PlayerFixture(configure: t => t.Movement.ShieldCount = 1);
        var m = f.Movement;
        f.World.Press("ShieldButt");
        Assert.True(m.ShieldActive);
        Assert.True(f.Tank.Shield.ActiveSelf);
        Assert.Equal(0, m.ShieldCount);
        Assert.Equal("0", f.Ui.ShieldText.Text);
        Assert.Contains("1", f.World.Log);
        Assert.False(f.Ui.ShieldButt.Enabled);

        f.Hit(f.Shell(30, null));
        Assert.Equal(100f, m.Health);

        // Looking at 4.9 s and again at 5.1 s brackets the five-second limit without depending on
        // the exact frame it falls on.
        f.World.RunSeconds(4.9);
        Assert.True(m.ShieldActive);
        f.World.RunSeconds(0.2);
        Assert.False(m.ShieldActive);
        Assert.False(f.Tank.Shield.ActiveSelf);
        Assert.True(f.Ui.ShieldButt.Enabled);

        // The same 30-point shell now costs 30 (100 to 70), which shows that the shield stopped
        // the first one and not some flaw in the contact.
        f.Hit(f.Shell(30, null));
        Assert.Equal(70f, m.Health);

        // None left: the control presses but nothing rises.
        f.World.Press("ShieldButt");
        Assert.False(m.ShieldActive);
        Assert.Equal(0, m.ShieldCount);
    }

    [Fact]
    public void In_stage_three_a_shell_that_meets_the_shield_stores_no_results_either()
    {
        // Difficulty 2 files stage-three results under "Medium". An unshielded hit stores them
        // before taking damage, so a missing MediumScore shows that the shield ends the hit before
        // that step.
        using var f = new PlayerFixture(stage: 3, difficulty: 2, configure: t => t.Movement.ShieldCount = 1);
        f.World.Press("ShieldButt");
        f.Shooting.TotalScore = 40;
        f.Hit(f.Shell(30, null));
        Assert.False(f.Runtime.Prefs.Has("MediumScore"));
        Assert.Equal(100f, f.Movement.Health);
    }

    [Fact]
    public void A_bots_shell_that_strikes_the_hull_for_real_takes_its_damage_and_bursts_there()
    {
        using var f = new PlayerFixture();
        // Half a second lets the tank settle on the ground, so the shell meets a hull at rest.
        f.World.Frames(25, 0.02);
        var bot = f.World.Add(new SceneObject("Bot 3") { Tag = "Bot" });
        var shell = f.Shell(7, bot, new Vector3(0, 1, -30));
        // At 150 units per second the shell covers 27 units in 0.18 s, from z -30 to about z -3,
        // where it meets the hull.
        shell.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 150);
        f.World.RunSeconds(0.5); // 0.18 s of flight, then the spent shell lasts 0.2 s
        // 100 - 7 = 93: the damage is taken once, although the spent shell stays in the scene a
        // little longer.
        Assert.Equal(93f, f.Movement.Health);
        Assert.False(shell.Exists());
        Assert.Contains(f.Runtime.Objects, o => o.Name == "ShellImpact" && MathF.Abs(o.Transform.Position.Z) < 4);
    }

    [Theory]
    [InlineData(50f, 2, 60f, 1)]
    [InlineData(95f, 2, 100f, 1)]  // the pack lifts above the maximum, the frame cuts it back
    [InlineData(50f, 0, 50f, 0)]
    public void A_health_pack_adds_ten_up_to_the_initial_health(float health, int packs, float expected, int left)
    {
        using var f = new PlayerFixture(configure: t => t.Movement.HealthCount = packs);
        var m = f.Movement;
        m.Health = health;
        f.World.Press("HealthButt");
        // No further frame is run here, so the press itself must carry through the frame that cuts
        // 105 back to 100 and refreshes the text and the bar.
        Assert.Equal(expected, m.Health);
        Assert.Equal(left, m.HealthCount);
        Assert.Equal(left.ToString(), f.Ui.HealthCountText.Text);
        Assert.Equal(expected, f.Tank.HealthBar.Value);
    }

    [Fact]
    public void Health_above_the_initial_health_lasts_until_the_next_frame_only()
    {
        using var f = new PlayerFixture();
        f.Movement.Health = 140;
        f.World.Frames(1);
        Assert.Equal(f.Movement.InitalHealth, f.Movement.Health);
    }

    /// <summary>
    /// 90 and 270 themselves do not count, while 90.5 and 269.5 lie half a degree inside the range.
    /// A roll of 300 is a 60 degree lean to the other side, so the tank is still upright enough.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(90f, false)]
    [InlineData(90.5f, true)]
    [InlineData(180f, true)]
    [InlineData(269.5f, true)]
    [InlineData(270f, false)]
    [InlineData(300f, false)]
    public void Only_a_roll_strictly_between_90_and_270_degrees_counts_as_rolled_over(float roll, bool rolledOver)
    {
        using var f = new PlayerFixture(stage: 4);
        // Held where it is put: a tank on its side would otherwise start falling back within the frame.
        f.Tank.Body.IsKinematic = true;
        // The roll is about z, the tank's lengthwise axis, because its visual front is -z.
        f.Tank.Root.Transform.Rotation = MathEx.Euler(0, 0, roll);
        f.World.Frames(1);
        // Nothing in the test lowers health, so a value of 0 or less can only come from the
        // roll-over check.
        Assert.Equal(rolledOver, f.Movement.Health <= 0);
    }

    /// <summary>
    /// Puts a disabled manager of type T into the scene and returns its object and component.
    /// Everything a StageManager needs is filled in before World.Add, because it must be complete
    /// when it is created there.
    /// </summary>
    private static (SceneObject Manager, T Component) AddManager<T>(PlayerFixture f, string name, string tag) where T : Component, new()
    {
        var o = new SceneObject(name) { Tag = tag };
        var c = o.AddComponent(new T());
        if (c is StageManager stageOne)
        {
            // The least a stage-one manager accepts when it is created.
            var empty = new ObjectTemplate("empty", () => new SceneObject("empty"));
            for (int i = 0; i < 3; i++) stageOne.SpawnPoints.Add(o.Add(new SceneObject("Spawn" + i)));
            stageOne.BotDestPos.Add(o.Add(new SceneObject("Dest")));
            stageOne.AirDrop.Add(empty);
            stageOne.BotPrefab = empty;
        }
        // A stand-in: present for the tank to call into, but running none of its own steps.
        c.Enabled = false;
        f.World.Add(o);
        return (o, c);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void In_stages_one_and_two_death_records_explodes_removes_the_tank_and_fails_the_mission(int stage)
    {
        using var f = new PlayerFixture(stage: stage, difficulty: 2);
        // The two manager types each have their own DidPlayerFailed, so the flag is read through a
        // delegate, and only after the frame has run.
        Func<bool> failed;
        if (stage == 1)
        {
            var (_, manager) = AddManager<StageManager>(f, "StageManager", "StageManager");
            failed = () => manager.DidPlayerFailed;
        }
        else
        {
            var (_, manager) = AddManager<IceStageManager>(f, "StageManager", "StageManager");
            failed = () => manager.DidPlayerFailed;
        }
        f.Shooting.TotalKills = 6;
        f.Movement.Health = 0;
        f.World.Frames(1);
        Assert.True(failed());
        Assert.False(f.Tank.Root.Exists());
        Assert.Equal(6, f.Runtime.Prefs.Get("CurrentScore"));
        // The best result is keyed by stage number and difficulty word, so difficulty 2 gives
        // "1Medium" or "2Medium". With no earlier best stored, 6 kills become the best as well as
        // the last result.
        Assert.Equal(6, f.Runtime.Prefs.Get(stage + "Medium"));
        Assert.Equal(1, f.Runtime.Audio.CountOf("explosion"));
        Assert.True(f.MainCam.Enabled);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void In_stages_one_and_two_a_rolled_over_tank_goes_to_the_managers_explosion_and_dies_the_next_frame(int stage)
    {
        using var f = new PlayerFixture(stage: stage);
        var blast = f.World.Add(new SceneObject("Blast"));
        // The blast starts inactive, so finding it active later shows that the roll-over switched
        // it on.
        blast.SetActive(false);
        Func<bool> failed;
        if (stage == 1)
        {
            var (_, manager) = AddManager<StageManager>(f, "StageManager", "StageManager");
            manager.ExplosionEffect = blast;
            failed = () => manager.DidPlayerFailed;
        }
        else
        {
            var (_, manager) = AddManager<IceStageManager>(f, "StageManager", "StageManager");
            manager.ExplosionEffect = blast;
            failed = () => manager.DidPlayerFailed;
        }
        // A place away from the origin, so the blast matches the tank's position only if it was
        // really moved there.
        f.Tank.Root.Transform.Position = new Vector3(5, 0, 7);
        f.Tank.Root.Transform.Rotation = MathEx.Euler(0, 0, 150);
        f.World.Frames(1);
        Assert.Equal(0f, f.Movement.Health);
        Assert.True(blast.ActiveSelf); // the manager's explosion, in this very frame
        Assert.Equal(f.Tank.Root.Transform.Position, blast.Transform.Position);
        // The first frame only empties health and shows the blast. The death step meets the 0 on
        // the next frame, so the failed flag is still clear here.
        Assert.False(failed());
        f.World.Frames(1);
        Assert.True(failed());
        Assert.False(f.Tank.Root.Exists());
    }

    [Fact]
    public void In_stage_four_death_hands_the_tank_to_the_manager_and_keeps_recording_until_it_is_gone()
    {
        using var f = new PlayerFixture(stage: 4, difficulty: 3);
        var (_, manager) = AddManager<StageManagerIV>(f, "Stage4", "StageManager");
        // The scope is opened first, so the main camera is off and the gun camera on when death
        // comes.
        f.Shooting.ScopeSwitch();
        f.Movement.Health = -3;
        // The tank stays in the scene in this stage, so the second frame meets health below 0
        // again.
        f.World.Frames(2);
        Assert.True(manager.DidPlayerFailed);
        Assert.True(f.Tank.Root.Exists());
        Assert.True(f.Tank.Body.IsKinematic);
        Assert.True(f.MainCam.Enabled);
        Assert.True(f.Tank.GunCam.Enabled); // the scope camera is left as it was
        // One death, one explosion: the sound does not restart on the frames until the tank is gone.
        Assert.Equal(1, f.Runtime.Audio.CountOf("explosion"));
    }

    // Stage three: a shell of an "Enemy" bot that kills the tank counts a death in the hit and
    // another in the death step; any other death counts one.
    [Theory]
    [InlineData("Enemy", 10, 2, 1, 130)]  // killing enemy shell: kill to the bot, distance + 100
    [InlineData("Enemy", 4, 0, 0, 80)]    // a hit that does not kill: distance + 50
    [InlineData("Bot", 10, 1, 0, 0)]      // shells of bots tagged otherwise score nothing here
    public void Stage_three_hits_score_for_enemy_shooters_and_deaths_count_once_or_twice(string shooterTag, int damage, int deaths, int botKills, int botScore)
    {
        using var f = new PlayerFixture(stage: 3, difficulty: 1);
        AddManager<StageManagerIII>(f, "StageManager", "StageManager");
        var canvas = new SceneObject("PlayerCanvas") { Tag = "PlayerCanvas" };
        var board = canvas.AddComponent(new ScoreScript());
        // The board's own steps are off, so a true BoardStatus afterwards comes from the tank's
        // death step.
        board.Enabled = false;
        f.World.Add(canvas);

        var shooter = new SceneObject("Enemy 1") { Tag = shooterTag };
        // The fraction shows how distance becomes points: 30.7 is cut to 30, giving 130 for a kill
        // and 80 for a plain hit. Rounding would give 131 and 81.
        shooter.Transform.Position = new Vector3(0, 0, 30.7f);
        var bot = shooter.AddComponent(new StagesBotIII());
        f.World.Add(shooter);
        // With 8 health, 10 damage leaves -2 and kills, while 4 damage leaves 4.
        f.Movement.Health = 8;
        f.Shooting.TotalScore = 120;

        f.Hit(f.Shell(damage, shooter));
        // The results are stored before the damage is taken.
        Assert.Equal(120, f.Runtime.Prefs.Get("EasyScore"));
        Assert.Equal(0, f.Runtime.Prefs.Get("EasyDeath"));
        f.World.Frames(1);

        Assert.Equal(deaths, f.Shooting.death);
        Assert.Equal(botKills, bot.kill);
        Assert.Equal(botScore, bot.TotalScore);
        // Only the two rows with 10 damage get here; the tank that keeps 4 health has no death
        // step to check.
        if (f.Movement.Health <= 0)
        {
            // The death step opens the scoreboard and hands the tank to the manager, which takes it out.
            Assert.False(f.Movement.IsPlayerAlive);
            Assert.True(board.BoardStatus);
            Assert.False(f.Tank.Root.ActiveSelf);
        }
    }

    [Fact]
    public void A_stage_three_death_leaves_an_open_scoreboard_open()
    {
        using var f = new PlayerFixture(stage: 3, difficulty: 1);
        AddManager<StageManagerIII>(f, "StageManager", "StageManager");
        var canvas = new SceneObject("PlayerCanvas") { Tag = "PlayerCanvas" };
        // The board starts open, so a death step that toggled it instead of setting it would close
        // it and fail here.
        var board = canvas.AddComponent(new ScoreScript { BoardStatus = true });
        board.Enabled = false;
        f.World.Add(canvas);
        f.Movement.Health = 0;
        f.World.Frames(1);
        Assert.True(board.BoardStatus);
        Assert.Equal(1, f.Shooting.death);
        Assert.False(f.Tank.Root.ActiveSelf);
    }

    [Theory]
    // stage, difficulty, kills, stored best (null: none), expected best, best key
    [InlineData(1, 2, 7, 9, 9, "1Medium")]     // a lower result never lowers the best
    [InlineData(1, 2, 10, 9, 10, "1Medium")]
    [InlineData(1, 2, 9, 9, 9, "1Medium")]     // equal: left as it stands
    [InlineData(1, 1, 0, null, null, "1Easy")] // a first result of 0 leaves the key absent
    [InlineData(4, 3, 5, null, 5, "4Hard")]
    public void UpdateScore_overwrites_the_last_result_and_only_ever_raises_the_best(int stage, int difficulty, int kills, int? stored, int? expected, string key)
    {
        using var f = new PlayerFixture(stage: stage, difficulty: difficulty);
        var prefs = f.Runtime.Prefs;
        // The last result is primed with 42, which even a lower count must replace. The 77 under
        // "1Hard" belongs to another difficulty and must stay untouched.
        prefs.Set("CurrentScore", 42);
        prefs.Set("1Hard", 77);
        if (stored is int s) prefs.Set(key, s);
        f.Shooting.TotalKills = kills;
        f.Movement.UpdateScore();
        Assert.Equal(kills, prefs.Get("CurrentScore"));
        // A null expectation means the key must be absent, not stored as 0.
        Assert.Equal(expected.HasValue, prefs.Has(key));
        if (expected is int e) Assert.Equal(e, prefs.Get(key));
        Assert.Equal(77, prefs.Get("1Hard"));
        // Best keys begin with the stage number, so a "3" key would be a result filed under a
        // stage not played here.
        Assert.DoesNotContain(prefs.All.Keys, k => k.StartsWith("3"));
    }

    [Theory]
    [InlineData(3, "Hard")]
    [InlineData(0, null)]
    public void UpdateScore_in_stage_three_overwrites_the_difficulty_row_and_logs_its_line(int difficulty, string? word)
    {
        using var f = new PlayerFixture(stage: 3, difficulty: difficulty);
        var prefs = f.Runtime.Prefs;
        // 999 is higher than the new 350, so the row shows plain overwriting, without the
        // comparison used for bests. With difficulty 0 no row is chosen and 999 stays, yet the log
        // line is still written.
        prefs.Set("HardScore", 999);
        f.Shooting.TotalScore = 350;
        f.Shooting.kill = 2;
        f.Shooting.death = 1;
        // Set apart from kill so the two cannot be confused: the row must store 2, and the 12 must
        // not appear as CurrentScore.
        f.Shooting.TotalKills = 12;
        f.Movement.UpdateScore();
        Assert.Contains($"save score OF STAGE 3: 3  Game Mode: {difficulty}", f.World.Log);
        Assert.False(prefs.Has("CurrentScore"));
        if (word == null)
        {
            Assert.Equal(999, prefs.Get("HardScore"));
            return;
        }
        Assert.Equal(350, prefs.Get(word + "Score"));
        Assert.Equal(2, prefs.Get(word + "Kill"));
        Assert.Equal(1, prefs.Get(word + "Death"));
    }

    [Fact]
    public void A_difficulty_outside_one_to_three_stores_only_the_last_result()
    {
        using var f = new PlayerFixture(stage: 2, difficulty: 0);
        f.Shooting.TotalKills = 5;
        f.Movement.UpdateScore();
        // The whole key set is compared, so a stray best would show up. "Sound" comes from the
        // fixture, and "Music" is left out of the comparison.
        Assert.Equal(new[] { "CurrentScore", "Sound" }, f.Runtime.Prefs.All.Keys.Where(k => k != "Music").OrderBy(k => k));
    }

    [Fact]
    public void ResetGO_lowers_a_shield_left_up_at_death_and_frees_the_body()
    {
        using var f = new PlayerFixture(stage: 3);
        f.World.Press("ShieldButt");
        f.Tank.Body.IsKinematic = true;
        // No waiting comes between the press and this call, so the five seconds cannot have run
        // out and a lowered shield is due to ResetGO.
        f.Movement.ResetGO();
        Assert.False(f.Movement.ShieldActive);
        Assert.False(f.Tank.Shield.ActiveSelf);
        Assert.True(f.Ui.ShieldButt.Enabled);
        Assert.False(f.Tank.Body.IsKinematic);
    }
}

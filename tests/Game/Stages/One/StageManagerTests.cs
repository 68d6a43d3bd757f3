/*
 * Checks the rules by which StageManager fills the stage with bots: the spawn clock, the cap, the
 * spawn points, the share of hunters and the hidden timer. Each difficulty brings its own delay,
 * cap and hunter limit, and the tests lean on those numbers. Starting a mission late, at 60 or 100
 * s, leaves the clock far behind game time, so that one bot comes per frame until the cap is
 * reached. Bots are felled by setting Health to 0 or below, and their slot is free only once they
 * have been removed.
 */
using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Tests.Game;

public class StageManagerTests
{
    [Fact]
    public void A_mission_started_at_42_5_s_on_easy_fills_to_six_bots_on_consecutive_frames_then_waits()
    {
        using var s = new StageOneWorld(difficulty: 1);
        s.StartMissionAt(42.5);

        var counts = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            s.W.Frames(1);
            counts.Add(s.Manager.ActiveTanks.Count);
        }
        // Clock values 0, 10, 20, 30 and 40 are all behind game time: 2 + 4 bots, then the cap.
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 6 }, counts);
        // Five steps of easy's 10 s delay took the clock from 0 to 50, which is still ahead of the
        // game time of about 42.5.
        Assert.Equal(50, s.Manager.SpawnClock);

        s.RunUntil(46);
        Assert.Equal(6, s.Manager.ActiveTanks.Count);
        var lost = s.Manager.ActiveTanks[3].GetComponent<StagesBot>()!;
        lost.Health = 0;
        // The lost bot is gone about 0.3 s after its fall, yet the free slot stays empty because
        // the clock still reads 50.
        s.RunUntil(49.98);
        Assert.Equal(5, s.Manager.ActiveTanks.Count);
        Assert.Equal(6, s.Manager.BotsSpawned);

        // The replacement comes on the first frame at which game time exceeds the clock's 50.
        while (s.W.Time.GameTime <= 50) s.W.Frames(1);
        Assert.Equal(6, s.Manager.ActiveTanks.Count);
        Assert.Equal(7, s.Manager.BotsSpawned);
        Assert.Equal(1, s.Manager.BotsDestroyed);
    }

    [Fact]
    public void Bots_that_leave_one_spawn_point_on_consecutive_frames_start_clear_of_each_other()
    {
        using var s = new StageOneWorld(difficulty: 3, spawnPoints: 3);
        s.StartMissionAt(60);
        // Hard allows 8 bots: two on the first frame, then one on each of six more. With points 0
        // and 1 taken by the first pair, those six leave point 2 one after another.
        s.W.Frames(12);
        var at = s.Bots.Select(b => b.Transform.Position).ToList();
        Assert.Equal(8, at.Count);
        for (int i = 0; i < at.Count; i++)
            for (int j = i + 1; j < at.Count; j++)
                Assert.True(new Vector2(at[i].X - at[j].X, at[i].Z - at[j].Z).Length() > 7, $"bots {i} and {j} start {Vector3.Distance(at[i], at[j])} apart");
    }

    [Theory]
    [InlineData(1, 2, 10, 1, 3, 6, 5)]
    [InlineData(2, 3, 8, 2, 4, 7, 4)]
    [InlineData(3, 4, 5, 2, 5, 8, 3)]
    public void The_difficulty_sets_the_table_and_the_first_spawn_sends_two_bots_from_points_0_and_1_at_the_base(
        int difficulty, int damage, int delay, int hunters, int hitsPerCrate, int cap, int missiles)
    {
        using var s = new StageOneWorld(difficulty);
        s.StartMissionAt(0.5);
        s.W.Frames(2);

        var m = s.Manager;
        Assert.Equal((damage, delay, hunters, hitsPerCrate, cap), (m.BotBulletDamage, m.BotSpawnDelay, m.HuntersAllowed, m.HitsPerCrate, m.MaxBotsInGame));
        // The missile count is read from the player's gun, so the table has to reach beyond the
        // manager.
        Assert.Equal(missiles, s.Shooting.TotalMissiles);

        var first = m.ActiveTanks.Take(2).Select(o => o.GetComponent<StagesBot>()!).ToList();
        // A bot is parented to the spawn point it came from, which is how its origin can still be
        // read later.
        Assert.Equal(new[] { s.Spawns[0], s.Spawns[1] }, first.Select(b => b.Object.Parent));
        Assert.Equal(new[] { s.Spawns[0], s.Spawns[1] }, m.OccupiedSpawns);
        Assert.All(first, b =>
        {
            Assert.Same(s.Base, b.Target);
            Assert.Equal("FinalTarget", b.TargetTag);
            Assert.Contains(b.Destination!, s.Dests);
            Assert.Equal(damage, b.BulletDamage);
        });

        // Every later bot comes out of point 2 or beyond.
        s.RunUntil(60);
        Assert.All(m.ActiveTanks.Skip(2), o => Assert.DoesNotContain(o.Parent!, new[] { s.Spawns[0], s.Spawns[1] }));
    }

    [Fact]
    public void Easy_never_sends_a_hunter_however_many_bots_fall()
    {
        using var s = new StageOneWorld(difficulty: 1);
        s.StartMissionAt(1);
        var seen = new HashSet<StagesBot>();
        // 50 rounds of 4 s make 200 s. At one bot per 10 s that is about 20 more on top of the
        // first two, provided the kills keep the count under the cap.
        for (int round = 0; round < 50; round++)
        {
            s.RunUntil(s.Now + 4);
            seen.UnionWith(s.Bots);
            var victim = s.Bots.FirstOrDefault(b => b.Health > 0);
            if (victim != null) victim.Health = 0;
        }
        Assert.True(seen.Count > 20);
        Assert.All(seen, b => Assert.Equal(("FinalTarget", false), (b.TargetTag, b.CanAttackBack)));
        // The count starts at 1 and easy allows 1, so there is never an open place for a hunter.
        Assert.Equal(1, s.Manager.BotsAttackingPlayer);
    }

    [Fact]
    public void At_medium_the_first_later_bot_hunts_the_player_and_the_next_hunter_waits_for_its_fall()
    {
        using var s = new StageOneWorld(difficulty: 2);
        s.StartMissionAt(100);
        s.W.Frames(10);

        var bots = s.Manager.ActiveTanks.Select(o => o.GetComponent<StagesBot>()!).ToList();
        Assert.Equal(7, bots.Count);
        // Indexes 0 and 1 are the opening pair, which go for the base at every difficulty; index 2
        // is the first bot that may hunt.
        var hunter = bots[2];
        Assert.Equal(("Player", true), (hunter.TargetTag, hunter.CanAttackBack));
        Assert.Same(s.Player, hunter.Destination);
        Assert.Same(s.Player, hunter.Target);
        Assert.All(bots.Skip(3), b => Assert.Equal("FinalTarget", b.TargetTag));
        Assert.Equal(2, s.Manager.BotsAttackingPlayer);

        hunter.Health = 0;
        // 9 s cover both the fallen hunter's removal and a full medium delay of 8 s.
        s.RunUntil(s.Now + 9);
        var newcomer = s.Manager.ActiveTanks.Last().GetComponent<StagesBot>()!;
        Assert.Equal("Player", newcomer.TargetTag);
        Assert.Equal(2, s.Manager.BotsAttackingPlayer);
    }

    [Fact]
    public void A_hunter_gives_its_count_back_exactly_once_however_long_its_removal_takes()
    {
        using var s = new StageOneWorld(difficulty: 3);
        s.StartMissionAt(100);
        s.W.Frames(10);
        var hunter = s.Bots.Single(b => b.CanAttackBack);
        var attacker = s.Bots.First(b => !b.CanAttackBack);
        Assert.Equal(2, s.Manager.BotsAttackingPlayer);

        // The count always equals the one the scene starts with plus the hunters still counted.
        void Balanced() => Assert.Equal(1 + s.Bots.Count(b => b.CanAttackBack), s.Manager.BotsAttackingPlayer);

        hunter.Health = 0;
        // A value below zero must lead to destruction just as 0 does.
        attacker.Health = -3;
        s.W.Frames(1);
        Balanced();
        // Paused, the 0.3 s removal never comes: the destruction steps repeat every frame.
        s.R.Time.Scale = 0;
        for (int i = 0; i < 120; i++) { s.W.Frames(1); Balanced(); }
        Assert.True(hunter.Object.Exists());
        Assert.False(hunter.CanAttackBack);
        // 121 frames of repeated destruction steps still count each of the two bots once.
        Assert.Equal(2, s.Manager.BotsDestroyed);

        s.R.Time.Scale = 1;
        for (int i = 0; i < 30; i++) { s.W.Frames(1); Balanced(); }
        Assert.False(hunter.Object.Exists());
        Assert.False(attacker.Object.Exists());
        Assert.Equal(2, s.Manager.BotsDestroyed);
    }

    [Fact]
    public void A_bot_removed_without_its_explosion_frees_its_slot_and_its_hunters_place()
    {
        using var s = new StageOneWorld(difficulty: 3);
        s.StartMissionAt(100);
        s.W.Frames(10);
        Assert.Equal(s.Manager.MaxBotsInGame, s.Manager.ActiveTanks.Count);
        var hunter = s.Bots.Single(b => b.CanAttackBack);
        var attacker = s.Bots.First(b => !b.CanAttackBack);

        // As the world's bounds take a tank that has fallen out of it: no explosion, no manager call.
        s.R.Destroy(hunter.Object);
        s.R.Destroy(attacker.Object);
        // The spawn clock is behind game time: the two slots fill again as soon as they are free.
        s.RunUntil(s.Now + 12);
        Assert.Equal(s.Manager.MaxBotsInGame, s.Manager.ActiveTanks.Count);
        Assert.All(s.Manager.ActiveTanks, t => Assert.True(t.Exists()));
        Assert.Equal(1 + s.Bots.Count(b => b.CanAttackBack), s.Manager.BotsAttackingPlayer);
        Assert.Equal(0, s.Manager.BotsDestroyed);
    }

    [Theory]
    [InlineData(2, 1, 1, "SpawnPoints")]
    [InlineData(3, 0, 1, "BotDestPos")]
    [InlineData(3, 1, 0, "AirDrop")]
    public void A_scene_that_lacks_what_the_manager_needs_fails_at_load_naming_it(int spawns, int dests, int crates, string named)
    {
        var e = Assert.Throws<InvalidOperationException>(() => new StageOneWorld(spawnPoints: spawns, destinations: dests, crates: crates));
        Assert.Contains(named, e.Message);
        // The constructor threw, so there is no world to dispose, and this static flag could
        // otherwise carry over into another test.
        Loadads.showads = false;
    }

    [Fact]
    public void With_every_free_spawn_point_gone_the_spawn_clock_skips_rather_than_hangs()
    {
        using var s = new StageOneWorld(difficulty: 1, spawnPoints: 3);
        s.StartMissionAt(1);
        s.W.Frames(2);
        // The first two bots hold points 0 and 1, so this takes away the last free one. RunUntil
        // coming back at all shows that the search for a point ends.
        s.R.Destroy(s.Spawns[2]);
        s.RunUntil(30);
        Assert.Contains("no free spawn point for a bot", s.W.Log);
        Assert.Equal(2, s.Manager.BotsSpawned);
    }

    [Theory]
    [InlineData(2, 125, "02 : 05", "02 : 05")]
    [InlineData(3, 59, "00 : 59", "00 : 59")]
    [InlineData(1, 125, "02 : 04", "02 : 03")]
    [InlineData(1, 70, "01 : 09", "01 : 08")]
    [InlineData(1, 1, "00 : 00", "00 : 00")]
    public void The_hidden_survival_timer_counts_whole_seconds_down_on_easy_only_and_never_ends_the_mission(int difficulty, int seconds, string firstFrame, string atEleven)
    {
        using var s = new StageOneWorld(difficulty);
        s.Manager.SecondsToSurvive = seconds;
        var label = s.Manager.TimerText!;
        s.StartMissionAt(10.5);
        // Set-up writes the label, and on easy the same frame's step already ticks once: game time 10 is past the timer's 0.
        s.W.Frames(1);
        Assert.False(label.Enabled);
        Assert.Equal(firstFrame, label.Text);
        s.RunUntil(11.6);
        Assert.Equal(atEleven, label.Text);
        // Easy ticks on the first frame and again once game time passes 11: 125 becomes 124, then
        // 123. From 1 s the counter reaches -1 while the label stays at 00 : 00.
        Assert.Equal(difficulty == 1 ? seconds - 2 : seconds, s.Manager.SecondsToSurvive);
        Assert.False(s.Manager.EndSequenceStarted);
    }
}

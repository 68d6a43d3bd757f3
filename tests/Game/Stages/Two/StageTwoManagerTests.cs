/*
 * Checks the ice-stage manager's rules: the difficulty table, the order and limits of bot
 * spawning, the holding points, the reaction to base damage, the supply drops and the check of the
 * scene at mission start. Most tests start a StageTwoWorld at a chosen game time, and that time
 * decides how many spawns the manager's clock already owes. The tests then compare three things
 * that must agree: the bots out, their destinations and the manager's OccupiedDest list.
 */
using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Tests.Game;

public class StageTwoManagerTests
{
    /// <summary>
    /// The columns are difficulty, bullet damage, bot cap, hits per crate, shields and missiles.
    /// The first three results land on the manager, the last two on the player's tank.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 6, 3, 4, 5)]
    [InlineData(2, 3, 8, 4, 3, 4)]
    [InlineData(3, 4, 10, 5, 2, 3)]
    public void The_difficulty_sets_the_table_on_the_manager_and_the_players_tank(int difficulty, int damage, int cap, int hitsPerCrate, int shields, int missiles)
    {
        using var s = new StageTwoWorld(difficulty);
        s.StartMissionAt(0.5);
        s.W.Frames(1);
        var m = s.Manager;
        // The closing 2 is HuntersAllowed, which is the same at all three difficulties.
        Assert.Equal((damage, cap, hitsPerCrate, 2), (m.BotBulletDamage, m.MaxBotsInGame, m.SupplyDelay, m.HuntersAllowed));
        Assert.Equal((shields, missiles), (s.Movement.ShieldCount, s.Shooting.TotalMissiles));
        Assert.Equal(shields.ToString(), s.ShieldText.Text);
        Assert.Equal(300, m.BaseHealth);
        Assert.Equal(2, s.R.Prefs.Get("LastStageNo"));
        Assert.True(s.GameObj.ActiveSelf);
        Assert.True(s.Joystick.Enabled && s.FireImage.Enabled);
    }

    [Fact]
    public void Gates_take_turns_from_gate_0_and_each_shutter_opens_then_closes_2_s_later()
    {
        using var s = new StageTwoWorld(spawnDelay: 4);
        // Game time 1.5 is behind the clock's 2: the first bot alone, from set-up.
        s.StartMissionAt(1.5);
        s.W.Frames(1);
        // A bot is a child of its spawn point, and s.Gates holds those spawn points, so the parent
        // tells which gate a bot came from.
        Assert.Equal(new[] { s.Gates[0] }, s.Manager.ActiveTanks.Select(t => t.Parent));
        Assert.Equal("ShutterOpen", s.Shutters[0].CurrentClip);
        Assert.Null(s.Shutters[1].CurrentClip);

        // The spawn clock is first due at 2 and then every 4 seconds, so the second bot is out by
        // 2.1 and the third, back at gate 0, by 6.1.
        s.RunUntil(2.1);
        Assert.Equal(new[] { s.Gates[0], s.Gates[1] }, s.Manager.ActiveTanks.Select(t => t.Parent));
        // Shutter 0 opened at about 1.5 and closes at about 3.5. Shutter 1 opened at about 2, so
        // it is still on its opening clip.
        s.RunUntil(3.55);
        Assert.Equal("ShutterClose", s.Shutters[0].CurrentClip);
        Assert.Equal("ShutterOpen", s.Shutters[1].CurrentClip);

        s.RunUntil(6.1);
        Assert.Equal(new[] { s.Gates[0], s.Gates[1], s.Gates[0] }, s.Manager.ActiveTanks.Select(t => t.Parent));
        // Three bots are out but two are logged: the one from set-up writes no such line.
        Assert.Equal(2, s.Logged("Tank Spawned"));
        // Every bot holds its own point.
        var held = s.Bots.Select(b => b.Destination!).ToList();
        Assert.Equal(held.Count, held.Distinct().Count());
        // Both sides are sorted by name, so the lists must match in content but not in order.
        Assert.Equal(held.OrderBy(o => o.Name), s.Manager.OccupiedDest.OrderBy(o => o.Name));
    }

    /// <summary>
    /// At start 10 the clock owes the bots due at 2 and 7, its next being 12; with the set-up's bot
    /// that makes 3. At start 40 it owes eight, so another limit stops the rush: the cap of 6 at
    /// difficulty 1, the seven held points at difficulties 2 and 3, whose caps are 8 and 10.
    /// </summary>
    [Theory]
    // difficulty, mission start, bots after the rush: the cap, the seven held points, or the clock catching up
    [InlineData(1, 40.0, 6)]
    [InlineData(2, 40.0, 7)]
    [InlineData(3, 40.0, 7)]
    [InlineData(3, 10.0, 3)]
    public void The_first_frames_bring_out_one_bot_a_frame_until_a_limit(int difficulty, double start, int expected)
    {
        using var s = new StageTwoWorld(difficulty, spawnDelay: 5);
        s.StartMissionAt(start);
        var counts = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            s.W.Frames(1);
            counts.Add(s.Manager.ActiveTanks.Count);
        }
        // The set-up's bot and the clock's first come in the same frame.
        Assert.Equal(Enumerable.Range(2, expected - 1).Concat(Enumerable.Repeat(expected, 13 - expected)), counts);
        Assert.Equal(expected - 1, s.Logged("Tank Spawned"));
        Assert.True(s.Manager.OccupiedDest.Count <= 7);
    }

    [Fact]
    public void Bots_of_the_first_rush_line_up_out_of_their_gate_instead_of_piling_on_one_another()
    {
        using var s = new StageTwoWorld(difficulty: 3);
        s.StartMissionAt(40);
        // Eight frames are enough for all seven bots, since the first frame brings two and later
        // ones bring one each.
        s.W.Frames(8);
        Assert.Equal(7, s.Bots.Count);
        foreach (var gate in s.Gates)
        {
            var column = s.Bots.Where(b => b.Object.Parent == gate).Select(b => b.Transform.Position).ToList();
            // Seven bots taking turns at two gates split into four and three.
            Assert.True(column.Count >= 3);
            // Skip(i + 1) pairs each bot with the later ones alone, so no bot is measured against
            // itself.
            Assert.All(column.SelectMany((p, i) => column.Skip(i + 1).Select(q => Vector3.Distance(p, q))), d => Assert.True(d >= 8, $"{d:0.0} apart"));
        }
    }

    [Fact]
    public void A_bot_removed_without_its_explosion_frees_its_slot_and_its_point()
    {
        using var s = new StageTwoWorld(difficulty: 1, spawnDelay: 5);
        s.StartMissionAt(40);
        s.W.Frames(12);
        Assert.Equal(s.Manager.MaxBotsInGame, s.Manager.ActiveTanks.Count);
        var lost = s.Bots[0];
        var point = lost.Destination!;
        Assert.Contains(point, s.Manager.OccupiedDest);

        // Destroyed directly with its health untouched, so the manager has to notice the missing
        // tank by itself.
        s.R.Destroy(lost.Object);
        // Six seconds covers one spawn delay of 5, long enough for a replacement to fill the slot.
        s.RunUntil(s.Now + 6);
        Assert.Equal(s.Manager.MaxBotsInGame, s.Manager.ActiveTanks.Count);
        Assert.All(s.Manager.ActiveTanks, t => Assert.True(t.Exists()));
        // Every held point is some living bot's.
        Assert.All(s.Manager.OccupiedDest, p => Assert.Contains(s.Bots, b => b.Destination == p));
    }

    [Fact]
    public void Every_loss_of_base_health_sends_exactly_one_bot_after_the_player_and_frees_its_point()
    {
        // A delay of 100 puts the next spawn at 102, so the two bots from set-up and from the
        // clock's first tick stay the only ones.
        using var s = new StageTwoWorld(spawnDelay: 100);
        s.StartMissionAt(2.5);
        s.W.Frames(3);
        Assert.Equal(2, s.Bots.Count);

        // A small loss: one bot turns on the player and gives its point back.
        var points = s.Bots.Select(b => b.Destination!).ToList();
        s.BaseSystem.Health -= 1;
        s.W.Frames(1);
        var sent = Assert.Single(s.Bots, b => b.Destination == s.Player);
        Assert.Same(s.Player, sent.Target);
        Assert.Equal(points.Where(p => p != points[s.Bots.IndexOf(sent)]), s.Manager.OccupiedDest);
        Assert.Equal(299, s.Manager.BaseHealth);

        // A large one: again exactly one draw, and nothing while the health stands.
        s.BaseSystem.Health -= 37;
        s.W.Frames(5);
        Assert.Equal(2, s.Manager.BotsSentAfterPlayer);
        Assert.Equal(262, s.Manager.BaseHealth);
        // Compared with the bots still on their rounds rather than with a fixed number, so it
        // holds whether the second draw took the same bot or the other one.
        Assert.Equal(s.Bots.Count(b => b.Destination != s.Player), s.Manager.OccupiedDest.Count);

        // With no bot out, a hit is only noted.
        foreach (var bot in s.Bots) bot.Health = 0;
        // Gives the fallen bots time to leave ActiveTanks before the base is hit again.
        s.W.RunSeconds(0.5);
        Assert.Empty(s.Manager.ActiveTanks);
        s.BaseSystem.Health -= 5;
        s.W.Frames(1);
        Assert.Equal(s.BaseSystem.Health, s.Manager.BaseHealth);
        Assert.Equal(2, s.Manager.BotsSentAfterPlayer);
    }

    [Fact]
    public void With_every_point_held_no_bot_comes_out_and_a_bot_at_its_point_keeps_it()
    {
        using var s = new StageTwoWorld(destinations: 8, spawnDelay: 1);
        s.StartMissionAt(2.5);
        s.W.Frames(2);
        // Hold every point as the scene never would.
        foreach (var d in s.Dests) if (!s.Manager.OccupiedDest.Contains(d)) s.Manager.OccupiedDest.Add(d);
        int bots = s.Manager.ActiveTanks.Count;
        // Called directly, without waiting for the clock. Two bots are out against a cap of 8, so
        // the lack of a free point is what stops the spawn.
        s.Manager.SpawnBots();
        Assert.Equal(bots, s.Manager.ActiveTanks.Count);
        Assert.Contains("no free destination point for a bot", s.W.Log);
        // With nothing free to move to, the bot gets back the point it passed in, and the list
        // stays at 8 without a duplicate.
        Assert.Same(s.Dests[3], s.Manager.ChangeDestination(s.Dests[3]));
        Assert.Equal(8, s.Manager.OccupiedDest.Count);
    }

    /// <summary>
    /// The cadence is 3, 4 and 5 for difficulties 1, 2 and 3. At difficulty 1, hit 12 is a multiple
    /// of both 4 and 3 and drops a crate, while 8 fails on 3 and 9 fails on 4. At difficulty 3, 20
    /// passes and 10 fails on 4.
    /// </summary>
    [Theory]
    [InlineData(1, 12, true)]
    [InlineData(1, 8, false)]
    [InlineData(1, 9, false)]
    [InlineData(2, 4, true)]
    [InlineData(2, 6, false)]
    [InlineData(3, 20, true)]
    [InlineData(3, 10, false)]
    public void A_crate_falls_when_the_players_hit_is_a_multiple_of_4_and_of_the_cadence_inside_the_drop_zone(int difficulty, int hit, bool drops)
    {
        using var s = new StageTwoWorld(difficulty);
        s.StartMissionAt(0.5);
        s.W.Frames(1);
        // Set one short, because the bullet's contact below counts as the hit under test.
        s.Shooting.TotalKills = hit - 1;
        StageOneWorld.Touch(s.Bots[0], s.Projectile("Bullet", s.Player));
        var crates = s.Crates;
        Assert.Equal(drops ? 1 : 0, crates.Count);
        foreach (var c in crates)
        {
            var p = c.Transform.Position;
            Assert.InRange(p.X, 370, 419);
            Assert.Equal(150, p.Y);
            Assert.InRange(p.Z, 310, 449);
            // The player's drop is either of these two; the repair crate is kept for bots.
            Assert.Contains(c.Name, new[] { "MissileCrate", "ShieldCrate" });
        }
    }

    [Fact]
    public void A_bot_gets_the_third_crate_in_its_own_zone_and_anything_else_gets_none()
    {
        using var s = new StageTwoWorld();
        s.StartMissionAt(0.5);
        s.W.Frames(1);
        s.Manager.SupplyDrop(s.Bots[0].Object);
        var crate = Assert.Single(s.Crates);
        Assert.Equal("TankRepairCrate", crate.Name);
        Assert.InRange(crate.Transform.Position.X, 380, 419);
        Assert.InRange(crate.Transform.Position.Z, 390, 439);

        s.Manager.SupplyDrop(null);
        s.Manager.SupplyDrop(s.Base);
        // Carries the player's tag but is destroyed, so the tag alone must not earn a crate. The
        // frame after Destroy lets the removal take effect before the call.
        var gone = s.W.Add(new SceneObject("Gone") { Tag = "Player" });
        s.R.Destroy(gone);
        s.W.Frames(1);
        s.Manager.SupplyDrop(gone);
        Assert.Single(s.Crates);
    }

    /// <summary>
    /// Variant 1 is the smallest scene that satisfies the check; variant 4 breaks it in three ways.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_scene_that_breaks_the_contract_fails_at_mission_start_by_name(int variant)
    {
        var manager = new IceStageManager
        {
            BotPrefab = StageTwoBot.Template,
            AirDrop = new List<ObjectTemplate> { SupplyCrates.Missile, SupplyCrates.Shield, SupplyCrates.TankRepair },
        };
        for (int i = 0; i < 8; i++) manager.BotDestPos.Add(new SceneObject($"D{i}"));
        var gate = new SceneObject("Gate");
        gate.AddComponent(new AnimationPlayer());
        manager.SpawnPoints.Add(gate.Add(new SceneObject("S0")));
        if (variant == 1) manager.SpawnPoints.Add(gate.Add(new SceneObject("S1")));
        else
        {
            // Three breaches, three reports: a spawn point without a parent to carry the shutter's
            // AnimationPlayer, seven holding points instead of eight, and two crate templates
            // instead of three.
            manager.SpawnPoints.Add(new SceneObject("Loose"));
            manager.BotDestPos.RemoveAt(0);
            manager.AirDrop.RemoveAt(0);
        }
        var missing = manager.MissingFromScene();
        if (variant == 1) Assert.Empty(missing);
        else Assert.Equal(3, missing.Count);

        using var w = new Ferrowind.Tests.Support.TestWorld();
        var holder = new SceneObject("StageManager") { Tag = "StageManager" };
        holder.AddComponent(manager);
        // The manager enters the world disabled, so the first frame passes without set-up.
        // Enabling it makes the next frame its mission start, which is where a broken scene must
        // throw.
        manager.Enabled = false;
        w.Add(holder);
        w.Frames(1);
        manager.Enabled = true;
        if (variant == 1) w.Frames(1);
        else Assert.Contains("stage-two scene cannot run", Assert.Throws<InvalidOperationException>(() => w.Frames(1)).Message);
    }
}

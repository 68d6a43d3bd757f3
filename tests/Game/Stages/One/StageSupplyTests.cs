using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Tests.Game;

public class StageSupplyTests
{
    // Who scored each hit on a bot, in order: the player's shell, the player's missile, another bot's
    // shell, or a shell whose tank was destroyed in flight.
    public enum Shooter { Player, Missile, Bot, Orphan }

    [Fact]
    public void On_easy_crates_fall_on_the_3rd_6th_and_9th_hit_only_when_the_player_scored_it()
    {
        using var s = new StageOneWorld(difficulty: 1);
        s.StartMissionAt(1);
        s.W.Frames(2);
        var victim = s.Bots[0];
        victim.Health = 1000;
        var otherBot = s.Bots[1].Object;
        // A tank of the player's destroyed while its shell flew (its tag still reads "Player").
        var gone = s.W.Add(new SceneObject("DestroyedTank") { Tag = "Player" });
        s.R.Destroy(gone);
        s.W.Frames(1);

        var hits = new[]
        {
            Shooter.Player, Shooter.Player, Shooter.Bot,      // 3 by a bot: no crate
            Shooter.Player, Shooter.Player, Shooter.Player,   // 6: crate
            Shooter.Bot, Shooter.Player, Shooter.Missile,     // 9 by missile: crate
            Shooter.Player, Shooter.Player, Shooter.Orphan,   // 12 by a shell without its tank: no crate
            Shooter.Player, Shooter.Player, Shooter.Player,   // 15: crate
        };
        var crateAfter = new List<int>();
        for (int i = 0; i < hits.Length; i++)
        {
            int before = s.Crates.Count;
            float health = victim.Health;
            var projectile = hits[i] switch
            {
                Shooter.Player => s.Projectile("Bullet", s.Player, damage: 5),
                Shooter.Bot => s.Projectile("Bullet", otherBot, damage: 5),
                Shooter.Orphan => s.Projectile("Bullet", gone, damage: 5),
                _ => s.Projectile("Missile", null),
            };
            StageOneWorld.Touch(victim, projectile);
            Assert.Equal(i + 1, s.Shooting.TotalKills);
            // Shells hurt whoever fired them and go at once; missiles are left to their own handling.
            Assert.Equal(hits[i] == Shooter.Missile ? health : health - 5, victim.Health);
            s.W.Frames(1);
            Assert.Equal(hits[i] != Shooter.Missile, !projectile.Exists());
            if (s.Crates.Count > before) crateAfter.Add(i + 1);
        }
        Assert.Equal(new[] { 6, 9, 15 }, crateAfter);
        Assert.Equal(hits.Count(h => h is Shooter.Player or Shooter.Missile), s.Manager.PlayerHits);
    }

    [Fact]
    public void Crates_appear_in_the_drop_zone_at_height_150_and_every_kind_comes()
    {
        using var s = new StageOneWorld(difficulty: 1);
        s.StartMissionAt(1);
        s.W.Frames(1);
        s.Shooting.TotalKills = 3;
        for (int i = 0; i < 800; i++) s.Manager.SupplyDrop();
        var crates = s.Crates;
        Assert.Equal(800, crates.Count);
        var xs = crates.Select(c => c.Transform.Position.X).ToList();
        var zs = crates.Select(c => c.Transform.Position.Z).ToList();
        Assert.All(crates, c => Assert.Equal(150f, c.Transform.Position.Y));
        Assert.All(xs.Concat(zs), v => Assert.Equal(MathF.Round(v), v));
        Assert.Equal((340f, 379f), (xs.Min(), xs.Max()));
        Assert.Equal((80f, 179f), (zs.Min(), zs.Max()));
        Assert.Equal(4, crates.Select(c => c.Name).Distinct().Count());
    }

    [Fact]
    public void No_crate_falls_without_the_players_tank_or_with_an_unknown_difficulty()
    {
        using var s = new StageOneWorld(difficulty: 0);
        s.StartMissionAt(1);
        s.W.Frames(1);
        s.Shooting.TotalKills = 6;
        s.Manager.SupplyDrop();
        Assert.Empty(s.Crates);

        using var t = new StageOneWorld(difficulty: 1);
        t.StartMissionAt(1);
        t.W.Frames(1);
        t.Shooting.TotalKills = 3;
        t.R.Destroy(t.Player);
        t.W.Frames(1);
        t.Manager.SupplyDrop();
        Assert.Empty(t.Crates);
    }
}

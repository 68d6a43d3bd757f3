/*
 * Runs ice-stage bots inside a mission world of their own and checks how they start, take hits,
 * hunt, roam and die. A test starts the mission clock, forces the situation it needs by writing
 * straight to a bot, its agent or the kill count, runs frames, then reads the result back. Much of
 * that result is bookkeeping shared by all bots: the manager's occupied points, active tanks and
 * destroyed count, and the shooting side's kill total. Frames must run between a change and its
 * check, because bots act, and destroyed objects disappear, only as frames pass.
 */
using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Tests.Game;

public class IceBotTests
{
    /// <summary>A Medium mission (a crate every 4th hit) with its first two bots out.</summary>
    private static StageTwoWorld Started(int difficulty = 2)
    {
        var s = new StageTwoWorld(difficulty);
        // Past the clock's first mark: the set-up's bot and one more, from each gate.
        s.StartMissionAt(3);
        s.W.Frames(1);
        return s;
    }

    [Fact]
    public void A_new_bot_has_ten_hit_points_a_stopping_distance_of_5_to_10_and_the_managers_figures()
    {
        using var s = new StageTwoWorld(difficulty: 3);
        // A start at 30, against 3 in the shared set-up, so that at least five bots are out to
        // check.
        s.StartMissionAt(30);
        s.W.Frames(10);
        Assert.True(s.Bots.Count >= 5);
        Assert.All(s.Bots, b =>
        {
            Assert.Equal(10f, b.Health);
            Assert.InRange(b.Object.GetComponent<NavAgent>()!.StoppingDistance, 5f, 10f);
            Assert.Equal(4, b.BulletDamage);
            Assert.Equal(BotStates.Search, b.CurState);
            Assert.Equal("Player", b.TargetTag);
        });
        // A bare component, outside any template or manager, shows that the ten points are the
        // class's own default.
        Assert.Equal(10f, new IceStagesBot().Health);
    }

    /// <summary>
    /// Bots start at 10 points, so a shell of 5 leaves 5 and a missile of 20 leaves -10: health is
    /// not clamped at zero, and a killing hit still counts. Going from 3 to 4 hits asks for a crate
    /// since 4 divides by four; 5 and 6 do not.
    /// </summary>
    [Theory]
    // projectile, fired by the player?, hits before, hits after, crate expected, health after
    [InlineData("Bullet", true, 3, 4, true, 5f)]
    [InlineData("Bullet", true, 4, 5, false, 5f)]
    [InlineData("Bullet", false, 3, 3, false, 5f)]
    [InlineData("Missile", true, 3, 4, true, -10f)]
    [InlineData("Missile", true, 5, 6, false, -10f)]
    public void A_hit_counts_for_the_player_only_when_the_player_fired_and_every_fourth_asks_for_a_crate(
        string tag, bool byPlayer, int before, int after, bool crate, float health)
    {
        using var s = Started();
        var bot = s.Bots[0];
        var other = s.Bots.Count > 1 ? s.Bots[1].Object : s.W.Add(new SceneObject("OtherBot") { Tag = "Bot" });
        s.Shooting.TotalKills = before;
        var shot = s.Projectile(tag, byPlayer ? s.Player : other, damage: tag == "Bullet" ? 5 : 20);
        // Counted before the hit, since the same number may already be in the log; only the
        // increase matters.
        int logged = s.Logged(after.ToString());

        StageOneWorld.Touch(bot, shot);
        s.W.Frames(1);

        Assert.Equal(after, s.Shooting.TotalKills);
        Assert.Equal(health, bot.Health);
        Assert.False(shot.Exists());
        Assert.Equal(after != before ? logged + 1 : logged, s.Logged(after.ToString()));
        Assert.Equal(crate ? 1 : 0, s.Crates.Count);
    }

    [Fact]
    public void A_shell_whose_tank_is_gone_hurts_but_scores_nothing()
    {
        using var s = Started();
        var bot = s.Bots[0];
        var gone = s.W.Add(new SceneObject("Gone") { Tag = "Player" });
        var shot = s.Projectile("Bullet", gone);
        // Destroyed after the shell was made, so the shell still names an owner that no longer
        // exists when it lands.
        s.R.Destroy(gone);
        s.W.Frames(1);
        // One below a multiple of four: a hit wrongly scored would show both as a 4 and as a
        // crate.
        s.Shooting.TotalKills = 3;

        StageOneWorld.Touch(bot, shot);
        s.W.Frames(1);

        Assert.Equal((3, 5f), (s.Shooting.TotalKills, bot.Health));
        Assert.Empty(s.Crates);
    }

    [Fact]
    public void A_hunting_bot_frees_its_point_and_fires_every_3_s_however_far_from_the_player()
    {
        using var s = Started();
        var bot = s.Bots[0];
        var point = bot.Destination!;
        Assert.Contains(point, s.Manager.OccupiedDest);
        bot.Object.GetComponent<NavAgent>()!.Speed = 0;
        var shots = new List<double>();
        bot.Bullet = new ObjectTemplate("counted-shell", () =>
        {
            // The template's builder runs once per shell, so it doubles as a record of firing
            // times.
            shots.Add(s.Now);
            return ProjectileTemplates.Shell.Build();
        });
        // Stopping distances go up to 10, so at over 200 nearness cannot be what lets the bot
        // fire.
        Assert.True(Vector3.Distance(bot.Transform.Position, s.Player.Transform.Position) > 200);

        bot.CurState = BotStates.Attack;
        double from = s.Now;
        // Seven seconds hold shots at about 0, 3 and 6; a fourth would come at about 9.
        s.RunUntil(from + 7);

        Assert.DoesNotContain(point, s.Manager.OccupiedDest);
        Assert.Same(s.Player, bot.Destination);
        Assert.Equal(3, shots.Count);
        // Pairs each shot with the next. The upper margin allows for a shot waiting for the first
        // frame after its 3 s are up.
        Assert.All(shots.Zip(shots.Skip(1)), p => Assert.InRange(p.Second - p.First, 3 - 1e-6, 3 + 0.05));
    }

    [Fact]
    public void A_roaming_bot_at_its_point_gets_another_free_one_and_a_hunter_never_asks()
    {
        using var s = Started();
        var roamer = s.Bots[0];
        var first = roamer.Destination!;
        roamer.Object.GetComponent<NavAgent>()!.Speed = 0;
        // One unit away is inside even the smallest stopping distance of 5, so the bot has arrived
        // whatever it drew.
        roamer.Transform.Position = first.Transform.Position + new Vector3(1, 0, 0);
        s.W.Frames(1);

        var second = roamer.Destination!;
        Assert.NotSame(first, second);
        Assert.Contains(second, s.Manager.OccupiedDest);
        Assert.DoesNotContain(first, s.Manager.OccupiedDest);
        Assert.Equal(s.Manager.OccupiedDest.Count, s.Manager.OccupiedDest.Distinct().Count());

        // Sent after the player and parked right beside the tank: it keeps the tank as its destination.
        var hunter = s.Bots[1];
        hunter.Destination = s.Player;
        hunter.Object.GetComponent<NavAgent>()!.Speed = 0;
        // 4.5 is also under that minimum, so only having the player as destination keeps this bot,
        // still in Search, from being given a new point.
        hunter.Transform.Position = s.Player.Transform.Position + new Vector3(4.5f, 0, 0);
        s.W.Frames(3);
        Assert.Same(s.Player, hunter.Destination);
        Assert.Equal(BotStates.Search, hunter.CurState);
    }

    [Fact]
    public void Without_the_players_tank_the_tracks_stand_still_and_a_destroyed_bot_is_counted_once()
    {
        using var s = Started();
        var bot = s.Bots[0];
        s.W.Frames(5);
        var moving = bot.LeftChain!.GetTextureOffset(Material.MainTexture);
        s.W.Frames(5);
        // Proves the tracks do scroll while the player exists; without it the standstill below
        // would prove nothing.
        Assert.NotEqual(moving, bot.LeftChain.GetTextureOffset(Material.MainTexture));

        s.R.Destroy(s.Player);
        s.W.Frames(1);
        var still = bot.LeftChain.GetTextureOffset(Material.MainTexture);
        s.W.Frames(10);
        Assert.Equal(still, bot.LeftChain.GetTextureOffset(Material.MainTexture));
        Assert.Equal(still, bot.RightChain!.GetTextureOffset(Material.MainTexture));

        var point = bot.Destination!;
        bot.Health = 0;
        s.W.RunSeconds(0.2);
        Assert.DoesNotContain(point, s.Manager.OccupiedDest);
        Assert.DoesNotContain(bot.Object, s.Manager.ActiveTanks);
        s.W.RunSeconds(0.3);
        Assert.False(bot.Object.Exists());
        // Half a second spans many frames with health at zero, yet the death is counted once and
        // not per frame.
        Assert.Equal(1, s.Manager.BotsDestroyed);
    }
    [Fact]
    public void A_bot_that_parks_at_a_raised_point_moves_on_to_the_next()
    {
        // Points on a ramp or a rise stand above where the tank's root rests when it parks by them.
        using var s = new StageTwoWorld(difficulty: 1);
        // Raised before the mission starts, so the bots' first points are already high.
        foreach (var d in s.Dests) d.Transform.Position += new Vector3(0, 3, 0);
        // Far behind the gates, where no barrel looks: every bot keeps roaming.
        s.Player.Transform.Position = new Vector3(-300, 0, -300);
        s.StartMissionAt(3);
        var first = new Dictionary<IceStagesBot, SceneObject?>();
        s.W.Frames(2);
        foreach (var b in s.Bots) first[b] = b.Destination;

        s.W.RunSeconds(90);

        var roaming = first.Keys.Where(b => b.Object.Exists() && b.Destination != s.Player).ToList();
        // Needed because the check on all roaming bots would pass on an empty list, as when each
        // had died or turned hunter.
        Assert.NotEmpty(roaming);
        Assert.All(roaming, b => Assert.NotSame(first[b], b.Destination));
    }
}

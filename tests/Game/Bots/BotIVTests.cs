/*
 * Drives stage four's bot through its life in a simulated world: its drawn speed, the hits it
 * takes, its firing, its destruction and its roaming. Each test builds its own StageFourWorld,
 * sets the manager's figures, places bots through Spawn and then steps frames by hand, since the
 * bot acts only as frames pass. Results are read from the bot, the manager, the player's shooting
 * script, the crates and the log. The manager's figures are set before Spawn, so a bot never
 * starts under the old ones.
 */
using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Tests.Game;

public class BotIVTests
{
    /// <summary>A bot made from the stage's template, set up with the manager's figures as they stand.</summary>
    private static StagesBotIV Spawn(StageFourWorld s, Vector3 at, SceneObject? target = null)
    {
        // Only the target and its tag are set here; callers run a frame before they read the drawn
        // speed or the roaming marker.
        var o = s.R.Instantiate(StageFourBot.Template, at, Quaternion.Identity);
        var bot = o.GetComponent<StagesBotIV>()!;
        bot.Target = target;
        bot.TargetTag = "Player";
        return bot;
    }

    [Theory]
    [InlineData(6, 4, 5)]
    [InlineData(8, 4, 7)]
    [InlineData(10, 4, 9)]
    public void Speed_is_drawn_from_4_to_one_below_the_managers_bot_speed_and_every_bot_stops_at_10(int botSpeed, int low, int high)
    {
        using var s = new StageFourWorld(difficulty: 1);
        s.Manager.BotSpeed = botSpeed;
        // Sixty bots make a missed speed unlikely: with six speeds (4 to 9, for a bot speed of 10)
        // drawn evenly, one would be missing about once in ten thousand runs.
        var bots = Enumerable.Range(0, 60).Select(i => Spawn(s, new Vector3(8 * i, 0.5f, 300), s.Player)).ToList();
        s.W.Frames(1);
        var speeds = bots.Select(b => b.speed).ToHashSet();
        // Comparing whole sets checks both ways: no speed falls outside the range, and each one in
        // it turns up. A bot speed of 6 must give exactly 4 and 5.
        Assert.Equal(Enumerable.Range(low, high - low + 1).Select(v => (float)v).ToHashSet(), speeds);
        Assert.All(bots, b =>
        {
            var agent = b.Object.GetComponent<NavAgent>()!;
            Assert.Equal((10f, b.speed), (agent.StoppingDistance, agent.Speed));
            Assert.Equal(BotStates.Search, b.CurState);
        });
    }

    [Fact]
    public void The_players_hits_ask_for_a_crate_when_the_count_before_the_hit_is_a_multiple_of_the_cadence()
    {
        using var s = new StageFourWorld(difficulty: 1);
        s.Manager.SupplyDelay = 3;
        var bot = Spawn(s, new Vector3(0, 0.5f, 300), s.Player);
        // Enough health to outlast five hits of 2, which leave 90.
        bot.Health = 100;
        s.W.Frames(1);
        var crates = new List<int>();
        for (int hit = 1; hit <= 5; hit++)
        {
            StageFourWorld.Touch(bot, s.Projectile("Bullet", s.Player, damage: 2));
            s.W.Frames(1);
            crates.Add(s.Crates.Count);
        }
        // The count before each hit runs 0, 1, 2, 3, 4; with a cadence of 3 only 0 and 3 are
        // multiples, so the first and fourth hits bring a crate.
        Assert.Equal(new[] { 1, 1, 1, 2, 2 }, crates);
        Assert.Equal(5, s.Shooting.TotalKills);
        Assert.Equal(90, bot.Health);
    }

    [Fact]
    public void A_missile_hit_lowers_health_once_counts_logs_the_count_before_it_and_is_destroyed()
    {
        using var s = new StageFourWorld(difficulty: 1);
        s.Manager.SupplyDelay = 3;
        var bot = Spawn(s, new Vector3(0, 0.5f, 300), s.Player);
        s.W.Frames(1);
        // Starting at 3 makes this hit due for a crate and tells the count before it (3, logged)
        // from the count after it (4).
        s.Shooting.TotalKills = 3;
        var missile = s.Projectile("Missile", s.Player, damage: 4);
        int before = s.Log.Count;
        StageFourWorld.Touch(bot, missile);
        s.W.Frames(1);
        // The bot starts with 10 health, so one hit of 4 leaves 6; a hit applied twice would leave
        // 2.
        Assert.Equal(6, bot.Health);
        Assert.Equal(4, s.Shooting.TotalKills);
        Assert.Contains("3", s.Log.Skip(before));
        Assert.Single(s.Crates);
        Assert.False(missile.Exists());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shell_of_another_bot_or_of_a_tank_that_is_gone_hurts_and_counts_nothing(bool shooterGone)
    {
        using var s = new StageFourWorld(difficulty: 1);
        s.Manager.SupplyDelay = 3;
        var bot = Spawn(s, new Vector3(0, 0.5f, 300), s.Player);
        var other = Spawn(s, new Vector3(30, 0.5f, 300), s.Player);
        s.W.Frames(1);
        // The frame lets the destruction take effect, so the shell is made with a shooter that is
        // already gone.
        if (shooterGone) { s.R.Destroy(other.Object); s.W.Frames(1); }
        var shell = s.Projectile("Bullet", other.Object, damage: 3);
        StageFourWorld.Touch(bot, shell);
        s.W.Frames(1);
        Assert.Equal(7, bot.Health);
        Assert.Equal(0, s.Shooting.TotalKills);
        // The count stands at 0, a multiple of 3, so a hit wrongly credited to the player would
        // have brought a crate.
        Assert.Empty(s.Crates);
        Assert.False(shell.Exists());
    }

    [Fact]
    public void Seeing_the_player_switches_to_attack_once_and_fires_every_3_seconds_at_any_distance()
    {
        using var s = new StageFourWorld(difficulty: 1);
        // The dipped gun finds the tank 18 ahead on level ground.
        s.Player.Transform.Position = new Vector3(0, 1, 318);
        var bot = Spawn(s, new Vector3(0, 0, 300), s.Player);
        bot.BulletDamage = 3;
        int before = s.Log.Count;
        // A bullet lives through many frames; the set counts it once, and still holds it after it
        // has left the world.
        var fired = new HashSet<BulletScript>();
        void Run(double seconds)
        {
            // Steps frame by frame at 60 a second, so a bullet that lives only briefly is still
            // seen.
            for (int i = 0; i < (int)Math.Round(seconds * 60); i++)
            {
                s.W.Frames(1);
                fired.UnionWith(s.R.ComponentsOf<BulletScript>().Where(b => b.ParentGO == bot.Object));
            }
        }
        Run(2 / 60.0);
        Assert.Equal(BotStates.Attack, bot.CurState);
        var first = Assert.Single(fired);
        Assert.Equal(3, first.Damage);
        // Once it has seen the tank it keeps firing, however far the tank goes.
        s.Player.Transform.Position = new Vector3(0, 1, 600);
        // About 2.83 seconds have now passed, just short of the second shot; the next 0.3 carry
        // the clock past 3, and 6 more past the shots due at 6 and 9, four in all.
        Run(2.8);
        Assert.Single(fired);
        Run(0.3);
        Assert.Equal(2, fired.Count);
        Run(6);
        Assert.Equal(4, fired.Count);
        // Over nine seconds of attack, a message written on each frame or each shot would count
        // more than once.
        Assert.Equal(1, s.Log.Skip(before).Count(l => l == "ATTACK MDOE"));
    }

    [Fact]
    public void The_gun_looks_down_enough_to_meet_the_players_hull_on_level_ground()
    {
        using var s = new StageFourWorld(difficulty: 1);
        var bot = Spawn(s, new Vector3(0, 0, 300), s.Player);
        var muzzle = bot.BarrelFront!;
        // The barrel fires along its Up axis, which must point almost straight ahead (+Z) for the
        // slope below to hold.
        Assert.True(Vector3.Dot(muzzle.Up, Vector3.UnitZ) > 0.99f);
        // The player's hull is 1.48 high: the line is below that 7 past the muzzle and still above the ground at 20.
        float HeightAt(float ahead) => muzzle.Position.Y + muzzle.Up.Y / muzzle.Up.Z * ahead;
        // The line of fire is straight, so lying within these heights at both 7 and 20 keeps it
        // there at every distance between.
        Assert.InRange(HeightAt(7), 0.1f, 1.48f);
        Assert.InRange(HeightAt(20), 0.1f, 1.48f);
    }

    [Fact]
    public void A_destroyed_bot_is_reported_to_the_manager_exactly_once()
    {
        using var s = new StageFourWorld(difficulty: 1);
        s.Start();
        s.TankAt(0);
        s.TankAt(-50);
        var bot = Assert.Single(s.Bots);
        bot.Health = -4;
        // Ten frames with health below zero give a repeated report the chance to show.
        s.W.Frames(10);
        Assert.Equal(1, s.Manager.ExplosionsShown);
        Assert.True(bot.Object.GetComponent<RigidBody>()!.IsKinematic);
    }

    [Fact]
    public void Without_a_target_the_bot_falls_back_to_search_and_its_roaming_marker_every_2_seconds()
    {
        using var s = new StageFourWorld(difficulty: 1);
        var bot = Spawn(s, new Vector3(0, 0.5f, 300));
        s.W.Frames(1);
        var marker = bot.RoamingMarker!;
        Assert.Equal("Dest of " + bot.Object.Name, marker.Name);
        // Attack is forced so that the return to Search has to come from the bot itself; 2.1
        // seconds runs just past its 2 second interval.
        bot.CurState = BotStates.Attack;
        s.W.RunSeconds(2.1);
        Assert.Equal(BotStates.Search, bot.CurState);
        var p = marker.Transform.Position;
        Assert.Equal(24, p.Y);
        Assert.InRange(p.X, 60, 399);
        Assert.InRange(p.Z, 70, 439);
        Assert.Equal(MathF.Round(p.X), p.X);
    }

    [Fact]
    public void A_restarted_bot_keeps_one_roaming_marker_as_the_team_battles_bot_does()
    {
        using var s = new StageFourWorld(difficulty: 1);
        var bot = Spawn(s, new Vector3(0, 0.5f, 300));
        s.W.Frames(1);
        var first = bot.RoamingMarker!;
        bot.RepeatStart();
        s.W.Frames(1);
        Assert.False(first.Exists());
        // The restart makes a marker of the same name, so the old one must be gone for a single
        // live one to remain.
        Assert.Single(s.W.Runtime.Objects, o => o.Name == "Dest of " + bot.Object.Name && o.Exists());
    }
}

/*
 * Tests the bots of a team battle: whom a new bot hunts, who is hurt and who scores when a shell
 * or missile touches it, and when it gives up its destination to roam. Each test builds its own
 * world, adds tanks through the Bot helper and runs one frame before acting, so that start-up has
 * set the target tag, the roaming marker and the score row. Contacts are then delivered with Touch
 * rather than by waiting for a projectile to arrive, and the distance between the tanks decides
 * the points. Later frames let deferred work, such as removal and deactivation, take effect.
 */
using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;
using static Ferrowind.Tests.Game.TeamBattleTanks;

namespace Ferrowind.Tests.Game;

public class TeamBotTests
{
    /// <summary>
    /// The score row is score, name, kills and deaths, each closed by a slash, so the row of a
    /// fresh bot named Alpha reads "0/Alpha/0/0/".
    /// </summary>
    [Theory]
    [InlineData("Team", "Enemy")]
    [InlineData("Enemy", "Team")]
    public void A_new_bot_hunts_the_other_side_and_publishes_an_empty_score_row(string tag, string hunts)
    {
        using var w = new TestWorld();
        var bot = Bot(w, tag, "Alpha", new Vector3(100, 24, 100));
        w.Frames(1);
        Assert.Equal(hunts, bot.TargetTag);
        Assert.Equal("0/Alpha/0/0/", bot.ScoreEnc);
        Assert.Equal(BotStates.Search, bot.CurState);
        Assert.Equal("Dest of Alpha", bot.Destination!.Name);
        // The first destination is the bot's own marker: X and Z must fall in the roaming bounds,
        // while Y stays level with the bot, which was placed at 24.
        var p = bot.Destination.Transform.Position;
        Assert.InRange(p.X, 60, 399);
        Assert.InRange(p.Z, 70, 439);
        Assert.Equal(24, p.Y);
    }

    /// <summary>
    /// Three outcomes are told apart: hurt with the shell spent, unhurt with the shell spent, and
    /// unhurt with the shell left alone when both tanks are on the same side.
    /// </summary>
    [Theory]
    // victim, shooter, hurt (and turns on the shooter), shell destroyed
    [InlineData("Enemy", "Team", true, true)]
    [InlineData("Enemy", "Player", true, true)]
    [InlineData("Enemy", "Enemy", false, false)]
    [InlineData("Team", "Enemy", false, true)]  // the player's team is hurt by missiles only
    [InlineData("Team", "Player", false, true)]
    [InlineData("Team", "Team", false, false)]
    public void Only_a_shell_of_the_other_side_hurts(string victimTag, string shooterTag, bool hurt, bool shellGone)
    {
        using var w = new TestWorld();
        var victim = Bot(w, victimTag, "Victim", new Vector3(100, 24, 100));
        SceneObject shooter;
        if (shooterTag == "Player")
        {
            // The player is not a bot, so its tank is put together by hand from the shooting and
            // movement components.
            shooter = new SceneObject("PlayerTank") { Tag = "Player" };
            shooter.AddComponent(new TankShooting());
            shooter.AddComponent(new TankMovement { Health = 10 });
            w.Add(shooter);
        }
        else shooter = Bot(w, shooterTag, "Shooter", new Vector3(130, 24, 100)).Object;
        w.Frames(1);
        // Kept before the hit, so that an unhurt victim can be shown to hold on to the very same
        // marker.
        var roaming = victim.Destination;

        var shell = Shell(w, shooter);
        Touch(victim, shell);
        // A destroyed object is removed during a frame, so the shell's existence can be judged
        // only after this one.
        w.Frames(1);

        // A hit takes 5 of the 10 health; without one the health stays whole and the victim does
        // not turn on the shooter.
        Assert.Equal(hurt ? 5f : 10f, victim.Health);
        Assert.Same(hurt ? shooter : roaming, victim.Destination);
        Assert.Equal(shellGone, !shell.Exists());
    }

    [Fact]
    public void An_enemy_shell_on_the_players_team_earns_its_shooter_the_range_plus_50_and_hurts_nobody()
    {
        using var w = new TestWorld();
        var victim = Bot(w, "Team", "Victim", new Vector3(100, 24, 100));
        // The gap is 37.9, and the points count whole units of range: 37 + 50 = 87.
        var shooter = Bot(w, "Enemy", "Shooter", new Vector3(100, 24, 137.9f));
        w.Frames(1);
        Touch(victim, Shell(w, shooter.Object));
        w.Frames(1);
        Assert.Equal(10f, victim.Health);
        Assert.Equal((37 + 50, 0, 0), (shooter.TotalScore, shooter.kill, victim.death));
    }

    [Fact]
    public void Hits_score_the_range_plus_50_and_a_kill_the_range_plus_100()
    {
        // Two hits are needed, since each takes 5 of the target's 10 health. The gunner moves
        // between them, so each award must use the range at the time of that hit.
        using var w = new TestWorld();
        var manager = new SceneObject("StageManager") { Tag = "StageManager" };
        // The manager is disabled here but must still be found and told of the kill, as the count
        // of tanks taken out shows.
        var stage = manager.AddComponent(new StageManagerIII { Enabled = false });
        w.Add(manager);
        var enemy = Bot(w, "Enemy", "Target", new Vector3(100, 24, 100));
        var team = Bot(w, "Team", "Gunner", new Vector3(100, 24, 137.9f));
        w.Frames(1);

        Touch(enemy, Shell(w, team.Object));
        // No frame has run since the contact, so damage, points and the new destination must all
        // be settled within the contact itself.
        Assert.Equal((5f, 87, 0), (enemy.Health, team.TotalScore, team.kill));
        Assert.Same(team.Object, enemy.Destination);

        // The range is now 20.2, so the kill adds 20 + 100 = 120 to the 87 already held, which
        // makes 207.
        team.Object.Transform.Position = new Vector3(100, 24, 120.2f);
        Touch(enemy, Shell(w, team.Object));
        Assert.Equal((0f, 207, 1, 1), (enemy.Health, team.TotalScore, team.kill, enemy.death));

        // A wreck awaiting its turn counts no more hits.
        Touch(enemy, Shell(w, team.Object));
        Assert.Equal((207, 1, 1), (team.TotalScore, team.kill, enemy.death));

        // The destroyed bot is switched off in its next frame, and the stage counts it then. The
        // three further frames show that it is not counted again.
        w.Frames(1);
        Assert.False(enemy.Object.ActiveSelf);
        Assert.Equal(1, stage.TanksTakenOut);
        w.Frames(3);
        Assert.Equal(1, stage.TanksTakenOut);
        Assert.Equal("207/Gunner/1/0/", team.ScoreEnc);
    }

    [Fact]
    public void The_players_kill_is_stored_at_once_and_asks_for_a_supply_drop()
    {
        // The stage manager, the GodController and the player must all be in the world before the
        // first frame, because the kill reaches across all three.
        using var w = new TestWorld();
        var god = new SceneObject("GodController") { Tag = "GodCon" };
        god.AddComponent(new AudioPlayer());
        var controller = god.AddComponent(new GodController());
        w.Add(god);
        controller.StageNumber = 3;
        // With this level mode the results are stored under the "Medium" keys read below.
        controller.LevelMode = 2;
        var manager = new SceneObject("StageManager") { Tag = "StageManager" };
        var stage = manager.AddComponent(new StageManagerIII { Enabled = false, TimeToDropSupply = 1, AirDrop = new List<ObjectTemplate> { SupplyCrates.Shield } });
        w.Add(manager);
        var player = new SceneObject("PlayerTank") { Tag = "Player" };
        var gunnery = player.AddComponent(new TankShooting());
        player.AddComponent(new TankMovement { Health = 10 });
        w.Add(player);
        // Health 5 against a shell of damage 5 makes the first hit a kill, worth 40 + 100 = 140 at
        // a range of 40.5.
        var enemy = Bot(w, "Enemy", "Target", new Vector3(0, 0, 40.5f), health: 5);
        w.Frames(1);

        Touch(enemy, Shell(w, player, damage: 5));
        Assert.Equal((140, 1), (gunnery.TotalScore, gunnery.kill));
        // Read without a frame after the contact: the stored values must not wait for a later
        // update.
        Assert.Equal((140, 1, 0), (w.Runtime.Prefs.Get("MediumScore"), w.Runtime.Prefs.Get("MediumKill"), w.Runtime.Prefs.Get("MediumDeath")));
        Assert.Contains("AIRDROP AAYA", w.Log);
        Assert.Equal(1, stage.CratesDropped);
    }

    /// <summary>
    /// The range is 40 in both rows: a kill gives 40 + 100 = 140, a mere hit 40 + 50 = 90.
    /// </summary>
    [Theory]
    [InlineData(10f, 1, 1, 140)]  // destroyed: a kill for the player, a death for the bot
    [InlineData(30f, 0, 0, 90)]   // survives: points for the hit only
    public void A_missile_counts_a_kill_only_when_it_destroys_the_bot(float health, int kills, int deaths, int points)
    {
        using var w = new TestWorld();
        var player = new SceneObject("PlayerTank") { Tag = "Player" };
        var gunnery = player.AddComponent(new TankShooting());
        player.AddComponent(new TankMovement { Health = 10 });
        w.Add(player);
        var enemy = Bot(w, "Enemy", "Target", new Vector3(0, 0, 40), health);
        w.Frames(1);

        var missile = Missile(w);
        // The missile's own contact takes the damage; the bot settles the credit once it is known.
        Touch(enemy, missile);
        // Contacts can reach the bot before or after the missile has dealt its damage, so the bot
        // is touched on both sides of this call. The exact totals show that the credit is given
        // once.
        Touch(missile.GetComponent<MissileScript>()!, enemy.Object);
        Touch(enemy, missile);
        w.Frames(1);

        Assert.Equal((kills, deaths, points), (gunnery.kill, enemy.death, gunnery.TotalScore));
    }

    [Fact]
    public void A_missile_never_hurts_the_players_own_team()
    {
        // Both the bot's and the missile's own contact are run, since either could deal the damage
        // or give the credit.
        using var w = new TestWorld();
        var player = new SceneObject("PlayerTank") { Tag = "Player" };
        var gunnery = player.AddComponent(new TankShooting());
        w.Add(player);
        var mate = Bot(w, "Team", "Mate", new Vector3(0, 0, 40));
        w.Frames(1);
        var missile = Missile(w);
        Touch(mate, missile);
        Touch(missile.GetComponent<MissileScript>()!, mate.Object);
        w.Frames(1);
        Assert.Equal((10f, 0, 0), (mate.Health, gunnery.kill, gunnery.TotalScore));
    }

    [Theory]
    [InlineData(false, true)]  // roaming and stuck: a new roaming point
    [InlineData(true, false)]  // chasing the player: keeps at it
    public void A_bot_that_has_not_moved_in_two_seconds_roams_elsewhere_unless_it_chases_the_player(bool chasingPlayer, bool moved)
    {
        using var w = new TestWorld();
        var player = new SceneObject("PlayerTank") { Tag = "Player" };
        player.Transform.Position = new Vector3(300, 24, 300);
        w.Add(player);
        var bot = Bot(w, "Enemy", "Stuck", new Vector3(5, 24, 5));
        w.Frames(1);
        if (chasingPlayer) bot.Destination = player;
        // Reads the marker just after the first two-second mark, so that the next 2 seconds take
        // in one more check.
        w.RunSeconds(2.1);
        var before = bot.RoamingMarker!.Transform.Position;
        w.RunSeconds(2);
        // Compares the marker rather than the destination, so a chasing bot must also leave its
        // unused roaming point where it was.
        Assert.Equal(moved, bot.RoamingMarker!.Transform.Position != before);
    }

    [Fact]
    public void A_quarry_that_has_been_taken_out_sends_the_bot_back_to_roaming()
    {
        using var w = new TestWorld();
        var bot = Bot(w, "Team", "Hunter", new Vector3(100, 24, 100));
        var quarry = Bot(w, "Enemy", "Quarry", new Vector3(100, 24, 200));
        w.Frames(1);
        // Puts the bot in mid-attack by hand, so the test does not depend on it finding the
        // quarry.
        bot.Destination = quarry.Object;
        bot.CurState = BotStates.Attack;
        // The quarry is switched off, not destroyed: the reference stays valid, and the bot has to
        // notice that its target is inactive.
        quarry.Object.SetActive(false);
        w.RunSeconds(2.1);
        Assert.Equal(BotStates.Search, bot.CurState);
        Assert.Same(bot.RoamingMarker, bot.Destination);
    }

    [Fact]
    public void Every_start_of_a_life_makes_a_new_marker_and_removes_the_old_one()
    {
        using var w = new TestWorld();
        var bot = Bot(w, "Team", "Bravo", new Vector3(100, 24, 100));
        w.Frames(1);
        var first = bot.RoamingMarker!;
        bot.RepeatStart();
        // The old marker goes away during this frame; before it, both could still be present.
        w.Frames(1);
        Assert.False(first.Exists());
        Assert.Equal("Dest of Bravo", bot.RoamingMarker!.Name);
        // Both markers bear the same name, so one left over from the earlier life would make this
        // count two.
        Assert.Single(w.Runtime.Objects, o => o.Name == "Dest of Bravo" && o.Exists());
    }
}

/*
 * Checks the rules the stage-three manager applies during a battle: team set-up by difficulty,
 * revival of bots and the player, the mission clock, crate drops, the shared explosion effect,
 * pausing and leaving. Each test that needs a world builds its own StageThreeWorld and usually
 * calls Start before touching the manager. Timed tests take the current time as t0 just before the
 * event and run the world to offsets from it, so they don't depend on how long the start took.
 */
using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Tests.Game;

public class StageThreeManagerTests
{
    [Theory]
    // difficulty, tanks a side, missiles, shields, health packs, crate every n kills
    [InlineData(1, 5, 5, 4, 4, 2f)]
    [InlineData(2, 6, 4, 3, 3, 3f)]
    [InlineData(3, 7, 3, 2, 2, 4f)]
    public void The_difficulty_sets_the_teams_and_the_players_stock(int difficulty, int tanks, int missiles, int shields, int packs, float cadence)
    {
        using var s = new StageThreeWorld(difficulty);
        s.Start();
        var m = s.Manager;

        Assert.Equal(tanks, m.TeamTanks.Count);
        Assert.Equal(tanks, m.EnemyTanks.Count);
        // The player is the last tank of the team and stands on the matching spawn point: with
        // five tanks, index 4 in both.
        Assert.Same(s.Player, m.TeamTanks[^1]);
        Assert.Equal(m.TeamSpawnPoints!.GetChild(tanks - 1).Transform.Position, s.Player.Transform.Position);
        Assert.All(m.TeamTanks.Take(tanks - 1), t => Assert.Equal("Team", t.Tag));
        Assert.All(m.EnemyTanks, t => Assert.Equal("Enemy", t.Tag));
        var names = m.TeamTanks.Take(tanks - 1).Concat(m.EnemyTanks).Select(t => s.Bot(t).NameTag!.Text).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // Each bot uses up one of 16 names and the player none. At easy 2 * 5 - 1 = 9 bots leave 7
        // names; at hard 13 bots leave 3.
        Assert.Equal(16 - (2 * tanks - 1), m.BotNameTags.Count);
        // Looks at seven rows, the largest team size, so rows beyond the team must be hidden: at
        // easy five are active and two are not.
        Assert.Equal(tanks, Enumerable.Range(0, 7).Count(i => s.TeamRows.GetChild(i).ActiveSelf));

        Assert.Equal((missiles, shields, packs), (s.Shooting.TotalMissiles, s.Movement.ShieldCount, s.Movement.HealthCount));
        Assert.Equal(cadence, m.TimeToDropSupply);
        Assert.True(s.Board.Enabled);
    }

    [Fact]
    public void A_difficulty_outside_the_table_creates_no_tanks()
    {
        using var s = new StageThreeWorld(difficulty: 0);
        s.Start();
        Assert.Empty(s.Manager.TeamTanks);
        Assert.Empty(s.Manager.EnemyTanks);
        Assert.Equal((0, 0), (s.Movement.ShieldCount, s.Movement.HealthCount));
    }

    [Fact]
    public void A_scene_with_too_few_names_fails_at_mission_start_with_what_it_lacks()
    {
        // Hard needs 2 * 7 - 1 = 13 names, so 12 is just one too few.
        using var s = new StageThreeWorld(difficulty: 3, names: 12);
        // Enables the manager directly so that the failure surfaces in the single frame wrapped by
        // Throws.
        s.Manager.Enabled = true;
        var e = Assert.Throws<InvalidOperationException>(() => s.W.Frames(1));
        Assert.Contains("BotNameTags holds 12 names, 13 are needed", e.Message);
    }

    [Fact]
    public void A_bot_revives_after_4_s_and_the_player_after_5_s_with_full_health_and_no_rotation()
    {
        using var s = new StageThreeWorld();
        s.Start();
        var bot = s.Bot(s.Manager.EnemyTanks[0]);
        bot.Object.Transform.Rotation = MathEx.AngleAxis(40, Vector3.UnitY);
        s.Player.Transform.Rotation = MathEx.AngleAxis(70, Vector3.UnitY);
        // Switched off beforehand, so finding it usable at the end shows that the revival turned
        // it on again.
        s.MissileButt.GetComponent<Button>()!.Interactable = false;

        double t0 = s.W.Time.Now;
        // Bot and player die in the same frame, so both waits are measured from t0.
        bot.Health = 0;
        s.Movement.Health = 0;
        s.W.Frames(1);
        Assert.False(bot.Object.ActiveSelf);
        Assert.False(s.Player.ActiveSelf);
        Assert.True(s.Board.BoardStatus);

        s.RunUntil(t0 + 3.9);
        Assert.False(bot.Object.ActiveSelf);
        while (!bot.Object.ActiveSelf && s.W.Time.Now < t0 + 4.2) s.W.Frames(1);
        // The loop above advances frame by frame and gives up at 4.2 s, so a missing revival fails
        // here instead of looping forever. The range allows a few frames of slack around 4 s.
        Assert.InRange(s.W.Time.Now, t0 + 3.99, t0 + 4.05);
        Assert.Equal(10f, bot.Health);
        Assert.Equal(Quaternion.Identity, bot.Object.Transform.Rotation);
        // One of the revival effects must have been moved to the place where the bot came back.
        Assert.Contains(s.Revival, p => p.Transform.Position == bot.Object.Transform.Position);

        s.RunUntil(t0 + 4.9);
        Assert.False(s.Player.ActiveSelf);
        while (!s.Player.ActiveSelf && s.W.Time.Now < t0 + 5.2) s.W.Frames(1);
        Assert.InRange(s.W.Time.Now, t0 + 4.99, t0 + 5.05);
        Assert.Equal((10f, true), (s.Movement.Health, s.Movement.IsPlayerAlive));
        Assert.Equal(Quaternion.Identity, s.Player.Transform.Rotation);
        Assert.True(s.MissileButt.GetComponent<Button>()!.Interactable);
        // The board opened at the death closes with the revival.
        Assert.False(s.Board.BoardStatus);
        // The whole wait must count as one death, not one per frame spent at zero health.
        Assert.Equal(1, s.Shooting.death);
    }

    [Fact]
    public void A_player_who_died_in_the_scope_revives_in_the_chase_view_and_the_next_press_enters_the_scope()
    {
        using var s = new StageThreeWorld();
        var chase = s.W.Add(new SceneObject("ChaseCam")).AddComponent(new Camera { IsMain = true });
        var gun = s.W.Add(new SceneObject("GunCam")).AddComponent(new Camera { Enabled = false });
        // Both cameras are handed over before Start, with the chase view on and the gun view off,
        // so the first ScopeSwitch enters the scope.
        s.Shooting.MainCam = chase;
        s.Shooting.GunCam = gun;
        s.Start();
        s.Shooting.ScopeSwitch();
        Assert.True(s.Movement.zoom);
        Assert.True(gun.Enabled);

        double t0 = s.W.Time.Now;
        s.Movement.Health = 0;
        s.W.Frames(1);
        s.RunUntil(t0 + 5.2);
        Assert.True(s.Player.ActiveSelf);

        // Out of the scope in every respect: the view, and the turret's slow scope rate.
        Assert.False(s.Movement.zoom);
        Assert.True(chase.Enabled);
        Assert.False(gun.Enabled);
        // Had the revival reset the cameras but left zoom set, this press could leave the scope
        // instead of entering it.
        s.Shooting.ScopeSwitch();
        Assert.True(gun.Enabled);
        Assert.False(chase.Enabled);
        Assert.True(s.Movement.zoom);
    }

    [Fact]
    public void A_board_the_player_closed_while_waiting_stays_closed_at_the_revival()
    {
        using var s = new StageThreeWorld();
        s.Start();
        double t0 = s.W.Time.Now;
        s.Movement.Health = 0;
        s.W.Frames(1);
        // The death has opened the board, so this toggle closes it. A revival that toggled without
        // looking at the board's state would open it again.
        s.Board.ScoreBoardToggle();
        s.RunUntil(t0 + 5.2);
        Assert.True(s.Player.ActiveSelf);
        Assert.False(s.Board.BoardStatus);
        Assert.False(s.BoardPanel.ActiveSelf);
    }

    /// <summary>
    /// 125 seconds are 2 * 60 + 5 and read "02 : 05". Both parts are padded to two digits, also at
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(125, "02 : 05")]
    [InlineData(59, "00 : 59")]
    [InlineData(600, "10 : 00")]
    [InlineData(0, "00 : 00")]
    public void The_clock_reads_minutes_and_seconds(int seconds, string text) =>
        Assert.Equal(text, StageManagerIII.ClockText(seconds));

    [Fact]
    public void The_clock_counts_from_the_missions_start()
    {
        using var s = new StageThreeWorld();
        // Lets 30 s pass before the mission. A clock that counted from the world's beginning would
        // read "01 : 35" below instead of "01 : 05".
        s.RunUntil(30);
        s.Start();
        s.RunUntil(s.W.Time.Now + 65.5);
        Assert.Equal("01 : 05", s.Manager.StageTimer!.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void A_crate_drops_on_every_second_kill_at_easy()
    {
        using var s = new StageThreeWorld(difficulty: 1);
        s.Start();
        var dropped = new List<int>();
        for (int kills = 1; kills <= 6; kills++)
        {
            // The kill count is set by hand and SupplyDrop called once per value. With a cadence
            // of 2, kills 2, 4 and 6 drop a crate, so the running total goes 0, 1, 1, 2, 2, 3.
            s.Shooting.kill = kills;
            s.Manager.SupplyDrop();
            dropped.Add(s.Manager.CratesDropped);
        }
        Assert.Equal(new[] { 0, 1, 1, 2, 2, 3 }, dropped);
        // The line is logged at each of the six calls, including the three that drop nothing.
        Assert.Equal(6, s.W.Log.Count(l => l == "AIRDROP AAYA"));

        // Nobody to drop for while the player waits for revival: not even the log line.
        s.Player.SetActive(false);
        s.Manager.SupplyDrop();
        Assert.Equal(6, s.W.Log.Count(l => l == "AIRDROP AAYA"));
    }

    [Fact]
    public void Two_explosions_within_a_second_move_the_effect_and_the_first_switch_off_hides_it()
    {
        using var s = new StageThreeWorld();
        s.Start();
        var a = s.Manager.EnemyTanks[0];
        var b = s.Manager.EnemyTanks[1];
        double t0 = s.W.Time.Now;
        s.Manager.ExplosionHere(a);
        s.RunUntil(t0 + 0.5);
        // The one effect object is shared, so the second explosion takes it from a's position to
        // b's.
        s.Manager.ExplosionHere(b);
        Assert.Equal(b.Transform.Position, s.Explosion.Transform.Position);
        Assert.False(b.ActiveSelf);
        // The first explosion's switch-off, one second after t0, hides the effect although the
        // second began only about half a second ago.
        s.RunUntil(t0 + 1.05);
        Assert.False(s.Explosion.ActiveSelf);
    }

    [Fact]
    public void Pause_stops_the_battle_and_resume_starts_it_again()
    {
        using var s = new StageThreeWorld();
        s.Start();
        s.Manager.PauseGame();
        Assert.Equal(0, s.W.Time.Scale);
        Assert.True(s.PausePanel.ActiveSelf);
        double before = s.W.Time.GameTime;
        // Frames still run while paused, but with the scale at 0 they add nothing to GameTime.
        s.W.Frames(30);
        Assert.Equal(before, s.W.Time.GameTime);
        s.Manager.ResumeGame();
        Assert.Equal(1, s.W.Time.Scale);
        Assert.False(s.PausePanel.ActiveSelf);
    }

    /// <summary>
    /// Retry loads scene 3, the battle itself, and the menu button loads scene 0.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void Leaving_the_battle_loads_its_scene_with_the_clock_running_and_offers_an_interstitial(bool retry, int scene)
    {
        using var s = new StageThreeWorld();
        var ads = s.R.Services.Ads;
        ads.Initialize("app");
        // The interstitial is kept in a static member, so it outlives this world and must be set
        // here before the manager can offer it.
        Loadads.interstitial = ads.CreateInterstitial("unit");
        Loadads.interstitial.LoadAd(new AdRequest());
        // Gives the requested ad time to load before the battle is left.
        s.W.RunSeconds(3);
        s.Start();
        // Pausing sets the scale to 0, so the check for 1 below proves that leaving restarts the
        // clock.
        s.Manager.PauseGame();
        int shown = ads.InterstitialShowCount;
        if (retry) s.Manager.RetryGame(); else s.Manager.MainMenuButt();
        s.W.Frames(1);
        Assert.Equal(1, s.W.Time.Scale);
        Assert.Equal(scene, s.R.Scenes.ActiveIndex);
        Assert.Equal(shown + 1, ads.InterstitialShowCount);
    }
}

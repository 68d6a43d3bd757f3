/*
 * Checks the real stage-one scene, its bot template, the headless start, the autopilot and the
 * showcase scenes. Started opens the stage at a difficulty with a fixed seed, and the intro is
 * then pressed without the test's help at about 3 s, so most tests run 4 s before they look for
 * bots. Autopilot tests switch it on, place bots or crates at chosen offsets from the tank or the
 * base, let it settle for a moment and read CurrentTarget or CurrentCrate. Longer runs of 75 and
 * 90 s check that bots and autopilot reach their goals unaided.
 */
using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

public class StageOneSceneTests
{
    private static TestWorld Started(int difficulty, int seed = 1) => GameFromMenu.OpenAtStage(1, difficulty, seed);

    [Fact]
    public void The_scene_keeps_the_contract_of_the_stage_manager_the_intro_and_the_base()
    {
        using var w = Started(1);
        var r = w.Runtime;
        var managerObject = r.FindByName("StageManager")!;
        Assert.Equal("StageManager", managerObject.Tag);
        // The lookup by tag must give this very object, so a second one with the same tag that was
        // found first would fail here.
        Assert.Same(managerObject, r.FindWithTag("StageManager"));
        var manager = managerObject.GetComponent<StageManager>()!;
        var intro = managerObject.GetComponent<StartSequence>()!;
        // The manager has to load disabled, because the intro is what enables it; otherwise the
        // mission would run before the start control is pressed.
        Assert.False(manager.Enabled);
        Assert.Empty(manager.MissingFromScene());

        var baseObject = r.FindWithTag("FinalTarget")!;
        var target = baseObject.GetComponent<StageTargetSystem>()!;
        Assert.Same(baseObject, manager.MainTarget);
        // One slider hangs in the world on a canvas of its own, while the other has none on its
        // object; swapping the two references would fail this pair.
        Assert.Equal(CanvasMode.World, target.HealthSlider!.Object.GetComponent<Canvas>()!.Mode);
        Assert.Null(target.UIHealth!.Object.GetComponent<Canvas>());
        Assert.NotNull(target.TMtext);
        Assert.False(target.FireEffect!.ActiveSelf);

        // Spawn points far from the base; destination points inside the drop zone.
        Assert.True(manager.SpawnPoints.Count >= 3);
        // The distance gives the bots a real drive before they can fire on the base.
        Assert.All(manager.SpawnPoints, p => Assert.True(Vector3.Distance(p.Transform.Position, baseObject.Transform.Position) > 180));
        Assert.All(manager.BotDestPos, d =>
        {
            var p = d.Transform.Position;
            Assert.InRange(p.X, 340, 380);
            Assert.InRange(p.Z, 80, 180);
        });

        var music = manager.JoystickBtn2!.Object.GetComponent<AudioPlayer>()!;
        Assert.False(music.Enabled);
        Assert.Same(manager.GameMusic, music.Clip);
        // The results are written to children 0 and 1 by position, so another child placed before
        // them would break the panel.
        Assert.NotNull(manager.GameOverPanel!.GetChild(0).GetComponent<TextLabel>());
        Assert.NotNull(manager.GameOverPanel.GetChild(1).GetComponent<TextLabel>());
        Assert.False(manager.GameOverPanel.ActiveSelf);
        Assert.False(manager.PausePanel!.ActiveSelf);
        Assert.NotSame(manager.MissionFailIMG, manager.MissionSuccessIMG);
        Assert.False(manager.MainCam!.GetComponent<GameCameraController>()!.Enabled);
        // The gun scope switches this camera off and on, so the gun must hold the same camera that
        // the manager moves.
        Assert.Same(manager.MainCam.GetComponent<Camera>(), r.FindWithTag("Player")!.GetComponent<TankShooting>()!.MainCam);

        Assert.False(intro.PlayButton!.ActiveSelf);
        Assert.False(intro.GameComponents!.ActiveSelf);
        Assert.NotNull(intro.TankCamPos);
    }

    [Fact]
    public void The_bot_template_is_tagged_steered_only_by_its_agent_and_fires_along_its_front()
    {
        var bot = StageOneBot.Template.Build();
        Assert.Equal("Bot", bot.Tag);
        var logic = bot.GetComponent<StagesBot>()!;
        // With a speed of 0 the bot's own script adds no movement to that of its NavAgent.
        Assert.Equal(0f, logic.speed);
        Assert.NotNull(bot.GetComponent<RigidBody>());
        Assert.NotNull(bot.GetComponent<NavAgent>());
        Assert.NotNull(bot.GetComponent<Collider>());
        Assert.NotNull(logic.BotTurret);
        // The bar's full length must equal the starting health, or a fresh bot would look damaged.
        Assert.Equal(logic.Health, logic.HealthSlider!.Max);
        // Shells leave along the barrel's up axis, and a dot product above 0.999 keeps that axis
        // within about 2.6 degrees of the bot's front, +Z.
        Assert.True(Vector3.Dot(logic.BarrelFront!.Up, Vector3.UnitZ) > 0.999f);
        var shell = logic.Bullet!.Build();
        Assert.Equal("Bullet", shell.Tag);
        Assert.NotNull(shell.GetComponent<BulletScript>());
    }

    [Fact]
    public void A_headless_start_presses_the_intro_and_the_bots_come()
    {
        using var w = Started(3);
        var manager = w.Runtime.ComponentsOf<StageManager>().Single();
        // 2.9 s and then 3.2 s lie on either side of the 3 s at which the intro offers its start
        // control.
        w.RunSeconds(2.9);
        Assert.False(manager.Enabled);
        w.RunSeconds(0.3);
        Assert.True(manager.Enabled);
        w.RunSeconds(10);

        var report = GameSetup.RunReport(w.Runtime);
        Assert.Equal(1, report["stage"]);
        Assert.Equal(3, report["difficulty"]);
        // The mission has run from about 3 s to 13 s. Hard's clock values 0, 5 and 10 have passed
        // by then, which gives 2 + 1 + 1 = 4 bots.
        Assert.True((int)report["bots_spawned"] >= 4);
        Assert.Equal(0, report["bots_destroyed"]);
        Assert.Equal(true, report["player_alive"]);
        Assert.Equal(true, report["base_alive"]);
        Assert.Equal(false, report["end_sequence_ran"]);
    }

    [Fact]
    public void The_headless_start_presses_only_the_intro_of_the_stage_it_opened()
    {
        using var w = new TestWorld();
        GameSetup.Register(w.Runtime);
        // The automatic start is set for stage 2, and the test then goes to stage 1 by way of the
        // menu.
        GameSetup.StartAtStage(w.Runtime, 2, 1);
        w.Frames(2);
        w.Runtime.Scenes.Load(0);
        w.Frames(2);
        w.Runtime.Scenes.Load(1);
        // 5 s are well past the 3 s wait, so the control is on offer and would have been pressed
        // if the automatic start still applied.
        w.RunSeconds(5);
        var manager = w.Runtime.ComponentsOf<StageManager>().Single();
        Assert.False(manager.Enabled);
        Assert.NotNull(w.Runtime.Events.FindControl("PlayButton"));
    }

    [Fact]
    public void The_placeholder_of_a_stage_not_yet_built_says_it_is_coming_and_leads_back_to_the_menu()
    {
        using var w = new TestWorld();
        GameSetup.Register(w.Runtime);
        // The button below leads to scene 0, so something must be registered there.
        if (!w.Runtime.Scenes.Has(0)) w.Runtime.Scenes.Register(0, "menu", s => s.Add("MenuStandIn"));
        // Every stage is built now; the placeholder stands in under a spare index.
        const int stage = 9;
        w.Runtime.Scenes.Register(stage, "Stage9", s => ComingSoonScene.Build(s, stage));
        w.Runtime.Scenes.LoadImmediately(stage);
        w.Frames(2);
        Assert.Contains(w.Runtime.ComponentsOf<TextLabel>(), l => l.Text.Contains("Coming soon"));
        Assert.NotNull(Camera.MainOf(w.Runtime));
        w.Press("MainMenuButt");
        Assert.Equal(0, w.Runtime.Scenes.ActiveIndex);
    }

    [Fact]
    public void The_autopilot_turns_the_turret_by_a_drag_and_fires_through_the_controls()
    {
        using var w = Started(3);
        GameSetup.EnableAutopilot(w.Runtime);
        var pilot = w.Runtime.ComponentsOf<Autopilot>().Single();
        // Shells can vanish between frames, so they are gathered in every frame, and the set
        // counts each one once.
        var shells = new HashSet<SceneObject>();
        // 180 degrees is the worst aim possible, so the first measurement can only lower it.
        float bestAim = 180;
        w.RunSeconds(4);
        // Without a physics world nothing drives: bring one bot within range, off to the tank's side.
        var player = w.Runtime.FindWithTag("Player")!;
        var bot = w.Runtime.ComponentsOf<StagesBot>().First().Object;
        bot.Transform.Position = player.Transform.Position + new Vector3(60, 0, -70);
        for (int i = 0; i < 60 * 12; i++)
        {
            w.Frames(1);
            var shooting = w.Runtime.FindWithTag("Player")!.GetComponent<TankShooting>()!;
            // Bots fire shells with the same script; the check on ParentGO keeps only those of the
            // player's tank.
            foreach (var b in w.Runtime.ComponentsOf<BulletScript>())
                if (b.ParentGO == shooting.Object) shells.Add(b.Object);
            if (pilot.CurrentTarget.Exists())
            {
                var to = pilot.CurrentTarget!.Transform.Position - shooting.BarrelFront!.Position;
                // Height is dropped from both directions, so the angle tells how far the turret
                // has turned and ignores the slope of the barrel.
                to.Y = 0;
                var up = shooting.BarrelFront.Up;
                up.Y = 0;
                // Rounding can push the dot product of two unit vectors just past 1, where Acos
                // gives NaN. Min would then keep NaN, and the final check would fail despite a
                // good aim.
                bestAim = MathF.Min(bestAim, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(up)), -1, 1)) * MathEx.Rad2Deg);
            }
        }
        Assert.True(bestAim < 3, $"the turret came within {bestAim} degrees of its target");
        Assert.True(pilot.FirePresses > 0);
        Assert.NotEmpty(shells);
    }

    [Theory]
    // Smaller (out of fullscreen, a drag of the border) and larger (into fullscreen), with the finger held down.
    [InlineData(900, 700)]
    [InlineData(1920, 1080)]
    public void The_autopilots_finger_drags_from_where_it_came_down_when_the_window_changes_size(int width, int height)
    {
        using var w = Started(3);
        GameSetup.EnableAutopilot(w.Runtime);
        w.RunSeconds(4);
        var player = w.Runtime.FindWithTag("Player")!;
        var bot = w.BotsParkedFarOff<StagesBot>()[0].Object;
        bot.Transform.Position = player.Transform.Position + new Vector3(60, 0, -70);
        var input = w.Runtime.Input;
        // Null means that no touch is being followed, either because no finger is down or because
        // its start was not seen.
        Vector2? down = null;
        float widest = 0;
        int touchesDown = 0;
        void Watch(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                w.Frames(1);
                // Lifting the finger forgets its start point, so the next drag is measured from
                // its own landing.
                if (input.TouchCount == 0) { down = null; continue; }
                var touch = input.GetTouch(0);
                if (touch.Phase == TouchPhase.Began) { down = touch.Position; touchesDown++; }
                else if (down != null) widest = MathF.Max(widest, MathF.Abs(touch.Position.X - down.Value.X));
            }
        }
        Watch(60);
        // The finger has to be down when the size changes, or the rest would prove nothing.
        Assert.NotNull(down);
        int before = touchesDown;

        input.ScreenWidth = width;
        input.ScreenHeight = height;
        // Only drags on the new window count from here. The start point is kept on purpose, so a
        // finger that slides on without lifting is still measured from the old one.
        widest = 0;
        Watch(60 * 2);
        // The tank turns its turret by the finger's distance from where it came down: a finger slid on from
        // the old window's start point reads as a drag of hundreds of pixels, and the turret spins.
        Assert.True(widest <= width / 4f, $"the finger dragged {widest} px from where it came down on a {width} px window");
        Assert.True(touchesDown > before, "the finger never came down again on the new window");
        Assert.Equal(Autopilot.StartPoint(width, height), down);
    }

    [Theory]
    // A hunter still closing in leaves the gun on the attacker at the base; one parked by the tank to fire
    // takes it at once.
    [InlineData(50f, false)]
    [InlineData(12f, true)]
    public void The_autopilot_keeps_to_the_base_until_the_hunter_parks_by_the_tank(float hunterOff, bool hunterFirst)
    {
        using var w = Started(3);
        GameSetup.EnableAutopilot(w.Runtime);
        w.RunSeconds(4);
        // Without a physics world nothing drives: the bots stay where they are put.
        var player = w.Runtime.FindWithTag("Player")!;
        var home = w.Runtime.FindWithTag("FinalTarget")!.Transform.Position;
        var bots = w.BotsParkedFarOff<StagesBot>();
        Assert.True(bots.Count >= 2);
        var attacker = bots[0];
        var hunter = bots[1];
        // The roles are set by hand, so the result does not depend on which bots the manager
        // happened to send as hunters.
        attacker.TargetTag = "FinalTarget";
        hunter.TargetTag = "Player";
        attacker.Transform.Position = home + new Vector3(-25, 0, 0);
        // The attacker stands 25 from the base in both rows; only the hunter's distance from the
        // tank, 50 or 12, changes the choice.
        hunter.Transform.Position = player.Transform.Position + new Vector3(hunterOff, 0, 0);
        var pilot = w.Runtime.ComponentsOf<Autopilot>().Single();
        w.RunSeconds(1.5);
        Assert.Same(hunterFirst ? hunter.Object : attacker.Object, pilot.CurrentTarget);
    }

    [Fact]
    public void The_autopilot_keeps_its_gun_on_the_bot_while_it_fetches_a_crate()
    {
        using var w = Started(3);
        GameSetup.EnableAutopilot(w.Runtime);
        w.RunSeconds(4);
        var player = w.Runtime.FindWithTag("Player")!;
        var bots = w.BotsParkedFarOff<StagesBot>();
        var bot = bots[0];
        // The bot is about 92 away and the crate will lie 30 off in the opposite Z direction, so a
        // gun that followed the drive would leave its target.
        bot.Transform.Position = player.Transform.Position + new Vector3(60, 0, -70);
        var crate = w.Runtime.Instantiate(w.Runtime.ComponentsOf<StageManager>().Single().AirDrop[0]);
        // Nothing falls without a physics world: the crate is dropped from above and set down by hand.
        crate.Transform.Position = player.Transform.Position + new Vector3(0, 40, 30);
        w.Frames(1);
        crate.Transform.Position = player.Transform.Position + new Vector3(0, 0, 30);
        var pilot = w.Runtime.ComponentsOf<Autopilot>().Single();
        w.RunSeconds(1.5);
        // A crate without a CrateLanding component counts as landed, so only one that is still
        // falling stops the test here.
        Assert.True(crate.GetComponent<CrateLanding>()?.Landed ?? true, "the crate had not landed");
        Assert.Same(bot.Object, pilot.CurrentTarget);
    }

    // A crate within reach is fetched only when what it carries is of use now; Hard starts the tank with
    // three missiles and the base whole.
    [Theory]
    [InlineData("repair", "whole", false)]
    [InlineData("repair", "hurt", true)]
    [InlineData("missile", "whole", false)]
    [InlineData("missile", "short", true)]
    [InlineData("shield", "whole", false)]
    [InlineData("shield", "short", true)]
    [InlineData("base", "whole", false)]
    [InlineData("base", "hurt", true)]
    public void The_autopilot_fetches_a_crate_only_when_its_supplies_are_of_use(string kind, string state, bool fetched)
    {
        using var w = Started(3);
        GameSetup.EnableAutopilot(w.Runtime);
        w.RunSeconds(4);
        var player = w.Runtime.FindWithTag("Player")!;
        var movement = player.GetComponent<TankMovement>()!;
        var shooting = player.GetComponent<TankShooting>()!;
        var home = w.Runtime.FindWithTag("FinalTarget")!.GetComponent<StageTargetSystem>()!;
        // No bot anywhere near, so nothing but the crate calls for the tank.
        var bots = w.BotsParkedFarOff<StagesBot>();
        // Supplies already in the scene could be chosen instead of the one under test. ToList
        // copies the set first, since destroying objects may change it during the loop.
        foreach (var other in w.Runtime.ComponentsOf<AirDropScript>().ToList()) w.Runtime.Destroy(other.Object);
        // At least one shield is needed for the "whole" rows, where a shield crate must be of no
        // use.
        movement.ShieldCount = Math.Max(1, movement.ShieldCount);
        // This ties the "whole" missile row to the autopilot's own limit; if the starting load and
        // the limit drift apart, it fails here and not in a puzzling way below.
        Assert.Equal(Autopilot.MissilesWanted, shooting.TotalMissiles);
        var template = kind switch
        {
            "repair" => SupplyCrates.TankRepair,
            "missile" => SupplyCrates.Missile,
            "shield" => SupplyCrates.Shield,
            _ => SupplyCrates.BaseRepair,
        };
        // Only "whole" is told apart; "hurt" and "short" both lead to the one shortage that
        // belongs to the kind of crate.
        if (state != "whole")
            switch (kind)
            {
                case "repair": movement.Health -= 30; break;
                case "missile": shooting.TotalMissiles = 1; break;
                case "shield": movement.ShieldCount = 0; break;
                default: home.Health -= 100; break;
            }
        var crate = w.Runtime.Instantiate(template);
        // Nothing falls without a physics world: the crate is set down by hand.
        crate.Transform.Position = player.Transform.Position + new Vector3(0, 40, 30);
        w.Frames(1);
        crate.Transform.Position = player.Transform.Position + new Vector3(0, 0, 30);
        var pilot = w.Runtime.ComponentsOf<Autopilot>().Single();
        w.RunSeconds(1.5);
        // A crate that was already collected would also leave CurrentCrate without it, so the
        // crate must still be there for the next check to mean anything.
        Assert.False(crate.IsDestroyed);
        Assert.Same(fetched ? crate : null, pilot.CurrentCrate);
    }

    [Fact]
    public void Bots_drive_round_the_cover_to_their_firing_points_and_wear_the_base_down()
    {
        using var w = Started(3);
        var target = w.Runtime.FindWithTag("FinalTarget")!.GetComponent<StageTargetSystem>()!;
        // 75 s give the bots time for the drive of more than 180 units and for some firing at the
        // end of it.
        w.RunSeconds(75);
        // Only bots sent at the base count. Each may stop at its agent's stopping distance, and 2
        // more units are allowed as slack; the Exists check comes first so that a missing
        // destination is not read.
        var arrived = w.Runtime.ComponentsOf<StagesBot>().Count(b =>
            b.Destination.Exists() && b.TargetTag == "FinalTarget" &&
            Vector3.Distance(b.Destination!.Transform.Position, b.Transform.Position) <= b.Object.GetComponent<NavAgent>()!.StoppingDistance + 2);
        Assert.True(arrived >= 2, $"{arrived} bots reached their firing points");
        Assert.True(target.Health < StageOneScene.BaseHealth, "the base took no hits");
    }

    [Fact]
    public void The_autopilot_hunts_and_destroys_bots_with_the_players_own_shells()
    {
        using var w = Started(3);
        GameSetup.EnableAutopilot(w.Runtime);
        // No bot is moved by hand here, so finding, aiming at and hitting them within 90 s is left
        // to the autopilot.
        w.RunSeconds(90);
        var report = GameSetup.RunReport(w.Runtime);
        // Hits and destroyed bots are checked apart, since a shell can hit without bringing a bot
        // down.
        Assert.True((int)report["player_hits"] > 5, $"{report["player_hits"]} hits");
        Assert.True((int)report["bots_destroyed"] > 0);
    }

    [Theory]
    [InlineData(StageOneShowcase.DropsName)]
    [InlineData(StageOneShowcase.ResultName)]
    public void The_showcase_scenes_reach_their_moment_without_the_menu(string scene)
    {
        using var w = new TestWorld();
        GameSetup.Register(w.Runtime);
        // The scene is looked up by name, because its index depends on the order of registration.
        w.Runtime.Scenes.LoadImmediately(w.Runtime.Scenes.IndexOf(scene));
        // The test presses nothing in these 9 s, so the showcase has to get past the intro and to
        // its moment alone.
        w.RunSeconds(9);
        var manager = w.Runtime.ComponentsOf<StageManager>().Single();
        Assert.True(manager.Enabled);
        // Each showcase has its own proof: crates present in one, the results panel visible in the
        // other.
        if (scene == StageOneShowcase.DropsName) Assert.NotEmpty(w.Runtime.ComponentsOf<AirDropScript>());
        else Assert.True(manager.GameOverPanel!.ActiveInHierarchy);
    }
}

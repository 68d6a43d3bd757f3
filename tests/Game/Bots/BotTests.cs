using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

public class BotTests
{
    /// <summary>One bot of the real template facing +z with its destination straight ahead.</summary>
    private sealed class Range : IDisposable
    {
        public readonly TestWorld W = new();
        public readonly StagesBot Bot;
        public readonly SceneObject Destination;
        public readonly SceneObject Target;
        public readonly List<(double At, SceneObject Shell)> Shots = new();
        /// <summary>Each shell's velocity when it first takes part, before physics has moved it.</summary>
        public readonly List<Vector3> LaunchVelocities = new();
        /// <summary>Where each shell was made: the muzzle at the moment of the shot.</summary>
        public readonly List<Vector3> LaunchPoints = new();

        public Range(float distance)
        {
            W.AddGround();
            Target = W.Add(new SceneObject("Base") { Tag = "FinalTarget" });
            Target.Transform.Position = new Vector3(0, 0, 60);
            Destination = W.Add(new SceneObject("Dest"));
            Destination.Transform.Position = new Vector3(0, 0, distance);
            var bot = W.Runtime.Instantiate(StageOneBot.Template);
            Bot = bot.GetComponent<StagesBot>()!;
            Bot.Bullet = new ObjectTemplate("counted-shell", () =>
            {
                var shell = StageOneBot.Shell.Build();
                shell.AddComponent(new Probe
                {
                    OnCreate = p =>
                    {
                        Shots.Add((W.Time.Now, p.Object));
                        LaunchPoints.Add(p.Object.Transform.Position);
                    },
                    OnSetUp = p => LaunchVelocities.Add(p.Object.GetComponent<RigidBody>()!.Velocity),
                });
                return shell;
            });
            // Set-up draws the stopping distance; fix it, then give the bot somewhere to go.
            W.Frames(1);
            bot.GetComponent<NavAgent>()!.StoppingDistance = 10;
            // Held in place, so the distance to the destination stays what the test set.
            bot.GetComponent<NavAgent>()!.Speed = 0;
            Bot.Destination = Destination;
        }

        public void Dispose() => W.Dispose();
    }

    [Theory]
    [InlineData(9f, true)]
    [InlineData(10f, true)]
    [InlineData(10.5f, false)]
    [InlineData(40f, false)]
    public void A_bot_fires_only_within_its_stopping_distance(float distance, bool fires)
    {
        using var r = new Range(distance);
        // Hold the agent still, so the bot stays at the distance under test instead of driving into range.
        r.Bot.Object.GetComponent<NavAgent>()!.Speed = 0;
        r.W.RunSeconds(1);
        Assert.Equal(fires, r.Shots.Count > 0);
    }

    [Fact]
    public void Set_up_draws_a_stopping_distance_between_5_and_20_and_searches()
    {
        using var w = new TestWorld(seed: 3);
        var distances = Enumerable.Range(0, 60).Select(_ =>
        {
            var bot = w.Runtime.Instantiate(StageOneBot.Template);
            bot.GetComponent<StagesBot>()!.CurState = BotStates.Attack;
            return bot;
        }).ToList();
        w.Frames(1);
        var d = distances.Select(b => b.GetComponent<NavAgent>()!.StoppingDistance).ToList();
        Assert.All(d, v => Assert.InRange(v, 5f, 20f));
        Assert.True(d.Max() - d.Min() > 10);
        Assert.All(distances, b => Assert.Equal(BotStates.Search, b.GetComponent<StagesBot>()!.CurState));
    }

    [Fact]
    public void Shots_leave_at_once_then_at_least_3_s_apart_along_the_barrel_with_the_bots_damage()
    {
        using var r = new Range(5);
        r.Bot.BulletDamage = 4;
        r.W.RunSeconds(10);
        Assert.Equal(4, r.Shots.Count);
        Assert.True(r.Shots[0].At < 0.05);
        for (int i = 1; i < r.Shots.Count; i++) Assert.True(r.Shots[i].At - r.Shots[i - 1].At >= 3);

        var shell = r.Shots[0].Shell;
        // Along the barrel, laid on the target: at 100 straight from the muzzle at the target's position.
        var toTarget = Vector3.Normalize(r.Target.Transform.Position - r.LaunchPoints[0]) * 100;
        Assert.True(Vector3.Distance(toTarget, r.LaunchVelocities[0]) < 0.5f, $"launched at {r.LaunchVelocities[0]}, bot at {r.Bot.Transform.Position}");
        Assert.True(Vector3.Dot(Vector3.Normalize(r.LaunchVelocities[0]), Vector3.UnitZ) > 0.99f);
        Assert.Equal((4, r.Bot.Object), (shell.GetComponent<BulletScript>()!.Damage, shell.GetComponent<BulletScript>()!.ParentGO));
        // The muzzle sits ahead of the bot's own collider, so a shell does not strike its own tank.
        var box = r.Bot.Object.GetComponent<BoxCollider>()!;
        Assert.True(StageOneBot.MuzzleLocal.Z > box.Center.Z + box.Size.Z / 2);
    }

    [Fact]
    public void A_paused_game_fires_nothing_not_even_a_first_shot()
    {
        using var r = new Range(5);
        r.W.Runtime.Time.Scale = 0;
        r.W.RunSeconds(5);
        Assert.Empty(r.Shots);
        r.W.Runtime.Time.Scale = 1;
        r.W.Frames(2);
        Assert.Single(r.Shots);
    }

    [Fact]
    public void An_attacking_bot_out_of_range_holds_fire_and_within_range_turns_to_its_target()
    {
        using var r = new Range(30);
        r.Bot.CurState = BotStates.Attack;
        r.W.RunSeconds(1);
        Assert.Empty(r.Shots);

        r.Target.Transform.Position = new Vector3(40, 0, 0);
        r.Destination.Transform.Position = new Vector3(0, 0, 6);
        r.W.Frames(1);
        Assert.Single(r.Shots);
        Assert.True(Vector3.Dot(r.Bot.Transform.Forward, Vector3.UnitX) > 0.99f);
        Assert.Equal(r.Destination.Transform.Position, r.Bot.Object.GetComponent<NavAgent>()!.Destination);
    }

    [Fact]
    public void Without_a_destination_a_bot_neither_fires_nor_scrolls_its_tracks()
    {
        using var r = new Range(5);
        // The hunted tank is destroyed: it reads as absent from the end of that frame on.
        r.W.Runtime.Destroy(r.Destination);
        r.W.Frames(1);
        int shots = r.Shots.Count;
        var offset = r.Bot.LeftChain!.GetTextureOffset(Material.MainTexture);
        r.W.RunSeconds(4);
        Assert.Equal(shots, r.Shots.Count);
        Assert.Equal(offset, r.Bot.LeftChain.GetTextureOffset(Material.MainTexture));
    }

    [Fact]
    public void Tracks_scroll_with_game_time_at_a_tenth_of_the_chain_speed_whether_moving_or_not()
    {
        using var r = new Range(40);
        r.Bot.ChainSpeed = 10;
        while (r.W.Time.Now < 5 - 1e-9) r.W.Runtime.RunFrame(Math.Min(0.1, 5 - r.W.Time.Now));
        Assert.Equal(5.0, r.W.Time.Now, 6);
        Assert.Equal(-5f, r.Bot.LeftChain!.GetTextureOffset(Material.MainTexture).Y, 3);
        Assert.Equal(r.Bot.LeftChain.GetTextureOffset(Material.MainTexture), r.Bot.RightChain!.GetTextureOffset(Material.MainTexture));
        Assert.NotSame(r.Bot.LeftChain, r.Bot.RightChain);
    }

    [Fact]
    public void The_keyboard_does_not_steer_a_bot()
    {
        using var r = new Range(40);
        var rb = r.Bot.Object.GetComponent<RigidBody>()!;
        r.W.Runtime.Input.SetAxis("Horizontal", 1);
        r.W.Runtime.Input.SetAxis("Vertical", 1);
        // Keep the navigation agent still too: only the device axes could move the bot now.
        r.Bot.Object.GetComponent<NavAgent>()!.Speed = 0;
        r.W.RunSeconds(0.5);
        var before = (r.Bot.Transform.Position, r.Bot.Transform.Rotation);
        r.W.RunSeconds(1);
        Assert.Equal(0f, r.Bot.speed);
        Assert.True(Vector3.Distance(before.Position, r.Bot.Transform.Position) < 0.01f, $"moved from {before.Position} to {r.Bot.Transform.Position}");
        Assert.True(MathF.Abs(Quaternion.Dot(before.Rotation, r.Bot.Transform.Rotation)) > 0.99999f);
        Assert.True(new Vector2(rb.Velocity.X, rb.Velocity.Z).Length() < 0.01f && rb.AngularVelocity.Length() < 0.01f);
    }

    [Theory]
    [InlineData("FinalTarget", BotStates.Attack)]
    [InlineData("Bot", BotStates.Search)]
    public void The_scan_ray_along_the_barrel_switches_to_attack_only_on_the_target_tag(string struckTag, BotStates expected)
    {
        using var r = new Range(40);
        r.Bot.TargetTag = "FinalTarget";
        var wall = new SceneObject("Wall") { Tag = struckTag };
        wall.Transform.Position = r.Bot.BarrelFront!.Position + new Vector3(0, 0, 20);
        wall.AddComponent(new BoxCollider { Size = new Vector3(10, 10, 1) });
        r.W.Add(wall);
        r.W.Frames(2);
        Assert.Equal(expected, r.Bot.CurState);
        r.Bot.RepeatStart();
        Assert.Equal(BotStates.Search, r.Bot.CurState);
    }
    /// <summary>
    /// A bot parks where its agent stops: within its stopping distance along the path, flat. Its point
    /// may stand above the ground or inside the base's block, so the straight distance to the point
    /// itself stays beyond the limit; the bot must still count as arrived and fire.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f, false)] // on the ground
    [InlineData(0f, 3f, false)]   // raised above it
    [InlineData(0f, 0f, true)]    // inside the base's block
    public void A_bot_parked_at_its_point_fires_however_the_point_lies(float x, float y, bool insideBlock)
    {
        using var w = new TestWorld();
        Ferrowind.Tests.Engine.PhysicsFixtures.Ground(w, 200);
        if (insideBlock) Ferrowind.Tests.Engine.PhysicsFixtures.Wall(w, new Vector3(0, 3, 50), new Vector3(12, 6, 12), "BaseBlock");
        w.Runtime.Navigation.Rebake();
        var baseObject = w.Add(new SceneObject("Base") { Tag = "FinalTarget" });
        baseObject.Transform.Position = new Vector3(0, 0, 50);
        var point = w.Add(new SceneObject("Dest"));
        point.Transform.Position = new Vector3(x, y, 50);
        int shots = 0;
        var botObject = w.Runtime.Instantiate(StageOneBot.Template);
        var bot = botObject.GetComponent<StagesBot>()!;
        bot.Bullet = new ObjectTemplate("counted-shell", () =>
        {
            var shell = StageOneBot.Shell.Build();
            shell.AddComponent(new Probe { OnCreate = _ => shots++ });
            return shell;
        });
        w.Frames(1);
        var agent = botObject.GetComponent<NavAgent>()!;
        agent.StoppingDistance = 8;
        bot.Destination = point;

        w.RunSeconds(20);

        Assert.True(agent.RemainingDistance <= agent.StoppingDistance + 0.25f, $"the agent should have parked, {agent.RemainingDistance} to go");
        Assert.True(shots > 0, $"parked {Vector3.Distance(point.Transform.Position, bot.Transform.Position):0.000} from its point with a limit of {agent.StoppingDistance} and never fired");
    }
    /// <summary>
    /// The player's tank sits lower than a bot: a barrel laid level at a bot's turret height passes
    /// over its hull. The bots that hunt by their scan ray must find it on level ground at fighting range.
    /// </summary>
    [Theory]
    [InlineData("ice", 12f)]
    [InlineData("ice", 30f)]
    [InlineData("enemy", 12f)]
    [InlineData("enemy", 30f)]
    public void The_scan_ray_finds_the_players_tank_on_level_ground(string kind, float range)
    {
        using var w = new TestWorld();
        w.AddGround();
        var bot = w.Runtime.Instantiate(kind == "ice" ? StageTwoBot.Template : StageThreeBots.Enemy, Vector3.Zero, Quaternion.Identity);
        // As the ice stage's manager sends its bots out.
        if (kind == "ice") bot.GetComponent<IceStagesBot>()!.TargetTag = "Player";
        w.Frames(1);
        // Held still, facing +z along the barrel.
        bot.GetComponent<NavAgent>()!.Speed = 0;
        bot.GetComponent<NavAgent>()!.AngularSpeed = 0;
        var tank = PlayerTankTemplate.Build(new Vector3(0, 0, range), Quaternion.Identity).Root;
        w.Add(tank);
        w.RunSeconds(1);

        if (kind == "ice") Assert.Equal(BotStates.Attack, bot.GetComponent<IceStagesBot>()!.CurState);
        else Assert.Same(tank, bot.GetComponent<StagesBotIII>()!.Destination);
    }
    /// <summary>
    /// A hunter faces the player's tank when it fires. The tank's position lies on the ground and its hull
    /// is lower than the bot's gun: facing the position alone, the shells pass over it.
    /// </summary>
    [Theory]
    [InlineData(8f)]  // the muzzle inside the tank's hull
    [InlineData(10f)]
    [InlineData(15f)]
    [InlineData(20f)]
    public void A_hunter_within_its_stopping_distance_hits_the_players_tank(float range)
    {
        using var w = new TestWorld();
        w.AddGround();
        var tank = PlayerTankTemplate.Build(new Vector3(0, 0, range), Quaternion.Identity);
        w.Add(tank.Root);
        var botObject = w.Runtime.Instantiate(StageOneBot.Template, Vector3.Zero, Quaternion.Identity);
        var bot = botObject.GetComponent<StagesBot>()!;
        bot.Target = tank.Root;
        bot.TargetTag = "Player";
        // Set-up draws the stopping distance: fix it, then send the bot after the tank.
        w.Frames(1);
        var agent = botObject.GetComponent<NavAgent>()!;
        agent.StoppingDistance = 20.5f;
        agent.Speed = 0;
        // As the stage's manager would have it.
        bot.BulletDamage = 3;
        bot.Destination = tank.Root;
        float before = tank.Movement.Health;

        w.RunSeconds(2);

        Assert.True(tank.Movement.Health < before, $"no shell of the hunter {range} away struck the tank");
    }
    /// <summary>An ice-stage or team-battle bot that has found the player's tank parks a few metres off it; its shots must still strike.</summary>
    [Theory]
    [InlineData("enemy", 6.5f)]
    [InlineData("enemy", 9f)]
    [InlineData("ice", 6.5f)]
    [InlineData("ice", 9f)]
    public void A_hunting_bot_parked_by_the_players_tank_hits_it(string kind, float range)
    {
        using var w = new TestWorld();
        w.AddGround();
        var tank = PlayerTankTemplate.Build(new Vector3(0, 0, range), Quaternion.Identity);
        w.Add(tank.Root);
        var botObject = w.Runtime.Instantiate(kind == "ice" ? StageTwoBot.Template : StageThreeBots.Enemy, Vector3.Zero, Quaternion.Identity);
        w.Frames(1);
        var agent = botObject.GetComponent<NavAgent>()!;
        agent.Speed = 0;
        agent.AngularSpeed = 0;
        agent.StoppingDistance = 10;
        // As after its scan ray has found the tank.
        if (kind == "ice")
        {
            var ice = botObject.GetComponent<IceStagesBot>()!;
            ice.TargetTag = "Player";
            ice.BulletDamage = 3;
            ice.Destination = tank.Root;
            ice.CurState = BotStates.Attack;
        }
        else
        {
            var rival = botObject.GetComponent<StagesBotIII>()!;
            rival.Destination = tank.Root;
            rival.CurState = BotStates.Attack;
        }
        float before = tank.Movement.Health;

        w.RunSeconds(4);

        Assert.True(tank.Movement.Health < before, $"no shell of the bot {range} away struck the tank");
    }
}

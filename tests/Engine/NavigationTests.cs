/*
 * Tests the walkable surface and the agents that drive over it. A test builds ground and walls,
 * bakes the surface with Rebake or through a scene load, then sets a destination and runs frames
 * until the agent has parked. The surface has to be baked after the colliders are placed, or it
 * would not know about them. Later tests follow the baked grid itself: when it is made in the
 * background, when loads share it, and when a changed scene needs a new one.
 */
using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Engine;

/// <summary>Samples its object's pose every physics step.</summary>
internal sealed class PoseWatch : Component
{
    public readonly List<(Vector3 Position, float Yaw)> Samples = new();
    /// <summary>
    /// Sampled once per physics step, so neighbouring entries are one fixed step apart and their
    /// difference gives a turning rate. Yaw is 0 along +Z and grows towards +X.
    /// </summary>
    protected override void PhysicsStep()
    {
        var f = Transform.Forward;
        Samples.Add((Transform.Position, MathF.Atan2(f.X, f.Z) * MathEx.Rad2Deg));
    }

    /// <summary>
    /// Gives the largest turn between neighbouring samples in degrees per second, or 0 with fewer
    /// than two samples.
    /// </summary>
    public float FastestTurn(float stepTime)
    {
        float worst = 0;
        for (int i = 1; i < Samples.Count; i++)
        {
            // Adding 180, wrapping and taking 180 off gives the shortest turn across the seam.
            // From 179 to -179 the difference is -358, which becomes -178, wraps to 182 and ends
            // as 2 degrees instead of 358.
            float d = MathF.Abs(MathEx.Wrap360(Samples[i].Yaw - Samples[i - 1].Yaw + 180) - 180);
            worst = Math.Max(worst, d / stepTime);
        }
        return worst;
    }
}

public sealed class NavigationTests
{
    /// <summary>
    /// Makes an agent either on a tank with a physics body or on a bare object, since both must
    /// follow a path. The figures set here are what the tests measure against: a stopping distance
    /// of 2 and a turn of 90 degrees per second.
    /// </summary>
    private static NavAgent Agent(TestWorld w, Vector3 position, float yawDegrees, bool withBody)
    {
        SceneObject o;
        if (withBody)
        {
            o = PhysicsFixtures.Tank(w, position, size: new Vector3(2, 2, 3));
        }
        else
        {
            o = new SceneObject("Walker");
            o.Transform.Position = position;
            w.Add(o);
        }
        o.Transform.Rotation = MathEx.Euler(0, yawDegrees, 0);
        var agent = o.AddComponent<NavAgent>();
        agent.Speed = 8;
        agent.AngularSpeed = 90;
        agent.Acceleration = 8;
        agent.StoppingDistance = 2;
        return agent;
    }

    /// <summary>A 400 m field with forty blocks across it: enough for a bake to take a few frames.</summary>
    private static void AddBlockField(SceneBuilder b)
    {
        var ground = b.Add("Ground");
        ground.AddComponent<GroundCollider>().Width = 400;
        ground.GetComponent<GroundCollider>()!.Depth = 400;
        for (int i = 0; i < 40; i++)
        {
            var block = b.Add($"Block{i}");
            // Puts the blocks at x from -180 to 171 and z from -60 to 60. Block 0 is centred on
            // (-180, -60) and nothing stands near (100, 150), the two points later tests ask
            // about.
            block.Transform.Position = new Vector3(-180 + 9 * i, 2, (i % 7) * 20 - 60);
            block.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 12);
        }
    }

    /// <summary>
    /// Distance on the ground plane; height is left out, because a destination may lie above or
    /// below where the agent stands.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>
    /// Runs 60 frames for each second allowed and stops early once the agent is near its goal and
    /// almost still. It returns without complaint when time runs out, so callers must check the end
    /// position themselves.
    /// </summary>
    private static void RunUntilSettled(TestWorld w, NavAgent agent, float maxSeconds)
    {
        for (int i = 0; i < maxSeconds * 60; i++)
        {
            w.Frames(1);
            // The first second is not judged: an agent that has not yet set off is also still, and
            // would look settled.
            if (i > 60 && !agent.PathPending && agent.RemainingDistance <= agent.StoppingDistance + 0.05f && agent.Velocity.Length() < 0.05f) break;
        }
    }

    /// <summary>
    /// The agent starts facing away from a wall 30 wide that lies straight between it and the goal,
    /// so it must turn right round and take a detour. With and without a body the same limits hold.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_agent_reaches_a_point_behind_a_wall_stops_within_its_distance_and_turns_no_faster_than_allowed(bool withBody)
    {
        using var w = new TestWorld();
        PhysicsFixtures.Ground(w, 100);
        PhysicsFixtures.Wall(w, new Vector3(0, 2, 0), new Vector3(30, 4, 2));
        w.Runtime.Navigation.Rebake();
        var agent = Agent(w, new Vector3(0, 0, -20), 180, withBody); // facing away from the goal
        var watch = agent.Object.AddComponent<PoseWatch>();
        var goal = new Vector3(0, 0, 20);
        agent.SetDestination(goal);

        RunUntilSettled(w, agent, 25);

        var end = agent.Transform.Position;
        Assert.Equal(PathStatus.Complete, agent.PathStatus);
        Assert.True(agent.Corners.Count >= 2, "the path should go round the wall");
        Assert.InRange(Flat(end, goal), 0, agent.StoppingDistance + 0.25f);
        Assert.InRange(agent.RemainingDistance, 0, agent.StoppingDistance + 0.05f);
        Assert.True(agent.Velocity.Length() < 0.1f, $"still moving at {agent.Velocity}");
        // Two per cent is allowed for rounding in the yaw taken from sampled poses.
        Assert.InRange(watch.FastestTurn(GameClock.FixedStep), 0, agent.AngularSpeed * 1.02f);
        // It went round the wall, not through it.
        Assert.DoesNotContain(watch.Samples, s => MathF.Abs(s.Position.X) < 15.5f && MathF.Abs(s.Position.Z) < 1.5f);
        Assert.All(watch.Samples, s => Assert.InRange(s.Position.Y, -0.1f, 0.1f));
    }

    /// <summary>
    /// A destination need not lie on the surface: the agent drives to the walkable point that
    /// SamplePosition finds for it, and that point counts as its goal.
    /// </summary>
    [Theory]
    [InlineData(20, 0, 20)]   // inside a block
    [InlineData(-20, 24, 25)] // high above open ground
    public void A_destination_off_the_surface_is_brought_to_the_nearest_walkable_point(float x, float y, float z)
    {
        using var w = new TestWorld();
        PhysicsFixtures.Ground(w, 100);
        PhysicsFixtures.Wall(w, new Vector3(20, 3, 20), new Vector3(10, 6, 10), "Block");
        var nav = w.Runtime.Navigation;
        nav.Rebake();
        var dest = new Vector3(x, y, z);

        // The point found must itself be walkable and at ground height, whatever height was asked
        // for.
        Assert.True(nav.SamplePosition(dest, out var onSurface));
        Assert.True(nav.IsWalkable(onSurface));
        Assert.InRange(onSurface.Y, -0.01f, 0.01f);

        var agent = Agent(w, new Vector3(-10, 0, -10), 0, withBody: true);
        agent.SetDestination(dest);
        RunUntilSettled(w, agent, 20);

        Assert.Equal(PathStatus.Complete, agent.PathStatus);
        Assert.InRange(Flat(agent.Transform.Position, onSurface), 0, agent.StoppingDistance + 0.5f);
        Assert.InRange(agent.RemainingDistance, 0, agent.StoppingDistance + 0.05f);
        // Parked is arrived, for whoever asks about the destination it was given; the straight 3D
        // distance to that point is no measure of it.
        Assert.True(Vector3.Distance(agent.Transform.Position, dest) > agent.StoppingDistance);
        Assert.True(agent.IsWithinStoppingDistance(dest));
        Assert.False(agent.IsWithinStoppingDistance(dest + new Vector3(0, 0, -30)), "a destination it has no path to yet is measured straight");
    }

    [Fact]
    public void An_unreachable_destination_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        using var w = new TestWorld();
        PhysicsFixtures.Ground(w, 100);
        // A closed pen around (25, 25).
        PhysicsFixtures.Wall(w, new Vector3(25, 2, 15), new Vector3(22, 4, 2));
        // The walls are 22 long around a 20-unit square, so they overlap at the corners and leave
        // no gap to slip through.
        PhysicsFixtures.Wall(w, new Vector3(25, 2, 35), new Vector3(22, 4, 2));
        PhysicsFixtures.Wall(w, new Vector3(15, 2, 25), new Vector3(2, 4, 22));
        PhysicsFixtures.Wall(w, new Vector3(35, 2, 25), new Vector3(2, 4, 22));
        w.Runtime.Navigation.Rebake();
        var agent = Agent(w, new Vector3(-20, 0, -20), 0, withBody: true);
        // The middle of the pen. No path leads in, so the status must be Partial while the agent
        // still drives as near as it can.
        agent.SetDestination(new Vector3(25, 0, 25));

        RunUntilSettled(w, agent, 20);

        Assert.Equal(PathStatus.Partial, agent.PathStatus);
        // The nearest reachable point lies outside the middle of the pen's near wall (its face at z = 14).
        var end = agent.Transform.Position;
        // The point is three units out from the wall's face, since the agent must keep clear of
        // it. The extra unit allows for where exactly the path ends.
        Assert.InRange(Flat(end, new Vector3(25, 0, 11)), 0, agent.StoppingDistance + 1f);
    }

    /// <summary>
    /// Each of 15 agents is given the target again on 240 frames, 3600 calls in all. A full search
    /// per call would be far too many, so small moves of the target should only adjust the end of
    /// the existing path.
    /// </summary>
    [Fact]
    public void Setting_a_destination_every_frame_brings_the_path_up_to_date_only_when_it_moved()
    {
        using var w = new TestWorld();
        PhysicsFixtures.Ground(w, 200);
        PhysicsFixtures.Wall(w, new Vector3(0, 2, 0), new Vector3(40, 4, 2));
        var nav = w.Runtime.Navigation;
        nav.Rebake();
        var agents = new List<NavAgent>();
        // Six units apart from x = -42 to 42, which leaves room between tanks two units wide.
        for (int i = 0; i < 15; i++) agents.Add(Agent(w, new Vector3(-42 + 6 * i, 0, -30), 0, withBody: true));

        // A target behind the wall that creeps along at 1.5 units per second.
        var target = new Vector3(-10, 0, 30);
        for (int f = 0; f < 60 * 4; f++)
        {
            // A fortieth of a unit per frame, six units over the four seconds.
            target.X += 1.5f / 60;
            foreach (var a in agents) a.SetDestination(target);
            w.Frames(1);
        }

        // One search each to get round the wall; the target's creep is mended along lines of sight.
        Assert.InRange(nav.SearchCount, 15, 20);
        Assert.True(nav.MendCount > 15, $"mends {nav.MendCount}");
        // The path may trail the target a little, as it is not adjusted for each tiny move, but by
        // no more than 1.1 units.
        Assert.All(agents, a => Assert.True(Flat(a.Corners[^1], target) < 1.1f, $"path ends at {a.Corners[^1]}, target at {target}"));
    }

    [Fact]
    public void A_resting_agent_wakes_and_keeps_driving_to_its_last_destination()
    {
        using var w = new TestWorld();
        PhysicsFixtures.Ground(w, 100);
        w.Runtime.Navigation.Rebake();
        var agent = Agent(w, Vector3.Zero, 0, withBody: true);
        w.RunSeconds(3);
        // The body has to be asleep first, or the test would not show that a new destination wakes
        // it.
        Assert.True(agent.Object.GetComponent<RigidBody>()!.IsSleeping);
        agent.SetDestination(new Vector3(0, 0, 30));
        w.Frames(5); // set once, never again

        RunUntilSettled(w, agent, 10);

        Assert.InRange(Flat(agent.Transform.Position, new Vector3(0, 0, 30)), 0, agent.StoppingDistance + 0.25f);
    }

    /// <summary>
    /// The slope limit of 40 degrees lies between the gentle rise of 20 and the ridge of 60, so the
    /// one stays walkable and the other does not.
    /// </summary>
    [Fact]
    public void Slopes_steeper_than_the_limit_are_not_walkable()
    {
        using var w = new TestWorld();
        // 100 × 100 ground, heights every 2.5 units: a gentle 20° rise in x < 0, a 60° ridge at x = 25.
        int n = 41;
        // 41 points spaced 2.5 apart span exactly 100 units, from -50 to 50.
        var h = new float[n, n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float x = -50 + 2.5f * i;
                // The ridge is 10 high and falls to zero about 5.8 units either side of x = 25. So
                // x = 22 and x = 28 lie on its flanks, and x = 10 is on flat ground.
                h[i, j] = x < 0 ? -x * MathF.Tan(20 * MathEx.Deg2Rad) : MathF.Max(0, 10 - MathF.Abs(x - 25) * MathF.Tan(60 * MathEx.Deg2Rad));
            }
        PhysicsFixtures.Ground(w, 100, h);
        var nav = w.Runtime.Navigation;
        nav.MaxSlopeDegrees = 40;
        nav.AgentRadius = 1;
        nav.Rebake();

        Assert.True(nav.IsWalkable(new Vector3(-20, 0, 0)));
        Assert.True(nav.IsWalkable(new Vector3(10, 0, 0)));
        Assert.False(nav.IsWalkable(new Vector3(22, 0, 0)));
        Assert.False(nav.IsWalkable(new Vector3(28, 0, 0)));
        Assert.True(nav.SamplePosition(new Vector3(-20, 50, 0), out var onSlope));
        // At x = -20 the rise is 20 × tan 20°, about 7.28.
        Assert.InRange(onSlope.Y, 7.0f, 7.6f); // on the slope, not at the height asked for
    }

    [Fact]
    public void A_shutter_that_opens_in_play_can_be_left_out_of_the_surface()
    {
        using var w = new TestWorld();
        PhysicsFixtures.Ground(w, 100);
        PhysicsFixtures.Wall(w, new Vector3(-20, 2, 0), new Vector3(6, 4, 1), "Wall");
        var shutter = PhysicsFixtures.Wall(w, new Vector3(20, 2, 0), new Vector3(6, 4, 1), "Shutter");
        // The shutter has the same size as the wall, so this flag alone explains why the ground
        // beneath it stays walkable. It has to be set before the bake.
        shutter.GetComponent<BoxCollider>()!.BlocksNavigation = false;
        var nav = w.Runtime.Navigation;
        nav.Rebake();

        Assert.False(nav.IsWalkable(new Vector3(-20, 0, 0)));
        Assert.True(nav.IsWalkable(new Vector3(20, 0, 0)));
    }

    [Fact]
    public void A_scene_loaded_in_the_background_bakes_its_surface_with_the_load_and_reports_progress()
    {
        using var w = new TestWorld();
        w.Runtime.Scenes.Register(1, "Field", b =>
        {
            AddBlockField(b);
        });
        var load = w.Runtime.Scenes.LoadAsync(1);
        var seen = new List<float>();
        // The bake runs on a worker thread: give it real time between frames.
        for (int i = 0; i < 5000 && !load.IsDone; i++)
        {
            w.Frames(1);
            seen.Add(load.Progress);
            if (!load.IsDone) Thread.Sleep(1);
        }

        Assert.True(load.IsDone);
        Assert.True(w.Runtime.Navigation.IsBaked);
        // The last sample is left out because it was taken on the frame that finished the load;
        // until then progress must not pass 0.9.
        Assert.All(seen.Take(seen.Count - 1), p => Assert.InRange(p, 0f, 0.9f));
        Assert.False(w.Runtime.Navigation.IsWalkable(new Vector3(-180, 0, -60)));
        Assert.True(w.Runtime.Navigation.IsWalkable(new Vector3(100, 0, 150)));
    }

    [Fact]
    public void A_scene_loaded_again_as_it_stood_keeps_its_grid_and_one_that_changed_bakes_anew()
    {
        using var w = new TestWorld();
        // The scene's builder reads these two variables on each load, so changing one between
        // loads gives the same scene with a single difference.
        float blockX = -20, corner = 2;
        w.Runtime.Scenes.Register(1, "Field", b =>
        {
            var ground = b.Add("Ground");
            var g = ground.AddComponent<GroundCollider>();
            g.Width = 100;
            g.Depth = 100;
            g.Heights = new float[,] { { 0, 1 }, { 0, corner } };
            var block = b.Add("Block");
            block.Transform.Position = new Vector3(blockX, 2, 0);
            block.AddComponent<BoxCollider>().Size = new Vector3(6, 4, 6);
        });
        var nav = w.Runtime.Navigation;
        w.Runtime.Scenes.LoadImmediately(1);
        var first = nav.Grid;
        w.Runtime.Scenes.LoadImmediately(1);
        // The same grid object, not merely an equal one: an unchanged scene must not bake again.
        Assert.Same(first, nav.Grid);
        Assert.False(nav.IsWalkable(new Vector3(-20, 0, 0)));

        blockX = 20;
        w.Runtime.Scenes.LoadImmediately(1);
        Assert.NotSame(first, nav.Grid);
        Assert.True(nav.IsWalkable(new Vector3(-20, 0, 0)));
        Assert.False(nav.IsWalkable(new Vector3(20, 0, 0)));

        // The comparison moves on to the latest grid, so the next check shows the effect of the
        // height alone.
        var moved = nav.Grid;
        // One ground corner rises by half a unit while no object moves, so terrain heights must
        // count as a change too.
        corner = 2.5f;
        w.Runtime.Scenes.LoadImmediately(1);
        Assert.NotSame(moved, nav.Grid);
    }

    /// <summary>Reads the surface in its first frame, as a bot placing itself does.</summary>
    private sealed class SurfaceReader : Component
    {
        /// <summary>
        /// Nullable, so that a reader whose set-up never ran differs from one that was told "not
        /// walkable".
        /// </summary>
        public bool? OnBlock, InOpen;
        /// <summary>
        /// Asks during set-up, the earliest step of a frame. The bake may still be running then, so
        /// the answers are right only if the query waits for it.
        /// </summary>
        protected override void SetUp()
        {
            OnBlock = Runtime.Navigation.IsWalkable(new Vector3(-180, 0, -60));
            InOpen = Runtime.Navigation.IsWalkable(new Vector3(100, 0, 150));
        }
    }

    [Fact]
    public void A_load_goes_on_while_its_bake_runs_yet_everything_after_it_reads_the_finished_surface_and_a_quick_reload_shares_the_bake()
    {
        using var w = new TestWorld();
        SurfaceReader? reader = null;
        w.Runtime.Scenes.Register(1, "Field", b =>
        {
            AddBlockField(b);
            // Each load builds a new reader, so after two loads this refers to the one in the
            // second scene, whose set-up runs in the frame below.
            reader = b.Add("Reader").AddComponent<SurfaceReader>();
        });
        var nav = w.Runtime.Navigation;
        // Loaded twice at once, as the autopilot starts a stage over behind it: the second load finds the
        // first's bake still running on the same colliders, and one grid serves both.
        w.Runtime.Scenes.LoadImmediately(1);
        w.Runtime.Scenes.LoadImmediately(1);
        w.Frames(1);
        Assert.Equal((false, true), (reader!.OnBlock, reader.InOpen));
        var grid = nav.Grid;
        w.Runtime.Scenes.LoadImmediately(1);
        Assert.Same(grid, nav.Grid);
        // Three loads of the same colliders, one bake: the second joined it while it ran and the
        // third reused the finished grid.
        Assert.Equal(1, nav.BakesRun);
        Assert.True(nav.IsBaked);
        Assert.False(nav.IsWalkable(new Vector3(-180, 0, -60)));
    }
}

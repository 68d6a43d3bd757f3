using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

public class StageFourEndToEndTests
{
    [Fact]
    public void From_the_menu_through_a_checkpoint_to_a_lost_tank_the_results_and_a_retry()
    {
        using var w = GameFromMenu.Open(("4Easy", 9));
        var r = w.Runtime;
        w.ChooseStage(4, "Easy");
        Assert.Equal(4, r.Scenes.ActiveIndex);

        // The intro: the manager waits until the start control is pressed.
        var manager = r.ComponentsOf<StageManagerIV>().Single();
        Assert.False(manager.Enabled);
        Assert.Equal(manager.Object, r.FindWithTag("StageManager"));
        w.StartWhenOffered();
        Assert.True(manager.Enabled);
        w.Frames(2);
        Assert.NotNull(r.Events.FindControl("Fire"));
        var tank = r.FindWithTag("Player")!;
        Assert.Equal((4, 4), (tank.GetComponent<TankMovement>()!.ShieldCount, tank.GetComponent<TankMovement>()!.HealthCount));

        // Driving up to the first checkpoint releases Easy's one bot and makes the second one current.
        for (int i = 0; i < 900 && manager.CurrentCheckpoint == 0; i++)
        {
            r.Input.SetJoystickAxis("Vertical", 1);
            w.Frames(1);
        }
        r.Input.SetJoystickAxis("Vertical", 0);
        Assert.InRange(tank.Transform.Position.Z, manager.CurrentPlayerPos[0].Transform.Position.Z - 20, manager.CurrentPlayerPos[0].Transform.Position.Z);
        Assert.Equal(1, manager.CurrentCheckpoint);
        var bot = Assert.Single(r.ComponentsOf<StagesBotIV>());
        Assert.Same(manager.BotSpawnPos[1], bot.Object.Parent);
        Assert.Same(tank, bot.Target);

        // The tank falls with four hits to its name.
        w.PlayerTankFalls(hits: 4);
        var ads = r.Services.Ads;
        var picture = manager.GameOverCanvas!.GetChild(0).GetComponent<Image>()!;
        w.PlayUntil(() => !tank.Exists() && r.Events.FindControl("RetryButt") != null);
        w.RunSeconds(1.1);
        Assert.False(tank.Exists());
        Assert.True(manager.GameOverCanvas.ActiveInHierarchy);
        Assert.Same(manager.MissionFailIMG, picture.Sprite);
        Assert.Equal(("4", "9"), (manager.C_Score!.Text, manager.H_Score!.Text));
        Assert.Equal("Tank destroyed  ·  1 checkpoint  ·  0 kills",
            manager.GameOverCanvas.GetComponentsInChildren<TextLabel>().Single(l => l.Object.Name == "ResultWords").Text);
        Assert.Equal((4, 9), (r.Prefs.Get("CurrentScore"), r.Prefs.Get("4Easy")));
        Assert.False(bot.Object.ActiveSelf);
        Assert.True(ads.InterstitialShowCount <= 1);

        w.RetryReloadsTheStage(manager, 4, difficulty: 1);
    }

    [Fact]
    public void The_course_meets_its_managers_needs_and_consecutive_checkpoints_lie_apart_in_z()
    {
        using var w = new TestWorld();
        GameSetup.Register(w.Runtime);
        w.Runtime.Scenes.LoadImmediately(StageFourScene.Index);
        var manager = w.Runtime.ComponentsOf<StageManagerIV>().Single();
        Assert.Empty(manager.MissingFromScene());
        var zs = manager.CurrentPlayerPos.Select(c => c.Transform.Position.Z).ToList();
        for (int i = 0; i < zs.Count; i++)
            Assert.True(MathF.Abs(zs[i] - zs[(i + 1) % zs.Count]) >= 40, $"checkpoints {i} and {(i + 1) % zs.Count} are too close in z");
        // The tank starts clear of the first checkpoint, and every spawn position stands on the navigable road.
        var tank = w.Runtime.FindWithTag("Player")!;
        Assert.True(MathF.Abs(tank.Transform.Position.Z - zs[0]) > 40);
        Assert.All(manager.BotSpawnPos, p => Assert.True(w.Runtime.Navigation.IsWalkable(p.Transform.Position), p.Name));
    }
    /// <summary>
    /// The road bends round a ridge, and the straight line from one checkpoint to the next can cross
    /// it (after checkpoint 8 it runs over the inside of the southern bend). Driven point by point from
    /// each checkpoint toward the next, the autopilot's goal keeps it on the road and brings it there.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(9)]
    [InlineData(0)]
    public void The_autopilot_follows_the_road_from_each_checkpoint_to_the_next(int next)
    {
        var points = StageFourScene.Checkpoints.Select((c, k) =>
        {
            var o = new SceneObject($"Checkpoint{k}");
            o.Transform.Position = new System.Numerics.Vector3(c.At.X, 0, c.At.Y);
            return o;
        }).ToList();
        var start = StageFourScene.Checkpoints[(next + points.Count - 1) % points.Count].At;
        var here = new System.Numerics.Vector3(start.X, 0, start.Y);
        var end = points[next].Transform.Position;
        int steps = 0;
        while (System.Numerics.Vector3.Distance(here, end) > 8 && steps++ < 200)
        {
            var goal = Autopilot.CourseGoal(points, next, here)!.Value;
            for (float t = 0; t <= 1; t += 0.1f)
            {
                var at = System.Numerics.Vector3.Lerp(here, goal, t);
                Assert.True(StageFourScene.RoadDistance(at.X, at.Z) <= StageFourScene.RoadHalfWidth,
                    $"the way from {here} to {goal} leaves the road at {at}");
            }
            here += System.Numerics.Vector3.Normalize(goal - here) * MathF.Min(5, System.Numerics.Vector3.Distance(goal, here));
        }
        Assert.True(steps < 200, $"never came to checkpoint {next}, stuck at {here}");
    }
}

using Ferrowind.Desktop;
using Ferrowind.Desktop.Replay;
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Tests.Desktop;

public class ReportTests
{
    /// <summary>A minute of stage one as the autopilot plays it, with the report gathered after each frame as the window does.</summary>
    private static (MissionReport Report, string Replay) StageOneMinute(string dir, int seconds = 60)
    {
        using var runtime = GameHost.Create(new LaunchOptions { DataDir = dir, Seed = 5, Stage = 1, Difficulty = 2, Headless = true, Autopilot = true }, 1280, 720);
        var keeper = new ReplayKeeper(runtime, (ReplayRecorder)runtime.Tap!, Path.Combine(dir, "replays"), report: m => Assert.Fail(m));
        for (int i = 0; i < seconds * 60; i++)
        {
            runtime.RunFrame(1.0 / 60);
            keeper.AfterFrame();
        }
        Assert.True(keeper.Finish(null));
        return (keeper.Report!, keeper.LastMission!);
    }

    [Fact]
    public void A_mission_report_counts_the_players_own_fire_and_draws_and_writes_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ferrowind-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (r, replay) = StageOneMinute(dir);
            Assert.Equal((1, 2), (r.Stage, r.Difficulty));
            // The mission counts from the end of the stage's intro.
            Assert.InRange(r.Seconds, 50, 59.5);
            Assert.True(r.ShellsFired > 5, $"shells {r.ShellsFired}");
            Assert.InRange(r.ShellHits, 1, r.ShellsFired);
            Assert.InRange(r.MissilesLocked, 0, r.MissilesFired);
            Assert.InRange(r.MissileHits, 0, r.MissilesFired);
            // Every hit is a shell or a missile that struck, and every fallen target was hit first.
            Assert.Equal(r.ShellHits + r.MissileHits, r.Hits.Count);
            Assert.InRange(r.TargetsFellAt.Count, 1, r.Hits.Count);
            Assert.Equal(r.TotalDealt, r.DamageDealt.Sum(), 3);
            Assert.Equal(r.TotalTaken, r.DamageTaken.Sum(), 3);
            Assert.Equal((int)r.Seconds + 1, r.BaseHealth.Count);
            Assert.All(r.Hits, h => Assert.InRange(h.Distance, 0f, 400f));
            // The map's field holds the player's way.
            Assert.True(r.HasField);
            Assert.All(r.Path, p => Assert.True(p.X >= r.FieldMin.X && p.Y >= r.FieldMin.Y && p.X <= r.FieldMax.X && p.Y <= r.FieldMax.Y));

            var (png, csv) = ReportCharts.Save(r, "Stage 1 - Medium", dir, "report-test");
            var bytes = File.ReadAllBytes(png);
            Assert.True(bytes.Length > 20_000);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            var lines = File.ReadAllLines(csv);
            Assert.Equal("kind,second,damage_dealt,damage_taken,base_health,distance,x,z,name,value", lines[0]);
            Assert.Equal(r.DamageDealt.Count, lines.Count(l => l.StartsWith("second,")));
            Assert.Equal(r.Hits.Count, lines.Count(l => l.StartsWith("shell_hit,") || l.StartsWith("missile_hit,")));
            Assert.Contains($"total,,,,,,,,shells_fired,{r.ShellsFired}", lines);

            // The same mission's report, gathered again from its replay, is the same report.
            using var job = new ReportJob(Replays.Open(replay), dir);
            var again = job.RunToEnd();
            Assert.Equal(ReportCharts.Csv(r), ReportCharts.Csv(again));
        }
        finally { Directory.Delete(dir, true); }
    }

    // A mission without a hit or a shot (an idle run that lost its base): the charts of counts read in whole
    // ones, and the distances from nought (they ran from -10 to 10 metres, and counted 0.1 of a hit).
    [Fact]
    public void The_charts_of_an_empty_mission_show_no_negative_distance_and_no_fraction_of_a_hit()
    {
        var empty = new MissionReport { Stage = 1, Difficulty = 3 };
        foreach (var plot in new[] { ReportCharts.DistanceChart(empty), ReportCharts.ShotsChart(empty) })
        {
            plot.GetImageBytes(480, 400, ScottPlot.ImageFormat.Png);
            var counts = plot.Axes.Left.TickGenerator.Ticks.Where(t => t.IsMajor).Select(t => t.Position).ToList();
            Assert.NotEmpty(counts);
            Assert.All(counts, c => Assert.Equal(Math.Round(c), c, 9));
        }
        var distance = ReportCharts.DistanceChart(empty);
        distance.GetImageBytes(480, 400, ScottPlot.ImageFormat.Png);
        Assert.True(distance.Axes.Bottom.Min >= 0, $"the distances start at {distance.Axes.Bottom.Min} m");
    }
}

public class ResultPanelReplayTests
{
    [Fact]
    public void When_a_stage_one_mission_ends_its_replay_is_kept_and_the_result_panel_asks_for_it_and_its_report()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ferrowind-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Hard, and nobody at the controls: the base falls and the result comes up.
            using var runtime = GameHost.Create(new LaunchOptions { DataDir = dir, Seed = 3, Stage = 1, Difficulty = 3, Headless = true }, 1280, 720);
            var folder = Path.Combine(dir, "replays");
            var keeper = new ReplayKeeper(runtime, (ReplayRecorder)runtime.Tap!, folder, report: m => Assert.Fail(m));
            for (int i = 0; i < 150 * 60 && keeper.LastMission == null; i++)
            {
                runtime.RunFrame(1.0 / 60);
                keeper.AfterFrame();
            }
            Assert.NotNull(keeper.LastMission);
            Assert.True(MissionWatch.Over(runtime));
            var h = Replays.Open(keeper.LastMission!).Header;
            Assert.Equal((1, 3), (h.Stage, h.Difficulty));
            Assert.InRange(h.MissionStartFrame, 1, h.MissionEndFrame - 60);
            Assert.NotNull(ReplayKeeper.BestRun(folder, 1, 3));

            var desk = ReplayDesk.For(runtime);
            foreach (var (control, ask) in new[] { ("WatchReplayButt", ReplayAsk.WatchLastMission), ("ReportButt", ReplayAsk.ShowReport) })
            {
                Assert.True(runtime.Events.QueuePress(control), control);
                runtime.RunFrame(1.0 / 60);
                Assert.Equal(ask, desk.Take()?.Ask);
            }
            Assert.Null(desk.Take());
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class GhostRunTests
{
    /// <summary>Plays stage four at Medium (seed 3) while <paramref name="goOn"/> holds and keeps the run as the best; returns its checkpoints.</summary>
    private static int KeepStageFourRun(string dir, bool autopilot, Func<int, ReplayKeeper, bool> goOn)
    {
        using var runtime = GameHost.Create(new LaunchOptions { DataDir = dir, Seed = 3, Stage = 4, Difficulty = 2, Headless = true, Autopilot = autopilot }, 1280, 720);
        var keeper = new ReplayKeeper(runtime, (ReplayRecorder)runtime.Tap!, Path.Combine(dir, "replays"), report: m => Assert.Fail(m));
        for (int frame = 0; goOn(frame, keeper); frame++)
        {
            runtime.RunFrame(1.0 / 60);
            keeper.AfterFrame();
        }
        Assert.True(keeper.Finish(null));
        return keeper.Checkpoints.Count;
    }

    private static void InTempDir(Action<string> test)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ferrowind-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try { test(dir); }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Stage_fours_best_run_keeps_level_with_the_mission_and_splits_its_checkpoint_times() => InTempDir(dir =>
    {
        var folder = Path.Combine(dir, "replays");
        // The autopilot stops to fight on the way, so its pace to the second checkpoint varies with the seed.
        int checkpoints = KeepStageFourRun(dir, autopilot: true, (i, keeper) => i < 120 * 60 && (i < 40 * 60 || keeper.Checkpoints.Count < 2));
        Assert.True(checkpoints >= 2, $"{checkpoints} checkpoints");
        Assert.Null(GhostRun.For(folder, 3, dir, new DebugLog()));
        using var ghost = GhostRun.For(folder, 2, dir, new DebugLog())!;
        Assert.True(ghost.BestSplits.Count >= 2);
        Assert.True(ghost.BestSplits.Zip(ghost.BestSplits.Skip(1)).All(p => p.First < p.Second));

        var places = new List<System.Numerics.Vector3>();
        for (int frame = 0; frame <= 12 * 60; frame++)
        {
            ghost.Follow(frame / 60.0);
            if (frame % 180 == 0 && ghost.Tank is { } tank) places.Add(tank.Transform.Position);
        }
        // Level with the mission (within a frame), and it drove: each few seconds further along the course.
        Assert.InRange(ghost.Seconds, 12 - 1.0 / 30, 12 + 1.0 / 30);
        Assert.True(places.Count >= 3, $"{places.Count} places");
        Assert.True(System.Numerics.Vector3.Distance(places[0], places[^1]) > 10);

        // This run a second behind at the first checkpoint, half a second ahead at the second.
        var splits = ghost.Splits([ghost.BestSplits[0] + 1, ghost.BestSplits[1] - 0.5f]).ToList();
        Assert.Equal(1f, splits[0].Delta, 3);
        Assert.Equal(-0.5f, splits[1].Delta, 3);
    });

    [Fact]
    public void A_best_run_that_passed_no_checkpoint_does_not_ride_along() => InTempDir(dir =>
    {
        var folder = Path.Combine(dir, "replays");
        Assert.Equal(0, KeepStageFourRun(dir, autopilot: false, (i, _) => i < 5 * 60));
        Assert.NotNull(ReplayKeeper.BestRun(folder, 4, 2));
        Assert.Null(GhostRun.For(folder, 2, dir, new DebugLog()));
    });
}

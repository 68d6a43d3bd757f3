using System.Numerics;
using System.Text.Json;
using Ferrowind.Desktop;
using Ferrowind.Desktop.Replay;
using Ferrowind.Engine;

namespace Ferrowind.Tests.Desktop;

public class ReplayTests
{
    private static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ferrowind-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// A run as the window drives one: from the menu through its controls into stage one (a scene built
    /// in the background), frames of uneven length, keys, the stick, a finger turning the turret, fire
    /// presses, advertisements closed as they come. Returns the recording's bytes.
    /// </summary>
    private static byte[] RecordWindowLikeRun(string dir, double seconds) => RecordWindowLikeRun(dir, seconds, out _);

    private static float ZoomOf(Runtime runtime) => runtime.ComponentsOf<Slider>().First(s => s.Interactable).Value;

    private static byte[] RecordWindowLikeRun(string dir, double seconds, out float zoom)
    {
        var o = new LaunchOptions { DataDir = dir, Seed = 41 };
        using var runtime = GameHost.Create(o, 1280, 720);
        var recorder = Assert.IsType<ReplayRecorder>(runtime.Tap);
        var jitter = new Random(3);
        var trace = new List<string>();
        var input = runtime.Input;
        double t = 0;
        var presses = new Queue<(double At, string Name)>(new[] { (2.0, "Play"), (4.0, "Stage1"), (5.0, "Easy") });
        double nextFire = 8;
        bool started = false;
        double stageFrom = double.MaxValue;
        while (t < stageFrom + seconds)
        {
            if (stageFrom == double.MaxValue && runtime.Scenes.ActiveIndex == 1) stageFrom = t;
            // While the stage is built in the background the window goes on drawing frames, as here.
            if (runtime.FindByName("LoadingBar") is { ActiveInHierarchy: true }) Thread.Sleep(2);
            while (presses.Count > 0 && presses.Peek().At <= t)
            {
                var p = presses.Dequeue();
                Assert.True(runtime.Events.QueuePress(p.Name), $"{p.Name} at {t:0.00}: scene {runtime.Scenes.ActiveName}");
                trace.Add($"{t:0.00} press {p.Name}");
            }
            // The stage's intro waits for its start control, as a player clicks it.
            foreach (var intro in runtime.ComponentsOf<Ferrowind.Game.StartSequence>())
                if (runtime.Scenes.ActiveIndex == 1 && intro.PlayButton is { ActiveInHierarchy: true } start && !started) { runtime.Events.QueuePress(start); started = true; }
            if (t >= nextFire && runtime.Events.FindControl("Fire") != null) { runtime.Events.QueuePress("Fire"); nextFire += 0.7; }
            input.SetAxis("Vertical", t % 9 < 6 ? 1f : -0.5f);
            input.SetAxis("Horizontal", MathF.Sin((float)t * 0.7f));
            input.SetJoystickAxis("Vertical", t % 9 < 6 ? 1f : -0.5f);
            input.SetJoystickAxis("Horizontal", MathF.Sin((float)t * 0.7f));
            // A finger down on the right half for a while every few seconds, dragged sideways.
            double phase = t % 4;
            if (phase is > 1 and < 2.5)
            {
                var at = new Vector2(900 + (float)(phase - 1) * 120, 360);
                input.SetTouches(new[] { new Touch(0, at, phase < 1.03 ? TouchPhase.Began : TouchPhase.Moved) });
            }
            else input.ClearTouches();
            input.PointerPosition = new Vector2(640 + (float)t, 300);
            // The scope's zoom dragged now and then, as the window drags a slider.
            if (runtime.Scenes.ActiveIndex == 1 && jitter.Next(200) == 0 && runtime.ComponentsOf<Slider>().FirstOrDefault(s => s.Interactable) is { } zoomSlider)
                zoomSlider.Value = zoomSlider.Min + (float)jitter.NextDouble() * (zoomSlider.Max - zoomSlider.Min);
            double frame = jitter.Next(10) == 0 ? 0.04 + jitter.NextDouble() * 0.05 : 1.0 / 60 + (jitter.NextDouble() - 0.5) * 0.004;
            int before = runtime.Scenes.ActiveIndex;
            runtime.RunFrame(frame);
            if (before != runtime.Scenes.ActiveIndex) trace.Add($"{t:0.00}: {runtime.Scenes.ActiveName} sel={runtime.Events.Selected?.Name}");
            if (runtime.Services.Ads.InterstitialShowing && jitter.Next(30) == 0) runtime.Services.Ads.Close();
            t += frame;
        }
        zoom = ZoomOf(runtime);
        Assert.True(1 == runtime.Scenes.ActiveIndex, string.Join("\n", trace) + " ended in " + runtime.Scenes.ActiveName);
        return recorder.Snapshot();
    }

    [Fact]
    public void A_run_recorded_as_the_window_plays_it_replays_to_the_same_hash_every_second_and_an_altered_input_parts_it_there()
    {
        var dir = TempDir();
        try
        {
            var data = ReplayFile.Read(RecordWindowLikeRun(dir, 30, out float zoom));
            Assert.InRange(data.Hashes.Count, 35, 60);
            Assert.Contains(data.Frames, f => f.BackgroundLoad == 2);
            Assert.Contains(data.Frames, f => f.Presses.Any(p => p.Name == "Fire"));
            Assert.Contains(data.Frames, f => f.Sliders.Count > 0);
            // The tank moved and fought: the hashes are not one state over and over.
            Assert.True(data.Hashes.Select(h => h.Hash).Distinct().Count() > 30);

            // Each run records a different game (the stage loads in the background), so note the seconds at
            // which the player's tank stood on its tracks: only there does the stick still count.
            var upright = new HashSet<int>();
            var (runtime, playback) = Replays.StartPlayback(data, dir);
            using (runtime)
            {
                while (playback.Step())
                    if (runtime.FindWithTag("Player") is { } player && Vector3.Transform(Vector3.UnitY, player.Transform.Rotation).Y > 0.9f)
                        upright.Add((int)playback.Seconds);
                Assert.Equal(data.Hashes.Count, playback.HashesChecked);
                Assert.Null(playback.FirstMismatchSecond);
                Assert.Equal(0, playback.MissedPresses);
                Assert.Equal(zoom, ZoomOf(runtime));
            }

            // The stick turned against what was recorded from a second in the stage on: the playback says where the runs part.
            int from = data.Hashes.Select(h => h.Second).Where(sec => sec >= data.Hashes[^12].Second && sec <= data.Hashes[^4].Second)
                .Where(sec => upright.Contains(sec) && upright.Contains(sec + 1)).DefaultIfEmpty(data.Hashes[^8].Second).Last();
            double t = 0;
            foreach (var f in data.Frames)
            {
                if (t >= from)
                {
                    float recorded = f.JoystickAxes.FirstOrDefault(a => a.Key == "Vertical").Value;
                    f.JoystickAxes = [new("Horizontal", 0f), new("Vertical", recorded < 0 ? 1f : -1f)];
                }
                t += f.Length;
            }
            (runtime, playback) = Replays.StartPlayback(data, dir);
            using (runtime)
            {
                while (playback.Step()) { }
                // Should this ever fail, say what the player's tank was doing: a run can only part where its input still counts.
                var tank = runtime.FindWithTag("Player");
                int parted = playback.FirstMismatchSecond ?? -1;
                Assert.True(parted >= from && parted <= from + 2,
                    $"parted at {parted}, expected {from}..{from + 2}; player's tank {(tank == null ? "gone" : $"at {tank.Transform.Position}, turned {tank.Transform.EulerAngles}")}");
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Headless_record_then_verify_reports_every_hash_matching_and_exits_0()
    {
        var dir = TempDir();
        try
        {
            var file = Path.Combine(dir, "r.fwr");
            var o = new StringWriter();
            var e = new StringWriter();
            int code = Program.Run(["--headless", "--autopilot", "--stage", "3", "--difficulty", "3", "--seconds", "40", "--seed", "9",
                "--data-dir", dir, "--record", file], o, e);
            Assert.True(code == 0, e.ToString());
            Assert.True(File.Exists(file));

            o = new StringWriter();
            code = Program.Run(["--headless", "--replay", file, "--data-dir", dir], o, e);
            Assert.True(code == 0, e.ToString() + o);
            using var doc = JsonDocument.Parse(o.ToString());
            var r = doc.RootElement;
            Assert.True(r.GetProperty("hashes_matched").GetBoolean());
            Assert.Equal(JsonValueKind.Null, r.GetProperty("first_mismatch_second").ValueKind);
            Assert.InRange(r.GetProperty("hashes_checked").GetInt32(), 39, 40);
            Assert.Equal(r.GetProperty("hashes_recorded").GetInt32(), r.GetProperty("hashes_checked").GetInt32());
            Assert.Equal(3, r.GetProperty("stage").GetInt32());

            // A recording whose run went otherwise from its twelfth second: exit 1 and the second named.
            var data = ReplayFile.Read(File.ReadAllBytes(file));
            for (int i = 0; i < data.Hashes.Count; i++)
                if (data.Hashes[i].Second >= 12) data.Hashes[i] = data.Hashes[i] with { Hash = data.Hashes[i].Hash ^ 1 };
            var parted = Path.Combine(dir, "parted.fwr");
            File.WriteAllBytes(parted, ReplayFile.Pack(data));
            o = new StringWriter();
            Assert.Equal(1, Program.Run(["--headless", "--replay", parted, "--data-dir", dir], o, e));
            using var doc2 = JsonDocument.Parse(o.ToString());
            Assert.False(doc2.RootElement.GetProperty("hashes_matched").GetBoolean());
            Assert.Equal(12, doc2.RootElement.GetProperty("first_mismatch_second").GetInt32());
        }
        finally { Directory.Delete(dir, true); }
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "truncated", "it is cut short" },
        { "header only", "it is cut short" },
        { "flipped byte", "damaged" },
        { "other format", "replay format 9; this game reads format 1" },
        { "not a replay", "it is not a Ferrowind replay" },
        { "huge size", "it claims a size no replay has" },
        { "trailing bytes", "bytes past its end" },
        { "empty", "it is cut short" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_bad_file_is_refused_with_a_clear_reason_and_verify_exits_1(string damage, string reason)
    {
        var dir = TempDir();
        try
        {
            var good = GoodFile();
            byte[] bad = damage switch
            {
                "truncated" => good[..(good.Length * 2 / 3)],
                "header only" => good[..10],
                "flipped byte" => Flip(good, good.Length - 40),
                "other format" => Patch(good, 4, 9),
                "not a replay" => "PK\u0003\u0004 this is a zip, or something else entirely"u8.ToArray(),
                "huge size" => Patch(Patch(good, 11, 0x7F), 10, 0xFF),
                "trailing bytes" => [.. good, 0, 1, 2],
                _ => [],
            };
            var ex = Assert.Throws<ReplayFileException>(() => ReplayFile.Read(bad));
            Assert.Contains(reason, ex.Message);

            var file = Path.Combine(dir, "bad.fwr");
            File.WriteAllBytes(file, bad);
            var o = new StringWriter();
            var e = new StringWriter();
            Assert.Equal(1, Program.Run(["--headless", "--replay", file, "--data-dir", dir], o, e));
            Assert.Contains($"cannot play the replay '{file}': {ex.Message}", e.ToString());
            Assert.Equal("", o.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }

    // What stands at the path is no replay file: refused at once with the reason, where a device was read until
    // memory ran out and a pipe never answered. A link the player names to a good replay is followed.
    [Theory]
    [InlineData("folder", "not a file of its own")]
    [InlineData("device", "not a file of its own")]
    [InlineData("pipe", "not a file of its own")]
    [InlineData("link to a replay", null)]
    [InlineData("broken link", "no such file")]
    public async Task A_path_that_holds_no_replay_file_is_refused_at_once_and_a_link_to_one_is_followed(string what, string? reason)
    {
        var dir = TempDir();
        try
        {
            var good = Path.Combine(dir, "good.fwr");
            File.WriteAllBytes(good, GoodFile());
            var path = Path.Combine(dir, "watched.fwr");
            switch (what)
            {
                case "folder": Directory.CreateDirectory(path); break;
                case "device": path = "/dev/zero"; break;
                case "pipe":
                    using (var p = System.Diagnostics.Process.Start("mkfifo", path)) { p.WaitForExit(); Assert.Equal(0, p.ExitCode); }
                    break;
                case "link to a replay": File.CreateSymbolicLink(path, good); break;
                default: File.CreateSymbolicLink(path, Path.Combine(dir, "gone.fwr")); break;
            }
            var opening = Task.Run(() => ReplayFile.Load(path));
            Assert.Same(opening, await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(20))));
            if (reason == null)
            {
                Assert.Equal(ReplayFile.Read(GoodFile()).Frames.Count, (await opening).Frames.Count);
                return;
            }
            var ex = await Assert.ThrowsAsync<ReplayFileException>(() => opening);
            Assert.Contains(reason, ex.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_replay_of_another_build_is_refused_and_a_missing_file_too()
    {
        var dir = TempDir();
        try
        {
            var data = ReplayFile.Read(GoodFile());
            var header = data.Header;
            header.GameVersion = "0.0.1-elsewhere";
            var recorder = new ReplayRecorder(new Runtime(), header, _ => 0);
            var file = Path.Combine(dir, "old.fwr");
            ReplayFile.Save(file, recorder.Snapshot());
            var ex = Assert.Throws<ReplayFileException>(() => Replays.Open(file));
            Assert.Contains("recorded by Ferrowind 0.0.1-elsewhere", ex.Message);
            ex = Assert.Throws<ReplayFileException>(() => Replays.Open(Path.Combine(dir, "none.fwr")));
            Assert.Contains("no such file", ex.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Watching_seeks_back_by_simulating_again_from_the_start_steps_single_frames_and_keeps_in_step()
    {
        var dir = TempDir();
        try
        {
            var data = ReplayFile.Read(GoodFile());
            using var clock = new ReplayClock(data, dir);
            void Settle() { while (clock.SeekTarget != null) clock.Advance(1.0 / 60); }
            clock.SeekTo(2.5);
            Settle();
            Assert.InRange(clock.Now, 2.49, 2.52);
            int generation = clock.Generation;
            clock.SeekTo(1);
            Assert.True(clock.SeekProgress < 1);
            Settle();
            Assert.Equal(generation + 1, clock.Generation);
            Assert.InRange(clock.Now, 0.99, 1.02);
            int frame = clock.Playback.Frame;
            clock.StepFrame();
            Assert.True(clock.Paused);
            Assert.Equal(frame + 1, clock.Playback.Frame);
            // At 4x, a second of the window is four of the recording (less the end of it).
            clock.SetSpeed(4);
            clock.Paused = false;
            for (int i = 0; i < 30; i++) clock.Advance(1.0 / 60);
            Assert.InRange(clock.Now, 2.9, 3.1);
            Assert.True(clock.InStep);
            Assert.True(clock.Playback.HashesChecked >= 2);
        }
        finally { Directory.Delete(dir, true); }
    }

    // A replay is watched with the interface as it was played: the reticle on the line of fire, drawn where this
    // window shows that line, though the run plays on at the recorded 1280 x 720 (an unseen run left it out, and a
    // run placing it for the recorded size put it off the mark in a window of another shape), and the view framed
    // for this window as play frames it (a 4:3 window opens the angle, else its sides are cut).
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(720, 1000)]
    public void A_watched_replay_shows_the_reticle_where_the_watching_window_draws_the_line_of_fire(int width, int height)
    {
        var dir = TempDir();
        try
        {
            using var clock = ReplayViewer.Watch(ReplayFile.Read(MissionFile()), dir);
            while (clock.Now < 9) ReplayViewer.Advance(clock, 1.0 / 60, width, height);
            var r = clock.Runtime;
            Assert.Equal((1280, 720), (r.Input.ScreenWidth, r.Input.ScreenHeight));
            var feedback = Ferrowind.Game.CombatFeedback.Find(r)!;
            Assert.True(feedback.Reticle!.ActiveInHierarchy, "no reticle in the watched run");
            var shooting = feedback.Shooting!;
            Assert.True(shooting.AimPoint(Ferrowind.Game.CombatFeedback.AimRange, out var point, out _));
            var aimed = shooting.MainCam!.WorldToScreenPoint(point, width, height);
            var box = Ferrowind.Desktop.Ui.UiLayout.Collect(r, width, height).Single(n => n.Object == feedback.Reticle).Box;
            var drawn = new Vector2(box.X + box.W / 2, box.Y + box.H / 2) * Ferrowind.Desktop.Ui.UiLayout.Scale(width, height);
            Assert.True(Vector2.Distance(new Vector2(aimed.X, aimed.Y), drawn) < 3, $"the reticle is drawn at {drawn}, the line of fire at {aimed}");
            var framing = shooting.MainCam.Object.GetComponent<Ferrowind.Game.ViewFraming>()!;
            Assert.Equal(Ferrowind.Game.ViewFraming.FieldOfViewFor(framing.BaseFieldOfView, (float)width / height), shooting.MainCam.FieldOfView, 3);
            // Drawn, the run still plays as recorded unseen.
            Assert.True(clock.InStep && clock.Playback.HashesChecked >= 8);
        }
        finally { Directory.Delete(dir, true); }
    }

    private static byte[]? missionFile;

    /// <summary>Ten seconds of stage one recorded headless with the autopilot: the intro and the mission's start.</summary>
    private static byte[] MissionFile() => missionFile ??= RecordStageOne(600);

    private static byte[]? goodFile;

    /// <summary>A few seconds of stage one, recorded headless.</summary>
    private static byte[] GoodFile() => goodFile ??= RecordStageOne(180);

    /// <summary>The first frames of stage one, seed 2, recorded headless with the autopilot.</summary>
    private static byte[] RecordStageOne(int frames)
    {
        var dir = TempDir();
        try
        {
            using var runtime = GameHost.Create(new LaunchOptions { DataDir = dir, Seed = 2, Stage = 1, Headless = true, Autopilot = true }, 1280, 720);
            for (int i = 0; i < frames; i++) runtime.RunFrame(1.0 / 60);
            return ((ReplayRecorder)runtime.Tap!).Snapshot();
        }
        finally { Directory.Delete(dir, true); }
    }

    private static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x5A; return c; }
    private static byte[] Patch(byte[] b, int at, byte value) { var c = (byte[])b.Clone(); c[at] = value; return c; }

    [Fact]
    public void The_folder_keeps_the_last_twenty_missions_and_every_best_run()
    {
        var dir = TempDir();
        try
        {
            for (int i = 0; i < 25; i++) File.WriteAllText(Path.Combine(dir, $"20261225-0101{i:00}-000-stage1-d1.fwr"), "");
            File.WriteAllText(Path.Combine(dir, "best-stage1-d1.fwr"), "");
            File.WriteAllText(Path.Combine(dir, "best-stage4-d3.fwr"), "");
            File.WriteAllText(Path.Combine(dir, "report.csv"), "");
            ReplayKeeper.Prune(dir);
            var left = Directory.GetFiles(dir).Select(Path.GetFileName).ToHashSet();
            Assert.Equal(22, left.Count(f => f!.EndsWith(".fwr")));
            Assert.Contains("best-stage1-d1.fwr", left);
            Assert.Contains("best-stage4-d3.fwr", left);
            Assert.Contains("report.csv", left);
            // The oldest five went.
            for (int i = 0; i < 5; i++) Assert.DoesNotContain($"20261225-0101{i:00}-000-stage1-d1.fwr", left);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(5, 0, 4, 0, true)]      // more kills
    [InlineData(5, 0, 6, 0, false)]     // fewer
    [InlineData(3, -40, 3, -50, true)]  // stage four: as many checkpoints, the last one sooner
    [InlineData(3, -60, 3, -50, false)] // later
    [InlineData(2, -10, 3, -90, false)] // fewer checkpoints, however soon
    public void A_run_is_kept_as_the_best_only_when_it_beats_the_kept_one(int score, double tie, int keptScore, double keptTie, bool better)
    {
        var dir = TempDir();
        try
        {
            var best = Path.Combine(dir, "best-stage4-d2.fwr");
            var kept = ReplayFile.Read(GoodFile()).Header;
            (kept.Score, kept.TieBreak) = (keptScore, keptTie);
            ReplayFile.Save(best, new ReplayRecorder(new Runtime(), kept, _ => 0).Snapshot());
            Assert.Equal(better, ReplayKeeper.Better(new ReplayHeader { Score = score, TieBreak = tie }, best));
            // None kept yet, or one that cannot be read: this run is the best.
            Assert.True(ReplayKeeper.Better(new ReplayHeader(), Path.Combine(dir, "none.fwr")));
            File.WriteAllText(best, "broken");
            Assert.True(ReplayKeeper.Better(new ReplayHeader(), best));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_replay_that_cannot_be_written_fails_the_run_with_the_reason()
    {
        var dir = TempDir();
        try
        {
            var blocker = Path.Combine(dir, "file");
            File.WriteAllText(blocker, "");
            var o = new StringWriter();
            var e = new StringWriter();
            int code = Program.Run(["--headless", "--stage", "1", "--seconds", "1", "--seed", "1", "--data-dir", dir, "--record", Path.Combine(blocker, "r.fwr")], o, e);
            Assert.Equal(1, code);
            Assert.Contains("the replay could not be written to", e.ToString());
            Assert.DoesNotContain("\"replay\"", o.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("--stage")]
    [InlineData("--seed")]
    [InlineData("--autopilot")]
    [InlineData("--record")]
    public void A_replay_cannot_be_started_another_way(string option)
    {
        var args = new List<string> { "--headless", "--replay", "r.fwr", option };
        if (option != "--autopilot") args.Add(option == "--record" ? "x.fwr" : "1");
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(2, Program.Run(args, o, e));
        Assert.Contains($"--replay plays the run as it was recorded; drop {option}", e.ToString());
    }
}

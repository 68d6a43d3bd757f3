/*
 * Covers the debug log and the seeded random numbers of the game. The log tests write through
 * DebugLog or a Runtime into a folder of their own, then read the file back to check appending,
 * folding of repeated lines and moving aside at a size limit. The log's in-memory lines are
 * checked separately, because folding applies only to the file. The random tests draw many values
 * from fixed seeds, so their ranges and repeatability come out the same on each run.
 */
using Ferrowind.Engine;

namespace Ferrowind.Tests.Engine;

public class LogAndRandomTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so a fresh GUID gives each its own folder and no
    /// log is appended to by another test.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ferrowind-log", Guid.NewGuid().ToString("N"));

    public LogAndRandomTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Shares write access because one test reads while its log still has the file open for
    /// writing; a plain read would refuse to share with that writer. Empty lines are dropped, the
    /// one after the final line end included.
    /// </summary>
    private static string[] ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(fs);
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void The_log_file_gets_one_line_per_call_and_is_appended_to_by_later_runs()
    {
        var path = Path.Combine(dir, "logs", "game.log");
        using (var rt = new Runtime(new RuntimeOptions { LogPath = path }))
        {
            rt.Log.Write("Stage one started");
            // A line break inside a message becomes a space, which keeps one line in the file per
            // call.
            rt.Log.Write("two\nparts");
        }
        using (var log = new DebugLog(path))
        {
            log.Write("second run");
            // Memory starts empty with each log, while the file keeps the lines of the earlier
            // run.
            Assert.Equal(new[] { "second run" }, log.Lines);
            Assert.Equal(new[] { "Stage one started", "two parts", "second run" }, ReadShared(path));
        }
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_the_log_in_memory_with_a_line_saying_so()
    {
        // A file stands where the log's folder would have to be, so the folder cannot be made and
        // opening fails.
        var blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "not a folder");
        using var log = new DebugLog(Path.Combine(blocker, "game.log"));
        log.Write("still logged");
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("cannot be written", log.Lines[0]);
        Assert.Equal("still logged", log.Lines[1]);
    }

    /// <summary>Reads a folded log back into the lines that were written to it.</summary>
    private static List<string> Unfold(string[] file)
    {
        var lines = new List<string>();
        // Matches both forms of the count line. Group 2 is present only for "the N lines above";
        // "the line above" means a group of one.
        var count = new System.Text.RegularExpressions.Regex(@"^\(the (line|(\d+) lines) above repeated (\d+) more times\)$");
        for (int i = 0; i < file.Length; i++)
        {
            var m = count.Match(file[i]);
            if (!m.Success) { lines.Add(file[i]); continue; }
            int group = m.Groups[2].Success ? int.Parse(m.Groups[2].Value) : 1;
            // Taken from the file, not from the unfolded lines, since a count refers to the lines
            // directly above it. For "a", "b", "(the 2 lines above repeated 3 more times)" the
            // group is "a", "b", added three times more, which makes four pairs.
            var above = file[(i - group)..i];
            Assert.DoesNotContain(above, l => count.IsMatch(l));
            for (int r = 0; r < int.Parse(m.Groups[3].Value); r++) lines.AddRange(above);
        }
        return lines;
    }

    [Fact]
    public void A_line_repeated_in_a_row_is_written_once_with_its_count()
    {
        var path = Path.Combine(dir, "game.log");
        using (var log = new DebugLog(path))
        {
            // The first is written as it is and the other 999 become the count. The later pair
            // stays as two lines, since a count line would save nothing there.
            for (int i = 0; i < 1000; i++) log.Write("Player Failed");
            log.Write("Tank Spawned");
            log.Write("Player Failed");
            log.Write("Player Failed");
            Assert.Equal(1003, log.Lines.Count); // the lines in memory are not folded
        }
        Assert.Equal(new[]
        {
            "Player Failed", "(the line above repeated 999 more times)", "Tank Spawned", "Player Failed", "Player Failed",
        }, ReadShared(path));
    }

    [Fact]
    public void Lines_that_come_back_in_the_same_order_fold_and_read_back_exactly()
    {
        // A physics step's line on five frames out of six, and a frame step's line on every frame, as after the player is out in stage four.
        var path = Path.Combine(dir, "game.log");
        // Six frames give eleven lines, five "0" and six "Player Failed", and then the pattern
        // comes round again. The extra line at frame 3000 breaks it once, so folding has to stop
        // and start anew without losing a line.
        var written = new List<string> { "Stage four started" };
        for (int frame = 0; frame < 6000; frame++)
        {
            if (frame % 6 != 5) written.Add("0");
            written.Add("Player Failed");
            if (frame == 3000) written.Add("ATTACK MDOE");
        }
        written.Add("Stage four left");
        using (var log = new DebugLog(path))
            foreach (var line in written) log.Write(line);

        var file = ReadShared(path);
        // About eleven thousand lines must shrink to 80 at most; the unfolding below then proves
        // that nothing was lost or reordered.
        Assert.InRange(file.Length, 3, 80);
        Assert.Equal(written, Unfold(file));
    }

    [Fact]
    public void A_log_past_its_size_moves_aside_once_so_two_files_at_most_are_kept()
    {
        var path = Path.Combine(dir, "game.log");
        using (var log = new DebugLog(path) { MaxFileBytes = 1000 })
        {
            // Each line takes at least nine bytes with its line end, so 500 of them pass the
            // 1000-byte limit several times. The file moved aside earlier is replaced each time,
            // and no ".2" appears.
            for (int i = 0; i < 500; i++) log.Write($"line {i:000}");
        }
        Assert.InRange(new FileInfo(path).Length, 1, 1000);
        Assert.InRange(new FileInfo(path + ".1").Length, 900, 1000);
        Assert.False(File.Exists(path + ".2"));
        // Nothing is lost at the seam: the older file ends where the newer begins.
        var older = ReadShared(path + ".1");
        var newer = ReadShared(path);
        Assert.Equal("line 499", newer[^1]);
        // Skips the five characters of "line " to get the number; the two files must be
        // consecutive at the seam.
        Assert.Equal(int.Parse(older[^1][5..]) + 1, int.Parse(newer[0][5..]));
    }

    /// <summary>
    /// The upper bound is left out, so (5, 6) can give only 5. A range that is empty or reversed,
    /// as (5, 5) and (5, 4), gives min instead of failing.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    [InlineData(5, 5)]
    [InlineData(5, 4)]
    public void Integer_draws_fall_in_the_half_open_range_and_reach_both_ends(int min, int maxExclusive)
    {
        var random = new GameRandom(42);
        var seen = new HashSet<int>();
        // At most four values are possible, so 2000 draws reach each of them, and the fixed seed
        // keeps that result from varying.
        for (int i = 0; i < 2000; i++) seen.Add(random.Range(min, maxExclusive));
        if (maxExclusive <= min)
        {
            Assert.Equal(new[] { min }, seen);
            return;
        }
        Assert.Equal(Enumerable.Range(min, maxExclusive - min).ToHashSet(), seen);
    }

    [Fact]
    public void Real_draws_fall_in_the_closed_range_and_a_seed_repeats_its_run()
    {
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        var c = new GameRandom(8);
        // ToList draws the values once. Left lazy, each later check would enumerate again and pull
        // new numbers from the generator.
        var drawsA = Enumerable.Range(0, 1000).Select(_ => a.Range(-1f, 3f)).ToList();
        var drawsB = Enumerable.Range(0, 1000).Select(_ => b.Range(-1f, 3f)).ToList();
        var drawsC = Enumerable.Range(0, 1000).Select(_ => c.Range(-1f, 3f)).ToList();
        Assert.All(drawsA, v => Assert.InRange(v, -1f, 3f));
        Assert.Equal(drawsA, drawsB);
        Assert.NotEqual(drawsA, drawsC);
        // A tenth at either end is a fortieth of the range, about 25 of 1000 draws, so both ends
        // should be reached.
        Assert.True(drawsA.Min() < -0.9f && drawsA.Max() > 2.9f);
        // A range of no width gives its single value.
        Assert.Equal(2f, a.Range(2f, 2f));
    }
}

using Ferrowind.Engine;
using Ferrowind.Desktop;

namespace Ferrowind.Tests.Desktop;

public class NoticeShowingTests
{
    private const string Log = "The log file cannot be written; play goes on.";
    private const string Records = "Records cannot be saved; play goes on, and the game tries again later.";

    [Fact]
    public void Records_that_fail_after_the_logs_notice_ran_out_are_told_in_their_turn()
    {
        var n = new NoticeShowing();
        Assert.Null(n.Text(null, 0));
        Assert.Equal(Log, n.Text(Log, 1));
        Assert.Null(n.Text(Log, 1 + RecordsNotice.ShownFor + 1));
        // A mission's records fail to save long after: the player must hear of it.
        Assert.Equal(Records, n.Text(Records, 40));
        Assert.Equal("Records are saved again.", n.Text(null, 42));
        Assert.Null(n.Text(null, 40 + RecordsNotice.ShownFor + 1));
        // The same problem coming back is not told again.
        Assert.Null(n.Text(Records, 60));
    }

    [Fact]
    public void The_headless_run_prints_each_new_problem_once()
    {
        var n = new NoticeShowing();
        Assert.False(n.Arrives(null, 0));
        Assert.True(n.Arrives(Log, 1));
        Assert.False(n.Arrives(Log, 2));
        Assert.True(n.Arrives(Records, 30));
        Assert.False(n.Arrives(Records, 31));
    }
}

public class DamagedFilesNoticeTests
{
    // A start that set damaged files aside told only the log: the player saw lower best scores, or the options
    // back at their defaults, and no word why. Whole files say nothing.
    [Theory]
    [InlineData("{\"1Easy\": 5,", null, "Records file damaged: kept aside as prefs.json.corrupt; play goes on.")]
    [InlineData(null, "zzz", "Options file damaged: kept aside as options.json.corrupt; defaults in use.")]
    [InlineData("{", "[1,", "Records and options files were damaged: kept aside; play goes on.")]
    [InlineData("{\"1Easy\": 5}", "{\"version\": 1}", null)]
    public void A_start_that_kept_damaged_files_aside_says_so_once(string? prefs, string? options, string? told)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ferrowind-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            if (prefs != null) File.WriteAllText(Path.Combine(dir, GameHost.PreferenceFileName), prefs);
            if (options != null) File.WriteAllText(Path.Combine(dir, GameHost.OptionsFileName), options);
            var optionsFile = new Ferrowind.Desktop.Options.OptionsFile(Path.Combine(dir, GameHost.OptionsFileName), new DebugLog());
            var prefsStore = new PreferenceStore(Path.Combine(dir, GameHost.PreferenceFileName), new DebugLog());
            Assert.Equal(told, DamagedFilesNotice.Text(prefsStore, optionsFile));

            // A run without a window prints what it found of the records, once (the first copy is aside already).
            if (prefs == null) return;
            File.WriteAllText(Path.Combine(dir, GameHost.PreferenceFileName), prefs);
            var err = new StringWriter();
            Assert.Equal(0, HeadlessHost.Run(new LaunchOptions { DataDir = dir, Headless = true, Seconds = 0.5 }, new StringWriter(), err));
            var lines = err.ToString().Split('\n').Where(l => l.Contains("damaged")).ToList();
            Assert.Equal(told == null ? 0 : 1, lines.Count);
            if (told != null) Assert.EndsWith("Records file damaged: kept aside as prefs.json.corrupt1; play goes on.", lines[0].TrimEnd());
        }
        finally { Directory.Delete(dir, true); }
    }
}

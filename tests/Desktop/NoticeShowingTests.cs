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

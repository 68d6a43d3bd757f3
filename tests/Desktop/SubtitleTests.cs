/*
 * Writes log lines and checks which become subtitles, and for how long, on a clock the test moves
 * by assigning a captured variable.
 */
using Ferrowind.Desktop.Options;
using Ferrowind.Engine;

namespace Ferrowind.Tests.Desktop;

public class SubtitleTests
{
    [Fact]
    public void A_radio_call_in_the_log_shows_as_a_subtitle_for_a_while_only_while_subtitles_are_on()
    {
        using var log = new DebugLog();
        var options = new GameOptions();
        double now = 0;
        using var subtitles = new Subtitles(log, options, () => now);
        log.Write("Music On");
        Assert.Null(subtitles.Current);
        log.Write("AIRDROP AAYA");
        Assert.Contains("Airdrop", subtitles.Current);
        now = Subtitles.ShownFor - 0.1;
        log.Write("ATTACK MDOE");
        // The airdrop call, written at 0, has run out; the attack call is only 1.1 old.
        now = Subtitles.ShownFor + 1;
        Assert.Contains("attacking", subtitles.Current); // the later call keeps its own full time
        now = 2 * Subtitles.ShownFor + 1;
        Assert.Null(subtitles.Current);

        // The options object is shared, so the change reaches the existing Subtitles.
        options.Subtitles = false;
        log.Write("AIRDROP AAYA");
        Assert.Null(subtitles.Current);
    }
}

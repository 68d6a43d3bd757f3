using Ferrowind.Desktop;
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Tests.Desktop;

/// <summary>
/// A headless run leaves undone what only the picture shows (the reticle's ray, the tracks' scrolling
/// textures): it must play exactly as the window does, or a run recorded there would part from its replay.
/// </summary>
public class UnseenRunTests
{
    private static List<ulong> HashEverySecond(string dir, int stage, int seed, bool autopilot, bool headless, int seconds)
    {
        var o = new LaunchOptions { DataDir = dir, Seed = seed, Stage = stage, Difficulty = 3, Headless = headless, Autopilot = autopilot };
        using var runtime = GameHost.Create(o, 1280, 720);
        Assert.Equal(!headless, runtime.Drawn);
        var hashes = new List<ulong>();
        for (int frame = 1; frame <= seconds * 60; frame++)
        {
            runtime.RunFrame(1.0 / 60);
            if (frame % 60 == 0) hashes.Add(StateHash.Of(runtime));
        }
        return hashes;
    }

    // The team battle's revivals put tanks back by code: its runs parted after 27 to 43 s when the unseen
    // run dropped what the reticle's cast does besides looking.
    [Theory]
    [InlineData(3, 1, false, 40)]
    [InlineData(3, 7, true, 40)]
    [InlineData(1, 1, true, 20)]
    [InlineData(2, 1, true, 20)]
    [InlineData(4, 1, true, 20)]
    public void A_run_nobody_sees_plays_the_same_to_the_last_bit_as_one_drawn_in_the_window(int stage, int seed, bool autopilot, int seconds)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ferrowind-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var drawn = HashEverySecond(Path.Combine(dir, "window"), stage, seed, autopilot, headless: false, seconds);
            var unseen = HashEverySecond(Path.Combine(dir, "headless"), stage, seed, autopilot, headless: true, seconds);
            Assert.True(drawn.Distinct().Count() > seconds / 2, "the stage stood still");
            Assert.Equal(drawn, unseen);
        }
        finally { Directory.Delete(dir, true); }
    }
}

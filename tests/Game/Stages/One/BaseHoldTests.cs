/*
 * Plays the base-defence stages from the game's real scenes and checks how a mission ends: held
 * for its time, base lost, or tank destroyed. Stage registers the game, enters a stage, shortens
 * the hold and runs past the intro; each test then lets time pass or sets a health to 0, and
 * compares BaseHold, the stage's manager and the result words. Hits and Label supply the expected
 * hit count and find the text on screen.
 */
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

/// <summary>The base-defence stages' winning end: hold the base for a time, counted down on screen, and a result that says what happened.</summary>
public class BaseHoldTests
{
    /// <summary>
    /// Returns a running mission in a world the caller must dispose. The hold times have to be
    /// replaced before the intro ends, since the mission takes its length from them at the start: 8
    /// on difficulty 2 gives 8 + 1 = 9 seconds.
    /// </summary>
    private static (TestWorld World, BaseHold Hold) Stage(int stage, int difficulty, int holdSeconds)
    {
        Loadads.showads = true; // no interstitial in the way
        var w = new TestWorld(5);
        GameSetup.Register(w.Runtime);
        GameSetup.StartAtStage(w.Runtime, stage, difficulty);
        var hold = w.Runtime.ComponentsOf<BaseHold>().Single();
        hold.SecondsByDifficulty = new[] { holdSeconds, holdSeconds + 1, holdSeconds + 2 };
        w.RunSeconds(4); // the intro runs and the mission starts
        Assert.True(hold.Seconds > 0, "the mission should have started");
        return (w, hold);
    }

    /// <summary>
    /// Reads the score the game itself stored, because the number of hits in a live fight is not
    /// fixed by the test.
    /// </summary>
    private static string Hits(TestWorld w)
    {
        int n = w.Runtime.Prefs.Get("CurrentScore");
        return n == 1 ? "1 hit" : $"{n} hits";
    }

    /// <summary>
    /// Takes the first label on an object of that name and throws if there is none.
    /// </summary>
    private static TextLabel Label(TestWorld w, string objectName, Func<TextLabel, bool>? where = null) =>
        w.Runtime.ComponentsOf<TextLabel>().First(l => l.Object.Name == objectName && (where == null || where(l)));

    [Fact]
    public void Stage_one_held_for_its_time_counts_down_stands_still_in_a_pause_and_ends_as_won_in_picture_and_words()
    {
        var (w, hold) = Stage(1, 2, 8);
        using var _ = w;
        var manager = w.Runtime.ComponentsOf<StageManager>().Single();
        Assert.Equal(9, hold.Seconds); // Medium
        Assert.Equal("Hold the base for 0:09 against the attack", w.Runtime.FindByName("GoalBanner")!.GetComponentInChildren<TextLabel>()!.Text);
        Assert.Contains(w.Runtime.ComponentsOf<TextLabel>(), l => l.Object.Name == "Goal" && l.Object.Parent?.Name == "Box" && l.Text == "Hold the base for 0:09 against the attack");
        var countdown = Label(w, "CountdownText");
        // Part of the hold may already have passed, so only the start is compared; nine seconds or
        // fewer fit "0:0" and one digit.
        Assert.StartsWith("HOLD THE BASE  0:0", countdown.Text);

        w.Press("Pause");
        var paused = countdown.Text;
        // Five seconds would visibly shorten a nine-second countdown if it ran on.
        w.RunSeconds(5);
        Assert.Equal(paused, countdown.Text);
        Assert.False(manager.EndSequenceStarted);
        w.Press("ResumeButt");

        // A full hold's length from here is more than what remains, so the time must have run out.
        w.RunSeconds(hold.Seconds);
        Assert.True(hold.Won);
        Assert.True(manager.EndSequenceStarted);
        Assert.Equal("HOLD THE BASE  0:00", countdown.Text);
        w.RunSeconds(2.5);
        Assert.True(manager.GameOverPanel!.ActiveSelf);
        Assert.Same(manager.MissionSuccessIMG, manager.GameOverPanel.GetComponent<Image>()!.Sprite);
        Assert.Equal($"Base held — mission complete  ·  0:09 held  ·  {Hits(w)}", Label(w, "ResultWords").Text);
    }

    /// <summary>
    /// The picture alone would read as a win here, so the words have to carry the loss of the base.
    /// </summary>
    [Fact]
    public void Stage_two_lost_base_with_the_tank_standing_shows_the_success_picture_and_says_the_base_was_lost()
    {
        var (w, hold) = Stage(2, 1, 60);
        using var _ = w;
        var manager = w.Runtime.ComponentsOf<IceStageManager>().Single();
        w.RunSeconds(3);
        w.Runtime.FindWithTag("FinalTarget")!.GetComponent<StageTargetSystem>()!.Health = 0;
        w.RunSeconds(3);
        Assert.True(manager.EndSequenceStarted);
        Assert.False(hold.Won);
        var picture = manager.GameOverCanvas!.GetChild(0).GetComponent<Image>()!;
        Assert.Same(manager.MissionSuccessIMG, picture.Sprite);
        var words = Label(w, "ResultWords").Text;
        // The base falls at most 4 + 3 = 7 seconds after the stage was entered, so the time held
        // has a single digit.
        Assert.StartsWith("Air base lost — you held out  ·  0:0", words);
        Assert.EndsWith($"  ·  {Hits(w)}", words);
        Assert.Null(w.Runtime.FindByName("AimReticle")); // the controls stay under the results, the reticle does not

        // The hold's own time running out later does not end the mission a second time.
        w.RunSeconds(60);
        Assert.False(hold.Won);
    }

    /// <summary>
    /// Difficulty 3 makes the hold 62 seconds, far beyond this test, so only the tank's loss can
    /// end the mission.
    /// </summary>
    [Fact]
    public void Stage_one_tank_destroyed_says_so_beside_the_failure_picture()
    {
        var (w, hold) = Stage(1, 3, 60);
        using var _ = w;
        var manager = w.Runtime.ComponentsOf<StageManager>().Single();
        w.Runtime.FindWithTag("Player")!.GetComponent<TankMovement>()!.Health = 0;
        w.RunSeconds(3);
        Assert.Same(manager.MissionFailIMG, manager.GameOverPanel!.GetComponent<Image>()!.Sprite);
        Assert.StartsWith("Tank destroyed  ·  0:0", Label(w, "ResultWords").Text);
        Assert.False(hold.Won);
    }
}

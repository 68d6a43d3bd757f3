/*
 * Opens each stage from the menu, pauses it half a second into play and checks that the pause
 * hides the goal banner without using up its time.
 */
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

public class GoalBannerTests
{
    // The pause panel states the goal itself; the banner, wider than the panel, stood out at both its sides.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_goal_banner_is_out_of_sight_while_paused_and_its_time_counts_only_in_play(int stage)
    {
        using var w = GameFromMenu.OpenAtStage(stage, difficulty: 1);
        var r = w.Runtime;
        w.StartWhenOffered();
        w.RunSeconds(0.5);
        var banner = r.FindByName("GoalBanner")!;
        var plate = banner.GetComponent<Image>()!;
        var words = banner.GetComponentInChildren<TextLabel>()!;
        bool Shown() => banner.ActiveInHierarchy && plate.Enabled && words.Enabled && words.Text.Length > 0;
        Assert.True(Shown());

        w.Press("Pause");
        w.Frames(2);
        Assert.Equal(0f, r.Time.Scale);
        Assert.False(plate.Enabled || words.Enabled);
        // Longer than the banner's whole time: had it counted while the time scale is 0, the
        // banner would be gone after resuming.
        w.RunSeconds(StageInterface.GoalSeconds + 1);
        w.Press("ResumeButt");
        w.Frames(2);
        Assert.True(Shown());
        // With the 0.5 s shown before the pause, this carries play time past GoalSeconds.
        w.RunSeconds(StageInterface.GoalSeconds);
        Assert.False(banner.ActiveInHierarchy);
    }
}

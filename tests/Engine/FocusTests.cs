using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Engine;

public class FocusTests
{
    // A page as the menu lays one out (y up): a column of three on the left, a row of two cards on the right
    // whose second card sits a little lower, and a wide button along the bottom.
    //
    //   Play            CardA
    //   Options                CardB
    //   Quit
    //            Back
    private static (TestWorld World, List<FocusTarget> Targets, Dictionary<string, SceneObject> Named) Page()
    {
        var w = new TestWorld();
        var named = new Dictionary<string, SceneObject>();
        var targets = new List<FocusTarget>();
        void Add(string name, float x, float y)
        {
            var o = new SceneObject(name);
            o.AddComponent<Button>();
            w.Add(o);
            named[name] = o;
            targets.Add(new FocusTarget(o, new Vector2(x, y)));
        }
        Add("Back", 400, 60);
        Add("CardB", 900, 500);
        Add("Quit", 200, 300);
        Add("Play", 200, 500);
        Add("CardA", 650, 504);
        Add("Options", 200, 400);
        return (w, targets, named);
    }

    [Theory]
    [InlineData("Play", FocusStep.Down, "Options")]
    [InlineData("Options", FocusStep.Up, "Play")]
    [InlineData("Quit", FocusStep.Down, "Back")]
    [InlineData("Play", FocusStep.Right, "CardA")]   // the card beside it, not the one further off
    [InlineData("CardA", FocusStep.Right, "CardB")]
    [InlineData("CardB", FocusStep.Left, "CardA")]
    [InlineData("Options", FocusStep.Left, "Options")] // nothing that way: the focus stays
    [InlineData("Play", FocusStep.Up, "Play")]         // the card a little higher is beside it, not above
    [InlineData("CardB", FocusStep.Next, "Options")]
    [InlineData("Back", FocusStep.Next, "Play")]       // reading order wraps round
    [InlineData("Play", FocusStep.Previous, "Back")]
    [InlineData("Play", FocusStep.Next, "CardA")]
    public void A_step_moves_the_focus_to_the_nearest_control_that_way_or_on_in_reading_order(string from, FocusStep step, string to)
    {
        var (w, targets, named) = Page();
        using var _ = w;
        var focus = w.Runtime.Events.Focus;
        focus.Move(FocusStep.Next, targets);
        Assert.Equal("Play", focus.Focused?.Name); // without a focus the first in reading order takes it
        while (focus.Focused != named[from]) focus.Move(FocusStep.Next, targets);
        focus.Move(step, targets);
        Assert.Equal(to, focus.Focused?.Name);
    }

    [Fact]
    public void Reading_order_takes_rows_from_the_top_each_left_to_right()
    {
        var (w, targets, _) = Page();
        using var _w = w;
        Assert.Equal(new[] { "Play", "CardA", "CardB", "Options", "Quit", "Back" }, Focus.ReadingOrder(targets).Select(t => t.Control.Name));
    }

    [Fact]
    public void A_lost_focus_moves_to_the_first_control_only_while_shown_and_confirm_presses_through_the_event_system()
    {
        var (w, targets, named) = Page();
        using var _ = w;
        var focus = w.Runtime.Events.Focus;
        var pressed = new List<string>();
        named["Options"].GetComponent<Button>()!.Bind(() => pressed.Add(w.Runtime.Events.Selected!.Name));

        Assert.False(focus.Confirm()); // nothing focused yet
        focus.Move(FocusStep.Down, targets);
        focus.Move(FocusStep.Down, targets);
        Assert.Equal("Options", focus.Focused?.Name);
        Assert.True(focus.Confirm());
        Assert.Empty(pressed); // queued, as a click is
        w.Frames(1);
        Assert.Equal(new[] { "Options" }, pressed);

        // The page closes: the focus goes to the first control of what is left.
        targets.RemoveAll(t => t.Control.Name is "Options" or "Play");
        focus.Follow(targets);
        Assert.Equal("CardA", focus.Focused?.Name);

        // Steering by pointer: a focus that goes away is dropped, not moved on.
        focus.Shown = false;
        targets.RemoveAll(t => t.Control.Name == "CardA");
        focus.Follow(targets);
        Assert.Null(focus.Focused);
        focus.Follow(targets);
        Assert.Null(focus.Focused);

        // A control that cannot be pressed is not confirmed.
        focus.Move(FocusStep.Next, targets);
        focus.Focused!.GetComponent<Button>()!.Interactable = false;
        Assert.False(focus.Confirm());
    }
}

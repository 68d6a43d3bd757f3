namespace Ferrowind.Game;

/// <summary>Presses the intro's start control once it shows, for runs that skip the menu.</summary>
internal sealed class IntroStarter : Component
{
    /// <summary>Scene loads so far when the stage it serves was opened.</summary>
    public int LoadsAtStart;

    protected override void FrameStep()
    {
        // It serves the stage it was made for (opened once more at most, behind an autopilot), never a later one.
        if (Scenes.LoadCount > LoadsAtStart + 1)
        {
            Destroy(Object);
            return;
        }
        foreach (var intro in Runtime.ComponentsOf<StartSequence>())
        {
            var button = intro.PlayButton;
            if (button == null || !button.ActiveInHierarchy) continue;
            Events.QueuePress(button);
            Destroy(Object);
            return;
        }
    }
}

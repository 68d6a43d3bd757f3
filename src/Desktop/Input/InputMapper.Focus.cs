using System.Numerics;
using Ferrowind.Desktop.Options;
using Ferrowind.Desktop.Ui;
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Desktop.Input;

/// <summary>The focus keys: the arrows, Tab, Enter and the pad steer the engine's focus among the controls a click could reach.</summary>
public sealed partial class InputMapper
{
    /// <summary>The control to draw the focus ring on, or null while the pointer is in use.</summary>
    public SceneObject? FocusRing => runtime.Events.Focus is { Shown: true, Focused: { } f } && reachable.Exists(n => n.Object == f) ? f : null;

    /// <summary>True while no on-screen stick can be reached, so the arrows and the pad steer the focus instead of the tank.</summary>
    public bool DriveKeysFree { get; private set; }

    private void Steer(MenuAction action)
    {
        var focus = runtime.Events.Focus;
        switch (action)
        {
            case MenuAction.Confirm:
                // The first confirm only shows where the focus is, so a key never presses a control unseen.
                if (!focus.Shown || focus.Focused == null) focus.Move(FocusStep.Next, focusTargets);
                else focus.Confirm();
                break;
            case MenuAction.Back:
                PressFirst(EscapeControls);
                break;
            default:
                focus.Move(action switch
                {
                    MenuAction.Up => FocusStep.Up,
                    MenuAction.Down => FocusStep.Down,
                    MenuAction.Left => FocusStep.Left,
                    MenuAction.Right => FocusStep.Right,
                    MenuAction.Previous => FocusStep.Previous,
                    _ => FocusStep.Next,
                }, focusTargets);
                break;
        }
    }

    private MenuAction? stickHeld;

    /// <summary>A focus step when the stick has just leaned past <see cref="StickStep"/> from the middle.</summary>
    private MenuAction? StickStepNow(Vector2 stick)
    {
        MenuAction? now = null;
        if (MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) >= StickStep)
            now = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? (stick.X > 0 ? MenuAction.Right : MenuAction.Left) : (stick.Y > 0 ? MenuAction.Up : MenuAction.Down);
        var step = now != null && now != stickHeld ? now : null;
        stickHeld = now;
        return step;
    }
}

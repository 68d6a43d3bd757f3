namespace Ferrowind.Engine;

/// <summary>A control the focus may rest on, with the centre of its box in canvas units (y up).</summary>
public readonly record struct FocusTarget(SceneObject Control, Vector2 Centre);

/// <summary>One step of the keyboard or game-pad focus: a direction on the screen, or the next or previous control in reading order.</summary>
public enum FocusStep { Up, Down, Left, Right, Next, Previous }

/// <summary>
/// The control that keys and the game-pad act on when no pointer is used: the arrows (or the stick) move it
/// to the nearest control in that direction, Tab through the controls in reading order, and confirming
/// presses it through the event system as a click would. The host hands it the controls a click could
/// reach this frame, so the focus never rests on a control behind a panel or on a hidden page.
/// </summary>
public sealed class Focus
{
    private readonly EventSystem events;

    internal Focus(EventSystem events) => this.events = events;

    /// <summary>The focused control, or null.</summary>
    public SceneObject? Focused { get; private set; }

    /// <summary>
    /// Whether the player is steering by keys: the focus is drawn and, when its control goes away (a page
    /// closed), moves on to the first control of what is now on screen. A pointer press clears it.
    /// </summary>
    public bool Shown { get; set; }

    /// <summary>Keeps the focus on a control among <paramref name="targets"/>; while shown, a lost focus takes the first in reading order.</summary>
    public void Follow(IReadOnlyList<FocusTarget> targets)
    {
        if (Focused != null && IndexOf(targets, Focused) >= 0) return;
        Focused = Shown ? First(targets) : null;
    }

    /// <summary>Moves the focus one step and shows it. Without a focus the first control in reading order takes it.</summary>
    public void Move(FocusStep step, IReadOnlyList<FocusTarget> targets)
    {
        Shown = true;
        int at = Focused == null ? -1 : IndexOf(targets, Focused);
        if (at < 0)
        {
            Focused = First(targets);
            return;
        }
        Focused = step switch
        {
            FocusStep.Next or FocusStep.Previous => Cycle(targets, targets[at], step == FocusStep.Next ? 1 : -1),
            _ => Nearest(targets, targets[at], Direction(step)) ?? Focused,
        };
    }

    /// <summary>Presses the focused control (queued, as a click is). False when nothing is focused or it cannot be pressed.</summary>
    public bool Confirm()
    {
        if (Focused == null || !EventSystem.CanPress(Focused)) return false;
        Shown = true;
        events.QueuePress(Focused);
        return true;
    }

    /// <summary>The targets in reading order: rows from the top of the screen down, each row left to right.</summary>
    public static List<FocusTarget> ReadingOrder(IEnumerable<FocusTarget> targets)
    {
        var list = targets.ToList();
        list.Sort(CompareReading);
        return list;
    }

    // Centres less than this far apart in height count as one row, so a row of cards reads left to right.
    private const float RowTolerance = 8f;

    private static int CompareReading(FocusTarget a, FocusTarget b)
    {
        if (MathF.Abs(a.Centre.Y - b.Centre.Y) > RowTolerance) return b.Centre.Y.CompareTo(a.Centre.Y);
        return a.Centre.X.CompareTo(b.Centre.X);
    }

    private static SceneObject? First(IReadOnlyList<FocusTarget> targets)
    {
        if (targets.Count == 0) return null;
        var best = targets[0];
        for (int i = 1; i < targets.Count; i++)
            if (CompareReading(targets[i], best) < 0) best = targets[i];
        return best.Control;
    }

    private static SceneObject Cycle(IReadOnlyList<FocusTarget> targets, FocusTarget from, int by)
    {
        var order = ReadingOrder(targets);
        int i = order.FindIndex(t => t.Control == from.Control);
        return order[((i + by) % order.Count + order.Count) % order.Count].Control;
    }

    private static Vector2 Direction(FocusStep step) => step switch
    {
        FocusStep.Up => Vector2.UnitY,
        FocusStep.Down => -Vector2.UnitY,
        FocusStep.Left => -Vector2.UnitX,
        _ => Vector2.UnitX,
    };

    /// <summary>
    /// The control that lies in the direction and is nearest, a sideways offset counting double so that
    /// the step keeps to its line; null when nothing lies that way (the focus stays).
    /// </summary>
    private static SceneObject? Nearest(IReadOnlyList<FocusTarget> targets, FocusTarget from, Vector2 direction)
    {
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var t in targets)
        {
            if (t.Control == from.Control) continue;
            var d = t.Centre - from.Centre;
            float along = Vector2.Dot(d, direction);
            if (along <= RowTolerance) continue; // beside it in the same row or column is not that way
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2 * across;
            if (score < bestScore) { bestScore = score; best = t.Control; }
        }
        return best;
    }

    private static int IndexOf(IReadOnlyList<FocusTarget> targets, SceneObject control)
    {
        for (int i = 0; i < targets.Count; i++)
            if (targets[i].Control == control) return i;
        return -1;
    }
}

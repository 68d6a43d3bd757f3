namespace Ferrowind.Engine;

/// <summary>
/// Presses of interface controls. A press makes the control the selected one, then runs its handlers,
/// so a handler can ask which control was pressed. Clicks and hotkeys both come through here.
/// </summary>
public sealed class EventSystem
{
    private readonly Runtime runtime;
    private readonly List<SceneObject> queued = new();

    internal EventSystem(Runtime runtime)
    {
        this.runtime = runtime;
        Focus = new Focus(this);
    }

    /// <summary>The keyboard and game-pad focus among the controls a click could reach.</summary>
    public Focus Focus { get; }

    /// <summary>Presses waiting for the next frame, oldest first (recordings read the host's).</summary>
    internal List<SceneObject> Queued => queued;

    /// <summary>The control pressed last (the interface's selected control), or null.</summary>
    public SceneObject? Selected { get; set; }

    /// <summary>Controls pressed, in order, for tests and the performance overlay.</summary>
    public int PressCount { get; private set; }

    /// <summary>True when a press on this control would reach its handlers: active, with an enabled and interactable button.</summary>
    public static bool CanPress(SceneObject? control)
    {
        if (!control.Exists() || !control!.ActiveInHierarchy) return false;
        var button = control.GetComponent<Button>();
        return button != null && button.Enabled && button.Interactable;
    }

    /// <summary>Presses the control now: selects it and runs its handlers. False when it cannot be pressed.</summary>
    public bool Press(SceneObject? control)
    {
        if (!CanPress(control)) return false;
        Selected = control;
        PressCount++;
        control!.GetComponent<Button>()!.Click();
        return true;
    }

    /// <summary>Queues a press for the start of the next frame's frame steps, as a host does for a click.</summary>
    public void QueuePress(SceneObject control) => queued.Add(control);

    /// <summary>Queues a press of the first active control of this name. False when there is none.</summary>
    public bool QueuePress(string controlName)
    {
        var control = FindControl(controlName);
        if (control == null) return false;
        queued.Add(control);
        return true;
    }

    /// <summary>The first active object of this name that carries a button.</summary>
    public SceneObject? FindControl(string name)
    {
        var named = runtime.Registry.Named(name);
        if (named == null) return null;
        foreach (var o in named)
            if (o.ActiveInHierarchy && o.GetComponent<Button>() != null) return o;
        return null;
    }

    internal void DispatchQueued()
    {
        if (queued.Count == 0) return;
        var batch = queued.ToArray();
        queued.Clear();
        foreach (var c in batch) Press(c);
    }
}

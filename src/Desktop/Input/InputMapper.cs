using System.Numerics;
using Ferrowind.Desktop.Ui;
using Ferrowind.Engine;

namespace Ferrowind.Desktop.Input;

/// <summary>Keys the host reads; the window layer translates them from the window library's codes.</summary>
public enum HostKey { W, A, S, D, Up, Down, Left, Right, Space, F, Z, LeftShift, H, Escape, MouseRight }

/// <summary>A key that presses a control: the first active, pressable control among <see cref="Controls"/>, by name.</summary>
public sealed record Hotkey(HostKey Key, string Label, params string[] Controls);

/// <summary>What the devices said this frame, in window pixels with the origin at the top-left (as the window reports them).</summary>
public sealed class DeviceFrame
{
    public int WindowWidth = 1280;
    public int WindowHeight = 720;
    public Vector2 Mouse;
    public bool MouseDown;
    /// <summary>The left button went down this frame (it may also have come up again within the frame).</summary>
    public bool MousePressed;
    /// <summary>Fingers on a touch screen; empty on a desktop, where the mouse acts as the one finger.</summary>
    public List<(int Id, Vector2 Position)> Touches = new();
    public HashSet<HostKey> Down = new();
    public HashSet<HostKey> Pressed = new();
    /// <summary>Left stick of the first game-pad, x right and y up, -1..1.</summary>
    public Vector2 Stick;
}

/// <summary>
/// Turns one frame of device input into the engine's input model: the mouse (or each finger) as a touch
/// with its phases and a position from the lower-left, the device axes and the joystick axes, drags of
/// the on-screen joystick and sliders, and presses of controls (clicks and hotkeys) queued through the
/// event system so that the pressed control is the selected one when its handlers run.
/// </summary>
public sealed class InputMapper
{
    /// <summary>The hotkeys, in one place: the help page and the tests read the same table.</summary>
    public static readonly IReadOnlyList<Hotkey> Hotkeys = new[]
    {
        new Hotkey(HostKey.Space, "Space", "Fire", "FireButt"),
        new Hotkey(HostKey.F, "F", "Missile"),
        new Hotkey(HostKey.Z, "Z", "Scope", "ScopeButt"),
        new Hotkey(HostKey.MouseRight, "Right mouse", "Scope", "ScopeButt"),
        new Hotkey(HostKey.LeftShift, "Left Shift", "ShieldButt"),
        new Hotkey(HostKey.H, "H", "HealthButt", "Health"),
        new Hotkey(HostKey.Escape, "Esc", "Resume", "ResumeButt", "Pause", "PauseButt", "Back", "BackButt", "Close", "CloseButt"),
    };

    private const float StickDeadZone = 0.15f;

    private sealed class Finger
    {
        public Vector2 Position;          // engine pixels, lower-left origin
        public UiHit Capture;             // what the finger came down on
        public bool EndNextFrame;         // pressed and released within one frame
    }

    private readonly Runtime runtime;
    private readonly Dictionary<int, Finger> fingers = new();
    private const int MouseFinger = 0;

    public InputMapper(Runtime runtime) => this.runtime = runtime;

    /// <summary>The control under a free mouse (hover look), or null.</summary>
    public SceneObject? Hovered { get; private set; }
    /// <summary>The control held down by a finger and still under it (pressed look), or null.</summary>
    public SceneObject? Held { get; private set; }
    /// <summary>
    /// A scripted player (the autopilot) owns the touches and the joystick axes: the mapper leaves them as
    /// the script set them, and only widgets, hotkeys and the device axes follow the devices.
    /// </summary>
    public bool ScriptedPlayer { get; set; }

    /// <summary>Set when a modal overlay took this frame's touches.</summary>
    public bool OverlayTookInput { get; private set; }

    /// <summary>
    /// Applies one frame. <paramref name="ui"/> is the screen widgets in drawing order; <paramref name="overlay"/>
    /// (the advertisement and share sheet) goes first and, while it is up, keeps every touch from the game.
    /// </summary>
    public void Apply(DeviceFrame frame, IReadOnlyList<UiNode> ui, OverlayLayout? overlay = null)
    {
        var input = runtime.Input;
        input.ScreenWidth = frame.WindowWidth;
        input.ScreenHeight = frame.WindowHeight;
        Held = null;
        Hovered = null;

        // ---- devices' own axes
        var keys = KeyAxes(frame);
        input.SetAxis("Horizontal", keys.X);
        input.SetAxis("Vertical", keys.Y);

        // ---- fingers: the mouse, or real touches where the platform reports several
        var current = new List<(int Id, Vector2 Window)>();
        if (frame.Touches.Count > 1) current.AddRange(frame.Touches);
        else if (frame.MouseDown || frame.MousePressed) current.Add((MouseFinger, frame.Mouse));

        bool modal = overlay is { Modal: true };
        OverlayTookInput = modal;
        var touches = new List<Touch>();
        var seen = new HashSet<int>();
        foreach (var (id, window) in current)
        {
            seen.Add(id);
            var pos = ToEngine(window, frame.WindowHeight);
            var canvasPoint = UiLayout.ToCanvas(window, frame.WindowHeight);
            if (!fingers.TryGetValue(id, out var f))
            {
                f = new Finger { Position = pos };
                fingers[id] = f;
                f.Capture = modal ? UiHit.None : UiLayout.HitTest(ui, canvasPoint);
                if (modal) overlay!.Press(window);
                touches.Add(new Touch(id, pos, TouchPhase.Began));
                if (id == MouseFinger && frame.MousePressed && !frame.MouseDown) f.EndNextFrame = true;
                Drag(f, canvasPoint);
                continue;
            }
            var phase = pos == f.Position ? TouchPhase.Stationary : TouchPhase.Moved;
            f.Position = pos;
            touches.Add(new Touch(id, pos, phase));
            Drag(f, canvasPoint);
            if (f.Capture.Kind == UiHitKind.Button && Under(ui, canvasPoint) == f.Capture.Node!.Object) Held = f.Capture.Node.Object;
        }

        // Fingers that lifted: one frame with phase ended, at the last position.
        foreach (var id in fingers.Keys.ToList())
        {
            var f = fingers[id];
            if (seen.Contains(id) && !f.EndNextFrame) continue;
            if (seen.Contains(id) && f.EndNextFrame) { f.EndNextFrame = false; continue; } // reported as began this frame
            touches.Add(new Touch(id, f.Position, TouchPhase.Ended));
            fingers.Remove(id);
            Release(f, ui, frame, overlay, modal);
        }

        if (modal) touches.Clear();
        if (!ScriptedPlayer)
        {
            input.SetTouches(touches);
            input.TouchSupported = true;
            input.PointerPosition = touches.Count > 0 ? touches[0].Position : ToEngine(frame.Mouse, frame.WindowHeight);
        }

        // ---- the joystick axes: the dragged on-screen stick, else the keyboard and game-pad
        VirtualJoystick? dragged = null;
        foreach (var f in fingers.Values)
            if (f.Capture.Kind == UiHitKind.Joystick && f.Capture.Node!.Object.GetComponent<VirtualJoystick>() is { } js) dragged = js;
        foreach (var js in runtime.ComponentsOf<VirtualJoystick>())
        {
            if (js == dragged) continue;
            js.Dragging = false;
            js.Knob = ScriptedPlayer ? new Vector2(input.GetJoystickAxis("Horizontal"), input.GetJoystickAxis("Vertical")) : keys; // the knob shows the push
        }
        var axes = dragged != null ? dragged.Knob : keys;
        if (!ScriptedPlayer)
        {
            input.SetJoystickAxis("Horizontal", axes.X);
            input.SetJoystickAxis("Vertical", axes.Y);
        }

        // ---- hover
        if (!modal && fingers.Count == 0)
        {
            var hit = UiLayout.HitTest(ui, UiLayout.ToCanvas(frame.Mouse, frame.WindowHeight));
            if (hit.Kind is UiHitKind.Button or UiHitKind.Slider) Hovered = hit.Node!.Object;
        }

        // ---- hotkeys: through the event system, as a click would
        if (!modal)
            foreach (var hk in Hotkeys)
                if (frame.Pressed.Contains(hk.Key)) PressFirst(hk.Controls);
    }

    /// <summary>Queues a press of the first active, pressable control among the names. The name pressed, or null.</summary>
    public string? PressFirst(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            var control = runtime.Events.FindControl(name);
            if (control == null || !EventSystem.CanPress(control)) continue;
            runtime.Events.QueuePress(control);
            return name;
        }
        return null;
    }

    private void Drag(Finger f, Vector2 canvasPoint)
    {
        var node = f.Capture.Node;
        if (node == null || !node.Object.ActiveInHierarchy) return;
        switch (f.Capture.Kind)
        {
            case UiHitKind.Slider when node.Object.GetComponent<Slider>() is { Interactable: true } s:
                s.Value = UiLayout.SliderValueAt(s, node.Box, canvasPoint);
                break;
            case UiHitKind.Joystick when node.Object.GetComponent<VirtualJoystick>() is { } js:
                js.Dragging = true;
                js.Knob = UiLayout.KnobAt(node.Box, canvasPoint);
                break;
        }
    }

    private void Release(Finger f, IReadOnlyList<UiNode> ui, DeviceFrame frame, OverlayLayout? overlay, bool modal)
    {
        var window = new Vector2(f.Position.X, frame.WindowHeight - f.Position.Y);
        if (modal)
        {
            overlay!.Release(window);
            return;
        }
        switch (f.Capture.Kind)
        {
            case UiHitKind.Button:
                // A click: the finger lifted over the control it came down on.
                var control = f.Capture.Node!.Object;
                if (Under(ui, UiLayout.ToCanvas(window, frame.WindowHeight)) == control)
                    runtime.Events.QueuePress(control);
                break;
            case UiHitKind.Joystick when f.Capture.Node!.Object.GetComponent<VirtualJoystick>() is { } js:
                js.Dragging = false;
                js.Knob = Vector2.Zero;
                break;
        }
    }

    private static SceneObject? Under(IReadOnlyList<UiNode> ui, Vector2 canvasPoint)
    {
        var hit = UiLayout.HitTest(ui, canvasPoint);
        return hit.Kind == UiHitKind.Button ? hit.Node!.Object : null;
    }

    /// <summary>Window pixels (top-left origin) to the engine's pixels from the lower-left.</summary>
    public static Vector2 ToEngine(Vector2 window, int windowHeight) => new(window.X, windowHeight - window.Y);

    /// <summary>WASD and arrows, plus the game-pad's left stick, -1..1 on each axis (up is +1).</summary>
    public static Vector2 KeyAxes(DeviceFrame frame)
    {
        float x = 0, y = 0;
        if (frame.Down.Contains(HostKey.D) || frame.Down.Contains(HostKey.Right)) x += 1;
        if (frame.Down.Contains(HostKey.A) || frame.Down.Contains(HostKey.Left)) x -= 1;
        if (frame.Down.Contains(HostKey.W) || frame.Down.Contains(HostKey.Up)) y += 1;
        if (frame.Down.Contains(HostKey.S) || frame.Down.Contains(HostKey.Down)) y -= 1;
        var stick = frame.Stick;
        if (MathF.Abs(stick.X) > StickDeadZone) x += stick.X;
        if (MathF.Abs(stick.Y) > StickDeadZone) y += stick.Y;
        return new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
    }
}

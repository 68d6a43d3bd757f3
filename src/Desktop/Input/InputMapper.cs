using System.Numerics;
using Ferrowind.Desktop.Ui;
using Ferrowind.Engine;

namespace Ferrowind.Desktop.Input;

/// <summary>Keys the host reads; the window layer translates them from the window library's codes.</summary>
public enum HostKey
{
    W, A, S, D, Up, Down, Left, Right, Space, F, Z, LeftShift, H, Escape, MouseRight, Tab, Enter,
    // The first game-pad: face buttons by their place (A below, B right, X left, Y above), triggers, Start and the d-pad.
    PadA, PadB, PadX, PadY, PadLeftTrigger, PadRightTrigger, PadStart, PadUp, PadDown, PadLeft, PadRight,
    // The rest of the keyboard, so any key can be bound.
    B, C, E, G, I, J, K, L, M, N, O, P, Q, R, T, U, V, X, Y,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Minus, Equal, LeftBracket, RightBracket, Semicolon, Apostrophe, Comma, Period, Slash, Backslash, Grave,
    Backspace, Insert, Delete, Home, End, PageUp, PageDown, CapsLock,
    RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F4, F5, F6, F7, F8, F9, F10, F12,
    Kp0, Kp1, Kp2, Kp3, Kp4, Kp5, Kp6, Kp7, Kp8, Kp9, KpAdd, KpSubtract,
    // Mouse buttons besides the left one (the pointer's own), and the wheel's two ways.
    MouseMiddle, MouseSide, MouseExtra, WheelUp, WheelDown,
    // More of the pad: shoulder buttons, Select, the sticks' clicks, and each stick's four leanings as keys.
    PadLeftBumper, PadRightBumper, PadSelect, PadLeftThumb, PadRightThumb,
    PadLeftStickUp, PadLeftStickDown, PadLeftStickLeft, PadLeftStickRight,
    PadRightStickUp, PadRightStickDown, PadRightStickLeft, PadRightStickRight,
}

/// <summary>
/// A key that presses a control: the first name among <see cref="Controls"/> that has a control a click
/// could reach (see <see cref="InputMapper.Reachable"/>).
/// </summary>
public sealed record Hotkey(HostKey Key, string Label, params string[] Controls);

/// <summary>What a key does to the focus while the drive keys are free (menus, and panels over the game).</summary>
public enum MenuAction { Up, Down, Left, Right, Next, Previous, Confirm, Back }

/// <summary>A key that steers the focus; <see cref="MenuAction.Back"/> presses what Esc presses.</summary>
public sealed record MenuKey(HostKey Key, string Label, MenuAction Action);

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
    /// <summary>Right stick of the first game-pad, x right and y up, -1..1.</summary>
    public Vector2 RightStick;
    /// <summary>The window has the keyboard's focus (false while the player is in another window).</summary>
    public bool Focused = true;
}

/// <summary>
/// Turns one frame of device input into the engine's input model: the mouse (or each finger) as a touch
/// with its phases and a position from the lower-left, the device axes and the joystick axes, drags of
/// the on-screen joystick and sliders, and presses of controls (clicks and hotkeys) queued through the
/// event system so that the pressed control is the selected one when its handlers run.
/// </summary>
public sealed class InputMapper
{
    // Esc closes the topmost thing: a pause panel before a scoreboard, a scoreboard or a difficulty panel
    // before the page under it, and only when nothing is open does it pause.
    private static readonly string[] EscapeControls =
        { "Resume", "ResumeButt", "Close", "CloseButt", "Cancel", "CancelButt", "Back", "BackButt", "Pause", "PauseButt" };

    /// <summary>The hotkeys, in one place: the help page and the tests read the same table.</summary>
    public static readonly IReadOnlyList<Hotkey> Hotkeys = new[]
    {
        new Hotkey(HostKey.Space, "Space", "Fire", "FireButt"),
        new Hotkey(HostKey.PadA, "Pad A", "Fire", "FireButt"),
        new Hotkey(HostKey.PadRightTrigger, "Pad right trigger", "Fire", "FireButt"),
        new Hotkey(HostKey.F, "F", "Missile"),
        new Hotkey(HostKey.PadB, "Pad B", "Missile"),
        new Hotkey(HostKey.Z, "Z", "Scope", "ScopeButt"),
        new Hotkey(HostKey.PadY, "Pad Y", "Scope", "ScopeButt"),
        new Hotkey(HostKey.MouseRight, "Right mouse", "Scope", "ScopeButt"),
        new Hotkey(HostKey.LeftShift, "Left Shift", "ShieldButt"),
        new Hotkey(HostKey.PadX, "Pad X", "ShieldButt"),
        new Hotkey(HostKey.H, "H", "HealthButt", "Health"),
        new Hotkey(HostKey.PadLeftTrigger, "Pad left trigger", "HealthButt", "Health"),
        new Hotkey(HostKey.Escape, "Esc", EscapeControls),
        new Hotkey(HostKey.PadStart, "Pad Start", EscapeControls),
    };

    /// <summary>
    /// The keys that steer the focus. They act only while no on-screen stick can be reached, so in the
    /// mission the arrows drive and the pad's buttons fire; over a panel or in the menus they move the focus.
    /// </summary>
    public static readonly IReadOnlyList<MenuKey> MenuKeys = new[]
    {
        new MenuKey(HostKey.Up, "Up", MenuAction.Up), new MenuKey(HostKey.W, "W", MenuAction.Up), new MenuKey(HostKey.PadUp, "Pad up", MenuAction.Up),
        new MenuKey(HostKey.Down, "Down", MenuAction.Down), new MenuKey(HostKey.S, "S", MenuAction.Down), new MenuKey(HostKey.PadDown, "Pad down", MenuAction.Down),
        new MenuKey(HostKey.Left, "Left", MenuAction.Left), new MenuKey(HostKey.A, "A", MenuAction.Left), new MenuKey(HostKey.PadLeft, "Pad left", MenuAction.Left),
        new MenuKey(HostKey.Right, "Right", MenuAction.Right), new MenuKey(HostKey.D, "D", MenuAction.Right), new MenuKey(HostKey.PadRight, "Pad right", MenuAction.Right),
        new MenuKey(HostKey.Tab, "Tab (with Left Shift: back)", MenuAction.Next),
        // Not Space: it fires, and a player still pressing it as the pause panel comes up must not resume.
        new MenuKey(HostKey.Enter, "Enter", MenuAction.Confirm), new MenuKey(HostKey.PadA, "Pad A", MenuAction.Confirm),
        new MenuKey(HostKey.PadB, "Pad B", MenuAction.Back),
    };

    /// <summary>How far the pad's stick must lean to step the focus; it steps again only after coming back.</summary>
    private const float StickStep = 0.6f;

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
        bool modal = overlay is { Modal: true };
        OverlayTookInput = modal;
        reachable.Clear();
        if (!modal) Reachable(ui, reachable);

        // ---- devices' own axes: the drive keys stand for the on-screen stick, so they drive only while
        // a click could reach one (none behind the pause panel, none on a hidden interface). A scene
        // without any stick lets them drive freely.
        var sticks = runtime.ComponentsOf<VirtualJoystick>().ToList();
        bool stickReachable = reachable.Exists(n => n.Object.GetComponent<VirtualJoystick>() != null);
        DriveKeysFree = !stickReachable;
        var keys = stickReachable || (sticks.Count == 0 && !modal) ? KeyAxes(frame) : Vector2.Zero;
        input.SetAxis("Horizontal", keys.X);
        input.SetAxis("Vertical", keys.Y);

        // ---- fingers: the mouse, or real touches where the platform reports several
        var current = new List<(int Id, Vector2 Window)>();
        if (frame.Touches.Count > 1) current.AddRange(frame.Touches);
        else if (frame.MouseDown || frame.MousePressed) current.Add((MouseFinger, frame.Mouse));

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
                runtime.Events.Focus.Shown = false; // a pointer is in use: no focus ring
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

        // ---- the joystick axes: the dragged on-screen stick, else the keyboard and game-pad; nothing
        // while the stick is out of reach, even under a finger that held it before a panel came up.
        VirtualJoystick? dragged = null;
        foreach (var f in fingers.Values)
            if (f.Capture.Kind == UiHitKind.Joystick && f.Capture.Node!.Object.ActiveInHierarchy && f.Capture.Node.Object.GetComponent<VirtualJoystick>() is { IsLive: true } js) dragged = js;
        if (!stickReachable && sticks.Count > 0) dragged = null;
        foreach (var js in sticks)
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

        // ---- focus: it rests only on controls a click could reach
        var focus = runtime.Events.Focus;
        focusTargets.Clear();
        foreach (var n in reachable)
            if (n.Object.GetComponent<Button>() != null) focusTargets.Add(new FocusTarget(n.Object, n.Box.Centre));
        focus.Follow(focusTargets);
        if (modal) return;

        // ---- hotkeys: through the event system, as a click would, and only where a click could
        foreach (var hk in Hotkeys)
            if (frame.Pressed.Contains(hk.Key)) PressFirst(hk.Controls);

        // ---- the focus keys, while the drive keys are free
        var step = StickStepNow(frame.Stick);
        if (!DriveKeysFree) return;
        if (step is { } stickStep) Steer(stickStep);
        foreach (var mk in MenuKeys)
        {
            if (!frame.Pressed.Contains(mk.Key)) continue;
            if (mk.Action == MenuAction.Next && (frame.Down.Contains(HostKey.LeftShift))) Steer(MenuAction.Previous);
            else Steer(mk.Action);
        }
    }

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

    private readonly List<UiNode> reachable = new();
    private readonly List<FocusTarget> focusTargets = new();

    /// <summary>
    /// Queues a press of the first name that has a control a click could reach this frame (as of the last
    /// <see cref="Apply"/>). The name pressed, or null.
    /// </summary>
    public string? PressFirst(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            var node = reachable.Find(n => n.Object.Name == name && n.Object.GetComponent<Button>() != null && EventSystem.CanPress(n.Object));
            if (node == null) continue;
            runtime.Events.QueuePress(node.Object);
            return name;
        }
        return null;
    }

    // Where a click is tried on a control: its centre, then inward from each corner, so a control only
    // partly covered still counts as reachable where it shows.
    private static readonly Vector2[] Probes = { new(0.5f, 0.5f), new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f) };

    /// <summary>
    /// Whether a click could reach this control: the touch hit test, tried at a few points of its box,
    /// lands on it and it would take the press (a pressable button, an interactable slider, a stick).
    /// Hotkeys, the focus and the drive keys all follow this one rule.
    /// </summary>
    public static bool Reachable(IReadOnlyList<UiNode> ui, UiNode control)
    {
        if (!control.Object.ActiveInHierarchy || control.Box.W <= 0 || control.Box.H <= 0) return false;
        foreach (var p in Probes)
        {
            var hit = UiLayout.HitTest(ui, new Vector2(control.Box.X + p.X * control.Box.W, control.Box.Y + p.Y * control.Box.H));
            if (hit.Kind is UiHitKind.Button or UiHitKind.Slider or UiHitKind.Joystick && hit.Node!.Object == control.Object) return true;
        }
        return false;
    }

    /// <summary>Every control of the screen a click could reach, in drawing order.</summary>
    public static void Reachable(IReadOnlyList<UiNode> ui, List<UiNode> into)
    {
        foreach (var n in ui)
        {
            var o = n.Object;
            bool control = o.GetComponent<Button>() != null || o.GetComponent<Slider>() != null || o.GetComponent<VirtualJoystick>() != null;
            if (control && Reachable(ui, n)) into.Add(n);
        }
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

using Ferrowind.Desktop.Options;
using Ferrowind.Desktop.Ui;
using Ferrowind.Game;

namespace Ferrowind.Desktop.Input;

/// <summary>
/// Turns one frame of device input into the engine's input model: the mouse (or each finger) as a touch
/// with its phases and a position from the lower-left, the device axes and the joystick axes, drags of
/// the on-screen joystick and sliders, and presses of controls (clicks and hotkeys) queued through the
/// event system so that the pressed control is the selected one when its handlers run.
/// </summary>
public sealed partial class InputMapper
{
    // Esc closes the topmost thing: a pause panel before a scoreboard, a scoreboard or a difficulty panel
    // before the page under it, and only when nothing is open does it pause.
    private static readonly string[] EscapeControls =
        { "Resume", "ResumeButt", "Close", "CloseButt", "Cancel", "CancelButt", "Back", "BackButt", "Pause", "PauseButt" };

    /// <summary>The controls each action presses: the first of them a click could reach.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> ActionControls = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        [PlayerActions.Fire] = new[] { "Fire", "FireButt" },
        [PlayerActions.Missile] = new[] { "Missile" },
        [PlayerActions.Scope] = new[] { "Scope", "ScopeButt" },
        [PlayerActions.Shield] = new[] { "ShieldButt" },
        [PlayerActions.Repair] = new[] { "HealthButt", "Health" },
        [PlayerActions.Pause] = EscapeControls,
    };

    /// <summary>What losing the window's focus presses: only a pause, never a close or back.</summary>
    private static readonly string[] PauseControls = { "Pause", "PauseButt" };
    private bool wasFocused = true;

    /// <summary>Keys that press controls whatever the bindings say: Esc goes back or pauses.</summary>
    public static readonly IReadOnlyList<Hotkey> Hotkeys = new[]
    {
        new Hotkey(HostKey.Escape, "Esc", EscapeControls),
    };

    /// <summary>The slider the zoom actions move, and how far one press of a zoom key (or one wheel notch) moves it.</summary>
    public const string ZoomSliderName = "ZoomAdjuster";
    public const float ZoomStep = 5f, ZoomPerFrameHeld = 0.75f;

    /// <summary>How far a full push of a turret key moves the stand-in finger from where it came down, in pixels.</summary>
    public const float TurretReach = 220f;
    /// <summary>The stand-in finger's id: the turret keys and the pad's right stick drag it.</summary>
    public const int TurretFinger = 90;

    /// <summary>What the player set: the bindings, the mouse and pad feel.</summary>
    public GameOptions Options { get; set; } = new();

    /// <summary>
    /// While set, the next key, mouse button or pad input pressed is handed to it instead of doing anything
    /// (Esc hands null: the capture is cancelled), and then it is cleared.
    /// </summary>
    public Action<HostKey?>? Capture { get; set; }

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

    private sealed class Finger
    {
        public Vector2 Position;          // engine pixels, lower-left origin
        public UiHit Capture;             // what the finger came down on
        public bool EndNextFrame;         // pressed and released within one frame
        public Vector2 Down;              // where it came down, engine pixels
        public bool TurnsTurret;          // came down on the right half, where a drag turns the turret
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
        StickKeys(frame);
        if (Capture is { } capture && CapturedKey(frame) is var (got, captured) && got)
        {
            // The captured key does nothing else this frame; neither does anything else pressed with it.
            Capture = null;
            frame.Pressed.Clear();
            capture(captured);
        }
        bool capturing = Capture != null;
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
        var sticks = runtime.ComponentsOf<VirtualJoystick>();
        bool anyStick = runtime.FirstComponentOf<VirtualJoystick>() != null;
        bool stickReachable = reachable.Exists(n => n.Object.GetComponent<VirtualJoystick>() != null);
        DriveKeysFree = !stickReachable;
        var keys = !capturing && (stickReachable || (!anyStick && !modal)) ? KeyAxes(frame) : Vector2.Zero;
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
            var canvasPoint = UiLayout.ToCanvas(window, frame.WindowWidth, frame.WindowHeight);
            if (!fingers.TryGetValue(id, out var f))
            {
                f = new Finger { Position = pos, Down = pos, TurnsTurret = pos.X > frame.WindowWidth / 2f };
                fingers[id] = f;
                f.Capture = modal ? UiHit.None : UiLayout.HitTest(ui, canvasPoint);
                if (modal) overlay!.Press(window);
                touches.Add(new Touch(id, pos, TouchPhase.Began));
                if (id == MouseFinger && frame.MousePressed && !frame.MouseDown) f.EndNextFrame = true;
                runtime.Events.Focus.Shown = false; // a pointer is in use: no focus ring
                Drag(f, canvasPoint);
                continue;
            }
            if (f.Capture.Kind == UiHitKind.None && f.TurnsTurret) pos = TurretDrag(f, pos);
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
        TurretKeys(frame, touches, stickReachable && !modal && !capturing);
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
        if (!stickReachable && anyStick) dragged = null;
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
            var hit = UiLayout.HitTest(ui, UiLayout.ToCanvas(frame.Mouse, frame.WindowWidth, frame.WindowHeight));
            if (hit.Kind is UiHitKind.Button or UiHitKind.Slider) Hovered = hit.Node!.Object;
        }

        // ---- focus: it rests only on controls a click could reach
        var focus = runtime.Events.Focus;
        focusTargets.Clear();
        foreach (var n in reachable)
            if (n.Object.GetComponent<Button>() != null) focusTargets.Add(new FocusTarget(n.Object, n.Box.Centre));
        focus.Follow(focusTargets);
        if (modal || capturing) return;

        // ---- the window lost the keyboard: pause as the pause control would, if one is in reach
        if (wasFocused && !frame.Focused && Options.PauseOnFocusLoss) PressFirst(PauseControls);
        wasFocused = frame.Focused;

        // ---- hotkeys: through the event system, as a click would, and only where a click could
        foreach (var hk in Hotkeys)
            if (frame.Pressed.Contains(hk.Key)) PressFirst(hk.Controls);
        foreach (var (action, controls) in ActionControls)
            if (Pressed(action, frame)) PressFirst(controls);
        Zoom(frame);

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
                if (Under(ui, UiLayout.ToCanvas(window, frame.WindowWidth, frame.WindowHeight)) == control)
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

    /// <summary>The drive actions as the two stick axes, -1..1 each (up is +1): keys push fully, stick leanings by how far.</summary>
    public Vector2 KeyAxes(DeviceFrame frame)
    {
        float x = Amount(PlayerActions.DriveRight, frame) - Amount(PlayerActions.DriveLeft, frame);
        float y = Amount(PlayerActions.DriveForward, frame) - Amount(PlayerActions.DriveBack, frame);
        return new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
    }
}

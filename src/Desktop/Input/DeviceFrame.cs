using System.Numerics;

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

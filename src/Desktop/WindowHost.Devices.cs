/*
 * Turns raylib's polled device state into the DeviceFrame that the input mapper reads, and plays
 * the command line's timed keys and presses into the run. In a frame of live play, ReadDevices
 * empties and refills the frame, ScriptedKeys adds to it, the mapper applies it, and only then
 * does ScriptedPresses act on controls. After the game's step, ForwardClipboard hands copied text
 * to the system. While a replay is watched, ViewerPresses takes the place of all of these and
 * moves on the same press index.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Ferrowind.Desktop.Input;
using Ferrowind.Desktop.Options;
using Ferrowind.Desktop.Render;
using Ferrowind.Desktop.Replay;
using Ferrowind.Desktop.Ui;
using Ferrowind.Engine;
using Ferrowind.Game;
using Raylib_cs;

namespace Ferrowind.Desktop;

/// <summary>The window's devices read into a frame of input (keys, buttons, pad, touches), the scripted keys and presses of the command line, and the clipboard.</summary>
public sealed partial class WindowHost
{
    /// <summary>Every keyboard key the host reads: those of the same name, and the few named otherwise.</summary>
    internal static readonly (KeyboardKey Key, HostKey As)[] KeyMap = BuildKeyMap();

    private static (KeyboardKey, HostKey)[] BuildKeyMap()
    {
        // The digits need a table because the two enums name them differently: parsing "D0" as a
        // KeyboardKey finds nothing, and the key would silently drop out of the map.
        var renamed = new Dictionary<HostKey, KeyboardKey>
        {
            [HostKey.D0] = KeyboardKey.Zero, [HostKey.D1] = KeyboardKey.One, [HostKey.D2] = KeyboardKey.Two, [HostKey.D3] = KeyboardKey.Three,
            [HostKey.D4] = KeyboardKey.Four, [HostKey.D5] = KeyboardKey.Five, [HostKey.D6] = KeyboardKey.Six, [HostKey.D7] = KeyboardKey.Seven,
            [HostKey.D8] = KeyboardKey.Eight, [HostKey.D9] = KeyboardKey.Nine,
        };
        var map = new List<(KeyboardKey, HostKey)>();
        foreach (var k in Enum.GetValues<HostKey>())
        {
            // Pad, mouse and wheel values have no KeyboardKey of their name, so the parse fails
            // and they are left out here.
            if (renamed.TryGetValue(k, out var rk)) map.Add((rk, k));
            else if (Enum.TryParse<KeyboardKey>(k.ToString(), out var same)) map.Add((same, k));
        }
        // A second pair for the same HostKey: Enter counts as down while either key is held.
        map.Add((KeyboardKey.KpEnter, HostKey.Enter));
        return map.ToArray();
    }

    private static readonly (GamepadButton Button, HostKey As)[] PadMap =
    {
        (GamepadButton.RightFaceDown, HostKey.PadA), (GamepadButton.RightTrigger2, HostKey.PadRightTrigger),
        (GamepadButton.RightFaceRight, HostKey.PadB), (GamepadButton.RightFaceUp, HostKey.PadY),
        (GamepadButton.RightFaceLeft, HostKey.PadX), (GamepadButton.LeftTrigger2, HostKey.PadLeftTrigger),
        (GamepadButton.MiddleRight, HostKey.PadStart), (GamepadButton.MiddleLeft, HostKey.PadSelect),
        (GamepadButton.LeftTrigger1, HostKey.PadLeftBumper), (GamepadButton.RightTrigger1, HostKey.PadRightBumper),
        (GamepadButton.LeftThumb, HostKey.PadLeftThumb), (GamepadButton.RightThumb, HostKey.PadRightThumb),
        (GamepadButton.LeftFaceUp, HostKey.PadUp), (GamepadButton.LeftFaceDown, HostKey.PadDown),
        (GamepadButton.LeftFaceLeft, HostKey.PadLeft), (GamepadButton.LeftFaceRight, HostKey.PadRight),
    };

    /// <summary>
    /// The left button is absent because ReadDevices reports it through MouseDown and MousePressed.
    /// </summary>
    private static readonly (MouseButton Button, HostKey As)[] MouseMap =
    {
        (MouseButton.Right, HostKey.MouseRight), (MouseButton.Middle, HostKey.MouseMiddle),
        (MouseButton.Side, HostKey.MouseSide), (MouseButton.Extra, HostKey.MouseExtra),
    };
    /// <summary>
    /// Index of the next press in time order, shared by the game and the replay viewer, so a press
    /// that one has taken is not repeated by the other.
    /// </summary>
    private int nextPress;
    private int nextKey;

    /// <summary>
    /// Must run after ReadDevices, which clears Pressed. A key goes into Pressed only, not Down, so
    /// it acts as a tap: one set for 2.0 s is added in the first frame at or past 2.0.
    /// </summary>
    private void ScriptedKeys(DeviceFrame device, double now)
    {
        // The sort is stable, so keys with equal times keep their given order and nextKey means
        // the same entry each frame.
        var keys = options.Keys.OrderBy(k => k.At).ToList();
        while (nextKey < keys.Count && keys[nextKey].At <= now) device.Pressed.Add(keys[nextKey++].Key);
    }

    private void ScriptedPresses(InputMapper mapper, double now)
    {
        var presses = options.Presses.OrderBy(p => p.At).ToList();
        while (nextPress < presses.Count && presses[nextPress].At <= now)
        {
            StartupTimeline.Current.Asked();
            if (mapper.PressFirst(new[] { presses[nextPress].Control }) == null)
                Console.Error.WriteLine($"Ferrowind: --press {presses[nextPress].Control}: no control of that name that a click could reach at {now:0.0} s");
            // Moves on even when no control was found: a miss is reported once, and the loop
            // cannot stick on it.
            nextPress++;
        }
    }

    /// <summary>While a replay is watched, scripted presses go to its bar of controls, by their labels.</summary>
    private void ViewerPresses(ReplayViewer viewer, double now)
    {
        var presses = options.Presses.OrderBy(p => p.At).ToList();
        while (nextPress < presses.Count && presses[nextPress].At <= now)
        {
            if (!viewer.Press(presses[nextPress].Control))
                Console.Error.WriteLine($"Ferrowind: --press {presses[nextPress].Control}: the replay has no control of that name");
            nextPress++;
        }
    }

    private static void ReadDevices(DeviceFrame d, int w, int h)
    {
        d.WindowWidth = w;
        d.WindowHeight = h;
        d.Mouse = Raylib.GetMousePosition();
        d.MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        d.MousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        // The caller reuses one DeviceFrame, so without clearing, released keys would stay down.
        d.Down.Clear();
        d.Pressed.Clear();
        foreach (var (key, as_) in KeyMap)
        {
            if (Raylib.IsKeyDown(key)) d.Down.Add(as_);
            if (Raylib.IsKeyPressed(key)) d.Pressed.Add(as_);
        }
        foreach (var (button, as_) in MouseMap)
        {
            if (Raylib.IsMouseButtonDown(button)) d.Down.Add(as_);
            if (Raylib.IsMouseButtonPressed(button)) d.Pressed.Add(as_);
        }
        // Only the sign counts, so a fast spin in one frame gives a single wheel press.
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel > 0) d.Pressed.Add(HostKey.WheelUp);
        if (wheel < 0) d.Pressed.Add(HostKey.WheelDown);
        d.Focused = Raylib.IsWindowFocused();
        d.Touches.Clear();
        int touches = Raylib.GetTouchPointCount();
        // A lone touch leaves the list empty; readers see either no points or at least two.
        if (touches > 1)
            for (int i = 0; i < touches; i++) d.Touches.Add((Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));
        // Zeroed before the pad check, so a pad unplugged mid-tilt does not leave its last
        // direction behind.
        d.Stick = Vector2.Zero;
        d.RightStick = Vector2.Zero;
        if (Raylib.IsGamepadAvailable(0))
        {
            // Raylib's stick Y grows downwards; negated, a half push up reads 0.5 rather than
            // -0.5.
            d.Stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            d.RightStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            // The pad's buttons go through the same bindings and focus tables as the keys.
            foreach (var (button, as_) in PadMap)
            {
                if (Raylib.IsGamepadButtonDown(0, button)) d.Down.Add(as_);
                if (Raylib.IsGamepadButtonPressed(0, button)) d.Pressed.Add(as_);
            }
        }
    }

    private string? lastClipboard;

    private void ForwardClipboard(Runtime runtime)
    {
        var text = runtime.Services.Clipboard;
        // Sending only changed text keeps this per-frame call from overwriting what the player has
        // since copied elsewhere.
        if (text == null || text == lastClipboard) return;
        lastClipboard = text;
        Raylib.SetClipboardText(text);
    }
}

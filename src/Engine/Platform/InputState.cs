namespace Ferrowind.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the mouse acting as one). Positions are pixels from the lower-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>
/// What the host read from the devices this frame. Two pairs of axes exist: the on-screen joystick's
/// (which the player's tank drives from) and the device's own keyboard and game-pad axes.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> touches = new();
    private readonly Dictionary<string, float> deviceAxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> joystickAxes = new(StringComparer.Ordinal);

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public bool TouchSupported { get; set; } = true;
    /// <summary>The pointer (mouse, or the first touch), pixels from the lower-left corner.</summary>
    public Vector2 PointerPosition { get; set; }

    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    public IReadOnlyList<Touch> Touches => touches;

    public void SetTouches(IEnumerable<Touch> current)
    {
        touches.Clear();
        touches.AddRange(current);
    }

    public void ClearTouches() => touches.Clear();

    /// <summary>The device's own axis ("Horizontal", "Vertical"): keyboard and game-pad, -1..1; 0 when absent.</summary>
    public float GetAxis(string name) => deviceAxes.TryGetValue(name, out var v) ? v : 0f;
    public void SetAxis(string name, float value) => deviceAxes[name] = Math.Clamp(value, -1f, 1f);

    /// <summary>Every device axis set so far (recordings read them all).</summary>
    internal Dictionary<string, float> DeviceAxes => deviceAxes;
    internal Dictionary<string, float> JoystickAxes => joystickAxes;

    /// <summary>The on-screen joystick's axis ("Horizontal", "Vertical"), -1..1.</summary>
    public float GetJoystickAxis(string name) => joystickAxes.TryGetValue(name, out var v) ? v : 0f;
    public void SetJoystickAxis(string name, float value) => joystickAxes[name] = Math.Clamp(value, -1f, 1f);
}

using Ferrowind.Game;

namespace Ferrowind.Desktop.Input;

/// <summary>What happened to a binding the player asked for.</summary>
public enum BindOutcome { Bound, Swapped, Refused, Unchanged }

/// <summary>The answer to a request to bind a key: the outcome and the sentence the controls page shows.</summary>
public readonly record struct BindResult(BindOutcome Outcome, string Message);

/// <summary>
/// Which keys, mouse buttons and game-pad inputs stand for each of the player's actions: two slots for the
/// keyboard and mouse, one for the pad. One input belongs to at most one slot of one action, so a key never
/// does two things at once; binding a key that is in use elsewhere swaps the two slots' inputs.
/// </summary>
public sealed class BindingTable
{
    public const int Slots = 3;
    /// <summary>The slot that takes a game-pad button or stick leaning; slots before it take keys and mouse buttons.</summary>
    public const int PadSlot = 2;

    /// <summary>Esc always goes back and pauses (and cancels a key capture), Backspace clears a slot in a capture; F3 and F11 belong to the window.</summary>
    public static readonly IReadOnlySet<HostKey> Reserved = new HashSet<HostKey> { HostKey.Escape, HostKey.Backspace };

    private static readonly (string Action, HostKey? First, HostKey? Second, HostKey? Pad)[] FirstBindings =
    {
        (PlayerActions.DriveForward, HostKey.W, HostKey.Up, HostKey.PadLeftStickUp),
        (PlayerActions.DriveBack, HostKey.S, HostKey.Down, HostKey.PadLeftStickDown),
        (PlayerActions.DriveLeft, HostKey.A, HostKey.Left, HostKey.PadLeftStickLeft),
        (PlayerActions.DriveRight, HostKey.D, HostKey.Right, HostKey.PadLeftStickRight),
        (PlayerActions.TurretLeft, HostKey.Q, null, HostKey.PadRightStickLeft),
        (PlayerActions.TurretRight, HostKey.E, null, HostKey.PadRightStickRight),
        (PlayerActions.Fire, HostKey.Space, null, HostKey.PadRightTrigger),
        (PlayerActions.Missile, HostKey.F, null, HostKey.PadB),
        (PlayerActions.Scope, HostKey.Z, HostKey.MouseRight, HostKey.PadY),
        (PlayerActions.ZoomIn, HostKey.WheelUp, HostKey.Equal, HostKey.PadRightBumper),
        (PlayerActions.ZoomOut, HostKey.WheelDown, HostKey.Minus, HostKey.PadLeftBumper),
        (PlayerActions.Shield, HostKey.LeftShift, null, HostKey.PadX),
        (PlayerActions.Repair, HostKey.H, null, HostKey.PadLeftTrigger),
        (PlayerActions.Pause, HostKey.P, null, HostKey.PadStart),
    };

    private readonly Dictionary<string, HostKey?[]> slots = new(StringComparer.Ordinal);

    public BindingTable()
    {
        foreach (var (id, _) in PlayerActions.All) slots[id] = new HostKey?[Slots];
        Reset();
    }

    /// <summary>Bumped on every change, so pages and the help text know when to read again.</summary>
    public int Version { get; private set; }

    public static IEnumerable<string> Actions => PlayerActions.All.Select(a => a.Id);

    public static HostKey?[] Defaults(string action)
    {
        foreach (var d in FirstBindings)
            if (d.Action == action) return new[] { d.First, d.Second, d.Pad };
        throw new ArgumentException($"no action named '{action}'", nameof(action));
    }

    public void Reset()
    {
        foreach (var d in FirstBindings)
        {
            var s = slots[d.Action];
            s[0] = d.First;
            s[1] = d.Second;
            s[PadSlot] = d.Pad;
        }
        Version++;
    }

    public bool Has(string action) => slots.ContainsKey(action);

    public HostKey? Get(string action, int slot) => slots[action][slot];

    public IReadOnlyList<HostKey?> Of(string action) => slots[action];

    public static bool IsPadInput(HostKey key) => key.ToString().StartsWith("Pad", StringComparison.Ordinal);

    /// <summary>Whether the key may sit in that slot at all; null when it may, else why not.</summary>
    public static string? Unfit(HostKey key, int slot)
    {
        if (Reserved.Contains(key)) return key == HostKey.Escape ? "Esc always goes back and pauses" : $"{Name(key)} clears a slot";
        if (slot == PadSlot && !IsPadInput(key)) return "this slot takes a game-pad button or stick";
        if (slot != PadSlot && IsPadInput(key)) return "this slot takes a key or mouse button; the pad has its own";
        return null;
    }

    /// <summary>The action and slot that hold the key, or null.</summary>
    public (string Action, int Slot)? Holder(HostKey key)
    {
        foreach (var (action, s) in slots)
            for (int i = 0; i < Slots; i++)
                if (s[i] == key) return (action, i);
        return null;
    }

    /// <summary>
    /// Puts the key in the slot. A key already held by another slot moves here and that slot takes what this
    /// one held before (the two swap), and the message names both; a key that cannot sit in the slot is refused.
    /// </summary>
    public BindResult Bind(string action, int slot, HostKey key)
    {
        if (!slots.TryGetValue(action, out var mine)) throw new ArgumentException($"no action named '{action}'", nameof(action));
        if (slot is < 0 or >= Slots) throw new ArgumentOutOfRangeException(nameof(slot));
        if (Unfit(key, slot) is { } why) return new BindResult(BindOutcome.Refused, $"{Name(key)} cannot be bound here: {why}.");
        var holder = Holder(key);
        if (holder is { } h && h.Action == action && h.Slot == slot) return new BindResult(BindOutcome.Unchanged, $"{Name(key)} already is {Label(action)}.");
        var before = mine[slot];
        mine[slot] = key;
        Version++;
        if (holder is not { } other) return new BindResult(BindOutcome.Bound, $"{Label(action)}: {Name(key)}.");
        // The other slot takes this one's old key, if it fits there; otherwise it is left empty.
        var given = before is { } b && Unfit(b, other.Slot) == null && !(other.Action == action && b == key) ? before : null;
        slots[other.Action][other.Slot] = given;
        var rest = given is { } g ? $"{Label(other.Action)} now takes {Name(g)}" : $"{Label(other.Action)} lost it";
        return new BindResult(BindOutcome.Swapped, $"{Name(key)} moved from {Label(other.Action)} to {Label(action)}; {rest}.");
    }

    public void Clear(string action, int slot)
    {
        slots[action][slot] = null;
        Version++;
    }

    internal void ClearAll()
    {
        foreach (var s in slots.Values) Array.Clear(s);
        Version++;
    }

    /// <summary>Sets a whole action as read from a file; an input already held elsewhere is not doubled (the first holder keeps it).</summary>
    internal bool TrySetAll(string action, HostKey?[] keys)
    {
        if (!slots.TryGetValue(action, out var mine) || keys.Length != Slots) return false;
        for (int i = 0; i < Slots; i++)
            if (keys[i] is { } k && Unfit(k, i) != null) return false;
        for (int i = 0; i < Slots; i++) mine[i] = null;
        bool whole = true;
        for (int i = 0; i < Slots; i++)
        {
            if (keys[i] is not { } k) continue;
            if (Holder(k) != null) { whole = false; continue; }
            mine[i] = k;
        }
        Version++;
        return whole;
    }

    /// <summary>The keys of an action as the player reads them: "Space", "Z or Right mouse"; the pad's only when asked.</summary>
    public string Describe(string action, bool withPad = false)
    {
        var s = slots[action];
        var names = new List<string>();
        for (int i = 0; i < Slots; i++)
            if (s[i] is { } k && (withPad || i != PadSlot)) names.Add(Name(k));
        if (action == PlayerActions.Pause) names.Insert(0, "Esc");
        return names.Count == 0 ? "unbound" : string.Join(" or ", names);
    }

    public static string Label(string action)
    {
        foreach (var (id, label) in PlayerActions.All)
            if (id == action) return label;
        return action;
    }

    /// <summary>A key's name as the player reads it.</summary>
    public static string Name(HostKey key) => key switch
    {
        HostKey.Escape => "Esc",
        HostKey.LeftShift => "Left Shift", HostKey.RightShift => "Right Shift",
        HostKey.LeftControl => "Left Ctrl", HostKey.RightControl => "Right Ctrl",
        HostKey.LeftAlt => "Left Alt", HostKey.RightAlt => "Right Alt",
        HostKey.MouseRight => "Right mouse", HostKey.MouseMiddle => "Middle mouse",
        HostKey.MouseSide => "Mouse back", HostKey.MouseExtra => "Mouse forward",
        HostKey.WheelUp => "Wheel up", HostKey.WheelDown => "Wheel down",
        HostKey.PageUp => "Page Up", HostKey.PageDown => "Page Down", HostKey.CapsLock => "Caps Lock",
        HostKey.Minus => "Minus", HostKey.Equal => "=", HostKey.LeftBracket => "[", HostKey.RightBracket => "]",
        HostKey.Semicolon => ";", HostKey.Apostrophe => "'", HostKey.Comma => ",", HostKey.Period => ".",
        HostKey.Slash => "/", HostKey.Backslash => "\\", HostKey.Grave => "`",
        HostKey.KpAdd => "Keypad +", HostKey.KpSubtract => "Keypad -",
        HostKey.PadA => "Pad A", HostKey.PadB => "Pad B", HostKey.PadX => "Pad X", HostKey.PadY => "Pad Y",
        HostKey.PadLeftTrigger => "Pad LT", HostKey.PadRightTrigger => "Pad RT",
        HostKey.PadLeftBumper => "Pad LB", HostKey.PadRightBumper => "Pad RB",
        HostKey.PadStart => "Pad Start", HostKey.PadSelect => "Pad Select",
        HostKey.PadLeftThumb => "Pad L-click", HostKey.PadRightThumb => "Pad R-click",
        HostKey.PadUp => "Pad up", HostKey.PadDown => "Pad down", HostKey.PadLeft => "Pad left", HostKey.PadRight => "Pad right",
        HostKey.PadLeftStickUp => "L-stick up", HostKey.PadLeftStickDown => "L-stick down",
        HostKey.PadLeftStickLeft => "L-stick left", HostKey.PadLeftStickRight => "L-stick right",
        HostKey.PadRightStickUp => "R-stick up", HostKey.PadRightStickDown => "R-stick down",
        HostKey.PadRightStickLeft => "R-stick left", HostKey.PadRightStickRight => "R-stick right",
        _ when key.ToString() is { Length: 2 } d && d[0] == 'D' && char.IsDigit(d[1]) => d[1..],
        _ when key.ToString().StartsWith("Kp", StringComparison.Ordinal) => "Keypad " + key.ToString()[2..],
        _ => key.ToString(),
    };
}

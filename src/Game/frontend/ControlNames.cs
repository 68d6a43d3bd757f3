using System.Runtime.CompilerServices;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The player's actions by name. The host binds keys, mouse buttons and game-pad inputs to them; the game
/// only ever sees the controls and axes they press, and the names of the keys through <see cref="ControlNames"/>.
/// </summary>
public static class PlayerActions
{
    public const string DriveForward = "DriveForward", DriveBack = "DriveBack", DriveLeft = "DriveLeft", DriveRight = "DriveRight";
    public const string TurretLeft = "TurretLeft", TurretRight = "TurretRight";
    public const string Fire = "Fire", Missile = "Missile", Scope = "Scope", ZoomIn = "ZoomIn", ZoomOut = "ZoomOut";
    public const string Shield = "Shield", Repair = "Repair", Pause = "Pause";

    /// <summary>Every action in the order the controls page and the help page list them, with its caption.</summary>
    public static readonly IReadOnlyList<(string Id, string Label)> All = new[]
    {
        (DriveForward, "Drive forward"), (DriveBack, "Drive back"), (DriveLeft, "Turn left"), (DriveRight, "Turn right"),
        (TurretLeft, "Turret left"), (TurretRight, "Turret right"),
        (Fire, "Fire a shell"), (Missile, "Homing missile"), (Scope, "Gun scope"), (ZoomIn, "Zoom in"), (ZoomOut, "Zoom out"),
        (Shield, "Raise a shield"), (Repair, "Use a health pack"), (Pause, "Pause"),
    };
}

/// <summary>
/// What the keys of each action are called this run, for the help page and the first-time cards. The host
/// puts its own lookup in place as the player rebinds; without one the game's first bindings are named.
/// </summary>
public sealed class ControlNames
{
    private static readonly ConditionalWeakTable<Runtime, ControlNames> perRun = new();

    private static readonly Dictionary<string, string> FirstBindings = new(StringComparer.Ordinal)
    {
        [PlayerActions.DriveForward] = "W or Up", [PlayerActions.DriveBack] = "S or Down",
        [PlayerActions.DriveLeft] = "A or Left", [PlayerActions.DriveRight] = "D or Right",
        [PlayerActions.TurretLeft] = "Q", [PlayerActions.TurretRight] = "E",
        [PlayerActions.Fire] = "Space", [PlayerActions.Missile] = "F", [PlayerActions.Scope] = "Z or Right mouse",
        [PlayerActions.ZoomIn] = "Wheel up", [PlayerActions.ZoomOut] = "Wheel down",
        [PlayerActions.Shield] = "Left Shift", [PlayerActions.Repair] = "H", [PlayerActions.Pause] = "Esc or P",
    };

    private readonly Func<string, string> lookup;

    public ControlNames(Func<string, string> lookup) => this.lookup = lookup;

    public static ControlNames Defaults { get; } = new(a => FirstBindings.TryGetValue(a, out var n) ? n : "");

    public static ControlNames For(Runtime runtime) => perRun.TryGetValue(runtime, out var names) ? names : Defaults;

    public static void Use(Runtime runtime, ControlNames names) => perRun.AddOrUpdate(runtime, names);

    /// <summary>The keys of an action, as a player reads them ("Space", "Z or Right mouse"); empty when none is bound.</summary>
    public string Of(string action) => lookup(action);

    /// <summary>The four drive keys in one phrase.</summary>
    public string Drive => $"{Of(PlayerActions.DriveForward)} / {Of(PlayerActions.DriveLeft)} / {Of(PlayerActions.DriveBack)} / {Of(PlayerActions.DriveRight)}";
}

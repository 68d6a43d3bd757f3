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

    private static readonly Dictionary<string, string> FirstPadBindings = new(StringComparer.Ordinal)
    {
        [PlayerActions.Fire] = "Pad RT", [PlayerActions.Missile] = "Pad B", [PlayerActions.Scope] = "Pad Y",
        [PlayerActions.Shield] = "Pad X", [PlayerActions.Repair] = "Pad LT", [PlayerActions.Pause] = "Pad Start",
    };

    private readonly Func<string, bool, string> lookup;

    /// <param name="lookup">The keys of an action; with true, its game-pad input instead.</param>
    public ControlNames(Func<string, bool, string> lookup) => this.lookup = lookup;

    public static ControlNames Defaults { get; } = new((a, pad) => (pad ? FirstPadBindings : FirstBindings).TryGetValue(a, out var n) ? n : "");

    public static ControlNames For(Runtime runtime) => perRun.TryGetValue(runtime, out var names) ? names : Defaults;

    public static void Use(Runtime runtime, ControlNames names) => perRun.AddOrUpdate(runtime, names);

    /// <summary>The keys of an action, as a player reads them ("Space", "Z or Right mouse"); empty when none is bound.</summary>
    public string Of(string action) => lookup(action, false);

    /// <summary>The game-pad input of an action ("Pad RT"); empty when none is bound.</summary>
    public string OfPad(string action) => lookup(action, true);

    /// <summary>
    /// Characters of the keys column's line at most. The column is a label of its own beside the actions' label,
    /// so a line the window wrapped (the drive keys, the zoom's, any rebound pair) set every action below it one
    /// line off its keys: the keys are wrapped here, short of the column's width, and the action waits a line.
    /// </summary>
    public const int HelpKeysLine = 22;

    /// <summary>The text of the help page's controls: each action's keys on the left (on as many lines as they take), what they do on the right, on the first of them.</summary>
    public (string Keys, string Actions) HelpLines()
    {
        string Or(string a, string b) => a.Length == 0 ? b : b.Length == 0 ? a : $"{a} / {b}";
        var rows = new (string Keys, string Does)[]
        {
            (Drive, "drive"),
            (Or(Of(PlayerActions.TurretLeft), Of(PlayerActions.TurretRight)) is { Length: > 0 } turret ? turret + ", or drag right" : "Drag on the right half", "turn the turret"),
            (Of(PlayerActions.Fire), "fire a shell"),
            (Of(PlayerActions.Missile), "homing missile"),
            (Of(PlayerActions.Scope), "gun scope"),
            (Or(Of(PlayerActions.ZoomIn), Of(PlayerActions.ZoomOut)), "zoom the scope"),
            (Of(PlayerActions.Shield), "raise a shield"),
            (Of(PlayerActions.Repair), "use a health pack"),
            (Of(PlayerActions.Pause), "pause, or back"),
        };
        var keys = new List<string>();
        var actions = new List<string>();
        foreach (var (k, does) in rows)
        {
            var lines = Wrap(k.Length == 0 ? "(unbound)" : k, HelpKeysLine);
            keys.AddRange(lines);
            actions.Add(does);
            for (int i = 1; i < lines.Count; i++) actions.Add("");
        }
        return (string.Join("\n", keys), string.Join("\n", actions));
    }

    /// <summary>Words onto lines of at most <paramref name="width"/> characters; a longer word (keys joined by "/") is broken after a "/".</summary>
    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries).SelectMany(w => Pieces(w, width)))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line);
                line = "";
            }
            line = line.Length == 0 ? word : line + " " + word;
        }
        lines.Add(line);
        return lines;
    }

    private static IEnumerable<string> Pieces(string word, int width)
    {
        while (word.Length > width)
        {
            int cut = word.LastIndexOf('/', width - 1);
            if (cut <= 0) break;
            yield return word[..(cut + 1)];
            word = word[(cut + 1)..];
        }
        yield return word;
    }

    /// <summary>The help page's game-pad line.</summary>
    public string PadLine()
    {
        string P(string action, string does) => OfPad(action) is { Length: > 0 } n ? $"{n} {does}" : "";
        var parts = new[]
        {
            P(PlayerActions.Fire, "fires"), P(PlayerActions.Missile, "missile"), P(PlayerActions.Scope, "scope"),
            P(PlayerActions.Shield, "shield"), P(PlayerActions.Repair, "repairs"), P(PlayerActions.Pause, "pauses"),
        }.Where(p => p.Length > 0);
        return "Left stick drives, right stick turns the turret; " + string.Join(", ", parts) + ". Menus: arrows or Tab and Enter, pad A and B.";
    }

    /// <summary>A text with {Action} in place of key names ({Drive} for the four drive keys), filled with the keys bound now.</summary>
    public string Fill(string text)
    {
        if (!text.Contains('{')) return text;
        text = text.Replace("{Drive}", Drive);
        foreach (var (id, _) in PlayerActions.All)
            text = text.Replace("{" + id + "}", Of(id) is { Length: > 0 } n ? n : "(unbound)");
        return text;
    }

    /// <summary>The four drive keys in one phrase: "W/A/S/D or Up/Left/Down/Right".</summary>
    public string Drive
    {
        get
        {
            string[] order = { PlayerActions.DriveForward, PlayerActions.DriveLeft, PlayerActions.DriveBack, PlayerActions.DriveRight };
            var each = order.Select(a => Of(a).Split(" or ")).ToArray();
            var first = string.Join("/", each.Select(k => k[0].Length > 0 ? k[0] : "?"));
            var second = each.All(k => k.Length > 1) ? " or " + string.Join("/", each.Select(k => k[1])) : "";
            return first + second;
        }
    }
}

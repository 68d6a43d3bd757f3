/*
 * Keeps the settings pages in step with GameOptions through row ids. AllTabs lists the rows, and
 * each id is then looked up in the bindings, in Ranges or in Picks, which hold the getters and
 * setters for sliders and choices. Caption and Fraction read a value through them, while Press and
 * SetFraction write it and call options.Changed. A press on a binding row instead leaves a
 * callback on Mapper, and Captured finishes the job when the key arrives. Version sums this
 * class's counter with those of the options and the bindings, so a reader can tell when captions
 * or Status need reading again.
 */
using System.Globalization;
using Ferrowind.Desktop.Input;
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Desktop.Options;

/// <summary>
/// The desktop's side of the settings pages: their rows, the captions it fills in, and what each press
/// and slider does to the options. A binding slot starts a capture through the input mapper.
/// </summary>
public sealed class OptionsPages : ISettingsHost
{
    /// <summary>
    /// Min, Max and Step are in the option's own units, not slider fractions. Fraction and
    /// SetFraction convert between the two, and Show turns the raw value into the caption.
    /// </summary>
    private sealed record Range(float Min, float Max, float Step, Func<GameOptions, float> Get, Action<GameOptions, float> Set, Func<float, string> Show);

    /// <summary>
    /// Get and Set work on an index into Names, so the order of Names is part of the mapping. Later
    /// is the status line shown after a press, for a choice that has no effect until the next
    /// start.
    /// </summary>
    private sealed record Pick(Func<GameOptions, int> Get, Action<GameOptions, int> Set, string[] Names, string? Later = null);

    private static string SizeName((int W, int H) size) => $"{size.W} × {size.H}";

    private static string Percent(float v) => $"{Math.Round(v * 100):0}%";
    /// <summary>
    /// The invariant culture keeps a decimal point whatever the system's language. One decimal
    /// always shows and a second only when needed: 1 gives "1.0×" and 1.25 gives "1.25×".
    /// </summary>
    private static string Times(float v) => v.ToString("0.0#", CultureInfo.InvariantCulture) + "×";

    /// <summary>
    /// The keys must match the slider rows' ids in AllTabs: an id found in no table gets an empty
    /// caption and its presses change nothing. Each Min is a whole multiple of its Step, which the
    /// rounding in SetFraction relies on.
    /// </summary>
    private static readonly Dictionary<string, Range> Ranges = new(StringComparer.Ordinal)
    {
        ["mouseSensitivity"] = new(0.2f, 3f, 0.1f, o => o.MouseSensitivity, (o, v) => o.MouseSensitivity = v, Times),
        ["scopeSensitivity"] = new(0.2f, 3f, 0.1f, o => o.ScopeSensitivity, (o, v) => o.ScopeSensitivity = v, Times),
        ["padDeadZone"] = new(0f, 0.5f, 0.05f, o => o.PadDeadZone, (o, v) => o.PadDeadZone = v, Percent),
        ["padSensitivity"] = new(0.2f, 3f, 0.1f, o => o.PadSensitivity, (o, v) => o.PadSensitivity = v, Times),
        ["masterVolume"] = new(0f, 1f, 0.05f, o => o.MasterVolume, (o, v) => o.MasterVolume = v, Percent),
        ["effectsVolume"] = new(0f, 1f, 0.05f, o => o.EffectsVolume, (o, v) => o.EffectsVolume = v, Percent),
        ["musicVolume"] = new(0f, 1f, 0.05f, o => o.MusicVolume, (o, v) => o.MusicVolume = v, Percent),
        ["renderScale"] = new(0.5f, 1f, 0.05f, o => o.RenderScale, (o, v) => o.RenderScale = v, Percent),
        ["interfaceScale"] = new(0.8f, 1.1f, 0.05f, o => o.InterfaceScale, (o, v) => o.InterfaceScale = v, Percent),
    };

    /// <summary>
    /// Must stay above Picks. Static fields are initialised in textual order, so below it the
    /// on/off entries would take a null Names array.
    /// </summary>
    private static readonly string[] OnOff = { "Off", "On" };
    private static int Flag(bool b) => b ? 1 : 0;

    /// <summary>
    /// Shadows and palette cast the enum straight to an index, so their names must follow the
    /// enum's numeric order. Resolution and frameCap search a list instead, and a stored value that
    /// is not in it reads as index 0.
    /// </summary>
    private static readonly Dictionary<string, Pick> Picks = new(StringComparer.Ordinal)
    {
        ["invertMouse"] = new(o => Flag(o.InvertMouse), (o, v) => o.InvertMouse = v == 1, OnOff),
        ["fullscreen"] = new(o => Flag(o.Fullscreen), (o, v) => o.Fullscreen = v == 1, new[] { "Window", "Fullscreen" }),
        ["resolution"] = new(o => Math.Max(0, Array.IndexOf(GameOptions.Resolutions, (o.Width, o.Height))),
            (o, v) => (o.Width, o.Height) = GameOptions.Resolutions[v], GameOptions.Resolutions.Select(SizeName).ToArray()),
        ["vsync"] = new(o => Flag(o.Vsync), (o, v) => o.Vsync = v == 1, OnOff),
        ["frameCap"] = new(o => Math.Max(0, Array.IndexOf(GameOptions.FrameCaps, o.FrameCap)), (o, v) => o.FrameCap = GameOptions.FrameCaps[v],
            GameOptions.FrameCaps.Select(c => c == 0 ? "None" : $"{c} per second").ToArray()),
        ["shadows"] = new(o => (int)o.Shadows, (o, v) => o.Shadows = (ShadowQuality)v, new[] { "Off", "Low", "High" }),
        ["multisampling"] = new(o => Flag(o.Multisampling), (o, v) => o.Multisampling = v == 1, OnOff, "Multisampling changes at the next start of the game."),
        ["fog"] = new(o => Flag(o.Fog), (o, v) => o.Fog = v == 1, OnOff),
        ["frameCounter"] = new(o => Flag(o.FrameCounter), (o, v) => o.FrameCounter = v == 1, OnOff),
        ["palette"] = new(o => (int)o.Palette, (o, v) => o.Palette = (TeamPalette)v, new[] { "Standard", "Blue and orange", "High contrast" }),
        ["subtitles"] = new(o => Flag(o.Subtitles), (o, v) => o.Subtitles = v == 1, OnOff),
        ["pauseOnFocusLoss"] = new(o => Flag(o.PauseOnFocusLoss), (o, v) => o.PauseOnFocusLoss = v == 1, OnOff),
    };

    private const string ResetControls = "resetControls";

    private static readonly SettingsTab[] AllTabs =
    {
        new(SettingsPanel.TabTitles[0], "Two keys or mouse buttons and a pad input per action. Esc cancels a capture, Backspace clears the slot.",
            PlayerActions.All.Select(a => new SettingRow(a.Id, a.Label, SettingKind.Binding)).Concat(new[]
            {
                new SettingRow("mouseSensitivity", "Mouse turret", SettingKind.Slider),
                new SettingRow("scopeSensitivity", "In the scope", SettingKind.Slider),
                new SettingRow("invertMouse", "Invert mouse", SettingKind.Choice),
                new SettingRow("padDeadZone", "Pad dead zone", SettingKind.Slider),
                new SettingRow("padSensitivity", "Pad turret", SettingKind.Slider),
                new SettingRow(ResetControls, "Bindings", SettingKind.Command),
            }).ToArray()),
        new(SettingsPanel.TabTitles[1], "The Sound and Music switches on the Options page still turn each kind on or off.", new[]
        {
            new SettingRow("masterVolume", "Master", SettingKind.Slider),
            new SettingRow("effectsVolume", "Effects", SettingKind.Slider),
            new SettingRow("musicVolume", "Music", SettingKind.Slider),
        }),
        new(SettingsPanel.TabTitles[2], "Changes show at once, multisampling from the next start.", new[]
        {
            new SettingRow("fullscreen", "Display", SettingKind.Choice),
            new SettingRow("resolution", "Window size", SettingKind.Choice),
            new SettingRow("vsync", "Vsync", SettingKind.Choice),
            new SettingRow("frameCap", "Frame cap", SettingKind.Choice),
            new SettingRow("shadows", "Shadows", SettingKind.Choice),
            new SettingRow("multisampling", "Multisampling", SettingKind.Choice),
            new SettingRow("fog", "Fog", SettingKind.Choice),
            new SettingRow("renderScale", "Render scale", SettingKind.Slider),
            new SettingRow("frameCounter", "Frame counter", SettingKind.Choice),
        }),
        new(SettingsPanel.TabTitles[3], "Colours that colour-blind players tell apart, a larger interface, notices as text.", new[]
        {
            new SettingRow("palette", "Team colours", SettingKind.Choice),
            new SettingRow("interfaceScale", "Interface size", SettingKind.Slider),
            new SettingRow("subtitles", "Subtitles", SettingKind.Choice),
            new SettingRow("pauseOnFocusLoss", "Pause if unfocused", SettingKind.Choice),
        }),
    };

    private readonly GameOptions options;
    /// <summary>
    /// Counts the changes that belong to this class, such as Status, the capture and the window's
    /// size. Code that alters one of these has to raise it.
    /// </summary>
    private int version;
    /// <summary>
    /// The slot waiting for a key, or null when none is. It is set and cleared together with
    /// Mapper.Capture when a capture starts or is cancelled.
    /// </summary>
    private (string Action, int Slot)? capturing;

    public OptionsPages(GameOptions options) => this.options = options;

    /// <summary>The mapper whose next key a capture takes; set once the window's mapper exists.</summary>
    public InputMapper? Mapper { get; set; }

    /// <summary>The names of the keys as bound now, for the help page and the first-time cards.</summary>
    public ControlNames Names => new((action, pad) => NameOf(action, pad));

    /// <summary>
    /// Gives an empty string for an unknown action or an empty slot, where Caption would show a
    /// dash. It reads the bindings at the time of the call, so a rebinding shows in the next name
    /// asked for.
    /// </summary>
    private string NameOf(string action, bool pad)
    {
        if (!options.Bindings.Has(action)) return "";
        if (pad) return options.Bindings.Get(action, BindingTable.PadSlot) is { } k ? BindingTable.Name(k) : "";
        var text = options.Bindings.Describe(action);
        return text == "unbound" ? "" : text;
    }

    /// <summary>
    /// The window's size in pixels as it is now, and whether it is fullscreen; set by the window's host. The command
    /// line (--size) and a drag of the window's border make it a size the options do not hold, and the page shows
    /// the window as it is rather than the preset it last saved.
    /// </summary>
    public Func<(int W, int H, bool Fullscreen)>? Window { get; set; }

    /// <summary>Puts the picked preset on the window at once: with the options already on it (the window since made another size) nothing else would.</summary>
    public Action<int, int>? ResizeWindow { get; set; }

    /// <summary>
    /// The window state last read by WindowedSize, kept only to notice a change.
    /// </summary>
    private (int W, int H, bool Fullscreen) seenWindow;

    /// <summary>The window's size when it stands in a window rather than fullscreen, else null.</summary>
    private (int W, int H)? WindowedSize()
    {
        if (Window?.Invoke() is not { } now) return null;
        // Reading the size also raises the version when the window was resized or switched mode
        // since the last read, since a drag of the border touches no option.
        if (now != seenWindow)
        {
            seenWindow = now;
            version++;
        }
        return now.Fullscreen || now.W <= 0 || now.H <= 0 ? null : (now.W, now.H);
    }

    /// <summary>The caption of the window-size row: the window's own size while windowed, named as a preset when it is one.</summary>
    private string SizeCaption(Pick pick)
    {
        // Fullscreen, or with no window to ask, the row falls back to the preset stored in the
        // options.
        if (WindowedSize() is not { } size) return pick.Names[Math.Clamp(pick.Get(options), 0, pick.Names.Length - 1)];
        return Array.IndexOf(GameOptions.Resolutions, size) >= 0 ? SizeName(size) : $"{SizeName(size)} (custom)";
    }

    public IReadOnlyList<SettingsTab> Tabs => AllTabs;
    public string Status { get; private set; } = "";
    public int Version
    {
        get
        {
            // Called for its side effect: it raises version if the window has changed, so it must
            // come before the sum.
            WindowedSize();
            return version + options.Version + options.Bindings.Version;
        }
    }
    public bool Capturing => capturing != null;

    /// <summary>
    /// Bindings are tried first, so an action id that equalled a setting's id would hide that
    /// setting. Slot matters only to binding rows.
    /// </summary>
    public string Caption(string id, int slot)
    {
        if (options.Bindings.Has(id))
        {
            if (capturing is { } c && c.Action == id && c.Slot == slot) return "press…";
            return options.Bindings.Get(id, slot) is { } k ? BindingTable.Name(k) : "—";
        }
        if (Ranges.TryGetValue(id, out var range)) return range.Show(range.Get(options));
        // Has to come before the general Picks lookup, which would name the stored preset rather
        // than the window's real size.
        if (id == "resolution" && Picks.TryGetValue(id, out var sizes)) return SizeCaption(sizes);
        if (Picks.TryGetValue(id, out var pick)) return pick.Names[Math.Clamp(pick.Get(options), 0, pick.Names.Length - 1)];
        if (id == ResetControls) return "Reset to defaults";
        return "";
    }

    /// <summary>
    /// Mouse sensitivity at 1.6 gives (1.6 - 0.2) / (3 - 0.2) = 0.5. An id that is not a slider
    /// gives 0.
    /// </summary>
    public float Fraction(string id) =>
        Ranges.TryGetValue(id, out var r) ? (r.Get(options) - r.Min) / (r.Max - r.Min) : 0;

    public void SetFraction(string id, float fraction)
    {
        if (!Ranges.TryGetValue(id, out var r)) return;
        float v = r.Min + Math.Clamp(fraction, 0, 1) * (r.Max - r.Min);
        // Snaps to multiples of Step counted from zero. Mouse sensitivity at fraction 0.33 comes
        // to 1.124, which is 11.24 steps, rounds to 11 and is stored as 1.1.
        v = MathF.Round(v / r.Step) * r.Step;
        Set(r, v);
    }

    private void Set(Range r, float v)
    {
        v = Math.Clamp(v, r.Min, r.Max);
        // A drag within one step, or a press at the end of the range, stops here without reporting
        // a change. The tolerance absorbs float rounding and lies far below the smallest step,
        // 0.05.
        if (MathF.Abs(r.Get(options) - v) < 1e-4f) return;
        r.Set(options, v);
        options.Changed();
    }

    public void Press(string id, int slot)
    {
        if (options.Bindings.Has(id))
        {
            StartCapture(id, slot);
            return;
        }
        // Any press outside the binding rows drops a waiting capture, so the next key is not bound
        // by surprise.
        CancelCapture();
        if (Ranges.TryGetValue(id, out var range))
        {
            // Slot 0 steps down and any other slot steps up. Set clamps the result, so presses do
            // not wrap round.
            Set(range, range.Get(options) + (slot == 0 ? -range.Step : range.Step));
            return;
        }
        // Taken only while the size of a real window is known. Otherwise the press falls through
        // to Picks, which steps on from the stored preset.
        if (id == "resolution" && WindowedSize() is { } size)
        {
            // The next preset after the window's own size; from a size that is none of them, the first.
            int at = Array.IndexOf(GameOptions.Resolutions, size);
            var next = GameOptions.Resolutions[(at + 1) % GameOptions.Resolutions.Length];
            (options.Width, options.Height) = next;
            options.Changed();
            // Called after the options hold the new size, because WindowSettings.ResizeWindow,
            // which fits this hook, records the options' size as already applied.
            ResizeWindow?.Invoke(next.W, next.H);
            Status = "";
            version++;
            return;
        }
        if (Picks.TryGetValue(id, out var pick))
        {
            // Steps to the next name and wraps after the last: shadows go from index 2, High, to
            // (2 + 1) % 3 = 0, Off.
            pick.Set(options, (pick.Get(options) + 1) % pick.Names.Length);
            options.Changed();
            Status = pick.Later ?? (id == "resolution" && options.Fullscreen ? "The window takes this size when it leaves fullscreen." : "");
            version++;
            return;
        }
        if (id == ResetControls)
        {
            // Resets the bindings alone; the sliders and the mouse inversion on the same tab keep
            // their values.
            options.Bindings.Reset();
            Status = "Every binding is back to its first key.";
            version++;
        }
    }

    private void StartCapture(string action, int slot)
    {
        // Drops an earlier capture first, so at most one slot waits at a time. This happens even
        // when there is no mapper to start a new one.
        CancelCapture();
        if (Mapper == null) return;
        capturing = (action, slot);
        var label = BindingTable.Label(action);
        Status = slot == BindingTable.PadSlot
            ? $"Press a pad button or lean a stick for {label} (Esc cancels, Backspace clears)"
            : $"Press a key or mouse button for {label} (Esc cancels, Backspace clears)";
        version++;
        Mapper.Capture = key => Captured(action, slot, key);
    }

    /// <summary>
    /// Ends the capture before looking at the key, so the slot stops showing "press…" whatever the
    /// outcome. A null key means the capture was cancelled.
    /// </summary>
    private void Captured(string action, int slot, HostKey? key)
    {
        capturing = null;
        version++;
        if (key == null) { Status = "Nothing changed."; return; }
        // Backspace is taken as the command to clear the slot, so a capture cannot bind it to an
        // action.
        if (key == HostKey.Backspace)
        {
            options.Bindings.Clear(action, slot);
            Status = $"{BindingTable.Label(action)}: slot cleared.";
            return;
        }
        Status = options.Bindings.Bind(action, slot, key.Value).Message;
    }

    /// <summary>
    /// Does nothing, and leaves the version alone, when no capture is waiting. Otherwise it also
    /// takes the callback off the mapper, or a later key would still reach Captured.
    /// </summary>
    private void CancelCapture()
    {
        if (capturing == null) return;
        capturing = null;
        if (Mapper != null) Mapper.Capture = null;
        version++;
    }

    public bool Awaiting(string id, int slot) => capturing is { } c && c.Action == id && c.Slot == slot;

    /// <summary>
    /// A capture must not outlive the page, or a key pressed afterwards would be taken as a
    /// binding.
    /// </summary>
    public void Closed()
    {
        CancelCapture();
        Status = "";
        version++;
    }

    /// <summary>Puts the pages and the key names in place for a run, before its first scene opens.</summary>
    public void Install(Runtime runtime)
    {
        SettingsHosts.Use(runtime, this);
        ControlNames.Use(runtime, Names);
    }
}

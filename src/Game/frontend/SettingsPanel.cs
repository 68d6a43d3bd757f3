using System.Numerics;
using System.Runtime.CompilerServices;
using Ferrowind.Engine;

namespace Ferrowind.Game;

public enum SettingKind { Binding, Slider, Choice, Command }

/// <summary>One line of a settings page: what it is called and how it is set.</summary>
public sealed record SettingRow(string Id, string Label, SettingKind Kind);

public sealed record SettingsTab(string Title, string Note, IReadOnlyList<SettingRow> Rows);

/// <summary>
/// What owns the settings behind the pages: the desktop host, which keeps the bindings, volumes and
/// graphics and applies them. The pages only show its captions and hand it the presses.
/// </summary>
public interface ISettingsHost
{
    IReadOnlyList<SettingsTab> Tabs { get; }
    /// <summary>The caption of a row's control: a binding's slot 0..2, a choice's value, a slider's value.</summary>
    string Caption(string id, int slot);
    /// <summary>A slider's place, 0..1.</summary>
    float Fraction(string id);
    void SetFraction(string id, float fraction);
    /// <summary>A press: a binding's slot starts a capture, a choice steps on, a slider's slot 0 lowers and 1 raises it, a command runs.</summary>
    void Press(string id, int slot);
    /// <summary>The line under the tabs: what a capture waits for, what a binding swapped, when a change takes effect.</summary>
    string Status { get; }
    /// <summary>Changes whenever a caption or the status may have changed.</summary>
    int Version { get; }
    /// <summary>Whether this binding slot waits for its key (the page marks it).</summary>
    bool Awaiting(string id, int slot);
    /// <summary>The pages were left; a capture still waiting is cancelled.</summary>
    void Closed();
}

/// <summary>The settings host of a run; none in headless runs and most tests, where the pages stay closed.</summary>
public static class SettingsHosts
{
    private static readonly ConditionalWeakTable<Runtime, ISettingsHost> perRun = new();

    public static ISettingsHost? For(Runtime runtime) => perRun.TryGetValue(runtime, out var h) ? h : null;

    public static void Use(Runtime runtime, ISettingsHost host) => perRun.AddOrUpdate(runtime, host);
}

/// <summary>Hides the control it sits on where the run has no settings host.</summary>
public sealed class SettingsOpener : Component
{
    protected override void Create()
    {
        if (SettingsHosts.For(Runtime) == null) Object.SetActive(false);
    }
}

/// <summary>
/// The settings pages: a tab bar, a status line and up to <see cref="MaxRows"/> rows in two columns, filled
/// from the run's <see cref="ISettingsHost"/>. The menu's Options page and the stages' pause panels open it.
/// </summary>
public sealed class SettingsPanel : Component
{
    public const int MaxRows = 20, RowsPerColumn = 10, MaxTabs = 4;

    /// <summary>The tabs in order; a host offers them so, and the Options page names its buttons after them.</summary>
    public static readonly string[] TabTitles = { "Controls", "Sound", "Graphics", "Accessibility" };

    private sealed class RowWidgets
    {
        public SceneObject Root = null!;
        public TextLabel Label = null!;
        public readonly SceneObject[] Slots = new SceneObject[3];
        public readonly TextLabel[] SlotCaptions = new TextLabel[3];
        public SceneObject Choice = null!;
        public TextLabel ChoiceCaption = null!;
        public SceneObject Less = null!, More = null!, SliderObject = null!;
        public Slider Slider = null!;
        public TextLabel SliderCaption = null!;
    }

    private readonly List<RowWidgets> rows = new();
    private readonly List<(SceneObject Button, TextLabel Caption)> tabs = new();
    private TextLabel? status, note;
    private int shownVersion = -1, shownTab = -1;
    private bool refreshing;

    /// <summary>The tab on show.</summary>
    public int Tab { get; private set; }

    /// <summary>What the panel goes back to when it closes (the Options page, or the pause panel).</summary>
    public SceneObject? ReturnTo;

    private ISettingsHost? Host => SettingsHosts.For(Runtime);

    /// <summary>Opens the panel on a tab.</summary>
    public void Show(int tab)
    {
        Tab = Math.Clamp(tab, 0, Math.Max(0, (Host?.Tabs.Count ?? 1) - 1));
        shownVersion = -1;
        Object.SetActive(true);
        ReturnTo?.SetActive(false);
        Refresh();
    }

    public void Close()
    {
        Runtime.Events.Selected = null;
        Host?.Closed();
        Object.SetActive(false);
        ReturnTo?.SetActive(true);
    }

    protected override void FrameStep()
    {
        if (Host is { } h && (h.Version != shownVersion || Tab != shownTab)) Refresh();
    }

    private void Refresh()
    {
        var host = Host;
        if (host == null) return;
        refreshing = true;
        shownVersion = host.Version;
        shownTab = Tab;
        for (int i = 0; i < tabs.Count; i++)
        {
            bool has = i < host.Tabs.Count;
            tabs[i].Button.SetActive(has);
            if (!has) continue;
            tabs[i].Caption.Text = host.Tabs[i].Title;
            if (tabs[i].Button.GetComponent<Image>() is { } img) img.Color = i == Tab ? SelectedTab : Button;
        }
        var tab = host.Tabs.Count > 0 ? host.Tabs[Tab] : null;
        if (note != null) note.Text = tab?.Note ?? "";
        if (status != null) status.Text = host.Status;
        for (int r = 0; r < rows.Count; r++)
        {
            var w = rows[r];
            var row = tab != null && r < tab.Rows.Count ? tab.Rows[r] : null;
            w.Root.SetActive(row != null);
            if (row == null) continue;
            w.Label.Text = row.Label;
            for (int s = 0; s < 3; s++)
            {
                w.Slots[s].SetActive(row.Kind == SettingKind.Binding);
                if (row.Kind != SettingKind.Binding) continue;
                w.SlotCaptions[s].Text = host.Caption(row.Id, s);
                if (w.Slots[s].GetComponent<Image>() is { } img) img.Color = host.Awaiting(row.Id, s) ? SelectedTab : Button;
            }
            bool choice = row.Kind is SettingKind.Choice or SettingKind.Command;
            w.Choice.SetActive(choice);
            if (choice) w.ChoiceCaption.Text = host.Caption(row.Id, 0);
            bool slider = row.Kind == SettingKind.Slider;
            w.Less.SetActive(slider);
            w.More.SetActive(slider);
            w.SliderObject.SetActive(slider);
            w.SliderCaption.Object.SetActive(slider);
            if (slider)
            {
                w.Slider.Value = host.Fraction(row.Id);
                w.SliderCaption.Text = host.Caption(row.Id, 0);
            }
        }
        refreshing = false;
    }

    private SettingRow? RowAt(int r)
    {
        var host = Host;
        if (host == null || Tab >= host.Tabs.Count) return null;
        var list = host.Tabs[Tab].Rows;
        return r < list.Count ? list[r] : null;
    }

    // ------------------------------------------------------------------ handlers (the pressed control says which)

    private void TabPressed(int i)
    {
        GodController.Find(Runtime)?.PlayClick1();
        if (Host is { } h && i < h.Tabs.Count) Tab = i;
    }

    private void SlotPressed(int r, int slot)
    {
        GodController.Find(Runtime)?.PlayClick1();
        if (RowAt(r) is { } row) Host!.Press(row.Id, slot);
    }

    private void SliderMoved(int r)
    {
        if (refreshing || RowAt(r) is not { } row) return;
        Host!.SetFraction(row.Id, rows[r].Slider.Value);
    }

    // ------------------------------------------------------------------ building

    private static readonly Rgba Ink = Rgba.Hex(0xF1EBDD), Muted = Rgba.Hex(0xB9B2A2), Accent = Rgba.Hex(0xE59A2F);
    private static readonly Rgba PanelColor = new(0.055f, 0.07f, 0.085f, 0.985f);
    private static readonly Rgba Button = new(0.17f, 0.205f, 0.235f, 0.96f);
    private static readonly Rgba SelectedTab = Rgba.Hex(0xC9741C);

    /// <summary>
    /// The panel, closed: 900 by 650 canvas units in the middle of its parent. Its Back control (named
    /// "Back", so Esc reaches it) returns to <paramref name="returnTo"/>.
    /// </summary>
    public static SettingsPanel Build(SceneObject parent, SceneObject? returnTo, int layer)
    {
        const float W = 900, H = 620;
        // A veil far larger than the view takes every click meant for what lies beneath (a pause panel, the game's controls).
        var veil = Node(parent, "SettingsPanel", layer, r => { r.Stretch(); r.Size = new Vector2(6000, 6000); });
        veil.AddComponent(new Image { Color = new Rgba(0, 0, 0, 0.35f) });
        var panel = veil.AddComponent(new SettingsPanel { ReturnTo = returnTo });
        // Above the middle, clear of the advertising banner along the bottom.
        var page = Node(veil, "SettingsPage", layer, r => Place(r, 0.5f, 0.5f, 0, 22, W, H));
        page.AddComponent(new Image { Color = PanelColor, CornerRadius = 14 });
        Text(page, "Heading", layer, "Options", 36, Ink, true, r => Place(r, 0, 1, 40, -18, 400, 48));
        panel.note = Text(page, "Note", layer, "", 17, Muted, false, r => Place(r, 0, 1, 300, -28, W - 340, 36));
        for (int i = 0; i < MaxTabs; i++)
        {
            int tab = i;
            var (b, caption) = Pressable(page, $"Tab{i}", layer, r => Place(r, 0, 1, 40 + i * 205, -70, 195, 40), 20, () => panel.TabPressed(tab));
            panel.tabs.Add((b, caption));
        }
        panel.status = Text(page, "Status", layer, "", 18, Accent, true, r => Place(r, 0, 1, 40, -118, W - 80, 30));

        for (int r = 0; r < MaxRows; r++)
        {
            int row = r;
            float x = r < RowsPerColumn ? 40 : 470, y = -156 - (r % RowsPerColumn) * 40;
            var w = new RowWidgets { Root = Node(page, $"Row{r}", layer, rr => Place(rr, 0, 1, x, y, 410, 38)) };
            w.Label = Text(w.Root, "Label", layer, "", 17, Ink, false, rr => Place(rr, 0, 0.5f, 0, 0, 150, 36));
            for (int s = 0; s < 3; s++)
            {
                int slot = s;
                (w.Slots[s], w.SlotCaptions[s]) = Pressable(w.Root, $"Row{r}Slot{s}", layer, rr => Place(rr, 0, 0.5f, 152 + s * 86, 0, 82, 36), 15, () => panel.SlotPressed(row, slot));
            }
            (w.Choice, w.ChoiceCaption) = Pressable(w.Root, $"Row{r}Choice", layer, rr => Place(rr, 0, 0.5f, 152, 0, 254, 36), 17, () => panel.SlotPressed(row, 0));
            (w.Less, _) = Pressable(w.Root, $"Row{r}Less", layer, rr => Place(rr, 0, 0.5f, 152, 0, 34, 36), 20, () => panel.SlotPressed(row, 0), "-");
            (w.More, _) = Pressable(w.Root, $"Row{r}More", layer, rr => Place(rr, 0, 0.5f, 316, 0, 34, 36), 20, () => panel.SlotPressed(row, 1), "+");
            w.SliderObject = Node(w.Root, $"Row{r}Slider", layer, rr => Place(rr, 0, 0.5f, 192, 0, 118, 14));
            w.Slider = w.SliderObject.AddComponent(new Slider { Min = 0, Max = 1, Interactable = true, Fill = Accent, Back = new Rgba(1, 1, 1, 0.14f) });
            w.Slider.OnValueChanged.Add(() => panel.SliderMoved(row));
            w.SliderCaption = Text(w.Root, "Value", layer, "", 16, Muted, false, rr => Place(rr, 0, 0.5f, 356, 0, 54, 36));
            panel.rows.Add(w);
        }
        Pressable(page, "Back", layer, r => Place(r, 0, 0, 32, 12, 190, 44), 24, panel.Close, "Back");
        veil.SetActive(false);
        return panel;
    }

    /// <summary>
    /// An "OptionsButt" on a pause panel's box that opens the settings over it: the settings are the pause
    /// panel's last child, so they lie on top wherever the stage puts the panel and go when it goes.
    /// Where no host keeps settings the button hides itself.
    /// </summary>
    public static void AddOpener(SceneObject box, SceneObject pausePanel, int layer)
    {
        var panel = Build(pausePanel, null, layer);
        var (button, _) = Pressable(box, "OptionsButt", layer, r => Place(r, 1, 1, -14, -14, 130, 44), 20, () => panel.Show(0), "Options");
        button.AddComponent<SettingsOpener>();
    }

    private static void Place(UiRect r, float ax, float ay, float x, float y, float w, float h)
    {
        r.Anchor(ax, ay);
        r.Position = new Vector2(x, y);
        r.Size = new Vector2(w, h);
    }

    private static SceneObject Node(SceneObject parent, string name, int layer, Action<UiRect> layout)
    {
        var o = parent.Add(new SceneObject(name) { Layer = layer });
        layout(o.AddComponent<UiRect>());
        return o;
    }

    private static TextLabel Text(SceneObject parent, string name, int layer, string text, float size, Rgba color, bool bold, Action<UiRect> layout, TextAlign align = TextAlign.Left)
    {
        var o = Node(parent, name, layer, layout);
        return o.AddComponent(new TextLabel { Text = text, FontSize = size, Color = color, Bold = bold, Align = align });
    }

    private static (SceneObject, TextLabel) Pressable(SceneObject parent, string name, int layer, Action<UiRect> layout, float size, Action handler, string caption = "")
    {
        var o = Node(parent, name, layer, layout);
        o.AddComponent(new Image { Color = Button, CornerRadius = 7, PreserveAspect = false });
        o.AddComponent(new Button { Tint = Button }).Bind(handler);
        var label = Text(o, "Caption", layer, caption, size, Ink, true, r => r.Stretch(), TextAlign.Center);
        return (o, label);
    }
}

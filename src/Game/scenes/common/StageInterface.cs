namespace Ferrowind.Game;

/// <summary>The controls and read-outs of a stage's interface that scenes wire to the tank and to their own logic.</summary>
public sealed record StageInterfaceParts(
    SceneObject Root,
    Canvas Canvas,
    VirtualJoystick Joystick,
    Button Fire,
    Button Missile,
    Button Scope,
    Button ShieldButt,
    Button HealthButt,
    Button Pause,
    SceneObject ZoomAdjuster,
    Slider ZoomSlider,
    SceneObject ZoomCross,
    TextLabel ShieldText,
    TextLabel HealthCountText,
    TextLabel KillText,
    TextLabel MissileCountText,
    Slider HealthBar,
    MinimapView Minimap,
    SceneObject MinimapDial,
    SceneObject Panels,
    TextLabel Goal);

/// <summary>
/// The interface every stage reuses: the stick (left), fire, missile, scope, shield and health-pack
/// controls (right), the scope's zoom slider and cross-hair, the counters, the player's health bar,
/// the minimap and the pause control. The desktop program's hotkeys press the controls by name:
/// Space "Fire", F "Missile", Z or the right mouse button "Scope", Left Shift "ShieldButt",
/// H "HealthButt", Esc "Pause".
/// </summary>
public static class StageInterface
{
    public const float ZoomMin = 10f;
    public const float ZoomMax = 60f;

    /// <summary>
    /// The read-out column down the left: the interface's own panel on top, then each stage's read-outs
    /// in <see cref="ColumnSlot"/>s under it. The narrowest window (4:3) is 960 units wide; the column,
    /// the pause control and the map fit across it side by side.
    /// </summary>
    public const float Margin = 20f, ColumnWidth = 330f, MapSize = 200f;

    /// <summary>Where a stage read-out of this height goes when it sits <paramref name="below"/> units under the top of the column.</summary>
    public static UiRect ColumnSlot(float below, float height) =>
        new UiRect().Anchor(0, 1).At(Margin, -(Margin + below)).Sized(ColumnWidth, height);

    /// <summary>Seconds the goal banner stays up once the mission starts.</summary>
    public const float GoalSeconds = 7f;

    /// <summary>The first free place in the column, under the interface's own panel.</summary>
    public const float ColumnFirstSlot = 106f;

    private static readonly Rgba Panel = new(0.08f, 0.1f, 0.12f, 0.55f);
    private static readonly Rgba Caption = new(0.85f, 0.9f, 0.95f, 0.9f);

    /// <summary>Builds a detached interface; a scene adds <see cref="StageInterfaceParts.Root"/> and calls <see cref="Connect"/>.</summary>
    public static StageInterfaceParts Build()
    {
        var root = new SceneObject("StageInterface") { Layer = Layers.Ui };
        var canvas = root.AddComponent(new Canvas { Mode = CanvasMode.Screen, SortOrder = 0 });
        root.AddComponent(new UiRect().Stretch());

        // ---- scope view (drawn first, under the controls) ----
        var zoomCross = Element(root, "ZoomCross", r => r.Stretch());
        var eyepiece = Element(zoomCross, "Eyepiece", r => r.Anchor(0.5f, 0.5f).Sized(720, 720));
        eyepiece.AddComponent(new Image { Sprite = Sprites.ScopeMask, TouchHitTesting = false });
        var reticle = Element(zoomCross, "Reticle", r => r.Anchor(0.5f, 0.5f).Sized(640, 640));
        reticle.AddComponent(new Image { Sprite = Sprites.Crosshair, TouchHitTesting = false });
        // Dark bands left and right of the round field on wide windows.
        var bandL = Element(zoomCross, "BandLeft", r => { r.AnchorMin = new Vector2(0, 0); r.AnchorMax = new Vector2(0.5f, 1); r.Pivot = new Vector2(0, 0.5f); r.Size = new Vector2(-359, 0); });
        bandL.AddComponent(new Image { Color = Rgba.Black, TouchHitTesting = false });
        var bandR = Element(zoomCross, "BandRight", r => { r.AnchorMin = new Vector2(0.5f, 0); r.AnchorMax = new Vector2(1, 1); r.Pivot = new Vector2(1, 0.5f); r.Size = new Vector2(-359, 0); });
        bandR.AddComponent(new Image { Color = Rgba.Black, TouchHitTesting = false });
        zoomCross.SetActive(false);

        // ---- stick ----
        var stick = Element(root, "Joystick", r => r.Anchor(0, 0).At(50, 50).Sized(230, 230));
        stick.AddComponent(new Image { Sprite = Sprites.JoystickBase });
        var joystick = stick.AddComponent(new VirtualJoystick());
        var knob = Element(stick, "Knob", r => r.Anchor(0.5f, 0.5f).Sized(100, 100));
        knob.AddComponent(new Image { Sprite = Sprites.JoystickKnob, TouchHitTesting = false });

        // ---- controls on the right ----
        var fire = RoundButton(root, "Fire", "FIRE", Sprites.Fire, new Vector2(-60, 60), 150, new Rgba(0.75f, 0.2f, 0.15f, 0.8f));
        var missile = RoundButton(root, "Missile", "MISSILE", Sprites.Missile, new Vector2(-235, 55), 105, new Rgba(0.8f, 0.45f, 0.1f, 0.8f));
        var missileCount = Label(missile.Object, "MissileCount", "0", 24, r => r.Anchor(1, 1).At(6, 6).Sized(44, 34), bold: true);
        Badge(missileCount.Object);
        var scope = RoundButton(root, "Scope", "SCOPE", Sprites.Scope, new Vector2(-70, 235), 100, new Rgba(0.2f, 0.45f, 0.7f, 0.8f));
        var shieldButt = CountButton(root, "ShieldButt", "SHIELD", Sprites.Shield, new Vector2(-215, 185), new Rgba(0.2f, 0.6f, 0.8f, 0.8f), out var shieldText);
        var healthButt = CountButton(root, "HealthButt", "REPAIR", Sprites.HealthPack, new Vector2(-215, 290), new Rgba(0.25f, 0.65f, 0.3f, 0.8f), out var healthText);

        // On the left half, so dragging it never reads as a turret drag.
        var zoom = Element(root, "ZoomAdjuster", r => r.Anchor(0, 0.5f).At(50, 0).Sized(300, 34));
        var zoomSlider = zoom.AddComponent(new Slider { Min = ZoomMin, Max = ZoomMax, Interactable = true, Fill = new Rgba(0.3f, 0.65f, 0.95f), Back = new Rgba(0.05f, 0.05f, 0.05f, 0.75f) });
        zoomSlider.Value = PlayerTankTemplate.ScopeFieldOfView;
        Label(zoom, "ZoomCaption", "ZOOM", 20, r => r.Anchor(0.5f, 1).At(0, 28).Sized(300, 26));
        zoom.SetActive(false);

        // ---- read-outs: a column down the left, so a 4:3 window has room for them beside the map ----
        var top = Element(root, "TopLeft", r => r.Anchor(0, 1).At(Margin, -Margin).Sized(ColumnWidth, 96));
        top.AddComponent(new Image { Color = Panel, CornerRadius = 12 });
        Label(top, "KillsCaption", "HITS", 18, r => r.Anchor(0, 1).At(16, -8).Sized(110, 24), align: TextAlign.Left);
        var kills = Label(top, "KillText", "0", 40, r => r.Anchor(0, 0).At(16, 8).Sized(110, 52), bold: true, align: TextAlign.Left);
        Label(top, "HealthCaption", "ARMOUR", 18, r => r.Anchor(0, 1).At(136, -8).Sized(178, 24), align: TextAlign.Left);
        var bar = Element(top, "PlayerHealth", r => r.Anchor(0, 0).At(136, 22).Sized(178, 26));
        var healthBar = bar.AddComponent(new Slider { Min = 0, Max = 1, Fill = new Rgba(0.35f, 0.9f, 0.4f), Back = new Rgba(0.03f, 0.03f, 0.03f, 0.8f) });
        healthBar.Value = 1;

        // Left of the map, clear of the read-out column even on the narrowest window.
        var pause = RoundButton(root, "Pause", "", Sprites.Pause, new Vector2(-(Margin + MapSize + 16), -Margin), 64, new Rgba(0.12f, 0.14f, 0.16f, 0.8f), anchor: new Vector2(1, 1));

        // ---- minimap ----
        var map = Element(root, "Minimap", r => r.Anchor(1, 1).At(-Margin, -Margin).Sized(MapSize, MapSize));
        map.AddComponent(new Image { Color = new Rgba(0.06f, 0.1f, 0.08f, 0.6f), CornerRadius = 14, TouchHitTesting = false });
        var minimap = map.AddComponent(new MinimapView());
        minimap.Markers.Add(("Player", new Rgba(0.35f, 0.95f, 0.45f)));
        // The tank's visual front is its -Z, so its arrow follows that.
        minimap.FacesBackward.Add("Player");
        minimap.Markers.Add(("Team", new Rgba(0.35f, 0.65f, 1f)));
        minimap.Markers.Add(("Bot", new Rgba(1f, 0.3f, 0.25f)));
        minimap.Markers.Add(("Enemy", new Rgba(1f, 0.3f, 0.25f)));
        minimap.Markers.Add(("FinalTarget", new Rgba(1f, 0.85f, 0.25f)));
        var dial = Element(map, "MinimapDial", r => r.Anchor(0, 0).At(8, 8).Sized(46, 46));
        dial.AddComponent(new Image { Sprite = PlainShapes.Compass(), TouchHitTesting = false });
        dial.AddComponent(new MinimapSript());

        // ---- what the fight tells the player (placed each frame; touches go through them) ----
        var feedback = root.AddComponent(new CombatFeedback());
        var aim = Element(root, "AimReticle", r => r.Anchor(0, 0).Sized(46, 46));
        aim.AddComponent(new Image { Sprite = PlainShapes.Reticle(), Color = CombatFeedback.ReticleColour, TouchHitTesting = false });
        feedback.Reticle = aim;
        var marker = Element(root, "HitMarker", r => r.Anchor(0, 0).Sized(58, 58));
        marker.AddComponent(new Image { Sprite = PlainShapes.HitCross(), Color = new Rgba(1f, 0.97f, 0.8f), TouchHitTesting = false });
        feedback.HitMarker = marker;
        for (int i = 0; i < 6; i++)
        {
            var number = Element(root, "DamageNumber" + i, r => r.Anchor(0, 0).Sized(90, 40));
            feedback.Numbers.Add(number.AddComponent(new TextLabel { Text = "", FontSize = 30, Bold = true, Color = CombatFeedback.NumberColour }));
        }
        var arrow = Element(root, "IncomingFire", r => r.Anchor(0, 0).Sized(64, 64));
        arrow.AddComponent(new Image { Sprite = PlainShapes.IncomingArrow(), TouchHitTesting = false });
        feedback.IncomingArrow = arrow;
        foreach (var o in new[] { aim, marker, arrow }) o.SetActive(false);
        foreach (var n in feedback.Numbers) n.Object.SetActive(false);

        // ---- the mission's goal in a line, shown for a while once the mission starts ----
        // Held to the middle, as the scope's zoom slider is, so a taller canvas (a window narrower than 4:3) keeps them apart.
        var banner = Element(root, "GoalBanner", r => r.Anchor(0.5f, 0.5f).At(0, 93).Sized(560, 46));
        banner.AddComponent(new Image { Color = Panel, CornerRadius = 12 });
        var goal = HudKit.GoalLine(banner, new UiRect().Stretch());
        banner.AddComponent(new ShowFor { Seconds = GoalSeconds, Label = goal });

        // Stage panels (intro, pause, results) go here so they draw over the controls.
        var panels = Element(root, "Panels", r => r.Stretch());

        return new StageInterfaceParts(root, canvas, joystick, fire, missile, scope, shieldButt, healthButt, pause,
            zoom, zoomSlider, zoomCross, shieldText, healthText, kills, missileCount, healthBar, minimap, dial, panels, goal);
    }

    /// <summary>
    /// Wires the interface to the player's tank and the scene's main camera: the controls to the tank's
    /// handlers, the tank's labels, scope parts and chase camera to the interface, the health read-out to the tank.
    /// The pause control is left to the stage.
    /// </summary>
    public static void Connect(StageInterfaceParts ui, PlayerTankParts tank, Camera mainCamera)
    {
        var shooting = tank.Shooting;
        var movement = tank.Movement;
        Bind(ui.Fire, shooting, shooting.Shoot);
        Bind(ui.Missile, shooting, shooting.Shoot);
        Bind(ui.Scope, shooting, shooting.ScopeSwitch);
        Bind(ui.ShieldButt, movement, movement.ShieldProtection);
        Bind(ui.HealthButt, movement, movement.InjectHealth);
        ui.ZoomSlider.OnValueChanged.Add(() => { if (shooting.Exists()) shooting.AdjustZoom(); });

        shooting.MainCam = mainCamera;
        shooting.ZoomAdjuster = ui.ZoomAdjuster;
        shooting.ZoomCross = ui.ZoomCross;
        shooting.KillText = ui.KillText;
        shooting.MissileCountText = ui.MissileCountText;
        movement.ShieldText = ui.ShieldText;
        movement.HealthCountText = ui.HealthCountText;
        tank.GunCam.FieldOfView = ui.ZoomSlider.Value;

        // Counts as the scene sets them; the stage managers and the tank rewrite them from here on.
        ui.ShieldText.Text = movement.ShieldCount.ToString();
        ui.HealthCountText.Text = movement.HealthCount.ToString();
        ui.MissileCountText.Text = shooting.TotalMissiles.ToString();

        if (ui.Root.GetComponent<CombatFeedback>() is { } feedback) feedback.Shooting = shooting;
        (ui.Missile.Object.GetComponent<MissileStock>() ?? ui.Missile.Object.AddComponent(new MissileStock())).Shooting = shooting;
        if (shooting.Object.GetComponent<IncomingFireWatch>() == null) shooting.Object.AddComponent(new IncomingFireWatch());
        if (mainCamera.Object.GetComponent<ViewFraming>() == null) mainCamera.Object.AddComponent(new ViewFraming());

        var follower = ui.HealthBar.Object.GetComponent<SliderFollower>() ?? ui.HealthBar.Object.AddComponent(new SliderFollower());
        follower.Source = tank.HealthBar;
    }

    /// <summary>Binds a control to a component's handler; a press after the component is gone does nothing.</summary>
    public static void Bind(Button button, Component owner, Action handler) =>
        button.Bind(() => { if (owner.Exists()) handler(); });

    // ------------------------------------------------------------------ pieces

    private static SceneObject Element(SceneObject parent, string name, Action<UiRect> place)
    {
        var o = parent.Add(new SceneObject(name) { Layer = Layers.Ui });
        place(o.AddComponent(new UiRect()));
        return o;
    }

    private static TextLabel Label(SceneObject parent, string name, string text, float size, Action<UiRect> place,
        bool bold = false, TextAlign align = TextAlign.Center)
    {
        var o = Element(parent, name, place);
        return o.AddComponent(new TextLabel { Text = text, FontSize = size, Bold = bold, Align = align, Color = Caption });
    }

    private static void Badge(SceneObject label)
    {
        label.AddComponent(new Image { Color = new Rgba(0.1f, 0.1f, 0.1f, 0.85f), CornerRadius = 10, TouchHitTesting = false });
    }

    private static Button RoundButton(SceneObject parent, string name, string caption, Sprite icon, Vector2 position, float size, Rgba color,
        Vector2? anchor = null)
    {
        var a = anchor ?? new Vector2(1, 0);
        var o = Element(parent, name, r => r.Anchor(a.X, a.Y).At(position.X, position.Y).Sized(size, size));
        o.AddComponent(new Image { Sprite = PlainShapes.Disc("button-" + name, color, new Rgba(1, 1, 1, 0.75f), 0.06f) });
        var button = o.AddComponent(new Button { Tint = color });
        bool captioned = caption.Length > 0;
        float iconSize = size * (captioned ? 0.56f : 0.7f);
        var iconAt = Element(o, name + "Icon", r => r.Anchor(0.5f, 0.5f).At(0, captioned ? size * 0.08f : 0).Sized(iconSize, iconSize));
        iconAt.AddComponent(new Image { Sprite = icon, TouchHitTesting = false });
        if (captioned)
            Label(o, name + "Caption", caption, size >= 120 ? 20 : 14, r => r.Anchor(0.5f, 0).At(0, size * 0.1f).Sized(size, 22), bold: true);
        return button;
    }

    /// <summary>A control whose first child is the label showing its count.</summary>
    private static Button CountButton(SceneObject parent, string name, string caption, Sprite icon, Vector2 position, Rgba color, out TextLabel count)
    {
        var o = Element(parent, name, r => r.Anchor(1, 0).At(position.X, position.Y).Sized(120, 88));
        o.AddComponent(new Image { Color = color, CornerRadius = 16 });
        var button = o.AddComponent(new Button { Tint = color });
        count = Label(o, name + "Count", "0", 34, r => r.Anchor(1, 0.5f).At(-12, 6).Sized(50, 44), bold: true);
        var iconAt = Element(o, name + "Icon", r => r.Anchor(0, 0.5f).At(10, 6).Sized(52, 52));
        iconAt.AddComponent(new Image { Sprite = icon, TouchHitTesting = false });
        Label(o, name + "Caption", caption, 15, r => r.Anchor(0.5f, 0).At(0, 4).Sized(110, 20), bold: true);
        return button;
    }
}

/// <summary>Keeps a read-out slider showing the same fraction as another slider (the interface's copy of the tank's health bar).</summary>
public sealed class SliderFollower : Component
{
    public Slider? Source;

    protected override void AfterFrameStep()
    {
        if (!Source.Exists()) return;
        var own = Object.GetComponent<Slider>();
        if (own == null) return;
        own.Min = Source!.Min;
        own.Max = Source.Max;
        own.Value = Source.Value;
    }
}

/// <summary>
/// Shows its object for a while of play once its <see cref="Label"/> has something to say, then hides it
/// for good; while the label is empty the object's plate stays out of sight. While the game is paused it
/// is out of sight too: the pause panel says the same, and the banner, wider than the panel, stood out
/// at both its sides and showed through it.
/// </summary>
public sealed class ShowFor : Component
{
    public float Seconds = 5f;
    public TextLabel? Label;
    private double since = -1;

    protected override void FrameStep()
    {
        var plate = Object.GetComponent<Image>();
        bool saying = Label == null || Label.Text.Length > 0;
        bool paused = Time.Scale == 0;
        if (plate != null) plate.Enabled = saying && !paused;
        if (Label != null) Label.Enabled = !paused;
        if (!saying) return;
        if (since < 0) since = Time.Now;
        else if (Time.Now - since >= Seconds) Object.SetActive(false);
    }
}

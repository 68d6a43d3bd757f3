using System.Numerics;
using Ferrowind.Engine;
using static Ferrowind.Game.HudKit;

namespace Ferrowind.Game;

/// <summary>
/// A card that explains the tank's controls one at a time, the first time: each stays until the player
/// has used its control (or presses "Got it"), and the place reached is kept in the preference store, so
/// a later visit goes on from there. The tips can be switched off from the card and from the pause panel.
/// </summary>
public sealed class ControlTips : Component
{
    /// <summary>Preference keys: tips shown (1, the default) or switched off (0); tips already learnt.</summary>
    public const string EnabledKey = "TrainingTips";
    public const string SeenKey = "TrainingTipsSeen";

    public static readonly (string Control, string Title, string Text)[] Tips =
    {
        // {Action} stands for the keys bound to it when the card shows (see ControlNames.Fill).
        ("Drive", "Drive", "{Drive}, or the stick at the bottom left."),
        ("Turret", "Turret", "Drag on the right half of the screen, or {TurretLeft} / {TurretRight}, to swing the turret."),
        ("Fire", "Fire", "{Fire} or FIRE sends a shell along the barrel."),
        ("Missile", "Missile lock", "Hold the barrel on a tank until it is marked, then {Missile} or MISSILE: the missile homes on it."),
        ("Scope", "Scope", "{Scope}; {ZoomIn} / {ZoomOut} or the slider on the left zooms."),
        ("ShieldButt", "Shield", "{Shield} or SHIELD: a few seconds of cover from shells."),
        ("HealthButt", "Repair", "{Repair} or REPAIR spends a health pack on the armour."),
    };

    public SceneObject? Card;
    public TextLabel? Title;
    public TextLabel? Text;
    public TextLabel? SwitchLabel;
    public SceneObject? Tank;
    private Vector3 shownAt;
    private Quaternion turretAt;
    private TankMovement? movement;

    public int Current => Prefs.Get(SeenKey);
    public bool On => !Prefs.Has(EnabledKey) || Prefs.Get(EnabledKey) != 0;

    public static ControlTips Build(SceneObject panels)
    {
        var card = Node(panels, "TipsCard", new UiRect().Anchor(0.5f, 1).At(25, -20).Sized(520, 132));
        card.AddComponent(new Image { Color = new Rgba(0.07f, 0.09f, 0.11f, 0.86f), CornerRadius = 14, TouchHitTesting = false });
        var tips = card.AddComponent(new ControlTips { Card = card });
        Node(card, "Stripe", new UiRect { AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 0.5f), Size = new Vector2(8, 0) })
            .AddComponent(new Image { Color = Rgba.Hex(0xE38B2C), CornerRadius = 4, TouchHitTesting = false });
        tips.Title = Label(card, "Title", new UiRect().Anchor(0, 1).At(26, -12).Sized(360, 34), "", 26, Rgba.Hex(0xF2C14E), bold: true, align: TextAlign.Left);
        tips.Text = Label(card, "Text", new UiRect().Anchor(0, 1).At(26, -48).Sized(470, 40), "", 19, Ink, align: TextAlign.Left);
        var next = MakeButton(card, "TipNext", new UiRect().Anchor(1, 0).At(-150, 12).Sized(120, 36), "Got it", Rgba.Hex(0x3F76BB), 18);
        var off = MakeButton(card, "TipsOff", new UiRect().Anchor(1, 0).At(-16, 12).Sized(120, 36), "Tips off", Rgba.Hex(0x4A4F55), 18);
        StageInterface.Bind(next.Button, tips, tips.TipNext);
        StageInterface.Bind(off.Button, tips, tips.TipsOff);
        return tips;
    }

    /// <summary>The pause panel's switch for the tips, and its caption.</summary>
    public void BindSwitch((SceneObject Object, Button Button) tipsSwitch)
    {
        StageInterface.Bind(tipsSwitch.Button, this, TipsButt);
        SwitchLabel = tipsSwitch.Object.GetChild(0).GetComponent<TextLabel>();
    }

    protected override void SetUp()
    {
        movement = Tank?.GetComponent<TankMovement>();
        Show();
    }

    protected override void FrameStep()
    {
        if (!On || Current >= Tips.Length || movement == null || !movement.Exists()) return;
        // Driving and turning have no control of their own to press: the tank's moves tell.
        switch (Tips[Current].Control)
        {
            case "Drive" when Vector3.Distance(movement.Transform.Position, shownAt) > 4:
                Advance();
                break;
            case "Turret" when movement.Turret != null && Degrees(movement.Turret.Transform.LocalRotation, turretAt) > 15:
                Advance();
                break;
        }
    }

    private static float Degrees(Quaternion a, Quaternion b) =>
        2 * MathF.Acos(MathF.Min(1, MathF.Abs(Quaternion.Dot(a, b)))) * MathEx.Rad2Deg;

    /// <summary>A control of the tank was pressed: its tip, when it is the one showing, is learnt.</summary>
    public void Used(string control)
    {
        if (On && Current < Tips.Length && Tips[Current].Control == control) Advance();
    }

    public void TipNext()
    {
        GodController.Find(Runtime)?.PlayClick1();
        if (Current < Tips.Length) Advance();
    }

    public void TipsOff()
    {
        GodController.Find(Runtime)?.PlayClick1();
        Prefs.Set(EnabledKey, 0);
        Show();
    }

    /// <summary>The pause panel's switch: off, or on again from the first tip.</summary>
    public void TipsButt()
    {
        GodController.Find(Runtime)?.PlayClick1();
        if (On) Prefs.Set(EnabledKey, 0);
        else
        {
            Prefs.Set(EnabledKey, 1);
            Prefs.Set(SeenKey, 0);
        }
        Show();
    }

    private void Advance()
    {
        Prefs.Set(SeenKey, Current + 1);
        Show();
    }

    private void Show()
    {
        if (SwitchLabel != null) SwitchLabel.Text = On ? "Tips: on" : "Tips: off";
        bool showing = On && Current < Tips.Length;
        // The card's own object carries this component, so only its children come and go.
        for (int i = 0; i < Object.ChildCount; i++) Object.GetChild(i).SetActive(showing);
        if (Object.GetComponent<Image>() is { } plate) plate.Enabled = showing;
        if (!showing) return;
        var (_, title, text) = Tips[Current];
        if (Title != null) Title.Text = $"{title}  ({Current + 1}/{Tips.Length})";
        if (Text != null) Text.Text = ControlNames.For(Runtime).Fill(text);
        if (movement != null && movement.Exists())
        {
            shownAt = movement.Transform.Position;
            turretAt = movement.Turret?.Transform.LocalRotation ?? Quaternion.Identity;
        }
    }
}

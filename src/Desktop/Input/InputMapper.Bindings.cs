using System.Numerics;
using Ferrowind.Desktop.Options;
using Ferrowind.Desktop.Ui;
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Desktop.Input;

/// <summary>The player's actions read through the binding table: keys, sticks' leaning, the zoom slider and the turret's stand-in finger.</summary>
public sealed partial class InputMapper
{
    private static readonly HostKey[] StickKeyList =
    {
        HostKey.PadLeftStickUp, HostKey.PadLeftStickDown, HostKey.PadLeftStickLeft, HostKey.PadLeftStickRight,
        HostKey.PadRightStickUp, HostKey.PadRightStickDown, HostKey.PadRightStickLeft, HostKey.PadRightStickRight,
    };

    /// <summary>How far a stick must lean for its leaning to count as a key press (bindings, and the capture).</summary>
    public const float LeanPress = 0.5f;
    private readonly HashSet<HostKey> leaning = new();

    /// <summary>How far the stick leans that way, 0..1; nothing inside the dead zone.</summary>
    private float Lean(HostKey key, DeviceFrame frame)
    {
        float v = key switch
        {
            HostKey.PadLeftStickUp => frame.Stick.Y, HostKey.PadLeftStickDown => -frame.Stick.Y,
            HostKey.PadLeftStickLeft => -frame.Stick.X, HostKey.PadLeftStickRight => frame.Stick.X,
            HostKey.PadRightStickUp => frame.RightStick.Y, HostKey.PadRightStickDown => -frame.RightStick.Y,
            HostKey.PadRightStickLeft => -frame.RightStick.X, HostKey.PadRightStickRight => frame.RightStick.X,
            _ => 0,
        };
        float dz = Math.Clamp(Options.PadDeadZone, 0f, 0.95f);
        return v <= dz ? 0 : Math.Clamp(v, 0f, 1f);
    }

    /// <summary>The sticks' leanings become keys held (and pressed on the frame they lean past <see cref="LeanPress"/>).</summary>
    private void StickKeys(DeviceFrame frame)
    {
        foreach (var k in StickKeyList)
        {
            frame.Down.Remove(k);
            bool now = Lean(k, frame) >= LeanPress;
            if (now) frame.Down.Add(k);
            if (now && !leaning.Contains(k)) frame.Pressed.Add(k);
            if (now) leaning.Add(k); else leaning.Remove(k);
        }
    }

    private static bool IsStickKey(HostKey k) => k >= HostKey.PadLeftStickUp && k <= HostKey.PadRightStickRight;

    /// <summary>How hard the action is pushed this frame, 0..1: a held key fully, a stick by its leaning.</summary>
    public float Amount(string action, DeviceFrame frame)
    {
        float best = 0;
        foreach (var key in Options.Bindings.Of(action))
        {
            if (key is not { } k) continue;
            float v = IsStickKey(k) ? Lean(k, frame) : frame.Down.Contains(k) ? 1 : 0;
            best = MathF.Max(best, v);
        }
        return best;
    }

    /// <summary>Whether any of the action's inputs went down this frame.</summary>
    public bool Pressed(string action, DeviceFrame frame)
    {
        foreach (var key in Options.Bindings.Of(action))
            if (key is { } k && frame.Pressed.Contains(k)) return true;
        return false;
    }

    private bool HeldDown(string action, DeviceFrame frame)
    {
        foreach (var key in Options.Bindings.Of(action))
            if (key is { } k && frame.Down.Contains(k)) return true;
        return false;
    }

    /// <summary>The first input pressed this frame for a capture: (true, key), (true, null) for Esc, (false, _) for none yet.</summary>
    private static (bool, HostKey?) CapturedKey(DeviceFrame frame)
    {
        if (frame.Pressed.Contains(HostKey.Escape)) return (true, null);
        foreach (var k in frame.Pressed) return (true, k);
        return (false, null);
    }

    /// <summary>The zoom actions move the scope's zoom slider, where a click could reach it: a step per press, then steadily while held.</summary>
    private void Zoom(DeviceFrame frame)
    {
        float change = 0;
        if (Pressed(PlayerActions.ZoomIn, frame)) change -= ZoomStep;
        else if (HeldDown(PlayerActions.ZoomIn, frame)) change -= ZoomPerFrameHeld;
        if (Pressed(PlayerActions.ZoomOut, frame)) change += ZoomStep;
        else if (HeldDown(PlayerActions.ZoomOut, frame)) change += ZoomPerFrameHeld;
        if (change == 0) return;
        var node = reachable.Find(n => n.Object.Name == ZoomSliderName);
        if (node?.Object.GetComponent<Slider>() is { Interactable: true } slider) slider.Value += change;
    }

    /// <summary>Whether the gun scope is up: its cross-hair picture shows.</summary>
    private bool Scoped => runtime.FindByName("ZoomCross") is { ActiveInHierarchy: true };

    /// <summary>A mouse drag that turns the turret, scaled by the mouse (or scope) sensitivity and turned round when inverted.</summary>
    private Vector2 TurretDrag(Finger f, Vector2 pos)
    {
        float k = Options.MouseSensitivity * (Scoped ? Options.ScopeSensitivity : 1f);
        var d = (pos - f.Down) * k;
        if (Options.InvertMouse) d.X = -d.X;
        return f.Down + d;
    }

    /// <summary>How hard a turret action is pushed: a key fully, the pad's input scaled by the pad's sensitivity.</summary>
    private float TurretPush(string action, DeviceFrame frame)
    {
        var keys = Options.Bindings.Of(action);
        float best = 0;
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i] is not { } k) continue;
            float v = IsStickKey(k) ? Lean(k, frame) : frame.Down.Contains(k) ? 1 : 0;
            if (i == BindingTable.PadSlot) v *= Options.PadSensitivity;
            best = MathF.Max(best, v);
        }
        return best;
    }

    private bool turretFingerDown;
    private Vector2 turretFingerAt;

    /// <summary>
    /// The turret keys and the pad's right stick drag a stand-in finger on the right half, as a player's
    /// finger turns the turret: it comes down when they are pushed, leans by how hard, and lifts when let go.
    /// </summary>
    private void TurretKeys(DeviceFrame frame, List<Touch> touches, bool playing)
    {
        float amount = TurretPush(PlayerActions.TurretRight, frame) - TurretPush(PlayerActions.TurretLeft, frame);
        if (Scoped) amount *= Options.ScopeSensitivity;
        bool realOnRight = touches.Exists(t => t.FingerId != TurretFinger && t.Position.X > frame.WindowWidth / 2f);
        bool push = playing && !ScriptedPlayer && amount != 0 && !realOnRight;
        var anchor = new Vector2(frame.WindowWidth * 0.75f, frame.WindowHeight * 0.6f);
        if (push)
        {
            var at = anchor + new Vector2(Math.Clamp(amount, -3f, 3f) * TurretReach, 0);
            touches.Add(new Touch(TurretFinger, turretFingerDown ? at : anchor, !turretFingerDown ? TouchPhase.Began : at == turretFingerAt ? TouchPhase.Stationary : TouchPhase.Moved));
            turretFingerAt = turretFingerDown ? at : anchor;
            turretFingerDown = true;
        }
        else if (turretFingerDown)
        {
            touches.Add(new Touch(TurretFinger, turretFingerAt, TouchPhase.Ended));
            turretFingerDown = false;
        }
    }
}

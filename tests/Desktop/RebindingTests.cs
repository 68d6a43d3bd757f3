/*
 * Checks that rebound keys, captured keys, loss of focus and the mouse and pad settings reach the
 * game through the input mapper. Most tests set the state of a device on a KeyRig, run frames, and
 * then read what the mapper made of it: joystick axes, pressed controls or fingers in the engine's
 * Input. Keys in Device.Down count as held until a test clears them, while keys handed to Frame
 * are fresh presses. The swap rules are tested on a bare BindingTable, and the last class compares
 * the key names with the window's key map.
 */
using System.Numerics;
using Ferrowind.Desktop.Input;
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Tests.Desktop;

public class RebindingTests
{
    [Fact]
    public void A_rebound_key_drives_fires_and_turns_the_turret_through_the_same_controls_and_finger_as_the_player_and_the_old_key_does_nothing()
    {
        using var rig = new KeyRig();
        var b = rig.Mapper.Options.Bindings;
        // Bound, as opposed to Swapped, also shows that no other action held the key, so the test
        // disturbs no further binding.
        Assert.Equal(BindOutcome.Bound, b.Bind(PlayerActions.DriveForward, 0, HostKey.I).Outcome);
        b.Clear(PlayerActions.DriveForward, 1);
        Assert.Equal(BindOutcome.Bound, b.Bind(PlayerActions.Fire, 0, HostKey.K).Outcome);
        Assert.Equal(BindOutcome.Bound, b.Bind(PlayerActions.TurretRight, 0, HostKey.L).Outcome);
        rig.StartStage(1);
        var r = rig.R;
        var tank = r.FindWithTag("Player")!;
        var input = r.Input;

        rig.Device.Down.Add(HostKey.W);
        rig.Frame();
        Assert.Equal(0f, input.GetJoystickAxis("Vertical"));
        rig.Device.Down.Clear();

        var start = tank.Transform.Position;
        rig.Device.Down.Add(HostKey.I);
        for (int i = 0; i < 60; i++) rig.Frame();
        Assert.Equal(1f, input.GetJoystickAxis("Vertical"));
        Assert.True(Vector3.Distance(start, tank.Transform.Position) > 1f, "the tank drove on the rebound key");
        rig.Device.Down.Clear();
        rig.Frame();

        // The fire key presses the on-screen Fire control through the event system, as a click does.
        SceneObject? selected = null;
        // The callback notes which control the event system has selected at the moment of the
        // press, so it tells a press through the event system from a direct call.
        r.Events.FindControl("Fire")!.GetComponent<Button>()!.Bind(() => selected = r.Events.Selected);
        rig.Frame(HostKey.Space);
        Assert.Null(selected);
        rig.Frame(HostKey.K);
        Assert.Equal("Fire", selected?.Name);

        // The turret key drags a finger on the right half; the turret turns as under a real drag.
        var turret = tank.GetComponent<TankMovement>()!.Turret!.Transform;
        var before = turret.Rotation;
        rig.Device.Down.Add(HostKey.L);
        rig.Frame();
        // X above 640 is the right half of a window 1280 wide, the side where a finger turns the
        // turret.
        Assert.Contains(input.Touches, t => t.FingerId == InputMapper.TurretFinger && t.Phase == TouchPhase.Began && t.Position.X > 640);
        for (int i = 0; i < 30; i++) rig.Frame();
        // The absolute dot product of two rotations is the cosine of half the angle between them,
        // so below 0.9995 means a turn of more than about 3.6 degrees. MathF.Abs is needed because
        // a quaternion and its negative are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(before, turret.Rotation)) < 0.9995f, "the turret turned on the rebound key");
        rig.Device.Down.Clear();
        rig.Frame();
        // Releasing the key must end the finger; without an Ended phase the game would go on
        // seeing a drag.
        Assert.Contains(input.Touches, t => t.FingerId == InputMapper.TurretFinger && t.Phase == TouchPhase.Ended);
    }

    [Fact]
    public void A_key_in_use_elsewhere_is_swapped_never_doubled_and_keys_that_do_not_fit_a_slot_are_refused()
    {
        var t = new BindingTable();
        // Space is Fire's; giving it to the missile hands the missile's F to Fire.
        var swap = t.Bind(PlayerActions.Missile, 0, HostKey.Space);
        Assert.Equal(BindOutcome.Swapped, swap.Outcome);
        Assert.Equal((HostKey?)HostKey.Space, t.Get(PlayerActions.Missile, 0));
        Assert.Equal((HostKey?)HostKey.F, t.Get(PlayerActions.Fire, 0));
        Assert.Contains("Fire", swap.Message);

        // Into an empty slot: the other action loses the key, and says so.
        var moved = t.Bind(PlayerActions.Fire, 1, HostKey.LeftShift);
        // Fire's second slot had nothing to give in exchange, so the shield is left empty, yet the
        // outcome is still Swapped.
        Assert.Equal(BindOutcome.Swapped, moved.Outcome);
        Assert.Null(t.Get(PlayerActions.Shield, 0));
        Assert.Contains("lost", moved.Message);

        // Three refusals: Escape, which cancels a capture, a pad button in a key slot, and a
        // keyboard key in the pad slot.
        foreach (var (slot, key) in new[] { (0, HostKey.Escape), (0, HostKey.PadA), (BindingTable.PadSlot, HostKey.K) })
        {
            // An unchanged Version shows that a refused key does not count as a change to the
            // table.
            var before = t.Version;
            Assert.Equal(BindOutcome.Refused, t.Bind(PlayerActions.Scope, slot, key).Outcome);
            Assert.Equal(before, t.Version);
        }

        var all = BindingTable.Actions.SelectMany(a => t.Of(a)).Where(k => k != null).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());

        t.Reset();
        foreach (var a in BindingTable.Actions) Assert.Equal(BindingTable.Defaults(a), t.Of(a));
    }

    [Fact]
    public void A_capture_takes_the_next_key_and_nothing_else_acts_on_it_and_Esc_cancels_it()
    {
        using var rig = new KeyRig();
        rig.StartStage(1);
        var r = rig.R;
        var captured = new List<HostKey?>();
        SceneObject? pressed = null;
        r.Events.FindControl("Fire")!.GetComponent<Button>()!.Bind(() => pressed = r.Events.Selected);

        rig.Mapper.Capture = k => captured.Add(k);
        // W is held but not freshly pressed, so the capture must pass it over and take Space.
        rig.Device.Down.Add(HostKey.W);
        rig.Frame(HostKey.Space);
        Assert.Equal(new HostKey?[] { HostKey.Space }, captured);
        Assert.Null(pressed);
        // A capture serves one key and is then cleared by the mapper, so it has to be set again
        // for the next.
        Assert.Null(rig.Mapper.Capture);

        rig.Mapper.Capture = k => captured.Add(k);
        rig.Frame();
        Assert.Equal(0f, r.Input.GetJoystickAxis("Vertical")); // nothing drives while a key is awaited
        rig.Frame(HostKey.Escape);
        // Cancelling still calls the callback, with null, so whoever waits for a key learns that
        // none is coming.
        Assert.Equal(new HostKey?[] { HostKey.Space, null }, captured);
        Assert.NotEqual(0f, r.Time.Scale); // the Esc that cancelled did not pause
    }
}

public class FocusLossTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Losing_the_window_pauses_through_the_pause_control_only_when_the_option_is_on(bool option)
    {
        using var rig = new KeyRig();
        rig.Mapper.Options.PauseOnFocusLoss = option;
        rig.StartStage(1);
        var r = rig.R;
        rig.Device.Focused = false;
        rig.Frame();
        rig.Frame();
        // A time scale of 0 is the paused game and 1 the running one.
        Assert.Equal(option ? 0f : 1f, r.Time.Scale);
        Assert.Equal(option, r.Objects.Single(o => o.Name == "PausePanel").ActiveInHierarchy);
        // Coming back and leaving again while paused presses nothing more (the panel stays, nothing resumes).
        rig.Device.Focused = true;
        rig.Frame();
        rig.Device.Focused = false;
        rig.Frame();
        rig.Frame();
        Assert.Equal(option ? 0f : 1f, r.Time.Scale);
    }
}

public class TurretFeelTests
{
    /// <summary>Where the game sees the mouse finger after a 50-pixel drag to the right on the right half, with this feel.</summary>
    private static float DraggedTo(float sensitivity, bool invert)
    {
        using var rig = new KeyRig();
        rig.Mapper.Options.MouseSensitivity = sensitivity;
        rig.Mapper.Options.InvertMouse = invert;
        rig.Device.Mouse = new System.Numerics.Vector2(1000, 300);
        rig.Device.MouseDown = true;
        rig.Device.MousePressed = true;
        // The first frame puts the finger down at 1000 and the second moves it, because the feel
        // settings scale the movement and not the starting point.
        rig.Frame();
        rig.Device.Mouse = new System.Numerics.Vector2(1050, 300);
        rig.Frame();
        return rig.R.Input.Touches.Single(t => t.FingerId == 0).Position.X;
    }

    /// <summary>
    /// The finger ends at 1000 plus 50 times the sensitivity, with the sign turned when inverted:
    /// at 0.5 inverted that is 1000 - 25 = 975.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1050f)]
    [InlineData(2f, false, 1100f)]
    [InlineData(0.5f, true, 975f)]
    public void A_turret_drag_is_scaled_by_the_mouse_sensitivity_and_turned_round_when_inverted(float sensitivity, bool invert, float x)
    {
        Assert.Equal(x, DraggedTo(sensitivity, invert), 2);
    }

    [Fact]
    public void The_right_stick_turns_the_turret_past_its_dead_zone_scaled_by_the_pad_sensitivity()
    {
        using var rig = new KeyRig();
        rig.StartStage(1);
        var o = rig.Mapper.Options;
        o.PadDeadZone = 0.3f;
        o.PadSensitivity = 2f;
        // 0.2 lies inside the dead zone of 0.3, so no turret finger may appear at all.
        rig.Device.RightStick = new System.Numerics.Vector2(0.2f, 0);
        rig.Frame();
        Assert.DoesNotContain(rig.R.Input.Touches, t => t.FingerId == InputMapper.TurretFinger);
        rig.Device.RightStick = new System.Numerics.Vector2(0.5f, 0);
        rig.Frame();
        rig.Frame();
        var finger = rig.R.Input.Touches.Single(t => t.FingerId == InputMapper.TurretFinger);
        // The finger rests at three quarters of the width, 960, and moves by stick times
        // sensitivity times reach, here 0.5 * 2 = one full TurretReach. The stick value is used
        // whole once past the dead zone; the 0.3 is not subtracted.
        Assert.Equal(1280 * 0.75f + 0.5f * 2f * InputMapper.TurretReach, finger.Position.X, 2);
    }
}

public class KeyReadingTests
{
    [Fact]
    public void Every_keyboard_key_a_binding_can_name_is_read_from_the_window()
    {
        var read = Ferrowind.Desktop.WindowHost.KeyMap.Select(m => m.As).ToHashSet();
        // Pad, mouse and wheel entries are told apart by the start of their names only, so a new
        // HostKey with any other name must also be added to KeyMap.
        var keyboard = Enum.GetValues<HostKey>().Where(k => !k.ToString().StartsWith("Pad") && !k.ToString().StartsWith("Mouse") && !k.ToString().StartsWith("Wheel"));
        // Comparing joined names with an empty string makes a failure list the missing keys.
        Assert.Equal("", string.Join(", ", keyboard.Where(k => !read.Contains(k))));
    }
}

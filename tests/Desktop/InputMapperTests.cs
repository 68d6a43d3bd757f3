/*
 * Checks how InputMapper turns a frame of device state into engine touches, axes and control
 * presses, and how an OverlayLayout takes input ahead of the game. Rig holds a TestWorld, a
 * mapper, a canvas and one DeviceFrame that a test changes from frame to frame. The order is
 * fixed: build controls on the canvas, call Enter, then call Frame, which edits the devices,
 * applies the mapper and runs one game frame. Results are read back from the runtime's input and
 * from what the buttons' handlers recorded. The share sheet test drives the overlay directly,
 * without a mapper.
 */
using System.Numerics;
using Ferrowind.Desktop.Input;
using Ferrowind.Desktop.Ui;
using Ferrowind.Engine;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Desktop;

public class InputMapperTests
{
    private sealed class Rig : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly InputMapper Mapper;
        public readonly DeviceFrame Device = new() { WindowWidth = 1280, WindowHeight = 720 };
        public readonly SceneObject Canvas;
        public readonly List<string> Pressed = new();
        /// <summary>
        /// The selection as it stood while the handler ran. Reading it only after the frame could
        /// not show whether the control was selected before its handler was called.
        /// </summary>
        public SceneObject? SelectedInHandler;

        public Rig()
        {
            Mapper = new InputMapper(World.Runtime);
            Canvas = new SceneObject("Canvas");
            Canvas.AddComponent(new Canvas());
        }

        /// <summary>
        /// Places a button with its lower-left corner at (x, y), in canvas units counted from the
        /// lower left. At 1280 by 720 a canvas unit is one window pixel, so a canvas height y is
        /// window row 720 - y.
        /// </summary>
        public SceneObject Button(string name, float x, float y, float w = 100, float h = 100)
        {
            var o = Canvas.Add(new SceneObject(name));
            o.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Position = new(x, y), Size = new(w, h) });
            o.AddComponent(new Image());
            o.AddComponent(new Button()).Bind(() => { Pressed.Add(name); SelectedInHandler = World.Runtime.Events.Selected; });
            return o;
        }

        /// <summary>
        /// Puts the finished canvas into the world. The tests add their controls before this call
        /// and run frames after it.
        /// </summary>
        public void Enter() => World.Add(Canvas);

        /// <summary>One frame: the host reads the devices, maps them, then runs the game's frame.</summary>
        public void Frame(Action<DeviceFrame>? devices = null, OverlayLayout? overlay = null)
        {
            // Device outlives the frame: Mouse, MouseDown, Down, Stick and Touches keep their
            // values until a test changes them, so a call without an argument means that nothing
            // moved and what was held is still held.
            devices?.Invoke(Device);
            // The mapper has to run before the game's frame, or the game would see this input one
            // frame late.
            Mapper.Apply(Device, UiLayout.Collect(World.Runtime, Device.WindowWidth, Device.WindowHeight), overlay);
            World.Frames(1);
            // Presses are events of a single frame. Left in place, they would count as a new key
            // or mouse press on the next call.
            Device.Pressed.Clear();
            Device.MousePressed = false;
        }

        public IReadOnlyList<Touch> Touches => World.Runtime.Input.Touches;
        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_mouse_is_a_touch_from_the_lower_left_with_began_moved_stationary_and_ended()
    {
        using var rig = new Rig();
        rig.Enter();
        // Window pixels count from the top-left; the engine's from the lower-left.
        rig.Frame(d => { d.Mouse = new Vector2(1000, 100); d.MouseDown = true; d.MousePressed = true; });
        // The height is flipped against the window's 720: 720 - 100 = 620.
        Assert.Equal(new Touch(0, new Vector2(1000, 620), TouchPhase.Began), Assert.Single(rig.Touches));
        Assert.Equal(new Vector2(1000, 620), rig.World.Runtime.Input.PointerPosition);

        rig.Frame();
        Assert.Equal(TouchPhase.Stationary, Assert.Single(rig.Touches).Phase);
        rig.Frame(d => d.Mouse = new Vector2(1040, 90));
        Assert.Equal(new Touch(0, new Vector2(1040, 630), TouchPhase.Moved), Assert.Single(rig.Touches));

        // The ended touch keeps the last position and is reported for one frame; the frame after
        // has no touches.
        rig.Frame(d => d.MouseDown = false);
        Assert.Equal(new Touch(0, new Vector2(1040, 630), TouchPhase.Ended), Assert.Single(rig.Touches));
        rig.Frame();
        Assert.Empty(rig.Touches);
    }

    [Fact]
    public void A_click_within_one_frame_still_begins_and_then_ends()
    {
        using var rig = new Rig();
        rig.Enter();
        // The button went down and up between two reads, so MouseDown is already false and only
        // MousePressed tells of the click. The mapper must still give a whole touch, with Began in
        // this frame and Ended in the next.
        rig.Frame(d => { d.Mouse = new Vector2(700, 700); d.MouseDown = false; d.MousePressed = true; });
        Assert.Equal(new Touch(0, new Vector2(700, 20), TouchPhase.Began), Assert.Single(rig.Touches));
        rig.Frame();
        Assert.Equal(TouchPhase.Ended, Assert.Single(rig.Touches).Phase);
        rig.Frame();
        Assert.Empty(rig.Touches);
    }

    [Fact]
    public void Real_touches_keep_their_fingers_apart()
    {
        using var rig = new Rig();
        rig.Enter();
        rig.Frame(d => d.Touches = new() { (3, new Vector2(100, 700)), (5, new Vector2(1200, 100)) });
        Assert.Equal(new[] { new Touch(3, new Vector2(100, 20), TouchPhase.Began), new Touch(5, new Vector2(1200, 620), TouchPhase.Began) }, rig.Touches);
        // Finger 3 rests while finger 5 moves 20 pixels to the left, so a phase worked out for the
        // whole set instead of by finger id would fail here.
        rig.Frame(d => d.Touches = new() { (3, new Vector2(100, 700)), (5, new Vector2(1180, 100)) });
        Assert.Equal(new[] { TouchPhase.Stationary, TouchPhase.Moved }, rig.Touches.Select(t => t.Phase));
        // Finger 3 is missing from the list, which is how a lifted finger shows. Its Ended touch
        // comes after those still down, so the expected order is 5, 6, 3.
        rig.Frame(d => d.Touches = new() { (5, new Vector2(1180, 100)), (6, new Vector2(640, 360)) });
        Assert.Equal(new[] { (5, TouchPhase.Stationary), (6, TouchPhase.Began), (3, TouchPhase.Ended) }, rig.Touches.Select(t => (t.FingerId, t.Phase)));
    }

    [Fact]
    public void A_click_on_a_button_presses_it_through_the_event_system_on_release_over_it()
    {
        using var rig = new Rig();
        var fire = rig.Button("Fire", 1100, 40);
        rig.Enter();
        // Canvas (1150, 90) is window pixel (1150, 630).
        rig.Frame(d => { d.Mouse = new Vector2(1150, 630); d.MouseDown = true; d.MousePressed = true; });
        Assert.Empty(rig.Pressed);
        rig.Frame();
        Assert.Equal(fire, rig.Mapper.Held);
        // The mouse has not moved since the press, so the release falls on the same button and
        // completes the click.
        rig.Frame(d => d.MouseDown = false);
        rig.Frame();
        Assert.Equal(new[] { "Fire" }, rig.Pressed);
        Assert.Equal(fire, rig.SelectedInHandler);
        Assert.Equal(fire, rig.World.Runtime.Events.Selected);

        // Dragged off before release: no press.
        rig.Frame(d => { d.MouseDown = true; d.MousePressed = true; });
        rig.Frame(d => d.Mouse = new Vector2(600, 300));
        rig.Frame(d => d.MouseDown = false);
        rig.Frame();
        // The one entry is from the first click; a press on this release would have made it two.
        Assert.Single(rig.Pressed);
    }

    [Theory]
    [InlineData(HostKey.Space, "Fire")]
    [InlineData(HostKey.F, "Missile")]
    [InlineData(HostKey.Z, "Scope")]
    [InlineData(HostKey.MouseRight, "Scope")]
    [InlineData(HostKey.LeftShift, "ShieldButt")]
    [InlineData(HostKey.H, "HealthButt")]
    [InlineData(HostKey.Escape, "Pause")]
    public void A_hotkey_presses_its_control_through_the_event_system_so_it_is_selected(HostKey key, string control)
    {
        using var rig = new Rig();
        // A second button that the tested key must leave alone. It takes another name when the
        // target itself is Fire, so the two never share one.
        var other = rig.Button("Fire".Equals(control) ? "Missile" : "Fire", 0, 0);
        var target = rig.Button(control, 300, 0);
        rig.Enter();
        rig.World.Runtime.Events.Selected = other; // a stale selection must be replaced, as by a click
        rig.Frame(d => d.Pressed.Add(key));
        Assert.Equal(new[] { control }, rig.Pressed);
        Assert.Equal(target, rig.SelectedInHandler);
        Assert.Equal(target, rig.World.Runtime.Events.Selected);
    }

    [Fact]
    public void A_hotkey_skips_controls_that_cannot_be_pressed_and_takes_the_next_name()
    {
        using var rig = new Rig();
        // Escape serves both names. The steps below leave first only Pause, then neither, then
        // only Resume able to be pressed.
        var resume = rig.Button("Resume", 0, 0);
        var pause = rig.Button("Pause", 200, 0);
        rig.Enter();
        resume.SetActive(false);
        rig.Frame(d => d.Pressed.Add(HostKey.Escape));
        Assert.Equal(new[] { "Pause" }, rig.Pressed);
        // Now one control is inactive and the other not interactable, so Escape finds nothing and
        // the list stays at one entry.
        pause.GetComponent<Button>()!.Interactable = false;
        rig.Frame(d => d.Pressed.Add(HostKey.Escape));
        Assert.Single(rig.Pressed);
        resume.SetActive(true);
        rig.Frame(d => d.Pressed.Add(HostKey.Escape));
        Assert.Equal(new[] { "Pause", "Resume" }, rig.Pressed);
    }

    [Fact]
    public void Keys_and_stick_drive_both_axes_until_the_on_screen_joystick_is_dragged()
    {
        using var rig = new Rig();
        var stick = rig.Canvas.Add(new SceneObject("Joystick"));
        stick.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Position = new(0, 0), Size = new(200, 200) });
        var js = stick.AddComponent(new VirtualJoystick());
        rig.Enter();
        var input = rig.World.Runtime.Input;

        // W gives +1 on the vertical axis and Left gives -1 on the horizontal, and both the device
        // axes and the joystick axes must show it.
        rig.Frame(d => { d.Down.Add(HostKey.W); d.Down.Add(HostKey.Left); });
        Assert.Equal((-1f, 1f, -1f, 1f), (input.GetAxis("Horizontal"), input.GetAxis("Vertical"), input.GetJoystickAxis("Horizontal"), input.GetJoystickAxis("Vertical")));
        // Keys in Down stay held until removed, so they are cleared first to let the stick alone
        // set the axes.
        rig.Frame(d => { d.Down.Clear(); d.Stick = new Vector2(0.5f, -0.05f); }); // inside the dead zone on y
        Assert.Equal((0.5f, 0f), (input.GetJoystickAxis("Horizontal"), input.GetJoystickAxis("Vertical")));

        // Grab the knob at the centre (canvas 100,100 = window 100,620) and push it up and right.
        rig.Frame(d => { d.Stick = Vector2.Zero; d.Down.Add(HostKey.S); d.Mouse = new Vector2(100, 620); d.MouseDown = true; d.MousePressed = true; });
        // Window (150, 570) is canvas (150, 150), 50 units right of and above the centre. Against
        // the control's half size of 100 that is 0.5 on both axes.
        rig.Frame(d => d.Mouse = new Vector2(150, 570));
        Assert.True(js.Dragging);
        Assert.Equal(0.5f, input.GetJoystickAxis("Horizontal"), 3);
        Assert.Equal(0.5f, input.GetJoystickAxis("Vertical"), 3);
        Assert.Equal(-1f, input.GetAxis("Vertical")); // the device's own axis still reads the keys
        // Letting go ends the drag and hands the joystick axes back to the devices. S is released
        // too, so they read 0.
        rig.Frame(d => { d.MouseDown = false; d.Down.Clear(); });
        Assert.False(js.Dragging);
        Assert.Equal(0f, input.GetJoystickAxis("Vertical"));
    }

    [Fact]
    public void A_scripted_player_keeps_the_touches_and_joystick_axes_it_set()
    {
        using var rig = new Rig();
        var fire = rig.Button("Fire", 0, 0);
        rig.Enter();
        rig.Mapper.ScriptedPlayer = true;
        var input = rig.World.Runtime.Input;
        // Set before the frame, because the test is whether Apply leaves these values alone while
        // the mouse and S ask for others.
        input.SetJoystickAxis("Vertical", 0.7f);
        input.SetTouches(new[] { new Touch(7, new Vector2(900, 400), TouchPhase.Moved) });
        // The mouse is at canvas (5, 715), well above the button's top edge at 100, so the one
        // press of Fire can only come from Space.
        rig.Frame(d => { d.Mouse = new Vector2(5, 5); d.MouseDown = true; d.MousePressed = true; d.Down.Add(HostKey.S); d.Pressed.Add(HostKey.Space); });
        Assert.Equal(0.7f, input.GetJoystickAxis("Vertical"));
        Assert.Equal(7, Assert.Single(input.Touches).FingerId);
        Assert.Equal(-1f, input.GetAxis("Vertical")); // the device's own axes still follow the keys
        Assert.Equal(new[] { "Fire" }, rig.Pressed);  // and hotkeys still press
    }

    [Fact]
    public void A_slider_follows_the_drag_when_interactable()
    {
        using var rig = new Rig();
        var o = rig.Canvas.Add(new SceneObject("Volume"));
        // The track runs from x 100 to 300, and window row 610 is canvas height 110, halfway up
        // its 20 units.
        o.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Position = new(100, 100), Size = new(200, 20) });
        var slider = o.AddComponent(new Slider { Min = 0, Max = 1, Interactable = true });
        int changes = 0;
        slider.OnValueChanged.Add(() => changes++);
        rig.Enter();
        rig.Frame(d => { d.Mouse = new Vector2(150, 610); d.MouseDown = true; d.MousePressed = true; });
        // (150 - 100) / 200 = 0.25.
        Assert.Equal(0.25f, slider.Value, 3);
        // 100 units past the right end: (400 - 100) / 200 = 1.5, held to Max. With the press
        // before it, that makes two changes of value.
        rig.Frame(d => d.Mouse = new Vector2(400, 610));
        Assert.Equal(1f, slider.Value, 3);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void A_covering_advertisement_takes_every_touch_and_its_close_button_closes_it()
    {
        using var rig = new Rig();
        // Fills the canvas, so a click that got past the advertisement would have to land on it,
        // wherever the close button is.
        rig.Button("Fire", 0, 0, 1280, 720);
        rig.Enter();
        var ads = rig.World.Runtime.Services.Ads;
        ads.Initialize("test");
        // With no loading time the advertisement can be shown straight after LoadAd, without
        // running frames.
        ads.InterstitialLoadSeconds = 0;
        var ad = ads.CreateInterstitial("unit");
        ad.LoadAd(new AdRequest());
        ad.Show();
        Assert.True(ads.InterstitialShowing);
        var overlay = new OverlayLayout(rig.World.Runtime.Services, _ => { });
        // Update lays the buttons out for this window size, so it must come before Buttons is
        // read. Their rectangles are in window pixels and serve as mouse positions without a flip.
        overlay.Update(1280, 720);
        var close = overlay.Buttons.Single(b => b.Label == "Close").Rect;
        var at = new Vector2(close.X + close.W / 2, close.Y + close.H / 2);

        rig.Frame(d => { d.Mouse = at; d.MouseDown = true; d.MousePressed = true; d.Pressed.Add(HostKey.Space); }, overlay);
        Assert.Empty(rig.Touches);
        // The press and the release both go to the overlay. After the release the advertisement is
        // gone and the game is no longer suspended.
        rig.Frame(d => d.MouseDown = false, overlay);
        Assert.False(ads.InterstitialShowing);
        Assert.False(rig.World.Runtime.Suspended);
        Assert.Empty(rig.Pressed); // neither the click nor the hotkey reached the game
    }

    [Fact]
    public void The_share_sheet_copies_its_text_and_closes()
    {
        using var world = new TestWorld();
        var services = world.Runtime.Services;
        string? copied = null;
        var overlay = new OverlayLayout(services, t => copied = t);
        services.Share.Open("Share via", "Ferrowind", "Come and play");
        overlay.Update(1280, 720);
        Assert.True(overlay.Modal);
        // Looks the button up again on each call and presses and releases at one point, 5 pixels
        // inside its corner, since a click needs both halves on the same button.
        void Click(string label)
        {
            var r = overlay.Buttons.Single(b => b.Label == label).Rect;
            var p = new Vector2(r.X + 5, r.Y + 5);
            overlay.Press(p);
            overlay.Release(p);
        }
        // Runs Update first so that the caption reflects the current state. The button is found by
        // Label, which stays "Copy" while its Caption changes.
        string CopyCaption() { overlay.Update(1280, 720); return overlay.Buttons.Single(b => b.Label == "Copy").Caption; }
        Assert.Equal("Copy", CopyCaption());
        Click("Copy");
        // Only the subject and the text are copied, joined by a line break; the sheet's title
        // "Share via" is left out. The callback and the services' clipboard get the same text.
        Assert.Equal("Ferrowind\nCome and play", copied);
        Assert.Equal(copied, services.Clipboard);
        Assert.Equal("Copied", CopyCaption()); // the player sees that it worked
        Click("Close");
        Assert.False(services.Share.IsOpen);
        services.Share.Open("Share via", "Ferrowind", "Come and play");
        Assert.Equal("Copy", CopyCaption()); // a sheet opened again starts afresh
    }
}

/*
 * Tests where the interface lies and what a touch on it reaches. The first tests feed UiLayout
 * bare numbers: anchored rectangles, the canvas size for a window, pixel-to-canvas conversion,
 * slider and knob readings. The hit tests build small canvases through the nested Ui fixture and
 * probe them with points in canvas units. The rest run real stages and menu pages, lay the same
 * moment out for each size in WindowSizes, reduce the nodes to the outermost visible panels with
 * Panels, and check that those stay on screen, apart, or alone. Boxes are in canvas units with y
 * up, so Top is the larger y.
 */
using System.Numerics;
using Ferrowind.Desktop.Ui;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Desktop;

public class UiLayoutTests
{
    private static readonly UiBox Parent = new(0, 0, 1280, 720);

    /// <summary>
    /// Size is added to the span between the anchors, and the pivot is the point of the rectangle
    /// that lands on the anchor plus the offset. In the last row the anchors span 1280, so the
    /// width is 1280 - 40 = 1240 and x = 640 - 0.5 * 1240 = 20; the pivot is at the top, so y = 720
    /// - 60 = 660.
    /// </summary>
    [Theory]
    // anchors (min, max), pivot, position, size -> x, y, w, h
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]          // lower-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 1170f, 650f, 100f, 50f)]     // upper-right corner, pivot at its own corner
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 200f, 100f, 540f, 310f, 200f, 100f)]   // centred
    [InlineData(0f, 0f, 1f, 1f, .5f, .5f, 0f, 0f, 0f, 0f, 0f, 0f, 1280f, 720f)]              // stretched over the parent
    [InlineData(0f, 1f, 1f, 1f, .5f, 1f, 0f, 0f, -40f, 60f, 20f, 660f, 1240f, 60f)]          // a bar across the top, 20 in from each side
    public void Rectangles_sit_by_anchors_pivot_offset_and_size(float amx, float amy, float aMx, float aMy, float px, float py, float x, float y,
        float w, float h, float ex, float ey, float ew, float eh)
    {
        var r = new UiRect { AnchorMin = new(amx, amy), AnchorMax = new(aMx, aMy), Pivot = new(px, py), Position = new(x, y), Size = new(w, h) };
        var b = UiLayout.Place(r, Parent);
        Assert.Equal(new UiBox(ex, ey, ew, eh), b);
    }

    [Fact]
    public void Canvas_space_is_720_high_and_follows_the_window_aspect_with_y_up()
    {
        Assert.Equal(new UiBox(0, 0, 1280, 720), UiLayout.ScreenBox(1920, 1080));
        Assert.Equal(new UiBox(0, 0, 960, 720), UiLayout.ScreenBox(800, 600));
        // The window's top-left pixel is the canvas's top-left; y grows upward.
        Assert.Equal(new Vector2(0, 720), UiLayout.ToCanvas(new Vector2(0, 0), 1920, 1080));
        // The bottom middle pixel: 1080 pixels make 720 units, so 960 * 2/3 = 640 across, and y =
        // 720 - 1080 * 2/3 = 0.
        Assert.Equal(new Vector2(640, 0), UiLayout.ToCanvas(new Vector2(960, 1080), 1920, 1080));
    }

    /// <summary>
    /// The canvas is 720 high and at least 960 wide before the interface scale divides both. At
    /// 600x1000 a height of 720 would leave only 432 units of width, so the width is held at 960
    /// and the height becomes 960 * 1000 / 600 = 1600; a scale of 0.8 then gives 1200 by 2000.
    /// </summary>
    [Theory]
    // window, interface scale -> the canvas
    [InlineData(1280, 720, 1f, 1280f, 720f)]
    [InlineData(1280, 720, 0.8f, 1600f, 900f)]
    [InlineData(800, 600, 1.1f, 872.73f, 654.55f)]
    [InlineData(1280, 1024, 1f, 960f, 768f)]     // 5:4 is narrower than 4:3: as wide as 4:3, and taller
    [InlineData(1000, 1000, 1f, 960f, 960f)]
    [InlineData(600, 1000, 1f, 960f, 1600f)]
    [InlineData(600, 1000, 0.8f, 1200f, 2000f)]
    public void A_window_narrower_than_4_3_gets_a_canvas_as_wide_as_4_3_and_pixels_and_units_agree(int w, int h, float scale, float unitsWide, float unitsHigh)
    {
        // InterfaceScale is static, so the old value is put back in the finally block even when an
        // assertion fails. Left changed, it would resize the canvas under the tests here that
        // count on 1280x720 giving 1280 by 720 units.
        float before = UiLayout.InterfaceScale;
        try
        {
            UiLayout.InterfaceScale = scale;
            var box = UiLayout.ScreenBox(w, h);
            // One decimal only, as expected values such as 872.73 are themselves rounded (960 /
            // 1.1).
            Assert.Equal(unitsWide, box.W, 1);
            Assert.Equal(unitsHigh, box.H, 1);
            // The window's corners are the canvas's corners, both ways round.
            Assert.True(Vector2.Distance(new Vector2(box.W, box.H), UiLayout.ToCanvas(new Vector2(w, 0), w, h)) < 0.01f);
            // Scale is pixels per canvas unit and UnitsPerPixel its inverse; the two are worked
            // out by different classes and have to agree, or sizes and touches would drift apart.
            Assert.Equal(w, box.W * UiLayout.Scale(w, h), 2);
            Assert.Equal(1 / UiLayout.Scale(w, h), Canvas.UnitsPerPixel(w, h), 5);
        }
        finally { UiLayout.InterfaceScale = before; }
    }

    /// <summary>
    /// A world with hand-built canvases. Canvas only creates the object: a test must hand it to
    /// World.Add before Nodes or Hit can find it. The fixture owns the world and disposes it.
    /// </summary>
    private sealed class Ui : IDisposable
    {
        public readonly TestWorld World = new();
        public SceneObject Canvas(string name, int sortOrder)
        {
            var c = new SceneObject(name);
            c.AddComponent(new Canvas { SortOrder = sortOrder });
            return c;
        }
        /// <summary>
        /// With anchors and pivot at zero, x and y are the panel's lower-left corner measured from
        /// its parent's, so directly under a canvas they are canvas coordinates. The Image is what
        /// a touch lands on; the Button is optional, which gives both pressable and merely blocking
        /// panels.
        /// </summary>
        public static SceneObject Panel(SceneObject parent, string name, float x, float y, float w, float h, bool button = false)
        {
            var o = parent.Add(new SceneObject(name));
            o.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Position = new(x, y), Size = new(w, h) });
            o.AddComponent(new Image());
            if (button) o.AddComponent(new Button());
            return o;
        }
        /// <summary>
        /// Collected afresh on each call, so a test can change a component and see the effect in
        /// its next Hit. At 1280x720 with an interface scale of 1 a unit equals a pixel.
        /// </summary>
        public List<UiNode> Nodes => UiLayout.Collect(World.Runtime, 1280, 720);
        public UiHit Hit(float x, float y) => UiLayout.HitTest(Nodes, new Vector2(x, y));
        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_topmost_control_takes_the_touch_by_sort_order_then_hierarchy()
    {
        using var ui = new Ui();
        var low = ui.Canvas("Low", 5);
        var a = Ui.Panel(low, "A", 0, 0, 200, 200, button: true);
        var high = ui.Canvas("High", 9);
        var b = Ui.Panel(high, "B", 100, 100, 200, 200, button: true);
        var c = Ui.Panel(high, "C", 150, 150, 50, 50, button: true); // later sibling draws over B
        // Entered in this order on purpose: the higher sort order wins although it was created first.
        ui.World.Add(high);
        ui.World.Add(low);

        // The points peel the stack: (50, 50) lies in A alone, (120, 120) in A and B, and (160,
        // 160) in all three, where C wins as the later sibling on the higher canvas.
        Assert.Equal(a, ui.Hit(50, 50).Node!.Object);
        Assert.Equal(b, ui.Hit(120, 120).Node!.Object);
        Assert.Equal(c, ui.Hit(160, 160).Node!.Object);
        Assert.Equal(UiHitKind.None, ui.Hit(600, 600).Kind);
        // Nodes come back to front, so the one drawn last has the highest index.
        var order = ui.Nodes.Select(n => n.Object.Name).ToList();
        Assert.True(order.IndexOf("A") < order.IndexOf("B") && order.IndexOf("B") < order.IndexOf("C"));
    }

    [Fact]
    public void Hit_testing_respects_activity_interactable_enabled_and_touch_hit_testing()
    {
        using var ui = new Ui();
        var canvas = ui.Canvas("Canvas", 0);
        var under = Ui.Panel(canvas, "Under", 0, 0, 300, 300, button: true);
        var top = Ui.Panel(canvas, "Top", 0, 0, 100, 100, button: true);
        var panel = Ui.Panel(canvas, "Panel", 200, 200, 100, 100); // a plain image swallows touches
        ui.World.Add(canvas);
        var button = top.GetComponent<Button>()!;

        // Top lies over Under at (50, 50), so each change below shows whether Top presses, blocks
        // or lets the touch through to Under. Each switch is turned back before the next one, to
        // test them one at a time.
        Assert.Equal((UiHitKind.Button, top), (ui.Hit(50, 50).Kind, ui.Hit(50, 50).Node!.Object));
        Assert.Equal((UiHitKind.Blocked, panel), (ui.Hit(250, 250).Kind, ui.Hit(250, 250).Node!.Object));

        button.Interactable = false;                 // still there, still in the way, but not pressable
        Assert.Equal((UiHitKind.Blocked, top), (ui.Hit(50, 50).Kind, ui.Hit(50, 50).Node!.Object));
        button.Interactable = true;
        button.Enabled = false;
        Assert.Equal((UiHitKind.Blocked, top), (ui.Hit(50, 50).Kind, ui.Hit(50, 50).Node!.Object));
        button.Enabled = true;

        top.GetComponent<Image>()!.TouchHitTesting = false; // touches fall through to what is below
        Assert.Equal(under, ui.Hit(50, 50).Node!.Object);
        top.GetComponent<Image>()!.TouchHitTesting = true;

        top.SetActive(false);
        Assert.Equal(under, ui.Hit(50, 50).Node!.Object);
        // Under is itself still active; turning off the canvas above it is enough to take it out
        // of reach.
        canvas.SetActive(false);
        Assert.Equal(UiHitKind.None, ui.Hit(50, 50).Kind);
    }

    [Fact]
    public void A_touch_on_a_label_inside_a_button_presses_the_button()
    {
        using var ui = new Ui();
        var canvas = ui.Canvas("Canvas", 0);
        var button = Ui.Panel(canvas, "Fire", 0, 0, 100, 100, button: true);
        var label = button.Add(new SceneObject("Label"));
        // The label fills the button and lies above it, so the touch meets the label's picture
        // first. The hit must still name the button object, found among the label's ancestors, and
        // not the label.
        label.AddComponent(new UiRect().Stretch());
        label.AddComponent(new Image { Color = Rgba.Clear }); // a hit-testable picture on the face
        ui.World.Add(canvas);
        var hit = ui.Hit(50, 50);
        Assert.Equal((UiHitKind.Button, button), (hit.Kind, hit.Node!.Object));
    }

    [Fact]
    public void Sliders_and_the_joystick_read_the_touch_point()
    {
        var box = new UiBox(100, 100, 200, 200);
        var slider = new Slider { Min = 10, Max = 20 };
        // The box runs from x = 100 to 300. A touch at 200 is halfway, so 10 + 0.5 * (20 - 10) =
        // 15; 50 and 900 lie outside and clamp to the ends.
        Assert.Equal(10, UiLayout.SliderValueAt(slider, box, new Vector2(50, 150)));
        Assert.Equal(15, UiLayout.SliderValueAt(slider, box, new Vector2(200, 150)));
        Assert.Equal(20, UiLayout.SliderValueAt(slider, box, new Vector2(900, 150)));
        // The knob is measured from the centre (200, 200) in half-widths of 100: 50 units to the
        // right is 0.5.
        Assert.Equal(new Vector2(0.5f, 0), UiLayout.KnobAt(box, new Vector2(250, 200)));
        Assert.Equal(new Vector2(0, 1), UiLayout.KnobAt(box, new Vector2(200, 900))); // clamped to the rim; up is +1
    }

    // From an upright window through square and 5:4 (narrower than the 4:3 the pages are made for) to 21:9.
    private static readonly (int W, int H)[] WindowSizes = { (720, 1000), (1000, 1000), (1280, 1024), (800, 600), (1280, 720), (1920, 1080), (2560, 1080), (3840, 2160) };

    /// <summary>
    /// The panels a player reads or presses: the outermost objects that show a picture, a control, the map
    /// or text. Full-window layers (dims) and pictures that let touches through (the scope's eyepiece) are not panels.
    /// </summary>
    private static List<UiNode> Panels(List<UiNode> nodes, UiBox screen)
    {
        bool Shows(UiNode n)
        {
            var o = n.Object;
            // Both sides must fill the window for a node to count as a layer, so a bar across the
            // full width is still a panel.
            if (n.Box.W >= screen.W - 1 && n.Box.H >= screen.H - 1) return false;
            return o.GetComponent<Image>() is { Enabled: true, TouchHitTesting: true } || o.GetComponent<Button>() != null || o.GetComponent<Slider>() != null
                || o.GetComponent<VirtualJoystick>() != null || o.GetComponent<MinimapView>() != null
                || o.GetComponent<TextLabel>() is { Enabled: true, Text.Length: > 0 };
        }
        // Looks at the ancestors only, not at n itself. A full-window dim fails Shows, so panels
        // placed on a dim still count as outermost.
        bool UnderPanel(UiNode n)
        {
            for (var p = n.Parent; p != null; p = p.Parent) if (Shows(p)) return true;
            return false;
        }
        return nodes.Where(n => n.Object.ActiveInHierarchy && Shows(n) && !UnderPanel(n)).ToList();
    }

    /// <summary>
    /// Boxes must intrude by more than half a unit on both axes to overlap; edges that merely
    /// touch, or rounding, do not count.
    /// </summary>
    private static bool Overlap(UiBox a, UiBox b) =>
        a.X < b.Right - 0.5f && b.X < a.Right - 0.5f && a.Y < b.Top - 0.5f && b.Y < a.Top - 0.5f;

    private static void AssertApartAndOnScreen(Runtime runtime, string when)
    {
        foreach (var (w, h) in WindowSizes)
        {
            var screen = UiLayout.ScreenBox(w, h);
            var panels = Panels(UiLayout.Collect(runtime, w, h), screen);
            // With few or no panels the checks below would pass without testing anything, so a
            // stage must show at least eight.
            Assert.True(panels.Count >= 8, $"{when} at {w}x{h}: only {panels.Count} panels found");
            foreach (var p in panels)
                Assert.True(p.Box.X >= -0.5f && p.Box.Y >= -0.5f && p.Box.Right <= screen.W + 0.5f && p.Box.Top <= screen.H + 0.5f,
                    $"{when} at {w}x{h}: {p.Object.Name} {p.Box} leaves the screen {screen}");
            // Starting j after i takes each pair once and never sets a panel against itself.
            for (int i = 0; i < panels.Count; i++)
                for (int j = i + 1; j < panels.Count; j++)
                    Assert.False(Overlap(panels[i].Box, panels[j].Box),
                        $"{when} at {w}x{h}: {panels[i].Object.Name} {panels[i].Box} overlaps {panels[j].Object.Name} {panels[j].Box}");
        }
    }

    /// <summary>A stage at Medium some seconds into play, past its opening, with no advertisement over the view.</summary>
    private static TestWorld StageInPlay(int stage)
    {
        Loadads.showads = true;
        var w = new TestWorld(3);
        // On success the caller owns the world and disposes it. If starting the stage throws, no
        // caller has it yet, so it is disposed here and the error passed on.
        try
        {
            GameSetup.Register(w.Runtime);
            GameSetup.StartAtStage(w.Runtime, stage, 2);
            w.RunSeconds(4.5);
            return w;
        }
        catch
        {
            w.Dispose();
            throw;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_stage_interface_keeps_its_panels_apart_and_on_screen_in_any_window_shape(int stage)
    {
        using var w = StageInPlay(stage);
        // Makes sure the stage's controls are really up before their layout is judged.
        Assert.NotNull(w.Runtime.Events.FindControl("Fire"));
        AssertApartAndOnScreen(w.Runtime, $"stage {stage} in play");

        // In the scope the map, the column and the zoom slider still stand apart.
        w.Press("Scope");
        AssertApartAndOnScreen(w.Runtime, $"stage {stage} in the scope");
    }

    /// <summary>
    /// Menu pages are held only to staying on screen; unlike the stages, their panels are not
    /// tested for overlap, and one panel is enough.
    /// </summary>
    [Theory]
    [InlineData("Play")]
    [InlineData("Options")]
    [InlineData("HighScores")]
    [InlineData("Help")]
    public void Every_menu_page_stays_whole_in_the_window_in_any_window_shape(string opener)
    {
        using var m = new Ferrowind.Tests.Game.MenuWorld();
        m.Open(opener);
        foreach (var (w, h) in WindowSizes)
        {
            var screen = UiLayout.ScreenBox(w, h);
            var panels = Panels(UiLayout.Collect(m.Runtime, w, h), screen);
            Assert.NotEmpty(panels);
            foreach (var p in panels)
                Assert.True(p.Box.X >= -0.5f && p.Box.Y >= -0.5f && p.Box.Right <= screen.W + 0.5f && p.Box.Top <= screen.H + 0.5f,
                    $"{opener}'s page at {w}x{h}: {p.Object.Name} {p.Box} leaves the screen {screen}");
        }
    }

    // The result panel is seen over the field alone: what the mission showed beside it (the controls, the base's
    // read-outs) goes when it opens, or it peeks out from under the panel's edge and the dim.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Once_the_result_panel_is_up_nothing_of_the_mission_shows_beside_it(int stage)
    {
        using var w = StageInPlay(stage);
        w.Runtime.FindWithTag("Player")!.GetComponent<TankMovement>()!.Health = 0;
        // Steps a frame at a time until the retry button turns up. The limit of 600 frames turns a
        // panel that never opens into a failed assertion instead of an endless loop.
        for (int i = 0; i < 600 && w.Runtime.Events.FindControl("RetryButt") == null; i++) w.Frames(1);
        var retry = w.Runtime.Events.FindControl("RetryButt");
        Assert.NotNull(retry);
        w.RunSeconds(1);
        foreach (var (width, height) in WindowSizes)
        {
            var screen = UiLayout.ScreenBox(width, height);
            var panels = Panels(UiLayout.Collect(w.Runtime, width, height), screen);
            // The result panel is recognised as the one outermost panel that holds the retry
            // button, so the test does not depend on the panel's own name.
            var result = Assert.Single(panels, p => IsUnder(retry!, p.Object));
            foreach (var p in panels)
                Assert.True(p == result, $"stage {stage} at {width}x{height}: {p.Object.Name} {p.Box} shows beside the result panel {result.Object.Name}");
        }
    }

    /// <summary>
    /// An object counts as under itself, so the search also works if the button were the outermost
    /// panel.
    /// </summary>
    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }
}

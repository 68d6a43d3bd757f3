using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Desktop.Ui;

/// <summary>A rectangle in canvas units, origin at the lower-left, y up (the same way touches count).</summary>
public readonly record struct UiBox(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Top => Y + H;
    public Vector2 Centre => new(X + W / 2, Y + H / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
}

/// <summary>One widget object placed on the screen, in drawing order.</summary>
public sealed class UiNode(SceneObject obj, Canvas canvas, UiBox box, int depth, UiNode? parent)
{
    public SceneObject Object { get; } = obj;
    public Canvas Canvas { get; } = canvas;
    public UiBox Box { get; } = box;
    /// <summary>Steps below its canvas object.</summary>
    public int Depth { get; } = depth;
    public UiNode? Parent { get; } = parent;
}

public enum UiHitKind { None, Blocked, Button, Slider, Joystick }

/// <summary>What a touch at a point lands on: a control to press or drag, a panel that swallows it, or nothing (the game's own touch).</summary>
public readonly record struct UiHit(UiHitKind Kind, UiNode? Node)
{
    public static readonly UiHit None = new(UiHitKind.None, null);
}

/// <summary>
/// Placement of screen widgets and what a touch hits. Screen canvases lay out in a space 720 units high
/// whose width follows the window's aspect (taller where the window is narrower than 4:3, see
/// <see cref="Canvas.UnitsHigh"/>). A rectangle's anchors
/// are fractions of its parent's rectangle, its pivot sits at <see cref="UiRect.Position"/> from the point
/// the pivot picks between the anchors, and its size adds to the anchors' span.
/// </summary>
public static class UiLayout
{
    /// <summary>The player's interface size (the options' interface scale), as <see cref="Canvas.InterfaceScale"/> holds it.</summary>
    public static float InterfaceScale
    {
        get => Canvas.InterfaceScale;
        set => Canvas.InterfaceScale = value;
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public static float Scale(int windowWidth, int windowHeight) => windowHeight <= 0 ? 1 : 1 / Canvas.UnitsPerPixel(windowWidth, windowHeight);

    /// <summary>The whole window in canvas units.</summary>
    public static UiBox ScreenBox(int windowWidth, int windowHeight)
    {
        float high = Canvas.UnitsHigh(windowWidth, windowHeight);
        return new(0, 0, windowHeight <= 0 ? 0 : windowWidth * high / windowHeight, high);
    }

    /// <summary>A window pixel (top-left origin, as the window reports the mouse) in canvas units.</summary>
    public static Vector2 ToCanvas(Vector2 windowPixel, int windowWidth, int windowHeight)
    {
        float s = Scale(windowWidth, windowHeight);
        return new Vector2(windowPixel.X / s, (windowHeight - windowPixel.Y) / s);
    }

    /// <summary>Where a rectangle goes inside its parent's box.</summary>
    public static UiBox Place(UiRect r, UiBox parent)
    {
        var aMin = new Vector2(parent.X + r.AnchorMin.X * parent.W, parent.Y + r.AnchorMin.Y * parent.H);
        var aMax = new Vector2(parent.X + r.AnchorMax.X * parent.W, parent.Y + r.AnchorMax.Y * parent.H);
        var size = aMax - aMin + r.Size;
        var reference = aMin + (aMax - aMin) * r.Pivot;
        var pivotAt = reference + r.Position;
        var min = pivotAt - r.Pivot * size;
        return new UiBox(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Active screen canvases, bottom first: by sort order, then in creation order.</summary>
    public static List<Canvas> ScreenCanvases(Runtime runtime)
    {
        var list = new List<Canvas>();
        foreach (var c in runtime.ComponentsOf<Canvas>())
        {
            if (c.Mode != CanvasMode.Screen || !c.IsLive) continue;
            if (HasCanvasAbove(c.Object)) continue; // nested canvases draw as part of their outer one
            list.Add(c);
        }
        // A stable sort keeps creation order among canvases of equal sort order.
        return list.Select((c, i) => (c, i)).OrderBy(t => t.c.SortOrder).ThenBy(t => t.i).Select(t => t.c).ToList();
    }

    private static bool HasCanvasAbove(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } c && c.Mode == CanvasMode.Screen) return true;
        return false;
    }

    /// <summary>Every active widget object of the screen canvases, in drawing order (later draws on top).</summary>
    public static List<UiNode> Collect(Runtime runtime, int windowWidth, int windowHeight)
    {
        var nodes = new List<UiNode>();
        var screen = ScreenBox(windowWidth, windowHeight);
        foreach (var canvas in ScreenCanvases(runtime))
            Walk(canvas.Object, canvas, screen, 0, null, nodes);
        return nodes;
    }

    /// <summary>Lays out one hierarchy under a box (world canvases use it with their own box).</summary>
    public static void Walk(SceneObject obj, Canvas canvas, UiBox parentBox, int depth, UiNode? parent, List<UiNode> into)
    {
        if (!obj.ActiveSelf) return;
        var rect = obj.GetComponent<UiRect>();
        // The canvas object of a screen canvas always spans the window; anything without a rectangle fills its parent.
        var box = rect != null && !(depth == 0 && canvas.Mode == CanvasMode.Screen) ? Place(rect, parentBox) : parentBox;
        var node = new UiNode(obj, canvas, box, depth, parent);
        into.Add(node);
        for (int i = 0; i < obj.ChildCount; i++)
            Walk(obj.GetChild(i), canvas, box, depth + 1, node, into);
    }

    /// <summary>Whether touches land on this object at all (before asking which control handles them).</summary>
    public static bool IsTarget(SceneObject o)
    {
        var image = o.GetComponent<Image>();
        if (image != null && image.Enabled) return image.TouchHitTesting;
        if (o.GetComponent<Button>() != null) return true;
        if (o.GetComponent<Slider>() is { Interactable: true }) return true;
        if (o.GetComponent<VirtualJoystick>() is { Enabled: true }) return true;
        return false;
    }

    /// <summary>The topmost widget under a canvas point and the control that takes the touch.</summary>
    public static UiHit HitTest(IReadOnlyList<UiNode> drawOrder, Vector2 canvasPoint)
    {
        for (int i = drawOrder.Count - 1; i >= 0; i--)
        {
            var n = drawOrder[i];
            if (!n.Object.ActiveInHierarchy || !n.Box.Contains(canvasPoint) || !IsTarget(n.Object)) continue;
            for (var h = n; h != null; h = h.Parent)
            {
                var o = h.Object;
                if (o.GetComponent<Button>() != null)
                    return new UiHit(EventSystem.CanPress(o) ? UiHitKind.Button : UiHitKind.Blocked, h);
                if (o.GetComponent<Slider>() is { Interactable: true, Enabled: true })
                    return new UiHit(UiHitKind.Slider, h);
                if (o.GetComponent<VirtualJoystick>() is { Enabled: true })
                    return new UiHit(UiHitKind.Joystick, h);
            }
            return new UiHit(UiHitKind.Blocked, n);
        }
        return UiHit.None;
    }

    /// <summary>A slider's value for a touch at a canvas point: left edge Min, right edge Max.</summary>
    public static float SliderValueAt(Slider slider, UiBox box, Vector2 canvasPoint)
    {
        float t = box.W <= 0 ? 0 : MathEx.Clamp01((canvasPoint.X - box.X) / box.W);
        return slider.Min + (slider.Max - slider.Min) * t;
    }

    /// <summary>The joystick knob for a touch: offset from the box centre over its half size, clamped to the unit circle.</summary>
    public static Vector2 KnobAt(UiBox box, Vector2 canvasPoint)
    {
        float radius = MathF.Max(1e-3f, MathF.Min(box.W, box.H) / 2);
        var k = (canvasPoint - box.Centre) / radius;
        return k.LengthSquared() > 1 ? Vector2.Normalize(k) : k;
    }
}

namespace Ferrowind.Engine;

public enum CanvasMode { Screen, World }

/// <summary>
/// Root of a group of widgets. Screen canvases lay their widgets out in a space 720 units high (at an
/// interface scale of one), scaled to the window's height; world canvases float at their object's position
/// (health bars over tanks).
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceHeight = 720f;

    /// <summary>
    /// The narrowest shape the screen canvas takes, width over height: the pages and the huds are made for
    /// 4:3 and wider, so a window narrower than that (square, upright) gets a canvas at least this wide and
    /// taller than <see cref="ReferenceHeight"/>, everything drawn smaller but whole.
    /// </summary>
    public const float NarrowestAspect = 4f / 3;

    /// <summary>
    /// The player's interface size: the screen canvases span <see cref="ReferenceHeight"/> / this many
    /// units, so above one every widget is that much larger. One window shows them all, so one value
    /// serves the whole process (kept between 0.5 and 2).
    /// </summary>
    public static float InterfaceScale { get; set; } = 1;

    /// <summary>
    /// The screen canvas's height in units for a window of <paramref name="width"/> by
    /// <paramref name="height"/> pixels; its width follows the window's aspect. The one rule for
    /// everything that turns window pixels into canvas units or back: the host's layout and drawing and
    /// the game's markers placed over the view.
    /// </summary>
    public static float UnitsHigh(int width, int height)
    {
        float high = ReferenceHeight / Math.Clamp(InterfaceScale, 0.5f, 2f);
        if (width > 0 && height > 0 && width < height * NarrowestAspect) high *= height * NarrowestAspect / width;
        return high;
    }

    /// <summary>Canvas units per window pixel (the same across and up).</summary>
    public static float UnitsPerPixel(int width, int height) => height <= 0 ? 1 : UnitsHigh(width, height) / height;
    public CanvasMode Mode = CanvasMode.Screen;
    /// <summary>Higher draws on top.</summary>
    public int SortOrder;
    /// <summary>World canvases: size of one canvas unit in world units.</summary>
    public float WorldScale = 0.01f;
    /// <summary>World canvases: turn to face the camera.</summary>
    public bool Billboard = true;
}

/// <summary>
/// Placement of a widget inside its parent's rectangle: anchors (0..1 of the parent), a pivot, an offset
/// of the pivot from the anchors in canvas units, and a size (added to the anchors' span when they differ).
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(100, 30);

    public UiRect Anchor(float x, float y) { AnchorMin = AnchorMax = Pivot = new Vector2(x, y); return this; }
    public UiRect Stretch() { AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Size = Vector2.Zero; Position = Vector2.Zero; return this; }
    public UiRect At(float x, float y) { Position = new Vector2(x, y); return this; }
    public UiRect Sized(float w, float h) { Size = new Vector2(w, h); return this; }
}

/// <summary>A picture or a plain coloured panel. Only hit-testable images take touches.</summary>
public sealed class Image : Component
{
    public Sprite? Sprite;
    public Rgba Color = Rgba.White;
    /// <summary>Whether touches and clicks land on this image (a control whose image is not hit-testable ignores them).</summary>
    public bool TouchHitTesting = true;
    /// <summary>Rounded corner radius in canvas units, for panels.</summary>
    public float CornerRadius;
    public bool PreserveAspect = true;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A line or block of text in the interface.</summary>
public sealed class TextLabel : Component
{
    /// <summary>Height of one line of a label, in font sizes: the drawing steps by it and a layout that must fit lines into a box counts with it.</summary>
    public const float LineHeight = 1.18f;

    public string Text = "";
    public float FontSize = 24;
    public Rgba Color = Rgba.White;
    public TextAlign Align = TextAlign.Center;
    public bool Bold;
    public bool Shadow = true;
}

/// <summary>Text drawn in the world (a name or number over a tank or the base), facing the camera.</summary>
public sealed class WorldText : Component
{
    public string Text = "";
    public float Height = 1f;
    public Rgba Color = Rgba.White;
}

/// <summary>A pressable control. Handlers run through the event system, after it selects the control.</summary>
public sealed class Button : Component
{
    public bool Interactable = true;
    public readonly List<Action> OnClick = new();
    public Rgba Tint = new(0.16f, 0.2f, 0.24f, 0.92f);

    public Button Bind(Action handler) { OnClick.Add(handler); return this; }

    internal void Click()
    {
        foreach (var h in OnClick.ToArray()) h();
    }
}

/// <summary>A bar between <see cref="Min"/> and <see cref="Max"/>; draggable when <see cref="Interactable"/>.</summary>
public sealed class Slider : Component
{
    private float value;
    public float Min;
    public float Max = 1;
    public bool Interactable;
    public Rgba Fill = new(0.3f, 0.85f, 0.35f, 1f);
    public Rgba Back = new(0.05f, 0.05f, 0.05f, 0.7f);
    public readonly List<Action> OnValueChanged = new();

    public float Value
    {
        get => value;
        set
        {
            // A value that is not a number (a health ratio of 0/0) leaves the bar where it was.
            if (float.IsNaN(value)) return;
            float lo = MathF.Min(Min, Max), hi = MathF.Max(Min, Max);
            var v = Math.Clamp(value, lo, hi);
            if (v == this.value) return;
            this.value = v;
            foreach (var h in OnValueChanged.ToArray()) h();
        }
    }

    /// <summary>Value as a fraction of the range, 0..1.</summary>
    public float Fraction => Max == Min ? 0 : (value - Min) / (Max - Min);
}

/// <summary>
/// The on-screen stick. The host drags its knob with a finger or the mouse and writes the
/// joystick axes "Horizontal" and "Vertical"; keyboard and game-pad drive the same axes.
/// </summary>
public sealed class VirtualJoystick : Component
{
    /// <summary>Knob offset from the centre, -1..1 on each axis, as the host last set it.</summary>
    public Vector2 Knob;
    public bool Dragging;
}

/// <summary>A top-down map of the battlefield drawn by the host, with markers for the tanks.</summary>
public sealed class MinimapView : Component
{
    /// <summary>World area shown: centre and half-extent on x and z.</summary>
    public Vector2 WorldCentre;
    public float WorldHalfExtent = 250f;
    public readonly List<(string Tag, Rgba Color)> Markers = new();
    /// <summary>Tags of objects whose model faces their -Z (the player's tank drives along forward x -speed): their arrows point the other way.</summary>
    public readonly HashSet<string> FacesBackward = new(StringComparer.Ordinal);
}

/*
 * Holds a colour as four floats that nothing here clamps, so scaling or interpolating with t
 * outside 0..1 can leave the range.
 */
namespace Ferrowind.Engine;

/// <summary>A colour with components 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Takes red from bits 16 to 23 and ignores higher bits: 0xFF8000 gives (1, 128/255, 0).
    /// </summary>
    public static Rgba Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public Rgba WithAlpha(float a) => new(R, G, B, a);
    public Rgba Scaled(float k) => new(R * k, G * k, B * k, A);
    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

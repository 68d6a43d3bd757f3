using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// Keeps a camera's view at least as wide as a 16:9 window shows it. The field of view is vertical, so
/// on a narrower window (4:3) the same angle would show less to the sides and the tank would fill the
/// space between the stick and the fire controls; the angle opens up instead, and wider windows keep it.
/// It opens no further than <see cref="WidestFieldOfView"/>: an upright window would need 125 degrees and more,
/// which bends the world at the edges past reading; there the sides are cut instead.
/// </summary>
public sealed class ViewFraming : Component
{
    /// <summary>The vertical angle the scene gave the camera, for 16:9 and wider.</summary>
    public float BaseFieldOfView;
    public const float ReferenceAspect = 16f / 9f;
    public const float WidestFieldOfView = 100f;

    private Camera? camera;

    protected override void SetUp()
    {
        camera = Object.GetComponent<Camera>();
        if (camera != null && BaseFieldOfView <= 0) BaseFieldOfView = camera.FieldOfView;
    }

    /// <summary>The vertical angle that shows at least the reference window's width at this aspect.</summary>
    public static float FieldOfViewFor(float baseFieldOfView, float aspect)
    {
        if (!(aspect > 0) || aspect >= ReferenceAspect) return baseFieldOfView;
        float halfWidth = MathF.Tan(baseFieldOfView * MathEx.Deg2Rad / 2) * ReferenceAspect;
        return MathF.Min(2 * MathF.Atan(halfWidth / aspect) * MathEx.Rad2Deg, MathF.Max(baseFieldOfView, WidestFieldOfView));
    }

    protected override void FrameStep() => Apply();

    protected override void AfterFrameStep() => Apply();

    private void Apply()
    {
        if (camera == null || BaseFieldOfView <= 0) return;
        var (width, height) = PictureSize.Of(Runtime);
        float aspect = height <= 0 ? ReferenceAspect : (float)width / height;
        camera.FieldOfView = FieldOfViewFor(BaseFieldOfView, aspect);
    }
}

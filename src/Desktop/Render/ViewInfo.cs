using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Desktop.Render;

/// <summary>How the scene is seen this frame.</summary>
public sealed class ViewInfo
{
    public Camera? Camera;
    public Vector3 Eye, Forward, Right, Up;
    public float Fov = 60, Near = 0.3f, Far = 1500, Aspect = 16 / 9f;
    public Matrix4x4 View, Projection, ViewProjection;
    public Frustum Frustum;
    public int Width, Height;

    /// <summary>Window pixel (top-left origin) and depth of a world point; depth &lt;= 0 is behind the camera.</summary>
    public Vector3 ToScreen(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection);
        if (clip.W <= 1e-5f) return new Vector3(0, 0, -1);
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        return new Vector3((x + 1) * 0.5f * Width, (1 - y) * 0.5f * Height, clip.W);
    }

    /// <summary>Pixels per world unit at a depth.</summary>
    public float PixelsPerUnit(float depth) => Height / (2 * MathF.Tan(Fov * MathF.PI / 360f) * MathF.Max(depth, 1e-3f));
}

using System.Numerics;

namespace Ferrowind.Desktop.Render;

/// <summary>
/// The world is left-handed (+X right, +Y up, +Z forward); OpenGL is right-handed. Drawing mirrors x
/// once, in the view, so the scene arrives in GL's handedness and the picture is not mirrored: the
/// camera's right stays the screen's right, and the engine's clockwise-from-outside triangles arrive
/// counter-clockwise, GL's default front face. Matrices here use System.Numerics' row-vector order
/// (v * M); hand them to GL transposed.
/// </summary>
public static class ViewMath
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    public static Vector3 MirrorPoint(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>View matrix of a camera at <paramref name="eye"/> with world forward and up (left-handed world), mirror included.</summary>
    public static Matrix4x4 View(Vector3 eye, Vector3 forward, Vector3 up)
    {
        var e = MirrorPoint(eye);
        var look = Matrix4x4.CreateLookAt(e, e + MirrorPoint(forward), MirrorPoint(up));
        return Mirror * look;
    }

    /// <summary>OpenGL perspective projection (clip z in -w..w).</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1,
            M43 = 2 * far * near / (near - far),
        };
        return m;
    }

    /// <summary>OpenGL orthographic projection of a box in view space (x, y in -halfW..halfW, -halfH..halfH, z in -near..-far).</summary>
    public static Matrix4x4 Orthographic(float halfW, float halfH, float near, float far)
    {
        return new Matrix4x4
        {
            M11 = 1 / halfW,
            M22 = 1 / halfH,
            M33 = -2 / (far - near),
            M43 = -(far + near) / (far - near),
            M44 = 1,
        };
    }
}

/// <summary>The six planes of a view-projection, for sphere tests.</summary>
public struct Frustum
{
    private Vector4 p0, p1, p2, p3, p4, p5;

    public Frustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        p0 = Norm(c4 + c1); p1 = Norm(c4 - c1);
        p2 = Norm(c4 + c2); p3 = Norm(c4 - c2);
        p4 = Norm(c4 + c3); p5 = Norm(c4 - c3);
    }

    private static Vector4 Norm(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 0 ? p / l : p;
    }

    public readonly bool Sphere(Vector3 c, float r) =>
        D(p0, c) > -r && D(p1, c) > -r && D(p2, c) > -r && D(p3, c) > -r && D(p4, c) > -r && D(p5, c) > -r;

    private static float D(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
}

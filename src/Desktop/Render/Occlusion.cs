using System.Numerics;

namespace Ferrowind.Desktop.Render;

/// <summary>
/// Line-of-sight against drawn boxes: which props stand between the camera and the player's tank, and
/// whether a label's anchor is hidden behind one. Only the renderer's own bounds are used, never the
/// physics world, so looking costs a few slab tests and changes nothing in the game.
/// </summary>
public static class Occlusion
{
    /// <summary>How far short of its target a sight line stops, so what touches the target (the ground under a tank,
    /// a crate it leans on) does not count as standing in front of it.</summary>
    public const float TargetClearance = 1.2f;

    /// <summary>Props bigger than this are ground or scenery the view lives inside: never faded, never hiding a label.</summary>
    public const float MaxOccluderRadius = 60f;

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box (slab test).</summary>
    public static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        float t0 = 0, t1 = 1;
        var d = b - a;
        return Slab(a.X, d.X, min.X, max.X, ref t0, ref t1)
            && Slab(a.Y, d.Y, min.Y, max.Y, ref t0, ref t1)
            && Slab(a.Z, d.Z, min.Z, max.Z, ref t0, ref t1);
    }

    private static bool Slab(float start, float dir, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(dir) < 1e-8f) return start >= min && start <= max;
        float inv = 1 / dir;
        float near = (min - start) * inv, far = (max - start) * inv;
        if (near > far) (near, far) = (far, near);
        if (near > t0) t0 = near;
        if (far < t1) t1 = far;
        return t0 <= t1;
    }

    /// <summary>The world box around a local box carried by a matrix (row vectors, translation in the last row).</summary>
    public static (Vector3 Min, Vector3 Max) WorldBox(Vector3 localMin, Vector3 localMax, in Matrix4x4 world)
    {
        var centre = Vector3.Transform((localMin + localMax) * 0.5f, world);
        var half = (localMax - localMin) * 0.5f;
        var extent = new Vector3(
            MathF.Abs(world.M11) * half.X + MathF.Abs(world.M21) * half.Y + MathF.Abs(world.M31) * half.Z,
            MathF.Abs(world.M12) * half.X + MathF.Abs(world.M22) * half.Y + MathF.Abs(world.M32) * half.Z,
            MathF.Abs(world.M13) * half.X + MathF.Abs(world.M23) * half.Y + MathF.Abs(world.M33) * half.Z);
        return (centre - extent, centre + extent);
    }

    /// <summary>
    /// Whether a box stands between the eye and a target point: the sight line, stopped
    /// <see cref="TargetClearance"/> short of the target, passes through it.
    /// </summary>
    public static bool Hides(Vector3 eye, Vector3 target, Vector3 min, Vector3 max)
    {
        var d = target - eye;
        float len = d.Length();
        if (len <= TargetClearance) return false;
        var end = eye + d * ((len - TargetClearance) / len);
        return SegmentHitsBox(eye, end, min, max);
    }

    /// <summary>The two points of a tank the chase view must keep in sight: its body and a point above its turret.</summary>
    public static (Vector3 Body, Vector3 Top) TankSightPoints(Vector3 position) =>
        (position + new Vector3(0, 0.8f, 0), position + new Vector3(0, 2.6f, 0));

    /// <summary>Whether a prop's box should be drawn faded because it hides the player's tank from the eye.</summary>
    public static bool HidesTank(Vector3 eye, Vector3 tankPosition, Vector3 min, Vector3 max, float radius)
    {
        if (radius > MaxOccluderRadius) return false;
        var (body, top) = TankSightPoints(tankPosition);
        return Hides(eye, body, min, max) || Hides(eye, top, min, max);
    }

    /// <summary>The alpha a faded prop eases toward, and how fast (per second) it eases.</summary>
    public const float FadedAlpha = 0.3f;
    public const float FadeRate = 4f;

    /// <summary>One step of a prop's alpha toward faded or solid.</summary>
    public static float StepAlpha(float alpha, bool hiding, float seconds)
    {
        float target = hiding ? FadedAlpha : 1f;
        float step = FadeRate * MathF.Max(0, seconds);
        return alpha < target ? MathF.Min(target, alpha + step) : MathF.Max(target, alpha - step);
    }
}

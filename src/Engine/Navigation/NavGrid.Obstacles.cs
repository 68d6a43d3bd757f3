/*
 * Turns colliders into per-cell marks on the navigation grid. LowestTops and MarkObstacles each
 * hand Rasterize a callback; it clips the obstacle's bounding rectangle to the grid, tests each
 * cell there by shape, and reports the cell index with the bottom and top height over it. The
 * callbacks write only into the caller's arrays, which are indexed z * Width + x and must hold
 * starting values beforehand. Marks combine by minimum, maximum or flag, so the order of obstacles
 * does not matter.
 */
namespace Ferrowind.Engine;

// The obstacles' footprints on the grid: which cells a collider covers and how high it reaches over each.
internal sealed partial class NavGrid
{
    /// <summary>Where there is no ground, the lowest top of the colliders over each cell.</summary>
    private static void LowestTops(NavGrid grid, IReadOnlyList<NavObstacle> obstacles, bool[] grounded, float[] lowest)
    {
        // Only a lower top replaces the stored value, so the array must start high; a NaN there
        // would stay, as comparing with NaN is false.
        foreach (var o in obstacles)
            grid.Rasterize(o, (i, bottom, top) => { if (!grounded[i] && top < lowest[i]) lowest[i] = top; });
    }

    /// <summary>What rises above a step and hangs lower than the agent is tall blocks its cells; low steps raise the floor.</summary>
    private static void MarkObstacles(NavGrid grid, IReadOnlyList<NavObstacle> obstacles, float[] floor, float[] raised, bool[] blocked, float step, float height)
    {
        foreach (var o in obstacles)
            grid.Rasterize(o, (i, bottom, top) =>
            {
                float f = floor[i];
                // A NaN floor means nothing to stand on. The small tolerance keeps a collider
                // whose top is itself the floor from marking its cell.
                if (float.IsNaN(f) || top <= f + 1e-3f) return;
                // Compared with the original floor, not the raised one. With floor 0, step 0.4 and
                // height 2, a top of 0.3 raises the cell, while a box from 1 to 3 blocks it and
                // one from 2.5 up does not.
                if (top <= f + step) { if (top > raised[i]) raised[i] = top; return; }
                if (bottom < f + height) blocked[i] = true;
            });
    }

    private static Vector2 HorizontalReach(in NavObstacle o)
    {
        switch (o.Kind)
        {
            case NavObstacle.Kinds.Sphere:
            case NavObstacle.Kinds.UprightCapsule:
                return new Vector2(o.Radius, o.Radius);
            default:
                // The matrix rows are the box's turned axes, so each sum adds their shares along
                // world X or Z. Half extents of 1 turned 45 degrees about Y reach 1.414 both ways.
                var m = Matrix4x4.CreateFromQuaternion(o.Rotation);
                var h = o.HalfExtents;
                float ex = MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z;
                float ez = MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z;
                return new Vector2(ex, ez);
        }
    }

    /// <summary>Calls back for each cell the obstacle covers, with the obstacle's vertical extent over that cell.</summary>
    private void Rasterize(in NavObstacle o, Action<int, float, float> cell)
    {
        var reach = HorizontalReach(o);
        float cs = CellSize;
        int x0 = (int)MathF.Floor((o.Center.X - reach.X - OriginX) / cs), x1 = (int)MathF.Floor((o.Center.X + reach.X - OriginX) / cs);
        int z0 = (int)MathF.Floor((o.Center.Z - reach.Y - OriginZ) / cs), z1 = (int)MathF.Floor((o.Center.Z + reach.Y - OriginZ) / cs);
        x0 = Math.Max(x0, 0); z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, Width - 1); z1 = Math.Min(z1, Depth - 1);
        // An obstacle wholly outside the grid leaves an empty range after clamping.
        if (x0 > x1 || z0 > z1) return;

        // The conjugate undoes the rotation only for a unit quaternion.
        var inv = Quaternion.Conjugate(o.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, o.Rotation);
        // Within about 2.6 degrees of vertical, upside down included, the box gets the cheaper
        // flat footprint test.
        bool upright = MathF.Abs(up.Y) > 0.999f;
        var right = Vector3.Transform(Vector3.UnitX, o.Rotation);
        var fwd = Vector3.Transform(Vector3.UnitZ, o.Rotation);
        var h = o.HalfExtents;

        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float ax = OriginX + x * cs, az = OriginZ + z * cs; // the cell's low corner
                float bottom, top;
                switch (o.Kind)
                {
                    case NavObstacle.Kinds.Sphere:
                    case NavObstacle.Kinds.UprightCapsule:
                    {
                        // Offset from the centre to the cell's nearest point, zero when the centre
                        // lies in the cell's span.
                        float qx = Math.Clamp(o.Center.X, ax, ax + cs) - o.Center.X;
                        float qz = Math.Clamp(o.Center.Z, az, az + cs) - o.Center.Z;
                        float d2 = qx * qx + qz * qz;
                        if (d2 > o.Radius * o.Radius) continue;
                        // Half the sphere's height at that offset: radius 1 at distance 0.6 gives
                        // 0.8. A capsule adds its straight half length, h.Y.
                        float chord = MathF.Sqrt(o.Radius * o.Radius - d2);
                        float half = o.Kind == NavObstacle.Kinds.Sphere ? chord : h.Y + chord;
                        bottom = o.Center.Y - half;
                        top = o.Center.Y + half;
                        break;
                    }
                    default:
                        if (upright)
                        {
                            if (!SquareMeetsRectangle(ax, az, cs, o.Center, right, fwd, h)) continue;
                            float hy = MathF.Abs(up.Y) * h.Y + MathF.Abs(right.Y) * h.X + MathF.Abs(fwd.Y) * h.Z;
                            bottom = o.Center.Y - hy;
                            top = o.Center.Y + hy;
                        }
                        else if (!TiltedBoxColumn(o.Center, inv, h, ax, az, cs, out bottom, out top)) continue;
                        break;
                }
                cell(z * Width + x, bottom, top);
            }
    }

    /// <summary>Separating-axis test between a grid square and an upright box's footprint.</summary>
    private static bool SquareMeetsRectangle(float ax, float az, float cs, Vector3 c, Vector3 right, Vector3 fwd, Vector3 h)
    {
        float sx = ax + cs / 2 - c.X, sz = az + cs / 2 - c.Z;
        // A slight tilt shortens the flattened axes, so they are made unit length again; the
        // upright check keeps them from being zero.
        var u = Vector2.Normalize(new Vector2(right.X, right.Z));
        var v = Vector2.Normalize(new Vector2(fwd.X, fwd.Z));
        float half = cs / 2;
        // The square's axes.
        float rx = MathF.Abs(u.X) * h.X + MathF.Abs(v.X) * h.Z;
        float rz = MathF.Abs(u.Y) * h.X + MathF.Abs(v.Y) * h.Z;
        if (MathF.Abs(sx) > half + rx || MathF.Abs(sz) > half + rz) return false;
        // The rectangle's axes.
        float su = sx * u.X + sz * u.Y, sv = sx * v.X + sz * v.Y;
        float qu = half * (MathF.Abs(u.X) + MathF.Abs(u.Y)), qv = half * (MathF.Abs(v.X) + MathF.Abs(v.Y));
        return MathF.Abs(su) <= h.X + qu && MathF.Abs(sv) <= h.Z + qv;
    }

    /// <summary>Vertical extent of a tilted box over a cell, from vertical lines through 3 × 3 points of it.</summary>
    private static bool TiltedBoxColumn(Vector3 c, Quaternion inv, Vector3 h, float ax, float az, float cs, out float bottom, out float top)
    {
        bottom = float.PositiveInfinity;
        top = float.NegativeInfinity;
        // World up in the box's frame. Rotation keeps its length and the sample points have Y = 0,
        // so the line parameter t is directly a world height.
        var dir = Vector3.Transform(Vector3.UnitY, inv);
        for (int a = 0; a < 3; a++)
            for (int b = 0; b < 3; b++)
            {
                var p = new Vector3(ax + cs * (0.05f + 0.45f * a), 0, az + cs * (0.05f + 0.45f * b));
                var o = Vector3.Transform(p - c, inv);
                float t0 = float.NegativeInfinity, t1 = float.PositiveInfinity;
                if (!Slab(o.X, dir.X, h.X, ref t0, ref t1) || !Slab(o.Y, dir.Y, h.Y, ref t0, ref t1) || !Slab(o.Z, dir.Z, h.Z, ref t0, ref t1)) continue;
                bottom = Math.Min(bottom, t0);
                top = Math.Max(top, t1);
            }
        // If no line hits, the infinite starting values remain and this is false.
        return top >= bottom;
    }

    private static bool Slab(float o, float d, float h, ref float t0, ref float t1)
    {
        // A line parallel to the faces is either inside the slab for its whole length or misses
        // it, so the interval stays untouched.
        if (MathF.Abs(d) < 1e-8f) return MathF.Abs(o) <= h;
        float a = (-h - o) / d, b = (h - o) / d;
        if (a > b) (a, b) = (b, a);
        // Narrows the interval shared by the three slabs, which becomes empty on a miss. With o =
        // -3, d = 1, h = 1 the line is inside from t = 2 to 4.
        t0 = Math.Max(t0, a);
        t1 = Math.Min(t1, b);
        return t0 <= t1;
    }
}

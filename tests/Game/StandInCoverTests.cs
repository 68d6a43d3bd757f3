using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Game.Art;

namespace Ferrowind.Tests.Game;

/// <summary>
/// A stand-in swaps in for its mesh where the camera can no longer tell them apart: seen from any side a camera
/// can take, it must cover about the same outline, or a tree visibly thins, swells or leaves a gap in a line of
/// trees as it swaps. Outlines are compared as the sun or a far camera sees them (parallel projection), on a grid.
/// </summary>
public class StandInCoverTests
{
    public static TheoryData<string> StandIns => new()
    {
        "Pine0", "Pine1", "Pine2", "Pine3", "Pine1Snow", "Broadleaf0", "Broadleaf2", "Bush0", "Bush1", "Bush2", "Bush3",
        "RimPine", "Sandbags4", "Sandbags18", "SandbagArc", "AmmoBoxes", "HullBot", "TurretPlayer", "TrackLeft", "TankBot",
        "Rock0", "Rock1", "Rock2", "Rock3", "Rock2Snow",
    };

    private static Mesh Named(string name) => name switch
    {
        "Pine1Snow" => PropMeshes.Pine(1, snowy: true),
        "Rock2Snow" => PropMeshes.Rock(2, snowy: true),
        _ when name.StartsWith("Rock") => PropMeshes.Rock(name[^1] - '0'),
        "RimPine" => StageFourScenery.TreelineTree,
        "Sandbags4" => PropMeshes.Sandbags(4),
        "AmmoBoxes" => PropMeshes.AmmoBoxes,
        "Sandbags18" => PropMeshes.Sandbags(18),
        "SandbagArc" => PropMeshes.SandbagArc(3.4f, 170, 9, 2),
        "HullBot" => TankMeshes.Hull(TankLook.Bot),
        "TurretPlayer" => TankMeshes.Turret(TankLook.Player),
        "TrackLeft" => TankMeshes.LeftTrack(),
        "TankBot" => TankMeshes.Whole(TankLook.Bot),
        _ when name.StartsWith("Pine") => PropMeshes.Pine(name[^1] - '0'),
        _ when name.StartsWith("Broadleaf") => PropMeshes.Broadleaf(name[^1] - '0'),
        _ => PropMeshes.Bush(name[^1] - '0'),
    };

    /// <summary>
    /// From every side (all round, from level with the ground to straight down) each stand-in of the chain covers its
    /// mesh's outline: most of what either covers, both cover, and neither is much larger.
    /// </summary>
    [Theory]
    [MemberData(nameof(StandIns))]
    public void A_stand_in_seen_from_every_side_covers_the_outline_of_the_mesh_it_stands_for(string name)
    {
        var mesh = Named(name);
        Assert.NotNull(mesh.Distant);
        for (var far = mesh.Distant; far != null; far = far.Distant)
        {
            var (overlap, least, most, along) = Worst(mesh, far);
            Assert.True(overlap >= 0.75f && least >= 0.77f && most <= 1.2f,
                $"{far.Name}: covers {least:0.00} to {most:0.00} of {mesh.Name}'s outline, at worst {overlap:0.00} of the two in common (along {along})");
        }
    }

    /// <summary>
    /// Of every side: the least share of the two outlines that both cover, the least and the most the stand-in covers
    /// against the mesh, and the side the overlap is least from.
    /// </summary>
    internal static (float Overlap, float Least, float Most, Vector3 Along) Worst(Mesh mesh, Mesh standIn)
    {
        float overlapLeast = 1, least = float.MaxValue, most = 0;
        var along = Vector3.Zero;
        for (int elevation = 0; elevation <= 90; elevation += 30)
            for (int azimuth = 0; azimuth < 360; azimuth += 20)
            {
                float el = elevation * MathF.PI / 180, az = azimuth * MathF.PI / 180;
                var dir = new Vector3(MathF.Cos(el) * MathF.Sin(az), -MathF.Sin(el), MathF.Cos(el) * MathF.Cos(az));
                var (a, b, both) = Outlines(mesh, standIn, dir);
                float overlap = both / (float)(a + b - both), ratio = b / (float)a;
                if (overlap < overlapLeast) (overlapLeast, along) = (overlap, dir);
                least = MathF.Min(least, ratio);
                most = MathF.Max(most, ratio);
            }
        return (overlapLeast, least, most, along);
    }

    private const int Cells = 80;

    /// <summary>The cells of a grid over both outlines that each mesh covers, and that both do.</summary>
    private static (int A, int B, int Both) Outlines(Mesh a, Mesh b, Vector3 dir)
    {
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY, dir));
        var v = Vector3.Cross(dir, u);
        Vector2 P(Vector3 p) => new(Vector3.Dot(p, u), Vector3.Dot(p, v));
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var m in new[] { a, b })
            foreach (var p in m.Positions)
            {
                lo = Vector2.Min(lo, P(p));
                hi = Vector2.Max(hi, P(p));
            }
        // Both outlines on one grid, as many cells across it as up it, so a long low row has as many rows of cells as a tall tree.
        var cell = (hi - lo) / Cells;
        var ca = Cover(a, P, lo, cell);
        var cb = Cover(b, P, lo, cell);
        int na = 0, nb = 0, nboth = 0;
        for (int i = 0; i < ca.Length; i++)
        {
            if (ca[i]) na++;
            if (cb[i]) nb++;
            if (ca[i] && cb[i]) nboth++;
        }
        return (na, nb, nboth);
    }

    private static bool[] Cover(Mesh m, Func<Vector3, Vector2> project, Vector2 lo, Vector2 cell)
    {
        var covered = new bool[Cells * Cells];
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var p0 = (project(m.Positions[m.Indices[t]]) - lo) / cell;
            var p1 = (project(m.Positions[m.Indices[t + 1]]) - lo) / cell;
            var p2 = (project(m.Positions[m.Indices[t + 2]]) - lo) / cell;
            float area = Cross(p1 - p0, p2 - p0);
            if (MathF.Abs(area) < 1e-9f) continue;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))));
            int x1 = Math.Min(Cells - 1, (int)MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))));
            int y1 = Math.Min(Cells - 1, (int)MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    // The cell's centre inside the triangle, either winding: an outline has no back.
                    var c = new Vector2(x + 0.5f, y + 0.5f);
                    float w0 = Cross(p1 - p0, c - p0), w1 = Cross(p2 - p1, c - p1), w2 = Cross(p0 - p2, c - p2);
                    if ((w0 >= 0 && w1 >= 0 && w2 >= 0) || (w0 <= 0 && w1 <= 0 && w2 <= 0)) covered[y * Cells + x] = true;
                }
        }
        return covered;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}

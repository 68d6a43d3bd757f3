using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Game.Art;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

/// <summary>
/// What the art costs the renderer: faces no camera sees are left out without opening a hole, and every scene's
/// meshes stay within the triangle budget the game README states.
/// </summary>
public class ArtCostTests
{
    [Fact]
    public void Dropping_covered_faces_keeps_every_face_with_a_corner_outside_and_only_the_corners_still_used()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(4, 4, 4), false, Palette.Sand);
        int from = b.TriangleCount;
        // A small box wholly inside the big one, and one poking out of its +x side.
        b.Box(new Vector3(0, 0, 0), Vector3.One, false, Palette.Rock);
        b.Box(new Vector3(2, 0, 0), Vector3.One, false, Palette.Olive);
        int to = b.TriangleCount;
        static bool Inside(Vector3 p) => MathF.Abs(p.X) < 1.999f && MathF.Abs(p.Y) < 1.999f && MathF.Abs(p.Z) < 1.999f;
        b.DropCovered(from, to, Inside);
        var m = b.Build("boxes");
        // The inner box goes whole; of the one poking out only its face at x = 1.5 lies inside.
        Assert.Equal(12 + 0 + 10, m.TriangleCount);
        Assert.Equal(4 * 6 + 4 * 5, m.Positions.Length);
        Assert.DoesNotContain(m.Colors!, c => c == Palette.Rock);
        var used = new HashSet<int>(m.Indices);
        Assert.Equal(m.Positions.Length, used.Count);
        ArtMeshTests.AssertFacesConsistent(m);
        // The big box itself lay before the range: nothing of it goes, though all of it is "inside" nothing.
        Assert.Equal(12, m.Indices.Chunk(3).Count(t => t.All(i => m.Colors![i] == Palette.Sand)));
    }

    public static TheoryData<string> TrimmedProps => new()
    {
        "Broadleaf0", "Broadleaf1", "Broadleaf2", "Broadleaf3", "Pine0", "Pine2", "Sandbags4", "Sandbags10", "SandbagArc", "Checkpoint",
    };

    private static Mesh Prop(string name) => name switch
    {
        "Sandbags4" => PropMeshes.Sandbags(4),
        "Sandbags10" => PropMeshes.Sandbags(10),
        "SandbagArc" => PropMeshes.SandbagArc(3.2f, 150, 8, 2),
        "Checkpoint" => PropMeshes.Checkpoint,
        _ when name.StartsWith("Pine") => PropMeshes.Pine(name[^1] - '0'),
        _ => PropMeshes.Broadleaf(name[^1] - '0'),
    };

    /// <summary>
    /// The faces left out (inside another part, under the ground, between bags) must never have been seen: a ray
    /// from anywhere a camera stands (above the ground, looking down at least a little, as the chase camera does)
    /// that meets the prop before the ground meets a face from its outside. Through a hole it would meet the inside
    /// of a face beyond, which the renderer culls, and show what stands behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(TrimmedProps))]
    public void Props_with_hidden_faces_left_out_show_no_hole_to_a_camera_above_the_ground(string name)
    {
        var m = Prop(name);
        var rng = new GameRandom(name.Length * 7919 + name[^1]);
        var lo = m.BoundsMin;
        var hi = m.BoundsMax;
        float reach = (hi - lo).Length() * 3;
        int hits = 0;
        for (int ray = 0; ray < 1500; ray++)
        {
            var target = new Vector3(rng.Range(lo.X, hi.X), rng.Range(MathF.Max(lo.Y, 0), hi.Y), rng.Range(lo.Z, hi.Z));
            float yaw = rng.Range(0, MathF.Tau), down = rng.Range(0.21f, 1.4f);
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(yaw) * MathF.Cos(down), -MathF.Sin(down), MathF.Sin(yaw) * MathF.Cos(down)));
            var origin = target - dir * reach;
            var seen = FirstFace(m, origin, dir, out float t);
            // The ground (y = 0) hides what lies under it.
            float ground = -origin.Y / dir.Y;
            if (seen < 0 || t > ground) continue;
            hits++;
            Assert.True(FacesToward(m, seen, dir, origin, t),
                $"{name}: a ray from {origin} along {dir} meets the inside of triangle {seen} at {origin + dir * t}: a face it should have met is missing");
        }
        Assert.True(hits > 300, $"{name}: only {hits} rays met the prop");
    }

    /// <summary>The nearest triangle a ray meets, or -1.</summary>
    private static int FirstFace(Mesh m, Vector3 origin, Vector3 dir, out float nearest)
    {
        nearest = float.MaxValue;
        int best = -1;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            if (Hit(m.Positions[m.Indices[i]], m.Positions[m.Indices[i + 1]], m.Positions[m.Indices[i + 2]], origin, dir, out float t) && t < nearest)
            {
                nearest = t;
                best = i / 3;
            }
        }
        return best;
    }

    /// <summary>
    /// Whether the ray meets the outside of a face at its nearest hit: at an edge or a silhouette two faces meet it
    /// at once, and one from outside is enough.
    /// </summary>
    private static bool FacesToward(Mesh m, int triangle, Vector3 dir, Vector3 origin, float t)
    {
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Positions[m.Indices[i]];
            var b = m.Positions[m.Indices[i + 1]];
            var c = m.Positions[m.Indices[i + 2]];
            if (!Hit(a, b, c, origin, dir, out float u) || u > t + 1e-3f) continue;
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), dir) <= 0) return true;
        }
        return false;
    }

    /// <summary>Möller and Trumbore's ray and triangle test, both sides, edges included.</summary>
    private static bool Hit(Vector3 a, Vector3 b, Vector3 c, Vector3 origin, Vector3 dir, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return false;
        float inv = 1 / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < -1e-5f || u > 1 + 1e-5f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(dir, q) * inv;
        if (v < -1e-5f || u + v > 1 + 1e-5f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t > 0;
    }

    /// <summary>
    /// The figures the game README gives for each scene: the triangles of every mesh its renderers hold when it
    /// loads (each instance counted), and the same with every mesh's last stand-in for far away in its place.
    /// </summary>
    public static TheoryData<int, int, int> Budgets => new()
    {
        { 0, 16_000, 13_000 },
        { 1, 62_000, 36_000 },
        { 2, 44_000, 29_000 },
        { 3, 42_000, 26_000 },
        { 4, 96_000, 51_000 },
    };

    /// <summary>
    /// Each scene's art within its budget, so a change that makes a stage's art much heavier (a finer ground, a
    /// denser wood, a prop built twice over) fails here before it shows as a slow frame on software GL.
    /// </summary>
    [Theory]
    [MemberData(nameof(Budgets))]
    public void Every_scenes_meshes_stay_within_its_triangle_budget(int scene, int budget, int farBudget)
    {
        using var w = new TestWorld();
        GameSetup.Register(w.Runtime);
        w.Runtime.Scenes.LoadImmediately(scene);
        long full = 0, far = 0;
        foreach (var r in w.Runtime.ComponentsOf<MeshRenderer>())
        {
            if (r.Mesh == null) continue;
            full += r.Mesh.TriangleCount;
            var farthest = r.Mesh;
            while (farthest.Distant != null) farthest = farthest.Distant;
            far += farthest.TriangleCount;
        }
        Assert.True(full <= budget, $"scene {scene}: {full} triangles in its meshes, over its budget of {budget}");
        Assert.True(far <= farBudget, $"scene {scene}: {far} triangles with every stand-in, over its budget of {farBudget}");
        // A budget far above what the art needs would let it double unnoticed: keep the figures near the truth.
        Assert.True(full * 4 > budget * 3, $"scene {scene}: {full} triangles, far under its budget of {budget}: lower the budget to match");
        Assert.True(far * 4 > farBudget * 3, $"scene {scene}: {far} triangles with every stand-in, far under its budget of {farBudget}: lower the budget to match");
    }
}

using System.Numerics;
using Ferrowind.Desktop.Render;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Game.Art;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

/// <summary>Every stage's ground, as seen and as driven on, is the one land its map describes.</summary>
public class StageGroundTests
{
    public static TheoryData<int> Stages => new() { 1, 2, 3, 4 };

    private static (StageField Field, Terrain Land, Func<float, float, float> Height) Map(int stage) => stage switch
    {
        1 => (StageOneMap.Field, StageOneMap.Land, StageOneMap.GroundHeight),
        2 => (StageTwoMap.Field, StageTwoMap.Land, StageTwoMap.GroundHeight),
        3 => (StageThreeMap.Field, StageThreeMap.Land, StageThreeMap.GroundHeight),
        _ => (StageFourMap.Field, StageFourMap.Land, StageFourMap.GroundHeight),
    };

    /// <summary>The drawn ground's height at world (x, z): the mesh's triangle under it, interpolated; NaN where none is.</summary>
    private static float MeshHeight(Vector3[] p, int[] idx, Vector3 origin, float x, float z)
    {
        x -= origin.X;
        z -= origin.Z;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = p[idx[t]], b = p[idx[t + 1]], c = p[idx[t + 2]];
            if (x < MathF.Min(a.X, MathF.Min(b.X, c.X)) - 1e-3f || x > MathF.Max(a.X, MathF.Max(b.X, c.X)) + 1e-3f) continue;
            if (z < MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) - 1e-3f || z > MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) + 1e-3f) continue;
            float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            float u = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
            float v = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
            if (u < -1e-4f || v < -1e-4f || u + v > 1 + 1e-4f) continue;
            return u * a.Y + v * b.Y + (1 - u - v) * c.Y + origin.Y;
        }
        return float.NaN;
    }

    /// <summary>
    /// The mesh draws the even parts of the land in larger pieces than the grid, so it is held to the land where it has no
    /// corner too: within twice <see cref="GroundCells.HeightWithin"/> at every corner of the grid looked at, and at the
    /// map's own height wherever it keeps the corner. The collider keeps the whole grid.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stages))]
    public void The_ground_mesh_and_the_collider_stand_at_the_maps_heights_at_every_grid_corner(int stage)
    {
        using var w = new TestWorld();
        GameSetup.Register(w.Runtime);
        w.Runtime.Scenes.LoadImmediately(stage);
        var (field, land, height) = Map(stage);
        var collider = w.Runtime.ComponentsOf<GroundCollider>().Single(c => c.Heights != null);
        var ground = w.Runtime.FindByName("Ground")!;
        var renderer = ground.GetComponent<MeshRenderer>()!;
        var origin = ground.Transform.Position;
        var mesh = renderer.Mesh!;
        // Where the mesh has a vertex over a corner, its height there (faceted meshes repeat corners, alike).
        var seen = new Dictionary<(int, int), float>();
        foreach (var p in mesh.Positions)
            seen[((int)MathF.Round((p.X + origin.X) * 4), (int)MathF.Round((p.Z + origin.Z) * 4))] = p.Y + origin.Y;

        int checkedCorners = 0, kept = 0;
        for (int r = 0; r < land.Rows; r += 3)
            for (int c = 0; c < land.Columns; c += 3)
            {
                float x = c * land.CellX, z = r * land.CellZ;
                float expected = height(x, z);
                Assert.Equal(expected, collider.HeightAt(x, z), 2);
                float drawn = MeshHeight(mesh.Positions, mesh.Indices, origin, x, z);
                Assert.False(float.IsNaN(drawn), $"no ground drawn over ({x}, {z})");
                Assert.True(MathF.Abs(drawn - expected) <= 2 * GroundCells.HeightWithin + 1e-3f, $"the ground drawn at ({x}, {z}) stands at {drawn}, the land at {expected}");
                if (seen.TryGetValue(((int)MathF.Round(x * 4), (int)MathF.Round(z * 4)), out var shown))
                {
                    Assert.Equal(expected, shown, 3);
                    kept++;
                }
                checkedCorners++;
            }
        Assert.True(checkedCorners > 500);
        Assert.True(kept > 0);
        // No crack where pieces of different sizes meet: every edge inside the field is two triangles' edge.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int t = 0; t < mesh.Indices.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                Vector3 a = mesh.Positions[mesh.Indices[t + k]], b = mesh.Positions[mesh.Indices[t + (k + 1) % 3]];
                var key = a.X < b.X || (a.X == b.X && a.Z < b.Z) ? (a, b) : (b, a);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        var lo = mesh.BoundsMin;
        var hi = mesh.BoundsMax;
        foreach (var ((a, b), n) in edges)
        {
            bool rim = (a.X == b.X && (a.X == lo.X || a.X == hi.X)) || (a.Z == b.Z && (a.Z == lo.Z || a.Z == hi.Z));
            Assert.True(n == (rim ? 1 : 2), $"the ground's edge {a} - {b} belongs to {n} triangles");
        }
        Assert.True(mesh.TriangleCount < 2 * (land.Rows - 1) * (land.Columns - 1), "no part of the land was drawn in larger pieces");
        Assert.Equal(field.Width, collider.Width);
        Assert.Equal(field.Depth, collider.Depth);
    }

    /// <summary>
    /// The renderer draws far parts of a ground coarser by merging its corners; where the pieces are of mixed sizes a merge
    /// could turn a triangle over and open a hole, so every coarse version made must cover all the ground of its part.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stages))]
    public void The_grounds_far_versions_cover_the_same_ground_as_their_parts(int stage)
    {
        using var w = new TestWorld();
        GameSetup.Register(w.Runtime);
        w.Runtime.Scenes.LoadImmediately(stage);
        var mesh = w.Runtime.FindByName("Ground")!.GetComponent<MeshRenderer>()!.Mesh!;
        var colours = mesh.Colors!.SelectMany(c => new[] { GpuResources.ToByte(c.R), GpuResources.ToByte(c.G), GpuResources.ToByte(c.B), GpuResources.ToByte(c.A) }).ToArray();
        var plan = GpuResources.Plan(mesh.Positions, mesh.Normals, mesh.Uvs, colours, mesh.Indices);
        Assert.True(plan.ByArea);
        static double Area(GpuResources.VertexRun run, int[] indices)
        {
            double sum = 0;
            for (int t = 0; t < indices.Length; t += 3)
            {
                Vector3 a = run.Positions[run.Order![indices[t]]], b = run.Positions[run.Order[indices[t + 1]]], c = run.Positions[run.Order[indices[t + 2]]];
                sum += ((b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X)) / 2;
            }
            return sum;
        }
        int coarse = 0;
        foreach (var part in plan.Parts)
        {
            if (part.Coarse == null) continue;
            coarse++;
            double fine = Area(part.Run, part.Run.Indices);
            Assert.Equal(fine, Area(part.Coarse, part.Coarse.Indices), Math.Abs(fine) * 1e-4);
        }
        Assert.True(coarse > 0, "no part of the ground has a far version");
    }

    [Fact]
    public void A_land_made_from_a_function_cannot_be_flattened_in_its_samples_alone()
    {
        var land = new Terrain(100, 100, 10, 10, (x, z) => x * 0.1f);
        Assert.Throws<InvalidOperationException>(() => land.Flatten(50, 50, 10, 5));
        Assert.Throws<InvalidOperationException>(() => land.FlattenRect(0, 0, 10, 10, 5));
        Assert.Equal(3.3f, land.Height(33, 0), 4);
    }
}

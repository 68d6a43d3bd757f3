using System.Numerics;
using Ferrowind.Desktop.Render;
using Ferrowind.Game.Art;

namespace Ferrowind.Tests.Desktop;

public class GroundDetailTests
{
    private static float AreaFromAbove(Vector3[] p, IReadOnlyList<int> tris)
    {
        float sum = 0;
        for (int t = 0; t < tris.Count; t += 3)
        {
            Vector3 a = p[tris[t]], b = p[tris[t + 1]], c = p[tris[t + 2]];
            sum += ((b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X)) / 2;
        }
        return sum;
    }

    [Fact]
    public void A_coarse_ground_part_covers_the_same_ground_with_a_quarter_of_the_triangles_and_keeps_its_shared_edge()
    {
        var heights = Terrain.Hills(64, 64, 33, 33, 3f, seed: 5, featureMetres: 30);
        var mesh = Ground.Mesh(64, 64, heights, Palette.Grass);
        var p = mesh.Positions;
        Assert.True(GroundDetail.IsGround(p, mesh.Indices));
        float spacing = GroundDetail.Spacing(p, mesh.Indices);
        Assert.Equal(2f, spacing, 3);

        // The left half as one part: its corners on the line x = 32 are shared with the right half, whose fine triangles meet them.
        var left = new List<int>();
        for (int t = 0; t < mesh.Indices.Length; t += 3)
            if ((p[mesh.Indices[t]].X + p[mesh.Indices[t + 1]].X + p[mesh.Indices[t + 2]].X) / 3 < 32)
                left.AddRange(mesh.Indices.AsSpan(t, 3).ToArray());
        bool Pinned(int v) => MathF.Abs(p[v].X - 32) < 1e-4f;
        var coarse = GroundDetail.Coarsen(p, left, 2 * spacing);

        Assert.InRange(coarse.Length / 3, left.Count / 3 / 5, left.Count / 3 / 2);
        // No hole, no overlap, nothing turned over: the area seen from above is the same, and each triangle's is positive
        // (clockwise from above in our winding is a negative signed area here, so compare signs with the fine part).
        float fine = AreaFromAbove(p, left);
        Assert.Equal(fine, AreaFromAbove(p, coarse), 2);
        for (int t = 0; t < coarse.Length; t += 3)
            Assert.True(MathF.Sign(AreaFromAbove(p, coarse[t..(t + 3)])) == MathF.Sign(fine), $"triangle {t / 3} turned over");
        // The shared edge keeps every one of its corners, so the fine right half still meets it without a crack.
        var edgeFine = left.Where(Pinned).Select(v => p[v]).ToHashSet();
        var edgeCoarse = coarse.Where(Pinned).Select(v => p[v]).ToHashSet();
        Assert.Equal(33, edgeFine.Count);
        Assert.True(edgeFine.SetEquals(edgeCoarse));
    }

    [Fact]
    public void Props_and_treelines_are_not_grounds()
    {
        Assert.False(GroundDetail.IsGround(PropMeshes.Pine().Positions, PropMeshes.Pine().Indices));
        Assert.False(GroundDetail.IsGround(PropMeshes.House.Positions, PropMeshes.House.Indices));
    }
}

using Ferrowind.Desktop.Render;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

public class StageTreelineTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_stages_treeline_has_a_lighter_stand_in_for_far_away_over_the_same_ground(int stage)
    {
        using var w = new TestWorld();
        GameSetup.Register(w.Runtime);
        w.Runtime.Scenes.LoadImmediately(stage);
        var mesh = w.Runtime.FindByName("Treeline")!.GetComponent<MeshRenderer>()!.Mesh!;
        var far = mesh.Distant;
        Assert.NotNull(far);
        Assert.InRange(far!.TriangleCount, 1, mesh.TriangleCount * 2 / 3);
        // The renderer swaps the stand-in in part by part over the same squares: it must cover the same trees.
        Assert.True((far.BoundsMin - mesh.BoundsMin).Length() < 1.5f && (far.BoundsMax - mesh.BoundsMax).Length() < 1.5f,
            $"stand-in spans {far.BoundsMin}..{far.BoundsMax}, the treeline {mesh.BoundsMin}..{mesh.BoundsMax}");
        // ... and it must split by area as the treeline does, or the renderer draws the whole treeline in its place: into
        // the same squares but for a few a tree on a square's edge reaches with one version and not the other.
        var near = Squares(mesh);
        var farSquares = Squares(far);
        Assert.True(near.Count > 4, $"the treeline is not split by area ({near.Count} squares)");
        Assert.True(near.Intersect(farSquares).Count() * 10 >= near.Union(farSquares).Count() * 9,
            $"the treeline's squares {string.Join(" ", near)}, its stand-in's {string.Join(" ", farSquares)}");
    }

    private static SortedSet<(int, int)> Squares(Mesh m)
    {
        var plan = GpuResources.Plan(m.Positions, m.Normals, m.Uvs, null, m.Indices);
        Assert.True(plan.ByArea, $"{m.Name} ({m.TriangleCount} triangles) is not split by area");
        return new SortedSet<(int, int)>(plan.Parts.Select(p => p.Cell));
    }
}

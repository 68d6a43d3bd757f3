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
    }
}

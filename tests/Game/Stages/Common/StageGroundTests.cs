using System.Numerics;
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
        // Where the mesh has a vertex over a corner, its height there (faceted meshes repeat corners, alike).
        var seen = new Dictionary<(int, int), float>();
        foreach (var p in renderer.Mesh!.Positions)
            seen[((int)MathF.Round((p.X + origin.X) * 4), (int)MathF.Round((p.Z + origin.Z) * 4))] = p.Y + origin.Y;

        int checkedCorners = 0;
        for (int r = 0; r < land.Rows; r += 7)
            for (int c = 0; c < land.Columns; c += 7)
            {
                float x = c * land.CellX, z = r * land.CellZ;
                float expected = height(x, z);
                Assert.Equal(expected, collider.HeightAt(x, z), 2);
                Assert.True(seen.TryGetValue(((int)MathF.Round(x * 4), (int)MathF.Round(z * 4)), out var shown), $"no ground vertex over ({x}, {z})");
                Assert.Equal(expected, shown, 3);
                checkedCorners++;
            }
        Assert.True(checkedCorners > 50);
        Assert.Equal(field.Width, collider.Width);
        Assert.Equal(field.Depth, collider.Depth);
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

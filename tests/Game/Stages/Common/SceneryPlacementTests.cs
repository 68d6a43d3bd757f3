using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

public class SceneryPlacementTests
{
    /// <summary>
    /// Woods are scattered by a hash round the buildings: no tree may stand inside one, nor so near a wall that its
    /// crown (some 2.6 m round a broadleaf's trunk) grows through it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void No_tree_stands_in_a_building_or_against_its_walls(int stage)
    {
        using var w = new TestWorld();
        GameSetup.Register(w.Runtime);
        w.Runtime.Scenes.LoadImmediately(stage);
        var renderers = w.Runtime.ComponentsOf<MeshRenderer>().Where(r => r.Mesh != null).ToList();
        var trees = renderers.Where(r => r.Mesh!.Name.StartsWith("Broadleaf") || r.Mesh.Name.StartsWith("Pine") || r.Mesh.Name.StartsWith("Bush")).ToList();
        var buildings = renderers.Where(r => r.Mesh!.Name is "House" or "Warehouse" or "Barracks" or "Garage" or "Base").ToList();
        Assert.NotEmpty(trees);
        Assert.NotEmpty(buildings);
        const float reach = 2f;
        foreach (var b in buildings)
        {
            Matrix4x4.Invert(b.Transform.LocalToWorld, out var toBuilding);
            var m = b.Mesh!;
            foreach (var t in trees)
            {
                var p = Vector3.Transform(t.Transform.Position, toBuilding);
                bool inside = p.X > m.BoundsMin.X - reach && p.X < m.BoundsMax.X + reach && p.Z > m.BoundsMin.Z - reach && p.Z < m.BoundsMax.Z + reach;
                Assert.False(inside, $"stage {stage}: {t.Object.Name} ({t.Mesh!.Name}) at {t.Transform.Position} stands in or against {b.Object.Name} ({m.Name})");
            }
        }
    }
}

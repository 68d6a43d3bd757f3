using System.Numerics;
using Ferrowind.Desktop.Render;
using Ferrowind.Engine;
using Ferrowind.Game.Art;

namespace Ferrowind.Tests.Desktop;

/// <summary>
/// Which version of a mesh the renderer draws: by the pixels its radius covers, down its stand-ins, each under its
/// own figure where it gives one and under the renderer's rule where not.
/// </summary>
public class StandInChoiceTests
{
    // A 720-pixel-high view at 55 degrees, as the chase camera sees: one metre at 100 m covers about 6.9 pixels.
    private static MeshDrawer Drawer() => new(new ViewInfo { Height = 720, Fov = 55 });

    [Theory]
    [InlineData(40f, 0)]    // a track some 59 pixels in radius: itself
    [InlineData(60f, 1)]    // 39, under its stand-in's 48: the stand-in with flat wheels
    [InlineData(160f, 1)]   // 15
    [InlineData(200f, 2)]   // 12, under the renderer's 14: the band alone
    public void A_track_steps_down_its_stand_ins_as_it_shrinks_on_screen(float distance, int level)
    {
        var track = TankMeshes.LeftTrack();
        Assert.Equal(TankMeshes.TrackStandInPixels, track.Distant!.ShownBelowPixels);
        var expected = level switch { 0 => track, 1 => track.Distant, _ => track.Distant.Distant! };
        Assert.Same(expected, Drawer().VersionFor(track, 3.4f, distance));
    }

    /// <summary>A mesh whose stand-in names no figure of its own.</summary>
    private static Mesh WithPlainStandIn() =>
        new MeshBuilder().Box(Vector3.Zero, Vector3.One).Build("plain", new MeshBuilder().Box(Vector3.Zero, Vector3.One).Build("plainFar"));

    [Theory]
    [InlineData(60f, false)]   // 39 pixels: a track would have stepped down, this keeps itself
    [InlineData(120f, false)]  // 20 pixels
    [InlineData(180f, true)]   // 13 pixels: under the renderer's own 14
    public void A_stand_in_without_a_figure_of_its_own_keeps_the_renderers_rule(float distance, bool standIn)
    {
        var plain = WithPlainStandIn();
        Assert.Equal(0, plain.Distant!.ShownBelowPixels);
        Assert.Same(standIn ? plain.Distant : plain, Drawer().VersionFor(plain, 3.4f, distance));
        var house = PropMeshes.House;
        Assert.Same(house, Drawer().VersionFor(house, 0.1f, 1000f));
        Assert.Same(TankMeshes.Hull(TankLook.Bot).Distant!.Distant, MeshDrawer.Farthest(TankMeshes.Hull(TankLook.Bot)));
    }

    [Theory]
    [InlineData(100f, false)]  // a pine 3.4 in radius: 23 pixels, itself
    [InlineData(130f, true)]   // 18, under the trees' 20
    public void A_tree_and_a_batch_of_trees_step_down_under_the_trees_own_figure(float distance, bool standIn)
    {
        var pine = PropMeshes.Pine(0);
        Assert.Equal(PropMeshes.TreeStandInPixels, pine.Distant!.ShownBelowPixels);
        Assert.Same(standIn ? pine.Distant : pine, Drawer().VersionFor(pine, 3.4f, distance));
        // A batch of trees alone goes by their figure; one that also holds a member whose last stand-in keeps the
        // renderer's rule goes by that, the fewer pixels, so no member steps down before its own rule lets it.
        var trees = StaticBatches.FarBelowPixels([pine, PropMeshes.Broadleaf(1), PropMeshes.House]);
        Assert.Equal(PropMeshes.TreeStandInPixels, trees);
        Assert.Equal(SceneRenderer.DistantBelowPixels, StaticBatches.FarBelowPixels([pine, TankMeshes.Whole(TankLook.Bot)]));
        Assert.Equal(SceneRenderer.DistantBelowPixels, StaticBatches.FarBelowPixels([PropMeshes.House]));
        var batch = new StaticBatch { Gpu = new GpuMesh(), Distant = new GpuMesh(), MaxRadius = 3.4f, FarBelowPixels = trees };
        batch.Members.Add(new MirrorItem { Mesh = pine, Centre = new Vector3(0, 0, distance), Radius = 3.4f });
        batch.Members.Add(new MirrorItem { Mesh = PropMeshes.House, Centre = new Vector3(0, 0, distance + 5), Radius = 0.8f });
        var plan = new List<GpuMesh>();
        Drawer().PlanBatch(batch, null, plan);
        Assert.Same(standIn ? batch.Distant : batch.Gpu, Assert.Single(plan));
    }

    [Theory]
    [InlineData(20f, 1)]   // a hull near the player, full size on screen: its middle stand-in in the map
    [InlineData(60f, 1)]
    [InlineData(200f, 2)]  // small: the last, as the view draws it
    public void Shadows_cast_by_a_tanks_parts_go_no_finer_than_their_middle_stand_ins(float distance, int level)
    {
        var drawer = Drawer();
        foreach (var part in new[] { TankMeshes.Hull(TankLook.Bot), TankMeshes.Turret(TankLook.Bot), TankMeshes.LeftTrack() })
        {
            var middle = part.Distant!;
            Assert.Same(level == 1 ? middle : middle.Distant, drawer.ShadowVersionFor(part, 3.4f, distance));
            // The middle keeps the part's outline: its box spans the part's to a few per cent, seen from any side.
            var size = part.BoundsMax - part.BoundsMin;
            var kept = Vector3.Min(part.BoundsMax, middle.BoundsMax) - Vector3.Max(part.BoundsMin, middle.BoundsMin);
            Assert.True(kept.X > 0.95f * size.X && kept.Y > 0.95f * size.Y && kept.Z > 0.95f * size.Z, $"{part.Name}: {kept} of {size}");
        }
        // A mesh whose one stand-in is all it has (a tree) casts itself while the view draws itself.
        var pine = PropMeshes.Pine(0);
        Assert.Same(pine, drawer.ShadowVersionFor(pine, 3.4f, 60f));
    }
}

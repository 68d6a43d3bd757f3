using Ferrowind.Desktop.Render;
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

    [Theory]
    [InlineData(60f, false)]   // 39 pixels: a track would have stepped down, a pine keeps itself
    [InlineData(120f, false)]  // 20 pixels
    [InlineData(180f, true)]   // 13 pixels: under the renderer's own 14
    public void A_stand_in_without_a_figure_of_its_own_keeps_the_renderers_rule(float distance, bool standIn)
    {
        var pine = PropMeshes.Pine(0);
        Assert.Equal(0, pine.Distant!.ShownBelowPixels);
        Assert.Same(standIn ? pine.Distant : pine, Drawer().VersionFor(pine, 3.4f, distance));
        var rock = PropMeshes.Rock(0);
        Assert.Same(rock, Drawer().VersionFor(rock, 0.1f, 1000f));
        Assert.Same(TankMeshes.Hull(TankLook.Bot).Distant!.Distant, MeshDrawer.Farthest(TankMeshes.Hull(TankLook.Bot)));
    }
}

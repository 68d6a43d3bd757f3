using System.Numerics;
using Ferrowind.Desktop.Render;

namespace Ferrowind.Tests.Desktop;

public class ShadowReachTests
{
    // Seen straight along z: the map's square is x, y in -60..60.
    [Theory]
    [InlineData(0f, 0f, 50f, 1f, true)]    // behind the caster along the sun's ray: in its shadow's reach
    [InlineData(10f, 0f, 0f, 1f, false)]   // beside it, outlines apart
    [InlineData(10f, 0f, 0f, 8.5f, true)]  // a big surface whose outline meets the caster's
    [InlineData(-4f, 3.5f, -20f, 0.5f, true)] // another cell the caster's outline covers
    [InlineData(100f, 0f, 0f, 5f, false)]  // off the map altogether
    public void A_surface_reads_the_map_only_where_a_casters_outline_seen_from_the_sun_meets_its_own(float x, float y, float z, float r, bool reached)
    {
        var reach = new ShadowReach();
        reach.Begin(Matrix4x4.Identity, 60);
        reach.Mark(new Vector3(0, 0, 0), 2);
        reach.Mark(new Vector3(500, 0, 0), 30); // off the map: marks nothing
        Assert.Equal(reached, reach.Reaches(new Vector3(x, y, z), r));
    }

    [Fact]
    public void A_map_without_casters_reaches_nothing_and_a_new_map_forgets_the_last_ones()
    {
        var reach = new ShadowReach();
        reach.Begin(Matrix4x4.Identity, 60);
        Assert.False(reach.Reaches(Vector3.Zero, 50));
        reach.Mark(Vector3.Zero, 1);
        Assert.True(reach.Reaches(Vector3.Zero, 1));
        reach.Begin(Matrix4x4.Identity, 60);
        Assert.False(reach.Reaches(Vector3.Zero, 1));
    }

    [Fact]
    public void Under_a_low_sun_the_shadow_falls_where_the_sun_sends_it_not_below_the_caster()
    {
        var sunDir = Vector3.Normalize(new Vector3(1, -0.5f, 0)); // low, from the west
        var lightView = ViewMath.View(Vector3.Zero, sunDir, Vector3.UnitY);
        var reach = new ShadowReach();
        reach.Begin(lightView, 60);
        var caster = new Vector3(0, 10, 0);
        reach.Mark(caster, 1);
        // The sun's ray through the caster meets the ground 20 m east of it.
        var shadow = new Vector3(20, 0, 0);
        Assert.True(Vector3.Cross(Vector3.Normalize(shadow - caster), sunDir).Length() < 1e-5f);
        Assert.True(reach.Reaches(shadow, 0.5f));
        Assert.False(reach.Reaches(new Vector3(0, 0, 0), 0.5f));
    }
}

using System.Numerics;
using Ferrowind.Desktop.Render;

namespace Ferrowind.Tests.Desktop;

public class OcclusionTests
{
    private static readonly Vector3 BoxMin = new(-1, 0, 4), BoxMax = new(1, 6, 6);

    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f, 10f, true)]     // straight through
    [InlineData(0f, 1f, 0f, 0f, 1f, 4.5f, true)]    // ends inside
    [InlineData(0f, 1f, 5f, 0f, 1f, 20f, true)]     // starts inside
    [InlineData(0f, 1f, 0f, 0f, 1f, 3.9f, false)]   // stops short
    [InlineData(0f, 1f, 7f, 0f, 1f, 20f, false)]    // starts beyond
    [InlineData(3f, 1f, 0f, 3f, 1f, 10f, false)]    // passes beside, parallel to a face
    [InlineData(0f, 7f, 0f, 0f, 7f, 10f, false)]    // passes over the top
    [InlineData(-5f, 1f, 5f, 5f, 1f, 5f, true)]     // crosses sideways
    [InlineData(-5f, 1f, 0f, 5f, 1f, 10f, true)]    // diagonal through the middle
    [InlineData(-5f, 1f, 0f, 0f, 1f, 10f, false)]   // diagonal passing the corner
    public void Segment_against_box(float ax, float ay, float az, float bx, float by, float bz, bool hit)
    {
        Assert.Equal(hit, Occlusion.SegmentHitsBox(new(ax, ay, az), new(bx, by, bz), BoxMin, BoxMax));
        Assert.Equal(hit, Occlusion.SegmentHitsBox(new(bx, by, bz), new(ax, ay, az), BoxMin, BoxMax));
    }

    [Fact]
    public void World_box_holds_every_carried_corner()
    {
        var world = Matrix4x4.CreateScale(2, 1, 3) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.2f, -0.4f) * Matrix4x4.CreateTranslation(10, 2, -5);
        var (min, max) = Occlusion.WorldBox(BoxMin, BoxMax, world);
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? BoxMin.X : BoxMax.X, (i & 2) == 0 ? BoxMin.Y : BoxMax.Y, (i & 4) == 0 ? BoxMin.Z : BoxMax.Z);
            var w = Vector3.Transform(c, world);
            Assert.True(w.X >= min.X - 1e-4f && w.Y >= min.Y - 1e-4f && w.Z >= min.Z - 1e-4f, $"{w} below {min}");
            Assert.True(w.X <= max.X + 1e-4f && w.Y <= max.Y + 1e-4f && w.Z <= max.Z + 1e-4f, $"{w} above {max}");
        }
        // A plain move keeps the box tight.
        var (m0, m1) = Occlusion.WorldBox(BoxMin, BoxMax, Matrix4x4.CreateTranslation(1, 2, 3));
        Assert.Equal(BoxMin + new Vector3(1, 2, 3), m0);
        Assert.Equal(BoxMax + new Vector3(1, 2, 3), m1);
    }

    /// <summary>The chase camera behind and above a tank at the origin looking along +Z.</summary>
    private static readonly Vector3 Eye = new(0, 4, -8);

    [Theory]
    [InlineData(-1f, 0f, -5f, 1f, 8f, -4f, 3f, true)]      // a tall post between camera and tank
    [InlineData(-3f, 0f, -4f, 3f, 3f, -3f, 3f, true)]       // low wall: hides the body only, still faded
    [InlineData(-1f, 0f, 3f, 1f, 8f, 5f, 3f, false)]       // a building beyond the tank hides nothing
    [InlineData(4f, 0f, -5f, 6f, 8f, -4f, 3f, false)]      // beside the sight line
    [InlineData(-0.5f, 0f, -1f, 0.5f, 0.6f, -0.2f, 1f, false)] // a crate the tank touches: inside the clearance
    [InlineData(-100f, -2f, -100f, 100f, 1.5f, 100f, 140f, false)] // the ground under everything
    public void Props_that_hide_the_tank_are_picked(float x0, float y0, float z0, float x1, float y1, float z1, float radius, bool faded)
    {
        Assert.Equal(faded, Occlusion.HidesTank(Eye, Vector3.Zero, new(x0, y0, z0), new(x1, y1, z1), radius));
    }

    [Fact]
    public void Label_behind_a_building_is_hidden_and_one_in_front_is_not()
    {
        var building = (Min: new Vector3(-5, 0, 10), Max: new Vector3(5, 12, 20));
        Assert.True(Occlusion.Hides(Eye, new Vector3(0, 3, 30), building.Min, building.Max));
        Assert.False(Occlusion.Hides(Eye, new Vector3(0, 3, 8), building.Min, building.Max));
        // Standing just at the wall, the clearance keeps the label in sight.
        Assert.False(Occlusion.Hides(Eye, new Vector3(0, 3, 9.5f), building.Min, building.Max));
        Assert.False(Occlusion.Hides(Eye, Eye, building.Min, building.Max));
    }

    [Fact]
    public void Alpha_eases_to_faded_and_back_without_overshoot()
    {
        float a = 1;
        for (int i = 0; i < 30; i++) a = Occlusion.StepAlpha(a, true, 1 / 60f);
        Assert.Equal(Occlusion.FadedAlpha, a);
        a = Occlusion.StepAlpha(a, false, 10);
        Assert.Equal(1f, a);
        Assert.Equal(0.5f, Occlusion.StepAlpha(0.5f, true, -1));
    }
}

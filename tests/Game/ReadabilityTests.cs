/*
 * Compares each enemy tank's body colour with each listed ground colour and fails, naming the
 * pair, when they are too close to tell apart.
 */
using Ferrowind.Engine;
using Ferrowind.Game.Art;

namespace Ferrowind.Tests.Game;

public class ReadabilityTests
{
    /// <summary>
    /// Straight-line distance over red, green and blue; alpha is ignored. A gap of 0.15 in each
    /// channel gives about 0.26, just over the 0.25 limit.
    /// </summary>
    private static float Distance(Rgba a, Rgba b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    [Fact]
    public void Every_enemy_body_stands_out_from_every_ground_it_drives_on()
    {
        var grounds = new (string Name, Rgba Colour)[]
        {
            ("grass", Palette.Grass), ("dark grass", Palette.GrassDark), ("meadow", Palette.Meadow), ("dirt", Palette.Dirt),
            ("sand", Palette.SandGround), ("snowfield", Palette.SnowGround), ("snow", Palette.Snow), ("ice", Palette.Ice),
        };
        foreach (var look in TankLook.Enemies)
            foreach (var (name, colour) in grounds)
                Assert.True(Distance(look.Body, colour) > 0.25f, $"the {look.Name} enemy's body is lost against {name}");
    }
}

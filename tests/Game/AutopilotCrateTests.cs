using Ferrowind.Game;

namespace Ferrowind.Tests.Game;

/// <summary>What makes a crate worth the autopilot's drive where repairs are kept as kits.</summary>
public class AutopilotCrateTests
{
    // Stages three and four stock a repair crate as a kit for later; stages one and two spend it at once.
    [Theory]
    [InlineData(4, 100f, 0, true)]
    [InlineData(3, 100f, 0, true)]
    [InlineData(4, 100f, 2, false)]
    [InlineData(4, 60f, 2, true)]
    [InlineData(1, 100f, 0, false)]
    public void A_repair_crate_is_of_use_to_a_hurt_tank_or_where_kits_are_kept_to_one_with_none(int stage, float health, int kits, bool ofUse)
    {
        var crate = new AirDropScript { CanIncreaseTankHealth = true };
        var movement = new TankMovement { InitalHealth = 100, Health = health, HealthCount = kits, ShieldCount = 2 };
        var shooting = new TankShooting { TotalMissiles = 5 };
        Assert.Equal(ofUse, Autopilot.OfUse(crate, movement, shooting, home: null, stage));
    }
}

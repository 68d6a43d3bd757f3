using Ferrowind.Engine;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Engine;

public sealed class FirstContactRehearsalTests
{
    /// <summary>
    /// The rehearsal is worth its thread only if it reaches the code a stage's first frames run: a tank that lands
    /// and stays on the ground (contacts made and solved) and full path searches. It runs in a world of its own:
    /// a world started beside it plays as one started alone.
    /// </summary>
    [Fact]
    public void Rehearsal_lands_a_tank_and_searches_paths_without_touching_another_world()
    {
        float Settle(TestWorld w)
        {
            w.AddGround();
            var tank = PhysicsFixtures.Tank(w, new System.Numerics.Vector3(0, 3, 0));
            w.Frames(90);
            return tank.Transform.Position.Y;
        }
        float alone;
        using (var w = new TestWorld()) alone = Settle(w);

        var (searches, height) = FirstContactRehearsal.Run();
        Assert.True(searches >= 1, $"searches {searches}");
        Assert.InRange(height, -0.5f, 1.5f);

        using var again = new TestWorld();
        Assert.Equal(alone, Settle(again));
    }
}

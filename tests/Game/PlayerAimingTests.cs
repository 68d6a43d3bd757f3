using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Tests.Game;

/// <summary>The five aiming rays against real colliders in front of the tank.</summary>
public class PlayerAimingTests
{
    // A box straight ahead of the tank (the visual front, -z), centred at a sideways offset from the barrel.
    private static SceneObject Block(PlayerFixture f, string name, string tag, float x, float z, float width)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = new Vector3(f.Tank.BarrelFront.Position.X + x, f.Tank.BarrelFront.Position.Y, z);
        o.AddComponent(new BoxCollider { Size = new Vector3(width, 1, 1) });
        return f.World.Add(o);
    }

    [Fact]
    public void A_side_ray_locks_a_bot_only_while_the_central_ray_finds_nothing()
    {
        using var f = new PlayerFixture();
        // Only the first side ray (RightRay, 0.9 to the tank's right, -x) passes through this bot.
        var bot = Block(f, "Bot 1", "Bot", -0.9f, -60, 0.5f);
        var rock = Block(f, "Rock", "Untagged", 0, -30, 0.5f);
        f.World.Frames(2);
        Assert.Null(f.Shooting.CurrentHitGO); // the central ray hit the rock: no side ray was cast

        f.Runtime.Destroy(rock);
        f.World.Frames(2);
        Assert.Same(bot, f.Shooting.CurrentHitGO);

        // Anything else in the way leaves the lock as it was; another bot or enemy takes it over.
        Block(f, "Wall", "Untagged", 0, -20, 6f);
        f.World.Frames(2);
        Assert.Same(bot, f.Shooting.CurrentHitGO);
        var enemy = Block(f, "Enemy 2", "Enemy", 0, -10, 0.5f);
        f.World.Frames(2);
        Assert.Same(enemy, f.Shooting.CurrentHitGO);
    }

    [Theory]
    [InlineData(-30f)]
    [InlineData(-150f)]
    public void A_central_ray_meeting_anything_at_all_keeps_a_side_ray_from_locking_however_far_beyond_the_bot_it_is(float rockZ)
    {
        using var f = new PlayerFixture();
        // The central ray passes clear of the bot, so no bot can be met along it; what it meets still ends the turn.
        var bot = Block(f, "Bot 1", "Bot", -0.9f, -60, 0.5f);
        var rock = Block(f, "Rock", "Untagged", 0, rockZ, 0.5f);
        f.World.Frames(2);
        Assert.Null(f.Shooting.CurrentHitGO);
        f.Runtime.Destroy(rock);
        f.World.Frames(2);
        Assert.Same(bot, f.Shooting.CurrentHitGO);
    }

    [Fact]
    public void A_shell_and_a_locked_missile_fly_for_real_and_wreck_a_target()
    {
        using var f = new PlayerFixture();
        var range = new SceneObject("ProvingRange");
        range.AddComponent(new ProvingRange());
        f.World.Add(range);
        var targetObject = f.World.Add(TargetTank.Build(new Vector3(0, 0, -45), Vector3.Zero, 0));
        var target = targetObject.GetComponent<TargetTank>()!;
        f.World.Frames(25, 0.02);

        f.World.Press("Fire");
        f.World.RunSeconds(0.6);
        Assert.Equal(TargetTank.MaxHealth - PlayerTankTemplate.BulletDamage, target.Health);
        Assert.Equal(1, f.Shooting.TotalKills);
        Assert.Same(targetObject, f.Shooting.CurrentHitGO);

        f.World.Press("Missile");
        f.World.RunSeconds(1.0);
        Assert.False(targetObject.Exists());
        Assert.Contains(f.Runtime.Objects, o => o.Name == "Explosion");
        // The missile struck: no missile is left in flight (its flight trail is out once it hits).
        Assert.DoesNotContain(f.Runtime.Objects, o => o.Tag == "Missile" && !o.IsDestroyed && o.GetChild(2).ActiveSelf);
    }
}

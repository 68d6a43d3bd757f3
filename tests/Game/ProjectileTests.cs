/*
 * Checks how shells and missiles fly, strike and disappear, each in a fresh TestWorld. Projectiles
 * come from ProjectileTemplates through the runtime, as live objects. Impacts are delivered by
 * calling RunCollision with a made-up contact, so no test has to steer a projectile into
 * something. Delays are then pinned by running time to just before and just after the expected
 * moment.
 */
using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

public class ProjectileTests
{
    private static SceneObject Wall(TestWorld w)
    {
        var wall = new SceneObject("Wall");
        wall.AddComponent(new BoxCollider());
        return w.Add(wall);
    }

    [Fact]
    public void A_shell_shows_its_impact_turns_spent_and_goes_with_its_effect_later()
    {
        using var w = new TestWorld();
        var shell = w.Runtime.Instantiate(ProjectileTemplates.Shell, new Vector3(3, 1, 4), Quaternion.Identity);
        w.Frames(1);
        // Two contacts in a row stand for a shell touching two walls at once. The second must do
        // nothing, or Single below would find two impacts.
        shell.GetComponent<BulletScript>()!.RunCollision(PlayerFixture.Contact(Wall(w)));
        shell.GetComponent<BulletScript>()!.RunCollision(PlayerFixture.Contact(Wall(w)));

        var impacts = w.Runtime.Objects.Where(o => o.Name == "ShellImpact").ToList();
        var impact = Assert.Single(impacts);
        Assert.Equal(new Vector3(3, 1, 4), impact.Transform.Position);
        Assert.True(impact.GetComponent<ParticleEffect>()!.IsPlaying);
        Assert.False(shell.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(shell.GetComponent<CapsuleCollider>()!.Enabled);

        // The removal time is bracketed: the shell is still there 0.15 s after the hit and gone by
        // 0.25 s. The impact is an object of its own, so it outlives the shell and is gone by
        // about 1.55 s.
        w.RunSeconds(0.15);
        Assert.True(shell.Exists());
        w.RunSeconds(0.1);
        Assert.False(shell.Exists());
        Assert.True(impact.Exists());
        w.RunSeconds(1.3);
        Assert.False(impact.Exists());
    }

    [Fact]
    public void The_impact_effect_is_moved_to_the_shell_and_keeps_its_templates_turn()
    {
        using var w = new TestWorld();
        // The template's own turn differs from the shell's 30 degrees about y, so an impact that
        // copied the shell's rotation would fail the last check.
        var tilted = MathEx.AngleAxis(-90, Vector3.UnitX);
        var effect = new ObjectTemplate("tilted-impact", () =>
        {
            var root = new SceneObject("TiltedImpact");
            root.Transform.Rotation = tilted;
            root.AddComponent(new ParticleEffect());
            return root;
        });
        var shell = w.Runtime.Instantiate(ProjectileTemplates.Shell, new Vector3(3, 1, 4), MathEx.AngleAxis(30, Vector3.UnitY));
        shell.GetComponent<BulletScript>()!.ShotExplosion = effect;
        w.Frames(1);
        shell.GetComponent<BulletScript>()!.RunCollision(PlayerFixture.Contact(Wall(w)));
        var impact = Assert.Single(w.Runtime.Objects, o => o.Name == "TiltedImpact");
        Assert.Equal(new Vector3(3, 1, 4), impact.Transform.Position);
        // A quaternion and its negative describe the same rotation, so the absolute value is
        // taken; 1 means the two turns are equal.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(tilted, impact.Transform.Rotation)), 5);
    }

    /// <summary>
    /// Launch runs no frame, so a test can still set a velocity or a target before the missile's
    /// first step.
    /// </summary>
    private static (SceneObject Missile, MissileScript Script, RigidBody Body) Launch(TestWorld w, Vector3 at, Quaternion facing)
    {
        var missile = w.Runtime.Instantiate(ProjectileTemplates.Missile, at, facing);
        return (missile, missile.GetComponent<MissileScript>()!, missile.GetComponent<RigidBody>()!);
    }

    [Fact]
    public void A_missile_flies_along_its_forward_axis_at_speed_times_step_time_whatever_its_launch_velocity()
    {
        using var w = new TestWorld();
        var facing = MathEx.AngleAxis(30, Vector3.UnitY);
        var (missile, _, body) = Launch(w, Vector3.Zero, facing);
        // This velocity is well off the missile's axis, so the check passes only if the first step
        // replaces it rather than adding to it.
        body.Velocity = new Vector3(0, 50, -250);
        w.Frames(1, 0.02);
        // The step time scales the velocity itself, not just the distance covered: with a 0.02 s
        // step the body's speed comes out as 80.
        var expected = missile.Transform.Forward * ProjectileTemplates.MissileSpeed * 0.02f;
        Assert.Equal(expected, body.Velocity);
        Assert.Equal(80f, body.Velocity.Length(), 3);
    }

    [Theory]
    [InlineData(0f, 0)]    // straight ahead: no turn
    [InlineData(10f, 1)]   // to its right: a positive turn about the vertical
    [InlineData(-10f, -1)] // to its left
    public void A_missile_turns_about_the_vertical_toward_its_target(float targetX, int sign)
    {
        using var w = new TestWorld();
        var (missile, script, body) = Launch(w, Vector3.Zero, Quaternion.Identity);
        var target = w.Add(new SceneObject("target"));
        // The target is 3 units up as well as to the side, so the zero x and z spin below shows
        // that height is ignored and the missile never pitches or rolls toward it.
        target.Transform.Position = new Vector3(targetX, 3, 40);
        script.Target = target.Transform;
        w.Frames(1, 0.02);
        var spin = body.AngularVelocity;
        Assert.Equal(0f, spin.X);
        Assert.Equal(0f, spin.Z);
        Assert.Equal(sign, MathF.Sign(spin.Y));
        // And the body really swings its nose that way.
        w.Frames(10, 0.02);
        float side = missile.Transform.Forward.X;
        if (sign == 0) Assert.InRange(side, -1e-3f, 1e-3f);
        else Assert.Equal(sign, MathF.Sign(side));

        // A target that is gone counts as none: the last spin stays, the flight goes on straight.
        Destroy(w, target);
        // A spin is planted by hand to see whether the script overwrites it. The range leaves room
        // for a slight slowing in one step but not for a reset to zero.
        body.AngularVelocity = new Vector3(0, 0.5f, 0);
        w.Frames(1, 0.02);
        Assert.InRange(body.AngularVelocity.Y, 0.45f, 0.5f);
    }

    /// <summary>
    /// The extra frame lets the removal take effect before the test goes on; at one millisecond it
    /// hardly moves the missile.
    /// </summary>
    private static void Destroy(TestWorld w, SceneObject o)
    {
        w.Runtime.Destroy(o);
        w.Frames(1, 0.001);
    }

    [Fact]
    public void A_missile_that_strikes_nothing_is_removed_eight_seconds_after_launch()
    {
        using var w = new TestWorld();
        var (missile, _, _) = Launch(w, Vector3.Zero, Quaternion.Identity);
        // Lifetime is bracketed between 7.9 and 8.05 s, with nothing in the world to strike.
        w.RunSeconds(7.9);
        Assert.True(missile.Exists());
        w.RunSeconds(0.15);
        Assert.False(missile.Exists());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void The_missile_sound_follows_the_stored_sound_switch(int stored, int enabled)
    {
        using var w = new TestWorld();
        // The switch has to be stored before the launch, because the missile's components take it
        // up in the frame that follows.
        w.Runtime.Prefs.Set("Sound", stored);
        var (missile, _, _) = Launch(w, Vector3.Zero, Quaternion.Identity);
        w.Frames(1);
        Assert.Equal(enabled == 1, missile.GetComponent<AudioPlayer>()!.Enabled);
    }

    /// <summary>
    /// UntaggedStageOneBot carries the same component as StageOneBot and differs only in its tag,
    /// which shows that the component alone is not enough to be damaged.
    /// </summary>
    public enum Struck { StageOneBot, IceBot, TeamBotEnemy, StageFourBot, UntaggedStageOneBot }

    /// <summary>
    /// A hit takes 20 from a health of 50, leaving 30. The missile leaves a StagesBotIV and an
    /// untagged bot at 50, yet it explodes and disappears in all five cases.
    /// </summary>
    [Theory]
    [InlineData(Struck.StageOneBot, 30f)]
    [InlineData(Struck.IceBot, 30f)]
    [InlineData(Struck.TeamBotEnemy, 30f)]
    [InlineData(Struck.StageFourBot, 50f)]        // its own handling takes the damage
    [InlineData(Struck.UntaggedStageOneBot, 50f)]
    public void A_missile_impact_damages_the_first_kind_of_bot_it_finds_and_explodes(Struck struck, float healthAfter)
    {
        using var w = new TestWorld();
        var (missile, _, _) = Launch(w, Vector3.Zero, Quaternion.Identity);
        w.Frames(1);
        var bot = new SceneObject("bot") { Tag = struck == Struck.TeamBotEnemy ? "Enemy" : struck == Struck.UntaggedStageOneBot ? "Untagged" : "Bot" };
        bot.AddComponent(new BoxCollider());
        // Each bot class is read through its own Health member, so the switch captures the bot in
        // a delegate that reads the value after the hit.
        Func<float> health;
        switch (struck)
        {
            case Struck.IceBot: { var b = bot.AddComponent(new IceStagesBot { Health = 50 }); health = () => b.Health; break; }
            case Struck.TeamBotEnemy: { var b = bot.AddComponent(new StagesBotIII { Health = 50 }); health = () => b.Health; break; }
            case Struck.StageFourBot: { var b = bot.AddComponent(new StagesBotIV { Health = 50 }); health = () => b.Health; break; }
            default: { var b = bot.AddComponent(new StagesBot { Health = 50 }); health = () => b.Health; break; }
        }
        // With its scripts off before it enters the world, the bot cannot act or change its own
        // health, so a difference comes from the missile alone. The collider stays on for the
        // contact.
        foreach (var c in bot.Components) if (c is not Collider) c.Enabled = false;
        w.Add(bot);

        missile.GetComponent<MissileScript>()!.RunCollision(PlayerFixture.Contact(bot));
        Assert.Equal(healthAfter, health());
        // The children are found by position: child 0 is switched on by the impact, child 1 loses
        // its renderer and child 2 is switched off. Reordering them in the template breaks these
        // checks.
        Assert.True(missile.GetChild(0).ActiveSelf);
        Assert.False(missile.GetChild(1).GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(missile.GetChild(2).ActiveSelf);
        // The spent missile stays for about half a second: present at 0.45 s, gone by 0.55 s.
        w.RunSeconds(0.45);
        Assert.True(missile.Exists());
        w.RunSeconds(0.1);
        Assert.False(missile.Exists());
    }
}

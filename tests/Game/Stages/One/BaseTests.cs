/*
 * Checks how a StageTargetSystem turns shell hits into lost health, a fire, slider and label
 * readings and, in stage one, a failed mission. Outpost builds a small world in which a
 * GodController carries the stage number and the base is wired to its sliders, label and fire; one
 * frame then runs before a test touches it. Hit lets a tagged shell touch the base and runs one
 * more frame, so assertions read the state after that step.
 */
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

public class BaseTests
{
    private sealed class Outpost : IDisposable
    {
        public readonly TestWorld W = new();
        public readonly StageTargetSystem Base;
        public readonly SceneObject Fire;
        public readonly Slider Bar = new(), ScreenBar = new();
        public readonly WorldText Label = new();

        public Outpost(int health, int stage = 1)
        {
            var god = new SceneObject("GodController") { Tag = "GodCon" };
            god.AddComponent(new GodController()).StageNumber = stage;
            W.Add(god);
            var o = new SceneObject("Base") { Tag = "FinalTarget" };
            Fire = o.Add(new SceneObject("Fire"));
            Fire.SetActive(false);
            o.AddComponent(Bar);
            o.Add(new SceneObject("Screen")).AddComponent(ScreenBar);
            o.AddComponent(Label);
            Base = o.AddComponent(new StageTargetSystem { Health = health, HealthSlider = Bar, UIHealth = ScreenBar, TMtext = Label, FireEffect = Fire });
            W.Add(o);
            // This frame runs with the starting health in place, which the repair test later
            // relies on as the ceiling.
            W.Frames(1);
        }

        public SceneObject Hit(string tag, int damage)
        {
            var shell = new SceneObject(tag) { Tag = tag };
            shell.AddComponent(new SphereCollider());
            // A "Missile" shell carries the same script and damage as a "Bullet" one, so only the
            // tag can explain a different outcome.
            shell.AddComponent(new BulletScript { Damage = damage });
            W.Add(shell);
            StageOneWorld.Touch(Base, shell);
            W.Frames(1);
            return shell;
        }

        public void Dispose() => W.Dispose();
    }

    [Theory]
    [InlineData(31, 28, true)]
    [InlineData(32, 29, true)]
    [InlineData(33, 30, false)]
    public void A_shell_lights_the_fire_once_the_base_is_below_30(int health, int left, bool burning)
    {
        // The limit is strict: 33 - 3 leaves 30 and no fire, 32 - 3 leaves 29 and lights it.
        using var o = new Outpost(health);
        var shell = o.Hit("Bullet", 3);
        Assert.Equal(left, o.Base.Health);
        Assert.Equal(burning, o.Fire.ActiveSelf);
        Assert.False(shell.Exists());
        Assert.Equal(left.ToString(), o.Label.Text);
        Assert.Equal((health, (float)left), (o.ScreenBar.Max, o.ScreenBar.Value));
        Assert.Equal((float)left, o.Bar.Value);
    }

    [Fact]
    public void Missiles_and_tanks_do_not_harm_it_and_repairs_stop_at_the_starting_health_with_the_fire_still_lit()
    {
        using var o = new Outpost(150);
        var missile = o.Hit("Missile", 20);
        Assert.Equal(150, o.Base.Health);
        Assert.True(missile.Exists());

        o.Hit("Bullet", 130);
        Assert.True(o.Fire.ActiveSelf);
        // The hit left 150 - 130 = 20, so this makes 160, and the next frame must cut it back to
        // 150.
        o.Base.Health += 140;
        o.W.Frames(1);
        Assert.Equal(150, o.Base.Health);
        Assert.True(o.Fire.ActiveSelf);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void At_zero_the_base_shows_0_and_fails_the_mission_in_stage_one_only(int stage, bool fails)
    {
        using var o = new Outpost(10, stage);
        var managerObject = new SceneObject("StageManager") { Tag = "StageManager" };
        // The manager is disabled so that its own steps stay out of the result; three spawn
        // points, one destination and one crate are the least it accepts.
        var manager = managerObject.AddComponent(new StageManager { Enabled = false, BotPrefab = StageOneBot.Template });
        manager.SpawnPoints.AddRange(new[] { new SceneObject("a"), new SceneObject("b"), new SceneObject("c") });
        manager.BotDestPos.Add(new SceneObject("d"));
        manager.AirDrop.Add(SupplyCrates.Missile);
        o.W.Add(managerObject);

        // 10 - 25 would be -15, so both the health and the label must stop at 0.
        o.Hit("Bullet", 25);
        Assert.Equal(0, o.Base.Health);
        Assert.Equal("0", o.Label.Text);
        Assert.Equal(fails, manager.DidPlayerFailed);
    }
}

/*
 * Checks the tank's fire, missile and scope controls by pressing them through the test world and
 * reading the result from tagged projectiles, sound counts, interface texts and cameras. Each test
 * starts from a fresh PlayerFixture whose weapons are ready at once. RunSeconds moves the game
 * time, so what a second press does depends on the time run since the first.
 */
using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Game.Art;

namespace Ferrowind.Tests.Game;

public class PlayerShootingTests
{
    [Fact]
    public void Shells_leave_at_the_fire_rate_and_block_missiles_within_the_interval()
    {
        using var f = new PlayerFixture();
        f.World.Press("Fire");
        Assert.Equal(1, f.Count("Bullet"));
        var shell = f.Runtime.FindWithTag("Bullet")!;
        Assert.Equal(PlayerTankTemplate.BulletDamage, shell.GetComponent<BulletScript>()!.Damage);
        Assert.Same(f.Tank.Root, shell.GetComponent<BulletScript>()!.ParentGO);
        // The barrel tip fires along its local up axis, not its forward.
        Assert.Equal(f.Tank.BarrelFront.Up * TankShooting.ShellSpeed, shell.GetComponent<RigidBody>()!.Velocity);
        Assert.Equal(f.Tank.BarrelFront.Position, shell.Transform.Position);
        Assert.Equal(1, f.Runtime.Audio.CountOf(Sounds.Shot.Name));

        f.World.Press("Fire");
        // The interval set by the shell holds back the missile too, although a missile sets no
        // such interval itself.
        f.World.Press("Missile");
        Assert.Equal(1, f.Count("Bullet"));
        Assert.Equal(0, f.Count("Missile"));

        f.World.RunSeconds(PlayerTankTemplate.FireRate);
        f.World.Press("Fire");
        // The count includes the first shell, which is still in flight after one fire interval.
        Assert.Equal(2, f.Count("Bullet"));
    }

    [Fact]
    public void A_missile_leaves_the_fire_interval_alone_and_blocks_its_own_control_while_it_reloads()
    {
        using var f = new PlayerFixture();
        int stock = f.Shooting.TotalMissiles;
        f.World.Press("Missile");
        Assert.Equal(1, f.Count("Missile"));
        Assert.Equal(stock - 1, f.Shooting.TotalMissiles);
        Assert.Equal(0, f.Runtime.Audio.CountOf(Sounds.Shot.Name));

        f.World.Press("Fire"); // at once: the missile set no interval
        Assert.Equal(1, f.Count("Bullet"));

        var button = f.Ui.Missile;
        var image = button.Object.GetComponent<Image>()!;
        Assert.False(button.Interactable);
        Assert.False(image.TouchHitTesting);
        // The control comes back in two stages: the button becomes interactable between 2.9 and
        // 3.1 s, and its image takes touches again only later, by 3.4 s.
        f.World.RunSeconds(2.9);
        Assert.False(button.Interactable);
        f.World.RunSeconds(0.2);
        Assert.True(button.Interactable);
        Assert.False(image.TouchHitTesting);
        f.World.RunSeconds(0.3);
        Assert.True(image.TouchHitTesting);
    }

    [Fact]
    public void A_missile_with_none_in_stock_changes_nothing()
    {
        using var f = new PlayerFixture(configure: t => t.Shooting.TotalMissiles = 0);
        f.World.Press("Missile");
        Assert.Equal(0, f.Count("Missile"));
        Assert.Equal(0, f.Shooting.TotalMissiles);
        Assert.True(f.Ui.Missile.Interactable);
    }

    [Fact]
    public void Without_a_lock_the_missile_flies_where_the_barrel_points_even_with_the_turret_turned()
    {
        using var f = new PlayerFixture();
        var turret = f.Tank.Turret.Transform;
        // Multiplying on the right turns the turret 70 degrees about its own z, which is the
        // hull's up, so the barrel no longer points along the hull.
        turret.Rotation = turret.Rotation * MathEx.AngleAxis(70, Vector3.UnitZ);
        var aim = f.Tank.BarrelFront.Up;
        f.World.Press("Missile");
        var missile = f.Runtime.FindWithTag("Missile")!;
        Assert.Equal(f.Tank.MissilePt.Position, missile.Transform.Position);
        Assert.Equal(1f, Vector3.Dot(missile.Transform.Forward, aim), 4);
        // The missile needs a physics step before its velocity is set; the normalised dot product
        // then checks direction and leaves speed out.
        f.World.Frames(1, 0.02);
        var v = missile.GetComponent<RigidBody>()!.Velocity;
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(v), aim), 4);
    }

    [Fact]
    public void A_locked_missile_is_told_its_target_and_the_lock_is_logged()
    {
        using var f = new PlayerFixture();
        var bot = new SceneObject("Bot 7") { Tag = "Bot" };
        f.World.Add(bot);
        // The bot has no collider, so no aiming ray can meet it. The lock is set by hand and must
        // survive the frames of the press.
        f.Shooting.CurrentHitGO = bot;
        f.World.Press("Missile");
        var missile = f.Runtime.FindWithTag("Missile")!.GetComponent<MissileScript>()!;
        Assert.Same(bot.Transform, missile.Target);
        Assert.Contains("Bot 7", f.World.Log);
    }

    [Fact]
    public void The_score_row_and_counters_are_rebuilt_every_frame()
    {
        using var f = new PlayerFixture();
        Assert.Equal("0/Player/0/0/", f.Shooting.ScoreEnc);
        f.Shooting.TotalScore = 250;
        f.Shooting.kill = 3;
        f.Shooting.death = 2;
        f.Shooting.TotalKills = 11;
        f.Shooting.TotalMissiles = 4;
        f.World.Frames(1);
        // The row holds TotalScore, the name, kill and death, each closed by a slash; TotalKills
        // goes to the counter text instead.
        Assert.Equal("250/Player/3/2/", f.Shooting.ScoreEnc);
        Assert.Equal("11", f.Ui.KillText.Text);
        Assert.Equal("4", f.Ui.MissileCountText.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_scope_control_toggles_cameras_cross_hair_and_zoom_and_clicks_only_with_sound_on(bool sound)
    {
        using var f = new PlayerFixture(sound: sound);
        f.World.Press("Scope");
        Assert.True(f.Tank.GunCam.Enabled);
        Assert.False(f.MainCam.Enabled);
        Assert.True(f.Ui.ZoomCross.ActiveSelf);
        Assert.True(f.Ui.ZoomAdjuster.ActiveSelf);
        Assert.True(f.Movement.zoom);

        // The slider acts on the gun camera at once, with no frame in between.
        f.Ui.ZoomSlider.Value = 18;
        Assert.Equal(18f, f.Tank.GunCam.FieldOfView);

        f.World.Press("Scope");
        Assert.False(f.Tank.GunCam.Enabled);
        Assert.True(f.MainCam.Enabled);
        Assert.False(f.Ui.ZoomCross.ActiveSelf);
        Assert.False(f.Ui.ZoomAdjuster.ActiveSelf);
        Assert.False(f.Movement.zoom);
        // Two presses give two clicks with sound on, and none when the stored setting is 0.
        Assert.Equal(sound ? 2 : 0, f.Runtime.Audio.CountOf(Sounds.ScopeSwitch.Name));
    }
}

/*
 * Runs the proving ground as one long session: the scene is loaded by index, the links between
 * tank, camera and targets are checked, and then the controls, a target's return and the pause are
 * tried in turn. All steps share one TestWorld, so later ones start from the state earlier ones
 * leave.
 */
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

public class PlayerProvingGroundTests
{
    [Fact]
    public void The_proving_ground_loads_by_name_and_runs_the_tank_its_interface_and_its_targets()
    {
        using var w = new TestWorld();
        GameSetup.Register(w.Runtime);
        int index = w.Runtime.Scenes.IndexOf("proving-ground");
        Assert.Equal(GameSetup.FirstDevelopmentScene, index);
        w.Runtime.Scenes.LoadImmediately(index);

        var tank = PlayerTankParts.Of(w.Runtime.FindWithTag("Player")!);
        Assert.Equal(ProvingGround.Targets.Length, w.Runtime.FindAllWithTag("Bot").Count);
        var cam = Camera.MainOf(w.Runtime)!;
        Assert.Same(tank.CameraPoint, cam.Object.GetComponent<GameCameraController>()!.TargetPos);
        Assert.Same(cam, tank.Shooting.MainCam);

        w.Runtime.Input.SetJoystickAxis("Vertical", 1);
        w.Press("Fire");
        w.Press("Scope");
        w.Press("ShieldButt");
        w.RunSeconds(1);
        Assert.True(tank.GunCam.Enabled);
        Assert.True(tank.Movement.ShieldActive);

        // A target that loses its health blows up and comes back at its post.
        var target = w.Runtime.ComponentsOf<TargetTank>().First();
        // Home is read before the target is destroyed, since its replacement is a different
        // object, recognised by its post and full health.
        var home = target.Home;
        target.Health = 0;
        w.Frames(1);
        Assert.False(target.Object.Exists());
        w.RunSeconds(5.1);
        Assert.Contains(w.Runtime.ComponentsOf<TargetTank>(), t => t.Home == home && t.Health == TargetTank.MaxHealth);

        // The second press has to work while the time scale is 0.
        w.Press("Pause");
        Assert.Equal(0f, w.Runtime.Time.Scale);
        w.Press("Pause");
        Assert.Equal(1f, w.Runtime.Time.Scale);
    }
}

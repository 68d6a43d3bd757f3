using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

public class PatrolTankTests
{
    private const double Step = 0.02;

    /// <summary>One patrol tank of the training ground's template at the origin, facing +z, on flat ground, held in place.</summary>
    private sealed class Field : IDisposable
    {
        public readonly TestWorld W = new();
        public readonly SceneObject Tank;
        public readonly TankAI AI;
        public readonly NavAgent Agent;

        public Field()
        {
            W.AddGround();
            Tank = W.Runtime.Instantiate(PatrolTank.Template, Vector3.Zero, Quaternion.Identity);
            // Kinematic and without speed, so every distance stays what the test sets.
            Tank.GetComponent<RigidBody>()!.IsKinematic = true;
            AI = Tank.GetComponent<TankAI>()!;
            Agent = Tank.GetComponent<NavAgent>()!;
            Agent.Speed = 0;
            Steps(1);
        }

        public void Steps(int n) => W.Frames(n, Step);

        public SceneObject Box(string name, string tag, Vector3 at, Vector3 size)
        {
            var o = new SceneObject(name) { Tag = tag };
            o.Transform.Position = at;
            o.AddComponent(new BoxCollider { Center = new Vector3(0, size.Y / 2, 0), Size = size });
            return W.Add(o);
        }

        public int ShellsFired => W.Runtime.ComponentsOf<BulletScript>().Count(s => s.ParentGO == Tank);

        public void Dispose() => W.Dispose();
    }

    [Theory]
    [InlineData(15f, false)]
    [InlineData(1f, false)]
    [InlineData(40f, false)]
    [InlineData(0.5f, false)]
    [InlineData(14.5f, true)]
    [InlineData(1.5f, true)]
    public void A_patrol_point_is_done_with_only_strictly_between_1_and_15_of_the_way_left(float remaining, bool newPoint)
    {
        using var f = new Field();
        Assert.Equal(BotState.Patrol, f.AI.state);
        // Still while the agent plans the way to the point under test, so the old point's distance plays no part.
        f.AI.Enabled = false;
        var point = new Vector3(remaining, TankAI.FieldHeight, 0);
        f.AI.PatrolPoint = point;
        f.Agent.SetDestination(point);
        f.Steps(2);
        Assert.Equal(remaining, f.Agent.RemainingDistance);

        f.AI.Enabled = true;
        f.Steps(3);
        Assert.Equal(newPoint, f.AI.PatrolPoint != point);
        Assert.Equal(BotState.Patrol, f.AI.state);
        var p = f.AI.PatrolPoint;
        Assert.InRange(p.X, -TankAI.FieldHalfWidth, TankAI.FieldHalfWidth);
        Assert.InRange(p.Z, -TankAI.FieldHalfDepth, TankAI.FieldHalfDepth);
        Assert.Equal(TankAI.FieldHeight, p.Y);
    }

    [Theory]
    [InlineData(BotState.Patrol, "Chase", BotState.Chase)]
    [InlineData(BotState.Chase, "Patrol", BotState.Patrol)]
    [InlineData(BotState.Patrol, "Scan", BotState.Scan)]
    [InlineData(BotState.Chase, "chase", BotState.Chase)]
    [InlineData(BotState.Scan, "Attack", BotState.Scan)]
    [InlineData(BotState.Patrol, "", BotState.Patrol)]
    public void A_state_is_chosen_by_its_exact_name_and_any_other_text_changes_nothing(BotState from, string name, BotState expected)
    {
        using var f = new Field();
        f.AI.state = from;
        f.AI.ChangeStateTo(name);
        Assert.Equal(expected, f.AI.state);
    }

    [Fact]
    public void The_turret_sweeps_about_its_own_up_axis_at_50_degrees_a_second_while_patrolling_and_stands_in_scan()
    {
        using var f = new Field();
        // Measured against the hull, which the agent turns toward the patrol point meanwhile.
        var turret = f.AI.Turret!.Transform;
        var before = LocalForward(turret);
        f.Steps(50);
        var after = LocalForward(turret);
        float swept = MathF.Acos(MathEx.Clamp(Vector3.Dot(before, after), -1f, 1f)) * MathEx.Rad2Deg;
        Assert.InRange(swept, 49.5f, 50.5f);
        Assert.InRange(after.Y, -1e-4f, 1e-4f);

        f.AI.ChangeStateTo("Scan");
        var still = turret.Rotation;
        f.Steps(10);
        Assert.Equal(still, turret.Rotation);
    }

    private static Vector3 LocalForward(Transform t) => Vector3.Transform(Vector3.UnitZ, t.LocalRotation);

    [Fact]
    public void A_wall_in_the_sweep_becomes_the_target_but_only_a_tank_tag_starts_a_chase()
    {
        using var f = new Field();
        // Flat ground lies under the whole sweep: it must not be what the sphere finds.
        var wall = f.Box("Wall", "Untagged", new Vector3(0, 0, 40), new Vector3(30, 6, 2));
        f.Steps(1);
        Assert.Same(wall, f.AI.SeenTarget);
        Assert.Equal(BotState.Patrol, f.AI.state);

        // A target tank of the proving ground is tagged "Bot": seen, not chased.
        var bot = f.Box("TargetTank", "Bot", new Vector3(0, 0, 25), new Vector3(3.4f, 2.2f, 6.4f));
        f.Steps(1);
        Assert.Same(bot, f.AI.SeenTarget);
        Assert.Equal(BotState.Patrol, f.AI.state);

        var enemy = f.Box("Rival", "Enemy", new Vector3(0, 0, 15), new Vector3(3.4f, 2.2f, 6.4f));
        f.Steps(1);
        Assert.Same(enemy, f.AI.SeenTarget);
        Assert.Equal(BotState.Chase, f.AI.state);
    }

    [Fact]
    public void A_chase_follows_its_target_anywhere_fires_whatever_was_pressed_last_and_ends_on_the_step_after_the_target_goes()
    {
        using var f = new Field();
        var player = f.Box("PlayerTank", "Player", new Vector3(0, 0, 30), new Vector3(3.4f, 2.2f, 6.4f));
        f.Steps(1);
        Assert.Equal(BotState.Chase, f.AI.state);

        // Far beyond anything the sweep could reach: the chase goes on, the agent heading for the tank.
        player.Transform.Position = new Vector3(700, 0, -900);
        f.Steps(2);
        Assert.Equal(BotState.Chase, f.AI.state);
        Assert.Equal(player.Transform.Position, f.Agent.Destination);
        var toTarget = Vector3.Normalize(player.Transform.Position - f.AI.Turret!.Transform.Position);
        Assert.True(Vector3.Dot(toTarget, f.AI.Turret.Transform.Forward) > 0.999f, "the turret points at the target");

        // With nothing pressed yet it has fired through its own gunnery; with the player's missile control
        // selected it still fires shells, and the player's selection is left as it was.
        Assert.Null(f.W.Runtime.Events.Selected);
        Assert.Equal(1, f.ShellsFired);
        var missileControl = f.W.Add(new SceneObject("Missile"));
        f.W.Runtime.Events.Selected = missileControl;
        f.W.RunSeconds(PatrolTank.FireRate + 0.1, Step);
        Assert.Equal(2, f.ShellsFired);
        Assert.Same(missileControl, f.W.Runtime.Events.Selected);

        f.W.Runtime.Destroy(player);
        f.Steps(1);
        // Removal takes effect at the end of that frame, after its physics step.
        Assert.Equal(BotState.Chase, f.AI.state);
        f.Steps(1);
        Assert.Equal(BotState.Patrol, f.AI.state);
    }

    [Theory]
    [InlineData(10f, "10", true)]
    [InlineData(7.5f, "7.5", true)]
    [InlineData(0.25f, "0.25", true)]
    [InlineData(0f, null, false)]
    [InlineData(-3f, null, false)]
    public void The_info_panel_follows_the_turret_with_the_health_and_no_health_left_removes_the_tank_on_its_next_frame(float health, string? shown, bool stays)
    {
        using var f = new Field();
        f.AI.Health = health;
        f.Steps(1);
        Assert.Equal(stays, f.Tank.Exists());
        if (!stays) return;
        var panel = f.AI.InfoPanel!;
        Assert.Equal(shown, panel.GetChild(0).GetComponent<WorldText>()!.Text);
        Assert.Equal(health, f.AI.SlideBar!.Value);
        var turn = f.AI.Turret!.Transform.Rotation;
        Assert.True(MathF.Abs(Quaternion.Dot(turn, panel.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Its_network_hooks_write_nothing_and_report_no_change()
    {
        using var f = new Field();
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        Assert.False(f.AI.Serialize(writer, initialState: true));
        writer.Flush();
        Assert.Equal(0, stream.Length);
    }
}

using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

/// <summary>The player's tank against the ground and the scenery: obstacles, slopes, hills and tumbles.</summary>
public class TankGroundTests
{
    /// <summary>A height grid over a square centred on <paramref name="centre"/>, lifted so the fixture's flat floor stays below it.</summary>
    private static GroundCollider Terrain(PlayerFixture f, Vector2 centre, float size, float cell, Func<float, float, float> height, float lift)
    {
        int n = (int)(size / cell) + 1;
        var h = new float[n, n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                h[i, j] = height(centre.X - size / 2 + i * cell, centre.Y - size / 2 + j * cell) + lift;
        var o = new SceneObject("Terrain");
        o.Transform.Position = new Vector3(centre.X, 0, centre.Y);
        var g = o.AddComponent(new GroundCollider { Width = size, Depth = size, Heights = h });
        f.World.Add(o);
        return g;
    }

    private static SceneObject Block(PlayerFixture f, Vector3 at, Vector3 size, float yaw = 0)
    {
        var o = new SceneObject("Obstacle");
        o.Transform.Position = at;
        o.Transform.Rotation = MathEx.AngleAxis(yaw, Vector3.UnitY);
        o.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0, size.Y / 2, 0) });
        f.World.Add(o);
        return o;
    }

    private static float Roll(PlayerFixture f) => f.Tank.Root.Transform.EulerAngles.Z;

    // The tank faces -z; each obstacle stands across its way 10 units ahead.
    [Theory]
    [InlineData("kerb")]
    [InlineData("rock")]
    [InlineData("ledge")]
    public void Driven_at_a_low_obstacle_the_tank_climbs_over_it(string kind)
    {
        using var f = new PlayerFixture(stage: 4);
        switch (kind)
        {
            case "kerb": Block(f, new Vector3(0, 0, -10), new Vector3(12, 0.45f, 1)); break;
            case "ledge": Block(f, new Vector3(0, 0, -16), new Vector3(12, 0.5f, 12)); break;
            default:
                var rock = new SceneObject("Rock");
                rock.Transform.Position = new Vector3(0.5f, -0.4f, -10);
                rock.AddComponent(new SphereCollider { Radius = 1.1f });
                f.World.Add(rock);
                break;
        }
        f.World.Frames(25, 0.02);
        f.Runtime.Input.SetJoystickAxis("Vertical", 1);
        f.World.RunSeconds(5);

        var p = f.Tank.Root.Transform.Position;
        Assert.True(p.Z < -14, $"the tank hung at z = {p.Z:F2}");
        Assert.True(f.Movement.Health > 0);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(-50f)]
    public void Driven_into_a_wall_at_a_slant_the_tank_slides_along_it(float slant)
    {
        using var f = new PlayerFixture(stage: 4);
        Block(f, new Vector3(0, 0, -12), new Vector3(40, 3, 1), slant);
        f.World.Frames(25, 0.02);
        f.Runtime.Input.SetJoystickAxis("Vertical", 1);
        f.World.RunSeconds(2.5);
        var touching = f.Tank.Root.Transform.Position;
        float worstTilt = 0;
        for (int i = 0; i < 100; i++)
        {
            f.World.Frames(1, 0.02);
            worstTilt = MathF.Max(worstTilt, MathF.Acos(Math.Clamp(f.Tank.Root.Transform.Up.Y, -1, 1)) * MathEx.Rad2Deg);
        }

        // Along the wall, at no small share of the drive speed.
        var along = Vector3.Transform(Vector3.UnitX, MathEx.AngleAxis(slant, Vector3.UnitY));
        float slid = MathF.Abs(Vector3.Dot(f.Tank.Root.Transform.Position - touching, along));
        Assert.True(slid > 0.25f * 2 * PlayerTankTemplate.Speed, $"slid only {slid:F2}");
        Assert.True(worstTilt < 10, $"the wall tipped the tank {worstTilt:F0} degrees");
    }

    private static float Tilt(PlayerFixture f) => MathF.Acos(Math.Clamp(f.Tank.Root.Transform.Up.Y, -1, 1)) * MathEx.Rad2Deg;

    // Reared past its grip, one end resting on the top edge of a wall (the stage walls' size) and the other
    // on the ground, a tank drives off it toward its lower end and never climbs it toward its raised end.
    // The hull drives along its -z for a push of the stick; +1 brings it toward the wall when its front leans
    // on it, -1 when its rear does.
    [Theory]
    [InlineData(true, -1f)]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(false, -1f)]
    public void Reared_on_a_wall_the_tank_drives_down_off_it_but_never_up_it(bool frontOnWall, float stick)
    {
        using var f = new PlayerFixture(stage: 1);
        float side = frontOnWall ? -1 : 1; // where the wall stands along z
        Block(f, new Vector3(0, -0.1f, side * 0.95f), new Vector3(22, 2.6f, 0.9f));
        f.Tank.Root.Transform.Rotation = MathEx.AngleAxis(frontOnWall ? 40 : -40, Vector3.UnitX);
        f.Tank.Root.Transform.Position = new Vector3(0, 1.9f, 0);
        f.World.RunSeconds(3);
        float leaning = Tilt(f);
        var rest = f.Tank.Root.Transform.Position;
        Assert.True(leaning > PlayerTankTemplate.TankGrip, $"the tank slid off the wall by itself ({leaning:F1} degrees)");

        f.Runtime.Input.SetJoystickAxis("Vertical", stick);
        float worstTilt = 0, highest = float.MinValue;
        for (int i = 0; i < 200; i++)
        {
            f.World.Frames(1, 0.02);
            worstTilt = MathF.Max(worstTilt, Tilt(f));
            highest = MathF.Max(highest, f.Tank.Root.Transform.Position.Y);
        }
        f.Runtime.Input.SetJoystickAxis("Vertical", 0);
        f.World.RunSeconds(1);

        var p = f.Tank.Root.Transform.Position;
        Assert.True(highest < rest.Y + 0.05f && worstTilt < leaning + 1, $"the tank climbed: {highest - rest.Y:F2} up, {worstTilt:F1} degrees");
        bool downOff = stick * side > 0;
        if (downOff)
        {
            // Down on its tracks on the ground, well clear of the wall, and unhurt.
            Assert.True(Tilt(f) < 3, $"still tilted {Tilt(f):F1} degrees");
            Assert.InRange(p.Y, -0.3f, 0.3f);
            Assert.True(-side * p.Z > 10, $"only got to z = {p.Z:F2}");
            Assert.True(f.Movement.Health > 0);
        }
        else Assert.True(Vector3.Distance(p, rest) < 0.3f && Tilt(f) > PlayerTankTemplate.TankGrip, $"the tank left its lean: {p}, {Tilt(f):F1} degrees");
    }

    [Theory]
    [InlineData(8f)]
    [InlineData(18f)]
    public void On_a_slope_the_tank_settles_with_its_up_along_the_ground_normal(float degrees)
    {
        using var f = new PlayerFixture(stage: 4);
        float grade = MathF.Tan(degrees * MathEx.Deg2Rad);
        var ground = Terrain(f, Vector2.Zero, 80, 4, (x, z) => grade * x, lift: 30);
        f.Tank.Root.Transform.Position = new Vector3(0, 31.5f, 0);
        // Turning on the spot while it lands, as a player would.
        f.Runtime.Input.SetJoystickAxis("Horizontal", 1);
        f.World.RunSeconds(2);
        f.Runtime.Input.SetJoystickAxis("Horizontal", 0);
        f.World.RunSeconds(2);

        var normal = Vector3.Normalize(new Vector3(-grade, 1, 0));
        var up = f.Tank.Root.Transform.Up;
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(up, normal), -1, 1)) * MathEx.Rad2Deg;
        Assert.True(off < 3f, $"up is {off:F1} degrees off the slope's normal");
        var p = f.Tank.Root.Transform.Position;
        Assert.InRange(p.Y - ground.HeightAt(p.X, p.Z), -0.3f, 0.4f);
    }

    /// <summary>The steepest point of a stage's hills, searched on a coarse grid over the given area.</summary>
    private static Vector2 Steepest(Func<float, float, float> height, float x0, float x1, float z0, float z1)
    {
        var best = Vector2.Zero;
        float steep = -1;
        for (float x = x0; x <= x1; x += 5)
            for (float z = z0; z <= z1; z += 5)
            {
                float s = MathF.Abs(height(x + 1, z) - height(x - 1, z)) + MathF.Abs(height(x, z + 1) - height(x, z - 1));
                if (s > steep) { steep = s; best = new Vector2(x, z); }
            }
        return best;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Driven_round_a_stages_steepest_hills_the_tank_follows_them_and_never_rolls_over(int stage)
    {
        using var f = new PlayerFixture(stage: 4);
        Func<float, float, float> height = stage == 2 ? StageTwoScene.GroundHeight : StageFourScene.GroundHeight;
        var centre = stage == 2
            ? Steepest(height, 60, StageTwoScene.MapSize - 60, 60, StageTwoScene.MapSize - 60)
            : Steepest(height, 60, StageFourScene.MapWidth - 60, 60, StageFourScene.MapDepth - 60);
        var ground = Terrain(f, centre, 120, 4, height, lift: 40);
        var start = new Vector3(centre.X, ground.HeightAt(centre.X, centre.Y) + 0.5f, centre.Y);
        f.Tank.Root.Transform.Position = start;
        f.World.RunSeconds(1);

        var input = f.Runtime.Input;
        float worstTilt = 0, highest = 0;
        int floating = 0, samples = 0;
        // Circles and reversals across the slope, the drives that tip a tank most.
        for (int leg = 0; leg < 8; leg++)
        {
            input.SetJoystickAxis("Vertical", leg % 3 == 2 ? -1 : 1);
            input.SetJoystickAxis("Horizontal", leg % 2 == 0 ? 0.5f : -0.25f);
            for (int i = 0; i < 100; i++)
            {
                f.World.Frames(1, 0.02);
                var t = f.Tank.Root.Transform;
                worstTilt = MathF.Max(worstTilt, MathF.Acos(Math.Clamp(t.Up.Y, -1, 1)) * MathEx.Rad2Deg);
                float above = t.Position.Y - ground.HeightAt(t.Position.X, t.Position.Z);
                highest = MathF.Max(highest, above);
                if (above > 0.6f) floating++;
                samples++;
                float roll = Roll(f);
                Assert.False(roll > 90 && roll < 270, $"rolled over ({roll:F0} degrees) at {t.Position}");
            }
        }

        Assert.True(f.Movement.Health > 0);
        Assert.True(worstTilt > 4, $"the tank never tilted ({worstTilt:F1} degrees): it is not following the hills");
        Assert.True(floating < samples / 20, $"tracks off the ground in {floating} of {samples} steps (highest {highest:F2})");
    }

    [Theory]
    [InlineData(0.5f, 1.5f, false)]
    [InlineData(2.5f, 6f, true)]
    public void A_knock_rights_itself_while_a_real_tumble_rolls_the_tank_over_and_kills_it(float thrownUp, float spin, bool rollsOver)
    {
        using var f = new PlayerFixture(stage: 4);
        f.World.Frames(25, 0.02);
        var body = f.Tank.Body;
        // Thrown by a blast under one side: off the ground, spinning about its length.
        f.Tank.Root.Transform.Position += new Vector3(0, thrownUp, 0);
        body.AngularVelocity = new Vector3(0, 0, spin);
        f.World.RunSeconds(4);

        Assert.Equal(rollsOver, f.Movement.Health <= 0);
        Assert.Equal(rollsOver, f.Tank.Body.IsKinematic); // the death step has run
        if (!rollsOver) Assert.True(f.Tank.Root.Transform.Up.Y > 0.98f);
    }

    /// <summary>A bot's tank body (hull, settings and all) on the ground, facing <paramref name="yaw"/> degrees from -z.</summary>
    private static RigidBody BotTank(TestWorld w, Vector3 at, float yaw)
    {
        var root = new SceneObject("Bot");
        root.Transform.Position = at;
        root.Transform.Rotation = MathEx.AngleAxis(yaw, Vector3.UnitY);
        BotKit.Body(root, speed: 8, angularSpeed: 60, acceleration: 8);
        w.Add(root);
        return root.GetComponent<RigidBody>()!;
    }

    // Tank a drives at tank b, which stands across its way at the given angle (or drives back at it), off
    // a's line by the given offset, both on ground sloping up along x; a third tank drives into b from behind.
    [Theory]
    [InlineData(0f, 0f, 1f, true, 60f)]
    [InlineData(0f, 90f, 0f, false, 60f)]
    [InlineData(20f, 0f, 1f, true, 60f)]
    [InlineData(20f, 0f, 1f, true, -60f)]
    [InlineData(20f, 90f, 0f, false, 60f)]
    [InlineData(20f, 60f, 0.8f, false, 0f)]
    [InlineData(20f, 0f, 1.7f, true, 0f)]
    [InlineData(-20f, 0f, 1f, true, 60f)]
    public void Tanks_driven_into_each_other_shove_but_neither_climbs_the_other(float slopeDegrees, float yawOfB, float offset, bool bDrives, float turn)
    {
        using var w = new TestWorld();
        float slope = MathF.Tan(slopeDegrees * MathEx.Deg2Rad);
        const int n = 101;
        var h = new float[n, n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                h[i, j] = slope * (i - 50) + 40;
        var ground = new SceneObject("Ground");
        ground.AddComponent(new GroundCollider { Width = 100, Depth = 100, Heights = h });
        w.Add(ground);
        var normal = Vector3.Normalize(new Vector3(-slope, 1, 0));
        Vector3 On(float x, float z) => new(x, slope * x + 40.05f, z);
        var a = BotTank(w, On(0, 0), 0);
        var b = BotTank(w, On(offset, -8), 180 + yawOfB);
        var c = BotTank(w, On(offset * 0.5f, -16), 180);
        var driver = new SceneObject("Drivers");
        driver.AddComponent(new Probe
        {
            OnPhysics = _ =>
            {
                foreach (var (rb, drives) in new[] { (a, true), (b, bDrives), (c, true) })
                {
                    if (!drives) continue;
                    var ahead = Vector3.Transform(-Vector3.UnitZ, rb.Transform.Rotation);
                    ahead.Y = 0;
                    if (ahead.LengthSquared() < 1e-6f) continue;
                    rb.MovePosition(rb.Transform.Position + Vector3.Normalize(ahead) * 8f * 0.02f);
                    rb.MoveRotation(rb.Transform.Rotation * MathEx.AngleAxis(turn * 0.02f, Vector3.UnitY));
                }
            },
        });
        w.Add(driver);

        // A second for the tanks to settle onto the slope, then four of shoving.
        w.Frames(50, 0.02);
        float worstTilt = 0, highest = 0;
        for (int i = 0; i < 200; i++)
        {
            w.Frames(1, 0.02);
            foreach (var rb in new[] { a, b, c })
            {
                var t = rb.Transform;
                worstTilt = MathF.Max(worstTilt, MathF.Acos(Math.Clamp(Vector3.Dot(t.Up, normal), -1, 1)) * MathEx.Rad2Deg);
                highest = MathF.Max(highest, Vector3.Dot(t.Position - new Vector3(t.Position.X, slope * t.Position.X + 40, t.Position.Z), normal));
            }
        }

        // A tank seated on a slope sits a little off it on its bevels and gives a little as it is shoved;
        // one that rides up another's side rears well past that.
        bool flat = slopeDegrees == 0;
        Assert.True(worstTilt < (flat ? 4 : 12), $"a tank tilted {worstTilt:F1} degrees from the ground");
        Assert.True(highest < (flat ? 0.15f : 0.5f), $"a tank left the ground ({highest:F2} up)");
    }
}

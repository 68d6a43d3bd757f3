/*
 * Checks the physics engine by its outcomes: a test builds its own TestWorld, fills it with
 * ground, walls, tanks and shells from PhysicsFixtures, lets it run by frames or seconds, then
 * asserts on poses, casts, log lines and recorded contacts. Driver moves a body in the physics
 * steps, while Recorder lists the hits and trigger calls its object receives and offers OnHit,
 * through which a test can destroy an object in the middle of the handling. Objects are put
 * together first, added to the world next, and observed once it has run. Many expected numbers
 * follow from the builders' sizes, such as the 3 x 2 x 4 hull, so a change there moves the limits
 * in the tests.
 */
using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Engine;

/// <summary>Builders for small physics scenes: ground, walls, tanks and shells of the game's sizes.</summary>
internal static class PhysicsFixtures
{
    /// <summary>
    /// One size serves as both width and depth. Leaving heights null gives the level ground that
    /// most scenes here use. The collider is filled in before the object joins the world.
    /// </summary>
    public static GroundCollider Ground(TestWorld w, float size = 200, float[,]? heights = null)
    {
        var o = new SceneObject("Ground");
        var g = o.AddComponent<GroundCollider>();
        g.Width = size;
        g.Depth = size;
        g.Heights = heights;
        w.Add(o);
        return g;
    }

    /// <summary>
    /// Heights stay within plus and minus amplitude, and the row i = 0 is all zero because sin(0)
    /// is 0. The cell size comes from the ground that takes the grid: 41 samples over 200 units
    /// make 40 cells of 5.
    /// </summary>
    public static float[,] Rolling(int n, float amplitude)
    {
        var h = new float[n, n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                h[i, j] = amplitude * MathF.Sin(i * 0.4f) * MathF.Cos(j * 0.3f);
        return h;
    }

    /// <summary>
    /// Has a collider but no rigid body, so it stands still unless code moves its transform. The
    /// position is the middle of the box: a height of 4 placed at y = 2 stands exactly on level
    /// ground at 0.
    /// </summary>
    public static SceneObject Wall(TestWorld w, Vector3 position, Vector3 size, string name = "Wall", int layer = Layers.Default)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        w.Add(o);
        return o;
    }

    /// <summary>A tank: a rigid body on the root, its hull collider on a child, as the game's templates have it.</summary>
    public static SceneObject Tank(TestWorld w, Vector3 position, bool keepUpright = true, bool kinematic = false, Vector3? size = null)
    {
        // The root sits at the underside of the tank: the hull's centre is 1 above it and the hull
        // is 2 high, so it spans y = 0 to 2 over the root. A tank placed at y = 0 therefore starts
        // resting on level ground, with its front 2 units ahead of the root.
        var root = new SceneObject("Tank") { Tag = "Bot" };
        root.Transform.Position = position;
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 20;
        rb.KeepUpright = keepUpright;
        rb.IsKinematic = kinematic;
        var hull = new SceneObject("Hull");
        hull.Transform.LocalPosition = new Vector3(0, 1, 0);
        hull.AddComponent<BoxCollider>().Size = size ?? new Vector3(3, 2, 4);
        // The hull is attached before the root is added, so the tank joins the world as a whole,
        // collider included.
        root.Add(hull);
        w.Add(root);
        return root;
    }

    /// <summary>A shell: a small capsule along its flight, a rigid body and the given velocity.</summary>
    public static SceneObject Shell(TestWorld w, Vector3 position, Vector3 velocity, bool continuous = true, bool gravity = false)
    {
        var o = new SceneObject("Shell") { Tag = "Bullet" };
        o.Transform.Position = position;
        // Turns the shell's z axis into its flight, which is the axis the capsule lies along
        // (AlongZ below). The velocity therefore has to have a direction: zero gives none to look
        // along.
        o.Transform.Rotation = MathEx.LookRotation(velocity, Vector3.UnitY);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 0.2f;
        rb.UseGravity = gravity;
        rb.Continuous = continuous;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.1f;
        c.Height = 0.3f;
        c.AlongZ = true;
        w.Add(o);
        rb.Velocity = velocity;
        return o;
    }
}

/// <summary>Records the collision and trigger handling it receives, with the game time of each.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Kept in order of arrival. Both kinds of report store the owner as Other, so a tank met by
    /// its hull is listed as the tank, while Collider still tells which child was touched.
    /// </summary>
    public readonly List<(string Kind, SceneObject Other, Collider Collider, float Time)> Seen = new();
    /// <summary>
    /// Called after the hit has been recorded, so a hook that destroys either object does not lose
    /// the entry.
    /// </summary>
    public Action<Recorder, Collision>? OnHit;

    public int Count(string kind) => Seen.Count(s => s.Kind == kind);

    protected override void OnCollision(Collision c)
    {
        Seen.Add(("hit", c.Other, c.OtherCollider, Time.GameTime));
        LastNormal = c.Normal;
        OnHit?.Invoke(this, c);
    }

    /// <summary>
    /// Overwritten by each hit and zero until the first one, so it is only meaningful after a hit;
    /// trigger calls leave it alone.
    /// </summary>
    public Vector3 LastNormal;
    protected override void OnTriggerBegin(Collider other) => Seen.Add(("enter", other.Owner, other, Time.GameTime));
    protected override void OnTriggerStay(Collider other) => Seen.Add(("stay", other.Owner, other, Time.GameTime));
    protected override void OnTriggerLeave(Collider other) => Seen.Add(("leave", other.Owner, other, Time.GameTime));
}

/// <summary>Moves its rigid body by physics moves every physics step, as the tanks drive.</summary>
internal sealed class Driver : Component
{
    /// <summary>
    /// Units per second along the world's axes. It does not turn with the body, so a tank that yaws
    /// keeps its course.
    /// </summary>
    public Vector3 PerSecond;
    /// <summary>
    /// Degrees per second: 45 over 2 seconds makes the quarter turn that the upright tank test
    /// expects.
    /// </summary>
    public float YawPerSecond;
    private RigidBody rb = null!;
    /// <summary>
    /// Needs a RigidBody on the same object; without one the field stays null and the first physics
    /// step throws.
    /// </summary>
    protected override void SetUp() => rb = Object.GetComponent<RigidBody>()!;
    protected override void PhysicsStep()
    {
        // The target starts from where the body is now, not from a running total. A tank held by a
        // wall thus asks for the same small move again in the next step and does not build up a
        // distance to catch up on.
        rb.MovePosition(rb.Position + PerSecond * Time.StepTime);
        rb.MoveRotation(rb.Rotation * MathEx.AngleAxis(YawPerSecond * Time.StepTime, Vector3.UnitY));
    }
}

public sealed class PhysicsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crate_dropped_from_height_150_lands_on_the_ground_and_rests(bool rolling)
    {
        using var w = new TestWorld();
        // The same drop is tried on level ground and on hills of up to 1.5, so heights are
        // compared with HeightAt under the crate and not with 0.
        var ground = PhysicsFixtures.Ground(w, 200, rolling ? PhysicsFixtures.Rolling(41, 1.5f) : null);
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(3, 150, -7);
        var rb = crate.AddComponent<RigidBody>();
        rb.Mass = 5;
        crate.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        w.Add(crate);

        // Tracks the crate's centre over the ground in every frame, because a crate that sank and
        // was pushed back out would look right at the end. Infinity lets the first frame set the
        // value.
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < 60 * 10; i++)
        {
            w.Frames(1);
            var p = crate.Transform.Position;
            lowest = Math.Min(lowest, p.Y - ground.HeightAt(p.X, p.Z));
        }

        var end = crate.Transform.Position;
        Assert.True(crate.Exists());
        Assert.True(lowest > -0.1f, $"the crate sank {lowest:F2} below the ground");
        float above = end.Y - ground.HeightAt(end.X, end.Z);
        // A unit crate lying flat has its centre 0.5 above the ground, and one balanced on a
        // corner about 0.87. The range allows for a tilt on a slope but not for a crate that is
        // buried or hanging in the air.
        Assert.InRange(above, 0.2f, 1.0f);
        Assert.True(rb.Velocity.Length() < 0.2f, $"still moving at {rb.Velocity}");
    }

    /// <summary>
    /// Gives 2 targets x 2 modes x 4 offsets = 16 cases. With offset 0.8 the solver's steps put the
    /// shell's centre at 0.8 + 19 * 1.5 = 29.3 and then 30.8, on either side of a wall that reaches
    /// from 29.5 to 30.5. With offset 0 it lands at 30, inside the wall.
    /// </summary>
    public static IEnumerable<object[]> ShellCases()
    {
        // Starting offsets spread over one solver step's flight (1.5 units), so some would skip a thin wall.
        foreach (var target in new[] { "wall", "tank" })
            foreach (var continuous in new[] { true, false })
                foreach (var offset in new[] { 0f, 0.4f, 0.8f, 1.2f })
                    yield return new object[] { target, continuous, offset };
    }

    [Theory]
    [MemberData(nameof(ShellCases))]
    public void A_shell_at_150_does_not_pass_through_a_thin_wall_or_a_tank(string target, bool continuous, float offset)
    {
        using var w = new TestWorld();
        PhysicsFixtures.Ground(w);
        SceneObject hitTarget = target == "wall"
            ? PhysicsFixtures.Wall(w, new Vector3(0, 2, 30), new Vector3(8, 4, 1))
            : PhysicsFixtures.Tank(w, new Vector3(0, 0, 30));
        // Centre plus half the depth along z: 30 + 0.5 for the wall, 30 + 2 for the hull.
        float farSide = target == "wall" ? 30.5f : 32f;
        w.Frames(30); // let the tank settle
        var shell = PhysicsFixtures.Shell(w, new Vector3(0.3f, 1.2f, offset), new Vector3(0, 0, 150), continuous);
        var rec = shell.AddComponent<Recorder>();
        // The shell removes itself on its first hit, which ends the loop below and lets the test
        // tell a stopped shell from one that flew on.
        rec.OnHit = (r, c) => r.Runtime.Destroy(r.Object);

        float furthest = 0;
        for (int i = 0; i < 60 && shell.Exists(); i++)
        {
            w.Frames(1);
            // Asked again after the frame, since the shell may have been destroyed during it and
            // then has no position worth measuring.
            if (shell.Exists()) furthest = Math.Max(furthest, shell.Transform.Position.Z);
        }

        Assert.False(shell.Exists());
        Assert.True(furthest < farSide, $"the shell reached z = {furthest:F2}, beyond the far side at {farSide}");
        Assert.Equal(1, rec.Count("hit"));
        // The recorder can still be read after its object is destroyed, as the list belongs to the
        // test's own reference.
        Assert.Same(hitTarget, rec.Seen[0].Other);
    }

    [Fact]
    public void A_contact_is_reported_once_to_both_sides_in_the_same_step()
    {
        using var w = new TestWorld();
        PhysicsFixtures.Ground(w);
        var tank = PhysicsFixtures.Tank(w, new Vector3(0, 0, 20));
        var tankRec = tank.AddComponent<Recorder>();
        // A second recorder on the same tank, switched off, shows that a disabled component hears
        // nothing of a contact its enabled neighbour handles.
        var muted = tank.AddComponent<Recorder>();
        muted.Enabled = false;
        w.Frames(20);
        var shell = PhysicsFixtures.Shell(w, new Vector3(0, 1, 0), new Vector3(0, 0, 100));
        var shellRec = shell.AddComponent<Recorder>();
        // The tank removes the shell in its handling; the shell still handles the same contact.
        tankRec.OnHit = (r, c) => r.Runtime.Destroy(c.Other);

        w.RunSeconds(1.0);

        // The tank also touches the ground, so its hits are narrowed to those with the shell. The
        // shell flies without gravity at the hull's mid height and should have met nothing else,
        // so its list is only narrowed by kind.
        var fromTank = Assert.Single(tankRec.Seen, s => s.Kind == "hit" && s.Other == shell);
        var fromShell = Assert.Single(shellRec.Seen, s => s.Kind == "hit");
        Assert.Same(tank, fromShell.Other); // the owner, though the hull is a child
        Assert.Equal("Hull", fromShell.Collider.Object.Name);
        Assert.Equal(fromTank.Time, fromShell.Time);
        Assert.Empty(muted.Seen);
        Assert.False(shell.Exists());
        // Each side's normal points from the other toward itself.
        Assert.True(shellRec.LastNormal.Z < -0.5f, $"shell normal {shellRec.LastNormal}");
        Assert.True(tankRec.LastNormal.Z > 0.5f, $"tank normal {tankRec.LastNormal}");
    }

    [Fact]
    public void A_resting_body_is_not_reported_again_while_it_stays_in_contact()
    {
        using var w = new TestWorld();
        // 81 samples over 100 units make cells of 1.25, so the drive of 6 * 4 = 24 units crosses
        // some 19 of them. The whole ground is one collider, and passing from one triangle to the
        // next must not count as a new contact.
        PhysicsFixtures.Ground(w, 100, PhysicsFixtures.Rolling(81, 0.8f));
        var tank = PhysicsFixtures.Tank(w, new Vector3(0, 3, 0));
        var rec = tank.AddComponent<Recorder>();
        tank.AddComponent<Driver>().PerSecond = new Vector3(0, 0, 6); // across many triangles

        w.RunSeconds(4);

        // The single hit is the landing from y = 3.
        Assert.Equal(1, rec.Count("hit"));
    }

    [Fact]
    public void A_trigger_reports_enter_every_step_of_overlap_and_leave_on_both_sides()
    {
        using var w = new TestWorld();
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0, 1, 10);
        var zoneCollider = zone.AddComponent<BoxCollider>();
        zoneCollider.Size = new Vector3(4, 4, 4);
        zoneCollider.IsTrigger = true;
        var zoneRec = zone.AddComponent<Recorder>();
        w.Add(zone);

        // Kinematic because the scene has no ground: the tank keeps its height and its course is
        // exact, which the times below rely on.
        var tank = PhysicsFixtures.Tank(w, new Vector3(0, 0, 0), kinematic: true);
        var tankRec = tank.AddComponent<Recorder>();
        // A sensor volume on the tank itself: it must not report the tank's own hull.
        var sensor = new SceneObject("Sensor");
        sensor.Transform.LocalPosition = new Vector3(0, 1, 0);
        var sensorCollider = sensor.AddComponent<SphereCollider>();
        sensorCollider.Radius = 3;
        sensorCollider.IsTrigger = true;
        var sensorRec = sensor.AddComponent<Recorder>();
        // keepWorldPose is false so that the local position set above is kept and now counts from
        // the tank: the sensor ends up centred on the hull and travels with it.
        w.Add(sensor).Transform.SetParent(tank.Transform, keepWorldPose: false);
        tank.AddComponent<Driver>().PerSecond = new Vector3(0, 0, 5);

        // The zone spans z = 8 to 12 and the tank is at z = 5t. The hull reaches 2 ahead and
        // behind, so 5t + 2 = 8 gives 1.2 s and 5t - 2 = 12 gives 2.8 s; the sensor's radius of 3
        // gives 1 s and 3 s.
        w.RunSeconds(6); // the hull overlaps the zone from 1.2 s to 2.8 s, the sensor from 1 s to 3 s

        // The zone hears of the hull and of the sensor, both owned by the tank. Only the hull's
        // reports are counted, or there would be two enters and two leaves.
        var kinds = zoneRec.Seen.Where(s => s.Collider.Object.Name == "Hull").Select(s => s.Kind).ToList();
        Assert.All(zoneRec.Seen, s => Assert.Same(tank, s.Other));
        Assert.Equal("enter", kinds.First());
        Assert.Equal("leave", kinds.Last());
        Assert.Equal(1, kinds.Count(k => k == "enter"));
        Assert.Equal(1, kinds.Count(k => k == "leave"));
        int stays = kinds.Count(k => k == "stay");
        // The hull overlaps for 1.6 s, which at 50 physics steps a second is 80 steps; the margin
        // of 5 covers the rounding at both ends.
        Assert.InRange(stays, 75, 85); // every step of the overlap
        // One enter, one leave and the stays make up the whole list, so a trigger has not reported
        // a hit as well.
        Assert.Equal(stays + 2, kinds.Count);
        // The other side hears of it too, with the zone as the other collider.
        Assert.Contains(tankRec.Seen, s => s.Kind == "enter" && s.Collider == zoneCollider);
        Assert.Contains(tankRec.Seen, s => s.Kind == "leave" && s.Collider == zoneCollider);
        // The sensor saw the zone, never its own tank's hull.
        Assert.Contains(sensorRec.Seen, s => s.Kind == "enter" && s.Collider == zoneCollider);
        Assert.DoesNotContain(sensorRec.Seen, s => s.Other == tank);
    }

    [Fact]
    public void A_trigger_leave_is_reported_when_the_other_body_is_removed()
    {
        using var w = new TestWorld();
        var zone = new SceneObject("Zone");
        var zc = zone.AddComponent<BoxCollider>();
        zc.Size = new Vector3(10, 10, 10);
        zc.IsTrigger = true;
        var rec = zone.AddComponent<Recorder>();
        w.Add(zone);
        // The tank appears inside the zone, so the enter has to come from the overlap itself and
        // not from crossing the zone's edge.
        var tank = PhysicsFixtures.Tank(w, Vector3.Zero, kinematic: true);
        w.Frames(5);
        Assert.Equal(1, rec.Count("enter"));

        // The tank never moves out, so the removal alone must bring the leave, and exactly one
        // over the next three frames.
        w.Runtime.Destroy(tank);
        w.Frames(3);

        Assert.Equal(1, rec.Count("leave"));
    }

    [Fact]
    public void Casts_skip_the_ignore_layer_and_triggers_and_report_the_bodys_owner()
    {
        using var w = new TestWorld();
        var tank = PhysicsFixtures.Tank(w, new Vector3(0, 0, 20), kinematic: true);
        // The glass at z = 10 and the trigger at z = 14 both stand between the origin and the
        // tank, so a cast that failed to skip either would report a shorter distance.
        PhysicsFixtures.Wall(w, new Vector3(0, 1, 10), new Vector3(6, 6, 1), "Glass", Layers.IgnoreRaycast);
        var trigger = new SceneObject("Zone");
        trigger.Transform.Position = new Vector3(0, 1, 14);
        var tc = trigger.AddComponent<BoxCollider>();
        tc.Size = new Vector3(6, 6, 1);
        tc.IsTrigger = true;
        w.Add(trigger);
        var origin = new Vector3(0, 1, 0);

        // No frame has run yet, so a cast must find objects that have only just been added. The
        // direction is 2 long on purpose: the distance must still come out in units, 20 - 2 = 18
        // to the hull's front, and not in multiples of the direction.
        Assert.True(w.Runtime.Physics.Raycast(origin, new Vector3(0, 0, 2), out var hit));
        Assert.Same(tank, hit.Owner);
        Assert.Equal("Hull", hit.Object.Name);
        Assert.Equal(18f, hit.Distance, 2);
        Assert.Equal(-1f, hit.Normal.Z, 2);

        Assert.True(w.Runtime.Physics.SphereCast(origin, 0.5f, Vector3.UnitZ, out var sphereHit));
        Assert.Same(tank, sphereHit.Owner);
        // The sphere stops when its surface touches the hull, so its centre has gone its radius
        // less than the ray: 18 - 0.5 = 17.5.
        Assert.Equal(17.5f, sphereHit.Distance, 1);

        // The limit of 15 ends the ray 3 units short of the hull, and the next cast looks the
        // other way, where nothing stands.
        Assert.False(w.Runtime.Physics.Raycast(origin, Vector3.UnitZ, out _, 15f));
        Assert.False(w.Runtime.Physics.Raycast(origin, -Vector3.UnitZ, out _));
        // From inside the hull a cast sees past it.
        Assert.False(w.Runtime.Physics.Raycast(new Vector3(0, 1, 20), Vector3.UnitZ, out _));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 0, 400)]
    public void Bodies_that_fall_or_fly_out_of_the_world_are_removed(float vx, float vy, float vz)
    {
        using var w = new TestWorld();
        w.Runtime.Physics.WorldHalfExtent = 300;
        w.Runtime.Physics.KillHeight = -50;
        var body = new SceneObject("Stray");
        body.Transform.Position = new Vector3(0, 10, 0);
        var rb = body.AddComponent<RigidBody>();
        // Each case tests one limit alone: the body at rest falls from 10 past the kill height of
        // -50, while the fast one flies level without gravity and passes 300 after 0.75 s.
        rb.UseGravity = vz == 0;
        body.AddComponent<SphereCollider>();
        w.Add(body);
        rb.Velocity = new Vector3(vx, vy, vz);
        w.Frames(1);
        // Shows that the body was in the simulation first; otherwise the count of 0 at the end
        // would prove nothing.
        Assert.Equal(1, w.Runtime.Physics.BodyCount);

        w.RunSeconds(5);

        Assert.False(body.Exists());
        Assert.Equal(0, w.Runtime.Physics.BodyCount);
    }

    [Fact]
    public void Moves_of_a_dynamic_body_go_through_velocity_and_stop_at_walls_while_a_kinematic_body_goes_exactly()
    {
        using var w = new TestWorld();
        PhysicsFixtures.Ground(w);
        PhysicsFixtures.Wall(w, new Vector3(0, 2, 20), new Vector3(10, 4, 1));
        var dynamicTank = PhysicsFixtures.Tank(w, new Vector3(0, 0, 0));
        dynamicTank.AddComponent<Driver>().PerSecond = new Vector3(0, 0, 8);
        // Stands 5 up and 30 to the side, clear of the ground and of the wall, which ends at x =
        // 5. Its way depends on its moves alone: 8 after one second and 40 after five.
        var kinematicTank = PhysicsFixtures.Tank(w, new Vector3(30, 5, 0), kinematic: true);
        kinematicTank.AddComponent<Driver>().PerSecond = new Vector3(0, 0, 8);

        w.RunSeconds(1);
        var mid = dynamicTank.Transform.Position;
        // The dynamic tank may lag a little behind the full 8 units, because its moves become
        // velocities that the solver works on together with ground contact and gravity.
        Assert.InRange(mid.Z, 7.0f, 8.2f);
        Assert.InRange(mid.Y, -0.05f, 0.1f); // on the ground, gravity acting
        Assert.Equal(8f, kinematicTank.Transform.Position.Z, 1);
        Assert.Equal(5f, kinematicTank.Transform.Position.Y, 3); // never falls

        w.RunSeconds(4);
        var end = dynamicTank.Transform.Position;
        Assert.InRange(end.Z, 17f, 17.6f); // hull front against the wall's face at 19.5
        Assert.Equal(40f, kinematicTank.Transform.Position.Z, 1); // passes the wall line: nothing stops a kinematic body
        var up = dynamicTank.Transform.Up;
        Assert.True(up.Y > 0.999f, $"tipped: up = {up}");
    }

    [Fact]
    public void A_body_moved_by_code_is_followed_and_a_childs_own_body_moves_in_world_space()
    {
        using var w = new TestWorld();
        PhysicsFixtures.Ground(w);
        var spawn = new SceneObject("Spawn");
        spawn.Transform.Position = new Vector3(50, 0, 50);
        spawn.Transform.Rotation = MathEx.Euler(0, 90, 0);
        w.Add(spawn);
        var tank = PhysicsFixtures.Tank(w, Vector3.Zero);
        // With the local pose kept, the tank's zero position now means the spawn point, so it
        // starts at (50, 0, 50), turned by 90 degrees.
        tank.Transform.SetParent(spawn.Transform, keepWorldPose: false);
        tank.AddComponent<Driver>().PerSecond = new Vector3(4, 0, 0);

        w.RunSeconds(1);
        // The driver's 4 units along x must show up along the world's x. Were the move taken in
        // the turned parent's frame, the tank would leave along z and stay near x = 50. Precision
        // 0 compares whole units.
        Assert.Equal(54f, tank.Transform.Position.X, 0);
        Assert.Equal(50f, tank.Transform.Position.Z, 0);

        tank.Transform.Position = new Vector3(-20, 0, -20);
        w.Frames(1);
        // The driver goes on during this frame, so the tank may be slightly past the new place;
        // 0.3 allows for that but not for a jump back to the old body pose.
        Assert.True(Vector3.Distance(tank.Transform.Position, new Vector3(-20, 0, -20)) < 0.3f);
        Assert.True(w.Runtime.Physics.Raycast(new Vector3(-20, 10, -20), -Vector3.UnitY, out var hit));
        Assert.Same(tank, hit.Owner);
    }

    /// <summary>
    /// A static collider moved by code (a gate, a shutter) takes its body along, whether its own transform moved
    /// or one above it, or it was put under another parent, while a body drives every step so that something
    /// moves all the time: after a step has run, and again when a cast comes straight after a move.
    /// </summary>
    [Theory]
    [InlineData("own position")]
    [InlineData("parent position")]
    [InlineData("parent rotation")]
    [InlineData("re-parented under a moved frame")]
    [InlineData("parent re-parented under a moved frame")]
    public void A_static_collider_moved_by_code_is_followed_while_bodies_move(string move)
    {
        using var w = new TestWorld();
        PhysicsFixtures.Ground(w);
        var frame = new SceneObject("Frame");
        w.Add(frame);
        var wall = PhysicsFixtures.Wall(w, new Vector3(0, 2, 20), new Vector3(4, 4, 1));
        wall.Transform.SetParent(frame.Transform, keepWorldPose: true);
        var elsewhere = new SceneObject("Elsewhere");
        w.Add(elsewhere);
        var driven = PhysicsFixtures.Tank(w, new Vector3(-60, 0, -60));
        driven.AddComponent<Driver>().PerSecond = new Vector3(0, 0, 4);
        w.Frames(10);
        // Names the owner of the topmost thing under a point, looking down from y = 12, well over
        // the wall's top at 4. Beside the wall it gives the ground.
        SceneObject? Below(Vector3 at) => w.Runtime.Physics.Raycast(new Vector3(at.X, 12, at.Z), -Vector3.UnitY, out var hit) ? hit.Owner : null;
        var home = new Vector3(0, 2, 20);
        Assert.Same(wall, Below(home));

        // Every way leads the wall to the same place, (20, 2, 0). Moving the frame adds (20, 0,
        // -20) to (0, 2, 20); turning it by 90 degrees swings z = 20 round to x = 20; re-parenting
        // keeps the local pose and takes on the offset of the new parent.
        switch (move)
        {
            case "own position": wall.Transform.Position = new Vector3(20, 2, 0); break;
            case "parent position": frame.Transform.Position = new Vector3(20, 0, -20); break;
            case "parent rotation": frame.Transform.Rotation = MathEx.Euler(0, 90, 0); break;
            case "re-parented under a moved frame":
                elsewhere.Transform.Position = new Vector3(20, 0, -20);
                wall.Transform.SetParent(elsewhere.Transform, keepWorldPose: false);
                break;
            case "parent re-parented under a moved frame":
                elsewhere.Transform.Position = new Vector3(20, 0, -20);
                frame.Transform.SetParent(elsewhere.Transform, keepWorldPose: false);
                break;
        }
        var moved = new Vector3(20, 2, 0);
        // Checks the transforms first, so that a failure further down can only mean that the
        // physics body did not follow.
        Assert.True(Vector3.Distance(wall.Transform.Position, moved) < 1e-3f, $"{move}: the wall stands at {wall.Transform.Position}");
        w.Frames(1);
        Assert.Same(wall, Below(moved));
        // The old place must be empty too: a body left behind would still be found by the cast.
        Assert.NotSame(wall, Below(home));

        // Moved back between frames: a cast finds it there before any step has run.
        wall.Transform.SetParent(null, keepWorldPose: false);
        wall.Transform.Position = home;
        Assert.Same(wall, Below(home));
        Assert.NotSame(wall, Below(moved));
    }

    [Fact]
    public void An_upright_tank_turns_by_its_moves_but_is_not_tipped_by_a_hit()
    {
        using var w = new TestWorld();
        PhysicsFixtures.Ground(w);
        var tank = PhysicsFixtures.Tank(w, Vector3.Zero);
        tank.AddComponent<Driver>().YawPerSecond = 45;
        w.RunSeconds(2);
        // 45 degrees a second for 2 seconds. The driver goes on turning the tank while the shell
        // is in flight.
        Assert.Equal(90f, tank.Transform.EulerAngles.Y, 0);

        // Aimed at y = 1.9, just under the hull's top at 2, and 1.5 off its middle, to give the
        // blow leverage for tipping the tank. The mass of 5 set below, in place of 0.2, makes it
        // 25 times as heavy.
        var shell = PhysicsFixtures.Shell(w, new Vector3(-20, 1.9f, 1.5f), new Vector3(150, 0, 0));
        shell.GetComponent<RigidBody>()!.Mass = 5;
        w.RunSeconds(2);

        var up = tank.Transform.Up;
        Assert.True(up.Y > 0.999f, $"tipped: up = {up}");
    }
}

public sealed class PhysicsReproducibilityTests
{
    /// <summary>
    /// Plays the whole scene in a world of its own and returns where the tanks and crates end, in
    /// the order they were added. Shells are not in the list; they count through what they push.
    /// </summary>
    private static List<Vector3> Run()
    {
        using var w = new TestWorld(seed: 3);
        PhysicsFixtures.Ground(w, 200);
        var tanks = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            var t = PhysicsFixtures.Tank(w, new Vector3(-12 + 8 * i, 2, 0));
            // The sideways speeds are 1, 0, -1 and -2 from left to right, so the tanks close in on
            // each other as well as on the crates.
            t.AddComponent<Driver>().PerSecond = new Vector3(1 - i, 0, 4);
            tanks.Add(t);
        }
        // A heap of crates the tanks drive into: many contacts at once, where solver order shows.
        for (int i = 0; i < 30; i++)
        {
            var crate = new SceneObject("Crate");
            crate.Transform.Position = new Vector3(-6 + 1.3f * (i % 10), 3 + 1.2f * (i / 10), 10 + 0.3f * (i % 3));
            crate.AddComponent<RigidBody>().Mass = 2;
            crate.AddComponent<BoxCollider>();
            w.Add(crate);
            tanks.Add(crate);
        }
        for (int i = 0; i < 8; i++)
        {
            // Time passes between the shots, so the shells arrive in a heap that is already
            // moving, and each starts 3 units further along z.
            w.RunSeconds(0.25);
            PhysicsFixtures.Shell(w, new Vector3(-20, 1.5f, -10 + 3 * i), new Vector3(120, 0, 30), gravity: true);
        }
        w.RunSeconds(2);
        return tanks.Select(t => t.Transform.Position).ToList();
    }

    [Fact]
    public void The_same_scene_and_inputs_give_the_same_run()
    {
        // Compares exactly, with no tolerance: contacts feed back into later steps, so even a
        // last-digit difference early on could grow into a visible one.
        Assert.Equal(Run(), Run());
    }
}

public sealed class PhysicsInputTests
{
    [Fact]
    public void Values_that_are_not_numbers_are_refused_with_a_log_line_and_the_body_goes_on()
    {
        using var w = new TestWorld();
        PhysicsFixtures.Ground(w);
        var tank = PhysicsFixtures.Tank(w, Vector3.Zero);
        var rb = tank.GetComponent<RigidBody>()!;
        w.RunSeconds(0.5);
        var before = tank.Transform.Position;

        rb.Velocity = new Vector3(float.NaN, 0, 0);
        rb.MovePosition(new Vector3(0, float.PositiveInfinity, 0));
        // A default quaternion is all zeros. Its parts are finite numbers, but it has no length
        // and so is not a rotation, which a check for NaN alone would let through.
        rb.MoveRotation(default);
        rb.AddImpulse(new Vector3(0, float.NaN, 0));
        w.RunSeconds(0.5);

        var after = tank.Transform.Position;
        // One sum is enough for the three parts, since a NaN or an infinity in one of them leaves
        // the sum not finite.
        Assert.True(float.IsFinite(after.X + after.Y + after.Z));
        Assert.True(Vector3.Distance(before, after) < 0.05f);
        // Four bad values were given but a single line is expected, so a component that sends bad
        // values in every step does not flood the log.
        Assert.Single(w.Log, l => l.StartsWith("Physics: 'Tank' was given a", StringComparison.Ordinal));
    }

    [Fact]
    public void A_ground_with_heights_that_are_not_numbers_loads_with_a_log_line_and_holds_bodies()
    {
        using var w = new TestWorld();
        var heights = new float[9, 9];
        // The middle sample of 9 x 9 lies at x = 0, z = 0, right under the crate, so the crate
        // lands on the very height that was replaced.
        heights[4, 4] = float.NaN;
        PhysicsFixtures.Ground(w, 40, heights);
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0, 5, 0);
        crate.AddComponent<RigidBody>();
        crate.AddComponent<BoxCollider>();
        w.Add(crate);

        w.RunSeconds(2);

        Assert.Contains("Physics: ground 'Ground' has 1 heights that are not numbers; they are taken as 0.", w.Log);
        // With the bad height taken as 0 the ground is level, and the crate rests with its centre
        // about 0.5 above it.
        Assert.InRange(crate.Transform.Position.Y, 0.3f, 0.7f);
    }
}

/// <summary>A ground of heights met directly: its casts, its fast shells and its moving triggers.</summary>
public sealed class HeightGroundTests
{
    /// <summary>A ridge 6 high running along z at x = 30, over a 200-wide ground in cells of 5.</summary>
    private static GroundCollider Ridge(TestWorld w)
    {
        var h = new float[41, 41];
        for (int i = 0; i < 41; i++)
            for (int j = 0; j < 41; j++)
            {
                float x = -100 + 5 * i;
                // Falls in a straight line from 6 at x = 30 to 0 at x = 10 and x = 50, a slope of
                // 0.3; x = 20 gives 6 * (1 - 0.5) = 3. Crest and feet lie on sample lines, so the
                // grid shows this shape exactly and the tests can calculate with the formula.
                h[i, j] = 6 * MathF.Max(0, 1 - MathF.Abs(x - 30) / 20);
            }
        return PhysicsFixtures.Ground(w, 200, h);
    }

    [Fact]
    public void Rays_meet_the_ground_where_it_is_and_not_from_below_or_past_its_edge()
    {
        using var w = new TestWorld();
        var ground = Ridge(w);
        var physics = w.Runtime.Physics;

        // Straight down onto the ridge's flank: the surface there, its normal leaning away from the crest.
        Assert.True(physics.Raycast(new Vector3(20, 50, 3), -Vector3.UnitY, out var down));
        Assert.Same(ground, down.Collider);
        Assert.Equal(ground.HeightAt(20, 3), down.Point.Y, 2);
        // A slope of 0.3 rising along x has the normal (-0.3, 1, 0) / 1.044, about (-0.29, 0.96,
        // 0).
        Assert.True(down.Normal.X < -0.2f && down.Normal.Y > 0.9f, $"normal {down.Normal}");

        // An endless level ray at 2 above the flat meets the flank on its way up: 2 = 6 * (1 - |x - 30| / 20).
        Assert.True(physics.Raycast(new Vector3(-50, 2, 7), Vector3.UnitX, out var level));
        // Solved for x this is 30 - 13.3 = 16.7, which lies 66.7 from the start at -50. The next
        // cast, limited to 40, ends over the flat at x = -10.
        Assert.Equal(50 + 30 - 20 * (1 - 2f / 6), level.Distance, 1);
        Assert.False(physics.Raycast(new Vector3(-50, 2, 7), Vector3.UnitX, out _, 40));

        // Under the surface a ray is inside the ground; over the crest it flies on; past the edge there is none.
        Assert.False(physics.Raycast(new Vector3(25, 1, 0), Vector3.UnitY, out _));
        Assert.False(physics.Raycast(new Vector3(-50, 8, 0), Vector3.UnitX, out _));
        Assert.False(physics.Raycast(new Vector3(150, 50, 0), -Vector3.UnitY, out _));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Rays_over_rolling_ground_meet_it_first_where_a_fine_march_goes_under(int seed)
    {
        using var w = new TestWorld();
        // Cells of 5 as the stages have them, hills of a few units, and a crease in every cell.
        var ground = PhysicsFixtures.Ground(w, 200, PhysicsFixtures.Rolling(41, 4));
        var physics = w.Runtime.Physics;
        Assert.Equal(1, physics.StaticCount); // the ground has joined the world
        var grid = ground.grid!;
        // Seeded, so a failing ray comes back with the same number and path in the next run.
        var random = new Random(seed);
        int hits = 0;
        for (int k = 0; k < 300; k++)
        {
            // Mostly the shallow rays a bot's scan casts, some steep ones, all from over the ground.
            var origin = new Vector3(random.NextSingle() * 190 - 95, 0, random.NextSingle() * 190 - 95);
            Assert.True(grid.HeightAt(origin.X, origin.Z, out float h));
            origin.Y = h + 0.5f + random.NextSingle() * 6;
            // The pitch is in radians and points down four times out of five: from -0.24 to 0.06
            // for the shallow rays, and from -1.2 to 0.3 for every fifth one.
            float yaw = random.NextSingle() * MathF.Tau, pitch = (random.NextSingle() - 0.8f) * (k % 5 == 0 ? 1.5f : 0.3f);
            var dir = new Vector3(MathF.Cos(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Sin(yaw) * MathF.Cos(pitch));
            // Some exactly along the grid's lines, its creases or across its corners, from a vertex line.
            if (k % 4 == 1)
            {
                int ix = random.Next(3) - 1, iz = random.Next(3) - 1;
                // Both steps can come out as 0, which would leave a ray with no course over the
                // ground, so it is sent along x instead.
                if (ix == 0 && iz == 0) ix = 1;
                dir = Vector3.Normalize(new Vector3(ix, MathF.Sin(pitch), iz));
                origin.X = MathF.Round(origin.X / 5) * 5;
                // The snap to a multiple of 5 has moved the start, so the height is read again;
                // with the old one the ray might begin under the surface.
                origin.Y = (grid.HeightAt(origin.X, origin.Z, out h) ? h : 0) + 0.5f + random.NextSingle() * 6;
            }
            // 400 is longer than the ground's diagonal of about 283, so a level ray that meets
            // nothing has run out over the edge.
            bool hit = physics.Raycast(origin, dir, out var found, 400);
            // The reference: a march of a hundredth of a cell, which misses no more than grazes that thin.
            float under = float.NaN;
            for (float t = 0; t <= 400; t += 0.05f)
            {
                var p = origin + dir * t;
                // The slack of a thousandth keeps rounding from counting as under the ground. Only
                // the first such point matters, so the march stops there.
                if (grid.HeightAt(p.X, p.Z, out float y) && p.Y < y - 1e-3f) { under = t; break; }
            }
            if (!hit)
            {
                // A miss is accepted only if the march did not go under either.
                Assert.True(float.IsNaN(under), $"ray {k} from {origin} along {dir} goes under the ground at {under} but met nothing");
                continue;
            }
            hits++;
            Assert.Same(ground, found.Collider);
            Assert.True(grid.HeightAt(found.Point.X, found.Point.Z, out float at) && MathF.Abs(found.Point.Y - at) < 1e-3f,
                $"ray {k} met the ground at {found.Point}, {found.Point.Y - at} off its surface");
            // Checked in one direction only: the march notices the ground up to one step after the
            // ray has crossed it, so the hit may come earlier but not later. A hit that the march
            // did not see at all is a graze and passes.
            Assert.True(float.IsNaN(under) || found.Distance <= under + 1e-3f, $"ray {k} met the ground at {found.Distance}, past where it went under at {under}");
            Assert.True(found.Normal.Y > 0.5f);
        }
        // Misses skip the checks on the hit, so a minimum number of hits is needed for those
        // checks to mean anything.
        Assert.InRange(hits, 100, 300);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.7f)]
    public void A_fast_shell_fired_into_the_ridge_stops_in_its_flank_and_reports_once(float offset)
    {
        using var w = new TestWorld();
        var ground = Ridge(w);
        // Level at 1.5 above the flat: it meets the flank at x = 15, within one step's flight of 3 units.
        var shell = PhysicsFixtures.Shell(w, new Vector3(-20 + offset, 1.5f, 0), new Vector3(150, 0, 0));
        var rec = shell.AddComponent<Recorder>();
        rec.OnHit = (r, c) => r.Runtime.Destroy(r.Object);
        float furthest = float.NegativeInfinity;
        for (int i = 0; i < 40 && shell.Exists(); i++)
        {
            w.Frames(1);
            if (shell.Exists()) furthest = MathF.Max(furthest, shell.Transform.Position.X);
        }

        var hit = Assert.Single(rec.Seen, s => s.Kind == "hit");
        Assert.Same(ground.Object, hit.Other);
        // At x = 16 the surface is at 1.8, already 0.3 over the shell's line of flight.
        Assert.True(furthest < 16f, $"the shell got to x = {furthest:F2}, into the ridge");
    }

    [Fact]
    public void A_trigger_carried_by_a_body_reports_the_ground_it_dips_into()
    {
        using var w = new TestWorld();
        var ground = Ridge(w);
        var tank = new SceneObject("Tank");
        tank.Transform.Position = new Vector3(0, 0.2f, 0);
        tank.AddComponent<RigidBody>().IsKinematic = true;
        var sensor = tank.Add(new SceneObject("Sensor"));
        sensor.Transform.LocalPosition = new Vector3(0, 0.5f, 3);
        var box = sensor.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 0.6f, 1);
        // Sits on the tank and not on the sensor, so it also shows that a child's trigger reports
        // to the owner of the body.
        var rec = tank.AddComponent<Recorder>();
        w.Add(tank);
        w.Frames(5);
        // The sensor's centre is at 0.2 + 0.5 = 0.7 and its underside at 0.4, clear of the flat at
        // 0.
        Assert.Equal(0, rec.Count("enter"));

        // Moved up to the flank, where the ground rises through the sensor.
        tank.Transform.Position = new Vector3(14, ground.HeightAt(14, 0) - 0.3f, 0);
        w.Frames(5);
        Assert.Equal(1, rec.Count("enter"));
        Assert.Same(ground, rec.Seen.First(s => s.Kind == "enter").Collider);
    }
}

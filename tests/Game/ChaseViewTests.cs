/*
 * Tests what the player sees in the chase view by playing short scenes in the proving ground.
 * Range loads that scene, finds the tank, the combat feedback and the main camera, and lets the
 * camera settle; the tests then add blocks, shells or button presses and run the world on. Screen
 * positions are compared in canvas units, so world points go through the camera and are then
 * scaled from pixels. The last test needs no world and checks the field of view sum alone.
 */
using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

/// <summary>The chase view's read of the fight: reticle, hit markers, incoming fire, the shake, the missile control and the framing.</summary>
public class ChaseViewTests
{
    /// <summary>
    /// Owns the world, so a test must dispose of it; the tank, feedback and camera belong to that
    /// world and are of no use afterwards.
    /// </summary>
    private sealed class Range : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly PlayerTankParts Tank;
        public readonly CombatFeedback Feedback;
        public readonly Camera Camera;

        /// <summary>
        /// The screen size is set before the scene loads, and the lookups follow the load because
        /// the objects come from the scene.
        /// </summary>
        public Range(int width = 1280, int height = 720)
        {
            GameSetup.Register(World.Runtime);
            World.Runtime.Input.ScreenWidth = width;
            World.Runtime.Input.ScreenHeight = height;
            World.Runtime.Scenes.LoadImmediately(World.Runtime.Scenes.IndexOf(ProvingGround.SceneName));
            Tank = PlayerTankParts.Of(World.Runtime.FindWithTag("Player")!);
            Feedback = CombatFeedback.Find(World.Runtime)!;
            Camera = Camera.MainOf(World.Runtime)!;
            World.RunSeconds(3); // the chase camera settles behind the tank
        }

        public (Vector3 Origin, Vector3 Direction) Aim()
        {
            // Fails the test at once when the gun has no line of fire, so callers can use the
            // origin and direction without checking.
            Assert.True(Tank.Shooting.AimRay(out var o, out var d));
            return (o, d);
        }

        /// <summary>A block tagged as given, standing across the line of fire at this distance.</summary>
        public SceneObject Block(string tag, float distance)
        {
            var (o, d) = Aim();
            var block = new SceneObject("Block") { Tag = tag };
            // The distance is to the block's centre. Its box is 6 deep, so the line of fire meets
            // the near face about 3 units sooner: a block at 24 is struck at about 21.
            block.Transform.Position = o + d * distance;
            block.AddComponent(new BoxCollider { Size = new Vector3(6, 6, 6) });
            return World.Add(block);
        }

        /// <summary>Canvas units of a world point as the chase camera draws it.</summary>
        public Vector2 OnCanvas(Vector3 world)
        {
            var input = World.Runtime.Input;
            var s = Camera.WorldToScreenPoint(world, input.ScreenWidth, input.ScreenHeight);
            return new Vector2(s.X, s.Y) * Canvas.UnitsPerPixel(input.ScreenWidth, input.ScreenHeight);
        }

        /// <summary>
        /// Makes a shell in flight without firing a gun, so a test can choose its owner, place and
        /// speed. The shooter set here is what tells the player's shells from others.
        /// </summary>
        public SceneObject Shell(SceneObject? shooter, Vector3 at, Vector3 velocity)
        {
            var shell = World.Runtime.Instantiate(ProjectileTemplates.Shell, at, MathEx.LookRotation(velocity, Vector3.UnitY));
            shell.GetComponent<BulletScript>()!.ParentGO = shooter;
            shell.GetComponent<BulletScript>()!.Damage = 4;
            shell.GetComponent<RigidBody>()!.Velocity = velocity;
            return shell;
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_reticle_sits_where_the_line_of_fire_meets_a_target_turns_red_there_and_the_shell_scores_a_marked_hit()
    {
        // The steps build on each other: the missile is the second hit counted, and the block
        // loses its tag only after both have landed.
        using var r = new Range();
        var block = r.Block("Bot", 24);
        r.World.Frames(1);
        var reticle = r.Feedback.Reticle!;
        Assert.True(reticle.ActiveSelf);
        Assert.True(r.Feedback.OnTarget);
        Assert.Equal(CombatFeedback.ReticleOnTarget, reticle.GetComponent<Image>()!.Color);
        // The block is centred at 24 and its near face is at 21, which is where the reticle must
        // lie, within 3 canvas units.
        var (o, d) = r.Aim();
        Assert.True(Vector2.Distance(r.OnCanvas(o + d * 21), reticle.GetComponent<UiRect>()!.Position) < 3,
            "the reticle is not where the barrel meets the block");

        // The gun fires down the same line: the shell strikes the block and the hit is marked there.
        r.World.Press("Fire");
        r.World.RunSeconds(0.4);
        Assert.Equal(1, r.Feedback.HitsShown);
        Assert.True(r.Feedback.HitMarker!.ActiveSelf);
        Assert.Contains(r.Feedback.Numbers, n => n.Object.ActiveSelf && n.Text == "-" + r.Tank.Shooting.BulletDamage);
        // Both the marker and the number are short-lived, and they must be gone before the
        // missile, or old ones could pass for its own.
        r.World.RunSeconds(1);
        Assert.False(r.Feedback.HitMarker.ActiveSelf);
        Assert.DoesNotContain(r.Feedback.Numbers, n => n.Object.ActiveSelf);

        // A missile locked on by the same line is marked with its own damage.
        r.World.Press("Missile");
        r.World.RunSeconds(1);
        Assert.Equal(2, r.Feedback.HitsShown);
        Assert.Contains(r.Feedback.Numbers, n => n.Object.ActiveSelf && n.Text == "-20");

        // Off the target the reticle is white again; in the scope it is not drawn.
        block.Tag = "Untagged";
        // The block still stands in the line of fire; only its tag has changed, so the colour must
        // follow what is hit and not merely that something is.
        r.World.Frames(1);
        Assert.False(r.Feedback.OnTarget);
        Assert.Equal(CombatFeedback.ReticleColour, reticle.GetComponent<Image>()!.Color);
        r.World.Press("Scope");
        Assert.False(reticle.ActiveSelf);
    }

    // The game places the reticle in canvas units, the window lays it out and draws it: both must turn
    // pixels into units alike, at any interface size and in a window narrower than 4:3.
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1280, 720, 1.1f)]
    [InlineData(1280, 720, 0.8f)]
    [InlineData(720, 1000, 1f)]
    public void The_reticle_is_drawn_on_the_pixel_where_the_line_of_fire_meets_the_target(int width, int height, float interfaceScale)
    {
        // The interface scale is static and shared with other tests, so it is put back in the
        // finally block even when an assertion fails.
        float before = Canvas.InterfaceScale;
        try
        {
            // Set before the range is built, so that the scene is loaded and laid out at this
            // scale from the start.
            Canvas.InterfaceScale = interfaceScale;
            using var r = new Range(width, height);
            r.Block("Bot", 24);
            r.World.Frames(1);
            var (o, d) = r.Aim();
            var aimed = r.Camera.WorldToScreenPoint(o + d * 21, width, height);
            var box = Ferrowind.Desktop.Ui.UiLayout.Collect(r.World.Runtime, width, height).Single(n => n.Object == r.Feedback.Reticle).Box;
            // The layout box is in layout units with its corner at X and Y, so its centre is taken
            // first and then scaled to pixels, to be compared with the camera's own pixel
            // position.
            var drawn = new Vector2(box.X + box.W / 2, box.Y + box.H / 2) * Ferrowind.Desktop.Ui.UiLayout.Scale(width, height);
            Assert.True(Vector2.Distance(new Vector2(aimed.X, aimed.Y), drawn) < 3, $"the reticle is drawn at {drawn}, the line of fire meets the block at {aimed}");
        }
        finally { Canvas.InterfaceScale = before; }
    }

    [Fact]
    public void Only_the_players_own_shells_on_a_target_are_marked()
    {
        // Each shell breaks one of the two conditions: the first has the wrong owner, the second
        // strikes something that is no longer a target.
        using var r = new Range();
        var (o, d) = r.Aim();
        var target = r.Block("Bot", 30);
        var other = r.World.Add(new SceneObject("OtherTank") { Tag = "Bot" });
        // Starts 7 units short of the near face at 27, and at 150 units a second arrives in about
        // 0.05 seconds, well within the 0.3 run.
        r.Shell(other, o + d * 20, d * 150);                         // someone else's shell on a target
        r.World.RunSeconds(0.3);
        target.Tag = "Untagged";
        r.Shell(r.Tank.Shooting.Object, o + d * 20, d * 150);       // the player's shell on a block
        r.World.RunSeconds(0.3);
        Assert.Equal(0, r.Feedback.HitsShown);
    }

    [Fact]
    public void A_shell_taken_points_the_way_it_came_and_shakes_the_view_briefly_unless_the_shield_is_up()
    {
        using var r = new Range();
        var tank = r.Tank.Shooting.Transform.Position;
        // The camera's right is flattened to the horizontal and made unit length again, so the
        // enemy stands level with the tank and to the right on the screen.
        var right = Vector3.Normalize(new Vector3(r.Camera.Transform.Right.X, 0, r.Camera.Transform.Right.Z));
        var enemy = r.World.Add(new SceneObject("Enemy") { Tag = "Bot" });
        enemy.Transform.Position = tank + right * 60;
        var controller = r.Camera.Object.GetComponent<GameCameraController>()!;

        // Starts 8 units out, so at 150 units a second it lands within the 0.1 seconds run next,
        // while the shake is still going on.
        r.Shell(enemy, tank + right * 8 + new Vector3(0, 1.5f, 0), -right * 150);
        r.World.RunSeconds(0.1);
        var arrow = r.Feedback.IncomingArrow!;
        Assert.True(arrow.ActiveSelf);
        Assert.True(arrow.GetComponent<UiRect>()!.Position.X > r.OnCanvas(tank).X + CombatFeedback.IncomingRadius * 0.8f,
            "the arrow should stand to the right of the tank");
        Assert.True(controller.ShakeOffset.Length() > 0.01f);
        // The shake and the arrow run out at different times, so each is waited for by its own
        // constant.
        r.World.RunSeconds(GameCameraController.ShakeSeconds + 0.1);
        Assert.Equal(Vector3.Zero, controller.ShakeOffset);
        r.World.RunSeconds(CombatFeedback.IncomingSeconds);
        Assert.False(arrow.ActiveSelf);

        // The first arrow has gone and the shake is back at zero by now, so anything seen after
        // the same shell again would come from this hit.
        r.World.Press("ShieldButt");
        r.Shell(enemy, tank + right * 8 + new Vector3(0, 1.5f, 0), -right * 150);
        r.World.RunSeconds(0.1);
        Assert.False(arrow.ActiveSelf);
        Assert.Equal(Vector3.Zero, controller.ShakeOffset);
    }

    [Fact]
    public void The_missile_control_is_greyed_out_with_no_missile_left_and_back_after_a_refill()
    {
        using var r = new Range();
        var missile = r.World.Runtime.Events.FindControl("Missile")!.GetComponent<Button>()!;
        // The count is changed directly, and the control follows it in the next frame; a disabled
        // button must also refuse presses, not just look grey.
        r.Tank.Shooting.TotalMissiles = 0;
        r.World.Frames(1);
        Assert.False(missile.Enabled);
        Assert.False(EventSystem.CanPress(missile.Object));
        r.Tank.Shooting.TotalMissiles = 2;
        r.World.Frames(1);
        Assert.True(missile.Enabled);
    }

    [Theory]
    [InlineData(800, 600, 0)]
    [InlineData(1280, 720, 0)]
    [InlineData(1920, 1080, 0)]
    [InlineData(2560, 1080, 0)]
    [InlineData(800, 600, 90)]   // turret turned square to the hull: the camera sees the hull's long side
    [InlineData(800, 600, -90)]
    [InlineData(1920, 1080, 90)]
    [InlineData(1920, 1080, -90)]
    public void The_chase_view_keeps_the_tank_in_the_lower_middle_clear_of_the_controls(int width, int height, float turretYaw)
    {
        using var r = new Range(width, height);
        if (turretYaw != 0)
        {
            // The turn is applied on top of the turret's present rotation, about the up axis of
            // its parent, so any tilt it already has is kept.
            r.Tank.Turret.Transform.LocalRotation = MathEx.AngleAxis(turretYaw, Vector3.UnitY) * r.Tank.Turret.Transform.LocalRotation;
            r.World.RunSeconds(4); // the camera swings round behind the turret
        }
        // The height of the canvas is fixed and its width follows the window: 800x600 gives 4/3 of
        // the reference height.
        float unitsWide = width * Canvas.ReferenceHeight / height;
        // Every corner of every mesh of the tank, as the chase camera draws it.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        // If no live mesh were found, the starting limits would add up to zero and the centring
        // check below would fail, so an empty tank cannot pass.
        foreach (var mesh in r.World.Runtime.ComponentsOf<MeshRenderer>().Where(m => m.IsLive && IsPartOf(m.Object, r.Tank.Shooting.Object)))
        {
            var lo = mesh.Mesh!.BoundsMin;
            var hi = mesh.Mesh.BoundsMax;
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i choose low or high for X, Y and Z: i = 5 takes high X,
                // low Y and high Z. Going through i from 0 to 7 gives all eight corners.
                var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var p = r.OnCanvas(mesh.Transform.TransformPoint(corner));
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            }
        }
        Assert.InRange((minX + maxX) / 2, unitsWide * 0.4f, unitsWide * 0.6f);
        Assert.True(maxY < Canvas.ReferenceHeight * 0.62f, $"the tank reaches up to {maxY} of 720");
        var nodes = Ferrowind.Desktop.Ui.UiLayout.Collect(r.World.Runtime, width, height);
        foreach (var name in new[] { "Joystick", "Fire", "Missile", "Scope", "ShieldButt", "HealthButt" })
        {
            // Single throws when a control is missing or appears twice, so a renamed control fails
            // here instead of being skipped.
            var box = nodes.Single(n => n.Object.Name == name).Box;
            // Two boxes are apart when one lies wholly to one side of the other, or wholly above
            // or below it; touching edges count as apart.
            bool apart = maxX <= box.X || minX >= box.Right || maxY <= box.Y || minY >= box.Top;
            Assert.True(apart, $"at {width}x{height} the tank ({minX:0}..{maxX:0}, {minY:0}..{maxY:0}) lies under {name} {box}");
        }
    }

    /// <summary>
    /// Walks up the parents from the object itself, so the root counts as part of its own tree, and
    /// an object outside it ends at null.
    /// </summary>
    private static bool IsPartOf(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    [Theory]
    [InlineData(4f / 3, true)]
    [InlineData(16f / 9, false)]
    [InlineData(21f / 9, false)]
    public void Narrow_windows_open_the_view_to_show_as_much_to_the_sides_as_16_9(float aspect, bool widened)
    {
        // At 4:3 a vertical view of 55 degrees is narrower than at 16:9, so it must open to about
        // 69.5 degrees; at 16:9 and wider, 55 is enough.
        float fov = ViewFraming.FieldOfViewFor(55, aspect);
        Assert.Equal(widened, fov > 55.01f);
        // The tangent of half the vertical angle times the aspect gives the half width seen at
        // unit depth: at 16:9 it is 0.5206 * 16 / 9, about 0.925.
        float halfWidth = MathF.Tan(fov * MathEx.Deg2Rad / 2) * aspect;
        Assert.True(halfWidth >= MathF.Tan(55 * MathEx.Deg2Rad / 2) * 16 / 9 - 1e-4f);
    }
}

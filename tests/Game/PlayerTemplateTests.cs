/*
 * Builds the player's tank and the stage interface from their templates and checks the finished
 * object trees directly, without a world or a running frame. The checks cover what gameplay code
 * takes for granted: which local axis points where, which tags and components are present, and
 * which parts start switched off. Directions go through Along, so only their heading counts.
 */
using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Tests.Game;

public class PlayerTemplateTests
{
    /// <summary>
    /// Both vectors are normalised first, so length plays no part; a dot product above 0.999 lets
    /// them differ by about 2.5 degrees. A zero vector normalises to NaN, which fails the
    /// comparison.
    /// </summary>
    private static void Along(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Dot(Vector3.Normalize(expected), Vector3.Normalize(actual)) > 0.999f, $"expected along {expected}, got {actual}");

    [Fact]
    public void The_tank_has_the_axes_and_parts_its_components_expect()
    {
        var t = PlayerTankTemplate.Build();
        var hull = t.Root.Transform;
        Assert.Equal("Player", t.Root.Tag);
        Assert.NotNull(t.Root.GetComponent<BoxCollider>());
        Assert.NotNull(t.Root.GetComponent<AudioPlayer>());
        Assert.False(t.Body.KeepUpright); // it pitches and rolls with the ground

        Along(hull.Up, t.Turret.Transform.Forward);          // the turret turns about its own z
        Along(-hull.Forward, t.BarrelFront.Up);              // the barrel points at the visual front
        foreach (var ray in new[] { t.Shooting.RightRay!, t.Shooting.LeftRay!, t.Shooting.LeftRay2!, t.Shooting.RightRay2! })
        {
            // A dot product near zero puts the ray in the plane across the barrel at the muzzle,
            // neither ahead nor behind. The length check then rejects a ray left on the muzzle
            // itself, which would pass the first test.
            var offset = ray.Transform.Position - t.BarrelFront.Position;
            Assert.True(MathF.Abs(Vector3.Dot(offset, t.BarrelFront.Up)) < 1e-3f, $"{ray.Name} should sit beside the muzzle");
            Assert.True(offset.Length() > 0.5f);
        }
        // Facing the visual front, the tank's right is -x.
        Assert.True(t.Shooting.RightRay!.Transform.Position.X < 0 && t.Shooting.LeftRay!.Transform.Position.X > 0);

        var cam = t.CameraPoint;
        // The visual front is -z, so a larger z means further back.
        Assert.True(cam.Position.Z > t.Turret.Transform.Position.Z + 3 && cam.Position.Y > t.Turret.Transform.Position.Y + 2,
            "the chase camera's point sits behind and above the turret");
        Assert.True(Vector3.Dot(cam.Forward, -hull.Forward) > 0.9f, "and looks toward the front");
        Along(t.BarrelFront.Up, t.GunCam.Transform.Forward);
        Assert.False(t.GunCam.Enabled);
        Assert.True(t.GunCam.Depth > 0 && !t.GunCam.IsMain);

        Assert.NotSame(t.Movement.LeftChain, t.Movement.RightChain);
        Assert.False(t.Shield.ActiveSelf);
        Assert.Same(t.Movement.HealthBar, t.HealthBar);
        Assert.Equal(CanvasMode.World, t.HealthBar.Object.Parent!.GetComponent<Canvas>()!.Mode);
        Assert.Equal(t.Root, PlayerTankParts.Of(t.Root).Root);
    }

    [Fact]
    public void The_interface_names_the_controls_the_hotkeys_press_and_hides_the_scope_parts()
    {
        var ui = StageInterface.Build();
        // Single throws when a name is missing or used twice, so each lookup also checks that the
        // name is unique in the interface.
        SceneObject Named(string name) => ui.Root.SelfAndDescendants().Single(o => o.Name == name);
        foreach (var name in new[] { "Fire", "Missile", "Scope", "ShieldButt", "HealthButt", "Pause" })
            Assert.NotNull(Named(name).GetComponent<Button>());
        Assert.NotNull(Named("Missile").GetComponent<Image>());
        Assert.Same(ui.ShieldText, Named("ShieldButt").GetChild(0).GetComponent<TextLabel>());
        Assert.Same(ui.HealthCountText, Named("HealthButt").GetChild(0).GetComponent<TextLabel>());

        Assert.False(ui.ZoomAdjuster.ActiveSelf);
        Assert.False(ui.ZoomCross.ActiveSelf);
        Assert.True(ui.ZoomSlider.Interactable);
        Assert.Equal((10f, 60f), (ui.ZoomSlider.Min, ui.ZoomSlider.Max));
        Assert.NotNull(ui.MinimapDial.GetComponent<MinimapSript>());
        // The tags are sorted before comparison, so marker order is free, but a marker added or
        // dropped changes the expected list.
        Assert.Equal(new[] { "Bot", "Enemy", "FinalTarget", "Player", "Team" }, ui.Minimap.Markers.Select(m => m.Tag).OrderBy(s => s));
        Assert.Equal(CanvasMode.Screen, ui.Canvas.Mode);
    }
}

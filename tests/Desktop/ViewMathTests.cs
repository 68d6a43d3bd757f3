using System.Numerics;
using Ferrowind.Desktop.Render;
using Ferrowind.Engine;

namespace Ferrowind.Tests.Desktop;

public class ViewMathTests
{
    /// <summary>The drawn picture must put every point where the engine's own camera says it is, or the world is mirrored.</summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(15f, 200f, 0f)]
    [InlineData(-20f, 33f, 5f)]
    public void Points_land_where_the_engines_camera_puts_them(float pitch, float yaw, float roll)
    {
        var obj = new SceneObject("Camera");
        var cam = obj.AddComponent(new Camera { FieldOfView = 55, Near = 0.3f, Far = 600 });
        obj.Transform.Position = new Vector3(3, 5, -7);
        obj.Transform.Rotation = MathEx.Euler(pitch, yaw, roll);
        var t = obj.Transform;
        var view = new ViewInfo { Width = 1280, Height = 720, Fov = 55, Near = 0.3f, Far = 600 };
        view.View = ViewMath.View(t.Position, t.Forward, t.Up);
        view.Projection = ViewMath.Perspective(55, 1280f / 720f, 0.3f, 600);
        view.ViewProjection = view.View * view.Projection;

        var rnd = new Random(5);
        for (int i = 0; i < 50; i++)
        {
            var local = new Vector3((float)rnd.NextDouble() * 20 - 10, (float)rnd.NextDouble() * 10 - 5, 5 + (float)rnd.NextDouble() * 60);
            var world = t.TransformPoint(local);
            var expected = cam.WorldToScreenPoint(world, 1280, 720);      // pixels from the lower-left
            var drawn = view.ToScreen(world);                              // window pixels from the top-left
            Assert.Equal(expected.X, drawn.X, 1);
            Assert.Equal(expected.Y, 720 - drawn.Y, 1);
            Assert.Equal(expected.Z, drawn.Z, 2);
        }
    }

    [Fact]
    public void Something_to_the_cameras_right_is_drawn_on_the_right()
    {
        var eye = Vector3.Zero;
        // Turned 90 degrees (positive yaw turns forward toward +x): forward is +x, right is -z.
        var rot = MathEx.Euler(0, 90, 0);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var view = new ViewInfo { Width = 1280, Height = 720, Fov = 60 };
        view.ViewProjection = ViewMath.View(eye, fwd, up) * ViewMath.Perspective(60, 1280f / 720f, 0.3f, 100);
        Assert.True(view.ToScreen(new Vector3(10, 0, -3)).X > 640);
        Assert.True(view.ToScreen(new Vector3(10, 0, 3)).X < 640);
        Assert.True(view.ToScreen(new Vector3(10, 3, 0)).Y < 360); // above is up on the window
    }
}

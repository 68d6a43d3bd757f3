using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Engine;

/// <summary>
/// Fast shells against a tank resting on a height-grid ground. At these speeds a shell crosses a tank's
/// deck and the ground beneath it within one physics step: the tank must still be what it meets.
/// </summary>
public sealed class ShellImpactTests
{
    /// <summary>A tank as the game builds one: free to tilt, its bevelled hull on the root, on a gently rolling grid.</summary>
    private static SceneObject TankOnGrid(TestWorld w)
    {
        PhysicsFixtures.Ground(w, 200, PhysicsFixtures.Rolling(101, 0.3f));
        var root = new SceneObject("Tank") { Tag = "Bot" };
        root.Transform.Position = new Vector3(0, 1, 0);
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 30;
        rb.TiltInertia = 6;
        root.AddComponent(new BoxCollider { Center = new Vector3(0, 0.78f, 0), Size = new Vector3(3.4f, 1.4f, 6.4f), Chamfer = 0.55f });
        w.Add(root);
        w.RunSeconds(1); // settled on the ground
        return root;
    }

    // Directions in the tank's frame (it faces along z); each shell is aimed at a point of the hull and
    // starts some way back along its line, the start nudged so the hull falls at a different point of a step.
    [Theory]
    [InlineData("down", 0f, -1f, 0f, 6f, 100f)]
    [InlineData("down", 0f, -1f, 0f, 6f, 150f)]
    [InlineData("down", 0f, -1f, 0f, 7.3f, 150f)]
    [InlineData("down", 0f, -1f, 0f, 6f, 200f)]
    [InlineData("down", 0f, -1f, 0f, 5.1f, 200f)]
    [InlineData("level", 1f, 0f, 0f, 30f, 100f)]
    [InlineData("level", 0f, 0f, -1f, 30f, 150f)]
    [InlineData("level", 1f, 0f, 1f, 31.7f, 200f)]
    [InlineData("steep", 1f, -1f, 0f, 12f, 150f)]
    [InlineData("steep", 0f, -1f, 1f, 12.9f, 200f)]
    [InlineData("glancing", 1f, -0.2f, 0f, 25f, 150f)]
    [InlineData("glancing", 0f, -0.15f, -1f, 25.6f, 200f)]
    [InlineData("glancing", 1f, -0.3f, 0.4f, 40f, 100f)]
    [InlineData("skimming", 1f, -0.06f, 0f, 30f, 150f)]
    [InlineData("skimming", 1f, -0.04f, 0.1f, 30.8f, 200f)]
    [InlineData("skimming", 0f, -0.03f, 1f, 40f, 200f)]
    public void A_fast_shell_meets_the_tank_once_before_the_ground(string kind, float dx, float dy, float dz, float back, float speed)
    {
        using var w = new TestWorld();
        var tank = TankOnGrid(w);
        var tankRec = tank.AddComponent<Recorder>();
        var dir = Vector3.Normalize(new Vector3(dx, dy, dz));
        // Down onto the deck; level and glancing shots at the hull's side, skimming ones just under the deck,
        // steep ones at its upper edge.
        var aim = tank.Transform.Position + Vector3.Transform(kind switch
        {
            "level" => new Vector3(0, 0.7f, 0),
            "glancing" => new Vector3(0, 1.2f, 0.5f),
            "skimming" => new Vector3(0, 1.42f, 0.5f),
            _ => new Vector3(0.4f, 1.3f, -0.8f),
        }, tank.Transform.Rotation);
        var shell = new SceneObject("Shell") { Tag = "Bullet" };
        shell.Transform.Position = aim - dir * back;
        shell.Transform.Rotation = MathEx.LookRotation(dir, MathF.Abs(dir.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        var body = shell.AddComponent(new RigidBody { Mass = 0.2f, UseGravity = false, Continuous = true, AngularDrag = 0 });
        shell.AddComponent(new CapsuleCollider { Radius = 0.12f, Height = 0.9f, AlongZ = true });
        w.Add(shell);
        body.Velocity = dir * speed;
        var shellRec = shell.AddComponent<Recorder>();
        // As a shell in play: its first contact ends it.
        shellRec.OnHit = (r, c) => r.Object.GetComponent<CapsuleCollider>()!.Enabled = false;

        w.RunSeconds(back / speed + 0.3);

        Assert.NotEmpty(shellRec.Seen);
        Assert.Same(tank, shellRec.Seen[0].Other);
        Assert.Equal(1, shellRec.Seen.Count(s => s.Other == tank));
        Assert.Equal(1, tankRec.Seen.Count(s => s.Kind == "hit" && s.Other == shell));
    }
}

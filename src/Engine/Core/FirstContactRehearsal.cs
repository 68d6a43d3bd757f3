using System.Numerics;

namespace Ferrowind.Engine;

/// <summary>
/// A stage's first physics steps and its tanks' first touch of the ground ran code that had never run in the
/// process: the physics library's narrow phase and contact solver (compiled at full optimisation on first call),
/// and the closed generic lists and tables of contacts behind them; the bots' first path searches likewise. They cost the first frames of a stage 10-25 ms
/// each on this machine. A small world of its own, away from the game's (its own runtime: no scene, no records, no
/// log file), plays those steps once per process on a thread of its own while the stage loads, so the stage's
/// frames find the code ready. It shares nothing with the game's world but the code.
/// </summary>
public static class FirstContactRehearsal
{
    private static int started;

    /// <summary>Starts once per process; later calls return the first call's task.</summary>
    public static Task Start()
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return running ?? Task.CompletedTask;
        var thread = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        running = thread.Task;
        new Thread(() =>
        {
            try { Run(); thread.SetResult(); }
            // A rehearsal that failed leaves the code to compile on the stage's frames, as before: nothing is lost.
            catch (Exception e) { thread.SetException(e); }
        })
        { IsBackground = true, Name = "first-contact rehearsal" }.Start();
        return running;
    }

    private static Task? running;

    /// <summary>The rehearsal itself: a tank dropped on rolling ground, a second on the first, a shell into the ground, a few casts, path searches around a wall.</summary>
    /// <returns>What it reached: the path searches made, and how far above the ground's lowest point the first tank came to rest.</returns>
    internal static (int Searches, float TankHeight) Run()
    {
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1, DeterministicLoads = true });
        var ground = new SceneObject("Ground");
        var heights = new float[17, 17];
        for (int i = 0; i < 17; i++)
            for (int j = 0; j < 17; j++)
                heights[i, j] = 0.8f * MathF.Sin(i * 0.7f) * MathF.Cos(j * 0.5f);
        ground.AddComponent(new GroundCollider { Width = 64, Depth = 64, Heights = heights });
        runtime.Enter(ground);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(8, 1, 0);
        wall.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 6) });
        runtime.Enter(wall);
        var low = Tank(runtime, new Vector3(0, 2, 0));
        var high = Tank(runtime, new Vector3(0.5f, 5, 0.3f));
        var shell = new SceneObject("Shell");
        shell.Transform.Position = new Vector3(-6, 4, 0);
        shell.AddComponent(new RigidBody { Mass = 0.2f, UseGravity = false, Continuous = true, AngularDrag = 0 });
        shell.AddComponent(new CapsuleCollider { Radius = 0.12f, Height = 0.9f });
        runtime.Enter(shell);
        var shellBody = shell.GetComponent<RigidBody>()!;
        // The first path search behind an obstacle, as the bots make theirs when a stage's start sequence ends.
        var walker = new SceneObject("Walker");
        walker.Transform.Position = new Vector3(-4, 0, -20);
        var agent = walker.AddComponent(new NavAgent { Speed = 8, Acceleration = 8, StoppingDistance = 2 });
        runtime.Enter(walker);
        runtime.Navigation.Rebake();
        for (int frame = 0; frame < 40; frame++)
        {
            if (frame == 1) agent.SetDestination(new Vector3(20, 0, 4));
            if (frame == 20) agent.SetDestination(new Vector3(-20, 0, 20));
            if (frame == 2) shellBody.Velocity = new Vector3(0, -60, 0);
            // Driven as the game's tanks are, into the wall: contacts that begin, persist and end.
            if (frame > 10) low.GetComponent<RigidBody>()!.Velocity = new Vector3(6, -0.5f, 0);
            runtime.RunFrame(1.0 / 60);
            runtime.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 50);
            runtime.Physics.Raycast(new Vector3(-20, 1.5f, 0), Vector3.UnitX, out _, 60);
        }
        runtime.Destroy(high);
        runtime.RunFrame(1.0 / 60);
        return (runtime.Navigation.SearchCount, low.Transform.Position.Y - ground.GetComponent<GroundCollider>()!.HeightAt(low.Transform.Position.X, low.Transform.Position.Z));
    }

    private static SceneObject Tank(Runtime runtime, Vector3 at)
    {
        var root = new SceneObject("Tank");
        root.Transform.Position = at;
        root.AddComponent(new RigidBody { Mass = 20, KeepUpright = true });
        root.AddComponent(new BoxCollider { Center = new Vector3(0, 0.78f, 0), Size = new Vector3(3.4f, 1.4f, 6.4f), Chamfer = 0.55f, Friction = 0.4f });
        return runtime.Enter(root);
    }
}

using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Engine;

/// <summary>
/// The broad phase's pair table is given fewer slots than the solver starts it with: whatever its size, and
/// when a crowd makes it grow, every pair is met as before, at the same steps, and the bodies move the same.
/// </summary>
/// <remarks>
/// Two contacts that begin in one step may reach the game in another order: the solver meets its pairs in
/// the order of its table's slots.
/// </remarks>
public sealed class PairTableTests
{
    [Fact]
    public void A_new_world_starts_with_the_small_table()
    {
        using var w = new TestWorld();
        Assert.Equal((PairTable.Slots, 0), w.Runtime.Physics.PairTableSize);
    }

    /// <summary>
    /// Tanks driven into a heap of crates and shells fired through it: some hundred pairs at once. Every
    /// contact each object reports (the step, the other object, the point) and where everything ends.
    /// </summary>
    private static (List<string> Contacts, List<Vector3> Poses, int Slots) Crowd(int slots)
    {
        using var w = new TestWorld(seed: 5);
        Assert.True(w.Runtime.Physics.ResizePairTable(slots));
        PhysicsFixtures.Ground(w, 200, PhysicsFixtures.Rolling(41, 0.6f));
        var all = new List<SceneObject>();
        var contacts = new List<string>();
        void Watch(SceneObject o, int index)
        {
            var rec = o.AddComponent<Recorder>();
            rec.OnHit = (r, c) => contacts.Add($"{w.Time.Now:R} {index} {c.Other.Name} {c.Point.X:R} {c.Point.Y:R} {c.Point.Z:R}");
        }
        for (int i = 0; i < 6; i++)
        {
            var t = PhysicsFixtures.Tank(w, new Vector3(-15 + 6 * i, 2, -4));
            t.AddComponent<Driver>().PerSecond = new Vector3(0, 0, 3 + i % 3);
            Watch(t, all.Count);
            all.Add(t);
        }
        for (int i = 0; i < 60; i++)
        {
            var crate = new SceneObject($"Crate{i}");
            crate.Transform.Position = new Vector3(-12 + 1.2f * (i % 20), 2 + 1.1f * (i / 20), 8 + 0.3f * (i % 3));
            crate.AddComponent<RigidBody>().Mass = 2;
            crate.AddComponent<BoxCollider>();
            w.Add(crate);
            Watch(crate, all.Count);
            all.Add(crate);
        }
        for (int i = 0; i < 10; i++)
        {
            w.RunSeconds(0.3);
            var shell = PhysicsFixtures.Shell(w, new Vector3(-30, 2.5f, -2 + 2 * i), new Vector3(120, 0, 20), gravity: true);
            Watch(shell, all.Count);
            all.Add(shell);
        }
        w.RunSeconds(1);
        var poses = all.Select(o => o.Exists() ? o.Transform.Position : new Vector3(float.NaN)).ToList();
        // Each step's contacts as a set (they begin with the step's time).
        var bySteps = contacts.GroupBy(c => c[..c.IndexOf(' ')]).SelectMany(g => g.Order(StringComparer.Ordinal)).ToList();
        return (bySteps, poses, w.Runtime.Physics.PairTableSize.Slots);
    }

    [Fact]
    public void A_crowd_makes_the_same_contacts_with_the_solvers_table_the_small_one_and_one_that_must_grow()
    {
        var wide = Crowd(16384);
        var small = Crowd(PairTable.Slots);
        var tiny = Crowd(16);

        Assert.True(wide.Contacts.Count > 60, $"only {wide.Contacts.Count} contacts: the crowd does not crowd");
        Assert.True(tiny.Slots > 16, "the tiny table never had to grow");
        Assert.Equal(wide.Poses, small.Poses);
        Assert.Equal(wide.Poses, tiny.Poses);
        Assert.Equal(wide.Contacts, small.Contacts);
        Assert.Equal(wide.Contacts, tiny.Contacts);
    }
}

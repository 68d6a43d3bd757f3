/*
 * Checks two counters: a transform's ChangeStamp, which has to rise when its own pose or anything
 * above it in the parent chain changes, and a scene object's StructureStamp, which has to rise
 * when components or objects join or leave at or below it. The two theories build a small
 * hierarchy, record a stamp, apply the one change named by the test data and compare. The random
 * test holds stamp and world matrix against each other after each step of a long series of moves.
 * The change texts double as switch keys, so a text that matches no case would change nothing.
 */
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Tests.Engine;

public class TransformStampTests
{
    [Theory]
    [InlineData("leaf position", true)]
    [InlineData("leaf rotation", true)]
    [InlineData("parent scale", true)]
    [InlineData("root position", true)]
    [InlineData("root re-parented", true)]
    [InlineData("leaf re-parented", true)]
    [InlineData("unrelated object", false)]
    [InlineData("child of the leaf", false)]
    public void A_change_up_the_chain_raises_the_stamp_and_nothing_else_does(string change, bool rises)
    {
        var root = new SceneObject("root");
        var parent = new SceneObject("parent");
        var leaf = new SceneObject("leaf");
        var other = new SceneObject("other");
        var below = new SceneObject("below");
        parent.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(parent.Transform);
        below.Transform.SetParent(leaf.Transform);
        // Read only once the chain root > parent > leaf > below is linked: linking moves the stamp
        // too, and a value taken earlier would make the cases that expect a rise pass without
        // their change.
        long before = leaf.Transform.ChangeStamp;

        switch (change)
        {
            case "leaf position": leaf.Transform.LocalPosition = new Vector3(1, 0, 0); break;
            case "leaf rotation": leaf.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0); break;
            case "parent scale": parent.Transform.LocalScale = new Vector3(2); break;
            case "root position": root.Transform.Position = new Vector3(0, 5, 0); break;
            // Nothing is written to the leaf or its direct parent here; the new link sits two
            // levels up and still has to reach the leaf's stamp.
            case "root re-parented": root.Transform.SetParent(other.Transform, keepWorldPose: false); break;
            case "leaf re-parented": leaf.Transform.SetParent(root.Transform, keepWorldPose: false); break;
            case "unrelated object": other.Transform.LocalPosition = new Vector3(9, 9, 9); break;
            case "child of the leaf": below.Transform.LocalPosition = new Vector3(0, 1, 0); break;
        }

        // The size of the rise is left open, but where none is expected the stamp has to be
        // exactly the same.
        if (rises) Assert.True(leaf.Transform.ChangeStamp > before, $"{change}: the stamp stayed at {before}");
        else Assert.Equal(before, leaf.Transform.ChangeStamp);
    }

    [Fact]
    public void An_unchanged_stamp_means_an_unchanged_world_matrix_through_random_moves_and_re_parenting()
    {
        // The fixed seed repeats the same sequence on each run, so the step number in a failure
        // message can be reproduced.
        var rng = new Random(7);
        var all = Enumerable.Range(0, 8).Select(i => new SceneObject($"o{i}")).ToList();
        // Stamps and worlds keep the last pair seen for each object, under the same index as in
        // the list.
        var stamps = all.Select(o => o.Transform.ChangeStamp).ToArray();
        var worlds = all.Select(o => o.Transform.LocalToWorld).ToArray();
        for (int step = 0; step < 400; step++)
        {
            var o = all[rng.Next(all.Count)].Transform;
            switch (rng.Next(4))
            {
                case 0: o.LocalPosition += new Vector3(rng.NextSingle(), 0, rng.NextSingle()); break;
                case 1: o.Rotate(Vector3.UnitY, rng.NextSingle() * 90); break;
                // The factor lies between 0.5 and 1.5, so no scale comes near zero and flattens a
                // matrix.
                case 2: o.LocalScale = new Vector3(0.5f + rng.NextSingle()); break;
                default:
                    var to = all[rng.Next(all.Count)].Transform;
                    bool cycle = false;
                    // Walks from the proposed parent up to its root. Meeting o on the way, or at
                    // once when both are the same object, means the link would close a loop. With
                    // o1 under o0, moving o0 under o1 visits o1, then o0, and is skipped.
                    for (var t = to; t != null; t = t.Parent) cycle |= t == o;
                    if (!cycle) o.SetParent(rng.Next(3) == 0 ? null : to, keepWorldPose: rng.Next(2) == 0);
                    break;
            }
            // Looks at all the objects and not just the one moved, because a move also shifts
            // whatever hangs below it.
            for (int i = 0; i < all.Count; i++)
            {
                var t = all[i].Transform;
                long s = t.ChangeStamp;
                var w = t.LocalToWorld;
                Assert.True(s >= stamps[i], $"step {step}: {all[i].Name}'s stamp went back");
                // The rule runs one way: an equal stamp demands an equal matrix, while a raised
                // stamp over an unchanged matrix is allowed.
                if (s == stamps[i]) Assert.Equal(worlds[i], w);
                stamps[i] = s;
                worlds[i] = w;
            }
        }
    }

    [Theory]
    [InlineData("component on the root", true)]
    [InlineData("component on a grandchild", true)]
    [InlineData("child added below", true)]
    [InlineData("grandchild moved away", true)]
    [InlineData("component elsewhere", false)]
    [InlineData("grandchild moved", false)]
    public void The_structure_stamp_rises_with_what_joins_or_leaves_the_hierarchy_below(string change, bool rises)
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        var grandchild = new SceneObject("grandchild");
        var other = new SceneObject("other");
        child.Transform.SetParent(root.Transform);
        grandchild.Transform.SetParent(child.Transform);
        long before = root.StructureStamp;

        switch (change)
        {
            case "component on the root": root.AddComponent(new Ferrowind.Tests.Support.Probe()); break;
            case "component on a grandchild": grandchild.AddComponent(new Ferrowind.Tests.Support.Probe()); break;
            case "child added below": new SceneObject("new").Transform.SetParent(grandchild.Transform); break;
            case "grandchild moved away": grandchild.Transform.SetParent(other.Transform); break;
            case "component elsewhere": other.AddComponent(new Ferrowind.Tests.Support.Probe()); break;
            // A move alters the pose but not who belongs to the hierarchy, so this stamp has to
            // stay.
            case "grandchild moved": grandchild.Transform.LocalPosition = new Vector3(3, 0, 0); break;
        }

        if (rises) Assert.True(root.StructureStamp > before, $"{change}: the stamp stayed at {before}");
        else Assert.Equal(before, root.StructureStamp);
    }
}

using System.Numerics;
using Ferrowind.Desktop.Render;
using Ferrowind.Engine;
using Ferrowind.Game.Art;

namespace Ferrowind.Tests.Desktop;

/// <summary>
/// Which versions a static batch draws: far squares step down while near ones stay whole, and no member is ever drawn
/// as its stand-in while it is larger on screen than that stand-in is meant to be seen.
/// </summary>
public class StaticBatchFarTests
{
    private static Mesh Box(string name, float half) => new MeshBuilder().Box(Vector3.Zero, Vector3.One * half).Build(name);

    /// <summary>
    /// A mesh whose first stand-in asks for fewer pixels (9) than its last (30): alone it reaches the last only under 9,
    /// so a batch that went by the last one's figure would show it too soon.
    /// </summary>
    private static Mesh Chained()
    {
        var last = new Mesh("last", Box("l", 1).Positions, Box("l", 1).Normals, Box("l", 1).Uvs, Box("l", 1).Indices) { ShownBelowPixels = 30 };
        var b = Box("m", 1);
        var mid = new Mesh("mid", b.Positions, b.Normals, b.Uvs, b.Indices) { Distant = last, ShownBelowPixels = 9 };
        var f = Box("f", 1);
        return new Mesh("full", f.Positions, f.Normals, f.Uvs, f.Indices) { Distant = mid };
    }

    /// <summary>
    /// A 60 m wood as the batches merge it: pines, broadleaves, rocks without stand-ins and chained props, of mixed
    /// sizes, with a batch's and its squares' meshes standing in for the uploads (their triangle counts the members').
    /// </summary>
    private static (StaticBatch Batch, Dictionary<GpuMesh, List<MirrorItem>> FarOf) Field(int seed)
    {
        var rng = new Random(seed);
        var kinds = new[] { PropMeshes.Pine(0), PropMeshes.Broadleaf(1), PropMeshes.Rock(0), Chained() };
        var members = new List<MirrorItem>();
        for (int i = 0; i < 90; i++)
        {
            var mesh = kinds[rng.Next(kinds.Length)];
            members.Add(new MirrorItem
            {
                Mesh = mesh,
                Centre = new Vector3(120 + rng.NextSingle() * 60, 2, 60 + rng.NextSingle() * 60),
                Radius = 0.5f + rng.NextSingle() * 5,
            });
        }
        static GpuMesh Stub(IEnumerable<MirrorItem> ms, bool far) =>
            new() { Triangles = ms.Sum(m => (far ? MeshDrawer.Farthest(m.Mesh!) : m.Mesh!).TriangleCount) };
        var b = new StaticBatch { Gpu = Stub(members, false), Distant = Stub(members, true) };
        b.Members.AddRange(members);
        var farOf = new Dictionary<GpuMesh, List<MirrorItem>> { [b.Distant] = members };
        foreach (var list in StaticBatches.FineCells(members))
        {
            var c = new BatchCell { Gpu = Stub(list, false), Distant = Stub(list, true) };
            c.Members.AddRange(list);
            b.Cells.Add(c);
            farOf[c.Distant] = list;
        }
        return (b, farOf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void No_member_shows_its_stand_in_while_larger_than_its_figure_and_far_squares_step_down(int seed)
    {
        var (batch, farOf) = Field(seed);
        Assert.True(batch.Cells.Count >= 4);
        var view = new ViewInfo { Height = 720, Fov = 55, Aspect = 16 / 9f };
        var drawer = new MeshDrawer(view);
        var plan = new List<GpuMesh>();
        int mixed = 0;
        // Eyes from inside the field to well beyond where everything steps down, looking at it and not.
        for (float d = 0; d <= 400; d += 7)
            for (int a = 0; a < 8; a++)
            {
                var dir = new Vector3(MathF.Cos(a * MathF.PI / 4), 0, MathF.Sin(a * MathF.PI / 4));
                view.Eye = new Vector3(150, 3, 90) + dir * d;
                var look = a % 2 == 0 ? -dir : dir;
                var proj = ViewMath.Perspective(view.Fov, view.Aspect, 0.3f, 1500);
                var frustum = new Frustum(ViewMath.View(view.Eye, look, Vector3.UnitY) * proj);
                foreach (Frustum? cull in new Frustum?[] { null, frustum })
                {
                    drawer.PlanBatch(batch, cull, plan);
                    // Nothing when no member is in view; the passes draw only batches that have one.
                    Assert.Equal(cull == null || batch.Members.Any(m => cull.Value.Sphere(m.Centre, m.Radius)), plan.Count > 0);
                    bool anyFar = false, anyFull = false;
                    foreach (var g in plan)
                    {
                        if (!farOf.TryGetValue(g, out var shown)) { anyFull = true; continue; }
                        anyFar = true;
                        foreach (var m in shown)
                        {
                            if (m.Mesh!.Distant == null) continue;
                            float pixels = m.Radius * view.PixelsPerUnit(Vector3.Distance(m.Centre, view.Eye));
                            float figure = MeshDrawer.FarthestBelowPixels(m.Mesh);
                            Assert.True(pixels < figure, $"{m.Mesh.Name} of {pixels:0.0} px drawn as its stand-in (under {figure}) from {view.Eye}");
                            // Alone it would be its last stand-in here too.
                            Assert.Same(MeshDrawer.Farthest(m.Mesh), drawer.VersionFor(m.Mesh, m.Radius, Vector3.Distance(m.Centre, view.Eye)));
                        }
                    }
                    if (anyFar && anyFull) mixed++;
                    // Whole and in view: one draw, never more draws than the triangles they spare are worth.
                    if (cull == null && plan.Count > 1)
                        Assert.True(batch.Gpu.Triangles - plan.Sum(g => g.Triangles) >= (plan.Count - 1) * MeshDrawer.TrianglesADrawIsWorth);
                }
                // Once every member alone would draw its last stand-in: the one far version.
                if (batch.Members.All(m => MeshDrawer.Farthest(m.Mesh!) == drawer.VersionFor(m.Mesh!, m.Radius, Vector3.Distance(m.Centre, view.Eye))))
                {
                    drawer.PlanBatch(batch, null, plan);
                    Assert.Same(batch.Distant, Assert.Single(plan));
                }
            }
        // The stand-ins' distance ran through the field: some views drew its far squares far and its near ones whole.
        Assert.True(mixed > 10, $"only {mixed} views mixed the versions");
    }
}

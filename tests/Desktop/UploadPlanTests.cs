using System.Numerics;
using Ferrowind.Desktop.Render;
using Ferrowind.Game.Art;

namespace Ferrowind.Tests.Desktop;

public class UploadPlanTests
{
    private static byte[] Colours(Ferrowind.Engine.Mesh m) =>
        m.Colors!.SelectMany(c => new[] { GpuResources.ToByte(c.R), GpuResources.ToByte(c.G), GpuResources.ToByte(c.B), GpuResources.ToByte(c.A) }).ToArray();

    [Fact]
    public async Task A_ground_planned_off_the_window_thread_splits_by_area_into_parts_that_hold_every_triangle_once_with_coarse_versions()
    {
        var heights = Terrain.Hills(96, 96, 49, 49, 3f, seed: 5, featureMetres: 30);
        var mesh = Ground.Mesh(192, 192, heights, Palette.Grass);
        var plan = await Task.Run(() => GpuResources.Plan(mesh.Positions, mesh.Normals, mesh.Uvs, Colours(mesh), mesh.Indices));

        Assert.True(plan.ByArea);
        Assert.Equal(mesh.TriangleCount, plan.Triangles);
        Assert.Equal(plan.Triangles, plan.Parts.Sum(p => p.Run.Indices.Length / 3));
        Assert.Equal(plan.Parts.Count, plan.Parts.Select(p => p.Cell).Distinct().Count());
        foreach (var part in plan.Parts)
        {
            var (positions, _, _, _, indices, order) = part.Run;
            Assert.NotNull(order);
            Assert.True(order!.Length <= 65000);
            for (int t = 0; t < indices.Length; t += 3)
            {
                // Each triangle lies in its part's square, by its centre.
                var c = (positions[order[indices[t]]] + positions[order[indices[t + 1]]] + positions[order[indices[t + 2]]]) / 3;
                Assert.Equal(part.Cell, ((int)MathF.Floor(c.X / GpuResources.ChunkSize), (int)MathF.Floor(c.Z / GpuResources.ChunkSize)));
            }
            Assert.NotNull(part.Coarse);
            Assert.True(part.Coarse!.Indices.Length < indices.Length);
            // A coarse triangle takes its corners from several faces: it carries no corner normals, drawn faceted.
            Assert.All(part.Coarse.Indices, i => Assert.Equal(Vector3.Zero, part.Coarse.Normals[part.Coarse.Order![i]]));
        }
        // Each triangle of its own colour: its faces keep their own corners and are lit per corner.
        Assert.True(plan.FlatCorners);
    }

    [Fact]
    public void A_small_prop_is_one_part_with_its_corners_shared_and_its_sphere_around_them()
    {
        var mesh = PropMeshes.All[0];
        var plan = GpuResources.Plan(mesh.Positions, mesh.Normals, mesh.Uvs, mesh.Colors == null ? null : Colours(mesh), mesh.Indices);
        var part = Assert.Single(plan.Parts);
        Assert.False(plan.ByArea);
        Assert.Null(part.Run.Order);
        Assert.Equal(mesh.TriangleCount, part.Run.Indices.Length / 3);
        Assert.True(part.Run.Positions.Length <= mesh.Positions.Length);
        foreach (var p in mesh.Positions) Assert.True(Vector3.Distance(p, plan.Centre) <= plan.Radius + 1e-3f);
    }

    [Fact]
    public void A_mesh_of_flat_faces_alone_is_planned_faceted_where_its_normals_would_cost_corners_and_lit_per_corner_where_not()
    {
        // A cube of one colour: its eight corners shared, or 24 with its faces' normals on them.
        var b = new MeshBuilder { FixedUv = new Vector2(0.5f, 0.5f) };
        b.Box(Vector3.Zero, Vector3.One);
        var cube = b.Build("cube");
        var plan = GpuResources.Plan(cube.Positions, cube.Normals, cube.Uvs, null, cube.Indices);
        Assert.True(plan.Faceted);
        Assert.False(plan.FlatCorners);

        // A square of two flat triangles facing up: its four corners carry the one normal at no cost.
        var positions = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(0, 0, 0), new Vector3(1, 0, 1), new Vector3(1, 0, 0) };
        var normals = Enumerable.Repeat(Vector3.UnitY, 6).ToArray();
        var uvs = new Vector2[6];
        var indices = new[] { 0, 1, 2, 3, 4, 5 };
        var square = GpuResources.Plan(positions, normals, uvs, null, indices);
        Assert.True(square.FlatCorners);
        Assert.False(square.Faceted);
        Assert.Equal(4, square.Parts[0].Run.Positions.Length);
        Assert.All(square.Parts[0].Run.Normals, n => Assert.Equal(Vector3.UnitY, n));

        // One smoothed corner: neither, its corners keep their own normals.
        normals[5] = Vector3.Normalize(new Vector3(0.5f, 1, 0));
        var bent = GpuResources.Plan(positions, normals, uvs, null, indices);
        Assert.False(bent.Faceted || bent.FlatCorners);
        Assert.True(bent.Smooth);
    }
}

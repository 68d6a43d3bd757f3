using System.Numerics;
using Ferrowind.Desktop.Render;
using Ferrowind.Engine;
using Ferrowind.Game.Art;

namespace Ferrowind.Tests.Desktop;

public class VertexSharingTests
{
    private static byte[] Bytes(Rgba[]? colors) => colors == null ? new byte[0] : colors.SelectMany(c => new[] { GpuResources.ToByte(c.R), GpuResources.ToByte(c.G), GpuResources.ToByte(c.B), GpuResources.ToByte(c.A) }).ToArray();

    private static SharedMesh Share(Mesh m) => VertexSharing.Share(m.Positions, m.Normals, m.Uvs, m.Colors == null ? null : Bytes(m.Colors), m.Indices);

    [Fact]
    public void A_flat_shaded_cube_of_one_colour_and_one_uv_shares_its_eight_corners_and_a_smoothed_one_keeps_its_normals()
    {
        var b = new MeshBuilder { FixedUv = new Vector2(0.5f, 0.5f) };
        b.Box(Vector3.Zero, Vector3.One);
        var flat = b.Build("cube");
        var s = Share(flat);
        Assert.Equal(24, flat.Positions.Length);
        Assert.Equal(8, s.Positions.Length);
        Assert.All(s.Normals, n => Assert.Equal(Vector3.Zero, n));

        // The same corners with normals pointing out from the centre: nothing is flat, so nothing is dropped or shared
        // between faces whose normals differ (here every corner has one normal, so the eight corners are shared).
        var smooth = new Mesh("round", flat.Positions, flat.Positions.Select(Vector3.Normalize).ToArray(), flat.Uvs, flat.Indices, flat.Colors);
        var r = Share(smooth);
        Assert.Equal(8, r.Positions.Length);
        Assert.All(r.Normals, n => Assert.Equal(1f, n.Length(), 4));

        // Two faces meeting at an edge in different colours keep their own corners there.
        var two = new MeshBuilder { FixedUv = Vector2.Zero };
        two.Quad(new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0), Vector3.UnitY, Rgba.White);
        two.Quad(new(1, 0, 0), new(1, 0, 1), new(2, 0, 1), new(2, 0, 0), Vector3.UnitY, Rgba.Black);
        Assert.Equal(8, Share(two.Build("two")).Positions.Length);
    }

    [Fact]
    public void Every_triangle_keeps_its_corners_in_order_and_a_flat_one_loses_only_its_normals()
    {
        var meshes = PropMeshes.All.Concat(new[] { TankMeshes.Hull(TankLook.Player), TankMeshes.Turret(TankLook.Player) }).ToList();
        foreach (var m in meshes)
        {
            var s = Share(m);
            Assert.Equal(m.Indices.Length, s.Indices.Length);
            var src = Bytes(m.Colors);
            for (int i = 0; i < m.Indices.Length; i++)
            {
                int a = m.Indices[i], b = s.Indices[i];
                Assert.Equal(m.Positions[a], s.Positions[b]);
                Assert.Equal(m.Uvs[a], s.Uvs[b]);
                if (m.Colors != null) Assert.Equal(src.AsSpan(a * 4, 4).ToArray(), s.Colors!.AsSpan(b * 4, 4).ToArray());
                bool flat = VertexSharing.IsFlat(m.Positions, m.Normals, m.Indices[i / 3 * 3], m.Indices[i / 3 * 3 + 1], m.Indices[i / 3 * 3 + 2]);
                Assert.Equal(flat ? Vector3.Zero : m.Normals[a], s.Normals[b]);
            }
        }
    }

    private static SharedMesh Prepare(Mesh m) => VertexSharing.Prepare(m.Positions, m.Normals, m.Uvs, m.Colors == null ? null : Bytes(m.Colors), m.Indices);

    [Fact]
    public void Flat_faces_that_would_share_few_corners_keep_their_own_with_the_face_normal_and_are_lit_per_corner()
    {
        // A ground: every triangle flat and of its own colour, so sharing would spare no corner.
        var heights = Terrain.Hills(24, 24, 13, 13, 3f, seed: 5, featureMetres: 10);
        var ground = Ground.Mesh(48, 48, heights, Palette.Grass);
        var g = Prepare(ground);
        Assert.True(g.FlatCorners);
        Assert.Equal(ground.Indices.Length, g.Positions.Length);
        for (int t = 0; t < g.Indices.Length; t += 3)
        {
            var face = Vector3.Normalize(Vector3.Cross(g.Positions[g.Indices[t + 1]] - g.Positions[g.Indices[t]], g.Positions[g.Indices[t + 2]] - g.Positions[g.Indices[t]]));
            for (int k = 0; k < 3; k++)
            {
                int src = ground.Indices[t + k], v = g.Indices[t + k];
                Assert.Equal(ground.Positions[src], g.Positions[v]);
                Assert.Equal(ground.Uvs[src], g.Uvs[v]);
                Assert.Equal(Bytes(ground.Colors).AsSpan(src * 4, 4).ToArray(), g.Colors!.AsSpan(v * 4, 4).ToArray());
                Assert.Equal(face, g.Normals[v]);
            }
        }

        // A flat cube of one colour shares its corners; one smoothed corner keeps a mesh off the per-corner light.
        var b = new MeshBuilder { FixedUv = new Vector2(0.5f, 0.5f) };
        b.Box(Vector3.Zero, Vector3.One);
        var cube = Prepare(b.Build("cube"));
        Assert.False(cube.FlatCorners);
        Assert.Equal(8, cube.Positions.Length);
        var bent = ground.Normals.ToArray();
        bent[4] = Vector3.Normalize(bent[4] + new Vector3(0.3f, 0, 0));
        var smoothed = Prepare(new Mesh("bent", ground.Positions, bent, ground.Uvs, ground.Indices, ground.Colors));
        Assert.False(smoothed.FlatCorners);
        Assert.Equal(bent[4], smoothed.Normals[smoothed.Indices[4]]);
    }

    [Fact]
    public void Flat_faces_beside_smoothed_ones_keep_their_normals_where_that_costs_few_corners()
    {
        // The ground with one smoothed corner: its flat faces share no corners anyway, so every face keeps its normal
        // and no pixel needs the normal from the slopes.
        var heights = Terrain.Hills(24, 24, 13, 13, 3f, seed: 5, featureMetres: 10);
        var ground = Ground.Mesh(48, 48, heights, Palette.Grass);
        var bent = ground.Normals.ToArray();
        bent[4] = Vector3.Normalize(bent[4] + new Vector3(0.3f, 0, 0));
        var kept = Prepare(new Mesh("bent", ground.Positions, bent, ground.Uvs, ground.Indices, ground.Colors));
        Assert.All(kept.Normals, n => Assert.Equal(1f, n.Length(), 3));
        for (int i = 0; i < ground.Indices.Length; i++) Assert.Equal(bent[ground.Indices[i]], kept.Normals[kept.Indices[i]]);
        Assert.True(GpuResources.Plan(ground.Positions, bent, ground.Uvs, Bytes(ground.Colors), ground.Indices).Smooth);

        // A flat cube of one colour beside a smoothed triangle: its normals would triple its eight shared corners, so
        // its faces lose them and only the triangle keeps its own.
        var b = new MeshBuilder { FixedUv = new Vector2(0.5f, 0.5f) };
        b.Box(Vector3.Zero, Vector3.One);
        var cube = b.Build("cube");
        var positions = cube.Positions.Concat(new[] { new Vector3(3, 0, 0), new Vector3(3, 0, 1), new Vector3(4, 0, 1) }).ToArray();
        var normals = cube.Normals.Concat(new[] { Vector3.UnitY, Vector3.Normalize(new Vector3(0.2f, 1, 0)), Vector3.UnitY }).ToArray();
        var uvs = cube.Uvs.Concat(new Vector2[3]).ToArray();
        var indices = cube.Indices.Concat(new[] { 24, 25, 26 }).ToArray();
        var mixed = VertexSharing.Prepare(positions, normals, uvs, null, indices);
        Assert.Equal(11, mixed.Positions.Length);
        Assert.Equal(8, mixed.Normals.Count(n => n == Vector3.Zero));
        var plan = GpuResources.Plan(positions, normals, uvs, null, indices);
        Assert.False(plan.Smooth || plan.Faceted || plan.FlatCorners);
    }
}

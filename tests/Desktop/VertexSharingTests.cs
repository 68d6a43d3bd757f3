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
}

/*
 * Checks the merging of several meshes into one draw. Corners and Colours turn a mesh into the
 * vertex run that MergeBuffer.Append takes, and Triangles puts geometry into a form that compares
 * regardless of order. The tests cover positions, uvs, normals, colours and the sixteen-bit index
 * limit, and then SurfaceKey, whose equality decides which items may share a draw.
 */
using System.Numerics;
using Ferrowind.Desktop.Render;
using Ferrowind.Engine;
using Ferrowind.Game.Art;

namespace Ferrowind.Tests.Desktop;

public class SurfaceBatchTests
{
    /// <summary>
    /// Four bytes per vertex in the order R, G, B, A, or null for a mesh without vertex colours.
    /// </summary>
    private static byte[]? Colours(Mesh m) =>
        m.Colors?.SelectMany(c => new[] { GpuResources.ToByte(c.R), GpuResources.ToByte(c.G), GpuResources.ToByte(c.B), GpuResources.ToByte(c.A) }).ToArray();

    /// <summary>
    /// Assert.Single requires the plan to keep the mesh in one part; with more, the run would hold
    /// only some of its triangles.
    /// </summary>
    private static GpuResources.VertexRun Corners(Mesh m) =>
        Assert.Single(GpuResources.Plan(m.Positions, m.Normals, m.Uvs, Colours(m), m.Indices).Parts).Run;

    /// <summary>Each triangle as its three corners' (position, uv), rounded, in a canonical order, so two lists of triangles compare as sets.</summary>
    private static List<string> Triangles(IReadOnlyList<Vector3> positions, IReadOnlyList<Vector2> uvs, IEnumerable<int> indices)
    {
        // Three decimals absorb the rounding differences between the buffer's arithmetic and the
        // test's own.
        string Corner(int i) => $"{positions[i].X:0.000},{positions[i].Y:0.000},{positions[i].Z:0.000}/{uvs[i].X:0.000},{uvs[i].Y:0.000}";
        var idx = indices.ToArray();
        var list = new List<string>();
        for (int t = 0; t < idx.Length; t += 3)
        {
            var c = new[] { Corner(idx[t]), Corner(idx[t + 1]), Corner(idx[t + 2]) };
            // Rotate (keeping the winding) so the smallest corner comes first.
            int k = Array.IndexOf(c, c.Min(StringComparer.Ordinal));
            // Corners B, C, A become A, B, C, while a triangle wound the other way stays A, C, B,
            // so a flipped face still fails the comparison.
            list.Add(string.Join(" ", c[k], c[(k + 1) % 3], c[(k + 2) % 3]));
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    [Fact]
    public void Merged_meshes_draw_each_members_own_triangles_where_its_transform_puts_them_with_its_materials_tiling_and_offset()
    {
        var hull = PropMeshes.All[0];
        var turret = PropMeshes.All[1];
        // The leftmost matrix applies first: scale, then turn, then move. Scale and rotation
        // together would show a wrong multiplication order.
        var hullWorld = Matrix4x4.CreateScale(1.5f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(40, 2, -15);
        var turretWorld = Matrix4x4.CreateRotationX(-0.2f) * Matrix4x4.CreateTranslation(41, 4, -14);
        var hullUv = new Vector4(2, 3, 0.25f, -0.5f);
        var turretUv = new Vector4(1, 1, 17.75f, 0); // a track's tread scrolled far along

        var buffer = new MergeBuffer();
        foreach (var (mesh, world, uv) in new[] { (hull, hullWorld, hullUv), (turret, turretWorld, turretUv) })
        {
            // Normals need the inverse transpose of the world matrix to stay perpendicular to
            // their faces under any scaling.
            Matrix4x4.Invert(world, out var inv);
            buffer.Append(Corners(mesh), world, Matrix4x4.Transpose(inv), uv);
        }

        // What drawing each mesh alone shows: its own corners through its world matrix, its uvs through its material.
        var expected = new List<string>();
        // The uv vector holds the tiling in X and Y and the offset in Z and W: u = 0.5 on the hull
        // gives 0.5 * 2 + 0.25 = 1.25.
        foreach (var (mesh, world, uv) in new[] { (hull, hullWorld, hullUv), (turret, turretWorld, turretUv) })
            expected.AddRange(Triangles(mesh.Positions.Select(p => Vector3.Transform(p, world)).ToArray(),
                mesh.Uvs.Select(u => u * new Vector2(uv.X, uv.Y) + new Vector2(uv.Z, uv.W)).ToArray(), mesh.Indices));
        // Each mesh's list is sorted only within itself, so the joined list has to be sorted again
        // to match the merged one.
        expected.Sort(StringComparer.Ordinal);

        // Only the first IndexCount entries belong to the merged meshes; the index storage may be
        // longer.
        var merged = Triangles(buffer.Positions, buffer.Uvs, buffer.Indices.Take(buffer.IndexCount).Select(i => (int)i));
        Assert.Equal(expected, merged);
        // The second mesh's indices must be shifted past the first one's vertices and still end
        // inside the buffer.
        Assert.All(buffer.Indices.Take(buffer.IndexCount), i => Assert.InRange(i, 0, buffer.VertexCount - 1));
    }

    [Fact]
    public void A_flat_faced_members_normals_stay_empty_and_a_smoothed_ones_turn_with_it_while_colours_come_along()
    {
        var flat = Corners(PropMeshes.All[0]);
        Assert.All(flat.Normals, n => Assert.Equal(Vector3.Zero, n));
        var quarter = Matrix4x4.CreateRotationY(MathF.PI / 2);
        // The normals point along +X, though the triangle lies in the xz plane, so the test sees
        // the given normals being turned and not ones worked out from the face.
        var smooth = new GpuResources.VertexRun(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new[] { Vector3.UnitX, Vector3.UnitX, Vector3.UnitX },
            new Vector2[3], null, new[] { 0, 1, 2 }, null);

        var buffer = new MergeBuffer();
        buffer.Append(flat, Matrix4x4.CreateTranslation(5, 0, 0), Matrix4x4.Identity, new Vector4(1, 1, 0, 0));
        // Marks where the smooth triangle's vertices start, so each member's share can be checked
        // apart.
        int before = buffer.VertexCount;
        buffer.Append(smooth, quarter, quarter, new Vector4(1, 1, 0, 0)); // a rotation is its own normal matrix

        // Zero normals tell the fragment program to take the face's own slope: they must not become anything else.
        Assert.All(buffer.Normals.Take(before), n => Assert.Equal(Vector3.Zero, n));
        for (int i = before; i < buffer.VertexCount; i++)
        {
            var n = buffer.Normals[i];
            Assert.Equal(0f, n.X, 4);
            Assert.Equal(-1f, n.Z, 4); // +X turned a quarter about +Y points to -Z
        }
        // Colours take four bytes per vertex, hence before * 4. A member without colours is
        // expected to be filled with 255.
        Assert.Equal(flat.Colors ?? Enumerable.Repeat((byte)255, flat.Positions.Length * 4).ToArray(), buffer.Colors.Take(before * 4).ToArray());
        Assert.All(buffer.Colors.Skip(before * 4).Take(3 * 4), b => Assert.Equal(255, b)); // no vertex colours: white
    }

    [Fact]
    public void A_merged_draw_never_holds_more_corners_than_sixteen_bit_indices_reach()
    {
        // Sixteen bits number 65536 vertices: one run of 40000 fits, two would need 80000.
        var run = new GpuResources.VertexRun(new Vector3[40000], new Vector3[40000], new Vector2[40000], null, new[] { 0, 1, 2 }, null);
        var buffer = new MergeBuffer();
        buffer.Append(run, Matrix4x4.Identity, Matrix4x4.Identity, new Vector4(1, 1, 0, 0));
        Assert.False(buffer.Fits(run.Positions.Length));
        Assert.Throws<InvalidOperationException>(() => buffer.Append(run, Matrix4x4.Identity, Matrix4x4.Identity, new Vector4(1, 1, 0, 0)));
        // The refused append must leave the count as it was, so what was merged before can still
        // be drawn.
        Assert.Equal(40000, buffer.VertexCount);
        buffer.Clear();
        Assert.True(buffer.Fits(run.Positions.Length));
    }

    /// <summary>
    /// Each text is also the case label that the switch in the test matches, so the two must be
    /// changed together.
    /// </summary>
    public static TheoryData<string, bool> Surfaces => new()
    {
        { "same texture, colour and light, another offset and tiling", true },
        { "another colour", false },
        { "another texture", false },
        { "glowing", false },
        { "unlit", false },
        { "flat faces alone beside smoothed ones", false },
        { "shared flat faces beside faces lit per corner", false },
        { "in a shadow's reach beside out of it", false },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Only_items_that_the_world_program_would_draw_alike_share_a_merged_draw(string change, bool shared)
    {
        var camo = new Sprite("camo", 4, 4, _ => { });
        var a = new Material("hull", new Rgba(0.4f, 0.5f, 0.3f), camo) { Tiling = new Vector2(2, 2) };
        // Starts with the same colour and sprite instance as the first material but another name
        // and no set tiling, so neither of those may enter the key.
        var b = new Material("turret", a.Color, camo);
        var shape = MeshShape.Faceted;
        bool shadowed = false;
        switch (change)
        {
            case "same texture, colour and light, another offset and tiling": b.SetTextureOffset(Material.MainTexture, new Vector2(0.5f, 3)); break;
            // A blue differing by only 0.01 is enough to keep two items apart.
            case "another colour": b.Color = new Rgba(0.4f, 0.5f, 0.31f); break;
            case "another texture": b.Texture = new Sprite("tread", 4, 4, _ => { }); break;
            case "glowing": b.Emission = 0.5f; break;
            case "unlit": b.Unlit = true; break;
            case "flat faces alone beside smoothed ones": shape = MeshShape.Any; break;
            case "shared flat faces beside faces lit per corner": shape = MeshShape.FlatCorners; break;
            case "in a shadow's reach beside out of it": shadowed = true; break;
        }
        // The first item is always faceted and out of shadow; each case changes one property of
        // the second, so a failure points at that property.
        Assert.Equal(shared, SurfaceKey.Of(a, MeshShape.Faceted, false) == SurfaceKey.Of(b, shape, shadowed));
    }
}

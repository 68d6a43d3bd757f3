/*
 * Checks meshes whose data comes from a function that runs only when first needed. One test reads
 * such a mesh from several threads and counts how often it is made; the other shows that bad data
 * is reported at the read, not at construction.
 */
using System.Numerics;
using Ferrowind.Engine;
using Xunit;

namespace Ferrowind.Tests.Engine;

public class MeshTests
{
    private static Mesh Triangle(string name, Mesh? distant = null) =>
        new(name, new[] { Vector3.Zero, Vector3.UnitY, new Vector3(1, 0, 2) }, new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            new Vector2[3], new[] { 0, 1, 2 }) { Distant = distant };

    [Fact]
    public async Task A_deferred_mesh_is_made_once_on_first_read_from_any_thread_and_reads_as_what_was_made()
    {
        int made = 0;
        var far = Triangle("Far");
        var mesh = new Mesh(() =>
        {
            Interlocked.Increment(ref made);
            // Keeps the making slow enough for the four readers to overlap, so a missing lock
            // would show as a count above one.
            Thread.Sleep(20);
            return Triangle("Near", far);
        });
        // Setting HostData does not trigger the making, and the value must survive it.
        mesh.HostData = "uploaded";
        Assert.False(mesh.IsMade);
        Assert.Equal(0, made);

        var lengths = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => mesh.Positions.Length)));
        Assert.All(lengths, n => Assert.Equal(3, n));
        Assert.Equal(1, made);
        Assert.True(mesh.IsMade);
        Assert.Equal("Near", mesh.Name);
        Assert.Same(far, mesh.Distant);
        Assert.Equal(1, mesh.TriangleCount);
        Assert.Equal(new Vector3(1, 1, 2), mesh.BoundsMax);
        Assert.Equal("uploaded", mesh.HostData);
    }

    [Fact]
    public void A_deferred_mesh_whose_data_is_bad_fails_where_it_is_read_and_says_which_mesh()
    {
        // Index 5 points past three vertices. The inner constructor runs only when Indices is
        // read, so the outer one succeeds.
        var mesh = new Mesh(() => new Mesh("Broken", new Vector3[3], new Vector3[3], new Vector2[3], new[] { 0, 1, 5 }));
        var e = Assert.Throws<ArgumentException>(() => mesh.Indices);
        Assert.Contains("Broken", e.Message);
    }
}

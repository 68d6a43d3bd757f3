using static Ferrowind.Game.SceneryKit;

namespace Ferrowind.Game;

/// <summary>The rim of a square stage field: the invisible walls that keep every tank on it, and a line of trees for a horizon.</summary>
internal static class FieldRim
{
    /// <summary>One tree of the line: how far inside the edge it stands, its size and its mesh.</summary>
    public readonly record struct RimTree(float Inset, float Scale, Mesh Mesh);

    /// <summary>The walls "Boundary0".."Boundary3" and the "Treeline" over them.</summary>
    public static void Add(SceneBuilder s, float size, float wallInset, float wallY, float wallHeight, Mesh treeline, Material foliage)
    {
        Boundary(s, size, size, inset: wallInset, y: wallY, height: wallHeight);
        var trees = s.Add("Treeline");
        trees.AddComponent(new MeshRenderer { Mesh = treeline, Material = foliage });
    }

    /// <summary>
    /// Trees round a field <paramref name="size"/> metres square, one every <paramref name="spacing"/> metres
    /// along its south, east, north and west edges in turn, the k-th as <paramref name="tree"/> makes it,
    /// turned k × <paramref name="turn"/> radians and sunk a little into the ground; none where
    /// <paramref name="clear"/> keeps the ground open. The trees' far stand-ins make the line's.
    /// </summary>
    public static Mesh Treeline(string name, float size, float spacing, float turn, Func<int, RimTree> tree, Func<float, float, float> groundHeight,
        Func<float, float, bool>? clear = null)
    {
        var b = new MeshBuilder();
        int k = 0;
        for (float t = 0; t < 4 * size; t += spacing, k++)
        {
            int side = (int)(t / size);
            float u = t % size;
            var (inset, scale, mesh) = tree(k);
            var (x, z) = side switch { 0 => (u, inset), 1 => (size - inset, u), 2 => (size - u, size - inset), _ => (inset, size - u) };
            if (clear != null && clear(x, z)) continue;
            float y = groundHeight(x, z) - 0.3f;
            b.Merge(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(k * turn) * Matrix4x4.CreateTranslation(x, y, z));
        }
        return b.Build(name);
    }
}

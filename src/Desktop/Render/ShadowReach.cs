using System.Numerics;

namespace Ferrowind.Desktop.Render;

/// <summary>
/// Where the shadow map holds casters: a coarse grid over the map's square, seen from the sun, with the cells that
/// the casters drawn into it cover. The sun's projection is orthographic, so a caster's shadow falls inside its own
/// outline seen from the sun: a surface whose outline meets no marked cell (or lies off the map) gets no shadow
/// from the map, and is drawn with the world program's build without the shadow lookup. Software GL runs that
/// lookup for every pixel of a shadowed draw, whether the pixel is in shadow or not.
/// </summary>
internal sealed class ShadowReach
{
    /// <summary>Cells on a side: 3.75 m across on the 120 m map.</summary>
    public const int Cells = 32;

    private readonly bool[] marked = new bool[Cells * Cells];
    private Matrix4x4 toMap = Matrix4x4.Identity;
    private float half = 1;
    private bool any;

    /// <summary>
    /// Starts a new map: <paramref name="toMap"/> takes world points to the sun's view, with the map's square
    /// from -<paramref name="halfExtent"/> to +<paramref name="halfExtent"/> in x and y (metres); nothing is marked.
    /// </summary>
    public void Begin(in Matrix4x4 toMap, float halfExtent)
    {
        this.toMap = toMap;
        half = halfExtent;
        Array.Clear(marked);
        any = false;
    }

    /// <summary>A caster drawn into the map, by its bounding sphere.</summary>
    public void Mark(Vector3 centre, float radius)
    {
        if (!Span(centre, radius, out int x0, out int y0, out int x1, out int y1)) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                marked[y * Cells + x] = true;
        any = true;
    }

    /// <summary>Whether a surface within this sphere may lie in a caster's shadow on the map.</summary>
    public bool Reaches(Vector3 centre, float radius)
    {
        if (!any || !Span(centre, radius, out int x0, out int y0, out int x1, out int y1)) return false;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (marked[y * Cells + x]) return true;
        return false;
    }

    /// <summary>The cells a sphere's outline seen from the sun covers; false when it lies wholly off the map.</summary>
    private bool Span(Vector3 centre, float radius, out int x0, out int y0, out int x1, out int y1)
    {
        var p = Vector3.Transform(centre, toMap);
        float cell = 2 * half / Cells, r = MathF.Max(radius, 0);
        x0 = y0 = x1 = y1 = 0;
        if (!(p.X + r > -half && p.X - r < half && p.Y + r > -half && p.Y - r < half)) return false;
        x0 = Math.Clamp((int)MathF.Floor((p.X - r + half) / cell), 0, Cells - 1);
        x1 = Math.Clamp((int)MathF.Floor((p.X + r + half) / cell), 0, Cells - 1);
        y0 = Math.Clamp((int)MathF.Floor((p.Y - r + half) / cell), 0, Cells - 1);
        y1 = Math.Clamp((int)MathF.Floor((p.Y + r + half) / cell), 0, Cells - 1);
        return true;
    }
}

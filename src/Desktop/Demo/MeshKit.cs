using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Desktop.Demo;

/// <summary>
/// The rolling ground of the desktop's own scenes (everything standing on it comes from the game's art
/// library). Triangles wind clockwise seen from above, the engine's rule for an outside face.
/// </summary>
public static class MeshKit
{
    /// <summary>Rolling ground: a grid of heights with a smooth normal and a colour per vertex.</summary>
    public static Mesh Ground(string name, float size, int cells, Func<float, float, float> height, Func<float, float, float, Rgba> color, float uvRepeat)
    {
        int n = cells + 1;
        var p = new Vector3[n * n];
        var nn = new Vector3[n * n];
        var t = new Vector2[n * n];
        var c = new Rgba[n * n];
        float step = size / cells, half = size / 2;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float x = -half + i * step, z = -half + j * step;
                float y = height(x, z);
                p[j * n + i] = new Vector3(x, y, z);
                float hx = height(x + 0.5f, z) - height(x - 0.5f, z);
                float hz = height(x, z + 0.5f) - height(x, z - 0.5f);
                nn[j * n + i] = Vector3.Normalize(new Vector3(-hx, 1, -hz));
                t[j * n + i] = new Vector2((float)i / cells * uvRepeat, (float)j / cells * uvRepeat);
                c[j * n + i] = color(x, y, z);
            }
        var idx = new List<int>(cells * cells * 6);
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int a = j * n + i, b = a + 1, d = a + n, e = d + 1;
                // Seen from above (+y), a -> d -> e runs clockwise in the left-handed world.
                idx.Add(a); idx.Add(d); idx.Add(e);
                idx.Add(a); idx.Add(e); idx.Add(b);
            }
        return new Mesh(name, p, nn, t, idx.ToArray(), c);
    }
}

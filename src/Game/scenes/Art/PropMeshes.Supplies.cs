using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game.Art;

// What falls from the sky: supply crates and their parachutes.
public static partial class PropMeshes
{
    public const float CrateSize = 1.4f;

    /// <summary>
    /// A supply crate, 1.4 on a side, origin at the centre of its bottom. Every face shows the whole
    /// texture; draw it with <see cref="Materials.Crate"/> of its kind.
    /// </summary>
    public static Mesh Crate => Cached("Crate", () =>
    {
        var b = new MeshBuilder();
        float s = CrateSize;
        b.Box(new Vector3(0, s / 2, 0), new Vector3(s), unitUv: true);
        // steel corner caps take the frame's colour from the texture's border
        using (b.UvAt(new Vector2(0.02f, 0.5f)))
        {
            b.Color = Palette.Shade(Rgba.White, 0.8f);
            float c = 0.2f, h = s / 2 + 0.02f;
            foreach (float x in new[] { -1f, 1f })
                foreach (float y in new[] { 0f, 1f })
                    foreach (float z in new[] { -1f, 1f })
                        b.Box(new Vector3(x * (h - c / 2), y * s + (y > 0 ? -c / 2 + 0.02f : c / 2 - 0.02f), z * (h - c / 2)), new Vector3(c));
        }
        return b.Build("Crate");
    });

    /// <summary>
    /// The parachute a crate falls under: canopy 4.4 across, 5.2 above the origin, which is the point
    /// the cords meet (put it on the crate's top). Draw with <see cref="Materials.Parachute"/>; the canopy is
    /// striped in white and <paramref name="kind"/>'s colour.
    /// </summary>
    public static Mesh Parachute(SupplyKind kind) => Cached("Parachute" + kind, () =>
    {
        var b = new MeshBuilder();
        var col = Textures.SupplyColor(kind);
        int n = 10;
        float[] rings = [2.2f, 1.9f, 1.2f, 0];
        float[] heights = [4.2f, 4.9f, 5.4f, 5.6f];
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            b.Color = i % 2 == 0 ? Rgba.White : col;
            for (int r = 0; r < rings.Length - 1; r++)
            {
                Vector3 P(float a, int k) => new(MathF.Cos(a) * rings[k], heights[k], MathF.Sin(a) * rings[k]);
                var outward = new Vector3(MathF.Cos((a0 + a1) / 2), 0.6f + r * 0.4f, MathF.Sin((a0 + a1) / 2));
                if (rings[r + 1] <= 0) b.Face([P(a0, r), P(a1, r), P(a0, r + 1)], outward);
                else b.Face([P(a0, r), P(a1, r), P(a1, r + 1), P(a0, r + 1)], outward);
                // the underside, seen from below as the crate falls: a shade lighter, as cloth glows through
                var inward = -outward;
                using (b.Tint(Palette.Shade(b.Color, 1.15f)))
                {
                    var lift = new Vector3(0, -0.03f, 0);
                    if (rings[r + 1] <= 0) b.Face([P(a0, r) + lift, P(a1, r) + lift, P(a0, r + 1) + lift], inward);
                    else b.Face([P(a0, r) + lift, P(a1, r) + lift, P(a1, r + 1) + lift, P(a0, r + 1) + lift], inward);
                }
            }
        }
        b.Color = Palette.Ivory;
        for (int i = 0; i < n; i += 2)
        {
            float a = i * MathF.Tau / n;
            b.Stud(Vector3.Zero, new Vector3(MathF.Cos(a) * 2.15f, 4.2f, MathF.Sin(a) * 2.15f), 0.02f, 3);
        }
        return b.Build("Parachute" + kind);
    });
}

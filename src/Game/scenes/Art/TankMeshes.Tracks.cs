using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game.Art;

// The tracks: wheels, tread band and the uvs a scrolling tread needs.
public static partial class TankMeshes
{
    // The loop wraps a raised front idler, a raised rear sprocket and the first and last road wheels.
    private static readonly (Vector2 c, float r)[] TrackCircles =
    [
        (new Vector2(-2.35f, 0.36f), 0.36f), (new Vector2(2.35f, 0.36f), 0.36f),
        (new Vector2(2.82f, 0.64f), 0.4f), (new Vector2(-2.86f, 0.66f), 0.38f),
    ];

    private static Mesh BuildTrack(int side, bool reversed)
    {
        // Profile in (z, y): convex hull of the wheels, counter-clockwise starting at the rear of the bottom run.
        var pts = new List<Vector2>();
        foreach (var (c, r) in TrackCircles)
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.Tau / 8 + MathF.PI / 8;
                pts.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
        // flat bottom: the run on the ground
        pts.Add(new Vector2(-2.35f, 0f));
        pts.Add(new Vector2(2.35f, 0f));
        var hull = ConvexHull(pts);
        int startAt = 0;
        for (int i = 1; i < hull.Count; i++)
            if (hull[i].Y < hull[startAt].Y - 1e-4f || (MathF.Abs(hull[i].Y - hull[startAt].Y) < 1e-4f && hull[i].X < hull[startAt].X)) startAt = i;
        hull = hull.Skip(startAt).Concat(hull.Take(startAt)).ToList();

        float perimeter = 0;
        for (int i = 0; i < hull.Count; i++) perimeter += Vector2.Distance(hull[i], hull[(i + 1) % hull.Count]);
        float repeats = MathF.Max(1, MathF.Round(perimeter / TreadRepeatMetres));
        treadRepeats = repeats;
        float vPerMetre = repeats / perimeter;

        float outerX = side * (TrackCenterX + TrackWidth / 2);
        float innerX = side * (TrackCenterX - TrackWidth / 2);
        var b = new MeshBuilder();

        TrackLoop(b, hull, side, outerX, innerX, vPerMetre, repeats, reversed);
        using (b.UvAt(PlainColumn)) Wheels(b, side, outerX, coarse: false);
        // Farther off: the band round every other corner of the outline and the side plates, the wheels on fewer sides
        // (their rims still ring them in shade) and the hubs flat on them.
        var coarse = hull.Where((_, i) => i % 2 == 0).ToList();
        var far = new MeshBuilder();
        TrackLoop(far, coarse, side, outerX, innerX, vPerMetre, repeats, reversed);
        using (far.UvAt(PlainColumn)) Wheels(far, side, outerX, coarse: true);
        // Tiny on screen: the band and the plates alone.
        var farthest = new MeshBuilder();
        TrackLoop(farthest, coarse, side, outerX, innerX, vPerMetre, repeats, reversed);
        string name = side < 0 ? "TrackLeft" : "TrackRight";
        return b.Build(name, far.BuildStandIn(name + "Far", TrackStandInPixels, farthest.Build(name + "FarFar")));
    }

    /// <summary>
    /// Below this radius on screen (pixels) a track draws its stand-in: from about 50 m off at the chase camera's
    /// view, where a road wheel is some 9 pixels across and a hub's 3 cm rise well under one.
    /// </summary>
    public const float TrackStandInPixels = 48f;

    /// <summary>
    /// The road wheels between the idlers, the idler and the sprocket, each with its hub, as studs on the outer plate;
    /// with <paramref name="coarse"/> the wheels on two sides fewer and the hubs flat discs where their studs' faces are.
    /// </summary>
    private static void Wheels(MeshBuilder b, int side, float outerX, bool coarse)
    {
        float wx0 = outerX, wx1 = outerX + side * 0.05f, hx1 = outerX + side * 0.1f;
        for (int i = 0; i < 5; i++)
        {
            float z = -2.3f + i * 1.15f;
            b.Color = Rgba.Hex(0xB8BCC0);
            Wheel(new Vector3(wx0, 0.38f, z), new Vector3(wx1, 0.38f, z), 0.31f, 7, 90f, hub: false);
            b.Color = Rgba.Hex(0x8A8E93);
            Wheel(new Vector3(wx1, 0.38f, z), new Vector3(wx1 + side * 0.03f, 0.38f, z), 0.2f, 5, 90f, hub: true);
        }
        b.Color = Rgba.Hex(0x9A9EA3);
        Wheel(new Vector3(wx0, 0.64f, 2.82f), new Vector3(wx1, 0.64f, 2.82f), 0.28f, 8, 22.5f, hub: false);
        Wheel(new Vector3(wx0, 0.66f, -2.86f), new Vector3(wx1, 0.66f, -2.86f), 0.28f, 8, 22.5f, hub: false);
        b.Color = Rgba.Hex(0x5C6066);
        Wheel(new Vector3(wx1, 0.64f, 2.82f), new Vector3(hx1, 0.64f, 2.82f), 0.1f, 5, 0, hub: true);
        Wheel(new Vector3(wx1, 0.66f, -2.86f), new Vector3(hx1, 0.66f, -2.86f), 0.1f, 5, 0, hub: true);

        void Wheel(Vector3 from, Vector3 to, float radius, int sides, float phase, bool hub)
        {
            if (!coarse) b.Stud(from, to, radius, sides, null, phase);
            else if (hub) b.Face(MeshBuilder.Ring(to, to - from, radius, sides, phase), to - from);
            else b.Stud(from, to, radius, sides - 2, null, phase);
        }
    }

    /// <summary>Side plates and wheels take the tread texture's plain column, so they stay still while it scrolls.</summary>
    private static readonly Vector2 PlainColumn = new(0.93f, 0.5f);

    /// <summary>
    /// The tread band round an outline in (z, y), u across the width (outer edge 0, inner edge
    /// <see cref="TreadBandU"/>) and v along the loop, and the side plates that close it.
    /// </summary>
    private static void TrackLoop(MeshBuilder b, List<Vector2> outline, int side, float outerX, float innerX, float vPerMetre, float repeats, bool reversed)
    {
        float v = 0;
        for (int i = 0; i < outline.Count; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Count];
            float v0 = v, v1 = v + Vector2.Distance(p, q) * vPerMetre;
            v = v1;
            if (reversed) { v0 = repeats - v0; v1 = repeats - v1; }
            var e = q - p;
            var outward = new Vector3(0, -e.X, e.Y); // the outline is counter-clockwise in (z, y)
            b.Face([A(outerX, p), A(outerX, q), A(innerX, q), A(innerX, p)], outward,
                [new(0, v0), new(0, v1), new(TreadBandU, v1), new(TreadBandU, v0)]);
        }
        using (b.UvAt(PlainColumn))
        {
            b.Color = Rgba.Hex(0x6A6D72);
            foreach (var (i, j, k) in MeshBuilder.Triangulate(outline))
            {
                b.Face([A(outerX, outline[i]), A(outerX, outline[j]), A(outerX, outline[k])], new Vector3(side, 0, 0));
                b.Face([A(innerX, outline[i]), A(innerX, outline[j]), A(innerX, outline[k])], new Vector3(-side, 0, 0));
            }
        }

        static Vector3 A(float x, Vector2 zy) => new(x, zy.Y, zy.X);
    }

    /// <summary>The u at the inner edge of the tread band; u beyond it is the texture's plain column.</summary>
    public const float TreadBandU = 0.8f;
}

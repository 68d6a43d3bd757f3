/*
 * Draws a top-down map into a rectangle of the window, as a painted picture with live markers on
 * top. Each draw first checks whether the picture is stale and, if so, repaints it on the CPU from
 * the bounding boxes of standing mesh renderers and uploads it as a texture. The picture is kept
 * unturned; the turn is applied while drawing, to the picture's corners and to each marker
 * separately, so both must use the same angle, centre and scale. World X runs right and world Z
 * runs up the map. Drawing and disposal need the window's graphics context.
 */
using System.Numerics;
using Ferrowind.Engine;
using Raylib_cs;
using Mesh = Ferrowind.Engine.Mesh;
using Material = Ferrowind.Engine.Material;

namespace Ferrowind.Desktop.Ui;

/// <summary>
/// A top-down map: the scene's ground and standing props painted once into a texture (again when a
/// scene loads), markers for the objects that carry the map's tags drawn live, the whole turned by the
/// map object's z rotation (positive turns it counter-clockwise on the screen, as the interface turns).
/// </summary>
public sealed unsafe class Minimap : IDisposable
{
    private const int Size = 256;
    private Texture2D texture;
    private bool hasTexture;
    /// <summary>
    /// What the current picture was painted from. Loads starts at -1 so a normal load count differs
    /// from it, and Renderers serves only the later settling check.
    /// </summary>
    private (int Loads, Vector2 Centre, float Half, int Renderers) key = (-1, default, 0, 0);
    /// <summary>
    /// Real-time clock readings in seconds; -1 means not yet done.
    /// </summary>
    private double builtAt = -1, countedAt = -1;
    private int counted;
    private readonly List<SceneObject> tagged = new();

    public void Draw(Runtime runtime, MinimapView map, Rectangle r, float s)
    {
        Refresh(runtime, map);
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float angle = map.Transform.LocalEulerAngles.Z * MathEx.Deg2Rad;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);

        // Frame and clipped, turned map.
        UiRenderer.Panel(new Rectangle(r.X - 3 * s, r.Y - 3 * s, r.Width + 6 * s, r.Height + 6 * s), 10 * s, new Color(10, 14, 18, 200));
        // The map clipped to its box: the turned square cut to the box, its corners' texture coordinates from the turn.
        var box = new Rectangle((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        // The turn here has the opposite sign to the angle above because screen y grows downwards,
        // while markers are turned with y up and flipped afterwards. At 90 degrees both carry the
        // top of the map to the left.
        if (hasTexture)
        {
            // The longer side of the box, not its diagonal. An unturned map in a 200 by 100 box is
            // a 200 square with 50 cut off above and below.
            float diag = MathF.Max(r.Width, r.Height);
            // Turned as the window library turns a picture (degrees clockwise on the screen), corners in its order.
            float t = -map.Transform.LocalEulerAngles.Z * MathEx.Deg2Rad, c = MathF.Cos(t), sn = MathF.Sin(t);
            // Four corners cut by the four sides of a box leave at most eight, so twelve slots are
            // enough.
            Span<Vector2> square = stackalloc Vector2[4], cut = stackalloc Vector2[12], uv = stackalloc Vector2[12];
            ReadOnlySpan<Vector2> unit = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
            for (int i = 0; i < 4; i++)
            {
                var d = (unit[i] - new Vector2(0.5f)) * diag;
                square[i] = centre + new Vector2(d.X * c - d.Y * sn, d.X * sn + d.Y * c);
            }
            int n = ClipDraw.ToBox(square, box, cut);
            for (int i = 0; i < n; i++)
            {
                // Clipping makes new corners, so texture coordinates are worked out afterwards:
                // the offset from the centre is turned back by the transposed rotation and scaled
                // so that the square spans 0 to 1.
                var d = (cut[i] - centre) / diag;
                uv[i] = new Vector2(0.5f + d.X * c + d.Y * sn, 0.5f - d.X * sn + d.Y * c);
            }
            UiTally.Shape(texture.Id, Math.Max(0, n - 2), ClipDraw.Area(cut[..n]), true);
            ClipDraw.Fan(texture.Id, cut[..n], uv[..n], new Color(255, 255, 255, 235));
        }
        else UiRenderer.Panel(box, 0, new Color(70, 96, 60, 230));

        // Markers: arrows along each object's heading.
        float half = MathF.Max(1, map.WorldHalfExtent);
        var scale = new Vector2(MathF.Max(r.Width, r.Height) / 2, MathF.Max(r.Width, r.Height) / 2);
        Span<Vector2> ring = stackalloc Vector2[36];
        // Runs backwards so that the first marker in the list is drawn last, on top of the others;
        // it is also the larger one.
        for (int m = map.Markers.Count - 1; m >= 0; m--)
        {
            var (tag, color) = map.Markers[m];
            foreach (var o in runtime.FindAllWithTag(tag, tagged))
            {
                var p = o.Transform.Position;
                // WorldCentre.Y holds a world Z. The result is -1 to 1 across the map: with half
                // 100 and centre 0, an object at X 50 gives 0.5, which is 50 pixels right of
                // centre in a 200 pixel box.
                var u = new Vector2((p.X - map.WorldCentre.X) / half, (p.Z - map.WorldCentre.Y) / half);
                u = new Vector2(u.X * cos - u.Y * sin, u.X * sin + u.Y * cos);
                var at = centre + new Vector2(u.X * scale.X, -u.Y * scale.Y);
                // Decided by the marker's centre alone; one whose centre is inside but whose shape
                // crosses the edge is cut further down.
                if (!Raylib.CheckCollisionPointRec(at, r)) continue;
                var f = o.Transform.Forward;
                if (map.FacesBackward.Contains(tag)) f = -f;
                var h = new Vector2(f.X, f.Z);
                // An object facing straight up or down has no heading on the map and normalizing
                // it would divide by zero, so it points along +Z.
                h = h.LengthSquared() > 1e-6f ? Vector2.Normalize(h) : Vector2.UnitY;
                h = new Vector2(h.X * cos - h.Y * sin, h.X * sin + h.Y * cos);
                var d = new Vector2(h.X, -h.Y);
                var side = new Vector2(-d.Y, d.X);
                float size = (m == 0 ? 8.5f : 6.5f) * s;
                var tip = at + d * size * 1.3f;
                var l = at - d * size * 0.8f + side * size * 0.9f;
                var rr = at - d * size * 0.8f - side * size * 0.9f;
                float disc = size * 1.05f;
                var shade = new Color(0, 0, 0, 110);
                var fill = UiRenderer.C(color);
                if (at.X - disc >= box.X && at.X + disc <= box.X + box.Width && at.Y - disc >= box.Y && at.Y + disc <= box.Y + box.Height)
                {
                    UiRenderer.Circle(at, disc, shade);
                    // The same triangle goes out in both corner orders, so it shows whichever
                    // winding faces the viewer.
                    UiRenderer.Triangle(tip, l, rr, fill);
                    UiRenderer.Triangle(tip, rr, l, fill);
                    continue;
                }
                // At the map's edge: cut to its box.
                ClipDraw.Circle(at, disc, ring);
                ClipDraw.Solid(ring, box, shade);
                ClipDraw.Solid([tip, l, rr], box, fill);
                ClipDraw.Solid([tip, rr, l], box, fill);
            }
        }
        UiRenderer.RoundedLines(new Rectangle(r.X - 2 * s, r.Y - 2 * s, r.Width + 4 * s, r.Height + 4 * s), 0.08f, 6, 2 * s, new Color(230, 236, 240, 160));
    }

    private void Refresh(Runtime runtime, MinimapView map)
    {
        // Counting every mesh renderer is a walk of thousands: four times a second is soon enough to see props settle.
        double now = runtime.Time.RealTime;
        // Recounts at once on a new load or if the clock has gone backwards, since waiting for the
        // old time to come round could freeze the count.
        if (countedAt < 0 || now - countedAt >= 0.25 || now < countedAt || runtime.Scenes.LoadCount != key.Loads)
        {
            counted = 0;
            foreach (var mr in runtime.ComponentsOf<MeshRenderer>()) if (mr.IsLive) counted++;
            countedAt = now;
        }
        int count = counted;
        var k = (runtime.Scenes.LoadCount, map.WorldCentre, map.WorldHalfExtent, 0);
        bool sceneChanged = k.LoadCount != key.Loads || k.WorldCentre != key.Centre || k.WorldHalfExtent != key.Half;
        // Props appear over the first moments of a scene; repaint once a little later as well.
        bool settle = !sceneChanged && builtAt >= 0 && runtime.Time.RealTime - builtAt > 1.5 && Math.Abs(count - key.Renderers) > 4;
        if (!sceneChanged && !settle && hasTexture) return;
        key = (k.LoadCount, k.WorldCentre, k.WorldHalfExtent, count);
        builtAt = runtime.Time.RealTime;
        Paint(runtime, map);
    }

    private void Paint(Runtime runtime, MinimapView map)
    {
        var pixels = new Color[Size * Size];
        var baseColor = new Color(62, 84, 56, 255);
        Array.Fill(pixels, baseColor);
        float half = MathF.Max(1, map.WorldHalfExtent);
        var shapes = new List<(float Area, Vector2 Min, Vector2 Max, Color Color)>();
        foreach (var mr in runtime.ComponentsOf<MeshRenderer>())
        {
            if (!mr.IsLive || mr.Mesh == null || mr.Material == null) continue;
            // Only what stands still belongs on the painted map; moving bodies are markers.
            bool moving = false;
            // Walks up the parents too, so a part hung under a moving body is left out with it.
            for (var o = mr.Object; o != null; o = o.Parent)
                if (o.GetComponent<RigidBody>() is { IsKinematic: false } || o.GetComponent<NavAgent>() != null) { moving = true; break; }
            if (moving) continue;
            var world = mr.Transform.LocalToWorld;
            var bmin = mr.Mesh.BoundsMin; var bmax = mr.Mesh.BoundsMax;
            var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
            float top = float.MinValue;
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i pick the corner: i = 5 takes the largest X, smallest Y
                // and largest Z. All eight are needed because rotation can make any of them the
                // extreme.
                var c = new Vector3((i & 1) == 0 ? bmin.X : bmax.X, (i & 2) == 0 ? bmin.Y : bmax.Y, (i & 4) == 0 ? bmin.Z : bmax.Z);
                var w = Vector3.Transform(c, world);
                min = Vector2.Min(min, new Vector2(w.X, w.Z));
                max = Vector2.Max(max, new Vector2(w.X, w.Z));
                top = MathF.Max(top, w.Y);
            }
            var col = SurfaceColour(mr.Mesh, mr.Material);
            float area = (max.X - min.X) * (max.Y - min.Y);
            // Ground is anything over an eighth of the map's area: with half 100 the map covers
            // 40000 and the limit is 5000. Smaller things are shaded darker to stand out from it.
            bool ground = area > half * half * 0.5f;
            var shade = ground ? col.Scaled(0.9f) : col.Scaled(0.62f);
            shapes.Add((area, min, max, UiRenderer.C(shade.WithAlpha(1))));
        }
        // Big things first, so props sit on the ground.
        foreach (var (_, min, max, color) in shapes.OrderByDescending(x => x.Area))
        {
            int x0 = ToPixel(min.X, map.WorldCentre.X, half), x1 = ToPixel(max.X, map.WorldCentre.X, half);
            // Image rows run downwards while Z runs up, so the largest Z gives the first row.
            int y0 = Size - 1 - ToPixel(max.Y, map.WorldCentre.Y, half), y1 = Size - 1 - ToPixel(min.Y, map.WorldCentre.Y, half);
            // Bounds may reach past the map; without the clamp the loops would index outside the
            // pixel array.
            x0 = Math.Clamp(x0, 0, Size - 1); x1 = Math.Clamp(x1, 0, Size - 1);
            y0 = Math.Clamp(y0, 0, Size - 1); y1 = Math.Clamp(y1, 0, Size - 1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) pixels[y * Size + x] = color;
        }
        // A faint grid helps read distances.
        for (int i = 0; i < Size; i += 32)
            for (int j = 0; j < Size; j++)
            {
                // One pass draws both directions, with i as column here and as row below. Lines
                // fall every 32 pixels, an eighth of the map's width, and crossings are blended
                // twice.
                pixels[j * Size + i] = Blend(pixels[j * Size + i]);
                pixels[i * Size + j] = Blend(pixels[i * Size + j]);
            }
        // The old texture must go before its handle is overwritten, or its graphics memory could
        // no longer be released.
        if (hasTexture) Raylib.UnloadTexture(texture);
        // The array is pinned only while the upload reads it; the texture then has its own copy.
        fixed (Color* p = pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        hasTexture = true;
    }

    /// <summary>
    /// Averages kept per mesh and per texture sprite, boxed because the table holds only objects.
    /// Weak keys let an entry go with its owner, but a mesh or sprite changed in place keeps its
    /// first average.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, object> averages = new();

    /// <summary>What a surface looks like from afar: its material colour times its vertex colours and texture, averaged.</summary>
    private static Rgba SurfaceColour(Mesh mesh, Material material)
    {
        var c = material.Color;
        var v = (Rgba)averages.GetValue(mesh, m =>
        {
            var cols = ((Mesh)m).Colors;
            // White is neutral in the product below, so a mesh without vertex colours leaves the
            // material colour as it is.
            if (cols == null || cols.Length == 0) return Rgba.White;
            float r = 0, g = 0, b = 0;
            foreach (var x in cols) { r += x.R; g += x.G; b += x.B; }
            return new Rgba(r / cols.Length, g / cols.Length, b / cols.Length);
        });
        var t = material.Texture == null ? Rgba.White : (Rgba)averages.GetValue(material.Texture, sp =>
        {
            var px = ((Sprite)sp).Pixels;
            double r = 0, g = 0, b = 0;
            int n = px.Length / 4;
            // Four bytes a pixel, with alpha skipped, so clear texels weigh as much as solid ones.
            for (int i = 0; i < px.Length; i += 4) { r += px[i]; g += px[i + 1]; b += px[i + 2]; }
            return n == 0 ? Rgba.White : new Rgba((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255));
        });
        return new Rgba(c.R * v.R * t.R, c.G * v.G * t.G, c.B * v.B * t.B);
    }

    /// <summary>
    /// Lightens by mixing in about 15 percent white: 62 becomes 90, and 255 becomes 254, so the
    /// byte cannot overflow.
    /// </summary>
    private static Color Blend(Color c) => new((byte)(c.R * 0.85f + 38), (byte)(c.G * 0.85f + 38), (byte)(c.B * 0.85f + 38), c.A);

    /// <summary>
    /// With centre 0 and half 100, world 50 gives 192. The far edge gives 256, one past the last
    /// pixel, so callers must clamp.
    /// </summary>
    private static int ToPixel(float world, float centre, float half) => (int)MathF.Floor((world - centre + half) / (2 * half) * Size);

    public void Dispose()
    {
        if (hasTexture) Raylib.UnloadTexture(texture);
        // Makes a second Dispose harmless; a later Draw would paint a new texture.
        hasTexture = false;
    }
}

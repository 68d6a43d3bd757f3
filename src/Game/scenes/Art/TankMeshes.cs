using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game.Art;

/// <summary>
/// The tank, in parts that turn and scroll on their own. Every part is modelled facing +Z with +Y up,
/// in metres. Each part's origin is its pivot:
/// <list type="bullet">
/// <item>hull: ground centre of the whole tank; 6.5 long (z -3.3..3.3 with lights and exhausts), 3.46 wide at the fenders, 1.4 high (1.47 with hatches);</item>
/// <item>left/right track: in hull space too (place them at the hull's origin); x 0.9..1.7 each side (1.8 across the wheel hubs), 6.4 long, 1.01 high;</item>
/// <item>turret: its rotation centre, on the turret ring; sits on the hull at <see cref="TurretMount"/>;</item>
/// <item>barrel: its base (the trunnion); 4 long along +Z; sits on the turret at <see cref="BarrelMount"/>;</item>
/// <item>muzzle brake: its base; 0.45 long along +Z; sits on the barrel at <see cref="MuzzleMount"/>.</item>
/// </list>
/// Meshes carry the side's paint as vertex colours; draw them with <see cref="Materials.TankBody"/> (and
/// the tracks with their own <see cref="Materials.Track"/> instances).
/// </summary>
public static partial class TankMeshes
{
    /// <summary>Where the turret's pivot sits in hull space.</summary>
    public static readonly Vector3 TurretMount = new(0, 1.4f, -0.15f);
    /// <summary>Where the barrel's pivot sits in turret space (the front of the mantlet).</summary>
    public static readonly Vector3 BarrelMount = new(0, 0.5f, 1.72f);
    /// <summary>Where the muzzle brake's pivot sits in barrel space.</summary>
    public static readonly Vector3 MuzzleMount = new(0, 0, 4.0f);
    /// <summary>The muzzle's opening in barrel space: where shells leave.</summary>
    public static readonly Vector3 MuzzleTip = new(0, 0, 4.45f);
    /// <summary>The mouth of the missile pod on the turret's right side, in turret space.</summary>
    public static readonly Vector3 MissilePodMouth = new(1.42f, 0.55f, 0.75f);
    /// <summary>A good chase-camera mount in turret space: behind and above the turret.</summary>
    public static readonly Vector3 CameraMount = new(0, 3.2f, -8.5f);
    /// <summary>The gun sight in barrel space, just above the tube behind the fume extractor.</summary>
    public static readonly Vector3 ScopeMount = new(0, 0.32f, 1.2f);

    public const float Length = 6.5f;
    public const float Width = 3.46f;
    public const float HullHeight = 1.4f;
    /// <summary>Height of the turret roof above the ground when mounted.</summary>
    public const float OverallHeight = 2.25f;
    public const float TrackWidth = 0.8f;
    /// <summary>Centre of each track on the x axis (left is negative).</summary>
    public const float TrackCenterX = 1.3f;
    /// <summary>One texture repeat (v = 1) of the tread is this many metres of track.</summary>
    public const float TreadRepeatMetres = 1f;

    // A look is a value: two looks alike in name and colours share their meshes.
    private static Mesh Cached(string part, TankLook look, Func<TankLook, Mesh> build) =>
        ArtCache.Get($"tank:{part}:{look}", () => build(look));

    public static Mesh Hull(TankLook look) => Cached("Hull", look, BuildHull);
    public static Mesh Turret(TankLook look) => Cached("Turret", look, BuildTurret);
    public static Mesh Barrel(TankLook look) => Cached("Barrel", look, BuildBarrel);
    public static Mesh MuzzleBrake(TankLook look) => Cached("Muzzle", look, BuildMuzzle);

    /// <summary>
    /// A track in hull space. Its tread runs along texture v: with the texture offset's v growing, the
    /// bottom run moves toward -Z and the top run toward +Z, which is the look of the tank driving
    /// forward (+Z). <paramref name="reversed"/> flips that for a template that scrolls the other way.
    /// </summary>
    public static Mesh LeftTrack(bool reversed = false) => Cached(reversed ? "TrackLR" : "TrackL", TankLook.Player, _ => BuildTrack(-1, reversed));
    public static Mesh RightTrack(bool reversed = false) => Cached(reversed ? "TrackRR" : "TrackR", TankLook.Player, _ => BuildTrack(1, reversed));

    /// <summary>Total tread length of one track, in texture repeats (an integer, so the seam never shows).</summary>
    public static float TreadRepeats => treadRepeats;
    private static float treadRepeats = 14;

    /// <summary>
    /// The whole tank as one mesh (hull, both tracks, turret and barrel at rest) for scenery: the menu's
    /// diorama, wrecks, a parked column. It is drawn with one material, so its tracks do not scroll.
    /// </summary>
    public static Mesh Whole(TankLook look, float turretYaw = 0, float barrelPitch = 0) =>
        Cached($"Whole{turretYaw:0}/{barrelPitch:0}", look, l =>
        {
            var b = new MeshBuilder();
            b.Merge(Hull(l), Matrix4x4.Identity);
            b.Merge(LeftTrack(), Matrix4x4.Identity, TrackTintWhole);
            b.Merge(RightTrack(), Matrix4x4.Identity, TrackTintWhole);
            var turret = Matrix4x4.CreateFromQuaternion(MathEx.Euler(0, turretYaw, 0)) * Matrix4x4.CreateTranslation(TurretMount);
            b.Merge(Turret(l), turret);
            var barrel = Matrix4x4.CreateFromQuaternion(MathEx.Euler(-barrelPitch, 0, 0)) * Matrix4x4.CreateTranslation(BarrelMount) * turret;
            b.Merge(Barrel(l), barrel);
            b.Merge(MuzzleBrake(l), Matrix4x4.CreateTranslation(MuzzleMount) * barrel);
            // Its parts' stand-ins make its own, which holds as near as theirs do.
            return b.Build($"Tank{l.Name}", BodyStandInPixels);
        });

    /// <summary>
    /// A burnt-out tank for scenery that is never seen up close (the menu's, some 40 m from its view): the whole tank on
    /// fewer sides and without its sub-pixel trim (the stand-in <see cref="Whole"/> steps down to from about 50 m), and
    /// its plain blocks far away, for some 600 triangles fewer. A wreck a tank drives past keeps <see cref="Whole"/>:
    /// from a few metres its grille and lamps show.
    /// </summary>
    public static Mesh Wreck(float turretYaw = 0, float barrelPitch = 0) => Whole(TankLook.Bot, turretYaw, barrelPitch).Distant!;

    // Tracks drawn without their tread texture still need to read as dark rubber.
    private static readonly Rgba TrackTintWhole = Rgba.Hex(0x5A5C60);

    // ----- hull ---------------------------------------------------------------------------------

    private static Mesh BuildHull(TankLook look)
    {
        var near = new MeshBuilder { UvScale = 0.3f };
        HullParts(near, look, fine: true);
        var far = new MeshBuilder { UvScale = 0.3f };
        HullParts(far, look, fine: false);
        return near.Build($"Hull{look.Name}", far.BuildStandIn($"Hull{look.Name}Far", BodyStandInPixels, FarthestHull(look)));
    }

    /// <summary>
    /// Below this radius on screen (pixels) the hull and the turret draw their stand-ins: from 40 to 55 m off at the
    /// chase camera's view, where a centimetre-wide slat or bevel is well under a pixel and a stud's sides blur.
    /// Each stand-in has one of its own for when the part is tiny (some 200 m off), as plain as its blocks.
    /// </summary>
    public const float BodyStandInPixels = 48f;

    /// <summary>
    /// The hull's parts; without <paramref name="fine"/> as its stand-in has them: no tow hooks, lamp glass or grille
    /// slats (a pixel or less where it is drawn), studs on fewer sides.
    /// </summary>
    private static void HullParts(MeshBuilder b, TankLook look, bool fine)
    {
        var body = look.Body;
        var trim = look.Trim;
        var dark = Palette.Gunmetal;

        HullBlocks(b, body);

        // fenders over the tracks, their front ends bent down
        foreach (float s in new[] { -1f, 1f })
        {
            b.Color = Palette.Shade(body, 0.92f);
            b.Box(new Vector3(s * 1.32f, 1.06f, 0), new Vector3(0.82f, 0.08f, 5.9f));
            using (b.Push(new Vector3(s * 1.32f, 0, 0)))
                b.ExtrudeX([new(2.95f, 1.02f), new(3.25f, 0.86f), new(3.3f, 0.92f), new(2.95f, 1.1f)], -0.41f, 0.41f);
            using (b.Push(new Vector3(s * 1.32f, 0, 0)))
                b.ExtrudeX([new(-2.95f, 1.02f), new(-3.22f, 0.88f), new(-3.27f, 0.94f), new(-2.95f, 1.1f)], -0.41f, 0.41f);
            // stowage boxes on the fenders
            b.Color = look.Accent;
            b.Box(new Vector3(s * 1.38f, 1.23f, -1.55f), new Vector3(0.56f, 0.26f, 1.1f));
            b.Color = Palette.Shade(look.Accent, 0.85f);
            b.Box(new Vector3(s * 1.38f, 1.21f, 1.35f), new Vector3(0.5f, 0.22f, 0.7f));
            // headlights on the glacis
            b.Color = dark;
            b.Box(new Vector3(s * 1.05f, 1.16f, 2.98f), new Vector3(0.22f, 0.16f, 0.14f));
            if (fine)
            {
                b.Color = Palette.Lamp;
                b.Box(new Vector3(s * 1.05f, 1.16f, 3.06f), new Vector3(0.15f, 0.1f, 0.03f));
            }
            // exhausts
            b.Color = Palette.Rubber;
            b.Stud(new Vector3(s * 0.7f, 1.1f, -3.05f), new Vector3(s * 0.7f, 1.1f, -3.32f), 0.11f, fine ? 6 : 3);
            // tow hooks
            if (fine)
            {
                b.Color = dark;
                b.Box(new Vector3(s * 0.62f, 0.74f, 3.22f), new Vector3(0.12f, 0.16f, 0.18f));
            }
        }

        // engine deck grille and a driver's hatch
        b.Color = trim;
        b.Box(new Vector3(0, 1.42f, -2.2f), new Vector3(1.9f, 0.06f, 1.1f));
        b.Color = Palette.Shade(dark, 0.8f);
        for (int i = 0; fine && i < 4; i++)
            b.Box(new Vector3(0, 1.455f, -2.6f + i * 0.27f), new Vector3(1.7f, 0.02f, 0.1f));
        b.Color = trim;
        b.Stud(new Vector3(-0.62f, 1.4f, 1.55f), new Vector3(-0.62f, 1.47f, 1.55f), 0.3f, fine ? 8 : 6);
        b.Color = Palette.Shade(body, 1.08f);
        b.Box(new Vector3(0.55f, 1.42f, 1.55f), new Vector3(0.5f, 0.06f, 0.4f));
    }

    /// <summary>
    /// The hull's two blocks, near and far alike: the lower hull between the tracks with its sloped nose
    /// plate and rear, and the superstructure of glacis, flat deck and engine bay.
    /// </summary>
    private static void HullBlocks(MeshBuilder b, Rgba body)
    {
        b.Color = Palette.Shade(body, 0.82f);
        b.ExtrudeX([new(-2.95f, 0.32f), new(2.7f, 0.32f), new(3.18f, 0.82f), new(3.18f, 1.0f), new(-3.1f, 1.0f), new(-3.1f, 0.6f)], -0.92f, 0.92f);
        b.Color = body;
        b.ExtrudeX([new(-3.15f, 0.96f), new(3.25f, 0.96f), new(3.25f, 1.08f), new(2.05f, 1.4f), new(-2.85f, 1.4f), new(-3.15f, 1.2f)], -1.32f, 1.32f);
    }

    /// <summary>The hull as it reads from far away: its two blocks, the fenders and the accent stowage boxes.</summary>
    private static Mesh FarthestHull(TankLook look)
    {
        var b = new MeshBuilder { UvScale = 0.3f };
        var body = look.Body;
        HullBlocks(b, body);
        foreach (float s in new[] { -1f, 1f })
        {
            b.Color = Palette.Shade(body, 0.92f);
            b.Box(new Vector3(s * 1.32f, 1.06f, 0), new Vector3(0.82f, 0.08f, 6.4f));
            b.Color = look.Accent;
            b.Box(new Vector3(s * 1.38f, 1.23f, -1.55f), new Vector3(0.56f, 0.26f, 1.1f));
        }
        return b.Build($"Hull{look.Name}FarFar");
    }

    // ----- turret, barrel, muzzle ---------------------------------------------------------------

    private static Mesh BuildTurret(TankLook look)
    {
        var near = new MeshBuilder { UvScale = 0.3f };
        TurretParts(near, look, fine: true);
        var far = new MeshBuilder { UvScale = 0.3f };
        TurretParts(far, look, fine: false);
        return near.Build($"Turret{look.Name}", far.BuildStandIn($"Turret{look.Name}Far", BodyStandInPixels, FarthestTurret(look)));
    }

    /// <summary>The turret as it reads from far away: the shell, the mantlet, the missile pod, the bustle and the antenna.</summary>
    private static Mesh FarthestTurret(TankLook look)
    {
        var b = new MeshBuilder { UvScale = 0.3f };
        var body = look.Body;
        var bottom = TurretOutline.Select(p => new Vector3(p.X * 1.02f, 0.02f, p.Y * 1.02f)).ToArray();
        var top = TurretOutline.Select(p => new Vector3(p.X * 0.82f, 0.86f, p.Y * 0.86f - 0.05f)).ToArray();
        b.Color = body;
        b.Loft(bottom, top, true, true);
        b.Color = Palette.Shade(body, 0.85f);
        b.Box(new Vector3(0, 0.5f, 1.6f), new Vector3(0.95f, 0.62f, 0.46f));
        b.Color = look.Accent;
        b.Box(new Vector3(1.42f, 0.55f, 0.05f), new Vector3(0.46f, 0.5f, 1.35f));
        b.Color = Palette.Shade(look.Trim, 1.1f);
        b.Box(new Vector3(0, 0.5f, -1.72f), new Vector3(1.7f, 0.46f, 0.36f));
        b.Color = Palette.Ink;
        b.Stud(new Vector3(0.72f, 0.84f, -1.1f), new Vector3(0.72f, 2.78f, -1.18f), 0.02f, 3);
        return b.Build($"Turret{look.Name}FarFar");
    }

    /// <summary>The cast shell's outline in (x, z) at its foot.</summary>
    private static readonly Vector2[] TurretOutline =
        [new(0.55f, 1.6f), new(1.18f, 0.8f), new(1.25f, -0.7f), new(0.95f, -1.5f), new(-0.95f, -1.5f), new(-1.25f, -0.7f), new(-1.18f, 0.8f), new(-0.55f, 1.6f)];

    /// <summary>
    /// The turret's parts; without <paramref name="fine"/> as its stand-in has them: square edges for the bevelled
    /// mantlet and bustle, studs and tubes on fewer sides, the antenna a three-sided rod.
    /// </summary>
    private static void TurretParts(MeshBuilder b, TankLook look, bool fine)
    {
        var body = look.Body;
        int ring = fine ? 8 : 6, small = fine ? 6 : 4, least = fine ? 5 : 3;

        // turret ring under the shell
        b.Color = Palette.Gunmetal;
        b.Frustum(new Vector3(0, -0.06f, 0), new Vector3(0, 0.02f, 0), 1.02f, 1.02f, fine ? 10 : 8, null, 0, false, false);

        // the cast shell: a faceted outline lofted to a smaller roof
        var outline = TurretOutline;
        var bottom = outline.Select(p => new Vector3(p.X, 0.02f, p.Y)).ToArray();
        var mid = outline.Select(p => new Vector3(p.X * 1.02f, 0.38f, p.Y * 1.02f)).ToArray();
        var top = outline.Select(p => new Vector3(p.X * 0.82f, 0.86f, p.Y * 0.86f - 0.05f)).ToArray();
        b.Color = Palette.Shade(body, 0.9f);
        b.Loft(bottom, mid, true, false);
        b.Color = body;
        b.Loft(mid, top, false, true);

        // mantlet and the gun's cheek armour
        b.Color = Palette.Shade(body, 0.85f);
        if (fine) b.BevelBox(new Vector3(0, 0.5f, 1.55f), new Vector3(0.95f, 0.62f, 0.36f), 0.08f);
        else b.Box(new Vector3(0, 0.5f, 1.55f), new Vector3(0.95f, 0.62f, 0.36f));
        b.Color = look.Trim;
        b.Stud(new Vector3(0, 0.5f, 1.6f), new Vector3(0, 0.5f, 1.74f), 0.26f, ring, null, 22.5f);

        // commander's cupola with its hatch, and the loader's hatch
        b.Color = Palette.Shade(body, 0.95f);
        b.Stud(new Vector3(-0.45f, 0.84f, -0.45f), new Vector3(-0.45f, 1.1f, -0.45f), 0.36f, ring, null, 22.5f);
        b.Color = look.Trim;
        b.Stud(new Vector3(-0.45f, 1.1f, -0.45f), new Vector3(-0.45f, 1.16f, -0.45f), 0.3f, ring, null, 22.5f);
        b.Color = look.Trim;
        b.Box(new Vector3(0.45f, 0.88f, -0.35f), new Vector3(0.55f, 0.05f, 0.6f));

        // missile pod on the right cheek, two dark tube mouths toward the front
        b.Color = look.Accent;
        b.Box(new Vector3(1.42f, 0.55f, 0.05f), new Vector3(0.46f, 0.5f, 1.35f));
        b.Color = Palette.Gunmetal;
        b.Box(new Vector3(1.2f, 0.55f, 0.05f), new Vector3(0.08f, 0.16f, 0.5f));
        b.Color = Palette.Ink;
        b.Stud(new Vector3(1.42f, 0.67f, 0.72f), new Vector3(1.42f, 0.67f, 0.74f), 0.12f, small);
        b.Stud(new Vector3(1.42f, 0.43f, 0.72f), new Vector3(1.42f, 0.43f, 0.74f), 0.12f, small);

        // smoke dischargers on the left cheek
        b.Color = Palette.Gunmetal;
        for (int i = 0; i < 3; i++)
            b.Stud(new Vector3(-1.16f, 0.55f + i * 0.14f, 0.72f), new Vector3(-1.3f, 0.6f + i * 0.14f, 1.0f), 0.06f, least);

        // rear bustle basket and the antenna
        b.Color = Palette.Shade(look.Trim, 1.1f);
        if (fine) b.BevelBox(new Vector3(0, 0.5f, -1.72f), new Vector3(1.7f, 0.46f, 0.36f), 0.05f);
        else b.Box(new Vector3(0, 0.5f, -1.72f), new Vector3(1.7f, 0.46f, 0.36f));
        b.Color = Palette.Ink;
        b.Stud(new Vector3(0.72f, 0.84f, -1.1f), new Vector3(0.72f, 0.98f, -1.1f), 0.07f, least);
        b.Stud(new Vector3(0.72f, 0.98f, -1.1f), new Vector3(0.72f, 2.7f, -1.18f), 0.018f, fine ? 4 : 3);
        b.Color = look.Accent;
        b.Cone(new Vector3(0.72f, 2.62f, -1.18f), new Vector3(0.72f, 2.78f, -1.18f), 0.04f, fine ? 4 : 3);
    }

    private static Mesh BuildBarrel(TankLook look)
    {
        var b = new MeshBuilder { UvScale = 0.5f };
        b.Color = Palette.Shade(look.Body, 0.9f);
        b.Frustum(new Vector3(0, 0, -0.05f), new Vector3(0, 0, 0.75f), 0.2f, 0.17f, 8, null, 22.5f);
        b.Color = look.Body;
        b.Frustum(new Vector3(0, 0, 0.75f), new Vector3(0, 0, 4.0f), 0.115f, 0.115f, 8, null, 22.5f, capFrom: false);
        // fume extractor: the bulge that makes it read as a tank gun
        b.Color = Palette.Shade(look.Body, 0.85f);
        b.Frustum(new Vector3(0, 0, 2.0f), new Vector3(0, 0, 2.12f), 0.12f, 0.17f, 8, null, 22.5f, false, false);
        b.Frustum(new Vector3(0, 0, 2.12f), new Vector3(0, 0, 2.48f), 0.17f, 0.17f, 8, null, 22.5f, false, false);
        b.Frustum(new Vector3(0, 0, 2.48f), new Vector3(0, 0, 2.62f), 0.17f, 0.12f, 8, null, 22.5f, false, false);
        // From far away a four-sided tube, its breech end as wide as the full one's.
        var far = new MeshBuilder { UvScale = 0.5f };
        far.Color = look.Body;
        far.Frustum(new Vector3(0, 0, -0.05f), new Vector3(0, 0, 4.0f), 0.2f, 0.13f, 4, null, 45f);
        return b.Build($"Barrel{look.Name}", far.Build($"Barrel{look.Name}Far"));
    }

    private static Mesh BuildMuzzle(TankLook look)
    {
        var b = new MeshBuilder { UvScale = 0.5f };
        b.Color = Palette.Shade(look.Trim, 0.9f);
        b.Box(new Vector3(0, 0, 0.22f), new Vector3(0.32f, 0.25f, 0.44f));
        // side ports, each a slot right through the brake
        b.Color = Palette.Ink;
        b.Box(new Vector3(0, 0, 0.14f), new Vector3(0.34f, 0.16f, 0.09f));
        b.Box(new Vector3(0, 0, 0.3f), new Vector3(0.34f, 0.16f, 0.09f));
        b.Stud(new Vector3(0, 0, 0.44f), new Vector3(0, 0, 0.45f), 0.085f, 8, null, 22.5f);
        return b.Build($"Muzzle{look.Name}");
    }

    // ----- helpers ------------------------------------------------------------------------------

    /// <summary>Andrew's monotone chain: the convex hull, counter-clockwise.</summary>
    internal static List<Vector2> ConvexHull(List<Vector2> points)
    {
        var p = points.OrderBy(q => q.X).ThenBy(q => q.Y).ToList();
        if (p.Count < 3) return p;
        var h = new List<Vector2>();
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        foreach (var q in p)
        {
            while (h.Count >= 2 && Cross(h[^2], h[^1], q) <= 1e-7f) h.RemoveAt(h.Count - 1);
            h.Add(q);
        }
        int lower = h.Count + 1;
        for (int i = p.Count - 2; i >= 0; i--)
        {
            while (h.Count >= lower && Cross(h[^2], h[^1], p[i]) <= 1e-7f) h.RemoveAt(h.Count - 1);
            h.Add(p[i]);
        }
        h.RemoveAt(h.Count - 1);
        return h;
    }
}

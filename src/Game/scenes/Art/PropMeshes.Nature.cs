using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game.Art;

// Rocks, trees and bushes, with the stand-ins the trees swap to far away.
public static partial class PropMeshes
{
    /// <summary>
    /// An irregular boulder, one of <see cref="RockVariants"/> shapes, about 3 across and 1.8 high; its
    /// base sinks a little below the origin so it never floats. Draw with <see cref="Materials.Props"/>.
    /// </summary>
    public static Mesh Rock(int variant = 0, bool snowy = false) => Cached($"Rock{variant}{snowy}", () =>
    {
        var b = new MeshBuilder();
        int v = ((variant % RockVariants) + RockVariants) % RockVariants;
        var radii = v switch
        {
            0 => new Vector3(1.6f, 1.1f, 1.4f),
            1 => new Vector3(1.2f, 1.5f, 1.1f),
            2 => new Vector3(2.2f, 0.9f, 1.5f),
            _ => new Vector3(1.4f, 1.2f, 1.8f),
        };
        var baseCol = v % 2 == 0 ? Palette.Rock : Rgba.Lerp(Palette.Rock, Palette.SandDark, 0.3f);
        Rgba Paint(Vector3 n)
        {
            float light = n.Y > 0.3f ? 1.08f : n.Y < -0.2f ? 0.8f : 0.95f;
            var c = Palette.Shade(baseCol, light + (Noise.Hash((int)(n.X * 100), (int)(n.Z * 100), v) - 0.5f) * 0.1f);
            if (snowy && n.Y > 0.45f) c = Palette.Snow;
            else if (!snowy && n.Y > 0.7f && v == 0) c = Rgba.Lerp(c, Palette.GrassDark, 0.45f); // a mossy top
            return c;
        }
        var centre = new Vector3(0, radii.Y * 0.55f, 0);
        b.Icosphere(centre, radii, 1, 0.22f, 31 + v * 17, null, Paint);
        // From far away the icosahedron the boulder was divided from: the same seed moves its twelve corners as the
        // boulder's, a little wider, since the boulder's other corners stand out beyond its faces.
        var far = new MeshBuilder();
        far.Icosphere(centre, radii * RockStandInWiden[v], 0, 0.22f, 31 + v * 17, null, Paint);
        string name = snowy ? $"Rock{v}Snow" : $"Rock{v}";
        return b.Build(name, far.BuildStandIn(name + "Far", RockStandInPixels));
    });

    public const int RockVariants = 4;

    /// <summary>
    /// The on-screen radius in pixels below which a boulder draws its stand-in (about 60 m away): its facets are then a
    /// few pixels each, and the boulder's and the stand-in's differ in the light alone.
    /// </summary>
    public const float RockStandInPixels = 20f;

    // Each shape's own: the jitter leaves some boulders' corners further out than their faces.
    private static readonly float[] RockStandInWiden = [1.08f, 1.15f, 1.08f, 1.06f];

    /// <summary>A pine, about 9 high and 4.4 across, origin at the foot of its trunk. Draw with <see cref="Materials.Foliage"/>.</summary>
    public static Mesh Pine(int variant = 0, bool snowy = false) => Cached($"Pine{variant}{snowy}", () =>
    {
        var b = new MeshBuilder();
        var rng = new GameRandom(400 + variant);
        float scale = 0.85f + rng.Value * 0.3f;
        b.Color = Palette.Bark;
        // The trunk's foot stands in the ground and its top inside the lowest tier: neither cap can be seen.
        b.Frustum(new Vector3(0, 0, 0), new Vector3(0, 2.2f * scale, 0), 0.28f * scale, 0.28f * scale, 5, null, 0, capFrom: false, capTo: false);
        PineTiers(b, rng, scale, snowy, sides: 7, widen: 1f, undersides: true);
        return b.Build(snowy ? $"Pine{variant}Snow" : $"Pine{variant}", DistantPine(variant, snowy));
    });

    /// <summary>
    /// The pine as it reads from far away: the same three tiers on four sides, each turned an eighth of a turn from the
    /// one below so that together they read round from above, no undersides, and a trunk that tapers to a point inside
    /// the lowest tier.
    /// </summary>
    private static Mesh DistantPine(int variant, bool snowy)
    {
        var b = new MeshBuilder();
        var rng = new GameRandom(400 + variant);
        float scale = 0.85f + rng.Value * 0.3f;
        b.Color = Palette.Bark;
        // Below the lowest tier the spike is as wide, on average, as the trunk it stands for.
        b.Frustum(new Vector3(0, 0, 0), new Vector3(0, PineTierBottom[0] * 2 * scale, 0), 0.45f * scale, 0, 3, null, 0, capFrom: false, capTo: false);
        PineTiers(b, rng, scale, snowy, sides: FarTierSides, widen: SquareAsRound, undersides: false);
        return b.BuildStandIn(snowy ? $"Pine{variant}SnowFar" : $"Pine{variant}Far", TreeStandInPixels);
    }

    /// <summary>
    /// The on-screen radius in pixels below which a pine or a bush draws its stand-in (a pine some 9 high about 160 m
    /// away): there an outline that differs by a tenth (<c>StandInCoverTests</c>) is a pixel off at most, and the
    /// facets are too small to count.
    /// </summary>
    public const float TreeStandInPixels = 20f;

    /// <summary>
    /// Under how many pixels of radius a broadleaf draws its stand-in (some 80 m away), whose great blob is the tree's
    /// own: only the two smaller blobs step down.
    /// </summary>
    public const float BroadleafStandInPixels = 40f;

    /// <summary>The sides of a far pine's tiers.</summary>
    public const int FarTierSides = 4;

    /// <summary>
    /// A square ring's radius over a round one's that gives its outline the same width on average, seen from every
    /// side (its perimeter over pi): pi / (2 sqrt 2).
    /// </summary>
    public const float SquareAsRound = 1.1107f;

    private static readonly float[] PineTierRadius = [2.2f, 1.7f, 1.15f];
    private static readonly float[] PineTierBottom = [1.6f, 3.6f, 5.5f];
    private static readonly float[] PineTierTop = [5.0f, 6.9f, 9.0f];

    /// <summary>
    /// A pine's three cones of needles, each on a ring of <paramref name="sides"/> (its radius times
    /// <paramref name="widen"/>). Near and far pines draw the same numbers from <paramref name="rng"/>, so
    /// the stand-in leans and shades as its tree does.
    /// </summary>
    private static void PineTiers(MeshBuilder b, GameRandom rng, float scale, bool snowy, int sides, float widen, bool undersides)
    {
        for (int i = 0; i < 3; i++)
        {
            var col = Rgba.Lerp(Palette.Pine, Palette.PineLight, i * 0.3f + rng.Value * 0.15f);
            // Near and far draw the same numbers; a far tier is turned a further eighth of a turn from the one below.
            float phase = rng.Value * 60 + (sides == FarTierSides ? i * 45f : 0);
            var ring = MeshBuilder.Ring(new Vector3(0, PineTierBottom[i] * scale, 0), Vector3.UnitY, PineTierRadius[i] * scale * widen, sides, phase);
            var tip = new Vector3(rng.Range(-0.1f, 0.1f), PineTierTop[i] * scale, rng.Range(-0.1f, 0.1f));
            for (int k = 0; k < ring.Length; k++)
            {
                var a = ring[k];
                var c = ring[(k + 1) % ring.Length];
                var mid = (a + c + tip) / 3;
                var outward = new Vector3(mid.X, PineTierRadius[i] * 0.6f, mid.Z);
                var faceCol = snowy && k % 2 == 0 ? Rgba.Lerp(Palette.Snow, col, 0.15f) : Palette.Shade(col, 0.95f + (k % 3) * 0.05f);
                b.Face([a, c, tip], outward, default, faceCol);
            }
            if (undersides) b.Face(ring, -Vector3.UnitY, default, Palette.Shade(col, 0.6f));
        }
    }

    /// <summary>A broadleaf tree, about 7.5 high with a 5.5 wide crown, origin at the foot of its trunk. Draw with <see cref="Materials.Foliage"/>.</summary>
    public static Mesh Broadleaf(int variant = 0) => Cached($"Broadleaf{variant}", () =>
    {
        var b = new MeshBuilder();
        var rng = new GameRandom(500 + variant);
        b.Color = Palette.Bark;
        // The trunk's foot stands in the ground and its top in the crown; the branch starts inside the trunk and ends
        // inside the nearer blob: none of those caps is ever seen.
        b.Frustum(new Vector3(0, 0, 0), new Vector3(0.1f, 3.4f, 0), 0.34f, 0.2f, 6, null, 0, capFrom: false, capTo: false);
        b.Frustum(new Vector3(0.1f, 2.6f, 0), new Vector3(1.0f, 3.9f, 0.3f), 0.14f, 0.08f, 4, null, 0, capFrom: false, capTo: false);
        var leaf = Rgba.Lerp(Palette.Leaf, Palette.LeafLight, rng.Value * 0.4f);
        (Vector3 c, Vector3 r)[] blobs =
        [
            (new Vector3(0, 5.0f, 0), new Vector3(2.6f, 2.2f, 2.5f)),
            (new Vector3(1.3f, 4.4f, 0.6f), new Vector3(1.6f, 1.4f, 1.6f)),
            (new Vector3(-1.1f, 4.6f, -0.7f), new Vector3(1.7f, 1.5f, 1.6f)),
        ];
        const float jitter = 0.18f;
        var starts = new int[blobs.Length + 1];
        starts[0] = b.TriangleCount;
        for (int i = 0; i < blobs.Length; i++)
        {
            var (c, r) = blobs[i];
            b.Icosphere(c, r, 1, jitter, 600 + variant * 7 + i, null, n =>
            {
                float k = n.Y > 0.2f ? 1.1f : n.Y < -0.3f ? 0.72f : 0.92f;
                return Palette.Shade(leaf, k + (i - 1) * 0.04f);
            });
            starts[i + 1] = b.TriangleCount;
        }
        // The blobs overlap: a face inside another blob is never seen. Last blob first, so the ranges before it hold.
        for (int i = blobs.Length - 1; i >= 0; i--)
        {
            int self = i;
            b.DropCovered(starts[i], starts[i + 1], p => InsideOtherBlob(p, self));
        }
        b.DropCovered(0, starts[0], p => InsideOtherBlob(p, -1));

        bool InsideOtherBlob(Vector3 p, int self)
        {
            for (int j = 0; j < blobs.Length; j++)
                if (j != self && InsideBlob(p, blobs[j].c, blobs[j].r, jitter)) return true;
            return false;
        }

        // From further away: a four-sided trunk, the crown's great blob as it is and the two smaller ones as plain
        // icosahedra, a little larger, as their faces lie inside the rounder blobs'. The great blob carries the crown's
        // outline and its light, so the tree keeps its look down to some 80 m, where the smaller blobs are a few pixels.
        var far = new MeshBuilder();
        far.Color = Palette.Bark;
        far.Frustum(new Vector3(0, 0, 0), new Vector3(0.1f, 3.4f, 0), 0.36f, 0.22f, 4, null, 0, capFrom: false, capTo: false);
        var farStarts = new int[blobs.Length + 1];
        farStarts[0] = far.TriangleCount;
        for (int i = 0; i < blobs.Length; i++)
        {
            var (c, r) = blobs[i];
            far.Icosphere(c, i == 0 ? r : r * 1.1f, i == 0 ? 1 : 0, i == 0 ? jitter : 0.12f, 600 + variant * 7 + i, null, n =>
            {
                float k = n.Y > 0.2f ? 1.1f : n.Y < -0.3f ? 0.72f : 0.92f;
                return Palette.Shade(leaf, k + (i - 1) * 0.04f);
            });
            farStarts[i + 1] = far.TriangleCount;
        }
        // A plain blob's faces come no nearer its centre than 0.795 of its corners' distance, itself 1.1 of the blob's.
        bool InsideOtherFarBlob(Vector3 p, int self)
        {
            for (int j = 0; j < blobs.Length; j++)
                if (j != self && (j == 0 ? InsideBlob(p, blobs[0].c, blobs[0].r, jitter) : InsideBlob(p, blobs[j].c, blobs[j].r * (1.1f * 0.795f / 0.93f), 0.12f)))
                    return true;
            return false;
        }
        for (int i = blobs.Length - 1; i >= 0; i--)
        {
            int self = i;
            far.DropCovered(farStarts[i], farStarts[i + 1], p => InsideOtherFarBlob(p, self));
        }
        return b.Build($"Broadleaf{variant}", far.BuildStandIn($"Broadleaf{variant}Far", BroadleafStandInPixels));
    });

    /// <summary>A low bush, 1.8 across. Draw with <see cref="Materials.Foliage"/>.</summary>
    public static Mesh Bush(int variant = 0) => Cached($"Bush{variant}", () =>
    {
        var b = new MeshBuilder();
        var leaf = Rgba.Lerp(Palette.GrassDark, Palette.Leaf, 0.5f);
        b.Icosphere(new Vector3(0, 0.55f, 0), new Vector3(1.0f, 0.75f, 0.9f), 1, 0.2f, 700 + variant, null,
            n => Palette.Shade(leaf, n.Y > 0.2f ? 1.08f : 0.85f));
        var far = new MeshBuilder();
        far.Icosphere(new Vector3(0, 0.55f, 0), new Vector3(1.13f, 0.85f, 1.03f), 0, 0.15f, 700 + variant, null,
            n => Palette.Shade(leaf, n.Y > 0.2f ? 1.08f : 0.85f));
        return b.Build($"Bush{variant}", far.BuildStandIn($"Bush{variant}Far", TreeStandInPixels));
    });

    /// <summary>
    /// Whether a point lies well inside a jittered icosphere blob of <paramref name="radii"/>: inside the
    /// ellipsoid its lowest corners could reach, shrunk once more for the flat faces between them (a face of the
    /// once-divided icosahedron comes no nearer its centre than 0.934 of its corners' distance).
    /// </summary>
    private static bool InsideBlob(Vector3 p, Vector3 centre, Vector3 radii, float jitter)
    {
        float k = (1 - jitter) * 0.93f;
        var q = (p - centre) / (radii * k);
        return q.LengthSquared() < 1;
    }
}

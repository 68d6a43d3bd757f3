using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game.Art;

namespace Ferrowind.Tests.Game;

public class ArtMeshTests
{
    /// <summary>Positive for a closed mesh wound clockwise seen from outside: the winding our renderer culls by.</summary>
    internal static float SignedVolume(Mesh m)
    {
        double v = 0;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Positions[m.Indices[i]];
            var b = m.Positions[m.Indices[i + 1]];
            var c = m.Positions[m.Indices[i + 2]];
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        return (float)v;
    }

    /// <summary>Every normal is unit length and agrees with its triangle's winding.</summary>
    internal static void AssertFacesConsistent(Mesh m)
    {
        foreach (var n in m.Normals)
            Assert.True(MathF.Abs(n.Length() - 1) < 1e-3f, $"{m.Name}: normal {n} is not unit length");
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Positions[m.Indices[i]];
            var geo = Vector3.Cross(m.Positions[m.Indices[i + 1]] - a, m.Positions[m.Indices[i + 2]] - a);
            if (geo.LengthSquared() < 1e-14f) continue;
            Assert.True(Vector3.Dot(geo, m.Normals[m.Indices[i]]) > 0, $"{m.Name}: triangle {i / 3} winds against its normal");
        }
    }

    public static TheoryData<string> TankParts => new() { "Hull", "LeftTrack", "RightTrack", "Turret", "Barrel", "MuzzleBrake" };

    private static Mesh Part(string name, TankLook look) => name switch
    {
        "Hull" => TankMeshes.Hull(look),
        "LeftTrack" => TankMeshes.LeftTrack(),
        "RightTrack" => TankMeshes.RightTrack(),
        "Turret" => TankMeshes.Turret(look),
        "Barrel" => TankMeshes.Barrel(look),
        _ => TankMeshes.MuzzleBrake(look),
    };

    [Theory]
    [MemberData(nameof(TankParts))]
    public void Tank_parts_are_closed_outward_facing_solids(string part)
    {
        var m = Part(part, TankLook.Player);
        AssertFacesConsistent(m);
        Assert.True(SignedVolume(m) > 0, $"{part}: signed volume {SignedVolume(m)} - winding is inside out");
        Assert.NotNull(m.Colors);
    }

    [Fact]
    public void A_whole_tank_stays_within_its_triangle_budget_and_dimensions()
    {
        var l = TankLook.Bot;
        int tris = TankMeshes.Hull(l).TriangleCount + TankMeshes.LeftTrack().TriangleCount + TankMeshes.RightTrack().TriangleCount
                   + TankMeshes.Turret(l).TriangleCount + TankMeshes.Barrel(l).TriangleCount + TankMeshes.MuzzleBrake(l).TriangleCount;
        Assert.InRange(tris, 300, 1500);
        var hull = TankMeshes.Hull(l);
        Assert.InRange(hull.BoundsMax.Z - hull.BoundsMin.Z, 6.3f, 6.8f);
        Assert.InRange(hull.BoundsMax.X - hull.BoundsMin.X, 3.3f, 3.6f);
        Assert.InRange(hull.BoundsMax.Y, 1.35f, 1.5f);
        var barrel = TankMeshes.Barrel(l);
        Assert.InRange(barrel.BoundsMax.Z, 3.9f, 4.1f);
        Assert.True(TankMeshes.LeftTrack().BoundsMax.X < 0 && TankMeshes.RightTrack().BoundsMin.X > 0, "tracks sit on their own sides");
    }

    [Fact]
    public void The_tread_runs_along_v_with_a_whole_number_of_repeats()
    {
        var t = TankMeshes.LeftTrack();
        float maxV = t.Uvs.Where(uv => uv.X < TankMeshes.TreadBandU + 1e-3f).Max(uv => uv.Y);
        Assert.Equal(MathF.Round(maxV), maxV, 3);
        Assert.Equal(TankMeshes.TreadRepeats, maxV, 3);
    }
}

public class ArtSoundTests
{
    public static TheoryData<string> Clips => new(Sounds.All.Select(c => c.Name));

    private static AudioClip ByName(string name) => Sounds.All.First(c => c.Name == name);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clips_are_as_long_as_they_say_finite_and_peak_near_minus_3_dB(string name)
    {
        var clip = ByName(name);
        var s = clip.Samples;
        Assert.Equal(Sounds.Rate, clip.SampleRate);
        Assert.Equal((int)MathF.Round(clip.Length * clip.SampleRate), s.Length);
        Assert.DoesNotContain(s, v => !float.IsFinite(v));
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.6f, 0.75f); // -3 dBFS is 0.708; never near clipping
        if (!Sounds.Loops.Contains(clip))
        {
            // one-shots start and stop in silence, so they never click
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{name} starts at {s[0]} and ends at {s[^1]}");
        }
    }

    [Theory]
    [InlineData("TurretLoop")]
    [InlineData("MenuMusic")]
    [InlineData("StageMusic")]
    [InlineData("EngineLoop")]
    public void Loops_join_end_to_start_like_any_other_pair_of_samples(string name)
    {
        var s = ByName(name).Samples;
        int n = s.Length;
        // A jump shows as a spike in the second difference; across the seam it must look like anywhere else.
        float D2(int i) => MathF.Abs(s[(i + 1) % n] - 2 * s[i] + s[(i - 1 + n) % n]);
        var all = new float[n - 2];
        for (int i = 1; i < n - 1; i++) all[i - 1] = D2(i);
        Array.Sort(all);
        float p99 = all[(int)(all.Length * 0.99)];
        Assert.True(D2(0) <= p99 && D2(n - 1) <= p99, $"{name}: the seam bends by {D2(n - 1)} and {D2(0)}, 99% of the clip by under {p99}");
        // and the level just before the seam matches the level just after it
        int w = ByName(name).SampleRate / 20;
        float Rms(int from) { double a = 0; for (int i = 0; i < w; i++) a += s[from + i] * s[from + i]; return (float)Math.Sqrt(a / w); }
        float head = Rms(0), tail = Rms(s.Length - w);
        Assert.True(MathF.Abs(head - tail) < 0.5f * MathF.Max(head, tail) + 0.01f, $"{name}: {tail} before the seam against {head} after it");
    }

    [Fact]
    public void Clips_are_made_once_and_the_same_on_every_run()
    {
        Assert.Same(Sounds.Shot, Sounds.Shot);
        var again = Sounds.Effects.Shot(Sounds.Rate, Sounds.Shot.Length);
        Assert.Equal(Sounds.Shot.Samples, again);
    }
}

public class ArtPropAndGroundTests
{
    // Sheets of cloth are open on purpose: their two sides are separate faces.
    private static readonly string[] OpenSheets = ["Parachute", "FlagCloth"];

    /// <summary>
    /// A stand-in for far away swaps in for its mesh at a distance: it must face the same way, stand on the same
    /// origin and fill about the same box, or a tree visibly jumps, shrinks or shows holes when it swaps.
    /// </summary>
    [Fact]
    public void Far_stand_ins_face_outward_fill_their_meshes_box_and_cost_far_fewer_triangles()
    {
        var withFar = PropMeshes.All.Concat(Enumerable.Range(0, 4).SelectMany(v => new[] { PropMeshes.Pine(v), PropMeshes.Broadleaf(v), PropMeshes.Bush(v) }))
            .Concat(TankLook.All.SelectMany(l => new[] { TankMeshes.Hull(l), TankMeshes.Turret(l), TankMeshes.Barrel(l), TankMeshes.Whole(l) }))
            .Concat([TankMeshes.LeftTrack(), TankMeshes.RightTrack(reversed: true)])
            .Where(m => m.Distant != null).Distinct().ToList();
        Assert.Contains(withFar, m => m.Name.StartsWith("Hull"));
        Assert.Contains(withFar, m => m.Name.StartsWith("Turret"));
        Assert.Contains(withFar, m => m.Name.StartsWith("Tank"));
        Assert.Contains(withFar, m => m.Name.StartsWith("Pine"));
        Assert.Contains(withFar, m => m.Name.StartsWith("Broadleaf"));
        Assert.Contains(withFar, m => m.Name.StartsWith("Bush"));
        Assert.Contains(withFar, m => m.Distant!.Distant != null);
        foreach (var m in withFar)
        {
            // A stand-in may have a coarser one of its own, drawn smaller still: each level against the one before it.
            var parent = m;
            int levels = 0;
            for (var far = m.Distant; far != null; parent = far, far = far.Distant)
            {
                Assert.True(++levels <= 2, $"{m.Name}: more than two stand-ins deep");
                ArtMeshTests.AssertFacesConsistent(far);
                // A stand-in drawn only when tiny keeps at most half; one that names its own, nearer, pixel figure keeps
                // what reads there and still saves a third.
                if (far.ShownBelowPixels > 0) Assert.True(far.TriangleCount * 3 <= parent.TriangleCount * 2, $"{far.Name}: {far.TriangleCount} stand-in triangles against {parent.TriangleCount}");
                else Assert.True(far.TriangleCount * 2 <= parent.TriangleCount, $"{far.Name}: {far.TriangleCount} far triangles against {parent.TriangleCount}");
                // The farther a stand-in, the fewer pixels it is drawn under (0 is the renderer's own rule, the fewest).
                if (parent != m) Assert.True(far.ShownBelowPixels == 0 || far.ShownBelowPixels < parent.ShownBelowPixels, $"{far.Name}: drawn under {far.ShownBelowPixels} pixels, not fewer than {parent.Name}");
                Assert.True(parent == m || parent.ShownBelowPixels > 0, $"{parent.Name}: a stand-in drawn under the renderer's rule has a stand-in of its own that could never show");
                var size = m.BoundsMax - m.BoundsMin;
                foreach (var (a, b, axis) in new[] { (m.BoundsMin, far.BoundsMin, "min"), (m.BoundsMax, far.BoundsMax, "max") })
                {
                    var d = Vector3.Abs(a - b);
                    Assert.True(d.X <= 0.15f * size.X && d.Y <= 0.15f * size.Y && d.Z <= 0.15f * size.Z,
                        $"{far.Name}: the stand-in's box {axis} {b} strays from {m.Name}'s {a} (size {size})");
                }
            }
        }
    }

    [Fact]
    public void A_mesh_merging_props_with_stand_ins_gets_a_stand_in_with_the_same_other_faces()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.5f, 0), Vector3.One);                         // before the first stand-in
        b.Merge(PropMeshes.Pine(0), Matrix4x4.CreateTranslation(10, 0, 0));
        b.Merge(PropMeshes.House, Matrix4x4.CreateTranslation(20, 0, 0)); // no stand-in: itself in both
        b.Box(new Vector3(30, 0.5f, 0), Vector3.One);                        // after
        var m = b.Build("row");
        var far = m.Distant!;
        int box = 12, pine = PropMeshes.Pine(0).TriangleCount, farPine = PropMeshes.Pine(0).Distant!.TriangleCount, house = PropMeshes.House.TriangleCount;
        Assert.Equal(2 * box + pine + house, m.TriangleCount);
        Assert.Equal(2 * box + farPine + house, far.TriangleCount);
        Assert.Equal(m.BoundsMin.X, far.BoundsMin.X, 3);
        Assert.Equal(m.BoundsMax.X, far.BoundsMax.X, 3);
        Assert.Null(new MeshBuilder().Box(Vector3.Zero, Vector3.One).Build("plain").Distant);
    }

    [Fact]
    public void Props_face_outward_and_enclose_positive_volume()
    {
        foreach (var m in PropMeshes.All)
        {
            ArtMeshTests.AssertFacesConsistent(m);
            Assert.True(m.TriangleCount is > 0 and < 2000, $"{m.Name} has {m.TriangleCount} triangles");
            if (OpenSheets.Any(m.Name.StartsWith)) continue;
            Assert.True(ArtMeshTests.SignedVolume(m) > 0, $"{m.Name}: signed volume {ArtMeshTests.SignedVolume(m)}");
        }
    }

    [Fact]
    public void A_box_encloses_exactly_its_volume()
    {
        var m = new MeshBuilder().Box(new System.Numerics.Vector3(1, 2, 3), new System.Numerics.Vector3(2, 3, 4)).Build("box");
        Assert.Equal(24f, ArtMeshTests.SignedVolume(m), 3);
        // a mirroring transform must not turn it inside out
        var b = new MeshBuilder { Transform = System.Numerics.Matrix4x4.CreateScale(-1, 1, 1) };
        b.BevelBox(System.Numerics.Vector3.Zero, new System.Numerics.Vector3(2, 2, 2), 0.2f);
        var mirrored = b.Build("mirrored");
        ArtMeshTests.AssertFacesConsistent(mirrored);
        Assert.InRange(ArtMeshTests.SignedVolume(mirrored), 7.5f, 8f);
    }

    public static TheoryData<string, string> SmoothShapes()
    {
        var data = new TheoryData<string, string>();
        foreach (var shape in new[] { "Box", "MetricBox", "Frustum", "Cone", "Rod", "Spindle", "SpindleCone", "Sphere" })
            foreach (var place in new[] { "as made", "turned and moved", "mirrored" })
                data.Add(shape, place);
        return data;
    }

    /// <summary>
    /// The shapes that share their corners wind each triangle themselves: under any placing, mirrors included, a
    /// closed one must enclose its own volume and every triangle must agree with its corners' normals, or the
    /// renderer culls its outside away.
    /// </summary>
    [Theory]
    [MemberData(nameof(SmoothShapes))]
    public void Shapes_with_shared_corners_are_closed_and_face_out_wherever_they_are_placed(string shape, string place)
    {
        var b = new MeshBuilder
        {
            Transform = place switch
            {
                "turned and moved" => Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.4f, 0.3f) * Matrix4x4.CreateTranslation(5, -2, 9),
                "mirrored" => Matrix4x4.CreateScale(-1, 1, 1),
                _ => Matrix4x4.Identity,
            },
        };
        // Twelve sides of radius 1 enclose 3 square units: the volumes are exact for the polygons drawn.
        float expected = shape switch
        {
            "Box" or "MetricBox" => 24f,
            "Frustum" => 2f / 3f * (3f + 0.75f + 1.5f),
            "Cone" or "SpindleCone" => 3f,
            "Rod" => 6f,
            "Spindle" => 3f,
            _ => 0,
        };
        var m = (shape switch
        {
            "Box" => b.Box(new Vector3(1, 2, 3), new Vector3(2, 3, 4), Palette.Sand),
            "MetricBox" => b.MetricBox(new Vector3(1, 2, 3), new Vector3(2, 3, 4)),
            "Frustum" => b.Frustum(new Vector3(1, 0, 2), 1f, 0.5f, 2f, 12),
            "Cone" => b.Frustum(Vector3.Zero, 1f, 0f, 3f, 12),
            "Rod" => b.Rod(new Vector3(1, 1, 1), new Vector3(1, 1, 3), 1f, 12),
            "Spindle" => b.Spindle(1f, 1f, 0f, 2f, 12, zScale: 0.5f),
            "SpindleCone" => b.Spindle(1f, 0f, 0f, 3f, 12),
            _ => b.Sphere(1f, dome: false, rings: 10, segments: 20),
        }).Build(shape);
        ArtMeshTests.AssertFacesConsistent(m);
        if (shape == "Sphere") Assert.InRange(ArtMeshTests.SignedVolume(m), 3.8f, 4.19f);
        else Assert.Equal(expected, ArtMeshTests.SignedVolume(m), 3);
    }

    /// <summary>
    /// A land level on one side and hilly on the other: the level side is drawn in a few large pieces, the hills keep every
    /// corner of the grid, and where the two meet no crack opens (every inner edge is shared by two triangles, none ends
    /// in the middle of another's side) and nothing is covered twice.
    /// </summary>
    [Fact]
    public void Even_ground_is_drawn_in_large_pieces_without_a_crack_where_they_meet_the_hills()
    {
        var heights = Terrain.Hills(120, 120, 41, 41, 4f, seed: 9, featureMetres: 25f);
        for (int r = 0; r < 41; r++)
            for (int c = 0; c < 20; c++) heights[r, c] = 0.5f + c * 0.05f; // a level slope
        var m = Ground.Mesh(120, 120, heights, Palette.Grass, flatWithin: GroundCells.HeightWithin);
        ArtMeshTests.AssertFacesConsistent(m);
        Assert.InRange(m.TriangleCount, 2 * 40 * 20, 2 * 40 * 40 - 200);

        float area = 0;
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 a = m.Positions[m.Indices[t]], b = m.Positions[m.Indices[t + 1]], c = m.Positions[m.Indices[t + 2]];
            float signed = ((b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X)) / 2;
            Assert.True(signed < 0, $"triangle {t / 3} does not run clockwise from above"); // clockwise in x-z is negative
            area -= signed;
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
                edges[p.X < q.X || (p.X == q.X && p.Z < q.Z) ? (p, q) : (q, p)] = edges.GetValueOrDefault(p.X < q.X || (p.X == q.X && p.Z < q.Z) ? (p, q) : (q, p)) + 1;
        }
        Assert.Equal(120f * 120f, area, 1);
        foreach (var ((p, q), n) in edges)
        {
            bool rim = (p.X == q.X && (p.X < 1e-3f || p.X > 120 - 1e-3f)) || (p.Z == q.Z && (p.Z < 1e-3f || p.Z > 120 - 1e-3f));
            Assert.True(n == (rim ? 1 : 2), $"the edge {p} - {q} belongs to {n} triangles");
        }
        // The hills' side keeps every corner of the grid; the drawn ground stands within twice the margin of the grid's.
        var terrain = new Terrain(120, 120, heights);
        var corners = m.Positions.Select(p => ((int)MathF.Round(p.X / 3), (int)MathF.Round(p.Z / 3))).ToHashSet();
        int hillsKept = 0;
        for (int r = 0; r < 41; r++)
            for (int c = 25; c < 41; c++)
                if (corners.Contains((c, r))) hillsKept++;
        Assert.True(hillsKept > 41 * 16 * 9 / 10, $"only {hillsKept} of the hills' corners kept");
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var centre = (m.Positions[m.Indices[t]] + m.Positions[m.Indices[t + 1]] + m.Positions[m.Indices[t + 2]]) / 3;
            Assert.True(MathF.Abs(centre.Y - terrain.HeightAt(centre.X, centre.Z)) <= 2 * GroundCells.HeightWithin + 1e-4f);
        }
    }

    [Fact]
    public void The_ground_faces_up_and_its_height_query_matches_the_triangles()
    {
        var terrain = new Terrain(200, 160, Terrain.Hills(200, 160, 21, 17, 6f, seed: 3));
        terrain.Flatten(100, 80, 20, 15, 1.5f);
        var m = terrain.BuildMesh(Palette.Grass);
        ArtMeshTests.AssertFacesConsistent(m);
        Assert.All(m.Normals, n => Assert.True(n.Y > 0, $"ground normal {n} points down"));
        Assert.Equal(1.5f, terrain.HeightAt(100, 80), 3);
        // the query lands on the mesh at every triangle's centre
        for (int i = 0; i < m.Indices.Length; i += 3 * 37)
        {
            var c = (m.Positions[m.Indices[i]] + m.Positions[m.Indices[i + 1]] + m.Positions[m.Indices[i + 2]]) / 3;
            Assert.Equal(c.Y, terrain.HeightAt(c.X, c.Z), 3);
        }
        Assert.Throws<ArgumentException>(() => Ground.Mesh(10, 10, new float[1, 5], Palette.Grass));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Terrain(0, 10, new float[3, 3]));
    }
}

public class ArtSpriteTests
{
    public static TheoryData<string> SpriteNames => new(Sprites.All.Concat(Textures.All).Select(s => s.Name));

    private static Sprite ByName(string name) => Sprites.All.Concat(Textures.All).First(s => s.Name == name);

    private static float Coverage(Sprite s, Func<int, int, bool>? where = null)
    {
        var px = s.Pixels;
        int hit = 0, all = 0;
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
            {
                if (where != null && !where(x, y)) continue;
                all++;
                if (px[(y * s.Width + x) * 4 + 3] > 128) hit++;
            }
        return all == 0 ? 0 : hit / (float)all;
    }

    [Theory]
    [MemberData(nameof(SpriteNames))]
    public void Sprites_paint_visible_content(string name)
    {
        var s = ByName(name);
        Assert.Equal(s.Width * s.Height * 4, s.Pixels.Length);
        float cover = Coverage(s);
        if (s.Repeat) Assert.Equal(1f, cover); // textures are opaque all over
        else Assert.InRange(cover, 0.02f, 1f);
    }

    [Fact]
    public void Icons_leave_their_corners_clear_and_fill_their_middle()
    {
        foreach (var icon in Sprites.Icons)
        {
            int n = icon.Width;
            float corners = Coverage(icon, (x, y) => (x < n / 10 || x >= n - n / 10) && (y < n / 10 || y >= n - n / 10));
            Assert.True(corners == 0, $"{icon.Name} paints into its corners");
            Assert.True(Coverage(icon, (x, y) => x > n / 5 && x < n * 4 / 5 && y > n / 5 && y < n * 4 / 5) > 0.12f, $"{icon.Name} is nearly empty");
        }
    }

    [Fact]
    public void The_scope_mask_is_clear_in_the_middle_and_black_at_the_edge()
    {
        var px = Sprites.ScopeMask.Pixels;
        int w = Sprites.ScopeMask.Width;
        Assert.Equal(0, px[((w / 2) * w + w / 2) * 4 + 3]);
        Assert.Equal(255, px[3]);
    }

    [Fact]
    public void Repeating_textures_join_at_their_edges()
    {
        // the last column against the first, and the last row against the first, differ no more than neighbours inside
        foreach (var t in Textures.All.Where(t => t.Repeat && t != Textures.TrackTread))
        {
            var px = t.Pixels;
            float Lum(int x, int y) { int i = (y * t.Width + x) * 4; return (px[i] + px[i + 1] + px[i + 2]) / 3f; }
            double seam = 0, inside = 0;
            for (int y = 0; y < t.Height; y++)
            {
                seam += Math.Abs(Lum(t.Width - 1, y) - Lum(0, y));
                inside += Math.Abs(Lum(t.Width / 2, y) - Lum(t.Width / 2 - 1, y));
            }
            for (int x = 0; x < t.Width; x++)
            {
                seam += Math.Abs(Lum(x, t.Height - 1) - Lum(x, 0));
                inside += Math.Abs(Lum(x, t.Height / 2) - Lum(x, t.Height / 2 - 1));
            }
            Assert.True(seam <= inside * 2.5 + t.Width, $"{t.Name}: seam {seam:0} against {inside:0} inside");
        }
    }
}

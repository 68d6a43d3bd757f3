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

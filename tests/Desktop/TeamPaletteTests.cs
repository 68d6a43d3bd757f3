/*
 * Checks the side colours from both ends. One test starts a team battle and reads the colours its
 * minimap, health bars and scoreboard really use, since a palette can only replace colours it
 * recognises. The other passes each palette's three side colours through Seen, which simulates a
 * colour vision deficiency, and requires a minimum distance between them, then checks the
 * recolouring function itself.
 */
using System.Numerics;
using Ferrowind.Desktop.Options;
using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Tests.Desktop;

public class TeamPaletteTests
{
    [Fact]
    public void The_team_battle_paints_its_minimap_health_bars_and_scoreboard_in_the_side_colours_the_palettes_replace()
    {
        using var rig = new KeyRig();
        rig.StartStage(3);
        rig.Run(4);
        var r = rig.R;
        var map = r.ComponentsOf<MinimapView>().Single();
        // ToDictionary throws on a repeated key, so this also requires one marker entry per tag.
        var markers = map.Markers.ToDictionary(m => m.Tag, m => m.Color);
        Assert.Equal((TeamColours.OwnMarker, TeamColours.TeamMarker, TeamColours.EnemyMarker), (markers["Player"], markers["Team"], markers["Bot"]));

        // The bars over the tanks: team bars and enemy bars, nothing else.
        var bars = r.ComponentsOf<Slider>().Where(s => s.Object.Name == "HealthBar" && s.Object.GetComponent<Canvas>() != null).Select(s => s.Fill).Distinct().ToHashSet();
        // Set equality fails on a missing colour as well as on an extra one.
        Assert.Equal(new HashSet<Rgba> { TeamColours.TeamBar, TeamColours.EnemyBar }, bars);

        // Alpha is set to 1 so that a see-through header still compares by its colour alone.
        Rgba Header(string column) => r.Objects.Single(o => o.Name == column + "Column").FindChild("Header")!.GetComponent<Image>()!.Color with { A = 1 };
        Rgba Points(string column) => r.Objects.Single(o => o.Name == column).GetChild(0).FindChild("Points")!.GetComponent<TextLabel>()!.Color;
        Assert.Equal(TeamColours.TeamText.Scaled(TeamColours.HeaderShade), Header("TeamInfo"));
        Assert.Equal(TeamColours.EnemyText.Scaled(TeamColours.HeaderShade), Header("EnemyInfo"));
        Assert.Equal((TeamColours.TeamText, TeamColours.EnemyText), (Points("TeamInfo"), Points("EnemyInfo")));
    }

    // Colour vision deficiencies as 3x3 matrices on linear RGB (Machado, Oliveira and Fernandes 2009, full severity).
    private static readonly (string Name, float[] M)[] Deficiencies =
    {
        ("protanopia", new[] { 0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f }),
        ("deuteranopia", new[] { 0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f }),
        ("tritanopia", new[] { 1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f }),
    };

    /// <summary>
    /// Undoes the sRGB curve, because the matrices work on linear light: 0.5 becomes about 0.214.
    /// </summary>
    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>A colour as seen with the deficiency, in a rough perceptual space (cube roots of linear light).</summary>
    private static Vector3 Seen(Rgba c, float[] m)
    {
        var l = new Vector3(Linear(c.R), Linear(c.G), Linear(c.B));
        // The nine numbers are read row by row. Each row adds up to about 1, so greys pass through
        // nearly unchanged.
        var s = new Vector3(m[0] * l.X + m[1] * l.Y + m[2] * l.Z, m[3] * l.X + m[4] * l.Y + m[5] * l.Z, m[6] * l.X + m[7] * l.Y + m[8] * l.Z);
        // Negative weights can push a channel below zero, as pure blue does to red under
        // protanopia (-0.205); clamping stops such impossible light from adding to the distance.
        return new Vector3(MathF.Cbrt(MathF.Max(0, s.X)), MathF.Cbrt(MathF.Max(0, s.Y)), MathF.Cbrt(MathF.Max(0, s.Z)));
    }

    [Theory]
    [InlineData(TeamPalette.BlueOrange)]
    [InlineData(TeamPalette.HighContrast)]
    public void The_colour_blind_palettes_keep_the_three_sides_apart_under_each_deficiency_and_replace_every_side_colour(TeamPalette palette)
    {
        var (own, team, enemy) = TeamPalettes.Of(palette);
        // Each pair must differ under each deficiency, so one merged pair fails the palette.
        foreach (var (name, m) in Deficiencies)
            foreach (var (a, b) in new[] { (own, team), (own, enemy), (team, enemy) })
                Assert.True(Vector3.Distance(Seen(a, m), Seen(b, m)) > 0.2f, $"{palette} under {name}: {a} and {b} look alike");

        var recolour = TeamPalettes.Recolour(palette)!;
        foreach (var (c, _, _) in TeamColours.All)
        {
            // Half alpha shows that a colour is recognised by its RGB alone and keeps its own
            // transparency.
            var to = recolour(c with { A = 0.5f });
            Assert.NotEqual((c.R, c.G, c.B), (to.R, to.G, to.B));
            Assert.Equal(0.5f, to.A);
            Assert.Equal(to, recolour(to)); // a palette colour is never taken for a side colour again
        }
        Assert.Equal(Rgba.Hex(0xE59A2F), recolour(Rgba.Hex(0xE59A2F))); // everything else stays
        // The standard palette gives no function at all, so callers must expect null.
        Assert.Null(TeamPalettes.Recolour(TeamPalette.Standard));
    }
}

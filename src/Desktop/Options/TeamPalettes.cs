using Ferrowind.Engine;
using Ferrowind.Game;

namespace Ferrowind.Desktop.Options;

/// <summary>
/// The colour palettes for the sides. Blue and orange follows the pairs that stay apart under the common
/// colour vision deficiencies (red-green of both kinds, and blue-yellow): a sky blue team, a vermilion enemy
/// and a yellow self, apart in lightness as well as hue. High contrast uses white, cyan and magenta.
/// </summary>
public static class TeamPalettes
{
    public static (Rgba Own, Rgba Team, Rgba Enemy) Of(TeamPalette p) => p switch
    {
        TeamPalette.BlueOrange => (Rgba.Hex(0xF0E442), Rgba.Hex(0x56B4E9), Rgba.Hex(0xD55E00)),
        TeamPalette.HighContrast => (Rgba.Hex(0xFFFFFF), Rgba.Hex(0x33D6FF), Rgba.Hex(0xFF3DC8)),
        _ => (TeamColours.OwnMarker, TeamColours.TeamMarker, TeamColours.EnemyMarker),
    };

    /// <summary>What the interface draws in place of each side colour; null for the game's own palette.</summary>
    public static Func<Rgba, Rgba>? Recolour(TeamPalette p)
    {
        if (p == TeamPalette.Standard) return null;
        var (own, team, enemy) = Of(p);
        var map = new Dictionary<(float, float, float), Rgba>();
        foreach (var (c, side, shade) in TeamColours.All)
            map[(c.R, c.G, c.B)] = (side switch { TeamColours.Side.Own => own, TeamColours.Side.Team => team, _ => enemy }).Scaled(shade);
        return c => map.TryGetValue((c.R, c.G, c.B), out var to) ? new Rgba(to.R, to.G, to.B, c.A) : c;
    }
}

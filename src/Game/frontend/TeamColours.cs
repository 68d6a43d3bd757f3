using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The colours the stages paint the two sides with where a player must tell them apart: the minimap's
/// markers, the health bars over the tanks and the scoreboard's columns. The desktop host swaps exactly
/// these for the player's colour palette; a test holds the stages to them.
/// </summary>
public static class TeamColours
{
    public static readonly Rgba OwnMarker = new(0.35f, 0.95f, 0.45f), TeamMarker = new(0.35f, 0.65f, 1f), EnemyMarker = new(1f, 0.3f, 0.25f);
    /// <summary>The player's own armour bar, and the bars over team and enemy tanks.</summary>
    public static readonly Rgba OwnBar = new(0.35f, 0.9f, 0.4f), TeamBar = Rgba.Hex(0x4C9BEF), EnemyBar = Rgba.Hex(0xE0483A);
    /// <summary>The scoreboard's team and enemy columns.</summary>
    public static readonly Rgba TeamText = Rgba.Hex(0x5AA2F0), EnemyText = Rgba.Hex(0xE86A50);

    public enum Side { Own, Team, Enemy }

    /// <summary>The scoreboard's column headers: the column's colour, darker.</summary>
    public const float HeaderShade = 0.75f;

    /// <summary>Every side colour with its side and how much darker than the side's own colour it is drawn.</summary>
    public static readonly IReadOnlyList<(Rgba Colour, Side Side, float Shade)> All = new[]
    {
        (OwnMarker, Side.Own, 1f), (OwnBar, Side.Own, 1f),
        (TeamMarker, Side.Team, 1f), (TeamBar, Side.Team, 1f), (TeamText, Side.Team, 1f), (TeamText.Scaled(HeaderShade), Side.Team, HeaderShade),
        (EnemyMarker, Side.Enemy, 1f), (EnemyBar, Side.Enemy, 1f), (EnemyText, Side.Enemy, 1f), (EnemyText.Scaled(HeaderShade), Side.Enemy, HeaderShade),
    };
}

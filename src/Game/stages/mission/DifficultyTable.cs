namespace Ferrowind.Game;

/// <summary>
/// A stage's settings for each difficulty the menu offers: Easy (1), Medium (2) and Hard (3). Any
/// other difficulty (a run started without the menu) has no row, and the stage keeps its scene's own
/// figures.
/// </summary>
internal sealed class DifficultyTable<TRow> where TRow : struct, IDifficultyRow
{
    private readonly TRow[] rows;

    public DifficultyTable(TRow easy, TRow medium, TRow hard) => rows = new[] { easy, medium, hard };

    public bool TryGet(int difficulty, out TRow row)
    {
        bool known = difficulty >= 1 && difficulty <= rows.Length;
        row = known ? rows[difficulty - 1] : default;
        return known;
    }

    /// <summary>
    /// The row of <paramref name="difficulty"/>, whose missiles the player's tank is given at once;
    /// false (and nothing given) outside the table.
    /// </summary>
    public bool TryApply(int difficulty, TankShooting? player, out TRow row)
    {
        if (!TryGet(difficulty, out row)) return false;
        if (player != null) player.TotalMissiles = row.Missiles;
        return true;
    }
}

/// <summary>What every stage's difficulty sets alike: the homing missiles the player starts with.</summary>
internal interface IDifficultyRow
{
    int Missiles { get; }
}

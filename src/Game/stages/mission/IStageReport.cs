using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// A stage's figures for the summary of a run without a window: each stage's manager (and the training
/// ground's range) writes its own under its own keys.
/// </summary>
internal interface IStageReport
{
    void FillReport(Dictionary<string, object> report);
}

/// <summary>The player's figures that several stages' summaries give alike.</summary>
internal static class PlayerFigures
{
    /// <summary>
    /// The player's hit count. The gunnery outlives its tank as a record of the counter, so a manager
    /// that kept its tank's gunnery (<paramref name="kept"/>) reads the count after a loss as well.
    /// </summary>
    public static int TotalKills(Runtime runtime, TankShooting? kept = null) =>
        (kept ?? runtime.FindWithTag("Player")?.GetComponent<TankShooting>())?.TotalKills ?? 0;

    /// <summary>
    /// Whether the player's tank still stands: not destroyed and with health left. The result panel of a won
    /// mission puts the standing tank out of the scene (it is not found by its tag then), which is no loss; a
    /// manager that kept the tank's gunnery (<paramref name="kept"/>) asks that tank.
    /// </summary>
    public static bool Alive(Runtime runtime, TankShooting? kept = null)
    {
        if (kept == null) return runtime.FindWithTag("Player") != null;
        return kept.Exists() && kept.Object.GetComponent<TankMovement>() is { Health: > 0 };
    }
}

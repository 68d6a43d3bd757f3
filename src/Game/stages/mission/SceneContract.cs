namespace Ferrowind.Game;

/// <summary>
/// How a stage manager speaks of a scene that lacks what it needs: each manager lists what is missing,
/// naming the field, and the scene is refused as it loads with that list, rather than failing later
/// at a spawn or a panel that can never work.
/// </summary>
internal static class SceneContract
{
    /// <summary>Refuses the scene of <paramref name="stage"/> ("stage-one") when anything is missing.</summary>
    public static void Require(string stage, List<string> missing)
    {
        if (missing.Count > 0)
            throw new InvalidOperationException($"The {stage} scene cannot run: {string.Join("; ", missing)}.");
    }

    /// <summary>The line a stage that plays on without what it lacks writes to the log; null when nothing is missing.</summary>
    public static string? Incomplete(string stage, List<string> missing) =>
        missing.Count == 0 ? null : $"The {stage} scene is incomplete: {string.Join("; ", missing)}.";
}

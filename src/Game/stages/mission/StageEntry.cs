using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>How a stage notes that it is being played, for the menu to come back to.</summary>
internal static class StageEntry
{
    /// <summary>
    /// Stores the kept controller's stage under "LastStageNo" (0 without a controller) and gives the
    /// number back as stored: the stage a result is filed under.
    /// </summary>
    public static int Note(PreferenceStore prefs, GodController? god)
    {
        prefs.Set(Records.LastStageNo, god?.StageNumber ?? 0);
        return prefs.Get(Records.LastStageNo);
    }
}

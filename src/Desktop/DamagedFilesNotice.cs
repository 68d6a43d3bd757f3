using Ferrowind.Desktop.Options;
using Ferrowind.Engine;

namespace Ferrowind.Desktop;

/// <summary>
/// What a start found damaged in the data folder and kept aside (the records, the options), told to the player
/// once: the log said it, but the player only saw lower best scores or the options back at their defaults.
/// One line that fits the notice strip.
/// </summary>
public static class DamagedFilesNotice
{
    public static string? Text(PreferenceStore prefs, OptionsFile? options)
    {
        string? records = prefs.SetAsidePath, settings = options?.SetAsidePath;
        if (records != null && settings != null) return "Records and options files were damaged: kept aside; play goes on.";
        if (records != null) return $"Records file damaged: kept aside{As(records)}; play goes on.";
        if (settings != null) return $"Options file damaged: kept aside{As(settings)}; defaults in use.";
        return null;
    }

    // A name past the hundredth set-aside carries a long unique tail, which would run past the strip.
    private static string As(string path) => Path.GetFileName(path) is { Length: <= 24 } name ? " as " + name : "";
}

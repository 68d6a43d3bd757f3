using System.Runtime;

namespace Ferrowind.Desktop;

/// <summary>
/// The runtime's own record of which methods a run compiled and in what order, kept per kind of run in the data
/// folder: the next run of the same kind compiles them again on a background thread from its first moment, ahead
/// of the thread that needs them (tiered compilation is off, so each is compiled fully, once). The first run of a
/// build writes the profile; a profile of another build is passed over by the runtime. A headless run records to
/// its end, the window up to its first frame (see <see cref="Stop"/>).
/// </summary>
public static class CompileProfile
{
    public const string FolderName = "compile-profiles";

    /// <summary>One profile per kind of run: headless or the window, a replay check, and the stage or scene it opens on.</summary>
    public static string Name(LaunchOptions o)
    {
        string host = o.Headless ? "headless" : "window";
        string opens = o.Replay != null ? "-replay"
            : o.Stage is int stage ? $"-stage{stage}"
            : o.Scene != null ? "-" + new string(o.Scene.Where(char.IsAsciiLetterOrDigit).ToArray())
            : "";
        return host + opens + ".jitprofile";
    }

    /// <summary>
    /// Ends the recording (and the compiling of the last run's methods) and writes the profile: the window stops at its
    /// first frame, where the warm-up takes over behind the menu. Recorded further, the profile would hold the whole
    /// warm-up, which the next start would then compile a second time beside the warm-up, while the menu is drawn.
    /// </summary>
    public static void Stop()
    {
        try { ProfileOptimization.StartProfile(null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
    }

    /// <summary>Starts compiling what the last run of this kind compiled, and recording this one's; false when the folder cannot hold the profile.</summary>
    public static bool Start(LaunchOptions o)
    {
        try
        {
            var folder = Path.Combine(GameHost.DataFolder(o), FolderName);
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(Name(o));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Without a profile the run compiles each method at its first call, as it would anyway.
            return false;
        }
    }
}

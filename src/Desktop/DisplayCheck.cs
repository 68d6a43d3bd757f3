namespace Ferrowind.Desktop;

/// <summary>
/// Whether a window can be opened at all. Without a display the window library prints its own error
/// and the process dies in native code, so the program asks first and explains.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage =
        "no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set). " +
        "Run with --headless for a run without a window, or under a virtual display: xvfb-run -a dotnet run --project src/Desktop";

    /// <summary>Null when a window can be tried, else why not. <paramref name="environment"/> reads a variable.</summary>
    public static string? Problem(Func<string, string?> environment, bool isLinux)
    {
        if (!isLinux) return null; // Windows and macOS always have a desktop session for a window
        bool Set(string name) => !string.IsNullOrWhiteSpace(environment(name));
        return Set("DISPLAY") || Set("WAYLAND_DISPLAY") ? null : NoDisplayMessage;
    }

    public static string? Problem() => Problem(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());
}

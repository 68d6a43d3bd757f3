using System.Runtime.InteropServices;

namespace Ferrowind.Desktop;

/// <summary>
/// Whether a window can be opened at all. Without a display the window library prints its own error
/// and the process dies in native code, so the program asks first and explains.
/// </summary>
public static class DisplayCheck
{
    private const string Advice =
        "Run with --headless for a run without a window, or under a virtual display: xvfb-run -a dotnet run --project src/Desktop";

    public const string NoDisplayMessage =
        "no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set). " + Advice;

    public static string UnreachableMessage(string display) =>
        $"the display '{display}' cannot be opened (is its X server running?). " + Advice;

    /// <summary>
    /// Null when a window can be tried, else why not. <paramref name="environment"/> reads a variable;
    /// <paramref name="openX"/> says whether an X display opens (null when that cannot be told here).
    /// </summary>
    public static string? Problem(Func<string, string?> environment, bool isLinux, Func<string, bool?> openX)
    {
        if (!isLinux) return null; // Windows and macOS always have a desktop session for a window
        string? x11 = environment("DISPLAY"), wayland = environment("WAYLAND_DISPLAY");
        bool hasX = !string.IsNullOrWhiteSpace(x11), hasWayland = !string.IsNullOrWhiteSpace(wayland);
        if (!hasX && !hasWayland) return NoDisplayMessage;
        // The window library speaks X here; a Wayland session without X is left for it to try.
        if (hasX && openX(x11!) == false && !hasWayland) return UnreachableMessage(x11!);
        return null;
    }

    public static string? Problem() =>
        Problem(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), CanOpenX);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr OpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int CloseDisplay(IntPtr display);

    /// <summary>Opens and closes the X display as the window library would; null when the X library is not there.</summary>
    public static bool? CanOpenX(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return null;
            var handle = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(open)(display);
            if (handle == IntPtr.Zero) return false;
            Marshal.GetDelegateForFunctionPointer<CloseDisplay>(close)(handle);
            return true;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}

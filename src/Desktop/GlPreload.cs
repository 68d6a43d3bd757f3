using System.Runtime.InteropServices;

namespace Ferrowind.Desktop;

/// <summary>
/// Loads the window library and the system's GL driver on the pool while the main thread reads the options and
/// checks the display, so that opening the window finds them loaded. Mesa's driver is one large file under many
/// names (software GL and the hardware drivers alike) that pulls in LLVM: loading and linking it took 20-27 ms of
/// the window's opening, on the thread the menu waits for. Nothing is called in them here, and a library that is
/// not there is passed over: the window then loads what it needs as it always did.
/// </summary>
public static class GlPreload
{
    /// <summary>Where Debian-like, Fedora-like and other systems keep Mesa's drivers.</summary>
    private static IEnumerable<string> DriverPaths()
    {
        string triplet = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            _ => "",
        };
        if (triplet.Length > 0) yield return $"/usr/lib/{triplet}/dri/swrast_dri.so";
        yield return "/usr/lib64/dri/swrast_dri.so";
        yield return "/usr/lib/dri/swrast_dri.so";
    }

    /// <summary>Starts the loading on the pool (Linux only); the task ends with the number of libraries loaded.</summary>
    public static Task<int> Start() => OperatingSystem.IsLinux() ? Task.Run(Load) : Task.FromResult(0);

    private static int Load()
    {
        int loaded = 0;
        // The window library as its calls will find it, then the GL dispatch and Mesa's GLX, then the driver itself.
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out _)) loaded++;
        foreach (var name in new[] { "libGL.so.1", "libGLX_mesa.so.0" })
            if (NativeLibrary.TryLoad(name, out _)) loaded++;
        foreach (var path in DriverPaths())
            if (File.Exists(path) && NativeLibrary.TryLoad(path, out _)) { loaded++; break; }
        return loaded;
    }
}

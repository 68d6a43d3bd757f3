using System.Runtime.InteropServices;

namespace Ferrowind.Desktop.Render;

/// <summary>Which OpenGL the window got: a GPU driver, or software rasterising on the CPU (Mesa llvmpipe under Xvfb).</summary>
public static partial class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringLinux(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringWindows(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void FlushLinux();

    [LibraryImport("opengl32.dll", EntryPoint = "glFlush")]
    private static partial void FlushWindows();

    private static bool flushMissing;

    /// <summary>
    /// Hands what has been drawn so far to the driver without waiting for it. On software GL the rasteriser
    /// threads start on the commands queued until here while this thread goes on queueing the rest of the frame;
    /// without it they would wait idle for the buffer swap. The picture is the same.
    /// </summary>
    public static void Flush()
    {
        if (flushMissing) return;
        try
        {
            if (OperatingSystem.IsLinux()) FlushLinux();
            else if (OperatingSystem.IsWindows()) FlushWindows();
            else flushMissing = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            flushMissing = true;
        }
    }

    /// <summary>The GL renderer's name, or "unknown" where it cannot be asked (call with the window's context current).</summary>
    public static string Renderer()
    {
        try
        {
            IntPtr p = OperatingSystem.IsLinux() ? GetStringLinux(GlRenderer)
                : OperatingSystem.IsWindows() ? GetStringWindows(GlRenderer) : IntPtr.Zero;
            return p == IntPtr.Zero ? "unknown" : Marshal.PtrToStringAnsi(p) ?? "unknown";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "unknown";
        }
    }

    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swiftshader", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("software", StringComparison.OrdinalIgnoreCase);
}

using System.Diagnostics;
using System.Reflection;

namespace Ferrowind.Bench;

/// <summary>
/// The build a player runs (published ReadyToRun with the player's profile), made from the sources this benchmark was
/// built from into a folder of its own, so the start-up and headless benchmarks can measure it beside a development build.
/// </summary>
public static class PlayerBuild
{
    /// <summary>Publishes the player's build; its program's path, or null (with the reason on the error stream) when the publish fails.</summary>
    public static string? Publish()
    {
        var project = typeof(PlayerBuild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "DesktopProject")?.Value;
        if (project == null || !File.Exists(project))
        {
            Console.Error.WriteLine($"player build: the program's project is not where this benchmark was built from ({project ?? "unknown"})");
            return null;
        }
        var folder = Path.Combine(Path.GetTempPath(), $"ferrowind-player-{Environment.ProcessId}") + Path.DirectorySeparatorChar;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", project, "-p:PublishProfile=player", $"-p:PublishDir={folder}", "-nologo", "-v:q" })
            psi.ArgumentList.Add(a);
        Console.WriteLine($"publishing the player's build into {folder} ...");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var program = Path.Combine(folder, "Ferrowind.dll");
        if (p.ExitCode != 0 || !File.Exists(program))
        {
            Console.Error.WriteLine($"player build: the publish failed (exit {p.ExitCode}):\n{output}\n{err.Result}");
            return null;
        }
        return program;
    }

    /// <summary>Removes a folder <see cref="Publish"/> made.</summary>
    public static void Remove(string? program)
    {
        if (program == null) return;
        try { Directory.Delete(Path.GetDirectoryName(program)!, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

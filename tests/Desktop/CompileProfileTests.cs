using System.Diagnostics;
using Ferrowind.Desktop;

namespace Ferrowind.Tests.Desktop;

/// <summary>The runtime opens the profile's path as it finds it: anything but a regular file or nothing must be passed over, or the start waits on it.</summary>
public sealed class CompileProfileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ferrowind-profile", Guid.NewGuid().ToString("N"));
    private const string Name = "headless-stage1.jitprofile";

    public CompileProfileTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("nothing", true)]
    [InlineData("a profile", true)]
    [InlineData("a pipe", false)]
    [InlineData("a folder", false)]
    [InlineData("a link", false)]
    [InlineData("a file where the folder goes", false)]
    public void Only_a_regular_file_or_nothing_is_handed_to_the_runtime(string what, bool usable)
    {
        var folder = Path.Combine(dir, CompileProfile.FolderName);
        var path = Path.Combine(folder, Name);
        if (what == "a file where the folder goes") File.WriteAllText(folder, "x");
        else Directory.CreateDirectory(folder);
        switch (what)
        {
            case "a profile": File.WriteAllBytes(path, [1, 2, 3]); break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "a link": File.CreateSymbolicLink(path, Path.Combine(dir, "elsewhere")); break;
            case "a pipe":
                using (var p = Process.Start("mkfifo", path)) { p.WaitForExit(); Assert.Equal(0, p.ExitCode); }
                break;
        }
        Assert.Equal(usable, CompileProfile.Usable(folder, Name));
    }
}

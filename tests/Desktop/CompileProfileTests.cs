using System.Diagnostics;
using System.Text.Json.Nodes;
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

    /// <summary>
    /// A profile is a cache: on a disk with less free room than records need it is not recorded. The room is read
    /// where the data folder will be (its nearest existing parent when it is not made yet), and a disk whose room
    /// cannot be read counts as full.
    /// </summary>
    [Theory]
    [InlineData(64L << 20, true)]
    [InlineData(1L << 20, false)]
    [InlineData(-1L, false)]
    public void A_profile_is_recorded_only_where_the_disk_keeps_room_for_records(long free, bool records)
    {
        string? askedAt = null;
        var notMadeYet = Path.Combine(dir, "data", "not", "made");
        bool leaves = CompileProfile.LeavesRoom(notMadeYet, at =>
        {
            askedAt = at;
            return free >= 0 ? free : throw new DriveNotFoundException(at);
        });
        Assert.Equal(records, leaves);
        Assert.Equal(dir, askedAt);
        Assert.True(CompileProfile.LeavesRoom(dir), "this machine's temporary folder reads as full");
    }

    /// <summary>A profile the runtime left is read back as it lies in the folder, whatever befell it since: a start that finds it damaged plays as one without it.</summary>
    [Theory]
    [InlineData("cut short")]
    [InlineData("bytes changed all through")]
    [InlineData("its head kept, the rest noise")]
    [InlineData("empty")]
    public async Task A_damaged_profile_is_passed_over_and_the_run_plays_as_without_it(string damage)
    {
        if (!OperatingSystem.IsLinux()) return;
        var (exit, first) = await Headless(dir);
        Assert.Equal(0, exit);
        var path = Path.Combine(dir, CompileProfile.FolderName, "headless-stage1.jitprofile");
        var profile = File.ReadAllBytes(path);
        Assert.True(profile.Length > 1000, "the first run leaves the profile of what it compiled");

        var random = new Random(7);
        byte[] damaged = damage switch
        {
            "cut short" => profile[..(profile.Length / 3)],
            "bytes changed all through" => Changed(profile, random),
            "its head kept, the rest noise" => [.. profile[..64], .. Noise(random, profile.Length)],
            _ => [],
        };
        Assert.True(File.Exists(path + CompileProfile.CheckSuffix), "the profile is sealed with its check");
        File.WriteAllBytes(path, damaged);
        var (again, second) = await Headless(dir);
        Assert.Equal(0, again);
        Assert.Equal(Play(first), Play(second));
        // The damaged profile went, and the start left a sound one of its own.
        Assert.NotEqual(damaged, File.ReadAllBytes(path));
        Assert.True(CompileProfile.Keep(path));
        Assert.True(File.Exists(path));
    }

    [Theory]
    [InlineData("as sealed", true)]
    [InlineData("one byte changed", false)]
    [InlineData("a byte more", false)]
    [InlineData("no check", false)]
    [InlineData("a check of nonsense", false)]
    [InlineData("a check too long to be one", false)]
    public void Only_a_profile_as_its_check_says_is_handed_to_the_runtime(string what, bool kept)
    {
        var path = Path.Combine(dir, Name);
        var profile = Noise(new Random(3), 5000);
        File.WriteAllBytes(path, profile);
        Assert.True(CompileProfile.Seal(path));
        var check = path + CompileProfile.CheckSuffix;
        switch (what)
        {
            case "one byte changed": profile[4321] ^= 0x10; File.WriteAllBytes(path, profile); break;
            case "a byte more": File.WriteAllBytes(path, [.. profile, 0]); break;
            case "no check": File.Delete(check); break;
            case "a check of nonsense": File.WriteAllText(check, "5000 00"); break;
            case "a check too long to be one": File.WriteAllText(check, File.ReadAllText(check) + new string(' ', 300)); break;
        }
        Assert.Equal(kept, CompileProfile.Keep(path));
        Assert.Equal(kept, File.Exists(path));
        Assert.Equal(kept, File.Exists(check));
    }

    private static byte[] Changed(byte[] profile, Random random)
    {
        var copy = (byte[])profile.Clone();
        for (int i = 0; i < 64; i++) copy[random.Next(64, copy.Length)] ^= (byte)(1 << random.Next(8));
        return copy;
    }

    private static byte[] Noise(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>The headless line without the figures of time and memory, which vary from run to run.</summary>
    private static string Play(string line)
    {
        var report = JsonNode.Parse(line)!.AsObject();
        foreach (var key in report.Select(p => p.Key).Where(k => k.Contains("seconds") && k != "simulated_seconds" || k.Contains("per_") || k.Contains("compile") || k.Contains("gen2")).ToList())
            report.Remove(key);
        return report.ToJsonString();
    }

    /// <summary>The built program as a process of its own (the profile is only kept and read there): its exit code and JSON line.</summary>
    private static async Task<(int Exit, string Line)> Headless(string data)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { typeof(Program).Assembly.Location, "--data-dir", data, "--headless", "--autopilot", "--stage", "1", "--difficulty", "3", "--frames", "90", "--seed", "3" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await p.WaitForExitAsync(timeout.Token);
        var line = (await stdout).Split('\n').LastOrDefault(l => l.StartsWith('{')) ?? "";
        Assert.True(line.Length > 0, $"no JSON line; exit {p.ExitCode}: {await stderr}");
        return (p.ExitCode, line);
    }
}

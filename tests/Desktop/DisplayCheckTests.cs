/*
 * Checks how the program decides whether a window can be opened. The first test calls the decision
 * directly with made-up environment variables and a made-up answer from the X server; the second
 * starts the built program as its own process without a usable display and reads its exit code and
 * error text.
 */
using System.Diagnostics;
using Ferrowind.Desktop;

namespace Ferrowind.Tests.Desktop;

public class DisplayCheckTests
{
    /// <summary>
    /// A blank value counts as unset, as the second row shows. A Wayland display is enough by
    /// itself, even when the X probe answers false.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, true, false)]
    [InlineData("", "  ", true, true, false)]
    [InlineData(":99", null, true, true, true)]
    [InlineData(":99", null, true, false, false)]      // set, but no X server answers there
    [InlineData(":99", null, true, null, true)]        // no X library to ask: the window library decides
    [InlineData(":99", "wayland-0", true, false, true)]
    [InlineData(null, "wayland-0", true, false, true)]
    [InlineData(null, null, false, false, true)]       // other systems are not judged by these variables
    public void A_window_is_tried_only_with_a_display_that_opens(string? x11, string? wayland, bool linux, bool? opens, bool tried)
    {
        // A null result from `Problem` means that nothing stands in the way of a window.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = x11, ["WAYLAND_DISPLAY"] = wayland };
        Assert.Equal(tried, DisplayCheck.Problem(n => env.GetValueOrDefault(n), linux, _ => opens) == null);
    }

    [Theory]
    [InlineData(null, "no display")]
    [InlineData(":987", "cannot be opened")] // a display no X server serves
    public async Task Started_without_a_display_the_program_says_so_and_exits_with_1_instead_of_crashing(string? display, string says)
    {
        // Elsewhere the test passes without checking anything, because these variables decide only
        // on Linux.
        if (!OperatingSystem.IsLinux()) return;
        var program = typeof(Program).Assembly.Location;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var dir = Path.Combine(Path.GetTempPath(), "ferrowind-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
            foreach (var a in new[] { program, "--data-dir", dir, "--frames", "2" }) psi.ArgumentList.Add(a);
            // The child inherits this process's environment, so both variables are removed first;
            // otherwise a desktop session would let it open a real window.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display != null) psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi)!;
            // Both streams are drained while the child runs, since a full pipe would block it and
            // it would never exit.
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await p.WaitForExitAsync(timeout.Token);
            var err = await stderr;
            await stdout;
            Assert.Equal(1, p.ExitCode);
            Assert.Contains(says, err);
            Assert.Contains("--headless", err);
            Assert.Contains("xvfb-run", err);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

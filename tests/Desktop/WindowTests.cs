using System.Diagnostics;
using System.IO.Compression;

namespace Ferrowind.Tests.Desktop;

/// <summary>A test that needs a virtual display: skipped, saying why, where xvfb-run is missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowTests.NoDisplay() is string why) Skip = why;
    }
}

/// <summary>A table of cases that each need a virtual display: skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowTests.NoDisplay() is string why) Skip = why;
    }
}

public class WindowTests
{
    public static string? XvfbRun() => OnPath("xvfb-run");

    /// <summary>Why no window can be opened here, or null when xvfb-run and the X server it starts are both installed.</summary>
    public static string? NoDisplay() =>
        XvfbRun() == null ? "xvfb-run is not installed, so no window can be opened here (CI installs xvfb)"
        : OnPath("Xvfb") == null ? "xvfb-run is installed but its X server Xvfb is not, so no window can be opened here"
        : null;

    private static string? OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Runs the program under a virtual screen of the given size and reads back its screenshot.</summary>
    private static (int Width, int Height, byte[] Rgb) Shot(string screen, double after, params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ferrowind-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var program = typeof(Ferrowind.Desktop.Program).Assembly.Location;
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            var psi = new ProcessStartInfo(XvfbRun()!)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = dir,
            };
            foreach (var a in new[] { "-a", "-s", $"-screen 0 {screen}x24", dotnet, program, "--data-dir", dir, "--seed", "3" }
                         .Concat(args).Concat(new[] { "--screenshot", shot, "--after", after.ToString(System.Globalization.CultureInfo.InvariantCulture) }))
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(180_000))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the program did not exit within 3 minutes");
            }
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
            Assert.True(File.Exists(shot), "no screenshot was written");
            return Png.Read(File.ReadAllBytes(shot));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static int DistinctColours(byte[] rgb, int width, int x0, int y0, int x1, int y1)
    {
        var seen = new HashSet<int>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * width + x) * 3;
                seen.Add((rgb[i] << 16) | (rgb[i + 1] << 8) | rgb[i + 2]);
            }
        return seen.Count;
    }

    [WindowFact]
    public void The_program_opens_its_window_shows_its_first_scene_and_writes_a_screenshot()
    {
        var (w, h, rgb) = Shot("1280x720", 1.5);
        Assert.Equal((1280, 720), (w, h));
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < rgb.Length; i += 3)
        {
            int c = (rgb[i] << 16) | (rgb[i + 1] << 8) | rgb[i + 2];
            counts[c] = counts.GetValueOrDefault(c) + 1;
        }
        // A drawn scene: sky, ground, tanks, widgets in many shades; not a flat fill or a blank window.
        Assert.True(counts.Count > 2000, $"only {counts.Count} distinct colours");
        Assert.True(counts.Values.Max() < w * h / 3, "one colour covers a third of the picture");
    }

    /// <summary>
    /// With the shadow map on, the world fills the whole window at any size: opened small, opened at the screen's
    /// size, and grown to fill the screen after it opened (the way F11 and a drag resize it). A pass that leaves the
    /// old viewport behind draws into one corner and leaves the rest a flat fill.
    /// </summary>
    [WindowTheory]
    [InlineData("1280x720", new[] { "--size", "800x600" }, 800, 600)]
    [InlineData("1920x1080", new[] { "--size", "1920x1080" }, 1920, 1080)]
    [InlineData("1920x1080", new[] { "--fullscreen" }, 1920, 1080)]
    [InlineData("1280x720", new[] { "--size", "16384x16384" }, 1280, 720)] // larger than the screen: held to it
    public void The_shadowed_world_fills_the_window_at_every_size(string screen, string[] size, int width, int height)
    {
        var (w, h, rgb) = Shot(screen, 2.5, size.Concat(new[] { "--stage", "1" }).ToArray());
        Assert.Equal((width, height), (w, h));
        // Sky with clouds and lit, shadowed ground in every cell of a 3x3 grid; a cell left to the clear colour has one.
        for (int gy = 0; gy < 3; gy++)
            for (int gx = 0; gx < 3; gx++)
            {
                int n = DistinctColours(rgb, w, gx * w / 3, gy * h / 3, (gx + 1) * w / 3, (gy + 1) * h / 3);
                Assert.True(n > 40, $"cell ({gx}, {gy}) of the {w}x{h} picture has only {n} colours: the world does not reach it");
            }
    }

    /// <summary>
    /// The menu's scene with its shadows and without: the casters' shadows darken the ground below them. The
    /// world reads the map drawn the frame before, and only where a caster's outline seen from the sun reaches; a
    /// map never read, or a reach that missed the casters, would leave the two pictures alike. Both runs step the
    /// game 1/60 s a frame and shoot at the same game second: the turret sweeps and the flag waves, and on wall-clock
    /// time a loaded machine caught them at other angles, whose moved outlines counted as ground grown brighter.
    /// </summary>
    [WindowFact]
    public void The_menu_scene_casts_shadows_on_its_ground()
    {
        var (w, h, lit) = Shot("1280x720", 3, "--no-shadows", "--fixed-step");
        var (w2, h2, shadowed) = Shot("1280x720", 3, "--fixed-step");
        Assert.Equal((w, h), (w2, h2));
        int darker = 0, brighter = 0;
        // The lower half, beside the menu's buttons: the ground under the tanks and trees.
        for (int y = h / 2; y < h; y++)
            for (int x = w / 3; x < w; x++)
            {
                int i = (y * w + x) * 3;
                int d = lit[i] + lit[i + 1] + lit[i + 2] - shadowed[i] - shadowed[i + 1] - shadowed[i + 2];
                if (d > 30) darker++;
                else if (d < -30) brighter++;
            }
        Assert.True(darker > 3000, $"only {darker} pixels are in shadow");
        Assert.True(brighter < darker / 10, $"{brighter} pixels grew brighter with shadows, against {darker} darker");
    }
}

/// <summary>Just enough of PNG to read the screenshots back: 8-bit RGB or RGBA, not interlaced.</summary>
public static class Png
{
    public static (int Width, int Height, byte[] Rgb) Read(byte[] file)
    {
        if (file.Length < 8 || file[0] != 0x89 || file[1] != (byte)'P') throw new InvalidDataException("not a PNG");
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            int len = (file[pos] << 24) | (file[pos + 1] << 16) | (file[pos + 2] << 8) | file[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            int data = pos + 8;
            if (type == "IHDR")
            {
                width = (file[data] << 24) | (file[data + 1] << 16) | (file[data + 2] << 8) | file[data + 3];
                height = (file[data + 4] << 24) | (file[data + 5] << 16) | (file[data + 6] << 8) | file[data + 7];
                if (file[data + 8] != 8 || file[data + 12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                channels = file[data + 9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {file[data + 9]}") };
            }
            else if (type == "IDAT") idat.Write(file, data, len);
            else if (type == "IEND") break;
            pos = data + len + 4;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        int read = 0;
        while (read < raw.Length)
        {
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("truncated image data");
            read += n;
        }
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            int f = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int add = f switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {f}"),
                };
                cur[i] = (byte)(cur[i] + add);
            }
            for (int x = 0; x < width; x++)
                for (int k = 0; k < 3; k++) rgb[(y * width + x) * 3 + k] = cur[x * channels + k];
            (prev, cur) = (cur, prev);
        }
        return (width, height, rgb);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

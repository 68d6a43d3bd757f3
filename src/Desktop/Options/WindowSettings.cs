using System.Numerics;
using Ferrowind.Desktop.Render;
using Raylib_cs;

namespace Ferrowind.Desktop.Options;

/// <summary>
/// Puts the graphics options into effect as the player changes them: display mode, window size, vsync and
/// the frame cap, shadows, fog and the render scale. Each is applied when its value changes, so a setting
/// the command line chose for the run holds until the player picks another on the page.
/// </summary>
public sealed class WindowSettings : IDisposable
{
    private readonly GameOptions o;
    private bool fullscreen, vsync;
    private int width, height, cap;
    private ShadowQuality shadows;
    private RenderTexture2D target;
    private bool hasTarget;

    public WindowSettings(GameOptions options, LaunchOptions launch)
    {
        o = options;
        fullscreen = o.Fullscreen;
        (width, height) = (o.Width, o.Height);
        vsync = o.Vsync;
        cap = o.FrameCap;
        shadows = o.Shadows;
        Raylib.SetTargetFPS(TargetFps(launch.Vsync, launch.Given.Contains("--no-vsync") ? 0 : cap));
        Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>
    /// The window's size held to the screen it is on: a window larger than the screen shows part of its picture and
    /// pays for all of it every frame (a size from the options file may be anything up to 16384 a side, and the page
    /// offers sizes larger than a small screen).
    /// </summary>
    public static (int W, int H) FitScreen(int w, int h, int screenW, int screenH) =>
        screenW <= 0 || screenH <= 0 ? (w, h) : (Math.Min(w, screenW), Math.Min(h, screenH));

    private static void Resize(int w, int h)
    {
        int monitor = Raylib.GetCurrentMonitor();
        var (fw, fh) = FitScreen(w, h, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if ((fw, fh) != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight())) Raylib.SetWindowSize(fw, fh);
    }

    /// <summary>Gives the window this size now (held to the screen), unless it is fullscreen: a preset picked on the page while the window is another size than the options hold.</summary>
    public void ResizeWindow(int w, int h)
    {
        (width, height) = (o.Width, o.Height);
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Resize(w, h);
    }

    /// <summary>Frames per second the loop holds to: the cap when one is set, else 60 with vsync (software GL has no vsync of its own), else none.</summary>
    public static int TargetFps(bool vsync, int cap) => cap > 0 ? cap : vsync ? 60 : 0;

    /// <summary>The renderer as the options say, at start (only what the command line left to them).</summary>
    public void Start(SceneRenderer renderer, LaunchOptions launch)
    {
        if (!launch.Given.Contains("--no-shadows")) renderer.UseLowShadows(o.Shadows == ShadowQuality.Low);
        renderer.Fog = o.Fog;
    }

    private TeamPalette? palette;

    /// <summary>Once a frame, before drawing.</summary>
    public void Apply(SceneRenderer renderer)
    {
        renderer.Fog = o.Fog;
        Ferrowind.Desktop.Ui.UiLayout.InterfaceScale = o.InterfaceScale;
        if (o.Palette != palette)
        {
            palette = o.Palette;
            Ferrowind.Desktop.Ui.UiRenderer.Recolour = TeamPalettes.Recolour(o.Palette);
        }
        if (o.Shadows != shadows)
        {
            shadows = o.Shadows;
            renderer.ShadowsEnabled = shadows != ShadowQuality.Off;
            renderer.UseLowShadows(shadows == ShadowQuality.Low);
        }
        if (o.Fullscreen != fullscreen)
        {
            fullscreen = o.Fullscreen;
            if (fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        }
        if ((o.Width, o.Height) != (width, height))
        {
            (width, height) = (o.Width, o.Height);
            if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Resize(width, height);
        }
        if (o.Vsync != vsync || o.FrameCap != cap)
        {
            (vsync, cap) = (o.Vsync, o.FrameCap);
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            Raylib.SetTargetFPS(TargetFps(vsync, cap));
        }
    }

    /// <summary>The size the world is drawn at for a window of w by h: the render scale's share of it, at least 64 pixels a side.</summary>
    public static (int W, int H) WorldSize(int w, int h, float scale)
    {
        scale = Math.Clamp(scale, 0.25f, 1f);
        return (Math.Max(64, (int)MathF.Round(w * scale)), Math.Max(64, (int)MathF.Round(h * scale)));
    }

    /// <summary>Starts drawing the world: into a smaller target when the render scale is below one, else straight to the window.</summary>
    public bool BeginWorld(SceneRenderer renderer, int w, int h)
    {
        if (o.RenderScale >= 0.999f)
        {
            renderer.TargetSize = null;
            return false;
        }
        var (tw, th) = WorldSize(w, h, o.RenderScale);
        if (!hasTarget || target.Texture.Width != tw || target.Texture.Height != th)
        {
            if (hasTarget) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(tw, th);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            hasTarget = true;
        }
        renderer.TargetSize = new Vector2(tw, th);
        Raylib.BeginTextureMode(target);
        return true;
    }

    /// <summary>Ends the world's drawing and scales the smaller picture up over the whole window, under the interface.</summary>
    public void EndWorld(bool scaled, int w, int h)
    {
        if (!scaled) return;
        Raylib.EndTextureMode();
        var src = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height); // render textures lie upside down
        Raylib.DrawTexturePro(target.Texture, src, new Rectangle(0, 0, w, h), Vector2.Zero, 0, Color.White);
    }

    public void Dispose()
    {
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        hasTarget = false;
    }
}

namespace Ferrowind.Desktop.Options;

/// <summary>How the player's options meet the command line and the window.</summary>
public static class OptionsApply
{
    /// <summary>
    /// The window opens as the options say, except where the command line asked otherwise: that wins for
    /// this run only, and the options file keeps the player's own choice.
    /// </summary>
    public static void FromCommandLine(LaunchOptions o, GameOptions settings)
    {
        if (!o.Given.Contains("--size")) (o.Width, o.Height) = (settings.Width, settings.Height);
        if (!o.Given.Contains("--fullscreen")) o.Fullscreen = settings.Fullscreen;
        if (!o.Given.Contains("--no-vsync")) o.Vsync = settings.Vsync;
        if (!o.Given.Contains("--msaa")) o.Msaa = settings.Multisampling;
        if (!o.Given.Contains("--no-shadows")) o.Shadows = settings.Shadows != ShadowQuality.Off;
    }
}

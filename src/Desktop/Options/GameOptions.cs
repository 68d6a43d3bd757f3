using Ferrowind.Desktop.Input;

namespace Ferrowind.Desktop.Options;

public enum ShadowQuality { Off, Low, High }

/// <summary>Team and enemy colours: the game's own, or pairs that players with a colour vision deficiency tell apart.</summary>
public enum TeamPalette { Standard, BlueOrange, HighContrast }

/// <summary>
/// Everything the player sets on the options pages: bindings, mouse and pad feel, volumes, graphics,
/// accessibility and behaviour. The desktop host applies it; the game sees only named actions and axes.
/// </summary>
public sealed class GameOptions
{
    public BindingTable Bindings { get; } = new();

    // ---- mouse and pad
    public float MouseSensitivity = 1f;
    public float ScopeSensitivity = 1f;
    public bool InvertMouse;
    public float PadDeadZone = 0.15f;
    public float PadSensitivity = 1f;

    // ---- sound (0..1; the game's own Sound and Music switches still gate their sounds)
    public float MasterVolume = 1f;
    public float EffectsVolume = 1f;
    public float MusicVolume = 1f;

    // ---- graphics
    public bool Fullscreen;
    public int Width = 1280;
    public int Height = 720;
    public bool Vsync = true;
    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public int FrameCap;
    public ShadowQuality Shadows = ShadowQuality.High;
    public bool Multisampling;
    public bool Fog = true;
    /// <summary>Share of the window's size the 3D world is drawn at before it is scaled up (the interface stays sharp).</summary>
    public float RenderScale = 1f;
    public bool FrameCounter;

    // ---- accessibility
    public TeamPalette Palette = TeamPalette.Standard;
    public float InterfaceScale = 1f;
    public bool Subtitles = true;

    // ---- behaviour
    public bool PauseOnFocusLoss = true;

    /// <summary>Bumped on every change the host should pick up (pages, the help text, the renderer).</summary>
    public int Version { get; private set; }

    public void Changed() => Version++;

    public static readonly int[] FrameCaps = { 0, 30, 60, 120, 144 };
    public static readonly (int W, int H)[] Resolutions = { (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (1024, 768) };
}

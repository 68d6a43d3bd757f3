namespace Ferrowind.Engine;

/// <summary>
/// Services a phone platform would provide, as stand-ins the desktop host can show.
/// </summary>
public sealed class PlatformServices
{
    /// <summary>Text put on the clipboard by the game (the host forwards it to the system clipboard).</summary>
    public string? Clipboard { get; set; }
}

namespace Ferrowind.Engine;

/// <summary>
/// Services a phone platform would provide, as stand-ins the desktop host shows: an advertising
/// service (banner and interstitial), a share sheet, and the clipboard.
/// </summary>
public sealed class PlatformServices
{
    // The stand-ins read the run's clock and log, and an advertisement that covers the window holds the run still.
    internal PlatformServices(Runtime runtime) => Runtime = runtime;

    internal Runtime Runtime { get; }

    /// <summary>Text put on the clipboard by the game (the host forwards it to the system clipboard).</summary>
    public string? Clipboard { get; set; }

    public AdvertisingService Ads { get; } = new();
    public ShareSheet Share { get; } = new();
}

/// <summary>What the host draws of the advertising stand-in. The game's advertising component drives it.</summary>
public sealed class AdvertisingService
{
    /// <summary>A loaded banner is on screen at the bottom of the window.</summary>
    public bool BannerVisible { get; set; }
    public string BannerText { get; set; } = "";
    /// <summary>A full-screen advertisement covers the window until the player closes it.</summary>
    public bool InterstitialShowing { get; set; }
    public string InterstitialText { get; set; } = "";
    /// <summary>Closes the covering advertisement (the host's close button).</summary>
    public Action? CloseInterstitial { get; set; }
}

/// <summary>What the host draws of the share stand-in: a sheet with a title, a subject line and a text.</summary>
public sealed class ShareSheet
{
    public bool IsOpen { get; set; }
    public string Title { get; set; } = "";
    public string Subject { get; set; } = "";
    public string Text { get; set; } = "";

    public void Close() => IsOpen = false;
}

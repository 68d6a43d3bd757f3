namespace Ferrowind.Engine;

/// <summary>
/// Services a phone platform would provide, as stand-ins the desktop host shows: an advertising
/// service (banner and interstitial), the platform's class bridge that sharing goes through, the share
/// sheet it opens, and the clipboard.
/// </summary>
public sealed class PlatformServices
{
    internal PlatformServices(Runtime runtime)
    {
        Ads = new AdvertisingService(runtime);
        Share = new ShareSheet();
        Native = new NativeBridge(runtime, this);
    }

    /// <summary>Text put on the clipboard by the game (the host forwards it to the system clipboard).</summary>
    public string? Clipboard { get; set; }

    public AdvertisingService Ads { get; }
    public ShareSheet Share { get; }
    /// <summary>Classes and objects of the phone platform, reached by name as a phone game reaches them.</summary>
    public NativeBridge Native { get; }
}

/// <summary>What the host draws of the share stand-in: a sheet with a title, a subject line and a text.</summary>
public sealed class ShareSheet
{
    internal ShareSheet() { }

    public bool IsOpen { get; private set; }
    public string Title { get; private set; } = "";
    public string Subject { get; private set; } = "";
    public string Text { get; private set; } = "";
    /// <summary>How many times the sheet was opened in this run.</summary>
    public int OpenCount { get; private set; }

    internal void Open(string title, string subject, string text)
    {
        Title = title;
        Subject = subject;
        Text = text;
        IsOpen = true;
        OpenCount++;
    }

    public void Close() => IsOpen = false;
}

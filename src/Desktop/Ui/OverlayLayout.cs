using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Desktop.Ui;

/// <summary>A rectangle in window pixels, origin top-left (as the window draws).</summary>
public readonly record struct PixelRect(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
}

/// <summary>
/// Where the platform stand-ins sit on the window (the banner, the covering advertisement, the share
/// sheet) and what their buttons do. Pure geometry and actions, so the routing is testable without a window.
/// </summary>
public sealed class OverlayLayout
{
    /// <summary>A button of an overlay: <see cref="Label"/> names it, <see cref="Caption"/> is what it shows (the label unless said otherwise).</summary>
    public sealed record OverlayButton(string Label, PixelRect Rect, Action Act)
    {
        public string Caption { get; init; } = Label;
    }

    private readonly PlatformServices services;
    private readonly Action<string> copyToClipboard;
    private OverlayButton? pressed;
    // The sheet's text went to the clipboard since the sheet opened: Copy then says so.
    private bool copied;

    public OverlayLayout(PlatformServices services, Action<string> copyToClipboard)
    {
        this.services = services;
        this.copyToClipboard = copyToClipboard;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Scale { get; private set; } = 1;
    /// <summary>Banners on screen, each at its own size (canvas units scaled to the window) and position, centred.</summary>
    public List<(PixelRect Rect, string Text)> Banners { get; } = new();
    public PixelRect Card { get; private set; }
    public PixelRect Sheet { get; private set; }
    public List<OverlayButton> Buttons { get; } = new();

    /// <summary>Something covers the game and takes every touch.</summary>
    public bool Modal => services.Ads.InterstitialShowing || services.Share.IsOpen;
    public bool InterstitialUp => services.Ads.InterstitialShowing;
    public bool ShareUp => services.Share.IsOpen && !services.Ads.InterstitialShowing;
    public OverlayButton? PressedButton => pressed;

    /// <summary>Recomputes the rectangles for the window and the services' state; call once a frame before input.</summary>
    public void Update(int width, int height)
    {
        Width = width;
        Height = height;
        float s = Scale = UiLayout.Scale(width, height);
        Buttons.Clear();
        Banners.Clear();
        foreach (var position in new[] { AdPosition.Bottom, AdPosition.Top })
        {
            if (services.Ads.BannerAt(position) is not { } banner) continue;
            float bw = MathF.Round(banner.Size.Width * s), bh = MathF.Round(banner.Size.Height * s);
            Banners.Add((new PixelRect((width - bw) / 2, position == AdPosition.Bottom ? height - bh : 0, bw, bh), banner.Text));
        }

        float cw = MathF.Min(width * 0.86f, 980 * s), ch = height * 0.84f;
        Card = new PixelRect((width - cw) / 2, (height - ch) / 2, cw, ch);
        if (services.Ads.InterstitialShowing)
        {
            float b = 48 * s;
            Buttons.Add(new OverlayButton("Close", new PixelRect(Card.X + Card.W - b - 12 * s, Card.Y + 12 * s, b, b), CloseInterstitial));
            return; // the advertisement covers everything, the share sheet included
        }

        if (!services.Share.IsOpen) copied = false;
        float sw = MathF.Min(width, 760 * s), sh = 330 * s;
        Sheet = new PixelRect((width - sw) / 2, height - sh, sw, sh);
        if (services.Share.IsOpen)
        {
            float bw = 200 * s, bh = 56 * s, gap = 24 * s;
            float y = Sheet.Y + Sheet.H - bh - 24 * s;
            Buttons.Add(new OverlayButton("Copy", new PixelRect(Sheet.X + Sheet.W / 2 - bw - gap / 2, y, bw, bh), Copy) { Caption = copied ? "Copied" : "Copy" });
            Buttons.Add(new OverlayButton("Close", new PixelRect(Sheet.X + Sheet.W / 2 + gap / 2, y, bw, bh), CloseShare));
        }
    }

    public OverlayButton? ButtonAt(Vector2 window) => Buttons.FirstOrDefault(b => b.Rect.Contains(window));

    public void Press(Vector2 window) => pressed = ButtonAt(window);

    /// <summary>A click: the finger lifted over the button it came down on.</summary>
    public void Release(Vector2 window)
    {
        var b = ButtonAt(window);
        if (b != null && pressed != null && b.Label == pressed.Label) b.Act();
        pressed = null;
    }

    /// <summary>Esc: the covering overlay closes first.</summary>
    public bool Dismiss()
    {
        if (services.Ads.InterstitialShowing) { CloseInterstitial(); return true; }
        if (services.Share.IsOpen) { CloseShare(); return true; }
        return false;
    }

    private void CloseShare()
    {
        services.Share.Close();
        copied = false;
    }

    private void CloseInterstitial()
    {
        if (services.Ads.CloseInterstitial != null) services.Ads.CloseInterstitial();
        else services.Ads.InterstitialShowing = false;
    }

    private void Copy()
    {
        var share = services.Share;
        var text = string.IsNullOrEmpty(share.Subject) ? share.Text : share.Subject + "\n" + share.Text;
        services.Clipboard = text;
        copyToClipboard(text);
        copied = true;
    }
}

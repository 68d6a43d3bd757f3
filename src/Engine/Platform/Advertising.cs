namespace Ferrowind.Engine;

/// <summary>Where a banner view sits on the screen.</summary>
public enum AdPosition { Top, Bottom }

/// <summary>Size of a banner in canvas units (the 720-high interface space).</summary>
public readonly record struct AdSize(float Width, float Height)
{
    /// <summary>The service's standard banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>A request for an advertisement; the game asks for no targeting and adds no extras.</summary>
public sealed class AdRequest
{
}

/// <summary>
/// Stand-in of an advertising service. Advertisements "arrive" a short, fixed while of real time after a
/// load is asked for (real time, because a phone's service goes on loading while the game is paused). A
/// shown interstitial covers the window and holds the game still (<see cref="Runtime.Suspended"/>) until
/// the player closes it; it is then spent, and a new load is needed before it can show again.
/// Banners keep one place per screen position: a new banner view takes over the place once its load
/// completes, so repeated requests replace each other instead of piling up.
/// </summary>
public sealed class AdvertisingService
{
    private readonly Runtime runtime;
    private readonly Dictionary<AdPosition, BannerSlot> slots = new();

    private sealed class BannerSlot
    {
        public BannerView? Shown;
        public BannerView? Pending;
    }

    internal AdvertisingService(Runtime runtime) => this.runtime = runtime;

    /// <summary>Real seconds from a banner request to the banner on screen.</summary>
    public float BannerLoadSeconds { get; set; } = 0.8f;
    /// <summary>Real seconds from an interstitial request to its being ready.</summary>
    public float InterstitialLoadSeconds { get; set; } = 2f;

    public bool IsInitialized { get; private set; }
    public string AppId { get; private set; } = "";
    public int InitializeCount { get; private set; }

    internal double Now => runtime.Time.RealTime;

    /// <summary>Readies the service for the requests that follow.</summary>
    public void Initialize(string appId)
    {
        AppId = appId;
        IsInitialized = true;
        InitializeCount++;
    }

    public BannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var slot = Slot(position);
        // An older view that has not shown yet is superseded at once; a shown one stays until its successor loads.
        slot.Pending?.Destroy();
        var view = new BannerView(this, unitId, size, position);
        slot.Pending = view;
        return view;
    }

    public InterstitialAd CreateInterstitial(string unitId) => new(this, unitId);

    /// <summary>The banner on screen at the position, if one has loaded.</summary>
    public BannerView? BannerAt(AdPosition position)
    {
        if (!slots.TryGetValue(position, out var slot)) return null;
        if (slot.Pending is { } pending && (pending.IsDestroyed || pending.IsLoaded))
        {
            slot.Pending = null;
            if (!pending.IsDestroyed)
            {
                if (slot.Shown != null && slot.Shown != pending) slot.Shown.Destroy();
                slot.Shown = pending;
            }
        }
        if (slot.Shown is { IsDestroyed: true }) slot.Shown = null;
        return slot.Shown;
    }

    /// <summary>Banner views that are shown or still loading, over all positions.</summary>
    public int BannerViewCount
    {
        get
        {
            int n = 0;
            foreach (var position in slots.Keys.ToArray())
            {
                BannerAt(position);
                var slot = slots[position];
                if (slot.Shown != null) n++;
                if (slot.Pending is { IsDestroyed: false }) n++;
            }
            return n;
        }
    }

    /// <summary>The banner the host draws at the bottom of the window.</summary>
    public BannerView? Banner => BannerAt(AdPosition.Bottom);
    public bool BannerVisible => Banner != null;
    public string BannerText => Banner?.Text ?? "";

    /// <summary>The interstitial covering the window, if any.</summary>
    public InterstitialAd? Showing { get; private set; }
    /// <summary>Whether an interstitial covers the window; setting it false is the player closing it.</summary>
    public bool InterstitialShowing
    {
        get => Showing != null;
        set { if (!value) Close(); }
    }
    public string InterstitialText => Showing?.Text ?? "";
    /// <summary>How many interstitials were shown in this run.</summary>
    public int InterstitialShowCount { get; private set; }

    /// <summary>The host's close button on a covering advertisement; null when none covers the window.</summary>
    public Action? CloseInterstitial => Showing == null ? null : Close;

    /// <summary>The player closes the covering advertisement; the game goes on.</summary>
    public void Close()
    {
        if (Showing == null) return;
        Showing.IsShowing = false;
        Showing = null;
        runtime.Suspended = false;
    }

    internal bool CanLoad(string unitId)
    {
        if (IsInitialized) return true;
        runtime.Log.Write($"advertising: '{unitId}' was asked to load before the service was initialised; nothing will load");
        return false;
    }

    internal bool TryShow(InterstitialAd ad)
    {
        if (Showing != null) return false;
        Showing = ad;
        InterstitialShowCount++;
        runtime.Suspended = true;
        return true;
    }

    private BannerSlot Slot(AdPosition position)
    {
        if (!slots.TryGetValue(position, out var slot)) slots[position] = slot = new BannerSlot();
        return slot;
    }
}

/// <summary>A place for banners; it shows a banner once its load completes.</summary>
public sealed class BannerView
{
    private readonly AdvertisingService service;
    private double? readyAt;

    internal BannerView(AdvertisingService service, string unitId, AdSize size, AdPosition position)
    {
        this.service = service;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsDestroyed { get; private set; }
    public bool IsLoaded => !IsDestroyed && readyAt is double t && service.Now >= t;
    public string Text => "Ferrowind is free to play thanks to its sponsors";

    /// <summary>Fetches a banner in the background.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed || IsLoaded || !service.CanLoad(UnitId)) return;
        readyAt = service.Now + service.BannerLoadSeconds;
    }

    public void Destroy() => IsDestroyed = true;
}

/// <summary>A full-screen advertisement: loads in the background, reports when it is ready, shows once per load.</summary>
public sealed class InterstitialAd
{
    private readonly AdvertisingService service;
    private double? readyAt;

    internal InterstitialAd(AdvertisingService service, string unitId)
    {
        this.service = service;
        UnitId = unitId;
    }

    public string UnitId { get; }
    public bool IsShowing { get; internal set; }
    public string Text => "A sponsor's full-screen advertisement would play here.";

    public bool IsLoaded() => !IsShowing && readyAt is double t && service.Now >= t;

    /// <summary>Fetches an advertisement in the background; a load already under way or done is kept.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsShowing || readyAt != null || !service.CanLoad(UnitId)) return;
        readyAt = service.Now + service.InterstitialLoadSeconds;
    }

    /// <summary>Covers the window until the player closes it. Does nothing unless loaded.</summary>
    public void Show()
    {
        if (!IsLoaded() || !service.TryShow(this)) return;
        IsShowing = true;
        readyAt = null;
    }
}

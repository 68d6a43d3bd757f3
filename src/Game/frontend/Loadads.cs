using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// Banner and interstitial advertisements through the advertising service. The banner is asked for once,
/// at start; interstitials are shown at moments the game picks, through <see cref="ShowInterstitial"/>.
/// </summary>
public sealed class Loadads : Component
{
    /// <summary>An interstitial has been offered at the end of the current mission.</summary>
    public static bool showads;
    /// <summary>The one interstitial the game loads and shows.</summary>
    public static InterstitialAd? interstitial;

    private GameSettings settings = GameSettings.Defaults;

    protected override void SetUp()
    {
        settings = GameSettings.For(Runtime);
        Runtime.Services.Ads.Initialize(settings.AdAppId);
        RequestBanner();
        RequestInterstitial();
        KeepAcrossSceneLoads(Object);
    }

    private void RequestBanner()
    {
        // Not kept: the banner stays on screen. The service gives each screen position one banner, so the
        // view that each later menu load asks for replaces this one rather than piling up over it.
        var banner = Runtime.Services.Ads.CreateBanner(settings.BannerUnitId, AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(new AdRequest());
    }

    private void RequestInterstitial()
    {
        interstitial = Runtime.Services.Ads.CreateInterstitial(settings.InterstitialUnitId);
        interstitial.LoadAd(new AdRequest());
    }

    /// <summary>Shows the interstitial if one is ready; otherwise asks for one, for the next moment that offers it.</summary>
    public static void ShowInterstitial()
    {
        if (interstitial == null) return;
        if (interstitial.IsLoaded()) interstitial.Show();
        else interstitial.LoadAd(new AdRequest());
    }

    /// <summary>
    /// The mission-end offer of stages one, two and four: the first end of a mission offers an interstitial,
    /// later ones in the same mission do not. True when this call made the offer.
    /// </summary>
    public static bool OfferAtMissionEnd()
    {
        if (showads) return false;
        ShowInterstitial();
        showads = true;
        return true;
    }

    /// <summary>Leaving stage one, two or four (retry or main menu): the next mission end offers again.</summary>
    public static void MissionLeft() => showads = false;
}

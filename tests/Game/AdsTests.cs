/*
 * Covers the advertising component and the settings it reads. The first class runs Loadads against
 * the world's advertising service: banner and interstitial are requested at start-up, become
 * available after simulated loading times, and a shown interstitial suspends the runtime until it
 * is closed. It also checks the rule that a mission end offers an interstitial once until the
 * player leaves the stage. The second class writes settings files into the world's data directory
 * and checks which values GameSettings takes from them and what it logs.
 */
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

public sealed class AdsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own world, and
    /// Dispose releases it afterwards.
    /// </summary>
    private readonly TestWorld w = new();

    public AdsTests()
    {
        // The flag and the interstitial are the program's; each test starts as the application does.
        Loadads.showads = false;
        Loadads.interstitial = null;
    }

    public void Dispose() => w.Dispose();

    private AdvertisingService Ads => w.Runtime.Services.Ads;

    /// <summary>
    /// Adds the component and runs one frame, so its start-up work is done before a test looks at
    /// the service. Hardly any time passes, so nothing has loaded yet.
    /// </summary>
    private void StartAds()
    {
        w.Add<Loadads>("Ads");
        w.Frames(1);
    }

    [Fact]
    public void Start_up_initialises_the_service_and_the_banner_shows_at_the_bottom_once_loaded()
    {
        // Has to come before StartAds, because the component takes its ids from the settings when
        // it starts.
        GameSettings.Use(w.Runtime, new GameSettings { AdAppId = "app-7", BannerUnitId = "banner-7", InterstitialUnitId = "inter-7" });
        StartAds();

        Assert.Equal(("app-7", 1), (Ads.AppId, Ads.InitializeCount));
        Assert.False(Ads.BannerVisible);
        Assert.Equal("inter-7", Loadads.interstitial!.UnitId);
        Assert.False(Loadads.interstitial.IsLoaded());

        // Waiting times are taken from the service, with a small margin, so the test keeps working
        // if the loading times change.
        w.RunSeconds(Ads.BannerLoadSeconds + 0.1);
        Assert.Equal(("banner-7", AdPosition.Bottom, AdSize.Banner), (Ads.Banner!.UnitId, Ads.Banner.Position, Ads.Banner.Size));
        w.RunSeconds(Ads.InterstitialLoadSeconds);
        Assert.True(Loadads.interstitial.IsLoaded());
        Assert.True(w.Runtime.FindByName("Ads")!.SurvivesSceneLoads);
    }

    [Fact]
    public void Each_menu_load_adds_an_instance_but_the_banners_do_not_pile_up()
    {
        // Each load of the menu creates another "Ads" object, and since these survive scene loads,
        // the earlier ones remain beside it.
        w.Runtime.Scenes.Register(0, "menu", s => s.Add("Ads").AddComponent<Loadads>());
        w.Runtime.Scenes.Register(1, "stage", s => s.Add("ground"));
        w.Runtime.Scenes.LoadImmediately(0);
        w.RunSeconds(3);
        var first = Loadads.interstitial;
        var firstBanner = Ads.Banner;

        for (int i = 0; i < 3; i++)
        {
            w.Runtime.Scenes.Load(1);
            // A requested load is given two frames to be carried out before the next one is asked
            // for.
            w.Frames(2);
            w.Runtime.Scenes.Load(0);
            w.Frames(2);
            // The banner on screen stays until its successor has loaded: no blank bottom after a menu load.
            Assert.True(Ads.BannerVisible);
            // Long enough for the new banner to load and take the old one's place.
            w.RunSeconds(3);
        }

        // One instance from the first menu load and three from the loop make 4, each of which
        // initialised the service, yet only one banner view is left.
        Assert.Equal(4, w.Runtime.ComponentsOf<Loadads>().Count());
        Assert.Equal(4, Ads.InitializeCount);
        Assert.Equal(1, Ads.BannerViewCount);
        Assert.NotSame(firstBanner, Ads.Banner);
        Assert.True(firstBanner!.IsDestroyed);
        Assert.NotSame(first, Loadads.interstitial);
    }

    [Theory]
    // seconds between start-up and the offer, whether it shows
    [InlineData(0.5, false)]
    [InlineData(2.5, true)]
    public void The_interstitial_is_shown_only_when_loaded(double wait, bool shown)
    {
        StartAds();
        w.RunSeconds(wait);
        Loadads.ShowInterstitial();
        Assert.Equal(shown, Ads.InterstitialShowing);
        // Suspension follows the display: an offer that shows nothing must not halt the game.
        Assert.Equal(shown, w.Runtime.Suspended);
    }

    [Fact]
    public void A_shown_interstitial_holds_the_game_until_closed_and_is_spent()
    {
        StartAds();
        w.RunSeconds(2.5);
        Loadads.ShowInterstitial();
        double before = w.Time.GameTime;
        // The world runs on for five seconds, but none of them may reach game time while the
        // interstitial is up.
        w.RunSeconds(5);
        Assert.Equal(before, w.Time.GameTime);
        Assert.NotEmpty(Ads.InterstitialText);

        // Stands in for the player closing the interstitial; the frame after it lets game time
        // move again.
        Ads.CloseInterstitial!();
        w.Frames(1);
        Assert.False(w.Runtime.Suspended);
        Assert.True(w.Time.GameTime > before);

        // Spent: the next offer only asks for a new one, and the offer after its load shows it.
        Loadads.ShowInterstitial();
        Assert.False(Ads.InterstitialShowing);
        w.RunSeconds(Ads.InterstitialLoadSeconds + 0.1);
        Loadads.ShowInterstitial();
        Assert.True(Ads.InterstitialShowing);
        // Three offers were made but only two displays count, since the middle one had nothing
        // loaded to show.
        Assert.Equal(2, Ads.InterstitialShowCount);
    }

    [Fact]
    public void An_offer_before_any_advertising_component_started_does_nothing()
    {
        // The constructor has cleared the static interstitial and no component was added, so the
        // offer meets a null one and has to cope with it.
        Loadads.ShowInterstitial();
        Assert.False(Ads.InterstitialShowing);
    }

    [Theory]
    // One letter per event: E the end of a mission in stage one, two or four, R leaving such a stage
    // (retry or main menu), T leaving stage three. One digit per E: whether it offered an interstitial.
    [InlineData("E", "1")]
    [InlineData("EE", "10")]
    [InlineData("ERE", "11")]
    [InlineData("ETE", "10")]
    [InlineData("ERRETE", "110")]
    public void A_mission_end_offers_once_until_the_player_leaves_the_stage(string events, string expected)
    {
        StartAds();
        var offered = "";
        foreach (var e in events)
        {
            switch (e)
            {
                // The result says whether an offer was made, not whether anything appeared: no
                // time passes in this loop, so the interstitial isn't loaded yet.
                case 'E': offered += Loadads.OfferAtMissionEnd() ? "1" : "0"; break;
                case 'R': Loadads.MissionLeft(); break;
                // Shows directly, without touching the once-per-stage rule. In "ERRETE" the first
                // E offers, R allows the next, a second R adds nothing, E offers again, and T
                // doesn't allow another, so the last E gives 0: "110".
                case 'T': Loadads.ShowInterstitial(); break;
            }
            // Closes whatever an event may have opened, so each event starts with no interstitial
            // on screen.
            Ads.Close();
        }
        Assert.Equal(expected, offered);
    }

    [Fact]
    public void A_first_mission_end_before_the_load_completes_asks_for_one_that_the_next_end_shows()
    {
        StartAds();
        w.RunSeconds(0.5);
        Assert.True(Loadads.OfferAtMissionEnd());
        Assert.False(Ads.InterstitialShowing);
        // Without leaving the stage the second mission end would make no offer, however long the
        // wait.
        Loadads.MissionLeft();
        w.RunSeconds(Ads.InterstitialLoadSeconds);
        Assert.True(Loadads.OfferAtMissionEnd());
        Assert.True(Ads.InterstitialShowing);
    }
}

/// <summary>
/// Each test gets its own world and data directory. A settings file has to be written before the
/// first call to GameSettings.For, as later calls for the same runtime return the same object.
/// </summary>
public sealed class AdsSettingsTests : IDisposable
{
    private readonly TestWorld w = new();
    public void Dispose() => w.Dispose();
    private string SettingsPath => Path.Combine(w.DataDir, GameSettings.FileName);

    [Fact]
    public void Without_a_settings_file_the_defaults_hold()
    {
        var s = GameSettings.For(w.Runtime);
        Assert.Equal((GameSettings.DefaultAdAppId, GameSettings.DefaultBannerUnitId, GameSettings.DefaultInterstitialUnitId, GameSettings.DefaultStoreLink),
            (s.AdAppId, s.BannerUnitId, s.InterstitialUnitId, s.StoreLink));
        Assert.Empty(w.Log);
    }

    [Fact]
    public void A_file_beside_the_store_sets_the_values_it_names()
    {
        // Three rules in one file: "storelink" matches despite its lower case, the unknown "Other"
        // is passed over without a log line, and the absent BannerUnitId keeps its default.
        File.WriteAllText(SettingsPath, """{ "AdAppId": "app-1", "storelink": "https://example.org/ferrowind", "Other": 3 }""");
        var s = GameSettings.For(w.Runtime);
        Assert.Equal(("app-1", GameSettings.DefaultBannerUnitId, "https://example.org/ferrowind"), (s.AdAppId, s.BannerUnitId, s.StoreLink));
        Assert.Equal(SettingsPath, s.Source);
        Assert.Empty(w.Log);
    }

    [Theory]
    [InlineData("{ \"AdAppId\": ", "could not be read")]
    [InlineData("[1, 2]", "hold no object")]
    [InlineData("{ \"BannerUnitId\": 12 }", "\"BannerUnitId\" should be a non-empty text")]
    [InlineData("{ \"BannerUnitId\": \"  \" }", "\"BannerUnitId\" should be a non-empty text")]
    [InlineData("{ \"BannerUnitId\": \"\\udc00x\" }", "could not be read")]
    [InlineData("{ \"\\ud800\": \"x\", \"BannerUnitId\": \"mine\" }", "could not be read")]
    public void A_bad_file_or_value_is_logged_once_and_the_defaults_stand_in(string text, string logged)
    {
        File.WriteAllText(SettingsPath, text);
        var s = GameSettings.For(w.Runtime);
        // The second call returns the object made by the first, so a bad file isn't reported again
        // and the log holds a single line.
        Assert.Same(s, GameSettings.For(w.Runtime));
        // Holds for the row that sets this id to "mine" as well: a lone surrogate in another name
        // makes the whole file unreadable, so its well-formed values are dropped too.
        Assert.Equal(GameSettings.DefaultBannerUnitId, s.BannerUnitId);
        Assert.Equal(GameSettings.DefaultAdAppId, s.AdAppId);
        var line = Assert.Single(w.Log);
        Assert.Contains(logged, line);
        Assert.Contains(SettingsPath, line);
        // The bad file stays where it is, so the user can still correct it.
        Assert.True(File.Exists(SettingsPath));
    }
}

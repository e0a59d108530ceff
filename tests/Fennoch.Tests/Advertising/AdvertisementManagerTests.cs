/*
 * Boots the real game scene and checks when its advertisement manager shows interstitials,
 * rewarded videos and banners, and what each outcome does to callbacks, mutes and stored dates.
 * The nested Ads helper owns the harness and pins the manager's clock and chance; a test sends
 * requests through AdvertService.Current, advances game time, closes the view and compares the
 * Events list. The later tests cover requests made before the back-end exists and the warning
 * shown while offline. Ads must be disposed, as it owns the running game.
 */
using Fennoch.Tests.Framework;
using Engine;
using Fennoch.Tests.Flow;
using Velm;
using Velm.Advertisement;
using Velm.Fennoch;
using Velm.Media;
using Velm.Serialization;
using Velm.UI;

namespace Fennoch.Tests.Advertising;

/// <summary>The game scene's own advertisement manager and its dummy back-end, driven through the real screens.</summary>
public class AdvertisementManagerTests
{
    /// <summary>
    /// A whole second, because a stored Date keeps nothing finer; tests move the clock relative to
    /// it.
    /// </summary>
    private static readonly DateTime Noon = new(2024, 5, 6, 12, 0, 0);

    /// <summary>The real scene; its manager's clock and chance are pinned.</summary>
    private sealed class Ads : IDisposable
    {
        public GameHarness Game { get; }
        public AdvertisementManagerEx Manager { get; }
        public DateTime Now { get; set; } = Noon;
        /// <summary>
        /// Handed to the manager as its chance draw, to be compared with the configured intensity.
        /// </summary>
        public float Draw { get; set; } = 50;
        public List<string> Events { get; } = new();

        public Ads(Action<GameConfigurationData>? tune = null, GameSceneOptions? options = null)
        {
            // The tuning runs before the scene boots, so its objects start with the changed
            // configuration. Logging is on because some tests read the log.
            Game = new GameHarness(options: options, beforeBoot: _ => tune?.Invoke(GameConfiguration.Instance), logging: true);
            Manager = Game.World.FindObjectOfType<AdvertisementManagerEx>() ?? throw new InvalidOperationException("The scene has no advertisement manager.");
            // The lambdas read the properties at each call, so a test can still move Now or Draw
            // after construction.
            Manager.Now = () => Now;
            Manager.Chance = () => Draw;
        }

        public DummyAdvertisement BackEnd => Manager.GetAdvertisement<DummyAdvertisement>()!;
        public AdvertisementPrefsData Dates => JsonPrefs.Read<AdvertisementPrefsData>();

        /// <summary>
        /// Goes through the service, as opposed to Manager, so that the lookup of the scene's
        /// manager is exercised too.
        /// </summary>
        public void Interstitial(string placement = "int_next_ad") =>
            AdvertService.Current.ShowInterstitial(new InterstitialRequest(placement, () => Events.Add("completed " + placement)));

        public void Rewarded(string label = "Shop") =>
            AdvertService.Current.ShowRewardedVideo(new RewardRequest(new GameOverRewardData(label), () => Events.Add("succeed " + label), r => Events.Add($"failed {r} {label}")));

        /// <summary>Presses the open test ad's close button as a player would.</summary>
        public void CloseAd(DummyAdView view) => Game.Click(view.CloseButton!);

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void The_scene_manager_is_the_service_and_loads_the_dummy_back_end()
    {
        using var ads = new Ads();
        Assert.Same(ads.Manager, AdvertService.Current);
        Assert.NotNull(ads.BackEnd);
        Assert.True(ads.Manager.IsInterstitialReady);
        Assert.True(ads.Manager.IsRewardedVideoReady);
        var lines = ads.Game.Lines(LogLevel.Info);
        Assert.Contains(AdvertisementManager.DUMMY_LOADED, lines);
        // This prefix belongs to the fallback service; a line with it would mean that something
        // asked the fallback during boot.
        Assert.DoesNotContain(lines, l => l.StartsWith("DummyAdvertisementManager", StringComparison.Ordinal));
        // The manager outlives scene loads, and a reloaded scene keeps that one.
        ads.Game.World.Scenes.LoadNow(GameScene.BUILD_INDEX);
        ads.Game.Tick(3);
        Assert.True(ads.Manager.IsAlive);
        // One manager must remain and be the same object, so a duplicate left by the reload would
        // fail here.
        Assert.Same(ads.Manager, Assert.Single(ads.Game.World.FindObjectsOfType<AdvertisementManager>(true)));
        Assert.NotNull(ads.BackEnd);
    }

    [Theory]
    // seconds since the stored close, and whether the interstitial shows
    [InlineData(-1, true)]      // fresh record: year 1
    [InlineData(29.0, false)]
    [InlineData(30.0, false)]   // exactly the cooldown still holds it back
    [InlineData(30.001, true)]
    public void The_cooldown_counts_from_the_stored_close(double since, bool shows)
    {
        using var ads = new Ads();
        // A negative value means no close is stored. The record then holds year 1, which lies far
        // beyond the 30 second cooldown.
        if (since >= 0)
        {
            ads.Dates.InterstitialDate = new Date(Noon);
            ads.Now = Noon.AddSeconds(since);
        }
        ads.Interstitial();
        Assert.Equal(shows, ads.BackEnd.Interstitial != null);
        // An interstitial that is held back completes its request at once, so the caller can go
        // on. One that shows reports nothing until it is closed.
        Assert.Equal(shows ? Array.Empty<string>() : new[] { "completed int_next_ad" }, ads.Events);
    }

    [Theory]
    [InlineData(100f, 100f, true)]
    [InlineData(100f, 0f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 0.0001f, false)]
    [InlineData(40f, 40.5f, false)]
    public void The_intensity_is_the_chance_that_an_allowed_interstitial_shows(float intensity, float draw, bool shows)
    {
        // An ad shows when the draw is not above the intensity: 0 against 0 passes, 40.5 against
        // 40 does not. The fresh record keeps the cooldown out of the way.
        using var ads = new Ads(c => c.InterstitialAdIntensity = intensity) { Draw = draw };
        ads.Interstitial();
        Assert.Equal(shows, ads.BackEnd.Interstitial != null);
    }

    [Fact]
    public void An_interstitial_cannot_be_closed_for_five_seconds_then_closes_completes_and_stores_its_date()
    {
        using var ads = new Ads();
        ads.Interstitial();
        var view = ads.BackEnd.Interstitial!;
        ads.Game.World.UI.ForceLayout();
        Assert.Equal("00:05", view.TimeText!.Value);
        Assert.False(view.CanClose);
        // About 2.5 of the 5 seconds remain and read as 00:03, so the display does not simply cut
        // off the fraction.
        ads.Game.Seconds(2.5f);
        Assert.Equal("00:03", view.TimeText.Value);
        // 2.5 + 2.4 = 4.9 seconds is still too early; the next 0.2 brings it to 5.1 and frees the
        // button.
        ads.Game.Seconds(2.4f);
        Assert.False(view.CanClose);
        ads.Game.Seconds(0.2f);
        Assert.True(view.CanClose);
        Assert.Empty(ads.Events);

        // The extra 400 ms show that the stored date drops fractions: 12:03:00.400 is kept as
        // 12:03:00.
        ads.Now = Noon.AddMinutes(3).AddMilliseconds(400);
        ads.CloseAd(view);
        Assert.Equal(new[] { "completed int_next_ad" }, ads.Events);
        Assert.Null(ads.BackEnd.Interstitial);
        Assert.Equal(new DateTime(2024, 5, 6, 12, 3, 0), ads.Dates.InterstitialDate.ToDateTime());
    }

    [Fact]
    public void The_countdown_runs_on_real_time_while_the_game_is_paused()
    {
        using var ads = new Ads();
        // Scaled time stands still at 0, so the countdown can reach its end only by counting
        // unscaled time.
        ads.Game.World.Time.TimeScale = 0;
        ads.Interstitial();
        var view = ads.BackEnd.Interstitial!;
        ads.Game.Seconds(5.1f);
        Assert.True(view.CanClose);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_rewarded_video_pays_only_when_watched_to_the_end(bool watchToEnd, bool playerMutedSfx)
    {
        using var ads = new Ads();
        PlayerData.SettingsData.MuteSfx = playerMutedSfx;
        ads.Rewarded();
        var view = ads.BackEnd.Rewarded!;
        // Unlike an interstitial, a rewarded video can be closed from the start; leaving early
        // costs the reward.
        Assert.True(view.CanClose);
        Assert.True(AudioService.MuteMaster);
        Assert.True(AudioService.MuteSfx);

        // 8.1 seconds runs past the end of the video, 3 seconds stops short of it.
        ads.Game.Seconds(watchToEnd ? 8.1f : 3f);
        ads.CloseAd(view);

        Assert.Equal(new[] { watchToEnd ? "succeed Shop" : "failed Closed Shop" }, ads.Events);
        Assert.False(AudioService.MuteMaster);
        // Sound effects return to the player's own setting, which is not the same as simply being
        // switched on again.
        Assert.Equal(playerMutedSfx, AudioService.MuteSfx);
        // Only a video closed as such stores its date.
        Assert.Equal(watchToEnd ? DateTime.MinValue : Noon, ads.Dates.RewardedVideoDate.ToDateTime());
    }

    [Fact]
    public void The_players_own_mutes_are_never_changed_by_an_ad()
    {
        using var ads = new Ads();
        PlayerData.SettingsData.MuteMaster = true;
        PlayerData.SettingsData.MuteSfx = true;
        ads.Interstitial();
        Assert.True(AudioService.MuteMaster && AudioService.MuteSfx);
        ads.Game.Seconds(5.1f);
        ads.CloseAd(ads.BackEnd.Interstitial!);
        // Closing lifts the ad's mute only; what the player had muted before stays muted.
        Assert.True(AudioService.MuteMaster);
        Assert.True(AudioService.MuteSfx);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Admin_mode_and_a_review_build_show_no_ads_and_reward_at_once(bool admin, bool review)
    {
        using var ads = new Ads(c =>
        {
            // The banner is switched on so that its absence below comes from the mode and not from
            // the configuration.
            c.IsFirstSubmitBuild = review;
            c.HasBannerAd = true;
        });
        // Set after the boot, so the manager has to look at the mode when a request arrives.
        PlayerData.SettingsData.AdminMode = admin;
        ads.Interstitial();
        ads.Rewarded();
        Assert.Equal(new[] { "completed int_next_ad", "succeed Shop" }, ads.Events);
        Assert.Null(ads.BackEnd.Interstitial);
        Assert.Null(ads.BackEnd.Rewarded);
        // One second past the delay, by when a banner would otherwise have appeared.
        ads.Game.Seconds(GameConfiguration.Instance.BannerDelay + 1);
        Assert.Null(ads.BackEnd.Banner);
    }

    [Fact]
    public void The_banner_comes_after_its_delay_and_goes_with_admin_mode_and_comes_back_after_the_delay()
    {
        using var ads = new Ads();
        var delay = GameConfiguration.Instance.BannerDelay;
        ads.Game.Seconds(delay - 1);
        Assert.Null(ads.BackEnd.Banner);
        // Together the two waits end 0.1 seconds past the delay, which brackets the moment the
        // banner appears.
        ads.Game.Seconds(1.1f);
        var banner = ads.BackEnd.Banner;
        Assert.NotNull(banner);

        // Across the bottom of the screen, its share of the screen high.
        ads.Game.World.UI.ForceLayout();
        var rect = banner!.View!.ScreenRect;
        // The last argument is a precision of one decimal, which leaves room for layout rounding.
        Assert.Equal(ads.Game.World.Screen.Height * SafeArea.GetBannerPercent(), rect.Height, 1);
        Assert.Equal(ads.Game.World.Screen.Width, rect.Width, 1);

        var results = new List<BannerResult>();
        ads.Manager.BannerAdResult += results.Add;
        ads.Game.Click(banner.Button!);
        Assert.Equal(new[] { BannerResult.Clicked }, results);

        MessageAggregator.Instance.Publish(new AdminModeMessage(true));
        // Two frames are enough for the banner to go; the delay applies to its coming and not to
        // its removal.
        ads.Game.Tick(2);
        Assert.Null(ads.BackEnd.Banner);
        MessageAggregator.Instance.Publish(new AdminModeMessage(false));
        // The delay starts anew when admin mode ends, so the banner is still missing one second
        // before it is over.
        ads.Game.Seconds(delay - 1);
        Assert.Null(ads.BackEnd.Banner);
        ads.Game.Seconds(1.1f);
        Assert.NotNull(ads.BackEnd.Banner);
    }

    [Fact]
    public void Requests_made_before_the_back_end_exists_run_once_it_is_ready()
    {
        using var ads = new Ads();
        var world = ads.Game.World;
        AdvertisementManagerEx manager;
        // Within this scope the new manager has no back-end yet, so the load request has to be
        // kept for later.
        using (world.Defer())
        {
            manager = SceneObject.Create("LateAds").AddComponent<AdvertisementManagerEx>();
            manager.Init();
            manager.LoadInterstitial();
            Assert.Null(manager.Advertisement);
        }
        var initialized = 0;
        manager.Initialized += _ => initialized++;
        // Lines logged so far, including the scene manager's own loads, are skipped when the new
        // ones are compared.
        var before = ads.Game.Lines(LogLevel.Info).Length;
        ads.Game.Tick(2);
        Assert.Equal(1, initialized);
        var after = ads.Game.Lines(LogLevel.Info).Skip(before).Where(l => l.StartsWith("Dummy_", StringComparison.Ordinal)).ToArray();
        // The initialisation's own loads, then the one asked for before the back-end existed.
        Assert.Equal(new[] { "Dummy_LoadInterstitial", "Dummy_LoadRewardedVideo", "Dummy_LoadInterstitial" }, after);
    }

    [Fact]
    public void The_connection_check_warns_every_cooldown_while_offline()
    {
        using var ads = new Ads();
        var world = ads.Game.World;
        ((ApplicationServices)world.App).NetworkReachableOverride = false;
        var check = world.FindObjectOfType<ConnectionManager>()!;
        var alert = world.FindObjectOfType<Alert>()!;
        // Looked up by its key, so the test does not depend on the wording.
        var text = Velm.Localization.LocalizationManager.Terms[Velm.Localization.LocalizationKeys.NoInternetConnection];
        // No alert one second before the cooldown is over, and one 0.1 seconds after it.
        ads.Game.Seconds(check.Cooldown - 1);
        Assert.False(alert.IsShow);
        ads.Game.Seconds(1.1f);
        Assert.True(alert.IsShow);
        Assert.Equal(text, alert.View!.Message);
    }
}

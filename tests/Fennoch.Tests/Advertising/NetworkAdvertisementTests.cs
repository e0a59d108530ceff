/*
 * Runs the game on the network ad back-end, with a simulated network whose fill rate decides
 * whether loads succeed (1) or fail (0). Each test boots its own harness, moves game time past a
 * latency or retry delay, and then reads the back-end's state or the log. One test builds a second
 * manager with two adapters of known latency to check the order in which loaded interstitials are
 * used. The last one walks through the offers with nothing to show.
 */
using Fennoch.Tests.Framework;
using Engine;
using Fennoch.Tests.Flow;
using Velm.Advertisement;
using Velm.Fennoch;
using Velm.UI;

namespace Fennoch.Tests.Advertising;

/// <summary>The network back-end over the desktop's simulated ad network, in the real scene.</summary>
public class NetworkAdvertisementTests
{
    /// <summary>
    /// Logging is on because the load counts and the failure check read the game's log lines.
    /// </summary>
    private static GameHarness Boot(float fill, Action<World>? beforeBoot = null) =>
        new(options: new GameSceneOptions { Ads = AdBackend.Network, AdFillRate = fill }, beforeBoot: beforeBoot, logging: true);

    private static CustomAdvertisement BackEnd(GameHarness game) =>
        game.World.FindObjectOfType<AdvertisementManagerEx>()!.GetAdvertisement<CustomAdvertisement>()!;

    /// <summary>
    /// Counts load attempts, whether or not they were filled, by comparing the whole log line with
    /// the unit's name.
    /// </summary>
    private static int Loads(GameHarness game, string unit) => game.Lines(LogLevel.Info).Count(l => l == "SimulatedAdNetwork - Load " + unit);

    [Fact]
    public void Loads_fill_after_a_short_latency_and_the_second_network_stays_silent()
    {
        using var game = Boot(1);
        var ads = BackEnd(game);
        // Straight after boot the first load is still within its latency, so nothing can be ready
        // yet.
        Assert.False(ads.IsRewardedVideoReady);
        game.Seconds(1.5f);
        Assert.True(ads.IsRewardedVideoReady);
        Assert.True(ads.IsInterstitialReady);
        Assert.IsType<ANAdvertisement>(ads.AdsList[1]);
    }

    [Fact]
    public void A_failed_load_is_tried_again_five_seconds_later()
    {
        using var game = Boot(0);
        game.Seconds(1.5f);
        Assert.Contains("Interstitial_LoadFailed", game.Lines(LogLevel.Info));
        Assert.Equal(1, Loads(game, "test-interstitial"));
        // Brings the total to RETRY_DELAY since boot. The wait runs from the failure, which came a
        // latency after the load began, so the second load is not due yet; the 1.3 seconds that
        // follow cover that latency.
        game.Seconds(CustomAdvertisement.RETRY_DELAY - 1.5f);
        Assert.Equal(1, Loads(game, "test-interstitial"));
        game.Seconds(1.3f);
        Assert.Equal(2, Loads(game, "test-interstitial"));
        Assert.Equal(2, Loads(game, "test-rewarded"));
    }

    [Fact]
    public void Two_adapters_queue_their_interstitials_and_shows_take_the_oldest_first()
    {
        using var game = Boot(1);
        var world = game.World;
        var adapters = new List<AdmobInterstitial>();
        world.Templates.Register("TwoAdapters", (w, parent) =>
        {
            using (w.Defer())
            {
                var obj = new SceneObject(w, "TwoAdapters", true, null, parent);
                var custom = obj.AddComponent<CustomAdvertisement>();
                foreach (var latency in new[] { 0.5f, 1f })
                {
                    var adapter = new SceneObject(w, "Admob" + latency, true, null, obj.Transform);
                    var network = adapter.AddComponent<SimulatedAdNetwork>();
                    // Equal bounds take the chance out of the latency: the first adapter loads
                    // after 0.5 seconds and the second after 1, which fixes their order in the
                    // queue.
                    network.MinLatency = network.MaxLatency = latency;
                    adapters.Add(adapter.AddComponent<AdmobInterstitial>());
                    custom.AdsList.Add(adapter.AddComponent<AdmobAdvertisement>());
                }
                return obj;
            }
        });
        AdvertisementManagerEx manager;
        using (world.Defer())
        {
            manager = SceneObject.Create("MoreAds").AddComponent<AdvertisementManagerEx>();
            // Must be the name the template was registered under above, and must be set before
            // Init.
            manager.Prefab = "TwoAdapters";
        }
        manager.Init();
        var ads = (CustomAdvertisement)manager.Advertisement!;
        // Longer than the slower adapter's 1 second, so both have loaded.
        game.Seconds(1.2f);
        Assert.True(adapters.All(a => a.IsLoaded));

        // The quicker adapter loaded first, so it shows first; it then reloads behind the other.
        ads.ShowInterstitial(new InterstitialRequest("first", null));
        Assert.NotNull(adapters[0].View);
        game.Seconds(DummyInsterstitial.INTERVAL + 0.1f);
        game.Click(adapters[0].View!.CloseButton!);
        // Enough for the first adapter's 0.5 second reload. Both are now loaded, so the next show
        // tells a queue from a fixed preference for the first adapter in the list.
        game.Seconds(1);
        Assert.True(adapters[0].IsLoaded);
        ads.ShowInterstitial(new InterstitialRequest("second", null));
        Assert.NotNull(adapters[1].View);
        Assert.Null(adapters[0].View);
        // The first adapter's reloaded interstitial is still waiting, so the service stays ready
        // while the second one shows.
        Assert.True(ads.IsInterstitialReady);
    }

    [Fact]
    public void With_no_fill_every_rewarded_offer_warns_and_pays_nothing_and_the_game_goes_on()
    {
        using var game = Boot(0);
        var alert = game.World.FindObjectOfType<Alert>()!;
        var noVideos = Velm.Localization.LocalizationManager.Terms[Velm.Localization.LocalizationKeys.NoVideos];
        // Waits until the warning has gone before returning; otherwise the next offer's check
        // could pass on the alert left by the previous one.
        void Warned(string what)
        {
            Assert.True(alert.IsShow, what + " showed no warning");
            Assert.Equal(noVideos, alert.View!.Message);
            game.RunUntil(() => !alert.IsShow, 10, "the warning to go");
            game.Seconds(0.5f);
        }

        game.Seconds(2);
        var health = game.Menu.HealthButton!;
        game.Click(health);
        Warned("the free upgrade");
        Assert.Equal(0f, PlayerData.GameData.HealthMultiplier);

        game.Click(game.Menu.CoinCollector!);
        var offer = Assert.IsType<RewardedShopPopupView>(game.TopPopup);
        game.PressLocked(offer.RewardButton!);
        Warned("the coin offer");
        Assert.Equal(0, game.Coins);
        game.Click(offer.CloseButton!);
        game.Tick(30);

        game.Play();
        InventorySystem.Instance!.Get<CoinInventory>()!.Enqueue(new CoinData(7));
        game.WinLevel();
        var success = Assert.IsType<SuccessPopupView>(game.TopPopup);
        game.PressLocked(success.ChanceBar!.Button!);
        Warned("the success claim");
        // The 7 coins put into the inventory arrive unmultiplied: a failed claim costs the player
        // the bonus but not the level's own coins.
        Assert.Equal(7, game.Coins);
        game.NextLevel();
        game.RunUntil(() => game.State is HUDMenuState, 5, "the next level");
        Assert.Equal(2, game.Level.NumberOf);
    }
}

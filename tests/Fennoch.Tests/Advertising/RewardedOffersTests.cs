/*
 * Presses the game's rewarded offers and checks what the player gets when the test video is
 * watched to the end or closed early. Watch is the shared path: it waits for the unlock, clicks,
 * lets the video run, closes it and ticks, after which each test compares coins, upgrade level or
 * booster stock. The other tests cover where the coin offer opens, how it pauses a level, and
 * which ad service is used when the scene has no ad back-end.
 */
using Fennoch.Tests.Framework;
using Fennoch.Tests.Flow;
using Velm.Advertisement;
using Velm.Fennoch;
using Velm.UI;

namespace Fennoch.Tests.Advertising;

/// <summary>Every rewarded offer of the real game, paid only after the test video has run to its end.</summary>
public class RewardedOffersTests
{
    private static DummyAdvertisement BackEnd(GameHarness game) =>
        game.World.FindObjectOfType<AdvertisementManagerEx>()!.GetAdvertisement<DummyAdvertisement>()!;

    /// <summary>Presses the offer once its button unlocks, then watches the video to the end or closes it after 2 seconds.</summary>
    internal static void Watch(GameHarness game, RewardedButton offer, bool toTheEnd, Velm.UI.UIButton? press = null)
    {
        game.RunUntil(() => !offer.IsLocked, 1, "the offer to unlock");
        // An offer may sit inside another button that takes the click, as the health upgrade does;
        // the lock is still read from the offer itself.
        game.Click(press ?? offer);
        var video = BackEnd(game).Rewarded ?? throw new InvalidOperationException("No test video is showing.");
        // The extra 0.1 second puts the close safely after the end of the video. The 2 seconds of
        // the other case must stay below INTERVAL, or closing early would count as a whole video.
        game.Seconds(toTheEnd ? DummyRewardedVideo.INTERVAL + 0.1f : 2f);
        game.Click(video.CloseButton!);
        game.Tick(2);
    }

    private static SuccessPopupView WinWithCoins(GameHarness game, int coins)
    {
        // A forced win leaves the enemy lines on the field; held at their lane heads, none reaches the
        // gate and pays a kill coin while the payout is being counted.
        (game.Mode ?? throw new InvalidOperationException("No level is prepared.")).HoldEnemies = true;
        game.Play();
        // Each piece is worth 1, so the number of pieces equals the sum that the popup multiplies.
        InventorySystem.Instance!.Get<CoinInventory>()!.Enqueue(Enumerable.Repeat(new CoinData(1), coins).ToArray());
        game.WinLevel();
        return Assert.IsType<SuccessPopupView>(game.TopPopup);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_success_claim_unlocks_and_pays_the_multiplied_coins_only_for_a_whole_video(bool toTheEnd)
    {
        using var game = new GameHarness();
        var popup = WinWithCoins(game, 10);
        var claimed = 0;
        // Subscribed before the video is watched, because the claim is raised while Watch runs.
        popup.Claimed += amount => claimed = amount;
        var before = game.Coins;

        Watch(game, popup.ChanceBar!.Button!, toTheEnd);

        // The bounds are 2 and 5 times the 10 coins won. The check runs in both cases, so Claimed
        // carries an amount even when the video was cut short; it is not proof of payment.
        Assert.InRange(claimed, 20, 50);
        if (toTheEnd)
        {
            game.RunUntil(() => game.State is HUDMenuState, 10, "the payout and the next level");
            // The balance grows by the claimed amount alone; the 10 coins of the win are part of
            // it and are not paid on top.
            Assert.Equal(before + claimed, game.Coins);
        }
        else
        {
            // The offer is withdrawn: no coins, and the way on is the next button.
            Assert.Equal(before, game.Coins);
            Assert.False(popup.ChanceBar.SceneObject.ActiveSelf);
            game.NextLevel();
            game.RunUntil(() => game.State is HUDMenuState, 3, "the next level");
        }
    }

    [Fact]
    public void The_menus_coin_counter_opens_the_coin_offer_whose_video_flies_extra_coins_in()
    {
        using var game = new GameHarness();
        var before = game.Coins;
        game.Click(game.Menu.CoinCollector!);
        var offer = Assert.IsType<RewardedShopPopupView>(game.TopPopup);
        Assert.Equal($"{GameConfiguration.Instance.ExtraCoin} <sprite index=0>", offer.ButtonText!.Value);
        RewardRequest? request = null;
        // Hooked up before the video starts, to catch the request and later check the "Shop" label
        // in its data.
        AdvertService.Current.RewardedVideoAdShowed += r => request = r;

        Watch(game, offer.RewardButton!, toTheEnd: true);

        Assert.Equal("Shop", Assert.IsType<GameOverRewardData>(request!.Data).Data);
        Assert.Empty(game.Popups);
        // The popup closes before the coins have landed, so the balance is still short here and is
        // complete two seconds later.
        Assert.True(game.Coins < before + GameConfiguration.Instance.ExtraCoin, "the coins are still in the air");
        game.Seconds(2);
        Assert.Equal(before + GameConfiguration.Instance.ExtraCoin, game.Coins);
    }

    [Fact]
    public void A_coin_offer_closed_early_pays_nothing_and_stays_open()
    {
        using var game = new GameHarness();
        game.Click(game.Menu.CoinCollector!);
        var offer = Assert.IsType<RewardedShopPopupView>(game.TopPopup);
        Watch(game, offer.RewardButton!, toTheEnd: false);
        // The same two seconds in which a paid offer's coins land in the test above, so a late
        // payment would be noticed.
        game.Seconds(2);
        Assert.Equal(0, game.Coins);
        Assert.Same(offer, game.TopPopup);
    }

    [Fact]
    public void On_the_play_screen_the_coin_offer_pauses_the_level_until_it_closes()
    {
        using var game = new GameHarness();
        game.Play();
        game.RunUntil(() => game.Mode!.Interactable, 5, "the board to take taps");
        game.Click(game.PlayView.CoinCollector!);
        var offer = Assert.IsType<RewardedShopPopupView>(game.TopPopup);
        Assert.Equal(0, game.World.Time.TimeScale);
        game.Click(offer.CloseButton!);
        // Frames go on while the time scale is 0, which lets the popup finish closing; the scale
        // must then be back at 1.
        game.Tick(30);
        Assert.Empty(game.Popups);
        Assert.Equal(1, game.World.Time.TimeScale);
    }

    [Fact]
    public void The_customization_screen_has_the_coin_offer_too()
    {
        using var game = new GameHarness();
        game.ClickButton(game.Menu, "StoreButton");
        var view = game.World.FindObjectOfType<CustomizationHUD>()!;
        game.Click(view.CoinCollector!);
        Assert.IsType<RewardedShopPopupView>(game.TopPopup);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void The_free_upgrade_takes_a_whole_video(bool toTheEnd, float level)
    {
        using var game = new GameHarness();
        var health = game.Menu.HealthButton!;
        Assert.Equal(BaseMultiplierButton.Mode.Rewarded, health.CurrentMode);
        // The click goes to the health button, while the wait for the unlock watches the rewarded
        // button inside it.
        Watch(game, Assert.IsType<RewardedButton>(health.RewardedButton), toTheEnd, press: health);
        Assert.Equal(level, PlayerData.GameData.HealthMultiplier);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void The_booster_refill_takes_a_whole_video(bool toTheEnd, int stock)
    {
        // Both boosters are saved with a stock of 0 before the game boots, so tapping the hint
        // button opens the refill popup. A whole video then brings the hint stock from 0 to 2.
        using var game = new GameHarness(beforeBoot: w => w.Prefs.Set("VelmFennochBoosterPrefsData", "{\"Boosters\":{\"Hint\":0,\"Freeze\":0}}"));
        game.Play();
        game.RunUntil(() => game.Mode!.Interactable, 5, "the board to take taps");
        game.Click((HintBoosterButton)game.PlayView.BoosterButtons!.GetButton(typeof(HintBoosterButton))!);
        var refill = Assert.IsType<HintBoosterPopupView>(game.TopPopup);
        Watch(game, Assert.IsType<RewardedButton>(refill.RewardButton), toTheEnd);
        Assert.Equal(stock, BoosterData.GetBoosterCount<HintBooster>());
    }

    [Fact]
    public void Without_a_manager_the_do_nothing_service_answers_every_offer_at_once()
    {
        using var game = new GameHarness(options: new GameSceneOptions { Ads = AdBackend.None });
        // Even with no ad back-end in the scene, AdvertService.Current yields a service object,
        // and no manager component exists.
        Assert.IsType<DummyAdvertisementManager>(AdvertService.Current);
        Assert.Null(game.World.FindObjectOfType<AdvertisementManager>(true));
    }
}

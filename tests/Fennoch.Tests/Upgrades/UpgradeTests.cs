/*
 * Checks the upgrade rules from the arithmetic up to the purchase. The first group covers a
 * level's value, its maximum and its price; the second covers the stored record of both levels,
 * its messages and its use by a level; the third covers buying a level with coins or a video.
 * Tests that touch stored state open a TestScope, fill the configuration in the Scope helper, and
 * only then read a record.
 */
using Engine;
using Fennoch.Tests.Boosters;
using Fennoch.Tests.Framework;
using Fennoch.Tests.PopupRules;
using Velm.Advertisement;
using Velm.Fennoch;
using Velm.Serialization;
using UpgradeSteps = Velm.Fennoch.Upgrades;

namespace Fennoch.Tests.Upgrades;

public class MultiplierDataTests
{
    /// <summary>
    /// The value at a level is 10 + 5 per level, so Max = 30 falls exactly on level 4; only the
    /// price keys vary.
    /// </summary>
    private static MultiplierData Curve(params Keyframe[] keys) =>
        new() { Initial = 10, Amount = 5, Max = 30, CostCurve = new AnimationCurve(keys) };

    [Theory]
    [InlineData(0, 10f, false)]
    [InlineData(2, 20f, false)]
    [InlineData(4, 30f, true)]
    public void The_value_grows_by_Amount_per_level_and_stops_where_it_equals_max(float level, float value, bool max)
    {
        var data = Curve(new Keyframe(0, 1));
        Assert.Equal(value, data.GetCurrent(level));
        Assert.Equal(max, data.IsMax(level));
    }

    [Theory]
    [InlineData(2, 1.5f, 150f)]
    [InlineData(2, 1.234f, 123.4f)]
    public void The_price_is_the_curve_at_the_level_times_100(float level, float curve, float price)
    {
        // The middle key sits exactly on the level asked for, so the price must be that key's
        // value times 100 (1.5 gives 150). The check allows three decimals because 1.234f * 100 is
        // not exact in float.
        var data = Curve(new Keyframe(0, 1), new Keyframe(level, curve), new Keyframe(10, 5));
        Assert.Equal(price, data.GetCost(level), 3);
        Assert.Equal(100f, data.GetCost(0), 3);
    }

    [Fact]
    public void A_maximum_the_steps_miss_is_never_reached()
    {
        // The value is 25 at level 3 and 30 at level 4, so it jumps over 27. IsMax compares for
        // equality, so Max has to be Initial plus a whole number of Amounts to be reached.
        var data = new MultiplierData { Initial = 10, Amount = 5, Max = 27, CostCurve = new AnimationCurve(new Keyframe(0, 1)) };
        Assert.DoesNotContain(Enumerable.Range(0, 100), l => data.IsMax(l));
    }
}

public class GamePrefsDataTests
{
    private const string Key = "VelmFennochGamePrefsData";

    private static TestScope Scope()
    {
        // The caller owns the returned scope and must dispose it. With these numbers health tops
        // out at level 8 (100 + 8 * 25) and income at level 10 (1 + 10 * 0.5).
        var scope = new TestScope();
        TestConfiguration.Use(c =>
        {
            c.Health = new MultiplierData { Initial = 100, Amount = 25, Max = 300, CostCurve = AnimationCurve.Linear(0, 1, 10, 11) };
            c.Coin = new MultiplierData { Initial = 1, Amount = 0.5f, Max = 6, CostCurve = AnimationCurve.Linear(0, 1, 10, 11) };
        });
        return scope;
    }

    [Fact]
    public void A_fresh_record_is_level_zero_for_both_and_stored_by_name()
    {
        using var scope = Scope();
        var data = PlayerData.GameData;
        Assert.Same(data, PlayerData.GameData);
        Assert.Equal((0f, 0f), (data.HealthMultiplier, data.CoinMultiplier));
        // The zeros are already in the preferences although no setter has run: reading a missing
        // record also stores it.
        Assert.Equal("{\"HealthMultiplier\":0,\"CoinMultiplier\":0}", scope.World.Prefs.Get(Key));
        Assert.Equal((100f, 1f), (data.GetHealth(), data.GetIncome()));
    }

    [Fact]
    public void A_change_saves_and_publishes_the_new_values_and_an_equal_value_does_nothing()
    {
        using var scope = Scope();
        var data = PlayerData.GameData;
        var messages = new MessageCounter<GameDataMessage>();
        data.HealthMultiplier = 2;
        data.CoinMultiplier = 3;
        data.CoinMultiplier = 3;
        Assert.Equal("{\"HealthMultiplier\":2,\"CoinMultiplier\":3}", scope.World.Prefs.Get(Key));
        scope.Tick();
        // The repeated 3 adds no message. Each message holds the values as of its own change: the
        // first still has income 1, although the coin level was already 3 when the tick ran.
        Assert.Equal(new[] { (150f, 1f), (150f, 2.5f) }, messages.Received.Select(m => (m.Health, m.Income)));
    }

    [Fact]
    public void A_stored_record_is_read_back_and_feeds_a_new_level()
    {
        using var scope = Scope();
        // The JSON must be in place before the first read of GameData, because later reads return
        // the same instance.
        scope.World.Prefs.Set(Key, "{\"HealthMultiplier\":4,\"CoinMultiplier\":1}");
        var source = new SceneObject(scope.World, "GameManager", true, null).AddComponent<DataSource>();
        source.Upgrades = PlayerData.GameData;
        source.Initialize(new LevelData { ID = 7, Lines = new() });
        Assert.Equal((200f, 1.5f), (source.Health, source.Income));

        PlayerData.GameData.HealthMultiplier = 5; // the same level again keeps its values
        // This is a new object with the same ID, so the level is not recognised by reference.
        // Reading the upgrades again would give 100 + 5 * 25 = 225.
        source.Initialize(new LevelData { ID = 7, Lines = new() });
        Assert.Equal(200f, source.Health);
    }
}

public class UpgradePurchaseTests
{
    /// <summary>
    /// Hands each request straight to the given service, so a test sees exactly what the purchase
    /// asked for.
    /// </summary>
    private sealed class Rules(IAdvertisement ads) : ILevelPopupRules
    {
        public void ShowRewardedVideo(RewardRequest reward) => ads.ShowRewardedVideo(reward);
        public void ShowInterstitial(InterstitialRequest request) => ads.ShowInterstitial(request);
        public void LevelCompleted() { }
    }

    private static TestScope Scope(float curveAtOne)
    {
        var scope = new TestScope();
        TestConfiguration.Use(c =>
        {
            // The price at level 1 is curveAtOne * 100. Only Health is set here, so tests of the
            // income upgrade check levels and not amounts.
            c.Health = new MultiplierData { Initial = 100, Amount = 25, Max = 300, CostCurve = new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, curveAtOne), new Keyframe(2, 3)) };
        });
        return scope;
    }

    [Fact]
    public void Coins_pay_the_price_truncated_and_take_the_next_level()
    {
        using var scope = Scope(1.234f);
        var data = JsonPrefs.Read<GamePrefsData>();
        var collected = JsonPrefs.Read<CollectedPrefsData>();
        collected.Coin = 1000;
        data.HealthMultiplier = 1;
        UpgradeSteps.BuyWithCoins(data, collected, UpgradeType.Health);
        // The price is taken at level 1, before the step up: 1.234 * 100 = 123.4, cut to 123.
        Assert.Equal(1000 - 123, collected.Coin);
        Assert.Equal(2f, data.HealthMultiplier);
        Assert.Equal(0f, data.CoinMultiplier);
    }

    [Fact]
    public void A_video_grants_the_level_remembered_at_the_tap_and_spends_no_coins()
    {
        using var scope = Scope(2);
        var data = JsonPrefs.Read<GamePrefsData>();
        var ads = new RecordingAds();
        int succeeded = 0;
        UpgradeSteps.BuyWithVideo(data, new Rules(ads), UpgradeType.Income, () => succeeded++);
        var request = Assert.Single(ads.Rewarded);
        Assert.Equal(1f, Assert.IsType<IncomeMultiplierRewardData>(request.Data).Data);

        data.CoinMultiplier = 3; // changed while the video played: the tap's level wins
        // The reward sets a level and does not add one: adding to the changed 3 would give 4,
        // while the level fixed at the tap was 0 + 1.
        request.Succeed!();
        Assert.Equal((1f, 1), (data.CoinMultiplier, succeeded));
    }

    [Fact]
    public void A_failed_video_changes_nothing()
    {
        using var scope = Scope(2);
        var data = JsonPrefs.Read<GamePrefsData>();
        var ads = new RecordingAds();
        UpgradeSteps.BuyWithVideo(data, new Rules(ads), UpgradeType.Health);
        Assert.Equal(1f, Assert.IsType<HealthMultiplierRewardData>(ads.Rewarded[0].Data).Data);
        // A request may come without a failure handler, and the level must stay 0 either way.
        ads.Rewarded[0].Failed?.Invoke(RewardedResult.Closed);
        Assert.Equal(0f, data.HealthMultiplier);
    }

    [Fact]
    public void Through_the_dummy_service_a_video_upgrade_is_granted_at_once()
    {
        using var scope = Scope(2);
        var data = JsonPrefs.Read<GamePrefsData>();
        // The dummy service calls Succeed within this call, so the level can be checked without a
        // tick.
        UpgradeSteps.BuyWithVideo(data, new Rules(AdvertService.Current), UpgradeType.Health);
        Assert.Equal(1f, data.HealthMultiplier);
    }
}

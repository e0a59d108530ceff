/*
 * Tests the upgrade button that offers a purchase with coins, a rewarded video or nothing more
 * once the maximum is reached. Button builds it in a new scope with a fake advert service, gives
 * it its data and records its events in order. UpdateAppear then takes the level and the balance
 * and settles price, texts and mode, and a tap raises the general Click followed by the event of
 * the current mode, if that offer is open. Initialize has to come before UpdateAppear, which
 * throws without data.
 */
using Fennoch.Tests.Framework;
using System.Numerics;
using Engine;
using Engine.UI;
using Fennoch.Tests.UI;
using Velm.Fennoch;

namespace Fennoch.Tests.Upgrades;

public class MultiplierButtonTests
{
    /// <summary>
    /// The caller disposes the scope. The "True" in a recorded event says that the button passed
    /// itself as the argument.
    /// </summary>
    private static (UiScope scope, MultiplierButton button, List<string> clicks) Button(MultiplierData data, bool videoReady = true)
    {
        var scope = new UiScope();
        Velm.Advertisement.AdvertService.Reset(new Fennoch.Tests.Advertising.FakeAds { RewardedReady = videoReady });
        var canvas = UiObject.CreateCanvas("Menu");
        var button = MultiplierButton.Build(canvas.Transform, "HealthButton", Vector2.Zero, UiIcon.Heart, "Health");
        button.Initialize(data);
        var clicks = new List<string>();
        button.Click += () => clicks.Add("click");
        button.CoinClick += b => clicks.Add("coin " + ReferenceEquals(b, button));
        button.RewardedClick += b => clicks.Add("rewarded " + ReferenceEquals(b, button));
        scope.Tick();
        return (scope, button, clicks);
    }

    /// <summary>
    /// The value at a level is Initial + Amount * level, so level 4 gives 10 + 5 * 4 = 30 and
    /// reaches Max. The price is 100 times the curve: 1.5 at level 2 costs 150.
    /// </summary>
    private static MultiplierData Curve(float atTwo = 1.5f) => new()
    {
        Initial = 10, Amount = 5, Max = 30,
        CostCurve = new AnimationCurve(new Keyframe(0, 1), new Keyframe(2, atTwo), new Keyframe(4, 3)),
    };

    /// <summary>
    /// The groups are told apart by their alpha, 1 for the one on show and 0 for the others; the
    /// marker is active in coin mode.
    /// </summary>
    private static (float rewarded, float coin, float max, bool marker) Groups(MultiplierButton b) =>
        (b.RewardedButtonGroup!.Alpha, b.CoinButtonGroup!.Alpha, b.MaxGroup!.Alpha, b.UpgradeMarker!.ActiveSelf);

    /// <summary>
    /// A balance equal to the price is enough for coins: 150 buys at 150, while 149 leads to the
    /// video. The label shows the level plus one, so level 2 reads x3.
    /// </summary>
    [Theory]
    [InlineData(150, BaseMultiplierButton.Mode.Coin, "coin True")]
    [InlineData(1000, BaseMultiplierButton.Mode.Coin, "coin True")]
    [InlineData(149, BaseMultiplierButton.Mode.Rewarded, "rewarded True")]
    public void The_balance_against_the_price_picks_coins_or_a_video(int balance, BaseMultiplierButton.Mode mode, string click)
    {
        var (scope, button, clicks) = Button(Curve(1.5f));
        using var _ = scope;
        button.UpdateAppear(2, balance);
        Assert.Equal(mode, button.CurrentMode);
        Assert.Equal(150f, button.Cost, 3);
        Assert.Equal(("150", "x3"), (button.CoinText!.Value, button.MultiplierText!.Value));
        Assert.Equal(mode == BaseMultiplierButton.Mode.Coin ? (0f, 1f, 0f, true) : (1f, 0f, 0f, false), Groups(button));

        scope.Click(button);
        Assert.Equal(new[] { "click", click }, clicks);
    }

    [Fact]
    public void The_video_offer_stays_locked_while_no_video_is_ready()
    {
        var (scope, button, clicks) = Button(Curve(1.5f), videoReady: false);
        using var _ = scope;
        button.UpdateAppear(2, 149);
        scope.Tick(10);
        Assert.True(Assert.IsType<RewardedButton>(button.RewardedButton).IsLocked);
        scope.Click(button);
        // The general Click is still raised, but the locked offer adds no rewarded event.
        Assert.Equal(new[] { "click" }, clicks);
    }

    [Fact]
    public void At_the_maximum_only_the_max_group_shows_and_a_tap_does_nothing_more()
    {
        var (scope, button, clicks) = Button(Curve());
        using var _ = scope;
        // The balance would pay any price on the curve, so it is the level that decides here.
        button.UpdateAppear(4, 1_000_000);
        Assert.Equal(BaseMultiplierButton.Mode.Max, button.CurrentMode);
        Assert.Equal((0f, 0f, 1f, false), Groups(button));
        Assert.Equal("x5", button.MultiplierText!.Value);
        scope.Click(button);
        Assert.Equal(new[] { "click" }, clicks);
    }

    [Fact]
    public void A_price_with_a_fraction_is_shown_rounded_down()
    {
        var (scope, button, _) = Button(Curve(1.234f));
        using var __ = scope;
        button.UpdateAppear(2, 0);
        // Cost keeps the fraction, 1.234 * 100 = 123.4; just the text drops it.
        Assert.Equal(123.4f, button.Cost, 3);
        Assert.Equal("123", button.GetCostText());
        button.UpdateAppear(0, 0);
        Assert.Equal("x1", button.MultiplierText!.Value);
    }

    [Fact]
    public void A_disabled_button_takes_no_tap_and_a_button_without_data_says_so()
    {
        var (scope, button, clicks) = Button(Curve());
        using var _ = scope;
        // 1000 coins cover the price of 100 at level 0, so the missing events are due to the
        // disabled button.
        button.UpdateAppear(0, 1000);
        button.Enabled = false;
        scope.PressLocked(button);
        Assert.Empty(clicks);

        var bare = UiObject.Create("Bare").AddComponent<MultiplierButton>();
        var e = Assert.Throws<InvalidOperationException>(() => bare.UpdateAppear(0, 0));
        Assert.Equal("Bare has no upgrade data; call Initialize first.", e.Message);
    }
}

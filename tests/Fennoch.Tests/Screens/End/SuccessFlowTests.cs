using Fennoch.Tests.Framework;
using System.Globalization;
using Fennoch.Tests.Advertising;
using Fennoch.Tests.Flow;
using Velm.Advertisement;
using Velm.Fennoch;

namespace Fennoch.Tests.Screens.End;

public class SuccessFlowTests
{
    /// <summary>Wins a level that earned <paramref name="coins"/> and waits for the success screen, with the needle held at ×3.</summary>
    private static (GameHarness game, RecordingRules rules, SuccessPopupView popup) Won(int coins, RewardedResult? failure)
    {
        var game = new GameHarness();
        var rules = RecordingRules.Install(game);
        rules.RewardedFailure = failure;
        PlayerData.SettingsData.AdminMode = true;
        game.Play();
        // The level's tally, as if these coins had been earned in battle (and credited then).
        game.World.FindObjectOfType<CoinInventory>()!.Enqueue(new CoinData(coins));
        game.WinLevel();
        game.RunUntil(() => game.TopPopup is SuccessPopupView, 5, "the success screen");
        var popup = (SuccessPopupView)game.TopPopup!;
        game.Tick(2);
        popup.ChanceBar!.Stop();
        popup.ChanceBar.Place(-0.95f);
        game.Tick();
        return (game, rules, popup);
    }

    [Fact]
    public void A_claim_that_the_video_pays_flies_the_extra_coins_and_moves_on_to_the_next_level()
    {
        var (game, rules, popup) = Won(37, null);
        using var _ = game;
        var before = game.Coins;
        Assert.Equal("111<sprite index=0>", popup.ChanceBar!.Button!.Text);
        game.Click(popup.ChanceBar.Button);

        var request = Assert.Single(rules.Rewarded);
        var reward = Assert.IsType<CurrencyRewardData>(request.Data);
        Assert.Equal(("Success", 111), (reward.Data, reward.Currency));
        game.RunUntil(() => game.State is HUDMenuState, 5, "the menu");
        Assert.Equal(before + 111, game.Coins);
        Assert.Equal(2, game.Level.NumberOf);
        Assert.Empty(game.Popups);
    }

    [Theory]
    [InlineData(RewardedResult.Closed, true)]
    [InlineData(RewardedResult.ShowFailed, true)]
    [InlineData(RewardedResult.NoVideos, false)]
    public void A_claim_whose_video_fails_pays_nothing(RewardedResult failure, bool withdrawn)
    {
        var (game, _, popup) = Won(37, failure);
        using var __ = game;
        var before = game.Coins;
        game.Click(popup.ChanceBar!.Button!);
        game.Seconds(3);

        Assert.Equal(before, game.Coins);
        Assert.Same(popup, game.TopPopup);
        Assert.Equal(!withdrawn, popup.ChanceBar.SceneObject.ActiveSelf);
        Assert.Equal(withdrawn ? 1f : 0f, popup.NextButton!.Transform.LocalScale.X, 3);
        Assert.Empty(game.World.FindObjectsOfType<CoinCollectedBehaviour>());
    }

    public static TheoryData<int, float> Sweeps => new()
    {
        { 60, 0 },
        { 12, 0 },
        { 60, 3 },
        { 12, 3 },
    };

    /// <summary>
    /// Wins level after level and taps the claim button one frame later each time, over a whole swing
    /// from end to end, at <paramref name="fps"/> frames a second; the video answers <paramref name="answerAfter"/>
    /// seconds after the tap. Every tap must ask for, show and pay the zone where the needle was drawn.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sweeps))]
    public void A_tap_pays_the_zone_where_the_needle_is_drawn_at_any_frame_rate_whenever_the_video_answers(int fps, float answerAfter)
    {
        const int coins = 37;
        // Every tap wins a level; no keys, so the chest room never stands between the win and this screen.
        using var game = new GameHarness(beforeBoot: _ => GameConfiguration.Instance.KeysPerWin = 0);
        game.FrameTime = 1f / fps;
        var ads = new FakeAds();
        AdvertService.Reset(ads);
        // The sweep wins a hundred levels; the level-end plan's prompts and interstitials are not what it measures.
        RecordingRules.Install(game).ForwardRewarded = true;
        var taps = (int)MathF.Ceiling(ChanceBar.SWING_DURATION * fps);
        var wrong = new List<string>();
        for (int tap = 0; tap < taps; tap++)
        {
            game.Play();
            game.World.FindObjectOfType<CoinInventory>()!.Enqueue(new CoinData(coins));
            game.WinLevel();
            game.RunUntil(() => game.TopPopup is SuccessPopupView, 5, "the success screen");
            var bar = ((SuccessPopupView)game.TopPopup!).ChanceBar!;
            game.Tick(tap);

            // Press, then read the frame the player sees when lifting the finger: the drawn needle and the button.
            game.Input.MoveTo(game.ClickPoint(bar.Button!)).Press();
            game.Tick();
            var origin = bar.OriginRect!.LocalPosition.X / bar.UnitSize;
            var drawn = ChanceBar.GetMultiplier(bar.NeedlePosition.X - origin) * coins;
            var shown = bar.Button!.Text;
            var before = game.Coins;
            var asked = ads.Rewarded.Count;
            game.Input.Release();
            game.Tick();

            var request = ads.Rewarded.Skip(asked).Single();
            var claimed = ((CurrencyRewardData)request.Data!).Currency;
            game.Seconds(answerAfter);
            request.Succeed!();
            var won = bar.WinText!.Value;
            game.RunUntil(() => game.State is HUDMenuState, 10, "the menu");
            var paid = game.Coins - before;

            var expected = string.Format(CultureInfo.InvariantCulture, ChanceBar.BUTTON_FORMAT, drawn);
            if (shown != expected || claimed != drawn || paid != drawn || won != expected)
                wrong.Add($"tap {tap}: drawn {drawn}, button {shown}, asked {claimed}, paid {paid}, won {won}");
        }
        Assert.Empty(wrong);
    }
}

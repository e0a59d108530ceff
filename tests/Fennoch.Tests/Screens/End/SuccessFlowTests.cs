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
}

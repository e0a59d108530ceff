/*
 * Follows the success popup from its opening to the end of the claim, without the game flow that
 * would normally answer it. EndPlay shows the popup for a number of coins, and the tests hold the
 * needle, click or call the popup directly, then let game time pass. Claimed reports the amount
 * asked for, and ClaimedExtra reports that the payout is over. Timing matters throughout, so the
 * waits are chosen to fall just before or after a limit.
 */
using Fennoch.Tests.Framework;
using Velm.Fennoch;
using Velm.UI;

namespace Fennoch.Tests.Screens.End;

public class SuccessPopupTests
{
    /// <summary>
    /// The next button is hidden by its scale and not by deactivation: 0 is hidden, 1 is fully
    /// grown.
    /// </summary>
    private static float Scale(UIButton b) => b.Transform.LocalScale.X;

    [Fact]
    public void The_screen_opens_with_the_bar_swinging_and_the_next_button_appears_after_two_seconds()
    {
        using var f = new EndPlay();
        var popup = f.ShowSuccess(37);
        Assert.True(popup.ChanceBar!.SceneObject.ActiveSelf);
        Assert.True(popup.ChanceBar.IsSwinging);
        Assert.Equal(37, popup.ChanceBar.Amount);
        Assert.False(popup.StarBurst!.ActiveSelf);
        Assert.True(popup.ProgressImage!.ActiveSelf); // the treasure's progress, which every won level moves on
        Assert.Equal(0, Scale(popup.LostItButton!));
        Assert.Equal((true, false), (popup.LevelCompletedImage!.ActiveSelf, popup.UnlockedImage!.ActiveSelf));
        Assert.Equal(0, Scale(popup.NextButton!));

        f.Game.Seconds(1.9f);
        Assert.Equal(0, Scale(popup.NextButton!));
        // This reaches 2.5 seconds in total, which leaves the button half a second after its
        // two-second mark to grow to full size.
        f.Game.Seconds(0.6f);
        Assert.Equal(1, Scale(popup.NextButton!), 3);
    }

    [Fact]
    public void A_claim_before_two_seconds_keeps_the_next_button_hidden_and_asks_for_multiplier_times_the_coins()
    {
        using var f = new EndPlay();
        f.Unlock();
        var popup = f.ShowSuccess(37);
        var claims = new List<int>();
        popup.Claimed += claims.Add;
        // Holding the needle fixes the zone, so the claim can be worked out: 37 coins in the ×3
        // zone ask for 111.
        f.Hold(popup.ChanceBar!, 0.95f);
        f.Game.Click(popup.ChanceBar!.Button!);
        Assert.Equal(new[] { 111 }, claims);

        // Goes well past the two-second mark, which shows that the claim cancelled the button's
        // appearance and did not merely come before it.
        f.Game.Seconds(3);
        Assert.Equal(0, Scale(popup.NextButton!));
    }

    /// <summary>
    /// The payout is split over ten coins by whole division, and the last one also takes the
    /// remainder. 111 gives nine coins of 11 and one of 12; 14 gives nine of 1 and one of 5.
    /// </summary>
    public static TheoryData<int, float, int, int[]> Payouts => new()
    {
        // coins won, needle, paid, items
        { 37, -0.95f, 111, [11, 11, 11, 11, 11, 11, 11, 11, 11, 12] },
        { 7, 1.5f, 14, [1, 1, 1, 1, 1, 1, 1, 1, 1, 5] },
    };

    [Theory]
    [MemberData(nameof(Payouts))]
    public void A_paid_claim_flies_the_coins_into_the_counter_and_the_screen_reports_half_a_second_after_the_last(int won, float needle, int count, int[] items)
    {
        using var f = new EndPlay();
        f.Unlock();
        f.Ads.RewardedReady = true;
        var popup = f.ShowSuccess(won);
        // Must be set before the click, because the payout range starts from the balance at that
        // moment: 40 to 151 in the first case.
        f.Coins.Coin = 40; // the balance once the level's own coins are in
        var claimed = 0;
        popup.ClaimedExtra += () => claimed++;
        f.Hold(popup.ChanceBar!, needle);
        f.Game.Click(popup.ChanceBar!.Button!); // the video pays at once
        var video = Assert.Single(f.Ads.Rewarded);
        // A second report of the same video pays nothing more.
        video.Succeed!();

        Assert.False(popup.ChanceBar.Button!.SceneObject.ActiveSelf);
        Assert.True(popup.ChanceBar.WinTextImage!.ActiveSelf);
        Assert.Equal((40, 40 + count), popup.Payout);
        Assert.Equal("Coin", popup.CollectorTarget!.Name);
        // By now the ten coins are in flight but none has landed, so the balance is still 40.
        f.Game.Seconds(0.4f);
        var flying = f.World.FindObjectsOfType<CoinCollectedBehaviour>();
        Assert.Equal(items, flying.Select(c => c.Amount));
        Assert.Equal(40, f.Coins.Coin);

        f.Game.RunUntil(() => f.Coins.Coin == 40 + count, 3, "the coins to land");
        Assert.Equal(0, claimed);
        // Brackets the half second after the last landing: nothing is reported at 0.45 seconds,
        // and exactly one report has come by 0.55.
        f.Game.Seconds(0.45f);
        Assert.Equal(0, claimed);
        f.Game.Seconds(0.1f);
        Assert.Equal(1, claimed);
        Assert.Equal(40 + count, f.Coins.Coin);
    }

    [Fact]
    public void Nothing_to_pay_reports_at_once()
    {
        using var f = new EndPlay();
        var popup = f.ShowSuccess(0);
        Assert.Equal("0<sprite index=0>", popup.ChanceBar!.Button!.Text);
        var claimed = 0;
        popup.ClaimedExtra += () => claimed++;
        // No frame runs between this call and the check, so the report has to come from within the
        // call itself.
        popup.ClaimExtra(0);
        Assert.Equal(1, claimed);
        Assert.Equal(0, f.Coins.Coin);
    }

    [Fact]
    public void A_cancelled_claim_takes_the_bar_away_and_shows_the_next_button()
    {
        using var f = new EndPlay();
        var popup = f.ShowSuccess(20);
        popup.CancelClaim();
        Assert.False(popup.ChanceBar!.SceneObject.ActiveSelf);
        Assert.Equal(0, Scale(popup.NextButton!));
        // The wait is counted from the cancellation; the next button does not need the usual two
        // seconds here.
        f.Game.Seconds(0.5f);
        Assert.Equal(1, Scale(popup.NextButton!), 3);
    }
}

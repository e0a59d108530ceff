/*
 * Opens the success popup for a won level, raises the coin counter above it and leads the player
 * on to the next level. A claim runs through a rewarded video, while the next button runs through
 * an interstitial. Closing the popup or leaving the state detaches the handlers and drops the kept
 * level result.
 */
using Velm.Advertisement;
using Velm.UI;

namespace Velm.Fennoch;

// The end screens of a won level.
public partial class HUDPlayState
{
    /// <summary>The coin counter's drawing order while it has to show above the success popup.</summary>
    public const int RAISED_COIN_ORDER = 121;
    public const string SUCCESS_REWARD = "Success";

    private SuccessPopupView? _successPopup;

    public SuccessPopupView? SuccessPopup => _successPopup;

    private void ShowSuccessView(LevelCompletedEventArgs args)
    {
        if (View.CoinCollector != null) View.CoinCollector.SortingOrder = RAISED_COIN_ORDER;
        _successPopup = PopupService.Show<SuccessPopupView>(false);
        if (_successPopup == null)
        {
            // Without a popup no Closed event will come to undo the raised order, so it is undone
            // here.
            if (View.CoinCollector != null) View.CoinCollector.OverrideSorting = false;
            return;
        }
        _successPopup.Claimed += SuccessPopup_Claimed;
        _successPopup.ClaimedExtra += SuccessPopup_ClaimedExtra;
        if (_successPopup.NextButton != null) _successPopup.NextButton.Click += SuccessPopup_NextClicked;
        _successPopup.Closed += SuccessPopup_Closed;
        // Handlers are attached before this call, so an event raised while the popup fills itself
        // is not missed.
        _successPopup.Initialize(args.Data);
        ShowTreasure(_successPopup);
    }

    private void SuccessPopup_Claimed(int amount)
    {
        // The video's callbacks run later, when the field may already be null, so they hold this
        // popup and check that it is still alive.
        var popup = _successPopup;
        Manager.LevelRules.ShowRewardedVideo(new RewardRequest(new CurrencyRewardData(SUCCESS_REWARD, amount),
            () => { if (popup is { IsAlive: true }) popup.ClaimExtra(amount); },
            result => { if (result != RewardedResult.NoVideos && popup is { IsAlive: true }) popup.CancelClaim(); }));
    }

    private void SuccessPopup_ClaimedExtra() => GoToNextLevel();

    private void SuccessPopup_NextClicked() => Interstitial(NEXT_PLACEMENT, () =>
    {
        Manager.Game.ClearDeserveTreasure();
        GoToNextLevel();
    });

    private void SuccessPopup_Closed(IPopupView popup) => CloseOutSuccessPopup();

    /// <summary>
    /// Reached from the popup's Closed event and from the state's teardown; whichever comes second
    /// stops at the null check.
    /// </summary>
    private void CloseOutSuccessPopup()
    {
        if (_successPopup == null) return;
        if (View.CoinCollector is { IsAlive: true } coins) coins.OverrideSorting = false;
        _successPopup.Claimed -= SuccessPopup_Claimed;
        _successPopup.ClaimedExtra -= SuccessPopup_ClaimedExtra;
        if (_successPopup.NextButton != null) _successPopup.NextButton.Click -= SuccessPopup_NextClicked;
        _successPopup.Closed -= SuccessPopup_Closed;
        CloseOutTreasure(_successPopup);
        _successPopup = null;
        _levelCompletedEventArgs = null;
    }

    private void SetCoins(int coins, bool animated) => View.CoinCollector?.SetValue(coins, animated);
}

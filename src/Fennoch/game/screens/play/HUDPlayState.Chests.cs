/*
 * Puts the chest popup between a win and the success screen when the keys held at the win are a
 * full set. Closing it leads on to the success screen with the level result the state kept. If the
 * popup can't be shown, the win goes straight there.
 */
using Velm.UI;

namespace Velm.Fennoch;

// A level won with a full set of keys opens the chest room before the success screen.
public partial class HUDPlayState
{
    private ChestsPopupView? _chestsPopup;

    public ChestsPopupView? ChestsPopup => _chestsPopup;

    private void OnLevelWon(LevelCompletedEventArgs args)
    {
        if (KeyAward.IsFull(Manager.Game.KeysAtWin, GameConfiguration.Instance) && ShowChests()) return;
        ShowSuccessView(args);
    }

    private bool ShowChests()
    {
        _chestsPopup = PopupService.Show<ChestsPopupView>(false);
        if (_chestsPopup == null) return false;
        _chestsPopup.Closed += ChestsPopup_Closed;
        if (_chestsPopup.LoseItButton != null) _chestsPopup.LoseItButton.Click += ChestsPopup_LoseIt;
        if (View.CoinCollector != null) View.CoinCollector.SortingOrder = RAISED_COIN_ORDER;
        // The keys are spent only once the popup exists, so a failed show leaves them collected.
        Manager.Collected.ResetKey();
        return true;
    }

    private void ChestsPopup_LoseIt() => Interstitial(CHESTS_NEXT_PLACEMENT, PopupService.Close);

    private void ChestsPopup_Closed(IPopupView popup)
    {
        var args = _levelCompletedEventArgs;
        CloseOutChestsPopup();
        if (args != null) ShowSuccessView(args);
    }

    /// <summary>
    /// Also runs when the state unregisters its events; with Closed detached, a later close can't
    /// open the success screen.
    /// </summary>
    private void CloseOutChestsPopup()
    {
        if (_chestsPopup == null) return;
        _chestsPopup.Closed -= ChestsPopup_Closed;
        if (_chestsPopup.LoseItButton != null) _chestsPopup.LoseItButton.Click -= ChestsPopup_LoseIt;
        _chestsPopup = null;
    }
}

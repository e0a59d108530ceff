/*
 * Advances the treasure by one step per success screen and settles it once it is full. Claiming
 * asks for a rewarded video first; giving it up takes effect at once. Both act only while the
 * popup reports the treasure complete, and the handlers go when the success popup is closed out.
 */
using Velm.Advertisement;

namespace Velm.Fennoch;

// The treasure on the success screen: each won level brings it closer; a full one is claimed after a
// rewarded video or given up.
public partial class HUDPlayState
{
    private void ShowTreasure(SuccessPopupView popup)
    {
        DeserveTreasureManager treasure;
        TreasureCreator? creator;
        try
        {
            treasure = DeserveTreasureManager.Instance;
            treasure.KeepWinnable();
            creator = treasure.GetTreasureCreator();
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException)
        {
            // Without treasures the screen still works; it only shows none.
            Logger.LogError("The success screen shows no treasure: " + e.Message);
            // Leaving here, or when there is no current item, attaches no handlers and adds no
            // progress.
            return;
        }
        if (creator == null || creator.GetCurrentItemData() == null) return;
        var configuration = GameConfiguration.Instance;
        var total = configuration.SuccessTreasureProgress;
        // Capped at the total: with a total of 100, a count of 90 and a step of 20, the result is
        // 100, not 110. Each call adds a step, so call this once per win.
        treasure.Count = Math.Min(total, treasure.Count + configuration.TreasureProgressPerWin);
        Manager.Game.DeserveTreasureActivate(creator);
        popup.TreasureClaimed += SuccessPopup_TreasureClaimed;
        popup.TreasureLost += SuccessPopup_TreasureLost;
        popup.ShowTreasure(creator, treasure.Count, total);
    }

    private void SuccessPopup_TreasureClaimed()
    {
        var popup = _successPopup;
        var id = popup?.Treasure?.CurrentID;
        Manager.LevelRules.ShowRewardedVideo(new RewardRequest(new TreasureRewardData(id), () =>
        {
            // Checked again after the video, because the popup may have closed or its treasure
            // been settled meanwhile.
            if (popup is not { IsAlive: true } || !popup.IsTreasureComplete) return;
            Manager.Game.ClaimDeserveTreasure();
            popup.EndTreasure(true);
        }, null));
    }

    private void SuccessPopup_TreasureLost()
    {
        if (_successPopup is not { IsTreasureComplete: true } popup) return;
        Manager.Game.LostDeserveTreasure();
        popup.EndTreasure(false);
    }

    /// <summary>
    /// Works even if no treasure was shown, since removing a handler that was never added does
    /// nothing.
    /// </summary>
    private void CloseOutTreasure(SuccessPopupView popup)
    {
        popup.TreasureClaimed -= SuccessPopup_TreasureClaimed;
        popup.TreasureLost -= SuccessPopup_TreasureLost;
    }
}

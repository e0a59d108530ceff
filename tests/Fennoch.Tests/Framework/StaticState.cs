/*
 * Restores shared static state by calling each service's own Reset in turn, and empties the log
 * history directly.
 */
using Velm;

namespace Fennoch.Tests.Framework;

/// <summary>Every process-wide facade of the framework and services, back to its start-up state.</summary>
internal static class StaticState
{
    /// <summary>
    /// The list is kept by hand: a facade that gains static state needs its own line here, or its
    /// values carry over past the reset.
    /// </summary>
    public static void Reset()
    {
        Logger.Reset();
        Engine.PlatformLog.History.Clear();
        CoroutineManager.Reset();
        TimerManager.Reset();
        Velm.Fennoch.MessageAggregator.Reset();
        Velm.Serialization.JsonPrefs.Reset();
        Velm.Vibration.VibrationService.Reset();
        Velm.Media.AudioService.Reset();
        Velm.Fennoch.GameConfiguration.Reset();
        Velm.UI.PopupService.Reset();
        Velm.UI.AlertService.Reset();
        Velm.UI.RateUsService.Reset();
        Velm.UI.SafeArea.Reset();
        Velm.UI.UiTemplates.Reset();
        Velm.Localization.LocalizationManager.Reset();
    }
}

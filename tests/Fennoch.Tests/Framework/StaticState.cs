using Velm;

namespace Fennoch.Tests.Framework;

/// <summary>Every process-wide facade of the framework and services, back to its start-up state.</summary>
internal static class StaticState
{
    public static void Reset()
    {
        Logger.Reset();
        Engine.PlatformLog.History.Clear();
        CoroutineManager.Reset();
        TimerManager.Reset();
        Velm.Fennoch.MessageAggregator.Reset();
        Velm.Serialization.JsonPrefs.Reset();
        Velm.Vibration.VibrationManager.Device = new Velm.Vibration.LoggingHapticsDevice();
        Velm.Fennoch.GameConfiguration.Reset();
        Velm.UI.SafeArea.Reset();
        Velm.UI.UiTemplates.Reset();
        Velm.Localization.LocalizationManager.Reset();
    }
}

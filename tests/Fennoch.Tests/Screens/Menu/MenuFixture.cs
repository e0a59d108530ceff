using Engine;
using Fennoch.Tests.Flow;
using Velm.Fennoch;
using Velm.Messaging;
using Velm.UI;

namespace Fennoch.Tests.Screens.Menu;

/// <summary>Keeps every admin mode message it receives (they arrive a frame later).</summary>
internal sealed class AdminMessages : ISubscriber<AdminModeMessage>
{
    public List<bool> Received { get; } = new();
    public AdminMessages() => MessageAggregator.Instance.Subscribe(this);
    public void OnReceiveMessage(AdminModeMessage message) => Received.Add(message.Activated);
}

/// <summary>
/// The whole game booted on the <see cref="GameHarness"/> (with its log kept), on the shipped configuration
/// with the admin password <see cref="PASSWORD"/>, resting on its menu: the settings are the menu's own,
/// opened from its settings button, run by the menu state's controller on the flow manager.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    public const string PASSWORD = "open sesame";

    public GameHarness Game { get; }
    public AdminMessages Messages { get; }

    public MenuFixture()
    {
        Environment.SetEnvironmentVariable(GameConfigurationData.PASSWORD_OVERRIDE_VARIABLE, null);
        Game = new GameHarness(logging: true, beforeBoot: _ => GameConfiguration.Instance.SetAdminModePassword(PASSWORD, 10_000));
        Messages = new AdminMessages();
    }

    public World World => Game.World;
    public GameConfigurationData Configuration => GameConfiguration.Instance;
    public SettingsController Controller => Assert.IsType<HUDMenuState>(Game.State).Settings;
    public PopupView? Top => Game.TopPopup;

    /// <summary>Whether the flow manager is in admin mode.</summary>
    public bool AdminMode { get => Game.Game.AdminMode; set => Game.Game.AdminMode = value; }

    /// <summary>Presses the menu's settings button; returns the popup it opened.</summary>
    public SettingsPopupView OpenSettings()
    {
        Game.Click(Game.Menu.SettingsButton!);
        return Assert.IsType<SettingsPopupView>(Top);
    }

    /// <summary>Taps the hidden zone <paramref name="taps"/> times through the event system, <paramref name="gap"/> seconds apart.</summary>
    public void TapZone(AdminButton zone, int taps, float gap = 0)
    {
        for (int i = 0; i < taps; i++)
        {
            Game.Click(zone);
            if (gap > 0) Game.Seconds(gap);
        }
    }

    public void Dispose() => Game.Dispose();
}

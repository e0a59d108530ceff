using Engine;
using Fennoch.Tests.UI;
using Velm.Advertisement;
using Velm.Fennoch;
using Velm.Messaging;
using Velm.UI;

namespace Fennoch.Tests.Screens.Menu;

/// <summary>Stands in for the flow manager: it keeps the admin flag and records the levels loaded.</summary>
internal sealed class MenuHost : IMenuSettingsHost
{
    public ISettings Settings => PlayerData.SettingsData;
    public bool AdminMode { get; set; }
    public List<int> Loaded { get; } = new();
    public void LoadLevel(int level) => Loaded.Add(level);
}

/// <summary>Keeps every admin mode message it receives (they arrive a frame later).</summary>
internal sealed class AdminMessages : ISubscriber<AdminModeMessage>
{
    public List<bool> Received { get; } = new();
    public AdminMessages() => MessageAggregator.Instance.Subscribe(this);
    public void OnReceiveMessage(AdminModeMessage message) => Received.Add(message.Activated);
}

/// <summary>
/// A 1080 × 1920 world with a configuration whose admin password is <see cref="PASSWORD"/>, the popup
/// manager and the settings controller on a stand-in host.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    public const string PASSWORD = "open sesame";

    public UiScope Scope { get; } = new();
    public GameConfigurationData Configuration { get; }
    public MenuHost Host { get; } = new();
    public SettingsController Controller { get; }
    public AdminMessages Messages { get; } = new();

    public MenuFixture()
    {
        Environment.SetEnvironmentVariable(GameConfigurationData.PASSWORD_OVERRIDE_VARIABLE, null);
        Configuration = new GameConfigurationData
        {
            Health = new MultiplierData { Initial = 100, Amount = 10, Max = 200, CostCurve = AnimationCurve.Linear(0, 1, 10, 11) },
            Coin = new MultiplierData { Initial = 1, Amount = 1, Max = 10, CostCurve = AnimationCurve.Linear(0, 1, 10, 11) },
            Speed = 1,
        };
        Configuration.SetAdminModePassword(PASSWORD, 10_000);
        GameConfiguration.Reset(Configuration);
        AdvertService.Reset(new DummyAdvertisementManager());
        UiSceneObjects.BuildPopupManager(Scope.World);
        Controller = new SettingsController(Host);
        Scope.Tick();
    }

    public World World => Scope.World;
    public PopupView? Top => PopupService.GetPopups().FirstOrDefault();

    public SettingsPopupView OpenSettings()
    {
        var popup = Controller.Open()!;
        Scope.Tick(2);
        return popup;
    }

    /// <summary>Taps the hidden zone <paramref name="taps"/> times through the event system, <paramref name="gap"/> seconds apart.</summary>
    public void TapZone(AdminButton zone, int taps, float gap = 0)
    {
        for (int i = 0; i < taps; i++)
        {
            Scope.Click(zone);
            if (gap > 0) Scope.Seconds(gap);
        }
    }

    public void Dispose()
    {
        Scope.Dispose();
    }
}

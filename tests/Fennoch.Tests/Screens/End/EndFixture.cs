using System.Numerics;
using Engine;
using Engine.UI;
using Fennoch.Tests.UI;
using Velm.Advertisement;
using Velm.Fennoch;
using Velm.UI;

namespace Fennoch.Tests.Screens.End;

/// <summary>An ad service whose rewarded readiness a test sets; it answers every request at once.</summary>
internal sealed class ReadyAds : Fennoch.Tests.Advertising.FakeAds
{
    public ReadyAds()
    {
        InterstitialReady = false;
        RewardedReady = false;
        AnswerAtOnce = true;
    }
}

/// <summary>
/// A 1080 × 1920 world with the shipped-like configuration set in code, an ad service that has no video
/// ready, the popup manager, and the HUD canvas with a coin counter (the flights' target).
/// </summary>
internal sealed class EndFixture : IDisposable
{
    public UiScope Scope { get; } = new();
    public ReadyAds Ads { get; } = new();
    public GameConfigurationData Configuration { get; }
    public UICollector Counter { get; }

    public EndFixture(Action<GameConfigurationData>? configure = null)
    {
        Configuration = new GameConfigurationData
        {
            Health = new MultiplierData { Initial = 100, Amount = 10, Max = 200, CostCurve = AnimationCurve.Linear(0, 1, 10, 11) },
            Coin = new MultiplierData { Initial = 1, Amount = 1, Max = 10, CostCurve = AnimationCurve.Linear(0, 1, 10, 11) },
        };
        configure?.Invoke(Configuration);
        GameConfiguration.Reset(Configuration);
        AdvertService.Reset(Ads);
        UiSceneObjects.BuildPopupManager(Scope.World);
        var canvas = UiObject.CreateCanvas(CollectManager.CANVAS_NAME);
        Counter = UICollector.Build(canvas.Transform, "CoinCollector", new Vector2(0, -100), new Vector2(0.5f, 1));
        Scope.Tick();
    }

    public World World => Scope.World;
    public CollectedPrefsData Coins => PlayerData.Get<CollectedPrefsData>();

    /// <summary>Lets rewarded buttons unlock (admin mode needs no video).</summary>
    public void Unlock() => PlayerData.SettingsData.AdminMode = true;

    public SuccessPopupView ShowSuccess(int coins)
    {
        var popup = PopupService.Show<SuccessPopupView>(false)!;
        popup.Initialize(new LevelCompletedData(coins, 0));
        Scope.Tick();
        return popup;
    }

    /// <summary>Freezes the needle at <paramref name="x"/> bar units and lets the bar show its multiplier.</summary>
    public void Hold(ChanceBar bar, float x)
    {
        bar.Stop();
        bar.Place(x);
        Scope.Tick();
    }

    /// <summary>Frames until <paramref name="condition"/> holds; fails after <paramref name="seconds"/>.</summary>
    public void RunUntil(Func<bool> condition, float seconds)
    {
        for (int i = 0; i <= seconds * 60; i++)
        {
            if (condition()) return;
            Scope.Tick();
        }
        Assert.Fail($"The condition did not hold within {seconds} s.");
    }

    public void Dispose() => Scope.Dispose();
}

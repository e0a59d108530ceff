using Engine;
using Fennoch.Tests.Flow;
using Velm.Advertisement;
using Velm.Fennoch;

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
/// The whole game booted on the <see cref="GameHarness"/>, on the shipped configuration changed by
/// <c>configure</c>, with an ad network that has no video ready (<see cref="Ads"/>) in place of the scene's.
/// <see cref="ShowSuccess"/> plays the first level from the menu and wins it through the game's own win
/// sequence, so the end screens are the ones the flow opens.
/// </summary>
internal sealed class EndPlay : IDisposable
{
    public GameHarness Game { get; }
    public ReadyAds Ads { get; } = new();

    public EndPlay(Action<GameConfigurationData>? configure = null)
    {
        Game = new GameHarness(beforeBoot: _ =>
        {
            configure?.Invoke(GameConfiguration.Instance);
            AdvertService.Reset(Ads);
        });
    }

    public World World => Game.World;
    public GameConfigurationData Configuration => GameConfiguration.Instance;
    public CollectedPrefsData Coins => PlayerData.Get<CollectedPrefsData>();

    /// <summary>Lets rewarded buttons unlock (admin mode needs no video).</summary>
    public void Unlock() => Game.Game.AdminMode = true;

    /// <summary>Plays the level, lets it earn <paramref name="coins"/> and wins it; returns the success screen in the frame it opened.</summary>
    public SuccessPopupView ShowSuccess(int coins)
    {
        Game.Play();
        // The level's tally, as if these coins had been earned in battle.
        World.FindObjectOfType<CoinInventory>()!.Enqueue(new CoinData(coins));
        Game.WinLevel();
        Game.RunUntil(() => Game.TopPopup is SuccessPopupView, 5, "the success screen");
        return (SuccessPopupView)Game.TopPopup!;
    }

    /// <summary>Freezes the needle at <paramref name="x"/> bar units and lets the bar show its multiplier.</summary>
    public void Hold(ChanceBar bar, float x)
    {
        bar.Stop();
        bar.Place(x);
        Game.Tick();
    }

    public void Dispose() => Game.Dispose();
}

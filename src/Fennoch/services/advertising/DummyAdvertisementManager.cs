/*
 * Answers the advertisement interface without any view, so game code can ask for ads and carry on
 * as if they had run. Load and banner calls only write a log line. The two show calls raise the
 * shown event, then the result event, then the request's own callback, all before they return.
 */
namespace Velm.Advertisement;

/// <summary>
/// The service when the scene has no advertisement manager: nothing is ever shown, interstitials complete
/// at once and rewarded requests succeed at once.
/// </summary>
public sealed class DummyAdvertisementManager : IAdvertisement
{
    private const string PREFIX = "DummyAdvertisementManager - ";

    /// <summary>
    /// Raised synchronously inside Init, so a listener has to subscribe before Init is called to
    /// hear it.
    /// </summary>
    public event Action<IAdvertisement>? Initialized;
    public event Action<RewardRequest>? RewardedVideoAdShowed;
    public event Action<InterstitialRequest>? InterstitialAdShowed;
    public event Action<RewardedResult, RewardRequest?>? RewardedVideoAdResult;
    public event Action<InterstitialResult, InterstitialRequest?>? InterstitialAdResult;
    // No banner is ever shown, so no banner result comes.
    public event Action<BannerResult>? BannerAdResult { add { } remove { } }

    /// <summary>
    /// Both flags stay false because no ad exists, yet the show calls do not consult them and still
    /// complete the request.
    /// </summary>
    public bool IsInterstitialReady => false;
    public bool IsRewardedVideoReady => false;

    public void Init()
    {
        Logger.Log(PREFIX + "Init");
        Initialized?.Invoke(this);
    }

    public void LoadBanner() => Logger.Log(PREFIX + "LoadBanner");

    public void HideBanner() => Logger.Log(PREFIX + "HideBanner");

    public void LoadInterstitial() => Logger.Log(PREFIX + "LoadInterstitial");

    public void LoadRewardedVideo() => Logger.Log(PREFIX + "LoadRewardedVideo");

    public void ShowInterstitial(InterstitialRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Logger.Log(PREFIX + "ShowInterstitial");
        InterstitialAdShowed?.Invoke(request);
        // Listeners hear the result before the caller's Completed callback runs, so their state is
        // up to date when the game continues.
        InterstitialAdResult?.Invoke(InterstitialResult.Closed, request);
        request.Completed?.Invoke();
    }

    public void ShowRewardedVideo(RewardRequest reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        Logger.Log(PREFIX + "ShowRewardedVideo");
        RewardedVideoAdShowed?.Invoke(reward);
        // Reports the full reward although nothing was watched, so a player is not locked out of
        // rewarded offers when no ads exist.
        RewardedVideoAdResult?.Invoke(RewardedResult.Rewarded, reward);
        reward.Succeed?.Invoke();
    }
}

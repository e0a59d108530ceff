namespace Velm.Advertisement;

/// <summary>
/// The base of every advertisement back-end. Back-ends report what the network did through the
/// protected raisers, which also answer the request's own callbacks.
/// </summary>
public abstract class BaseAdvertisement : BaseBehaviour, IAdvertisement
{
    public event Action<IAdvertisement>? Initialized;
    public event Action<RewardRequest>? RewardedVideoAdShowed;
    public event Action<InterstitialRequest>? InterstitialAdShowed;
    public event Action<RewardedResult, RewardRequest?>? RewardedVideoAdResult;
    public event Action<InterstitialResult, InterstitialRequest?>? InterstitialAdResult;
    public event Action<BannerResult>? BannerAdResult;

    public abstract bool IsInterstitialReady { get; }
    public abstract bool IsRewardedVideoReady { get; }

    public void Init() => OnInit();

    public abstract void LoadBanner();
    public abstract void HideBanner();
    public abstract void LoadInterstitial();
    public abstract void LoadRewardedVideo();
    public abstract void ShowInterstitial(InterstitialRequest request);
    public abstract void ShowRewardedVideo(RewardRequest reward);

    protected virtual void OnInit() => Initialized?.Invoke(this);

    /// <summary>Raises the result, then grants (<see cref="RewardedResult.Rewarded"/>) or fails the request.</summary>
    protected virtual void OnRewardedVideoAdResult(RewardedResult result, RewardRequest? reward)
    {
        RewardedVideoAdResult?.Invoke(result, reward);
        if (reward == null) return;
        switch (result)
        {
            case RewardedResult.Rewarded: reward.Succeed?.Invoke(); break;
            case RewardedResult.Closed:
            case RewardedResult.ShowFailed:
            case RewardedResult.LoadFailed: reward.Failed?.Invoke(result); break;
        }
    }

    /// <summary>Raises the result, then completes the request whatever happened.</summary>
    protected virtual void OnInterstitialAdResult(InterstitialResult result, InterstitialRequest? request)
    {
        InterstitialAdResult?.Invoke(result, request);
        request?.Completed?.Invoke();
    }

    protected virtual void OnBannerAdResult(BannerResult result) => BannerAdResult?.Invoke(result);

    protected virtual void OnRewardedVideoAdShowed(RewardRequest reward) => RewardedVideoAdShowed?.Invoke(reward);

    protected virtual void OnInterstitialAdShowed(InterstitialRequest request) => InterstitialAdShowed?.Invoke(request);
}

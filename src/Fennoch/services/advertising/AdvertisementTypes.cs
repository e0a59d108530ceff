namespace Velm.Advertisement;

public enum BannerResult
{
    Loaded = 0,
    Clicked = 1,
}

public enum InterstitialResult
{
    Closed = 0,
    ShowFailed = 1,
    LoadFailed = 2,
}

public enum RewardedResult
{
    Closed = 0,
    Rewarded = 1,
    ShowFailed = 2,
    LoadFailed = 3,
    NoVideos = 4,
}

/// <summary>
/// A request for an interstitial, passed through the advertising system unchanged. <see cref="Data"/> is
/// the placement name; <see cref="Completed"/> runs when no ad is shown, or once the shown ad has closed or
/// failed.
/// </summary>
public sealed class InterstitialRequest(object? data, Action? completed)
{
    public object? Data { get; } = data;
    public Action? Completed { get; } = completed;
}

/// <summary>
/// A request for a rewarded video. <see cref="Data"/> labels what it rewards; <see cref="Succeed"/> runs only
/// when the reward is earned, <see cref="Failed"/> for a video closed early or not available.
/// </summary>
public sealed class RewardRequest(object? data, Action? succeed, Action<RewardedResult>? failed)
{
    public object? Data { get; } = data;
    public Action? Succeed { get; } = succeed;
    public Action<RewardedResult>? Failed { get; } = failed;
}

/// <summary>The advertising service: a banner, interstitials between screens and rewarded videos.</summary>
public interface IAdvertisement
{
    event Action<IAdvertisement>? Initialized;
    event Action<RewardRequest>? RewardedVideoAdShowed;
    event Action<InterstitialRequest>? InterstitialAdShowed;
    /// <summary>A back-end may report a failure without the request it belongs to.</summary>
    event Action<RewardedResult, RewardRequest?>? RewardedVideoAdResult;
    event Action<InterstitialResult, InterstitialRequest?>? InterstitialAdResult;
    event Action<BannerResult>? BannerAdResult;

    bool IsInterstitialReady { get; }
    bool IsRewardedVideoReady { get; }

    void Init();
    void LoadBanner();
    void HideBanner();
    void LoadInterstitial();
    void LoadRewardedVideo();
    void ShowInterstitial(InterstitialRequest request);
    void ShowRewardedVideo(RewardRequest reward);
}

/// <summary>
/// The scene's advertisement manager, the one <see cref="AdvertService.Current"/> finds. Back-ends that the
/// manager owns implement <see cref="IAdvertisement"/> only, so the locator never takes one of them for it.
/// </summary>
public interface IAdvertisementManager : IAdvertisement { }

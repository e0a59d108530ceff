/*
 * Turns the events of several ad formats into one load, show and result flow. OnInit subscribes to
 * the adapters' formats, the load methods start them, and each Loaded event queues its format,
 * which makes a show call possible. The show call keeps the request in a field until the format's
 * Closed event passes it to the base raisers, which run its callbacks. Init must come before
 * loading, or Loaded events reach no handler here. One field per kind holds the request, so two
 * shows of the same kind must not overlap.
 */
using System.Collections;
using Engine;

namespace Velm.Advertisement;

/// <summary>
/// The back-end that drives one or more network adapters (in priority order): it keeps the loaded
/// interstitials and rewarded videos in first-in-first-out queues, shows the oldest, reloads a format
/// after its ad closed and retries a failed load after <see cref="RETRY_DELAY"/> seconds.
/// </summary>
public class CustomAdvertisement : BaseAdvertisement
{
    public const float RETRY_DELAY = 5f;

    private readonly List<AdvertisementBehaviour> _adsList = new();
    /// <summary>
    /// Filled in the order loads finish, not in list order: if the second adapter loads before the
    /// first, its video is shown first.
    /// </summary>
    private readonly Queue<IRewardedFormat> _loadedRewarded = new();
    private readonly Queue<IInterstitialFormat> _loadedInterstitial = new();
    /// <summary>
    /// Set by the Rewarded event and read, then cleared, when the video closes, so the reward must
    /// be reported before the close.
    /// </summary>
    private bool _isRewarded;
    private RewardRequest? _rewardRequest;
    private InterstitialRequest? _interstitialRequest;
    /// <summary>
    /// Caches the banner found by the Banner property; a search that finds none is repeated on the
    /// next use.
    /// </summary>
    private IBannerFormat? _banner;
    private bool _subscribed;

    /// <summary>The adapters, in priority order; set in the scene.</summary>
    public List<AdvertisementBehaviour> AdsList => _adsList;

    public override bool IsInterstitialReady => _loadedInterstitial.Count > 0;
    public override bool IsRewardedVideoReady => _loadedRewarded.Count > 0;

    /// <summary>The banner that loads: the first adapter's that is not a do-nothing format.</summary>
    private IBannerFormat? Banner => _banner ??= _adsList.Select(a => a.GetBanner()).FirstOrDefault(b => b is not DummyBannerFormat);

    protected override void OnInit()
    {
        base.OnInit();
        // A second Init raises Initialized again but must not subscribe twice, or each loaded ad
        // would be queued twice. Adapters have to be in the list before the first Init, since
        // later ones get no handlers.
        if (_subscribed) return;
        _subscribed = true;
        if (Banner is { } banner)
        {
            banner.Loaded += Banner_Loaded;
            banner.LoadFailed += Banner_LoadFailed;
        }
        foreach (var ads in _adsList)
        {
            var rewarded = ads.GetRewarded();
            rewarded.Loaded += Rewarded_Loaded;
            rewarded.Closed += Rewarded_Closed;
            rewarded.LoadFailed += Rewarded_LoadFailed;
            rewarded.ShowFailed += Rewarded_ShowFailed;
            rewarded.Rewarded += Rewarded_Rewarded;
            var interstitial = ads.GetInterstitial();
            interstitial.Loaded += Interstitial_Loaded;
            interstitial.Closed += Interstitial_Closed;
            interstitial.LoadFailed += Interstitial_LoadFailed;
            interstitial.ShowFailed += Interstitial_ShowFailed;
        }
    }

    protected override void OnDestroyed()
    {
        // Mirrors OnInit, so a handler added there needs its removal here. It relies on the
        // adapters returning the same format objects as they did at Init.
        if (_subscribed)
        {
            if (Banner is { } banner)
            {
                banner.Loaded -= Banner_Loaded;
                banner.LoadFailed -= Banner_LoadFailed;
            }
            foreach (var ads in _adsList)
            {
                var rewarded = ads.GetRewarded();
                rewarded.Loaded -= Rewarded_Loaded;
                rewarded.Closed -= Rewarded_Closed;
                rewarded.LoadFailed -= Rewarded_LoadFailed;
                rewarded.ShowFailed -= Rewarded_ShowFailed;
                rewarded.Rewarded -= Rewarded_Rewarded;
                var interstitial = ads.GetInterstitial();
                interstitial.Loaded -= Interstitial_Loaded;
                interstitial.Closed -= Interstitial_Closed;
                interstitial.LoadFailed -= Interstitial_LoadFailed;
                interstitial.ShowFailed -= Interstitial_ShowFailed;
            }
        }
        base.OnDestroyed();
    }

    public override void LoadBanner() => Banner?.LoadAd();

    public override void HideBanner()
    {
        // Goes through all adapters, not only the one whose banner LoadBanner picked.
        foreach (var ads in _adsList) ads.GetBanner().DestroyAd();
    }

    public override void LoadInterstitial()
    {
        foreach (var ads in _adsList) ads.GetInterstitial().LoadAd();
    }

    public override void LoadRewardedVideo()
    {
        foreach (var ads in _adsList) ads.GetRewarded().LoadAd();
    }

    public override void ShowInterstitial(InterstitialRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // Returns without running Completed, so callers check IsInterstitialReady first, as
        // AdvertisementManagerEx does before its base call.
        if (!IsInterstitialReady) return;
        // Stored before ShowAd so that a format reporting back during that call already finds its
        // request.
        _interstitialRequest = request;
        _loadedInterstitial.Dequeue().ShowAd();
        OnInterstitialAdShowed(request);
    }

    public override void ShowRewardedVideo(RewardRequest reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        if (!IsRewardedVideoReady) return;
        _rewardRequest = reward;
        _loadedRewarded.Dequeue().ShowAd();
        OnRewardedVideoAdShowed(reward);
    }

    private void Banner_Loaded(IBannerFormat banner) => Logger.Log("Banner_Loaded");

    private void Banner_LoadFailed(IBannerFormat banner, string message) => Logger.Log("Banner_LoadFailed : " + message);

    private void Interstitial_Loaded(IInterstitialFormat format)
    {
        Logger.Log("Interstitial_Loaded");
        _loadedInterstitial.Enqueue(format);
    }

    private void Interstitial_Closed(IInterstitialFormat format)
    {
        Logger.Log("Interstitial_Closed");
        // The field is emptied before the callbacks run, because Completed may ask for another
        // interstitial, and clearing afterwards would wipe that new request.
        var request = _interstitialRequest;
        _interstitialRequest = null;
        OnInterstitialAdResult(InterstitialResult.Closed, request);
        format.LoadAd();
    }

    private void Interstitial_ShowFailed(IInterstitialFormat format, string message)
    {
        Logger.Log("Interstitial_ShowFailed");
        var request = _interstitialRequest;
        _interstitialRequest = null;
        OnInterstitialAdResult(InterstitialResult.ShowFailed, request);
        // The ad that failed is spent: without a reload this adapter would never offer one again.
        RetryLater(format.LoadAd);
    }

    private void Interstitial_LoadFailed(IInterstitialFormat format, string message)
    {
        Logger.Log("Interstitial_LoadFailed");
        OnInterstitialAdResult(InterstitialResult.LoadFailed, _interstitialRequest);
        RetryLater(format.LoadAd);
    }

    private void Rewarded_Loaded(IRewardedFormat format)
    {
        Logger.Log("Rewarded_Loaded");
        _loadedRewarded.Enqueue(format);
    }

    private void Rewarded_Rewarded(IRewardedFormat format) => _isRewarded = true;

    private void Rewarded_Closed(IRewardedFormat format)
    {
        Logger.Log("Rewarded_Closed");
        format.LoadAd();
        var request = _rewardRequest;
        // Rewarded followed by Closed gives RewardedResult.Rewarded and runs Succeed; Closed alone
        // gives RewardedResult.Closed and runs Failed. Both fields are reset before the result is
        // raised, so one video's reward can't count for the next.
        var result = _isRewarded ? RewardedResult.Rewarded : RewardedResult.Closed;
        _rewardRequest = null;
        _isRewarded = false;
        OnRewardedVideoAdResult(result, request);
    }

    private void Rewarded_ShowFailed(IRewardedFormat format, string message)
    {
        Logger.Log("Rewarded_ShowFailed : " + message);
        OnRewardedVideoAdResult(RewardedResult.ShowFailed, null);
        RetryLater(format.LoadAd);
    }

    private void Rewarded_LoadFailed(IRewardedFormat format, string message)
    {
        Logger.Log("Rewarded_LoadFailed : " + message);
        // A load belongs to no request, so null is passed: listeners hear of the failure, but no
        // Failed callback runs.
        OnRewardedVideoAdResult(RewardedResult.LoadFailed, null);
        RetryLater(format.LoadAd);
    }

    private void RetryLater(Action load)
    {
        // A retry is dropped, not postponed, when this object is dead or inactive.
        if (IsAlive && SceneObject.ActiveInHierarchy) StartRoutine(Retry(load));
    }

    private static IEnumerator Retry(Action load)
    {
        // The wait is the same after each failure, with no limit on attempts: loads failing at
        // once at 0 seconds are tried again at 5, 10 and 15.
        yield return new WaitSeconds(RETRY_DELAY);
        load();
    }
}

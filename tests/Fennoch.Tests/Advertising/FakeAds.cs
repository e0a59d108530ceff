/*
 * Records the interstitial and rewarded requests it is given, so a test can see what the game
 * asked for without a video being played. A test sets the readiness flags and AnswerAtOnce, runs
 * its code, then reads the two lists. Load and banner calls do nothing, so readiness stays as the
 * test set it.
 */
using Velm.Advertisement;

namespace Fennoch.Tests.Advertising;

/// <summary>An ad service for tests: readiness is set, requests are recorded and, if asked, answered at once.</summary>
internal class FakeAds : IAdvertisement
{
    public readonly List<InterstitialRequest> Interstitials = new();
    public readonly List<RewardRequest> Rewarded = new();
    public bool InterstitialReady { get; set; } = true;
    public bool RewardedReady { get; set; } = true;
    /// <summary>Completes interstitials and grants rewarded videos as soon as they are shown.</summary>
    public bool AnswerAtOnce { get; set; }

    /// <summary>
    /// The empty accessors drop their handlers, so a subscriber hears nothing from this fake; the
    /// callback inside the request is the one answer it can give.
    /// </summary>
    public event Action<IAdvertisement>? Initialized { add { } remove { } }
    public event Action<RewardRequest>? RewardedVideoAdShowed { add { } remove { } }
    public event Action<InterstitialRequest>? InterstitialAdShowed { add { } remove { } }
    public event Action<RewardedResult, RewardRequest?>? RewardedVideoAdResult { add { } remove { } }
    public event Action<InterstitialResult, InterstitialRequest?>? InterstitialAdResult { add { } remove { } }
    public event Action<BannerResult>? BannerAdResult { add { } remove { } }
    public bool IsInterstitialReady => InterstitialReady;
    public bool IsRewardedVideoReady => RewardedReady;
    public void Init() { }
    public void LoadBanner() { }
    public void HideBanner() { }
    public void LoadInterstitial() { }
    public void LoadRewardedVideo() { }

    public void ShowInterstitial(InterstitialRequest request)
    {
        // Recorded before the answer, so a callback that reads the list already finds its own
        // request.
        Interstitials.Add(request);
        if (AnswerAtOnce) request.Completed?.Invoke();
    }

    public void ShowRewardedVideo(RewardRequest reward)
    {
        Rewarded.Add(reward);
        if (AnswerAtOnce) reward.Succeed?.Invoke();
    }
}

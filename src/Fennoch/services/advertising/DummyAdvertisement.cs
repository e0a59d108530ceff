/*
 * Plays the part of an ad network with views built in the game itself. A show call stores the
 * caller's request, puts a view on screen through AdCanvas, subscribes to its Closed event and
 * reports the ad as shown. When the view closes, the private handler pairs the stored request with
 * a result and passes it to the base class. Interstitials and rewarded videos exclude each other,
 * while the banner is tracked apart from both.
 */
using Engine;
using Velm.UI;

namespace Velm.Advertisement;

/// <summary>
/// The back-end of a build without an ad network: always ready, it shows the game's own test ads (a
/// banner, a 5-second interstitial, an 8-second rewarded video) and reports them as a network would.
/// </summary>
public class DummyAdvertisement : BaseAdvertisement
{
    /// <summary>
    /// The fields may still point at a view that was destroyed from outside, so the checks for an
    /// ad on screen go through the properties below, which turn a dead view into null.
    /// </summary>
    private DummyBanner? _banner;
    private DummyInsterstitial? _interstitial;
    private DummyRewardedVideo? _rewarded;
    private InterstitialRequest? _interstitialRequest;
    private RewardRequest? _rewardRequest;

    public override bool IsInterstitialReady => true;
    public override bool IsRewardedVideoReady => true;

    /// <summary>The test ads on screen now, if any.</summary>
    public DummyBanner? Banner => _banner is { IsAlive: true } ? _banner : null;
    public DummyInsterstitial? Interstitial => _interstitial is { IsAlive: true } ? _interstitial : null;
    public DummyRewardedVideo? Rewarded => _rewarded is { IsAlive: true } ? _rewarded : null;

    public override void LoadBanner()
    {
        Logger.Log("Dummy_LoadBanner");
        // A banner still alive is kept and no second Loaded result is sent; a dead one is simply
        // replaced.
        if (Banner != null) return;
        _banner = AdCanvas.Show<DummyBanner>(this, nameof(DummyBanner));
        _banner.Clicked += Banner_Clicked;
        OnBannerAdResult(BannerResult.Loaded);
    }

    public override void HideBanner()
    {
        // Tests the field and not the property, so that the handler is also detached from a banner
        // already destroyed; only a live one still has an object to destroy.
        if (_banner == null) return;
        _banner.Clicked -= Banner_Clicked;
        if (_banner.IsAlive) World.Destroy(_banner.SceneObject);
        _banner = null;
    }

    public override void LoadInterstitial() => Logger.Log("Dummy_LoadInterstitial");

    public override void LoadRewardedVideo() => Logger.Log("Dummy_LoadRewardedVideo");

    public override void ShowInterstitial(InterstitialRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Interstitial != null || Rewarded != null)
        {
            // One ad at a time: a second request is answered as a failed show, which still completes it.
            OnInterstitialAdResult(InterstitialResult.ShowFailed, request);
            return;
        }
        _interstitialRequest = request;
        _interstitial = AdCanvas.Show<DummyInsterstitial>(this, nameof(DummyInsterstitial));
        _interstitial.Closed += Interstitial_Closed;
        OnInterstitialAdShowed(request);
    }

    public override void ShowRewardedVideo(RewardRequest reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        // The same rule as for interstitials: either kind on screen blocks both, and the refused
        // request leaves the stored one untouched.
        if (Interstitial != null || Rewarded != null)
        {
            OnRewardedVideoAdResult(RewardedResult.ShowFailed, reward);
            return;
        }
        _rewardRequest = reward;
        _rewarded = AdCanvas.Show<DummyRewardedVideo>(this, nameof(DummyRewardedVideo));
        _rewarded.Closed += Rewarded_Closed;
        OnRewardedVideoAdShowed(reward);
    }

    private void Banner_Clicked() => OnBannerAdResult(BannerResult.Clicked);

    private void Interstitial_Closed(DummyAdView view, bool completed)
    {
        view.Closed -= Interstitial_Closed;
        var request = _interstitialRequest;
        _interstitialRequest = null;
        // The fields are emptied before the result goes out, so a listener that asks for the next
        // ad from inside the callback is not refused and its new request is not wiped afterwards.
        _interstitial = null;
        OnInterstitialAdResult(InterstitialResult.Closed, request);
    }

    private void Rewarded_Closed(DummyAdView view, bool completed)
    {
        view.Closed -= Rewarded_Closed;
        var request = _rewardRequest;
        _rewardRequest = null;
        _rewarded = null;
        // Only a video watched to its end earns the reward; closing it early reports Closed with
        // the same request.
        OnRewardedVideoAdResult(completed ? RewardedResult.Rewarded : RewardedResult.Closed, request);
    }

    [UiTemplate(AdvertisementManager.DUMMY_TEMPLATE)]
    internal static SceneObject Build(World world, Transform? parent)
    {
        var obj = new SceneObject(world, nameof(DummyAdvertisement), true, null, parent);
        obj.AddComponent<DummyAdvertisement>();
        return obj;
    }
}

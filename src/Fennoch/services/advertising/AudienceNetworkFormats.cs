/*
 * Supplies a banner, an interstitial and a rewarded format whose methods are empty, and
 * ANAdvertisement passes the three to its generic base as type arguments. A Loaded event is what
 * puts a format into the queues of CustomAdvertisement, and these formats never raise one. They
 * therefore never count as ready to show, and their load calls lead to no result and no retry.
 */
using Engine;

namespace Velm.Advertisement;

// The second network: present, but it loads and shows nothing.
public sealed class ANBanner : BaseBehaviour, IBannerFormat
{
    /// <summary>
    /// Empty accessors satisfy the interface without a backing field: a handler added here is
    /// dropped at once, and removing one that was never kept is harmless.
    /// </summary>
    public event Action<IBannerFormat>? Loaded { add { } remove { } }
    public event Action<IBannerFormat>? Opened { add { } remove { } }
    public event Action<IBannerFormat, string>? LoadFailed { add { } remove { } }
    public event Action<IBannerFormat, string>? ShowFailed { add { } remove { } }
    public void LoadAd() { }
    public void DestroyAd() { }
}

public sealed class ANInterstitial : BaseBehaviour, IInterstitialFormat
{
    public event Action<IInterstitialFormat>? Loaded { add { } remove { } }
    public event Action<IInterstitialFormat>? Opened { add { } remove { } }
    public event Action<IInterstitialFormat, string>? LoadFailed { add { } remove { } }
    public event Action<IInterstitialFormat, string>? ShowFailed { add { } remove { } }
    public event Action<IInterstitialFormat>? Closed { add { } remove { } }
    public void LoadAd() { }
    public void ShowAd() { }
    public void DestroyAd() { }
}

public sealed class ANRewarded : BaseBehaviour, IRewardedFormat
{
    public event Action<IRewardedFormat>? Loaded { add { } remove { } }
    public event Action<IRewardedFormat>? Opened { add { } remove { } }
    public event Action<IRewardedFormat, string>? LoadFailed { add { } remove { } }
    public event Action<IRewardedFormat, string>? ShowFailed { add { } remove { } }
    public event Action<IRewardedFormat>? Rewarded { add { } remove { } }
    public event Action<IRewardedFormat>? Closed { add { } remove { } }
    public void LoadAd() { }
    public void ShowAd() { }
}

public sealed class ANAdvertisement : Advertisement<ANBanner, ANInterstitial, ANRewarded>;

/*
 * Sets the contract an ad network adapter fulfils: a banner, an interstitial and a rewarded
 * format, each started by a call and answering through events. The generic Advertisement class
 * finds its formats as components on its own object when first asked, then keeps them. Where a
 * component is missing a dummy format takes its place, so callers get an object rather than null,
 * but one that answers no call with an event.
 */
namespace Velm.Advertisement;

/// <summary>One ad format of a network adapter, with the events every format shares.</summary>
public interface IFormat<T>
{
    /// <summary>
    /// Each event passes the format that raised it, so one handler can serve several formats of a
    /// kind; the two failures add a message.
    /// </summary>
    event Action<T>? Loaded;
    event Action<T>? Opened;
    event Action<T, string>? LoadFailed;
    event Action<T, string>? ShowFailed;
    void LoadAd();
}

/// <summary>
/// There is no ShowAd here: putting the banner on screen is part of loading it, as AdmobBanner
/// does.
/// </summary>
public interface IBannerFormat : IFormat<IBannerFormat>
{
    void DestroyAd();
}

public interface IInterstitialFormat : IFormat<IInterstitialFormat>
{
    event Action<IInterstitialFormat>? Closed;
    void ShowAd();
    void DestroyAd();
}

public interface IRewardedFormat : IFormat<IRewardedFormat>
{
    /// <summary>The viewer earned the reward; <see cref="Closed"/> follows when the ad goes.</summary>
    event Action<IRewardedFormat>? Rewarded;
    /// <summary>
    /// Closed also comes for an ad left early, without Rewarded before it, so a reward must hang on
    /// Rewarded and not on Closed.
    /// </summary>
    event Action<IRewardedFormat>? Closed;
    void ShowAd();
}

/// <summary>A network adapter: its three formats.</summary>
public interface ICustomAdvertisement
{
    IBannerFormat GetBanner();
    IInterstitialFormat GetInterstitial();
    IRewardedFormat GetRewarded();
}

/// <summary>
/// Lets code hold an adapter as a component without naming its three format classes.
/// </summary>
public abstract class AdvertisementBehaviour : BaseBehaviour, ICustomAdvertisement
{
    public abstract IBannerFormat GetBanner();
    public abstract IInterstitialFormat GetInterstitial();
    public abstract IRewardedFormat GetRewarded();
}

/// <summary>
/// An adapter whose formats are the components of those classes on its own object, looked up once; a
/// missing one is replaced by a format that only logs.
/// </summary>
public class Advertisement<TBanner, TInterstitial, TRewarded> : AdvertisementBehaviour
    where TBanner : class, IBannerFormat
    where TInterstitial : class, IInterstitialFormat
    where TRewarded : class, IRewardedFormat
{
    private IBannerFormat? _banner;
    private IInterstitialFormat? _interstitial;
    private IRewardedFormat? _rewarded;

    /// <summary>
    /// The first answer is kept, dummy included, so handlers are added to and removed from the same
    /// instance, and a component added after that call is not picked up. The cast gives both sides
    /// of ?? a common type; without it the line does not compile.
    /// </summary>
    public override IBannerFormat GetBanner() => _banner ??= GetComponent<TBanner>() ?? (IBannerFormat)new DummyBannerFormat();
    public override IInterstitialFormat GetInterstitial() => _interstitial ??= GetComponent<TInterstitial>() ?? (IInterstitialFormat)new DummyInterstitialFormat();
    public override IRewardedFormat GetRewarded() => _rewarded ??= GetComponent<TRewarded>() ?? (IRewardedFormat)new DummyRewardedFormat();
}

// The do-nothing formats never load, so they never report anything.
public sealed class DummyBannerFormat : IBannerFormat
{
    /// <summary>
    /// The empty accessors satisfy the interface but store no handler, so subscribing and
    /// unsubscribing have no effect.
    /// </summary>
    public event Action<IBannerFormat>? Loaded { add { } remove { } }
    public event Action<IBannerFormat>? Opened { add { } remove { } }
    public event Action<IBannerFormat, string>? LoadFailed { add { } remove { } }
    public event Action<IBannerFormat, string>? ShowFailed { add { } remove { } }
    public void LoadAd() => Logger.Log("DummyBannerFormat - LoadAd");
    public void DestroyAd() => Logger.Log("DummyBannerFormat - DestroyAd");
}

public sealed class DummyInterstitialFormat : IInterstitialFormat
{
    public event Action<IInterstitialFormat>? Loaded { add { } remove { } }
    public event Action<IInterstitialFormat>? Opened { add { } remove { } }
    public event Action<IInterstitialFormat, string>? LoadFailed { add { } remove { } }
    public event Action<IInterstitialFormat, string>? ShowFailed { add { } remove { } }
    public event Action<IInterstitialFormat>? Closed { add { } remove { } }
    public void LoadAd() => Logger.Log("DummyInterstitialFormat - LoadAd");
    public void ShowAd() => Logger.Log("DummyInterstitialFormat - ShowAd");
    public void DestroyAd() => Logger.Log("DummyInterstitialFormat - DestroyAd");
}

/// <summary>
/// ShowAd only logs, so neither Rewarded nor Closed follows; game flow must not wait for them.
/// </summary>
public sealed class DummyRewardedFormat : IRewardedFormat
{
    public event Action<IRewardedFormat>? Loaded { add { } remove { } }
    public event Action<IRewardedFormat>? Opened { add { } remove { } }
    public event Action<IRewardedFormat, string>? LoadFailed { add { } remove { } }
    public event Action<IRewardedFormat, string>? ShowFailed { add { } remove { } }
    public event Action<IRewardedFormat>? Rewarded { add { } remove { } }
    public event Action<IRewardedFormat>? Closed { add { } remove { } }
    public void LoadAd() => Logger.Log("DummyRewardedFormat - LoadAd");
    public void ShowAd() => Logger.Log("DummyRewardedFormat - ShowAd");
}

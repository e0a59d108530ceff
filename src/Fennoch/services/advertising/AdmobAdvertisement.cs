/*
 * Implements the banner, interstitial and rewarded formats on top of a SimulatedAdNetwork
 * component that sits on the same object. A format asks the network to load its unit, and the
 * callbacks update its state before raising the matching event. A banner appears as soon as it has
 * loaded, while a full-screen ad waits for ShowAd. AdmobFullScreen holds the load, show and close
 * steps, and its two subclasses only translate its Raise methods into their public events.
 */
using Engine;

namespace Velm.Advertisement;

/// <summary>The base of the primary network's formats: their unit IDs and the network.</summary>
public abstract class AdmobBehaviour : BaseBehaviour
{
    /// <summary>Seconds between the network's closing notice and the format's <c>Closed</c>.</summary>
    public const float CLOSE_DELAY = 0.2f;

    private UnitIds _unitIds = new();
    private AdmobConfigurationData? _configuration;

    /// <summary>
    /// Null is turned into an empty set, so UnitId can read the Android ID without a check.
    /// </summary>
    public UnitIds unitIds { get => _unitIds; set => _unitIds = value ?? new UnitIds(); }

    /// <summary>The network's test unit of this format.</summary>
    protected abstract string TestUnitId { get; }

    /// <summary>
    /// Loaded on first use and kept, so each format reads the asset once.
    /// </summary>
    protected AdmobConfigurationData Configuration => _configuration ??= AdmobConfigurationData.Load(World);

    /// <summary>The unit asked for: the test unit in a test build, else the trimmed Android ID (empty: none).</summary>
    public string UnitId => Configuration.IsTest ? TestUnitId : _unitIds.android.Trim();

    /// <summary>
    /// Looked up on each use; callers take a local copy and handle null, which means the object has
    /// no network component.
    /// </summary>
    protected SimulatedAdNetwork? Network => GetComponent<SimulatedAdNetwork>();
}

public sealed class AdmobBanner : AdmobBehaviour, IBannerFormat
{
    private DummyBanner? _view;
    private bool _loading;

    public event Action<IBannerFormat>? Loaded;
    public event Action<IBannerFormat>? Opened;
    public event Action<IBannerFormat, string>? LoadFailed;
    public event Action<IBannerFormat, string>? ShowFailed { add { } remove { } }

    protected override string TestUnitId => "test-banner";

    public void LoadAd()
    {
        var network = Network;
        // A call is ignored, with no event, when there is no unit or network, while a load is
        // running, or while a banner is on screen.
        if (string.IsNullOrEmpty(UnitId) || network == null || _loading || _view is { IsAlive: true }) return;
        _loading = true;
        network.Load(UnitId, () =>
        {
            _loading = false;
            _view = AdCanvas.Show<DummyBanner>(this, nameof(DummyBanner));
            _view.Clicked += View_Clicked;
            Loaded?.Invoke(this);
        }, message =>
        {
            // Cleared before the event, so a LoadFailed handler that calls LoadAd again gets past
            // the guard.
            _loading = false;
            LoadFailed?.Invoke(this, message);
        });
    }

    public void DestroyAd()
    {
        if (_view == null) return;
        _view.Clicked -= View_Clicked;
        // The view may already have been destroyed elsewhere while the field still refers to it,
        // so only a live one is destroyed.
        if (_view.IsAlive) World.Destroy(_view.SceneObject);
        _view = null;
    }

    /// <summary>
    /// For a banner, Opened means that it was clicked, not that it appeared.
    /// </summary>
    private void View_Clicked() => Opened?.Invoke(this);
}

/// <summary>What the primary network's interstitial and rewarded formats share: one ad loaded at a time, shown full screen.</summary>
public abstract class AdmobFullScreen<TView> : AdmobBehaviour where TView : DummyAdView
{
    /// <summary>
    /// An ad moves from loading to loaded to shown: _loading is set during the request, _loaded
    /// from its success until ShowAd or DestroyAd, and _view while the ad is on screen.
    /// </summary>
    private bool _loading;
    private bool _loaded;
    private TView? _view;

    public bool IsLoaded => _loaded;
    public TView? View => _view is { IsAlive: true } ? _view : null;

    protected abstract void RaiseLoaded();
    protected abstract void RaiseLoadFailed(string message);
    protected abstract void RaiseOpened();
    protected abstract void RaiseShowFailed(string message);
    /// <summary>The ad went, after <see cref="AdmobBehaviour.CLOSE_DELAY"/>; <paramref name="completed"/> when it ran to its end.</summary>
    protected abstract void RaiseClosed(bool completed);

    public void LoadAd()
    {
        var network = Network;
        // Allows one ad at a time: nothing is requested while one is loading, waiting to be shown
        // or still on screen.
        if (string.IsNullOrEmpty(UnitId) || network == null || _loading || _loaded || View != null) return;
        _loading = true;
        network.Load(UnitId, () =>
        {
            _loading = false;
            _loaded = true;
            RaiseLoaded();
        }, message =>
        {
            _loading = false;
            RaiseLoadFailed(message);
        });
    }

    public void ShowAd()
    {
        var network = Network;
        if (network == null) return;
        // The ad is used up by the attempt, even a failed one, so a new LoadAd is needed before
        // the next show. The local copy remembers whether there was one.
        var loaded = _loaded;
        _loaded = false;
        // The network answers a failed show later, never inside the call.
        if (!loaded || network.ShowFails())
        {
            // With nothing loaded the message is "No ad is loaded."; with an ad loaded but refused
            // by ShowFails it is SHOW_FAILED.
            network.After(0, () => RaiseShowFailed(loaded ? SimulatedAdNetwork.SHOW_FAILED : "No ad is loaded."));
            return;
        }
        _view = AdCanvas.Show<TView>(this, typeof(TView).Name);
        _view.Closed += View_Closed;
        RaiseOpened();
    }

    public void DestroyAd()
    {
        _loaded = false;
        if (_view == null) return;
        // Detached before the view is destroyed, so taking the ad away this way does not lead to
        // RaiseClosed.
        _view.Closed -= View_Closed;
        if (_view.IsAlive) World.Destroy(_view.SceneObject);
        _view = null;
    }

    private void View_Closed(DummyAdView view, bool completed)
    {
        view.Closed -= View_Closed;
        // Cleared at once, while Closed follows CLOSE_DELAY (0.2 seconds) later, so a new load can
        // already start in between.
        _view = null;
        Network?.After(CLOSE_DELAY, () => RaiseClosed(completed));
    }
}

public sealed class AdmobInterstitial : AdmobFullScreen<DummyInsterstitial>, IInterstitialFormat
{
    public event Action<IInterstitialFormat>? Loaded;
    public event Action<IInterstitialFormat>? Opened;
    public event Action<IInterstitialFormat, string>? LoadFailed;
    public event Action<IInterstitialFormat, string>? ShowFailed;
    public event Action<IInterstitialFormat>? Closed;

    protected override string TestUnitId => "test-interstitial";
    protected override void RaiseLoaded() => Loaded?.Invoke(this);
    protected override void RaiseLoadFailed(string message) => LoadFailed?.Invoke(this, message);
    protected override void RaiseOpened() => Opened?.Invoke(this);
    protected override void RaiseShowFailed(string message) => ShowFailed?.Invoke(this, message);
    /// <summary>
    /// An interstitial gives no reward, so whether it ran to its end is dropped here.
    /// </summary>
    protected override void RaiseClosed(bool completed) => Closed?.Invoke(this);
}

public sealed class AdmobRewarded : AdmobFullScreen<DummyRewardedVideo>, IRewardedFormat
{
    public event Action<IRewardedFormat>? Loaded;
    public event Action<IRewardedFormat>? Opened;
    public event Action<IRewardedFormat, string>? LoadFailed;
    public event Action<IRewardedFormat, string>? ShowFailed;
    public event Action<IRewardedFormat>? Rewarded;
    public event Action<IRewardedFormat>? Closed;

    protected override string TestUnitId => "test-rewarded";
    protected override void RaiseLoaded() => Loaded?.Invoke(this);
    protected override void RaiseLoadFailed(string message) => LoadFailed?.Invoke(this, message);
    protected override void RaiseOpened() => Opened?.Invoke(this);
    protected override void RaiseShowFailed(string message) => ShowFailed?.Invoke(this, message);

    protected override void RaiseClosed(bool completed)
    {
        // Rewarded comes before Closed, so a listener knows of the reward by the time the ad is
        // reported gone. An ad left early raises Closed alone.
        if (completed) Rewarded?.Invoke(this);
        Closed?.Invoke(this);
    }
}

/// <summary>
/// Only names the three format classes; the lookup on its own object and the dummy fallback are
/// inherited.
/// </summary>
public sealed class AdmobAdvertisement : Advertisement<AdmobBanner, AdmobInterstitial, AdmobRewarded>;

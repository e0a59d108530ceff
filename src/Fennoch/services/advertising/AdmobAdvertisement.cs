using System.Collections;
using Engine;

namespace Velm.Advertisement;

/// <summary>The primary network's unit IDs of one format, as set in the scene.</summary>
public sealed class UnitIds
{
    public string android { get; set; } = "";
    public string ios { get; set; } = "";
}

/// <summary>
/// The primary network's configuration, a data asset. With <see cref="IsTest"/> every format asks for the
/// network's test unit of its kind. The rest tunes the desktop's simulated network.
/// </summary>
public sealed class AdmobConfigurationData
{
    public const string ASSET_NAME = nameof(AdmobConfigurationData);

    public bool _isTest { get; set; } = true;
    /// <summary>Share of loads that get an ad, 0 to 1.</summary>
    public float fillRate { get; set; } = 0.9f;
    /// <summary>Seconds of real time a load takes, from the first to the second.</summary>
    public float minLatency { get; set; } = 0.4f;
    public float maxLatency { get; set; } = 1.2f;
    /// <summary>Share of shows that fail, 0 to 1.</summary>
    public float showFailRate { get; set; } = 0.02f;

    public bool IsTest => _isTest;

    /// <summary>The shipped asset, or the defaults when it is missing or unreadable.</summary>
    public static AdmobConfigurationData Load(World world)
    {
        try { return world.Assets.LoadJson<AdmobConfigurationData>(ASSET_NAME) ?? new AdmobConfigurationData(); }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException)
        {
            Logger.LogWarning($"{ASSET_NAME} could not be read ({e.Message}); the defaults are used.");
            return new AdmobConfigurationData();
        }
    }
}

/// <summary>
/// The desktop's stand-in for the primary network's SDK: a load answers after a short latency, filled at
/// <see cref="FillRate"/> and refused otherwise with a message, and a show can fail. Its answers come on
/// the main thread, from frame routines on real time (ads load while the game is paused).
/// </summary>
public sealed class SimulatedAdNetwork : BaseBehaviour
{
    public const string NO_FILL = "No fill.";
    public const string SHOW_FAILED = "The ad could not be shown.";

    private Random _random = new();

    public float FillRate { get; set; } = 1f;
    public float MinLatency { get; set; } = 0.4f;
    public float MaxLatency { get; set; } = 1.2f;
    public float ShowFailRate { get; set; }

    /// <summary>Makes the draws repeatable (tests).</summary>
    public void Seed(int seed) => _random = new Random(seed);

    public void Configure(AdmobConfigurationData data, float? fillRate)
    {
        ArgumentNullException.ThrowIfNull(data);
        FillRate = Math.Clamp(fillRate ?? data.fillRate, 0, 1);
        MinLatency = Math.Max(0, data.minLatency);
        MaxLatency = Math.Max(MinLatency, data.maxLatency);
        ShowFailRate = Math.Clamp(data.showFailRate, 0, 1);
    }

    /// <summary>Asks for an ad of <paramref name="unitId"/>; one of the two answers follows after the latency.</summary>
    public void Load(string unitId, Action loaded, Action<string> failed)
    {
        var latency = MinLatency + (float)_random.NextDouble() * (MaxLatency - MinLatency);
        var filled = FillRate >= 1 || _random.NextDouble() < FillRate;
        Logger.Log($"SimulatedAdNetwork - Load {unitId}");
        After(latency, () => { if (filled) loaded(); else failed(NO_FILL); });
    }

    /// <summary>Decides now whether the next show fails.</summary>
    public bool ShowFails() => ShowFailRate > 0 && _random.NextDouble() < ShowFailRate;

    /// <summary>Runs <paramref name="work"/> on the main thread after <paramref name="seconds"/> of real time.</summary>
    public void After(float seconds, Action work)
    {
        if (IsAlive && SceneObject.ActiveInHierarchy) StartRoutine(Later(seconds, work));
    }

    private static IEnumerator Later(float seconds, Action work)
    {
        if (seconds > 0) yield return new WaitRealSeconds(seconds);
        else yield return WaitNextFrame.Instance;
        work();
    }
}

/// <summary>The base of the primary network's formats: their unit IDs and the network.</summary>
public abstract class AdmobBehaviour : BaseBehaviour
{
    /// <summary>Seconds between the network's closing notice and the format's <c>Closed</c>.</summary>
    public const float CLOSE_DELAY = 0.2f;

    private UnitIds _unitIds = new();
    private AdmobConfigurationData? _configuration;

    public UnitIds unitIds { get => _unitIds; set => _unitIds = value ?? new UnitIds(); }

    /// <summary>The network's test unit of this format.</summary>
    protected abstract string TestUnitId { get; }

    protected AdmobConfigurationData Configuration => _configuration ??= AdmobConfigurationData.Load(World);

    /// <summary>The unit asked for: the test unit in a test build, else the trimmed Android ID (empty: none).</summary>
    public string UnitId => Configuration.IsTest ? TestUnitId : _unitIds.android.Trim();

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
            _loading = false;
            LoadFailed?.Invoke(this, message);
        });
    }

    public void DestroyAd()
    {
        if (_view == null) return;
        _view.Clicked -= View_Clicked;
        if (_view.IsAlive) World.Destroy(_view.SceneObject);
        _view = null;
    }

    private void View_Clicked() => Opened?.Invoke(this);
}

/// <summary>What the primary network's interstitial and rewarded formats share: one ad loaded at a time, shown full screen.</summary>
public abstract class AdmobFullScreen<TView> : AdmobBehaviour where TView : DummyAdView
{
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
        var loaded = _loaded;
        _loaded = false;
        // The network answers a failed show later, never inside the call.
        if (!loaded || network.ShowFails())
        {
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
        _view.Closed -= View_Closed;
        if (_view.IsAlive) World.Destroy(_view.SceneObject);
        _view = null;
    }

    private void View_Closed(DummyAdView view, bool completed)
    {
        view.Closed -= View_Closed;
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
        if (completed) Rewarded?.Invoke(this);
        Closed?.Invoke(this);
    }
}

public sealed class AdmobAdvertisement : Advertisement<AdmobBanner, AdmobInterstitial, AdmobRewarded>;

// The second network: present, but it loads and shows nothing.
public sealed class ANBanner : BaseBehaviour, IBannerFormat
{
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

/// <summary>The network back-end: a <see cref="CustomAdvertisement"/> over the primary network's adapter and the second one's.</summary>
public static class NetworkAdvertisement
{
    public const string TEMPLATE = nameof(CustomAdvertisement);

    /// <summary>Registers the back-end's template; <paramref name="fillRate"/> overrides the configured one.</summary>
    public static void Register(World world, float? fillRate = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Templates.Register(TEMPLATE, (w, parent) => Build(w, parent, fillRate));
    }

    public static SceneObject Build(World world, Transform? parent, float? fillRate)
    {
        using (world.Defer())
        {
            var obj = new SceneObject(world, TEMPLATE, true, null, parent);
            var custom = obj.AddComponent<CustomAdvertisement>();

            var admob = new SceneObject(world, "Admob", true, null, obj.Transform);
            admob.AddComponent<SimulatedAdNetwork>().Configure(AdmobConfigurationData.Load(world), fillRate);
            admob.AddComponent<AdmobBanner>().unitIds = new UnitIds { android = "fennoch-banner", ios = "fennoch-banner" };
            admob.AddComponent<AdmobInterstitial>().unitIds = new UnitIds { android = "fennoch-interstitial", ios = "fennoch-interstitial" };
            admob.AddComponent<AdmobRewarded>().unitIds = new UnitIds { android = "fennoch-rewarded", ios = "fennoch-rewarded" };
            custom.AdsList.Add(admob.AddComponent<AdmobAdvertisement>());

            var an = new SceneObject(world, "AN", true, null, obj.Transform);
            an.AddComponent<ANBanner>();
            an.AddComponent<ANInterstitial>();
            an.AddComponent<ANRewarded>();
            custom.AdsList.Add(an.AddComponent<ANAdvertisement>());
            return obj;
        }
    }
}

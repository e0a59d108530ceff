/*
 * Gives the game one advertisement service that stays the same whichever back-end does the work.
 * OnCreated instantiates the back-end from its template and subscribes to its events; from then on
 * calls go down to it and its events come back up through the On... methods. Before that, Init and
 * the load calls only set flags, which Advertisement_Ready replays when the back-end reports
 * Ready. Show calls are not remembered.
 */
using Velm.UI;

namespace Velm.Advertisement;

/// <summary>
/// The scene's advertisement service: it owns one back-end, built from <see cref="Prefab"/> (the dummy
/// back-end when none is set) as its child, and forwards to it. Requests made before the back-end exists
/// are remembered and carried out once it is ready. The manager and its back-end outlive scene loads.
/// </summary>
public class AdvertisementManager : BaseBehaviour, IAdvertisementManager
{
    public const string DUMMY_TEMPLATE = "DummyAdvertisement";
    public const string DUMMY_LOADED = "Dummy advertisement loaded.";

    public event Action<IAdvertisement>? Initialized;
    public event Action<RewardRequest>? RewardedVideoAdShowed;
    public event Action<InterstitialRequest>? InterstitialAdShowed;
    public event Action<RewardedResult, RewardRequest?>? RewardedVideoAdResult;
    public event Action<InterstitialResult, InterstitialRequest?>? InterstitialAdResult;
    public event Action<BannerResult>? BannerAdResult;

    private string? _prefab;
    private BaseAdvertisement? _adverstisement;
    /// <summary>
    /// Each flag means that its call came while there was no back-end yet. They are read and
    /// cleared in Advertisement_Ready.
    /// </summary>
    private bool _isNullWhenInitialized;
    private bool _isNullWhenBannerLoaded;
    private bool _isNullWhenInterstitialLoaded;
    private bool _isNullWhenRewardedLoaded;

    /// <summary>The back-end's object template; set in the scene, before the manager is created.</summary>
    public string? Prefab { get => _prefab; set => _prefab = value; }

    /// <summary>The back-end, once the manager has been created.</summary>
    public BaseAdvertisement? Advertisement => _adverstisement;

    /// <summary>
    /// False until the back-end exists, so callers can ask at any time.
    /// </summary>
    public bool IsInterstitialReady => _adverstisement != null && _adverstisement.IsInterstitialReady;
    public bool IsRewardedVideoReady => _adverstisement != null && _adverstisement.IsRewardedVideoReady;

    /// <summary>The back-end when its class is exactly <typeparamref name="T"/>.</summary>
    public T? GetAdvertisement<T>() where T : BaseAdvertisement =>
        _adverstisement != null && _adverstisement.GetType() == typeof(T) ? (T)_adverstisement : null;

    protected override void OnCreated()
    {
        base.OnCreated();
        // The back-end is instantiated below as a child of this object, so keeping this one across
        // loads keeps both.
        World.KeepAcrossLoads(SceneObject);
        var template = _prefab;
        if (string.IsNullOrEmpty(template))
        {
            Logger.Log(DUMMY_LOADED);
            template = DUMMY_TEMPLATE;
        }
        // Must come before Instantiate, which finds the template by its name.
        UiTemplates.EnsureRegistered(World);
        var obj = World.Instantiate(template, Transform);
        // The throw comes before the assignment, so with a template that lacks a back-end the
        // field stays null and nothing is subscribed.
        _adverstisement = obj.GetComponent<BaseAdvertisement>()
                          ?? throw new InvalidOperationException($"The advertisement template '{template}' has no back-end.");
        // Subscribed only after Instantiate has returned, so an event raised while the back-end is
        // being built is not forwarded.
        _adverstisement.InterstitialAdShowed += Advertisement_InterstitialAdShowed;
        _adverstisement.RewardedVideoAdShowed += Advertisement_RewardedVideoAdShowed;
        _adverstisement.InterstitialAdResult += Advertisement_InterstitialAdResult;
        _adverstisement.RewardedVideoAdResult += Advertisement_RewardedVideoAdResult;
        _adverstisement.BannerAdResult += Advertisement_BannerAdResult;
        // Ready matters only when Init was called early; otherwise Init goes straight to the
        // back-end when it is called.
        if (_isNullWhenInitialized) _adverstisement.Ready += Advertisement_Ready;
        _adverstisement.Initialized += Advertisement_Initialized;
    }

    protected override void OnDestroyed()
    {
        if (_adverstisement != null)
        {
            _adverstisement.InterstitialAdShowed -= Advertisement_InterstitialAdShowed;
            _adverstisement.RewardedVideoAdShowed -= Advertisement_RewardedVideoAdShowed;
            _adverstisement.InterstitialAdResult -= Advertisement_InterstitialAdResult;
            _adverstisement.RewardedVideoAdResult -= Advertisement_RewardedVideoAdResult;
            _adverstisement.BannerAdResult -= Advertisement_BannerAdResult;
            // Ready and Initialized may already be detached, or Ready never attached; removing a
            // handler that is not there does nothing.
            _adverstisement.Ready -= Advertisement_Ready;
            _adverstisement.Initialized -= Advertisement_Initialized;
        }
        base.OnDestroyed();
    }

    public void Init()
    {
        // Before the back-end exists the call is only noted, and repeated calls count as one.
        // Afterwards it is passed on at once, whether or not Ready has been raised.
        if (_adverstisement == null) _isNullWhenInitialized = true;
        else _adverstisement.Init();
    }

    public virtual void LoadBanner()
    {
        if (_adverstisement == null) _isNullWhenBannerLoaded = true;
        else _adverstisement.LoadBanner();
    }

    /// <summary>
    /// Without a back-end there is no banner to hide, so the call does nothing and is not
    /// remembered.
    /// </summary>
    public virtual void HideBanner() => _adverstisement?.HideBanner();

    public virtual void LoadInterstitial()
    {
        if (_adverstisement == null) _isNullWhenInterstitialLoaded = true;
        else _adverstisement.LoadInterstitial();
    }

    public virtual void LoadRewardedVideo()
    {
        if (_adverstisement == null) _isNullWhenRewardedLoaded = true;
        else _adverstisement.LoadRewardedVideo();
    }

    public virtual void ShowInterstitial(InterstitialRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // Without a back-end the request is dropped and no result event follows, so a caller that
        // waits for one should check IsInterstitialReady first. A null request throws in either
        // case.
        _adverstisement?.ShowInterstitial(request);
    }

    public virtual void ShowRewardedVideo(RewardRequest reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        _adverstisement?.ShowRewardedVideo(reward);
    }

    /// <summary>
    /// The event passes this manager, not the back-end, so listeners keep talking to the service.
    /// An override of this or the other On... methods must call the base, or the event is not
    /// raised.
    /// </summary>
    protected virtual void OnInit() => Initialized?.Invoke(this);

    protected virtual void OnBannerAdResult(BannerResult result) => BannerAdResult?.Invoke(result);

    protected virtual void OnRewardedVideoAdShowed(RewardRequest reward) => RewardedVideoAdShowed?.Invoke(reward);

    protected virtual void OnInstertitialAdShowed(InterstitialRequest request) => InterstitialAdShowed?.Invoke(request);

    /// <summary>
    /// The request can be null, so listeners must be ready for a result that belongs to no known
    /// request.
    /// </summary>
    protected virtual void OnRewardedVideoAdResult(RewardedResult result, RewardRequest? reward) => RewardedVideoAdResult?.Invoke(result, reward);

    protected virtual void OnInstertitialAdResult(InterstitialResult result, InterstitialRequest? request) => InterstitialAdResult?.Invoke(result, request);

    // The back-end is ready: what was asked of it before it existed happens now.
    private void Advertisement_Ready()
    {
        var backEnd = _adverstisement!;
        // Detached first, so the replay happens once even if Ready is raised again.
        backEnd.Ready -= Advertisement_Ready;
        // Init goes ahead of the loads. For example, LoadBanner and then Init called early are
        // replayed as Init and then LoadBanner.
        backEnd.Init();
        if (_isNullWhenBannerLoaded) backEnd.LoadBanner();
        if (_isNullWhenInterstitialLoaded) backEnd.LoadInterstitial();
        if (_isNullWhenRewardedLoaded) backEnd.LoadRewardedVideo();
        _isNullWhenInitialized = _isNullWhenBannerLoaded = _isNullWhenInterstitialLoaded = _isNullWhenRewardedLoaded = false;
    }

    private void Advertisement_Initialized(IAdvertisement advertisement)
    {
        // Forwarded once: the handler removes itself, so a later Initialized from the back-end
        // does not reach the manager's listeners.
        _adverstisement!.Initialized -= Advertisement_Initialized;
        OnInit();
    }

    /// <summary>
    /// These handlers only pass on to the virtual methods, so a subclass can step in without
    /// touching the subscriptions.
    /// </summary>
    private void Advertisement_InterstitialAdShowed(InterstitialRequest request) => OnInstertitialAdShowed(request);
    private void Advertisement_RewardedVideoAdShowed(RewardRequest reward) => OnRewardedVideoAdShowed(reward);
    private void Advertisement_InterstitialAdResult(InterstitialResult result, InterstitialRequest? request) => OnInstertitialAdResult(result, request);
    private void Advertisement_RewardedVideoAdResult(RewardedResult result, RewardRequest? reward) => OnRewardedVideoAdResult(result, reward);
    private void Advertisement_BannerAdResult(BannerResult result) => OnBannerAdResult(result);
}

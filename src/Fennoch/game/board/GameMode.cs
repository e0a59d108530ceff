using System.Collections;
using Engine;
using Velm.Media;
using Velm.Vibration;

namespace Velm.Fennoch;

/// <summary>
/// The running level: owns the board and both armies, turns taps into matches and decides when the
/// level is won or lost. The rules are plain classes: the board's in <see cref="BoardModel"/>, whose
/// changes the boxes of GameMode.Board.cs apply, the armies' bookkeeping in <see cref="ArmyRoster{THero, TEnemy}"/>,
/// whose units, gate and trails GameMode.Battle.cs makes and moves.
/// </summary>
public abstract partial class GameMode : BaseBehaviour
{
    /// <summary>Seconds between the end of the completion hook and <see cref="Completed"/> on success.</summary>
    public const float COMPLETED_INTERVAL = 2f;
    public const float BOX_HORIZONTAL_UNIT = 3f;
    public const float BOX_VERTICAL_UNIT = 3f;

    public event Action<bool>? InteractableChanged;
    public event Action? Began;
    public event Action<GameCompletedEventArgs>? Completed;
    public event Action<GameCompletingEventArgs>? Completing;
    public event Action<List<Box>>? Matched;
    /// <summary>
    /// Raised for a tapped group before the board starts settling, ahead of <see cref="Matched"/>; the
    /// army answers it with soldiers, or coins when the colour has no enemies left.
    /// </summary>
    public event Action<List<Box>>? BoardMatched;
    public event Action? Ended;
    /// <summary>Raised once the board, the armies' maps and the gate exist.</summary>
    public event Action? Initializing;
    /// <summary>Raised before anything of the level is built.</summary>
    public event Action? Initialized;

    private bool _interactable = true;
    private bool _isGameCompleted;
    private BoxManager? _boxManager;
    private DataSource? _dataSource;
    private bool _isStarted;
    private bool _isInitialize;
    private GameCompletedEventArgs? _gameCompletedEventArgs;
    private GameCompletingEventArgs? _gameCompletingEventArgs;
    private Grid? _grid;
    private GameConfigurationData? _configuration;
    private bool _touchSubscribed;

    protected readonly List<Routine> _enemyCoroutines = new();
    protected List<CoroutineData> _heroCoroutineDatas = new();

    protected GameMode()
    {
        BoardMatched += Board_Matched;
    }

    public bool IsCompleted => _isGameCompleted;

    /// <summary>True once <see cref="Begin"/> has run (not the engine's first-frame flag).</summary>
    public new bool IsStarted => _isStarted;

    public bool IsInitialize => _isInitialize;

    public DataSource DataSource => _dataSource ?? throw new InvalidOperationException($"{GetType().Name} is not initialized.");

    public Grid Grid => _grid ?? throw new InvalidOperationException($"{GetType().Name} is not initialized.");

    public BoxManager BoxManager => _boxManager ?? throw new InvalidOperationException($"{GetType().Name} has no box factory yet.");

    /// <summary>The tunable values read by the board; the shipped configuration unless one is given.</summary>
    public GameConfigurationData Configuration
    {
        get => _configuration ?? GameConfiguration.Instance;
        set => _configuration = value;
    }

    public int MinMatchCount => Configuration.MinMatchCount;

    /// <summary>Whether the board takes taps; off while it settles.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            OnIntractableChanged(value);
        }
    }

    // ---- lifecycle ---------------------------------------------------------------------------------

    public virtual void Initialize(DataSource source, Grid grid)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(grid);
        AudioService.MasterVolume = 1f;
        SetTouchEnabled(false);

        _grid = grid;
        _dataSource = source;
        InitializeInventory();
        // The level's preparation draws from its own seed, not from whatever the last level left.
        World.Reseed(source.Seed);
        _heroCoroutineDatas = new List<CoroutineData>();

        var input = InputManager.Instance;
        if (input != null && !_touchSubscribed)
        {
            input.Touch += InputManager_Touch;
            _touchSubscribed = true;
        }

        OnInitialized();
        OnInitializing();
        _isInitialize = true;
    }

    protected virtual void OnInitialized() => Initialized?.Invoke();

    protected virtual void OnInitializing()
    {
        InitializeTrailManager();
        InitializeBoxManager();
        FindCharacterFactories();
        CreateBoxes();
        CreateEnemiesCache();
        CreateHerosCache();
        InitializeGate();
        Initializing?.Invoke();
    }

    /// <summary>Starts play: taps are accepted and the enemy lines march.</summary>
    public virtual bool Begin()
    {
        _isStarted = true;
        // Placement, turret pauses and shakes restart when play does, so whatever happened in the menu, the
        // same taps from here give the same battle.
        World.Reseed(DataSource.Seed);
        SetTouchEnabled(true);
        _gameCompletedEventArgs = new GameCompletedEventArgs();
        _gameCompletingEventArgs = new GameCompletingEventArgs();
        CreateEnemies();
        Began?.Invoke();
        return true;
    }

    /// <summary>Pausing only stops the taps; timers are the flow manager's.</summary>
    public virtual void Pause(bool value) => SetTouchEnabled(!value);

    /// <summary>Lets a completing or completed level take taps again.</summary>
    public virtual void Continue() => _isGameCompleted = false;

    public virtual void End()
    {
        UnsubscribeTouch();
        RemoveHerosCoroutine();
        RemoveBoxes();
        RemoveHeros();
        RemoveEnemies();
        RemoveGate();
        RemoveMatchItemsCoroutine();
        Ended?.Invoke();
    }

    public override void Destruct()
    {
        End();
        base.Destruct();
    }

    protected override void OnDestroyed()
    {
        // Destroyed without End (a scene change): at least stop hearing taps.
        UnsubscribeTouch();
        base.OnDestroyed();
    }

    protected virtual void OnIntractableChanged(bool value) => InteractableChanged?.Invoke(value);

    private static void SetTouchEnabled(bool value)
    {
        var input = InputManager.Instance;
        if (input != null) input.Enabled = value;
    }

    private void UnsubscribeTouch()
    {
        if (!_touchSubscribed) return;
        _touchSubscribed = false;
        var input = InputManager.Instance;
        if (input != null) input.Touch -= InputManager_Touch;
    }

    // ---- taps --------------------------------------------------------------------------------------

    private void InputManager_Touch(RaycastHit hit, Box box)
    {
        if (!IsAlive || !Interactable || !IsStarted || IsCompleted) return;
        var group = GetMatchedItems(box);
        if (group.Count == 0)
        {
            box.Touch();
            return;
        }

        BoardMatched?.Invoke(group);
        RemoveMatchItemsCoroutine();
        _matchItemsCoroutine = StartRoutine(MatchItems(group));
        VibrationService.Selection();
        Matched?.Invoke(group);
    }

    // ---- completion --------------------------------------------------------------------------------

    public IEnumerator GameSucceed(float completingDelay)
    {
        yield return GameCompleting(true, completingDelay);
        yield return GameCompleted(true);
    }

    public IEnumerator GameFailed(float completingDelay)
    {
        yield return GameCompleting(false, completingDelay);
        yield return GameCompleted(false);
    }

    public IEnumerator GameCompleting(bool succeed, float delay)
    {
        _isGameCompleted = true;
        _gameCompletingEventArgs ??= new GameCompletingEventArgs();
        _gameCompletingEventArgs.Succeed = succeed;
        yield return OnGameCompleting(succeed);
        Completing?.Invoke(_gameCompletingEventArgs);
        yield return new WaitSeconds(delay);
    }

    public IEnumerator GameCompleted(bool succeed)
    {
        _gameCompletedEventArgs ??= new GameCompletedEventArgs();
        _gameCompletedEventArgs.Succeed = succeed;
        _gameCompletedEventArgs.Health = GetGateHealth();
        _gameCompletedEventArgs.EnemyTotalHealth = GetEnemyTotalHealth();
        yield return OnGameCompleted(succeed);
        if (succeed) yield return new WaitSeconds(COMPLETED_INTERVAL);
        Completed?.Invoke(_gameCompletedEventArgs);
    }

    protected abstract IEnumerator OnGameCompleted(bool succeed);

    protected abstract IEnumerator OnGameCompleting(bool succeed);

    /// <summary>One routine run on the framework's routine host, with a flag telling whether it still runs.</summary>
    public sealed class CoroutineData
    {
        private Routine? _handle;

        public CoroutineData(IEnumerator coroutine)
        {
            Coroutine = coroutine ?? throw new ArgumentNullException(nameof(coroutine));
        }

        public IEnumerator Coroutine { get; }

        public bool IsPlaying { get; private set; }

        public Routine? Handle => _handle;

        public void Start() => _handle = CoroutineManager.StartCoroutine(Wrap());

        private IEnumerator Wrap()
        {
            IsPlaying = true;
            yield return Coroutine;
            IsPlaying = false;
        }

        public void Destruct()
        {
            if (_handle is { IsRunning: true }) CoroutineManager.StopCoroutine(_handle);
            _handle = null;
            IsPlaying = false;
        }
    }
}

/// <summary>The standard level.</summary>
public class DefaultGameMode : GameMode
{
    protected override IEnumerator OnGameCompleted(bool succeed) { yield return null; }

    protected override IEnumerator OnGameCompleting(bool succeed) { yield return null; }
}

/// <summary>The tutorial level; it plays like the standard one.</summary>
public class TutorialGameMode : GameMode
{
    protected override IEnumerator OnGameCompleted(bool succeed) { yield return null; }

    protected override IEnumerator OnGameCompleting(bool succeed) { yield return null; }
}

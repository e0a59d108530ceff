using System.Globalization;
using PropertyChangedEventArgs = System.ComponentModel.PropertyChangedEventArgs;
using Engine;
using Velm.Advertisement;
using Velm.Media;
using Velm.Messaging;
using Velm.UI;
using Velm.Vibration;

namespace Velm.Fennoch;

/// <summary>
/// Runs the life of one level at a time: creates the game mode of the current level, starts, pauses,
/// resumes, restarts, skips and advances levels, records each outcome in the player's level record, owns
/// the booster manager and the level's elapsed-time timer, and republishes the game mode's events as
/// level events. The screens never talk to the game mode: they call these operations and listen to
/// these events.
/// </summary>
public class Manager : BaseBehaviour, ISubscriber<AdminModeMessage>, IBoosterFlow
{
    public const string LEVEL_LOADED = "Level {0} is loaded.";
    public const string LEVEL_CREATED = "Level is created.";
    public const string ADMIN_ACTIVATED = "Admin mode is activated.";
    public const string ADMIN_DEACTIVATED = "Admin mode is deactivated.";

    public event Action<LevelCompletedEventArgs>? LevelCompleted;
    public event Action<LevelCompletingEventArgs>? LevelCompleting;
    public event Action? LevelInitialized;
    public event Action? LevelInitializing;
    public event Action? LevelStarted;
    public event Action<bool>? LevelPaused;
    public event Action? LevelSkipped;
    public event Action<LevelRestartEventArgs>? LevelRestarted;
    public event Action<BoosterExecutedEventArgs>? BoosterExecuted;

    protected GameMode? _gameMode;
    protected readonly BoosterManager _boosterManager = new();
    protected readonly LevelRestartEventArgs _restartArgs = new();
    protected LevelCompletedData _levelCompletedData;
    protected ElapsedTimer? _elapsedTimer;
    protected ITreasureCreator? _currentTreasureCreator;
    private SettingsPrefsData? _settings;

    /// <summary>The player's admin mode; writing a new value stores it, switches the log and shows an alert.</summary>
    public bool AdminMode
    {
        get => PlayerData.SettingsData.AdminMode;
        set
        {
            var settings = PlayerData.SettingsData;
            if (settings.AdminMode == value) return;
            Logger.Enabled = value;
            settings.AdminMode = value;
            if (value) AlertService.Show(ADMIN_ACTIVATED, AlertType.Success);
            else AlertService.Show(ADMIN_DEACTIVATED, AlertType.Warning);
        }
    }

    /// <summary>A game mode exists.</summary>
    public bool IsPlaying => _gameMode is { IsAlive: true };

    public GameMode? Mode => _gameMode is { IsAlive: true } ? _gameMode : null;

    /// <summary>The booster classes of the current level.</summary>
    public List<Type> Boosters => PlayerData.Level.GetBoosters();

    public BoosterManager BoosterManager => _boosterManager;

    /// <summary>The level's elapsed-time timer; none before the first start.</summary>
    public ElapsedTimer? ElapsedTimer => _elapsedTimer;

    /// <summary>The currency gathered during the current level so far.</summary>
    public LevelCompletedData LevelCompletedData => _levelCompletedData;

    public ITreasureCreator? CurrentTreasureCreator => _currentTreasureCreator;

    /// <summary>The level status of the player's level record.</summary>
    public LevelStatus Status => PlayerData.Level.Status;

    // ---- creation --------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        base.OnCreated();
        var configuration = GameConfiguration.Instance;
        World.Input.MultiTouchEnabled = configuration.IsMultiTouch;
        World.Screen.MultiTouchEnabled = configuration.IsMultiTouch;
        AdvertService.Current.Init();
        World.Screen.SleepTimeout = -1;
        CoroutineManager.Initialize(this);

        _settings = PlayerData.SettingsData;
        _settings.PropertyChanged += Settings_PropertyChanged;
        OnGameDataPropertyChanged();

        _boosterManager.BoosterCompleted += BoosterManager_BoosterCompleted;
        _boosterManager.BoosterExecuted += BoosterManager_BoosterExecuted;

        // Admin mode turns the log on; a host that asked for the log keeps it either way.
        Logger.Enabled = Logger.Enabled || _settings.AdminMode;
        if (_settings.AdminMode && configuration.HasDebugger) DebugConsole.Start(World);

        MessageAggregator.Instance.Subscribe(this);
        Prepare();
    }

    protected override void OnDestroyed()
    {
        if (_settings != null) _settings.PropertyChanged -= Settings_PropertyChanged;
        _boosterManager.BoosterCompleted -= BoosterManager_BoosterCompleted;
        _boosterManager.BoosterExecuted -= BoosterManager_BoosterExecuted;
        // The scene is going: the game mode goes with it, so only stop hearing it.
        if (_gameMode != null) Unsubscribe(_gameMode);
        _gameMode = null;
        base.OnDestroyed();
    }

    private void Settings_PropertyChanged(object? sender, PropertyChangedEventArgs e) => OnGameDataPropertyChanged();

    /// <summary>Pushes the player's switches into the audio and haptics services.</summary>
    protected virtual void OnGameDataPropertyChanged()
    {
        var settings = PlayerData.SettingsData;
        AudioService.MuteSfx = settings.MuteSfx;
        AudioService.MuteMaster = settings.MuteMaster;
        AudioService.CurrentMasterIndex = settings.MasterAudioIndex;
        VibrationService.IsEnabled = settings.Vibration;
        Logger.Log($"Settings: music {(settings.MuteMaster ? "off" : "on")}, sound {(settings.MuteSfx ? "off" : "on")}, vibration {(settings.Vibration ? "on" : "off")}, track {settings.MasterAudioIndex}.");
    }

    public virtual void OnReceiveMessage(AdminModeMessage message)
    {
        if (!GameConfiguration.Instance.HasDebugger) return;
        if (message.Activated) DebugConsole.Start(World);
        DebugConsole.Find(World)?.SetVisible(message.Activated);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        TimerManager.Update();
        _elapsedTimer?.Update();
        _boosterManager.Update();
    }

    // ---- level flow ------------------------------------------------------------------------------

    /// <summary>Makes a fresh game mode for the current level; its status starts at none and its tally at 0.</summary>
    public void Prepare()
    {
        DestroyGameMode();
        ChangeStatus(LevelStatus.None);
        _levelCompletedData = default;
        _boosterManager.Destruct();
        OnCreatedGameMode();
        OnPrepare();
    }

    /// <summary>Starts the prepared level; false when the game mode refuses to begin (no event then).</summary>
    public bool Play() => LevelStart();

    private bool LevelStart()
    {
        if (!OnPlay()) return false;
        LevelStarted?.Invoke();
        _elapsedTimer = new ElapsedTimer(0);
        _elapsedTimer.Start();
        return true;
    }

    protected virtual bool OnPlay()
    {
        _restartArgs.Reset();
        TimerManager.Paused = false;
        if (_gameMode is not { IsAlive: true } mode) return false;
        _boosterManager.Initialize(mode);
        return mode.Begin();
    }

    /// <summary>Pauses the running level; false (and nothing done) once it has an outcome, while the board is busy, or when it is completing.</summary>
    public bool Pause()
    {
        if (PlayerData.Level.Status != LevelStatus.None) return false;
        if (_gameMode is not { IsAlive: true } mode || !mode.Interactable || mode.IsCompleted) return false;
        OnPaused(true);
        _elapsedTimer?.Pause();
        return true;
    }

    public void Resume() => OnPaused(false);

    public virtual void OnPaused(bool value)
    {
        LevelPaused?.Invoke(value);
        TimerManager.Paused = value;
        if (_elapsedTimer != null)
        {
            if (value) _elapsedTimer.Pause();
            else _elapsedTimer.Resume();
        }
        if (_gameMode is { IsAlive: true } mode) mode.Pause(value);
    }

    /// <summary>Throws the current attempt away and prepares the same level again.</summary>
    public bool Restart()
    {
        OnRestarting();
        _restartArgs.Status = PlayerData.Level.Status;
        LevelRestarted?.Invoke(_restartArgs);
        UpdateLevelData();
        Prepare();
        return OnRestarted();
    }

    protected virtual void OnRestarting() { }

    protected virtual bool OnRestarted() => true;

    /// <summary>Moves the player's record on to the next level once the current one has an outcome (without preparing it).</summary>
    public void NextLevelLoad()
    {
        ClearDeserveTreasure();
        if (PlayerData.Level.Status == LevelStatus.None) return;
        _restartArgs.Reset();
        PlayerData.NextLevel();
        DestroyGameMode();
    }

    public void SkipLevel()
    {
        LevelSkipped?.Invoke();
        NextLevelLoad();
    }

    public void ChangeStatus(LevelStatus status)
    {
        PlayerData.Level.Status = status;
        PlayerData.SaveLevel();
    }

    public void UpdateLevelData() => PlayerData.SaveLevel();

    public (int count, bool executed) ExecuteBooster(Type type, params object?[]? parameters) =>
        _boosterManager.ExecuteBooster(type, parameters);

    protected virtual void OnPrepare() { }

    // ---- administration ----------------------------------------------------------------------------

    /// <summary>Makes level <paramref name="level"/> the current one and prepares it.</summary>
    public virtual void LoadLevel(int level)
    {
        _restartArgs.Reset();
        PlayerData.LoadLevel(level);
        Prepare();
        AlertService.Show(string.Format(CultureInfo.InvariantCulture, LEVEL_LOADED, level), AlertType.Success);
    }

    /// <summary>
    /// Stores <paramref name="data"/> as the admin level under its number and prepares again; the admin
    /// level itself is played from the next start of the game.
    /// </summary>
    public void CreateLevel(LevelData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _restartArgs.Reset();
        PlayerData.CreateLevel(data);
        Prepare();
        AlertService.Show(LEVEL_CREATED, AlertType.Success);
    }

    // ---- the game mode -----------------------------------------------------------------------------

    protected virtual void OnCreatedGameMode()
    {
        var mode = GameModeFactory.Create();
        mode.Transform.SetParent(Transform, keepWorld: false);
        mode.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        _gameMode = mode;
        mode.Completed += GameMode_Completed;
        mode.Completing += GameMode_Completing;
        mode.Began += GameMode_Began;
        mode.Initialized += GameMode_Initialized;
        mode.Initializing += GameMode_Initializing;
        mode.Ended += GameMode_Ended;
    }

    protected void DestroyGameMode()
    {
        if (_gameMode == null) return;
        OnDestructGameMode(_gameMode);
    }

    protected virtual void OnDestructGameMode(GameMode mode)
    {
        // Its end is still heard: the game manager clears the inventories then.
        if (mode.IsAlive) mode.Destruct();
        Unsubscribe(mode);
        if (ReferenceEquals(_gameMode, mode)) _gameMode = null;
    }

    private void Unsubscribe(GameMode mode)
    {
        mode.Completed -= GameMode_Completed;
        mode.Completing -= GameMode_Completing;
        mode.Began -= GameMode_Began;
        mode.Initialized -= GameMode_Initialized;
        mode.Initializing -= GameMode_Initializing;
        mode.Ended -= GameMode_Ended;
    }

    private void GameMode_Initialized() => OnLevelInitialized();

    private void GameMode_Initializing() => OnLevelInitializing();

    protected virtual void OnLevelInitialized() => LevelInitialized?.Invoke();

    protected virtual void OnLevelInitializing() => LevelInitializing?.Invoke();

    private void GameMode_Began() => UpdateLevelData();

    private void GameMode_Completing(GameCompletingEventArgs args)
    {
        _boosterManager.Locked = true;
        OnLevelCompleting(new LevelCompletingEventArgs { IsSucceed = args.Succeed });
    }

    protected virtual void OnLevelCompleting(LevelCompletingEventArgs args) => LevelCompleting?.Invoke(args);

    private void GameMode_Completed(GameCompletedEventArgs args)
    {
        ChangeStatus(args.Succeed ? LevelStatus.Succeed : LevelStatus.Failed);
        _elapsedTimer?.Pause();
        var completed = new LevelCompletedEventArgs
        {
            IsSucceed = args.Succeed,
            Data = _levelCompletedData,
            LevelID = PlayerData.Level.Data?.ID ?? PlayerData.Level.NumberOf,
            ElapsedTime = (int)(_elapsedTimer?.Value ?? 0),
            EnemyTotalHealth = args.EnemyTotalHealth,
            Health = args.Health,
        };
        OnLevelCompleted(completed);
        _boosterManager.Locked = false;
    }

    protected virtual void OnLevelCompleted(LevelCompletedEventArgs args) => LevelCompleted?.Invoke(args);

    private void GameMode_Ended() => OnGameModeEnded();

    protected virtual void OnGameModeEnded() { }

    private void BoosterManager_BoosterExecuted(BoosterExecutedEventArgs args) => BoosterExecuted?.Invoke(args);

    private void BoosterManager_BoosterCompleted(object booster) => ChangeStatus(LevelStatus.None);

    // ---- treasure and customization ----------------------------------------------------------------

    public void DeserveTreasureActivate(ITreasureCreator creator)
    {
        _currentTreasureCreator = creator;
        OnDeserveTreasureActivate(creator);
    }

    public void ClaimDeserveTreasure()
    {
        _currentTreasureCreator?.Claim();
        DeserveTreasureManager.Instance.ResetTreasure();
        OnClaimDeserveTreasure();
    }

    public void LostDeserveTreasure()
    {
        _currentTreasureCreator?.Lost();
        DeserveTreasureManager.Instance.ResetTreasure();
        OnLostDeserveTreasure();
    }

    public void ClearDeserveTreasure()
    {
        DestroyCreator();
        OnClearDeserveTreasure();
    }

    public void CustomizationActivate(bool activate)
    {
        if (!activate) DestroyCreator();
        OnCustomizationActivated(activate);
    }

    public void CustomizationChange(ITreasureCreator creator)
    {
        if (_currentTreasureCreator != null && !ReferenceEquals(_currentTreasureCreator, creator)) DestroyCreator();
        _currentTreasureCreator = creator;
        OnCustomizationChanged(creator);
    }

    private void DestroyCreator()
    {
        var creator = _currentTreasureCreator;
        _currentTreasureCreator = null;
        if (creator is IDestructible destructible) destructible.Destruct();
        else if (creator is Component { IsAlive: true } component) World.Destroy(component.SceneObject);
    }

    protected virtual void OnDeserveTreasureActivate(ITreasureCreator creator) { }
    protected virtual void OnClearDeserveTreasure() { }
    protected virtual void OnClaimDeserveTreasure() { }
    protected virtual void OnLostDeserveTreasure() { }
    protected virtual void OnCustomizationChanged(ITreasureCreator creator) { }
    protected virtual void OnCustomizationActivated(bool activate) { }
}

using Engine;
using Velm.Media;
using Velm.Vibration;

namespace Velm.Fennoch;

/// <summary>How one level attempt ended.</summary>
public sealed record LevelResult(int Level, bool Succeed, double Seconds, float GateHealth, int Coins);

/// <summary>
/// Runs levels back to back straight from the player's progress: prepare the current level, begin it,
/// store how it ended, move on. The level flow manager and its screens take this over.
/// </summary>
public sealed class LevelHost : BaseBehaviour, IInventoryNotify<CoinData>
{
    /// <summary>Seconds between a level's end and the next level's start.</summary>
    public const float NEXT_LEVEL_DELAY = 1.5f;

    private sealed class ConfiguredUpgrades : IUpgradeValues
    {
        public float GetHealth() => GameConfiguration.Instance.Health.GetCurrent(0);
        public float GetIncome() => GameConfiguration.Instance.Coin.GetCurrent(0);
    }

    private readonly List<LevelResult> _results = new();
    private DataSource? _source;
    private GameMode? _mode;
    private double _startedAt;
    private int _levelCoins;
    private CoinInventory? _coins;

    public int? MaxLevels { get; set; }
    public IReadOnlyList<LevelResult> Results => _results;
    public GameMode? GameMode => _mode;

    protected override void OnStarted()
    {
        base.OnStarted();
        var settings = PlayerData.SettingsData;
        settings.PropertyChanged += Settings_PropertyChanged;
        ApplySettings(settings);
        _coins = InventorySystem.Instance?.Get<CoinInventory>();
        _coins?.Attach(this);
        PrepareAndBegin();
    }

    private void Settings_PropertyChanged(object? sender, System.ComponentModel.PropertyChangedEventArgs e) =>
        ApplySettings(PlayerData.SettingsData);

    // Pushes the player's switches into the audio and haptics services.
    private static void ApplySettings(SettingsPrefsData settings)
    {
        AudioService.MuteSfx = settings.MuteSfx;
        AudioService.MuteMaster = settings.MuteMaster;
        AudioService.CurrentMasterIndex = settings.MasterAudioIndex;
        VibrationService.IsEnabled = settings.Vibration;
        if (Logger.Enabled)
            Logger.Log($"Settings: music {(settings.MuteMaster ? "off" : "on")}, sound {(settings.MuteSfx ? "off" : "on")}, vibration {(settings.Vibration ? "on" : "off")}, track {settings.MasterAudioIndex}.");
    }

    protected override void OnDestroyed()
    {
        PlayerData.SettingsData.PropertyChanged -= Settings_PropertyChanged;
        _coins?.Detach(this);
        base.OnDestroyed();
    }

    // Every coin item the level earns goes to the player's balance and to this level's tally.
    public void OnUpdatedInventory(int count, CoinData[] datas)
    {
        foreach (var coin in datas)
        {
            PlayerData.Get<CollectedPrefsData>().Coin += coin.amount;
            _levelCoins += coin.amount;
        }
    }

    public void OnAttachedInventory(int count, CoinData[] datas) { }
    public void OnDetachedInventory() { }

    private void PrepareAndBegin()
    {
        var level = PlayerData.Level;
        var data = level.Data ?? RandomLevel.Get(level.NumberOf);
        _source ??= SceneObject.AddComponent<DataSource>();
        _source.Upgrades = new ConfiguredUpgrades();
        _source.Initialize(data);

        var grid = Grid.Create(GameConfiguration.Instance.GridType);
        _mode = GameModeFactory.Create();
        _mode.Transform.SetParent(Transform, keepWorld: false);
        _mode.Completed += GameMode_Completed;
        _mode.Initialize(_source, grid);
        _mode.Begin();
        _startedAt = World.Time.Time;
        _levelCoins = 0;
        PlatformLog.Info($"Level {data.ID} begins.");
    }

    private void GameMode_Completed(GameCompletedEventArgs args)
    {
        var mode = _mode!;
        var level = PlayerData.Level;
        var result = new LevelResult(level.NumberOf, args.Succeed, World.Time.Time - _startedAt, args.Health, _levelCoins);
        _results.Add(result);
        PlatformLog.Info($"Level {result.Level} {(result.Succeed ? "won" : "lost")} after {result.Seconds:0.0} s, gate {result.GateHealth:0.#}, coins {result.Coins}.");
        level.Status = args.Succeed ? LevelStatus.Succeed : LevelStatus.Failed;
        PlayerData.SaveLevel();
        mode.Completed -= GameMode_Completed;
        StartRoutine(NextLevel(mode));
    }

    private System.Collections.IEnumerator NextLevel(GameMode finished)
    {
        yield return new WaitSeconds(NEXT_LEVEL_DELAY);
        finished.Destruct();
        _mode = null;
        if (MaxLevels is int max && _results.Count >= max) { World.App.Quit(); yield break; }
        yield return null;
        PlayerData.UpdateLevel();
        PrepareAndBegin();
    }
}

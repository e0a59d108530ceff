using System.Numerics;
using Engine;
using Velm.Media;
using Velm.Messaging;

namespace Velm.Fennoch;

/// <summary>
/// The game's flow manager: builds the grid and the data source of each level, initialises the game
/// mode with them, credits every coin the level earns, raises a prepared level's gate health and income
/// when an upgrade is bought in the menu, and plays the win applause and confetti.
/// </summary>
public class GameManager : Manager, IInventoryNotify<CoinData>, ISubscriber<GameDataMessage>, ISubscriber<CustomizationMessage>
{
    /// <summary>Seconds between the win applause and the confetti.</summary>
    public const float CONFETTI_DELAY = 0.9f;

    private DataSource? _datasource;
    private readonly List<ConfettiData> _confettiDatas = new();
    private Grid? _grid;
    private CoinInventory? _coins;
    private int _keysAtWin;

    /// <summary>Authored: where each confetti template number appears.</summary>
    public List<ConfettiData> ConfettiDatas => _confettiDatas;

    public DataSource? DataSource => _datasource;

    /// <summary>The player chose a vehicle (its ID); the battlefield shows it.</summary>
    public event Action<string?>? VehicleChanged;

    public Grid? Grid => _grid;

    /// <summary>The keys the player held when the last level was won, before that win's own keys.</summary>
    public int KeysAtWin => _keysAtWin;

    /// <summary>Seen from the battle camera, the key rises from just over the gate's health number.</summary>
    public static readonly Vector3 KEY_OFFSET = new(0, BattleContent.GATE_HEIGHT + 2.6f, 0);

    protected override void OnCreated()
    {
        base.OnCreated();
        _coins = InventorySystem.Instance?.Get<CoinInventory>();
        _coins?.Attach(this);
    }

    protected override void OnDestroyed()
    {
        // The inventory may go first at shutdown; it drops its observers then.
        if (_coins is { IsAlive: true }) _coins.Detach(this);
        base.OnDestroyed();
    }

    protected override void OnCreatedGameMode()
    {
        base.OnCreatedGameMode();
        var mode = _gameMode!;
        _datasource ??= SceneObject.GetComponent<DataSource>() ?? SceneObject.AddComponent<DataSource>();
        _datasource.Upgrades ??= PlayerData.GameData;
        var level = PlayerData.Level;
        _datasource.Initialize(level.Data ?? RandomLevel.Get(level.NumberOf));
        PrepareGrid(GameConfiguration.Instance.GridType);
        mode.Initialize(_datasource, _grid!);
        VirtualCameraManager.Instance?.Menu();
    }

    public override void LoadLevel(int level)
    {
        PrepareGrid(GameConfiguration.Instance.GridType);
        base.LoadLevel(level);
    }

    /// <summary>A grid of <paramref name="type"/>'s shape, its cells one unit apart and centred on the origin.</summary>
    public void PrepareGrid(GridType type) => _grid = Grid.Create(type);

    /// <summary>Stops the world for a pause: timers and the global time scale.</summary>
    public void InteractionPause(bool enable)
    {
        TimerManager.Paused = enable;
        World.Time.TimeScale = enable ? 0f : 1f;
    }

    public override void OnPaused(bool value)
    {
        InteractionPause(value);
        base.OnPaused(value);
    }

    protected override void OnRestarting()
    {
        InteractionPause(false);
        base.OnRestarting();
    }

    protected override void OnGameModeEnded()
    {
        base.OnGameModeEnded();
        InventorySystem.Instance?.Clear();
        // Clearing drops every observer; this manager keeps crediting the next level's coins.
        if (_coins is { IsAlive: true }) _coins.Attach(this);
    }

    protected override void OnLevelCompleting(LevelCompletingEventArgs args)
    {
        if (args.IsSucceed)
        {
            AudioService.PlayOneShot((int)AudioType.Applause, 1f);
            StartRoutine(Velm.Utilities.CoroutineUtil.WaitAndDo(CONFETTI_DELAY, ExplodeConfetti));
            AwardKeys();
        }
        base.OnLevelCompleting(args);
    }

    // The chest room decides on the keys held at the win; the win's own keys count towards the next room.
    private void AwardKeys()
    {
        var collected = PlayerData.Get<CollectedPrefsData>();
        _keysAtWin = collected.Key;
        var keys = KeyAward.Award(collected, GameConfiguration.Instance);
        if (keys > 0 && _gameMode is { IsAlive: true, Gate: { IsAlive: true } gate })
            KeyCollect.Show(World, gate.Transform.Position + KEY_OFFSET, keys);
    }

    public void ExplodeConfetti()
    {
        var confetti = ConfettiManager.Instance;
        if (confetti == null) return;
        foreach (var data in _confettiDatas)
        {
            if (data.transform == null) confetti.Play(data.type);
            else confetti.Play(data.type, data.transform.Position, data.transform.Rotation);
        }
    }

    /// <summary>Credits <paramref name="amount"/> coins to the player's balance and to this level's tally.</summary>
    public void OnCollectedCurrency(int amount)
    {
        PlayerData.Get<CollectedPrefsData>().AddCoin(amount);
        _levelCompletedData.coin = (int)Math.Clamp((long)_levelCompletedData.coin + amount, 0, int.MaxValue);
    }

    public void OnUpdatedInventory(int count, CoinData[] datas)
    {
        foreach (var coin in datas) OnCollectedCurrency(coin.amount);
    }

    public void OnAttachedInventory(int count, CoinData[] datas) { }

    public void OnDetachedInventory() { }

    public void OnReceiveMessage(CustomizationMessage message) => VehicleChanged?.Invoke(message.VehicleID);

    // The very first choice is not announced, so leaving the screen tells the battlefield too.
    protected override void OnCustomizationActivated(bool activate)
    {
        base.OnCustomizationActivated(activate);
        if (!activate) VehicleChanged?.Invoke(PlayerData.Customization.SelectedVehicleID);
    }

    public void OnReceiveMessage(GameDataMessage message)
    {
        if (_gameMode is not { IsAlive: true, IsInitialize: true } mode || _datasource == null) return;
        if (message.Health > _datasource.Health)
        {
            _datasource.Health = message.Health;
            if (mode.Gate is { IsAlive: true } gate) gate.Health = (int)message.Health;
        }
        if (message.Income > _datasource.Income) _datasource.Income = message.Income;
    }
}

using Engine;

namespace Velm.Fennoch;

/// <summary>
/// One level on a bare battlefield, headless: the board and the battle as the game scene builds them, with
/// no screens, played by the built-in player at a given pace from a fixed gate health and income. For
/// measuring levels (the balance tool, the level benchmark); one at a time per thread, since the game's
/// facades follow the current world.
/// </summary>
public sealed class BattleRun : IDisposable
{
    public const float FRAME = 1f / 60;

    private sealed class Upgrades(float health, float income) : IUpgradeValues
    {
        public float GetHealth() => health;
        public float GetIncome() => income;
    }

    private sealed class RoutineHost : BaseBehaviour { }

    private readonly ManualClock _clock = new();
    private readonly CoinInventory _coins;
    private readonly double _beganAt;

    public World World { get; }
    public GameMode Mode { get; }
    public AutoPlayer Player { get; }
    /// <summary>How the level ended, once it has.</summary>
    public GameCompletedEventArgs? Result { get; private set; }
    /// <summary>Game seconds from the start of play to the end (or to now, while it runs).</summary>
    public double Seconds { get; private set; }

    /// <summary>Coins earned so far: kills, leftover soldiers and colour-less matches.</summary>
    public int Coins
    {
        get
        {
            int sum = 0;
            foreach (var c in _coins.Items) sum += c.amount;
            return sum;
        }
    }

    /// <param name="health">The gate's starting health; the configuration's first value (no upgrade) when not given.</param>
    /// <param name="income">Coins per kill before rounding up; the configuration's first value when not given.</param>
    /// <param name="interval">The built-in player's pace; null leaves the board untouched.</param>
    /// <param name="seed">Seeds the jitter of its pace.</param>
    public BattleRun(LevelData data, float? health = null, float? income = null, float? interval = AutoPlayer.INTERVAL, int? seed = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        World = new World(new WorldOptions { Clock = _clock });
        World.MakeCurrent();
        var config = GameConfiguration.Instance;
        using (World.Defer())
        {
            var camera = SceneObject.Create("Main Camera");
            camera.AddComponent<Camera>().Far = 300;
            var inventories = SceneObject.Create("InventorySystem");
            var system = inventories.AddComponent<InventorySystem>();
            _coins = inventories.AddComponent<CoinInventory>();
            system.Items.Add(_coins);
            // Sounds play into the null device, as in a headless run of the game.
            Media.AudioManager.Create(World);
            BoardContent.Register(World);
            BoardContent.BuildBoard(World, null);
            Battlefield.Build(World, null);
        }
        var manager = SceneObject.Create("GameManager");
        CoroutineManager.Initialize(manager.AddComponent<RoutineHost>());
        var source = manager.AddComponent<DataSource>();
        source.Upgrades = new Upgrades(health ?? config.Health.GetCurrent(0), income ?? config.Coin.GetCurrent(0));
        source.Initialize(data);

        Mode = GameModeFactory.Create(data.GameMode);
        Mode.Completed += e => { Result ??= e; Seconds = World.Time.Time - _beganAt; };
        Mode.Initialize(source, Grid.Create(config.GridType));
        VirtualCameraManager.Instance?.Menu();
        Mode.Begin();
        _beganAt = World.Time.Time;
        Player = manager.AddComponent<AutoPlayer>();
        Player.Input = (ScriptedInputSource)World.Input.Source;
        Player.GameMode = Mode;
        if (interval is float i) Player.Interval = i;
        else Player.Enabled = false;
        Player.Seed = seed;
        Tick();
    }

    public void Tick()
    {
        _clock.Advance(FRAME);
        World.Tick(FRAME);
        if (Result == null) Seconds = World.Time.Time - _beganAt;
    }

    /// <summary>Ticks until the level ends or <paramref name="limit"/> game seconds pass; true if it ended.</summary>
    public bool PlayToEnd(float limit)
    {
        while (Result == null && Seconds < limit) Tick();
        return Result != null;
    }

    public void Dispose() => World.Dispose();
}

using Engine;
using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.Battle;

/// <summary>
/// A whole level on the <see cref="SceneHarness"/>, without the screens: the game scene's camera,
/// inventories, sound, board factory and battlefield with its managers and cameras, a game manager object
/// holding the data source and the routine host, and the game mode of the level, initialized. The shipped
/// configuration and unit values apply unless a configuration is given. Taps go through the real click,
/// raycast and tap handler.
/// </summary>
internal sealed class LevelHarness : SceneHarness
{
    public const float FRAME = DT;

    public BoxManager BoxManager { get; }
    public BattlefieldLayout Battlefield { get; }
    public DataSource Source { get; }
    public GameMode Mode { get; }
    protected override GameMode? BoardMode => Mode;
    public CoinInventory Coins { get; }
    public LevelData Level { get; }
    public List<GameCompletedEventArgs> Completed { get; } = new();
    public List<GameCompletingEventArgs> Completing { get; } = new();

    /// <param name="level">The level number; its generated record is played unless <paramref name="data"/> is given.</param>
    /// <param name="health">Gate health (the shipped configuration's starting value when not given).</param>
    /// <param name="income">Income per coin (the shipped configuration's starting value when not given).</param>
    /// <param name="setup">Runs after the game mode exists and before it is initialized.</param>
    /// <param name="assetRoot">A resources folder to use instead of the shipped one (tuning).</param>
    public LevelHarness(int level = 1, LevelData? data = null, float? health = null, float? income = null,
        GameConfigurationData? configuration = null, bool begin = true, Action<GameMode>? setup = null, string? assetRoot = null)
        : base(store: null, logging: false, assetRoot: assetRoot, configuration: configuration)
    {
        var config = GameConfiguration.Instance;
        BoxManager = BuildLevelScene(battlefield: true);
        Coins = World.FindObjectOfType<CoinInventory>()!;
        Battlefield = World.FindObjectOfType<BattlefieldLayout>()!;

        Level = data ?? RandomLevel.Get(level);
        (Source, Mode) = PrepareLevel(Level, new Upgrades(health ?? config.Health.GetCurrent(0), income ?? config.Coin.GetCurrent(0)),
            Level.GameMode, Grid.Create(config.GridType), mode =>
            {
                mode.Completed += Completed.Add;
                mode.Completing += Completing.Add;
                setup?.Invoke(mode);
            });
        // As the game manager does at prepare.
        VirtualCameraManager.Instance!.Menu();
        if (begin) Mode.Begin();
        Tick();
    }

    public Gate Gate => Battlefield.Gate!;

    public BattleLane Lane(ColorType type) => Battlefield.Lanes.Single(l => l.Type == type);

    public int CoinTotal => Coins.Items.Sum(c => c.amount);

    public int LivingEnemies => Mode.Enemies.Values.Sum(l => l.Count);

    public int LivingHeros => Mode.Heros.Values.Sum(l => l.Count);

    /// <summary>Plays the level with the built-in player until it completes (or the time runs out).</summary>
    public AutoPlayer AutoPlay()
    {
        var player = SceneObject.Create("AutoPlayer").AddComponent<AutoPlayer>();
        player.Input = Input;
        player.GameMode = Mode;
        return player;
    }
}

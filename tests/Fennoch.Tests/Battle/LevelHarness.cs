using System.Numerics;
using Engine;
using Fennoch.Tests.Framework;
using Velm;
using Velm.Fennoch;
using Velm.Media;

namespace Fennoch.Tests.Battle;

/// <summary>
/// A whole level, headless, built as the game scene builds it: the inventories, the board factory, the
/// battlefield with its managers and cameras, a game manager object holding the data source and the
/// routine host, and the game mode of the level, initialized. The shipped configuration and unit values
/// apply unless a configuration is given. Taps go through the real click, raycast and tap handler.
/// </summary>
internal sealed class LevelHarness : IDisposable
{
    public const float FRAME = 1f / 60;

    private sealed class Upgrades(float health, float income) : IUpgradeValues
    {
        public float GetHealth() => health;
        public float GetIncome() => income;
    }

    public World World { get; }
    public ManualClock Clock { get; } = new();
    public RecordingAudioDevice Audio { get; } = new();
    public ScriptedInputSource Script { get; }
    public BoxManager BoxManager { get; }
    public BattlefieldLayout Battlefield { get; }
    public DataSource Source { get; }
    public GameMode Mode { get; }
    public CoinInventory Coins { get; }
    public LevelData Level { get; }
    public Camera Camera { get; }
    public List<GameCompletedEventArgs> Completed { get; } = new();
    public List<GameCompletingEventArgs> Completing { get; } = new();

    /// <param name="level">The level number; its generated record is played unless <paramref name="data"/> is given.</param>
    /// <param name="health">Gate health (the shipped configuration's starting value when not given).</param>
    /// <param name="income">Income per coin (the shipped configuration's starting value when not given).</param>
    /// <param name="setup">Runs after the game mode exists and before it is initialized.</param>
    /// <param name="assetRoot">A resources folder to use instead of the shipped one (tuning).</param>
    public LevelHarness(int level = 1, LevelData? data = null, float? health = null, float? income = null,
        GameConfigurationData? configuration = null, bool begin = true, Action<GameMode>? setup = null, string? assetRoot = null)
    {
        Reset();
        if (configuration != null) GameConfiguration.Reset(configuration);
        World = new World(new WorldOptions { RethrowErrors = true, Clock = Clock, AudioDevice = Audio, AssetRoot = assetRoot });
        World.MakeCurrent();
        Script = (ScriptedInputSource)World.Input.Source;
        var config = GameConfiguration.Instance;
        AudioManager.Create(World);

        World.Renderables.SunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
        var camera = SceneObject.Create("Main Camera", new Vector3(0, 34, -20));
        Camera = camera.AddComponent<Camera>();
        Camera.FieldOfView = 50;
        Camera.Far = 300;
        camera.Transform.LookAt(new Vector3(0, 0, 12));

        using (World.Defer())
        {
            var inventories = SceneObject.Create("InventorySystem");
            var system = inventories.AddComponent<InventorySystem>();
            Coins = inventories.AddComponent<CoinInventory>();
            system.Items.Add(Coins);
            system.Items.Add(inventories.AddComponent<HealthInventory>());
        }

        BoardContent.Register(World);
        BoxManager = BoardContent.BuildBoard(World, null);
        Velm.Fennoch.Battlefield.Build(World, null);
        Battlefield = World.FindObjectOfType<BattlefieldLayout>()!;

        // The game manager's part: the routine host, the data source and the camera at prepare.
        var manager = SceneObject.Create("GameManager");
        CoroutineManager.Initialize(manager.AddComponent<RoutineHost>());
        Source = manager.AddComponent<DataSource>();
        Source.Upgrades = new Upgrades(health ?? config.Health.GetCurrent(0), income ?? config.Coin.GetCurrent(0));
        Level = data ?? RandomLevel.Get(level);
        Source.Initialize(Level);

        Mode = GameModeFactory.Create(Level.GameMode);
        Mode.Completed += Completed.Add;
        Mode.Completing += Completing.Add;
        setup?.Invoke(Mode);
        Mode.Initialize(Source, Grid.Create(config.GridType));
        VirtualCameraManager.Instance!.Menu();
        if (begin) Mode.Begin();
        Tick();
    }

    private sealed class RoutineHost : BaseBehaviour { }

    private static void Reset()
    {
        StaticState.Reset();
        SingletonBehaviour<InventorySystem>.ResetSingleton();
        SingletonBehaviour<InputManager>.ResetSingleton();
        SingletonBehaviour<ParticleManager>.ResetSingleton();
        SingletonBehaviour<WarSoundManager>.ResetSingleton();
        SingletonBehaviour<VirtualCameraManager>.ResetSingleton();
        SingletonBehaviour<ConfettiManager>.ResetSingleton();
    }

    public Gate Gate => Battlefield.Gate!;

    public BattleLane Lane(ColorType type) => Battlefield.Lanes.Single(l => l.Type == type);

    public int CoinTotal => Coins.Items.Sum(c => c.amount);

    public int LivingEnemies => Mode.Enemies.Values.Sum(l => l.Count);

    public int LivingHeros => Mode.Heros.Values.Sum(l => l.Count);

    public void Tick(int frames = 1, float dt = FRAME)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(dt);
            World.Tick(dt);
        }
    }

    public void TickSeconds(float seconds, float dt = FRAME) => Tick((int)MathF.Ceiling(seconds / dt - 1e-3f), dt);

    /// <summary>Ticks until <paramref name="done"/> holds or <paramref name="seconds"/> of game time pass; true if it held.</summary>
    public bool TickUntil(Func<bool> done, float seconds, float dt = FRAME)
    {
        var end = World.Time.Time + seconds;
        while (World.Time.Time < end)
        {
            if (done()) return true;
            Tick(1, dt);
        }
        return done();
    }

    /// <summary>Plays the level with the built-in player until it completes (or the time runs out).</summary>
    public AutoPlayer AutoPlay()
    {
        var player = SceneObject.Create("AutoPlayer").AddComponent<AutoPlayer>();
        player.Input = Script;
        player.GameMode = Mode;
        return player;
    }

    public Box? this[int x, int y] => Mode.Items[new Coord(x, y)];

    /// <summary>Clicks at the middle of the box's top face: press in one frame, release in the next.</summary>
    public void Tap(Box box)
    {
        var main = World.Cameras.Main!;
        var bounds = box.GetComponent<Collider>()!.Bounds;
        var screen = main.WorldToScreenPoint(new Vector3(bounds.Center.X, bounds.Max.Y - 0.05f, bounds.Center.Z));
        Script.Click(screen.X, screen.Y);
        Tick(2);
    }

    public void Tap(int x, int y) => Tap(this[x, y] ?? throw new InvalidOperationException($"No box at ({x}, {y})."));

    /// <summary>Replaces the board, one text per row, the top row first (Y B P O G, '.' for none), as the board harness does.</summary>
    public void Layout(params string[] rows)
    {
        var grid = Mode.Grid;
        for (int r = 0; r < rows.Length; r++)
        {
            int y = grid.Row - 1 - r;
            for (int x = 0; x < grid.Column; x++)
            {
                var coord = new Coord(x, y);
                Mode.Items[coord]?.Destruct();
                var letter = rows[r][x];
                Box? box = null;
                if (letter != '.')
                    box = BoxManager.Get(Fennoch.Tests.Framework.SceneHarness.Letters[letter], BoxManager.Transform.TransformPoint(Mode.Get3DPosition(coord)), Quaternion.Identity);
                Mode.SetItem(coord, box);
            }
        }
        Mode.HideIcons();
    }

    /// <summary>Ticks until the board takes taps again.</summary>
    public void Settle()
    {
        if (!TickUntil(() => Mode.Interactable && Mode.MatchItemsCoroutine == null, 10f))
            throw new TimeoutException("The board did not settle within 10 seconds.");
    }

    public void Dispose()
    {
        World.Dispose();
        Reset();
    }
}

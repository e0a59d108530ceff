using Engine;
using Fennoch.Tests.Framework;
using Velm.Fennoch;
using Velm.Messaging;

namespace Fennoch.Tests.Boosters;

/// <summary>Counts the messages it receives (they arrive on a later frame).</summary>
internal sealed class MessageCounter<T> : ISubscriber<T>
{
    public readonly List<T> Received = new();
    public MessageCounter() => MessageAggregator.Instance.Subscribe(this);
    public void OnReceiveMessage(T message) => Received.Add(message);
}

/// <summary>Runs the booster manager's every-frame step, as the flow manager does.</summary>
internal sealed class BoosterDriver : Component
{
    public BoosterManager? Manager { get; set; }
    protected override void OnUpdate() => Manager?.Update();
}

/// <summary>
/// A world with a configuration of its own, a game mode that takes taps (never initialized: the boosters
/// here need no board) and a booster manager ticked every frame.
/// </summary>
internal sealed class BoosterFixture : IDisposable
{
    public TestScope Scope { get; }
    public World World => Scope.World;
    public GameConfigurationData Configuration { get; }
    public GameMode Mode { get; }
    public BoosterManager Manager { get; } = new();
    public List<(Type type, int count)> Changes { get; } = new();

    public BoosterFixture(Action<GameConfigurationData>? configure = null, bool initialize = true)
    {
        Scope = new TestScope();
        BoosterData.Reset();
        Configuration = Configure(configure);
        Mode = new SceneObject(World, "Mode", true, null).AddComponent<DefaultGameMode>();
        new SceneObject(World, "Driver", true, null).AddComponent<BoosterDriver>().Manager = Manager;
        if (initialize) Manager.Initialize(Mode);
        BoosterData.BoosterChanged += (t, c) => Changes.Add((t, c));
    }

    /// <summary>A configuration with every booster list empty (so starting stocks are 1), then <paramref name="configure"/>.</summary>
    public static GameConfigurationData Configure(Action<GameConfigurationData>? configure)
    {
        var config = new GameConfigurationData
        {
            Health = new MultiplierData { Initial = 100, Amount = 10, Max = 200, CostCurve = AnimationCurve.Linear(0, 1, 10, 11) },
            Coin = new MultiplierData { Initial = 1, Amount = 1, Max = 10, CostCurve = AnimationCurve.Linear(0, 1, 10, 11) },
        };
        configure?.Invoke(config);
        GameConfiguration.Reset(config);
        return config;
    }

    /// <summary>Stores <paramref name="json"/> as the booster record before anything reads it.</summary>
    public void Store(string json) => World.Prefs.Set("VelmFennochBoosterPrefsData", json);

    public string? Stored => World.Prefs.Get("VelmFennochBoosterPrefsData");

    public void Tick(int frames = 1) => Scope.Tick(frames);

    public void Dispose()
    {
        BoosterData.Reset();
        Scope.Dispose();
    }
}

using Engine;
using Fennoch.Tests.Flow;
using Velm.Advertisement;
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
/// The whole game booted on the <see cref="GameHarness"/> with the shipped configuration, its starting booster
/// stocks emptied (so a kind starts with 1) and then <c>configure</c> applied, an optional booster record stored
/// before the boot, and (with <c>play</c>) the first level started from the menu's play button and waited on
/// until its board takes taps. Boosters fire through the play screen's real buttons (<see cref="Press{T}"/>) or
/// the flow's own entry point, on the flow's booster manager and the running game mode.
/// </summary>
internal sealed class BoosterPlay : IDisposable
{
    public const string KEY = "VelmFennochBoosterPrefsData";

    public GameHarness Game { get; }
    public World World => Game.World;
    public GameConfigurationData Configuration { get; }
    public BoosterManager Manager => Game.Game.BoosterManager;
    public GameMode Mode => Game.Mode ?? throw new InvalidOperationException("No level is prepared.");
    /// <summary>Stock changes since the boot.</summary>
    public List<(Type type, int count)> Changes { get; } = new();
    /// <summary>The flow's booster announcements since the fixture was ready.</summary>
    public List<BoosterExecutedEventArgs> Executed { get; } = new();

    /// <param name="ads">An ad network in place of the scene's.</param>
    public BoosterPlay(string? stored = null, Action<GameConfigurationData>? configure = null, bool play = true, IAdvertisement? ads = null)
    {
        var store = new MemoryPreferenceStore();
        store.Set(GameHarness.GUIDE_DONE.Key, GameHarness.GUIDE_DONE.Value);
        if (stored != null) store.Set(KEY, stored);
        GameConfigurationData? config = null;
        Game = new GameHarness(store, beforeBoot: _ =>
        {
            BoosterData.Reset();
            BoosterData.BoosterChanged += (t, c) => Changes.Add((t, c));
            config = GameConfiguration.Instance;
            config.InitialBoosterAmounts = new();
            configure?.Invoke(config);
            if (ads != null) AdvertService.Reset(ads);
        });
        Configuration = config!;
        if (play)
        {
            Game.Play();
            Game.RunUntil(() => Mode.Interactable, 5, "the board to take taps");
        }
        Game.Game.BoosterExecuted += Executed.Add;
    }

    public string? Stored => World.Prefs.Get(KEY);

    /// <summary>The play screen's button for the booster class <typeparamref name="T"/>.</summary>
    public T Button<T>() where T : BoosterButton =>
        Game.PlayView.BoosterButtons?.GetButton(typeof(T)) as T ?? throw new InvalidOperationException($"The play screen shows no {typeof(T).Name}.");

    /// <summary>Presses the play screen's button for the booster class <typeparamref name="T"/>, through the event system.</summary>
    public void Press<T>() where T : BoosterButton => Game.Click(Button<T>());

    public void Tick(int frames = 1) => Game.Tick(frames);

    public void Dispose()
    {
        BoosterData.Reset();
        Game.Dispose();
    }
}

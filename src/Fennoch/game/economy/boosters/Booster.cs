namespace Velm.Fennoch;

/// <summary>What firing a booster gave: whether it ran, and anything it wants to hand back.</summary>
public interface IBoosterResponse
{
    bool IsExecuted { get; }
    object? Data { get; }
}

public sealed class BoosterResponse(bool isExecuted, object? data = null) : IBoosterResponse
{
    public bool IsExecuted { get; } = isExecuted;
    public object? Data { get; } = data;
}

/// <summary>One attempt to fire a booster: its class, the stock after the attempt, and whether it ran.</summary>
public sealed class BoosterExecutedEventArgs(Type type, int count, bool isExecuted) : EventArgs
{
    public Type Type { get; } = type;
    /// <summary>Handlers may change it; the manager returns the changed value.</summary>
    public int Count { get; set; } = count;
    public bool IsExecuted { get; } = isExecuted;
}

/// <summary>
/// A consumable aid fired against the running game mode. Subclasses are tied to their
/// <see cref="BoosterType"/>, button and refill popup by attributes, and are made by
/// <see cref="BoosterFactory"/> with the game mode first, then any parameters of their own.
/// </summary>
public abstract class Booster
{
    protected Booster(GameMode? gameMode)
    {
        GameMode = gameMode;
    }

    public event Action<Booster>? Completed;

    /// <summary>The running game mode; none when a booster is made before play starts.</summary>
    public GameMode? GameMode { get; }

    protected virtual void OnCompleted() => Completed?.Invoke(this);

    /// <summary>Runs every frame while the booster is in the manager's active list.</summary>
    protected virtual void OnUpdated() { }

    protected abstract IBoosterResponse OnExecute();

    public abstract bool IsAvailable();

    public IBoosterResponse Execute() => OnExecute();

    public void Update() => OnUpdated();
}

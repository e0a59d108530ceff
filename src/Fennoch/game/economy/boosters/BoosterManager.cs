namespace Velm.Fennoch;

/// <summary>
/// Fires boosters against the running game mode, spends their stock and keeps the ones that still run.
/// Idle (no active list) until the first <see cref="Initialize"/>.
/// </summary>
public sealed class BoosterManager
{
    private GameMode? _gameMode;
    private List<Booster>? _boosters;

    public event Action<BoosterExecutedEventArgs>? BoosterExecuted;
    public event Action<object>? BoosterCompleted;

    /// <summary>While true (the level is completing), no booster fires.</summary>
    public bool Locked { get; set; }

    /// <summary>The boosters fired this level that are still kept.</summary>
    public IReadOnlyList<Booster> Boosters => _boosters ?? (IReadOnlyList<Booster>)Array.Empty<Booster>();

    public void Initialize(GameMode gameMode)
    {
        _gameMode = gameMode;
        _boosters = new List<Booster>();
    }

    /// <summary>
    /// Fires one booster of <paramref name="type"/> if the stock allows and the board takes taps; returns the
    /// stock after the attempt and whether it ran.
    /// </summary>
    public (int count, bool executed) ExecuteBooster(Type type, params object?[]? parameters)
    {
        var count = BoosterData.GetBoosterCount(type);
        if (count != 0 && !Locked && _gameMode is { IsAlive: true, Interactable: true } && _boosters != null)
        {
            var booster = GetBooster(type, parameters);
            var response = booster.Execute();
            if (response.IsExecuted)
            {
                BoosterData.AddBoosterCount(type, -1);
                // After Execute: a booster that completes inside it is not reported, and stays until Destruct.
                booster.Completed += Booster_Completed;
                _boosters.Add(booster);
            }
            var args = new BoosterExecutedEventArgs(type, BoosterData.GetBoosterCount(type), response.IsExecuted);
            BoosterExecuted?.Invoke(args);
            return (args.Count, args.IsExecuted);
        }
        BoosterExecuted?.Invoke(new BoosterExecutedEventArgs(type, count, false));
        return (count, false);
    }

    /// <summary>Runs a booster without touching the stock and without keeping it.</summary>
    public (int count, bool executed) FreeExecuteBooster(Type type, params object?[]? parameters) =>
        (0, GetBooster(type, parameters).Execute().IsExecuted);

    public Booster GetBooster(Type type, params object?[]? parameters) => BoosterFactory.Create(type, _gameMode, parameters);

    public void DestroyBooster(Booster booster)
    {
        if (_boosters == null || !_boosters.Remove(booster)) return;
        booster.Completed -= Booster_Completed;
        if (booster is IDestructible destructible) destructible.Destruct();
    }

    public void Update()
    {
        if (_boosters == null) return;
        // A booster may complete (and leave the list) while it updates.
        foreach (var booster in _boosters.ToArray())
            if (_boosters.Contains(booster)) booster.Update();
    }

    public void Destruct()
    {
        if (_boosters == null) return;
        foreach (var booster in _boosters.ToArray())
        {
            booster.Completed -= Booster_Completed;
            if (booster is IDestructible destructible) destructible.Destruct();
        }
        _boosters.Clear();
    }

    private void Booster_Completed(Booster booster)
    {
        booster.Completed -= Booster_Completed;
        BoosterCompleted?.Invoke(booster);
        DestroyBooster(booster);
    }
}

using Velm.Serialization;

namespace Velm.Fennoch;

/// <summary>The current health and income values after an upgrade changed.</summary>
public sealed class GameDataMessage
{
    public float Health { get; set; }
    public float Income { get; set; }
}

/// <summary>
/// The player's two upgrade levels, stored as {"HealthMultiplier":..,"CoinMultiplier":..}: whole numbers held
/// in floats, indexing the configuration's <c>health</c> and <c>coin</c> curves. Every change is saved and
/// announced with a <see cref="GameDataMessage"/>. A new level's data source starts from these values.
/// </summary>
public sealed class GamePrefsData : PrefsData, IUpgradeValues
{
    private float _healthMultiplier;
    private float _coinMultiplier;

    /// <summary>Upgrade level of the gate's health.</summary>
    public float HealthMultiplier
    {
        get => _healthMultiplier;
        set
        {
            if (_healthMultiplier == value) return;
            _healthMultiplier = value;
            Changed();
        }
    }

    /// <summary>Upgrade level of the income (worth of each earned coin).</summary>
    public float CoinMultiplier
    {
        get => _coinMultiplier;
        set
        {
            if (_coinMultiplier == value) return;
            _coinMultiplier = value;
            Changed();
        }
    }

    private void Changed()
    {
        if (IsReading) return;
        JsonPrefs.Save(this);
        Publish();
    }

    public float GetHealth() => GameConfiguration.Instance.Health.GetCurrent(HealthMultiplier);

    public float GetIncome() => GameConfiguration.Instance.Coin.GetCurrent(CoinMultiplier);

    public void Publish() => MessageAggregator.Instance.Publish(new GameDataMessage { Health = GetHealth(), Income = GetIncome() });

    protected override void OnReaded()
    {
        // Upgrade levels run from 0 up to the curve's top; anything else comes from a damaged save.
        var health = Sound(_healthMultiplier, GameConfiguration.Instance.Health);
        var coin = Sound(_coinMultiplier, GameConfiguration.Instance.Coin);
        if (health == _healthMultiplier && coin == _coinMultiplier) return;
        Engine.PlatformLog.Warning($"The saved upgrade levels were impossible (health {_healthMultiplier}, income {_coinMultiplier}); they were set to {health} and {coin}.");
        _healthMultiplier = health;
        _coinMultiplier = coin;
        JsonPrefs.Save(this);
    }

    private static float Sound(float level, BaseMultiplierData curve)
    {
        if (!(level >= 0)) return 0;
        float top = 0;
        while (top < 10_000 && !curve.IsMax(top)) top++;
        return Math.Min(level, top);
    }

    protected override void OnReset()
    {
        HealthMultiplier = 0;
        CoinMultiplier = 0;
    }
}

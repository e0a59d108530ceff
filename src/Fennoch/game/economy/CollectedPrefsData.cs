using Velm.Serialization;

namespace Velm.Fennoch;

/// <summary>What the level flow reads of the player's currencies.</summary>
public interface ICollected
{
    int Coin { get; }
    int Key { get; }
    void ResetKey();
}

/// <summary>
/// The player's coin and gem balances and key count, stored as {"Coin":..,"Gem":..,"Key":..}. Every change is
/// saved at once; coin and gem changes are announced with a <see cref="CurrencyMessage"/>. The balance is
/// not clamped: spenders check it first.
/// </summary>
public class CollectedPrefsData : PrefsData, ICollected
{
    private int _key;
    private int _coin;
    private int _gem;

    public int Coin
    {
        get => _coin;
        set
        {
            if (_coin == value) return;
            _coin = value;
            Changed(announce: true);
        }
    }

    public int Gem
    {
        get => _gem;
        set
        {
            if (_gem == value) return;
            _gem = value;
            Changed(announce: true);
        }
    }

    public int Key
    {
        get => _key;
        set
        {
            if (_key == value) return;
            _key = value;
            Changed(announce: false);
        }
    }

    public void ResetKey() => Key = 0;

    /// <summary>Adds <paramref name="amount"/> coins (or takes them, when negative), staying within 0 and int.MaxValue.</summary>
    public void AddCoin(long amount) => Coin = (int)Math.Clamp(_coin + amount, 0, int.MaxValue);

    protected override void OnReset()
    {
        var configuration = GameConfiguration.Instance;
        Coin = configuration.InitialCoin;
        Gem = configuration.InitialGem;
    }

    // Counters created before the first read learn the balance from this one message.
    protected override void OnReaded()
    {
        // No play makes a negative balance; one in the save is repaired, not spent from.
        if (_coin < 0 || _gem < 0 || _key < 0)
        {
            Engine.PlatformLog.Warning($"The saved balance was impossible (coins {_coin}, gems {_gem}, keys {_key}); negative values were set to 0.");
            _coin = Math.Max(0, _coin);
            _gem = Math.Max(0, _gem);
            _key = Math.Max(0, _key);
            JsonPrefs.Save(this);
        }
        Publish();
    }

    private void Changed(bool announce)
    {
        if (IsReading) return;
        JsonPrefs.Save(this);
        if (announce) Publish();
    }

    private void Publish() => MessageAggregator.Instance.Publish(new CurrencyMessage { Coin = _coin, Gem = _gem });
}

namespace Velm.Fennoch;

/// <summary>The player's upgrade values that a level starts with (the game record provides them).</summary>
public interface IUpgradeValues
{
    float GetHealth();
    float GetIncome();
}

/// <summary>
/// The level being played, with the gate health and coin income it started with. One per run, on the
/// game manager's object; replaying the same level number keeps health and income as they were.
/// </summary>
public class DataSource : BaseBehaviour
{
    private LevelData? _data;

    /// <summary>Where a new level reads its starting health and income.</summary>
    public IUpgradeValues? Upgrades { get; set; }

    /// <summary>Starting health of the gate for this level.</summary>
    public float Health { get; set; }

    /// <summary>Coins per killed enemy before rounding up.</summary>
    public float Income { get; set; }

    public LevelData? Data => _data;
    public int Seed => Level.Seed;
    public int ID => Level.ID;
    public List<LineData>? Datas => Level.Lines;

    private LevelData Level => _data ?? throw new InvalidOperationException("DataSource has no level yet; call Initialize first.");

    public void Initialize(LevelData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_data != null && _data.ID == data.ID) return;
        var upgrades = Upgrades ?? throw new InvalidOperationException("DataSource has no upgrade values to start a level from; set Upgrades first.");
        _data = data;
        Health = upgrades.GetHealth();
        Income = upgrades.GetIncome();
    }
}

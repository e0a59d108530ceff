using Velm.Serialization;

namespace Velm.Fennoch;

/// <summary>What the game-analytics side knows of one level ID: started, or completed at least once.</summary>
public sealed class GALevelData
{
    public const int STARTED = 0;
    public const int COMPLETED = 2;

    public int Status { get; set; } = STARTED;
    public bool IsFirstGameOver { get; set; } = true;
}

/// <summary>
/// One entry per level ID ever started, so its Start and Complete progression events go out once. Stored
/// as {"Datas":{"3":{"Status":2,"IsFirstGameOver":true}}}, the level IDs in decimal.
/// </summary>
public sealed class GameAnalyticsProgressionPrefsData : PrefsData
{
    public Dictionary<int, GALevelData> Datas { get; private set; } = new();

    protected override void OnReset() => Datas = new Dictionary<int, GALevelData>();

    protected override void OnReaded()
    {
        // A stored null map would lose every later entry; keep an empty one instead.
        Datas ??= new Dictionary<int, GALevelData>();
    }
}

namespace Velm.Fennoch;

/// <summary>The currency gathered during the current level; zeroed at every prepare.</summary>
public struct LevelCompletedData
{
    public int coin;
    public int stone;

    public LevelCompletedData(int coin, int stone)
    {
        this.coin = coin;
        this.stone = stone;
    }

    public override readonly string ToString() => $"LevelCompletedData(coin {coin}, stone {stone})";
}

/// <summary>How a level ended, as the flow manager announces it.</summary>
public class LevelCompletedEventArgs : EventArgs
{
    public bool IsSucceed { get; set; }
    public LevelCompletedData Data { get; set; }
    /// <summary>The ID of the level record.</summary>
    public int LevelID { get; set; }
    /// <summary>Whole seconds of play (truncated).</summary>
    public int ElapsedTime { get; set; }
    /// <summary>Remaining health of all enemies.</summary>
    public float EnemyTotalHealth { get; set; }
    /// <summary>The gate's remaining health.</summary>
    public float Health { get; set; }
}

public class LevelCompletingEventArgs : EventArgs
{
    public bool IsSucceed { get; set; }
}

/// <summary>The level status at the moment of a restart; one object reused for every restart.</summary>
public class LevelRestartEventArgs : EventArgs
{
    public LevelStatus Status { get; set; }

    public void Reset() => Status = LevelStatus.None;
}

/// <summary>How one level attempt ended, kept for the program's statistics.</summary>
public sealed record LevelResult(int Level, bool Succeed, double Seconds, float GateHealth, int Coins)
{
    /// <summary>The coins the success screen's multiplied claim paid after its video (0 when it was not taken).</summary>
    public int Claimed { get; init; }
    /// <summary>Keys held once the level's end screens had dealt with them.</summary>
    public int Keys { get; init; }
    /// <summary>Coins the chest room paid after the level; 0 when it did not open.</summary>
    public int ChestCoins { get; init; }
}

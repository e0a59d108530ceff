namespace Velm.Fennoch;

/// <summary>
/// One level: its number, seed, game mode, offered boosters and enemy lines. Stored as JSON under the
/// property names below, in this order; the seed travels as "Seed" and is written as the effective seed.
/// </summary>
public class LevelData
{
    private int _seed = -1;

    /// <summary>Level number, from 1.</summary>
    public int ID { get; set; } = 1;

    /// <summary>Boosters offered; null means the configuration's defaults, an empty list means none.</summary>
    public List<BoosterType>? Boosters { get; set; }

    public GameModeType GameMode { get; set; } = GameModeType.Default;

    public List<LineData>? Lines { get; set; }

    /// <summary>The explicit seed, or the level number when none is set (-1).</summary>
    public int Seed
    {
        get => _seed == -1 ? ID : _seed;
        set => _seed = value;
    }
}

/// <summary>One enemy line: its colour (which also picks the spawn points) and the enemies it sends.</summary>
public class LineData
{
    public ColorType Type { get; set; }
    public List<EnemyData> Enemies { get; set; } = new();
}

/// <summary>How many enemies of one power (0, 1 or 2) a line sends.</summary>
public class EnemyData
{
    public const int MIN_POWER = 0;
    public const int MAX_POWER = 2;

    public int Type { get; set; }
    public int Count { get; set; }
}

/// <summary>The content of a levels file.</summary>
public class LevelsData
{
    public List<LevelData> Levels { get; set; } = new();

    /// <summary>Appends <paramref name="data"/> unless a level with its number is already listed.</summary>
    public void Add(LevelData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (Levels.Exists(l => l.ID == data.ID)) return;
        Levels.Add(data);
    }
}

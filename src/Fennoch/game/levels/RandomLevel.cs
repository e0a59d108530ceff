namespace Velm.Fennoch;

/// <summary>Builds the level record of any level number from the number alone.</summary>
public static class RandomLevel
{
    public const int LINE_COUNT = 5;

    // Relative strength of lines 0-4, one row per pattern.
    private static readonly int[][] Patterns =
    {
        new[] { 1, 2, 2, 2, 3 },
        new[] { 2, 2, 2, 2, 2 },
        new[] { 1, 1, 2, 3, 3 },
    };

    public static LevelData Get(int id)
    {
        var data = new LevelData { ID = id, Lines = new List<LineData>(LINE_COUNT) };
        var rnd = new SeededRandom(data.Seed);
        var weights = Patterns[rnd.Next(0, Patterns.Length)];
        int strength = GetBaseStrength(id);
        for (int i = 0; i < LINE_COUNT; i++)
        {
            data.Lines.Add(new LineData { Type = (ColorType)i, Enemies = GetEnemies(GetLineValue(weights[i], strength)) });
        }
        return data;
    }

    /// <summary>Grows by level with a small saw-tooth; 32-bit arithmetic that truncates toward zero.</summary>
    public static int GetBaseStrength(int id) => unchecked(id % 5 * 5 + id / 10 * 30 - id % 2 * 10 + 100);

    /// <summary>weight × strength ÷ 10 in single precision, halves to the even neighbour.</summary>
    public static int GetLineValue(int weight, int strength) =>
        (int)MathF.Round((float)weight * strength / 10f, MidpointRounding.ToEven);

    /// <summary>
    /// Spends <paramref name="value"/> on enemies, strongest first (power 2 costs 10 while 20 or more is
    /// left, power 1 costs 5 while 10 or more is left, power 0 costs 1). At least one enemy comes out.
    /// </summary>
    public static List<EnemyData> GetEnemies(int value)
    {
        var counts = new int[EnemyData.MAX_POWER + 1];
        int v = value;
        do
        {
            if (v >= 20) { v -= 10; counts[2]++; }
            else if (v >= 10) { v -= 5; counts[1]++; }
            else { v -= 1; counts[0]++; }
        } while (v > 0);

        var enemies = new List<EnemyData>();
        for (int power = 0; power < counts.Length; power++)
            if (counts[power] > 0) enemies.Add(new EnemyData { Type = power, Count = counts[power] });
        return enemies;
    }
}

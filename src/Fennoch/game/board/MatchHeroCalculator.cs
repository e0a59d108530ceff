namespace Velm.Fennoch;

/// <summary>What a match of a given size is worth: the powers of the soldiers it makes.</summary>
public static class MatchHeroCalculator
{
    public const int MIN_TABLE_SIZE = 3;

    /// <summary>
    /// The soldier powers of a match of <paramref name="match"/> boxes. Groups smaller than the table
    /// (possible only with a minimum match below 3) give one power-0 soldier per box, like a group of 3.
    /// </summary>
    public static List<int> Get(int match)
    {
        switch (match)
        {
            case <= 0: return new List<int>();
            case < MIN_TABLE_SIZE: return Enumerable.Repeat(0, match).ToList();
            case 3: return new List<int> { 0, 0, 0 };
            case 4: return new List<int> { 1 };
            case 5: return new List<int> { 1, 0, 0 };
            case 6: return new List<int> { 2 };
            case 7: return new List<int> { 2, 1 };
            case 8: return new List<int> { 2, 2 };
            default: return Enumerable.Repeat(2, match - 6).ToList();
        }
    }

    /// <summary>The icon a group of this size shows: its strongest soldier; 0 means no icon.</summary>
    public static int GetIconPower(int match)
    {
        int power = 0;
        foreach (var p in Get(match)) power = Math.Max(power, p);
        return power;
    }
}

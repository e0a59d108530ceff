namespace Velm.Fennoch;

public static class ListExtensions
{
    /// <summary>Shuffles in place from a generator seeded with <paramref name="seed"/>; -1 means tick-seeded.</summary>
    public static void Shuffle<T>(this IList<T> list, int seed) =>
        ShuffleWithRandom(seed == -1 ? new SeededRandom() : new SeededRandom(seed), list);

    public static void Shuffle<T>(this IList<T> list, SeededRandom rnd) => ShuffleWithRandom(rnd, list);

    /// <summary>
    /// Sattolo's shuffle: the result is one single cycle, so every element leaves its place
    /// (two elements are always swapped). The draw order is fixed; boards depend on it.
    /// </summary>
    public static void ShuffleWithRandom<T>(SeededRandom rnd, IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(rnd);
        ArgumentNullException.ThrowIfNull(list);
        int n = list.Count;
        while (n > 1)
        {
            n--;
            int k = rnd.Next(0, n);
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}

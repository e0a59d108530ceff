using Engine;

namespace Velm.Fennoch;

/// <summary>
/// Knuth's subtractive generator (ran3 form) with fixed seeding, so one seed gives the same numbers on
/// every machine and runtime. Boards and armies are reproduced from it: do not change a single step.
/// </summary>
public sealed class SeededRandom
{
    private const int MAX = int.MaxValue;
    private const int SEED_BASE = 161803398;
    private const int STATE_SIZE = 56;
    private const double SAMPLE_SCALE = 1.0 / MAX;

    private readonly int[] _state = new int[STATE_SIZE];
    private int _read;
    private int _lag;

    /// <summary>Seeded from the millisecond tick counter: for choices that need not repeat.</summary>
    public SeededRandom() : this(Ticks()) { }

    /// <summary>
    /// The millisecond tick count of tick-seeded draws: the engine clock's, which is virtual when headless or
    /// replaying, so those runs repeat too.
    /// </summary>
    internal static int Ticks() => World.HasCurrent ? World.Current.Time.Clock.TickCount : Environment.TickCount;

    public SeededRandom(int seed)
    {
        // |int.MinValue| does not exist in 32 bits; it is treated as the largest seed.
        int t = seed == int.MinValue ? MAX : Math.Abs(seed);
        int mj = SEED_BASE - t;
        _state[55] = mj;
        int mk = 1;
        for (int i = 1; i < 55; i++)
        {
            int ii = 21 * i % 55;
            _state[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += MAX;
            mj = _state[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < STATE_SIZE; i++)
            {
                _state[i] = unchecked(_state[i] - _state[1 + (i + 30) % 55]);
                if (_state[i] < 0) _state[i] += MAX;
            }
        }
        _read = 0;
        _lag = 21;
    }

    /// <summary>An integer in [min, max); <c>Next(n, n)</c> gives n.</summary>
    public int Next(int min, int max)
    {
        if (max < min)
            throw new ArgumentOutOfRangeException(nameof(max), max, $"max ({max}) must not be below min ({min}).");
        long range = (long)max - min;
        if (range <= MAX) return (int)(Sample() * range) + min;
        // Wider than 31 bits: scale in 64 bits before adding min, so the sum cannot overflow.
        return (int)((long)(LargeSample() * range) + min);
    }

    /// <summary>A double in [0, 1).</summary>
    public double NextDouble() => Sample();

    private double Sample() => Raw() * SAMPLE_SCALE;

    // Two raw draws, the second's parity giving the sign, spread over [0, 1).
    private double LargeSample()
    {
        int r = Raw();
        if (Raw() % 2 == 0) r = -r;
        double d = r;
        d += MAX - 1;
        d /= 2.0 * MAX - 1;
        return d;
    }

    private int Raw()
    {
        if (++_read >= STATE_SIZE) _read = 1;
        if (++_lag >= STATE_SIZE) _lag = 1;
        int r = unchecked(_state[_read] - _state[_lag]);
        if (r == MAX) r--;
        if (r < 0) r += MAX;
        _state[_read] = r;
        return r;
    }
}

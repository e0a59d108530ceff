using Engine;

namespace Velm.Fennoch;

/// <summary>
/// Process-wide front over one remembered generator. Seeded calls continue that seed's stream, but any
/// unseeded call replaces the generator, so the next seeded call starts its seed over. One remembered
/// generator per world; main thread only.
/// </summary>
public static class RandomGenerator
{
    private sealed class State
    {
        public int Seed;
        public SeededRandom Random;

        public State()
        {
            Seed = SeededRandom.Ticks();
            Random = new SeededRandom(Seed);
        }
    }

    private static readonly PerWorld<State> _state = new(static () => new State());

    /// <summary>The remembered generator, replaced by a fresh one when <paramref name="seed"/> is new.</summary>
    public static SeededRandom GetRandom(int seed)
    {
        var state = _state.Value;
        if (seed != state.Seed)
        {
            state.Seed = seed;
            state.Random = new SeededRandom(seed);
        }
        return state.Random;
    }

    /// <summary>A fresh tick-seeded generator, which becomes the remembered one.</summary>
    public static SeededRandom GetRandom()
    {
        var state = _state.Value;
        state.Seed = SeededRandom.Ticks();
        state.Random = new SeededRandom(state.Seed);
        return state.Random;
    }

    public static int GetSeed() => _state.Value.Seed;

    public static int Next(int min, int max) => GetRandom().Next(min, max);
    public static int Next(int min, int max, int seed) => GetRandom(seed).Next(min, max);
    public static int Next(SeededRandom rnd, int min, int max) => rnd.Next(min, max);

    public static float Next(float min, float max) => Next(GetRandom(), min, max);
    public static float Next(float min, float max, int seed) => Next(GetRandom(seed), min, max);

    public static float Next(SeededRandom rnd, float min, float max)
    {
        ArgumentNullException.ThrowIfNull(rnd);
        var value = (float)(min + rnd.NextDouble() * (max - min));
        // A sample just below 1 can round up to max in single precision; keep the range half-open.
        return value >= max && max > min ? MathF.BitDecrement(max) : value;
    }

    public static float Value() => Next(0f, 1f);
    public static float Value(int seed) => Next(0f, 1f, seed);

    /// <summary>-1 or +1, never 0.</summary>
    public static int GetRandomSign() => Next(0, 2) * 2 - 1;
    public static int GetRandomSign(int seed) => Next(0, 2, seed) * 2 - 1;
}

/*
 * Checks the shared random helpers: the generator remembered between calls, float ranges, signs
 * and the seed counter. A call with the remembered seed continues its stream, and any other call
 * replaces the generator, so the order of calls within a test decides which draw comes next.
 * Expected values come from a separate SeededRandom with the same seed.
 */
using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.Board;

/// <summary>Each test in a world of its own, which owns the remembered generator and the seed counter.</summary>
public sealed class RandomGeneratorTests : IDisposable
{
    private readonly TestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void Seeded_calls_continue_their_stream_until_an_unseeded_call_restarts_it()
    {
        var stream = new SeededRandom(7);
        int first = stream.Next(0, 10), second = stream.Next(0, 10);
        // The two draws differ, so the checks below can tell a continued stream from a restarted
        // one.
        Assert.Equal((3, 8), (first, second));

        Assert.Equal(first, RandomGenerator.Next(0, 10, 7));
        Assert.Equal(second, RandomGenerator.Next(0, 10, 7));
        Assert.Equal(7, RandomGenerator.GetSeed());

        RandomGenerator.Next(0, 10, 8); // another seed replaces the stream as well
        Assert.Equal(first, RandomGenerator.Next(0, 10, 7));
        RandomGenerator.Next(0, 10);
        Assert.Equal(first, RandomGenerator.Next(0, 10, 7));
    }

    [Fact]
    public void GetRandom_of_the_remembered_seed_returns_the_same_generator()
    {
        var a = RandomGenerator.GetRandom(31);
        Assert.Same(a, RandomGenerator.GetRandom(31));
        Assert.NotSame(a, RandomGenerator.GetRandom(32));
        var fresh = RandomGenerator.GetRandom();
        // An unseeded call remembers its generator under the seed it picked, so asking for that
        // seed finds the same object.
        Assert.Same(fresh, RandomGenerator.GetRandom(RandomGenerator.GetSeed()));
    }

    [Fact]
    public void Float_draws_scale_the_sample_into_the_range()
    {
        RandomGenerator.GetRandom();
        double sample = new SeededRandom(7).NextDouble();
        // The range is subtracted in float and scaled in double, with the cast last. The
        // comparison is exact, so another order of steps could differ in the last bit.
        Assert.Equal((float)(0.1f + sample * (0.3f - 0.1f)), RandomGenerator.Next(0.1f, 0.3f, 7));

        // Drops the stream used above; otherwise seed 7 would go on with its second sample.
        RandomGenerator.GetRandom();
        Assert.Equal((float)sample, RandomGenerator.Value(7));
        Assert.Equal((float)(2 + sample * 3), RandomGenerator.Next(new SeededRandom(7), 2f, 5f));
        for (int i = 0; i < 200; i++) Assert.InRange(RandomGenerator.Value(), 0f, MathF.BitDecrement(1f));
    }

    [Fact]
    public void Tick_seeded_draws_take_their_ticks_from_the_world_clock()
    {
        _scope.Clock.Now = 12.3456;
        RandomGenerator.GetRandom();
        // 12.3456 seconds become 12345 whole milliseconds, cut off and not rounded.
        Assert.Equal(12345, RandomGenerator.GetSeed());
        // The clock stands still, so a generator made without a seed picks up the same 12345.
        var (ticked, seeded) = (new SeededRandom(), new SeededRandom(12345));
        for (int i = 0; i < 5; i++) Assert.Equal(seeded.Next(0, 1000), ticked.Next(0, 1000));
    }

    [Fact]
    public void Random_sign_is_minus_or_plus_one_never_zero()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            seen.Add(RandomGenerator.GetRandomSign());
            seen.Add(RandomGenerator.GetRandomSign(i));
        }
        Assert.Equal(new[] { -1, 1 }, seen.Order());
    }

    [Fact]
    public void Seed_hands_out_consecutive_numbers_and_restarts_low_after_the_largest()
    {
        int a = Seed.Get();
        Assert.Equal(a + 1, Seed.Get());

        // One more step would overflow an int, so the counter has to start again from a small
        // positive number.
        Seed.Counter = int.MaxValue;
        Assert.InRange(Seed.Get(), 1, 1000);
    }
}

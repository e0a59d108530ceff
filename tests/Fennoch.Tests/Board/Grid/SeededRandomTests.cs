/*
 * Pins the seeded generator to exact numbers, since boards drawn from a seed can be repeated only
 * if its stream never changes. Fixed tables check the raw draws and their scaling, and the
 * runtime's own generator is compared over longer runs. Each call advances the internal state, so
 * two generators agree only when they are asked for the same kinds of values in the same order.
 */
using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.Board;

public class SeededRandomTests
{
    private const double M = int.MaxValue;

    // Raw draws worked out by hand-running the seeding and drawing steps (independently of this code).
    public static TheoryData<int, int[]> RawDraws => new()
    {
        { 0, new[] { 1559595546, 1755192844, 1649316166, 1198642031, 442452829 } },
        { 1, new[] { 534011718, 237820880, 1002897798, 1657007234, 1412011072 } },
        { 7, new[] { 822959691, 1871007331, 1419354884, 112231158, 786909589 } },
        { 42, new[] { 1434747710, 302596119, 269548474, 1122627734, 361709742 } },
        { -42, new[] { 1434747710, 302596119, 269548474, 1122627734, 361709742 } },
        { int.MaxValue, new[] { 1559595546, 1755192844, 1649316172, 1198642031, 442452829 } },
        { int.MinValue, new[] { 1559595546, 1755192844, 1649316172, 1198642031, 442452829 } },
    };

    /// <summary>
    /// The sample is the raw draw times the reciprocal, not a division; the comparison is exact and
    /// the two can differ in the last bit.
    /// </summary>
    [Theory, MemberData(nameof(RawDraws))]
    public void NextDouble_is_each_raw_draw_over_the_largest_int(int seed, int[] raw)
    {
        var rnd = new SeededRandom(seed);
        foreach (var r in raw) Assert.Equal(r * (1.0 / M), rnd.NextDouble());
    }

    /// <summary>
    /// The scaled sample is cut off: for seed 0 the first raw draw 1559595546 is about 0.726 of the
    /// largest int, which gives 72 out of 100.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 72, 81, 76, 55, 20, 55, 90, 44 })]
    [InlineData(1, new[] { 24, 11, 46, 77, 65, 43, 35, 94 })]
    [InlineData(7, new[] { 38, 87, 66, 5, 36, 67, 4, 95 })]
    [InlineData(42, new[] { 66, 14, 12, 52, 16, 26, 72, 51 })]
    public void Next_truncates_the_scaled_sample(int seed, int[] expected)
    {
        var rnd = new SeededRandom(seed);
        Assert.Equal(expected, expected.Select(_ => rnd.Next(0, 100)));
    }

    /// <summary>
    /// From the smallest to the largest int the range is 4294967295 wide, more than a single 31-bit
    /// draw can cover, so these four values use up eight draws.
    /// </summary>
    [Fact]
    public void Ranges_wider_than_31_bits_take_two_draws_per_value()
    {
        var rnd = new SeededRandom(3);
        Assert.Equal(new[] { -630327711, 1857544708, 1203643910, -537294309 },
            Enumerable.Range(0, 4).Select(_ => rnd.Next(int.MinValue, int.MaxValue)));
    }

    [Fact]
    public void Smallest_seed_behaves_as_the_largest_and_seeds_0_and_1_differ()
    {
        // The smallest int has no positive counterpart, so it is seeded as the largest. Other
        // negative seeds act as their absolute value, as the -42 row of the table shows.
        Assert.Equal(Draws(new SeededRandom(int.MaxValue), 50), Draws(new SeededRandom(int.MinValue), 50));
        Assert.NotEqual(Draws(new SeededRandom(0), 5), Draws(new SeededRandom(1), 5));
    }

    /// <summary>
    /// The first two generators are drawn from in turn and the third on its own; state shared
    /// between instances would make the lists differ.
    /// </summary>
    [Fact]
    public void Two_generators_of_one_seed_agree_interleaved_or_not()
    {
        var a = new SeededRandom(12345);
        var b = new SeededRandom(12345);
        var c = new SeededRandom(12345);
        var fromA = new List<double>();
        var fromB = new List<double>();
        for (int i = 0; i < 100; i++)
        {
            fromA.Add(a.Next(-50, 50));
            fromB.Add(b.Next(-50, 50));
            fromA.Add(a.NextDouble());
            fromB.Add(b.NextDouble());
        }
        Assert.Equal(fromA, fromB);
        // The query is lazy, so the draws happen while the assertion walks it, in the same order
        // of Next and NextDouble as in the loop.
        var fromC = Enumerable.Range(0, 100).SelectMany(_ => new double[] { c.Next(-50, 50), c.NextDouble() });
        Assert.Equal(fromA, fromC);
    }

    // The runtime's own seeded generator follows the same published algorithm; it is a second witness
    // over many seeds, ranges and hundreds of draws (far past one turn of the 55-entry state).
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(99)]
    [InlineData(161803398)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Agrees_with_the_runtime_generator_of_the_same_seed(int seed)
    {
        var ours = new SeededRandom(seed);
        var theirs = new Random(seed);
        // Each round takes five raw draws, one for each of the first three calls and two for the
        // full int range, so 400 rounds make 2000.
        for (int i = 0; i < 400; i++)
        {
            Assert.Equal(theirs.NextDouble(), ours.NextDouble());
            Assert.Equal(theirs.Next(0, 3), ours.Next(0, 3));
            Assert.Equal(theirs.Next(-1000, 1000), ours.Next(-1000, 1000));
            Assert.Equal(theirs.Next(int.MinValue, int.MaxValue), ours.Next(int.MinValue, int.MaxValue));
        }
    }

    [Fact]
    public void Empty_and_unit_ranges_give_min_and_n_is_never_reached()
    {
        // An empty range returns its minimum instead of throwing, and a range of one value leaves
        // no choice. The upper end is excluded, so Next(0, 3) gives at most 2 and NextDouble stays
        // below 1.
        var rnd = new SeededRandom(5);
        for (int i = 0; i < 500; i++)
        {
            Assert.Equal(0, rnd.Next(0, 0));
            Assert.Equal(0, rnd.Next(0, 1));
            Assert.Equal(-7, rnd.Next(-7, -7));
            Assert.InRange(rnd.Next(0, 3), 0, 2);
            Assert.InRange(rnd.NextDouble(), 0.0, Math.BitDecrement(1.0));
        }
    }

    [Fact]
    public void Max_below_min_is_an_argument_error()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new SeededRandom(1).Next(5, 4));
        // The message must carry both numbers, so that a wrong call can be recognised from the
        // error alone.
        Assert.Contains("max (4) must not be below min (5)", e.Message);
    }

    /// <summary>
    /// ToArray takes all draws at once, so the generator has moved on by exactly count samples on
    /// return.
    /// </summary>
    private static double[] Draws(SeededRandom rnd, int count) => Enumerable.Range(0, count).Select(_ => rnd.NextDouble()).ToArray();
}

/*
 * Checks the frame-time statistics: the histogram's percentile against one taken from the sorted
 * values, and the recorder for allocations over two million frames.
 */
namespace Fennoch.Desktop.Tests;

public class FrameStatsTests
{
    public static TheoryData<string> Spreads => new() { "even", "spiky", "slow" };

    [Theory, MemberData(nameof(Spreads))]
    public void The_p99_is_read_to_within_one_bin_of_the_exact_value(string spread)
    {
        var rnd = new Random(7);
        // "spiky" puts about one value in a hundred at 0.25 or more and the rest near 0.0005, so
        // the 99th percentile falls right at the jump.
        var values = Enumerable.Range(0, 50_000).Select(_ => spread switch
        {
            "even" => rnd.NextDouble() * 0.020,
            "spiky" => rnd.Next(100) == 0 ? 0.25 + rnd.NextDouble() : 0.0004 + rnd.NextDouble() * 0.0002,
            _ => 2 + rnd.NextDouble() * 30,
        }).ToArray();
        var h = new Histogram();
        foreach (var v in values) h.Add(v);

        var sorted = values.Order().ToArray();
        // Nearest rank: 0.99 of 50,000 is the 49,500th value, at index 49,499.
        var exact = sorted[(int)Math.Ceiling(0.99 * sorted.Length) - 1];
        var read = h.Percentile(0.99);
        // The reading may not fall below the exact value. Above it, 1.01 % is allowed, or 1.01e-6
        // for values under about 0.0001.
        Assert.InRange(read, exact, Math.Max(exact * 1.0101, exact + 1.01e-6));
        Assert.Equal(values.Average(), h.Mean, 9);
        Assert.Equal(values.Max(), h.Max);
    }

    [Fact]
    public void Recording_frames_takes_no_memory_however_long_the_run()
    {
        var stats = new FrameStats();
        // This first call takes any one-time allocation out of the measurement, and makes the
        // final count 2,000,001.
        stats.Add(0.016, 0.01, 0.005, 0.001, 100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2_000_000; i++) stats.Add(0.016 + i % 7 * 1e-4, 0.01, 0.005, 0.001, 100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Contains("\"frames\":2000001", stats.ToJson(0));
    }
}

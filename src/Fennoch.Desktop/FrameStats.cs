using System.Diagnostics;
using System.Text.Json;

namespace Fennoch.Desktop;

/// <summary>
/// Per-frame timings and allocations, summarised as one JSON line at exit. Each series is kept in a
/// fixed-size histogram, so a run of any length measures in the same few kilobytes of memory.
/// </summary>
public sealed class FrameStats
{
    private readonly Histogram _frame = new(), _update = new(), _render = new(), _present = new(), _commits = new();
    private int _commitCount;
    // Start-up and the first level's loading take a few long frames in any run; this looks past them.
    public const int STEADY_AFTER = 600;
    private long _allocated;
    private int _count;
    private double _steadyMax;
    private readonly int[] _gcAtStart = new int[3];
    private int _gen2InLevels;

    public FrameStats()
    {
        for (int g = 0; g < 3; g++) _gcAtStart[g] = GC.CollectionCount(g);
    }

    public int Count => _count;

    /// <summary>The frames played inside a level.</summary>
    public BattleStats Battle { get; } = new();

    /// <summary>Milliseconds from the process's start to its first frame presented; null until then.</summary>
    public double? StartMs { get; set; }

    /// <summary>
    /// Records one frame: its whole duration (present included), the world's update and render parts and
    /// the present (seconds), and bytes allocated. The first frame loads what the run needs once, so its
    /// allocations stay out of the per-frame figure.
    /// </summary>
    public void Add(double frameSeconds, double updateSeconds, double renderSeconds, double presentSeconds, long allocatedBytes)
    {
        _frame.Add(frameSeconds); _update.Add(updateSeconds); _render.Add(renderSeconds); _present.Add(presentSeconds);
        if (_count > 0) _allocated += allocatedBytes;
        if (_count >= STEADY_AFTER) _steadyMax = Math.Max(_steadyMax, frameSeconds);
        _count++;
    }

    /// <summary>Records a commit of the saves made during a frame: how long it held the frame up (seconds).</summary>
    public void AddCommit(double seconds)
    {
        _commits.Add(seconds);
        _commitCount++;
    }

    /// <summary>Notes that the frame just recorded was played inside a level with this many living units.</summary>
    public void AddBattle(double frameSeconds, int livingUnits, int gen2Collections, int drawCalls = 0, Engine.RaylibBackend.StillPictureUse still = default)
    {
        Battle.Add(frameSeconds, livingUnits, drawCalls, still);
        _gen2InLevels += gen2Collections;
    }

    public string ToJson(long peakWorkingSetBytes, IReadOnlyList<Velm.Fennoch.LevelResult>? levels = null, int? coinBalance = null)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", _count);
            Write(w, "frame", _frame);
            Write(w, "update", _update);
            Write(w, "render", _render);
            Write(w, "present", _present);
            w.WriteNumber("steadyFrameMaxMs", Math.Round(_steadyMax * 1000, 3));
            w.WriteNumber("allocBytesPerFrame", _count <= 1 ? 0 : Math.Round((double)_allocated / (_count - 1), 1));
            if (StartMs is double start) w.WriteNumber("startMs", Math.Round(start, 1));
            for (int g = 0; g < 3; g++) w.WriteNumber($"gcGen{g}", GC.CollectionCount(g) - _gcAtStart[g]);
            w.WriteNumber("gcGen2InLevels", _gen2InLevels);
            Battle.Write(w);
            w.WriteStartObject("saveCommits");
            w.WriteNumber("count", _commitCount);
            WriteMeanAndP99(w, "", _commits);
            w.WriteNumber("maxMs", Math.Round(_commits.Max * 1000, 3));
            w.WriteEndObject();
            w.WriteNumber("peakWorkingSetBytes", peakWorkingSetBytes);
            if (coinBalance is int balance) w.WriteNumber("coinBalance", balance);
            w.WriteStartArray("levels");
            foreach (var l in levels ?? [])
            {
                w.WriteStartObject();
                w.WriteNumber("level", l.Level);
                w.WriteString("result", l.Succeed ? "won" : "lost");
                w.WriteNumber("seconds", Math.Round(l.Seconds, 2));
                w.WriteNumber("gateHealth", Math.Round(l.GateHealth, 2));
                w.WriteNumber("coins", l.Coins);
                w.WriteNumber("claimed", l.Claimed);
                w.WriteNumber("keys", l.Keys);
                w.WriteNumber("chestCoins", l.ChestCoins);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void Write(Utf8JsonWriter w, string name, Histogram seconds)
    {
        w.WriteNumber(name + "MeanMs", Math.Round(seconds.Mean * 1000, 3));
        w.WriteNumber(name + "P99Ms", Math.Round(seconds.Percentile(0.99) * 1000, 3));
        w.WriteNumber(name + "MaxMs", Math.Round(seconds.Max * 1000, 3));
    }

    /// <summary>Writes "{name}MeanMs" and "{name}P99Ms" (camel-cased when the name is empty) of these durations.</summary>
    public static void WriteMeanAndP99(Utf8JsonWriter w, string name, Histogram seconds)
    {
        w.WriteNumber(name.Length == 0 ? "meanMs" : name + "MeanMs", Math.Round(seconds.Mean * 1000, 3));
        w.WriteNumber(name.Length == 0 ? "p99Ms" : name + "P99Ms", Math.Round(seconds.Percentile(0.99) * 1000, 3));
    }

    public static long PeakWorkingSet()
    {
        using var p = Process.GetCurrentProcess();
        return p.PeakWorkingSet64;
    }
}

/// <summary>
/// Durations counted in bins: 1 µs wide up to 1 ms, then each 1 % wider than the last, up to about
/// 17 minutes; longer ones share the last bin. A percentile is read to within one bin (1 µs or 1 %).
/// </summary>
public sealed class Histogram
{
    private const int LinearBins = 1000;
    private const double Growth = 1.01;
    private const int LogBins = 1400;
    private static readonly double LogGrowth = Math.Log(Growth);
    private readonly long[] _bins = new long[LinearBins + LogBins];
    private double _sum;

    public long Count { get; private set; }
    public double Mean => Count == 0 ? 0 : _sum / Count;
    public double Max { get; private set; }

    /// <summary>Adds every duration of <paramref name="other"/>.</summary>
    public void Merge(Histogram other)
    {
        for (int i = 0; i < _bins.Length; i++) _bins[i] += other._bins[i];
        _sum += other._sum;
        Count += other.Count;
        Max = Math.Max(Max, other.Max);
    }

    public void Add(double seconds)
    {
        if (!(seconds >= 0)) seconds = 0;
        _sum += seconds;
        Max = Math.Max(Max, seconds);
        Count++;
        _bins[IndexOf(seconds * 1e6)]++;
    }

    /// <summary>Nearest-rank percentile, as the upper edge of the bin it falls in (seconds).</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        long rank = Math.Clamp((long)Math.Ceiling(p * Count), 1, Count);
        long seen = 0;
        for (int i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen >= rank) return UpperEdge(i) / 1e6;
        }
        return UpperEdge(_bins.Length - 1) / 1e6;
    }

    private static int IndexOf(double micros)
    {
        if (micros < LinearBins) return (int)micros;
        int i = LinearBins + (int)(Math.Log(micros / LinearBins) / LogGrowth);
        return Math.Min(i, LinearBins + LogBins - 1);
    }

    private static double UpperEdge(int index) =>
        index < LinearBins ? index + 1 : LinearBins * Math.Pow(Growth, index - LinearBins + 1);
}

using System.Diagnostics;
using System.Text.Json;

namespace Fennoch.Desktop;

/// <summary>Per-frame timings and allocations, summarised as one JSON line at exit.</summary>
public sealed class FrameStats
{
    private double[] _frame, _update, _render, _present;
    private long _allocated;
    private int _count;
    private readonly int[] _gcAtStart = new int[3];
    private int _gen2InLevels;

    public FrameStats(int expectedFrames = 1024)
    {
        int n = Math.Max(16, expectedFrames);
        _frame = new double[n]; _update = new double[n]; _render = new double[n]; _present = new double[n];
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
        if (_count == _frame.Length)
        {
            Array.Resize(ref _frame, _count * 2); Array.Resize(ref _update, _count * 2); Array.Resize(ref _render, _count * 2);
            Array.Resize(ref _present, _count * 2);
        }
        _frame[_count] = frameSeconds; _update[_count] = updateSeconds; _render[_count] = renderSeconds; _present[_count] = presentSeconds;
        if (_count > 0) _allocated += allocatedBytes;
        _count++;
    }

    /// <summary>Notes that the frame just recorded was played inside a level with this many living units.</summary>
    public void AddBattle(double frameSeconds, int livingUnits, int gen2Collections)
    {
        Battle.Add(frameSeconds, livingUnits);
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
            w.WriteNumber("allocBytesPerFrame", _count <= 1 ? 0 : Math.Round((double)_allocated / (_count - 1), 1));
            if (StartMs is double start) w.WriteNumber("startMs", Math.Round(start, 1));
            for (int g = 0; g < 3; g++) w.WriteNumber($"gcGen{g}", GC.CollectionCount(g) - _gcAtStart[g]);
            w.WriteNumber("gcGen2InLevels", _gen2InLevels);
            Battle.Write(w);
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
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    private void Write(Utf8JsonWriter w, string name, double[] seconds) => WriteMeanAndP99(w, name, seconds.AsSpan(0, _count));

    /// <summary>Writes "{name}MeanMs" and "{name}P99Ms" (camel-cased when the name is empty) of these durations.</summary>
    public static void WriteMeanAndP99(Utf8JsonWriter w, string name, ReadOnlySpan<double> seconds)
    {
        double mean = 0;
        foreach (var s in seconds) mean += s;
        mean = seconds.Length == 0 ? 0 : mean / seconds.Length;
        w.WriteNumber(name.Length == 0 ? "meanMs" : name + "MeanMs", Math.Round(mean * 1000, 3));
        w.WriteNumber(name.Length == 0 ? "p99Ms" : name + "P99Ms", Math.Round(Percentile(seconds, 0.99) * 1000, 3));
    }

    /// <summary>Nearest-rank percentile.</summary>
    public static double Percentile(ReadOnlySpan<double> values, double p)
    {
        if (values.Length == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public static long PeakWorkingSet()
    {
        using var p = Process.GetCurrentProcess();
        return p.PeakWorkingSet64;
    }
}

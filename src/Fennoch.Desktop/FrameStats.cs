using System.Diagnostics;
using System.Text.Json;

namespace Fennoch.Desktop;

/// <summary>Per-frame timings and allocations, summarised as one JSON line at exit.</summary>
public sealed class FrameStats
{
    private double[] _frame, _update, _render;
    private long _allocated;
    private int _count;

    public FrameStats(int expectedFrames = 1024)
    {
        int n = Math.Max(16, expectedFrames);
        _frame = new double[n]; _update = new double[n]; _render = new double[n];
    }

    public int Count => _count;

    /// <summary>Records one frame: its whole duration, the world's update and render parts (seconds), and bytes allocated.</summary>
    public void Add(double frameSeconds, double updateSeconds, double renderSeconds, long allocatedBytes)
    {
        if (_count == _frame.Length)
        {
            Array.Resize(ref _frame, _count * 2); Array.Resize(ref _update, _count * 2); Array.Resize(ref _render, _count * 2);
        }
        _frame[_count] = frameSeconds; _update[_count] = updateSeconds; _render[_count] = renderSeconds;
        _allocated += allocatedBytes;
        _count++;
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
            w.WriteNumber("allocBytesPerFrame", _count == 0 ? 0 : Math.Round((double)_allocated / _count, 1));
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

    private void Write(Utf8JsonWriter w, string name, double[] seconds)
    {
        var span = seconds.AsSpan(0, _count);
        double mean = 0;
        foreach (var s in span) mean += s;
        mean = _count == 0 ? 0 : mean / _count;
        w.WriteNumber(name + "MeanMs", Math.Round(mean * 1000, 3));
        w.WriteNumber(name + "P99Ms", Math.Round(Percentile(span, 0.99) * 1000, 3));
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

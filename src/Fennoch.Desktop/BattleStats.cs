using System.Text.Json;

namespace Fennoch.Desktop;

/// <summary>
/// The frames played inside a level, apart from menu frames, with the living units of each: their mean and
/// p99, the peak number of units, and the same figures over the frames near that peak (at least nine tenths
/// of it), which is where a battle costs most.
/// </summary>
public sealed class BattleStats
{
    private const double NEAR_PEAK = 0.9;

    private double[] _frame = new double[1024];
    private int[] _units = new int[1024];
    private int _count, _peak;

    public int Count => _count;
    public int PeakUnits => _peak;

    public void Add(double frameSeconds, int livingUnits)
    {
        if (_count == _frame.Length)
        {
            Array.Resize(ref _frame, _count * 2);
            Array.Resize(ref _units, _count * 2);
        }
        _frame[_count] = frameSeconds;
        _units[_count] = livingUnits;
        _count++;
        if (livingUnits > _peak) _peak = livingUnits;
    }

    public void Write(Utf8JsonWriter w)
    {
        var frames = _frame.AsSpan(0, _count);
        w.WriteStartObject("battle");
        w.WriteNumber("frames", _count);
        FrameStats.WriteMeanAndP99(w, "", frames);
        w.WriteNumber("peakUnits", _peak);
        var near = new List<double>();
        for (int i = 0; i < _count; i++)
            if (_units[i] >= NEAR_PEAK * _peak) near.Add(_frame[i]);
        w.WriteStartObject("nearPeak");
        w.WriteNumber("frames", near.Count);
        FrameStats.WriteMeanAndP99(w, "", System.Runtime.InteropServices.CollectionsMarshal.AsSpan(near));
        w.WriteEndObject();
        w.WriteEndObject();
    }
}

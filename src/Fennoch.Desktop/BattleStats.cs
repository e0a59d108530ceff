using System.Text.Json;
using Engine.RaylibBackend;

namespace Fennoch.Desktop;

/// <summary>
/// The frames played inside a level, apart from menu frames, with the living units of each: their mean and
/// p99, the peak number of units, and the same figures over the frames near that peak (at least nine tenths
/// of it), which is where a battle costs most, with the most draw calls a frame there took; and how many
/// frames started from the picture of still surfaces.
/// </summary>
public sealed class BattleStats
{
    private const double NEAR_PEAK = 0.9;

    // One histogram per number of living units seen, so a run of any length keeps the same memory.
    private readonly Histogram _all = new();
    private readonly Dictionary<int, Histogram> _byUnits = new();
    private readonly Dictionary<int, int> _drawCallsByUnits = new();
    private int _peak;
    private long _fromPicture, _pictureDrawn;

    public long Count => _all.Count;
    public int PeakUnits => _peak;

    public void Add(double frameSeconds, int livingUnits, int drawCalls = 0, StillPictureUse still = StillPictureUse.None)
    {
        if (still != StillPictureUse.None) _fromPicture++;
        if (still == StillPictureUse.Draw) _pictureDrawn++;
        // A frame that draws the picture anew draws its surfaces once more: it says nothing of the batching.
        if (still != StillPictureUse.Draw && drawCalls > _drawCallsByUnits.GetValueOrDefault(livingUnits)) _drawCallsByUnits[livingUnits] = drawCalls;
        _all.Add(frameSeconds);
        if (!_byUnits.TryGetValue(livingUnits, out var h)) _byUnits.Add(livingUnits, h = new Histogram());
        h.Add(frameSeconds);
        if (livingUnits > _peak) _peak = livingUnits;
    }

    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject("battle");
        w.WriteNumber("frames", _all.Count);
        FrameStats.WriteMeanAndP99(w, "", _all);
        w.WriteNumber("peakUnits", _peak);
        // Frames that started from the picture of still surfaces, and those of them that drew it anew.
        w.WriteNumber("fromStillPicture", _fromPicture);
        w.WriteNumber("stillPictureDrawn", _pictureDrawn);
        var near = new Histogram();
        int drawCalls = 0;
        foreach (var (units, h) in _byUnits)
            if (units >= NEAR_PEAK * _peak)
            {
                near.Merge(h);
                drawCalls = Math.Max(drawCalls, _drawCallsByUnits.GetValueOrDefault(units));
            }
        w.WriteStartObject("nearPeak");
        w.WriteNumber("frames", near.Count);
        FrameStats.WriteMeanAndP99(w, "", near);
        w.WriteNumber("maxDrawCalls", drawCalls);
        w.WriteEndObject();
        w.WriteEndObject();
    }
}

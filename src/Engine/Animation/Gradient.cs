namespace Engine;

/// <summary>A colour (with alpha) at a point of a gradient, 0..1.</summary>
public readonly record struct GradientKey(float Time, Color Color);

/// <summary>Colours blended linearly between keys; the first and last key hold outside them.</summary>
public sealed class Gradient
{
    private GradientKey[] _keys;

    public Gradient() { _keys = [new GradientKey(0, Color.White), new GradientKey(1, Color.White)]; }

    public Gradient(params GradientKey[] keys) { _keys = Sorted(keys); }

    /// <summary>From one colour to another over the whole range.</summary>
    public Gradient(Color start, Color end) : this(new GradientKey(0, start), new GradientKey(1, end)) { }

    public GradientKey[] Keys
    {
        get => _keys;
        set => _keys = Sorted(value ?? throw new ArgumentNullException(nameof(value), "A gradient's keys cannot be null."));
    }

    public Color Evaluate(float t)
    {
        var keys = _keys;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            var span = b.Time - a.Time;
            return span <= 0 ? b.Color : Color.Lerp(a.Color, b.Color, (t - a.Time) / span);
        }
        return keys[^1].Color;
    }

    private static GradientKey[] Sorted(GradientKey[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A gradient needs at least one colour key.", nameof(keys));
        return keys.OrderBy(k => k.Time).ToArray();
    }
}

namespace Engine;

/// <summary>
/// A key of a curve. Tangents are slopes (value per unit of time); an infinite tangent makes the
/// segment a step that holds the left key's value.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A key-framed curve evaluated by cubic Hermite interpolation between its keys; it holds the first
/// key's value before it and the last key's value after it. Public properties so a data asset can hold one.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve() { _keys = []; }

    public AnimationCurve(params Keyframe[] keys) { _keys = Sorted(keys); }

    /// <summary>The keys in time order. Setting them sorts a copy, so authored data may come in any order.</summary>
    public Keyframe[] Keys
    {
        get => _keys;
        set => _keys = Sorted(value ?? throw new ArgumentNullException(nameof(value), "A curve's keys cannot be null."));
    }

    public int Length => _keys.Length;
    public Keyframe this[int index] => _keys[index];

    /// <summary>A straight line through two points (extended flat outside them).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return Constant(timeStart, timeEnd, valueEnd);
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>An S-curve between two points, flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return Constant(timeStart, timeEnd, valueEnd);
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Adds a key, keeping time order; a key at an existing time replaces it. Returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time)) throw new ArgumentException($"A key's time must be a finite number, not {key.Time}.", nameof(key));
        int i = LowerBound(key.Time);
        if (i < _keys.Length && _keys[i].Time == key.Time)
        {
            var copy = (Keyframe[])_keys.Clone();
            copy[i] = key;
            _keys = copy;
            return i;
        }
        var grown = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, 0, grown, 0, i);
        grown[i] = key;
        Array.Copy(_keys, i, grown, i + 1, _keys.Length - i);
        _keys = grown;
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_keys.Length) throw new ArgumentOutOfRangeException(nameof(index), $"The curve has {_keys.Length} keys.");
        var list = _keys.ToList();
        list.RemoveAt(index);
        _keys = list.ToArray();
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;

        // Last key at or before time; keys[i + 1] is after it.
        int i = LowerBound(time);
        if (i < n && keys[i].Time == time) return keys[i].Value;
        var a = keys[i - 1];
        var b = keys[i];
        var dt = b.Time - a.Time;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;

        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>The largest value over the keys (the curve may overshoot between keys with steep tangents).</summary>
    public float MaxKeyValue()
    {
        if (_keys.Length == 0) return 0f;
        var m = float.NegativeInfinity;
        foreach (var k in _keys) m = MathF.Max(m, k.Value);
        return m;
    }

    // First index whose key time is >= time.
    private int LowerBound(float time)
    {
        int lo = 0, hi = _keys.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time < time) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    private static Keyframe[] Sorted(Keyframe[] keys)
    {
        foreach (var k in keys)
            if (!float.IsFinite(k.Time)) throw new ArgumentException($"A key's time must be a finite number, not {k.Time}.", nameof(keys));
        var copy = (Keyframe[])keys.Clone();
        // Stable, so of two keys at one time the later one wins in evaluation order.
        return copy.OrderBy(k => k.Time).ToArray();
    }
}

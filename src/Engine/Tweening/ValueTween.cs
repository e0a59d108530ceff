using System.Numerics;

namespace Engine;

/// <summary>Arithmetic a value tween needs for its type.</summary>
public interface ITweenValueOps<T>
{
    /// <summary>a at 0, b at 1, extrapolated beyond (eases overshoot; incremental loops go past 1).</summary>
    T LerpUnclamped(T a, T b, float t);
    /// <summary>The value reached by applying change <paramref name="by"/> to <paramref name="a"/>.</summary>
    T Add(T a, T by);
}

public static class TweenValueOps
{
    public static readonly ITweenValueOps<float> Float = new FloatOps();
    public static readonly ITweenValueOps<Vector2> Vector2 = new Vector2Ops();
    public static readonly ITweenValueOps<Vector3> Vector3 = new Vector3Ops();
    public static readonly ITweenValueOps<Vector4> Vector4 = new Vector4Ops();
    public static readonly ITweenValueOps<Color> Color = new ColorOps();
    /// <summary>Rotations take the shorter way; adding applies the change after the start rotation.</summary>
    public static readonly ITweenValueOps<Quaternion> Quaternion = new QuaternionOps();

    private sealed class FloatOps : ITweenValueOps<float>
    {
        public float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
        public float Add(float a, float by) => a + by;
    }

    private sealed class Vector2Ops : ITweenValueOps<Vector2>
    {
        public Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
        public Vector2 Add(Vector2 a, Vector2 by) => a + by;
    }

    private sealed class Vector3Ops : ITweenValueOps<Vector3>
    {
        public Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
        public Vector3 Add(Vector3 a, Vector3 by) => a + by;
    }

    private sealed class Vector4Ops : ITweenValueOps<Vector4>
    {
        public Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
        public Vector4 Add(Vector4 a, Vector4 by) => a + by;
    }

    private sealed class ColorOps : ITweenValueOps<Color>
    {
        public Color LerpUnclamped(Color a, Color b, float t) =>
            new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
        public Color Add(Color a, Color by) => new(a.R + by.R, a.G + by.G, a.B + by.B, a.A + by.A);
    }

    private sealed class QuaternionOps : ITweenValueOps<Quaternion>
    {
        public Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
        {
            // a * (a⁻¹b)^t: works past t = 1, which slerp does not promise.
            var delta = System.Numerics.Quaternion.Normalize(System.Numerics.Quaternion.Inverse(a) * b);
            if (delta.W < 0) delta = -delta;
            var w = Math.Clamp(delta.W, -1f, 1f);
            var angle = 2f * MathF.Acos(w);
            var sin = MathF.Sqrt(MathF.Max(0f, 1f - w * w));
            if (sin < 1e-6f || angle < 1e-6f) return a;
            var axis = new System.Numerics.Vector3(delta.X, delta.Y, delta.Z) / sin;
            return System.Numerics.Quaternion.Normalize(a * System.Numerics.Quaternion.CreateFromAxisAngle(axis, angle * t));
        }

        public Quaternion Add(Quaternion a, Quaternion by) => System.Numerics.Quaternion.Normalize(a * by);
    }
}

/// <summary>Animates one value from where it is (or a given start) to an end value.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T>? _getter;
    private readonly Action<T>? _setter;
    // Transform tweens (boxes move after every match) read and write their transform through static
    // delegates, so a tween is one object instead of a closure and two delegates besides.
    private readonly Transform? _transform;
    private readonly Func<Transform, T>? _read;
    private readonly Action<Transform, T>? _write;
    private readonly ITweenValueOps<T> _ops;
    private readonly float _duration;
    private readonly T _value;
    private readonly bool _isFrom;
    private T _from = default!;
    private bool _hasFrom;
    private bool _relative;
    private T _start = default!, _end = default!;

    /// <param name="value">The end value, or for a "from" tween the value it starts at.</param>
    internal ValueTween(Func<T>? getter, Action<T> setter, T value, float duration, ITweenValueOps<T> ops, bool isFrom = false)
        : base(Ease.OutQuad)
    {
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _ops = ops ?? throw new ArgumentNullException(nameof(ops));
        if (isFrom && getter == null) throw new ArgumentNullException(nameof(getter), "A 'from' tween needs a getter for its end value.");
        _getter = getter;
        _value = value;
        _duration = Tweens.CheckDuration(duration);
        _isFrom = isFrom;
    }

    internal ValueTween(Transform transform, Func<Transform, T> read, Action<Transform, T> write, T value, float duration, ITweenValueOps<T> ops)
        : base(Ease.OutQuad)
    {
        _transform = transform;
        _read = read;
        _write = write;
        _ops = ops;
        _value = value;
        _duration = Tweens.CheckDuration(duration);
    }

    public override float Duration => _duration;
    /// <summary>The start and end values, known once the tween has started.</summary>
    public T StartValue => _start;
    public T EndValue => _end;

    /// <summary>Starts from <paramref name="from"/> instead of the value found when the tween starts.</summary>
    public ValueTween<T> SetFrom(T from)
    {
        ThrowIfStarted();
        _from = from;
        _hasFrom = true;
        return this;
    }

    /// <summary>Treats the end value as a change added to the start value.</summary>
    public ValueTween<T> SetRelative(bool relative = true)
    {
        ThrowIfStarted();
        _relative = relative;
        return this;
    }

    private void ThrowIfStarted()
    {
        if (HasStarted) throw new InvalidOperationException("This setting must be made before the tween starts.");
    }

    private protected override void OnBegin()
    {
        var current = _read != null ? _read(_transform!) : _getter != null ? _getter() : default!;
        if (_isFrom)
        {
            _start = _relative ? _ops.Add(current, _value) : _value;
            _end = current;
        }
        else
        {
            _start = _hasFrom ? _from : current;
            _end = _relative ? _ops.Add(_start, _value) : _value;
        }
    }

    private protected override void Apply(int loop, float eased)
    {
        var k = LoopType == LoopType.Incremental ? loop : 0;
        var value = _ops.LerpUnclamped(_start, _end, k + eased);
        if (_write != null) _write(_transform!, value);
        else _setter!(value);
    }
}

/// <summary>Waits: a tween that changes nothing, for delayed calls and timing.</summary>
public sealed class WaitTween : Tween
{
    private readonly float _duration;
    internal WaitTween(float duration) : base(Ease.Linear) { _duration = Tweens.CheckDuration(duration); }
    public override float Duration => _duration;
    private protected override void Apply(int loop, float eased) { }
}

using System.Numerics;

namespace Engine;

/// <summary>Which local property of a transform a punch or shake moves.</summary>
public enum TransformChannel { Position, Scale, Rotation }

/// <summary>Offsets a transform's local position, scale or rotation (Euler degrees) from the value it had at the start.</summary>
public abstract class TransformOffsetTween : Tween
{
    private readonly float _duration;
    private Vector3 _basePosition, _baseScale;
    private Quaternion _baseRotation;

    private protected TransformOffsetTween(Transform transform, TransformChannel channel, float duration) : base(Ease.Linear)
    {
        Transform = transform ?? throw new ArgumentNullException(nameof(transform));
        if (!Enum.IsDefined(channel)) throw new ArgumentOutOfRangeException(nameof(channel), channel, "Unknown channel.");
        Channel = channel;
        _duration = Tweens.CheckDuration(duration);
        Guard = transform.SceneObject;
    }

    public Transform Transform { get; }
    public TransformChannel Channel { get; }
    public override float Duration => _duration;

    private protected override void OnBegin()
    {
        _basePosition = Transform.LocalPosition;
        _baseScale = Transform.LocalScale;
        _baseRotation = Transform.LocalRotation;
    }

    private protected void SetOffset(Vector3 offset)
    {
        switch (Channel)
        {
            case TransformChannel.Position: Transform.LocalPosition = _basePosition + offset; break;
            case TransformChannel.Scale: Transform.LocalScale = _baseScale + offset; break;
            default: Transform.LocalRotation = _baseRotation * MathUtil.Euler(offset); break;
        }
    }
}

/// <summary>
/// A kick in one direction that swings back and forth around the start and settles on it.
/// <c>vibrato</c> is the number of swings, <c>elasticity</c> (0..1) how far each swing goes past the start.
/// </summary>
public sealed class PunchTween : TransformOffsetTween
{
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;

    internal PunchTween(Transform transform, TransformChannel channel, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(transform, channel, duration)
    {
        if (vibrato < 1) throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "A punch needs at least one swing.");
        if (!(elasticity >= 0f && elasticity <= 1f)) throw new ArgumentOutOfRangeException(nameof(elasticity), elasticity, "Elasticity is 0..1.");
        _punch = punch;
        _vibrato = vibrato;
        _elasticity = elasticity;
    }

    private protected override void Apply(int loop, float eased) => SetOffset(_punch * Wave(eased));

    private float Wave(float p)
    {
        if (p <= 0f || p >= 1f) return 0f;
        var s = MathF.Sin(2f * MathF.PI * _vibrato * p);
        if (s < 0f) s *= _elasticity;
        return s * (1f - p);
    }
}

/// <summary>
/// Jitters around the start through random points and comes back to it. <c>vibrato</c> is points per second,
/// <c>randomness</c> (0..180 degrees) how far each jolt may turn from the opposite of the last one.
/// </summary>
public sealed class ShakeTween : TransformOffsetTween
{
    private readonly Vector3 _strength;
    private readonly float _vibrato;
    private readonly float _randomness;
    private readonly bool _fadeOut;
    private readonly Random _random;
    private Vector3[] _points = [];

    internal ShakeTween(Transform transform, TransformChannel channel, float duration, Vector3 strength, float vibrato, float randomness, bool fadeOut, Random random)
        : base(transform, channel, duration)
    {
        if (!(vibrato > 0f)) throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "A shake needs a vibrato above 0.");
        if (!(randomness >= 0f && randomness <= 180f)) throw new ArgumentOutOfRangeException(nameof(randomness), randomness, "Randomness is 0..180 degrees.");
        _strength = strength;
        _vibrato = vibrato;
        _randomness = randomness;
        _fadeOut = fadeOut;
        _random = random ?? throw new ArgumentNullException(nameof(random));
    }

    private protected override void OnBegin()
    {
        base.OnBegin();
        // Path: start, then the random jolts, then back to the start.
        int jolts = Math.Max(2, (int)MathF.Round(_vibrato * Duration));
        _points = new Vector3[jolts + 2];
        var mask = new Vector3(_strength.X != 0 ? 1 : 0, _strength.Y != 0 ? 1 : 0, _strength.Z != 0 ? 1 : 0);
        var dir = Masked(RandomDirection(), mask);
        for (int i = 1; i <= jolts; i++)
        {
            if (i > 1) dir = Masked(Turn(-dir), mask);
            var amplitude = _fadeOut ? 1f - (i - 1) / (float)jolts : 1f;
            _points[i] = dir * _strength * amplitude;
        }
    }

    private protected override void Apply(int loop, float eased)
    {
        var p = Math.Clamp(eased, 0f, 1f);
        var segments = _points.Length - 1;
        var x = p * segments;
        int i = Math.Min((int)x, segments - 1);
        SetOffset(Vector3.Lerp(_points[i], _points[i + 1], x - i));
    }

    private Vector3 RandomDirection()
    {
        var z = (float)_random.NextDouble() * 2f - 1f;
        var a = (float)_random.NextDouble() * 2f * MathF.PI;
        var r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    // Turns dir by up to the randomness about a random axis across it.
    private Vector3 Turn(Vector3 dir)
    {
        var angle = ((float)_random.NextDouble() * 2f - 1f) * _randomness * MathUtil.Deg2Rad;
        var axis = Vector3.Cross(dir, RandomDirection());
        if (axis.LengthSquared() < 1e-8f) return dir;
        return Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle));
    }

    private Vector3 Masked(Vector3 v, Vector3 mask)
    {
        v *= mask;
        var len = v.Length();
        if (len > 1e-5f) return v / len;
        // Every free axis came out zero: pick one at random.
        var fallback = mask * new Vector3(_random.NextSingle() - 0.5f, _random.NextSingle() - 0.5f, _random.NextSingle() - 0.5f);
        len = fallback.Length();
        return len > 1e-5f ? fallback / len : Vector3.Zero;
    }
}

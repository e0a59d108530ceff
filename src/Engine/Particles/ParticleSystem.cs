using System.Numerics;

namespace Engine;

/// <summary>
/// Emits and simulates simple particles (bursts and a steady rate, gravity, drag, size and colour over
/// life) in fixed-capacity arrays. Motion is integrated exactly per step, so one long step and many short
/// ones give the same particles. The renderer reads <see cref="Particles"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    public const float GravityAcceleration = 9.81f;

    private Particle[] _particles = [];
    private Particle[] _view = [];
    private int _count;
    private int _maxParticles = 1000;
    private float _duration = 5f;
    private float _startDelay;
    private float _rate = 10f;
    private FloatRange _lifetime = new(1f);
    private ParticleBurst[] _bursts = [];
    private bool[] _burstFired = [];
    private ParticleShape _shape = new();
    private int _seed;
    private Random? _random;

    private bool _playing;
    private bool _emitting;
    private float _time;
    private float _delayLeft;
    private float _carry;
    private int _simStamp;
    private int _viewStamp = -1;
    private Matrix4x4 _viewMatrix;

    // ---- settings ----------------------------------------------------------------------------------
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get => _duration; set => _duration = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A particle system's duration must be above 0 seconds."); }
    public bool Looping { get; set; } = true;
    public bool PlayOnEnable { get; set; } = true;
    public float StartDelay { get => _startDelay; set => _startDelay = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A start delay must be zero or more seconds."); }
    public FloatRange StartLifetime
    {
        get => _lifetime;
        set => _lifetime = value.Min > 0 && value.Max > 0 && float.IsFinite(value.Min) && float.IsFinite(value.Max)
            ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Particle lifetimes must be above 0 seconds.");
    }
    public FloatRange StartSpeed { get; set; } = new(5f);
    public FloatRange StartSize { get; set; } = new(0.2f);
    public ColorRange StartColor { get; set; } = new(Color.White);
    /// <summary>Spin at birth and per second, in degrees.</summary>
    public FloatRange StartRotation { get; set; } = new(0f);
    public FloatRange RotationSpeed { get; set; } = new(0f);
    /// <summary>Multiplier of the world's downward pull of 9.81 units/s².</summary>
    public float Gravity { get; set; }
    /// <summary>Share of speed lost per second (exponential); 0 keeps it.</summary>
    public float Drag { get; set; }
    public ParticleShape Shape { get => _shape; set => _shape = value ?? throw new ArgumentNullException(nameof(value), "A particle system needs a shape."); }
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get => _rate; set => _rate = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "An emission rate must be zero or more per second."); }
    public IReadOnlyList<ParticleBurst> Bursts => _bursts;
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "A particle system needs room for at least one particle.");
            _maxParticles = value;
            if (_particles.Length > 0) Resize(value);
        }
    }
    /// <summary>Size multiplier by normalized age (0..1); null keeps the start size.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }
    /// <summary>Colour multiplier by normalized age (0..1); null keeps the start colour.</summary>
    public Gradient? ColorOverLifetime { get; set; }
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.World;
    /// <summary>Runs on unscaled time, so the effect keeps playing while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }
    /// <summary>The shape each particle is drawn as.</summary>
    public Primitive Primitive { get; set; } = Primitive.Sphere;
    /// <summary>Draw particles as flat quads facing the camera instead of <see cref="Primitive"/>.</summary>
    public bool Billboard { get; set; }
    /// <summary>Seed of the random draws, applied at every fresh start; 0 draws differently each time.</summary>
    public int Seed { get => _seed; set { _seed = value; _random = null; } }

    public void SetSizeOverLifetime(float start, float end) => SizeOverLifetime = AnimationCurve.Linear(0, start, 1, end);

    public void SetBursts(params ParticleBurst[] bursts)
    {
        ArgumentNullException.ThrowIfNull(bursts);
        foreach (var b in bursts)
        {
            if (!(b.Time >= 0) || float.IsInfinity(b.Time)) throw new ArgumentOutOfRangeException(nameof(bursts), b.Time, "A burst's time must be zero or more seconds.");
            if (b.Count < 0) throw new ArgumentOutOfRangeException(nameof(bursts), b.Count, "A burst cannot emit a negative number of particles.");
        }
        _bursts = bursts.OrderBy(b => b.Time).ToArray();
        _burstFired = new bool[_bursts.Length];
    }

    public void AddBurst(float time, int count) => SetBursts([.. _bursts, new ParticleBurst(time, count)]);

    // ---- state -------------------------------------------------------------------------------------
    /// <summary>From <see cref="Play"/> until <see cref="Stop"/>, or until a one-shot system has emitted and its last particle died.</summary>
    public bool IsPlaying => _playing;
    public bool IsEmitting => _playing && (_emitting || _delayLeft > 0);
    public int ParticleCount => _count;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => _time;

    /// <summary>The live particles, positions and velocities in world space.</summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            if (SimulationSpace == SimulationSpace.World) return _particles.AsSpan(0, _count);
            RefreshView();
            return _view.AsSpan(0, _count);
        }
    }

    /// <summary>Emitting, or any particle left; with children, also any child system.</summary>
    /// <remarks>Hides <see cref="Component.IsAlive"/>; for "not destroyed" on a particle system, read it through <see cref="Component"/>.</remarks>
    public new bool IsAlive(bool withChildren = true)
    {
        if (IsEmitting || _count > 0) return true;
        return withChildren && AnyChild(Transform, static ps => ps.IsAlive(false));
    }

    // ---- control -----------------------------------------------------------------------------------
    /// <summary>Starts emitting from the beginning of a cycle; nothing changes while it is already emitting.</summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) ForEachChild(Transform, static ps => ps.PlaySelf());
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false, bool withChildren = true)
    {
        StopSelf(clear);
        if (withChildren)
        {
            if (clear) ForEachChild(Transform, static ps => ps.StopSelf(true));
            else ForEachChild(Transform, static ps => ps.StopSelf(false));
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        ClearSelf();
        if (withChildren) ForEachChild(Transform, static ps => ps.ClearSelf());
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "Cannot emit a negative number of particles.");
        EnsureReady();
        Spawn(count, 0f);
        _simStamp++;
    }

    /// <summary>
    /// Advances by <paramref name="seconds"/> at once, as that much frame time would. With <paramref name="restart"/>
    /// the system first starts over (cleared, re-seeded, playing).
    /// </summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Simulate needs zero or more seconds.");
        SimulateSelf(seconds, restart);
        if (withChildren) SimulateChildren(Transform, seconds, restart);
    }

    private static void SimulateChildren(Transform t, float seconds, bool restart)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            child.SceneObject.GetComponent<ParticleSystem>()?.SimulateSelf(seconds, restart);
            SimulateChildren(child, seconds, restart);
        }
    }

    // ---- lifecycle ---------------------------------------------------------------------------------
    internal override void EngineEnabled() => World.Renderables.Particles.Add(this);
    internal override void EngineDisabled() => World.Renderables.Particles.Remove(this);

    protected override void OnEnabled()
    {
        if (PlayOnEnable) PlaySelf();
    }

    // A pooled effect comes back clean and plays from the start when enabled again.
    protected override void OnDisabled() => StopSelf(true);

    protected override void OnUpdate()
    {
        var t = World.Time;
        Step(UseUnscaledTime ? t.UnscaledDeltaTime : t.DeltaTime);
    }

    // ---- simulation --------------------------------------------------------------------------------
    private void PlaySelf()
    {
        if (IsEmitting) return;
        if (!_playing) Reseed();
        EnsureReady();
        _playing = true;
        _emitting = true;
        _time = 0;
        _delayLeft = _startDelay;
        _carry = 0;
        Array.Clear(_burstFired);
    }

    private void StopSelf(bool clear)
    {
        _playing = false;
        _emitting = false;
        _delayLeft = 0;
        if (clear) ClearSelf();
    }

    private void ClearSelf()
    {
        _count = 0;
        _simStamp++;
    }

    private void SimulateSelf(float seconds, bool restart)
    {
        if (restart)
        {
            StopSelf(true);
            PlaySelf();
        }
        Step(seconds);
    }

    private void Step(float dt)
    {
        if (!(dt > 0)) return;
        if (_count == 0 && !IsEmitting)
        {
            _playing = false;
            return;
        }
        EnsureReady();
        var gravity = GravityInSimulationSpace();
        UpdateParticles(dt, gravity);
        if (IsEmitting) RunEmission(dt);
        // A one-shot system is done once it has emitted everything and the last particle is gone.
        if (!_emitting && _count == 0) _playing = false;
        _simStamp++;
    }

    private void UpdateParticles(float dt, Vector3 gravity)
    {
        var drag = Drag;
        // Unseen, a particle only ages: its lifetime is all that outlasts the frame (whether the effect is
        // still alive), so where it flies and how it looks is left alone.
        bool drawn = World.Drawn;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            if (p.Age + dt >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            if (drawn) Integrate(ref p, dt, gravity, drag);
            else p.Age += dt;
        }
    }

    private void Integrate(ref Particle p, float dt, Vector3 gravity, float drag)
    {
        if (drag <= 0)
        {
            p.Position += p.Velocity * dt + gravity * (0.5f * dt * dt);
            p.Velocity += gravity * dt;
        }
        else
        {
            // Exact solution of v' = g - drag·v over dt.
            var e = MathF.Exp(-drag * dt);
            var terminal = gravity / drag;
            var rel = p.Velocity - terminal;
            p.Position += terminal * dt + rel * ((1 - e) / drag);
            p.Velocity = terminal + rel * e;
        }
        p.Rotation += p.RotationSpeed * dt;
        p.Age += dt;
        ApplyOverLifetime(ref p);
    }

    private void ApplyOverLifetime(ref Particle p)
    {
        var t = p.NormalizedAge;
        p.Size = SizeOverLifetime != null ? p.StartSize * SizeOverLifetime.Evaluate(t) : p.StartSize;
        p.Color = ColorOverLifetime != null ? p.StartColor * ColorOverLifetime.Evaluate(t) : p.StartColor;
    }

    // Emits over the last dt seconds in time order, so the draws come in the same order however the time is cut up.
    private void RunEmission(float dt)
    {
        var window = dt;
        if (_delayLeft > 0)
        {
            if (window <= _delayLeft) { _delayLeft -= window; return; }
            window -= _delayLeft;
            _delayLeft = 0;
        }
        float offset = 0;
        while (_emitting && offset < window)
        {
            var segment = MathF.Min(window - offset, _duration - _time);
            // Age at the end of the step of a particle born at cycle time tc: ageBase - tc.
            EmitSegment(_time, _time + segment, window - offset + _time);
            _time += segment;
            offset += segment;
            if (_time >= _duration - Tween.Epsilon)
            {
                if (Looping)
                {
                    _time = 0;
                    Array.Clear(_burstFired);
                }
                else _emitting = false;
            }
        }
    }

    private void EmitSegment(float start, float end, float ageBase)
    {
        var rate = _rate;
        var cur = start;
        while (true)
        {
            var tRate = rate > 0 ? cur + (1f - _carry) / rate : float.PositiveInfinity;
            int burst = -1;
            for (int i = 0; i < _bursts.Length; i++)
                if (!_burstFired[i]) { burst = i; break; }
            var tBurst = burst >= 0 ? MathF.Max(cur, _bursts[burst].Time) : float.PositiveInfinity;
            var next = MathF.Min(tRate, tBurst);
            if (next > end)
            {
                _carry += (end - cur) * rate;
                return;
            }
            if (tBurst <= tRate)
            {
                _burstFired[burst] = true;
                _carry += (tBurst - cur) * rate;
                cur = tBurst;
                Spawn(_bursts[burst].Count, ageBase - cur);
            }
            else
            {
                _carry = 0;
                cur = tRate;
                Spawn(1, ageBase - cur);
            }
        }
    }

    private void Spawn(int count, float age)
    {
        if (count == 0) return;
        var random = _random!;
        var toWorld = SimulationSpace == SimulationSpace.World;
        var matrix = toWorld ? Transform.LocalToWorld : Matrix4x4.Identity;
        var rotation = toWorld ? Transform.Rotation : Quaternion.Identity;
        var gravity = GravityInSimulationSpace();
        var drag = Drag;
        for (int n = 0; n < count; n++)
        {
            var p = new Particle
            {
                Lifetime = _lifetime.Lerp(random.NextSingle()),
                StartSize = StartSize.Lerp(random.NextSingle()),
                StartColor = StartColor.Lerp(random.NextSingle()),
                Rotation = StartRotation.Lerp(random.NextSingle()),
                RotationSpeed = RotationSpeed.Lerp(random.NextSingle()),
                RandomSeed = (uint)random.Next(),
            };
            var speed = StartSpeed.Lerp(random.NextSingle());
            SampleShape(random, out var localPos, out var localDir);
            p.Position = Vector3.Transform(localPos, matrix);
            p.Velocity = Vector3.Transform(localDir, rotation) * speed;
            if (age >= p.Lifetime || _count >= _maxParticles) continue;
            ApplyOverLifetime(ref p);
            if (age > 0) Integrate(ref p, age, gravity, drag);
            _particles[_count++] = p;
        }
    }

    private void SampleShape(Random random, out Vector3 position, out Vector3 direction)
    {
        var s = _shape;
        switch (s.Kind)
        {
            case ParticleShapeKind.Point:
                position = Vector3.Zero;
                direction = RandomUnit(random);
                return;
            case ParticleShapeKind.Sphere:
                direction = RandomUnit(random);
                position = direction * (s.Radius * MathF.Cbrt(random.NextSingle()));
                return;
            case ParticleShapeKind.Box:
                position = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * s.BoxSize;
                direction = Axis(s);
                return;
            default:
            {
                var axis = Axis(s);
                var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
                var u = Vector3.Normalize(Vector3.Cross(helper, axis));
                var v = Vector3.Cross(axis, u);
                // One radial draw for both: particles from the rim fly out widest.
                var radial = MathF.Sqrt(random.NextSingle());
                var theta = random.NextSingle() * 2f * MathF.PI;
                var across = u * MathF.Cos(theta) + v * MathF.Sin(theta);
                position = across * (s.Radius * radial);
                var phi = s.Angle * MathUtil.Deg2Rad * radial;
                direction = axis * MathF.Cos(phi) + across * MathF.Sin(phi);
                return;
            }
        }
    }

    private static Vector3 Axis(ParticleShape s) =>
        s.Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(s.Direction) : Vector3.UnitY;

    private static Vector3 RandomUnit(Random random)
    {
        var z = random.NextSingle() * 2f - 1f;
        var a = random.NextSingle() * 2f * MathF.PI;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private Vector3 GravityInSimulationSpace()
    {
        var g = new Vector3(0, -GravityAcceleration * Gravity, 0);
        if (SimulationSpace == SimulationSpace.World || g == Vector3.Zero) return g;
        return Vector3.Transform(g, Quaternion.Inverse(Transform.Rotation));
    }

    private void RefreshView()
    {
        var m = Transform.LocalToWorld;
        if (_viewStamp == _simStamp && m == _viewMatrix) return;
        _viewStamp = _simStamp;
        _viewMatrix = m;
        var rotation = Transform.Rotation;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Position = Vector3.Transform(p.Position, m);
            p.Velocity = Vector3.Transform(p.Velocity, rotation);
            _view[i] = p;
        }
    }

    private void Reseed() => _random = _seed != 0 ? new Random(_seed) : null;

    private void EnsureReady()
    {
        _random ??= _seed != 0 ? new Random(_seed) : new Random();
        if (_particles.Length != _maxParticles) Resize(_maxParticles);
    }

    private void Resize(int capacity)
    {
        if (_particles.Length == capacity) return;
        var grown = new Particle[capacity];
        _count = Math.Min(_count, capacity);
        Array.Copy(_particles, grown, _count);
        _particles = grown;
        _view = new Particle[capacity];
        _viewStamp = -1;
    }

    // Walks the descendants without allocating; the nearest system on each object counts.
    private static void ForEachChild(Transform t, Action<ParticleSystem> action)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var ps = child.SceneObject.GetComponent<ParticleSystem>();
            if (ps != null) action(ps);
            ForEachChild(child, action);
        }
    }

    private static bool AnyChild(Transform t, Func<ParticleSystem, bool> test)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var ps = child.SceneObject.GetComponent<ParticleSystem>();
            if (ps != null && test(ps)) return true;
            if (AnyChild(child, test)) return true;
        }
        return false;
    }
}

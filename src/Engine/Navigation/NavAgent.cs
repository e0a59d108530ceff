using System.Numerics;

namespace Engine;

/// <summary>
/// Walks its object across the walkable area every frame (scaled time). Setting a destination asks for a
/// path that is found on the agent's next update; until then <see cref="PathPending"/> is true and
/// <see cref="RemainingDistance"/> is infinite, so "arrived" can never be read off a path not yet found.
/// With no path the remaining distance is 0. The agent speeds up by <see cref="Acceleration"/> towards
/// the next corner up to <see cref="Speed"/>, and brakes so that it stops within
/// <see cref="StoppingDistance"/> of the end; there its velocity becomes exactly zero and the path is kept.
/// </summary>
public sealed class NavAgent : Component
{
    private readonly List<Vector3> _corners = new();
    private int _corner;
    private Vector3 _destination;
    private bool _hasDestination, _pending, _hasPath;
    private NavPathStatus _status = NavPathStatus.Invalid;
    private Vector3 _velocity, _desired;
    private int _region = -1;
    private int _goalRegion = -1; // where the last path ended: the next goal is most likely there too
    private int _areaVersion = -1;
    private float _speed = 3.5f, _acceleration = 8f, _angularSpeed = 120f, _stoppingDistance, _radius = 0.5f, _baseOffset;
    private int _priority = 50;

    internal int CrowdIndex = -1;
    internal long SnapFrame = -1;
    internal int SnapIndex;

    public float Speed { get => _speed; set => _speed = NotNegative(value, nameof(Speed)); }
    public float Acceleration { get => _acceleration; set => _acceleration = NotNegative(value, nameof(Acceleration)); }
    /// <summary>Degrees per second the agent turns towards where it is going, when <see cref="UpdateRotation"/>.</summary>
    public float AngularSpeed { get => _angularSpeed; set => _angularSpeed = NotNegative(value, nameof(AngularSpeed)); }
    public float StoppingDistance { get => _stoppingDistance; set => _stoppingDistance = NotNegative(value, nameof(StoppingDistance)); }
    public float Radius { get => _radius; set => _radius = NotNegative(value, nameof(Radius)); }
    /// <summary>Height of the object's origin above the ground it walks on.</summary>
    public float BaseOffset { get => _baseOffset; set => _baseOffset = float.IsFinite(value) ? value : throw new ArgumentException($"Base offset must be finite, got {value}.", nameof(value)); }
    /// <summary>0..99; when two agents press on each other, the one with the higher number gives way.</summary>
    public int AvoidancePriority { get => _priority; set => _priority = value is >= 0 and <= 99 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Avoidance priority is 0..99."); }
    public bool UpdateRotation { get; set; } = true;
    /// <summary>While set the agent brakes to a halt and keeps its path.</summary>
    public bool IsStopped { get; set; }

    public bool PathPending => _pending;
    public bool HasPath => _hasPath;
    public NavPathStatus PathStatus => _status;
    public Vector3 Velocity => _velocity;
    public Vector3 DesiredVelocity => _desired;
    public IReadOnlyList<Vector3> PathCorners => _corners;

    /// <summary>The point asked for last (the agent's own position when none was).</summary>
    public Vector3 Destination
    {
        get => _hasDestination ? _destination : GroundPosition;
        set => SetDestination(value);
    }

    /// <summary>The corner the agent is heading for now (its own position without a path).</summary>
    public Vector3 SteeringTarget => _hasPath && _corners.Count > 0 ? _corners[_corner] : GroundPosition;

    public float RemainingDistance
    {
        get
        {
            if (_pending) return float.PositiveInfinity;
            if (!_hasPath || _corners.Count == 0) return 0;
            var d = Vector3.Distance(GroundPosition, _corners[_corner]);
            for (int i = _corner + 1; i < _corners.Count; i++) d += Vector3.Distance(_corners[i - 1], _corners[i]);
            return d;
        }
    }

    /// <summary>True when the agent stands on the walkable area (within the area's placement tolerance).</summary>
    public bool IsOnNavMesh
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            var nav = World.Navigation;
            var tol = nav.PlacementTolerance;
            var ground = GroundPosition;
            // Nearly always the region it was last put on holds it; only then is the whole area searched.
            return (_areaVersion == nav.Version && nav.Within(_region, ground, tol * tol)) || nav.Nearest(ground, tol * tol, out _) >= 0;
        }
    }

    internal Vector3 GroundPosition => Transform.Position - new Vector3(0, _baseOffset, 0);

    /// <summary>Asks for a path to <paramref name="target"/>; false (and nothing changes) when the agent is off the area.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!Collider.IsFinite(target)) throw new ArgumentException($"Destination must be finite, got {target}.", nameof(target));
        // Asked again for the same point (callers often do so every frame): keep the path we have.
        if (_hasDestination && (_hasPath || _pending) && Vector3.DistanceSquared(target, _destination) < 1e-6f) return true;
        if (!IsOnNavMesh) return false;
        _destination = target;
        _hasDestination = true;
        _pending = true;
        return true;
    }

    public void ResetPath()
    {
        _pending = false;
        _hasPath = false;
        _corners.Clear();
        _corner = 0;
        _status = NavPathStatus.Invalid;
    }

    /// <summary>Moves the agent at once to the walkable point nearest <paramref name="position"/>; a path in progress is found again from there.</summary>
    public bool Warp(Vector3 position)
    {
        if (!Collider.IsFinite(position)) throw new ArgumentException($"Warp position must be finite, got {position}.", nameof(position));
        var nav = World.Navigation;
        var tol = nav.PlacementTolerance;
        int r = nav.Nearest(position, tol * tol, out var onArea);
        if (r < 0) return false;
        _region = r;
        _velocity = Vector3.Zero;
        _desired = Vector3.Zero;
        Transform.Position = onArea + new Vector3(0, _baseOffset, 0);
        if (_hasDestination && (_hasPath || _pending)) _pending = true;
        return true;
    }

    internal override void EngineEnabled()
    {
        World.Navigation.Crowd.Add(this);
        Settle();
    }

    internal override void EngineDisabled()
    {
        World.Navigation.Crowd.Remove(this);
        _velocity = Vector3.Zero;
        _desired = Vector3.Zero;
    }

    // Puts the agent on the ground of the area when it is near enough.
    private void Settle()
    {
        var nav = World.Navigation;
        _areaVersion = nav.Version;
        var tol = nav.PlacementTolerance;
        var ground = GroundPosition;
        _region = nav.Nearest(ground, tol * tol, out var onArea);
        if (_region >= 0 && Vector3.DistanceSquared(onArea, ground) > 1e-12f) Transform.Position = onArea + new Vector3(0, _baseOffset, 0);
    }

    protected override void OnUpdate()
    {
        var nav = World.Navigation;
        float dt = World.Time.DeltaTime;
        if (_areaVersion != nav.Version)
        {
            Settle();
            if (_hasDestination && (_hasPath || _pending)) _pending = true;
        }
        var ground = GroundPosition;
        if (_pending) FindPath(ground);
        if (dt <= 0) return;

        nav.Crowd.Prepare(World.Time.FrameCount, dt);

        _desired = Vector3.Zero;
        bool towardsEnd = false;
        float toEnd = 0;
        if (_hasPath && !IsStopped && _corners.Count > 0)
        {
            var reach = MathF.Max(0.05f, _speed * dt);
            while (_corner < _corners.Count - 1 && FlatDistance(ground, _corners[_corner]) <= reach) _corner++;
            var target = _corners[_corner];
            var offset = new Vector3(target.X - ground.X, 0, target.Z - ground.Z);
            var dist = offset.Length();
            var speed = _speed;
            if (_corner == _corners.Count - 1)
            {
                towardsEnd = true;
                toEnd = dist;
                // Brake in time to halt within the stopping distance.
                speed = dist <= _stoppingDistance ? 0 : MathF.Min(_speed, MathF.Sqrt(2 * _acceleration * (dist - _stoppingDistance)));
            }
            if (dist > 1e-6f) _desired = offset / dist * speed;
        }

        _velocity = MathUtil.MoveTowards(_velocity, _desired, _acceleration * dt);
        var step = _velocity * dt;
        var next = ground + step;
        if (towardsEnd && step.LengthSquared() >= toEnd * toEnd && _velocity != Vector3.Zero)
        {
            // Would pass the end this frame: stop on it.
            var end = _corners[^1];
            next = new Vector3(end.X, ground.Y, end.Z);
            _velocity = Vector3.Zero;
        }

        var push = nav.Crowd.Push(this);
        next += new Vector3(push.X, 0, push.Y);

        if (next == ground && _region >= 0) return;
        int region = nav.Clamp(next, _region, out var onArea);
        if (region < 0) return; // off the area: stay put until it is back in reach
        _region = region;
        Transform.Position = onArea + new Vector3(0, _baseOffset, 0);

        if (UpdateRotation)
        {
            var flat = new Vector3(_velocity.X, 0, _velocity.Z);
            if (flat.LengthSquared() > 1e-6f)
            {
                var look = MathUtil.LookRotation(flat, Vector3.UnitY);
                Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, look, _angularSpeed * dt);
            }
        }
    }

    private void FindPath(Vector3 ground)
    {
        _pending = false;
        _status = World.Navigation.CalculatePath(ground, _destination, _corners, _radius, _region, ref _goalRegion);
        _hasPath = _status != NavPathStatus.Invalid && _corners.Count > 0;
        _corner = _corners.Count > 1 ? 1 : 0;
        if (!_hasPath) _corners.Clear();
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static float NotNegative(float v, string name) =>
        v >= 0 && float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(name, v, $"{name} must be a finite value of 0 or more.");
}

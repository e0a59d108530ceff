using System.Numerics;
using Engine;

namespace Velm.Fennoch;

/// <summary>
/// Drives a unit's navigation agent and tells its animator which motion it is in. A motion state (idle,
/// run, fight) is applied only when it changes, so a new speed takes effect at the next change.
/// </summary>
public class AgentMovement : BaseBehaviour
{
    public const float SPEED_FACTOR = 3.5f;

    public const string SPEED = "Speed";
    public const string IS_RUNNING = "IsRunning";
    public const string IS_FIGHTING = "IsFighting";

    private enum Motion { None, Idle, Run, Fight }

    private float _rotationSpeed = 7f;
    private bool _updateRotation = true;
    private NavAgent? _agent;
    private Animator? _animator;
    private Motion _currentClip;
    private bool _frozen;

    public event Action? MoveCompleted;

    /// <summary>The transform walked to; followed every frame, so it may move.</summary>
    public Transform? Destination { get; set; }

    /// <summary>Whether arrival raises <see cref="MoveCompleted"/>.</summary>
    public bool CanCompleted { get; set; } = true;

    public float RotationSpeed { get => _rotationSpeed; set => _rotationSpeed = value; }

    /// <summary>True: the agent turns the unit; false: this component turns it towards the steering target.</summary>
    public bool UpdateRotation { get => _updateRotation; set => _updateRotation = value; }

    public NavAgent? Agent => _agent;
    public Animator? Animator => _animator;

    public bool IsRunning => _currentClip == Motion.Run;
    public bool IsFighting => _currentClip == Motion.Fight;
    public bool IsIdle => _currentClip == Motion.Idle;

    /// <summary>
    /// Frozen, the unit holds still: its agent neither walks, turns nor gets shoved by the crowd, and its
    /// animator stops where it is. Thawed, both carry on, the agent along the path it had.
    /// </summary>
    public bool IsFrozen
    {
        get => _frozen;
        set
        {
            if (_frozen == value) return;
            _frozen = value;
            if (_agent is { IsAlive: true }) _agent.Enabled = !value;
            if (_animator is { IsAlive: true }) _animator.Enabled = !value;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _agent = GetComponent<NavAgent>();
        _animator = GetComponent<Animator>();
        if (_agent != null) _agent.UpdateRotation = _updateRotation;
    }

    public void Run(float speed)
    {
        if (_currentClip == Motion.Run) return;
        _currentClip = Motion.Run;
        Apply(speed, false);
    }

    public void Wait()
    {
        if (_currentClip == Motion.Idle) return;
        _currentClip = Motion.Idle;
        Apply(0, false);
    }

    public void Fight(float speed)
    {
        if (_currentClip == Motion.Fight) return;
        _currentClip = Motion.Fight;
        Apply(speed, true);
    }

    /// <summary>No motion, no destination, no path: as a new unit stands before its first order.</summary>
    internal void ResetMotion()
    {
        _currentClip = Motion.None;
        Destination = null;
        if (_agent == null) return;
        _agent.ResetPath();
        _agent.Speed = 0;
    }

    public void SetStoppingDistance(float value) { if (_agent != null) _agent.StoppingDistance = value; }

    public void SetAcceleration(float value) { if (_agent != null) _agent.Acceleration = value; }

    private void Apply(float speed, bool fight)
    {
        if (_agent != null) _agent.Speed = Math.Max(0f, speed * SPEED_FACTOR);
        if (_animator?.Controller == null) return;
        if (_animator.HasParameter(SPEED)) _animator.SetFloat(SPEED, speed);
        if (_animator.HasParameter(IS_RUNNING)) _animator.SetBool(IS_RUNNING, speed > 0);
        if (_animator.HasParameter(IS_FIGHTING)) _animator.SetBool(IS_FIGHTING, fight);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        var agent = _agent;
        if (agent == null || _frozen) return;
        if (!_updateRotation) TurnToSteeringTarget(agent);
        if (Destination == null || !agent.IsActiveAndEnabled) return;
        if (!Destination.SceneObject.IsDestroyed) agent.SetDestination(Destination.Position);
        if (!CanCompleted || agent.PathPending) return;
        if (agent.RemainingDistance <= agent.StoppingDistance && (!agent.HasPath || agent.Velocity == Vector3.Zero))
        {
            Destination = null;
            MoveCompleted?.Invoke();
        }
    }

    private void TurnToSteeringTarget(NavAgent agent)
    {
        var direction = agent.SteeringTarget - Transform.Position;
        direction.Y = 0;
        if (direction.LengthSquared() < 1e-8f) return;
        var look = MathUtil.LookRotation(direction, Vector3.UnitY);
        var t = Math.Clamp(_rotationSpeed * World.Time.DeltaTime, 0f, 1f);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, t);
    }
}

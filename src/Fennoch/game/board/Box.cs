using System.Numerics;
using Engine;
using Velm.Media;

namespace Velm.Fennoch;

/// <summary>
/// A coloured box on the board. Two boxes are equal when they have the same colour: the match search
/// compares boxes that way. Use <see cref="object.ReferenceEquals"/> where the very object matters.
/// </summary>
public class Box : BaseBehaviour
{
    /// <summary>Seconds every box move takes.</summary>
    public const float DURATION = 0.2f;

    /// <summary>The physics layer of box colliders; the touch input casts against it.</summary>
    public const int LAYER = 8;

    private ColorType _type;
    private SceneObject? _icon;
    private List<SceneObject> _sprites = new();
    private Tween? _positionTween;
    private int _iconPower;

    protected float _health = 1f;

    /// <summary>Raised when a move animation completes.</summary>
    public event Action<Box>? PositionChanged;

    /// <summary>The colour, authored in the box's template.</summary>
    public ColorType Type { get => _type; set => _type = value; }

    /// <summary>The holder of the match-size icon; hidden unless a power is shown.</summary>
    public SceneObject? Icon { get => _icon; set => _icon = value; }

    /// <summary>Icon images: entry k - 1 is the icon of power k. Exactly one is shown at a time.</summary>
    public List<SceneObject> Sprites { get => _sprites; set => _sprites = value ?? new List<SceneObject>(); }

    /// <summary>The power whose icon is shown; 0 when the icon is hidden.</summary>
    public int IconPower => _iconPower;

    public bool IsIconShown => _iconPower > 0;

    public bool IsMoving => _positionTween is { IsActive: true };

    private BoxManager? _pool;
    private bool _released;

    /// <summary>Grows each time the box goes back to its factory, so a holder can tell a new life from the one it knew.</summary>
    public int Life { get; private set; }

    /// <summary>True from the moment the box is taken off the board until it is sent out again.</summary>
    public bool IsReleased => _released;

    /// <summary>Ties a freshly built box to the factory that takes it back when it leaves the board.</summary>
    internal void Pooled(BoxManager pool) => _pool = pool;

    /// <summary>Back to its factory (at the start of the next frame, as a destroyed box lingers to the end of this one) when it has one.</summary>
    public override void Destruct()
    {
        if (_pool is not { IsAlive: true } || !IsAlive) { base.Destruct(); return; }
        if (_released) return;
        _released = true;
        _pool.Release(this);
    }

    /// <summary>Taken back: its moves and shakes stop, what tints it lets go, and nobody's listener stays attached.</summary>
    internal virtual void OnReleased()
    {
        Life++;
        RemovePositionTween();
        World.Tweens.Kill(SceneObject);
        GetComponent<BoxAnimate>()?.Stop();
        foreach (var part in SceneObject.GetComponents<IPoolReturn>()) part.OnReturnedToPool();
        PositionChanged = null;
    }

    /// <summary>Sent out again: the state a new box starts with, set while the object is still off.</summary>
    internal virtual void PrepareReuse()
    {
        _released = false;
        _health = 1f;
        Transform.LocalScale = Vector3.One;
        ShowIcon(0);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        ShowIcon(0);
    }

    protected override void OnDestroyed()
    {
        RemovePositionTween();
        base.OnDestroyed();
    }

    public virtual void Touch() { }

    /// <summary>Power 0 or less hides the icon; otherwise shows the image of that power.</summary>
    public void ShowIcon(int power)
    {
        if (power > 0 && power > _sprites.Count)
            throw new ArgumentOutOfRangeException(nameof(power), power,
                $"Box '{Name}' has {_sprites.Count} icon images, so it cannot show power {power}.");
        _iconPower = Math.Max(power, 0);
        _icon?.SetActive(_iconPower > 0);
        for (int i = 0; i < _sprites.Count; i++) _sprites[i].SetActive(i == _iconPower - 1);
    }

    /// <summary>
    /// Moves the box's local position to <paramref name="position"/> in <see cref="DURATION"/> seconds,
    /// replacing any move in progress. <paramref name="duration"/> is accepted for callers that pass it;
    /// every move takes the same time, so falls and drops stay in step.
    /// </summary>
    public void SetPosition(Vector3 position, float duration = 0)
    {
        RemovePositionTween();
        _moveTarget = position;
        _positionTween = Tweens.MoveLocal(Transform, position, DURATION)
            .SetEase(Ease.OutQuad)
            .OnComplete(_moved ??= Moved);
    }

    // Boxes move after every match: the end of a move is one handler per box, not a closure per move.
    private Vector3 _moveTarget;
    private Action? _moved;

    private void Moved()
    {
        _positionTween = null;
        OnPositionChanged(_moveTarget);
    }

    public void RemovePositionTween()
    {
        _positionTween?.Kill();
        _positionTween = null;
    }

    protected virtual void OnPositionChanged(Vector3 position) => PositionChanged?.Invoke(this);

    public override bool Equals(object? obj) => obj is Box other && other._type == _type;

    public override int GetHashCode() => (int)_type;
}

/// <summary>A box that hits wear down; only these can be matched.</summary>
public class DamageableBox : Box, IDamageable
{
    public event Action? HealthChanged;
    public event Action<IDamageable, IDamaging>? DamageTaken;

    public float Health { get => _health; set => _health = value; }

    /// <summary>Loses the hit's damage; at 0 the box destroys itself. <see cref="DamageTaken"/> is raised either way.</summary>
    public virtual void TakeDamage(IDamaging damaging)
    {
        ArgumentNullException.ThrowIfNull(damaging);
        Health -= damaging.Damage;
        if (Health <= 0) Health = 0;
        if (Health == 0) Destruct();
        DamageTaken?.Invoke(this, damaging);
    }

    protected virtual void OnHealthChanged() => HealthChanged?.Invoke();

    internal override void OnReleased()
    {
        base.OnReleased();
        HealthChanged = null;
        DamageTaken = null;
    }
}

/// <summary>The board's box: a touch that makes no match squashes it with a jelly sound.</summary>
public class DefaultBox : DamageableBox
{
    private BoxAnimate? _animate;

    public override void Touch()
    {
        base.Touch();
        AudioService.PlayOneShot((int)AudioType.Jelly, 1f);
        _animate ??= GetComponent<BoxAnimate>();
        _animate?.Execute();
    }
}

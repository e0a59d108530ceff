namespace Velm.Fennoch;

/// <summary>A hit of a fixed size.</summary>
public class PlayerDamaging : IDamaging
{
    private readonly float _damage;

    public PlayerDamaging(float damage = 1f) { _damage = damage; }

    public float Damage => _damage;
}

/// <summary>
/// Health that hits wear down to exactly 0, never below. Health is single precision on purpose: the
/// number of hits a unit survives follows from float rounding (1 survives 100 hits of 0.01).
/// </summary>
public class DamageableBehaviour : BaseBehaviour, IDamageable
{
    protected float _health = 1f;
    protected float _h;

    public event Action? HealthChanged;
    public event Action<IDamageable, IDamaging>? DamageTaken;

    /// <summary>The authored starting health; the current health returns to it whenever the object is enabled.</summary>
    public float StartHealth { get => _health; set => _health = value; }

    public virtual void TakeDamage(IDamaging damaging)
    {
        ArgumentNullException.ThrowIfNull(damaging);
        Health = Health - damaging.Damage;
        if (Health <= 0) Health = 0;
        OnDamageTaken(this, damaging);
    }

    public virtual float Health
    {
        get => _h;
        set
        {
            var changed = _h != value;
            _h = value;
            if (changed) OnHealthChanged();
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _h = _health;
    }

    protected virtual void OnHealthChanged() => HealthChanged?.Invoke();

    protected virtual void OnDamageTaken(IDamageable sender, IDamaging damaging) => DamageTaken?.Invoke(sender, damaging);
}

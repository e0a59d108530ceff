namespace Velm.Fennoch;

/// <summary>A source of damage: how much one hit removes.</summary>
public interface IDamaging
{
    float Damage { get; }
}

/// <summary>Something with health that hits wear down: boxes, units and the gate.</summary>
public interface IDamageable
{
    event Action? HealthChanged;
    event Action<IDamageable, IDamaging>? DamageTaken;

    float Health { get; set; }

    void TakeDamage(IDamaging damaging);
}

/// <summary>
/// Something the freeze booster stops where it stands: the enemy units. While frozen it must not move,
/// turn, fight or damage anything; thawed, it carries on from where it stood.
/// </summary>
public interface IFreezable
{
    bool IsFrozen { get; set; }
}

/// <summary>The hit every box of a match takes at the end of its shrink.</summary>
public sealed class MatchedDamaging : IDamaging
{
    public const float DAMAGE = 1f;

    public float Damage => DAMAGE;
}

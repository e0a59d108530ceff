using System.Collections;
using System.Numerics;
using Engine;

namespace Velm.Fennoch;

/// <summary>Pooled effects by name ("Blood", "Gunshot", "CollectCoin"), over the pool manager on its object.</summary>
public class ParticleManager : SingletonBehaviour<ParticleManager>
{
    private PoolManager? _pool;

    protected override void OnCreated()
    {
        base.OnCreated();
        _pool = GetComponent<PoolManager>();
    }

    /// <summary>A pooled effect placed at <paramref name="position"/> under <paramref name="parent"/> (none: the scene root); null when the pool has none to give.</summary>
    public IPooledItem? Create(string name, Vector3 position, Transform? parent = null)
    {
        _pool ??= GetComponent<PoolManager>();
        var item = _pool?.Get(name);
        if (item == null) return null;
        item.Transform.SetParent(parent, true);
        item.Transform.LocalPosition = position;
        return item;
    }
}

/// <summary>A pooled effect that goes back to its pool once its particles have died out.</summary>
public class ParticlePooledItem : PooledItem
{
    public const float CHECK_INTERVAL = 0.5f;

    private ParticleSystem? _particle;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _particle ??= GetComponentInChildren<ParticleSystem>();
        StartRoutine(DestructWhenDead());
    }

    private IEnumerator DestructWhenDead()
    {
        yield return WhileAlive(_particle);
        Destruct();
    }

    private static readonly WaitSeconds Check = new(CHECK_INTERVAL);

    /// <summary>Waits, checking every <see cref="CHECK_INTERVAL"/> seconds, until the effect and its children have died out.</summary>
    internal static IEnumerator WhileAlive(ParticleSystem? particle)
    {
        do yield return Check;
        while (particle != null && particle.IsAlive(true));
    }
}

/// <summary>A one-off effect that destroys its object once its particles have died out.</summary>
public class AutoDestructParticle : BaseBehaviour
{
    private ParticleSystem? _particle;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _particle ??= GetComponentInChildren<ParticleSystem>();
        StartRoutine(DestructWhenDead());
    }

    private IEnumerator DestructWhenDead()
    {
        yield return ParticlePooledItem.WhileAlive(_particle);
        Destruct();
    }
}

using Engine;

namespace Velm.Fennoch;

/// <summary>
/// A soldier of either army. It marches to its target, chases a same-coloured opponent that its area
/// senses, and trades blows with any same-coloured opponent its body touches, every physics step, until
/// one of them is dead. Units of different colours ignore each other.
/// </summary>
public abstract class Player : DamageableBehaviour, IDamaging
{
    public const float DAMAGE = 0.01f;
    public const string BLOOD = "Blood";
    public const float FIGHT_SPEED_FACTOR = 0.5f;

    // Every blow of a fight is the same, and a crowded battle lands thousands a second: share one.
    private static readonly PlayerDamaging Blow = new(DAMAGE);

    protected AgentMovement? _movement;
    protected float _speed = 1f;
    protected int _mask;
    protected Trigger? _area;
    protected Transform? _firstTransform;
    protected Player? _other;
    private ColorType _type;
    private bool _isDead;
    private bool _isFrozen;
    private int _otherLife;
    private CharacterManager? _pool;
    private bool _released;

    /// <summary>Raised once, when the health reaches 0.</summary>
    public event Action<Player>? Dead;

    public AgentMovement? Movement => _movement;
    public ColorType Type { get => _type; set => _type = value; }
    public bool IsDead => _isDead;

    /// <summary>
    /// Counts the unit's returns to its pool, so whoever holds on to it (a chaser, a turret) can tell the
    /// unit it knew from the same object sent out again as a new one.
    /// </summary>
    public int Life { get; private set; }

    /// <summary>The template this unit was built from; its pool hands it out again for that template only.</summary>
    public string? Template { get; private set; }

    /// <summary>
    /// A frozen unit stands where it is: it neither marches, chases, turns nor animates, and it deals no
    /// blows, though it still takes them. Thawed, it carries on from where it stood.
    /// </summary>
    public bool IsFrozen
    {
        get => _isFrozen;
        set
        {
            _isFrozen = value;
            if (_movement != null) _movement.IsFrozen = value;
        }
    }

    /// <summary>The unit's own speed factor, times the configured speed; authored.</summary>
    public float SpeedFactor { get => _speed; set => _speed = value; }

    /// <summary>Layers of the units this one fights; authored.</summary>
    public int Mask { get => _mask; set => _mask = value; }

    /// <summary>The wider volume that senses opponents to chase; authored.</summary>
    public Trigger? Area { get => _area; set => _area = value; }

    /// <summary>The opponent being chased, if any.</summary>
    public Player? Opponent => _other;

    /// <summary>Where the unit marches when it has no opponent.</summary>
    public Transform? Target => _firstTransform;

    public virtual float Damage => DAMAGE;

    protected override void OnCreated()
    {
        base.OnCreated();
        _movement ??= GetComponent<AgentMovement>();
        if (_area != null) _area.Stay += Area_Stay;
    }

    protected override void OnDestroyed()
    {
        if (_area != null) _area.Stay -= Area_Stay;
        base.OnDestroyed();
    }

    /// <summary>Ties a freshly built unit to the pool that takes it back when it is done.</summary>
    internal void Pooled(CharacterManager pool, string template)
    {
        _pool = pool;
        Template = template;
    }

    /// <summary>Back to its pool (at the start of the next frame, as a destroyed unit lingers to the end of this one) when it has one.</summary>
    public override void Destruct()
    {
        if (_pool is not { IsAlive: true } || !IsAlive) { base.Destruct(); return; }
        if (_released) return;
        _released = true;
        _pool.Release(this);
    }

    /// <summary>Taken back by its pool: nobody's listener stays attached and holders see a new life.</summary>
    internal void OnReleased()
    {
        Life++;
        Dead = null;
        _other = null;
        _firstTransform = null;
    }

    /// <summary>Sent out again: the state a new unit starts with, set while the object is still off.</summary>
    internal virtual void PrepareReuse()
    {
        _released = false;
        _isDead = false;
        _other = null;
        _firstTransform = null;
        IsFrozen = false;
        _movement?.ResetMotion();
        GetComponent<UnitPose>()?.Reseed();
    }

    /// <summary>Sent out again and switched on: what a new unit does on its first frame.</summary>
    internal virtual void OnReused() => GetComponent<Animator>()?.Rebind();

    private static float ConfiguredSpeed => GameConfiguration.Instance.Speed;

    /// <summary>Marches to <paramref name="target"/>, which is also where it returns after each fight.</summary>
    public void Run(Transform? target)
    {
        _firstTransform = target;
        if (_movement == null) return;
        _movement.Run(_speed * ConfiguredSpeed);
        _movement.Destination = target;
    }

    public void Wait() => _movement?.Wait();

    public void Fight() => _movement?.Fight(_speed * ConfiguredSpeed * FIGHT_SPEED_FACTOR);

    /// <summary>One exchange of blows: each side loses <see cref="DAMAGE"/>, this one first.</summary>
    public virtual void OnFight(Player other)
    {
        Fight();
        WarSoundManager.Instance?.Play();
        // The blow this unit takes is the opponent's, and a frozen opponent strikes no blow.
        if (!other._isFrozen) TakeDamage(Blow);
        other.TakeDamage(Blow);
    }

    protected override void OnDamageTaken(IDamageable sender, IDamaging damaging)
    {
        base.OnDamageTaken(sender, damaging);
        // A fallen unit lingers until the end of the frame, and a slow frame runs several physics steps:
        // it falls once, whoever else still reaches it.
        if (Health > 0 || _isDead) return;
        _isDead = true;
        if (IsAlive) ParticleManager.Instance?.Create(BLOOD, Transform.Position + 3 * Transform.Up, null);
        Dead?.Invoke(this);
        Destruct();
    }

    private void Area_Stay(Trigger sender, Collider other)
    {
        if (_isFrozen) return;
        var player = other.SceneObject.GetComponent<Player>();
        // A fallen opponent lingers until the end of the frame; chasing it would only stall the march.
        if (player == null || player == this || player._type != _type || player._isDead) return;
        _other = player;
        _otherLife = player.Life;
        if (_movement != null) _movement.Destination = player.Transform;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (_isFrozen || _isDead || !LayerMask.Contains(_mask, other.Layer)) return;
        var player = other.SceneObject.GetComponent<Player>();
        if (player == null || player == this || player._type != _type || player._isDead) return;
        OnFight(player);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (_isFrozen) return;
        if (_other != null && !_other._isDead && _other.IsAlive && _other.Life == _otherLife) return;
        _other = null;
        if (_firstTransform != null) Run(_firstTransform);
    }
}

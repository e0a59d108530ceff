using System.Globalization;
using Engine;
using Velm.Media;
using Velm.Vibration;

namespace Velm.Fennoch;

/// <summary>An explosion effect on the gate, played when an enemy of its colour hits it.</summary>
public class ExplosionData
{
    public ColorType type;
    public ParticleSystem? particle;

    public ExplosionData() { }

    public ExplosionData(ColorType type, ParticleSystem? particle)
    {
        this.type = type;
        this.particle = particle;
    }
}

/// <summary>
/// The player's base. An enemy that reaches its trigger volume dies and takes its remaining health, rounded
/// up, off the gate's. At 0 the gate raises <see cref="Dead"/> and its turrets stop.
/// </summary>
public class Gate : DamageableBehaviour
{
    public const float EXPLOTION_INTERVAL = 0.5f;
    public const int DESTRUCT_SOUND_STEP = 8;
    public const float SHAKE_INTENSITY = 0.5f;
    public const float SHAKE_TIME = 0.4f;

    private Label3D? _text;
    private readonly List<ExplosionData> _datas = new();
    private readonly List<Turret> _turrets = new();
    private float _explosionInterval = EXPLOTION_INTERVAL;
    private readonly Dictionary<ColorType, ExplosionData> _explosionColors = new();

    /// <summary>Raised whenever the health is set to 0 or below; an overshooting hit raises it twice (below 0, then 0).</summary>
    public event Action<Gate>? Dead;

    /// <summary>The label that shows the health; authored.</summary>
    public Label3D? Text { get => _text; set => _text = value; }
    /// <summary>Explosion effects by colour; authored.</summary>
    public List<ExplosionData> Datas => _datas;
    /// <summary>The gate's turrets; authored.</summary>
    public List<Turret> Turrets => _turrets;

    protected override void OnCreated()
    {
        base.OnCreated();
        foreach (var data in _datas)
            if (!_explosionColors.TryAdd(data.type, data))
                throw new ArgumentException($"Gate '{Name}' lists two explosions for {data.type}.");
    }

    /// <summary>Shows the turrets and readies them, or hides them.</summary>
    public void Initialize(bool isTurret)
    {
        VisibleTurrets(isTurret);
        if (!isTurret) return;
        foreach (var turret in _turrets) turret.Initialize();
    }

    public void EnabledTurrets(bool value)
    {
        foreach (var turret in _turrets) turret.Enabled = value;
    }

    public void VisibleTurrets(bool value)
    {
        foreach (var turret in _turrets) turret.SceneObject.SetActive(value);
    }

    public void Explosion(ColorType type)
    {
        if (_explosionColors.TryGetValue(type, out var data) && data.particle is { IsDestroyed: false } particle) particle.Play();
    }

    protected override void OnHealthChanged()
    {
        base.OnHealthChanged();
        var health = Health;
        if (_text != null) _text.Text = health.ToString(CultureInfo.InvariantCulture);
        if (health <= 0) Dead?.Invoke(this);
        EnabledTurrets(health > 0);
    }

    protected override void OnTriggerEnter(Collider other) => Reach(other.SceneObject.GetComponent<Enemy>());

    // An enemy frozen inside the volume does no harm; it strikes once it thaws.
    protected override void OnTriggerStay(Collider other)
    {
        var enemy = other.SceneObject.GetComponent<Enemy>();
        if (enemy is { IsDead: false }) Reach(enemy);
    }

    private void Reach(Enemy? enemy)
    {
        if (Health == 0 || enemy == null || enemy.IsFrozen) return;
        var type = enemy.Type;
        var damaging = new PlayerDamaging(MathF.Ceiling(enemy.Health));
        TakeDamage(damaging);
        enemy.TakeDamage(damaging);

        _explosionInterval -= World.Time.DeltaTime;
        if (_explosionInterval <= 0)
        {
            _explosionInterval = EXPLOTION_INTERVAL;
            Explosion(type);
        }
        VirtualCameraManager.Instance?.Shake(SHAKE_INTENSITY, SHAKE_TIME);
        if (Health % DESTRUCT_SOUND_STEP == 0)
        {
            AudioService.PlayOneShot((int)AudioType.GateDestruct, 1f);
            Explosion(type);
        }
        VibrationService.Selection();
    }
}

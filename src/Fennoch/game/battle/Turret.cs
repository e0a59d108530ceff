using System.Numerics;
using Engine;
using Velm.Media;

namespace Velm.Fennoch;

/// <summary>
/// A gun on the gate. It takes an enemy inside its range as its target (the first at once, each later one
/// after a random pause of up to a second), keeps it until it dies, and shoots it every 0.3 s. Switching
/// the component off stops both targeting and shooting.
/// </summary>
public class Turret : BaseBehaviour, IDamaging
{
    public const float INTERVAL = 0.3f;
    public const float DAMAGE = 0.5f;
    public const float RECOIL_TIME = 0.1f;
    public const string GUNSHOT = "Gunshot";

    private Transform? _look;
    private Transform? _barrel;
    private Trigger? _area;
    private Transform? _spawn;
    private float _stayInterval;
    private Enemy? _enemy;
    private int _enemyLife;
    private Tween? _tweener;
    private float _interval = INTERVAL;
    // The world's source, which each level reseeds, so a level's pauses repeat with its taps.
    private Random _rnd => World.Random;

    /// <summary>Turned to face the target; authored.</summary>
    public Transform? Look { get => _look; set => _look = value; }
    /// <summary>Recoils at each shot; authored.</summary>
    public Transform? Barrel { get => _barrel; set => _barrel = value; }
    /// <summary>The range; authored.</summary>
    public Trigger? Area { get => _area; set => _area = value; }
    /// <summary>The muzzle, where the shot effect appears; authored.</summary>
    public Transform? Spawn { get => _spawn; set => _spawn = value; }

    public Enemy? Target => _enemy;

    public float Damage => DAMAGE;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (_area != null) _area.Stay += Area_Stay;
    }

    protected override void OnDestroyed()
    {
        _tweener?.Kill();
        _tweener = null;
        if (_area != null) _area.Stay -= Area_Stay;
        ClearTarget();
        base.OnDestroyed();
    }

    /// <summary>No target, enabled, and the head straight.</summary>
    public void Initialize()
    {
        ClearTarget();
        Enabled = true;
        if (_look != null) _look.LocalRotation = Quaternion.Identity;
    }

    private void Area_Stay(Trigger sender, Collider other)
    {
        if (_enemy != null || !Enabled) return;
        _stayInterval -= World.Time.DeltaTime;
        var enemy = other.SceneObject.GetComponent<Enemy>();
        // A fallen enemy lingers until the end of the frame and would never die again to free the turret.
        if (enemy == null || enemy.IsDead || _stayInterval > 0) return;
        enemy.Dead += Enemy_Dead;
        _stayInterval = (float)_rnd.NextDouble();
        _enemy = enemy;
        _enemyLife = enemy.Life;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        var enemy = _enemy;
        if (enemy == null) return;
        if (!enemy.IsAlive || enemy.Life != _enemyLife) { ClearTarget(); return; }
        if (_look != null) _look.LookAt(new Vector3(enemy.Transform.Position.X, _look.Position.Y, enemy.Transform.Position.Z));

        _interval -= World.Time.DeltaTime;
        if (_interval > 0) return;
        _interval = INTERVAL;
        enemy.TakeDamage(this);
        Recoil();
        AudioService.PlayOneShot((int)AudioType.Shot, 1f);
        if (_spawn != null && ParticleManager.Instance?.Create(GUNSHOT, _spawn.Position, null) is { } shot)
            shot.Transform.Rotation = _spawn.Rotation;
    }

    private void Recoil()
    {
        var barrel = _barrel;
        if (barrel == null) return;
        var p = barrel.LocalPosition;
        barrel.LocalPosition = new Vector3(p.X, p.Y, 0);
        _tweener = Tweens.MoveLocal(barrel, p, RECOIL_TIME).OnComplete(() =>
        {
            barrel.LocalPosition = p;
            _tweener = null;
        });
    }

    private void Enemy_Dead(Player player)
    {
        player.Dead -= Enemy_Dead;
        if (ReferenceEquals(player, _enemy)) _enemy = null;
    }

    private void ClearTarget()
    {
        if (_enemy != null) _enemy.Dead -= Enemy_Dead;
        _enemy = null;
    }
}

/// <summary>The second turret model; it behaves as any turret.</summary>
public class BlueTurret : Turret
{
}

using System.Numerics;
using Engine;

namespace Velm.Fennoch;

/// <summary>
/// The player's chosen vehicle on the battlefield: parked beside the gate, it drives up the lane of each
/// enemy that falls and brings its coins back to the gate. It only shows the coins: they are credited
/// when they are earned, as before. A new choice shows at once while no level is running, otherwise in
/// the next level.
/// </summary>
public sealed class VehicleDepot : BaseBehaviour
{
    public static readonly Vector3 PARK = new(8.8f, 0, 6.2f);
    /// <summary>The road along the gate that joins the lanes' gate ends.</summary>
    public const float ROAD_Z = 6.2f;
    public const float SPEED = 9f;
    public const int MAX_PENDING = 8;
    public const float SCALE = 1.3f;
    private static readonly Quaternion ParkRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);

    private readonly Vector3[] _pending = new Vector3[MAX_PENDING];
    private readonly Vector3[] _route = new Vector3[3];
    private int _pendingStart, _pendingCount;
    private int _leg = -1;
    private bool _returning;
    private GameManager? _game;
    private GameMode? _mode;
    private SceneObject? _model;
    private SceneObject? _load;
    private string? _shownID;
    private Action<Enemy>? _enemySpawned;
    private Action<Player>? _enemyDead;

    /// <summary>The vehicle shown, by catalogue ID; none when the catalogue has none.</summary>
    public string? ShownID => _shownID;
    public SceneObject? Model => _model;
    /// <summary>On the way (out or back).</summary>
    public bool IsDriving => _leg >= 0;
    /// <summary>Carrying coins back to the gate.</summary>
    public bool IsCarrying => _leg >= 0 && _returning;
    public int Trips { get; private set; }

    /// <summary>Adds the depot to the scene.</summary>
    public static VehicleDepot Build(World world)
    {
        var obj = new SceneObject(world, "VehicleDepot", true, null);
        obj.Transform.Position = PARK;
        obj.Transform.Rotation = ParkRotation;
        // A little bigger than the soldiers, so it reads from the camera.
        obj.Transform.LocalScale = new Vector3(SCALE);
        return obj.AddComponent<VehicleDepot>();
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _enemySpawned = Mode_EnemySpawned;
        _enemyDead = Enemy_Dead;
        // A pile of coins rides on the back on the way home.
        _load = new SceneObject(World, "Coins", false, null, Transform);
        _load.Transform.LocalPosition = new Vector3(0, 1.25f, -0.4f);
        var coins = _load.AddComponent<MeshRenderer>();
        coins.Primitive = Primitive.Cylinder;
        coins.Size = new Vector3(0.55f, 0.22f, 0.55f);
        coins.Material = new Material(Color.Hex("#FFC93C"), Emission: 0.25f, Gloss: 0.9f);
        coins.CastShadow = false;
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        _game = World.FindObjectOfType<GameManager>();
        if (_game != null)
        {
            _game.LevelInitialized += Game_LevelInitialized;
            _game.VehicleChanged += Game_VehicleChanged;
        }
        Follow(_game?.Mode);
        ShowSelected();
    }

    protected override void OnDestroyed()
    {
        if (_game != null)
        {
            _game.LevelInitialized -= Game_LevelInitialized;
            _game.VehicleChanged -= Game_VehicleChanged;
        }
        Follow(null);
        base.OnDestroyed();
    }

    /// <summary>Shows the catalogue's vehicle <paramref name="id"/> (the first free one when it is unknown).</summary>
    public void Show(string? id)
    {
        var catalogue = VehicleCatalogue.Of(World);
        var item = (id != null ? catalogue.GetItem(id) : null) ?? catalogue.GetSelected();
        if (item == null || item.ID == _shownID && _model is { IsDestroyed: false }) return;
        if (_model is { IsDestroyed: false }) World.DestroyImmediate(_model);
        _model = World.Templates.Has(item.Template) ? World.Instantiate(item.Template, Transform) : null;
        _shownID = _model != null ? item.ID : null;
        if (_shownID != null) Logger.Log($"Vehicle {_shownID} waits by the gate.");
    }

    private void ShowSelected() => Show(VehicleCatalogue.Of(World).GetSelected()?.ID);

    private void Game_LevelInitialized()
    {
        Follow(_game?.Mode);
        ShowSelected();
    }

    private void Game_VehicleChanged(string? id)
    {
        // A running level keeps its vehicle; the next one shows the new choice.
        if (_game?.Mode is { IsStarted: true, IsCompleted: false }) return;
        Show(id);
    }

    private void Follow(GameMode? mode)
    {
        if (ReferenceEquals(mode, _mode)) return;
        if (_mode != null && _enemySpawned != null) _mode.EnemySpawned -= _enemySpawned;
        _mode = mode;
        if (_mode != null && _enemySpawned != null) _mode.EnemySpawned += _enemySpawned;
        Park();
    }

    private void Park()
    {
        _pendingCount = 0;
        _leg = -1;
        _returning = false;
        Transform.Position = PARK;
        Transform.Rotation = ParkRotation;
        _load?.SetActive(false);
    }

    private void Mode_EnemySpawned(Enemy enemy) => enemy.Dead += _enemyDead;

    private void Enemy_Dead(Player player)
    {
        player.Dead -= _enemyDead;
        if (_pendingCount == MAX_PENDING) return;
        _pending[(_pendingStart + _pendingCount) % MAX_PENDING] = player.Transform.Position;
        _pendingCount++;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (_model == null) return;
        if (_leg < 0)
        {
            if (_pendingCount == 0) return;
            var at = _pending[_pendingStart];
            _pendingStart = (_pendingStart + 1) % MAX_PENDING;
            _pendingCount--;
            SetOut(at);
        }
        Drive(World.Time.DeltaTime);
    }

    // Along the road to the lane, then up the lane to where the enemy fell.
    private void SetOut(Vector3 fell)
    {
        float spacing = Battlefield.LANE_SPACING;
        float laneX = Math.Clamp(MathF.Round(fell.X / spacing), -2, 2) * spacing;
        float z = Math.Clamp(fell.Z, Battlefield.LANE_START_Z, Battlefield.DESTINATION_Z);
        _route[0] = new Vector3(laneX, 0, ROAD_Z);
        _route[1] = new Vector3(laneX, 0, z);
        _route[2] = new Vector3(laneX, 0, z);
        _leg = 0;
        _returning = false;
    }

    private void Drive(float dt)
    {
        var target = _returning ? ReturnTarget() : _route[_leg];
        var position = Transform.Position;
        var to = target - position;
        var distance = to.Length();
        var step = SPEED * dt;
        if (distance > 1e-4f)
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(to.X, to.Z));
        if (distance > step)
        {
            Transform.Position = position + to / distance * step;
            return;
        }
        Transform.Position = target;
        _leg++;
        if (!_returning && _leg >= 2)
        {
            // Picked the coins up: back the same way.
            _returning = true;
            _leg = 0;
            _load?.SetActive(true);
        }
        else if (_returning && _leg >= 3)
        {
            Trips++;
            Park();
        }
    }

    private Vector3 ReturnTarget() => _leg switch
    {
        0 => _route[0],
        1 => new Vector3(PARK.X, 0, ROAD_Z),
        _ => PARK,
    };
}

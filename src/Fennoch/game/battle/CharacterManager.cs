using System.Numerics;
using Engine;

namespace Velm.Fennoch;

/// <summary>The unit templates of one colour, by power (0, 1, 2).</summary>
public class CharacterData
{
    public ColorType type;
    public List<string> templates = new();

    public CharacterData() { }

    public CharacterData(ColorType type, params string[] templates)
    {
        this.type = type;
        this.templates = templates.ToList();
    }
}

/// <summary>The unit factory: makes heroes and enemies of a colour and power under its own object.</summary>
public class CharacterManager : BaseBehaviour
{
    private readonly List<CharacterData> _heroDatas = new();
    private readonly List<CharacterData> _enemyDatas = new();
    private readonly Dictionary<ColorType, CharacterData> _heros = new();
    private readonly Dictionary<ColorType, CharacterData> _enemies = new();
    // Units come and go by the hundred in a level: fallen ones wait here, switched off, for their template.
    private readonly Dictionary<string, Stack<Player>> _free = new();
    private DeferredRelease<Player>? _releasing;

    /// <summary>Hero templates per colour; authored.</summary>
    public List<CharacterData> HeroDatas => _heroDatas;
    /// <summary>Enemy templates per colour; authored.</summary>
    public List<CharacterData> EnemyDatas => _enemyDatas;

    protected override void OnCreated()
    {
        base.OnCreated();
        Fill(_heroDatas, _heros, "hero");
        Fill(_enemyDatas, _enemies, "enemy");
    }

    private void Fill(List<CharacterData> datas, Dictionary<ColorType, CharacterData> map, string kind)
    {
        foreach (var data in datas)
            if (!map.TryAdd(data.type, data))
                throw new ArgumentException($"CharacterManager '{Name}' lists two {kind} entries for {data.type}.");
    }

    public Hero GetHero(ColorType type, Vector3 position, Quaternion rotation, int power) =>
        Create<Hero>(type, power, position, rotation, _heros, "hero");

    public Enemy GetEnemy(ColorType type, Vector3 position, Quaternion rotation, int power) =>
        Create<Enemy>(type, power, position, rotation, _enemies, "enemy");

    private T Create<T>(ColorType type, int power, Vector3 position, Quaternion rotation, Dictionary<ColorType, CharacterData> map, string kind)
        where T : Player
    {
        if (!map.TryGetValue(type, out var data))
            throw new InvalidOperationException($"CharacterManager '{Name}' has no {kind} templates for {type}.");
        if (power < 0 || power >= data.templates.Count)
            throw new ArgumentOutOfRangeException(nameof(power), power, $"CharacterManager '{Name}' has {data.templates.Count} {kind} templates for {type}, so it has no power {power}.");
        var template = data.templates[power];
        if (_free.TryGetValue(template, out var free) && free.TryPop(out var reused))
        {
            reused.Transform.SetPositionAndRotation(position, rotation);
            reused.PrepareReuse();
            reused.Type = type;
            reused.SceneObject.SetActive(true);
            reused.OnReused();
            return (T)reused;
        }
        var obj = World.Instantiate(template, position, rotation);
        var unit = obj.GetComponent<T>();
        if (unit == null)
        {
            World.DestroyImmediate(obj);
            throw new InvalidOperationException($"Template '{data.templates[power]}' has no {typeof(T).Name} component.");
        }
        unit.Type = type;
        obj.Transform.SetParent(Transform, true);
        unit.Pooled(this, template);
        return unit;
    }

    /// <summary>Units waiting in the pool to be sent out again.</summary>
    public int FreeCount => _free.Values.Sum(static s => s.Count);

    internal void Release(Player unit) => (_releasing ??= new DeferredRelease<Player>(this, TakeBack)).Add(unit);

    private void TakeBack(Player unit)
    {
        if (!unit.IsAlive || unit.Template == null) return;
        unit.SceneObject.SetActive(false);
        unit.OnReleased();
        if (!_free.TryGetValue(unit.Template, out var stack)) _free[unit.Template] = stack = new Stack<Player>();
        stack.Push(unit);
    }
}

/// <summary>A lane's two ends: where heroes appear (the gate's side) and where enemies come from.</summary>
public class SpawnData
{
    public ColorType type;
    public Transform? spawn;
    public Transform? destination;

    public SpawnData() { }

    public SpawnData(ColorType type, Transform spawn, Transform destination)
    {
        this.type = type;
        this.spawn = spawn;
        this.destination = destination;
    }
}

/// <summary>The spawn and destination points of the five lanes.</summary>
public class CharactersSpawnerAndDestionation : BaseBehaviour
{
    private readonly List<SpawnData> _datas = new();
    private readonly Dictionary<ColorType, SpawnData> _spawners = new();

    /// <summary>The lanes' points; authored. For a colour listed twice the first entry counts.</summary>
    public List<SpawnData> Datas => _datas;

    protected override void OnCreated()
    {
        base.OnCreated();
        foreach (var data in _datas) _spawners.TryAdd(data.type, data);
    }

    /// <summary>The colour's spawn point, on the player's side of the lane.</summary>
    public Transform GetFirst(ColorType type) => Get(type).spawn ?? throw Missing(type, "spawn");

    /// <summary>The colour's destination, on the far side of the lane.</summary>
    public Transform GetLast(ColorType type) => Get(type).destination ?? throw Missing(type, "destination");

    private SpawnData Get(ColorType type) =>
        _spawners.TryGetValue(type, out var data) ? data : throw new InvalidOperationException($"'{Name}' has no spawn points for {type}.");

    private InvalidOperationException Missing(ColorType type, string point) => new($"'{Name}' has no {point} point for {type}.");
}

using System.Numerics;
using Engine;

namespace Velm.Fennoch;

/// <summary>A reference to a box object template and the colour that template authors.</summary>
public readonly record struct BoxTemplate(ColorType Type, string Name);

/// <summary>What the factory knows about one colour.</summary>
public sealed class BoxData
{
    public BoxData(BoxTemplate template) { this.template = template; }

    public readonly BoxTemplate template;
}

/// <summary>
/// The box factory of a level: turns the level seed into a reproducible stream of box colours. The order
/// of <see cref="BoxTemplates"/> fixes which colour each draw gives, and so every generated board.
/// </summary>
public class BoxManager : BaseBehaviour
{
    public const float ROW4_Z = -4.5f;
    public const float Z_PER_EXTRA_ROW = -1.5f;

    private List<BoxTemplate> _boxTemplates = new();
    private readonly Dictionary<ColorType, BoxData> _boxDatas = new();
    private SeededRandom _rnd = new(0);
    private int _seed;

    public IReadOnlyList<BoxTemplate> BoxTemplates
    {
        get => _boxTemplates;
        set
        {
            _boxTemplates = new List<BoxTemplate>(value ?? throw new ArgumentNullException(nameof(value)));
            if (IsCreated) BuildBoxDatas();
        }
    }

    public int Seed => _seed;
    /// <summary>Rows of the board it was last placed for.</summary>
    public int Row { get; private set; } = 4;

    protected override void OnCreated()
    {
        base.OnCreated();
        BuildBoxDatas();
    }

    private void BuildBoxDatas()
    {
        _boxDatas.Clear();
        foreach (var template in _boxTemplates)
        {
            if (_boxDatas.TryGetValue(template.Type, out var existing))
                throw new InvalidOperationException(
                    $"Box templates '{existing.template.Name}' and '{template.Name}' are both {template.Type}; each colour needs exactly one.");
            _boxDatas.Add(template.Type, new BoxData(template));
        }
    }

    /// <summary>Places the factory for a board of <paramref name="row"/> rows and seeds the colour draws.</summary>
    public void Initialize(int seed, int row)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y, ROW4_Z + (row - 4) * Z_PER_EXTRA_ROW);
        Row = row;
        _seed = seed;
        _rnd = new SeededRandom(seed);
    }

    /// <summary>A box of the next drawn colour.</summary>
    public Box Get(Vector3 position, Quaternion rotation)
    {
        if (_boxTemplates.Count == 0) throw new InvalidOperationException($"BoxManager '{Name}' has no box templates.");
        int i = _rnd.Next(0, _boxTemplates.Count);
        return Create(_boxTemplates[i].Type, position, rotation);
    }

    /// <summary>A box of colour <paramref name="type"/>, placed exactly at the given world pose.</summary>
    public Box Get(ColorType type, Vector3 position, Quaternion rotation)
    {
        var box = Create(type, position, rotation);
        box.Transform.SetPositionAndRotation(position, rotation);
        return box;
    }

    // Every match takes boxes off the board and draws as many new ones, some hundreds a level: a box that
    // left comes back here, off, and is sent out again instead of a fresh copy of its template.
    private readonly Dictionary<ColorType, Stack<Box>> _free = new();
    private DeferredRelease<Box>? _releasing;
    // Free boxes wait under a switched-off holder, so the factory's own children are the boxes in play, in
    // the order they were sent out.
    private SceneObject? _parked;

    /// <summary>Boxes waiting to be sent out again.</summary>
    public int FreeCount => _free.Values.Sum(static s => s.Count);

    /// <summary>A box of colour <paramref name="type"/> at a world pose, as a child of the factory: one that left the board if any, else a new copy of its template.</summary>
    public Box Create(ColorType type, Vector3 position, Quaternion rotation)
    {
        if (!_boxDatas.TryGetValue(type, out var data))
            throw new KeyNotFoundException($"BoxManager '{Name}' has no box template of colour {type}.");
        if (_free.TryGetValue(type, out var free))
            while (free.TryPop(out var reused))
            {
                if (!reused.IsAlive) continue;
                reused.Transform.SetParent(Transform, true);
                reused.Transform.SetPositionAndRotation(position, rotation);
                reused.PrepareReuse();
                reused.SceneObject.SetActive(true);
                return reused;
            }
        var obj = World.Instantiate(data.template.Name, position, rotation, Transform);
        var box = obj.GetComponent<Box>()
            ?? throw new InvalidOperationException($"Template '{data.template.Name}' has no Box component.");
        if (box.Type != type)
            throw new InvalidOperationException($"Template '{data.template.Name}' is listed as {type} but builds a {box.Type} box.");
        box.Pooled(this);
        return box;
    }

    internal void Release(Box box) => (_releasing ??= new DeferredRelease<Box>(this, TakeBack)).Add(box);

    private void TakeBack(Box box)
    {
        if (!box.IsAlive) return;
        box.SceneObject.SetActive(false);
        box.OnReleased();
        if (_parked is not { IsDestroyed: false }) _parked = new SceneObject(World, "FreeBoxes", false, null, Transform);
        box.Transform.SetParent(_parked.Transform, true);
        if (!_free.TryGetValue(box.Type, out var stack)) _free[box.Type] = stack = new Stack<Box>();
        stack.Push(box);
    }
}

using System.Collections;
using System.Numerics;
using Engine;
using Velm.Media;

namespace Velm.Fennoch;

// The board: boxes laid out on the grid, the match search and the settling after a match.
public abstract partial class GameMode
{
    public const float SHUFFLE_DURATION = 0.5f;
    public const float SHRINK_DURATION = 0.2f;

    private static readonly MatchedDamaging MatchedDamage = new();

    // Keys in insertion order, which is board order: column by column from the left, bottom to top.
    private readonly OrderedDictionary<Coord, Box?> _items = new();
    private Routine? _matchItemsCoroutine;

    /// <summary>The board map in board order; a null value is an empty cell.</summary>
    public IReadOnlyDictionary<Coord, Box?> Items => _items;

    /// <summary>The settling routine after a match, while it runs.</summary>
    public Routine? MatchItemsCoroutine => _matchItemsCoroutine is { IsRunning: true } ? _matchItemsCoroutine : null;

    /// <summary>How many times the board has been shuffled this level.</summary>
    public int ShuffleCount { get; private set; }

    /// <summary>The game mode's own generator (rescue swaps).</summary>
    protected SeededRandom SwapRandom => _rnd ?? throw new InvalidOperationException($"{GetType().Name} is not initialized.");

    // ---- layout ------------------------------------------------------------------------------------

    public void InitializeBoxManager()
    {
        _boxManager = World.FindObjectOfType<BoxManager>()
            ?? throw new InvalidOperationException("The scene has no BoxManager, so the board cannot be built.");
        _boxManager.Initialize(DataSource.Seed, Grid.Row);
    }

    /// <summary>The centre of a cell in the box factory's space; the board lies flat, rows running along +z.</summary>
    public Vector3 Get3DPosition(Coord coord)
    {
        var grid = Grid;
        return new Vector3(
            (grid.Left + coord.x + grid.Origin.X) * BOX_HORIZONTAL_UNIT,
            0f,
            (grid.Bottom + coord.y + grid.Origin.Y) * BOX_VERTICAL_UNIT);
    }

    /// <summary>The cell nearest to where <paramref name="transform"/> stands now.</summary>
    public Coord GetCoord(Transform transform)
    {
        var local = BoxManager.Transform.InverseTransformPoint(transform.Position);
        return Grid.GetCoord(new Vector2(local.X / BOX_HORIZONTAL_UNIT, local.Z / BOX_VERTICAL_UNIT));
    }

    /// <summary>A new box of the next drawn colour, standing on <paramref name="coord"/>.</summary>
    public Box GetItem(Coord coord) =>
        BoxManager.Get(BoxManager.Transform.TransformPoint(Get3DPosition(coord)), Quaternion.Identity);

    /// <summary>The initial fill, one colour draw per cell in board order.</summary>
    public void CreateBoxes()
    {
        for (int x = 0; x < Grid.Column; x++)
            for (int y = 0; y < Grid.Row; y++)
            {
                var coord = new Coord(x, y);
                _items[coord] = GetItem(coord);
            }

        var groups = GetAllMatchItems(MinMatchCount);
        if (groups.Count > 0) ShowIcons(groups);
        else StartRoutine(ShuffleWithDelay(null, false));
    }

    /// <summary>Drops new boxes into the empty top cells of <paramref name="columns"/>, from above the board.</summary>
    public IEnumerator CreateBoxes(List<int> columns)
    {
        foreach (var c in columns)
        {
            int n = 0;
            for (int y = 0; y < Grid.Row; y++)
            {
                var coord = new Coord(c, y);
                if (_items.TryGetValue(coord, out var existing) && existing != null) continue;
                var box = GetItem(new Coord(c, Grid.Row + n));
                _items[coord] = box;
                box.SetPosition(Get3DPosition(coord));
                n++;
            }
        }
        yield return new WaitSeconds(Box.DURATION);
    }

    /// <summary>Empties the cell of a matched box; the box itself is left to its shrink.</summary>
    public void RemoveBoxFromList(Box box)
    {
        var coord = GetCoord(box.Transform);
        if (_items.TryGetValue(coord, out var there) && ReferenceEquals(there, box))
        {
            _items[coord] = null;
            return;
        }
        // Not where it stands (still moving): empty the cell that holds it, never another box's.
        foreach (var (key, value) in _items)
        {
            if (!ReferenceEquals(value, box)) continue;
            _items[key] = null;
            return;
        }
    }

    /// <summary>Puts <paramref name="box"/> (or nothing) on a cell of the board, as it stands (tests lay out boards).</summary>
    internal void SetItem(Coord coord, Box? box)
    {
        if (!Grid.IsValid(coord)) throw new ArgumentOutOfRangeException(nameof(coord), coord, "The cell is not on the board.");
        _items[coord] = box;
    }

    /// <summary>Destroys every box on the board and forgets the cells.</summary>
    public void RemoveBoxes()
    {
        foreach (var box in _items.Values)
            if (box != null && box.IsAlive) box.Destruct();
        _items.Clear();
    }

    /// <summary>The cells, in board order, for which <paramref name="predicate"/> holds.</summary>
    public List<Coord> GetItems(Func<Coord, Box?, bool> predicate)
    {
        var list = new List<Coord>();
        foreach (var (coord, box) in _items)
            if (predicate(coord, box)) list.Add(coord);
        return list;
    }

    // ---- match search ------------------------------------------------------------------------------

    private OrderedDictionary<Coord, FloodItem> CreateCandidates()
    {
        var table = new OrderedDictionary<Coord, FloodItem>(_items.Count);
        foreach (var (coord, box) in _items) table.Add(coord, new FloodItem(box));
        return table;
    }

    /// <summary>Adds to <paramref name="items"/> every cell joined by edges to <paramref name="coord"/> whose box matches <paramref name="preBox"/>.</summary>
    public void FloodFill(Coord coord, Box preBox, OrderedDictionary<Coord, FloodItem> items, OrderedDictionary<Coord, FloodItem> parent)
    {
        if (!Grid.IsValid(coord) || !parent.TryGetValue(coord, out var entry) || items.ContainsKey(coord) || entry.IsVisited) return;
        if (entry.Box is not IDamageable || !entry.Box.Equals(preBox)) return;
        items.Add(coord, entry);
        FloodFill(new Coord(coord.x - 1, coord.y), preBox, items, parent);
        FloodFill(new Coord(coord.x + 1, coord.y), preBox, items, parent);
        FloodFill(new Coord(coord.x, coord.y - 1), preBox, items, parent);
        FloodFill(new Coord(coord.x, coord.y + 1), preBox, items, parent);
    }

    /// <summary>
    /// The tapped box's group, tapped box first, or an empty list when it is smaller than the minimum.
    /// A taken group hides every icon and empties the cells of the boxes that the match will destroy.
    /// </summary>
    public virtual List<Box> GetMatchedItems(Box box)
    {
        ArgumentNullException.ThrowIfNull(box);
        var parent = CreateCandidates();
        var start = GetCoord(box.Transform);
        var result = new OrderedDictionary<Coord, FloodItem>();
        FloodFill(start, box, result, parent);

        var group = new List<Box>();
        if (result.Count < MinMatchCount) return group;
        foreach (var entry in result.Values)
        {
            entry.IsVisited = true;
            group.Add(entry.Box!);
        }

        HideIcons();
        foreach (var b in group)
            if (((IDamageable)b).Health - MatchedDamage.Damage <= 0) RemoveBoxFromList(b);
        return group;
    }

    /// <summary>Every group of at least <paramref name="min"/> boxes, ordered by their first cell in board order.</summary>
    public List<List<Coord>> GetAllMatchItems(int min)
    {
        var parent = CreateCandidates();
        var output = new List<List<Coord>>();
        foreach (var (coord, entry) in parent)
        {
            if (entry.IsVisited || entry.Box == null) continue;
            var result = new OrderedDictionary<Coord, FloodItem>();
            FloodFill(coord, entry.Box, result, parent);
            if (result.Count == 0 || result.Count < min) continue;
            foreach (var e in result.Values) e.IsVisited = true;
            output.Add(new List<Coord>(result.Keys));
        }
        return output;
    }

    /// <summary>The occupied cells next to a group, outside it, in the group's order.</summary>
    public List<Coord> GetNeighboorCoords(List<Coord> coords)
    {
        var inGroup = new HashSet<Coord>(coords);
        var result = new List<Coord>();
        var seen = new HashSet<Coord>();
        var around = new Coord[4];
        foreach (var c in coords)
        {
            around[0] = new Coord(c.x - 1, c.y);
            around[1] = new Coord(c.x + 1, c.y);
            around[2] = new Coord(c.x, c.y - 1);
            around[3] = new Coord(c.x, c.y + 1);
            foreach (var n in around)
            {
                if (!Grid.IsValid(n) || inGroup.Contains(n) || seen.Contains(n)) continue;
                if (!_items.TryGetValue(n, out var box) || box == null) continue;
                seen.Add(n);
                result.Add(n);
            }
        }
        return result;
    }

    /// <summary>The cells, in board order, holding a box of colour <paramref name="type"/> outside <paramref name="coords"/>.</summary>
    public List<Coord> GetExpectItems(ColorType type, List<Coord> coords)
    {
        var inGroup = new HashSet<Coord>(coords);
        return GetItems((c, b) => b != null && b.Type == type && !inGroup.Contains(c));
    }

    public List<Coord> GetEmptyCoords() => GetItems(static (_, b) => b == null);

    /// <summary>The distinct columns of <paramref name="coords"/>, in order of first appearance.</summary>
    public List<int> GetEmptyColumns(List<Coord> coords)
    {
        var columns = new List<int>();
        foreach (var c in coords)
            if (!columns.Contains(c.x)) columns.Add(c.x);
        return columns;
    }

    // ---- icons -------------------------------------------------------------------------------------

    public void ShowIcons(List<List<Coord>> matchedItems)
    {
        foreach (var group in matchedItems)
        {
            int power = MatchHeroCalculator.GetIconPower(group.Count);
            if (power <= 0) continue;
            foreach (var coord in group)
                if (_items.TryGetValue(coord, out var box) && box is { IsAlive: true }) box.ShowIcon(power);
        }
    }

    public void HideIcons()
    {
        foreach (var box in _items.Values)
            if (box is { IsAlive: true }) box.ShowIcon(0);
    }

    // ---- settling ----------------------------------------------------------------------------------

    /// <summary>Everything after a match: shrink, fall, refill, and a shuffle if no group is left.</summary>
    public IEnumerator MatchItems(List<Box> items)
    {
        Interactable = false;
        TakeDamageItems(items);
        yield return new WaitSeconds(SHRINK_DURATION);

        var columns = GetEmptyColumns(GetEmptyCoords());
        yield return DownItems(columns);
        yield return CreateBoxes(columns);

        var groups = GetAllMatchItems(MinMatchCount);
        if (groups.Count > 0)
        {
            ShowIcons(groups);
            Interactable = true;
            yield break;
        }
        yield return ShuffleWithDelay(null, true);
        Interactable = true;
    }

    /// <summary>Shrinks every damageable box of a match to nothing; each takes its hit when the shrink ends.</summary>
    public void TakeDamageItems(List<Box> items)
    {
        foreach (var box in items)
        {
            if (box is not IDamageable damageable || !box.IsAlive) continue;
            box.GetComponent<BoxAnimate>()?.Stop();
            Tweens.Scale(box.Transform, Vector3.Zero, SHRINK_DURATION)
                .SetEase(Ease.InBack)
                .OnComplete(() => damageable.TakeDamage(MatchedDamage));
        }
    }

    /// <summary>Lets the boxes of <paramref name="columns"/> fall into the empty cells below them, keeping their order.</summary>
    public IEnumerator DownItems(List<int> columns)
    {
        var queue = new Queue<Coord>();
        foreach (var c in columns)
        {
            queue.Clear();
            for (int y = 0; y < Grid.Row; y++)
            {
                var coord = new Coord(c, y);
                var box = _items.TryGetValue(coord, out var b) ? b : null;
                if (box == null)
                {
                    queue.Enqueue(coord);
                    continue;
                }
                if (queue.Count == 0) continue;
                var target = queue.Dequeue();
                _items[coord] = null;
                _items[target] = box;
                queue.Enqueue(coord);
                box.SetPosition(Get3DPosition(target));
            }
        }
        yield return new WaitSeconds(Box.DURATION);
    }

    public void RemoveMatchItemsCoroutine()
    {
        _matchItemsCoroutine?.Stop();
        _matchItemsCoroutine = null;
    }

    // ---- shuffle -----------------------------------------------------------------------------------

    /// <summary>
    /// Permutes the boxes over the cells (the same permutation at every shuffle of a level) and, if no
    /// group is left, swaps one box so that one appears. Returns the groups whose icons are shown.
    /// </summary>
    public List<List<Coord>> Shuffle()
    {
        ShuffleCount++;
        var cells = new List<Coord>(_items.Keys);
        var boxes = new List<Box?>(_items.Values);
        ListExtensions.ShuffleWithRandom(new SeededRandom(DataSource.Seed), boxes);
        for (int j = 0; j < cells.Count; j++) _items[cells[j]] = boxes[j];

        int min = MinMatchCount;
        var groups = GetAllMatchItems(min);
        if (groups.Count > 0) return groups;

        var near = GetAllMatchItems(min - 1);
        if (near.Count > 0)
        {
            var g = near[SwapRandom.Next(0, near.Count)];
            var colour = _items[g[0]]!.Type;
            Swap(GetExpectItems(colour, g), GetNeighboorCoords(g), colour);
            return near;
        }
        return Rescue(min);
    }

    /// <summary>
    /// No group comes within one box of the minimum: grow the largest groups one box at a time until one
    /// reaches it. Each swap adds a box to the chosen group, so the largest group grows every round.
    /// </summary>
    private List<List<Coord>> Rescue(int min)
    {
        int cells = _items.Count;
        for (int round = 0; round < cells; round++)
        {
            var groups = GetAllMatchItems(min);
            if (groups.Count > 0) return groups;
            List<List<Coord>> largest = new();
            for (int size = Math.Min(min - 1, cells); size >= 1 && largest.Count == 0; size--)
                largest = GetAllMatchItems(size);
            if (largest.Count == 0) break;
            var g = largest[SwapRandom.Next(0, largest.Count)];
            var neighbours = GetNeighboorCoords(g);
            if (neighbours.Count == 0) break;
            var colour = _items[g[0]]!.Type;
            Swap(GetExpectItems(colour, g), neighbours, colour);
        }
        return GetAllMatchItems(min);
    }

    /// <summary>
    /// Brings a box of colour <paramref name="type"/> next to a group: a box of that colour from elsewhere
    /// changes places with a neighbour, or, when there is none, a neighbour is replaced by a new box of it.
    /// </summary>
    public void Swap(List<Coord> expectItems, List<Coord> neighboors, ColorType type)
    {
        if (neighboors.Count == 0) return;
        if (expectItems.Count > 0)
        {
            var e = expectItems[SwapRandom.Next(0, expectItems.Count)];
            var n = neighboors[SwapRandom.Next(0, neighboors.Count)];
            (_items[e], _items[n]) = (_items[n], _items[e]);
            return;
        }

        var cell = neighboors[SwapRandom.Next(0, neighboors.Count)];
        var old = _items[cell];
        var box = BoxManager.Get(type, BoxManager.Transform.TransformPoint(Get3DPosition(cell)), Quaternion.Identity);
        _items[cell] = box;
        if (old != null && old.IsAlive)
        {
            old.RemovePositionTween();
            old.Destruct();
        }
    }

    /// <summary>Shuffles, moves every box to its new cell together, then shows the icons and calls back.</summary>
    public IEnumerator ShuffleWithDelay(Action? callback, bool isAnimate)
    {
        var groups = Shuffle();
        float duration = isAnimate ? SHUFFLE_DURATION : 0f;
        var sequence = Tweens.Sequence().SetTarget(this);
        foreach (var (coord, box) in _items)
        {
            if (box == null) continue;
            box.RemovePositionTween();
            sequence.Join(Tweens.MoveLocal(box.Transform, Get3DPosition(coord), duration).SetEase(Ease.InOutBack));
        }
        sequence.OnComplete(() => ShowIcons(groups));
        if (isAnimate) AudioService.PlayOneShot((int)AudioType.Shuffle, 1f);
        yield return new WaitSeconds(duration);
        callback?.Invoke();
    }
}

using System.Collections;
using System.Numerics;
using Engine;
using Velm.Media;

namespace Velm.Fennoch;

// The board's view: the rules live in the board model; the boxes follow what it says changed.
public abstract partial class GameMode
{
    public const float SHUFFLE_DURATION = 0.5f;
    public const float SHRINK_DURATION = 0.2f;

    private static readonly MatchedDamaging MatchedDamage = new();

    // Keys in insertion order, which is board order: column by column from the left, bottom to top.
    private readonly OrderedDictionary<Coord, Box?> _items = new();
    private Routine? _matchItemsCoroutine;
    private BoardModel? _board;

    /// <summary>The board map in board order; a null value is an empty cell.</summary>
    public IReadOnlyDictionary<Coord, Box?> Items => _items;

    /// <summary>The settling routine after a match, while it runs.</summary>
    public Routine? MatchItemsCoroutine => _matchItemsCoroutine is { IsRunning: true } ? _matchItemsCoroutine : null;

    /// <summary>The board's rules and colours; the boxes are its view.</summary>
    public BoardModel Board => _board ?? throw new InvalidOperationException($"{GetType().Name} has no board yet.");

    /// <summary>How many times the board has been shuffled this level.</summary>
    public int ShuffleCount { get; private set; }

    // ---- layout ------------------------------------------------------------------------------------

    public void InitializeBoxManager()
    {
        _boxManager = World.FindObjectOfType<BoxManager>()
            ?? throw new InvalidOperationException("The scene has no BoxManager, so the board cannot be built.");
        _boxManager.Initialize(DataSource.Seed, Grid.Row);
        if (_boxManager.BoxTemplates.Count == 0)
            throw new InvalidOperationException($"BoxManager '{_boxManager.Name}' has no box templates.");
        _board = new BoardModel(Grid, _boxManager.BoxTemplates.Select(static t => t.Type).ToArray(), DataSource.Seed);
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
    public Box GetItem(Coord coord) => CreateBox(Board.Draw(), coord);

    private Box CreateBox(ColorType colour, Coord coord) =>
        BoxManager.Create(colour, BoxManager.Transform.TransformPoint(Get3DPosition(coord)), Quaternion.Identity);

    /// <summary>The initial fill, one colour draw per cell in board order.</summary>
    public void CreateBoxes()
    {
        foreach (var coord in Board.Fill()) _items[coord] = CreateBox(Board[coord]!.Value, coord);

        var groups = GetAllMatchItems(MinMatchCount);
        if (groups.Count > 0) ShowIcons(groups);
        else StartRoutine(ShuffleWithDelay(null, false));
    }

    // Every match waits on these; one copy of each serves them all.
    private static readonly WaitSeconds BoxMoveWait = new(Box.DURATION), ShrinkWait = new(SHRINK_DURATION);

    /// <summary>Drops new boxes into the empty top cells of <paramref name="columns"/>, from above the board.</summary>
    public IEnumerator CreateBoxes(List<int> columns)
    {
        foreach (var refill in Board.Refill(columns))
        {
            var cell = refill.Cell;
            var box = CreateBox(refill.Colour, new Coord(cell.x, Grid.Row + refill.Drop));
            _items[cell] = box;
            box.SetPosition(Get3DPosition(cell));
        }
        yield return BoxMoveWait;
    }

    /// <summary>Empties the cell of a matched box; the box itself is left to its shrink.</summary>
    public void RemoveBoxFromList(Box box)
    {
        var coord = GetCoord(box.Transform);
        if (_items.TryGetValue(coord, out var there) && ReferenceEquals(there, box))
        {
            EmptyCell(coord);
            return;
        }
        // Not where it stands (still moving): empty the cell that holds it, never another box's.
        foreach (var (key, value) in _items)
        {
            if (!ReferenceEquals(value, box)) continue;
            EmptyCell(key);
            return;
        }
    }

    private void EmptyCell(Coord coord)
    {
        _items[coord] = null;
        Board.Clear(coord);
    }

    /// <summary>Puts <paramref name="box"/> (or nothing) on a cell of the board, as it stands (tests lay out boards).</summary>
    internal void SetItem(Coord coord, Box? box)
    {
        if (!Grid.IsValid(coord)) throw new ArgumentOutOfRangeException(nameof(coord), coord, "The cell is not on the board.");
        _items[coord] = box;
        Board[coord] = box?.Type;
    }

    /// <summary>Destroys every box on the board and forgets the cells.</summary>
    public void RemoveBoxes()
    {
        foreach (var box in _items.Values)
            if (box != null && box.IsAlive) box.Destruct();
        _items.Clear();
        _board = null;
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

    /// <summary>Adds to <paramref name="items"/> every cell joined by edges to <paramref name="coord"/> whose box matches <paramref name="preBox"/>.</summary>
    public void FloodFill(Coord coord, Box preBox, OrderedDictionary<Coord, FloodItem> items, OrderedDictionary<Coord, FloodItem> parent) =>
        BoardModel.Flood(coord, c =>
        {
            if (!Grid.IsValid(c) || !parent.TryGetValue(c, out var entry) || items.ContainsKey(c) || entry.IsVisited) return false;
            if (entry.Box is not IDamageable || !entry.Box.Equals(preBox)) return false;
            items.Add(c, entry);
            return true;
        });

    /// <summary>
    /// The tapped box's group, tapped box first, or an empty list when it is smaller than the minimum.
    /// A taken group hides every icon and empties the cells of the boxes that the match will destroy.
    /// </summary>
    public virtual List<Box> GetMatchedItems(Box box)
    {
        ArgumentNullException.ThrowIfNull(box);
        var group = new List<Box>();
        if (_board == null) return group;
        var cells = _board.GetGroup(GetCoord(box.Transform), box.Type);
        if (cells.Count < MinMatchCount) return group;
        foreach (var c in cells) group.Add(_items[c]!);

        HideIcons();
        foreach (var b in group)
            if (((IDamageable)b).Health - MatchedDamage.Damage <= 0) RemoveBoxFromList(b);
        return group;
    }

    /// <summary>Every group of at least <paramref name="min"/> boxes, ordered by their first cell in board order.</summary>
    public List<List<Coord>> GetAllMatchItems(int min) => _board?.GetAllGroups(min) ?? new List<List<Coord>>();

    /// <summary>The occupied cells next to a group, outside it, in the group's order.</summary>
    public List<Coord> GetNeighboorCoords(List<Coord> coords) => Board.GetNeighbours(coords);

    /// <summary>The cells, in board order, holding a box of colour <paramref name="type"/> outside <paramref name="coords"/>.</summary>
    public List<Coord> GetExpectItems(ColorType type, List<Coord> coords) => Board.GetCellsOf(type, coords);

    public List<Coord> GetEmptyCoords() => _board?.GetEmpty() ?? new List<Coord>();

    /// <summary>The distinct columns of <paramref name="coords"/>, in order of first appearance.</summary>
    public List<int> GetEmptyColumns(List<Coord> coords) => BoardModel.GetColumns(coords);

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
        yield return ShrinkWait;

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
        foreach (var fall in Board.Fall(columns))
        {
            var box = _items[fall.From]!;
            _items[fall.From] = null;
            _items[fall.To] = box;
            box.SetPosition(Get3DPosition(fall.To));
        }
        yield return BoxMoveWait;
    }

    public void RemoveMatchItemsCoroutine()
    {
        _matchItemsCoroutine?.Stop();
        _matchItemsCoroutine = null;
    }

    // ---- shuffle -----------------------------------------------------------------------------------

    /// <summary>
    /// Permutes the boxes over the cells (the same permutation at every shuffle of a level) and, if no
    /// group is left, swaps so that one appears. Returns the groups whose icons are shown.
    /// </summary>
    public List<List<Coord>> Shuffle()
    {
        ShuffleCount++;
        var board = Board;
        var result = board.Shuffle(MinMatchCount);
        var boxes = new Box?[board.Count];
        for (int j = 0; j < boxes.Length; j++) boxes[j] = _items[board.CoordAt(j)];
        for (int j = 0; j < boxes.Length; j++) _items[board.CoordAt(j)] = boxes[result.Sources[j]];
        foreach (var swap in result.Swaps) ApplySwap(swap);
        return result.Groups;
    }

    /// <summary>
    /// Brings a box of colour <paramref name="type"/> next to a group: a box of that colour from elsewhere
    /// changes places with a neighbour, or, when there is none, a neighbour is replaced by a new box of it.
    /// </summary>
    public void Swap(List<Coord> expectItems, List<Coord> neighboors, ColorType type)
    {
        if (Board.Swap(expectItems, neighboors, type) is { } swap) ApplySwap(swap);
    }

    private void ApplySwap(BoxSwap swap)
    {
        if (swap.NewColour is not { } colour)
        {
            (_items[swap.From], _items[swap.To]) = (_items[swap.To], _items[swap.From]);
            return;
        }

        var cell = swap.To;
        var old = _items[cell];
        var box = BoxManager.Get(colour, BoxManager.Transform.TransformPoint(Get3DPosition(cell)), Quaternion.Identity);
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

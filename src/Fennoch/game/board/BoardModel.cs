namespace Velm.Fennoch;

/// <summary>A box falling within its column: the box of <see cref="From"/> now belongs to <see cref="To"/>.</summary>
public readonly record struct BoxFall(Coord From, Coord To);

/// <summary>
/// A new box for <see cref="Cell"/>; it drops in from <see cref="Drop"/> rows above the top of the board,
/// so the refills of a column come in stacked.
/// </summary>
public readonly record struct BoxRefill(Coord Cell, int Drop, ColorType Colour);

/// <summary>
/// A rescue exchange: without <see cref="NewColour"/> the boxes of <see cref="From"/> and <see cref="To"/>
/// change places; with it, the box of <see cref="To"/> is replaced by a new one of that colour.
/// </summary>
public readonly record struct BoxSwap(Coord From, Coord To, ColorType? NewColour);

/// <summary>What settling after a match does: the falls, column by column, then the refills.</summary>
public sealed record SettlePlan(IReadOnlyList<int> Columns, IReadOnlyList<BoxFall> Falls, IReadOnlyList<BoxRefill> Refills);

/// <summary>
/// What a shuffle did: cell j (in board order) now holds what cell <see cref="Sources"/>[j] held; then the
/// rescue swaps, in order. <see cref="Groups"/> are the groups whose icons are to be shown.
/// </summary>
public sealed record ShuffleResult(IReadOnlyList<int> Sources, IReadOnlyList<BoxSwap> Swaps, List<List<Coord>> Groups);

/// <summary>
/// The board's rules on colours alone: a cell holds a colour or is empty. Board order is column by column
/// from the left, bottom to top. Every draw is seeded from the level, so the same seed and the same taps
/// give the same boards. The boxes on screen only follow what this says.
/// </summary>
public sealed class BoardModel
{
    private readonly ColorType?[] _cells;
    private readonly ColorType[] _palette;
    private readonly SeededRandom _colours;
    private readonly SeededRandom _swaps;

    /// <param name="palette">The colours a draw picks from; their order fixes which colour each draw gives.</param>
    public BoardModel(Grid grid, IReadOnlyList<ColorType> palette, int seed)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(palette);
        if (palette.Count == 0) throw new ArgumentException("A board needs at least one colour to draw from.", nameof(palette));
        Grid = grid;
        Seed = seed;
        _palette = palette.ToArray();
        _cells = new ColorType?[grid.Column * grid.Row];
        _colours = new SeededRandom(seed);
        _swaps = new SeededRandom(seed);
    }

    public Grid Grid { get; }

    public int Seed { get; }

    public int Count => _cells.Length;

    public ColorType? this[Coord coord]
    {
        get => _cells[IndexOf(coord)];
        set => _cells[IndexOf(coord)] = value;
    }

    /// <summary>The cell at position <paramref name="index"/> of board order.</summary>
    public Coord CoordAt(int index) => new(index / Grid.Row, index % Grid.Row);

    private int IndexOf(Coord coord)
    {
        if (!Grid.IsValid(coord)) throw new ArgumentOutOfRangeException(nameof(coord), coord, "The cell is not on the board.");
        return coord.x * Grid.Row + coord.y;
    }

    private bool Holds(Coord coord) => Grid.IsValid(coord) && _cells[IndexOf(coord)] != null;

    /// <summary>The next colour of the level's stream.</summary>
    public ColorType Draw() => _palette[_colours.Next(0, _palette.Length)];

    /// <summary>Fills every cell with a drawn colour, one draw per cell in board order; returns the cells.</summary>
    public List<Coord> Fill()
    {
        var cells = new List<Coord>(_cells.Length);
        for (int i = 0; i < _cells.Length; i++)
        {
            _cells[i] = Draw();
            cells.Add(CoordAt(i));
        }
        return cells;
    }

    // ---- search ------------------------------------------------------------------------------------

    /// <summary>
    /// Depth first from <paramref name="coord"/>: <paramref name="take"/> adds a cell and says whether it
    /// did; only then are its neighbours tried, left, right, below, above. The order taken is the group's.
    /// </summary>
    public static void Flood(Coord coord, Func<Coord, bool> take)
    {
        if (!take(coord)) return;
        Flood(new Coord(coord.x - 1, coord.y), take);
        Flood(new Coord(coord.x + 1, coord.y), take);
        Flood(new Coord(coord.x, coord.y - 1), take);
        Flood(new Coord(coord.x, coord.y + 1), take);
    }

    /// <summary>The cells of colour <paramref name="colour"/> joined by edges to <paramref name="start"/>, start first.</summary>
    public List<Coord> GetGroup(Coord start, ColorType colour)
    {
        Collect(start, colour, null);
        return new List<Coord>(_group);
    }

    // The search runs after every match and every tap of the built-in player, over every cell: its
    // marks, stack and group are kept between searches instead of made anew for each cell.
    private int[]? _marks;
    private int _stamp;
    private readonly Stack<Coord> _stack = new();
    private readonly List<Coord> _group = new();

    /// <summary>Leaves in <see cref="_group"/> what <see cref="Flood"/> from <paramref name="start"/> would take, in its order.</summary>
    private void Collect(Coord start, ColorType colour, bool[]? visited)
    {
        _marks ??= new int[_cells.Length];
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_marks);
            _stamp = 1;
        }
        _group.Clear();
        _stack.Clear();
        _stack.Push(start);
        while (_stack.TryPop(out var c))
        {
            if (!Grid.IsValid(c)) continue;
            int i = IndexOf(c);
            if (_marks[i] == _stamp || (visited != null && visited[i]) || _cells[i] != colour) continue;
            _marks[i] = _stamp;
            _group.Add(c);
            // Pushed in reverse, so they are taken left, right, below, above, each one's own cells first.
            _stack.Push(new Coord(c.x, c.y + 1));
            _stack.Push(new Coord(c.x, c.y - 1));
            _stack.Push(new Coord(c.x + 1, c.y));
            _stack.Push(new Coord(c.x - 1, c.y));
        }
    }

    /// <summary>Every group of at least <paramref name="min"/> cells, ordered by their first cell in board order.</summary>
    public List<List<Coord>> GetAllGroups(int min)
    {
        var visited = new bool[_cells.Length];
        var output = new List<List<Coord>>();
        for (int i = 0; i < _cells.Length; i++)
        {
            if (visited[i] || _cells[i] is not { } colour) continue;
            Collect(CoordAt(i), colour, visited);
            if (_group.Count == 0 || _group.Count < min) continue;
            foreach (var c in _group) visited[IndexOf(c)] = true;
            output.Add(new List<Coord>(_group));
        }
        return output;
    }

    /// <summary>The occupied cells next to a group, outside it, in the group's order.</summary>
    public List<Coord> GetNeighbours(List<Coord> coords)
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
                if (!Holds(n) || inGroup.Contains(n) || !seen.Add(n)) continue;
                result.Add(n);
            }
        }
        return result;
    }

    /// <summary>The cells, in board order, holding <paramref name="colour"/> outside <paramref name="coords"/>.</summary>
    public List<Coord> GetCellsOf(ColorType colour, List<Coord> coords)
    {
        var inGroup = new HashSet<Coord>(coords);
        var list = new List<Coord>();
        for (int i = 0; i < _cells.Length; i++)
            if (_cells[i] == colour && !inGroup.Contains(CoordAt(i))) list.Add(CoordAt(i));
        return list;
    }

    /// <summary>The empty cells in board order.</summary>
    public List<Coord> GetEmpty()
    {
        var list = new List<Coord>();
        for (int i = 0; i < _cells.Length; i++)
            if (_cells[i] == null) list.Add(CoordAt(i));
        return list;
    }

    /// <summary>The distinct columns of <paramref name="coords"/>, in order of first appearance.</summary>
    public static List<int> GetColumns(List<Coord> coords)
    {
        var columns = new List<int>();
        foreach (var c in coords)
            if (!columns.Contains(c.x)) columns.Add(c.x);
        return columns;
    }

    // ---- settling ----------------------------------------------------------------------------------

    /// <summary>Empties a cell (a matched box's).</summary>
    public void Clear(Coord coord) => this[coord] = null;

    /// <summary>
    /// Lets the colours of <paramref name="columns"/> fall into the empty cells below them, keeping their
    /// order; returns the falls in the order they happen.
    /// </summary>
    public List<BoxFall> Fall(List<int> columns)
    {
        var falls = new List<BoxFall>();
        var queue = new Queue<Coord>();
        foreach (var c in columns)
        {
            queue.Clear();
            for (int y = 0; y < Grid.Row; y++)
            {
                var coord = new Coord(c, y);
                if (this[coord] == null)
                {
                    queue.Enqueue(coord);
                    continue;
                }
                if (queue.Count == 0) continue;
                var target = queue.Dequeue();
                this[target] = this[coord];
                this[coord] = null;
                queue.Enqueue(coord);
                falls.Add(new BoxFall(coord, target));
            }
        }
        return falls;
    }

    /// <summary>Draws a colour for every empty cell of <paramref name="columns"/>, column by column, bottom up.</summary>
    public List<BoxRefill> Refill(List<int> columns)
    {
        var refills = new List<BoxRefill>();
        foreach (var c in columns)
        {
            int n = 0;
            for (int y = 0; y < Grid.Row; y++)
            {
                var coord = new Coord(c, y);
                if (this[coord] != null) continue;
                var colour = Draw();
                this[coord] = colour;
                refills.Add(new BoxRefill(coord, n++, colour));
            }
        }
        return refills;
    }

    /// <summary>The whole settling after the matched cells were emptied: falls, then refills.</summary>
    public SettlePlan Settle()
    {
        var columns = GetColumns(GetEmpty());
        var falls = Fall(columns);
        return new SettlePlan(columns, falls, Refill(columns));
    }

    // ---- shuffle -----------------------------------------------------------------------------------

    /// <summary>
    /// Permutes the cells (the same permutation at every shuffle, seeded from the level) and, if no group
    /// of <paramref name="min"/> is left, swaps so that one appears.
    /// </summary>
    public ShuffleResult Shuffle(int min)
    {
        var sources = new List<int>(_cells.Length);
        for (int i = 0; i < _cells.Length; i++) sources.Add(i);
        ListExtensions.ShuffleWithRandom(new SeededRandom(Seed), sources);
        var before = (ColorType?[])_cells.Clone();
        for (int j = 0; j < _cells.Length; j++) _cells[j] = before[sources[j]];

        var swaps = new List<BoxSwap>();
        var groups = GetAllGroups(min);
        if (groups.Count > 0) return new ShuffleResult(sources, swaps, groups);

        var near = GetAllGroups(min - 1);
        if (near.Count > 0)
        {
            var g = near[_swaps.Next(0, near.Count)];
            var colour = this[g[0]]!.Value;
            AddSwap(swaps, Swap(GetCellsOf(colour, g), GetNeighbours(g), colour));
            return new ShuffleResult(sources, swaps, near);
        }
        return new ShuffleResult(sources, swaps, Rescue(min, swaps));
    }

    private static void AddSwap(List<BoxSwap> swaps, BoxSwap? swap)
    {
        if (swap is { } s) swaps.Add(s);
    }

    /// <summary>
    /// No group comes within one cell of the minimum: grow the largest groups one cell at a time until one
    /// reaches it. Each swap adds a cell to the chosen group, so the largest group grows every round.
    /// </summary>
    private List<List<Coord>> Rescue(int min, List<BoxSwap> swaps)
    {
        int cells = _cells.Length;
        for (int round = 0; round < cells; round++)
        {
            var groups = GetAllGroups(min);
            if (groups.Count > 0) return groups;
            List<List<Coord>> largest = new();
            for (int size = Math.Min(min - 1, cells); size >= 1 && largest.Count == 0; size--)
                largest = GetAllGroups(size);
            if (largest.Count == 0) break;
            var g = largest[_swaps.Next(0, largest.Count)];
            var neighbours = GetNeighbours(g);
            if (neighbours.Count == 0) break;
            var colour = this[g[0]]!.Value;
            AddSwap(swaps, Swap(GetCellsOf(colour, g), neighbours, colour));
        }
        return GetAllGroups(min);
    }

    /// <summary>
    /// Brings <paramref name="colour"/> next to a group: a cell of that colour from elsewhere changes places
    /// with a neighbour, or, when there is none, a neighbour takes that colour. Nothing without neighbours.
    /// </summary>
    public BoxSwap? Swap(List<Coord> expectItems, List<Coord> neighbours, ColorType colour)
    {
        if (neighbours.Count == 0) return null;
        if (expectItems.Count > 0)
        {
            var e = expectItems[_swaps.Next(0, expectItems.Count)];
            var n = neighbours[_swaps.Next(0, neighbours.Count)];
            (this[e], this[n]) = (this[n], this[e]);
            return new BoxSwap(e, n, null);
        }

        var cell = neighbours[_swaps.Next(0, neighbours.Count)];
        this[cell] = colour;
        return new BoxSwap(cell, cell, colour);
    }
}

using System.Numerics;

namespace Velm.Fennoch;

/// <summary>
/// Maps board cells to 2-D positions one unit apart, centred on <see cref="Origin"/>
/// (five columns sit at x = -2 … 2).
/// </summary>
public class Grid
{
    public Grid(int column, int row) : this(column, row, Vector2.Zero) { }

    public Grid(int column, int row, Vector2 origin)
    {
        if (column < 1) throw new ArgumentOutOfRangeException(nameof(column), column, "A grid needs at least one column.");
        if (row < 1) throw new ArgumentOutOfRangeException(nameof(row), row, "A grid needs at least one row.");
        Column = column;
        Row = row;
        Left = -(column * 0.5f - 0.5f);
        Bottom = -(row * 0.5f - 0.5f);
        Origin = origin;
    }

    /// <summary>A grid of the shape that <paramref name="type"/> stands for.</summary>
    public static Grid Create(GridType type) => Create(type, Vector2.Zero);

    public static Grid Create(GridType type, Vector2 origin)
    {
        var shape = type.GetCustomAttribute<GridAttribute>()
            ?? throw new ArgumentException($"{nameof(GridType)} {type} has no {nameof(GridAttribute)}.", nameof(type));
        return new Grid(shape.Column, shape.Row, origin);
    }

    public int Column { get; }
    public int Row { get; }
    public float Left { get; set; }
    public float Bottom { get; set; }
    public Vector2 Origin { get; set; }

    public Vector2 GetPosition(Coord coord) => new(Left + coord.x + Origin.X, Bottom + coord.y + Origin.Y);

    /// <summary>The nearest cell; a position exactly between two cells goes to the even index.</summary>
    public Coord GetCoord(Vector2 position) =>
        new((int)MathF.Round(position.X - Origin.X - Left, MidpointRounding.ToEven),
            (int)MathF.Round(position.Y - Origin.Y - Bottom, MidpointRounding.ToEven));

    public virtual bool IsValid(Coord coord) => coord.x >= 0 && coord.x < Column && coord.y >= 0 && coord.y < Row;

    /// <summary>The flat box (z size 0) that holds every cell, each cell a unit square around its position.</summary>
    public virtual GridBounds GetBounds()
    {
        var min = GetPosition(Coord.zero) - new Vector2(0.5f);
        var max = GetPosition(new Coord(Column - 1, Row - 1)) + new Vector2(0.5f);
        var centre = (min + max) * 0.5f;
        var size = max - min;
        return new GridBounds(new Vector3(centre, 0), new Vector3(size, 0));
    }
}

/// <summary>A grid that keeps one value per cell, indexed [x, y].</summary>
public class Grid<T> : Grid
{
    private readonly T[,] _values;

    public Grid(int column, int row, T defaultValue) : this(column, row, defaultValue, Vector2.Zero) { }

    public Grid(int column, int row, T defaultValue, Vector2 origin) : base(column, row, origin)
    {
        _values = new T[column, row];
        for (int x = 0; x < column; x++)
            for (int y = 0; y < row; y++)
                _values[x, y] = defaultValue;
    }

    public T this[int x, int y]
    {
        get => _values[x, y];
        set => _values[x, y] = value;
    }

    public T GetValue(Coord coord) => _values[coord.x, coord.y];
    public void SetValue(Coord coord, T value) => _values[coord.x, coord.y] = value;
}

/// <summary>An axis-aligned box given by its centre and size.</summary>
public readonly record struct GridBounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
}

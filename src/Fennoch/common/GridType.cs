namespace Velm.Fennoch;

/// <summary>The board shapes; each value carries its rows and columns.</summary>
public enum GridType
{
    [Grid(4, 5)] Grid4x5 = 0,
    [Grid(5, 5)] Grid5x5 = 1,
}

/// <summary>A board shape: rows, columns and a cell mask (1 = a cell).</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class GridAttribute : Attribute
{
    /// <summary>A full row × column shape; every cell of the mask is 1.</summary>
    public GridAttribute(int row, int column)
    {
        if (row < 1) throw new ArgumentOutOfRangeException(nameof(row), row, "A grid needs at least one row.");
        if (column < 1) throw new ArgumentOutOfRangeException(nameof(column), column, "A grid needs at least one column.");
        Row = row;
        Column = column;
        Array = new int[row * column];
        System.Array.Fill(Array, 1);
    }

    /// <summary>A shape from its mask, read row after row; the rows follow from the mask length.</summary>
    public GridAttribute(int[] array, int column)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (column < 1) throw new ArgumentOutOfRangeException(nameof(column), column, "A grid needs at least one column.");
        Array = array;
        Column = column;
        Row = array.Length / column;
    }

    public int Row { get; }
    public int Column { get; }
    public int[] Array { get; }
}

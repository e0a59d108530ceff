/*
 * Checks how a grid turns cells into positions and back, which cells it accepts and what area it
 * covers. Cells are one unit apart and centred on the origin, so GetPosition and GetCoord must
 * undo each other wherever that origin lies. The tests also cover the predefined shapes, the mask
 * attribute and the grid that stores a value per cell.
 */
using Fennoch.Tests.Framework;
using System.Numerics;
using Velm.Fennoch;

namespace Fennoch.Tests.Board;

public class GridTests
{
    [Fact]
    public void Five_by_four_grid_is_centred_one_unit_per_cell()
    {
        var grid = new Grid(5, 4);
        // Left and Bottom are the centres of the outermost cells, not the edges: (5 - 1) / 2 = 2
        // and (4 - 1) / 2 = 1.5.
        Assert.Equal((-2f, -1.5f), (grid.Left, grid.Bottom));
        Assert.Equal(new Vector2(-2f, -1.5f), grid.GetPosition(Coord.zero));
        Assert.Equal(new Coord(4, 3), grid.GetCoord(new Vector2(2.0f, 1.5f)));
        Assert.False(grid.IsValid(new Coord(5, 0)));
    }

    /// <summary>
    /// The distance from Left or Bottom is rounded, and an exact half goes to the even cell: x =
    /// -0.5 is 1.5 cells from Left and gives 2, while x = 0.5 is 2.5 cells away and gives 2 as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(-1.5f, -1.5f, 0, 0)] // x half-way between columns 0 and 1
    [InlineData(-0.5f, -1.5f, 2, 0)] // between 1 and 2
    [InlineData(0.5f, -1.5f, 2, 0)]  // between 2 and 3
    [InlineData(-2f, 0f, 0, 2)]      // y half-way between rows 1 and 2
    [InlineData(-2f, -1f, 0, 0)]     // between 0 and 1
    [InlineData(-1.4f, 0.6f, 1, 2)]
    [InlineData(-1.6f, 0.4f, 0, 2)]
    public void GetCoord_rounds_to_the_nearest_cell_and_halves_to_the_even_one(float px, float py, int x, int y)
    {
        Assert.Equal(new Coord(x, y), new Grid(5, 4).GetCoord(new Vector2(px, py)));
    }

    [Fact]
    public void Every_cell_maps_back_to_itself_around_any_origin()
    {
        var grid = new Grid(5, 5, new Vector2(10, -3));
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 5; y++)
            {
                var position = grid.GetPosition(new Coord(x, y));
                Assert.Equal(new Vector2(x - 2 + 10, y - 2 - 3), position);
                Assert.Equal(new Coord(x, y), grid.GetCoord(position));
            }
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(4, 3, true)]
    [InlineData(5, 0, false)]
    [InlineData(0, 4, false)]
    [InlineData(-1, 0, false)]
    [InlineData(0, -1, false)]
    public void IsValid_accepts_only_cells_inside(int x, int y, bool valid)
    {
        Assert.Equal(valid, new Grid(5, 4).IsValid(new Coord(x, y)));
    }

    [Fact]
    public void Bounds_hold_every_cell_wherever_the_grid_sits()
    {
        // The size counts whole cells, so the bounds reach half a cell beyond the outer centres:
        // 10 - 2.5 = 7.5 for the moved grid below.
        Assert.Equal(new GridBounds(Vector3.Zero, new Vector3(5, 4, 0)), new Grid(5, 4).GetBounds());

        var moved = new Grid(5, 5, new Vector2(10, 3)).GetBounds();
        Assert.Equal(new GridBounds(new Vector3(10, 3, 0), new Vector3(5, 5, 0)), moved);
        Assert.Equal(new Vector3(7.5f, 0.5f, 0), moved.Min);
    }

    /// <summary>
    /// The names put rows first: Grid4x5 has 5 columns and 4 rows, the reverse of the constructor's
    /// order.
    /// </summary>
    [Theory]
    [InlineData(GridType.Grid4x5, 5, 4)]
    [InlineData(GridType.Grid5x5, 5, 5)]
    public void Grid_types_carry_their_shape(GridType type, int columns, int rows)
    {
        var grid = Grid.Create(type);
        Assert.Equal((columns, rows), (grid.Column, grid.Row));
        Assert.Equal(Vector2.Zero, grid.Origin);
    }

    [Fact]
    public void An_undefined_grid_type_is_refused_by_name()
    {
        var e = Assert.Throws<ArgumentException>(() => Grid.Create((GridType)7));
        Assert.Equal("GridType not found.", e.Message);
    }

    [Fact]
    public void Grid_attribute_builds_a_full_mask_or_takes_one()
    {
        var full = new GridAttribute(4, 5);
        Assert.Equal(20, full.Array.Length);
        Assert.All(full.Array, v => Assert.Equal(1, v));

        // The row count comes from the mask's length: 15 entries over 5 columns make 3 rows.
        var fromMask = new GridAttribute(new int[15], 5);
        Assert.Equal((3, 5), (fromMask.Row, fromMask.Column));
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(5, 0)]
    [InlineData(-1, 4)]
    public void A_grid_without_cells_is_refused(int columns, int rows)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Grid(columns, rows));
    }

    [Fact]
    public void Valued_grid_starts_filled_and_indexes_by_column_then_row()
    {
        var grid = new Grid<string>(3, 2, "-");
        Assert.Equal("-", grid[2, 1]);
        grid[2, 1] = "a";
        grid.SetValue(new Coord(0, 1), "b");
        Assert.Equal("a", grid.GetValue(new Coord(2, 1)));
        Assert.Equal("b", grid[0, 1]);
        Assert.Equal("-", grid[1, 1]);
        // Row 2 lies outside the two rows although column 2 exists, so swapped indices would be
        // caught here.
        Assert.Throws<IndexOutOfRangeException>(() => grid[1, 2]);
    }
}

/*
 * Pins down the value type for board cells: its named constants, arithmetic, equality, text form
 * and straight-line distance.
 */
using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.Board;

public class CoordTests
{
    [Fact]
    public void Named_values()
    {
        // Default is (-1, -1) and not the zero cell; a grid refuses negative components, so it can
        // never be mistaken for a real cell.
        Assert.Equal(new[] { (0, 0), (1, 1), (0, 1), (0, -1), (-1, 0), (1, 0), (-1, -1) },
            new[] { Coord.zero, Coord.one, Coord.up, Coord.down, Coord.left, Coord.right, Coord.Default }.Select(c => (c.x, c.y)));
    }

    [Fact]
    public void Arithmetic_is_component_wise()
    {
        Assert.Equal(new Coord(3, -1), new Coord(1, 2) + new Coord(2, -3));
        Assert.Equal(new Coord(-3, 6), new Coord(1, -2) * -3);
        Assert.Equal(new Coord(2, 4), 2 * new Coord(1, 2));
    }

    [Fact]
    public void Equality_needs_both_components_and_a_coord()
    {
        var a = new Coord(2, 3);
        Assert.True(a == new Coord(2, 3));
        Assert.True(a != new Coord(3, 2));
        Assert.True(a.Equals((object)new Coord(2, 3)));
        // A tuple holding the same numbers is another type, so it is not equal.
        Assert.False(a.Equals((object)(2, 3)));
        Assert.False(a.Equals(null));
        Assert.Equal(a.GetHashCode(), new Coord(2, 3).GetHashCode());
    }

    [Fact]
    public void Text_form_and_distance()
    {
        Assert.Equal("Coord = X: 4, Y: -1", new Coord(4, -1).ToString());
        // Three columns and four rows apart give 5, the root of 9 + 16.
        Assert.Equal(5f, Coord.Distance(new Coord(1, 1), new Coord(4, 5)));
        Assert.Equal(MathF.Sqrt(2), Coord.Distance(Coord.zero, Coord.one));
    }
}

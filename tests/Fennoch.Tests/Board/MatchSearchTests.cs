/*
 * Checks how the board is filled, how groups of one colour are found, and how a box's position
 * maps back to a cell. Most tests lay out a board by letters and then question the game mode
 * directly. Layout takes the top row first, while y counts from the bottom, so the last string is
 * y = 0. GetMatchedItems also empties the cells of a group it finds, whereas GetAllMatchItems only
 * lists groups.
 */
using Fennoch.Tests.Framework;
using System.Numerics;
using Velm.Fennoch;

namespace Fennoch.Tests.Board;

public class MatchSearchTests
{
    [Fact]
    public void The_same_seed_fills_the_same_board_drawing_column_by_column()
    {
        using var a = new BoardHarness(seed: 41, minMatchCount: 2);
        using var b = new BoardHarness(seed: 41, minMatchCount: 2);
        Assert.Equal(a.Snapshot(), b.Snapshot());
        // A shuffle would move boxes away from the cells they were drawn for, and the draw-by-draw
        // comparison below would no longer hold.
        Assert.Equal(0, a.Mode.ShuffleCount);

        // A second generator with the board's seed replays the fill, one draw for each cell: all
        // of column 0 from the bottom up, then column 1, and so on.
        var rnd = new SeededRandom(41);
        var keys = a.Mode.Items.Keys.ToList();
        int i = 0;
        for (int x = 0; x < a.Grid.Column; x++)
            for (int y = 0; y < a.Grid.Row; y++, i++)
            {
                Assert.Equal(new Coord(x, y), keys[i]);
                Assert.Equal(BoardContent.BoxTemplates[rnd.Next(0, 5)].Type, a[x, y]!.Type);
            }
    }

    [Fact]
    public void A_pair_is_no_match_of_three_and_the_board_stays_as_it_was()
    {
        using var h = new BoardHarness(minMatchCount: 3);
        h.Layout(
            "BPOGB",
            "OGBPO",
            "YYGOP",
            "BPOBG");
        // Items is the live board, so its pairs are copied before the tap to have something to
        // compare with.
        var before = h.Mode.Items.ToDictionary(p => p.Key, p => p.Value);
        int matched = 0;
        h.Mode.Matched += _ => matched++;

        // Cell (0, 1) lies in the row YYGOP, so its group is the two yellows at x = 0 and 1, one
        // short of the minimum.
        Assert.Empty(h.Mode.GetMatchedItems(h[0, 1]!));
        h.Tap(0, 1);

        Assert.Equal(0, matched);
        Assert.True(h.Mode.Interactable);
        foreach (var (coord, box) in before) Assert.Same(box, h.Mode.Items[coord]);
        Assert.True(h[0, 1]!.Transform.LocalScale.Y < 0.8f, "the tapped box squashes");
        Assert.Equal(1f, h[1, 1]!.Transform.LocalScale.Y);
    }

    /// <summary>
    /// The three taps cover each cell of the same yellow group, so the search must reach the whole
    /// group from either end and from the corner at (1, 2).
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(1, 1)]
    public void A_group_of_three_comes_whole_with_the_tapped_box_first(int x, int y)
    {
        using var h = new BoardHarness(minMatchCount: 3);
        h.Layout(
            "BPOGB",
            "YYGPO",
            "OYBOP",
            "BPOBG");
        var tapped = h[x, y]!;
        var group = h.Mode.GetMatchedItems(tapped);

        Assert.Equal(3, group.Count);
        Assert.Same(tapped, group[0]);
        Assert.All(group, b => Assert.Equal(ColorType.Yellow, b.Type));
        // The matched cells are empty at once; the boxes themselves wait for their shrink.
        Assert.Equal(new[] { new Coord(0, 2), new Coord(1, 1), new Coord(1, 2) }, h.Mode.GetEmptyCoords());
        Assert.All(group, b => Assert.True(b.IsAlive));
    }

    [Fact]
    public void Diagonal_neighbours_never_join()
    {
        using var h = new BoardHarness(minMatchCount: 2);
        h.Layout(
            "YBYBY",
            "BYBYB",
            "YBYBY",
            "BYBYB");
        // On a checkerboard no side neighbour shares a colour. With a minimum of 1 each of the 5 x
        // 4 cells is a group of its own, hence 20; joining diagonals would give fewer.
        Assert.Empty(h.Mode.GetAllMatchItems(2));
        Assert.Equal(20, h.Mode.GetAllMatchItems(1).Count);
        Assert.Empty(h.Mode.GetMatchedItems(h[2, 1]!));
    }

    [Fact]
    public void Icons_show_the_strongest_soldier_of_each_group()
    {
        using var h = new BoardHarness(minMatchCount: 3);
        h.Layout(
            "YYYPO",
            "BBBBO",
            "GGGOB",
            "GGGPB");
        // The minimum is 3, and the power grows with the group's size: 3 boxes show no icon, 4
        // show power 1 and 6 show power 2.
        h.Mode.ShowIcons(h.Mode.GetAllMatchItems(3));

        Assert.All(new[] { h[0, 3], h[1, 3], h[2, 3] }, b => Assert.False(b!.IsIconShown)); // 3 yellow: none
        Assert.All(new[] { h[0, 2], h[1, 2], h[2, 2], h[3, 2] }, b => Assert.Equal(1, b!.IconPower)); // 4 blue
        Assert.All(h.Mode.GetItems((_, b) => b!.Type == ColorType.Green), c => Assert.Equal(2, h.Mode.Items[c]!.IconPower)); // 6 green
        Assert.False(h[3, 0]!.IsIconShown); // a single pink

        h.Mode.HideIcons();
        Assert.All(h.Mode.Items.Values, b => Assert.False(b!.IsIconShown));
    }

    [Fact]
    public void Separate_groups_of_one_colour_are_listed_apart_in_board_order_of_their_first_cell()
    {
        using var h = new BoardHarness(minMatchCount: 3);
        h.Layout(
            "BPOYY",
            "OGBPY",
            "YGOBP",
            "YYGOP");
        // Cells are visited column by column, so the upper group starts at (3, 3) and not at the
        // lower (4, 2), which lies in a later column. From the first cell the right neighbour is
        // listed before the one above, as (1, 0) before (0, 1) shows.
        var groups = h.Mode.GetAllMatchItems(3);
        Assert.Equal(2, groups.Count);
        Assert.Equal(new[] { new Coord(0, 0), new Coord(1, 0), new Coord(0, 1) }, groups[0]);
        Assert.Equal(new[] { new Coord(3, 3), new Coord(4, 3), new Coord(4, 2) }, groups[1]);
    }

    [Theory]
    [InlineData(0.4f, 1)]
    [InlineData(0.6f, 2)]
    [InlineData(-0.4f, 1)]
    [InlineData(-0.6f, 0)]
    public void GetCoord_gives_the_nearest_cell(float cells, int row)
    {
        using var h = new BoardHarness();
        var box = h[1, 1]!;
        // Rows run along Z. An offset of 0.4 of a cell still rounds to row 1 and 0.6 rounds to row
        // 2; the small sideways shift of 0.3 must not change the column.
        box.Transform.LocalPosition = h.Mode.Get3DPosition(new Coord(1, 1)) + new Vector3(0.3f, 0, cells * GameMode.BOX_VERTICAL_UNIT);
        Assert.Equal(new Coord(1, row), h.Mode.GetCoord(box.Transform));
    }

    [Fact]
    public void GetCoord_of_a_moving_box_follows_it_cell_by_cell()
    {
        using var h = new BoardHarness();
        var box = h[2, 0]!;
        box.SetPosition(h.Mode.Get3DPosition(new Coord(2, 3)));
        var seen = new List<int>();
        for (int i = 0; i < 14; i++)
        {
            h.Tick();
            var coord = h.Mode.GetCoord(box.Transform);
            var local = box.Transform.LocalPosition;
            Assert.Equal(2, coord.x);
            Assert.InRange(Math.Abs(h.Mode.Get3DPosition(coord).Z - local.Z), 0, 1.5f);
            // A row is noted only when it differs from the last one noted, so the final 0, 1, 2, 3
            // shows that no row was skipped or visited again.
            if (seen.Count == 0 || seen[^1] != coord.y) seen.Add(coord.y);
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen);
    }
}

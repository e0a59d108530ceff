/*
 * Checks BoardModel's scanning, settling, swapping and shuffling, first on small boards with known
 * answers, then by rules that must hold over many seeds. Model builds a board from text and Text
 * writes it back, while Cells and Groups print coordinates so that expected results can be plain
 * strings. In the sweep, CheckShuffle and CheckSettle perform the step themselves: they record the
 * board, run the step and compare. CheckSettle must therefore be called after cells are cleared
 * and before anything refills them.
 */
using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.Board;

/// <summary>The board's rules on their own: no world, no boxes, only colours on cells.</summary>
public class BoardModelTests
{
    /// <summary>
    /// The order matters, since refill colours are drawn as indexes into this array.
    /// </summary>
    private static readonly ColorType[] Palette = BoardContent.BoxTemplates.Select(t => t.Type).ToArray();

    /// <summary>A board from text: one string per row, the top row first, a letter per column, '.' empty.</summary>
    private static BoardModel Model(int seed, params string[] rows)
    {
        // The width comes from the first row, so the other rows must not be longer.
        var model = new BoardModel(new Grid(rows[0].Length, rows.Length), Palette, seed);
        // Text runs from the top down while y grows upwards, so in a board of four rows the first
        // string is y = 3.
        for (int r = 0; r < rows.Length; r++)
            for (int x = 0; x < rows[r].Length; x++)
                model[new Coord(x, rows.Length - 1 - r)] = rows[r][x] == '.' ? null : SceneHarness.Letters[rows[r][x]];
        return model;
    }

    /// <summary>
    /// The reverse of Model: the top row comes first and an empty cell becomes '.'.
    /// </summary>
    private static string[] Text(BoardModel model)
    {
        var grid = model.Grid;
        var rows = new string[grid.Row];
        for (int r = 0; r < grid.Row; r++)
            rows[r] = new string(Enumerable.Range(0, grid.Column)
                .Select(x => model[new Coord(x, grid.Row - 1 - r)] is { } c ? SceneHarness.Letter(c) : '.').ToArray());
        return rows;
    }

    // Cells as "xy" pairs, groups apart by '|'.
    private static string Cells(IEnumerable<Coord> cells) => string.Join(" ", cells.Select(c => $"{c.x}{c.y}"));

    private static string Groups(List<List<Coord>> groups) => string.Join("|", groups.Select(Cells));

    /// <summary>
    /// Empty cells are skipped and an absent colour has no entry, so Single on the result means
    /// that one colour is left.
    /// </summary>
    private static Dictionary<ColorType, int> Counts(BoardModel model) =>
        Enumerable.Range(0, model.Count).Select(model.CoordAt).Where(c => model[c] != null)
            .GroupBy(c => model[c]!.Value).ToDictionary(g => g.Key, g => g.Count());

    public static TheoryData<string[], int, string> GroupCases() => new()
    {
        { new[] { "BPO", "YYG" }, 3, "" },                   // a pair is no group of three
        { new[] { "BPO", "YYG" }, 2, "00 10" },
        { new[] { "YB", "BY" }, 2, "" },                     // diagonals never join
        { new[] { "Y.Y", "YBY" }, 2, "00 01|20 21" },        // an empty cell parts two groups of one colour
        { new[] { "YYY", "YBY" }, 3, "00 01 11 21 20" },     // depth first: left, right, below, above
        { new[] { "G" }, 1, "00" },
        { new[] { "G" }, 2, "" },
        { new[] { "..", ".." }, 1, "" },
    };

    [Theory, MemberData(nameof(GroupCases))]
    public void The_scan_lists_every_group_of_the_minimum_in_board_order(string[] rows, int min, string expected) =>
        Assert.Equal(expected, Groups(Model(1, rows).GetAllGroups(min)));

    [Theory]
    [InlineData(2, 0, "20 21 11 01 00")]
    [InlineData(1, 1, "11 01 00 21 20")]
    [InlineData(1, 0, "10")]
    public void A_group_from_a_cell_starts_with_that_cell(int x, int y, string expected)
    {
        var model = Model(1, "YYY", "YBY");
        var start = new Coord(x, y);
        // From (2,0) the left neighbour is blue and only the cell above matches; the walk then
        // goes left along the top row to (0,1) and down to (0,0), giving 20 21 11 01 00.
        Assert.Equal(expected, Cells(model.GetGroup(start, model[start]!.Value)));
        // Asking for a colour that the starting cell does not have gives an empty group.
        Assert.Empty(model.GetGroup(start, ColorType.Pink));
    }

    /// <summary>
    /// In the fourth case column 0 holds B at y = 1 and Y at y = 2 over a hole, so B falls first,
    /// then Y, and one refill enters at y = 2. Column 1 keeps O at the bottom and gets two refills,
    /// whose drops count 0 and 1 from the lowest up.
    /// </summary>
    public static TheoryData<string[], string, string, string[]> SettleCases() => new()
    {
        // before, falls, refills (cell/drop), after ('*' for a refilled cell)
        { new[] { "B", "O", ".", "Y" }, "02>01 03>02", "03/0", new[] { "*", "B", "O", "Y" } },
        { new[] { "..Y", "BP." }, "21>20", "01/0 11/0 21/0", new[] { "***", "BPY" } },
        { new[] { ".", ".", "." }, "", "00/0 01/1 02/2", new[] { "*", "*", "*" } },
        { new[] { "Y.", "B.", ".O" }, "01>00 02>01", "02/0 11/0 12/1", new[] { "**", "Y*", "BO" } },
        { new[] { "YB", "BY" }, "", "", new[] { "YB", "BY" } },
    };

    [Theory, MemberData(nameof(SettleCases))]
    public void Settling_drops_each_column_in_order_and_refills_the_top_from_the_seeded_stream(
        string[] before, string falls, string refills, string[] after)
    {
        const int seed = 23;
        var model = Model(seed, before);
        var plan = model.Settle();

        Assert.Equal(falls, string.Join(" ", plan.Falls.Select(f => $"{f.From.x}{f.From.y}>{f.To.x}{f.To.y}")));
        Assert.Equal(refills, string.Join(" ", plan.Refills.Select(r => $"{r.Cell.x}{r.Cell.y}/{r.Drop}")));
        // A second generator with the same seed replays the model's draws. They line up only
        // because the board was set by hand, so Settle makes the first draw.
        var stream = new SeededRandom(seed);
        // One draw is made for each refill, in the order of the plan, so changing either order
        // changes the colours.
        foreach (var refill in plan.Refills) Assert.Equal(Palette[stream.Next(0, Palette.Length)], refill.Colour);
        var text = Text(model);
        for (int r = 0; r < after.Length; r++)
            for (int x = 0; x < after[r].Length; x++)
                if (after[r][x] != '*') Assert.Equal(after[r][x], text[r][x]);
        Assert.Empty(model.GetEmpty());
    }

    [Fact]
    public void A_swap_brings_the_colour_from_elsewhere_or_paints_a_neighbour_or_does_nothing()
    {
        // These are the two yellow cells at the bottom left of the boards below.
        var group = new List<Coord> { new(0, 0), new(1, 0) };

        var model = Model(7, "BPOGY", "OGBPO", "GBPOP", "YYGOB");
        var expect = model.GetCellsOf(ColorType.Yellow, group);
        var neighbours = model.GetNeighbours(group);
        Assert.Equal("43", Cells(expect));
        Assert.Equal("01 20 11", Cells(neighbours));
        var counts = Counts(model);
        // The only other yellow, at (4,3), trades places with a neighbour of the pair. A null
        // NewColour marks such a trade, which leaves the colour counts as they were.
        var swap = model.Swap(expect, neighbours, ColorType.Yellow)!.Value;
        Assert.Equal((new Coord(4, 3), (ColorType?)null), (swap.From, swap.NewColour));
        Assert.Contains(swap.To, neighbours);
        Assert.Equal(counts, Counts(model));
        Assert.Equal(3, Assert.Single(model.GetAllGroups(3)).Count);

        model = Model(7, "BPOGB", "OGBPO", "GBPOP", "YYGOB");
        // This board has no yellow outside the pair, so the list of sources is empty and a
        // neighbour is painted instead. The neighbours can be reused, as they depend only on the
        // group's cells.
        swap = model.Swap(model.GetCellsOf(ColorType.Yellow, group), neighbours, ColorType.Yellow)!.Value;
        Assert.Equal(ColorType.Yellow, swap.NewColour);
        Assert.Contains(swap.To, neighbours);
        Assert.Equal(3, Assert.Single(model.GetAllGroups(3)).Count);

        model = Model(7, "YY");
        // With no source and no neighbour there is nothing to change, so the result is null and
        // the board stays as it was.
        Assert.Null(model.Swap(new List<Coord>(), new List<Coord>(), ColorType.Yellow));
        Assert.Equal(new[] { "YY" }, Text(model));
    }

    [Fact]
    public void A_one_cell_board_under_a_minimum_of_two_keeps_its_near_group_to_show()
    {
        var model = Model(3, "G");
        // A single cell has nowhere to move and no neighbour to paint, so it remains its own
        // source, and its group of one is returned although the minimum is two.
        var result = model.Shuffle(2);
        Assert.Equal(new[] { 0 }, result.Sources);
        Assert.Empty(result.Swaps);
        Assert.Equal("00", Groups(result.Groups));
    }

    [Theory]
    [InlineData(4, 1)]  // the whole board becomes the group
    [InlineData(6, 0)]  // beyond the board: one colour everywhere and still no group
    public void The_rescue_grows_the_largest_group_until_the_minimum_or_the_whole_board(int min, int groups)
    {
        // Four cells of four colours offer no yellow, blue, pink or orange to trade, so the group
        // can grow only by painting.
        var model = Model(5, "YB", "PO");
        var result = model.Shuffle(min);
        Assert.Equal(groups, result.Groups.Count);
        Assert.Single(Counts(model));
        Assert.NotEmpty(result.Swaps);
    }

    public static TheoryData<GridType, int> Shapes()
    {
        // The grid types are read from the enum, so a new shape joins the sweep by itself.
        var data = new TheoryData<GridType, int>();
        foreach (var grid in Enum.GetValues<GridType>())
            foreach (var min in new[] { 1, 2, 3, 4, 5, 6, 8, 12 })
                data.Add(grid, min);
        return data;
    }

    /// <summary>Fills, shuffles and plays out taps over many seeds, checking what every step must keep.</summary>
    [Theory, MemberData(nameof(Shapes))]
    public void Over_many_seeds_no_cell_is_lost_the_board_refills_full_and_a_shuffle_leaves_a_group(GridType type, int min)
    {
        for (int seed = 1; seed <= 1000; seed++)
        {
            var model = new BoardModel(Grid.Create(type), Palette, seed);
            Assert.Equal(model.Count, model.Fill().Count);
            // The test's picks use their own generator, so they do not disturb the model's stream.
            var picks = new SeededRandom(seed + 1);
            CheckShuffle(model, min, seed);
            for (int tap = 0; tap < 6; tap++)
            {
                var groups = model.GetAllGroups(min);
                if (groups.Count == 0)
                {
                    CheckShuffle(model, min, seed);
                    groups = model.GetAllGroups(min);
                }
                // Picking from an empty list would throw, so the minimum must fit on the board:
                // only then does the shuffle above promise a group.
                var group = groups[picks.Next(0, groups.Count)];
                foreach (var c in group) model.Clear(c);
                CheckSettle(model, group.Count, seed);
            }
            // Holes anywhere, not only where a group was.
            int holes = 0;
            // Each cell is cleared with a chance of one in three. No holes at all is a valid
            // outcome, and then no refills are expected.
            for (int i = 0; i < model.Count; i++)
                if (picks.Next(0, 3) == 0)
                {
                    model.Clear(model.CoordAt(i));
                    holes++;
                }
            CheckSettle(model, holes, seed);
        }
    }

    private static void CheckSettle(BoardModel model, int cleared, int seed)
    {
        var grid = model.Grid;
        // The remaining colours of each column are noted from the bottom up before settling,
        // because settling must keep this order.
        var columns = Enumerable.Range(0, grid.Column)
            .Select(x => Enumerable.Range(0, grid.Row).Select(y => model[new Coord(x, y)]).Where(c => c != null).ToList()).ToList();

        var plan = model.Settle();

        Assert.True(model.GetEmpty().Count == 0, $"seed {seed}: the board is not full after settling");
        Assert.Equal(cleared, plan.Refills.Count);
        // Distinct starts and ends mean that no cell gives up or receives two boxes.
        Assert.Equal(plan.Falls.Count, plan.Falls.Select(f => f.From).Distinct().Count());
        Assert.Equal(plan.Falls.Count, plan.Falls.Select(f => f.To).Distinct().Count());
        Assert.All(plan.Falls, f => Assert.True(f.From.x == f.To.x && f.To.y < f.From.y, $"seed {seed}: {f} is no fall"));
        for (int x = 0; x < grid.Column; x++)
        {
            var kept = columns[x];
            for (int y = 0; y < grid.Row; y++)
            {
                var colour = model[new Coord(x, y)];
                // The kept colours must fill a column from the bottom, with refills above them.
                // With two kept in four rows, y = 2 has drop 0 and y = 3 has drop 1.
                if (y < kept.Count) Assert.Equal(kept[y], colour);
                else Assert.Contains(plan.Refills, r => r.Cell == new Coord(x, y) && r.Colour == colour && r.Drop == y - kept.Count);
            }
        }
    }

    private static void CheckShuffle(BoardModel model, int min, int seed)
    {
        var counts = Counts(model);
        var result = model.Shuffle(min);

        // Sorted sources that equal 0 to Count - 1 show that each old cell was used exactly once.
        Assert.Equal(Enumerable.Range(0, model.Count), result.Sources.Order());
        // No cell may keep its own box, which a board of one cell cannot satisfy.
        if (model.Count > 1) Assert.All(Enumerable.Range(0, model.Count), j => Assert.NotEqual(j, result.Sources[j]));
        // A painting swap changes the colour counts, so they are compared only when all swaps were
        // trades.
        if (result.Swaps.All(s => s.NewColour == null)) Assert.Equal(counts, Counts(model));
        Assert.Empty(model.GetEmpty());
        if (min <= model.Count) Assert.True(model.GetAllGroups(min).Count > 0, $"seed {seed}: no group of {min} after the shuffle");
    }
}

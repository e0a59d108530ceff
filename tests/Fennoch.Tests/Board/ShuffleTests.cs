/*
 * Checks that a shuffle, whether called directly, run after a fill or reached through play, leaves
 * a group that can be tapped, and that a seed fixes its result. Two tests call the rescue step
 * themselves: GetExpectItems finds boxes of the colour outside a group, GetNeighboorCoords finds
 * the cells around it, and Swap uses both to enlarge the group. Layout strings run from the top
 * row down to y = 0.
 */
using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.Board;

public class BoardShuffleTests
{
    /// <summary>
    /// Pairs each GridType value with five minimum group sizes, so a new grid type is covered
    /// without a change here.
    /// </summary>
    public static TheoryData<GridType, int> Shapes()
    {
        var data = new TheoryData<GridType, int>();
        foreach (var grid in Enum.GetValues<GridType>())
            foreach (var min in new[] { 3, 4, 5, 6, 8 })
                data.Add(grid, min);
        return data;
    }

    [Theory, MemberData(nameof(Shapes))]
    public void Every_shuffle_leaves_a_group_to_tap(GridType grid, int min)
    {
        // Runs 60 boards for each shape, with three shuffles on each. The messages print the
        // multiplied seed, which is the one to give the harness when replaying a failure.
        for (int seed = 1; seed <= 60; seed++)
        {
            using var h = new BoardHarness(seed: seed * 7919, minMatchCount: min, grid: Grid.Create(grid));
            Assert.True(h.Mode.GetAllMatchItems(min).Count > 0, $"seed {seed * 7919}: no group after the fill");
            for (int i = 0; i < 3; i++)
            {
                h.Mode.Shuffle();
                Assert.True(h.Mode.GetAllMatchItems(min).Count > 0, $"seed {seed * 7919}, shuffle {i + 1}: no group");
                Assert.Empty(h.Mode.GetEmptyCoords());
            }
        }
    }

    [Fact]
    public void The_same_seed_and_the_same_taps_give_the_same_boards_through_every_shuffle()
    {
        var first = Play(seed: 5);
        var second = Play(seed: 5);
        Assert.Equal(first.Boards, second.Boards);
        // Equal boards would say nothing about shuffling if none had happened, so a change that
        // makes shuffles rarer fails here rather than weakening the test unnoticed.
        Assert.True(first.Shuffles >= 2, $"only {first.Shuffles} shuffles happened; the check needs some");
        // Another seed must give other boards; otherwise the equality above could hold for play
        // that ignores the seed.
        Assert.NotEqual(first.Boards, Play(seed: 6).Boards);
    }

    /// <summary>
    /// Plays 25 taps and records 26 boards, the first before any tap. It taps the first cell of the
    /// last group listed, which depends on every settled board having a group: an empty list would
    /// throw at the index.
    /// </summary>
    private static (List<string> Boards, int Shuffles) Play(int seed)
    {
        using var h = new BoardHarness(seed: seed, minMatchCount: 4);
        var boards = new List<string> { string.Join("/", h.Snapshot()) };
        for (int tap = 0; tap < 25; tap++)
        {
            var groups = h.Mode.GetAllMatchItems(4);
            h.Tap(groups[^1][0].x, groups[^1][0].y);
            h.Settle();
            boards.Add(string.Join("/", h.Snapshot()));
        }
        return (boards, h.Mode.ShuffleCount);
    }

    [Fact]
    public void A_rescue_swap_brings_a_box_of_the_colour_from_elsewhere_next_to_the_group()
    {
        using var h = new BoardHarness(minMatchCount: 3);
        h.Layout(
            "BPOGY",
            "OGBPO",
            "GBPOP",
            "YYGOB");
        // The only yellow outside the pair, held by reference so that the test can tell it was
        // moved and not replaced by a new box of the same colour.
        var far = h[4, 3];
        var group = new List<Coord> { new(0, 0), new(1, 0) };
        var expect = h.Mode.GetExpectItems(ColorType.Yellow, group);
        var neighbours = h.Mode.GetNeighboorCoords(group);
        Assert.Equal(new[] { new Coord(4, 3) }, expect);
        // Cell (0, 0) gives (0, 1), as its right neighbour is in the group; (1, 0) then gives (2,
        // 0) and (1, 1). Places off the board are left out.
        Assert.Equal(new[] { new Coord(0, 1), new Coord(2, 0), new Coord(1, 1) }, neighbours);

        h.Mode.Swap(expect, neighbours, ColorType.Yellow);

        // Which of the three neighbour cells receives the box is left open; any of them makes the
        // pair a group of three.
        Assert.Contains(neighbours, c => ReferenceEquals(h.Mode.Items[c], far));
        Assert.Equal(3, Assert.Single(h.Mode.GetAllMatchItems(3)).Count);
    }

    [Fact]
    public void Without_a_box_of_the_colour_elsewhere_the_rescue_puts_a_new_one_of_it_in_place()
    {
        using var h = new BoardHarness(minMatchCount: 3);
        h.Layout(
            "BPOGB",
            "OGBPO",
            "GBPOP",
            "YYGOB");
        var group = new List<Coord> { new(0, 0), new(1, 0) };
        var neighbours = h.Mode.GetNeighboorCoords(group);
        // Kept in the order of neighbours, so the index of the replaced cell also finds the box
        // that stood there before.
        var old = neighbours.Select(c => h.Mode.Items[c]!).ToList();

        h.Mode.Swap(h.Mode.GetExpectItems(ColorType.Yellow, group), neighbours, ColorType.Yellow);
        h.Tick();

        // None of the neighbours was yellow before, so Single also proves that just one cell was
        // changed to the colour.
        var replaced = neighbours.Single(c => h.Mode.Items[c]!.Type == ColorType.Yellow);
        Assert.True(BoardHarness.Gone(old[neighbours.IndexOf(replaced)]));
        Assert.Equal(3, Assert.Single(h.Mode.GetAllMatchItems(3)).Count);
    }

    [Fact]
    public void A_fill_without_a_group_shuffles_at_once_without_animation()
    {
        // Six of a kind almost never comes out of a fresh fill of twenty.
        using var h = new BoardHarness(seed: 11, minMatchCount: 6, begin: false);
        Assert.Equal(1, h.Mode.ShuffleCount);
        var groups = h.Mode.GetAllMatchItems(6);
        Assert.NotEmpty(groups);
        // No frame is run by the test before this check, so boxes still travelling to their cells
        // would fail it.
        Assert.All(h.Mode.Items, p => Assert.Equal(h.Mode.Get3DPosition(p.Key), p.Value!.Transform.LocalPosition));
        // The icons wait for the (instant) move sequence, which completes in the harness's first frame.
        Assert.True(h.Mode.Items.Values.Count(b => b!.IsIconShown) >= 5);
    }
}

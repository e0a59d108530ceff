/*
 * Follows the board from a match to rest: matched boxes shrink and go, the boxes above fall, new
 * ones drop in from above, and a board left without a group is shuffled. Some tests tap and let
 * the harness run frames until the board settles; others start the game mode's coroutines
 * themselves to look at the state before the first frame. Boxes are compared by reference, because
 * a falling box must stay the same object while its cell changes.
 */
using Fennoch.Tests.Framework;
using Engine;
using Velm.Fennoch;

namespace Fennoch.Tests.Board;

public class SettlingTests
{
    [Fact]
    public void A_refill_drops_new_boxes_from_above_the_board_into_the_top_cells_lowest_first()
    {
        using var h = new BoardHarness();
        var kept = h[2, 0]!;
        // Makes the gap by hand, without a match: the box is destroyed and its cell set to null,
        // since it is the null cell that the refill looks for.
        foreach (var y in new[] { 1, 2, 3 })
        {
            h[2, y]!.Destruct();
            h.Mode.SetItem(new Coord(2, y), null);
        }

        // The refill goes on with the random stream of the first fill. That fill took 20 draws,
        // one for each cell of the 5 x 4 board, so the copy skips them before predicting the new
        // colours.
        var rnd = new SeededRandom(h.Seed);
        for (int i = 0; i < 20; i++) rnd.Next(0, 5);
        h.World.Routines.Start(h.Mode, h.Mode.CreateBoxes(new List<int> { 2 }));

        // No frame has run yet: the new boxes already own cells 1, 2 and 3 but still stand at rows
        // 4, 5 and 6, above the board.
        Assert.Same(kept, h[2, 0]);
        for (int n = 0; n < 3; n++)
        {
            var box = h[2, 1 + n]!;
            Assert.Equal(h.Mode.Get3DPosition(new Coord(2, h.Grid.Row + n)), box.Transform.LocalPosition);
            Assert.Equal(BoardContent.BoxTemplates[rnd.Next(0, 5)].Type, box.Type);
        }
        h.Seconds(Box.DURATION);
        for (int y = 1; y < 4; y++) Assert.Equal(h.Mode.Get3DPosition(new Coord(2, y)), h[2, y]!.Transform.LocalPosition);
    }

    [Fact]
    public void After_a_match_mid_column_the_boxes_above_fall_in_order_and_new_ones_drop_in()
    {
        using var h = new BoardHarness(grid: new Grid(5, 6));
        h.Layout(
            "BOGPB",
            "OBPOG",
            "GYOBP",
            "BYOPO",
            "OYBGB",
            "PGOBG");
        // Column 1 reads G Y Y Y B O from the bottom. Clearing rows 1 to 3 must bring the boxes of
        // rows 4 and 5 down to rows 1 and 2, in that order, and leave rows 3 to 5 to new boxes.
        var bottom = h[1, 0];
        var above = new[] { h[1, 4], h[1, 5] };
        int matched = 0;
        h.Mode.Matched += g => matched += g.Count;

        h.Tap(1, 1);
        Assert.Equal(3, matched);
        h.Settle();

        Assert.Same(bottom, h[1, 0]);
        Assert.Same(above[0], h[1, 1]);
        Assert.Same(above[1], h[1, 2]);
        for (int y = 0; y < 6; y++)
        {
            Assert.True(h[1, y]!.IsAlive);
            Assert.Equal(h.Mode.Get3DPosition(new Coord(1, y)), h[1, y]!.Transform.LocalPosition);
        }
        Assert.Empty(h.Mode.GetEmptyCoords());
    }

    [Fact]
    public void Matched_boxes_shrink_away_and_are_destroyed()
    {
        using var h = new BoardHarness();
        h.Layout(
            "BPOGB",
            "YYGPO",
            "OYBOP",
            "BPOBG");
        // Taken before the tap, because the match empties these cells at once and the boxes could
        // no longer be reached through the board.
        var group = new[] { h[0, 2]!, h[1, 2]!, h[1, 1]! };
        h.Tap(1, 1);
        Assert.False(h.Mode.Interactable);

        h.Tick(10);
        // The lower bound lies below zero so that a shrink whose easing overshoots still passes.
        Assert.All(group, b => Assert.InRange(b.Transform.LocalScale.Y, -0.2f, 0.9f));
        h.Tick(4);
        Assert.All(group, b => Assert.True(BoardHarness.Gone(b)));
        h.Settle();
        Assert.Empty(h.Mode.GetEmptyCoords());
    }

    [Fact]
    public void A_match_across_columns_refills_them_from_the_left_whatever_the_tapped_end()
    {
        using var h = new BoardHarness();
        h.Layout(
            "BPOBG",
            "OGBPG",
            "GBPOG",
            "BYYYO");
        h.Tick();
        // A box sent out again is the same object in a new life.
        var before = h.BoxManager.Transform.Children.Select(c => c.SceneObject.GetComponent<Box>()).OfType<Box>()
            .ToDictionary<Box, Box, int>(b => b, b => b.Life, ReferenceEqualityComparer.Instance);
        // The tapped box is the right end of the yellow row, so a refill that followed the group's
        // order instead of the columns would start at column 3.
        var tapped = h[3, 0]!;
        var group = h.Mode.GetMatchedItems(tapped);
        Assert.Same(tapped, group[0]);
        Assert.Equal(new List<int> { 1, 2, 3 }, h.Mode.GetEmptyColumns(h.Mode.GetEmptyCoords()));

        // GetMatchedItems has already emptied the cells, so the group goes straight to the
        // coroutine instead of through a second tap.
        h.World.Routines.Start(h.Mode, h.Mode.MatchItems(group));
        h.Settle();
        // A box counts as added when it was not a child before or its Life has changed. The order
        // of the children then gives the order in which the columns were refilled.
        var added = h.BoxManager.Transform.Children.Select(c => c.SceneObject.GetComponent<Box>()).OfType<Box>()
            .Where(b => !before.TryGetValue(b, out var life) || life != b.Life).ToArray();
        Assert.Equal(3, added.Length);
        Assert.Same(added[0], h[1, 3]);
        Assert.Same(added[1], h[2, 3]);
        Assert.Same(added[2], h[3, 3]);
    }

    [Fact]
    public void A_board_left_without_a_group_after_a_match_shuffles_with_animation()
    {
        using var h = new BoardHarness(minMatchCount: 3);
        h.Layout(
            "BPOGB",
            "OGBPO",
            "GBPOP",
            "BYYYG");
        // The admin panel raises the minimum during play: the refilled board can hold no group of 12.
        int shuffles = h.Mode.ShuffleCount;
        // The tap must come before the minimum is raised, or its group of three would be refused
        // and nothing would be refilled.
        h.Tap(2, 0);
        h.Configuration.MinMatchCount = 12;
        // Stops after the shuffle has happened but while its animation still blocks taps; Settle
        // then lets the boxes reach their cells.
        h.Seconds(0.7f);
        Assert.Equal(shuffles + 1, h.Mode.ShuffleCount);
        Assert.False(h.Mode.Interactable);
        Assert.True(h.Mode.GetAllMatchItems(12).Count > 0, "the rescue made a group");
        h.Settle();
        Assert.All(h.Mode.Items, p => Assert.Equal(h.Mode.Get3DPosition(p.Key), p.Value!.Transform.LocalPosition));
    }
}

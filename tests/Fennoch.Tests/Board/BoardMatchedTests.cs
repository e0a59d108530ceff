/*
 * Taps a board of three columns and two rows and checks that BoardMatched comes before Matched,
 * and that a tap on a lone box raises neither.
 */
using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.Board;

public class BoardMatchedTests
{
    [Fact]
    public void A_tapped_group_is_raised_to_the_army_before_the_board_settles_and_a_miss_raises_nothing()
    {
        using var h = new BoardHarness(grid: new Grid(3, 2));
        h.Layout("YPB", "YYO");
        var order = new List<string>();
        List<Box>? raised = null;
        h.Mode.BoardMatched += g =>
        {
            raised = g;
            // No coroutine yet means the board has not begun to settle; otherwise "late" breaks
            // the order check below.
            order.Add(h.Mode.MatchItemsCoroutine == null ? "board" : "late");
        };
        h.Mode.Matched += _ => order.Add("matched");

        // The last string is the bottom row, so this is the lone orange box.
        h.Tap(2, 0);
        Assert.Empty(order);

        h.Tap(1, 0);
        Assert.Equal(new[] { "board", "matched" }, order);
        Assert.Equal(3, raised!.Count);
        Assert.All(raised, b => Assert.Equal(ColorType.Yellow, b.Type));
        // The level sends no enemies, so the army makes no soldiers of the match.
        Assert.Empty(h.Mode.Heros.Values.SelectMany(l => l));
    }
}

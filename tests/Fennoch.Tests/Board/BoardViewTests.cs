/*
 * Taps a board 25 times and, after each tap has settled, checks that the boxes mirror the model:
 * one living box per cell, with the model's colour and in the cell's exact place.
 */
using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.Board;

public class BoardViewTests
{
    [Theory]
    [InlineData(5, 4)]
    [InlineData(9, 3)]
    public void The_boxes_follow_the_board_model_through_taps_falls_refills_and_shuffles(int seed, int min)
    {
        using var h = new BoardHarness(seed: seed, minMatchCount: min);
        for (int tap = 0; tap < 25; tap++)
        {
            var groups = h.Mode.GetAllMatchItems(min);
            // The last group is tapped; indexing it relies on a settled board always offering one.
            h.Tap(groups[^1][0].x, groups[^1][0].y);
            h.Settle();

            // Comparing by reference finds the same box on two cells, however Box defines
            // equality.
            var seen = new HashSet<Box>(ReferenceEqualityComparer.Instance);
            foreach (var (coord, box) in h.Mode.Items)
            {
                Assert.NotNull(box);
                Assert.True(box!.IsAlive, $"tap {tap + 1}: the box of {coord} is gone");
                Assert.True(seen.Add(box), $"tap {tap + 1}: one box stands on two cells");
                Assert.Equal(h.Mode.Board[coord], box.Type);
                Assert.Equal(h.Mode.Get3DPosition(coord), box.Transform.LocalPosition);
            }
        }
        // Without a shuffle in the run, that path would go unchecked and the test would prove less
        // than its name says.
        Assert.True(h.Mode.ShuffleCount > 0, "the check needs a shuffle");
        // Every box on the board is a child of the factory, and no other is left alive there.
        Assert.Equal(h.Mode.Items.Count, h.BoxManager.Transform.Children.Count(c => c.SceneObject.GetComponent<Box>() is { IsAlive: true }));
    }
}

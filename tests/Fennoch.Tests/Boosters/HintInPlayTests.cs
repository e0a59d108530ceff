/*
 * Checks that the hint lights up one group of boxes on a live board and that the next tap restores
 * their colours. LargestGroup works out the expected group with its own flood over the mode's
 * items, so the test does not lean on the booster's answer. The test records the colours of the
 * boxes first, clicks the button, then ticks through one pulse while keeping the brightest value
 * seen per box, and compares the two records.
 */
using Fennoch.Tests.Framework;
using Engine;
using Fennoch.Tests.Flow;
using Velm.Fennoch;

namespace Fennoch.Tests.Boosters;

/// <summary>The hint booster fired from its button on the real board of a running level.</summary>
public class HintInPlayTests
{
    // The largest same-coloured group joined by edges, the first in board order (columns from the left,
    // each bottom to top) among equals, found here by a flood of its own.
    private static List<Box> LargestGroup(GameMode mode)
    {
        // Shared by the floods from all starting cells, so a box is counted in one group and a
        // cell is pushed once.
        var seen = new HashSet<Coord>();
        List<Box> best = new();
        for (int x = 0; x < mode.Grid.Column; x++)
            for (int y = 0; y < mode.Grid.Row; y++)
            {
                var start = new Coord(x, y);
                if (seen.Contains(start) || mode.Items.GetValueOrDefault(start) is not { } first) continue;
                var group = new List<Box>();
                var open = new Stack<Coord>();
                open.Push(start);
                seen.Add(start);
                while (open.Count > 0)
                {
                    var c = open.Pop();
                    group.Add(mode.Items[c]!);
                    foreach (var n in new[] { new Coord(c.x + 1, c.y), new Coord(c.x - 1, c.y), new Coord(c.x, c.y + 1), new Coord(c.x, c.y - 1) })
                        if (!seen.Contains(n) && mode.Items.GetValueOrDefault(n) is { } b && b.Type == first.Type)
                        {
                            seen.Add(n);
                            open.Push(n);
                        }
                }
                // Strictly greater keeps the earlier group on a tie: after a group of 4, another
                // of 4 is passed over.
                if (group.Count > best.Count) best = group;
            }
        return best;
    }

    private static Color[] Colours(Box box) => box.GetComponentsInChildren<MeshRenderer>().Select(m => m.Color).ToArray();

    private static float Brightness(Color[] colours) => colours.Sum(c => c.R + c.G + c.B);

    [Fact]
    public void The_hint_button_pulses_the_boxes_of_the_largest_group_and_no_others_until_the_next_tap()
    {
        using var game = new GameHarness();
        game.Play();
        var mode = game.Mode!;
        game.RunUntil(() => mode.Interactable, 5, "the board to take taps");
        var group = LargestGroup(mode);
        Assert.True(group.Count >= mode.MinMatchCount);
        var boxes = mode.Items.Values.Select(b => b!).ToList();
        // Boxes are equal by colour; these need the very objects.
        var own = new Dictionary<Box, Color[]>(ReferenceEqualityComparer.Instance);
        var brightest = new Dictionary<Box, float>(ReferenceEqualityComparer.Instance);
        foreach (var b in boxes) (own[b], brightest[b]) = (Colours(b), 0f);
        bool InGroup(Box b) => group.Any(g => ReferenceEquals(g, b));

        game.Click((HintBoosterButton)game.PlayView.BoosterButtons!.GetButton(typeof(HintBoosterButton))!);
        var pulse = BoosterTuningData.Load().HintPulseSeconds;
        // Turns the pulse length into frames at 60 a second and adds two: a pulse of 0.5 s would
        // give 32 ticks.
        for (int frame = 0; frame < (int)(pulse * 60) + 2; frame++)
        {
            game.Tick();
            foreach (var b in boxes) brightest[b] = MathF.Max(brightest[b], Brightness(Colours(b)));
        }

        // The peak is compared, not the last frame, because the pulse may have faded again by the
        // end of the loop.
        Assert.All(boxes.Where(InGroup), b => Assert.True(brightest[b] > Brightness(own[b]) + 0.5f, $"{b.Name} at {b.Transform.Position} did not light up"));
        Assert.All(boxes.Where(b => !InGroup(b)), b => Assert.Equal(own[b], Colours(b)));

        // The tap goes to a box outside the group, so the group's own boxes can still be compared
        // with their recorded colours.
        game.Tap(boxes.First(b => !InGroup(b)));
        Assert.All(group, b => Assert.Equal(own[b], Colours(b)));
    }
}

using System.Numerics;
using Engine;
using Velm.Fennoch;

namespace Fennoch.Tests.Board;

public class BoxPoolTests
{
    [Fact]
    public void A_matched_box_comes_back_from_the_factory_clean_and_plays_as_a_new_one()
    {
        using var h = new BoardHarness(seed: 5);
        // The colours every part of a box of each colour has before anything tints it.
        var colours = h.Mode.Items.Values.GroupBy(b => b!.Type)
            .ToDictionary(g => g.Key, g => Parts(g.First()!));
        var firstLives = new Dictionary<Box, int>(ReferenceEqualityComparer.Instance);
        int hits = 0;

        for (int tap = 0; tap < 25; tap++)
        {
            var mode = h.Mode;
            var group = mode.GetAllMatchItems(mode.MinMatchCount)[0];
            foreach (var coord in group)
            {
                var box = mode.Items[coord]!;
                // A holder that never lets go, and a listener of the life that ends here.
                BoosterTint.On<HintGlow>(box.SceneObject).Hold();
                if (firstLives.TryAdd(box, box.Life) && box is DamageableBox d) d.DamageTaken += (_, _) => hits++;
            }
            h.Tap(group[0].x, group[0].y);
            h.Settle();
        }

        // Boxes are equal by colour: the very objects are compared here.
        var reused = new HashSet<Box>(h.Mode.Items.Values.Where(b => firstLives.TryGetValue(b!, out var life) && b!.Life > life)!, ReferenceEqualityComparer.Instance);
        Assert.NotEmpty(reused);
        Assert.True(h.BoxManager.FreeCount > 0, "some boxes wait in the factory");
        var powers = new Dictionary<Coord, int>();
        foreach (var g in h.Mode.GetAllMatchItems(h.Mode.MinMatchCount))
            foreach (var c in g) powers[c] = MatchHeroCalculator.GetIconPower(g.Count);
        foreach (var (coord, box) in h.Mode.Items)
        {
            if (!reused.Contains(box!)) continue;
            var b = (DamageableBox)box!;
            Assert.True(b.SceneObject.ActiveInHierarchy, $"{coord}: switched on");
            Assert.False(b.IsReleased);
            Assert.Same(h.BoxManager.Transform, b.Transform.Parent);
            Assert.Equal(1f, b.Health);
            Assert.Equal(Vector3.One, b.Transform.LocalScale);
            Assert.Equal(h.Mode.Get3DPosition(coord), b.Transform.LocalPosition);
            Assert.False(b.IsMoving);
            Assert.All(b.SceneObject.GetComponents<BoosterTint>(), t => Assert.False(t.IsHeld));
            Assert.Equal(colours[b.Type], Parts(b));
            Assert.Equal(powers.GetValueOrDefault(coord), b.IconPower);
        }
        // Each first life's listener heard its own match only, however often its box came back.
        Assert.Equal(firstLives.Count, hits);

        // A box back from the factory is tapped like any other: its group is matched and leaves the board.
        var again = h.Mode.GetAllMatchItems(h.Mode.MinMatchCount).FirstOrDefault(g => g.Any(c => reused.Contains(h.Mode.Items[c]!)));
        Assert.NotNull(again);
        var tapped = h.Mode.Items[again.First(c => reused.Contains(h.Mode.Items[c]!))]!;
        int matched = 0, lifeBefore = tapped.Life;
        h.Mode.Matched += g => matched += g.Count(x => ReferenceEquals(x, tapped));
        h.Tap(tapped);
        h.Settle();
        Assert.Equal(1, matched);
        Assert.True(tapped.Life > lifeBefore, "the tapped box left the board again");
    }

    private static List<Color> Parts(Box box) => box.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.Color).ToList();
}

/*
 * Checks how AutoPlayer picks a group, paces its taps and stops once the level has ended.
 * ChooseBox is tested alone on fixed layouts; the other tests add the player to a BoardHarness and
 * let the world's clock run. Mode.Matched records when each tap took effect, and Play repeats one
 * seeded board so that runs can be compared.
 */
using Fennoch.Tests.Framework;
using Engine;
using Velm.Fennoch;

namespace Fennoch.Tests.Board;

public class AutoPlayerTests
{
    [Fact]
    public void It_picks_the_largest_group_and_the_first_in_board_order_among_equals()
    {
        using var h = new BoardHarness();
        h.Layout(
            "GGGPB",
            "OBPOG",
            "YBPOG",
            "YYBOG");
        // Yellow (first cell (0,0)) ties with orange (3,0) and green; blue and pink are pairs.
        Assert.Same(h[0, 0], AutoPlayer.ChooseBox(h.Mode));

        h.Layout(
            "GGGPB",
            "OBPOG",
            "YBPOG",
            "YYBOO");
        // Changing the corner gives orange four cells, (3,0), (4,0), (3,1) and (3,2), which beats
        // yellow's three although yellow comes first in board order.
        Assert.Same(h[3, 0], AutoPlayer.ChooseBox(h.Mode));
    }

    [Fact]
    public void It_plays_through_the_real_click_path_and_waits_for_the_board()
    {
        using var h = new BoardHarness(seed: 3);
        var player = h.Mode.SceneObject.AddComponent<AutoPlayer>();
        var taps = new List<(double At, int Size, int Largest)>();
        int largest = 0;
        // The largest group is measured whenever the board opens for taps, since by the time a
        // match is reported the next board may differ. Max throws on an empty list, so an open
        // board must hold a group of three.
        h.Mode.InteractableChanged += ready => { if (ready) largest = h.Mode.GetAllMatchItems(3).Max(g => g.Count); };
        // The handler hears only later changes, so the board already standing is measured by hand.
        largest = h.Mode.GetAllMatchItems(3).Max(g => g.Count);
        h.Mode.Matched += g => taps.Add((h.World.Time.Time, g.Count, largest));

        h.Seconds(10f);

        // Given no source, it put its own after the world's, as a host puts one after the mouse.
        var composite = Assert.IsType<CompositeInputSource>(h.World.Input.Source);
        Assert.Same(h.Input, composite.Sources[0]);
        Assert.Same(player.Input, composite.Sources[1]);
        Assert.True(taps.Count >= 8, $"only {taps.Count} taps in 10 s");
        Assert.Equal(taps.Count, player.Taps);
        // Each tap must have taken a group as large as the largest one on offer.
        Assert.All(taps, t => Assert.Equal(t.Largest, t.Size));
        for (int i = 1; i < taps.Count; i++) Assert.True(taps[i].At - taps[i - 1].At >= AutoPlayer.INTERVAL - 1e-3);
    }

    [Theory]
    [InlineData(1.5f, null)]
    [InlineData(0.6f, 11)]
    public void Its_pace_follows_the_interval_and_a_seed_jitters_it_the_same_way_each_time(float interval, int? seed)
    {
        var (taps, waits) = Play(interval, seed);

        // The quotient is how many of the longest pauses fit into 20 s; half of it leaves time for
        // the board to move between taps.
        Assert.True(taps.Count >= 20f / (interval * (1 + AutoPlayer.JITTER)) / 2, $"only {taps.Count} taps in 20 s");
        // The first tap waits a pause too, as a person looks before tapping.
        Assert.True(taps[0] >= waits[0] - 1e-3);
        for (int i = 1; i < taps.Count; i++)
            Assert.True(taps[i] - taps[i - 1] >= waits[i] - 1e-3, $"tap {i} came {taps[i] - taps[i - 1]:0.00} s after the last, before its pause of {waits[i]:0.00} s");
        if (seed == null) Assert.All(waits, w => Assert.Equal(interval, w));
        else
        {
            Assert.All(waits, w => Assert.InRange(w, interval * (1 - AutoPlayer.JITTER), interval * (1 + AutoPlayer.JITTER)));
            // Pauses could all lie within the range and still be identical, so more than half of
            // them must be distinct.
            Assert.True(waits.Distinct().Count() > waits.Count / 2, "the seeded pauses hardly vary");
            Assert.Equal(taps, Play(interval, seed).Taps);
            // The board's own seed stays the same, so a difference can only come from the player's
            // seed.
            Assert.NotEqual(taps, Play(interval, seed + 1).Taps);
        }
    }

    // Twenty seconds of the same board; the tap times and the pause each tap waited for.
    private static (List<double> Taps, List<float> Waits) Play(float interval, int? seed)
    {
        using var h = new BoardHarness(seed: 3);
        var player = h.Mode.SceneObject.AddComponent<AutoPlayer>();
        // Interval and seed are set before the first pause is read and before the clock moves.
        player.Interval = interval;
        player.Seed = seed;
        var taps = new List<double>();
        // The list starts with the pause before the first tap, and each match adds the one that
        // follows, so waits[i] belongs to taps[i] and the list ends one longer. This needs
        // CurrentWait to hold the next pause already when Matched is raised.
        var waits = new List<float> { player.CurrentWait };
        h.Mode.Matched += _ => { taps.Add(h.World.Time.Time); waits.Add(player.CurrentWait); };
        h.Seconds(20f);
        return (taps, waits);
    }

    [Fact]
    public void It_stops_when_the_level_is_completed()
    {
        using var h = new BoardHarness();
        var player = h.Mode.SceneObject.AddComponent<AutoPlayer>();
        player.Input = h.Input;
        // The level is ended before any time passes, so no tap can slip in ahead of it.
        h.World.Routines.Start(h.Mode, h.Mode.GameFailed(0));
        h.Seconds(2f);
        Assert.Equal(0, player.Taps);
    }
}

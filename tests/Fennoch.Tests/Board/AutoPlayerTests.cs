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
        Assert.Same(h[3, 0], AutoPlayer.ChooseBox(h.Mode));
    }

    [Fact]
    public void It_plays_through_the_real_click_path_and_waits_for_the_board()
    {
        using var h = new BoardHarness(seed: 3);
        var player = h.Mode.SceneObject.AddComponent<AutoPlayer>();
        var taps = new List<(double At, int Size, int Largest)>();
        int largest = 0;
        h.Mode.InteractableChanged += ready => { if (ready) largest = h.Mode.GetAllMatchItems(3).Max(g => g.Count); };
        largest = h.Mode.GetAllMatchItems(3).Max(g => g.Count);
        h.Mode.Matched += g => taps.Add((h.World.Time.Time, g.Count, largest));

        h.TickSeconds(10f);

        // Given no source, it put its own after the world's, as a host puts one after the mouse.
        var composite = Assert.IsType<CompositeInputSource>(h.World.Input.Source);
        Assert.Same(h.Script, composite.Sources[0]);
        Assert.Same(player.Input, composite.Sources[1]);
        Assert.True(taps.Count >= 8, $"only {taps.Count} taps in 10 s");
        Assert.Equal(taps.Count, player.Taps);
        Assert.All(taps, t => Assert.Equal(t.Largest, t.Size));
        for (int i = 1; i < taps.Count; i++) Assert.True(taps[i].At - taps[i - 1].At >= AutoPlayer.INTERVAL - 1e-3);
    }

    [Fact]
    public void It_stops_when_the_level_is_completed()
    {
        using var h = new BoardHarness();
        var player = h.Mode.SceneObject.AddComponent<AutoPlayer>();
        player.Input = h.Script;
        h.World.Routines.Start(h.Mode, h.Mode.GameFailed(0));
        h.TickSeconds(2f);
        Assert.Equal(0, player.Taps);
    }
}

using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.Battle;

/// <summary>Whole levels played headless as the game plays them: won or lost by play alone.</summary>
public class LevelPlayTests
{
    // Game time a level may take before the test gives up; level 1 ends within about 35 s either way.
    private const float LIMIT = 120f;
    private const float STEP = 0.02f;

    [Fact]
    public void The_built_in_player_wins_level_1_with_the_gate_standing()
    {
        using var h = new LevelHarness(1);
        h.AutoPlay();
        int strays = 0;

        Assert.True(h.TickUntil(() =>
        {
            strays += StraysOutsideTheirLane(h);
            return h.Completed.Count > 0;
        }, LIMIT, STEP), "level 1 did not end");

        var result = Assert.Single(h.Completed);
        Assert.True(Assert.Single(h.Completing).Succeed);
        Assert.True(result.Succeed);
        Assert.True(result.Health > 0);
        Assert.Equal(h.Gate.Health, result.Health);
        Assert.Equal(0f, result.EnemyTotalHealth);
        Assert.Empty(h.Mode.Enemies);
        Assert.True(h.CoinTotal > 0);
        Assert.Equal(0, strays);
    }

    [Fact]
    public void Without_a_tap_level_1_is_lost_at_the_gate()
    {
        using var h = new LevelHarness(1);
        float? leftAtEnd = null;
        h.Mode.Completed += _ => leftAtEnd = h.Mode.Enemies.Values.SelectMany(l => l).Sum(e => e.Health);

        Assert.True(h.TickUntil(() => h.Completed.Count > 0, LIMIT, STEP), "level 1 did not end");

        var result = Assert.Single(h.Completed);
        Assert.False(Assert.Single(h.Completing).Succeed);
        Assert.False(result.Succeed);
        Assert.Equal(0f, result.Health);
        Assert.True(result.EnemyTotalHealth > 0);
        Assert.Equal(leftAtEnd, result.EnemyTotalHealth);
        h.Seconds(3f, STEP);
        Assert.Single(h.Completed);
    }

    // Soldiers may cross lanes only in the strip in front of the gate, where they all appear.
    private static int StraysOutsideTheirLane(LevelHarness h)
    {
        int n = 0;
        foreach (var list in h.Mode.Heros.Values) n += list.Count(Stray);
        foreach (var list in h.Mode.Enemies.Values) n += list.Count(Stray);
        return n;
    }

    private static bool Stray(Player unit)
    {
        var p = unit.Transform.Position;
        return p.Z > Battlefield.LANE_START_Z + 0.3f && MathF.Abs(p.X - Battlefield.LaneX(unit.Type)) > Battlefield.WALK_WIDTH / 2 + 0.05f;
    }
}

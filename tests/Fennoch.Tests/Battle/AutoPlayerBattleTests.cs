using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.Battle;

/// <summary>The built-in player's choice in a real battle: the group worth most to it, not the largest.</summary>
public class AutoPlayerBattleTests
{
    // A blue group of six and a yellow group of three; no other colour makes a group.
    private static readonly string[] BigBlueSmallYellow = { "BBBOG", "BBBGO", "OGPOG", "YYYPB" };

    public static TheoryData<string, LevelData, bool> Cases => new()
    {
        // Blue sends nothing: its soldiers would only turn into coins.
        { "a colour with no enemies", ArmyLevels.Of((ColorType.Yellow, 0, 3)), false },
        // Blue's one weak enemy needs far fewer soldiers than yellow's strong ones.
        { "the lane with more strength unanswered", ArmyLevels.Of((ColorType.Yellow, 1, 4), (ColorType.Blue, 0, 1)), false },
        // The same enemies in both lanes, but blue's stand at the lane head while yellow's near the gate.
        { "the lane whose enemies are nearer the gate", ArmyLevels.Of((ColorType.Yellow, 0, 2), (ColorType.Blue, 0, 2)), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void It_sends_soldiers_where_they_count_over_a_larger_group(string why, LevelData level, bool yellowMarches)
    {
        using var h = new LevelHarness(data: level);
        h.Layout(BigBlueSmallYellow);
        if (yellowMarches)
        {
            h.Seconds(1f);
            foreach (var enemy in h.Mode.Enemies[ColorType.Blue]) enemy.IsFrozen = true;
            h.Seconds(13f);
            var lanes = new LaneReading(h.Mode, UnitStrengths.For(h.World));
            lanes.Read();
            Assert.True(lanes.Near(ColorType.Yellow) > 0.5f && lanes.Near(ColorType.Blue) < 0.15f,
                $"yellow's front is at {lanes.Near(ColorType.Yellow):0.00} of its lane, blue's at {lanes.Near(ColorType.Blue):0.00}");
        }
        var matched = new List<ColorType>();
        h.Mode.Matched += boxes => matched.Add(boxes[0].Type);

        h.AutoPlay();
        Assert.True(h.TickUntil(() => matched.Count > 0, 3f), "no tap");

        Assert.True(ColorType.Yellow == matched[0], $"{why}: it tapped {matched[0]}");
    }
}

/// <summary>The built-in player's freeze: tapped on the play screen's button when the gate is in danger, and only then.</summary>
public class AutoPlayerFreezeTests
{
    [Theory]
    [InlineData(0f, false)]
    [InlineData(16f, true)]
    public void It_taps_the_freeze_button_once_unanswered_enemies_near_the_gate(float idle, bool freezes)
    {
        using var game = new Fennoch.Tests.Flow.GameHarness();
        game.Play();
        var mode = game.Mode!;
        game.RunUntil(() => mode.Interactable && mode.Enemies.Values.Any(l => l.Count > 0), 5, "enemies on the field");
        // Nobody taps meanwhile, so the enemies march on unanswered.
        game.Seconds(idle);
        var stock = BoosterData.GetBoosterCount<FreezeBooster>();
        var fired = new List<Type>();
        game.Game.BoosterManager.BoosterExecuted += e => { if (e.IsExecuted) fired.Add(e.Type); };

        var player = mode.SceneObject.AddComponent<AutoPlayer>();
        game.RunUntil(() => player.Taps >= 2, 5, "two taps");

        Assert.Equal(freezes ? new[] { typeof(FreezeBooster) } : [], fired);
        Assert.Equal(stock - (freezes ? 1 : 0), BoosterData.GetBoosterCount<FreezeBooster>());
        Assert.Equal(freezes, mode.Enemies.Values.SelectMany(l => l).Any(e => e.IsFrozen));
    }
}

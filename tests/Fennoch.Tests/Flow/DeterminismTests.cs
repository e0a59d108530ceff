using Fennoch.Tests.Framework;
using System.Globalization;
using Velm.Fennoch;

namespace Fennoch.Tests.Flow;

public class DeterminismTests
{
    private const int TAP_EVERY = 45;
    private const int LOG_EVERY = 30;

    /// <summary>
    /// Plays the first level from a fresh start, tapping the best group through the camera raycast on fixed
    /// frames, and logs every unit's place and health as it goes, then the level's end.
    /// </summary>
    private static List<string> PlayFirstLevel(bool menuDrewFirst = false)
    {
        using var game = new GameHarness();
        // What the menu draws (a coin burst after an upgrade, say) must not change the battle that follows.
        if (menuDrewFirst) for (int i = 0; i < 7; i++) game.World.Random.Next();
        game.Play();
        var mode = game.Mode!;
        var log = new List<string>();
        for (int frame = 0; game.Host.Results.Count == 0; frame++)
        {
            Assert.True(frame < 120 * 60, "the level did not end within two minutes");
            if (frame % TAP_EVERY == 0 && mode.Interactable && AutoPlayer.ChooseBox(mode) is { } box)
            {
                log.Add($"{frame} tap {box.Name}");
                game.Tap(box);
            }
            else game.Tick();
            if (frame % LOG_EVERY == 0)
                foreach (var unit in game.World.FindObjectsOfType<Player>())
                    log.Add(FormattableString.Invariant($"{frame} {unit.Name} {unit.Transform.Position:R} {unit.Health:R}"));
        }
        var end = game.Host.Results[0];
        log.Add(FormattableString.Invariant($"end {end}"));
        return log;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_same_level_with_the_same_taps_plays_out_the_same(bool menuDrewFirst)
    {
        var first = PlayFirstLevel();
        var second = PlayFirstLevel(menuDrewFirst);
        Assert.Contains(first, l => l.Contains(" tap "));
        Assert.True(first.Count > 100, "too little happened to compare");
        for (int i = 0; i < Math.Min(first.Count, second.Count); i++)
            Assert.True(first[i] == second[i], $"line {i} differs:\n  {first[i]}\n  {second[i]}");
        Assert.Equal(first.Count, second.Count);
    }
}

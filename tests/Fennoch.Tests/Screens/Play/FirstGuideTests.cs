/*
 * Plays the first level through the whole game harness to check the first-time guide and the
 * status bars around it. One test obeys the guide, tapping its target until the level is won;
 * another taps elsewhere until the guide gives up. Both then reboot the harness and play again, to
 * see that the guide's end was saved. The last test starts with the guide already marked done and
 * compares the gate bar and enemy counter with the game mode's own numbers. Game time moves only
 * when a test asks the harness to run, so waits and taps must come in the written order.
 */
using Fennoch.Tests.Framework;
using System.Numerics;
using Engine;
using Fennoch.Tests.Flow;
using Velm.Fennoch;

namespace Fennoch.Tests.Screens.Play;

/// <summary>The first-time guide, played through the real scene: its hand, its hint, the held lines and its end.</summary>
public class FirstGuideTests
{
    /// <summary>A newcomer's pace: one tap every second and a half.</summary>
    private const float PACE = 1.5f;

    /// <summary>
    /// Looks the component up on the game manager at each call, so a test must ask again after a
    /// reboot instead of keeping the guide it had.
    /// </summary>
    private static FirstGuide Guide(GameHarness game) => game.Game.GetComponent<FirstGuide>() ?? throw new InvalidOperationException("The game manager has no guide.");

    /// <summary>
    /// The parent object of the hint is what gets switched on and off, and ActiveInHierarchy also
    /// turns false when something above that parent is hidden.
    /// </summary>
    private static bool HintShown(GameHarness game) => game.PlayView.GuideHint!.Transform.Parent!.SceneObject.ActiveInHierarchy;

    [Fact]
    public void A_newcomer_who_taps_only_where_the_hand_points_wins_level_1_and_is_not_guided_again()
    {
        // Not a using declaration, because the variable is assigned again after the reboot and C#
        // forbids that for using variables. The finally block disposes whichever harness the
        // variable holds last.
        var game = new GameHarness(firstGuide: true);
        try
        {
            game.Play();
            var guide = Guide(game);
            Assert.True(guide.IsShowing);
            Assert.True(HintShown(game));

            // Until the first tap the lines stand at their heads, the gate untouched.
            game.RunUntil(() => guide.Target != null, 5, "the hand to point");
            var mode = game.Mode!;
            // Flattens the enemies of the lanes into a fixed list, so that the positions taken
            // next can be matched to the same enemies by index after the wait.
            var standing = mode.Enemies.Values.SelectMany(l => l).ToList();
            Assert.NotEmpty(standing);
            var at = standing.Select(e => e.Transform.Position).ToList();
            game.Seconds(5);
            Assert.Equal(100, mode.Gate!.Health);
            // Half a unit of drift is allowed, so small movement on the spot passes while a march
            // down the lane fails.
            for (int i = 0; i < standing.Count; i++)
                Assert.True(Vector3.Distance(at[i], standing[i].Transform.Position) < 0.5f, $"{standing[i].Name} left its lane head before the first tap.");
            Assert.NotNull(guide.Hand);
            Assert.True(guide.Hand!.SceneObject.ActiveInHierarchy);

            // Filled by the completion event during a tap or a wait, and its change from null is
            // what ends the loop below.
            LevelCompletedEventArgs? result = null;
            game.Game.LevelCompleted += a => result = a;
            int taps = 0;
            // The limit of 180 seconds at 1.5 seconds a step gives at most 120 rounds, so a level
            // that never completes fails on the null check below instead of hanging.
            for (float t = 0; result == null && t < 180; t += PACE)
            {
                // The hand may point at nothing for a while. Such a round taps nothing and just
                // lets the time pass.
                if (guide.Target is { } target)
                {
                    // Works out the group again from the current board, before the tap can change
                    // it, to prove that the hand points into the group the guide would choose now.
                    var group = FirstGuide.ChooseGroup(mode)!;
                    Assert.Contains(game.Mode!.GetCoord(target.Transform), group);
                    game.Tap(target);
                    taps++;
                }
                game.Seconds(PACE);
            }

            Assert.NotNull(result);
            Assert.True(result!.IsSucceed, $"Following the hand lost level 1 (gate {mode.Gate?.Health}).");
            // Guards against a win that came about with the hand hardly used, which would prove
            // nothing about following it.
            Assert.True(taps > 5);
            Assert.Equal(0, guide.Misses);
            Assert.True(guide.IsDone);
            Assert.False(guide.IsShowing);
            Assert.False(HintShown(game));
            Assert.Null(guide.Hand);

            // The new run starts from what the first one saved, so the checks after it show that a
            // finished guide stays finished.
            game = game.Reboot();
            game.Play();
            guide = Guide(game);
            game.Seconds(2);
            Assert.False(guide.IsShowing);
            // With no guide to wait for, the enemy lines must not be held at the start.
            Assert.False(game.Mode!.HoldEnemies);
            Assert.Null(guide.Target);
            Assert.False(HintShown(game));
        }
        finally { game.Dispose(); }
    }

    [Fact]
    public void Three_taps_away_from_the_hand_turn_the_guide_off_for_good_and_let_the_lines_go()
    {
        var game = new GameHarness(firstGuide: true);
        try
        {
            game.Play();
            var guide = Guide(game);
            var mode = game.Mode!;
            // Counts from one so that the loop variable equals the number of misses expected after
            // the tap in the same round.
            for (int miss = 1; miss <= FirstGuide.MAX_MISSES; miss++)
            {
                game.RunUntil(() => guide.Target != null, 5, "the hand to point");
                // A box outside the pointed group: a lone box does nothing, another group matches.
                var pointed = FirstGuide.ChooseGroup(mode)!;
                // Empty cells have a null value and are passed over. First throws if no box lies
                // outside the group, so the test cannot go on without a real miss.
                var away = mode.Items.First(kv => kv.Value != null && !pointed.Contains(kv.Key)).Value!;
                game.Tap(away);
                Assert.Equal(miss, guide.Misses);
                // The guide must survive the misses below the limit and be gone on the one that
                // reaches it, so with a limit of three it still shows after the second and not
                // after the third.
                Assert.Equal(miss < FirstGuide.MAX_MISSES, guide.IsShowing);
                game.Seconds(1);
            }

            Assert.True(guide.IsDone);
            Assert.False(mode.HoldEnemies);
            Assert.Null(guide.Hand);
            Assert.False(HintShown(game));
            // The lines march on now.
            game.RunUntil(() => mode.Gate!.Health < 100, 60, "an enemy to reach the gate");

            game = game.Reboot();
            game.Play();
            Assert.False(Guide(game).IsShowing);
        }
        finally { game.Dispose(); }
    }

    [Fact]
    public void The_gate_bar_and_the_enemies_left_follow_the_level_and_the_bar_flashes_when_the_gate_is_hit()
    {
        var store = new MemoryPreferenceStore();
        // The saved flag has to be in the store before the harness is built on it, so that the
        // level runs without the guide holding the lines.
        store.Set("VelmFennochGuidePrefsData", "{\"Done\":true}");
        using var game = new GameHarness(store);
        game.Play();
        var status = game.PlayView.Status!;
        var mode = game.Mode!;
        game.Tick(2);
        Assert.Equal("Gate 100", status.GateText!.Value);
        Assert.Equal($"{mode.EnemyCount} left", status.ProgressText!.Value);
        Assert.Equal(0f, status.ProgressFill!.FillAmount);
        Assert.Equal(1f, status.GateFill!.FillAmount);
        Assert.Equal(0f, status.Flash);

        // Untouched, the enemies reach the gate: each hit lowers the bar and flashes it, and every
        // enemy that falls there counts down.
        game.RunUntil(() => mode.Gate!.Health < 100, 60, "an enemy to reach the gate");
        game.Tick();
        // Health can be fractional and is rounded up for display, so 92.4 reads as "Gate 93". The
        // fill is compared with that rounded number, 0.93, and not with the exact health.
        var health = (int)MathF.Ceiling(mode.Gate!.Health);
        Assert.Equal($"Gate {health}", status.GateText.Value);
        Assert.Equal(health / 100f, status.GateFill.FillAmount, 3);
        Assert.True(status.Flash > 0);
        Assert.Equal($"{mode.EnemiesLeft} left", status.ProgressText.Value);
        // An enemy that reaches the gate is spent there, so the count drops although the player
        // has killed nothing.
        Assert.True(mode.EnemiesLeft < mode.EnemyCount);
        // Progress is the share of enemies gone: with 20 at the start and 15 left the fill is
        // 0.25. The cast to float prevents an integer division that would give zero.
        Assert.Equal(1 - mode.EnemiesLeft / (float)mode.EnemyCount, status.ProgressFill.FillAmount, 3);
    }
}

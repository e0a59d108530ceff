using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.Flow;

/// <summary>
/// Nothing of a level that has ended may reach the attempt prepared after it: its units leave the
/// battlefield the moment the new level is built, not when the frame ends.
/// </summary>
public class FreshLevelTests
{
    public enum Exit { Retry, PauseRetry, Next }

    [Theory]
    [InlineData(Exit.Retry, 0.2f)]
    [InlineData(Exit.Retry, 0.6f)]
    [InlineData(Exit.Retry, 1.0f)]
    [InlineData(Exit.PauseRetry, 0.2f)]
    [InlineData(Exit.PauseRetry, 1.0f)]
    [InlineData(Exit.Next, 0.2f)]
    [InlineData(Exit.Next, 0.6f)]
    [InlineData(Exit.Next, 1.0f)]
    public void The_new_gate_starts_full_and_no_unit_of_the_old_level_is_left_to_touch_it(Exit exit, float delay)
    {
        using var game = new GameHarness();
        game.Play();
        var gate = game.Mode!.Gate!;
        Velm.UI.UIButton press;
        if (exit == Exit.Retry)
        {
            // A few hits break it, while the rest of the lines are still marching on it.
            gate.Health = 3;
            game.RunUntil(() => game.TopPopup is GameOverPopupView, 60, "the game-over popup");
            press = ((GameOverPopupView)game.TopPopup!).RetryButton!;
        }
        else if (exit == Exit.PauseRetry)
        {
            game.RunUntil(() => gate.Health < game.Mode!.DataSource.Health && game.Mode!.Interactable, 60, "the first enemy at the gate");
            game.Click(game.PlayView.PauseButton!);
            press = ((PausePopupView)game.TopPopup!).RetryButton!;
        }
        else
        {
            // Won (by the game mode's own win sequence) while the lines are still marching on the gate.
            game.Seconds(6);
            game.WinLevel();
            game.RunUntil(() => game.TopPopup is SuccessPopupView { NextButton: { } b } && b.Transform.LocalScale.X > 0.99f, 5, "the next button");
            press = ((SuccessPopupView)game.TopPopup!).NextButton!;
        }
        game.Seconds(delay);
        Assert.NotEmpty(game.World.FindObjectsOfType<Enemy>());

        // What is still on the battlefield while the new level is being built.
        List<Player>? leftOver = null;
        void Initializing() => leftOver = game.World.FindObjectsOfType<Player>();
        game.Game.LevelInitializing += Initializing;
        try { game.Click(press); }
        finally { game.Game.LevelInitializing -= Initializing; }

        Assert.IsType<HUDMenuState>(game.State);
        Assert.NotNull(leftOver);
        Assert.Empty(leftOver);
        var mode = game.Mode!;
        var full = mode.DataSource.Health;
        Assert.Equal(full, mode.Gate!.Health);
        game.Seconds(2);
        Assert.Equal(full, mode.Gate!.Health);
    }
}

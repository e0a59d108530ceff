/*
 * Checks when the success screen's claim button is open and when it is locked. Button builds the
 * scene: it boots an EndPlay, opens the success screen for ten coins and returns the fixture, the
 * button and a list that grows with each click. The tests then move the game on frame by frame and
 * compare the lock, its picture and the countdown with that list. The caller owns the returned
 * fixture and disposes it.
 */
using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.Screens.End;

public class RewardedButtonTests
{
    // The claim button of the success screen; the videos it asks for stay unanswered, so the screen stays.
    private static (EndPlay f, RewardedButton button, List<string> clicks) Button(Action<EndPlay>? before = null, Action<GameConfigurationData>? configure = null)
    {
        var f = new EndPlay(configure);
        f.Ads.AnswerAtOnce = false;
        // Runs before the screen opens, so what the hook sets already holds when the button first
        // appears.
        before?.Invoke(f);
        var button = Assert.IsType<RewardedButton>(f.ShowSuccess(10).ChanceBar!.Button);
        var clicks = new List<string>();
        button.Click += () => clicks.Add("click");
        return (f, button, clicks);
    }

    [Fact]
    public void A_locked_button_counts_down_its_interval_over_and_over()
    {
        var (f, button, clicks) = Button();
        using var _ = f;
        // The screen has been open a frame: the first second of the countdown is under way.
        Assert.Equal("4", button.TimeText!.Value);
        Assert.True(button.IsLocked);
        Assert.True(button.LockImage!.ActiveSelf);

        var shown = new List<string> { button.TimeText.Value };
        // Only changes of the text are recorded, so the list is the order of the digits however
        // many frames each one stays. After 0 the countdown starts again from 5.
        for (int i = 0; i < 60 * 7; i++)
        {
            f.Game.Tick();
            if (shown[^1] != button.TimeText.Value) shown.Add(button.TimeText.Value);
        }
        Assert.Equal(new[] { "4", "3", "2", "1", "0", "5", "4", "3" }, shown.Take(8));
        f.Game.PressLocked(button);
        Assert.Empty(clicks);
    }

    public static TheoryData<string> Unlockers => new() { "admin mode", "review build", "video ready" };

    [Theory]
    [MemberData(nameof(Unlockers))]
    public void A_button_unlocks_when_no_video_is_needed_or_one_is_ready_and_a_tap_locks_it_again(string why)
    {
        // The review build goes in through the configuration, the other two cases through the hook
        // that runs before the screen opens.
        var (f, button, clicks) = Button(
            f => { if (why == "admin mode") f.Unlock(); if (why == "video ready") f.Ads.RewardedReady = true; },
            c => c.IsFirstSubmitBuild = why == "review build");
        using var _ = f;
        f.Game.Tick();
        Assert.False(button.IsLocked);
        Assert.True(button.Button.Interactable);
        Assert.False(button.LockImage!.ActiveSelf);

        f.Game.Click(button);
        Assert.Equal(new[] { "click" }, clicks);
        // Locked by the tap; the next frame finds the way open again.
        Assert.False(button.IsLocked);
        // All three ways to unlock are withdrawn, whichever one this case used. The button is
        // still open when the next tap lands, so that tap counts as the second click, but
        // afterwards nothing reopens it.
        f.Ads.RewardedReady = false;
        f.Game.Game.AdminMode = false;
        f.Configuration.IsFirstSubmitBuild = false;
        f.Game.Click(button);
        Assert.True(button.IsLocked);
        f.Game.PressLocked(button);
        Assert.Equal(new[] { "click", "click" }, clicks);
    }

    [Fact]
    public void Enabling_a_locked_button_is_ignored()
    {
        var (f, button, _) = Button();
        using var __ = f;
        f.Game.Tick();
        button.Enabled = true;
        Assert.True(button.IsLocked);
        Assert.False(button.Button.Interactable);
    }
}

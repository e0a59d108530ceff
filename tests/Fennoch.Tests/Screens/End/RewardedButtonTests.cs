using Fennoch.Tests.Framework;
using System.Numerics;
using Engine.UI;
using Velm.Fennoch;
using Velm.UI;

namespace Fennoch.Tests.Screens.End;

public class RewardedButtonTests
{
    private static (EndFixture f, RewardedButton button, List<string> clicks) Button(Action<EndFixture>? before = null, Action<GameConfigurationData>? configure = null)
    {
        var f = new EndFixture(configure);
        before?.Invoke(f);
        var canvas = UiObject.CreateCanvas("Offer");
        var button = RewardedButton.Build(canvas.Transform, "Rewarded", new Vector2(500, 160), Vector2.Zero, ButtonStyle.Green, "Claim");
        var clicks = new List<string>();
        button.Click += () => clicks.Add("click");
        return (f, button, clicks);
    }

    [Fact]
    public void A_locked_button_counts_down_its_interval_over_and_over()
    {
        var (f, button, clicks) = Button();
        using var _ = f;
        Assert.Equal("5", button.TimeText!.Value);
        Assert.True(button.IsLocked);
        Assert.True(button.LockImage!.ActiveSelf);

        var shown = new List<string> { button.TimeText.Value };
        for (int i = 0; i < 60 * 7; i++)
        {
            f.Scope.Tick();
            if (shown[^1] != button.TimeText.Value) shown.Add(button.TimeText.Value);
        }
        Assert.Equal(new[] { "5", "4", "3", "2", "1", "0", "5", "4" }, shown.Take(8));
        f.Scope.PressLocked(button);
        Assert.Empty(clicks);
    }

    public static TheoryData<string> Unlockers => new() { "admin mode", "review build", "video ready" };

    [Theory]
    [MemberData(nameof(Unlockers))]
    public void A_button_unlocks_when_no_video_is_needed_or_one_is_ready_and_a_tap_locks_it_again(string why)
    {
        var (f, button, clicks) = Button(
            f => { if (why == "admin mode") f.Unlock(); if (why == "video ready") f.Ads.RewardedReady = true; },
            c => c.IsFirstSubmitBuild = why == "review build");
        using var _ = f;
        f.Scope.Tick();
        Assert.False(button.IsLocked);
        Assert.True(button.Button.Interactable);
        Assert.False(button.LockImage!.ActiveSelf);

        f.Scope.Click(button);
        Assert.Equal(new[] { "click" }, clicks);
        // Locked by the tap; the next frame finds the way open again.
        Assert.False(button.IsLocked);
        f.Ads.RewardedReady = false;
        PlayerData.SettingsData.AdminMode = false;
        f.Configuration.IsFirstSubmitBuild = false;
        f.Scope.Click(button);
        Assert.True(button.IsLocked);
        f.Scope.PressLocked(button);
        Assert.Equal(new[] { "click", "click" }, clicks);
    }

    [Fact]
    public void Enabling_a_locked_button_is_ignored()
    {
        var (f, button, _) = Button();
        using var __ = f;
        f.Scope.Tick();
        button.Enabled = true;
        Assert.True(button.IsLocked);
        Assert.False(button.Button.Interactable);
    }
}

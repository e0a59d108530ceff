/*
 * Drives the alert banner through simulated frames and taps, checking its icon, its slide and its
 * standby time. Open builds a scope with an alert and runs one frame; the tests then show messages
 * through AlertService or the Alert itself and advance time with Tick or Seconds. The slide and
 * the standby wait follow different clocks, which the paused test separates. The last test leaves
 * the alert out to check the substitute's log.
 */
using Fennoch.Tests.Framework;
using System.Numerics;
using Engine;
using Engine.UI;
using Velm.UI;

namespace Fennoch.Tests.UI;

public class AlertTests
{
    /// <summary>
    /// The caller owns the returned scope and must dispose it, which the tests do with a using
    /// declaration right after the call.
    /// </summary>
    private static (UiScope Scope, Alert Alert) Open(float standby = 5)
    {
        var scope = new UiScope();
        var alert = UiSceneObjects.BuildAlert(scope.World, new AlertModel { StandbyTime = standby });
        scope.Tick();
        return (scope, alert);
    }

    private static Vector2 Position(Alert a) => a.View!.RectTransform.AnchoredPosition;

    [Fact]
    public void A_typed_alert_shows_its_message_with_the_icon_of_its_type()
    {
        var (scope, alert) = Open();
        using var _ = scope;

        AlertService.Show("Level 3 is loaded.", AlertType.Success);
        scope.Tick();

        Assert.True(alert.IsShow);
        Assert.Equal("Level 3 is loaded.", alert.View!.Message);
        Assert.True(alert.View.IconImage!.Enabled);
        Assert.Equal(UiIcon.Check, alert.View.IconImage.Icon);
        Assert.Equal(alert.Model.SuccessSprite!.Color, alert.View.IconImage.Color);
    }

    [Theory]
    [InlineData(AlertType.Warning, true)]
    [InlineData(AlertType.Error, true)]
    [InlineData(AlertType.Info, true)]
    [InlineData((AlertType)7, false)]
    public void Every_defined_type_has_an_icon_and_others_show_none(AlertType type, bool hasIcon)
    {
        var (scope, alert) = Open();
        using var _ = scope;

        alert.Show("x", type);

        Assert.Equal(hasIcon, alert.View!.IconImage!.Enabled);
    }

    [Fact]
    public void An_alert_hides_after_its_standby_time_and_a_second_one_waits_from_its_own_start()
    {
        var (scope, alert) = Open(standby: 5);
        using var _ = scope;

        AlertService.Show("first", AlertType.Info);
        scope.Seconds(3);
        AlertService.Show("second", AlertType.Warning);
        // Seconds run from the second alert: it starts at 3 and ends at 8. Here the time is about
        // 7.9, well past 5, when the first would have ended; the next 0.2 seconds pass 8.
        scope.Seconds(4.9f);
        Assert.True(alert.IsShow);
        Assert.Equal("second", alert.View!.Message);

        scope.Seconds(0.2f);
        Assert.False(alert.IsShow);
    }

    [Fact]
    public void The_banner_slides_in_and_out_from_wherever_it_is()
    {
        var (scope, alert) = Open();
        using var _ = scope;
        var hidden = Position(alert);
        Assert.Equal(UiSceneObjects.ALERT_HIDDEN, hidden);

        alert.Show("a", AlertType.Info);
        scope.Tick(6);
        var midway = Position(alert);
        // The shown position has the lower Y, so a banner on its way in lies strictly between the
        // two; the margin of 1 rules out both ends.
        Assert.InRange(midway.Y, UiSceneObjects.ALERT_SHOWN.Y + 1, hidden.Y - 1);

        // Shown again on the way in: it goes on from where it is, it does not jump back to the start.
        alert.Show("b", AlertType.Info);
        scope.Tick();
        Assert.True(Position(alert).Y <= midway.Y);
        scope.Seconds(0.5f);
        Assert.Equal(UiSceneObjects.ALERT_SHOWN, Position(alert));

        // A tap clears IsShow at once, while the banner needs further frames to slide back to its
        // hidden position.
        scope.Click(alert.View!);
        Assert.False(alert.IsShow);
        scope.Seconds(0.5f);
        Assert.Equal(hidden, Position(alert));
    }

    [Fact]
    public void With_standby_zero_it_stays_until_tapped()
    {
        var (scope, alert) = Open(standby: 0);
        using var _ = scope;

        alert.Show("stay", AlertType.Info);
        // Thirty seconds is far beyond the default standby of 5 used by Open, so a zero cannot be
        // falling back to it.
        scope.Seconds(30);
        Assert.True(alert.IsShow);

        scope.Click(alert.View!);
        Assert.False(alert.IsShow);
    }

    [Fact]
    public void While_the_game_is_paused_the_banner_slides_but_the_wait_holds()
    {
        var (scope, alert) = Open(standby: 1);
        using var _ = scope;
        scope.World.Time.TimeScale = 0;

        alert.Show("paused", AlertType.Info);
        // Three seconds exceed the standby of 1, so the alert would be gone if the wait ran on
        // unscaled time; the slide does finish.
        scope.Seconds(3);

        Assert.True(alert.IsShow);
        Assert.Equal(UiSceneObjects.ALERT_SHOWN, Position(alert));

        scope.World.Time.TimeScale = 1;
        // None of the paused time counted, so the full second is still to run and 1.1 seconds
        // completes it.
        scope.Seconds(1.1f);
        Assert.False(alert.IsShow);
    }

    [Fact]
    public void An_alert_shown_in_the_frame_the_scene_is_built_still_works()
    {
        using var scope = new UiScope();
        var alert = UiSceneObjects.BuildAlert(scope.World);

        // No Tick comes between building and showing, so Show has to work before the alert has had
        // its first frame.
        alert.Show("early", AlertType.Success);
        scope.Seconds(0.5f);

        Assert.Equal(UiSceneObjects.ALERT_SHOWN, Position(alert));
    }

    [Fact]
    public void Without_an_alert_the_substitute_logs()
    {
        using var scope = new UiScope();

        AlertService.Show("hello", AlertType.Warning);
        // The cast makes null choose the overload that takes a sprite, whose log line carries no
        // type.
        AlertService.Show("plain", (Sprite?)null);
        ((DummyAlert)AlertService.Current).Destruct();

        Assert.Equal(new[] { "Dummy Alert Show. Message: hello - Type: Warning", "Dummy Alert Show. Message: plain", "Dummy Alert Destruct" },
            scope.Lines(LogLevel.Info));
    }
}

/*
 * Checks that CountdownView writes the time left into a text label and that the ScrollRect
 * extensions move a view to its ends. Both tests build a small canvas by hand and tick the scope,
 * since the label is filled during a tick and not when the countdown is assigned.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Velm;

namespace Fennoch.Tests.Framework;

public class CountdownViewTests
{
    /// <summary>
    /// Its time never runs down, so ticking does not change the expected text.
    /// </summary>
    private sealed class Fixed(double seconds) : ICountdown
    {
        public TimeSpan TimeSpan { get; } = TimeSpan.FromSeconds(seconds);
    }

    /// <summary>
    /// 90061 seconds are one day (86400) plus 3661, which leaves 01:01:01.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05")]
    [InlineData(0, "00:00:00")]
    [InlineData(90061, "01:01:01")] // a day and more: days are not shown
    public void View_shows_the_time_left(double seconds, string expected)
    {
        using var scope = new TestScope();
        var canvas = UiObject.CreateCanvas("canvas");
        var o = UiObject.Create("countdown", canvas.Transform);
        var label = o.AddComponent<Text>();
        var view = o.AddComponent<CountdownView>();
        view.Label = label;
        scope.Tick();
        // Without a countdown the view leaves the label empty.
        Assert.Equal("", label.Value);
        view.Countdown = new Fixed(seconds);
        scope.Tick();
        Assert.Equal(expected, label.Value);
    }
}

public class ScrollRectExtensionTests
{
    [Fact]
    public void Scrolls_to_the_ends()
    {
        using var scope = new TestScope();
        var canvas = UiObject.CreateCanvas("canvas");
        var view = UiObject.Create("view", canvas.Transform, new Vector2(0.5f), new Vector2(200, 200));
        var scroll = view.AddComponent<ScrollRect>();
        // Content 1000 high in a view of 200 leaves 800 to scroll; the equal widths leave nothing
        // sideways.
        var content = UiObject.Create("content", view.Transform, new Vector2(0.5f, 1), new Vector2(200, 1000));
        scroll.Content = content.GetRectTransform();
        scope.Tick();
        scroll.ScrollToBottom();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        scroll.ScrollToTop();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition, 3);
    }
}

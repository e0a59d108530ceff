/*
 * Plays UI tweens frame by frame to check their end values, the clock each follows, and that they
 * stop with their object.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.Core;

public class UiTweensTests
{
    [Fact]
    public void Anchored_position_and_alpha_reach_their_ends_and_die_with_the_object()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var canvas = UiObject.CreateCanvas("ui");
        var panel = UiObject.Create("panel", canvas.Transform);
        var rect = panel.GetRectTransform();
        var group = panel.AddComponent<CanvasGroup>();
        var image = panel.AddComponent<Image>();
        rect.TweenAnchorPos(new Vector2(100, -50), 0.5f).SetEase(Ease.Linear);
        group.TweenAlpha(0f, 0.5f).SetUnscaled(true);
        world.Time.TimeScale = 0; // the fade runs on unscaled time, the slide does not
        // 40 frames of 1/60 s make about 0.67 s, past both 0.5 s durations, so the slide's
        // unchanged position is due to the zero scale alone.
        for (int i = 0; i < 40; i++) world.Tick(1f / 60);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.Equal(0f, group.Alpha);
        world.Time.TimeScale = 1;
        for (int i = 0; i < 40; i++) world.Tick(1f / 60);
        Assert.Equal(new Vector2(100, -50), rect.AnchoredPosition);

        var fade = image.TweenAlpha(0.2f, 1f);
        world.Tick(1f / 60);
        panel.Destroy();
        world.Tick(1f / 60);
        // Just a few hundredths of the 1 s fade have passed, so it ended through the panel's
        // destruction and not by completing.
        Assert.False(fade.IsActive);
    }
}

/*
 * Drives a scroll view of 20 button rows with a scripted pointer and checks dragging, gliding,
 * spring-back, the wheel and clipping. Build makes the view, lets a layout group and a size fitter
 * give the content its height, and ticks one frame so that positions can be read. The tests then
 * set the input, tick, and read the content's anchored Y, which is 0 at the top and 1200 at the
 * bottom. Clicks are summed over all rows in one counter.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollRectTests
{
    private sealed class List
    {
        public required ScrollRect Scroll;
        public required RectTransform Content;
        public required Button[] Items;
        public int Clicks;
    }

    /// <summary>A 600 x 800 view at the screen's centre over 20 rows of 100, each a button.</summary>
    private static List Build(UiFixture f)
    {
        var canvas = f.Canvas();
        var view = UiObject.Create("view", canvas.Transform, new Vector2(0.5f), new Vector2(600, 800));
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = UiObject.Create("content", view.Transform).GetRectTransform();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        // Anchored to the view's top edge with the pivot on its own top edge, the content has Y 0
        // at rest and a positive Y once scrolled towards later rows.
        content.Pivot = new Vector2(0.5f, 1);
        // Zero on x means exactly as wide as the view, because the anchors stretch; the fitter
        // takes over the height.
        content.SizeDelta = new Vector2(0, 0);
        content.AnchoredPosition = Vector2.Zero;
        content.SceneObject.AddComponent<VerticalLayoutGroup>();
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        var list = new List { Scroll = scroll, Content = content, Items = new Button[20] };
        for (int i = 0; i < 20; i++)
        {
            var b = UiFixture.Button(content, $"row{i}", new Vector2(0.5f), new Vector2(600, 100));
            b.Clicked += () => list.Clicks++;
            list.Items[i] = b;
        }
        // The content is measured here to 20 x 100 = 2000; before this frame the row centres would
        // not be usable as pointer targets.
        f.Frame();
        return list;
    }

    [Fact]
    public void Dragging_moves_the_content_and_cancels_the_button_click()
    {
        using var f = new UiFixture(1080, 1920);
        var list = Build(f);
        Assert.Equal(2000, list.Content.Rect.Height, 0.01f);
        var start = list.Items[3].RectTransform.ScreenCenter;

        f.Input.Down(start);
        f.Frame();
        // One frame per step, so the scroll view sees a movement and not a single jump. Six steps
        // of 50 up the screen give the 300 expected below.
        for (int i = 1; i <= 6; i++) { f.Input.Position = start - new Vector2(0, 50 * i); f.Frame(); }
        // The content stays under the finger from the press on.
        Assert.Equal(300, list.Content.AnchoredPosition.Y, 0.01f);
        // The pointer is still held, yet the drag has taken the press away from the button, which
        // is why the release does not click.
        Assert.False(list.Items[3].IsPressed);
        f.Input.Up();
        f.Frame();
        Assert.Equal(0, list.Clicks);

        // The glide goes on after release and dies down.
        var y0 = list.Content.AnchoredPosition.Y;
        Assert.True(y0 > 300);
        f.Frame(5);
        Assert.True(list.Content.AnchoredPosition.Y > y0);
        f.Frame(300);
        Assert.Equal(Vector2.Zero, list.Scroll.Velocity);

        // A small wobble under the drag threshold is still a tap.
        var item = new Vector2(540, 960);
        // Where the glide stops is not fixed, so any row under the view's centre will do.
        Assert.StartsWith("row", f.World.UI.Raycast(item)!.Name);
        f.Drag(item, item + new Vector2(0, 4), steps: 2);
        Assert.Equal(1, list.Clicks);
    }

    [Fact]
    public void Pulling_past_the_top_stretches_then_springs_back()
    {
        using var f = new UiFixture(1080, 1920);
        var list = Build(f);
        var start = list.Items[2].RectTransform.ScreenCenter;
        f.Input.Down(start);
        f.Frame();
        for (int i = 1; i <= 4; i++) { f.Input.Position = start + new Vector2(0, 100 * i); f.Frame(); }
        var pulled = list.Content.AnchoredPosition.Y;
        Assert.InRange(pulled, -399, -1); // pulled down 400 but held back by the rubber band
        f.Input.Up();
        f.Frame(90);
        Assert.Equal(0, list.Content.AnchoredPosition.Y, 0.5f);
        // Normalized position runs from 1 at the top to 0 at the bottom.
        Assert.Equal(1, list.Scroll.VerticalNormalizedPosition, 0.001f);
    }

    [Fact]
    public void The_wheel_scrolls_and_normalized_position_jumps()
    {
        using var f = new UiFixture(1080, 1920);
        var list = Build(f);
        // Clamped movement stops at the ends, so the exact 1200 can be checked without any
        // overshoot.
        list.Scroll.MovementType = ScrollMovement.Clamped;
        var changes = 0;
        list.Scroll.ValueChanged += _ => changes++;
        // The pointer has to be over the view for the wheel to reach it.
        f.Input.Position = list.Items[0].RectTransform.ScreenCenter;
        f.Input.Scroll(-2);
        f.Frame();
        Assert.Equal(2 * list.Scroll.ScrollSensitivity, list.Content.AnchoredPosition.Y, 0.01f);
        // Past the end the clamp holds it at the bottom: 2000 - 800.
        f.Input.Scroll(-100);
        f.Frame(2);
        Assert.Equal(1200, list.Content.AnchoredPosition.Y, 0.01f);
        Assert.Equal(0, list.Scroll.VerticalNormalizedPosition, 0.001f);
        Assert.True(changes >= 2);

        list.Scroll.VerticalNormalizedPosition = 0.5f;
        // Read without a frame in between, so the setter must move the content at once: half of
        // 1200 is 600.
        Assert.Equal(600, list.Content.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void The_mask_clips_and_culls_rows_outside_the_view()
    {
        using var f = new UiFixture(1080, 1920);
        Build(f);
        var cmds = f.World.UI.DrawList;
        var push = cmds.ToList().FindIndex(c => c.Kind == UiDrawKind.PushClip);
        // A 600 x 800 view centred at 540, 960 starts at 240, 560; the clip holds x, y, width and
        // height in pixels.
        Assert.Equal(new Vector4(240, 560, 600, 800), cmds[push].Clip);
        Assert.Equal(UiDrawKind.PopClip, cmds[^1].Kind);
        Assert.True(cmds[^1].Clip.Z < 0);
        // The view's background, then the eight rows it shows.
        Assert.Equal(8, cmds.Count(c => c.Kind == UiDrawKind.Shape) - 1);
        // Row 9 lies at y 1460 to 1560, below the view's bottom edge at 1360, so the mask must
        // hide it from the ray.
        Assert.Null(f.World.UI.Raycast(new Vector2(540, 1500)));
    }
}

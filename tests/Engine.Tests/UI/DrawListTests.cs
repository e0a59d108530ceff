/*
 * Checks the draw list the UI builds in a frame: the order of its commands, their colours and
 * their sizes in pixels, and how canvases and groups change or hide them. Tests build a small
 * hierarchy, run a frame and read f.World.UI.DrawList, so a property changed later needs another
 * frame before it shows. Some also click or raycast, because what is drawn on top should also be
 * what is hit. The last test calls input and layout directly to measure their allocations.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// The red channel serves as a label for each panel. The higher canvas is created first, so
    /// plain creation order would put 0.3 in front. Within the low canvas a parent comes before its
    /// child, and the child before the parent's next sibling.
    /// </summary>
    [Fact]
    public void Commands_run_back_to_front_by_canvas_order_then_hierarchy()
    {
        using var f = new UiFixture(1080, 1920);
        var high = f.Canvas("high", 3);
        var low = f.Canvas("low", 1);
        UiFixture.Panel(high.Transform, "h", new Vector2(0.5f), new Vector2(10, 10), color: new Color(0.3f, 0, 0));
        var parent = UiFixture.Panel(low.Transform, "p", new Vector2(0.5f), new Vector2(10, 10), color: new Color(0.1f, 0, 0));
        UiFixture.Panel(parent.Transform, "child", new Vector2(0.5f), new Vector2(10, 10), color: new Color(0.15f, 0, 0));
        UiFixture.Panel(low.Transform, "sibling", new Vector2(0.5f), new Vector2(10, 10), color: new Color(0.2f, 0, 0));
        f.Frame();
        Assert.Equal(new[] { 0.1f, 0.15f, 0.2f, 0.3f }, f.World.UI.DrawList.Select(c => c.Color.R));
    }

    [Fact]
    public void Group_alpha_multiplies_below_unless_ignored()
    {
        using var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        var outer = UiObject.CreateStretched("outer", canvas.Transform);
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UiObject.CreateStretched("inner", outer.Transform);
        var innerGroup = inner.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        UiFixture.Panel(inner.Transform, "img", new Vector2(0.5f), new Vector2(10, 10), color: new Color(1, 1, 1, 0.8f));
        f.Frame();
        // The image's own alpha is multiplied by both groups: 0.8 * 0.5 * 0.5 = 0.2.
        Assert.Equal(0.2f, Assert.Single(f.World.UI.DrawList).Color.A, 0.001f);

        // Ignoring the parents drops only the outer factor; the group's own alpha still counts,
        // giving 0.8 * 0.5 = 0.4.
        innerGroup.IgnoreParentGroups = true;
        f.Frame();
        Assert.Equal(0.4f, Assert.Single(f.World.UI.DrawList).Color.A, 0.001f);
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_draws_and_takes_taps_above_a_higher_canvas()
    {
        using var f = new UiFixture(1080, 1920);
        var hud = f.Canvas("hud", 0);
        var popups = f.Canvas("popups", 100);
        var counter = UiFixture.Button(hud.Transform, "counter", new Vector2(0.5f), new Vector2(200, 100));
        var glass = UiFixture.Panel(popups.Transform, "glass", new Vector2(0.5f), new Vector2(1080, 1920), color: new Color(0, 0, 0, 0.3f));
        int clicks = 0;
        counter.Clicked += () => clicks++;
        f.Frame();
        // The glass fills the screen at order 100, so it covers the counter and is what the
        // pointer finds.
        Assert.Same(glass.SceneObject, f.World.UI.Raycast(new Vector2(540, 960)));

        var layer = counter.SceneObject.AddComponent<Canvas>();
        layer.OverrideSorting = true;
        // 121 beats the 100 of the popups, although the counter's parent canvas stays at 0. The
        // glass therefore becomes the first command, and the click gets through to the counter.
        layer.SortingOrder = 121;
        f.Frame();
        Assert.Equal(0.3f, f.World.UI.DrawList[0].Color.A, 0.001f);
        f.Click(new Vector2(540, 960));
        Assert.Equal(1, clicks);

        // Hiding the layer hides what is on it, but its components keep running.
        layer.Enabled = false;
        f.Frame();
        // Only the glass is left. The click below hits it and not the hidden counter, so the count
        // stays at 1.
        Assert.Single(f.World.UI.DrawList);
        Assert.True(counter.IsActiveAndEnabled);
        f.Click(new Vector2(540, 960));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_layer_switched_off_while_being_built_hides_the_layers_inside_it()
    {
        using var f = new UiFixture(1080, 1920);
        // The hierarchy is put together inside the Defer scope and the outer canvas is disabled
        // before the inner one exists. The first frame runs after the scope has closed, so the
        // inner layer must find out about its hidden parent then.
        using (f.World.Defer())
        {
            var outer = UiObject.Create("outer");
            outer.AddComponent<Canvas>().Enabled = false;
            var inner = UiObject.CreateStretched("inner", outer.Transform);
            var layer = inner.AddComponent<Canvas>();
            // Overriding the sorting gives the layer its own place in the order, but must not free
            // it from the disabled canvas above it.
            layer.OverrideSorting = true;
            UiFixture.Panel(inner.Transform, "img", new Vector2(0.5f), new Vector2(100, 100));
        }
        f.Frame();
        Assert.Empty(f.World.UI.DrawList);
        Assert.False(f.World.UI.IsScreenPointOverUI(new Vector2(540, 960)));
    }

    [Fact]
    public void Shapes_are_scaled_from_canvas_units_to_pixels()
    {
        // This screen is half of 1080 x 1920 in both directions, so a canvas unit is half a pixel:
        // 200 x 100 becomes 100 x 50, radius 20 becomes 10 and outline 4 becomes 2. The fill
        // amount is a fraction and stays 0.25.
        using var f = new UiFixture(540, 960);
        var canvas = f.Canvas();
        var img = UiFixture.Panel(canvas.Transform, "img", new Vector2(0.5f), new Vector2(200, 100));
        img.Shape = UiShape.RoundedRect;
        img.CornerRadius = 20;
        img.OutlineWidth = 4;
        img.GradientBottom = Color.Black;
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 0.25f;
        f.Frame();
        var c = Assert.Single(f.World.UI.DrawList);
        // The position of a shape is its centre, here the middle of the 540 x 960 screen.
        Assert.Equal((new Vector2(270, 480), new Vector2(100, 50)), (c.Position, c.Size));
        Assert.Equal((10f, 2f, 0.25f), (c.CornerRadius, c.OutlineWidth, c.FillAmount));
        Assert.Equal((Color.White, Color.Black), (c.Color, c.ColorBottom));

        // An empty fill leaves no command at all, not one of zero width.
        img.FillAmount = 0;
        f.Frame();
        Assert.Empty(f.World.UI.DrawList);
    }

    [Fact]
    public void Canvas_settings_reject_bad_values()
    {
        using var f = new UiFixture();
        var c = f.Canvas();
        Assert.Throws<ArgumentOutOfRangeException>(() => c.MatchWidthOrHeight = 1.5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => c.ReferenceResolution = new Vector2(0, 1920));
        Assert.Throws<InvalidOperationException>(() => SceneObject.Create("plain").GetRectTransform());

        // A UI component on a plain object is ignored with a message naming it.
        var messages = new List<string>();
        // The event belongs to the type and not to this fixture, so messages from elsewhere may
        // arrive too, possibly on other threads. That is why the list is locked and then searched
        // for one message, not compared as a whole.
        void Note(LogLevel level, string m) { lock (messages) messages.Add(m); }
        PlatformLog.MessageLogged += Note;
        try { SceneObject.Create("plain-image").AddComponent<Image>(); }
        finally { PlatformLog.MessageLogged -= Note; }
        Assert.Contains(messages, m => m.Contains("Image on 'plain-image'") && m.Contains("UiObject.Create"));
        f.Frame();
        Assert.Empty(f.World.UI.DrawList);
    }

    [Fact]
    public void Steady_frames_lay_out_without_allocating()
    {
        using var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        var list = UiObject.Create("list", canvas.Transform, new Vector2(0.5f), new Vector2(600, 1200));
        list.AddComponent<Image>();
        list.AddComponent<RectMask>();
        // Thirty rows of 80 with gaps of 4 need 2516 units in a list 1200 high, so the mask has
        // rows to cut off.
        var v = list.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 4;
        for (int i = 0; i < 30; i++)
        {
            var b = UiFixture.Button(list.Transform, $"b{i}", new Vector2(0.5f), new Vector2(600, 80));
            var t = UiObject.Create("t", b.Transform, new Vector2(0.5f), new Vector2(300, 10)).AddComponent<Text>();
            t.Value = $"Row <color=#FF8800>{i}</color> 10<sprite index=0>";
            var fit = t.SceneObject.AddComponent<ContentSizeFitter>();
            fit.HorizontalFit = fit.VerticalFit = FitMode.PreferredSize;
        }
        // Warm-up frames, so that first-time work such as growing buffers is not counted in the
        // measurement.
        f.Frame(3);
        var ui = f.World.UI;
        // The counter covers the current thread only, so parallel tests do not disturb it. The
        // loop calls the two UI steps directly to keep the rest of the fixture's frame out of the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { ui.ProcessInput(); ui.Layout(); }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // Guards against a zero that comes from the UI having drawn next to nothing.
        Assert.True(ui.DrawList.Count > 30);
    }
}

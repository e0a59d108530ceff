using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    private static void Near(float expected, float actual, float tol = 0.05f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    private static void Near(UiRect expected, UiRect actual)
    {
        Near(expected.X, actual.X); Near(expected.Y, actual.Y);
        Near(expected.Width, actual.Width); Near(expected.Height, actual.Height);
    }

    // A panel stretched with insets (left 100, right 100, top 200) and a badge pinned 20/30 inside the top-right
    // corner, pivot on that corner. Expected screen rects: x, y (top-left, y down), width, height in pixels.
    [Theory]
    [InlineData(540, 960, 0.5f, 50, 100, 440, 860, 430, 15, 100, 50)]
    [InlineData(1080, 1920, 0.5f, 100, 200, 880, 1720, 860, 30, 200, 100)]
    // Matched on width only: the canvas is 1080 x 1440 units at 2/3 px per unit.
    [InlineData(720, 960, 0f, 66.667f, 133.333f, 586.667f, 826.667f, 573.333f, 20, 133.333f, 66.667f)]
    public void Anchors_and_pivot_place_rects_for_the_screen(int w, int h, float match,
        float px, float py, float pw, float ph, float bx, float by, float bw, float bh)
    {
        using var f = new UiFixture(w, h);
        var canvas = f.Canvas();
        canvas.MatchWidthOrHeight = match;
        var panel = UiObject.CreateStretched("panel", canvas.Transform, left: 100, right: 100, top: 200).GetRectTransform();
        var badge = UiObject.Create("badge", canvas.Transform, new Vector2(1, 1), new Vector2(200, 100), new Vector2(-20, -30)).GetRectTransform();
        f.Frame();
        Near(new UiRect(px, py, pw, ph), panel.ScreenRect);
        Near(new UiRect(bx, by, bw, bh), badge.ScreenRect);
    }

    [Fact]
    public void Resizing_keeps_anchored_position_and_world_space_is_pixels_with_y_up()
    {
        using var f = new UiFixture(540, 960);
        var canvas = f.Canvas();
        var badge = UiObject.Create("badge", canvas.Transform, new Vector2(1, 1), new Vector2(200, 100), new Vector2(-20, -30)).GetRectTransform();
        f.Frame();
        // The pivot is the badge's top-right corner, at 530, 15 on screen.
        Near(530, badge.Position.X);
        Near(960 - 15, badge.Position.Y);

        f.World.Screen.Resize(1080, 1920);
        f.Frame();
        Assert.Equal(new Vector2(-20, -30), badge.AnchoredPosition);
        Near(new UiRect(860, 30, 200, 100), badge.ScreenRect);
    }

    [Fact]
    public void Writing_the_transform_moves_the_anchored_position()
    {
        using var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        var item = UiObject.Create("item", canvas.Transform, new Vector2(0, 1), new Vector2(100, 100)).GetRectTransform();
        f.Frame();
        Near(new UiRect(0, 0, 100, 100), item.ScreenRect);

        // World space: x right, y up from the bottom-left of the screen.
        item.Position = new Vector3(300, 1920 - 400, 0);
        Assert.Equal(new Vector2(300, -400), item.AnchoredPosition);
        item.LocalPosition += new Vector3(10, 0, 0);
        Assert.Equal(new Vector2(310, -400), item.AnchoredPosition);
        f.Frame();
        Near(new UiRect(310, 400, 100, 100), item.ScreenRect);
    }

    [Fact]
    public void Offsets_and_anchor_changes_keep_their_meaning()
    {
        using var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        var rt = UiObject.CreateStretched("p", canvas.Transform, left: 10, right: 20, top: 30, bottom: 40).GetRectTransform();
        Assert.Equal(new Vector2(10, 40), rt.OffsetMin);
        Assert.Equal(new Vector2(-20, -30), rt.OffsetMax);
        Near(1050, rt.Rect.Width);
        Near(1850, rt.Rect.Height);

        rt.OffsetMax = new Vector2(-120, -30);
        Near(950, rt.Rect.Width);
        Assert.Equal(new Vector2(10, 40), rt.OffsetMin);

        // Changing the pivot keeps the anchored position, so the rect moves.
        var child = UiObject.Create("c", canvas.Transform, new Vector2(0.5f), new Vector2(100, 100)).GetRectTransform();
        child.Pivot = new Vector2(0, 0);
        Assert.Equal(Vector2.Zero, child.AnchoredPosition);
        f.Frame();
        Near(new UiRect(540, 860, 100, 100), child.ScreenRect);
    }

    [Fact]
    public void Parented_rects_follow_parent_pivot_and_scale()
    {
        using var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        var parent = UiObject.Create("parent", canvas.Transform, new Vector2(0, 0), new Vector2(400, 200), new Vector2(100, 100)).GetRectTransform();
        var child = UiObject.Create("child", parent, new Vector2(1, 1), new Vector2(50, 50)).GetRectTransform();
        f.Frame();
        // Parent spans x 100..500, y (up) 100..300; the child sits in its top-right corner.
        Near(new UiRect(450, 1920 - 300, 50, 50), child.ScreenRect);

        parent.LocalScale = new Vector3(2, 2, 1);
        f.Frame();
        // Scaled about the parent's pivot (its bottom-left corner at 100, 100).
        Near(new UiRect(100 + 800 - 100, 1920 - (100 + 400), 100, 100), child.ScreenRect);
    }

    [Fact]
    public void Z_rotation_turns_drawing_and_hit_area()
    {
        using var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        // A needle standing on its foot at the screen's centre, swung a quarter turn clockwise.
        var needle = UiObject.Create("needle", canvas.Transform, new Vector2(0.5f), new Vector2(20, 300)).GetRectTransform();
        needle.Pivot = new Vector2(0.5f, 0);
        var img = needle.SceneObject.AddComponent<Image>();
        needle.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
        f.Frame();

        var cmd = Assert.Single(f.World.UI.DrawList);
        Near(90, cmd.Rotation, 0.01f);
        Near(690, cmd.Position.X); Near(960, cmd.Position.Y);
        Near(20, cmd.Size.X); Near(300, cmd.Size.Y);
        Assert.True(f.World.UI.IsScreenPointOverUI(new Vector2(540 + 250, 960)));
        Assert.False(f.World.UI.IsScreenPointOverUI(new Vector2(540, 960 - 250)));
        Assert.Same(img.SceneObject, f.World.UI.Raycast(new Vector2(800, 962)));
    }

    [Fact]
    public void Reparenting_keeps_the_anchored_position_or_the_world_position_as_asked()
    {
        using var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        var a = UiObject.Create("a", canvas.Transform, new Vector2(0, 0), new Vector2(400, 400), new Vector2(0, 0)).GetRectTransform();
        var b = UiObject.Create("b", canvas.Transform, new Vector2(1, 1), new Vector2(400, 400), new Vector2(0, 0)).GetRectTransform();
        var item = UiObject.Create("item", a, new Vector2(0.5f), new Vector2(50, 50), new Vector2(100, 50)).GetRectTransform();
        f.Frame();

        item.SetParent(b, keepWorld: false);
        f.Frame();
        Assert.Equal(new Vector2(100, 50), item.AnchoredPosition);
        Near(new UiRect(1080 - 200 + 100 - 25, 200 - 50 - 25, 50, 50), item.ScreenRect);

        var before = item.ScreenRect;
        item.SetParent(a, keepWorld: true);
        f.Frame();
        Near(before, item.ScreenRect);
        Assert.Same(a, item.Parent);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 1, 1)]
    // A notch of 100 px at the top and a bar of 100 at the bottom on a 2000 px high screen.
    [InlineData(100, 0, 0.05f, 0, 1, 0.95f)]
    // And a banner strip of 9 % (180 px) kept free at the bottom.
    [InlineData(100, 180, 0.14f, 0, 1, 0.95f)]
    public void Safe_area_anchors_come_from_the_screen(float inset, float banner, float minY, float minX, float maxX, float maxY)
    {
        using var f = new UiFixture(1000, 2000);
        f.World.Screen.SafeArea = (0, inset, 1000, 2000 - 2 * inset);
        var (min, max) = f.World.UI.SafeAreaAnchors(banner);
        Near(minX, min.X, 1e-4f); Near(minY, min.Y, 1e-4f);
        Near(maxX, max.X, 1e-4f); Near(maxY, max.Y, 1e-4f);
    }
}

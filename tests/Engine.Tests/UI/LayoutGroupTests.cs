/*
 * Checks where layout groups and size fitters put their children, and how rich text is parsed,
 * wrapped and drawn. The layout tests get a centred group of known size from Setup, add children
 * with Child, run a frame and compare rectangles through Local and Near. The text tests either
 * compare parsed spans as short strings made by Describe, or lay out a label and read its Runs and
 * the draw list. A changed setting shows only after another frame. Expected positions are worked
 * out from sizes, padding and spacing, so changing one input shifts the others.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>Child rects relative to the group's top-left corner (x right, y down), screen 1080 x 1920 so units are pixels.</summary>
    private static UiRect Local(RectTransform group, RectTransform child)
    {
        var g = group.ScreenRect;
        var c = child.ScreenRect;
        return new UiRect(c.X - g.X, c.Y - g.Y, c.Width, c.Height);
    }

    /// <summary>
    /// Expected comes first, actual second. A plain comparison would trip over float rounding, so
    /// each of the four values may differ by less than 0.05.
    /// </summary>
    private static void Near(UiRect e, UiRect a)
    {
        Assert.True(MathF.Abs(e.X - a.X) < 0.05f && MathF.Abs(e.Y - a.Y) < 0.05f && MathF.Abs(e.Width - a.Width) < 0.05f && MathF.Abs(e.Height - a.Height) < 0.05f,
            $"expected {e}, got {a}");
    }

    /// <summary>
    /// The caller takes over the fixture and has to dispose it, which the tests do with a using on
    /// the returned value.
    /// </summary>
    private static (UiFixture F, RectTransform Group) Setup(Vector2 size)
    {
        var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        var g = UiObject.Create("group", canvas.Transform, new Vector2(0.5f), size).GetRectTransform();
        return (f, g);
    }

    /// <summary>
    /// The child is anchored to the middle of its parent, which is where it stays when no group
    /// moves it.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float w, float h) =>
        UiObject.Create(name, parent, new Vector2(0.5f), new Vector2(w, h)).GetRectTransform();

    [Fact]
    public void Vertical_group_stacks_with_padding_spacing_and_alignment_and_skips_ignored_and_inactive()
    {
        var (f, g) = Setup(new Vector2(400, 1000));
        using var _ = f;
        var v = g.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom, as the expected positions show: the first row
        // starts at 30 from the top, and the width left for children is 400 - 10 - 20 = 370.
        v.Padding = new Padding(10, 20, 30, 40);
        v.Spacing = 5;
        v.ChildAlignment = Alignment.UpperCenter;
        var a = Child(g, "a", 100, 50);
        var hidden = Child(g, "hidden", 100, 50);
        hidden.SceneObject.SetActive(false);
        var free = Child(g, "free", 10, 10);
        free.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var b = Child(g, "b", 200, 60);
        f.Frame();
        // Centred in the padded width: 10 + (370 - 100) / 2 = 145.
        Near(new UiRect(145, 30, 100, 50), Local(g, a));
        // 30 + 50 + 5 = 85 down, so the inactive child between them takes neither height nor
        // spacing.
        Near(new UiRect(95, 85, 200, 60), Local(g, b));
        // The ignored child stays in the middle of the whole group, 200 - 5 and 500 - 5, with no
        // regard to padding.
        Near(new UiRect(195, 495, 10, 10), Local(g, free));

        v.ChildAlignment = Alignment.LowerRight;
        f.Frame();
        // Content 115 high sits on the bottom padding: 1000 - 40 - 115 = 845.
        Near(new UiRect(380 - 100, 845, 100, 50), Local(g, a));
    }

    [Fact]
    public void Horizontal_group_controls_and_expands_child_sizes()
    {
        var (f, g) = Setup(new Vector2(620, 100));
        using var _ = f;
        var h = g.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10;
        h.ChildControlWidth = h.ChildControlHeight = true;
        h.ChildForceExpandWidth = h.ChildForceExpandHeight = true;
        var kids = Enumerable.Range(0, 3).Select(i => Child(g, $"c{i}", 50, 50)).ToArray();
        f.Frame();
        // Two gaps of 10 leave 600 for three children, so each is 200 wide and starts 210 after
        // the one before. The height is stretched from 50 to the group's 100.
        for (int i = 0; i < 3; i++) Near(new UiRect(i * 210, 0, 200, 100), Local(g, kids[i]));

        // A preferred width is kept, the rest shares the spare room; sizes stay put frame after frame.
        kids[0].SceneObject.AddComponent<LayoutElement>().PreferredWidth = 300;
        h.ChildForceExpandWidth = false;
        kids[1].SceneObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        // Several frames are run because a group that took its own last result as a child's wish
        // would drift from frame to frame.
        f.Frame(3);
        Near(new UiRect(0, 0, 300, 100), Local(g, kids[0]));
        // 620 - 20 - 300 leaves 300, and the only child with a flexible width gets it all.
        Near(new UiRect(310, 0, 300, 100), Local(g, kids[1]));
        // With neither a preferred nor a flexible width the last child shrinks to 0, since its own
        // 50 does not count while the group controls widths. It still keeps its place after the
        // second gap.
        Near(new UiRect(620, 0, 0, 100), Local(g, kids[2]));
    }

    [Fact]
    public void Grid_fills_rows_by_constraint_and_aligns_the_block()
    {
        var (f, g) = Setup(new Vector2(500, 400));
        using var _ = f;
        var grid = g.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 80);
        grid.Spacing = new Vector2(10, 20);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.ChildAlignment = Alignment.UpperCenter;
        // The children start at 1 x 1, so the sizes checked below can only come from the cell
        // size.
        var kids = Enumerable.Range(0, 5).Select(i => Child(g, $"c{i}", 1, 1)).ToArray();
        f.Frame();
        // Block 320 wide centred in 500: starts at 90.
        Near(new UiRect(90, 0, 100, 80), Local(g, kids[0]));
        Near(new UiRect(310, 0, 100, 80), Local(g, kids[2]));
        // The fifth child is second in the second row: 90 + 110 = 200 across and 80 + 20 = 100
        // down. The short row starts where the block starts and is not centred by itself.
        Near(new UiRect(200, 100, 100, 80), Local(g, kids[4]));

        grid.Constraint = GridConstraint.Flexible;
        grid.ChildAlignment = Alignment.UpperLeft;
        f.Frame();
        // Four cells of 100 + 10 fit in 500.
        Near(new UiRect(0, 100, 100, 80), Local(g, kids[4]));
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.ConstraintCount = 0);
    }

    [Fact]
    public void Content_size_fitter_grows_a_list_to_its_children()
    {
        var (f, g) = Setup(new Vector2(400, 100));
        using var _ = f;
        var v = g.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new Padding(0, 0, 5, 5);
        v.Spacing = 10;
        g.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 4; i++) Child(g, $"c{i}", 400, 50);
        f.Frame();
        // Four rows of 50, three gaps of 10 and padding of 5 at top and bottom: 200 + 30 + 10 =
        // 240.
        Assert.Equal(240, g.Rect.Height, 0.01f);

        var label = UiObject.Create("label", g.Parent!, new Vector2(0.5f), new Vector2(100, 10)).GetRectTransform();
        var text = label.SceneObject.AddComponent<Text>();
        text.Value = "One two";
        var fit = label.SceneObject.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = fit.VerticalFit = FitMode.PreferredSize;
        f.Frame();
        // The expected size is measured, not written down, so this holds only as long as the label
        // is laid out with the same measurements.
        var m = new EstimatedTextMeasurer().Measure("One two", text.FontSize);
        Assert.Equal(m.X, label.Rect.Width, 0.01f);
        Assert.Equal(m.Y, label.Rect.Height, 0.01f);
    }
}

public class RichTextTests
{
    /// <summary>
    /// Turns a span into a short text so a whole parse fits in one expected string. Icons and line
    /// breaks return early, without their styles; for text the order is colour, bold, size, and the
    /// expected strings depend on it.
    /// </summary>
    private static string Describe(RichSpan s)
    {
        if (s.IsIcon) return $"icon:{s.Icon}";
        if (s.IsLineBreak) return "br";
        var d = $"'{s.Text}'";
        if (s.Color is { } c) d += "@" + c.ToHex();
        if (s.Bold) d += "+b";
        if (s.SizeScale != 1) d += $"*{s.SizeScale}";
        return d;
    }

    /// <summary>
    /// The rows cover nesting, where closing the inner colour brings back the outer one, and an
    /// unclosed colour, which lasts to the end. Unknown tags, an icon index without an icon and
    /// unreadable colours stay in the text, joined with what surrounds them into one span. An empty
    /// text gives no spans.
    /// </summary>
    [Theory]
    [InlineData("111<sprite index=0>", "'111'|icon:Coin")]
    [InlineData("<sprite=2>x<sprite index=\"1\">", "icon:Key|'x'|icon:Gem")]
    [InlineData("<color=#FF0000>red</color> plain", "'red'@#FF0000FF|' plain'")]
    [InlineData("<color=#00FF0080>a<color=#0000FF>b</color>c</color>", "'a'@#00FF0080|'b'@#0000FFFF|'c'@#00FF0080")]
    [InlineData("<color=red>x</color>", "'x'@#FF0000FF")]
    [InlineData("<b>bold</b> not", "'bold'+b|' not'")]
    [InlineData("<size=50%>s</size>n", "'s'*0.5|'n'")]
    [InlineData("x<br>y", "'x'|br|'y'")]
    [InlineData("<foo>bar</foo>", "'<foo>bar</foo>'")]
    [InlineData("<sprite index=7>", "'<sprite index=7>'")]
    [InlineData("<color=nope>x", "'<color=nope>x'")]
    [InlineData("a < b > c", "'a < b > c'")]
    [InlineData("half <b", "'half <b'")]
    [InlineData("<color=#FF0000>open", "'open'@#FF0000FF")]
    [InlineData("", "")]
    public void Parse_splits_styles_and_keeps_unknown_tags_as_text(string text, string expected)
    {
        var spans = RichText.Parse(text);
        Assert.Equal(expected, string.Join("|", spans.Select(Describe)));
    }

    private static Text Label(UiFixture f, string value, Vector2 size)
    {
        var canvas = f.Canvas();
        var t = UiObject.Create("label", canvas.Transform, new Vector2(0.5f), size).AddComponent<Text>();
        t.Value = value;
        t.FontSize = 40;
        return t;
    }

    [Fact]
    public void A_label_draws_the_coin_icon_after_its_number_and_colours_its_runs()
    {
        using var f = new UiFixture(1080, 1920);
        var t = Label(f, "<color=#FF0000>Win</color> 111<sprite index=0>", new Vector2(800, 100));
        f.Frame();
        var cmds = f.World.UI.DrawList;
        // One command for each run: the coloured word, the number with its leading space, and the
        // icon.
        Assert.Equal(3, cmds.Count);
        Assert.Equal(("Win", Color.Hex("#FF0000")), (cmds[0].Text, cmds[0].Color));
        Assert.Equal((" 111", t.Color), (cmds[1].Text, cmds[1].Color));
        Assert.Equal((UiDrawKind.Shape, UiShape.Icon, UiIcon.Coin), (cmds[2].Kind, cmds[2].Shape, cmds[2].Icon));
        // Runs follow each other on one line.
        Assert.True(cmds[1].Position.X >= cmds[0].Position.X + cmds[0].Size.X - 0.01f);
        // Text is placed by its left edge but a shape by its centre, so half the icon's width is
        // taken off before comparing.
        Assert.True(cmds[2].Position.X - cmds[2].Size.X / 2 >= cmds[1].Position.X + cmds[1].Size.X - 0.01f);
        Assert.All(t.Runs, r => Assert.Equal(0, r.Line));
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_centres_each_line()
    {
        using var f = new UiFixture(1080, 1920);
        var t = Label(f, "alpha beta gamma delta", new Vector2(260, 400));
        t.Alignment = Alignment.MiddleCenter;
        f.Frame();
        Assert.True(t.LineCount > 1);
        var lines = t.Runs.GroupBy(r => r.Line).ToList();
        Assert.Equal(t.LineCount, lines.Count);
        foreach (var line in lines)
        {
            var left = line.Min(r => r.Offset.X);
            var right = line.Max(r => r.Offset.X + r.Size.X);
            Assert.True(right - left <= 260 + 0.01f);
            // The space left of the line must equal the space right of it, which is what centring
            // means here.
            Assert.Equal(260 - right, left, 0.05f);
            // The space at which a line breaks belongs to neither line; left in, it would push the
            // visible text off centre.
            Assert.DoesNotContain(line, r => r.Text!.StartsWith(' ') || r.Text.EndsWith(' '));
        }
        // The block sits in the vertical middle.
        Assert.Equal(400 - t.ContentSize.Y, 2 * t.Runs[0].Offset.Y, 0.05f);
    }

    [Fact]
    public void Chinese_wraps_between_characters_keeping_closing_marks_with_the_one_before()
    {
        using var f = new UiFixture(1080, 1920);
        var t = Label(f, "暂时没有视频，请稍后再试！", new Vector2(200, 400));
        f.Frame();
        Assert.True(t.LineCount > 1);
        var text = string.Concat(t.Runs.Select(r => r.Text));
        // The text has no spaces to drop at a break, so the runs joined together must give back
        // the exact input.
        Assert.Equal("暂时没有视频，请稍后再试！", text);
        foreach (var line in t.Runs.GroupBy(r => r.Line))
        {
            var first = line.OrderBy(r => r.Offset.X).First().Text!;
            // A comma or exclamation mark that does not fit has to take the character before it
            // along to the next line.
            Assert.False(first.StartsWith('，') || first.StartsWith('！'), $"a line starts with a closing mark: {first}");
            Assert.True(line.Max(r => r.Offset.X + r.Size.X) - line.Min(r => r.Offset.X) <= 200 + 0.01f);
        }
    }

    [Fact]
    public void Auto_size_shrinks_to_fit_and_plain_labels_show_tags()
    {
        using var f = new UiFixture(1080, 1920);
        var t = Label(f, "A rather long title", new Vector2(300, 60));
        t.AutoSize = true;
        t.MinFontSize = 8;
        t.MaxFontSize = 80;
        t.HorizontalOverflow = HorizontalOverflow.Overflow;
        f.Frame();
        // The upper bound is 79 and not 80, so the label must really have shrunk from its maximum.
        Assert.InRange(t.ResolvedFontSize, 8, 79);
        Assert.True(t.ContentSize.X <= 300.5f && t.ContentSize.Y <= 60.5f);

        t.AutoSize = false;
        t.RichText = false;
        t.Value = "<b>x</b>";
        f.Frame();
        // With rich text off the tags are not parsed, so the whole value is one run.
        Assert.Equal("<b>x</b>", Assert.Single(t.Runs).Text);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.FontSize = 0);
    }
}

/*
 * Checks incremental UI layout against a full one, and counts how much work it does. The theory
 * builds a Scene, applies one named entry of ChangeTable, ticks a frame and records the screen
 * rects, then forces a complete layout and demands equal rects. The second test watches the pass
 * and node counters of the UI to show that idle frames, rewrites of equal values and hidden
 * changes cost nothing. The third moves an item and resizes its mask, ticking a frame before it
 * casts rays again. The scenes are rebuilt for each test, so no state passes between cases.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Layout runs only for what changed. Every kind of change must still reach the screen rects on the next
/// frame, exactly as a layout of everything would place them, and an idle UI must not be laid out at all.
/// </summary>
public class LayoutTrackingTests
{
    /// <summary>A HUD-like tree: a stretched panel with a sized vertical list, a free badge and a side panel.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly UiFixture F = new(1080, 1920);
        public readonly Canvas Canvas;
        public readonly RectTransform Panel, List, First, Second, Label, Badge, Side;
        public readonly VerticalLayoutGroup Group;
        public readonly LayoutElement SecondElement;
        public readonly ContentSizeFitter Fitter;
        public readonly Text LabelText;

        public Scene()
        {
            Canvas = F.Canvas();
            Panel = UiObject.CreateStretched("panel", Canvas.Transform, 40, 40, 100, 100).GetRectTransform();
            Panel.SceneObject.AddComponent<Image>();
            List = UiObject.Create("list", Panel, new Vector2(0.5f, 1), new Vector2(600, 100)).GetRectTransform();
            // The group sets the heights of its children and the fitter then sizes the list to
            // their sum, so a change in one child reaches its siblings and its parent. Here that
            // is 80 + 120 + the height of the text + two gaps of 10.
            Group = List.SceneObject.AddComponent<VerticalLayoutGroup>();
            Group.Spacing = 10;
            Group.ChildControlHeight = true;
            Fitter = List.SceneObject.AddComponent<ContentSizeFitter>();
            Fitter.VerticalFit = FitMode.PreferredSize;
            First = Item("first", 80);
            Second = Item("second", 120);
            SecondElement = Second.SceneObject.GetComponent<LayoutElement>()!;
            Label = UiObject.Create("label", List, new Vector2(0.5f), new Vector2(500, 10)).GetRectTransform();
            LabelText = Label.SceneObject.AddComponent<Text>();
            LabelText.Value = "one line";
            Badge = UiObject.Create("badge", Panel, new Vector2(0, 0), new Vector2(90, 90), new Vector2(60, 60)).GetRectTransform();
            Badge.SceneObject.AddComponent<Image>();
            Side = UiObject.Create("side", Canvas.Transform, new Vector2(1, 0.5f), new Vector2(200, 400)).GetRectTransform();
            Side.SceneObject.AddComponent<Image>();
            // Lets layout come to rest, because the tests take their first rects and counters
            // straight after construction and would otherwise count work left over from building
            // the tree.
            F.Frame(3);
        }

        private RectTransform Item(string name, float height)
        {
            var o = UiObject.Create(name, List, new Vector2(0.5f), new Vector2(600, height));
            o.AddComponent<Image>();
            // The group controls child heights, so the preferred height is what counts in the
            // list.
            o.AddComponent<LayoutElement>().PreferredHeight = height;
            return o.GetRectTransform();
        }

        /// <summary>
        /// A fixed list that still holds First after a case has destroyed it, so callers must
        /// filter. Nodes a case creates are not in it.
        /// </summary>
        public IEnumerable<RectTransform> Nodes() => new[] { (RectTransform)Canvas.Transform, Panel, List, First, Second, Label, Badge, Side };

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Hands over only the keys; the test looks the delegates up again by name, which keeps each
    /// case readable in the test results.
    /// </summary>
    public static TheoryData<string> Changes() => new(ChangeTable.Keys);

    /// <summary>
    /// Change is applied to a settled scene, and Moved picks a node whose screen rect must differ
    /// one frame later. Moved is a function because the nodes exist only once a Scene is built. It
    /// often names a sibling or child of the changed node, to prove that the change spreads.
    /// </summary>
    private static readonly Dictionary<string, (Action<Scene> Change, Func<Scene, RectTransform> Moved)> ChangeTable = new()
    {
        ["size delta"] = (s => s.Badge.SizeDelta = new Vector2(150, 40), s => s.Badge),
        ["anchors"] = (s => { s.Badge.AnchorMin = new Vector2(1, 1); s.Badge.AnchorMax = new Vector2(1, 1); }, s => s.Badge),
        ["pivot"] = (s => s.Badge.Pivot = new Vector2(1, 1), s => s.Badge),
        ["anchored position"] = (s => s.Badge.AnchoredPosition = new Vector2(300, 200), s => s.Badge),
        ["offsets"] = (s => s.Panel.OffsetMin = new Vector2(10, 300), s => s.Badge),
        ["parent scale"] = (s => s.Panel.LocalScale = new Vector3(0.5f, 0.5f, 1), s => s.First),
        ["parent rotation"] = (s => s.Panel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f), s => s.Badge),
        ["parent moved"] = (s => s.Panel.LocalPosition += new Vector3(0, -250, 0), s => s.Second),
        ["reparented"] = (s => s.Badge.SetParent(s.Side, false), s => s.Badge),
        ["sibling switched off in a group"] = (s => s.First.SceneObject.SetActive(false), s => s.Second),
        ["sibling switched on in a group"] = (s => s.First.SceneObject.SetActive(true), s => s.Second),
        ["ancestor switched off and on"] = (s => { s.Panel.SceneObject.SetActive(false); s.Badge.AnchoredPosition = new Vector2(400, 90); s.Panel.SceneObject.SetActive(true); }, s => s.Badge),
        ["sibling order in a group"] = (s => s.Second.SetAsFirstSibling(), s => s.Second),
        ["child added to a group"] = (s => UiObject.Create("new", s.List, new Vector2(0.5f), new Vector2(600, 50)), s => s.List),
        ["child destroyed in a group"] = (s => s.F.World.DestroyImmediate(s.First.SceneObject), s => s.Second),
        ["text of a sized text"] = (s => s.LabelText.Value = string.Join(" ", Enumerable.Repeat("many words that wrap over lines", 8)), s => s.Label),
        ["font size of a sized text"] = (s => s.LabelText.FontSize = 120, s => s.Label),
        ["group spacing"] = (s => s.Group.Spacing = 60, s => s.Second),
        ["group padding"] = (s => s.Group.Padding = new Padding(0, 0, 90, 0), s => s.First),
        ["group switched off then a child moved"] = (s => { s.Group.Enabled = false; s.Second.AnchoredPosition = new Vector2(0, -700); }, s => s.Second),
        ["layout element"] = (s => s.SecondElement.PreferredHeight = 300, s => s.Label),
        ["layout element ignored"] = (s => s.SecondElement.IgnoreLayout = true, s => s.Label),
        ["fitter mode"] = (s => s.Fitter.VerticalFit = FitMode.MinSize, s => s.List),
        ["screen size"] = (s => s.F.World.Screen.Resize(720, 1280), s => s.Side),
        ["reference resolution"] = (s => s.Canvas.ReferenceResolution = new Vector2(540, 960), s => s.Side),
        ["match width or height"] = (s => { s.F.World.Screen.Resize(1920, 1080); s.F.Frame(); s.Canvas.MatchWidthOrHeight = 0; }, s => s.Side),
    };

    /// <summary>
    /// Steps that must be laid out before the starting rect is read. First has to be off already,
    /// or switching it on would change nothing.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> Prepare = new()
    {
        ["sibling switched on in a group"] = s => s.First.SceneObject.SetActive(false),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_reaches_the_screen_rects_next_frame_as_a_full_layout_places_them(string change)
    {
        using var s = new Scene();
        var (apply, movedOf) = ChangeTable[change];
        if (Prepare.TryGetValue(change, out var prepare)) { prepare(s); s.F.Frame(); }
        var moved = movedOf(s);
        var before = moved.ScreenRect;

        apply(s);
        s.F.Frame();
        // ToDictionary reads the rects at once, so they are the tracked results and not those of
        // the forced layout below. Destroyed nodes are left out.
        var after = s.Nodes().Where(n => !n.SceneObject.IsDestroyed).ToDictionary(n => n, n => n.ScreenRect);
        // Without this, a change that moved nothing would pass, since both layouts would agree on
        // the old rect.
        Assert.NotEqual(before, after[moved]);
        // Hit areas follow the rects too.
        if (moved.SceneObject.ActiveInHierarchy && moved.SceneObject.GetComponent<Image>() != null)
            Assert.Same(moved.SceneObject, s.F.World.UI.Raycast(moved.ScreenCenter));

        // Everything laid out again from scratch lands where the tracked pass put it.
        s.F.World.UI.TextMeasurer = s.F.World.UI.TextMeasurer;
        s.F.World.UI.ForceLayout();
        // Compares with plain equality and no tolerance, so both ways of laying out must reach the
        // very same numbers.
        foreach (var (node, rect) in after) Assert.True(rect == node.ScreenRect, $"{node.SceneObject.Name}: tracked {rect}, full {node.ScreenRect}");
    }

    [Fact]
    public void An_unchanged_ui_is_not_laid_out_again_and_a_change_lays_out_only_what_it_moves()
    {
        using var s = new Scene();
        var ui = s.F.World.UI;
        int passes = ui.LayoutPasses;
        // This baseline stays for the node counts further down, while the pass count is read
        // afresh after the panel is switched off.
        long nodes = ui.NodesLaidOut;
        s.F.Frame(10);
        Assert.Equal(passes, ui.LayoutPasses);
        Assert.Equal(nodes, ui.NodesLaidOut);

        // Writing the values a node already has is no change.
        s.Badge.AnchoredPosition = s.Badge.AnchoredPosition;
        s.Badge.SizeDelta = s.Badge.SizeDelta;
        s.Panel.LocalScale = s.Panel.LocalScale;
        s.F.Frame();
        Assert.Equal(passes, ui.LayoutPasses);

        // A free leaf moves alone; a child of a sized list lays out the list (itself and its four nodes).
        s.Badge.AnchoredPosition += new Vector2(5, 0);
        s.F.Frame();
        Assert.Equal(nodes + 1, ui.NodesLaidOut);
        s.LabelText.Value = "two\nlines";
        s.F.Frame(6);
        // The list's own writes to its children get one more pass to confirm they settled.
        Assert.InRange(ui.NodesLaidOut - nodes - 1, 4, 8);
        int settled = ui.LayoutPasses;
        s.F.Frame(5);
        Assert.Equal(settled, ui.LayoutPasses);

        // Changes inside a switched-off subtree wait for it.
        s.Panel.SceneObject.SetActive(false);
        s.F.Frame();
        // Read after a frame with the panel off, so that any pass caused by the switching itself
        // is not held against the hidden changes.
        passes = ui.LayoutPasses;
        s.Badge.AnchoredPosition += new Vector2(5, 0);
        s.LabelText.Value = "hidden";
        s.F.Frame(3);
        Assert.Equal(passes, ui.LayoutPasses);
    }

    [Fact]
    public void Hit_testing_follows_moves_of_a_target_and_of_the_mask_over_it()
    {
        using var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        var viewport = UiObject.Create("viewport", canvas.Transform, new Vector2(0.5f), new Vector2(400, 400)).GetRectTransform();
        // The viewport has a mask but no graphic, so a ray that misses the item finds nothing.
        viewport.SceneObject.AddComponent<RectMask>();
        var item = UiFixture.Panel(viewport, "item", new Vector2(0.5f), new Vector2(100, 100)).GetRectTransform();
        f.Frame();
        var centre = new Vector2(540, 960);
        Assert.Same(item.SceneObject, f.World.UI.Raycast(centre));

        // Moved half out of the mask: the inner half hits, the outer half is clipped.
        item.AnchoredPosition = new Vector2(200, 0);
        f.Frame();
        // The mask spans x 340 to 740 and the item now 690 to 790. The ray at 720 is inside both,
        // 760 is on the item but past the mask, and 540 is left of the item.
        Assert.Same(item.SceneObject, f.World.UI.Raycast(centre + new Vector2(180, 0)));
        Assert.Null(f.World.UI.Raycast(centre + new Vector2(220, 0)));
        Assert.Null(f.World.UI.Raycast(centre));

        // The mask grows over it: the outer half hits too.
        viewport.SizeDelta = new Vector2(600, 400);
        f.Frame();
        // At 600 wide the mask reaches x 840, so the same point at 760 is now inside it.
        Assert.Same(item.SceneObject, f.World.UI.Raycast(centre + new Vector2(220, 0)));
    }
}

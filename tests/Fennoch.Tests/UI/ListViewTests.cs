/*
 * Tests the selection and removal rules of ListView, the pairing of TabView pages with a header
 * list, and the cell sizes computed by FlexibleGridLayout. List and Item build real UI objects in
 * a scope, so clicks go through hit testing and layout instead of calling handlers directly. The
 * tab test reuses both helpers for its header, and the grid test takes its expected sizes from
 * GridCases.
 */
using Fennoch.Tests.Framework;
using System.Numerics;
using Engine;
using Engine.UI;
using Velm.UI;

namespace Fennoch.Tests.UI;

public class ListViewTests
{
    /// <summary>
    /// The two colours differ so that an item's Color alone tells whether it is drawn as selected.
    /// </summary>
    private static readonly Color Picked = Color.Hex("#FF0000");
    private static readonly Color Plain = Color.Hex("#0000FF");

    /// <summary>A list of <paramref name="count"/> items in a row, each a button with a label and a selected image.</summary>
    private static ListView List(UiScope scope, int count, bool multi = false, Transform? parent = null)
    {
        // Without a parent the list gets a canvas of its own, so two lists made in one test share
        // no parent.
        parent ??= UiObject.CreateCanvas("Canvas").Transform;
        var obj = UiObject.Create("List", parent, new Vector2(0.5f), new Vector2(1000, 200));
        var row = obj.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 10;
        var list = obj.AddComponent<ListView>();
        list.SelectedColor = Picked;
        list.DefaultColor = Plain;
        list.MultiSelect = multi;
        for (int i = 0; i < count; i++) list.Add(Item(obj.Transform, "Item" + i));
        // Runs a frame so the row is laid out before a test clicks an item; without it the items
        // could still lie on top of each other.
        scope.Tick();
        return list;
    }

    /// <summary>
    /// Only the item's own Image is left to receive taps. The selected image and the label stretch
    /// over the whole item, so they are taken out of raycasting to let a click reach the
    /// ListViewItem.
    /// </summary>
    private static ListViewItem Item(Transform parent, string name)
    {
        var obj = UiObject.Create(name, parent, new Vector2(0.5f), new Vector2(150, 150));
        obj.AddComponent<Image>();
        var selected = UiObject.CreateStretched("Selected", obj.Transform).AddComponent<Image>();
        selected.RaycastTarget = false;
        var label = UiObject.CreateStretched("Label", obj.Transform).AddComponent<Text>();
        label.RaycastTarget = false;
        var item = obj.AddComponent<ListViewItem>();
        item.TextField = label;
        item.SelectedImage = selected;
        return item;
    }

    [Fact]
    public void Single_select_draws_the_selection_and_a_click_on_the_selected_item_does_nothing()
    {
        using var scope = new UiScope();
        var list = List(scope, 3);
        int changed = 0;
        list.SelectedIndexChanged += _ => changed++;
        Assert.All(list.Items, i => Assert.False(i.SelectedImage!.Enabled));

        scope.Click(list.Items[1]);
        Assert.Equal(1, list.SelectedIndex);
        Assert.Same(list.Items[1], list.SelectedItem);
        Assert.Equal(Picked, list.Items[1].Color);
        Assert.True(list.Items[1].SelectedImage!.Enabled);
        Assert.Equal(1, changed);

        // The second click on the same item must neither deselect it nor raise the event again,
        // unlike in multi-select.
        scope.Click(list.Items[1]);
        Assert.Equal(1, changed);

        scope.Click(list.Items[2]);
        Assert.Equal(2, list.SelectedIndex);
        Assert.Equal(Plain, list.Items[1].Color);
        Assert.False(list.Items[1].SelectedImage!.Enabled);
        // Moving from item 1 to item 2 counts once: the deselection of the old item raises nothing
        // by itself.
        Assert.Equal(2, changed);

        // Clearing a selection is silent; an index past the end is ignored.
        list.SelectedIndex = -1;
        Assert.Null(list.SelectedItem);
        Assert.Equal(2, changed);
        // With three items the last index is 2, so 3 is the first one past the end; the selection
        // stays at -1 without an exception.
        list.SelectedIndex = 3;
        Assert.Equal(-1, list.SelectedIndex);
    }

    /// <summary>
    /// Clicks 3 and then 1, so the click order differs from the index order. SelectedIndex and
    /// SelectedItem follow the smallest selected index, not the latest click, and fall back to 3
    /// once 1 is deselected.
    /// </summary>
    [Fact]
    public void Multi_select_reports_the_smallest_index_and_a_second_click_deselects()
    {
        using var scope = new UiScope();
        var list = List(scope, 4, multi: true);
        scope.Click(list.Items[3]);
        scope.Click(list.Items[1]);
        Assert.Equal(1, list.SelectedIndex);
        Assert.Same(list.Items[1], list.SelectedItem);
        Assert.Equal(new[] { 1, 3 }, list.SelectedIndices);
        Assert.True(list.Items[3].SelectedImage!.Enabled);

        scope.Click(list.Items[1]);
        Assert.Equal(3, list.SelectedIndex);
        Assert.False(list.Items[1].SelectedImage!.Enabled);
        Assert.Equal(Picked, list.Items[3].Color);

        scope.Click(list.Items[3]);
        Assert.Equal(-1, list.SelectedIndex);
        Assert.Null(list.SelectedItem);
    }

    [Fact]
    public void An_index_below_minus_one_is_refused_with_the_fixed_text()
    {
        using var scope = new UiScope();
        var list = List(scope, 2);
        // -1 means no selection and is accepted, so -2 is the first value refused. Too low an
        // index throws, while one past the end is ignored.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => list.SelectedIndex = -2);
        // Compares only the start because the exception's Message may go on with the parameter
        // name and actual value.
        Assert.StartsWith("InvalidArgument=Value of '-2' is not valid for 'SelectedIndex'", e.Message);
        Assert.Equal(-1, list.SelectedIndex);
    }

    [Fact]
    public void Disabled_items_and_a_list_that_is_not_selectable_ignore_clicks()
    {
        using var scope = new UiScope();
        var list = List(scope, 3);
        list.Items[0].Enabled = false;
        scope.Click(list.Items[0]);
        Assert.Equal(-1, list.SelectedIndex);

        list.Selectable = false;
        scope.Click(list.Items[2]);
        // Selectable blocks assignment from code as well as clicks, so the index stays at -1.
        list.SelectedIndex = 1;
        Assert.Equal(-1, list.SelectedIndex);
        Assert.All(list.Items, i => Assert.False(i.SelectedImage!.Enabled));
    }

    [Fact]
    public void Remove_and_clear_destroy_the_items_at_once_and_ignore_what_is_not_there()
    {
        using var scope = new UiScope();
        var list = List(scope, 3);
        var other = List(scope, 1);
        // Selects the item that is removed below, so the final index of -1 is checked on a list
        // that did have a selection.
        list.SelectedIndex = 0;
        var first = list.Items[0];

        list.Remove(5);
        // An item that belongs to another list must be left alone: neither this list's count nor
        // that item's life may change.
        list.Remove(other.Items[0]);
        Assert.Equal(3, list.Count);
        Assert.True(other.Items[0].IsAlive);

        list.Remove(first);
        Assert.False(first.IsAlive);
        Assert.Equal(2, list.Count);

        // Copied to an array because Clear empties the list, and the old items are needed
        // afterwards to see that they were destroyed.
        var kept = list.Items.ToArray();
        list.Clear();
        Assert.Equal(0, list.Count);
        Assert.Equal(-1, list.SelectedIndex);
        Assert.All(kept, i => Assert.False(i.IsAlive));
    }

    /// <summary>
    /// Selection has to stay in step both ways: setting the tab index moves the header's selection,
    /// and a tap on a header item changes the tab. Each change must raise SelectedIndexChanged only
    /// once, although two controls are involved.
    /// </summary>
    [Fact]
    public void Selecting_a_tab_shows_its_page_alone_and_a_header_tap_selects_its_tab()
    {
        using var scope = new UiScope();
        var canvas = UiObject.CreateCanvas("Canvas").Transform;
        var root = UiObject.Create("Tabs", canvas, new Vector2(0.5f), new Vector2(1000, 1000));
        var contents = UiObject.Create("Contents", root.Transform, new Vector2(0.5f), new Vector2(1000, 600), new Vector2(0, -100));
        // The header starts empty because its items come in with the tabs, one for each
        // TabViewItem added.
        var header = List(scope, 0, parent: root.Transform);
        header.RectTransform.AnchoredPosition = new Vector2(0, 400);
        var tabs = root.AddComponent<TabView>();
        tabs.Contents = contents.Transform;
        tabs.Header = header;
        var pages = new List<TabViewContent>();
        for (int i = 0; i < 3; i++)
        {
            // The page is created under the canvas, not under Contents, so the parent check below
            // proves that the tab view moved it.
            var page = UiObject.Create("Page" + i, canvas, new Vector2(0.5f), new Vector2(100, 100)).AddComponent<TabViewContent>();
            page.Header = "Tab " + i;
            pages.Add(page);
            tabs.Add(new TabViewItem(Item(header.Transform, "Header" + i), page));
        }
        var raised = new List<int>();
        tabs.SelectedIndexChanged += raised.Add;
        scope.Tick();
        Assert.All(pages, p => Assert.Same(contents.Transform, p.Transform.Parent));
        // Adding tabs selects none of them, so every page starts inactive.
        Assert.All(pages, p => Assert.False(p.SceneObject.ActiveSelf));

        tabs.SelectedIndex = 1;
        tabs.SelectedIndex = 2;
        Assert.False(pages[1].SceneObject.ActiveSelf);
        Assert.True(pages[2].SceneObject.ActiveSelf);
        Assert.Equal(2, header.SelectedIndex);
        Assert.Same(pages[2], tabs.SelectedItem!.Content);

        scope.Click(header.Items[0]);
        Assert.Equal(0, tabs.SelectedIndex);
        Assert.True(pages[0].SceneObject.ActiveSelf);
        Assert.False(pages[2].SceneObject.ActiveSelf);
        // Two changes from code and one from the header tap give exactly three entries; an echo
        // between header and tabs would add more.
        Assert.Equal(new[] { 1, 2, 0 }, raised);

        // Clearing destroys the pages and also empties the header list.
        tabs.Clear();
        Assert.All(pages, p => Assert.False(p.IsAlive));
        Assert.Equal(0, header.Count);
        Assert.Equal(-1, tabs.SelectedIndex);
    }

    /// <summary>
    /// The panel leaves 1000 - 2 × 20 = 960 for cells and gaps. Three columns have two gaps, so
    /// (960 - 20) / 3 = 313.333; two rows have one, so (960 - 10) / 2 = 475; four columns give (960
    /// - 30) / 4 = 232.5. Five children need a 3 by 2 grid: Uniform and Width put the three across,
    /// Height puts them down.
    /// </summary>
    public static TheoryData<FitType, int, int, int, float, float, int, int> GridCases => new()
    {
        // fit, children, rows, columns set, expected cell width, height, rows, columns
        { FitType.Uniform, 5, 0, 0, 313.333f, 475, 2, 3 },
        { FitType.Width, 5, 0, 0, 313.333f, 475, 2, 3 },
        { FitType.Height, 5, 0, 0, 475, 313.333f, 3, 2 },
        { FitType.Uniform, 9, 0, 0, 313.333f, 313.333f, 3, 3 },
        // Fitted across only: the set height stays.
        { FitType.FixedColumns, 5, 0, 4, 232.5f, 80, 2, 4 },
        { FitType.FixedRows, 5, 3, 0, 475, 313.333f, 3, 2 },
        // Nothing to place: the set cell stays.
        { FitType.FixedColumns, 0, 0, 4, 999, 80, 0, 4 },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void A_flexible_grid_sizes_its_cells_to_fill_the_panel(FitType fit, int children, int rows, int columns, float width, float height, int expectedRows, int expectedColumns)
    {
        using var scope = new UiScope();
        var canvas = UiObject.CreateCanvas("Canvas").Transform;
        // 1000 × 1000 with 20 each side and 10 between cells: the cell sizes are easy to check by hand.
        var obj = UiObject.Create("Grid", canvas, new Vector2(0.5f), new Vector2(1000, 1000));
        var grid = obj.AddComponent<FlexibleGridLayout>();
        grid.FitType = fit;
        grid.Rows = rows;
        grid.Columns = columns;
        grid.Padding = Padding.All(20);
        grid.Spacing = new Vector2(10, 10);
        // The width of 999 matches no fitted result, so it shows when the width was left alone; 80
        // does the same for the height.
        grid.CellSize = new Vector2(999, 80);
        // The fixed fits need their axes switched on. FixedColumns gets only FitX, so its cells
        // keep the height of 80, while FixedRows fits both axes.
        if (fit == FitType.FixedColumns) grid.FitX = true;
        if (fit == FitType.FixedRows) { grid.FitX = true; grid.FitY = true; }
        var cells = Enumerable.Range(0, children).Select(i => UiObject.Create("Cell" + i, obj.Transform, new Vector2(0.5f), new Vector2(50)).GetRectTransform()).ToList();
        scope.Tick();
        scope.World.UI.ForceLayout();

        // The layout writes the counts it worked out back to Rows and Columns: five children in
        // four columns turn Rows from 0 into 2.
        Assert.Equal(expectedRows, grid.Rows);
        Assert.Equal(expectedColumns, grid.Columns);
        Assert.Equal(width, grid.CellSize.X, 0.01f);
        Assert.Equal(height, grid.CellSize.Y, 0.01f);
        var gridRect = grid.RectTransform.ScreenRect;
        // Cells fill row by row. With three columns, cell 4 is in row 1, column 1, so it starts 20
        // + 323.333 = 343.333 from the left and 20 + 485 = 505 from the top. With no children the
        // loop does not run.
        for (int k = 0; k < cells.Count; k++)
        {
            var r = cells[k].ScreenRect;
            Assert.Equal(width, r.Width, 0.01f);
            Assert.Equal(height, r.Height, 0.01f);
            // Row k div columns from the top, column k mod columns from the left.
            Assert.Equal(20 + k % expectedColumns * (width + 10), r.XMin - gridRect.XMin, 0.01f);
            Assert.Equal(20 + k / expectedColumns * (height + 10), r.Y - gridRect.Y, 0.01f);
        }
    }
}

/*
 * Pairs a header list with a list of pages by position, and shows the page at the selected index.
 * Add puts a tab's header and page into both lists, so index i means the same tab in each.
 * Selection can start from the SelectedIndex setter or from a header tap reported by the ListView,
 * and both end in Select, which swaps the pages and raises SelectedIndexChanged. Each side
 * compares indexes before setting the other, which stops the two from calling each other
 * endlessly.
 */
using System.Numerics;
using Engine;

namespace Velm.UI;

/// <summary>A page of a <see cref="TabView"/>, with the text its header shows.</summary>
public class TabViewContent : UIBaseBehaviour
{
    private string _header = "";

    public string Header { get => _header; set => _header = value ?? ""; }
}

/// <summary>A tab: its header entry and its page.</summary>
public sealed class TabViewItem
{
    private readonly ListViewItem _headerItem;
    private readonly TabViewContent _content;

    public TabViewItem(ListViewItem headerItem, TabViewContent content)
    {
        // Both parts are required, so the tab view uses them without null checks.
        _headerItem = headerItem ?? throw new ArgumentNullException(nameof(headerItem));
        _content = content ?? throw new ArgumentNullException(nameof(content));
    }

    public ListViewItem HeaderItem => _headerItem;
    public TabViewContent Content => _content;
}

/// <summary>
/// Tabs: a list of headers and one page per header, only the selected page shown. A tap on a header
/// selects its tab.
/// </summary>
public class TabView : UIBaseBehaviour
{
    private Transform? _contents;
    private ListView? _header;
    private readonly List<TabViewItem> _items = new();
    private int _selectedIndex = -1;
    private TabViewItem? _selectedItem;

    public event Action<int>? SelectedIndexChanged;

    // Authored parts; set them before the object is created.
    /// <summary>The parent of the pages.</summary>
    public Transform? Contents { get => _contents; set => _contents = value; }
    /// <summary>The list of headers.</summary>
    public ListView? Header { get => _header; set => _header = value; }

    public IReadOnlyList<TabViewItem> Items => _items;
    public TabViewItem? SelectedItem => _selectedItem;

    public int SelectedIndex
    {
        get => _selectedIndex;
        set
        {
            if (value == _selectedIndex) return;
            Select(value);
        }
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        if (_header != null) _header.SelectedIndexChanged += Header_SelectedIndexChanged;
        // Hides all pages first, so that at most the selected one is left showing.
        foreach (var item in _items) item.Content.SceneObject.SetActive(false);
        if (_selectedIndex >= 0 && _selectedIndex < _items.Count)
        {
            _header?.SelectedIndex = _selectedIndex;
            _items[_selectedIndex].Content.SceneObject.SetActive(true);
        }
    }

    protected override void OnDestroyed()
    {
        if (_header != null) _header.SelectedIndexChanged -= Header_SelectedIndexChanged;
        base.OnDestroyed();
    }

    /// <summary>
    /// Appends a tab with its page hidden; the selection does not change, even for the first tab.
    /// </summary>
    public void Add(TabViewItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        _header?.Add(item.HeaderItem);
        if (_contents != null)
        {
            item.Content.Transform.SetParent(_contents, false);
            item.Content.Transform.LocalScale = Vector3.One;
        }
        item.Content.SceneObject.SetActive(false);
        _items.Add(item);
    }

    /// <summary>
    /// Destroys the headers and the pages and resets the selection without raising
    /// SelectedIndexChanged.
    /// </summary>
    public void Clear()
    {
        _header?.Clear();
        foreach (var item in _items)
            if (item.Content.IsAlive) World.DestroyImmediate(item.Content.SceneObject);
        _items.Clear();
        _selectedIndex = -1;
        _selectedItem = null;
    }

    private void Select(int index)
    {
        var previous = _selectedItem;
        // Must be set before the header is told: the header raises its event inside the next line,
        // and Header_SelectedIndexChanged then finds equal indexes and stops.
        _selectedIndex = index;
        // The header throws on an index below −1, so such a value is kept from it.
        if (_header != null && _header.SelectedIndex != index && index >= -1) _header.SelectedIndex = index;
        if (previous is { Content.IsAlive: true }) previous.Content.SceneObject.SetActive(false);
        // An index without a tab, such as −1 or 3 of 3 tabs, leaves no page shown, yet the event
        // below still carries it.
        _selectedItem = index >= 0 && index < _items.Count ? _items[index] : null;
        _selectedItem?.Content.SceneObject.SetActive(true);
        SelectedIndexChanged?.Invoke(index);
    }

    private void Header_SelectedIndexChanged(ListView list)
    {
        if (list.SelectedIndex != _selectedIndex) SelectedIndex = list.SelectedIndex;
    }
}

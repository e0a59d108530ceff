/*
 * Holds an ordered list of items and the selection over it, and paints items as selected or not.
 * Authored items are stored by SetItems and hooked in Initialize when the object is created; later
 * ones are hooked by Add. A tap goes from the item's Click through Item_Click to the SelectedIndex
 * setter, which code can also set directly, and Select passes the index to the single or multi
 * path. Those paths update the selected index, the selected item and, for multi-select, the index
 * list, then redraw through Draw. Clear, and a multi-select reset to −1, change that state without
 * raising SelectedIndexChanged.
 */
using Engine;
using Engine.UI;

namespace Velm.UI;

public interface IListView
{
    int SelectedIndex { get; set; }
    int Count { get; }
    bool Selectable { get; set; }
    void Clear();
}

public interface IListView<T> : IListView where T : IListViewItem
{
    T? SelectedItem { get; }
    IReadOnlyList<T> Items { get; }
    void Add(T item);
    void Remove(T item);
    void Remove(int index);
}

/// <summary>
/// A list of selectable items, single or multi select. The selected items show their selected image and
/// the selected label colour. A list that is not <see cref="Selectable"/> ignores selection and draws
/// nothing as selected.
/// </summary>
public class ListView : UIBaseBehaviour, IListView<ListViewItem>
{
    /// <summary>The error for a selected index below −1.</summary>
    public const string INVALID_ARGUMENT = "InvalidArgument=Value of '{0}' is not valid for '{1}'";

    private Color _selectedColor = Color.White;
    private Color _defaultColor = Color.White;
    private bool _multiSelect;
    private readonly List<ListViewItem> _items = new();
    private ListViewItem? _selectedItem;
    /// <summary>
    /// −1 when nothing is selected; in a multi-select list, the lowest selected index.
    /// </summary>
    private int _selectedIndex = -1;
    /// <summary>
    /// Filled only in multi-select mode; SelectSingle leaves it alone.
    /// </summary>
    private readonly List<int> _selectedIndices = new();
    private bool _selectable = true;

    public event Action<ListView>? SelectedIndexChanged;

    // Authored values; set them before the object is created.
    public Color SelectedColor { get => _selectedColor; set => _selectedColor = value; }
    public Color DefaultColor { get => _defaultColor; set => _defaultColor = value; }
    public bool MultiSelect { get => _multiSelect; set => _multiSelect = value; }

    public IReadOnlyList<ListViewItem> Items => _items;
    public int Count => _items.Count;
    public ListViewItem? SelectedItem => _selectedItem;
    /// <summary>The selection of a multi-select list, ascending.</summary>
    public IReadOnlyList<int> SelectedIndices => _selectedIndices;

    public bool Selectable { get => _selectable; set => _selectable = value; }

    public int SelectedIndex
    {
        get => _selectedIndex;
        set
        {
            // −1 means no selection, so only lower values throw. An index past the end passes this
            // check and is then ignored by SelectSingle or SelectMulti.
            if (value < -1)
                throw new ArgumentOutOfRangeException(nameof(SelectedIndex), value,
                    string.Format(System.Globalization.CultureInfo.InvariantCulture, INVALID_ARGUMENT, value, nameof(SelectedIndex)));
            Select(value);
        }
    }

    /// <summary>The items authored in the scene, before the object is created.</summary>
    public void SetItems(IEnumerable<ListViewItem> items)
    {
        // Click is not hooked here; Initialize does that for the whole list at creation.
        _items.Clear();
        _items.AddRange(items);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        Initialize();
    }

    protected virtual void Initialize()
    {
        _selectedIndices.Clear();
        for (int i = 0; i < _items.Count; i++)
        {
            // An item already selected before creation is skipped, so it keeps its selected look.
            if (i != _selectedIndex) Draw(_items[i], false);
            _items[i].Click += Item_Click;
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var item in _items) item.Click -= Item_Click;
        base.OnDestroyed();
    }

    public virtual void Add(ListViewItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.Click += Item_Click;
        Draw(item, false);
        _items.Add(item);
    }

    public void Remove(ListViewItem item)
    {
        var index = _items.IndexOf(item);
        if (index >= 0) Remove(index);
    }

    /// <summary>
    /// Takes the item out and destroys its object at once; an index out of range does nothing.
    /// Later items move down one place, so with items A, B, C, removing 0 leaves B at 0.
    /// </summary>
    public void Remove(int index)
    {
        if (index < 0 || index >= _items.Count) return;
        var item = _items[index];
        item.Click -= Item_Click;
        _items.RemoveAt(index);
        // The object may already be gone, for instance with its scene.
        if (item.IsAlive) World.DestroyImmediate(item.SceneObject);
    }

    public virtual void Clear()
    {
        foreach (var item in _items)
        {
            item.Click -= Item_Click;
            if (item.IsAlive) World.DestroyImmediate(item.SceneObject);
        }
        _items.Clear();
        _selectedIndices.Clear();
        _selectedItem = null;
        _selectedIndex = -1;
    }

    private void Item_Click(ListViewItem item)
    {
        if (!item.Enabled) return;
        // A second tap in single mode changes nothing, but in multi mode it must get through,
        // because it deselects the item.
        if (!_multiSelect && ReferenceEquals(item, _selectedItem)) return;
        // The position is looked up at tap time, since removals shift the items.
        SelectedIndex = _items.IndexOf(item);
    }

    private void Select(int index)
    {
        if (!_selectable) return;
        if (_multiSelect) SelectMulti(index);
        else SelectSingle(index);
    }

    private void SelectSingle(int index)
    {
        // Choosing the current index again neither redraws nor raises the event.
        if (index >= _items.Count || index == _selectedIndex) return;
        // The old item must be unpainted before _selectedItem is overwritten below.
        if (_selectedItem != null) Draw(_selectedItem, false);
        _selectedIndex = index;
        if (index == -1)
        {
            // Clearing a selection says nothing; clearing an already empty one is still reported.
            if (_selectedItem != null)
            {
                _selectedItem = null;
                return;
            }
            OnSelectedIndexChanged();
            return;
        }
        _selectedItem = _items[index];
        Draw(_selectedItem, true);
        OnSelectedIndexChanged();
    }

    /// <summary>
    /// Toggles one index. With 1 and 3 selected, passing 0 gives 0, 1, 3 and SelectedIndex 0;
    /// passing 0 again gives 1, 3 and SelectedIndex 1.
    /// </summary>
    private void SelectMulti(int index)
    {
        if (index >= _items.Count) return;
        if (index == -1)
        {
            DrawSelection(false);
            _selectedIndices.Clear();
            _selectedItem = null;
            _selectedIndex = -1;
            return;
        }
        if (_selectedIndices.Contains(index))
        {
            // Unpaints the whole selection while the index is still in the list; the
            // DrawSelection(true) below repaints those that remain.
            DrawSelection(false);
            _selectedIndices.Remove(index);
        }
        else _selectedIndices.Add(index);

        if (_selectedIndices.Count == 0)
        {
            _selectedItem = null;
            _selectedIndex = -1;
        }
        else
        {
            // Sorting keeps SelectedIndices ascending and puts the lowest index first, where the
            // next line reads it.
            _selectedIndices.Sort();
            _selectedIndex = _selectedIndices[0];
            _selectedItem = _items[_selectedIndex];
        }
        DrawSelection(true);
        OnSelectedIndexChanged();
    }

    private void DrawSelection(bool selected)
    {
        foreach (var i in _selectedIndices)
            if (i < _items.Count) Draw(_items[i], selected);
    }

    /// <summary>
    /// Called after the index and item are updated, so handlers read the new selection.
    /// </summary>
    protected virtual void OnSelectedIndexChanged() => SelectedIndexChanged?.Invoke(this);

    /// <summary>Shows an item selected or not: its selected image and its label colour.</summary>
    protected virtual void Draw(ListViewItem item, bool selected)
    {
        // A list that is not selectable leaves the item's image and colour as they are.
        if (!_selectable) return;
        if (item.SelectedImage != null) item.SelectedImage.Enabled = selected;
        item.Color = selected ? _selectedColor : _defaultColor;
    }
}

using System.Numerics;
using Engine;
using Engine.UI;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>A catalogue item in the grid: its picture, a lock shown while it is locked, and its ID.</summary>
public abstract class CustomizationListViewItem : ListViewItem
{
    private Image? _image;
    private SceneObject? _disable;
    private Transform? _container;
    private string _id = "";

    // Authored parts; set them before the object is created.
    /// <summary>The item's picture.</summary>
    public Image? PictureImage { get => _image; set => _image = value; }
    /// <summary>Shown while the item is locked.</summary>
    public SceneObject? Disable { get => _disable; set => _disable = value; }
    /// <summary>Where a picture drawn from the item's model goes.</summary>
    public Transform? Container { get => _container; set => _container = value; }

    public string ID => _id;

    public Sprite? Sprite
    {
        set { if (_image != null) _image.SetSprite(value); }
    }

    public void Initialize(ItemData item)
    {
        ArgumentNullException.ThrowIfNull(item);
        _id = item.ID;
        OnInitialize(item);
    }

    protected virtual void OnInitialize(ItemData item)
    {
        // An item whose picture is drawn from its model has a template of the picture's name.
        if (_container != null && item.Sprite.Length > 0 && World.Templates.Has(item.Sprite))
        {
            World.Instantiate(item.Sprite, _container);
            if (_image != null) _image.Enabled = false;
        }
    }

    protected override void OnEnableChanged(bool enabled)
    {
        base.OnEnableChanged(enabled);
        _disable?.SetActive(!enabled);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _disable?.SetActive(!Enabled);
    }
}

public class VehicleListViewItem : CustomizationListViewItem
{
    /// <summary>
    /// The authored grid cell: a rounded frame (its look shows selection and locks), the picture area and
    /// a lock badge over a dimmed face.
    /// </summary>
    [UiTemplate(typeof(VehicleListViewItem))]
    internal static SceneObject Build(World world, Transform? parent)
    {
        var obj = parent != null ? UiObject.Create(nameof(VehicleListViewItem), parent, new Vector2(0.5f), new Vector2(200))
            : UiObject.Create(nameof(VehicleListViewItem));
        var frame = obj.AddComponent<Image>();
        frame.Shape = UiShape.RoundedRect;
        var button = obj.AddComponent<Button>();
        button.PressedScale = 0.94f;
        var container = UiObject.CreateStretched("Container", obj.Transform, 14, 14, 14, 14);
        var picture = UiObject.CreateStretched("Picture", container.Transform).AddComponent<Image>();
        picture.RaycastTarget = false;
        picture.Enabled = false;

        var disable = UiObject.CreateStretched("Disable", obj.Transform, 8, 8, 8, 8);
        var dim = disable.AddComponent<Image>();
        dim.Shape = UiShape.RoundedRect;
        dim.CornerRadius = 28;
        dim.Color = new Color(0.2f, 0.16f, 0.28f, 0.45f);
        dim.RaycastTarget = false;
        var badge = UiKit.Image(disable.Transform, "LockBadge", new Vector2(76), new Vector2(-10, -10), Color.Hex("#5A4E6E"), UiShape.Circle, new Vector2(1, 1));
        badge.RectTransform.Pivot = new Vector2(1, 1);
        badge.OutlineWidth = 4;
        badge.OutlineColor = Color.White;
        badge.RaycastTarget = false;
        UiKit.Icon(badge.RectTransform, "Lock", UiIcon.Lock, new Vector2(44));

        var item = obj.AddComponent<VehicleListViewItem>();
        item.Image = frame;
        item.PictureImage = picture;
        item.Container = container.Transform;
        item.Disable = disable;
        return obj;
    }
}

/// <summary>
/// The grid of a catalogue page. An item's frame has three looks: selected, normal (unlocked) and disabled
/// (locked); the roulette uses the same looks for its highlight.
/// </summary>
public abstract class CustomizationListView : ListView
{
    public static readonly Sprite SelectedLook = new(UiShape.RoundedRect, UiIcon.None, Color.Hex("#B8F5A8"), Color.Hex("#7BE36B"), 30);
    public static readonly Sprite NormalLook = new(UiShape.RoundedRect, UiIcon.None, Color.White, Color.Hex("#F6E9D2"), 30);
    public static readonly Sprite DisableLook = new(UiShape.RoundedRect, UiIcon.None, Color.Hex("#CFC8D8"), Color.Hex("#AFA6BD"), 30);

    private Sprite _selectedImageSprite = SelectedLook;
    private Sprite _normalImageSprite = NormalLook;
    private Sprite _disableImageSprite = DisableLook;

    public Sprite SelectedImageSprite { get => _selectedImageSprite; set => _selectedImageSprite = value; }
    public Sprite NormalImageSprite { get => _normalImageSprite; set => _normalImageSprite = value; }
    public Sprite DisableImageSprite { get => _disableImageSprite; set => _disableImageSprite = value; }

    /// <summary>What shows the selected item; none for a list that shows nothing.</summary>
    public abstract ITreasureCreator? TreasureCreator { get; }

    /// <summary>Selects what the player chose before.</summary>
    public abstract void Prepare();

    public string? GetItemID() => (SelectedItem as CustomizationListViewItem)?.ID;

    public CustomizationListViewItem ItemAt(int index) => (CustomizationListViewItem)Items[index];

    public override void Add(ListViewItem item)
    {
        base.Add(item);
        SetLook(item, item.Enabled ? _normalImageSprite : _disableImageSprite);
    }

    public void SetSelectedLook(ListViewItem item) => SetLook(item, _selectedImageSprite);
    public void SetNormalLook(ListViewItem item) => SetLook(item, _normalImageSprite);
    public void SetDisableLook(ListViewItem item) => SetLook(item, _disableImageSprite);

    protected override void Draw(ListViewItem item, bool selected)
    {
        base.Draw(item, selected);
        if (!Selectable) return;
        if (selected) SetLook(item, _selectedImageSprite);
        else SetLook(item, item.Enabled ? _normalImageSprite : _disableImageSprite);
    }

    protected static void SetLook(ListViewItem item, Sprite look)
    {
        if (item.Image is { } image) look.ApplyTo(image);
    }
}

/// <summary>The vehicle grid: selecting an item makes it the player's vehicle.</summary>
public class VehicleListView : CustomizationListView
{
    // Nothing previews the choice on this screen; the battle shows it.
    public override ITreasureCreator? TreasureCreator => null;

    public override void Prepare()
    {
        // Before any choice the grid shows the vehicle the battle already uses, so the two never disagree.
        var id = VehicleCatalogue.Of(World).GetSelected()?.ID;
        var index = -1;
        for (int i = 0; i < Count; i++)
            if (ItemAt(i).ID == id && ItemAt(i).Enabled) index = i;
        SelectedIndex = index;
    }

    protected override void OnSelectedIndexChanged()
    {
        if (GetItemID() is { } id) PlayerData.Customization.SelectedVehicleID = id;
        base.OnSelectedIndexChanged();
    }
}

/// <summary>The tab headers: the selected header's text and image take the selected colour.</summary>
public class CustomizationHeaderListView : ListView
{
    private Color _selectedTextColor = Color.White;
    private Color _defaultTextColor = UiKit.TextMuted;

    public Color SelectedTextColor { get => _selectedTextColor; set => _selectedTextColor = value; }
    public Color DefaultTextColor { get => _defaultTextColor; set => _defaultTextColor = value; }

    protected override void Draw(ListViewItem item, bool selected)
    {
        if (!Selectable) return;
        var colour = selected ? _selectedTextColor : _defaultTextColor;
        item.Color = colour;
        if (item.Image is { } image)
        {
            image.Color = selected ? UiKit.TitleTop : Color.White;
            image.GradientBottom = selected ? UiKit.TitleBottom : Color.Hex("#F6E9D2");
        }
    }
}

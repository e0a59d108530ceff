using Engine;
using Engine.UI;

namespace Velm.UI;

/// <summary>One entry of a list: a label, an enabled flag and a look the list sets when it is selected.</summary>
public interface IListViewItem
{
    string Text { get; set; }
    bool Enabled { get; set; }
    Color Color { get; set; }
}

/// <summary>
/// A tappable entry of a <see cref="ListView"/>: a label, an image shown while selected and an enabled
/// flag. A tap raises <see cref="Click"/> only while the item is enabled.
/// </summary>
public class ListViewItem : UIBaseBehaviour, IListViewItem
{
    private Text? _textField;
    private Image? _selectedImage;
    private Button? _button;
    private Image? _image;
    private bool _enabled = true;

    public event Action<ListViewItem>? Click;

    // Authored parts; set them before the object is created.
    public Text? TextField { get => _textField; set => _textField = value; }
    /// <summary>Shown while the item is selected; may be absent.</summary>
    public Image? SelectedImage { get => _selectedImage; set => _selectedImage = value; }
    /// <summary>The item's own picture (its frame); the image on its object unless set.</summary>
    public Image? Image { get => _image ??= IsAlive ? GetComponent<Image>() : null; set => _image = value; }

    public Button Button => _button ??= GetComponent<Button>() ?? SceneObject.AddComponent<Button>();

    public string Text
    {
        get => _textField?.Value ?? "";
        set
        {
            value ??= "";
            if (Text == value) return;
            OnTextChanged(value);
        }
    }

    /// <summary>Whether a tap selects it. Not the component's own switch.</summary>
    public new bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            OnEnableChanged(value);
        }
    }

    public Color Color
    {
        get => _textField?.Color ?? Color.White;
        set
        {
            if (Color == value) return;
            OnColorChanged(value);
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        Button.Clicked += Button_Clicked;
    }

    protected override void OnDestroyed()
    {
        if (_button != null) _button.Clicked -= Button_Clicked;
        base.OnDestroyed();
    }

    protected virtual void OnTextChanged(string text)
    {
        if (_textField != null) _textField.Value = text;
    }

    protected virtual void OnEnableChanged(bool enabled) => _enabled = enabled;

    protected virtual void OnColorChanged(Color color)
    {
        if (_textField != null) _textField.Color = color;
    }

    protected virtual void OnClick()
    {
        if (_enabled) Click?.Invoke(this);
    }

    private void Button_Clicked() => OnClick();
}

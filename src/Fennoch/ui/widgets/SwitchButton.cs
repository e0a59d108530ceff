using Engine.UI;

namespace Velm.UI;

/// <summary>An on/off switch drawn with two sprites; a tap flips it and reports the new state.</summary>
public class SwitchButton : UIBaseBehaviour
{
    private Sprite? _activeSprite;
    private Sprite? _inactiveSprite;
    private Image? _toggle;
    private bool _isOn;
    private Button? _button;

    /// <summary>Raised by a tap (never by code setting <see cref="IsOn"/>) with the switch and its new state.</summary>
    public event Action<SwitchButton, bool>? Changed;

    // Authored parts; set them before the object is created.
    public Sprite? ActiveSprite { get => _activeSprite; set => _activeSprite = value; }
    public Sprite? InactiveSprite { get => _inactiveSprite; set => _inactiveSprite = value; }
    /// <summary>The image that shows the state.</summary>
    public Image? Toggle { get => _toggle; set => _toggle = value; }

    public Button Button
    {
        get => _button ??= GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        set => _button = value;
    }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowState();
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        Button.Clicked += Button_Clicked;
        ShowState();
    }

    protected override void OnDestroyed()
    {
        if (_button != null) _button.Clicked -= Button_Clicked;
        base.OnDestroyed();
    }

    private void Button_Clicked()
    {
        _isOn = !_isOn;
        ShowState();
        Changed?.Invoke(this, _isOn);
    }

    private void ShowState()
    {
        var sprite = _isOn ? _activeSprite : _inactiveSprite;
        if (_toggle != null && sprite != null) sprite.ApplyTo(_toggle);
    }
}

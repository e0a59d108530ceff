using Engine.UI;

namespace Velm.UI;

/// <summary>
/// A button with tap, press and release events that fire only while it is interactable, and an optional
/// label among its children.
/// </summary>
public class UIButton : UIBaseBehaviour
{
    private Button? _button;
    private Text? _textUI;
    private string _text = "";
    private bool _isEnabled = true;
    private bool _textSet;

    public event Action? Click;
    public event Action? Down;
    public event Action? Up;

    /// <summary>The platform button on this object; added when the object is created if missing.</summary>
    public Button Button
    {
        get => _button ??= GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        set => _button = value;
    }

    /// <summary>The label the text goes to; the first label at or below this object unless set.</summary>
    public Text? Label { get => _textUI; set => _textUI = value; }

    /// <summary>
    /// Whether the button can be tapped (its interactable flag). This is not the component's own switch:
    /// that one stays reachable as <c>((Component)button).Enabled</c>.
    /// </summary>
    public new virtual bool Enabled
    {
        get => _isEnabled;
        set
        {
            _isEnabled = value;
            Button.Interactable = value;
        }
    }

    public virtual string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _textSet = true;
            if (_textUI != null) _textUI.Value = _text;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _textUI ??= GetComponentInChildren<Text>(true);
        if (_textUI != null)
        {
            if (_textSet) _textUI.Value = _text;
            else _text = _textUI.Value;
        }
        Button.Interactable = _isEnabled;
        Button.Clicked += Button_Clicked;
        Button.Down += Button_Down;
        Button.Up += Button_Up;
    }

    protected override void OnDestroyed()
    {
        if (_button != null)
        {
            _button.Clicked -= Button_Clicked;
            _button.Down -= Button_Down;
            _button.Up -= Button_Up;
        }
        base.OnDestroyed();
    }

    /// <summary>
    /// A player could press it now: shown, interactable, and the topmost target at its centre as last laid
    /// out (not hidden or covered).
    /// </summary>
    public bool IsPressable
    {
        get
        {
            if (!IsActiveAndEnabled || Button is not { IsActiveAndEnabled: true } button || !button.IsInteractable()) return false;
            for (var hit = World.UI.Raycast(RectTransform.ScreenCenter)?.Transform; hit != null; hit = hit.Parent)
                if (hit == Transform) return true;
            return false;
        }
    }

    /// <summary>Presses it as a tap would (a key standing in for the tap), only when <see cref="IsPressable"/>.</summary>
    public bool Press()
    {
        if (!IsPressable) return false;
        OnClick();
        return true;
    }

    private void Button_Clicked() => OnClick();
    private void Button_Down() => OnDown();
    private void Button_Up() => OnUp();

    /// <summary>A tap landed while the button was interactable.</summary>
    protected virtual void OnClick() => Click?.Invoke();
    protected virtual void OnDown() => Down?.Invoke();
    protected virtual void OnUp() => Up?.Invoke();
}

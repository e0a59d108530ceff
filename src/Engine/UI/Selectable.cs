using System.Numerics;

namespace Engine.UI;

public enum SelectionTransition { None, ColorTint }

/// <summary>
/// A control the pointer can press: tracks hover and press, tints its target graphic by state and
/// scales itself while pressed (drawing and hit tests only; its transform is left alone).
/// </summary>
public abstract class Selectable : UiComponent, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Graphic? _target;
    private bool _targetSet;
    private Color _tint = Color.White;
    private bool _tintStarted;
    private float _visualScale = 1;

    public bool Interactable { get; set; } = true;
    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.8f, 0.8f, 0.8f);
    public Color DisabledColor { get; set; } = new(0.72f, 0.72f, 0.72f, 0.6f);
    /// <summary>Seconds of unscaled time for the tint to reach a new state.</summary>
    public float FadeDuration { get; set; } = 0.08f;
    /// <summary>Scale while held down (1 = none).</summary>
    public float PressedScale { get; set { field = value; TouchUi(); } } = 1;

    /// <summary>The graphic tinted by state; the graphic on this object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetSet ? _target : _target ??= GetComponent<Graphic>();
        set
        {
            if (_target != null && _target != value) _target.Tint = Color.White;
            _target = value;
            _targetSet = true;
        }
    }

    public bool IsHovered { get; private set; }
    /// <summary>Held down by the pointer (the press began on this control).</summary>
    public bool IsPressed { get; private set; }
    public bool IsSelected => IsAlive && World.UI.Selected == this;

    /// <summary>Interactable itself and not locked by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            bool ignore = false;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { Enabled: true, IsDestroyed: false } g)
                {
                    if (!g.Interactable) return false;
                    ignore |= g.IgnoreParentGroups;
                }
            if (ignore) break;
        }
        return true;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
    }

    public virtual void OnPointerUp(PointerEventData e) => IsPressed = false;
    public virtual void OnPointerEnter(PointerEventData e) => IsHovered = true;
    public virtual void OnPointerExit(PointerEventData e) => IsHovered = false;

    /// <summary>This control became the selected one (a press landed on it, or code selected it).</summary>
    protected internal virtual void OnSelected() { }
    protected internal virtual void OnDeselected() { }

    /// <summary>Makes this the selected control of the UI.</summary>
    public void Select() => World.UI.SetSelected(this);

    internal float VisualScale => _visualScale;

    /// <summary>Steps the tint and the press scale towards the current state (unscaled time).</summary>
    internal void UpdateVisual(float dt)
    {
        // The walk up for canvas groups is the costly part: done only when the press or the tint needs it.
        bool drawn = World.Drawn;
        bool interactable = (drawn || (IsPressed && IsHovered)) && IsInteractable();
        bool down = interactable && IsPressed && IsHovered;
        if (drawn)
        {
            var target = !interactable ? DisabledColor : down ? PressedColor : IsHovered ? HighlightedColor : NormalColor;
            if (!_tintStarted || FadeDuration <= 0) { _tint = target; _tintStarted = true; }
            else _tint = Color.Lerp(_tint, target, dt / FadeDuration);
            var g = TargetGraphic;
            if (g != null) g.Tint = Transition == SelectionTransition.ColorTint ? _tint : Color.White;
        }
        else _tintStarted = false; // unseen: the tint is only for the eye, and snaps to its state once drawn again

        float scaleTarget = down ? PressedScale : 1;
        if (_visualScale == scaleTarget) return; // at rest, as nearly every control is every frame
        float was = _visualScale;
        _visualScale += (scaleTarget - _visualScale) * (1 - MathF.Exp(-dt * 30));
        if (MathF.Abs(_visualScale - scaleTarget) < 0.001f) _visualScale = scaleTarget;
        if (_visualScale != was) TouchUi(movedOnly: true);
    }

    internal override void EngineEnabled()
    {
        if (!CheckUiObject()) return;
        World.UI.AddSelectable(this);
    }

    internal override void EngineDisabled()
    {
        IsHovered = IsPressed = false;
        if (_visualScale != 1) TouchUi(movedOnly: true);
        _visualScale = 1;
        World.UI.RemoveSelectable(this);
    }
}

/// <summary>A push button: raises <see cref="Clicked"/> and <see cref="OnClick"/> when pressed and released on it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public Button() { PressedScale = 0.95f; }

    public event Action? Clicked;
    /// <summary>Raised when the pointer goes down on the button (while interactable).</summary>
    public event Action? Down;
    /// <summary>Raised when a press of the button ends, wherever the pointer is.</summary>
    public event Action? Up;
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e) => Click();

    /// <summary>Clicks the button from code, as a tap would (nothing happens unless it is active and interactable).</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Clicked?.Invoke();
        OnClick.Invoke();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsPressed) Down?.Invoke();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        bool was = IsPressed;
        base.OnPointerUp(e);
        if (was) Up?.Invoke();
    }
}

/// <summary>An on/off switch; the checkmark graphic shows while on. In a group, at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _checkmark;

    public event Action<bool>? ValueChanged;
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public Graphic? Checkmark
    {
        get => _checkmark;
        set
        {
            if (_checkmark != null && _checkmark != value) _checkmark.ControlAlpha = 1;
            _checkmark = value;
            ShowCheckmark();
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Remove(this);
            _group = value;
            if (value == null) return;
            value.Add(this);
            if (_isOn) value.ToggleTurnedOn(this, true);
        }
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (value == _isOn) return;
        // The last toggle of a group that needs one on stays on.
        if (!value && _group is { AllowSwitchOff: false } g && g.ActiveToggle == this) return;
        _isOn = value;
        ShowCheckmark();
        if (value) _group?.ToggleTurnedOn(this, notify);
        if (!notify) return;
        ValueChanged?.Invoke(value);
        OnValueChanged.Invoke(value);
    }

    internal void ForceOff(bool notify)
    {
        if (!_isOn) return;
        _isOn = false;
        ShowCheckmark();
        if (!notify) return;
        ValueChanged?.Invoke(false);
        OnValueChanged.Invoke(false);
    }

    private void ShowCheckmark()
    {
        if (_checkmark != null) _checkmark.ControlAlpha = _isOn ? 1 : 0;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : UiComponent
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;

    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in _toggles) if (t.IsOn) return t;
            return null;
        }
    }

    public bool AnyTogglesOn() => ActiveToggle != null;

    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in _toggles.ToArray()) t.ForceOff(notify);
    }

    internal void Add(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal void ToggleTurnedOn(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToArray()) if (t != on) t.ForceOff(notify);
    }
}

/// <summary>A horizontal slider from <see cref="MinValue"/> (left) to <see cref="MaxValue"/> (right), set by pressing or dragging.</summary>
public class Slider : Selectable, IDragHandler
{
    private float _min, _max = 1, _value;

    public event Action<float>? ValueChanged;
    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>Stretched from the left edge to the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Moved along the slider to the value.</summary>
    public RectTransform? HandleRect { get; set; }
    public bool WholeNumbers { get; set; }

    public float MinValue { get => _min; set { _min = value; SetValue(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; SetValue(_value, true); } }
    public float Value { get => _value; set => SetValue(value, true); }
    public void SetValueWithoutNotify(float value) => SetValue(value, false);

    public float NormalizedValue
    {
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsPressed) FollowPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable()) FollowPointer(e.Position);
    }

    private void FollowPointer(Vector2 screen)
    {
        var rt = RectTransform;
        if (!rt.ScreenToLocal(screen, out var local) || rt.LaidRect.Width <= 0) return;
        NormalizedValue = (local.X - rt.LaidRect.XMin) / rt.LaidRect.Width;
    }

    private void SetValue(float v, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        PlaceParts();
        if (!changed || !notify) return;
        ValueChanged?.Invoke(v);
        OnValueChanged.Invoke(v);
    }

    private void PlaceParts()
    {
        var n = NormalizedValue;
        if (FillRect != null) { FillRect.AnchorMin = FillRect.AnchorMin with { X = 0 }; FillRect.AnchorMax = FillRect.AnchorMax with { X = n }; }
        if (HandleRect != null) { HandleRect.AnchorMin = HandleRect.AnchorMin with { X = n }; HandleRect.AnchorMax = HandleRect.AnchorMax with { X = n }; }
    }
}

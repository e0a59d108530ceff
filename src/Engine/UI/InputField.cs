using System.Numerics;

namespace Engine.UI;

public enum InputContentType { Standard, Integer, Decimal, Password, Alphanumeric }

/// <summary>
/// A one-line text entry. A click focuses it; typed characters, Backspace, Delete, Left, Right, Home and End edit it;
/// Enter ends the edit, Esc cancels it (restoring the text it had on focus). Leaving it by selecting anything
/// else also ends the edit. Its text shows in <see cref="TextComponent"/>, the placeholder while it is empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    private string _text = "";
    private string _original = "";
    private Text? _textComponent;
    private int _caret;
    private double _caretStart;
    private int _limit;
    private Graphic? _placeholder;
    private InputContentType _contentType;

    // Caret geometry, cached until the shown text, caret or label size change.
    private string? _caretText; private int _caretIndex = -1; private float _caretFont; private Vector2 _caretRectSize; private ITextMeasurer? _caretMeasurer;
    private (Vector2 TopLeft, float Height) _caretGeom;

    public event Action<string>? ValueChanged;
    public event Action<string>? EndEdit;
    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>The label that shows the text; the field turns its rich text off.</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            if (_textComponent != null && _textComponent != value) _textComponent.CaretOwner = null;
            _textComponent = value;
            if (value != null) value.RichText = false;
            RefreshShown();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            if (_placeholder != null && _placeholder != value) _placeholder.ControlAlpha = 1;
            _placeholder = value;
            RefreshShown();
        }
    }

    public InputContentType ContentType { get => _contentType; set { _contentType = value; RefreshShown(); } }

    /// <summary>Maximum number of characters; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), $"Character limit cannot be negative, got {value}.");
            if (_limit > 0 && _text.Length > _limit) Text = _text[.._limit];
        }
    }

    public char MaskCharacter { get; set; } = '•';
    public Color CaretColor { get; set; } = new(0.15f, 0.15f, 0.15f);
    /// <summary>Caret width in canvas units.</summary>
    public float CaretWidth { get; set; } = 3;
    /// <summary>Seconds of one on-off cycle of the caret (unscaled time).</summary>
    public float CaretBlinkPeriod { get; set; } = 1.0f;

    public bool IsFocused { get; private set; }
    public int CaretPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }
    /// <summary>True after Esc ended the last edit.</summary>
    public bool WasCanceled { get; private set; }

    /// <summary>The text. Setting it from code raises the change events when it differs.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (_limit > 0 && value.Length > _limit) value = value[.._limit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        RefreshShown();
        if (notify) RaiseChanged();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (!IsSelected) Select();
        else if (!IsFocused) ActivateInputField();
    }

    protected internal override void OnSelected()
    {
        if (IsInteractable()) ActivateInputField();
    }

    protected internal override void OnDeselected()
    {
        if (IsFocused) Finish(false);
    }

    /// <summary>Starts editing: the caret goes to the end.</summary>
    public void ActivateInputField()
    {
        if (IsFocused || !IsActiveAndEnabled) return;
        IsFocused = true;
        WasCanceled = false;
        _original = _text;
        _caret = _text.Length;
        _caretStart = World.Time.UnscaledTime;
        if (_textComponent != null) _textComponent.CaretOwner = this;
        if (World.UI.Selected != this) World.UI.SetSelected(this);
    }

    /// <summary>Stops editing and raises the end-of-edit events.</summary>
    public void DeactivateInputField()
    {
        if (IsFocused) Finish(false);
    }

    private void Finish(bool canceled)
    {
        IsFocused = false;
        WasCanceled = canceled;
        if (_textComponent != null) _textComponent.CaretOwner = null;
        if (canceled && _text != _original) { _text = _original; _caret = _text.Length; RefreshShown(); RaiseChanged(); }
        if (World.UI.Selected == this) World.UI.SetSelected(null);
        EndEdit?.Invoke(_text);
        OnEndEdit.Invoke(_text);
    }

    internal override void EngineDisabled()
    {
        // Hidden while editing: stop quietly, keeping what was typed.
        if (IsFocused)
        {
            IsFocused = false;
            if (_textComponent != null) _textComponent.CaretOwner = null;
        }
        base.EngineDisabled();
    }

    /// <summary>Applies this frame's typed characters and editing keys. Returns true when it used any.</summary>
    internal bool ProcessKeyboard(InputSystem input)
    {
        if (!IsFocused) return false;
        bool used = false, changed = false;
        var chars = input.TypedChars;
        for (int i = 0; i < chars.Count; i++)
        {
            used = true;
            if (Insert(chars[i])) changed = true;
        }
        var keys = input.Frame.KeysPressed;
        for (int i = 0; i < keys.Count && IsFocused; i++)
        {
            switch (keys[i])
            {
                case Key.Backspace:
                    used = true;
                    if (_caret > 0) { _text = _text.Remove(_caret - 1, 1); _caret--; changed = true; }
                    break;
                case Key.Delete:
                    used = true;
                    if (_caret < _text.Length) { _text = _text.Remove(_caret, 1); changed = true; }
                    break;
                case Key.Left: used = true; _caret = Math.Max(0, _caret - 1); break;
                case Key.Right: used = true; _caret = Math.Min(_text.Length, _caret + 1); break;
                case Key.Home: used = true; _caret = 0; break;
                case Key.End: used = true; _caret = _text.Length; break;
                case Key.Enter:
                    used = true;
                    if (changed) { RefreshShown(); RaiseChanged(); changed = false; }
                    Finish(false);
                    break;
                case Key.Escape:
                    used = true;
                    if (changed) { RefreshShown(); changed = false; }
                    Finish(true);
                    break;
            }
        }
        if (used) _caretStart = World.Time.UnscaledTime;
        if (changed) { RefreshShown(); RaiseChanged(); }
        return used;
    }

    private bool Insert(char ch)
    {
        if (char.IsControl(ch)) return false;
        if (_limit > 0 && _text.Length >= _limit) return false;
        if (!Accepts(ch)) return false;
        _text = _text.Insert(_caret, ch.ToString());
        _caret++;
        return true;
    }

    /// <summary>Whether <paramref name="ch"/> may go in at the caret for the content type.</summary>
    private bool Accepts(char ch)
    {
        switch (ContentType)
        {
            case InputContentType.Integer:
                if (char.IsAsciiDigit(ch)) return !(_caret == 0 && _text.StartsWith('-'));
                return ch == '-' && _caret == 0 && !_text.Contains('-');
            case InputContentType.Decimal:
                if (char.IsAsciiDigit(ch)) return !(_caret == 0 && _text.StartsWith('-'));
                if (ch == '-') return _caret == 0 && !_text.Contains('-');
                if (ch == '.') return !_text.Contains('.') && !(_caret == 0 && _text.StartsWith('-'));
                return false;
            case InputContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch);
            default:
                return true;
        }
    }

    private void RaiseChanged()
    {
        ValueChanged?.Invoke(_text);
        OnValueChanged.Invoke(_text);
    }

    /// <summary>The text as shown (masked for passwords).</summary>
    public string ShownText => ContentType == InputContentType.Password ? new string(MaskCharacter, _text.Length) : _text;

    private void RefreshShown()
    {
        if (_textComponent != null) _textComponent.Value = ShownText;
        if (Placeholder != null) Placeholder.ControlAlpha = _text.Length == 0 ? 1 : 0;
    }

    internal void EmitCaret(UiSystem.Emitter e, Text label, RectTransform rt, float alpha)
    {
        var period = CaretBlinkPeriod;
        if (period > 0 && (World.Time.UnscaledTime - _caretStart) % period >= period * 0.5) return;
        var r = rt.LaidRect;
        var shown = label.Value;
        var font = label.ResolvedFontSize;
        if (!ReferenceEquals(shown, _caretText) || _caret != _caretIndex || font != _caretFont || r.Size != _caretRectSize || !ReferenceEquals(e.Measurer, _caretMeasurer))
        {
            _caretGeom = label.CaretOffset(e.Measurer, shown, Math.Min(_caret, shown.Length), r.Size);
            _caretText = shown; _caretIndex = _caret; _caretFont = font; _caretRectSize = r.Size; _caretMeasurer = e.Measurer;
        }
        var (tl, h) = _caretGeom;
        var centre = new Vector2(r.XMin + tl.X, r.YMax - tl.Y - h * 0.5f);
        var c = CaretColor;
        var cmd = new UiDrawCommand { Kind = UiDrawKind.Shape, Shape = UiShape.Rect, Color = c with { A = c.A * alpha }, FillAmount = 1 };
        cmd.ColorBottom = cmd.Color;
        e.AddShape(ref cmd, rt.ScreenMatrix, centre, new Vector2(CaretWidth, h));
    }
}

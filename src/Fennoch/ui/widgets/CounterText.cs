using Engine.UI;

namespace Velm.UI.Accessory;

/// <summary>
/// A number label that counts to a new value. A count always takes <see cref="PointAnimDurationSec"/>
/// seconds of game time, whatever the distance, so big and small rewards feel the same.
/// </summary>
public class CounterText : UIBaseBehaviour
{
    private string _prefix = "";
    private float _pointAnimDurationSec = 0.8f;
    private Text? _textUI;
    private string _text = "";
    private float _pointAnimTimer;
    private int _currentValue;
    private int _savedDisplayedValue;
    private int _displayedValue;
    private bool isCompleted = true;

    /// <summary>Raised once when a count reaches its target.</summary>
    public event Action? Completed;
    /// <summary>Raised at every step of a count with the number now shown.</summary>
    public event Action<int>? Changed;

    /// <summary>While set, a running count holds its number.</summary>
    public bool Freeze { get; set; }

    public string Prefix { get => _prefix; set => _prefix = value ?? ""; }
    public float PointAnimDurationSec { get => _pointAnimDurationSec; set => _pointAnimDurationSec = value; }
    /// <summary>The label; the first label at or below this object unless set.</summary>
    public Text? Label { get => _textUI; set => _textUI = value; }

    /// <summary>The target value.</summary>
    public int Value => _currentValue;
    public int DisplayedValue => _displayedValue;
    public bool IsCompleted => isCompleted;
    /// <summary>The text on the label.</summary>
    public string Text => _text;

    protected override void OnCreated()
    {
        base.OnCreated();
        _textUI ??= GetComponentInChildren<Text>(true);
    }

    public void SetValue(int value, bool animated)
    {
        if (!animated)
        {
            _displayedValue = _savedDisplayedValue = _currentValue = value;
            Write(value);
            return;
        }
        _savedDisplayedValue = _displayedValue;
        _pointAnimTimer = 0;
        isCompleted = false;
        _currentValue = value;
    }

    public void Reset()
    {
        _currentValue = _savedDisplayedValue = _displayedValue = 0;
        Write(0);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (Freeze || _displayedValue == _currentValue) return;
        _pointAnimTimer += World.Time.DeltaTime;
        float t = _pointAnimDurationSec > 0 ? Math.Clamp(_pointAnimTimer / _pointAnimDurationSec, 0f, 1f) : 1f;
        double lerp = _savedDisplayedValue + ((double)_currentValue - _savedDisplayedValue) * t;
        int shown = (int)Math.Round(lerp, MidpointRounding.ToEven);
        // Counting up slowly, the number stays the same for several frames: its text is made only when it moves.
        if (shown != _displayedValue)
        {
            _displayedValue = shown;
            Write(shown);
        }
        Changed?.Invoke(_displayedValue);
        if (_displayedValue == _currentValue && !isCompleted)
        {
            isCompleted = true;
            Completed?.Invoke();
        }
    }

    private void Write(int value)
    {
        // A count writes a new number every frame: one string each, not a number and then its join.
        _text = _prefix.Length == 0
            ? value.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{_prefix}{value}");
        if (_textUI != null) _textUI.Value = _text;
    }
}

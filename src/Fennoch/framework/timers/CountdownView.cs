using Engine.UI;

namespace Velm;

/// <summary>Shows a countdown's time left as text every frame (hours of the day, minutes, seconds).</summary>
public class CountdownView : BaseBehaviour
{
    private Text? _text;
    private string _format = @"hh\:mm\:ss";

    /// <summary>The label, set when the view is authored.</summary>
    public Text? Label { get => _text; set => _text = value; }
    public string Format { get => _format; set => _format = value; }
    public virtual ICountdown? Countdown { get; set; }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (_text == null) return;
        _text.Value = Countdown == null ? "" : Countdown.TimeSpan.ToString(_format, System.Globalization.CultureInfo.InvariantCulture);
    }
}

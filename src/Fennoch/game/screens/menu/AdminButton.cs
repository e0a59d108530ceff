using Engine.UI;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>
/// The hidden tap zone of the settings popup: ten taps within three seconds of the first one flip admin
/// mode and report the new value. Slower taps start the count again.
/// </summary>
public class AdminButton : UIBaseBehaviour
{
    public const int TAP_COUNT = 10;
    /// <summary>Seconds the taps must fit in, counted from the first.</summary>
    public const float INTERVAL = 3f;

    private int _count;
    private float _interval = INTERVAL;
    private Button? _button;

    /// <summary>Admin mode was flipped by the taps; the argument is the new value.</summary>
    public event Action<bool>? ModeActivated;

    public bool IsAdminModeActivated { get; set; }
    public int Count => _count;
    /// <summary>Seconds left of the tap window.</summary>
    public float Interval => _interval;

    /// <summary>The tap target on this object; added when the object is created if missing.</summary>
    public Button Button
    {
        get => _button ??= GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        set => _button = value;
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

    private void Button_Clicked() => _count++;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (_count <= 0)
        {
            Reset();
            return;
        }
        _interval -= World.Time.DeltaTime;
        if (_interval > 0 && _count >= TAP_COUNT)
        {
            IsAdminModeActivated = !IsAdminModeActivated;
            Reset();
            ModeActivated?.Invoke(IsAdminModeActivated);
        }
        else if (_interval < 0) Reset();
    }

    private void Reset()
    {
        _count = 0;
        _interval = INTERVAL;
    }
}

using Engine;
using Engine.UI;

namespace Velm.UI;

/// <summary>Sits beside a toggle and hides the toggle's graphic while it is on (the "on" art lies below it).</summary>
public class ToggleGraphicSwap : Component
{
    private Toggle? _toggle;

    public Toggle? Toggle { get => _toggle; set => _toggle = value; }

    protected override void OnCreated()
    {
        _toggle ??= GetComponent<Toggle>();
        if (_toggle != null) _toggle.ValueChanged += Toggle_ValueChanged;
    }

    protected override void OnEnabled() => Apply();

    protected override void OnDestroyed()
    {
        if (_toggle != null) _toggle.ValueChanged -= Toggle_ValueChanged;
    }

    private void Toggle_ValueChanged(bool isOn) => Apply();

    private void Apply()
    {
        if (_toggle?.TargetGraphic is { } graphic) graphic.Enabled = !_toggle.IsOn;
    }
}

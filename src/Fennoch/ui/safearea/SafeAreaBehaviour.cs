using System.Numerics;
using Engine;
using Engine.UI;

namespace Velm.UI;

/// <summary>Keeps a UI panel inside the safe area (and, when asked, above the banner) by setting its anchors.</summary>
public class SafeAreaBehaviour : BaseBehaviour
{
    private RectTransform? _panel;
    private bool _useBanner;

    public UiRect LastSafeArea { get; private set; }
    public Vector2 LastScreenSize { get; private set; }
    /// <summary>True when the last applied screen was portrait (narrower than tall).</summary>
    public bool? LastOrientation { get; private set; }

    /// <summary>Keep the banner's strip at the bottom free; set before the object is created.</summary>
    public bool UseBanner { get => _useBanner; set => _useBanner = value; }

    protected override void OnCreated()
    {
        base.OnCreated();
        _panel = Transform as RectTransform;
        if (_panel == null)
        {
            Logger.LogError("Cannot apply safe area - no RectTransform found on " + SceneObject.Name);
            Destruct();
            return;
        }
        World.Screen.Resized += Refresh;
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (_panel != null) World.Screen.Resized -= Refresh;
        base.OnDestroyed();
    }

    /// <summary>Applies the current safe area when it, the screen size or the orientation changed.</summary>
    public void Refresh()
    {
        if (_panel == null || !IsAlive) return;
        var screen = World.Screen;
        var area = SafeArea.GetSafeArea(screen, _useBanner);
        var size = new Vector2(screen.Width, screen.Height);
        bool portrait = screen.Width < screen.Height;
        if (area == LastSafeArea && size == LastScreenSize && LastOrientation == portrait) return;
        LastSafeArea = area;
        LastScreenSize = size;
        LastOrientation = portrait;
        ApplySafeArea(area, size);
    }

    private void ApplySafeArea(UiRect area, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0) return;
        var min = area.Min / size;
        var max = area.Max / size;
        if (min.X < 0 || min.Y < 0 || max.X < 0 || max.Y < 0) return;
        _panel!.AnchorMin = min;
        _panel.AnchorMax = max;
    }
}

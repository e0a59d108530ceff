using Engine.UI;

namespace Velm.UI;

/// <summary>
/// Base of the game's UI components. <see cref="Visibility"/> hides a piece without deactivating it:
/// its code and routines keep running while it is neither drawn nor hit. The drawing layer (a nested
/// canvas) is created the first time it is needed.
/// </summary>
public class UIBaseBehaviour : BaseBehaviour
{
    private Canvas? _canvas;
    private bool _visibility = true;
    private int _sortingOrder;
    private bool _overrideSorting;
    private RectTransform? _rectTransform;

    public virtual bool Visibility
    {
        get => _visibility;
        set
        {
            _visibility = value;
            // A switched-off layer hides and un-hits everything below it, nested layers included, and
            // leaves their own switches alone so a hidden child stays hidden when this one shows again.
            var canvas = EnsureCanvas();
            if (canvas != null) canvas.Enabled = value;
        }
    }

    /// <summary>Draws this piece at its own place among the screen's layers.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            var canvas = EnsureCanvas();
            if (canvas == null) return;
            _overrideSorting = true;
            canvas.OverrideSorting = true;
            canvas.SortingOrder = value;
        }
    }

    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            _overrideSorting = value;
            var canvas = EnsureCanvas();
            if (canvas != null) canvas.OverrideSorting = value;
        }
    }

    public RectTransform RectTransform => _rectTransform ??= this.GetRectTransform();

    /// <summary>The drawing layer of this piece (created on demand), or null once the object is gone.</summary>
    protected Canvas? Layer => EnsureCanvas();

    private Canvas? EnsureCanvas()
    {
        if (_canvas is { IsDestroyed: false }) return _canvas;
        if (!IsAlive) return null;
        _canvas = SceneObject.GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
        return _canvas;
    }
}

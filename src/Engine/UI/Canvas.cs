using System.Numerics;

namespace Engine.UI;

/// <summary>Base of the UI components; they live on UI objects (see <see cref="UiObject"/>).</summary>
public abstract class UiComponent : Component
{
    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs a UI object; create it with UiObject.Create.");

    internal bool HasRectTransform => Transform is RectTransform;

    /// <summary>Checks the object is a UI object; logs once and returns false otherwise.</summary>
    internal bool CheckUiObject()
    {
        if (HasRectTransform) return true;
        if (!_warned)
        {
            _warned = true;
            PlatformLog.Error($"{GetType().Name} on '{Name}' is ignored: it needs a UI object created with UiObject.Create.");
        }
        return false;
    }

    private bool _warned;
}

/// <summary>
/// A drawing layer. A root canvas fills the screen and scales its reference resolution to it; a nested
/// canvas draws with its parent unless it overrides the sorting order. Disabling a canvas hides everything
/// below it (its components keep running) and takes it out of hit testing.
/// </summary>
public sealed class Canvas : UiComponent
{
    private Vector2 _reference = new(1080, 1920);
    private float _match = 0.5f;

    /// <summary>Higher orders draw above lower ones and get the pointer first.</summary>
    public int SortingOrder { get; set { field = value; TouchUi(); } }

    /// <summary>A nested canvas with this set draws in its own place among the root canvases, at <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting { get; set { field = value; TouchUi(); } }

    /// <summary>Whether graphics on this layer can be hit by the pointer.</summary>
    public bool Raycasts { get; set { field = value; TouchUi(); } } = true;

    public Vector2 ReferenceResolution
    {
        get => _reference;
        set { _reference = value.X > 0 && value.Y > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), $"Reference resolution must be positive, got {value}."); TouchUi(); }
    }

    /// <summary>0 scales by width, 1 by height, between blends the two (on a log scale).</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set { _match = value is >= 0 and <= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), $"Match must lie in 0..1, got {value}."); TouchUi(); }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            if (root != this) return root.ScaleFactor;
            var s = World.Screen;
            return ComputeScale(s.Width, s.Height, _reference, _match);
        }
    }

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t is RectTransform rt; t = t.Parent)
                if (rt.CanvasComponent is { IsDestroyed: false }) return false;
            return true;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is RectTransform rt; t = t.Parent)
                if (rt.CanvasComponent is { IsDestroyed: false } c) root = c;
            return root;
        }
    }

    /// <summary>A root canvas' rectangle in canvas units, centred on its pivot.</summary>
    internal UiRect RootRect
    {
        get
        {
            var s = World.Screen;
            var k = ComputeScale(s.Width, s.Height, _reference, _match);
            float w = s.Width / k, h = s.Height / k;
            return new UiRect(-w * 0.5f, -h * 0.5f, w, h);
        }
    }

    /// <summary>Converts a screen point (pixels, y down) to this root canvas' units (origin bottom-left, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var k = ScaleFactor;
        return new Vector2(screen.X / k, (World.Screen.Height - screen.Y) / k);
    }

    internal static float ComputeScale(float width, float height, Vector2 reference, float match)
    {
        var lw = MathF.Log2(width / reference.X);
        var lh = MathF.Log2(height / reference.Y);
        return MathF.Pow(2, lw + (lh - lw) * match);
    }

    // Marked on creation too: a canvas switched off before it was ever enabled still hides what is below it.
    protected override void OnCreated()
    {
        if (HasRectTransform) RectTransform.CanvasComponent = this;
    }

    internal override void EngineEnabled()
    {
        if (!CheckUiObject()) return;
        RectTransform.CanvasComponent = this;
        World.UI.Register(this);
    }

    internal override void EngineDisabled() => World.UI.Unregister(this);
}

/// <summary>Fades and locks a subtree: alpha multiplies every graphic below, and input can be switched off.</summary>
public sealed class CanvasGroup : UiComponent
{
    private float _alpha = 1;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1); }
    /// <summary>When false, selectables below do not react.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>When false, graphics below let the pointer through.</summary>
    public bool BlocksRaycasts { get; set { field = value; TouchUi(); } } = true;
    /// <summary>Stops the groups above from affecting this subtree.</summary>
    public bool IgnoreParentGroups { get; set { field = value; TouchUi(); } }

    internal override void EngineEnabled() => CheckUiObject();
}

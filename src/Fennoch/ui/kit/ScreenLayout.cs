using System.Numerics;
using Engine;
using Engine.UI;

namespace Velm.UI;

/// <summary>
/// How the HUD meets the window: which layout a window gets, how many pixels a canvas unit takes, and the
/// part of the window the 3D view may fill without running under the HUD's panels.
/// </summary>
public static class ScreenLayout
{
    public static readonly Vector2 PORTRAIT_REFERENCE = new(1080, 1920);
    public static readonly Vector2 LANDSCAPE_REFERENCE = new(1920, 1080);
    /// <summary>Wider than this, the HUD stands in columns beside the 3D view; narrower, in bands above and below it.</summary>
    public const float LANDSCAPE_ASPECT = 1.5f;
    /// <summary>Width of each side column of the landscape layout, in canvas units.</summary>
    public const float SIDE_COLUMN = 640;
    /// <summary>The portrait band at the top that the play HUD takes (pause button, coin counter, level pill).</summary>
    public const float PORTRAIT_TOP_BAND = 322;
    /// <summary>The least gap kept between the 3D view's content and the window's edges.</summary>
    public const float EDGE_MARGIN = 24;

    public static bool IsLandscape(float width, float height) => height > 0 && width / height >= LANDSCAPE_ASPECT;

    public static bool IsLandscape(ScreenInfo screen) => IsLandscape(screen.Width, screen.Height);

    public static Vector2 Reference(bool landscape) => landscape ? LANDSCAPE_REFERENCE : PORTRAIT_REFERENCE;

    /// <summary>
    /// Pixels per canvas unit: the whole reference always fits the window (the canvas grows along the spare
    /// axis), so nothing laid out for the reference falls off any window.
    /// </summary>
    public static float Scale(float width, float height, Vector2 reference) => MathF.Min(width / reference.X, height / reference.Y);

    /// <summary>
    /// Points a canvas at the fitting reference: 0 matches the width and 1 the height, and the canvas
    /// matches whichever axis is the tighter one.
    /// </summary>
    public static void Fit(Canvas canvas, float width, float height, Vector2 reference)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (canvas.ReferenceResolution != reference) canvas.ReferenceResolution = reference;
        var match = width / reference.X <= height / reference.Y ? 0f : 1f;
        if (canvas.MatchWidthOrHeight != match) canvas.MatchWidthOrHeight = match;
    }

    /// <summary>The window's part, in pixels with y down, where the board and the lanes may show.</summary>
    public static UiRect FreeView(float width, float height)
    {
        var landscape = IsLandscape(width, height);
        var k = Scale(width, height, Reference(landscape));
        var margin = EDGE_MARGIN * k;
        // The test banner slides in across the bottom mid-level; the board stays above its strip from the start.
        var bottom = MathF.Max(margin, SafeArea.GetBannerPercent() * height);
        if (landscape)
        {
            var side = SIDE_COLUMN * k;
            return new UiRect(side, margin, width - 2 * side, height - margin - bottom);
        }
        var top = PORTRAIT_TOP_BAND * k;
        return new UiRect(margin, top, width - 2 * margin, height - top - bottom);
    }
}

/// <summary>Keeps a root canvas on the reference of the window's layout, fitted whole into the window.</summary>
public sealed class FittedCanvas : Component
{
    /// <summary>Popups keep their portrait reference on a wide window too: they are laid out for it alone.</summary>
    public bool PortraitOnly { get; set; }

    protected override void OnCreated() => Apply();
    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        if (GetComponent<Canvas>() is not { } canvas) return;
        var s = World.Screen;
        ScreenLayout.Fit(canvas, s.Width, s.Height, ScreenLayout.Reference(!PortraitOnly && ScreenLayout.IsLandscape(s)));
    }
}

/// <summary>Where a rectangle sits: anchors, pivot, offset, size and scale.</summary>
public readonly record struct RectPlacement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size, float Scale = 1)
{
    /// <summary>A point anchor with the pivot on it.</summary>
    public static RectPlacement At(Vector2 anchor, Vector2 size, Vector2 position, float scale = 1) => new(anchor, anchor, anchor, position, size, scale);

    /// <summary>A point anchor with the rectangle's centre on it, offset by <paramref name="position"/>.</summary>
    public static RectPlacement Centred(Vector2 anchor, Vector2 size, Vector2 position, float scale = 1) => new(anchor, anchor, new Vector2(0.5f), position, size, scale);

    public static RectPlacement Of(RectTransform rt) =>
        new(rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta, rt.LocalScale.X);

    public void ApplyTo(RectTransform rt)
    {
        rt.AnchorMin = AnchorMin;
        rt.AnchorMax = AnchorMax;
        rt.Pivot = Pivot;
        rt.SizeDelta = Size;
        rt.AnchoredPosition = Position;
        rt.LocalScale = new Vector3(Scale, Scale, 1);
    }
}

/// <summary>
/// Moves a view's pieces between their portrait places (as built) and their landscape places when the
/// window's layout changes.
/// </summary>
public sealed class OrientationLayout : Component
{
    private readonly List<(RectTransform Rect, RectPlacement Portrait, RectPlacement Landscape)> _items = new();
    private int _applied = -1;

    /// <summary>Takes the piece's current place as its portrait place.</summary>
    public void Add(RectTransform rect, RectPlacement landscape)
    {
        ArgumentNullException.ThrowIfNull(rect);
        _items.Add((rect, RectPlacement.Of(rect), landscape));
        _applied = -1;
    }

    public bool IsLandscape => _applied == 1;

    protected override void OnStarted() => Apply();
    protected override void OnUpdate() => Apply();

    /// <summary>Puts every piece in the place of the window's current layout.</summary>
    public void Apply()
    {
        var landscape = ScreenLayout.IsLandscape(World.Screen) ? 1 : 0;
        if (landscape == _applied) return;
        _applied = landscape;
        foreach (var (rect, portrait, wide) in _items)
            if (!rect.SceneObject.IsDestroyed) (landscape == 1 ? wide : portrait).ApplyTo(rect);
    }
}

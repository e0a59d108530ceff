using System.Numerics;

namespace Engine.UI;

/// <summary>An axis-aligned rectangle: minimum corner and size.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    /// <summary>True when the two share some area (touching edges do not count).</summary>
    public bool Overlaps(UiRect o) => o.X < XMax && o.XMax > X && o.Y < YMax && o.YMax > Y;

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public UiRect Intersect(UiRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

public enum Axis { Horizontal, Vertical }
public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>
/// The rectangle of a UI object, placed by anchors inside its parent's rectangle.
/// Canvas units, y grows up (as in the canvas' reference space). <see cref="Transform.LocalPosition"/> is
/// the pivot's position relative to the parent's pivot and is kept in step with <see cref="AnchoredPosition"/>,
/// so writing either works; UI world space (<see cref="Transform.Position"/>) is screen pixels with the
/// origin at the bottom-left and y up. Local scale and the Z part of local rotation apply to drawing and hit tests.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f), _sizeDelta = new(100, 100);

    // How LocalPosition was derived last time: it equals anchored position + _refPoint under _refParent.
    private Vector2 _refPoint;
    private Transform? _refParent;
    private Vector2 _syncedLocal;
    private bool _refValid;

    /// <summary>Results of the last layout pass.</summary>
    internal UiRect LaidRect;
    internal Matrix3x2 ScreenMatrix = Matrix3x2.Identity;
    internal bool HasLayout;
    // This node and its subtree need laying out again; some node below does.
    internal bool LayoutDirty = true, ChildDirty;
    internal Canvas? CanvasComponent;
    // The UI components of this node as the last pass found them.
    internal Graphic? NodeGraphic;
    internal CanvasGroup? NodeGroup;
    internal RectMask? NodeMask;
    internal Selectable? NodeSelectable;
    internal LayoutGroup? NodeLayoutGroup;
    internal ContentSizeFitter? NodeFitter;
    internal Canvas? NodeCanvas;

    internal RectTransform(SceneObject owner) : base(owner) { IsUiNode = true; }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { var pr = ParentRectNow(); Sync(pr); _anchorMin = value; Sync(pr); Touched(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { var pr = ParentRectNow(); Sync(pr); _anchorMax = value; Sync(pr); Touched(); }
    }

    /// <summary>The point (0..1 of the rect) that position, rotation and scale are about.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { var pr = ParentRectNow(); Sync(pr); _pivot = value; Sync(pr); Touched(); }
    }

    /// <summary>Size minus the span of the anchors in the parent (the size itself for point anchors).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Touched(); } }

    /// <summary>The pivot's offset from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            if (IsCanvasRoot) return Vector2.Zero;
            Sync(ParentRectNow());
            return Local2 - _refPoint;
        }
        set
        {
            if (IsCanvasRoot) return;
            Sync(ParentRectNow());
            WriteLocal(value + _refPoint);
        }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            _sizeDelta -= d;
            AnchoredPosition += d * (Vector2.One - _pivot);
            Touched();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            _sizeDelta += d;
            AnchoredPosition += d * _pivot;
            Touched();
        }
    }

    /// <summary>The rectangle in local canvas units, relative to the pivot, computed from the current values.</summary>
    public UiRect Rect => RectNow();
    public Vector2 Size => RectNow().Size;

    /// <summary>The nearest canvas at or above this object, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = this; t is RectTransform rt; t = t.Parent)
                if (rt.CanvasComponent is { IsDestroyed: false } c) return c;
            return null;
        }
    }

    // ---- helpers -----------------------------------------------------------------------------

    /// <summary>Sets one axis of the size, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var span = (_anchorMax - _anchorMin) * ParentRectNow().Size;
        if (axis == Axis.Horizontal) _sizeDelta.X = size - span.X; else _sizeDelta.Y = size - span.Y;
        Touched();
    }

    /// <summary>Pins one axis to a parent edge: <paramref name="inset"/> from that edge, <paramref name="size"/> long.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var pr = ParentRectNow();
        Sync(pr);
        var ap = Local2 - _refPoint;
        switch (edge)
        {
            case RectEdge.Left: _anchorMin.X = _anchorMax.X = 0; _sizeDelta.X = size; ap.X = inset + size * _pivot.X; break;
            case RectEdge.Right: _anchorMin.X = _anchorMax.X = 1; _sizeDelta.X = size; ap.X = -inset - size * (1 - _pivot.X); break;
            case RectEdge.Bottom: _anchorMin.Y = _anchorMax.Y = 0; _sizeDelta.Y = size; ap.Y = inset + size * _pivot.Y; break;
            default: _anchorMin.Y = _anchorMax.Y = 1; _sizeDelta.Y = size; ap.Y = -inset - size * (1 - _pivot.Y); break;
        }
        _refPoint = RefPoint(pr);
        WriteLocal(ap + _refPoint);
        Touched();
    }

    /// <summary>Stretches over the parent with the given insets from each edge.</summary>
    public void SetStretch(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        var pr = ParentRectNow();
        Sync(pr);
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        var ap = new Vector2(left * (1 - _pivot.X) - right * _pivot.X, bottom * (1 - _pivot.Y) - top * _pivot.Y);
        _refPoint = RefPoint(pr);
        WriteLocal(ap + _refPoint);
        Touched();
    }

    /// <summary>Point anchors at <paramref name="anchor"/> with the pivot there too, a size and an offset.</summary>
    public void SetAnchored(Vector2 anchor, Vector2 size, Vector2 anchoredPosition)
    {
        var pr = ParentRectNow();
        Sync(pr);
        _anchorMin = _anchorMax = _pivot = anchor;
        _sizeDelta = size;
        _refPoint = RefPoint(pr);
        WriteLocal(anchoredPosition + _refPoint);
        Touched();
    }

    /// <summary>Corners in UI world space (screen pixels, y up): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        for (Transform? t = this; t is RectTransform rt; t = t.Parent) rt.Sync(rt.ParentRectNow());
        var r = RectNow();
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>Corners in screen pixels (y down) as of the last layout: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = LaidRect;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), ScreenMatrix);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), ScreenMatrix);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), ScreenMatrix);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), ScreenMatrix);
    }

    /// <summary>The screen-pixel bounding box (x, y top-left) as of the last layout.</summary>
    public UiRect ScreenRect => ScreenBounds(LaidRect, ScreenMatrix);

    /// <summary>The rectangle's centre in screen pixels as of the last layout.</summary>
    public Vector2 ScreenCenter => Vector2.Transform(LaidRect.Center, ScreenMatrix);

    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, ScreenMatrix);

    /// <summary>Maps a screen point into this rect's local space (relative to the pivot, y up).</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(ScreenMatrix, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var l) && LaidRect.Contains(l);

    // ---- internals ---------------------------------------------------------------------------

    // The shape the UI last heard about: a write that leaves it as it was (a layout pass placing a child
    // where it already is) must not count as a change, or an idle UI would never settle.
    private (Vector2, Vector2, Vector2, Vector2) _shapeSeen;

    private void Touched()
    {
        var now = (_anchorMin, _anchorMax, _pivot, _sizeDelta);
        if (now == _shapeSeen) return;
        _shapeSeen = now;
        TouchLayout();
    }

    /// <summary>
    /// Marks this node for layout and tells its ancestors. A layout group or size fitter above reads the sizes
    /// of what lies below it, so it is laid out again as a whole.
    /// </summary>
    internal void MarkLayoutDirty()
    {
        LayoutDirty = true;
        for (var t = Parent; t is RectTransform p; t = t.Parent)
        {
            p.ChildDirty = true;
            if (p.NodeLayoutGroup != null || p.NodeFitter != null) p.LayoutDirty = true;
        }
    }

    private Vector2 Local2 { get { var p = LocalPosition; return new Vector2(p.X, p.Y); } }

    internal bool IsCanvasRoot => CanvasComponent is { IsDestroyed: false } c && c.IsRoot;

    internal UiRect ParentRectNow() => Parent is RectTransform p ? p.RectNow() : default;

    internal UiRect RectNow() => IsCanvasRoot ? CanvasComponent!.RootRect : ComputeRect(ParentRectNow());

    internal UiRect ComputeRect(in UiRect parent)
    {
        var size = (_anchorMax - _anchorMin) * parent.Size + _sizeDelta;
        return new UiRect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    private Vector2 RefPoint(in UiRect parent)
    {
        var min = parent.Min + _anchorMin * parent.Size;
        var max = parent.Min + _anchorMax * parent.Size;
        return min + (max - min) * _pivot;
    }

    /// <summary>A fresh object starts at anchored position zero.</summary>
    internal void InitAnchoring()
    {
        _refPoint = RefPoint(ParentRectNow());
        _refParent = Parent;
        _refValid = true;
        WriteLocal(_refPoint);
    }

    /// <summary>
    /// Brings LocalPosition in line with the parent's current rect while keeping the anchored position: a
    /// resize of the parent or a change of anchors moves the pivot; a write to LocalPosition moves the anchored position.
    /// </summary>
    internal void Sync(in UiRect parentRect)
    {
        if (IsCanvasRoot) return;
        var newRef = RefPoint(parentRect);
        var lp = Local2;
        if (!_refValid) _refValid = true;
        else if (!ReferenceEquals(Parent, _refParent))
        {
            // Moved to a new parent without keeping its world pose: keep the authored anchored position.
            if (lp == _syncedLocal) lp += newRef - _refPoint;
        }
        else if (newRef != _refPoint) lp += newRef - _refPoint;
        _refPoint = newRef;
        _refParent = Parent;
        WriteLocal(lp);
    }

    private void WriteLocal(Vector2 v)
    {
        var p = LocalPosition;
        if (p.X != v.X || p.Y != v.Y) LocalPosition = new Vector3(v.X, v.Y, p.Z);
        _syncedLocal = v;
    }

    /// <summary>A layout group places this child: top-left corner at <paramref name="topLeft"/> (x right, y down from the parent's top-left).</summary>
    internal void SetLayoutDriven(Vector2 topLeft, Vector2 size, in UiRect parentRect, bool drivesX = true, bool drivesY = true)
    {
        Sync(parentRect);
        var ap = Local2 - _refPoint;
        if (drivesX) { _anchorMin.X = _anchorMax.X = 0; _sizeDelta.X = size.X; ap.X = topLeft.X + size.X * _pivot.X; }
        if (drivesY) { _anchorMin.Y = _anchorMax.Y = 1; _sizeDelta.Y = size.Y; ap.Y = -topLeft.Y - size.Y * (1 - _pivot.Y); }
        _refPoint = RefPoint(parentRect);
        _refParent = Parent;
        _refValid = true;
        WriteLocal(ap + _refPoint);
        Touched();
    }

    internal static UiRect ScreenBounds(in UiRect r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return UiRect.FromMinMax(min, max);
    }
}

/// <summary>Builds UI scene objects (objects whose transform is a <see cref="RectTransform"/>).</summary>
public static class UiObject
{
    public static SceneObject Create(string name, Transform? parent = null, bool active = true)
    {
        var world = parent?.SceneObject.World ?? World.Current;
        var o = new SceneObject(world, name, active, static so => new RectTransform(so), parent);
        ((RectTransform)o.Transform).InitAnchoring();
        return o;
    }

    /// <summary>A child with point anchors (and pivot) at <paramref name="anchor"/>, a size and an offset.</summary>
    public static SceneObject Create(string name, Transform? parent, Vector2 anchor, Vector2 size, Vector2 anchoredPosition = default)
    {
        var o = Create(name, parent);
        o.GetRectTransform().SetAnchored(anchor, size, anchoredPosition);
        return o;
    }

    /// <summary>A child stretched over its parent, inset from each edge.</summary>
    public static SceneObject CreateStretched(string name, Transform? parent, float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        var o = Create(name, parent);
        o.GetRectTransform().SetStretch(left, right, top, bottom);
        return o;
    }

    /// <summary>A root canvas object with the given sorting order.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var o = Create(name, parent);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    public static RectTransform GetRectTransform(this SceneObject o) =>
        o.Transform as RectTransform ?? throw new InvalidOperationException($"'{o.Name}' is not a UI object; create it with UiObject.Create.");

    public static RectTransform GetRectTransform(this Component c) => c.SceneObject.GetRectTransform();
}

using System.Numerics;

namespace Engine.UI;

/// <summary>Space kept free inside a layout group's edges, in canvas units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Sizes a child of a layout group asks for; negative values mean "not set".</summary>
public sealed class LayoutElement : UiComponent
{
    public bool IgnoreLayout { get; set { field = value; TouchUi(); } }
    public float MinWidth { get; set { field = value; TouchUi(); } } = -1;
    public float MinHeight { get; set { field = value; TouchUi(); } } = -1;
    public float PreferredWidth { get; set { field = value; TouchUi(); } } = -1;
    public float PreferredHeight { get; set { field = value; TouchUi(); } } = -1;
    public float FlexibleWidth { get; set { field = value; TouchUi(); } } = -1;
    public float FlexibleHeight { get; set { field = value; TouchUi(); } } = -1;
}

/// <summary>
/// Places the active children of its object every layout pass. Derive from it for other arrangements:
/// override <see cref="ArrangeChildren"/> and place children with <see cref="SetChildRect"/>.
/// </summary>
public abstract class LayoutGroup : UiComponent
{
    private readonly List<RectTransform> _children = new();
    private UiRect _rect;

    public Padding Padding { get; set { field = value; TouchUi(); } }
    public Alignment ChildAlignment { get; set { field = value; TouchUi(); } } = Alignment.UpperLeft;

    /// <summary>The children this group places: active UI children without <see cref="LayoutElement.IgnoreLayout"/>, in order.</summary>
    protected IReadOnlyList<RectTransform> LayoutChildren => _children;

    /// <summary>Size of this group's own rectangle during <see cref="ArrangeChildren"/>.</summary>
    protected Vector2 RectSize => _rect.Size;

    /// <summary>Places the children; <see cref="LayoutChildren"/> is filled and <see cref="RectSize"/> set.</summary>
    protected internal abstract void ArrangeChildren();

    /// <summary>The size the children need, padding included; <see cref="LayoutChildren"/> is filled.</summary>
    protected internal abstract Vector2 CalculatePreferredSize();

    /// <summary>Puts a child's top-left corner at <paramref name="x"/>, <paramref name="y"/> (from this rect's top-left, y down) with a size.</summary>
    protected void SetChildRect(RectTransform child, float x, float y, float width, float height) =>
        child.SetLayoutDriven(new Vector2(x, y), new Vector2(width, height), _rect);

    /// <summary>Moves a child along one axis only, leaving the other to its own anchors.</summary>
    protected void SetChildAlongAxis(RectTransform child, Axis axis, float pos, float size)
    {
        if (axis == Axis.Horizontal) child.SetLayoutDriven(new Vector2(pos, 0), new Vector2(size, 0), _rect, drivesX: true, drivesY: false);
        else child.SetLayoutDriven(new Vector2(0, pos), new Vector2(0, size), _rect, drivesX: false, drivesY: true);
    }

    internal void Run(in UiRect rect)
    {
        _rect = rect;
        CollectChildren();
        ArrangeChildren();
    }

    internal void CollectChildren()
    {
        _children.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is not RectTransform c || !c.SceneObject.ActiveSelf) continue;
            if (c.SceneObject.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true }) continue;
            _children.Add(c);
        }
    }

    /// <summary>Minimum, preferred and flexible size of a child along an axis.</summary>
    protected static (float Min, float Preferred, float Flexible) GetChildSizes(RectTransform child, Axis axis, bool controlled)
    {
        var le = child.SceneObject.GetComponent<LayoutElement>();
        if (le is { Enabled: false }) le = null;
        bool h = axis == Axis.Horizontal;
        float min = le == null ? -1 : h ? le.MinWidth : le.MinHeight;
        float pref = le == null ? -1 : h ? le.PreferredWidth : le.PreferredHeight;
        float flex = le == null ? -1 : h ? le.FlexibleWidth : le.FlexibleHeight;
        if (pref < 0)
        {
            // A child that keeps its own size reports it; one the group sizes reports its content only,
            // or its size would feed back into itself every pass.
            bool fitted = child.SceneObject.GetComponent<ContentSizeFitter>() is { Enabled: true } f &&
                          (h ? f.HorizontalFit : f.VerticalFit) != FitMode.Unconstrained;
            if (controlled || fitted) pref = ContentPreferred(child, axis, controlled);
            else pref = h ? child.Rect.Width : child.Rect.Height;
        }
        if (min < 0) min = 0;
        return (min, MathF.Max(min, pref), MathF.Max(0, flex));
    }

    /// <summary>What a child's own content wants: a nested group's needs or a label's text; otherwise nothing
    /// when the group sizes it, or its current size.</summary>
    internal static float ContentPreferred(RectTransform child, Axis axis, bool controlled = false)
    {
        bool h = axis == Axis.Horizontal;
        if (child.SceneObject.GetComponent<LayoutGroup>() is { Enabled: true } group)
        {
            group.CollectChildren();
            var p = group.CalculatePreferredSize();
            return h ? p.X : p.Y;
        }
        if (child.SceneObject.GetComponent<Text>() is { Enabled: true } text)
            return h ? text.PreferredWidth : text.GetPreferredHeight(child.Rect.Width);
        if (controlled) return 0;
        return h ? child.Rect.Width : child.Rect.Height;
    }

    internal override void EngineEnabled() => CheckUiObject();
}

/// <summary>Lines its children up in a row or a column.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private readonly bool _vertical;

    private protected LinearLayoutGroup(bool vertical) { _vertical = vertical; }

    public float Spacing { get; set { field = value; TouchUi(); } }
    /// <summary>The group sets the children's width / height (from their preferred sizes) instead of keeping their own.</summary>
    public bool ChildControlWidth { get; set { field = value; TouchUi(); } }
    public bool ChildControlHeight { get; set { field = value; TouchUi(); } }
    /// <summary>Controlled children share out the spare room along that axis (and fill it across).</summary>
    public bool ChildForceExpandWidth { get; set { field = value; TouchUi(); } }
    public bool ChildForceExpandHeight { get; set { field = value; TouchUi(); } }
    public bool ReverseArrangement { get; set { field = value; TouchUi(); } }

    protected internal override void ArrangeChildren()
    {
        var kids = LayoutChildren;
        if (kids.Count == 0) return;
        var size = RectSize;
        var pad = Padding;
        var main = _vertical ? Axis.Vertical : Axis.Horizontal;
        var cross = _vertical ? Axis.Horizontal : Axis.Vertical;
        bool controlMain = _vertical ? ChildControlHeight : ChildControlWidth;
        bool controlCross = _vertical ? ChildControlWidth : ChildControlHeight;
        bool expandMain = _vertical ? ChildForceExpandHeight : ChildForceExpandWidth;
        bool expandCross = _vertical ? ChildForceExpandWidth : ChildForceExpandHeight;
        float avail = (_vertical ? size.Y - pad.Vertical : size.X - pad.Horizontal) - Spacing * (kids.Count - 1);
        float crossAvail = _vertical ? size.X - pad.Horizontal : size.Y - pad.Vertical;

        float totalPref = 0, totalFlex = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var (_, pref, flex) = GetChildSizes(kids[i], main, controlMain);
            totalPref += pref;
            totalFlex += controlMain ? (expandMain ? MathF.Max(1, flex) : flex) : 0;
        }
        float spare = MathF.Max(0, avail - totalPref);
        float used = totalPref + (totalFlex > 0 ? spare : 0);
        float start = (avail - used) * (_vertical ? ChildAlignment.V() : ChildAlignment.H());

        float pos = (_vertical ? pad.Top : pad.Left) + start;
        for (int n = 0; n < kids.Count; n++)
        {
            var child = kids[ReverseArrangement ? kids.Count - 1 - n : n];
            var (_, pref, flex) = GetChildSizes(child, main, controlMain);
            float mainSize = pref;
            if (controlMain && totalFlex > 0) mainSize += spare * ((expandMain ? MathF.Max(1, flex) : flex) / totalFlex);

            var (_, cPref, cFlex) = GetChildSizes(child, cross, controlCross);
            float crossSize = controlCross && (expandCross || cFlex > 0) ? crossAvail : controlCross ? MathF.Min(cPref, crossAvail) : cPref;
            float crossPos = (_vertical ? pad.Left : pad.Top) + (crossAvail - crossSize) * (_vertical ? ChildAlignment.H() : ChildAlignment.V());

            if (_vertical) SetChildRect(child, crossPos, pos, crossSize, mainSize);
            else SetChildRect(child, pos, crossPos, mainSize, crossSize);
            pos += mainSize + Spacing;
        }
    }

    protected internal override Vector2 CalculatePreferredSize()
    {
        var kids = LayoutChildren;
        float along = 0, across = 0;
        var main = _vertical ? Axis.Vertical : Axis.Horizontal;
        var cross = _vertical ? Axis.Horizontal : Axis.Vertical;
        bool controlMain = _vertical ? ChildControlHeight : ChildControlWidth;
        bool controlCross = _vertical ? ChildControlWidth : ChildControlHeight;
        for (int i = 0; i < kids.Count; i++)
        {
            along += GetChildSizes(kids[i], main, controlMain).Preferred;
            across = MathF.Max(across, GetChildSizes(kids[i], cross, controlCross).Preferred);
        }
        if (kids.Count > 1) along += Spacing * (kids.Count - 1);
        var p = Padding;
        return _vertical ? new Vector2(across + p.Horizontal, along + p.Vertical) : new Vector2(along + p.Horizontal, across + p.Vertical);
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup { public HorizontalLayoutGroup() : base(false) { } }
public sealed class VerticalLayoutGroup : LinearLayoutGroup { public VerticalLayoutGroup() : base(true) { } }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private int _count = 2;

    public Vector2 CellSize { get; set { field = value; TouchUi(); } } = new(100, 100);
    public Vector2 Spacing { get; set { field = value; TouchUi(); } }
    public GridConstraint Constraint { get; set { field = value; TouchUi(); } }
    public int ConstraintCount
    {
        get => _count;
        set { _count = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), $"Constraint count must be at least 1, got {value}."); TouchUi(); }
    }

    private (int Cols, int Rows) Shape(int n, float width, float height)
    {
        if (n == 0) return (0, 0);
        int cols, rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: cols = _count; rows = (n + cols - 1) / cols; break;
            case GridConstraint.FixedRowCount: rows = _count; cols = (n + rows - 1) / rows; break;
            default:
                var free = width - Padding.Horizontal + Spacing.X;
                cols = float.IsFinite(free) ? Math.Max(1, (int)MathF.Floor((free + 0.001f) / (CellSize.X + Spacing.X))) : n;
                cols = Math.Min(cols, n);
                rows = (n + cols - 1) / cols;
                break;
        }
        return (Math.Min(cols, n), rows);
    }

    protected internal override void ArrangeChildren()
    {
        var kids = LayoutChildren;
        var size = RectSize;
        var (cols, rows) = Shape(kids.Count, size.X, size.Y);
        if (cols == 0) return;
        float blockW = cols * CellSize.X + (cols - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        float x0 = Padding.Left + (size.X - Padding.Horizontal - blockW) * ChildAlignment.H();
        float y0 = Padding.Top + (size.Y - Padding.Vertical - blockH) * ChildAlignment.V();
        for (int i = 0; i < kids.Count; i++)
        {
            int col = i % cols, row = i / cols;
            SetChildRect(kids[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }

    protected internal override Vector2 CalculatePreferredSize()
    {
        var n = LayoutChildren.Count;
        var (cols, rows) = Shape(n, Constraint == GridConstraint.Flexible ? RectTransform.Rect.Width : float.PositiveInfinity, 0);
        float w = cols == 0 ? 0 : cols * CellSize.X + (cols - 1) * Spacing.X;
        float h = rows == 0 ? 0 : rows * CellSize.Y + (rows - 1) * Spacing.Y;
        return new Vector2(w + Padding.Horizontal, h + Padding.Vertical);
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to its content: the layout group or the label on the same object.</summary>
public sealed class ContentSizeFitter : UiComponent
{
    public FitMode HorizontalFit { get; set { field = value; TouchUi(); } }
    public FitMode VerticalFit { get; set { field = value; TouchUi(); } }

    /// <summary>Applies the fit to the rectangle; run by the layout pass before the object's own rect is computed.</summary>
    internal void Fit(RectTransform rt, in UiRect parentRect)
    {
        if (HorizontalFit != FitMode.Unconstrained) FitAxis(rt, Axis.Horizontal, parentRect);
        if (VerticalFit != FitMode.Unconstrained) FitAxis(rt, Axis.Vertical, parentRect);
    }

    private void FitAxis(RectTransform rt, Axis axis, in UiRect parentRect)
    {
        var mode = axis == Axis.Horizontal ? HorizontalFit : VerticalFit;
        float size;
        if (mode == FitMode.MinSize)
        {
            var le = GetComponent<LayoutElement>();
            size = le == null ? 0 : MathF.Max(0, axis == Axis.Horizontal ? le.MinWidth : le.MinHeight);
        }
        else size = LayoutGroup.ContentPreferred(rt, axis);
        var span = (rt.AnchorMax - rt.AnchorMin) * parentRect.Size;
        var sd = rt.SizeDelta;
        if (axis == Axis.Horizontal) sd.X = size - span.X; else sd.Y = size - span.Y;
        rt.SizeDelta = sd;
    }

    internal override void EngineEnabled() => CheckUiObject();
}

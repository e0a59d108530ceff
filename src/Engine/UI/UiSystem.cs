using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>
/// The UI of a world: lays out every canvas for the screen, produces the draw list, and routes the pointer
/// and the keyboard to UI controls. Pointer events go to the topmost raycast target under the pointer and
/// bubble up to the nearest object with a handler for them.
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly HashSetList<Canvas> _canvases = new();
    private readonly HashSetList<Selectable> _selectables = new();
    private readonly HashSetList<ScrollRect> _scrollRects = new();
    private readonly List<UiDrawCommand> _draw = new();
    private readonly List<HitEntry> _hits = new();
    private readonly List<Batch> _batches = new();
    private readonly List<Canvas> _roots = new(); // root canvases, as the last full pass found them
    private readonly PointerEventData _event = new();
    private readonly Emitter _emitter;
    private ITextMeasurer _measurer = new EstimatedTextMeasurer();

    // Pointer state between frames.
    private SceneObject? _hoverObj, _downObj, _clickObj, _dragObj;
    private bool _pressActive, _dragging, _pressStartedOverUI, _releaseBlocked, _hasLastPos;
    private Vector2 _lastPos;
    // What the last layout saw, so an idle pointer can reuse its hit list.
    private long _laidStamp = -1;
    private float _laidWidth = -1, _laidHeight = -1;
    // Change tracking for layout: whatever a pass reads marks its node (or everything) when it changes, and a
    // pass lays out only the marked subtrees. Writes the pass itself makes mark nodes again, so a layout that
    // has not settled keeps running until it does.
    private bool _allDirty = true, _anyDirty = true, _hitsDirty = true;
    private RectTransform? _hitBatchRoot;
    private bool _hitBatchNested;
    private float _settledWidth = -1, _settledHeight = -1;

    internal UiSystem(World world)
    {
        _world = world;
        _emitter = new Emitter(_draw);
    }

    /// <summary>Measures label text; the backend sets one that knows its font.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _measurer;
        set { _measurer = value ?? throw new ArgumentNullException(nameof(value)); Touch(); }
    }

    /// <summary>Layout passes run so far (skipped ones do not count).</summary>
    public int LayoutPasses { get; private set; }
    /// <summary>Rectangles computed so far, over all passes.</summary>
    public long NodesLaidOut { get; private set; }

    /// <summary>Something a layout pass reads has changed: the next pass must run.</summary>
    internal void Touch() { _allDirty = _anyDirty = _hitsDirty = true; }
    /// <summary>A node changed; <paramref name="movedOnly"/> when only its geometry did, which the hit list reads as it goes.</summary>
    internal void Touch(RectTransform node, bool movedOnly = false)
    {
        _anyDirty = true;
        if (!movedOnly) _hitsDirty = true;
        node.MarkLayoutDirty();
    }

    /// <summary>This frame's paint operations, back to front, in screen pixels.</summary>
    public IReadOnlyList<UiDrawCommand> DrawList => _draw;
    /// <summary>The draw list without copies, for the painter.</summary>
    public ReadOnlySpan<UiDrawCommand> DrawSpan => CollectionsMarshal.AsSpan(_draw);

    /// <summary>Enabled canvases, in no particular order.</summary>
    public int CanvasCount => _canvases.Count;

    /// <summary>Screen pixels the pointer must travel from the press before a drag begins (and a click is lost to it).</summary>
    public float DragThreshold { get; set; } = 10;

    /// <summary>The selected control (the last pressed one, or the focused input field).</summary>
    public Selectable? Selected { get; private set; }
    /// <summary>The input field being edited, if any.</summary>
    public InputField? FocusedInput => Selected is InputField { IsFocused: true } f ? f : null;
    /// <summary>True when an input field took this frame's keys; game shortcuts (Esc, Enter) should then stay quiet.</summary>
    public bool KeyboardUsedThisFrame { get; private set; }

    /// <summary>The UI object under the pointer this frame.</summary>
    public SceneObject? HoveredObject => _hoverObj;
    /// <summary>The UI object the current press landed on.</summary>
    public SceneObject? PressedObject => _pressActive ? _event.PressTarget : null;
    public bool IsDragging => _dragging;

    /// <summary>True when the pointer is over a UI target this frame; the 3D raycast must then ignore it.</summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>
    /// True when the UI owns the pointer this frame: it is over a UI target, or the current press (or the
    /// release this frame) began on the UI. A tap that closes a popup must not also reach the scene.
    /// </summary>
    public bool PointerBlocked => IsPointerOverUI || (_pressActive && _pressStartedOverUI) || _releaseBlocked;

    /// <summary>
    /// True when a UI target that blocks the pointer lies under this screen point. For this frame's pointer
    /// position it also counts the press or release that the UI took (see <see cref="PointerBlocked"/>).
    /// </summary>
    public bool IsScreenPointOverUI(Vector2 point)
    {
        if (Raycast(point) != null) return true;
        return PointerBlocked && Vector2.DistanceSquared(point, _event.Position) < 0.25f;
    }

    /// <summary>The topmost UI object whose raycast target contains the screen point, as of the last layout.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            if (!h.Graphic.IsActiveAndEnabled) continue;
            if (h.HasClip && !ClipOf(h).Contains(screen)) continue;
            if (!Matrix3x2.Invert(h.Node.ScreenMatrix, out var inv)) continue;
            if (h.Node.LaidRect.Contains(Vector2.Transform(screen, inv))) return h.Graphic.SceneObject;
        }
        return null;
    }

    /// <summary>Changes the selected control; the old one is told first (an input field ends its edit).</summary>
    public void SetSelected(Selectable? s)
    {
        if (s == Selected) return;
        var old = Selected;
        Selected = s;
        if (old is { IsAlive: true }) Call(old, "deselected", static c => ((Selectable)c).OnDeselected());
        if (s is { IsAlive: true } && Selected == s) Call(s, "selected", static c => ((Selectable)c).OnSelected());
    }

    /// <summary>Anchors (0..1, y up) of the screen's safe area, optionally keeping <paramref name="bottomReservePixels"/> free at the bottom.</summary>
    public (Vector2 Min, Vector2 Max) SafeAreaAnchors(float bottomReservePixels = 0)
    {
        var s = _world.Screen;
        var (x, y, w, h) = s.SafeArea;
        float W = s.Width, H = s.Height;
        var min = new Vector2(x / W, (H - (y + h) + bottomReservePixels) / H);
        var max = new Vector2((x + w) / W, (H - y) / H);
        return (Vector2.Clamp(min, Vector2.Zero, Vector2.One), Vector2.Clamp(max, Vector2.Zero, Vector2.One));
    }

    /// <summary>Screen pixels (y down) to UI world space (y up).</summary>
    public Vector3 ScreenToWorld(Vector2 screen) => new(screen.X, _world.Screen.Height - screen.Y, 0);
    public Vector2 WorldToScreen(Vector3 world) => new(world.X, _world.Screen.Height - world.Y);

    /// <summary>Recomputes every rectangle now (rects and hit areas; the draw list waits for the frame's layout).</summary>
    public void ForceLayout() => Rebuild(emit: false);

    // ---- registration ----------------------------------------------------------------------------
    internal void Register(Canvas c) { _canvases.Add(c); Touch(); }
    internal void Unregister(Canvas c) { _canvases.Remove(c); Touch(); }
    internal void AddSelectable(Selectable s) => _selectables.Add(s);
    internal void RemoveSelectable(Selectable s)
    {
        _selectables.Remove(s);
        if (Selected == s) Selected = null;
    }
    internal void AddScrollRect(ScrollRect s) => _scrollRects.Add(s);
    internal void RemoveScrollRect(ScrollRect s) => _scrollRects.Remove(s);

    // ---- frame entry points ---------------------------------------------------------------------

    /// <summary>Routes this frame's pointer and keys to the topmost UI target.</summary>
    internal void ProcessInput()
    {
        KeyboardUsedThisFrame = false;
        _releaseBlocked = false;
        var input = _world.Input;
        var pos = input.PointerPosition;
        // An idle pointer over an unchanged scene hits what the end of the last frame laid out; anything
        // pressed, moved, scrolled or newly built gets a fresh layout first.
        bool idle = !input.PointerPressed && !input.PointerReleased && !input.PointerHeld && !_pressActive
            && input.ScrollDelta == 0 && _hasLastPos && pos == _lastPos && _laidStamp == _world.BuildStamp
            && _laidWidth == _world.Screen.Width && _laidHeight == _world.Screen.Height;
        if (!idle) Rebuild(emit: false);
        DropDeadReferences();

        var hit = Raycast(pos);
        IsPointerOverUI = hit != null;
        _event.Delta = _hasLastPos ? pos - _lastPos : Vector2.Zero;
        _event.Position = pos;
        _event.Hovered = hit;
        _event.ScrollDelta = Vector2.Zero;
        _lastPos = pos;
        _hasLastPos = true;

        UpdateHover(hit);

        // The input hands out one press or release per frame, in order, so a quick click arrives as a
        // down frame then an up frame. A press while one is active means its release went missing.
        if (input.PointerPressed)
        {
            if (_pressActive) Release(hit);
            Press(hit, pos);
        }
        if (_pressActive) DragStep(pos);
        if (_pressActive && (input.PointerReleased || !input.PointerHeld)) Release(hit);

        if (input.ScrollDelta != 0 && FindHandler<IScrollHandler>(hit) is { } scroll)
        {
            _event.ScrollDelta = new Vector2(0, input.ScrollDelta);
            Execute<IScrollHandler>(scroll, static (h, e) => h.OnScroll(e));
        }

        if (FocusedInput is { IsActiveAndEnabled: true } field)
        {
            bool used = false;
            if (_world.RethrowErrors) used = field.ProcessKeyboard(input);
            else
            {
                try { used = field.ProcessKeyboard(input); }
                catch (Exception e) { _world.ReportError(field, "keyboard", e); }
            }
            KeyboardUsedThisFrame = used || FocusedInput != null;
        }
    }

    /// <summary>Lays out every canvas for this frame's screen size and fills the draw list.</summary>
    internal void Layout()
    {
        float dt = _world.Time.UnscaledDeltaTime;
        for (int i = 0; i < _scrollRects.Count; i++)
        {
            var s = _scrollRects[i];
            if (!s.IsActiveAndEnabled) continue;
            if (_world.RethrowErrors) s.Step(dt);
            else
            {
                try { s.Step(dt); }
                catch (Exception e) { _world.ReportError(s, "scroll", e); }
            }
        }
        for (int i = 0; i < _selectables.Count; i++) _selectables[i].UpdateVisual(dt);
        Rebuild(emit: _world.Drawn); // unseen, layout and hit testing go on with an empty draw list
        _laidStamp = _world.BuildStamp;
        _laidWidth = _world.Screen.Width;
        _laidHeight = _world.Screen.Height;
    }

    // ---- pointer routing ------------------------------------------------------------------------

    private void UpdateHover(SceneObject? hit)
    {
        if (hit == _hoverObj) return;
        var old = _hoverObj;
        _hoverObj = hit;
        for (var t = old?.Transform; t != null; t = t.Parent)
        {
            if (hit != null && hit.Transform.IsChildOf(t)) break;
            Execute<IPointerExitHandler>(t.SceneObject, static (h, e) => h.OnPointerExit(e));
        }
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            if (old != null && !old.IsDestroyed && old.Transform.IsChildOf(t)) break;
            Execute<IPointerEnterHandler>(t.SceneObject, static (h, e) => h.OnPointerEnter(e));
        }
    }

    private void Press(SceneObject? hit, Vector2 pos)
    {
        _pressActive = true;
        _pressStartedOverUI = hit != null;
        _dragging = false;
        _event.PressPosition = pos;
        _event.PressTarget = hit;
        _event.EligibleForClick = true;
        _event.IsDragging = false;
        _downObj = FindHandler<IPointerDownHandler>(hit);
        _clickObj = FindHandler<IPointerClickHandler>(hit);
        _dragObj = FindHandler<IDragHandler>(hit);

        SetSelected(FindSelectable(hit));
        if (_dragObj != null) Execute<IInitializePotentialDragHandler>(_dragObj, static (h, e) => h.OnInitializePotentialDrag(e));
        if (_downObj != null) Execute<IPointerDownHandler>(_downObj, static (h, e) => h.OnPointerDown(e));
    }

    private void DragStep(Vector2 pos)
    {
        if (_dragObj == null || !Alive(_dragObj)) return;
        if (!_dragging)
        {
            if (Vector2.Distance(pos, _event.PressPosition) < DragThreshold) return;
            _dragging = true;
            _event.IsDragging = true;
            Execute<IBeginDragHandler>(_dragObj, static (h, e) => h.OnBeginDrag(e));
            // The press belonged to something else (a button in a list): the drag takes it over.
            if (_downObj != null && _downObj != _dragObj)
            {
                var down = _downObj;
                _downObj = null;
                Execute<IPointerUpHandler>(down, static (h, e) => h.OnPointerUp(e));
            }
            if (_clickObj != _dragObj) { _clickObj = null; _event.EligibleForClick = false; }
            Execute<IDragHandler>(_dragObj, static (h, e) => h.OnDrag(e));
            return;
        }
        if (_event.Delta != Vector2.Zero) Execute<IDragHandler>(_dragObj, static (h, e) => h.OnDrag(e));
    }

    private void Release(SceneObject? hit)
    {
        var down = _downObj;
        var click = _clickObj;
        var drag = _dragObj;
        bool dragging = _dragging, eligible = _event.EligibleForClick;
        _releaseBlocked |= _pressStartedOverUI || hit != null;
        _pressActive = false;
        _dragging = false;
        _downObj = _clickObj = _dragObj = null;

        if (down != null) Execute<IPointerUpHandler>(down, static (h, e) => h.OnPointerUp(e));
        if (eligible && click != null && FindHandler<IPointerClickHandler>(hit) == click)
            Execute<IPointerClickHandler>(click, static (h, e) => h.OnPointerClick(e));
        if (dragging && drag != null)
        {
            Execute<IEndDragHandler>(drag, static (h, e) => h.OnEndDrag(e));
            _event.IsDragging = false;
        }
        _event.PressTarget = null;
    }

    private void DropDeadReferences()
    {
        if (Selected != null && !Selected.IsActiveAndEnabled) Selected = null;
        if (_hoverObj != null && !Alive(_hoverObj)) _hoverObj = null;
        if (_downObj != null && !Alive(_downObj)) _downObj = null;
        if (_clickObj != null && !Alive(_clickObj)) _clickObj = null;
        if (_dragObj != null && !Alive(_dragObj)) { _dragObj = null; _dragging = false; }
    }

    private static bool Alive(SceneObject o) => !o.IsDestroyed && o.ActiveInHierarchy;

    private static Selectable? FindSelectable(SceneObject? from)
    {
        for (var t = from?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && s.IsActiveAndEnabled && s.IsInteractable()) return s;
        }
        return null;
    }

    /// <summary>The nearest object at or above <paramref name="from"/> with an enabled <typeparamref name="T"/>.</summary>
    private static SceneObject? FindHandler<T>(SceneObject? from) where T : class
    {
        for (var t = from?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Sends an event to every enabled <typeparamref name="T"/> on the object.</summary>
    private void Execute<T>(SceneObject target, Action<T, PointerEventData> call) where T : class
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            if (_world.RethrowErrors) { call(h, _event); continue; }
            try { call(h, _event); }
            catch (Exception e) { _world.ReportError(c, typeof(T).Name, e); }
        }
    }

    private void Call(Component c, string phase, Action<Component> call)
    {
        if (_world.RethrowErrors) { call(c); return; }
        try { call(c); }
        catch (Exception e) { _world.ReportError(c, phase, e); }
    }

    // ---- layout and drawing ---------------------------------------------------------------------

    private struct Batch
    {
        public Canvas Canvas;
        public int Order, Depth;
        public long Sequence;
    }

    private static class BatchOrder
    {
        // Sorting through an IComparer makes a delegate of its Compare on every call; a cached one does not.
        public static readonly Comparison<Batch> Instance = Compare;
        private static int Compare(Batch a, Batch b)
        {
            int c = a.Order.CompareTo(b.Order);
            if (c != 0) return c;
            c = a.Depth.CompareTo(b.Depth);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }

    // A hit target and where its clip comes from; the geometry is read from the node when hit-tested, so a
    // layout that only moves things leaves the list as it is.
    private readonly record struct HitEntry(Graphic Graphic, RectTransform Node, RectTransform BatchRoot, bool Nested, bool HasClip);

    /// <summary>The clip over a hit target, intersected in the order the draw pass uses.</summary>
    private static UiRect ClipOf(in HitEntry h)
    {
        bool has = false;
        var clip = default(UiRect);
        // Masks above a nested canvas, nearest first (as the batch inherits them)...
        if (h.Nested)
            for (var t = h.BatchRoot.Parent; t is RectTransform p; t = t.Parent)
                if (p.NodeMask != null) AddClip(p, ref clip, ref has);
        // ...then the masks inside the batch, outermost first.
        AddClipsDown(h.BatchRoot, h.Node, ref clip, ref has);
        return clip;
    }

    private static void AddClipsDown(RectTransform top, RectTransform node, ref UiRect clip, ref bool has)
    {
        if (node == top || node.Parent is not RectTransform parent) return;
        AddClipsDown(top, parent, ref clip, ref has);
        if (parent.NodeMask != null) AddClip(parent, ref clip, ref has);
    }

    private static void AddClip(RectTransform mask, ref UiRect clip, ref bool has)
    {
        var r = RectTransform.ScreenBounds(mask.LaidRect, mask.ScreenMatrix);
        clip = has ? clip.Intersect(r) : r;
        has = true;
    }

    private void Rebuild(bool emit)
    {
        var screen = _world.Screen;
        float W = screen.Width, H = screen.Height;
        // The draw list is refilled whenever drawn; rects and hit areas only when something moved.
        bool all = _allDirty || W != _settledWidth || H != _settledHeight;
        if (!emit && !all && !_anyDirty) return;
        if (all || _anyDirty) LayoutPasses++;
        bool hits = emit || all || _hitsDirty;
        _allDirty = _anyDirty = _hitsDirty = false;
        _settledWidth = W;
        _settledHeight = H;
        RebuildNow(emit, hits, W, H, all);
    }

    private void RebuildNow(bool emit, bool hits, float W, float H, bool all)
    {
        if (!emit && !hits && !all)
        {
            // Unseen, with no hit area to make again: only the marked layouts, over the root canvases the
            // last full pass found. A canvas that comes, goes or hangs elsewhere marks the hit areas too,
            // so the roots are found again before they can be wrong.
            for (int i = 0; i < _roots.Count; i++)
            {
                var c = _roots[i];
                if (!c.IsActiveAndEnabled || c.Transform is not RectTransform rt) continue;
                if (rt.LayoutDirty) LayoutRoot(c, rt, W, H);
                else if (rt.ChildDirty) LayoutMarked(rt);
            }
            return;
        }
        _roots.Clear();
        if (hits) _hits.Clear();
        _batches.Clear();
        if (emit) _draw.Clear();
        if (_canvases.Count == 0) return;

        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || c.Transform is not RectTransform rt) continue;
            int depth = 0;
            bool visible = true;
            for (var t = rt.Parent; t is RectTransform p; t = t.Parent)
            {
                if (p.CanvasComponent is not { IsDestroyed: false } pc) continue;
                depth++;
                if (!pc.Enabled) visible = false;
            }
            if (depth == 0)
            {
                _roots.Add(c);
                if (all || rt.LayoutDirty) LayoutRoot(c, rt, W, H);
                else if (rt.ChildDirty) LayoutMarked(rt);
            }
            if (visible && (depth == 0 || c.OverrideSorting))
                _batches.Add(new Batch { Canvas = c, Order = c.SortingOrder, Depth = depth, Sequence = c.Sequence });
        }
        _batches.Sort(BatchOrder.Instance);
        if (!hits) return;

        _emitter.Measurer = _measurer;
        _emitter.Screen = new UiRect(0, 0, W, H);
        for (int i = 0; i < _batches.Count; i++) EmitBatch(_batches[i], emit);
    }

    /// <summary>Lays out the marked subtrees below a node whose own rect still holds.</summary>
    private void LayoutMarked(RectTransform rt)
    {
        rt.ChildDirty = false;
        for (int i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform child || !child.SceneObject.ActiveSelf || child.SceneObject.IsDestroyed) continue;
            if (child.LayoutDirty) LayoutNode(child, rt.LaidRect, rt.ScreenMatrix);
            else if (child.ChildDirty) LayoutMarked(child);
        }
    }

    private void LayoutRoot(Canvas c, RectTransform rt, float W, float H)
    {
        rt.LayoutDirty = rt.ChildDirty = false;
        NodesLaidOut++;
        float k = Canvas.ComputeScale(W, H, c.ReferenceResolution, c.MatchWidthOrHeight);
        PlaceRoot(rt, W, H, k);
        Scan(rt);
        var rect = c.RootRect;
        rt.LaidRect = rect;
        rt.ScreenMatrix = new Matrix3x2(k, 0, 0, -k, W * 0.5f, H * 0.5f);
        rt.HasLayout = true;
        LayoutChildren(rt, rect);
    }

    /// <summary>A root canvas sits at the screen's centre, scaled to it, so UI world space is screen pixels with y up.</summary>
    private static void PlaceRoot(RectTransform rt, float W, float H, float k)
    {
        if (rt.Parent == null)
        {
            var p = rt.LocalPosition;
            if (p.X != W * 0.5f || p.Y != H * 0.5f) rt.LocalPosition = new Vector3(W * 0.5f, H * 0.5f, p.Z);
            if (rt.LocalScale != new Vector3(k, k, 1)) rt.LocalScale = new Vector3(k, k, 1);
            if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
            return;
        }
        var wp = rt.Position;
        if (MathF.Abs(wp.X - W * 0.5f) > 1e-3f || MathF.Abs(wp.Y - H * 0.5f) > 1e-3f) rt.Position = new Vector3(W * 0.5f, H * 0.5f, wp.Z);
        var ls = rt.LossyScale;
        if (MathF.Abs(ls.X - k) > 1e-5f || MathF.Abs(ls.Y - k) > 1e-5f)
        {
            var ps = rt.Parent.LossyScale;
            rt.LocalScale = new Vector3(ps.X == 0 ? k : k / ps.X, ps.Y == 0 ? k : k / ps.Y, 1);
        }
    }

    private void LayoutChildren(RectTransform rt, in UiRect rect)
    {
        if (rt.NodeLayoutGroup is { } group)
        {
            if (_world.RethrowErrors) group.Run(rect);
            else
            {
                try { group.Run(rect); }
                catch (Exception e) { _world.ReportError(group, "layout", e); }
            }
        }
        var m = rt.ScreenMatrix;
        for (int i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform child && child.SceneObject.ActiveSelf && !child.SceneObject.IsDestroyed)
                LayoutNode(child, rect, m);
    }

    private void LayoutNode(RectTransform rt, in UiRect parentRect, in Matrix3x2 parentM)
    {
        rt.LayoutDirty = rt.ChildDirty = false;
        NodesLaidOut++;
        Scan(rt);
        rt.NodeFitter?.Fit(rt, parentRect);
        rt.Sync(parentRect);
        var rect = rt.ComputeRect(parentRect);
        rt.LaidRect = rect;
        var m = LocalMatrix(rt) * parentM;
        if (rt.NodeSelectable is { } s && s.VisualScale != 1)
        {
            var c = Vector2.Transform(rect.Center, m);
            m = m * Matrix3x2.CreateTranslation(-c) * Matrix3x2.CreateScale(s.VisualScale) * Matrix3x2.CreateTranslation(c);
        }
        rt.ScreenMatrix = m;
        rt.HasLayout = true;
        LayoutChildren(rt, rect);
    }

    private static Matrix3x2 LocalMatrix(RectTransform rt)
    {
        var p = rt.LocalPosition;
        var s = rt.LocalScale;
        var q = rt.LocalRotation;
        if (q == Quaternion.Identity) return new Matrix3x2(s.X, 0, 0, s.Y, p.X, p.Y);
        var r = Matrix4x4.CreateFromQuaternion(q);
        return new Matrix3x2(s.X * r.M11, s.X * r.M12, s.Y * r.M21, s.Y * r.M22, p.X, p.Y);
    }

    /// <summary>Notes the UI components of a node for this pass (one look at its component list).</summary>
    private static void Scan(RectTransform rt)
    {
        rt.NodeGraphic = null; rt.NodeGroup = null; rt.NodeMask = null; rt.NodeSelectable = null;
        rt.NodeLayoutGroup = null; rt.NodeFitter = null; rt.NodeCanvas = null;
        var comps = rt.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is Canvas canvas) { rt.CanvasComponent = canvas; rt.NodeCanvas = canvas; continue; }
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case Graphic g: rt.NodeGraphic ??= g; break;
                case CanvasGroup cg: rt.NodeGroup ??= cg; break;
                case RectMask mk: rt.NodeMask ??= mk; break;
                case Selectable sel: rt.NodeSelectable ??= sel; break;
                case LayoutGroup lg: rt.NodeLayoutGroup ??= lg; break;
                case ContentSizeFitter f: rt.NodeFitter ??= f; break;
            }
        }
    }

    private void EmitBatch(in Batch b, bool emit)
    {
        var rt = (RectTransform)b.Canvas.Transform;
        _hitBatchRoot = rt;
        _hitBatchNested = b.Depth > 0;
        float alpha = 1;
        bool blocks = true, hasClip = false;
        var clip = default(UiRect);
        if (b.Depth > 0) Inherit(rt, ref alpha, ref blocks, ref hasClip, ref clip);
        _emitter.HasClip = hasClip;
        _emitter.Clip = clip;
        if (hasClip && emit) _emitter.PushClip(clip);
        EmitNode(rt, b.Canvas, alpha, blocks, hasClip, clip, b.Canvas.Raycasts, emit);
        if (hasClip && emit) _emitter.PopClip(false, default);
    }

    /// <summary>Group alpha, raycast blocking and clipping that a nested canvas gets from above.</summary>
    private static void Inherit(RectTransform rt, ref float alpha, ref bool blocks, ref bool hasClip, ref UiRect clip)
    {
        bool ignoreGroups = false;
        for (var t = rt.Parent; t is RectTransform p; t = t.Parent)
        {
            if (!ignoreGroups && p.NodeGroup is { } g)
            {
                alpha *= g.Alpha;
                blocks &= g.BlocksRaycasts;
                ignoreGroups = g.IgnoreParentGroups;
            }
            if (p.NodeMask != null)
            {
                var r = RectTransform.ScreenBounds(p.LaidRect, p.ScreenMatrix);
                clip = hasClip ? clip.Intersect(r) : r;
                hasClip = true;
            }
        }
    }

    private void EmitNode(RectTransform rt, Canvas batch, float alpha, bool blocks, bool hasClip, UiRect clip, bool raycasts, bool emit)
    {
        if (rt.NodeCanvas is { } nc && nc != batch)
        {
            if (!nc.Enabled || nc.OverrideSorting) return;
            raycasts = nc.Raycasts;
        }
        if (rt.NodeGroup is { } g)
        {
            if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; }
            else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; }
        }
        if (rt.NodeGraphic is { } gr)
        {
            bool show = rt.NodeMask is not Mask { ShowMaskGraphic: false };
            if (emit && show && alpha * gr.ControlAlpha > 0)
            {
                if (_world.RethrowErrors) gr.Emit(_emitter, rt, alpha);
                else
                {
                    try { gr.Emit(_emitter, rt, alpha); }
                    catch (Exception e) { _world.ReportError(gr, "draw", e); }
                }
            }
            if (gr.RaycastTarget && blocks && raycasts)
                _hits.Add(new HitEntry(gr, rt, _hitBatchRoot!, _hitBatchNested, hasClip));
        }
        bool pushed = false;
        bool outerHasClip = hasClip;
        var outerClip = clip;
        if (rt.NodeMask != null)
        {
            var r = RectTransform.ScreenBounds(rt.LaidRect, rt.ScreenMatrix);
            clip = hasClip ? clip.Intersect(r) : r;
            hasClip = true;
            pushed = true;
            _emitter.HasClip = true;
            _emitter.Clip = clip;
            if (emit) _emitter.PushClip(clip);
        }
        for (int i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform child && child.SceneObject.ActiveSelf && child.HasLayout && !child.SceneObject.IsDestroyed)
                EmitNode(child, batch, alpha, blocks, hasClip, clip, raycasts, emit);
        if (pushed)
        {
            _emitter.HasClip = outerHasClip;
            _emitter.Clip = outerClip;
            if (emit) _emitter.PopClip(outerHasClip, outerClip);
        }
    }

    /// <summary>Turns local shapes and text into screen-pixel draw commands, dropping what lies outside the clip.</summary>
    internal sealed class Emitter(List<UiDrawCommand> output)
    {
        public ITextMeasurer Measurer = null!;
        public UiRect Screen;
        public bool HasClip;
        public UiRect Clip;

        private UiRect Visible => HasClip ? Clip : Screen;

        public void AddShape(ref UiDrawCommand cmd, in Matrix3x2 m, Vector2 localCenter, Vector2 localSize)
        {
            float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            var c = Vector2.Transform(localCenter, m);
            float hx = (MathF.Abs(m.M11) * localSize.X + MathF.Abs(m.M21) * localSize.Y) * 0.5f;
            float hy = (MathF.Abs(m.M12) * localSize.X + MathF.Abs(m.M22) * localSize.Y) * 0.5f;
            if (!new UiRect(c.X - hx, c.Y - hy, hx * 2, hy * 2).Overlaps(Visible)) return;
            float k = (sx + sy) * 0.5f;
            cmd.Position = c;
            cmd.Size = new Vector2(localSize.X * sx, localSize.Y * sy);
            cmd.Rotation = RotationOf(m);
            cmd.CornerRadius *= k;
            cmd.OutlineWidth *= k;
            output.Add(cmd);
        }

        public void AddText(in Matrix3x2 m, Vector2 localTopLeft, string text, float fontSize, Vector2 localSize, Color color, bool bold)
        {
            float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            var p = Vector2.Transform(localTopLeft, m);
            var size = new Vector2(localSize.X * sx, localSize.Y * sy);
            var rot = RotationOf(m);
            if (rot == 0 && !new UiRect(p.X, p.Y, size.X, size.Y).Overlaps(Visible)) return;
            output.Add(new UiDrawCommand
            {
                Kind = UiDrawKind.Text,
                Position = p,
                Size = size,
                Rotation = rot,
                Color = color,
                ColorBottom = color,
                Text = text,
                FontSize = fontSize * sy,
                Bold = bold,
                FillAmount = 1,
            });
        }

        public void PushClip(UiRect r) =>
            output.Add(new UiDrawCommand { Kind = UiDrawKind.PushClip, Clip = new Vector4(r.X, r.Y, r.Width, r.Height) });

        public void PopClip(bool restore, UiRect r) =>
            output.Add(new UiDrawCommand { Kind = UiDrawKind.PopClip, Clip = restore ? new Vector4(r.X, r.Y, r.Width, r.Height) : new Vector4(0, 0, -1, -1) });

        private static float RotationOf(in Matrix3x2 m)
        {
            if (m.M12 == 0 && m.M11 > 0) return 0;
            return MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        }
    }
}

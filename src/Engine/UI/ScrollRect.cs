using System.Numerics;

namespace Engine.UI;

public enum ScrollMovement { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: drags and the mouse wheel move <see cref="Content"/> inside <see cref="Viewport"/>, with a glide
/// after release and a spring back past the ends. Content must be a direct child of the viewport.
/// Runs on unscaled time, so lists keep working while the game is paused.
/// </summary>
public class ScrollRect : UiComponent, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _viewport;
    private Vector2 _velocity;
    private Vector2 _pointerStart, _contentStart, _prevPosition;
    private bool _dragging, _hasPrev;
    private Vector2 _lastNormalized = new(float.NaN);

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; this object when not set.</summary>
    public RectTransform? Viewport { get => _viewport ?? (HasRectTransform ? RectTransform : null); set => _viewport = value; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds the spring takes to pull content back inside.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60;

    public event Action<Vector2>? ValueChanged;
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>0 at the left / bottom end, 1 at the right / top end.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content)) return 0;
            var d = content.Width - view.Width;
            if (d <= 0) return view.XMin > content.XMin ? 1 : 0;
            return (view.XMin - content.XMin) / d;
        }
        set => SetNormalized(Axis.Horizontal, value);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content)) return 0;
            var d = content.Height - view.Height;
            if (d <= 0) return view.YMin > content.YMin ? 1 : 0;
            return (view.YMin - content.YMin) / d;
        }
        set => SetNormalized(Axis.Vertical, value);
    }

    private void SetNormalized(Axis axis, float value)
    {
        if (Content == null || !Bounds(out var view, out var content)) return;
        value = Math.Clamp(value, 0, 1);
        var ap = Content.AnchoredPosition;
        if (axis == Axis.Horizontal) ap.X += view.XMin - value * (content.Width - view.Width) - content.XMin;
        else ap.Y += view.YMin - value * (content.Height - view.Height) - content.YMin;
        Content.AnchoredPosition = ap;
        _velocity = Vector2.Zero;
    }

    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null || Viewport is not { } vp || !IsActiveAndEnabled) return;
        // From the press, not from where the drag was recognised, so the content stays under the finger.
        if (!vp.ScreenToLocal(e.PressPosition, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _velocity = Vector2.Zero;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null || Viewport is not { } vp) return;
        if (!vp.ScreenToLocal(e.Position, out var local)) return;
        var delta = local - _pointerStart;
        var pos = _contentStart + Mask(delta);
        if (MovementType != ScrollMovement.Unrestricted)
        {
            var offset = Offset(pos - Content.AnchoredPosition);
            pos += offset;
            if (MovementType == ScrollMovement.Elastic && Bounds(out var view, out _))
            {
                if (offset.X != 0) pos.X -= Rubber(offset.X, view.Width);
                if (offset.Y != 0) pos.Y -= Rubber(offset.Y, view.Height);
            }
        }
        Content.AnchoredPosition = pos;
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        var d = e.ScrollDelta;
        var pos = Content.AnchoredPosition;
        // Wheel away from the user shows what is above (or to the left).
        if (Vertical) pos.Y -= d.Y * ScrollSensitivity;
        else if (Horizontal) pos.X += d.Y * ScrollSensitivity;
        if (Horizontal && Vertical) pos.X += d.X * ScrollSensitivity;
        if (MovementType == ScrollMovement.Clamped) pos += Offset(pos - Content.AnchoredPosition);
        Content.AnchoredPosition = pos;
        _velocity = Vector2.Zero;
    }

    /// <summary>Glide, spring back and report changes; run by the UI once per frame before layout.</summary>
    internal void Step(float dt)
    {
        if (Content == null || !Content.SceneObject.ActiveInHierarchy || dt <= 0) return;
        var pos = Content.AnchoredPosition;
        if (!_dragging)
        {
            var offset = MovementType == ScrollMovement.Unrestricted ? Vector2.Zero : Offset(Vector2.Zero);
            var v = _velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? v.X : v.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                if (MovementType == ScrollMovement.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref vel, Elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (Inertia)
                {
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    p += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { pos.X = p; v.X = vel; } else { pos.Y = p; v.Y = vel; }
            }
            _velocity = Mask(v);
            if (MovementType == ScrollMovement.Clamped) pos += Offset(pos - Content.AnchoredPosition);
            if (pos != Content.AnchoredPosition) Content.AnchoredPosition = pos;
        }
        else if (Inertia && _hasPrev)
        {
            var now = (pos - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, now, MathF.Min(1, dt * 10));
        }
        _prevPosition = Content.AnchoredPosition;
        _hasPrev = true;

        var n = NormalizedPosition;
        if (n != _lastNormalized)
        {
            bool first = float.IsNaN(_lastNormalized.X);
            _lastNormalized = n;
            if (!first) { ValueChanged?.Invoke(n); OnValueChanged.Invoke(n); }
        }
    }

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    /// <summary>The move that would bring content (shifted by <paramref name="delta"/>) back inside the viewport.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (!Bounds(out var view, out var content)) return Vector2.Zero;
        var min = content.Min + delta;
        var max = content.Max + delta;
        var o = Vector2.Zero;
        if (Horizontal)
        {
            if (content.Width <= view.Width) o.X = view.XMin - min.X;   // short content sits at the left
            else if (min.X > view.XMin) o.X = view.XMin - min.X;
            else if (max.X < view.XMax) o.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            if (content.Height <= view.Height) o.Y = view.YMax - max.Y; // short content sits at the top
            else if (max.Y < view.YMax) o.Y = view.YMax - max.Y;
            else if (min.Y > view.YMin) o.Y = view.YMin - min.Y;
        }
        return o;
    }

    /// <summary>Viewport rect and content bounds, both in the viewport's local space.</summary>
    private bool Bounds(out UiRect view, out UiRect content)
    {
        view = content = default;
        if (Content == null || Viewport is not { } vp) return false;
        view = vp.Rect;
        var r = Content.Rect;
        var lp = Content.LocalPosition;
        var s = Content.LocalScale;
        var min = new Vector2(lp.X + r.XMin * s.X, lp.Y + r.YMin * s.Y);
        var max = new Vector2(lp.X + r.XMax * s.X, lp.Y + r.YMax * s.Y);
        content = UiRect.FromMinMax(Vector2.Min(min, max), Vector2.Max(min, max));
        if (!ReferenceEquals(Content.Parent, vp))
        {
            // Content deeper down: go through the last layout's screen matrices.
            if (!Matrix3x2.Invert(vp.ScreenMatrix, out var inv)) return false;
            var m = Content.ScreenMatrix * inv;
            var a = Vector2.Transform(r.Min, m);
            var b = Vector2.Transform(r.Max, m);
            content = UiRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
        return true;
    }

    /// <summary>How far an over-pull shows: less and less the further it goes.</summary>
    private static float Rubber(float over, float viewSize) =>
        viewSize <= 0 ? over : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    /// <summary>A critically damped spring towards <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2 / smoothTime;
        float x = omega * dt;
        float exp = 1 / (1 + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if ((target - current > 0) == (result > target)) { result = target; velocity = 0; }
        return result;
    }

    internal override void EngineEnabled()
    {
        if (!CheckUiObject()) return;
        World.UI.AddScrollRect(this);
    }

    internal override void EngineDisabled()
    {
        _dragging = false;
        World.UI.RemoveScrollRect(this);
    }
}

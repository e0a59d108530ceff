using System.Numerics;

namespace Engine.UI;

/// <summary>Something drawn in a UI rectangle; when it is a raycast target it also catches the pointer.</summary>
public abstract class Graphic : UiComponent
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer hits this graphic (and so does not reach what lies under it).</summary>
    public bool RaycastTarget { get; set { field = value; TouchUi(); } } = true;

    /// <summary>Colour multiplier of a selectable's transition; not part of the authored colour.</summary>
    internal Color Tint = Color.White;
    /// <summary>Alpha multiplier owned by controls (a toggle's checkmark, an input's placeholder).</summary>
    internal float ControlAlpha = 1;

    /// <summary>Adds this graphic's draw commands; <paramref name="alpha"/> comes from canvas groups.</summary>
    internal abstract void Emit(UiSystem.Emitter e, RectTransform rt, float alpha);

    internal Color FinalColor(Color c, float alpha) => new(c.R * Tint.R, c.G * Tint.G, c.B * Tint.B, c.A * Tint.A * alpha * ControlAlpha);

    internal override void EngineEnabled() => CheckUiObject();
}

/// <summary>A procedural image: rectangle, rounded rectangle, circle or icon, with an optional gradient, outline and fill.</summary>
public class Image : Graphic
{
    private float _fill = 1;

    public UiShape Shape { get; set; } = UiShape.Rect;
    public UiIcon Icon { get; set; }
    /// <summary>Corner radius in canvas units (rounded rectangles).</summary>
    public float CornerRadius { get; set; } = 24;
    /// <summary>Bottom colour of a top-to-bottom gradient; null for a flat fill.</summary>
    public Color? GradientBottom { get; set; }
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1); }
    /// <summary>Draws icons and circles square, fitted inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    internal override void Emit(UiSystem.Emitter e, RectTransform rt, float alpha)
    {
        if (FillMethod != FillMethod.None && _fill <= 0) return;
        var r = rt.LaidRect;
        var size = r.Size;
        if (PreserveAspect && Shape is UiShape.Icon or UiShape.Circle)
        {
            var s = MathF.Min(size.X, size.Y);
            size = new Vector2(s, s);
        }
        var cmd = new UiDrawCommand
        {
            Kind = UiDrawKind.Shape,
            Shape = Shape,
            Icon = Icon,
            Color = FinalColor(Color, alpha),
            ColorBottom = FinalColor(GradientBottom ?? Color, alpha),
            CornerRadius = CornerRadius,
            OutlineWidth = OutlineWidth,
            OutlineColor = FinalColor(OutlineColor, alpha),
            FillMethod = FillMethod,
            FillAmount = FillMethod == FillMethod.None ? 1 : _fill,
        };
        // Fully clear fills still draw their outline; with neither there is nothing to paint.
        if (cmd.Color.A <= 0 && cmd.ColorBottom.A <= 0 && (cmd.OutlineWidth <= 0 || cmd.OutlineColor.A <= 0)) return;
        e.AddShape(ref cmd, rt.ScreenMatrix, r.Center, size);
    }
}

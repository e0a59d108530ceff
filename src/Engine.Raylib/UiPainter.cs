using System.Numerics;
using Engine.UI;
using Raylib_cs;
using static Engine.RaylibBackend.Painter2D;

namespace Engine.RaylibBackend;

/// <summary>
/// Paints the UI draw list over the 3D frame, back to front: procedural shapes (with gradient, outline,
/// rotation and fill amount), icons, text runs and scissor clips.
/// </summary>
public sealed class UiPainter
{
    private readonly FontSet _font;
    private Vector4? _clip;

    public UiPainter(FontSet font) { _font = font; }

    public void Paint(ReadOnlySpan<UiDrawCommand> commands)
    {
        if (commands.Length == 0) return;
        // UI shapes are flat and wound either way; culling would only lose some of them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        PaintOrder(commands, _order, _waiting);
        foreach (var i in _order)
        {
            ref readonly var cmd = ref commands[i];
            switch (cmd.Kind)
            {
                case UiDrawKind.Shape: PaintShape(in cmd); break;
                case UiDrawKind.Text: PaintText(in cmd); break;
                case UiDrawKind.PushClip: Clip(cmd.Clip); break;
                case UiDrawKind.PopClip:
                    if (cmd.Clip.Z < 0) Unclip(); else Clip(cmd.Clip);
                    break;
            }
        }
        Unclip();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private readonly List<int> _order = new(), _waiting = new();

    /// <summary>
    /// The order to paint <paramref name="commands"/> in (indices into them): a text waits until a later shape
    /// covers part of it, or the clip changes, so texts between shapes that don't touch them are painted in
    /// one run. On a software renderer, going back and forth between glyphs and shapes cost a battle frame
    /// about as much as the rest of the UI together. Whatever overlaps keeps its own order, so the picture is
    /// the same.
    /// </summary>
    public static void PaintOrder(ReadOnlySpan<UiDrawCommand> commands, List<int> order, List<int> waiting)
    {
        order.Clear();
        waiting.Clear();
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var cmd = ref commands[i];
            if (cmd.Kind == UiDrawKind.Text) { waiting.Add(i); continue; }
            if (cmd.Kind != UiDrawKind.Shape || Overlaps(commands, waiting, Bounds(in cmd)))
            {
                order.AddRange(waiting);
                waiting.Clear();
            }
            order.Add(i);
        }
        order.AddRange(waiting);
        waiting.Clear();
    }

    private static bool Overlaps(ReadOnlySpan<UiDrawCommand> commands, List<int> waiting, Vector4 shape)
    {
        foreach (var i in waiting)
        {
            var t = Bounds(in commands[i]);
            if (t.X < shape.Z && shape.X < t.Z && t.Y < shape.W && shape.Y < t.W) return true;
        }
        return false;
    }

    // A box (x0, y0, x1, y1) around everything a command paints: a shape about its centre, text from its
    // top-left with its outline and bold pass; turned ones by the circle they sweep.
    private static Vector4 Bounds(in UiDrawCommand cmd)
    {
        if (cmd.Kind == UiDrawKind.Text)
        {
            float pad = cmd.OutlineWidth + MathF.Max(1f, cmd.FontSize * 0.035f) + 2;
            if (MathF.Abs(cmd.Rotation) > 0.01f)
            {
                float r = cmd.Size.Length() + pad;
                return new Vector4(cmd.Position.X - r, cmd.Position.Y - r, cmd.Position.X + r, cmd.Position.Y + r);
            }
            return new Vector4(cmd.Position.X - pad, cmd.Position.Y - pad, cmd.Position.X + cmd.Size.X + pad, cmd.Position.Y + cmd.Size.Y + pad);
        }
        var half = cmd.Rotation != 0 ? new Vector2((cmd.Size / 2).Length()) : cmd.Size / 2;
        half = half * 1.1f + new Vector2(1); // icons may reach a little past their box
        return new Vector4(cmd.Position.X - half.X, cmd.Position.Y - half.Y, cmd.Position.X + half.X, cmd.Position.Y + half.Y);
    }

    private void Clip(Vector4 r)
    {
        Scissor(r);
        _clip = r;
    }

    private void Unclip()
    {
        if (_clip == null) return;
        Raylib.EndScissorMode();
        _clip = null;
    }

    private static void Scissor(Vector4 r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.X + r.Z) - x), h = Math.Max(0, (int)MathF.Ceiling(r.Y + r.W) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private static Vector4 Intersect(Vector4 a, Vector4 b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Z, b.X + b.Z), y1 = MathF.Min(a.Y + a.W, b.Y + b.W);
        return new Vector4(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private void PaintText(in UiDrawCommand cmd)
    {
        if (string.IsNullOrEmpty(cmd.Text) || cmd.Color.A <= 0) return;
        bool rotated = MathF.Abs(cmd.Rotation) > 0.01f;
        var at = rotated ? Vector2.Zero : new Vector2(MathF.Round(cmd.Position.X), MathF.Round(cmd.Position.Y));
        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(cmd.Position.X, cmd.Position.Y, 0);
            Rlgl.Rotatef(cmd.Rotation, 0, 0, 1);
        }
        if (cmd.OutlineWidth > 0 && cmd.OutlineColor.A > 0)
            _font.DrawOutlined(cmd.Text, at, cmd.FontSize, cmd.Color, cmd.OutlineColor, cmd.OutlineWidth);
        else
            _font.Draw(cmd.Text, at, cmd.FontSize, cmd.Color);
        // The face is already bold; a bold run gets a second, offset pass so it reads heavier at the same advance.
        if (cmd.Bold) _font.Draw(cmd.Text, at + new Vector2(MathF.Max(1f, cmd.FontSize * 0.035f), 0), cmd.FontSize, cmd.Color);
        if (rotated) Rlgl.PopMatrix();
    }

    private void PaintShape(in UiDrawCommand cmd)
    {
        bool hasFill = cmd.Color.A > 0 || cmd.ColorBottom.A > 0;
        bool hasOutline = cmd.OutlineWidth > 0 && cmd.OutlineColor.A > 0;
        if ((!hasFill && !hasOutline) || cmd.Size.X <= 0 || cmd.Size.Y <= 0) return;
        if (cmd.FillMethod != FillMethod.None && cmd.FillAmount <= 0) return;

        Rlgl.PushMatrix();
        Rlgl.Translatef(cmd.Position.X, cmd.Position.Y, 0);
        if (cmd.Rotation != 0) Rlgl.Rotatef(cmd.Rotation, 0, 0, 1);
        var half = cmd.Size / 2;

        if (cmd.Shape == UiShape.Icon)
        {
            PaintIcon(in cmd, half);
            Rlgl.PopMatrix();
            return;
        }

        // The outline of the shape at full size, and a matching inset one for the outline band.
        int segments = cmd.Shape == UiShape.Circle ? Math.Clamp((int)(MathF.Max(half.X, half.Y) * 0.6f), 16, 72) : CornerSegmentsFor(RadiusOf(in cmd));
        var outer = ScratchA(segments * 4 + 8);
        int n = Path(in cmd, outer, half, 0, segments);

        if (hasFill)
        {
            var top = Convert.ToRl(cmd.Color);
            var bottom = Convert.ToRl(cmd.ColorBottom.A <= 0 && cmd.ColorBottom == default ? cmd.Color : cmd.ColorBottom);
            var fill = cmd.FillMethod == FillMethod.None ? 1f : Math.Clamp(cmd.FillAmount, 0f, 1f);
            if (fill >= 1f && cmd.Shape != UiShape.Circle) FillRoundedRect(Vector2.Zero, half, RadiusOf(in cmd), segments, top, bottom, -half.Y, half.Y);
            else if (fill >= 1f) Fan(outer.AsSpan(0, n), Vector2.Zero, top, bottom, -half.Y, half.Y);
            else FillPartial(in cmd, outer.AsSpan(0, n), half, fill, top, bottom);
        }
        if (hasOutline)
        {
            var inner = ScratchB(segments * 4 + 8);
            var w = MathF.Min(cmd.OutlineWidth, MathF.Min(half.X, half.Y));
            int m = Path(in cmd, inner, half, w, segments);
            Band(outer.AsSpan(0, n), inner.AsSpan(0, m), Convert.ToRl(cmd.OutlineColor));
        }
        Rlgl.PopMatrix();
    }

    private static int Path(in UiDrawCommand cmd, Vector2[] into, Vector2 half, float inset, int segments)
    {
        var h = Vector2.Max(half - new Vector2(inset), Vector2.Zero);
        return cmd.Shape switch
        {
            UiShape.Circle => Ellipse(into, Vector2.Zero, h, segments),
            UiShape.RoundedRect when RadiusOf(in cmd) > 0 => RoundedRect(into, h, MathF.Max(0, cmd.CornerRadius - inset), segments),
            _ => Rect(into, h),
        };
    }

    /// <summary>How far a corner's chords may fall inside its true arc, in pixels: a hard-edged fill shows that as a stray pixel along a corner at most.</summary>
    public const float CornerTolerance = 0.25f;

    /// <summary>
    /// The fewest steps per rounded corner whose chords stay within <see cref="CornerTolerance"/> of the arc.
    /// Each step is a triangle in the fill and two in an outline, and a software rasteriser pays per triangle.
    /// </summary>
    public static int CornerSegmentsFor(float radiusPixels)
    {
        if (radiusPixels <= CornerTolerance) return 1;
        float halfStep = MathF.Acos(1 - CornerTolerance / radiusPixels); // half the angle one chord may span
        return Math.Clamp((int)MathF.Ceiling(MathF.PI * 0.25f / halfStep - 1e-3f), 1, 16);
    }

    // Corners under half a pixel are square.
    private static float RadiusOf(in UiDrawCommand cmd) => cmd.Shape == UiShape.RoundedRect && cmd.CornerRadius > 0.5f ? cmd.CornerRadius : 0;

    private static void FillPartial(in UiDrawCommand cmd, ReadOnlySpan<Vector2> shape, Vector2 half, float fill, Raylib_cs.Color top, Raylib_cs.Color bottom)
    {
        var clipped = ScratchC(shape.Length * 2 + 80);
        int n;
        switch (cmd.FillMethod)
        {
            case FillMethod.Horizontal:
                n = ClipHalfPlane(shape, clipped, Vector2.UnitX, -half.X + cmd.Size.X * fill);
                FanFromCentroid(clipped.AsSpan(0, n), top, bottom, half);
                break;
            case FillMethod.Vertical:
                n = ClipHalfPlane(shape, clipped, -Vector2.UnitY, -(half.Y - cmd.Size.Y * fill));
                FanFromCentroid(clipped.AsSpan(0, n), top, bottom, half);
                break;
            case FillMethod.Radial360:
                // Clockwise from twelve o'clock: sample the sweep and find where each ray leaves the shape.
                int steps = Math.Max(2, (int)(72 * fill));
                n = 0;
                for (int i = 0; i <= steps; i++)
                {
                    float a = MathF.Tau * fill * i / steps;
                    clipped[n++] = RayExit(shape, new Vector2(MathF.Sin(a), -MathF.Cos(a)));
                }
                Fan(clipped.AsSpan(0, n), Vector2.Zero, top, bottom, -half.Y, half.Y, closed: false);
                break;
            default:
                Fan(shape, Vector2.Zero, top, bottom, -half.Y, half.Y);
                break;
        }
    }

    private static void FanFromCentroid(ReadOnlySpan<Vector2> poly, Raylib_cs.Color top, Raylib_cs.Color bottom, Vector2 half)
    {
        if (poly.Length < 3) return;
        Vector2 c = default;
        foreach (var p in poly) c += p;
        Fan(poly, c / poly.Length, top, bottom, -half.Y, half.Y);
    }

    private void PaintIcon(in UiDrawCommand cmd, Vector2 half)
    {
        // Fill amounts on icons clip them (a coin filling up), which only works unrotated.
        bool clip = cmd.FillMethod is FillMethod.Horizontal or FillMethod.Vertical && cmd.FillAmount < 1 && cmd.Rotation == 0;
        if (clip)
        {
            var fill = Math.Clamp(cmd.FillAmount, 0f, 1f);
            var r = new Vector4(cmd.Position.X - half.X, cmd.Position.Y - half.Y, cmd.Size.X, cmd.Size.Y);
            if (cmd.FillMethod == FillMethod.Horizontal) r.Z *= fill;
            else { r.Y += r.W * (1 - fill); r.W *= fill; }
            Scissor(_clip is Vector4 outerClip ? Intersect(r, outerClip) : r);
        }
        var s = MathF.Min(cmd.Size.X, cmd.Size.Y);
        Rlgl.Scalef(s, s, 1);
        IconPainter.Draw(cmd.Icon, cmd.Color);
        if (clip)
        {
            if (_clip is Vector4 outerClip) Scissor(outerClip); else Raylib.EndScissorMode();
        }
    }
}

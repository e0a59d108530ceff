using System.Numerics;

namespace Engine.UI;

/// <summary>What a UI draw command paints.</summary>
public enum UiDrawKind { Shape, Text, PushClip, PopClip }

/// <summary>Procedural shapes the painter knows; images choose one.</summary>
public enum UiShape { Rect, RoundedRect, Circle, Icon }

/// <summary>How an image's fill amount hides part of it.</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// Procedurally drawn icons (the game ships no bitmaps). An icon command's Color tints the icon's own
/// colours: white shows them as designed (inline text sprites come this way), other colours recolour it.
/// </summary>
public enum UiIcon
{
    None, Coin, Gem, Key, Chest, Star, Heart, Shield, Gear, Play, Pause, Close, Check, Cross, ArrowLeft, ArrowRight,
    ArrowUp, Sound, SoundOff, Music, MusicOff, Vibration, VibrationOff, Lock, Video, Hint, Freeze, Gate, Plus, Home,
    Retry, Trophy, Cart, Info, Crown, Lightning, Sword,
}

/// <summary>
/// One paint operation in screen pixels (origin top-left). Produced by the UI layout every frame in
/// back-to-front order; the backend paints them as they come.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    /// <summary>Shapes: the rectangle's centre. Text: top-left of the run.</summary>
    public Vector2 Position;
    public Vector2 Size;
    /// <summary>Clockwise degrees about <see cref="Position"/>: a shape's centre, a text run's top-left.</summary>
    public float Rotation;
    public Color Color;
    /// <summary>Second colour for a top-to-bottom gradient; equal to Color for a flat fill.</summary>
    public Color ColorBottom;
    public UiShape Shape;
    public UiIcon Icon;
    public float CornerRadius;
    public float OutlineWidth;
    public Color OutlineColor;
    /// <summary>Horizontal fills grow from the left, vertical from the bottom, radial clockwise from the top.</summary>
    public FillMethod FillMethod;
    public float FillAmount;
    /// <summary>Text: the run to draw, on one line. Clips: unused.</summary>
    public string? Text;
    public float FontSize;
    /// <summary>Text: draw the run in bold (a <c>&lt;b&gt;</c> tag or a bold label).</summary>
    public bool Bold;
    /// <summary>
    /// PushClip: the clip rectangle as x, y, width, height, already intersected with any enclosing clip.
    /// PopClip: the clip to restore, or a negative width when no clip remains.
    /// </summary>
    public Vector4 Clip;
}

/// <summary>Measures text in pixels; the backend provides the real font, headless runs an estimate.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize);
}

/// <summary>Average glyph widths of a sans font; close enough for layout without a display.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize)
    {
        float w = 0;
        foreach (var ch in text)
            w += ch > 0x2E80 ? 1f : char.IsUpper(ch) || char.IsDigit(ch) ? 0.62f : ch == ' ' ? 0.32f : 0.52f;
        return new Vector2(w * fontSize, fontSize * 1.2f);
    }
}

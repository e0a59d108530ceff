using System.Numerics;

namespace Engine.UI;

/// <summary>What a UI draw command paints.</summary>
public enum UiDrawKind { Shape, Text, PushClip, PopClip }

/// <summary>Procedural shapes the painter knows; images choose one.</summary>
public enum UiShape { Rect, RoundedRect, Circle, Icon }

/// <summary>How an image's fill amount hides part of it.</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>Procedurally drawn icons (the game ships no bitmaps).</summary>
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
    /// <summary>Clockwise degrees about <see cref="Position"/> (shapes only).</summary>
    public float Rotation;
    public Color Color;
    /// <summary>Second colour for a top-to-bottom gradient; equal to Color for a flat fill.</summary>
    public Color ColorBottom;
    public UiShape Shape;
    public UiIcon Icon;
    public float CornerRadius;
    public float OutlineWidth;
    public Color OutlineColor;
    public FillMethod FillMethod;
    public float FillAmount;
    /// <summary>Text: the run to draw, on one line. Clips: unused.</summary>
    public string? Text;
    public float FontSize;
    /// <summary>PushClip: the clip rectangle as x, y, width, height.</summary>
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

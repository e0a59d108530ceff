using Engine;
using Engine.UI;

namespace Velm.UI;

/// <summary>
/// What an image shows: the game draws every picture procedurally, so a "sprite" is a shape or an icon
/// with its colours.
/// </summary>
public sealed record Sprite(UiShape Shape, UiIcon Icon, Color Color, Color? GradientBottom = null, float CornerRadius = 24)
{
    public static Sprite OfIcon(UiIcon icon, Color color) => new(UiShape.Icon, icon, color);
    public static Sprite Rounded(Color top, Color? bottom = null, float radius = 24) => new(UiShape.RoundedRect, UiIcon.None, top, bottom, radius);

    public void ApplyTo(Image image)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.Shape = Shape;
        image.Icon = Icon;
        image.Color = Color;
        image.GradientBottom = GradientBottom;
        image.CornerRadius = CornerRadius;
    }
}

public static class SpriteExtensions
{
    /// <summary>Shows <paramref name="sprite"/> on the image; no sprite hides the image.</summary>
    public static void SetSprite(this Image image, Sprite? sprite)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (sprite == null) { image.Enabled = false; return; }
        sprite.ApplyTo(image);
        image.Enabled = true;
    }
}

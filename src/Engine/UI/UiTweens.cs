/*
 * Extension methods that hand Tweens.To a getter, a setter, an end value and a duration, then tie
 * the resulting tween to an object through SetTarget.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Tweens of UI pieces: a rectangle's anchored position, and the alpha of groups and graphics.</summary>
public static class UiTweens
{
    /// <summary>
    /// Its target is the rect's SceneObject, not the component as in the other tweens here.
    /// </summary>
    public static ValueTween<Vector2> TweenAnchorPos(this RectTransform rect, Vector2 to, float duration) =>
        Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, duration).SetTarget(rect.SceneObject);

    public static ValueTween<float> TweenAlpha(this CanvasGroup group, float to, float duration) =>
        Tweens.To(() => group.Alpha, v => group.Alpha = v, to, duration).SetTarget(group);

    /// <summary>
    /// The setter re-reads Color on each call, so red, green and blue changed mid-tween are kept.
    /// </summary>
    public static ValueTween<float> TweenAlpha(this Graphic graphic, float to, float duration) =>
        Tweens.To(() => graphic.Color.A, a => graphic.Color = graphic.Color.WithAlpha(a), to, duration).SetTarget(graphic);

    public static ValueTween<Color> TweenColor(this Graphic graphic, Color to, float duration) =>
        Tweens.To(() => graphic.Color, c => graphic.Color = c, to, duration).SetTarget(graphic);
}

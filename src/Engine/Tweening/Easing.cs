/*
 * Turns a tween's linear progress within a round into the share of its change to show.
 * Tween.RenderProgress calls Evaluate when no custom curve is set, after flipping progress for
 * backward Yoyo rounds, and hands the result to Apply. Evaluate picks a closed formula by enum
 * value, leaning on small helpers for powers, mirrored halves and bounces. Nothing is stored
 * between calls, so a round can be sampled in any order.
 */
namespace Engine;

/// <summary>Named easing curves: how a tween's progress (0..1) maps to the share of its change.</summary>
public enum Ease
{
    /// <summary>
    /// A name added here also needs a case in Evaluate: SetEaseCore accepts any defined value, and
    /// the switch would throw once the tween renders.
    /// </summary>
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    /// <summary>Blinks between the start and the end four times, finishing on the end.</summary>
    Flash,
}

public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    private const float BackOvershootInOut = BackOvershoot * 1.525f;
    private const float HalfPi = MathF.PI / 2f;
    private const int FlashBlinks = 4;

    /// <summary>Eased progress for <paramref name="t"/> (clamped to 0..1). Every curve gives 0 at 0 and 1 at 1; Back and Elastic overshoot in between.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // These returns make the ends exact. Without them InExpo would start at 2^-10, about
        // 0.001, and Flash would end on 0.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return (1f - MathF.Cos(t * MathF.PI)) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // With n = 2, t = 0.25 gives 0.5² / 2 = 0.125 and t = 0.75 gives 1 - 0.5² / 2 = 0.875.
            case Ease.InOutQuad: return InOut(t, 2);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return InOut(t, 3);
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return InOut(t, 4);
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return InOut(t, 5);
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - (2f - 2f * t) * (2f - 2f * t)) + 1f) / 2f;
            // Negative while t is below about 0.63; t = 0.5 gives about -0.088. A Sequence clamps
            // its own eased value, so the overshoot doesn't show there.
            case Ease.InBack: return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case Ease.OutBack:
            {
                var u = t - 1f;
                return 1f + u * u * ((BackOvershoot + 1f) * u + BackOvershoot);
            }
            case Ease.InOutBack:
            {
                const float s = BackOvershootInOut;
                if (t < 0.5f) { var u = 2f * t; return u * u * ((s + 1f) * u - s) / 2f; }
                var v = 2f * t - 2f;
                return (v * v * ((s + 1f) * v + s) + 2f) / 2f;
            }
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * (2f * MathF.PI / 3f));
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.InOutElastic:
            {
                // At t = 0.5 the sine is sin(-π/2) = -1, so both branches give 0.5 and meet
                // without a jump.
                const float k = 2f * MathF.PI / 4.5f;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * k)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * k) / 2f + 1f;
            }
            case Ease.InBounce: return 1f - Bounce(1f - t);
            case Ease.OutBounce: return Bounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - Bounce(1f - 2f * t)) / 2f : (1f + Bounce(2f * t - 1f)) / 2f;
            // Splits progress into eighths, even ones 0 and odd ones 1: t = 0.2 gives (int)1.6 =
            // 1, so 1. The last eighth is odd, so it runs into the final 1.
            case Ease.Flash: return (int)(t * FlashBlinks * 2) % 2 == 0 ? 0f : 1f;
            // Reached only for t strictly between 0 and 1, since the ends return before the
            // switch.
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        }
    }

    /// <summary>
    /// Multiplies n - 1 times, so n must be at least 1; callers pass 2 to 5.
    /// </summary>
    private static float Pow(float v, int n)
    {
        var r = v;
        for (int i = 1; i < n; i++) r *= v;
        return r;
    }

    // First half accelerates with t^n, second half mirrors it.
    private static float InOut(float t, int n) =>
        t < 0.5f ? Pow(2f * t, n) / 2f : 1f - Pow(2f - 2f * t, n) / 2f;

    private static float Bounce(float t)
    {
        // n equals d², so the first parabola reaches exactly 1 at t = 1 / d.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        // Each later arc recentres t on its own lowest point; here the edges lie 0.5 / d away,
        // giving 0.25 + 0.75 = 1, so arcs join at 1.
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}

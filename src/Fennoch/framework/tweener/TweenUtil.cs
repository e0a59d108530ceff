/*
 * Turns progress through an animation into a value that begins at b and has moved by c at the end,
 * along a selectable curve. The named functions hand their method to Ease1 and on to Calculate,
 * which normalizes the time, looks the curve up in Shapes and lets Apply scale the result. OutIn
 * methods are put together in Apply from their family's Out and In curves. Nothing is kept between
 * calls, so the caller tracks the time and passes it in.
 */
namespace Velm.Utilities;

/// <summary>
/// Easing equations: the eased value between <c>b</c> and <c>b + c</c>. The three-argument forms take a
/// normalized time clamped to 0..1; the four-argument forms take time <c>t</c> of a duration <c>d</c>.
/// </summary>
public static class TweenUtil
{
    /// <summary>
    /// After Linear, each family takes four numbers in the order In, Out, InOut, OutIn. A new
    /// member also needs a case in Shapes; without one it is eased linearly.
    /// </summary>
    public enum Ease
    {
        Linear = 0,
        ExponentialIn = 1, ExponentialOut = 2, ExponentialInOut = 3, ExponentialOutIn = 4,
        CircularIn = 5, CircularOut = 6, CircularInOut = 7, CircularOutIn = 8,
        QuadraticIn = 9, QuadraticOut = 10, QuadraticInOut = 11, QuadraticOutIn = 12,
        SinusIn = 13, SinusOut = 14, SinusInOut = 15, SinusOutIn = 16,
        CubicIn = 17, CubicOut = 18, CubicInOut = 19, CubicOutIn = 20,
        QuarticIn = 21, QuarticOut = 22, QuarticInOut = 23, QuarticOutIn = 24,
        QuinticIn = 25, QuinticOut = 26, QuinticInOut = 27, QuinticOutIn = 28,
    }

    /// <summary>
    /// Curves work in double from start to end; Apply narrows the finished value to float once.
    /// </summary>
    private delegate double Curve(double u);

    /// <summary>
    /// With b = 10 and c = 20, QuadraticIn at t = 0.5 gives 10 + 20 * 0.25 = 15.
    /// </summary>
    public static float Calculate(Ease method, float t, float b, float c)
    {
        // A late frame may pass more than 1; clamping makes t = 1.4 land on the end value instead
        // of running past it, and a negative t stay at the start.
        var u = Math.Clamp(t, 0f, 1f);
        var shape = Shapes(method);
        // Null means the method has no case in Shapes, such as a number cast to Ease; the value
        // then moves linearly. Ease.Linear itself has a curve and goes through Apply.
        return shape == null ? (float)(b + c * (double)u) : Apply(shape.Value.Curve, shape.Value.OutIn, u, b, c, clamp: true);
    }

    /// <summary>
    /// Time is not clamped here, so the caller keeps t within 0..d, and d must not be 0. With t =
    /// 3, d = 4, b = 10 and c = 20, QuadraticOut sees u = 0.75, its curve gives 0.9375 and the
    /// result is 28.75. At t = 2d, QuadraticIn would return b + 4c.
    /// </summary>
    public static float Calculate(Ease method, float t, float b, float c, float d)
    {
        var shape = Shapes(method);
        // When t equals d the division gives exactly 1, which the exponential curves compare
        // against to finish on b + c.
        return shape == null ? t * c / d + b : Apply(shape.Value.Curve, shape.Value.OutIn, (double)t / d, b, c, clamp: false);
    }

    // The In and Out curve of each family, normalized: 0 at 0, 1 at 1.
    private static double ExpoInCurve(double u) => u == 0 ? 0 : Math.Pow(2, 10 * (u - 1));
    /// <summary>
    /// The power never brings the curve to 1: at u = 1 the formula alone gives 1 - 1/1024, about
    /// 0.999, so the end is returned directly. The start needs no such case, since 1 - 2^0 is
    /// already 0.
    /// </summary>
    private static double ExpoOutCurve(double u) => u == 1 ? 1 : 1 - Math.Pow(2, -10 * u);
    /// <summary>
    /// Both ends are special cases, as the formula alone would start near 0.0005 and end near
    /// 0.9995. In between, u = 0.25 gives 0.5 * 2^-5 = 0.015625, u = 0.75 gives 0.984375, and the
    /// halves meet at 0.5.
    /// </summary>
    private static double ExpoInOutCurve(double u)
    {
        if (u == 0) return 0;
        if (u == 1) return 1;
        u *= 2;
        return u < 1 ? 0.5 * Math.Pow(2, 10 * (u - 1)) : 0.5 * (2 - Math.Pow(2, -10 * (u - 1)));
    }
    /// <summary>
    /// A quarter of the unit circle, real only for u from -1 to 1: u = 0.6 gives 1 - 0.8 = 0.2.
    /// </summary>
    private static double CircInCurve(double u) => -(Math.Sqrt(1 - u * u) - 1);
    /// <summary>
    /// The In curve turned around, 1 - In(1 - u): u = 0.4 shifts to -0.6 and gives 0.8.
    /// </summary>
    private static double CircOutCurve(double u) { u -= 1; return Math.Sqrt(1 - u * u); }
    /// <summary>
    /// Doubling u gives each half its own run of the circle at half height. Subtracting 2 then maps
    /// the second half to -1..0, so the curve arrives flat: u = 0.3 gives 0.1 and u = 0.7 gives
    /// 0.9.
    /// </summary>
    private static double CircInOutCurve(double u)
    {
        u *= 2;
        if (u < 1) return -0.5 * (Math.Sqrt(1 - u * u) - 1);
        u -= 2;
        return 0.5 * (Math.Sqrt(1 - u * u) + 1);
    }
    private static double QuadInCurve(double u) => u * u;
    /// <summary>
    /// Equals 2u - u^2, so u = 0.5 has already covered 0.75 of the way.
    /// </summary>
    private static double QuadOutCurve(double u) => -u * (u - 2);
    private static double QuadInOutCurve(double u)
    {
        u *= 2;
        if (u < 1) return 0.5 * u * u;
        // The shift is 1 here, not 2 as in the other families, because the formula below expects
        // 0..1: u = 0.75 becomes 0.5 and gives 0.875.
        u -= 1;
        return -0.5 * (u * (u - 2) - 1);
    }
    /// <summary>
    /// Follows a quarter of a cosine wave, with u * PI / 2 as the angle: u = 2/3 is 60 degrees and
    /// gives 0.5.
    /// </summary>
    private static double SineInCurve(double u) => 1 - Math.Cos(u * Math.PI / 2);
    private static double SineOutCurve(double u) => Math.Sin(u * Math.PI / 2);
    private static double SineInOutCurve(double u) =>
        u < 0.5 ? 0.5 * Math.Sin(u * Math.PI) : 0.5 * (2 - Math.Cos((2 * u - 1) * Math.PI / 2));
    private static double CubicInCurve(double u) => u * u * u;
    /// <summary>
    /// The shifted u is negative or 0 and an odd power keeps that sign, so adding 1 is enough: u =
    /// 0.5 gives -0.125 + 1 = 0.875.
    /// </summary>
    private static double CubicOutCurve(double u) { u -= 1; return u * u * u + 1; }
    private static double CubicInOutCurve(double u)
    {
        u *= 2;
        if (u < 1) return 0.5 * u * u * u;
        u -= 2;
        return 0.5 * (u * u * u + 2);
    }
    private static double QuartInCurve(double u) => u * u * u * u;
    /// <summary>
    /// An even power loses the sign of the shifted u, hence the negation that the cubic and quintic
    /// forms do without: u = 0.5 gives -(0.0625 - 1) = 0.9375.
    /// </summary>
    private static double QuartOutCurve(double u) { u -= 1; return -(u * u * u * u - 1); }
    private static double QuartInOutCurve(double u)
    {
        u *= 2;
        if (u < 1) return 0.5 * u * u * u * u;
        u -= 2;
        // Negated for the same even power: u = 0.75 has become -0.5 here and gives -0.5 * (0.0625
        // - 2) = 0.96875.
        return -0.5 * (u * u * u * u - 2);
    }
    private static double QuintInCurve(double u) => u * u * u * u * u;
    private static double QuintOutCurve(double u) { u -= 1; return u * u * u * u * u + 1; }
    /// <summary>
    /// The steepest middle of the power families: u = 0.25 gives only 0.015625, while u = 0.75
    /// gives 0.984375.
    /// </summary>
    private static double QuintInOutCurve(double u)
    {
        u *= 2;
        if (u < 1) return 0.5 * u * u * u * u * u;
        u -= 2;
        return 0.5 * (u * u * u * u * u + 2);
    }

    /// <summary>The curve of a method, or for an OutIn method its family's (Out, In) pair.</summary>
    private static (Curve Curve, (Curve Out, Curve In)? OutIn)? Shapes(Ease method) => method switch
    {
        Ease.Linear => (static u => u, null),
        Ease.ExponentialIn => (ExpoInCurve, null),
        Ease.ExponentialOut => (ExpoOutCurve, null),
        Ease.ExponentialInOut => (ExpoInOutCurve, null),
        Ease.ExponentialOutIn => (ExpoOutCurve, (ExpoOutCurve, ExpoInCurve)),
        Ease.CircularIn => (CircInCurve, null),
        Ease.CircularOut => (CircOutCurve, null),
        Ease.CircularInOut => (CircInOutCurve, null),
        Ease.CircularOutIn => (CircOutCurve, (CircOutCurve, CircInCurve)),
        Ease.QuadraticIn => (QuadInCurve, null),
        Ease.QuadraticOut => (QuadOutCurve, null),
        Ease.QuadraticInOut => (QuadInOutCurve, null),
        Ease.QuadraticOutIn => (QuadOutCurve, (QuadOutCurve, QuadInCurve)),
        Ease.SinusIn => (SineInCurve, null),
        Ease.SinusOut => (SineOutCurve, null),
        Ease.SinusInOut => (SineInOutCurve, null),
        Ease.SinusOutIn => (SineOutCurve, (SineOutCurve, SineInCurve)),
        Ease.CubicIn => (CubicInCurve, null),
        Ease.CubicOut => (CubicOutCurve, null),
        Ease.CubicInOut => (CubicInOutCurve, null),
        Ease.CubicOutIn => (CubicOutCurve, (CubicOutCurve, CubicInCurve)),
        Ease.QuarticIn => (QuartInCurve, null),
        Ease.QuarticOut => (QuartOutCurve, null),
        Ease.QuarticInOut => (QuartInOutCurve, null),
        Ease.QuarticOutIn => (QuartOutCurve, (QuartOutCurve, QuartInCurve)),
        Ease.QuinticIn => (QuintInCurve, null),
        Ease.QuinticOut => (QuintOutCurve, null),
        Ease.QuinticInOut => (QuintInOutCurve, null),
        Ease.QuinticOutIn => (QuintOutCurve, (QuintOutCurve, QuintInCurve)),
        _ => null,
    };

    /// <summary>
    /// Scales a curve to b and c. When outIn is set, curve is ignored and the pair is used instead,
    /// each for half the time and half the change.
    /// </summary>
    private static float Apply(Curve curve, (Curve Out, Curve In)? outIn, double u, float b, float c, bool clamp)
    {
        if (outIn == null) return (float)(b + c * curve(u));
        var (outCurve, inCurve) = outIn.Value;
        double half = c / 2.0;
        if (u < 0.5)
        {
            // Stretches the first half to 0..1 for the Out curve: with b = 0 and c = 10,
            // QuadraticOutIn at u = 0.25 gives 5 * 0.75 = 3.75.
            var x = 2 * u;
            return (float)(b + half * outCurve(clamp ? Math.Clamp(x, 0, 1) : x));
        }
        // The second half restarts at 0 from b + half, so the value does not jump at u = 0.5; in
        // the same example u = 0.75 gives 5 + 5 * 0.25 = 6.25.
        var y = 2 * u - 1;
        return (float)(b + half + half * inCurve(clamp ? Math.Clamp(y, 0, 1) : y));
    }

    private static float Ease1(Ease e, float t, float b, float c) => Calculate(e, t, b, c);
    /// <summary>
    /// The extra d is what selects the unclamped Calculate; without it the time is taken as already
    /// normalized.
    /// </summary>
    private static float Ease1(Ease e, float t, float b, float c, float d) => Calculate(e, t, b, c, d);

    public static float Linear(float t, float b, float c) => Ease1(Ease.Linear, t, b, c);
    public static float Linear(float t, float b, float c, float d) => Ease1(Ease.Linear, t, b, c, d);
    public static float ExpoIn(float t, float b, float c) => Ease1(Ease.ExponentialIn, t, b, c);
    public static float ExpoIn(float t, float b, float c, float d) => Ease1(Ease.ExponentialIn, t, b, c, d);
    public static float ExpoOut(float t, float b, float c) => Ease1(Ease.ExponentialOut, t, b, c);
    public static float ExpoOut(float t, float b, float c, float d) => Ease1(Ease.ExponentialOut, t, b, c, d);
    public static float ExpoInOut(float t, float b, float c) => Ease1(Ease.ExponentialInOut, t, b, c);
    public static float ExpoInOut(float t, float b, float c, float d) => Ease1(Ease.ExponentialInOut, t, b, c, d);
    public static float ExpoOutIn(float t, float b, float c) => Ease1(Ease.ExponentialOutIn, t, b, c);
    public static float ExpoOutIn(float t, float b, float c, float d) => Ease1(Ease.ExponentialOutIn, t, b, c, d);
    public static float CircIn(float t, float b, float c) => Ease1(Ease.CircularIn, t, b, c);
    /// <summary>
    /// Keep t within d: beyond it the square root gets a negative number and the result is NaN. The
    /// three-argument form clamps and cannot get there.
    /// </summary>
    public static float CircIn(float t, float b, float c, float d) => Ease1(Ease.CircularIn, t, b, c, d);
    public static float CircOut(float t, float b, float c) => Ease1(Ease.CircularOut, t, b, c);
    public static float CircOut(float t, float b, float c, float d) => Ease1(Ease.CircularOut, t, b, c, d);
    public static float CircInOut(float t, float b, float c) => Ease1(Ease.CircularInOut, t, b, c);
    public static float CircInOut(float t, float b, float c, float d) => Ease1(Ease.CircularInOut, t, b, c, d);
    public static float CircOutIn(float t, float b, float c) => Ease1(Ease.CircularOutIn, t, b, c);
    public static float CircOutIn(float t, float b, float c, float d) => Ease1(Ease.CircularOutIn, t, b, c, d);
    public static float QuadIn(float t, float b, float c) => Ease1(Ease.QuadraticIn, t, b, c);
    public static float QuadIn(float t, float b, float c, float d) => Ease1(Ease.QuadraticIn, t, b, c, d);
    public static float QuadOut(float t, float b, float c) => Ease1(Ease.QuadraticOut, t, b, c);
    public static float QuadOut(float t, float b, float c, float d) => Ease1(Ease.QuadraticOut, t, b, c, d);
    public static float QuadInOut(float t, float b, float c) => Ease1(Ease.QuadraticInOut, t, b, c);
    public static float QuadInOut(float t, float b, float c, float d) => Ease1(Ease.QuadraticInOut, t, b, c, d);
    public static float QuadOutIn(float t, float b, float c) => Ease1(Ease.QuadraticOutIn, t, b, c);
    public static float QuadOutIn(float t, float b, float c, float d) => Ease1(Ease.QuadraticOutIn, t, b, c, d);
    public static float SineIn(float t, float b, float c) => Ease1(Ease.SinusIn, t, b, c);
    public static float SineIn(float t, float b, float c, float d) => Ease1(Ease.SinusIn, t, b, c, d);
    public static float SineOut(float t, float b, float c) => Ease1(Ease.SinusOut, t, b, c);
    public static float SineOut(float t, float b, float c, float d) => Ease1(Ease.SinusOut, t, b, c, d);
    public static float SineInOut(float t, float b, float c) => Ease1(Ease.SinusInOut, t, b, c);
    public static float SineInOut(float t, float b, float c, float d) => Ease1(Ease.SinusInOut, t, b, c, d);
    public static float SineOutIn(float t, float b, float c) => Ease1(Ease.SinusOutIn, t, b, c);
    public static float SineOutIn(float t, float b, float c, float d) => Ease1(Ease.SinusOutIn, t, b, c, d);
    public static float CubicIn(float t, float b, float c) => Ease1(Ease.CubicIn, t, b, c);
    public static float CubicIn(float t, float b, float c, float d) => Ease1(Ease.CubicIn, t, b, c, d);
    public static float CubicOut(float t, float b, float c) => Ease1(Ease.CubicOut, t, b, c);
    public static float CubicOut(float t, float b, float c, float d) => Ease1(Ease.CubicOut, t, b, c, d);
    public static float CubicInOut(float t, float b, float c) => Ease1(Ease.CubicInOut, t, b, c);
    public static float CubicInOut(float t, float b, float c, float d) => Ease1(Ease.CubicInOut, t, b, c, d);
    public static float CubicOutIn(float t, float b, float c) => Ease1(Ease.CubicOutIn, t, b, c);
    public static float CubicOutIn(float t, float b, float c, float d) => Ease1(Ease.CubicOutIn, t, b, c, d);
    public static float QuartIn(float t, float b, float c) => Ease1(Ease.QuarticIn, t, b, c);
    public static float QuartIn(float t, float b, float c, float d) => Ease1(Ease.QuarticIn, t, b, c, d);
    public static float QuartOut(float t, float b, float c) => Ease1(Ease.QuarticOut, t, b, c);
    public static float QuartOut(float t, float b, float c, float d) => Ease1(Ease.QuarticOut, t, b, c, d);
    public static float QuartInOut(float t, float b, float c) => Ease1(Ease.QuarticInOut, t, b, c);
    public static float QuartInOut(float t, float b, float c, float d) => Ease1(Ease.QuarticInOut, t, b, c, d);
    public static float QuartOutIn(float t, float b, float c) => Ease1(Ease.QuarticOutIn, t, b, c);
    public static float QuartOutIn(float t, float b, float c, float d) => Ease1(Ease.QuarticOutIn, t, b, c, d);
    public static float QuintIn(float t, float b, float c) => Ease1(Ease.QuinticIn, t, b, c);
    public static float QuintIn(float t, float b, float c, float d) => Ease1(Ease.QuinticIn, t, b, c, d);
    public static float QuintOut(float t, float b, float c) => Ease1(Ease.QuinticOut, t, b, c);
    public static float QuintOut(float t, float b, float c, float d) => Ease1(Ease.QuinticOut, t, b, c, d);
    public static float QuintInOut(float t, float b, float c) => Ease1(Ease.QuinticInOut, t, b, c);
    public static float QuintInOut(float t, float b, float c, float d) => Ease1(Ease.QuinticInOut, t, b, c, d);
    /// <summary>
    /// Fast at both ends and nearly still in the middle: from 0 to 1, t = 0.25 gives 0.484375 and t
    /// = 0.75 gives 0.515625.
    /// </summary>
    public static float QuintOutIn(float t, float b, float c) => Ease1(Ease.QuinticOutIn, t, b, c);
    public static float QuintOutIn(float t, float b, float c, float d) => Ease1(Ease.QuinticOutIn, t, b, c, d);
}

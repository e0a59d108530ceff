/*
 * Pins the easing curves of TweenUtil, where b is the start value and c the change, so a curve
 * runs from b to b + c. The tests call two forms: one takes t as a fraction and clamps it to 0..1,
 * the other takes a duration as well and does not clamp. Fixed points, both ends, smoothness and
 * the fallback for unknown eases are checked, mostly to five decimals.
 */
using Velm.Utilities;
using Ease = Velm.Utilities.TweenUtil.Ease;

namespace Fennoch.Tests.Framework;

public class TweenUtilTests
{
    /// <summary>
    /// The cases with t outside 0..1 show the clamp: linear at 1.7 gives 2 + 3 = 5, and at -1 it
    /// gives 2. The undefined ease 99 falls back to linear, 1 + 0.4 * 10 = 5.
    /// </summary>
    [Theory]
    [InlineData(Ease.QuadraticIn, 0.5f, 0f, 1f, 0.25f)]
    [InlineData(Ease.CubicOut, 0.5f, 0f, 1f, 0.875f)]
    [InlineData(Ease.Linear, 1.7f, 2f, 3f, 5f)]
    [InlineData(Ease.Linear, -1f, 2f, 3f, 2f)]
    [InlineData(Ease.ExponentialIn, 0f, 4f, 10f, 4f)]
    [InlineData(Ease.ExponentialOut, 1f, 4f, 10f, 14f)]
    [InlineData(Ease.QuarticIn, 0.5f, 0f, 16f, 1f)]
    [InlineData(Ease.QuinticOut, 0.5f, 0f, 32f, 31f)]
    [InlineData(Ease.QuadraticOutIn, 0.25f, 0f, 1f, 0.375f)]
    [InlineData(Ease.QuadraticOutIn, 0.75f, 0f, 1f, 0.625f)]
    [InlineData(Ease.CubicInOut, 0.25f, 0f, 1f, 0.0625f)]
    [InlineData(Ease.SinusInOut, 0.5f, 0f, 2f, 1f)]
    [InlineData((Ease)99, 0.4f, 1f, 10f, 5f)]
    public void Known_values(Ease ease, float t, float b, float c, float expected)
    {
        Assert.Equal(expected, TweenUtil.Calculate(ease, t, b, c), 5);
    }

    /// <summary>
    /// Taken from the enum itself, so a newly added ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory, MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_b_and_ends_at_b_plus_c(Ease ease)
    {
        Assert.Equal(3f, TweenUtil.Calculate(ease, 0, 3, 4), 5);
        Assert.Equal(7f, TweenUtil.Calculate(ease, 1, 3, 4), 5);
        Assert.Equal(3f, TweenUtil.Calculate(ease, 0, 3, 4, 2), 5);
        Assert.Equal(7f, TweenUtil.Calculate(ease, 2, 3, 4, 2), 5);
        // Continuous: small steps never jump.
        float last = TweenUtil.Calculate(ease, 0, 0, 1);
        // Each step is 0.005 of the way, and the limit of 0.15 is thirty times the average change,
        // so steep curves pass while a break between two halves would not.
        for (int i = 1; i <= 200; i++)
        {
            var v = TweenUtil.Calculate(ease, i / 200f, 0, 1);
            Assert.True(Math.Abs(v - last) < 0.15f, $"{ease} jumps at {i / 200f}: {last} -> {v}");
            last = v;
        }
    }

    /// <summary>
    /// Compared without a tolerance, because a bare power of two never reaches zero: 2^-10 is about
    /// 0.001, which with a change of 10 would start the curve near 4.01 instead of 4.
    /// </summary>
    [Theory]
    [InlineData(Ease.ExponentialInOut)]
    [InlineData(Ease.ExponentialIn)]
    [InlineData(Ease.ExponentialOut)]
    [InlineData(Ease.ExponentialOutIn)]
    public void Exponential_ends_are_exact(Ease ease)
    {
        Assert.Equal(4f, TweenUtil.Calculate(ease, 0, 4, 10));
        Assert.Equal(14f, TweenUtil.Calculate(ease, 1, 4, 10));
    }

    [Fact]
    public void Sinus_in_out_and_out_in_are_the_same_curve()
    {
        for (int i = 0; i <= 20; i++)
            Assert.Equal(TweenUtil.Calculate(Ease.SinusOutIn, i / 20f, 1, 2), TweenUtil.Calculate(Ease.SinusInOut, i / 20f, 1, 2), 5);
    }

    [Fact]
    public void Duration_form_does_not_clamp_and_unknown_method_is_linear()
    {
        // Time 1 of duration 2 is the fraction 0.5. Past the end the curve runs on: quadratic at 2
        // of 1 gives 2 * 2 = 4, and the unknown ease at 5 of 2 gives a linear 2.5.
        Assert.Equal(TweenUtil.QuadIn(0.5f, 0, 1), TweenUtil.QuadIn(1, 0, 1, 2));
        Assert.Equal(4f, TweenUtil.Calculate(Ease.QuadraticIn, 2, 0, 1, 1), 5);
        Assert.Equal(2.5f, TweenUtil.Calculate((Ease)(-3), 5, 0, 1, 2), 5);
        Assert.Equal(0.875f, TweenUtil.CubicOut(0.5f, 0, 1), 5);
        Assert.Equal(5f, TweenUtil.Linear(1.7f, 2, 3), 5);
    }
}

/*
 * Checks the easing functions as plain calls to Easing.Evaluate, with no world or tween involved.
 * One theory takes its rows from the enum itself, so a new Ease member is tested for its end
 * points and bounds without an edit here; the others pin exact values, overshoot, symmetry and the
 * refusal of an undefined value.
 */
using Engine;

namespace Engine.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_ends_at_one_and_clamps_outside(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // The bounds are wider than 0 to 1 because back and elastic eases overshoot between their
        // end points.
        for (float t = 0.01f; t < 1f; t += 0.01f)
        {
            var v = Easing.Evaluate(ease, t);
            Assert.True(float.IsFinite(v) && v > -0.6f && v < 1.6f, $"{ease}({t}) = {v}");
        }
    }

    /// <summary>
    /// Compared to 4 decimals. OutQuint at 0.5 is 1 - 0.5^5 = 0.96875, and InExpo at 0.5 is 2^-5 =
    /// 0.03125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.Flash, 0.1f, 0f)]
    [InlineData(Ease.Flash, 0.2f, 1f)]
    public void Known_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(Ease.InBack, true)]
    [InlineData(Ease.OutBack, false)]
    [InlineData(Ease.OutElastic, false)]
    [InlineData(Ease.InElastic, true)]
    public void Back_and_elastic_overshoot(Ease ease, bool below)
    {
        // Seeded at the opposite extreme so that the first sample replaces it.
        var extreme = below ? float.MaxValue : float.MinValue;
        for (float t = 0.01f; t < 1f; t += 0.01f)
        {
            var v = Easing.Evaluate(ease, t);
            extreme = below ? MathF.Min(extreme, v) : MathF.Max(extreme, v);
        }
        Assert.True(below ? extreme < 0 : extreme > 1, $"{ease} peaks at {extreme}");
    }

    /// <summary>
    /// An out ease is its in ease turned by half a circle: out(t) = 1 - in(1 - t), so out at 0.1 is
    /// checked against in at 0.9.
    /// </summary>
    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InCirc, Ease.OutCirc)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    [InlineData(Ease.InExpo, Ease.OutExpo)]
    public void Out_is_the_mirror_of_in(Ease @in, Ease @out)
    {
        foreach (var t in new[] { 0.1f, 0.37f, 0.5f, 0.8f })
            Assert.Equal(1f - Easing.Evaluate(@in, 1f - t), Easing.Evaluate(@out, t), 4);
    }

    [Fact]
    public void An_unknown_ease_is_refused()
    {
        // C# lets any integer be cast to an enum, so the evaluator has to reject undefined values
        // itself.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Easing.Evaluate((Ease)999, 0.5f));
        Assert.Contains("Unknown ease", e.Message);
    }
}

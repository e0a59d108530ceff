/*
 * Checks animation curves and colour gradients by comparing sampled values with ones worked out by
 * hand. Points feeds a single theory on interpolation, clamping and unusual key layouts, while the
 * facts cover editing keys, a JSON round trip, refused input and gradients. Each test builds its
 * own objects and needs no world, so order does not matter.
 */
using System.Text.Json;
using Engine;

namespace Engine.Tests.Animation;

public class CurveTests
{
    /// <summary>
    /// Keyframe takes time, value, in-tangent and out-tangent. Smoothstep is 3t² − 2t³, so t = 0.25
    /// gives 0.1875 − 0.03125 = 0.15625. Halfway through a segment the tangents add (out − in) ×
    /// interval / 8, so slopes 1 and −1 give 0.25 over one second.
    /// </summary>
    public static TheoryData<string, AnimationCurve, float, float> Points() => new()
    {
        // Flat tangents: the smoothstep shape.
        { "flat mid", AnimationCurve.EaseInOut(0, 0, 1, 1), 0.5f, 0.5f },
        { "flat quarter", AnimationCurve.EaseInOut(0, 0, 1, 1), 0.25f, 0.15625f },
        { "linear", AnimationCurve.Linear(0, 0, 2, 4), 1f, 2f },
        { "linear extended flat after", AnimationCurve.Linear(0, 0, 2, 4), 5f, 4f },
        // Out-tangent 1 leaving the left key, in-tangent -1 reaching the right one: a hump of 0.25 over one second...
        { "tangents", new AnimationCurve(new Keyframe(0, 0, 0, 1), new Keyframe(1, 0, -1, 0)), 0.5f, 0.25f },
        // ...and of 0.5 over two, as tangents are slopes scaled by the interval.
        { "tangents scale with interval", new AnimationCurve(new Keyframe(0, 0, 0, 1), new Keyframe(2, 0, -1, 0)), 1f, 0.5f },
        { "on a key", new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 3), new Keyframe(2, 2)), 1f, 3f },
        { "middle segment", new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 3), new Keyframe(3, 5)), 2f, 4f },
        { "before the first key", new AnimationCurve(new Keyframe(1, 2), new Keyframe(2, 5)), -10f, 2f },
        { "after the last key", new AnimationCurve(new Keyframe(1, 2), new Keyframe(2, 5)), 10f, 5f },
        { "single key", new AnimationCurve(new Keyframe(3, 7)), -1f, 7f },
        { "single key after", new AnimationCurve(new Keyframe(3, 7)), 100f, 7f },
        { "no keys", new AnimationCurve(), 1f, 0f },
        { "step holds the left value", new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5)), 0.9f, 1f },
        { "keys given out of order", new AnimationCurve(new Keyframe(2, 4, 2, 2), new Keyframe(0, 0, 2, 2)), 1f, 2f },
        { "constant", AnimationCurve.Constant(0, 10, 1.5f), 4f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Evaluates_by_hermite_between_keys_and_clamps_outside(string name, AnimationCurve curve, float time, float expected) =>
        Assert.True(MathF.Abs(curve.Evaluate(time) - expected) < 1e-5f, $"{name}: {curve.Evaluate(time)} != {expected}");

    [Fact]
    public void Add_key_keeps_time_order_and_replaces_a_key_at_the_same_time()
    {
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(2, 2));
        // AddKey returns the index where the key ends up. The second call at time 1 gives index 1
        // again and leaves three keys, with 6 in place of 5.
        Assert.Equal(1, curve.AddKey(1, 5));
        Assert.Equal(1, curve.AddKey(1, 6));
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(6f, curve.Evaluate(1));
        curve.RemoveKey(1);
        Assert.Equal(2, curve.Length);
    }

    [Fact]
    public void Survives_a_json_round_trip_as_a_data_asset_field()
    {
        var curve = new AnimationCurve(new Keyframe(0, 1, 0, 0.5f), new Keyframe(10, 4, 0.2f, 0));
        var json = JsonSerializer.Serialize(curve);
        var back = JsonSerializer.Deserialize<AnimationCurve>(json)!;
        Assert.Equal(curve.Keys, back.Keys);
        // Compared without a tolerance, so values and tangents must come back from the text
        // exactly.
        Assert.Equal(curve.Evaluate(3.3f), back.Evaluate(3.3f));
    }

    [Fact]
    public void Bad_keys_are_refused_with_a_clear_message()
    {
        // The NaN is the key's time. An infinite out-tangent, by contrast, is accepted: the step
        // row in Points uses one.
        var e = Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(float.NaN, 1)));
        Assert.Contains("finite", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationCurve().RemoveKey(0));
    }

    [Fact]
    public void Gradient_blends_between_keys_including_alpha()
    {
        var g = new Gradient(new GradientKey(0, Color.White), new GradientKey(0.5f, new Color(1, 0, 0, 0.5f)), new GradientKey(1, new Color(0, 0, 1, 0)));
        // 0.25 lies halfway between the keys at 0 and 0.5, so each channel is the mean of the two,
        // alpha (1 + 0.5) / 2 = 0.75. These fractions are exact in binary, which allows an exact
        // comparison.
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.75f), g.Evaluate(0.25f));
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.25f), g.Evaluate(0.75f));
        Assert.Equal(Color.White, g.Evaluate(-1));
        // A gradient needs at least one key, whereas a curve without keys is allowed and evaluates
        // to 0.
        Assert.Throws<ArgumentException>(() => new Gradient(Array.Empty<GradientKey>()));
    }
}

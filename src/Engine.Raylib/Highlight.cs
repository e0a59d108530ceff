namespace Engine.RaylibBackend;

/// <summary>
/// The shape of the lit shader's highlight: pow(n.h, <see cref="Exponent"/>) stood in for by
/// (1 - k (1 - n.h))^8, k growing with the shine. A multiply-add and three squarings per pixel, where a
/// pow with a per-pixel exponent costs a log and an exp on a software renderer.
/// </summary>
public static class Highlight
{
    // Fitted to the exponents 10 to 80: k = (0.925 e + 0.7) / 8 keeps the largest error over the whole range
    // lowest (about 0.016 of the peak).
    public const float FalloffAt0 = 1.2438f, FalloffPerShine = 8.0938f;

    /// <summary>The exponent the highlight has at this shine (0 to 1).</summary>
    public static float Exponent(float shine) => 10 + 70 * shine;

    /// <summary>What the shader's highlight gives for this cosine between normal and halfway vector.</summary>
    public static float Approximate(float nh, float shine)
    {
        float spot = MathF.Max(1 - (FalloffAt0 + FalloffPerShine * shine) * (1 - nh), 0);
        spot *= spot; spot *= spot;
        return spot * spot;
    }
}
